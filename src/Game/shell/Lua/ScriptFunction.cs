using static Duvenor.Runtime.Shell.LuaApi;

namespace Duvenor.Runtime.Shell;

/// <summary>
/// A handle of a Lua function held by the host (a registry reference). Calls go through the C API with typed
/// pushes, so a call with numbers, booleans, strings or byte arrays allocates nothing. One Lua function always
/// gives the same delegate for a delegate type, so a listener added and removed by scripts matches.
/// </summary>
/// <remarks>
/// Dispose releases the reference; an undisposed handle that the GC collects is released on the runtime's next
/// <see cref="LuaRuntime.Tick"/>. Calls must come from the thread that runs the runtime.
/// </remarks>
public sealed class ScriptFunction : IDisposable
{
    private int _ref;
    private Type? _delegateType;
    private Delegate? _delegate;
    private Dictionary<Type, Delegate>? _moreDelegates;

    internal ScriptFunction(LuaRuntime runtime, int reference, int id)
    {
        Runtime = runtime;
        _ref = reference;
        Id = id;
    }

    public LuaRuntime Runtime { get; }
    internal int Id { get; }
    internal int Reference => _ref;

    /// <summary>False once disposed or once its runtime is disposed.</summary>
    public bool IsAlive => _ref > 0 && !Runtime.IsDisposed;

    internal void Push(IntPtr L, LuaRuntime rt)
    {
        if (!IsAlive || rt != Runtime) { lua_pushnil(L); return; }
        lua_rawgeti(L, LUA_REGISTRYINDEX, _ref);
    }

    /// <summary>A delegate of <paramref name="delegateType"/> that calls this function; the same instance each time
    /// for this handle. (The binding gives one Lua function always the same delegate, so listeners can be removed.)</summary>
    public Delegate GetDelegate(Type delegateType)
    {
        if (_delegateType == delegateType && _delegate is not null) return _delegate;
        if (_moreDelegates is not null && _moreDelegates.TryGetValue(delegateType, out var d)) return d;
        d = LuaDelegateClosure.Create(this, delegateType);
        if (_delegate is null) { _delegate = d; _delegateType = delegateType; }
        else (_moreDelegates ??= new Dictionary<Type, Delegate>())[delegateType] = d;
        return d;
    }

    public T GetDelegate<T>() where T : Delegate => (T)GetDelegate(typeof(T));

    // ---------------------------------------------------------------- calls

    /// <summary>Pushes the message handler and the function; answers the stack top before them.</summary>
    internal int Begin(int nargs, out IntPtr L)
    {
        if (!IsAlive) throw new ObjectDisposedException(nameof(ScriptFunction), "the Lua function was released or its runtime closed");
        L = Runtime.MainState;
        int top = lua_gettop(L);
        lua_checkstack(L, nargs + 4);
        Runtime.PushTraceback(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _ref);
        return top;
    }

    internal void Finish(IntPtr L, int top, int nargs, int nresults)
    {
        int status = lua_pcall(L, nargs, nresults, top + 1);
        if (status != LUA_OK)
        {
            var ex = Runtime.MakeError(L, -1, status);
            lua_settop(L, top);
            throw ex;
        }
        if (nresults == 0) lua_settop(L, top);
    }

    private TR Result<TR>(IntPtr L, int top)
    {
        try
        {
            return LuaRead<TR>.Read(L, Runtime, top + 2);
        }
        catch (LuaArgumentException e)
        {
            throw new LuaScriptException("bad result from a Lua function (" + e.Detail + ")", "");
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    public void Call()
    {
        int top = Begin(0, out IntPtr L);
        Finish(L, top, 0, 0);
    }

    public void Call<T1>(T1 a1)
    {
        int top = Begin(1, out IntPtr L);
        var rt = Runtime;
        LuaPush<T1>.Push(L, rt, a1);
        Finish(L, top, 1, 0);
    }

    public void Call<T1, T2>(T1 a1, T2 a2)
    {
        int top = Begin(2, out IntPtr L);
        var rt = Runtime;
        LuaPush<T1>.Push(L, rt, a1);
        LuaPush<T2>.Push(L, rt, a2);
        Finish(L, top, 2, 0);
    }

    public void Call<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        int top = Begin(3, out IntPtr L);
        var rt = Runtime;
        LuaPush<T1>.Push(L, rt, a1);
        LuaPush<T2>.Push(L, rt, a2);
        LuaPush<T3>.Push(L, rt, a3);
        Finish(L, top, 3, 0);
    }

    public void Call<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        int top = Begin(4, out IntPtr L);
        var rt = Runtime;
        LuaPush<T1>.Push(L, rt, a1);
        LuaPush<T2>.Push(L, rt, a2);
        LuaPush<T3>.Push(L, rt, a3);
        LuaPush<T4>.Push(L, rt, a4);
        Finish(L, top, 4, 0);
    }

    public void Call<T1, T2, T3, T4, T5>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        int top = Begin(5, out IntPtr L);
        var rt = Runtime;
        LuaPush<T1>.Push(L, rt, a1);
        LuaPush<T2>.Push(L, rt, a2);
        LuaPush<T3>.Push(L, rt, a3);
        LuaPush<T4>.Push(L, rt, a4);
        LuaPush<T5>.Push(L, rt, a5);
        Finish(L, top, 5, 0);
    }

    public void Call<T1, T2, T3, T4, T5, T6>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
    {
        int top = Begin(6, out IntPtr L);
        var rt = Runtime;
        LuaPush<T1>.Push(L, rt, a1);
        LuaPush<T2>.Push(L, rt, a2);
        LuaPush<T3>.Push(L, rt, a3);
        LuaPush<T4>.Push(L, rt, a4);
        LuaPush<T5>.Push(L, rt, a5);
        LuaPush<T6>.Push(L, rt, a6);
        Finish(L, top, 6, 0);
    }

    /// <summary>Calls with no arguments and reads the first result as <typeparamref name="TR"/>.</summary>
    public TR Invoke<TR>()
    {
        int top = Begin(0, out IntPtr L);
        Finish(L, top, 0, 1);
        return Result<TR>(L, top);
    }

    public TR Invoke<T1, TR>(T1 a1)
    {
        int top = Begin(1, out IntPtr L);
        LuaPush<T1>.Push(L, Runtime, a1);
        Finish(L, top, 1, 1);
        return Result<TR>(L, top);
    }

    public TR Invoke<T1, T2, TR>(T1 a1, T2 a2)
    {
        int top = Begin(2, out IntPtr L);
        var rt = Runtime;
        LuaPush<T1>.Push(L, rt, a1);
        LuaPush<T2>.Push(L, rt, a2);
        Finish(L, top, 2, 1);
        return Result<TR>(L, top);
    }

    public TR Invoke<T1, T2, T3, TR>(T1 a1, T2 a2, T3 a3)
    {
        int top = Begin(3, out IntPtr L);
        var rt = Runtime;
        LuaPush<T1>.Push(L, rt, a1);
        LuaPush<T2>.Push(L, rt, a2);
        LuaPush<T3>.Push(L, rt, a3);
        Finish(L, top, 3, 1);
        return Result<TR>(L, top);
    }

    /// <summary>Calls with boxed arguments (pushed by run-time type) and answers every result.</summary>
    public object?[] Invoke(params object?[]? args)
    {
        args ??= Array.Empty<object?>();
        int top = Begin(args.Length, out IntPtr L);
        var rt = Runtime;
        foreach (var a in args) LuaMarshal.PushAny(L, rt, a);
        Finish(L, top, args.Length, LUA_MULTRET);
        int n = lua_gettop(L) - (top + 1);
        var results = new object?[n];
        try
        {
            for (int i = 0; i < n; i++) results[i] = LuaMarshal.ReadAny(L, rt, top + 2 + i);
        }
        finally
        {
            lua_settop(L, top);
        }
        return results;
    }

    // ---------------------------------------------------------------- lifetime

    internal void MarkDead() => _ref = 0;

    public void Dispose()
    {
        int r = _ref;
        if (r <= 0) return;
        _ref = 0;
        GC.SuppressFinalize(this);
        Runtime.ReleaseFunction(Id, r);
    }

    ~ScriptFunction()
    {
        int r = _ref;
        if (r > 0) Runtime.QueueRelease(Id, r);
    }
}
