using System.Buffers.Binary;
using System.Text;
using KelpEngine.IFS;
using KelpEngine.Tests.Support;

namespace KelpEngine.Tests.Net;

/// <summary>
/// Damaged archives in bulk: the reader must answer every one with a result, never an exception,
/// and never allocate for sizes the damaged input merely claims.
/// </summary>
public sealed class IFSFileFuzzTests : EngineTest
{
    private const int Cases = 4000;

    // What a read may cost beyond the input: the contents the undamaged archive unpacks to, and for
    // each entry the first output block the decoder starts with before the stream shows its size.
    private const long PerEntryAllowance = 80 * 1024;

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void DamagedArchivesNeverThrowNorOverAllocate(int type)
    {
        var contents = new List<(string Name, byte[] Content)>
        {
            ("a.lua", Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 200).Select(i => "local v" + i + " = " + i + "\n")))),
            ("dir/b.bin", RandomBytes(1500, 11)),
            ("c", [1, 2, 3]),
            ("dir/d.txt", Encoding.UTF8.GetBytes(new string('z', 3000))),
        };
        byte[] original = Peers.WriteArchive(new
        {
            type,
            entries = contents.Select(e => new { name = e.Name, hex = Convert.ToHexString(e.Content) }).ToArray(),
        });
        long unpacked = contents.Sum(c => (long)c.Content.Length);
        int payloadStart = 16 + BinaryPrimitives.ReadInt32LittleEndian(original.AsSpan(12)) + (4 * contents.Count);
        var random = new Random(20240601 + type);
        long worst = 0;
        int accepted = 0;

        for (int i = 0; i < Cases; i++)
        {
            byte[] input = Mutate(original, payloadStart, random);
            long before = GC.GetAllocatedBytesForCurrentThread();

            var file = new IFSFile();
            if (file.InitWithData(input))
            {
                accepted++;
                foreach (IFSEntry entry in file.Entrys)
                {
                    file.GetEntryData(entry.Name!);
                    file.GetEntryData(entry.Name!);
                }
            }

            file.GetEntryData("a.lua");
            file.Close();

            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            long allowed = (4L * input.Length) + (2 * unpacked) + (PerEntryAllowance * Math.Max(file.EntryCount, contents.Count));
            Assert.True(allocated <= allowed, $"case {i}: {allocated} bytes allocated for {input.Length} bytes of input");
            worst = Math.Max(worst, allocated);
        }

        // The mutations must leave a fair share of archives readable, or the entry reads go untested.
        Assert.InRange(accepted, Cases / 4, Cases);
        Assert.True(worst > 0);
    }

    private static byte[] Mutate(byte[] original, int payloadStart, Random random)
    {
        byte[] input = (byte[])original.Clone();
        switch (random.Next(7))
        {
            case 0:
                return input[..random.Next(input.Length)];
            case 1:
                for (int flips = random.Next(1, 5); flips > 0; flips--)
                {
                    input[random.Next(input.Length)] ^= (byte)(1 << random.Next(8));
                }

                return input;
            case 2:
                // A header field: compression type, entry count or name-table length.
                BinaryPrimitives.WriteInt32LittleEndian(input.AsSpan(4 * random.Next(1, 4)), Extreme(random));
                return input;
            case 3:
                // A position slot.
                BinaryPrimitives.WriteInt32LittleEndian(input.AsSpan(payloadStart - (4 * random.Next(1, 5))), Extreme(random));
                return input;
            case 4:
                // Any four bytes inside the records, which hits sizes, LZMA headers and streams.
                BinaryPrimitives.WriteInt32LittleEndian(input.AsSpan(random.Next(payloadStart, input.Length - 4)), Extreme(random));
                return input;
            case 5:
                // The 64-bit unpacked size or the dictionary size of the first record's LZMA header.
                int record = BinaryPrimitives.ReadInt32LittleEndian(input.AsSpan(payloadStart - 16));
                if (random.Next(2) == 0)
                {
                    BinaryPrimitives.WriteInt64LittleEndian(input.AsSpan(record + 4 + 5), random.Next(3) switch { 0 => long.MaxValue, 1 => int.MaxValue, _ => random.NextInt64() });
                }
                else
                {
                    BinaryPrimitives.WriteInt32LittleEndian(input.AsSpan(record + 4 + 1), Extreme(random));
                }

                return input;
            default:
                // A name's length.
                BinaryPrimitives.WriteUInt16LittleEndian(input.AsSpan(16), (ushort)random.Next(ushort.MaxValue + 1));
                return input;
        }
    }

    private static int Extreme(Random random) => random.Next(6) switch
    {
        0 => int.MaxValue,
        1 => int.MinValue,
        2 => -1,
        3 => 0,
        4 => random.Next(1 << 16),
        _ => random.Next(int.MinValue, int.MaxValue),
    };

    private static byte[] RandomBytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }
}
