/*
 * Tests the flight, the sticking and the fall of a DuneMoveComponent. Thrown builds an item with
 * an upward speed and records its two callbacks as text, so one list shows which was called and
 * with what value. Flights begin with Shoot and falls with DoParabolaMove, and both advance by
 * fixed engine steps, while AttachToWheel places an item without a step. The fall is compared
 * exactly with positions computed by a Python script, with F and P turning numbers into text and
 * back.
 */
using System.Globalization;
using System.Numerics;

using Tarn.Pin;

using TestPeers;

using Vireo.Core;
using Vireo.Scene;

namespace KelpEngine.Tests.Gameplay.Pin;

/// <summary>A thrown item: what it reaches, where it sticks, how it falls.</summary>
public sealed class DuneMoveComponentTests : EngineTest
{
    private const float FixedStep = 0.02f;

    // 12.5 units a second moves exactly 0.25 a step, so heights are exact.
    private static DuneMoveComponent Thrown(List<string> calls)
    {
        var item = WheelScene.Item("Lipstick_1", Vector3.Zero);
        item.ID = 1;
        item.SetSpeed(0, 12.5f, 0);
        item.OnHitRotateTarget = a => calls.Add("rotate " + a.ToString("0.###", CultureInfo.InvariantCulture));
        item.OnHitMoveTarget = id => calls.Add("move " + id.ToString(CultureInfo.InvariantCulture));
        return item;
    }

    /// <summary>
    /// The wheel row reports the wall's z angle, 37, the item row the other item's ID, and the
    /// table -1. The last name contains "Lipstick" but has no item component, and the flight passes
    /// it without a call.
    /// </summary>
    public static TheoryData<string, bool, string?, DuneMoveComponent.MoveState> Hits => new()
    {
        // what stands in the way, whether it carries an item component, the call, the state after 20 steps
        { "WheelNode", false, "rotate 37", DuneMoveComponent.MoveState.Stop },
        { "Lipstick_7", true, "move 7", DuneMoveComponent.MoveState.Stop },
        { "Table", false, "move -1", DuneMoveComponent.MoveState.Stop },
        { "OldLipstickBox", false, null, DuneMoveComponent.MoveState.Move },
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void WhatTheItemReachesDecidesTheCall(string name, bool isItem, string? call, DuneMoveComponent.MoveState state)
    {
        var calls = new List<string>();
        var item = Thrown(calls);
        var wall = WheelScene.Wall(name, 3, zAngle: 37);
        if (isItem)
        {
            // An item takes the wall's place, with its collider switched on so that the flight has
            // something to meet.
            var other = WheelScene.Item(name, new Vector3(0, 3, 0));
            other.ID = 7;
            other.SetColliderEnabled(true);
            EngineObject.Destroy(wall);
        }

        item.Shoot();
        // 20 steps of 0.25 would bring the item to 5, well past the obstacle at 3.
        Step(20, FixedStep);

        Assert.Equal(call == null ? [] : [call], calls);
        Assert.Equal(state, item.State);
        // The item's own collider is on only once it has stuck; in the row without a call it is
        // still flying with the collider off.
        Assert.Equal(call != null, item.ItemCollider!.Enabled);
    }

    /// <summary>
    /// At 0.25 a step the item stands at 1.0 after step 4, which already reaches a TopY of 1.0. A
    /// TopY of 1.1 needs step 5, at 1.25. The callback then gets -1, as no wheel was met.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 4)]
    [InlineData(1.1f, 5)]
    public void AFlightMeetingNothingStopsTheStepItsHeightReachesTopY(float topY, int steps)
    {
        var calls = new List<string>();
        var item = Thrown(calls);
        item.TopY = topY;
        item.Shoot();
        for (int i = 1; i < steps; i++)
        {
            Engine.Step(FixedStep);
            Assert.Empty(calls);
        }

        Engine.Step(FixedStep);
        Assert.Equal(["rotate -1"], calls);
        Assert.Equal(DuneMoveComponent.MoveState.Stop, item.State);
    }

    [Fact]
    public void ShootWithoutAVelocityIsRefused()
    {
        var calls = new List<string>();
        var item = Thrown(calls);
        // Replaces the speed given by Thrown. The refused Shoot logs an error and leaves the state
        // at None, so the steps after it move nothing.
        item.SetSpeed(0, 0, 0);
        item.Shoot();
        Step(3, FixedStep);

        Assert.Equal(DuneMoveComponent.MoveState.None, item.State);
        Assert.Contains(Errors, e => e.Contains("Lipstick_1 has no velocity", StringComparison.Ordinal));
        Assert.Equal(Vector3.Zero, item.Transform.Position);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(73f)]
    [InlineData(181f)]
    [InlineData(299.5f)]
    public void AnItemAttachedAtAnyWheelAngleStandsAtTheBottomOfTheRimAndTurnsWithTheWheel(float angle)
    {
        var wheel = WheelScene.Wheel(new Vector3(1, 5, 0));
        wheel.Transform.EulerAngles = new Vector3(0, 0, angle);
        var item = WheelScene.Item("Lipstick_2", new Vector3(0, 0, 0), modelY: 0.5f);
        item.AttachToWheel(wheel.Transform, wheel.GetRadius());

        // The item hangs below the centre by the wheel's radius of 2 plus its modelY of 0.5,
        // whatever the wheel's angle when it is attached.
        AssertNear(new Vector3(1, 5 - 2.5f, 0), item.Transform.Position);
        // A quaternion and its negative are the same rotation, so a dot product near 1 or near -1
        // means the item is upright.
        Assert.True(Quaternion.Dot(Quaternion.Identity, item.Transform.Rotation) is > 0.9999f or < -0.9999f);
        Assert.True(item.ItemCollider!.Enabled);

        wheel.Transform.Rotate(new Vector3(0, 0, 90));
        // A quarter turn takes the offset (0, -2.5) to (2.5, 0), without an engine step.
        AssertNear(new Vector3(1 + 2.5f, 5, 0), item.Transform.Position);
    }

    // The fall written out in float32 by Python's struct, step by step as the item must take it.
    private const string Fall = """
import struct, sys
def f(x): return struct.unpack('f', struct.pack('f', x))[0]
dt = f(0.02); g = f(float(sys.argv[1])); bottom = f(-20.0)
o = [f(float(v)) for v in sys.argv[2:5]]
d = [0.0, -1.0, 0.0]
ps = [f(f(f(d[i] * f(0.05)) + o[i]) / f(0.05)) for i in range(3)]
p = [0.0, 0.0, 0.0]; e = f(0.0)
for step in range(1, 400):
    e = f(e + dt); gy = f(g * e)
    p = [f(p[i] + f(ps[i] * dt)) for i in range(3)]
    p[1] = f(p[1] + f(gy * dt))
    print(step, repr(p[0]), repr(p[1]), repr(p[2]))
    if p[1] <= bottom: break
""";

    /// <summary>
    /// The start speed is the offset, less 0.05 on y, divided by 0.05, so an oy of 1 gives 19. With
    /// gravity -50 the first step adds 19 * 0.02 = 0.38 and then -1 * 0.02 = -0.02, leaving y at
    /// about 0.36. Time grows before it is used and the two additions are rounded separately;
    /// another order could change the last bits and fail the exact comparison.
    /// </summary>
    [Theory]
    [InlineData(-50f, 0.5f, 1f, -0.25f)]
    [InlineData(-9.81f, -0.2f, 0.6f, 0.1f)]
    public void AFallFollowsTheFloat32ArcPythonComputesAndEndsBelowTheBottom(float gravity, float ox, float oy, float oz)
    {
        var item = WheelScene.Item("Lipstick_3", Vector3.Zero);
        item.SetPBMGravity(gravity);
        // Equal ends leave the random draw a single possible value, so the script can know the
        // start speed.
        item.SetPBMInitSpeedRange(new Vector3(ox, oy, oz), new Vector3(ox, oy, oz));
        item.SetPBMRotateRange(new Vector3(10, 20, 30), new Vector3(10, 20, 30));
        item.DoParabolaMove(true);

        var lines = Python.Run(Fall, F(gravity), F(ox), F(oy), F(oz)).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        foreach (var line in lines)
        {
            // The script prints the position that reaches -20 before it ends, so the item is still
            // falling ahead of its last step and is at None only after it.
            Assert.Equal(DuneMoveComponent.MoveState.ParabolaMove, item.State);
            Engine.Step(FixedStep);
            var v = line.Split(' ');
            var expected = new Vector3(P(v[1]), P(v[2]), P(v[3]));
            Assert.Equal(expected, item.Transform.Position);
        }

        Assert.Equal(DuneMoveComponent.MoveState.None, item.State);
        Assert.True(item.Transform.GetChild(0).LocalEulerAngles != Vector3.Zero);
    }

    private static float P(string s) => float.Parse(s, CultureInfo.InvariantCulture);

    /// <summary>
    /// The round-trip format hands Python the same float, and the invariant culture keeps the
    /// decimal point a dot.
    /// </summary>
    private static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
