/*
 * Checks how a scene object's transform turns Euler angles, positions, scales and directions into
 * one another, alone and under a parent. The tests build small hierarchies from fresh
 * `SceneObject` instances, set one side of a relation and read back the other. Vector results go
 * through `AssertNear`, because rotation arithmetic leaves small rounding errors.
 */
using System.Numerics;

using Vireo.Scene;

namespace Vireo.Tests.Scene;

public sealed class TransformTests : EngineTest
{
    /// <summary>
    /// X stays within 90 degrees of zero (350 is -10). Beyond that a second triple names the same
    /// rotation: (100, 0, 0) equals (80, 180, 180), so exact read-back could not be expected.
    /// </summary>
    public static TheoryData<float, float, float> EulerCases => new()
    {
        { 0, 0, 0 },
        { 30, 0, 0 },
        { 0, 45, 0 },
        { 0, 0, 60 },
        { 10, 20, 30 },
        { 350, 200, 5 },
        { 80, 300, 120 },
    };

    [Theory]
    [MemberData(nameof(EulerCases))]
    public void EulerAnglesRoundTripInZeroTo360(float x, float y, float z)
    {
        var go = new SceneObject("t");
        go.Transform.LocalEulerAngles = new Vector3(x, y, z);
        var back = go.Transform.LocalEulerAngles;
        // Plain subtraction, not angular distance: 359.99 read back for 0 would fail.
        AssertNear(new Vector3(x, y, z), back, 0.01f);
        Assert.InRange(back.X, 0, 360);
    }

    [Fact]
    public void EulerOrderIsZThenXThenY()
    {
        // z=90 turns x onto y, then x=90 turns y onto z; the other order would leave x on y.
        var q = EulerMath.FromEuler(90, 0, 90);
        AssertNear(Vector3.UnitZ, Vector3.Transform(Vector3.UnitX, q), 1e-5f);

        // With all three: x -> y (z), y -> z (x), z -> x (y).
        AssertNear(Vector3.UnitX, Vector3.Transform(Vector3.UnitX, EulerMath.FromEuler(90, 90, 90)), 1e-5f);
        // Z is untouched by the z turn, goes to -Y in the x turn, and stays there in the y turn.
        AssertNear(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, EulerMath.FromEuler(90, 90, 90)), 1e-5f);
    }

    [Fact]
    public void NegativeAnglesReadBackWrapped()
    {
        var go = new SceneObject("t");
        go.Transform.LocalEulerAngles = new Vector3(0, -90, 0);
        // -90 + 360 = 270.
        AssertNear(new Vector3(0, 270, 0), go.Transform.LocalEulerAngles, 0.01f);
    }

    [Fact]
    public void WorldPositionFollowsParentsAndKeepWorldReparenting()
    {
        var parent = new SceneObject("p");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);

        var child = new SceneObject("c");
        child.Transform.Position = new Vector3(1, 1, 1);
        child.Transform.SetParent(parent.Transform, worldPositionStays: true);
        AssertNear(new Vector3(1, 1, 1), child.Transform.Position, 1e-4f);
        // World scale 1 under a parent of scale 2 needs local scale 1 / 2 = 0.5.
        AssertNear(new Vector3(0.5f, 0.5f, 0.5f), child.Transform.LocalScale, 1e-4f);

        var other = new SceneObject("o");
        other.Transform.LocalPosition = new Vector3(1, 0, 0);
        other.Transform.SetParent(parent.Transform, worldPositionStays: false);
        AssertNear(new Vector3(1, 0, 0), other.Transform.LocalPosition, 1e-5f);

        // Rotated 90 about z and scaled 2: local x=1 lands 2 up from the parent.
        AssertNear(new Vector3(10, 2, 0), other.Transform.Position, 1e-4f);
        // Undoing the parent: (10, 2, 0) minus (10, 0, 0) is (0, 2, 0), turned back by 90 is (2,
        // 0, 0), halved is (1, 0, 0).
        AssertNear(new Vector3(1, 0, 0), parent.Transform.InverseTransformPoint(other.Transform.Position), 1e-4f);
    }

    [Fact]
    public void ParentingUnderOwnDescendantIsRefused()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        b.Transform.SetParent(a.Transform);
        // `b` is already below `a`, so this call would close a loop.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    [Fact]
    public void DirectionSettersTurnTheAxis()
    {
        var go = new SceneObject("t");
        go.Transform.Forward = new Vector3(1, 0, 0);
        AssertNear(Vector3.UnitX, go.Transform.Forward, 1e-5f);
        go.Transform.Right = new Vector3(0, -1, 0);
        AssertNear(-Vector3.UnitY, go.Transform.Right, 1e-5f);
    }

    /// <summary>
    /// Compares per component; a NaN fails, since its comparison is false.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance)
    {
        Assert.True(
            MathF.Abs(expected.X - actual.X) <= tolerance && MathF.Abs(expected.Y - actual.Y) <= tolerance && MathF.Abs(expected.Z - actual.Z) <= tolerance,
            $"expected {expected}, got {actual}");
    }
}
