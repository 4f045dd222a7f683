using System.Numerics;

using Vireo.Core;
using Vireo.Drawing;
using Vireo.Platform;
using Vireo.Scene;
using Vireo.UI;

namespace TestPeers;

/// <summary>Pieces of UI trees built in code, and what the recorded frame drew of them.</summary>
public static class UiTree
{
    /// <summary>A child rectangle of <paramref name="size"/> whose lower-left corner lies at <paramref name="corner"/> of its parent's lower-left corner.</summary>
    public static SceneObject Rect(Component parent, string name, Vector2 corner, Vector2 size)
    {
        var so = SceneObject.CreateUI(name);
        so.Transform.SetParent(parent.Transform, false);
        var rt = (RectTransform)so.Transform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = size;
        rt.AnchoredPosition = corner;
        return so;
    }

    /// <summary>A colour whose red byte names a graphic in the recorded frame.</summary>
    public static Color Tag(int n) => Color.FromBytes((byte)n, 0, 0);

    /// <summary>The tags of the last frame's quads, in drawing order.</summary>
    public static List<int> QuadTags(HeadlessBackend backend)
    {
        var tags = new List<int>();
        var list = backend.LastFrame;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].Kind == DrawKind.Quad)
            {
                tags.Add(list[i].Color.ToBytes().R);
            }
        }

        return tags;
    }
}
