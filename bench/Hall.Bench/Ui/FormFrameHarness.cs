/*
 * Builds a user interface of overlapping forms, steps the engine over it frame after frame and
 * prints its cost beside that of direct drawing. Run creates the engine and has Build make the
 * forms, then hands Frame as a callback to two DirectDrawComparison measurements, one of whole
 * frames and one of the CPU side. The FrondRoot singleton is shared state: Build opens the forms
 * in it, RootPump forwards engine updates to it, and Run destroys it before the engine shuts down.
 */
using System.Numerics;

using Hall.Bench.Drawing;

using KelpEngine.Base;
using KelpEngine.Frond;

using Vireo.Core;
using Vireo.Media;
using Vireo.Platform;
using Vireo.Raylib;
using Vireo.Scene;
using Vireo.UI;

namespace Hall.Bench.Ui;

/// <summary>
/// A frame of 20 forms × 50 widgets opened through the form root (its pass, layout, draw list,
/// backend) against the same textured quads and glyphs drawn by direct Raylib calls in the same
/// window, as a ratio (goal at most 1.2), and the bytes the engine's frame allocates (goal 0).
/// Every frame one form changes priority, so the root sorts, renumbers, hides and masks input
/// in each frame measured. Needs a display: run it under xvfb-run. Usage: harness form-frame [frames per round]
/// </summary>
public sealed class FormFrameHarness : IHarness
{
    private const int Forms = 20;
    private const int WidgetsPerForm = 50;
    private const int Rounds = 5;

    public string Name => "form-frame";

    public string Compares => "a frame of 20 forms x 50 widgets through the form root and the engine, re-sorted every frame, against the same quads and glyphs by direct Raylib calls, in one window; bytes allocated per frame";

    public int Run(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 300;
        // Checked before an engine or window is created, so returning 2 leaves nothing to clean
        // up.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("form-frame needs a display: run it under xvfb-run");
            return 2;
        }

        Vireo.Core.Debug.ConsoleEnabled = false;
        var engine = new Engine(new RaylibBackend("Vireo Bench"), new ManualClock());
        engine.Start();
        Time.TargetFrameRate = 0;
        var forms = Build();
        // Thirty unmeasured frames change each form's priority at least once: forms 0 to 9 twice,
        // the other ten once.
        for (int i = 0; i < 30; i++)
        {
            Frame(engine, forms, i);
        }

        var (engineMs, directMs, ratios, bytesPerFrame, quads) = DirectDrawComparison.Measure(engine, frames, Rounds, frame => Frame(engine, forms, frame), 30);
        // With 300 frames the last argument is 30 + 300 × 5 = 1530: the warm-up plus the first
        // measurement's rounds.
        var (engineCpuMs, directCpuMs, cpuRatios, _, _) = DirectDrawComparison.MeasureCpuSide(engine, frames, Rounds, frame => Frame(engine, forms, frame), 30 + (frames * Rounds));

        // The count is read while the root still exists, because the report is printed after its
        // destruction. No engine step may follow, as RootPump would call GetInstance again.
        int listed = FrondRoot.GetInstance().GetForms()!.Count;
        FrondRoot.DestroyInstance();
        engine.Shutdown();
        Console.WriteLine($"form-frame: {listed} forms, {quads} quads and glyphs; engine frame {engineMs:F3} ms, direct Raylib {directMs:F3} ms, ratio {engineMs / directMs:F2} (goal <= 1.2); engine allocated {bytesPerFrame:F1} bytes per frame (goal 0)");
        Console.WriteLine($"form-frame: CPU side (the same widgets a few pixels each): engine {engineCpuMs:F3} ms, direct Raylib {directCpuMs:F3} ms, ratio {engineCpuMs / directCpuMs:F2}");
        RatioSpread.Print("form-frame, engine / direct Raylib", ratios, 1.2);
        RatioSpread.Print("form-frame CPU side, engine / direct Raylib", cpuRatios, null);
        return 0;
    }

    // One form moves between the two lowest bands, so the next pass sorts the list again.
    private static void Frame(Engine engine, UIForm[] forms, int frame)
    {
        // Frames 0, 20 and 40 all pick form 0, so a form changes band once in 20 frames and is
        // back where it was after 40.
        var form = forms[frame % Forms];
        form.SetPriority(form.ShowPriority == UIFormPriority.Priority0 ? UIFormPriority.Priority1 : UIFormPriority.Priority0);
        engine.Step(0.016f);
    }

    private static UIForm[] Build()
    {
        KelpLog.LogLevel = KelpLog.Type.None;
        new SceneObject("Pump").AddComponent<RootPump>();
        var root = FrondRoot.GetInstance();

        var sprite = DirectDrawComparison.TileSprite();
        var forms = new UIForm[Forms];
        for (int c = 0; c < Forms; c++)
        {
            var so = SceneObject.CreateUI("Form" + c);
            so.SetActive(false);
            // Set before the widgets are made, since each copies its layer from here.
            so.Layer = FrondRoot.Const_FormCameraMaskLayer;
            so.AddComponent<Canvas>();
            so.AddComponent<CanvasScaler>().UiScaleMode = ScaleMode.ScaleWithScreenSize;
            so.AddComponent<GraphicRaycaster>();
            var form = so.AddComponent<UIForm>();
            form.FormPath = "UI/Form" + c;
            for (int g = 0; g < WidgetsPerForm; g++)
            {
                var child = SceneObject.CreateUI("Widget" + g);
                child.Layer = so.Layer;
                child.Transform.SetParent(so.Transform, false);
                var rt = (RectTransform)child.Transform;
                rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
                rt.SizeDelta = new Vector2(60, 40);
                // Ten columns 120 apart and five rows 130 apart, with each form shifted by 3 both
                // ways. Widget 23 of form 2 lands at x = 40 + 360 + 6 = 406, y = 40 + 260 + 6 =
                // 306.
                rt.AnchoredPosition = new Vector2(40 + ((g % 10) * 120) + (c * 3), 40 + ((g / 10) * 130) + (c * 3));
                child.AddComponent<UIComponent>();
                // Widgets 9, 19, 29, 39 and 49 are texts, which makes 5 texts and 45 images a
                // form, 100 and 900 in all.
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

            // Keeps the form that OpenForm returns, as that is the one Frame changes later.
            forms[c] = root.OpenForm(form, true)!;
        }

        return forms;
    }

    /// <summary>
    /// Without this component in the scene, engine steps would not reach the root's CustomUpdate
    /// and CustomLateUpdate, as nothing else here calls them.
    /// </summary>
    private sealed class RootPump : Behaviour
    {
        protected override void Update() => FrondRoot.GetInstance().CustomUpdate();

        protected override void LateUpdate() => FrondRoot.GetInstance().CustomLateUpdate();
    }
}
