namespace Duvenor.Runtime.Modules;

/// <summary>The bundle manager as the rest of the system reaches it (bound by <see cref="AssetBundleModule"/>).</summary>
public interface IAssetBundleService
{
    /// <summary>Reloads the resource map, then the dependency table.</summary>
    void ReloadAssetBundleResInfo();

    /// <summary>
    /// Loads a bundle and its dependencies. <paramref name="completeNotifier"/> hears it once it and all its
    /// dependencies are loaded (null on failure); <paramref name="selfCompleteCallback"/> once its own file is open.
    /// </summary>
    void LoadAssetBundle(string assetBundleName, LoadABCompleteNotifier? completeNotifier,
        ResourceLoadMethod method = ResourceLoadMethod.Sync, ResourceLoadType loadType = ResourceLoadType.NormalLoad,
        LoadABCompleteNotifier? selfCompleteCallback = null);

    void UnloadAllUnsedPreLoadedAssetBundle();

    void UnloadAllUnsedNormalLoadedAssetBundle();

    /// <summary>Unloads the loaded bundle whatever its use; nothing when it is not loaded.</summary>
    void ForceUnloadSpecificResource(string assetBundleName);

    /// <summary>Adds a pending asynchronous asset load to the list polled every frame.</summary>
    void AddRequestToList(AssetRequest request);

    AssetBundleInfo CreateAssetBundleInfo(string assetBundleName, Engine.AssetBundle bundle);

    /// <summary>Hands an asynchronous loader to the queue with the fewest loaders (the lowest on a tie).</summary>
    void EnqueueLoader(AssetBundleLoader loader);
}
