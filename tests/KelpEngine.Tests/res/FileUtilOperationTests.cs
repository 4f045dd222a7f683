/*
 * Runs FileUtil's file and folder operations against a temporary folder and a few /proc entries,
 * and checks the return value, the logged errors and the failure hook together. The constructor
 * points the static hook at a list, so a test can see which path and operation were reported;
 * Dispose puts a no-op back. Most operations turn a failure into false, null or an empty string,
 * while the copy and move helpers let exceptions through. Content, sibling files and digests are
 * read back from disk to confirm the effect.
 */
using System.Text;
using KelpEngine.Base;
using KelpEngine.Res;
using KelpEngine.Tests.Support;

using Vireo.Core;

namespace KelpEngine.Tests.Res;

public sealed class FileUtilOperationTests : EngineTest
{
    private readonly TempFolder _folder = new();
    /// <summary>
    /// Filled by the failure hook in call order; an empty list means that no operation reported a
    /// failure.
    /// </summary>
    private readonly List<(string Path, EFileOperation Operation)> _hooks = [];

    public FileUtilOperationTests()
    {
        KelpLog.LogLevel = KelpLog.Type.Debug;
        FileUtil.OnOperateFileFail = (path, operation) => _hooks.Add((path, operation));
    }

    public override void Dispose()
    {
        // The hook is static and would otherwise keep adding to this test's list after it has
        // ended.
        FileUtil.OnOperateFileFail = static (_, _) => { };
        _folder.Dispose();
        base.Dispose();
    }

    // Every case fails for real: a file stands where a folder must be, the kernel refuses to
    // delete from /proc, or the file holds no bytes.
    [Theory]
    [InlineData("WriteFile whole", "blocker/a.txt", "Write File {0} Error! Exception = ", EFileOperation.WriteFile)]
    [InlineData("WriteFile slice", "blocker/a.txt", "Write File {0} Error! Exception = ", EFileOperation.WriteFile)]
    [InlineData("CreateDirectory", "blocker/sub", "Create Directory {0} Error! Exception = ", EFileOperation.CreateDirectory)]
    [InlineData("DeleteFile", "/proc/self/status", "Delete File {0} Error! Exception = ", EFileOperation.DeleteFile)]
    [InlineData("DeleteDirectory", "/proc/self/fdinfo", "Delete Directory {0} Error! Exception = ", EFileOperation.DeleteDirectory)]
    [InlineData("ReadFile", "empty.txt", "Read File {0} Fail!, TryCount = 3", EFileOperation.ReadFile)]
    public void FailedOperationsLogOnceCallTheHookOnceAndGiveTheFailureValue(string operation, string target, string line, EFileOperation hooked)
    {
        _folder.Write("blocker", [1]);
        _folder.Write("empty.txt", []);
        // Targets that begin with a slash are used as they are; the rest are placed in the
        // temporary folder.
        string path = target.StartsWith('/') ? target : _folder[target];

        object? result = operation switch
        {
            "WriteFile whole" => FileUtil.WriteFile(path, [1, 2, 3], false),
            "WriteFile slice" => FileUtil.WriteFile(path, [1, 2, 3], 0, 3),
            "CreateDirectory" => FileUtil.CreateDirectory(path),
            "DeleteFile" => FileUtil.DeleteFile(path),
            "DeleteDirectory" => FileUtil.DeleteDirectory(path),
            "ReadFile" => FileUtil.ReadFile(path),
            _ => throw new ArgumentException(operation),
        };

        // Only ReadFile returns data, so its failure value is null; the others return false.
        Assert.Equal(operation == "ReadFile" ? null : false, result);
        string error = Assert.Single(Errors);
        string expected = string.Format(System.Globalization.CultureInfo.InvariantCulture, line, path);
        // An empty file throws nothing, so ReadFile logs just its closing line, which can be
        // compared whole. The other operations append the exception's text, so only the start is
        // fixed.
        if (operation == "ReadFile")
        {
            Assert.Equal(expected, error);
        }
        else
        {
            Assert.StartsWith(expected, error, StringComparison.Ordinal);
            Assert.True(error.Length > expected.Length, "the exception's text follows");
        }

        Assert.Equal([(path, hooked)], _hooks);
        // The file standing in the way must survive the failed writes and the failed folder
        // creation.
        Assert.Equal([1], File.ReadAllBytes(_folder["blocker"]));
    }

    [Fact]
    public void ReadFileReportsEachAttemptThatThrows()
    {
        // Reading a process's own memory file from offset 0 fails with an I/O error every time.
        Assert.Null(FileUtil.ReadFile("/proc/self/mem"));

        List<string> errors = Errors;
        // Three attempts log one line each, numbered 0 to 2, and the closing line makes four. The
        // hook is called only after the last attempt.
        Assert.Equal(4, errors.Count);
        for (int attempt = 0; attempt < 3; attempt++)
        {
            Assert.StartsWith("Read File /proc/self/mem Error! Exception = ", errors[attempt], StringComparison.Ordinal);
            Assert.EndsWith(", TryCount = " + attempt, errors[attempt], StringComparison.Ordinal);
        }

        Assert.Equal("Read File /proc/self/mem Fail!, TryCount = 3", errors[3]);
        Assert.Equal([("/proc/self/mem", EFileOperation.ReadFile)], _hooks);
    }

    [Fact]
    public void ReadFileReadsThePathItFound()
    {
        string path = _folder.Write("data.bin", [4, 5]);

        Assert.Equal([4, 5], FileUtil.ReadFile(path));
        // White space around the path is trimmed before the file is looked up.
        Assert.Equal([4, 5], FileUtil.ReadFile("  " + path + "\t"));
        // A missing file and a folder both give null with no log line and no hook call, unlike a
        // file that exists but cannot be read.
        Assert.Null(FileUtil.ReadFile(_folder["missing.bin"]));
        Assert.Null(FileUtil.ReadFile(_folder.Path));
        Assert.Empty(Errors);
        Assert.Empty(_hooks);
    }

    /// <summary>
    /// When the wanted state already holds, the operation succeeds quietly: deleting what is not
    /// there and creating a folder that exists both return true.
    /// </summary>
    [Fact]
    public void MissingOrPresentTargetsSucceedWithoutAttempts()
    {
        _folder.Write("blocker", [1]);

        Assert.True(FileUtil.DeleteFile(_folder["missing.txt"]));
        // The parent is a file, so nothing can exist at this path and the delete counts as done.
        Assert.True(FileUtil.DeleteFile(_folder["blocker/a.txt"]));
        Assert.True(FileUtil.DeleteDirectory(_folder["missing"]));
        Assert.True(FileUtil.CreateDirectory(_folder.Path));
        Assert.Equal(0, FileUtil.GetFileLength(_folder["missing.txt"]));
        Assert.Equal(1, FileUtil.GetFileLength(_folder["blocker"]));
        Assert.Empty(Errors);
        Assert.Empty(_hooks);
    }

    [Fact]
    public void WholeWriteReplacesTheFileAndCreatesItsFolder()
    {
        // The old content is longer than the new, so a write that failed to shorten the file would
        // leave a visible tail.
        string path = _folder.Write("a/old.txt", Encoding.ASCII.GetBytes("a longer old content"));

        Assert.True(FileUtil.WriteFile(path, Encoding.ASCII.GetBytes("new"), false));
        Assert.True(FileUtil.WriteFile(_folder["b/c/d.txt"], [9], true));

        Assert.Equal("new", File.ReadAllText(path));
        Assert.Equal([9], File.ReadAllBytes(_folder["b/c/d.txt"]));
        // Only the target may be in the folder; a helper file left by the write would show here.
        Assert.Equal(["old.txt"], Directory.GetFiles(_folder["a"]).Select(Path.GetFileName));
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData("no data")]
    [InlineData("target is a folder")]
    public void FailedWholeWriteKeepsTheOldContent(string failure)
    {
        // In the folder case, file.txt is itself a directory holding inner.txt, so the write
        // cannot replace it. In the other case the file is ordinary and the data is null.
        string path = failure == "no data" ? _folder.Write("keep/file.txt", [1, 2, 3]) : _folder["keep/file.txt"];
        if (failure == "target is a folder")
        {
            _folder.Write("keep/file.txt/inner.txt", [1, 2, 3]);
        }

        Assert.False(FileUtil.WriteFile(path, failure == "no data" ? null! : [4, 5], false));

        string kept = failure == "no data" ? path : Path.Combine(path, "inner.txt");
        Assert.Equal([1, 2, 3], File.ReadAllBytes(kept));
        // A failed write must not leave a partial or helper file beside the target.
        Assert.Equal(["file.txt"], Directory.GetFileSystemEntries(_folder["keep"]).Select(Path.GetFileName));
        Assert.StartsWith("Write File " + path + " Error! Exception = ", Assert.Single(Errors), StringComparison.Ordinal);
        Assert.Equal([(path, EFileOperation.WriteFile)], _hooks);
    }

    [Fact]
    public void SliceWriteOverwritesTheStartOnly()
    {
        string path = _folder.Write("slice.txt", Encoding.ASCII.GetBytes("12345"));

        // Offset 1 and count 2 pick "AB" out of "xABy". They replace the first two characters of
        // "12345" and the rest stays, giving "AB345"; a new file holds just "AB".
        Assert.True(FileUtil.WriteFile(path, Encoding.ASCII.GetBytes("xABy"), 1, 2));
        Assert.True(FileUtil.WriteFile(_folder["fresh.txt"], Encoding.ASCII.GetBytes("xABy"), 1, 2));

        Assert.Equal("AB345", File.ReadAllText(path));
        Assert.Equal("AB", File.ReadAllText(_folder["fresh.txt"]));
    }

    [Fact]
    public void FilteredClearLooksAtEntryNamesNotTheFolderPath()
    {
        // The folder's own path contains both filter texts; only entries named by them may go.
        string root = _folder["x.manifest-drop"];
        _folder.Write("x.manifest-drop/a.manifest", [1]);
        _folder.Write("x.manifest-drop/b.txt", [1]);
        _folder.Write("x.manifest-drop/drop_me/c.txt", [1]);
        _folder.Write("x.manifest-drop/keep/d.manifest", [1]);

        // a.manifest goes by its extension and drop_me by its name, together with its content.
        // b.txt matches neither filter. keep stays, and so does the d.manifest inside it, because
        // only direct entries of the folder are tested.
        Assert.True(FileUtil.ClearDirectory(root, [".manifest"], ["drop"]));

        Assert.Equal(["b.txt", "keep"], Directory.GetFileSystemEntries(root).Select(Path.GetFileName).Order());
        Assert.True(File.Exists(_folder["x.manifest-drop/keep/d.manifest"]));
    }

    [Fact]
    public void FilteredClearWithEmptyOrMissingFiltersDeletesNothing()
    {
        string root = _folder["tree"];
        _folder.Write("tree/a.txt", [1]);
        _folder.Write("tree/sub/b.txt", [1]);

        // With filters, empty and null both mean that nothing matches. This is the opposite of the
        // call with only a path, which removes everything.
        Assert.True(FileUtil.ClearDirectory(root, [], null));
        Assert.True(FileUtil.ClearDirectory(root, null, []));

        Assert.Equal(2, Directory.GetFileSystemEntries(root).Length);
        // A missing folder gives false, though a clear that finds nothing to delete gives true.
        Assert.False(FileUtil.ClearDirectory(_folder["missing"], [".txt"], null));
    }

    [Fact]
    public void ClearEmptiesTheFolderButKeepsIt()
    {
        string root = _folder["tree"];
        _folder.Write("tree/a.txt", [1]);
        _folder.Write("tree/sub/deeper/b.txt", [1]);

        Assert.True(FileUtil.ClearDirectory(root));

        Assert.True(Directory.Exists(root));
        Assert.Empty(Directory.GetFileSystemEntries(root));
        Assert.False(FileUtil.ClearDirectory(_folder["missing"]));
        Assert.Empty(Errors);
    }

    [Fact]
    public void CopyAndMoveCreateTheTargetFolderAndLetErrorsThrough()
    {
        string source = _folder.Write("src.bin", [1, 2]);

        FileUtil.CopyFile(source, _folder["copy/to/a.bin"], true);
        // The target exists by now, and copying over it does not throw.
        FileUtil.CopyFile(source, _folder["copy/to/a.bin"], false);
        // Comes after the copies because it removes the source, which the first failing call below
        // relies on.
        FileUtil.MoveFile(source, _folder["moved/b.bin"], true);

        Assert.Equal([1, 2], File.ReadAllBytes(_folder["copy/to/a.bin"]));
        Assert.Equal([1, 2], File.ReadAllBytes(_folder["moved/b.bin"]));
        Assert.False(File.Exists(source));
        Assert.ThrowsAny<IOException>(() => FileUtil.CopyFile(source, _folder["x/c.bin"], true));
        // This source exists; the call fails because the folder "none" does not and false is
        // passed.
        Assert.ThrowsAny<IOException>(() => FileUtil.MoveFile(_folder["copy/to/a.bin"], _folder["none/d.bin"], false));
    }

    [Fact]
    public void CopyDirectoryCopiesTheTreeOnlyWhenAsked()
    {
        _folder.Write("from/a.txt", [1]);
        _folder.Write("from/sub/b.txt", [2]);
        _folder.Write("from/sub/deep/c.txt", [3]);

        // Without recursion only a.txt is copied, and sub is not even created as an empty folder.
        FileUtil.CopyDirectory(_folder["from"], _folder["flat"], false);
        FileUtil.CopyDirectory(_folder["from"], _folder["tree"], true);

        Assert.Equal(["a.txt"], Directory.GetFileSystemEntries(_folder["flat"]).Select(Path.GetFileName));
        Assert.Equal([3], File.ReadAllBytes(_folder["tree/sub/deep/c.txt"]));
        // flat already holds a.txt from the first copy, and CopyDirectory does not overwrite it.
        Assert.ThrowsAny<IOException>(() => FileUtil.CopyDirectory(_folder["from"], _folder["flat"], false));
        var missing = Assert.Throws<DirectoryNotFoundException>(() => FileUtil.CopyDirectory(_folder["none"], _folder["x"], true));
        Assert.Equal("Source directory does not exist or could not be found: " + _folder["none"], missing.Message);
    }

    public static TheoryData<string, byte[]> DigestInputs()
    {
        var binary = new byte[70_000];
        // The fixed seed gives the same bytes on every run.
        new Random(7).NextBytes(binary);
        // Writes 0 to 255 over the start so that each byte value is certain to occur.
        for (int i = 0; i < 256; i++)
        {
            binary[i] = (byte)i;
        }

        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "text", Encoding.UTF8.GetBytes("大厅 hall\nline two\n") },
            { "binary", binary },
        };
    }

    [Theory]
    [MemberData(nameof(DigestInputs))]
    public void DigestsMatchMd5Sum(string kind, byte[] content)
    {
        string path = _folder.Write(kind + ".bin", content);
        // The expected digest comes from a separate helper that reads the file, so FileUtil's
        // three ways are not merely compared with each other.
        string expected = Peers.Md5Sum(path);

        Assert.Equal(expected, FileUtil.GetMd5(content));
        Assert.Equal(expected, FileUtil.GetFileMd5ByFileStream(path));
        Assert.Equal(expected, FileUtil.GetFileMd5(path));
        // Only the text case goes through a string: random bytes are not valid UTF-8 and would
        // change on the way. The match shows that the string overload hashes the UTF-8 bytes.
        if (kind == "text")
        {
            Assert.Equal(expected, FileUtil.GetMd5(Encoding.UTF8.GetString(content)));
        }
    }

    [Fact]
    public void DigestsOfMissingFilesAreEmpty()
    {
        // Both calls return an empty string, but only the stream variant logs an error, so the
        // first is checked for silence before the second runs.
        Assert.Equal(string.Empty, FileUtil.GetFileMd5(_folder["missing"]));
        Assert.Empty(Errors);
        Assert.Equal(string.Empty, FileUtil.GetFileMd5ByFileStream(_folder["missing"]));
        Assert.StartsWith("GetFileMd5 Exception", Assert.Single(Errors), StringComparison.Ordinal);
    }
}
