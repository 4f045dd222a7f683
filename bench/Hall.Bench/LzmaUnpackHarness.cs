/*
 * Times the archive reader against the xz command on identical LZMA payloads. Run generates the
 * entries, packs them into one archive in memory and also writes each payload to its own temporary
 * file. After one checking pass over the archive, the two sides are timed in turn and the best
 * time of each is kept. The reader works from memory inside this process, while xz is a child
 * process reading files, so its time includes starting up. The temporary folder is deleted however
 * the run ends.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Text;
using KelpEngine.IFS;

namespace Hall.Bench;

/// <summary>
/// Unpacks every LZMA entry of an update archive (64 MB by default) through the archive reader,
/// and the same payloads with `xz -dc --format=lzma` in one process, and prints the ratio of the
/// two throughputs. Usage: harness lzma-unpack [archive size in MB]
/// </summary>
public sealed class LzmaUnpackHarness : IHarness
{
    /// <summary>
    /// Unpacked size of each entry: 4 &lt;&lt; 20 is 4,194,304 bytes, or 4 MB.
    /// </summary>
    private const int EntrySize = 4 << 20;
    private const int Rounds = 3;

    public string Name => "lzma-unpack";

    public string Compares => "unpacking an update archive's LZMA entries through the archive reader against xz -dc --format=lzma over the same payloads (throughput ratio)";

    public int Run(string[] args)
    {
        // Megabytes to bytes: 64 << 20 is 67,108,864. The target counts packed payload bytes, so
        // the unpacked total printed later is a different figure.
        long target = (args.Length > 0 ? long.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 64) << 20;
        string folder = Directory.CreateTempSubdirectory("kelp-bench-lzma-").FullName;
        try
        {
            Console.WriteLine("building the archive ...");
            List<(string Name, byte[] Payload, int Size)> entries = BuildPayloads(target);
            byte[] archive = WriteArchive(entries);
            // Widened to long before summing, because Sum over int throws once the total passes 2
            // GB.
            long unpacked = entries.Sum(e => (long)e.Size);
            var files = new List<string>();
            for (int i = 0; i < entries.Count; i++)
            {
                string path = Path.Combine(folder, i.ToString("D4", System.Globalization.CultureInfo.InvariantCulture) + ".lzma");
                File.WriteAllBytes(path, entries[i].Payload);
                files.Add(path);
            }

            // Runs before any timing, so a reader that fails gives exit code 1 and no figures; the
            // pass also warms up the reader's code.
            if (!Verify(archive, entries))
            {
                Console.WriteLine("lzma-unpack: the reader failed an entry");
                return 1;
            }

            double host = double.MaxValue;
            double xz = double.MaxValue;
            for (int round = 0; round < Rounds; round++)
            {
                // The minimum drops rounds slowed by other work on the machine.
                host = Math.Min(host, TimeReader(archive, entries));
                xz = Math.Min(xz, TimeXz(files));
            }

            double mb = unpacked / (1024.0 * 1024.0);
            // Both sides unpack the same bytes, so the throughput ratio is the inverse ratio of
            // the times: xz at 1.0 s and the reader at 1.25 s give 0.80, below the goal. Missing
            // the goal changes only the printed text, not the exit code.
            double ratio = xz / host;
            Console.WriteLine(string.Create(
                System.Globalization.CultureInfo.InvariantCulture,
                $"lzma-unpack: archive {archive.Length / (1024.0 * 1024.0):F1} MB, {entries.Count} entries, {mb:F1} MB unpacked"));
            Console.WriteLine(string.Create(
                System.Globalization.CultureInfo.InvariantCulture,
                $"  reader {mb / host:F1} MB/s ({host:F3} s), xz -dc {mb / xz:F1} MB/s ({xz:F3} s)"));
            Console.WriteLine(string.Create(
                System.Globalization.CultureInfo.InvariantCulture,
                $"  throughput ratio reader/xz = {ratio:F3} (goal >= 0.90){(ratio >= 0.9 ? string.Empty : "  BELOW GOAL")}"));
            return 0;
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    private static double TimeReader(byte[] archive, List<(string Name, byte[] Payload, int Size)> entries)
    {
        // Collects garbage left by earlier work first, so that less of it is charged to the timed
        // section.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var file = new IFSFile();
        var watch = Stopwatch.StartNew();
        // Opening the archive counts towards the reader's time; closing it does not.
        file.InitWithData(archive);
        foreach (var entry in entries)
        {
            file.GetEntryData(entry.Name);
        }

        watch.Stop();
        file.Close();
        return watch.Elapsed.TotalSeconds;
    }

    private static double TimeXz(List<string> files)
    {
        var start = new ProcessStartInfo("sh") { UseShellExecute = false };
        // The "sh" after the script becomes $0 and the files become "$@", so paths need no
        // quoting. With exec, xz takes the shell's place, and the exit code checked below is its
        // own.
        foreach (string argument in (string[])["-c", "exec xz -dc --format=lzma \"$@\" > /dev/null", "sh", .. files])
        {
            start.ArgumentList.Add(argument);
        }

        var watch = Stopwatch.StartNew();
        using Process process = Process.Start(start)!;
        process.WaitForExit();
        watch.Stop();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException("xz failed with " + process.ExitCode);
        }

        return watch.Elapsed.TotalSeconds;
    }

    private static bool Verify(byte[] archive, List<(string Name, byte[] Payload, int Size)> entries)
    {
        var file = new IFSFile();
        // A failed open skips the entries, and an entry that comes back null fails the comparison.
        // Only lengths are compared, not contents.
        bool ok = file.InitWithData(archive) && entries.All(e => file.GetEntryData(e.Name)?.Length == e.Size);
        file.Close();
        return ok;
    }

    /// <summary>
    /// Entries of mixed content (text-like runs and some incompressible blocks), built in parallel
    /// batches until the payloads reach the target. A fast preset keeps the build short; decoding
    /// speed hardly depends on it.
    /// </summary>
    private static List<(string Name, byte[] Payload, int Size)> BuildPayloads(long target)
    {
        var entries = new List<(string Name, byte[] Payload, int Size)>();
        long total = 0;
        int batch = Environment.ProcessorCount;
        while (total < target)
        {
            var made = new (string Name, byte[] Payload, int Size)[batch];
            int first = entries.Count;
            // Each task writes its own slot of the array, so no lock is needed. Names and seeds
            // follow from the entry's index, which makes entry n the same whatever the batch size
            // or thread order.
            Parallel.For(0, batch, i =>
            {
                byte[] content = MakeContent(first + i);
                made[i] = ("res/pack" + (first + i) + ".ab", LzmaAlone.Encode(content, 2), content.Length);
            });
            foreach (var entry in made)
            {
                // Tested before adding, so the entry that crosses the target is kept and the rest
                // of the batch is dropped.
                if (total >= target)
                {
                    break;
                }

                entries.Add(entry);
                total += entry.Payload.Length;
            }
        }

        return entries;
    }

    /// <summary>
    /// Fills one entry from a seeded generator, so the same seed gives the same bytes on each run
    /// with the same runtime.
    /// </summary>
    private static byte[] MakeContent(int seed)
    {
        byte[][] words = [.. new[] { "local ", "function ", "return ", "end\n", "if ", "then ", "else ", "self.", "UIForm ", "AssetService:", "position = ", "rotation = ", "Lobby/", "bundle ", "texture ", "大厅 ", "金币 ", "nil, ", "true, ", "false\n" }.Select(Encoding.UTF8.GetBytes)];
        var random = new Random(seed);
        var content = new byte[EntrySize];
        int at = 0;
        while (at < content.Length)
        {
            // Content comes in runs of 4,096 to 65,535 bytes, the last one cut at the end of the
            // array. About one run in eight is random bytes, which hardly compress.
            int end = Math.Min(content.Length, at + random.Next(4096, 65536));
            if (random.Next(8) == 0)
            {
                random.NextBytes(content.AsSpan(at, end - at));
                at = end;
                continue;
            }

            while (at < end)
            {
                ReadOnlySpan<byte> piece = random.Next(3) == 0
                    ? Encoding.ASCII.GetBytes(random.Next(100000).ToString(System.Globalization.CultureInfo.InvariantCulture) + " ")
                    : words[random.Next(words.Length)];
                // The last piece of a run is cut to fit, which may split a multi-byte character;
                // the content is only ever treated as bytes.
                int length = Math.Min(piece.Length, end - at);
                piece[..length].CopyTo(content.AsSpan(at));
                at += length;
            }
        }

        return content;
    }

    /// <summary>The archive layout: header, names, positions, then size-prefixed payloads.</summary>
    private static byte[] WriteArchive(List<(string Name, byte[] Payload, int Size)> entries)
    {
        byte[][] names = [.. entries.Select(e => Encoding.UTF8.GetBytes(e.Name))];
        int nameTable = names.Sum(n => 2 + n.Length);
        // Offset of the first record, after the 16-byte header, the names and one 4-byte position
        // per entry. A single entry "res/pack0.ab" (12 bytes) has a 14-byte name table, so its
        // record starts at 16 + 14 + 4 = 34.
        int position = 16 + nameTable + (4 * entries.Count);
        var archive = new byte[position + entries.Sum(e => 4 + e.Payload.Length)];
        Span<byte> span = archive;
        BinaryPrimitives.WriteUInt32LittleEndian(span, IFSFile.IFSSignature);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], (int)IFSCompressType.LZMA);
        BinaryPrimitives.WriteInt32LittleEndian(span[8..], entries.Count);
        BinaryPrimitives.WriteInt32LittleEndian(span[12..], nameTable);
        int at = 16;
        foreach (byte[] name in names)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(span[at..], (ushort)name.Length);
            name.CopyTo(span[(at + 2)..]);
            at += 2 + name.Length;
        }

        // The name loop has left "at" at the start of the position table. From here two cursors
        // move together: "at" by 4 per table slot, "position" by each record's length prefix and
        // payload.
        foreach (var entry in entries)
        {
            BinaryPrimitives.WriteInt32LittleEndian(span[at..], position);
            at += 4;
            BinaryPrimitives.WriteInt32LittleEndian(span[position..], entry.Payload.Length);
            entry.Payload.CopyTo(span[(position + 4)..]);
            position += 4 + entry.Payload.Length;
        }

        return archive;
    }
}
