using KelpEngine.Schedule;

using Vireo.Core;
using Vireo.Scene;

namespace KelpEngine.Tests.Schedule;

/// <summary>Stands in for the entry object: pumps the scheduler once in every engine frame.</summary>
internal sealed class SchedulePump : Behaviour
{
    protected override void Update() => ScheduleService.GetInstance().Update();
}

/// <summary>Records every firing with the engine frame it happened in, and can act on it.</summary>
internal sealed class RecordingHandler : IScheduleHandler
{
    public List<(ScheduleType Type, uint Id, int Frame)> Calls { get; } = [];

    public Action<RecordingHandler, ScheduleType, uint>? OnFire { get; set; }

    public int[] Frames => Calls.Select(c => c.Frame).ToArray();

    public void OnScheduleHandle(ScheduleType type, uint id)
    {
        Calls.Add((type, id, Time.FrameCount));
        OnFire?.Invoke(this, type, id);
    }
}

/// <summary>Throws on its first firing only.</summary>
internal sealed class Thrower : IScheduleHandler
{
    public int Calls { get; private set; }

    public void OnScheduleHandle(ScheduleType type, uint id)
    {
        Calls++;
        if (Calls == 1)
        {
            throw new InvalidOperationException("boom");
        }
    }
}
