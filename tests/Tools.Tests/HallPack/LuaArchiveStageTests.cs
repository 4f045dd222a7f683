/*
 * Covers how the packer turns each folder directly under Lua into one archive named after it,
 * placed at the top of the pack. The first test follows two such folders through the file list,
 * the output folder and the first archive, then opens the archives with both readers. The second
 * feeds in scripts the client could not load and expects a refusal that leaves no output.
 */
using System.Text;
using HallPack;
using KelpEngine.IFS;
using KelpEngine.Tests.Support;

namespace Tools.Tests.HallPack;

public sealed class LuaArchiveStageTests : IDisposable
{
    private readonly TempFolder _temp = new();

    private string Input => _temp["in"];

    private string Output => _temp["out"];

    [Theory]
    [InlineData(IFSCompressType.None)]
    [InlineData(IFSCompressType.LZMA)]
    public void EachScriptFolderBecomesOneArchiveServedListedAndArchivedInPlaceOfItsFiles(IFSCompressType type)
    {
        // Entry names are relative to the script folder, so Lua/KelpEngine/Base/Util.lua becomes
        // Base/Util.lua, the file behind the module name Base.Util. The Chinese names check that
        // folder and file names survive as UTF-8.
        var scripts = new Dictionary<string, string>
        {
            ["Lua/KelpEngine/KelpEngine.lua"] = "function KelpEngineLoad() return {'Base.Util'} end",
            ["Lua/KelpEngine/Base/Util.lua"] = "return {}",
            ["Lua/Lobby_Lua/Boot.lua"] = "function CollectScripts() return {'中文.名字'} end",
            ["Lua/Lobby_Lua/中文/名字.lua"] = "return '大厅'",
        };
        foreach (var (name, code) in scripts)
        {
            _temp.Write("in/" + name, Encoding.UTF8.GetBytes(code));
        }

        _temp.Write("in/Config/Lobby.json", "{}"u8.ToArray());

        // In no archive folder: a file like any other.
        _temp.Write("in/Lua/Prebuilt.bytes", "kept"u8.ToArray());

        Packer.Pack(new PackOptions { InputFolder = Input, OutputFolder = Output, CompressType = type });

        var list = UFileInfoList.FromJson(File.ReadAllBytes(Path.Combine(Output, "LobbyFileList.json")))!;
        // The order is ordinal: 'R' sorts before '_', so LobbyResCfg.bytes comes before
        // Lobby_Lua.bytes.
        Assert.Equal(["Config/Lobby.json", "KelpEngine.bytes", "LobbyResCfg.bytes", "Lobby_Lua.bytes", "Lua/Prebuilt.bytes"], list.FileList.Select(f => f.FileName));
        // The loose scripts must not be served beside their archives; only the file lying directly
        // in Lua stays there.
        Assert.Equal(["Prebuilt.bytes"], Directory.GetFileSystemEntries(Path.Combine(Output, "Lua")).Select(Path.GetFileName));
        Assert.Equal(
            ["Config/Lobby.json", "KelpEngine.bytes", "LobbyResCfg.bytes", "Lobby_Lua.bytes", "Lua/Prebuilt.bytes", "LobbyFileList.json"],
            PackedArchive.ReadWithPython(Path.Combine(Output, "LobbyZip.bytes")).Entries.Select(e => e.Name));

        AssertArchive("KelpEngine.bytes", type, ("Base/Util.lua", "return {}"), ("KelpEngine.lua", scripts["Lua/KelpEngine/KelpEngine.lua"]));
        AssertArchive("Lobby_Lua.bytes", type, ("Boot.lua", scripts["Lua/Lobby_Lua/Boot.lua"]), ("中文/名字.lua", "return '大厅'"));
    }

    /// <summary>
    /// A dot in a module name separates folders, so a further dot in a folder or file name, as in
    /// ui.v2 or Main.old, leaves the script without a usable name. K.bytes and LobbyZip show that
    /// an archive's name may not collide with an input file or with a file the pack writes itself.
    /// </summary>
    [Theory]
    [InlineData("Lua/K/readme.txt", "x", "'Lua/K/readme.txt' is not a .lua script")]
    [InlineData("Lua/K/Other.LUA", "x", "'Lua/K/Other.LUA' is not a .lua script")]
    [InlineData("Lua/K/ui.v2/Main.lua", "x", "'Lua/K/ui.v2/Main.lua' cannot be reached by a module name")]
    [InlineData("Lua/K/Main.old.lua", "x", "'Lua/K/Main.old.lua' cannot be reached by a module name")]
    [InlineData("Lua/K/ui/.lua", "x", "'Lua/K/ui/.lua' cannot be reached by a module name")]
    [InlineData("Lua/K/Main.lua", "\u001bLuaT\u0000", "'Lua/K/Main.lua' is a precompiled chunk")]
    [InlineData("Lua/K/main.lua", "x", "'Lua/K/Main.lua' and 'Lua/K/main.lua' differ only in letter case")]
    [InlineData("K.bytes", "x", "'Lua/K/' becomes 'K.bytes', a name the pack already holds at its top")]
    [InlineData("Lua/LobbyZip/a.lua", "x", "'Lua/LobbyZip/' becomes 'LobbyZip.bytes', a name the pack already holds at its top")]
    [InlineData("Lua/K/Empty.lua", "", "'Lua/K/Empty.lua' is empty")]
    public void AScriptTheClientCannotLoadIsRefusedByNameAndNothingIsWritten(string name, string content, string message)
    {
        // Makes K a valid script folder in each case, so the refusal comes from the file added
        // next. Some cases need it: main.lua and K.bytes only clash because Main.lua is there, and
        // the precompiled chunk replaces it.
        _temp.Write("in/Lua/K/Main.lua", "return 1"u8.ToArray());
        _temp.Write("in/" + name, Encoding.UTF8.GetBytes(content));

        var error = Assert.Throws<PackException>(() => Packer.Pack(new PackOptions { InputFolder = Input, OutputFolder = Output, CompressType = IFSCompressType.None }));

        Assert.Contains(message, error.Message, StringComparison.Ordinal);
        // The output folder did not exist before, so its absence shows that the check came before
        // any writing.
        Assert.False(Directory.Exists(Output));
    }

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Compares names and contents in archive order, so callers list the entries in ordinal order
    /// of their names. The host's own reader then opens the same bytes and looks up the first entry
    /// by name.
    /// </summary>
    private void AssertArchive(string name, IFSCompressType type, params (string Entry, string Code)[] entries)
    {
        string path = Path.Combine(Output, name);
        var archive = PackedArchive.ReadWithPython(path);
        Assert.Equal((int)type, archive.Type);
        Assert.Equal(entries.Select(e => e.Entry), archive.Entries.Select(e => e.Name));
        Assert.Equal(entries.Select(e => e.Code), archive.Entries.Select(e => Encoding.UTF8.GetString(e.Content)));

        var file = new IFSFile();
        Assert.True(file.InitWithData(File.ReadAllBytes(path)));
        Assert.Equal(entries[0].Code, Encoding.UTF8.GetString(file.GetEntryData(entries[0].Entry)!));
    }
}
