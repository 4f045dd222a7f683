/*
 * Writes a clip and a form prefab into a temporary install, loads the prefab as a built-in
 * resource, instantiates it and opens the instance through the root. The checks then follow the
 * prefab's fields to their effects: the priority in the sorting order, the element table in the
 * cached components, and the named clip in the canvas group's alpha.
 */
using KelpEngine.Frond;

using TestPeers;

using Vireo.Resources;
using Vireo.Scene;
using Vireo.UI;

namespace KelpEngine.Tests.Ui;

/// <summary>A form as it arrives: a template among the built-in resources, instantiated and opened.</summary>
public sealed class FormTemplateTests : FormTest
{
    /// <summary>
    /// xUnit creates the class anew for each test, so each one gets an install of its own.
    /// </summary>
    private readonly TempInstall _install = new();

    [Fact]
    public void ATemplateFormCarriesItsSettingsElementTableWidgetsAndFadeIn()
    {
        // The empty path aims the curve at the animated object itself; alpha runs linearly from 0
        // to 1 over half a second.
        _install.Write("UI/Anim/FadeIn.anim", """
            {"wrap": "Once", "length": 0.5, "curves": [{"path": "", "property": "alpha", "keys": [[0, 0], [0.5, 1]]}]}
            """);
        // The root object is inactive, so nothing wakes before OpenForm. Each $ref names the id of
        // a component elsewhere in the prefab: 21 is the title's image and 31 the effect's depth
        // control. Their order in Elements is the index used by the cache getters.
        _install.Write("UI/Dialog.prefab", """
            [
              {"id": 1, "name": "Dialog", "layer": 5, "active": false, "components": [
                {"type": "RectTransform"},
                {"type": "Canvas"},
                {"type": "CanvasScaler", "fields": {"UiScaleMode": 1}},
                {"type": "GraphicRaycaster"},
                {"type": "CanvasGroup"},
                {"type": "Animation", "fields": {"PlayAutomatically": false, "Clips": [{"$asset": "UI/Anim/FadeIn"}]}},
                {"type": "UIAnimation"},
                {"id": 10, "type": "UIForm", "fields": {
                  "ReferenceResolution": [1280, 720], "IsModal": true, "ShowPriority": "Priority2",
                  "FadeInAnimationType": "Animation", "FadeInAnimationName": "FadeIn",
                  "Elements": [{"Component": {"$ref": 21}, "Name": "title"}, {"Component": {"$ref": 31}, "Name": "effect"}]}}]},
              {"id": 2, "name": "Title", "parent": 1, "layer": 5, "components": [
                {"type": "RectTransform", "fields": {"SizeDelta": [200, 40]}},
                {"id": 21, "type": "Image", "fields": {"Color": [1, 1, 1, 1]}}]},
              {"id": 3, "name": "Effect", "parent": 1, "layer": 5, "components": [
                {"type": "RectTransform"},
                {"id": 31, "type": "UIDepthCtr", "fields": {"SortOffset": 2}}]}
            ]
            """);

        var template = BuiltInResources.Load<SceneObject>("UI/Dialog");
        // The logged errors serve as the failure message, so a fault in the JSON shows its cause.
        Assert.True(template != null, string.Join("\n", Errors));
        var instance = EngineObject.Instantiate(template);
        var form = instance.GetComponent<UIForm>()!;
        form.FormPath = "UI/Dialog";

        Assert.Same(form, Root.OpenForm(form, true));
        Assert.True(form.IsInFadeIn());
        // Priority2 and the first open order give 2000 + 10; the effect's SortOffset of 2 then
        // yields 2012 for its canvas.
        Assert.Equal(2010, form.GetSortingOrder());
        Assert.Equal(2, form.Widgets!.Count);
        // The element must point at the instance's own child, so references are remapped when the
        // template is copied.
        Assert.Same(instance.Transform.Find("Title")!.GetComponent<Image>(), form.GetCacheComponent(0));
        Assert.Equal(2012, form.GetCacheGameObject(1)!.GetComponent<Canvas>()!.SortingOrder);
        // Opening already applies the clip's first key, so the form does not show at full alpha
        // before the first step.
        Assert.Equal(0f, instance.GetComponent<CanvasGroup>()!.Alpha);

        Step(1, 0.25f);
        // The flag is down after 0.25 of the clip's 0.5 seconds, while alpha is still halfway, so
        // it does not mean that the clip has finished.
        Assert.False(form.IsInFadeIn());
        Assert.Equal(0.5f, instance.GetComponent<CanvasGroup>()!.Alpha, 0.001f);
        Assert.Empty(Errors);
    }

    public override void Dispose()
    {
        // The base teardown runs first, so the files outlast the engine state that was loaded from
        // them.
        base.Dispose();
        _install.Dispose();
    }
}
