/*
 * Checks what a script can reach inside a LuaMachine: which globals and library functions are
 * missing, that modules are not picked up from disk, and that text passes between C# and Lua as
 * UTF-8. The first two tests use a bare machine without a load, while the text test runs a full
 * load and then works on the machine's state directly.
 */
using System.Text;

using KelpEngine.Lua;

using KeraLua;

using LuaState = KeraLua.Lua;

namespace KelpEngine.Tests.App.Lua;

public sealed class LuaSandboxTests : LuaTest
{
    /// <summary>
    /// A null expectation stands for the text 'nil', since these chunks pass their result through
    /// tostring. The path row expects a lone '|' because both search paths are empty. The load rows
    /// show that the mode argument is overridden: with 'b' a text chunk still loads, and a binary
    /// one is refused with mode 't'.
    /// </summary>
    [Theory]
    [InlineData("return tostring(luanet)", null)]
    [InlineData("return tostring(import)", null)]
    [InlineData("return tostring(dofile)", null)]
    [InlineData("return tostring(loadfile)", null)]
    [InlineData("return tostring(package.loadlib)", null)]
    [InlineData("return tostring(io)", null)]
    [InlineData("return tostring(pcall(require, 'io'))", "false")]
    [InlineData("return tostring(os.execute) .. tostring(os.remove) .. tostring(os.getenv) .. tostring(os.exit)", "nilnilnilnil")]
    [InlineData("return type(os.time()) .. type(os.clock()) .. type(os.date('%Y'))", "numbernumberstring")]
    [InlineData("return tostring(debug.getregistry) .. tostring(debug.setmetatable)", "nilnil")]
    [InlineData("return type(debug.traceback())", "string")]
    [InlineData("return package.path .. '|' .. package.cpath", "|")]
    [InlineData("return tostring(#package.searchers)", "1")]
    [InlineData("return tostring(load('return 1 + 1')())", "2")]
    [InlineData("return tostring(load('return x', 'c', 'b', { x = 5 })())", "5")]
    [InlineData("return select(2, load(string.dump(function() end), 'c', 'b'))", "attempt to load a binary chunk (mode is 't')")]
    [InlineData("return select(2, load(string.dump(function() end)))", "attempt to load a binary chunk (mode is 't')")]
    public void TheMachineOffersNoHostReachNoFilesAndNoBinaryChunks(string code, string? expected)
    {
        using var machine = new LuaMachine();

        string? result = Eval(machine, code);

        Assert.Equal(expected ?? "nil", result);
    }

    [Fact]
    public void AScriptInTheWorkingFolderIsNotFoundEvenWithAPathSetByLua()
    {
        string folder = Path.Combine(Path.GetTempPath(), "kelp-lua-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string previous = Environment.CurrentDirectory;
        try
        {
            // With the standard file searcher, './?.lua' would find this script in the working
            // folder. The note is what would give away that it ran.
            File.WriteAllText(Path.Combine(folder, "Stray.lua"), "Note('stray ran')");
            Environment.CurrentDirectory = folder;
            using var machine = new LuaMachine();
            AddHostFunctions(machine);
            Assert.Null(machine.RunChunk("package.path = './?.lua'", "=test"));

            LuaException? error = machine.Require("Stray");

            Assert.NotNull(error);
            Assert.Contains("module 'Stray' not found", error.Message, StringComparison.Ordinal);
            Assert.DoesNotContain("stray ran", Notes);
        }
        finally
        {
            // The working folder is switched back before the delete, because some systems refuse
            // to remove a folder that is in use as the current one.
            Environment.CurrentDirectory = previous;
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void ChineseTextCrossesBothWaysAsUtf8()
    {
        // Lua's # counts bytes, so the two characters of '大厅' at three bytes each give 6 and the
        // note reads '模块6'. The module name itself also has to match a non-ASCII entry path.
        Source.Resources["KelpEngine.bytes"] = Archive(("KelpEngine.lua", "function KelpEngineLoad() return {'中文.名字'} end"), ("中文/名字.lua", "Note('模块' .. #'大厅')"));
        Source.Resources["Lobby_Lua.bytes"] = Archive(("Boot.lua", "function Echo(s) return s .. '|' .. #s end"));
        var service = LoadToEnd();
        LuaMachine machine = service.GetLuaEnv()!;
        LuaState state = machine.State;

        state.GetGlobal("Echo");
        state.PushString("欢迎来到大厅");
        Assert.Equal(LuaStatus.OK, state.PCall(1, 1, 0));
        string echoed = state.ToString(-1, false);
        state.Pop(1);

        // Six characters of three bytes each make 18, so the echo ends in '|18'. A different
        // encoding on the way in would change that number even if the text came back intact.
        Assert.Equal("欢迎来到大厅|" + Encoding.UTF8.GetByteCount("欢迎来到大厅"), echoed);
        Assert.Equal("模块6", Notes[0]);
        // Level 0 stops error from adding a position, so the message must equal the text exactly.
        Assert.Equal("错误", Assert.IsType<LuaException>(machine.RunChunk("error('错误', 0)", "=test")).Message);

        // A coroutine is a state of its own, which the searchers and handlers must read alike.
        Source.Resources["Extra.bytes"] = Archive(("协程/模块.lua", "Note('协程 ' .. ...)"));
        Assert.True(service.LoadLuaZip("Extra.bytes"));
        // coroutine.resume returns false instead of raising, so assert is needed to make a failed
        // require visible. coroutine.wrap does pass the error on, which makes the second line the
        // one that fails the chunk.
        LuaException? inCoroutine = machine.RunChunk("assert(coroutine.resume(coroutine.create(function() require('协程.模块') end)))\ncoroutine.wrap(function() error('出错了') end)()", "=test");
        Assert.Equal("协程 协程.模块", Notes[^1]);
        Assert.NotNull(inCoroutine);
        Assert.Contains("出错了", inCoroutine.Message, StringComparison.Ordinal);
    }
}
