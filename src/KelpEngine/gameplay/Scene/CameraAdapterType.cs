namespace Kelp.Game;

/// <summary>How <see cref="CameraAdapter"/> fits a perspective camera.</summary>
public enum CameraAdapterType
{
    BaseWithWidth = 0,
    BaseWithHeight = 1,
    Full = 2,
}
