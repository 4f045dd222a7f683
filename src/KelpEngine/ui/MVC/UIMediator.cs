using KelpEngine.Base;

namespace KelpEngine.MVC;

/// <summary>
/// Belongs to one module, declares the UI states in which it is active, and creates and disposes
/// that module's form controllers as those states come and go.
/// </summary>
public abstract class UIMediator
{
    // Written by the UI state stack as the mediator enters and leaves.
    internal bool _inState;

    /// <summary>The owning module; null once destroyed.</summary>
    public ModuleBase? Module { get; private set; }

    public void Create(ModuleBase module)
    {
        Module = module;
        _inState = false;
        UIStateService.GetInstance().AddMediator(this, GetBelongsUIStateName());
        OnInitialize();
    }

    public void Destroy()
    {
        OnUninitialize();

        // At quit the UI state stack may already be gone; it is not brought back to unregister.
        if (UIStateService.IsValidate())
        {
            UIStateService.GetInstance().RemoveMediator(this);
        }

        _inState = false;
        Module = null;
    }

    public void ProcessControl()
    {
    }

    /// <summary>Keeps the message when <see cref="OnUpdateUI"/> says so.</summary>
    public void UpdateUI(string id, object? param)
    {
        OnUpdateUI(id, param);
    }

    /// <summary>
    /// The upward chain: this mediator (skipped when it is the sponsor), then its module;
    /// a true result ends it.
    /// </summary>
    public void Action(string id, object? param, bool sponsor)
    {
        if (!sponsor && OnAction(id, param))
        {
            return;
        }

        Module?.OnAction(id, param);
    }

    public void ChangeState(int changeType, bool inState, string oldStateName, string newStateName, object? stateParam)
    {
        _inState = inState;
        if (inState)
        {
            OnUIStateIn(changeType, oldStateName, newStateName, stateParam);
        }
        else
        {
            OnUIStateOut(changeType, oldStateName, newStateName);
        }
    }

    public void RefreshState(int changeType, string oldStateName, string newStateName, object? stateParam) =>
        OnUIStateStay(changeType, oldStateName, newStateName, stateParam);

    public bool IsInState() => _inState;

    /// <summary>The UI states this mediator belongs to; null for none.</summary>
    public virtual string[]? GetBelongsUIStateName() => null;

    public virtual bool OnUpdateUI(string id, object? param) => false;

    public virtual bool OnAction(string id, object? param) => false;

    protected internal virtual void OnInitialize()
    {
    }

    protected internal virtual void OnUninitialize()
    {
    }

    protected internal virtual void OnUIStateIn(int changeType, string oldStateName, string newStateName, object? stateParam)
    {
    }

    protected internal virtual void OnUIStateOut(int changeType, string oldStateName, string newStateName)
    {
    }

    protected internal virtual void OnUIStateStay(int changeType, string oldStateName, string newStateName, object? stateParam)
    {
    }
}
