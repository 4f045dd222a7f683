/*
 * Copies part of one transform's local pose to its own transform in LateUpdate, after other
 * components have moved the target in Update. Follow does the work and returns at once when
 * syncing is off or the target is missing or dead. BeginSync and StopSync also call it, so both
 * take effect without waiting for the next frame.
 */
using System.Numerics;

using Vireo.Scene;

namespace Kelp.Game;

/// <summary>
/// Makes its transform follow another one after each frame's updates: a position (all or one
/// axis), or the followed transform's x angle as its own z angle (reversed unless told not to).
/// </summary>
public sealed class PhyJointSync : Behaviour
{
    private Transform? _cachedTrans;

    public enum SyncTargetMode
    {
        SyncPos = 0,
        SyncRotateAll = 1,
        SyncRotateX = 2,
        SyncRotateY = 3,
        SyncRotateZ = 4,
    }

    public enum LocalMapMode
    {
        MapPosAll = 0,
        MapPosX = 1,
        MapPosY = 2,
        MapPosZ = 3,
        MapRotateAll = 4,
        MapRotateX = 5,
        MapRotateY = 6,
        MapRotateZ = 7,
    }

    public Transform? SyncTargetTrans { get; set; }

    public SyncTargetMode SyncMode { get; set; } = SyncTargetMode.SyncRotateX;

    public LocalMapMode MapMode { get; set; } = LocalMapMode.MapRotateZ;

    public bool IsReversal { get; set; } = true;

    public bool Syncing { get; set; } = true;

    public void BeginSync()
    {
        // The flag goes up first because Follow does nothing while it is false; StopSync needs the
        // opposite order for its last copy.
        Syncing = true;
        Follow();
    }

    public void StopSync()
    {
        Follow();
        Syncing = false;
    }

    protected override void Start() => _cachedTrans = Transform;

    protected override void LateUpdate() => Follow();

    private void Follow()
    {
        var target = SyncTargetTrans;
        if (!Syncing || target == null || !EngineObject.IsAlive(target))
        {
            return;
        }

        // BeginSync may run before Start, so the cache is filled here if still empty.
        var own = _cachedTrans ??= Transform;
        if (SyncMode == SyncTargetMode.SyncPos)
        {
            var p = target.LocalPosition;
            var mine = own.LocalPosition;
            // Positions are local to each parent and are not converted between them. A rotation
            // MapMode matches no case and leaves the position alone.
            switch (MapMode)
            {
                case LocalMapMode.MapPosAll: own.LocalPosition = p; break;
                case LocalMapMode.MapPosX: own.LocalPosition = mine with { X = p.X }; break;
                case LocalMapMode.MapPosY: own.LocalPosition = mine with { Y = p.Y }; break;
                case LocalMapMode.MapPosZ: own.LocalPosition = mine with { Z = p.Z }; break;
            }
        }
        else if (SyncMode == SyncTargetMode.SyncRotateX && MapMode == LocalMapMode.MapRotateZ)
        {
            float a = target.LocalEulerAngles.X;
            var e = own.LocalEulerAngles;
            // With the target's x at 30, z becomes -30, or 30 when IsReversal is false; x and y
            // keep their values.
            own.LocalEulerAngles = new Vector3(e.X, e.Y, IsReversal ? -a : a);
        }
    }
}
