/*
 * Checks when timers and frame counters fire, how they are refused or removed, and what a throwing
 * handler does to an update. The constructor attaches a SchedulePump, so each engine frame run by
 * Step makes one scheduler update. Tests add entries with a RecordingHandler, step the engine, and
 * compare the frame numbers the handler noted. An update walks the timers first, then the frame
 * counters, and drops finished or removed entries from its lists; several tests depend on that
 * order.
 */
using KelpEngine.Base;
using KelpEngine.Schedule;

using Vireo.Core;
using Vireo.Scene;

namespace KelpEngine.Tests.Schedule;

public sealed class ScheduleServiceTests : EngineTest
{
    public ScheduleServiceTests()
    {
        // Tests read the scheduler's errors from the captured console, so the log must let them
        // through.
        KelpLog.LogLevel = KelpLog.Type.Debug;
        // Without this component Step would advance the engine but not the scheduler.
        new SceneObject("Pump").AddComponent<SchedulePump>();
    }

    /// <summary>
    /// Looked up at each use, so a test that destroys the service does not go on with the old
    /// instance.
    /// </summary>
    private static ScheduleService Scheduler => ScheduleService.GetInstance();

    private static float[] Repeat(float frameTime, int frames) => Enumerable.Repeat(frameTime, frames).ToArray();

    /// <summary>
    /// Each row gives an interval in milliseconds, the repeat flag, frame times in seconds and the
    /// frames that fire. In the debt row, 100 ms arrive in frame 1 and 10 ms in each later one. The
    /// sixth firing needs 150 ms, reached in frame 6; the seventh needs 175 ms, which frame 8
    /// misses with 170 and frame 9 passes with 180.
    /// </summary>
    public static TheoryData<int, bool, float[], int[]> TimerCases => new()
    {
        // 40 frames per second: a 25 ms timer fires in every frame.
        { 25, true, Repeat(0.025f, 5), [1, 2, 3, 4, 5] },
        { 100, true, Repeat(0.025f, 12), [4, 8, 12] },

        // A one-shot fires in the frame where 1000 ms have accumulated, and never again.
        { 1000, false, Repeat(0.025f, 45), [40] },
        { 25, false, [1f, 0.025f, 0.025f], [1] },

        // One long frame leaves a debt that a repeating timer pays off one firing per frame.
        { 25, true, [0.1f, 0.01f, 0.01f, 0.01f, 0.01f, 0.01f, 0.01f, 0.01f, 0.01f], [1, 2, 3, 4, 5, 6, 9] },

        // Frames shorter than a tick do not advance timers.
        { 1, true, Repeat(0.0000099f, 10), [] },

        // A debt beyond the counter's range keeps the timer due instead of wrapping into a long wait.
        { 25, true, Repeat(10_000f, 4), [1, 2, 3, 4] },
        { 25, true, Repeat(1_000_000f, 3), [1, 2, 3] },
    };

    [Theory]
    [MemberData(nameof(TimerCases))]
    public void TimersFireOnTheFramesTheirTimeComesDue(int interval, bool repeat, float[] frameTimes, int[] expectedFrames)
    {
        var handler = new RecordingHandler();
        uint id = Scheduler.AddTimer(interval, repeat, handler);

        foreach (float frameTime in frameTimes)
        {
            // Stepped one frame at a time because every frame has its own length.
            Step(1, frameTime);
        }

        Assert.Equal(expectedFrames, handler.Frames);
        Assert.All(handler.Calls, c => Assert.Equal((ScheduleType.Timer, id), (c.Type, c.Id)));
    }

    /// <summary>
    /// Intervals below 1 act like 1: a repeating counter fires at every update and a one-shot at
    /// the first. Unlike timers, such counters are accepted.
    /// </summary>
    [Theory]
    [InlineData(100, true, 250, new[] { 100, 200 })]
    [InlineData(3, true, 10, new[] { 3, 6, 9 })]
    [InlineData(3, false, 10, new[] { 3 })]
    [InlineData(1, true, 3, new[] { 1, 2, 3 })]
    [InlineData(0, true, 3, new[] { 1, 2, 3 })]
    [InlineData(-5, true, 3, new[] { 1, 2, 3 })]
    [InlineData(int.MinValue, true, 3, new[] { 1, 2, 3 })]
    [InlineData(0, false, 3, new[] { 1 })]
    [InlineData(int.MinValue, false, 3, new[] { 1 })]
    public void FrameCountersFireEveryNthUpdate(int interval, bool repeat, int frames, int[] expectedFrames)
    {
        var handler = new RecordingHandler();
        uint id = Scheduler.AddFrame(interval, repeat, handler);

        // Frame time must not matter to a frame counter.
        Step(frames, 1f);

        Assert.Equal(expectedFrames, handler.Frames);
        Assert.All(handler.Calls, c => Assert.Equal((ScheduleType.Frame, id), (c.Type, c.Id)));
    }

    [Fact]
    public void OneShotEntriesLeaveTheirListsAtTheNextUpdate()
    {
        Scheduler.AddTimer(1000, false, new RecordingHandler());
        Scheduler.AddFrame(40, false, new RecordingHandler());

        Step(40);
        // The counter fired in update 40, yet both entries are still counted, since a spent entry
        // is only dropped when a later update walks the list.
        Assert.Equal((1, 1), (Scheduler.TimerCount, Scheduler.FrameCounterCount));

        Step(1);
        Assert.Equal((0, 0), (Scheduler.TimerCount, Scheduler.FrameCounterCount));
    }

    /// <summary>
    /// A refused timer gets id 0. Zero and negative intervals are refused without a log entry,
    /// while intervals above MaxTimerInterval also log an error.
    /// </summary>
    [Theory]
    [InlineData(0, false, false)]
    [InlineData(-1, false, false)]
    [InlineData(int.MaxValue, false, true)]
    [InlineData(ScheduleService.MaxTimerInterval + 1, false, true)]
    [InlineData(ScheduleService.MaxTimerInterval, true, false)]
    [InlineData(1, true, false)]
    public void TimerIntervalsOutsideTheCounterAreRefused(int interval, bool accepted, bool logsError)
    {
        var handler = new RecordingHandler();

        uint id = Scheduler.AddTimer(interval, true, handler);
        // Three frames of 25 ms let the 1 ms timer fire three times, not 75, because a timer fires
        // at most once per update.
        Step(3, 0.025f);

        Assert.Equal(accepted, id != 0);
        Assert.Equal(accepted ? 1 : 0, Scheduler.TimerCount);
        Assert.Equal(logsError, Console.Any(e => e.Severity == LogSeverity.Error && e.Message.StartsWith("ScheduleService.AddTimer", StringComparison.Ordinal)));

        // Neither a refused nor an accepted long interval may turn into a timer due every frame.
        Assert.Equal(interval == 1 ? 3 : 0, handler.Calls.Count);
    }

    [Fact]
    public void MissingHandlersAreRefusedSilently()
    {
        Assert.Equal(0u, Scheduler.AddTimer(25, true, null));
        Assert.Equal(0u, Scheduler.AddFrame(1, true, null));
        Assert.Empty(Console);
    }

    [Fact]
    public void TimersAndCountersShareOneIdSequenceThatRestartsAfterTeardown()
    {
        var handler = new RecordingHandler();

        Assert.Equal(1u, Scheduler.AddTimer(25, true, handler));
        Assert.Equal(2u, Scheduler.AddFrame(1, true, handler));
        // Adding through the handler draws from the same sequence as adding through the service.
        Assert.Equal(3u, handler.AddTimer(25, false));

        ScheduleService.DestroyInstance();
        Assert.False(ScheduleService.IsValidate());

        // This call creates a new service, whose numbering starts again at 1.
        Assert.Equal(1u, handler.AddTimer(25, true));
    }

    [Fact]
    public void RemovingAHandlerStopsAllItsTimersButNotItsCounters()
    {
        var handler = new RecordingHandler();
        uint first = Scheduler.AddTimer(25, true, handler);
        uint second = Scheduler.AddTimer(50, true, handler);
        uint counter = Scheduler.AddFrame(1, true, handler);

        Step(2);
        // In frame 1 only the 25 ms timer is due, then the counter runs. In frame 2 both timers
        // fire in the order they were added, again ahead of the counter.
        Assert.Equal([first, counter, first, second, counter], handler.Calls.Select(c => c.Id));

        handler.RemoveTimer();
        handler.Calls.Clear();
        Step(2);

        Assert.Equal([counter, counter], handler.Calls.Select(c => c.Id));
        Assert.Equal(0, Scheduler.TimerCount);
    }

    [Theory]
    [InlineData(ScheduleType.Timer)]
    [InlineData(ScheduleType.Frame)]
    public void RemovalDuringAnUpdateSkipsEntriesNotYetReached(ScheduleType kind)
    {
        var later = new RecordingHandler();
        var self = new RecordingHandler();
        var remover = new RecordingHandler
        {
            OnFire = (h, _, _) =>
            {
                Remove(kind, later);
                Remove(kind, h);
            },
        };
        // The order of adding is the order of the walk: the remover must come before `later` to
        // reach it in time, and `self` shows that the walk carries on past removed entries.
        Add(kind, remover);
        Add(kind, later);
        Add(kind, self);

        Step(3);

        Assert.Equal([1], remover.Frames);
        Assert.Empty(later.Frames);
        Assert.Equal([1, 2, 3], self.Frames);
        Assert.Equal(1, kind == ScheduleType.Timer ? Scheduler.TimerCount : Scheduler.FrameCounterCount);
    }

    /// <summary>
    /// A walk covers the entries present when it starts. An entry added to the list being walked,
    /// or to the timer list from a frame counter, therefore first fires in frame 2.
    /// </summary>
    [Theory]
    [InlineData(ScheduleType.Timer, ScheduleType.Timer, new[] { 2, 3 })]
    [InlineData(ScheduleType.Frame, ScheduleType.Frame, new[] { 2, 3 })]
    // Frame counters are walked after timers, so one added by a timer runs in the same update.
    [InlineData(ScheduleType.Timer, ScheduleType.Frame, new[] { 1, 2, 3 })]
    [InlineData(ScheduleType.Frame, ScheduleType.Timer, new[] { 2, 3 })]
    public void EntriesAddedDuringAnUpdateWaitForTheWalkThatCountsThem(ScheduleType adderKind, ScheduleType addedKind, int[] expectedFrames)
    {
        var added = new RecordingHandler();
        var adder = new RecordingHandler { OnFire = (_, _, _) => Add(addedKind, added) };
        // A one-shot adder fires once, so `added` is registered a single time and its frames are
        // not doubled.
        Add(adderKind, adder, repeat: false);

        Step(3);

        Assert.Equal([1], adder.Frames);
        Assert.Equal(expectedFrames, added.Frames);
    }

    [Theory]
    [InlineData(ScheduleType.Timer, true, "timer")]
    [InlineData(ScheduleType.Timer, false, "timer")]
    [InlineData(ScheduleType.Frame, true, "frame")]
    [InlineData(ScheduleType.Frame, false, "frame")]
    public void AThrowingHandlerIsLoggedAndEndsThatUpdate(ScheduleType kind, bool repeat, string word)
    {
        var dead = new RecordingHandler();
        var thrower = new Thrower();
        var after = new RecordingHandler();
        Add(kind, dead);
        Add(kind, thrower, repeat);
        Add(kind, after);
        // Removed before the update, this entry stays in the list until compaction, which makes a
        // skipped compaction visible in the count.
        Remove(kind, dead);

        Step(1);

        Assert.Equal(1, thrower.Calls);
        // It stands behind the thrower in the list, so the exception ends the walk before reaching
        // it.
        Assert.Empty(after.Calls);
        var line = Assert.Single(Console, e => e.Severity == LogSeverity.Error);
        Assert.StartsWith($"ScheduleService.Update : {word} exception System.InvalidOperationException: boom", line.Message, StringComparison.Ordinal);
        Assert.EndsWith(" at handler Thrower", line.Message, StringComparison.Ordinal);

        // The exception leaves the scheduler as itself and reaches the engine, which reports it.
        var reported = Assert.Single(Console, e => e.Severity == LogSeverity.Exception);
        Assert.Equal("boom", Assert.IsType<InvalidOperationException>(reported.Exception).Message);

        // The rest of the update, compaction included, was skipped.
        Assert.Equal(3, Count(kind));

        Step(1);

        // The entry that fired was stored back first: a one-shot does not fire a second time.
        Assert.Equal(repeat ? 2 : 1, thrower.Calls);
        Assert.Equal([2], after.Frames);
        // This update completes and drops `dead`. A repeating thrower remains beside `after`,
        // making 2; a spent one-shot is dropped too, leaving 1.
        Assert.Equal(repeat ? 2 : 1, Count(kind));
    }

    private static void Add(ScheduleType kind, IScheduleHandler handler, bool repeat = true)
    {
        uint id = kind == ScheduleType.Timer ? Scheduler.AddTimer(25, repeat, handler) : Scheduler.AddFrame(1, repeat, handler);
        // A refused entry would never fire and could let a test that expects silence pass for the
        // wrong reason.
        Assert.NotEqual(0u, id);
    }

    private static void Remove(ScheduleType kind, IScheduleHandler handler)
    {
        if (kind == ScheduleType.Timer)
        {
            Scheduler.RemoveTimer(handler);
        }
        else
        {
            Scheduler.RemoveFrame(handler);
        }
    }

    /// <summary>
    /// Removed entries are included until an update compacts the list.
    /// </summary>
    private static int Count(ScheduleType kind) => kind == ScheduleType.Timer ? Scheduler.TimerCount : Scheduler.FrameCounterCount;
}
