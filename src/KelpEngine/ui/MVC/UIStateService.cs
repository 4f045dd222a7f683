using System.Globalization;

using KelpEngine.Asset;
using KelpEngine.Base;

namespace KelpEngine.MVC;

/// <summary>
/// The stack of UI states and the mediators that belong to them. Every change of the top is one
/// synchronous switch: the leaving mediators are told, then the entering ones, then the staying
/// ones, each phase followed by a call of <see cref="Hook"/>. A switch asked for while one runs
/// is refused. State names compare ordinally without regard to case.
/// </summary>
public sealed partial class UIStateService : TiroSingleton<UIStateService>
{
    public const int UIStateChangeTypeChange = 0;
    public const int UIStateChangeTypePush = 1;
    public const int UIStateChangeTypePop = 2;

    private const int MaxHistory = 100;
    private const int PhaseStay = 0;
    private const int PhaseLeave = 1;
    private const int PhaseEnter = 2;

    // What the asset service reads to tag assets of UI-state life with the state they belong to.
    private static readonly Func<string> CurrentNameForAssets = static () => IsValidate() ? GetInstance().CurrentStateName : string.Empty;

    private KelpArrayList<MediatorData>? _mediator;
    private KelpArrayList<string>? _stateHistory;
    private KelpArrayList<StateData>? _state;
    private KelpArrayList<SwitchMediatorData>? _switchMediatorData;
    private bool _switchState;

    /// <summary>Called three times in every switch; set by the Lua binding object.</summary>
    public ChangeUIStateHookDelegate? Hook { get; set; }

    /// <summary>The top entry's name; empty when the stack is empty or the service has ended.</summary>
    public string CurrentStateName
    {
        get
        {
            if (_state == null || _state.Count == 0)
            {
                return string.Empty;
            }

            return _state[_state.Count - 1].StateName;
        }
    }

    /// <summary>The names used most recently, each once, newest last; what the asset service trims by.</summary>
    internal KelpArrayList<string>? StateHistory => _stateHistory;

    /// <summary>The stack, bottom first.</summary>
    internal KelpArrayList<StateData>? States => _state;

    internal bool HasMediator(UIMediator mediator) => _mediator != null && IndexOfMediator(mediator) >= 0;

    public override bool Initialize()
    {
        _mediator = new KelpArrayList<MediatorData>(8, 0);
        _stateHistory = new KelpArrayList<string>(8, 0);
        _state = new KelpArrayList<StateData>(8, 0);
        _switchMediatorData = new KelpArrayList<SwitchMediatorData>(8, 0);
        AssetService.CurrentUIStateName = CurrentNameForAssets;
        return true;
    }

    public override void Uninitialize()
    {
        if (ReferenceEquals(AssetService.CurrentUIStateName, CurrentNameForAssets))
        {
            AssetService.CurrentUIStateName = null;
        }

        _stateHistory?.Release();
        _stateHistory = null;
        _state?.Release();
        _state = null;
        _switchMediatorData?.Release();
        _switchMediatorData = null;
        if (_mediator != null)
        {
            for (int i = 0; i < _mediator.Count; i++)
            {
                KelpLog.LogE(Text("UIStateService.Uninitialize error - mediator not destroy {0}", _mediator[i].Mediator.GetType().FullName));
            }

            _mediator.Release();
            _mediator = null;
        }
    }

    public void AddMediator(UIMediator? mediator, string[]? stateName)
    {
        if (mediator == null || _mediator == null)
        {
            return;
        }

        if (IndexOfMediator(mediator) >= 0)
        {
            KelpLog.LogE(Text("UIStateService.AddMediator error - duplicate mediator {0}", mediator.GetType().FullName));
            return;
        }

        _mediator.Add(new MediatorData(mediator, stateName));
    }

    public void RemoveMediator(UIMediator? mediator)
    {
        if (mediator == null || _mediator == null)
        {
            return;
        }

        int index = IndexOfMediator(mediator);
        if (index >= 0)
        {
            _mediator.RemoveAt(index);
        }
    }

    public void SetStateParam(string? stateName, object? stateParam)
    {
        if (string.IsNullOrEmpty(stateName))
        {
            KelpLog.LogE("UIStateService.SetStateParam : invalid parameter");
            return;
        }

        int index = IndexOfState(stateName);
        if (index >= 0)
        {
            var entry = _state![index];
            entry.Param = stateParam;
            _state[index] = entry;
        }
    }

    /// <summary>Replaces the whole stack by one entry and switches with change type 0.</summary>
    public void ChangeState(string? stateName, object? stateParam)
    {
        if (string.IsNullOrEmpty(stateName) || _state == null)
        {
            return;
        }

        if (_switchState)
        {
            KelpLog.LogE("UIStateService.ChangeState : state is switching");
            return;
        }

        string old = CurrentStateName;
        if (SameName(stateName, old))
        {
            KelpLog.LogD(Text("UIStateService.ChangeState error - already in state {0}", stateName));
            return;
        }

        _switchState = true;
        try
        {
            _state.Clear();
            _state.Add(new StateData(stateName, stateParam));
            AddStateHistory(stateName);
            SwitchState(UIStateChangeTypeChange, old, stateName, stateParam);
        }
        finally
        {
            _switchState = false;
        }
    }

    /// <summary>
    /// Pushes a state and switches with change type 1. <paramref name="oldStateName"/> empty or
    /// missing means the current top; <paramref name="allowLoadAsset"/> has no effect.
    /// </summary>
    public bool PushState(string? stateName, object? stateParam, bool allowLoadAsset, string? oldStateName)
    {
        if (string.IsNullOrEmpty(stateName) || _state == null)
        {
            return false;
        }

        if (_switchState)
        {
            KelpLog.LogE("UIStateService.PushState : state is switching");
            return false;
        }

        string old = string.IsNullOrEmpty(oldStateName) ? CurrentStateName : oldStateName;
        if (SameName(stateName, old))
        {
            KelpLog.LogE(Text("UIStateService.PushState error - already in state {0}", stateName));
            return false;
        }

        _switchState = true;
        try
        {
            KelpLog.LogD("UIStateService--------PushState----->" + stateName);
            PushOnTop(stateName, stateParam);
            SwitchState(UIStateChangeTypePush, old, stateName, stateParam);
        }
        finally
        {
            _switchState = false;
        }

        return true;
    }

    /// <summary>
    /// Pushes a path of names joined by slashes ("A/B/C"): the leading pieces silently, the last
    /// one with a switch whose old state is the top before the call.
    /// </summary>
    public void PushMultiState(string? stateName, object? lastStateParam)
    {
        if (_state == null)
        {
            return;
        }

        if (string.IsNullOrEmpty(stateName))
        {
            KelpLog.LogE("UIStateService.PushMultiState : invalid parameter");
            return;
        }

        string[] pieces = stateName.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (pieces.Length == 0)
        {
            KelpLog.LogE(Text("UIStateService.PushMultiState : invalid parameter - {0}", stateName));
            return;
        }

        string? prev = _state.Count == 0 ? null : CurrentStateName;
        for (int i = 0; i < pieces.Length - 1; i++)
        {
            PushOnTop(pieces[i], null);
        }

        string last = pieces[^1];
        if (!PushState(last, lastStateParam, false, prev))
        {
            KelpLog.LogE(Text("UIStateService.PushMultiState : push state failed - {0}", stateName));
        }
        else if (!SameName(CurrentStateName, last))
        {
            KelpLog.LogE(Text("UIStateService.PushMultiState : unknown error - {0}", stateName));
        }
    }

    /// <summary>
    /// Pops the top and switches with change type 2 to the entry below, which takes
    /// <paramref name="newPopStateParam"/> as its parameter when one is given.
    /// <paramref name="callChangeStateHandler"/> has no effect.
    /// </summary>
    public void PopState(bool callChangeStateHandler, object? newPopStateParam)
    {
        if (_switchState)
        {
            KelpLog.LogE("UIStateService.PopState : state is switching");
            return;
        }

        if (_state == null || _state.Count == 0)
        {
            return;
        }

        string old = CurrentStateName;
        string next = string.Empty;
        object? param = null;
        if (_state.Count >= 2)
        {
            int below = _state.Count - 2;
            var entry = _state[below];
            next = entry.StateName;
            if (newPopStateParam != null)
            {
                entry.Param = newPopStateParam;
                _state[below] = entry;
            }

            param = entry.Param;
        }

        _switchState = true;
        try
        {
            KelpLog.LogD("<UIStateService-------->PopUIState---->" + next);
            _state.RemoveAt(_state.Count - 1);
            AddStateHistory(next);
            SwitchState(UIStateChangeTypePop, old, next, param);
        }
        finally
        {
            _switchState = false;
        }
    }

    /// <summary>
    /// Removes one entry below the top without a switch; an empty name empties the stack, which
    /// tells nobody.
    /// </summary>
    public void ClearState(string? stateName)
    {
        if (_state == null || _state.Count == 0)
        {
            return;
        }

        if (string.IsNullOrEmpty(stateName))
        {
            string old = CurrentStateName;
            _state.Clear();
            SwitchState(UIStateChangeTypeChange, old, string.Empty, null);
            return;
        }

        if (SameName(stateName, CurrentStateName))
        {
            KelpLog.LogE(Text("UIStateService.ClearState : failed to clear top state - {0}", stateName));
            return;
        }

        int index = IndexOfState(stateName);
        if (index >= 0)
        {
            _state.RemoveAt(index);
        }
    }

    private static string Text(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    private static bool SameName(string? a, string? b) => string.Equals(a, b, StringComparison.OrdinalIgnoreCase);

    private static void ReportFailure(string who, string phase, Exception e)
    {
        KelpLog.LogE(Text("UIStateService.SwitchState : {0} failed in {1} - {2}: {3}", who, phase, e.GetType().Name, e.Message));
    }

    private static string PhaseName(int phase) => phase switch
    {
        PhaseLeave => "OnUIStateOut",
        PhaseEnter => "OnUIStateIn",
        _ => "OnUIStateStay",
    };

    private void PushOnTop(string stateName, object? stateParam)
    {
        int index = IndexOfState(stateName);
        if (index >= 0)
        {
            _state!.RemoveAt(index);
        }

        _state!.Add(new StateData(stateName, stateParam));
        AddStateHistory(stateName);
    }

    // The stack and the history are updated before this runs. Each callback and hook call runs
    // on its own: one that throws is reported and the switch goes on, so the phases and the
    // asset trim always happen in full.
    private void SwitchState(int changeType, string oldStateName, string newStateName, object? stateParam)
    {
        if (string.IsNullOrEmpty(newStateName))
        {
            KelpLog.LogE("UIStateService.ChangeState error stateName");
            return;
        }

        var concerned = _switchMediatorData!;
        concerned.Clear();
        for (int i = 0; i < _mediator!.Count; i++)
        {
            var data = _mediator[i];
            bool inOld = data.IsBelongsState(oldStateName);
            bool inNew = data.IsBelongsState(newStateName);
            if (inOld && !inNew)
            {
                concerned.Add(new SwitchMediatorData(data.Mediator, PhaseLeave));
            }
            else if (inNew && !inOld)
            {
                concerned.Add(new SwitchMediatorData(data.Mediator, PhaseEnter));
            }
            else if (inOld && inNew)
            {
                concerned.Add(new SwitchMediatorData(data.Mediator, PhaseStay));
            }
        }

        RunPhase(concerned, PhaseLeave, changeType, oldStateName, newStateName, stateParam);
        CallHook(1, changeType, oldStateName, newStateName, stateParam);
        TrimAssets();
        RunPhase(concerned, PhaseEnter, changeType, oldStateName, newStateName, stateParam);
        CallHook(2, changeType, oldStateName, newStateName, stateParam);
        RunPhase(concerned, PhaseStay, changeType, oldStateName, newStateName, stateParam);
        CallHook(0, changeType, oldStateName, newStateName, stateParam);
        KelpLog.LogD(Text("UIStateService--->Switch UI State from {0} to {1}<----", oldStateName, newStateName));
    }

    private static void RunPhase(KelpArrayList<SwitchMediatorData> concerned, int phase, int changeType, string oldStateName, string newStateName, object? stateParam)
    {
        for (int i = 0; i < concerned.Count; i++)
        {
            var pair = concerned[i];
            if (pair.Phase != phase)
            {
                continue;
            }

            try
            {
                switch (phase)
                {
                    case PhaseLeave:
                        pair.Mediator._inState = false;
                        pair.Mediator.OnUIStateOut(changeType, oldStateName, newStateName);
                        break;
                    case PhaseEnter:
                        pair.Mediator._inState = true;
                        pair.Mediator.OnUIStateIn(changeType, oldStateName, newStateName, stateParam);
                        break;
                    default:
                        pair.Mediator.OnUIStateStay(changeType, oldStateName, newStateName, stateParam);
                        break;
                }
            }
            catch (Exception e)
            {
                ReportFailure("mediator " + pair.Mediator.GetType().FullName, PhaseName(phase), e);
            }
        }
    }

    private void CallHook(int callType, int changeType, string oldStateName, string newStateName, object? stateParam)
    {
        var hook = Hook;
        if (hook == null)
        {
            return;
        }

        try
        {
            hook(callType, changeType, oldStateName, newStateName, stateParam);
        }
        catch (Exception e)
        {
            ReportFailure("hook", "call type " + callType.ToString(CultureInfo.InvariantCulture), e);
        }
    }

    // The leaving screens have handed back what they hold and the entering ones have loaded
    // nothing yet: the moment to drop the cached assets of states no longer among the newest.
    private void TrimAssets()
    {
        if (!AssetService.IsValidate())
        {
            return;
        }

        try
        {
            AssetService.GetInstance().ClearUIStateCache(_stateHistory);
        }
        catch (Exception e)
        {
            ReportFailure("asset trim", "ClearUIStateCache", e);
        }
    }

    private void AddStateHistory(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return;
        }

        var history = _stateHistory!;
        for (int i = 0; i < history.Count; i++)
        {
            if (SameName(history[i], name))
            {
                history.RemoveAt(i);
                break;
            }
        }

        history.Add(name);
        if (history.Count > MaxHistory)
        {
            history.RemoveAt(0);
        }
    }

    private int IndexOfState(string stateName)
    {
        if (_state == null)
        {
            return -1;
        }

        for (int i = 0; i < _state.Count; i++)
        {
            if (SameName(_state[i].StateName, stateName))
            {
                return i;
            }
        }

        return -1;
    }

    private int IndexOfMediator(UIMediator mediator)
    {
        for (int i = 0; i < _mediator!.Count; i++)
        {
            if (ReferenceEquals(_mediator[i].Mediator, mediator))
            {
                return i;
            }
        }

        return -1;
    }
}
