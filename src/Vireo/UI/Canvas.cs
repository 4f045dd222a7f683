using Vireo.Core;
using Vireo.Scene;

namespace Vireo.UI;

/// <summary>How a canvas reaches the screen.</summary>
public enum RenderMode
{
    /// <summary>Drawn over everything, after all cameras.</summary>
    ScreenSpaceOverlay = 0,

    /// <summary>Drawn by its world camera, among that camera's canvases; without a camera it draws as an overlay.</summary>
    ScreenSpaceCamera = 1,
}

/// <summary>
/// The root of a UI tree. A root canvas covers the screen (or its camera's part of it) and
/// draws its tree in hierarchy order. A canvas inside another draws as part of it, unless it
/// overrides sorting: then it draws on its own, by its own sorting order. A disabled canvas
/// hides itself and every canvas below it.
/// </summary>
public sealed class Canvas : Behaviour
{
    // Enabled canvases on active objects, in the order they were enabled.
    private static readonly List<Canvas> Live = [];
    private static int _nextSequence;

    public RenderMode RenderMode { get; set; }

    /// <summary>The camera of a <see cref="RenderMode.ScreenSpaceCamera"/> canvas.</summary>
    public Camera? WorldCamera { get; set; }

    /// <summary>Higher orders draw later, above; only root canvases and those overriding sorting use it.</summary>
    public int SortingOrder { get; set; }

    /// <summary>A nested canvas that draws by its own sorting order instead of as part of its parent.</summary>
    public bool OverrideSorting { get; set; }

    /// <summary>Kept for templates; the canvas lies on its camera's screen whatever the distance.</summary>
    public float PlaneDistance { get; set; } = 100f;

    /// <summary>Text and other elements that care snap what they draw to whole screen pixels.</summary>
    public bool PixelPerfect { get; set; }

    /// <summary>Screen pixels per canvas unit, as the canvas scaler last set it.</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    /// <summary>True when no canvas lies above this one.</summary>
    public bool IsRootCanvas => ParentCanvas() == null;

    /// <summary>The outermost canvas this one lies in (itself for a root canvas).</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var c = ParentCanvas(); c != null; c = c.ParentCanvas())
            {
                root = c;
            }

            return root;
        }
    }

    /// <summary>True when the canvas draws over everything, after the cameras.</summary>
    public bool IsOverlay => RenderMode == RenderMode.ScreenSpaceOverlay || !IsAlive(WorldCamera);

    internal static List<Canvas> LiveCanvases => Live;

    /// <summary>When the canvas was last enabled; ties between equal sorting orders go by it.</summary>
    internal int Sequence { get; private set; }

    // Filled by each frame's drawing pass: where the canvas stands among everything drawn.
    internal float FrameGroup { get; set; }

    internal int FrameCameraIndex { get; set; }

    internal int FrameSortingOrder { get; set; }

    /// <summary>True when every canvas above this one is enabled, so this one may show.</summary>
    internal bool ParentsShown
    {
        get
        {
            for (var c = ParentCanvas(); c != null; c = c.ParentCanvas())
            {
                if (!c.Enabled)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>The nearest canvas above this one, enabled or not, or null.</summary>
    internal Canvas? ParentCanvas()
    {
        for (var t = Transform.Parent; t != null; t = t.Parent)
        {
            var canvas = t.SceneObject.GetComponent<Canvas>();
            if (canvas != null)
            {
                return canvas;
            }
        }

        return null;
    }

    protected override void OnEnable()
    {
        Sequence = _nextSequence++;
        Live.Add(this);
    }

    protected override void OnDisable() => Live.Remove(this);
}
