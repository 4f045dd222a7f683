namespace Vireo.Physics;

/// <summary>
/// A behaviour that hears the solid contacts of its object's body (or static collider): begin,
/// each step while they last, and end. Heard on the main thread after the physics step.
/// </summary>
public interface ICollisionReceiver
{
    void OnCollisionEnter(Collision collision);

    void OnCollisionStay(Collision collision);

    void OnCollisionExit(Collision collision);
}
