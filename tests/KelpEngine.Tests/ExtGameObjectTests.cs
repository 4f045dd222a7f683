/*
 * Checks the ExtGameObject helpers, and one of ExtTransform, on small object trees in the headless
 * engine that EngineTest provides. The tests cover activation, layers, adding children and clones,
 * hiding UI by moving it, and component lookup. Child builds the trees, and EnableCounter shows
 * through its callback counts whether a helper really changed an object's state or left it
 * running.
 */
using System.Numerics;
using KelpEngine.Base;

using Vireo.Scene;
using Vireo.Templates;

namespace KelpEngine.Tests;

public sealed class ExtGameObjectTests : EngineTest
{
    [Fact]
    public void SetActiveChangesOnlyWhatDiffers()
    {
        var go = new SceneObject("Go");
        var counter = go.AddComponent<EnableCounter>();

        // Adding the component to an active object has already enabled it once, so asking for true
        // again must leave the counts at (1, 0).
        ExtGameObject.ExtSetActive(go, true);
        Assert.Equal((1, 0), (counter.Enables, counter.Disables));

        ExtGameObject.ExtSetActive(go, false);
        // The repeated call must not raise a second disable.
        ExtGameObject.ExtSetActive(go, false);
        Assert.False(go.ActiveSelf);
        Assert.Equal((1, 1), (counter.Enables, counter.Disables));

        // The transform version acts on the object that owns the transform, so the same counter
        // goes up.
        ExtTransform.ExtSetActive(go.Transform, true);
        Assert.Equal((2, 1), (counter.Enables, counter.Disables));
    }

    [Fact]
    public void LayersAreSetOnTheObjectOrOnItsWholeTree()
    {
        var root = new SceneObject("Root");
        var a = Child(root, "A");
        var a1 = Child(a, "A1");
        var b = Child(root, "B");

        // Only a changes: its child a1 keeps layer 0.
        ExtGameObject.ExtSetLayer(a, 3);
        Assert.Equal([0, 3, 0, 0], new[] { root, a, a1, b }.Select(o => o.Layer));

        ExtGameObject.ExtSetLayerRecursively(root, 5);
        Assert.Equal([5, 5, 5, 5], new[] { root, a, a1, b }.Select(o => o.Layer));
    }

    [Fact]
    public void AnAddedChildSitsAtItsParentsOriginOnItsParentsLayer()
    {
        var parent = new SceneObject("Parent") { Layer = 5 };
        parent.Transform.Position = new Vector3(10, 20, 30);
        // A child at local zero lands on the parent's position whatever the rotation, so the
        // expected world position is still (10, 20, 30).
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);

        var plain = ExtGameObject.ExtAddChild(parent)!;
        var named = ExtGameObject.ExtAddChild(parent, "Named")!;

        foreach (var child in new[] { plain, named })
        {
            Assert.Same(parent.Transform, child.Transform.Parent);
            Assert.Equal(Vector3.Zero, child.Transform.LocalPosition);
            Assert.Equal(new Vector3(10, 20, 30), child.Transform.Position);
            Assert.Equal(5, child.Layer);
        }

        Assert.Equal("Named", named.Name);
    }

    [Fact]
    public void AnAddedCloneKeepsTheTemplatesLocalPlacement()
    {
        var parent = new SceneObject("Parent") { Layer = 5 };
        parent.Transform.Position = new Vector3(100, 0, 0);
        var template = new SceneObject("Template") { Layer = 2 };
        template.Transform.Position = new Vector3(1, 2, 3);
        var templateChild = Child(template, "Inner");
        templateChild.Layer = 7;

        // The template's position becomes the clone's local one, which places it at (101, 2, 3) in
        // the world. The clone's root takes the parent's layer 5, while Inner keeps its own 7.
        var clone = ExtGameObject.ExtAddChild(parent, template)!;

        Assert.NotSame(template, clone);
        Assert.Same(parent.Transform, clone.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), clone.Transform.LocalPosition);
        Assert.Equal(5, clone.Layer);
        Assert.Equal(7, clone.Transform.Find("Inner")!.SceneObject.Layer);
        Assert.Null(template.Transform.Parent);
    }

    /// <summary>
    /// Hiding adds 10000 to y and showing takes it off, but only if the object isn't already in the
    /// requested state. The limit lies at 5000: a y of 5000 still counts as shown and goes to
    /// 15000, while 5001 counts as hidden and goes to -4999. A move also sets the active flag; with
    /// no move the flag stays, so an inactive object at y 0 remains inactive and yet reports as
    /// shown.
    /// </summary>
    public static TheoryData<bool, float, bool, float, bool, bool> UIActiveSteps => new()
    {
        // active flag, local y, requested -> local y, active flag, shows
        { true, 0, false, 10000, true, false },
        { true, 10000, false, 10000, true, false },
        { true, 10000, true, 0, true, true },
        { false, 0, true, 0, false, true },
        { false, 10000, true, 0, true, true },
        { false, 0, false, 10000, true, false },
        { true, 5000, false, 15000, true, false },
        { true, 5001, true, -4999, true, true },
    };

    [Theory]
    [MemberData(nameof(UIActiveSteps))]
    public void UIHidingMovesTheObjectOutOfViewAndKeepsItActive(bool active, float y, bool requested, float expectedY, bool expectedActive, bool shows)
    {
        // The same rules must hold for plain and UI objects. The 3 and 4 in x and z show that only
        // y moves.
        foreach (var go in new[] { new SceneObject("Plain"), SceneObject.CreateUI("UI") })
        {
            go.SetActive(active);
            go.Transform.LocalPosition = new Vector3(3, y, 4);

            ExtGameObject.ExtSetUIActive(go, requested);

            Assert.Equal(new Vector3(3, expectedY, 4), go.Transform.LocalPosition);
            Assert.Equal(expectedActive, go.ActiveSelf);
            Assert.Equal(shows, ExtGameObject.ExtGetUIActive(go));
        }
    }

    [Fact]
    public void HiddenUIObjectsKeepRunning()
    {
        var go = new SceneObject("Panel");
        var counter = go.AddComponent<EnableCounter>();

        ExtGameObject.ExtSetUIActive(go, false);
        Step(2);

        // One enable, no disable and an update for each of the two steps: a hidden panel is out of
        // view but still active.
        Assert.Equal((1, 0, 2), (counter.Enables, counter.Disables, counter.Updates));
    }

    [Fact]
    public void AddComponentReusesAnExistingOneOnlyWhenAsked()
    {
        var go = new SceneObject("Go");
        // With nothing to reuse yet, this call adds the component; the next one returns the same
        // instance.
        var first = ExtGameObject.ExtAddComponent<EnableCounter>(go, true)!;

        Assert.Same(first, ExtGameObject.ExtAddComponent<EnableCounter>(go, true));
        var second = ExtGameObject.ExtAddComponent<EnableCounter>(go, false)!;
        Assert.NotSame(first, second);
        // The components come back in the order they were added.
        Assert.Equal([first, second], ExtGameObject.ExtGetComponents<EnableCounter>(go)!);
    }

    [Fact]
    public void ComponentLookupsSearchTheObjectItsDescendantsOrItsAncestors()
    {
        // Root and Leaf carry a counter, Middle has none, and Hidden, next to Leaf under Middle,
        // has one but is inactive.
        var root = new SceneObject("Root");
        var rootCounter = root.AddComponent<EnableCounter>();
        var middle = Child(root, "Middle");
        var leaf = Child(middle, "Leaf");
        var leafCounter = leaf.AddComponent<EnableCounter>();
        var hidden = Child(middle, "Hidden");
        var hiddenCounter = hidden.AddComponent<EnableCounter>();
        hidden.SetActive(false);

        Assert.Null(ExtGameObject.ExtGetComponent<EnableCounter>(middle));
        Assert.Same(leafCounter, ExtGameObject.ExtGetComponentInChildren<EnableCounter>(middle));
        Assert.Same(rootCounter, ExtGameObject.ExtGetComponentInParent<EnableCounter>(middle));
        // The last argument decides whether components on inactive objects count, so only the
        // second call finds hiddenCounter.
        Assert.Equal([leafCounter], ExtGameObject.ExtGetComponentsInChildren<EnableCounter>(middle, false)!);
        Assert.Equal([leafCounter, hiddenCounter], ExtGameObject.ExtGetComponentsInChildren<EnableCounter>(middle, true)!);
        // The upward search starts with the object itself and ends at the root, which fixes the
        // expected order.
        Assert.Equal([leafCounter, rootCounter], ExtGameObject.ExtGetComponentsInParent<EnableCounter>(leaf, false)!);
        // Here the starting object is itself inactive, so the flag is true to include its counter.
        Assert.Equal([hiddenCounter, rootCounter], ExtGameObject.ExtGetComponentsInParent<EnableCounter>(hidden, true)!);
    }

    /// <summary>
    /// Leaves the layer alone, so a child starts on layer 0 even under a parent with another one.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, false);
        return child;
    }
}
