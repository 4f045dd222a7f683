/*
 * Checks where FileUtil places the cache, update and bundle cache folders, and how it finds
 * packaged files. The folders come from environment variables and are remembered in static state,
 * so each test starts and ends by clearing the remembered paths. The constructor saves the
 * variables, a test sets its own and then asks FileUtil, and Dispose puts the old values back. The
 * last test works in the real install folder and counts calls to a substitute proxy.
 */
using KelpEngine.Base;
using KelpEngine.Res;
using KelpEngine.Tests.Support;

using Vireo.Core;
using Vireo.Templates;

namespace KelpEngine.Tests.Res;

public sealed class FileUtilPlacesTests : EngineTest
{
    /// <summary>
    /// Dispose restores just these names, so a test that sets another variable must add it here.
    /// </summary>
    private static readonly string[] Variables = ["HALL_DATA_DIR", "XDG_DATA_HOME", "HOME"];
    /// <summary>
    /// A null value records that the variable was not set; writing null back removes it again.
    /// </summary>
    private readonly Dictionary<string, string?> _saved = [];

    public FileUtilPlacesTests()
    {
        foreach (string name in Variables)
        {
            _saved[name] = Environment.GetEnvironmentVariable(name);
        }

        // The bundle cache path is logged at debug severity, and a test below compares those
        // entries.
        KelpLog.LogLevel = KelpLog.Type.Debug;
        FileUtil.ResetCachedPaths();
    }

    public override void Dispose()
    {
        foreach ((string name, string? value) in _saved)
        {
            Environment.SetEnvironmentVariable(name, value);
        }

        // Paths computed from this test's variables would otherwise be served to whichever test
        // runs next.
        FileUtil.ResetCachedPaths();
        base.Dispose();
    }

    /// <summary>
    /// HALL_DATA_DIR wins and is used as it stands. Next comes XDG_DATA_HOME with kelp-hall added,
    /// but only if it is absolute: "relative/data" falls through to HOME. A trailing slash on the
    /// root is not doubled.
    /// </summary>
    [Theory]
    [InlineData("/d/own", "/x", "/h", "/d/own/")]
    [InlineData("/d/own/", "/x", "/h", "/d/own/")]
    [InlineData("", "/x", "/h", "/x/kelp-hall/")]
    [InlineData(null, "/x/", "/h", "/x/kelp-hall/")]
    [InlineData(null, "relative/data", "/h", "/h/.local/share/kelp-hall/")]
    [InlineData(null, null, "/h", "/h/.local/share/kelp-hall/")]
    public void FoldersFollowTheDataRoot(string? own, string? xdg, string home, string root)
    {
        Environment.SetEnvironmentVariable("HALL_DATA_DIR", own);
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
        Environment.SetEnvironmentVariable("HOME", home);

        Assert.Equal(root + "Cache/", FileUtil.GetCachePath());
        Assert.Equal(root + "Cache/LuaRecord/a.bytes", FileUtil.GetCachePath("/LuaRecord/a.bytes"));
        Assert.Equal("file://" + root + "Cache/share.png", FileUtil.GetCachePathWithHeader("share.png"));
        Assert.Equal(root + "Cache/Resources", FileUtil.GetIFSExtractPath());
        Assert.Equal("file://" + root + "Cache/Resources", FileUtil.GetIFSExtractPathWithHeader());
        Assert.Equal(root + "VireoCache", FileUtil.GetVireoCachePath());
    }

    [Fact]
    public void FoldersAreComputedOnceAndTheBundleCacheIsLoggedEveryCall()
    {
        Environment.SetEnvironmentVariable("HALL_DATA_DIR", "/first");
        FileUtil.IFSExtractFolder = "Update";
        string extract = FileUtil.GetIFSExtractPath();
        string extractUrl = FileUtil.GetIFSExtractPathWithHeader();
        FileUtil.GetVireoCachePath();

        // From here neither the variable nor the folder name may have any effect. GetCachePath has
        // not been called directly yet, but it must still answer from "/first" because the earlier
        // calls already fixed the root.
        Environment.SetEnvironmentVariable("HALL_DATA_DIR", "/second");
        FileUtil.IFSExtractFolder = "Other";

        Assert.Equal("/first/Cache/Update", extract);
        Assert.Equal(extract, FileUtil.GetIFSExtractPath());
        Assert.Equal(extractUrl, FileUtil.GetIFSExtractPathWithHeader());
        Assert.Equal("/first/Cache/", FileUtil.GetCachePath());
        Assert.Equal("/first/VireoCache", FileUtil.GetVireoCachePath());
        // Two calls give two equal entries although the path is computed once. Comparing the full
        // list also fails on any extra log entry.
        Assert.Equal(
            [(LogSeverity.Debug, "GetVireoCachePath : /first/VireoCache"), (LogSeverity.Debug, "GetVireoCachePath : /first/VireoCache")],
            Console.Select(c => (c.Severity, c.Message)));
    }

    [Fact]
    public void UpdateFolderLookupsAreOnDisk()
    {
        using var data = new TempFolder();
        Environment.SetEnvironmentVariable("HALL_DATA_DIR", data.Path);
        data.Write("Cache/Resources/lua/main.lua", [1]);

        Assert.True(FileUtil.IsExistInIFSExtraFolder("lua/main.lua"));
        Assert.True(FileUtil.IsExistInIFSExtraFolder("/lua/main.lua"));
        Assert.False(FileUtil.IsExistInIFSExtraFolder("lua/other.lua"));
        // A folder is no match, even though "lua" exists on disk.
        Assert.False(FileUtil.IsExistInIFSExtraFolder("lua"));
    }

    [Fact]
    public void PackagedFilesAreReadFromTheInstallFolder()
    {
        string folder = Path.Combine(AppContext.BaseDirectory, "Data", "StreamingAssets");
        // The random folder name keeps the test away from real packaged files, and lets the
        // cleanup delete that whole folder.
        string name = "kelp-test-" + Guid.NewGuid().ToString("N") + "/LobbyZip.bytes";
        string path = Path.Combine(folder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, [7, 8, 9]);
        var proxy = new CountingProxy();
        FileUtil.Proxy = proxy;
        try
        {
            Assert.Equal(path, FileUtil.GetStreamingAssetsPath(name));
            Assert.Equal("file://" + path, FileUtil.GetStreamingAssetsPathWithHeader(name));
            Assert.StartsWith("file:///", FileUtil.GetStreamingAssetsPathWithHeader(name), StringComparison.Ordinal);
            Assert.True(FileUtil.IsFileExistInStreamingAssets(name));
            Assert.Equal([7, 8, 9], FileUtil.ReadFileInStreamingAssets(name));
            Assert.False(FileUtil.IsFileExistInStreamingAssets(name + ".missing"));
            Assert.Null(FileUtil.ReadFileInStreamingAssets(name + ".missing"));

            // The desktop reads the disk itself; the package proxy is for platforms that cannot.
            Assert.Equal(0, proxy.Calls);
        }
        finally
        {
            // The proxy is static, so it is cleared even when an assertion fails.
            FileUtil.Proxy = null;
            Directory.Delete(Path.GetDirectoryName(path)!, true);
        }
    }

    /// <summary>
    /// Its answers contradict the expected ones: it claims that missing files exist and reads them
    /// as empty rather than null. A wrong call therefore breaks the result checks as well as the
    /// count.
    /// </summary>
    private sealed class CountingProxy : FileUtilInterface
    {
        public int Calls { get; private set; }

        public bool Android_IsFileExistInStreamingAssets(string fileName)
        {
            Calls++;
            return true;
        }

        public byte[]? Android_ReadFileInAssets(string fileName)
        {
            Calls++;
            return [];
        }
    }
}
