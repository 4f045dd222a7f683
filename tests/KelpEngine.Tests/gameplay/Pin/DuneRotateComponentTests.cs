/*
 * Tests how a DuneRotateComponent draws its speeds from Lua tables, turns normally, and steers
 * itself into an angle window. Wheel builds one at a given angle and passes it the table through
 * InitData, after which a test calls StartRotate for normal turning or Trick for a steering. In
 * the tests here mode 2 passes through the window, mode 1 stops in it and turns back, and -1 holds
 * the wheel still. A finished steering calls OnTrickOver once and returns the wheel to the Rotate
 * state.
 */
using System.Numerics;

using Tarn.Pin;

using Vireo.Core;

using WheelState = Tarn.Pin.DuneRotateComponent.WheelState;

namespace KelpEngine.Tests.Gameplay.Pin;

/// <summary>The wheel: drawing its speeds from the Lua logic's ranges and its two steerings.</summary>
public sealed class DuneRotateComponentTests : EngineTest, IDisposable
{
    private const float FixedStep = 0.02f;
    /// <summary>
    /// The tables given to the wheels belong to this Lua state, so it lives as long as the test and
    /// is disposed just before the base class cleans up.
    /// </summary>
    private readonly NLua.Lua _lua = new();

    public override void Dispose()
    {
        _lua.Dispose();
        base.Dispose();
    }

    private DuneRotateComponent Wheel(string ranges, float angle = 0)
    {
        var wheel = WheelScene.Wheel(Vector3.Zero);
        wheel.Transform.LocalEulerAngles = new Vector3(0, 0, angle);
        wheel.InitData(WheelScene.Table(_lua, ranges));
        return wheel;
    }

    [Fact]
    public void OneEntryListsDrawWithoutAChoiceAndSeveralReachEveryEntry()
    {
        // The same seed is used twice: the first draw from Range must equal the wheel's speed. Had
        // a one-entry list used up a random number to choose its entry, the speed would come from
        // a later draw and differ.
        EngineRandom.InitState(7);
        float expected = EngineRandom.Range(40f, 50f);
        EngineRandom.InitState(7);
        var one = Wheel("{InitSpeed = {{Min = 40, Max = 50}}}");
        Assert.Equal(expected, one.GetSpeed());

        EngineRandom.InitState(11);
        var seen = new HashSet<int>();
        for (int i = 0; i < 200; i++)
        {
            var wheel = Wheel("{InitSpeed = {{Min = 10, Max = 11}, {Min = 20, Max = 21}, {Min = 30, Max = 31, Note = 'extra fields are ignored'}}}");
            // The cast comes before the division, so a speed of 20.7 becomes 20 and then 2, which
            // names the entry it was drawn from.
            seen.Add((int)wheel.GetSpeed() / 10);
        }

        Assert.Equal([1, 2, 3], seen.Order());
    }

    [Fact]
    public void MissingFieldsLeaveTheWheelTurningAndADrawnZeroDurationCountsAsOneStep()
    {
        var bare = Wheel("{}");
        bare.StartRotate();
        Step(10, FixedStep);
        Assert.Equal(0, bare.GetSpeed());

        var zero = Wheel("{InitSpeed = {{Min = 10, Max = 10}}, ChangeSpeed = {{Min = 90, Max = 90}}, ChangeDuration = {{Min = 0, Max = 0}}}");
        zero.StartRotate();
        Engine.Step(FixedStep);
        // A zero duration must not divide by zero; the whole change to 90 happens in this one
        // step.
        Assert.Equal(90, zero.GetSpeed(), 3);

        // No durations at all: the stale 2 s is used once, then each change takes one step.
        var noDurations = Wheel("{InitSpeed = {{Min = 0, Max = 0}}, ChangeSpeed = {{Min = 60, Max = 60}}}");
        noDurations.StartRotate();
        // 150 steps are 3 seconds, one more than the first change takes.
        Step(150, FixedStep);
        Assert.True(float.IsFinite(noDurations.GetSpeed()));
        Assert.InRange(noDurations.GetSpeed(), 59.9f, 60.1f);
    }

    [Fact]
    public void NormalTurningMovesTheSpeedLinearlyToTheTargetWithinTheDrawnDuration()
    {
        var wheel = Wheel("{InitSpeed = {{Min = 20, Max = 20}}, ChangeSpeed = {{Min = 70, Max = 70}}, ChangeDuration = {{Min = 1, Max = 1}}}");
        wheel.StartRotate();
        Step(25, FixedStep);
        // The speed covers 50 in 50 steps, so after 25 it is 20 + 25 = 45.
        Assert.Equal(45, wheel.GetSpeed(), 2);
        Step(25, FixedStep);
        Assert.Equal(70, wheel.GetSpeed(), 2);
        Assert.Equal(WheelState.Rotate, wheel.State);
    }

    /// <summary>
    /// The windows include one that runs past 360, one that starts below 0, one approached by
    /// turning backwards, and one only half a degree wide.
    /// </summary>
    public static TheoryData<float, float, float, float> PassWindows => new()
    {
        // start angle, start speed, window min, window max
        { 0, 50, 30, 60 },
        { 300, 120, 350, 380 },
        { 10, -50, 200, 240 },
        { 90, 150, 100, 100.5f },
        { 250, 150, -20, 10 },
    };

    [Theory]
    [MemberData(nameof(PassWindows))]
    public void PassSweepsThroughTheWindowAtItsSpeedAndReturnsToNormalTurning(float angle, float speed, float min, float max)
    {
        // Doubled braces in the interpolated text give single ones, so a speed of 50 becomes
        // InitSpeed = {{Min = 50, Max = 50}} in Lua.
        var wheel = Wheel($"{{InitSpeed = {{{{Min = {speed}, Max = {speed}}}}}, ChangeSpeed = {{{{Min = 80, Max = 80}}}}, ChangeDuration = {{{{Min = 1, Max = 1}}}}}}", angle);
        int over = 0;
        wheel.OnTrickOver = () => over++;
        wheel.Trick(2, min, max);
        // The window is crossed in 0.15 seconds but never slower than 100: a width of 30 gives
        // 200, while 0.5 would give about 3.3 and is raised to 100.
        float trickSpeed = MathF.Sign(speed) * MathF.Max(100, MathF.Abs(max - min) / 0.15f);
        // A wheel at 100 or slower is brought to 150 at once to seek the window, so 50 becomes
        // 150, while 120 is kept.
        Assert.Equal(MathF.Abs(speed) <= 100 ? MathF.Sign(speed) * 150 : speed, wheel.GetSpeed());
        bool sawTrickSpeed = false;
        for (int i = 0; i < 2000 && over == 0; i++)
        {
            Engine.Step(FixedStep);
            sawTrickSpeed |= wheel.GetSpeed() == trickSpeed;
        }

        Assert.Equal(1, over);
        Assert.True(sawTrickSpeed);
        Assert.Equal(WheelState.Rotate, wheel.State);
        // The change speed takes the direction of the turning, so -50 ends at -80, and it is
        // already reached when the callback fires.
        Assert.Equal(MathF.Sign(speed) * 80, wheel.GetSpeed(), 3);
    }

    [Theory]
    [InlineData(0f, 40f, 300f, 320f)]
    [InlineData(100f, 0f, 200f, 201f)]
    [InlineData(10f, -200f, 350f, 370f)]
    public void BackStopsDeadInTheWindowThenSpeedsUpTheOtherWay(float angle, float speed, float min, float max)
    {
        var wheel = Wheel($"{{InitSpeed = {{{{Min = {speed}, Max = {speed}}}}}, ChangeSpeed = {{{{Min = 80, Max = 80}}}}, ChangeDuration = {{{{Min = 1, Max = 1}}}}}}", angle);
        int over = 0;
        wheel.OnTrickOver = () => over++;
        wheel.Trick(1, min, max);
        float sought = wheel.GetSpeed();
        // A speed below 150 is raised to it, and a faster one is kept, so -200 stays. A wheel at 0
        // seeks in the negative direction.
        Assert.Equal(speed > 0 ? MathF.Max(150, speed) : -MathF.Max(150, MathF.Abs(speed)), sought);
        int steps = 0;
        while (wheel.GetSpeed() != 0 && steps++ < 2000)
        {
            Engine.Step(FixedStep);
        }

        // Stopped inside the window, even one narrower than a step's turn.
        float a = wheel.Transform.LocalEulerAngles.Z;
        // At 150 a step turns 3 degrees, more than the window from 200 to 201, so the wheel has to
        // be set into it. A window past 360, such as 350 to 370, may end at 5, which is matched as
        // 365.
        float lo = min - 0.01f, hi = max + 0.01f;
        Assert.True((a >= lo && a <= hi) || (a + 360 >= lo && a + 360 <= hi), $"stopped at {a}");

        // The step counter runs on from the first loop, so 4000 bounds both together.
        while (over == 0 && steps++ < 4000)
        {
            Engine.Step(FixedStep);
        }

        Assert.Equal(1, over);
        Assert.True(MathF.Sign(wheel.GetSpeed()) == -MathF.Sign(sought), "turns the other way afterwards");
        Assert.Equal(WheelState.Rotate, wheel.State);
    }

    [Fact]
    public void TrickDuringASteeringIsIgnoredAndModeNoneHoldsTheWheel()
    {
        var wheel = Wheel("{InitSpeed = {{Min = 50, Max = 50}}}");
        wheel.Trick(2, 90, 120);
        wheel.Trick(1, 300, 310);
        // 50 was raised to 150 by the first Trick; the second changes nothing, and the steering in
        // progress still ends with one callback.
        Assert.Equal(150, wheel.GetSpeed());
        int over = 0;
        wheel.OnTrickOver = () => over++;
        Step(200, FixedStep);
        Assert.Equal(1, over);

        var held = Wheel("{InitSpeed = {{Min = 50, Max = 50}}}", 33);
        held.Trick(-1, 0, 10);
        Step(20, FixedStep);
        Assert.Equal(WheelState.Trick, held.State);
        // At its drawn speed of 50 the wheel would have turned 20 degrees in these steps.
        Assert.Equal(33, held.Transform.LocalEulerAngles.Z, 3);
    }

    [Fact]
    public void StoppingKeepsTheSpeedAndStartingAgainResumesFromIt()
    {
        var wheel = Wheel("{InitSpeed = {{Min = 30, Max = 30}}}");
        wheel.StartRotate();
        Step(10, FixedStep);
        float angle = wheel.Transform.LocalEulerAngles.Z;
        // 30 a second for 0.2 seconds is 6 degrees.
        Assert.Equal(6, angle, 2);
        wheel.StopRotate();
        Step(10, FixedStep);
        Assert.Equal(angle, wheel.Transform.LocalEulerAngles.Z, 3);
        Assert.Equal(30, wheel.GetSpeed());
        wheel.StartRotate();
        Step(10, FixedStep);
        // Only the 20 turning steps count, so 6 + 6 = 12; the 10 steps while stopped add nothing.
        Assert.Equal(12, wheel.Transform.LocalEulerAngles.Z, 2);
        Assert.Equal(2, wheel.GetRadius());
    }
}
