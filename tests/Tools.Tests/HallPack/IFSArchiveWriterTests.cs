/*
 * Tests the archive writer on its own, without the packer around it. Archives are written to disk
 * and read back by the Python reader, so a mistake shared by the writer and the host's reader
 * would still show.
 */
using HallPack;
using KelpEngine.IFS;
using KelpEngine.Tests.Support;

namespace Tools.Tests.HallPack;

public sealed class IFSArchiveWriterTests : IDisposable
{
    private readonly TempFolder _temp = new();

    [Theory]
    [InlineData(IFSCompressType.None)]
    [InlineData(IFSCompressType.LZMA)]
    public void NamesUpToTheLengthFieldsLimitAreWrittenAndRepeatsAreRefused(IFSCompressType type)
    {
        // 65535 ASCII letters, one byte each in UTF-8, fill a 16-bit length field exactly; one
        // more letter has to be refused.
        string longest = new('n', ushort.MaxValue);
        using (var writer = new IFSArchiveWriter(type))
        {
            writer.Add(longest, [1, 2]);
            writer.Add("短", [3]);
            Assert.Throws<ArgumentException>(() => writer.Add("短", [4]));
            Assert.Throws<ArgumentException>(() => writer.Add(longest + "n", [5]));
            Assert.Equal(2, writer.Count);
            using var file = File.Create(_temp["a.bytes"]);
            writer.WriteTo(file);
        }

        var python = PackedArchive.ReadWithPython(_temp["a.bytes"]);
        Assert.Equal([longest, "短"], python.Entries.Select(e => e.Name));
        // Still 3 and not 4: the refused repeat did not overwrite the first entry.
        Assert.Equal([3], python.Entries[1].Content);
    }

    [Fact]
    public void OnlyPlainAndLzmaArchivesWithEntriesAreWritten()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new IFSArchiveWriter((IFSCompressType)2));
        using var writer = new IFSArchiveWriter(IFSCompressType.LZMA);
        // No entry was added, so there is nothing to write and the writer throws.
        Assert.Throws<InvalidOperationException>(() => writer.WriteTo(Stream.Null));
    }

    public void Dispose() => _temp.Dispose();
}
