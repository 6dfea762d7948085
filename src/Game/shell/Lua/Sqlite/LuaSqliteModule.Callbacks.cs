/*
 * Lets Lua scripts take part in SQLite's work through hooks, handlers, SQL functions, aggregates
 * and collations, and also offers online backup and readers of column names and types. A script
 * function is kept as a Lua registry reference in its database's table, and the native callback
 * given to SQLite reaches it through Database.Call. That needs the Lua thread recorded by
 * Database.Run, so SQL that may call back has to go through Run; outside it, Call declines and the
 * callback gives SQLite a fallback answer. An exception must not unwind through SQLite's native
 * frames, so Call parks it and the outermost Run throws it after SQLite has returned. References
 * are released when a callback is replaced or when DropCallbacks runs.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SQLitePCL;
using static Duvenor.Runtime.Shell.LuaApi;

namespace Duvenor.Runtime.Shell;

public static unsafe partial class LuaSqliteModule
{
    /// <summary>
    /// The script callbacks of a database. SQLite calls them from inside a step or exec that a script started, so
    /// they run on that script's Lua thread under a protected call; an error they raise is kept and raised again
    /// at the script once SQLite has returned.
    /// </summary>
    private sealed partial class Database
    {
        /// <summary>
        /// Set by Run and HookTarget. While it is null, Call declines and DropCallbacks has no
        /// state to release references in.
        /// </summary>
        public LuaRuntime? Runtime;
        private IntPtr _L;                // the Lua thread of the call in progress (zero outside one)
        private Exception? _pending;       // the first error a callback raised during that call
        /// <summary>
        /// Maps a kind to a registry reference this table owns, with keys such as "update",
        /// "update.udata", "function:f" or "aggregate:f.final". Swap stores positive references
        /// only, so a missing entry means there is nothing to call or release.
        /// </summary>
        private readonly Dictionary<string, int> _refs = new(StringComparer.Ordinal);
        /// <summary>
        /// Allocated on the first read of SelfPointer and freed by DropCallbacks.
        /// </summary>
        private GCHandle _self;

        /// <summary>Runs SQL work for the script on <paramref name="L"/>; a callback's error is raised afterwards.</summary>
        public T Run<T>(IntPtr L, LuaRuntime rt, Func<T> work)
        {
            // A callback may itself run SQL on this database, which nests Run. Restoring the outer
            // thread afterwards lets the remaining callbacks of the outer statement run on the
            // thread that started it.
            IntPtr outer = _L;
            _L = L;
            Runtime = rt;
            T result;
            try
            {
                result = work();
            }
            finally { _L = outer; }
            // A nested Run leaves the error parked, because SQLite frames of the outer call are
            // still on the stack; the Run that began with no thread recorded throws it.
            if (outer == IntPtr.Zero && _pending is { } e)
            {
                // Cleared before the throw, since Call refuses to run anything while an error is
                // parked and later statements would lose their callbacks.
                _pending = null;
                throw e;
            }
            return result;
        }

        /// <summary>Swaps the callback of a kind: answers the registry reference of the one before (0 when none).</summary>
        public int Swap(string kind, int newRef)
        {
            // A missing kind leaves old at 0. The caller takes over the answered reference and has
            // to unref it; a newRef of 0 or below removes the entry.
            _refs.TryGetValue(kind, out int old);
            if (newRef > 0) _refs[kind] = newRef;
            else _refs.Remove(kind);
            return old;
        }

        /// <summary>
        /// Hooks ask for their reference at each call, so a swapped function takes effect without a
        /// stale number being kept in the native callback.
        /// </summary>
        public int RefOf(string kind) => _refs.TryGetValue(kind, out int r) ? r : 0;

        /// <summary>Calls a callback: pushes function and arguments through <paramref name="push"/> (which answers the
        /// argument count) and reads one result through <paramref name="read"/>. Never throws.</summary>
        public bool Call(int fnRef, Func<IntPtr, int> push, Action<IntPtr>? read = null)
        {
            IntPtr L = _L;
            var rt = Runtime;
            // Declines when SQLite calls outside a Run, when no function is set, or when an
            // earlier callback of this call has failed. The caller must then choose an answer for
            // SQLite itself.
            if (L == IntPtr.Zero || rt is null || fnRef <= 0 || _pending is not null) return false;
            // The script's own values lie below this mark; cutting back to it at the end drops the
            // function, arguments and result on success and failure alike.
            int top = lua_gettop(L);
            try
            {
                // Eight slots cover the function and the five arguments of the update hook, the
                // longest fixed list. CallFunction reserves more for itself.
                lua_checkstack(L, 8);
                lua_rawgeti(L, LUA_REGISTRYINDEX, fnRef);
                int n = push(L);
                // One result is requested even from callbacks whose answer is ignored, so a reader
                // finds it at index -1.
                rt.CallBack(L, n, 1);
                read?.Invoke(L);
                return true;
            }
            catch (Exception e)
            {
                // Errors from pushing, calling and reading all end here, and Run hands this same
                // exception object to the script.
                _pending = e;
                return false;
            }
            finally { lua_settop(L, top); }
        }

        /// <summary>
        /// True from a callback's error until the outermost Run takes that error out.
        /// </summary>
        public bool Failed => _pending is not null;

        public IntPtr SelfPointer
        {
            get
            {
                // Weak, so the pointer held by SQLite does not keep this object alive; OnBusy has
                // to expect an empty target. One handle is reused for later reads.
                if (!_self.IsAllocated) _self = GCHandle.Alloc(this, GCHandleType.Weak);
                return GCHandle.ToIntPtr(_self);
            }
        }

        /// <summary>Unhooks everything from the native handle and releases the Lua references.</summary>
        public void DropCallbacks(sqlite3 h)
        {
            // The native hooks come off before the references are released, so none of them can
            // fire and look up a registry slot that has been given back. The connection must still
            // be open here.
            raw.sqlite3_update_hook(h, (delegate_update?)null, null);
            raw.sqlite3_commit_hook(h, null, null);
            raw.sqlite3_rollback_hook(h, null, null);
            raw.sqlite3_progress_handler(h, 0, null, null);
            raw.sqlite3_trace(h, (delegate_trace?)null, null);
            sqlite3_busy_handler(h.DangerousGetHandle(), null, IntPtr.Zero);
            var rt = Runtime;
            // The registry goes away with a disposed runtime, so there is nothing left to release
            // then. Otherwise the main state serves, as all threads of a runtime share one
            // registry and no script call need be in progress.
            if (rt is not null && !rt.IsDisposed)
            {
                IntPtr M = rt.MainState;
                foreach (int r in _refs.Values) luaL_unref(M, LUA_REGISTRYINDEX, r);
            }
            _refs.Clear();
            // Freed after the busy handler was removed, because that handler turns this pointer
            // back into an object.
            if (_self.IsAllocated) _self.Free();
        }
    }

    // ---------------------------------------------------------------- helpers

    /// <summary>Argument idx as a function reference (0 for nil); anything else is a bad argument.</summary>
    private static int FunctionRef(IntPtr L, int idx)
    {
        // LUA_TNONE is -1 and LUA_TNIL is 0, so this test covers a missing argument as well as an
        // explicit nil.
        int t = lua_type(L, idx);
        if (t <= LUA_TNIL) return 0;
        if (t != LUA_TFUNCTION) throw new LuaArgumentException(idx, "function expected, got " + TypeName(t));
        // luaL_ref pops what it stores, so a copy is pushed to leave the argument in place. The
        // caller owns the new reference.
        lua_pushvalue(L, idx);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>
    /// Checks the type first because FunctionRef would accept nil and answer 0, which is no use
    /// where a function must be given.
    /// </summary>
    private static int RequiredFunctionRef(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TFUNCTION) throw new LuaArgumentException(idx, "function expected, got " + TypeName(lua_type(L, idx)));
        return FunctionRef(L, idx);
    }

    /// <summary>
    /// Takes a value of whatever type. For nil luaL_ref answers LUA_REFNIL (-1), which Swap does
    /// not store and ReleaseRef skips, as both test for a number above 0.
    /// </summary>
    private static int ValueRef(IntPtr L, int idx)
    {
        lua_pushvalue(L, idx);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Sets hook (function, udata) of a kind; answers the previous udata like the public binding does.</summary>
    private static int SwapHook(IntPtr L, Database db, string kind, Action<bool> install)
    {
        // Expects the function at argument 2 and its udata at 3. A wrong type throws here, before
        // the table or the native hook has changed.
        int fn = FunctionRef(L, 2);
        int oldFn = db.Swap(kind, fn);
        // Without a function the udata entry is removed too, so clearing a hook leaves neither
        // reference behind.
        int oldData = db.Swap(kind + ".udata", fn > 0 ? ValueRef(L, 3) : 0);
        install(fn > 0);
        lua_checkstack(L, 2);
        // The old udata is pushed before its reference is released; afterwards the slot could be
        // reused and the value collected.
        if (oldData > 0) lua_rawgeti(L, LUA_REGISTRYINDEX, oldData);
        else lua_pushnil(L);
        if (oldFn > 0) luaL_unref(L, LUA_REGISTRYINDEX, oldFn);
        if (oldData > 0) luaL_unref(L, LUA_REGISTRYINDEX, oldData);
        return 1;
    }

    /// <summary>
    /// Answers 1, the argument count, so it can serve as the whole push step of hooks that take
    /// nothing but udata.
    /// </summary>
    private static int PushUdata(IntPtr L, Database db, string kind)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, db.RefOf(kind + ".udata"));
        return 1;
    }

    // ---------------------------------------------------------------- hooks and handlers

    /// <summary>The database at argument 1, open, and ready to call back into this runtime.</summary>
    private static Database HookTarget(IntPtr L, LuaRuntime rt, out sqlite3 handle)
    {
        var db = Db(L, rt);
        handle = db.Open("hook");
        // Set here as well as in Run, so DropCallbacks can release the references about to be
        // stored even if no Run follows.
        db.Runtime = rt;
        return db;
    }

    /// <summary>Calls the hook f(udata) of a kind: true when it answered true, or could not be asked (then SQLite
    /// stops what it was doing, the safe side for a commit or a long query).</summary>
    private static bool AnswersTrue(Database db, string kind)
    {
        // If a commit hook raises an error, called is false and the answer is true: SQLite gets 1
        // and rolls back, then Run raises the error. Lua truth applies, so a hook that returns 0
        // also answers true.
        bool yes = false;
        bool called = db.Call(db.RefOf(kind), l => PushUdata(l, db, kind), l => yes = lua_toboolean(l, -1) != 0);
        return !called || yes;
    }

    /// <summary>db:update_hook(f [, udata]): f(udata, action, database, table, rowid) after each row change.</summary>
    private static int UpdateHook(IntPtr L, LuaRuntime rt)
    {
        var db = HookTarget(L, rt, out var h);
        return SwapHook(L, db, "update", on => raw.sqlite3_update_hook(h, on ? (delegate_update)((_, op, database, table, rowid) =>
        {
            // The names are turned into managed strings first, because SQLite's own text is valid
            // only during this callback.
            string dbName = database.utf8_to_string(), tableName = table.utf8_to_string();
            db.Call(db.RefOf("update"), l =>
            {
                PushUdata(l, db, "update");
                lua_pushinteger(l, op);
                LuaApi.PushString(l, dbName);
                LuaApi.PushString(l, tableName);
                lua_pushinteger(l, rowid);
                return 5;
            });
        }) : null, null));
    }

    /// <summary>db:commit_hook(f [, udata]): f(udata) before each commit; a true answer turns it into a rollback.</summary>
    private static int CommitHook(IntPtr L, LuaRuntime rt)
    {
        var db = HookTarget(L, rt, out var h);
        return SwapHook(L, db, "commit", on => raw.sqlite3_commit_hook(h, on ? _ =>
        {
            return AnswersTrue(db, "commit") ? 1 : 0;
        } : null, null));
    }

    /// <summary>
    /// Calls f(udata) when a transaction is rolled back. No result is read, since SQLite takes no
    /// answer from this hook; an error in f still reaches the script through Run.
    /// </summary>
    private static int RollbackHook(IntPtr L, LuaRuntime rt)
    {
        var db = HookTarget(L, rt, out var h);
        return SwapHook(L, db, "rollback", on => raw.sqlite3_rollback_hook(h, on ? _ =>
        {
            db.Call(db.RefOf("rollback"), l => PushUdata(l, db, "rollback"));
        } : null, null));
    }

    /// <summary>db:progress_handler(n, f [, udata]): f(udata) every n virtual-machine steps; true interrupts.</summary>
    private static int ProgressHandler(IntPtr L, LuaRuntime rt)
    {
        var db = HookTarget(L, rt, out var h);
        // A missing n becomes 0, and SQLite keeps the handler off for values below 1. Removing n
        // then moves f and udata to arguments 2 and 3, where SwapHook looks for them.
        int every = IsNoneOrNil(L, 2) ? 0 : LuaMarshal.ReadInt32(L, 2);
        lua_remove(L, 2); // the rest is (f, udata) like the other hooks
        return SwapHook(L, db, "progress", on => raw.sqlite3_progress_handler(h, on ? every : 0, on ? _ =>
        {
            return AnswersTrue(db, "progress") ? 1 : 0;
        } : null, null));
    }

    /// <summary>db:trace(f [, udata]): f(udata, sql) for each statement run.</summary>
    private static int Trace(IntPtr L, LuaRuntime rt)
    {
        var db = HookTarget(L, rt, out var h);
        return SwapHook(L, db, "trace", on => raw.sqlite3_trace(h, on ? (delegate_trace)((_, sql) =>
        {
            // Tracing has no answer to give SQLite, so an error in f does not stop the statement;
            // it is raised once the statement has returned.
            string text = sql.utf8_to_string();
            db.Call(db.RefOf("trace"), l =>
            {
                PushUdata(l, db, "trace");
                LuaApi.PushString(l, text);
                return 2;
            });
        }) : null, null));
    }

    // The raw layer has no busy handler; the library's own entry point takes a native callback.
    [DllImport("e_sqlite3", CallingConvention = CallingConvention.Cdecl)]
    private static extern int sqlite3_busy_handler(IntPtr db, delegate* unmanaged[Cdecl]<IntPtr, int, int> handler, IntPtr arg);

    /// <summary>
    /// Native code enters here directly, so the method is static, can capture nothing and finds its
    /// database through arg. An exception leaving it would end the process, hence the catch around
    /// the whole body.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OnBusy(IntPtr arg, int count)
    {
        try
        {
            // The target is null once the database object has been collected; 0 tells SQLite to
            // stop waiting and report the lock.
            if (GCHandle.FromIntPtr(arg).Target is not Database db) return 0;
            bool retry = false;
            db.Call(db.RefOf("busy"), l =>
            {
                PushUdata(l, db, "busy");
                // SQLite counts the earlier calls for the same lock, starting at 0. A handler
                // returning tries < 3 therefore retries for 0, 1 and 2 and gives up at 3.
                lua_pushinteger(l, count);
                return 2;
            }, l => retry = lua_toboolean(l, -1) != 0);
            return retry ? 1 : 0;
        }
        catch
        {
            return 0;
        }
    }

    /// <summary>db:busy_handler(f [, udata]): f(udata, tries) when a table is locked; true tries again.</summary>
    private static int BusyHandler(IntPtr L, LuaRuntime rt)
    {
        var db = HookTarget(L, rt, out var h);
        // A static function pointer needs no delegate kept alive for SQLite; the database travels
        // separately as the handle pointer.
        return SwapHook(L, db, "busy", on =>
            sqlite3_busy_handler(h.DangerousGetHandle(), on ? &OnBusy : null, on ? db.SelfPointer : IntPtr.Zero));
    }

    private static int DbFilename(IntPtr L, LuaRuntime rt)
    {
        var h = Db(L, rt).Open("use");
        // The name is that of an attached database within the connection; a missing or nil one
        // means "main".
        string name = IsNoneOrNil(L, 2) ? "main" : LuaMarshal.ReadString(L, 2) ?? "main";
        LuaApi.PushString(L, raw.sqlite3_db_filename(h, name).utf8_to_string());
        return 1;
    }

    // ---------------------------------------------------------------- script functions

    /// <summary>What a script function sees as its first argument: results go back through it.</summary>
    private sealed class FunctionContext
    {
        /// <summary>
        /// Set for the length of one call and then nulled, because SQLite's context is invalid
        /// afterwards while a script may still hold this object.
        /// </summary>
        public sqlite3_context? Context;
        public required Database Db;
        /// <summary>
        /// Borrowed from the database's reference table, which releases it; this object must not.
        /// </summary>
        public int UserDataRef;
        /// <summary>
        /// Once true, the function's return value is ignored, so it cannot overwrite a result set
        /// through the context.
        /// </summary>
        public bool Answered;
        public override string ToString() => "sqlite function context";
    }

    /// <summary>
    /// The entry check of the context methods: a context kept by the script after its call is
    /// refused here before SQLite sees a dead pointer.
    /// </summary>
    private static FunctionContext Ctx(IntPtr L, LuaRuntime rt)
    {
        var c = rt.ToObject<FunctionContext>(L, 1);
        if (c.Context is null) throw new LuaException("the function context is used outside its call");
        return c;
    }

    /// <summary>
    /// Answered is set after the setter has succeeded. If a bad argument throws and the script
    /// catches it with pcall, the function's return value still counts.
    /// </summary>
    private static int Answer(IntPtr L, LuaRuntime rt, Action<sqlite3_context> set)
    {
        var c = Ctx(L, rt);
        set(c.Context!);
        c.Answered = true;
        return 0;
    }

    private static int CreateContextMeta(LuaRuntime rt) => rt.CreateModuleMetatable("sqlite3 context", new KeyValuePair<string, LuaCFunction>[]
    {
        new("result", (L, r) => Answer(L, r, c => SetResult(L, c, 2))),
        new("result_null", (L, r) => Answer(L, r, raw.sqlite3_result_null)),
        new("result_number", (L, r) => Answer(L, r, c => raw.sqlite3_result_double(c, LuaMarshal.ReadDouble(L, 2)))),
        new("result_double", (L, r) => Answer(L, r, c => raw.sqlite3_result_double(c, LuaMarshal.ReadDouble(L, 2)))),
        new("result_int", (L, r) => Answer(L, r, c => raw.sqlite3_result_int64(c, LuaMarshal.ReadInt64(L, 2)))),
        new("result_text", (L, r) => Answer(L, r, c => raw.sqlite3_result_text(c, TextArg(L, 2)))),
        new("result_blob", (L, r) => Answer(L, r, c => raw.sqlite3_result_blob(c, TextArg(L, 2)))),
        new("result_error", (L, r) => Answer(L, r, c => raw.sqlite3_result_error(c, TextArg(L, 2)))),
        new("user_data", (L, r) => { lua_rawgeti(L, LUA_REGISTRYINDEX, Ctx(L, r).UserDataRef); return 1; }),
        new("aggregate_count", (L, r) => { Ctx(L, r); lua_pushinteger(L, 0); return 1; }),
        new("get_aggregate_data", (L, r) =>
        {
            // The state holds the registry reference of the script's accumulator, kept by SQLite's
            // context from one step to the next within a group. Before the first set there is
            // none, and the script gets nil.
            var c = Ctx(L, r);
            if (c.Context!.state is int data && data > 0) lua_rawgeti(L, LUA_REGISTRYINDEX, data);
            else lua_pushnil(L);
            return 1;
        }),
        new("set_aggregate_data", (L, r) =>
        {
            var c = Ctx(L, r);
            // The previous accumulator's reference is released first, or each row of a group would
            // leave one behind in the registry.
            if (c.Context!.state is int old && old > 0) luaL_unref(L, LUA_REGISTRYINDEX, old);
            c.Context.state = ValueRef(L, 2);
            return 0;
        }),
    }, (L, r) => { LuaApi.PushString(L, "sqlite function context"); return 1; });

    /// <summary>
    /// Answers the bytes of a string or number argument. Lua turns a number into text in place, so
    /// this works on a copy and then puts it at idx, which keeps the string on the stack while the
    /// span is used: integer 12 becomes "12".
    /// </summary>
    private static ReadOnlySpan<byte> TextArg(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t != LUA_TSTRING && t != LUA_TNUMBER) throw new LuaArgumentException(idx, "string expected, got " + TypeName(t));
        lua_pushvalue(L, idx); // a number becomes text on a copy
        var bytes = ToBytesSpan(L, -1);
        lua_replace(L, idx);
        return bytes;
    }

    /// <summary>
    /// Maps a Lua value to an SQL result: true gives 1, integer 3 an integer, 3.0 a double, nil or
    /// nothing NULL. A table or function fails the statement with an SQL error instead of raising
    /// in Lua.
    /// </summary>
    private static void SetResult(IntPtr L, sqlite3_context c, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNONE:
            case LUA_TNIL: raw.sqlite3_result_null(c); break;
            case LUA_TBOOLEAN: raw.sqlite3_result_int64(c, lua_toboolean(L, idx) != 0 ? 1 : 0); break;
            case LUA_TNUMBER:
                if (lua_isinteger(L, idx) != 0) raw.sqlite3_result_int64(c, lua_tointegerx(L, idx, null));
                else raw.sqlite3_result_double(c, lua_tonumberx(L, idx, null));
                break;
            case LUA_TSTRING: raw.sqlite3_result_text(c, ToBytesSpan(L, idx)); break;
            default: raw.sqlite3_result_error(c, "cannot return a " + TypeName(lua_type(L, idx)) + " from a function"); break;
        }
    }

    /// <summary>
    /// Text and blobs both arrive as Lua strings made from the raw bytes, so a script cannot tell
    /// them apart; NULL becomes nil.
    /// </summary>
    private static void PushValue(IntPtr L, sqlite3_value v)
    {
        switch (raw.sqlite3_value_type(v))
        {
            case raw.SQLITE_INTEGER: lua_pushinteger(L, raw.sqlite3_value_int64(v)); break;
            case raw.SQLITE_FLOAT: lua_pushnumber(L, raw.sqlite3_value_double(v)); break;
            case raw.SQLITE_TEXT:
            case raw.SQLITE_BLOB: PushBytes(L, raw.sqlite3_value_blob(v)); break;
            default: lua_pushnil(L); break;
        }
    }

    /// <summary>Calls a script function with (context, values...); what it answers through the context goes back to
    /// SQLite, else its return value does. An error in it fails the statement and reaches the script.</summary>
    private static void CallFunction(Database db, int fnRef, int udataRef, sqlite3_context ctx, sqlite3_value[]? args, bool final, bool useReturn)
    {
        var rt = db.Runtime;
        if (rt is null) { raw.sqlite3_result_error(ctx, "no script runtime"); return; }
        var st = rt.GetModuleState(() => Create(rt));
        var context = new FunctionContext { Context = ctx, Db = db, UserDataRef = udataRef };
        bool called = db.Call(fnRef, l =>
        {
            rt.PushModuleObject(l, context, st.ContextMeta);
            // The final call of an aggregate has no values, so args is null and the context is the
            // sole argument.
            int n = args?.Length ?? 0;
            // SQL functions may take more arguments than the slots Call reserves, so room is made
            // for the actual number. The throw is parked by Call like a script error.
            if (lua_checkstack(l, n + 2) == 0) throw new LuaException("too many arguments");
            for (int i = 0; i < n; i++) PushValue(l, args![i]);
            return n + 1;
        }, l =>
        {
            // A result set through the context wins over the return value. An aggregate's step
            // passes useReturn as false, because only its final call produces a value.
            if (!context.Answered && useReturn) SetResult(l, ctx, -1);
        });
        // SQLite needs an error result to stop the statement; the script receives the parked Lua
        // error itself from Run.
        if (!called) raw.sqlite3_result_error(ctx, "script function failed");
        // The group ends here, so its accumulator is released even if the final function failed. A
        // nil accumulator was stored as -1 and needs no release.
        if (final && ctx.state is int data && data > 0)
        {
            luaL_unref(rt.MainState, LUA_REGISTRYINDEX, data);
            ctx.state = null;
        }
        // From now on Ctx refuses this object if the script has kept it.
        context.Context = null;
    }

    /// <summary>db:create_function(name, nargs, f [, udata]).</summary>
    private static int CreateFunction(IntPtr L, LuaRuntime rt)
    {
        var db = HookTarget(L, rt, out var h);
        string name = LuaMarshal.ReadString(L, 2) ?? throw new LuaArgumentException(2, "string expected, got nil");
        int nargs = LuaMarshal.ReadInt32(L, 3);
        int fn = RequiredFunctionRef(L, 4);
        int udata = ValueRef(L, 5);
        // The lambda below captures the two reference numbers directly, whereas hooks look theirs
        // up per call. The table entries exist so that a later Swap or DropCallbacks can release
        // them.
        ReleaseRef(L, db.Swap("function:" + name, fn));
        ReleaseRef(L, db.Swap("function:" + name + ".udata", udata));
        int rc = raw.sqlite3_create_function(h, name, nargs, null, (ctx, _, args) => CallFunction(db, fn, udata, ctx, args, final: false, useReturn: true));
        lua_pushboolean(L, rc == raw.SQLITE_OK ? 1 : 0);
        return 1;
    }

    /// <summary>db:create_aggregate(name, nargs, step, final [, udata]).</summary>
    private static int CreateAggregate(IntPtr L, LuaRuntime rt)
    {
        var db = HookTarget(L, rt, out var h);
        string name = LuaMarshal.ReadString(L, 2) ?? throw new LuaArgumentException(2, "string expected, got nil");
        int nargs = LuaMarshal.ReadInt32(L, 3);
        // Argument 5 is checked before a reference is taken for argument 4; otherwise a bad final
        // function would throw and leave the step's reference with no owner.
        if (lua_type(L, 5) != LUA_TFUNCTION) throw new LuaArgumentException(5, "function expected, got " + TypeName(lua_type(L, 5)));
        int step = RequiredFunctionRef(L, 4);
        int final = RequiredFunctionRef(L, 5);
        int udata = ValueRef(L, 6);
        ReleaseRef(L, db.Swap("aggregate:" + name, step));
        ReleaseRef(L, db.Swap("aggregate:" + name + ".final", final));
        ReleaseRef(L, db.Swap("aggregate:" + name + ".udata", udata));
        // Step runs per row and final once per group. To sum 2 and 3, step finds no data and
        // stores 2, then stores 5; final reads 5, returns it as the result, and the reference is
        // released.
        int rc = raw.sqlite3_create_function(h, name, nargs, null,
            (ctx, _, args) => CallFunction(db, step, udata, ctx, args, final: false, useReturn: false),
            (ctx, _) => CallFunction(db, final, udata, ctx, null, final: true, useReturn: true));
        lua_pushboolean(L, rc == raw.SQLITE_OK ? 1 : 0);
        return 1;
    }

    /// <summary>db:create_collation(name, f): f(a, b) answers a negative, zero or positive number.</summary>
    private static int CreateCollation(IntPtr L, LuaRuntime rt)
    {
        var db = HookTarget(L, rt, out var h);
        string name = LuaMarshal.ReadString(L, 2) ?? throw new LuaArgumentException(2, "string expected, got nil");
        // A nil f gives 0: Swap drops the old entry and the null comparer below removes the
        // collation from SQLite.
        int fn = FunctionRef(L, 3);
        ReleaseRef(L, db.Swap("collation:" + name, fn));
        int rc = raw.sqlite3_create_collation(h, name, null, fn <= 0 ? null : (_, a, b) =>
        {
            // Stays 0 if the callback fails, so the strings compare as equal and the sort can
            // finish before Run raises the error.
            long order = 0;
            db.Call(fn, l =>
            {
                LuaApi.PushString(l, a);
                LuaApi.PushString(l, b);
                return 2;
            }, l => order = lua_tointegerx(l, -1, null));
            // Reduces a 64-bit answer to -1, 0 or 1. A plain cast to int would turn 4294967296
            // into 0 and lose its sign.
            return Math.Sign(order);
        });
        lua_pushboolean(L, rc == raw.SQLITE_OK ? 1 : 0);
        return 1;
    }

    /// <summary>
    /// Accepts what Swap answers directly: 0 means there was no earlier reference.
    /// </summary>
    private static void ReleaseRef(IntPtr L, int r)
    {
        if (r > 0) luaL_unref(L, LUA_REGISTRYINDEX, r);
    }

    // ---------------------------------------------------------------- backup

    private sealed class Backup : IDisposable
    {
        public sqlite3_backup? Handle;
        /// <summary>
        /// Keeps both database objects reachable while the backup exists and lets step see whether
        /// either was closed.
        /// </summary>
        public required Database Target, Source;

        public int Finish()
        {
            var h = Handle;
            if (h is null) return raw.SQLITE_OK;
            // Cleared before the native call, so a second finish, or Dispose after finish, answers
            // SQLITE_OK without freeing the backup twice.
            Handle = null;
            return raw.sqlite3_backup_finish(h);
        }

        public sqlite3_backup Open() => Handle ?? throw new LuaException("attempt to use a finished backup");
        public void Dispose() => Finish();
        public override string ToString() => "sqlite backup";
    }

    /// <summary>sqlite3.backup_init(target, target_name, source, source_name): a backup object, or nil, message, code.</summary>
    private static int BackupInit(IntPtr L, LuaRuntime rt)
    {
        var target = Db(L, rt);
        string targetName = LuaMarshal.ReadString(L, 2) ?? "main";
        var source = rt.ToObject<Database>(L, 3);
        string sourceName = LuaMarshal.ReadString(L, 4) ?? "main";
        var th = target.Open("back up into");
        var sh = source.Open("back up");
        var b = raw.sqlite3_backup_init(th, targetName, sh, sourceName);
        // SQLite records a failed backup_init on the target connection, so message and code are
        // read from there and not from the source.
        if (b is null || b.IsInvalid) return Fail(L, raw.sqlite3_errmsg(th).utf8_to_string(), raw.sqlite3_errcode(th));
        var st = rt.GetModuleState(() => Create(rt));
        rt.PushModuleObject(L, new Backup { Handle = b, Target = target, Source = source }, st.BackupMeta);
        return 1;
    }

    private static Backup BackupAt(IntPtr L, LuaRuntime rt) => rt.ToObject<Backup>(L, 1);

    /// <summary>
    /// SQLite updates the figures behind remaining and pagecount during step, so they describe the
    /// state after the latest step.
    /// </summary>
    private static int CreateBackupMeta(LuaRuntime rt) => rt.CreateModuleMetatable("sqlite3 backup", new KeyValuePair<string, LuaCFunction>[]
    {
        new("step", (L, r) =>
        {
            var b = BackupAt(L, r);
            // Without a count, -1 copies all remaining pages in one go; step(5) copies at most
            // five. The SQLite result code goes to the script unchanged, so it can tell done from
            // busy.
            int pages = IsNoneOrNil(L, 2) ? -1 : LuaMarshal.ReadInt32(L, 2);
            // Checked before the native step, which reads one connection and writes the other.
            if (b.Target.Handle is null || b.Source.Handle is null) throw new LuaException("attempt to use a backup of a closed database");
            lua_pushinteger(L, raw.sqlite3_backup_step(b.Open(), pages));
            return 1;
        }),
        new("remaining", (L, r) => { lua_pushinteger(L, raw.sqlite3_backup_remaining(BackupAt(L, r).Open())); return 1; }),
        new("pagecount", (L, r) => { lua_pushinteger(L, raw.sqlite3_backup_pagecount(BackupAt(L, r).Open())); return 1; }),
        new("finish", (L, r) => { lua_pushinteger(L, BackupAt(L, r).Finish()); return 1; }),
    }, (L, r) => { LuaApi.PushString(L, "sqlite backup"); return 1; });

    // ---------------------------------------------------------------- more statement readers

    private static int PushUnpackedNames(IntPtr L, sqlite3_stmt stmt, bool types)
    {
        int n = raw.sqlite3_column_count(stmt);
        // Each column becomes a separate Lua result, so the stack must hold them all at once; the
        // answered n is the result count.
        if (lua_checkstack(L, n + 1) == 0) throw new LuaException("too many columns");
        for (int i = 0; i < n; i++)
        {
            // An expression column has no declared type, so for "SELECT id, id+1" the types are
            // that of id and then an empty string.
            var text = types ? raw.sqlite3_column_decltype(stmt, i) : raw.sqlite3_column_name(stmt, i);
            LuaApi.PushString(L, text.utf8_to_string() ?? "");
        }
        return n;
    }

    private static void PushNamedTypes(IntPtr L, sqlite3_stmt stmt)
    {
        int n = raw.sqlite3_column_count(stmt);
        lua_checkstack(L, 4);
        // Builds one table from column name to declared type and leaves it on top of the stack.
        // Columns with the same name share a key, so the last one's type remains.
        lua_createtable(L, 0, n);
        for (int i = 0; i < n; i++)
        {
            LuaApi.PushString(L, raw.sqlite3_column_name(stmt, i).utf8_to_string() ?? "");
            LuaApi.PushString(L, raw.sqlite3_column_decltype(stmt, i).utf8_to_string() ?? "");
            lua_rawset(L, -3);
        }
    }
}
