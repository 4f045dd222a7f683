/*
 * Casts pointer rays from a perspective camera at z = -10 into a scene of 3D colliders, one flat
 * collider and canvas images. Some tests ask for the hit list itself, through the event system or
 * from the raycaster alone, and check its order, distances and reach. The others move and press
 * the pointer, step the engine and read what the listeners wrote. The listeners share _heard, so
 * the order of events across objects can be compared as one string joined with bars.
 */
using System.Numerics;

using Vireo.Core;
using Vireo.Physics;
using Vireo.Scene;
using Vireo.UI;

namespace Vireo.Tests.UI;

/// <summary>
/// The pointer on 3D scene objects: a perspective camera's physics raycaster lists the colliders
/// its ray reaches between the near and far planes after the canvases, nearest first and sorted
/// together with the 2D raycaster's objects, and the event system sends those objects the
/// pointer's enter, exit, down, up and click.
/// </summary>
public sealed class PhysicsRaycastTests : EngineTest
{
    /// <summary>
    /// Left out of the camera's culling mask, while the next layer is left out of the raycaster's
    /// event mask. Keeping them apart shows that either mask alone is enough to hide a collider
    /// from the pointer.
    /// </summary>
    private const int CulledLayer = 8;
    private const int UnlistenedLayer = 9;

    private readonly List<string> _heard = [];
    private readonly Camera _camera;
    private readonly PhysicsRaycaster _raycaster;

    public PhysicsRaycastTests()
    {
        var events = new SceneObject("EventSystem");
        events.AddComponent<EventSystem>();
        events.AddComponent<StandaloneInputModule>();
        var cam = new SceneObject("Camera");
        cam.Transform.Position = new Vector3(0, 0, -10);
        _camera = cam.AddComponent<Camera>();
        _camera.FieldOfView = 60;
        // The complement of a single bit: layer 8 is off and the other layers stay on.
        _camera.CullingMask = ~(1 << CulledLayer);
        _raycaster = cam.AddComponent<PhysicsRaycaster>();
        _raycaster.EventMask = ~(1 << UnlistenedLayer);
    }

    /// <summary>
    /// Projects through the camera under test and drops the depth, so a ray cast from the result
    /// passes through the given world point.
    /// </summary>
    private Vector2 ScreenOf(Vector3 world)
    {
        var s = _camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// The size is the full edge length: a box of size 2 at z = 0 has its front face at z = -1,
    /// which is where a ray from the camera meets it.
    /// </summary>
    private static SceneObject Box(string name, Vector3 at, float size = 2, int layer = 0)
    {
        var go = new SceneObject(name) { Layer = layer };
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>().Size = new Vector3(size);
        return go;
    }

    /// <summary>
    /// Puts one object in the scene for each reason to be listed or left out, then reads the whole
    /// list at once, so a wrong hit shows up by name.
    /// </summary>
    [Fact]
    public void CollidersComeAfterTheCanvasesNearestFirstTogetherWithFlatOnesAndOnlyOnTheListenedLayers()
    {
        Box("Near", new Vector3(0, 0, 0));
        var far = new SceneObject("Far");
        far.Transform.Position = new Vector3(0, 0, 5);
        far.AddComponent<SphereCollider>().Radius = 1.5f;
        Box("Culled", new Vector3(0, 0, 2), layer: CulledLayer);
        Box("Unlistened", new Vector3(0, 0, 3), layer: UnlistenedLayer);
        // The camera stands at z = -10 and looks towards greater z, so this box is at its back.
        Box("Behind", new Vector3(0, 0, -20));
        Box("Off", new Vector3(0, 0, 4)).GetComponent<BoxCollider>()!.Enabled = false;
        // Spans x 5..7 and y 2..4, clear of the ray down the middle of the view.
        Box("Elsewhere", new Vector3(6, 3, 0));
        // Lies in depth between the front of "Near" and the front of "Far", so the expected order
        // holds only if 2D and 3D hits are sorted together.
        var flat = new SceneObject("Flat");
        flat.Transform.Position = new Vector3(0, 0, 1);
        flat.AddComponent<BoxCollider2D>().Size = new Vector2(2, 2);
        _camera.SceneObject.AddComponent<Physics2DRaycaster>();
        var canvas = Ui.Canvas("Overlay", 0);
        // Covers 600..680 by 320..400, around the screen's middle at (640, 360) where the ray is
        // cast.
        Ui.Image(canvas, "Badge", new Vector2(600, 320), new Vector2(80, 80));
        Step();

        var results = new List<RaycastResult>();
        EventSystem.Current!.RaycastAll(new PointerEventData { Position = ScreenOf(Vector3.Zero) }, results);

        Assert.Equal(["Badge", "Near", "Flat", "Far"], results.Select(r => r.SceneObject.Name));

        // Along the ray from the near plane at z = -9.7: the box's face at -1, the flat collider at
        // 1, the sphere's front at 3.5.
        Assert.Equal(8.7f, results[1].Distance, 3);
        Assert.Equal(10.7f, results[2].Distance, 3);
        Assert.Equal(13.2f, results[3].Distance, 3);
        Assert.Same(_raycaster, results[1].Raycaster);
        // A collider hit carries no graphic.
        Assert.Null(results[1].Graphic);
    }

    /// <summary>
    /// Each row gives a description, the box's centre, its edge length and whether it is reached.
    /// With an edge of 0.2 the front face is 0.1 before the centre: 9.5 puts it at z = 9.4, inside
    /// the far plane, and 10.5 puts it at 10.4, beyond it.
    /// </summary>
    public static TheoryData<string, Vector3, float, bool> FarPlaneCases => new()
    {
        // The far plane at z = 10 (20 in front of the camera).
        { "straight ahead, in front of the far plane", new Vector3(0, 0, 9.5f), 0.2f, true },
        { "straight ahead, past the far plane", new Vector3(0, 0, 10.5f), 0.2f, false },

        // Reached 20.3 along a slanted ray: further than the planes' 19.7 apart, still before the far plane.
        { "at a slant, in front of the far plane", new Vector3(6, 0, 9.8f), 0.2f, true },
        { "at a slant, past the far plane", new Vector3(6, 0, 10.3f), 0.2f, false },
    };

    [Theory]
    [MemberData(nameof(FarPlaneCases))]
    public void ARayReachesAsFarAsTheFarPlaneWhereverItPointsInTheView(string what, Vector3 at, float size, bool reached)
    {
        _camera.FarClipPlane = 20;
        Box("Target", at, size);
        var results = new List<RaycastResult>();
        // Asks the raycaster directly, without the event system, so the list holds its hits alone.
        _raycaster.Raycast(ScreenOf(at), results);

        // The comparison is between two booleans, so the message supplies the case and the hit
        // count when it fails.
        Assert.True(reached == (results.Count == 1), what + ": " + results.Count + " hits");
    }

    /// <summary>
    /// The listener sits on the parent and the collider on the child, so the events heard here have
    /// travelled up from the object that was hit.
    /// </summary>
    [Fact]
    public void TheHoverEntersAndLeavesAndAPressGivesDownUpAndClickOnlyWhenReleasedOverIt()
    {
        var prize = new SceneObject("Prize");
        var body = Box("Body", new Vector3(1, 1, 2));
        // Passing true keeps the world position, so the body stays at (1, 1, 2), where the pointer
        // will aim.
        body.Transform.SetParent(prize.Transform, true);
        Listen(prize, "P");
        var on = ScreenOf(new Vector3(1, 1, 2));
        var off = ScreenOf(new Vector3(-4, -2, 2));
        Step();

        // Starts away from the body, which spans 0..2 in x and y, so the enter comes from the move
        // that follows.
        Pointer.MoveTo(off);
        Step();
        Pointer.MoveTo(on);
        Step();
        Assert.Equal("P enter", Heard());

        Pointer.Press(on);
        Pointer.Release(on);
        Step();
        Assert.Equal("P down|P up|P click", Heard());

        // Released away from the body, the press still ends with an up for the object that took
        // it, but without a click. The exit is heard before that up.
        Pointer.Press(on);
        Pointer.MoveTo(off);
        Pointer.Release(off);
        Step();
        Assert.Equal("P down|P exit|P up", Heard());

        // The object moved under a resting pointer is entered at the next report.
        body.Transform.Position = new Vector3(-4, -2, 2);
        // The pointer is already at this point; repeating the move supplies the report that lets
        // the hover notice the body.
        Pointer.MoveTo(off);
        Step();
        Assert.Equal("P enter", Heard());
    }

    /// <summary>
    /// Pairs a setup name, matched by the switch in the test below, with the press events expected;
    /// an empty string means no listener hears any. "plain" has no case there and leaves the scene
    /// as built.
    /// </summary>
    public static TheoryData<string, string> ClickCases => new()
    {
        { "plain", "A down|A up|A click" },
        { "nearer box in front", "B down|B up|B click" },
        { "graphic over it", "C down|C up|C click" },
        { "on a culled layer", string.Empty },
        { "on a layer the raycaster does not listen to", string.Empty },
        { "collider switched off", string.Empty },
        { "raycaster switched off", string.Empty },
        { "object inactive", string.Empty },
    };

    /// <summary>
    /// Starts from one listening box with its front at z = 2, changes one thing about the scene,
    /// then clicks the middle of the view.
    /// </summary>
    [Theory]
    [MemberData(nameof(ClickCases))]
    public void AClickGoesToTheNearestListenedColliderUnlessAGraphicCoversIt(string setup, string expected)
    {
        var target = Box("A", new Vector3(0, 0, 3));
        Listen(target, "A");
        switch (setup)
        {
            // B spans -0.5..1.5 in x and y, so it still covers the middle, and its front at z = -1
            // comes before A's at z = 2.
            case "nearer box in front":
                // Put after A, so only the distance puts it first.
                Listen(Box("B", new Vector3(0.5f, 0.5f, 0)), "B");
                break;
            case "graphic over it":
                var canvas = Ui.Canvas("Overlay", 0);
                Listen(Ui.Image(canvas, "C", new Vector2(600, 320), new Vector2(80, 80)).SceneObject, "C");
                break;
            case "on a culled layer":
                target.Layer = CulledLayer;
                break;
            case "on a layer the raycaster does not listen to":
                target.Layer = UnlistenedLayer;
                break;
            case "collider switched off":
                target.GetComponent<BoxCollider>()!.Enabled = false;
                break;
            case "raycaster switched off":
                _raycaster.Enabled = false;
                break;
            case "object inactive":
                target.SetActive(false);
                break;
        }

        Step();
        Pointer.Click(ScreenOf(new Vector3(0, 0, 3)));
        Step();

        // Hover events are dropped, as the click also brings the pointer onto the object; the
        // expected strings cover down, up and click alone.
        Assert.Equal(expected, string.Join('|', _heard.Where(h => !h.EndsWith("enter", StringComparison.Ordinal) && !h.EndsWith("exit", StringComparison.Ordinal))));
    }

    /// <summary>
    /// Empties the record as it reads it, so a later call returns only what was heard since this
    /// one.
    /// </summary>
    private string Heard()
    {
        string text = string.Join('|', _heard);
        _heard.Clear();
        return text;
    }

    /// <summary>
    /// Hands the listener the test's own list. Until then it writes to a private one, so call this
    /// before stepping the pointer's events.
    /// </summary>
    private void Listen(SceneObject so, string name)
    {
        var listener = so.AddComponent<Listener>();
        listener.Name = name;
        listener.Heard = _heard;
    }

    /// <summary>
    /// Writes its name and the event's word for the five pointer events it handles. Name is not
    /// declared here but comes from the base type.
    /// </summary>
    private sealed class Listener : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
    {
        public List<string> Heard { get; set; } = [];

        public void OnPointerDown(PointerEventData eventData) => Heard.Add(Name + " down");

        public void OnPointerUp(PointerEventData eventData) => Heard.Add(Name + " up");

        public void OnPointerClick(PointerEventData eventData) => Heard.Add(Name + " click");

        public void OnPointerEnter(PointerEventData eventData) => Heard.Add(Name + " enter");

        public void OnPointerExit(PointerEventData eventData) => Heard.Add(Name + " exit");
    }
}
