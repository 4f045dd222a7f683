using System.Collections;
using KelpEngine.Asset;
using KelpEngine.Base;
using KelpEngine.NetAsset;
using KelpEngine.Res;
using Vireo.Media;
using Vireo.Scene;
using Vireo.UI;
using Vireo.Web;

namespace KelpEngine.Frond;

/// <summary>
/// Shows the picture a text names on the image element of its own object: a resource behind
/// "Asset://", or a web address whose picture is downloaded and kept in the picture cache.
/// <para>
/// Web addresses come from the Lua logic and the pictures from servers nobody here controls, so
/// only http and https are fetched, each picture is capped in bytes and in decoded size and the
/// download has a time-out. The textures and sprites made from downloads belong to the widget and
/// are destroyed when replaced, released or the form closes; an answer for an address that is no
/// longer the widget's is dropped.
/// </para>
/// </summary>
public sealed class UIHttpImage : UIComponent, IAssetLoadCallback
{
    public const string AssetPrefix = "Asset://";

    public string ImageUrl = string.Empty;
    public bool IsAsyncAssetLoad;
    public bool IsCacheTexture = true;
    public float CachedTextureValidDays = 2f;
    public SceneObject? LoadingCover;
    public int CachedNetAssetWidth;
    public int CachedNetAssetHeight;
    public bool IsSetNativeSize;

    private Image? _image;
    private Sprite? _imageDefaultSprite;
    private UIHttpImageState _httpImageState = UIHttpImageState.Unload;
    private SpriteAsset? _resAsset;
    private string? _resAsyncPath;

    // What the widget made from a download or the cache, and so must destroy.
    private Texture? _ownTexture;
    private Sprite? _ownSprite;
    private WebRequest? _request;

    // Grows with every new address or release; a download finishing under an older one is stale.
    private int _generation;

    /// <summary>Limit on one picture download, from sending to the last byte.</summary>
    public static TimeSpan DownloadTimeout { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>Most bytes one downloaded picture may have.</summary>
    public static long MaxDownloadBytes { get; set; } = TextureDownloadHandler.DefaultMaxBytes;

    public UIHttpImageState HttpImageState => _httpImageState;

    /// <summary>The sprite made from a downloaded or cached picture, while shown; null otherwise.</summary>
    public Sprite? OwnSprite => _ownSprite;

    public override void Initialize(UIForm? form)
    {
        if (IsInited)
        {
            return;
        }

        base.Initialize(form);
        _image = GetComponent<Image>();
        _imageDefaultSprite = _image?.Sprite;
        _httpImageState = UIHttpImageState.Unload;
        ShowCover(true);
    }

    public override void OnHide()
    {
    }

    public override void OnAppear()
    {
        if (!IsAlive(_image))
        {
            _image = GetComponent<Image>();
            _imageDefaultSprite = _image?.Sprite;
        }
    }

    public override void OnClose()
    {
        if (IsAlive(_image))
        {
            _image.Sprite = null;
            _image.Sprite = IsAlive(_imageDefaultSprite) ? _imageDefaultSprite : null;
        }

        ReleaseImage();
    }

    public void SetImageUrl(string? url)
    {
        if (string.IsNullOrEmpty(url))
        {
            ReleaseImage();
            ImageUrl = string.Empty;
            return;
        }

        ImageUrl = url;
        _generation++;
        if (IsAlive(_image))
        {
            _image.Sprite = IsAlive(_imageDefaultSprite) ? _imageDefaultSprite : null;
        }

        // The picture of the earlier address is off screen now, shown or not.
        DestroyOwn();
        if (SceneObject.ActiveInHierarchy)
        {
            ReleaseImage();
        }

        CancelPendingLoad();
        _httpImageState = UIHttpImageState.Loading;
        ShowCover(true);
        LoadImage(url);
    }

    public void ReleaseImage()
    {
        if (!IsAlive(_image))
        {
            return;
        }

        _image.Sprite = IsAlive(_imageDefaultSprite) ? _imageDefaultSprite : null;
        DestroyOwn();
        CancelPendingLoad();
        if (_resAsset != null)
        {
            AssetService.GetInstance().Unload(_resAsset);
            _resAsset = null;
        }

        _httpImageState = UIHttpImageState.Loaded;
        _generation++;
        StopAllRoutines();
        AbortDownload();
    }

    public void OnLoadAssetCompleted(string assetName, int result, ResObj? resource)
    {
        if (_resAsyncPath == null || assetName != _resAsyncPath)
        {
            return;
        }

        string path = _resAsyncPath;
        _resAsyncPath = null;
        ShowAsset(path, path);
    }

    // The engine stops a behaviour's routines when its object goes inactive; the request the
    // download routine waited for would run on with nobody to read it.
    protected override void OnDisable()
    {
        AbortDownload();
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        OnClose();
        ShowCover(false);

        // A widget whose image element went first still made what it holds.
        DestroyOwn();
        AbortDownload();
        base.OnDestroy();
    }

    private void LoadImage(string url)
    {
        if (url.StartsWith(AssetPrefix, StringComparison.Ordinal))
        {
            if (_resAsset != null)
            {
                AssetService.GetInstance().Unload(_resAsset);
                _resAsset = null;
            }

            string path = url[AssetPrefix.Length..];
            if (IsAsyncAssetLoad)
            {
                _resAsyncPath = path;
                AssetService.GetInstance().LoadAsyn(AssetType.Sprite, LoadPriority.ImmediateShow, path, LifeType.Manual, this, 1);
            }
            else
            {
                ShowAsset(path, url);
            }

            return;
        }

        if (IsCacheTexture && WebPicture.FromCache(url, CachedTextureValidDays, CachedNetAssetWidth, CachedNetAssetHeight) is { } cached)
        {
            ShowTexture(cached);
            return;
        }

        if (SceneObject.ActiveInHierarchy)
        {
            StartRoutine(Download(url, _generation));
        }
    }

    private void ShowAsset(string path, string named)
    {
        var asset = AssetService.GetInstance().LoadSpriteAsset(path, LifeType.Manual);
        if (asset == null)
        {
            KelpLog.LogE("UIHttpImage Load Local Image Error:" + named);
            return;
        }

        _resAsset = asset;
        if (IsAlive(_image))
        {
            ShowSprite(asset.SpriteObj);
        }
    }

    private IEnumerator Download(string url, int generation)
    {
        _httpImageState = UIHttpImageState.Loading;
        AbortDownload();
        if (!TextureDownloadHandler.IsWebUrl(url))
        {
            // Not sent: the request would read a local file.
            Finish();
            KelpLog.LogE("UIHttpImage Download Image: " + ImageUrl + " , Error: Invalid URL: pictures are fetched over http or https only");
            yield break;
        }

        var request = TextureDownloadHandler.Get(url, DownloadTimeout, MaxDownloadBytes);
        _request = request;
        request.Send();
        yield return request;
        if (generation != _generation || !ReferenceEquals(_request, request))
        {
            request.Dispose();
            yield break;
        }

        _request = null;
        using (request)
        {
            Finish();
            switch (WebPicture.Read(request, out var texture))
            {
                case WebPictureAnswer.Failed:
                    KelpLog.LogE("UIHttpImage Download Image: " + ImageUrl + " , Error: " + request.Error);
                    yield break;
                case WebPictureAnswer.NotAPicture:
                    KelpLog.LogE("UIHttpImage Download Image Content Error:" + ImageUrl);
                    yield break;
                case WebPictureAnswer.Gif:
                    KelpLog.LogW("ToDO Support Gif");
                    yield break;
                case WebPictureAnswer.Picture:
                    int width = texture!.Width;
                    int height = texture.Height;
                    ShowTexture(texture);
                    if (IsCacheTexture)
                    {
                        NetAssetService.GetInstance().AddCachedNetImage(url, width, height, ((TextureDownloadHandler)request.DownloadHandler).Data);
                    }

                    break;
            }
        }
    }

    private void Finish()
    {
        _httpImageState = UIHttpImageState.Loaded;
        ShowCover(false);
    }

    /// <summary>Shows a texture the widget now owns; without an image element it is destroyed at once.</summary>
    private void ShowTexture(Texture texture)
    {
        DestroyOwn();
        if (!IsAlive(_image))
        {
            Destroy(texture);
            return;
        }

        _ownTexture = texture;
        _ownSprite = Sprite.FromTexture(texture);
        ShowSprite(_ownSprite);
    }

    private void ShowSprite(Sprite? sprite)
    {
        _image!.Sprite = sprite;
        if (IsSetNativeSize)
        {
            _image.SetNativeSize();
        }

        _httpImageState = UIHttpImageState.Loaded;
        ShowCover(false);
    }

    private void DestroyOwn()
    {
        if (_ownSprite != null && IsAlive(_image) && ReferenceEquals(_image.Sprite, _ownSprite))
        {
            _image.Sprite = IsAlive(_imageDefaultSprite) ? _imageDefaultSprite : null;
        }

        Destroy(_ownSprite);
        Destroy(_ownTexture);
        _ownSprite = null;
        _ownTexture = null;
    }

    private void CancelPendingLoad()
    {
        if (_resAsyncPath != null)
        {
            AssetService.GetInstance().CancelAsyn(this, _resAsyncPath);
            _resAsyncPath = null;
        }
    }

    private void AbortDownload()
    {
        _request?.Dispose();
        _request = null;
    }

    private void ShowCover(bool shown)
    {
        if (IsAlive(LoadingCover))
        {
            LoadingCover.SetActive(shown);
        }
    }
}
