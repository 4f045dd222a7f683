/*
 * Runs a PhyMonitor3D against simulated contacts and trigger zones. Monitor attaches one to an
 * object and records in _heard what its handler is told, as an event number and the other object's
 * name. Zone and Prize build the trigger box and the floating bodies that are moved in and out of
 * it. The tests place objects by hand, run Step so that the physics notices, and then compare
 * _heard, the monitor's counters and the log lines found by Logged. Events 1 to 3 are contact
 * enter, stay and exit, and 4 to 6 are the same for zones.
 */
using System.Numerics;

using Kelp.Game;

using KelpEngine.Base;

using Vireo.Core;
using Vireo.Physics;
using Vireo.Scene;

using CallType = Kelp.Game.PhyMonitor3D.PhyMonitor3DCallType;

namespace KelpEngine.Tests.Gameplay.Phy;

/// <summary>The physics monitor over real contacts and zones: event numbers, attribution to bodies, counters and the call types.</summary>
public sealed class PhyMonitor3DTests : EngineTest
{
    private const float Dt = 0.02f;

    /// <summary>
    /// Tests that use Logged read the monitor's own messages, so the log level is set to Debug
    /// first. xUnit builds a new instance for each test case, which also starts _heard empty.
    /// </summary>
    public PhyMonitor3DTests()
    {
        KelpLog.LogLevel = KelpLog.Type.Debug;
    }

    private readonly List<(int Event, string? Other)> _heard = [];

    private PhyMonitor3D Monitor(SceneObject go, CallType type)
    {
        var monitor = go.AddComponent<PhyMonitor3D>();
        // The name is taken at the moment of the call, so an entry stays readable after the object
        // is destroyed.
        monitor.InitHandler((int)type, (e, other) => _heard.Add((e, other?.Name)));
        return monitor;
    }

    private static SceneObject Zone(Vector3 size)
    {
        var go = new SceneObject("Chute");
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        return go;
    }

    // A body floating free, with a small ball collider on a child at each of the offsets.
    private static SceneObject Prize(string name, Vector3 at, params float[] offsets)
    {
        // The body sits on the root and the colliders on its children, so the name heard tells
        // whether the monitor reported the body, "Duck", or the collider, "DuckPart0".
        var root = new SceneObject(name);
        root.Transform.Position = at;
        root.AddComponent<Rigidbody>().UseGravity = false;
        for (int i = 0; i < offsets.Length; i++)
        {
            var part = new SceneObject(name + "Part" + i);
            part.Transform.SetParent(root.Transform, false);
            part.Transform.LocalPosition = new Vector3(offsets[i], 0, 0);
            part.AddComponent<SphereCollider>().Radius = 0.2f;
        }

        return root;
    }

    private List<string> Logged(string part)
    {
        lock (Console)
        {
            // The spread runs the query inside the lock; returning the query itself would leave it
            // to run after the lock is released.
            return [.. Console.Where(c => c.Message.Contains(part, StringComparison.Ordinal)).Select(c => c.Message)];
        }
    }

    [Fact]
    public void ABodyOfTwoCollidersEntersOnceAndCountsUntilItHasLeftTwice()
    {
        var zone = Zone(new Vector3(3, 3, 3));
        var monitor = Monitor(zone, CallType.JustEnterAndExist);
        var prize = Prize("Duck", new Vector3(-3, 0, 0), 0, 1);
        // The zone reaches from -1.5 to 1.5 and the balls of radius 0.2 start at -3 and -2, so
        // both are still outside.
        Step(2, Dt);

        var path = new (float X, int Count, string? First)[]
        {
            (-2.2f, 1, "Duck"), // the second part only
            (-0.5f, 1, "Duck"), // both parts
            (1.0f, 1, null),    // the first part only: one leave of two takes it off the list, the count holds
            (3.0f, 0, null),    // gone
        };
        // At -2.2 the second ball, at -1.2, is inside; at 1.0 it stands at 2.0 and has left while
        // the first remains. The list and the count are kept apart: the first leave takes the body
        // off the list, but the count falls to 0 only at the second.
        foreach (var (x, count, first) in path)
        {
            prize.Transform.Position = new Vector3(x, 0, 0);
            Step(1, Dt);
            Assert.Equal(count, monitor.GetEnteredGameObjectCnt());
            Assert.True(first == monitor.GetEnteredFirstGameObject()?.Name, $"at {x}: {string.Join(", ", _heard)}");
        }

        // Two colliders enter and two leave, yet the handler hears a single enter and a single
        // exit for the body they share.
        Assert.Equal([(4, "Duck")], _heard.Where(h => h.Event == 4));
        Assert.Equal([(6, "Duck")], _heard.Where(h => h.Event == 6));
        Assert.All(_heard.Where(h => h.Event == 5), h => Assert.Equal("Duck", h.Other));
        Assert.Single(Logged("Chute:OnTriggerEnter:Duck"));
        Assert.Single(Logged("Chute:OnTriggerExit:Duck"));

        // The part still inside stays while its body is off the list.
        Assert.Contains("Chute:PhyMonitor Error No Enter But Stay ?", string.Join("\n", Errors), StringComparison.Ordinal);
    }

    [Fact]
    public void WithoutBodyModeTheColliderCountsAndWithoutABodyNothingDoes()
    {
        var zone = Zone(new Vector3(2, 2, 2));
        var monitor = Monitor(zone, CallType.JustEnter);
        // With this mode off the handler is given the object that holds the collider, so the part
        // is named, and an object without a Rigidbody is heard as well.
        monitor.RigidBodyTriggerMode = false;
        var prize = Prize("Duck", new Vector3(-5, 0, 0), 0);
        var loose = new SceneObject("Loose");
        loose.Transform.Position = new Vector3(5, 0, 0);
        loose.AddComponent<SphereCollider>().Radius = 0.2f;
        Step(1, Dt);
        prize.Transform.Position = Vector3.Zero;
        loose.Transform.Position = Vector3.Zero;
        Step(1, Dt);
        Assert.Equal([(4, "DuckPart0"), (4, "Loose")], _heard);

        // Both monitors write to this list, so it is emptied before the second zone, made over
        // objects already inside, is judged. That monitor keeps the default mode, and the loose
        // ball is neither heard nor counted.
        _heard.Clear();
        var bodyMode = Zone(new Vector3(2, 2, 2));
        bodyMode.Name = "Second";
        var strict = Monitor(bodyMode, CallType.JustEnter);
        Step(2, Dt);
        Assert.Equal([(4, "Duck")], _heard);
        Assert.Equal(1, strict.GetEnteredGameObjectCnt());
    }

    /// <summary>
    /// The call type filters the handler, not the log: JustEnter hears only 1 and 4, yet it logs
    /// two contact lines, as JustExist does.
    /// </summary>
    public static TheoryData<CallType, int[], int> CallTypes => new()
    {
        // call type, events the handler hears while a crate lands, rests and is lifted, contact log lines
        { CallType.None, [], 0 },
        { CallType.JustEnter, [1, 4], 2 },
        { CallType.JustExist, [3, 6], 2 },
        { CallType.JustEnterAndExist, [1, 2, 3, 4, 5, 6], 2 },
    };

    [Theory]
    [MemberData(nameof(CallTypes))]
    public void TheCallTypeChoosesWhatTheHandlerHears(CallType type, int[] events, int contactLines)
    {
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
        var crate = new SceneObject("Crate");
        crate.Transform.Position = new Vector3(0, 0.7f, 0);
        crate.AddComponent<BoxCollider>();
        var body = crate.AddComponent<Rigidbody>();

        // The zone rides on the crate: a trigger child; the pebble it meets is a body of its own.
        var sensor = new SceneObject("Sensor");
        sensor.Transform.SetParent(crate.Transform, false);
        sensor.Transform.LocalPosition = new Vector3(3, 0, 0);
        var zone = sensor.AddComponent<BoxCollider>();
        zone.IsTrigger = true;
        // The monitor sits on the crate, beside its body, and from there hears both the crate's
        // contacts and the child's zone.
        var monitor = Monitor(crate, type);
        if (type == CallType.None)
        {
            // The handler is set and stays silent but for the zone.
            monitor.InitHandler(0, (e, o) => _heard.Add((e, o?.Name)));
        }

        var pebble = Prize("Pebble", new Vector3(3, 5, 0), 0);
        // 0.8 seconds let the crate drop and then rest on the floor, which gives the contact its
        // stay events.
        Step(40, Dt);
        pebble.Transform.Position = crate.Transform.Position + new Vector3(3, 0, 0);
        Step(3, Dt);
        // At 9 the pebble is 5 units above the sensor once the crate is lifted to 4, so it cannot
        // enter again.
        pebble.Transform.Position = new Vector3(3, 9, 0);
        // Made kinematic before the lift, so that gravity does not pull the crate back to the
        // floor.
        body.IsKinematic = true;
        crate.Transform.Position = new Vector3(0, 4, 0);
        Step(3, Dt);

        Assert.Equal(events, _heard.Select(h => h.Event).Distinct().Order());
        // Contacts name the floor though it has no Rigidbody, whereas the zone events must name
        // the pebble alone.
        Assert.All(_heard.Where(h => h.Event <= 3), h => Assert.Equal("Floor", h.Other));
        Assert.All(_heard.Where(h => h.Event >= 4), h => Assert.Equal("Pebble", h.Other));
        Assert.Equal(contactLines, Logged("Crate:OnCollision").Count);
        // The zone's enter is logged for each call type, even for None, whose handler hears
        // nothing.
        Assert.Single(Logged("Crate:OnTriggerEnter:Pebble"));
    }

    [Fact]
    public void ObjectsThatDieAreDroppedFromTheListAndTheCounters()
    {
        var zone = Zone(new Vector3(2, 2, 2));
        var monitor = Monitor(zone, CallType.JustEnterAndExist);
        var a = Prize("A", Vector3.Zero, 0);
        var b = Prize("B", Vector3.Zero, 0.1f);
        Step(2, Dt);
        Assert.Equal(2, monitor.GetEnteredGameObjectCnt());

        // Destruction has to count as a leave: the handler hears event 6 for A, and A goes from
        // both the list and the count. B, whose ball overlaps A's, must remain.
        EngineObject.Destroy(a);
        Step(2, Dt);
        Assert.Contains((6, "A"), _heard);
        Assert.Equal(1, monitor.GetEnteredGameObjectCnt());
        Assert.Equal("B", monitor.GetEnteredFirstGameObject()?.Name);
        Assert.Equal(["B"], monitor.EnteredObjects.Select(o => o.Name));

        // Reset clears the count while B is still inside. CleanHandler then removes the handler
        // but keeps the call type, so moving B out afterwards must be silent.
        monitor.Reset();
        Assert.Equal(0, monitor.GetEnteredGameObjectCnt());
        Assert.Single(Logged("ChuteReset:"));
        monitor.CleanHandler();
        _heard.Clear();
        b.Transform.Position = new Vector3(9, 0, 0);
        Step(2, Dt);
        Assert.Empty(_heard);
        Assert.Equal(CallType.JustEnterAndExist, monitor.CallType);
    }

    [Fact]
    public void ALuaFunctionHearsTheZoneThroughTheHandler()
    {
        using var lua = new NLua.Lua();
        var zone = Zone(new Vector3(2, 2, 2));
        var monitor = zone.AddComponent<PhyMonitor3D>();
        lua["monitor"] = monitor;
        lua.DoString("heard = {} monitor:InitHandler(3, function(e, o) heard[#heard + 1] = e .. ':' .. o.Name end)");
        var prize = Prize("Duck", new Vector3(-5, 0, 0), 0);
        Step(1, Dt);
        prize.Transform.Position = Vector3.Zero;
        // Two steps inside give one enter and one stay. A further step would add another 5 to the
        // text compared below.
        Step(2, Dt);
        prize.Transform.Position = new Vector3(5, 0, 0);
        Step(1, Dt);
        Assert.Equal("4:Duck 5:Duck 6:Duck", lua.DoString("return table.concat(heard, ' ')")[0]);
    }
}
