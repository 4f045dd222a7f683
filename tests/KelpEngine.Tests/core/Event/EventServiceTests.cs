/*
 * Tests how the event service finds handlers by name, calls them in order, and copes with handlers
 * that add, remove, throw or send events in the middle of a dispatch. Add registers a Receiver
 * whose handler writes its tag to the shared _log, so _log shows who was called and when.
 * HandlerCount shows the entries still held, including removed ones that no dispatch has dropped
 * yet. A receiver's Then hook runs inside its handler and is how a test acts during a dispatch.
 * Tests count on starting with no handlers and no logged lines.
 */
using KelpEngine.Base;
using KelpEngine.Event;
using Vireo.Core;
using KelpEventHandler = KelpEngine.Event.EventHandler;

namespace KelpEngine.Tests.Event;

public sealed class EventServiceTests : EngineTest
{
    private readonly List<string> _log = [];

    public EventServiceTests()
    {
        // The level is static, while xunit builds a new instance of this class for each test, so
        // it is set again every time.
        KelpLog.LogLevel = KelpLog.Type.Debug;
    }

    private static EventService Service => EventService.GetInstance();

    /// <summary>
    /// A null expectedCall means the registration is refused with one error line and no entry.
    /// Names match by exact case, and the method must be a non-public instance method whose
    /// parameter accepts any EventArg. OnWrongType is therefore refused even though the event sent
    /// here carries the TestArg it asks for.
    /// </summary>
    [Theory]
    [InlineData(false, "OnEvent", "r")]
    [InlineData(false, "OnProtected", "r.protected")]
    [InlineData(false, "OnObject", "r.object")]
    [InlineData(false, "OnReturns", "r.returns")]
    // Overloads with other parameters do not get in the way; an EventArg parameter beats an object one.
    [InlineData(false, "OnOverloaded", "r.overloaded(EventArg)")]
    [InlineData(true, "OnProtected", "r.protected")]
    [InlineData(false, "OnPublic", null)]
    [InlineData(false, "onevent", null)]
    [InlineData(false, "OnMissing", null)]
    [InlineData(false, "OnWrongType", null)]
    [InlineData(false, "OnByRef", null)]
    [InlineData(false, "OnStatic", null)]
    // A base class's private method is not the receiver's own.
    [InlineData(true, "OnEvent", null)]
    public void HandlerNamesResolveToNonPublicMethodsTakingTheArgument(bool derived, string methodName, string? expectedCall)
    {
        var receiver = derived ? new DerivedReceiver("r", _log) : new Receiver("r", _log);

        Service.AddEventHandler(7, receiver, methodName);
        Service.SendEvent(7, new TestArg(1));

        Assert.Equal(expectedCall == null ? [] : [expectedCall], _log);
        Assert.Equal(expectedCall == null ? 0 : 1, Service.HandlerCount);
        // DerivedReceiver inherits ToString, so its error line says Receiver(r) as well.
        Assert.Equal(
            expectedCall == null ? [$"EventService.AddEventHandler error - id:7 instance:Receiver(r) methodName:{methodName}"] : [],
            Errors);
    }

    [Fact]
    public void MissingReceiverOrNameIsIgnoredSilently()
    {
        Service.AddEventHandler(1, null, "OnEvent");
        Service.AddEventHandler(1, new Receiver("r", _log), null);

        Assert.Equal(0, Service.HandlerCount);
        Assert.Empty(Console);
    }

    [Fact]
    public void DispatchCallsHandlersOfTheIdInRegistrationOrderWithOneArgument()
    {
        var receivers = new[] { Add(1, "a"), Add(2, "b"), Add(1, "c"), Add(1, "d") };
        var arg = new TestArg(5);

        Service.SendEvent(1, arg);

        Assert.Equal(["a", "c", "d"], _log);
        // Each handler gets the very object that was sent, exactly once.
        Assert.All(receivers.Where(r => r.Tag != "b"), r => Assert.Same(arg, Assert.Single(r.Received)));
        Assert.Empty(Console);
    }

    [Fact]
    public void AReceiverKeepsItsFirstRegistrationForAnId()
    {
        // Receiver and id together identify a registration. The second call for id 1 is ignored
        // although it names another method, while id 2 gets an entry of its own.
        var receiver = Add(1, "r");
        Service.AddEventHandler(1, receiver, "OnProtected");
        Service.AddEventHandler(2, receiver, "OnProtected");

        Service.SendEvent(1, null);
        Service.SendEvent(2, null);

        Assert.Equal(["r", "r.protected"], _log);
        Assert.Equal(2, Service.HandlerCount);
        Assert.Empty(Console);
    }

    [Fact]
    public void WithNoHandlerForTheIdNothingIsCalledOrWritten()
    {
        // Covers a service with no entries at all; the send below covers one with entries for
        // another id only.
        Service.SendEvent(1, null);
        Add(1, "r");

        Service.SendEvent(2, new TestArg(0));

        Assert.Empty(_log);
        Assert.Empty(Console);
    }

    /// <summary>
    /// Columns are the change, the tags called by the first and by the second dispatch, and
    /// HandlerCount after the first, starting from 4 entries. In the last case a was already passed
    /// by the outer walk, but the nested dispatch runs after its removal, and its entry is gone by
    /// the end: 3.
    /// </summary>
    public static TheoryData<string, string[], string[], int> ChangeDuringDispatchCases => new()
    {
        // Entries: a, b, c for event 1 and "nested" for event 2. A removed receiver not yet
        // reached is skipped, and its slot goes at the end of that dispatch; one already passed
        // goes at the end of the next.
        { "a removes c", ["a", "b"], ["a", "b"], 3 },
        { "b removes itself", ["a", "b", "c"], ["a", "c"], 4 },
        { "c removes a", ["a", "b", "c"], ["b", "c"], 4 },

        // A handler added during a dispatch waits for the next one.
        { "a adds e", ["a", "b", "c"], ["a", "b", "c", "e"], 5 },

        // A dispatch nested in a handler after a removal must not shift the outer walk past c.
        { "b removes a and nests", ["a", "b", "nested", "c"], ["b", "c"], 3 },
    };

    [Theory]
    [MemberData(nameof(ChangeDuringDispatchCases))]
    public void ChangesDuringADispatchTakeEffectSafely(string change, string[] firstDispatch, string[] secondDispatch, int entriesAfterFirst)
    {
        var a = Add(1, "a");
        var b = Add(1, "b");
        var c = Add(1, "c");
        Add(2, "nested");
        Action<Receiver> once = change switch
        {
            "a removes c" => _ => Service.RemoveEventHandler(c),
            "b removes itself" => self => Service.RemoveEventHandler(self),
            "c removes a" => _ => Service.RemoveEventHandler(a),
            "a adds e" => _ => Service.AddEventHandler(1, new Receiver("e", _log), "OnEvent"),
            "b removes a and nests" => _ => RemoveAndNest(a),
            _ => throw new ArgumentOutOfRangeException(nameof(change)),
        };
        // The first letter of the case name picks the receiver that makes the change.
        var actor = change[0] switch { 'a' => a, 'b' => b, _ => c };
        actor.Then = r =>
        {
            // The change happens once only, so the second dispatch shows its effect undisturbed.
            actor.Then = null;
            once(r);
        };

        Service.SendEvent(1, null);
        Assert.Equal(firstDispatch, _log);
        Assert.Equal(entriesAfterFirst, Service.HandlerCount);

        _log.Clear();
        Service.SendEvent(1, null);
        Assert.Equal(secondDispatch, _log);
        // By now every removed entry is gone; the 1 is the "nested" entry for event 2.
        Assert.Equal(secondDispatch.Length + 1, Service.HandlerCount);
    }

    [Fact]
    public void RemovedEntriesAreNeverCalledAndLeaveAtTheNextDispatch()
    {
        var a = Add(1, "a");
        Service.AddEventHandler(2, a, "OnProtected");
        Add(1, "b");

        // One call removes the receiver from both ids, yet the count stays at 3 until a dispatch
        // clears the dead entries.
        Service.RemoveEventHandler(a);
        Service.RemoveEventHandler(null);
        Assert.Equal(3, Service.HandlerCount);

        // Event 3 has no handler, but its dispatch still drops the two dead entries.
        Service.SendEvent(3, null);
        Assert.Equal(1, Service.HandlerCount);

        Service.SendEvent(1, null);
        Service.SendEvent(2, null);
        Assert.Equal(["b"], _log);

        // Once removed, the receiver may register again.
        Service.AddEventHandler(1, a, "OnEvent");
        Service.SendEvent(1, null);
        // The first b is from the earlier send; a now comes after b, as a new registration goes to
        // the end.
        Assert.Equal(["b", "b", "a"], _log);
    }

    [Fact]
    public void AThrowingHandlerIsLoggedWithItsOwnExceptionAndStopsTheDispatch()
    {
        Add(1, "a");
        var thrower = Add(1, "thrower");
        Add(1, "c");
        // Leaves a dead entry behind, so that the count of 4 below can show that the failed
        // dispatch dropped nothing.
        Service.RemoveEventHandler(Add(1, "dead"));
        var boom = new InvalidOperationException("boom");
        thrower.Then = _ =>
        {
            thrower.Then = null;
            throw boom;
        };

        var thrown = Assert.Throws<InvalidOperationException>(() => Service.SendEvent(1, null));

        // The caller gets the handler's own exception object, not a wrapper made by the reflection
        // call.
        Assert.Same(boom, thrown);
        Assert.Equal(["a", "thrower"], _log);
        var line = Assert.Single(Errors);
        // Only the two ends of the line are checked, because the stack trace in between varies.
        Assert.StartsWith("EventHandler.Invoke : exception System.InvalidOperationException: boom", line, StringComparison.Ordinal);
        Assert.EndsWith(" at 1:Receiver:OnEvent", line, StringComparison.Ordinal);
        Assert.DoesNotContain("TargetInvocationException", line, StringComparison.Ordinal);

        // The argument holder went back and the dispatch did not compact.
        Assert.Equal(KelpEventHandler.ArgPoolSize, KelpEventHandler.FreeArgHolders);
        Assert.Equal(4, Service.HandlerCount);

        _log.Clear();
        Service.SendEvent(1, null);
        Assert.Equal(["a", "thrower", "c"], _log);
        Assert.Equal(3, Service.HandlerCount);
    }

    /// <summary>
    /// Each nested call keeps one argument holder until its handler returns. With all of them out,
    /// the next handler is skipped with one error line, which also ends the nesting, so a wanted
    /// depth of 250 logs no more than ArgPoolSize + 1 does. The fixed 50 and 250 rely on the pool
    /// size lying between them.
    /// </summary>
    [Theory]
    [InlineData(50, 50, 0)]
    [InlineData(KelpEventHandler.ArgPoolSize, KelpEventHandler.ArgPoolSize, 0)]
    [InlineData(KelpEventHandler.ArgPoolSize + 1, KelpEventHandler.ArgPoolSize, 1)]
    [InlineData(250, KelpEventHandler.ArgPoolSize, 1)]
    public void NestingPastTheArgumentPoolSkipsTheHandlersThatFindNoHolder(int wantedDepth, int reachedDepth, int skipLines)
    {
        int depth = 0;
        int deepest = 0;
        var receiver = Add(1, "r");
        receiver.Then = _ =>
        {
            depth++;
            deepest = Math.Max(deepest, depth);
            if (depth < wantedDepth)
            {
                Service.SendEvent(1, null);
            }

            // Brings depth back to 0 as the calls unwind, so the second send needs only deepest
            // reset.
            depth--;
        };

        Service.SendEvent(1, null);

        Assert.Equal(reachedDepth, deepest);
        Assert.Equal(Enumerable.Repeat("EventHandle - no enough arg objet", skipLines), Errors);
        Assert.Equal(KelpEventHandler.ArgPoolSize, KelpEventHandler.FreeArgHolders);

        // Every holder came back: the next dispatch nests as deep again.
        deepest = 0;
        Service.SendEvent(1, null);
        Assert.Equal(reachedDepth, deepest);
    }

    private static void RemoveAndNest(Receiver removed)
    {
        // The removal must come first, so that the nested dispatch meets a dead entry in front of
        // the outer walk's position.
        Service.RemoveEventHandler(removed);
        Service.SendEvent(2, null);
    }

    private Receiver Add(uint id, string tag)
    {
        var receiver = new Receiver(tag, _log);
        Service.AddEventHandler(id, receiver, "OnEvent");
        return receiver;
    }
}
