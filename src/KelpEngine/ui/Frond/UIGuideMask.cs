using System.Numerics;

using Vireo.Core;
using Vireo.Drawing;
using Vireo.Media;
using Vireo.Scene;
using Vireo.UI;

#pragma warning disable CA1050 // The scripts and the forms' resources know this widget by its bare class name.

/// <summary>
/// The tutorial spotlight: a screen-wide graphic whose material darkens everything but a circle
/// around a target button. It takes every touch outside the target (and every touch at all for
/// a while after the target is set), and lets touches on the target through to the button.
/// </summary>
public sealed class UIGuideMask : Image, ICanvasRaycastFilter
{
    public const string CenterProperty = "_Center";
    public const string SliderProperty = "_Slider";

    private readonly Vector3[] _corners = new Vector3[4];
    private bool _reportedNoTarget;
    private bool _reportedNoShader;

#pragma warning disable IDE1006 // The scripts know these by these names.
    /// <summary>Engine time (seconds since start) before which every touch is caught.</summary>
    public float m_validTime;

    /// <summary>The circle's radius factor.</summary>
    public float m_percent = 1f;
#pragma warning restore IDE1006

    /// <summary>The target button's rectangle.</summary>
    public RectTransform? TargetRectTransform { get; set; }

    /// <summary>Whether the guide is forced; kept for the scripts, the touch filter does not read it.</summary>
    public bool IsRaycast { get; set; } = true;

    /// <summary>The canvas in whose space the circle is placed (editor setting).</summary>
    public Canvas? GuideCanvas { get; set; }

    /// <summary>An optional pointer picture moved onto the target (editor setting).</summary>
    public RectTransform? FingerRectTransform { get; set; }

    /// <summary>The script's handler for a touch the mask caught.</summary>
    public Action? OnGuideClick { get; set; }

    /// <summary>The shader the mask's material draws with, found among the loaded shaders by this name (editor setting).</summary>
    public string ShaderName { get; set; } = "GuideMask";

    /// <summary>
    /// Catches every touch for <paramref name="minScanSeconds"/>, then spotlights
    /// <paramref name="button"/> with a circle of <paramref name="percent"/> times half its diagonal.
    /// </summary>
    public void SetTargetButton(Component? button, bool isForceGuide, float minScanSeconds, float percent)
    {
        m_validTime = (float)Time.TimeSinceStart + minScanSeconds;
        if (!IsAlive(button))
        {
            return;
        }

        IsRaycast = isForceGuide;
        if (button.Transform is not RectTransform rect)
        {
            return;
        }

        TargetRectTransform = rect;
        _reportedNoTarget = false;
        RefreshView(percent);
    }

    /// <summary>Places the circle on the target: centre and radius in the guide canvas's space.</summary>
    public void RefreshView(float percent)
    {
        m_percent = percent;
        var canvas = IsAlive(GuideCanvas) ? GuideCanvas : null;
        var target = IsAlive(TargetRectTransform) ? TargetRectTransform : null;
        if (canvas == null || target == null)
        {
            return;
        }

        if (IsAlive(FingerRectTransform))
        {
            FingerRectTransform.Position = target.Position;
        }

        target.GetWorldCorners(_corners);
        var camera = canvas.GetComponent<Camera>();
        var canvasRect = (RectTransform)canvas.Transform;
        var bottomLeft = ToCanvas(canvasRect, _corners[0], camera);
        var topRight = ToCanvas(canvasRect, _corners[2], camera);
        float radiusBase = Vector2.Distance(bottomLeft, topRight);
        var centreWorld = new Vector3(
            _corners[0].X + ((_corners[3].X - _corners[0].X) * 0.5f),
            _corners[0].Y + ((_corners[1].Y - _corners[0].Y) * 0.5f),
            0);
        var centre = ToCanvas(canvasRect, centreWorld, camera);
        var material = EnsureMaterial();
        material.SetVector(CenterProperty, new Vector4(centre.X, centre.Y, 0, 0));
        material.SetFloat(SliderProperty, radiusBase * 0.5f * m_percent);
    }

    /// <summary>A touch on the mask itself; tells the script.</summary>
    public void OnMainClicked() => OnGuideClick?.Invoke();

    /// <summary>True when the mask takes the touch, so nothing below it sees it.</summary>
    public bool IsRaycastLocationValid(Vector2 screenPosition, Camera? eventCamera)
    {
        if (Time.TimeSinceStart < m_validTime)
        {
            return true;
        }

        var target = TargetRectTransform;
        if (target is null || target.IsDestroyed)
        {
            // Without a target a mask that took every touch would lock the screen for good.
            if (!_reportedNoTarget)
            {
                _reportedNoTarget = true;
                Debug.LogWarning("UIGuideMask.IsRaycastLocationValid : " + Name + " has no target; touches pass through");
            }

            return false;
        }

        if (!target.SceneObject.ActiveInHierarchy)
        {
            return true;
        }

        return !RectTransformUtility.RectangleContainsScreenPoint(target, screenPosition, eventCamera);
    }

    protected override void OnCreate() => EnsureMaterial();

    protected override void Update()
    {
        if (Time.FrameCount % 10 == 0)
        {
            RefreshView(m_percent);
        }
    }

    protected override void OnDisable()
    {
        if (IsAlive(Material))
        {
            Material.SetFloat(SliderProperty, 0f);
        }
    }

    protected override void OnDestroy()
    {
        OnGuideClick = null;
        if (IsAlive(Material))
        {
            Destroy(Material);
        }
    }

    private static Vector2 ToCanvas(RectTransform canvas, Vector3 world, Camera? camera)
    {
        RectTransformUtility.ScreenPointToLocalPointInRectangle(canvas, new Vector2(world.X, world.Y), camera, out var local);
        return local;
    }

    // The material is the mask's own, so two masks never share a circle.
    private Material EnsureMaterial()
    {
        if (IsAlive(Material) && Material.Name == "UIGuideMask" && Material.Shader != null)
        {
            return Material;
        }

        var shader = Shader.Find(ShaderName);
        if (IsAlive(Material) && Material.Name == "UIGuideMask")
        {
            // A shader loaded after the mask was made is taken up as soon as it is there.
            Material.Shader = shader;
            return Material;
        }

        if (shader == null && !_reportedNoShader && !IsAlive(Material))
        {
            _reportedNoShader = true;
            Debug.LogWarning("UIGuideMask : no shader \"" + ShaderName + "\" is loaded; the mask darkens the whole screen");
        }

        Material = new Material("UIGuideMask", shader);
        return Material;
    }
}
