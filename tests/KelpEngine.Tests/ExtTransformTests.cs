/*
 * Pins down the numeric behaviour of the transform, rectangle and joint helpers: which components
 * a setter replaces, the order in which angles apply, and how rotation, reparenting and point
 * mapping work out. The constructor places an object under a turned, moved and scaled parent, and
 * the setter tests change that object and compare it with its earlier values. Tests that need
 * simpler geometry build free objects of their own. Results that pass through rotations are mostly
 * compared with AssertClose or AssertAngles, which allow for rounding, while values that are
 * merely stored are compared exactly.
 */
using System.Numerics;
using KelpEngine.Base;
using Vireo.Core;
using Vireo.Physics;
using Vireo.Platform;
using Vireo.Scene;

namespace KelpEngine.Tests;

public sealed class ExtTransformTests : EngineTest
{
    /// <summary>
    /// Allowed distance for vectors of length up to 1; AssertClose widens it for longer ones.
    /// </summary>
    private const float Tolerance = 1e-3f;
    private readonly Transform _parent;
    /// <summary>
    /// The object under test. xUnit builds a new instance of this class for every test case, so
    /// each theory row starts from the constructor's placement, whatever an earlier row did.
    /// </summary>
    private readonly Transform _tf;

    public ExtTransformTests()
    {
        // A turned, moved and scaled parent, so that world and local values differ.
        _parent = new SceneObject("Parent").Transform;
        _parent.Position = new Vector3(5, -3, 2);
        _parent.LocalEulerAngles = new Vector3(0, 45, 0);
        _parent.LocalScale = new Vector3(2, 2, 2);
        _tf = new SceneObject("Object").Transform;
        // Attached without keeping the world placement; the local values set next then define
        // where it stands. Its world position comes to about (10.66, 1, 4.83): (1, 2, 3) doubled,
        // turned 45 degrees about Y and moved by (5, -3, 2).
        _tf.SetParent(_parent, false);
        _tf.LocalPosition = new Vector3(1, 2, 3);
        _tf.LocalEulerAngles = new Vector3(10, 20, 30);
        _tf.LocalScale = new Vector3(4, 5, 6);
    }

    /// <summary>
    /// The X values stay below 90 because an X beyond that names the same turn as another triple:
    /// (110, y, z) equals (70, y + 180, z + 180), and the comparison by component would then fail.
    /// Y and Z may use the full circle.
    /// </summary>
    public static TheoryData<string, bool, int, float> AngleSetters => new()
    {
        // setter, world angles, component replaced, value
        { nameof(ExtTransform.ExtSetEulerAnglesX), true, 0, 40 },
        { nameof(ExtTransform.ExtSetEulerAnglesY), true, 1, 200 },
        { nameof(ExtTransform.ExtSetEulerAnglesZ), true, 2, 300 },
        { nameof(ExtTransform.ExtSetLocalEulerAnglesX), false, 0, 70 },
        { nameof(ExtTransform.ExtSetLocalEulerAnglesY), false, 1, 350 },
        { nameof(ExtTransform.ExtSetLocalEulerAnglesZ), false, 2, 5 },
    };

    [Theory]
    [MemberData(nameof(AngleSetters))]
    public void AngleSettersReplaceOneComponentAndKeepTheOthers(string setter, bool world, int component, float value)
    {
        var before = world ? _tf.EulerAngles : _tf.LocalEulerAngles;

        // The lookup goes by name alone, so a second public overload of one of these setters would
        // make it ambiguous and throw.
        typeof(ExtTransform).GetMethod(setter)!.Invoke(null, [_tf, value]);

        var after = world ? _tf.EulerAngles : _tf.LocalEulerAngles;
        // Vector3 is a value type, so this is a copy and replacing one component leaves the other
        // two as they were read.
        var expected = before;
        expected[component] = value;
        AssertAngles(expected, after);
    }

    [Fact]
    public void AnglesApplyZThenXThenY()
    {
        // With X = 90 and Y = 90, turning about X first takes the Y axis to Z, and the turn about
        // Y then takes Z to X. In the opposite order the Y axis would end on Z.
        ExtTransform.ExtSetLocalEulerAnglesXYZ(_tf, 90, 90, 0);
        AssertClose(Vector3.UnitX, Vector3.Transform(Vector3.UnitY, _tf.LocalRotation));

        // Z before Y: the X axis goes to Y and stays there, as the turn about Y does not move it.
        // With Y first it would end on -Z.
        ExtTransform.ExtSetLocalEulerAnglesXYZ(_tf, 0, 90, 90);
        AssertClose(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, _tf.LocalRotation));

        ExtTransform.ExtSetLocalEulerAnglesXYZ(_tf, 30, 60, 90);
        AssertAngles(new Vector3(30, 60, 90), _tf.LocalEulerAngles);

        // Angles outside the circle come back wrapped: -30 as 330, 370 as 10, -90 as 270.
        ExtTransform.ExtSetLocalEulerAngles(_tf, new Vector3(-30, 370, -90));
        AssertAngles(new Vector3(330, 10, 270), _tf.LocalEulerAngles);

        // Adds to the current Y angle: 10 + 50 = 60.
        ExtTransform.ExtSetLocalEulerAnglesOffY(_tf, 50);
        AssertAngles(new Vector3(330, 60, 270), _tf.LocalEulerAngles);

        // These are exactly the parent's world angles, so nothing is left over for the local
        // rotation.
        ExtTransform.ExtSetEulerAngles(_tf, new Vector3(0, 45, 0));
        AssertAngles(Vector3.Zero, _tf.LocalEulerAngles);
    }

    /// <summary>
    /// NaN marks a component that must keep its value from before the call; world rows need it
    /// because their starting position is derived from the parent. Local rows can spell out the
    /// whole result, as in the last one, where 3 - 5 gives -2.
    /// </summary>
    public static TheoryData<string, Action<Transform>, bool, Vector3> PositionSetters => new()
    {
        // what, setter, world position (else local), expected starting from world W or local (1, 2, 3)
        { "world x", t => ExtTransform.ExtSetPositionX(t, 7), true, new(7, float.NaN, float.NaN) },
        { "world y", t => ExtTransform.ExtSetPositionY(t, 7), true, new(float.NaN, 7, float.NaN) },
        { "world z", t => ExtTransform.ExtSetPositionZ(t, 7), true, new(float.NaN, float.NaN, 7) },
        { "world xy", t => ExtTransform.ExtSetPositionXY(t, 7, 8), true, new(7, 8, float.NaN) },
        { "world", t => ExtTransform.ExtSetPosition(t, new(7, 8, 9)), true, new(7, 8, 9) },
        { "local x", t => ExtTransform.ExtSetLocalPositionX(t, 7), false, new(7, 2, 3) },
        { "local y", t => ExtTransform.ExtSetLocalPositionY(t, 7), false, new(1, 7, 3) },
        { "local z", t => ExtTransform.ExtSetLocalPositionZ(t, 7), false, new(1, 2, 7) },
        { "local xz", t => ExtTransform.ExtSetLocalPositionXZ(t, 7, 9), false, new(7, 2, 9) },
        { "local xyz", t => ExtTransform.ExtSetLocalPositionXYZ(t, 7, 8, 9), false, new(7, 8, 9) },
        { "local", t => ExtTransform.ExtSetLocalPosition(t, new(7, 8, 9)), false, new(7, 8, 9) },
        { "local off z", t => ExtTransform.ExtSetLocalPositionOffZ(t, -5), false, new(1, 2, -2) },
    };

    [Theory]
    [MemberData(nameof(PositionSetters))]
    public void PositionSettersReplaceTheirComponentsAndKeepTheOthers(string what, Action<Transform> setter, bool world, Vector3 expected)
    {
        var before = world ? _tf.Position : _tf.LocalPosition;

        setter(_tf);

        var after = world ? _tf.Position : _tf.LocalPosition;
        for (int i = 0; i < 3; i++)
        {
            // NaN is unequal to everything, itself included, so it has to be detected with IsNaN
            // rather than by comparison.
            float want = float.IsNaN(expected[i]) ? before[i] : expected[i];
            Assert.True(MathF.Abs(want - after[i]) < Tolerance, $"{what}: component {i} is {after[i]}, not {want}");
        }
    }

    [Fact]
    public void ScaleSettersReplaceTheirComponentsAndKeepTheOthers()
    {
        // The calls build on one another, so each expected vector also shows that earlier
        // components were kept.
        ExtTransform.ExtSetLocalScaleX(_tf, 7);
        Assert.Equal(new Vector3(7, 5, 6), _tf.LocalScale);
        ExtTransform.ExtSetLocalScaleY(_tf, 8);
        Assert.Equal(new Vector3(7, 8, 6), _tf.LocalScale);
        ExtTransform.ExtSetLocalScaleZ(_tf, 9);
        Assert.Equal(new Vector3(7, 8, 9), _tf.LocalScale);
        ExtTransform.ExtSetLocalScaleXYZ(_tf, 1, 2, 3);
        Assert.Equal(new Vector3(1, 2, 3), _tf.LocalScale);
        ExtTransform.ExtSetLocalScale(_tf, Vector3.One);
        Assert.Equal(Vector3.One, _tf.LocalScale);

        // The rectangle helpers take a RectTransform, which an object made by CreateUI carries.
        var rect = (RectTransform)SceneObject.CreateUI("Rect").Transform;
        ExtRectTransform.ExtSetLocalScaleX(rect, 2);
        ExtRectTransform.ExtSetLocalScaleY(rect, 3);
        ExtRectTransform.ExtSetLocalScaleZ(rect, 4);
        Assert.Equal(new Vector3(2, 3, 4), rect.LocalScale);
        ExtRectTransform.ExtSetLocalScaleXYZ(rect, 5, 6, 7);
        Assert.Equal(new Vector3(5, 6, 7), rect.LocalScale);
        ExtRectTransform.ExtSetLocalScale(rect, Vector3.One);
        Assert.Equal(Vector3.One, rect.LocalScale);
        ExtRectTransform.ExtSetActive(rect, false);
        Assert.False(rect.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The columns are start, offset, min, max, the unclamped and the clamped result. The fourth
    /// row shows that the sum is clamped and not the offset: 3 + 0 becomes 1. In the last row min
    /// is above max; 2 lies below min 5 and gives 5, where Math.Clamp would throw.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 0, 1, 5, 1)]
    [InlineData(0, -5, 0, 1, -5, 0)]
    [InlineData(0.5f, 0.25f, 0, 1, 0.75f, 0.75f)]
    [InlineData(3, 0, 0, 1, 3, 1)]
    [InlineData(0, 2, 5, 1, 2, 5)]
    public void OffsetsMoveAndClampOnlyWhenAsked(float start, float offset, float min, float max, float moved, float clamped)
    {
        ExtTransform.ExtSetLocalPositionX(_tf, start);
        // The plain offset accepts the range but leaves the sum alone: 0 + 5 stays 5 with a range
        // of 0 to 1.
        ExtTransform.ExtSetLocalPositionOffX(_tf, offset, min, max);
        Assert.Equal(new Vector3(moved, 2, 3), _tf.LocalPosition);

        ExtTransform.ExtSetLocalPositionX(_tf, start);
        ExtTransform.ExtSetLocalPositionOffXClamp(_tf, offset, min, max);
        Assert.Equal(new Vector3(clamped, 2, 3), _tf.LocalPosition);

        // X goes back to 1 and Z takes the start value, so the same row now checks the Z variant.
        ExtTransform.ExtSetLocalPositionXZ(_tf, 1, start);
        ExtTransform.ExtSetLocalPositionOffZClamp(_tf, offset, min, max);
        Assert.Equal(new Vector3(1, 2, clamped), _tf.LocalPosition);
    }

    [Fact]
    public void RotationsTurnAboutTheObjectsOwnAxesOrTheWorlds()
    {
        var tf = new SceneObject("Free").Transform;
        // After this quarter turn about Z the object's own Y axis points along world -X, so own
        // and world axes give different results. The pose is set again before each rotation
        // because rotations accumulate.
        ExtTransform.ExtSetLocalEulerAngles(tf, new Vector3(0, 0, 90));
        // False turns about the object's own axis: forward goes from Z to X within the object,
        // which the earlier Z turn carries to world Y.
        ExtTransform.ExtRotateY(tf, 90, false);
        AssertClose(Vector3.UnitY, tf.Forward);

        ExtTransform.ExtSetLocalEulerAngles(tf, new Vector3(0, 0, 90));
        // True turns about the world axis: forward is still world Z after the Z turn, and 90
        // degrees about world Y takes it to X.
        ExtTransform.ExtRotateY(tf, 90, true);
        AssertClose(Vector3.UnitX, tf.Forward);

        ExtTransform.ExtSetLocalEulerAngles(tf, new Vector3(0, 0, 90));
        ExtTransform.ExtRotateX(tf, 90, false);
        AssertClose(Vector3.UnitZ, tf.Up);

        ExtTransform.ExtSetLocalEulerAngles(tf, new Vector3(0, 0, 90));
        // Up already lies along world -X, the axis of this turn, so it stays put.
        ExtTransform.ExtRotateX(tf, 90, true);
        AssertClose(-Vector3.UnitX, tf.Up);

        ExtTransform.ExtSetRotation(tf, Quaternion.Identity);
        // With no local rotation the object takes on its parent's 45 degrees about Y.
        ExtTransform.ExtSetLocalRotation(_tf, Quaternion.Identity);
        AssertAngles(new Vector3(0, 45, 0), _tf.EulerAngles);
    }

    [Fact]
    public void AxisSettersTurnTheNamedAxisOntoTheDirection()
    {
        var tf = new SceneObject("Axes").Transform;
        // The directions given here have lengths 2 and 3, while the resulting axis has length 1:
        // only the direction counts.
        ExtTransform.ExtSetForward(tf, new Vector3(0, 2, 0));
        AssertClose(Vector3.UnitY, tf.Forward);
        ExtTransform.ExtSetRight(tf, new Vector3(0, 0, -3));
        AssertClose(-Vector3.UnitZ, tf.Right);
        ExtTransform.ExtSetUp(tf, new Vector3(1, 0, 0));
        AssertClose(Vector3.UnitX, tf.Up);
    }

    [Fact]
    public void TwoDimensionalRotationsPointTheRedAxisInThePlane()
    {
        var tf = new SceneObject("Arrow").Transform;
        tf.Position = new Vector3(1, 1, 0);

        // The argument is a point: from (1, 1) to (2, 2) the direction is (1, 1), which is 45
        // degrees. The depth of 5 is ignored, so forward stays on Z.
        ExtTransform.ExtSetRotation2D(tf, new Vector3(2, 2, 5));
        AssertClose(Vector3.Normalize(new Vector3(1, 1, 0)), tf.Right);
        Assert.Equal(45, tf.EulerAngles.Z, 3);
        AssertClose(Vector3.UnitZ, tf.Forward);

        // From (1, 1) to (0, 1) the direction is (-1, 0).
        ExtTransform.ExtSetRotation2D(tf, new Vector3(0, 1, 0));
        AssertClose(-Vector3.UnitX, tf.Right);

        // Here the argument is a direction, so the object's position plays no part; dropping the
        // depth of 9 leaves straight down, read back as 270 and not -90.
        ExtTransform.ExtSetRotationByDir2D(tf, new Vector3(0, -3, 9));
        AssertClose(-Vector3.UnitY, tf.Right);
        Assert.Equal(270, tf.EulerAngles.Z, 3);
    }

    [Fact]
    public void LookAtTurnsTheBlueAxisTheShortestWay()
    {
        var tf = new SceneObject("Eye").Transform;
        tf.Position = new Vector3(1, 0, 0);
        var target = new SceneObject("Target").Transform;
        target.Position = new Vector3(2, 1, 0);

        // From (1, 0, 0) the direction is (1, 1, 0), at a right angle to the starting forward Z,
        // so the shortest turn is 90 degrees about (-1, 1, 0).
        ExtTransform.ExtLookAt(tf, new Vector3(2, 1, 0));

        AssertClose(Vector3.Normalize(new Vector3(1, 1, 0)), tf.Forward);

        // The shortest turn tips the green axis too; no up direction is kept.
        AssertClose(new Vector3(-0.5f, 0.5f, -MathF.Sqrt(0.5f)), tf.Up);

        // Reset first, so that the next check cannot pass on the rotation left by the call with a
        // point.
        ExtTransform.ExtSetRotation(tf, Quaternion.Identity);
        ExtTransform.ExtLookAt(tf, target);
        AssertClose(Vector3.Normalize(new Vector3(1, 1, 0)), tf.Forward);

        // A null target leaves the rotation as it was.
        ExtTransform.ExtLookAt(tf, (Transform?)null);
        AssertClose(Vector3.Normalize(new Vector3(1, 1, 0)), tf.Forward);
    }

    [Fact]
    public void ChildrenAreFoundByNameOrPath()
    {
        var child = new SceneObject("A").Transform;
        child.SetParent(_tf);
        var grandchild = new SceneObject("B").Transform;
        grandchild.SetParent(child);

        Assert.Same(child, ExtTransform.ExtFindChild(_tf, "A"));
        Assert.Same(grandchild, ExtTransform.ExtFindChild(_tf, "A/B"));
        // A bare name is matched against direct children only; the grandchild needs its path.
        Assert.Null(ExtTransform.ExtFindChild(_tf, "B"));
        Assert.Null(ExtTransform.ExtFindChild(_tf, null!));
    }

    [Fact]
    public void ReparentingKeepsTheWorldPositionOnlyWhenAsked()
    {
        var other = new SceneObject("Other").Transform;
        other.Position = new Vector3(100, 0, 0);
        var world = _tf.Position;

        // Without the third argument the local values are kept, so the object moves in the world
        // along with its new parent.
        ExtTransform.ExtSetParent(_tf, other);
        Assert.Same(other, _tf.Parent);
        Assert.Equal(new Vector3(1, 2, 3), _tf.LocalPosition);

        // Going back under the first parent with unchanged local values restores the original
        // world position, which the next call then has to preserve.
        ExtTransform.ExtSetParent(_tf, _parent, false);
        ExtTransform.ExtSetParent(_tf, other, true);
        AssertClose(world, _tf.Position);

        var gone = new SceneObject("Gone").Transform;
        EngineObject.DestroyImmediate(gone.SceneObject);
        // A destroyed parent counts as none: the object goes to the scene root and keeps its
        // place.
        ExtTransform.ExtSetParent(_tf, gone, true);
        Assert.Null(_tf.Parent);
        AssertClose(world, _tf.Position);
    }

    [Fact]
    public void TheNullParentMovesAnObjectToTheSceneRootKeepingItsPlacement()
    {
        var world = _tf.Position;
        var rotation = _tf.Rotation;

        ExtTransform.ExtSetNullParent(_tf);

        Assert.Null(_tf.Parent);
        AssertClose(world, _tf.Position);
        // A quaternion and its negative describe the same rotation, hence the absolute value; a
        // result near 1 means the two are equal.
        Assert.True(MathF.Abs(Quaternion.Dot(rotation, _tf.Rotation)) > 0.9999f);
        var nullRoot = ExtTransform.sNullRoot!;
        Assert.Equal("NullParent", nullRoot.Name);
        Assert.Same(nullRoot.Transform, ExtTransform.sNullTf);
        // The helper object ends up without children: the moved object sits at the root, not under
        // it.
        Assert.Equal(0, nullRoot.Transform.ChildCount);
        Assert.False(nullRoot.SurvivesSceneLoad);

        // Lost with its scene, it is made again on the next need.
        Engine.LoadEmptyScene();
        var next = new SceneObject("Next").Transform;
        next.SetParent(new SceneObject("Holder").Transform);
        ExtTransform.ExtSetNullParent(next);
        Assert.Null(next.Parent);
        Assert.NotSame(nullRoot, ExtTransform.sNullRoot);
        Assert.False(ExtObject.IsNull(ExtTransform.sNullRoot));

        // The object that carries "NullParent" goes straight to the root.
        ExtTransform.sNullTf!.SetParent(next);
        // "NullParent" now hangs below this object, so routing the object through it would make it
        // a descendant of itself.
        ExtTransform.ExtSetNullParent(next);
        Assert.Null(next.Parent);
    }

    [Fact]
    public void TheTwoDimensionalDistanceIgnoresDepth()
    {
        var a = new SceneObject("A").Transform;
        a.Position = new Vector3(0, 0, 5);
        var b = new SceneObject("B").Transform;
        b.Position = new Vector3(3, 4, -7);

        // The offsets 3 and 4 give 5; the depths 5 and -7 would add to the length if they counted.
        Assert.Equal(5, ExtTransform.ExtGetBetweenLength2D(a, b), 4);
        Assert.Equal(0, ExtTransform.ExtGetBetweenLength2D(a, null));
        // Only the first object is mandatory. Assert.Throws accepts the exact type alone, so a
        // derived ArgumentNullException would fail here.
        Assert.Throws<ArgumentException>(() => ExtTransform.ExtGetBetweenLength2D(null!, b));
        Assert.Equal(new Vector3(1, 9, 3), ExtTransform.SetY(new Vector3(1, 2, 3), 9));
    }

    [Fact]
    public void AWorldPointMapsIntoAUIRectanglesLocalSpace()
    {
        Screen.Width = 1280;
        Screen.Height = 720;
        var camera = new SceneObject("UICamera").AddComponent<Camera>();
        camera.Orthographic = true;
        // 360 is half the screen height set above.
        camera.OrthographicSize = 360;
        camera.Transform.Position = new Vector3(0, 0, -10);
        var rect = SceneObject.CreateUI("Panel").Transform;
        rect.Position = new Vector3(40, 10, 0);
        var target = new SceneObject("Target").Transform;
        target.Position = new Vector3(100, 50, 20);

        // The view runs parallel to Z, so the target's depth of 20 has no effect: (100, 50) - (40,
        // 10) = (60, 40).
        AssertClose(new Vector3(60, 40, 0), ExtTransform.WorldToUILocalPoint(target, rect, camera));

        // Without a camera: none at all, then the main camera.
        Assert.Equal(Vector3.Zero, ExtTransform.WorldToUILocalPoint(target, rect, null));
        camera.SceneObject.Tag = Camera.MainCameraTag;
        AssertClose(new Vector3(60, 40, 0), ExtTransform.WorldToUILocalPoint(target, rect, null));

        // Through a perspective camera a point on the rectangle's plane maps onto itself.
        var perspective = new SceneObject("Perspective").AddComponent<Camera>();
        perspective.Transform.Position = new Vector3(30, -20, -500);
        // The depth is set to 0, the rectangle's plane. Off that plane the perspective would shift
        // the point, and the result would depend on where the camera stands.
        target.Position = new Vector3(100, 50, 0);
        AssertClose(new Vector3(60, 40, 0), ExtTransform.WorldToUILocalPoint(target, rect, perspective));

        // A plain transform is no rectangle.
        Assert.Equal(Vector3.Zero, ExtTransform.WorldToUILocalPoint(target, new SceneObject("Plain").Transform, camera));
    }

    [Fact]
    public void JointTargetsTakeAnglesInTheEnginesOrder()
    {
        var joint = new SceneObject("Joint").AddComponent<ConfigurableJoint>();

        // The same angles as in AnglesApplyZThenXThenY: the Y axis goes to Z and then to X.
        ExtConfigurableJoint.SetTargetRotationEuler(joint, 90, 90, 0);
        ExtConfigurableJoint.SetTargetPosition(joint, 1, 2, 3);

        AssertClose(Vector3.UnitX, Vector3.Transform(Vector3.UnitY, joint.TargetRotation));
        Assert.Equal(new Vector3(1, 2, 3), joint.TargetPosition);
        // Unlike the transform setters, which ignore a missing object, the joint helper throws on
        // null.
        Assert.Throws<ArgumentNullException>(() => ExtConfigurableJoint.SetTargetPosition(null!, 1, 2, 3));
    }

    /// <summary>
    /// The tolerance grows with the expected length, since float error does too: 0.001 up to length
    /// 1, 0.1 at length 100.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < Tolerance * MathF.Max(1, expected.Length()), $"expected {expected}, got {actual}");

    private static void AssertAngles(Vector3 expected, Vector3 actual)
    {
        for (int i = 0; i < 3; i++)
        {
            // Brings the difference into the range -180 to 180, so that equal directions match
            // across the wrap. Expected 0 against 359.995 gives -359.995; adding 540 makes it
            // 180.005, and taking off 180 leaves 0.005. The 540 is needed because % keeps the sign
            // of a negative operand.
            float difference = MathF.Abs(((expected[i] - actual[i]) % 360 + 540) % 360 - 180);
            Assert.True(difference < 0.01f, $"expected angles {expected}, got {actual}");
        }
    }
}
