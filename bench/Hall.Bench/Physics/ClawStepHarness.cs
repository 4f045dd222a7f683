using System.Diagnostics;
using System.Numerics;

using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

using Kelp.Game;

using Vireo.Physics;
using Vireo.Platform;
using Vireo.Scene;

using World = Jitter2.World;

namespace Hall.Bench.Physics;

/// <summary>
/// The claw scene's physics step (a floor, 10 prizes, a kinematic claw head with three hinged,
/// driven fingers) through the engine (preparing the bodies, the solver's step, writing poses
/// back, contacts and zones) against the physics library stepping the same bodies directly, as a
/// ratio (goal at most 1.2); and the bytes the claw's follow components allocate a frame (goal 0).
/// Usage: harness claw-step [steps per round]
/// </summary>
public sealed class ClawStepHarness : IHarness
{
    private const int Rounds = 5;
    private const float Dt = 0.02f;

    public string Name => "claw-step";

    public string Compares => "the claw scene's physics step through the engine against Jitter2 stepping the same bodies; bytes the follow components allocate a frame";

    public int Run(string[] args)
    {
        int steps = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 200;
        Vireo.Core.Debug.ConsoleEnabled = false;
        var engine = Engine.CreateHeadless(out _, out _);
        var (sync, follow, head) = BuildEngineScene();
        engine.Step(Dt);
        var world = BuildDirect(out var directHead);

        double oursBest = double.MaxValue, theirsBest = double.MaxValue;
        var watch = new Stopwatch();
        for (int round = 0; round < Rounds; round++)
        {
            watch.Restart();
            for (int s = 0; s < steps; s++)
            {
                head.MovePosition(head.Transform.Position + new Vector3(MathF.Sin(s * 0.05f) * 0.01f, 0, 0));
                Physics3D.Simulate(Dt);
            }

            oursBest = Math.Min(oursBest, watch.Elapsed.TotalMilliseconds / steps);

            watch.Restart();
            for (int s = 0; s < steps; s++)
            {
                directHead.Velocity = new JVector(MathF.Sin(s * 0.05f) * 0.01f / Dt, 0, 0);
                world.Step(Dt, false);
            }

            theirsBest = Math.Min(theirsBest, watch.Elapsed.TotalMilliseconds / steps);
        }

        // The follow components' own work, many frames over.
        sync.BeginSync();
        follow.BeginSync();
        long before = GC.GetAllocatedBytesForCurrentThread();
        const int Frames = 10_000;
        for (int i = 0; i < Frames; i++)
        {
            sync.SyncImmediate();
            follow.BeginSync();
        }

        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"claw step: engine {oursBest:F4} ms, Jitter2 directly {theirsBest:F4} ms, ratio {oursBest / theirsBest:F2} (goal <= 1.2)");
        Console.WriteLine($"follow components: {bytes / (double)Frames:F1} bytes a frame (goal 0)");
        world.Dispose();
        return 0;
    }

    private static (RazClawSync Sync, PhyJointSync Follow, Rigidbody Head) BuildEngineScene()
    {
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(4, 1, 4);
        for (int i = 0; i < 10; i++)
        {
            var prize = new SceneObject("Prize" + i);
            prize.Transform.Position = Prize(i);
            prize.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.3f);
            prize.AddComponent<Rigidbody>();
        }

        var headGo = new SceneObject("ClawHead");
        headGo.Transform.Position = new Vector3(0, 2, 0);
        headGo.AddComponent<SphereCollider>().Radius = 0.1f;
        var head = headGo.AddComponent<Rigidbody>();
        head.IsKinematic = true;
        var fingers = new Transform[3];
        for (int i = 0; i < 3; i++)
        {
            var finger = new SceneObject("Finger" + i);
            finger.Transform.Position = Finger(i);
            finger.Transform.SetParent(headGo.Transform, true);
            finger.AddComponent<BoxCollider>().Size = new Vector3(0.04f, 0.4f, 0.04f);
            var body = finger.AddComponent<Rigidbody>();
            var joint = finger.AddComponent<ConfigurableJoint>();
            joint.ConnectedBody = head;
            joint.Anchor = new Vector3(0, 0.2f, 0);
            joint.AngularXMotion = JointMotion.Limited;
            joint.HighAngularXLimit = 60;
            joint.RotationMaximumForce = 20;
            joint.TargetRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f);
            fingers[i] = finger.Transform;
            _ = body;
        }

        var model = new SceneObject("Model");
        var modelRoot = new SceneObject("ModelRoot");
        modelRoot.Transform.SetParent(model.Transform, false);
        var tops = new Transform?[3];
        var mains = new Transform?[3];
        for (int i = 0; i < 3; i++)
        {
            tops[i] = new SceneObject("Top" + i).Transform;
            mains[i] = new SceneObject("Main" + i).Transform;
        }

        var sync = model.AddComponent<RazClawSync>();
        sync.FingerRootCJoint = fingers[0].SceneObject.GetComponent<ConfigurableJoint>();
        sync.FingerRootModelTf = modelRoot.Transform;
        sync.PhysicFingerTfArr = fingers;
        sync.TopFingerTfArr = tops;
        sync.MainFingerTfArr = mains;
        var follow = modelRoot.AddComponent<PhyJointSync>();
        follow.SyncTargetTrans = fingers[1];
        return (sync, follow, head);
    }

    private static World BuildDirect(out RigidBody head)
    {
        var world = new World { AllowDeactivation = false };
        var floor = world.CreateRigidBody();
        floor.AddShape(new BoxShape(4, 1, 4));
        floor.Position = new JVector(0, -0.5f, 0);
        floor.MotionType = MotionType.Static;
        for (int i = 0; i < 10; i++)
        {
            var prize = world.CreateRigidBody();
            prize.AddShape(new BoxShape(0.3f));
            prize.SetMassInertia(1);
            var p = Prize(i);
            prize.Position = new JVector(p.X, p.Y, p.Z);
        }

        head = world.CreateRigidBody();
        head.AddShape(new SphereShape(0.1f));
        head.Position = new JVector(0, 2, 0);
        head.MotionType = MotionType.Kinematic;
        for (int i = 0; i < 3; i++)
        {
            var finger = world.CreateRigidBody();
            finger.AddShape(new BoxShape(0.04f, 0.4f, 0.04f));
            finger.SetMassInertia(1);
            var f = Finger(i);
            finger.Position = new JVector(f.X, f.Y, f.Z);
            var anchor = new JVector(f.X, f.Y + 0.2f, f.Z);
            var ball = world.CreateConstraint<BallSocket>(head, finger);
            ball.Initialize(anchor);
            var hinge = world.CreateConstraint<HingeAngle>(head, finger);
            hinge.Initialize(JVector.UnitX, AngularLimit.FromDegree(0, 60));
            var servo = world.CreateConstraint<AngularServo>(head, finger);
            servo.Initialize();
            servo.MaximumTorque = 20;
        }

        return world;
    }

    private static Vector3 Prize(int i) => new(((i % 5) * 0.5f) - 1, 0.15f + ((i / 5) * 0.35f), ((i % 2) * 0.4f) - 0.2f);

    private static Vector3 Finger(int i) => new(MathF.Cos(i * 2.1f) * 0.15f, 1.8f, MathF.Sin(i * 2.1f) * 0.15f);
}
