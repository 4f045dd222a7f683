namespace KelpEngine.Lua;

/// <summary>
/// An error raised by Lua code. Its stack trace is the Lua traceback, so wherever the exception
/// is shown or filed, it points at the script entry and line that failed, not at the host.
/// </summary>
public sealed class LuaException : Exception
{
    public LuaException(string message, string luaTraceback)
        : base(message)
    {
        LuaTraceback = luaTraceback;
    }

    public LuaException()
        : this("Lua error", string.Empty)
    {
    }

    public LuaException(string message)
        : this(message, string.Empty)
    {
    }

    public LuaException(string message, Exception innerException)
        : base(message, innerException)
    {
        LuaTraceback = string.Empty;
    }

    /// <summary>The Lua stack at the error, from "stack traceback:" on; empty when Lua gave none.</summary>
    public string LuaTraceback { get; }

    public override string? StackTrace => LuaTraceback;

    /// <summary>
    /// Splits what the error handler produced (the message, then the traceback) into the two parts.
    /// </summary>
    internal static LuaException FromHandlerText(string text)
    {
        const string Marker = "\nstack traceback:";
        int at = text.IndexOf(Marker, StringComparison.Ordinal);
        return at < 0 ? new LuaException(text, string.Empty) : new LuaException(text[..at], text[(at + 1)..]);
    }
}
