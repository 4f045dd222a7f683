namespace KelpEngine.Pomelo;

/// <summary>One decoded package: its type and its body (everything after the four header bytes).</summary>
public sealed class Package
{
    public Package(PackageType type, byte[] body)
    {
        this.type = type;
        this.body = body;
        length = body.Length;
    }

    public PackageType type { get; }

    /// <summary>Body length.</summary>
    public int length { get; }

    public byte[] body { get; }
}
