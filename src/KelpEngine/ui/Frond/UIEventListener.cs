using System.Numerics;

using Vireo.Core;
using Vireo.Scene;
using Vireo.UI;

namespace KelpEngine.Frond;

/// <summary>
/// The scripts' pointer hub: down, up, click, hold (after <see cref="_holdTimeValue"/> s of real
/// time), drags, drop, enter and exit, each an event. A drag that goes further than
/// <see cref="_clickAreaValue"/> form units (or about 34.6 pixels) cancels the click. Down, up,
/// enter, exit and drags are passed on to <see cref="DragNext"/>; the press state is cleared late
/// in the frame that ends it, after the engine's click.
/// </summary>
public class UIEventListener : UIComponent, IPointerDownHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    // The scripts know these constants by these names.
    public const float _holdTimeValue = 0.35f;
    public const float _clickAreaValue = 40f;

    /// <summary>Squared screen pixels a drag may go before the click is lost.</summary>
    public const float ClickDistanceSquared = 1200f;

    public UIEventListener? DragNext;
    public string OnDownAudio = string.Empty;
    public string OnClickedAudio = string.Empty;
    public bool ApplyClickTween;

    // The scripts know the events by these names.
    public readonly UIListenerEvent onDown = new();
    public readonly UIListenerEvent onUp = new();
    public readonly EngineEvent onClick = new();
    public readonly UIListenerEvent onHoldStart = new();
    public readonly UIListenerEvent onHold = new();
    public readonly UIListenerEvent onHoldEnd = new();
    public readonly UIListenerEvent onDragStart = new();
    public readonly UIListenerEvent onDrag = new();
    public readonly UIListenerEvent onDragEnd = new();
    public readonly UIListenerEvent onDrop = new();
    public readonly UIListenerEvent onPointerEnter = new();
    public readonly UIListenerEvent onPointerExit = new();

    private bool _isDown;
    private bool _isHold;
    private bool _canClick;
    private float _downTimestamp;
    private Vector2 _downPosition;
    /// <summary>
    /// The event data of the press, kept because Update has no event of its own to hand to the hold
    /// listeners; null means no press is running.
    /// </summary>
    private PointerEventData? _holdPointerEventData;
    /// <summary>
    /// Set when a press ends and acted on in LateUpdate. While it is set, Update raises no hold
    /// events; a new press before LateUpdate takes it back, so the fresh state is not wiped.
    /// </summary>
    private bool _needClearInputStatus;

    public bool IsDown => _isDown;

    public bool IsHold => _isHold;

    public bool CanClick => _canClick;

    public void OnPointerDown(PointerEventData eventData)
    {
        foreach (var l in Chain())
        {
            l._isDown = true;
            l._isHold = false;
            l._canClick = true;
            l._downTimestamp = (float)Time.RealtimeSinceStartup;
            l._downPosition = eventData.Position;
            l._holdPointerEventData = eventData;
            l._needClearInputStatus = false;
            l.onDown.Invoke(eventData);
        }
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        foreach (var l in Chain())
        {
            if (l._isHold && l._holdPointerEventData != null)
            {
                l.onHoldEnd.Invoke(l._holdPointerEventData);
            }

            l.onUp.Invoke(eventData);
            l._needClearInputStatus = true;
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (_canClick)
        {
            // A click inside an item of a list view selects the item's element first.
            if (IsAlive(BelongedListView) && IndexInListView >= 0)
            {
                BelongedListView.SelectElement(IndexInListView, true);
            }

            onClick.Invoke();
            // The same sound handler as the buttons: the audio service installs it and plays
            // the name on its UI channel without loop.
            if (!string.IsNullOrEmpty(OnClickedAudio))
            {
                UIButton.PlayAudioHandler?.Invoke(OnClickedAudio);
            }

            if (ApplyClickTween)
            {
                (SceneObject.GetComponent<UICurveTween>() ?? SceneObject.AddComponent<UICurveTween>()).Play();
            }
        }

        _needClearInputStatus = true;
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        foreach (var l in Chain())
        {
            l.onPointerEnter.Invoke(eventData);
        }
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        foreach (var l in Chain())
        {
            l.onPointerExit.Invoke(eventData);
        }
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        ScrollRect? passed = null;
        foreach (var l in Chain())
        {
            l.TestClick(eventData, screenToo: true);
            l.onDragStart.Invoke(eventData);
            l.PassToList(eventData, ref passed, static (s, d) => s.OnBeginDrag(d));
        }
    }

    public void OnDrag(PointerEventData eventData)
    {
        ScrollRect? passed = null;
        foreach (var l in Chain())
        {
            l.TestClick(eventData, screenToo: true);
            l.onDrag.Invoke(eventData);
            l.PassToList(eventData, ref passed, static (s, d) => s.OnDrag(d));
        }
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        ScrollRect? passed = null;
        foreach (var l in Chain())
        {
            l.TestClick(eventData, screenToo: false);
            l.onDragEnd.Invoke(eventData);
            l.PassToList(eventData, ref passed, static (s, d) => s.OnEndDrag(d));
            l._needClearInputStatus = true;
        }
    }

    public void OnDrop(PointerEventData eventData) => onDrop.Invoke(eventData);

    /// <summary>Asks for the press state to be reset late in this frame; true while pressed.</summary>
    public bool ClearInputStatus()
    {
        _needClearInputStatus = true;
        return _isDown;
    }

    public void ExecuteInputStatus()
    {
        // Resets at once and raises no event, so a running hold ends without onHoldEnd.
        _isDown = false;
        _isHold = false;
        _canClick = false;
        _downTimestamp = 0;
        _downPosition = Vector2.Zero;
        _holdPointerEventData = null;
    }

    protected override void Update()
    {
        if (_needClearInputStatus || !_isDown || _holdPointerEventData == null)
        {
            return;
        }

        if (_isHold)
        {
            onHold.Invoke(_holdPointerEventData);
        }
        else if (Time.RealtimeSinceStartup - _downTimestamp >= _holdTimeValue)
        {
            // Reaching the hold time gives up the click, so one press never yields both. onHold
            // begins with the next Update, not in this frame.
            _isHold = true;
            _canClick = false;
            onHoldStart.Invoke(_holdPointerEventData);
        }
    }

    protected override void LateUpdate()
    {
        if (_needClearInputStatus)
        {
            ExecuteInputStatus();
            _needClearInputStatus = false;
        }
    }

    // This listener and then each next one, every listener once: a chain that loops back to any
    // of its listeners ends there, and a destroyed listener ends it too. The chain is taken before
    // any handler runs, so a handler that relinks it changes the next event, not this one.
    private List<UIEventListener> Chain()
    {
        var chain = new List<UIEventListener> { this };
        for (var next = DragNext; next != null && IsAlive(next) && !chain.Contains(next); next = next.DragNext)
        {
            chain.Add(next);
        }

        return chain;
    }

    // An item of a list view takes the pointer itself, so its drags move the list's scroll view
    // through it; a scroll view hears each drag event once, however many listeners of the chain
    // lie in its list.
    private void PassToList(PointerEventData eventData, ref ScrollRect? passed, Action<ScrollRect, PointerEventData> send)
    {
        var list = BelongedListView;
        if (!IsAlive(list) || list.m_scrollRect is not { } scroll || !IsAlive(scroll) || ReferenceEquals(scroll, passed))
        {
            return;
        }

        passed = scroll;
        send(scroll, eventData);
    }

    /// <summary>
    /// Withdraws the click once the pointer is too far from the press point; only a new press
    /// grants it again. With a form 1334 units wide matched by width on a 667-pixel screen, 25
    /// pixels are 50 units and exceed 40, though 25² = 625 passes the pixel limit. At 2668 pixels
    /// wide, 40 pixels are only 20 units, but 1600 exceeds 1200. Without a live form only the pixel
    /// test applies.
    /// </summary>
    private void TestClick(PointerEventData eventData, bool screenToo)
    {
        if (!_canClick)
        {
            return;
        }

        var form = BelongedForm;
        if (form != null && IsAlive(form) && form.ChangeScreenValueToForm(Vector2.Distance(eventData.Position, _downPosition)) > _clickAreaValue)
        {
            _canClick = false;
        }

        if (screenToo && Vector2.DistanceSquared(eventData.Position, _downPosition) > ClickDistanceSquared)
        {
            _canClick = false;
        }
    }
}
