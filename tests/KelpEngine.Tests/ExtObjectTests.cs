/*
 * Exercises the object-lifetime helpers in a running engine: destroying now, later or at the end
 * of the frame, cloning, and keeping objects across scene loads. The tests create scene objects,
 * call a helper, then step frames or load an empty scene and ask ExtObject.IsNull whether an
 * object is gone. Quitting followed by a step gives the non-playing state that two of the tests
 * need.
 */
using System.Numerics;
using KelpEngine.Base;

using Vireo.Platform;
using Vireo.Scene;

namespace KelpEngine.Tests;

public sealed class ExtObjectTests : EngineTest
{
    [Fact]
    public void DestroyWaitsForTheEndOfTheFrameWhilePlaying()
    {
        var go = new SceneObject("Go");
        var counter = go.AddComponent<EnableCounter>();

        ExtObject.ExtDestroy(go);
        Assert.False(ExtObject.IsNull(go));
        Step();

        Assert.True(ExtObject.IsNull(go));
        Assert.Equal(1, counter.Destroys);
    }

    [Fact]
    public void DestroyIsImmediateWhenNotPlaying()
    {
        var go = new SceneObject("Go");
        Engine.Quit();
        Step();

        ExtObject.ExtDestroy(go);

        Assert.True(ExtObject.IsNull(go));
    }

    [Fact]
    public void DestroyImmediateAndDelayedDestroy()
    {
        var now = new SceneObject("Now");
        var later = new SceneObject("Later");

        ExtObject.ExtDestroyImmediate(now);
        // The delay of 0.1 has to outlast the three steps below and run out by the fourth, so
        // these counts depend on how much time one step advances.
        ExtObject.ExtDestroy(later, 0.1f);
        Assert.True(ExtObject.IsNull(now));

        Step(3);
        Assert.False(ExtObject.IsNull(later));
        Step();
        Assert.True(ExtObject.IsNull(later));
    }

    [Fact]
    public void InstantiateClonesAndPlaces()
    {
        var source = new SceneObject("Source");
        source.Transform.Position = new Vector3(9, 9, 9);
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);

        var plain = (SceneObject)ExtObject.ExtInstantiate(source)!;
        var placed = (SceneObject)ExtObject.ExtInstantiate(source, new Vector3(1, 2, 3), rotation)!;
        var ofComponent = ExtObject.ExtInstantiate(source.Transform);

        Assert.Equal(new Vector3(9, 9, 9), plain.Transform.Position);
        Assert.Equal(new Vector3(1, 2, 3), placed.Transform.Position);
        // A quarter turn about Z carries the X axis onto Y; the tolerance absorbs rounding in the
        // sine and cosine.
        Assert.True(Vector3.Distance(Vector3.UnitY, placed.Transform.Right) < 1e-5f);
        Assert.IsType<Transform>(ofComponent);
        Assert.NotSame(source.Transform, ofComponent);
    }

    [Fact]
    public void DontDestroyOnLoadMarksOnlyWhilePlaying()
    {
        var kept = new SceneObject("Kept");
        var lost = new SceneObject("Lost");
        var child = new SceneObject("Child");
        child.Transform.SetParent(kept.Transform);

        // The mark is asked for on the child, yet its parent must survive too, since losing the
        // parent would take the child along.
        ExtObject.ExtDontDestroyOnLoad(child);
        Engine.LoadEmptyScene();

        Assert.False(ExtObject.IsNull(kept));
        Assert.True(ExtObject.IsNull(lost));

        Engine.Quit();
        Step();
        var late = new SceneObject("Late");
        ExtObject.ExtDontDestroyOnLoad(late);
        Assert.False(late.SurvivesSceneLoad);
    }

    [Fact]
    public void TheSharedServiceObjectSurvivesSceneLoads()
    {
        // Fetched before the load, so that the identity check afterwards tells a survivor from a
        // newly made replacement.
        var go = SingletonManager.TiroSingletonGo;

        Engine.LoadEmptyScene();

        Assert.False(ExtObject.IsNull(go));
        Assert.Same(go, SingletonManager.TiroSingletonGo);
    }
}
