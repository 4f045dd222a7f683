using System.Numerics;

using KelpEngine.Base;

using Vireo.Core;
using Vireo.Scene;
using Vireo.Tweens;
using Vireo.UI;

namespace KelpEngine.Frond;

#pragma warning disable IDE1006 // The scripts know the fields and operations by these names.

/// <summary>
/// The list widget of the forms: a scroll view whose content holds one copy of a template item
/// per element, in a column, a row, or a grid filling rows or columns. The Lua logic sets the
/// number of elements and fills each item as it is put to use; the list lays the items out,
/// keeps the content's size, selects one element, reports selection and scrolling and moves an
/// element into view. In optimised mode only the items in the visible area exist, the others
/// wait in a pool and are reused; items are never destroyed while the list lives. The layout and
/// the per-frame step live in UIListView.Layout.cs.
/// </summary>
public sealed partial class UIListView : UIComponent
{
    /// <summary>Most elements a list makes an item for each of; beyond it the amount is refused.</summary>
    public const int MaxElementAmount = 10000;

    public UIListViewType m_listType;
    public bool m_forbidScroll;
    public bool m_useOptimized;
    public int m_elementAmount;
    public Vector2 m_elementSpacing;
    public float m_elementLayoutOffset;
    public bool m_autoCenteredElements;
    public SceneObject? m_ZeroTipsObj;
    public bool m_alwaysDispatchSelectedChangeEvent;
    public SceneObject? m_extraContent;
    public bool m_scrollExternal;
    public int m_selectedElementIndex = -1;
    public int m_lastSelectedElementIndex = -1;

    /// <summary>The selection changed: the selected item and the one selected before (either may be none).</summary>
    public Action<UIListViewItem?, UIListViewItem?>? SelectedChangedHandler;

    /// <summary>The content moved.</summary>
    public Action? ScrollChangedHandler;

    /// <summary>An item was put to use for the element its <see cref="UIListViewItem.m_index"/> names.</summary>
    public Action<UIListViewItem>? OnEnableItemHandler;

    public ScrollRect? m_scrollRect;
    public Vector2 m_scrollAreaSize;
    public bool m_autoAdjustScrollAreaSize;
    public Vector2 m_scrollRectAreaMaxSize = new(100, 100);
    public float m_fSpeed = 0.2f;

    private readonly List<Vector2> m_elementsSize = [];
    private KelpObjList<UIListViewItem>? m_elementScripts;
    private KelpObjList<UIListViewItem>? m_unUsedElementScripts;
    private List<stRect>? m_elementsRect;
    private SceneObject? m_elementTemplate;
    private UIListViewItem? _templateItem;
    private string m_elementName = string.Empty;
    private Vector2 m_elementDefaultSize;
    private SceneObject? m_content;
    private RectTransform? m_contentRectTransform;
    private Vector2 m_contentSize;
    private Scrollbar? m_scrollBar;
    private Vector2 m_scrollValue;
    private Vector2 m_lastContentPosition;
    private bool m_CachedHorizontal;
    private bool m_CachedVertical;
    private string[] _objectNames = [];

    private bool IsVerticalType => m_listType is UIListViewType.Vertical or UIListViewType.VerticalGrid;

    /// <summary>The size the items need, before the visible area's minimum.</summary>
    public Vector2 ContentSize => m_contentSize;

    /// <summary>How many items are in use.</summary>
    public int ItemsInUse => m_elementScripts?.Count ?? 0;

    /// <summary>How many items wait in the pool.</summary>
    public int ItemsPooled => m_unUsedElementScripts?.Count ?? 0;

    /// <summary>The content's object, or null before initialisation.</summary>
    public SceneObject? Content => m_content;

    public override void Initialize(UIForm? formScript)
    {
        if (IsInited)
        {
            return;
        }

        base.Initialize(formScript);
        m_selectedElementIndex = -1;
        m_lastSelectedElementIndex = -1;

        m_scrollRect = GetComponentInChildren<ScrollRect>(true);
        if (m_scrollRect != null)
        {
            m_scrollRect.Enabled = false;
            m_scrollAreaSize = m_scrollRect.Transform is RectTransform srt ? srt.Rect.Size : Vector2.Zero;
            m_contentRectTransform = m_scrollRect.Content;
            m_content = m_contentRectTransform?.SceneObject;
        }
        else
        {
            Debug.LogError($"UIListView {Name}: no scroll view under the list; it shows nothing");
        }

        m_scrollBar = GetComponentInChildren<Scrollbar>(true);
        bool horizontal = !IsVerticalType;
        if (m_scrollBar != null)
        {
            m_scrollBar.Direction = horizontal ? ScrollbarDirection.LeftToRight : ScrollbarDirection.BottomToTop;
        }

        if (m_scrollRect != null)
        {
            m_scrollRect.Horizontal = horizontal && !m_forbidScroll;
            m_scrollRect.Vertical = !horizontal && !m_forbidScroll;
            if (horizontal)
            {
                m_scrollRect.HorizontalScrollbar = m_scrollBar;
            }
            else
            {
                m_scrollRect.VerticalScrollbar = m_scrollBar;
            }

            m_CachedHorizontal = m_scrollRect.Horizontal;
            m_CachedVertical = m_scrollRect.Vertical;
        }

        m_elementScripts = new KelpObjList<UIListViewItem>();
        m_unUsedElementScripts = new KelpObjList<UIListViewItem>();
        if (m_useOptimized)
        {
            m_elementsRect = [];
        }

        _templateItem = GetComponentInChildren<UIListViewItem>(true);
        if (_templateItem != null)
        {
            _templateItem.Initialize(formScript);
            m_elementTemplate = _templateItem.SceneObject;
            m_elementName = m_elementTemplate.Name;
            m_elementDefaultSize = _templateItem.m_defaultSize;
            m_elementTemplate.Name = m_elementName + "_Template";
            if (_templateItem.m_useSetActiveForDisplay)
            {
                m_elementTemplate.SetActive(false);
            }
            else
            {
                m_elementTemplate.SetActive(true);
                var group = m_elementTemplate.GetComponent<CanvasGroup>() ?? m_elementTemplate.AddComponent<CanvasGroup>();
                group.Alpha = 0f;
                group.BlocksRaycasts = false;
            }
        }
        else
        {
            Debug.LogError($"UIListView {Name}: no UIListViewItem template under the list; it shows nothing");
        }

        if (m_contentRectTransform != null)
        {
            PlaceTopLeft(m_contentRectTransform);
            m_lastContentPosition = m_contentRectTransform.AnchoredPosition;
        }

        if (IsAlive(m_extraContent) && m_extraContent.Transform is RectTransform extra)
        {
            PlaceTopLeft(extra);
            var size = extra.SizeDelta;
            extra.SizeDelta = new Vector2(m_elementDefaultSize.X, size.Y);
            if (extra.Parent != null && m_contentRectTransform != null)
            {
                extra.Parent.SetParent(m_contentRectTransform, false);
            }

            m_extraContent.SetActive(false);
        }

        // A list without its parts has said so above; the amount waits for a later call.
        if (m_elementTemplate != null && m_contentRectTransform != null)
        {
            SetElementAmount(m_elementAmount);
        }
    }

    /// <summary>
    /// Lays the list out again for <paramref name="amount"/> elements. A negative amount, one past
    /// <see cref="MaxElementAmount"/> without the optimised mode, or a list without its template
    /// is refused with an error line, and the list stays as it was.
    /// </summary>
    public void SetElementAmount(int amount)
    {
        if (amount < 0)
        {
            Debug.LogError($"UIListView {Name}: SetElementAmount({amount}) refused, an amount is never negative");
            return;
        }

        if (!m_useOptimized && amount > MaxElementAmount)
        {
            Debug.LogError($"UIListView {Name}: SetElementAmount({amount}) refused, more than {MaxElementAmount} items; use the optimised mode");
            return;
        }

        if (m_elementTemplate == null || !IsAlive(m_elementTemplate) || m_contentRectTransform == null)
        {
            Debug.LogError($"UIListView {Name}: SetElementAmount({amount}) refused, the list has no item template or no scroll view");
            return;
        }

        var inUse = m_elementScripts!;
        var pool = m_unUsedElementScripts!;
        for (int i = 0; i < inUse.Count; i++)
        {
            pool.Add(inUse[i]);
        }

        inUse.Clear();
        m_elementAmount = amount;
        PrepareNames(amount);
        ProcessElements();
        for (int i = 0; i < pool.Count; i++)
        {
            var item = pool[i];
            if (IsAlive(item))
            {
                item.Disable();
            }
        }

        if (IsAlive(m_ZeroTipsObj))
        {
            ExtGameObject.ExtSetActive(m_ZeroTipsObj, amount == 0);
        }
    }

    public int GetElementAmount() => m_elementAmount;

    /// <summary>
    /// Selects element <paramref name="index"/> (-1: none); an index past the end is refused with
    /// an error line. The looks change and the change is reported as the list's settings say.
    /// </summary>
    public void SelectElement(int index, bool isDispatchSelectedChangeEvent)
    {
        if (index < -1 || index >= m_elementAmount)
        {
            Debug.LogError($"UIListView {Name}: SelectElement({index}) refused, the list has {m_elementAmount} elements");
            return;
        }

        int former = m_selectedElementIndex;
        m_lastSelectedElementIndex = former;
        m_selectedElementIndex = index;
        if (index != former)
        {
            if (former >= 0)
            {
                GetElemenet(former)?.ChangeSelectDisplay(false);
            }

            if (index >= 0)
            {
                GetElemenet(index)?.ChangeSelectDisplay(true);
            }

            if (isDispatchSelectedChangeEvent)
            {
                Dispatch();
            }
        }
        else if (m_alwaysDispatchSelectedChangeEvent)
        {
            Dispatch();
        }
    }

    /// <summary>The item showing element <paramref name="index"/>, or null.</summary>
    public UIListViewItem? GetElemenet(int index)
    {
        var inUse = m_elementScripts;
        if (inUse == null || index < 0 || index >= m_elementAmount)
        {
            return null;
        }

        if (m_useOptimized)
        {
            for (int i = 0; i < inUse.Count; i++)
            {
                var item = inUse[i];
                if (item != null && item.m_index == index)
                {
                    return item;
                }
            }

            return null;
        }

        return index < inUse.Count ? inUse[index] : null;
    }

    public UIListViewItem? GetSelectedElement() => GetElemenet(m_selectedElementIndex);

    public UIListViewItem? GetLastSelectedElement() => GetElemenet(m_lastSelectedElementIndex);

    public int GetSelectedIndex() => m_selectedElementIndex;

    public int GetLastSelectedIndex() => m_lastSelectedElementIndex;

    public bool IsSelectedIndex(int index) => index == m_selectedElementIndex;

    /// <summary>Whether element <paramref name="index"/>'s rectangle lies in the visible area.</summary>
    public bool IsElementInScrollArea(int index) => TryGetRect(index, out var rect) && IsRectVisible(rect);

    public Vector2 GetScrollValue() => m_scrollValue;

    /// <summary>Stops a move into view and puts the content back at its start.</summary>
    public void ResetContentPosition()
    {
        Tweening.Kill(SceneObject);
        if (m_contentRectTransform != null)
        {
            m_contentRectTransform.AnchoredPosition = Vector2.Zero;
        }
    }

    /// <summary>
    /// Scrolls so that element <paramref name="index"/> is fully visible, at once or over
    /// <see cref="m_fSpeed"/> seconds; an index past the end is refused with an error line. The
    /// tween belongs to the list's object, so a close or a destroy stops it.
    /// </summary>
    public void MoveElementInScrollArea(int index, bool moveImmediately)
    {
        if (!TryGetRect(index, out var rect))
        {
            Debug.LogError($"UIListView {Name}: MoveElementInScrollArea({index}) refused, the list has {m_elementAmount} elements");
            return;
        }

        var content = m_contentRectTransform!;
        var p = content.AnchoredPosition;
        float dx = 0, dy = 0;
        if (p.X + rect.m_left < 0)
        {
            dx = -(p.X + rect.m_left);
        }
        else if (rect.m_left + p.X + rect.m_width > m_scrollAreaSize.X)
        {
            dx = m_scrollAreaSize.X - (rect.m_left + p.X + rect.m_width);
        }

        if (p.Y + rect.m_top > 0)
        {
            dy = -(p.Y + rect.m_top);
        }
        else if (p.Y + rect.m_top - rect.m_height < -m_scrollAreaSize.Y)
        {
            dy = -m_scrollAreaSize.Y - (p.Y + rect.m_top - rect.m_height);
        }

        var target = new Vector2(p.X + dx, p.Y + dy);
        Tweening.Kill(SceneObject);
        if (target == p)
        {
            return;
        }

        m_scrollRect?.StopMovement();
        if (moveImmediately || m_fSpeed <= 0)
        {
            content.AnchoredPosition = target;
        }
        else
        {
            // The getter and setter are made here for this list, not kept in fields: a copied
            // list (a form made from a template) would share them and move the original's content.
            Tweening.To(() => content.AnchoredPosition, MoveContent(content), target, m_fSpeed).SetTarget(SceneObject);
        }
    }

    /// <summary>On: the directions the list began with; off: none.</summary>
    public void SetScrollEnabled(bool isEnabled)
    {
        if (m_scrollRect == null)
        {
            return;
        }

        m_scrollRect.Horizontal = isEnabled && m_CachedHorizontal;
        m_scrollRect.Vertical = isEnabled && m_CachedVertical;
    }

    public void ShowExtraContent() => ExtGameObject.ExtSetActive(m_extraContent, true);

    public void HideExtraContent() => ExtGameObject.ExtSetActive(m_extraContent, false);

    public override void SetSortingOrder(int sortingOrder)
    {
        var inUse = m_elementScripts;
        if (inUse == null)
        {
            return;
        }

        for (int i = 0; i < inUse.Count; i++)
        {
            if (IsAlive(inUse[i]))
            {
                inUse[i]!.AdjustSortingOrder(sortingOrder);
            }
        }
    }

    /// <summary>Every item, in use or not, closes its widgets; a move into view stops.</summary>
    public override void OnClose()
    {
        Tweening.Kill(SceneObject);
        CloseAll(m_elementScripts);
        CloseAll(m_unUsedElementScripts);
    }

    /// <summary>The object name of element <paramref name="index"/>'s item, made once per element.</summary>
    internal string? ElementObjectName(int index) => index >= 0 && index < _objectNames.Length ? _objectNames[index] : null;

    protected override void OnDestroy()
    {
        Tweening.Kill(SceneObject);
        m_elementScripts?.Clear();
        m_unUsedElementScripts?.Clear();
        m_elementScripts = null;
        m_unUsedElementScripts = null;
        base.OnDestroy();
    }

    private static Action<Vector2> MoveContent(RectTransform content) => p =>
    {
        if (IsAlive(content))
        {
            content.AnchoredPosition = p;
        }
    };

    private static void CloseAll(KelpObjList<UIListViewItem>? items)
    {
        if (items == null)
        {
            return;
        }

        for (int i = 0; i < items.Count; i++)
        {
            if (IsAlive(items[i]))
            {
                items[i]!.Close();
            }
        }
    }

    private static void PlaceTopLeft(RectTransform rt)
    {
        rt.Pivot = new Vector2(0, 1);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.AnchoredPosition = Vector2.Zero;
        rt.LocalRotation = Quaternion.Identity;
        rt.LocalScale = Vector3.One;
    }

    private void Dispatch() => SelectedChangedHandler?.Invoke(GetElemenet(m_selectedElementIndex), GetElemenet(m_lastSelectedElementIndex));

    // Names are made when the amount grows, not while the list scrolls.
    private void PrepareNames(int amount)
    {
        if (_objectNames.Length >= amount)
        {
            return;
        }

        var names = new string[amount];
        for (int i = 0; i < amount; i++)
        {
            names[i] = m_elementName + "_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        _objectNames = names;
    }
}
