/*
 * Lays out a list's elements and, frame by frame, matches the items to the part scrolled into
 * view. SetElementAmount first returns the items in use to the pool, then calls ProcessElements,
 * which steps through the elements with PlaceElement, takes items with PutToUse and ends in
 * ResizeContent. From then on LateUpdate runs Recycle in optimised mode and reports movement of
 * the content. Both paths share the rectangles, the list of items in use and the pool. Rectangles
 * are measured from the content's top left corner, with y going negative downwards; adding the
 * content's AnchoredPosition gives the place within the visible area.
 */
using System.Numerics;

using Vireo.Core;
using Vireo.Scene;

namespace KelpEngine.Frond;

#pragma warning disable IDE1006 // The scripts know the operations by these names.

// The layout of the elements, the content's size, the visibility test and the per-frame step.
public sealed partial class UIListView
{
    /// <summary>Places every element, puts items to use for them (only the visible ones in optimised mode), and sizes the content.</summary>
    public void ProcessElements()
    {
        // PlaceElement grows this by maximum, so without the reset a shortened list would keep its
        // former extent.
        m_contentSize = Vector2.Zero;
        var offset = IsVerticalType ? new Vector2(0, m_elementLayoutOffset) : new Vector2(m_elementLayoutOffset, 0);
        var rects = m_elementsRect;
        for (int i = 0; i < m_elementAmount; i++)
        {
            var rect = PlaceElement(ref offset);
            if (m_useOptimized && rects != null)
            {
                // The rectangle list is overwritten and extended but never cut, so after a shrink
                // it holds stale entries past m_elementAmount; readers must bound their index by
                // the amount.
                if (i < rects.Count)
                {
                    rects[i] = rect;
                }
                else
                {
                    rects.Add(rect);
                }

                if (IsRectVisible(rect))
                {
                    PutToUse(i, rect);
                }
            }
            else
            {
                // Without optimisation items are added in element order, so position i in the
                // in-use list is element i. GetElemenet and TryGetRect index by that.
                PutToUse(i, rect);
            }
        }

        if (IsAlive(m_extraContent))
        {
            if (m_elementAmount == 0)
            {
                m_extraContent.SetActive(false);
            }
            else
            {
                if (m_extraContent.Transform is RectTransform extra)
                {
                    // The offset is now where one more element would start. In a column of three
                    // 50-high elements with spacing 10, that is -180; the items end at 170, and an
                    // extra of height 40 makes the content 170 + 40 + 10 = 220.
                    extra.AnchoredPosition = offset;
                    var size = extra.Rect.Size;
                    m_contentSize = IsVerticalType
                        ? m_contentSize with { Y = m_contentSize.Y + size.Y + m_elementSpacing.Y }
                        : m_contentSize with { X = m_contentSize.X + size.X + m_elementSpacing.X };
                }

                m_extraContent.SetActive(true);
            }
        }

        // ResizeContent changes the size it is given, so it gets a copy; m_contentSize keeps what
        // the items need. Passing false leaves the content's scroll position alone.
        var contentSize = m_contentSize;
        ResizeContent(ref contentSize, false);
    }

    /// <summary>
    /// Gives the content <paramref name="size"/>, at least the visible area, and centres a short
    /// list when asked; with <see cref="m_autoAdjustScrollAreaSize"/> the visible area follows the
    /// size instead, up to <see cref="m_scrollRectAreaMaxSize"/>.
    /// </summary>
    public void ResizeContent(ref Vector2 size, bool resetPosition)
    {
        float cx = 0, cy = 0;
        var w = m_elementDefaultSize.X;
        if (m_autoAdjustScrollAreaSize)
        {
            var area = new Vector2(MathF.Min(size.X, m_scrollRectAreaMaxSize.X), MathF.Min(size.Y, m_scrollRectAreaMaxSize.Y));
            var change = area - m_scrollAreaSize;
            if (change != Vector2.Zero)
            {
                m_scrollAreaSize = area;
                if (Transform is RectTransform own && own.AnchorMin == own.AnchorMax)
                {
                    own.SizeDelta += change;
                }
            }
        }
        else if (m_autoCenteredElements)
        {
            // The items' extent ends at the last item's edge, with no gap after it, so the free
            // room is split as it stands.
            switch (m_listType)
            {
                // Room for further whole columns counts as used, so a part-filled row sits where
                // it would in a full one. With area 330, items 100 wide, spacing 10 and two items,
                // 210 grows to 320 and cx is 5, not 60. The test for a positive step keeps the
                // loop from running forever.
                case UIListViewType.VerticalGrid when m_scrollAreaSize.X > size.X:
                    while (size.X + w + m_elementSpacing.X <= m_scrollAreaSize.X && w + m_elementSpacing.X > 0)
                    {
                        size.X += w + m_elementSpacing.X;
                    }

                    cx = (m_scrollAreaSize.X - size.X) * 0.5f;
                    break;
                case UIListViewType.Horizontal when m_scrollAreaSize.X > size.X:
                    cx = (m_scrollAreaSize.X - size.X) * 0.5f;
                    break;
                case UIListViewType.Vertical when m_scrollAreaSize.Y > size.Y:
                    // Negative because y falls downwards: a size of 200 in an area of 300 gives
                    // -50, which lowers the content by 50.
                    cy = (size.Y - m_scrollAreaSize.Y) * 0.5f;
                    break;
            }
        }

        size = new Vector2(MathF.Max(size.X, m_scrollAreaSize.X), MathF.Max(size.Y, m_scrollAreaSize.Y));
        var content = m_contentRectTransform;
        if (content == null)
        {
            return;
        }

        content.SizeDelta = size;
        if (resetPosition)
        {
            content.AnchoredPosition = Vector2.Zero;
        }

        if (m_autoCenteredElements)
        {
            var p = content.AnchoredPosition;
            // Zero means no centring was worked out on this axis, so the present position, which
            // may be a scrolled one, stands.
            if (cx != 0)
            {
                p.X = cx;
            }

            if (cy != 0)
            {
                p.Y = cy;
            }

            content.AnchoredPosition = p;
        }
    }

    // A rectangle is visible unless it lies wholly left, right, above or below the visible area.
    private bool IsRectVisible(in stRect r)
    {
        // The comparisons are strict, so a rectangle that just touches an edge counts as visible.
        // With the content at y 50, an element at top 0 and height 50 gives 0, which is not above
        // 0, and it keeps its item.
        var p = m_contentRectTransform != null ? m_contentRectTransform.AnchoredPosition : Vector2.Zero;
        return !(p.X + r.m_left + r.m_width < 0
            || p.X + r.m_left > m_scrollAreaSize.X
            || p.Y + r.m_top - r.m_height > 0
            || p.Y + r.m_top < -m_scrollAreaSize.Y);
    }

    /// <summary>
    /// The rectangle comes from the stored list in optimised mode, where an element may have no
    /// item, and otherwise from the item itself. On false, rect is the default and must not be
    /// used.
    /// </summary>
    private bool TryGetRect(int index, out stRect rect)
    {
        rect = default;
        if (index < 0 || index >= m_elementAmount || m_contentRectTransform == null)
        {
            return false;
        }

        if (m_useOptimized)
        {
            if (m_elementsRect == null || index >= m_elementsRect.Count)
            {
                return false;
            }

            rect = m_elementsRect[index];
            return true;
        }

        var inUse = m_elementScripts;
        if (inUse == null || index >= inUse.Count || inUse[index] == null)
        {
            return false;
        }

        rect = inUse[index]!.m_rect;
        return true;
    }

    /// <summary>
    /// Returns the rectangle at the current offset, widens m_contentSize to its far edges and moves
    /// the offset on to the next element. Calls must therefore run in element order from the
    /// starting offset.
    /// </summary>
    private stRect PlaceElement(ref Vector2 offset)
    {
        var size = m_elementDefaultSize;
        var rect = stRect.At(offset, size);
        m_contentSize = new Vector2(MathF.Max(m_contentSize.X, rect.m_right), MathF.Max(m_contentSize.Y, -rect.m_bottom));
        float w = size.X, h = size.Y;
        switch (m_listType)
        {
            case UIListViewType.Vertical:
                offset.Y -= h + m_elementSpacing.Y;
                break;
            case UIListViewType.Horizontal:
                offset.X += w + m_elementSpacing.X;
                break;
            case UIListViewType.VerticalGrid:
                offset.X += w + m_elementSpacing.X;
                // Wraps when the next item would overrun the right edge. With area 330, width 100
                // and spacing 10, items start at 0, 110 and 220; the next would end at 430, so it
                // opens a new row. An item wider than the area still gets a row of its own.
                if (offset.X + w > m_scrollAreaSize.X)
                {
                    offset.X = 0;
                    offset.Y -= h + m_elementSpacing.Y;
                }

                break;
            case UIListViewType.HorizontalGrid:
                offset.Y -= h + m_elementSpacing.Y;
                // The offset is zero or less here, so h - offset.Y is how far down the next item
                // would reach.
                if (h - offset.Y > m_scrollAreaSize.Y)
                {
                    offset.Y = 0;
                    offset.X += w + m_elementSpacing.X;
                }

                break;
        }

        return rect;
    }

    // The first item of the pool, or a new copy of the template, put to use for element index.
    private void PutToUse(int index, in stRect rect)
    {
        var pool = m_unUsedElementScripts!;
        UIListViewItem? item = null;
        // Dead entries are dropped on the way. Taking from the front hands items back in the order
        // they were pooled, so a new layout tends to give an element its earlier item.
        while (pool.Count > 0 && item == null)
        {
            var first = pool[0];
            pool.RemoveAt(0);
            if (IsAlive(first))
            {
                item = first;
            }
        }

        if (item == null)
        {
            var copy = Instantiate(m_elementTemplate!);
            copy.Transform.SetParent(m_contentRectTransform!, false);
            copy.Transform.LocalScale = Vector3.One;
            InitializeComponent(copy);
            item = copy.GetComponent<UIListViewItem>()!;
        }

        item.Enable(this, index, m_elementName, rect, index == m_selectedElementIndex);
        // Added before the handler runs, so a script that calls GetElemenet from the handler finds
        // the item.
        m_elementScripts!.Add(item);
        OnEnableItemHandler?.Invoke(item);
    }

    protected override void LateUpdate()
    {
        var form = BelongedForm;
        if ((form != null && IsAlive(form) && form.IsClosed()) || m_contentRectTransform == null || !IsAlive(m_contentRectTransform))
        {
            return;
        }

        // Runs ahead of the scroll view checks, so recycling goes on when the list has no scroll
        // view of its own or is scrolled externally.
        if (m_useOptimized)
        {
            Recycle();
        }

        if (m_scrollRect == null || m_scrollExternal || !IsAlive(m_scrollRect))
        {
            return;
        }

        var content = m_contentRectTransform;
        var size = content.Rect.Size;
        var position = content.AnchoredPosition;
        if (size.X > m_scrollAreaSize.X || size.Y > m_scrollAreaSize.Y)
        {
            m_scrollRect.Enabled = true;
        }
        else if (MathF.Abs(position.X) < 0.001f && MathF.Abs(position.Y) < 0.001f)
        {
            m_scrollRect.Enabled = false;
        }

        if (position != m_lastContentPosition)
        {
            if (IsVerticalType)
            {
                float d = size.Y - m_scrollAreaSize.Y;
                // A fraction of the scrollable distance: content 1000 in an area of 400 at y 300
                // gives 0.5. Horizontal content moves left as it scrolls, so there the value runs
                // negative, -0.5 at x -300. A zero distance would divide by zero, hence the test.
                m_scrollValue = new Vector2(0, d == 0 ? 0 : position.Y / d);
            }
            else
            {
                float d = size.X - m_scrollAreaSize.X;
                m_scrollValue = new Vector2(d == 0 ? 0 : position.X / d, 0);
            }

            // Stored before the handler is called, so if the handler moves the content, the next
            // frame sees a difference and reports it.
            m_lastContentPosition = position;
            ScrollChangedHandler?.Invoke();
        }
    }

    // Items whose rectangles left the view go to the pool; the elements that came into view get
    // one. Rectangles run monotonically along the list's direction, so the visible elements form
    // one run of indices, found by halving: the step costs the same for ten or ten thousand.
    private void Recycle()
    {
        var inUse = m_elementScripts!;
        var pool = m_unUsedElementScripts!;
        // Backwards, because RemoveAt shifts the later entries. This pass comes before the one
        // that fills the view, so items just pooled are reused there instead of new copies being
        // made.
        for (int i = inUse.Count - 1; i >= 0; i--)
        {
            var item = inUse[i];
            if (item == null || !IsAlive(item))
            {
                inUse.RemoveAt(i);
                continue;
            }

            if (!IsRectVisible(item.m_rect) || item.m_index >= m_elementAmount)
            {
                item.Disable();
                inUse.RemoveAt(i);
                pool.Add(item);
            }
        }

        var rects = m_elementsRect;
        if (rects == null || m_elementAmount == 0)
        {
            return;
        }

        int count = Math.Min(m_elementAmount, rects.Count);
        int first = FirstNotBefore(rects, count);
        for (int i = first; i < count; i++)
        {
            var rect = rects[i];
            if (IsPast(rect))
            {
                break;
            }

            // IsPast looks along the list's direction alone, so the full test is still needed for
            // elements outside the view on the other axis.
            if (IsRectVisible(rect) && !IsShown(i))
            {
                PutToUse(i, rect);
            }
        }
    }

    /// <summary>
    /// Relies on Recycle having already removed dead entries, since it reads each item without a
    /// check.
    /// </summary>
    private bool IsShown(int index)
    {
        var inUse = m_elementScripts!;
        for (int i = 0; i < inUse.Count; i++)
        {
            if (inUse[i]!.m_index == index)
            {
                return true;
            }
        }

        return false;
    }

    // Whether the rectangle lies wholly before the view along the list's direction (above it, or left of it).
    private bool IsBefore(in stRect r)
    {
        var p = m_contentRectTransform!.AnchoredPosition;
        return IsVerticalType ? p.Y + r.m_top - r.m_height > 0 : p.X + r.m_left + r.m_width < 0;
    }

    // Whether it lies wholly after the view (below it, or right of it); every later element does too.
    private bool IsPast(in stRect r)
    {
        var p = m_contentRectTransform!.AnchoredPosition;
        return IsVerticalType ? p.Y + r.m_top < -m_scrollAreaSize.Y : p.X + r.m_left > m_scrollAreaSize.X;
    }

    /// <summary>
    /// Returns the first index for which IsBefore is false, or count if there is none. With 50-high
    /// elements, spacing 10, y 200 and count 8, mid goes 4, 2, 3 and the result is 3: element 2
    /// ends at 200 - 120 - 50 = 30, above the view, while element 3 ends at -30.
    /// </summary>
    private int FirstNotBefore(List<stRect> rects, int count)
    {
        int low = 0, high = count;
        while (low < high)
        {
            int mid = (low + high) >> 1;
            if (IsBefore(rects[mid]))
            {
                low = mid + 1;
            }
            else
            {
                high = mid;
            }
        }

        return low;
    }
}
