using KelpEngine.Base;
using NLua;
using Vireo.UI;

namespace KelpEngine.Frond;

/// <summary>
/// A fixed set of engine toggles labelled and switched on from a script's table, mutually
/// exclusive or independent; the script hears each change (in mutex mode only switches on).
/// </summary>
public sealed class UIToggleGroup : UIComponent
{
    private readonly List<(Toggle Toggle, Action<bool> Listener)> _listeners = [];
    private Action<int, bool>? _handler;

    /// <summary>The engine toggle group the toggles join in mutex mode (editor setting).</summary>
    public ToggleGroup? Group { get; set; }

    /// <summary>The toggles, by index (editor setting).</summary>
    public Toggle[] Toggles { get; set; } = [];

    /// <summary>The toggles' labels, by index (editor setting).</summary>
    public Text[] ToggleTexts { get; set; } = [];

    /// <summary>True until a table says otherwise.</summary>
    public bool IsMutexMode { get; set; } = true;

    /// <summary>
    /// Reads "Items" (labels), "DefaultOnIdxs" (the toggles on) and "MutexMode"; without items
    /// every toggle is hidden and the listeners stay. Otherwise the listeners and the handler are
    /// dropped, the toggles join the group (mutex mode) or leave it, and as many toggles as items
    /// show, labelled and switched on as listed.
    /// </summary>
    public void InitDataLua(LuaTable luaTable)
    {
        var items = LuaTableFields.GetStringList(luaTable, "Items");
        var defaultOn = LuaTableFields.GetIntList(luaTable, "DefaultOnIdxs");
        IsMutexMode = LuaTableFields.GetBool(luaTable, "MutexMode");
        if (items.Count == 0)
        {
            foreach (var toggle in Live())
            {
                toggle.SceneObject.SetActive(false);
            }

            return;
        }

        foreach (var toggle in Live())
        {
            toggle.OnValueChanged.RemoveAllListeners();
        }

        _listeners.Clear();
        _handler = null;
        if (IsMutexMode)
        {
            if (IsAlive(Group))
            {
                Group.AllowSwitchOff = defaultOn.Count == 0;
            }

            foreach (var toggle in Live())
            {
                toggle.Group = IsAlive(Group) ? Group : null;
            }
        }
        else
        {
            foreach (var toggle in Live())
            {
                toggle.Group = null;
            }
        }

        for (int i = 0; i < ToggleTexts.Length && i < items.Count; i++)
        {
            if (IsAlive(ToggleTexts[i]))
            {
                ToggleTexts[i].Content = items[i];
            }
        }

        for (int i = 0; i < Toggles.Length; i++)
        {
            var toggle = Toggles[i];
            if (!IsAlive(toggle))
            {
                continue;
            }

            bool shown = i < items.Count;
            toggle.SceneObject.SetActive(shown);
            if (shown)
            {
                toggle.IsOn = defaultOn.Contains(i);
            }
        }
    }

    /// <summary>
    /// Listens to every toggle whose object is active and keeps <paramref name="callBack"/> as the
    /// handler. A second call replaces the listeners of the first instead of adding to them.
    /// </summary>
    public void InitHandler(Action<int, bool>? callBack)
    {
        DropListeners();
        for (int i = 0; i < Toggles.Length; i++)
        {
            var toggle = Toggles[i];
            if (!IsAlive(toggle) || !toggle.SceneObject.ActiveSelf)
            {
                continue;
            }

            int index = i;
            Action<bool> listener = isOn => OnToggleEvent(index, isOn);
            toggle.OnValueChanged.AddListener(listener);
            _listeners.Add((toggle, listener));
        }

        _handler = callBack;
    }

    public void OnToggleEvent(int idx, bool isOn)
    {
        if (IsMutexMode)
        {
            if (isOn)
            {
                _handler?.Invoke(idx, true);
            }

            return;
        }

        _handler?.Invoke(idx, isOn);
    }

    public override void OnClose() => DropAll();

    protected override void OnDestroy()
    {
        DropAll();
        base.OnDestroy();
    }

    private void DropAll()
    {
        foreach (var toggle in Live())
        {
            toggle.OnValueChanged.RemoveAllListeners();
        }

        _listeners.Clear();
        _handler = null;
    }

    private void DropListeners()
    {
        foreach (var (toggle, listener) in _listeners)
        {
            if (IsAlive(toggle))
            {
                toggle.OnValueChanged.RemoveListener(listener);
            }
        }

        _listeners.Clear();
    }

    private IEnumerable<Toggle> Live() => Toggles.Where(t => IsAlive(t));
}
