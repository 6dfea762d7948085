using Engine;

namespace Duvenor.Runtime.Modules;

/// <summary>
/// One of the manager's asynchronous queues: loaders wait in order and one bundle file at a time is opened.
/// Ticked every frame while started.
/// </summary>
public sealed class AssetBundleASyncQueue
{
    private IAssetLocalHelper? _assetHelper;
    private IAssetsFileService? _assetFileMgr;
    private readonly Queue<AssetBundleLoader> _abQueue = new();
    private readonly Dictionary<string, AssetBundleLoader> _abDict = new(StringComparer.Ordinal);
    private readonly AssetBundleModule? _owner;

    public bool IsLoadStart;
    public AssetBundleLoader? CurrentLoadingLoader;

    public AssetBundleASyncQueue() { }

    internal AssetBundleASyncQueue(AssetBundleModule owner) => _owner = owner;

    /// <summary>Queued loaders, plus one while a file is being opened.</summary>
    public int GetLoaderCount() => _abQueue.Count + (CurrentLoadingLoader is null ? 0 : 1);

    public void SetContent(IAssetLocalHelper? assetHelper, IAssetsFileService? assetfileMgr)
    {
        _assetHelper = assetHelper;
        _assetFileMgr = assetfileMgr;
    }

    public void StartABAsyncLoad() => IsLoadStart = true;

    /// <summary>Queues an asynchronous loader; any other is refused.</summary>
    public void EnqueueLoader(AssetBundleLoader? loader)
    {
        if (loader is null || loader.LoadMethod != ResourceLoadMethod.ASync) return;
        _abQueue.Enqueue(loader);
        _abDict[loader.AssetBundleName] = loader;
    }

    public void Update(float deltaTime)
    {
        if (!IsLoadStart) return;
        var current = CurrentLoadingLoader;
        if (current is not null)
        {
            var request = current.abRequest;
            if (current.LoadState == ResourceLoadState.None || current.LoadState == ResourceLoadState.Cancel || request is null)
            {
                CurrentLoadingLoader = null;
                Drop(current);
            }
            else if (request.IsDone)
            {
                CurrentLoadingLoader = null;
                var bundle = request.Bundle;
                current.abRequest = null;
                if (bundle is not null) current.OnSelfABLoadComplete(bundle);
                else current.OnLoadFailed();
            }
            else return;
        }

        while (_abQueue.Count > 0 && IsLoadStart)
        {
            var loader = _abQueue.Dequeue();
            if (_abDict.TryGetValue(loader.AssetBundleName, out var queued) && ReferenceEquals(queued, loader))
                _abDict.Remove(loader.AssetBundleName);
            if (loader.LoadState == ResourceLoadState.Cancel || loader.LoadState == ResourceLoadState.None)
            {
                Drop(loader);
                continue;
            }
            loader.LoadState = ResourceLoadState.Loading;
            var path = _assetFileMgr?.GetAssetbundlePath(loader.AssetBundleName);
            if (string.IsNullOrEmpty(path))
            {
                loader.OnLoadFailed();
                continue;
            }
            CurrentLoadingLoader = loader;
            loader.abRequest = AssetBundle.LoadFromFileAsync(path);
            return;
        }
    }

    /// <summary>Back to the pool without callbacks; a cancelled load is forgotten by the manager too.</summary>
    private void Drop(AssetBundleLoader loader)
    {
        if (loader.LoadState == ResourceLoadState.Cancel) _owner?.ForgetLoadingTask(loader);
        AssetBundleLoader.Destroy(loader);
    }

    /// <summary>Stops a waiting load of the bundle: true for an empty name or when a waiting loader was cancelled.</summary>
    public bool StopLoadAssetBundle(string assetbundleName)
    {
        if (string.IsNullOrEmpty(assetbundleName)) return true;
        if (!_abDict.TryGetValue(assetbundleName, out var loader) || loader.LoadState != ResourceLoadState.Waiting) return false;
        loader.LoadState = ResourceLoadState.Cancel;
        return true;
    }

    /// <summary>Stops the queue and sends every loader it holds back to the pool.</summary>
    public void Clear()
    {
        _assetHelper = null;
        IsLoadStart = false;
        while (_abQueue.Count > 0) AssetBundleLoader.Destroy(_abQueue.Dequeue());
        _abDict.Clear();
        var current = CurrentLoadingLoader;
        CurrentLoadingLoader = null;
        AssetBundleLoader.Destroy(current);
    }
}
