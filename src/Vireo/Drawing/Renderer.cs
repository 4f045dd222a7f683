using System.Numerics;

using Vireo.Scene;

namespace Vireo.Drawing;

/// <summary>
/// Base of the components that draw in the scene (meshes, sprites, particles, skeletons). It
/// carries the sorting order that UI depth controls set and the baked-light record; the scene
/// kinds draw through it.
/// </summary>
public class Renderer : Behaviour
{
    // Enabled renderers on active objects, in the order they were enabled.
    private static readonly List<Renderer> Live = [];

    /// <summary>Order among renderers of one sorting layer; higher draws later, above.</summary>
    public int SortingOrder { get; set; }

    public string SortingLayerName { get; set; } = "Default";

    /// <summary>Which of the scene's lightmaps lights this renderer; -1 for none.</summary>
    public int LightmapIndex { get; set; } = -1;

    /// <summary>Scale (x, y) and offset (z, w) of the lightmap coordinates.</summary>
    public Vector4 LightmapScaleOffset { get; set; } = new(1, 1, 0, 0);

    internal static List<Renderer> LiveRenderers => Live;

    protected override void OnEnable() => Live.Add(this);

    protected override void OnDisable() => Live.Remove(this);
}
