namespace KelpEngine.Schedule;

/// <summary>Short forms for handlers that register themselves.</summary>
public static class ExtIScheduleHandler
{
    /// <summary>Registers a timer on the scheduler, creating the scheduler when absent.</summary>
    public static uint AddTimer(this IScheduleHandler handler, int interval, bool repeat) =>
        ScheduleService.GetInstance().AddTimer(interval, repeat, handler);

    /// <summary>Removes every timer of the handler.</summary>
    public static void RemoveTimer(this IScheduleHandler handler)
    {
        // Removing from a scheduler that is gone (during teardown) must not bring it back.
        if (ScheduleService.IsValidate())
        {
            ScheduleService.GetInstance().RemoveTimer(handler);
        }
    }
}
