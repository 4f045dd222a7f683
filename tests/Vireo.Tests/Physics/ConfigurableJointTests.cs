/*
 * Builds small spheres with joints, steps the physics at a fixed rate and compares where the
 * bodies end up with worked-out values. Ball makes each body without drag, and each test then sets
 * the joint's motions, limits and drives before stepping. Three tests leave the connected body
 * unset and so joint a body to the world; the last joins two bodies to each other. Bounds are
 * loose where the solver only approaches a value.
 */
using System.Numerics;

using Vireo.Physics;
using Vireo.Scene;

namespace Vireo.Tests.Physics;

/// <summary>Joints stepped by the real solver: pendulums against their period, drives toward targets, and jointed bodies passing through each other.</summary>
public sealed class ConfigurableJointTests : EngineTest
{
    private const float Dt = 0.02f;

    /// <summary>
    /// Drag is zeroed so that nothing but gravity, joints and contacts changes the motion; damping
    /// would shrink the pendulum's swing.
    /// </summary>
    private static Rigidbody Ball(string name, Vector3 at, float radius = 0.05f)
    {
        var go = new SceneObject(name);
        go.Transform.Position = at;
        go.AddComponent<SphereCollider>().Radius = radius;
        var rb = go.AddComponent<Rigidbody>();
        rb.Drag = 0;
        rb.AngularDrag = 0;
        return rb;
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 1f)]
    [InlineData(true, 2.5f)]
    public void APendulumSwingsWithThePeriodOfItsLength(bool hinge, float length)
    {
        // A swing of 6 degrees is small enough for the simple formula 2π√(length / g) to hold well
        // within the 3 % allowed below.
        float start = 6 * MathF.PI / 180;
        var bob = Ball("Bob", new Vector3(length * MathF.Sin(start), 3 - (length * MathF.Cos(start)), 0));
        var joint = bob.SceneObject.AddComponent<ConfigurableJoint>();
        // The anchor is given in the bob's own space, so the pivot at (0, 3, 0) is converted after
        // the bob has been placed.
        joint.Anchor = bob.Transform.InverseTransformPoint(new Vector3(0, 3, 0));
        joint.Axis = Vector3.UnitZ;
        joint.SecondaryAxis = Vector3.UnitY;
        // The angular X motion turns about the joint's Axis, here world Z, and stays free for the
        // swing. Locking the other two makes a hinge; freeing them makes a ball joint, which must
        // swing alike.
        var spin = hinge ? JointMotion.Locked : JointMotion.Free;
        joint.AngularXMotion = JointMotion.Free;
        joint.AngularYMotion = spin;
        joint.AngularZMotion = spin;

        // Times at which the bob crosses the bottom going the same way.
        var crossings = new List<float>();
        float lastX = bob.Transform.Position.X;
        // The cap of 1500 steps is 30 s, so a bob that never swings ends the loop and fails the
        // count below.
        for (int i = 1; i <= 1500 && crossings.Count < 4; i++)
        {
            Step(1, Dt);
            float x = bob.Transform.Position.X;
            if (lastX > 0 && x <= 0)
            {
                // The crossing is interpolated within the step: going from 0.03 to -0.01 puts it
                // 0.75 of the way through, finer than the 0.02 s step.
                crossings.Add((i - 1 + (lastX / (lastX - x))) * Dt);
            }

            lastX = x;
            Assert.InRange(Vector3.Distance(bob.Transform.Position, new Vector3(0, 3, 0)), length * 0.98f, length * 1.02f);
        }

        Assert.Equal(4, crossings.Count);
        // Four crossings in the same direction span three full periods, about 2.01 s each for
        // length 1 and 3.17 s for 2.5.
        float period = (crossings[^1] - crossings[0]) / 3;
        float expected = 2 * MathF.PI * MathF.Sqrt(length / 9.81f);
        Assert.InRange(period, expected * 0.97f, expected * 1.03f);
        Assert.InRange(MathF.Abs(bob.Transform.Position.Z), 0, 1e-3f);
    }

    [Fact]
    public void ALinearDriveLowersTheBodyToItsTargetWithinTheLimit()
    {
        var root = Ball("Root", new Vector3(0, 2, 0));
        root.UseGravity = false;
        var joint = root.SceneObject.AddComponent<ConfigurableJoint>();
        joint.YMotion = JointMotion.Limited;
        joint.LinearLimit = 0.05f;
        joint.PositionMaximumForce = 1000;
        joint.TargetPosition = new Vector3(0, -0.02f, 0);
        Step(50, Dt);
        Assert.Equal(1.98f, root.Transform.Position.Y, 3);
        Assert.Equal(0f, root.Transform.Position.X, 4);

        // Past the limit the drive stops at it.
        joint.TargetPosition = new Vector3(0, -0.2f, 0);
        // The target asks for a height of 1.8, but the limit of 0.05 stops the body near 1.95.
        Step(50, Dt);
        Assert.InRange(root.Transform.Position.Y, 1.94f, 1.96f);

        // Without force the drive lets go and gravity holds the body on the limit.
        joint.PositionMaximumForce = 0;
        root.UseGravity = true;
        // The target now lies above the body, so a drive with any force left would lift it off the
        // lower limit.
        joint.TargetPosition = new Vector3(0, 0.5f, 0);
        Step(50, Dt);
        Assert.InRange(root.Transform.Position.Y, 1.94f, 1.96f);
    }

    [Fact]
    public void AnAngularDriveTurnsAHingeToItsTarget()
    {
        var finger = Ball("Finger", new Vector3(0, 1, 0));
        finger.UseGravity = false;
        var joint = finger.SceneObject.AddComponent<ConfigurableJoint>();
        joint.AngularXMotion = JointMotion.Limited;
        joint.LowAngularXLimit = -10;
        joint.HighAngularXLimit = 50;
        joint.RotationMaximumForce = 100;
        joint.TargetRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 30 * MathF.PI / 180);
        Step(100, Dt);
        Assert.Equal(30f, finger.Transform.LocalEulerAngles.X, 0);

        joint.TargetRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 80 * MathF.PI / 180);
        // The target of 80 degrees is past the high limit, so the hinge rests near 50.
        Step(100, Dt);
        Assert.InRange(finger.Transform.LocalEulerAngles.X, 48, 52);
    }

    [Fact]
    public void JointedBodiesPassThroughEachOtherWhileOthersArePushedApart()
    {
        // Both pairs have centres 0.4 apart and radii of 0.5, so they overlap equally. The
        // unjointed C and D show what contact does when nothing prevents it.
        var a = Ball("A", new Vector3(0, 0, 0), 0.5f);
        var b = Ball("B", new Vector3(0.4f, 0, 0), 0.5f);
        var c = Ball("C", new Vector3(5, 0, 0), 0.5f);
        var d = Ball("D", new Vector3(5.4f, 0, 0), 0.5f);
        foreach (var rb in new[] { a, b, c, d })
        {
            rb.UseGravity = false;
        }

        var joint = b.SceneObject.AddComponent<ConfigurableJoint>();
        joint.ConnectedBody = a;
        // X is left free so that the joint itself does not hold the distance; if A and B collided,
        // they would slide apart along it.
        joint.XMotion = JointMotion.Free;
        joint.AngularXMotion = JointMotion.Free;
        joint.AngularYMotion = JointMotion.Free;
        joint.AngularZMotion = JointMotion.Free;
        Step(30, Dt);

        Assert.Equal(0.4f, Vector3.Distance(a.Transform.Position, b.Transform.Position), 3);
        Assert.True(Vector3.Distance(c.Transform.Position, d.Transform.Position) > 0.9f);

        // Without the joint they are two bodies again.
        EngineObject.Destroy(joint);
        Step(30, Dt);
        Assert.True(Vector3.Distance(a.Transform.Position, b.Transform.Position) > 0.9f);
    }
}
