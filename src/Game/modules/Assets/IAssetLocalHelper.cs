namespace Duvenor.Runtime.Modules;

/// <summary>The resource map (logical asset name to bundle) and the dependency table (bundle to all bundles it needs).</summary>
public interface IAssetLocalHelper
{
    /// <summary>The whole dependency table.</summary>
    IReadOnlyDictionary<string, string[]> GetAssetBundleAllDepDict();

    /// <summary>Assets come from bundles.</summary>
    bool IsAssetBundleModule();

    /// <summary>Does nothing.</summary>
    void LoadAssetBundleWhileInfo();

    /// <summary>Always false.</summary>
    bool IsPerAssetBundleByName(string assetBundleName);

    /// <summary>(Re)loads the dependency table from the manifest bundle.</summary>
    void LoadAllAssetDependenInfo();

    /// <summary>Every bundle the bundle needs, directly or through others; null for an empty name or an unknown bundle.</summary>
    string[]? GetAssetBundleDepInfo(string assetBundleName);

    /// <summary>(Re)loads the resource map.</summary>
    void LoadGameBundleRes();

    bool CheckAssetRes(string name);

    bool CheckAssetRes(string name, out AssetDataInfo? data);
}
