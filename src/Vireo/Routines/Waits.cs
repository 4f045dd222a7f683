namespace Vireo.Routines;

/// <summary>Something a routine can wait on; polled once per frame while <see cref="KeepWaiting"/> is true.</summary>
public interface IWait
{
    bool KeepWaiting { get; }
}

/// <summary>Resume after the frame has been drawn, in the same frame.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resume once this many seconds of frame time have passed.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume once the condition holds; tested once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition) : IWait
{
    public bool KeepWaiting => !condition();
}
