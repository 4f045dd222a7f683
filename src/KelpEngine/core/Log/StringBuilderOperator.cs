using System.Text;

namespace KelpEngine.Base;

/// <summary>Appends numbers to a text buffer digit by digit, so building a log line makes no strings.</summary>
public static class StringBuilderOperator
{
    /// <summary>A shared scratch buffer for main-thread callers; the log never touches it.</summary>
    public static readonly StringBuilder StringBuilderCached = new(256);

    private const char _padding = '0';

    /// <summary>Appends <paramref name="number"/> in decimal with at least <paramref name="digitCount"/> digits.</summary>
    public static void AppendInt(StringBuilder buffer, int number, int digitCount)
    {
        ArgumentNullException.ThrowIfNull(buffer);

        // Work on the magnitude as an unsigned value: negating int.MinValue would overflow.
        uint magnitude;
        if (number < 0)
        {
            buffer.Append('-');
            magnitude = (uint)-(long)number;
        }
        else
        {
            magnitude = (uint)number;
        }

        int start = buffer.Length;
        do
        {
            buffer.Append((char)('0' + (int)(magnitude % 10)));
            magnitude /= 10;
        }
        while (magnitude != 0);

        while (buffer.Length - start < digitCount)
        {
            buffer.Append(_padding);
        }

        Reverse(buffer, start, buffer.Length - 1);
    }

    private static void Reverse(StringBuilder? buffer, int firstIndex, int lastIndex)
    {
        if (buffer == null || buffer.Length == 0 || firstIndex >= buffer.Length || lastIndex >= buffer.Length)
        {
            return;
        }

        try
        {
            while (firstIndex < lastIndex)
            {
                (buffer[firstIndex], buffer[lastIndex]) = (buffer[lastIndex], buffer[firstIndex]);
                firstIndex++;
                lastIndex--;
            }
        }
        catch (Exception e)
        {
            // Straight to the console: the log may be in the middle of building its own line in this buffer.
            Vireo.Core.Debug.LogError("StringBuilderOperator Reverse Exception" + e);
            Vireo.Core.Debug.LogError(buffer.ToString());
        }
    }
}
