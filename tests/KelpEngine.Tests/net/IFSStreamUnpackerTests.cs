/*
 * Drives the two stream unpackers, IFSProxy ("proxy") and IFSFileDownloader ("downloader"),
 * through the calls a download would make. Make creates one for a target folder, Feed announces
 * the length with ReceiveContentLength and hands over the bytes with ReceiveData, and
 * CompleteContent ends the transfer where a test needs that. The tests then compare the files in
 * the folder, the error flag and the log. Many cases run for both kinds, because the two differ in
 * places: after a broken LZMA entry or a second announced length they behave differently.
 */
using System.Buffers.Binary;
using System.Text;
using KelpEngine.Base;
using KelpEngine.IFS;
using KelpEngine.Tests.Support;

using Vireo.Core;
using Vireo.Templates;

namespace KelpEngine.Tests.Net;

/// <summary>
/// The unpackers' parse and write, driven through the receiver's callbacks directly: the archive
/// arrives in pieces of chosen sizes, in a reused buffer whose bytes are scrambled after each call.
/// </summary>
public sealed class IFSStreamUnpackerTests : EngineTest
{
    /// <summary>
    /// Shared by many tests as plain arrays, so a test that damages an archive must clone it first.
    /// Feed copies each piece into its own buffer before scrambling it, which keeps these intact.
    /// </summary>
    private static readonly byte[] SampleNone = Archives.Write(0, Archives.Sample());
    private static readonly byte[] SampleLzma = Archives.Write(1, Archives.Sample());

    private readonly TempFolder _temp = new();

    /// <summary>
    /// The target is a subfolder, so a test can look at the temporary folder around it for files
    /// written outside.
    /// </summary>
    public IFSStreamUnpackerTests()
    {
        KelpLog.LogLevel = KelpLog.Type.Debug;
        Target = Path.Combine(_temp.Path, "target");
        Directory.CreateDirectory(Target);
    }

    private string Target { get; }

    /// <summary>
    /// Messages of any level, in contrast to Errors, for the tests that look at ordinary log lines.
    /// </summary>
    private List<string> Lines => Console.Select(c => c.Message).ToList();

    /// <summary>
    /// Combines 2 kinds, 2 archive types and 5 ways of cutting the data into 20 cases. The delivery
    /// text is interpreted by Pieces.
    /// </summary>
    public static TheoryData<string, int, string> Deliveries()
    {
        var data = new TheoryData<string, int, string>();
        foreach (string kind in new[] { "proxy", "downloader" })
        {
            foreach (int type in new[] { 0, 1 })
            {
                foreach (string delivery in new[] { "whole", "bytes", "random 1-3", "random 1-40", "random 1-100000" })
                {
                    data.Add(kind, type, delivery);
                }
            }
        }

        return data;
    }

    /// <summary>
    /// The way the data is cut must not affect the result. From single bytes to one whole piece,
    /// the files must match, the error flag must stay off, and after CompleteContent the unpacker
    /// is done with progress 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(Deliveries))]
    public void EveryDeliveryGivesByteIdenticalFiles(string kind, int type, string delivery)
    {
        byte[] archive = type == 0 ? SampleNone : SampleLzma;
        var unpacker = Make(kind);

        Feed(unpacker, archive, Pieces(archive.Length, delivery));
        unpacker.CompleteContent();

        Assert.False(unpacker.GetIsError());
        Assert.True(unpacker.GetIsDone());
        Assert.Equal(1f, unpacker.GetProgress());
        Archives.AssertSame(Archives.Expected(Archives.Sample()), Archives.Read(Target));
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData("proxy", 0)]
    [InlineData("proxy", 1)]
    [InlineData("downloader", 0)]
    [InlineData("downloader", 1)]
    public void EverySplitOfAnArchiveGivesTheSameFiles(string kind, int type)
    {
        // Two pieces, split at every offset: inside each header field, each name, each size and payload.
        byte[] archive = Archives.Write(type, Archives.Small());
        var expected = Archives.Expected(Archives.Small());
        // Starts at 1 and stops before the full length, so neither piece is empty. Each split gets
        // a fresh folder and unpacker, or files left by an earlier split could hide one that this
        // split failed to write.
        for (int split = 1; split < archive.Length; split++)
        {
            string folder = Path.Combine(_temp.Path, "split" + split);
            Directory.CreateDirectory(folder);
            var unpacker = Make(kind, folder);

            Feed(unpacker, archive, [split, archive.Length - split]);

            Assert.False(unpacker.GetIsError(), "split at " + split);
            Archives.AssertSame(expected, Archives.Read(folder));
        }
    }

    /// <summary>
    /// An empty entry has no content bytes whose arrival could trigger the write, so the unpacker
    /// must act on the record itself. IsDone stays false here because nothing has called
    /// CompleteContent.
    /// </summary>
    [Theory]
    [InlineData("proxy", 0)]
    [InlineData("proxy", 1)]
    [InlineData("downloader", 0)]
    [InlineData("downloader", 1)]
    public void AnEmptyLastEntryIsWrittenWhenItsRecordEndsTheData(string kind, int type)
    {
        (string, byte[])[] entries = [("a.txt", Encoding.UTF8.GetBytes("first")), ("dir/empty", [])];
        byte[] archive = Archives.Write(type, entries);
        var unpacker = Make(kind);

        // No completion: the record alone, ending exactly at the end of the data, is enough.
        Feed(unpacker, archive, [archive.Length]);

        Assert.False(unpacker.GetIsDone());
        Assert.False(unpacker.GetIsError());
        Archives.AssertSame(Archives.Expected(entries), Archives.Read(Target));
    }

    /// <summary>
    /// 20 is the smallest length accepted. 3,000,000,000 is above int.MaxValue and would turn into
    /// -1,294,967,296 as an int, so the length must be judged before it is narrowed. A refused
    /// length leaves ArchiveHeader null.
    /// </summary>
    [Theory]
    [InlineData("proxy", 19, "IFSProxy Error ContentLength")]
    [InlineData("proxy", -1, "IFSProxy Error ContentLength")]
    [InlineData("proxy", 3_000_000_000, "IFSProxy Error ContentLength")]
    [InlineData("proxy", 20, null)]
    [InlineData("downloader", 19, "IFSDownloader Error ContentLength")]
    [InlineData("downloader", 20, null)]
    public void AnAnnouncedLengthBelowTwentyFailsAtOnce(string kind, long length, string? error)
    {
        var unpacker = Make(kind);
        unpacker.ReceiveContentLength(length);

        string prefix = kind == "proxy" ? "IFSProxy" : "IFSDownloader";
        Assert.Contains(prefix + " ReceiveContentLength:" + length + " ", Lines);
        if (error != null)
        {
            Assert.Equal([error], Errors);
            Assert.True(unpacker.GetIsError());
            Assert.Null(unpacker.ArchiveHeader);
        }
        else
        {
            Assert.Empty(Errors);
            Assert.False(unpacker.GetIsError());
            // Passes a longer array with a count of 20: the count and not the array's length says
            // how much has arrived, and progress reaches 1 with it.
            Assert.True(unpacker.ReceiveData(SampleNone, 20));
            Assert.Equal(1f, unpacker.GetProgress());
        }
    }

    /// <summary>
    /// Without an announced length the first data is refused, the unpacker is in error and nothing
    /// reaches the folder.
    /// </summary>
    [Theory]
    [InlineData("proxy", "IFSProxy Error Data Before ContentLength")]
    [InlineData("downloader", "IFSDownloader Error Data Before ContentLength")]
    public void DataBeforeALengthIsRefused(string kind, string error)
    {
        var unpacker = Make(kind);

        Assert.False(unpacker.ReceiveData(SampleNone, 100));

        Assert.True(unpacker.GetIsError());
        Assert.Equal([error], Errors);
        Assert.Empty(Archives.Read(Target));
    }

    /// <summary>
    /// The third column holds extra properties for the writer's entry, and the last a part of the
    /// reason to find in the log. Content is 80,000 bytes, so the two wrong sizes lie on either
    /// side of it.
    /// </summary>
    public static TheoryData<string, string, object, string> BrokenLzma => new()
    {
        { "proxy", "cut stream", new { cut = 300 }, "of 80000 bytes" },
        { "downloader", "cut stream", new { cut = 300 }, "of 80000 bytes" },
        { "proxy", "size unknown", new { unpacked_size = -1 }, "not a known size" },
        { "proxy", "size too large", new { unpacked_size = 90_000 }, "LZMA_DATA_ERROR" },
        { "proxy", "size too small", new { unpacked_size = 50_000 }, "LZMA_DATA_ERROR" },
        { "downloader", "size too small", new { unpacked_size = 50_000 }, "LZMA_DATA_ERROR" },
    };

    [Theory]
    [MemberData(nameof(BrokenLzma))]
    public void ABrokenLzmaEntryFailsAndLeavesItsPartialFile(string kind, string breakage, object fault, string reason)
    {
        byte[] content = Archives.RandomBytes(80_000, 7);
        var broken = new Dictionary<string, object> { ["name"] = "dir/broken.bin", ["hex"] = Convert.ToHexString(content) };
        // Copies the properties of the anonymous fault object into the entry by name, so { cut =
        // 300 } becomes the entry's "cut" value and a new kind of fault needs no code here.
        foreach (var property in fault.GetType().GetProperties())
        {
            broken[property.Name] = property.GetValue(fault)!;
        }

        byte[] archive = Peers.WriteArchive(new
        {
            type = 1,
            entries = new object[] { new { name = "first.txt", text = "first" }, broken, new { name = "after.txt", text = "after" } },
        });
        var unpacker = Make(kind);
        // The length of the whole last record: its 4-byte size plus its packed payload.
        // LzmaOverhead gives that total less the raw text length, which is added back here.
        int afterRecord = Encoding.UTF8.GetByteCount("after") + LzmaOverhead("after");

        // Everything up to the last record first, then the last record.
        Feed(unpacker, archive, [archive.Length - afterRecord, afterRecord], expectAccepted: null);

        string path = Path.Combine(Target, "dir/broken.bin");
        // Exactly one error, although another piece follows the failure.
        string line = Assert.Single(Errors);
        // The log line gives the path with forward slashes, so the expected path is converted for
        // systems that use backslashes.
        Assert.StartsWith("Un LZMA Data Failed:" + path.Replace('\\', '/') + "---", line);
        Assert.Contains(reason, line, StringComparison.Ordinal);
        Assert.True(unpacker.GetIsError());
        Assert.Equal("first", File.ReadAllText(Path.Combine(Target, "first.txt")));

        // What was decoded stays, and it is the true beginning of the content.
        byte[] partial = File.ReadAllBytes(path);
        // Compares the common length, as the partial file may be shorter than the content. What
        // matters is that no wrong bytes were written within it.
        Assert.True(content.AsSpan(0, Math.Min(partial.Length, content.Length)).SequenceEqual(partial.AsSpan(0, Math.Min(partial.Length, content.Length))), breakage);

        // The proxy stops receiving; its twin goes on with the next entries.
        Assert.Equal(kind == "downloader", File.Exists(Path.Combine(Target, "after.txt")));
        Assert.Empty(Directory.GetFiles(Target, "*.part", SearchOption.AllDirectories));
    }

    /// <summary>
    /// The absolute name is a marker replaced in the test, since the temporary path does not exist
    /// when this data is built. The backslash form must be refused on systems where a backslash is
    /// an ordinary character too.
    /// </summary>
    public static TheoryData<string, string> UnsafeNames => new()
    {
        { "proxy", "../evil.txt" },
        { "proxy", "a/../../evil.txt" },
        { "proxy", "ABSOLUTE" },
        { "proxy", "..\\evil.txt" },
        { "downloader", "../evil.txt" },
        { "downloader", "ABSOLUTE" },
    };

    /// <summary>
    /// The entry before the unsafe one is written and the one after it is not, for both kinds. This
    /// differs from a broken LZMA entry, after which the downloader goes on.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnsafeNames))]
    public void AnUnsafeEntryNameFailsTheUnpackAndNothingIsWrittenOutside(string kind, string name)
    {
        if (name == "ABSOLUTE")
        {
            name = Path.Combine(_temp.Path, "evil.txt");
        }

        foreach (int type in new[] { 0, 1 })
        {
            (string, byte[])[] entries = [("good.txt", [1, 2, 3]), (name, Encoding.UTF8.GetBytes("evil")), ("later.txt", [4])];
            byte[] archive = Archives.Write(type, entries);
            var unpacker = Make(kind);

            Feed(unpacker, archive, Pieces(archive.Length, "random 1-40"), expectAccepted: null);

            Assert.True(unpacker.GetIsError());
            Assert.Contains("Refuse Entry Name:" + name + " (absolute or with a .. part), nothing written", Errors);
            Assert.Equal([1, 2, 3], File.ReadAllBytes(Path.Combine(Target, "good.txt")));
            Assert.False(File.Exists(Path.Combine(Target, "later.txt")));
            // The target must be the single item in the temporary folder. A climbing or absolute
            // name that got through would leave "evil.txt" beside it.
            Assert.Equal([Target], Directory.GetFileSystemEntries(_temp.Path));
            // Both archive types run in one test, so the folder and the log are emptied before the
            // next round. Otherwise files and messages of the first round could satisfy the
            // second.
            Directory.Delete(Target, true);
            Directory.CreateDirectory(Target);
            Console.Clear();
        }
    }

    [Fact]
    public void WithoutATargetFolderNothingIsWritten()
    {
        string cwd = Environment.CurrentDirectory;
        // With no target folder an entry name would resolve against the current directory. Making
        // that the empty target means a stray write lands where the test can see it. The setting
        // belongs to the whole process, so the finally block must restore it.
        Environment.CurrentDirectory = Target;
        try
        {
            var unpacker = Make("proxy");
            // Initialises the unpacker a second time, which replaces the folder given by Make with
            // an empty one.
            unpacker.DoInit("https://127.0.0.1/unused", string.Empty);

            Feed(unpacker, SampleNone, [SampleNone.Length], expectAccepted: null);

            Assert.True(unpacker.GetIsError());
            Assert.Equal(["Refuse Entry Name:LobbyFileList.json (no target folder), nothing written"], Errors);
            Assert.Empty(Directory.GetFileSystemEntries(Target));
        }
        finally
        {
            Environment.CurrentDirectory = cwd;
        }
    }

    /// <summary>
    /// The old text must be gone and the rest of the folder must match, so the write has to replace
    /// the file and not fail because it exists or append to it.
    /// </summary>
    [Fact]
    public void APlainEntryReplacesAnExistingFileThroughATemporaryOne()
    {
        File.WriteAllText(Path.Combine(Target, "zeros.bin"), "an older and different file");
        var unpacker = Make("proxy");

        Feed(unpacker, SampleNone, Pieces(SampleNone.Length, "random 1-100000"));

        Archives.AssertSame(Archives.Expected(Archives.Sample()), Archives.Read(Target));
    }

    /// <summary>
    /// The exception reaches the caller of ReceiveData, no ".part" file remains, and the bytes
    /// received so far are kept. The next call can therefore retry the record that failed without
    /// the data being sent again.
    /// </summary>
    [Fact]
    public void AFailedPlainWritePassesOutOfTheDataCallbackAndTheRecordStaysPending()
    {
        // A folder where the file "one" must go: the write cannot put the file in place.
        Directory.CreateDirectory(Path.Combine(Target, "one", "in the way"));
        var unpacker = Make("proxy");
        var buffer = new byte[SampleNone.Length];
        SampleNone.CopyTo(buffer, 0);
        unpacker.ReceiveContentLength(SampleNone.Length);
        // Holds back four bytes, so that a further ReceiveData call is left to trigger the retry.
        int firstPart = SampleNone.Length - 4;

        Assert.ThrowsAny<IOException>(() => unpacker.ReceiveData(buffer, firstPart));

        Assert.False(File.Exists(Path.Combine(Target, "last.empty")));
        Assert.Empty(Directory.GetFiles(Target, "*.part", SearchOption.AllDirectories));

        // Once the way is clear, the next data writes the pending record and goes on from there.
        Directory.Delete(Path.Combine(Target, "one"), true);
        // Overwrites the start of the same buffer, so the pending record can come from nowhere but
        // the unpacker's own copy.
        Array.Copy(SampleNone, firstPart, buffer, 0, 4);
        Assert.True(unpacker.ReceiveData(buffer, 4));
        Archives.AssertSame(Archives.Expected(Archives.Sample()), Archives.Read(Target));
    }

    /// <summary>
    /// After half an archive both kinds get a second length. The proxy ignores it and completes the
    /// first archive from the remaining half, while the downloader drops its state and takes the
    /// next bytes as the start of a new archive.
    /// </summary>
    [Fact]
    public void TheProxyHonoursALengthOnceAndItsTwinStartsOverOnASecondOne()
    {
        (string, byte[])[] other = [("other/x.bin", Archives.RandomBytes(3000, 5)), ("y", [9])];
        byte[] second = Archives.Write(0, other);
        int half = SampleNone.Length / 2;

        var proxy = Make("proxy");
        Feed(proxy, SampleNone, [half]);
        proxy.ReceiveContentLength(second.Length);
        FeedMore(proxy, SampleNone, half, SampleNone.Length - half);
        Assert.False(proxy.GetIsError());
        Archives.AssertSame(Archives.Expected(Archives.Sample()), Archives.Read(Target));

        string twinFolder = Path.Combine(_temp.Path, "twin");
        Directory.CreateDirectory(twinFolder);
        var twin = Make("downloader", twinFolder);
        Feed(twin, SampleNone, [half]);
        twin.ReceiveContentLength(second.Length);
        FeedMore(twin, second, 0, second.Length);
        Assert.False(twin.GetIsError());
        var files = Archives.Read(twinFolder);
        // Checks the two new files by name and not the whole folder, because files written from
        // the first half may still be there.
        Assert.Equal(other[0].Item2, files["other/x.bin"]);
        Assert.Equal(other[1].Item2, files["y"]);
    }

    /// <summary>
    /// The last column is an error line that must be present among the logged ones.
    /// </summary>
    public static TheoryData<string, string, string> HeaderFaults => new()
    {
        { "proxy", "signature", "IFSProxy DealSignatureData Error Signature " },
        { "downloader", "signature", "IFSDownloader DealSignatureData Error Signature " },
        { "proxy", "entry count 0", "Get Error EntryCount" },
        { "proxy", "entry count -1", "Get Error EntryCount" },
        { "proxy", "name length 0", "Get Error EntryName Length" },
        { "proxy", "name length past the end", "Get Error EntryName Length" },
        { "proxy", "huge entry count", "Get Error Entry Name Table" },
        { "proxy", "count beyond the names", "Get Error Entry Name Table" },
        { "downloader", "count beyond the names", "Get Error Entry Name Table" },
        { "proxy", "positions past the end", "Get Error Entry Position Table" },
        { "proxy", "negative record size", "Get Error Entry Data Size:b" },
    };

    /// <summary>
    /// A claimed size or count must be checked against the data before it is used. Random pieces of
    /// 1 to 3 bytes also make the header fields arrive split.
    /// </summary>
    [Theory]
    [MemberData(nameof(HeaderFaults))]
    public void AFaultyHeaderFailsTheUnpack(string kind, string fault, string error)
    {
        byte[] archive = Archives.Write(0, Archives.Small());
        int names = BinaryPrimitives.ReadInt32LittleEndian(archive.AsSpan(12));
        switch (fault)
        {
            case "signature":
                archive[0] ^= 0xFF;
                break;
            case "entry count 0":
                BinaryPrimitives.WriteInt32LittleEndian(archive.AsSpan(8), 0);
                break;
            case "entry count -1":
                BinaryPrimitives.WriteInt32LittleEndian(archive.AsSpan(8), -1);
                break;
            case "name length 0":
                BinaryPrimitives.WriteInt32LittleEndian(archive.AsSpan(12), 0);
                break;
            case "name length past the end":
                BinaryPrimitives.WriteInt32LittleEndian(archive.AsSpan(12), archive.Length);
                break;
            case "huge entry count":
                BinaryPrimitives.WriteInt32LittleEndian(archive.AsSpan(8), int.MaxValue);
                break;
            case "count beyond the names":
                // Five entries claimed, the names hold three; the position table still fits.
                BinaryPrimitives.WriteInt32LittleEndian(archive.AsSpan(8), 5);
                break;
            case "positions past the end":
                // Stretches the name table to end 4 bytes before the end of the data, which leaves
                // room for one position, while the count is at least 3. With 100 bytes and a name
                // table of 12, the count becomes 3 + 72 / 4 = 21, and 21 positions need 84 bytes.
                BinaryPrimitives.WriteInt32LittleEndian(archive.AsSpan(8), 3 + ((archive.Length - 16 - names) / 4));
                BinaryPrimitives.WriteInt32LittleEndian(archive.AsSpan(12), archive.Length - 16 - 4);
                break;
            case "negative record size":
                // Reads the second slot of the position table, which holds the offset of that
                // entry's record, and then overwrites the size stored there.
                int second = BinaryPrimitives.ReadInt32LittleEndian(archive.AsSpan(16 + names + 4));
                BinaryPrimitives.WriteInt32LittleEndian(archive.AsSpan(second), -5);
                break;
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        var unpacker = Make(kind);
        Feed(unpacker, archive, Pieces(archive.Length, "random 1-3"), expectAccepted: null);

        Assert.True(unpacker.GetIsError());
        Assert.Contains(error, Errors);
        // The bound covers Feed's own buffer of DownloadBufferSize as well, so the unpacker has
        // about three times that size for itself. An array sized by the claimed int.MaxValue
        // entries would go far beyond it. The counter covers this thread alone.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 4 * IFSStreamUnpacker.DownloadBufferSize);
        // A bad record size is found after the header and tables have passed, so an entry before
        // it may already be written. The other faults must stop the unpack before any file
        // appears.
        if (fault != "negative record size")
        {
            Assert.Empty(Archives.Read(Target));
        }
    }

    /// <summary>
    /// The proxy logs the signature before judging it, so a wrong one appears as well. The
    /// downloader logs a good one and leaves a wrong one out, which null stands for.
    /// </summary>
    [Theory]
    [InlineData("proxy", true, "Get Signature:9966AABB")]
    [InlineData("proxy", false, "Get Signature:BBAA6699")]
    [InlineData("downloader", true, "Get Signature:9966AABB")]
    [InlineData("downloader", false, null)]
    public void TheSignatureLineComesAsEachTwinWritesIt(string kind, bool good, string? line)
    {
        byte[] archive = (byte[])SampleNone.Clone();
        if (!good)
        {
            // Writes the signature in the opposite byte order, so reading it back gives BBAA6699
            // in place of 9966AABB.
            BinaryPrimitives.WriteUInt32BigEndian(archive, IFSFile.IFSSignature);
        }

        Feed(Make(kind), archive, [archive.Length], expectAccepted: null);

        var signatureLines = Lines.Where(l => l.StartsWith("Get Signature:", StringComparison.Ordinal)).ToList();
        Assert.Equal(line == null ? [] : [line], signatureLines);
    }

    /// <summary>
    /// Unpacks 64 MiB of zeros, which pack into a small archive, and allows 2 MiB of managed
    /// allocation. Collecting the content in memory before writing it would exceed that many times
    /// over.
    /// </summary>
    [Fact]
    public void AnLzmaEntryIsDecodedIntoItsFileWithoutHoldingItsContent()
    {
        const int size = 64 * 1024 * 1024;
        string source = _temp.Write("source.bin", new byte[size]);
        byte[] archive = Peers.WriteArchive(new { type = 1, entries = new[] { new { name = "big.bin", file = source } } });
        File.Delete(source);
        var unpacker = Make("proxy");
        unpacker.ReceiveContentLength(archive.Length);
        // The buffer is made before the counter is read, so it does not count against the limit.
        var buffer = (byte[])archive.Clone();

        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.True(unpacker.ReceiveData(buffer, buffer.Length));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.False(unpacker.GetIsError());
        Assert.InRange(allocated, 0, 2 * 1024 * 1024);
        using var written = File.OpenRead(Path.Combine(Target, "big.bin"));
        Assert.Equal(size, written.Length);
        var chunk = new byte[1 << 20];
        int read;
        // Reads the file in pieces of up to 1 MiB, and checks just the part that each read filled.
        while ((read = written.Read(chunk)) > 0)
        {
            Assert.DoesNotContain(chunk.AsSpan(0, read).ToArray(), b => b != 0);
        }
    }

    /// <summary>
    /// Feeds 600 damaged archives for each kind and type. Errors are expected and not checked: what
    /// counts is that nothing but a failed write throws and that the folders around stay clean.
    /// </summary>
    [Theory]
    [InlineData("proxy", 0)]
    [InlineData("proxy", 1)]
    [InlineData("downloader", 0)]
    [InlineData("downloader", 1)]
    public void DamagedArchivesInRandomPiecesNeverThrowNorWriteOutside(string kind, int type)
    {
        (string, byte[])[] entries = [("a/x.txt", Encoding.UTF8.GetBytes("alpha")), ("b.bin", Archives.RandomBytes(500, 3)), ("c", [])];
        byte[] original = Archives.Write(type, entries);
        // Gives each kind and type its own repeatable sequence, for example 7 + 0 + 50 = 57 for
        // the proxy with type 0 and 108 for the downloader with type 1.
        var random = new Random(7 + type + (kind.Length * 10));
        for (int i = 0; i < 600; i++)
        {
            byte[] input = (byte[])original.Clone();
            int flips = random.Next(1, 5);
            for (int k = 0; k < flips; k++)
            {
                // Mostly in the header and tables, where the parser decides things.
                int at = random.Next(3) == 0 ? random.Next(input.Length) : random.Next(Math.Min(input.Length, 48));
                input[at] = (byte)random.Next(256);
            }

            if (random.Next(4) == 0)
            {
                // Cuts to a random length, but keeps at least 20 bytes, the shortest length an
                // unpacker accepts.
                input = input[..random.Next(20, input.Length + 1)];
            }

            string folder = Path.Combine(_temp.Path, "t", "case" + i);
            Directory.CreateDirectory(folder);
            var unpacker = Make(kind, folder);
            // In about a third of the rounds the announced length is wrong, from 5 bytes too short
            // to 49 too long. Feed is told not to announce, as it would send the true length.
            int length = random.Next(3) == 0 ? input.Length + random.Next(-5, 50) : input.Length;
            unpacker.ReceiveContentLength(length);
            try
            {
                Feed(unpacker, input, Pieces(input.Length, "random 1-" + random.Next(1, 200), random.Next()), expectAccepted: null, announce: false);
            }
            catch (IOException)
            {
                // A name the file system cannot take (such as "a/") fails its write, as any failed write does.
            }

            // Completing after an error, or with data still missing, must not throw either.
            unpacker.CompleteContent();
        }

        // The folder "t" with the cases and the untouched target must be the two items there.
        // Listing order depends on the file system, so the paths are sorted first.
        Assert.Equal([Path.Combine(_temp.Path, "t"), Target], Directory.GetFileSystemEntries(_temp.Path).Order(StringComparer.Ordinal));
        Assert.Empty(Directory.GetFileSystemEntries(Target));
    }

    public override void Dispose()
    {
        base.Dispose();
        _temp.Dispose();
    }

    /// <summary>
    /// Packs the text as a single entry named "n" and subtracts the 16-byte header, the name table
    /// (2 + 1), the one position (4) and the raw text. What is left is the record's 4-byte size
    /// plus the difference between packed and raw length.
    /// </summary>
    private static int LzmaOverhead(string text)
    {
        byte[] record = Archives.Write(1, [("n", Encoding.UTF8.GetBytes(text))]);
        return record.Length - 16 - 3 - 4 - Encoding.UTF8.GetByteCount(text);
    }

    /// <summary>
    /// Turns a delivery text into piece lengths that add up to length. "random 1-40" takes the
    /// number after the dash as the largest piece, draws from 1 to 40 and trims the last piece to
    /// what is left. The default seed repeats the same cuts.
    /// </summary>
    private static IEnumerable<int> Pieces(int length, string delivery, int seed = 1)
    {
        if (delivery == "whole")
        {
            return [length];
        }

        if (delivery == "bytes")
        {
            return Enumerable.Repeat(1, length);
        }

        int largest = int.Parse(delivery[(delivery.IndexOf('-') + 1)..], System.Globalization.CultureInfo.InvariantCulture);
        var random = new Random(seed + largest);
        var pieces = new List<int>();
        for (int left = length; left > 0;)
        {
            int piece = Math.Min(left, random.Next(1, largest + 1));
            pieces.Add(piece);
            left -= piece;
        }

        return pieces;
    }

    /// <summary>
    /// Any kind other than "proxy" gives the downloader. The address is not contacted, since the
    /// tests make the receiver's calls themselves.
    /// </summary>
    private IFSStreamUnpacker Make(string kind, string? folder = null)
    {
        IFSStreamUnpacker unpacker = kind == "proxy" ? new IFSProxy() : new IFSFileDownloader();
        Assert.True(unpacker.DoInit("https://127.0.0.1/unused", folder ?? Target));
        return unpacker;
    }

    /// <summary>
    /// Announces the archive's length and hands it over in <paramref name="pieces"/>; with
    /// <paramref name="expectAccepted"/> true every piece must be taken.
    /// </summary>
    private static void Feed(IFSStreamUnpacker unpacker, byte[] archive, IEnumerable<int> pieces, bool? expectAccepted = true, bool announce = true)
    {
        if (announce)
        {
            unpacker.ReceiveContentLength(archive.Length);
        }

        int offset = 0;
        var buffer = new byte[IFSStreamUnpacker.DownloadBufferSize];
        foreach (int piece in pieces)
        {
            // Limits a piece to what is left, so pieces that add up to more than the archive end
            // quietly.
            int taken = Math.Min(piece, archive.Length - offset);
            if (taken <= 0)
            {
                break;
            }

            // A piece that does not fit the reused buffer gets an array of its own size, so
            // "whole" deliveries stay in one call.
            byte[] target = taken <= buffer.Length ? buffer : new byte[taken];
            Array.Copy(archive, offset, target, 0, taken);
            bool accepted = unpacker.ReceiveData(target, taken);
            if (expectAccepted == true)
            {
                Assert.True(accepted, "piece at " + offset);
            }

            // The unpacker must have copied what it keeps: the buffer is the receiver's, reused.
            target.AsSpan(0, taken).Fill(0xCD);
            offset += taken;
        }
    }

    /// <summary>
    /// Continues a transfer without announcing a length, so a test decides itself whether a second
    /// length comes in between. It passes on a copy of the range and requires it to be accepted.
    /// </summary>
    private static void FeedMore(IFSStreamUnpacker unpacker, byte[] archive, int offset, int count)
    {
        byte[] piece = archive.AsSpan(offset, count).ToArray();
        Assert.True(unpacker.ReceiveData(piece, count));
    }
}
