using KelpEngine.Base;

using Vireo.Core;
using Vireo.Scene;
using Vireo.UI;

namespace KelpEngine.Frond;

/// <summary>The form's engine components, its widgets, screen fitting and conversions between screen pixels and form units.</summary>
public partial class UIForm
{
    /// <summary>A form holds at most this many widgets; further ones are never told anything.</summary>
    public const int MaxWidgets = 100;

    private Canvas? _canvas;
    private CanvasScaler? _canvasScaler;
    private GraphicRaycaster? _graphicRaycaster;
    private UIFormPriority _defaultShowPriority;
    private bool _isInitialized;
    private KelpObjList<UIComponent>? _uiComponents;

    /// <summary>The widgets gathered at the first open, in gathering order; null when there were none.</summary>
    public KelpObjList<UIComponent>? Widgets => _uiComponents;

    /// <summary>
    /// Sets the scaler's reference resolution and match for the screen: a normal form scales by the
    /// tighter of the two ratios and stays whole on screen; a full-screen background by the looser
    /// one and covers the screen.
    /// </summary>
    public void MatchScreen()
    {
        if (!EnableAutoAdaptScreen || !IsAlive(_canvasScaler) || _canvasScaler.UiScaleMode == ScaleMode.ConstantPixelSize)
        {
            return;
        }

        var reference = ReferenceResolution;
        _canvasScaler.ReferenceResolution = reference;
        bool wider = Screen.Width / reference.X > Screen.Height / reference.Y;
        _canvasScaler.MatchWidthOrHeight = wider != IsFullScreenBG ? 1 : 0;
    }

    /// <summary>Gathers the widgets, once: the first of each object, the root object first, then depth first in child order.</summary>
    public void Initialize()
    {
        if (_isInitialized)
        {
            return;
        }

        _defaultShowPriority = ShowPriority;
        _isInitialized = true;
        var found = new UIComponent[MaxWidgets];
        int count = 0;
        UIUtility.GetComponentsInChildren(SceneObject, found, ref count);
        if (count == 0)
        {
            return;
        }

        _uiComponents ??= new KelpObjList<UIComponent>(count);
        for (int i = 0; i < count; i++)
        {
            found[i].Initialize(this);
            _uiComponents.Add(found[i]);
        }
    }

    /// <summary>The canvas's camera; none for an overlay form or one without a canvas.</summary>
    public Camera? GetCamera() => IsAlive(_canvas) && _canvas.RenderMode != RenderMode.ScreenSpaceOverlay ? _canvas.WorldCamera : null;

    public System.Numerics.Vector2 GetReferenceResolution() => IsAlive(_canvasScaler) ? _canvasScaler.ReferenceResolution : default;

    public bool IsCanvasEnabled() => IsAlive(_canvas) && _canvas.Enabled;

    /// <summary>Screen pixels to form units along the side the scaler matches; unchanged for a blended match or without a scaler.</summary>
    public float ChangeScreenValueToForm(float value)
    {
        if (!IsAlive(_canvasScaler))
        {
            return value;
        }

        var reference = _canvasScaler.ReferenceResolution;
        return _canvasScaler.MatchWidthOrHeight switch
        {
            0f => value * reference.X / Screen.Width,
            1f => value * reference.Y / Screen.Height,
            _ => value,
        };
    }

    public float ChangeFormValueToScreen(float value)
    {
        if (!IsAlive(_canvasScaler))
        {
            return value;
        }

        var reference = _canvasScaler.ReferenceResolution;
        return _canvasScaler.MatchWidthOrHeight switch
        {
            0f when reference.X != 0 => value * Screen.Width / reference.X,
            1f when reference.Y != 0 => value * Screen.Height / reference.Y,
            _ => value,
        };
    }

    protected override void OnCreate()
    {
        _canvas = GetComponent<Canvas>();
        _canvasScaler = GetComponent<CanvasScaler>();
        _graphicRaycaster = GetComponent<GraphicRaycaster>();
        if (_graphicRaycaster != null && IsDisableInput)
        {
            _graphicRaycaster.Enabled = false;
        }

        if (_canvas == null)
        {
            KelpLog.LogE("UIForm Must Attach On A Canvas!");
            return;
        }

        MatchScreen();
    }

    protected override void OnDestroy()
    {
        EventHandler = null;
        _isInitialized = false;
        _uiComponents?.Clear();
        _uiComponents = null;
        _fadeInAnimationCtr = null;
        _fadeOutAnimationCtr = null;
        Controller = null;
    }

    private void ForEachWidget(Action<UIComponent> call)
    {
        var widgets = _uiComponents;
        if (widgets == null)
        {
            return;
        }

        for (int i = 0; i < widgets.Count; i++)
        {
            var widget = widgets[i];
            if (IsAlive(widget))
            {
                call(widget);
            }
        }
    }
}
