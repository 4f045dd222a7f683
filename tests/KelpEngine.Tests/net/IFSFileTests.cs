/*
 * Tests how IFSFile reads an archive held in memory, from its header down to the bytes of an
 * entry. Peers.WriteArchive builds the archives, so the reader is compared with a separate writer,
 * and damage is then patched in at offsets taken from the layout: a 16-byte header, a name table,
 * a table of 4-byte record positions, and records of a 4-byte size followed by the payload. Header
 * and table faults make InitWithData return false, while faults in a record show up in
 * GetEntryData, which returns null. Failures are checked by their exact log lines, which collect
 * in the inherited Errors.
 */
using System.Buffers.Binary;
using System.Text;
using KelpEngine.Base;
using KelpEngine.IFS;
using KelpEngine.Tests.Support;

using Vireo.Core;
using Vireo.Templates;

namespace KelpEngine.Tests.Net;

public sealed class IFSFileTests : EngineTest
{
    /// <summary>
    /// Built once and shared by the tests that use it, so its bytes must not be changed. It is the
    /// content of "dir/sub/b.bin" and the input of the encoder test.
    /// </summary>
    private static readonly byte[] Binary = MakeBinary();

    public IFSFileTests()
    {
        KelpLog.LogLevel = KelpLog.Type.Debug;
    }

    /// <summary>
    /// The fixed seed repeats the same bytes from run to run. Zeroing indexes 0, 4, 8 up to 199,996
    /// puts 50,000 zeros among the random bytes, so the data is neither pure noise nor trivially
    /// repetitive.
    /// </summary>
    private static byte[] MakeBinary()
    {
        var bytes = new byte[200_000];
        new Random(3).NextBytes(bytes);
        for (int i = 0; i < bytes.Length; i += 4)
        {
            bytes[i] = 0;
        }

        return bytes;
    }

    /// <summary>
    /// Mixes the shapes a reader could get wrong: a name with folders, a name outside ASCII, a
    /// megabyte of zeros and a single byte. The order matters, because tests index Entrys by it:
    /// "dir/sub/b.bin" is Entrys[1].
    /// </summary>
    private static (string Name, byte[] Content)[] SampleEntries() =>
    [
        ("a.txt", Encoding.UTF8.GetBytes("local a = 1\nreturn a\n")),
        ("dir/sub/b.bin", Binary),
        ("中文/名字.lua", Encoding.UTF8.GetBytes("return \"大厅\"")),
        ("zeros.bin", new byte[1 << 20]),
        ("one", [42]),
    ];

    /// <summary>
    /// Shapes the entries into the object that Peers.WriteArchive takes, with the content carried
    /// as hex text so that arbitrary bytes survive.
    /// </summary>
    private static object Describe(int type, IEnumerable<(string Name, byte[] Content)> entries) => new
    {
        type,
        entries = entries.Select(e => new { name = e.Name, hex = Convert.ToHexString(e.Content) }).ToArray(),
    };

    private static byte[] Sample(int type = 1) => Peers.WriteArchive(Describe(type, SampleEntries()));

    /// <summary>
    /// Reads the name table's byte length from offset 12 of the header.
    /// </summary>
    private static int NameTableLength(byte[] archive) => BinaryPrimitives.ReadInt32LittleEndian(archive.AsSpan(12));

    /// <summary>
    /// Gives the offset of an entry's slot in the position table, which follows the name table.
    /// With "a.txt" and "b.txt" each name takes 2 + 5 bytes, so the name table is 14 long and the
    /// slot of entry 1 is 16 + 14 + 4 = 34.
    /// </summary>
    private static int PositionSlot(byte[] archive, int entry) => 16 + NameTableLength(archive) + (4 * entry);

    /// <summary>
    /// Runs the same entries through each compression type and compares signature, type, count,
    /// name order and content. Errors must stay empty, so a read that succeeds but logs an error
    /// fails too.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void EntriesRoundTripAgainstAnIndependentWriter(int type)
    {
        (string Name, byte[] Content)[] entries = SampleEntries();
        byte[] archive = Sample(type);
        var file = new IFSFile();

        Assert.True(file.InitWithData(archive));

        Assert.Equal(IFSFile.IFSSignature, file.Signature);
        Assert.Equal((IFSCompressType)type, file.CompressType);
        Assert.Equal(entries.Length, file.EntryCount);
        Assert.Equal(entries.Select(e => e.Name), file.Entrys.Select(e => e.Name));
        foreach ((string name, byte[] content) in entries)
        {
            Assert.Equal(content, file.GetEntryData(name));
        }

        // Type 0 stores the content as it is, so the stored size equals the content length. The
        // other types are left out because their stored size depends on the compressor.
        if (type == 0)
        {
            Assert.Equal(entries.Select(e => e.Content.Length), file.Entrys.Select(e => e.DataSize));
        }

        Assert.Empty(Errors);
    }

    /// <summary>
    /// Decodes streams made with the lightest xz preset and with the extreme variant of the
    /// heaviest, so the decoder must take its settings from the stream's header. The text comes to
    /// 48,890 bytes.
    /// </summary>
    [Fact]
    public void LzmaEntriesFromExtremePresetsAndEmptyContentDecode()
    {
        byte[] text = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 5000).Select(i => "line " + i + "\n")));
        byte[] archive = Peers.WriteArchive(new
        {
            type = 1,
            entries = new object[]
            {
                new { name = "fast", hex = Convert.ToHexString(text), xz = new[] { "-0" } },
                new { name = "best", hex = Convert.ToHexString(text), xz = new[] { "-9e" } },
                new { name = "empty", hex = string.Empty },
            },
        });
        var file = new IFSFile();

        Assert.True(file.InitWithData(archive));

        Assert.Equal(text, file.GetEntryData("fast"));
        Assert.Equal(text, file.GetEntryData("best"));
        // Empty content in a type 1 archive still has a payload, the LZMA header and stream, so
        // the result is an empty array and not null. In a type 0 archive an empty entry has no
        // payload and reads as null.
        byte[]? empty = file.GetEntryData("empty");
        Assert.NotNull(empty);
        Assert.Empty(empty);
        Assert.Empty(Errors);
    }

    [Fact]
    public void OwnEncoderOutputDecodesToTheSameBytesAsXz()
    {
        byte[] packed = LzmaAlone.Encode(Binary, 1);

        // xz reads a size-known header with an end marker, the layout the packer writes.
        Assert.Equal(Binary, Peers.Run("xz", ["-dc", "--format=lzma"], packed));
        // The packed bytes also go through the engine's own decoder, so encoder and decoder cannot
        // agree on a private format that xz would reject.
        Assert.True(LzmaAlone.TryDecode(packed, out byte[] content, out _));
        Assert.Equal(Binary, content);
        // The size is read from the header without decoding and must be 200,000, the length before
        // packing.
        Assert.Equal(Binary.Length, LzmaAloneDecoder.ReadUnpackedSize(packed));
    }

    /// <summary>
    /// The first read stores its array in the entry's Data and later reads return that same
    /// instance. A caller that changes the array therefore changes what the next reader gets.
    /// </summary>
    [Fact]
    public void ARereadReturnsTheKeptArrayUntilClose()
    {
        var file = new IFSFile();
        Assert.True(file.InitWithData(Sample()));

        byte[]? first = file.GetEntryData("dir/sub/b.bin");
        byte[]? second = file.GetEntryData("dir/sub/b.bin");

        Assert.NotNull(first);
        Assert.Same(first, second);
        // Holds on to the entry object before Close, to show that Close clears Data on the entry
        // itself and does not just drop it from the list.
        IFSEntry entry = file.Entrys[1];
        Assert.Same(first, entry.Data);

        file.Close();

        Assert.Null(entry.Data);
        Assert.Empty(file.Entrys);
        Assert.Null(file.GetEntryData("dir/sub/b.bin"));
        // The read after Close logs the one error here, so both earlier reads were silent.
        Assert.Equal(["IFSFile GetEntryData Error No Init"], Errors);
    }

    /// <summary>
    /// A repeated name is logged once while the archive is opened, but does not make InitWithData
    /// fail. Lookup by name then gives the content of the earlier entry, 1 and not 3.
    /// </summary>
    [Fact]
    public void TheFirstOfTwoEqualNamesWins()
    {
        byte[] archive = Peers.WriteArchive(Describe(0, [("x", [1]), ("y", [2]), ("x", [3])]));
        var file = new IFSFile();

        Assert.True(file.InitWithData(archive));
        Assert.Equal(["IFSFile Repeat Entry:x"], Errors);

        Assert.Equal([1], file.GetEntryData("x"));
        Assert.Equal([2], file.GetEntryData("y"));
        // The repeated entry keeps its place in Entrys, so indexes still match the archive's
        // order.
        Assert.Equal("x", file.Entrys[2].Name);
        Assert.Single(Errors);
    }

    /// <summary>
    /// A failed lookup is not remembered: asking twice for "void" logs twice. Asking for "A" when
    /// the archive holds "a" shows that names are compared with regard to case.
    /// </summary>
    [Fact]
    public void UnknownAndEmptyEntriesFailEveryTime()
    {
        byte[] archive = Peers.WriteArchive(Describe(0, [("a", [1]), ("void", [])]));
        var file = new IFSFile();
        Assert.True(file.InitWithData(archive));

        Assert.Null(file.GetEntryData("nope"));
        Assert.Null(file.GetEntryData("void"));
        Assert.Null(file.GetEntryData("void"));
        Assert.Null(file.GetEntryData("A"));

        Assert.Equal(
            ["IFSFile GetEntryData Error No Entry :nope", "IFSFile GetEntryData Error No Entry Data:void", "IFSFile GetEntryData Error No Entry Data:void", "IFSFile GetEntryData Error No Entry :A"],
            Errors);
        Assert.Null(file.Entrys[1].Data);
    }

    /// <summary>
    /// Pairs a kind of damage, which BadHeadersAreRefusedWithOneLine turns into bytes, with the
    /// full log line. The lines are compared exactly, so their double and trailing spaces count.
    /// </summary>
    public static TheoryData<string, string> HeaderCases() => new()
    {
        { "0 bytes", "IFSFile InitWithData Error IFS File Length" },
        { "19 bytes", "IFSFile InitWithData Error IFS File Length" },
        { "wrong signature", "IFSFile InitWithData Error Signature " },
        { "entry count 0", "IFSFile InitWithData Error  EntryCount" },
        { "entry count -3", "IFSFile InitWithData Error  EntryCount" },
        { "name table length 0", "IFSFile InitWithData Error Name Table Length" },
        { "name table past the end", "IFSFile InitWithData Error Name Table Length" },
        { "name table length negative", "IFSFile InitWithData Error Name Table Length" },
        { "position table past the end", "IFSFile InitWithData Error Position Table" },
        { "name past its table", "IFSFile InitWithData Error Name Table" },
        { "more entries than names", "IFSFile InitWithData Error Name Table" },
        { "exactly 20 bytes", "IFSFile InitWithData Error Position Table" },
    };

    /// <summary>
    /// A refused header must log exactly one line and leave the file as if it had not been opened,
    /// so a later lookup reports "No Init".
    /// </summary>
    [Theory]
    [MemberData(nameof(HeaderCases))]
    public void BadHeadersAreRefusedWithOneLine(string damage, string message)
    {
        byte[] archive = Peers.WriteArchive(Describe(0, [("a.txt", [1, 2]), ("b.txt", [3])]));
        // The first three cases replace the input by its length and match no case in the switch
        // below. The others damage a copy in place. With 20 bytes and a name table of 1, the
        // position table would start at 17 and need 4 bytes, ending at 21.
        byte[] input = damage switch
        {
            "0 bytes" => [],
            "19 bytes" => archive[..19],
            "exactly 20 bytes" => Header(count: 1, names: 1, total: 20),
            _ => (byte[])archive.Clone(),
        };
        Span<byte> span = input;
        switch (damage)
        {
            case "wrong signature":
                // One flipped bit is enough, which shows that the whole signature is compared.
                span[3] ^= 1;
                break;
            case "entry count 0":
                BinaryPrimitives.WriteInt32LittleEndian(span[8..], 0);
                break;
            case "entry count -3":
                BinaryPrimitives.WriteInt32LittleEndian(span[8..], -3);
                break;
            case "name table length 0":
                BinaryPrimitives.WriteInt32LittleEndian(span[12..], 0);
                break;
            case "name table past the end":
                // The table starts at 16, so this length ends it at input.Length + 1, one byte too
                // far.
                BinaryPrimitives.WriteInt32LittleEndian(span[12..], input.Length - 15);
                break;
            case "name table length negative":
                BinaryPrimitives.WriteInt32LittleEndian(span[12..], int.MinValue);
                break;
            case "position table past the end":
                // Four bytes for each of int.MaxValue entries overflows 32-bit arithmetic and
                // wraps to -4, so a bounds check done in int would let this count through.
                BinaryPrimitives.WriteInt32LittleEndian(span[8..], int.MaxValue);
                break;
            case "name past its table":
                // Overwrites the two-byte length in front of the first name, so that the name
                // claims 500 bytes in a table of 14.
                BinaryPrimitives.WriteUInt16LittleEndian(span[16..], 500);
                break;
            case "more entries than names":
                // The name table holds two names, so reading a third runs out of table.
                BinaryPrimitives.WriteInt32LittleEndian(span[8..], 3);
                break;
        }

        var file = new IFSFile();

        Assert.False(file.InitWithData(input));
        Assert.Equal([message], Errors);

        Assert.Null(file.GetEntryData("a.txt"));
        Assert.Equal("IFSFile GetEntryData Error No Init", Errors[^1]);
    }

    /// <summary>
    /// Null gives false without a log line, unlike an empty array, which is reported as a length
    /// error.
    /// </summary>
    [Fact]
    public void NoDataIsRefusedSilently()
    {
        Assert.False(new IFSFile().InitWithData(null));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Position faults and size faults have separate messages, and both name the entry concerned.
    /// </summary>
    public static TheoryData<string, string> RecordCases() => new()
    {
        { "position negative", "IFSFile GetEntryData Error Entry Position:b.txt" },
        { "position past the end", "IFSFile GetEntryData Error Entry Position:b.txt" },
        { "size negative", "IFSFile GetEntryData Error Entry Size:b.txt" },
        { "size past the end", "IFSFile GetEntryData Error Entry Size:b.txt" },
        { "size one byte too long", "IFSFile GetEntryData Error Entry Size:b.txt" },
    };

    /// <summary>
    /// Opening the archive does not look into the records, so InitWithData succeeds and the damaged
    /// entry fails when it is read. Its neighbour "a.txt" stays readable.
    /// </summary>
    [Theory]
    [MemberData(nameof(RecordCases))]
    public void RecordsOutsideTheDataAreRefused(string damage, string message)
    {
        byte[] archive = Peers.WriteArchive(Describe(0, [("a.txt", [1, 2]), ("b.txt", [3, 4, 5])]));
        // The slot holds the record's offset from the start of the archive. The first two cases
        // overwrite the slot, the others the size at the record.
        int slot = PositionSlot(archive, 1);
        int record = BinaryPrimitives.ReadInt32LittleEndian(archive.AsSpan(slot));
        Span<byte> span = archive;
        switch (damage)
        {
            case "position negative":
                BinaryPrimitives.WriteInt32LittleEndian(span[slot..], -1);
                break;
            case "position past the end":
                // Three bytes from the end is a position inside the data, but the 4-byte size
                // field there would end one byte past it.
                BinaryPrimitives.WriteInt32LittleEndian(span[slot..], archive.Length - 3);
                break;
            case "size negative":
                BinaryPrimitives.WriteInt32LittleEndian(span[record..], -2);
                break;
            case "size past the end":
                BinaryPrimitives.WriteInt32LittleEndian(span[record..], int.MaxValue);
                break;
            case "size one byte too long":
                // The content of "b.txt" is 3 bytes and ends the archive, so a size of 4 reaches
                // one byte too far.
                BinaryPrimitives.WriteInt32LittleEndian(span[record..], 4);
                break;
        }

        var file = new IFSFile();
        Assert.True(file.InitWithData(archive));

        Assert.Null(file.GetEntryData("b.txt"));
        Assert.Null(file.GetEntryData("b.txt"));
        Assert.Equal([1, 2], file.GetEntryData("a.txt"));

        Assert.Equal([message, message], Errors);
        Assert.Null(file.Entrys[1].Data);
    }

    /// <summary>
    /// The second column is a part of the logged reason that must appear, not the whole line.
    /// </summary>
    public static TheoryData<string, string> BrokenLzmaCases() => new()
    {
        { "unpacked size -1", "unpacked size -1 is not a known size" },
        { "unpacked size one more", "LZMA_DATA_ERROR" },
        { "unpacked size one less", "LZMA_DATA_ERROR" },
        { "unpacked size huge", "LZMA_DATA_ERROR" },
        { "stream cut", "stream" },
        { "stream cut to its header", "stream ends after 0 of" },
        { "payload shorter than its header", "shorter than its 13-byte header" },
        { "stream byte flipped", "LZMA_DATA_ERROR" },
        { "bad properties", "LZMA_FORMAT_ERROR" },
    };

    [Theory]
    [MemberData(nameof(BrokenLzmaCases))]
    public void BrokenLzmaEntriesFailAndKeepNothing(string damage, string reason)
    {
        byte[] text = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 3000).Select(i => "entry text " + i + ";")));
        // The size and cut faults are asked of the archive writer. The remaining cases start from
        // a whole entry and are patched below. The huge size, 2,147,483,547, is still within the
        // length .NET allows for a byte array, so it has to fail by the data and not by an array
        // limit.
        object entry = damage switch
        {
            "unpacked size -1" => new { name = "m.lua", hex = Convert.ToHexString(text), unpacked_size = -1L },
            "unpacked size one more" => new { name = "m.lua", hex = Convert.ToHexString(text), unpacked_size = (long)text.Length + 1 },
            "unpacked size one less" => new { name = "m.lua", hex = Convert.ToHexString(text), unpacked_size = (long)text.Length - 1 },
            "unpacked size huge" => new { name = "m.lua", hex = Convert.ToHexString(text), unpacked_size = (long)int.MaxValue - 100 },
            "stream cut" => new { name = "m.lua", hex = Convert.ToHexString(text), cut = 40 },
            _ => (object)new { name = "m.lua", hex = Convert.ToHexString(text) },
        };
        byte[] archive = Peers.WriteArchive(new { type = 1, entries = new[] { entry } });
        int record = BinaryPrimitives.ReadInt32LittleEndian(archive.AsSpan(PositionSlot(archive, 0)));
        int size = BinaryPrimitives.ReadInt32LittleEndian(archive.AsSpan(record));
        int payload = record + 4;
        switch (damage)
        {
            case "stream cut to its header":
                // Shrinks the record's size to the 13 header bytes, which leaves a readable header
                // and no stream.
                BinaryPrimitives.WriteInt32LittleEndian(archive.AsSpan(record), 13);
                break;
            case "payload shorter than its header":
                BinaryPrimitives.WriteInt32LittleEndian(archive.AsSpan(record), 12);
                break;
            case "stream byte flipped":
                // The offset skips the header and lands in the stream. XOR with a value other than
                // zero is certain to change the byte.
                archive[payload + 13 + (size / 2)] ^= 0x55;
                break;
            case "bad properties":
                // The first header byte packs three settings as (pb * 5 + lp) * 9 + lc. Its
                // largest valid value is (4 * 5 + 4) * 9 + 8 = 224, so 225 is the first that no
                // settings can give.
                archive[payload] = 225;
                break;
        }

        var file = new IFSFile();
        Assert.True(file.InitWithData(archive));

        // Reading twice must fail twice: a failed decode may not leave partial content behind for
        // the second read.
        Assert.Null(file.GetEntryData("m.lua"));
        Assert.Null(file.GetEntryData("m.lua"));

        List<string> errors = Errors;
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.StartsWith("IFSFile GetEntryData Un LZMA Data Failed:m.lua , error:", e, StringComparison.Ordinal));
        Assert.Contains(reason, errors[0], StringComparison.Ordinal);
        Assert.Null(file.Entrys[0].Data);
    }

    /// <summary>
    /// The two-byte field is read without a sign, so ffff is 65535, while the four-byte field is
    /// signed. A string is a two-byte count of bytes, not characters, and then UTF-8: two
    /// characters of 3 bytes each advance the offset by 2 + 6 = 8.
    /// </summary>
    [Theory]
    [InlineData("short", "0100", 1, 2)]
    [InlineData("short", "ffff", 65535, 2)]
    [InlineData("int", "78563412", 0x12345678, 4)]
    [InlineData("int", "feffffff", -2, 4)]
    [InlineData("string", "0600e5a4a7e58e85", "大厅", 8)]
    [InlineData("string", "0000", "", 2)]
    public void FieldReadersAdvanceTheOffset(string field, string hex, object value, int advance)
    {
        // The guard bytes on both sides and a start at 1 expose a reader that ignores the offset
        // or takes a byte too many.
        byte[] bytes = [0xAA, .. Convert.FromHexString(hex), 0xBB];
        int offset = 1;

        object read = field switch
        {
            "short" => IFSArchiver.ConvertBytesToShort(bytes, ref offset),
            "int" => IFSArchiver.ConvertBytesToInt(bytes, ref offset),
            _ => IFSArchiver.ConvertBytesToString(bytes, ref offset),
        };

        Assert.Equal(value, read);
        Assert.Equal(1 + advance, offset);
    }

    /// <summary>
    /// Fills in the signature, the entry count and the name table length and leaves the other bytes
    /// zero. The total must be at least 16, or the last write does not fit.
    /// </summary>
    private static byte[] Header(int count, int names, int total)
    {
        var bytes = new byte[total];
        BinaryPrimitives.WriteUInt32LittleEndian(bytes, IFSFile.IFSSignature);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(8), count);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(12), names);
        return bytes;
    }
}
