using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.Modules;

/// <summary>
/// One bundle the manager has opened: the engine handle, who keeps it in use (references and owner objects),
/// the dependencies it retains, and the assets loaded out of it, cached by name with one list of waiting
/// callbacks per name. Pooled; its ticket changes on every recycle so that late results are dropped.
/// </summary>
public sealed class AssetBundleInfo : AbstractResourceInfo, IClear
{
    [Autowired] private IAssetBundleService? _assetService;
    [Autowired] private IAssetLocalHelper? _assetHelper;

    private readonly Dictionary<string, AssetBundleInfo> _depAssetBundleInfoDict = new(StringComparer.Ordinal);
    // Asset names compare without case, as they do inside a bundle.
    private readonly Dictionary<string, EngineObject> _loadedAssetMap = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<WeakReference<SceneObject>> _referenceOwnerList = new();
    private readonly Dictionary<string, Action<EngineObject?>?> _loadingActionDict = new(StringComparer.OrdinalIgnoreCase);
    private Action<EngineObject[]?>? _loadingAllCallBack;
    private bool _loadingAll;
    private bool _isAllAssetLoaded;
    private int _counter;

    // Made once per object, so starting an asynchronous load does not allocate a delegate.
    private readonly Action<string, EngineObject?, int> _assetHook;
    private readonly Action<EngineObject[]?, int> _allAssetsHook;

    public LoadABCompleteNotifier? OnAssetBundleUnloaderCallback;
    public LoadABCompleteNotifier? LoadCompleteCallBack;

    public string AssetBundleName = string.Empty;
    public AssetBundle? Bundle;
    public float LastUseTime;
    public bool IsReady;

    private int _refCount;

    public AssetBundleInfo()
    {
        _assetHook = OnAssetLoaded;
        _allAssetsHook = OnAllAssetsLoaded;
    }

    public int RefCount => _refCount;

    public override int Ticket => _counter;

    /// <summary>The dependencies this bundle retains, by name.</summary>
    public IReadOnlyDictionary<string, AssetBundleInfo> Dependencies => _depAssetBundleInfoDict;

    /// <summary>Ready, no references and no live owner (dead owners are dropped while counting).</summary>
    public bool IsUnused => IsReady && _refCount <= 0 && !HasLiveOwner();

    public int OwnerCount
    {
        get
        {
            HasLiveOwner();
            return _referenceOwnerList.Count;
        }
    }

    public static AssetBundleInfo Create()
    {
        var info = ClassPoolMgr.AutoCreate<AssetBundleInfo>();
        var repository = IoCRepository.Instance;
        info._assetService = repository.Get<IAssetBundleService>();
        info._assetHelper = repository.Get<IAssetLocalHelper>();
        return info;
    }

    public static void Destroy(AssetBundleInfo? info)
    {
        if (info is not null) ClassPoolMgr.Recycle(info);
    }

    public override void Retain() => _refCount++;

    public override void Release()
    {
        if (_refCount > 0) _refCount--;
    }

    public bool AddDependency(AssetBundleInfo? depInfo)
    {
        if (depInfo is null || _depAssetBundleInfoDict.ContainsKey(depInfo.AssetBundleName)) return false;
        depInfo.Retain();
        _depAssetBundleInfoDict[depInfo.AssetBundleName] = depInfo;
        return true;
    }

    public void UpdateLastUsedTime() => LastUseTime = EngineTime.Time;

    public void LoadAssetBundleFinish()
    {
        var callbacks = LoadCompleteCallBack;
        LoadCompleteCallBack = null;
        AssetCallbacks.Invoke(callbacks, this);
    }

    private bool CanLoad => IsReady && Bundle is not null && !Bundle.IsUnloaded;

    /// <summary>The cached asset of that name and type, without loading anything; false when it is not cached.</summary>
    public bool TryGetCachedAsset(string assetName, Type? resType, out EngineObject? asset)
    {
        asset = null;
        return CanLoad && !string.IsNullOrEmpty(assetName) && TryCached(assetName, resType, out asset);
    }

    private bool TryCached(string assetName, Type? resType, out EngineObject? asset)
    {
        asset = null;
        if (!_loadedAssetMap.TryGetValue(assetName, out var cached)) return false;
        if (!EngineObject.IsAlive(cached))
        {
            // Destroyed behind our back: read it anew.
            _loadedAssetMap.Remove(assetName);
            return false;
        }
        // A cached asset of another type is not the one asked for, as inside the bundle itself.
        asset = resType is null || resType.IsInstanceOfType(cached) ? cached : null;
        return true;
    }

    public override void LoadAsset(string assetName, ResourceLoadMethod method, Action<EngineObject?>? callback, Type? resType = null)
    {
        if (!CanLoad || string.IsNullOrEmpty(assetName))
        {
            AssetCallbacks.Invoke(callback, null);
            return;
        }
        if (TryCached(assetName, resType, out var cached))
        {
            AssetCallbacks.Invoke(callback, cached);
            return;
        }
        if (_loadingActionDict.TryGetValue(assetName, out var waiting))
        {
            // One engine request per name: join the waiting callbacks.
            _loadingActionDict[assetName] = AssetCallbacks.Combine(waiting, callback);
            return;
        }
        _loadingActionDict[assetName] = callback;
        if (method == ResourceLoadMethod.Sync)
        {
            var asset = Bundle!.LoadAsset(assetName, resType);
            OnAssetLoaded(assetName, asset, _counter);
            return;
        }
        var request = NewRequest(Bundle!.LoadAssetAsync(assetName, resType));
        request.name = assetName;
        request.callBack = _assetHook;
        Submit(request);
    }

    /// <summary>A pooled request for an engine load of this bundle, stamped with the current ticket.</summary>
    private AssetRequest NewRequest(AssetLoadRequest engineRequest)
    {
        var request = ClassPoolMgr.AutoCreate<AssetRequest>();
        request.bRunAB = true;
        request.request = engineRequest;
        request.ticket = _counter;
        return request;
    }

    /// <summary>Hands the request to the manager that polls it.</summary>
    private void Submit(AssetRequest request)
    {
        if (_assetService is null)
        {
            // No manager to poll it: finish it here rather than leave the callers waiting.
            request.request!.Wait();
            request.IsDone();
            ClassPoolMgr.Recycle(request);
            return;
        }
        _assetService.AddRequestToList(request);
    }

    private void OnAssetLoaded(string name, EngineObject? asset, int ticket)
    {
        if (ticket != _counter) return;
        if (EngineObject.IsAlive(asset))
        {
            LastUseTime = EngineTime.Time;
            if (AssetBundleConfig.LoadedAssetCache) _loadedAssetMap.TryAdd(asset!.Name, asset);
        }
        else
        {
            asset = null;
            AssetBundleLogger.LogWar("Asset load fail, name:{0}, assetbundle:{1}", name, AssetBundleName);
        }
        if (_loadingActionDict.Remove(name, out var callbacks)) AssetCallbacks.Invoke(callbacks, asset);
    }

    public override EngineObject? LoadAssetSync(string assetName, Type? resType = null)
    {
        if (!CanLoad || string.IsNullOrEmpty(assetName)) return null;
        if (TryCached(assetName, resType, out var cached)) return cached;
        var asset = Bundle!.LoadAsset(assetName, resType);
        // Callers waiting for this name (an asynchronous load still running) are answered with it too.
        OnAssetLoaded(assetName, asset, _counter);
        return EngineObject.IsAlive(asset) ? asset : null;
    }

    public override void LoadSceneObject(string assetName, ResourceLoadMethod method, Action<SceneObject?>? callback)
    {
        int ticket = _counter;
        LoadAsset(assetName, method, asset =>
        {
            if (ticket != _counter || asset is not SceneObject template || !EngineObject.IsAlive(template))
            {
                AssetCallbacks.Invoke(callback, null);
                return;
            }
            var instance = EngineObject.Instantiate(template);
            AddOwner(instance);
            LastUseTime = EngineTime.Time;
            AssetCallbacks.Invoke(callback, instance);
        }, typeof(SceneObject));
    }

    public override void LoadAssetByOwner(string assetName, SceneObject? owner, ResourceLoadMethod method, Action<EngineObject?>? callback, Type? resType = null)
    {
        if (owner is null) return;
        int ticket = _counter;
        LoadAsset(assetName, method, asset =>
        {
            if (ticket != _counter || asset is null || !EngineObject.IsAlive(owner))
            {
                AssetCallbacks.Invoke(callback, null);
                return;
            }
            AddOwner(owner);
            LastUseTime = EngineTime.Time;
            AssetCallbacks.Invoke(callback, asset);
        }, resType);
    }

    private void AddOwner(SceneObject owner)
    {
        for (int i = 0; i < _referenceOwnerList.Count; i++)
            if (_referenceOwnerList[i].TryGetTarget(out var o) && ReferenceEquals(o, owner)) return;
        _referenceOwnerList.Add(new WeakReference<SceneObject>(owner));
    }

    private bool HasLiveOwner()
    {
        bool live = false;
        for (int i = _referenceOwnerList.Count - 1; i >= 0; i--)
        {
            if (_referenceOwnerList[i].TryGetTarget(out var o) && EngineObject.IsAlive(o)) live = true;
            else _referenceOwnerList.RemoveAt(i);
        }
        return live;
    }

    public override void LoadAllAsset(ResourceLoadMethod method, Action<EngineObject[]?>? callback)
    {
        if (!CanLoad)
        {
            AssetCallbacks.Invoke(callback, null);
            return;
        }
        if (_isAllAssetLoaded && AllCachedAlive())
        {
            var cached = new EngineObject[_loadedAssetMap.Count];
            _loadedAssetMap.Values.CopyTo(cached, 0);
            AssetCallbacks.Invoke(callback, cached);
            return;
        }
        _loadingAllCallBack = AssetCallbacks.Combine(_loadingAllCallBack, callback);
        if (_loadingAll) return;
        _loadingAll = true;
        if (method == ResourceLoadMethod.Sync)
        {
            var all = Bundle!.LoadAllAssets();
            CacheAll(all);
            FinishAll(all);
            return;
        }
        var request = NewRequest(Bundle!.LoadAllAssetsAsync());
        request.callBackEx = _allAssetsHook;
        Submit(request);
    }

    private bool AllCachedAlive()
    {
        foreach (var a in _loadedAssetMap.Values)
            if (!EngineObject.IsAlive(a))
            {
                _isAllAssetLoaded = false;
                return false;
            }
        return true;
    }

    private void OnAllAssetsLoaded(EngineObject[]? all, int ticket)
    {
        if (ticket != _counter) return;
        if (all is not null)
        {
            LastUseTime = EngineTime.Time;
            CacheAll(all);
        }
        FinishAll(all);
    }

    private void CacheAll(EngineObject[] all)
    {
        if (!AssetBundleConfig.LoadedAssetCache) return;
        for (int i = 0; i < all.Length; i++)
            if (EngineObject.IsAlive(all[i])) _loadedAssetMap.TryAdd(all[i].Name, all[i]);
        _isAllAssetLoaded = true;
    }

    private void FinishAll(EngineObject[]? all)
    {
        _loadingAll = false;
        var callbacks = _loadingAllCallBack;
        _loadingAllCallBack = null;
        AssetCallbacks.Invoke(callbacks, all);
    }

    public override void UnLoadeAsset(EngineObject? asset)
    {
        // Templates stay loaded: their instances may still be made from them.
        if (!EngineObject.IsAlive(asset) || asset is SceneObject || asset is Component) return;
        if (_loadedAssetMap.TryGetValue(asset!.Name, out var cached) && ReferenceEquals(cached, asset))
            _loadedAssetMap.Remove(asset.Name);
        AssetBundle.UnloadAsset(asset);
    }

    /// <summary>
    /// Unloads the bundle: releases its dependencies, answers every waiting callback with null, unloads the engine
    /// bundle with every asset loaded from it, and tells the manager.
    /// </summary>
    public void Dispose()
    {
        foreach (var dep in _depAssetBundleInfoDict.Values) dep.Release();
        _depAssetBundleInfoDict.Clear();

        if (_loadingActionDict.Count > 0)
        {
            var waiting = new Action<EngineObject?>?[_loadingActionDict.Count];
            _loadingActionDict.Values.CopyTo(waiting, 0);
            _loadingActionDict.Clear();
            foreach (var w in waiting) AssetCallbacks.Invoke(w, null);
        }
        _loadingAll = false;
        var all = _loadingAllCallBack;
        _loadingAllCallBack = null;
        AssetCallbacks.Invoke(all, null);
        // A bundle unloaded before it became ready still owes its waiters an answer.
        var complete = LoadCompleteCallBack;
        LoadCompleteCallBack = null;
        AssetCallbacks.Invoke(complete, null);

        _loadedAssetMap.Clear();
        _isAllAssetLoaded = false;
        Bundle?.Unload(true);
        Bundle = null;

        var unloaded = OnAssetBundleUnloaderCallback;
        OnAssetBundleUnloaderCallback = null;
        AssetCallbacks.Invoke(unloaded, this);
    }

    public void Clear()
    {
        Bundle = null;
        _assetService = null;
        _assetHelper = null;
        LastUseTime = 0f;
        IsReady = false;
        _isAllAssetLoaded = false;
        _loadingAll = false;
        AssetBundleName = string.Empty;
        _refCount = 0;
        _depAssetBundleInfoDict.Clear();
        _referenceOwnerList.Clear();
        _loadedAssetMap.Clear();
        _loadingActionDict.Clear();
        _loadingAllCallBack = null;
        LoadCompleteCallBack = null;
        OnAssetBundleUnloaderCallback = null;
        _counter = AssetCallbacks.NextTicket(_counter);
    }
}
