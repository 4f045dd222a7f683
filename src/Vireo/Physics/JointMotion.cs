namespace Vireo.Physics;

/// <summary>How a joint treats one axis: held in place, held within its limits, or free.</summary>
public enum JointMotion
{
    Locked = 0,
    Limited = 1,
    Free = 2,
}
