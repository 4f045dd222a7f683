/*
 * Runs the Python reader as a separate process and turns the JSON it prints into records. Tests
 * compare these with what the packer was given, without relying on the host's own archive code.
 */
using System.Text.Json;
using KelpEngine.Tests.Support;

namespace Tools.Tests.HallPack;

/// <summary>An archive as tests/fixtures/read_archive.py, an independent reader, sees it.</summary>
public sealed record PackedArchive(int Type, IReadOnlyList<PackedEntry> Entries)
{
    public static PackedArchive ReadWithPython(string path)
    {
        byte[] json = Peers.Run("python3", [Peers.FixturePath("read_archive.py"), path]);
        using var doc = JsonDocument.Parse(json);
        var entries = new List<PackedEntry>();
        foreach (var e in doc.RootElement.GetProperty("entries").EnumerateArray())
        {
            // The reader gives null where the archive states no unpacked size, as plain archives
            // do; it must not be read as zero.
            var stated = e.GetProperty("stated_size");
            entries.Add(new PackedEntry(
                e.GetProperty("name").GetString()!,
                e.GetProperty("payload_size").GetInt32(),
                stated.ValueKind == JsonValueKind.Null ? null : stated.GetInt64(),
                Convert.FromBase64String(e.GetProperty("content").GetString()!)));
        }

        return new PackedArchive(doc.RootElement.GetProperty("type").GetInt32(), entries);
    }
}

/// <summary>
/// PayloadSize counts the bytes as stored, so it is smaller than Content when compression helped.
/// Content is already unpacked.
/// </summary>
public sealed record PackedEntry(string Name, int PayloadSize, long? StatedSize, byte[] Content);
