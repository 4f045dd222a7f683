/*
 * Checks picture downloads against the local test server, and the native sizes of the two image
 * components. Each download test publishes a file, sometimes with a fault such as a delay or a
 * missing length, runs a request made by TextureDownloadHandler.Get and then reads the result, raw
 * bytes and texture from its handler. Source pictures are made with ImageMagick in a temporary
 * install that Dispose removes.
 */
using TestPeers;
using Vireo.Media;
using Vireo.Raylib;
using Vireo.Tests.Media;
using Vireo.Tests.UI;
using Vireo.UI;
using Vireo.Web;

namespace Vireo.Tests.Web;

/// <summary>
/// Picture downloads: the decoded texture and the untouched bytes of what the server sent; bodies
/// past the cap, non-web addresses and slow servers end as failures, never as a picture.
/// </summary>
public sealed class TextureDownloadTests : WebTest
{
    /// <summary>
    /// For requests that are not meant to time out; long enough that a slow machine does not fail
    /// them.
    /// </summary>
    private static readonly TimeSpan Generous = TimeSpan.FromSeconds(20);

    private readonly TempInstall _install = new();

    public TextureDownloadTests() => RaylibMedia.Install();

    [Theory]
    [InlineData("pic.png")]
    [InlineData("pic.jpg")]
    public void APictureArrivesDecodedWithItsRawBytes(string name)
    {
        string file = Path.Combine(_install.ResourcesDir, name);
        // Width and height differ, so swapped dimensions would be noticed.
        ImageMagick.Convert("-size", "37x21", "gradient:red-blue", "-depth", "8", file);
        byte[] bytes = File.ReadAllBytes(file);
        string path = Server.AddFile(name, bytes);
        using var request = TextureDownloadHandler.Get(Server.Url(path), Generous);

        Assert.Equal(1, Run(request));

        var handler = (TextureDownloadHandler)request.DownloadHandler;
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(bytes, handler.Data);
        var texture = handler.Texture;
        Assert.NotNull(texture);
        Assert.Equal((37, 21), (texture.Width, texture.Height));
        // Reading Texture again must hand back the same object and not decode a second one.
        Assert.Same(texture, handler.Texture);
        // Pixels are compared for PNG only: JPEG is lossy, and two decoders may differ slightly.
        if (name.EndsWith(".png", StringComparison.Ordinal))
        {
            Assert.Equal(ImageMagick.Rgba(file), texture.Pixels);
        }
    }

    [Fact]
    public void ABodyThatIsNoPictureGivesNoTextureAndOneErrorLine()
    {
        string path = Server.AddFile("note.txt", "just words"u8.ToArray());
        using var request = TextureDownloadHandler.Get(Server.Url(path), Generous);

        Run(request);

        var handler = (TextureDownloadHandler)request.DownloadHandler;
        // The transfer itself succeeds; that the body is no picture shows only in the null texture
        // and the one logged error.
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Null(handler.Texture);
        Assert.Single(Errors);
    }

    /// <summary>
    /// The flag tells whether the server leaves out the body's length.
    /// </summary>
    public static TheoryData<string, bool> CapCases => new()
    {
        { "announced", false },
        { "chunked", true },
    };

    [Theory]
    [MemberData(nameof(CapCases))]
    public void ABodyPastTheCapFailsWhetherOrNotItsLengthWasAnnounced(string name, bool omitLength)
    {
        string path = Server.AddFile(name + ".bin", new byte[5000]);
        // Without an announced length, the excess shows only while the body is read: 5000 bytes
        // come in against a cap of 4096.
        if (omitLength)
        {
            Server.SetFault(path, new Fault { OmitLength = true });
        }

        using var request = TextureDownloadHandler.Get(Server.Url(path), Generous, maxBytes: 4096);

        Run(request);

        var handler = (TextureDownloadHandler)request.DownloadHandler;
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Contains("more than 4096 bytes", request.Error);
        // The part received before the failure must not be handed out.
        Assert.Empty(handler.Data);
        Assert.Null(handler.Texture);
    }

    [Fact]
    public void ABodyAtTheCapIsTaken()
    {
        // The cap is inclusive: exactly 4096 bytes pass.
        string path = Server.AddFile("exact.bin", new byte[4096]);
        using var request = TextureDownloadHandler.Get(Server.Url(path), Generous, maxBytes: 4096);

        Run(request);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(4096, ((TextureDownloadHandler)request.DownloadHandler).Data.Length);
    }

    [Fact]
    public void ALocalFileIsNoWebPicture()
    {
        string file = Path.Combine(_install.ResourcesDir, "local.png");
        // The file exists and is a valid picture, so the refusal can only come from its address.
        ImageMagick.Convert("-size", "4x4", "xc:red", file);
        using var request = TextureDownloadHandler.Get("file://" + file, Generous);

        Run(request);

        Assert.NotEqual(WebRequestResult.Success, request.Result);
        Assert.Null(((TextureDownloadHandler)request.DownloadHandler).Texture);
        Assert.False(TextureDownloadHandler.IsWebUrl("file://" + file));
        Assert.True(TextureDownloadHandler.IsWebUrl(Server.Url("a.png")));
    }

    [Fact]
    public void ASlowServerEndsInTheTimeOut()
    {
        string path = Server.AddFile("slow.png", new byte[10]);
        // The server waits 10 seconds against a limit of 300 milliseconds, a gap wide enough that
        // timing noise does not matter.
        Server.SetFault(path, Fault.Delay(TimeSpan.FromSeconds(10)));
        using var request = TextureDownloadHandler.Get(Server.Url(path), TimeSpan.FromMilliseconds(300));

        Run(request);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request timeout", request.Error);
    }

    [Fact]
    public void NativeSizeIsTheSpritesOrTheDrawnPartOfTheTexture()
    {
        var canvas = Ui.Canvas("c");
        var image = Ui.Image(canvas, "i", new(0, 0), new(10, 10));
        // Stretches the image over its parent. SizeDelta equals the size only while both anchors
        // meet, so SetNativeSize has to bring them together.
        image.RectTransform!.AnchorMax = new(1, 1);
        var texture = new Texture("t", 40, 30);
        image.Sprite = Sprite.FromTexture(texture);
        image.SetNativeSize();
        Assert.Equal(new System.Numerics.Vector2(40, 30), image.RectTransform.SizeDelta);
        Assert.Equal(image.RectTransform.AnchorMin, image.RectTransform.AnchorMax);

        var raw = Ui.Rect(canvas, "r", new(0, 0), new(10, 10)).AddComponent<RawImage>();
        raw.Texture = texture;
        // Shows the left half of the 40 × 30 texture, so the native size is 40 × 0.5 = 20 by 30.
        raw.UvRect = new Core.Rect(0, 0, 0.5f, 1);
        raw.SetNativeSize();
        Assert.Equal(new System.Numerics.Vector2(20, 30), raw.RectTransform!.SizeDelta);
    }

    public override void Dispose()
    {
        _install.Dispose();
        base.Dispose();
    }
}
