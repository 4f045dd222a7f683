using Vireo.Core;

namespace Vireo.Animations;

/// <summary>A component whose colour clips can drive (the "color.r" to "color.a" curves).</summary>
public interface IColorTarget
{
    Color Color { get; set; }
}

/// <summary>A component whose opacity clips can drive (the "alpha" curve).</summary>
public interface IAlphaTarget
{
    float Alpha { get; set; }
}
