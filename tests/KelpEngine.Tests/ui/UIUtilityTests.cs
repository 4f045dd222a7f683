/*
 * Checks the static UI helpers: clamping, conversion between screen, world and canvas points, and
 * walks over a tree of scene objects. The conversion tests rest on a 1280x720 screen, whose centre
 * is (640, 360). The tree test builds its objects directly, without opening a form.
 */
using System.Numerics;

using KelpEngine.Frond;

using Vireo.Scene;
using Vireo.UI;

namespace KelpEngine.Tests.Ui;

/// <summary>The static helpers the forms and scripts use.</summary>
public sealed class UIUtilityTests : FormTest
{
    [Theory]
    [InlineData(-1f, 0f, 1f, 0f)]
    [InlineData(0.5f, 0f, 1f, 0.5f)]
    [InlineData(2f, 0f, 1f, 1f)]
    public void ValueInRangeClampsToTheBounds(float value, float min, float max, float expected) =>
        Assert.Equal(expected, UIUtility.ValueInRange(value, min, max));

    /// <summary>
    /// The screen centre maps to x and y of 0 at the given depth, and the corner 360 pixels higher
    /// to y = 50; converting that corner back must give the same pixels. Without a camera, x and y
    /// pass through, the depth becomes z, and the way back drops z.
    /// </summary>
    [Fact]
    public void PointsPassThroughTheFormCameraAndUnchangedWithoutOne()
    {
        var camera = Root.FormCamera!;
        var world = UIUtility.ScreenToWorldPoint(camera, new Vector2(640, 360), 5);
        Assert.Equal(new Vector3(0, 0, 5), world);
        var corner = UIUtility.ScreenToWorldPoint(camera, new Vector2(1280, 720), 5);
        Assert.Equal(50f, corner.Y, 0.001f);
        Assert.Equal(new Vector2(1280, 720), UIUtility.WorldToScreenPoint(camera, corner));

        Assert.Equal(new Vector3(7, 8, 9), UIUtility.ScreenToWorldPoint(null, new Vector2(7, 8), 9));
        Assert.Equal(new Vector2(7, 8), UIUtility.WorldToScreenPoint(null, new Vector3(7, 8, 9)));
    }

    [Fact]
    public void AWorldPointLandsInTheCanvasRectanglesLocalSpace()
    {
        var form = Open("UI/Canvas", camera: false);
        // With a constant pixel size a canvas unit is a pixel, so (740, 410) less the centre (640,
        // 360) gives (100, 50). The input's z of 3 must not carry over.
        form.GetComponent<CanvasScaler>()!.UiScaleMode = ScaleMode.ConstantPixelSize;
        Step();

        // The overlay canvas covers the screen around its centre; the screen's centre is its origin.
        var local = UIUtility.WorldToUIPoint(form.GetComponent<Canvas>(), null, new Vector3(740, 410, 3));
        Assert.Equal(new Vector3(100, 50, 0), local);
    }

    [Fact]
    public void SearchesIncludeInactiveObjectsAndLayersReachEveryDescendant()
    {
        var root = SceneObject.CreateUI("Root");
        var child = SceneObject.CreateUI("Child");
        child.Transform.SetParent(root.Transform, false);
        var grandChild = SceneObject.CreateUI("GrandChild");
        grandChild.Transform.SetParent(child.Transform, false);
        // Switching off the middle object makes the grandchild inactive too, so a search that
        // skipped inactive branches would miss the widget.
        child.SetActive(false);
        var widget = grandChild.AddComponent<UIDepthCtr>();

        Assert.Same(widget, UIUtility.GetComponentInChildren<UIComponent>(root));
        Assert.Null(UIUtility.GetComponentInChildren<UIComponent>(null));
        // The array has a single slot, so the second call must neither write past its end nor
        // raise the count to 2.
        var found = new UIComponent[1];
        int count = 0;
        UIUtility.GetComponentsInChildren(root, found, ref count);
        UIUtility.GetComponentsInChildren(root, found, ref count);
        Assert.Equal((1, widget), (count, found[0]));

        UIUtility.SetGameObjectLayer(root, UIUtility.c_hideLayer);
        Assert.Equal([31, 31, 31], new[] { root.Layer, child.Layer, grandChild.Layer });
    }
}
