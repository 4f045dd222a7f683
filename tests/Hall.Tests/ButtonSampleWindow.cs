using System.Globalization;

using TestPeers;

namespace Hall.Tests;

/// <summary>
/// The button sample in a window on a virtual display of its own (xvfb-run), so no other test's
/// window or pointer reaches it; its pointer is moved and pressed through XTEST by the sample.
/// Lines it prints are kept; its sound goes nowhere (an ALSA card that does not exist).
/// </summary>
internal sealed class ButtonSampleWindow : IDisposable
{
    public const string Title = "Hall Button Sample";

    private readonly SampleWindowProcess _sample;
    private readonly string _home;
    private readonly List<string> _lines = [];
    private readonly List<string> _errors = [];

    public ButtonSampleWindow()
    {
        _home = Directory.CreateTempSubdirectory("hall-button-home-").FullName;
        File.WriteAllText(Path.Combine(_home, ".asoundrc"), "pcm.!default { type hw card 7 }\n");
        _sample = new SampleWindowProcess(
            ["dotnet", Path.Combine(AppContext.BaseDirectory, "ButtonSample.dll")],
            configure: info =>
            {
                info.RedirectStandardError = true;
                info.Environment["HOME"] = _home;
                info.Environment["PULSE_SERVER"] = "unix:" + Path.Combine(_home, "no-server");
                info.Environment["HALL_DATA_DIR"] = Path.Combine(_home, "data");
            },
            started: process =>
            {
                process.ErrorDataReceived += (_, e) =>
                {
                    if (e.Data != null)
                    {
                        lock (_errors)
                        {
                            _errors.Add(e.Data);
                        }
                    }
                };
                process.BeginErrorReadLine();
            },
            heard: _lines.Add,
            errors: () =>
            {
                lock (_errors)
                {
                    return string.Join('\n', _errors);
                }
            });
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

    public int ExitCode => _sample.Process.ExitCode;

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
        var pixels = _sample.Import("-window", Title, "-depth", "8", "rgb:-");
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
        _sample.Write("quit");
        string? line;
        while ((line = _sample.ReadLine()) != null)
        {
            _lines.Add(line);
        }

        Assert.True(_sample.Process.WaitForExit(TimeSpan.FromSeconds(30)), "the sample did not quit");
        _sample.Process.WaitForExit();
    }

    public void Dispose()
    {
        _sample.Dispose();
        Directory.Delete(_home, recursive: true);
    }

    private void Act(string command)
    {
        Send(command, "done " + command);
        Step(2);
    }

    private string Send(string command, string answer) => _sample.Send(command, answer);
}
