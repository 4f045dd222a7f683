using KelpEngine.Base;
using KelpEngine.Schedule;

using Vireo.Core;

namespace KelpEngine.Pomelo;

/// <summary>
/// Sends a heartbeat every interval and reports the link lost when more than two intervals pass
/// without a heartbeat or data package from the server. The timer lives in the scheduler, which
/// only the main thread touches: the start (decided on a socket thread) and the stop (on whatever
/// thread closes the protocol) are posted to the main thread and run in the order they were
/// posted; once stopped, a start still queued adds no timer and a tick still due does nothing.
/// Time is the engine's monotonic clock, so a hand-driven clock drives the time-out in tests.
/// </summary>
public sealed class HeartBeatService : IScheduleHandler
{
    private static readonly Action<HeartBeatService> StartOnMainThread = static service => service.AddTimerOnMainThread();
    private static readonly Action<HeartBeatService> StopOnMainThread = static service => service.RemoveTimer();

    private readonly Protocol protocol;
    private volatile int timeout;
    private long lastTime;
    private volatile bool _stopped;

    /// <param name="interval">Milliseconds between heartbeats.</param>
    /// <param name="protocol">The protocol that sends them.</param>
    public HeartBeatService(int interval, Protocol protocol)
    {
        this.interval = interval;
        this.protocol = protocol;
    }

    public int interval { get; }

    /// <summary>Milliseconds since the last heartbeat or data package, as last measured.</summary>
    public int Timeout => timeout;

    /// <summary>True once stopped; a stopped service never starts again.</summary>
    public bool IsStopped => _stopped;

    /// <summary>Milliseconds of the engine's clock.</summary>
    internal static long Now => (long)(Time.RealtimeSinceStartup * 1000.0);

    public void start()
    {
        if (interval < 1000)
        {
            return;
        }

        timeout = 0;
        Interlocked.Exchange(ref lastTime, Now);
        MainThread.Post(StartOnMainThread, this);
    }

    public void resetTimeout()
    {
        timeout = 0;
        Interlocked.Exchange(ref lastTime, Now);
    }

    public void stop()
    {
        _stopped = true;
        MainThread.Post(StopOnMainThread, this);
    }

    public void OnScheduleHandle(ScheduleType type, uint id)
    {
        if (_stopped)
        {
            this.RemoveTimer();
            return;
        }

        long since = Now - Interlocked.Read(ref lastTime);
        timeout = since > int.MaxValue ? int.MaxValue : (int)since;
        if (since > 2L * interval)
        {
            KelpLog.LogE("Pomelo HeartBeat TimeOut!");
            protocol.getPomeloClient().NetWorkChanged(NetWorkState.DISCONNECTED);
            return;
        }

        protocol.send(PackageType.PKG_HEARTBEAT);
    }

    private void AddTimerOnMainThread()
    {
        if (_stopped)
        {
            return;
        }

        this.RemoveTimer();
        this.AddTimer(interval, true);
    }
}
