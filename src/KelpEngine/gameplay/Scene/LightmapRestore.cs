using System.Numerics;

using Vireo.Core;
using Vireo.Drawing;
using Vireo.Media;
using Vireo.Scene;

namespace Kelp.Game;

/// <summary>
/// Gives renderers of an object made at run time their baked light back: appends its own
/// lightmaps to the scene's and points its renderers at them, once. The appended lightmaps are
/// let go of again when the object is destroyed, so spawning and destroying many instances does
/// not grow the scene's list for ever.
/// </summary>
public sealed class LightmapRestore : Behaviour
{
    public RendererInfo[]? m_RendererInfo;
    public Texture[]? m_Lightmaps;
    public bool m_applied;
    private int _first = -1;
    private int _count;

    protected override void OnCreate()
    {
        if (m_applied || m_RendererInfo == null || m_RendererInfo.Length == 0)
        {
            return;
        }

        m_applied = true;
        var lightmaps = m_Lightmaps ?? [];
        var added = new LightmapData[lightmaps.Length];
        for (int i = 0; i < lightmaps.Length; i++)
        {
            added[i] = new LightmapData { LightmapColor = lightmaps[i] };
        }

        _first = LightmapSettings.Append(added);
        _count = added.Length;
        foreach (var info in m_RendererInfo)
        {
            if (info.renderer == null)
            {
                continue;
            }

            if ((uint)info.lightmapIndex >= (uint)_count)
            {
                Debug.LogWarning($"LightmapRestore : {SceneObject.Name} points a renderer at lightmap {info.lightmapIndex} of its {_count}; it is left unlit");
                continue;
            }

            info.renderer.LightmapIndex = _first + info.lightmapIndex;
            info.renderer.LightmapScaleOffset = info.lightmapOffsetScale;
        }
    }

    protected override void OnDestroy()
    {
        if (_first >= 0)
        {
            LightmapSettings.Release(_first, _count);
            _first = -1;
        }
    }

    /// <summary>A renderer of the object and where its baked light lies in <see cref="m_Lightmaps"/>.</summary>
    [DataRecord]
    public sealed class RendererInfo
    {
        public Renderer? renderer;
        public int lightmapIndex;
        public Vector4 lightmapOffsetScale = new(1, 1, 0, 0);
    }
}
