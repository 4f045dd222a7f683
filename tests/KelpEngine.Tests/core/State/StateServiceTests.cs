/*
 * Drives the state service through scripted changes and checks the exact order of the calls it
 * makes. States and observers from the bottom of the page write one line per call to a shared
 * list, including the service's current state at that moment, so one list comparison covers order,
 * arguments and the point at which the state switches. Refused calls are checked through the
 * collected error lines. Tests that clear the list after registering do so to drop the init lines
 * and compare only what follows.
 */
using KelpEngine.Base;
using KelpEngine.State;

using Vireo.Core;
using Vireo.Templates;

namespace KelpEngine.Tests.State;

public sealed class StateServiceTests : EngineTest
{
    /// <summary>
    /// States and observers share this list, so their calls interleave in true order. xUnit builds
    /// a new test object for each case, which gives each case an empty list.
    /// </summary>
    private readonly List<string> _log = [];

    public StateServiceTests()
    {
        KelpLog.LogLevel = KelpLog.Type.Debug;
    }

    private static StateService Service => StateService.GetInstance();

    /// <summary>
    /// The columns are the targets, the expected call lines, the error lines and the final state.
    /// "o1.leave A-&gt;B (#1) cur=A" reads: observer o1 hears that A gives way to B in the second
    /// change, while A is still current.
    /// </summary>
    public static TheoryData<string?[], string[], string[], string> ChangeCases => new()
    {
        {
            ["A"],
            ["A.enter(#0) cur=A", "o1.enter ->A (#0) cur=A", "o2.enter ->A (#0) cur=A"],
            [],
            "A"
        },
        {
            ["A", "B"],
            [
                "A.enter(#0) cur=A", "o1.enter ->A (#0) cur=A", "o2.enter ->A (#0) cur=A",
                "A.leave cur=A", "o1.leave A->B (#1) cur=A", "o2.leave A->B (#1) cur=A",
                "B.enter(#1) cur=B", "o1.enter A->B (#1) cur=B", "o2.enter A->B (#1) cur=B",
            ],
            [],
            "B"
        },
        {
            ["A", "A"],
            ["A.enter(#0) cur=A", "o1.enter ->A (#0) cur=A", "o2.enter ->A (#0) cur=A"],
            ["StateService.ChangeState : already existed"],
            "A"
        },
        {
            // The old state has left before the target turns out to be unknown; the next change comes from nowhere.
            ["A", "Missing", "B"],
            [
                "A.enter(#0) cur=A", "o1.enter ->A (#0) cur=A", "o2.enter ->A (#0) cur=A",
                "A.leave cur=A", "o1.leave A->Missing (#1) cur=A", "o2.leave A->Missing (#1) cur=A",
                "B.enter(#2) cur=B", "o1.enter ->B (#2) cur=B", "o2.enter ->B (#2) cur=B",
            ],
            ["StateService.ChangeState : not registed"],
            "B"
        },
        {
            ["A", "Missing"],
            [
                "A.enter(#0) cur=A", "o1.enter ->A (#0) cur=A", "o2.enter ->A (#0) cur=A",
                "A.leave cur=A", "o1.leave A->Missing (#1) cur=A", "o2.leave A->Missing (#1) cur=A",
            ],
            ["StateService.ChangeState : not registed"],
            ""
        },
        { ["Missing"], [], ["StateService.ChangeState : not registed"], "" },
        { [""], [], ["StateService.ChangeState : invalid parameter"], "" },
        { [null], [], ["StateService.ChangeState : invalid parameter"], "" },
        {
            // Names compare exactly.
            ["A", "a"],
            [
                "A.enter(#0) cur=A", "o1.enter ->A (#0) cur=A", "o2.enter ->A (#0) cur=A",
                "A.leave cur=A", "o1.leave A->a (#1) cur=A", "o2.leave A->a (#1) cur=A",
            ],
            ["StateService.ChangeState : not registed"],
            ""
        },
    };

    /// <summary>
    /// For A then B, A leaves and both observers hear it with A still current; then B enters and
    /// they hear that with B current. Within each half the state goes first and the observers
    /// follow in the order they were added.
    /// </summary>
    [Theory]
    [MemberData(nameof(ChangeCases))]
    public void ChangesRunLeaveThenEnterWithObserversInOrder(string?[] targets, string[] expectedCalls, string[] expectedErrors, string finalState)
    {
        Service.RegisteState("A", new TestState("A", _log));
        Service.RegisteState("B", new TestState("B", _log));
        Service.AddCallback(new Observer("o1", _log));
        Service.AddCallback(new Observer("o2", _log));
        Assert.Equal(string.Empty, Service.CurrentState);
        // Registering wrote "A.init" and "B.init", which the expected lists leave out.
        _log.Clear();

        for (int i = 0; i < targets.Length; i++)
        {
            // The number counts requests, including refused ones: after "Missing" at #1, B enters
            // with #2.
            Service.ChangeState(targets[i], "#" + i);
        }

        Assert.Equal(expectedCalls, _log);
        Assert.Equal(expectedErrors, Errors);
        Assert.Equal(finalState, Service.CurrentState);
    }

    /// <summary>
    /// The inner change runs on the same call stack, before o2 has heard of A. So o2 is told of B
    /// first and of A afterwards, when B is already current: an enter call does not prove that its
    /// state is still the current one.
    /// </summary>
    [Fact]
    public void AChangeFromInsideAnObserverRunsToTheEndBeforeTheOuterOneGoesOn()
    {
        Service.RegisteState("A", new TestState("A", _log));
        Service.RegisteState("B", new TestState("B", _log));
        Service.AddCallback(new Observer("o1", _log) { OnEnter = entered => ChangeOnce(entered, "A", "B") });
        Service.AddCallback(new Observer("o2", _log));
        _log.Clear();

        Service.ChangeState("A", "outer");

        Assert.Equal(
            [
                "A.enter(outer) cur=A", "o1.enter ->A (outer) cur=A",
                "A.leave cur=A", "o1.leave A->B (inner) cur=A", "o2.leave A->B (inner) cur=A",
                "B.enter(inner) cur=B", "o1.enter A->B (inner) cur=B", "o2.enter A->B (inner) cur=B",
                "o2.enter ->A (outer) cur=B",
            ],
            _log);
    }

    private static void ChangeOnce(string entered, string from, string to)
    {
        // The nested change calls the same observer again, this time with B. The name check lets
        // that call pass, so just one change is nested.
        if (entered == from)
        {
            Service.ChangeState(to, "inner");
        }
    }

    /// <summary>
    /// The two states carry different names of their own, so the log tells them apart. Neither
    /// "A2.init" nor "A2.enter" may appear: the second registration is refused before its
    /// initialiser runs.
    /// </summary>
    [Fact]
    public void RegisteringCallsTheInitialiserOnceAndKeepsTheFirstStateOfAName()
    {
        var first = new TestState("A", _log);
        var second = new TestState("A2", _log);

        Service.RegisteState("A", first);
        Service.RegisteState("A", second);
        Service.ChangeState("A", null);

        Assert.Equal(["A.init", "A.enter() cur=A"], _log);
        Assert.Equal(["StateService:Already Registed:A"], Errors);
    }

    /// <summary>
    /// The first half makes one refused call and expects exactly one error line and no state or
    /// observer call. The second half proves by a normal registration and change that the refusal
    /// left nothing behind.
    /// </summary>
    [Theory]
    [InlineData("missing state", "StateService.RegisteState : invalid parameter")]
    [InlineData("missing name", "StateService.RegisteState : invalid parameter")]
    [InlineData("missing callback", "StateService.AddCallback : invalid parameter")]
    [InlineData("duplicate callback", "StateService.AddCallback : duplicate add call back - KelpEngine.Tests.State.Observer")]
    [InlineData("remove missing callback", "StateService.RemoveCallback : invalid parameter")]
    public void RefusalsWriteOneLineAndChangeNothing(string refusal, string expectedError)
    {
        var observer = new Observer("o", _log);
        // Added before the refused call, so the duplicate case is a real second add.
        Service.AddCallback(observer);
        var state = new TestState("X", _log);
        switch (refusal)
        {
            case "missing state":
                Service.RegisteState("X", null);
                break;
            case "missing name":
                Service.RegisteState(null, state);
                break;
            case "missing callback":
                Service.AddCallback(null);
                break;
            case "duplicate callback":
                Service.AddCallback(observer);
                break;
            case "remove missing callback":
                Service.RemoveCallback(null);
                break;
        }

        Assert.Equal([expectedError], Errors);
        Assert.Empty(_log);

        // The refused registration left the name free and the observer listed once.
        Console.Clear();
        Service.RegisteState("X", state);
        Service.ChangeState("X", null);
        Assert.Empty(Errors);
        // A single "o.enter" line shows that the duplicate add did not list the observer twice.
        Assert.Equal(["X.init", "X.enter() cur=X", "o.enter ->X () cur=X"], _log);
    }

    [Fact]
    public void RemovedObserversHearNothingAndRemovingAnAbsentOneIsQuiet()
    {
        var observer = new Observer("o", _log);
        Service.RegisteState("A", new TestState("A", _log));
        Service.AddCallback(observer);
        Service.RemoveCallback(observer);
        // The second removal finds nothing and writes no error, unlike removing null, which is
        // refused with a line.
        Service.RemoveCallback(observer);
        _log.Clear();

        Service.ChangeState("A", null);

        Assert.Equal(["A.enter() cur=A"], _log);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The list is not cleared after Uninitialize, so the last comparison also shows that neither
    /// it nor the refused change called A or the observer. The final enter line has no old state
    /// before its arrow, because the current state was reset.
    /// </summary>
    [Fact]
    public void UninitialisingDropsTheStatesButKeepsTheObservers()
    {
        Service.RegisteState("A", new TestState("A", _log));
        Service.AddCallback(new Observer("o", _log));
        Service.ChangeState("A", null);
        _log.Clear();

        Service.Uninitialize();

        Assert.Equal(string.Empty, Service.CurrentState);
        Service.ChangeState("A", null);
        Assert.Equal(["StateService.ChangeState : not registed"], Errors);

        Service.RegisteState("A", new TestState("A", _log));
        Service.ChangeState("A", null);
        Assert.Equal(["A.init", "A.enter() cur=A", "o.enter ->A () cur=A"], _log);
    }
}

/// <summary>
/// Lines carry the constructor's name and not the name used for registering, so a test can register
/// two distinguishable states under one name.
/// </summary>
internal sealed class TestState(string name, List<string> log) : IState
{
    public void InitializeState() => log.Add(name + ".init");

    public string Name() => name;

    /// <summary>
    /// Reading the current state inside the call shows that the switch is done before the enter
    /// call. A null argument prints as nothing, giving "enter()".
    /// </summary>
    public void OnStateEnter(object? usrData) => log.Add($"{name}.enter({usrData}) cur={StateService.GetInstance().CurrentState}");

    public void OnStateLeave() => log.Add($"{name}.leave cur={StateService.GetInstance().CurrentState}");
}

internal sealed class Observer(string tag, List<string> log) : IStateCallback
{
    /// <summary>
    /// Null unless a test sets it; such observers only write to the log.
    /// </summary>
    public Action<string>? OnEnter { get; init; }

    public void OnStateEnter(string state, string fromState, object? userData)
    {
        // Logged before OnEnter runs, so the lines of a nested change come after this one.
        log.Add($"{tag}.enter {fromState}->{state} ({userData}) cur={StateService.GetInstance().CurrentState}");
        OnEnter?.Invoke(state);
    }

    /// <summary>
    /// Here the first argument is the state being left and the second the requested target, which
    /// may turn out not to be registered, as in "A-&gt;Missing".
    /// </summary>
    public void OnStateLeave(string state, string toState, object? userData) =>
        log.Add($"{tag}.leave {state}->{toState} ({userData}) cur={StateService.GetInstance().CurrentState}");
}
