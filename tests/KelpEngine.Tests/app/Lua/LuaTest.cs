using System.Text;

using KelpEngine.Base;
using KelpEngine.Lua;
using KelpEngine.Tests.Net;

using KeraLua;

using Vireo.Core;

using LuaState = KeraLua.Lua;

namespace KelpEngine.Tests.App.Lua;

/// <summary>
/// Base of the Lua host's tests: script archives from the independent writer served by name, a
/// host function "Note" through which scripts report what happened, and the error lines kept.
/// </summary>
public abstract class LuaTest : EngineTest
{
    private static readonly LuaFunction NoteFunction = Note;
    private static readonly LuaFunction FrameFunction = CurrentFrame;

    protected LuaTest()
    {
        KelpLog.LogLevel = KelpLog.Type.Debug;
        LuaService.Archives = Source;
        Notes.Clear();
    }

    /// <summary>What the scripts passed to Note, in order.</summary>
    protected static List<string> Notes { get; } = [];

    internal TestArchives Source { get; } = new();

    /// <summary>The statuses the load reported, in order.</summary>
    protected List<int> Statuses { get; } = [];

    /// <summary>The Lua errors that reached the console as exceptions.</summary>
    protected List<LuaException> LuaErrors =>
        [.. Console.Where(e => e.Severity == LogSeverity.Exception && e.Exception is LuaException).Select(e => (LuaException)e.Exception!)];

    /// <summary>An archive of Lua text entries, written by tests/fixtures/write_archive.py.</summary>
    protected static byte[] Archive(params (string Name, string Code)[] entries) =>
        Archives.Write(0, entries.Select(e => (e.Name, Encoding.UTF8.GetBytes(e.Code))));

    /// <summary>Starts the load with the host functions in place, as the Lua state would.</summary>
    protected LuaService StartLoad(Action<int>? onStatus = null)
    {
        var service = LuaService.GetInstance();
        service.LoadMainLua(status =>
        {
            if (status == LuaLoader.LoadStateLoading)
            {
                AddHostFunctions(service.GetLuaEnv()!);
            }

            Statuses.Add(status);
            onStatus?.Invoke(status);
        });
        return service;
    }

    /// <summary>Steps until the load has reported its end, and a few frames more.</summary>
    protected LuaService LoadToEnd(Action<int>? onStatus = null)
    {
        var service = StartLoad(onStatus);
        for (int i = 0; i < 60 && !Statuses.Contains(LuaLoader.LoadStateSuccess) && !Statuses.Contains(LuaLoader.LoadStateFail); i++)
        {
            Step();
        }

        Step(4);
        return service;
    }

    protected static void AddHostFunctions(LuaMachine machine)
    {
        machine.State.Register("Note", NoteFunction);
        machine.State.Register("HostFrame", FrameFunction);
    }

    /// <summary>Runs a chunk and gives its one result as text.</summary>
    protected static string? Eval(LuaMachine machine, string code)
    {
        LuaState state = machine.State;
        int top = state.GetTop();
        Assert.Equal(LuaStatus.OK, state.LoadString(code, "=test"));
        Assert.Equal(LuaStatus.OK, state.PCall(0, 1, 0));
        string? result = state.Type(-1) == LuaType.Nil ? null : state.ToString(-1, false);
        state.SetTop(top);
        return result;
    }

    public override void Dispose()
    {
        base.Dispose();
        LuaService.Archives = ResServiceArchives.Instance;
        GC.SuppressFinalize(this);
    }

    private static int Note(IntPtr pointer)
    {
        var state = LuaState.FromIntPtr(pointer);
        Notes.Add(state.ToString(1, false) ?? "nil");
        return 0;
    }

    private static int CurrentFrame(IntPtr pointer)
    {
        LuaState.FromIntPtr(pointer).PushInteger(Time.FrameCount);
        return 1;
    }
}

/// <summary>Script archives by resource name, counting the holds that are not given back yet.</summary>
public sealed class TestArchives : ILuaArchiveSource
{
    // A null value is a resource whose content is not a byte array.
    public Dictionary<string, byte[]?> Resources { get; } = new(StringComparer.OrdinalIgnoreCase);

    public int Held { get; private set; }

    public byte[]? Fetch(string resourceName, out object? holder)
    {
        if (!Resources.TryGetValue(resourceName, out byte[]? bytes))
        {
            holder = null;
            return null;
        }

        Held++;
        holder = resourceName;
        return bytes;
    }

    public void Release(object holder) => Held--;
}
