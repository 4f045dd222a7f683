using Vireo.Scene;

namespace Kelp.Game;

/// <summary>
/// A one-second turn of a target about world z to a new facing, the shorter way round; a turn
/// asked for while one runs is dropped. Shared by the path and curve movers.
/// </summary>
internal struct FacingTurn
{
    public const float RotationTime = 1.0f;

    public float OriginAngleZ;
    public float TargetAngleZ;
    public bool InRotation;
    public float RotatePass;

    /// <summary>The facing angle of a direction: degrees from world right, counter-clockwise, in [0, 360); 0 for no direction.</summary>
    public static float GetRotation(System.Numerics.Vector3 dir)
    {
        float len = dir.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len))
        {
            return 0;
        }

        // Rounding can put the dot product just past ±1, where the arc cosine has no value.
        float cos = Math.Clamp(dir.X / len, -1f, 1f);
        float angle = MathF.Acos(cos) * 57.29578f;
        if (dir.Y < 0)
        {
            angle = 360 - angle;
        }

        return angle % 360;
    }

    public void Start(Transform target, float t)
    {
        if (InRotation)
        {
            return;
        }

        float a = target.EulerAngles.Z;
        OriginAngleZ = a;
        if (a > t && a - 180 > t)
        {
            t += 360;
        }
        else if (a < t && a < t - 180)
        {
            OriginAngleZ = a + 360;
        }

        TargetAngleZ = t;
        RotatePass = 0;
        InRotation = true;
    }

    public void Step(Transform target, float dt)
    {
        if (!InRotation)
        {
            return;
        }

        RotatePass += dt;
        bool done = RotatePass >= RotationTime;
        if (done)
        {
            RotatePass = RotationTime;
            InRotation = false;
        }

        float angle = OriginAngleZ + ((TargetAngleZ - OriginAngleZ) * (RotatePass / RotationTime));
        if (done && angle > 360)
        {
            angle %= 360;
            OriginAngleZ = angle;
        }

        target.EulerAngles = new System.Numerics.Vector3(0, 0, angle);
    }

    public void Reset() => this = default;
}
