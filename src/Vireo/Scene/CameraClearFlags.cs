namespace Vireo.Scene;

/// <summary>
/// What a camera clears before it draws the scene. The window is cleared once a frame before
/// any camera, so the default keeps what the cameras below drew and clears only depth.
/// </summary>
public enum CameraClearFlags
{
    /// <summary>Colour and depth, to <see cref="Camera.BackgroundColor"/>.</summary>
    SolidColor = 2,

    /// <summary>Depth only: the picture of the cameras below stays.</summary>
    Depth = 3,

    /// <summary>Nothing: draws over the picture and depth below.</summary>
    Nothing = 4,
}
