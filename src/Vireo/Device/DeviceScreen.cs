namespace Vireo.Device;

/// <summary>Screen orientations in the engine's numbering.</summary>
public enum ScreenOrientation
{
    Unknown = 0,
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
    AutoRotation = 5,
}

/// <summary>
/// Orientation of the screen. A desktop window never turns: it always reads landscape left,
/// whatever was asked for; what was asked is kept for reading back.
/// </summary>
public static class DeviceScreen
{
    public static ScreenOrientation Orientation => ScreenOrientation.LandscapeLeft;

    /// <summary>The last orientation asked for.</summary>
    public static ScreenOrientation RequestedOrientation { get; set; } = ScreenOrientation.LandscapeLeft;

    public static bool AutorotateToPortrait { get; set; } = true;

    public static bool AutorotateToPortraitUpsideDown { get; set; } = true;

    public static bool AutorotateToLandscapeLeft { get; set; } = true;

    public static bool AutorotateToLandscapeRight { get; set; } = true;

    /// <summary>Back to the state of a program that asked for nothing.</summary>
    internal static void Reset()
    {
        RequestedOrientation = ScreenOrientation.LandscapeLeft;
        AutorotateToPortrait = true;
        AutorotateToPortraitUpsideDown = true;
        AutorotateToLandscapeLeft = true;
        AutorotateToLandscapeRight = true;
    }
}
