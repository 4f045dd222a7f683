/*
 * Starts a new python3 process for each call, waits for it to exit and returns its standard
 * output; a non-zero exit code becomes an exception carrying the error text.
 */
using System.Diagnostics;

namespace TestPeers;

/// <summary>Runs python3 as an independent calculator: a script with arguments, its output as text.</summary>
public static class Python
{
    public static string Run(string script, params string[] args)
    {
        var info = new ProcessStartInfo("python3") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add("-c");
        info.ArgumentList.Add(script);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        using var process = Process.Start(info) ?? throw new InvalidOperationException("python3 did not start");
        // Standard error is drained in the background while output is read; otherwise a full error
        // pipe could block both processes.
        var error = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"python3 failed ({process.ExitCode}): {error.GetAwaiter().GetResult()}");
        }

        return output;
    }
}
