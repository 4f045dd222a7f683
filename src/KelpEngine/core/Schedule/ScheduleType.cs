namespace KelpEngine.Schedule;

/// <summary>Kind of schedule that calls a handler back.</summary>
public enum ScheduleType
{
    /// <summary>A millisecond timer.</summary>
    Timer = 0,

    /// <summary>A frame counter.</summary>
    Frame = 1,

    /// <summary>Reserved: called every update. Nothing registers one.</summary>
    Updator = 2,
}
