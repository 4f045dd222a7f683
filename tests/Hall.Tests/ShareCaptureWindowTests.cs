/*
 * Draws two coloured rectangles in a real window, asks SDKService for a screen share and compares
 * the written picture with a capture of that window. The engine runs inside the test, so time
 * passes only through the RunFrame calls: some before the share, more until the handler has filled
 * the answers list, and one before the capture. Run starts the command-line image tools and hands
 * back their output as bytes and as text.
 */
using System.Diagnostics;
using System.Numerics;
using KelpEngine.Base;
using KelpEngine.Res;
using KelpEngine.SDK;
using TestPeers;
using Vireo.Core;
using Vireo.Platform;
using Vireo.Raylib;
using Vireo.Scene;
using Vireo.UI;

namespace Hall.Tests;

/// <summary>A screen share in a real window: the picture it writes is the frame the display shows.</summary>
public sealed class ShareCaptureWindowTests
{
    private const string Title = "Share capture test";

    [Fact]
    public void TheSharePictureIsTheWindowsFrameIn8BitRgb()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display: run them under xvfb-run");
        string? oldRoot = Environment.GetEnvironmentVariable("HALL_DATA_DIR");
        string root = Directory.CreateTempSubdirectory("share-capture-").FullName;
        // The variable belongs to the whole test process, so the old value is kept and put back at
        // the end; a null old value removes it again.
        Environment.SetEnvironmentVariable("HALL_DATA_DIR", root);
        var engine = new Engine(new RaylibBackend(Title), new RealClock());
        engine.Start();
        try
        {
            FileUtil.HandDataRootToEngine();
            var canvas = SceneObject.CreateUI("Canvas").AddComponent<Canvas>();
            // The rectangles differ in size and place and have unequal channels, so a flipped
            // picture or swapped channels would change the bytes.
            Colour(canvas, new Vector2(100, 100), new Vector2(300, 200), Color.FromBytes(230, 40, 20));
            Colour(canvas, new Vector2(500, 300), new Vector2(200, 300), Color.FromBytes(20, 200, 90));
            var answers = new List<SDKOpRsp>();
            var service = SDKService.GetInstance();
            service.RegisteHandler(answers.Add);
            for (int i = 0; i < 5; i++)
            {
                engine.RunFrame();
            }

            service.DoScreenShare("t", "d", 0, -1);
            var watch = Stopwatch.StartNew();
            // Running out of time does not fail here: the loop just ends, and Single below throws
            // on the empty list, as it would on a second answer.
            while (answers.Count == 0 && watch.Elapsed < TimeSpan.FromSeconds(20))
            {
                engine.RunFrame();
            }

            Assert.Equal("2 2 2", answers.Select(a => $"{a.SdkPlat} {a.OpType} {a.OpResult}").Single());
            string picture = FileUtil.GetCachePath(SDKService.ShareImageName);
            Assert.True(File.Exists(picture), "no share.png");
            Assert.Equal($"{Screen.Width} {Screen.Height} 8 srgb", Run("identify", "-format", "%w %h %z %[channels]", picture).Text.Trim());

            // The scene is still, so the window shows the captured frame for as long as it stays open.
            engine.RunFrame();
            byte[] shown = Run("import", "-window", Title, "-depth", "8", "rgb:-").Bytes;
            byte[] written = Run("convert", picture, "-depth", "8", "rgb:-").Bytes;
            // Three bytes a pixel with no header, so a 4 by 2 picture would give 24.
            Assert.Equal(Screen.Width * Screen.Height * 3, written.Length);
            Assert.True(shown.AsSpan().SequenceEqual(written), "share.png differs from the window's picture");
        }
        finally
        {
            SingletonManager.Clear();
            engine.Shutdown();
            Environment.SetEnvironmentVariable("HALL_DATA_DIR", oldRoot);
            Directory.Delete(root, true);
        }
    }

    private static void Colour(Canvas canvas, Vector2 corner, Vector2 size, Color color) =>
        UiTree.Rect(canvas, "Colour", corner, size).AddComponent<Image>().Color = color;

    private static (byte[] Bytes, string Text) Run(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using var process = Process.Start(info)!;
        using var bytes = new MemoryStream();
        // Standard error is drained while standard output is copied; otherwise a tool that filled
        // the error pipe would block and the copy would never end.
        var error = process.StandardError.ReadToEndAsync();
        process.StandardOutput.BaseStream.CopyTo(bytes);
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, program + " failed: " + error.Result);
        return (bytes.ToArray(), System.Text.Encoding.UTF8.GetString(bytes.ToArray()));
    }
}
