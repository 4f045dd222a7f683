using KelpEngine.Base;
using TestPeers;

namespace KelpEngine.Tests;

/// <summary>Host tests that need the engine: a fresh headless engine and an empty service registry per test.</summary>
public abstract class EngineTest : HeadlessEngineTest
{
    public override void Dispose()
    {
        SingletonManager.Clear();

        // The log proxy starts the crash-report client, which would otherwise relay the next
        // test's console into a proxy that is gone.
        Vireo.Device.CrashReporter.Reset();
        KelpLog.LogLevel = KelpLog.Type.None;
        base.Dispose();
    }
}
