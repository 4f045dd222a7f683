namespace Vireo.Animations;

/// <summary>What one curve of a clip drives. The names are those a clip file uses.</summary>
public enum AnimatedProperty
{
    /// <summary>"alpha": the <see cref="IAlphaTarget"/> of the object.</summary>
    Alpha,

    /// <summary>"color.r": a channel of the <see cref="IColorTarget"/> of the object.</summary>
    ColorR,

    /// <summary>"color.g".</summary>
    ColorG,

    /// <summary>"color.b".</summary>
    ColorB,

    /// <summary>"color.a".</summary>
    ColorA,

    /// <summary>"scale.x": the local scale.</summary>
    ScaleX,

    /// <summary>"scale.y".</summary>
    ScaleY,

    /// <summary>"scale.z".</summary>
    ScaleZ,

    /// <summary>"position.x": the local position, or the anchored position of a UI rectangle.</summary>
    PositionX,

    /// <summary>"position.y".</summary>
    PositionY,

    /// <summary>"position.z": the local z.</summary>
    PositionZ,
}

/// <summary>The clip file names of <see cref="AnimatedProperty"/>.</summary>
public static class AnimatedProperties
{
    private static readonly string[] Names =
    [
        "alpha", "color.r", "color.g", "color.b", "color.a",
        "scale.x", "scale.y", "scale.z", "position.x", "position.y", "position.z",
    ];

    /// <summary>Every name a clip file may use, for error lines.</summary>
    public static string AllNames => string.Join(", ", Names);

    public static string NameOf(AnimatedProperty property) => Names[(int)property];

    public static bool TryParse(string? name, out AnimatedProperty property)
    {
        int i = Array.IndexOf(Names, name);
        property = i < 0 ? default : (AnimatedProperty)i;
        return i >= 0;
    }
}
