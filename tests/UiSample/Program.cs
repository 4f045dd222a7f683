using System.Numerics;

using Vireo.Core;
using Vireo.Media;
using Vireo.Platform;
using Vireo.Raylib;
using Vireo.Scene;
using Vireo.UI;

namespace UiSample;

/// <summary>
/// Shows one fixture canvas in a Raylib window on a clock that moves only when told. Usage:
/// UiSample FIXTURE [FONT]. It prints "ready" with its display and X authority file (so a
/// capture can reach its display), then reads commands from its input:
/// "step N" runs N frames of 25 ms and prints "stepped" with the frame count; "list" prints the
/// last frame's draw list, one line a command, then "end"; "quit" ends it.
/// </summary>
public static class Program
{
    public const string Title = "Vireo Sample";

    /// <summary>Background of every fixture.</summary>
    public static readonly Color Clear = Color.FromBytes(16, 24, 40);

    public static int Main(string[] args) => Run(args, null);

    /// <summary>Runs the sample; <paramref name="moreFixtures"/> adds fixtures by name, for programs that build on this one.</summary>
    public static int Run(string[] args, IReadOnlyDictionary<string, Action>? moreFixtures)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (args.Length < 1)
        {
            Console.Error.WriteLine("usage: UiSample scaler|nineslice|text [FONT]");
            return 2;
        }

        var backend = new RaylibBackend(Title) { ClearColor = new Raylib_cs.Color(16, 24, 40, 255) };
        var engine = new Engine(backend, new ManualClock());
        engine.Start();
        Time.TargetFrameRate = 0;
        FontLibrary.Configure(args.Length > 1 ? args[1] : null);
        switch (args[0])
        {
            case "scaler":
                Fixtures.Scaler();
                break;
            case "nineslice":
                Fixtures.NineSlice();
                break;
            case "text":
                Fixtures.Text();
                break;
            case "cubes":
                SceneFixtures.Cubes();
                break;
            case "ortho-half":
                SceneFixtures.OrthographicHalf();
                break;
            case var name when moreFixtures != null && moreFixtures.TryGetValue(name, out var build):
                build();
                break;
            default:
                Console.Error.WriteLine("unknown fixture " + args[0]);
                engine.Shutdown();
                return 2;
        }

        Console.WriteLine($"ready {Environment.GetEnvironmentVariable("DISPLAY")} {Environment.GetEnvironmentVariable("XAUTHORITY")}");
        string? line;
        while ((line = Console.ReadLine()) != null && line != "quit")
        {
            var parts = line.Split(' ');
            if (parts.Length == 2 && parts[0] == "step" && int.TryParse(parts[1], out int frames))
            {
                for (int i = 0; i < frames && engine.IsRunning; i++)
                {
                    engine.Step(0.025f);
                }

                Console.WriteLine("stepped " + Time.FrameCount);
            }
            else if (line == "shaders")
            {
                // A shader that compiles and one that does not, as the window's graphics device judges them.
                var good = new Vireo.Media.Shader("good", "#version 330\nin vec2 fragTexCoord;\nin vec4 fragColor;\nuniform sampler2D texture0;\nout vec4 finalColor;\nvoid main() { finalColor = texture(texture0, fragTexCoord) * fragColor; }\n");
                var bad = new Vireo.Media.Shader("bad", "#version 330\nvoid main() { this is not GLSL }\n");
                Console.WriteLine($"shaders {good.IsCompiled} {bad.IsCompiled} {bad.CompileError != null}");
            }
            else if (line == "list")
            {
                for (int i = 0; i < engine.DrawList.Count; i++)
                {
                    Console.WriteLine(Describe(engine.DrawList[i]));
                }

                Console.WriteLine("end");
            }
        }

        engine.Shutdown();
        return 0;
    }

    /// <summary>One draw command as a line of text: kind, destination, source.</summary>
    public static string Describe(in Vireo.Drawing.DrawCommand c) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{c.Kind} {c.Destination.X} {c.Destination.Y} {c.Destination.Width} {c.Destination.Height} {c.Source.X} {c.Source.Y} {c.Source.Width} {c.Source.Height}");
}

/// <summary>The fixture canvases the window tests capture.</summary>
public static class Fixtures
{
    /// <summary>Fill of the scaler fixture's image.</summary>
    public static readonly Color Fill = Color.FromBytes(250, 200, 20);

    /// <summary>
    /// A canvas scaled against 1334 × 750, matching height: in a 1280 × 720 window the scale is
    /// 0.96. A 400 × 200 image whose top-right corner lies at the canvas centre spans x 256..640
    /// and y 168..360 from the window's top-left corner.
    /// </summary>
    public static void Scaler()
    {
        var canvas = Canvas();
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1334, 750);
        scaler.MatchWidthOrHeight = 1;
        var image = Child(canvas, "Image", new Vector2(0.5f, 0.5f), new Vector2(1, 0), Vector2.Zero, new Vector2(400, 200)).AddComponent<Image>();
        image.Color = Fill;
    }

    /// <summary>
    /// A 32 × 32 sprite with an 8-pixel border (red corners, green edges, blue middle) sliced
    /// over 300 × 200 at scale 1, its top-left corner at (100, 100) from the window's top-left.
    /// </summary>
    public static void NineSlice()
    {
        var texture = new Texture("Frame", 32, 32);
        for (int y = 0; y < 32; y++)
        {
            for (int x = 0; x < 32; x++)
            {
                bool edgeX = x < 8 || x >= 24, edgeY = y < 8 || y >= 24;
                texture.SetPixel(x, y, edgeX && edgeY ? Color.FromBytes(255, 0, 0) : edgeX || edgeY ? Color.FromBytes(0, 255, 0) : Color.FromBytes(0, 0, 255));
            }
        }

        var sprite = Sprite.Create("Frame", texture, new SpriteDescription(null, new Vector2(0.5f, 0.5f), new Vector4(8, 8, 8, 8)), "fixture");
        var canvas = Canvas();
        var image = Child(canvas, "Sliced", new Vector2(0, 1), new Vector2(0, 1), new Vector2(100, -100), new Vector2(300, 200)).AddComponent<Image>();
        image.Sprite = sprite;
        image.Type = ImageType.Sliced;
    }

    /// <summary>"消 息" in white at an em of 64 pixels, its rectangle's top-left corner at (100, 100).</summary>
    public static void Text()
    {
        var canvas = Canvas();
        var text = Child(canvas, "Label", new Vector2(0, 1), new Vector2(0, 1), new Vector2(100, -100), new Vector2(800, 200)).AddComponent<Text>();
        text.Content = "消 息";
        text.FontSize = 64;
        text.Color = Color.White;
    }

    private static Canvas Canvas()
    {
        var so = SceneObject.CreateUI("Canvas");
        var canvas = so.AddComponent<Canvas>();
        so.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    // A rectangle anchored at one point of the canvas, placed by its pivot.
    private static SceneObject Child(Canvas canvas, string name, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var so = SceneObject.CreateUI(name);
        so.Transform.SetParent(canvas.Transform, false);
        var rt = (RectTransform)so.Transform;
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.Pivot = pivot;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return so;
    }
}
