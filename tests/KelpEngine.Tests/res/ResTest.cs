using KelpEngine.Base;
using KelpEngine.Tests.Support;

namespace KelpEngine.Tests.Res;

/// <summary>Resource-layer tests: the engine, and the framework log at debug level with a folder of its own, so formatted lines reach the console too.</summary>
public abstract class ResTest : EngineTest
{
    private readonly TempFolder _logs = new();

    protected ResTest()
    {
        KelpLog.GetInstance().SetConfig(KelpLog.Type.Debug, _logs.Path, false);
    }

    public override void Dispose()
    {
        base.Dispose();
        _logs.Dispose();
        GC.SuppressFinalize(this);
    }
}
