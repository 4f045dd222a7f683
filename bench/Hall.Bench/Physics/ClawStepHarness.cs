using System.Diagnostics;
using System.Globalization;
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
/// back, contacts and zones) against the physics library stepping the same bodies, with the same
/// settings, directly; interleaved pairs in one process, so both sides are compiled and warmed
/// alike and a slow moment of the machine shows in the spread (goal at most 1.2). Also the bytes
/// each side's step allocates (the engine adding none to the library's own) and the bytes the
/// claw's follow components allocate a frame (goal 0).
/// Usage: harness claw-step [pairs] [steps per side of a pair]
/// </summary>
public sealed class ClawStepHarness : IHarness
{
    private const float Dt = 0.02f;
    private const float Drag = 0.05f;
    private const float Friction = 0.6f;
    private const float FingerBend = 0.5f;
    private const float FingerTorque = 20;
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(2);

    public string Name => "claw-step";

    public string Compares => "the claw scene's physics step through the engine against Jitter2 stepping the same bodies, interleaved pairs (goal at most 1.2); bytes the step and the follow components allocate";

    public int Run(string[] args)
    {
        int pairs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 9;
        int steps = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 200;
        Vireo.Core.Debug.ConsoleEnabled = false;

        // A throwaway scene first, stepped until the runtime has had time to compile both sides'
        // hot code fully (it does so in the background, a while after the first calls): measured
        // half-compiled, the engine's own code would stand against the library's code that both
        // sides share. The measured pairs then start from a fresh scene, prizes falling.
        Warm(steps);
        var engine = Engine.CreateHeadless(out _, out _);
        var (sync, follow, head) = BuildEngineScene();
        engine.Step(Dt);
        var world = BuildDirect(out var directHead);
        try
        {
            // The engine builds its bodies in its first step: one step each side before the pairs.
            StepEngine(head, 1);
            StepDirect(world, directHead, 1);
            var ratios = new List<double>(pairs);
            long engineBytes = 0, directBytes = 0;
            var watch = new Stopwatch();
            for (int p = 0; p < pairs; p++)
            {
                var (ours, oursBytes, theirs, theirsBytes) = PairTiming.Measure(watch, () => StepEngine(head, steps), () => StepDirect(world, directHead, steps));
                engineBytes += oursBytes;
                directBytes += theirsBytes;
                ratios.Add(ours / theirs);
                Console.WriteLine(string.Format(
                    CultureInfo.InvariantCulture,
                    "pair {0}: engine {1:F4} ms and {2:F1} bytes, Jitter2 directly {3:F4} ms and {4:F1} bytes a step",
                    p + 1,
                    ours / steps,
                    oursBytes / (double)steps,
                    theirs / steps,
                    theirsBytes / (double)steps));
            }

            RatioSpread.Print("claw step, engine / Jitter2 directly", ratios, 1.2);
            Console.WriteLine(string.Format(
                CultureInfo.InvariantCulture,
                "bytes a step, all pairs: engine {0:F1}, Jitter2 directly {1:F1} (the library's own contact bookkeeping; goal: the engine adds none)",
                engineBytes / (double)(steps * pairs),
                directBytes / (double)(steps * pairs)));

            // The follow components' own work, many frames over, after a warm-up of the same.
            sync.BeginSync();
            follow.BeginSync();
            const int Frames = 10_000;
            FollowFrames(sync, follow, Frames);
            long start = GC.GetAllocatedBytesForCurrentThread();
            FollowFrames(sync, follow, Frames);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - start;
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "follow components: {0:F1} bytes a frame (goal 0)", bytes / (double)Frames));
            return 0;
        }
        finally
        {
            world.Dispose();
            engine.Shutdown();
        }
    }

    private static void Warm(int steps)
    {
        var engine = Engine.CreateHeadless(out _, out _);
        var (_, _, head) = BuildEngineScene();
        engine.Step(Dt);
        using var world = BuildDirect(out var directHead);
        var warm = Stopwatch.StartNew();
        do
        {
            StepEngine(head, steps);
            StepDirect(world, directHead, steps);
        }
        while (warm.Elapsed < WarmUp);

        engine.Shutdown();
    }

    private static void StepEngine(Rigidbody head, int steps)
    {
        for (int s = 0; s < steps; s++)
        {
            head.MovePosition(head.Transform.Position + new Vector3(Sway(s), 0, 0));
            Physics3D.Simulate(Dt);
        }
    }

    private static void StepDirect(World world, RigidBody head, int steps)
    {
        for (int s = 0; s < steps; s++)
        {
            head.Velocity = new JVector(Sway(s) / Dt, 0, 0);
            world.Step(Dt, false);
        }
    }

    private static void FollowFrames(RazClawSync sync, PhyJointSync follow, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            sync.SyncImmediate();
            follow.BeginSync();
        }
    }

    private static float Sway(int step) => MathF.Sin(step * 0.05f) * 0.01f;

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
            var body = prize.AddComponent<Rigidbody>();
            body.Friction = Friction;
            body.AngularDrag = Drag;
        }

        var headGo = new SceneObject("ClawHead");
        headGo.Transform.Position = new Vector3(0, 2, 0);
        headGo.AddComponent<SphereCollider>().Radius = 0.1f;
        var head = headGo.AddComponent<Rigidbody>();
        head.IsKinematic = true;
        head.Friction = Friction;
        var fingers = new Transform[3];
        for (int i = 0; i < 3; i++)
        {
            var finger = new SceneObject("Finger" + i);
            finger.Transform.Position = Finger(i);
            finger.Transform.SetParent(headGo.Transform, true);
            finger.AddComponent<BoxCollider>().Size = new Vector3(0.04f, 0.4f, 0.04f);
            var body = finger.AddComponent<Rigidbody>();
            body.Friction = Friction;
            body.AngularDrag = Drag;
            var joint = finger.AddComponent<ConfigurableJoint>();
            joint.ConnectedBody = head;
            joint.Anchor = new Vector3(0, 0.2f, 0);
            joint.AngularXMotion = JointMotion.Limited;
            joint.HighAngularXLimit = 60;
            joint.RotationMaximumForce = FingerTorque;
            joint.TargetRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, FingerBend);
            fingers[i] = finger.Transform;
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

    // The same bodies with the settings the engine gives them: friction, the damping its drag
    // makes of one step, and the finger drives bent as the joints ask.
    private static World BuildDirect(out RigidBody head)
    {
        float angularDamping = Drag * Dt / (1 + (Drag * Dt));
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
            prize.Friction = Friction;
            prize.Damping = (0, angularDamping);
            var p = Prize(i);
            prize.Position = new JVector(p.X, p.Y, p.Z);
        }

        head = world.CreateRigidBody();
        head.AddShape(new SphereShape(0.1f));
        head.Position = new JVector(0, 2, 0);
        head.MotionType = MotionType.Kinematic;
        head.Friction = Friction;
        for (int i = 0; i < 3; i++)
        {
            var finger = world.CreateRigidBody();
            finger.AddShape(new BoxShape(0.04f, 0.4f, 0.04f));
            finger.SetMassInertia(1);
            finger.Friction = Friction;
            finger.Damping = (0, angularDamping);
            var f = Finger(i);
            finger.Position = new JVector(f.X, f.Y, f.Z);
            var anchor = new JVector(f.X, f.Y + 0.2f, f.Z);
            var ball = world.CreateConstraint<BallSocket>(head, finger);
            ball.Initialize(anchor);
            var hinge = world.CreateConstraint<HingeAngle>(head, finger);
            hinge.Initialize(JVector.UnitX, AngularLimit.FromDegree(0, 60));
            var servo = world.CreateConstraint<AngularServo>(head, finger);
            servo.Initialize();
            servo.TargetRelativeOrientation = JQuaternion.Normalize(servo.TargetRelativeOrientation * new JQuaternion(MathF.Sin(FingerBend / 2), 0, 0, MathF.Cos(FingerBend / 2)));
            servo.MaximumTorque = FingerTorque;
            servo.Softness = 1e-6f;
        }

        return world;
    }

    private static Vector3 Prize(int i) => new(((i % 5) * 0.5f) - 1, 0.15f + ((i / 5) * 0.35f), ((i % 2) * 0.4f) - 0.2f);

    private static Vector3 Finger(int i) => new(MathF.Cos(i * 2.1f) * 0.15f, 1.8f, MathF.Sin(i * 2.1f) * 0.15f);
}
