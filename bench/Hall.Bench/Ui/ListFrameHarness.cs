using System.Diagnostics;
using System.Numerics;

using KelpEngine.Frond;
using KelpEngine.PLink;

using Vireo.Core;
using Vireo.Platform;
using Vireo.Scene;
using Vireo.UI;

namespace Hall.Bench.Ui;

/// <summary>
/// A frame of a scrolling list view of 10,000 elements against one of 100, each in an engine of
/// its own (headless: layout, draw list and all), the content moved every frame over the same
/// stretch, as a ratio (goal at most 1.2: the frame costs what is visible, not the list's
/// length), and the bytes a scrolling frame allocates (goal 0). Rounds alternate the two lists
/// and the ratio of each pair is printed as min / median / max.
/// Usage: harness list-frame [frames per round]
/// </summary>
public sealed class ListFrameHarness : IHarness
{
    private const int Rounds = 7;
    private const float Travel = 6000f;
    private const float StepPerFrame = 37f;

    public string Name => "list-frame";

    public string Compares => "a scrolling frame of an optimised list view of 10,000 elements against one of 100, headless; bytes allocated per scrolling frame";

    public int Run(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 5000;
        Vireo.Core.Debug.ConsoleEnabled = false;

        // The rows' texts are laid out with real glyphs, as in the window.
        Vireo.Raylib.RaylibMedia.Install();
        var ratios = new List<double>();
        double longMs = 0, shortMs = 0;
        long longBytes = 0, shortBytes = 0;
        int longItems = 0, shortItems = 0;
        for (int round = 0; round < Rounds; round++)
        {
            // The order alternates so that neither list always runs on a warmer machine.
            var first = Measure(round % 2 == 0 ? 10000 : 100, frames);
            var second = Measure(round % 2 == 0 ? 100 : 10000, frames);
            var (big, small) = round % 2 == 0 ? (first, second) : (second, first);
            ratios.Add(big.Ms / small.Ms);
            longMs += big.Ms / Rounds;
            shortMs += small.Ms / Rounds;
            longBytes = Math.Max(longBytes, big.Bytes);
            shortBytes = Math.Max(shortBytes, small.Bytes);
            longItems = big.Items;
            shortItems = small.Items;
        }

        Console.WriteLine($"list-frame: 10,000 elements {longMs * 1000:F1} us a frame ({longItems} items made), 100 elements {shortMs * 1000:F1} us a frame ({shortItems} items made)");
        RatioSpread.Print("list-frame: ratio 10,000 / 100", ratios, 1.2);
        Console.WriteLine($"list-frame: most bytes allocated in a round of {frames} scrolling frames: 10,000 elements {longBytes}, 100 elements {shortBytes} (goal 0)");
        return 0;
    }

    private static (double Ms, long Bytes, int Items) Measure(int amount, int frames)
    {
        var engine = Engine.CreateHeadless(out _, out _);
        try
        {
            var (list, content) = Build(amount);
            engine.Step(0.016f);

            // Warm-up: one pass over the whole stretch, so every item the scrolling needs exists.
            float y = 0, direction = 1;
            for (int i = 0; i < (int)(2 * Travel / StepPerFrame) + 10; i++)
            {
                Scroll(content, ref y, ref direction);
                engine.Step(0.016f);
            }

            long started = Stopwatch.GetTimestamp();
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++)
            {
                Scroll(content, ref y, ref direction);
                engine.Step(0.016f);
            }

            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            double ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            return (ms / frames, bytes, list.ItemsInUse + list.ItemsPooled);
        }
        finally
        {
            engine.Shutdown();
        }
    }

    // Back and forth over the same stretch for both lists, so each frame brings rows in and out.
    private static void Scroll(RectTransform content, ref float y, ref float direction)
    {
        y += direction * StepPerFrame;
        if (y > Travel || y < 0)
        {
            direction = -direction;
            y = Math.Clamp(y, 0, Travel);
        }

        content.AnchoredPosition = new Vector2(0, y);
    }

    // A list of rows 300 × 64, 8 apart, in a 310 × 460 view; each row shows its title, made once.
    private static (UIListView List, RectTransform Content) Build(int amount)
    {
        var titles = new string[amount];
        for (int i = 0; i < amount; i++)
        {
            titles[i] = "游戏 " + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        var canvas = SceneObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        var listObject = Child(canvas, "List", new Vector2(310, 460));
        var view = Child(listObject, "ScrollView", new Vector2(310, 460));
        view.AddComponent<Vireo.UI.Image>().Color = new Vireo.Core.Color(0, 0, 0, 0.5f);
        view.AddComponent<RectMask>();
        var scroll = view.AddComponent<ScrollRect>();
        var content = Child(view, "Content", new Vector2(310, 460));
        scroll.Content = (RectTransform)content.Transform;
        var row = Child(content, "Row", new Vector2(300, 64));
        row.AddComponent<Vireo.UI.Image>().Color = new Vireo.Core.Color(0.3f, 0.1f, 0.4f, 1f);
        var titleObject = Child(row, "Title", new Vector2(200, 40));
        var title = titleObject.AddComponent<Text>();
        title.FontSize = 24;
        var link = row.AddComponent<PrefabLink>();
        link.Elements = [new PrefabElement { Component = title, Name = "title" }];
        row.AddComponent<UIListViewItem>();

        var list = listObject.AddComponent<UIListView>();
        list.m_listType = UIListViewType.Vertical;
        list.m_useOptimized = true;
        list.m_elementSpacing = new Vector2(0, 8);
        list.m_scrollExternal = true;
        list.Initialize(null);
        list.OnEnableItemHandler = item => ((Text)item.PLink!.GetCacheComponent(0)!).Content = titles[item.m_index];
        list.SetElementAmount(amount);
        return (list, (RectTransform)content.Transform);
    }

    private static SceneObject Child(SceneObject parent, string name, Vector2 size)
    {
        var so = SceneObject.CreateUI(name);
        so.Transform.SetParent(parent.Transform, false);
        var rt = (RectTransform)so.Transform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = size;
        return so;
    }
}
