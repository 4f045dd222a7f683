/*
 * Passes each call on a UI rectangle to the ExtTransform method of the same name, where the check
 * for a null or destroyed rectangle is made, so a change there also changes these helpers.
 */
using System.Numerics;

using Vireo.Scene;

namespace KelpEngine.Base;

/// <summary>Null-safe helpers on UI rectangles; setters of one component keep the others.</summary>
public static class ExtRectTransform
{
    public static void ExtSetActive(RectTransform? tf, bool active) => ExtTransform.ExtSetActive(tf, active);

    public static void ExtSetLocalScale(RectTransform? tf, Vector3 value) => ExtTransform.ExtSetLocalScale(tf, value);

    /// <summary>
    /// Goes through a read and write-back of the whole scale: (2, 3, 1) with x = 5 becomes (5, 3,
    /// 1).
    /// </summary>
    public static void ExtSetLocalScaleX(RectTransform? tf, float x) => ExtTransform.ExtSetLocalScaleX(tf, x);

    public static void ExtSetLocalScaleY(RectTransform? tf, float y) => ExtTransform.ExtSetLocalScaleY(tf, y);

    public static void ExtSetLocalScaleZ(RectTransform? tf, float z) => ExtTransform.ExtSetLocalScaleZ(tf, z);

    public static void ExtSetLocalScaleXYZ(RectTransform? tf, float x, float y, float z) => ExtTransform.ExtSetLocalScaleXYZ(tf, x, y, z);
}
