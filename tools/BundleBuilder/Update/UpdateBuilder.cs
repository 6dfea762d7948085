/*
 * Turns two content folders into a shipped tree and a published tree by passing file rows, each a
 * name with hashes and a size, from step to step. Build has both sets built, ReadSet turns each
 * into sorted rows, and comparing hashes by name gives the changed files. GroupByPack then drives
 * one module-info bundle and up to two zips per pack. Order matters because each level carries
 * hashes of the one below: file rows go into module-info, and the rows of module-info and zips go
 * into the configuration, written last. The methods share no mutable state beyond the folders on
 * disk.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Xml;
using Engine;
using ICSharpCode.SharpZipLib.Zip;

namespace BundleBuilder.Update;

/// <summary>
/// Builds a resource update from an old and a new content folder:
/// <list type="bullet">
/// <item>"&lt;out&gt;/packaged/assetpack/Android": the old content as the application ships it, with the built-in
/// list "config/apk_assetbundlesinfo.bundle", one module-info bundle per pack and the packaged configuration
/// "config/applicationConfig.bundle";</item>
/// <item>"&lt;out&gt;/publish": what the version and resource service serves: "applicationConfig.txt" and, under
/// "Android/&lt;version&gt;", every new bundle, the module-info bundles (rows "name|hash|md5|size|bZip") and per
/// pack a zip of all its files and a zip of the files changed since the old content (password protected).</item>
/// </list>
/// A bundle belongs to the pack its "bundle.json" names ("base" when none); "packs.json" beside "bundles" gives
/// each pack's type, flag and choice flags.
/// </summary>
public static class UpdateBuilder
{
    public const string PackagedFolder = "packaged";
    public const string PublishFolder = "publish";
    public const string PlatformFolder = "Android";
    public const string ConfigFileName = "applicationConfig.txt";
    /// <summary>
    /// Used both as the bundle's own name and as its path under the pack folder. ReadSet skips this
    /// exact string, so the list does not describe itself.
    /// </summary>
    public const string BuiltinListBundle = "config/apk_assetbundlesinfo.bundle";
    public const string BuiltinListAsset = "apk_assetbundlesInfo";
    public const string AppConfigBundle = "config/applicationConfig.bundle";
    public const string AppConfigAsset = "applicationConfig";
    /// <summary>
    /// ReadSet skips everything below this folder, so a content bundle placed here would get no row
    /// and would not be copied to the published tree.
    /// </summary>
    public const string ModuleInfoFolder = "moduleinfo";
    public const string ZipFolder = "zip";
    /// <summary>
    /// Two tabs and then a pipe, not a bare pipe. The module-info bundles and the built-in list
    /// share it through ToRow, so a change here alters both formats.
    /// </summary>
    private const string RowSeparator = "\t\t|";

    /// <summary>
    /// A fixed date for zip entries, so that build time does not alter the bytes. With a password
    /// the zips still differ between runs, because AES encryption salts each entry randomly.
    /// </summary>
    private static readonly DateTime EntryTime = new(2000, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    /// <summary>One file of a set with its list row.</summary>
    public sealed record FileRow(string Name, string Hash, string Md5, int Size, int BZip, string Pack)
    {
        /// <summary>
        /// Pack is left out and nothing follows the last field; callers add the newline. A row of
        /// size 120 with BZip 1 ends in "120", two tabs, a pipe and "1".
        /// </summary>
        public string ToRow() => Name + RowSeparator + Hash + RowSeparator + Md5 + RowSeparator +
                                 Size.ToString(CultureInfo.InvariantCulture) + RowSeparator + BZip.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>One pack as published.</summary>
    public sealed record PackOut(string Name, string Type, int Flag, bool Use, bool Block,
        FileRow ModuleInfo, FileRow? Zip, FileRow? UpdateZip, IReadOnlyList<FileRow> Files);

    /// <summary>What a build wrote.</summary>
    public sealed record UpdateBuildReport(string? PackagedDirectory, string PublishDirectory, string ResourceDirectory,
        string ConfigPath, string ConfigText, IReadOnlyList<PackOut> Packs, IReadOnlyList<string> ChangedFiles);

    /// <summary>Builds both trees. Throws <see cref="BundleBuildException"/> for bad content or options.</summary>
    public static UpdateBuildReport Build(UpdateBuildOptions o)
    {
        // Runs before any path is made or folder deleted, so bad options leave earlier output
        // untouched.
        CheckOptions(o);
        var outDir = Path.GetFullPath(o.OutDir);
        // Lies inside the output folder under a random name, so it cannot collide with another
        // run's work folder. The finally block removes it whether or not the build succeeds.
        var work = Path.Combine(outDir, ".work-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The new set, built aside first.
            var newBuild = PackBuilder.Build(o.NewContent, Path.Combine(work, "new"));
            var newPacks = PackOf(o.NewContent);
            var newSettings = PackSetting.ReadAll(Path.GetFullPath(o.NewContent));
            // These entries hold paths inside the work folder, so the copying and zipping below
            // must finish before the finally block deletes it.
            var newFiles = ReadSet(newBuild.PackDirectory, newPacks);

            // Stays null when there is no old content, which is different from an old set without
            // files: null means no comparison at all, while an empty set would make every new file
            // count as changed.
            Dictionary<string, FileRow>? oldRows = null;
            string? packagedDir = null;
            if (o.OldContent is not null)
            {
                var packagedOut = Path.Combine(outDir, PackagedFolder);
                // ReadSet takes in what it finds on disk, so bundles left from an earlier run must
                // not be there to be listed as shipped.
                if (Directory.Exists(packagedOut)) Directory.Delete(packagedOut, true);
                var oldBuild = PackBuilder.Build(o.OldContent, packagedOut);
                var oldFiles = ReadSet(oldBuild.PackDirectory, PackOf(o.OldContent));
                oldRows = oldFiles.ToDictionary(f => f.Row.Name, f => f.Row, StringComparer.Ordinal);
                // Adds the extras to the folder PackBuilder just filled. The comparison below uses
                // only oldRows, so module-info bundles and configuration never count as changes.
                WritePackaged(o, oldBuild.PackDirectory, oldFiles, PackSetting.ReadAll(Path.GetFullPath(o.OldContent)));
                packagedDir = oldBuild.PackDirectory;
            }

            // Files new to the old set or changed since.
            var changed = new HashSet<string>(StringComparer.Ordinal);
            // Without old content the set stays empty, so no pack gets an update zip and each row
            // keeps BZip 0.
            if (oldRows is not null)
            {
                // Example: old has a and b, new has a unchanged, b with another hash, and c; the
                // result is b and c. A file that exists only in the old set is not reported
                // anywhere.
                foreach (var f in newFiles)
                    if (!oldRows.TryGetValue(f.Row.Name, out var before) || before.Hash != f.Row.Hash) changed.Add(f.Row.Name);
            }

            var publishDir = Path.Combine(outDir, PublishFolder);
            var resDir = Path.Combine(publishDir, PlatformFolder, o.ResVersion);
            // Clears only the folder of this version, so files dropped from the content do not
            // linger in it. Other versions' folders beside it stay.
            if (Directory.Exists(resDir)) Directory.Delete(resDir, true);
            Directory.CreateDirectory(resDir);
            foreach (var f in newFiles) Copy(f.Path, Path.Combine(resDir, f.Row.Name));

            var packs = new List<PackOut>();
            foreach (var group in GroupByPack(newFiles))
            {
                // Packs come from the files found, so a pack listed in "packs.json" without any
                // bundle is not published.
                var setting = Setting(newSettings, group.Key);
                var packChanged = group.Value.Where(f => changed.Contains(f.Row.Name)).ToList();
                bool hasUpdateZip = packChanged.Count > 0;
                // BZip 1 marks a file that is also inside the pack's update zip. With files a and
                // b where only b changed, a gets 0, b gets 1, the full zip holds both and the
                // update zip only b.
                var rows = group.Value.Select(f => f.Row with { BZip = hasUpdateZip && changed.Contains(f.Row.Name) ? 1 : 0 }).ToList();
                var moduleInfo = WriteModuleInfo(resDir, group.Key, rows);
                var zip = WriteZip(resDir, ZipFolder + "/" + group.Key + ".zip", group.Value, o.ZipPassword, group.Key);
                FileRow? updateZip = hasUpdateZip
                    ? WriteZip(resDir, ZipFolder + "/" + group.Key + "-update.zip", packChanged, o.ZipPassword, group.Key)
                    : null;
                // The null-forgiving marks rely on Setting filling Type, Flag, Use and Block in
                // each result it returns.
                packs.Add(new PackOut(group.Key, setting.Type!, setting.Flag!.Value, setting.Use!.Value, setting.Block!.Value,
                    moduleInfo, zip, updateZip, rows));
            }

            // The version goes in twice, as "resVer" and as "updateDir"; it also names the folder
            // filled above, so the three must stay equal.
            var configText = ConfigXml(o, o.ResVersion, o.ResVersion, packs, withZips: true);
            var configPath = Path.Combine(publishDir, ConfigFileName);
            // Written after the bundles, module-info and zips, so a build that fails earlier does
            // not replace the configuration with one naming files that are not there.
            AtomicFile.WriteAllBytes(configPath, Encoding.UTF8.GetBytes(configText));
            return new UpdateBuildReport(packagedDir, publishDir, resDir, configPath, configText, packs, changed.OrderBy(n => n, StringComparer.Ordinal).ToList());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Callers expect BundleBuildException for a failed build; one thrown further down
            // passes through this catch unchanged, with its own path and message.
            throw new BundleBuildException(outDir, $"cannot be written: {e.Message}");
        }
        finally
        {
            // A leftover work folder that is still in use should not turn a finished build into a
            // failure or hide the real error, so an IOException is dropped here.
            try { if (Directory.Exists(work)) Directory.Delete(work, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Path is where the bytes lie on disk, while Row.Name is the name relative to the set, with
    /// forward slashes, used in lists, zips and the published tree.
    /// </summary>
    private sealed record SetFile(string Path, FileRow Row);

    /// <summary>The shipped extras: module-info bundles, the built-in list (every packaged file but itself and the configuration), the packaged configuration.</summary>
    private static void WritePackaged(UpdateBuildOptions o, string packDir, List<SetFile> files, Dictionary<string, PackSetting> settings)
    {
        var packs = new List<PackOut>();
        // A copy, because the module-info rows are added to it in the loop and must not end up in
        // the packs' own rows.
        var listed = new List<FileRow>(files.Select(f => f.Row));
        foreach (var group in GroupByPack(files))
        {
            var setting = Setting(settings, group.Key);
            var rows = group.Value.Select(f => f.Row).ToList();
            var moduleInfo = WriteModuleInfo(packDir, group.Key, rows);
            listed.Add(moduleInfo);
            packs.Add(new PackOut(group.Key, setting.Type!, setting.Flag!.Value, setting.Use!.Value, setting.Block!.Value, moduleInfo, null, null, rows));
        }
        // Built only once the loop has added all module-info rows. Sorting again is needed because
        // those were appended after the already sorted bundles.
        var list = new StringBuilder();
        foreach (var row in listed.OrderBy(r => r.Name, StringComparer.Ordinal)) list.Append(row.ToRow()).Append('\n');
        var w = new AssetBundleWriter(BuiltinListBundle);
        w.Add(BuiltinListAsset, AssetKinds.Text, Encoding.UTF8.GetBytes(list.ToString()), ".txt");
        w.WriteTo(Path.Combine(packDir, BuiltinListBundle));

        var config = new AssetBundleWriter(AppConfigBundle);
        // Uses the base version for both version fields and leaves the zips out, since the shipped
        // tree has none.
        config.Add(AppConfigAsset, AssetKinds.Text, Encoding.UTF8.GetBytes(ConfigXml(o, o.BaseResVersion, o.BaseResVersion, packs, withZips: false)), ".xml");
        config.WriteTo(Path.Combine(packDir, AppConfigBundle));
    }

    /// <summary>Every file of a built set (the builder's extras excluded) with its row; bundles of unknown pack are "base".</summary>
    private static List<SetFile> ReadSet(string packDir, Dictionary<string, string> packOf)
    {
        var list = new List<SetFile>();
        foreach (var path in Directory.GetFiles(packDir, "*", SearchOption.AllDirectories))
        {
            // Forward slashes make the name match the plan names used as keys in PackOf on Windows
            // too; a name that misses the map silently falls into "base".
            var name = Path.GetRelativePath(packDir, path).Replace('\\', '/');
            if (name == BuiltinListBundle || name == AppConfigBundle || name.StartsWith(ModuleInfoFolder + "/", StringComparison.Ordinal)) continue;
            var bytes = File.ReadAllBytes(path);
            var pack = packOf.TryGetValue(name, out var p) ? p : PackSetting.BasePack;
            list.Add(new SetFile(path, new FileRow(name, Hash(bytes), Md5(bytes), bytes.Length, 0, pack)));
        }
        // Directory listing order is not guaranteed, so this ordinal sort is what gives
        // module-info rows and zip entries a stable order.
        list.Sort((a, b) => string.CompareOrdinal(a.Row.Name, b.Row.Name));
        return list;
    }

    /// <summary>Bundle name → pack: the first pack named by the bundle's assets, else "base".</summary>
    private static Dictionary<string, string> PackOf(string contentDir)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var plan in PackBuilder.Plan(Path.Combine(Path.GetFullPath(contentDir), PackBuilder.BundlesFolder)))
        {
            // Only the first non-empty name counts; if later assets of the same bundle name
            // another pack, that is ignored, since a bundle is published in one pack.
            var pack = plan.Assets.Select(a => a.Pack).FirstOrDefault(p => !string.IsNullOrEmpty(p));
            // The name becomes part of file names, where a slash would change the folder, and of
            // rows, where a pipe separates fields. PackSetting.ReadAll refuses the same
            // characters.
            if (pack is not null && pack.IndexOfAny(['/', '\\', '|', '"', '<', '>']) >= 0)
                throw new BundleBuildException(plan.Folder, $"'{pack}' is not a usable pack name");
            map[plan.Name] = string.IsNullOrEmpty(pack) ? PackSetting.BasePack : pack;
        }
        return map;
    }

    /// <summary>
    /// Packs come out in ordinal name order, which becomes their order in the configuration. Within
    /// a pack the files keep the order of the input, so a sorted set gives sorted lists.
    /// </summary>
    private static SortedDictionary<string, List<SetFile>> GroupByPack(List<SetFile> files)
    {
        var groups = new SortedDictionary<string, List<SetFile>>(StringComparer.Ordinal);
        foreach (var f in files)
        {
            if (!groups.TryGetValue(f.Row.Pack, out var list)) groups[f.Row.Pack] = list = new List<SetFile>();
            list.Add(f);
        }
        return groups;
    }

    /// <summary>
    /// A pack's settings with defaults filled: base needed now and enabled; others typed by their name and off,
    /// language packs needed now (the loading screen and the UI text table read their variant bundles
    /// synchronously before the game starts, so a changed text must be installed by then), the rest for later.
    /// </summary>
    private static PackSetting Setting(Dictionary<string, PackSetting> settings, string pack)
    {
        // Leaves s null for a pack without settings. Each property then falls back separately, so
        // an entry giving only a flag still gets the default type and choices.
        settings.TryGetValue(pack, out var s);
        bool isBase = pack == PackSetting.BasePack;
        // An explicitly empty type is kept; only a missing one is derived. Without settings,
        // "localize-en" becomes type "localize" with Flag 1 and Use false, while "extra-hd"
        // becomes "extra" with Flag 0.
        var type = s?.Type ?? (isBase ? string.Empty : PackSetting.DefaultType(pack));
        return new PackSetting
        {
            Name = pack,
            Type = type,
            Flag = s?.Flag ?? (isBase || type == PackSetting.LocalizeType ? 1 : 0),
            Use = s?.Use ?? isBase,
            Block = s?.Block ?? false,
        };
    }

    /// <summary>
    /// Expects rows with their final BZip values, as they are written out as given. The returned
    /// row describes the module-info bundle itself, hashed from the very bytes written, and goes
    /// into the configuration.
    /// </summary>
    private static FileRow WriteModuleInfo(string dir, string pack, List<FileRow> rows)
    {
        var name = ModuleInfoFolder + "/" + pack + PackBuilder.Suffix;
        var text = new StringBuilder();
        foreach (var row in rows) text.Append(row.ToRow()).Append('\n');
        var w = new AssetBundleWriter(name);
        w.Add(pack, AssetKinds.Text, Encoding.UTF8.GetBytes(text.ToString()), ".txt");
        var bytes = w.ToBytes();
        AtomicFile.WriteAllBytes(Path.Combine(dir, name), bytes);
        return new FileRow(name, Hash(bytes), Md5(bytes), bytes.Length, 0, pack);
    }

    /// <summary>A zip of the files under their names (AES-256 with a password).</summary>
    private static FileRow WriteZip(string dir, string name, List<SetFile> files, string password, string pack)
    {
        // The whole archive is held in memory so that its hash, MD5 and size can be taken from the
        // same bytes that are written.
        using var ms = new MemoryStream();
        using (var zip = new ZipOutputStream(ms) { IsStreamOwner = false })
        {
            zip.SetLevel(6);
            if (!string.IsNullOrEmpty(password)) zip.Password = password;
            foreach (var f in files)
            {
                var bytes = File.ReadAllBytes(f.Path);
                var entry = new ZipEntry(f.Row.Name) { DateTime = EntryTime, Size = bytes.Length };
                // Must be set before PutNextEntry, which writes the entry's header. A password
                // without a key size would select the older ZipCrypto encryption instead of AES.
                if (!string.IsNullOrEmpty(password)) entry.AESKeySize = 256;
                zip.PutNextEntry(entry);
                zip.Write(bytes, 0, bytes.Length);
                zip.CloseEntry();
            }
            // Writes the central directory; the bytes taken below would not be a readable zip
            // without it.
            zip.Finish();
        }
        var data = ms.ToArray();
        AtomicFile.WriteAllBytes(Path.Combine(dir, name), data);
        return new FileRow(name, Hash(data), Md5(data), data.Length, 0, pack);
    }

    /// <summary>The application configuration document ("Root" with one "resModuleList" per pack).</summary>
    public static string ConfigXml(UpdateBuildOptions o, string resVersion, string updateDir, IReadOnlyList<PackOut> packs, bool withZips)
    {
        var sb = new StringBuilder();
        // A writer over a StringBuilder would declare the text as UTF-16, but Build and
        // WritePackaged store it as UTF-8, so the declaration is omitted.
        var settings = new XmlWriterSettings { Indent = true, OmitXmlDeclaration = true };
        using (var w = XmlWriter.Create(sb, settings))
        {
            w.WriteStartElement("Root");
            w.WriteElementString("appVer", o.AppVersion);
            w.WriteElementString("appMinVer", o.AppMinVersion);
            w.WriteElementString("appForceVer", o.AppForceVersion);
            w.WriteElementString("resVer", resVersion);
            w.WriteElementString("resUrl", o.ResUrl);
            w.WriteElementString("updateDir", updateDir);
            w.WriteElementString("submitStateVer", string.Empty);
            w.WriteElementString("jumpAppState", "false");
            w.WriteElementString("openSubPack", "false");
            w.WriteElementString("startUpdatePackRes", "false");
            w.WriteElementString("appUrl", o.AppUrl);
            foreach (var p in packs)
            {
                w.WriteStartElement("resModuleList");
                w.WriteAttributeString("name", p.Name);
                w.WriteAttributeString("type", p.Type);
                w.WriteAttributeString("bUse", Bool(p.Use));
                w.WriteAttributeString("bBlock", Bool(p.Block));
                w.WriteAttributeString("Flag", p.Flag.ToString(CultureInfo.InvariantCulture));
                // True only if the pack has an update zip; a full zip alone leaves it false. Here
                // the value is "true" or "false", while Item writes the attribute of the same name
                // as 0 or 1.
                w.WriteAttributeString("bZip", Bool(withZips && p.UpdateZip is not null));
                Item(w, "item", p.ModuleInfo);
                if (withZips && p.Zip is not null) Item(w, "zipItem", p.Zip);
                if (withZips && p.UpdateZip is not null) Item(w, "zipUpdateItem", p.UpdateZip);
                w.WriteEndElement();
            }
            w.WriteElementString("serverUpdate", "false");
            w.WriteEndElement();
        }
        // Read after the using block, because the writer may hold buffered text until it is
        // disposed.
        return sb.ToString();
    }

    private static void Item(XmlWriter w, string element, FileRow row)
    {
        w.WriteStartElement(element);
        w.WriteAttributeString("name", row.Name);
        w.WriteAttributeString("hash", row.Hash);
        w.WriteAttributeString("md5", row.Md5);
        w.WriteAttributeString("size", row.Size.ToString(CultureInfo.InvariantCulture));
        w.WriteAttributeString("bZip", row.BZip.ToString(CultureInfo.InvariantCulture));
        w.WriteEndElement();
    }

    /// <summary>
    /// Lower case as XML booleans are written; bool.ToString would give "True" and "False".
    /// </summary>
    private static string Bool(bool b) => b ? "true" : "false";

    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>The content hash that names a file's version.</summary>
    public static string Hash(byte[] bytes) => Convert.ToHexStringLower(SHA1.HashData(bytes));

    private static void Copy(string from, string to)
    {
        // Bundle names may contain folders, and File.Copy does not create missing ones.
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        File.Copy(from, to, overwrite: true);
    }

    private static void CheckOptions(UpdateBuildOptions o)
    {
        if (string.IsNullOrEmpty(o.NewContent)) throw new BundleBuildException("(options)", "no new content folder");
        if (string.IsNullOrEmpty(o.OutDir)) throw new BundleBuildException("(options)", "no output folder");
        // The last value in each tuple says whether empty is allowed. The resource version must be
        // given, as it names a folder; the base version is checked even when there is no old
        // content.
        foreach (var (label, v, optional) in new[]
                 {
                     ("res-version", o.ResVersion, false), ("base-res-version", o.BaseResVersion, false),
                     ("app-version", o.AppVersion, true), ("min-version", o.AppMinVersion, true), ("force-version", o.AppForceVersion, true),
                 })
        {
            if (optional && string.IsNullOrEmpty(v)) continue;
            if (!IsVersion(v)) throw new BundleBuildException("(options)", $"--{label} '{v}' is not a version of two to four numbers");
        }
        if (!Uri.TryCreate(o.ResUrl, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new BundleBuildException("(options)", $"--res-url '{o.ResUrl}' is not an http or https address");
    }

    private static bool IsVersion(string v)
    {
        var parts = v.Split('.');
        return parts.Length is >= 2 and <= 4 && parts.All(p => p.Length is > 0 and <= 9 && p.All(char.IsAsciiDigit));
    }
}
