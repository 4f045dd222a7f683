/*
 * Checks how HttpTextureMesh fetches, caches, shows and releases pictures, by stepping frames
 * against a local HTTPS server. The constructor starts the server, builds the asset world and
 * registers the served files, each chosen to pass or fail at a different stage. A test then builds
 * objects with Mesh(), calls SetTextureUrl and runs frames with StepUntil until the state or
 * texture it waits for appears. What shows at once, from the cache or the asset layer, is asserted
 * without a frame in between, so an extra Step there would weaken the test. Dispose puts back the
 * static settings that the tests change.
 */
using Kelp.Game;
using KelpEngine.Asset;
using KelpEngine.NetAsset;
using KelpEngine.Tests.Net.NetAsset;
using KelpEngine.Tests.Res.Asset;
using KelpEngine.Tests.Res.Loader;
using KelpEngine.Tests.Schedule;
using KelpEngine.Tests.Support;
using TestPeers;
using Vireo.Drawing;
using Vireo.Media;
using Vireo.Scene;
using Vireo.Web;

namespace KelpEngine.Tests.Gameplay.WebTexture;

/// <summary>
/// The web texture on a mesh against a real HTTPS server that serves pictures and other files with
/// their content types, against the picture cache on disk and against the asset layer for
/// "Asset://" pictures. Two meshes share one material, so a picture landing on the shared
/// material instead of the mesh's own shows on the other mesh too.
/// </summary>
public sealed class HttpTextureMeshTests : NetAssetTest
{
    /// <summary>
    /// At 6x4 this picture can be told by size alone from the 2x2 default, the 3x3 other.png and
    /// the 4x2 and 4x4 assets, which is how the tests know which picture is showing.
    /// </summary>
    private static readonly byte[] Png = TestPng.Solid(6, 4, 10, 200, 30, 255);

    private readonly TestHttpsServer _server = TestHttpsServer.Start();
    private readonly AssetWorld _assets;
    private readonly Texture _default;
    /// <summary>
    /// Each mesh starts with this material, and its texture must stay _default throughout. A mesh
    /// that shows a picture has to do so on a material of its own.
    /// </summary>
    private readonly Material _shared;

    public HttpTextureMeshTests()
    {
        // The server's certificate comes from its own authority, so this has to be set before the
        // first request or the https downloads would fail the certificate check.
        WebSettings.TrustedRootFile = _server.CaPemPath;
        new SceneObject("Pump").AddComponent<SchedulePump>();
        _assets = new AssetWorld();
        _default = new Texture("default", 2, 2);
        _shared = new Material("Poster") { MainTexture = _default };
        Serve("poster.png", Png, "image/png");
        // Upper case and a parameter in the content type must not matter: the tests that download
        // this file expect it to be shown like any other PNG.
        Serve("other.png", TestPng.Solid(3, 3, 1, 2, 3, 255), "IMAGE/PNG; charset=binary");
        Serve("anim.gif", Convert.FromBase64String("R0lGODlhAQABAIAAAAAAAP///yH5BAEAAAAALAAAAAABAAEAAAIBRAA7"), "image/gif");
        Serve("note.txt", "hello"u8.ToArray(), "text/plain; charset=utf-8");
        // Added without Serve, so no content type is set for it. The bytes are a good PNG, which
        // leaves the missing type as the reason for the refusal.
        _server.AddFile("untyped.png", Png);
        // The type passes the content check but the body does not decode, so the error comes from
        // Texture.Decode and not from the download.
        Serve("lying.png", "<html>not a picture</html>"u8.ToArray(), "image/png");
        // 5000 bytes exceed the limit of 2000 set in the refusal test, so the size check stops
        // this body before it matters that noise is no picture.
        var noise = new byte[5000];
        Random.Shared.NextBytes(noise);
        Serve("huge.png", noise, "image/png");
    }

    [Fact]
    public void ADownloadedPictureGoesOnTheMeshOwnMaterialAndIntoTheCache()
    {
        var (mesh, renderer) = Mesh();
        // The neighbour is given no address. It would change only if the picture were put on the
        // material both renderers started with.
        var (_, neighbour) = Mesh();
        string url = _server.Url("poster.png");

        mesh.SetTextureUrl(url);
        // No frame has run since the call, so the download can only have been started.
        Assert.Equal(HttpTextureMeshState.Loading, mesh.HttpState);
        StepUntil(() => mesh.HttpState == HttpTextureMeshState.Loaded, url);

        var shown = renderer.SharedMaterial!.MainTexture;
        Assert.NotNull(shown);
        Assert.Same(mesh.OwnTexture, shown);
        Assert.Equal((6, 4), (shown.Width, shown.Height));
        Assert.NotSame(_shared, renderer.SharedMaterial);
        Assert.Same(_default, _shared.MainTexture);
        Assert.Same(_default, neighbour.SharedMaterial!.MainTexture);
        var info = NetAssetService.GetInstance().GetCachedNetAssetInfoByUrl(url);
        Assert.NotNull(info);
        // The cache keeps the bytes as they were served, not a re-encoded picture.
        Assert.Equal(Png, File.ReadAllBytes(info.GetCachedFilePath()));
        Assert.Empty(Errors);
    }

    [Fact]
    public void ACachedPictureShowsAtOnceWithoutTheNetworkAlsoOnAnInactiveObject()
    {
        string url = _server.Url("poster.png");
        var (first, _) = Mesh();
        first.SetTextureUrl(url);
        // This one download fills the cache. The meshes in the loop below depend on it having
        // ended.
        StepUntil(() => first.OwnTexture != null, url);

        foreach (bool active in new[] { true, false })
        {
            // A new mesh for each pass has nothing loaded before, so its texture can only come
            // from the cache. No frame runs between SetTextureUrl and the checks, which holds the
            // cached path to being synchronous; that is also why it can work on an inactive
            // object.
            var (mesh, renderer) = Mesh();
            mesh.SceneObject.SetActive(active);

            mesh.SetTextureUrl(url);

            Assert.Equal(HttpTextureMeshState.Loaded, mesh.HttpState);
            Assert.NotNull(mesh.OwnTexture);
            Assert.Same(mesh.OwnTexture, renderer.SharedMaterial!.MainTexture);
            // Each mesh makes its own texture from the cached file. Sharing one would let a mesh
            // destroy a picture that another still shows.
            Assert.NotSame(first.OwnTexture, mesh.OwnTexture);
        }

        // The single request is the one made by the first mesh.
        Assert.Equal(1, _server.CountOf("/poster.png"));
        Assert.Same(_default, _shared.MainTexture);
    }

    [Fact]
    public void AnExpiredCacheEntryIsFetchedAgain()
    {
        string url = _server.Url("poster.png");
        var (mesh, _) = Mesh();
        mesh.CachedTextureValidDays = 1;
        mesh.SetTextureUrl(url);
        StepUntil(() => mesh.OwnTexture != null, url);

        // The clock moves by exactly the valid period, so an entry that has reached its full age
        // must already count as expired.
        Now += TimeSpan.FromDays(1);
        mesh.SetTextureUrl(url);
        // Loading, and not Loaded at once, shows that the old entry was passed over.
        Assert.Equal(HttpTextureMeshState.Loading, mesh.HttpState);
        StepUntil(() => mesh.HttpState == HttpTextureMeshState.Loaded, "the second download");

        Assert.NotNull(mesh.OwnTexture);
        Assert.Equal(2, _server.CountOf("/poster.png"));
    }

    /// <summary>
    /// Each row holds an address and the start of the log line it must give, or null where nothing
    /// may be logged. The data is static and the server's addresses are known only once an instance
    /// has started it, so placeholders stand in the rows and the test fills them in.
    /// </summary>
    public static TheoryData<string, string?> Refusals => new()
    {
        // A moving picture is not shown and not reported.
        { "{base}anim.gif", null },
        { "{base}note.txt", "HttpTextureMesh Download Image Content Error:{url}" },
        { "{base}untyped.png", "HttpTextureMesh Download Image Content Error:{url}" },
        { "{base}missing.png", "HttpTextureMesh Download Image Error:{url}HTTP/1.1 404" },
        { "{base}huge.png", "HttpTextureMesh Download Image Error:{url}Picture too large: more than 2000 bytes" },
        { "{untrusted}poster.png", "HttpTextureMesh Download Image Error:{url}" },
        { "{base}lying.png", "Texture.Decode : {url}: not a PNG or JPEG image" },
        { "file://{local}", "HttpTextureMesh Download Image Error:{url} Invalid URL: pictures are fetched over http or https only" },
        { "ftp://127.0.0.1/poster.png", "HttpTextureMesh Download Image Error:{url} Invalid URL: pictures are fetched over http or https only" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void WhatIsNoPictureKeepsTheDefaultTextureAndIsNotCached(string address, string? line)
    {
        // Only huge.png is meant to meet this limit. It is static and so applies to every
        // HttpTextureMesh until Dispose puts the default back.
        HttpTextureMesh.MaxDownloadBytes = 2000;
        string url = address.Replace("{base}", _server.BaseUrl).Replace("{untrusted}", _server.UntrustedBaseUrl)
            .Replace("{local}", Data.Write("local.png", Png));
        var (mesh, renderer) = Mesh();

        mesh.SetTextureUrl(url);
        // Loaded means that the attempt is over, not that it succeeded. After a failure the state
        // is Loaded while OwnTexture is null.
        StepUntil(() => mesh.HttpState == HttpTextureMeshState.Loaded, url);
        // Two more frames give a late change of texture or a late cache entry the chance to show
        // up.
        Step(2);

        Assert.Same(_default, renderer.SharedMaterial!.MainTexture);
        Assert.Null(mesh.OwnTexture);
        Assert.Null(NetAssetService.GetInstance().GetCachedNetAssetInfoByUrl(url));
        if (line == null)
        {
            Assert.DoesNotContain(Console, e => e.Message.Contains("anim.gif", StringComparison.Ordinal));
        }
        else
        {
            string expected = line.Replace("{url}", url);
            // Only the start is compared, because some rows leave out the end of the message, such
            // as what follows the 404 or the reason a certificate was refused.
            Assert.Contains(Console, e => e.Message.StartsWith(expected, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void WithoutTheCacheEveryAddressIsFetchedAndNothingIsStored()
    {
        string url = _server.Url("poster.png");
        var (mesh, renderer) = Mesh();
        mesh.IsCacheTexture = false;

        // The wait in the second pass works because SetTextureUrl lets go of the first texture at
        // once. Were OwnTexture still set, the wait would end before the second request and the
        // count would not be 2.
        for (int i = 1; i <= 2; i++)
        {
            mesh.SetTextureUrl(url);
            StepUntil(() => mesh.OwnTexture != null, "download " + i);
            Assert.Same(mesh.OwnTexture, renderer.SharedMaterial!.MainTexture);
            Assert.Equal(i, _server.CountOf("/poster.png"));
        }

        Assert.Null(NetAssetService.GetInstance().GetCachedNetAssetInfoByUrl(url));
        Assert.Empty(PictureFiles);
    }

    [Fact]
    public void AServerThatNeverAnswersIsGivenUpAfterTheTimeOut()
    {
        var never = new TaskCompletionSource();
        // The gate holds back the answer's headers, so the request reaches the server but nothing
        // comes back.
        _server.SetFault("/poster.png", new Fault { HeaderGate = never.Task });
        HttpTextureMesh.DownloadTimeout = TimeSpan.FromSeconds(1);
        string url = _server.Url("poster.png");
        var (mesh, renderer) = Mesh();

        mesh.SetTextureUrl(url);
        StepUntil(() => mesh.HttpState == HttpTextureMeshState.Loaded, "the time-out");

        Assert.Same(_default, renderer.SharedMaterial!.MainTexture);
        // The whole line is compared: the reason follows the address with no space between them.
        Assert.Contains(Errors, e => e == "HttpTextureMesh Download Image Error:" + url + "Request timeout");
        // Lets the held request finish before the server is disposed of.
        never.SetResult();
    }

    [Fact]
    public void AnUncachedPictureOnAnInactiveObjectStartsNoDownloadAndSaysSo()
    {
        string url = _server.Url("poster.png");
        var (mesh, renderer) = Mesh();
        mesh.SceneObject.SetActive(false);

        mesh.SetTextureUrl(url);
        Step(5);

        Assert.Equal(0, _server.CountOf("/poster.png"));
        Assert.Same(_default, renderer.SharedMaterial!.MainTexture);
        // Only the start of the line and the word "inactive" are fixed, so the rest of the wording
        // may change.
        Assert.Contains(Errors, e => e.StartsWith("HttpTextureMesh Download Image Error:" + url, StringComparison.Ordinal) && e.Contains("inactive", StringComparison.Ordinal));

        // Shown again, the address set once more fetches it.
        mesh.SceneObject.SetActive(true);
        mesh.SetTextureUrl(url);
        StepUntil(() => mesh.OwnTexture != null, url);
        Assert.Equal(1, _server.CountOf("/poster.png"));
    }

    [Fact]
    public void AnAnswerForAnEarlierAddressNeverReplacesTheNewPicture()
    {
        var gate = new TaskCompletionSource();
        // Holding other.png makes its answer arrive after the mesh has moved on to another
        // address.
        _server.SetFault("/other.png", new Fault { HeaderGate = gate.Task });
        string cached = _server.Url("poster.png");
        var (warm, _) = Mesh();
        warm.SetTextureUrl(cached);
        // With poster.png in the cache, the second address below shows within the call, well
        // before the gate opens.
        StepUntil(() => warm.OwnTexture != null, cached);

        var (mesh, renderer) = Mesh();
        mesh.SetTextureUrl(_server.Url("other.png"));
        // The request must have reached the server before the address changes. Otherwise there
        // might be no late answer, and the test would prove nothing.
        StepUntil(() => _server.CountOf("/other.png") == 1, "the gated request");
        mesh.SetTextureUrl(cached);
        var shown = mesh.OwnTexture;
        Assert.NotNull(shown);
        gate.SetResult();
        // The server being idle says only that it has sent the answer. The ten frames after it
        // give the client time to receive and handle it.
        StepUntil(() => _server.InFlight == 0, "the gated answer");
        Step(10);

        Assert.Same(shown, renderer.SharedMaterial!.MainTexture);
        // Still 6x4; the late other.png would have made it 3x3.
        Assert.Equal((6, 4), (shown.Width, shown.Height));
        Assert.False(shown.IsDestroyed);
    }

    [Fact]
    public void TexturesMadeFromDownloadsAreDestroyedWhenReplacedReleasedOrTheComponentGoes()
    {
        var (mesh, renderer) = Mesh();
        mesh.SetTextureUrl(_server.Url("poster.png"));
        StepUntil(() => mesh.OwnTexture != null, "first");
        var first = mesh.OwnTexture!;

        mesh.SetTextureUrl(_server.Url("other.png"));
        // The first texture is dropped when the new address is set, so a texture here is the new
        // one. Were it the old one, it would fail the IsDestroyed check on second below.
        StepUntil(() => mesh.OwnTexture != null, "second");
        var second = mesh.OwnTexture!;
        // The checks leave one frame for a destruction to take effect; the tests do not ask for it
        // within the call.
        Step();
        Assert.True(first.IsDestroyed);
        Assert.False(second.IsDestroyed);
        Assert.Same(second, renderer.SharedMaterial!.MainTexture);

        mesh.ReleaseTexture();
        Step();
        Assert.True(second.IsDestroyed);
        // Releasing puts the default texture back on the renderer, so it never points at a
        // destroyed one.
        Assert.Same(_default, renderer.SharedMaterial.MainTexture);
        Assert.Equal(HttpTextureMeshState.Loaded, mesh.HttpState);

        mesh.SetTextureUrl(_server.Url("other.png"));
        StepUntil(() => mesh.OwnTexture != null, "third");
        var third = mesh.OwnTexture!;
        // An empty address releases the picture as ReleaseTexture does and leaves TextureUrl null,
        // not empty.
        mesh.SetTextureUrl(string.Empty);
        Step();
        Assert.True(third.IsDestroyed);
        Assert.Null(mesh.TextureUrl);
        Assert.Same(_default, renderer.SharedMaterial.MainTexture);

        mesh.SetTextureUrl(_server.Url("poster.png"));
        // Read without a frame, because poster.png has been in the cache since the first download
        // of this test.
        var fourth = mesh.OwnTexture!;
        Assert.NotNull(fourth);
        // Only the component is destroyed. The renderer lives on and must get the default texture
        // back, since the mesh destroys its own texture.
        EngineObject.Destroy(mesh);
        Step();
        Assert.True(fourth.IsDestroyed);
        Assert.Same(_default, renderer.SharedMaterial.MainTexture);
        // The mesh did not create the default texture and must not destroy it.
        Assert.False(_default.IsDestroyed);
    }

    [Fact]
    public void TheAssetPrefixIsCutWholeAndTheAssetIsHandedBackOnRelease()
    {
        var (mesh, renderer) = Mesh();

        mesh.SetTextureUrl("Asset://Textures/Plain");

        var shown = renderer.SharedMaterial!.MainTexture;
        Assert.NotNull(shown);
        Assert.Equal((4, 2), (shown.Width, shown.Height));
        // OwnTexture is only for textures the mesh made from a download. An asset belongs to the
        // asset layer, and the mesh just holds it, counted once under "Textures/Plain".
        Assert.Null(mesh.OwnTexture);
        Assert.Equal(1, _assets.Holders("Textures/Plain"));
        Assert.Same(_default, _shared.MainTexture);

        // Another asset replaces it and hands the first back.
        mesh.SetTextureUrl("Asset://Textures/Icon");
        Assert.Equal((4, 4), (renderer.SharedMaterial.MainTexture!.Width, renderer.SharedMaterial.MainTexture.Height));
        // Holders can give null, which counts here as nobody holding the asset.
        Assert.Equal(0, _assets.Holders("Textures/Plain") ?? 0);

        mesh.ReleaseTexture();
        Step();
        Assert.Same(_default, renderer.SharedMaterial.MainTexture);
        // The mesh hands an asset back without destroying it, since other holders may be using it.
        Assert.False(shown.IsDestroyed);
        _assets.AssertBalanced();

        // With the prefix cut, the first address leaves "/Textures/Plain". The extra slash is not
        // trimmed, so no such asset is found. The second names an asset that is not a texture, and
        // it must be handed back although it was never shown.
        foreach (var (url, line) in new[]
        {
            ("Asset:///Textures/Plain", "HttpTextureMesh Load Local Image Error:Asset:///Textures/Plain"),
            ("Asset://Texts/Note", "HttpTextureMesh Load Local Image Error:Asset://Texts/Note (not a texture)"),
        })
        {
            mesh.SetTextureUrl(url);
            Assert.Contains(Errors, e => e == line);
            Assert.Same(_default, renderer.SharedMaterial.MainTexture);
            _assets.AssertBalanced();
        }

        // On an inactive object nothing is released before the next picture, but an asset the
        // next one replaces is still handed back.
        mesh.SceneObject.SetActive(false);
        mesh.SetTextureUrl("Asset://Textures/Plain");
        Assert.Equal(1, _assets.Holders("Textures/Plain"));
        // The object is inactive, so this starts no download, yet the asset shown before must
        // still be returned and the default texture put back.
        mesh.SetTextureUrl(_server.Url("missing.png"));
        Assert.Same(_default, renderer.SharedMaterial.MainTexture);
        _assets.AssertBalanced();
    }

    [Fact]
    public void AnAsynchronousAssetShowsWhenItsOwnLoadEndsAndAnEarlierPathIsIgnored()
    {
        var (mesh, renderer) = Mesh();
        mesh.IsAsyncAssetLoad = true;

        mesh.SetTextureUrl("Asset://Textures/Icon");
        mesh.SetTextureUrl("Asset://Textures/Plain");
        // The test plays the loader and reports the end of the first path. The mesh now waits for
        // "Textures/Plain", so it must compare paths, ignore this call and stay in Loading.
        mesh.OnLoadAssetCompleted("Textures/Icon", 0, null);
        Assert.Same(_default, renderer.SharedMaterial!.MainTexture);
        Assert.Equal(HttpTextureMeshState.Loading, mesh.HttpState);

        StepUntil(() => mesh.HttpState == HttpTextureMeshState.Loaded, "the asynchronous load");
        // 4x2 is Plain; Icon would be 4x4.
        Assert.Equal((4, 2), (renderer.SharedMaterial.MainTexture!.Width, renderer.SharedMaterial.MainTexture.Height));

        // The earlier load's own end, should the loader still send it, changes nothing either.
        mesh.OnLoadAssetCompleted("Textures/Icon", 0, null);
        Step(5);
        Assert.Equal((4, 2), (renderer.SharedMaterial.MainTexture!.Width, renderer.SharedMaterial.MainTexture.Height));
        // The load of Icon was overtaken, so the mesh may not be left holding it.
        Assert.Equal(0, _assets.Holders("Textures/Icon") ?? 0);

        mesh.ReleaseTexture();
        _assets.AssertBalanced();
    }

    [Fact]
    public void APendingAssetLoadIsCancelledWhenAnotherPictureComesWhileInactive()
    {
        string cached = _server.Url("poster.png");
        var (warm, _) = Mesh();
        warm.SetTextureUrl(cached);
        StepUntil(() => warm.OwnTexture != null, cached);

        var (mesh, renderer) = Mesh();
        mesh.IsAsyncAssetLoad = true;
        mesh.SetTextureUrl("Asset://Textures/Plain");
        // No frame has run since the asset was asked for, so its load is still pending when the
        // object goes inactive and the cached picture takes over.
        mesh.SceneObject.SetActive(false);
        mesh.SetTextureUrl(cached);
        var shown = mesh.OwnTexture;
        Assert.NotNull(shown);

        // Another receiver's load of the same path shows when the loader is through with it.
        var other = new FrameReceiver(() => 0);
        // If the mesh's own load were still registered, the end of this one could reach the mesh
        // too and replace the 6x4 picture with the 4x2 asset.
        AssetService.GetInstance().LoadAsyn(AssetType.Primitive, LoadPriority.ImmediateShow, "Textures/Plain", LifeType.Manual, other, 1);
        StepUntil(() => other.Count("Textures/Plain") > 0, "the other load");
        Step(5);

        Assert.Same(shown, renderer.SharedMaterial!.MainTexture);
        Assert.Equal((6, 4), (shown.Width, shown.Height));
        Assert.Equal(HttpTextureMeshState.Loaded, mesh.HttpState);
        mesh.ReleaseTexture();
        // The other receiver loaded with LifeType.Manual and never releases, so one holder may
        // remain. A second would be the mesh.
        var holders = _assets.Holders("Textures/Plain") ?? 0;
        Assert.True(holders <= 1, "the mesh still holds Textures/Plain: " + holders);
    }

    [Fact]
    public void TheComponentIsReachableByNameAndWorksWithoutARenderer()
    {
        // Find below looks the component up by name, so the types have to be registered first.
        KelpEngine.Base.GameplayComponentTypes.Register();
        Assert.Same(typeof(HttpTextureMesh), Vireo.Templates.ComponentRegistry.Find("HttpTextureMesh"));

        var bare = new SceneObject("Bare").AddComponent<HttpTextureMesh>();
        bare.SetTextureUrl(_server.Url("poster.png"));
        StepUntil(() => bare.HttpState == HttpTextureMeshState.Loaded, "the download without a renderer");
        Step();
        // The download ends normally, but with no renderer to show it on, no texture is kept.
        Assert.Null(bare.OwnTexture);
        // Setting and releasing an asset must balance even though it was never shown.
        bare.SetTextureUrl("Asset://Textures/Plain");
        bare.ReleaseTexture();
        _assets.AssertBalanced();
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The limits and the root file are static and would carry over into later tests. The server
    /// goes last, so it is still there while the base class and the asset world shut down.
    /// </summary>
    public override void Dispose()
    {
        HttpTextureMesh.MaxDownloadBytes = TextureDownloadHandler.DefaultMaxBytes;
        HttpTextureMesh.DownloadTimeout = TimeSpan.FromSeconds(20);
        base.Dispose();
        _assets.Dispose();
        WebSettings.TrustedRootFile = string.Empty;
        _server.Dispose();
    }

    /// <summary>
    /// Adds the file and then sets its type under the path that AddFile returns, which is the key
    /// the server knows it by.
    /// </summary>
    private void Serve(string name, byte[] body, string contentType)
    {
        string path = _server.AddFile(name, body);
        _server.SetContentType(path, contentType);
    }

    /// <summary>
    /// Builds a new object on each call, but with the same _shared material, so two calls give the
    /// pair that shows whether a picture leaked. The renderer is returned because its material is
    /// where the tests look for the result.
    /// </summary>
    private (HttpTextureMesh Mesh, MeshRenderer Renderer) Mesh()
    {
        var go = new SceneObject("Poster");
        go.AddComponent<MeshFilter>();
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = _shared;
        return (go.AddComponent<HttpTextureMesh>(), renderer);
    }
}
