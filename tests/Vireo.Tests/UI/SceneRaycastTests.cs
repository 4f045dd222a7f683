/*
 * Casts the pointer through an orthographic camera at 2D colliders, with canvas images in front.
 * One test reads the raycast list for its order, distances and the exact edge of a circle; the
 * other clicks and reads what the listeners wrote to _heard. Screen points are computed from the
 * fixed scale of 72 pixels a unit, not by the camera, so the tests also check that the camera's
 * mapping agrees.
 */
using System.Numerics;

using Vireo.Core;
using Vireo.Physics;
using Vireo.Scene;
using Vireo.UI;

namespace Vireo.Tests.UI;

/// <summary>The pointer on scene objects: a camera's 2D raycaster lists colliders under the pointer after the canvases, the nearest first.</summary>
public sealed class SceneRaycastTests : EngineTest
{
    // An orthographic camera 10 units high over 720 pixels: 72 pixels a unit, (0, 0) at the middle.
    private const float PixelsPerUnit = 72;

    private readonly List<string> _heard = [];
    private readonly Camera _camera;

    public SceneRaycastTests()
    {
        var events = new SceneObject("EventSystem");
        events.AddComponent<EventSystem>();
        events.AddComponent<StandaloneInputModule>();
        var cam = new SceneObject("Camera");
        cam.Transform.Position = new Vector3(0, 0, -10);
        _camera = cam.AddComponent<Camera>();
        _camera.Orthographic = true;
        _camera.OrthographicSize = 5;
        // Clears bit 8 only, so the camera leaves out layer 8.
        _camera.CullingMask = ~(1 << 8);
        cam.AddComponent<Physics2DRaycaster>();
    }

    /// <summary>
    /// Offsets from the screen's middle: on a 1280 by 720 screen, (0.1, 0.1) gives (647.2, 367.2).
    /// </summary>
    private static Vector2 ScreenOf(float x, float y) => new((Screen.Width / 2f) + (x * PixelsPerUnit), (Screen.Height / 2f) + (y * PixelsPerUnit));

    /// <summary>
    /// Both shapes reach 1 unit from the centre along the axes, but the circle leaves out the
    /// corners that the box fills.
    /// </summary>
    private static SceneObject Target(string name, Vector3 at, bool circle = false, int layer = 0)
    {
        var go = new SceneObject(name) { Layer = layer };
        go.Transform.Position = at;
        if (circle)
        {
            go.AddComponent<CircleCollider2D>().Radius = 1;
        }
        else
        {
            go.AddComponent<BoxCollider2D>().Size = new Vector2(2, 2);
        }

        return go;
    }

    /// <summary>
    /// The farther object is created first, so creation order cannot account for "Near" being
    /// listed before it.
    /// </summary>
    [Fact]
    public void SceneObjectsComeAfterTheCanvasesNearestFirstOnTheCamerasLayers()
    {
        Target("Far", new Vector3(0.5f, 0, 3), circle: true);
        Target("Near", new Vector3(-0.5f, 0, 1));
        // Nearer than "Near" and under the pointer, so only its layer keeps it off the list.
        Target("Hidden", new Vector3(0, 0, 0), layer: 8);
        Target("Behind", new Vector3(0, 0, -20));
        // Spans x 3..5 and y 2..4, away from the points cast here.
        Target("Elsewhere", new Vector3(4, 3, 0));
        var canvas = Ui.Canvas("Overlay", 0);
        Ui.Image(canvas, "Badge", new Vector2(600, 320), new Vector2(80, 80));
        Step();

        var results = new List<RaycastResult>();
        EventSystem.Current!.RaycastAll(new PointerEventData { Position = ScreenOf(0.1f, 0.1f) }, results);

        Assert.Equal(["Badge", "Near", "Far"], results.Select(r => r.SceneObject.Name));
        // Measured from the near plane, 0.3 in front of the camera.
        Assert.Equal(10.7f, results[1].Distance, 3);
        Assert.Equal(12.7f, results[2].Distance, 3);
        Assert.Null(results[1].Graphic);

        // The circle's edge: inside at 0.95 units from its centre, outside at 1.05.
        EventSystem.Current!.RaycastAll(new PointerEventData { Position = ScreenOf(1.45f, 0) }, results);
        // The same list is passed again and holds only the new hit, so RaycastAll replaces earlier
        // results. At x = 1.45 the pointer is past the badge and past "Near", whose box ends at x
        // = 0.5.
        Assert.Equal(["Far"], results.Select(r => r.SceneObject.Name));
        EventSystem.Current!.RaycastAll(new PointerEventData { Position = ScreenOf(1.55f, 0) }, results);
        Assert.Empty(results);
    }

    /// <summary>
    /// The same click is made in both rows; only the cover's place differs, and with it who hears
    /// the press.
    /// </summary>
    [Theory]
    [InlineData(false, "E down|E up|E click")]
    [InlineData(true, "C down|C up|C click")]
    public void AClickOnASceneObjectReachesItsHandlerUnlessAGraphicCoversIt(bool covered, string expected)
    {
        var parent = new SceneObject("Enemy");
        var body = Target("Body", new Vector3(2, 1, 0));
        // Keeps the body at (2, 1, 0) in the world; the listener is on the parent, so the click
        // has to travel up to it.
        body.Transform.SetParent(parent.Transform, true);
        Listen(parent, "E");

        // The body's middle is at (784, 432) in canvas pixels from the lower-left corner.
        var canvas = Ui.Canvas("Overlay", 0);
        // From (744, 392) the 80-pixel cover is centred on the body; from (0, 0) it sits in the
        // corner, clear of the click.
        var cover = Ui.Image(canvas, "Cover", covered ? new Vector2(744, 392) : new Vector2(0, 0), new Vector2(80, 80)).SceneObject;
        Listen(cover, "C");
        Step();

        Pointer.Click(ScreenOf(2, 1));
        Step();
        Assert.Equal(expected, string.Join('|', _heard));
    }

    /// <summary>
    /// Points the listener at the test's list, so events from the enemy and the cover end up in one
    /// sequence.
    /// </summary>
    private void Listen(SceneObject so, string name)
    {
        var listener = so.AddComponent<Listener>();
        listener.Name = name;
        listener.Heard = _heard;
    }

    /// <summary>
    /// Handles no enter or exit, so the hover caused by the click leaves no entry in the record.
    /// </summary>
    private sealed class Listener : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public List<string> Heard { get; set; } = [];

        public void OnPointerDown(PointerEventData eventData) => Heard.Add(Name + " down");

        public void OnPointerUp(PointerEventData eventData) => Heard.Add(Name + " up");

        public void OnPointerClick(PointerEventData eventData) => Heard.Add(Name + " click");
    }
}
