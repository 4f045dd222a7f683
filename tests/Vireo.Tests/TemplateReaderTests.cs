/*
 * Checks how JSON templates become object hierarchies, and how broken ones are reported. The
 * constructor registers the probe component and writes two assets, a text and a prefab, that the
 * full template refers to. Tests write further prefabs into the temporary install and load them
 * through `BuiltInResources`; the broken ones also go straight to `TemplateReader`, which throws
 * where the loader logs and returns null. `TemplateProbe` receives the field values and counts its
 * callbacks, which shows whether an object is live.
 */
using System.Numerics;
using System.Text;
using TestPeers;

using Vireo.Core;
using Vireo.Resources;
using Vireo.Scene;
using Vireo.Templates;

namespace Vireo.Tests;

public sealed class TemplateReaderTests : EngineTest
{
    /// <summary>
    /// Order matters here: Grandchild comes before its parent Child, and Root refers to ids 10, 11
    /// and 12 further down, so objects must exist before parents and references are connected.
    /// Objects and components draw their ids from one number space, which lets a `$ref` name
    /// either. `enabled` is false so that creation and enabling can be told apart.
    /// </summary>
    private const string Full = """
        [
          {"id": 1, "name": "Root", "layer": 5, "tag": "Player", "components": [
            {"id": 2, "type": "RectTransform", "fields": {"SizeDelta": [400, 200], "LocalPosition": [1, 2, 3]}},
            {"id": 3, "type": "TemplateProbe", "fields": {
              "Count": 7, "Speed": 1.5, "Title": "你好", "Flag": true, "Mode": "Running", "Offset": [1, 2, 3],
              "Turn": [0, 0, 0, 1], "Numbers": [1, 2, 3], "Words": ["a", "b"],
              "Other": {"$ref": 10}, "OtherTransform": {"$ref": 11}, "Parts": [{"$ref": 12}, {"$ref": 2}, null],
              "Entry": {"Target": {"$ref": 12}, "Label": "cam", "Values": [4, 5]},
              "Text": {"$asset": "Notes/Readme"}, "SharedCamera": {"$asset": "Shared/Cam"}, "enabled": false}}
          ]},
          {"id": 20, "name": "Grandchild", "parent": 10, "components": [{"type": "Transform", "fields": {"LocalEulerAngles": [0, 90, 0]}}]},
          {"id": 10, "name": "Child", "parent": 1, "active": false, "components": [
            {"id": 11, "type": "RectTransform", "fields": {"AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [-20, -10]}},
            {"id": 12, "type": "Camera", "fields": {"Orthographic": true, "OrthographicSize": 3}}
          ]},
          {"id": 30, "name": "Second", "parent": 1}
        ]
        """;

    private readonly TempInstall _install = new();

    public TemplateReaderTests()
    {
        ComponentRegistry.Register<TemplateProbe>();
        _install.Write("Notes/Readme.txt", "read me");
        _install.Write("Shared/Cam.prefab", """[{"id": 1, "name": "Cam", "components": [{"type": "Camera"}]}]""");
    }

    [Fact]
    public void ATemplateBuildsItsHierarchyComponentsAndFields()
    {
        var root = BuiltInResources.Load<SceneObject>("Panels/Full")!;
        // Nothing has been written yet. The load that follows must succeed, so a miss may not be
        // remembered.
        Assert.Null(root);
        _install.Write("Panels/Full.prefab", Full);
        root = BuiltInResources.Load<SceneObject>("Panels/Full")!;

        Assert.Equal(("Root", 5, "Player"), (root.Name, root.Layer, root.Tag));
        var rect = Assert.IsType<RectTransform>(root.Transform);
        Assert.Equal(new Vector3(1, 2, 3), rect.LocalPosition);
        // Children keep the order of the file; Grandchild belongs to Child and is not counted
        // here.
        Assert.Equal(["Child", "Second"], Enumerable.Range(0, rect.ChildCount).Select(i => rect.GetChild(i).SceneObject.Name));
        var child = rect.Find("Child")!;
        var grandchild = rect.Find("Child/Grandchild")!;
        Assert.False(child.SceneObject.ActiveSelf);
        // Grandchild is active itself, but its parent is not, so it is inactive in the hierarchy.
        Assert.False(grandchild.SceneObject.ActiveInHierarchy);
        Assert.True(grandchild.SceneObject.ActiveSelf);
        // The anchors span the whole parent, so the size is the parent's plus the delta: 400 - 20
        // = 380 and 200 - 10 = 190.
        Assert.Equal(new Vector2(380, 190), ((RectTransform)child).Rect.Size);
        Assert.Equal(90, grandchild.LocalEulerAngles.Y, 3);
        var camera = child.SceneObject.GetComponent<Camera>()!;
        Assert.True(camera.Orthographic);
        Assert.Equal(3, camera.OrthographicSize);

        var probe = root.GetComponent<TemplateProbe>()!;
        Assert.Equal((7, 1.5f, "你好", true, ProbeMode.Running), (probe.Count, probe.Speed, probe.Title, probe.Flag, probe.Mode));
        Assert.Equal(new Vector3(1, 2, 3), probe.Offset);
        Assert.Equal([1, 2, 3], probe.Numbers!);
        Assert.Equal(["a", "b"], probe.Words!);
        Assert.Same(child.SceneObject, probe.Other);
        Assert.Same(child, probe.OtherTransform);
        // The list follows the file: id 12 is the camera, id 2 the root's own transform, and the
        // null entry keeps its place.
        Assert.Equal<Component?>([camera, rect, null], probe.Parts!);
        Assert.Same(camera, probe.Entry!.Target);
        Assert.Equal("cam", probe.Entry.Label);
        Assert.Equal([4, 5], probe.Entry.Values);
        Assert.Equal("read me", probe.Text!.Text);
        // An asset reference to a prefab, put in a component field, gives the component on the
        // prefab's root. The lower-case path yields the same instance, so the lookup ignores case
        // and the loaded prefab is shared.
        Assert.Same(BuiltInResources.Load<SceneObject>("shared/cam")!.GetComponent<Camera>(), probe.SharedCamera);
        Assert.False(probe.Enabled);
    }

    [Fact]
    public void ALoadedTemplateStandsOutsideTheSceneUntilItIsCloned()
    {
        _install.Write("Panels/Full.prefab", Full);
        var template = BuiltInResources.Load<SceneObject>("Panels/Full")!;
        // Gives the engine a chance to run callbacks; the counters must still be zero afterwards.
        Step();

        var probe = template.GetComponent<TemplateProbe>()!;
        Assert.DoesNotContain(template, World.Roots);
        Assert.Equal((0, 0), (probe.Created, probe.Enables));
        // The template holds a camera and refers to another, yet neither is registered while
        // outside the scene.
        Assert.Empty(Camera.AllCameras);

        var clone = EngineObject.Instantiate(template);
        var cloneProbe = clone.GetComponent<TemplateProbe>()!;
        Assert.Contains(clone, World.Roots);
        // Created once but never enabled, because the template sets `enabled` to false and the
        // clone takes that over.
        Assert.Equal((1, 0), (cloneProbe.Created, cloneProbe.Enables));
        // References inside the template are redirected to the matching objects of the clone, also
        // those within a record such as `Entry`. The record itself is copied, so changing the
        // clone's entry leaves the template's alone.
        Assert.Same(clone.Transform.Find("Child")!.SceneObject, cloneProbe.Other);
        Assert.Same(clone.Transform.Find("Child")!.SceneObject.GetComponent<Camera>(), cloneProbe.Entry!.Target);
        Assert.NotSame(probe.Entry, cloneProbe.Entry);

        // References to other resources stay with those resources.
        Assert.Same(probe.Text, cloneProbe.Text);
        Assert.Same(probe.SharedCamera, cloneProbe.SharedCamera);
        // Cloning must not wake the template itself.
        Assert.Equal((0, 0), (probe.Created, probe.Enables));
    }

    /// <summary>
    /// Rows hold a label for the failure message, the JSON, and a fragment the error must contain.
    /// `New Object` in the fragments is the name an object gets when the file gives none. In the
    /// loop row, object 1 remains the only root while 2 and 3 are each other's parent, so the loop
    /// is the problem to report. In the row with an id used twice, a component collides with an
    /// object. Member and type names of the probe classes appear in the fragments, so renaming
    /// those breaks rows.
    /// </summary>
    public static TheoryData<string, string, string> BrokenTemplates => new()
    {
        { "not JSON", """[{"id": 1,""", "not valid JSON" },
        { "not a list", """{"id": 1}""", "a template is a JSON array of objects" },
        { "no objects", "[]", "the template lists no objects" },
        { "no id", """[{"name": "x"}]""", "an object has no whole-number \"id\"" },
        { "unknown key", """[{"id": 1, "nmae": "x"}]""", "an object has the unknown key \"nmae\"" },
        { "unknown type", """[{"id": 1, "components": [{"type": "Nope"}]}]""", "object 1 (\"New Object\"): unknown component type \"Nope\"" },
        { "unknown field", """[{"id": 1, "components": [{"type": "Camera", "fields": {"Zoom": 1}}]}]""", "Camera has no field \"Zoom\"" },
        { "field twice", """[{"id": 1, "components": [{"type": "Camera", "fields": {"Depth": 1, "Depth": 2}}]}]""", "the field \"Depth\" is given twice" },
        { "two transforms", """[{"id": 1, "components": [{"type": "Transform"}, {"type": "RectTransform"}]}]""", "an object has one transform" },
        { "id used twice", """[{"id": 1}, {"id": 2, "parent": 1, "components": [{"id": 1, "type": "Camera"}]}]""", "the id 1 is used more than once" },
        { "two roots", """[{"id": 1}, {"id": 2}]""", "a template has one root" },
        { "missing parent", """[{"id": 1}, {"id": 2, "parent": 9}]""", "object 2 (\"New Object\"): the parent 9 is not an object of the template" },
        { "parent loop", """[{"id": 1}, {"id": 2, "parent": 3}, {"id": 3, "parent": 2}]""", "the parents of some objects form a loop" },
        { "layer out of range", """[{"id": 1, "layer": 40}]""", "\"layer\" must be a layer number from 0 to 31" },
        { "reference outside", Probe("\"Other\": {\"$ref\": 5}"), "field Other: \"$ref\" 5 is not an object or component of the template" },
        { "reference of a wrong kind", Probe("\"OtherTransform\": {\"$ref\": 1}"), "field OtherTransform: \"$ref\" 1 is a SceneObject, not a Transform" },
        { "text for a number", Probe("\"Count\": \"seven\""), "field Count: expected a number" },
        { "fraction for a whole number", Probe("\"Count\": 1.5"), "field Count: expected a whole number" },
        { "null for a number", Probe("\"Count\": null"), "field Count: null is not a Int32" },
        { "short vector", Probe("\"Offset\": [1, 2]"), "field Offset: expected an array of 3 numbers" },
        { "unknown enum name", Probe("\"Mode\": \"Flying\""), "field Mode: \"Flying\" is not a ProbeMode" },
        { "missing asset", Probe("\"Text\": {\"$asset\": \"Nowhere\"}"), "field Text: there is no resource \"Nowhere\" of type TextResource" },
        { "asset without the component", Probe("\"SharedCamera\": {\"$asset\": \"Panels/Plain\"}"), "field SharedCamera: the resource \"Panels/Plain\" has no Camera on its root" },
        { "record of a wrong kind", Probe("\"Entry\": [1]"), "field Entry: expected a JSON object for ProbeEntry" },
        { "unknown record field", Probe("\"Entry\": {\"Labels\": \"x\"}"), "field Entry: ProbeEntry has no field \"Labels\"" },
        { "bad list item", Probe("\"Words\": [\"a\", 2]"), "field Words[1]: expected a text" },
    };

    [Theory]
    [MemberData(nameof(BrokenTemplates))]
    public void ABrokenTemplateIsAnErrorNamingTheFileAndTheProblem(string what, string json, string problem)
    {
        // Needed by the row whose asset has no camera: the prefab must load and only lack the
        // component.
        _install.Write("Panels/Plain.prefab", """[{"id": 1}]""");
        var file = _install.Write("Panels/Broken.prefab", json);

        // The path only has to name the file in messages, as the content is passed in bytes. The
        // last argument is how the reader fetches `$asset` references.
        var e = Assert.Throws<TemplateLoadException>(() => TemplateReader.Read(file, Encoding.UTF8.GetBytes(json), BuiltInResources.LoadOrThrow));

        Assert.Equal(file, e.File);
        Assert.StartsWith(file + ": ", e.Message);
        Assert.True(e.Message.Contains(problem, StringComparison.Ordinal), $"{what}: {e.Message}");

        // Through the built-in loader the same problem is logged and the load gives nothing.
        Assert.Null(BuiltInResources.Load("panels/broken"));
        // Exactly one entry: the direct read above throws without logging, and a failing nested
        // asset must not add an error of its own.
        var logged = Assert.Single(Console, c => c.Severity == LogSeverity.Error);
        Assert.Contains(file, logged.Message);
        Assert.Contains(problem, logged.Message);
    }

    [Fact]
    public void TemplatesThatReachThemselvesThroughTheirAssetsAreRefused()
    {
        _install.Write("Loop/A.prefab", Probe("\"Other\": {\"$asset\": \"Loop/B\"}"));
        var b = _install.Write("Loop/B.prefab", Probe("\"Other\": {\"$asset\": \"Loop/A\"}"));

        // Loading A needs B, which needs A again before it is finished. The reader must notice
        // this instead of recursing until the stack overflows.
        Assert.Null(BuiltInResources.Load("Loop/A"));

        // Has to come before B is loaded, since that second failure may log another error.
        var logged = Assert.Single(Console, c => c.Severity == LogSeverity.Error);
        Assert.Contains("refers to itself", logged.Message);
        // Entering the loop from the other end must fail too; the first attempt may not leave a
        // half-built B to be found.
        Assert.Null(BuiltInResources.Load("Loop/B"));
        Assert.Contains(Console, c => c.Message.Contains(b, StringComparison.Ordinal));
    }

    public override void Dispose()
    {
        _install.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Wraps field text in a template of one object with one probe. Callers pass only the inside of
    /// the `fields` object, without its braces. Id 1 is the object, so `{"$ref": 1}` names a
    /// SceneObject; the probe has no id.
    /// </summary>
    private static string Probe(string fields) => """[{"id": 1, "components": [{"type": "TemplateProbe", "fields": {""" + fields + "}}]}]";
}
