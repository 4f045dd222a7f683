using System.Numerics;

using Vireo.Scene;

namespace Vireo.UI;

/// <summary>
/// Lines up the active child rectangles of its object, in child order, from its top-left corner:
/// in a row (left to right) or, when <see cref="Vertical"/>, in a column (top to bottom), each
/// keeping its own size, <see cref="Spacing"/> apart. It arranges them in the late phase of every
/// frame, before the canvases are laid out.
/// </summary>
public sealed class LayoutGroup : Behaviour
{
    public bool Vertical { get; set; }

    /// <summary>Canvas units between two neighbours.</summary>
    public float Spacing { get; set; }

    /// <summary>Canvas units from the top-left corner to the first child.</summary>
    public Vector2 Padding { get; set; }

    /// <summary>Places the children now.</summary>
    public void Arrange()
    {
        float at = 0;
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is not RectTransform child || !child.SceneObject.ActiveSelf)
            {
                continue;
            }

            var size = child.Rect.Size;
            child.AnchorMin = new Vector2(0, 1);
            child.AnchorMax = new Vector2(0, 1);
            child.Pivot = new Vector2(0, 1);
            child.SizeDelta = size;
            child.AnchoredPosition = Vertical ? new Vector2(Padding.X, -Padding.Y - at) : new Vector2(Padding.X + at, -Padding.Y);
            at += (Vertical ? size.Y : size.X) + Spacing;
        }
    }

    protected override void LateUpdate() => Arrange();
}
