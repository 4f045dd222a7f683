namespace KelpEngine.Pomelo;

/// <summary>The receive buffer of one connection.</summary>
public sealed class StateObject
{
    public const int BufferSize = 1024;

    public byte[] buffer { get; } = new byte[BufferSize];
}
