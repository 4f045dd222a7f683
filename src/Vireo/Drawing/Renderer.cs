using Vireo.Scene;

namespace Vireo.Drawing;

/// <summary>
/// Base of the components that draw in the scene (particles, meshes, skeletons). It carries
/// the sorting order that UI depth controls set; the scene kinds draw through it.
/// </summary>
public class Renderer : Behaviour
{
    /// <summary>Order among renderers of one sorting layer; higher draws later, above.</summary>
    public int SortingOrder { get; set; }

    public string SortingLayerName { get; set; } = "Default";
}
