using Duvenor.Runtime.Services;

namespace Duvenor.Runtime.Modules;

public partial class AssetsFileModule
{
    // ---- the bundle manager's questions ----

    /// <summary>The bundle waits for a download: listed for later, or expected from a zip not yet unpacked.</summary>
    public bool IsNeedUpdateAssetbundle(string name) =>
        !string.IsNullOrEmpty(name) && (_plan.Play.ContainsKey(name) || _plan.InZip.ContainsKey(name));

    public void CheckAndCacheAssetbundle(string name, Action<string, bool>? callback)
    {
        if (!string.IsNullOrEmpty(name) &&
            (_plan.Play.TryGetValue(name, out var item) || _plan.InZip.TryGetValue(name, out item)))
        {
            if (_assetDowningDict.TryGetValue(name, out var waiting))
            {
                // Already asked for: the callback joins the ones waiting (once).
                waiting -= callback;
                waiting += callback;
                _assetDowningDict[name] = waiting;
                return;
            }
            _assetDowningDict[name] = callback;
            _createHttpRequest().AddDownFile(_downEntry(item));
            return;
        }
        try
        {
            callback?.Invoke(name, true);
        }
        catch (Exception e)
        {
            _log?.ErrorFormat("asset down callback error, name:{0}, error:{1}", name, e);
        }
    }

    /// <summary>
    /// The update folder's copy when an update installed the bundle (and it is there), else the packaged copy
    /// when the build has it, else the empty text. Names that would leave either folder get no path.
    /// </summary>
    public string GetAssetbundlePath(string name)
    {
        if (string.IsNullOrEmpty(name)) return string.Empty;
        if (_assetCacheDict.ContainsKey(name) &&
            PathHelper.TrySafeCombine(UpdateConfig.UPDATE_ASSET_PATH, name, out var installed) && File.Exists(installed))
            return installed;
        if (PathHelper.TrySafeCombine(UpdateConfig.STREAMING_ASSET_PATH, name, out var packaged) &&
            (_assetApkDict.ContainsKey(name) || File.Exists(packaged)))
            return packaged;
        return string.Empty;
    }

    public string CheckAssetbundleName(string name) =>
        !string.IsNullOrEmpty(name) && _assetVariantMapDict.TryGetValue(name, out var variant) ? variant : name;

    // ---- language variants ----

    public void CheckEnablePackAssetVariant()
    {
        foreach (var pack in _resPackService.GetEnableResPackInfo())
        {
            if (pack is null || string.IsNullOrEmpty(pack.type)) continue;
            _mapPackVariants(pack, "Check Enable Pack asset variant,  ", null);
        }
    }

    public void EnablePackAssetVariantByName(string name, string targetName)
    {
        foreach (var pack in _resPackService.GetEnableResPackInfo())
        {
            if (pack is null || string.IsNullOrEmpty(pack.type) || pack.name != targetName) continue;
            _mapPackVariants(pack, "Enable PackAssetVariant ByName,  ", name);
            return;
        }
    }

    private void _mapPackVariants(ResModuleInfo pack, string logPrefix, string? previousVariant)
    {
        var file = pack.assetItem?.name ?? string.Empty;
        var rows = _readListBundle(GetAssetbundlePath(file), pack.name, out var opened);
        if (!opened)
        {
            _log?.ErrorFormat(logPrefix + "assetbundle load fail, file:{0}", file);
            return;
        }
        if (rows is null)
        {
            _log?.ErrorFormat(logPrefix + "TextAsset load fail, file:{0}", file);
            return;
        }
        if (rows.Count == 0)
        {
            // The list is there but yields no rows.
            _log?.ErrorFormat(logPrefix + "items is null, file:{0}", file);
            return;
        }
        foreach (var row in rows)
        {
            if (!SplitVariant(row.name, out var baseName, out var variant)) continue;
            _assetVariantMapDict[baseName] = row.name;
            if (!string.IsNullOrEmpty(previousVariant) && previousVariant != variant)
                _assetBundleService.ForceUnloadSpecificResource(SiblingVariant(row.name, baseName, variant, previousVariant));
        }
    }

    /// <summary>
    /// The name of another variant of a variant bundle, in the same form: "ui/t.bundle.jp" gives "ui/t.bundle.en",
    /// "ui/t.jp.bundle" gives "ui/t.en.bundle".
    /// </summary>
    public static string SiblingVariant(string name, string baseName, string variant, string otherVariant) =>
        name.EndsWith("." + variant, StringComparison.Ordinal)
            ? name[..^variant.Length] + otherVariant
            : JoinVariant(baseName, otherVariant);

    /// <summary>
    /// "base.variant" into its base name and variant. The bundle builder writes variants as "ui/login.bundle.en"
    /// (base "ui/login.bundle", variant "en"): the name loses its last "."-part. A name that ends in the bundle
    /// suffix keeps it on the base ("ui/login.en.bundle" is "ui/login.bundle" in variant "en"). False for a name
    /// without a variant.
    /// </summary>
    public static bool SplitVariant(string? name, out string baseName, out string variant)
    {
        baseName = string.Empty;
        variant = string.Empty;
        if (string.IsNullOrEmpty(name)) return false;
        var suffix = name.EndsWith(UpdateConfig.ASSETBUNDLE_SUFFIX, StringComparison.OrdinalIgnoreCase)
            ? name[^UpdateConfig.ASSETBUNDLE_SUFFIX.Length..]
            : string.Empty;
        var stem = name[..^suffix.Length];
        int dot = stem.LastIndexOf('.');
        int slash = stem.LastIndexOf('/');
        if (dot <= 0 || dot < slash || dot == stem.Length - 1) return false;
        baseName = stem[..dot] + suffix;
        variant = stem[(dot + 1)..];
        return true;
    }

    /// <summary>The bundle name of a base name in a variant, in the "ui/login.en.bundle" form (see <see cref="SplitVariant"/>).</summary>
    public static string JoinVariant(string baseName, string variant)
    {
        if (baseName.EndsWith(UpdateConfig.ASSETBUNDLE_SUFFIX, StringComparison.OrdinalIgnoreCase))
        {
            var suffix = baseName[^UpdateConfig.ASSETBUNDLE_SUFFIX.Length..];
            return baseName[..^suffix.Length] + "." + variant + suffix;
        }
        return baseName + "." + variant;
    }
}
