using KeraLua;

using LuaEnv = NLua.Lua;
using LuaFunction = KeraLua.LuaFunction;
using LuaState = KeraLua.Lua;

namespace KelpEngine.Lua;

/// <summary>
/// Offers the classes of <see cref="LuaGenExport"/> to Lua under the one global table
/// <see cref="RootTable"/>, by full type name ("Host.KelpEngine.Lua.LuaInteraction"), and keeps
/// Lua's reach to exactly their public members. The interpreter's binding layer only carries
/// objects across (pushing them and reading them back); every way into an object (member reads
/// and writes of classes and objects, constructors, method calls, operators) is done here, so an
/// object whose type is not exposed (a <c>System.Type</c>, a delegate, the machine itself) shows
/// Lua nothing, the members every object has (<c>GetType</c>) are not offered, and arguments that
/// do not fit are refused with a Lua error naming the member before they reach it.
/// </summary>
/// <remarks>
/// No Lua error is raised from a host frame: unwinding one would leave the runtime's view of the
/// thread's stack broken, and the next collection would fail. So the host functions Lua calls
/// only ever return, with a status first (true and the results, 0 and a method's number, or false
/// and the error text), and small Lua functions in the metatables turn a false into
/// <c>error()</c> once the host frame is gone. The metatables are hidden from Lua: the sandbox
/// leaves no debug function but the traceback, and <c>getmetatable</c> shows none on a userdata.
/// </remarks>
internal sealed partial class LuaBinding
{
    public const string RootTable = "Host";

    private const string ClassMetatable = "luaNet_class";
    private const string ObjectIndexKey = "luaNet_indexfunction";

    // The binding layer's own reader finds an object's metatable through the global
    // getmetatable, which it holds already; from here on Lua sees none on a userdata.
    private const string MetatableChunk = """
        local rawgetmetatable, type = getmetatable, type
        getmetatable = function(value)
          if type(value) == "userdata" then
            return nil
          end
          return rawgetmetatable(value)
        end
        """;

    // The Lua side of every host entry: it calls the host function, and raises its error once
    // the host frame has returned. Methods are one Lua function per member, made once.
    private const string EntryChunk = """
        local objectIndex, objectNewIndex, classIndex, classNewIndex, classCall, invoke, operate, tostringGuard = ...
        local error = error
        local function finish(ok, ...)
          if ok == true then
            return ...
          end
          error((...), 0)
        end
        local methods = {}
        local function method(id)
          local f = methods[id]
          if f == nil then
            f = function(...)
              return finish(invoke(id, ...))
            end
            methods[id] = f
          end
          return f
        end
        local function reader(guard)
          return function(o, k)
            local ok, v = guard(o, k)
            if ok == true then
              return v
            end
            if ok == 0 then
              return method(v)
            end
            error(v, 0)
          end
        end
        local function plain(guard)
          return function(...)
            return finish(guard(...))
          end
        end
        local ops = {}
        for _, name in ipairs({ "__add", "__sub", "__mul", "__div", "__mod", "__unm", "__eq", "__lt", "__le" }) do
          ops[name] = function(a, b)
            return finish(operate(name, a, b))
          end
        end
        return reader(objectIndex), plain(objectNewIndex), reader(classIndex), plain(classNewIndex), plain(classCall), ops, plain(tostringGuard)
        """;

    private static readonly Dictionary<IntPtr, LuaBinding> ByState = [];
    private static readonly LuaFunction ObjectIndexGuard = GuardObjectIndex;
    private static readonly LuaFunction ObjectNewIndexGuard = GuardObjectNewIndex;
    private static readonly LuaFunction ClassIndexGuard = GuardClassIndex;
    private static readonly LuaFunction ClassNewIndexGuard = GuardClassNewIndex;
    private static readonly LuaFunction ClassCallGuard = GuardClassCall;
    private static readonly LuaFunction MethodGuard = GuardMethod;
    private static readonly LuaFunction OperatorGuard = GuardOperator;
    private static readonly LuaFunction ToStringGuard = GuardToString;

    private static readonly string[] Operators = ["__add", "__sub", "__mul", "__div", "__mod", "__unm", "__eq", "__lt", "__le"];

    // What the binding layer's own metatables may keep: its collector, its name and its cache.
    private static readonly HashSet<string> KeptFields = ["__gc", "__name", "cache", "__metatable"];

    private readonly LuaEnv _env;
    private readonly LuaState _state;
    private readonly LuaLimits _limits;
    private readonly int _handlerRef;
    private readonly int _objectIndexRef;
    private readonly int _objectNewIndexRef;
    private readonly int _operatorsRef;
    private readonly int _toStringRef;
    private readonly HashSet<IntPtr> _patched = [];
    private readonly System.Collections.Concurrent.ConcurrentQueue<int> _released = new();
    private bool _closed;
    private readonly List<MethodGroup> _methodGroups = [];
    private readonly Dictionary<(Type, string, bool), int> _methodGroupIds = [];

    // Host calls made from Lua that have not returned yet: the machine must outlive them.
    private int _hostCallDepth;

    // The class proxies by their userdata: Lua cannot make others, so this is every class it can reach.
    private readonly Dictionary<IntPtr, Type> _classes = [];

    private LuaBinding(LuaEnv env, LuaLimits limits, int handlerRef)
    {
        _env = env;
        _state = env.State;
        _limits = limits;
        _handlerRef = handlerRef;
        int top = _state.GetTop();
        if (_state.LoadString(EntryChunk, "=binding") != LuaStatus.OK)
        {
            throw new InvalidOperationException(_state.ToString(-1, false) ?? "the binding does not compile");
        }

        foreach (LuaFunction guard in (LuaFunction[])[ObjectIndexGuard, ObjectNewIndexGuard, ClassIndexGuard, ClassNewIndexGuard, ClassCallGuard, MethodGuard, OperatorGuard, ToStringGuard])
        {
            _state.PushCFunction(guard);
        }

        if (_state.PCall(8, 7, 0) != LuaStatus.OK)
        {
            string text = _state.ToString(-1, false) ?? "the binding could not be prepared";
            _state.SetTop(top);
            throw new InvalidOperationException(text);
        }

        // Stack: object reader, object writer, class reader, class writer, class call, operators, tostring.
        _toStringRef = _state.Ref(LuaRegistry.Index);
        _operatorsRef = _state.Ref(LuaRegistry.Index);
        _state.GetMetaTable(ClassMetatable);
        SetField(-1, "__call", -2);
        SetField(-1, "__newindex", -3);
        SetField(-1, "__index", -4);
        _state.PushBoolean(false);
        _state.SetField(-2, "__metatable");
        _state.Pop(4);
        _objectNewIndexRef = _state.Ref(LuaRegistry.Index);
        _objectIndexRef = _state.Ref(LuaRegistry.Index);

        // Objects the binding layer pushes by itself reach their members through this key.
        _state.PushString(ObjectIndexKey);
        _state.RawGetInteger(LuaRegistry.Index, _objectIndexRef);
        _state.RawSet(LuaRegistry.Index);
        _state.SetTop(top);
    }

    /// <summary>Puts the exposed classes in place on a new machine and closes what would reach past them.</summary>
    public static void Install(LuaEnv env, LuaLimits limits, int handlerRef)
    {
        ArgumentNullException.ThrowIfNull(env);
        var binding = new LuaBinding(env, limits, handlerRef);
        ByState[env.State.MainThread.Handle] = binding;
        LuaState state = env.State;
        state.NewTable();
        foreach (Type type in LuaGenExport.LuaCallCSharp)
        {
            // A constructed generic type has no name to be found by; its objects are still open.
            // A nested type is reached through its outer class, which is no table.
            if (!type.IsGenericType && !type.IsNested)
            {
                binding.AddClass(type);
            }
        }

        state.SetGlobal(RootTable);
        if (state.LoadString(MetatableChunk, "=binding") != LuaStatus.OK || state.PCall(0, 0, 0) != LuaStatus.OK)
        {
            string text = state.ToString(-1, false) ?? "the metatables could not be hidden";
            state.Pop(1);
            throw new InvalidOperationException(text);
        }
    }

    /// <summary>Whether a host call made from Lua on this machine is still running, so Lua is still on its stack.</summary>
    public static bool IsInHostCall(LuaEnv env) =>
        env != null && ByState.TryGetValue(env.State.MainThread.Handle, out LuaBinding? binding) && binding._hostCallDepth > 0;

    /// <summary>Lets go of a machine's binding before the machine is closed.</summary>
    public static void Forget(LuaEnv env)
    {
        ArgumentNullException.ThrowIfNull(env);
        if (ByState.Remove(env.State.MainThread.Handle, out LuaBinding? binding))
        {
            binding._closed = true;
        }
    }

    /// <summary>Pushes a host value for a host call into Lua, guarded as any object Lua reads.</summary>
    public static void PushValue(LuaEnv env, object? value)
    {
        ArgumentNullException.ThrowIfNull(env);
        if (ByState.TryGetValue(env.State.MainThread.Handle, out LuaBinding? binding))
        {
            binding.Push(env.State, value);
        }
        else
        {
            env.Push(value);
        }
    }

    // The name an exposed type is found by in Lua: its full name, nested types joined with ".".
    internal static string LuaName(Type type) => (type.FullName ?? type.Name).Replace('+', '.');

    private static LuaBinding? Of(LuaState state) => ByState.GetValueOrDefault(state.MainThread.Handle);

    // Status results: the error text after false, leaving nothing of the host's stack below.
    private static int Fail(LuaState state, string message)
    {
        state.SetTop(0);
        state.PushBoolean(false);
        state.PushString(message);
        return 2;
    }

    // Every host entry runs the same way: the cap is off for the host frame, nothing thrown
    // leaves it, and the machine is known to be in a host call meanwhile.
    private static int Enter(IntPtr pointer, Func<LuaBinding, LuaState, int> body)
    {
        var state = LuaState.FromIntPtr(pointer);
        using var frame = LuaLimits.Host(pointer);
        LuaBinding? binding = Of(state);
        if (binding == null)
        {
            return Fail(state, "Host : the machine is closed");
        }

        binding._hostCallDepth++;
        try
        {
            binding.DropReleased();
            return body(binding, state);
        }
        catch (Exception e)
        {
            return Fail(state, "Host : " + e.Message);
        }
        finally
        {
            binding._hostCallDepth--;
        }
    }

    private void SetField(int table, string field, int value)
    {
        _state.PushCopy(value);
        _state.SetField(table - 1, field);
    }

    private void AddClass(Type type)
    {
        // The root table is on top; the class goes into the table of each part of its namespace.
        string[] parts = LuaName(type).Split('.');
        _state.PushCopy(-1);
        for (int i = 0; i < parts.Length - 1; i++)
        {
            _state.PushString(parts[i]);
            if (_state.RawGet(-2) != LuaType.Table)
            {
                _state.Pop(1);
                _state.NewTable();
                _state.PushString(parts[i]);
                _state.PushCopy(-2);
                _state.RawSet(-4);
            }

            _state.Remove(-2);
        }

        _state.PushString(parts[^1]);
        _env.Push(new NLua.ProxyType(type));
        _classes[_state.ToUserData(-1)] = type;
        _state.GetMetaTable(ClassMetatable);
        _state.SetMetaTable(-2);
        _state.RawSet(-3);
        _state.Pop(1);
    }

    // Pushes a host value onto the calling state (the main state or a coroutine) and puts the
    // binding's entries in the metatable of an object kind seen for the first time.
    private void Push(LuaState state, object? value)
    {
        _env.Push(value);
        if (state.Handle != _state.Handle)
        {
            _state.XMove(state, 1);
        }

        if (value != null && state.Type(-1) == LuaType.UserData)
        {
            Patch(state, value);
        }
    }

    private void Patch(LuaState state, object value)
    {
        if (!state.GetMetaTable(-1))
        {
            return;
        }

        IntPtr metatable = state.ToPointer(-1);
        if (!_patched.Add(metatable))
        {
            state.Pop(1);
            return;
        }

        // The binding layer's own entries go: what is left of it only collects the object.
        var fields = new List<string>();
        state.PushNil();
        while (state.Next(-2))
        {
            if (state.Type(-2) == LuaType.String)
            {
                fields.Add(state.ToString(-2, false));
            }

            state.Pop(1);
        }

        foreach (string field in fields)
        {
            if (!KeptFields.Contains(field))
            {
                state.PushNil();
                state.SetField(-2, field);
            }
        }

        state.RawGetInteger(LuaRegistry.Index, _objectIndexRef);
        state.SetField(-2, "__index");
        state.RawGetInteger(LuaRegistry.Index, _objectNewIndexRef);
        state.SetField(-2, "__newindex");
        state.RawGetInteger(LuaRegistry.Index, _toStringRef);
        state.SetField(-2, "__tostring");
        Type type = value.GetType();
        state.RawGetInteger(LuaRegistry.Index, _operatorsRef);
        foreach (string op in Operators)
        {
            if (op == "__eq" || HasOperator(type, op))
            {
                state.GetField(-1, op);
                state.SetField(-3, op);
            }
        }

        state.Pop(2);
    }

    private object? ToObject(LuaState state, int index)
    {
        if (state.Type(index) != LuaType.UserData)
        {
            return null;
        }

        state.PushCopy(index);
        if (state.Handle != _state.Handle)
        {
            state.XMove(_state, 1);
        }

        return _env.Pop();
    }

    private Type? ClassOf(LuaState state, int index) =>
        state.Type(index) == LuaType.UserData && _classes.TryGetValue(state.ToUserData(index), out Type? type) ? type : null;

    private int GroupFor(Type type, string name, bool isStatic)
    {
        if (_methodGroupIds.TryGetValue((type, name, isStatic), out int id))
        {
            return id;
        }

        id = _methodGroups.Count;
        _methodGroups.Add(new MethodGroup("Host." + LuaName(type) + "." + name, LuaExposure.Methods(type, name, isStatic), isStatic));
        _methodGroupIds[(type, name, isStatic)] = id;
        return id;
    }

    internal LuaState MainState => _state;

    // A delegate's function is let go from the collector's thread: it is dropped at the next host entry.
    internal void Release(int reference) => _released.Enqueue(reference);

    /// <summary>Calls a delegate's Lua function; a Lua error comes back as a <see cref="LuaException"/>.</summary>
    internal object? CallBack(int reference, string name, object?[] arguments, Type returnType)
    {
        if (_closed)
        {
            return returnType.IsValueType && returnType != typeof(void) ? Activator.CreateInstance(returnType) : null;
        }

        DropReleased();
        LuaState state = _state;
        int top = state.GetTop();
        state.RawGetInteger(LuaRegistry.Index, _handlerRef);
        state.RawGetInteger(LuaRegistry.Index, reference);
        foreach (object? argument in arguments)
        {
            Push(state, argument);
        }

        LuaStatus status;
        _limits.BeginCall(name);
        using (_limits.ScriptSpan())
        {
            status = state.PCall(arguments.Length, 1, top + 1);
        }

        _limits.EndCall();
        try
        {
            if (status != LuaStatus.OK)
            {
                throw LuaException.FromHandlerText(state.ToString(-1, false) ?? "Lua error");
            }

            if (returnType == typeof(void))
            {
                return null;
            }

            object? value = ToClr(state, -1);
            return value != null && !returnType.IsInstanceOfType(value) && value is IConvertible
                ? System.Convert.ChangeType(value, returnType, System.Globalization.CultureInfo.InvariantCulture)
                : value ?? (returnType.IsValueType ? Activator.CreateInstance(returnType) : null);
        }
        finally
        {
            state.SetTop(top);
        }
    }

    private void DropReleased()
    {
        while (_released.TryDequeue(out int reference))
        {
            if (!_closed)
            {
                _state.Unref(LuaRegistry.Index, reference);
            }
        }
    }

    private sealed record MethodGroup(string Name, System.Reflection.MethodInfo[] Methods, bool IsStatic);
}
