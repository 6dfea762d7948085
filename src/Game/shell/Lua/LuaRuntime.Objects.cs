using static Duvenor.Runtime.Shell.LuaApi;

namespace Duvenor.Runtime.Shell;

/// <summary>C# objects as userdata, class tables, metatables and delegate identity.</summary>
public sealed unsafe partial class LuaRuntime
{
    /// <summary>First 8 bytes of every userdata this binding makes; then the handle (int) and 4 spare bytes.</summary>
    internal const long UserdataMagic = 0x4A424F_44_4E_49_42_4CL;
    private const int UserdataSize = 16;

    private object?[] _objects = new object?[256];
    private int _objectTop = 1; // handle 0 is never used
    private readonly Stack<int> _freeHandles = new();
    private readonly Dictionary<object, int> _handleOf = new(ReferenceEqualityComparer.Instance);
    private int _udCacheRef, _fnIdsRef;

    private readonly Dictionary<Type, int> _metatables = new();
    private readonly Dictionary<Type, int> _classTables = new();
    private readonly Dictionary<IntPtr, Type> _classTableTypes = new();
    private readonly Dictionary<int, WeakReference<ScriptFunction>> _delegateFunctions = new();
    private int _nextFunctionId = 1;

    private static readonly int GcId = LuaStubs.Add(Collect, "__gc");
    private static readonly int GcDisposeId = LuaStubs.Add(CollectAndDispose, "__gc");

    /// <summary>Objects currently held by Lua userdata.</summary>
    public int LiveObjectCount => _objectTop - 1 - _freeHandles.Count;

    // ---------------------------------------------------------------- handles

    private int AllocHandle(object o)
    {
        int h;
        if (_freeHandles.Count > 0) h = _freeHandles.Pop();
        else
        {
            h = _objectTop++;
            if (h >= _objects.Length) Array.Resize(ref _objects, _objects.Length * 2);
        }
        _objects[h] = o;
        return h;
    }

    private void ReleaseHandle(int h)
    {
        if (h <= 0 || h >= _objectTop) return;
        object? o = _objects[h];
        if (o is null) return;
        _objects[h] = null;
        _freeHandles.Push(h);
        if (!o.GetType().IsValueType && _handleOf.TryGetValue(o, out int current) && current == h) _handleOf.Remove(o);
    }

    private static bool TryGetHandle(IntPtr L, int idx, out int handle)
    {
        handle = 0;
        if (lua_type(L, idx) != LUA_TUSERDATA) return false;
        byte* p = (byte*)lua_touserdata(L, idx);
        if (p == null || *(long*)p != UserdataMagic) return false;
        handle = *(int*)(p + 8);
        return true;
    }

    /// <summary>The C# object behind a userdata of this binding (false for any other value).</summary>
    public bool TryGetObject(IntPtr L, int idx, out object? obj)
    {
        if (TryGetHandle(L, idx, out int h) && h > 0 && h < _objectTop)
        {
            obj = _objects[h];
            return obj is not null;
        }
        obj = null;
        return false;
    }

    /// <summary>The object at <paramref name="idx"/> as <typeparamref name="T"/>, or an argument error.</summary>
    public T ToObject<T>(IntPtr L, int idx) where T : class
    {
        if (TryGetObject(L, idx, out object? o) && o is T t) return t;
        LuaMarshal.ThrowType(L, this, idx, typeof(T));
        return null!;
    }

    /// <summary>Writes a changed struct back into the userdata it came from.</summary>
    internal void ReplaceBoxed(IntPtr L, int idx, object box)
    {
        if (TryGetHandle(L, idx, out int h) && h > 0 && h < _objectTop && _objects[h] is not null) _objects[h] = box;
    }

    private static int Collect(IntPtr L, LuaRuntime rt)
    {
        if (TryGetHandle(L, 1, out int h)) rt.ReleaseHandle(h);
        return 0;
    }

    private static int CollectAndDispose(IntPtr L, LuaRuntime rt)
    {
        if (!TryGetHandle(L, 1, out int h)) return 0;
        object? o = h > 0 && h < rt._objectTop ? rt._objects[h] : null;
        rt.ReleaseHandle(h);
        try { (o as IDisposable)?.Dispose(); }
        catch (Exception) { /* a finaliser has nowhere to report to */ }
        return 0;
    }

    // ---------------------------------------------------------------- pushing objects

    /// <summary>Pushes a C# object: a reference object always as the same userdata while Lua holds it, a struct as a
    /// boxed copy, value types with a table form as tables, null as nil.</summary>
    public void PushObject(IntPtr L, object? o)
    {
        if (o is null) { lua_pushnil(L); return; }
        Type t = o.GetType();
        bool byReference = !t.IsValueType;
        if (byReference && _handleOf.TryGetValue(o, out int h))
        {
            lua_checkstack(L, 2);
            lua_rawgeti(L, LUA_REGISTRYINDEX, _udCacheRef);
            if (lua_rawgeti(L, -1, h) == LUA_TUSERDATA)
            {
                lua_remove(L, -2);
                return;
            }
            lua_settop(L, -3);
        }
        else if (!byReference && LuaValueTypes.TryPushAny(L, this, o)) return;
        PushNewUserdata(L, o, MetatableFor(t), byReference);
    }

    private void PushNewUserdata(IntPtr L, object o, int metatableRef, bool identity)
    {
        lua_checkstack(L, 3);
        int h = AllocHandle(o);
        byte* p = (byte*)lua_newuserdatauv(L, UserdataSize, 0);
        *(long*)p = UserdataMagic;
        *(int*)(p + 8) = h;
        *(int*)(p + 12) = 0;
        lua_rawgeti(L, LUA_REGISTRYINDEX, metatableRef);
        lua_setmetatable(L, -2);
        if (!identity) return;
        _handleOf[o] = h;
        lua_rawgeti(L, LUA_REGISTRYINDEX, _udCacheRef);
        lua_pushvalue(L, -2);
        lua_rawseti(L, -2, h);
        lua_settop(L, -2);
    }

    /// <summary>A metatable for a builtin module's own objects: methods in __index, and the object disposed
    /// when Lua collects it. Answers its registry reference for <see cref="PushModuleObject"/>.</summary>
    public int CreateModuleMetatable(string name, IReadOnlyList<KeyValuePair<string, LuaCFunction>> methods, LuaCFunction? toString = null)
    {
        int top = Enter(8, out IntPtr L);
        try
        {
            lua_createtable(L, 0, 4);
            int mt = lua_gettop(L);
            lua_createtable(L, 0, methods.Count);
            foreach (var (key, fn) in methods)
            {
                LuaApi.PushString(L, key);
                PushWrapped(L, OwnStub(fn, name + ":" + key, argOffset: 1), 0, 0, vararg: true);
                lua_rawset(L, -3);
            }
            PushLiteral(L, "__index"u8);
            lua_pushvalue(L, -2);
            lua_rawset(L, mt);
            lua_settop(L, mt);
            PushLiteral(L, "__gc"u8);
            LuaStubs.PushClosure(L, _slot, GcDisposeId);
            lua_rawset(L, mt);
            PushLiteral(L, "__name"u8);
            LuaApi.PushString(L, name);
            lua_rawset(L, mt);
            if (toString is not null)
            {
                PushLiteral(L, "__tostring"u8);
                PushWrapped(L, OwnStub(toString, name + ":__tostring"), 1, 1, vararg: false);
                lua_rawset(L, mt);
            }
            return luaL_ref(L, LUA_REGISTRYINDEX);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>Pushes a new userdata for a module object (no identity cache; disposed when collected).</summary>
    public void PushModuleObject(IntPtr L, object o, int metatableRef) => PushNewUserdata(L, o, metatableRef, identity: false);

    // ---------------------------------------------------------------- wrappers

    /// <summary>Pushes the Lua wrapper of a stub: fixed arity when known, else varargs.</summary>
    internal void PushWrapped(IntPtr L, int stubId, int args, int results, bool vararg)
    {
        lua_checkstack(L, 6);
        if (NativeCalls)
        {
            LuaNativeCalls.PushCall(L, _slot, stubId, vararg ? null : args);
            return;
        }
        if (vararg)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _varargRef);
            LuaStubs.PushClosure(L, _slot, stubId);
            ProtectedCall(L, 1, 1);
            return;
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, _fixedRef);
        LuaStubs.PushClosure(L, _slot, stubId);
        lua_pushinteger(L, args);
        lua_pushinteger(L, results);
        ProtectedCall(L, 3, 1);
    }

    private void PushWrapped(IntPtr L, in LuaMember m) => PushWrapped(L, m.StubId, m.Args, m.Results, m.Vararg);

    private void SetWrapped(IntPtr L, int table, in LuaMember m)
    {
        LuaApi.PushString(L, m.Name);
        PushWrapped(L, m);
        lua_rawset(L, table);
    }

    private void SetRaw(IntPtr L, int table, in LuaMember m)
    {
        LuaApi.PushString(L, m.Name);
        LuaStubs.PushClosure(L, _slot, m.StubId);
        lua_rawset(L, table);
    }

    /// <summary>Pushes a new table of the members' raw stubs by name (getters or setters); answers its index.</summary>
    private int PushRawTable(IntPtr L, List<LuaMember> members)
    {
        lua_createtable(L, 0, members.Count);
        int table = lua_gettop(L);
        foreach (var m in members) SetRaw(L, table, m);
        return table;
    }

    // ---------------------------------------------------------------- metatables and class tables

    private int _bindingVersion = -1;

    private void CheckBindingVersion()
    {
        int v = LuaBinder.Version;
        if (v == _bindingVersion) return;
        // A type registered since: objects pushed from now on get their full metatable.
        _metatables.Clear();
        _bindingVersion = v;
    }

    private int MetatableFor(Type t)
    {
        CheckBindingVersion();
        if (_metatables.TryGetValue(t, out int r)) return r;
        Type key = LuaBinder.RegisteredTypeFor(t) ?? typeof(object);
        if (!_metatables.TryGetValue(key, out r))
        {
            r = BuildMetatable(LuaBinder.GetBinding(key));
            _metatables[key] = r;
        }
        _metatables[t] = r;
        return r;
    }

    private int BuildMetatable(LuaTypeBinding b)
    {
        IntPtr L = _L;
        int top = lua_gettop(L);
        lua_checkstack(L, 12);
        try
        {
            lua_createtable(L, 0, 8);
            int mt = lua_gettop(L);
            lua_createtable(L, 0, b.Methods.Count);
            int methods = lua_gettop(L);
            foreach (var m in b.Methods) SetWrapped(L, methods, m);
            int getters = PushRawTable(L, b.Getters);
            int setters = PushRawTable(L, b.Setters);

            PushLiteral(L, "__index"u8);
            // With nothing to read from the object itself the methods table serves __index as it is (a method call is
            // then one C call); else a C function looks the methods up first and calls getters with the object.
            if (NativeCalls && b.Getters.Count == 0 && b.IndexGet is null) lua_pushvalue(L, methods);
            else if (NativeCalls)
            {
                // Methods straight from the table; getters and the indexer called from C with the object.
                lua_pushvalue(L, methods);
                lua_createtable(L, 0, b.Getters.Count);
                foreach (var g in b.Getters)
                {
                    LuaApi.PushString(L, g.Name);
                    lua_pushinteger(L, LuaStubs.Pack(_slot, g.StubId));
                    lua_rawset(L, -3);
                }
                if (b.IndexGet is { } ig) lua_pushinteger(L, LuaStubs.Pack(_slot, ig.StubId));
                else lua_pushnil(L);
                lua_pushboolean(L, b.IndexerTakesStrings ? 1 : 0);
                lua_pushcclosure(L, LuaNativeCalls.IndexPtr, 4);
            }
            else
            {
                lua_rawgeti(L, LUA_REGISTRYINDEX, _indexRef);
                lua_pushvalue(L, methods);
                lua_pushvalue(L, getters);
                if (b.IndexGet is { } ig) LuaStubs.PushClosure(L, _slot, ig.StubId);
                else lua_pushnil(L);
                lua_pushboolean(L, b.IndexerTakesStrings ? 1 : 0);
                ProtectedCall(L, 4, 1);
            }
            lua_rawset(L, mt);

            PushLiteral(L, "__newindex"u8);
            lua_rawgeti(L, LUA_REGISTRYINDEX, _newindexRef);
            lua_pushvalue(L, setters);
            if (b.IndexSet is { } iset) LuaStubs.PushClosure(L, _slot, iset.StubId);
            else lua_pushnil(L);
            LuaApi.PushString(L, b.LuaName);
            lua_pushboolean(L, b.IndexerTakesStrings ? 1 : 0);
            ProtectedCall(L, 4, 1);
            lua_rawset(L, mt);

            foreach (var m in b.MetaMethods) SetWrapped(L, mt, m);
            PushLiteral(L, "__gc"u8);
            LuaStubs.PushClosure(L, _slot, GcId);
            lua_rawset(L, mt);
            PushLiteral(L, "__name"u8);
            LuaApi.PushString(L, b.LuaName);
            lua_rawset(L, mt);

            lua_settop(L, mt);
            return luaL_ref(L, LUA_REGISTRYINDEX);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>Pushes the class table of a registered type (static members, constructors, enum values).</summary>
    public void PushClassTable(IntPtr L, Type t)
    {
        ThrowIfDisposed();
        if (!_classTables.TryGetValue(t, out int r))
        {
            r = BuildClassTable(LuaBinder.GetBinding(t));
            _classTables[t] = r;
            lua_checkstack(L, 1);
            lua_rawgeti(L, LUA_REGISTRYINDEX, r);
            // A table never moves and the registry keeps it alive, so its address names the type.
            _classTableTypes[lua_topointer(L, -1)] = t;
            lua_settop(L, -2);
        }
        lua_checkstack(L, 1);
        lua_rawgeti(L, LUA_REGISTRYINDEX, r);
    }

    /// <summary>The type whose class table is at <paramref name="idx"/>; false for any other value.</summary>
    internal bool TryGetClassType(IntPtr L, int idx, out Type type)
    {
        type = null!;
        return lua_type(L, idx) == LUA_TTABLE && _classTableTypes.TryGetValue(lua_topointer(L, idx), out type!);
    }

    private int BuildClassTable(LuaTypeBinding b)
    {
        IntPtr L = _L;
        int top = lua_gettop(L);
        lua_checkstack(L, 12);
        try
        {
            lua_createtable(L, 0, b.StaticMethods.Count + b.Methods.Count + 2);
            int cls = lua_gettop(L);
            if (b.EnumValues is { } values)
            {
                foreach (var (name, value) in values)
                {
                    LuaApi.PushString(L, name);
                    lua_pushinteger(L, value);
                    lua_rawset(L, cls);
                }
                return luaL_ref(L, LUA_REGISTRYINDEX);
            }
            // Instance methods too, so Class.Method(obj, ...) works; static ones win on a clash.
            foreach (var m in b.Methods) SetWrapped(L, cls, m);
            foreach (var m in b.StaticMethods) SetWrapped(L, cls, m);
            if (b.Constructor is { } ctor) SetWrapped(L, cls, ctor);

            lua_createtable(L, 0, 5);
            int meta = lua_gettop(L);
            int getters = PushRawTable(L, b.StaticGetters);
            int setters = PushRawTable(L, b.StaticSetters);

            PushLiteral(L, "__index"u8);
            lua_rawgeti(L, LUA_REGISTRYINDEX, _staticIndexRef);
            lua_pushvalue(L, getters);
            ProtectedCall(L, 1, 1);
            lua_rawset(L, meta);
            PushLiteral(L, "__newindex"u8);
            lua_rawgeti(L, LUA_REGISTRYINDEX, _staticNewIndexRef);
            lua_pushvalue(L, setters);
            ProtectedCall(L, 1, 1);
            lua_rawset(L, meta);
            if (b.Constructor is { } made)
            {
                PushLiteral(L, "__call"u8);
                if (NativeCalls) LuaNativeCalls.PushCall(L, _slot, made.StubId, made.Vararg ? null : made.Args, dropFirst: true);
                else
                {
                    lua_rawgeti(L, LUA_REGISTRYINDEX, _ctorCallRef);
                    PushLiteral(L, "New"u8);
                    lua_rawget(L, cls);
                    ProtectedCall(L, 1, 1);
                }
                lua_rawset(L, meta);
            }
            PushLiteral(L, "__name"u8);
            LuaApi.PushString(L, "class " + b.LuaName);
            lua_rawset(L, meta);
            lua_settop(L, meta);
            lua_setmetatable(L, cls);
            lua_settop(L, cls);
            return luaL_ref(L, LUA_REGISTRYINDEX);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>_G's __index: a registered type's name gives its class table, stored into _G for next time.</summary>
    private static int GlobalIndex(IntPtr L, LuaRuntime rt)
    {
        if (lua_type(L, 1) != LUA_TSTRING) { lua_pushnil(L); return 1; }
        string? name = ToStringValue(L, 1);
        if (name is null || !LuaBinder.TryGetType(name, out Type t)) { lua_pushnil(L); return 1; }
        rt.PushClassTable(L, t);
        lua_checkstack(L, 4);
        PushGlobals(L);
        lua_pushvalue(L, 1);
        lua_pushvalue(L, -3);
        lua_rawset(L, -3);
        lua_settop(L, -2);
        return 1;
    }

    // ---------------------------------------------------------------- functions and delegates

    /// <summary>A new handle of the function at <paramref name="idx"/>.</summary>
    public ScriptFunction NewFunction(IntPtr L, int idx)
    {
        lua_checkstack(L, 1);
        lua_pushvalue(L, idx);
        int r = luaL_ref(L, LUA_REGISTRYINDEX);
        return new ScriptFunction(this, r, 0);
    }

    /// <summary>The delegate of <paramref name="delegateType"/> for the Lua function at idx: the same delegate for
    /// the same function while any of its delegates lives, so adding and removing listeners match up.</summary>
    internal Delegate DelegateFor(IntPtr L, int idx, Type delegateType)
    {
        idx = lua_absindex(L, idx);
        lua_checkstack(L, 4);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _fnIdsRef);
        lua_pushvalue(L, idx);
        lua_rawget(L, -2);
        int ok;
        long id = lua_tointegerx(L, -1, &ok);
        lua_settop(L, -3);
        if (ok != 0 && _delegateFunctions.TryGetValue((int)id, out var wr) && wr.TryGetTarget(out var holder) && holder.IsAlive)
            return holder.GetDelegate(delegateType);

        lua_pushvalue(L, idx);
        int r = luaL_ref(L, LUA_REGISTRYINDEX);
        int nid = _nextFunctionId++;
        holder = new ScriptFunction(this, r, nid);
        _delegateFunctions[nid] = new WeakReference<ScriptFunction>(holder);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _fnIdsRef);
        lua_pushvalue(L, idx);
        lua_pushinteger(L, nid);
        lua_rawset(L, -3);
        lua_settop(L, -2);
        return holder.GetDelegate(delegateType);
    }

    /// <summary>Releases the Lua function behind a delegate that the binding made; false for other delegates.</summary>
    public bool ReleaseDelegate(Delegate? d)
    {
        if (d?.Target is not LuaDelegateClosure c || c.Function.Runtime != this) return false;
        c.Function.Dispose();
        return true;
    }

    /// <summary>
    /// Releases the Lua function behind every delegate the binding made (those delegates then do nothing);
    /// answers how many. The host does this before it disposes a runtime whose delegates C# may still hold.
    /// </summary>
    public int ReleaseDelegates()
    {
        if (_disposed || _delegateFunctions.Count == 0) return 0;
        var holders = new List<ScriptFunction>(_delegateFunctions.Count);
        foreach (var wr in _delegateFunctions.Values)
            if (wr.TryGetTarget(out var f) && f.IsAlive) holders.Add(f);
        foreach (var f in holders) f.Dispose();
        _delegateFunctions.Clear();
        return holders.Count;
    }

    internal void ReleaseFunction(int id, int reference)
    {
        if (_disposed || reference <= 0) return;
        IntPtr L = _L;
        int top = lua_gettop(L);
        lua_checkstack(L, 4);
        if (id != 0)
        {
            // Forget the identity entry only if it still points at this handle.
            lua_rawgeti(L, LUA_REGISTRYINDEX, _fnIdsRef);
            lua_rawgeti(L, LUA_REGISTRYINDEX, reference);
            lua_pushvalue(L, -1);
            lua_rawget(L, -3);
            if (lua_tointegerx(L, -1, null) == id)
            {
                lua_settop(L, -2);
                lua_pushnil(L);
                lua_rawset(L, -3);
            }
            lua_settop(L, top);
            if (_delegateFunctions.TryGetValue(id, out var wr) && (!wr.TryGetTarget(out var f) || f.Id == id))
                _delegateFunctions.Remove(id);
        }
        luaL_unref(L, LUA_REGISTRYINDEX, reference);
    }
}
