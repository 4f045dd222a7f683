/*
 * Builds a small hierarchy from a JSON template, checks the fields that arrive on its bodies and
 * joint, then steps the physics to see that they take effect. The test writes the template into a
 * temporary install, loads it by resource name, instantiates it and looks up the parts of the copy
 * by name. One run of steps serves both outcomes: the prize settling on the floor and the finger
 * turning against its limit.
 */
using System.Numerics;

using TestPeers;

using Vireo.Physics;
using Vireo.Resources;
using Vireo.Scene;

namespace Vireo.Tests.Physics;

/// <summary>
/// Bodies and joints named by a template, as the games' scenes name them: their fields arrive, a
/// joint finds the template's other body, and the real physics moves what was built.
/// </summary>
public sealed class PhysicsTemplateTests : EngineTest
{
    /// <summary>
    /// Objects point to their parent by id, while ConnectedBody refers to a component's id, 41, the
    /// carriage's body. The floor's top lies at y 0 (-0.5 plus half of 1). The finger's box hangs
    /// below its origin, which coincides with the carriage. The target rotation is the quaternion
    /// for 30 degrees about x, since 0.2588 is the sine of 15.
    /// </summary>
    private const string Cabinet = """
        [
          {"id": 1, "name": "Cabinet", "components": [{"type": "Transform"}]},
          {"id": 2, "name": "Floor", "parent": 1, "components": [
            {"type": "Transform", "fields": {"LocalPosition": [0, -0.5, 0]}},
            {"type": "BoxCollider", "fields": {"Size": [10, 1, 10]}}]},
          {"id": 3, "name": "Prize", "parent": 1, "components": [
            {"type": "Transform", "fields": {"LocalPosition": [0, 2, 0]}},
            {"type": "BoxCollider", "fields": {"Size": [0.4, 0.4, 0.4]}},
            {"type": "Rigidbody", "fields": {"Mass": 0.25, "Friction": 0.9, "Restitution": 0, "Drag": 0.2, "AngularDrag": 1.5}}]},
          {"id": 4, "name": "Carriage", "parent": 1, "components": [
            {"type": "Transform", "fields": {"LocalPosition": [3, 3, 0]}},
            {"type": "SphereCollider", "fields": {"Radius": 0.05}},
            {"id": 41, "type": "Rigidbody", "fields": {"IsKinematic": true, "UseGravity": false}}]},
          {"id": 5, "name": "Finger", "parent": 1, "components": [
            {"type": "Transform", "fields": {"LocalPosition": [3, 3, 0]}},
            {"type": "BoxCollider", "fields": {"Center": [0, -0.25, 0], "Size": [0.05, 0.5, 0.05]}},
            {"type": "Rigidbody", "fields": {"Mass": 0.6, "UseGravity": false}},
            {"type": "ConfigurableJoint", "fields": {
              "ConnectedBody": {"$ref": 41}, "AngularXMotion": "Limited", "AngularYMotion": "Locked", "AngularZMotion": "Locked",
              "LowAngularXLimit": -30, "HighAngularXLimit": 22, "RotationMaximumForce": 5, "TargetRotation": [0.25881904, 0, 0, 0.9659258]}}]}
        ]
        """;

    private readonly TempInstall _install = new();

    [Fact]
    public void ATemplatesBodiesAndJointArriveWithTheirFieldsAndMoveUnderThePhysics()
    {
        // Has to be written before the load, which names the same path without its extension.
        _install.Write("Games/Cabinet.prefab", Cabinet);
        var template = BuiltInResources.Load<SceneObject>("Games/Cabinet");
        Assert.NotNull(template);
        var root = EngineObject.Instantiate(template);
        var prize = root.Transform.Find("Prize")!.SceneObject.GetComponent<Rigidbody>()!;
        var carriage = root.Transform.Find("Carriage")!.SceneObject.GetComponent<Rigidbody>()!;
        var finger = root.Transform.Find("Finger")!;
        var joint = finger.SceneObject.GetComponent<ConfigurableJoint>()!;
        // The template sets neither UseGravity nor IsKinematic on the prize, so the last two
        // values are the component's defaults.
        Assert.Equal((0.25f, 0.9f, 0f, 0.2f, 1.5f, true, false), (prize.Mass, prize.Friction, prize.Restitution, prize.Drag, prize.AngularDrag, prize.UseGravity, prize.IsKinematic));
        Assert.True(carriage.IsKinematic);
        // The reference has to lead to the body in this instance's carriage.
        Assert.Same(carriage, joint.ConnectedBody);
        Assert.Equal((JointMotion.Limited, -30f, 22f), (joint.AngularXMotion, joint.LowAngularXLimit, joint.HighAngularXLimit));

        // The prize comes to rest on the floor's top (sunk in by no more than the solver's contact
        // slop, a few hundredths); the finger turns toward its 30° target and
        // is held at its 22° limit.
        Step(150, 0.02f);
        Assert.InRange(prize.Transform.Position.Y, 0.17f, 0.21f);
        Assert.InRange(prize.Velocity.Length(), 0, 0.05f);
        // Brings a reading of 0 to 360 into the signed range of the limits: 350 becomes -10.
        float angle = finger.LocalEulerAngles.X > 180 ? finger.LocalEulerAngles.X - 360 : finger.LocalEulerAngles.X;
        // A finger that was not driven would stay at 0, and one without its limit would go on
        // toward 30.
        Assert.InRange(angle, 19f, 23f);
        Assert.Equal(new Vector3(3, 3, 0), carriage.Transform.Position);
    }

    public override void Dispose()
    {
        _install.Dispose();
        base.Dispose();
    }
}
