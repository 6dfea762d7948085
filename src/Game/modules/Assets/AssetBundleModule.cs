/*
 * Routes each bundle request through three places: the tables of loaded bundles, the table of
 * running loads, and finally a new AssetBundleLoader. The loader opens the file, has
 * CreateAssetBundleInfo wrap it, and reports through OnLoaderSelfComplete, which moves the name
 * from the loading table to a loaded one; only then are dependencies requested, through
 * LoadAssetBundle again. Each frame updates the queues, polls pending asset requests and then
 * looks for idle bundles. OnInit must create the helper before OnStart builds the queues, because
 * asynchronous loads fail while there are none. Callbacks can re-enter the module, so entries
 * leave their tables before they are unloaded.
 */
using System.Globalization;
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Services;
using Engine;

namespace Duvenor.Runtime.Modules;

/// <summary>
/// Owns every asset bundle the system has opened. Loads a bundle with the bundles it depends on, at once or
/// through five asynchronous queues; keeps each loaded bundle in one of three keep classes with its reference
/// count and owners; and unloads bundles nobody uses: every few seconds when idle, on demand, on low memory
/// and when the module ends. Game code reaches it through the loading facade.
/// </summary>
public sealed class AssetBundleModule : UpdateModule, IAssetBundleService
{
    private const int LoadTypeCount = 3;

    [Autowired] private IAssetsFileService? _assetFileMgr;

    // Indexed by the keep class's value. A loaded bundle is in exactly one table.
    private readonly Dictionary<string, AssetBundleInfo>[] _allLoadedABInfoDict = new Dictionary<string, AssetBundleInfo>[LoadTypeCount];
    /// <summary>
    /// Keyed by the name after variant lookup. An entry lasts until the bundle's own file is open
    /// or has failed, so a bundle still waiting for dependencies is already in a loaded table
    /// instead.
    /// </summary>
    private readonly Dictionary<string, AssetBundleLoader> _loadingABTaskDict = new(StringComparer.Ordinal);
    private readonly List<AssetBundleASyncQueue> _assetBundleAsyncQueueList = new();
    private readonly List<AssetBundleInfo> _unusedABInfoList = new();
    private readonly List<AssetRequest> _loadingAssetRequest = new();
    /// <summary>
    /// Scratch lists of names to move down, one per keep class; a dictionary cannot take entries
    /// from another collection's live walk safely, so names are gathered first and moved
    /// afterwards.
    /// </summary>
    private readonly List<string>[] _readyUpdateLoadTypeDict = new List<string>[LoadTypeCount];
    private AssetLocalHelper? _assetHelper;
    /// <summary>
    /// Milliseconds gathered since the last idle check that ran.
    /// </summary>
    private float _checkAssetTime;

    /// <summary>
    /// The delegates are made once and kept, so each load reuses them and OnDispose unregisters the
    /// same instances that OnInit registered.
    /// </summary>
    private readonly LoadedABSelfCompleteNotifier _selfCompleteHook;
    private readonly LoadABCompleteNotifier _unloadHook;
    private readonly Action<string, bool> _downloadHook;
    private readonly CleanMemoryDelegate _cleanMemory;
    private readonly PrintMemoryDelegate _showDetailMemory;
    private PackagedAssetsFileService? _defaultFileService;

    /// <summary>
    /// Ascending by last use: a bundle last used at 3 s sorts before one used at 8 s and is
    /// unloaded first.
    /// </summary>
    private static readonly Comparison<AssetBundleInfo> OldestFirst = static (a, b) => a.LastUseTime.CompareTo(b.LastUseTime);

    public AssetBundleModule()
    {
        for (int i = 0; i < LoadTypeCount; i++)
        {
            _allLoadedABInfoDict[i] = new Dictionary<string, AssetBundleInfo>(StringComparer.Ordinal);
            _readyUpdateLoadTypeDict[i] = new List<string>();
        }
        _selfCompleteHook = OnLoaderSelfComplete;
        _unloadHook = OnAssetBundleUnloaded;
        _downloadHook = OnDownloadFinished;
        _cleanMemory = CleanMemory;
        _showDetailMemory = ShowDetailMemory;
    }

    public IReadOnlyList<AssetBundleASyncQueue> AssetBundleAsyncQueueList => _assetBundleAsyncQueueList;

    public IReadOnlyDictionary<string, AssetBundleLoader> LoadingABTaskDict => _loadingABTaskDict;

    /// <summary>Pending asynchronous asset loads.</summary>
    public int LoadingAssetRequestCount => _loadingAssetRequest.Count;

    // ---- lifecycle -------------------------------------------------------------------------------------------

    protected override void OnInit()
    {
        var repository = IoCRepository.Instance;
        repository.Bind<IAssetBundleService>(this);
        repository.Bind(this);
        // Until the resource update binds its own answers, bundles are the packaged files.
        if (repository.Get<IAssetsFileService>() is null)
        {
            _defaultFileService = new PackagedAssetsFileService();
            repository.Bind<IAssetsFileService>(_defaultFileService);
        }
        _assetHelper = (AssetLocalHelper)repository.Create(typeof(IAssetLocalHelper), typeof(AssetLocalHelper));
        _assetHelper.Content = this;
        for (int i = 0; i < LoadTypeCount; i++) _allLoadedABInfoDict[i].Clear();
        // Puts the static settings back to their defaults, so values other than BUseSBP that were
        // changed before this point are lost.
        AssetBundleConfig.LoadConfig();
        MemoryMonitor.RegisterClean(_cleanMemory);
        MemoryMonitor.RegisterPrint(_showDetailMemory);
    }

    protected override void OnInject()
    {
        // Injection fills the field from the repository; keep it set when the module is driven by hand.
        _assetFileMgr ??= IoCRepository.Instance.Get<IAssetsFileService>();
    }

    protected override void OnStart()
    {
        _assetFileMgr ??= IoCRepository.Instance.Get<IAssetsFileService>();
        // Dependency data must be in place before loads begin, since a loader copies its
        // dependency names when it is created and does not look them up again.
        ReloadAssetBundleResInfo();
        _assetBundleAsyncQueueList.Clear();
        // At least one queue is made even if the setting is zero or negative; with no queue
        // EnqueueLoader fails every loader it is given.
        int count = Math.Max(1, AssetBundleConfig.MaxmumAsyncCoroutine);
        for (int i = 0; i < count; i++)
        {
            var queue = new AssetBundleASyncQueue(this);
            queue.SetContent(_assetHelper, _assetFileMgr);
            queue.StartABAsyncLoad();
            _assetBundleAsyncQueueList.Add(queue);
        }
    }

    protected override void OnEnd()
    {
        // Every bundle goes here, whatever its references or owners. Each table is copied and
        // emptied first, because unloading answers waiting callbacks, and those may look up or
        // change the tables.
        for (int type = 0; type < LoadTypeCount; type++)
        {
            var table = _allLoadedABInfoDict[type];
            var infos = new AssetBundleInfo[table.Count];
            table.Values.CopyTo(infos, 0);
            table.Clear();
            foreach (var info in infos) UnloadInfo(info);
        }

        // Recycling a request that has not answered yet answers it with null.
        var requests = _loadingAssetRequest.ToArray();
        _loadingAssetRequest.Clear();
        foreach (var r in requests) ClassPoolMgr.Recycle(r);

        var loaders = new AssetBundleLoader[_loadingABTaskDict.Count];
        _loadingABTaskDict.Values.CopyTo(loaders, 0);
        _loadingABTaskDict.Clear();
        // Queues first: a loader both queued and listed goes back to the pool once (the pool ignores the second).
        foreach (var q in _assetBundleAsyncQueueList) q.Clear();
        _assetBundleAsyncQueueList.Clear();
        foreach (var l in loaders) AssetBundleLoader.Destroy(l);
        _checkAssetTime = 0f;
    }

    protected override void OnDispose()
    {
        MemoryMonitor.UnRegisterClean(_cleanMemory);
        MemoryMonitor.UnRegisterPrint(_showDetailMemory);
        var repository = IoCRepository.Instance;
        // Each binding is removed only while it still points at this module's own object, so a
        // service bound later by someone else stays in place.
        if (ReferenceEquals(repository.Get<IAssetBundleService>(), this)) repository.UnBind<IAssetBundleService>();
        if (_assetHelper is not null && ReferenceEquals(repository.Get<IAssetLocalHelper>(), _assetHelper)) repository.UnBind<IAssetLocalHelper>();
        if (ReferenceEquals(repository.Get<AssetBundleModule>(), this)) repository.UnBind<AssetBundleModule>();
        if (_defaultFileService is not null && ReferenceEquals(repository.Get<IAssetsFileService>(), _defaultFileService))
            repository.UnBind<IAssetsFileService>();
        _defaultFileService = null;
        _assetHelper?.Clear();
        _assetHelper = null;
        _assetFileMgr = null;
    }

    // ---- per frame -----------------------------------------------------------------------------------------

    protected override void OnUpdate(float deltaTime)
    {
        // Queues run before the polling, so an asset request added by a bundle that finishes here
        // is already looked at in the same frame.
        for (int i = 0; i < _assetBundleAsyncQueueList.Count; i++) _assetBundleAsyncQueueList[i].Update(deltaTime);
        PollAssetRequests();
        CheckUnusedAssetBundles(deltaTime);
    }

    private void PollAssetRequests()
    {
        // The index moves on only past unfinished requests. A finished one is removed, which
        // slides the next request into the same position.
        int i = 0;
        while (i < _loadingAssetRequest.Count)
        {
            var request = _loadingAssetRequest[i];
            bool done;
            try
            {
                done = request.IsDone();
            }
            catch (Exception e)
            {
                Log.Error("asset request {0} failed: {1}", request.name, e);
                // A request that throws counts as finished, so it is taken out and recycled
                // instead of throwing again every frame.
                done = true;
            }
            if (!done)
            {
                i++;
                continue;
            }
            // A callback may have changed the list; take the request out wherever it is now.
            int at = i < _loadingAssetRequest.Count && ReferenceEquals(_loadingAssetRequest[i], request) ? i : _loadingAssetRequest.IndexOf(request);
            // The callback has already caused this request to leave the list, as OnEnd does, so it
            // must not be recycled again. The index stays, because another request may now be at
            // that position.
            if (at < 0) continue;
            _loadingAssetRequest.RemoveAt(at);
            ClassPoolMgr.Recycle(request);
            // Removing an entry ahead of the index shifts the rest down by one. If a callback took
            // out one earlier entry, a request polled at 3 is found at 2, and the index drops to
            // 2, where its successor now is.
            if (at < i) i--;
        }
    }

    private void CheckUnusedAssetBundles(float deltaTime)
    {
        // Frame time is in seconds and the interval in milliseconds: a frame of 0.016 s adds 16
        // towards the default 4000.
        _checkAssetTime += deltaTime * 1000f;
        if (!AssetBundleConfig.EnableABRecyclingUnloadUnsed) return;
        // A running load may depend on a bundle that is unused now, since the parent retains it
        // only after its own file is open, so nothing is unloaded meanwhile. The timer is not
        // reset on this exit, so an overdue check runs on the first update that finds no load.
        if (_checkAssetTime < AssetBundleConfig.CheckUnsedABTimeInterval || _loadingABTaskDict.Count > 0) return;
        _checkAssetTime = 0f;
        float now = EngineTime.Time;

        _unusedABInfoList.Clear();
        // Candidates are gathered before the longer-kept classes are moved down, so a bundle moved
        // in this pass cannot be unloaded in it. The comparison is strict: with the default 5 s, a
        // bundle idle for exactly 5 s stays.
        foreach (var info in _allLoadedABInfoDict[(int)ResourceLoadType.NormalLoad].Values)
            if (info.IsUnused && now - info.LastUseTime > AssetBundleConfig.ABMinimumLifeTime) _unusedABInfoList.Add(info);

        // Longer-kept bundles that nobody used for a while move down; they become candidates at a later check.
        for (int type = (int)ResourceLoadType.PreLoad; type < LoadTypeCount; type++)
        {
            var names = _readyUpdateLoadTypeDict[type];
            names.Clear();
            foreach (var info in _allLoadedABInfoDict[type].Values)
                if (info.IsUnused && now - info.LastUseTime > AssetBundleConfig.CheckUpdateLoadTypeTimeInterval) names.Add(info.AssetBundleName);
            for (int i = 0; i < names.Count; i++)
            {
                if (!_allLoadedABInfoDict[type].Remove(names[i], out var info)) continue;
                // Restarts the idle clock for the new class. With the defaults, a bundle moved at
                // 20 s has been idle for 4 s at a check at 24 s and stays, then for 8 s at 28 s
                // and becomes a candidate.
                info.LastUseTime = now;
                _allLoadedABInfoDict[(int)ResourceLoadType.NormalLoad][names[i]] = info;
            }
            names.Clear();
        }

        if (_unusedABInfoList.Count == 0) return;
        _unusedABInfoList.Sort(OldestFirst);
        // Caps the work of one check; of 25 candidates the 10 idle longest go now, and the others
        // are judged afresh at a later check.
        int count = Math.Min(_unusedABInfoList.Count, AssetBundleConfig.MaxUnloadABNumberPerFrame);
        var normal = _allLoadedABInfoDict[(int)ResourceLoadType.NormalLoad];
        for (int i = 0; i < count && i < _unusedABInfoList.Count; i++)
        {
            var info = _unusedABInfoList[i];
            // Unloading an earlier candidate can call back and remove or replace this one. The
            // object itself is compared, not just its name, because infos are pooled and a name
            // may be listed again with a new info.
            if (!normal.TryGetValue(info.AssetBundleName, out var listed) || !ReferenceEquals(listed, info)) continue;
            // Taken out before it is unloaded, so a callback asking for this bundle starts a new
            // load instead of being handed one that is being torn down.
            normal.Remove(info.AssetBundleName);
            UnloadInfo(info);
        }
        _unusedABInfoList.Clear();
    }

    // ---- loading ---------------------------------------------------------------------------------------------

    public void ReloadAssetBundleResInfo()
    {
        // Does nothing before OnInit or after OnDispose, when there is no helper.
        if (_assetHelper is null) return;
        _assetHelper.LoadGameBundleRes();
        _assetHelper.LoadAllAssetDependenInfo();
    }

    /// <summary>
    /// Two callbacks serve two moments: completeNotifier waits for the bundle with its
    /// dependencies, selfCompleteCallback for its file alone. Loaders pass only the second for
    /// their dependencies, so a parent does not wait for the dependencies of its dependencies. The
    /// name is first exchanged for its variant, since the tables are keyed by that form. An empty
    /// name answers both with null.
    /// </summary>
    public void LoadAssetBundle(string assetBundleName, LoadABCompleteNotifier? completeNotifier,
        ResourceLoadMethod method = ResourceLoadMethod.Sync, ResourceLoadType loadType = ResourceLoadType.NormalLoad,
        LoadABCompleteNotifier? selfCompleteCallback = null)
    {
        var name = assetBundleName;
        if (!string.IsNullOrEmpty(name) && _assetFileMgr is not null)
        {
            var variant = _assetFileMgr.CheckAssetbundleName(name);
            if (!string.IsNullOrEmpty(variant)) name = variant;
        }

        AssetBundleInfo? found = null;
        if (string.IsNullOrEmpty(name))
        {
            AssetCallbacks.Invoke(completeNotifier, null);
        }
        else if (TryGetLoadedABType(name, out var type, out var abi))
        {
            // A request may move a bundle to a longer-kept class, never down.
            if (type < loadType)
            {
                // Keep classes are ordered by their enum value: a NormalLoad bundle requested as
                // PreLoad moves up, and a later NormalLoad request leaves it there. Removing
                // before adding keeps it in one table.
                _allLoadedABInfoDict[(int)type].Remove(name);
                _allLoadedABInfoDict[(int)loadType][name] = abi!;
            }
            if (completeNotifier is not null)
            {
                // A listed bundle may still be waiting for dependencies. Its callers are then
                // added to the info's own callbacks, which run when the loader marks it ready, or
                // with null if it is unloaded first.
                if (abi!.IsReady) AssetCallbacks.Invoke(completeNotifier, abi);
                else abi.LoadCompleteCallBack = AssetCallbacks.Combine(abi.LoadCompleteCallBack, completeNotifier);
            }
            found = abi;
        }
        else if (_loadingABTaskDict.TryGetValue(name, out var loading))
        {
            JoinRunningLoad(name, loading, completeNotifier, method, loadType, selfCompleteCallback);
            return;
        }
        else
        {
            StartNewLoad(name, completeNotifier, method, loadType, selfCompleteCallback);
            return;
        }
        // Reached only for an empty name, with null, or a bundle already loaded; the other two
        // branches give this callback to a loader and return.
        AssetCallbacks.Invoke(selfCompleteCallback, found);
    }

    private void JoinRunningLoad(string name, AssetBundleLoader loader, LoadABCompleteNotifier? completeNotifier,
        ResourceLoadMethod method, ResourceLoadType loadType, LoadABCompleteNotifier? selfCompleteCallback)
    {
        // A file still being downloaded cannot be opened at once, so even a synchronous request
        // waits for OnDownloadFinished. A cancelled load that is wanted again goes back to waiting
        // before its queue drops it.
        if (loader.LoadState == ResourceLoadState.DownLoad) method = ResourceLoadMethod.ASync;
        else if (loader.LoadState == ResourceLoadState.Cancel) loader.LoadState = ResourceLoadState.Waiting;

        if (method == ResourceLoadMethod.Sync)
        {
            // A synchronous request cannot wait for a queue: a new loader takes the running one's place (and its
            // open request, if any) and finishes at once; the queue drops the old one.
            var fresh = AssetBundleLoader.Create();
            fresh.AssetBundleName = name;
            fresh.DependencyNames = _assetHelper?.GetAssetBundleDepInfo(name);
            fresh.LoadAllCompleteCallback = loader.LoadAllCompleteCallback;
            fresh.LoadSelfCompleteCallback = loader.LoadSelfCompleteCallback;
            // The callbacks now belong to the new loader. Clearing them and the hook on the old
            // one keeps it from answering the same callers twice or reporting to the module.
            loader.LoadAllCompleteCallback = null;
            loader.LoadSelfCompleteCallback = null;
            loader.LoadSelfCompleteNotifier = null;
            loader.LoadState = ResourceLoadState.None;
            fresh.abRequest = loader.abRequest;
            // Ownership of the open request moves too. Clearing a loader that still holds one
            // unloads its bundle, which would take away the file the new loader is about to use.
            loader.abRequest = null;
            _loadingABTaskDict[name] = fresh;
            loader = fresh;
        }

        // The latest request's method and class win while the bundle loads.
        loader.LoadMethod = method;
        loader.LoadType = loadType;
        loader.LoadAllCompleteCallback = AssetCallbacks.Combine(loader.LoadAllCompleteCallback, completeNotifier);
        loader.LoadSelfCompleteCallback = AssetCallbacks.Combine(loader.LoadSelfCompleteCallback, selfCompleteCallback);
        loader.LoadSelfCompleteNotifier = _selfCompleteHook;
        // The loader is already in a queue or waiting for its download, so joining its callbacks
        // is enough.
        if (method == ResourceLoadMethod.ASync) return;
        // StartLoad opens a file only from this state; for a waiting loader it would do nothing.
        loader.LoadState = ResourceLoadState.None;
        loader.StartLoad();
    }

    private void StartNewLoad(string name, LoadABCompleteNotifier? completeNotifier, ResourceLoadMethod method,
        ResourceLoadType loadType, LoadABCompleteNotifier? selfCompleteCallback)
    {
        var loader = AssetBundleLoader.Create();
        loader.AssetBundleName = name;
        loader.DependencyNames = _assetHelper?.GetAssetBundleDepInfo(name);
        loader.LoadMethod = method;
        loader.LoadType = loadType;
        loader.LoadAllCompleteCallback = completeNotifier;
        loader.LoadSelfCompleteCallback = selfCompleteCallback;
        loader.LoadSelfCompleteNotifier = _selfCompleteHook;
        loader.LoadState = ResourceLoadState.None;
        // Listed before it starts, because a synchronous load finishes inside StartLoad and
        // removes its entry there. Listing it afterwards would leave a loader in the table that
        // has already gone back to the pool.
        _loadingABTaskDict[name] = loader;
        if (_assetFileMgr is not null && _assetFileMgr.IsNeedUpdateAssetbundle(name))
        {
            // Set before the download is requested, because OnDownloadFinished ignores answers for
            // a loader in any other state. The method becomes asynchronous, so a synchronous
            // caller is also answered later, through its callbacks.
            loader.LoadState = ResourceLoadState.DownLoad;
            loader.LoadMethod = ResourceLoadMethod.ASync;
            _assetFileMgr.CheckAndCacheAssetbundle(name, _downloadHook);
            return;
        }
        loader.StartLoad();
    }

    private void OnDownloadFinished(string name, bool ok)
    {
        if (string.IsNullOrEmpty(name) || !_loadingABTaskDict.TryGetValue(name, out var loader)) return;
        // Only the first answer for a load that still waits on its download counts.
        if (loader.LoadState != ResourceLoadState.DownLoad) return;
        if (ok)
        {
            loader.LoadState = ResourceLoadState.None;
            loader.StartLoad();
            return;
        }
        // The callbacks are taken and the entry removed before anyone is told, so a callback that
        // asks for the bundle again starts a new load instead of joining the failed one.
        var self = loader.LoadSelfCompleteCallback;
        var all = loader.LoadAllCompleteCallback;
        loader.LoadSelfCompleteCallback = null;
        loader.LoadAllCompleteCallback = null;
        _loadingABTaskDict.Remove(name);
        AssetCallbacks.Invoke(self, null);
        AssetCallbacks.Invoke(all, null);
        AssetBundleLoader.Destroy(loader);
    }

    /// <summary>A loader's file is open (or failed, with no loader): the bundle leaves the loading table and is listed.</summary>
    private void OnLoaderSelfComplete(string name, AssetBundleLoader? loader)
    {
        if (loader is null)
        {
            // With no loader to compare, the entry goes by name. A loader replaced by a
            // synchronous one cannot get here, since its hook was cleared when it was replaced.
            _loadingABTaskDict.Remove(name);
            return;
        }
        if (_loadingABTaskDict.TryGetValue(name, out var listed) && ReferenceEquals(listed, loader)) _loadingABTaskDict.Remove(name);
        var info = loader.Info;
        if (info is null) return;
        for (int i = 0; i < LoadTypeCount; i++) _allLoadedABInfoDict[i].Remove(name);
        // The bundle is listed before its dependencies are requested, so a dependency that in turn
        // needs this bundle finds it loaded and does not open the file again.
        _allLoadedABInfoDict[(int)loader.LoadType][name] = info;
        AssetBundleAnalysis.Instance.CountLoad(name);
    }

    private void OnAssetBundleUnloaded(AssetBundleInfo? abi)
    {
        // Runs at the end of the info's Dispose, while it still has its name; recycling blanks the
        // name afterwards.
        if (abi is not null) AssetBundleAnalysis.Instance.CountUnload(abi.AssetBundleName);
    }

    /// <summary>Called by a queue when it drops a cancelled loader.</summary>
    internal void ForgetLoadingTask(AssetBundleLoader loader)
    {
        // The queue may be dropping a loader whose place a synchronous one has taken. Comparing
        // the object keeps the newer loader's entry.
        if (_loadingABTaskDict.TryGetValue(loader.AssetBundleName, out var listed) && ReferenceEquals(listed, loader))
            _loadingABTaskDict.Remove(loader.AssetBundleName);
    }

    public void AddRequestToList(AssetRequest request)
    {
        // A request added by a callback during polling lands at the end of the list and is still
        // reached in that same pass.
        if (request is not null) _loadingAssetRequest.Add(request);
    }

    /// <summary>
    /// The new info is neither listed nor ready yet: the loader's hook lists it, and the loader
    /// marks it ready once the dependencies are in.
    /// </summary>
    public AssetBundleInfo CreateAssetBundleInfo(string assetBundleName, AssetBundle bundle)
    {
        var info = AssetBundleInfo.Create();
        info.AssetBundleName = assetBundleName;
        info.Bundle = bundle;
        info.OnAssetBundleUnloaderCallback = _unloadHook;
        return info;
    }

    public void EnqueueLoader(AssetBundleLoader loader)
    {
        if (loader is null) return;
        AssetBundleASyncQueue? best = null;
        int bestCount = int.MaxValue;
        for (int i = 0; i < _assetBundleAsyncQueueList.Count; i++)
        {
            int n = _assetBundleAsyncQueueList[i].GetLoaderCount();
            // Picks the shortest queue, and the earliest on a tie: with counts 2, 1, 1 the second
            // queue gets the loader.
            if (n < bestCount)
            {
                best = _assetBundleAsyncQueueList[i];
                bestCount = n;
            }
        }
        if (best is null)
        {
            // Not started (or ended): no queue will ever run it.
            loader.OnLoadFailed();
            return;
        }
        best.EnqueueLoader(loader);
    }

    /// <summary>Cancels the waiting load of the bundle that holds the asset; false without a map row or without queues.</summary>
    public bool StopLoadAssetBundle(string name)
    {
        // The argument is an asset name; the map row gives its bundle, which is then exchanged for
        // the variant name that loaders carry.
        if (_assetHelper is null || !_assetHelper.CheckAssetRes(name, out var data) || data is null) return false;
        if (_assetBundleAsyncQueueList.Count == 0) return false;
        var bundle = data.assetbundle;
        if (!string.IsNullOrEmpty(bundle) && _assetFileMgr is not null)
        {
            var variant = _assetFileMgr.CheckAssetbundleName(bundle);
            if (!string.IsNullOrEmpty(variant)) bundle = variant;
        }
        for (int i = 0; i < _assetBundleAsyncQueueList.Count; i++)
            if (_assetBundleAsyncQueueList[i].StopLoadAssetBundle(bundle)) return true;
        return false;
    }

    // ---- lookups ---------------------------------------------------------------------------------------------

    public bool TryGetLoadedABType(string abName, out ResourceLoadType type, out AssetBundleInfo? abi)
    {
        // The name must not be null, as the dictionary lookup throws on it. On a miss the type is
        // still set to NormalLoad, so only the return value tells whether the bundle is loaded.
        for (int i = 0; i < LoadTypeCount; i++)
        {
            if (_allLoadedABInfoDict[i].TryGetValue(abName, out abi))
            {
                type = (ResourceLoadType)i;
                return true;
            }
        }
        type = ResourceLoadType.NormalLoad;
        abi = null;
        return false;
    }

    public IReadOnlyDictionary<string, AssetBundleInfo>? GetSpecificLoadTypeMap(ResourceLoadType loadType)
    {
        int i = (int)loadType;
        // Hands out the live table, not a copy, so a caller must not load or unload bundles while
        // walking it. A value outside the classes gives null.
        return i >= 0 && i < LoadTypeCount ? _allLoadedABInfoDict[i] : null;
    }

    public int GetUnusedABNumber(ResourceLoadType loadType)
    {
        var map = GetSpecificLoadTypeMap(loadType);
        if (map is null) return 0;
        int n = 0;
        foreach (var info in map.Values)
            if (info.IsUnused) n++;
        return n;
    }

    // ---- unloading -------------------------------------------------------------------------------------------

    public void UnloadAllUnsedPreLoadedAssetBundle() => UnloadUnused(ResourceLoadType.PreLoad);

    public void UnloadAllUnsedNormalLoadedAssetBundle() => UnloadUnused(ResourceLoadType.NormalLoad);

    /// <summary>
    /// Unloads a bundle despite references and owners. The name is used as given, without variant
    /// lookup, and a bundle whose file is still loading is not found and stays untouched.
    /// </summary>
    public void ForceUnloadSpecificResource(string assetBundleName)
    {
        if (string.IsNullOrEmpty(assetBundleName) || !TryGetLoadedABType(assetBundleName, out var type, out var abi)) return;
        _allLoadedABInfoDict[(int)type].Remove(assetBundleName);
        UnloadInfo(abi!);
    }

    /// <summary>Low memory: every unused bundle of every class, the longest-kept included.</summary>
    public void CleanMemory()
    {
        UnloadUnused(ResourceLoadType.NormalLoad);
        UnloadUnused(ResourceLoadType.PreLoad);
        UnloadUnused(ResourceLoadType.PermanentLoad);
    }

    /// <summary>
    /// Works on one class in one pass. Dependencies released by these unloads were still referenced
    /// when the list was made, so they remain until a later pass finds them unused.
    /// </summary>
    private void UnloadUnused(ResourceLoadType loadType)
    {
        var table = _allLoadedABInfoDict[(int)loadType];
        // Collect first: unloading releases dependencies and may call back into the manager.
        List<AssetBundleInfo>? chosen = null;
        foreach (var info in table.Values)
            if (info.IsUnused) (chosen ??= new List<AssetBundleInfo>()).Add(info);
        if (chosen is null) return;
        // All chosen bundles leave the table before the first is unloaded, so no callback can be
        // given one that is about to go.
        foreach (var info in chosen) table.Remove(info.AssetBundleName);
        foreach (var info in chosen) UnloadInfo(info);
    }

    /// <summary>
    /// The caller must already have taken the info out of its table. Dispose comes first because it
    /// needs the name, dependencies and callbacks that recycling wipes; recycling alone drops the
    /// engine bundle without unloading it.
    /// </summary>
    private static void UnloadInfo(AssetBundleInfo info)
    {
        info.Dispose();
        AssetBundleInfo.Destroy(info);
    }

    // ---- report ----------------------------------------------------------------------------------------------

    public void ShowDetailMemory(TextWriter? writer)
    {
        if (writer is null) return;
        // The invariant culture keeps a point in fractional times, such as 12.5, whatever the
        // system language.
        var inv = CultureInfo.InvariantCulture;
        writer.WriteLine(">>>>>> AssetBundleModule Info Begin <<<<<<");
        writer.WriteLine("....AssetBundleInfo");
        for (int type = 0; type < LoadTypeCount; type++)
        {
            writer.WriteLine(string.Format(inv, "......AssetbundleInfo {0}", (ResourceLoadType)type));
            foreach (var info in _allLoadedABInfoDict[type].Values)
                writer.WriteLine(string.Format(inv, "  AssetBundle: {0},  count: {1}, LastUseTime:{2}", info.AssetBundleName, info.RefCount, info.LastUseTime));
        }
        // Lists only loads whose own file is not open yet; bundles waiting for dependencies appear
        // in the tables above.
        writer.WriteLine("....AssetBundleLoader");
        foreach (var loader in _loadingABTaskDict.Values)
            writer.WriteLine(string.Format(inv, "   Loading AssetBundle: {0}, LoadMethod:{1}, LoadType:{2}, LoadState:{3}",
                loader.AssetBundleName, loader.LoadMethod, loader.LoadType, loader.LoadState));
        writer.WriteLine(">>>>>> AssetBundleModule Info End <<<<<<");
    }
}
