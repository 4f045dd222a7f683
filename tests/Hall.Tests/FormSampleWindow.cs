using System.Diagnostics;

using Vireo.Media;
using Vireo.Raylib;

namespace Hall.Tests;

/// <summary>
/// The form sample in a window on a virtual display of its own (xvfb-run), stepped over its
/// input and captured with ImageMagick's import.
/// </summary>
internal sealed class FormSampleWindow : IDisposable
{
    private readonly Process _process;
    private readonly string _display;
    private readonly string _authority;

    public FormSampleWindow(string fixture)
    {
        RaylibMedia.Install();
        var info = new ProcessStartInfo("xvfb-run", ["-a", "-s", "-screen 0 1280x800x24", "dotnet", Path.Combine(AppContext.BaseDirectory, "FormSample.dll"), fixture])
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

    /// <summary>Runs frames of 25 ms and waits until they are drawn.</summary>
    public void Step(int frames)
    {
        _process.StandardInput.WriteLine($"step {frames}");
        _process.StandardInput.Flush();
        Expect("stepped");
    }

    /// <summary>The window's pixels, read from the display.</summary>
    public Texture Capture()
    {
        var info = new ProcessStartInfo("import", ["-window", UiSample.Program.Title, "png:-"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.Environment["DISPLAY"] = _display;
        info.Environment["XAUTHORITY"] = _authority;
        using var import = Process.Start(info)!;
        using var png = new MemoryStream();
        var error = import.StandardError.ReadToEndAsync();
        import.StandardOutput.BaseStream.CopyTo(png);
        import.WaitForExit();
        Assert.True(import.ExitCode == 0, "import failed: " + error.Result);
        return Texture.DecodeOrThrow("capture", png.ToArray());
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
