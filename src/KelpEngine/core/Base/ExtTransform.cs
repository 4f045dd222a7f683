using System.Numerics;

using Vireo.Scene;
using Vireo.Templates;

namespace KelpEngine.Base;

/// <summary>
/// Null-safe helpers on transforms; a missing transform is null or destroyed. Setters that
/// change one or two components read the others from the transform and write them back.
/// </summary>
public static class ExtTransform
{
    /// <summary>The object "NullParent" that <see cref="ExtSetNullParent"/> passes objects through; made on first need.</summary>
    public static SceneObject? sNullRoot;

    /// <summary>The transform of <see cref="sNullRoot"/>.</summary>
    public static Transform? sNullTf;

    public static void ExtSetPosition(Transform? tf, Vector3 value)
    {
        if (EngineObject.IsAlive(tf))
        {
            tf.Position = value;
        }
    }

    public static void ExtSetLocalPosition(Transform? tf, Vector3 value)
    {
        if (EngineObject.IsAlive(tf))
        {
            tf.LocalPosition = value;
        }
    }

    public static void ExtSetEulerAngles(Transform? tf, Vector3 value)
    {
        if (EngineObject.IsAlive(tf))
        {
            tf.EulerAngles = value;
        }
    }

    public static void ExtSetLocalEulerAngles(Transform? tf, Vector3 value)
    {
        if (EngineObject.IsAlive(tf))
        {
            tf.LocalEulerAngles = value;
        }
    }

    public static void ExtSetLocalScale(Transform? tf, Vector3 value)
    {
        if (EngineObject.IsAlive(tf))
        {
            tf.LocalScale = value;
        }
    }

    /// <summary>Turns the blue (z) axis onto <paramref name="value"/>.</summary>
    public static void ExtSetForward(Transform? tf, Vector3 value)
    {
        if (EngineObject.IsAlive(tf))
        {
            tf.Forward = value;
        }
    }

    /// <summary>Turns the red (x) axis onto <paramref name="value"/>.</summary>
    public static void ExtSetRight(Transform? tf, Vector3 value)
    {
        if (EngineObject.IsAlive(tf))
        {
            tf.Right = value;
        }
    }

    /// <summary>Turns the green (y) axis onto <paramref name="value"/>.</summary>
    public static void ExtSetUp(Transform? tf, Vector3 value)
    {
        if (EngineObject.IsAlive(tf))
        {
            tf.Up = value;
        }
    }

    public static void ExtSetRotation(Transform? tf, Quaternion value)
    {
        if (EngineObject.IsAlive(tf))
        {
            tf.Rotation = value;
        }
    }

    public static void ExtSetLocalRotation(Transform? tf, Quaternion value)
    {
        if (EngineObject.IsAlive(tf))
        {
            tf.LocalRotation = value;
        }
    }

    public static void ExtSetPositionX(Transform? tf, float x)
    {
        if (EngineObject.IsAlive(tf))
        {
            var p = tf.Position;
            p.X = x;
            tf.Position = p;
        }
    }

    public static void ExtSetPositionY(Transform? tf, float y)
    {
        if (EngineObject.IsAlive(tf))
        {
            var p = tf.Position;
            p.Y = y;
            tf.Position = p;
        }
    }

    public static void ExtSetPositionZ(Transform? tf, float z)
    {
        if (EngineObject.IsAlive(tf))
        {
            var p = tf.Position;
            p.Z = z;
            tf.Position = p;
        }
    }

    public static void ExtSetPositionXY(Transform? tf, float x, float y)
    {
        if (EngineObject.IsAlive(tf))
        {
            var p = tf.Position;
            p.X = x;
            p.Y = y;
            tf.Position = p;
        }
    }

    public static void ExtSetLocalPositionX(Transform? tf, float x)
    {
        if (EngineObject.IsAlive(tf))
        {
            var p = tf.LocalPosition;
            p.X = x;
            tf.LocalPosition = p;
        }
    }

    public static void ExtSetLocalPositionY(Transform? tf, float y)
    {
        if (EngineObject.IsAlive(tf))
        {
            var p = tf.LocalPosition;
            p.Y = y;
            tf.LocalPosition = p;
        }
    }

    public static void ExtSetLocalPositionZ(Transform? tf, float z)
    {
        if (EngineObject.IsAlive(tf))
        {
            var p = tf.LocalPosition;
            p.Z = z;
            tf.LocalPosition = p;
        }
    }

    public static void ExtSetLocalPositionXZ(Transform? tf, float x, float z)
    {
        if (EngineObject.IsAlive(tf))
        {
            var p = tf.LocalPosition;
            p.X = x;
            p.Z = z;
            tf.LocalPosition = p;
        }
    }

    public static void ExtSetLocalPositionXYZ(Transform? tf, float x, float y, float z)
    {
        if (EngineObject.IsAlive(tf))
        {
            tf.LocalPosition = new Vector3(x, y, z);
        }
    }

    public static void ExtSetEulerAnglesX(Transform? tf, float x)
    {
        if (EngineObject.IsAlive(tf))
        {
            var e = tf.EulerAngles;
            e.X = x;
            tf.EulerAngles = e;
        }
    }

    public static void ExtSetEulerAnglesY(Transform? tf, float y)
    {
        if (EngineObject.IsAlive(tf))
        {
            var e = tf.EulerAngles;
            e.Y = y;
            tf.EulerAngles = e;
        }
    }

    public static void ExtSetEulerAnglesZ(Transform? tf, float z)
    {
        if (EngineObject.IsAlive(tf))
        {
            var e = tf.EulerAngles;
            e.Z = z;
            tf.EulerAngles = e;
        }
    }

    public static void ExtSetLocalEulerAnglesX(Transform? tf, float x)
    {
        if (EngineObject.IsAlive(tf))
        {
            var e = tf.LocalEulerAngles;
            e.X = x;
            tf.LocalEulerAngles = e;
        }
    }

    public static void ExtSetLocalEulerAnglesY(Transform? tf, float y)
    {
        if (EngineObject.IsAlive(tf))
        {
            var e = tf.LocalEulerAngles;
            e.Y = y;
            tf.LocalEulerAngles = e;
        }
    }

    public static void ExtSetLocalEulerAnglesZ(Transform? tf, float z)
    {
        if (EngineObject.IsAlive(tf))
        {
            var e = tf.LocalEulerAngles;
            e.Z = z;
            tf.LocalEulerAngles = e;
        }
    }

    public static void ExtSetLocalEulerAnglesXYZ(Transform? tf, float x, float y, float z)
    {
        if (EngineObject.IsAlive(tf))
        {
            tf.LocalEulerAngles = new Vector3(x, y, z);
        }
    }

    public static void ExtSetLocalScaleX(Transform? tf, float x)
    {
        if (EngineObject.IsAlive(tf))
        {
            var s = tf.LocalScale;
            s.X = x;
            tf.LocalScale = s;
        }
    }

    public static void ExtSetLocalScaleY(Transform? tf, float y)
    {
        if (EngineObject.IsAlive(tf))
        {
            var s = tf.LocalScale;
            s.Y = y;
            tf.LocalScale = s;
        }
    }

    public static void ExtSetLocalScaleZ(Transform? tf, float z)
    {
        if (EngineObject.IsAlive(tf))
        {
            var s = tf.LocalScale;
            s.Z = z;
            tf.LocalScale = s;
        }
    }

    public static void ExtSetLocalScaleXYZ(Transform? tf, float x, float y, float z)
    {
        if (EngineObject.IsAlive(tf))
        {
            tf.LocalScale = new Vector3(x, y, z);
        }
    }

    /// <summary>Local x += <paramref name="offset"/>; <paramref name="min"/> and <paramref name="max"/> take no part.</summary>
    public static void ExtSetLocalPositionOffX(Transform? tf, float offset, float min, float max)
    {
        if (EngineObject.IsAlive(tf))
        {
            var p = tf.LocalPosition;
            p.X += offset;
            tf.LocalPosition = p;
        }
    }

    public static void ExtSetLocalPositionOffXClamp(Transform? tf, float offset, float min, float max)
    {
        if (EngineObject.IsAlive(tf))
        {
            var p = tf.LocalPosition;
            p.X = Clamp(p.X + offset, min, max);
            tf.LocalPosition = p;
        }
    }

    public static void ExtSetLocalPositionOffZ(Transform? tf, float offset)
    {
        if (EngineObject.IsAlive(tf))
        {
            var p = tf.LocalPosition;
            p.Z += offset;
            tf.LocalPosition = p;
        }
    }

    public static void ExtSetLocalPositionOffZClamp(Transform? tf, float offset, float min, float max)
    {
        if (EngineObject.IsAlive(tf))
        {
            var p = tf.LocalPosition;
            p.Z = Clamp(p.Z + offset, min, max);
            tf.LocalPosition = p;
        }
    }

    public static void ExtSetLocalEulerAnglesOffY(Transform? tf, float offY)
    {
        if (EngineObject.IsAlive(tf))
        {
            var e = tf.LocalEulerAngles;
            e.Y += offY;
            tf.LocalEulerAngles = e;
        }
    }

    /// <summary>Turns by <paramref name="offX"/> degrees about the world's or the object's own x axis.</summary>
    public static void ExtRotateX(Transform? tf, float offX, bool isWorldSpace)
    {
        if (EngineObject.IsAlive(tf))
        {
            tf.Rotate(new Vector3(offX, 0, 0), isWorldSpace);
        }
    }

    /// <summary>Turns by <paramref name="y"/> degrees about the world's or the object's own y axis.</summary>
    public static void ExtRotateY(Transform? tf, float y, bool isWorldSpace)
    {
        if (EngineObject.IsAlive(tf))
        {
            tf.Rotate(new Vector3(0, y, 0), isWorldSpace);
        }
    }

    /// <summary>Points the red (x) axis at <paramref name="pos"/> in the x-y plane.</summary>
    public static void ExtSetRotation2D(Transform? transform, Vector3 pos)
    {
        if (EngineObject.IsAlive(transform))
        {
            var position = transform.Position;
            transform.Right = new Vector3(pos.X - position.X, pos.Y - position.Y, 0);
        }
    }

    /// <summary>Turns the red (x) axis onto the x-y part of <paramref name="dir"/>.</summary>
    public static void ExtSetRotationByDir2D(Transform? transform, Vector3 dir)
    {
        if (EngineObject.IsAlive(transform))
        {
            transform.Right = new Vector3(dir.X, dir.Y, 0);
        }
    }

    /// <summary>The shortest turn of the world's blue (z) axis toward <paramref name="worldPosition"/>; no up vector is kept.</summary>
    public static void ExtLookAt(Transform? tf, Vector3 worldPosition)
    {
        if (EngineObject.IsAlive(tf))
        {
            tf.Rotation = EulerMath.FromToRotation(Vector3.UnitZ, worldPosition - tf.Position);
        }
    }

    public static void ExtLookAt(Transform? tf, Transform? target)
    {
        if (EngineObject.IsAlive(tf) && EngineObject.IsAlive(target))
        {
            ExtLookAt(tf, target.Position);
        }
    }

    /// <summary>A child by name or slash-separated path below <paramref name="tf"/>.</summary>
    public static Transform? ExtFindChild(Transform? tf, string name) =>
        EngineObject.IsAlive(tf) && name != null ? tf.Find(name) : null;

    public static void ExtSetActive(Transform? tf, bool active)
    {
        if (EngineObject.IsAlive(tf))
        {
            ExtGameObject.ExtSetActive(tf.SceneObject, active);
        }
    }

    /// <summary>Re-parents without keeping the world position; a missing parent means the scene root.</summary>
    public static void ExtSetParent(Transform? tf, Transform? parent) => ExtSetParent(tf, parent, false);

    public static void ExtSetParent(Transform? tf, Transform? parent, bool worldPosStays)
    {
        if (EngineObject.IsAlive(tf))
        {
            tf.SetParent(EngineObject.IsAlive(parent) ? parent : null, worldPosStays);
        }
    }

    /// <summary>
    /// Moves the object to the root of the scene that holds "NullParent", by way of that object,
    /// keeping its world placement.
    /// </summary>
    public static void ExtSetNullParent(Transform? tf)
    {
        if (!EngineObject.IsAlive(tf))
        {
            return;
        }

        if (!EngineObject.IsAlive(sNullRoot))
        {
            sNullRoot = new SceneObject("NullParent");
            sNullTf = sNullRoot.Transform;
        }

        if (!EngineObject.IsAlive(sNullTf))
        {
            sNullTf = sNullRoot.Transform;
        }

        // An object that carries "NullParent" itself cannot pass through it.
        if (!sNullTf.IsChildOf(tf))
        {
            tf.SetParent(sNullTf);
        }

        tf.SetParent(null);
    }

    /// <summary>The distance between the x-y parts of the two world positions; 0 when <paramref name="other"/> is missing.</summary>
    public static float ExtGetBetweenLength2D(Transform tf, Transform? other)
    {
        if (!EngineObject.IsAlive(tf))
        {
            throw new ArgumentException("the transform is missing", nameof(tf));
        }

        if (!EngineObject.IsAlive(other))
        {
            return 0;
        }

        var a = tf.Position;
        var b = other.Position;
        return Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
    }

    public static Vector3 SetY(Vector3 vec3, float y) => new(vec3.X, y, vec3.Z);

    /// <summary>
    /// Where <paramref name="worlTf"/> appears in the local space of the UI rectangle
    /// <paramref name="refTf"/>, seen through <paramref name="camera"/> (the main camera when
    /// missing); zero when there is no rectangle or no camera, or when the point misses it.
    /// </summary>
    public static Vector3 WorldToUILocalPoint(Transform? worlTf, Transform? refTf, Camera? camera)
    {
        if (!EngineObject.IsAlive(refTf) || refTf is not RectTransform rect || !EngineObject.IsAlive(worlTf))
        {
            return Vector3.Zero;
        }

        if (!EngineObject.IsAlive(camera))
        {
            camera = Camera.Main;
            if (!EngineObject.IsAlive(camera))
            {
                return Vector3.Zero;
            }
        }

        var screen = camera.WorldToScreenPoint(worlTf.Position);
        var local = Vector2.Zero;
        if (rect.ScreenPointToLocalPoint(new Vector2(screen.X, screen.Y), camera, out var found))
        {
            local = found;
        }

        return new Vector3(local.X, local.Y, 0);
    }

    // The usual clamp: below min gives min, above max gives max, checking min first.
    private static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;
}
