/*
 * Covers how long objects and components live, how they are found in a hierarchy and what a clone
 * takes along. Destroy only marks its target, which dies during a later Step, while
 * DestroyImmediate and a scene load take effect before they return; the tests place their IsAlive
 * checks on either side of Step to show this. Plain and Marker exist only to be looked up, and
 * Holder carries references whose targets the clone test follows.
 */
using System.Numerics;

using Vireo.Platform;
using Vireo.Scene;

namespace Vireo.Tests.Scene;

public sealed class LifetimeTests : EngineTest
{
    [Fact]
    public void IsAliveIsFalseForNullAndDestroyedObjectsAndComponents()
    {
        Assert.False(EngineObject.IsAlive(null));
        var go = new SceneObject("a");
        var c = go.AddComponent<Plain>();
        Assert.True(EngineObject.IsAlive(go));
        Assert.True(EngineObject.IsAlive(c));

        EngineObject.Destroy(c);
        // Still alive after Destroy: the component goes only when the frame runs, and its object
        // stays.
        Assert.True(EngineObject.IsAlive(c));
        Step();
        Assert.False(EngineObject.IsAlive(c));
        Assert.True(EngineObject.IsAlive(go));
        Assert.Null(go.GetComponent<Plain>());

        EngineObject.DestroyImmediate(go);
        Assert.False(EngineObject.IsAlive(go));
        // A transform dies together with its object, and the next test shows that the reverse
        // holds too.
        Assert.False(EngineObject.IsAlive(go.Transform));
    }

    [Fact]
    public void DestroyingTheTransformDestroysItsObject()
    {
        var go = new SceneObject("a");
        EngineObject.Destroy(go.Transform);
        Step();
        Assert.False(EngineObject.IsAlive(go));
    }

    [Fact]
    public void DelayedDestroyWaitsForFrameTime()
    {
        var go = new SceneObject("a");
        EngineObject.Destroy(go, 0.1f);
        // Three frames of 0.025 seconds make 0.075, short of the delay of 0.1; the fourth reaches
        // it.
        Step(3, 0.025f);
        Assert.True(EngineObject.IsAlive(go));
        Step(1, 0.025f);
        Assert.False(EngineObject.IsAlive(go));
    }

    [Fact]
    public void SceneLoadKeepsOnlySurvivingHierarchies()
    {
        var kept = new SceneObject("kept");
        var keptChild = new SceneObject("child");
        keptChild.Transform.SetParent(kept.Transform);
        // Asked for on the child, yet the parent must survive as well: the mark holds for the
        // whole hierarchy up to its root.
        EngineObject.DontDestroyOnLoad(keptChild);
        var dropped = new SceneObject("dropped");

        Engine.LoadEmptyScene();

        Assert.True(EngineObject.IsAlive(kept));
        Assert.True(EngineObject.IsAlive(keptChild));
        Assert.False(EngineObject.IsAlive(dropped));
    }

    [Fact]
    public void FindAndComponentLookups()
    {
        var root = new SceneObject("root");
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        a.Transform.SetParent(root.Transform);
        b.Transform.SetParent(a.Transform);
        var deep = b.AddComponent<Plain>();
        root.AddComponent<Marker>();

        // A path is followed name by name from the direct children. A bare "b" is therefore not
        // found under the root, although it exists one level deeper.
        Assert.Same(b.Transform, root.Transform.Find("a/b"));
        Assert.Null(root.Transform.Find("a/c"));
        Assert.Null(root.Transform.Find("b"));
        Assert.Same(deep, root.GetComponentInChildren<Plain>());
        Assert.NotNull(b.GetComponentInParent<Marker>());

        // Only the middle object is switched off, but that makes "b" inactive in the hierarchy
        // too, so the default searches skip its component.
        a.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Plain>());
        Assert.Same(deep, root.GetComponentInChildren<Plain>(includeInactive: true));
        Assert.Single(root.GetComponentsInChildren<Plain>(includeInactive: true));
        Assert.Empty(root.GetComponentsInChildren<Plain>());
    }

    [Fact]
    public void CloneCopiesTheHierarchyAndRemapsInnerReferences()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        var outside = new SceneObject("outside");
        var holder = root.AddComponent<Holder>();
        holder.Inner = child;
        holder.Outer = outside;
        // One reference inside the cloned hierarchy, one outside it and one inside an array: the
        // three cases that cloning has to tell apart.
        holder.Items = [child.Transform];

        var copy = EngineObject.Instantiate(root);

        Assert.Equal("root(Clone)", copy.Name);
        var copiedChild = copy.Transform.Find("child")!;
        Assert.NotSame(child.Transform, copiedChild);
        Assert.Equal(new Vector3(1, 2, 3), copiedChild.LocalPosition);
        var copiedHolder = copy.GetComponent<Holder>()!;
        // References to cloned objects are turned to their copies, while a reference to anything
        // outside still points to the same object.
        Assert.Same(copiedChild.SceneObject, copiedHolder.Inner);
        Assert.Same(outside, copiedHolder.Outer);
        Assert.Same(copiedChild, copiedHolder.Items![0]);
        // The original array keeps its element, so the clone has an array of its own and the
        // remapping did not write through a shared one.
        Assert.Same(child.Transform, holder.Items[0]);

        // Fields are copied, then the copy gets its own creation callback.
        Assert.Equal(2, copiedHolder.Created);
    }

    private sealed class Plain : Component
    {
    }

    private sealed class Marker : Behaviour
    {
    }

    private sealed class Holder : Behaviour
    {
        public SceneObject? Inner { get; set; }

        public SceneObject? Outer { get; set; }

        public Transform[]? Items { get; set; }

        /// <summary>
        /// The original counts 1 from its own OnCreate. The clone takes over that 1, private setter
        /// or not, and its own OnCreate makes it 2.
        /// </summary>
        public int Created { get; private set; }

        protected override void OnCreate() => Created++;
    }
}
