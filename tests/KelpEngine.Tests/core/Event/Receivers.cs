/*
 * Supplies the event argument and the receivers for the event service tests. The service finds a
 * Receiver's handlers by name, and each handler with a body logs its tag plus a suffix, which
 * tells the tests exactly which method ran.
 */
using KelpEngine.Event;

namespace KelpEngine.Tests.Event;

internal sealed class TestArg(int value) : EventArg
{
    public override string ToString() => "arg" + value;
}

/// <summary>A receiver with handlers of every visibility and shape the lookup must sort out.</summary>
internal class Receiver(string tag, List<string> log)
{
    public string Tag => tag;

    public List<EventArg?> Received { get; } = [];

    /// <summary>Runs inside the handler, after it has logged itself.</summary>
    public Action<Receiver>? Then { get; set; }

    /// <summary>
    /// This text appears in the error lines the tests compare, so both must change together.
    /// </summary>
    public override string ToString() => "Receiver(" + tag + ")";

    public void OnPublic(EventArg arg) => log.Add(tag + ".public");

    protected void OnProtected(EventArg arg) => log.Add(tag + ".protected");

    private void OnEvent(EventArg arg)
    {
        // Logs before Then runs, so calls made by nested events come later in the log.
        log.Add(tag);
        Received.Add(arg);
        Then?.Invoke(this);
    }

    private void OnOverloaded() => log.Add(tag + ".overloaded()");

    private void OnOverloaded(int value) => log.Add(tag + ".overloaded(int)");

    private void OnOverloaded(object arg) => log.Add(tag + ".overloaded(object)");

    private void OnOverloaded(EventArg arg) => log.Add(tag + ".overloaded(EventArg)");

    private void OnOverloaded(EventArg arg, int extra) => log.Add(tag + ".overloaded(EventArg, int)");

    private void OnObject(object arg) => log.Add(tag + ".object");

    private int OnReturns(EventArg arg)
    {
        log.Add(tag + ".returns");
        return 1;
    }

    private void OnWrongType(TestArg arg) => log.Add(tag + ".wrongType");

    private void OnByRef(ref EventArg arg) => log.Add(tag + ".byRef");

    private static void OnStatic(EventArg arg)
    {
    }
}

/// <summary>
/// Adds nothing: a lookup on this type sees the inherited protected handlers but not the base
/// class's private ones.
/// </summary>
internal sealed class DerivedReceiver(string tag, List<string> log) : Receiver(tag, log)
{
}
