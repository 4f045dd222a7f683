/*
 * Tests how a RazClawSync makes a visible claw model copy a physical one. Build wires up a claw of
 * plain transforms and returns it as a Claw, whose references let a test turn the physical fingers
 * and read what the sync wrote. A test sets finger angles, calls BeginSync, and then advances the
 * engine with Step or calls SyncImmediate; before BeginSync nothing is followed. The results show
 * in the joint's target height, the model root's position, and the local angles of the upper and
 * main finger parts. The last test replaces hand-set angles with simulated bodies and hinges.
 */
using System.Numerics;

using Kelp.Game;

using Vireo.Physics;
using Vireo.Scene;

namespace KelpEngine.Tests.Gameplay.Claw;

/// <summary>The visible claw following the physical one: progress, the lowered finger root, the finger parts, and set-ups that never follow.</summary>
public sealed class RazClawSyncTests : EngineTest
{
    private const float Dt = 0.02f;

    /// <summary>
    /// Keeps the references made by Build apart from the sync's own fields, so a test can still
    /// read the joint and the parts after an arrange step has taken them away from the sync.
    /// </summary>
    private sealed class Claw
    {
        public required RazClawSync Sync { get; init; }

        public required ConfigurableJoint Joint { get; init; }

        public required Transform[] Physic { get; init; }

        public required Transform[] Top { get; init; }

        public required Transform[] Main { get; init; }

        public required Transform ModelRoot { get; init; }
    }

    /// <summary>
    /// Without a parent the part is a scene root. The position is set after parenting, so it is
    /// local to the parent.
    /// </summary>
    private static Transform Part(string name, Transform? parent = null, Vector3? at = null)
    {
        var go = new SceneObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = at ?? Vector3.Zero;
        return go.Transform;
    }

    /// <summary>
    /// The arrange step runs last, when the sync is fully wired but before BeginSync, so it can
    /// break one field of a complete set-up.
    /// </summary>
    private static Claw Build(Action<RazClawSync>? arrange = null)
    {
        var physicalRoot = Part("FingerRoot", at: new Vector3(0, 0.3f, 0));
        var joint = physicalRoot.SceneObject.AddComponent<ConfigurableJoint>();
        var model = Part("Model");
        var modelRoot = Part("ModelRoot", model);
        var physic = Enumerable.Range(0, 3).Select(i => Part("Physic" + i, physicalRoot)).ToArray();
        var top = Enumerable.Range(0, 3).Select(i => Part("Top" + i, modelRoot)).ToArray();
        // Each main part hangs under its upper part, so its local angle can match the physical
        // finger while the upper part turns by a different amount.
        var main = Enumerable.Range(0, 3).Select(i => Part("Main" + i, top[i])).ToArray();
        var sync = model.SceneObject.AddComponent<RazClawSync>();
        sync.FingerRootCJoint = joint;
        sync.FingerRootModelTf = modelRoot;
        sync.PhysicFingerTfArr = physic;
        sync.TopFingerTfArr = top;
        sync.MainFingerTfArr = main;
        arrange?.Invoke(sync);
        return new Claw { Sync = sync, Joint = joint, Physic = physic, Top = top, Main = main, ModelRoot = modelRoot };
    }

    /// <summary>
    /// Angles are read back between 0 and 360, so an upper part at -30 arrives as 330 and becomes
    /// 330 - 360 = -30.
    /// </summary>
    private static float Signed(float degrees) => degrees > 180 ? degrees - 360 : degrees;

    /// <summary>
    /// The most closed finger alone sets the joint target: (angle - 20) / 40, held between 0 and 1,
    /// times -0.02. For 30, 10 and 0 that is 0.25 * -0.02 = -0.005. An upper part follows its own
    /// finger without those limits, as -30 + (angle - 20) / 40 * 10, so 80 gives -15 and 0 gives
    /// -35 while the joint target stops at -0.02.
    /// </summary>
    public static TheoryData<float[], float, float[]> Fingers => new()
    {
        // physical finger angles; joint target y; upper parts' angles
        { [20, 40, 60], -0.02f, [-30, -25, -20] },
        { [20, 20, 20], 0f, [-30, -30, -30] },
        { [30, 10, 0], -0.005f, [-27.5f, -32.5f, -35] },
        { [-0.5f, -0.5f, -0.5f], 0f, [-35.125f, -35.125f, -35.125f] },
        { [80, 0, 0], -0.02f, [-15, -35, -35] },
    };

    [Theory]
    [MemberData(nameof(Fingers))]
    public void TheClosingFingersLowerTheRootAndTurnTheModel(float[] angles, float rootY, float[] tops)
    {
        var claw = Build();
        for (int i = 0; i < 3; i++)
        {
            claw.Physic[i].LocalEulerAngles = new Vector3(angles[i], 0, 0);
        }

        claw.Sync.BeginSync();
        Step(1, Dt);

        Assert.Equal(0, claw.Joint.TargetPosition.X);
        Assert.Equal(rootY, claw.Joint.TargetPosition.Y, 5);
        // No part has a Rigidbody here, so the joint moves nothing: the root stays at 0.3, and the
        // model root copies that actual position, not the new target.
        Assert.Equal(new Vector3(0, 0.3f, 0), claw.ModelRoot.LocalPosition);
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(tops[i], Signed(claw.Top[i].LocalEulerAngles.X), 2);
            Assert.Equal(angles[i], Signed(claw.Main[i].LocalEulerAngles.X), 2);
        }
    }

    public static TheoryData<string> Incomplete => new() { "short physical array", "empty upper entry", "no main array", "no joint" };

    [Theory]
    [MemberData(nameof(Incomplete))]
    public void AnIncompleteSetUpNeverFollows(string what)
    {
        var claw = Build(sync =>
        {
            switch (what)
            {
                // Slicing makes a new array, so claw.Physic still has its three parts.
                case "short physical array": sync.PhysicFingerTfArr = sync.PhysicFingerTfArr![..2]; break;
                case "empty upper entry": sync.TopFingerTfArr![1] = null; break;
                case "no main array": sync.MainFingerTfArr = null; break;
                default: sync.FingerRootCJoint = null; break;
            }
        });
        claw.Physic[0].LocalEulerAngles = new Vector3(50, 0, 0);
        claw.Sync.BeginSync();
        Step(3, Dt);
        // The direct call must respect the broken set-up just as the stepped frames do.
        claw.Sync.SyncImmediate();

        Assert.False(claw.Sync.Initialized);
        Assert.Equal(Vector3.Zero, claw.Joint.TargetPosition);
        Assert.Equal(Vector3.Zero, claw.ModelRoot.LocalPosition);
        Assert.Equal(0, claw.Main[0].LocalEulerAngles.X);
    }

    [Fact]
    public void FollowingOffKeepsTheLastPoseAndAnEmptyRangeGivesNoNaN()
    {
        var claw = Build();
        claw.Physic[0].LocalEulerAngles = new Vector3(40, 0, 0);
        // Following has not begun, so neither a frame nor the direct call may write the target.
        Step(1, Dt);
        claw.Sync.SyncImmediate();
        Assert.Equal(Vector3.Zero, claw.Joint.TargetPosition);

        claw.Sync.BeginSync();
        claw.Sync.SyncImmediate();
        // 40 degrees lies halfway between 20 and 60, and half of -0.02 is -0.01.
        Assert.Equal(-0.01f, claw.Joint.TargetPosition.Y, 5);
        claw.Sync.StopSync();
        // The finger moves on after the stop; a sync still running would take the target to -0.02
        // and the main part to 60.
        claw.Physic[0].LocalEulerAngles = new Vector3(60, 0, 0);
        Step(2, Dt);
        Assert.Equal(-0.01f, claw.Joint.TargetPosition.Y, 5);
        Assert.Equal(40, claw.Main[0].LocalEulerAngles.X, 2);

        // Open and closed at the same angle: a finger at or past it is closed, before it open.
        claw.Sync.MainFingerAngleMin = 30;
        claw.Sync.MainFingerAngleMax = 30;
        claw.Sync.BeginSync();
        Step(1, Dt);
        // With the range empty, (60 - 30) / (30 - 30) would be infinite. The finger left at 60
        // must give progress 1 and the ones at 0 progress 0, hence upper angles of -20 and -30.
        Assert.Equal(-0.02f, claw.Joint.TargetPosition.Y, 5);
        Assert.Equal(-20f, Signed(claw.Top[0].LocalEulerAngles.X), 2);
        Assert.Equal(-30f, Signed(claw.Top[1].LocalEulerAngles.X), 2);
        Assert.All(claw.Top, t => Assert.True(float.IsFinite(t.LocalEulerAngles.X)));
    }

    [Fact]
    public void WithRealJointsClosingTheFingersMakesTheModelFollow()
    {
        var claw = Build();

        // The physical root hangs on its joint; each finger is a hinged body on the root.
        var rootBody = claw.Joint.SceneObject.AddComponent<Rigidbody>();
        rootBody.UseGravity = false;
        claw.Joint.SceneObject.AddComponent<SphereCollider>().Radius = 0.05f;
        claw.Joint.YMotion = JointMotion.Limited;
        // The limit of 0.05 leaves room for the full drop of 0.02 that the sync asks for.
        claw.Joint.LinearLimit = 0.05f;
        claw.Joint.PositionMaximumForce = 1000;
        var hinges = new List<ConfigurableJoint>();
        for (int i = 0; i < claw.Physic.Length; i++)
        {
            // Side by side along the hinge axis, so the fingers never touch one another: three
            // boxes in one place would be pushed apart in whatever order the solver meets them.
            var finger = claw.Physic[i];
            finger.LocalPosition = new Vector3((i - 1) * 0.06f, 0, 0);
            finger.SceneObject.AddComponent<BoxCollider>().Size = new Vector3(0.02f, 0.1f, 0.02f);
            var body = finger.SceneObject.AddComponent<Rigidbody>();
            body.UseGravity = false;
            var hinge = finger.SceneObject.AddComponent<ConfigurableJoint>();
            hinge.ConnectedBody = rootBody;
            hinge.AngularXMotion = JointMotion.Limited;
            hinge.LowAngularXLimit = 0;
            hinge.HighAngularXLimit = 70;
            hinge.RotationMaximumForce = 50;
            hinges.Add(hinge);
        }

        claw.Sync.BeginSync();
        // The sync already runs while the fingers are open, so the closing is followed from its
        // start.
        Step(5, Dt);
        foreach (var hinge in hinges)
        {
            hinge.TargetRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 60 * MathF.PI / 180);
        }

        Step(100, Dt);
        // Three decimals need the most closed finger at about 59 degrees or more, as (59 - 20) /
        // 40 * -0.02 = -0.0195. That is tighter than the 55 allowed for a single finger below.
        Assert.Equal(-0.02f, claw.Joint.TargetPosition.Y, 3);
        // The drive holds the root near its target, within what the solver's iterations leave.
        Assert.InRange(claw.Joint.Transform.LocalPosition.Y, 0.27f, 0.29f);
        Assert.Equal(claw.Joint.Transform.LocalPosition, claw.ModelRoot.LocalPosition);
        for (int i = 0; i < 3; i++)
        {
            // The solver holds each finger near its target; the model shows exactly where it is.
            float physical = Signed(claw.Physic[i].LocalEulerAngles.X);
            Assert.InRange(physical, 55, 62);
            Assert.Equal(physical, Signed(claw.Main[i].LocalEulerAngles.X), 2);
            Assert.Equal(-30 + ((physical - 20) / 40 * 10), Signed(claw.Top[i].LocalEulerAngles.X), 2);
        }
    }
}
