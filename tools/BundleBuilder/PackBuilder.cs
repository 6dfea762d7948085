using System.Text;
using System.Xml;
using Engine;

namespace BundleBuilder;

/// <summary>
/// Builds the packaged bundle folder from a content folder. Every folder below "&lt;content&gt;/bundles" that
/// holds files directly is one bundle, named by its path ("config/logconfig" gives "config/logconfig.bundle");
/// its files are its assets (see docs/bundle-format.md). A folder "name@v" is the variant "v" of the bundle
/// "name.bundle" and is written as "name.bundle.v"; the resource map names "name.bundle" once for all its
/// variants, and the game picks the variant of the enabled language pack. Beside the content bundles it
/// writes the manifest bundle "streamingassets.bundle" and the resource map "config/resbundle.bundle".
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
    /// <summary>Separates a bundle folder's name from its variant: "updatescene@en".</summary>
    public const char VariantMark = '@';

    /// <summary>One planned asset.</summary>
    public sealed record AssetPlan(string Name, string Kind, string SourcePath, string Pack);

    /// <summary>
    /// One planned bundle. <see cref="Name"/> is its file (and manifest) name; a variant bundle also has its
    /// <see cref="Variant"/> and the <see cref="BaseName"/> that the resource map names ("ui/t.bundle.en":
    /// variant "en" of "ui/t.bundle").
    /// </summary>
    public sealed record BundlePlan(string Name, string Folder, IReadOnlyList<AssetPlan> Assets, IReadOnlyList<string> Dependencies, string? Main,
        string? Variant = null, string? BaseName = null)
    {
        /// <summary>The bundle name the resource map gives for its assets.</summary>
        public string MapName => BaseName ?? Name;
    }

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

    /// <summary>Reads the content folder into bundle plans (sorted by folder), checking names, variants and descriptions.</summary>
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
            var (name, variant, baseName) = BundleNames(rel, folder);
            plans.Add(PlanBundle(name, folder, files, hasDescription) with { Variant = variant, BaseName = baseName });
        }

        var byFile = new Dictionary<string, BundlePlan>(StringComparer.OrdinalIgnoreCase);
        var byMapName = new Dictionary<string, BundlePlan>(StringComparer.OrdinalIgnoreCase);
        foreach (var p in plans)
        {
            if (IsReserved(p.Name) || IsReserved(p.MapName))
                throw new BundleBuildException(p.Folder, $"'{p.MapName}' is made by the builder and cannot come from content");
            if (!byFile.TryAdd(p.Name, p))
                throw new BundleBuildException(p.Folder, $"bundle name '{p.Name}' is also made by {byFile[p.Name].Folder} (names ignore case)");
            if (byMapName.TryGetValue(p.MapName, out var other))
            {
                // Variants share their base name, spelt alike; nothing else may take it.
                if (p.Variant is null || other.Variant is null)
                    throw new BundleBuildException(p.Folder, $"'{p.MapName}' is both a bundle and the base of variant bundles (see {other.Folder})");
                if (!string.Equals(p.MapName, other.MapName, StringComparison.Ordinal))
                    throw new BundleBuildException(p.Folder, $"variant base '{p.MapName}' differs only in case from {other.Folder}");
            }
            else byMapName[p.MapName] = p;
        }
        CheckVariantSets(plans);

        for (int i = 0; i < plans.Count; i++)
        {
            var p = plans[i];
            var deps = new List<string>(p.Dependencies.Count);
            foreach (var d in p.Dependencies) deps.Add(ResolveDependency(p, d, byFile, byMapName));
            plans[i] = p with { Dependencies = deps };
        }
        return plans;
    }

    private static bool IsReserved(string name) =>
        string.Equals(name, ManifestBundle, StringComparison.OrdinalIgnoreCase) || string.Equals(name, ResMapBundle, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// The file name of a bundle folder's bundle and, for a variant folder "name@v", its variant and base name.
    /// A variant is lower-case letters, digits and '_' (it is compared with the suffix of a language pack's name).
    /// </summary>
    private static (string name, string? variant, string? baseName) BundleNames(string rel, string folder)
    {
        var slash = rel.LastIndexOf('/');
        var parent = slash < 0 ? string.Empty : rel[..(slash + 1)];
        var leaf = rel[(slash + 1)..];
        if (parent.Contains(VariantMark))
            throw new BundleBuildException(folder, "a variant folder cannot hold bundle folders");
        int at = leaf.IndexOf(VariantMark);
        if (at < 0) return (rel + Suffix, null, null);
        var variant = leaf[(at + 1)..];
        if (at == 0 || variant.Length == 0 || !variant.All(c => c is >= 'a' and <= 'z' or >= '0' and <= '9' or '_'))
            throw new BundleBuildException(folder, $"'{leaf}' is not a variant folder name: 'name@variant', the variant in lower-case letters, digits and '_'");
        var baseName = parent + leaf[..at] + Suffix;
        return (baseName + "." + variant, variant, baseName);
    }

    /// <summary>The variants of one bundle hold the same assets (the resource map names each once for all of them).</summary>
    private static void CheckVariantSets(List<BundlePlan> plans)
    {
        var first = new Dictionary<string, BundlePlan>(StringComparer.Ordinal);
        foreach (var p in plans)
        {
            if (p.Variant is null) continue;
            if (!first.TryGetValue(p.MapName, out var model))
            {
                first[p.MapName] = p;
                continue;
            }
            foreach (var a in model.Assets)
            {
                var twin = p.Assets.FirstOrDefault(b => string.Equals(a.Name, b.Name, StringComparison.OrdinalIgnoreCase));
                if (twin is null)
                    throw new BundleBuildException(p.Folder, $"variant '{p.Variant}' of '{p.MapName}' lacks the asset '{a.Name}' of variant '{model.Variant}'");
                if (twin.Kind != a.Kind || twin.Name != a.Name)
                    throw new BundleBuildException(twin.SourcePath, $"asset '{twin.Name}' ({twin.Kind}) of variant '{p.Variant}' differs from '{a.Name}' ({a.Kind}) of variant '{model.Variant}'");
            }
            foreach (var b in p.Assets)
                if (!model.Assets.Any(a => string.Equals(a.Name, b.Name, StringComparison.OrdinalIgnoreCase)))
                    throw new BundleBuildException(b.SourcePath, $"variant '{p.Variant}' of '{p.MapName}' has the asset '{b.Name}', which variant '{model.Variant}' lacks");
        }
    }

    /// <summary>
    /// A dependency as written ("ui/common", "ui/common.bundle", "localize/fonts.bundle.en") to the bundle file it
    /// names. The base name of variant bundles is refused: the manifest lists files, and which variant is in use
    /// is known only on the device.
    /// </summary>
    private static string ResolveDependency(BundlePlan p, string dep, Dictionary<string, BundlePlan> byFile, Dictionary<string, BundlePlan> byMapName)
    {
        var descPath = Path.Combine(p.Folder, BundleDescription.FileName);
        var withSuffix = dep.EndsWith(Suffix, StringComparison.OrdinalIgnoreCase) ? dep : dep + Suffix;
        string? full = null;
        if (byFile.TryGetValue(dep, out var hit) || byFile.TryGetValue(withSuffix, out hit)) full = hit.Name;
        else if (string.Equals(withSuffix, ResMapBundle, StringComparison.OrdinalIgnoreCase)) full = ResMapBundle;
        else if (byMapName.TryGetValue(withSuffix, out var set) && set.Variant is not null)
            throw new BundleBuildException(descPath, $"depends on '{set.MapName}', which has variants: name one of them, e.g. '{set.Name}'");
        if (full is null) throw new BundleBuildException(descPath, $"depends on unknown bundle '{withSuffix}'");
        if (string.Equals(full, p.Name, StringComparison.OrdinalIgnoreCase)) throw new BundleBuildException(descPath, "a bundle cannot depend on itself");
        return full;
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
        // Dependencies as written; Plan resolves them once every bundle is known.
        var deps = new List<string>();
        foreach (var d in desc.Dependencies ?? new List<string>())
        {
            if (string.IsNullOrWhiteSpace(d)) throw new BundleBuildException(descPath, "an empty dependency name");
            deps.Add(d.Trim().Replace('\\', '/'));
        }
        return new BundlePlan(bundleName, folder, assets, deps, main);
    }

    /// <summary>Asset name and kind from a file name: "X.template.json" a template, "X.data.json" data, "X.png" a texture, "X.mesh" a mesh, "X.shader" a shader, else text.</summary>
    public static (string name, string kind) Classify(string fileName)
    {
        if (fileName.EndsWith(".template.json", StringComparison.OrdinalIgnoreCase)) return (fileName[..^".template.json".Length], AssetKinds.Template);
        if (fileName.EndsWith(".data.json", StringComparison.OrdinalIgnoreCase)) return (fileName[..^".data.json".Length], AssetKinds.Data);
        var ext = Path.GetExtension(fileName);
        var stem = ext.Length > 0 && ext.Length < fileName.Length ? fileName[..^ext.Length] : fileName;
        if (string.Equals(ext, ".mesh", StringComparison.OrdinalIgnoreCase)) return (stem, MeshKind.KindName);
        if (string.Equals(ext, ".shader", StringComparison.OrdinalIgnoreCase)) return (stem, ShaderKind.KindName);
        if (string.Equals(ext, ".clip", StringComparison.OrdinalIgnoreCase)) return (stem, "clip");
        if (string.Equals(ext, ".controller", StringComparison.OrdinalIgnoreCase)) return (stem, "controller");
        if (string.Equals(ext, BakedStrip.FileExtension, StringComparison.OrdinalIgnoreCase)) return (stem, BakedStrip.KindName);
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

    /// <summary>
    /// The resource map: one "|" row per content asset: name, bundle, asset name, pack. Variant bundles give
    /// their rows once, under their base name; their pack column is the variants' pack when they all share
    /// one, else empty (each variant's file is listed in its own pack).
    /// </summary>
    private static AssetBundleWriter ResMapWriter(List<BundlePlan> plans, List<string> warnings)
    {
        var variantPack = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in plans)
        {
            if (p.Variant is null) continue;
            foreach (var a in p.Assets)
            {
                var key = p.MapName + "|" + a.Name.ToLowerInvariant();
                variantPack[key] = variantPack.TryGetValue(key, out var seen) && seen != a.Pack ? string.Empty : a.Pack;
            }
        }

        var sb = new StringBuilder();
        sb.Append("# name | bundle | asset | pack\n");
        var first = new Dictionary<string, string>(StringComparer.Ordinal);
        var mapped = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in plans)
        {
            if (!mapped.Add(p.MapName)) continue; // a later variant of a set already mapped
            foreach (var a in p.Assets)
            {
                if (first.TryGetValue(a.Name, out var earlier))
                    warnings.Add($"asset name '{a.Name}' is in {earlier} and {p.MapName}; the resource map keeps {earlier}");
                else first[a.Name] = p.MapName;
                var pack = p.Variant is null ? a.Pack : variantPack[p.MapName + "|" + a.Name.ToLowerInvariant()];
                sb.Append(a.Name).Append("\t\t|").Append(p.MapName).Append("\t\t|").Append(a.Name).Append("\t\t|").Append(pack).Append('\n');
            }
        }
        var w = new AssetBundleWriter(ResMapBundle);
        w.Add(ResMapAsset, AssetKinds.Text, Encoding.UTF8.GetBytes(sb.ToString()), ".txt");
        return w;
    }
}
