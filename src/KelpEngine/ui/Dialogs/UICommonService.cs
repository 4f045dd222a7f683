using KelpEngine.Base;
using KelpEngine.MVC;

namespace KelpEngine.Frond;

/// <summary>
/// The dialogs every screen may need: one message box at a time, reporting to one waiting
/// handler of the host or of the Lua logic; a waiting overlay shown while any caller holds a
/// key; and toasts, each closed by its own timer.
/// </summary>
public sealed class UICommonService : Singleton<UICommonService>
{
    public const string DefaultOk = "确 定";
    public const string DefaultCancel = "取 消";
    public const string DefaultTitle = "消 息";

    private const string ErrorContent = "ShowMsgBox Error Content";

    private readonly KelpObjList<string> _waitingKeyList = new();
    private UIMsgBox? _msgBox;
    private string _msgBoxDefaultOk = string.Empty;
    private string _msgBoxDefaultCancel = string.Empty;
    private string _msgBoxDefaultTitle = string.Empty;
    private UIMsgBoxDelegate? _msgBoxHandler;
    private UIMsgBoxLuaDelegate? _msgBoxLuaHandler;
    private UIWaiting? _waiting;
    private UIMsgBoxDelegate? _onResult;
    private UIMsgBoxDelegate? _onResultLua;
    private Action<UIBubble>? _onBubbleTiming;

    /// <summary>The message box on screen, or null.</summary>
    public UIMsgBox? MsgBox => _msgBox;

    /// <summary>The waiting overlay once made, or null.</summary>
    public UIWaiting? Waiting => _waiting;

    /// <summary>The keys that want the overlay, in the order they came.</summary>
    public IReadOnlyList<string> WaitingKeys
    {
        get
        {
            var keys = new List<string>(_waitingKeyList.Count);
            foreach (var key in _waitingKeyList)
            {
                keys.Add(key!);
            }

            return keys;
        }
    }

    public override bool Initialize()
    {
        _msgBoxDefaultOk = DefaultOk;
        _msgBoxDefaultCancel = DefaultCancel;
        _msgBoxDefaultTitle = DefaultTitle;
        return true;
    }

    public override void Uninitialize()
    {
        UIFormHelper.DisposeFormClass(ref _msgBox);
        _waiting?.StopDots();
        UIFormHelper.DisposeFormClass(ref _waiting);
        _waitingKeyList.Clear();
        _msgBoxDefaultOk = string.Empty;
        _msgBoxDefaultCancel = string.Empty;
        _msgBoxDefaultTitle = string.Empty;
        _msgBoxHandler = null;
        _msgBoxLuaHandler = null;
    }

    /// <summary>
    /// A new message box for a host caller. A box on screen goes, and a host handler still waiting
    /// hears Cancel first; a Lua handler still waiting stays. Null when the template gives none.
    /// </summary>
    public UIMsgBox? ShowMsgBox(UIMsgBoxStyle style, UIMsgBoxDelegate? handler, string? content, string? title = null, string? ok = null, string? cancel = null)
    {
        if (string.IsNullOrEmpty(content))
        {
            KelpLog.LogE(ErrorContent);
            content = string.Empty;
        }

        UIFormHelper.DisposeFormClass(ref _msgBox);
        var waiting = _msgBoxHandler;
        _msgBoxHandler = null;
        waiting?.Invoke(UIMsgBoxResult.Cancel);

        var box = UIFormHelper.CreateFormClass<UIMsgBox>(false, null, 0, null);
        if (box == null)
        {
            return null;
        }

        _msgBox = box;
        _msgBoxHandler = handler;
        box.InitShow(style, _onResult ??= OnMsgBoxResult, Or(title, _msgBoxDefaultTitle), content, Or(ok, _msgBoxDefaultOk), Or(cancel, _msgBoxDefaultCancel));
        return box;
    }

    /// <summary>
    /// A message box for the Lua logic: a box on screen is filled anew, a Lua handler still
    /// waiting hears 1 (Cancel) first. Empty content shows nothing. Null when there is no box.
    /// </summary>
    public UIMsgBox? ShowMsgBoxLua(int style, UIMsgBoxLuaDelegate? handler, string? content, string? title = null, string? ok = null, string? cancel = null)
    {
        if (string.IsNullOrEmpty(content))
        {
            KelpLog.LogE(ErrorContent);
            return null;
        }

        var waiting = _msgBoxLuaHandler;
        _msgBoxLuaHandler = null;
        waiting?.Invoke((int)UIMsgBoxResult.Cancel);

        // The box this one fills will never report to the host caller that opened it: that caller
        // hears Cancel now instead of waiting for a later host box.
        if (_msgBox != null)
        {
            var replaced = _msgBoxHandler;
            _msgBoxHandler = null;
            replaced?.Invoke(UIMsgBoxResult.Cancel);
        }

        var box = _msgBox ?? UIFormHelper.CreateFormClass<UIMsgBox>(false, null, 0, null);
        if (box == null)
        {
            return null;
        }

        _msgBox = box;
        _msgBoxLuaHandler = handler;
        box.InitShow((UIMsgBoxStyle)style, _onResultLua ??= OnMsgBoxResultLua, Or(title, _msgBoxDefaultTitle), content, Or(ok, _msgBoxDefaultOk), Or(cancel, _msgBoxDefaultCancel));
        return box;
    }

    /// <summary>The box goes; both handlers are forgotten without being called.</summary>
    public void CloseMsgBox()
    {
        UIFormHelper.DisposeFormClass(ref _msgBox);
        _msgBoxHandler = null;
        _msgBoxLuaHandler = null;
    }

    /// <summary>
    /// <paramref name="isShow"/>: <paramref name="key"/> wants the overlay (the tip shows); else the
    /// key lets go, and the overlay hides when no key is left.
    /// </summary>
    public void ShowWaiting(string? key, bool isShow, string? tip = null)
    {
        key ??= string.Empty;
        if (isShow)
        {
            if (_waitingKeyList.Contains(key))
            {
                _waiting?.ShowTip(tip);
                return;
            }

            _waitingKeyList.Add(key);
            if (_waiting != null)
            {
                _waiting.ActiveForm(true);
            }
            else
            {
                _waiting = UIFormHelper.CreateResidentFormClass<UIWaiting>();
            }

            _waiting?.ShowTip(tip);
            return;
        }

        if (!_waitingKeyList.Remove(key) || _waitingKeyList.Count > 0 || _waiting == null)
        {
            return;
        }

        _waiting.StopDots();
        _waiting.ActiveForm(false);
    }

    /// <summary>Every key is forgotten and the overlay disposed.</summary>
    public void CleanWaiting()
    {
        _waitingKeyList.Clear();
        _waiting?.StopDots();
        UIFormHelper.DisposeFormClass(ref _waiting);
    }

    /// <summary>A new toast, closed by its own timer; null when the template gives none.</summary>
    public UIBubble? ShowBubble(string? info)
    {
        var bubble = UIFormHelper.CreateFormClass<UIBubble>(false, null, 0, null);
        bubble?.InitShow(info, _onBubbleTiming ??= OnBubbleTiming);
        return bubble;
    }

    private static string Or(string? text, string fallback) => string.IsNullOrEmpty(text) ? fallback : text;

    private static void OnBubbleTiming(UIBubble bubble) => UIFormHelper.DisposeFormClass(bubble);

    private void OnMsgBoxResult(UIMsgBoxResult result)
    {
        UIFormHelper.DisposeFormClass(ref _msgBox);
        var handler = _msgBoxHandler;
        _msgBoxHandler = null;
        handler?.Invoke(result);
    }

    private void OnMsgBoxResultLua(UIMsgBoxResult result)
    {
        UIFormHelper.DisposeFormClass(ref _msgBox);
        var handler = _msgBoxLuaHandler;
        _msgBoxLuaHandler = null;
        handler?.Invoke((int)result);
    }
}
