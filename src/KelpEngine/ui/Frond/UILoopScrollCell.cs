/*
 * Init ties a cell to its carousel by adding OnSelect to the carousel's SelectHandler, and UnInit
 * takes it out again, so the two calls belong in pairs. Selection runs in a loop: a tap recognised
 * in OnPointerUp calls the carousel's OnSelect with this cell's index, while the cell changes its
 * own state only when its OnSelect hears an index. Pointer down, drag and up share
 * _valideClickCheck, which decides whether a press still counts as a tap.
 */
using System.Numerics;

using KelpEngine.PLink;

using Vireo.Animations;
using Vireo.Core;
using Vireo.UI;

namespace KelpEngine.Frond;

/// <summary>
/// One cell of a carousel: it follows the ring's layout, forwards drags to its carousel, turns a
/// short press into a tap, and greys itself (and freezes its skeleton) while it is not the centre.
/// </summary>
public sealed class UILoopScrollCell : UIComponent, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    /// <summary>A press held longer than this, in seconds, is no tap.</summary>
    public const float TapSeconds = 0.25f;

    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);

    public bool _clickAnimation;
    public PrefabLink? CellPLink;
    public float _minScale = 0.85f;
    public bool _ignorePointerExit;
    public bool _needGray;
    public Graphic[]? _graphics;
    public UISkeleton? Skeleton;

    private int _index;
    private UILoopScroll? _scroll;
    private Vector3 _originScale = Vector3.One;
    private bool _selected;
    private float _pointerDownTime;
    private bool _valideClickCheck;
    private UILoopScroll.SelectCell? _onSelect;

    public int Index => _index;

    public bool Selected => _selected;

    public void Init(int index, UILoopScroll scroll)
    {
        _index = index;
        _scroll = scroll;
        // The delegate is created once and kept, so a reused cell adds the same instance that
        // UnInit removes.
        scroll.SelectHandler += _onSelect ??= OnSelect;
        if (CellPLink == null)
        {
            CellPLink = GetComponent<PrefabLink>();
        }

        // No cell with an index of zero or more matches -1, so the cell starts unselected.
        OnSelect(-1);
    }

    /// <summary>
    /// Leaves its carousel: back to x = 0 and out of the selection handler. The skeleton stays
    /// referenced, so a reused cell still tints and freezes it.
    /// </summary>
    public void UnInit()
    {
        SetPosition(0f);
        if (_scroll != null && _onSelect != null)
        {
            _scroll.SelectHandler -= _onSelect;
        }
    }

    public void OnSelect(int index)
    {
        // Selection is recorded before the early return, so Selected is right even for cells that
        // don't grey.
        _selected = index == _index;
        if (!_needGray || _graphics == null)
        {
            return;
        }

        var colour = _selected ? Color.White : Grey;
        for (int i = 0; i < _graphics.Length; i++)
        {
            if (IsAlive(_graphics[i]))
            {
                _graphics[i].Color = colour;
            }
        }

        if (IsAlive(Skeleton))
        {
            Skeleton.Color = colour;
            Skeleton.Freeze = !_selected;
        }
    }

    public void SetVisible(bool visible)
    {
        if (SceneObject.ActiveSelf != visible)
        {
            SceneObject.SetActive(visible);
        }
    }

    public void SetPosition(float x) => Transform.LocalPosition = new Vector3(x, 0f, 0f);

    public float GetPosX() => Transform.LocalPosition.X;

    /// <summary>
    /// Moves relative to the current place and keeps y and z, whereas SetPosition resets both to
    /// zero.
    /// </summary>
    public void UpdatePosition(float deltaX) => Transform.LocalPosition += new Vector3(deltaX, 0f, 0f);

    public void SetScale(float s) => Transform.LocalScale = new Vector3(s, s, 1f);

    /// <summary>
    /// Does nothing because OnPointerUp decides taps, using the press time and whether a drag came
    /// between.
    /// </summary>
    public void OnPointerClick(PointerEventData eventData)
    {
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        _valideClickCheck = false;
        _scroll?.OnBeginDrag(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        _valideClickCheck = false;
        _scroll?.OnDrag(eventData);
    }

    public void OnEndDrag(PointerEventData eventData) => _scroll?.OnEndDrag(eventData);

    public void OnPointerDown(PointerEventData eventData)
    {
        if (_clickAnimation)
        {
            // The scale at press time is saved rather than assumed to be one: a cell at 0.8
            // shrinks to 0.8 * 0.85 = 0.68 and returns to 0.8 on release.
            _originScale = Transform.LocalScale;
            Transform.LocalScale = _originScale * _minScale;
        }

        _pointerDownTime = (float)Time.TimeSinceStart;
        _valideClickCheck = true;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (_clickAnimation)
        {
            Transform.LocalScale = _originScale;
        }

        // A press at 10.0 s released at 10.2 s is a tap; released at 10.3 s, or after any drag
        // event, it is not. The flag is then cleared, so each tap needs its own pointer down.
        bool tap = _valideClickCheck && (float)Time.TimeSinceStart - _pointerDownTime <= TapSeconds;
        _valideClickCheck = false;
        if (tap)
        {
            _scroll?.OnSelect(_index);
        }
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        if (!_ignorePointerExit)
        {
            _scroll?.OnPointerExit(eventData);
        }
    }
}
