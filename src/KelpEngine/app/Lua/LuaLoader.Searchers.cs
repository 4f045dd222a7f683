using KeraLua;

using LuaState = KeraLua.Lua;

namespace KelpEngine.Lua;

/// <summary>
/// The two module loaders as native searchers in <c>package.searchers</c>. Each searcher is a
/// closure whose one upvalue is its loader's id, so a searcher left in a machine after its loader
/// is gone finds nothing instead of reaching a dead object.
/// </summary>
public sealed partial class LuaLoader
{
    // Main thread only, like every Lua call.
    private static readonly Dictionary<long, LuaLoader> Live = [];
    private static readonly LuaFunction EngineSearcher = SearchEngineArchive;
    private static readonly LuaFunction CustomSearcher = SearchCurrentArchive;
    private static long _lastId;

    private LuaMachine? _machine;
    private long _id;

    /// <summary>Forgets the loader: searchers it left in a machine find nothing from then on.</summary>
    internal void Detach()
    {
        Live.Remove(_id);
        _machine = null;
    }

    private void Attach(LuaMachine machine)
    {
        if (_id == 0)
        {
            _id = ++_lastId;
            Live[_id] = this;
        }

        _machine = machine;
    }

    private void AddSearcher(LuaMachine machine, bool engine)
    {
        LuaState state = machine.State;
        int top = state.GetTop();
        state.GetGlobal("package");
        state.GetField(-1, "searchers");
        state.PushInteger(SearcherCode(engine));
        state.PushCClosure(engine ? EngineSearcher : CustomSearcher, 1);
        state.RawSetInteger(-2, state.RawLen(-2) + 1);
        state.SetTop(top);
    }

    private void RemoveSearcher(LuaMachine machine, bool engine)
    {
        LuaState state = machine.State;
        int top = state.GetTop();
        state.GetGlobal("package");
        state.GetField(-1, "searchers");
        int searchers = state.GetTop();
        long count = state.RawLen(searchers);
        for (long i = 1; i <= count; i++)
        {
            state.RawGetInteger(searchers, i);
            bool ours = IsSearcherOf(state, engine);
            state.Pop(1);
            if (!ours)
            {
                continue;
            }

            for (long j = i; j < count; j++)
            {
                state.RawGetInteger(searchers, j + 1);
                state.RawSetInteger(searchers, j);
            }

            state.PushNil();
            state.RawSetInteger(searchers, count);
            break;
        }

        state.SetTop(top);
    }

    // Whether the value on top is this loader's searcher of the given kind.
    private bool IsSearcherOf(LuaState state, bool engine)
    {
        if (!state.IsCFunction(-1) || state.GetUpValue(-1, 1) == null)
        {
            return false;
        }

        bool ours = state.IsInteger(-1) && state.ToInteger(-1) == SearcherCode(engine);
        state.Pop(1);
        return ours;
    }

    // The upvalue of a searcher: its loader's id and, in the low bit, whether it reads the engine archive.
    private long SearcherCode(bool engine) => (_id << 1) | (engine ? 1L : 0L);

    private static int SearchEngineArchive(IntPtr pointer) => Search(pointer, engine: true);

    private static int SearchCurrentArchive(IntPtr pointer) => Search(pointer, engine: false);

    /// <summary>
    /// Lua's searcher protocol: a loader function and its extra value, or a text saying why the
    /// module is not here. Nothing may throw out of a native function, and no Lua error may be
    /// raised across it: an entry that does not compile gets a loader that raises the error in Lua.
    /// </summary>
    private static int Search(IntPtr pointer, bool engine)
    {
        var state = LuaState.FromIntPtr(pointer);
        using var frame = LuaLimits.Host(pointer);
        try
        {
            long id = state.ToInteger(LuaState.UpValueIndex(1)) >> 1;
            if (!Live.TryGetValue(id, out LuaLoader? loader) || loader._machine == null || state.Type(1) != LuaType.String)
            {
                state.PushString("no script loader");
                return 1;
            }

            string module = state.ToString(1, false);
            string path = module;
            byte[]? bytes = engine ? loader.KelpEngineLuaLoader(ref path) : loader.CustomLuaLoader(ref path);
            string entry = path + ".lua";
            string where = engine ? "the engine script archive" : "the current script archive";
            if (bytes == null)
            {
                state.PushString("no entry '" + entry + "' in " + where);
                return 1;
            }

            if (state.LoadBuffer(bytes, "@" + entry, "t") != LuaStatus.OK)
            {
                string why = state.ToString(-1, false) ?? "does not compile";
                state.Pop(1);
                state.RawGetInteger(LuaRegistry.Index, loader._machine.RaiseRef);
                state.PushString("error loading module '" + module + "' from entry '" + entry + "' of " + where + ":\n\t" + why);
                return 2;
            }

            state.PushString(entry);
            return 2;
        }
        catch (Exception e)
        {
            Vireo.Core.Debug.LogException(e);
            state.PushString("script loader failed: " + e.Message);
            return 1;
        }
    }
}
