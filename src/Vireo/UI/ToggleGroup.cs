using Vireo.Scene;

namespace Vireo.UI;

/// <summary>
/// Makes its toggles mutually exclusive: one switched on switches the others off. With
/// <see cref="AllowSwitchOff"/> false the last toggle on cannot be switched off.
/// </summary>
public sealed class ToggleGroup : Behaviour
{
    private readonly List<Toggle> _toggles = [];

    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    /// <summary>True when any toggle of the group is on.</summary>
    public bool AnyTogglesOn()
    {
        for (int i = 0; i < _toggles.Count; i++)
        {
            if (_toggles[i].IsOn)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Switches every toggle off, telling their listeners, whatever <see cref="AllowSwitchOff"/> says.</summary>
    public void SetAllTogglesOff()
    {
        for (int i = 0; i < _toggles.Count; i++)
        {
            _toggles[i].SetFromGroup(false, true);
        }
    }

    internal void Register(Toggle toggle)
    {
        if (!_toggles.Contains(toggle))
        {
            _toggles.Add(toggle);
        }
    }

    internal void Unregister(Toggle toggle) => _toggles.Remove(toggle);

    internal bool AnyOtherOn(Toggle toggle)
    {
        for (int i = 0; i < _toggles.Count; i++)
        {
            if (!ReferenceEquals(_toggles[i], toggle) && _toggles[i].IsOn)
            {
                return true;
            }
        }

        return false;
    }

    internal void NotifyOn(Toggle toggle, bool notify)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        // A listener may change the group; walk a copy.
        var toggles = _toggles.ToArray();
        for (int i = 0; i < toggles.Length; i++)
        {
            if (!ReferenceEquals(toggles[i], toggle))
            {
                toggles[i].SetFromGroup(false, notify);
            }
        }
    }
}
