using System.Numerics;

using KelpEngine.Base;

using Vireo.Physics;
using Vireo.Scene;

namespace Kelp.Game;

/// <summary>
/// Makes the visible claw follow the physical one each frame: how far the physical fingers are
/// closed lowers the physical finger root through its joint, the model's finger root stands where
/// the physical one does, and each model finger (upper and main part) turns to match its
/// physical finger. Follows only once the scene's set-up was found complete.
/// </summary>
public sealed class RazClawSync : Behaviour
{
    private Transform? _cacheFingerCJointTf;
    private bool _initialized;
    private bool _enableSync;

    public int FingerCount { get; set; } = 3;

    /// <summary>The model's upper finger parts, one per finger.</summary>
    public Transform?[]? TopFingerTfArr { get; set; }

    /// <summary>The model's main finger parts, one per finger.</summary>
    public Transform?[]? MainFingerTfArr { get; set; }

    /// <summary>The physical fingers, one per finger.</summary>
    public Transform?[]? PhysicFingerTfArr { get; set; }

    public Transform? FingerRootModelTf { get; set; }

    public ConfigurableJoint? FingerRootCJoint { get; set; }

    /// <summary>How far the physical finger root is lowered when the claw is fully closed.</summary>
    public float MaxFingerRootPosY { get; set; } = 0.02f;

    public float TopFingerAngleMax { get; set; } = -20f;

    public float TopFingerAngleMin { get; set; } = -30f;

    /// <summary>The physical fingers' x angle that counts as closed, degrees.</summary>
    public float MainFingerAngleMax { get; set; } = 60f;

    /// <summary>The physical fingers' x angle that counts as open, degrees.</summary>
    public float MainFingerAngleMin { get; set; } = 20f;

    /// <summary>Whether the scene's set-up was found complete when the component started.</summary>
    public bool Initialized => _initialized;

    public bool Syncing => _enableSync;

    public void BeginSync() => _enableSync = true;

    public void StopSync() => _enableSync = false;

    public void SyncImmediate() => Follow();

    protected override void Start()
    {
        _initialized = FingerRootCJoint != null && Complete(PhysicFingerTfArr) && Complete(TopFingerTfArr) && Complete(MainFingerTfArr);
        if (FingerRootCJoint != null && EngineObject.IsAlive(FingerRootCJoint))
        {
            _cacheFingerCJointTf = FingerRootCJoint.Transform;
        }
    }

    protected override void Update() => Follow();

    private bool Complete(Transform?[]? array) => array != null && array.Length == FingerCount && Array.TrueForAll(array, t => t != null);

    private void Follow()
    {
        if (!_initialized || !_enableSync || !EngineObject.IsAlive(FingerRootCJoint) || _cacheFingerCJointTf == null)
        {
            return;
        }

        var physic = PhysicFingerTfArr!;
        var top = TopFingerTfArr!;
        var main = MainFingerTfArr!;
        float closing = float.NegativeInfinity;
        for (int i = 0; i < FingerCount; i++)
        {
            if (EngineObject.IsAlive(physic[i]))
            {
                closing = Math.Max(closing, Signed(physic[i]!.LocalEulerAngles.X));
            }
        }

        if (float.IsNegativeInfinity(closing))
        {
            return;
        }

        float progress = Math.Clamp(Progress(closing), 0, 1);
        ExtConfigurableJoint.SetTargetPosition(FingerRootCJoint, 0, -progress * MaxFingerRootPosY, 0);
        if (FingerRootModelTf != null && EngineObject.IsAlive(FingerRootModelTf))
        {
            FingerRootModelTf.LocalPosition = _cacheFingerCJointTf.LocalPosition;
        }

        for (int i = 0; i < FingerCount; i++)
        {
            if (EngineObject.IsAlive(physic[i]) && EngineObject.IsAlive(top[i]))
            {
                float x = Signed(physic[i]!.LocalEulerAngles.X);
                top[i]!.LocalEulerAngles = new Vector3(TopFingerAngleMin + (Progress(x) * (TopFingerAngleMax - TopFingerAngleMin)), 0, 0);
            }
        }

        for (int i = 0; i < FingerCount; i++)
        {
            if (EngineObject.IsAlive(physic[i]) && EngineObject.IsAlive(main[i]))
            {
                main[i]!.LocalEulerAngles = new Vector3(Signed(physic[i]!.LocalEulerAngles.X), 0, 0);
            }
        }
    }

    // Where an angle lies between open and closed; with no range between them it is one or the other.
    private float Progress(float angle)
    {
        float range = MainFingerAngleMax - MainFingerAngleMin;
        if (range == 0 || !float.IsFinite(range))
        {
            return angle >= MainFingerAngleMin ? 1 : 0;
        }

        return (angle - MainFingerAngleMin) / range;
    }

    // A finger bent back a little reads 359.5; it is -0.5, not nearly a full turn closed.
    private static float Signed(float degrees) => degrees > 180 ? degrees - 360 : degrees;
}
