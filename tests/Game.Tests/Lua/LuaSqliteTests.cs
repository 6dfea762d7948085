/*
 * Runs Lua scripts against the lsqlite3 module that LuaSqliteModule.Open supplies, and checks from
 * C# what they return. The constructor creates a uniquely named temporary directory, registers the
 * module as a builtin and stores it in the global sqlite3, which the scripts then use. Scripts
 * about files, reopening or locking receive a path inside that directory; the others open
 * databases in memory. Result codes are checked in Lua with assert or returned as comparisons, and
 * a failed assert comes out of DoString as an exception.
 */
using Duvenor.Runtime.Shell;

namespace Game.Tests.Lua;

public sealed class LuaSqliteTests : IDisposable
{
    private readonly LuaRuntime _lua = new();
    /// <summary>
    /// The GUID gives each test instance its own directory, so tests never meet each other's
    /// database files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lsqlite3-" + Guid.NewGuid().ToString("N"));

    public LuaSqliteTests()
    {
        Directory.CreateDirectory(_dir);
        // Registration has to come before the require on the next line, which finds the module by
        // this name. Keeping it in a global makes it visible to later chunks, which share no
        // locals.
        _lua.AddBuiltinModule("lsqlite3", LuaSqliteModule.Open);
        _lua.DoString("sqlite3 = require('lsqlite3')");
    }

    public void Dispose()
    {
        // The runtime goes first because scripts may have left databases open, and on Windows an
        // open file prevents its directory from being deleted.
        _lua.Dispose();
        // A leftover temporary directory shouldn't fail a test that has otherwise passed, so an
        // IOException is ignored.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void CreateInsertAndSelectThroughEveryRowForm()
    {
        // Passing the path as a global avoids escaping Windows backslashes inside Lua source.
        _lua.SetGlobal("path", Path.Combine(_dir, "game.db"));
        // The first row is bound in one call and the second parameter by parameter, after the
        // reset that SQLite requires before a stepped statement can be bound again. Each way of
        // reading then visits the rows: nrows by column name, urows as separate values, rows by
        // position from 1. get_values also counts from 1, but get_value counts from 0, so both
        // expressions in the heavy loop read the same column. An exec callback returns 0 to go on;
        // any other number stops the query with ABORT.
        var r = _lua.DoString("""
            local db = assert(sqlite3.open(path))
            assert(db:exec("CREATE TABLE items (id INTEGER PRIMARY KEY, name TEXT, weight REAL, data BLOB)") == sqlite3.OK)
            local ins = assert(db:prepare("INSERT INTO items (name, weight, data) VALUES (?, ?, ?)"))
            assert(ins:bind_values("sword", 2.5, "\0\1") == sqlite3.OK)
            assert(ins:step() == sqlite3.DONE)
            assert(ins:reset() == sqlite3.OK)
            ins:bind(1, "shield") ins:bind(2, 7) ins:bind_blob(3, "\255")
            assert(ins:step() == sqlite3.DONE)
            local lastId = db:last_insert_rowid()
            assert(ins:finalize() == sqlite3.OK)

            local names = {}
            for row in db:nrows("SELECT * FROM items ORDER BY id") do names[#names + 1] = row.name .. ":" .. row.weight end
            local sum = 0
            for id, w in db:urows("SELECT id, weight FROM items") do sum = sum + id * w end
            local firstBlob
            for row in db:rows("SELECT data FROM items WHERE id = 1") do firstBlob = row[1] end

            local q = db:prepare("SELECT name FROM items WHERE weight > :min")
            q:bind_names({ min = 3 })
            local heavy = {}
            while q:step() == sqlite3.ROW do heavy[#heavy + 1] = q:get_values()[1] .. "/" .. q:get_value(0) end
            q:finalize()

            local seen = {}
            assert(db:exec("SELECT name FROM items", function(ud, n, values, cols)
              seen[#seen + 1] = ud .. n .. values[1] .. cols[1] return 0 end, "u") == sqlite3.OK)
            local stopped = db:exec("SELECT name FROM items", function() return 1 end)
            assert(db:close() == sqlite3.OK)
            return table.concat(names, ","), sum, #firstBlob, firstBlob:byte(2), table.concat(heavy, ","), lastId,
                   table.concat(seen, ","), stopped == sqlite3.ABORT, db:isopen()
            """);
        // The REAL column turns the bound 7 into 7.0. The sum is 1 * 2.5 + 2 * 7.0 = 16.5. Only
        // shield weighs more than 3. In "u1swordname" the parts are the user data, the column
        // count, the value and the column name. The final false shows that isopen can still be
        // asked of a closed database.
        Assert.Equal(new object?[] { "sword:2.5,shield:7.0", 16.5, 2L, 1L, "shield/shield", 2L, "u1swordname,u1shieldname", true, false }, r);
        Assert.True(File.Exists(Path.Combine(_dir, "game.db")));
    }

    [Fact]
    public void ADatabaseWrittenOnceCanBeReadAfterReopening()
    {
        _lua.SetGlobal("path", Path.Combine(_dir, "keep.db"));
        // One exec call runs both statements. Closing the database before the next chunk opens the
        // path again means the rows must come from the file, not from a shared connection.
        _lua.DoString("local db = sqlite3.open(path) db:exec('CREATE TABLE kv (k TEXT, v INTEGER); INSERT INTO kv VALUES (\\'a\\', 1), (\\'b\\', 2);') db:close()");
        var r = _lua.DoString("local db = sqlite3.open(path) local n = 0 for k, v in db:urows('SELECT k, v FROM kv') do n = n + v end db:close() return n");
        Assert.Equal(3L, r[0]);
    }

    [Fact]
    public void FailuresAnswerNilAMessageAndACode()
    {
        // prepare and open answer nil followed by a message, while exec answers only a code, so
        // its text is fetched with errmsg before another call on that database can replace it. The
        // open fails because SQLite creates a missing file but not missing parent directories.
        var r = _lua.DoString("""
            local db = sqlite3.open_memory()
            local stmt, msg, code = db:prepare("SELEKT nonsense")
            local rc = db:exec("INSERT INTO missing VALUES (1)")
            local errmsg = db:errmsg()
            local none, openMsg = sqlite3.open(path_that_cannot_exist)
            return stmt, msg, code == sqlite3.ERROR, rc == sqlite3.ERROR, errmsg, none, type(openMsg)
            """.Replace("path_that_cannot_exist", "'" + Path.Combine(_dir, "no", "such", "dir", "x.db").Replace("\\", "/") + "'"));
        Assert.Null(r[0]);
        Assert.Contains("syntax error", Assert.IsType<string>(r[1]));
        Assert.Equal(true, r[2]);
        Assert.Equal(true, r[3]);
        Assert.Contains("no such table: missing", Assert.IsType<string>(r[4]));
        Assert.Null(r[5]);
        Assert.Equal("string", r[6]);
    }

    /// <summary>
    /// The rows cover a closed handle, two values for one placeholder, a table as a value, a query
    /// that fails inside an iterator factory, and an error raised in a Lua callback, which has to
    /// travel back through SQLite to the calling script.
    /// </summary>
    [Theory]
    [InlineData("local db = sqlite3.open_memory() db:close() db:exec('SELECT 1')", "closed sqlite database")]
    [InlineData("local s = sqlite3.open_memory():prepare('SELECT ?') s:bind_values(1, 2)", "incorrect number of parameters to bind (2 given, 1 to bind)")]
    [InlineData("local s = sqlite3.open_memory():prepare('SELECT ?') s:bind(1, {})", "bad argument #2")]
    [InlineData("for r in sqlite3.open_memory():nrows('SELECT * FROM nowhere') do end", "no such table: nowhere")]
    [InlineData("sqlite3.open_memory():exec('SELECT 1', function() error('from callback') end)", "from callback")]
    public void MisuseRaisesALuaErrorTheScriptCanCatch(string statement, string expected)
    {
        // pcall catches the error within Lua, so DoString returns normally with false and the
        // message; an error that escaped would throw here instead.
        var r = _lua.DoString($"return pcall(function() {statement} end)");
        Assert.Equal(false, r[0]);
        Assert.Contains(expected, Assert.IsType<string>(r[1]));
    }

    [Fact]
    public void HandlesThatLuaCollectsAreClosed()
    {
        // The databases and their statements are dropped without close or finalize, so only
        // garbage collection can release them. Zero live objects after the full collection means
        // that neither kind is still held.
        _lua.DoString("for i = 1, 20 do local db = sqlite3.open_memory() db:prepare('SELECT 1') end");
        _lua.FullGc();
        Assert.Equal(0, _lua.LiveObjectCount);
    }

    // The rest of the public binding's API, each row a small script that answers what it saw.
    [Theory]
    [InlineData("""
        local seen = {}
        db:update_hook(function(u, op, dbname, tbl, rowid) seen[#seen + 1] = u .. op .. dbname .. tbl .. rowid end, "u:")
        db:exec("INSERT INTO t VALUES (5); UPDATE t SET a = 6; DELETE FROM t WHERE a = 6")
        return table.concat(seen, " ") .. " " .. sqlite3.INSERT .. sqlite3.UPDATE .. sqlite3.DELETE
        """, "u:18maint1 u:23maint1 u:9maint1 18239")]
    [InlineData("""
        db:commit_hook(function() return true end) -- true turns the commit into a rollback
        local rolled = 0
        db:rollback_hook(function() rolled = rolled + 1 end)
        local rc = db:exec("BEGIN; INSERT INTO t VALUES (1); COMMIT")
        local n = 0 for _ in db:nrows("SELECT * FROM t") do n = n + 1 end
        return rc .. ":" .. n .. ":" .. rolled
        """, "19:0:1")]
    [InlineData("""
        db:create_function("twice", 1, function(ctx, x) ctx:result(x * 2) end)
        db:create_function("greet", -1, function(ctx, ...) return ctx:user_data() .. select("#", ...) end, "hi ")
        for row in db:urows("SELECT twice(21), greet(1, 2, 3)") do return row end
        """, 42L)]
    [InlineData("""
        db:create_function("greet", -1, function(ctx, ...) return ctx:user_data() .. select("#", ...) end, "hi ")
        for a in db:urows("SELECT greet(1, 2, 3)") do return a end
        """, "hi 3")]
    [InlineData("""
        db:exec("INSERT INTO t VALUES (1); INSERT INTO t VALUES (2); INSERT INTO t VALUES (4)")
        db:create_aggregate("product", 1,
          function(ctx, x) ctx:set_aggregate_data((ctx:get_aggregate_data() or 1) * x) end,
          function(ctx) ctx:result(ctx:get_aggregate_data() or 0) end)
        for p in db:urows("SELECT product(a) FROM t") do return p end
        """, 8L)]
    [InlineData("""
        db:create_collation("backwards", function(a, b) if a > b then return -1 elseif a < b then return 1 end return 0 end)
        db:exec("CREATE TABLE w (s TEXT); INSERT INTO w VALUES ('a'); INSERT INTO w VALUES ('c'); INSERT INTO w VALUES ('b')")
        local out = {} for s in db:urows("SELECT s FROM w ORDER BY s COLLATE backwards") do out[#out + 1] = s end
        return table.concat(out)
        """, "cba")]
    [InlineData("""
        local calls = 0
        db:progress_handler(1, function() calls = calls + 1 return calls > 3 end)
        local rc = db:exec("WITH RECURSIVE c(x) AS (SELECT 1 UNION ALL SELECT x + 1 FROM c LIMIT 100000) SELECT count(*) FROM c")
        return rc .. ":" .. tostring(calls > 3)
        """, "9:true")]
    [InlineData("""
        local copy = sqlite3.open_memory()
        db:exec("INSERT INTO t VALUES (77)")
        local b = assert(sqlite3.backup_init(copy, "main", db, "main"))
        local rc = b:step(-1)
        local left = b:remaining()
        b:finish()
        for a in copy:urows("SELECT a FROM t") do return rc .. ":" .. left .. ":" .. a end
        """, "101:0:77")]
    [InlineData("""
        local s = db:prepare("SELECT a AS first, 1 AS second FROM t")
        local a, b = s:get_unames()
        local ta = s:get_utypes()
        return a .. b .. ta .. s:get_named_types().first
        """, "firstsecondINTEGERINTEGER")]
    [InlineData("""
        local sql = {}
        db:trace(function(u, text) sql[#sql + 1] = text end)
        db:exec("SELECT 1")
        return sql[1] .. ":" .. db:db_filename("main")
        """, "SELECT 1:")]
    [InlineData("""
        local e = {}
        local ok, got = pcall(db.exec, db, "SELECT 1", function() error(e) end)
        local ok2, got2 = pcall(function()
          db:create_function("boom", 0, function() error({ code = 7 }) end)
          for _ in db:urows("SELECT boom()") do end
        end)
        return tostring(ok) .. tostring(got == e) .. tostring(ok2) .. type(got2) .. got2.code
        """, "falsetruefalsetable7")]
    public void ThePublicBindingsApiWorks(string script, object expected)
    {
        // The prefix joins the row's script in one chunk, so db is a visible local and each row
        // starts with its own empty table t. In the update hook's answer, 18, 23 and 9 are the
        // insert, update and delete codes, followed by database main, table t and rowid 1. The
        // aggregate starts from 1 and multiplies 1, 2 and 4 into 8.
        var r = _lua.DoString("local db = sqlite3.open_memory() db:exec('CREATE TABLE t (a INTEGER)')\n" + script);
        // Only the first returned value is compared, type included, so 42L needs a Lua integer.
        // The leading numbers in other rows are SQLite result codes: 19 for a commit the hook
        // refused, 9 for a query the progress handler interrupted, and 101 for a finished backup
        // with 0 pages remaining.
        Assert.Equal(expected, r[0]);
    }

    [Fact]
    public void ABusyHandlerIsAskedWhileAnotherConnectionHoldsTheLock()
    {
        // The lock needs two connections to one file, as each plain in-memory database is private
        // to its connection.
        _lua.SetGlobal("path", Path.Combine(_dir, "busy.db"));
        var r = _lua.DoString("""
            local a = sqlite3.open(path)
            local b = sqlite3.open(path)
            a:exec("CREATE TABLE t (x); BEGIN EXCLUSIVE; INSERT INTO t VALUES (1)")
            local asked = 0
            b:busy_handler(function(u, tries) asked = tries + 1 return tries < 2 end)
            local rc = b:exec("INSERT INTO t VALUES (2)")
            a:exec("COMMIT")
            return rc, asked
            """);
        // The handler is called with tries 0, 1 and 2. It asks for another attempt twice and gives
        // up on the third call, so asked is 3 and the insert returns 5, SQLite's busy code. It has
        // to give up, because the COMMIT that frees the lock runs later in the same script.
        Assert.Equal(new object?[] { 5L, 3L }, r);
    }
}
