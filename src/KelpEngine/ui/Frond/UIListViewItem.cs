using System.Numerics;

using KelpEngine.PLink;

using Vireo.Core;
using Vireo.Media;
using Vireo.Scene;
using Vireo.UI;

namespace KelpEngine.Frond;

#pragma warning disable IDE1006 // The scripts know the fields by these names.

/// <summary>
/// One item of a list view: the template found under the list, or a copy of it. The list puts it
/// to use for an element (<see cref="Enable"/>) and takes it back (<see cref="Disable"/>); the
/// Lua logic fills it through its element table <see cref="PLink"/>. A click on it (its body, or
/// itself) selects its element.
/// </summary>
public sealed class UIListViewItem : UIComponent
{
    public SceneObject? m_bodyObj;
    public bool ApplyClickSelTween;
    public bool m_autoAddUIEventScript = true;
    public SceneObject? m_selectFrontObj;
    public Sprite? m_selectedSprite;
    public Sprite? m_defaultSprite;
    public Color m_defaultColor = Color.White;
    public Color m_defaultTextColor = Color.White;
    public Text? m_textObj;
    public Color m_selectTextColor = Color.White;
    public Vector2 m_defaultSize;
    public int m_index = -1;
    public Image? m_image;
    public stRect m_rect;
    public bool m_useSetActiveForDisplay;
    public CanvasGroup? m_canvasGroup;
    public UIListView? m_belongedListScript;
    public PrefabLink? PLink;

    // The widgets on the item's object and below it, gathered once: an item's parts never change,
    // and the list tells them of every use without walking the tree again.
    private UIComponent[] _widgets = [];

    /// <summary>Whether the item is shown now.</summary>
    public bool IsShown => m_useSetActiveForDisplay ? SceneObject.ActiveSelf : m_canvasGroup == null || m_canvasGroup.Alpha > 0;

    public override void Initialize(UIForm? formScript)
    {
        if (IsInited)
        {
            return;
        }

        base.Initialize(formScript);
        PLink = GetComponent<PrefabLink>();
        m_image = GetComponent<Image>();
        if (m_image != null)
        {
            m_defaultSprite = m_image.Sprite;
            m_defaultColor = m_image.Color;
        }

        if (m_autoAddUIEventScript)
        {
            var body = IsAlive(m_bodyObj) ? m_bodyObj : SceneObject;
            var listener = body.GetComponent<UIEventListener>();
            if (listener == null)
            {
                listener = body.AddComponent<UIEventListener>();
                listener.Initialize(formScript);
            }

            listener.ApplyClickTween = ApplyClickSelTween;
        }

        if (!m_useSetActiveForDisplay)
        {
            m_canvasGroup = GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();
        }

        if (Transform is RectTransform rt)
        {
            m_defaultSize = rt.Rect.Size;
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 1);
            rt.SizeDelta = m_defaultSize;
            rt.LocalRotation = System.Numerics.Quaternion.Identity;
            rt.LocalScale = Vector3.One;
        }

        if (m_textObj != null)
        {
            m_defaultTextColor = m_textObj.Color;
        }

        _widgets = SceneObject.GetComponentsInChildren<UIComponent>(true);
    }

    /// <summary>Puts the item to use for element <paramref name="index"/> at <paramref name="rect"/>.</summary>
    public void Enable(UIListView? belongedList, int index, string name, stRect rect, bool selected)
    {
        m_belongedListScript = belongedList;
        m_index = index;
        SceneObject.Name = belongedList?.ElementObjectName(index) ?? name + "_" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Show(true);
        for (int i = 0; i < _widgets.Length; i++)
        {
            var widget = _widgets[i];
            if (IsAlive(widget))
            {
                widget.SetBelongedList(belongedList, index);
                widget.OnAppear();
            }
        }

        m_rect = rect;
        if (Transform is RectTransform rt)
        {
            rt.SizeDelta = new Vector2(rect.m_width, rect.m_height);
            rt.AnchoredPosition = new Vector2(rect.m_left, rect.m_top);
            var p = rt.LocalPosition;
            if (p.Z != 0)
            {
                rt.LocalPosition = p with { Z = 0 };
            }
        }

        ChangeSelectDisplay(selected);
    }

    /// <summary>Hides the item and tells its widgets.</summary>
    public void Disable()
    {
        Show(false);
        for (int i = 0; i < _widgets.Length; i++)
        {
            if (IsAlive(_widgets[i]))
            {
                _widgets[i].OnHide();
            }
        }
    }

    /// <summary>Tells the item's widgets that the form closes.</summary>
    public void Close()
    {
        for (int i = 0; i < _widgets.Length; i++)
        {
            var widget = _widgets[i];

            // The item itself is among its widgets; its own close is this call.
            if (IsAlive(widget) && !ReferenceEquals(widget, this))
            {
                widget.OnClose();
            }
        }
    }

    /// <summary>Asks the list to select this item's element, and to report it.</summary>
    public void OnSelected(PointerEventData? eventData)
    {
        if (IsAlive(m_belongedListScript))
        {
            m_belongedListScript.SelectElement(m_index, true);
        }
    }

    public void ChangeSelectDisplay(bool selected)
    {
        if (m_image != null && m_selectedSprite != null)
        {
            if (selected)
            {
                m_image.Sprite = m_selectedSprite;
                m_image.Color = m_defaultColor with { A = 1f };
            }
            else
            {
                m_image.Sprite = m_defaultSprite;
                m_image.Color = m_defaultColor;
            }
        }

        if (IsAlive(m_selectFrontObj) && m_selectFrontObj.ActiveSelf != selected)
        {
            m_selectFrontObj.SetActive(selected);
        }

        if (m_textObj != null)
        {
            m_textObj.Color = selected ? m_selectTextColor : m_defaultTextColor;
        }
    }

    /// <summary>Passes the order to every widget of the item.</summary>
    public void AdjustSortingOrder(int sortingOrder)
    {
        for (int i = 0; i < _widgets.Length; i++)
        {
            var widget = _widgets[i];
            if (IsAlive(widget) && !ReferenceEquals(widget, this))
            {
                widget.SetSortingOrder(sortingOrder);
            }
        }
    }

    public override void SetSortingOrder(int sortingOrder)
    {
    }

    internal void Show(bool shown)
    {
        if (m_useSetActiveForDisplay || m_canvasGroup == null)
        {
            if (SceneObject.ActiveSelf != shown)
            {
                SceneObject.SetActive(shown);
            }

            return;
        }

        if (!SceneObject.ActiveSelf)
        {
            SceneObject.SetActive(true);
        }

        m_canvasGroup.Alpha = shown ? 1f : 0f;
        m_canvasGroup.BlocksRaycasts = shown;
    }
}
