namespace Vireo.Media;

/// <summary>The built-in meshes.</summary>
public enum PrimitiveType
{
    /// <summary>Diameter 1, 24 x 16 segments.</summary>
    Sphere = 0,

    /// <summary>Diameter 1, height 2 along y, hemispheres included.</summary>
    Capsule = 1,

    /// <summary>Diameter 1, height 2 along y.</summary>
    Cylinder = 2,

    /// <summary>1 x 1 x 1, centred on the origin.</summary>
    Cube = 3,

    /// <summary>1 x 1 in the x-y plane, its face towards -z, so a camera looking along +z sees it.</summary>
    Quad = 5,
}
