using KelpEngine.Frond;

using Vireo.Core;
using Vireo.UI;

#pragma warning disable CA1050 // The scripts and the forms' resources know this widget by its bare class name.

/// <summary>
/// The form's face of an engine drop-down on the same object: options from one delimited text,
/// and the chosen index with its text reported to the script.
/// </summary>
public sealed class UIDropDown : UIComponent
{
    private readonly Action<int> _onChange;
    private Dropdown? _dropDownFound;

    public UIDropDown() => _onChange = OnDropChange;

    /// <summary>Hears the chosen index and the chosen option's text; set by the script.</summary>
#pragma warning disable IDE1006 // The scripts set the callback by this name.
    public Action<int, string>? mChangeCallBack { get; set; }
#pragma warning restore IDE1006

    /// <summary>Splits <paramref name="content"/> at every <paramref name="parseChar"/>; the pieces, empty ones too, replace every option.</summary>
    public void SetOptions(string content, string parseChar)
    {
        if (!IsAlive(_dropDown))
        {
            return;
        }

        var pieces = string.IsNullOrEmpty(parseChar) ? [content ?? string.Empty] : (content ?? string.Empty).Split(parseChar);
        _dropDown.ClearOptions();
        _dropDown.AddOptions(pieces);
    }

    public void ClearOptions()
    {
        if (IsAlive(_dropDown))
        {
            _dropDown.ClearOptions();
        }
    }

    public void OnDropChange(int index)
    {
        var options = IsAlive(_dropDown) ? _dropDown.Options : [];
        mChangeCallBack?.Invoke(index, index >= 0 && index < options.Count ? options[index] : string.Empty);
    }

    /// <summary>Chooses option <paramref name="index"/> (reported as a change when it differs) and shows it in the caption; nothing for an index outside the options.</summary>
    public void SetDefaultIndex(int index)
    {
        if (!IsAlive(_dropDown))
        {
            Debug.LogError("UIDropDown.SetDefaultIndex : no drop-down on " + Name);
            return;
        }

        if (index < 0 || index >= _dropDown.Options.Count)
        {
            return;
        }

        _dropDown.Value = index;
        if (IsAlive(_dropDown.CaptionText))
        {
            _dropDown.CaptionText.Content = _dropDown.Options[index];
        }
    }

    /// <summary>The caption's text, or the empty text without a drop-down or caption.</summary>
    public string GetSelectedCaptionText() =>
        IsAlive(_dropDown) && IsAlive(_dropDown.CaptionText) ? _dropDown.CaptionText.Content : string.Empty;

    // Found on first use as well as on creation: a form's script may fill the widget before the
    // form's object has first been active.
    private Dropdown? _dropDown
    {
        get
        {
            if (!IsAlive(_dropDownFound) && !IsDestroyed && GetComponent<Dropdown>() is { } found)
            {
                _dropDownFound = found;
                found.OnValueChanged.AddListener(_onChange);
            }

            return _dropDownFound;
        }
    }

    protected override void OnCreate() => _ = _dropDown;

    protected override void OnDestroy()
    {
        if (IsAlive(_dropDownFound))
        {
            _dropDownFound.OnValueChanged.RemoveListener(_onChange);
        }

        mChangeCallBack = null;
        base.OnDestroy();
    }
}
