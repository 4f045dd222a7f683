using KelpEngine.Base;
using NLua;
using Vireo.Core;
using Vireo.Scene;

namespace KelpEngine.Frond;

/// <summary>
/// A row or column of tabs cloned from a template at run time, with optional separators between
/// them; exactly one tab is selected and the script hears its index.
/// </summary>
public sealed class UITabBar : UIComponent
{
    public const string TemplateError = "配置错误，请指定有UITabItem组件的模版.";

    private readonly List<UITabItem> _tabList = [];
    private readonly List<SceneObject> _separtors = [];
    private SceneObject? _templateObj;
    private SceneObject? _separatorLineObj;
    private int _lastIndex;
    private int _curSelectIdx;

    /// <summary>Every tab's selection handler, chained.</summary>
#pragma warning disable IDE1006 // The scripts know the chain by this name.
    public SelectTab? onSelectTab;
#pragma warning restore IDE1006

    public delegate void SelectTab(int index);

    /// <summary>The template of one tab, carrying a <see cref="UITabItem"/> (editor setting).</summary>
    public SceneObject? TemplateObj { get => _templateObj; set => _templateObj = value; }

    /// <summary>The optional template of a separator line (editor setting).</summary>
    public SceneObject? SeparatorLineObj { get => _separatorLineObj; set => _separatorLineObj = value; }

    /// <summary>The script's listener: hears the selected index.</summary>
    public Action<int>? OnValueChanged { get; set; }

    /// <summary>The index last asked for, in range or not; setting it selects that tab.</summary>
    public int Index
    {
        get => _curSelectIdx;
        set => OnSelectTab(value);
    }

    /// <summary>The index of the last selection reported.</summary>
    public int LastIndex => _lastIndex;

    public IReadOnlyList<UITabItem> Tabs => _tabList;

    public IReadOnlyList<SceneObject> Separators => _separtors;

    public override void Initialize(UIForm? form)
    {
        base.Initialize(form);
        if (IsAlive(_templateObj))
        {
            _templateObj.SetActive(false);
        }

        if (IsAlive(_separatorLineObj))
        {
            _separatorLineObj.SetActive(false);
        }

        _lastIndex = 0;
    }

    /// <summary>Tabs from a script's table: the texts "tabItems", the tab "defaultIndex" (0 when absent) selected.</summary>
    public void AddTabItems(LuaTable luaTable) =>
        AddTabItems(LuaTableFields.GetStringList(luaTable, "tabItems"), LuaTableFields.GetInt(luaTable, "defaultIndex"));

    /// <summary>
    /// One tab per text, a separator after each but the last, then the tab at
    /// <paramref name="defaultIndex"/> selected. An index outside the tabs made is refused with an
    /// error line and selects nothing.
    /// </summary>
    public void AddTabItems(IReadOnlyList<string>? items, int defaultIndex)
    {
        if (items == null || items.Count == 0)
        {
            return;
        }

        for (int i = 0; i < items.Count; i++)
        {
            Append(items[i], i < items.Count - 1);
        }

        if (defaultIndex < 0 || defaultIndex >= _tabList.Count)
        {
            Debug.LogError($"UITabBar.AddTabItems : defaultIndex {defaultIndex} is outside the {_tabList.Count} tabs; nothing is selected");
            return;
        }

        _tabList[defaultIndex].value = true;
    }

    public void Append(string name, bool addSeparator)
    {
        var item = IsAlive(_templateObj) ? _templateObj.GetComponent<UITabItem>() : null;
        if (item == null)
        {
            Debug.LogError(TemplateError);
            return;
        }

        var tab = Clone(_templateObj!);
        tab.GetComponent<UITabItem>()!.Init(this, _tabList.Count, name, false);
        _tabList.Add(tab.GetComponent<UITabItem>()!);
        if (addSeparator && IsAlive(_separatorLineObj))
        {
            _separtors.Add(Clone(_separatorLineObj));
        }
    }

    public void ClearTabItems()
    {
        foreach (var tab in _tabList)
        {
            if (IsAlive(tab))
            {
                tab.UnInit();
                Destroy(tab.SceneObject);
            }
        }

        _tabList.Clear();
        foreach (var separator in _separtors)
        {
            Destroy(separator);
        }

        _separtors.Clear();
    }

    /// <summary>Shows or hides the red dot of tab <paramref name="index"/>; nothing past the last tab, an error line for a negative index.</summary>
    public void SetRedDotVisible(int index, bool visible)
    {
        if (index < 0)
        {
            Debug.LogError($"UITabBar.SetRedDotVisible : index {index} is negative");
            return;
        }

        if (_tabList.Count > index)
        {
            _tabList[index].SetRedDotVisible(visible);
        }
    }

    public void OnSelectTab(int index)
    {
        _curSelectIdx = index;
        if (_tabList.Count == 0 || index >= _tabList.Count)
        {
            return;
        }

        onSelectTab?.Invoke(index);
        OnValueChanged?.Invoke(index);
        _lastIndex = _curSelectIdx;
    }

    public void OnReSelectTab(int index) => OnValueChanged?.Invoke(index);

    public override void OnClose()
    {
        ClearTabItems();
        OnValueChanged = null;
    }

    protected override void OnDestroy()
    {
        // The tabs go with the bar's object; only the lists are let go.
        _tabList.Clear();
        _separtors.Clear();
        onSelectTab = null;
        OnValueChanged = null;
        base.OnDestroy();
    }

    private SceneObject Clone(SceneObject template)
    {
        var clone = Instantiate(template);
        clone.Transform.SetParent(Transform, false);
        clone.Transform.LocalScale = System.Numerics.Vector3.One;
        clone.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        clone.SetActive(true);
        return clone;
    }
}
