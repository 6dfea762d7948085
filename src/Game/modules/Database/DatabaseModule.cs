using System.Linq.Expressions;
using Duvenor.Runtime.Services;
using Engine;
using LiteDB;

namespace Duvenor.Runtime.Modules;

/// <summary>
/// The local document database over "database.db" in the persistent folder. Open while started; the entry
/// object ends it on pause (the file is closed) and starts it on resume, and any operation reopens a closed
/// database first. Records map by their public fields and properties.
/// </summary>
/// <remarks>
/// The database's write-ahead log is kept on disk beside the file ("database-log.db") while it is open, so
/// a crash loses nothing that was committed; a clean close folds the log into the file and removes it.
/// </remarks>
public class DatabaseModule : ModuleBase, IDatabaseService
{
    public const string FileName = "database.db";
    public const string LogFileName = "database-log.db";
    public const string DefaultCollection = "customers";
    /// <summary>LiteDB's page size: a whole file is a whole number of pages.</summary>
    private const int PageSize = 8192;

    private string _defaultColName = string.Empty;
    private LiteDatabase? _db;
    private FileStream? _stream;
    private bool _bOpen;
    private FileStream? _logStream;
    private string? _logPath;

    private static readonly BsonMapper Mapper = new() { IncludeFields = true };

    /// <summary>
    /// Runs the shared mapper and the database code over the resource-pack table once, in memory, so the first
    /// start's real writes find both built (see <see cref="Shell.StartupWarmup"/>).
    /// </summary>
    internal static void Warm()
    {
        using var db = new LiteDatabase(new MemoryStream(), Mapper, new MemoryStream());
        var col = db.GetCollection<ResModuleInfo>("warm");
        // With its items, so the mapping of the nested item type is built as well.
        var info = new ResModuleInfo { name = "warm", assetItem = new AssetItemInfo("a", "h", "m", 1), zipItem = new AssetItemInfo("z", "h", "m", 1) };
        col.Insert(new BsonValue(info.name), info);
        col.Update(new BsonValue(info.name), info);
        _ = col.FindAll().ToList();
        _ = col.Count();
    }

    /// <summary>Whether the database is open now.</summary>
    public bool IsOpen => _bOpen;

    protected override void OnInit() => IoCRepository.Instance.Bind<IDatabaseService>(this);

    protected override void OnStart() => _databaseOpen(true);

    protected override void OnEnd() => _databaseOpen(false);

    protected override void OnDispose()
    {
        _databaseOpen(false);
        IoCRepository.Instance.UnBind<IDatabaseService>();
        IoCRepository.Instance.UnBind<DatabaseModule>();
    }

    private void _databaseOpen(bool bOpen)
    {
        if (bOpen == _bOpen) return;
        if (bOpen) Open();
        else Close();
    }

    private void Open()
    {
        var path = PathHelper.Combine(App.PersistentDataPath, FileName);
        var logPath = PathHelper.Combine(App.PersistentDataPath, LogFileName);
        try
        {
            if (File.Exists(path)) Verify(path);
            OpenFiles(path, logPath);
        }
        catch (Exception e) when (e is not (IOException or UnauthorizedAccessException))
        {
            // A damaged file would fail every start the same way: keep it aside for inspection and start empty.
            var aside = SetAside(path, logPath);
            Log.Error("database {0} is damaged and was set aside as {1}; starting with an empty database: {2}", path, aside, e.Message);
            OpenFiles(path, logPath);
        }
    }

    /// <summary>
    /// Reads every collection's primary index through a read-only open: LiteDB reads pages lazily, so damage would
    /// otherwise show in the middle of a later start step, and a writable open may already change a damaged file.
    /// </summary>
    private static void Verify(string path)
    {
        // A cut inside a page would be trimmed by the open itself, losing what the set-aside copy should show.
        if (new FileInfo(path).Length % PageSize != 0) throw new InvalidDataException("the file ends inside a page");
        using var db = new LiteDatabase(new ConnectionString { Filename = path, ReadOnly = true, Connection = ConnectionType.Direct }, Mapper);
        foreach (var name in db.GetCollectionNames().ToList()) db.GetCollection(name).Count();
    }

    private void OpenFiles(string path, string logPath)
    {
        FileStream? stream = null, log = null;
        LiteDatabase? db = null;
        try
        {
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite);
            log = new FileStream(logPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite);
            db = new LiteDatabase(stream, Mapper, log);
        }
        catch
        {
            try { db?.Dispose(); }
            catch (Exception) { /* a damaged file may fail its close too; the streams are closed below */ }
            log?.Dispose();
            stream?.Dispose();
            throw;
        }
        _db = db;
        _stream = stream;
        _logStream = log;
        _logPath = logPath;
        _defaultColName = DefaultCollection;
        _bOpen = true;
    }

    /// <summary>Renames the damaged file (and its log) with a time suffix; answers the new name of the file.</summary>
    private static string SetAside(string path, string logPath)
    {
        var suffix = ".broken-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture);
        var aside = path + suffix;
        File.Move(path, aside);
        if (File.Exists(logPath)) File.Move(logPath, logPath + suffix);
        return aside;
    }

    private void Close()
    {
        var db = _db;
        var stream = _stream;
        var log = _logStream;
        _db = null;
        _stream = null;
        _logStream = null;
        _bOpen = false;
        try
        {
            db?.Dispose();                 // folds the log into the file
            stream?.Flush(true);
        }
        finally
        {
            stream?.Dispose();
            var logEmpty = log is not null && log.Length == 0;
            log?.Dispose();
            if (logEmpty && _logPath is not null) FileHelper.DeleteFile(_logPath);
        }
    }

    private void EnsureOpen()
    {
        if (!_bOpen) _databaseOpen(true);
    }

    /// <summary>The named collection (the default one for an empty name); null while no database is open.</summary>
    private ILiteCollection<T>? Collection<T>(string? blockName)
    {
        EnsureOpen();
        if (_db is null) return null;
        return _db.GetCollection<T>(string.IsNullOrEmpty(blockName) ? _defaultColName : blockName);
    }

    private ILiteCollection<BsonDocument>? Collection(string? blockName)
    {
        EnsureOpen();
        if (_db is null) return null;
        return _db.GetCollection(string.IsNullOrEmpty(blockName) ? _defaultColName : blockName);
    }

    public void ClearData()
    {
        if (_db is null) return;
        foreach (var name in _db.GetCollectionNames().ToList()) _db.DropCollection(name);
    }

    public void ClearData(string blockName)
    {
        if (_db is null || string.IsNullOrEmpty(blockName)) return;
        _db.DropCollection(blockName);
    }

    public bool InsertData<T>(T data, string blockName = "")
    {
        var col = Collection<T>(blockName);
        if (col is null) return false;
        var id = col.Insert(data);
        return id is not null && !id.IsNull;
    }

    public void InsertData<T>(string key, T data, string blockName = "") =>
        Collection<T>(blockName)?.Insert(new BsonValue(key), data);

    public int InsertData<T>(List<T> dataList, string blockName = "") =>
        Collection<T>(blockName)?.Insert(dataList) ?? 0;

    public bool UpdateData<T>(T data, string blockName = "") =>
        Collection<T>(blockName)?.Update(data) ?? false;

    public bool UpdateData<T>(string key, T data, string blockName = "") =>
        Collection<T>(blockName)?.Update(new BsonValue(key), data) ?? false;

    public int UpdateData<T>(List<T> dataList, string blockName = "") =>
        Collection<T>(blockName)?.Update(dataList) ?? 0;

    public bool DeleteData(string key, string blockName = "") =>
        Collection(blockName)?.Delete(new BsonValue(key)) ?? false;

    public bool DeleteData<T>(string key, string blockName = "") => DeleteData(key, blockName);

    public int DeleteData<T>(Expression<Func<T, bool>> query, string blockName = "") =>
        Collection<T>(blockName)?.DeleteMany(query) ?? 0;

    // Results are read out at once, so no cursor outlives the call (the file may close on the next pause).
    public IEnumerable<T> FindAllData<T>(string blockName = "") =>
        Collection<T>(blockName)?.FindAll().ToList() ?? new List<T>();

    public IEnumerable<T> FindData<T>(Expression<Func<T, bool>> query, int limit, string blockName = "") =>
        Collection<T>(blockName)?.Find(query, 0, limit).ToList() ?? new List<T>();

    public T? FindData<T>(Expression<Func<T, bool>> query, string blockName = "")
    {
        var col = Collection<T>(blockName);
        return col is null ? default : col.FindOne(query);
    }

    public int Count(string blockName = "") => Collection(blockName)?.Count() ?? 0;

    public int Count<T>(string blockName = "") => Count(blockName);

    public int Count<T>(Expression<Func<T, bool>> query, string blockName = "") =>
        Collection<T>(blockName)?.Count(query) ?? 0;
}
