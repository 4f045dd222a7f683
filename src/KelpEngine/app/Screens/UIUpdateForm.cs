/*
 * Shows update progress that UpdateModule pushes down as a message. The two controls are looked up
 * by element index once the form's resource is loaded and dropped when it is unloaded, so a
 * message arriving outside that span changes nothing on screen.
 */
using KelpEngine.MVC;

using Vireo.UI;

namespace KelpEngine.Screens;

/// <summary>The update screen: a progress slider (element 0) and a line of text (element 1).</summary>
public sealed class UIUpdateForm : UIFormClass
{
    public const string Path = "Fixed/Update/UIUpdateForm";

    private const int _uiProgressSliderSliderIndex = 0;
    private const int _uiTipTextTextIndex = 1;

    private Slider? _uiProgressSliderSlider;
    private Text? _uiTipTextText;

    public Slider? ProgressSlider => _uiProgressSliderSlider;

    public Text? TipText => _uiTipTextText;

    public override string GetPath() => Path;

    public override bool OnUpdateUI(string id, object? param)
    {
        if (id == UpdateModule.UpdateStateInfoId && param is EventDeclare.UpdateStateChangeEventArg info)
        {
            if (_uiProgressSliderSlider != null)
            {
                _uiProgressSliderSlider.Value = info.Progress;
            }

            if (_uiTipTextText != null)
            {
                // A report without text blanks the line instead of leaving the previous tip
                // standing.
                _uiTipTextText.Content = info.StateInfo ?? string.Empty;
            }
        }

        return true;
    }

    protected override void OnResourceLoaded()
    {
        // An element of another type becomes null here, and OnUpdateUI then skips just that
        // control.
        _uiProgressSliderSlider = GetComponent(_uiProgressSliderSliderIndex) as Slider;
        _uiTipTextText = GetComponent(_uiTipTextTextIndex) as Text;
    }

    protected override void OnResourceUnLoaded()
    {
        _uiProgressSliderSlider = null;
        _uiTipTextText = null;
    }
}
