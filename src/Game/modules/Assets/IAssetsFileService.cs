using Duvenor.Runtime.Services;

namespace Duvenor.Runtime.Modules;

/// <summary>
/// What the bundle manager asks of the resource update: which variant of a bundle to load, where its file lies,
/// and whether it must first be downloaded. The update module binds it; until then
/// <see cref="PackagedAssetsFileService"/> answers for the packaged files.
/// </summary>
public interface IAssetsFileService
{
    /// <summary>The bundle must be downloaded before it can be opened.</summary>
    bool IsNeedUpdateAssetbundle(string name);

    /// <summary>
    /// Downloads the bundle into the update folder and later calls <paramref name="callback"/>(name, ok) once on the
    /// main thread; at once with true when nothing must be downloaded.
    /// </summary>
    void CheckAndCacheAssetbundle(string name, Action<string, bool>? callback);

    /// <summary>Full path of the bundle file, or the empty text for a bundle it does not know.</summary>
    string GetAssetbundlePath(string name);

    /// <summary>The name of the bundle variant in use for <paramref name="name"/>, or the name itself.</summary>
    string CheckAssetbundleName(string name);
}

/// <summary>
/// Answers for the files packaged with the build: no variants, nothing to download, every bundle under the
/// packaged bundle folder. Names that would leave that folder get no path.
/// </summary>
public sealed class PackagedAssetsFileService : IAssetsFileService
{
    public bool IsNeedUpdateAssetbundle(string name) => false;

    public void CheckAndCacheAssetbundle(string name, Action<string, bool>? callback) => callback?.Invoke(name, true);

    public string GetAssetbundlePath(string name)
    {
        // Bundle names come from tables and scripts: keep them inside the packaged folder.
        return PathHelper.TrySafeCombine(UpdateConfig.STREAMING_ASSET_PATH, name, out var path) ? path : string.Empty;
    }

    public string CheckAssetbundleName(string name) => name;
}
