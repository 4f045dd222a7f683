namespace Kelp.Game;

/// <summary>Where the picture of a <see cref="HttpTextureMesh"/> stands.</summary>
public enum HttpTextureMeshState
{
    Unload = 0,
    Loading = 1,
    Loaded = 2,
}
