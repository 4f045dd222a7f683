using System.Globalization;

namespace KelpEngine.Native;

/// <summary>Reading the device plugin's message texts.</summary>
internal static class PluginText
{
    /// <summary>The text as a decimal integer; 0 when it is not one.</summary>
    public static int ToInt(string? text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) ? value : 0;
}
