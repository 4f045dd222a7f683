/*
 * Runs a table of helper calls against two kinds of missing object, a null reference and a
 * destroyed one. Each table row wraps a call in a delegate that takes the object and returns the
 * helper's result, with Done standing in for helpers that return nothing. The single theory takes
 * a snapshot and counts root objects, makes the call, and then requires an empty result, an
 * unchanged object and no stray objects in the scene. A new helper is covered by adding a row.
 */
using System.Numerics;
using KelpEngine.Base;
using Vireo.Scene;
using Vireo.Templates;
using GameExt = Kelp.Game.ExtTransform;

namespace KelpEngine.Tests;

/// <summary>Every null-safe helper, given a missing object (null, or destroyed), does nothing and gives null, false or zero.</summary>
public sealed class MissingObjectTests : EngineTest
{
    /// <summary>
    /// IsNull is negated because true is its right answer here, while the test expects false. In
    /// go?.Transform the operator tests only for a null reference, so a destroyed object still
    /// hands its Transform to the helper, and the helper itself has to notice that it is gone.
    /// Arguments such as a target or a parent are created inside the delegate, so they come into
    /// being during the call that is measured.
    /// </summary>
    public static TheoryData<string, Func<SceneObject?, object?>> Helpers => new()
    {
        { "IsNull", go => !ExtObject.IsNull(go) },
        { "ExtSetActive", go => Done(() => ExtGameObject.ExtSetActive(go, false)) },
        { "ExtSetLayer", go => Done(() => ExtGameObject.ExtSetLayer(go, 3)) },
        { "ExtSetLayerRecursively", go => Done(() => ExtGameObject.ExtSetLayerRecursively(go, 3)) },
        { "ExtAddChild", go => ExtGameObject.ExtAddChild(go) },
        { "ExtAddChild name", go => ExtGameObject.ExtAddChild(go, "Child") },
        { "ExtAddChild template", go => ExtGameObject.ExtAddChild(go, new SceneObject("Template")) },
        { "ExtAddChild missing template", go => ExtGameObject.ExtAddChild(new SceneObject("Parent"), go) },
        { "ExtSetUIActive", go => Done(() => ExtGameObject.ExtSetUIActive(go, false)) },
        { "ExtGetUIActive", go => ExtGameObject.ExtGetUIActive(go) },
        { "ExtAddComponent", go => ExtGameObject.ExtAddComponent<EnableCounter>(go, true) },
        { "ExtGetComponent", go => ExtGameObject.ExtGetComponent<Transform>(go) },
        { "ExtGetComponentInChildren", go => ExtGameObject.ExtGetComponentInChildren<Transform>(go) },
        { "ExtGetComponentInParent", go => ExtGameObject.ExtGetComponentInParent<Transform>(go) },
        { "ExtGetComponents", go => ExtGameObject.ExtGetComponents<Transform>(go) },
        { "ExtGetComponentsInChildren", go => ExtGameObject.ExtGetComponentsInChildren<Transform>(go, true) },
        { "ExtGetComponentsInParent", go => ExtGameObject.ExtGetComponentsInParent<Transform>(go, true) },
        { "ExtDestroy", go => Done(() => ExtObject.ExtDestroy(go)) },
        { "ExtDestroy delayed", go => Done(() => ExtObject.ExtDestroy(go, 0.1f)) },
        { "ExtDestroyImmediate", go => Done(() => ExtObject.ExtDestroyImmediate(go)) },
        { "ExtInstantiate", go => ExtObject.ExtInstantiate(go) },
        { "ExtInstantiate placed", go => ExtObject.ExtInstantiate(go, Vector3.One, Quaternion.Identity) },
        { "ExtDontDestroyOnLoad", go => Done(() => ExtObject.ExtDontDestroyOnLoad(go)) },
        { "ExtSetPosition", go => Done(() => ExtTransform.ExtSetPosition(go?.Transform, Vector3.One)) },
        { "ExtSetLocalPosition", go => Done(() => ExtTransform.ExtSetLocalPosition(go?.Transform, Vector3.One)) },
        { "ExtSetEulerAngles", go => Done(() => ExtTransform.ExtSetEulerAngles(go?.Transform, Vector3.One)) },
        { "ExtSetLocalEulerAngles", go => Done(() => ExtTransform.ExtSetLocalEulerAngles(go?.Transform, Vector3.One)) },
        { "ExtSetLocalScale", go => Done(() => ExtTransform.ExtSetLocalScale(go?.Transform, Vector3.One)) },
        { "ExtSetForward", go => Done(() => ExtTransform.ExtSetForward(go?.Transform, Vector3.UnitX)) },
        { "ExtSetRight", go => Done(() => ExtTransform.ExtSetRight(go?.Transform, Vector3.UnitY)) },
        { "ExtSetUp", go => Done(() => ExtTransform.ExtSetUp(go?.Transform, Vector3.UnitX)) },
        { "ExtSetRotation", go => Done(() => ExtTransform.ExtSetRotation(go?.Transform, Quaternion.Identity)) },
        { "ExtSetLocalRotation", go => Done(() => ExtTransform.ExtSetLocalRotation(go?.Transform, Quaternion.Identity)) },
        { "ExtSetPositionX", go => Done(() => ExtTransform.ExtSetPositionX(go?.Transform, 1)) },
        { "ExtSetPositionY", go => Done(() => ExtTransform.ExtSetPositionY(go?.Transform, 1)) },
        { "ExtSetPositionZ", go => Done(() => ExtTransform.ExtSetPositionZ(go?.Transform, 1)) },
        { "ExtSetPositionXY", go => Done(() => ExtTransform.ExtSetPositionXY(go?.Transform, 1, 1)) },
        { "ExtSetLocalPositionX", go => Done(() => ExtTransform.ExtSetLocalPositionX(go?.Transform, 1)) },
        { "ExtSetLocalPositionY", go => Done(() => ExtTransform.ExtSetLocalPositionY(go?.Transform, 1)) },
        { "ExtSetLocalPositionZ", go => Done(() => ExtTransform.ExtSetLocalPositionZ(go?.Transform, 1)) },
        { "ExtSetLocalPositionXZ", go => Done(() => ExtTransform.ExtSetLocalPositionXZ(go?.Transform, 1, 1)) },
        { "ExtSetLocalPositionXYZ", go => Done(() => ExtTransform.ExtSetLocalPositionXYZ(go?.Transform, 1, 1, 1)) },
        { "ExtSetEulerAnglesX", go => Done(() => ExtTransform.ExtSetEulerAnglesX(go?.Transform, 1)) },
        { "ExtSetEulerAnglesY", go => Done(() => ExtTransform.ExtSetEulerAnglesY(go?.Transform, 1)) },
        { "ExtSetEulerAnglesZ", go => Done(() => ExtTransform.ExtSetEulerAnglesZ(go?.Transform, 1)) },
        { "ExtSetLocalEulerAnglesX", go => Done(() => ExtTransform.ExtSetLocalEulerAnglesX(go?.Transform, 1)) },
        { "ExtSetLocalEulerAnglesY", go => Done(() => ExtTransform.ExtSetLocalEulerAnglesY(go?.Transform, 1)) },
        { "ExtSetLocalEulerAnglesZ", go => Done(() => ExtTransform.ExtSetLocalEulerAnglesZ(go?.Transform, 1)) },
        { "ExtSetLocalEulerAnglesXYZ", go => Done(() => ExtTransform.ExtSetLocalEulerAnglesXYZ(go?.Transform, 1, 1, 1)) },
        { "ExtSetLocalScaleX", go => Done(() => ExtTransform.ExtSetLocalScaleX(go?.Transform, 2)) },
        { "ExtSetLocalScaleY", go => Done(() => ExtTransform.ExtSetLocalScaleY(go?.Transform, 2)) },
        { "ExtSetLocalScaleZ", go => Done(() => ExtTransform.ExtSetLocalScaleZ(go?.Transform, 2)) },
        { "ExtSetLocalScaleXYZ", go => Done(() => ExtTransform.ExtSetLocalScaleXYZ(go?.Transform, 2, 2, 2)) },
        { "ExtSetLocalPositionOffX", go => Done(() => ExtTransform.ExtSetLocalPositionOffX(go?.Transform, 1, 0, 1)) },
        { "ExtSetLocalPositionOffXClamp", go => Done(() => ExtTransform.ExtSetLocalPositionOffXClamp(go?.Transform, 1, 0, 1)) },
        { "ExtSetLocalPositionOffZ", go => Done(() => ExtTransform.ExtSetLocalPositionOffZ(go?.Transform, 1)) },
        { "ExtSetLocalPositionOffZClamp", go => Done(() => ExtTransform.ExtSetLocalPositionOffZClamp(go?.Transform, 1, 0, 1)) },
        { "ExtSetLocalEulerAnglesOffY", go => Done(() => ExtTransform.ExtSetLocalEulerAnglesOffY(go?.Transform, 1)) },
        { "ExtRotateX", go => Done(() => ExtTransform.ExtRotateX(go?.Transform, 10, true)) },
        { "ExtRotateY", go => Done(() => ExtTransform.ExtRotateY(go?.Transform, 10, false)) },
        { "ExtSetRotation2D", go => Done(() => ExtTransform.ExtSetRotation2D(go?.Transform, Vector3.One)) },
        { "ExtSetRotationByDir2D", go => Done(() => ExtTransform.ExtSetRotationByDir2D(go?.Transform, Vector3.One)) },
        { "ExtLookAt point", go => Done(() => ExtTransform.ExtLookAt(go?.Transform, Vector3.One)) },
        { "ExtLookAt target", go => Done(() => ExtTransform.ExtLookAt(go?.Transform, new SceneObject("Target").Transform)) },
        { "ExtFindChild", go => ExtTransform.ExtFindChild(go?.Transform, "Child") },
        { "ExtSetActive transform", go => Done(() => ExtTransform.ExtSetActive(go?.Transform, false)) },
        { "ExtSetParent", go => Done(() => ExtTransform.ExtSetParent(go?.Transform, new SceneObject("P").Transform)) },
        { "ExtSetParent keep", go => Done(() => ExtTransform.ExtSetParent(go?.Transform, new SceneObject("P").Transform, true)) },
        { "ExtSetNullParent", go => Done(() => ExtTransform.ExtSetNullParent(go?.Transform)) },
        { "ExtGetBetweenLength2D other", go => ExtTransform.ExtGetBetweenLength2D(new SceneObject("From").Transform, go?.Transform) },
        { "WorldToUILocalPoint reference", go => ExtTransform.WorldToUILocalPoint(new SceneObject("W").Transform, go?.Transform, null) },
        { "WorldToUILocalPoint world", go => ExtTransform.WorldToUILocalPoint(go?.Transform, SceneObject.CreateUI("R").Transform, null) },
        { "ExtGetRootPrefabLink", go => GameExt.ExtGetRootPrefabLink(go?.Transform) },
        { "ExtRectTransform.ExtSetActive", go => Done(() => ExtRectTransform.ExtSetActive(go?.Transform as RectTransform, false)) },
        { "ExtRectTransform.ExtSetLocalScale", go => Done(() => ExtRectTransform.ExtSetLocalScale(go?.Transform as RectTransform, Vector3.One)) },
        { "ExtRectTransform.ExtSetLocalScaleX", go => Done(() => ExtRectTransform.ExtSetLocalScaleX(go?.Transform as RectTransform, 2)) },
        { "ExtRectTransform.ExtSetLocalScaleY", go => Done(() => ExtRectTransform.ExtSetLocalScaleY(go?.Transform as RectTransform, 2)) },
        { "ExtRectTransform.ExtSetLocalScaleZ", go => Done(() => ExtRectTransform.ExtSetLocalScaleZ(go?.Transform as RectTransform, 2)) },
        { "ExtRectTransform.ExtSetLocalScaleXYZ", go => Done(() => ExtRectTransform.ExtSetLocalScaleXYZ(go?.Transform as RectTransform, 2, 2, 2)) },
    };

    [Theory]
    [MemberData(nameof(Helpers))]
    public void AMissingObjectGivesNothing(string helper, Func<SceneObject?, object?> call)
    {
        // The array is filled before the loop starts, so the destroyed object already exists
        // during the pass with null. The counts below are taken anew in each pass and therefore
        // hold for both.
        foreach (var missing in new[] { null, Destroyed() })
        {
            // The baselines must be read before the call, as the checks afterwards compare against
            // them.
            var before = Snapshot(missing);
            int roots = World.Roots.Count;
            int made = CountHelperObjects();

            var result = call(missing);

            // The helper's name and the kind of object go into the message, because one test
            // method serves the whole table.
            Assert.True(IsNothing(result), $"{helper} gave {result} for a {(missing == null ? "null" : "destroyed")} object");
            Assert.Equal(before, Snapshot(missing));

            // A helper may make its own arguments (a parent, a target) but nothing beyond them.
            Assert.True(World.Roots.Count - roots <= 1, $"{helper} made objects");
            // The allowance of one root above could hide a stray object in a row that makes no
            // argument of its own. This count has no such allowance: the number of roots with the
            // listed names must stay exactly the same.
            Assert.Equal(made, CountHelperObjects());
            // Lets a frame pass, so that work left for the end of the frame is over before the
            // next pass takes its baselines.
            Step();
        }
    }

    /// <summary>
    /// Turns a helper without a return value into one that yields null, which IsNothing accepts.
    /// Such rows are therefore judged by the snapshot, the counts and the absence of an exception,
    /// which would pass straight through here and fail the test.
    /// </summary>
    private static object? Done(Action action)
    {
        action();
        return null;
    }

    /// <summary>
    /// Decides by the runtime type of the boxed result. A type not listed counts as something, and
    /// so does an empty array: the rows for ExtGetComponents and its relatives pass only if the
    /// helper returns null. A helper with another kind of zero result, such as an int, needs a case
    /// of its own here.
    /// </summary>
    private static bool IsNothing(object? result) => result switch
    {
        null => true,
        bool b => !b,
        float f => f == 0,
        Vector3 v => v == Vector3.Zero,
        _ => false,
    };

    // A destroyed UI object with a child, a layer and a placement that must all stay as they are.
    private static SceneObject Destroyed()
    {
        // It has to be a UI object: the ExtRectTransform rows cast its transform with "as
        // RectTransform", and for a plain object that would give null and merely repeat the null
        // pass.
        var go = SceneObject.CreateUI("Destroyed");
        // Differs from the layer 3 that the table's rows try to set, so a write would show in the
        // snapshot. The position and angles below likewise differ from the Vector3.One and
        // Quaternion.Identity used there.
        go.Layer = 4;
        go.Transform.LocalPosition = new Vector3(1, 2, 3);
        go.Transform.LocalEulerAngles = new Vector3(10, 20, 30);
        // Gives the recursive and in-children helpers something to reach; it must be attached
        // before its parent is destroyed.
        var child = new SceneObject("Child");
        child.Transform.SetParent(go.Transform);
        // Destroyed at once, so the caller gets an object that is already gone without stepping a
        // frame. The reference stays usable, and Snapshot goes on reading its fields.
        EngineObject.DestroyImmediate(go);
        return go;
    }

    /// <summary>
    /// Collects the state that the table's setters could change into one tuple, which compares by
    /// value, so a single Assert.Equal covers it all. A null object gives null, and the comparison
    /// before and after then holds trivially. Placement is read as local values, which do not
    /// depend on where a parent stands.
    /// </summary>
    private static (int, bool, Vector3, Quaternion, Vector3, Transform?, bool)? Snapshot(SceneObject? go) =>
        go == null ? null : (go.Layer, go.ActiveSelf, go.Transform.LocalPosition, go.Transform.LocalRotation, go.Transform.LocalScale, go.Transform.Parent, go.SurvivesSceneLoad);

    /// <summary>
    /// Looks only at root objects and only at these names; the arguments that rows create, such as
    /// "Template", "Target" or "P", are left out on purpose. "Destroyed(Clone)" builds on the name
    /// given in Destroyed, so the two have to change together.
    /// </summary>
    private static int CountHelperObjects() =>
        World.Roots.Count(r => r.Name is "New Object" or "Child" or "NullParent" or "Destroyed(Clone)");
}
