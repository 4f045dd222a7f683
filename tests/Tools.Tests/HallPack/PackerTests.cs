/*
 * Tests the whole packer in process, from an input folder to the served files, the file list and
 * the first archive. Input and output both live under one temporary folder, which lets the tests
 * also see anything left beside them. Successful packs are compared byte for byte with the input
 * through two archive readers. Refused ones are checked by taking a snapshot of the folder before
 * and after the call.
 */
using System.Text;
using HallPack;
using KelpEngine.IFS;
using KelpEngine.Tests.Support;

namespace Tools.Tests.HallPack;

public sealed class PackerTests : IDisposable
{
    private readonly TempFolder _temp = new();

    private string Input => _temp["in"];

    private string Output => _temp["out"];

    /// <summary>Text, binary that compresses and binary that does not, dot files, deep and non-ASCII names.</summary>
    private static Dictionary<string, byte[]> SampleFiles()
    {
        // Random bytes hardly compress, unlike the zeros below. The fixed seed gives the same
        // content on each run.
        var noise = new byte[300_000];
        new Random(7).NextBytes(noise);
        return new Dictionary<string, byte[]>
        {
            ["Version.bytes"] = Encoding.UTF8.GetBytes("[ResourceVersion=37]\n"),
            ["Config/Lobby.json"] = Encoding.UTF8.GetBytes("{\"Games\":[1,2,3]}"),
            ["Scripts/大厅 main.lua"] = Encoding.UTF8.GetBytes("print('欢迎')\n"),
            ["Textures/noise.bin"] = noise,
            ["Textures/zeros.bin"] = new byte[200_000],
            [".hidden/.dot"] = [1, 2, 3],
            ["a/b/c/d/deep.txt"] = Encoding.UTF8.GetBytes("deep"),

            // Only the names at the top of the pack are the pack's own.
            ["Sub/LobbyFileList.json"] = Encoding.UTF8.GetBytes("{}"),
        };
    }

    [Theory]
    [InlineData(IFSCompressType.None)]
    [InlineData(IFSCompressType.LZMA)]
    public void EveryFileIsServedListedAndInTheFirstArchiveAsBothReadersSee(IFSCompressType type)
    {
        var files = SampleFiles();
        WriteInput(files);

        var result = Packer.Pack(new PackOptions
        {
            InputFolder = Input,
            OutputFolder = Output,
            CompressType = type,
            GameVersion = "1.2.0",
            ResVersion = "37",
            DevSvnVersion = "r900",
        });

        // Every file of the sample is a resource of the binary pack, which the configuration lists.
        files[PackConfigWriter.FileName] = PackConfigWriter.Write([new PackRecord(PackRecord.Binary, string.Empty, [.. SampleFiles().Keys.Order(StringComparer.Ordinal).Select(ResourcePackStage.ResourceOf)])]);
        // Taken after the configuration was added, so the generated file is expected in the list
        // and the archive like an input file, at its place in ordinal order.
        string[] names = [.. files.Keys.Order(StringComparer.Ordinal)];
        Assert.Empty(result.Warnings);

        // Served files, byte for byte, at base + FileName.
        foreach (var (name, content) in files)
        {
            Assert.Equal(content, File.ReadAllBytes(Path.Combine(Output, name)));
        }

        // The list: every file once, in name order, digests as md5sum prints them upper-cased.
        byte[] listBytes = File.ReadAllBytes(Path.Combine(Output, "LobbyFileList.json"));
        var list = UFileInfoList.FromJson(listBytes);
        Assert.NotNull(list);
        Assert.Equal(names, list.FileList.Select(f => f.FileName));
        foreach (var info in list.FileList)
        {
            // The configuration is generated and exists only in the output; the other files are
            // digested from the input, which also shows the packer recorded the source content.
            Assert.Equal(Peers.Md5Sum(Path.Combine(info.FileName == PackConfigWriter.FileName ? Output : Input, info.FileName)), info.MD5Num);
            Assert.Equal(files[info.FileName].Length, info.FileSize);
        }

        Assert.Equal(("1.2.0", "37", "r900", UFileInfoListType.MainGame), (list.GameVersion, list.ResVersion, list.DevSvnVersion, list.ListType));
        // Reading the list and writing it again gives the same text, so nothing in the file is
        // lost or reformatted by the reader.
        Assert.Equal(list.ToJson(), Encoding.UTF8.GetString(listBytes));

        // The first archive through the host's own reader: every file, then the local list.
        string archivePath = Path.Combine(Output, "LobbyZip.bytes");
        byte[] archive = File.ReadAllBytes(archivePath);
        Assert.Equal(result.ArchiveLength, archive.Length);
        var ifs = new IFSFile();
        Assert.True(ifs.InitWithData(archive));
        Assert.Equal(type, ifs.CompressType);
        // The list does not name itself, so it is expected separately, as the last entry.
        Assert.Equal([.. names, "LobbyFileList.json"], ifs.Entrys.Select(e => e.Name));
        foreach (var (name, content) in files)
        {
            Assert.Equal(content, ifs.GetEntryData(name));
        }

        Assert.Equal(listBytes, ifs.GetEntryData("LobbyFileList.json"));

        // The same archive through the independent reader, which also checks the layout the
        // streaming unpacker relies on and, for LZMA, the true sizes in the headers.
        var python = PackedArchive.ReadWithPython(archivePath);
        Assert.Equal((int)type, python.Type);
        Assert.Equal([.. names, "LobbyFileList.json"], python.Entries.Select(e => e.Name));
        foreach (var entry in python.Entries)
        {
            byte[] expected = entry.Name == "LobbyFileList.json" ? listBytes : files[entry.Name];
            Assert.Equal(expected, entry.Content);
            // An LZMA entry states its unpacked length in its header; a plain entry has none, so
            // null is expected.
            Assert.Equal(type == IFSCompressType.LZMA ? expected.Length : null, entry.StatedSize);
        }

        if (type == IFSCompressType.LZMA)
        {
            // 200,000 zero bytes must shrink below 1000, which shows the entry was really
            // compressed and not just marked as LZMA.
            Assert.True(python.Entries.Single(e => e.Name == "Textures/zeros.bin").PayloadSize < 1000);
        }

        // Any working folder the packer used beside the output must be gone by now.
        Assert.Equal(["in", "out"], LeftInTemp());
    }

    [Theory]
    [InlineData(IFSCompressType.None)]
    [InlineData(IFSCompressType.LZMA)]
    public void AnEmptyFileIsPackedAndOnlyAPlainArchiveWarnsOfIt(IFSCompressType type)
    {
        WriteInput(new() { ["empty.txt"] = [], ["full.txt"] = [42] });

        var result = Packer.Pack(new PackOptions { InputFolder = Input, OutputFolder = Output, CompressType = type });

        Assert.Empty(File.ReadAllBytes(Path.Combine(Output, "empty.txt")));
        var info = result.FileList.FileList.Single(f => f.FileName == "empty.txt");
        // The MD5 digest of no bytes at all, together with size 0: an empty file is still listed
        // like the others.
        Assert.Equal(("D41D8CD98F00B204E9800998ECF8427E", 0), (info.MD5Num, info.FileSize));
        var python = PackedArchive.ReadWithPython(Path.Combine(Output, "LobbyZip.bytes"));
        Assert.Empty(python.Entries.Single(e => e.Name == "empty.txt").Content);

        var ifs = new IFSFile();
        Assert.True(ifs.InitWithData(File.ReadAllBytes(Path.Combine(Output, "LobbyZip.bytes"))));
        if (type == IFSCompressType.None)
        {
            // A zero-size record is what the streaming unpacker turns into an empty file, but the
            // whole-archive reader takes it for a missing entry.
            Assert.Contains(result.Warnings, w => w.Contains("'empty.txt' is empty", StringComparison.Ordinal));
            Assert.Null(ifs.GetEntryData("empty.txt"));
        }
        else
        {
            // An LZMA entry has a header even without content, so its record is not zero-sized.
            // The reader then returns an empty array, where the plain archive gave null, and no
            // warning is needed.
            Assert.Empty(result.Warnings);
            byte[]? empty = ifs.GetEntryData("empty.txt");
            Assert.NotNull(empty);
            Assert.Empty(empty);
        }
    }

    [Fact]
    public void APackReplacesTheEarlierOneWhole()
    {
        WriteInput(new() { ["keep.txt"] = [1], ["gone.txt"] = [2] });
        // None of these folders exist yet, so the first pack also has to create the parents.
        string output = _temp["deeper/still/out"];
        Packer.Pack(new PackOptions { InputFolder = Input, OutputFolder = output });

        // One file is removed, one changed and one added, so a pack that merely copied over the
        // old output would leave gone.txt behind.
        File.Delete(Path.Combine(Input, "gone.txt"));
        File.WriteAllBytes(Path.Combine(Input, "keep.txt"), [3, 3]);
        File.WriteAllBytes(Path.Combine(Input, "new.txt"), [4]);
        var second = Packer.Pack(new PackOptions { InputFolder = Input, OutputFolder = output, CompressType = IFSCompressType.None });

        // Ordinal order puts capitals before small letters, hence the pack's own files come first.
        Assert.Equal(["LobbyFileList.json", "LobbyResCfg.bytes", "LobbyZip.bytes", "keep.txt", "new.txt"], Directory.GetFileSystemEntries(output).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal([3, 3], File.ReadAllBytes(Path.Combine(output, "keep.txt")));
        Assert.Equal(["LobbyResCfg.bytes", "keep.txt", "new.txt"], second.FileList.FileList.Select(f => f.FileName));
        // The earlier pack must not remain under another name beside the new one.
        Assert.Equal(["out"], Directory.GetFileSystemEntries(_temp["deeper/still"]).Select(Path.GetFileName));
    }

    /// <summary>
    /// Each row names a situation set up by the switch below and a part of the message expected for
    /// it. Both have to be kept in step: a name without a case would run on the valid input and
    /// fail because nothing is thrown.
    /// </summary>
    [Theory]
    [InlineData("missing input", "the input folder does not exist: ")]
    [InlineData("input is a file", "the input is a file, not a folder: ")]
    [InlineData("no files", "the input folder holds no files: ")]
    [InlineData("dangling link", "cannot read 'gone.txt': ")]
    [InlineData("folder link", "'linked' is a symbolic link to a folder")]
    [InlineData("case of files", "'A.txt' and 'a.txt' differ only in letter case")]
    [InlineData("case of folders", "'Lua' and 'lua' differ only in letter case")]
    [InlineData("case of folder and file", "'LUA' and 'lua' differ only in letter case")]
    [InlineData("list name", "'LobbyFileList.json' is a name the pack writes itself")]
    [InlineData("archive name in other case", "'lobbyzip.bytes' is a name the pack writes itself")]
    [InlineData("archive name as a folder", "'LobbyZip.bytes' is a name the pack writes itself")]
    [InlineData("drive name", "'C:boot.ini' is not a plain relative name")]
    [InlineData("backslash", "'..\\up.txt' is not a plain relative name")]
    [InlineData("backslash inside", "'a\\b.txt' holds '\\', which cannot be used")]
    [InlineData("hash", "'a#b.txt' holds '#', which cannot be used")]
    [InlineData("question mark", "'what?.txt' holds '?', which cannot be used")]
    [InlineData("percent", "'100%.txt' holds '%', which cannot be used")]
    [InlineData("tab", "'tab\tname.txt' holds U+0009, which cannot be used")]
    [InlineData("output is input", "the output folder must not be the input folder or inside it: ")]
    [InlineData("output inside input", "the output folder must not be the input folder or inside it: ")]
    [InlineData("input inside output", "the input folder must not be inside the output folder")]
    [InlineData("output is a file", "the output is a file, not a folder: ")]
    [InlineData("output holds other files", "the output folder holds files but no earlier pack (LobbyZip.bytes and LobbyFileList.json); it is not replaced: ")]
    public void BadInputOrOutputIsRefusedAndNothingIsWritten(string situation, string message)
    {
        // Starts from an input that would pack, so the one thing a case changes is what causes the
        // refusal.
        Directory.CreateDirectory(Input);
        File.WriteAllBytes(Path.Combine(Input, "ok.txt"), [1]);
        string input = Input;
        string output = Output;
        switch (situation)
        {
            case "missing input":
                input = _temp["nowhere"];
                break;
            case "input is a file":
                input = Path.Combine(Input, "ok.txt");
                break;
            case "no files":
                File.Delete(Path.Combine(Input, "ok.txt"));
                // Folders alone do not count as input, however deep they go.
                Directory.CreateDirectory(Path.Combine(Input, "empty/folders"));
                break;
            case "dangling link":
                // The target is never created, so the link is listed in the folder but cannot be
                // opened.
                File.CreateSymbolicLink(Path.Combine(Input, "gone.txt"), _temp["not-there"]);
                break;
            case "folder link":
                Directory.CreateDirectory(_temp["elsewhere"]);
                Directory.CreateSymbolicLink(Path.Combine(Input, "linked"), _temp["elsewhere"]);
                break;
            case "case of files":
                // Needs a file system that tells letter case apart; elsewhere the second write
                // would land in the first file and there would be no clash.
                WriteInput(new() { ["a.txt"] = [1], ["A.txt"] = [2] });
                break;
            case "case of folders":
                // The files inside have different names, so the clash is found on the folder names
                // themselves.
                WriteInput(new() { ["Lua/x.lua"] = [1], ["lua/y.lua"] = [2] });
                break;
            case "case of folder and file":
                WriteInput(new() { ["lua"] = [1], ["LUA/y.lua"] = [2] });
                break;
            case "list name":
                WriteInput(new() { ["LobbyFileList.json"] = [1] });
                break;
            case "archive name in other case":
                // The pack's own names are reserved whatever their letter case.
                WriteInput(new() { ["lobbyzip.bytes"] = [1] });
                break;
            case "archive name as a folder":
                // A folder at the top takes the name just as a file would. Deeper down the names
                // are free, as Sub/LobbyFileList.json in the sample shows.
                WriteInput(new() { ["LobbyZip.bytes/inner.txt"] = [1] });
                break;
            case "drive name":
                WriteInput(new() { ["C:boot.ini"] = [1] });
                break;
            case "backslash":
                // Where the backslash is an ordinary character, this makes one file with that
                // literal name; read with Windows rules it would climb out of the folder.
                WriteInput(new() { ["..\\up.txt"] = [1] });
                break;
            case "backslash inside":
                WriteInput(new() { ["a\\b.txt"] = [1] });
                break;
            case "hash":
                // Files are fetched at base + FileName, and '#', '?' and '%' have a meaning of
                // their own in a URL, so such a name would not lead back to its file.
                WriteInput(new() { ["a#b.txt"] = [1] });
                break;
            case "question mark":
                WriteInput(new() { ["what?.txt"] = [1] });
                break;
            case "percent":
                WriteInput(new() { ["100%.txt"] = [1] });
                break;
            case "tab":
                WriteInput(new() { ["tab\tname.txt"] = [1] });
                break;
            case "output is input":
                output = Input;
                break;
            case "output inside input":
                output = Path.Combine(Input, "pack");
                break;
            case "input inside output":
                // The temporary folder is the parent of the input, so replacing the output whole
                // would remove the input with it.
                output = _temp.Path;
                break;
            case "output is a file":
                File.WriteAllBytes(Output, [1]);
                break;
            case "output holds other files":
                // A pack replaces its output folder, so a folder that does not look like an
                // earlier pack is left alone to keep files such as this one.
                Directory.CreateDirectory(Output);
                File.WriteAllBytes(Path.Combine(Output, "precious.doc"), [9]);
                break;
        }

        // Taken after the situation is set up, so the comparison shows only what the packer itself
        // did.
        string[] before = Snapshot();
        var e = Assert.Throws<PackException>(() => Packer.Pack(new PackOptions { InputFolder = input, OutputFolder = output }));

        Assert.Contains(message, e.Message, StringComparison.Ordinal);
        Assert.Equal(before, Snapshot());
    }

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Gives one line for a path: a link with its target, a file with its digest, a folder as the
    /// bare path. Links are handled first because a dangling one has no content to read.
    /// </summary>
    private static string Describe(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget != null)
        {
            return path + " -> " + info.LinkTarget;
        }

        return info.Exists ? path + " " + Convert.ToHexString(System.Security.Cryptography.MD5.HashData(File.ReadAllBytes(path))) : path;
    }

    /// <summary>
    /// Names are relative to the input folder and use '/', and files already there stay, so cases
    /// add to ok.txt instead of replacing it.
    /// </summary>
    private void WriteInput(Dictionary<string, byte[]> files)
    {
        foreach (var (name, content) in files)
        {
            _temp.Write("in/" + name, content);
        }
    }

    /// <summary>
    /// Looks only at the top level of the temporary folder, where a leftover beside the input and
    /// output would appear.
    /// </summary>
    private string[] LeftInTemp() => [.. Directory.GetFileSystemEntries(_temp.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal)!];

    /// <summary>Every path under the temporary folder with its content's digest, so any write shows.</summary>
    private string[] Snapshot() =>
        [.. Directory.GetFileSystemEntries(_temp.Path, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 })
            .Select(Describe)
            .Order(StringComparer.Ordinal)];
}
