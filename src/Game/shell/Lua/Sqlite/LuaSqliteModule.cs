/*
 * Opens SQLite databases for Lua scripts and turns each script call into a call on the raw SQLite
 * API. The module opener fills a table of codes and functions, and a State made once by Create
 * holds the metatables and loop iterators the other methods look up. A script gets a Database from
 * open, then a Statement from prepare or a row loop; both wrap a native handle that turns null on
 * close or finalise. Stepping goes through the database's Run, as it can call back into script
 * code. Arguments and results travel on the Lua stack, and methods return how many results they
 * pushed.
 */
using SQLitePCL;
using static Duvenor.Runtime.Shell.LuaApi;

namespace Duvenor.Runtime.Shell;

/// <summary>
/// The builtin module "lsqlite3": SQLite for the scripts, over the native library that Microsoft.Data.Sqlite
/// brings (SQLitePCLRaw's raw API), with the API of the public Lua binding of that name (docs/lua-sqlite.md):
/// sqlite3.open / open_memory / backup_init, db:exec / prepare / rows / nrows / urows / close, the hooks and
/// handlers, script functions, aggregates and collations, stmt:step / bind* / get_* / finalize, and the codes.
/// open and prepare answer nil, message, code on failure; misuse (a closed handle, a wrong argument) raises a Lua
/// error; an error a script callback raises reaches the script that ran the SQL as the same value.
/// </summary>
public static unsafe partial class LuaSqliteModule
{
    /// <summary>
    /// Lazy runs the native library's set-up once per process, whichever runtime opens the module
    /// first; the bool carries no meaning. Reading Value is what triggers it, so that must come
    /// before the first raw call.
    /// </summary>
    private static readonly Lazy<bool> Native = new(() =>
    {
        Batteries_V2.Init();
        return true;
    });

    /// <summary>
    /// Names must stay unique, because a repeated one would overwrite the earlier entry in the
    /// module table. Numbers may repeat: 9 is both INTERRUPT as a result code and DELETE as an
    /// action, so a number can be read only by knowing which call gave it.
    /// </summary>
    private static readonly (string Name, int Value)[] Codes =
    {
        ("OK", 0), ("ERROR", 1), ("INTERNAL", 2), ("PERM", 3), ("ABORT", 4), ("BUSY", 5), ("LOCKED", 6), ("NOMEM", 7),
        ("READONLY", 8), ("INTERRUPT", 9), ("IOERR", 10), ("CORRUPT", 11), ("NOTFOUND", 12), ("FULL", 13),
        ("CANTOPEN", 14), ("PROTOCOL", 15), ("EMPTY", 16), ("SCHEMA", 17), ("TOOBIG", 18), ("CONSTRAINT", 19),
        ("MISMATCH", 20), ("MISUSE", 21), ("NOLFS", 22), ("AUTH", 23), ("FORMAT", 24), ("RANGE", 25), ("NOTADB", 26),
        ("ROW", 100), ("DONE", 101),
        // actions, as update_hook reports them
        ("CREATE_INDEX", 1), ("CREATE_TABLE", 2), ("CREATE_TEMP_INDEX", 3), ("CREATE_TEMP_TABLE", 4),
        ("CREATE_TEMP_TRIGGER", 5), ("CREATE_TEMP_VIEW", 6), ("CREATE_TRIGGER", 7), ("CREATE_VIEW", 8), ("DELETE", 9),
        ("DROP_INDEX", 10), ("DROP_TABLE", 11), ("DROP_TEMP_INDEX", 12), ("DROP_TEMP_TABLE", 13), ("DROP_TEMP_TRIGGER", 14),
        ("DROP_TEMP_VIEW", 15), ("DROP_TRIGGER", 16), ("DROP_VIEW", 17), ("INSERT", 18), ("PRAGMA", 19), ("READ", 20),
        ("SELECT", 21), ("TRANSACTION", 22), ("UPDATE", 23), ("ATTACH", 24), ("DETACH", 25), ("ALTER_TABLE", 26),
        ("REINDEX", 27), ("ANALYZE", 28), ("CREATE_VTABLE", 29), ("DROP_VTABLE", 30), ("FUNCTION", 31), ("SAVEPOINT", 32),
        ("OPEN_READONLY", 0x1), ("OPEN_READWRITE", 0x2), ("OPEN_CREATE", 0x4), ("OPEN_URI", 0x40), ("OPEN_MEMORY", 0x80),
        ("OPEN_NOMUTEX", 0x8000), ("OPEN_FULLMUTEX", 0x10000), ("OPEN_SHAREDCACHE", 0x20000), ("OPEN_PRIVATECACHE", 0x40000),
    };

    private sealed partial class Database : IDisposable
    {
        /// <summary>
        /// Null means closed. Methods that need a live connection take it through Open, which does
        /// the check.
        /// </summary>
        public sqlite3? Handle;
        public bool IsOpen => Handle is not null;

        /// <summary>
        /// Opens nothing: hands out the live handle or raises. The argument is a verb phrase set
        /// into the message, so "exec on" gives "attempt to exec on a closed sqlite database".
        /// </summary>
        public sqlite3 Open(string what) =>
            Handle ?? throw new LuaException("attempt to " + what + " a closed sqlite database");

        /// <summary>
        /// Answers SQLite's code, or MISUSE (21) when the database is closed already, so closing
        /// twice does no harm but is reported.
        /// </summary>
        public int Close()
        {
            var h = Handle;
            if (h is null) return raw.SQLITE_MISUSE;
            // Cleared before the callbacks are dropped and the native close runs, so anything that
            // looks at this object meanwhile finds it closed. The steps after this must use the
            // local copy.
            Handle = null;
            DropCallbacks(h);
            // The v2 close accepts a connection with unfinalised statements: SQLite keeps it alive
            // until the last of them is finalised. A Statement may therefore be finalised after
            // its Database was closed.
            return raw.sqlite3_close_v2(h);
        }

        public void Dispose() => Close();
        public override string ToString() => IsOpen ? "sqlite database" : "sqlite database (closed)";
    }

    private sealed class Statement : IDisposable
    {
        public sqlite3_stmt? Handle;
        /// <summary>
        /// The connection the statement was compiled on. Its Run drives each step, and the
        /// reference keeps the Database object reachable for as long as the statement is.
        /// </summary>
        public required Database Db;
        /// <summary>Made by db:rows and the like: finalised when the loop ends.</summary>
        public bool Temporary;

        /// <summary>
        /// Same contract as the database's Open: the live handle, or a Lua error built from the
        /// verb phrase.
        /// </summary>
        public sqlite3_stmt Open(string what) =>
            Handle ?? throw new LuaException("attempt to " + what + " a finalized statement");

        /// <summary>
        /// May be called repeatedly: a second call answers OK, unlike a second database close,
        /// which answers MISUSE. The native code reports the failure of the last step, if there was
        /// one, and the handle is released either way.
        /// </summary>
        public int Finalize()
        {
            var h = Handle;
            if (h is null) return raw.SQLITE_OK;
            Handle = null;
            return raw.sqlite3_finalize(h);
        }

        public void Dispose() => Finalize();
        public override string ToString() => Handle is not null ? "sqlite statement" : "sqlite statement (finalized)";
    }

    /// <summary>
    /// Metatable ids and registry references shared by the methods of one runtime. They mean
    /// nothing in another Lua state, so they are fetched through GetModuleState and not kept in
    /// static fields.
    /// </summary>
    private sealed class State
    {
        public int DbMeta, StmtMeta, ContextMeta, BackupMeta;
        /// <summary>
        /// Registry references to the three iterator functions, set by Create after the metatables
        /// whose methods use them.
        /// </summary>
        public int RowsRef, NRowsRef, URowsRef;
    }

    /// <summary>Opener for <see cref="LuaRuntime.AddBuiltinModule"/>.</summary>
    public static int Open(IntPtr L, LuaRuntime rt)
    {
        _ = Native.Value;
        var st = rt.GetModuleState(() => Create(rt));
        lua_checkstack(L, 4);
        // The extra 6 makes room for the six functions set below the loop. It is a size hint, so a
        // wrong count costs a rehash and nothing else.
        lua_createtable(L, 0, Codes.Length + 6);
        foreach (var (name, value) in Codes)
        {
            LuaApi.PushString(L, name);
            lua_pushinteger(L, value);
            // Key and value lie on top, which puts the module table at -3; rawset pops both and
            // leaves the table on top for the next entry.
            lua_rawset(L, -3);
        }
        Set(L, rt, "open", OpenFile);
        Set(L, rt, "open_memory", OpenMemory);
        Set(L, rt, "version", (l, r) => { LuaApi.PushString(l, raw.sqlite3_libversion().utf8_to_string()); return 1; });
        Set(L, rt, "lversion", (l, r) => { LuaApi.PushString(l, "0.9"); return 1; });
        Set(L, rt, "backup_init", BackupInit);
        // SQLite only looks at whether the text ends in a finished statement, with its semicolon,
        // and does not parse it. "SELEC 1;" therefore answers true and "SELECT 1" false.
        Set(L, rt, "complete", (l, r) =>
        {
            string sql = LuaMarshal.ReadString(l, 1) ?? "";
            lua_pushboolean(l, raw.sqlite3_complete(sql) != 0 ? 1 : 0);
            return 1;
        });
        _ = st;
        return 1;
    }

    /// <summary>
    /// Expects the target table on top of the stack and leaves it there. The prefixed name, such as
    /// "sqlite3.open", goes along with the function, while the table key is the bare name.
    /// </summary>
    private static void Set(IntPtr L, LuaRuntime rt, string name, LuaCFunction fn)
    {
        LuaApi.PushString(L, name);
        rt.PushFunction(L, fn, "sqlite3." + name);
        lua_rawset(L, -3);
    }

    /// <summary>
    /// Order matters less than it seems: the row methods capture st itself and read its references
    /// when a script calls them, by which time the iterators registered at the end are in place.
    /// </summary>
    private static State Create(LuaRuntime rt)
    {
        var st = new State();
        // close and isopen skip the Open check, so they also answer on a closed database; the
        // inline methods that need a connection raise there. The delegate after the list gives the
        // object's text, which works for a closed one too.
        st.DbMeta = rt.CreateModuleMetatable("sqlite3 db", new KeyValuePair<string, LuaCFunction>[]
        {
            new("close", (L, r) => { lua_pushinteger(L, Db(L, r).Close()); return 1; }),
            new("isopen", (L, r) => { lua_pushboolean(L, Db(L, r).IsOpen ? 1 : 0); return 1; }),
            new("exec", Exec),
            new("prepare", Prepare),
            new("rows", (L, r) => Iterate(L, r, st.RowsRef)),
            new("nrows", (L, r) => Iterate(L, r, st.NRowsRef)),
            new("urows", (L, r) => Iterate(L, r, st.URowsRef)),
            new("errcode", ErrCode), new("error_code", ErrCode),
            new("errmsg", ErrMsg), new("error_message", ErrMsg),
            new("last_insert_rowid", (L, r) => { lua_pushinteger(L, raw.sqlite3_last_insert_rowid(Db(L, r).Open("use"))); return 1; }),
            new("changes", (L, r) => { lua_pushinteger(L, raw.sqlite3_changes(Db(L, r).Open("use"))); return 1; }),
            new("total_changes", (L, r) => { lua_pushinteger(L, raw.sqlite3_total_changes(Db(L, r).Open("use"))); return 1; }),
            new("busy_timeout", (L, r) => { lua_pushinteger(L, raw.sqlite3_busy_timeout(Db(L, r).Open("use"), LuaMarshal.ReadInt32(L, 2))); return 1; }),
            new("interrupt", (L, r) => { raw.sqlite3_interrupt(Db(L, r).Open("use")); return 0; }),
            new("execute", Exec),
            new("db_filename", DbFilename),
            new("update_hook", UpdateHook),
            new("commit_hook", CommitHook),
            new("rollback_hook", RollbackHook),
            new("progress_handler", ProgressHandler),
            new("busy_handler", BusyHandler),
            new("trace", Trace),
            new("create_function", CreateFunction),
            new("create_aggregate", CreateAggregate),
            new("create_collation", CreateCollation),
        }, (L, r) => { LuaApi.PushString(L, r.TryGetObject(L, 1, out var o) ? o?.ToString() : "sqlite database"); return 1; });

        // Two index bases meet here, as in SQLite: parameters for the bind methods count from 1,
        // columns for get_name, get_type and get_value from 0. get_type gives the type declared in
        // the schema, not that of the current value. finalize and isopen also accept a finalised
        // statement.
        st.StmtMeta = rt.CreateModuleMetatable("sqlite3 stmt", new KeyValuePair<string, LuaCFunction>[]
        {
            new("step", Step),
            new("reset", (L, r) => { lua_pushinteger(L, raw.sqlite3_reset(Stmt(L, r).Open("reset"))); return 1; }),
            new("finalize", (L, r) => { lua_pushinteger(L, Stmt(L, r).Finalize()); return 1; }),
            new("isopen", (L, r) => { lua_pushboolean(L, Stmt(L, r).Handle is not null ? 1 : 0); return 1; }),
            new("bind", (L, r) => { lua_pushinteger(L, Bind(L, Stmt(L, r).Open("bind"), LuaMarshal.ReadInt32(L, 2), 3)); return 1; }),
            new("bind_blob", BindBlob),
            new("bind_values", BindValues),
            new("bind_names", BindNames),
            new("bind_parameter_count", (L, r) => { lua_pushinteger(L, raw.sqlite3_bind_parameter_count(Stmt(L, r).Open("use"))); return 1; }),
            new("bind_parameter_name", (L, r) =>
            {
                // The name keeps its prefix character, so a parameter written :id comes back as
                // ":id".
                var name = raw.sqlite3_bind_parameter_name(Stmt(L, r).Open("use"), LuaMarshal.ReadInt32(L, 2)).utf8_to_string();
                LuaApi.PushString(L, name);
                return 1;
            }),
            new("columns", (L, r) => { lua_pushinteger(L, raw.sqlite3_column_count(Stmt(L, r).Open("use"))); return 1; }),
            new("get_name", (L, r) => { LuaApi.PushString(L, raw.sqlite3_column_name(Stmt(L, r).Open("use"), LuaMarshal.ReadInt32(L, 2)).utf8_to_string()); return 1; }),
            new("get_type", (L, r) => { LuaApi.PushString(L, raw.sqlite3_column_decltype(Stmt(L, r).Open("use"), LuaMarshal.ReadInt32(L, 2)).utf8_to_string()); return 1; }),
            new("get_value", (L, r) => { PushColumn(L, Stmt(L, r).Open("use"), LuaMarshal.ReadInt32(L, 2)); return 1; }),
            new("get_values", (L, r) => { PushRow(L, Stmt(L, r).Open("use")); return 1; }),
            new("get_named_values", (L, r) => { PushNamedRow(L, Stmt(L, r).Open("use")); return 1; }),
            new("get_uvalues", (L, r) => PushUnpacked(L, Stmt(L, r).Open("use"))),
            new("get_names", (L, r) => { PushNames(L, Stmt(L, r).Open("use"), types: false); return 1; }),
            new("get_types", (L, r) => { PushNames(L, Stmt(L, r).Open("use"), types: true); return 1; }),
            new("get_unames", (L, r) => PushUnpackedNames(L, Stmt(L, r).Open("use"), types: false)),
            new("get_utypes", (L, r) => PushUnpackedNames(L, Stmt(L, r).Open("use"), types: true)),
            new("get_named_types", (L, r) => { PushNamedTypes(L, Stmt(L, r).Open("use")); return 1; }),
            new("rows", (L, r) => StmtIterate(L, r, st.RowsRef)),
            new("nrows", (L, r) => StmtIterate(L, r, st.NRowsRef)),
            new("urows", (L, r) => StmtIterate(L, r, st.URowsRef)),
            new("last_insert_rowid", (L, r) => { lua_pushinteger(L, raw.sqlite3_last_insert_rowid(Stmt(L, r).Db.Open("use"))); return 1; }),
        }, (L, r) => { LuaApi.PushString(L, r.TryGetObject(L, 1, out var o) ? o?.ToString() : "sqlite statement"); return 1; });

        st.ContextMeta = CreateContextMeta(rt);
        st.BackupMeta = CreateBackupMeta(rt);
        // Each delegate returns how many values the loop receives per row: one table for rows and
        // nrows, one value per column for urows.
        st.RowsRef = IteratorRef(rt, "rows", (L, s) => { PushRow(L, s); return 1; });
        st.NRowsRef = IteratorRef(rt, "nrows", (L, s) => { PushNamedRow(L, s); return 1; });
        st.URowsRef = IteratorRef(rt, "urows", PushUnpacked);
        return st;
    }

    /// <summary>
    /// The object is argument 1, as a colon call passes it, so a method's own arguments start at 2.
    /// </summary>
    private static Database Db(IntPtr L, LuaRuntime rt) => rt.ToObject<Database>(L, 1);
    private static Statement Stmt(IntPtr L, LuaRuntime rt) => rt.ToObject<Statement>(L, 1);

    /// <summary>
    /// Pushes the three failure results and returns their count, which the caller must return in
    /// turn. It raises nothing.
    /// </summary>
    private static int Fail(IntPtr L, string message, int code)
    {
        lua_checkstack(L, 3);
        lua_pushnil(L);
        LuaApi.PushString(L, message);
        lua_pushinteger(L, code);
        return 3;
    }

    // ---------------------------------------------------------------- opening

    private static int OpenFile(IntPtr L, LuaRuntime rt)
    {
        string? path = LuaMarshal.ReadString(L, 1) ?? throw new LuaArgumentException(1, "file name expected");
        // Given flags replace the default and are not added to it. The default is READWRITE and
        // CREATE, 2 | 4 = 6; a script that passes only OPEN_READWRITE (2) gets CANTOPEN (14) for a
        // missing file, since nothing asks SQLite to create it.
        int flags = IsNoneOrNil(L, 2) ? raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE : LuaMarshal.ReadInt32(L, 2);
        return OpenPath(L, rt, path, flags);
    }

    /// <summary>
    /// Each call makes a new, separate in-memory database that lasts as long as its connection.
    /// </summary>
    private static int OpenMemory(IntPtr L, LuaRuntime rt) =>
        OpenPath(L, rt, ":memory:", raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE);

    private static int OpenPath(IntPtr L, LuaRuntime rt, string path, int flags)
    {
        int rc = raw.sqlite3_open_v2(path, out sqlite3 handle, flags, null);
        if (rc != raw.SQLITE_OK)
        {
            // SQLite can hand back a connection even when opening fails. Its own message says more
            // than the generic text for the code, and must be read before the handle is released
            // on the next line.
            string msg = handle is null ? raw.sqlite3_errstr(rc).utf8_to_string() : raw.sqlite3_errmsg(handle).utf8_to_string();
            handle?.Dispose();
            return Fail(L, msg, rc);
        }
        var st = rt.GetModuleState(() => Create(rt));
        rt.PushModuleObject(L, new Database { Handle = handle }, st.DbMeta);
        return 1;
    }

    private static int ErrCode(IntPtr L, LuaRuntime rt)
    {
        lua_pushinteger(L, raw.sqlite3_errcode(Db(L, rt).Open("use")));
        return 1;
    }

    private static int ErrMsg(IntPtr L, LuaRuntime rt)
    {
        LuaApi.PushString(L, raw.sqlite3_errmsg(Db(L, rt).Open("use")).utf8_to_string());
        return 1;
    }

    // ---------------------------------------------------------------- statements

    private static sqlite3_stmt? Compile(sqlite3 db, ReadOnlySpan<byte> sql, out int rc, out ReadOnlySpan<byte> tail)
    {
        // Compiles only the first statement of the text; tail is what follows it. A null result
        // has two meanings that callers tell apart by rc: an error code for bad SQL, or OK when
        // the text held only blanks or comments.
        rc = raw.sqlite3_prepare_v2(db, sql, out sqlite3_stmt stmt, out tail);
        if (rc != raw.SQLITE_OK || stmt is null || stmt.IsInvalid)
        {
            stmt?.Dispose();
            return null;
        }
        return stmt;
    }

    private static int Prepare(IntPtr L, LuaRuntime rt)
    {
        var db = Db(L, rt);
        var handle = db.Open("prepare on");
        // Tests the type and does not convert, so a number is refused as well.
        if (lua_type(L, 2) != LUA_TSTRING) throw new LuaArgumentException(2, "string expected");
        // The tail is dropped: of "INSERT ...; DELETE ..." only the INSERT is prepared. Exec is
        // the method that runs several statements.
        var stmt = Compile(handle, ToBytesSpan(L, 2), out int rc, out _);
        if (stmt is null)
        {
            // Here rc is OK (0), which would read as success, so MISUSE is reported in its place.
            if (rc == raw.SQLITE_OK) return Fail(L, "no SQL statement", raw.SQLITE_MISUSE);
            return Fail(L, raw.sqlite3_errmsg(handle).utf8_to_string(), rc);
        }
        var st = rt.GetModuleState(() => Create(rt));
        rt.PushModuleObject(L, new Statement { Handle = stmt, Db = db }, st.StmtMeta);
        return 1;
    }

    private static int Step(IntPtr L, LuaRuntime rt)
    {
        var s = Stmt(L, rt);
        var h = s.Open("step");
        // A step can enter script functions and hooks, hence Run. What the delegate returns is the
        // step's code, 100 for a row or 101 at the end, and it is pushed only once Run is back.
        lua_pushinteger(L, s.Db.Run(L, rt, () => raw.sqlite3_step(h)));
        return 1;
    }

    /// <summary>db:exec(sql [, callback [, udata]]): every statement of sql in turn; the callback gets
    /// (udata, columns, values, names) per row and stops the run by answering a non-zero number.</summary>
    private static int Exec(IntPtr L, LuaRuntime rt)
    {
        var db = Db(L, rt);
        // Called for its check alone: it raises on a closed database, and so makes the non-null
        // handle in the next line valid.
        db.Open("exec on");
        // Unlike in Step, the delegate pushes the SQLite code itself, and the number passing
        // through Run is the count of Lua results.
        return db.Run(L, rt, () => ExecAll(L, rt, db.Handle!));
    }

    private static int ExecAll(IntPtr L, LuaRuntime rt, sqlite3 handle)
    {
        if (lua_type(L, 2) != LUA_TSTRING) throw new LuaArgumentException(2, "string expected");
        int ct = lua_type(L, 3);
        // A missing argument has type -1 and nil has 0, so both pass as "no callback"; any other
        // type but a function raises.
        if (ct > LUA_TNIL && ct != LUA_TFUNCTION) throw new LuaArgumentException(3, "function expected");
        bool hasCallback = ct == LUA_TFUNCTION;
        ReadOnlySpan<byte> rest = ToBytesSpan(L, 2); // the string stays on the stack, so its bytes stay put
        while (!rest.IsEmpty)
        {
            var stmt = Compile(handle, rest, out int rc, out var tail);
            // A failure is answered as a code, not raised. Statements earlier in the text have run
            // by now, and their effects stay unless the script itself opened a transaction around
            // them.
            if (rc != raw.SQLITE_OK) { lua_pushinteger(L, rc); return 1; }
            // The tail is the unread end of rest, so the lengths give the advance: 30 bytes with a
            // tail of 12 means 18 consumed.
            int consumed = rest.Length - tail.Length;
            rest = rest[consumed..];
            if (stmt is null)
            {
                // Blanks or a comment give no statement but still move forward, so the loop goes
                // on. With nothing consumed the same bytes would be compiled again without end.
                if (consumed == 0) break;
                continue;
            }
            // The statement is released on every way out: done, an error code, a stop by the
            // callback, or an error it raises.
            try
            {
                while (true)
                {
                    rc = raw.sqlite3_step(stmt);
                    if (rc == raw.SQLITE_DONE) break;
                    if (rc != raw.SQLITE_ROW) { lua_pushinteger(L, rc); return 1; }
                    // A stop by the callback ends the whole run, remaining statements included,
                    // and exec answers ABORT (4).
                    if (hasCallback && CallRow(L, rt, stmt)) { lua_pushinteger(L, raw.SQLITE_ABORT); return 1; }
                    // the callback may have closed the database under us
                    if (handle.IsInvalid) { lua_pushinteger(L, raw.SQLITE_MISUSE); return 1; }
                }
            }
            finally { stmt.Dispose(); }
        }
        lua_pushinteger(L, raw.SQLITE_OK);
        return 1;
    }

    /// <summary>Calls the exec callback (argument 3) for one row; true when it asks to stop. Its errors go on
    /// to the script that called exec.</summary>
    private static bool CallRow(IntPtr L, LuaRuntime rt, sqlite3_stmt stmt)
    {
        // Remembered so that the answer is popped after each row; otherwise a long result would
        // fill the Lua stack.
        int top = lua_gettop(L);
        lua_checkstack(L, 6);
        lua_pushvalue(L, 3);
        lua_pushvalue(L, 4);
        lua_pushinteger(L, raw.sqlite3_column_count(stmt));
        PushRow(L, stmt);
        PushNames(L, stmt, types: false);
        // an error the callback raises, of whatever value, goes on to exec's caller unchanged
        rt.CallBack(L, 4, 1);
        try
        {
            int ok;
            // Only what Lua can convert to an integer counts. 1 and "1" stop the run; nil, true,
            // 0.5 and 0 let it go on.
            long answer = lua_tointegerx(L, -1, &ok);
            return ok != 0 && answer != 0;
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>
    /// Answers the two values a generic for needs: the shared iterator function and, as loop state,
    /// a new statement. As with prepare, only the first statement of the text is used. Bad SQL
    /// raises here, because a for loop would try to call the nil of a nil, message, code answer.
    /// </summary>
    private static int Iterate(IntPtr L, LuaRuntime rt, int iteratorRef)
    {
        var db = Db(L, rt);
        var handle = db.Open("read from");
        if (lua_type(L, 2) != LUA_TSTRING) throw new LuaArgumentException(2, "string expected");
        var stmt = Compile(handle, ToBytesSpan(L, 2), out int rc, out _);
        if (stmt is null)
            throw new LuaException(rc == raw.SQLITE_OK ? "no SQL statement" : raw.sqlite3_errmsg(handle).utf8_to_string());
        var st = rt.GetModuleState(() => Create(rt));
        lua_checkstack(L, 2);
        // The function must be pushed before the statement, since for takes its first value as
        // iterator and its second as state.
        lua_rawgeti(L, LUA_REGISTRYINDEX, iteratorRef);
        rt.PushModuleObject(L, new Statement { Handle = stmt, Db = db, Temporary = true }, st.StmtMeta);
        return 2;
    }

    /// <summary>
    /// Loops over the script's own statement, passed back as the loop state. It is not reset first,
    /// so a loop begun after a step carries on with the next row; at the end the iterator resets it
    /// and leaves it usable.
    /// </summary>
    private static int StmtIterate(IntPtr L, LuaRuntime rt, int iteratorRef)
    {
        Stmt(L, rt).Open("read from");
        lua_checkstack(L, 2);
        lua_rawgeti(L, LUA_REGISTRYINDEX, iteratorRef);
        lua_pushvalue(L, 1);
        return 2;
    }

    /// <summary>The iterator function of the row loops: steps, pushes the row, ends (and tidies up) at DONE.</summary>
    private static int IteratorRef(LuaRuntime rt, string name, Func<IntPtr, sqlite3_stmt, int> pushRow)
    {
        // Registered once on the main state. The registry is shared by all coroutines of a
        // runtime, so the reference can be fetched from any of them. The function holds no loop
        // state: the statement arrives as argument 1 on each turn, so nested loops can share it.
        IntPtr M = rt.MainState;
        rt.PushFunction(M, (L, r) =>
        {
            var s = r.ToObject<Statement>(L, 1);
            var h = s.Handle;
            // A statement finalised in the loop body, or by an earlier end of the loop, simply
            // ends the loop.
            if (h is null) { lua_pushnil(L); return 1; }
            int rc = s.Db.Run(L, r, () => raw.sqlite3_step(h));
            if (rc == raw.SQLITE_ROW) return pushRow(L, h);
            // Copied out before the finalise or reset below, since the connection's message is
            // that of its latest call and may change with them.
            string? error = rc == raw.SQLITE_DONE ? null : raw.sqlite3_errmsg(s.Db.Handle!).utf8_to_string();
            // A temporary statement belongs to the loop and goes with it; one the script prepared
            // is reset, so it can be run again with its bindings kept.
            if (s.Temporary) s.Finalize();
            else raw.sqlite3_reset(h);
            if (error is not null) throw new LuaException(error);
            lua_pushnil(L);
            return 1;
        }, "sqlite3 " + name);
        return luaL_ref(M, LUA_REGISTRYINDEX);
    }

    // ---------------------------------------------------------------- binding

    private static int Bind(IntPtr L, sqlite3_stmt stmt, int index, int idx)
    {
        // index is the SQLite parameter, from 1, and idx the Lua stack position of the value.
        // SQLite's refusals come back as a code, such as RANGE (25) for a parameter that does not
        // exist; a value of an unsupported type raises.
        switch (lua_type(L, idx))
        {
            // A value left out binds NULL just as nil does.
            case LUA_TNONE:
            case LUA_TNIL: return raw.sqlite3_bind_null(stmt, index);
            // SQLite has no boolean type, so true comes back from a query as the integer 1.
            case LUA_TBOOLEAN: return raw.sqlite3_bind_int64(stmt, index, lua_toboolean(L, idx) != 0 ? 1 : 0);
            case LUA_TNUMBER:
                // Keeps Lua's two number types apart: 3 is stored as an integer, 3.0 as a double,
                // and large integers do not lose digits through a double.
                if (lua_isinteger(L, idx) != 0) return raw.sqlite3_bind_int64(stmt, index, lua_tointegerx(L, idx, null));
                return raw.sqlite3_bind_double(stmt, index, lua_tonumberx(L, idx, null));
            // Strings are bound as text whatever their bytes; bind_blob is the way to store a
            // blob.
            case LUA_TSTRING: return raw.sqlite3_bind_text(stmt, index, ToBytesSpan(L, idx));
            default: throw new LuaArgumentException(idx, "nil, boolean, number or string expected, got " + TypeName(lua_type(L, idx)));
        }
    }

    private static int BindBlob(IntPtr L, LuaRuntime rt)
    {
        var stmt = Stmt(L, rt).Open("bind");
        int index = LuaMarshal.ReadInt32(L, 2);
        if (lua_type(L, 3) != LUA_TSTRING) throw new LuaArgumentException(3, "string expected");
        lua_pushinteger(L, raw.sqlite3_bind_blob(stmt, index, ToBytesSpan(L, 3)));
        return 1;
    }

    private static int BindValues(IntPtr L, LuaRuntime rt)
    {
        var stmt = Stmt(L, rt).Open("bind");
        // One less than the stack top, for the statement itself. A nil written at the end counts:
        // bind_values(1, nil) gives 2.
        int given = lua_gettop(L) - 1;
        int wanted = raw.sqlite3_bind_parameter_count(stmt);
        if (given != wanted) throw new LuaException($"incorrect number of parameters to bind ({given} given, {wanted} to bind)");
        for (int i = 1; i <= given; i++)
        {
            // Parameter i is argument i + 1. The first failure ends the loop, with the parameters
            // before it already bound.
            int rc = Bind(L, stmt, i, i + 1);
            if (rc != raw.SQLITE_OK) { lua_pushinteger(L, rc); return 1; }
        }
        lua_pushinteger(L, raw.SQLITE_OK);
        return 1;
    }

    /// <summary>stmt:bind_names(t): :name, $name and @name take t.name; ? and ?N take t[N].</summary>
    private static int BindNames(IntPtr L, LuaRuntime rt)
    {
        var stmt = Stmt(L, rt).Open("bind");
        if (lua_type(L, 2) != LUA_TTABLE) throw new LuaArgumentException(2, "table expected");
        int n = raw.sqlite3_bind_parameter_count(stmt);
        lua_checkstack(L, 3);
        for (int i = 1; i <= n; i++)
        {
            string? name = raw.sqlite3_bind_parameter_name(stmt, i).utf8_to_string();
            // A plain ? has no name and ?N has one that starts with '?'; both use SQLite's own
            // index, so ?5 takes t[5]. Numbers skipped in the SQL are nameless too and read t[i].
            if (string.IsNullOrEmpty(name) || name[0] == '?') lua_rawgeti(L, 2, i);
            else
            {
                LuaApi.PushString(L, name[1..]);
                lua_rawget(L, 2);
            }
            int rc = Bind(L, stmt, i, lua_gettop(L));
            // Pops the value just bound, so the stack stays level however many parameters there
            // are.
            lua_settop(L, -2);
            if (rc != raw.SQLITE_OK) { lua_pushinteger(L, rc); return 1; }
        }
        lua_pushinteger(L, raw.SQLITE_OK);
        return 1;
    }

    // ---------------------------------------------------------------- rows

    private static void PushColumn(IntPtr L, sqlite3_stmt stmt, int col)
    {
        // Goes by the type of this row's value, not the column's declared type, so one column can
        // yield different Lua types from row to row.
        switch (raw.sqlite3_column_type(stmt, col))
        {
            case raw.SQLITE_INTEGER: lua_pushinteger(L, raw.sqlite3_column_int64(stmt, col)); break;
            case raw.SQLITE_FLOAT: lua_pushnumber(L, raw.sqlite3_column_double(stmt, col)); break;
            case raw.SQLITE_TEXT:
            // Text is read as raw bytes too, so embedded zero bytes survive. In Lua, text and blob
            // are then both plain strings.
            case raw.SQLITE_BLOB: PushBytes(L, raw.sqlite3_column_blob(stmt, col)); break;
            default: lua_pushnil(L); break;
        }
    }

    private static void PushRow(IntPtr L, sqlite3_stmt stmt)
    {
        // The data count is 0 when no row is current, before the first step or after the last row,
        // and the result is then an empty table.
        int n = raw.sqlite3_data_count(stmt);
        lua_checkstack(L, 3);
        lua_createtable(L, n, 0);
        for (int i = 0; i < n; i++)
        {
            PushColumn(L, stmt, i);
            // Column 0 goes to t[1]. A NULL leaves a hole, so the length operator is no reliable
            // column count.
            lua_rawseti(L, -2, i + 1);
        }
    }

    private static void PushNamedRow(IntPtr L, sqlite3_stmt stmt)
    {
        int n = raw.sqlite3_data_count(stmt);
        lua_checkstack(L, 4);
        lua_createtable(L, 0, n);
        for (int i = 0; i < n; i++)
        {
            // never a nil key: rawset would raise
            LuaApi.PushString(L, raw.sqlite3_column_name(stmt, i).utf8_to_string() ?? "");
            PushColumn(L, stmt, i);
            // Columns of the same name share a key and the later one wins: SELECT 1 AS a, 2 AS a
            // gives a = 2. A NULL column leaves no key at all.
            lua_rawset(L, -3);
        }
    }

    private static int PushUnpacked(IntPtr L, sqlite3_stmt stmt)
    {
        int n = raw.sqlite3_data_count(stmt);
        // The number of values pushed grows with the query, so the stack check can really fail
        // here and its answer is tested. Without a current row n is 0 and nothing is pushed.
        if (lua_checkstack(L, n + 1) == 0) throw new LuaException("too many columns");
        for (int i = 0; i < n; i++) PushColumn(L, stmt, i);
        return n;
    }

    private static void PushNames(IntPtr L, sqlite3_stmt stmt, bool types)
    {
        // The column count, unlike the data count used for rows, is known as soon as the statement
        // is compiled, so names and types can be read before any step.
        int n = raw.sqlite3_column_count(stmt);
        lua_checkstack(L, 3);
        lua_createtable(L, n, 0);
        for (int i = 0; i < n; i++)
        {
            var text = types ? raw.sqlite3_column_decltype(stmt, i) : raw.sqlite3_column_name(stmt, i);
            // An expression such as a + 1 has no declared type; the empty string stands in, so the
            // list has no holes and positions still match the columns.
            LuaApi.PushString(L, text.utf8_to_string() ?? "");
            lua_rawseti(L, -2, i + 1);
        }
    }
}
