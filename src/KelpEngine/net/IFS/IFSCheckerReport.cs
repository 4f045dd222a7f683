using Vireo.Core;

namespace KelpEngine.IFS;

/// <summary>Calls a checker's callback so that one that throws cannot keep the checker from finishing.</summary>
internal static class IFSCheckerReport
{
    public static void Call(Action report)
    {
        try
        {
            report();
        }
        catch (Exception e)
        {
            // The checker still ends, so the service removes it and its name is free again.
            Debug.LogException(e);
        }
    }
}
