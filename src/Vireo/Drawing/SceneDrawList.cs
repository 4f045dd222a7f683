using System.Numerics;

using Vireo.Core;
using Vireo.Media;
using Vireo.Scene;

namespace Vireo.Drawing;

/// <summary>What one entry of a scene pass draws.</summary>
public enum SceneDrawKind : byte
{
    /// <summary><see cref="SceneDrawItem.Mesh"/> placed by <see cref="SceneDrawItem.World"/>.</summary>
    Mesh,

    /// <summary>The quad from (0, 0) to (1, 1) placed by <see cref="SceneDrawItem.World"/>, showing <see cref="SceneDrawItem.Source"/> of the texture.</summary>
    Sprite,
}

/// <summary>
/// One camera's part of a frame. Matrices are the engine's, for row vectors: x right, y up,
/// and the camera looks along +z of its own space; a backend with another convention converts.
/// </summary>
public struct SceneCameraPass
{
    /// <summary>Window pixels from the top-left corner, y downwards.</summary>
    public Rect Viewport;

    /// <summary>World space to the camera's space.</summary>
    public Matrix4x4 View;

    public bool Orthographic;

    /// <summary>Vertical, in degrees.</summary>
    public float FieldOfView;

    /// <summary>Half the view's height in world units.</summary>
    public float OrthographicSize;

    public float Aspect;

    public float Near;

    public float Far;

    public CameraClearFlags Clear;

    public Color Background;

    public float Depth;

    /// <summary>This pass's items are <see cref="SceneDrawList.Items"/>[First .. First + Count).</summary>
    public int First;

    public int Count;
}

/// <summary>One mesh or sprite of a camera's pass.</summary>
public struct SceneDrawItem
{
    public SceneDrawKind Kind;

    /// <summary>Local space of the drawn shape to world space.</summary>
    public Matrix4x4 World;

    public Mesh? Mesh;

    /// <summary>Null draws plain colour.</summary>
    public Texture? Texture;

    /// <summary>Texture pixels from the texture's top-left corner (sprites).</summary>
    public Rect Source;

    public Color Color;

    public int LightmapIndex;

    public Vector4 LightmapScaleOffset;

    public int SortingOrder;
}

/// <summary>
/// The scene part of a frame: a pass per camera, from low to high depth, each listing what the
/// camera sees by its culling mask (meshes first, then sprites by sorting order and distance).
/// It keeps its storage from frame to frame.
/// </summary>
public sealed class SceneDrawList
{
    private SceneCameraPass[] _passes = new SceneCameraPass[4];
    private SceneDrawItem[] _items = new SceneDrawItem[64];

    public int PassCount { get; private set; }

    public int ItemCount { get; private set; }

    public ReadOnlySpan<SceneCameraPass> Passes => _passes.AsSpan(0, PassCount);

    public ReadOnlySpan<SceneDrawItem> Items => _items.AsSpan(0, ItemCount);

    /// <summary>The items of one pass.</summary>
    public ReadOnlySpan<SceneDrawItem> ItemsOf(in SceneCameraPass pass) => _items.AsSpan(pass.First, pass.Count);

    public void Clear()
    {
        Array.Clear(_items, 0, ItemCount);
        PassCount = 0;
        ItemCount = 0;
    }

    public void CopyFrom(SceneDrawList other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Clear();
        Grow(ref _passes, other.PassCount);
        Grow(ref _items, other.ItemCount);
        Array.Copy(other._passes, _passes, other.PassCount);
        Array.Copy(other._items, _items, other.ItemCount);
        PassCount = other.PassCount;
        ItemCount = other.ItemCount;
    }

    internal ref SceneCameraPass AddPass()
    {
        Grow(ref _passes, PassCount + 1);
        _passes[PassCount] = default;
        _passes[PassCount].First = ItemCount;
        return ref _passes[PassCount++];
    }

    internal void DropLastPass() => PassCount--;

    internal ref SceneDrawItem AddItem()
    {
        Grow(ref _items, ItemCount + 1);
        return ref _items[ItemCount++];
    }

    internal Span<SceneDrawItem> ItemSpan(int first, int count) => _items.AsSpan(first, count);

    private static void Grow<T>(ref T[] array, int count)
    {
        if (count > array.Length)
        {
            Array.Resize(ref array, Math.Max(count, array.Length * 2));
        }
    }
}
