/*
 * Builds small canvas trees, steps one frame and compares the list of draw commands with the
 * expected order, clips, alphas and rectangles. Most tests give an image a numbered tag, carried
 * in the red byte of its colour, so a sequence of tags shows what was drawn and when. Later steps
 * in a test change one thing and read the new frame's list. The nine-slice test needs no scene: it
 * hands a command straight to the splitter and checks the corner pieces.
 */
using System.Numerics;

using Vireo.Core;
using Vireo.Drawing;
using Vireo.Media;
using Vireo.Scene;
using Vireo.UI;

namespace Vireo.Tests.UI;

/// <summary>What the frame lists and in which order: cameras by depth, canvases by order, overlays last; masks clip, groups fade.</summary>
public sealed class DrawOrderTests : EngineTest
{
    [Fact]
    public void CamerasDrawByDepthTheirCanvasesByOrderAndOverlaysLast()
    {
        // The tags are the expected places. The far camera has the lower depth and goes first, so
        // B's order 9 does not lift it above the near camera's canvases. Orders then sort A0
        // before A1, and the overlays run -10, -5, 3.
        var near = Camera("Near", depth: 5);
        var far = Camera("Far", depth: 1);
        Tagged(Ui.Canvas("A1", 2, near), 3);
        Tagged(Ui.Canvas("A0", 0, near), 2);
        Tagged(Ui.Canvas("B", 9, far), 1);
        Tagged(Ui.Canvas("O2", 3), 6);
        var o1 = Ui.Canvas("O1", -5);
        Tagged(o1, 5);

        // A nested canvas overriding its sorting draws on its own among the overlays.
        var nested = Ui.Rect(o1, "Nested", Vector2.Zero, new Vector2(10, 10)).AddComponent<Canvas>();
        nested.OverrideSorting = true;
        nested.SortingOrder = -10;
        Ui.Image(nested, "N", Vector2.Zero, new Vector2(5, 5), Ui.Tag(4));

        Step();

        Assert.Equal([1, 2, 3, 4, 5, 6], Ui.QuadTags(Backend));
    }

    [Fact]
    public void ACameraDrawsOnlyTheCanvasesOfLayersItSeesAndOnlyWhileEnabled()
    {
        var camera = Camera("Form", depth: 10);
        // The mask holds a bit for each layer, and this camera sees the UI layer alone. The canvas
        // "Unseen" stays on its default layer and is left out.
        camera.CullingMask = 1 << Layers.UI;
        var seen = Ui.Canvas("Seen", 0, camera);
        seen.SceneObject.Layer = Layers.UI;
        Tagged(seen, 1);
        Tagged(Ui.Canvas("Unseen", 0, camera), 2);
        var orphan = Ui.Canvas("NoCamera", 0, camera);
        // With no camera to draw it, this canvas comes after the camera's own and ignores that
        // camera's mask. It also stays visible once the camera is disabled below.
        orphan.WorldCamera = null;
        Tagged(orphan, 3);

        Step();
        Assert.Equal([1, 3], Ui.QuadTags(Backend));

        camera.Enabled = false;
        Step();
        Assert.Equal([3], Ui.QuadTags(Backend));
    }

    /// <summary>
    /// A nested canvas that does not override its sorting draws in its place within the parent,
    /// while one that does is sorted by its own order. So "Inside" (3) precedes "Above" (2),
    /// although "Above" sits earlier in the tree. Sorting on its own does not free a canvas from
    /// its parent: disabling the form hides both.
    /// </summary>
    [Fact]
    public void ADisabledCanvasHidesEveryCanvasBelowIt()
    {
        var form = Ui.Canvas("Form", 100);
        Tagged(form, 1);
        var depth = Ui.Rect(form, "Depth", Vector2.Zero, new Vector2(10, 10)).AddComponent<Canvas>();
        depth.OverrideSorting = true;
        depth.SortingOrder = 101;
        Ui.Image(depth, "Above", Vector2.Zero, new Vector2(5, 5), Ui.Tag(2));
        var inner = Ui.Rect(form, "Inner", Vector2.Zero, new Vector2(10, 10)).AddComponent<Canvas>();
        Ui.Image(inner, "Inside", Vector2.Zero, new Vector2(5, 5), Ui.Tag(3));

        Step();
        Assert.Equal([1, 3, 2], Ui.QuadTags(Backend));

        inner.Enabled = false;
        Step();
        Assert.Equal([1, 2], Ui.QuadTags(Backend));

        form.Enabled = false;
        Step();
        Assert.Empty(Ui.QuadTags(Backend));
    }

    [Fact]
    public void ACanvasDrawsParentsBeforeChildrenInSiblingOrderAndSkipsWhatIsOff()
    {
        var canvas = Ui.Canvas("Form");
        var first = Ui.Image(canvas, "First", Vector2.Zero, new Vector2(50, 50), Ui.Tag(1));
        Ui.Image(first, "FirstChild", Vector2.Zero, new Vector2(5, 5), Ui.Tag(2));
        var second = Ui.Image(canvas, "Second", Vector2.Zero, new Vector2(50, 50), Ui.Tag(3));
        var hidden = Ui.Image(canvas, "Hidden", Vector2.Zero, new Vector2(50, 50), Ui.Tag(4));
        Ui.Image(hidden, "UnderHidden", Vector2.Zero, new Vector2(5, 5), Ui.Tag(5));
        // Disabling the image hides just that graphic, whereas deactivating the object "Hidden"
        // takes its child, tag 5, out of the frame as well.
        Ui.Image(canvas, "Disabled", Vector2.Zero, new Vector2(50, 50), Ui.Tag(6)).Enabled = false;
        hidden.SceneObject.SetActive(false);

        Step();
        Assert.Equal([1, 2, 3], Ui.QuadTags(Backend));

        // Moving a sibling reorders whole subtrees, so tag 2 still follows its parent, tag 1.
        second.Transform.SetAsFirstSibling();
        Step();
        Assert.Equal([3, 1, 2], Ui.QuadTags(Backend));
    }

    [Fact]
    public void MasksClipWhatLiesBelowThemAndNestedMasksIntersect()
    {
        var canvas = Ui.Canvas("Form");
        var outer = Ui.Image(canvas, "Outer", new Vector2(100, 100), new Vector2(200, 100), Ui.Tag(1));
        outer.SceneObject.AddComponent<RectMask>();
        var inner = Ui.Image(outer, "Inner", new Vector2(150, 50), new Vector2(100, 100), Ui.Tag(2));
        inner.SceneObject.AddComponent<RectMask>();
        Ui.Image(inner, "Deep", Vector2.Zero, new Vector2(10, 10), Ui.Tag(3));
        Ui.Image(outer, "Sibling", Vector2.Zero, new Vector2(10, 10), Ui.Tag(4));
        Ui.Image(canvas, "After", Vector2.Zero, new Vector2(10, 10), Ui.Tag(5));

        Step();

        // Outer covers x 100..300, y 520..620 from the top; inner x 250..350, y 470..570 from the top.
        var outerRect = new Rect(100, 520, 200, 100);
        // A mask's own image is drawn before its clip begins, so it is not cut by itself. The
        // inner clip is the overlap of both masks: x 250..300 and y 520..570. Leaving the inner
        // mask begins the outer clip again instead of ending one, and a single ClipEnd follows
        // when no mask is left.
        var expected = new (DrawKind Kind, int Tag, Rect Clip)[]
        {
            (DrawKind.Quad, 1, default),
            (DrawKind.ClipBegin, 0, outerRect),
            (DrawKind.Quad, 2, default),
            (DrawKind.ClipBegin, 0, new Rect(250, 520, 50, 50)),
            (DrawKind.Quad, 3, default),
            (DrawKind.ClipBegin, 0, outerRect),
            (DrawKind.Quad, 4, default),
            (DrawKind.ClipEnd, 0, default),
            (DrawKind.Quad, 5, default),
        };
        // Tags are kept for quads and rectangles for clip starts; the rest becomes 0 or default so
        // that the tuples compare equal.
        var actual = Ui.Commands(Backend).Select(c => (c.Kind, c.Kind == DrawKind.Quad ? (int)c.Color.ToBytes().R : 0, c.Kind == DrawKind.ClipBegin ? c.Destination : default)).ToArray();
        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// A group fades its own object's image too: the panel draws at 0.8 * 0.5 = 0.4. The child
    /// multiplies both groups, 0.5 * 0.5 = 0.25, but not the panel's image colour. The loner
    /// ignores the panel's group and keeps 0.3.
    /// </summary>
    [Fact]
    public void CanvasGroupsMultiplyTheirAlphaUnlessTheyIgnoreTheirParents()
    {
        var canvas = Ui.Canvas("Form");
        var panel = Ui.Image(canvas, "Panel", Vector2.Zero, new Vector2(50, 50), new Color(1, 1, 1, 0.8f));
        panel.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var child = Ui.Image(panel, "Child", Vector2.Zero, new Vector2(5, 5));
        var inner = child.SceneObject.AddComponent<CanvasGroup>();
        inner.Alpha = 0.5f;
        var loner = Ui.Image(panel, "Loner", Vector2.Zero, new Vector2(5, 5));
        var own = loner.SceneObject.AddComponent<CanvasGroup>();
        own.Alpha = 0.3f;
        own.IgnoreParentGroups = true;

        Step();
        Assert.Equal([0.4f, 0.25f, 0.3f], Ui.Commands(Backend).Select(c => c.Color.A).ToArray());

        // At alpha 0 the command is dropped from the list altogether, not listed as transparent.
        inner.Alpha = 0;
        Step();
        Assert.Equal([0.4f, 0.3f], Ui.Commands(Backend).Select(c => c.Color.A).ToArray());
    }

    [Fact]
    public void ImagesDrawSimpleSlicedAndFilled()
    {
        var texture = new Texture("Sheet", 64, 32);
        // The border vector holds left, bottom, right and top, in that order.
        var framed = Sprite.Create("Frame", texture, new SpriteDescription(new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), new Vector4(4, 5, 6, 7)), "test");
        var canvas = Ui.Canvas("Form");
        canvas.SceneObject.AddComponent<CanvasScaler>().ScaleFactor = 2;
        var sliced = Ui.Image(canvas, "Sliced", Vector2.Zero, new Vector2(100, 50));
        sliced.Sprite = framed;
        sliced.Type = ImageType.Sliced;
        var plainSliced = Ui.Image(canvas, "PlainSliced", Vector2.Zero, new Vector2(10, 10));
        // A sprite made from the whole texture has no border here, so the sliced type falls back
        // to a plain quad.
        plainSliced.Sprite = Sprite.FromTexture(texture);
        plainSliced.Type = ImageType.Sliced;
        var filled = Ui.Image(canvas, "Filled", new Vector2(10, 0), new Vector2(100, 40));
        filled.Sprite = Sprite.FromTexture(texture);
        filled.Type = ImageType.Filled;
        filled.FillAmount = 0.25f;
        var upward = Ui.Image(canvas, "Upward", Vector2.Zero, new Vector2(100, 40));
        upward.Sprite = Sprite.FromTexture(texture);
        upward.Type = ImageType.Filled;
        upward.FillMethod = FillMethod.Vertical;
        upward.FillAmount = 0.5f;

        Step();
        var c = Ui.Commands(Backend);

        Assert.Equal(DrawKind.NineSlice, c[0].Kind);
        Assert.Equal(new Vector4(4, 5, 6, 7), c[0].Border);
        Assert.Equal(2f, c[0].BorderScale);
        Assert.Equal(DrawKind.Quad, c[1].Kind);
        // Filling cuts the source and the destination by the same share, so the picture is not
        // squashed. A quarter of 64 texels is 16, and a quarter of 100 units at scale 2 is 50
        // pixels.
        Assert.Equal((new Rect(0, 0, 16, 32), new Rect(20, 720 - 80, 50, 80)), (c[2].Source, c[2].Destination));
        // The vertical fill grows from the bottom. Source rows count from the top, so the lower
        // half starts at row 16.
        Assert.Equal((new Rect(0, 16, 64, 16), new Rect(0, 720 - 40, 200, 40)), (c[3].Source, c[3].Destination));
    }

    /// <summary>
    /// Corners are border times scale: at scale 2 the top left is 8 × 14. In the last case the
    /// width 8 is less than 4 + 6, so both sides shrink by 0.8 to 3.2 and 4.8. The middle column is
    /// then empty, which leaves 6 of 9 parts.
    /// </summary>
    [Theory]
    [InlineData(100, 50, 1f, 9, 4, 7, 6, 5)]
    [InlineData(100, 50, 2f, 9, 8, 14, 12, 10)]
    [InlineData(8, 50, 1f, 6, 3.2f, 7, 4.8f, 5)]
    public void NineSliceCornersKeepTheirSizeTimesTheScaleAndNeverOverlap(float width, float height, float scale, int count, float left, float top, float right, float bottom)
    {
        var command = new DrawCommand
        {
            Kind = DrawKind.NineSlice,
            Source = new Rect(0, 0, 32, 32),
            Destination = new Rect(10, 20, width, height),
            Border = new Vector4(4, 5, 6, 7),
            BorderScale = scale,
        };
        var parts = new (Rect Source, Rect Destination)[9];

        int n = NineSlice.Split(command, parts);

        // The top-left corner comes first and the bottom-right one last; a middle squeezed to nothing is left out.
        Assert.Equal(count, n);
        Assert.Equal(new Rect(0, 0, 4, 7), parts[0].Source);
        var first = parts[0].Destination;
        Assert.Equal((10, 20, left, top), (first.X, first.Y, first.Width, first.Height), new Near());
        // The source corner ignores the scale: it starts at 32 - 6 = 26 and 32 - 5 = 27.
        Assert.Equal(new Rect(26, 27, 6, 5), parts[n - 1].Source);
        var last = parts[n - 1].Destination;
        Assert.Equal((10 + width - right, 20 + height - bottom, right, bottom), (last.X, last.Y, last.Width, last.Height), new Near());
    }

    /// <summary>
    /// Compares rectangles with a tolerance of 0.001, since shrunken corners such as 3.2 are not
    /// exact in floating point.
    /// </summary>
    private sealed class Near : IEqualityComparer<(float, float, float, float)>
    {
        public bool Equals((float, float, float, float) a, (float, float, float, float) b) =>
            MathF.Abs(a.Item1 - b.Item1) < 1e-3 && MathF.Abs(a.Item2 - b.Item2) < 1e-3 && MathF.Abs(a.Item3 - b.Item3) < 1e-3 && MathF.Abs(a.Item4 - b.Item4) < 1e-3;

        /// <summary>
        /// Values that compare equal must share a hash, and under a tolerance a constant is the
        /// simple way to ensure it.
        /// </summary>
        public int GetHashCode((float, float, float, float) obj) => 0;
    }

    private static Camera Camera(string name, float depth)
    {
        var camera = new SceneObject(name).AddComponent<Camera>();
        camera.Depth = depth;
        return camera;
    }

    /// <summary>
    /// The images share one place and size, so the tag is what tells them apart in the draw list.
    /// </summary>
    private static void Tagged(Canvas canvas, int tag) => Ui.Image(canvas, "Image" + tag, Vector2.Zero, new Vector2(20, 20), Ui.Tag(tag));
}
