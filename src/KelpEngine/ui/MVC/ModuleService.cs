/*
 * Keeps the modules in one creation-ordered list between Initialize and Uninitialize, and fans
 * calls out over it. The Create overloads fill the list, building a module first and its mediators
 * after it. State callbacks and timer ticks then walk it from oldest to newest, while teardown
 * walks it from newest to oldest. Initialize has to run before the first Create, because only
 * listed modules receive these calls.
 */
using KelpEngine.Base;
using KelpEngine.Schedule;
using KelpEngine.State;

namespace KelpEngine.MVC;

/// <summary>
/// Owns the modules, forwards application-state changes to them and every 10000 ms lets each
/// mediator drop the empty slots of its controller list.
/// </summary>
public sealed class ModuleService : Singleton<ModuleService>, IStateCallback, IScheduleHandler
{
    /// <summary>Interval of the compaction timer, in milliseconds.</summary>
    public const int ProcessControlInterval = 10000;

    /// <summary>
    /// Null before Initialize and after Uninitialize. ModuleCount then reads 0, so the forwarding
    /// loops end before they reach the null-forgiving access.
    /// </summary>
    private KelpArrayList<ModuleBase>? _modules;

    /// <summary>Number of modules, in creation order.</summary>
    internal int ModuleCount => _modules?.Count ?? 0;

    internal ModuleBase? GetModule(int index) => _modules?[index];

    public override bool Initialize()
    {
        StateService.GetInstance().AddCallback(this);
        this.AddTimer(ProcessControlInterval, true);
        _modules = new KelpArrayList<ModuleBase>(8, 0);
        return true;
    }

    public override void Uninitialize()
    {
        if (_modules != null)
        {
            // Newest first, so a module is destroyed before those created earlier, which it may
            // rely on. Each Destroy takes down the module's mediators before its own uninitialize
            // hook runs.
            for (int i = _modules.Count - 1; i >= 0; i--)
            {
                _modules[i]?.Destroy();
            }

            _modules.Clear();
            _modules.Release();
            _modules = null;
        }

        // At quit the logic layer leaves before the framework layer, so the state service is
        // still there; one that is already gone is not brought back.
        if (StateService.IsValidate())
        {
            StateService.GetInstance().RemoveCallback(this);
        }

        this.RemoveTimer();
    }

    /// <summary>
    /// OnInitializeModule runs inside module.Create, before the module is listed, so a state change
    /// raised during it does not reach the new module.
    /// </summary>
    public ModuleBase Create<TModule>()
        where TModule : ModuleBase, new()
    {
        var module = new TModule();
        module.Create();
        _modules?.Add(module);
        return module;
    }

    /// <summary>
    /// The mediator is made after the module has been initialized and listed, so OnInitializeModule
    /// cannot count on finding it.
    /// </summary>
    public void Create<TModule, TMediator1>()
        where TModule : ModuleBase, new()
        where TMediator1 : UIMediator, new()
    {
        var module = Create<TModule>();
        module.CreateMediator<TMediator1>();
    }

    /// <summary>
    /// Type arguments set the mediator order, which is also the order UpdateUI follows:
    /// Create&lt;M, A, B&gt; puts A at index 0 and B at 1, or after any mediators that
    /// OnInitializeModule made itself.
    /// </summary>
    public void Create<TModule, TMediator1, TMediator2>()
        where TModule : ModuleBase, new()
        where TMediator1 : UIMediator, new()
        where TMediator2 : UIMediator, new()
    {
        var module = Create<TModule>();
        module.CreateMediator<TMediator1>();
        module.CreateMediator<TMediator2>();
    }

    public void Create<TModule, TMediator1, TMediator2, TMediator3>()
        where TModule : ModuleBase, new()
        where TMediator1 : UIMediator, new()
        where TMediator2 : UIMediator, new()
        where TMediator3 : UIMediator, new()
    {
        var module = Create<TModule>();
        module.CreateMediator<TMediator1>();
        module.CreateMediator<TMediator2>();
        module.CreateMediator<TMediator3>();
    }

    public void Create<TModule, TMediator1, TMediator2, TMediator3, TMediator4>()
        where TModule : ModuleBase, new()
        where TMediator1 : UIMediator, new()
        where TMediator2 : UIMediator, new()
        where TMediator3 : UIMediator, new()
        where TMediator4 : UIMediator, new()
    {
        var module = Create<TModule>();
        module.CreateMediator<TMediator1>();
        module.CreateMediator<TMediator2>();
        module.CreateMediator<TMediator3>();
        module.CreateMediator<TMediator4>();
    }

    public void Create<TModule, TMediator1, TMediator2, TMediator3, TMediator4, TMediator5>()
        where TModule : ModuleBase, new()
        where TMediator1 : UIMediator, new()
        where TMediator2 : UIMediator, new()
        where TMediator3 : UIMediator, new()
        where TMediator4 : UIMediator, new()
        where TMediator5 : UIMediator, new()
    {
        var module = Create<TModule>();
        module.CreateMediator<TMediator1>();
        module.CreateMediator<TMediator2>();
        module.CreateMediator<TMediator3>();
        module.CreateMediator<TMediator4>();
        module.CreateMediator<TMediator5>();
    }

    public void OnStateEnter(string state, string fromState, object? userData)
    {
        // The count is read again on each pass, so a module created by a handler hears the same
        // change: with three modules, one added during the loop lands at index 3 and is still
        // visited.
        for (int i = 0; i < ModuleCount; i++)
        {
            _modules![i]?.OnStateEnter(state, fromState, userData);
        }
    }

    public void OnStateLeave(string state, string toState, object? userData)
    {
        for (int i = 0; i < ModuleCount; i++)
        {
            _modules![i]?.OnStateLeave(state, toState, userData);
        }
    }

    public void OnStateOverride(string state, string toState, object? userData)
    {
        for (int i = 0; i < ModuleCount; i++)
        {
            _modules![i]?.OnStateOverride(state, toState, userData);
        }
    }

    public void OnStateResume(string state, string fromState, object? userData)
    {
        for (int i = 0; i < ModuleCount; i++)
        {
            _modules![i]?.OnStateResume(state, fromState, userData);
        }
    }

    /// <summary>
    /// Neither argument is checked; any tick compacts. A mediator's slots A, null, B become A, B,
    /// so slot indexes hold only until the next tick.
    /// </summary>
    public void OnScheduleHandle(ScheduleType type, uint id)
    {
        for (int i = 0; i < ModuleCount; i++)
        {
            _modules![i]?.ProcessControl();
        }
    }
}
