/*
 * Checks how routines started on a behaviour advance, nest, fail and stop, and when work posted to
 * the main thread runs. Routine bodies are local iterators that write to a log, and the tests step
 * frames and compare that log with the expected order. StartRoutine runs a body at once up to its
 * first yield, so the first entry appears before any Step. The nested Host owns the routines and
 * can also log or run a delegate in its Update.
 */
using System.Collections;

using Vireo.Core;
using Vireo.Routines;
using Vireo.Scene;

namespace Vireo.Tests.Scene;

public sealed class RoutineTests : EngineTest
{
    private readonly List<string> _log = [];

    [Fact]
    public void WaitsResumeInTheirPhases()
    {
        var host = new SceneObject("host").AddComponent<Host>();
        Step();
        // Set only after the first frame, so that frame's update leaves no entry and the log opens
        // with "begin@1", written while the frame count is still 1.
        host.Log = _log;
        host.StartRoutine(Body());
        Assert.Equal(["begin@1"], _log);

        Step();
        // Within frame 2 the null wait resumes after the behaviours' Update, and the end-of-frame
        // wait resumes later in that same frame.
        Assert.Equal(["begin@1", "update@2", "after-frame@2", "end-of-frame@2"], _log);

        // The 0.1 s wait begins at the end of frame 2. Frames 3 to 5 add 3 x 0.025 = 0.075 s,
        // which is too little, so the body goes on in frame 6.
        Step(3, 0.025f);
        Assert.DoesNotContain(_log, l => l.StartsWith("after-seconds", StringComparison.Ordinal));
        Step();
        Assert.Contains("after-seconds@6", _log);

        IEnumerator Body()
        {
            _log.Add($"begin@{Time.FrameCount}");
            yield return null;
            _log.Add($"after-frame@{Time.FrameCount}");
            yield return WaitForEndOfFrame.Instance;
            _log.Add($"end-of-frame@{Time.FrameCount}");
            yield return new WaitForSeconds(0.1f);
            _log.Add($"after-seconds@{Time.FrameCount}");
        }
    }

    [Fact]
    public void NestedRoutineRunsToItsEndBeforeTheParentGoesOn()
    {
        var host = new SceneObject("host").AddComponent<Host>();
        host.StartRoutine(Parent());
        // "child 0" is logged during StartRoutine, and the child's three null waits then need a
        // frame each before the parent can go on.
        Step(4);
        Assert.Equal(["parent", "child 0", "child 1", "child 2", "parent again", "instant", "parent done"], _log);

        IEnumerator Parent()
        {
            _log.Add("parent");
            yield return Child();
            _log.Add("parent again");
            // This yields a started routine instead of a bare iterator. Instant has already run to
            // its end inside StartRoutine, so the parent must also get past a wait on something
            // finished.
            yield return host.StartRoutine(Instant());
            _log.Add("parent done");
        }

        IEnumerator Child()
        {
            for (int i = 0; i < 3; i++)
            {
                _log.Add($"child {i}");
                yield return null;
            }
        }

        IEnumerator Instant()
        {
            _log.Add("instant");
            yield break;
        }
    }

    [Fact]
    public void StoppedAndThrowingRoutinesEnd()
    {
        var host = new SceneObject("host").AddComponent<Host>();
        var counting = host.StartRoutine(Count());
        var failing = host.StartRoutine(Fail());
        Step(2);
        host.StopRoutine(counting);
        Step(2);

        Assert.True(counting.IsDone);
        Assert.True(failing.IsDone);
        // One tick comes from StartRoutine and one from each of the two frames before the stop.
        // The two frames after it add none.
        Assert.Equal(["tick", "tick", "tick"], _log);
        Assert.Single(Console, e => e.Severity == LogSeverity.Exception && e.Exception!.Message == "boom");

        IEnumerator Count()
        {
            while (true)
            {
                _log.Add("tick");
                yield return null;
            }
        }

        static IEnumerator Fail()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void StoppingARoutineStopsTheNestedStepItWaitsOnAndRunsTheirFinallyBlocks()
    {
        var host = new SceneObject("host").AddComponent<Host>();
        var outer = host.StartRoutine(Outer());
        Step(2);
        host.StopRoutine(outer);
        Step(3);

        // Inner stops first, then outer, as nested try blocks would unwind. "outer went on" must
        // be missing, because a stopped step does not count as a finished one.
        Assert.Equal(["inner 0", "inner 1", "inner 2", "inner finally", "outer finally"], _log);

        // Stopping all of the owner's routines reaches the nested step as well.
        _log.Clear();
        var again = host.StartRoutine(Outer());
        Step();
        host.StopAllRoutines();
        Step(2);
        Assert.True(again.IsDone);
        Assert.Equal(["inner 0", "inner 1", "inner finally", "outer finally"], _log);

        IEnumerator Outer()
        {
            try
            {
                yield return Inner();
                _log.Add("outer went on");
            }
            finally
            {
                _log.Add("outer finally");
            }
        }

        IEnumerator Inner()
        {
            try
            {
                // The loop has no end condition, so the finally block can run only when the
                // suspended iterator is disposed.
                for (int i = 0; ; i++)
                {
                    _log.Add($"inner {i}");
                    yield return null;
                }
            }
            finally
            {
                _log.Add("inner finally");
            }
        }
    }

    [Fact]
    public void RoutineStoppedFromInsideItsOwnStepEndsAfterThatStep()
    {
        var host = new SceneObject("host").AddComponent<Host>();
        Routine? self = null;
        self = host.StartRoutine(Body());
        Step(3);
        Assert.True(self.IsDone);
        Assert.Equal(["before stop", "after stop", "finally"], _log);

        IEnumerator Body()
        {
            try
            {
                // The first part of the body runs before StartRoutine has returned, while self is
                // still null. Waiting one frame here makes sure self is assigned when it is used
                // below.
                yield return null;
                _log.Add("before stop");
                // The step that is running goes on to its next yield, so "after stop" is logged.
                // The body is then ended there, which runs the finally block but not "never".
                host.StopRoutine(self);
                _log.Add("after stop");
                yield return null;
                _log.Add("never");
            }
            finally
            {
                _log.Add("finally");
            }
        }
    }

    [Fact]
    public void DeactivatingTheOwnerStopsItsRoutines()
    {
        var host = new SceneObject("host").AddComponent<Host>();
        var r = host.StartRoutine(Forever());
        host.SceneObject.SetActive(false);
        // No frame passes between the deactivation and this check, so the stop takes effect within
        // SetActive itself.
        Assert.True(r.IsDone);

        static IEnumerator Forever()
        {
            while (true)
            {
                yield return null;
            }
        }
    }

    [Fact]
    public void WorkPostedFromAnotherThreadRunsOnTheMainThreadAtTheEndOfTheFrame()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        int ranOn = 0;
        var t = new Thread(() => MainThread.Post(static (ids) => ids[0] = Environment.CurrentManagedThreadId, new int[1]));
        t.Start();
        t.Join();
        MainThread.Post(() => ranOn = Environment.CurrentManagedThreadId);
        // Post only queues the work, even when called on the main thread, so the zero still stands
        // until a frame has run.
        Assert.Equal(0, ranOn);
        Step();
        Assert.Equal(mainThread, ranOn);
        Assert.Equal(0, MainThread.Pending);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WorkAnotherThreadPostsDuringAFrameRunsAtTheNextFramesEndHoweverFastItWas(bool finishedBeforeTheFramesEnd)
    {
        // Posted from a pool thread during frame 1: whether the thread was quick (done before
        // frame 1's end) or slow (done between frames), the work runs at frame 2's end.
        var ranAt = new List<int>();
        // Set after the post, so a successful wait on it proves that the work is already in the
        // queue.
        var posted = new ManualResetEventSlim();
        var host = new SceneObject("host").AddComponent<Host>();
        host.OnUpdate = () =>
        {
            if (Time.FrameCount != 1)
            {
                return;
            }

            ThreadPool.QueueUserWorkItem(_ =>
            {
                MainThread.Post(() => ranAt.Add(Time.FrameCount));
                posted.Set();
            });
            // The true case holds the frame open until the pool thread has posted. In the false
            // case the post may land during or after the frame, and the expected result is the
            // same.
            if (finishedBeforeTheFramesEnd)
            {
                Assert.True(posted.Wait(TimeSpan.FromSeconds(20)));
            }

            // The frame's own posts run at its end.
            MainThread.Post(() => ranAt.Add(-Time.FrameCount));
        };
        Step();
        // Without this wait the second frame could end before a slow pool thread had posted, and
        // the 2 would be missing.
        Assert.True(posted.Wait(TimeSpan.FromSeconds(20)));
        // The sign tells the sources apart: -1 is the main thread's own post run in frame 1, and a
        // positive number is the pool thread's.
        Assert.Equal([-1], ranAt);
        Step();
        Assert.Equal([-1, 2], ranAt);
        Assert.Equal(0, MainThread.Pending);
    }

    private sealed class Host : Behaviour
    {
        public List<string>? Log { get; set; }

        public Action? OnUpdate { get; set; }

        protected override void Update()
        {
            Log?.Add($"update@{Time.FrameCount}");
            OnUpdate?.Invoke();
        }
    }
}
