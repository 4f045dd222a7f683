using KelpEngine.MVC;

using Vireo.Tweens;
using Vireo.UI;

namespace KelpEngine.Frond;

/// <summary>
/// The waiting overlay: an optional tip (element 0) and dots typed out without end (element 1).
/// The dots' tween belongs to the dots text, so hiding or disposing the overlay stops it.
/// </summary>
public sealed class UIWaiting : UIFormClass
{
    public const string Path = "Common/UI/UIWaiting";

    /// <summary>What the dots text types out, again and again.</summary>
    public const string Dots = " ... ";

    public const float DotsSeconds = 4f;

    public const float DotsDelay = 0.1f;

    private const int _uiTipTextIndex = 0;
    private const int _uiDotsTextIndex = 1;

    private Text? _uiTipText;
    private Text? _uiDotsText;
    private Action<string>? _writeDots;

    public Text? TipText => _uiTipText;

    public Text? DotsText => _uiDotsText;

    public override string GetPath() => Path;

    /// <summary>
    /// A tip shows it and types the dots from the start; no tip hides the tip and leaves running
    /// dots running (dots stopped by a hide start again).
    /// </summary>
    public void ShowTip(string? tip)
    {
        if (string.IsNullOrEmpty(tip))
        {
            _uiTipText?.SceneObject.SetActive(false);
            if (!IsTypingDots)
            {
                StartDots();
            }

            return;
        }

        if (_uiTipText != null)
        {
            _uiTipText.SceneObject.SetActive(true);
            _uiTipText.Content = tip;
        }

        StartDots();
    }

    private void StartDots()
    {
        var dots = _uiDotsText;
        if (dots == null)
        {
            return;
        }

        Tweening.Kill(dots);
        dots.Content = string.Empty;
        _writeDots ??= text =>
        {
            if (_uiDotsText != null)
            {
                _uiDotsText.Content = text;
            }
        };
        Tweening.Typing(_writeDots, Dots, DotsSeconds, richText: true)
            .SetTarget(dots).SetEase(Ease.Linear).SetDelay(DotsDelay).SetLoops(-1);
    }

    /// <summary>Whether the dots are being typed.</summary>
    public bool IsTypingDots => _uiDotsText != null && Tweening.IsTweening(_uiDotsText);

    protected override void OnResourceLoaded()
    {
        _uiTipText = GetComponent(_uiTipTextIndex) as Text;
        _uiDotsText = GetComponent(_uiDotsTextIndex) as Text;
    }

    protected override void OnResourceUnLoaded()
    {
        StopDots();
        _uiTipText = null;
        _uiDotsText = null;
    }

    protected override void OnInitialize(object? parameter)
    {
        if (_uiTipText != null)
        {
            _uiTipText.SceneObject.SetActive(false);
            _uiTipText.Content = string.Empty;
        }
    }

    protected override void OnUninitialize() => StopDots();

    /// <summary>The overlay is hidden: an endless tween must not go on typing into a hidden text.</summary>
    internal void StopDots()
    {
        if (_uiDotsText != null)
        {
            Tweening.Kill(_uiDotsText);
        }
    }
}
