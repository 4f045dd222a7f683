using TestPeers;

using Vireo.Media;
using Vireo.Raylib;

namespace Hall.Tests;

/// <summary>
/// The form sample in a window on a virtual display of its own (xvfb-run), stepped over its
/// input and captured with ImageMagick's import.
/// </summary>
internal sealed class FormSampleWindow : IDisposable
{
    private readonly SampleWindowProcess _sample;

    public FormSampleWindow(string fixture)
    {
        RaylibMedia.Install();
        _sample = new SampleWindowProcess(["dotnet", Path.Combine(AppContext.BaseDirectory, "FormSample.dll"), fixture]);
    }

    /// <summary>Runs frames of 25 ms and waits until they are drawn.</summary>
    public void Step(int frames) => _sample.Send($"step {frames}", "stepped");

    /// <summary>The window's pixels, read from the display.</summary>
    public Texture Capture() => Texture.DecodeOrThrow("capture", _sample.Import("-window", UiSample.Program.Title, "png:-"));

    public void Dispose() => _sample.Dispose();
}
