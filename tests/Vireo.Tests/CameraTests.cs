/*
 * Checks how cameras convert between world, screen and viewport space, how rays are cast, which
 * camera counts as main, and how screen points map into rectangles. The constructor fixes the
 * screen at 1280 by 720 and Dispose puts the former size back, because the size is shared static
 * state and the expected pixel values depend on it. Tests build cameras through the helpers at the
 * end and compare results with a tolerance that grows with the expected size.
 */
using System.Numerics;

using Vireo.Core;
using Vireo.Scene;
using Vireo.Templates;

namespace Vireo.Tests;

public sealed class CameraTests : EngineTest
{
    private const float Tolerance = 1e-3f;
    /// <summary>
    /// Field initialisers run before the constructor body, so these hold the size from before the
    /// test changes it.
    /// </summary>
    private readonly int _screenWidth = Screen.Width;
    private readonly int _screenHeight = Screen.Height;

    public CameraTests()
    {
        Screen.Width = 1280;
        Screen.Height = 720;
    }

    /// <summary>Camera placements: orthographic or not, position, angles, viewport rectangle.</summary>
    public static TheoryData<bool, Vector3, Vector3, Rect> Cameras => new()
    {
        { true, Vector3.Zero, Vector3.Zero, new(0, 0, 1, 1) },
        { false, Vector3.Zero, Vector3.Zero, new(0, 0, 1, 1) },
        { false, new(3, -2, 7), new(20, 130, 10), new(0, 0, 1, 1) },
        { true, new(-5, 1, 2), new(300, 45, 80), new(0.25f, 0.1f, 0.5f, 0.6f) },
        { false, new(0, 10, -10), new(45, 0, 0), new(0.5f, 0.5f, 0.5f, 0.5f) },
    };

    [Theory]
    [MemberData(nameof(Cameras))]
    public void WorldScreenAndViewportPointsConvertBothWays(bool orthographic, Vector3 position, Vector3 angles, Rect viewport)
    {
        var camera = MakeCamera(orthographic, position, angles, viewport);
        // Depths from 0.7 to 40 and offsets to both sides test the conversions near, far and off
        // centre.
        Vector3[] offsets = [new(0, 0, 5), new(1.5f, -2, 12), new(-3, 4, 0.7f), new(0.1f, 0.2f, 40)];
        foreach (var offset in offsets)
        {
            // A point placed in front of the camera, in its own axes.
            var world = camera.Transform.TransformPoint(offset);

            var screen = camera.WorldToScreenPoint(world);
            var viewportPoint = camera.WorldToViewportPoint(world);

            // The z of a screen point is the depth along the camera's view axis in world units,
            // which is what lets the point be converted back.
            AssertClose(offset.Z, screen.Z);
            AssertClose(world, camera.ScreenToWorldPoint(screen));
            AssertClose(world, camera.ViewportToWorldPoint(viewportPoint));
            AssertClose(screen, camera.ViewportToScreenPoint(viewportPoint));
            // The remaining checks close the circle between the three spaces, including for
            // viewports that cover only part of the screen.
            AssertClose(viewportPoint, camera.ScreenToViewportPoint(screen));
        }
    }

    [Fact]
    public void AnOrthographicCameraMapsItsViewOntoTheScreen()
    {
        var camera = MakeCamera(true, Vector3.Zero, Vector3.Zero, new Rect(0, 0, 1, 1));
        camera.OrthographicSize = 5;
        // The orthographic size is half the view's height, so half the width is 5 * 1280 / 720,
        // about 8.89.
        float halfWidth = 5 * 1280f / 720f;

        AssertClose(new Vector3(640, 360, 10), camera.WorldToScreenPoint(new Vector3(0, 0, 10)));
        // The upper right corner of the view lands on (1280, 720), so screen y grows upwards; the
        // lower left corner is viewport (0, 0).
        AssertClose(new Vector3(1280, 720, 3), camera.WorldToScreenPoint(new Vector3(halfWidth, 5, 3)));
        AssertClose(new Vector3(0, 0, 3), camera.WorldToViewportPoint(new Vector3(-halfWidth, -5, 3)));
    }

    [Fact]
    public void APerspectiveCameraShrinksWithDistance()
    {
        // A field of view of 90 degrees sees 10 units up and down at a distance of 10.
        var camera = MakeCamera(false, new Vector3(0, 0, -10), Vector3.Zero, new Rect(0, 0, 1, 1));
        camera.FieldOfView = 90;
        float aspect = 1280f / 720f;

        AssertClose(new Vector3(640, 360, 10), camera.WorldToScreenPoint(Vector3.Zero));
        AssertClose(new Vector3(1280, 720, 10), camera.WorldToScreenPoint(new Vector3(10 * aspect, 10, 0)));
        // The same offset at twice the distance covers half as many pixels from the centre: 640 +
        // 320 = 960 and 360 + 180 = 540.
        AssertClose(new Vector3(960, 540, 20), camera.WorldToScreenPoint(new Vector3(10 * aspect, 10, 10)));
    }

    [Fact]
    public void ACameraLooksAlongItsOwnBlueAxis()
    {
        // Turned a quarter about y, the camera looks along the world's x axis.
        var camera = MakeCamera(false, Vector3.Zero, new Vector3(0, 90, 0), new Rect(0, 0, 1, 1));

        AssertClose(new Vector3(640, 360, 10), camera.WorldToScreenPoint(new Vector3(10, 0, 0)));
        AssertClose(Vector3.UnitX, camera.ScreenPointToRay(new Vector2(640, 360)).Direction);
        // A point behind the camera is recognised by its negative depth.
        Assert.True(camera.WorldToScreenPoint(new Vector3(-10, 0, 0)).Z < 0);
    }

    [Fact]
    public void RaysStartOnTheNearPlaneAndPassThroughTheScreenPoint()
    {
        var perspective = MakeCamera(false, new Vector3(1, 2, 3), new Vector3(10, 20, 0), new Rect(0, 0, 1, 1));
        var orthographic = MakeCamera(true, new Vector3(1, 2, 3), new Vector3(10, 20, 0), new Rect(0, 0, 1, 1));
        var screen = new Vector2(200, 650);

        foreach (var camera in new[] { perspective, orthographic })
        {
            var ray = camera.ScreenPointToRay(screen);
            // The origin's depth equals the near plane's distance, so a ray does not start at the
            // camera's position.
            AssertClose(camera.NearClipPlane, camera.WorldToScreenPoint(ray.Origin).Z);
            var far = camera.WorldToScreenPoint(ray.GetPoint(50));
            // A point 50 units along the ray must still project to (200, 650), for both kinds of
            // camera.
            AssertClose(screen, new Vector2(far.X, far.Y));
        }

        // Orthographic rays are parallel, so the direction is the camera's forward even for a
        // point off centre.
        AssertClose(orthographic.Transform.Forward, orthographic.ScreenPointToRay(screen).Direction);
    }

    [Fact]
    public void TheMainCameraIsTheFirstEnabledCameraTaggedMainCamera()
    {
        var untagged = new SceneObject("Plain").AddComponent<Camera>();
        // A camera without the tag is not used as a fallback.
        Assert.Null(Camera.Main);

        var first = MainCamera("First");
        var second = MainCamera("Second");
        Assert.Same(first, Camera.Main);

        first.Enabled = false;
        Assert.Same(second, Camera.Main);

        // Deactivating the object rules its camera out just as disabling the component does.
        second.SceneObject.SetActive(false);
        Assert.Null(Camera.Main);

        // Enabled again first, so that only the destruction can explain the null below.
        first.Enabled = true;
        EngineObject.DestroyImmediate(first.SceneObject);
        Assert.Null(Camera.Main);
        // The second camera is alive but inactive, so it is missing from this list as well.
        Assert.Equal([untagged], Camera.AllCameras);
    }

    [Fact]
    public void AScreenPointLandsInARectanglesLocalSpace()
    {
        // One world unit per pixel: an orthographic size of half the screen's height.
        var camera = MakeCamera(true, new Vector3(0, 0, -10), Vector3.Zero, new Rect(0, 0, 1, 1));
        camera.OrthographicSize = 360;
        var rect = (RectTransform)SceneObject.CreateUI("Panel").Transform;
        rect.Position = new Vector3(100, 50, 0);

        // The panel at (100, 50) appears at 640 + 100 and 360 + 50, so this screen point hits its
        // pivot.
        Assert.True(rect.ScreenPointToLocalPoint(new Vector2(740, 410), camera, out var atPivot));
        AssertClose(Vector2.Zero, atPivot);
        Assert.True(rect.ScreenPointToLocalPoint(new Vector2(640, 360), camera, out var centre));
        // The screen's centre is world (0, 0), which is (-100, -50) as seen from the pivot.
        AssertClose(new Vector2(-100, -50), centre);

        rect.LocalScale = new Vector3(2, 2, 1);
        rect.LocalEulerAngles = new Vector3(0, 0, 90);
        // The point is 20 pixels above the pivot. After the quarter turn up is the panel's local
        // x, and the scale of 2 halves the distance to 10.
        Assert.True(rect.ScreenPointToLocalPoint(new Vector2(740, 430), camera, out var turned));
        AssertClose(new Vector2(10, 0), turned);

        // Without a camera, screen points are world points.
        Assert.True(rect.ScreenPointToLocalPoint(new Vector2(100, 70), null, out var overlay));
        // Again 20 units above the pivot at (100, 50), so turn and scale give the same (10, 0).
        AssertClose(new Vector2(10, 0), overlay);

        // Seen edge on, the rectangle's plane is never met.
        rect.LocalEulerAngles = new Vector3(0, 90, 0);
        Assert.False(rect.ScreenPointToLocalPoint(new Vector2(740, 410), camera, out var missed));
        // On failure the out value is zero, so callers must check the result to tell a miss from a
        // hit on the pivot.
        Assert.Equal(Vector2.Zero, missed);
    }

    public override void Dispose()
    {
        // Restores the static size so that tests run later are not affected.
        Screen.Width = _screenWidth;
        Screen.Height = _screenHeight;
        base.Dispose();
    }

    /// <summary>
    /// Makes an enabled camera on a tagged object; the order of the calls decides which one is
    /// first.
    /// </summary>
    private static Camera MainCamera(string name)
    {
        var go = new SceneObject(name) { Tag = Camera.MainCameraTag };
        return go.AddComponent<Camera>();
    }

    /// <summary>
    /// Clip planes, field of view and orthographic size keep their defaults, so tests that rely on
    /// such values set them afterwards.
    /// </summary>
    private static Camera MakeCamera(bool orthographic, Vector3 position, Vector3 angles, Rect viewport)
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Orthographic = orthographic;
        camera.Rect = viewport;
        camera.Transform.Position = position;
        camera.Transform.EulerAngles = angles;
        return camera;
    }

    /// <summary>
    /// The tolerance is absolute up to 1 and relative above: an expected 0 allows 0.001, an
    /// expected 1280 allows 1.28.
    /// </summary>
    private static void AssertClose(float expected, float actual) =>
        Assert.True(MathF.Abs(expected - actual) <= Tolerance * MathF.Max(1, MathF.Abs(expected)), $"expected {expected}, got {actual}");

    /// <summary>
    /// The vector forms scale by the length of the whole expected vector, so a small component
    /// beside a large one is checked less strictly.
    /// </summary>
    private static void AssertClose(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) <= Tolerance * MathF.Max(1, expected.Length()), $"expected {expected}, got {actual}");

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) <= Tolerance * MathF.Max(1, expected.Length()), $"expected {expected}, got {actual}");
}
