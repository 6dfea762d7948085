using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.Modules;

/// <summary>
/// Loads one bundle file and then its dependencies. Pooled: it is taken when a load starts and goes back to the
/// pool when the bundle and all its dependencies are in, or when the load fails or is abandoned.
/// </summary>
public sealed class AssetBundleLoader : IClear
{
    [Autowired] private IAssetBundleService? _assetService;
    [Autowired] private IAssetLocalHelper? _assetHelper;
    [Autowired] private IAssetsFileService? _assetFileMgr;

    public BundleOpenRequest? abRequest;
    private string[]? _depABNames;
    private int _loadDepABCount;
    private AssetBundleInfo? _assetbundleInfo;
    // The info's ticket when this loader made it: a bundle unloaded while its dependencies load is not touched again.
    private int _infoTicket;

    public string AssetBundleName = string.Empty;
    public ResourceLoadMethod LoadMethod = ResourceLoadMethod.Sync;
    public ResourceLoadType LoadType = ResourceLoadType.NormalLoad;
    public ResourceLoadState LoadState = ResourceLoadState.None;

    /// <summary>The manager's hook: told once when the bundle file itself is open (or failed, with no loader).</summary>
    public LoadedABSelfCompleteNotifier? LoadSelfCompleteNotifier;

    /// <summary>Callers waiting for the bundle with all its dependencies.</summary>
    public LoadABCompleteNotifier? LoadAllCompleteCallback;

    /// <summary>Callers waiting for the bundle file alone (dependents wait here).</summary>
    public LoadABCompleteNotifier? LoadSelfCompleteCallback;

    private readonly LoadABCompleteNotifier _depHook;

    public AssetBundleLoader() => _depHook = OnDependencyLoaded;

    public string[]? DependencyNames
    {
        get => _depABNames;
        set => _depABNames = value;
    }

    public int LoadedDependencyCount => _loadDepABCount;

    public AssetBundleInfo? Info => _assetbundleInfo;

    public static AssetBundleLoader Create()
    {
        var loader = ClassPoolMgr.AutoCreate<AssetBundleLoader>();
        var repository = IoCRepository.Instance;
        loader._assetService = repository.Get<IAssetBundleService>();
        loader._assetHelper = repository.Get<IAssetLocalHelper>();
        loader._assetFileMgr = repository.Get<IAssetsFileService>();
        return loader;
    }

    public static void Destroy(AssetBundleLoader? loader)
    {
        if (loader is not null) ClassPoolMgr.Recycle(loader);
    }

    public void StartLoad()
    {
        switch (LoadState)
        {
            case ResourceLoadState.None:
                LoadState = ResourceLoadState.Waiting;
                if (LoadMethod == ResourceLoadMethod.Sync) LoadSync();
                else if (_assetService is not null) _assetService.EnqueueLoader(this);
                else OnLoadFailed();
                break;
            case ResourceLoadState.SelfComplete when LoadMethod == ResourceLoadMethod.Sync:
                RequestDependencies();
                break;
        }
    }

    private void LoadSync()
    {
        AssetBundle? bundle = null;
        var request = abRequest;
        if (request is not null)
        {
            // An asynchronous open of this file is under way: finish it now rather than open the file twice.
            abRequest = null;
            bundle = request.Bundle;
        }
        else
        {
            var path = _assetFileMgr?.GetAssetbundlePath(AssetBundleName);
            if (!string.IsNullOrEmpty(path)) bundle = AssetBundle.LoadFromFile(path, 0, 0);
        }
        if (bundle is null) OnLoadFailed();
        else OnSelfABLoadComplete(bundle);
    }

    /// <summary>The bundle file could not be opened: the manager forgets the load, full waiters hear null.</summary>
    internal void OnLoadFailed()
    {
        AssetBundleLogger.LogWar("AssetBundle load fail, name:{0}", AssetBundleName);
        var hook = LoadSelfCompleteNotifier;
        var waiting = LoadAllCompleteCallback;
        LoadSelfCompleteNotifier = null;
        LoadAllCompleteCallback = null;
        LoadSelfCompleteCallback = null;
        hook?.Invoke(AssetBundleName, null);
        AssetCallbacks.Invoke(waiting, null);
        Destroy(this);
    }

    public void OnSelfABLoadComplete(AssetBundle? bundle)
    {
        if (bundle is null || _assetService is null)
        {
            bundle?.Unload(true);
            OnLoadFailed();
            return;
        }
        var info = _assetService.CreateAssetBundleInfo(AssetBundleName, bundle);
        _assetbundleInfo = info;
        _infoTicket = info.Ticket;
        info.LastUseTime = EngineTime.Time;
        info.LoadCompleteCallBack = AssetCallbacks.Combine(info.LoadCompleteCallBack, LoadAllCompleteCallback);
        LoadAllCompleteCallback = null;
        LoadState = ResourceLoadState.SelfComplete;
        abRequest = null;

        var hook = LoadSelfCompleteNotifier;
        LoadSelfCompleteNotifier = null;
        hook?.Invoke(AssetBundleName, this);

        var self = LoadSelfCompleteCallback;
        LoadSelfCompleteCallback = null;
        AssetCallbacks.Invoke(self, info);

        if (InfoIsMine) RequestDependencies();
    }

    private bool InfoIsMine => LoadState == ResourceLoadState.SelfComplete && _assetbundleInfo is not null && _assetbundleInfo.Ticket == _infoTicket;

    private void RequestDependencies()
    {
        var names = _depABNames;
        if (names is null || names.Length == 0)
        {
            Complete();
            return;
        }
        var service = _assetService;
        if (service is null) return;
        // Dependencies always load as NormalLoad, with the parent's method.
        var method = LoadMethod;
        for (int i = 0; i < names.Length; i++)
        {
            service.LoadAssetBundle(names[i], null, method, ResourceLoadType.NormalLoad, _depHook);
            // The last dependency may have completed this loader (and sent it back to the pool).
            if (!InfoIsMine || !ReferenceEquals(names, _depABNames)) return;
        }
    }

    private void OnDependencyLoaded(AssetBundleInfo? dep)
    {
        if (dep is null || !InfoIsMine) return;
        if (_assetbundleInfo!.AddDependency(dep)) _loadDepABCount++;
        dep.LastUseTime = EngineTime.Time;
        if (_depABNames is not null && _loadDepABCount >= _depABNames.Length) Complete();
    }

    private void Complete()
    {
        var info = _assetbundleInfo;
        LoadState = ResourceLoadState.AllComplete;
        if (info is not null && info.Ticket == _infoTicket)
        {
            info.IsReady = true;
            info.LoadAssetBundleFinish();
        }
        Destroy(this);
    }

    public void Clear()
    {
        if (abRequest is not null)
        {
            // An open still in flight would leave the file open in the engine with nobody to close it.
            var pending = abRequest;
            abRequest = null;
            pending.Bundle?.Unload(true);
        }
        _assetService = null;
        _assetHelper = null;
        _assetFileMgr = null;
        LoadState = ResourceLoadState.None;
        LoadMethod = ResourceLoadMethod.Sync;
        LoadType = ResourceLoadType.NormalLoad;
        _loadDepABCount = 0;
        _assetbundleInfo = null;
        _infoTicket = 0;
        AssetBundleName = string.Empty;
        _depABNames = null;
        LoadSelfCompleteNotifier = null;
        LoadAllCompleteCallback = null;
        LoadSelfCompleteCallback = null;
    }
}
