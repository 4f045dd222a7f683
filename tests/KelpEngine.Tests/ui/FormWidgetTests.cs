/*
 * Checks how a form finds its widgets when it opens, what it passes on to them, how it looks up
 * its element table, and how a depth control derives sorting orders from its form. Widgets that a
 * form is to gather are added before it is opened, since gathering happens at that point. Probe
 * counts the calls a widget receives, and the tests read those counts after opening, stepping or
 * closing. The element table test needs no opening and reads the form directly.
 */
using System.Numerics;

using KelpEngine.Frond;

using Vireo.Drawing;
using Vireo.Scene;
using Vireo.UI;

namespace KelpEngine.Tests.Ui;

/// <summary>The widgets a form gathers at its first open, what it tells them, its element table and the depth control.</summary>
public sealed class FormWidgetTests : FormTest
{
    [Fact]
    public void AFormGathersAtMostAHundredWidgetsAndTellsOnlyThose()
    {
        var form = NewForm("UI/Many");
        var widgets = new List<Probe>();
        for (int i = 0; i < 120; i++)
        {
            var child = Rect(form, "W" + i, Vector2.Zero, Vector2.One);
            widgets.Add(child.AddComponent<Probe>());
        }

        Root.OpenForm(form, true);
        Step();
        Root.CloseForm(form);

        Assert.Equal(100, form.Widgets!.Count);
        // The close call has arrived by the time CloseForm returns, as no step lies between the
        // close and this check.
        Assert.All(widgets.Take(100), w => Assert.Equal((1, 1, 1), (w.Inits, w.Appears, w.Closes)));
        Assert.All(widgets.Take(100), w => Assert.Same(form, w.BelongedForm));
        // The last 20 of the 120 widgets keep Probe's starting values; an order of -1 shows that
        // SetSortingOrder never reached them.
        Assert.All(widgets.Skip(100), w => Assert.Equal((0, 0, 0, -1), (w.Inits, w.Appears, w.Closes, w.LastOrder)));
        Assert.Equal(form.GetSortingOrder(), widgets[99].LastOrder);
    }

    [Fact]
    public void WidgetsAreGatheredRootFirstThenDepthFirstIncludingInactiveObjects()
    {
        var form = NewForm("UI/Order");
        var own = form.SceneObject.AddComponent<Probe>();
        var a = Rect(form, "A", Vector2.Zero, Vector2.One);
        var a1 = Rect(a.Transform, "A1", Vector2.Zero, Vector2.One);
        var b = Rect(form, "B", Vector2.Zero, Vector2.One);
        a1.SetActive(false);
        // The array is the expected order: the form's own widget, A, then A1 inside A, and only
        // then A's sibling B. A1 is inactive, so a search that skips inactive objects would lose
        // its probe.
        var probes = new[] { own, a.AddComponent<Probe>(), a1.AddComponent<Probe>(), b.AddComponent<Probe>() };

        Root.OpenForm(form, true);

        Assert.Equal(probes, Enumerable.Range(0, form.Widgets!.Count).Select(i => form.Widgets[i]));
    }

    [Fact]
    public void OfTwoWidgetsOnOneObjectTheFormGathersTheFirstAndInitializeComponentBoth()
    {
        var form = NewForm("UI/Two");
        var holder = Rect(form, "Holder", Vector2.Zero, Vector2.One);
        var first = holder.AddComponent<Probe>();
        var second = holder.AddComponent<Probe>();
        Root.OpenForm(form, true);

        Assert.Equal((1, 0), (first.Inits, second.Inits));
        Assert.Null(second.BelongedForm);

        // Content made at run time is set up by the widget that makes it.
        var made = Rect(form, "Made", Vector2.Zero, Vector2.One);
        var madeChild = Rect(made.Transform, "MadeChild", Vector2.Zero, Vector2.One);
        var m1 = made.AddComponent<Probe>();
        var m2 = made.AddComponent<Probe>();
        var m3 = madeChild.AddComponent<Probe>();
        // Unlike the gathering at open, InitializeComponent reaches both widgets on the holder:
        // first goes from 1 call to 2, second from 0 to 1. On made it also reaches the widget of
        // the child object.
        first.InitializeComponent(holder);
        first.InitializeComponent(made);

        // Initialising again leaves the first form in place.
        Assert.Equal((2, 1), (first.Inits, second.Inits));
        Assert.Same(form, second.BelongedForm);
        Assert.All([m1, m2, m3], p => Assert.Same(form, p.BelongedForm));
        Assert.DoesNotContain(m1, form.Widgets!);
    }

    [Fact]
    public void ADepthControlKeepsItsCanvasOneAboveItsForm()
    {
        Root.OpenForm(NewForm("UI/Bottom"), true);
        Root.OpenForm(NewForm("UI/Middle"), true);
        var form = NewForm("UI/Depth", UIFormPriority.Priority2);
        var holder = Rect(form, "Effect", Vector2.Zero, Vector2.One);
        holder.AddComponent<UIDepthCtr>();
        Root.OpenForm(form, true);
        Step();

        // Third of three open forms at Priority2: 2000 for the priority plus 3 x 10 for the place.
        // The control's canvas then gets 2030 + 1.
        Assert.Equal(2030, form.GetSortingOrder());
        var canvas = holder.GetComponent<Canvas>()!;
        Assert.True(canvas.OverrideSorting);
        Assert.Equal(2031, canvas.SortingOrder);
        Assert.NotNull(holder.GetComponent<GraphicRaycaster>());

        form.SetPriority(UIFormPriority.Priority1);
        // With the bottom form gone this form is second, so Priority1 gives 1000 + 2 x 10 = 1020,
        // and the canvas has to follow to 1021.
        Root.CloseForm(Root.GetForm("UI/Bottom"));
        Step(2);

        Assert.Equal(1020, form.GetSortingOrder());
        Assert.Equal(1021, canvas.SortingOrder);
    }

    [Fact]
    public void ADepthControlOfRenderersSetsTheActiveOnesAndOnEnableCatchesUp()
    {
        var form = NewForm("UI/Renderers");
        var holder = Rect(form, "Particles", Vector2.Zero, Vector2.One);
        var depth = holder.AddComponent<UIDepthCtr>();
        depth.IsUI = false;
        depth.SortOffset = 5;
        var near = holder.AddComponent<Renderer>();
        var child = Rect(holder.Transform, "Child", Vector2.Zero, Vector2.One);
        var below = child.AddComponent<Renderer>();
        var off = Rect(holder.Transform, "Off", Vector2.Zero, Vector2.One);
        var inactive = off.AddComponent<Renderer>();
        off.SetActive(false);
        Root.OpenForm(form, true);

        // The only open form, with no priority passed, has order 10, and SortOffset adds 5. The
        // renderer on the inactive object is passed over and stays at 0.
        Assert.Equal((15, 15, 0), (near.SortingOrder, below.SortingOrder, inactive.SortingOrder));
        Assert.Null(holder.GetComponent<Canvas>());

        form.SetPriority(UIFormPriority.Priority3);
        depth.Enabled = false;
        // Zeroed while the control is disabled, so the 3015 below (3010 + 5) can only come from
        // enabling it again.
        near.SortingOrder = 0;
        depth.Enabled = true;
        Assert.Equal(3015, near.SortingOrder);
    }

    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    public void TheElementTableGivesItsComponentsAndNothingOutsideIt(int index, bool found)
    {
        var form = NewForm("UI/Table");
        var label = Rect(form, "Label", Vector2.Zero, Vector2.One);
        var image = label.AddComponent<Image>();
        // Index 0 is a full entry, index 1 exists but has no component, and -1 and 2 lie outside
        // the table; those three must give null instead of throwing.
        form.Elements = [new UIFormLink.UIElement { Component = label.Transform, Name = "label" }, new UIFormLink.UIElement { Name = "empty" }];

        Assert.Equal(found ? label.Transform : null, form.GetCacheComponent(index));
        // The entry holds the transform; a type name finds another component on the same object,
        // here the image.
        Assert.Equal(found ? image : null, form.GetCacheComponent(index, "Image"));
        Assert.Equal(found ? label.Transform : null, form.GetCacheTransform(index));
        Assert.Equal(found ? label : null, form.GetCacheGameObject(index));
        Assert.Null(form.GetCacheComponent(index, "Text"));
    }

    [Fact]
    public void AWidgetKeepsItsFirstFormAndForgetsItWhenDestroyed()
    {
        var form = NewForm("UI/First");
        var widget = Rect(form, "W", Vector2.Zero, Vector2.One).AddComponent<Probe>();
        Root.OpenForm(form, true);
        var other = NewForm("UI/Other");
        widget.Initialize(other);

        Assert.Same(form, widget.BelongedForm);
        EngineObject.DestroyImmediate(widget);
        Assert.Null(widget.BelongedForm);
    }

    private sealed class Probe : UIComponent
    {
        public int Inits { get; private set; }

        public int Appears { get; private set; }

        public int Closes { get; private set; }

        /// <summary>
        /// Starts at -1 so that a widget never given an order differs from one given 0.
        /// </summary>
        public int LastOrder { get; private set; } = -1;

        /// <summary>
        /// Counts each call, even one where the base keeps the form it already has; the base call
        /// is what sets BelongedForm.
        /// </summary>
        public override void Initialize(UIForm? form)
        {
            Inits++;
            base.Initialize(form);
        }

        public override void OnAppear() => Appears++;

        public override void OnClose() => Closes++;

        public override void SetSortingOrder(int sortingOrder) => LastOrder = sortingOrder;
    }
}
