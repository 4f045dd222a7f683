/*
 * Drives the UI state stack through short text commands and checks the stack, the history, the
 * hook calls, the mediator callbacks and the log lines they leave. Register creates recording
 * mediators for given state names, SetUp builds a start stack and then clears the records, Run
 * turns a command such as "push B p" into a service call, and StackText writes the stack back in
 * the notation SetUp reads. The hook and the mediators all write to Calls.Seen, so one list shows
 * the order inside a switch. A mediator has to be registered before the switch it should hear.
 */
using KelpEngine.Base;
using KelpEngine.MVC;

namespace KelpEngine.Tests.MVC;

public sealed class UIStateServiceTests : EngineTest
{
    private readonly RecordingHook _hook = new();
    private readonly RecordingModule _module = new();

    public UIStateServiceTests()
    {
        KelpLog.LogLevel = KelpLog.Type.Debug;
        Calls.Seen.Clear();
        Service.Hook = _hook.Call;
    }

    private static UIStateService Service => UIStateService.GetInstance();

    /// <summary>The service's own lines (debug and error), in order.</summary>
    private List<string> Lines => [.. Console.Where(e => e.Message.StartsWith("UIStateService", StringComparison.Ordinal) || e.Message.StartsWith("<UIStateService", StringComparison.Ordinal)).Select(e => e.Message)];

    // start stack ("name" or "name=param", bottom first); operation; resulting stack; the switch
    // as the first hook call saw it (change type, old->new, param), or none; the service's lines.
    public static TheoryData<string, string, string, string?, string[]> StackCases => new()
    {
        { "", "change A", "A", "0 ->A", ["UIStateService--->Switch UI State from  to A<----"] },
        { "A,B", "change C p", "C=p", "0 B->C p", ["UIStateService--->Switch UI State from B to C<----"] },
        { "A", "change a", "A", null, ["UIStateService.ChangeState error - already in state a"] },
        { "A", "change -", "A", null, [] },
        { "A", "push B p", "A,B=p", "1 A->B p", ["UIStateService--------PushState----->B", "UIStateService--->Switch UI State from A to B<----"] },
        { "A,B,C", "push A", "B,C,A", "1 C->A", ["UIStateService--------PushState----->A", "UIStateService--->Switch UI State from C to A<----"] },
        { "A,B", "push C old X", "A,B,C", "1 X->C", ["UIStateService--------PushState----->C", "UIStateService--->Switch UI State from X to C<----"] },
        { "A,B", "push b", "A,B", null, ["UIStateService.PushState error - already in state b"] },
        { "A", "push -", "A", null, [] },
        { "A=a0,B", "pop", "A=a0", "2 B->A a0", ["<UIStateService-------->PopUIState---->A", "UIStateService--->Switch UI State from B to A<----"] },
        { "A=a0,B", "pop p", "A=p", "2 B->A p", ["<UIStateService-------->PopUIState---->A", "UIStateService--->Switch UI State from B to A<----"] },
        { "A", "pop p", "", null, ["<UIStateService-------->PopUIState---->", "UIStateService.ChangeState error stateName"] },
        { "", "pop", "", null, [] },
        { "A", "multi B/C p", "A,B,C=p", "1 A->C p", ["UIStateService--------PushState----->C", "UIStateService--->Switch UI State from A to C<----"] },
        { "A", "multi B/A", "A,B", null, ["UIStateService.PushState error - already in state A", "UIStateService.PushMultiState : push state failed - B/A"] },
        { "", "multi /B//C/", "B,C", "1 B->C", ["UIStateService--------PushState----->C", "UIStateService--->Switch UI State from B to C<----"] },
        { "A", "multi ///", "A", null, ["UIStateService.PushMultiState : invalid parameter - ///"] },
        { "A", "multi -", "A", null, ["UIStateService.PushMultiState : invalid parameter"] },
        { "A,B,C", "clear b", "A,C", null, [] },
        { "A,B", "clear B", "A,B", null, ["UIStateService.ClearState : failed to clear top state - B"] },
        { "A,B", "clear Z", "A,B", null, [] },
        { "A,B", "clear -", "", null, ["UIStateService.ChangeState error stateName"] },
        { "", "clear -", "", null, [] },
        { "A,B", "param a p", "A=p,B", null, [] },
        { "A,B", "param Z p", "A,B", null, [] },
        { "A,B", "param - p", "A,B", null, ["UIStateService.SetStateParam : invalid parameter"] },
    };

    /// <summary>
    /// Reads each row as one command run on a start stack. Pushing a name that is already deeper
    /// moves it up: push A on A,B,C gives B,C,A and a switch C-&gt;A. A pop without a param hands
    /// over the one stored with the state below, so A=a0,B gives 2 B-&gt;A a0. Names match without
    /// regard to case, so change a on A is refused, and the stack keeps its spelling.
    /// </summary>
    [Theory]
    [MemberData(nameof(StackCases))]
    public void OperationsChangeTheStackAndSwitchOnceOrNotAtAll(string start, string operation, string expectedStack, string? expectedSwitch, string[] expectedLines)
    {
        // With a mediator for each state, a switch that should not happen would show up as a
        // mediator callback and not only as a hook call.
        foreach (string name in new[] { "A", "B", "C", "X" })
        {
            Register(name, name);
        }

        SetUp(start);

        Run(operation);

        Assert.Equal(expectedStack, StackText());
        var hooks = Calls.Seen.Where(c => c.StartsWith("hook", StringComparison.Ordinal)).ToList();
        if (expectedSwitch == null)
        {
            Assert.Empty(hooks);
            Assert.DoesNotContain(Calls.Seen, c => c.Contains(".in ", StringComparison.Ordinal) || c.Contains(".out ", StringComparison.Ordinal));
        }
        else
        {
            // One switch makes three hook calls with the same names and param, in the order 1, 2,
            // 0.
            Assert.Equal(["hook1 " + expectedSwitch, "hook2 " + expectedSwitch, "hook0 " + expectedSwitch], hooks);
        }

        Assert.Equal(expectedLines, Lines);
        Assert.Equal(StackTop(expectedStack), Service.CurrentStateName);
    }

    [Fact]
    public void PushingAPathTellsOnlyTheMediatorsOfTheOldTopAndTheLastPiece()
    {
        Register("a", "A");
        Register("b", "B");
        Register("c", "C");
        SetUp("A");

        Service.PushMultiState("B/C", "p");

        // The mediator of B hears nothing: the path puts B on the stack, but the single switch
        // goes straight from A to C.
        Assert.Equal(
            ["a.out 1 A->C inState=False", "hook1 1 A->C p", "c.in 1 A->C p inState=True", "hook2 1 A->C p", "hook0 1 A->C p"],
            Calls.Seen);
    }

    // Membership of the one mediator: in the old state, the new one, both or neither.
    [Theory]
    [InlineData("A", "m.out 1 A->B inState=False", false)]
    [InlineData("B", "m.in 1 A->B p inState=True", true)]
    [InlineData("A,B", "m.stay 1 A->B p inState=True", true)]
    [InlineData("C", null, false)]
    public void EachConcernedMediatorHearsItsOneCallbackBetweenTheHookCalls(string states, string? expectedCallback, bool expectedInState)
    {
        var mediator = Register("m", states.Split(','));
        // Cases that include A put the mediator in its state here, so that the push below can take
        // it out or let it stay.
        Service.ChangeState("A", null);
        Calls.Seen.Clear();

        Service.PushState("B", "p", true, null);

        var expected = new List<string> { "hook1 1 A->B p", "hook2 1 A->B p", "hook0 1 A->B p" };
        if (expectedCallback != null)
        {
            // Leaving comes before hook 1, entering before hook 2, staying before hook 0.
            int at = expectedCallback.Contains(".out ", StringComparison.Ordinal) ? 0 : expectedCallback.Contains(".in ", StringComparison.Ordinal) ? 1 : 2;
            // Insert moves the later hook lines back: an enter at index 1 gives hook1, m.in,
            // hook2, hook0. The C case inserts nothing.
            expected.Insert(at, expectedCallback);
        }

        Assert.Equal(expected, Calls.Seen);
        Assert.Equal(expectedInState, mediator.IsInState());
    }

    [Fact]
    public void AllLeavesComeBeforeAllEntersAndStaysComeLastInRegistrationOrder()
    {
        // The registrations mix the three groups, so the expected order shows the switch grouping
        // them, with registration order kept inside each group.
        Register("stay1", "A", "B");
        Register("in1", "B");
        Register("out1", "A");
        // Lower-case names show that membership ignores case.
        Register("stay2", "b", "a");
        Register("out2", "a");
        Register("in2", "b");
        Register("none", "C");
        Register("empty", []);
        Service.ChangeState("A", null);
        Calls.Seen.Clear();

        Service.ChangeState("B", null);

        Assert.Equal(
            [
                "out1.out 0 A->B inState=False", "out2.out 0 A->B inState=False", "hook1 0 A->B",
                "in1.in 0 A->B inState=True", "in2.in 0 A->B inState=True", "hook2 0 A->B",
                "stay1.stay 0 A->B inState=True", "stay2.stay 0 A->B inState=True", "hook0 0 A->B",
            ],
            Calls.Seen);
    }

    [Fact]
    public void EmptyingTheStackTellsNobodyAndLeavesInStateAlone()
    {
        var a = Register("a", "A");
        Service.ChangeState("A", null);
        Calls.Seen.Clear();

        // Popping the last state runs no switch, so neither the hook nor OnUIStateOut is called
        // and the mediator keeps the in-state flag it got from A.
        Service.PopState(true, null);

        Assert.Empty(Calls.Seen);
        Assert.True(a.IsInState());
        Assert.Equal(string.Empty, Service.CurrentStateName);
    }

    // Where the switch throws → the rest of the switch, then the error line.
    public static TheoryData<string, string[], string> GuardCases => new()
    {
        {
            "out",
            ["o.out 1 A->B inState=False", "hook1 1 A->B", "n.in 1 A->B inState=True", "hook2 1 A->B", "s.stay 1 A->B inState=True", "hook0 1 A->B"],
            "UIStateService.SwitchState : mediator KelpEngine.Tests.MVC.RecordingMediator failed in OnUIStateOut - InvalidOperationException: o broke"
        },
        {
            "hook1",
            ["o.out 1 A->B inState=False", "hook1 1 A->B", "n.in 1 A->B inState=True", "hook2 1 A->B", "s.stay 1 A->B inState=True", "hook0 1 A->B"],
            "UIStateService.SwitchState : hook failed in call type 1 - InvalidOperationException: hook broke"
        },
        {
            "in",
            ["o.out 1 A->B inState=False", "hook1 1 A->B", "n.in 1 A->B inState=True", "hook2 1 A->B", "s.stay 1 A->B inState=True", "hook0 1 A->B"],
            "UIStateService.SwitchState : mediator KelpEngine.Tests.MVC.RecordingMediator failed in OnUIStateIn - InvalidOperationException: n broke"
        },
        {
            "hook2",
            ["o.out 1 A->B inState=False", "hook1 1 A->B", "n.in 1 A->B inState=True", "hook2 1 A->B", "s.stay 1 A->B inState=True", "hook0 1 A->B"],
            "UIStateService.SwitchState : hook failed in call type 2 - InvalidOperationException: hook broke"
        },
        {
            "stay",
            ["o.out 1 A->B inState=False", "hook1 1 A->B", "n.in 1 A->B inState=True", "hook2 1 A->B", "s.stay 1 A->B inState=True", "hook0 1 A->B"],
            "UIStateService.SwitchState : mediator KelpEngine.Tests.MVC.RecordingMediator failed in OnUIStateStay - InvalidOperationException: s broke"
        },
        {
            "hook0",
            ["o.out 1 A->B inState=False", "hook1 1 A->B", "n.in 1 A->B inState=True", "hook2 1 A->B", "s.stay 1 A->B inState=True", "hook0 1 A->B"],
            "UIStateService.SwitchState : hook failed in call type 0 - InvalidOperationException: hook broke"
        },
    };

    /// <summary>
    /// The six expected calls are the same in every case, since each callback is guarded on its
    /// own: a throw costs one error line, and the remaining steps still run.
    /// </summary>
    [Theory]
    [MemberData(nameof(GuardCases))]
    public void AThrowInOneCallbackIsOneLineAndTheSwitchAndTheNextOneGoOn(string thrower, string[] expectedCalls, string expectedError)
    {
        var leaving = Register("o", "A");
        var entering = Register("n", "B");
        var staying = Register("s", "A", "B");
        Service.ChangeState("A", null);
        Calls.Seen.Clear();
        leaving.ThrowIn = thrower == "out" ? "out" : null;
        entering.ThrowIn = thrower == "in" ? "in" : null;
        staying.ThrowIn = thrower == "stay" ? "stay" : null;
        // The digit after "hook" becomes the call type: for hook2, '2' - '0' is 2. Other throwers
        // leave it null.
        _hook.ThrowAt = thrower.StartsWith("hook", StringComparison.Ordinal) ? thrower[4] - '0' : null;

        // The return value reports that the push took place; a failing callback does not turn it
        // to false.
        Assert.True(Service.PushState("B", null, false, null));

        Assert.Equal(expectedCalls, Calls.Seen);
        Assert.Equal([expectedError], Errors);
        Assert.Equal("A,B", StackText());
        Assert.Equal("B", Service.StateHistory![Service.StateHistory.Count - 1]);

        // The guard is off again: the next switch runs in full.
        Calls.Seen.Clear();
        _hook.ThrowAt = null;
        // The mediators' ThrowIn stays set but does not fire here: o belongs to neither B nor C,
        // and n and s get only OnUIStateOut, for which they are not set to throw.
        Service.ChangeState("C", null);
        Assert.Equal("C", Service.CurrentStateName);
        Assert.Equal(["n.out 0 B->C inState=False", "s.out 0 B->C inState=False", "hook1 0 B->C", "hook2 0 B->C", "hook0 0 B->C"], Calls.Seen);
    }

    // What a mediator entering B asks for → the stack after the switch and the lines it caused.
    public static TheoryData<string, string, string[]> ReentryCases => new()
    {
        { "change C", "A,B", ["UIStateService.ChangeState : state is switching"] },
        { "push C", "A,B", ["UIStateService.PushState : state is switching"] },
        { "pop", "A,B", ["UIStateService.PopState : state is switching"] },
        { "multi X/C", "A,B,X", ["UIStateService.PushState : state is switching", "UIStateService.PushMultiState : push state failed - X/C"] },
        { "clear A", "B", [] },
        { "param B q", "A,B=q", [] },
    };

    /// <summary>
    /// While a switch runs, change, push and pop are refused as a whole. A multi is refused only at
    /// its last piece: for X/C, X is already on the stack when the push of C fails. The clear and
    /// param commands are carried out inside the callback.
    /// </summary>
    [Theory]
    [MemberData(nameof(ReentryCases))]
    public void ASwitchAskedForInsideACallbackIsRefusedAndTheUnguardedOperationsRun(string operation, string expectedStack, string[] expectedErrors)
    {
        // WhenIn runs inside OnUIStateIn, between hook 1 and hook 2, so the command meets a switch
        // in progress.
        Register("b", "B").WhenIn = _ => Run(operation);
        Service.ChangeState("A", null);
        Service.PushState("B", null, false, null);

        Assert.Equal(expectedStack, StackText());
        Assert.Equal(expectedErrors, Errors);
        // Three calls ending in A->B mean the outer switch finished. For param B q they also show
        // that the new param does not reach hook 2 and hook 0, whose lines would then end in q.
        Assert.Equal(3, Calls.Seen.Count(c => c.StartsWith("hook", StringComparison.Ordinal) && c.EndsWith("A->B", StringComparison.Ordinal)));
    }

    [Fact]
    public void HistoryKeepsTheHundredNewestNamesEachOnceNewestLast()
    {
        Service.Hook = null;
        for (int i = 1; i <= 101; i++)
        {
            Service.PushState("S" + i, null, false, null);
        }

        var history = HistoryText();
        Assert.Equal(100, history.Count);
        Assert.Equal("S2", history[0]);
        Assert.Equal("S101", history[99]);

        // Re-entry moves a name to the newest end, in the spelling it came back with; popping
        // adds the state below.
        Service.ChangeState("s50", null);
        Service.PushState("S7", null, false, null);
        // Popping S7 makes s50 current again, so the history ends S7, s50 and not s50, S7.
        Service.PopState(false, null);
        history = HistoryText();
        // The other 99 names and s50 fill the limit of 100, so the old spelling S50 was replaced
        // and not kept beside it.
        Assert.Equal(99, history.Count(n => !n.Equals("s50", StringComparison.OrdinalIgnoreCase)));
        Assert.Equal(["S7", "s50"], history[^2..]);
        Assert.DoesNotContain("S50", history);
    }

    [Fact]
    public void AHugePathPutsEachPieceOnceOnTheStackAndSwitchesOnce()
    {
        // The path runs P0 to P2499, then P0 to P499 again, then P0 once more: 3001 pieces with
        // 2500 distinct names.
        var pieces = Enumerable.Range(0, 3000).Select(i => "P" + (i % 2500)).ToList();
        pieces.Add("P0");
        Register("first", "Start");
        Register("last", "P0");
        Service.ChangeState("Start", null);
        Calls.Seen.Clear();

        Service.PushMultiState(string.Join('/', pieces), "p");

        var stack = Service.States!;
        // The 2500 distinct pieces and Start; a repeated piece moves up instead of being added
        // twice.
        Assert.Equal(2501, stack.Count);
        Assert.Equal("Start", stack[0].StateName);
        Assert.Equal("P0", Service.CurrentStateName);
        var history = HistoryText();
        Assert.Equal(100, history.Count);
        Assert.Equal("P0", history[99]);
        Assert.Equal("P499", history[98]);
        // P0 occurs three times in the path, yet its mediator enters once, and the old name is
        // Start, not the piece before.
        Assert.Equal(["first.out 1 Start->P0 inState=False", "hook1 1 Start->P0 p", "last.in 1 Start->P0 p inState=True", "hook2 1 Start->P0 p", "hook0 1 Start->P0 p"], Calls.Seen);
        Assert.Empty(Errors);
    }

    [Fact]
    public void MediatorsRegisterOnceAndThoseLeftAtTheEndAreNamed()
    {
        var mediator = Register("m", "A");
        Service.AddMediator(mediator, ["B"]);
        // A null mediator is ignored in both calls without an error line; the one error comes from
        // the duplicate.
        Service.AddMediator(null, ["B"]);
        Service.RemoveMediator(null);
        Assert.Equal(["UIStateService.AddMediator error - duplicate mediator KelpEngine.Tests.MVC.RecordingMediator"], Errors);

        // The refused registration kept the first names.
        Service.ChangeState("B", null);
        Assert.False(mediator.IsInState());
        Service.ChangeState("A", null);
        Assert.True(mediator.IsInState());

        Console.Clear();
        UIStateService.DestroyInstance();
        Assert.Equal(["UIStateService.Uninitialize error - mediator not destroy KelpEngine.Tests.MVC.RecordingMediator"], Errors);
        Assert.False(UIStateService.IsValidate());
    }

    [Fact]
    public void ADestroyedMediatorIsToldNothingMore()
    {
        var mediator = Register("m", "A");
        // Destroy also takes the mediator off the service, and it records an uninit line, which is
        // cleared next.
        mediator.Destroy();
        Calls.Seen.Clear();

        Service.ChangeState("A", null);

        Assert.Equal(["hook1 0 ->A", "hook2 0 ->A", "hook0 0 ->A"], Calls.Seen);
        Assert.Null(mediator.Module);
    }

    /// <summary>
    /// Create registers the mediator under its States, so the order of Register calls is the
    /// registration order. It also records an init line, which tests clear or filter out before
    /// they compare.
    /// </summary>
    private RecordingMediator Register(string name, params string[] states)
    {
        var mediator = new RecordingMediator { Name = name, States = states };
        mediator.Create(_module);
        return mediator;
    }

    /// <summary>
    /// The hook is off while the stack is built, so that it is not called for the setup. A=a0,B
    /// pushes A with param a0 and then B with null; an empty start pushes nothing.
    /// </summary>
    private void SetUp(string start)
    {
        var hook = Service.Hook;
        Service.Hook = null;
        foreach (string entry in start.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] parts = entry.Split('=');
            Service.PushState(parts[0], parts.Length > 1 ? parts[1] : null, false, null);
        }

        Service.Hook = hook;
        Calls.Seen.Clear();
        Console.Clear();
    }

    private static void Run(string operation)
    {
        string[] words = operation.Split(' ');
        // A missing word and "-" both mean null, so "change -" passes a null state name.
        string? Arg(int i) => words.Length > i ? (words[i] == "-" ? null : words[i]) : null;
        switch (words[0])
        {
            case "change":
                Service.ChangeState(Arg(1), Arg(2));
                break;
            case "push":
                // The word old marks the fourth word as the old state name: push C old X passes a
                // null param and X, while push B p passes p and no old name.
                Service.PushState(Arg(1), words.Length > 2 && words[2] != "old" ? Arg(2) : null, false, words.Length > 3 ? Arg(3) : null);
                break;
            case "pop":
                Service.PopState(false, Arg(1));
                break;
            case "multi":
                Service.PushMultiState(Arg(1), Arg(2));
                break;
            case "clear":
                Service.ClearState(Arg(1));
                break;
            case "param":
                Service.SetStateParam(Arg(1), Arg(2));
                break;
            default:
                // A mistyped command in a table fails the case instead of passing as a no-op.
                throw new ArgumentException(operation);
        }
    }

    /// <summary>
    /// A param is shown only when it is not null, so a state pushed without one reads back as its
    /// bare name.
    /// </summary>
    private static string StackText()
    {
        var stack = Service.States!;
        var names = new List<string>();
        for (int i = 0; i < stack.Count; i++)
        {
            names.Add(stack[i].Param == null ? stack[i].StateName : stack[i].StateName + "=" + stack[i].Param);
        }

        return string.Join(',', names);
    }

    private static string StackTop(string stack) =>
        stack.Length == 0 ? string.Empty : stack.Split(',')[^1].Split('=')[0];

    /// <summary>
    /// Returns a copy, so a test has to call it again after further switches to see the new
    /// entries.
    /// </summary>
    private static List<string> HistoryText()
    {
        var history = Service.StateHistory!;
        var names = new List<string>();
        for (int i = 0; i < history.Count; i++)
        {
            names.Add(history[i]);
        }

        return names;
    }
}
