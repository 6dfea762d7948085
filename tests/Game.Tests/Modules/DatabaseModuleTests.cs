/*
 * Runs the database module against a real file in a temporary folder, covering keyed and id-based
 * records, queries, clearing, closing and reopening, and recovery from a damaged file. Started
 * creates a module, takes it through Init and Start, and remembers it so that teardown can dispose
 * it before the folder is deleted. The storage path is a global setting, so the constructor sets
 * it before a module can open its file.
 */
using Duvenor.Runtime.Modules;
using Engine;
using Game.Tests.Download;

namespace Game.Tests.Modules;

[Collection("World")]
public sealed class DatabaseModuleTests : IDisposable
{
    /// <summary>
    /// Has no id of its own, so the tests store it under a key passed beside it.
    /// </summary>
    public class AssetRecord
    {
        public string name = "";
        public string hash = "";
        public int size;
    }

    /// <summary>
    /// Carries its own Id, which the overloads without a key use to find the row.
    /// </summary>
    public class Note
    {
        public int Id;
        public string text = "";
    }

    private readonly string _dir = Directory.CreateTempSubdirectory("db-").FullName;
    private readonly List<DatabaseModule> _modules = new();

    public DatabaseModuleTests() => App.PersistentDataPath = _dir;

    public void Dispose()
    {
        // Disposing first closes the file, so the folder can be deleted. Modules that a test
        // already disposed are disposed again here, which has to be harmless.
        foreach (var m in _modules) m.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string DbFile => Path.Combine(_dir, "database.db");

    private DatabaseModule Started()
    {
        var m = new DatabaseModule();
        // Remembered before Init, so a module whose start throws is still disposed.
        _modules.Add(m);
        m.Init();
        m.Start();
        return m;
    }

    private static AssetRecord Rec(string name, int size = 1) => new() { name = name, hash = "h" + name, size = size };

    [Fact]
    public void Records_survive_close_and_reopen_and_a_new_module()
    {
        var db = Started();
        db.InsertData("a.bundle", Rec("a.bundle", 10), "assetsFileMgr");
        db.InsertData("b.bundle", Rec("b.bundle", 20), "assetsFileMgr");
        db.InsertData("base", Rec("base"), "ResPackMgr");

        db.End();
        Assert.False(db.IsOpen);
        Assert.Equal(new[] { "database.db" }, Directory.GetFiles(_dir).Select(Path.GetFileName));   // log folded in on close
        db.Start();
        Assert.Equal(2, db.Count("assetsFileMgr"));
        db.Dispose();

        var again = Started();
        var rows = again.FindAllData<AssetRecord>("assetsFileMgr").OrderBy(r => r.name).ToList();
        Assert.Equal(new[] { ("a.bundle", "ha.bundle", 10), ("b.bundle", "hb.bundle", 20) }, rows.Select(r => (r.name, r.hash, r.size)));
        Assert.Equal(1, again.Count<AssetRecord>("ResPackMgr"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("customers")]
    public void An_empty_collection_name_means_customers(string readFrom)
    {
        var db = Started();
        db.InsertData("k1", Rec("one"));
        // One insert leaves the collection out and the other passes an empty name; both must land
        // in "customers", so either way of reading finds 2 rows.
        db.InsertData("k2", Rec("two"), "");
        Assert.Equal(2, db.Count(readFrom));
        Assert.Equal(new[] { "one", "two" }, db.FindAllData<AssetRecord>(readFrom).Select(r => r.name).OrderBy(n => n));
        Assert.Equal(0, db.Count("other"));
    }

    [Fact]
    public void An_operation_on_a_closed_database_reopens_it_first()
    {
        var db = Started();
        db.InsertData("x", Rec("x"), "assetsFileMgr");
        db.End();                                       // pause

        Assert.Equal(1, db.Count("assetsFileMgr"));
        Assert.True(db.IsOpen);
        Assert.False(db.Started);                       // the module itself stays ended until resumed
        db.Start();
        Assert.True(db.IsOpen);
    }

    [Fact]
    public void ClearData_while_closed_leaves_the_file_alone()
    {
        var db = Started();
        db.InsertData("x", Rec("x"), "assetsFileMgr");
        db.End();
        // The raw bytes are kept because counting rows would reopen the database and so spoil the
        // check that it stays closed.
        var before = File.ReadAllBytes(DbFile);

        db.ClearData();
        db.ClearData("assetsFileMgr");

        Assert.False(db.IsOpen);
        Assert.Equal(before, File.ReadAllBytes(DbFile));
        db.Start();
        Assert.Equal(1, db.Count("assetsFileMgr"));
    }

    [Fact]
    public void ClearData_drops_one_named_collection_or_all_and_ignores_an_empty_name()
    {
        var db = Started();
        db.InsertData("a", Rec("a"), "assetsFileMgr");
        db.InsertData("p", Rec("p"), "ResPackMgr");
        db.InsertData("c", Rec("c"));

        // An empty name means "customers" for reads and inserts, but here it clears nothing, so
        // all three counts stay at 1. Clearing everything takes the call without an argument.
        db.ClearData("");
        Assert.Equal((1, 1, 1), (db.Count("assetsFileMgr"), db.Count("ResPackMgr"), db.Count()));

        db.ClearData("ResPackMgr");
        Assert.Equal((1, 0, 1), (db.Count("assetsFileMgr"), db.Count("ResPackMgr"), db.Count()));

        db.ClearData();
        Assert.Equal((0, 0, 0), (db.Count("assetsFileMgr"), db.Count("ResPackMgr"), db.Count()));
    }

    [Fact]
    public void Keyed_insert_update_and_delete()
    {
        var db = Started();
        const string col = "assetsFileMgr";
        db.InsertData("a", Rec("a", 1), col);
        Assert.ThrowsAny<Exception>(() => db.InsertData("a", Rec("a", 2), col));   // the database's own error reaches the caller

        Assert.True(db.UpdateData("a", Rec("a", 5), col));
        // Updating an unknown key reports false and adds no row, as the count of 0 at the end
        // confirms.
        Assert.False(db.UpdateData("missing", Rec("missing"), col));
        Assert.Equal(5, db.FindData<AssetRecord>(r => r.name == "a", col)!.size);

        Assert.True(db.DeleteData("a", col));
        Assert.False(db.DeleteData<AssetRecord>("a", col));
        Assert.Equal(0, db.Count(col));
    }

    [Fact]
    public void Queries_find_count_and_delete_by_field()
    {
        var db = Started();
        const string col = "assets";
        // Ids 1 to 4 make 1 and 3 "odd", 2 and 4 "even"; the return value is the number of rows
        // inserted.
        Assert.Equal(4, db.InsertData(Enumerable.Range(1, 4).Select(i => new Note { Id = i, text = i % 2 == 0 ? "even" : "odd" }).ToList(), col));

        Assert.Equal(2, db.Count<Note>(n => n.text == "even", col));
        // The number is an upper limit: two rows match, but a limit of 1 returns one.
        Assert.Single(db.FindData<Note>(n => n.text == "odd", 1, col));
        Assert.Equal(2, db.FindData<Note>(n => n.text == "odd", int.MaxValue, col).Count());
        Assert.Null(db.FindData<Note>(n => n.text == "none", col));
        Assert.Equal(1, db.FindData<Note>(n => n.Id < 3, col)!.Id);

        Assert.Equal(2, db.DeleteData<Note>(n => n.text == "odd", col));
        Assert.Equal(new[] { 2, 4 }, db.FindAllData<Note>(col).Select(n => n.Id).OrderBy(i => i));
    }

    [Fact]
    public void Records_with_their_own_id_insert_and_update_by_it()
    {
        var db = Started();
        Assert.True(db.InsertData(new Note { Id = 7, text = "seven" }));
        Assert.True(db.UpdateData(new Note { Id = 7, text = "SEVEN" }));
        Assert.False(db.UpdateData(new Note { Id = 8, text = "eight" }));
        // Returns how many rows were updated: 7 exists and 9 does not, so the result is 1 and the
        // missing row raises no error.
        Assert.Equal(1, db.UpdateData(new List<Note> { new() { Id = 7, text = "7" }, new() { Id = 9 } }));
        Assert.Equal("7", db.FindData<Note>(n => n.Id == 7)!.text);
    }

    [Fact]
    public void Results_stay_readable_after_the_file_closes()
    {
        var db = Started();
        db.InsertData("a", Rec("a"), "assetsFileMgr");
        var all = db.FindAllData<AssetRecord>("assetsFileMgr");
        db.End();
        // The result is first read after End, so it must already hold its rows instead of fetching
        // them from the file on demand.
        Assert.Equal("a", Assert.Single(all).name);
    }

    [Fact]
    public void The_module_binds_its_service_while_initialised()
    {
        var db = new DatabaseModule();
        _modules.Add(db);
        db.Init();
        Assert.Same(db, IoCRepository.Instance.Get<IDatabaseService>());
        Assert.False(db.IsOpen);                        // opened by Start, not by Init

        // Adds a second binding, under the module's class, to show that Dispose removes this one
        // along with the interface binding.
        IoCRepository.Instance.Bind(db);
        db.Start();
        db.Dispose();
        Assert.False(db.IsOpen);
        Assert.Null(IoCRepository.Instance.Get<IDatabaseService>());
        Assert.Null(IoCRepository.Instance.Get<DatabaseModule>());
    }

    public enum Damage { Truncated, TruncatedAtAPage, RandomBytes }

    [Theory]
    [InlineData(Damage.Truncated)]
    [InlineData(Damage.TruncatedAtAPage)]
    [InlineData(Damage.RandomBytes)]
    public void A_damaged_file_is_set_aside_named_in_the_log_and_the_start_goes_on_with_an_empty_database(Damage damage)
    {
        var db = Started();
        for (int i = 0; i < 200; i++) db.InsertData("k" + i, Rec("n" + i, i), "assetsFileMgr");
        db.Dispose();
        var good = File.ReadAllBytes(DbFile);
        // Truncated cuts at half the length plus 100 bytes. TruncatedAtAPage rounds half the
        // length down to a multiple of 8192: for 40960 bytes, half is 20480 and 16384 are kept.
        // The last case keeps the length but fills it with a repeatable pattern beginning 0, 138,
        // 25, so a failure can be reproduced.
        byte[] broken = damage switch
        {
            Damage.Truncated => good.AsSpan(0, good.Length / 2 + 100).ToArray(),
            Damage.TruncatedAtAPage => good.AsSpan(0, good.Length / 2 / 8192 * 8192).ToArray(),
            _ => Enumerable.Range(0, good.Length).Select(i => (byte)(i * 7919 % 251)).ToArray(),
        };
        File.WriteAllBytes(DbFile, broken);

        // Capturing begins before the second start, because the error is logged while that start
        // opens the file.
        using var log = new DownloadLogCapture();
        var again = Started();
        Assert.True(again.IsOpen);
        Assert.Equal(0, again.Count("assetsFileMgr"));
        again.InsertData("fresh", Rec("fresh"), "assetsFileMgr");
        Assert.Equal(1, again.Count("assetsFileMgr"));

        var aside = Directory.GetFiles(_dir, "database.db.broken-*");
        Assert.Single(aside);
        // The damaged file must be kept byte for byte, not repaired or emptied, and the log must
        // name its full path so that it can be found.
        Assert.Equal(broken, File.ReadAllBytes(aside[0]));
        Assert.Contains(log.Lines, l => l.level == "ERROR" && l.text.Contains(aside[0], StringComparison.Ordinal));
    }
}
