using System.Numerics;

using Vireo.Core;
using Vireo.Scene;

namespace Vireo.UI;

/// <summary>
/// A choice among text options: the caption shows the chosen option; a click opens a list of
/// every option (one clone of <see cref="ItemTemplate"/> per option, stacked downwards inside a
/// clone of <see cref="Template"/>) above a screen-wide blocker; a click on an option chooses it,
/// a click anywhere else closes the list. <see cref="OnValueChanged"/> hears the new index only
/// when the value actually changes.
/// </summary>
public sealed class Dropdown : Behaviour, IPointerClickHandler
{
    private readonly List<string> _options = [];
    private int _value;
    private SceneObject? _list;
    private SceneObject? _blocker;

    /// <summary>Told the new index whenever <see cref="Value"/> changes.</summary>
    public EngineEvent<int> OnValueChanged { get; } = new();

    /// <summary>Shows the chosen option's text.</summary>
    public Text? CaptionText { get; set; }

    /// <summary>The list's panel, kept inactive; the open list is a clone of it under the drop-down.</summary>
    public RectTransform? Template { get; set; }

    /// <summary>One row of the list, a child of <see cref="Template"/>; its height is the rows' step. Its first text shows the option.</summary>
    public RectTransform? ItemTemplate { get; set; }

    public IReadOnlyList<string> Options => _options;

    /// <summary>True while the list is open.</summary>
    public bool IsExpanded => IsAlive(_list);

    /// <summary>The chosen index, kept within the options (0 without options).</summary>
    public int Value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int value) => Set(value, false);

    public void AddOptions(IEnumerable<string> options)
    {
        ArgumentNullException.ThrowIfNull(options);
        _options.AddRange(options);
        RefreshShownValue();
    }

    /// <summary>Removes every option; the value goes back to 0 without a report.</summary>
    public void ClearOptions()
    {
        _options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    /// <summary>The caption shows the chosen option (empty without options).</summary>
    public void RefreshShownValue()
    {
        if (IsAlive(CaptionText))
        {
            CaptionText.Content = _value >= 0 && _value < _options.Count ? _options[_value] : string.Empty;
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        if (IsExpanded)
        {
            Hide();
        }
        else
        {
            Show();
        }
    }

    /// <summary>Opens the list; nothing without a template or options.</summary>
    public void Show()
    {
        if (IsExpanded || !IsAlive(Template) || _options.Count == 0)
        {
            return;
        }

        _blocker = MakeBlocker();
        var list = Instantiate(Template.SceneObject);
        list.Name = "Dropdown List";
        list.Transform.SetParent(Transform, false);

        // A clone of a child stands where the child stood in the world; under the drop-down it takes the template's own place.
        var listRect = (RectTransform)list.Transform;
        listRect.AnchorMin = Template.AnchorMin;
        listRect.AnchorMax = Template.AnchorMax;
        listRect.Pivot = Template.Pivot;
        listRect.SizeDelta = Template.SizeDelta;
        listRect.AnchoredPosition = Template.AnchoredPosition;
        list.Layer = SceneObject.Layer;
        var listCanvas = list.GetComponent<Canvas>() ?? list.AddComponent<Canvas>();
        listCanvas.OverrideSorting = true;
        listCanvas.SortingOrder = RootSortingOrder() + 30000;
        if (list.GetComponent<GraphicRaycaster>() == null)
        {
            list.AddComponent<GraphicRaycaster>();
        }

        list.SetActive(true);
        _list = list;
        var rows = ItemRow(list.Transform);
        if (rows == null)
        {
            return;
        }

        rows.SceneObject.SetActive(false);
        float step = rows.Rect.Height;
        for (int i = 0; i < _options.Count; i++)
        {
            var row = Instantiate(rows.SceneObject);
            row.Name = "Item " + i + ": " + _options[i];
            row.Transform.SetParent(rows.Parent, false);
            var rt = (RectTransform)row.Transform;
            rt.AnchoredPosition = rows.AnchoredPosition - new Vector2(0, step * i);
            var label = row.GetComponentInChildren<Text>(true);
            if (label != null)
            {
                label.Content = _options[i];
            }

            var item = row.AddComponent<DropdownItem>();
            item.Owner = this;
            item.Index = i;
            row.SetActive(true);
        }
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        if (IsAlive(_list))
        {
            Destroy(_list);
        }

        if (IsAlive(_blocker))
        {
            Destroy(_blocker);
        }

        _list = null;
        _blocker = null;
    }

    internal void Choose(int index)
    {
        Value = index;
        Hide();
    }

    protected override void OnCreate() => RefreshShownValue();

    protected override void OnDisable() => Hide();

    private void Set(int value, bool notify)
    {
        int next = _options.Count == 0 ? 0 : Math.Clamp(value, 0, _options.Count - 1);
        if (next == _value)
        {
            return;
        }

        _value = next;
        RefreshShownValue();
        if (notify)
        {
            OnValueChanged.Invoke(next);
        }
    }

    // The clone's row: the child at the same place in the clone as the item template in the template.
    private RectTransform? ItemRow(Transform list)
    {
        if (!IsAlive(ItemTemplate) || !IsAlive(Template))
        {
            return null;
        }

        var path = new List<int>();
        for (var t = (Transform)ItemTemplate; !ReferenceEquals(t, Template); t = t.Parent)
        {
            if (t.Parent == null)
            {
                return null;
            }

            path.Insert(0, t.GetSiblingIndex());
        }

        Transform at = list;
        foreach (int index in path)
        {
            at = at.GetChild(index);
        }

        return at as RectTransform;
    }

    private int RootSortingOrder()
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var canvas = t.SceneObject.GetComponent<Canvas>();
            if (canvas != null && (canvas.OverrideSorting || canvas.IsRootCanvas))
            {
                return canvas.SortingOrder;
            }
        }

        return 0;
    }

    // A transparent screen-wide graphic just below the list: a click outside the list closes it.
    private SceneObject? MakeBlocker()
    {
        Canvas? root = null;
        for (var t = Transform; t != null; t = t.Parent)
        {
            root = t.SceneObject.GetComponent<Canvas>() ?? root;
        }

        if (root == null)
        {
            return null;
        }

        var blocker = SceneObject.CreateUI("Blocker");
        blocker.Layer = SceneObject.Layer;
        blocker.Transform.SetParent(root.Transform, false);
        var rt = (RectTransform)blocker.Transform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        blocker.AddComponent<Image>().Color = new Color(0, 0, 0, 0);
        blocker.AddComponent<DropdownBlocker>().Owner = this;

        // Above the form, just below the list, which has its own canvas one order higher.
        var canvas = blocker.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = RootSortingOrder() + 29999;
        blocker.AddComponent<GraphicRaycaster>();
        return blocker;
    }
}
