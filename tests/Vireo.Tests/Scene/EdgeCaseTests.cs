/*
 * Puts the engine's own loops under stress: behaviours destroy, unload, deactivate, quit or add
 * things from inside the callback being run. Small private behaviours each make one such move, and
 * Counter is the bystander whose Updates and Destroys show whether a callback was repeated, lost
 * or wrongly given. Exceptions thrown in callbacks end up in the inherited Console, so several
 * tests also look there for Exception entries. The counters stay readable after destruction
 * because they are ordinary fields of the managed object.
 */
using System.Collections;

using Vireo.Core;
using Vireo.Platform;
using Vireo.Scene;

namespace Vireo.Tests.Scene;

/// <summary>Callbacks that change the scene under the engine's own walks.</summary>
public sealed class EdgeCaseTests : EngineTest
{
    /// <summary>
    /// ReDestroyer asks again for both its object and itself while OnDestroy is running. The count
    /// of 1 shows that these requests neither recurse nor queue a second run.
    /// </summary>
    [Fact]
    public void DestroyingAgainFromOnDestroyRunsItOnce()
    {
        var go = new SceneObject("go");
        var b = go.AddComponent<ReDestroyer>();
        EngineObject.DestroyImmediate(go);
        Assert.Equal(1, b.Destroys);
        Assert.False(EngineObject.IsAlive(go));
    }

    [Fact]
    public void OnDestroyThatDestroysASiblingDoesNotBreakTheFrame()
    {
        var go = new SceneObject("go");
        // The victim is added before its destroyer and is destroyed both by that sibling and along
        // with the object; its OnDestroy must still run just once.
        var first = go.AddComponent<Counter>();
        go.AddComponent<SiblingDestroyer>().Victim = first;
        var after = new SceneObject("after").AddComponent<Counter>();
        Step();
        EngineObject.Destroy(go);
        Step(2);

        Assert.False(EngineObject.IsAlive(go));
        Assert.Equal(1, first.Destroys);
        // One frame before Destroy and two after make three updates for the unrelated object, so
        // no frame was cut short.
        Assert.True(after.Updates >= 3);
        Assert.DoesNotContain(Console, e => e.Severity == LogSeverity.Exception);
    }

    [Fact]
    public void NothingCanBeAddedToAnObjectWhileItIsDestroyed()
    {
        var go = new SceneObject("go");
        go.AddComponent<Grower>();
        EngineObject.DestroyImmediate(go);
        Step(3);

        // Adding a component, starting a routine and attaching a child are each refused with one
        // exception, hence 3. The orphan itself was created before SetParent refused it, so it
        // stays in the world as a root.
        Assert.Equal(3, Console.Count(e => e.Severity == LogSeverity.Exception && e.Exception is InvalidOperationException));
        Assert.Null(Assert.Single(World.Roots, r => r.Name == "orphan").Transform.Parent);
    }

    [Fact]
    public void UnloadingTheSceneFromAnUpdateKeepsTheFrameGoing()
    {
        var keeper = new SceneObject("keeper");
        // The unloader has to outlive the load it triggers; the five later objects do not, and
        // they vanish while the frame is still going through its updates.
        EngineObject.DontDestroyOnLoad(keeper);
        keeper.AddComponent<Unloader>();
        var later = new List<Counter>();
        for (int i = 0; i < 5; i++)
        {
            later.Add(new SceneObject("later" + i).AddComponent<Counter>());
        }

        Step(3);

        Assert.DoesNotContain(Console, e => e.Severity == LogSeverity.Exception);
        Assert.All(later, c => Assert.False(EngineObject.IsAlive(c)));
    }

    [Fact]
    public void OnEnableThatSwitchesTheObjectOffLeavesLaterSiblingsOff()
    {
        var go = new SceneObject("go");
        // Both components are added while the object is off, so a single activation goes through
        // them in order and the first switches the object off before the sibling's turn.
        go.SetActive(false);
        go.AddComponent<SelfDeactivator>();
        var sibling = go.AddComponent<Counter>();
        go.SetActive(true);
        Step(2);

        Assert.False(go.ActiveInHierarchy);
        Assert.False(sibling.IsActiveAndEnabled);
        Assert.Equal(0, sibling.Updates);
    }

    /// <summary>
    /// The parent routine is waiting on the child when the child is stopped. Stopping counts as
    /// finishing for the waiter, but it is not resumed inside StopRoutine; the log stays empty
    /// until the next Step.
    /// </summary>
    [Fact]
    public void StoppingARoutineLetsItsWaiterGoOnOnlyInTheNextFrame()
    {
        var host = new SceneObject("host").AddComponent<Counter>();
        var log = new List<string>();
        var child = host.StartRoutine(Forever());
        host.StartRoutine(Parent());
        host.StopRoutine(child);
        Assert.Empty(log);
        Step();
        Assert.Equal(["parent went on"], log);

        IEnumerator Parent()
        {
            yield return child;
            log.Add("parent went on");
        }

        static IEnumerator Forever()
        {
            while (true)
            {
                yield return null;
            }
        }
    }

    /// <summary>
    /// Quit called from Update only leaves a request: the other object still gets its update in
    /// that frame. The second Step handles the request first and runs no updates, so that count
    /// stays at 1.
    /// </summary>
    [Fact]
    public void QuitAskedForDuringAnUpdateRunsAtTheStartOfTheNextFrame()
    {
        var quitter = new SceneObject("q").AddComponent<Quitter>();
        var other = new SceneObject("o").AddComponent<Counter>();
        Step();
        Assert.True(Engine.IsRunning);
        Assert.Equal(1, other.Updates);
        Assert.Equal(0, quitter.Quits);
        Step();
        Assert.False(Engine.IsRunning);
        Assert.Equal(1, quitter.Quits);
        Assert.Equal(1, other.Updates);
    }

    private sealed class ReDestroyer : Behaviour
    {
        public int Destroys { get; private set; }

        protected override void OnDestroy()
        {
            Destroys++;
            EngineObject.DestroyImmediate(SceneObject);
            EngineObject.DestroyImmediate(this);
        }
    }

    private sealed class Counter : Behaviour
    {
        public int Updates { get; private set; }

        public int Destroys { get; private set; }

        protected override void Update() => Updates++;

        protected override void OnDestroy() => Destroys++;
    }

    private sealed class SiblingDestroyer : Behaviour
    {
        public Counter? Victim { get; set; }

        protected override void OnDestroy() => EngineObject.DestroyImmediate(Victim);
    }

    /// <summary>
    /// Each attempt has its own try block, so one refusal does not keep the next from being tried;
    /// logging the exceptions lets the test count them.
    /// </summary>
    private sealed class Grower : Behaviour
    {
        protected override void OnDestroy()
        {
            try
            {
                SceneObject.AddComponent<Counter>();
            }
            catch (InvalidOperationException e)
            {
                Debug.LogException(e);
            }

            try
            {
                StartRoutine(Nothing());
            }
            catch (InvalidOperationException e)
            {
                Debug.LogException(e);
            }

            try
            {
                new SceneObject("orphan").Transform.SetParent(Transform);
            }
            catch (InvalidOperationException e)
            {
                Debug.LogException(e);
            }

            static IEnumerator Nothing()
            {
                yield break;
            }
        }
    }

    private sealed class Unloader : Behaviour
    {
        /// <summary>
        /// The keeper survives the load and goes on updating, so without this flag it would load an
        /// empty scene every frame.
        /// </summary>
        private bool _done;

        protected override void Update()
        {
            if (!_done)
            {
                _done = true;
                Engine.LoadEmptyScene();
            }
        }
    }

    private sealed class SelfDeactivator : Behaviour
    {
        protected override void OnEnable() => SceneObject.SetActive(false);
    }

    private sealed class Quitter : Behaviour
    {
        public int Quits { get; private set; }

        protected override void Update() => Engine.Current!.Quit();

        protected override void OnQuit() => Quits++;
    }
}
