/*
 * Feeds the JSON reader and the MemoryOperator readers with thousands of random and damaged inputs
 * and checks that they answer only in the allowed ways. JSON text must give null or a tree of the
 * reader's own kinds, without an exception. A binary read must either advance the offset within
 * the buffer or throw IndexOutOfRangeException and leave the offset alone. Both tests alternate
 * between pure noise and valid data that was then mutated, and their fixed seeds make a reported
 * case number repeatable.
 */
using System.Text;
using KelpEngine.Base;

namespace KelpEngine.Tests.Core.Codec;

/// <summary>Random and mutated inputs: the codecs answer only with their documented results.</summary>
public class CodecFuzzTests
{
    /// <summary>
    /// Punctuation, escapes, digits and the letters of true, false and null make it likely that
    /// random text gets some way into the parser. The last characters add a no-break space, a
    /// non-ASCII letter and a lone high surrogate.
    /// </summary>
    private const string JsonAlphabet = "{}[],:\"\\/ \t\n-+.0123456789eEtrufalsn\u00a0\u00e9\ud83d";

    [Fact]
    public void JsonDeserialize_OfRandomAndMutatedTextGivesNullOrAReaderTree()
    {
        var random = new Random(4108);
        for (int i = 0; i < 4000; i++)
        {
            string text = i % 2 == 0 ? RandomText(random) : Mutate(random, Json.Serialize(JsonTrees.Next(random, depth: 5)));
            object? value;
            try
            {
                value = Json.Deserialize(text);
            }
            catch (Exception e)
            {
                // Serialize writes the input as an escaped string, so control characters and lone
                // surrogates stay readable in the message.
                Assert.Fail("case " + i + " threw " + e.GetType().Name + " on " + Json.Serialize(text));
                // Needed by the compiler: value is unassigned on this path, and definite
                // assignment does not count Fail as leaving the method.
                return;
            }

            Assert.True(JsonTrees.IsReaderTree(value), "case " + i + " gave a foreign value on " + Json.Serialize(text));

            // Whatever was read can be written again.
            Json.Serialize(value);
        }
    }

    [Fact]
    public void MemoryOperatorReads_OfRandomAndMutatedBytesAdvanceOrFailOutOfRange()
    {
        var random = new Random(5108);
        for (int i = 0; i < 3000; i++)
        {
            byte[] data = i % 2 == 0 ? RandomBytes(random) : MutatedFields(random);
            // About one run in eight may start outside the buffer, from -3 up to Length + 2; the
            // others start at 0.
            int offset = random.Next(8) == 0 ? random.Next(-3, data.Length + 3) : 0;
            for (int step = 0; step < 24; step++)
            {
                int before = offset;
                int kind = random.Next(5);
                try
                {
                    // Gives the number of bytes the read should have consumed. A string takes a
                    // two-byte length and then its UTF-8 bytes, so even an empty one moves the
                    // offset by 2.
                    int size = kind switch
                    {
                        0 => Size(MemoryOperator.ReadByte(data, ref offset), 1),
                        1 => Size(MemoryOperator.ReadShort(data, ref offset), 2),
                        2 => Size(MemoryOperator.ReadInt(data, ref offset), 4),
                        3 => ReadTime(data, ref offset),
                        _ => 2 + Encoding.UTF8.GetByteCount(MemoryOperator.ReadString(data, ref offset)),
                    };

                    // Invalid UTF-8 decodes to replacement characters, so a string's size is not checked exactly.
                    if (kind != 4)
                    {
                        Assert.Equal(before + size, offset);
                    }

                    Assert.True(offset > before && offset <= data.Length, "case " + i + " step " + step);
                }
                catch (IndexOutOfRangeException)
                {
                    // A failed read must not move the offset. The next step then goes on from a
                    // random place, where Length itself means nothing is left to read.
                    Assert.Equal(before, offset);
                    offset = random.Next(0, data.Length + 1);
                }
                catch (Exception e)
                {
                    Assert.Fail("case " + i + " kind " + kind + " at " + before + " of " + Convert.ToHexString(data) + " threw " + e);
                }
            }
        }
    }

    /// <summary>
    /// The read runs while the argument is evaluated and moves the offset; this only turns its
    /// result into the expected size, so reads of different types fit one switch.
    /// </summary>
    private static int Size<T>(T value, int size)
    {
        _ = value;
        return size;
    }

    private static int ReadTime(byte[] data, ref int offset)
    {
        var time = MemoryOperator.ReadDateTime(data, ref offset);
        // Whatever the eight bytes hold, the decoded time has to stay below the maximum.
        Assert.True(time.Ticks < DateTime.MaxValue.Ticks);
        return 8;
    }

    private static string RandomText(Random random)
    {
        var text = new StringBuilder();
        int length = random.Next(40);
        for (int i = 0; i < length; i++)
        {
            // One character in ten is any UTF-16 unit, surrogates included, since the upper bound
            // 0x10000 is exclusive.
            text.Append(random.Next(10) == 0 ? (char)random.Next(0x10000) : JsonAlphabet[random.Next(JsonAlphabet.Length)]);
        }

        return text.ToString();
    }

    private static string Mutate(Random random, string json)
    {
        var text = new StringBuilder(json);
        int edits = random.Next(1, 5);
        for (int e = 0; e < edits; e++)
        {
            // The position may equal the length, which suits inserting and cutting. Deleting and
            // replacing need an existing character, so their guards send that case on to the
            // default branch.
            int at = random.Next(text.Length + 1);
            switch (random.Next(5))
            {
                case 0 when at < text.Length:
                    text.Remove(at, 1);
                    break;
                case 1:
                    text.Insert(at, JsonAlphabet[random.Next(JsonAlphabet.Length)]);
                    break;
                case 2 when at < text.Length:
                    text[at] = JsonAlphabet[random.Next(JsonAlphabet.Length)];
                    break;
                case 3:
                    text.Length = at;
                    break;
                default:
                    int from = random.Next(text.Length + 1);
                    // Copies a random slice, possibly empty, to the position. The + 1 keeps the
                    // bound above zero even for empty text.
                    text.Insert(at, text.ToString(from, random.Next(text.Length - from + 1)));
                    break;
            }
        }

        return text.ToString();
    }

    private static byte[] RandomBytes(Random random)
    {
        var data = new byte[random.Next(40)];
        random.NextBytes(data);
        return data;
    }

    // A valid run of fields with a few bytes flipped and the end possibly cut off.
    private static byte[] MutatedFields(Random random)
    {
        // Large enough for six fields: the longest text is five pieces of 6 UTF-8 bytes plus the
        // two-byte length, 32 bytes, and 6 * 32 = 192.
        var data = new byte[256];
        int offset = 0;
        for (int i = 0; i < 6; i++)
        {
            switch (random.Next(4))
            {
                case 0:
                    MemoryOperator.WriteShort((short)random.Next(), data, ref offset);
                    break;
                case 1:
                    MemoryOperator.WriteInt(random.Next(), data, ref offset);
                    break;
                case 2:
                    MemoryOperator.WriteString(JsonTrees.NextText(random), data, ref offset);
                    break;
                default:
                    // The bound is exclusive, so the ticks stay below the maximum, as ReadTime
                    // demands.
                    MemoryOperator.WriteDateTime(new DateTime(random.NextInt64(DateTime.MaxValue.Ticks)), data, ref offset);
                    break;
            }
        }

        int flips = random.Next(4);
        for (int f = 0; f < flips && offset > 0; f++)
        {
            // Flips a single bit within the bytes written, which may hit a length as well as
            // content.
            data[random.Next(offset)] ^= (byte)(1 << random.Next(8));
        }

        // The cut falls anywhere from 0 to offset, so the data may be empty, end inside a field or
        // stay whole.
        return data[..random.Next(offset + 1)];
    }
}
