/*
 * Checks how canvas graphics answer to points and how they are drawn. One test lays a filtered
 * image over another and looks at which comes first in the raycast and what the filter was asked.
 * Another steps a frame and reads the quads the backend received, and the last compares a scaled
 * rectangle's corners with values worked out by hand.
 */
using System.Numerics;

using Vireo.Core;
using Vireo.Drawing;
using Vireo.Media;
using Vireo.Scene;
using Vireo.UI;

namespace Vireo.Tests.UI;

/// <summary>Raycast filters, materials on graphics, world corners and screen points in rectangles.</summary>
public sealed class RaycastFilterTests : EngineTest
{
    public RaycastFilterTests() => new SceneObject("EventSystem").AddComponent<EventSystem>();

    /// <summary>
    /// The cover is hit unless its filter is both enabled and refusing. In the last row the filter
    /// would refuse, but being disabled it has no say.
    /// </summary>
    [Theory]
    [InlineData(true, true, "Cover")]
    [InlineData(false, true, "Under")]
    [InlineData(false, false, "Cover")]
    public void AFilterThatSaysNoLetsThePointThroughToWhatLiesBelow(bool takes, bool filterEnabled, string top)
    {
        var canvas = Ui.Canvas("Form");
        Ui.Image(canvas, "Under", Vector2.Zero, new Vector2(100, 100));
        // Same rectangle as "Under" but added later, so it lies on top and would be the first hit
        // without a filter.
        var cover = Ui.Image(canvas, "Cover", Vector2.Zero, new Vector2(100, 100));
        var filter = cover.SceneObject.AddComponent<Filter>();
        filter.Takes = takes;
        filter.Enabled = filterEnabled;
        Step();

        var results = new List<RaycastResult>();
        EventSystem.Current!.RaycastAll(new PointerEventData { Position = new Vector2(50, 50) }, results);

        Assert.Equal(top, results[0].SceneObject.Name);
        // An enabled filter is asked exactly once, with the screen point unchanged; a disabled one
        // is not asked at all.
        Assert.Equal(filterEnabled ? [new Vector2(50, 50)] : [], filter.Asked);
    }

    [Fact]
    public void AGraphicDrawsThroughItsMaterialWithItsOwnRectangle()
    {
        var canvas = Ui.Canvas("Form");
        var image = Ui.Image(canvas, "Masked", new Vector2(10, 20), new Vector2(300, 200));
        var material = new Material("Mask", new Shader("Shaders/Spot", "void main() {}"));
        material.SetFloat("_Slider", 12.5f);
        material.SetVector("_Center", new Vector4(1, 2, 0, 0));
        image.Material = material;
        Ui.Image(canvas, "Plain", Vector2.Zero, new Vector2(10, 10));
        Step();

        // The quads come in the order the images were added: "Masked", then "Plain".
        var quads = Ui.Commands(Backend).Where(c => c.Kind == DrawKind.Quad).ToList();
        Assert.Same(material, quads[0].Material);
        // The rectangle is local: it starts at zero and leaves out the image's position of (10,
        // 20).
        Assert.Equal(new Rect(0, 0, 300, 200), quads[0].LocalRect);
        Assert.Null(quads[1].Material);
        Assert.Equal(12.5f, material.GetFloat("_Slider"));
        // A property that was not set reads as zero instead of throwing.
        Assert.Equal(0f, material.GetFloat("_Missing"));
        // The shader is found by the last part of its path, whatever the case, as well as by the
        // full path.
        Assert.Same(material.Shader, Shader.Find("spot"));
        Assert.Same(material.Shader, Shader.Find("Shaders/Spot"));
    }

    [Fact]
    public void WorldCornersAndScreenPointsFollowTheCanvasScale()
    {
        // Twice the reference resolution on both axes, so the canvas scale is 2.
        using var screen = Ui.ScreenSize(2560, 1440);
        var canvas = Ui.Canvas("Form");
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        var rect = (RectTransform)Ui.Rect(canvas, "Box", new Vector2(100, 50), new Vector2(200, 100)).Transform;
        Step();

        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);

        // Lower left, upper left, upper right, lower right. Scaled by 2, the position (100, 50)
        // becomes (200, 100) and the size (200, 100) becomes (400, 200), which puts the upper
        // right at (600, 300).
        Assert.Equal([new(200, 100, 0), new(200, 300, 0), new(600, 300, 0), new(600, 100, 0)], corners);
        // The points lie one pixel inside two opposite corners, then one pixel outside the left
        // and top edges.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rect, new Vector2(201, 101), null));
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rect, new Vector2(599, 299), Camera.Main));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rect, new Vector2(199, 200), null));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rect, new Vector2(400, 301), null));
        Assert.Throws<ArgumentException>(() => rect.GetWorldCorners(new Vector3[3]));
    }

    /// <summary>
    /// Gives a fixed answer and records the points it is asked about, so a test can tell a refusal
    /// from not being asked.
    /// </summary>
    private sealed class Filter : Behaviour, ICanvasRaycastFilter
    {
        public bool Takes { get; set; }

        public List<Vector2> Asked { get; } = [];

        public bool IsRaycastLocationValid(Vector2 screenPosition, Camera? eventCamera)
        {
            Asked.Add(screenPosition);
            return Takes;
        }
    }
}
