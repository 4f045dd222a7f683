/*
 * Builds forms through the FormTest helpers, runs a frame with Step and reads back what the
 * recording backend was told to draw. Most cases give each image a numeric tag, so the order of
 * forms and their children becomes a list of numbers from QuadTags; the mask case reads the raw
 * draw commands instead. Expected lists run from the bottom of the screen stack to the top.
 */
using System.Numerics;

using KelpEngine.Frond;

using Vireo.Core;
using Vireo.Drawing;
using Vireo.Scene;
using Vireo.UI;

namespace KelpEngine.Tests.Ui;

/// <summary>What the frame draws for the listed forms: their order, hidden forms, depth controls and clipping.</summary>
public sealed class FormDrawTests : FormTest
{
    [Fact]
    public void FormsDrawByTheirSortingOrdersWithOverlaysLast()
    {
        // The overlay is opened first and still draws last, so its place comes from having no
        // camera and not from its open order.
        var overlay = Open("UI/Overlay", camera: false);
        var high = Open("UI/High", UIFormPriority.Priority3);
        var low = Open("UI/Low");
        var lowAbove = Open("UI/LowAbove");
        int tag = 1;
        foreach (var form in new[] { overlay, high, low, lowAbove })
        {
            Image(form, "Panel", Vector2.Zero, new Vector2(10, 10), Tag(tag++));
        }

        Step();
        Assert.Equal([3, 4, 2, 1], QuadTags());

        // A form hidden under a hiding form draws nothing; the camera sees only the form layer.
        lowAbove.IsHideUnderForms = true;
        lowAbove.SetPriority(UIFormPriority.Priority5);
        var elsewhere = Open("UI/Elsewhere", UIFormPriority.Priority6);
        // The layer changes before the image is added because Rect copies the parent's layer to
        // the child, which puts the panel on layer 0 as well.
        elsewhere.SceneObject.Layer = 0;
        Image(elsewhere, "Panel", Vector2.Zero, new Vector2(10, 10), Tag(9));
        Step();
        Assert.Equal([4, 1], QuadTags());
    }

    [Fact]
    public void ADepthControlDrawsAboveItsFormAndBelowTheNextForm()
    {
        var bottom = NewForm("UI/Bottom");
        Image(bottom, "Back", Vector2.Zero, new Vector2(10, 10), Tag(1));
        var effect = Image(bottom, "Effect", Vector2.Zero, new Vector2(10, 10), Tag(2));
        // The first form opened sorts at 10 and the next at 20. An offset of 5 puts the effect at
        // 15, after its sibling Front and before Top.
        effect.SceneObject.AddComponent<UIDepthCtr>().SortOffset = 5;
        Image(bottom, "Front", Vector2.Zero, new Vector2(10, 10), Tag(3));
        Root.OpenForm(bottom, true);
        var top = Open("UI/Top");
        Image(top, "Top", Vector2.Zero, new Vector2(10, 10), Tag(4));
        Step();

        Assert.Equal(15, effect.GetComponent<Canvas>()!.SortingOrder);
        Assert.Equal([1, 3, 2, 4], QuadTags());
    }

    [Fact]
    public void AMaskInAFormClipsWhatLiesBelowIt()
    {
        var form = Open("UI/Masked", camera: false);
        // With a constant pixel size one canvas unit is one screen pixel, so the rectangles below
        // can be worked out by hand.
        form.GetComponent<CanvasScaler>()!.UiScaleMode = ScaleMode.ConstantPixelSize;
        var mask = Rect(form, "Mask", new Vector2(100, 100), new Vector2(50, 50));
        mask.AddComponent<RectMask>();
        Image(mask.Transform, "Inside", new Vector2(-20, -20), new Vector2(200, 200), Tag(5));
        Step();

        var commands = new List<DrawCommand>();
        for (int i = 0; i < Backend.LastFrame.Count; i++)
        {
            commands.Add(Backend.LastFrame[i]);
        }

        Assert.Equal([DrawKind.ClipBegin, DrawKind.Quad, DrawKind.ClipEnd], commands.Select(c => c.Kind));
        // Destinations count y from the top of the 720 pixel screen while corners are given from
        // the bottom: the mask's upper edge is 100 + 50, hence 720 - 150.
        Assert.Equal(new Rect(100, 720 - 150, 50, 50), commands[0].Destination);
        // The child starts at 100 - 20 = 80 on both axes and ends at 280. The quad keeps its full
        // size; the clip pair around it does the cutting.
        Assert.Equal(new Rect(80, 720 - 280, 200, 200), commands[1].Destination);
    }
}
