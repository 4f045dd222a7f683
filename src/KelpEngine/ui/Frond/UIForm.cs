using System.Numerics;

using KelpEngine.Asset;
using KelpEngine.Base;

using Vireo.Scene;
using Vireo.UI;

namespace KelpEngine.Frond;

/// <summary>
/// One screen or dialog: the component on a form template's root object, beside its canvas,
/// canvas scaler and graphic raycaster. This part holds the display behaviour the form root
/// drives: opening, closing, sorting order, priority, hiding and fades. UIForm.Widgets.cs holds
/// its widgets, screen fitting and conversions.
/// </summary>
public partial class UIForm : UIFormLink, IComparable, IUIFormRoot
{
    public const int Const_OpenOrderMask = 10;
    public const int Const_PriorityOrderMask = 1000;
    public const int Const_OverlayOrderMask = 10000;

    private UIComponent? _fadeInAnimationCtr;
    private UIComponent? _fadeOutAnimationCtr;
    private bool _isNeedClose;
    private bool _isClosed;
    private bool _isInFadeIn;
    private bool _isInFadeOut;
    private int _openOrder;
    private int _sortingOrder;
    private int _sequence;
    private bool _isHided;
    private int _hideFlags;

    /// <summary>The design resolution handed to the canvas scaler.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1334, 750);

    /// <summary>Opening the same path again while this form is listed and not closed re-opens this form.</summary>
    public bool IsSingleton { get; set; } = true;

    /// <summary>Input stops below this form.</summary>
    public bool IsModal { get; set; }

    public UIFormPriority ShowPriority { get; set; }

    /// <summary>Forms of the same group above 0 replace each other.</summary>
    public int GroupId { get; set; }

    /// <summary>The form covers the screen and is cut at two edges, instead of staying whole on it.</summary>
    public bool IsFullScreenBG { get; set; }

    /// <summary>The form never receives input.</summary>
    public bool IsDisableInput { get; set; }

    /// <summary>While visible, every form below is hidden.</summary>
    public bool IsHideUnderForms { get; set; }

    /// <summary>The form ignores every hide and show request.</summary>
    public bool IsAlwaysKeepVisible { get; set; }

    public bool EnableAutoAdaptScreen { get; set; } = true;

    public UIFormFadeAnimationType FadeInAnimationType { get; set; }

    public string FadeInAnimationName { get; set; } = string.Empty;

    public UIFormFadeAnimationType FadeOutAnimationType { get; set; }

    public string FadeOutAnimationName { get; set; } = string.Empty;

    /// <summary>The template's resource path; identifies the form.</summary>
    public string FormPath { get; set; } = string.Empty;

    /// <summary>Listeners of the form's events; the root adds its own when it lists the form.</summary>
    public UIFormEventDelegate? EventHandler { get; set; }

    /// <summary>What takes the form back when it leaves the list; none for forms of the Lua logic.</summary>
    public IUIFormController? Controller { get; set; }

    public void Open(Camera? camera, int sequence, int openOrder, bool exist)
    {
        if (IsAlive(_canvas))
        {
            _canvas.WorldCamera = camera;
            _canvas.RenderMode = camera != null ? RenderMode.ScreenSpaceCamera : RenderMode.ScreenSpaceOverlay;
            if (IsAlive(_canvasScaler))
            {
                _canvasScaler.Enabled = false;
                _canvasScaler.Enabled = true;
            }
        }

        Open(sequence, openOrder, exist);
    }

    public void Open(int sequence, int openOrder, bool exist)
    {
        _isNeedClose = false;
        _isClosed = false;
        _isInFadeIn = false;
        _isInFadeOut = false;
        _sequence = sequence;
        if (!exist)
        {
            Initialize();
            SendEvent(UIFormEventType.Open);
            StartFadeIn();
            ForEachWidget(static w => w.OnAppear());
        }

        SetDisplayOrder(openOrder);
    }

    public void Close()
    {
        if (_isNeedClose)
        {
            return;
        }

        _isNeedClose = true;
        SendEvent(UIFormEventType.Close);
        ForEachWidget(static w => w.OnClose());
    }

    /// <summary>Marks the form closed; true when the fade-out is skipped, otherwise it starts and false.</summary>
    public bool TurnToClosed(bool ignoreFadeOut)
    {
        _isNeedClose = false;
        _isClosed = true;
        if (ignoreFadeOut)
        {
            return true;
        }

        StartFadeOut();
        return false;
    }

    /// <summary>The form has left the root's list: its controller takes it back.</summary>
    public void OnRemove() => Controller?.OnFormRemoved();

    public void SetDisplayOrder(int openOrder)
    {
        _openOrder = openOrder;
        if (IsAlive(_canvas))
        {
            _sortingOrder = CalculateSortingOrder(ShowPriority, openOrder);
            _canvas.SortingOrder = _sortingOrder;
            if (_canvas.Enabled)
            {
                _canvas.Enabled = false;
                _canvas.Enabled = true;
            }
        }

        var widgets = _uiComponents;
        if (widgets == null)
        {
            return;
        }

        for (int i = 0; i < widgets.Count; i++)
        {
            if (IsAlive(widgets[i]))
            {
                widgets[i]!.SetSortingOrder(_sortingOrder);
            }
        }
    }

    /// <summary>Moves the form to another band; a priority outside 0..9 is refused with an error line.</summary>
    public void SetPriority(UIFormPriority priority)
    {
        if (priority is < UIFormPriority.Priority0 or > UIFormPriority.Priority9)
        {
            KelpLog.LogE("UIForm.SetPriority : " + FormPath + " cannot take the priority " + (int)priority + "; it must lie in 0..9");
            return;
        }

        if (priority == ShowPriority)
        {
            return;
        }

        ShowPriority = priority;
        SetDisplayOrder(_openOrder);
        SendEvent(UIFormEventType.PriorityChanged);
    }

    public void RestorePriority() => SetPriority(_defaultShowPriority);

    public void SetActive(bool active)
    {
        ExtGameObject.ExtSetActive(SceneObject, active);
        if (active)
        {
            Appear(UIFormHideFlag.HideByCustom, true);
        }
        else
        {
            Hide(UIFormHideFlag.HideByCustom, true);
        }
    }

    public void Hide(UIFormHideFlag hideFlag, bool dispatchEvent)
    {
        if (IsAlwaysKeepVisible)
        {
            return;
        }

        _hideFlags |= (int)hideFlag;
        if (_hideFlags == 0 || _isHided)
        {
            return;
        }

        _isHided = true;
        if (IsAlive(_canvas))
        {
            _canvas.Enabled = false;
        }

        if (IsAlive(_graphicRaycaster))
        {
            _graphicRaycaster.Enabled = false;
        }

        if (dispatchEvent)
        {
            SendEvent(UIFormEventType.VisibleChanged);
        }

        ForEachWidget(static w => w.OnHide());
    }

    public void Appear(UIFormHideFlag hideFlag, bool dispatchdEvent)
    {
        if (IsAlwaysKeepVisible)
        {
            return;
        }

        _hideFlags &= ~(int)hideFlag;
        if (_hideFlags != 0 || !_isHided)
        {
            return;
        }

        _isHided = false;
        if (IsAlive(_canvas))
        {
            _canvas.Enabled = true;
            _canvas.SortingOrder = _sortingOrder;
        }

        if (IsAlive(_graphicRaycaster) && !IsDisableInput)
        {
            _graphicRaycaster.Enabled = true;
        }

        SendEvent(UIFormEventType.RevertToVisible);
        if (dispatchdEvent)
        {
            SendEvent(UIFormEventType.VisibleChanged);
        }

        ForEachWidget(static w => w.OnAppear());
    }

    public void CustomUpdate()
    {
        UpdateFadeIn();
        UpdateFadeOut();
    }

    /// <summary>Ascending by sorting order.</summary>
    public int CompareTo(object? obj)
    {
        if (obj is not UIForm other)
        {
            return 1;
        }

        return other._sortingOrder < _sortingOrder ? 1 : other._sortingOrder == _sortingOrder ? 0 : -1;
    }

    public int GetSequence() => _sequence;

    public int GetSortingOrder() => _sortingOrder;

    public bool IsNeedClose() => _isNeedClose;

    public bool IsClosed() => _isClosed;

    public bool IsInFadeIn() => _isInFadeIn;

    public bool IsInFadeOut() => _isInFadeOut;

    public bool IsHided() => _isHided;

    public GraphicRaycaster? GetGraphicRaycaster() => _graphicRaycaster;

    public bool IsNeedFadeIn() => true;

    public bool IsNeedFadeOut() => true;

    /// <summary>The form's open order, as the root last numbered it.</summary>
    internal int OpenOrder => _openOrder;

    /// <summary>Close requested and closed at once, as the root does when it drops a form without a fade.</summary>
    internal void MarkClosed()
    {
        _isNeedClose = false;
        _isClosed = true;
    }

    private int CalculateSortingOrder(UIFormPriority priority, int openOrder)
    {
        int order = openOrder * Const_OpenOrderMask < Const_PriorityOrderMask ? openOrder : openOrder % 100;
        bool overlay = IsAlive(_canvas) && _canvas.IsOverlay;
        return ((int)priority * Const_PriorityOrderMask) + (order * Const_OpenOrderMask) + (overlay ? Const_OverlayOrderMask : 0);
    }

    private void StartFadeIn()
    {
        if (StartFade(FadeInAnimationType, FadeInAnimationName, ref _fadeInAnimationCtr))
        {
            _isInFadeIn = true;
        }
    }

    private void StartFadeOut()
    {
        if (StartFade(FadeOutAnimationType, FadeOutAnimationName, ref _fadeOutAnimationCtr))
        {
            _isInFadeOut = true;
        }
    }

    private void UpdateFadeIn()
    {
        if (_isInFadeIn && FadeEnded(FadeInAnimationType, FadeInAnimationName, _fadeInAnimationCtr))
        {
            _isInFadeIn = false;
        }
    }

    private void UpdateFadeOut()
    {
        if (_isInFadeOut && FadeEnded(FadeOutAnimationType, FadeOutAnimationName, _fadeOutAnimationCtr))
        {
            _isInFadeOut = false;
        }
    }

    private bool StartFade(UIFormFadeAnimationType type, string? name, ref UIComponent? controller)
    {
        if (type == UIFormFadeAnimationType.None || string.IsNullOrEmpty(name))
        {
            return false;
        }

        switch (type)
        {
            case UIFormFadeAnimationType.Animation:
                var animation = GetComponent<UIAnimation>();
                controller = animation;
                if (animation == null)
                {
                    return false;
                }

                animation.PlayAnimation(name, true);
                return true;
            case UIFormFadeAnimationType.Animator:
                var animator = GetComponent<UIAnimator>();
                controller = animator;
                if (animator == null)
                {
                    return false;
                }

                animator.PlayAnimator(name);
                return true;
            default:
                return false;
        }
    }

    // A controller that has gone ends the fade. So does one that hiding has switched off (the
    // animator widget, or any widget of a form whose object went inactive): its per-frame check
    // cannot run while the form stays hidden, and nothing of a hidden form is seen fading.
    private bool FadeEnded(UIFormFadeAnimationType type, string? name, UIComponent? controller)
    {
        if (type is not (UIFormFadeAnimationType.Animation or UIFormFadeAnimationType.Animator))
        {
            return false;
        }

        if (_isHided && IsAlive(controller) && !controller.IsActiveAndEnabled)
        {
            return true;
        }

        return controller switch
        {
            UIAnimation animation when IsAlive(animation) => animation.IsAnimationStopped(name),
            UIAnimator animator when IsAlive(animator) => animator.IsAnimationStopped(name),
            _ => true,
        };
    }

    // A listener that throws is logged and the others still hear the event.
    private void SendEvent(UIFormEventType type)
    {
        var handler = EventHandler;
        if (handler == null)
        {
            return;
        }

        foreach (var listener in Delegate.EnumerateInvocationList(handler))
        {
            try
            {
                listener(type);
            }
            catch (Exception e)
            {
                KelpLog.LogE("UIForm.SendEvent : a listener of " + FormPath + " failed on " + type + ": " + e);
            }
        }
    }
}
