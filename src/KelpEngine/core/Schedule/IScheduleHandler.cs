namespace KelpEngine.Schedule;

/// <summary>Receives the firings of timers and frame counters.</summary>
public interface IScheduleHandler
{
    /// <param name="type">Which kind of schedule fired.</param>
    /// <param name="id">The id its registration returned.</param>
    void OnScheduleHandle(ScheduleType type, uint id);
}
