namespace KelpEngine.Res;

/// <summary>A configuration that cannot be read whole; the message names the offset.</summary>
public sealed class ResPackFormatException : Exception
{
    public ResPackFormatException(int offset, string problem)
        : base(problem + " at offset " + offset)
    {
        Offset = offset;
    }

    /// <summary>Where in the bytes the refused field starts.</summary>
    public int Offset { get; }
}
