/*
 * Supplies the templates and controllers that the form controller tests run on. FormFixtures.Write
 * puts the templates into a temporary install and has to run before a controller is made; each
 * RecordingForm subclass names a template by its path, which must match one written there, except
 * for MissingForm. A controller adds a line to Calls at each stage of its life. LifeMediator ties
 * two controllers to a UI state, making them on entry and disposing them on exit, and LifeModule
 * is the module it is created in.
 */
using KelpEngine.MVC;

using TestPeers;

namespace KelpEngine.Tests.MVC;

/// <summary>Form templates among the built-in resources: three fading forms and one template without a form component.</summary>
internal static class FormFixtures
{
    /// <summary>
    /// The clip text below spells the same 0.5 out as its length and last key, so these values have
    /// to change together.
    /// </summary>
    public const float FadeOutSeconds = 0.5f;

    public static void Write(TempInstall install)
    {
        install.Write("UI/Life/FadeOut.anim", """
            {"wrap": "Once", "length": 0.5, "curves": [{"path": "", "property": "alpha", "keys": [[0, 1], [0.5, 0]]}]}
            """);
        foreach (string name in new[] { "Pooled", "Immediate", "Resident", "Other" })
        {
            // The four templates differ only in their path. The UIForm refers to the clip by the
            // name FadeOut, and the reference to 21 makes the Title's image element 0, which the
            // life test fetches with GetComponent(0). PlayAutomatically is off, so the fade does
            // not start by itself.
            install.Write("UI/Life/" + name + ".prefab", """
                [
                  {"id": 1, "name": "Form", "layer": 5, "active": false, "components": [
                    {"type": "RectTransform"},
                    {"type": "Canvas"},
                    {"type": "CanvasScaler", "fields": {"UiScaleMode": 1}},
                    {"type": "GraphicRaycaster"},
                    {"type": "CanvasGroup"},
                    {"type": "Animation", "fields": {"PlayAutomatically": false, "Clips": [{"$asset": "UI/Life/FadeOut"}]}},
                    {"type": "UIAnimation"},
                    {"type": "UIForm", "fields": {"FadeOutAnimationType": "Animation", "FadeOutAnimationName": "FadeOut",
                      "Elements": [{"Component": {"$ref": 21}, "Name": "title"}]}}]},
                  {"id": 2, "name": "Title", "parent": 1, "layer": 5, "components": [
                    {"type": "RectTransform"},
                    {"id": 21, "type": "Image"}]}
                ]
                """);
        }

        // Has no UIForm component, so a controller can load it but finds no form to open.
        install.Write("UI/Life/Plain.prefab", """
            [{"id": 1, "name": "Plain", "active": false, "components": [{"type": "RectTransform"}]}]
            """);
    }
}

/// <summary>A controller that records its life; the name is its class's, the number its <see cref="UIFormClass.InstanceID"/>.</summary>
internal abstract class RecordingForm : UIFormClass
{
    private readonly string _path;

    protected RecordingForm(string path)
    {
        _path = path;
    }

    public bool KeepUpdate { get; set; } = true;

    /// <summary>
    /// False unless a test sets it, so an action goes on to the mediator.
    /// </summary>
    public bool KeepAction { get; set; }

    public string Tag => ClassName + "#" + InstanceID;

    public override string GetPath() => _path;

    public override bool OnUpdateUI(string id, object? param)
    {
        Calls.Add($"{Tag}.update {id}");
        return KeepUpdate;
    }

    public override bool OnAction(string id, object? param)
    {
        Calls.Add($"{Tag}.action {id}");
        return KeepAction;
    }

    protected override void OnResourceLoaded() => Calls.Add($"{Tag}.loaded");

    protected override void OnResourceUnLoaded() => Calls.Add($"{Tag}.unloaded");

    /// <summary>
    /// A null parameter adds nothing after the space, so the line ends in "init " and expected
    /// lists must keep that space.
    /// </summary>
    protected override void OnInitialize(object? parameter) => Calls.Add($"{Tag}.init {parameter}");

    protected override void OnUninitialize() => Calls.Add($"{Tag}.uninit");
}

internal sealed class PooledForm() : RecordingForm("UI/Life/Pooled");

internal sealed class ImmediateForm() : RecordingForm("UI/Life/Immediate");

internal sealed class ResidentForm() : RecordingForm("UI/Life/Resident");

internal sealed class OtherForm() : RecordingForm("UI/Life/Other");

internal sealed class PlainForm() : RecordingForm("UI/Life/Plain");

/// <summary>
/// Write makes no template at this path, so creating this controller fails.
/// </summary>
internal sealed class MissingForm() : RecordingForm("UI/Life/Missing");

/// <summary>Belongs to "UIA": opens a pooled and an immediate form on entering and disposes them on leaving and at its end.</summary>
internal sealed class LifeMediator : UIMediator
{
    /// <summary>
    /// A field behind the property, because DisposeFormClass takes it by ref and a property cannot
    /// be passed that way.
    /// </summary>
    private PooledForm? _pooled;
    private ImmediateForm? _immediate;

    public PooledForm? Pooled => _pooled;

    public ImmediateForm? Immediate => _immediate;

    /// <summary>Whether the form root existed after the mediator's last disposals.</summary>
    public bool RootAfterUninit { get; private set; }

    public override string[]? GetBelongsUIStateName() => ["UIA"];

    public void DisposePooled() => DisposeFormClass(ref _pooled);

    /// <summary>
    /// Opens the form outside a state entry, so a test can see whether the same pooled controller
    /// comes back.
    /// </summary>
    public void OpenPooled() => _pooled = CreateFormClass<PooledForm>(true, 7, "again");

    protected internal override void OnUIStateIn(int changeType, string oldStateName, string newStateName, object? stateParam)
    {
        // True gives the UIState life and false the Immediate one; 7 and 8 are the custom ids the
        // life test reads back.
        _pooled = CreateFormClass<PooledForm>(true, 7, "p");
        _immediate = CreateFormClass<ImmediateForm>(false, 8, "i");
    }

    protected internal override void OnUIStateOut(int changeType, string oldStateName, string newStateName) => DisposeBoth();

    protected internal override void OnUninitialize()
    {
        DisposeBoth();
        // Read after the disposals, so a root brought up by them would show here.
        RootAfterUninit = KelpEngine.Frond.FrondRoot.IsValidate();
    }

    private void DisposeBoth()
    {
        DisposeFormClass(ref _pooled);
        DisposeFormClass(ref _immediate);
    }
}

internal sealed class LifeModule : ModuleBase
{
    protected override void OnInitializeModule()
    {
    }

    protected override void OnUninitializeModule()
    {
    }
}
