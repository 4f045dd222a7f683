namespace Vireo.Animations;

/// <summary>What a clip does when its time runs past its length.</summary>
public enum WrapMode
{
    /// <summary>Plays to the end, leaves the object at the last pose and stops.</summary>
    Once,

    /// <summary>Starts again from the beginning, for ever.</summary>
    Loop,

    /// <summary>Plays forwards, then backwards, for ever.</summary>
    PingPong,

    /// <summary>Holds the last pose and keeps playing, for ever.</summary>
    ClampForever,
}
