/*
 * Keeps at most one launch form open: entering the launch UI state creates it, and both leaving a
 * state and uninitializing dispose of it through the same field.
 */
using KelpEngine.MVC;

namespace KelpEngine.Screens;

/// <summary>Opens the launch screen in UI state "UILaunch" and closes it when that state goes.</summary>
public sealed class UILaunchMediator : UIMediator
{
    private UILaunchForm? _launchForm;

    public UILaunchForm? LaunchForm => _launchForm;

    public override string[]? GetBelongsUIStateName() => [LaunchState.UIStateName];

    protected internal override void OnUIStateIn(int changeType, string oldStateName, string newStateName, object? stateParam)
    {
        // The null test keeps a repeated entry from creating a second form and losing the
        // reference to the first.
        if (string.Equals(newStateName, LaunchState.UIStateName, StringComparison.Ordinal) && _launchForm == null)
        {
            _launchForm = CreateFormClass<UILaunchForm>(false, 0, null);
        }
    }

    protected internal override void OnUIStateOut(int changeType, string oldStateName, string newStateName) => DisposeFormClass(ref _launchForm);

    protected internal override void OnUninitialize() => DisposeFormClass(ref _launchForm);
}
