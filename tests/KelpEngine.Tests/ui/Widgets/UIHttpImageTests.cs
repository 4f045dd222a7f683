/*
 * Drives UIHttpImage through real engine frames: the constructor starts a local HTTPS server,
 * publishes pictures and non-pictures on it and builds an asset world, and Widget() makes a canvas
 * with an Image, a loading cover and the widget under test. A test sets an address, steps frames
 * until the widget's state or sprite changes, then checks the shown sprite, the cover, the cache
 * entry, the logged lines or the server's request count. Two static settings,
 * WebSettings.TrustedRootFile and UIHttpImage.MaxDownloadBytes, are shared by the whole process,
 * so Dispose puts them back after each test.
 */
using System.Numerics;
using KelpEngine.Frond;
using KelpEngine.NetAsset;
using KelpEngine.Tests.Net.NetAsset;
using KelpEngine.Tests.Res.Asset;
using KelpEngine.Tests.Schedule;
using KelpEngine.Tests.Support;
using TestPeers;
using Vireo.Media;
using Vireo.Scene;
using Vireo.UI;
using Vireo.Web;

namespace KelpEngine.Tests.Ui.Widgets;

/// <summary>
/// The web image against a real HTTPS server that serves pictures and other files with their
/// content types, and against the asset layer for "Asset://" pictures.
/// </summary>
public sealed class UIHttpImageTests : NetAssetTest
{
    /// <summary>
    /// Each picture has its own size (this one 6x4, the JPEG 16x8, other.png 3x3, the default 2x2,
    /// the asset 4x2), so a texture's width and height tell which picture is on screen.
    /// </summary>
    private static readonly byte[] Png = TestPng.Solid(6, 4, 10, 200, 30, 255);

    /// <summary>
    /// Field initialisers run before the base constructor, so the server is already up by then;
    /// _assets and _default are made in the constructor body, after the base has been set up.
    /// </summary>
    private readonly TestHttpsServer _server = TestHttpsServer.Start();
    private readonly AssetWorld _assets;
    private readonly Sprite _default;

    public UIHttpImageTests()
    {
        // Must be set before the first request, so that the server's own certificate authority is
        // accepted.
        WebSettings.TrustedRootFile = _server.CaPemPath;
        new SceneObject("Pump").AddComponent<SchedulePump>();
        _assets = new AssetWorld();
        _default = Sprite.FromTexture(new Texture("default", 2, 2));
        Serve("avatar.png", Png, "image/png");
        // Upper case and a trailing parameter check that the content type is matched without
        // regard to case and without what follows the semicolon.
        Serve("banner.jpg", Jpeg(), "IMAGE/JPEG; charset=binary");
        Serve("other.png", TestPng.Solid(3, 3, 1, 2, 3, 255), "image/png");
        Serve("anim.gif", Gif(), "image/gif");
        Serve("note.txt", "hello"u8.ToArray(), "text/plain; charset=utf-8");
        // The declared type is a picture but the body is HTML, so only decoding can refuse it.
        Serve("lying.png", "<html>not a picture</html>"u8.ToArray(), "image/png");
        // 5000 bytes exceed the limit of 2000 that the refusal test sets, so the size line is
        // expected rather than a decoding error.
        var noise = new byte[5000];
        Random.Shared.NextBytes(noise);
        Serve("huge.png", noise, "image/png");
    }

    [Theory]
    [InlineData("avatar.png", 6, 4)]
    [InlineData("banner.jpg", 16, 8)]
    public void APictureIsShownInItsOwnSizeAndCached(string name, int width, int height)
    {
        var (widget, image, cover) = Widget();
        widget.IsSetNativeSize = true;

        widget.SetImageUrl(_server.Url(name));
        // No frame has run yet, so the cover has to come up inside SetImageUrl itself.
        Assert.True(cover.ActiveSelf);
        StepUntil(() => widget.HttpImageState == UIHttpImageState.Loaded, name);

        Assert.NotNull(widget.OwnSprite);
        Assert.Same(widget.OwnSprite, image.Sprite);
        Assert.Equal((width, height), (image.Sprite!.Texture.Width, image.Sprite.Texture.Height));
        // The holder starts at 50x50, so a size of 6x4 or 16x8 can only come from the native size
        // option.
        Assert.Equal(new Vector2(width, height), image.RectTransform!.SizeDelta);
        Assert.False(cover.ActiveSelf);
        var info = NetAssetService.GetInstance().GetCachedNetAssetInfoByUrl(_server.Url(name));
        Assert.NotNull(info);
        // The cache must hold the downloaded bytes as they were served, not a re-encoded picture.
        Assert.Equal(File.ReadAllBytes(Path.Combine(_server.RootFolder, name)), File.ReadAllBytes(info.GetCachedFilePath()));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The data is static while the server's address is known only once it runs, so {url} is filled
    /// in by the test. Each line is a prefix of the logged message: "HTTP/1.1 404" also matches
    /// when a reason phrase follows.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "anim.gif", "ToDO Support Gif" },
        { "note.txt", "UIHttpImage Download Image Content Error:{url}" },
        { "missing.png", "UIHttpImage Download Image: {url} , Error: HTTP/1.1 404" },
        { "huge.png", "UIHttpImage Download Image: {url} , Error: Picture too large: more than 2000 bytes" },
        { "lying.png", "Texture.Decode : {url}: not a PNG or JPEG image" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void WhatIsNoPictureKeepsTheDefaultAndIsNotCached(string name, string line)
    {
        UIHttpImage.MaxDownloadBytes = 2000;
        var (widget, image, cover) = Widget();
        string url = _server.Url(name);

        widget.SetImageUrl(url);
        // Loaded is reached after a refusal too: it means the attempt has ended, and OwnSprite
        // staying null is what tells failure from success.
        StepUntil(() => widget.HttpImageState == UIHttpImageState.Loaded, name);
        Step(2);

        Assert.Same(_default, image.Sprite);
        Assert.Null(widget.OwnSprite);
        Assert.False(cover.ActiveSelf);
        Assert.Null(NetAssetService.GetInstance().GetCachedNetAssetInfoByUrl(url));
        string expected = line.Replace("{url}", url);
        Assert.Contains(Console, e => e.Message.StartsWith(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void ALocalFileAddressIsNotRead()
    {
        // The file is a valid picture, so a widget that did read it would replace the default
        // sprite and fail the test.
        string file = Data.Write("local.png", Png);
        var (widget, image, _) = Widget();

        widget.SetImageUrl("file://" + file);
        Step(3);

        Assert.Same(_default, image.Sprite);
        Assert.Contains(Errors, e => e.StartsWith("UIHttpImage Download Image: file://", StringComparison.Ordinal));
    }

    [Fact]
    public void ACachedPictureShowsWithoutTheNetworkAndAtOnceOnAnInactiveWidget()
    {
        string url = _server.Url("avatar.png");
        var (first, _, _) = Widget();
        first.SetImageUrl(url);
        StepUntil(() => first.OwnSprite != null, url);

        var (second, image, cover) = Widget();
        second.SceneObject.SetActive(false);
        // No frame is stepped after this call, so the cached picture has to appear synchronously;
        // the request count of 1 belongs to the first widget's download.
        second.SetImageUrl(url);

        Assert.NotNull(second.OwnSprite);
        Assert.Same(second.OwnSprite, image.Sprite);
        Assert.False(cover.ActiveSelf);
        Assert.Equal(1, _server.CountOf("/avatar.png"));
    }

    [Fact]
    public void AnUncachedPictureIsNotFetchedWhileInactiveAndTheCoverStays()
    {
        var (widget, image, cover) = Widget();
        widget.SceneObject.SetActive(false);

        widget.SetImageUrl(_server.Url("avatar.png"));
        Step(5);

        Assert.Equal(0, _server.CountOf("/avatar.png"));
        Assert.Same(_default, image.Sprite);
        Assert.True(cover.ActiveSelf);
        Assert.Equal(UIHttpImageState.Loading, widget.HttpImageState);
    }

    [Fact]
    public void AnAnswerForAnEarlierAddressNeverReplacesTheNewPicture()
    {
        // Holds back the headers of other.png until the test sets the result, which makes the
        // order of the two answers certain instead of a matter of timing.
        var gate = new TaskCompletionSource();
        _server.SetFault("/other.png", new Fault { HeaderGate = gate.Task });
        string cached = _server.Url("avatar.png");
        var (warm, _, _) = Widget();
        warm.SetImageUrl(cached);
        StepUntil(() => warm.OwnSprite != null, cached);

        var (widget, image, _) = Widget();
        widget.SetImageUrl(_server.Url("other.png"));
        // The request must have reached the server before the address changes; otherwise there
        // would be no late answer to ignore.
        StepUntil(() => _server.CountOf("/other.png") == 1, "the gated request");
        // While inactive, the widget takes the cached picture within the call, so its sprite can
        // be captured before the gate opens.
        widget.SceneObject.SetActive(false);
        widget.SetImageUrl(cached);
        var shown = widget.OwnSprite;
        Assert.NotNull(shown);
        widget.SceneObject.SetActive(true);
        gate.SetResult();
        // The late answer travels in real time on other threads, so frames alone might run out
        // before it arrives; the sleep gives it time and the last frames let the widget react. Had
        // it won, the texture would be 3x3 instead of 6x4.
        Step(40);
        Thread.Sleep(200);
        Step(10);

        Assert.Same(shown, image.Sprite);
        Assert.Equal((6, 4), (shown.Texture.Width, shown.Texture.Height));
    }

    [Fact]
    public void TexturesMadeFromDownloadsAreDestroyedWhenReplacedAndWhenTheFormCloses()
    {
        var (widget, image, _) = Widget();
        widget.SetImageUrl(_server.Url("avatar.png"));
        StepUntil(() => widget.OwnSprite != null, "first");
        var first = widget.OwnSprite!;

        widget.SetImageUrl(_server.Url("other.png"));
        // This wait relies on SetImageUrl clearing OwnSprite at once. If the old sprite lingered,
        // second would be the same object as first and the two destruction checks below would
        // contradict each other.
        StepUntil(() => widget.OwnSprite != null, "second");
        var second = widget.OwnSprite!;
        // Destruction is checked only after a further frame, so it need not happen within the call
        // that replaces the sprite.
        Step();
        Assert.True(first.IsDestroyed && first.Texture.IsDestroyed);
        Assert.False(second.Texture.IsDestroyed);

        widget.OnClose();
        Step();
        Assert.True(second.IsDestroyed && second.Texture.IsDestroyed);
        Assert.Same(_default, image.Sprite);

        // Released: the empty address clears it too.
        widget.SetImageUrl(_server.Url("other.png"));
        StepUntil(() => widget.OwnSprite != null, "third");
        var third = widget.OwnSprite!;
        widget.SetImageUrl(string.Empty);
        Step();
        Assert.True(third.Texture.IsDestroyed);
        Assert.Equal(string.Empty, widget.ImageUrl);
    }

    [Fact]
    public void TheAssetPrefixIsCutWholeAndTheSpriteAssetIsGivenBackOnRelease()
    {
        var (widget, image, cover) = Widget();

        widget.SetImageUrl("Asset://Textures/Plain");

        Assert.NotNull(image.Sprite);
        Assert.Equal((4, 2), (image.Sprite.Texture.Width, image.Sprite.Texture.Height));
        Assert.False(cover.ActiveSelf);
        Assert.Equal(1, _assets.Holders("Textures/Plain"));

        widget.ReleaseImage();
        Assert.Same(_default, image.Sprite);
        // The count may be null for a path, which is taken here as no holders.
        Assert.Equal(0, _assets.Holders("Textures/Plain") ?? 0);

        // With a third slash the cut leaves "/Textures/Plain", which names no asset: the error
        // quotes the full address and the cover stays up.
        widget.SetImageUrl("Asset:///Textures/Plain");
        Assert.Contains(Errors, e => e == "UIHttpImage Load Local Image Error:Asset:///Textures/Plain");
        Assert.True(cover.ActiveSelf);
    }

    [Fact]
    public void AnAsynchronousAssetShowsWhenItsOwnLoadEndsAndAnotherPathIsIgnored()
    {
        var (widget, image, _) = Widget();
        widget.IsAsyncAssetLoad = true;

        widget.SetImageUrl("Asset://Textures/Plain");
        // Reports the end of a load for a different path before any frame has run, so the default
        // must stay until the widget's own load ends.
        widget.OnLoadAssetCompleted("Textures/Icon", 0, null);
        Assert.Same(_default, image.Sprite);

        StepUntil(() => widget.HttpImageState == UIHttpImageState.Loaded, "the asynchronous load");
        Assert.Equal((4, 2), (image.Sprite!.Texture.Width, image.Sprite.Texture.Height));
    }

    public override void Dispose()
    {
        // The test framework makes a new instance for each test, but this static limit would carry
        // over into later ones.
        UIHttpImage.MaxDownloadBytes = TextureDownloadHandler.DefaultMaxBytes;
        // The base goes first, while the assets and the server still exist; the server is stopped
        // last.
        base.Dispose();
        _assets.Dispose();
        WebSettings.TrustedRootFile = string.Empty;
        _server.Dispose();
    }

    /// <summary>
    /// Encoded by ImageMagick's convert, which must be installed, and taken from its standard
    /// output; 16x8 matches the size the theory expects.
    /// </summary>
    private static byte[] Jpeg() => Peers.Run("convert", ["-size", "16x8", "gradient:red-blue", "jpeg:-"]);

    // The smallest GIF: one transparent pixel.
    private static byte[] Gif() => Convert.FromBase64String("R0lGODlhAQABAIAAAAAAAP///yH5BAEAAAAALAAAAAABAAEAAAIBRAA7");

    private void Serve(string name, byte[] body, string contentType)
    {
        string path = _server.AddFile(name, body);
        _server.SetContentType(path, contentType);
    }

    /// <summary>
    /// The default sprite and the cover are in place before Initialize, and tests expect that same
    /// sprite back after a refusal or a release. Each call builds its own canvas, so two widgets in
    /// one test share no scene objects.
    /// </summary>
    private (UIHttpImage Widget, Image Image, SceneObject Cover) Widget()
    {
        var canvas = SceneObject.CreateUI("Canvas").AddComponent<Canvas>();
        var holder = UiTree.Rect(canvas, "Web", Vector2.Zero, new Vector2(50, 50));
        var image = holder.AddComponent<Image>();
        image.Sprite = _default;
        var cover = UiTree.Rect(canvas, "Cover", Vector2.Zero, new Vector2(50, 50));
        var widget = holder.AddComponent<UIHttpImage>();
        widget.LoadingCover = cover;
        widget.Initialize(null);
        return (widget, image, cover);
    }
}
