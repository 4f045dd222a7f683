using System.Numerics;

using Vireo.Physics;
using Vireo.Scene;

namespace Vireo.Tests.Physics;

/// <summary>
/// A collider that moves between two casts is met where it stands at the second one, whatever
/// moved it: its own transform, an ancestor's, a new parent, its own shape settings, or a
/// parent rectangle's size that an anchored child follows.
/// </summary>
public sealed class Physics2DMovesTests : EngineTest
{
    private static readonly Vector2 From = new(-20, 0);

    // The collider stands 5 to the right of the origin under two plain parents at the origin,
    // one unit across: the ray from (-20, 0) along x meets it first at 24.5.
    public static TheoryData<string, bool, float> Moves => new()
    {
        // what changes, circle (else box), the first distance after the change
        { "own position to x 7", false, 26.5f },
        { "own position to x 7", true, 26.5f },
        { "parent position to x 1", false, 25.5f },
        { "grandparent turned half round", false, 14.5f },
        { "grandparent turned half round", true, 14.5f },
        { "grandparent scale x 2", false, 29f },
        { "grandparent scale x 2", true, 29f },
        { "own scale x 3", false, 23.5f },
        { "new parent at x 3, local pose kept", false, 27.5f },
        { "new parent at x 3, local pose kept", true, 27.5f },
        { "offset 1 along x", false, 25.5f },
        { "offset 1 along x", true, 25.5f },
        { "size 3 across", false, 23.5f },
        { "radius 1.5", true, 23.5f },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void ASecondCastMeetsTheColliderWhereItNowStands(string change, bool circle, float expected)
    {
        var grand = new SceneObject("grand").Transform;
        var parent = new SceneObject("parent").Transform;
        parent.SetParent(grand);
        var go = new SceneObject("7");
        go.Transform.SetParent(parent);
        go.Transform.LocalPosition = new Vector3(5, 0, 0);
        Collider2D collider = circle ? go.AddComponent<CircleCollider2D>() : go.AddComponent<BoxCollider2D>();
        var other = new SceneObject("other").Transform;
        other.Position = new Vector3(3, 0, 0);

        var first = Assert.Single(Physics2D.RaycastAll2D(From, Vector2.UnitX));
        Assert.Equal(24.5f, first.Distance, 3);

        switch (change)
        {
            case "own position to x 7":
                go.Transform.LocalPosition = new Vector3(7, 0, 0);
                break;
            case "parent position to x 1":
                parent.LocalPosition = new Vector3(1, 0, 0);
                break;
            case "grandparent turned half round":
                grand.EulerAngles = new Vector3(0, 0, 180);
                break;
            case "grandparent scale x 2":
                grand.LocalScale = new Vector3(2, 1, 1);
                break;
            case "own scale x 3":
                go.Transform.LocalScale = new Vector3(3, 1, 1);
                break;
            case "new parent at x 3, local pose kept":
                go.Transform.SetParent(other, worldPositionStays: false);
                break;
            case "offset 1 along x":
                collider.Offset = new Vector2(1, 0);
                break;
            case "size 3 across":
                ((BoxCollider2D)collider).Size = new Vector2(3, 1);
                break;
            case "radius 1.5":
                ((CircleCollider2D)collider).Radius = 1.5f;
                break;
            default:
                throw new ArgumentException(change);
        }

        var hit = Assert.Single(Physics2D.RaycastAll2D(From, Vector2.UnitX));
        Assert.Same(collider, hit.Collider);
        Assert.Equal(expected, hit.Distance, 3);
        Assert.Equal(From.X + expected, hit.Point.X, 3);
    }

    [Fact]
    public void AnAnchoredColliderFollowsItsParentRectanglesNewSize()
    {
        var panel = SceneObject.CreateUI("panel");
        var panelRect = (RectTransform)panel.Transform;
        panelRect.SizeDelta = new Vector2(100, 100);
        var edge = SceneObject.CreateUI("edge");
        edge.Transform.SetParent(panel.Transform, worldPositionStays: false);
        var edgeRect = (RectTransform)edge.Transform;
        edgeRect.AnchorMin = edgeRect.AnchorMax = new Vector2(1, 0.5f);
        edgeRect.AnchoredPosition = Vector2.Zero;
        var box = edge.AddComponent<BoxCollider2D>();

        Assert.Equal(69.5f, Assert.Single(Physics2D.RaycastAll2D(From, Vector2.UnitX)).Distance, 3);

        // Only the panel's size changes; the edge's anchor moves with it, and no pose was set.
        panelRect.SizeDelta = new Vector2(200, 100);

        var hit = Assert.Single(Physics2D.RaycastAll2D(From, Vector2.UnitX));
        Assert.Same(box, hit.Collider);
        Assert.Equal(119.5f, hit.Distance, 3);
    }

    [Fact]
    public void ATurnedBoxSwitchedOffAndOnAfterMovingIsMetWhereItNowStands()
    {
        var go = new SceneObject("box");
        var box = go.AddComponent<BoxCollider2D>();
        Assert.Equal(19.5f, Assert.Single(Physics2D.RaycastAll2D(From, Vector2.UnitX)).Distance, 3);

        // Moved while it takes no part in the casts.
        box.Enabled = false;
        go.Transform.Position = new Vector3(2, 0, 0);
        go.Transform.EulerAngles = new Vector3(0, 0, 45);
        Assert.Empty(Physics2D.RaycastAll2D(From, Vector2.UnitX));
        box.Enabled = true;

        // The unit square turned by 45 degrees reaches its corner half a diagonal before its middle.
        var hit = Assert.Single(Physics2D.RaycastAll2D(From, Vector2.UnitX));
        Assert.Equal(22 - (MathF.Sqrt(2) / 2), hit.Distance, 3);
    }
}
