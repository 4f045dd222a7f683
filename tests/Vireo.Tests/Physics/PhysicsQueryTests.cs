/*
 * Checks 3D ray and box casts against independent answers, and checks which colliders a cast may
 * report. The shape theories place a collider, cast through Physics3D and repeat the query with
 * Raylib or with Jitter2 shapes built by hand at the same pose; the J helpers convert vectors and
 * quaternions for the latter. The remaining tests use layouts simple enough to work out on paper
 * and cover layers, order, ignored hierarchies, moved transforms and degenerate input. No physics
 * step is run here, so a query has to pick up changes to transforms and shapes by itself.
 */
using System.Numerics;

using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

using Vireo.Physics;
using Vireo.Scene;

using Rl = Raylib_cs.Raylib;

namespace Vireo.Tests.Physics;

/// <summary>Ray and box casts held against Raylib's ray-collision functions and Jitter2's own shapes and narrow phase.</summary>
public sealed class PhysicsQueryTests : EngineTest
{
    /// <summary>
    /// Omitted arguments mean no turn, unit scale and layer 0. Shape settings stay at their
    /// defaults until the test changes them on the returned collider.
    /// </summary>
    private static T Place<T>(string name, Vector3 position, Vector3? euler = null, Vector3? scale = null, int layer = 0)
        where T : Collider, new()
    {
        var go = new SceneObject(name) { Layer = layer };
        go.Transform.Position = position;
        go.Transform.EulerAngles = euler ?? Vector3.Zero;
        go.Transform.LocalScale = scale ?? Vector3.One;
        return go.AddComponent<T>();
    }

    /// <summary>
    /// The third row in numbers: the centre offset 0.5 times scale -2 puts the box's middle at y
    /// -1, so it spans y -2 to 0. The ray at y -0.8 runs from x 10 to the face at x -2.5, a
    /// distance of 12.5.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3, Vector3, Vector3> BoxRays => new()
    {
        // box position, scale, size, centre; ray origin, direction
        { new Vector3(0, 0, 5), Vector3.One, Vector3.One, Vector3.Zero, Vector3.Zero, Vector3.UnitZ },
        { new Vector3(2, 1, 5), new Vector3(2, 1, 3), new Vector3(1, 2, 1), new Vector3(0.25f, 0, 0), new Vector3(0, 0.5f, 0), new Vector3(2, 0.5f, 5) },
        { new Vector3(-3, 0, 0), new Vector3(1, -2, 1), Vector3.One, new Vector3(0, 0.5f, 0), new Vector3(10, -0.8f, 0.2f), -Vector3.UnitX },
        { new Vector3(0, -4, 0), Vector3.One * 3, new Vector3(2, 0.1f, 2), Vector3.Zero, new Vector3(0.3f, 3, 0.1f), new Vector3(0.1f, -1, 0) },
    };

    [Theory]
    [MemberData(nameof(BoxRays))]
    public void RayOnAxisAlignedBoxMeetsRaylibsRayBoxTest(Vector3 position, Vector3 scale, Vector3 size, Vector3 centre, Vector3 origin, Vector3 direction)
    {
        var box = Place<BoxCollider>("box", position, scale: scale);
        box.Size = size;
        box.Center = centre;

        Assert.True(Physics3D.Raycast(origin, direction, out var hit));

        var world = position + (centre * scale);
        // The absolute value keeps the half extents positive under a mirrored scale; otherwise the
        // minimum and maximum corners handed to Raylib would change places.
        var half = Vector3.Abs(size * scale) / 2;
        // Raylib gets a unit direction while Physics3D got the raw one, so equal distances also
        // show that the engine measures in world units whatever the direction's length.
        var theirs = Rl.GetRayCollisionBox(new Raylib_cs.Ray(origin, Vector3.Normalize(direction)), new Raylib_cs.BoundingBox(world - half, world + half));
        Assert.True(theirs.Hit);
        Assert.Same(box, hit.Collider);
        Assert.Equal(theirs.Distance, hit.Distance, 3);
        AssertNear(theirs.Point, hit.Point, 1e-3f);
        AssertNear(theirs.Normal, hit.Normal, 1e-3f);
    }

    /// <summary>
    /// A row whose dx and dz are both 0 aims at the sphere's centre. In the second row that line is
    /// the square root of 34 long, about 5.83, and the radius is 1.5 * 2 = 3, so the hit lies at
    /// about 2.83.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 6, 0.5f, 1, 0, 0, 0, 0, 1)]
    [InlineData(1, 2, 3, 1.5f, 2, 4, -2, 0, 0, 0)]
    [InlineData(-2, 0, 0, 0.25f, 3, 0.3f, 0.2f, 4, -2.3f, -4)]
    public void RayOnSphereMeetsRaylibsRaySphereTest(float x, float y, float z, float radius, float scale, float ox, float oy, float oz, float dx, float dz)
    {
        // Uneven and partly negative scale: the sphere must stay round, with its radius scaled by
        // the largest absolute axis, which is what the Raylib call below is given.
        var sphere = Place<SphereCollider>("sphere", new Vector3(x, y, z), scale: new Vector3(scale, scale * 0.5f, -scale));
        sphere.Radius = radius;
        var direction = dx == 0 && dz == 0 ? new Vector3(x - ox, y - oy, z - oz) : new Vector3(dx, 0, dz);
        var origin = new Vector3(ox, oy, oz);

        Assert.True(Physics3D.Raycast(origin, direction, out var hit));

        var theirs = Rl.GetRayCollisionSphere(new Raylib_cs.Ray(origin, Vector3.Normalize(direction)), new Vector3(x, y, z), radius * scale);
        Assert.True(theirs.Hit);
        Assert.Equal(theirs.Distance, hit.Distance, 3);
        AssertNear(theirs.Point, hit.Point, 1e-3f);
    }

    [Theory]
    [InlineData(0, 30, 45)]
    [InlineData(1, 0, 90)]
    [InlineData(2, 60, 10)]
    public void RayAndBoxCastOnTurnedCapsuleAndBoxMeetJitterShapesAtTheSamePose(int direction, float yaw, float roll)
    {
        var capsule = Place<CapsuleCollider>("capsule", new Vector3(0, 0, 6), new Vector3(0, yaw, roll), new Vector3(1, 1.5f, 1));
        capsule.Direction = direction;
        capsule.Radius = 0.5f;
        capsule.Height = 3;
        var box = Place<BoxCollider>("box", new Vector3(4, 1, 6), new Vector3(10, yaw, roll), new Vector3(2, 1, 1));
        box.Size = new Vector3(1, 2, 0.5f);

        // The same shapes built as Jitter2's own shape classes, placed by hand.
        var q = EulerMath.FromEuler(new Vector3(0, yaw, roll));
        // Jitter2's capsule runs along y. Direction 0 needs it along x, which a turn of -90
        // degrees about z gives; direction 2 needs z, given by 90 degrees about x; direction 1
        // needs no turn.
        var axisTurn = direction switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
            _ => Quaternion.Identity,
        };
        // The object is scaled 1.5 in y alone. A capsule along y is therefore stretched in length
        // and keeps its radius; along x or z it keeps its length, and its radius takes the larger
        // of the two crosswise scales.
        float along = direction == 1 ? 1.5f : 1f, across = direction == 1 ? 1f : 1.5f;
        // Jitter2 wants the length between the cap centres, whereas Height includes both caps.
        // Along y that is 4.5 - 1 = 3.5 with radius 0.5; along x or z it is 3 - 1.5 = 1.5 with
        // radius 0.75.
        var capsuleShape = new CapsuleShape(0.5f * across, (3 * along) - (2 * 0.5f * across));
        // The right-hand factor acts first: the capsule is laid along its axis, then given the
        // object's pose.
        var capsuleQ = J(q * axisTurn);
        // Size (1, 2, 0.5) times scale (2, 1, 1), as full edge lengths.
        var boxShape = new BoxShape(new JVector(2, 2, 0.5f));
        var boxQ = J(EulerMath.FromEuler(new Vector3(10, yaw, roll)));

        // The first pair aims near the capsule at x 0 and the second near the box at x 4; the test
        // on target.X below picks the matching Jitter2 shape.
        foreach (var (ox, target) in (ValueTuple<float, Vector3>[])[(-0.2f, new Vector3(0.1f, 0.2f, 6)), (4.3f, new Vector3(4, 1.2f, 6))])
        {
            var origin = new Vector3(ox, 0.1f, -2);
            var dir = Vector3.Normalize(target - origin);
            Assert.True(Physics3D.Raycast(origin, dir, out var hit));
            bool theirs = target.X < 2
                ? NarrowPhase.RayCast(capsuleShape, capsuleQ, J(new Vector3(0, 0, 6)), J(origin), J(dir), out float lambda, out _)
                : NarrowPhase.RayCast(boxShape, boxQ, J(new Vector3(4, 1, 6)), J(origin), J(dir), out lambda, out _);
            Assert.True(theirs);
            // Jitter2's lambda counts multiples of the direction, so it equals a distance because
            // dir is a unit vector.
            Assert.Equal(lambda, hit.Distance, 3);

            var half = new Vector3(0.2f, 0.3f, 0.1f);
            Assert.True(Physics3D.BoxCast(origin, half, dir, out var cast, Quaternion.Identity, 50));
            // BoxCast takes half extents and BoxShape full ones, hence the doubling.
            var caster = new BoxShape(J(half * 2));
            // The caster moves by dir per unit of time and the target stands still, so the time of
            // contact is again the distance travelled.
            theirs = target.X < 2
                ? NarrowPhase.Sweep(caster, capsuleShape, JQuaternion.Identity, capsuleQ, J(origin), J(new Vector3(0, 0, 6)), J(dir), JVector.Zero, out _, out var pointB, out _, out lambda)
                : NarrowPhase.Sweep(caster, boxShape, JQuaternion.Identity, boxQ, J(origin), J(new Vector3(4, 1, 6)), J(dir), JVector.Zero, out _, out pointB, out _, out lambda);
            Assert.True(theirs);
            Assert.Equal(lambda, cast.Distance, 3);

            // A face meeting a face touches along a whole patch, so the two may name different
            // points of it; both lie on the cast box where it stops.
            _ = pointB;
            // No point of the cast box is farther from its centre than half its diagonal, here
            // about 0.374, so this bound holds for whichever contact point is reported.
            Assert.True(Vector3.Distance(origin + (dir * cast.Distance), cast.Point) <= half.Length() + 1e-3f);
        }
    }

    [Fact]
    public void LayersAndMasksFilterAndLayerTwoIsLeftOutByDefault()
    {
        Place<BoxCollider>("ignored", new Vector3(0, 0, 2), layer: 2);
        var far = Place<BoxCollider>("far", new Vector3(0, 0, 6), layer: 9);

        Assert.True(Physics3D.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(far, hit.Collider);
        // An explicit mask replaces the default one, which is how the nearer box on layer 2
        // becomes visible.
        Assert.True(Physics3D.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100, 1 << 2));
        Assert.Equal("ignored", hit.Collider!.SceneObject.Name);
        Assert.False(Physics3D.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100, 1 << 3));
        // The far box's front face is at 5.5, beyond a reach of 5, and the nearer box is still
        // masked out.
        Assert.False(Physics3D.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 5));
        Assert.False(Physics3D.BoxCast(Vector3.Zero, Vector3.One * 0.1f, Vector3.UnitZ, out _, Quaternion.Identity, 100, 1 << 3));
    }

    [Fact]
    public void RaycastAllGivesEveryHitNearestFirst()
    {
        // Placed out of order, so that the sorted result cannot come from the order of creation.
        Place<SphereCollider>("c", new Vector3(0, 0, 9));
        Place<BoxCollider>("a", new Vector3(0, 0, 3));
        Place<CapsuleCollider>("b", new Vector3(0, 0, 6));

        var hits = Physics3D.RaycastAll(Vector3.Zero, Vector3.UnitZ);

        Assert.Equal(["a", "b", "c"], hits.Select(h => h.Collider!.SceneObject.Name));
        Assert.Equal([2.5f, 5.5f, 8.5f], hits.Select(h => MathF.Round(h.Distance, 3)));
    }

    [Fact]
    public void CastsPassOverTheCastersOwnCollidersAndWhatTheyStartInside()
    {
        var caster = Place<BoxCollider>("caster", Vector3.Zero);
        var child = new SceneObject("child");
        child.Transform.SetParent(caster.Transform, false);
        child.Transform.LocalPosition = new Vector3(0, 0, 1.5f);
        // This sphere covers z 1 to 2, clear of the cast's start, so being passed over has to come
        // from its place under the ignored caster.
        child.AddComponent<SphereCollider>();
        // A cube 0.8 across encloses the starting box, which is 0.5 across. It belongs to no
        // ignored object and is left out because the cast begins inside it.
        Place<BoxCollider>("around", Vector3.Zero, scale: Vector3.One * 0.8f);
        var target = Place<BoxCollider>("target", new Vector3(0, 0, 5));

        Assert.True(Physics3D.BoxCast(Vector3.Zero, Vector3.One * 0.25f, Vector3.UnitZ, out var hit, Quaternion.Identity, 10, Physics3D.DefaultRaycastLayers, caster.SceneObject));
        Assert.Same(target, hit.Collider);
        // The target's face is at z 4.5 and the cast box reaches 0.25 ahead of its centre, so the
        // centre travels 4.25.
        Assert.Equal(4.25f, hit.Distance, 3);
        AssertNear(-Vector3.UnitZ, hit.Normal, 1e-3f);

        Assert.True(Physics3D.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 10, Physics3D.DefaultRaycastLayers, caster.SceneObject));
        Assert.Same(target, hit.Collider);
    }

    [Fact]
    public void AQueryAfterATransformMovesSeesItsNewPoseWithoutAStep()
    {
        var box = Place<BoxCollider>("box", new Vector3(0, 0, 5));
        Assert.True(Physics3D.Raycast(Vector3.Zero, Vector3.UnitZ, out _));

        box.Transform.Position = new Vector3(3, 0, 5);
        Assert.False(Physics3D.Raycast(Vector3.Zero, Vector3.UnitZ, out _));

        // Seven units wide about x 3, the box spans -0.5 to 6.5 and covers the ray at x 0 again
        // without having moved.
        box.Size = new Vector3(7, 1, 1);
        Assert.True(Physics3D.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(4.5f, hit.Distance, 3);

        box.Enabled = false;
        Assert.False(Physics3D.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
    }

    [Fact]
    public void AColliderFollowsWhatItsParentsDoAndANewParentWithoutAStep()
    {
        var root = new SceneObject("root");
        var arm = new SceneObject("arm");
        arm.Transform.SetParent(root.Transform, false);
        var box = Place<BoxCollider>("box", Vector3.Zero);
        box.Transform.SetParent(arm.Transform, false);
        box.Transform.LocalPosition = new Vector3(0, 0, 5);
        var bystander = Place<SphereCollider>("bystander", new Vector3(0, 8, 0));
        Assert.True(Physics3D.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(4.5f, hit.Distance, 3);

        // Moved two levels up, then turned one level up: the box goes along each time.
        root.Transform.Position = new Vector3(3, 0, 0);
        Assert.False(Physics3D.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        root.Transform.Position = Vector3.Zero;
        // A quarter turn about y carries +z onto +x, so the box's place at z 5 under the arm
        // becomes x 5.
        arm.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        Assert.False(Physics3D.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        Assert.True(Physics3D.Raycast(Vector3.Zero, Vector3.UnitX, out hit));
        Assert.Same(box, hit.Collider);
        Assert.Equal(4.5f, hit.Distance, 3);

        // Under a new, scaled parent it stands and is sized by that parent.
        var holder = new SceneObject("holder");
        holder.Transform.Position = new Vector3(0, 0, 2);
        // The local pose is kept, so the box leaves the arm's turn behind and stands 5 along the
        // new parent's z.
        box.Transform.SetParent(holder.Transform, false);
        holder.Transform.LocalScale = new Vector3(2, 2, 2);
        Assert.True(Physics3D.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        // The parent at z 2 with scale 2 puts the middle at 2 + 2 * 5 = 12, and the doubled box
        // reaches 1 in front of it.
        Assert.Equal(11f, hit.Distance, 3);

        // What never moved is still where it was, and is found again once it does move.
        Assert.True(Physics3D.Raycast(Vector3.Zero, Vector3.UnitY, out hit));
        Assert.Same(bystander, hit.Collider);
        Assert.Equal(7.5f, hit.Distance, 3);
        bystander.Transform.Position = new Vector3(0, 4, 0);
        Assert.True(Physics3D.Raycast(Vector3.Zero, Vector3.UnitY, out hit));
        Assert.Equal(3.5f, hit.Distance, 3);
    }

    /// <summary>
    /// The first row flattens the box and casts normally; the second keeps the box whole and casts
    /// with a zero direction. Either alone must give no hit.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 0f)]
    public void ShapesWithoutVolumeAndCastsWithoutDirectionFindNothing(float scale, float directionLength)
    {
        Place<BoxCollider>("flat", new Vector3(0, 0, 5), scale: new Vector3(1, scale, 1));
        Assert.False(Physics3D.Raycast(Vector3.Zero, Vector3.UnitZ * directionLength, out _));
        Assert.False(Physics3D.BoxCast(Vector3.Zero, Vector3.One * 0.1f, Vector3.UnitZ * directionLength, out _, Quaternion.Identity));
    }

    private static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);

    private static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>
    /// Compares by straight-line distance, not component by component, and the tolerance itself
    /// already counts as too far.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
