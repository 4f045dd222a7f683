namespace KelpEngine;

/// <summary>The fixed event ids of the shell; the event service keys its handlers by these numbers.</summary>
public enum EventId : uint
{
    TestEventId = 0,

    /// <summary>The application went to the background or came back; <see cref="EventDeclare.ApplicationPauseArg"/>.</summary>
    ApplicationPause = 1,

    /// <summary>Progress of the update, for the update screen; <see cref="EventDeclare.UpdateStateChangeEventArg"/>.</summary>
    UpdateStateChange = 2,

    /// <summary>Number of ids.</summary>
    Count = 3,
}
