/*
 * Runs whole loads of the Lua scripts against in-memory archives and checks the module order, the
 * batching over frames, the reported failures and the release of archives. A test fills
 * Source.Resources first, then starts the load, since the loader fetches the archives by name
 * while frames are stepped. The scripts report back through the static Notes list, while statuses,
 * error lines and Lua exceptions are collected by the base class. Source.Held counts the archives
 * not yet given back, so a zero at the end of a test means that fetches and releases balance.
 */
using KelpEngine.Lua;

namespace KelpEngine.Tests.App.Lua;

public sealed class LuaLoaderTests : LuaTest
{
    // Every module notes its name and the frame it was required in.
    private const string Record = "Note((...) .. '@' .. HostFrame())";

    /// <summary>
    /// The last two arrays are the number of modules run in each frame that ran any. With 45 engine
    /// modules at 20 a frame the sizes are 20, 20 and 5; with 11 lobby modules at 10 a frame they
    /// are 10 and 1. The row with exactly 20 and 10 covers the boundary, where a full batch must
    /// not be split.
    /// </summary>
    [Theory]
    [InlineData(45, 25, new[] { 20, 20, 5 }, new[] { 10, 10, 5 })]
    [InlineData(20, 10, new[] { 20 }, new[] { 10 })]
    [InlineData(1, 11, new[] { 1 }, new[] { 10, 1 })]
    public void ModulesAreRequiredInListOrderAFrameAfterEveryTwentiethEngineAndTenthLobbyModule(int engineCount, int lobbyCount, int[] engineFrames, int[] lobbyFrames)
    {
        // The Lua loop builds the names that KelpEngineLoad returns, and the C# range writes an
        // entry for each. The name 'engine.m3' has to find the entry 'engine/m3.lua', so the dots
        // of a module name become slashes.
        Source.Resources["KelpEngine.bytes"] = Archive(
            [("KelpEngine.lua", "function KelpEngineLoad(init) local t = {} for i = 1, " + engineCount + " do t[i] = 'engine.m' .. i end return t end"),
             .. Enumerable.Range(1, engineCount).Select(i => ("engine/m" + i + ".lua", Record))]);
        // Late and InCallback are in the archive but not in the list CollectScripts returns, so
        // they run only if something requires them by name.
        Source.Resources["Lobby_Lua.bytes"] = Archive(
            [("Boot.lua", "function CollectScripts(init) local t = {} for i = 1, " + lobbyCount + " do t[i] = 'ui.m' .. i end return t end"),
             .. Enumerable.Range(1, lobbyCount).Select(i => ("ui/m" + i + ".lua", Record)),
             ("ui/Late.lua", "Note('late')"),
             ("ui/InCallback.lua", "Note('in callback')")]);

        var service = LoadToEnd(status =>
        {
            // The success status is reported while the lobby archive can still be read, so a
            // module outside the list can be required from the callback. Require returns null when
            // it succeeds and the exception when it does not.
            if (status == LuaLoader.LoadStateSuccess)
            {
                Assert.Null(LuaLoaderTests.Service().GetLuaEnv()!.Require("ui.InCallback"));
            }
        });

        Assert.Equal([LuaLoader.LoadStateLoading, LuaLoader.LoadStateSuccess], Statuses);
        Assert.Equal(Enumerable.Range(1, engineCount).Select(i => "engine.m" + i), Notes.Where(n => n.StartsWith("engine.", StringComparison.Ordinal)).Select(Name));
        Assert.Equal(Enumerable.Range(1, lobbyCount).Select(i => "ui.m" + i), Notes.Where(n => n.StartsWith("ui.", StringComparison.Ordinal)).Select(Name));
        Assert.Equal(engineFrames, FrameSizes("engine."));
        Assert.Equal(lobbyFrames, FrameSizes("ui."));
        Assert.Contains("in callback", Notes);
        Assert.Equal(0, Source.Held);

        // After the load no archive is open until the Lua code opens one.
        LuaMachine machine = service.GetLuaEnv()!;
        // The entry was in the lobby archive, but that archive is closed by now, so the same name
        // that would have worked in the callback fails here.
        LuaException? missing = machine.Require("ui.Late");
        Assert.NotNull(missing);
        Assert.Contains("module 'ui.Late' not found", missing.Message, StringComparison.Ordinal);
        Assert.Contains("CustomLuaLoader No Init LuaZip filePath: ui.Late", Errors);

        // The same module is now served from another archive. The earlier failed require must
        // leave nothing behind that would stop this one from succeeding.
        Source.Resources["Extra.bytes"] = Archive(("ui/Late.lua", "Note('late')"));
        Assert.True(service.LoadLuaZip("Extra.bytes"));
        Assert.Null(machine.Require("ui.Late"));
        Assert.Equal("late", Notes[^1]);
        Assert.Equal(0, Source.Held);
        Assert.Empty(LuaErrors);
    }

    /// <summary>
    /// Each row gives a label, the change that breaks a working setup, the expected statuses, a
    /// piece of an expected error line and a piece of the expected traceback. Status 1 is loading,
    /// 2 success and 3 failure. Rows ending in 2 matter: a missing engine archive or an empty
    /// module list logs an error, yet the load still ends in success. An empty line or a null
    /// traceback skips that check.
    /// </summary>
    public static TheoryData<string, Action<TestArchives>, int[], string, string?> Failures => new()
    {
        { "engine archive missing", s => s.Resources.Remove("KelpEngine.bytes"), [1, 2], "Load KelpEngine Lua Failed", null },
        { "engine archive not an archive", s => s.Resources["KelpEngine.bytes"] = "not an archive"u8.ToArray(), [1, 3], "module 'KelpEngine' not found", null },
        { "engine archive not bytes", s => s.Resources["KelpEngine.bytes"] = null, [1, 2], "Load KelpEngine Lua Failed", null },
        { "lobby archive missing", s => s.Resources.Remove("Lobby_Lua.bytes"), [1, 3], "Get Lobby_Lua.bytes Res File Failed", null },
        { "lobby archive not an archive", s => s.Resources["Lobby_Lua.bytes"] = new byte[40], [1, 3], "Get Lobby_Lua bytes Data Init Failed", null },
        { "lobby archive not bytes", s => s.Resources["Lobby_Lua.bytes"] = null, [1, 3], "Get Lobby_Lua.bytes Res File Failed", null },
        { "CollectScripts empty", s => s.Resources["Lobby_Lua.bytes"] = Archive(("Boot.lua", "function CollectScripts() return {} end")), [1, 2], "Collect lua scripts failed.", null },
        { "CollectScripts nil", s => s.Resources["Lobby_Lua.bytes"] = Archive(("Boot.lua", "function CollectScripts() end")), [1, 2], "Collect lua scripts failed.", null },
        { "CollectScripts absent", s => s.Resources["Lobby_Lua.bytes"] = Archive(("Boot.lua", "Note('boot')")), [1, 2], "", null },
        { "KelpEngineLoad absent", s => s.Resources["KelpEngine.bytes"] = Archive(("KelpEngine.lua", "Note('engine')")), [1, 2], "Lua KelpEngineLoad Call Failed", null },
        { "KelpEngineLoad empty", s => s.Resources["KelpEngine.bytes"] = Archive(("KelpEngine.lua", "function KelpEngineLoad() return {} end")), [1, 2], "KelpEngine Collect lua scripts failed.", null },
        { "syntax error", s => Lobby(s, ("ui/Broken.lua", "local a = 1\nlocal = 2")), [1, 3], "error loading module 'ui.Broken' from entry 'ui/Broken.lua'", "ui/Broken.lua:2:" },
        { "error at require", s => Lobby(s, ("ui/Broken.lua", "local t = nil\n\nreturn t.field")), [1, 3], "ui/Broken.lua:3: attempt to index a nil value", "ui/Broken.lua:3: in main chunk" },
        { "error in the list call", s => s.Resources["Lobby_Lua.bytes"] = Archive(("Boot.lua", "function CollectScripts()\n  error('no list')\nend")), [1, 3], "Boot.lua:2: no list", "Boot.lua:2: in function" },
        { "error in an engine module", s => s.Resources["KelpEngine.bytes"] = Archive(("KelpEngine.lua", "function KelpEngineLoad() return {'core.Bad'} end"), ("core/Bad.lua", "error('engine broke')")), [1, 3], "core/Bad.lua:1: engine broke", "core/Bad.lua:1: in main chunk" },
        { "missing module", s => Lobby(s), [1, 3], "module 'ui.Broken' not found", null },
        { "binary chunk", s => Lobby(s, ("ui/Broken.lua", "\u001bLua\u0054\u0000garbage")), [1, 3], "attempt to load a binary chunk", null },
        { "list item not a name", s => s.Resources["Lobby_Lua.bytes"] = Archive(("Boot.lua", "function CollectScripts() return {'ui.A', {}} end")), [1, 3], "item 2 of the module list is a table", null },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AFailedLoadReportsItsStatusLineAndTraceback(string what, Action<TestArchives> change, int[] statuses, string line, string? traceback)
    {
        // Both archives start out valid, so whatever fails afterwards comes from the one change
        // the row makes. The change has to come before the load, which fetches the archives.
        Source.Resources["KelpEngine.bytes"] = Archive(("KelpEngine.lua", "function KelpEngineLoad() return {'core.A'} end"), ("core/A.lua", "Note('core.A')"));
        Source.Resources["Lobby_Lua.bytes"] = Archive(("Boot.lua", "function CollectScripts() return {'ui.A'} end"), ("ui/A.lua", "Note('ui.A')"));
        change(Source);

        LoadToEnd();

        // The label goes into the message because a row's delegate does not tell which case
        // failed.
        Assert.True(statuses.SequenceEqual(Statuses), what + ": statuses " + string.Join(",", Statuses));
        if (line.Length > 0)
        {
            Assert.True(Errors.Any(e => e.Contains(line, StringComparison.Ordinal)), what + ": no line with '" + line + "' in\n" + string.Join("\n", Errors));
        }

        if (traceback != null)
        {
            // Exactly one Lua exception may reach the console, so an error reported twice fails
            // here. The expected piece is searched in message and stack together, because a syntax
            // error has its position in the message while a runtime error also has it in the
            // traceback.
            LuaException error = Assert.Single(LuaErrors);
            Assert.Contains(traceback, error.Message + "\n" + error.StackTrace, StringComparison.Ordinal);
            Assert.StartsWith("stack traceback:", error.StackTrace, StringComparison.Ordinal);
            Assert.Contains(error.Message + "\n" + error.StackTrace, Errors);
        }

        Assert.Equal(0, Source.Held);
        // A failed load must leave the Lua stack empty, or leftovers would pile up below the
        // values of later calls.
        Assert.Equal(0, Service().GetLuaEnv()!.State.GetTop());
    }

    /// <summary>
    /// The number picks the way the load is broken off: 2 cancels after two frames, 0 cancels as
    /// soon as success is reported, and -1 never cancels but lets the status callback throw on
    /// success.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(0)]
    [InlineData(-1)]
    public void AStoppedLoadOrAFailingCallbackGivesTheArchivesBack(int cancelAfterFrames)
    {
        Source.Resources["KelpEngine.bytes"] = Archive(("KelpEngine.lua", "function KelpEngineLoad() return {'core.A'} end"), ("core/A.lua", "Note('core.A')"));
        Source.Resources["Lobby_Lua.bytes"] = Archive(("Boot.lua", "function CollectScripts() return {'ui.A'} end"), ("ui/A.lua", "Note('ui.A')"));

        var service = StartLoad(status =>
        {
            if (cancelAfterFrames < 0 && status == LuaLoader.LoadStateSuccess)
            {
                throw new InvalidOperationException("the state failed to start the game");
            }
        });
        // 0: stopped while the lobby archive is open, right after the success.
        Step(cancelAfterFrames < 0 ? 30 : cancelAfterFrames);
        // Stepping one frame at a time ends the loop in the very frame that reports success,
        // before a later frame can release the lobby archive. The limit of 30 keeps a load that
        // never succeeds from hanging the test.
        for (int i = 0; cancelAfterFrames == 0 && i < 30 && !Statuses.Contains(LuaLoader.LoadStateSuccess); i++)
        {
            Step();
        }

        if (cancelAfterFrames >= 0)
        {
            // Something must be held before the cancel, otherwise the zero checked at the end
            // would prove nothing.
            Assert.True(Source.Held > 0);
            service.CancelLoad();
            Assert.Null(service.GetLuaEnv());
        }
        else
        {
            // The callback's exception ends up on the console instead of escaping from Step, and
            // the archives are still given back.
            Assert.Contains(Console, e => e.Exception is InvalidOperationException);
        }

        Assert.Equal(0, Source.Held);
    }

    /// <summary>
    /// The list names just 'ui.Broken', so the entries passed in decide how it fails. With no
    /// entries the module is missing.
    /// </summary>
    private static void Lobby(TestArchives source, params (string Name, string Code)[] entries) =>
        source.Resources["Lobby_Lua.bytes"] = Archive([("Boot.lua", "function CollectScripts() return {'ui.Broken'} end"), .. entries]);

    private static LuaService Service() => LuaService.GetInstance();

    /// <summary>
    /// Cuts the frame off a note, so 'engine.m3@17' gives 'engine.m3'. The note must contain an
    /// '@', so callers filter by prefix first to leave out notes such as 'late'.
    /// </summary>
    private static string Name(string note) => note[..note.IndexOf('@', StringComparison.Ordinal)];

    /// <summary>
    /// Groups the notes by the frame number after the '@' and counts them in frame order: notes
    /// from frames 7, 7 and 8 give 2 and 1. Frames without a note do not show up, so gaps between
    /// batches go unnoticed. HostFrame pushes an integer, which keeps the text parseable as an int.
    /// </summary>
    private static int[] FrameSizes(string prefix) =>
        [.. Notes.Where(n => n.StartsWith(prefix, StringComparison.Ordinal))
            .GroupBy(n => int.Parse(n[(n.IndexOf('@', StringComparison.Ordinal) + 1)..], System.Globalization.CultureInfo.InvariantCulture))
            .OrderBy(g => g.Key)
            .Select(g => g.Count())];
}
