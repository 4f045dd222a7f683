/*
 * Checks which contact and trigger events reach the objects involved, and in what order. Recorder
 * components write each callback down as text; the tests move, lift or remove objects between
 * steps and compare the log with the expected sequence. Collisions are compared with repeats
 * collapsed, while trigger logs are compared entry by entry, so there the number of steps matters.
 */
using System.Numerics;

using Vireo.Physics;
using Vireo.Scene;

namespace Vireo.Tests.Physics;

/// <summary>Solid contacts from the physics library and trigger zones from the overlap pass, as their receivers hear them.</summary>
public sealed class ContactTests : EngineTest
{
    private const float Dt = 0.02f;

    /// <summary>
    /// Sits on the object whose events are wanted and logs the other party's name, so one contact
    /// can be read from both sides.
    /// </summary>
    private sealed class Recorder : Behaviour, ICollisionReceiver, ITriggerReceiver
    {
        public List<string> Heard { get; } = [];

        public void OnCollisionEnter(Collision collision) => Heard.Add("enter " + collision.SceneObject.Name);

        public void OnCollisionStay(Collision collision) => Heard.Add("stay " + collision.SceneObject.Name);

        public void OnCollisionExit(Collision collision) => Heard.Add("exit " + collision.SceneObject.Name);

        public void OnTriggerEnter(Collider other) => Heard.Add("in " + other.SceneObject.Name);

        public void OnTriggerStay(Collider other) => Heard.Add("stays " + other.SceneObject.Name);

        public void OnTriggerExit(Collider other) => Heard.Add("out " + other.SceneObject.Name);

        /// <summary>
        /// Drops an entry only when it equals the one just before, so enter, stay, stay, exit
        /// becomes enter, stay, exit. A second enter after an exit would still show.
        /// </summary>
        public List<string> Distinct() => [.. Heard.Where((h, i) => i == 0 || Heard[i - 1] != h)];
    }

    private static SceneObject Zone(string name, Vector3 at, Vector3 size)
    {
        var go = new SceneObject(name);
        go.Transform.Position = at;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        return go;
    }

    /// <summary>
    /// Without a body the ball is a bare collider; with one it floats, as gravity is off, and stays
    /// where a test puts it.
    /// </summary>
    private static SceneObject Ball(string name, Vector3 at, bool body = true)
    {
        var go = new SceneObject(name);
        go.Transform.Position = at;
        go.AddComponent<SphereCollider>().Radius = 0.25f;
        if (body)
        {
            var rb = go.AddComponent<Rigidbody>();
            rb.UseGravity = false;
        }

        return go;
    }

    [Fact]
    public void ABoxLandingOnTheFloorBeginsStaysAndEndsWhenLifted()
    {
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
        var floorEars = floor.AddComponent<Recorder>();
        var crate = new SceneObject("Crate");
        crate.Transform.Position = new Vector3(0, 1.5f, 0);
        crate.AddComponent<BoxCollider>();
        crate.AddComponent<Rigidbody>();
        var ears = crate.AddComponent<Recorder>();

        // The floor's top is at height 0, and 1.6 s is ample for the crate to fall and settle.
        Step(80, Dt);
        Assert.Equal(["enter Floor", "stay Floor"], ears.Distinct());
        Assert.Equal(["enter Crate", "stay Crate"], floorEars.Distinct());
        Assert.Single(ears.Heard, h => h.StartsWith("enter", StringComparison.Ordinal));

        crate.Transform.Position = new Vector3(0, 5, 0);
        // Gravity and speed are both removed so that the crate hangs where it was put and does not
        // drop back during the next steps.
        crate.GetComponent<Rigidbody>()!.UseGravity = false;
        crate.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
        Step(3, Dt);
        Assert.Equal(["enter Floor", "stay Floor", "exit Floor"], ears.Distinct());
        Assert.Equal("exit Crate", floorEars.Heard[^1]);
    }

    [Fact]
    public void AZoneHearsEnterStayAndLeaveInTheOrderThingsCame()
    {
        // The zone reaches from -1 to 1 on each axis, so the balls start well outside it at -3 and
        // 3.
        var zone = Zone("Zone", Vector3.Zero, new Vector3(2, 2, 2));
        var ears = zone.AddComponent<Recorder>();
        var first = Ball("First", new Vector3(-3, 0, 0));
        var second = Ball("Second", new Vector3(3, 0, 0), body: false);
        var ballEars = first.AddComponent<Recorder>();
        Step(2, Dt);
        Assert.Empty(ears.Heard);

        first.Transform.Position = new Vector3(-0.5f, 0, 0);
        Step(1, Dt);
        second.Transform.Position = new Vector3(0.5f, 0, 0);
        Step(2, Dt);
        first.Transform.Position = new Vector3(-5, 0, 0);
        Step(1, Dt);

        // Four steps produce this: First enters; First stays and Second enters; both stay; First
        // leaves and Second stays. Within a step the zone reports in order of arrival, and Second
        // is heard although it has no Rigidbody.
        Assert.Equal(["in First", "stays First", "in Second", "stays First", "stays Second", "out First", "stays Second"], ears.Heard);
        Assert.Equal(["in Zone", "stays Zone", "stays Zone", "out Zone"], ballEars.Heard);
    }

    [Fact]
    public void AZoneCarriedByItsParentMeetsWhatItIsCarriedOnto()
    {
        var carrier = new SceneObject("Carrier");
        var zone = Zone("Zone", new Vector3(-5, 0, 0), new Vector3(2, 2, 2));
        // Keeping the world position leaves the zone at -5 under a carrier at the origin, so
        // moving the carrier to 5 brings the zone to 0, onto the resting ball, and 10 takes it
        // past.
        zone.Transform.SetParent(carrier.Transform, true);
        var ears = zone.AddComponent<Recorder>();
        Ball("Resting", Vector3.Zero, body: false);
        Step(2, Dt);
        Assert.Empty(ears.Heard);

        carrier.Transform.Position = new Vector3(5, 0, 0);
        Step(2, Dt);
        carrier.Transform.Position = new Vector3(10, 0, 0);
        Step(1, Dt);
        Assert.Equal(["in Resting", "stays Resting", "out Resting"], ears.Heard);
    }

    [Theory]
    [InlineData("destroyed")]
    [InlineData("object switched off")]
    [InlineData("collider switched off")]
    public void AColliderThatGoesAwayInsideAZoneLeavesIt(string how)
    {
        var zone = Zone("Zone", Vector3.Zero, new Vector3(2, 2, 2));
        var ears = zone.AddComponent<Recorder>();
        var ball = Ball("Ball", Vector3.Zero);
        Step(2, Dt);
        switch (how)
        {
            case "destroyed": EngineObject.Destroy(ball); break;
            case "object switched off": ball.SetActive(false); break;
            default: ball.GetComponent<SphereCollider>()!.Enabled = false; break;
        }

        // For the two switched-off cases the first of these steps gives the exit and the other two
        // must add nothing.
        Step(3, Dt);

        // A destroyed object goes at the end of its frame, after that frame's step.
        string[] expected = how == "destroyed" ? ["in Ball", "stays Ball", "stays Ball", "out Ball"] : ["in Ball", "stays Ball", "out Ball"];
        Assert.Equal(expected, ears.Heard);
    }

    [Fact]
    public void ATriggerCollidesWithNothing()
    {
        Zone("Shelf", new Vector3(0, -1, 0), new Vector3(4, 0.5f, 4));
        var ball = Ball("Ball", new Vector3(0, 1, 0));
        ball.GetComponent<Rigidbody>()!.UseGravity = true;
        Step(60, Dt);
        // A solid shelf would hold the ball at about -0.5, its top at -0.75 plus the radius of
        // 0.25. Free fall over 1.2 s covers about 7 units, far below the bound.
        Assert.True(ball.Transform.Position.Y < -2, $"the ball stopped at {ball.Transform.Position}");
    }
}
