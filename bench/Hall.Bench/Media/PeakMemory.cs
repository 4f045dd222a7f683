using System.Globalization;

namespace Hall.Bench.Media;

/// <summary>
/// The process's peak resident memory since the last reset, read from Linux's /proc: it counts
/// what native code allocates as well as the managed heap.
/// </summary>
internal sealed class PeakMemory : IDisposable
{
    private readonly FileStream _clear = new("/proc/self/clear_refs", FileMode.Open, FileAccess.Write);
    private long _start;

    /// <summary>Makes the peak the present size.</summary>
    public void Reset()
    {
        // "5" resets the peak resident size to the present one.
        _clear.Position = 0;
        _clear.WriteByte((byte)'5');
        _clear.Flush();
        _start = Read("VmRSS:");
    }

    /// <summary>Bytes the peak grew past the size at the reset.</summary>
    public long Growth() => Math.Max(0, Read("VmHWM:") - _start);

    public void Dispose() => _clear.Dispose();

    private static long Read(string field)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith(field, StringComparison.Ordinal))
            {
                return long.Parse(line.AsSpan(field.Length).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) * 1024;
            }
        }

        return 0;
    }
}
