/*
 * Saves and loads records through LuaInteraction from Lua chunks, then checks the cache directory
 * from outside. The constructor prepares that directory and starts the framework before it clears
 * the console, so Errors holds only what the record calls log. Run executes a chunk that must
 * succeed, while Eval, from the base class, returns a loaded record's text. Names built from a
 * GUID keep records of different runs apart.
 */
using KelpEngine.Lua;
using KelpEngine.Res;
using KelpEngine.Tests.Core.Codec;

namespace KelpEngine.Tests.App.Lua;

/// <summary>The Lua logic's records in the cache root, saved and read from the real interpreter.</summary>
public sealed class LuaRawRecordTests : LuaFrameworkTest
{
    /// <summary>
    /// Prepended to each chunk because a Lua local ends with the chunk that declares it.
    /// </summary>
    private const string Api = "local I = Host.KelpEngine.Lua.LuaInteraction\n";

    private readonly LuaService _service;

    public LuaRawRecordTests()
    {
        FileUtil.HandDataRootToEngine();
        Directory.CreateDirectory(FileUtil.GetCachePath());
        _service = Started();

        // Only what the records write is of interest here.
        Console.Clear();
    }

    [Fact]
    public void ASavedRecordIsTheLuaTextAsItWasAndReadsBackTheSame()
    {
        string name = "settings_" + Guid.NewGuid().ToString("N") + ".json";
        // A name that was never saved reads as empty text and logs no error.
        Assert.Equal("", Eval(_service.GetLuaEnv()!, Api + "return I.LoadLuaRawRecord('" + name + "')"));
        Assert.Empty(Errors);

        // Quotes pass through two layers of escaping: the C# literal yields \\" in the Lua source,
        // which Lua turns into \", a valid JSON escape.
        Run("I.SaveLuaRawRecord('" + name + "', '{\"music\":0.5,\"名字\":\"玩家 \\\\\"一\\\\\"\",\"on\":true}')");
        Run("I.SaveLuaRawRecord('" + name + "', '{\"music\":0.25,\"名字\":\"玩家 \\\\\"二\\\\\"\",\"on\":false}')");

        string path = Path.GetFullPath(FileUtil.GetCachePath(name));
        // Python's JSON parser serves as an independent reader, which is why the boolean comes
        // back spelled False.
        string read = Python.Run(
            "import sys,json\nd = json.load(open(sys.stdin.read(), encoding='utf-8'))\nprint(d['music'], d['名字'], d['on'], sep='|', end='')",
            path);
        Assert.Equal("0.25|玩家 \"二\"|False", read);
        Assert.Equal("{\"music\":0.25,\"名字\":\"玩家 \\\"二\\\"\",\"on\":false}", Eval(_service.GetLuaEnv()!, Api + "return I.LoadLuaRawRecord('" + name + "')"));
        // The trailing wildcard would also catch a temporary or backup file left beside the
        // record, and the second save must not have added one.
        Assert.Equal([path], Directory.GetFiles(FileUtil.GetCachePath(), name + "*").Select(Path.GetFullPath));
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData("''")]
    [InlineData("nil")]
    public void AnEmptyTextIsRefusedAndLeavesTheRecord(string text)
    {
        string name = "keep_" + Guid.NewGuid().ToString("N");
        File.WriteAllText(FileUtil.GetCachePath(name), "{\"kept\":1}");

        // The text is spliced in as Lua source, so the two cases pass an empty string and a real
        // nil.
        Run("I.SaveLuaRawRecord('" + name + "', " + text + ")");

        Assert.Equal(["SaveLuaRawRecord Invalid Param"], Errors);
        Assert.Equal("{\"kept\":1}", File.ReadAllText(FileUtil.GetCachePath(name)));
    }

    [Theory]
    [InlineData("../outside.json")]
    [InlineData("sub/inner.json")]
    [InlineData("..\\\\outside.json")]
    [InlineData("/tmp/abs.json")]
    [InlineData("..")]
    [InlineData(".")]
    [InlineData("Resources")]
    [InlineData("resources")]
    [InlineData("HttpTemp")]
    [InlineData("NetAssetCache")]
    public void NamesOutsideTheCacheRootOrOfTheHostsFoldersAreRefused(string name)
    {
        // Taken before both calls, so an entry that either of them adds, removes or resizes shows
        // up as a difference.
        string before = Snapshot();

        Run("I.SaveLuaRawRecord('" + name + "', '{\"x\":1}')");
        string loaded = Eval(_service.GetLuaEnv()!, Api + "return I.LoadLuaRawRecord('" + name + "')")!;

        Assert.Equal("", loaded);
        Assert.Equal(before, Snapshot());
        // One refusal comes from the save and one from the load.
        Assert.Equal(2, Errors.Count(e => e.Contains("refused record name", StringComparison.Ordinal)));
        Assert.False(File.Exists(Path.Combine(FileUtil.GetCachePath(), "..", "outside.json")));
        // A file already at this path does not fail the test unless it holds exactly the text
        // saved here.
        Assert.False(File.Exists("/tmp/abs.json") && File.ReadAllText("/tmp/abs.json") == "{\"x\":1}");
    }

    private static string Snapshot()
    {
        // Sorted because the file system promises no order. Files carry their length, directories
        // only their path.
        var lines = Directory.GetFileSystemEntries(FileUtil.GetCachePath(), "*", SearchOption.AllDirectories)
            .Order(StringComparer.Ordinal)
            .Select(p => p + (File.Exists(p) ? " " + new FileInfo(p).Length : string.Empty));
        return string.Join("\n", lines);
    }

    private void Run(string code) => Assert.Null(_service.GetLuaEnv()!.RunChunk(Api + code, "=test")?.Message);
}
