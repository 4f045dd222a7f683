namespace Vireo.Physics;

/// <summary>
/// A behaviour that hears colliders entering, staying in and leaving a trigger zone, on the
/// zone's object and on the other collider's object (each hears the other's collider) and on
/// their bodies' objects. A collider destroyed or switched off inside a zone leaves it.
/// </summary>
public interface ITriggerReceiver
{
    void OnTriggerEnter(Collider other);

    void OnTriggerStay(Collider other);

    void OnTriggerExit(Collider other);
}
