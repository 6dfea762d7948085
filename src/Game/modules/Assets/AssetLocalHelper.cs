using Duvenor.Runtime.Core;
using Duvenor.Runtime.Services;
using Engine;

namespace Duvenor.Runtime.Modules;

/// <summary>
/// The resource map (logical asset name to bundle, asset and pack, from the text table "resBundle" in
/// "config/resbundle.bundle") and the dependency table (from the build's manifest in "streamingassets.bundle").
/// Both are read through the bundle manager that created this helper.
/// </summary>
public class AssetLocalHelper : IInit, IClear, IAssetLocalHelper
{
    public const string dependencyAssetName = "AssetBundleManifest";
    public const string dependencyAssetName_Sbp = "StreamingAssets";
    public const string dependencyFileName = "streamingassets.bundle";

    private readonly Dictionary<string, AssetDataInfo> _gameBundleDict = new(StringComparer.Ordinal);
    // Bundle names compare as the manifest compares them: without case.
    private readonly Dictionary<string, string[]> _assetBundleAllDepDict = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The bundle manager that created this helper.</summary>
    public IAssetBundleService? Content;

    public virtual void Init() { }

    public virtual void Clear()
    {
        _gameBundleDict.Clear();
        _assetBundleAllDepDict.Clear();
        Content = null;
    }

    public virtual IReadOnlyDictionary<string, string[]> GetAssetBundleAllDepDict() => _assetBundleAllDepDict;

    public virtual bool IsAssetBundleModule() => AssetBundleConfig.ResourceLoadMode == ResourceLoadMode.AssetBundle;

    public virtual void LoadAssetBundleWhileInfo() { }

    public virtual bool IsPerAssetBundleByName(string assetBundleName) => false;

    public virtual void LoadAllAssetDependenInfo()
    {
        var manager = Content;
        if (!IsAssetBundleModule() || manager is null) return;
        // Read a fresh copy of the manifest file, not the one a previous read left loaded.
        if (_assetBundleAllDepDict.Count > 0) manager.ForceUnloadSpecificResource(dependencyFileName);
        manager.LoadAssetBundle(dependencyFileName, abi =>
        {
            if (abi?.Bundle is null) return;
            var manifest = ReadManifest(abi);
            if (manifest is null) return;
            _assetBundleAllDepDict.Clear();
            foreach (var bundle in manifest.GetAllAssetBundles())
            {
                var all = manifest.GetAllDependencies(bundle);
                _assetBundleAllDepDict[bundle] = WithoutSelf(bundle, all);
            }
            abi.Release();
        }, ResourceLoadMethod.Sync, ResourceLoadType.NormalLoad);
    }

    private static AssetBundleManifest? ReadManifest(AssetBundleInfo abi)
    {
        if (!AssetBundleConfig.BUseSBP)
            return abi.LoadAssetSync(dependencyAssetName, typeof(AssetBundleManifest)) as AssetBundleManifest;
        if (abi.LoadAssetSync(dependencyAssetName_Sbp, typeof(TextAsset)) is not TextAsset text) return null;
        try
        {
            return AssetBundleManifest.FromJson(text.Text, dependencyAssetName_Sbp);
        }
        catch (InvalidDataException)
        {
            // A broken manifest text leaves the table as it was.
            return null;
        }
    }

    // A bundle listed as its own dependency would retain itself and never be unloaded.
    private static string[] WithoutSelf(string bundle, string[] deps)
    {
        int self = 0;
        foreach (var d in deps)
            if (string.Equals(d, bundle, StringComparison.OrdinalIgnoreCase)) self++;
        if (self == 0) return deps;
        var kept = new string[deps.Length - self];
        int k = 0;
        foreach (var d in deps)
            if (!string.Equals(d, bundle, StringComparison.OrdinalIgnoreCase)) kept[k++] = d;
        return kept;
    }

    public virtual string[]? GetAssetBundleDepInfo(string assetBundleName)
    {
        if (string.IsNullOrEmpty(assetBundleName)) return null;
        return _assetBundleAllDepDict.TryGetValue(assetBundleName, out var deps) ? deps : null;
    }

    public virtual void LoadGameBundleRes()
    {
        var manager = Content;
        if (!IsAssetBundleModule() || manager is null) return;
        manager.LoadAssetBundle(UpdateConfig.ASSET_BUNDLE_MAP_FULL_NAME, abi =>
        {
            if (abi?.LoadAssetSync(UpdateConfig.ASSET_BUNDLE_MAP_FILE, typeof(TextAsset)) is not TextAsset text) return;
            var rows = TableUtil.ReadContent<AssetDataInfo>(text);
            _gameBundleDict.Clear();
            foreach (var row in rows)
                if (!string.IsNullOrEmpty(row.name)) _gameBundleDict.TryAdd(row.name, row);
        }, ResourceLoadMethod.Sync, ResourceLoadType.NormalLoad);
    }

    public virtual bool CheckAssetRes(string name) => !string.IsNullOrEmpty(name) && _gameBundleDict.ContainsKey(name);

    public virtual bool CheckAssetRes(string name, out AssetDataInfo? data)
    {
        data = null;
        return !string.IsNullOrEmpty(name) && _gameBundleDict.TryGetValue(name, out data);
    }

    /// <summary>Rows in the map.</summary>
    public int ResourceCount => _gameBundleDict.Count;
}
