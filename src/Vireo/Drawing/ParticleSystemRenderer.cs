using Vireo.Media;
using Vireo.Scene;

namespace Vireo.Drawing;

/// <summary>
/// Draws the particles of the <see cref="ParticleSystem"/> on its object as square quads of
/// their size and colour (textured when <see cref="Texture"/> is set). Under a canvas it draws
/// among the canvases by its sorting order: above those of a lower or equal order, below higher ones.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    private static readonly List<ParticleSystemRenderer> Live = [];

    /// <summary>The renderers alive now, in creation order.</summary>
    public static IReadOnlyList<ParticleSystemRenderer> LiveParticleRenderers => Live;

    public Texture? Texture { get; set; }

    /// <summary>Order of creation, for a stable order among renderers of one sorting order.</summary>
    internal long Sequence { get; private set; }

    private static long _sequence;

    protected override void OnCreate()
    {
        Sequence = ++_sequence;
        Live.Add(this);
    }

    protected override void OnDestroy() => Live.Remove(this);
}
