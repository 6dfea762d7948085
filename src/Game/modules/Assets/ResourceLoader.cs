using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.Modules;

/// <summary>What a <see cref="ResourceLoader"/> forwards to.</summary>
public interface IAssetLoader
{
    void Init();
    void Clear();
    void LoadAsset(string name, Action<EngineObject?>? callback, ResourceLoadMethod method, ResourceLoadType loadType, Type? resType);
    void LoadSceneObject(string name, Action<SceneObject?>? callback, ResourceLoadMethod method, ResourceLoadType loadType);
    void LoadAssetByOwner(string assetName, SceneObject? owner, Action<EngineObject?>? callback, ResourceLoadMethod method, ResourceLoadType loadType, Type? resType);
    void LoadAssetbundle(string assetbundleName, Action<AbstractResourceInfo?>? callback, ResourceLoadMethod method, ResourceLoadType loadType);
    void UnLoadAssetbundle(string assetbundleName);
    void UnLoadAsset(EngineObject? asset);
}

/// <summary>
/// The handle through which game code and scripts load assets by logical name. Take one with <see cref="Create"/>,
/// load through it, and give it back with <see cref="Destroy"/>, which releases every bundle it holds. Results
/// of requests made before it was given back arrive as null. Scripts reach it as <c>ResourceLoader</c>.
/// </summary>
[LuaExport]
public class ResourceLoader : IInit, IClear
{
    private IAssetLoader? _loader;

    public static ResourceLoader Create()
    {
        var loader = ClassPoolMgr.AutoCreate<ResourceLoader>();
        loader.Init();
        return loader;
    }

    public static void Destroy(ResourceLoader? loader)
    {
        if (loader is not null) ClassPoolMgr.Recycle(loader);
    }

    public virtual void Init()
    {
        _loader ??= new AssetLoader();
        _loader.Init();
    }

    public virtual void Clear() => _loader?.Clear();

    public void LoadAsset(string name, Action<EngineObject?>? callback, ResourceLoadMethod method = ResourceLoadMethod.ASync,
        ResourceLoadType loadType = ResourceLoadType.NormalLoad, Type? resType = null) =>
        _loader?.LoadAsset(name, callback, method, loadType, resType);

    public void LoadSceneObject(string name, Action<SceneObject?>? callback, ResourceLoadMethod method = ResourceLoadMethod.ASync,
        ResourceLoadType loadType = ResourceLoadType.NormalLoad) =>
        _loader?.LoadSceneObject(name, callback, method, loadType);

    public void LoadAssetByOwner(string assetName, SceneObject? owner, Action<EngineObject?>? callback,
        ResourceLoadMethod method = ResourceLoadMethod.ASync, ResourceLoadType loadType = ResourceLoadType.NormalLoad, Type? resType = null) =>
        _loader?.LoadAssetByOwner(assetName, owner, callback, method, loadType, resType);

    public void LoadAssetbundle(string assetbundleName, Action<AbstractResourceInfo?>? callback,
        ResourceLoadMethod method = ResourceLoadMethod.ASync, ResourceLoadType loadType = ResourceLoadType.NormalLoad) =>
        _loader?.LoadAssetbundle(assetbundleName, callback, method, loadType);

    public void UnLoadAssetbundle(string assetbundleName) => _loader?.UnLoadAssetbundle(assetbundleName);

    public void UnLoadAsset(EngineObject? asset) => _loader?.UnLoadAsset(asset);

    /// <summary>Bundles this loader holds now.</summary>
    public int HeldBundleCount => (_loader as AssetLoader)?.HeldBundleCount ?? 0;
}

/// <summary>
/// Resolves logical names through the resource map, loads bundles through the bundle manager, holds one
/// reference on each bundle it brought in, and checks its ticket so that results for a recycled loader are null.
/// </summary>
public sealed class AssetLoader : IAssetLoader
{
    private IAssetBundleService? _assetMgr;
    private IAssetLocalHelper? _assetHelper;
    // Each held bundle with the info's ticket when it was taken: an info that was unloaded (and maybe reused
    // for another bundle) since then is not ours any more.
    private readonly Dictionary<string, (AbstractResourceInfo info, int ticket)> _abInfoDict = new(StringComparer.Ordinal);
    private int _counter;

    public int Ticket => _counter;

    public int HeldBundleCount => _abInfoDict.Count;

    public void Init()
    {
        var repository = IoCRepository.Instance;
        _assetMgr ??= repository.Get<IAssetBundleService>();
        _assetHelper ??= repository.Get<IAssetLocalHelper>();
    }

    public void Clear()
    {
        _assetMgr = null;
        _assetHelper = null;
        foreach (var (info, ticket) in _abInfoDict.Values)
            if (info.Ticket == ticket) info.Release();
        _abInfoDict.Clear();
        _counter = AssetCallbacks.NextTicket(_counter);
    }

    private bool TryHeld(string bundleName, out AbstractResourceInfo? info)
    {
        info = null;
        if (!_abInfoDict.TryGetValue(bundleName, out var held)) return false;
        if (held.info.Ticket != held.ticket)
        {
            _abInfoDict.Remove(bundleName);
            return false;
        }
        info = held.info;
        return true;
    }

    /// <summary>The shared bundle step: a held bundle answers at once, otherwise the manager is asked.</summary>
    private void LoadBundle(string bundleName, Action<AbstractResourceInfo?> callback, bool hold, ResourceLoadMethod method, ResourceLoadType loadType)
    {
        if (string.IsNullOrEmpty(bundleName))
        {
            AssetCallbacks.Invoke(callback, null);
            return;
        }
        if (TryHeld(bundleName, out var held))
        {
            AssetCallbacks.Invoke(callback, held);
            return;
        }
        var manager = _assetMgr;
        if (manager is null)
        {
            AssetCallbacks.Invoke(callback, null);
            return;
        }
        int ticket = _counter;
        manager.LoadAssetBundle(bundleName, abi =>
        {
            if (ticket != _counter || abi is null)
            {
                AssetCallbacks.Invoke(callback, null);
                return;
            }
            if (hold && !TryHeld(bundleName, out _))
            {
                abi.Retain();
                _abInfoDict[bundleName] = (abi, abi.Ticket);
            }
            AssetCallbacks.Invoke(callback, abi);
        }, method, loadType);
    }

    private bool TryRow(string name, out AssetDataInfo? row)
    {
        row = null;
        if (!string.IsNullOrEmpty(name) && _assetHelper is not null && _assetHelper.CheckAssetRes(name, out row) && row is not null) return true;
        AssetBundleLogger.LogWar("Asset not in the resource map, name:{0}", name);
        return false;
    }

    public void LoadAsset(string name, Action<EngineObject?>? callback, ResourceLoadMethod method, ResourceLoadType loadType, Type? resType)
    {
        if (!TryRow(name, out var row))
        {
            AssetCallbacks.Invoke(callback, null);
            return;
        }
        // A held bundle with the asset cached answers at once, without a round through the bundle step.
        if (TryHeld(row!.assetbundle, out var held) && held is AssetBundleInfo heldInfo && heldInfo.TryGetCachedAsset(name, resType, out var cached))
        {
            AssetCallbacks.Invoke(callback, cached);
            return;
        }
        LoadAssetThroughBundle(row.assetbundle, name, callback, method, loadType, resType);
    }

    // Apart from LoadAsset so that the cached answer above does not pay for the closure.
    private void LoadAssetThroughBundle(string bundleName, string name, Action<EngineObject?>? callback, ResourceLoadMethod method,
        ResourceLoadType loadType, Type? resType)
    {
        LoadBundle(bundleName, info =>
        {
            if (info is null)
            {
                AssetCallbacks.Invoke(callback, null);
                return;
            }
            int ticket = _counter;
            // The logical name is the asset's name inside the bundle.
            info.LoadAsset(name, method, asset => AssetCallbacks.Invoke(callback, ticket == _counter ? asset : null), resType);
        }, hold: true, method, loadType);
    }

    public void LoadSceneObject(string name, Action<SceneObject?>? callback, ResourceLoadMethod method, ResourceLoadType loadType)
    {
        if (!TryRow(name, out var row))
        {
            AssetCallbacks.Invoke(callback, null);
            return;
        }
        LoadBundle(row!.assetbundle, info =>
        {
            if (info is null)
            {
                AssetCallbacks.Invoke(callback, null);
                return;
            }
            // Held only while the template loads; the instance keeps the bundle in use after that.
            int infoTicket = info.Ticket;
            info.Retain();
            info.LoadSceneObject(name, method, instance =>
            {
                if (info.Ticket == infoTicket) info.Release();
                AssetCallbacks.Invoke(callback, instance);
            });
        }, hold: false, method, loadType);
    }

    public void LoadAssetByOwner(string assetName, SceneObject? owner, Action<EngineObject?>? callback, ResourceLoadMethod method,
        ResourceLoadType loadType, Type? resType)
    {
        if (owner is null || !TryRow(assetName, out var row))
        {
            AssetCallbacks.Invoke(callback, null);
            return;
        }
        LoadBundle(row!.assetbundle, info =>
        {
            if (info is null || !EngineObject.IsAlive(owner))
            {
                AssetCallbacks.Invoke(callback, null);
                return;
            }
            int infoTicket = info.Ticket;
            info.Retain();
            info.LoadAssetByOwner(assetName, owner, method, asset =>
            {
                if (info.Ticket == infoTicket) info.Release();
                AssetCallbacks.Invoke(callback, asset);
            }, resType);
        }, hold: false, method, loadType);
    }

    public void LoadAssetbundle(string assetbundleName, Action<AbstractResourceInfo?>? callback, ResourceLoadMethod method, ResourceLoadType loadType) =>
        LoadBundle(assetbundleName, info => AssetCallbacks.Invoke(callback, info), hold: true, method, loadType);

    public void UnLoadAssetbundle(string assetbundleName)
    {
        if (string.IsNullOrEmpty(assetbundleName) || !_abInfoDict.Remove(assetbundleName, out var held)) return;
        if (held.info.Ticket == held.ticket) held.info.Release();
    }

    public void UnLoadAsset(EngineObject? asset)
    {
        if (!EngineObject.IsAlive(asset) || !TryRow(asset!.Name, out var row)) return;
        if (TryHeld(row!.assetbundle, out var info)) info!.UnLoadeAsset(asset);
    }
}
