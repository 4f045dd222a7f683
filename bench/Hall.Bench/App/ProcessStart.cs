using System.Diagnostics;

namespace Hall.Bench.App;

/// <summary>
/// Starts a program as a new process and times it from the start call until a line of its output
/// says what the measurement waits for; then stops it.
/// </summary>
internal static class ProcessStart
{
    /// <summary>Seconds from starting <paramref name="dll"/> to the first output line holding <paramref name="marker"/>, or null if it never came.</summary>
    public static double? SecondsUntil(string dll, IEnumerable<string> arguments, IReadOnlyDictionary<string, string> environment, string marker, TimeSpan limit, Action<string, double>? onLine = null)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(dll);
        foreach (var a in arguments)
        {
            info.ArgumentList.Add(a);
        }

        foreach (var (name, value) in environment)
        {
            info.Environment[name] = value;
        }

        var seen = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        var watch = Stopwatch.StartNew();
        using var process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null)
            {
                return;
            }

            double at = watch.Elapsed.TotalSeconds;
            onLine?.Invoke(e.Data, at);
            if (e.Data.Contains(marker, StringComparison.Ordinal))
            {
                seen.TrySetResult(at);
            }
        };
        process.ErrorDataReceived += (_, _) => { };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            return seen.Task.Wait(limit) ? seen.Task.Result : null;
        }
        finally
        {
            Stop(process);
        }
    }

    private static void Stop(Process process)
    {
        if (process.HasExited)
        {
            return;
        }

        // A polite stop first, as a user closing the window; the hall runs its quit on it.
        using (var kill = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
        {
            kill.WaitForExit();
        }

        if (!process.WaitForExit(10_000))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
    }
}
