using System.Diagnostics.CodeAnalysis;

namespace Vireo.Device;

/// <summary>Where copied text goes: the window's clipboard, or memory when there is no window.</summary>
public interface IClipboard
{
    void SetText(string text);

    string GetText();
}

/// <summary>The system clipboard as the engine offers it; the window backend puts its own in place while it is open.</summary>
public static class Clipboard
{
    private static IClipboard _current = new MemoryClipboard();

    /// <summary>The clipboard in use; setting null goes back to one in memory.</summary>
    [AllowNull]
    public static IClipboard Current
    {
        get => _current;
        set => _current = value ?? new MemoryClipboard();
    }

    public static void SetText(string? text) => _current.SetText(text ?? string.Empty);

    public static string GetText() => _current.GetText();
}

/// <summary>A clipboard that only keeps the last copied text, for runs without a window.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string _text = string.Empty;

    public void SetText(string text) => _text = text;

    public string GetText() => _text;
}
