using KelpEngine.PLink;

using Vireo.Animations;
using Vireo.Core;
using Vireo.Scene;
using Vireo.Tweens;
using Vireo.UI;

namespace KelpEngine.Frond;

/// <summary>
/// The carousel: an endless horizontal ring of cells cloned from one template cell, one of them
/// the centre. The player drags the row, flicks it a cell on, or taps a cell (a side cell slides
/// to the centre, the centre cell clicks); the Lua logic fills it and steps it. Cells are kept in
/// a cache for reuse. The layout lives in UILoopScroll.Layout.cs.
/// </summary>
public sealed partial class UILoopScroll : UIComponent, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerExitHandler
{
    /// <summary>Seconds the centring tween takes.</summary>
    public const float CenterSeconds = 0.5f;

    private const string NoTemplateError = "Error!!! Please Select UILoopScrollCell Template.";

    public UILoopScrollCell? _templateCell;
    public int _showCount = 3;
    public float _cellWidth = 100f;
    public AnimationCurve? _curve;
    public bool _scaleAnimation;
    public float _margin = 100f;

    /// <summary>Smallest pointer travel, in screen pixels, that counts as a flick.</summary>
    public float Min_Detect_Len = 10f;

    /// <summary>Every live cell's selection look, combined.</summary>
    public SelectCell? SelectHandler;

    /// <summary>The centre cell was tapped.</summary>
    public Action<int>? OnClick;

    /// <summary>Fills a cell: its index and its element table.</summary>
    public Action<int, PrefabLink?>? OnEnableCell;

    public Action<int>? OnCenterIdxChanged;

    private readonly List<UILoopScrollCell> _cellList = [];
    private readonly List<UILoopScrollCell> _cacheList = [];
    private float _gap;
    private RectTransform? _rectTransform;
    private int _centerIdx;
    private float _xMin;
    private float _xMax;
    private Transform? _curTweenTf;
    private bool _inTween;
    private bool _invalidOp;
    private float _down_x;
    private int _down_center_idx;
    private Action? _onTweenUpdate;
    private Action? _onTweenComplete;

    public delegate void SelectCell(int index);

    /// <summary>The centre cell's index. Setting it tells every cell and the listener, even when it does not change.</summary>
    public int CenterIndex
    {
        get => _centerIdx;
        private set
        {
            _centerIdx = value;
            for (int i = 0; i < _cellList.Count; i++)
            {
                _cellList[i].OnSelect(value);
            }

            OnCenterIdxChanged?.Invoke(value);
        }
    }

    /// <summary>How many cells the ring holds.</summary>
    public int CellCount => _cellList.Count;

    /// <summary>How many recycled cells wait in the cache.</summary>
    public int CacheCount => _cacheList.Count;

    /// <summary>Set while the player drags and while the centring tween runs.</summary>
    public bool InTween => _inTween;

    public float Gap => _gap;

    /// <summary>The cell of <paramref name="index"/>, or null outside the ring.</summary>
    public UILoopScrollCell? GetCell(int index) => index >= 0 && index < _cellList.Count ? _cellList[index] : null;

    public override void Initialize(UIForm? form)
    {
        if (IsInited)
        {
            return;
        }

        base.Initialize(form);
        _rectTransform = Transform as RectTransform;
        float width = Width();
        _xMin = -width / 2f;
        _xMax = width / 2f;
    }

    /// <summary>Rebuilds the ring with <paramref name="count"/> cells, the first of them the centre.</summary>
    public void SetCount(int count)
    {
        if (!IsAlive(_templateCell))
        {
            Debug.LogError(NoTemplateError);
            return;
        }

        _templateCell.SceneObject.SetActive(false);
        Clear(true);
        _gap = (Width() - (_showCount * _cellWidth)) / (_showCount + 1);
        for (int i = 0; i < count; i++)
        {
            var cell = TakeCell();
            cell.Init(i, this);
            cell.SetVisible(true);
            OnEnableCell?.Invoke(i, cell.CellPLink);
            cell.SceneObject.Name = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            _cellList.Add(cell);
        }

        OnAppear();
        CenterIndex = 0;
        UpdatePosition();
        if (_scaleAnimation)
        {
            UpdateScale();
        }
    }

    /// <summary>Makes <paramref name="idx"/> the centre at once; an index outside the ring is refused.</summary>
    public void Select(int idx)
    {
        if (!InRing(idx, "Select"))
        {
            return;
        }

        StopCentring();
        CenterIndex = idx;
        _cellList[idx].SetPosition(0f);
        UpdatePosition();
        if (_scaleAnimation)
        {
            UpdateScale();
        }
    }

    /// <summary>The next cell slides to the centre; ignored while a drag or the centring runs.</summary>
    public void TweenToNext()
    {
        if (_inTween || _cellList.Count == 0)
        {
            return;
        }

        CenterIndex = GetRelativeCenterIndex(1);
        TweenToCenter();
    }

    /// <summary>The previous cell slides to the centre, even while the centring runs.</summary>
    public void TweenToPrevious()
    {
        if (_cellList.Count == 0)
        {
            return;
        }

        CenterIndex = GetRelativeCenterIndex(-1);
        TweenToCenter();
    }

    /// <summary>A tap on cell <paramref name="index"/>: a side cell slides to the centre, the centre cell clicks.</summary>
    public void OnSelect(int index)
    {
        if (!InRing(index, "OnSelect"))
        {
            return;
        }

        SelectHandler?.Invoke(index);
        if (index != _centerIdx)
        {
            CenterIndex = index;
            TweenToCenter();
        }
        else
        {
            OnClick?.Invoke(index);
        }
    }

    /// <summary>Empties the ring: into the cache with <paramref name="isCache"/>, otherwise every cell and the cache are destroyed.</summary>
    public void Clear(bool isCache)
    {
        // A tween left on a recycled or destroyed cell would go on moving it.
        StopCentring();
        for (int i = 0; i < _cellList.Count; i++)
        {
            var cell = _cellList[i];
            if (!IsAlive(cell))
            {
                continue;
            }

            if (isCache)
            {
                cell.SetVisible(false);
                cell.SceneObject.Name = "Cache";
                _cacheList.Add(cell);
            }
            else
            {
                Destroy(cell.SceneObject);
            }

            cell.UnInit();
        }

        _cellList.Clear();
        if (isCache)
        {
            return;
        }

        for (int i = 0; i < _cacheList.Count; i++)
        {
            if (IsAlive(_cacheList[i]))
            {
                Destroy(_cacheList[i].SceneObject);
            }
        }

        _cacheList.Clear();
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (_cellList.Count == 0)
        {
            return;
        }

        _inTween = true;
        _down_x = eventData.Position.X;
        _down_center_idx = _centerIdx;
        Tweening.Kill(_cellList[_centerIdx].Transform);
        _invalidOp = false;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (_cellList.Count == 0 || _invalidOp)
        {
            return;
        }

        _cellList[_centerIdx].UpdatePosition(ScreenToLocal(eventData.Delta.X));
        FindCenter();
        UpdatePosition();
        if (_scaleAnimation)
        {
            UpdateScale();
        }
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (_cellList.Count == 0)
        {
            return;
        }

        FindCenter();
        float travel = eventData.Position.X - _down_x;
        if (_centerIdx == _down_center_idx && MathF.Abs(travel) >= Min_Detect_Len)
        {
            CenterIndex = GetRelativeCenterIndex(travel > 0 ? -1 : 1);
        }

        TweenToCenter();
    }

    /// <summary>
    /// The pointer left the carousel (or a cell that does not ignore it) during a drag: the row
    /// settles and the rest of the drag no longer moves it. A mouse merely passing by while no
    /// drag runs changes nothing.
    /// </summary>
    public void OnPointerExit(PointerEventData eventData)
    {
        if (_cellList.Count == 0 || !eventData.Dragging)
        {
            return;
        }

        FindCenter();
        TweenToCenter();
        _invalidOp = true;
    }

    public override void OnHide() => ForEachCellWidget(static w => w.OnHide());

    public override void OnAppear() => ForEachCellWidget(static w => w.OnAppear());

    public override void OnClose()
    {
        ForEachCellWidget(static w => w.OnClose());
        Clear(true);
        OnClick = null;
        OnEnableCell = null;
    }

    protected override void OnDestroy()
    {
        Clear(false);
        base.OnDestroy();
    }

    private UILoopScrollCell TakeCell()
    {
        if (_cacheList.Count > 0)
        {
            var cached = _cacheList[^1];
            _cacheList.RemoveAt(_cacheList.Count - 1);
            if (IsAlive(cached))
            {
                return cached;
            }
        }

        var clone = Instantiate(_templateCell!.SceneObject);
        clone.Transform.SetParent(_rectTransform ?? Transform, false);
        clone.Transform.LocalScale = System.Numerics.Vector3.One;
        clone.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        InitializeComponent(clone);
        return clone.GetComponent<UILoopScrollCell>()!;
    }

    private float Width() => _rectTransform != null ? _rectTransform.Rect.Width : 0f;

    // Drags arrive in screen pixels; the cells move in the carousel's units.
    private float ScreenToLocal(float pixels)
    {
        var canvas = GetComponentInParent<Canvas>(true);
        float scale = canvas != null ? canvas.RootCanvas.ScaleFactor : 1f;
        return scale > 0f && float.IsFinite(scale) ? pixels / scale : pixels;
    }

    private bool InRing(int index, string operation)
    {
        if (_cellList.Count == 0)
        {
            return false;
        }

        if (index >= 0 && index < _cellList.Count)
        {
            return true;
        }

        Debug.LogError("UILoopScroll." + operation + " : index " + index + " is outside the ring of " + _cellList.Count + " cells");
        return false;
    }

    private void ForEachCellWidget(Action<UIComponent> action)
    {
        for (int i = 0; i < _cellList.Count; i++)
        {
            if (IsAlive(_cellList[i]))
            {
                ForEachWidget(_cellList[i].SceneObject, action);
            }
        }
    }

    private static void ForEachWidget(SceneObject so, Action<UIComponent> action)
    {
        foreach (var widget in so.GetComponents<UIComponent>())
        {
            action(widget);
        }

        var t = so.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            ForEachWidget(t.GetChild(i).SceneObject, action);
        }
    }
}
