using System.Diagnostics;
using System.Numerics;
using TestPeers;
using Vireo.Core;
using Vireo.Media;
using Vireo.Platform;
using Vireo.Raylib;
using Vireo.Scene;
using Vireo.UI;

namespace Hall.Tests;

/// <summary>
/// A window opened on its own thread while the first frame is prepared draws what a window
/// opened before it draws, shaders made before it is there included.
/// </summary>
public sealed class WindowOpeningTests
{
    private const string Title = "Window opening test";

    private const string BlueShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(0.0, 0.0, 1.0, 1.0);
        }
        """;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheFirstFramesDrawAlikeWhereverTheWindowOpened(bool besideFirstFrame)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display: run them under xvfb-run");
        var backend = new RaylibBackend(Title) { OpenBesideFirstFrame = besideFirstFrame };
        var engine = new Engine(backend, new RealClock());
        engine.Start();
        try
        {
            // On this display the context can be moved, so the window is still opening when the start returns.
            Assert.Equal(besideFirstFrame, backend.IsOpening);

            // The first frame lays out for the size the window opens at, whether or not it is there yet.
            Assert.Equal((backend.InitialWidth, backend.InitialHeight), (Screen.Width, Screen.Height));

            var canvas = SceneObject.CreateUI("Canvas").AddComponent<Canvas>();
            UiTree.Rect(canvas, "Red", new Vector2(100, 100), new Vector2(300, 200)).AddComponent<Image>().Color = Color.FromBytes(230, 40, 20);
            var blue = UiTree.Rect(canvas, "Blue", new Vector2(600, 300), new Vector2(200, 200)).AddComponent<Image>();

            // A shader made during the first frame's update, as the services make theirs, waits
            // for the window's drawing context.
            var maker = new SceneObject("Shader maker").AddComponent<ShaderMaker>();
            maker.Target = blue;
            engine.RunFrame();
            Assert.False(backend.IsOpening);
            Assert.Equal(besideFirstFrame, maker.MadeWhileOpening);
            Assert.True(maker.Made is { IsCompiled: true }, maker.Made?.CompileError);
            for (int i = 0; i < 4; i++)
            {
                engine.RunFrame();
            }

            Assert.False(backend.OpenFailed);
            Assert.Equal((backend.InitialWidth, backend.InitialHeight), (Screen.Width, Screen.Height));
            byte[] shown = WindowPicture();
            Assert.Equal(Screen.Width * Screen.Height * 3, shown.Length);

            // The engine counts rows from the bottom, the picture from the top.
            Assert.Equal((230, 40, 20), Pixel(shown, 250, Screen.Height - 200));
            Assert.Equal((0, 0, 255), Pixel(shown, 700, Screen.Height - 400));
            Assert.Equal((16, 24, 40), Pixel(shown, 1000, 50));
        }
        finally
        {
            engine.Shutdown();
        }
    }

    private sealed class ShaderMaker : Behaviour
    {
        public Image? Target { get; set; }

        public Shader? Made { get; private set; }

        public bool MadeWhileOpening { get; private set; }

        protected override void Start()
        {
            MadeWhileOpening = Engine.Current?.Backend is RaylibBackend { IsOpening: true };
            Made = new Shader("Blue", BlueShader);
            Target!.Material = new Material("Blue", Made);
        }
    }

    private static (int R, int G, int B) Pixel(byte[] rgb, int x, int y)
    {
        int at = ((y * Screen.Width) + x) * 3;
        return (rgb[at], rgb[at + 1], rgb[at + 2]);
    }

    private static byte[] WindowPicture()
    {
        var info = new ProcessStartInfo("import", ["-window", Title, "-depth", "8", "rgb:-"]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using var process = Process.Start(info)!;
        using var bytes = new MemoryStream();
        var error = process.StandardError.ReadToEndAsync();
        process.StandardOutput.BaseStream.CopyTo(bytes);
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, "import failed: " + error.Result);
        return bytes.ToArray();
    }
}
