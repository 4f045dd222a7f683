namespace HallPack;

/// <summary>A pack refused for its input or output; the message says which file and why.</summary>
public sealed class PackException : Exception
{
    public PackException(string message)
        : base(message)
    {
    }

    public PackException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
