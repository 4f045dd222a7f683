using KelpEngine.Base;
using TestPeers;

namespace KelpEngine.Tests;

/// <summary>Host tests that need the engine: a fresh headless engine and an empty service registry per test.</summary>
public abstract class EngineTest : HeadlessEngineTest
{
    public override void Dispose()
    {
        SingletonManager.Clear();
        KelpLog.LogLevel = KelpLog.Type.None;
        base.Dispose();
    }
}
