/*
 * Covers how UIParticle places particle renderers just above their form and shrinks them on narrow
 * screens, and how UISafeArea turns a safe rectangle into panel anchors. Effect builds the
 * particle children under a holder; the widget then collects them, either when its form opens or
 * through a direct Initialize(null). Screen is shared static state, so the cases that resize it
 * put the old size back in a finally block.
 */
using System.Numerics;
using KelpEngine.Frond;
using TestPeers;
using Vireo.Core;
using Vireo.Drawing;
using Vireo.Scene;
using Vireo.UI;

namespace KelpEngine.Tests.Ui;

/// <summary>The particle widget inside forms, and the safe-area panel.</summary>
public sealed class ParticleWidgetTests : FormTest
{
    [Fact]
    public void TheEffectDrawsOneAboveItsFormAndBelowAHigherForm()
    {
        var form = NewForm("UI/Sparkles", UIFormPriority.Priority3);
        Rect(form, "Back", Vector2.Zero, new Vector2(50, 50)).AddComponent<Image>().Color = UiTree.Tag(1);
        var holder = Rect(form, "Effect", new Vector2(20, 20), Vector2.One);
        var widget = holder.AddComponent<UIParticle>();
        // The colours carry tags 1, 7 and 2 for back image, particles and higher form, which lets
        // the drawn quads be told apart afterwards.
        var system = Effect(holder, "Sparkle", UiTree.Tag(7));
        Root.OpenForm(form, true);
        var higher = NewForm("UI/Above", UIFormPriority.Priority4);
        Rect(higher, "Cover", Vector2.Zero, new Vector2(10, 10)).AddComponent<Image>().Color = UiTree.Tag(2);
        Root.OpenForm(higher, true);
        // Runs the system 0.35 s ahead so that there are particles to draw in the next step.
        system.Simulate(0.35f);
        Step();

        var renderer = system.GetComponent<ParticleSystemRenderer>()!;
        Assert.InRange(form.GetSortingOrder(), 3000, 3099);
        Assert.Equal(form.GetSortingOrder() + 1, renderer.SortingOrder);
        var tags = UiTree.QuadTags(Backend).Where(t => t is 1 or 2 or 7).ToList();
        // Without this the order check below would also pass with no particle drawn at all.
        Assert.True(system.ParticleCount > 0);
        // One quad per particle, all between the two images: with three particles the tags would
        // read 1, 7, 7, 7, 2.
        Assert.Equal([1, .. Enumerable.Repeat(7, system.ParticleCount), 2], tags);

        // The widget adds one to the order it is given, so 3000 puts the renderer at 3001.
        widget.SetSortingOrder(3000);
        Assert.Equal(3001, renderer.SortingOrder);
    }

    [Fact]
    public void ClosingForgetsTheRenderersAndAppearingCountsThemAgainOnce()
    {
        var holder = new SceneObject("Effect");
        var widget = holder.AddComponent<UIParticle>();
        Effect(holder, "A", Color.White);
        Effect(holder, "B", Color.White);
        var nested = Effect(holder, "C", Color.White);
        // D hangs below C and not below the holder, so a count of 4 shows that the search goes
        // deeper than direct children.
        Effect(nested.SceneObject, "D", Color.White);
        widget.Initialize(null);
        Assert.Equal(4, widget.RendererCount);
        Assert.Null(widget.CachedAsset);

        widget.OnClose();
        Assert.Equal(0, widget.RendererCount);
        widget.OnAppear();
        // The second call must not add the same renderers again, which would give 8.
        widget.OnAppear();
        Assert.Equal(4, widget.RendererCount);
        widget.SetSortingOrder(100);
        Assert.All(holder.GetComponentsInChildren<ParticleSystemRenderer>(), r => Assert.Equal(101, r.SortingOrder));
    }

    [Fact]
    public void ATwentyFirstRendererIsLeftOutWithAWarning()
    {
        var holder = new SceneObject("Effect");
        var widget = holder.AddComponent<UIParticle>();
        // One more than the 20 renderers the widget takes; P20 comes last, so it is the one left
        // over and keeps sorting order 0.
        var systems = Enumerable.Range(0, 21).Select(i => Effect(holder, "P" + i, Color.White)).ToList();
        widget.Initialize(null);
        widget.SetSortingOrder(10);

        Assert.Equal(20, widget.RendererCount);
        Assert.All(systems.Take(20), s => Assert.Equal(11, s.GetComponent<ParticleSystemRenderer>()!.SortingOrder));
        Assert.Equal(0, systems[20].GetComponent<ParticleSystemRenderer>()!.SortingOrder);
        Assert.Single(Console, e => e.Severity == LogSeverity.Warning && e.Message.Contains("P20 is left out", StringComparison.Ordinal));
    }

    /// <summary>
    /// Only a width to height ratio below 1334/750 (about 1.779) shrinks. 1024 by 768 gives 1.333 /
    /// 1.779, about 0.75; a wider screen and the reference itself keep factor 1.
    /// </summary>
    [Theory]
    [InlineData(1024, 768, true)]
    [InlineData(2520, 1080, false)]
    [InlineData(1334, 750, false)]
    public void OnScreensNarrowerThanTheReferenceTheSystemsShrink(int width, int height, bool shrinks)
    {
        var old = (Screen.Width, Screen.Height);
        (Screen.Width, Screen.Height) = (width, height);
        try
        {
            var holder = new SceneObject("Effect");
            var widget = holder.AddComponent<UIParticle>();
            var active = Effect(holder, "On", Color.White);
            // A scale other than one shows that the factor multiplies what is there: 2 becomes
            // about 1.5, not 0.75.
            active.Transform.LocalScale = new Vector3(2, 2, 2);
            var hidden = Effect(holder, "Off", Color.White);
            // Switched off before Initialize, as inactive systems have to be scaled too.
            hidden.SceneObject.SetActive(false);
            widget.Initialize(null);

            float factor = shrinks ? ((float)width / height) / (1334f / 750f) : 1f;
            // Vectors are compared exactly, so the expected factor must round just as the widget's
            // own does.
            Assert.Equal(new Vector3(2, 2, 2) * factor, active.Transform.LocalScale);
            Assert.Equal(Vector3.One * factor, hidden.Transform.LocalScale);
        }
        finally
        {
            (Screen.Width, Screen.Height) = old;
        }
    }

    [Fact]
    public void TheSafePanelCoversTheWindowFollowsResizesAndSkipsAWindowOfNoSize()
    {
        var old = (Screen.Width, Screen.Height);
        try
        {
            var canvas = SceneObject.CreateUI("Safe").AddComponent<Canvas>();
            var panel = (RectTransform)UiTree.Rect(canvas, "Panel", Vector2.Zero, Vector2.One).Transform;
            var safe = canvas.SceneObject.AddComponent<UISafeArea>();
            safe.Panel = panel;
            Step();
            Assert.Equal(new Rect(0, 0, Screen.Width, Screen.Height), safe.LastSafeArea);
            Assert.Equal((Vector2.Zero, Vector2.One), (panel.AnchorMin, panel.AnchorMax));

            // The anchors are the rectangle's edges as shares of a 1280 by 720 window: 128/1280
            // and 72/720 give 0.1, (128 + 1024)/1280 and (72 + 576)/720 give 0.9.
            safe.ApplySafeArea(new Rect(128, 72, 1024, 576));
            Assert.Equal((new Vector2(0.1f, 0.1f), new Vector2(0.9f, 0.9f)), (panel.AnchorMin, panel.AnchorMax));

            (Screen.Width, Screen.Height) = (0, 0);
            // With no window size there is nothing to divide by, so both the per-frame path and
            // the direct call must leave the last anchors in place.
            Step();
            safe.ApplySafeArea(new Rect(0, 0, 0, 0));
            Assert.Equal((new Vector2(0.1f, 0.1f), new Vector2(0.9f, 0.9f)), (panel.AnchorMin, panel.AnchorMax));

            (Screen.Width, Screen.Height) = (800, 600);
            // A usable size is picked up again by stepping alone, with no call to ApplySafeArea.
            Step();
            Assert.Equal(new Rect(0, 0, 800, 600), safe.LastSafeArea);
            Assert.Equal((Vector2.Zero, Vector2.One), (panel.AnchorMin, panel.AnchorMax));
        }
        finally
        {
            (Screen.Width, Screen.Height) = old;
        }
    }

    /// <summary>
    /// Adds a child with a particle system and its renderer. The local transform is kept on
    /// parenting, so the scale starts at one, and a start speed of zero gives the particles no push
    /// of their own.
    /// </summary>
    private static ParticleSystem Effect(SceneObject parent, string name, Color color)
    {
        var so = new SceneObject(name);
        so.Layer = parent.Layer;
        so.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var system = so.AddComponent<ParticleSystem>();
        system.Main.StartColor = color;
        system.Main.StartSpeed = 0;
        system.Main.StartSize = 4;
        so.AddComponent<ParticleSystemRenderer>();
        return system;
    }
}
