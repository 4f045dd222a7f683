/*
 * Steps rigid bodies through the real solver and compares where they end up with closed formulas
 * or known resting places. Box and Floor build the scene: a box with a Rigidbody, and a wide slab
 * without one that serves as static ground. A test changes settings, velocities or transforms
 * between calls to Step, then reads the pose back from the transform. Several tests depend on that
 * order, because a change made between steps shows its effect in the steps that follow.
 */
using System.Numerics;

using Vireo.Physics;
using Vireo.Scene;

namespace Vireo.Tests.Physics;

/// <summary>Rigid bodies stepped by the real physics library: falling, resting, spinning about their centre of mass, kinematic pushes.</summary>
public sealed class RigidbodyTests : EngineTest
{
    private const float Dt = 0.02f;
    /// <summary>
    /// The expected falls are computed with this value, so it has to agree with the gravity the
    /// engine applies.
    /// </summary>
    private const float G = 9.81f;

    /// <summary>
    /// Drag is set to zero so that the formulas hold unless a test turns it on.
    /// </summary>
    private static Rigidbody Box(string name, Vector3 at, Vector3? size = null, Vector3? center = null)
    {
        var go = new SceneObject(name);
        go.Transform.Position = at;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size ?? Vector3.One;
        box.Center = center ?? Vector3.Zero;
        var body = go.AddComponent<Rigidbody>();
        body.Drag = 0;
        body.AngularDrag = 0;
        return body;
    }

    /// <summary>
    /// The slab is 1 thick, so its middle goes half a unit below the requested top.
    /// </summary>
    private static BoxCollider Floor(float top = 0)
    {
        var go = new SceneObject("Floor");
        go.Transform.Position = new Vector3(0, top - 0.5f, 0);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(20, 1, 20);
        return box;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(10)]
    [InlineData(60)]
    public void AnUndampedBodyFallsAsTheStepwiseFormulaSays(int steps)
    {
        var body = Box("Falling", new Vector3(0, 100, 0));
        Step(steps, Dt);

        // The solver works gravity's change of velocity out at the end of a step and applies it
        // in the next, then moves by the velocity: y_n = y_0 - g dt² n (n - 1) / 2, v_n = -g dt (n - 1).
        float expected = 100 - (G * Dt * Dt * steps * (steps - 1) / 2);
        Assert.Equal(expected, body.Transform.Position.Y, 3);
        Assert.Equal(-G * Dt * (steps - 1), body.Velocity.Y, 3);
        Assert.Equal(0, body.Transform.Position.X, 5);
    }

    [Fact]
    public void DragSlowsTheFallAndWithoutGravityNothingMoves()
    {
        var free = Box("Free", new Vector3(-5, 100, 0));
        var dragged = Box("Dragged", new Vector3(5, 100, 0));
        dragged.Drag = 2;
        var floating = Box("Floating", new Vector3(0, 50, 0));
        floating.UseGravity = false;
        Step(100, Dt);

        Assert.True(dragged.Transform.Position.Y > free.Transform.Position.Y + 5);

        // Terminal speed under per-step damping d = c dt / (1 + c dt): v = g dt (1 - d) / d.
        float d = 2 * Dt / (1 + (2 * Dt));
        // Here d is 0.04 / 1.04 and the terminal speed 0.1962 * 25 = 4.905. After 100 steps the
        // fall is still about 2 percent short of it, hence the looser lower bound.
        Assert.InRange(-dragged.Velocity.Y, 0.9f * G * Dt * (1 - d) / d, 1.01f * G * Dt * (1 - d) / d);
        Assert.Equal(new Vector3(0, 50, 0), floating.Transform.Position);
    }

    [Fact]
    public void ABoxComesToRestOnAStaticFloor()
    {
        Floor();
        var body = Box("Dropped", new Vector3(0, 2, 0));
        Step(150, Dt);
        Assert.InRange(body.Transform.Position.Y, 0.45f, 0.55f);
        Assert.InRange(body.Velocity.Length(), 0, 0.05f);
    }

    [Fact]
    public void ABodyTurnsAboutItsCentreOfMassAndThePoseIsWrittenBack()
    {
        // The only collider sits one unit to the right of the object's origin.
        var body = Box("Offset", new Vector3(3, 5, 0), center: new Vector3(1, 0, 0));
        body.UseGravity = false;
        Assert.Equal(new Vector3(1, 0, 0), body.CenterOfMass);
        // Half a turn per second, for the 50 steps of 0.02 that make one second.
        body.AngularVelocity = new Vector3(0, 0, MathF.PI);
        Step(50, Dt);

        // Half a turn about the centre (4, 5, 0) carries the origin to (5, 5, 0).
        var p = body.Transform.Position;
        Assert.Equal(5f, p.X, 2);
        Assert.Equal(5f, p.Y, 2);
        Assert.Equal(4f, body.WorldCenterOfMass.X, 2);
        // Folds the angle so that 180 and -180 both read as 180, then compares to the whole
        // degree.
        Assert.Equal(180f, Math.Abs(body.Transform.EulerAngles.Z - 360) % 360 is var z && z > 90 ? z : 360 - z, 0);
    }

    [Fact]
    public void AnExplicitCentreOfMassMovesThePivot()
    {
        var body = Box("Explicit", Vector3.Zero);
        body.UseGravity = false;
        body.CenterOfMass = new Vector3(0, 2, 0);
        body.AngularVelocity = new Vector3(0, 0, MathF.PI);
        Step(50, Dt);
        Assert.Equal(0f, body.Transform.Position.X, 2);
        // Half a turn about (0, 2, 0) carries the origin to the far side of the pivot, at y 4.
        Assert.Equal(4f, body.Transform.Position.Y, 2);
    }

    [Fact]
    public void AKinematicBodyGoesToItsTargetByVelocityAndPushesWhatIsInTheWay()
    {
        Floor();
        var pusher = Box("Pusher", new Vector3(-3, 0.5f, 0));
        pusher.IsKinematic = true;
        var crate = Box("Crate", new Vector3(0, 0.5f, 0));
        Step(5, Dt);
        // Without a target a kinematic body stays exactly in place, gravity or not.
        Assert.Equal(new Vector3(-3, 0.5f, 0), pusher.Transform.Position);

        pusher.MovePosition(new Vector3(-2.5f, 0.5f, 0));
        Step(1, Dt);
        Assert.Equal(-2.5f, pusher.Transform.Position.X, 3);
        // Half a unit covered in one step of 0.02 is a velocity of 25.
        Assert.Equal(25f, pusher.Velocity.X, 2);

        // The target is renewed before each step, 0.05 further on; 100 of them lead from -2.5 to
        // 2.5.
        for (int i = 0; i < 100; i++)
        {
            pusher.MovePosition(pusher.Transform.Position + new Vector3(0.05f, 0, 0));
            Step(1, Dt);
        }

        Assert.Equal(2.5f, pusher.Transform.Position.X, 2);
        Assert.Equal(0.5f, pusher.Transform.Position.Y, 3);
        // The pusher's front face ends at x 3, so a crate it pushed has its middle near 3.5, while
        // an untouched one would still be at 0.
        Assert.True(crate.Transform.Position.X > 2.9f, $"the crate stayed at {crate.Transform.Position}");
    }

    [Fact]
    public void AHandMovedTransformMovesTheBodyAndBadMassesAreRefused()
    {
        var body = Box("Moved", new Vector3(0, 10, 0));
        Step(10, Dt);
        body.Transform.Position = new Vector3(7, 20, 0);
        Step(1, Dt);
        Assert.Equal(7f, body.Transform.Position.X, 4);
        // Leaves room for one step's fall: at the speed gained so far, about 2 units a second,
        // that is 0.04.
        Assert.InRange(body.Transform.Position.Y, 19.9f, 20f);

        Assert.Throws<ArgumentOutOfRangeException>(() => body.Mass = 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => body.Mass = float.NaN);
        // A refused value must leave the earlier mass, here the default, in place.
        Assert.Equal(1f, body.Mass);
    }

    [Fact]
    public void SettingsChangedBetweenStepsReachTheBodyAlsoWhenItIsBuiltAgain()
    {
        var body = Box("Switched", new Vector3(0, 100, 0));
        var braked = Box("Braked", new Vector3(5, 100, 0));
        Step(20, Dt);
        body.UseGravity = false;
        braked.Drag = 1000;
        // Gravity's change from the last step is still applied in the next one, so the speed is
        // read after the switch has worked through.
        Step(2, Dt);
        float speed = body.Velocity.Y;
        Assert.True(speed < -1, $"the body fell at only {speed}");
        Step(10, Dt);
        Assert.Equal(speed, body.Velocity.Y, 4);
        // Drag 1000 gives d = 20 / 21, leaving about a twentieth of the speed after each step.
        Assert.InRange(braked.Velocity.Y, -0.5f, 0);

        // Made kinematic and back, it is a new body of the library's: still without gravity.
        body.IsKinematic = true;
        // The step between the two switches lets the kinematic state reach the library before it
        // is undone.
        Step(1, Dt);
        body.IsKinematic = false;
        Step(1, Dt);
        float height = body.Transform.Position.Y;
        Step(20, Dt);
        Assert.Equal(height, body.Transform.Position.Y, 3);

        body.UseGravity = true;
        Step(20, Dt);
        // Twenty steps from rest fall about 0.75, so half a unit is a clear sign of gravity.
        Assert.True(body.Transform.Position.Y < height - 0.5f, $"gravity back on, the body stayed at {body.Transform.Position.Y}");
    }

    [Fact]
    public void AFloorCarriedByItsParentHoldsTheBodyWhereItWasTaken()
    {
        var stand = new SceneObject("Stand");
        Floor().Transform.SetParent(stand.Transform, true);
        var body = Box("Resting", new Vector3(0, 2, 0));
        Step(150, Dt);
        Assert.InRange(body.Transform.Position.Y, 0.45f, 0.55f);

        // The floor's top goes down to -3 while the body is at rest, so the body has to start
        // falling again and settle at -2.5.
        stand.Transform.Position = new Vector3(0, -3, 0);
        Step(150, Dt);
        Assert.InRange(body.Transform.Position.Y, -2.55f, -2.45f);
        Assert.InRange(body.Velocity.Length(), 0, 0.05f);
    }

    [Fact]
    public void AParentMovedByHandTakesItsBodyAlongAndAStillOneLeavesItToTheStep()
    {
        var holder = new SceneObject("Holder");
        var body = Box("Held", new Vector3(0, 10, 0));
        body.Transform.SetParent(holder.Transform, true);
        body.UseGravity = false;
        body.Velocity = new Vector3(1, 0, 0);
        Step(10, Dt);
        Assert.Equal(10 * Dt, body.Transform.Position.X, 3);

        holder.Transform.Position = new Vector3(0, 5, 0);
        Step(1, Dt);
        // The body rises by the parent's 5 and keeps its own velocity: x goes on from 0.2 to 0.22
        // in the same step.
        Assert.Equal(15f, body.Transform.Position.Y, 3);
        Assert.Equal(11 * Dt, body.Transform.Position.X, 3);
    }

    [Fact]
    public void ADestroyedBodyLeavesTheSimulation()
    {
        Floor();
        var gone = Box("Gone", new Vector3(0, 0.5f, 0));
        var faller = Box("Faller", new Vector3(0, 3, 0));
        // These steps bring the lower box into the simulation before it is destroyed.
        Step(5, Dt);
        EngineObject.Destroy(gone.SceneObject);
        Step(120, Dt);
        // Had the destroyed box remained, the faller would have come to rest on top of it at about
        // 1.5.
        Assert.InRange(faller.Transform.Position.Y, 0.45f, 0.55f);
    }
}
