using System.Globalization;
using KelpEngine.Base;

namespace KelpEngine.Schedule;

/// <summary>
/// Millisecond timers and frame counters for the whole program. It keeps no clock: the entry
/// object calls <see cref="Update"/> first in every frame, which advances every timer by the
/// engine's frame time and every frame counter by one. Removal is by handler, not by id.
/// </summary>
public sealed class ScheduleService : Singleton<ScheduleService>
{
    /// <summary>Timer ticks per millisecond: a tick is 10 microseconds.</summary>
    public const int TicksPerMillisecond = 100;

    /// <summary>Longest timer interval, in milliseconds, whose ticks still fit the counter.</summary>
    public const int MaxTimerInterval = int.MaxValue / TicksPerMillisecond;

    private const float TicksPerSecond = 100_000f;

    private uint _currentID = 1;
    private readonly KelpArrayList<IScheduleHandler> _updates = new(50, 0);
    private readonly KelpArrayList<Data> _timers = new(20, 0);
    private readonly KelpArrayList<Data> _frames = new(20, 0);

    /// <summary>Entries of the timer list, dead ones awaiting removal included.</summary>
    internal int TimerCount => _timers.Count;

    /// <summary>Entries of the frame-counter list, dead ones awaiting removal included.</summary>
    internal int FrameCounterCount => _frames.Count;

    /// <summary>
    /// Registers a timer of <paramref name="interval"/> milliseconds; 0 (nothing registered) when
    /// the interval is not positive, longer than <see cref="MaxTimerInterval"/>, or the handler is missing.
    /// </summary>
    public uint AddTimer(int interval, bool repeat, IScheduleHandler? handler)
    {
        if (interval <= 0 || handler == null)
        {
            return 0;
        }

        // Beyond this the tick count would wrap to a negative interval that fires every frame.
        if (interval > MaxTimerInterval)
        {
            KelpLog.LogE(string.Format(
                CultureInfo.InvariantCulture,
                "ScheduleService.AddTimer : interval {0} ms is longer than {1} ms",
                interval,
                MaxTimerInterval));
            return 0;
        }

        int ticks = interval * TicksPerMillisecond;
        uint id = NextID();
        _timers.Add(new Data(id, ticks, ticks, repeat, handler));
        return id;
    }

    /// <summary>Stops every timer of the handler.</summary>
    public void RemoveTimer(IScheduleHandler? handler) => Clear(_timers, handler);

    /// <summary>
    /// Registers a frame counter firing every <paramref name="interval"/> updates (1 or less:
    /// every update); 0 (nothing registered) when the handler is missing.
    /// </summary>
    public uint AddFrame(int interval, bool repeat, IScheduleHandler? handler)
    {
        if (handler == null)
        {
            return 0;
        }

        uint id = NextID();
        _frames.Add(new Data(id, interval, interval, repeat, handler));
        return id;
    }

    /// <summary>Stops every frame counter of the handler.</summary>
    public void RemoveFrame(IScheduleHandler? handler) => Clear(_frames, handler);

    /// <summary>
    /// One step: updators, then timers by the engine's frame time, then frame counters by one.
    /// An exception from a handler is logged and passed on; the rest of the step is skipped.
    /// </summary>
    public void Update()
    {
        WalkUpdators();
        bool deadTimer = WalkTimers(ElapsedTicks(Vireo.Core.Time.DeltaTime));
        bool deadFrame = WalkFrames();

        // Dead entries leave only after every walk, so a throwing handler leaves the lists as they were.
        if (deadTimer)
        {
            Compact(_timers);
        }

        if (deadFrame)
        {
            Compact(_frames);
        }
    }

    /// <summary>Calls every updator once; ones added during the walk wait for the next step.</summary>
    private void WalkUpdators()
    {
        int count = _updates.Count;
        for (int i = 0; i < count && i < _updates.Count; i++)
        {
            var handler = _updates[i];
            if (handler == null)
            {
                continue;
            }

            try
            {
                handler.OnScheduleHandle(ScheduleType.Updator, 0);
            }
            catch (Exception e)
            {
                LogHandlerException("ScheduleService.Update : update exception {0} at handler {1}", e, handler);
                throw;
            }
        }
    }

    /// <summary>Advances every timer by <paramref name="elapsed"/> ticks and fires the due ones; true when a dead entry was met.</summary>
    private bool WalkTimers(int elapsed)
    {
        bool dead = false;
        int count = _timers.Count;
        for (int i = 0; i < count && i < _timers.Count; i++)
        {
            var data = _timers[i];
            var handler = data.Handler;
            if (handler == null)
            {
                dead = true;
                continue;
            }

            long remain = (long)data.Remain - elapsed;
            if (remain >= 1)
            {
                data.Remain = (int)remain;
                _timers[i] = data;
                continue;
            }

            // Stored back before the call, so a handler that throws or removes itself cannot
            // make a one-shot entry fire twice. Debt stays in Remain; firings never re-align.
            data.Remain = Saturate(data.Repeat ? remain + data.Interval : remain);
            if (!data.Repeat)
            {
                data.Handler = null;
            }

            _timers[i] = data;
            try
            {
                handler.OnScheduleHandle(ScheduleType.Timer, data.ID);
            }
            catch (Exception e)
            {
                LogHandlerException("ScheduleService.Update : timer exception {0} at handler {1}", e, handler);
                throw;
            }
        }

        return dead;
    }

    /// <summary>Advances every frame counter by one and fires the due ones; true when a dead entry was met.</summary>
    private bool WalkFrames()
    {
        bool dead = false;
        int count = _frames.Count;
        for (int i = 0; i < count && i < _frames.Count; i++)
        {
            var data = _frames[i];
            var handler = data.Handler;
            if (handler == null)
            {
                dead = true;
                continue;
            }

            long remain = (long)data.Remain - 1;
            if (remain >= 1)
            {
                data.Remain = (int)remain;
                _frames[i] = data;
                continue;
            }

            if (data.Repeat)
            {
                data.Remain = data.Interval;
            }
            else
            {
                data.Remain = Saturate(remain);
                data.Handler = null;
            }

            _frames[i] = data;
            try
            {
                handler.OnScheduleHandle(ScheduleType.Frame, data.ID);
            }
            catch (Exception e)
            {
                LogHandlerException("ScheduleService.Update : frame exception {0} at handler {1}", e, handler);
                throw;
            }
        }

        return dead;
    }

    public override bool Initialize() => true;

    public override void Uninitialize()
    {
        _currentID = 1;
        _updates.Clear();
        _timers.Clear();
        _frames.Clear();
    }

    /// <summary>Frame time in ticks, truncated toward zero; a frame too long for the counter counts as the longest it can hold.</summary>
    internal static int ElapsedTicks(float deltaTime)
    {
        float ticks = deltaTime * TicksPerSecond;
        if (!(ticks > 0f))
        {
            return 0;
        }

        return ticks >= int.MaxValue ? int.MaxValue : (int)ticks;
    }

    // A debt that outgrows the counter stays at its floor instead of wrapping to a long wait.
    private static int Saturate(long value) =>
        value < int.MinValue ? int.MinValue : value > int.MaxValue ? int.MaxValue : (int)value;

    private static void Clear(KelpArrayList<Data> list, IScheduleHandler? handler)
    {
        if (handler == null)
        {
            return;
        }

        for (int i = 0; i < list.Count; i++)
        {
            var data = list[i];
            if (ReferenceEquals(data.Handler, handler))
            {
                data.Handler = null;
                list[i] = data;
            }
        }
    }

    private static void Compact(KelpArrayList<Data> list)
    {
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (list[i].Handler == null)
            {
                list.RemoveAt(i);
            }
        }
    }

    private static void LogHandlerException(string format, Exception e, IScheduleHandler handler) =>
        KelpLog.LogE(string.Format(CultureInfo.InvariantCulture, format, e, handler.GetType().Name));

    private uint NextID()
    {
        uint id = _currentID++;

        // Id 0 means "not registered", so a wrapped counter skips it.
        if (_currentID == 0)
        {
            _currentID = 1;
        }

        return id;
    }

    /// <summary>One timer or frame counter. Stored by value; changes are written back by index.</summary>
    public struct Data
    {
        /// <summary>The id returned at registration.</summary>
        public uint ID;

        /// <summary>Timers: ticks of 10 microseconds; frame counters: frames.</summary>
        public int Interval;

        /// <summary>What is left until the next firing, in the same unit; may be zero or negative.</summary>
        public int Remain;

        public bool Repeat;

        /// <summary>Null marks a dead entry waiting to be removed.</summary>
        public IScheduleHandler? Handler;

        public Data(uint id, int interval, int remain, bool repeat, IScheduleHandler? handler)
        {
            ID = id;
            Interval = interval;
            Remain = remain;
            Repeat = repeat;
            Handler = handler;
        }
    }
}
