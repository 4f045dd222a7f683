using System.Diagnostics;

using Vireo.Media;
using Vireo.Raylib;
using Vireo.Tests.Media;

namespace Vireo.Tests.Window;

/// <summary>
/// The sample program in a window, stepped over its input and captured with ImageMagick. Each
/// sample gets a virtual display of its own (xvfb-run), so windows of tests that run at the same
/// time never cover it.
/// </summary>
internal sealed class SampleWindow : IDisposable
{
    private readonly Process _process;
    private string _display = string.Empty;
    private string _authority = string.Empty;

    public SampleWindow(string fixture, string? font = null)
    {
        RaylibMedia.Install();
        string[] sample = ["dotnet", Path.Combine(AppContext.BaseDirectory, "UiSample.dll"), fixture, .. font == null ? Array.Empty<string>() : [font]];
        var info = new ProcessStartInfo("xvfb-run", ["-a", "-s", "-screen 0 1280x800x24", .. sample])
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        _process = Process.Start(info)!;
        var ready = Expect("ready").Split(' ');
        Assert.True(ready.Length == 3, "the sample did not say where its display is");
        (_display, _authority) = (ready[1], ready[2]);
    }

    /// <summary>Runs frames and waits until they are drawn.</summary>
    public void Step(int frames)
    {
        _process.StandardInput.WriteLine($"step {frames}");
        _process.StandardInput.Flush();
        Expect("stepped");
    }

    /// <summary>Whether a valid and a broken shader compile, and whether the broken one says why: "True False True" when right.</summary>
    public string CompileShaders()
    {
        _process.StandardInput.WriteLine("shaders");
        _process.StandardInput.Flush();
        return Expect("shaders")["shaders ".Length..];
    }

    /// <summary>The sample's last draw list, one line a command.</summary>
    public List<string> DrawList()
    {
        _process.StandardInput.WriteLine("list");
        _process.StandardInput.Flush();
        var lines = new List<string>();
        string? line;
        while ((line = _process.StandardOutput.ReadLine()) != null && line != "end")
        {
            lines.Add(line);
        }

        return lines;
    }

    /// <summary>The window's pixels, read from the display.</summary>
    public Texture Capture()
    {
        var png = ImageMagick.Import(UiSample.Program.Title, _display, _authority);
        return Texture.DecodeOrThrow("capture", png);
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
    }

    private string Expect(string prefix)
    {
        var read = _process.StandardOutput.ReadLineAsync();
        Assert.True(read.Wait(TimeSpan.FromSeconds(60)), $"the sample never said \"{prefix}\"");
        string? line = read.Result;
        while (line != null && !line.StartsWith(prefix, StringComparison.Ordinal))
        {
            line = _process.StandardOutput.ReadLine();
        }

        Assert.NotNull(line);
        return line;
    }
}
