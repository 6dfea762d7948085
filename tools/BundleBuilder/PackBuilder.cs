using System.Text;
using System.Xml;
using Engine;

namespace BundleBuilder;

/// <summary>
/// Builds the packaged bundle folder from a content folder. Every folder below "&lt;content&gt;/bundles" that
/// holds files directly is one bundle, named by its path ("config/logconfig" gives "config/logconfig.bundle");
/// its files are its assets (see docs/bundle-format.md). Beside the content bundles it writes the manifest
/// bundle "streamingassets.bundle" and the resource map "config/resbundle.bundle".
/// </summary>
public sealed class PackBuilder
{
    public const string BundlesFolder = "bundles";
    public const string PackFolder = "assetpack/Android";
    public const string Suffix = ".bundle";
    public const string ManifestBundle = "streamingassets.bundle";
    public const string ManifestAsset = "AssetBundleManifest";
    public const string ManifestTextAsset = "StreamingAssets";
    public const string ResMapBundle = "config/resbundle.bundle";
    public const string ResMapAsset = "resBundle";

    /// <summary>One planned asset.</summary>
    public sealed record AssetPlan(string Name, string Kind, string SourcePath, string Pack);

    /// <summary>One planned bundle.</summary>
    public sealed record BundlePlan(string Name, string Folder, IReadOnlyList<AssetPlan> Assets, IReadOnlyList<string> Dependencies, string? Main);

    /// <summary>What a build wrote.</summary>
    public sealed record BuildReport(string PackDirectory, IReadOnlyList<string> Bundles, IReadOnlyList<string> Warnings);

    /// <summary>Builds every bundle of <paramref name="contentDir"/> into "&lt;outDir&gt;/assetpack/Android". Throws <see cref="BundleBuildException"/>.</summary>
    public static BuildReport Build(string contentDir, string outDir)
    {
        var bundlesRoot = Path.Combine(Path.GetFullPath(contentDir), BundlesFolder);
        if (!Directory.Exists(bundlesRoot)) throw new BundleBuildException(bundlesRoot, "no bundles folder");
        var plans = Plan(bundlesRoot);
        var warnings = new List<string>();

        var direct = new List<KeyValuePair<string, IReadOnlyList<string>>>();
        foreach (var p in plans) direct.Add(new(p.Name, p.Dependencies));
        direct.Add(new(ResMapBundle, Array.Empty<string>()));
        AssetBundleManifest manifest;
        try
        {
            manifest = AssetBundleManifest.FromDirectDependencies(ManifestAsset, direct);
        }
        catch (InvalidDataException e)
        {
            throw new BundleBuildException(bundlesRoot, e.Message);
        }

        // Everything is checked before the first file is written.
        var writers = new List<AssetBundleWriter>();
        foreach (var p in plans) writers.Add(MakeWriter(p));
        writers.Add(ResMapWriter(plans, warnings));
        var manifestJson = Encoding.UTF8.GetBytes(manifest.ToJson());
        var manifestWriter = new AssetBundleWriter(ManifestBundle);
        manifestWriter.Add(ManifestAsset, AssetKinds.Manifest, manifestJson, ".json");
        manifestWriter.Add(ManifestTextAsset, AssetKinds.Text, manifestJson, ".json");
        writers.Add(manifestWriter);

        var packDir = Path.Combine(Path.GetFullPath(outDir), PackFolder);
        var written = new List<string>();
        foreach (var w in writers)
        {
            var target = Path.Combine(packDir, w.BundleName);
            try
            {
                w.WriteTo(target);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new BundleBuildException(target, $"cannot be written: {e.Message}");
            }
            written.Add(w.BundleName);
        }
        return new BuildReport(packDir, written, warnings);
    }

    /// <summary>Reads the content folder into bundle plans (sorted by name), checking names and descriptions.</summary>
    public static List<BundlePlan> Plan(string bundlesRoot)
    {
        var plans = new List<BundlePlan>();
        var folders = Directory.GetDirectories(bundlesRoot, "*", SearchOption.AllDirectories);
        Array.Sort(folders, StringComparer.Ordinal);
        foreach (var folder in folders)
        {
            var rel = Path.GetRelativePath(bundlesRoot, folder).Replace('\\', '/');
            if (rel.Split('/').Any(IsHidden)) continue;
            var files = ContentFiles(folder);
            bool hasDescription = File.Exists(Path.Combine(folder, BundleDescription.FileName));
            if (files.Count == 0 && !hasDescription) continue;
            plans.Add(PlanBundle(rel + Suffix, folder, files, hasDescription));
        }
        var seen = new Dictionary<string, BundlePlan>(StringComparer.OrdinalIgnoreCase);
        foreach (var p in plans)
        {
            if (string.Equals(p.Name, ManifestBundle, StringComparison.OrdinalIgnoreCase) || string.Equals(p.Name, ResMapBundle, StringComparison.OrdinalIgnoreCase))
                throw new BundleBuildException(p.Folder, $"'{p.Name}' is made by the builder and cannot come from content");
            if (!seen.TryAdd(p.Name, p))
                throw new BundleBuildException(p.Folder, $"bundle name '{p.Name}' differs only in case from {seen[p.Name].Folder}");
        }
        foreach (var p in plans)
            foreach (var d in p.Dependencies)
                if (!seen.ContainsKey(d) && !string.Equals(d, ResMapBundle, StringComparison.OrdinalIgnoreCase))
                    throw new BundleBuildException(Path.Combine(p.Folder, BundleDescription.FileName), $"depends on unknown bundle '{d}'");
        return plans;
    }

    private static bool IsHidden(string name) => name.StartsWith('.');

    private static List<string> ContentFiles(string folder)
    {
        var files = new List<string>();
        foreach (var f in Directory.GetFiles(folder))
        {
            var name = Path.GetFileName(f);
            if (IsHidden(name) || name == BundleDescription.FileName) continue;
            files.Add(f);
        }
        files.Sort(StringComparer.Ordinal);
        return files;
    }

    private static BundlePlan PlanBundle(string bundleName, string folder, List<string> files, bool hasDescription)
    {
        var descPath = Path.Combine(folder, BundleDescription.FileName);
        var desc = hasDescription ? BundleDescription.Read(descPath) : new BundleDescription();
        var overrides = desc.Assets ?? new Dictionary<string, BundleDescription.AssetOverride>();
        foreach (var key in overrides.Keys)
            if (!files.Any(f => Path.GetFileName(f) == key))
                throw new BundleBuildException(descPath, $"describes file '{key}', which is not in the folder");

        var assets = new List<AssetPlan>();
        var byName = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var file in files)
        {
            var fileName = Path.GetFileName(file);
            var (name, kind) = Classify(fileName);
            var pack = desc.Pack ?? string.Empty;
            if (overrides.TryGetValue(fileName, out var o) && o is not null)
            {
                if (!string.IsNullOrEmpty(o.Name)) name = o.Name;
                if (!string.IsNullOrEmpty(o.Kind)) kind = o.Kind;
                if (o.Pack is not null) pack = o.Pack;
            }
            if (AssetKinds.Get(kind) is null) throw new BundleBuildException(descPath, $"file '{fileName}' has unknown kind '{kind}'");
            if (string.IsNullOrWhiteSpace(name) || name.Length > BundleIndex.MaxNameLength || name.Any(char.IsControl) || name.Contains('|'))
                throw new BundleBuildException(file, $"'{name}' is not a usable asset name");
            if (byName.TryGetValue(name, out var other))
                throw new BundleBuildException(file, $"asset name '{name}' is also the name of {Path.GetFileName(other)} (names ignore case)");
            byName[name] = file;
            assets.Add(new AssetPlan(name, kind, file, pack));
        }
        string? main = null;
        if (!string.IsNullOrEmpty(desc.Main))
        {
            var hit = assets.FirstOrDefault(a => string.Equals(a.Name, desc.Main, StringComparison.OrdinalIgnoreCase))
                ?? throw new BundleBuildException(descPath, $"main asset '{desc.Main}' is not in the bundle");
            main = hit.Name;
        }
        var deps = new List<string>();
        foreach (var d in desc.Dependencies ?? new List<string>())
        {
            if (string.IsNullOrWhiteSpace(d)) throw new BundleBuildException(descPath, "an empty dependency name");
            var full = d.Trim().Replace('\\', '/');
            if (!full.EndsWith(Suffix, StringComparison.OrdinalIgnoreCase)) full += Suffix;
            if (string.Equals(full, bundleName, StringComparison.OrdinalIgnoreCase)) throw new BundleBuildException(descPath, "a bundle cannot depend on itself");
            deps.Add(full);
        }
        return new BundlePlan(bundleName, folder, assets, deps, main);
    }

    /// <summary>Asset name and kind from a file name: "X.template.json" a template, "X.data.json" data, "X.png" a texture, else text.</summary>
    public static (string name, string kind) Classify(string fileName)
    {
        if (fileName.EndsWith(".template.json", StringComparison.OrdinalIgnoreCase)) return (fileName[..^".template.json".Length], AssetKinds.Template);
        if (fileName.EndsWith(".data.json", StringComparison.OrdinalIgnoreCase)) return (fileName[..^".data.json".Length], AssetKinds.Data);
        var ext = Path.GetExtension(fileName);
        var stem = ext.Length > 0 && ext.Length < fileName.Length ? fileName[..^ext.Length] : fileName;
        return (stem, string.Equals(ext, ".png", StringComparison.OrdinalIgnoreCase) ? AssetKinds.Texture : AssetKinds.Text);
    }

    private static AssetBundleWriter MakeWriter(BundlePlan plan)
    {
        var w = new AssetBundleWriter(plan.Name) { MainAsset = plan.Main };
        foreach (var a in plan.Assets)
        {
            byte[] bytes;
            try { bytes = File.ReadAllBytes(a.SourcePath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new BundleBuildException(a.SourcePath, $"cannot be read: {e.Message}");
            }
            Check(a, bytes);
            w.Add(a.Name, a.Kind, bytes, Extension(a.SourcePath));
        }
        return w;
    }

    private static string Extension(string path)
    {
        var name = Path.GetFileName(path);
        if (name.EndsWith(".template.json", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".data.json", StringComparison.OrdinalIgnoreCase)) return ".json";
        return Path.GetExtension(name).ToLowerInvariant();
    }

    /// <summary>A file must load as its kind; XML and JSON text must at least be well formed.</summary>
    private static void Check(AssetPlan a, byte[] bytes)
    {
        try
        {
            AssetKinds.Get(a.Kind)!.Validate(bytes);
            if (a.Kind != AssetKinds.Text) return;
            var ext = Path.GetExtension(a.SourcePath);
            if (ext.Equals(".xml", StringComparison.OrdinalIgnoreCase)) CheckXml(bytes);
            else if (ext.Equals(".json", StringComparison.OrdinalIgnoreCase)) AssetKinds.Get(AssetKinds.Data)!.Validate(bytes);
        }
        catch (Exception e) when (e is InvalidDataException or XmlException)
        {
            throw new BundleBuildException(a.SourcePath, $"not a valid {a.Kind} asset: {e.Message}");
        }
    }

    private static void CheckXml(byte[] bytes)
    {
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        using var reader = XmlReader.Create(new MemoryStream(bytes), settings);
        while (reader.Read()) { }
    }

    /// <summary>The resource map: one "|" row per content asset: name, bundle, asset name, pack.</summary>
    private static AssetBundleWriter ResMapWriter(List<BundlePlan> plans, List<string> warnings)
    {
        var sb = new StringBuilder();
        sb.Append("# name | bundle | asset | pack\n");
        var first = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in plans)
        {
            foreach (var a in p.Assets)
            {
                if (first.TryGetValue(a.Name, out var earlier))
                    warnings.Add($"asset name '{a.Name}' is in {earlier} and {p.Name}; the resource map keeps {earlier}");
                else first[a.Name] = p.Name;
                sb.Append(a.Name).Append("\t\t|").Append(p.Name).Append("\t\t|").Append(a.Name).Append("\t\t|").Append(a.Pack).Append('\n');
            }
        }
        var w = new AssetBundleWriter(ResMapBundle);
        w.Add(ResMapAsset, AssetKinds.Text, Encoding.UTF8.GetBytes(sb.ToString()), ".txt");
        return w;
    }
}
