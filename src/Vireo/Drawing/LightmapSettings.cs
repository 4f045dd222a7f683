using Vireo.Media;

namespace Vireo.Drawing;

/// <summary>One baked lightmap of the scene: its colour map.</summary>
public sealed class LightmapData
{
    public Texture? LightmapColor { get; set; }
}

/// <summary>
/// The scene's baked lightmaps; a renderer's <see cref="Renderer.LightmapIndex"/> points into
/// them. A slot let go of is left empty (so later indices stay valid) until every slot after it
/// is empty too.
/// </summary>
public static class LightmapSettings
{
    private static readonly List<LightmapData?> Maps = [];

    public static IReadOnlyList<LightmapData?> Lightmaps => Maps;

    /// <summary>Appends <paramref name="maps"/> and gives the index of the first.</summary>
    public static int Append(IReadOnlyList<LightmapData> maps)
    {
        ArgumentNullException.ThrowIfNull(maps);
        int first = Maps.Count;
        Maps.AddRange(maps);
        return first;
    }

    /// <summary>Lets go of <paramref name="count"/> slots from <paramref name="first"/>.</summary>
    public static void Release(int first, int count)
    {
        for (int i = first; i < first + count && i < Maps.Count; i++)
        {
            if (i >= 0)
            {
                Maps[i] = null;
            }
        }

        while (Maps.Count > 0 && Maps[^1] == null)
        {
            Maps.RemoveAt(Maps.Count - 1);
        }
    }

    public static void Clear() => Maps.Clear();
}
