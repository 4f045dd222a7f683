/*
 * Sets a screen size, opens a form and checks how opening fits its CanvasScaler: the reference
 * resolution, the side it matches, and the scale factor the canvas has after a step. The same
 * match then decides how lengths convert between pixels and form units. The remaining cases cover
 * forms that are not fitted, an unusable reference resolution and a form with no canvas. Screen is
 * shared state, which the base class puts back to 1280 by 720 on Dispose.
 */
using System.Numerics;

using KelpEngine.Frond;

using Vireo.Core;
using Vireo.Scene;
using Vireo.UI;

namespace KelpEngine.Tests.Ui;

/// <summary>Screen fitting and the conversions between screen pixels and form units.</summary>
public sealed class FormScreenTests : FormTest
{
    /// <summary>
    /// Match 0 follows the width and 1 the height. On 2340x1080 the ratios to 1334x750 are 1.75 and
    /// 1.44, so a normal form takes the smaller, the height, and a background the larger, the
    /// width. On 1024x768 they are 0.77 and 1.02 and the choice turns round.
    /// </summary>
    [Theory]
    [InlineData(2340, 1080, false, 1f)]
    [InlineData(2340, 1080, true, 0f)]
    [InlineData(1024, 768, false, 0f)]
    [InlineData(1024, 768, true, 1f)]
    public void AFormMatchesTheTighterSideAndABackgroundTheLooserOne(int width, int height, bool background, float match)
    {
        // The size has to be set before Open, because the match is read from the scaler before any
        // step has run.
        Screen.Width = width;
        Screen.Height = height;
        var form = Open("UI/Form", setup: f => f.IsFullScreenBG = background);
        var scaler = form.GetComponent<CanvasScaler>()!;

        Assert.Equal(new Vector2(1334, 750), scaler.ReferenceResolution);
        Assert.Equal(match, scaler.MatchWidthOrHeight);
        Step();

        // A normal form keeps the whole reference area on screen; a background covers the screen.
        var canvas = form.GetComponent<Canvas>()!;
        float scale = canvas.ScaleFactor;
        // Half a pixel of slack absorbs float rounding on the matched side, where the scaled area
        // should equal the screen.
        bool covers = 1334 * scale >= width - 0.5f && 750 * scale >= height - 0.5f;
        bool inside = 1334 * scale <= width + 0.5f && 750 * scale <= height + 0.5f;
        Assert.True(background ? covers : inside, $"scale {scale} on {width}x{height}");
    }

    [Fact]
    public void ConversionsFollowTheMatchedSide()
    {
        Screen.Width = 2340;
        Screen.Height = 1080;
        var background = Open("UI/Background", setup: f => f.IsFullScreenBG = true);

        // The background matches the width, so 40 pixels are 40 * 1334 / 2340, about 22.8 units.
        // The normal form below matches the height and uses 750 / 1080 instead.
        Assert.Equal(22.8f, background.ChangeScreenValueToForm(40), 0.05f);
        Assert.Equal(40f, background.ChangeFormValueToScreen(background.ChangeScreenValueToForm(40)), 0.001f);

        var normal = Open("UI/Normal");
        Assert.Equal(40 * 750 / 1080f, normal.ChangeScreenValueToForm(40), 0.001f);

        // A blended match converts nothing.
        normal.GetComponent<CanvasScaler>()!.MatchWidthOrHeight = 0.5f;
        // Only a match of exactly one side gives a single ratio to convert by; at 0.5 both
        // directions return the value they were given.
        Assert.Equal(40f, normal.ChangeScreenValueToForm(40));
        Assert.Equal(40f, normal.ChangeFormValueToScreen(40));
    }

    /// <summary>
    /// Each row leaves one condition unmet: the first turns fitting off with a scaling mode, the
    /// second leaves it on with a constant scaler.
    /// </summary>
    [Theory]
    [InlineData(false, ScaleMode.ScaleWithScreenSize)]
    [InlineData(true, ScaleMode.ConstantPixelSize)]
    public void FittingIsSkippedWhenTurnedOffOrForAConstantScaler(bool autoAdapt, ScaleMode mode)
    {
        var form = NewForm("UI/Form", setup: f => f.EnableAutoAdaptScreen = autoAdapt);
        var scaler = form.GetComponent<CanvasScaler>()!;
        scaler.UiScaleMode = mode;
        Root.OpenForm(form, true);

        // These are the scaler's own starting values, so opening has written neither of them.
        Assert.Equal(new Vector2(800, 600), scaler.ReferenceResolution);
        Assert.Equal(0f, scaler.MatchWidthOrHeight);
    }

    [Fact]
    public void ABadReferenceResolutionIsOneErrorLineAndPlainDrawing()
    {
        // A width of zero would make the scale a division by zero. The scale falls back to 1
        // instead, and three steps show that the error is not repeated each frame.
        var form = Open("UI/Form", setup: f => f.ReferenceResolution = new Vector2(0, 750));
        Image(form, "Panel", Vector2.Zero, new Vector2(100, 50), Tag(9));
        Step(3);

        Assert.Single(Errors, e => e.StartsWith("CanvasScaler :", StringComparison.Ordinal));
        Assert.Equal(1f, form.GetComponent<Canvas>()!.ScaleFactor);
        var quad = Backend.LastFrame[0];
        // At scale 1 the panel keeps its 100 by 50 pixels, with its top at 720 - 50 = 670.
        Assert.Equal(new Rect(0, 670, 100, 50), quad.Destination);
        Assert.True(float.IsFinite(form.ChangeScreenValueToForm(40)));
    }

    [Fact]
    public void AFormWithoutACanvasIsAnErrorLineButStillListed()
    {
        // Built by hand because NewForm adds a canvas. The object is inactive before the component
        // is added, so the form wakes when the root opens it.
        var so = SceneObject.CreateUI("Bare");
        so.SetActive(false);
        var form = so.AddComponent<UIForm>();
        form.FormPath = "UI/Bare";

        Assert.Same(form, Root.OpenForm(form, true));
        Step();

        Assert.Equal(["UIForm Must Attach On A Canvas!"], Errors);
        Assert.True(Root.HasForm());
        // Without a canvas the queries answer with null, false or zero rather than throwing, so
        // callers can still ask a listed form.
        Assert.Null(form.GetCamera());
        Assert.False(form.IsCanvasEnabled());
        Assert.Equal(Vector2.Zero, form.GetReferenceResolution());
    }
}
