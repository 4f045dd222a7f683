/*
 * Runs the fixed-step simulation and keeps the library's bodies, statics and joints matched to the
 * scene's components. Registering or changing something mostly just marks it; the work waits for
 * Step, which rebuilds what is out of date, places statics, makes and drives joints, hands each
 * body its input, steps the world, writes poses back and then passes contacts on. Joints come
 * after the rebuild because they hold on to library bodies that it may replace. A library body
 * sits at its centre of mass while a transform sits at the object's origin, and State.ComOffset
 * converts between the two in both directions. The lists, filter and world are static state that
 * lasts until Reset.
 */
using System.Numerics;

using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

using Vireo.Scene;

using JBody = Jitter2.Dynamics.RigidBody;
using World = Jitter2.World;

namespace Vireo.Physics;

/// <summary>
/// The simulation behind the rigid bodies, on the physics library's world. Before each step the
/// bodies are (re)built from their colliders when those changed, placed where their transforms
/// were moved by hand, and given their settings; after it their poses are written back. Colliders
/// without a body are static; triggers take no part in the solver (the zone pass sees them).
/// </summary>
internal static class PhysicsWorld
{
    private static readonly List<Rigidbody> Bodies = [];
    /// <summary>
    /// One library body for each solid collider that has no Rigidbody above it; RebuildAll empties
    /// and refills the map.
    /// </summary>
    private static readonly Dictionary<Collider, JBody> Statics = [];
    /// <summary>
    /// Bodies to rebuild alone on the next step. A full rebuild covers them too, so Step clears the
    /// set after either path.
    /// </summary>
    private static readonly HashSet<Rigidbody> Stale = [];
    private static readonly JointFilter Filter = new();
    /// <summary>
    /// Refilled by each step with the library bodies in the order of Bodies, then handed to the
    /// contact pass; kept as a field to reuse its storage.
    /// </summary>
    private static readonly List<JBody> Order = [];
    private static readonly List<ConfigurableJoint> Joints = [];
    /// <summary>
    /// Null until the first step that finds a body, and null again after Reset. Once made it keeps
    /// stepping even when the last body has gone.
    /// </summary>
    private static World? _world;
    /// <summary>
    /// Starts true so that the first step builds everything; RebuildAll is what clears it.
    /// </summary>
    private static bool _collidersChanged = true;

    public static IReadOnlyList<Rigidbody> LiveBodies => Bodies;

    public static World? JitterWorld => _world;

    public static void Add(Rigidbody body)
    {
        Bodies.Add(body);
        _collidersChanged = true;
    }

    /// <summary>
    /// Takes the body out of the simulation at once rather than at the next step. The velocity is
    /// saved in State before the library's body goes, so a later Build can start from it. The full
    /// rebuild this asks for also sorts out colliders that the body used to own.
    /// </summary>
    public static void Remove(Rigidbody body)
    {
        Bodies.Remove(body);
        var jb = body.State.Body;
        body.State.Body = null;
        body.State.AppliedTo = null;
        if (jb != null && _world != null)
        {
            CopyVelocity(jb, body);
            _world.Remove(jb);
        }

        _collidersChanged = true;
    }

    public static void MarkChanged(Rigidbody body) => Stale.Add(body);

    public static void Add(ConfigurableJoint joint) => Joints.Add(joint);

    public static void Remove(ConfigurableJoint joint)
    {
        Joints.Remove(joint);
        TearDown(joint);
    }

    /// <summary>A collider came, went or changed shape: bodies and statics are rebuilt before the next step.</summary>
    public static void CollidersChanged() => _collidersChanged = true;

    /// <summary>The library's body behind a component, when it has one.</summary>
    public static JBody? BodyOf(Rigidbody body) => body.State.Body;

    /// <summary>The body a collider's shape belongs to: the nearest up its hierarchy.</summary>
    public static Rigidbody? Owner(Collider collider)
    {
        // Starts at the collider's own object, so a body there wins over one on a parent. With
        // nested bodies, each collider therefore belongs to the closest one only.
        for (var t = collider.Transform; t != null; t = t.Parent)
        {
            // A body being destroyed still owns its colliders while they leave their zones.
            var rb = t.SceneObject.GetComponent<Rigidbody>();
            if (rb != null)
            {
                return rb;
            }
        }

        return null;
    }

    /// <summary>
    /// Advances the simulation by dt seconds, which must be above zero because kinematic targets
    /// are divided by it.
    /// </summary>
    public static void Step(float dt)
    {
        if (Bodies.Count == 0 && _world == null)
        {
            return;
        }

        var world = _world ??= NewWorld();

        // The bodies' own colliders are read only when bodies are built; otherwise only the
        // statics' shapes are brought up to date, in their placing.
        if (_collidersChanged || Stale.Count > 0)
        {
            // Building reads each collider's Pose directly, so the poses have to be current before
            // either rebuild path runs.
            PhysicsScene.Sync();
        }

        if (_collidersChanged)
        {
            RebuildAll(world);
        }
        else
        {
            foreach (var body in Stale)
            {
                // A body can be marked and then removed before the step; without this test it
                // would get a library body that nothing in Bodies tracks.
                if (Bodies.Contains(body))
                {
                    Rebuild(world, body);
                }
            }
        }

        Stale.Clear();
        PlaceStatics();
        // Runs after the rebuild, when State.Body is final for this step, and before the solver,
        // so new constraints and drive targets already count in it.
        foreach (var joint in Joints)
        {
            JointPass(world, joint);
        }

        for (int i = 0; i < Bodies.Count; i++)
        {
            var body = Bodies[i];
            if (body.State.Body is JBody jb)
            {
                Prepare(body, jb, dt);
            }
        }

        // The false argument keeps the library's solver on the calling thread.
        world.Step(dt, false);
        Order.Clear();
        for (int i = 0; i < Bodies.Count; i++)
        {
            var body = Bodies[i];
            if (body.State.Body is JBody jb)
            {
                WriteBack(body, jb);
                Order.Add(jb);
            }
        }

        // Comes after the loop above so that the transforms already hold their new poses when
        // contacts are handled.
        ContactPass.Contacts(Order);
    }

    /// <summary>Drops the whole simulation, for a fresh engine.</summary>
    public static void Reset()
    {
        _world?.Dispose();
        _world = null;
        // The components outlive the world, so their links to its bodies are cut here; a stale
        // AppliedTo would otherwise keep referring to a body of the disposed world.
        foreach (var body in Bodies)
        {
            body.State.Body = null;
            body.State.AppliedTo = null;
        }

        Bodies.Clear();
        Statics.Clear();
        Stale.Clear();
        Filter.Clear();
        Joints.Clear();
        ContactPass.Reset();
        _collidersChanged = true;
    }

    /// <summary>
    /// Pairs are counted: after two calls for the same two bodies, one StopIgnoring still leaves
    /// them ignored.
    /// </summary>
    internal static void IgnorePair(JBody a, JBody b) => Filter.Add(a, b);

    internal static void StopIgnoring(JBody a, JBody b) => Filter.Remove(a, b);

    private static World NewWorld()
    {
        // With deactivation off, the library does not put resting bodies to sleep, so they go on
        // being simulated each step.
        var world = new World { BroadPhaseFilter = Filter, AllowDeactivation = false };
        return world;
    }

    /// <summary>
    /// Replaces every static and every registered body, then clears the flag. Needs synced collider
    /// poses, which Step provides beforehand.
    /// </summary>
    private static void RebuildAll(World world)
    {
        foreach (var jb in Statics.Values)
        {
            world.Remove(jb);
        }

        Statics.Clear();
        foreach (var body in Bodies)
        {
            Rebuild(world, body);
        }

        var colliders = PhysicsScene.Colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            // Triggers are left to the zone pass, and a collider with an owner is already a shape
            // of that body; adding it here too would give it a second, immovable copy.
            if (!EngineObject.IsAlive(c) || c.IsTrigger || !c.Pose.Usable || Owner(c) != null)
            {
                continue;
            }

            var jb = world.CreateRigidBody();
            jb.AddShape(ShapeOf(c.Pose, Vector3.Zero, Quaternion.Identity), MassInertiaUpdateMode.Preserve);
            jb.MotionType = MotionType.Static;
            jb.Tag = c;
            Statics[c] = jb;
            PlaceStatic(c, jb);
        }

        _collidersChanged = false;
    }

    /// <summary>
    /// Swaps the library's body for a new one made from the current colliders. Motion carries over
    /// through State: CopyVelocity saves it from the old body and Build gives it to the new one.
    /// Joints notice the swap in JointPass, because their Built still names the old body.
    /// </summary>
    private static void Rebuild(World world, Rigidbody body)
    {
        var old = body.State.Body;
        body.State.Body = null;
        if (old != null)
        {
            CopyVelocity(old, body);

            // Its joints are made anew with it, and tell the filter again.
            Filter.Forget(old, out _);
            world.Remove(old);
        }

        Build(world, body);
    }

    /// <summary>The middle of the body's collider volumes in its object's own space (its origin without colliders).</summary>
    public static Vector3 AutoCentre(Rigidbody body)
    {
        PhysicsScene.Sync();
        var shapes = ShapesOf(body);
        return body.Transform.InverseTransformPoint(Centre(body, shapes));
    }

    /// <summary>
    /// Gathers the world poses and volumes of the solid, active colliders that belong to this body.
    /// The Owner test leaves out children that sit under a nested body of their own. Callers sync
    /// the poses first.
    /// </summary>
    private static List<(ColliderPose Pose, float Volume)> ShapesOf(Rigidbody body)
    {
        var shapes = new List<(ColliderPose Pose, float Volume)>();
        foreach (var c in body.SceneObject.GetComponentsInChildren<Collider>())
        {
            if (EngineObject.IsAlive(c) && c.IsActiveAndEnabled && !c.IsTrigger && c.Pose.Usable && Owner(c) == body)
            {
                shapes.Add((c.Pose, Volume(c.Pose)));
            }
        }

        return shapes;
    }

    /// <summary>
    /// Averages the collider positions in world space, weighted by volume, as if density were
    /// uniform. A volume of 1 at x = 0 and one of 3 at x = 4 give x = 3. Overlapping colliders each
    /// count in full.
    /// </summary>
    private static Vector3 Centre(Rigidbody body, List<(ColliderPose Pose, float Volume)> shapes)
    {
        float total = shapes.Sum(s => s.Volume);
        // Written as a negation so that a NaN total also falls back to the object's origin instead
        // of spreading NaN into the body's position.
        if (!(total > 0))
        {
            return body.Transform.Position;
        }

        var com = Vector3.Zero;
        foreach (var (pose, volume) in shapes)
        {
            com += pose.Position * (volume / total);
        }

        return com;
    }

    /// <summary>
    /// Makes the library's body at the centre of mass and places the shapes around it. A centre set
    /// on the component takes precedence over the one worked out from volumes.
    /// </summary>
    private static JBody Build(World world, Rigidbody body)
    {
        var t = body.Transform;
        var rotation = t.Rotation;
        var shapes = ShapesOf(body);
        var com = body.HasCenterOfMass ? body.WorldCenterOfMass : Centre(body, shapes);
        // Kept in the body's unturned frame, so that rotating it by any later orientation gives
        // the world offset from origin to centre of mass.
        body.State.ComOffset = Vector3.Transform(com - t.Position, Quaternion.Inverse(rotation));

        var jb = world.CreateRigidBody();
        jb.Tag = body;
        var inverse = Quaternion.Inverse(rotation);
        foreach (var (pose, _) in shapes)
        {
            jb.AddShape(ShapeOf(pose, Vector3.Transform(pose.Position - com, inverse), inverse), MassInertiaUpdateMode.Preserve);
        }

        // The shapes were added with Preserve, which skips the mass update for each; this one
        // call, after the last shape, derives the inertia from them and scales it to the wanted
        // mass.
        jb.SetMassInertia(body.Mass);
        jb.Position = PhysicsScene.J(com);
        jb.Orientation = PhysicsScene.J(rotation);
        jb.MotionType = body.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;

        // A new body would otherwise wait a step before it wakes.
        jb.SetActivationState(true);
        jb.Velocity = PhysicsScene.J(body.State.Velocity);
        jb.AngularVelocity = PhysicsScene.J(body.State.AngularVelocity);
        body.State.VelocityDirty = false;
        // Records the transform as already matching the body; otherwise Prepare would take the new
        // body for one that was moved by hand.
        body.State.Written = true;
        body.State.WrittenPosition = t.Position;
        body.State.WrittenRotation = rotation;
        body.State.WrittenStamp = Transform.ChangeStamp;
        body.State.Body = jb;
        return jb;
    }

    // A world pose's shape in the body's frame: offset from the centre of mass and turned by the inverse of the body's rotation.
    private static RigidBodyShape ShapeOf(in ColliderPose pose, Vector3 offset, Quaternion inverseBody)
    {
        // Poses hold half sizes while the library's shapes take full ones, hence the doubling of
        // box extents and of the capsule's straight length. Radii pass through unchanged.
        RigidBodyShape shape = pose.Kind switch
        {
            ShapeKind.Box => new BoxShape(PhysicsScene.J(pose.Size * 2)),
            ShapeKind.Sphere => new SphereShape(pose.Size.X),
            _ => new CapsuleShape(pose.Size.X, pose.Size.Y * 2),
        };
        var local = Quaternion.Normalize(inverseBody * pose.Rotation);
        if (offset == Vector3.Zero && local == Quaternion.Identity)
        {
            return shape;
        }

        return new TransformedShape(shape, PhysicsScene.J(offset), JMatrix.CreateFromQuaternion(PhysicsScene.J(local)));
    }

    /// <summary>
    /// Sizes are half extents for a box and radius plus half straight length for a capsule, whose
    /// volume is a cylinder and one whole sphere. Radius 0.5 and half length 0.5 give about 0.785 +
    /// 0.524 = 1.309.
    /// </summary>
    private static float Volume(in ColliderPose pose) => pose.Kind switch
    {
        ShapeKind.Box => 8 * pose.Size.X * pose.Size.Y * pose.Size.Z,
        ShapeKind.Sphere => 4f / 3f * MathF.PI * pose.Size.X * pose.Size.X * pose.Size.X,
        _ => (MathF.PI * pose.Size.X * pose.Size.X * 2 * pose.Size.Y) + (4f / 3f * MathF.PI * pose.Size.X * pose.Size.X * pose.Size.X),
    };

    /// <summary>
    /// Syncs just the statics' colliders, so a step without a rebuild need not touch the poses of
    /// the bodies' own colliders.
    /// </summary>
    private static void PlaceStatics()
    {
        foreach (var (c, jb) in Statics)
        {
            if (EngineObject.IsAlive(c))
            {
                PhysicsScene.Sync(c);
                PlaceStatic(c, jb);
            }
        }
    }

    private static void PlaceStatic(Collider c, JBody jb)
    {
        var p = PhysicsScene.J(c.Pose.Position);
        var q = PhysicsScene.J(c.Pose.Rotation);
        // The pose is written only when it differs, so a static that stands still costs the
        // library no update.
        if (jb.Position != p || jb.Orientation != q)
        {
            jb.Position = p;
            jb.Orientation = q;
        }
    }

    /// <summary>
    /// Turns what the component asked for since the last step into library state. The order
    /// matters: a hand-moved transform is taken first, then the move targets, which start from that
    /// pose or override it, then velocity, force and settings.
    /// </summary>
    private static void Prepare(Rigidbody body, JBody jb, float dt)
    {
        var t = body.Transform;
        var s = body.State;

        // Moved by hand since the last step: the body goes there. A transform none of whose
        // chain changed since it was written stands where it was written.
        if (!s.Written || (PhysicsScene.MovedSince(t, s.WrittenStamp) && (t.Position != s.WrittenPosition || t.Rotation != s.WrittenRotation)))
        {
            jb.Orientation = PhysicsScene.J(t.Rotation);
            jb.Position = PhysicsScene.J(t.Position + Vector3.Transform(s.ComOffset, t.Rotation));
        }

        if (body.IsKinematic)
        {
            // Toward the target by velocity over one step, so what is in the way is pushed.
            var current = PhysicsScene.V(jb.Position);
            var rotation = new Quaternion(jb.Orientation.X, jb.Orientation.Y, jb.Orientation.Z, jb.Orientation.W);
            var targetRotation = s.TargetRotation ?? rotation;
            // Without a target position the origin stays where it is, so a pure rotation turns the
            // centre of mass about the origin. With neither target the result equals the current
            // centre and the velocity comes out as zero.
            var targetCom = (s.TargetPosition ?? (current - Vector3.Transform(s.ComOffset, rotation))) + Vector3.Transform(s.ComOffset, targetRotation);
            // A target 0.1 units away with dt 0.02 gives 5 units per second, which covers the gap
            // in exactly one step. The targets are cleared below, so the body stops unless a new
            // one is set.
            jb.Velocity = PhysicsScene.J((targetCom - current) / dt);
            jb.AngularVelocity = PhysicsScene.J(AngularStep(rotation, targetRotation) / dt);
            s.TargetPosition = null;
            s.TargetRotation = null;
        }
        else
        {
            // A dynamic body jumps straight to its target instead of being given a velocity;
            // whichever half is missing is taken from the transform.
            if (s.TargetPosition is Vector3 tp || s.TargetRotation is Quaternion)
            {
                var r = s.TargetRotation ?? t.Rotation;
                jb.Orientation = PhysicsScene.J(r);
                jb.Position = PhysicsScene.J((s.TargetPosition ?? t.Position) + Vector3.Transform(s.ComOffset, r));
                s.TargetPosition = null;
                s.TargetRotation = null;
            }

            if (s.VelocityDirty)
            {
                jb.Velocity = PhysicsScene.J(s.Velocity);
                jb.AngularVelocity = PhysicsScene.J(s.AngularVelocity);
            }

            if (s.Force != Vector3.Zero)
            {
                var f = PhysicsScene.J(s.Force);
                jb.AddForce(f, true);
                // Cleared once handed over, so the gathered force acts for one step only.
                s.Force = Vector3.Zero;
            }
        }

        s.VelocityDirty = false;
        Apply(body, jb, dt);
    }

    // The body's settings reach the library's body only when they differ from those it was last given.
    private static void Apply(Rigidbody body, JBody jb, float dt)
    {
        // The step length is part of the compared settings because damping depends on it; a
        // changed dt must reach the body even when nothing else differs.
        var settings = new BodySettings(body.UseGravity && !body.IsKinematic, body.Friction, body.Restitution, body.Drag, body.AngularDrag, dt);
        var s = body.State;
        // The body reference is compared as well, since a rebuilt body starts with the library's
        // defaults even if the settings are unchanged.
        if (ReferenceEquals(s.AppliedTo, jb) && s.Applied == settings)
        {
            return;
        }

        jb.AffectedByGravity = settings.Gravity;
        jb.Friction = settings.Friction;
        jb.Restitution = settings.Restitution;
        // Drag 1 at dt 0.02 loses 0.02 / 1.02, about 2% per step. Because of the divisor, a large
        // drag approaches full loss without passing it: drag 100 gives 2 / 3.
        jb.Damping = (Damping(settings.Drag, dt), Damping(settings.AngularDrag, dt));
        s.Applied = settings;
        s.AppliedTo = jb;
    }

    // Drag per second as the share of velocity lost in one step.
    private static float Damping(float drag, float dt) => drag <= 0 ? 0 : Math.Clamp(drag * dt / (1 + (drag * dt)), 0, 1);

    /// <summary>
    /// Gives the world rotation from one orientation to the other as axis times angle in radians,
    /// ready to be divided by dt. A quarter turn about y gives (0, 1.571, 0).
    /// </summary>
    private static Vector3 AngularStep(Quaternion from, Quaternion to)
    {
        var d = Quaternion.Normalize(to * Quaternion.Inverse(from));
        // A quaternion and its negative are the same rotation; choosing W >= 0 takes the short
        // way, so 350 degrees one way becomes 10 the other.
        if (d.W < 0)
        {
            d = Quaternion.Negate(d);
        }

        float sinHalf = MathF.Sqrt((d.X * d.X) + (d.Y * d.Y) + (d.Z * d.Z));
        // Below this the axis would be a division by almost zero, and the turn is too small to
        // matter.
        if (sinHalf < 1e-7f)
        {
            return Vector3.Zero;
        }

        float angle = 2 * MathF.Atan2(sinHalf, d.W);
        return new Vector3(d.X, d.Y, d.Z) / sinHalf * angle;
    }

    /// <summary>
    /// The reverse of Build's placing: the rotated offset is taken off the centre of mass to find
    /// the object's origin.
    /// </summary>
    private static void WriteBack(Rigidbody body, JBody jb)
    {
        var t = body.Transform;
        var s = body.State;
        var q = jb.Orientation;
        var rotation = Quaternion.Normalize(new Quaternion(q.X, q.Y, q.Z, q.W));
        var com = PhysicsScene.V(jb.Position);
        t.Rotation = rotation;
        t.Position = com - Vector3.Transform(s.ComOffset, rotation);
        s.Velocity = PhysicsScene.V(jb.Velocity);
        s.AngularVelocity = PhysicsScene.V(jb.AngularVelocity);
        // Read back from the transform rather than from the computed values, because Prepare
        // compares exactly and a trip through a parent's space may round. The stamp is taken after
        // both writes, or the body's own write would look like a later move.
        s.WrittenPosition = t.Position;
        s.WrittenRotation = t.Rotation;
        s.WrittenStamp = Transform.ChangeStamp;
        s.Written = true;
    }

    /// <summary>
    /// A velocity set on the component but not yet handed over wins over the simulated one;
    /// overwriting it here would lose the request when a rebuild or removal comes between.
    /// </summary>
    private static void CopyVelocity(JBody jb, Rigidbody body)
    {
        if (!body.State.VelocityDirty)
        {
            body.State.Velocity = PhysicsScene.V(jb.Velocity);
            body.State.AngularVelocity = PhysicsScene.V(jb.AngularVelocity);
        }
    }

    private static void JointPass(World world, ConfigurableJoint joint)
    {
        var body = joint.Body;
        var own = body?.State.Body;
        var connected = joint.ConnectedBody;
        // No connected body means the joint is anchored to the world through the library's null
        // body. One that is set but not alive, or has no library body, gives null instead, and the
        // joint is taken down rather than pinned to the world.
        var other = connected == null ? world.NullBody : (EngineObject.IsAlive(connected) ? connected.State.Body : null);
        if (own == null || other == null || own == other)
        {
            TearDown(joint);
            return;
        }

        // Comparing the bodies catches a rebuild on either side, which replaces the library's body
        // without marking the joint dirty.
        if (joint.Dirty || joint.Built == null || joint.Built.Own != own || joint.Built.Other != other)
        {
            TearDown(joint);
            joint.Built = MakeJoint(world, joint, own, other);
            joint.Dirty = false;
        }

        Drive(joint, joint.Built);
    }

    private static void TearDown(ConfigurableJoint joint)
    {
        var built = joint.Built;
        if (built == null)
        {
            return;
        }

        joint.Built = null;
        if (_world != null)
        {
            foreach (var c in built.Constraints)
            {
                // Removing a body from the library's world takes its constraints with it, so some
                // may already be gone by the time the joint is torn down.
                if (c.IsValid)
                {
                    _world.Remove(c);
                }
            }
        }

        // Undoes the one Add made in MakeJoint. If Forget has already dropped the pair, the count
        // does not go below zero and nothing happens.
        Filter.Remove(built.Own, built.Other);
    }

    /// <summary>
    /// Builds the constraints from where the object stands now; that pose becomes the joint's zero
    /// for limits and drives. Constraints are made with the other body first and this joint's body
    /// second.
    /// </summary>
    private static JointBuild MakeJoint(World world, ConfigurableJoint joint, JBody own, JBody other)
    {
        var t = joint.Transform;
        var anchor = PhysicsScene.J(t.TransformPoint(joint.Anchor));
        var x = Vector3.Normalize(t.TransformDirection(joint.Axis == Vector3.Zero ? Vector3.UnitX : joint.Axis));
        var secondary = t.TransformDirection(joint.SecondaryAxis == Vector3.Zero ? Vector3.UnitY : joint.SecondaryAxis);
        var z = Vector3.Cross(x, secondary);
        // A secondary axis parallel to x gives no usable cross product, so a world axis stands in:
        // y normally, or z when x itself is nearly vertical. Taking y as z cross x afterwards
        // makes the frame right-angled even if the given axes were not.
        z = z.LengthSquared() < 1e-12f ? Vector3.Cross(x, MathF.Abs(x.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitZ) : z;
        z = Vector3.Normalize(z);
        var y = Vector3.Cross(z, x);
        Vector3[] axes = [x, y, z];
        JointMotion[] linear = [joint.XMotion, joint.YMotion, joint.ZMotion];
        var build = new JointBuild { Own = own, Other = other };

        // Three locked axes pin the anchor to a point, which one ball socket does. Otherwise each
        // axis that is not free gets its own constraint: a fixed one if locked, or a range such as
        // -0.5 to 0.5 for a limit of 0.5.
        if (linear.All(m => m == JointMotion.Locked))
        {
            var ball = world.CreateConstraint<BallSocket>(other, own);
            ball.Initialize(anchor);
            build.Constraints.Add(ball);
        }
        else
        {
            for (int i = 0; i < 3; i++)
            {
                if (linear[i] == JointMotion.Free)
                {
                    continue;
                }

                var limit = linear[i] == JointMotion.Locked ? LinearLimit.Fixed : new LinearLimit(-joint.LinearLimit, joint.LinearLimit);
                var plane = world.CreateConstraint<PointOnPlane>(other, own);
                plane.Initialize(PhysicsScene.J(axes[i]), anchor, anchor, limit);
                build.Constraints.Add(plane);
            }
        }

        // Drives on the axes that may move.
        for (int i = 0; i < 3; i++)
        {
            if (linear[i] != JointMotion.Locked)
            {
                var servo = world.CreateConstraint<LinearAxisServo>(other, own);
                servo.Initialize(PhysicsScene.J(axes[i]), anchor, anchor, 0);
                build.Constraints.Add(servo);
                // The index is kept because locked axes are skipped, so a servo's place in the
                // list does not tell which target component it follows.
                build.LinearDrives.Add((servo, i));
            }
        }

        var ax = joint.AngularXMotion;
        bool yzLocked = joint.AngularYMotion == JointMotion.Locked && joint.AngularZMotion == JointMotion.Locked;
        if (yzLocked && ax == JointMotion.Locked)
        {
            var fixedAngle = world.CreateConstraint<FixedAngle>(other, own);
            fixedAngle.Initialize();
            build.Constraints.Add(fixedAngle);
        }
        else if (yzLocked)
        {
            // The two limits may be given in either order; the smaller becomes the lower bound.
            var limit = ax == JointMotion.Limited
                ? AngularLimit.FromDegree(Math.Min(joint.LowAngularXLimit, joint.HighAngularXLimit), Math.Max(joint.LowAngularXLimit, joint.HighAngularXLimit))
                : AngularLimit.Full;
            var hinge = world.CreateConstraint<HingeAngle>(other, own);
            hinge.Initialize(PhysicsScene.J(x), limit);
            build.Constraints.Add(hinge);
        }

        if (!(yzLocked && ax == JointMotion.Locked))
        {
            var servo = world.CreateConstraint<AngularServo>(other, own);
            servo.Initialize();
            // The relative orientation at build time is the rest pose that Drive applies targets
            // to, so an identity target holds the joint as it was built.
            build.RestRelative = servo.TargetRelativeOrientation;
            build.AngularDrive = servo;
            build.Constraints.Add(servo);
        }

        Filter.Add(own, other);
        return build;
    }

    /// <summary>
    /// Runs each step for each built joint, so changed targets, forces and softness take effect
    /// without remaking constraints. Math.Clamp throws when its bounds cross, so LinearLimit must
    /// not be negative on a limited axis.
    /// </summary>
    private static void Drive(ConfigurableJoint joint, JointBuild build)
    {
        // The drives never aim past a limit: the solver's limits give way to a stiff servo.
        var target = joint.TargetPosition;
        float l = joint.LinearLimit;
        target = new Vector3(
            joint.XMotion == JointMotion.Limited ? Math.Clamp(target.X, -l, l) : target.X,
            joint.YMotion == JointMotion.Limited ? Math.Clamp(target.Y, -l, l) : target.Y,
            joint.ZMotion == JointMotion.Limited ? Math.Clamp(target.Z, -l, l) : target.Z);
        // A maximum that is not both positive and finite becomes 0, which leaves the servo in
        // place but without force.
        float force = joint.PositionMaximumForce > 0 && float.IsFinite(joint.PositionMaximumForce) ? joint.PositionMaximumForce : 0;
        foreach (var (servo, axis) in build.LinearDrives)
        {
            servo.TargetPosition = axis switch { 0 => target.X, 1 => target.Y, _ => target.Z };
            servo.MaximumForce = force;
            servo.Softness = Math.Max(joint.DriveSoftness, 1e-6f);
        }

        if (build.AngularDrive is AngularServo angular)
        {
            var r = joint.TargetRotation;
            if (joint.AngularXMotion == JointMotion.Limited && joint.AngularYMotion == JointMotion.Locked && joint.AngularZMotion == JointMotion.Locked)
            {
                // A hinge's target is its turn about x, held within the limits.
                float angle = 2 * MathF.Atan2(r.X, r.W) * 180 / MathF.PI;
                // Doubling the half angle can reach 360 degrees either way, so it is wrapped to
                // within 180. X = 0.707 and W = -0.707 give 270, which becomes -90; limits of -45
                // and 45 then hold it at -45.
                angle = angle > 180 ? angle - 360 : angle < -180 ? angle + 360 : angle;
                float low = Math.Min(joint.LowAngularXLimit, joint.HighAngularXLimit);
                float high = Math.Max(joint.LowAngularXLimit, joint.HighAngularXLimit);
                r = Quaternion.CreateFromAxisAngle(Vector3.UnitX, Math.Clamp(angle, low, high) * MathF.PI / 180);
            }

            angular.TargetRelativeOrientation = JQuaternion.Normalize(build.RestRelative * new JQuaternion(r.X, r.Y, r.Z, r.W));
            angular.MaximumTorque = joint.RotationMaximumForce > 0 && float.IsFinite(joint.RotationMaximumForce) ? joint.RotationMaximumForce : 0;
            angular.Softness = Math.Max(joint.DriveSoftness, 1e-6f);
        }
    }

    /// <summary>Keeps pairs of jointed bodies from colliding with each other.</summary>
    private sealed class JointFilter : IBroadPhaseFilter
    {
        /// <summary>
        /// Each pair is stored under both bodies with a count, so a lookup works from either side
        /// and two joints between the same bodies need two removals.
        /// </summary>
        private readonly Dictionary<JBody, Dictionary<JBody, int>> _pairs = [];

        public void Add(JBody a, JBody b)
        {
            Count(a, b, 1);
            Count(b, a, 1);
        }

        public void Remove(JBody a, JBody b)
        {
            Count(a, b, -1);
            Count(b, a, -1);
        }

        /// <summary>
        /// Drops a body from both sides of the table, whatever its counts, so no partner keeps a
        /// reference to it. The partners are listed once per count.
        /// </summary>
        public void Forget(JBody body, out List<JBody> partners)
        {
            partners = [];
            if (_pairs.Remove(body, out var mine))
            {
                foreach (var (other, n) in mine)
                {
                    for (int i = 0; i < n; i++)
                    {
                        partners.Add(other);
                    }

                    if (_pairs.TryGetValue(other, out var theirs))
                    {
                        theirs.Remove(body);
                    }
                }
            }
        }

        public void Clear() => _pairs.Clear();

        /// <summary>
        /// The library asks this for each candidate pair of proxies; false stops the pair before
        /// contacts are worked out. One lookup is enough because pairs are stored both ways, and
        /// proxies that are not body shapes pass through.
        /// </summary>
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is RigidBodyShape a && proxyB is RigidBodyShape b && a.RigidBody is JBody ba && b.RigidBody is JBody bb
                && _pairs.TryGetValue(ba, out var mine) && mine.ContainsKey(bb))
            {
                return false;
            }

            return true;
        }

        private void Count(JBody a, JBody b, int by)
        {
            if (!_pairs.TryGetValue(a, out var mine))
            {
                _pairs[a] = mine = [];
            }

            int n = mine.GetValueOrDefault(b) + by;
            // Zero or less removes the entry, since Filter tests for the key's presence and not
            // for its count.
            if (n > 0)
            {
                mine[b] = n;
            }
            else
            {
                mine.Remove(b);
            }
        }
    }
}
