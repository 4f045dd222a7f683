/*
 * Checks when heartbeats are sent, when silence counts as a lost session and when the timer behind
 * them exists. Most tests open a real session with the scripted server, whose handshake reply sets
 * the interval in seconds, and then run frames that move the engine's clock. The last test builds
 * HeartBeatService directly, with milliseconds, to control the order of start, stop and tick.
 * Starts take effect in the scheduler at a frame, so a frame is run before a timer is counted.
 */
using System.Net.Sockets;
using KelpEngine.Pomelo;
using KelpEngine.Schedule;

namespace KelpEngine.Tests.Net.Pomelo;

/// <summary>The heartbeat on the scheduler and the engine's clock, which these tests drive by hand.</summary>
public sealed class HeartBeatTests : SessionTest
{
    private readonly ScriptedServer _server = new() { HandshakeReply = """{"code":200,"sys":{"heartbeat":1}}""" };

    [Fact]
    public void AnAnsweredHeartbeatKeepsTheSessionOverManyIntervals()
    {
        OpenAndWait(_server.Port);
        double start = Vireo.Core.Time.RealtimeSinceStartup;

        FrameUntil(() => Vireo.Core.Time.RealtimeSinceStartup - start >= 10.0, "ten seconds of the engine's clock");

        Assert.Equal(SessionState.Successed, Reported);
        // Ten one-second intervals, with one beat either way for where the frames fall.
        Assert.InRange(_server.Last!.Heartbeats, 9, 11);
    }

    [Fact]
    public void MoreThanTwoIntervalsWithoutAPackageIsALostSession()
    {
        _server.AnswerHeartbeats = false;
        OpenAndWait(_server.Port);
        double start = Vireo.Core.Time.RealtimeSinceStartup;

        FrameUntil(() => Reported == SessionState.Retry, "the heartbeat time-out");

        double waited = Vireo.Core.Time.RealtimeSinceStartup - start;
        // The loss needs more than two intervals of one second; the upper bound leaves room for
        // the tick and frame that notice it.
        Assert.InRange(waited, 2.0, 3.2);
        Assert.Contains("Pomelo HeartBeat TimeOut!", Errors);
        // Takes the first connection, because the retry may already have opened another, which
        // would then be the last.
        Assert.InRange(_server.Connections.First().Heartbeats, 1, 2);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void NoHeartbeatRunsWhenTheReplyAsksForNone(int seconds)
    {
        _server.HandshakeReply = "{\"code\":200,\"sys\":{\"heartbeat\":" + seconds + "}}";
        OpenAndWait(_server.Port);

        // Half a second of engine time per frame brings a wrongly started one-second timer due
        // within a few frames.
        FramesFor(100, frameTime: 0.5f);

        Assert.Equal(0, _server.Last!.Heartbeats);
        Assert.Equal(SessionState.Successed, Reported);
        Assert.Equal(0, ScheduleService.GetInstance().TimerCount);
    }

    /// <summary>
    /// 4000000000 seconds are 4000000000000 milliseconds, far beyond 32 bits, so the interval has
    /// to be capped before it becomes a timer.
    /// </summary>
    [Fact]
    public void ALongHeartbeatIsHeldToTheLongestTimerInsteadOfOverflowing()
    {
        _server.HandshakeReply = """{"code":200,"sys":{"heartbeat":4000000000}}""";
        OpenAndWait(_server.Port);

        Assert.Equal(ScheduleService.MaxTimerInterval, Service.Client!.Protocol!.HeartBeat!.interval);
        Frame();
        Assert.Equal(1, ScheduleService.GetInstance().TimerCount);
    }

    [Fact]
    public void AStopQueuedBehindAStartLeavesNoTimerAndAStoppedServiceNeverTicks()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        var client = new PomeloClient();
        var states = new List<NetWorkState>();
        client.NetWorkStateChangedHandler = states.Add;
        var beat = new HeartBeatService(1000, new Protocol(client, socket));

        beat.start();
        beat.stop();
        // Start and stop are both still queued here; the frames let the scheduler work through
        // them.
        Frame();
        Frame();

        Assert.Equal(0, ScheduleService.GetInstance().TimerCount);

        var running = new HeartBeatService(1000, new Protocol(client, socket));
        running.start();
        Frame();
        Assert.Equal(1, ScheduleService.GetInstance().TimerCount);

        // Stopped on another thread while the tick is due: the tick does nothing, not even the time-out.
        var stopper = new Thread(running.stop);
        stopper.Start();
        stopper.Join();
        // Four steps of one second pass the two silent intervals that would otherwise report a
        // time-out, so an empty state list shows that the tick did nothing.
        for (int i = 0; i < 4; i++)
        {
            Engine.Step(1.0f);
            ScheduleService.GetInstance().Update();
        }

        Assert.Empty(states);
        Assert.Equal(0, ScheduleService.GetInstance().TimerCount);
        // A stop is final: starting the same service again adds no timer.
        running.start();
        Frame();
        Assert.Equal(0, ScheduleService.GetInstance().TimerCount);
    }

    public override void Dispose()
    {
        base.Dispose();
        _server.Dispose();
    }
}
