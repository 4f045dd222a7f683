using Vireo.Media;
using Vireo.Web;

namespace KelpEngine.NetAsset;

/// <summary>What a finished picture download brought.</summary>
public enum WebPictureAnswer
{
    /// <summary>The request failed; its error says why.</summary>
    Failed,

    /// <summary>The server answered with something that is not a picture.</summary>
    NotAPicture,

    /// <summary>An animated picture, which nothing here shows.</summary>
    Gif,

    /// <summary>A picture whose bytes did not decode (logged by the decoder).</summary>
    Undecoded,

    /// <summary>A decoded picture.</summary>
    Picture,
}

/// <summary>
/// Reads the answer to a picture download the same way for every widget that shows web
/// pictures: a picture is what the server calls one, and its bytes must decode.
/// </summary>
public static class WebPicture
{
    /// <summary>
    /// The picture of <paramref name="url"/> from the picture cache, if one younger than
    /// <paramref name="validDays"/> is there; a size of 0 on either side takes any size.
    /// </summary>
    public static Texture? FromCache(string url, float validDays, int width, int height)
    {
        bool sized = width != 0 && height != 0;
        return NetAssetService.GetInstance().GetCachedNetImage(url, validDays, sized ? width : 0, sized ? height : 0);
    }

    public static WebPictureAnswer Read(WebRequest request, out Texture? texture)
    {
        ArgumentNullException.ThrowIfNull(request);
        texture = null;
        if (request.Result != WebRequestResult.Success)
        {
            return WebPictureAnswer.Failed;
        }

        string type = (request.GetResponseHeader("CONTENT-TYPE") ?? string.Empty).ToLowerInvariant();
        if (!type.Contains("image/", StringComparison.Ordinal))
        {
            return WebPictureAnswer.NotAPicture;
        }

        if (type == "image/gif")
        {
            return WebPictureAnswer.Gif;
        }

        texture = ((TextureDownloadHandler)request.DownloadHandler).Texture;
        return texture == null ? WebPictureAnswer.Undecoded : WebPictureAnswer.Picture;
    }
}
