using System.Reflection;

using KelpEngine.Base;

using KeraLua;

using NLua;

using LuaEnv = NLua.Lua;
using LuaFunction = KeraLua.LuaFunction;
using LuaState = KeraLua.Lua;

namespace KelpEngine.Lua;

/// <summary>
/// Offers the classes of <see cref="LuaGenExport"/> to Lua under the one global table
/// <see cref="RootTable"/>, by full type name ("Host.KelpEngine.Lua.LuaInteraction"), and keeps
/// Lua's reach to exactly their public members. The interpreter's binding layer does the
/// conversions; every way it offers into an object (member reads and writes of classes and
/// objects, constructors, method calls) passes a guard here first, so an object whose type is
/// not exposed (a <c>System.Type</c>, a delegate, the machine itself) shows Lua nothing, the
/// members every object has (<c>GetType</c>) are not offered, and arguments that the binding
/// layer could not convert are refused with a Lua error naming the member before they reach it.
/// </summary>
/// <remarks>
/// The guards stand in the binding layer's own metatables, which Lua cannot read: the machine's
/// sandbox leaves no debug function but the traceback, and <c>getmetatable</c> shows no
/// metatable of a userdata. The guarded originals are kept in the registry, out of Lua's reach.
/// </remarks>
internal sealed partial class LuaBinding
{
    public const string RootTable = "Host";

    private const string ObjectIndexKey = "luaNet_indexfunction";
    private const string ClassMetatable = "luaNet_class";
    private const string FunctionMetatable = "luaNet_function";

    // The binding layer's own reader finds an object's metatable through the global
    // getmetatable, which it holds already; from here on Lua sees none on a userdata, so the
    // guards that stand in those metatables cannot be taken out or gone round.
    private const string MetatableChunk = """
        local rawgetmetatable, type = getmetatable, type
        getmetatable = function(value)
          if type(value) == "userdata" then
            return nil
          end
          return rawgetmetatable(value)
        end
        """;

    private static readonly Dictionary<IntPtr, LuaBinding> ByState = [];
    private static readonly LuaFunction ObjectIndexGuard = GuardObjectIndex;
    private static readonly LuaFunction ObjectNewIndexGuard = GuardObjectNewIndex;
    private static readonly LuaFunction ClassIndexGuard = GuardClassIndex;
    private static readonly LuaFunction ClassNewIndexGuard = GuardClassNewIndex;
    private static readonly LuaFunction ClassCallGuard = GuardClassCall;
    private static readonly LuaFunction MethodGuard = GuardMethod;

    private readonly LuaEnv _env;
    private readonly LuaState _state;
    private readonly int _objectIndexRef;
    private readonly int _classIndexRef;
    private readonly int _classNewIndexRef;
    private readonly int _classCallRef;
    private readonly IntPtr _functionMetatable;
    private readonly Dictionary<IntPtr, int> _objectNewIndexRefs = [];
    private readonly List<MethodGroup> _methodGroups = [];
    private readonly Dictionary<(Type, string, bool), int> _methodGroupIds = [];

    // Host calls made from Lua that have not returned yet: the machine must outlive them.
    private int _hostCallDepth;

    // The class proxies by their userdata: Lua cannot make others, so this is every class it can reach.
    private readonly Dictionary<IntPtr, Type> _classes = [];

    private LuaBinding(LuaEnv env)
    {
        _env = env;
        _state = env.State;

        // Objects pushed from now on get the guard as their metatable's reader.
        _state.PushString(ObjectIndexKey);
        _state.RawGet(LuaRegistry.Index);
        _objectIndexRef = _state.Ref(LuaRegistry.Index);
        _state.PushString(ObjectIndexKey);
        _state.PushCFunction(ObjectIndexGuard);
        _state.RawSet(LuaRegistry.Index);

        _state.GetMetaTable(ClassMetatable);
        _classIndexRef = Swap(-1, "__index", ClassIndexGuard);
        _classNewIndexRef = Swap(-1, "__newindex", ClassNewIndexGuard);
        _classCallRef = Swap(-1, "__call", ClassCallGuard);
        Lock(-1);
        _state.Pop(1);

        _state.GetMetaTable(FunctionMetatable);
        _functionMetatable = _state.ToPointer(-1);
        Lock(-1);
        _state.Pop(1);
    }

    /// <summary>Puts the exposed classes in place on a new machine and closes what would reach past them.</summary>
    public static void Install(LuaEnv env)
    {
        ArgumentNullException.ThrowIfNull(env);
        var binding = new LuaBinding(env);
        ByState[env.State.MainThread.Handle] = binding;
        LuaState state = env.State;
        state.NewTable();
        foreach (Type type in LuaGenExport.LuaCallCSharp)
        {
            // A constructed generic type has no name to be found by; its objects are still open.
            if (!type.IsGenericType)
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
        ByState.Remove(env.State.MainThread.Handle);
    }

    /// <summary>Pushes a host value for a host call into Lua, guarding it as any object Lua reads.</summary>
    public static void PushValue(LuaEnv env, object? value)
    {
        ArgumentNullException.ThrowIfNull(env);
        env.Push(value);
        if (value != null && env.State.Type(-1) == LuaType.UserData && ByState.TryGetValue(env.State.MainThread.Handle, out LuaBinding? binding))
        {
            binding.Patch(env.State, -1);
        }
    }

    // The name an exposed type is found by in Lua: its full name, nested types joined with ".".
    internal static string LuaName(Type type) => (type.FullName ?? type.Name).Replace('+', '.');

    private static LuaBinding Of(LuaState state) => ByState[state.MainThread.Handle];

    private static int GuardObjectIndex(IntPtr pointer)
    {
        var state = LuaState.FromIntPtr(pointer);
        LuaBinding binding = Of(state);
        object? target = binding.ToObject(state, 1);
        if (target == null)
        {
            return Fail(state, "Host : this value has no members open to Lua");
        }

        if (target is Array array && (state.Type(2) == LuaType.Number || (state.Type(2) == LuaType.String && state.ToString(2, false) == "Length")))
        {
            if (!LuaExposure.AllowsElements(array.GetType()))
            {
                return Fail(state, "Host : items of " + array.GetType().Name + " are not open to Lua");
            }

            return binding.CallOriginal(state, binding._objectIndexRef, 2, null);
        }

        Type? exposed = LuaExposure.ExposedBase(target.GetType());
        string? name = state.Type(2) == LuaType.String ? state.ToString(2, false) : null;
        if (exposed == null)
        {
            return Fail(state, "Host : " + target.GetType().Name + " is not open to Lua");
        }

        if (name == null || !LuaExposure.HasReadable(exposed, name, isStatic: false))
        {
            return Fail(state, "Host." + LuaName(exposed) + " : no member " + (name ?? "of that key") + " is open to Lua");
        }

        return binding.CallOriginal(state, binding._objectIndexRef, 2, binding.GroupFor(exposed, name, isStatic: false));
    }

    private static int GuardObjectNewIndex(IntPtr pointer)
    {
        var state = LuaState.FromIntPtr(pointer);
        LuaBinding binding = Of(state);
        object? target = binding.ToObject(state, 1);
        if (!state.GetMetaTable(1))
        {
            return Fail(state, "Host : this value cannot be written");
        }

        IntPtr metatable = state.ToPointer(-1);
        state.Pop(1);
        if (target == null || !binding._objectNewIndexRefs.TryGetValue(metatable, out int original))
        {
            return Fail(state, "Host : this value cannot be written");
        }

        if (target is Array array && state.Type(2) == LuaType.Number)
        {
            Type element = array.GetType().GetElementType()!;
            if (!LuaExposure.AllowsElements(array.GetType()) || !binding.Fits(state, 3, element))
            {
                return Fail(state, "Host : an item of " + array.GetType().Name + " cannot take this value");
            }

            return binding.CallOriginal(state, original, 3, null);
        }

        Type? exposed = LuaExposure.ExposedBase(target.GetType());
        string? name = state.Type(2) == LuaType.String ? state.ToString(2, false) : null;
        if (exposed == null)
        {
            return Fail(state, "Host : " + target.GetType().Name + " is not open to Lua");
        }

        Type? valueType = name == null ? null : LuaExposure.WritableType(exposed, name, isStatic: false);
        if (valueType == null)
        {
            return Fail(state, "Host." + LuaName(exposed) + " : no writable member " + (name ?? "of that key") + " is open to Lua");
        }

        if (!binding.Fits(state, 3, valueType))
        {
            return Fail(state, "Host." + LuaName(exposed) + "." + name + " : the value is not a " + valueType.Name);
        }

        return binding.CallOriginal(state, original, 3, null);
    }

    private static int GuardClassIndex(IntPtr pointer)
    {
        var state = LuaState.FromIntPtr(pointer);
        LuaBinding binding = Of(state);
        Type? type = binding.ClassOf(state);
        string? name = state.Type(2) == LuaType.String ? state.ToString(2, false) : null;
        if (type == null)
        {
            return Fail(state, "Host : this class is not open to Lua");
        }

        if (name == null || !LuaExposure.HasReadable(type, name, isStatic: true))
        {
            return Fail(state, "Host." + LuaName(type) + " : no member " + (name ?? "of that key") + " is open to Lua");
        }

        return binding.CallOriginal(state, binding._classIndexRef, 2, binding.GroupFor(type, name, isStatic: true));
    }

    private static int GuardClassNewIndex(IntPtr pointer)
    {
        var state = LuaState.FromIntPtr(pointer);
        LuaBinding binding = Of(state);
        Type? type = binding.ClassOf(state);
        string? name = state.Type(2) == LuaType.String ? state.ToString(2, false) : null;
        Type? valueType = type == null || name == null ? null : LuaExposure.WritableType(type, name, isStatic: true);
        if (type == null || valueType == null)
        {
            return Fail(state, "Host." + (type == null ? "?" : LuaName(type)) + " : no writable member " + (name ?? "of that key") + " is open to Lua");
        }

        if (!binding.Fits(state, 3, valueType))
        {
            return Fail(state, "Host." + LuaName(type) + "." + name + " : the value is not a " + valueType.Name);
        }

        return binding.CallOriginal(state, binding._classNewIndexRef, 3, null);
    }

    private static int GuardClassCall(IntPtr pointer)
    {
        var state = LuaState.FromIntPtr(pointer);
        LuaBinding binding = Of(state);
        Type? type = binding.ClassOf(state);
        if (type == null)
        {
            return Fail(state, "Host : this class is not open to Lua");
        }

        int count = state.GetTop();
        bool fits = type.IsValueType && count == 1;
        foreach (ConstructorInfo constructor in LuaExposure.Constructors(type))
        {
            fits = fits || binding.Fits(state, 2, count - 1, constructor.GetParameters());
        }

        if (!fits)
        {
            return Fail(state, "Host." + LuaName(type) + " : no constructor takes these arguments");
        }

        return binding.CallOriginal(state, binding._classCallRef, count, null);
    }

    // Upvalue 1: the binding layer's own function; upvalue 2: the method group's number.
    private static int GuardMethod(IntPtr pointer)
    {
        var state = LuaState.FromIntPtr(pointer);
        LuaBinding binding = Of(state);
        MethodGroup group = binding._methodGroups[(int)state.ToInteger(LuaState.UpValueIndex(2))];
        int count = state.GetTop();
        if (!binding.Accepts(state, count, group))
        {
            return Fail(state, group.Name + " : the arguments do not fit any of its forms");
        }

        // The binding layer takes a type, not the class that stands for it.
        for (int i = 1; i <= count; i++)
        {
            if (state.Type(i) == LuaType.UserData && binding._classes.TryGetValue(state.ToUserData(i), out Type? type))
            {
                binding._env.Push(type);
                if (state.Handle != binding._state.Handle)
                {
                    binding._state.XMove(state, 1);
                }

                state.Replace(i);
            }
        }

        state.PushCopy(LuaState.UpValueIndex(1));
        state.Insert(1);
        binding._hostCallDepth++;
        LuaStatus status = state.PCall(count, -1, 0);
        binding._hostCallDepth--;
        if (status != LuaStatus.OK)
        {
            return binding.Rethrow(state, group.Name);
        }

        int results = state.GetTop();
        for (int i = 1; i <= results; i++)
        {
            if (state.Type(i) == LuaType.UserData)
            {
                binding.Patch(state, i);
            }
        }

        return results;
    }

    // Raises a Lua error with the text; nothing of the host's stack is left above it.
    private static int Fail(LuaState state, string message)
    {
        state.SetTop(0);
        state.PushString(message);
        return state.Error();
    }

    private void AddClass(Type type)
    {
        // The root table is on top; the class goes into the table of each part of its namespace.
        string[] parts = LuaName(type).Split('.');
        int depth = 0;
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
            depth++;
        }

        _state.PushString(parts[^1]);
        _env.Push(new ProxyType(type));
        _classes[_state.ToUserData(-1)] = type;
        _state.GetMetaTable(ClassMetatable);
        _state.SetMetaTable(-2);
        _state.RawSet(-3);
        _state.Pop(1);
    }

    private int Swap(int metatable, string field, LuaFunction guard)
    {
        _state.GetField(metatable, field);
        int original = _state.Ref(LuaRegistry.Index);
        _state.PushCFunction(guard);
        _state.SetField(metatable - 1, field);
        return original;
    }

    private void Lock(int metatable)
    {
        _state.PushBoolean(false);
        _state.SetField(metatable - 1, "__metatable");
    }

    // Guards the writes of a newly seen object kind: its metatable is made once per type.
    private void Patch(LuaState state, int index)
    {
        if (!state.GetMetaTable(index))
        {
            return;
        }

        IntPtr metatable = state.ToPointer(-1);
        if (metatable == _functionMetatable || _objectNewIndexRefs.ContainsKey(metatable))
        {
            state.Pop(1);
            return;
        }

        state.GetField(-1, "__newindex");
        _objectNewIndexRefs[metatable] = state.Ref(LuaRegistry.Index);
        state.PushCFunction(ObjectNewIndexGuard);
        state.SetField(-2, "__newindex");
        state.Pop(1);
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

    private Type? ClassOf(LuaState state) =>
        state.Type(1) == LuaType.UserData && _classes.TryGetValue(state.ToUserData(1), out Type? type) ? type : null;

    // Calls the binding layer's own metamethod with the guarded arguments; a method it gives is
    // handed on behind the method guard, and an object behind the write guard.
    private int CallOriginal(LuaState state, int original, int count, int? group)
    {
        state.SetTop(count);
        state.RawGetInteger(LuaRegistry.Index, original);
        state.Insert(1);
        _hostCallDepth++;
        LuaStatus status = state.PCall(count, -1, 0);
        _hostCallDepth--;
        if (status != LuaStatus.OK)
        {
            return Rethrow(state, "Host");
        }

        int results = state.GetTop();
        if (results == 0 || state.Type(1) != LuaType.UserData)
        {
            return results;
        }

        if (group is int id && state.GetMetaTable(1))
        {
            bool isFunction = state.ToPointer(-1) == _functionMetatable;
            state.Pop(1);
            if (isFunction)
            {
                state.PushCopy(1);
                state.PushInteger(id);
                state.PushCClosure(MethodGuard, 2);
                state.Replace(1);
                return results;
            }
        }

        Patch(state, 1);
        return results;
    }

    // A host exception under a Lua call: its own message goes to the host's log, and Lua gets an
    // error naming the member.
    private int Rethrow(LuaState state, string member)
    {
        object? error = state.Type(-1) == LuaType.UserData ? ToObject(state, -1) : null;
        if (error is Exception exception)
        {
            Exception cause = exception;
            while (cause.InnerException != null)
            {
                cause = cause.InnerException;
            }

            KelpLog.LogE(member + " : " + cause.GetType().Name + ": " + cause.Message);
            return Fail(state, member + " : " + cause.Message);
        }

        string text = state.ToString(-1, false) ?? "error";
        return Fail(state, text);
    }

    private int GroupFor(Type type, string name, bool isStatic)
    {
        if (_methodGroupIds.TryGetValue((type, name, isStatic), out int id))
        {
            return id;
        }

        MethodInfo[] methods = LuaExposure.Methods(type, name, isStatic);
        id = _methodGroups.Count;
        _methodGroups.Add(new MethodGroup("Host." + LuaName(type) + "." + name, methods, isStatic));
        _methodGroupIds[(type, name, isStatic)] = id;
        return id;
    }

    private sealed record MethodGroup(string Name, MethodInfo[] Methods, bool IsStatic);
}
