using Vireo.Core;

namespace KelpEngine.IFS;

/// <summary>Calls an owner's callback and reports what it throws, so the caller always goes on to its end.</summary>
internal static class IFSSafeCall
{
    public static void Invoke(Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception e)
        {
            // A checker still ends, so the service removes it and its name is free again.
            Debug.LogException(e);
        }
    }
}
