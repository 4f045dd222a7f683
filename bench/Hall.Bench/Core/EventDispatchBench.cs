/*
 * Times EventService.SendEvent against direct calls to the same 100 receivers. Setup registers
 * them for event 1 and keeps them in an array for the plain loop, and registers 100 others for
 * event 2, which is not sent here. Both benchmarks pass one prebuilt argument, so creating it is
 * not measured.
 */
using BenchmarkDotNet.Attributes;
using KelpEngine.Event;

namespace Hall.Bench.Core;

/// <summary>
/// One event dispatch to 100 receivers (among 100 registered for another id) against a plain
/// loop that calls the same receivers' handlers directly.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Config))]
public class EventDispatchBench
{
    public const int Handlers = 100;

    private readonly EventArg _arg = new BenchArg();
    private EventService _service = null!;
    private BenchReceiver[] _receivers = [];

    [GlobalSetup]
    public void Setup()
    {
        _service = new EventService();
        _service.Initialize();
        _receivers = new BenchReceiver[Handlers];
        for (int i = 0; i < Handlers; i++)
        {
            _receivers[i] = new BenchReceiver();
            // The handler is named by a string, so renaming OnEvent compiles but leaves this
            // registration pointing at the old name.
            _service.AddEventHandler(1, _receivers[i], "OnEvent");
            _service.AddEventHandler(2, new BenchReceiver(), "OnEvent");
        }
    }

    [Benchmark(Baseline = true, Description = "plain loop over the handlers")]
    public void PlainLoop()
    {
        var receivers = _receivers;
        for (int i = 0; i < receivers.Length; i++)
        {
            receivers[i].Handle(_arg);
        }
    }

    [Benchmark(Description = "SendEvent")]
    public void SendEvent() => _service.SendEvent(1, _arg);

    private sealed class BenchArg : EventArg
    {
    }

    private sealed class BenchReceiver
    {
        private int _count;

        /// <summary>
        /// Gives the plain loop a way to the private OnEvent, so both sides run the same handler
        /// body.
        /// </summary>
        public void Handle(EventArg arg) => OnEvent(arg);

        private void OnEvent(EventArg arg)
        {
            if (arg != null)
            {
                _count++;
            }
        }
    }

    private sealed class Config : PerItemConfig
    {
        public Config()
            : base("ns/handler", Handlers)
        {
        }
    }
}
