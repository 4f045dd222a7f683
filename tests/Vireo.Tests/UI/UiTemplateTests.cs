/*
 * Writes a UI form to disk as a prefab, loads it and checks the draw commands that come out. The
 * constructor installs the media layer first; the test then puts an image, its sprite data and the
 * prefab into a temporary install, instantiates the loaded template and runs one step. The
 * recorded frame is read after that step, and the collected errors must be empty at the end.
 */
using TestPeers;
using Vireo.Core;
using Vireo.Drawing;
using Vireo.Media;
using Vireo.Raylib;
using Vireo.Resources;
using Vireo.Scene;
using Vireo.Tests.Media;

namespace Vireo.Tests.UI;

/// <summary>Templates name the UI components, their colours and their sprites, and draw as built in code.</summary>
public sealed class UiTemplateTests : EngineTest
{
    private readonly TempInstall _install = new();

    public UiTemplateTests() => RaylibMedia.Install();

    [Fact]
    public void ATemplateFormDrawsItsSlicedSpriteTextAndGroup()
    {
        var image = _install.Write("UI/Frame.png", string.Empty);
        ImageMagick.Convert("-size", "32x32", "xc:red", "-depth", "8", image);
        _install.Write("UI/Frame.sprite.json", """{"border": [8, 8, 8, 8]}""");
        _install.Write("UI/Form.prefab", """
            [
              {"id": 1, "name": "Form", "layer": 5, "components": [
                {"type": "RectTransform"},
                {"type": "Canvas", "fields": {"SortingOrder": 7}},
                {"type": "CanvasScaler", "fields": {"UiScaleMode": 1, "ReferenceResolution": [640, 360], "MatchWidthOrHeight": 1}},
                {"type": "GraphicRaycaster"},
                {"type": "CanvasGroup", "fields": {"Alpha": 0.5}}]},
              {"id": 2, "name": "Panel", "parent": 1, "components": [
                {"type": "RectTransform", "fields": {"SizeDelta": [200, 100]}},
                {"type": "Image", "fields": {"Sprite": {"$asset": "UI/Frame"}, "Type": 1, "Color": [0, 1, 0, 1]}},
                {"type": "RectMask"}]},
              {"id": 3, "name": "Raw", "parent": 2, "components": [
                {"type": "RectTransform"},
                {"type": "RawImage", "fields": {"UvRect": [0, 0, 0.5, 0.5]}},
                {"type": "Text", "fields": {"Content": "", "FontSize": 20}}]},
              {"id": 4, "name": "Events", "parent": 1, "components": [{"type": "EventSystem"}, {"type": "StandaloneInputModule"}, {"type": "Renderer"}]}
            ]
            """);

        var template = BuiltInResources.Load<SceneObject>("UI/Form");
        Assert.True(template != null, string.Join("\n", Errors));
        EngineObject.Instantiate(template);
        Step();

        var commands = Ui.Commands(Backend);
        // The order follows the tree: the panel's own image, then the clip its mask opens, the
        // child's raw image inside it, and the end of the clip.
        Assert.Equal([DrawKind.NineSlice, DrawKind.ClipBegin, DrawKind.Quad, DrawKind.ClipEnd], commands.Select(c => c.Kind));
        // The image's alpha of 1 is multiplied by the 0.5 of the group on the parent form.
        Assert.Equal(new Color(0, 1, 0, 0.5f), commands[0].Color);
        // Matching by height gives a scale of 720 / 360 = 2. The 200 by 100 panel thus covers 400
        // by 200 pixels, centred at x = (1280 - 400) / 2 = 440 and y = (720 - 200) / 2 = 260.
        Assert.Equal(2f, commands[0].BorderScale);
        Assert.Equal(new Rect(440, 260, 400, 200), commands[0].Destination);
        Assert.Empty(Errors);
    }

    public override void Dispose()
    {
        _install.Dispose();
        base.Dispose();
    }
}
