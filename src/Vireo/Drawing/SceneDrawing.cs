/*
 * Build orders the live cameras by depth in a scratch array, then AddPass handles them one at a
 * time: it opens a pass, copies the camera's settings and appends the renderers its culling mask
 * lets through, meshes before sprites. A pass owns one unbroken run of the list's items, so it has
 * to be finished before the next is opened. Meshes stay in the order their renderers were enabled,
 * while the sprites at the end of the run are sorted in place through SpriteKey. The scratch
 * arrays are static and shared between calls, so two builds must not overlap.
 */
using System.Numerics;

using Vireo.Core;
using Vireo.Media;
using Vireo.Scene;

namespace Vireo.Drawing;

/// <summary>
/// Fills a frame's <see cref="SceneDrawList"/> from the live cameras and renderers. It runs in
/// the update phase after layout, so what it lists is where everything stands this frame.
/// </summary>
public static class SceneDrawing
{
    private static Camera[] _cameras = new Camera[8];
    private static SpriteKey[] _keys = new SpriteKey[64];

    /// <summary>Lists a pass per enabled camera, from low to high depth (equal depths in the order they were enabled).</summary>
    public static void Build(SceneDrawList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        list.Clear();
        var live = Camera.AllCameras;
        if (_cameras.Length < live.Count)
        {
            Array.Resize(ref _cameras, Math.Max(live.Count, _cameras.Length * 2));
        }

        int n = 0;
        for (int i = 0; i < live.Count; i++)
        {
            if (EngineObject.IsAlive(live[i]))
            {
                // Insertion keeps equal depths in their enabling order.
                var camera = live[i];
                int at = n++;
                // The strict comparison stops at an equal depth: depths 1, 0, 1 become 0, 1, 1
                // with the first camera of depth 1 still ahead of the third.
                while (at > 0 && _cameras[at - 1].Depth > camera.Depth)
                {
                    _cameras[at] = _cameras[at - 1];
                    at--;
                }

                _cameras[at] = camera;
            }
        }

        for (int i = 0; i < n; i++)
        {
            AddPass(list, _cameras[i]);
            // Emptying the slot keeps the static array from holding on to a camera after the
            // build.
            _cameras[i] = null!;
        }
    }

    private static void AddPass(SceneDrawList list, Camera camera)
    {
        // This reference points into the list's pass array and stays good while items are added,
        // because they grow a different array; opening another pass could move it.
        ref var pass = ref list.AddPass();
        var pixels = camera.PixelRect;
        // Turns a rectangle measured from the bottom of the screen into one measured from the top:
        // on a screen 600 high, y 0 with height 150 gives 450.
        pass.Viewport = new Rect(pixels.X, Screen.Height - pixels.Y - pixels.Height, pixels.Width, pixels.Height);
        var t = camera.Transform;
        // The inverse of the camera's placement: with row vectors the left factor applies first,
        // so the position is taken off before the rotation is undone. The camera's scale plays no
        // part.
        pass.View = Matrix4x4.CreateTranslation(-t.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(t.Rotation));
        pass.Orthographic = camera.Orthographic;
        pass.FieldOfView = camera.FieldOfView;
        pass.OrthographicSize = camera.OrthographicSize;
        pass.Aspect = camera.Aspect;
        pass.Near = camera.NearClipPlane;
        pass.Far = camera.FarClipPlane;
        pass.Clear = camera.ClearFlags;
        pass.Background = camera.BackgroundColor;
        pass.Depth = camera.Depth;
        var view = pass.View;
        int mask = camera.CullingMask;
        int first = list.ItemCount;

        var renderers = Renderer.LiveRenderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is MeshRenderer mesh && Sees(mask, mesh))
            {
                AddMesh(list, mesh);
            }
        }

        int firstSprite = list.ItemCount;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is SpriteRenderer sprite && Sees(mask, sprite))
            {
                AddSprite(list, sprite);
            }
        }

        SortSprites(list, firstSprite, view);
        int count = list.ItemCount - first;

        // A pass that draws nothing and clears only depth changes nothing on screen.
        pass.Count = count;
        // Dropping is just a step back of the pass count, which is sound only because this pass
        // added no items that would be left without an owner.
        if (count == 0 && camera.ClearFlags != CameraClearFlags.SolidColor)
        {
            list.DropLastPass();
        }
    }

    /// <summary>
    /// The mask has one bit per layer, so layer 3 is seen when bit value 8 is set.
    /// </summary>
    private static bool Sees(int mask, Renderer renderer) =>
        EngineObject.IsAlive(renderer) && (mask & (1 << renderer.SceneObject.Layer)) != 0;

    private static void AddMesh(SceneDrawList list, MeshRenderer renderer)
    {
        var filter = renderer.GetComponent<MeshFilter>();
        var mesh = filter?.SharedMesh;
        // Tested before AddItem, which counts the entry at once and has no way to take it back.
        if (mesh == null || mesh.IsDestroyed || mesh.Triangles.Length == 0)
        {
            return;
        }

        var material = renderer.SharedMaterial;
        ref var item = ref list.AddItem();
        item.Kind = SceneDrawKind.Mesh;
        item.World = renderer.Transform.LocalToWorldMatrix;
        item.Mesh = mesh;
        item.Texture = material?.MainTexture is { IsDestroyed: false } texture ? texture : null;
        item.Source = item.Texture != null ? new Rect(0, 0, item.Texture.Width, item.Texture.Height) : default;
        item.Color = material?.Color ?? new Color(1, 1, 1, 1);
        item.LightmapIndex = renderer.LightmapIndex;
        item.LightmapScaleOffset = renderer.LightmapScaleOffset;
        item.SortingOrder = renderer.SortingOrder;
    }

    private static void AddSprite(SceneDrawList list, SpriteRenderer renderer)
    {
        var sprite = renderer.Sprite;
        if (sprite == null || sprite.IsDestroyed || sprite.Texture.IsDestroyed || sprite.Rect.Width <= 0 || sprite.Rect.Height <= 0)
        {
            return;
        }

        float w = sprite.Rect.Width / sprite.PixelsPerUnit, h = sprite.Rect.Height / sprite.PixelsPerUnit;
        // The order matters: size the unit quad, move the pivot to the origin, then mirror, so
        // that a flip turns about the pivot. A 100 by 50 pixel sprite at 100 pixels per unit with
        // pivot (0.5, 0) spans x -0.5 to 0.5 and y 0 to 0.5; FlipY makes that y -0.5 to 0.
        var shape = Matrix4x4.CreateScale(w, h, 1)
            * Matrix4x4.CreateTranslation(-sprite.Pivot.X * w, -sprite.Pivot.Y * h, 0)
            * Matrix4x4.CreateScale(renderer.FlipX ? -1 : 1, renderer.FlipY ? -1 : 1, 1);
        ref var item = ref list.AddItem();
        item.Kind = SceneDrawKind.Sprite;
        item.World = shape * renderer.Transform.LocalToWorldMatrix;
        item.Mesh = null;
        item.Texture = sprite.Texture;
        item.Source = sprite.Rect;
        item.Color = renderer.SharedMaterial is { IsDestroyed: false } tint ? renderer.Color * tint.Color : renderer.Color;
        item.LightmapIndex = -1;
        item.LightmapScaleOffset = new Vector4(1, 1, 0, 0);
        item.SortingOrder = renderer.SortingOrder;
    }

    private static void SortSprites(SceneDrawList list, int first, in Matrix4x4 view)
    {
        int count = list.ItemCount - first;
        if (count < 2)
        {
            return;
        }

        if (_keys.Length < count)
        {
            Array.Resize(ref _keys, Math.Max(count, _keys.Length * 2));
        }

        var items = list.ItemSpan(first, count);
        for (int i = 0; i < count; i++)
        {
            // The middle of the unit quad, not the pivot, stands for the sprite's distance.
            var centre = Vector3.Transform(new Vector3(0.5f, 0.5f, 0), items[i].World);
            float depth = Vector3.Transform(centre, view).Z;
            // Negating the depth puts the farthest first in an ascending sort: depths 10 and 4
            // become -10 and -4.
            _keys[i] = new SpriteKey(items[i].SortingOrder, -depth, i);
        }

        // Sorts the keys and moves the items along with them.
        _keys.AsSpan(0, count).Sort(items);
    }

    // Lower sorting order first; within one, the farthest first; then the order listed.
    private readonly record struct SpriteKey(int Order, float NearFirst, int Index) : IComparable<SpriteKey>
    {
        public int CompareTo(SpriteKey other)
        {
            int c = Order.CompareTo(other.Order);
            if (c == 0)
            {
                c = NearFirst.CompareTo(other.NearFirst);
            }

            // The span sort is not stable, so the index settles ties and keeps equal sprites from
            // swapping between frames.
            return c != 0 ? c : Index.CompareTo(other.Index);
        }
    }
}
