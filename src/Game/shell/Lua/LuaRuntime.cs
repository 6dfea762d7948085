using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using System.Text;
using Duvenor.Runtime.Services;
using static Duvenor.Runtime.Shell.LuaApi;

namespace Duvenor.Runtime.Shell;

/// <summary>
/// One Lua 5.4 state with the standard libraries, the C# binding (<see cref="LuaBinder"/>), builtin modules in
/// package.preload and script searchers. Host-to-script calls (globals, handles, events) go straight through the
/// C API with a traceback message handler and allocate nothing for plain arguments. Every member must be used from
/// the thread that drives the runtime (the engine's main thread).
/// </summary>
/// <remarks>
/// Script errors reach the host as <see cref="LuaScriptException"/> (the message with chunk name and line, and the
/// Lua traceback). C# exceptions thrown inside calls from Lua reach the script as Lua errors.
/// </remarks>
public sealed unsafe partial class LuaRuntime : IDisposable
{
    internal static readonly IntPtr ErrorSentinel = (IntPtr)NativeMemory.Alloc(1);

    private KeraLua.Lua? _lua;
    private IntPtr _L;
    private readonly int _slot;
    private bool _disposed;

    private int _tracebackRef = LUA_NOREF;
    private int _fixedRef, _varargRef, _indexRef, _newindexRef, _staticIndexRef, _staticNewIndexRef, _ctorCallRef, _addSearcherRef;
    private readonly int[] _valueMeta = new int[LuaValueTypes.Count];
    private readonly List<int> _ownedStubs = new();
    private readonly Dictionary<string, IntPtr> _names = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, object> _moduleState = new();
    private readonly ConcurrentQueue<(int Id, int Ref)> _released = new();
    private string? _lastManagedMessage;

    private static readonly int GlobalIndexId = LuaStubs.Add(GlobalIndex, "class lookup");
    private static readonly int TracebackId = LuaStubs.Add(Traceback, "traceback");

    /// <summary>Creates a state and opens the standard libraries, the binding and the value-type classes.</summary>
    public LuaRuntime() : this(nativeCalls: true)
    {
    }

    /// <summary>Whether C# functions are called through the C library (else through Lua wrappers).</summary>
    internal bool NativeCalls { get; }

    private static int s_missingLogged;

    /// <param name="nativeCalls">false keeps to the Lua wrappers even where the C library is there (tests of both).</param>
    internal LuaRuntime(bool nativeCalls)
    {
        NativeCalls = nativeCalls && LuaNativeCalls.Available;
        if (nativeCalls && !NativeCalls && Interlocked.Exchange(ref s_missingLogged, 1) == 0)
            LogManager.GetLogger(typeof(LuaRuntime))?.Warn("Lua calls into C# go through Lua wrappers (slower): " + LuaNativeCalls.Missing);
        _lua = new KeraLua.Lua(openLibs: true);
        _L = _lua.Handle;
        _slot = LuaStubs.AddRuntime(this);
        try
        {
            Setup();
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>The main Lua thread (lua_State*).</summary>
    public IntPtr MainState
    {
        get
        {
            ThrowIfDisposed();
            return _L;
        }
    }

    /// <summary>The KeraLua view of the main state, for the rare call that this class does not wrap.</summary>
    public KeraLua.Lua Lua
    {
        get
        {
            ThrowIfDisposed();
            return _lua!;
        }
    }

    public bool IsDisposed => _disposed;

    /// <summary>Kilobytes to collect in <see cref="Tick"/> besides Lua's own incremental steps (0: none).</summary>
    public int GcStepPerTick { get; set; }

    /// <summary>The last C# exception that a call from Lua turned into a Lua error (for the host's log).</summary>
    public Exception? LastManagedException { get; private set; }

    private void ThrowIfDisposed()
    {
        if (_disposed) throw new ObjectDisposedException(nameof(LuaRuntime));
    }

    /// <summary>
    /// The start of a call into the state from outside: refuses a closed runtime, makes room for
    /// <paramref name="room"/> slots and answers the top to restore when done.
    /// </summary>
    private int Enter(int room, out IntPtr L)
    {
        ThrowIfDisposed();
        L = _L;
        int top = lua_gettop(L);
        lua_checkstack(L, room);
        return top;
    }

    // ---------------------------------------------------------------- set-up

    private void Setup()
    {
        IntPtr L = _L;
        int top = lua_gettop(L);

        // The message handler: ours over the debug library when it is there, else a plain traceback.
        PushGlobals(L);
        PushLiteral(L, "debug"u8);
        if (lua_rawget(L, -2) == LUA_TTABLE)
        {
            int debug = lua_gettop(L);
            LoadChunk(L, Encoding.UTF8.GetBytes(LuaErrorHandler.Source), "=[errors]");
            PushField(L, debug, "traceback"u8);
            PushField(L, debug, "getinfo"u8);
            PushField(L, debug, "getmetatable"u8);
            PushGlobalField(L, "rawget"u8);
            PushGlobalField(L, "tostring"u8);
            PushGlobalField(L, "type"u8);
            PushGlobalField(L, "pcall"u8);
            PushLibField(L, "string"u8, "find"u8);
            if (lua_pcall(L, 8, 1, 0) == LUA_OK && lua_type(L, -1) == LUA_TFUNCTION) _tracebackRef = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        lua_settop(L, top);
        if (_tracebackRef == LUA_NOREF)
        {
            LuaStubs.PushClosure(L, _slot, TracebackId);
            _tracebackRef = luaL_ref(L, LUA_REGISTRYINDEX);
        }

        // The binding's Lua half.
        LoadChunk(L, Encoding.UTF8.GetBytes(LuaBootstrap.Source), "=[binding]");
        lua_pushlightuserdata(L, ErrorSentinel);
        PushGlobalField(L, "error"u8);
        PushGlobalField(L, "load"u8);
        PushLibField(L, "table"u8, "concat"u8);
        PushGlobalField(L, "setmetatable"u8);
        PushGlobalField(L, "rawset"u8);
        PushGlobalField(L, "tostring"u8);
        PushLibField(L, "table"u8, "insert"u8);
        ProtectedCall(L, 8, 1);
        int b = lua_gettop(L);
        _fixedRef = RefField(L, b, "fixed"u8);
        _varargRef = RefField(L, b, "vararg"u8);
        _indexRef = RefField(L, b, "index"u8);
        _newindexRef = RefField(L, b, "newindex"u8);
        _staticIndexRef = RefField(L, b, "staticindex"u8);
        _staticNewIndexRef = RefField(L, b, "staticnewindex"u8);
        _ctorCallRef = RefField(L, b, "ctorcall"u8);
        _addSearcherRef = RefField(L, b, "addsearcher"u8);

        PushField(L, b, "weak"u8);
        PushLiteral(L, "v"u8);
        ProtectedCall(L, 1, 1);
        _udCacheRef = luaL_ref(L, LUA_REGISTRYINDEX);
        PushField(L, b, "weak"u8);
        PushLiteral(L, "k"u8);
        ProtectedCall(L, 1, 1);
        _fnIdsRef = luaL_ref(L, LUA_REGISTRYINDEX);

        // Registered classes appear as globals on first use.
        PushGlobals(L);
        lua_createtable(L, 0, 1);
        PushLiteral(L, "__index"u8);
        PushField(L, b, "globalindex"u8);
        LuaStubs.PushClosure(L, _slot, GlobalIndexId);
        ProtectedCall(L, 1, 1);
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        lua_settop(L, top);

        // Vector2, Vector3, Vector4, Quaternion, Color.
        LoadChunk(L, Encoding.UTF8.GetBytes(LuaBootstrap.ValueTypes), "=[valuetypes]");
        ProtectedCall(L, 0, LuaValueTypes.Count);
        for (int k = LuaValueTypes.Count - 1; k >= 0; k--) _valueMeta[k] = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, top);

        Sandbox(L);
        lua_settop(L, top);
    }

    private static void PushGlobalField(IntPtr L, ReadOnlySpan<byte> name)
    {
        PushGlobals(L);
        PushLiteral(L, name);
        lua_rawget(L, -2);
        lua_remove(L, -2);
    }

    private static void PushLibField(IntPtr L, ReadOnlySpan<byte> lib, ReadOnlySpan<byte> name)
    {
        PushGlobalField(L, lib);
        PushLiteral(L, name);
        lua_rawget(L, -2);
        lua_remove(L, -2);
    }

    private static void PushField(IntPtr L, int table, ReadOnlySpan<byte> name)
    {
        PushLiteral(L, name);
        lua_rawget(L, table);
    }

    private static int RefField(IntPtr L, int table, ReadOnlySpan<byte> name)
    {
        PushField(L, table, name);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    internal int ValueMetatable(int kind) => _valueMeta[kind];

    internal void PushTraceback(IntPtr L) => lua_rawgeti(L, LUA_REGISTRYINDEX, _tracebackRef);

    private static int Traceback(IntPtr L, LuaRuntime rt)
    {
        string? msg = ToStringValue(L, 1);
        if (msg is null && lua_type(L, 1) > LUA_TNIL) { lua_settop(L, 1); return 1; }
        byte* m = AllocUtf8(msg ?? "nil");
        try { luaL_traceback(L, L, m, 1); }
        finally { FreeUtf8(m); }
        return 1;
    }

    // ---------------------------------------------------------------- errors

    /// <summary>Calls the function below <paramref name="nargs"/> arguments with the traceback handler; throws on error.
    /// Results replace the function and arguments.</summary>
    internal void ProtectedCall(IntPtr L, int nargs, int nresults)
    {
        int fn = lua_gettop(L) - nargs;
        lua_checkstack(L, 2);
        PushTraceback(L);
        lua_insert(L, fn);
        int status = lua_pcall(L, nargs, nresults, fn);
        if (status != LUA_OK)
        {
            var ex = MakeError(L, -1, status);
            lua_settop(L, fn - 1);
            throw ex;
        }
        lua_remove(L, fn);
    }

    private void LoadChunk(IntPtr L, ReadOnlySpan<byte> chunk, string chunkName, bool allowBinary = false)
    {
        chunk = SkipBom(chunk);
        byte* name = AllocUtf8(chunkName);
        int status;
        try
        {
            fixed (byte* p = chunk)
            fixed (byte* mode = allowBinary ? "bt\0"u8 : "t\0"u8)
            {
                byte dummy = 0;
                status = luaL_loadbufferx(L, p == null ? &dummy : p, (nuint)chunk.Length, name, mode);
            }
        }
        finally { FreeUtf8(name); }
        if (status != LUA_OK)
        {
            string msg = ErrorText(L, -1);
            lua_settop(L, -2);
            // Nothing ran yet, so the only frame is the host's load.
            throw new LuaScriptException(msg, "stack traceback:\n\t[C]: in ? (loading " + chunkName + ")");
        }
    }

    internal static ReadOnlySpan<byte> SkipBom(ReadOnlySpan<byte> chunk) =>
        chunk.Length >= 3 && chunk[0] == 0xEF && chunk[1] == 0xBB && chunk[2] == 0xBF ? chunk[3..] : chunk;

    internal string ErrorText(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TSTRING || t == LUA_TNUMBER) return ToStringValue(L, idx) ?? "";
        if (t == LUA_TNIL) return "nil";
        if (t == LUA_TBOOLEAN) return lua_toboolean(L, idx) != 0 ? "true" : "false";
        if (t == LUA_TUSERDATA && TryGetObject(L, idx, out object? o) && o is not null) return o.ToString() ?? o.GetType().Name;
        return $"(error object is a {TypeName(t)} value)";
    }

    internal LuaScriptException MakeError(IntPtr L, int idx, int status)
    {
        string text = ErrorText(L, idx);
        string message = text, traceback = "";
        int at = text.IndexOf("\nstack traceback:", StringComparison.Ordinal);
        if (at >= 0)
        {
            message = text[..at];
            traceback = text[(at + 1)..];
        }
        if (status == LUA_ERRMEM) message = "not enough memory: " + message;
        Exception? inner = null;
        if (_lastManagedMessage is not null && message.Contains(_lastManagedMessage, StringComparison.Ordinal))
            inner = LastManagedException;
        _lastManagedMessage = null;
        return new LuaScriptException(message, traceback, inner);
    }

    /// <summary>Called by the dispatcher: pushes (sentinel, message) so the wrapper raises the error in Lua.</summary>
    internal int PushManagedError(IntPtr L, int stubId, Exception e)
    {
        try
        {
            if (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
            string name = LuaStubs.NameOf(stubId);
            string msg = e switch
            {
                LuaArgumentException a when a.Argument - LuaStubs.ArgOffsetOf(stubId) <= 0 =>
                    $"calling '{name}' on bad self ({a.Detail})",
                LuaArgumentException a => $"bad argument #{a.Argument - LuaStubs.ArgOffsetOf(stubId)} to '{name}' ({a.Detail})",
                LuaScriptException s => s.LuaMessage,
                LuaException l => l.Message,
                _ => $"{name}: {e.GetType().Name}: {e.Message}",
            };
            LastManagedException = e;
            _lastManagedMessage = msg;
            lua_checkstack(L, 2);
            lua_pushlightuserdata(L, ErrorSentinel);
            if (e is LuaRaisedValueException raised) PushRaisedValue(L, raised);
            else LuaApi.PushString(L, msg);
            return 2;
        }
        catch
        {
            lua_pushlightuserdata(L, ErrorSentinel);
            lua_pushnil(L);
            return 2;
        }
    }

    internal static int PushFailure(IntPtr L, string message)
    {
        lua_checkstack(L, 2);
        lua_pushlightuserdata(L, ErrorSentinel);
        LuaApi.PushString(L, message);
        return 2;
    }

    // ---------------------------------------------------------------- chunks

    /// <summary>Runs a chunk of Lua text; answers its results (read like object-typed arguments).</summary>
    public object?[] DoString(string code, string chunkName = "chunk") => DoBuffer(Encoding.UTF8.GetBytes(code), chunkName);

    /// <summary>Runs a chunk. A chunk name starting with '@' reads as a file name in messages, else as [string "name"].
    /// Precompiled chunks are refused unless <paramref name="allowBinary"/>.</summary>
    public object?[] DoBuffer(ReadOnlySpan<byte> chunk, string chunkName = "chunk", bool allowBinary = false)
    {
        int top = Enter(4, out IntPtr L);
        PushTraceback(L);
        try
        {
            LoadChunk(L, chunk, chunkName, allowBinary);
        }
        catch
        {
            lua_settop(L, top);
            throw;
        }
        int status = lua_pcall(L, 0, LUA_MULTRET, top + 1);
        if (status != LUA_OK)
        {
            var ex = MakeError(L, -1, status);
            lua_settop(L, top);
            throw ex;
        }
        int n = lua_gettop(L) - (top + 1);
        var results = n == 0 ? Array.Empty<object?>() : new object?[n];
        try
        {
            for (int i = 0; i < n; i++) results[i] = LuaMarshal.ReadAny(L, this, top + 2 + i);
        }
        finally { lua_settop(L, top); }
        return results;
    }

    /// <summary>Runs a chunk and reads its first result as <typeparamref name="T"/> (byte[] keeps binary strings intact).</summary>
    public T Eval<T>(string code, string chunkName = "chunk")
    {
        int top = Enter(4, out IntPtr L);
        PushTraceback(L);
        try
        {
            LoadChunk(L, Encoding.UTF8.GetBytes(code), chunkName);
            int status = lua_pcall(L, 0, 1, top + 1);
            if (status != LUA_OK) throw MakeError(L, -1, status);
            return LuaRead<T>.Read(L, this, -1);
        }
        catch (LuaArgumentException e)
        {
            throw new LuaScriptException("bad result of the chunk (" + e.Detail + ")", "");
        }
        finally { lua_settop(L, top); }
    }

    // ---------------------------------------------------------------- globals

    private IntPtr NativeName(string name)
    {
        if (!_names.TryGetValue(name, out IntPtr p))
        {
            p = (IntPtr)AllocUtf8(name);
            _names[name] = p;
        }
        return p;
    }

    private void PushGlobalRaw(IntPtr L, string name)
    {
        PushGlobals(L);
        lua_pushstring(L, (byte*)NativeName(name));
        lua_rawget(L, -2);
        lua_remove(L, -2);
    }

    public object? GetGlobal(string name) => GetGlobal<object>(name);

    /// <summary>The global <paramref name="name"/> read as <typeparamref name="T"/> (raw: no __index).</summary>
    public T GetGlobal<T>(string name)
    {
        int top = Enter(3, out IntPtr L);
        try
        {
            PushGlobalRaw(L, name);
            return LuaRead<T>.Read(L, this, -1);
        }
        catch (LuaArgumentException e)
        {
            throw new LuaScriptException($"global '{name}' ({e.Detail})", "");
        }
        finally { lua_settop(L, top); }
    }

    public void SetGlobal<T>(string name, T value)
    {
        ArgumentNullException.ThrowIfNull(name);
        int top = Enter(4, out IntPtr L);
        try
        {
            PushGlobals(L);
            lua_pushstring(L, (byte*)NativeName(name));
            LuaPush<T>.Push(L, this, value);
            lua_rawset(L, -3);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>A handle of the global function <paramref name="name"/>; null when the global is not a function.</summary>
    public ScriptFunction? GetFunction(string name)
    {
        int top = Enter(3, out IntPtr L);
        try
        {
            PushGlobalRaw(L, name);
            return lua_type(L, -1) == LUA_TFUNCTION ? NewFunction(L, -1) : null;
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>A new empty table.</summary>
    public ScriptTable NewTable()
    {
        ThrowIfDisposed();
        IntPtr L = _L;
        lua_checkstack(L, 2);
        lua_createtable(L, 0, 0);
        var t = new ScriptTable(this, L, -1);
        lua_settop(L, -2);
        return t;
    }

    private int BeginGlobal(string name, int nargs)
    {
        int top = Enter(nargs + 4, out IntPtr L);
        PushTraceback(L);
        PushGlobalRaw(L, name);
        if (lua_type(L, -1) <= LUA_TNIL)
        {
            lua_settop(L, top);
            return -1;
        }
        return top;
    }

    private void FinishCall(int top, int nargs)
    {
        IntPtr L = _L;
        int status = lua_pcall(L, nargs, 0, top + 1);
        if (status != LUA_OK)
        {
            var ex = MakeError(L, -1, status);
            lua_settop(L, top);
            throw ex;
        }
        lua_settop(L, top);
    }

    /// <summary>Calls the global <paramref name="name"/>; false when it is nil. Script errors throw.</summary>
    public bool CallGlobal(string name)
    {
        int top = BeginGlobal(name, 0);
        if (top < 0) return false;
        FinishCall(top, 0);
        return true;
    }

    public bool CallGlobal<T1>(string name, T1 a1)
    {
        int top = BeginGlobal(name, 1);
        if (top < 0) return false;
        LuaPush<T1>.Push(_L, this, a1);
        FinishCall(top, 1);
        return true;
    }

    public bool CallGlobal<T1, T2>(string name, T1 a1, T2 a2)
    {
        int top = BeginGlobal(name, 2);
        if (top < 0) return false;
        LuaPush<T1>.Push(_L, this, a1);
        LuaPush<T2>.Push(_L, this, a2);
        FinishCall(top, 2);
        return true;
    }

    public bool CallGlobal<T1, T2, T3>(string name, T1 a1, T2 a2, T3 a3)
    {
        int top = BeginGlobal(name, 3);
        if (top < 0) return false;
        LuaPush<T1>.Push(_L, this, a1);
        LuaPush<T2>.Push(_L, this, a2);
        LuaPush<T3>.Push(_L, this, a3);
        FinishCall(top, 3);
        return true;
    }

    // ---------------------------------------------------------------- modules and searchers

    /// <summary>Registers a builtin module in package.preload: <c>require(name)</c> runs <paramref name="opener"/>,
    /// which pushes the module's value (usually a table) and returns 1.</summary>
    public void AddBuiltinModule(string name, LuaCFunction opener)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(opener);
        int top = Enter(6, out IntPtr L);
        try
        {
            PushLiteral(L, "_PRELOAD"u8);
            lua_rawget(L, LUA_REGISTRYINDEX);
            if (lua_type(L, -1) != LUA_TTABLE) throw new InvalidOperationException("the package library is not open");
            LuaApi.PushString(L, name);
            PushWrapped(L, OwnStub(opener, "require '" + name + "'"), 0, 0, vararg: true);
            lua_rawset(L, -3);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>
    /// Adds a searcher right after package.preload: <c>require(name)</c> asks <paramref name="loader"/> for the
    /// script text of the unchanged name; null means "not here" and require goes on with its other searchers.
    /// The chunk is named "@" + name, so messages read "name:line:". Only text chunks are accepted.
    /// </summary>
    public void AddSearcher(Func<string, byte[]?> loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        ThrowIfDisposed();
        int id = OwnStub((L, rt) =>
        {
            string? name = lua_type(L, 1) == LUA_TSTRING ? ToStringValue(L, 1) : null;
            if (name is null) throw new LuaException("module name expected");
            byte[]? bytes = loader(name);
            if (bytes is null)
            {
                LuaApi.PushString(L, "\n\tno script asset '" + name + "'");
                return 1;
            }
            lua_checkstack(L, 3);
            try
            {
                rt.LoadChunk(L, bytes, "@" + name);
            }
            catch (LuaScriptException e)
            {
                throw new LuaException("error loading module '" + name + "':\n\t" + e.LuaMessage);
            }
            LuaApi.PushString(L, name);
            return 2;
        }, "searcher");

        IntPtr L = _L;
        int top = lua_gettop(L);
        lua_checkstack(L, 6);
        try
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _addSearcherRef);
            PushLiteral(L, "_LOADED"u8);
            lua_rawget(L, LUA_REGISTRYINDEX);
            PushLiteral(L, "package"u8);
            lua_rawget(L, -2);
            lua_remove(L, -2);
            if (lua_type(L, -1) != LUA_TTABLE) throw new InvalidOperationException("the package library is not open");
            PushLiteral(L, "searchers"u8);
            lua_rawget(L, -2);
            lua_remove(L, -2);
            PushWrapped(L, id, 0, 0, vararg: true);
            lua_pushinteger(L, 2);
            ProtectedCall(L, 3, 0);
        }
        finally { lua_settop(L, top); }
    }

    private int OwnStub(LuaCFunction fn, string name, int argOffset = 0)
    {
        int id = LuaStubs.Add(fn, name, argOffset);
        _ownedStubs.Add(id);
        return id;
    }

    /// <summary>Pushes a C# function as a Lua function (errors it throws become Lua errors at the caller).</summary>
    public void PushFunction(IntPtr L, LuaCFunction fn, string name)
    {
        ThrowIfDisposed();
        PushWrapped(L, OwnStub(fn, name), 0, 0, vararg: true);
    }

    /// <summary>Per-runtime state of a builtin module, made on first request.</summary>
    public T GetModuleState<T>(Func<T> create) where T : class
    {
        if (_moduleState.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = create();
        _moduleState[typeof(T)] = made;
        return made;
    }

    // ---------------------------------------------------------------- housekeeping

    /// <summary>Per-frame housekeeping: releases handles that the GC collected and runs the optional GC step.</summary>
    public void Tick()
    {
        if (_disposed) return;
        while (_released.TryDequeue(out var r)) ReleaseFunction(r.Id, r.Ref);
        if (GcStepPerTick > 0) _lua!.GarbageCollector(KeraLua.LuaGC.Step, GcStepPerTick);
    }

    /// <summary>One incremental collection step of about <paramref name="kilobytes"/> of work; true when a cycle ended.</summary>
    public bool GcStep(int kilobytes = 0)
    {
        ThrowIfDisposed();
        return _lua!.GarbageCollector(KeraLua.LuaGC.Step, kilobytes) != 0;
    }

    /// <summary>A full collection (userdata that die release their C# objects).</summary>
    public void FullGc()
    {
        ThrowIfDisposed();
        while (_released.TryDequeue(out var r)) ReleaseFunction(r.Id, r.Ref);
        _lua!.GarbageCollector(KeraLua.LuaGC.Collect, 0);
    }

    /// <summary>Memory in use by Lua, in bytes.</summary>
    public long MemoryBytes
    {
        get
        {
            ThrowIfDisposed();
            return (long)_lua!.GarbageCollector(KeraLua.LuaGC.Count, 0) * 1024 + _lua.GarbageCollector(KeraLua.LuaGC.Countb, 0);
        }
    }

    internal void QueueRelease(int id, int reference) => _released.Enqueue((id, reference));

    /// <summary>Closes the state. Not allowed from inside one of the runtime's own calls (the running code would
    /// lose its state); dispose it after the call returns, as the host's delayed release does.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        if (_L != IntPtr.Zero && IsRunning(_L))
            throw new InvalidOperationException("a Lua runtime cannot be disposed from inside one of its own calls");
        _disposed = true;
        foreach (var wr in _delegateFunctions.Values)
            if (wr.TryGetTarget(out var f)) f.MarkDead();
        _delegateFunctions.Clear();
        try
        {
            _lua?.Close();
        }
        finally
        {
            _lua = null;
            _L = IntPtr.Zero;
            LuaStubs.RemoveRuntime(_slot);
            foreach (int id in _ownedStubs) LuaStubs.Remove(id);
            _ownedStubs.Clear();
            foreach (var p in _names.Values) FreeUtf8((byte*)p);
            _names.Clear();
            Array.Clear(_objects);
            _handleOf.Clear();
            _metatables.Clear();
            _classTables.Clear();
            _classTableTypes.Clear();
            foreach (var s in _moduleState.Values) (s as IDisposable)?.Dispose();
            _moduleState.Clear();
            while (_released.TryDequeue(out _)) { }
        }
    }
}
