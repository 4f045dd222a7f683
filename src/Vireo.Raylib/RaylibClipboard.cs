using Vireo.Device;
using Rl = Raylib_cs.Raylib;

namespace Vireo.Raylib;

/// <summary>The window's clipboard; only valid while the window is open, on the main thread.</summary>
internal sealed class RaylibClipboard(RaylibBackend window) : IClipboard
{
    public void SetText(string text)
    {
        if (window.EnsureWindow())
        {
            Rl.SetClipboardText(text);
        }
    }

    public string GetText() => window.EnsureWindow() ? Rl.GetClipboardText_() ?? string.Empty : string.Empty;
}
