using Vireo.Core;
using Vireo.Scene;
using Vireo.UI;

namespace KelpEngine.Frond;

/// <summary>
/// One tab of a tab bar, cloned from the bar's template: its label shows its name in the normal
/// or the checked colour, its check object shows while it is on, and a click on it selects it.
/// </summary>
public sealed class UITabItem : Behaviour
{
    private readonly Action _onClick;
    private readonly UITabBar.SelectTab _onSelect;
    private SceneObject? _checkObj;
    private Text? _label;
    private Color _labelNormalColor = new(199 / 255f, 134 / 255f, 1f, 1f);
    private Color _labelCheckColor = Color.White;
    private SceneObject? _redDotObj;
    private bool _isOn;
    private int _index;
    private UIButton? _button;
    private UITabBar? _group;

    public UITabItem()
    {
        _onClick = OnClick;
        _onSelect = OnSelect;
    }

    /// <summary>Shown while the tab is selected (editor setting).</summary>
    public SceneObject? CheckObj { get => _checkObj; set => _checkObj = value; }

    /// <summary>The tab's label (editor setting).</summary>
    public Text? Label { get => _label; set => _label = value; }

    public Color LabelNormalColor { get => _labelNormalColor; set => _labelNormalColor = value; }

    public Color LabelCheckColor { get => _labelCheckColor; set => _labelCheckColor = value; }

    /// <summary>The red-dot marker (editor setting).</summary>
    public SceneObject? RedDotObj { get => _redDotObj; set => _redDotObj = value; }

    /// <summary>A click on the selected tab is reported again (editor setting).</summary>
    public bool AwaysDispatch { get; set; }

    /// <summary>The tab's place in its bar.</summary>
    public int Index => _index;

#pragma warning disable IDE1006 // The scripts know these by their lower-case names.
    /// <summary>Whether the tab is on; switching it on selects it in its bar.</summary>
    public bool value
    {
        get => _isOn;
        set
        {
            if (value != _isOn)
            {
                _isOn = value;
                if (value)
                {
                    _group?.OnSelectTab(_index);
                }

                Refresh();
            }
            else if (value && AwaysDispatch)
            {
                _group?.OnReSelectTab(_index);
            }
        }
    }

    /// <summary>The label's text; an empty text or a tab without a label is left alone.</summary>
    public string text
    {
        get => IsAlive(_label) ? _label.Content : string.Empty;
        set
        {
            if (!string.IsNullOrEmpty(value) && IsAlive(_label))
            {
                _label.Content = value;
            }
        }
    }
#pragma warning restore IDE1006

    public void Init(UITabBar group, int index, string name, bool showRedDot)
    {
        ArgumentNullException.ThrowIfNull(group);
        _button = GetComponent<UIButton>();
        _group = group;
        group.onSelectTab += _onSelect;
        _index = index;
        _button?.onClick.AddListener(_onClick);
        _isOn = false;
        if (IsAlive(_label))
        {
            _label.Content = name ?? string.Empty;
        }

        SetRedDotVisible(showRedDot);
        Refresh();
    }

    public void UnInit()
    {
        if (_group != null)
        {
            _group.onSelectTab -= _onSelect;
        }

        if (IsAlive(_button))
        {
            _button.onClick.RemoveListener(_onClick);
        }
    }

    public void SetRedDotVisible(bool visible)
    {
        if (IsAlive(_redDotObj))
        {
            _redDotObj.SetActive(visible);
        }
    }

    public void OnClick()
    {
        if (!_isOn || AwaysDispatch)
        {
            value = true;
        }
    }

    public void OnSelect(int index) => value = index == _index;

    public void Refresh()
    {
        if (IsAlive(_label))
        {
            _label.Color = _isOn ? _labelCheckColor : _labelNormalColor;
        }

        if (IsAlive(_checkObj))
        {
            _checkObj.SetActive(_isOn);
        }
    }
}
