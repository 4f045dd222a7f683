/*
 * Checks when and in what order behaviours get their life-cycle callbacks. The nested Recorder
 * appends "name.callback" strings to one static list, and each test compares that list with a
 * literal sequence. Tests build objects, drive frames with the inherited Step, and clear the list
 * between phases so that an assertion covers one phase only. Spawner and Thrower supply the
 * special cases of a behaviour created in mid-frame and of a failing one, whose reports are read
 * from the inherited Console.
 */
using Vireo.Core;
using Vireo.Platform;
using Vireo.Scene;

namespace Vireo.Tests.Scene;

public sealed class CallbackOrderTests : EngineTest
{
    /// <summary>
    /// Static because the engine creates the recorders through AddComponent, so they hold no
    /// reference to the test instance. It outlives each instance, which is why the constructor
    /// empties it.
    /// </summary>
    private static readonly List<string> Calls = [];

    public CallbackOrderTests() => Calls.Clear();

    [Fact]
    public void SmallHierarchyGetsCallbacksInTheEngineOrder()
    {
        var root = new SceneObject("A");
        var child = new SceneObject("B");
        child.Transform.SetParent(root.Transform);
        // Create and enable run inside AddComponent, before any frame, so the sequence A then B
        // comes from the order of these two calls.
        root.AddComponent<Recorder>();
        child.AddComponent<Recorder>();

        Assert.Equal(["A.create", "A.enable", "B.create", "B.enable"], Calls);
        Calls.Clear();

        // In the first frame both starts come before any other phase, and each phase visits both
        // behaviours before the next begins. The second frame is the same without the starts.
        Step();
        Assert.Equal(["A.start", "B.start", "A.fixed", "B.fixed", "A.update", "B.update", "A.late", "B.late"], Calls);
        Calls.Clear();

        Step();
        Assert.Equal(["A.fixed", "B.fixed", "A.update", "B.update", "A.late", "B.late"], Calls);
        Calls.Clear();

        EngineObject.Destroy(root);
        Assert.Empty(Calls);
        Step();

        // Destruction waits for the end of the frame; children go before their parent.
        Assert.Equal(["A.fixed", "B.fixed", "A.update", "B.update", "A.late", "B.late", "B.disable", "B.destroy", "A.disable", "A.destroy"], Calls);
    }

    public static TheoryData<string, string[]> ActivationCases => new()
    {
        { "deactivate parent", ["B.disable"] },
        { "disable behaviour", ["B.disable"] },
        { "deactivate and reactivate", ["B.disable", "B.enable"] },
        { "add to inactive then activate", ["C.create", "C.enable"] },
    };

    [Theory]
    [MemberData(nameof(ActivationCases))]
    public void ActivityChangesGiveEnableAndDisable(string scenario, string[] expected)
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("B");
        child.Transform.SetParent(parent.Transform);
        var b = child.AddComponent<Recorder>();
        Step();
        Calls.Clear();

        switch (scenario)
        {
            // The child's own flag stays true while its effective state turns false, and the
            // disable callback follows the effective state.
            case "deactivate parent":
                parent.SetActive(false);
                Assert.False(child.ActiveInHierarchy);
                Assert.True(child.ActiveSelf);
                break;
            case "disable behaviour":
                b.Enabled = false;
                break;
            // Both changes act at once instead of being merged at the frame's end, so the pair
            // gives disable then enable, with no second create.
            case "deactivate and reactivate":
                parent.SetActive(false);
                parent.SetActive(true);
                break;
            case "add to inactive then activate":
                // On an inactive object even the create callback is held back, hence the empty
                // list before activation. Activating it then gives create and enable together.
                var hidden = new SceneObject("C");
                hidden.SetActive(false);
                hidden.AddComponent<Recorder>();
                Assert.Empty(Calls);
                hidden.SetActive(true);
                break;
        }

        Assert.Equal(expected, Calls);
    }

    [Fact]
    public void InactiveOrDisabledBehavioursGetNoFrameCalls()
    {
        var go = new SceneObject("X");
        go.SetActive(false);
        var b = go.AddComponent<Recorder>();
        // Disabled before its object is first activated, so activation gives create alone, and the
        // three frames that follow add neither start nor update.
        b.Enabled = false;
        go.SetActive(true);
        Step(3);
        Assert.Equal(["X.create"], Calls);

        b.Enabled = true;
        Step();
        // Start was still owed, so it comes in the first frame after enabling. Fixed steps are
        // filtered out, so their number in that frame does not matter.
        Assert.Equal(["X.create", "X.enable", "X.start", "X.update", "X.late"], Calls.Where(c => c != "X.fixed"));
    }

    [Fact]
    public void BehaviourAddedDuringUpdateStartsInTheNextFrame()
    {
        var go = new SceneObject("spawner");
        go.AddComponent<Spawner>();
        Step();
        // The new object gets create and enable inside the spawner's own Update, but no start,
        // update or late call in that frame.
        Assert.Equal(["S.update", "late.create", "late.enable"], Calls);
        Calls.Clear();
        Step();
        // The filter looks at the end of the entry, so "late.start" and "late.update" stay
        // although the object itself is called "late".
        Assert.Equal(["late.start", "S.update", "late.update"], Calls.Where(c => !c.EndsWith(".fixed", StringComparison.Ordinal) && !c.EndsWith(".late", StringComparison.Ordinal)));
    }

    [Fact]
    public void PauseAndQuitReachLiveBehaviours()
    {
        new SceneObject("A").AddComponent<Recorder>();
        Step();
        Calls.Clear();

        Backend.SetPaused(true);
        Step();
        Backend.SetPaused(true);
        Step();
        Backend.SetPaused(false);
        Step();
        // A second pause report goes on too: the window reports only changes, the entry object sends each.
        Assert.Equal(["A.pause:True", "A.pause:True", "A.pause:False"], Calls.Where(c => c.Contains("pause", StringComparison.Ordinal)));

        Calls.Clear();
        // The close request is handled in the next frame, which gives quit and none of the usual
        // update calls. Disable and destroy come only with Shutdown, which does not repeat the
        // quit.
        Backend.RequestClose();
        Step();
        Assert.Equal(["A.quit"], Calls);
        Assert.False(Engine.IsRunning);
        Engine.Shutdown();
        Assert.Equal(["A.quit", "A.disable", "A.destroy"], Calls);
    }

    [Fact]
    public void ThrowingCallbackIsReportedAndTheFrameGoesOn()
    {
        // Added first, so the recorder stands behind it and would miss its calls if the exception
        // ended the pass.
        new SceneObject("bad").AddComponent<Thrower>();
        new SceneObject("G").AddComponent<Recorder>();
        Step(2);

        Assert.Equal(2, Calls.Count(c => c == "G.update"));
        Assert.Equal(2, Calls.Count(c => c == "G.late"));
        var reported = Console.Where(e => e.Severity == LogSeverity.Exception).ToList();
        // Two frames give two reports: a behaviour that throws stays enabled and is called again
        // in the next frame.
        Assert.Equal(2, reported.Count);
        Assert.All(reported, e => Assert.Equal("update failed", e.Exception!.Message));
    }

    /// <summary>
    /// T stands for a thrower and G for a recorder. The layouts put throwers first, last and in a
    /// row. "TTGT" expects the single entry "G2.update" and three reports.
    /// </summary>
    [Theory]
    [InlineData("TTGT")]
    [InlineData("GTTTG")]
    [InlineData("TGG")]
    public void EveryThrowIsReportedOnceAndTheBehavioursAroundItStillRun(string layout)
    {
        for (int i = 0; i < layout.Length; i++)
        {
            var go = new SceneObject("G" + i);
            if (layout[i] == 'T')
            {
                go.AddComponent<Thrower>();
            }
            else
            {
                go.AddComponent<Recorder>();
            }
        }

        Step();

        var expected = layout.Select((kind, i) => (kind, i)).Where(x => x.kind == 'G').Select(x => $"G{x.i}.update");
        Assert.Equal(expected, Calls.Where(c => c.EndsWith(".update", StringComparison.Ordinal)));
        Assert.Equal(layout.Count(c => c == 'T'), Console.Count(e => e.Severity == LogSeverity.Exception));
    }

    internal sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Read again at each call, so the owning object must still be reachable during OnDisable
        /// and OnDestroy.
        /// </summary>
        private string Tag => SceneObject.Name;

        protected override void OnCreate() => Calls.Add(Tag + ".create");

        protected override void OnEnable() => Calls.Add(Tag + ".enable");

        protected override void OnDisable() => Calls.Add(Tag + ".disable");

        protected override void Start() => Calls.Add(Tag + ".start");

        protected override void FixedStep() => Calls.Add(Tag + ".fixed");

        protected override void Update() => Calls.Add(Tag + ".update");

        protected override void LateUpdate() => Calls.Add(Tag + ".late");

        protected override void OnPause(bool paused) => Calls.Add($"{Tag}.pause:{paused}");

        protected override void OnQuit() => Calls.Add(Tag + ".quit");

        protected override void OnDestroy() => Calls.Add(Tag + ".destroy");
    }

    private sealed class Spawner : Behaviour
    {
        private bool _spawned;

        protected override void Update()
        {
            Calls.Add("S.update");
            // Without this flag each frame would create another "late" object, and the second
            // frame's list would hold further create and enable entries.
            if (!_spawned)
            {
                _spawned = true;
                new SceneObject("late").AddComponent<Recorder>();
            }
        }
    }

    private sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("update failed");
    }
}
