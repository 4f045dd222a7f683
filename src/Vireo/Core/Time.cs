namespace Vireo.Core;

/// <summary>
/// Frame timing, written by the frame loop at the start of every frame and read by everyone.
/// The values come from the loop's <see cref="IClock"/>, so a test that steps frames by hand
/// decides every number here.
/// </summary>
public static class Time
{
    /// <summary>The fixed physics step, in seconds.</summary>
    public const float FixedDeltaTime = 0.02f;

    /// <summary>Seconds the current frame covers.</summary>
    public static float DeltaTime { get; internal set; }

    /// <summary>Seconds since the loop started, summed from frame times.</summary>
    public static double TimeSinceStart { get; internal set; }

    /// <summary>Wall-clock seconds since the loop started, as the clock reports them.</summary>
    public static double RealtimeSinceStartup { get; internal set; }

    /// <summary>Number of the current frame; the first frame is 1.</summary>
    public static int FrameCount { get; internal set; }

    /// <summary>Frames per second the window backend aims for; 0 or less means as fast as it can.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    internal static void Reset()
    {
        DeltaTime = 0;
        TimeSinceStart = 0;
        RealtimeSinceStartup = 0;
        FrameCount = 0;
    }
}
