using System.Buffers.Binary;
using System.Text;

using BenchmarkDotNet.Attributes;

using KelpEngine.Base;
using KelpEngine.Lua;

using KeraLua;

using Vireo.Platform;

using LuaState = KeraLua.Lua;

namespace Hall.Bench.Lua;

/// <summary>
/// The Lua service's per-frame call of "GameUpdate" against the interpreter's own calls of the same
/// function (rawgeti, pushnumber, pcall) in the same run: "Ratio" is the service's cost over the
/// raw call (goal 1.5 at most), "Allocated" the bytes of one call (goal 0).
/// </summary>
[MemoryDiagnoser]
public class LuaUpdateBench
{
    private const int Calls = 1000;
    private const string Boot = "local t = 0\nfunction GameUpdate(dt) t = t + dt end\nfunction StartGame() end";

    private Engine? _engine;
    private LuaService _service = null!;
    private LuaState _state = null!;
    private int _gameUpdate;

    [GlobalSetup]
    public void Setup()
    {
        _engine = Engine.CreateHeadless(out _, out _);
        LuaService.Archives = new OneArchive("Lobby_Lua.bytes", PlainArchive("Boot.lua", Encoding.UTF8.GetBytes(Boot)));
        _service = LuaService.GetInstance();
        int status = LuaLoader.LoadStateReady;
        _service.LoadMainLua(s => status = s);
        for (int i = 0; i < 100 && status != LuaLoader.LoadStateSuccess; i++)
        {
            _engine.Step(0.025f);
        }

        if (status != LuaLoader.LoadStateSuccess)
        {
            throw new InvalidOperationException("the scripts did not load: status " + status);
        }

        _service.StartGame();
        LuaMachine machine = _service.GetLuaEnv()!;
        _state = machine.State;
        _gameUpdate = machine.GetGlobalFunction("GameUpdate");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        SingletonManager.Clear();
        _engine?.Shutdown();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls, Description = "raw rawgeti, pushnumber, pcall")]
    public void RawCall()
    {
        LuaState state = _state;
        for (int i = 0; i < Calls; i++)
        {
            state.RawGetInteger(LuaRegistry.Index, _gameUpdate);
            state.PushNumber(0.025);
            state.PCall(1, 0, 0);
        }
    }

    [Benchmark(OperationsPerInvoke = Calls, Description = "LuaService.LogicUpdate")]
    public void LogicUpdate()
    {
        LuaService service = _service;
        for (int i = 0; i < Calls; i++)
        {
            service.LogicUpdate();
        }
    }

    // The update archive's layout for one plain entry: header, name table, position table, record.
    private static byte[] PlainArchive(string name, byte[] content)
    {
        byte[] encodedName = Encoding.UTF8.GetBytes(name);
        int nameTable = 2 + encodedName.Length;
        int record = 16 + nameTable + 4;
        var bytes = new byte[record + 4 + content.Length];
        var span = bytes.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(span, 0x9966AABB);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 0);
        BinaryPrimitives.WriteInt32LittleEndian(span[8..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(span[12..], nameTable);
        BinaryPrimitives.WriteUInt16LittleEndian(span[16..], (ushort)encodedName.Length);
        encodedName.CopyTo(span[18..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[(16 + nameTable)..], record);
        BinaryPrimitives.WriteInt32LittleEndian(span[record..], content.Length);
        content.CopyTo(span[(record + 4)..]);
        return bytes;
    }

    private sealed class OneArchive(string name, byte[] bytes) : ILuaArchiveSource
    {
        public byte[]? Fetch(string resourceName, out object? holder)
        {
            holder = resourceName == name ? name : null;
            return holder == null ? null : bytes;
        }

        public void Release(object holder)
        {
        }
    }
}
