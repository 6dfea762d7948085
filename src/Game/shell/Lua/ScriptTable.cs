using System.Text;
using static Duvenor.Runtime.Shell.LuaApi;

namespace Duvenor.Runtime.Shell;

/// <summary>
/// A handle of a Lua table held by the host (a registry reference). Reads and writes are raw (no metamethods).
/// Dispose releases the reference; an undisposed handle is released after the GC collects it.
/// </summary>
public sealed unsafe class ScriptTable : IDisposable
{
    private int _ref;

    internal ScriptTable(LuaRuntime runtime, IntPtr L, int idx)
    {
        Runtime = runtime;
        lua_pushvalue(L, idx);
        _ref = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    public LuaRuntime Runtime { get; }
    public bool IsAlive => _ref > 0 && !Runtime.IsDisposed;

    internal void Push(IntPtr L, LuaRuntime rt)
    {
        if (!IsAlive || rt != Runtime) { lua_pushnil(L); return; }
        lua_rawgeti(L, LUA_REGISTRYINDEX, _ref);
    }

    private IntPtr Begin()
    {
        if (!IsAlive) throw new ObjectDisposedException(nameof(ScriptTable));
        IntPtr L = Runtime.MainState;
        lua_checkstack(L, 4);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _ref);
        return L;
    }

    public object? this[string key]
    {
        get => Get<object>(key);
        set => Set(key, value);
    }

    public object? this[long index]
    {
        get => Get<object>(index);
        set => Set(index, value);
    }

    public T Get<T>(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        IntPtr L = Begin();
        int top = lua_gettop(L) - 1;
        try
        {
            LuaApi.PushString(L, key);
            lua_rawget(L, -2);
            return LuaRead<T>.Read(L, Runtime, -1);
        }
        finally { lua_settop(L, top); }
    }

    public T Get<T>(long index)
    {
        IntPtr L = Begin();
        int top = lua_gettop(L) - 1;
        try
        {
            lua_rawgeti(L, -1, index);
            return LuaRead<T>.Read(L, Runtime, -1);
        }
        finally { lua_settop(L, top); }
    }

    public void Set<T>(string key, T value)
    {
        ArgumentNullException.ThrowIfNull(key); // a nil key would make rawset raise
        IntPtr L = Begin();
        int top = lua_gettop(L) - 1;
        try
        {
            LuaApi.PushString(L, key);
            LuaPush<T>.Push(L, Runtime, value);
            lua_rawset(L, -3);
        }
        finally { lua_settop(L, top); }
    }

    public void Set<T>(long index, T value)
    {
        IntPtr L = Begin();
        int top = lua_gettop(L) - 1;
        try
        {
            LuaPush<T>.Push(L, Runtime, value);
            lua_rawseti(L, -2, index);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>The border of the array part (the length operator without metamethods).</summary>
    public long Length
    {
        get
        {
            IntPtr L = Begin();
            long n = lua_rawlen(L, -1);
            lua_settop(L, -2);
            return n;
        }
    }

    /// <summary>The address of the table's record inside Lua (for code that reads its array part in place).</summary>
    public IntPtr RawPointer
    {
        get
        {
            IntPtr L = Begin();
            IntPtr p = lua_topointer(L, -1);
            lua_settop(L, -2);
            return p;
        }
    }

    /// <summary>Every key and value (keys and values read like object-typed arguments).</summary>
    public List<KeyValuePair<object, object?>> Pairs()
    {
        var result = new List<KeyValuePair<object, object?>>();
        IntPtr L = Begin();
        int top = lua_gettop(L) - 1;
        try
        {
            lua_pushnil(L);
            while (lua_next(L, top + 1) != 0)
            {
                object? k = LuaMarshal.ReadAny(L, Runtime, -2);
                object? v = LuaMarshal.ReadAny(L, Runtime, -1);
                if (k is not null) result.Add(new(k, v));
                lua_settop(L, -2);
            }
        }
        finally { lua_settop(L, top); }
        return result;
    }

    public override string ToString()
    {
        var sb = new StringBuilder("table");
        if (!IsAlive) sb.Append(" (released)");
        return sb.ToString();
    }

    public void Dispose()
    {
        int r = _ref;
        if (r <= 0) return;
        _ref = 0;
        GC.SuppressFinalize(this);
        Runtime.ReleaseFunction(0, r);
    }

    ~ScriptTable()
    {
        int r = _ref;
        if (r > 0) Runtime.QueueRelease(0, r);
    }
}
