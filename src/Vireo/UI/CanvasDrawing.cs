using System.Numerics;

using Vireo.Core;
using Vireo.Drawing;
using Vireo.Scene;

namespace Vireo.UI;

/// <summary>
/// The layout and draw-list pass over every canvas, once a frame. Cameras draw by depth, each
/// its own canvases (those on a layer it sees) by sorting order; overlay canvases come last,
/// by sorting order. A canvas draws its tree in hierarchy order, parents before children;
/// canvas groups multiply their alpha in and rect masks clip what lies below them. Particle
/// renderers under a canvas draw among its canvases by their own sorting order, after the
/// canvases of the same order.
/// </summary>
public static class CanvasDrawing
{
    private static readonly List<Canvas> Units = [];
    private static readonly List<DrawUnit> Ordered = [];
    private static readonly Comparison<DrawUnit> ByDrawOrder = CompareUnits;
    /// <summary>
    /// One flag for all canvases: after the first report the others stay silent until Reset.
    /// </summary>
    private static bool _reportedNoRect;

    /// <summary>The graphics the last pass placed, in drawing order; the raycasters look among them.</summary>
    internal static List<Graphic> Drawn { get; } = [];

    /// <summary>Counts the passes; graphics drawn in the last one take raycasts.</summary>
    public static int Frame { get; private set; }

    /// <summary>Lays out the canvases and lists what they draw, in drawing order, into <paramref name="list"/>.</summary>
    public static void Build(DrawList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        Frame++;
        Drawn.Clear();
        int drawOrder = 0;
        CollectUnits();
        CollectParticles();
        Ordered.Sort(ByDrawOrder);
        for (int u = 0; u < Ordered.Count; u++)
        {
            if (Ordered[u].Particles is { } particles)
            {
                DrawParticles(list, particles);
                continue;
            }

            var canvas = Ordered[u].Canvas!;
            var t = canvas.Transform;
            UnitOrigin(t, out var origin, out var scale);
            float alpha = GroupAlphaAbove(t, out bool blocks);
            DrawNode(list, t, canvas, origin, scale, alpha, blocks, default, false, true, ref drawOrder);
        }
    }

    // Where a drawing unit's parent puts it: the origin and scale its own local values apply to.
    private static void UnitOrigin(Transform t, out Vector2 origin, out Vector2 scale)
    {
        if (t.Parent == null)
        {
            origin = Vector2.Zero;
            scale = Vector2.One;
        }
        else
        {
            var p = t.Parent.Position;
            var s = t.Parent.LossyScale;
            origin = new Vector2(p.X, p.Y);
            scale = new Vector2(s.X, s.Y);
        }
    }

    // The canvas-space origin and scale of a transform below a root canvas, composed as the tree walk composes them.
    private static void CanvasPlace(Transform t, Transform root, out Vector2 origin, out Vector2 scale)
    {
        if (ReferenceEquals(t, root) || t.Parent == null)
        {
            UnitOrigin(t, out origin, out scale);
        }
        else
        {
            CanvasPlace(t.Parent, root, out origin, out scale);
        }

        var local = t.LocalPosition;
        var localScale = t.LocalScale;
        origin += scale * new Vector2(local.X, local.Y);
        scale *= new Vector2(localScale.X, localScale.Y);
    }

    private static void CollectParticles()
    {
        var renderers = ParticleSystemRenderer.LiveParticleRenderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            if (!renderer.IsActiveAndEnabled)
            {
                continue;
            }

            var canvas = renderer.SceneObject.GetComponentInParent<Canvas>();
            if (canvas == null || !canvas.IsActiveAndEnabled)
            {
                continue;
            }

            var unit = canvas;
            while (!ReferenceEquals(unit, unit.RootCanvas) && !unit.OverrideSorting)
            {
                unit = unit.Transform.Parent!.SceneObject.GetComponentInParent<Canvas>()!;
            }

            // Only under a canvas that draws this frame.
            if (!Units.Contains(unit))
            {
                continue;
            }

            Ordered.Add(new DrawUnit(null, renderer, unit.FrameGroup, unit.FrameCameraIndex, renderer.SortingOrder, 1, renderer.Sequence));
        }
    }

    private static void DrawParticles(DrawList list, ParticleSystemRenderer renderer)
    {
        var system = renderer.SceneObject.GetComponent<ParticleSystem>();
        if (system == null || system.ParticleCount == 0)
        {
            return;
        }

        var root = renderer.SceneObject.GetComponentInParent<Canvas>()!.RootCanvas.Transform;
        CanvasPlace(renderer.Transform, root, out var origin, out var scale);
        var texture = renderer.Texture;
        var source = texture == null ? new Rect(0, 0, 1, 1) : new Rect(0, 0, texture.Width, texture.Height);
        var particles = system.Particles;
        for (int i = 0; i < particles.Count; i++)
        {
            var p = particles[i];
            var at = origin + (scale * new Vector2(p.Position.X, p.Position.Y));
            float size = system.SizeOf(p) * MathF.Abs(scale.Y);
            list.AddQuad(texture, source, new Rect(at.X - (size / 2), Screen.Height - at.Y - (size / 2), size, size), p.Color);
        }
    }

    /// <summary>Forgets what the last pass placed, for a new engine.</summary>
    internal static void Reset()
    {
        Drawn.Clear();
        Units.Clear();
        Ordered.Clear();
        _reportedNoRect = false;
    }

    /// <summary>Sets the root canvas's rectangle and scale: it covers the screen (or its camera's part of it).</summary>
    internal static void LayOutRoot(Canvas canvas)
    {
        if (canvas.Transform is not RectTransform rt)
        {
            if (!_reportedNoRect)
            {
                _reportedNoRect = true;
                Debug.LogError($"Canvas : {canvas.Name} has no RectTransform; it draws nothing");
            }

            return;
        }

        // IsOverlay is also true when the camera is missing or destroyed, so the camera can be
        // used here without a null check.
        var area = canvas.IsOverlay ? new Rect(0, 0, Screen.Width, Screen.Height) : canvas.WorldCamera!.PixelRect;
        var scaler = canvas.GetComponent<CanvasScaler>();
        // Without an enabled scaler the canvas keeps the factor it last had, 1 by default.
        if (scaler != null && scaler.Enabled)
        {
            canvas.ScaleFactor = scaler.ComputeScale(area.Width, area.Height);
        }

        float k = canvas.ScaleFactor;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        // The size is divided by the scale that is then applied, so the canvas fills the area
        // exactly. For a 1600x1200 screen and k = 2 it is 800x600 units, scaled by 2 and centred
        // at (800, 600).
        rt.SizeDelta = area.Size / k;
        rt.LocalScale = new Vector3(k, k, 1);
        rt.AnchoredPosition = area.Center;
    }

    private static void CollectUnits()
    {
        Units.Clear();
        Ordered.Clear();
        var live = Canvas.LiveCanvases;
        var cameras = Camera.AllCameras;
        for (int i = 0; i < live.Count; i++)
        {
            var canvas = live[i];
            if (!canvas.IsActiveAndEnabled)
            {
                continue;
            }

            var root = canvas.RootCanvas;
            if (!ReferenceEquals(root, canvas) && (!canvas.OverrideSorting || !canvas.ParentsShown))
            {
                continue;
            }

            if (ReferenceEquals(root, canvas))
            {
                LayOutRoot(canvas);
            }

            if (root.IsOverlay)
            {
                canvas.FrameGroup = float.PositiveInfinity;
                canvas.FrameCameraIndex = 0;
            }
            else
            {
                var camera = root.WorldCamera!;
                int index = IndexOf(cameras, camera);
                if (index < 0 || (camera.CullingMask & (1 << root.SceneObject.Layer)) == 0)
                {
                    continue;
                }

                canvas.FrameGroup = camera.Depth;
                canvas.FrameCameraIndex = index;
            }

            canvas.FrameSortingOrder = canvas.SortingOrder;
            Units.Add(canvas);
            Ordered.Add(new DrawUnit(canvas, null, canvas.FrameGroup, canvas.FrameCameraIndex, canvas.FrameSortingOrder, 0, canvas.Sequence));
        }
    }

    /// <summary>
    /// Gives -1 both for a camera that is not listed and for one that is listed but inactive, so
    /// the caller skips its canvases.
    /// </summary>
    private static int IndexOf(IReadOnlyList<Camera> cameras, Camera camera)
    {
        for (int i = 0; i < cameras.Count; i++)
        {
            if (ReferenceEquals(cameras[i], camera))
            {
                return cameras[i].IsActiveAndEnabled ? i : -1;
            }
        }

        return -1;
    }

    private static int CompareUnits(DrawUnit a, DrawUnit b)
    {
        int c = a.Group.CompareTo(b.Group);
        if (c == 0)
        {
            c = a.CameraIndex.CompareTo(b.CameraIndex);
        }

        if (c == 0)
        {
            c = a.Order.CompareTo(b.Order);
        }

        if (c == 0)
        {
            c = a.Kind.CompareTo(b.Kind);
        }

        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    }

    // One thing drawn on its own this frame: a canvas (kind 0) or a particle renderer (kind 1).
    private readonly record struct DrawUnit(Canvas? Canvas, ParticleSystemRenderer? Particles, float Group, int CameraIndex, int Order, int Kind, long Sequence);

    // The alpha and raycast blocking of the groups above a nested canvas that draws on its own.
    private static float GroupAlphaAbove(Transform t, out bool blocks)
    {
        float alpha = 1f;
        blocks = true;
        // Starts at the parent because DrawNode applies the canvas's own group. A group that
        // ignores its parents still counts itself before the walk ends: 0.5 below 0.8 gives 0.4,
        // or 0.5 if the lower one ignores parents.
        for (var p = t.Parent; p != null; p = p.Parent)
        {
            var group = p.SceneObject.GetComponent<CanvasGroup>();
            if (group != null && group.IsActiveAndEnabled)
            {
                alpha *= group.Alpha;
                blocks &= group.BlocksRaycasts;
                if (group.IgnoreParentGroups)
                {
                    break;
                }
            }
        }

        return alpha;
    }

    private static void DrawNode(DrawList list, Transform t, Canvas canvas, Vector2 parentOrigin, Vector2 parentScale, float alpha, bool blocks, Rect clip, bool clipped, bool unitRoot, ref int drawOrder)
    {
        var so = t.SceneObject;
        // Returning here drops the whole subtree, not just this node.
        if (!so.ActiveSelf || so.IsDestroyed)
        {
            return;
        }

        var ownCanvas = so.GetComponent<Canvas>();
        // The canvas that started the walk is exempt, or an overriding canvas would return at its
        // own first node.
        if (ownCanvas != null && !unitRoot)
        {
            if (!ownCanvas.Enabled || ownCanvas.OverrideSorting)
            {
                // Hidden, or drawn on its own by its own order.
                return;
            }

            // Graphics from here down record this nearer canvas as their own.
            canvas = ownCanvas;
        }

        var local = t.LocalPosition;
        var localScale = t.LocalScale;
        // With a parent at (800, 600) and scale 2, a local position of (10, -20) gives (820, 560).
        var origin = parentOrigin + (parentScale * new Vector2(local.X, local.Y));
        var scale = parentScale * new Vector2(localScale.X, localScale.Y);

        var group = so.GetComponent<CanvasGroup>();
        if (group != null && group.IsActiveAndEnabled)
        {
            alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
            blocks = group.IgnoreParentGroups ? group.BlocksRaycasts : blocks && group.BlocksRaycasts;
        }

        Rect rect = default;
        bool hasRect = t is RectTransform;
        if (hasRect)
        {
            rect = ScreenRect(((RectTransform)t).Rect, origin, scale);
        }

        var graphic = so.GetComponent<Graphic>();
        if (hasRect && graphic != null && graphic.IsActiveAndEnabled)
        {
            graphic.FrameCanvas = canvas;
            graphic.FrameRect = rect;
            // This is the clip from the masks above; a mask on this same object affects just its
            // children.
            graphic.FrameClip = clip;
            graphic.FrameClipped = clipped;
            graphic.FrameBlocksRaycasts = blocks;
            graphic.FrameDrawOrder = drawOrder++;
            graphic.FrameNumber = Frame;
            Drawn.Add(graphic);
            // A fully transparent graphic is not drawn, but it has already been listed and
            // numbered for raycasts.
            if (alpha > 0f)
            {
                graphic.Draw(list, rect, MathF.Abs(scale.Y), alpha);
            }
        }

        var mask = so.GetComponent<RectMask>();
        bool masking = hasRect && mask != null && mask.IsActiveAndEnabled;
        var childClip = clip;
        if (masking)
        {
            // Inside another mask the clip can shrink but not grow, so the two rectangles are
            // intersected.
            childClip = clipped ? Intersect(clip, rect) : rect;
            list.AddClipBegin(childClip);
        }

        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            DrawNode(list, children[i], canvas, origin, scale, alpha, blocks, childClip, clipped || masking, false, ref drawOrder);
        }

        if (masking)
        {
            // Siblings drawn after this node still need the outer clip, so it is begun again;
            // clipping ends only when there was none outside.
            if (clipped)
            {
                list.AddClipBegin(clip);
            }
            else
            {
                list.AddClipEnd();
            }
        }
    }

    // Canvas space has y upwards from the screen's lower-left corner; the list has y downwards from the top.
    private static Rect ScreenRect(Rect local, Vector2 origin, Vector2 scale)
    {
        float x0 = origin.X + (scale.X * local.X);
        float x1 = origin.X + (scale.X * local.XMax);
        float y0 = origin.Y + (scale.Y * local.Y);
        float y1 = origin.Y + (scale.Y * local.YMax);
        // A negative scale swaps the edges, so they are sorted to keep width and height from going
        // negative. With a screen height of 600, edges at y 490 and 510 give a top of 600 - 510 =
        // 90 and a height of 20.
        float left = MathF.Min(x0, x1), right = MathF.Max(x0, x1);
        float bottom = MathF.Min(y0, y1), top = MathF.Max(y0, y1);
        return new Rect(left, Screen.Height - top, right - left, top - bottom);
    }

    /// <summary>
    /// Rectangles that do not meet give a size of 0, not a negative one: x from 0 to 100 against
    /// 150 to 200 gives x = 150 and width 0.
    /// </summary>
    internal static Rect Intersect(Rect a, Rect b)
    {
        float x = MathF.Max(a.X, b.X), y = MathF.Max(a.Y, b.Y);
        float xMax = MathF.Min(a.XMax, b.XMax), yMax = MathF.Min(a.YMax, b.YMax);
        return new Rect(x, y, MathF.Max(0, xMax - x), MathF.Max(0, yMax - y));
    }
}
