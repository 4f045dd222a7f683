using Vireo.Media;
using Vireo.Scene;

namespace Vireo.Drawing;

/// <summary>Holds the mesh that the object's <see cref="MeshRenderer"/> draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? SharedMesh { get; set; }

    /// <summary>A built-in mesh by name ("Cube", "Sphere", "Cylinder", "Capsule", "Quad"), so templates can name one.</summary>
    public string? Primitive
    {
        get => null;
        set => SharedMesh = value == null ? null : Mesh.GetPrimitive(Enum.Parse<PrimitiveType>(value, ignoreCase: true));
    }
}
