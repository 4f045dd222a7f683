/*
 * Checks UIQRImage and the QRCodeUtil behind it by setting a text, through SetQRUrl or the QRUrl
 * property followed by Initialize or OnAppear, and comparing the widget's QrTexture with what its
 * RawImage shows. Widget() builds the scene objects, and ZbarRead passes the pixels to outside
 * programs so that the code is judged by another decoder. Tests that expect a texture to be
 * destroyed step a frame first, and failures are read from the Errors list, which grows through
 * the whole test.
 */
using System.Numerics;
using KelpEngine.Base;
using KelpEngine.QR;
using KelpEngine.Tests.Support;
using TestPeers;
using Vireo.Core;
using Vireo.Media;
using Vireo.Scene;
using Vireo.UI;

namespace KelpEngine.Tests.Ui.Widgets;

/// <summary>
/// The QR image: its texture read back by zbarimg (a decoder nobody here wrote) gives the exact
/// text; textures are replaced and destroyed as the form shows and closes.
/// </summary>
public sealed class UIQRImageTests : EngineTest
{
    private readonly TempFolder _files = new();

    public UIQRImageTests() => KelpLog.LogLevel = KelpLog.Type.Debug;

    [Theory]
    [InlineData("https://hall.example/share?from=10086&ch=lobby")]
    [InlineData("扫码下载 游戏大厅 ✓")]
    [InlineData("x")]
    public void TheCodeReadsBackAsTheExactText(string text)
    {
        var (widget, raw) = Widget();

        widget.SetQRUrl(text);

        var texture = widget.QrTexture;
        Assert.NotNull(texture);
        Assert.Same(texture, raw.Texture);
        // The size is fixed at 256x256 for one letter as well as for a long address; only the
        // module size varies.
        Assert.Equal((256, 256), (texture.Width, texture.Height));

        // Without a quiet zone the code runs to the texture's edges.
        Assert.Equal(Color.Black, texture.GetPixel(0, 0));
        Assert.Equal(text, ZbarRead(texture.Pixels, 256, 256));
    }

    [Fact]
    public void TextBeyondWhatLevelHHoldsGivesOneLineAndNoTexture()
    {
        var (widget, raw) = Widget();
        // Puts a code on screen first, so the null checks below prove that a failed encode removes
        // the old texture.
        widget.SetQRUrl("first");

        // Each of these characters takes 3 bytes in UTF-8, about 6000 in all, while the largest QR
        // code at level H holds 1273 bytes.
        widget.SetQRUrl(new string('字', 2000));

        Assert.Null(widget.QrTexture);
        Assert.Null(raw.Texture);
        Assert.Single(Errors);
        Assert.StartsWith("CreateQRCodeTexture2D Error Encode", Errors[0], StringComparison.Ordinal);
    }

    [Fact]
    public void AnEmptyTextKeepsTheCodeOnScreen()
    {
        var (widget, raw) = Widget();
        widget.SetQRUrl("keep me");
        var shown = widget.QrTexture!;

        // Empty and null texts are both ignored: the texture, its life and the stored QRUrl stay
        // as they were.
        widget.SetQRUrl(string.Empty);
        widget.SetQRUrl(null);
        Step();

        Assert.Same(shown, raw.Texture);
        Assert.False(shown.IsDestroyed);
        Assert.Equal("keep me", widget.QRUrl);
    }

    [Fact]
    public void EachAppearanceMakesAFreshTextureAndDestroysTheOneBefore()
    {
        var (widget, raw) = Widget();
        // Sets only the text; the texture checked below is made by OnAppear.
        widget.QRUrl = "https://hall.example/share";

        widget.OnAppear();
        var first = widget.QrTexture!;
        widget.OnAppear();
        var second = widget.QrTexture!;
        Step();

        Assert.NotSame(first, second);
        Assert.True(first.IsDestroyed);
        Assert.False(second.IsDestroyed);
        Assert.Same(second, raw.Texture);

        widget.OnClose();
        Step();
        Assert.True(second.IsDestroyed);
        Assert.Null(raw.Texture);
        Assert.Null(widget.QrTexture);
    }

    [Fact]
    public void InitializeOnAnActiveObjectShowsTheCodeAndNativeSizeIsTheTexturesOwn()
    {
        // The text is there before Initialize, which has to show it without any SetQRUrl. The
        // holder is 100x100, so 256x256 must come from SetNativeSize.
        var (widget, raw) = Widget("preset", initialize: true);

        widget.SetNativeSize();

        Assert.NotNull(widget.QrTexture);
        Assert.Equal(new Vector2(256, 256), raw.RectTransform!.SizeDelta);
    }

    [Fact]
    public void TheUtilityRefusesAMissingTextureOrTextWithItsLines()
    {
        var texture = new Texture("t", 256, 256);

        Assert.False(QRCodeUtil.CreateQRCodeTexture2D("x", null, 256));
        Assert.False(QRCodeUtil.CreateQRCodeTexture2D(string.Empty, texture, 256));
        Assert.True(QRCodeUtil.CreateQRCodeTexture2D("x", texture, 256));
        // Comparing the whole list also proves that the successful third call logged nothing.
        Assert.Equal(["CreateQRCodeTexture2D Error Texture Ref", "CreateQRCodeTexture2D Error Url"], Errors);

        var (widget, _) = Widget();
        widget.LoadTexture(string.Empty);
        // Looks at the newest line only, because the two earlier errors are still in the list.
        Assert.Equal("Qr url is Error", Errors[^1]);
    }

    public override void Dispose()
    {
        base.Dispose();
        _files.Dispose();
    }

    /// <summary>
    /// The preset is written before Initialize runs, so Initialize already sees it.
    /// </summary>
    private (UIQRImage Widget, RawImage Raw) Widget(string preset = "", bool initialize = true)
    {
        var canvas = SceneObject.CreateUI("Canvas").AddComponent<Canvas>();
        var holder = UiTree.Rect(canvas, "QR", Vector2.Zero, new Vector2(100, 100));
        var raw = holder.AddComponent<RawImage>();
        var widget = holder.AddComponent<UIQRImage>();
        widget.QRUrl = preset;
        if (initialize)
        {
            widget.Initialize(null);
        }

        return (widget, raw);
    }

    /// <summary>Puts a white border around the pixels, as a printed code has, and reads it with zbarimg.</summary>
    private string ZbarRead(byte[] rgba, int width, int height)
    {
        // The raw file has no header, so convert must be told size and depth. A border of 32
        // pixels on each side makes the picture 320x320 and supplies the quiet zone the texture
        // lacks. zbarimg ends its output with a line break, which is trimmed before the
        // comparison.
        string raw = _files.Write("code.rgba", rgba);
        string png = _files["code.png"];
        Peers.Run("convert", ["-size", width + "x" + height, "-depth", "8", "rgba:" + raw, "-bordercolor", "white", "-border", "32", png]);
        return System.Text.Encoding.UTF8.GetString(Peers.Run("zbarimg", ["--raw", "-q", png])).TrimEnd('\n');
    }
}
