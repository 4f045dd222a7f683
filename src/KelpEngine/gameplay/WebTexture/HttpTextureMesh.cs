using System.Collections;
using KelpEngine.Asset;
using KelpEngine.Base;
using KelpEngine.NetAsset;
using KelpEngine.Res;
using Vireo.Drawing;
using Vireo.Media;
using Vireo.Scene;
using Vireo.Web;

namespace Kelp.Game;

/// <summary>
/// Puts the picture a text names on the main texture of its object's mesh renderer: a resource
/// behind "Asset://", or a web address whose picture is downloaded and kept in the picture cache.
/// <para>
/// The picture goes on the renderer's own material, so other objects drawn with the same shared
/// material keep theirs. Web addresses come from the Lua logic and the pictures from servers
/// nobody here controls: only http and https are fetched, each picture is capped in bytes and in
/// decoded size and the download has a time-out. Textures made from downloads or the cache belong
/// to the component and are destroyed when replaced or released; the textures of assets belong to
/// the asset layer and are handed back. Whatever answers for an address that is no longer the
/// component's (a download, an asynchronous asset load) is dropped.
/// </para>
/// </summary>
public sealed class HttpTextureMesh : Behaviour, IAssetLoadCallback
{
    public const string AssetPrefix = "Asset://";

    public string? TextureUrl;
    public bool IsAsyncAssetLoad;
    public bool IsCacheTexture = true;
    public float CachedTextureValidDays = 2f;
    public int CachedNetAssetWidth = 256;
    public int CachedNetAssetHeight = 256;

    private MeshRenderer? _render;
    private Texture? _defaultTexture;
    private bool _bound;
    private HttpTextureMeshState _httpState = HttpTextureMeshState.Unload;
    private BaseAsset? _resAsset;
    private string? _resAsyncPath;

    // The texture made from a download or the cache, which only this component holds.
    private Texture? _ownTexture;
    private WebRequest? _request;

    // Grows with every new address or release; a download finishing under an older one is stale.
    private int _generation;

    /// <summary>Limit on one picture download, from sending to the last byte.</summary>
    public static TimeSpan DownloadTimeout { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>Most bytes one downloaded picture may have.</summary>
    public static long MaxDownloadBytes { get; set; } = TextureDownloadHandler.DefaultMaxBytes;

    public HttpTextureMeshState HttpState => _httpState;

    /// <summary>The texture made from a downloaded or cached picture, while shown; null otherwise.</summary>
    public Texture? OwnTexture => _ownTexture;

    public void SetTextureUrl(string? url)
    {
        Bind();
        if (string.IsNullOrEmpty(url))
        {
            ReleaseTexture();
            TextureUrl = null;
            return;
        }

        TextureUrl = url;
        _generation++;
        PutOn(_defaultTexture);

        // Whatever the earlier address brought is off the mesh now, and what it still has on the
        // way must not land over this one, active or not.
        DestroyOwn();
        CancelPendingLoad();
        HandBackAsset();
        if (SceneObject.ActiveInHierarchy)
        {
            ReleaseTexture();
        }

        _httpState = HttpTextureMeshState.Loading;
        LoadTexture(url);
    }

    public void ReleaseTexture()
    {
        Bind();
        PutOn(_defaultTexture);
        DestroyOwn();
        CancelPendingLoad();
        HandBackAsset();
        _httpState = HttpTextureMeshState.Loaded;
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
        ShowAsset(path, "HttpTextureMesh Load Local Texture Error:" + path);
    }

    protected override void OnCreate() => Bind();

    // The engine stops a behaviour's routines when its object goes inactive; the request the
    // download routine waited for would run on with nobody to read it.
    protected override void OnDisable()
    {
        if (_request != null)
        {
            AbortDownload();
            _httpState = HttpTextureMeshState.Loaded;
        }
    }

    protected override void OnDestroy()
    {
        PutOn(null);
        PutOn(_defaultTexture);
        ReleaseTexture();
    }

    // The renderer and its texture as they were before any picture came; an object created
    // inactive is taken the first time an address reaches it.
    private void Bind()
    {
        if (_bound)
        {
            return;
        }

        _bound = true;
        _render = GetComponent<MeshRenderer>();
        _defaultTexture = _render?.SharedMaterial?.MainTexture;
    }

    private void LoadTexture(string url)
    {
        if (url.StartsWith(AssetPrefix, StringComparison.Ordinal))
        {
            HandBackAsset();
            string path = url[AssetPrefix.Length..];
            if (IsAsyncAssetLoad)
            {
                _resAsyncPath = path;
                AssetService.GetInstance().LoadAsyn(AssetType.Primitive, LoadPriority.ImmediateShow, path, LifeType.Manual, this, 1);
            }
            else
            {
                ShowAsset(path, "HttpTextureMesh Load Local Image Error:" + url);
            }

            return;
        }

        if (IsCacheTexture && WebPicture.FromCache(url, CachedTextureValidDays, CachedNetAssetWidth, CachedNetAssetHeight) is { } cached)
        {
            ShowOwn(cached);
            return;
        }

        if (!SceneObject.ActiveInHierarchy)
        {
            // Routines wait across frames only on active objects; setting the address again once
            // the object is shown starts over.
            _httpState = HttpTextureMeshState.Loaded;
            KelpLog.LogE("HttpTextureMesh Download Image Error:" + url + " , not started: the object " + SceneObject.Name + " is inactive");
            return;
        }

        StartRoutine(Download(url, _generation));
    }

    private void ShowAsset(string path, string failure)
    {
        var asset = AssetService.GetInstance().LoadPrimitiveAsset(path, LifeType.Manual);
        if (asset == null)
        {
            KelpLog.LogE(failure);
            return;
        }

        // A picture described as a sprite is still that picture; anything else (a text, a
        // template) would leave the mesh with no picture at all.
        var texture = asset.Resource?.Content switch
        {
            Texture t => t,
            Sprite sprite => sprite.Texture,
            _ => null,
        };
        if (!IsAlive(texture))
        {
            AssetService.GetInstance().Unload(asset);
            KelpLog.LogE(failure + " (not a texture)");
            return;
        }

        _resAsset = asset;
        if (IsAlive(_render))
        {
            PutOn(texture);
            _httpState = HttpTextureMeshState.Loaded;
        }
    }

    private IEnumerator Download(string url, int generation)
    {
        _httpState = HttpTextureMeshState.Loading;
        AbortDownload();
        if (!TextureDownloadHandler.IsWebUrl(url))
        {
            // Not sent: any other scheme would read a local file or worse.
            _httpState = HttpTextureMeshState.Loaded;
            KelpLog.LogE("HttpTextureMesh Download Image Error:" + TextureUrl + " Invalid URL: pictures are fetched over http or https only");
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
            _httpState = HttpTextureMeshState.Loaded;
            switch (WebPicture.Read(request, out var texture))
            {
                case WebPictureAnswer.Failed:
                    KelpLog.LogE("HttpTextureMesh Download Image Error:" + TextureUrl + request.Error);
                    yield break;
                case WebPictureAnswer.NotAPicture:
                    KelpLog.LogE("HttpTextureMesh Download Image Content Error:" + TextureUrl);
                    yield break;
                case WebPictureAnswer.Picture:
                    int width = texture!.Width;
                    int height = texture.Height;
                    ShowOwn(texture);
                    if (IsCacheTexture)
                    {
                        NetAssetService.GetInstance().AddCachedNetImage(url, width, height, ((TextureDownloadHandler)request.DownloadHandler).Data);
                    }

                    break;
            }
        }
    }

    /// <summary>Shows a texture the component now owns; without a renderer it is destroyed at once.</summary>
    private void ShowOwn(Texture texture)
    {
        DestroyOwn();
        if (!IsAlive(_render))
        {
            Destroy(texture);
            return;
        }

        _ownTexture = texture;
        PutOn(texture);
        _httpState = HttpTextureMeshState.Loaded;
    }

    // On the renderer's own material: the shared one is drawn by other objects too.
    private void PutOn(Texture? texture)
    {
        if (!IsAlive(_render))
        {
            return;
        }

        var shown = IsAlive(texture) ? texture : null;
        if (ReferenceEquals(_render.SharedMaterial?.MainTexture, shown))
        {
            return;
        }

        _render.Material.MainTexture = shown;
    }

    private void DestroyOwn()
    {
        if (_ownTexture == null)
        {
            return;
        }

        if (IsAlive(_render) && ReferenceEquals(_render.SharedMaterial?.MainTexture, _ownTexture))
        {
            PutOn(_defaultTexture);
        }

        Destroy(_ownTexture);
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

    private void HandBackAsset()
    {
        if (_resAsset != null)
        {
            AssetService.GetInstance().Unload(_resAsset);
            _resAsset = null;
        }
    }

    private void AbortDownload()
    {
        _request?.Dispose();
        _request = null;
    }
}
