/*
 * Checks how a scaler turns screen size, reference size and match value into a canvas scale, and
 * how that scale moves and sizes an image. One test calls ComputeScale directly; the others let a
 * step apply the scale and then read the canvas factor, the drawn rectangle or the logged errors.
 * UI positions count up from the bottom while drawn rectangles count down from the top, so the
 * expected Y values are flipped.
 */
using System.Numerics;

using Vireo.Core;
using Vireo.UI;

namespace Vireo.Tests.UI;

/// <summary>The scaler sizes its canvas to the screen; images land where the scale puts them.</summary>
public sealed class CanvasScalerTests : EngineTest
{
    /// <summary>
    /// The expected value is a geometric blend, (width / 1334)^(1 - match) * (height / 750)^match.
    /// For 2340 × 1080 at 0.5 that is sqrt(1.75412 * 1.44) = 1.58933, where a plain average would
    /// give 1.59706.
    /// </summary>
    [Theory]
    [InlineData(2340, 1080, 0f, 1.75412f)]
    [InlineData(2340, 1080, 1f, 1.44f)]
    [InlineData(2340, 1080, 0.5f, 1.58933f)]
    [InlineData(1024, 768, 0f, 0.76762f)]
    [InlineData(1024, 768, 1f, 1.024f)]
    [InlineData(1334, 750, 0.3f, 1f)]
    public void ScaleFollowsWidthAndHeightByTheMatchValue(int width, int height, float match, float expected)
    {
        var scaler = new Vireo.Scene.SceneObject().AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1334, 750);
        scaler.MatchWidthOrHeight = match;

        Assert.Equal(expected, scaler.ComputeScale(width, height), 4);
    }

    [Theory]
    [InlineData(2340, 1080, 1f, 1.44f)]
    [InlineData(2340, 1080, 0f, 1.75412f)]
    [InlineData(1024, 768, 0f, 0.76762f)]
    [InlineData(1024, 768, 1f, 1.024f)]
    public void AnImageLandsWhereTheScalePutsIt(int width, int height, float match, float scale)
    {
        using var screen = Ui.ScreenSize(width, height);
        var canvas = Ui.Canvas("Form");
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1334, 750);
        scaler.MatchWidthOrHeight = match;

        // A 200 × 100 image whose centre lies 100 units right of and 50 above the canvas centre.
        var image = Ui.Image(canvas, "Image", Vector2.Zero, new Vector2(200, 100));
        var rt = (Vireo.Scene.RectTransform)image.Transform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = new Vector2(100, 50);
        Step();

        var drawn = Assert.Single(Ui.Commands(Backend)).Destination;
        Assert.Equal(scale, canvas.ScaleFactor, 4);
        // The left edge is the offset 100 less half the width, and the top edge is 50 plus half
        // the height above the middle. At 2340 × 1080 with scale 1.44 that gives X 1170 and Y 540
        // - 144 = 396.
        Assert.Equal((width / 2f) + ((100 - 100) * scale), drawn.X, 2);
        Assert.Equal((height / 2f) - ((50 + 50) * scale), drawn.Y, 2);
        Assert.Equal(200 * scale, drawn.Width, 2);
        Assert.Equal(100 * scale, drawn.Height, 2);
    }

    /// <summary>
    /// NaN fails ordered comparisons, so a check for "at or below 0" alone would let it through.
    /// The bad size is reported once over three steps, not once a frame, and drawing goes on at
    /// scale 1.
    /// </summary>
    [Theory]
    [InlineData(0, 750)]
    [InlineData(1334, -1)]
    [InlineData(float.NaN, 750)]
    public void AReferenceSideAtOrBelowZeroIsOneErrorAndScaleOne(float refWidth, float refHeight)
    {
        var canvas = Ui.Canvas("Form");
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(refWidth, refHeight);
        Ui.Image(canvas, "Image", new Vector2(10, 10), new Vector2(50, 40));

        Step(3);

        Assert.Equal(1f, canvas.ScaleFactor);
        Assert.Contains("each side must be above 0", Assert.Single(Errors));
        Assert.Equal(new Rect(10, 720 - 50, 50, 40), Assert.Single(Ui.Commands(Backend)).Destination);

        // Mended, then broken again: a new line.
        scaler.ReferenceResolution = new Vector2(640, 360);
        // 360 is half the height of the 720-pixel test screen, hence the factor 2.
        Step();
        Assert.Equal(2f, canvas.ScaleFactor);
        scaler.ReferenceResolution = new Vector2(0, 0);
        Step();
        Assert.Equal(2, Errors.Count);
    }

    [Fact]
    public void AConstantScalerScalesByItsFactor()
    {
        var canvas = Ui.Canvas("Form");
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.ScaleFactor = 2;
        Ui.Image(canvas, "Image", new Vector2(10, 10), new Vector2(50, 40));

        Step();

        // The image's top edge lies (10 + 40) * 2 = 100 pixels above the bottom of the screen.
        Assert.Equal(new Rect(20, 720 - 100, 100, 80), Assert.Single(Ui.Commands(Backend)).Destination);
    }
}
