/*
 * Keeps at most one update form open: entering the update UI state creates it, and both leaving a
 * state and uninitializing dispose of it through the same field.
 */
using KelpEngine.MVC;

namespace KelpEngine.Screens;

/// <summary>Opens the update screen in UI state "UIUpdate" and closes it when that state goes.</summary>
public sealed class UIUpdateMediator : UIMediator
{
    private UIUpdateForm? _updateForm;

    public UIUpdateForm? UpdateForm => _updateForm;

    public override string[]? GetBelongsUIStateName() => [UpdateState.UIStateName];

    protected internal override void OnUIStateIn(int changeType, string oldStateName, string newStateName, object? stateParam)
    {
        // Entering any other state, or entering again while the form is held, leaves the field as
        // it is.
        if (string.Equals(newStateName, UpdateState.UIStateName, StringComparison.Ordinal) && _updateForm == null)
        {
            _updateForm = CreateFormClass<UIUpdateForm>(false, 0, null);
        }
    }

    protected internal override void OnUIStateOut(int changeType, string oldStateName, string newStateName) => DisposeFormClass(ref _updateForm);

    protected internal override void OnUninitialize() => DisposeFormClass(ref _updateForm);
}
