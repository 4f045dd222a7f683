using KelpEngine.Event;
using KelpEngine.MVC;

namespace KelpEngine.Screens;

/// <summary>Passes what the update state reports (event 2) down to the update screen.</summary>
public sealed class UpdateModule : ModuleBase
{
    /// <summary>The message the update screen's controller answers.</summary>
    public const string UpdateStateInfoId = "OnUpdateStateInfo";

    protected override void OnInitializeModule() =>
        EventService.GetInstance().AddEventHandler((uint)EventId.UpdateStateChange, this, nameof(OnUpdateStateChange));

    protected override void OnUninitializeModule()
    {
        // At quit the event service may already be gone; it is not brought back to unregister.
        if (EventService.IsValidate())
        {
            EventService.GetInstance().RemoveEventHandler(this);
        }
    }

    private void OnUpdateStateChange(EventArg? arg)
    {
        if (arg is EventDeclare.UpdateStateChangeEventArg change)
        {
            UpdateUI(UpdateStateInfoId, change);
        }
    }
}
