using TestPeers;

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
    private readonly SampleWindowProcess _sample;

    public SampleWindow(string fixture, string? font = null)
    {
        RaylibMedia.Install();
        _sample = new SampleWindowProcess(["dotnet", Path.Combine(AppContext.BaseDirectory, "UiSample.dll"), fixture, .. font == null ? Array.Empty<string>() : [font]]);
    }

    /// <summary>Runs frames and waits until they are drawn.</summary>
    public void Step(int frames) => _sample.Send($"step {frames}", "stepped");

    /// <summary>Whether a valid and a broken shader compile, and whether the broken one says why: "True False True" when right.</summary>
    public string CompileShaders() => _sample.Send("shaders", "shaders")["shaders ".Length..];

    /// <summary>The sample's last draw list, one line a command.</summary>
    public List<string> DrawList()
    {
        _sample.Write("list");
        var lines = new List<string>();
        string? line;
        while ((line = _sample.ReadLine()) != null && line != "end")
        {
            lines.Add(line);
        }

        return lines;
    }

    /// <summary>The window's pixels, read from the display.</summary>
    public Texture Capture()
    {
        var png = ImageMagick.Import(UiSample.Program.Title, _sample.Display, _sample.Authority);
        return Texture.DecodeOrThrow("capture", png);
    }

    public void Dispose() => _sample.Dispose();
}
