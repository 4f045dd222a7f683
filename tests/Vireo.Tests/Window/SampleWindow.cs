using System.Diagnostics;

using Vireo.Media;
using Vireo.Raylib;
using Vireo.Tests.Media;

namespace Vireo.Tests.Window;

/// <summary>The sample program in a window on the test display, stepped over its input and captured with ImageMagick.</summary>
internal sealed class SampleWindow : IDisposable
{
    private readonly Process _process;

    public SampleWindow(string fixture, string? font = null)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display: run them under xvfb-run");
        RaylibMedia.Install();
        var info = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "UiSample.dll"), fixture, .. font == null ? Array.Empty<string>() : [font]])
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        _process = Process.Start(info)!;
        Expect("ready");
    }

    /// <summary>Runs frames and waits until they are drawn.</summary>
    public void Step(int frames)
    {
        _process.StandardInput.WriteLine($"step {frames}");
        _process.StandardInput.Flush();
        Expect("stepped");
    }

    /// <summary>The window's pixels, read from the display.</summary>
    public Texture Capture()
    {
        var png = ImageMagick.Import(UiSample.Program.Title);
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

    private void Expect(string prefix)
    {
        var read = _process.StandardOutput.ReadLineAsync();
        Assert.True(read.Wait(TimeSpan.FromSeconds(60)), $"the sample never said \"{prefix}\"");
        string? line = read.Result;
        while (line != null && !line.StartsWith(prefix, StringComparison.Ordinal))
        {
            line = _process.StandardOutput.ReadLine();
        }

        Assert.NotNull(line);
    }
}
