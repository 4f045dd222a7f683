/*
 * Supplies test doubles that write the callbacks they receive as lines of text to the static list
 * Calls.Seen, so a test can compare the whole order of events with an expected list. Mediators,
 * modules and the hook share that list, which is what makes their relative order visible.
 * Properties on the mediator and the hook choose return values, a callback that throws, or an
 * action to run during entry.
 */
using KelpEngine.MVC;

namespace KelpEngine.Tests.MVC;

/// <summary>What the recording mediators, modules and hook heard, in order; one list per test.</summary>
internal static class Calls
{
    /// <summary>
    /// Nothing here empties the list between tests, so a test clears it before the part it wants to
    /// compare.
    /// </summary>
    public static List<string> Seen { get; } = [];

    public static void Add(string call) => Seen.Add(call);

    /// <summary>
    /// A null param leaves out the trailing space as well: 1, A, B and p give "1 A-&gt;B p", while
    /// 0, an empty old name, A and null give "0 -&gt;A".
    /// </summary>
    public static string Switch(int changeType, string oldStateName, string newStateName, object? param) =>
        param == null ? $"{changeType} {oldStateName}->{newStateName}" : $"{changeType} {oldStateName}->{newStateName} {param}";
}

/// <summary>A mediator that records every callback, can throw in one of them and can run an action in its entry.</summary>
internal class RecordingMediator : UIMediator
{
    public string Name { get; set; } = "m";

    public string[]? States { get; set; }

    /// <summary>"in", "out", "stay", "update" or "action": the callback that throws after recording.</summary>
    public string? ThrowIn { get; set; }

    /// <summary>
    /// Runs after the entry is recorded and before ThrowIf, while the switch that called
    /// OnUIStateIn is still under way.
    /// </summary>
    public Action<RecordingMediator>? WhenIn { get; set; }

    public bool KeepUpdate { get; set; }

    public bool KeepAction { get; set; }

    public override string[]? GetBelongsUIStateName() => States;

    public override bool OnUpdateUI(string id, object? param)
    {
        Calls.Add($"{Name}.update {id}");
        return KeepUpdate;
    }

    public override bool OnAction(string id, object? param)
    {
        Calls.Add($"{Name}.action {id}");
        return KeepAction;
    }

    protected internal override void OnInitialize()
    {
        Calls.Add($"{Name}.init registered={UIStateService.GetInstance().HasMediator(this)} module={Module?.GetType().Name}");
    }

    protected internal override void OnUninitialize() => Calls.Add($"{Name}.uninit");

    protected internal override void OnUIStateIn(int changeType, string oldStateName, string newStateName, object? stateParam)
    {
        // IsInState is read inside the callback, so the line shows whether the flag was changed
        // before the call.
        Calls.Add($"{Name}.in {Calls.Switch(changeType, oldStateName, newStateName, stateParam)} inState={IsInState()}");
        WhenIn?.Invoke(this);
        ThrowIf("in");
    }

    protected internal override void OnUIStateOut(int changeType, string oldStateName, string newStateName)
    {
        Calls.Add($"{Name}.out {Calls.Switch(changeType, oldStateName, newStateName, null)} inState={IsInState()}");
        ThrowIf("out");
    }

    protected internal override void OnUIStateStay(int changeType, string oldStateName, string newStateName, object? stateParam)
    {
        Calls.Add($"{Name}.stay {Calls.Switch(changeType, oldStateName, newStateName, stateParam)} inState={IsInState()}");
        ThrowIf("stay");
    }

    /// <summary>
    /// Called last by the in, out and stay callbacks, so a throwing callback has already left its
    /// line in Calls.Seen.
    /// </summary>
    private void ThrowIf(string callback)
    {
        if (ThrowIn == callback)
        {
            throw new InvalidOperationException(Name + " broke");
        }
    }
}

// Distinct types, so that creation orders name each mediator by its type.
internal sealed class MediatorA : RecordingMediator
{
    /// <summary>
    /// ModuleService.Create takes only the type, so the name has to be set here; it is in place
    /// before OnInitialize records it.
    /// </summary>
    public MediatorA()
    {
        Name = "A";
    }
}

internal sealed class MediatorB : RecordingMediator
{
    public MediatorB()
    {
        Name = "B";
    }
}

internal sealed class RecordingModule : ModuleBase
{
    public override void OnAction(string id, object? param) => Calls.Add($"module.action {id}");

    /// <summary>
    /// Both this and OnStateLeave write old-&gt;new, although the callback's own state comes first
    /// in the parameters of each.
    /// </summary>
    public override void OnStateEnter(string state, string fromState, object? userData) => Calls.Add($"module.enter {fromState}->{state} {userData}");

    public override void OnStateLeave(string state, string toState, object? userData) => Calls.Add($"module.leave {state}->{toState} {userData}");

    protected override void OnInitializeModule() =>
        Calls.Add($"module.init listed={ModuleService.GetInstance().ModuleCount} mediators={MediatorCount}");

    protected override void OnUninitializeModule() => Calls.Add($"module.uninit mediators={MediatorCount}");
}

/// <summary>The hook as the Lua side would install it; <see cref="ThrowAt"/> picks a call type that throws after recording.</summary>
internal sealed class RecordingHook
{
    public int? ThrowAt { get; set; }

    public void Call(int callType, int changeType, string oldStateName, string newStateName, object? stateParam)
    {
        Calls.Add($"hook{callType} {Calls.Switch(changeType, oldStateName, newStateName, stateParam)}");
        // A null ThrowAt equals no call type, so by default nothing is thrown.
        if (ThrowAt == callType)
        {
            throw new InvalidOperationException("hook broke");
        }
    }
}
