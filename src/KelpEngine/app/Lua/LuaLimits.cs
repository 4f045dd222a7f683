using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

using LuaState = KeraLua.Lua;

namespace KelpEngine.Lua;

/// <summary>
/// The bounds a machine's scripts run in: an allocation cap, kept by the interpreter's allocator,
/// and a time budget per call from the host, kept by a watchdog thread that switches an
/// instruction-count hook on for the running threads once a call is past its budget (so a call
/// within its budget runs with no hook at all). Both give the script a plain Lua error ("not
/// enough memory", "script took too long ..."), raised by Lua itself, so the host's frames are
/// never unwound by it.
/// </summary>
/// <remarks>
/// A Lua error must not unwind through a host frame, and a failed allocation raises one at once.
/// So the cap holds only while Lua code runs: every host function that Lua calls marks its frame
/// (<see cref="Host"/>), and what it allocates there is granted past the cap and counted.
/// </remarks>
internal sealed unsafe class LuaLimits
{
    private const string LuaLibrary = "lua54";
    private const int CountMask = 8;
    private const int WatchInterval = 20;

    private static readonly KeraLua.LuaFunction OverdueFunction = Overdue;
    private static readonly KeraLua.LuaFunction EnterFunction = EnterCoroutine;
    private static readonly KeraLua.LuaFunction LeaveFunction = LeaveCoroutine;
    private static readonly List<LuaLimits> Watched = [];
    private static Timer? _watchdog;

    // The threads Lua is running in, the main state first; the watchdog hooks all of them.
    private readonly List<IntPtr> _running = [];
    private readonly object _gate = new();
    private IntPtr _hook;
    private long _seenSerial;
    private long _seenAt;

    private readonly Counters* _counters;
    private readonly long _budgetTicks;
    private readonly double _budgetSeconds;
    private GCHandle _self;
    private int _callDepth;
    private string _callName = string.Empty;
    private readonly LuaState _state;
    private bool _closed;
    private bool _freed;

    public LuaLimits(LuaState state, long memoryCap, TimeSpan timeBudget)
    {
        ArgumentNullException.ThrowIfNull(state);
        _state = state;
        _budgetSeconds = timeBudget.TotalSeconds;
        _budgetTicks = (long)(timeBudget.TotalSeconds * Stopwatch.Frequency);
        _self = GCHandle.Alloc(this, GCHandleType.Weak);
        _counters = (Counters*)NativeMemory.AllocZeroed((nuint)sizeof(Counters));
        _counters->Cap = memoryCap;
        _counters->Owner = GCHandle.ToIntPtr(_self);

        // What the interpreter holds already was taken from the same C heap, so the new allocator
        // frees it as it frees its own; the count starts from the interpreter's own figure.
        long kilobytes = state.GarbageCollector(KeraLua.LuaGC.Count, 0);
        long bytes = state.GarbageCollector(KeraLua.LuaGC.Countb, 0);
        _counters->Used = (kilobytes * 1024) + bytes;
        lua_setallocf(state.Handle, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, nuint, nuint, IntPtr>)&Allocate, (IntPtr)_counters);
        _running.Add(state.Handle);
        lock (Watched)
        {
            Watched.Add(this);
            if (_watchdog == null)
            {
                _watchdog = new Timer(static _ => Watch(), null, WatchInterval, WatchInterval);
            }
        }
    }

    /// <summary>The host function that tells the hook whether the running call is past its budget.</summary>
    internal static KeraLua.LuaFunction OverdueCheck => OverdueFunction;

    /// <summary>The host function a resume calls before it runs its coroutine.</summary>
    internal static KeraLua.LuaFunction EnterCheck => EnterFunction;

    /// <summary>The host function a resume calls with its results; it gives them back.</summary>
    internal static KeraLua.LuaFunction LeaveCheck => LeaveFunction;

    /// <summary>Whether calls are timed; only the benchmark that measures the timing turns it off, between calls.</summary>
    internal bool TimeBudgetOn { get; set; } = true;

    /// <summary>Bytes the interpreter holds now.</summary>
    public long Used => _counters->Used;

    public long Cap => _counters->Cap;

    /// <summary>Marks a host function's frame under Lua: its allocations pass the cap. Dispose the scope when it returns.</summary>
    public static HostScope Host(IntPtr state) => new(CountersOf(state), 0);

    /// <summary>Marks the span of a protected call into Lua: the cap holds there.</summary>
    public static HostScope Script(IntPtr state) => new(CountersOf(state), 1);

    /// <summary>The span of a protected call into Lua, for the machine's own calls.</summary>
    public HostScope ScriptSpan() => new(_counters, 1);

    /// <summary>A host frame under Lua, for the machine's own functions.</summary>
    public HostScope HostSpan() => new(_counters, 0);

    /// <summary>
    /// Starts the budget of a call from the host into Lua, named for the error line; calls made
    /// while one runs (Lua calling the host calling Lua) share its budget. Pair with <see cref="EndCall"/>.
    /// </summary>
    public void BeginCall(string name)
    {
        if (!TimeBudgetOn)
        {
            return;
        }

        if (_callDepth++ == 0)
        {
            _callName = name;
            if (_counters->Tightened != 0)
            {
                Relax();
            }

            // Two stores: the frame's calls stay cheap. The watchdog times a call from when it
            // first sees its number, so the budget holds to within its interval.
            _counters->Serial++;
            _counters->Active = 1;
        }
    }

    /// <summary>Takes the address of the hook the sandbox set up, and turns the hook off until a call runs late.</summary>
    internal void TakeHook()
    {
        _hook = lua_gethook(_state.Handle);
        lua_sethook(_state.Handle, IntPtr.Zero, 0, 0);
    }

    /// <summary>The registry reference of the Lua function that sets the main state's hook back to its interval.</summary>
    internal int RelaxRef { get; set; }

    // A call that ran past its budget left the main state's hook looking at every instruction.
    private void Relax()
    {
        _counters->Tightened = 0;
        if (RelaxRef == 0)
        {
            return;
        }

        int top = _state.GetTop();
        _state.RawGetInteger(KeraLua.LuaRegistry.Index, RelaxRef);
        _state.PCall(0, 0, 0);
        _state.SetTop(top);
    }

    public void EndCall()
    {
        if (!TimeBudgetOn)
        {
            return;
        }

        if (--_callDepth <= 0)
        {
            _callDepth = 0;
            _counters->Active = 0;
            if (_running.Count > 1)
            {
                lock (_gate)
                {
                    _running.RemoveRange(1, _running.Count - 1);
                }
            }
        }
    }

    /// <summary>Called before the interpreter is closed: the watchdog lets go of it.</summary>
    public void Release()
    {
        lock (Watched)
        {
            Watched.Remove(this);
        }

        lock (_gate)
        {
            _closed = true;
        }
    }

    /// <summary>Called once the interpreter is closed: the allocator's counters are let go.</summary>
    public void Free()
    {
        Release();
        if (_freed)
        {
            return;
        }

        _freed = true;
        NativeMemory.Free(_counters);
        _self.Free();
    }

    [DllImport(LuaLibrary, CallingConvention = CallingConvention.Cdecl)]
    private static extern void lua_setallocf(IntPtr state, IntPtr allocator, IntPtr userData);

    [DllImport(LuaLibrary, CallingConvention = CallingConvention.Cdecl)]
    private static extern IntPtr lua_getallocf(IntPtr state, out IntPtr userData);

    [DllImport(LuaLibrary, CallingConvention = CallingConvention.Cdecl)]
    private static extern IntPtr lua_gethook(IntPtr state);

    // Lua lets a hook be set from outside the running thread (its own interpreter does it from
    // a signal handler): that is how a late call is stopped.
    [DllImport(LuaLibrary, CallingConvention = CallingConvention.Cdecl)]
    private static extern void lua_sethook(IntPtr state, IntPtr hook, int mask, int count);

    // Runs on a pool thread every few milliseconds, while the main thread runs the scripts.
    private static void Watch()
    {
        LuaLimits[] all;
        lock (Watched)
        {
            all = [.. Watched];
        }

        long now = Stopwatch.GetTimestamp();
        foreach (LuaLimits limits in all)
        {
            limits.ArmIfLate(now);
        }
    }

    private void ArmIfLate(long now)
    {
        lock (_gate)
        {
            if (_closed || _hook == IntPtr.Zero || _counters->Active == 0)
            {
                return;
            }

            long serial = _counters->Serial;
            if (serial != _seenSerial)
            {
                _seenSerial = serial;
                _seenAt = now;
                return;
            }

            if (_counters->ArmedSerial == serial || now - _seenAt < _budgetTicks)
            {
                return;
            }

            _counters->ArmedSerial = serial;
            foreach (IntPtr thread in _running)
            {
                lua_sethook(thread, _hook, CountMask, 1);
            }
        }
    }

    private static LuaLimits? Owner(IntPtr state)
    {
        Counters* counters = CountersOf(state);
        return counters == null ? null : GCHandle.FromIntPtr(counters->Owner).Target as LuaLimits;
    }

    private static int EnterCoroutine(IntPtr state)
    {
        try
        {
            var lua = LuaState.FromIntPtr(state);
            if (Owner(state) is { } limits && lua.Type(1) == KeraLua.LuaType.Thread)
            {
                IntPtr thread = lua.ToThread(1).Handle;
                lock (limits._gate)
                {
                    limits._running.Add(thread);
                    if (limits._counters->Active != 0 && limits._counters->ArmedSerial == limits._counters->Serial)
                    {
                        lua_sethook(thread, limits._hook, CountMask, 1);
                    }
                }
            }
        }
        catch (Exception)
        {
            // Nothing may leave a host function that Lua calls.
        }

        return 0;
    }

    private static int LeaveCoroutine(IntPtr state)
    {
        try
        {
            if (Owner(state) is { } limits)
            {
                lock (limits._gate)
                {
                    if (limits._running.Count > 1)
                    {
                        limits._running.RemoveAt(limits._running.Count - 1);
                    }
                }
            }
        }
        catch (Exception)
        {
            // Nothing may leave a host function that Lua calls.
        }

        return LuaState.FromIntPtr(state).GetTop();
    }

    private static Counters* CountersOf(IntPtr state)
    {
        IntPtr allocator = lua_getallocf(state, out IntPtr userData);
        return allocator == (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, nuint, nuint, IntPtr>)&Allocate ? (Counters*)userData : null;
    }

    // Lua's allocator contract: a null block has no old size (the argument is a type tag), a new
    // size of 0 frees, and a shrink never fails.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static IntPtr Allocate(IntPtr userData, IntPtr block, nuint oldSize, nuint newSize)
    {
        var counters = (Counters*)userData;
        long old = block == IntPtr.Zero ? 0 : (long)oldSize;
        if (newSize == 0)
        {
            NativeMemory.Free((void*)block);
            counters->Used -= old;
            return IntPtr.Zero;
        }

        long growth = (long)newSize - old;
        if (growth > 0 && counters->InLua != 0 && counters->Used + growth > counters->Cap)
        {
            return IntPtr.Zero;
        }

        void* moved = NativeMemory.Realloc((void*)block, newSize);
        if (moved == null)
        {
            return IntPtr.Zero;
        }

        counters->Used += growth;
        return (IntPtr)moved;
    }

    // Gives nothing while the call is within its budget, else the error text; the hook raises it in Lua.
    private static int Overdue(IntPtr state)
    {
        Counters* counters = CountersOf(state);
        if (counters == null || counters->Active == 0 || counters->ArmedSerial != counters->Serial)
        {
            // A hook left on from a call that has ended: this thread runs unhooked again.
            lua_sethook(state, IntPtr.Zero, 0, 0);
            return 0;
        }

        int mode = counters->InLua;
        counters->InLua = 0;
        counters->Tightened = 1;
        try
        {
            string name = GCHandle.FromIntPtr(counters->Owner).Target is LuaLimits limits ? limits.OverdueMessage() : "script took too long";
            LuaState.FromIntPtr(state).PushString(name);
            return 1;
        }
        catch (Exception)
        {
            return 0;
        }
        finally
        {
            counters->InLua = mode;
        }
    }

    private string OverdueMessage() =>
        "script took too long: " + _callName + " ran past its budget of " + _budgetSeconds.ToString("0.###", CultureInfo.InvariantCulture) + " s";

    [StructLayout(LayoutKind.Sequential)]
    private struct Counters
    {
        public long Used;
        public long Cap;
        public long Serial;
        public long ArmedSerial;
        public int Active;
        public IntPtr Owner;
        public int InLua;
        public int Tightened;
    }

    /// <summary>A span in which the cap holds or not; disposing it gives back the span around it.</summary>
    internal readonly ref struct HostScope
    {
        private readonly Counters* _counters;
        private readonly int _previous;

        internal HostScope(void* at, int mode)
        {
            var counters = (Counters*)at;
            _counters = counters;
            if (counters != null)
            {
                _previous = counters->InLua;
                counters->InLua = mode;
            }
        }

        public void Dispose()
        {
            if (_counters != null)
            {
                _counters->InLua = _previous;
            }
        }
    }
}
