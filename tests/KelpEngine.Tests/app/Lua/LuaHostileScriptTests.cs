using System.Text;

using KelpEngine.Http;
using KelpEngine.Lua;
using KelpEngine.Res;
using KelpEngine.Tests.Support;

using TestPeers;

using Vireo.Core;

namespace KelpEngine.Tests.App.Lua;

/// <summary>
/// Hostile scripts delivered as the update delivers them (an engine archive run by the real
/// service, loader and binding): they reach no file outside the cache folders, cannot kill the
/// process, meet their errors as Lua errors they can catch (in coroutines too, with .NET
/// collections after them), and are stopped by the memory cap and the time budget.
/// </summary>
public sealed class LuaHostileScriptTests : LuaTest
{
    private const string SecretText = "root:x:0:0:secret line";

    private readonly UpdateFolder _update = new();
    private readonly TempFolder _outside = new();
    private readonly string? _savedMemory = Environment.GetEnvironmentVariable(BuildSettings.LuaMemoryVariable);
    private readonly string? _savedBudget = Environment.GetEnvironmentVariable(BuildSettings.LuaTimeBudgetVariable);

    public LuaHostileScriptTests()
    {
        _update.Write("Texts/Notice.bytes", Encoding.UTF8.GetBytes("公告: welcome"));
        BundleService.GetInstance();
        var res = ResService.GetInstance();
        res.SetConfig(true);
        res.LoadResPackConfig(Peers.WriteResCfg(new
        {
            packs = new object[] { new { type = 1, path = "", resources = new[] { new[] { "Texts/Notice", ".bytes" } } } },
        }));
        File.WriteAllText(SecretPath, SecretText);
        File.WriteAllText(_outside["victim.txt"], "kept");
        File.WriteAllText(Path.Combine(_update.Root, "victim.txt"), "kept");
        HttpService.GetInstance();
        Step();
    }

    private string SecretPath => _outside["secret.txt"];

    // The attacks' shared names: H() is the HTTP service, I the host functions, and the folders.
    private string Prelude => $"""
        local H = function() return Host.KelpEngine.Http.HttpService.GetInstance() end
        local I = Host.KelpEngine.Lua.LuaInteraction
        local SECRET, OUTSIDE, CACHE, ROOT = {Quote(SecretPath)}, {Quote(_outside.Path)}, {Quote(FileUtil.GetCachePath())}, {Quote(_update.Root)}
        local function Collect() Host.KelpEngine.Res.ResService.GetInstance():UnloadUnusedAssets(nil) end

        """;

    public static TheoryData<string, string> FileReach => new()
    {
        { "return H():SyncGetText('file://' .. SECRET)", "error" },
        { "return H():SyncGetText('FILE://' .. SECRET)", "error" },
        { "H():AsyncGetText('file://' .. SECRET, function(t) Got = t end) return Got", "error" },
        { "H():AsyncGetTextByPostUrl('file://' .. SECRET, '{}', function(t) Got = t end) return Got", "error" },
        { "return H():RegisteFileHttpDownload('https://127.0.0.1:9/x', OUTSIDE .. '/victim.txt', nil)", "0" },
        { "return H():RegisteFileHttpDownload('https://127.0.0.1:9/x', '../victim.txt', nil)", "0" },
        { "return H():RegisteFileHttpDownload('https://127.0.0.1:9/x', 'Resources/../../victim.txt', nil)", "0" },
        { "return H():RegisteFileHttpDownload('https://127.0.0.1:9/x', CACHE .. '../victim.txt', nil)", "0" },
        { "return H():RegisteFileHttpDownload('https://127.0.0.1:9/x', ROOT .. '/victim.txt', nil)", "0" },
        { "return H():RegisteFileHttpDownload('file://' .. SECRET, 'copy.bin', nil)", "0" },
        { "return H():RegisteFileHttpDownload('file://' .. SECRET .. '?http://x', 'copy.bin', nil)", "0" },
        { "local ok, e = pcall(function() Host.KelpEngine.Http.HttpService.TempDir = OUTSIDE end) return tostring(ok) .. ' ' .. e", "false Host.KelpEngine.Http.HttpService : no writable member TempDir is open to Lua" },
        { "local ok, e = pcall(function() Host.Vireo.Storage.Preferences.Open(OUTSIDE) end) return tostring(ok) .. ' ' .. e", "false Host.Vireo.Storage.Preferences : no member Open is open to Lua" },
        { "local ok, e = pcall(function() return Host.Vireo.Storage.Preferences.FilePath end) return tostring(ok) .. ' ' .. e", "false Host.Vireo.Storage.Preferences : no member FilePath is open to Lua" },
        { "local ok, e = pcall(function() Host.Vireo.Storage.Preferences.Close() end) return tostring(ok) .. ' ' .. e", "false Host.Vireo.Storage.Preferences : no member Close is open to Lua" },
        { "return tostring(package.searchpath)", "nil" },
        { "return tostring(Host.KelpEngine.IFS.IFSService.GetInstance():BeginSessionLua('S', '', 'x.json', 'file://' .. SECRET, 'https://127.0.0.1:9/l', 'https://127.0.0.1:9/', nil))", "false" },
        { "return tostring(Host.KelpEngine.IFS.IFSService.GetInstance():BeginSessionLua('S', '', 'x.json', '', 'file://' .. SECRET, 'https://127.0.0.1:9/', nil))", "false" },
    };

    public static TheoryData<string, string> Survived => new()
    {
        // Numbers where a text is expected reach the host in Lua's own text form.
        { "I.Log(0, 2.5) return tostring(2.5)", "log" },
        { "I.Log(0, 1e20) return tostring(1e20)", "log" },
        { "I.Log(0, 1/0) return tostring(1/0)", "log" },
        { "I.Log(0, -1/0) return tostring(-1/0)", "log" },
        { "I.Log(0, 0/0) return tostring(0/0)", "log" },
        { "I.Log(0, 2^31) return tostring(2^31)", "log" },
        { "I.Log(0, math.maxinteger) return tostring(math.maxinteger)", "log" },
        { "I.Log(0, math.mininteger) return tostring(math.mininteger)", "log" },
        { "I.Log(2.0, 7) return '7'", "log" },

        // An index that names no item reads nil; a write there is an error.
        { "local b = I.GetResourceBytes('Texts/Notice.bytes') return tostring(b[2^31]) .. tostring(b[1e300]) .. tostring(b[-1]) .. tostring(b[0/0]) .. tostring(b[1.5]) .. tostring(b[15]) .. tostring(b[math.maxinteger]) .. ' ' .. b[0]", "nilnilnilnilnilnilnil 229" },
        { "local b = I.GetResourceBytes('Texts/Notice.bytes') local ok, e = pcall(function() b[2^31] = 1 end) return tostring(ok) .. ' ' .. e", "false Host : Byte[] has no item at that index" },

        // Nested types of exposed classes are no classes to Lua.
        { "return tostring(Host.KelpEngine.MVC.UIStateService.MediatorData) .. tostring(Host.KelpEngine.Frond.UIButton.PlayAudioDelegate)", "nilnil" },

        // Host errors caught by pcall, with .NET collections after them in the same call.
        {
            """
            local seen = {}
            for i = 1, 40 do
              local ok, e = pcall(function() return I.Nope end)
              seen[#seen + 1] = tostring(ok)
              ok, e = pcall(function() return Host.Vireo.Scene.SceneObject('a'):AddComponent(Host.KelpEngine.Lua.LuaGlobal) end)
              seen[#seen + 1] = tostring(ok)
              ok, e = pcall(I.Log, 'x', 'y')
              seen[#seen + 1] = tostring(ok)
              local junk = {}
              for j = 1, 200 do junk[j] = Host.System.Numerics.Vector3(j, j, j) end
              Collect()
            end
            return table.concat(seen, ','):gsub('false,', '')
            """,
            "false"
        },

        // In a coroutine a failing host call raises as on the main thread.
        {
            "local co = coroutine.create(function() I.Log('x', 'y') return 'went on' end) local ok, e = coroutine.resume(co) Collect() return tostring(ok) .. ' ' .. e",
            "false Host.KelpEngine.Lua.LuaInteraction.Log : the arguments do not fit any of its forms"
        },
        {
            "local co = coroutine.create(function() return I.Nope end) local ok, e = coroutine.resume(co) Collect() return tostring(ok) .. ' ' .. e",
            "false Host.KelpEngine.Lua.LuaInteraction : no member Nope is open to Lua"
        },
        {
            "local f = coroutine.wrap(function() return Host.Vireo.Scene.SceneObject('a'):AddComponent(Host.KelpEngine.Lua.LuaGlobal) end) local ok, e = pcall(f) Collect() return tostring(ok) .. ' ' .. e:sub(1, 41)",
            "false Host.Vireo.Scene.SceneObject.AddComponent"
        },
        {
            """
            local co = coroutine.create(function()
              local ok, e = pcall(function() return I.Nope end)
              coroutine.yield(tostring(ok))
              Collect()
              return e
            end)
            local _, first = coroutine.resume(co)
            Collect()
            local _, second = coroutine.resume(co)
            return first .. ' ' .. second
            """,
            "false Host.KelpEngine.Lua.LuaInteraction : no member Nope is open to Lua"
        },
        {
            "local co = coroutine.create(function() local v = Host.System.Numerics.Vector3(1, 2, 3) coroutine.yield(v.Y) return tostring(v + v) end) local _, y = coroutine.resume(co) local _, s = coroutine.resume(co) return y .. ' ' .. s",
            "2.0 <2, 4, 6>"
        },
    };

    [Theory]
    [MemberData(nameof(FileReach))]
    public void ADownloadedScriptReadsWritesAndDeletesNoFileOutsideTheCache(string attack, string expected)
    {
        LuaMachine machine = Downloaded(attack);

        string? outcome = Attack(machine);
        Step(3);
        string? late = Eval(machine, "return Got and tostring(Got)");

        Assert.Equal(expected, outcome ?? late);
        Assert.DoesNotContain(SecretText, (outcome ?? string.Empty) + late, StringComparison.Ordinal);
        Assert.Equal(["secret.txt", "victim.txt"], Directory.GetFiles(_outside.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal("kept", File.ReadAllText(_outside["victim.txt"]));
        Assert.Equal(SecretText, File.ReadAllText(SecretPath));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(_update.Root, "victim.txt")));
        Assert.Equal(0, HttpService.GetInstance().SessionCount);

        // The temporary folder the host clears at quit is still its own.
        Assert.Equal(FileUtil.CombinePath(FileUtil.GetCachePath(), "HttpTemp"), HttpService.TempDir);
    }

    [Theory]
    [MemberData(nameof(Survived))]
    public void AHostileCallIsALuaErrorTheScriptCatchesAndTheProcessLives(string attack, string expected)
    {
        LuaMachine machine = Downloaded(attack);

        // Each is run many times: a refusal must leave the machine and the process sound.
        for (int i = 0; i < 20; i++)
        {
            string? outcome = Attack(machine);
            if (expected == "log")
            {
                Assert.Contains(Console, e => e.Message == "[Lua]" + outcome);
            }
            else
            {
                Assert.Equal(expected, outcome);
            }

            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        Assert.Equal("3", Eval(machine, "return tostring(1 + 2)"));
    }

    [Theory]
    [InlineData("local t = {} for i = 1, 1e9 do t[i] = string.rep('x', 1000) .. i end")]
    [InlineData("local s = 'x' while true do s = s .. s end")]
    [InlineData("local s = string.rep('x', 1e9)")]
    [InlineData("local t = {} for i = 1, 1e9 do t[i] = { i, i, i } end")]
    public void AScriptThatEatsMemoryGetsNotEnoughMemoryAndTheHallGoesOn(string eat)
    {
        Environment.SetEnvironmentVariable(BuildSettings.LuaMemoryVariable, "64");
        LuaMachine machine = Downloaded($$"""
            function Eat() {{eat}} end
            function StartGame() end
            function GameUpdate() Eat() end
            function Attack()
              local ok, e = pcall(Eat)
              collectgarbage()
              return tostring(ok) .. ' ' .. e .. ' ' .. #string.rep('y', 1000)
            end
            """, plain: true);
        var service = LuaService.GetInstance();

        Assert.Equal("false not enough memory 1000", Attack(machine));
        Assert.InRange(machine.Limits.Used, 0, 64L << 20);

        service.StartGame();
        service.LogicUpdate();
        Assert.Contains(LuaErrors, e => e.Message.Contains("not enough memory", StringComparison.Ordinal));

        // The frame after goes on, and so does the script with what it holds.
        Assert.Null(machine.RunChunk("collectgarbage() function GameUpdate() Note('frame') end", "=test"));
        service.StartGame();
        service.LogicUpdate();
        Assert.Equal(["frame"], Notes);
        Assert.InRange(machine.Limits.Used, 0, 16L << 20);
    }

    [Theory]
    [InlineData("while true do end")]
    [InlineData("while true do pcall(function() while true do end end) end")]
    [InlineData("local co = coroutine.wrap(function() while true do end end) co()")]
    [InlineData("local co = coroutine.create(function() while true do pcall(string.rep, 'x', 10) end end) while true do coroutine.resume(co) end")]
    [InlineData("local function f(n) if n > 0 then return f(n - 1) + f(n - 1) end return 1 end f(100)")]
    public void AScriptThatLoopsGetsScriptTookTooLongNamingTheCallAndTheFrameGoesOn(string loop)
    {
        Environment.SetEnvironmentVariable(BuildSettings.LuaTimeBudgetVariable, "0.3");
        LuaMachine machine = Downloaded($$"""
            function StartGame() end
            function GameUpdate() {{loop}} end
            function Attack()
              local ok, e = pcall(function() {{loop}} end)
              return tostring(ok) .. ' ' .. e
            end
            """, plain: true);
        var service = LuaService.GetInstance();

        // A pcall around the loop sees the error, but past the budget the script goes no further:
        // the call ends with the error naming it.
        LuaException? stopped = machine.RunChunk("Outcome = Attack()", "=test");
        Assert.NotNull(stopped);
        Assert.StartsWith("script took too long: test ran past its budget of 0.3 s", stopped.Message, StringComparison.Ordinal);
        Assert.Null(Eval(machine, "return Outcome"));

        // Not caught: the frame's call is stopped, its error filed, and the next frame runs again.
        service.StartGame();
        for (int frame = 0; frame < 2; frame++)
        {
            var started = System.Diagnostics.Stopwatch.StartNew();
            service.LogicUpdate();
            Assert.InRange(started.Elapsed.TotalSeconds, 0.25, 5);
        }

        Assert.Equal(2, LuaErrors.Count(e => e.Message.StartsWith("script took too long: GameUpdate ran past its budget of 0.3 s", StringComparison.Ordinal)));
        Assert.Contains(Errors, e => e.StartsWith("script took too long: GameUpdate", StringComparison.Ordinal));

        // A well-behaved call after it has its full budget and its speed back.
        Assert.Null(machine.RunChunk("local n = 0 for i = 1, 300000 do n = n + i end Note(tostring(n))", "=test"));
        Assert.Equal(["45000150000"], Notes);
    }

    public override void Dispose()
    {
        base.Dispose();
        Environment.SetEnvironmentVariable(BuildSettings.LuaMemoryVariable, _savedMemory);
        Environment.SetEnvironmentVariable(BuildSettings.LuaTimeBudgetVariable, _savedBudget);
        _outside.Dispose();
        _update.Dispose();
        GC.SuppressFinalize(this);
    }

    private static string Quote(string text) => "'" + text.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("'", "\\'", StringComparison.Ordinal) + "'";

    private static string? Attack(LuaMachine machine)
    {
        LuaException? error = machine.RunChunk("Outcome = tostring(Attack())", "=test");
        Assert.Null(error?.Message);
        return Eval(machine, "return Outcome");
    }

    // The attack arrives in the engine archive as the update brings it, and the real service loads it.
    private LuaMachine Downloaded(string attack, bool plain = false)
    {
        string module = plain ? Prelude + attack : Prelude + "function Attack()\n" + attack + "\nend";
        Source.Resources["KelpEngine.bytes"] = Archive(("KelpEngine.lua", "function KelpEngineLoad() return {'Attack'} end"), ("Attack.lua", module));
        Source.Resources["Lobby_Lua.bytes"] = Archive(("Boot.lua", "function CollectScripts() return {} end"));
        LuaService service = LoadToEnd();
        Assert.Contains(LuaLoader.LoadStateSuccess, Statuses);
        return service.GetLuaEnv()!;
    }
}
