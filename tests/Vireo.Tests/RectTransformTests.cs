/*
 * Checks the arithmetic that turns anchors, pivot, anchored position and size delta into a local
 * position and a rectangle, and back again. The constructor makes the shared parent, and Child
 * hangs a configured rectangle under it. The tests then change the parent's size, the local
 * position or the parent itself and read the derived values straight away, without stepping a
 * frame. Rectangles are relative to their own pivot, while local positions are relative to the
 * parent's pivot.
 */
using System.Numerics;

using Vireo.Core;
using Vireo.Scene;

namespace Vireo.Tests;

public sealed class RectTransformTests : EngineTest
{
    private readonly RectTransform _parent;

    public RectTransformTests()
    {
        // A 400 x 200 parent centred on its pivot: its rectangle runs from (-200, -100) to (200, 100).
        _parent = (RectTransform)SceneObject.CreateUI("Parent").Transform;
        _parent.SizeDelta = new Vector2(400, 200);
    }

    /// <summary>
    /// Size is the anchor span times the parent's size plus the size delta; the rectangle starts at
    /// minus pivot times size. The local position is the point between the anchors picked by the
    /// pivot, plus the anchored position. In the last row the width is 400 - 20 = 380 and the
    /// height 0 + 30 = 30, the pivot picks the left edge at -200, and adding 10 gives -190.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Placements => new()
    {
        // anchor min, anchor max, pivot, anchored position, size delta -> local x-y, rectangle
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(10, 20), new(100, 50), new(10, 20), new(-50, -25, 100, 50) },
        { Vector2.Zero, Vector2.Zero, Vector2.Zero, new(5, 5), new(100, 50), new(-195, -95), new(0, 0, 100, 50) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -10), Vector2.Zero, new(-190, -95, 380, 190) },
        { Vector2.One, Vector2.One, Vector2.One, new(-10, -10), new(50, 50), new(190, 90), new(-50, -50, 50, 50) },
        { new(0, 0.5f), new(1, 0.5f), new(0, 0.5f), new(10, 0), new(-20, 30), new(-190, 0), new(0, -15, 380, 30) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void AnchorsPivotAndSizePlaceTheRectangleInItsParent(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchored, Vector2 sizeDelta, Vector2 local, Rect rect)
    {
        var child = Child(anchorMin, anchorMax, pivot, anchored, sizeDelta);

        Assert.Equal(new Vector3(local, 0), child.LocalPosition);
        Assert.Equal(rect, child.Rect);
    }

    [Fact]
    public void SettingTheLocalPositionMovesTheAnchoredPositionAndKeepsZ()
    {
        var child = Child(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 10));

        // The anchor is the parent's lower-left corner (-200, -100), so the anchored position
        // becomes (-150 + 200, -60 + 100) = (50, 40). Z has no anchored counterpart and must
        // survive the round trip.
        child.LocalPosition = new Vector3(-150, -60, 7);

        Assert.Equal(new Vector2(50, 40), child.AnchoredPosition);
        Assert.Equal(new Vector3(-150, -60, 7), child.LocalPosition);
    }

    [Fact]
    public void AParentThatChangesSizeMovesAndStretchesItsChildren()
    {
        var corner = Child(Vector2.Zero, Vector2.Zero, Vector2.Zero, new(5, 5), new(100, 50));
        var stretched = Child(Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -10));

        // The parent grows about its centre, so its left edge moves from -200 to -300 and the
        // corner child lands at -300 + 5 = -295. The stretched child becomes 600 - 20 = 580 wide.
        _parent.SizeDelta = new Vector2(600, 200);

        Assert.Equal(new Vector3(-295, -95, 0), corner.LocalPosition);
        Assert.Equal(new Vector2(580, 190), stretched.Rect.Size);

        // A grandchild stretched over a stretched child follows both.
        var inner = (RectTransform)SceneObject.CreateUI("Inner").Transform;
        inner.SetParent(stretched, false);
        inner.AnchorMin = Vector2.Zero;
        inner.AnchorMax = Vector2.One;
        inner.SizeDelta = Vector2.Zero;
        // The middle rectangle becomes 800 - 20 = 780 by 400 - 10 = 390, and the inner one has no
        // size delta, so it takes exactly that size.
        _parent.SizeDelta = new Vector2(800, 400);
        Assert.Equal(new Vector2(780, 390), inner.Rect.Size);
    }

    [Fact]
    public void ReparentingKeepsTheWorldPositionOrTheAnchoredPositionAsAsked()
    {
        var other = (RectTransform)SceneObject.CreateUI("Other").Transform;
        other.Position = new Vector3(1000, 0, 0);
        other.SizeDelta = new Vector2(50, 50);
        var child = Child(Vector2.Zero, Vector2.Zero, Vector2.Zero, new(5, 5), new(10, 10));
        var world = child.Position;

        // The other rectangle runs from (975, -25) to (1025, 25) in the world; its lower-left corner is the anchor.
        child.SetParent(other, worldPositionStays: true);
        // The child stays at (-195, -95) in the world, so its offset from the new anchor is (-195
        // - 975, -95 + 25) = (-1170, -70).
        Assert.Equal(world, child.Position);
        Assert.Equal(new Vector2(-1170, -70), child.AnchoredPosition);

        child.SetParent(_parent, worldPositionStays: false);
        // Now the anchored position is what stays, and the child moves: (-200 - 1170, -100 - 70) =
        // (-1370, -170).
        Assert.Equal(new Vector2(-1170, -70), child.AnchoredPosition);
        Assert.Equal(new Vector3(-1370, -170, 0), child.LocalPosition);
    }

    [Fact]
    public void ARectangleWithoutARectangleParentIsPlacedByItsAnchoredPositionAlone()
    {
        // With no parent rectangle the stretched anchors have nothing to span. The size delta is
        // left untouched here, so the 100 x 100 rectangle is the default size of a new UI object.
        var root = (RectTransform)SceneObject.CreateUI("Root").Transform;
        root.AnchorMin = Vector2.Zero;
        root.AnchorMax = Vector2.One;
        root.AnchoredPosition = new Vector2(3, 4);

        Assert.Equal(new Vector3(3, 4, 0), root.LocalPosition);
        Assert.Equal(new Rect(-50, -50, 100, 100), root.Rect);
    }

    /// <summary>
    /// Attaches without keeping the world position, then sets the layout values, so the result
    /// depends only on the arguments and the parent.
    /// </summary>
    private RectTransform Child(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchored, Vector2 sizeDelta)
    {
        var child = (RectTransform)SceneObject.CreateUI("Child").Transform;
        child.SetParent(_parent, false);
        child.AnchorMin = anchorMin;
        child.AnchorMax = anchorMax;
        child.Pivot = pivot;
        child.AnchoredPosition = anchored;
        child.SizeDelta = sizeDelta;
        return child;
    }
}
