using System.Buffers.Binary;
using System.Text;

namespace HallPack;

/// <summary>One resource of a pack: its path without extension and its extension with the point.</summary>
public sealed record PackResource(string Path, string Ext);

/// <summary>One pack record of the resource-pack configuration.</summary>
public sealed record PackRecord(byte Type, string Path, IReadOnlyList<PackResource> Resources, int Flags = 0, short Life = 0, string? DependencyNames = null)
{
    public const byte Bundle = 0;
    public const byte Binary = 1;
}

/// <summary>
/// Writes the resource-pack configuration ("LobbyResCfg.bytes"): little-endian, no header; an
/// int16 pack count, then per pack its type byte, path, int16 resource count and (path, extension)
/// pairs, and for bundle packs the int32 flags, int16 life, a has-dependencies byte and, when it is
/// 1, the dependency names joined by ",". Strings are an int16 UTF-8 byte count and the bytes.
/// </summary>
public static class PackConfigWriter
{
    public const string FileName = "LobbyResCfg.bytes";

    public static byte[] Write(IReadOnlyList<PackRecord> packs)
    {
        ArgumentNullException.ThrowIfNull(packs);
        using var stream = new MemoryStream();
        WriteCount(stream, packs.Count, "packs");
        Span<byte> fixedPart = stackalloc byte[6];
        foreach (var pack in packs)
        {
            stream.WriteByte(pack.Type);
            WriteString(stream, pack.Path);
            WriteCount(stream, pack.Resources.Count, "resources in the pack '" + pack.Path + "'");
            foreach (var resource in pack.Resources)
            {
                WriteString(stream, resource.Path);
                WriteString(stream, resource.Ext);
            }

            if (pack.Type == PackRecord.Bundle)
            {
                BinaryPrimitives.WriteInt32LittleEndian(fixedPart, pack.Flags);
                BinaryPrimitives.WriteInt16LittleEndian(fixedPart[4..], pack.Life);
                stream.Write(fixedPart);
                if (string.IsNullOrEmpty(pack.DependencyNames))
                {
                    stream.WriteByte(0);
                }
                else
                {
                    stream.WriteByte(1);
                    WriteString(stream, pack.DependencyNames);
                }
            }
        }

        return stream.ToArray();
    }

    private static void WriteCount(Stream stream, int count, string what)
    {
        if (count > short.MaxValue)
        {
            throw new PackException("the configuration holds at most " + short.MaxValue + " " + what + ", not " + count);
        }

        Span<byte> bytes = stackalloc byte[2];
        BinaryPrimitives.WriteInt16LittleEndian(bytes, (short)count);
        stream.Write(bytes);
    }

    private static void WriteString(Stream stream, string text)
    {
        byte[] utf8 = Encoding.UTF8.GetBytes(text);
        if (utf8.Length > short.MaxValue)
        {
            throw new PackException("'" + text[..Math.Min(64, text.Length)] + "...' is longer than " + short.MaxValue + " bytes of UTF-8, which the configuration cannot hold");
        }

        WriteCount(stream, utf8.Length, "bytes in a name");
        stream.Write(utf8);
    }
}
