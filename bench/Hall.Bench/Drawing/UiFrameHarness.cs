/*
 * Times a screen full of UI against direct drawing of the same graphics and prints the ratios. Run
 * starts the engine, lets Build create the canvases and steps through some unmeasured frames, then
 * hands the running engine to DirectDrawComparison twice, once for the whole frame and once for
 * the CPU side. Both measurements step the engine through the callback they are given, so it is
 * shut down only after the second. RatioSpread then prints the spread of each set of ratios.
 */
using System.Numerics;

using Vireo.Core;
using Vireo.Media;
using Vireo.Platform;
using Vireo.Raylib;
using Vireo.Scene;
using Vireo.UI;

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
        // Unmeasured frames, so that first-use work such as JIT compilation and the first layout
        // of the new canvases stays out of the results.
        for (int i = 0; i < 30; i++)
        {
            engine.Step(0.016f);
        }

        var (engineMs, directMs, ratios, bytesPerFrame, quads) = DirectDrawComparison.Measure(engine, frames, Rounds, _ => engine.Step(0.016f), 0);
        // The second measurement draws the graphics only a few pixels large, which leaves little
        // pixel filling and lets the cost of preparing the draws stand out. Its byte and quad
        // counts are dropped, as the first measurement reports them.
        var (engineCpuMs, directCpuMs, cpuRatios, _, _) = DirectDrawComparison.MeasureCpuSide(engine, frames, Rounds, _ => engine.Step(0.016f), 0);
        engine.Shutdown();
        Console.WriteLine($"ui-frame: {quads} quads and glyphs; engine frame {engineMs:F3} ms, direct Raylib {directMs:F3} ms, ratio {engineMs / directMs:F2} (goal <= 1.2); engine allocated {bytesPerFrame:F1} bytes per frame (goal 0)");
        Console.WriteLine($"ui-frame: CPU side (the same graphics a few pixels each): engine {engineCpuMs:F3} ms, direct Raylib {directCpuMs:F3} ms, ratio {engineCpuMs / directCpuMs:F2}");
        RatioSpread.Print("ui-frame, engine / direct Raylib", ratios, 1.2);
        // The CPU side has no goal to be held against, hence null where the full frame passes 1.2.
        RatioSpread.Print("ui-frame CPU side, engine / direct Raylib", cpuRatios, null);
        return 0;
    }

    /// <summary>
    /// Makes 1,000 graphics in all: each canvas holds 45 images and 5 texts. The printed count of
    /// quads and glyphs can differ from that, as a text is drawn as several glyphs.
    /// </summary>
    private static void Build()
    {
        var sprite = DirectDrawComparison.TileSprite();
        for (int c = 0; c < Canvases; c++)
        {
            var so = SceneObject.CreateUI("Canvas" + c);
            var canvas = so.AddComponent<Canvas>();
            // The canvases lie almost on top of each other, so each gets its own order, from 0 to
            // 19.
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
                // The cast relies on CreateUI giving the object a RectTransform; any other
                // transform would throw here.
                var rt = (RectTransform)child.Transform;
                rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
                rt.SizeDelta = new Vector2(60, 40);
                // Ten columns by five rows from the lower left corner, each canvas moved 3 units
                // further. The last graphic of the last canvas is at (1177, 617): 40 + 9 * 120 +
                // 57 and 40 + 4 * 130 + 57, within the 1334 by 750 reference size.
                rt.AnchoredPosition = new Vector2(40 + ((g % 10) * 120) + (c * 3), 40 + ((g / 10) * 130) + (c * 3));
                // The last column, 9, 19, 29, 39 and 49, holds the texts; skipping the rest of the
                // loop leaves each child with a single graphic.
                if (g % 10 == 9)
                {
                    var text = child.AddComponent<Text>();
                    text.Content = "分数 " + g;
                    text.FontSize = 18;
                    continue;
                }

                var image = child.AddComponent<Vireo.UI.Image>();
                image.Sprite = sprite;
                // An alpha of 220 makes the images slightly see-through, so overlapping canvases
                // have to be blended.
                image.Color = Vireo.Core.Color.FromBytes(255, 255, 255, 220);
            }
        }
    }
}
