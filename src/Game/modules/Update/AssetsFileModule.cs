using Duvenor.Runtime.Core;
using Duvenor.Runtime.Services;
using Engine;

namespace Duvenor.Runtime.Modules;

/// <summary>
/// Keeps the device's resource files current. It compares the asset lists published with the resource version
/// (one list per pack) with the packaged files (the built-in list) and the files installed by earlier updates
/// (recorded in "assetsFileMgr"), downloads what changed with the threaded downloader, unpacks update zips one
/// per frame, and moves the verified files into the update folder together at the end of a run. It answers the
/// bundle manager where a bundle lies, which language variant to load and whether a bundle must be fetched first.
/// </summary>
/// <remarks>
/// Downloads and unpacked files go to a staging folder of the run. Only when a run is complete are they moved
/// into the update folder, under a journal written first: a run that dies before the journal leaves the old
/// installed set, one that dies while moving is finished on the next start. The installed resource version is
/// stored only when no file of the published set is still missing, so files meant for later keep the check
/// running on later starts until they have arrived.
/// The module keeps the state table, the step order, the log lines and the callbacks; which files a run needs
/// is decided by <see cref="UpdatePlanner"/> into an <see cref="UpdatePlan"/>, and unpacking and the journaled
/// commit are done by <see cref="UpdateInstaller"/>.
/// </remarks>
public partial class AssetsFileModule : UpdateModule, IAssetsCheckService, IAssetsFileService, IUpdateInstallSink
{
    public const int UPDATE_TYPE_MODULEINFO = 1;
    public const int UPDATE_TYPE_ASSETFILE = 2;
    public const int UPDATE_TYPE_MODULEINFO_DONWPLAY = 3;
    public const int UPDATE_TYPE_PLAYASSET = 4;
    public const int MAX_FILE_DOWN_COUNT = 2;
    public const string ASSETSFILE_DB_NAME = "assetsFileMgr";
    public const int UNZIP_BUFFER_SIZE = UpdateInstaller.UNZIP_BUFFER_SIZE;

    public static readonly DateTime EPOCH_TIME = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    [Autowired] private IApplicationService _appVerService = null!;
    [Autowired] private IResPackService _resPackService = null!;
    [Autowired] private IDatabaseService _database = null!;
    [Autowired] private IAssetBundleService _assetBundleService = null!;

    private bool _isHotUpdate;
    private Action<UpdateEventType>? _assetsStateChangeCallback;
    private UpdateEventType _state;
    private AssetFileDownType _downType;
    private string _resVersion = string.Empty;
    private Dictionary<string, AssetItemCacheData> _assetCacheDict = null!;
    private Dictionary<string, AssetItemInfo> _assetApkDict = null!;
    private Dictionary<string, string> _assetVariantMapDict = null!;
    private Dictionary<string, AssetItemInfo> _assetUpdateModuleItemDict = null!;
    private string _assetUpdateUrl = string.Empty;
    // What the run fetches, and the rule that fills it from the packs' lists.
    private readonly UpdatePlan _plan = new();
    private UpdatePlanner _planner = null!;
    private int _updateType;
    private HttpThreadRequest? _httpRequest;
    private List<ResModuleInfo>? _updateModuleList;
    private Dictionary<string, Action<string, bool>?> _assetDowningDict = null!;
    private Dictionary<string, bool> _downfileFinishDict = null!;
    private SwitchQueue<string> _downFileFinishQueue = null!;
    private Queue<string> _needUnZipFileQueue = null!;

    // Guards the finished-download map and queue, which the downloader's writer thread fills.
    private readonly object _lock = new();
    // A downloader's completions count only while its generation is current: a stopped one is ignored.
    private int _downGeneration;
    // The staging folder of the current run; the downloader writes there.
    private string _runStaging = string.Empty;
    // Files of the run that are verified and wait to be moved into the update folder.
    private readonly Dictionary<string, UpdateJournalFile> _pendingCommit = new(StringComparer.Ordinal);
    // Packs whose asset lists this run reads.
    private List<ResModuleInfo> _checkedPacks = new();
    // A published version held back while some of its files are still to come.
    private string? _deferredResVersion;
    // What the loading screen will download (NOW or ALL): decides whether a question is needed.
    private AssetFileDownType _checkType = AssetFileDownType.ASSET_TYPE_ALL;
    private ILog? _log;

    /// <summary>Test hook: called after each file moved into place with its index; true stops there as if the process died.</summary>
    internal Func<int, bool>? CommitInterrupt;

    public UpdateEventType State => _state;
    internal IReadOnlyDictionary<string, AssetItemInfo> NowFiles => _plan.Now;
    internal IReadOnlyDictionary<string, AssetItemInfo> PlayFiles => _plan.Play;
    internal IReadOnlyDictionary<string, AssetItemInfo> InZipFiles => _plan.InZip;
    internal IReadOnlyDictionary<string, AssetItemCacheData> InstalledFiles => _assetCacheDict;
    internal IReadOnlyDictionary<string, AssetItemInfo> PackagedFiles => _assetApkDict;
    internal int UnzipQueueCount => _needUnZipFileQueue.Count;
    internal string RunStaging => _runStaging;
    internal string? DeferredResVersion => _deferredResVersion;

    /// <summary>The installed resource version found by the last check.</summary>
    public string ResVersion => _resVersion;

    protected override void OnInit()
    {
        var repository = IoCRepository.Instance;
        repository.Bind<IAssetsCheckService>(this);
        repository.Bind<IAssetsFileService>(this);
        _state = UpdateEventType.NONE;
        _assetCacheDict = new Dictionary<string, AssetItemCacheData>(StringComparer.Ordinal);
        _assetApkDict = new Dictionary<string, AssetItemInfo>(StringComparer.Ordinal);
        _assetVariantMapDict = new Dictionary<string, string>(StringComparer.Ordinal);
        _assetUpdateModuleItemDict = new Dictionary<string, AssetItemInfo>(StringComparer.Ordinal);
        _assetDowningDict = new Dictionary<string, Action<string, bool>?>(StringComparer.Ordinal);
        _downfileFinishDict = new Dictionary<string, bool>(StringComparer.Ordinal);
        _downFileFinishQueue = new SwitchQueue<string>();
        _needUnZipFileQueue = new Queue<string>();
        _log = LogManager.GetLogger(typeof(AssetsFileModule));
        _plan.Clear();
        _planner = new UpdatePlanner(_assetCacheDict, _assetApkDict, _checkLocalFileIsChange, _log);
    }

    protected override void OnStart()
    {
        _state = UpdateEventType.NONE;
        if (_database.Count(ASSETSFILE_DB_NAME) > 0)
        {
            foreach (var record in _database.FindAllData<AssetItemCacheData>(ASSETSFILE_DB_NAME))
            {
                if (record is null || string.IsNullOrEmpty(record.name)) continue;
                _assetCacheDict[record.name] = record;
            }
        }
        Installer.Replay();
        _genAssetApkCacheInfo();
    }

    protected override void OnEnd()
    {
        _stopDownloader();
        _assetCacheDict.Clear();
        _assetApkDict.Clear();
        _assetVariantMapDict.Clear();
        _assetUpdateModuleItemDict.Clear();
        _plan.Clear();
        _assetDowningDict.Clear();
        _needUnZipFileQueue.Clear();
        _pendingCommit.Clear();
        _checkedPacks.Clear();
        _updateModuleList = null;
        _deferredResVersion = null;
        _assetsStateChangeCallback = null;
        _state = UpdateEventType.NONE;
    }

    protected override void OnDispose()
    {
        var repository = IoCRepository.Instance;
        if (ReferenceEquals(repository.Get<IAssetsCheckService>(), this)) repository.UnBind<IAssetsCheckService>();
        if (ReferenceEquals(repository.Get<IAssetsFileService>(), this)) repository.UnBind<IAssetsFileService>();
        repository.UnBind<AssetsFileModule>();
    }

    // ---- answers for the loading screen ----

    public UpdateEventType GetAssetsFileState() => _state;

    public bool IsHotUpdate() => _isHotUpdate;

    public long GetNeedUpdateAssetSize(AssetFileDownType type)
    {
        long size = type switch
        {
            AssetFileDownType.ASSET_TYPE_NOW => _plan.NowSize,
            AssetFileDownType.ASSET_TYPE_PLAY => _plan.PlaySize,
            AssetFileDownType.ASSET_TYPE_ALL => _plan.NowSize + _plan.PlaySize,
            _ => 0,
        };
        _log?.DebugFormat("get need Update file size, type:{0},size:{1}", type, size);
        return size;
    }

    public long GetUpdateAssetDownSize() => _httpRequest?.GetDownSize() ?? 0;

    // ---- the check ----

    public void RunAssetsFileCheck(string initResVersion, Action<UpdateEventType>? callback, AssetFileDownType type)
    {
        if (_state == UpdateEventType.ASSET_CHECK_BEGIN)
        {
            _log?.Warn("Run AssetsFile Check, run again!!!!");
            return;
        }
        _assetUpdateUrl = _appVerService.GetResUpdateUrl();
        _assetsStateChangeCallback = callback;
        _checkType = type is AssetFileDownType.ASSET_TYPE_NOW or AssetFileDownType.ASSET_TYPE_PLAY ? type : AssetFileDownType.ASSET_TYPE_ALL;
        // Every run reports its end, even when the last one ended in the same step.
        _state = UpdateEventType.NONE;
        if (!_checkNeedUpdateByVersion(initResVersion))
        {
            _isHotUpdate = false;
            _log?.Debug("Version Is Last! Don't Run AssetsFile Check");
            _setAssetState(UpdateEventType.ASSET_CHECK_FINISH);
            return;
        }
        _isHotUpdate = true;
        _beginRun();
        _setAssetState(UpdateEventType.ASSET_CHECK_BEGIN);
        _resetRunMaps(clearVariants: true);
        _log?.DebugFormat("Run AssetsFile Check, url:{0}", _assetUpdateUrl);
        _updateType = UPDATE_TYPE_MODULEINFO;
        _checkModuleInfoList();
        _notifyRunFileDown(AssetFileDownType.ASSET_TYPE_ALL);
    }

    /// <summary>The check of the packs that may come while playing; downloads without asking.</summary>
    public void RunPlayDownAssetsFileUpdate(Action<UpdateEventType>? callback)
    {
        _assetUpdateUrl = _appVerService.GetResUpdateUrl();
        _assetsStateChangeCallback = callback;
        _state = UpdateEventType.NONE;
        _beginRun();
        _setAssetState(UpdateEventType.ASSET_CHECK_BEGIN);
        _resetRunMaps(clearVariants: false);
        _log?.DebugFormat("Run DownPlay AssetsFile Check, url:{0}", _assetUpdateUrl);
        _updateType = UPDATE_TYPE_MODULEINFO_DONWPLAY;
        _checkModuleInfoList();
        _notifyRunFileDown(AssetFileDownType.ASSET_TYPE_NOW);
    }

    public void RunAssetsFileUpdate(AssetFileDownType type)
    {
        _updateType = type == AssetFileDownType.ASSET_TYPE_PLAY ? UPDATE_TYPE_PLAYASSET : UPDATE_TYPE_ASSETFILE;
        _setAssetState(UpdateEventType.ASSET_DOWNLOAD);
        _notifyRunFileDown(type);
    }

    /// <summary>
    /// Whether the check runs: the installed version (the stored one, else the build's initial one) is lower
    /// than the published one, or an installed file changed or went missing on disk (it is fetched again).
    /// An empty published version never checks.
    /// </summary>
    private bool _checkNeedUpdateByVersion(string initResVersion)
    {
        var installed = UserDataManager.HasKey(UpdateConfig.RES_VERSION_KEY)
            ? UserDataManager.GetString(UpdateConfig.RES_VERSION_KEY)
            : initResVersion ?? string.Empty;
        _resVersion = installed;
        var published = _appVerService.GetVersion();
        if (string.IsNullOrEmpty(published)) return false;
        if (VersionUtil.VersionCompare(installed, published)) return true;
        return CheckLocalAssetsFile();
    }

    /// <summary>A new run: the previous downloader and staging are dropped, waiting requests are answered.</summary>
    private void _beginRun()
    {
        _stopDownloader();
        _answerAllWaiters(false);
        _pendingCommit.Clear();
        var root = UpdateConfig.UPDATE_STAGING_PATH;
        try
        {
            if (Directory.Exists(root)) Directory.Delete(root, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.WarnFormat("clear update staging error:{0}", e.Message);
        }
        _runStaging = PathHelper.Combine(root, "run-" + DateTime.UtcNow.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Directory.CreateDirectory(_runStaging);
    }

    private void _resetRunMaps(bool clearVariants)
    {
        _plan.Clear();
        if (clearVariants) _assetVariantMapDict.Clear();
        lock (_lock) _downfileFinishDict.Clear();
        _downFileFinishQueue.Clear();
        _needUnZipFileQueue.Clear();
    }

    private void _checkModuleInfoList()
    {
        var packs = _resPackService.GetAllResPackInfo();
        _plan.Now.Clear();
        _assetUpdateModuleItemDict.Clear();
        _updateModuleList = new List<ResModuleInfo>();
        _checkedPacks = new List<ResModuleInfo>();
        foreach (var pack in packs)
        {
            if (pack is null) continue;
            if (_updateType == UPDATE_TYPE_MODULEINFO_DONWPLAY && pack.flag == 1) continue;
            _checkedPacks.Add(pack);
            var item = pack.assetItem;
            if (item is null || !_confirmFileIsNeedUpdate(item.name, item.hash)) continue;
            _log?.DebugFormat("check module info list, need update  file:{0}", item.name);
            _plan.Now.TryAdd(item.name, item);
            _updateModuleList.Add(pack);
        }
    }

    /// <summary>The need rule of one listed file.</summary>
    internal bool _confirmFileIsNeedUpdate(string? name, string? hash) => _planner.NeedsUpdate(name, hash);

    /// <summary>The installed copy is missing, or its length or last-write time differs from its record.</summary>
    private static bool _checkLocalFileIsChange(AssetItemCacheData record)
    {
        if (!PathHelper.TrySafeCombine(UpdateConfig.UPDATE_ASSET_PATH, record.name, out var path)) return true;
        var info = new FileInfo(path);
        if (!info.Exists) return true;
        return info.Length != record.size || FileTime(info) != record.lastTime;
    }

    /// <summary>Whole seconds from 1970 to the file's last write, in UTC.</summary>
    internal static long FileTime(FileInfo info) =>
        (long)Math.Floor((info.LastWriteTimeUtc - EPOCH_TIME).TotalSeconds);

    public bool CheckLocalAssetsFile()
    {
        bool any = false;
        foreach (var record in _assetCacheDict.Values)
        {
            if (!_checkLocalFileIsChange(record)) continue;
            _log?.InfoFormat("local assets file is change, file:{0}", record.name);
            any = true;
        }
        return any;
    }

    // ---- downloads ----

    private void _notifyRunFileDown(AssetFileDownType downType)
    {
        _downType = downType;
        var list = new List<DownResInfo>();
        if (downType is AssetFileDownType.ASSET_TYPE_NOW or AssetFileDownType.ASSET_TYPE_ALL)
        {
            foreach (var item in _plan.Now.Values) list.Add(_downEntry(item));
        }
        if (downType is AssetFileDownType.ASSET_TYPE_PLAY or AssetFileDownType.ASSET_TYPE_ALL)
        {
            foreach (var item in _plan.Play.Values) list.Add(_downEntry(item));
        }
        if (list.Count == 0)
        {
            _nextAssetsFileStep(downType);
            return;
        }
        var request = _createHttpRequest();
        request.AddDownFiles(list, 0);
        request.StartDown();
    }

    private static DownResInfo _downEntry(AssetItemInfo item) => new(item.name, item.size, item.md5, MAX_FILE_DOWN_COUNT);

    private HttpThreadRequest _createHttpRequest()
    {
        if (_httpRequest is not null) return _httpRequest;
        if (_runStaging.Length == 0) _beginRunStagingOnly();
        _log?.DebugFormat("create Http request,url:{0}", _assetUpdateUrl);
        int generation = Volatile.Read(ref _downGeneration);
        _httpRequest = new HttpThreadRequest((name, ok) => _fileDownFinishCallBack(generation, name, ok), _runStaging, _assetUpdateUrl, 1);
        return _httpRequest;
    }

    private void _beginRunStagingOnly()
    {
        _runStaging = PathHelper.Combine(UpdateConfig.UPDATE_STAGING_PATH, "run-" + DateTime.UtcNow.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Directory.CreateDirectory(_runStaging);
    }

    /// <summary>Drops the downloader; anything it still reports is ignored.</summary>
    private void _stopDownloader()
    {
        Interlocked.Increment(ref _downGeneration);
        var request = _httpRequest;
        _httpRequest = null;
        if (request is not null)
        {
            request.StopDown();
            request.ClearDown();
            request.Dispose();
        }
        lock (_lock) _downfileFinishDict.Clear();
        _downFileFinishQueue.Clear();
    }

    /// <summary>Writer thread of the downloader.</summary>
    private void _fileDownFinishCallBack(int generation, string name, bool ok)
    {
        if (generation != Volatile.Read(ref _downGeneration)) return;
        _log?.DebugFormat("file down finish, name:{0},Ret:{1}", name, ok);
        lock (_lock)
        {
            _downfileFinishDict[name] = ok;
            _downFileFinishQueue.Push(name);
        }
    }

    protected override void OnUpdate(float deltaTime)
    {
        _httpRequest?.CheckRunDown();
        _downFileFinishQueue.Switch();
        while (!_downFileFinishQueue.Empty())
        {
            var name = _downFileFinishQueue.Pop();
            bool found, ok;
            lock (_lock) found = _downfileFinishDict.Remove(name, out ok);
            if (!found) continue;
            try
            {
                _dealDownFileFinishStep(name, ok);
            }
            catch (Exception e)
            {
                _log?.ErrorFormat("deal down file finish error, name:{0}, error:{1}", name, e);
            }
        }
        if (_state == UpdateEventType.ASSET_INSTALL) _runUnZipAssetsFileStep();
    }

    private void _dealDownFileFinishStep(string name, bool ok)
    {
        _log?.DebugFormat("deal down file finish, name:{0},ret:{1}", name, ok);
        if (_state == UpdateEventType.ASSET_CHECK_FINISH)
        {
            _dealPlayDownFinish(name, ok);
            return;
        }
        bool inNow = _plan.Now.TryGetValue(name, out var nowItem);
        bool inPlay = _plan.Play.TryGetValue(name, out var playItem);
        if (!ok && (inNow || inPlay))
        {
            _stopDownloader();
            _answerAllWaiters(false);
            _setAssetState(_updateType is UPDATE_TYPE_MODULEINFO or UPDATE_TYPE_MODULEINFO_DONWPLAY
                ? UpdateEventType.ASSET_ERROR_CHECK
                : UpdateEventType.ASSET_ERROR_DOWN);
            return;
        }
        if (inNow)
        {
            _takeFinishedFile(nowItem!);
            _plan.Now.Remove(name);
        }
        else if (inPlay)
        {
            if (ok) _takeFinishedFile(playItem!);
            _plan.Play.Remove(name);
        }
        else if (_plan.InZip.TryGetValue(name, out var zipped))
        {
            // Asked for on its own while its zip waits: it no longer comes from the zip.
            if (ok)
            {
                _updateAssetFileCacheAndDB(zipped);
                _plan.InZip.Remove(name);
            }
            else
            {
                _answerWaiters(name, false);
            }
        }
        _nextAssetsFileStep(_downType);
    }

    private void _takeFinishedFile(AssetItemInfo item)
    {
        if (item.name.EndsWith(".zip", StringComparison.OrdinalIgnoreCase)) _needUnZipFileQueue.Enqueue(item.name);
        else _updateAssetFileCacheAndDB(item);
    }

    /// <summary>A download asked for while playing: installed at once, its waiters answered, nothing else changes.</summary>
    private void _dealPlayDownFinish(string name, bool ok)
    {
        if (!_plan.Play.TryGetValue(name, out var item) && !_plan.InZip.TryGetValue(name, out item))
        {
            _answerWaiters(name, ok && !IsNeedUpdateAssetbundle(name));
            return;
        }
        if (!ok)
        {
            // It stays pending: a later request or the next check fetches it.
            _log?.WarnFormat("play down file fail, name:{0}", name);
            _answerWaiters(name, false);
            return;
        }
        _plan.Play.Remove(name);
        _plan.InZip.Remove(name);
        var version = _nothingPending() ? _deferredResVersion : null;
        var files = new List<UpdateJournalFile>(1) { _journalFile(item) };
        if (_commit(files, version))
        {
            if (version is not null) _deferredResVersion = null;
        }
        else
        {
            _plan.Play[name] = item;
        }
    }

    /// <summary>
    /// No file of the published set is still to come. A zip waiting in the play map counts only through the
    /// files expected from it: once those arrived on their own it is not needed any more.
    /// </summary>
    private bool _nothingPending()
    {
        if (_plan.Now.Count > 0 || _plan.InZip.Count > 0) return false;
        foreach (var name in _plan.Play.Keys)
        {
            if (!name.EndsWith(".zip", StringComparison.OrdinalIgnoreCase)) return false;
        }
        return true;
    }

    /// <summary>The step machine after each finished download.</summary>
    private void _nextAssetsFileStep(AssetFileDownType downType)
    {
        bool nowEmpty = _plan.Now.Count == 0;
        bool playEmpty = _plan.Play.Count == 0;
        _log?.InfoFormat("next AssetsFile step check, downNow:{0},downPlay:{1}", nowEmpty, playEmpty);
        bool complete = downType switch
        {
            AssetFileDownType.ASSET_TYPE_NOW => nowEmpty,
            AssetFileDownType.ASSET_TYPE_PLAY => playEmpty,
            AssetFileDownType.ASSET_TYPE_ALL => nowEmpty && playEmpty,
            _ => false,
        };
        if (complete)
        {
            if (_updateType is UPDATE_TYPE_MODULEINFO or UPDATE_TYPE_MODULEINFO_DONWPLAY)
            {
                _setAssetState(UpdateEventType.ASSET_CHECK_RESINFO);
                if (_updateModuleList is null)
                {
                    _setAssetState(UpdateEventType.ASSET_ERROR_CHECK);
                    return;
                }
                // Every pack's list is read, not only the changed ones: files still missing from an earlier
                // run, or changed on disk, are found again.
                foreach (var pack in _checkedPacks)
                {
                    if (_genAssetListByModuleInfo(pack)) continue;
                    _setAssetState(UpdateEventType.ASSET_ERROR_CHECK);
                    return;
                }
                _updateModuleList.Clear();
                _updateModuleList = null;
                _log?.Debug("module asset check finish, begin check asset file");
                if (_updateType == UPDATE_TYPE_MODULEINFO)
                {
                    _updateType = UPDATE_TYPE_ASSETFILE;
                    _nextAssetsFileStep(_checkType);
                }
                else
                {
                    _updateType = UPDATE_TYPE_PLAYASSET;
                    _nextAssetsFileStep(AssetFileDownType.ASSET_TYPE_PLAY);
                }
                return;
            }
            if (_updateType is UPDATE_TYPE_ASSETFILE or UPDATE_TYPE_PLAYASSET) _setAssetState(UpdateEventType.ASSET_INSTALL);
            return;
        }
        if (_updateType == UPDATE_TYPE_PLAYASSET && _state != UpdateEventType.ASSET_DOWNLOAD)
        {
            _setAssetState(UpdateEventType.ASSET_DOWNLOAD);
            _notifyRunFileDown(AssetFileDownType.ASSET_TYPE_PLAY);
            return;
        }
        if (_updateType == UPDATE_TYPE_ASSETFILE && _state != UpdateEventType.ASSET_DOWNLOAD)
            _setAssetState(UpdateEventType.ASSET_NEED_UPDATE);
    }

    private void _setAssetState(UpdateEventType state)
    {
        if (_state == state) return;
        _log?.DebugFormat("set asset state, new:{0},old:{1}", state, _state);
        _state = state;
        var callback = _assetsStateChangeCallback;
        if (callback is null) return;
        try
        {
            callback(state);
        }
        catch (Exception e)
        {
            _log?.ErrorFormat("asset state callback error, state:{0}, error:{1}", state, e);
        }
    }

    // ---- waiting requests ----

    private void _answerWaiters(string name, bool ok)
    {
        if (!_assetDowningDict.Remove(name, out var callbacks) || callbacks is null) return;
        try
        {
            callbacks(name, ok);
        }
        catch (Exception e)
        {
            _log?.ErrorFormat("asset down callback error, name:{0}, error:{1}", name, e);
        }
    }

    private void _answerAllWaiters(bool ok)
    {
        if (_assetDowningDict.Count == 0) return;
        var names = new List<string>(_assetDowningDict.Keys);
        foreach (var name in names) _answerWaiters(name, ok);
    }
}
