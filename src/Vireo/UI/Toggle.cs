using Vireo.Core;
using Vireo.Scene;

namespace Vireo.UI;

/// <summary>
/// An on/off switch: a click flips it; its check graphic shows while it is on; every change is
/// reported with the new state. In an enabled toggle group, switching one on switches the others
/// off, and a group that allows no switch-off keeps its last toggle on.
/// </summary>
public sealed class Toggle : Behaviour, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;
    private Graphic? _checkGraphic;

    /// <summary>Told of each change, with the new state.</summary>
    public EngineEvent<bool> OnValueChanged { get; } = new();

    /// <summary>Shown exactly while the toggle is on.</summary>
    public Graphic? CheckGraphic
    {
        get => _checkGraphic;
        set
        {
            _checkGraphic = value;
            ShowCheck();
        }
    }

    /// <summary>The group the toggle belongs to, or null; setting it joins the new group and leaves the old.</summary>
    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (ReferenceEquals(_group, value))
            {
                return;
            }

            _group?.Unregister(this);
            _group = value;
            if (value != null)
            {
                value.Register(this);
                if (_isOn)
                {
                    value.NotifyOn(this, true);
                }
            }
        }
    }

    /// <summary>Clicks flip the toggle only while this is true.</summary>
    public bool Interactable { get; set; } = true;

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    /// <summary>Sets the state without telling the listeners.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsActiveAndEnabled && Interactable)
        {
            IsOn = !_isOn;
        }
    }

    internal void SetFromGroup(bool value, bool notify) => Apply(value, notify);

    protected override void OnCreate() => ShowCheck();

    protected override void OnDestroy() => Group = null;

    // The others in the group switch off before this toggle reports its own change.
    private void Set(bool value, bool notify)
    {
        var group = IsAlive(_group) && _group.IsActiveAndEnabled ? _group : null;
        if (_isOn == value || (group != null && !value && !group.AllowSwitchOff && !group.AnyOtherOn(this)))
        {
            return;
        }

        _isOn = value;
        ShowCheck();
        if (value && group != null)
        {
            group.NotifyOn(this, notify);
        }

        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private void Apply(bool value, bool notify)
    {
        if (_isOn == value)
        {
            return;
        }

        _isOn = value;
        ShowCheck();
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private void ShowCheck()
    {
        if (IsAlive(_checkGraphic))
        {
            _checkGraphic.Enabled = _isOn;
        }
    }
}
