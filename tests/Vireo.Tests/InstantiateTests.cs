/*
 * Checks what EngineObject.Instantiate copies, shares and redirects when it clones a scene object
 * or a component. References to something inside the cloned tree must point to its counterpart in
 * the clone, while references to anything outside stay as they are. Each test builds an original,
 * clones it and compares the two.
 */
using System.Numerics;

using Vireo.Scene;

namespace Vireo.Tests;

public sealed class InstantiateTests : EngineTest
{
    [Fact]
    public void ACloneGetsItsOwnDataWithReferencesRedirectedIntoTheClone()
    {
        var outside = new SceneObject("Outside").AddComponent<Camera>();
        var root = new SceneObject("Root");
        var child = new SceneObject("Child");
        child.Transform.SetParent(root.Transform);
        var inner = child.AddComponent<Camera>();
        var shared = new ProbeEntry { Target = inner, Label = "shared", Values = [1, 2] };
        var holder = root.AddComponent<DataHolder>();
        // The three entries are the three cases: a target inside the cloned tree, one outside it,
        // and an empty slot that must stay null.
        holder.Entries = [new ProbeEntry { Target = inner, Values = [7] }, new ProbeEntry { Target = outside }, null!];
        holder.Items = [child.Transform, outside, null];
        holder.First = shared;
        holder.Second = shared;
        holder.Numbers = [1, 2, 3];
        holder.Lookup = new Dictionary<string, int> { ["a"] = 1 };

        var clone = EngineObject.Instantiate(root);

        var copy = clone.GetComponent<DataHolder>()!;
        var cloneChild = clone.Transform.Find("Child")!;
        var cloneInner = cloneChild.SceneObject.GetComponent<Camera>();
        Assert.NotSame(holder.Entries, copy.Entries);
        Assert.NotSame(holder.Entries[0], copy.Entries![0]);
        Assert.Same(cloneInner, copy.Entries[0].Target);
        Assert.NotSame(holder.Entries[0].Values, copy.Entries[0].Values);
        Assert.Equal([7], copy.Entries[0].Values);
        Assert.Same(outside, copy.Entries[1].Target);
        Assert.Null(copy.Entries[2]);
        Assert.NotSame(holder.Items, copy.Items);
        // The list itself is new, but of its elements only the one inside the tree is swapped for
        // its copy.
        Assert.Equal<Component?>([cloneChild, outside, null], copy.Items!);

        // One record held twice stays one record in the clone.
        Assert.NotSame(shared, copy.First);
        Assert.Same(copy.First, copy.Second);
        Assert.Same(cloneInner, copy.First!.Target);

        // Writing through the copy proves that the array is separate; the original keeps its 1.
        copy.Numbers![0] = 99;
        Assert.Equal(1, holder.Numbers[0]);
        // A dictionary is not copied: both components hold the same one, so a change made through
        // either shows in both.
        Assert.Same(holder.Lookup, copy.Lookup);

        // The original is untouched.
        Assert.Same(inner, holder.Entries[0].Target);
        Assert.Same(inner, shared.Target);
    }

    [Fact]
    public void AClonePlacedByPositionAndRotationStandsThereBeforeItsBehavioursHearOfIt()
    {
        var original = new SceneObject("Original");
        original.Transform.Position = new Vector3(5, 5, 5);
        original.AddComponent<TemplateProbe>();
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);

        var clone = EngineObject.Instantiate(original, new Vector3(1, 2, 3), rotation);

        var probe = clone.GetComponent<TemplateProbe>()!;
        // PositionAtCreate has to hold the requested place already. If the clone were moved only
        // after its behaviours were told, it would show the original's 5, 5, 5.
        Assert.Equal(new Vector3(1, 2, 3), probe.PositionAtCreate);
        Assert.Equal(new Vector3(1, 2, 3), clone.Transform.Position);
        // The dot product of two equal unit quaternions is 1; the margin is for float rounding.
        Assert.True(Quaternion.Dot(rotation, clone.Transform.Rotation) > 0.9999f);
    }

    [Fact]
    public void CloningAComponentGivesTheCopyOfThatComponent()
    {
        var go = new SceneObject("Two");
        go.AddComponent<DataHolder>().Numbers = [1];
        var second = go.AddComponent<DataHolder>();
        second.Numbers = [2];

        // Cloning a component clones the whole object it sits on and returns the matching
        // component. The value 2 and the index 1 below show that it is the second holder, not
        // simply the first of that type.
        var copy = EngineObject.Instantiate(second);
        var placed = EngineObject.Instantiate(second, new Vector3(4, 0, 0), Quaternion.Identity);

        Assert.NotSame(go, copy.SceneObject);
        Assert.Equal([2], copy.Numbers!);
        Assert.Equal([2], placed.Numbers!);
        Assert.Equal(new Vector3(4, 0, 0), placed.Transform.Position);
        Assert.Same(copy.SceneObject.GetComponents<DataHolder>()[1], copy);
    }

    [Fact]
    public void ACloneKeepsTheRectangleOfAUIObject()
    {
        var ui = SceneObject.CreateUI("Panel");
        var rect = (RectTransform)ui.Transform;
        // The numbers all differ from field to field, so a value copied into the wrong property
        // would show.
        rect.AnchorMin = new Vector2(0.1f, 0.2f);
        rect.AnchorMax = new Vector2(0.3f, 0.4f);
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(30, 40);
        rect.AnchoredPosition = new Vector2(7, 8);

        var copy = (RectTransform)EngineObject.Instantiate(ui).Transform;

        Assert.Equal((rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.SizeDelta, rect.AnchoredPosition), (copy.AnchorMin, copy.AnchorMax, copy.Pivot, copy.SizeDelta, copy.AnchoredPosition));
    }
}
