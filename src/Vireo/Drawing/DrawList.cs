using System.Numerics;

using Vireo.Core;
using Vireo.Media;

namespace Vireo.Drawing;

/// <summary>
/// What one frame draws, in order. The update phase fills it, the draw phase hands it to the
/// backend. It keeps its storage from frame to frame, so a frame that draws no more than an
/// earlier one allocates nothing.
/// </summary>
public sealed class DrawList
{
    private DrawCommand[] _items = new DrawCommand[256];

    public int Count { get; private set; }

    /// <summary>The frame's scene, drawn before the quads of this list.</summary>
    public SceneDrawList Scene { get; } = new();

    public ref readonly DrawCommand this[int index]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)Count, nameof(index));
            return ref _items[index];
        }
    }

    public void Clear()
    {
        // Drop texture references so a list does not keep destroyed textures alive.
        Array.Clear(_items, 0, Count);
        Count = 0;
    }

    public void AddQuad(Texture? texture, Rect source, Rect destination, Color color) =>
        Add(new DrawCommand { Kind = DrawKind.Quad, Texture = texture, Source = source, Destination = destination, Color = color });

    /// <summary>A quad drawn through <paramref name="material"/>'s shader; <paramref name="localRect"/> is the graphic's rectangle in its own space.</summary>
    public void AddQuad(Texture? texture, Rect source, Rect destination, Color color, Material? material, Rect localRect) =>
        Add(new DrawCommand { Kind = DrawKind.Quad, Texture = texture, Source = source, Destination = destination, Color = color, Material = material, LocalRect = localRect });

    public void AddNineSlice(Texture texture, Rect source, Rect destination, Vector4 border, float borderScale, Color color) =>
        Add(new DrawCommand { Kind = DrawKind.NineSlice, Texture = texture, Source = source, Destination = destination, Border = border, BorderScale = borderScale, Color = color });

    public void AddGlyph(Texture atlas, Rect source, Rect destination, Color color) =>
        Add(new DrawCommand { Kind = DrawKind.Glyph, Texture = atlas, Source = source, Destination = destination, Color = color });

    public void AddClipBegin(Rect clip) => Add(new DrawCommand { Kind = DrawKind.ClipBegin, Destination = clip });

    public void AddClipEnd() => Add(new DrawCommand { Kind = DrawKind.ClipEnd });

    /// <summary>Makes this list a copy of <paramref name="other"/>.</summary>
    public void CopyFrom(DrawList other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Clear();
        Scene.CopyFrom(other.Scene);
        EnsureCapacity(other.Count);
        Array.Copy(other._items, _items, other.Count);
        Count = other.Count;
    }

    public void Add(in DrawCommand command)
    {
        if (Count == _items.Length)
        {
            EnsureCapacity(Count + 1);
        }

        _items[Count++] = command;
    }

    private void EnsureCapacity(int count)
    {
        if (count > _items.Length)
        {
            Array.Resize(ref _items, Math.Max(count, _items.Length * 2));
        }
    }
}
