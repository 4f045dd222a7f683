namespace KelpEngine.Base;

/// <summary>How both kinds of service fill their one instance slot on first request.</summary>
internal static class SingletonSlot
{
    /// <summary>
    /// Puts <paramref name="created"/> in the slot before registering it, so that a request from
    /// inside its own <c>Initialize</c> gets the instance being initialised. When registration is
    /// refused, <paramref name="refused"/> disposes of it and the slot empties, unless the
    /// initialisation already put another instance there; the caller then gets null.
    /// </summary>
    public static T? Fill<T>(ref T? slot, T created, Func<T, bool> register, Action<T>? refused)
        where T : class
    {
        slot = created;
        if (register(created))
        {
            return created;
        }

        refused?.Invoke(created);
        if (ReferenceEquals(slot, created))
        {
            slot = null;
        }

        return null;
    }
}
