using System.Globalization;
using KelpEngine.Base;

namespace KelpEngine.State;

/// <summary>
/// The application's named states, the one current state and its observers. A change is
/// synchronous: the old state leaves, the observers hear of the leave, the new state enters and
/// the observers hear of the entry, all before <see cref="ChangeState"/> returns.
/// </summary>
public sealed class StateService : Singleton<StateService>
{
    private readonly List<IStateCallback> _callback = [];
    private KelpObjDictionary<string, IState>? _registedState = new();
    private IState? _curState;

    /// <summary>The current state's name; empty when there is none.</summary>
    public string CurrentState => _curState?.Name() ?? string.Empty;

    /// <summary>Registers a state under a name, calling its initialiser; the first registration of a name wins.</summary>
    public void RegisteState(string? name, IState? state)
    {
        // A missing state would be entered later as if it were there and break the change half way.
        if (name == null || state == null)
        {
            KelpLog.LogE("StateService.RegisteState : invalid parameter");
            return;
        }

        _registedState ??= new KelpObjDictionary<string, IState>();
        if (_registedState.ContainsKey(name))
        {
            KelpLog.LogE("StateService:Already Registed:" + name);
            return;
        }

        state.InitializeState();
        _registedState.Add(name, state);
    }

    public void AddCallback(IStateCallback? callback)
    {
        if (callback == null)
        {
            KelpLog.LogE("StateService.AddCallback : invalid parameter");
            return;
        }

        if (_callback.Contains(callback))
        {
            KelpLog.LogE(string.Format(
                CultureInfo.InvariantCulture,
                "StateService.AddCallback : duplicate add call back - {0}",
                callback.GetType().FullName));
            return;
        }

        _callback.Add(callback);
    }

    public void RemoveCallback(IStateCallback? callback)
    {
        if (callback == null)
        {
            KelpLog.LogE("StateService.RemoveCallback : invalid parameter");
            return;
        }

        _callback.Remove(callback);
    }

    /// <summary>
    /// Leaves the current state and enters <paramref name="targetState"/>. An unregistered target
    /// is found out only after the old state has left, which leaves no state current.
    /// </summary>
    public void ChangeState(string? targetState, object? userData)
    {
        if (string.IsNullOrEmpty(targetState))
        {
            KelpLog.LogE("StateService.ChangeState : invalid parameter");
            return;
        }

        string fromState = CurrentState;
        if (targetState == fromState)
        {
            KelpLog.LogE("StateService.ChangeState : already existed");
            return;
        }

        if (_curState != null)
        {
            // Observers still see the leaving state as current.
            _curState.OnStateLeave();
            for (int i = 0; i < _callback.Count; i++)
            {
                _callback[i].OnStateLeave(fromState, targetState, userData);
            }

            _curState = null;
        }

        IState? next = null;
        if (_registedState == null || !_registedState.TryGetValue(targetState, out next) || next == null)
        {
            KelpLog.LogE("StateService.ChangeState : not registed");
            return;
        }

        _curState = next;
        next.OnStateEnter(userData);
        for (int i = 0; i < _callback.Count; i++)
        {
            _callback[i].OnStateEnter(targetState, fromState, userData);
        }
    }

    public override bool Initialize() => true;

    /// <summary>Drops the states and the current one; observers stay listed.</summary>
    public override void Uninitialize()
    {
        _curState = null;
        _registedState?.Clear();
        _registedState = null;
    }
}
