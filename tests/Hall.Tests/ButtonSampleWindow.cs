using System.Diagnostics;
using System.Globalization;

namespace Hall.Tests;

/// <summary>
/// The button sample in a window on a virtual display of its own (xvfb-run), so no other test's
/// window or pointer reaches it; its pointer is moved and pressed through XTEST by the sample.
/// Lines it prints are kept; its sound goes nowhere (an ALSA card that does not exist).
/// </summary>
internal sealed class ButtonSampleWindow : IDisposable
{
    public const string Title = "Hall Button Sample";

    private readonly Process _process;
    private readonly string _home;
    private readonly List<string> _lines = [];
    private readonly List<string> _errors = [];
    private readonly string _display;
    private readonly string _authority;

    public ButtonSampleWindow()
    {
        _home = Directory.CreateTempSubdirectory("hall-button-home-").FullName;
        File.WriteAllText(Path.Combine(_home, ".asoundrc"), "pcm.!default { type hw card 7 }\n");
        var info = new ProcessStartInfo("xvfb-run", ["-a", "-s", "-screen 0 1280x800x24", "dotnet", Path.Combine(AppContext.BaseDirectory, "ButtonSample.dll")])
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.Environment["HOME"] = _home;
        info.Environment["PULSE_SERVER"] = "unix:" + Path.Combine(_home, "no-server");
        info.Environment["HALL_DATA_DIR"] = Path.Combine(_home, "data");
        _process = Process.Start(info)!;
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null)
            {
                lock (_errors)
                {
                    _errors.Add(e.Data);
                }
            }
        };
        _process.BeginErrorReadLine();
        var ready = Expect("ready").Split(' ');
        Assert.True(ready.Length == 3, "the sample did not say where its display is");
        (_display, _authority) = (ready[1], ready[2]);
    }

    /// <summary>Everything the sample printed on its output so far.</summary>
    public IReadOnlyList<string> Lines => _lines;

    /// <summary>What the sample printed on its error output (the engine's warnings among it).</summary>
    public List<string> ErrorLines
    {
        get
        {
            lock (_errors)
            {
                return [.. _errors];
            }
        }
    }

    public int ExitCode => _process.ExitCode;

    /// <summary>The events heard since <paramref name="from"/> lines, without the per-frame holds.</summary>
    public List<string> EventsSince(int from) =>
        [.. _lines.Skip(from).Where(l => l.StartsWith("event ", StringComparison.Ordinal) && l != "event listener hold").Select(l => l[6..])];

    public int CountSince(int from, string line) => _lines.Skip(from).Count(l => l == line);

    public void Step(int frames) => Send($"step {frames}", "stepped");

    /// <summary>The widget's centre in window pixels from the top-left.</summary>
    public (int X, int Y) Centre(string widget)
    {
        var at = Send("where " + widget, "at ").Split(' ');
        float x = float.Parse(at[2], CultureInfo.InvariantCulture), y = float.Parse(at[3], CultureInfo.InvariantCulture);
        float w = float.Parse(at[4], CultureInfo.InvariantCulture), h = float.Parse(at[5], CultureInfo.InvariantCulture);
        return ((int)(x + (w / 2)), (int)(y + (h / 2)));
    }

    public void Move(int x, int y)
    {
        Send(FormattableString.Invariant($"move {x} {y}"), "moved");
        Step(2);
    }

    public void Press() => Act("press");

    public void Release() => Act("release");

    public void Unfocus() => Act("unfocus");

    public void Modal() => Act("modal");

    /// <summary>Pixels of the window of the row <paramref name="y"/> whose colour is near <paramref name="rgb"/>.</summary>
    public int CountInRow(int y, (int R, int G, int B) rgb)
    {
        var info = new ProcessStartInfo("import", ["-window", Title, "-depth", "8", "rgb:-"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.Environment["DISPLAY"] = _display;
        info.Environment["XAUTHORITY"] = _authority;
        using var import = Process.Start(info)!;
        using var buffer = new MemoryStream();
        var error = import.StandardError.ReadToEndAsync();
        import.StandardOutput.BaseStream.CopyTo(buffer);
        import.WaitForExit();
        Assert.True(import.ExitCode == 0, "import failed: " + error.Result);
        var pixels = buffer.ToArray();
        const int width = 1280;
        Assert.Equal(width * 720 * 3, pixels.Length);
        int count = 0;
        for (int x = 0; x < width; x++)
        {
            int i = ((y * width) + x) * 3;
            if (Math.Abs(pixels[i] - rgb.R) < 24 && Math.Abs(pixels[i + 1] - rgb.G) < 24 && Math.Abs(pixels[i + 2] - rgb.B) < 24)
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>Asks the sample to quit and waits for it.</summary>
    public void Quit()
    {
        _process.StandardInput.WriteLine("quit");
        _process.StandardInput.Flush();
        string? line;
        while ((line = _process.StandardOutput.ReadLine()) != null)
        {
            _lines.Add(line);
        }

        Assert.True(_process.WaitForExit(TimeSpan.FromSeconds(30)), "the sample did not quit");
        _process.WaitForExit();
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.StandardInput.WriteLine("quit");
            _process.StandardInput.Flush();
            if (!_process.WaitForExit(TimeSpan.FromSeconds(20)))
            {
                _process.Kill(entireProcessTree: true);
            }
        }

        _process.Dispose();
        Directory.Delete(_home, recursive: true);
    }

    private void Act(string command)
    {
        Send(command, "done " + command);
        Step(2);
    }

    private string Send(string command, string answer)
    {
        _process.StandardInput.WriteLine(command);
        _process.StandardInput.Flush();
        return Expect(answer);
    }

    private string Expect(string prefix)
    {
        while (true)
        {
            var read = _process.StandardOutput.ReadLineAsync();
            Assert.True(read.Wait(TimeSpan.FromSeconds(60)), $"the sample never said \"{prefix}\"");
            string? line = read.Result;
            if (line == null)
            {
                string errors;
                lock (_errors)
                {
                    errors = string.Join('\n', _errors);
                }

                Assert.Fail($"the sample ended before saying \"{prefix}\": {errors}");
            }

            _lines.Add(line);
            if (line.StartsWith(prefix, StringComparison.Ordinal))
            {
                return line;
            }
        }
    }
}
