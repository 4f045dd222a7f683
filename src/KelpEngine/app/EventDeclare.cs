using KelpEngine.Event;

namespace KelpEngine;

/// <summary>The argument records of the shell's events.</summary>
public static class EventDeclare
{
    public struct ApplicationPauseArg : EventArg
    {
        /// <summary>True when the application went to the background, false when it came back.</summary>
        public bool IsPause;
    }

    public struct UpdateStateChangeEventArg : EventArg
    {
        /// <summary>The line of text the update screen shows.</summary>
        public string StateInfo;

        /// <summary>The update screen's progress bar, 0 to 1.</summary>
        public float Progress;

        public string Arg1;

        public string Arg2;
    }

    public struct TestEventArg : EventArg
    {
        public int Test;
    }
}
