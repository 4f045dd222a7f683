using System.Diagnostics;

namespace TestPeers;

/// <summary>
/// A sample program in a window on a virtual display of its own (xvfb-run), so windows of tests
/// that run at the same time never cover it. It says "ready &lt;display&gt; &lt;xauthority&gt;" once
/// its window is up, answers commands on its input with a line each, and quits on "quit".
/// </summary>
public sealed class SampleWindowProcess : IDisposable
{
    private static readonly TimeSpan AnswerLimit = TimeSpan.FromSeconds(60);

    private readonly Process _process;
    private readonly Action<string>? _heard;
    private readonly Func<string>? _errors;

    /// <param name="sample">The sample's command line after xvfb-run's own options.</param>
    /// <param name="configure">Changes to the sample's start (environment, more redirections).</param>
    /// <param name="started">Runs once the process is up, before its first line is read.</param>
    /// <param name="heard">Every line read from the sample, in order.</param>
    /// <param name="errors">What to add to the failure when the sample ends early.</param>
    public SampleWindowProcess(
        string[] sample,
        Action<ProcessStartInfo>? configure = null,
        Action<Process>? started = null,
        Action<string>? heard = null,
        Func<string>? errors = null)
    {
        _heard = heard;
        _errors = errors;
        var info = new ProcessStartInfo("xvfb-run", ["-a", "-s", "-screen 0 1280x800x24", .. sample])
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        configure?.Invoke(info);
        _process = Process.Start(info)!;
        started?.Invoke(_process);
        var ready = Expect("ready").Split(' ');
        if (ready.Length != 3)
        {
            throw new InvalidOperationException("the sample did not say where its display is");
        }

        (Display, Authority) = (ready[1], ready[2]);
    }

    /// <summary>The sample's X display.</summary>
    public string Display { get; }

    /// <summary>The X authority file of the sample's display.</summary>
    public string Authority { get; }

    public Process Process => _process;

    /// <summary>Sends a command and gives the first line that starts with <paramref name="answer"/>.</summary>
    public string Send(string command, string answer)
    {
        Write(command);
        return Expect(answer);
    }

    /// <summary>Sends a line to the sample without waiting for an answer.</summary>
    public void Write(string command)
    {
        _process.StandardInput.WriteLine(command);
        _process.StandardInput.Flush();
    }

    /// <summary>Reads lines until one starts with <paramref name="prefix"/>; each line may take up to a minute.</summary>
    public string Expect(string prefix)
    {
        while (true)
        {
            var read = _process.StandardOutput.ReadLineAsync();
            if (!read.Wait(AnswerLimit))
            {
                throw new TimeoutException($"the sample never said \"{prefix}\"");
            }

            string? line = read.Result;
            if (line == null)
            {
                throw new InvalidOperationException($"the sample ended before saying \"{prefix}\": {_errors?.Invoke()}");
            }

            _heard?.Invoke(line);
            if (line.StartsWith(prefix, StringComparison.Ordinal))
            {
                return line;
            }
        }
    }

    /// <summary>The sample's next line as it comes (null once it ended), past the one-minute watch.</summary>
    public string? ReadLine() => _process.StandardOutput.ReadLine();

    /// <summary>Runs ImageMagick's import on the sample's display and gives what it wrote.</summary>
    public byte[] Import(params string[] args)
    {
        var info = new ProcessStartInfo("import", args)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.Environment["DISPLAY"] = Display;
        info.Environment["XAUTHORITY"] = Authority;
        using var import = Process.Start(info)!;
        using var output = new MemoryStream();
        var error = import.StandardError.ReadToEndAsync();
        import.StandardOutput.BaseStream.CopyTo(output);
        import.WaitForExit();
        if (import.ExitCode != 0)
        {
            throw new InvalidOperationException("import failed: " + error.Result);
        }

        return output.ToArray();
    }

    /// <summary>Asks a sample still running to quit; one that does not within 20 s is killed.</summary>
    public void Dispose()
    {
        if (!_process.HasExited)
        {
            Write("quit");
            if (!_process.WaitForExit(TimeSpan.FromSeconds(20)))
            {
                _process.Kill(entireProcessTree: true);
            }
        }

        _process.Dispose();
    }
}
