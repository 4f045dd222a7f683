using System.Diagnostics;
using System.Text;
using KelpEngine.Native;
using Vireo.Device;
using Vireo.Platform;
using Vireo.Raylib;

namespace Hall.Tests;

/// <summary>The device service's clipboard in a real window on the test display, read back by another X client.</summary>
public sealed class ClipboardWindowTests
{
    [Fact]
    public async Task CopiedChineseTextIsReadBackByXclip()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display: run them under xvfb-run");
        const string text = "复制的中文：你好，世界 \"quoted\"";
        var engine = new Engine(new RaylibBackend("Clipboard test"), new RealClock());
        engine.Start();
        try
        {
            Assert.IsNotType<MemoryClipboard>(Clipboard.Current);
            new ClipboardBridge().CopyToClipboard(text);

            var info = new ProcessStartInfo("xclip", ["-selection", "clipboard", "-o", "-t", "UTF8_STRING"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                StandardOutputEncoding = new UTF8Encoding(false),
                UseShellExecute = false,
            };
            using var xclip = Process.Start(info)!;
            var output = xclip.StandardOutput.ReadToEndAsync();
            var error = xclip.StandardError.ReadToEndAsync();

            // The window owns the selection and answers xclip only while its frames handle X events.
            // The loop also waits for both pipes, so the awaits below finish on this thread, the window's.
            var watch = Stopwatch.StartNew();
            while (!(xclip.HasExited && output.IsCompleted && error.IsCompleted) && watch.Elapsed < TimeSpan.FromSeconds(20))
            {
                engine.RunFrame();
            }

            Assert.True(xclip.HasExited, "xclip got no answer from the window");
            string read = await output;
            Assert.True(xclip.ExitCode == 0, "xclip failed: " + await error);
            Assert.Equal(text, read);
            Assert.Equal(text, Clipboard.GetText());
        }
        finally
        {
            engine.Shutdown();
        }

        Assert.IsType<MemoryClipboard>(Clipboard.Current);
    }
}
