/*
 * Tests the picture cache both through its calls and through the files it leaves in its folder.
 * Tests store pictures or bare keys, move the clock by setting Now, and call Start again to load
 * what an earlier service left on disk, which stands for a restart or a crash. The index is read
 * and written by separate Python scripts through ReadIndex and WriteIndex, so a format mistake
 * made alike by the host's own reader and writer would still be noticed.
 */
using System.Text.Json;
using KelpEngine.NetAsset;
using KelpEngine.Tests.Support;

namespace KelpEngine.Tests.Net.NetAsset;

/// <summary>The picture cache on disk: keys, ageing, eviction, the index file and what survives a crash.</summary>
public sealed class NetAssetServiceTests : NetAssetTest
{
    /// <summary>
    /// The two pictures differ in size and colour, so a replaced file can be told from the one
    /// before it.
    /// </summary>
    private static readonly byte[] Red = TestPng.Solid(3, 2, 255, 0, 0, 255);
    private static readonly byte[] Blue = TestPng.Solid(5, 4, 0, 0, 255, 255);

    // Reads the index with struct, as a tool of its own would: entries as [key, kind, w, h, ticks].
    private const string IndexReader = """
        import json, struct, sys
        data = open(sys.argv[1], 'rb').read()
        length, mark, count = struct.unpack_from('<ihh', data, 0)
        at = 8
        out = []
        for _ in range(count):
            (n,) = struct.unpack_from('<h', data, at); at += 2
            key = data[at:at + n].decode('utf-8'); at += n
            (kind,) = struct.unpack_from('<h', data, at); at += 2
            w = h = 0
            if kind == 1:
                w, h = struct.unpack_from('<hh', data, at); at += 4
            (ticks,) = struct.unpack_from('<q', data, at); at += 8
            out.append([key, kind, w, h, ticks])
        print(json.dumps({'length': length, 'size': len(data), 'mark': mark, 'end': at, 'entries': out}))
        """;

    // Writes an index from JSON entries [key, kind, w, h, ticks]; argv[3] overrides the length field when given.
    private const string IndexWriter = """
        import json, struct, sys
        entries = json.loads(sys.argv[2])
        body = b''
        for key, kind, w, h, ticks in entries:
            k = key.encode('utf-8')
            body += struct.pack('<h', len(k)) + k + struct.pack('<h', kind)
            if kind == 1:
                body += struct.pack('<hh', w, h)
            body += struct.pack('<q', ticks)
        length = 8 + len(body) if len(sys.argv) < 4 else int(sys.argv[3])
        open(sys.argv[1], 'wb').write(struct.pack('<ihh', length, 10000, len(entries)) + body)
        """;

    [Fact]
    public void UrlsThatDifferOnlyInCaseShareOneEntryAndOneFile()
    {
        var service = Start();
        service.AddCachedNetImage("https://Pics.Example/Avatar/A.PNG", 3, 2, Red);
        service.AddCachedNetImage("https://pics.example/avatar/a.png", 3, 2, Red);

        // The expected key is worked out here as the MD5 of the lower-case URL, not with KeyOfUrl,
        // so the test also fixes how keys are formed.
        string key = Md5Sum("https://pics.example/avatar/a.png");
        Assert.Equal(1, service.GetCachedNetAssetCnt());
        Assert.Equal([key + ".bytes"], PictureFiles);
        Assert.Equal(Red, File.ReadAllBytes(Path.Combine(Folder, key + ".bytes")));
        var texture = service.GetCachedNetImage("HTTPS://PICS.EXAMPLE/AVATAR/A.PNG", 2f, 0, 0);
        Assert.NotNull(texture);
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        // Both lookups must return the very same object, not two equal ones.
        Assert.Same(service.GetCachedNetAssetInfoByKey(key), service.GetCachedNetAssetInfoByUrl("https://PICS.example/avatar/a.png"));
        Assert.Null(service.GetCachedNetAssetInfoByUrl(string.Empty));
    }

    /// <summary>
    /// The picture is asked for with 2 valid days, which is 48 hours. At 47 hours it is given and
    /// at exactly 48 it is not, so the limit itself already counts as too old.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(47, true)]
    [InlineData(48, false)]
    [InlineData(49, false)]
    public void APictureIsGivenOnlyWhileYoungerThanItsValidDays(int hours, bool given)
    {
        var service = Start();
        service.AddCachedNetImage("https://pics.example/b.png", 3, 2, Red);

        Now = Now.AddHours(hours);

        Assert.Equal(given, service.GetCachedNetImage("https://pics.example/b.png", 2f, 0, 0) != null);

        // Reading neither touches nor drops the entry.
        Assert.Equal(1, service.GetCachedNetAssetCnt());
        // Now has moved on by the given hours, so subtracting them yields the time of storing. A
        // read that refreshed the entry would fail here.
        Assert.Equal(Now.AddHours(-hours), service.GetCachedNetAssetInfoByUrl("https://pics.example/b.png")!.LastModifyTime);
    }

    [Fact]
    public void The1001stPictureEvictsTheOldestAndDeletesItsFile()
    {
        var service = Start();
        for (int i = 0; i < 1000; i++)
        {
            service.AddCachedNetImage("https://pics.example/" + i + ".png", 3, 2, Red);
            // Each picture is one minute younger than the one before, which makes 0.png the single
            // oldest.
            Now = Now.AddMinutes(1);
        }

        Assert.Equal(1000, PictureFiles.Length);
        string oldest = NetAssetService.KeyOfUrl("https://pics.example/0.png");

        service.AddCachedNetImage("https://pics.example/new.png", 5, 4, Blue);

        Assert.Equal(1000, service.GetCachedNetAssetCnt());
        Assert.Null(service.GetCachedNetAssetInfoByKey(oldest));
        Assert.False(File.Exists(Path.Combine(Folder, oldest + ".bytes")));
        Assert.Equal(1000, PictureFiles.Length);
        // 1.png is the next oldest, so its presence shows that just one entry was evicted.
        Assert.NotNull(service.GetCachedNetAssetInfoByUrl("https://pics.example/1.png"));
        Assert.NotNull(service.GetCachedNetImage("https://pics.example/new.png", 2f, 0, 0));
    }

    [Fact]
    public void StoringACachedUrlAgainRefreshesItsTimeAndReplacesItsFileOnly()
    {
        var service = Start();
        service.AddCachedNetImage("https://pics.example/a.png", 3, 2, Red);
        service.AddCachedNetImage("https://pics.example/b.png", 3, 2, Red);
        Now = Now.AddHours(30);

        // The second call passes 5 by 4, but the entry keeps the 3 by 2 of the first. Only the
        // time and the file's bytes change.
        service.AddCachedNetImage("https://pics.example/a.png", 5, 4, Blue);

        var info = service.GetCachedNetAssetInfoByUrl("https://pics.example/a.png")!;
        Assert.Equal((NetAssetType.Image, 3, 2, Now), (info.AssetType, info.ImageWidth, info.ImageHeight, info.LastModifyTime));
        Assert.Equal(Blue, File.ReadAllBytes(info.GetCachedFilePath()));
        Assert.Equal(2, service.GetCachedNetAssetCnt());

        // b is now the oldest: the next eviction takes it, not a.
        var again = Start();
        // The index lists the oldest entry first. After the refresh a is 30 hours younger than b,
        // so b leads.
        Assert.Equal(NetAssetService.KeyOfUrl("https://pics.example/b.png"), ReadIndex().Entries[0][0].GetString());
        Assert.NotNull(again.GetCachedNetAssetInfoByUrl("https://pics.example/a.png"));
    }

    [Fact]
    public void TheIndexReadByPythonAgreesWithTheHost()
    {
        var service = Start();
        service.AddCachedNetImage("https://pics.example/a.png", 3, 2, Red);
        Now = Now.AddSeconds(90);
        // This key is 9 characters but 13 bytes in UTF-8: 7 for the ASCII part and 3 for each of
        // the other two. It shows that the length in the index counts bytes.
        service.AddCachedNetAssetInfoDirect("LuaKey_头像");
        Now = Now.AddSeconds(90);
        service.AddCachedNetImage("https://pics.example/big.jpg", 1280, 720, Blue);

        // A picture entry takes 2 bytes for the key length, 32 for the key, 2 for the kind, 4 for
        // the dimensions and 8 for the ticks, 48 in all. The bare key has no dimensions and takes
        // 25. With the 8-byte header the file comes to 8 + 48 + 25 + 48 = 129 bytes.
        var index = ReadIndex();

        Assert.Equal(10000, index.Mark);
        // The length field counts the whole file, header included, and the reader must stop
        // exactly at its end with nothing left over.
        Assert.Equal(index.Size, index.Length);
        Assert.Equal(index.Size, index.End);
        // The null holds the place of the key that was added directly and has no URL.
        var host = new[] { "https://pics.example/a.png", null, "https://pics.example/big.jpg" };
        string[] keys = [NetAssetService.KeyOfUrl(host[0]!), "LuaKey_头像", NetAssetService.KeyOfUrl(host[2]!)];
        Assert.Equal(keys, index.Entries.Select(e => e[0].GetString()));
        for (int i = 0; i < keys.Length; i++)
        {
            var info = service.GetCachedNetAssetInfoByKey(keys[i])!;
            var e = index.Entries[i];
            Assert.Equal((int)info.AssetType, e[1].GetInt32());
            // The reader gives 0 by 0 for entries without dimensions, and the host's entry must
            // agree.
            Assert.Equal((info.ImageWidth, info.ImageHeight), (e[2].GetInt32(), e[3].GetInt32()));
            Assert.Equal(info.LastModifyTime.Ticks, e[4].GetInt64());
        }

        // A 32-character picture key takes 48 bytes, so 1000 of them fit the buffer.
        Assert.Equal(8 + 48 + (2 + 13 + 2 + 8) + 48, index.Length);
    }

    [Fact]
    public void AnIndexWithTheSameKeyTwiceKeepsTheFirst()
    {
        string key = NetAssetService.KeyOfUrl("https://pics.example/a.png");
        Directory.CreateDirectory(Folder);
        File.WriteAllBytes(Path.Combine(Folder, key + ".bytes"), Red);
        // The second entry has other dimensions and a later time, so a cache that kept the last or
        // the newest one would fail.
        WriteIndex($"[[\"{key}\", 1, 3, 2, {Now.Ticks}], [\"{key}\", 1, 9, 9, {Now.AddHours(1).Ticks}]]");

        var service = Start();

        var info = service.GetCachedNetAssetInfoByKey(key)!;
        Assert.Equal((3, 2, Now), (info.ImageWidth, info.ImageHeight, info.LastModifyTime));
        Assert.Equal(1, service.GetCachedNetAssetCnt());
        // A repeated key is not treated as damage, so nothing is logged and the rest of the index
        // stays in use.
        Assert.Empty(Errors);
        Assert.NotNull(service.GetCachedNetImage("https://pics.example/a.png", 2f, 0, 0));
    }

    /// <summary>
    /// Each row holds a label, the entries, and the length field to write, where null means the
    /// correct one. An entry K1 of kind 5 takes 2 + 2 + 2 + 8 = 14 bytes, so a file with one is 22
    /// bytes long and a file with two is 36. That makes 5 less than the header, 400 more than the
    /// file, and 20 too short for even the first entry.
    /// </summary>
    public static TheoryData<string, string, string?> DamagedIndexes => new()
    {
        { "length field 5", "[[\"K1\", 5, 0, 0, 1000]]", "5" },
        { "length past the file", "[[\"K1\", 5, 0, 0, 1000]]", "400" },
        { "length short of the entries", "[[\"K1\", 5, 0, 0, 1000], [\"K2\", 5, 0, 0, 1000]]", "20" },
        { "bytes after the last entry", "[[\"K1\", 5, 0, 0, 1000]]", "30" },
        { "unknown kind", "[[\"K1\", 77, 0, 0, 1000]]", null },
        { "key that climbs out", "[[\"../../outside\", 5, 0, 0, 1000]]", null },
        { "key of the index itself", "[[\"NetAssetCacheSet\", 5, 0, 0, 1000]]", null },
    };

    [Theory]
    [MemberData(nameof(DamagedIndexes))]
    public void ADamagedIndexIsDroppedWholeWithOneLineAndTheFolderSwept(string what, string entries, string? lengthField)
    {
        Directory.CreateDirectory(Folder);
        // A picture that several of the rows do list. It must go too, since no entry of a damaged
        // index is kept.
        File.WriteAllBytes(Path.Combine(Folder, "K1.bytes"), Red);
        // The surplus bytes need real data behind the length field: 22 bytes are written, 8 zero
        // bytes appended, and the length set to 30. Length and file size then agree, and only the
        // space after the last entry is wrong.
        if (lengthField == "30")
        {
            WriteIndex(entries);
            File.AppendAllText(IndexPath, "\0\0\0\0\0\0\0\0");
            byte[] bytes = File.ReadAllBytes(IndexPath);
            // The length field is the first four bytes of the file.
            BitConverter.GetBytes(bytes.Length).CopyTo(bytes, 0);
            File.WriteAllBytes(IndexPath, bytes);
        }
        else
        {
            WriteIndex(entries, lengthField);
        }

        var service = Start();

        Assert.Equal(0, service.GetCachedNetAssetCnt());
        // Exactly one error is allowed however much is wrong, and the label tells which row
        // failed.
        Assert.True(Errors.Count == 1, what + ": " + string.Join("\n", Errors));
        Assert.Contains("damaged", Errors[0]);
        Assert.Empty(PictureFiles);

        // The cache works on from empty, and its next index is sound.
        service.AddCachedNetImage("https://pics.example/a.png", 3, 2, Red);
        // Another start has to load the entry just stored, which proves that the damaged index was
        // replaced on disk.
        Assert.Equal(1, Start().GetCachedNetAssetCnt());
    }

    [Fact]
    public void AnIndexCutAtAnyByteLeavesAnEmptyCacheAndAWorkingService()
    {
        var first = Start();
        first.AddCachedNetImage("https://pics.example/a.png", 3, 2, Red);
        first.AddCachedNetAssetInfoDirect("LuaKey");
        byte[] whole = File.ReadAllBytes(IndexPath);

        // The cuts run from one byte to one short of the whole, so each round lacks at least the
        // last byte. An empty file is not tried.
        for (int cut = 1; cut < whole.Length; cut++)
        {
            File.WriteAllBytes(IndexPath, whole[..cut]);
            // Without clearing, the errors of earlier rounds would add up and Assert.Single would
            // fail from the second round on.
            Console.Clear();
            var service = Start();
            Assert.Equal(0, service.GetCachedNetAssetCnt());
            Assert.Single(Errors);
        }
    }

    [Fact]
    public void ACrashBetweenDownloadAndTeardownLeavesNoOrphanAfterTheNextStart()
    {
        // This service is never torn down, which plays the crash. The kept picture is found later
        // only because storing it had already written the index.
        var crashed = Start();
        crashed.AddCachedNetImage("https://pics.example/kept.png", 3, 2, Red);

        // What a crash after a picture was written but before its entry was saved leaves behind,
        // and the temporary file of an index write that never finished.
        string orphan = NetAssetService.KeyOfUrl("https://pics.example/lost.png") + ".bytes";
        File.WriteAllBytes(Path.Combine(Folder, orphan), Blue);
        File.WriteAllBytes(IndexPath + ".0badf00d.tmp", [1, 2, 3]);
        File.WriteAllText(Path.Combine(Folder, "readme.txt"), "not ours to remove");

        var next = Start();

        Assert.NotNull(next.GetCachedNetImage("https://pics.example/kept.png", 2f, 0, 0));
        // The unlisted picture is swept, but a file that is not of the cache's own kind has to
        // survive.
        Assert.Equal([NetAssetService.KeyOfUrl("https://pics.example/kept.png") + ".bytes", "readme.txt"], PictureFiles);
    }

    [Fact]
    public void APictureFileThatIsNoPictureGivesNoTexture()
    {
        var service = Start();
        // Storing does not check the bytes, so the bad content is noticed only when a texture is
        // asked for.
        service.AddCachedNetImage("https://pics.example/bad.png", 3, 2, "<html>gone</html>"u8.ToArray());
        service.AddCachedNetImage("https://pics.example/empty.png", 3, 2, []);

        Assert.Null(service.GetCachedNetImage("https://pics.example/bad.png", 2f, 0, 0));
        // Checked before the other two lookups, so the one error belongs to the undecodable file.
        // Those lookups are tested only for null.
        Assert.Single(Errors);
        Assert.Null(service.GetCachedNetImage("https://pics.example/empty.png", 2f, 0, 0));
        Assert.Null(service.GetCachedNetImage("https://pics.example/never.png", 2f, 0, 0));
    }

    /// <summary>
    /// A key becomes a file name in the cache folder. The rows cover climbing out, a subfolder, an
    /// absolute path, the name of the index file, a bare parent reference and no name at all.
    /// </summary>
    [Theory]
    [InlineData("../escape")]
    [InlineData("sub/key")]
    [InlineData("/etc/passwd")]
    [InlineData("NetAssetCacheSet")]
    [InlineData("..")]
    [InlineData("")]
    public void AKeyFromLuaThatCouldNameAnotherFileIsRefused(string key)
    {
        var service = Start();

        service.AddCachedNetAssetInfoDirect(key);

        Assert.Equal(0, service.GetCachedNetAssetCnt());
        Assert.Single(Errors);
    }

    [Fact]
    public void TheCacheFolderIsConfinedToTheCacheRoot()
    {
        string root = Path.GetFullPath(Path.Combine(Data.Path, "Cache"));
        string before = NetAssetService.S_CachedNetAssetDirectory;
        // Data.Path is the parent of the cache root and so lies outside it. The third value begins
        // with the root's own text and then climbs out, so comparing unresolved prefixes would let
        // it through.
        foreach (string refused in new[] { "/tmp", Data.Path, root + "/../elsewhere", "../up", string.Empty })
        {
            NetAssetService.S_CachedNetAssetDirectory = refused;
            Assert.Equal(before, NetAssetService.S_CachedNetAssetDirectory);
        }

        // One error for each of the five refused values.
        Assert.Equal(5, Errors.Count);

        // A relative name is resolved below the cache root, and an absolute path is taken as it is
        // when it lies inside.
        NetAssetService.S_CachedNetAssetDirectory = "Avatars";
        Assert.Equal(Path.Combine(root, "Avatars"), NetAssetService.S_CachedNetAssetDirectory);
        NetAssetService.S_CachedNetAssetDirectory = root + "/Banners";
        Assert.Equal(Path.Combine(root, "Banners"), NetAssetService.S_CachedNetAssetDirectory);

        // A service started after the change must use the new folder for its index.
        var service = Start();
        service.AddCachedNetImage("https://pics.example/a.png", 3, 2, Red);
        Assert.True(File.Exists(Path.Combine(root, "Banners", NetAssetService.IndexFileName)));
    }

    [Fact]
    public void TeardownAndCleanSessionWriteTheIndex()
    {
        var service = Start();
        service.AddCachedNetAssetInfoDirect("Direct");
        // Adding the key has already written an index. Deleting it first proves that the call
        // under test writes one itself, as ReadIndex would fail on a missing file.
        File.Delete(IndexPath);
        service.CleanSession();
        Assert.Single(ReadIndex().Entries);

        File.Delete(IndexPath);
        service.Uninitialize();
        Assert.Single(ReadIndex().Entries);
    }

    private static void WriteIndex(string entriesJson, string? lengthField = null)
    {
        Directory.CreateDirectory(Folder);
        // The script looks at how many arguments it got, so the override has to be left out
        // altogether when there is none.
        if (lengthField == null)
        {
            Python(IndexWriter, IndexPath, entriesJson);
        }
        else
        {
            Python(IndexWriter, IndexPath, entriesJson, lengthField);
        }
    }

    private static IndexReading ReadIndex()
    {
        // The document is disposed on return and its elements become unusable with it, so each
        // value is cloned and the list is filled before that.
        using var doc = JsonDocument.Parse(Python(IndexReader, IndexPath));
        var r = doc.RootElement;
        return new IndexReading(
            r.GetProperty("length").GetInt32(),
            r.GetProperty("size").GetInt32(),
            r.GetProperty("mark").GetInt32(),
            r.GetProperty("end").GetInt32(),
            [.. r.GetProperty("entries").EnumerateArray().Select(e => e.EnumerateArray().Select(x => x.Clone()).ToArray())]);
    }

    /// <summary>
    /// Length is what the file claims, Size what it really has, and End the offset where the reader
    /// stopped. Each entry is key, kind, width, height and ticks, in that order.
    /// </summary>
    private sealed record IndexReading(int Length, int Size, int Mark, int End, List<JsonElement[]> Entries);
}
