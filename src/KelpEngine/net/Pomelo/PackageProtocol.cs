namespace KelpEngine.Pomelo;

/// <summary>
/// Packages: one type byte, the body length as 24-bit big-endian, the body. A package without a
/// body is the four header bytes.
/// </summary>
public static class PackageProtocol
{
    public const int HEADER_LENGTH = 4;

    /// <summary>The longest body the 24-bit length can carry.</summary>
    public const int MaxBodyLength = 0xFFFFFF;

    public static byte[] encode(PackageType type) => encode(type, ReadOnlySpan<byte>.Empty);

    /// <summary>Header and body; a body the length cannot carry is refused rather than cut.</summary>
    public static byte[] encode(PackageType type, ReadOnlySpan<byte> body)
    {
        if (body.Length > MaxBodyLength)
        {
            throw new ArgumentException(
                "PackageProtocol.encode : a body of " + body.Length + " bytes is longer than the " + MaxBodyLength + " a package can carry",
                nameof(body));
        }

        var bytes = new byte[HEADER_LENGTH + body.Length];
        bytes[0] = (byte)type;
        bytes[1] = (byte)(body.Length >> 16);
        bytes[2] = (byte)(body.Length >> 8);
        bytes[3] = (byte)body.Length;
        body.CopyTo(bytes.AsSpan(HEADER_LENGTH));
        return bytes;
    }

    /// <summary>One whole package, header included; the body is everything after the header.</summary>
    public static Package decode(byte[] buffer)
    {
        if (buffer.Length < HEADER_LENGTH)
        {
            throw new ArgumentException("PackageProtocol.decode : a package of " + buffer.Length + " bytes has no whole header", nameof(buffer));
        }

        return new Package((PackageType)buffer[0], buffer.AsSpan(HEADER_LENGTH).ToArray());
    }
}
