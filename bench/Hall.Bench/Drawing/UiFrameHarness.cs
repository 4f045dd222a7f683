using System.Diagnostics;
using System.Numerics;

using Raylib_cs;
using Vireo.Core;
using Vireo.Drawing;
using Vireo.Media;
using Vireo.Platform;
using Vireo.Raylib;
using Vireo.Scene;
using Vireo.UI;
using Rl = Raylib_cs.Raylib;

namespace Hall.Bench.Drawing;

/// <summary>
/// A frame of 20 canvases × 50 graphics (images, and a text in every tenth) through the engine
/// (layout, draw list, backend) against the same textured quads and glyphs drawn by direct
/// Raylib calls in the same window, as a ratio
/// (goal at most 1.2), and the bytes the engine's frame allocates (goal 0). Needs a display:
/// run it under xvfb-run. Usage: harness ui-frame [frames per round]
/// </summary>
public sealed class UiFrameHarness : IHarness
{
    private const int Canvases = 20;
    private const int GraphicsPerCanvas = 50;
    private const int Rounds = 5;

    public string Name => "ui-frame";

    public string Compares => "a frame of 20 canvases x 50 graphics through the engine against the same quads and glyphs by direct Raylib calls, in one window; bytes allocated per frame";

    public int Run(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 300;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("ui-frame needs a display: run it under xvfb-run");
            return 2;
        }

        Vireo.Core.Debug.ConsoleEnabled = false;
        var engine = new Engine(new RaylibBackend("Vireo Bench"), new ManualClock());
        engine.Start();
        Time.TargetFrameRate = 0;
        Build();
        for (int i = 0; i < 30; i++)
        {
            engine.Step(0.016f);
        }

        var (sources, destinations, colours, textureOf, textures) = Primitives(engine.DrawList);
        var direct = textures.Select(UploadCopy).ToArray();
        double engineBest = double.MaxValue, directBest = double.MaxValue;
        long allocated = 0;
        var watch = new Stopwatch();
        for (int round = 0; round < Rounds; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
            for (int f = 0; f < frames; f++)
            {
                engine.Step(0.016f);
            }

            engineBest = Math.Min(engineBest, watch.Elapsed.TotalMilliseconds / frames);
            allocated = Math.Max(allocated, GC.GetAllocatedBytesForCurrentThread() - before);

            watch.Restart();
            for (int f = 0; f < frames; f++)
            {
                Rl.BeginDrawing();
                Rl.ClearBackground(new Raylib_cs.Color(16, 24, 40, 255));
                for (int i = 0; i < sources.Length; i++)
                {
                    Rl.DrawTexturePro(direct[textureOf[i]], sources[i], destinations[i], Vector2.Zero, 0, colours[i]);
                }

                Rl.EndDrawing();
            }

            directBest = Math.Min(directBest, watch.Elapsed.TotalMilliseconds / frames);
        }

        foreach (var gpu in direct)
        {
            Rl.UnloadTexture(gpu);
        }

        engine.Shutdown();
        Console.WriteLine($"ui-frame: {sources.Length} quads and glyphs; engine frame {engineBest:F3} ms, direct Raylib {directBest:F3} ms, ratio {engineBest / directBest:F2} (goal <= 1.2); engine allocated {allocated / (double)frames:F1} bytes per frame (goal 0)");
        return 0;
    }

    private static void Build()
    {
        var texture = new Texture("Tile", 32, 32);
        for (int y = 0; y < 32; y++)
        {
            for (int x = 0; x < 32; x++)
            {
                texture.SetPixel(x, y, Vireo.Core.Color.FromBytes((byte)(x * 8), (byte)(y * 8), 200));
            }
        }

        var sprite = Sprite.FromTexture(texture);
        for (int c = 0; c < Canvases; c++)
        {
            var so = SceneObject.CreateUI("Canvas" + c);
            var canvas = so.AddComponent<Canvas>();
            canvas.SortingOrder = c;
            var scaler = so.AddComponent<CanvasScaler>();
            scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
            scaler.ReferenceResolution = new Vector2(1334, 750);
            scaler.MatchWidthOrHeight = 1;
            so.AddComponent<GraphicRaycaster>();
            for (int g = 0; g < GraphicsPerCanvas; g++)
            {
                var child = SceneObject.CreateUI("Image" + g);
                child.Transform.SetParent(so.Transform, false);
                var rt = (RectTransform)child.Transform;
                rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
                rt.SizeDelta = new Vector2(60, 40);
                rt.AnchoredPosition = new Vector2(40 + ((g % 10) * 120) + (c * 3), 40 + ((g / 10) * 130) + (c * 3));
                if (g % 10 == 9)
                {
                    var text = child.AddComponent<Text>();
                    text.Content = "分数 " + g;
                    text.FontSize = 18;
                    continue;
                }

                var image = child.AddComponent<Vireo.UI.Image>();
                image.Sprite = sprite;
                image.Color = Vireo.Core.Color.FromBytes(255, 255, 255, 220);
            }
        }
    }

    internal static (Rectangle[] Sources, Rectangle[] Destinations, Raylib_cs.Color[] Colours, int[] TextureOf, List<Texture> Textures) Primitives(DrawList list)
    {
        var textures = new List<Texture>();
        var textureOf = new int[list.Count];
        var sources = new Rectangle[list.Count];
        var destinations = new Rectangle[list.Count];
        var colours = new Raylib_cs.Color[list.Count];
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            sources[i] = new Rectangle(c.Source.X, c.Source.Y, c.Source.Width, c.Source.Height);
            destinations[i] = new Rectangle(c.Destination.X, c.Destination.Y, c.Destination.Width, c.Destination.Height);
            var (r, g, b, a) = c.Color.ToBytes();
            colours[i] = new Raylib_cs.Color(r, g, b, a);
            if (!textures.Contains(c.Texture!))
            {
                textures.Add(c.Texture!);
            }

            textureOf[i] = textures.IndexOf(c.Texture!);
        }

        return (sources, destinations, colours, textureOf, textures);
    }

    internal static unsafe Texture2D UploadCopy(Texture texture)
    {
        fixed (byte* pixels = texture.Pixels)
        {
            var image = new Raylib_cs.Image { Data = pixels, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var gpu = Rl.LoadTextureFromImage(image);
            Rl.SetTextureFilter(gpu, TextureFilter.Bilinear);
            return gpu;
        }
    }
}
