/*
 * Fills a message box template with texts and passes button clicks to one stored delegate. Loading
 * looks up the elements by index, initializing attaches the click listeners to the buttons found,
 * and InitShow then sets the handler, button visibility and texts. Teardown runs the other way:
 * listeners must come off while the button references still exist, so before unloading clears
 * them.
 */
using KelpEngine.MVC;
using KelpEngine.Native;

using Vireo.UI;

namespace KelpEngine.Frond;

/// <summary>
/// The message box: a title, a text and an OK button with an optional Cancel button; a click
/// reports to the handler of its last <see cref="InitShow"/>. Elements of its template: 0 the
/// title, 1 the text, 2 the OK button, 3 the Cancel button, 4 and 5 their labels.
/// </summary>
public sealed class UIMsgBox : UIFormClass
{
    public const string LandscapePath = "Common/UI/UIMsgBox";
    public const string PortraitPath = "Common/UI/UIMsgBox_P";

    private const int _uiTitleTextIndex = 0;
    private const int _uiContentTextIndex = 1;
    private const int _uiOkButtonIndex = 2;
    private const int _uiCancelButtonIndex = 3;
    private const int _uiOkTextIndex = 4;
    private const int _uiCancelTextIndex = 5;

    // The device service's orientation that means portrait.
    private const int PortraitOrientation = 1;

    private Text? _uiTitleText;
    private Text? _uiContentText;
    private Text? _uiOkText;
    private Text? _uiCancelText;
    private UIMsgBoxDelegate? _handler;

    public UIButton? _uiOkButton { get; set; }

    public UIButton? _uiCancelButton { get; set; }

    public Text? TitleText => _uiTitleText;

    public Text? ContentText => _uiContentText;

    public Text? OkText => _uiOkText;

    public Text? CancelText => _uiCancelText;

    /// <summary>
    /// The validity test comes first, so the service instance is not requested when it fails; the
    /// landscape template is then used.
    /// </summary>
    public override string GetPath() =>
        NativeService.IsValidate() && NativeService.GetInstance().GetScreenOrientation() == PortraitOrientation ? PortraitPath : LandscapePath;

    /// <summary>
    /// Call it after the elements are loaded: before that the handler is kept, but texts and button
    /// states are silently dropped.
    /// </summary>
    public void InitShow(UIMsgBoxStyle style, UIMsgBoxDelegate? handler, string? title, string? content, string? ok, string? cancel)
    {
        _handler = handler;
        if (_uiOkButton != null)
        {
            _uiOkButton.SceneObject.SetActive(true);
        }

        if (_uiCancelButton != null)
        {
            // Set both ways on each call, so a reused box does not keep the Cancel button of an
            // earlier style.
            _uiCancelButton.SceneObject.SetActive(style == UIMsgBoxStyle.OkAndCancel);
        }

        SetText(_uiTitleText, title);
        SetText(_uiContentText, content);
        SetText(_uiOkText, ok);
        SetText(_uiCancelText, cancel);
    }

    protected override void OnResourceLoaded()
    {
        // A missing element or one of another type becomes null, which the other methods skip
        // without an error.
        _uiTitleText = GetComponent(_uiTitleTextIndex) as Text;
        _uiContentText = GetComponent(_uiContentTextIndex) as Text;
        _uiOkButton = GetComponent(_uiOkButtonIndex) as UIButton;
        _uiCancelButton = GetComponent(_uiCancelButtonIndex) as UIButton;
        _uiOkText = GetComponent(_uiOkTextIndex) as Text;
        _uiCancelText = GetComponent(_uiCancelTextIndex) as Text;
    }

    protected override void OnResourceUnLoaded()
    {
        _uiTitleText = null;
        _uiContentText = null;
        _uiOkButton = null;
        _uiCancelButton = null;
        _uiOkText = null;
        _uiCancelText = null;
    }

    protected override void OnInitialize(object? parameter)
    {
        _uiOkButton?.onClick.AddListener(OnOkClicked);
        _uiCancelButton?.onClick.AddListener(OnCancelClicked);
    }

    protected override void OnUninitialize()
    {
        _uiOkButton?.onClick.RemoveListener(OnOkClicked);
        _uiCancelButton?.onClick.RemoveListener(OnCancelClicked);
        // Drops the caller's delegate, so a box initialized again reports nothing until the next
        // InitShow.
        _handler = null;
    }

    private static void SetText(Text? text, string? value)
    {
        if (text != null)
        {
            // Null becomes empty, which erases the text of an earlier showing.
            text.Content = value ?? string.Empty;
        }
    }

    /// <summary>
    /// Only reports the click: the box is not closed here and the handler stays set, so a second
    /// click reports again.
    /// </summary>
    private void OnOkClicked() => _handler?.Invoke(UIMsgBoxResult.Ok);

    private void OnCancelClicked() => _handler?.Invoke(UIMsgBoxResult.Cancel);
}
