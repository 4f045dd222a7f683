using KelpEngine.Base;
using KelpEngine.MVC;

using Vireo.UI;

namespace KelpEngine.Frond;

/// <summary>
/// The toast: a short text (element 0) whose form closes itself when its timer (element 1)
/// has run. A template without a timer gets one of the timer's default time, so its toast
/// still goes.
/// </summary>
public sealed class UIBubble : UIFormClass
{
    public const string Path = "Common/UI/UIBubble";

    private const int _uiInfoTextIndex = 0;
    private const int _uiCloseTimerTimerIndex = 1;

    private Text? _uiInfoText;
    private UITimer? _uiCloseTimerTimer;
    private Action<UIBubble>? _closeHandler;
    private Action? _onTimer;

    public Text? InfoText => _uiInfoText;

    public UITimer? CloseTimer => _uiCloseTimerTimer;

    public override string GetPath() => Path;

    public void InitShow(string? bubble, Action<UIBubble>? onTimer)
    {
        if (_uiInfoText != null)
        {
            _uiInfoText.Content = bubble ?? string.Empty;
        }

        _closeHandler = onTimer;
    }

    protected override void OnResourceLoaded()
    {
        _uiInfoText = GetComponent(_uiInfoTextIndex) as Text;
        _uiCloseTimerTimer = GetComponent(_uiCloseTimerTimerIndex) as UITimer;
        if (_uiCloseTimerTimer == null && Form != null)
        {
            // The form gathers its widgets when it first opens, so a timer added now is told of every appearance.
            KelpLog.LogW("UIBubble : the template " + GetPath() + " has no timer; its toasts close after " + UITimer.DefaultCountDown + " s");
            _uiCloseTimerTimer = Form.SceneObject.AddComponent<UITimer>();
        }
    }

    protected override void OnResourceUnLoaded()
    {
        _uiInfoText = null;
        _uiCloseTimerTimer = null;
    }

    protected override void OnInitialize(object? parameter)
    {
        if (_uiCloseTimerTimer != null)
        {
            _uiCloseTimerTimer.onTimer = _onTimer ??= OnTimer;
        }
    }

    protected override void OnUninitialize()
    {
        if (_uiCloseTimerTimer != null)
        {
            _uiCloseTimerTimer.onTimer = null;
        }
    }

    private void OnTimer()
    {
        var handler = _closeHandler;
        _closeHandler = null;
        handler?.Invoke(this);
    }
}
