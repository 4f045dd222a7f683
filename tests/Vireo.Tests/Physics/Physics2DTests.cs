/*
 * Checks 2D ray casts by placing box and circle colliders, casting through Physics2D and comparing
 * the hits with an answer reached apart from the engine. The two theories and the start-inside
 * test take that answer from Raylib's line, sphere and point checks, while the ordering test uses
 * distances known from its layout. Place builds the colliders, and a test then sets size, radius
 * or offset on the live component before it casts. The casts name no collider, so they answer from
 * whatever the test has put in the scene.
 */
using System.Numerics;

using Vireo.Physics;
using Vireo.Scene;

using Rl = Raylib_cs.Raylib;

namespace Vireo.Tests.Physics;

/// <summary>2D ray casts held against Raylib's 2D and ray collision functions on the same shapes.</summary>
public sealed class Physics2DTests : EngineTest
{
    /// <summary>
    /// The pose is set before the collider is added, and the collider comes back with its default
    /// shape, one unit across: a box placed at x 2 is met from the origin at 1.5.
    /// </summary>
    private static T Place<T>(string name, Vector3 position, float angleZ = 0, Vector3? scale = null, int layer = 0)
        where T : Collider2D, new()
    {
        var go = new SceneObject(name) { Layer = layer };
        go.Transform.Position = position;
        go.Transform.EulerAngles = new Vector3(0, 0, angleZ);
        go.Transform.LocalScale = scale ?? Vector3.One;
        return go.AddComponent<T>();
    }

    /// <summary>
    /// The last row in numbers: size (2, 0.1) at scale 3 is 6 by 0.3, and the quarter turn stands
    /// it upright from y -7 to -1. The ray from y 3 drops 4 while drifting 0.08 in x, so it enters
    /// the top edge at x -0.02.
    /// </summary>
    public static TheoryData<Vector3, float, Vector3, Vector2, Vector2, Vector2, Vector2> BoxRays => new()
    {
        // box position, angle about z, scale, size, offset; ray origin, direction
        { new Vector3(5, 0, 0), 0, Vector3.One, Vector2.One, Vector2.Zero, Vector2.Zero, Vector2.UnitX },
        { new Vector3(4, 2, 0.05f), 30, new Vector3(2, 1, 1), new Vector2(1, 2), new Vector2(0.25f, 0), new Vector2(-1, 0.5f), new Vector2(5, 1.5f) },
        { new Vector3(-3, -1, 0), 135, new Vector3(1, -2, 1), new Vector2(0.5f, 1), new Vector2(0, 0.5f), new Vector2(3, 3), new Vector2(-1, -0.7f) },
        { new Vector3(0, -4, 0), 90, Vector3.One * 3, new Vector2(2, 0.1f), Vector2.Zero, new Vector2(-0.1f, 3), new Vector2(0.02f, -1) },
    };

    [Theory]
    [MemberData(nameof(BoxRays))]
    public void RayOnTurnedBoxMeetsRaylibsSegmentCrossing(Vector3 position, float angle, Vector3 scale, Vector2 size, Vector2 offset, Vector2 origin, Vector2 direction)
    {
        var box = Place<BoxCollider2D>("box", position, angle, scale);
        box.Size = size;
        box.Offset = offset;

        // The direction goes in at its own length, while the expected distance below is in world
        // units, so a cast that failed to normalize would be caught.
        var hits = Physics2D.RaycastAll2D(origin, direction, 100);

        // The corners worked out on their own: scale, turn, move.
        var turn = Matrix3x2.CreateRotation(angle * MathF.PI / 180);
        // sx and sy are -1 or 1 and pick the corner. The offset is added before scaling and
        // turning because it belongs to the collider's local space.
        Vector2 Corner(float sx, float sy) =>
            Vector2.Transform((offset + (new Vector2(sx, sy) * size / 2)) * new Vector2(scale.X, scale.Y), turn) + new Vector2(position.X, position.Y);
        // Listed in order round the outline, so that neighbours in the array form an edge; a
        // mirrored scale reverses the direction but keeps the edges.
        Vector2[] corners = [Corner(-1, -1), Corner(1, -1), Corner(1, 1), Corner(-1, 1)];
        var end = origin + (Vector2.Normalize(direction) * 100);
        float nearest = float.PositiveInfinity;
        Vector2 nearestPoint = default;
        for (int i = 0; i < 4; i++)
        {
            var p = Vector2.Zero;
            // A ray through the box crosses an edge on the way in and another on the way out, so
            // the smaller distance is kept. The index modulo 4 joins the last corner to the first.
            if (Rl.CheckCollisionLines(origin, end, corners[i], corners[(i + 1) % 4], ref p) && Vector2.Distance(origin, p) < nearest)
            {
                nearest = Vector2.Distance(origin, p);
                nearestPoint = p;
            }
        }

        Assert.True(float.IsFinite(nearest), "the fixture ray must cross the box");
        var hit = Assert.Single(hits);
        Assert.Same(box, hit.Collider);
        Assert.Equal(nearest, hit.Distance, 3);
        Assert.Equal(nearestPoint.X, hit.Point.X, 3);
        Assert.Equal(nearestPoint.Y, hit.Point.Y, 3);
        Assert.Equal(1, hit.Normal.Length(), 3);
        Assert.True(Vector2.Dot(hit.Normal, direction) < 0, "the normal faces the caster");
    }

    [Theory]
    [InlineData(5, 0, 0.5f, 1, 0, 0, 1, 0)]
    [InlineData(1, 2, 1.5f, 2, -4, -2, 1, 0.6f)]
    [InlineData(-2, 0, 0.25f, 3, 0.3f, 4, -0.6f, -1)]
    public void RayOnCircleMeetsRaylibsRaySphere(float x, float y, float radius, float scale, float ox, float oy, float dx, float dy)
    {
        // The scale is uneven on purpose: the expected radius below is radius times the larger
        // axis scale. In the second row that is 1.5 * 2 = 3, although y is scaled by 1.
        var circle = Place<CircleCollider2D>("circle", new Vector3(x, y, 0), scale: new Vector3(scale, scale * 0.5f, 1));
        circle.Radius = radius;
        var dir = Vector2.Normalize(new Vector2(dx, dy));

        var hit = Assert.Single(Physics2D.RaycastAll2D(new Vector2(ox, oy), dir));

        // Ray and sphere centre both lie in the plane z 0, where the sphere's cross-section is the
        // circle under test.
        var theirs = Rl.GetRayCollisionSphere(new Raylib_cs.Ray(new Vector3(ox, oy, 0), new Vector3(dir, 0)), new Vector3(x, y, 0), radius * scale);
        Assert.True(theirs.Hit);
        Assert.Same(circle, hit.Collider);
        Assert.Equal(theirs.Distance, hit.Distance, 3);
        Assert.Equal(theirs.Point.X, hit.Point.X, 3);
        Assert.Equal(theirs.Point.Y, hit.Point.Y, 3);
        Assert.Equal(theirs.Normal.X, hit.Normal.X, 3);
        Assert.Equal(theirs.Normal.Y, hit.Normal.Y, 3);
    }

    [Fact]
    public void RayStartingInsideMeetsAtDistanceZeroWhereRaylibSaysThePointIsInside()
    {
        var box = Place<BoxCollider2D>("box", new Vector3(0, 0, 0));
        box.Size = new Vector2(2, 1);
        var circle = Place<CircleCollider2D>("circle", new Vector3(10, 0, 0));
        circle.Radius = 1;
        var inBox = new Vector2(0.9f, -0.4f);
        var inCircle = new Vector2(10.5f, 0.5f);
        Assert.True(Rl.CheckCollisionPointRec(inBox, new Raylib_cs.Rectangle(-1, -0.5f, 2, 1)));
        Assert.True(Rl.CheckCollisionPointCircle(inCircle, new Vector2(10, 0), 1));

        // With a reach of 0.01 neither ray can get to an outline (the box's top edge is 0.9 away),
        // so a hit can come only from starting inside.
        var fromBox = Physics2D.RaycastAll2D(inBox, new Vector2(0, 1), 0.01f);
        var fromCircle = Physics2D.RaycastAll2D(inCircle, new Vector2(0, -1), 0.01f);

        Assert.Same(box, Assert.Single(fromBox).Collider);
        Assert.Equal(0, fromBox[0].Distance);
        Assert.Equal(inBox, fromBox[0].Point);
        Assert.Same(circle, Assert.Single(fromCircle).Collider);
        Assert.Equal(0, fromCircle[0].Distance);
    }

    [Fact]
    public void HitsComeNearestFirstAndTheFiltersHold()
    {
        // Added far to near, so the order cannot come from the list.
        var far = Place<CircleCollider2D>("far", new Vector3(9, 0, 0.05f));
        var ignored = Place<CircleCollider2D>("ignored", new Vector3(7, 0, 0.05f), layer: 2);
        var deep = Place<CircleCollider2D>("deep", new Vector3(5, 0, 0.2f));
        var front = Place<CircleCollider2D>("front", new Vector3(4, 0, -0.01f));
        var off = Place<BoxCollider2D>("off", new Vector3(3, 0, 0));
        off.Enabled = false;
        var hidden = Place<BoxCollider2D>("hidden", new Vector3(2.5f, 0, 0));
        hidden.SceneObject.SetActive(false);
        var near = Place<BoxCollider2D>("near", new Vector3(2, 0, 0));
        var beyond = Place<BoxCollider2D>("beyond", new Vector3(20, 0, 0));

        // The reach of 12 drops the box at x 20, the default mask drops layer 2, and the disabled
        // collider and inactive object are passed over. The direction's length of 3 must not
        // stretch the reach or shrink the distances.
        var all = Physics2D.RaycastAll2D(Vector2.Zero, new Vector2(3, 0), 12);
        Assert.Equal(["near", "front", "deep", "far"], all.Select(h => h.Collider!.SceneObject.Name));
        Assert.Equal([1.5f, 3.5f, 4.5f, 8.5f], all.Select(h => h.Distance));

        // The last two arguments bound the collider's z: -0.01 and 0.2 fall outside, 0.05 is
        // inside, and 0 on the lower bound still counts.
        var window = Physics2D.RaycastAll2D(Vector2.Zero, Vector2.UnitX, 12, Physics2D.DefaultRaycastLayers, 0, 0.1f);
        Assert.Equal(["near", "far"], window.Select(h => h.Collider!.SceneObject.Name));

        var everyLayer = Physics2D.RaycastAll2D(Vector2.Zero, Vector2.UnitX, 12, ~0, 0, 0.1f);
        Assert.Equal(["near", "ignored", "far"], everyLayer.Select(h => h.Collider!.SceneObject.Name));

        // A full buffer keeps the nearest.
        var two = new RaycastHit2D[2];
        // Four colliders qualify but the buffer holds two, so the return value is the number
        // written, not the number met.
        Assert.Equal(2, Physics2D.RaycastNonAlloc2D(Vector2.Zero, Vector2.UnitX, two, 12));
        Assert.Equal(["near", "front"], two.Select(h => h.Collider!.SceneObject.Name));

        // A zero direction gives an empty result rather than an exception, even with colliders in
        // range.
        Assert.Empty(Physics2D.RaycastAll2D(Vector2.Zero, Vector2.Zero, 12));
        Assert.Empty(Physics2D.RaycastAll2D(Vector2.Zero, -Vector2.UnitX, 12));
        GC.KeepAlive((far, ignored, deep, front, beyond));
    }
}
