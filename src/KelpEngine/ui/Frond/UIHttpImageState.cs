namespace KelpEngine.Frond;

/// <summary>Where a web image is with its picture.</summary>
public enum UIHttpImageState
{
    Unload = 0,
    Loading = 1,
    Loaded = 2,
}
