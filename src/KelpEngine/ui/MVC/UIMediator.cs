using System.Globalization;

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

    // The controllers this mediator created, in creation order; a disposed one leaves a null
    // slot until the module service's next compaction.
    private KelpArrayList<UIFormClass?> _forms = new(1, 0);

    /// <summary>The owning module; null once destroyed.</summary>
    public ModuleBase? Module { get; private set; }

    /// <summary>Number of slots of the controller list, empty ones included.</summary>
    internal int FormSlotCount => _forms.Count;

    internal UIFormClass? GetFormSlot(int index) => _forms[index];

    public void Create(ModuleBase module)
    {
        Module = module;
        _forms = new KelpArrayList<UIFormClass?>(1, 0);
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

        for (int i = 0; i < _forms.Count; i++)
        {
            var controller = _forms[i];
            if (controller != null)
            {
                KelpLog.LogE(string.Format(CultureInfo.InvariantCulture, "UIMediator.Destroy : FormClass {0} of {1} is living", controller.GetType().FullName, GetType().FullName));
            }
        }

        _inState = false;
        _forms.Clear();
        Module = null;
    }

    /// <summary>Drops the empty slots of the controller list.</summary>
    public void ProcessControl()
    {
        for (int i = _forms.Count - 1; i >= 0; i--)
        {
            if (_forms[i] == null)
            {
                _forms.RemoveAt(i);
            }
        }
    }

    /// <summary>
    /// Passes a message to <see cref="OnUpdateUI"/> and, unless it keeps it, to every live
    /// controller, newest first.
    /// </summary>
    public void UpdateUI(string id, object? param)
    {
        if (OnUpdateUI(id, param))
        {
            return;
        }

        for (int i = _forms.Count - 1; i >= 0; i--)
        {
            _forms[i]?.OnUpdateUI(id, param);
        }
    }

    /// <summary>A controller opened for this mediator and listed; null (with one error line) when the asset service gives none.</summary>
    public T? CreateFormClass<T>(bool usePool, int customID, object? parameter)
        where T : UIFormClass, new()
    {
        var controller = UIFormHelper.CreateFormClass<T>(usePool, this, customID, parameter);
        if (controller == null)
        {
            KelpLog.LogE("UIMediator.CreatePrefabClass : failed to create " + typeof(T).FullName);
            return null;
        }

        _forms.Add(controller);
        return controller;
    }

    /// <summary>Empties the controller's slot, destroys it and clears the reference.</summary>
    public void DisposeFormClass<T>(ref T? controller)
        where T : UIFormClass
    {
        if (controller == null)
        {
            return;
        }

        int index = _forms.IndexOf(controller, ReferenceEqualityComparer.Instance);
        if (index >= 0)
        {
            _forms[index] = null;
        }

        UIFormHelper.DisposeFormClass(ref controller);
    }

    public void DestroyAllFormClass()
    {
        for (int i = 0; i < _forms.Count; i++)
        {
            var controller = _forms[i];
            if (controller != null)
            {
                _forms[i] = null;
                controller.Destroy();
            }
        }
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
