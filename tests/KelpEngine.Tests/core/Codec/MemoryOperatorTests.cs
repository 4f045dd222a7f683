/*
 * Checks the binary field codec both against bytes packed by Python's struct module and against
 * fixed edge cases. RandomFields makes a seeded list of typed fields, and PythonPack spells that
 * list as a Python literal and runs the PackFields script over it. The write test compares its own
 * bytes with the resulting hex, and the read test decodes that hex back into the fields. The codec
 * calls share one convention: the offset goes in by ref, moves past the field on success and keeps
 * its value on failure. The two random tests need python3 on the path; the others run without it.
 */
using KelpEngine.Base;

namespace KelpEngine.Tests.Core.Codec;

/// <summary>The binary field codec against Python's struct module as an independent writer.</summary>
public class MemoryOperatorTests
{
    // Fields as [kind, value]; a timestamp comes as its calendar parts and Python works out the ticks.
    private const string PackFields = """
        import ast, struct, sys
        from datetime import datetime
        out = bytearray()
        for kind, value in ast.literal_eval(sys.stdin.read()):
            if kind == "B":
                out += struct.pack("<B", value)
            elif kind == "h":
                out += struct.pack("<h", value)
            elif kind == "i":
                out += struct.pack("<i", value)
            elif kind == "s":
                raw = value.encode("utf-8")
                out += struct.pack("<h", len(raw)) + raw
            elif kind == "t":
                y, mo, d, h, mi, s, us, sub = value
                span = datetime(y, mo, d, h, mi, s, us) - datetime(1, 1, 1)
                out += struct.pack("<q", (span.days * 86400 + span.seconds) * 10**7 + span.microseconds * 10 + sub)
        print(out.hex())
        """;

    /// <summary>
    /// Equals DateTime.MaxValue.Ticks. It is spelled out because the InlineData attributes below
    /// accept compile-time constants only.
    /// </summary>
    private const long MaxTicks = 3155378975999999999L;

    /// <summary>
    /// Kind is the letter the Python script branches on, while the C# tests branch on the runtime
    /// type of Value. The two must agree: B byte, h short, i int, s string, t DateTime.
    /// </summary>
    private readonly record struct Field(string Kind, object Value);

    [Fact]
    public void Write_GivesTheBytesPythonStructPacks()
    {
        // Bytes are left out because the switch below has no case for them: such a field would be
        // skipped and the output would fall short of Python's.
        var fields = RandomFields(new Random(108), count: 400, withBytes: false);
        // Must hold all 400 fields. One long text can take 2 + 2999 * 3 = 8999 bytes, so another
        // seed or a higher count may need more room.
        var data = new byte[64 * 1024];
        int offset = 0;
        foreach (var field in fields)
        {
            switch (field.Value)
            {
                case short s:
                    MemoryOperator.WriteShort(s, data, ref offset);
                    break;
                case int i:
                    MemoryOperator.WriteInt(i, data, ref offset);
                    break;
                case string text:
                    MemoryOperator.WriteString(text, data, ref offset);
                    break;
                case DateTime time:
                    MemoryOperator.WriteDateTime(time, data, ref offset);
                    break;
            }
        }

        Assert.Equal(PythonPack(fields), Convert.ToHexStringLower(data, 0, offset));
    }

    [Fact]
    public void Read_GivesBackWhatPythonStructPacked()
    {
        var fields = RandomFields(new Random(208), count: 400, withBytes: true);
        byte[] data = Convert.FromHexString(PythonPack(fields));
        int offset = 0;
        foreach (var field in fields)
        {
            // The data carries no type marks, so the expected field picks the reader. One read of
            // the wrong width would shift every field after it.
            object value = field.Value switch
            {
                byte => MemoryOperator.ReadByte(data, ref offset),
                short => MemoryOperator.ReadShort(data, ref offset),
                int => MemoryOperator.ReadInt(data, ref offset),
                string => MemoryOperator.ReadString(data, ref offset),
                _ => MemoryOperator.ReadDateTime(data, ref offset),
            };

            // Only in-range tick counts survive a read, and never with their kind.
            object expected = field.Value is DateTime time
                ? time.Ticks is > 0 and < MaxTicks ? new DateTime(time.Ticks, DateTimeKind.Unspecified) : default(DateTime)
                : field.Value;
            Assert.Equal(expected, value);
            // DateTime equality compares ticks and ignores the kind, so the kind needs its own
            // check.
            if (value is DateTime read)
            {
                Assert.Equal(DateTimeKind.Unspecified, read.Kind);
            }
        }

        // Nothing may be left over once the last field is read.
        Assert.Equal(data.Length, offset);
    }

    /// <summary>
    /// The prefix counts UTF-8 bytes, not chars: U+4E2D takes 3 bytes and U+1F600 takes 4, so the
    /// length is 7 and the offset ends at 2 + 7 = 9. The arrays have one byte more than needed, and
    /// it must stay zero.
    /// </summary>
    [Theory]
    [InlineData("abc", "030061626300", 5)]
    [InlineData("", "000000", 2)]
    [InlineData("\u4e2d\U0001f600", "0700e4b8adf09f988000", 9)]
    public void WriteString_PutsTheByteCountBeforeTheUtf8Bytes(string text, string expectedHex, int expectedOffset)
    {
        var data = new byte[expectedHex.Length / 2];
        int offset = 0;
        MemoryOperator.WriteString(text, data, ref offset);
        Assert.Equal(expectedHex, Convert.ToHexStringLower(data));
        Assert.Equal(expectedOffset, offset);
    }

    /// <summary>
    /// A stored count outside 1 to MaxTicks - 1 reads as tick 0 instead of throwing. That includes
    /// MaxTicks itself, although DateTime could hold it. The offset moves 8 bytes either way.
    /// </summary>
    [Theory]
    [InlineData(0L, 0L)]
    [InlineData(1L, 1L)]
    [InlineData(MaxTicks - 1, MaxTicks - 1)]
    [InlineData(MaxTicks, 0L)]
    [InlineData(long.MaxValue, 0L)]
    [InlineData(-1L, 0L)]
    [InlineData(long.MinValue, 0L)]
    public void ReadDateTime_KeepsOnlyTicksAboveZeroAndBelowTheLargestTime(long stored, long expectedTicks)
    {
        byte[] data = BitConverter.GetBytes(stored);
        // GetBytes follows the machine's byte order, but the codec reads the low byte first.
        if (!BitConverter.IsLittleEndian)
        {
            Array.Reverse(data);
        }

        int offset = 0;
        Assert.Equal(new DateTime(expectedTicks), MemoryOperator.ReadDateTime(data, ref offset));
        Assert.Equal(8, offset);
    }

    [Theory]
    [InlineData(DateTimeKind.Utc)]
    [InlineData(DateTimeKind.Local)]
    [InlineData(DateTimeKind.Unspecified)]
    public void WriteDateTime_StoresRawTicksWhateverTheKind(DateTimeKind kind)
    {
        // The extra 1234567 ticks are 0.1234567 seconds, so rounding to milliseconds or
        // microseconds would show. A form like DateTime.ToBinary would fail too, since its kind
        // bits push the Utc and Local values outside the range that ReadDateTime keeps.
        var time = new DateTime(2024, 3, 7, 9, 5, 3, kind).AddTicks(1234567);
        var data = new byte[8];
        int offset = 0;
        MemoryOperator.WriteDateTime(time, data, ref offset);
        offset = 0;
        Assert.Equal(time.Ticks, MemoryOperator.ReadDateTime(data, ref offset).Ticks);
    }

    /// <summary>
    /// Columns are the reader, the array in hex and the start offset. In 03006162 the prefix
    /// promises 3 bytes and 2 follow; ffff and 0080 are the negative lengths -1 and -32768; 05 is
    /// half a prefix. The int.MaxValue start makes a sum such as offset + 4 overflow, which must
    /// not slip past a bounds check.
    /// </summary>
    public static TheoryData<string, string, int> OutOfRangeReads => new()
    {
        { "byte", "", 0 },
        { "byte", "01020304", 4 },
        { "byte", "01020304", -1 },
        { "short", "010203", 2 },
        { "int", "0102030405", 2 },
        { "int", "01020304", int.MaxValue },
        { "time", "00112233445566778899", 3 },
        { "string", "03006162", 0 },
        { "string", "ffff616263", 0 },
        { "string", "0080", 0 },
        { "string", "05", 0 },
        { "string", "0100", 1 },
    };

    [Theory]
    [MemberData(nameof(OutOfRangeReads))]
    public void Read_PastTheArrayFailsOutOfRangeAndKeepsTheOffset(string kind, string hex, int start)
    {
        byte[] data = Convert.FromHexString(hex);
        int offset = start;
        Action read = kind switch
        {
            "byte" => () => MemoryOperator.ReadByte(data, ref offset),
            "short" => () => MemoryOperator.ReadShort(data, ref offset),
            "int" => () => MemoryOperator.ReadInt(data, ref offset),
            "time" => () => MemoryOperator.ReadDateTime(data, ref offset),
            _ => () => MemoryOperator.ReadString(data, ref offset),
        };

        Assert.Throws<IndexOutOfRangeException>(read);
        // For 03006162 the length itself reads well, yet the offset must not stay behind it.
        Assert.Equal(start, offset);
    }

    /// <summary>
    /// Numbers are written low byte first with no room check up front, so the bytes that fit stay
    /// in the array. A short at index 4 of 5 leaves its low byte 11 there and fails on index 5; a
    /// start of -1 fails before anything is written.
    /// </summary>
    [Theory]
    [InlineData("short", 5, 4, "0000000011")]
    [InlineData("int", 6, 4, "000000000102")]
    [InlineData("int", 4, -1, "00000000")]
    [InlineData("time", 7, 0, "01020304050607")]
    public void Write_PastTheArrayFailsAtTheFirstByteOutside(string kind, int length, int start, string expectedHex)
    {
        var data = new byte[length];
        int offset = start;
        Action write = kind switch
        {
            "short" => () => MemoryOperator.WriteShort(0x2211, data, ref offset),
            "int" => () => MemoryOperator.WriteInt(0x04030201, data, ref offset),
            _ => () => MemoryOperator.WriteDateTime(new DateTime(0x0807060504030201), data, ref offset),
        };

        Assert.Throws<IndexOutOfRangeException>(write);
        Assert.Equal(expectedHex, Convert.ToHexStringLower(data));
        Assert.Equal(start, offset);
    }

    /// <summary>
    /// Unlike numbers, a string is checked as a whole before its first byte goes out. The last case
    /// needs 2 + 4 = 6 bytes, though counting chars would give 4 and seem to fit.
    /// </summary>
    [Theory]
    [InlineData(8, 0, "abcdefg")]
    [InlineData(8, 7, "")]
    [InlineData(8, -2, "a")]
    [InlineData(4, 0, "\u00e9\u00e9")]
    public void WriteString_ThatDoesNotFitFailsBeforeWritingItsLength(int length, int start, string text)
    {
        var data = new byte[length];
        // A non-zero fill makes even a written zero length visible.
        Array.Fill(data, (byte)0xAA);
        int offset = start;
        Assert.Throws<IndexOutOfRangeException>(() => MemoryOperator.WriteString(text, data, ref offset));
        Assert.All(data, b => Assert.Equal(0xAA, b));
        Assert.Equal(start, offset);
    }

    /// <summary>
    /// The limit is short.MaxValue, 32767 bytes: 10922 * 3 = 32766 fits, 10923 * 3 = 32769 does
    /// not.
    /// </summary>
    [Theory]
    [InlineData("a", 32767, true)]
    [InlineData("a", 32768, false)]
    [InlineData("\u4e2d", 10922, true)]
    [InlineData("\u4e2d", 10923, false)]
    public void WriteString_RefusesTextsWhoseLengthDoesNotFitTheShort(string unit, int repeat, bool fits)
    {
        string text = string.Concat(Enumerable.Repeat(unit, repeat));
        // Three bytes per char is the most UTF-8 needs, so lack of room can't cause the refusal.
        var data = new byte[2 + (unit.Length * repeat * 3)];
        int offset = 0;
        if (fits)
        {
            MemoryOperator.WriteString(text, data, ref offset);
            int back = 0;
            Assert.Equal(text, MemoryOperator.ReadString(data, ref back));
            Assert.Equal(offset, back);
            return;
        }

        Assert.Throws<ArgumentOutOfRangeException>(() => MemoryOperator.WriteString(text, data, ref offset));
        Assert.Equal(0, offset);
        Assert.All(data, b => Assert.Equal(0, b));
    }

    private static List<Field> RandomFields(Random random, int count, bool withBytes)
    {
        var fields = new List<Field>();
        // Loops on the list's size rather than on draws, because a draw of 0 adds nothing when
        // bytes are off.
        while (fields.Count < count)
        {
            switch (random.Next(5))
            {
                case 0 when withBytes:
                    fields.Add(new Field("B", (byte)random.Next(256)));
                    break;
                case 1:
                    // The upper bound of Next is exclusive, hence the + 1 to reach 32767.
                    fields.Add(new Field("h", (short)random.Next(short.MinValue, short.MaxValue + 1)));
                    break;
                case 2:
                    fields.Add(new Field("i", random.Next(3) == 0 ? (random.Next(2) == 0 ? int.MinValue : int.MaxValue) : random.Next(int.MinValue, int.MaxValue)));
                    break;
                case 3:
                    // One text in twenty is 3000 to 8997 bytes long, so that both bytes of the
                    // length prefix matter.
                    string text = random.Next(20) == 0 ? new string('\u4e2d', random.Next(1000, 3000)) : JsonTrees.NextText(random);
                    fields.Add(new Field("s", text));
                    break;
                case 4:
                    // About three draws in ten hit an edge; of these, 0 and MaxTicks come back as
                    // the default time.
                    long ticks = random.Next(10) switch
                    {
                        0 => 0,
                        1 => MaxTicks,
                        2 => 1,
                        _ => random.NextInt64(0, MaxTicks),
                    };
                    var kind = (DateTimeKind)random.Next(3);
                    fields.Add(new Field("t", new DateTime(ticks, kind)));
                    break;
            }
        }

        return fields;
    }

    private static string PythonPack(List<Field> fields)
    {
        // Python's datetime stops at microseconds, so the tick fraction is split in two: 1234567
        // becomes 123456 microseconds and 7 single ticks, which the script adds back.
        var literal = fields.Select(f => (object?)new List<object?>
        {
            f.Kind,
            f.Value is DateTime t
                ? new List<object?> { t.Year, t.Month, t.Day, t.Hour, t.Minute, t.Second, (int)(t.Ticks % 10_000_000 / 10), (int)(t.Ticks % 10) }
                : f.Value,
        }).ToList();
        return Python.Run(PackFields, Python.Literal(literal)).Trim();
    }
}
