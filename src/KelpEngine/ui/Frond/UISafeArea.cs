using System.Numerics;
using Vireo.Core;
using Vireo.Scene;

namespace KelpEngine.Frond;

/// <summary>
/// Fits a panel to the part of the screen nothing covers. It checks once a frame, so the panel
/// follows a window that is resized; a window of no size (minimised) leaves the panel as it was.
/// </summary>
public class UISafeArea : Behaviour
{
    /// <summary>Kept for the phone builds' resources; nothing reads it here.</summary>
    public bool IsSimIphoneX { get; set; }

    /// <summary>The panel to fit.</summary>
    public RectTransform? Panel { get; set; }

    public Rect LastSafeArea { get; set; }

    /// <summary>Kept for the phone builds' resources; nothing reads it here.</summary>
    public Rect[] NSA_iPhoneX { get; } = [new Rect(0, 0.04187192f, 1, 0.9039409f), new Rect(0.054187194f, 0, 0.89162564f, 1)];

    private int _lastWidth;
    private int _lastHeight;

    /// <summary>Fits the panel when the safe area or the screen's size has changed since the last fit.</summary>
    public void Refresh()
    {
        var safe = GetSafeArea();
        if (safe != LastSafeArea || Screen.Width != _lastWidth || Screen.Height != _lastHeight)
        {
            ApplySafeArea(safe);
        }
    }

    public Rect GetSafeArea() => Screen.SafeArea;

    public void ApplySafeArea(Rect r)
    {
        if (Screen.Width <= 0 || Screen.Height <= 0)
        {
            return;
        }

        LastSafeArea = r;
        _lastWidth = Screen.Width;
        _lastHeight = Screen.Height;
        if (!IsAlive(Panel))
        {
            return;
        }

        Panel.AnchorMin = new Vector2(r.X / Screen.Width, r.Y / Screen.Height);
        Panel.AnchorMax = new Vector2((r.X + r.Width) / Screen.Width, (r.Y + r.Height) / Screen.Height);
    }

    protected override void Update() => Refresh();
}
