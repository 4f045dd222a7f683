using KelpEngine.Base;

namespace KelpEngine.MVC;

/// <summary>The logic of one feature; owns its mediators and hears every application-state change.</summary>
public abstract class ModuleBase
{
    private readonly KelpArrayList<UIMediator> _allMediator = new(2, 1);

    /// <summary>Number of mediators, in creation order.</summary>
    internal int MediatorCount => _allMediator.Count;

    internal UIMediator? GetMediator(int index) => _allMediator[index];

    public void Create() => OnInitializeModule();

    public void Destroy()
    {
        for (int i = 0; i < _allMediator.Count; i++)
        {
            _allMediator[i]?.Destroy();
        }

        _allMediator.Clear();
        OnUninitializeModule();
    }

    public T CreateMediator<T>()
        where T : UIMediator, new()
    {
        var mediator = new T();
        mediator.Create(this);
        _allMediator.Add(mediator);
        return mediator;
    }

    /// <summary>Lets every mediator drop the empty slots of its controller list.</summary>
    public void ProcessControl()
    {
        for (int i = 0; i < _allMediator.Count; i++)
        {
            _allMediator[i]?.ProcessControl();
        }
    }

    /// <summary>Passes a message down to every mediator, first to last.</summary>
    public void UpdateUI(string id, object? param)
    {
        for (int i = 0; i < _allMediator.Count; i++)
        {
            _allMediator[i]?.UpdateUI(id, param);
        }
    }

    public void Action(string id, object? param) => OnAction(id, param);

    public virtual void OnStateEnter(string state, string fromState, object? userData)
    {
    }

    public virtual void OnStateLeave(string state, string toState, object? userData)
    {
    }

    public virtual void OnStateOverride(string state, string toState, object? userData)
    {
    }

    public virtual void OnStateResume(string state, string fromState, object? userData)
    {
    }

    /// <summary>The last step of every upward action.</summary>
    public virtual void OnAction(string id, object? param)
    {
    }

    protected abstract void OnInitializeModule();

    protected abstract void OnUninitializeModule();
}
