/*
 * Keeps, for every bundle of a build, the bundles it needs directly and the full set it needs
 * through others. Two factories fill it: FromDirectDependencies works the full lists out with a
 * depth-first walk in Resolve, while FromJson takes both lists as they are stored and does not
 * walk the graph. Either way the constructor gets an array that holds the listing order and a
 * case-insensitive map that holds the lists. The query methods hand out clones, so a caller that
 * edits a result does not change the manifest.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>
/// The list of every bundle of a build with its direct and full dependencies. Names compare without regard
/// to case. Its JSON form is the same document whether it is stored as a manifest asset or as plain text.
/// </summary>
public sealed class AssetBundleManifest : Asset
{
    /// <summary>
    /// Listing order and spelling of the names. Each one must also be a key of _deps, because
    /// ToJson indexes the map with it.
    /// </summary>
    private readonly string[] _bundles;
    private readonly Dictionary<string, (string[] direct, string[] all)> _deps;

    /// <summary>
    /// Keeps the array and the map it is given without copying, so a factory must pass ones that
    /// nothing else goes on changing.
    /// </summary>
    private AssetBundleManifest(string name, string[] bundles, Dictionary<string, (string[] direct, string[] all)> deps) : base(name)
    {
        _bundles = bundles;
        _deps = deps;
    }

    public string[] GetAllAssetBundles() => (string[])_bundles.Clone();

    /// <summary>Every bundle <paramref name="bundleName"/> needs, directly or through others, deepest first; empty when unknown.</summary>
    public string[] GetAllDependencies(string bundleName) =>
        bundleName is not null && _deps.TryGetValue(bundleName, out var d) ? (string[])d.all.Clone() : Array.Empty<string>();

    /// <summary>The bundles <paramref name="bundleName"/> names itself; empty when unknown.</summary>
    public string[] GetDirectDependencies(string bundleName) =>
        bundleName is not null && _deps.TryGetValue(bundleName, out var d) ? (string[])d.direct.Clone() : Array.Empty<string>();

    public bool Contains(string bundleName) => bundleName is not null && _deps.ContainsKey(bundleName);

    /// <summary>
    /// Builds the manifest from each bundle's direct dependencies, working out the full lists. Throws
    /// <see cref="InvalidDataException"/> for a dependency on an unknown bundle or a dependency cycle.
    /// </summary>
    public static AssetBundleManifest FromDirectDependencies(string name, IEnumerable<KeyValuePair<string, IReadOnlyList<string>>> direct)
    {
        var directMap = new Dictionary<string, string[]>(StringComparer.OrdinalIgnoreCase);
        var order = new List<string>();
        foreach (var (bundle, deps) in direct)
        {
            if (string.IsNullOrEmpty(bundle)) throw new InvalidDataException("a bundle without a name");
            // The map ignores case, so "UI" and "ui" count as the same bundle listed twice.
            if (!directMap.TryAdd(bundle, Distinct(deps))) throw new InvalidDataException($"bundle '{bundle}' is listed twice");
            order.Add(bundle);
        }
        // Dependencies take the spelling the bundle itself was listed under.
        var canonical = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        // With a bundle listed as "UI", a dependency written "ui" becomes "UI". A name that
        // matches no bundle keeps its spelling here and is refused later in Resolve.
        foreach (var b in order) canonical[b] = b;
        foreach (var b in order)
        {
            // This is the array Distinct built, so rewriting it in place leaves the caller's list
            // as it was.
            var deps = directMap[b];
            for (int i = 0; i < deps.Length; i++)
                if (canonical.TryGetValue(deps[i], out var c)) deps[i] = c;
        }
        var result = new Dictionary<string, (string[], string[])>(StringComparer.OrdinalIgnoreCase);
        var visiting = new List<string>();
        // All calls share result, so a bundle already reached as a dependency of an earlier one is
        // not worked out again. The path in visiting is empty again after each call returns.
        foreach (var bundle in order) Resolve(bundle, directMap, result, visiting);
        return new AssetBundleManifest(name, order.ToArray(), result);
    }

    /// <summary>
    /// Drops null and empty names and repeats that differ only in case, keeping the first spelling
    /// and the order: "a", "", "A", "b" gives "a", "b". A null list counts as no dependencies.
    /// </summary>
    private static string[] Distinct(IReadOnlyList<string>? deps)
    {
        var list = new List<string>();
        if (deps is null) return Array.Empty<string>();
        foreach (var d in deps)
            if (!string.IsNullOrEmpty(d) && !list.Contains(d, StringComparer.OrdinalIgnoreCase)) list.Add(d);
        return list.ToArray();
    }

    /// <summary>
    /// Returns the full list of one bundle, placing each dependency after everything it needs
    /// itself. With a needing b and c, and both of those needing d, b brings in d and then b, and c
    /// finds d present and adds only c, so a gets d, b, c.
    /// </summary>
    private static string[] Resolve(string bundle, Dictionary<string, string[]> direct,
        Dictionary<string, (string[] direct, string[] all)> done, List<string> visiting)
    {
        if (done.TryGetValue(bundle, out var known)) return known.all;
        // Holds only the path from the starting bundle to this one, so a bundle reached twice by
        // separate branches is no cycle. If a needs b and b needs a, the message reads "a -> b ->
        // a".
        if (visiting.Contains(bundle, StringComparer.OrdinalIgnoreCase))
            throw new InvalidDataException($"dependency cycle: {string.Join(" -> ", visiting)} -> {bundle}");
        visiting.Add(bundle);
        var all = new List<string>();
        foreach (var dep in direct[bundle])
        {
            // Must come before the recursive call, which would look the name up in direct and fail
            // with a less helpful exception.
            if (!direct.ContainsKey(dep)) throw new InvalidDataException($"bundle '{bundle}' depends on unknown bundle '{dep}'");
            if (string.Equals(dep, bundle, StringComparison.OrdinalIgnoreCase))
                throw new InvalidDataException($"bundle '{bundle}' depends on itself");
            foreach (var sub in Resolve(dep, direct, done, visiting))
                if (!all.Contains(sub, StringComparer.OrdinalIgnoreCase)) all.Add(sub);
            if (!all.Contains(dep, StringComparer.OrdinalIgnoreCase)) all.Add(dep);
        }
        // Nested calls have removed their own names by now, so the last item is this bundle.
        // Leaving it in would make a second branch that reaches it look like a cycle.
        visiting.RemoveAt(visiting.Count - 1);
        var entry = (direct[bundle], all.ToArray());
        done[bundle] = entry;
        return entry.Item2;
    }

    // ---- JSON form ------------------------------------------------------------------------------

    private sealed class Doc
    {
        [JsonPropertyName("bundles")] public List<Entry>? Bundles { get; set; }
    }

    private sealed class Entry
    {
        [JsonPropertyName("name")] public string? Name { get; set; }
        [JsonPropertyName("dependencies")] public string[]? Dependencies { get; set; }
        [JsonPropertyName("allDependencies")] public string[]? AllDependencies { get; set; }
    }

    private static readonly JsonSerializerOptions WriteOptions = new() { WriteIndented = true };

    /// <summary>{"bundles":[{"name":..,"dependencies":[direct..],"allDependencies":[all..]}, ...]}</summary>
    public string ToJson()
    {
        var doc = new Doc { Bundles = new List<Entry>(_bundles.Length) };
        foreach (var b in _bundles)
        {
            // The stored arrays go into the document without cloning, since it is only serialized
            // and then dropped.
            var (direct, all) = _deps[b];
            doc.Bundles.Add(new Entry { Name = b, Dependencies = direct, AllDependencies = all });
        }
        return JsonSerializer.Serialize(doc, WriteOptions);
    }

    /// <summary>Reads a small manifest once, so the first real one finds the JSON library's code for it built (any thread).</summary>
    public static void Warm() => _ = FromJson("""{"bundles":[{"name":"a","dependencies":["b"],"allDependencies":["b"]},{"name":"b"}]}""");

    /// <summary>Reads the JSON form; throws <see cref="InvalidDataException"/> when it is malformed.</summary>
    public static AssetBundleManifest FromJson(string json, string name = "AssetBundleManifest")
    {
        Doc? doc;
        try
        {
            doc = JsonSerializer.Deserialize<Doc>(json, DataAsset.ReadOptions);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"manifest is not valid JSON: {e.Message}", e);
        }
        // Covers the JSON text null as well as a "bundles" member that is missing or null. An
        // empty list is accepted and gives a manifest without bundles.
        if (doc?.Bundles is null) throw new InvalidDataException("manifest has no \"bundles\" list");
        var bundles = new List<string>(doc.Bundles.Count);
        var deps = new Dictionary<string, (string[], string[])>(StringComparer.OrdinalIgnoreCase);
        foreach (var e in doc.Bundles)
        {
            if (e is null || string.IsNullOrEmpty(e.Name)) throw new InvalidDataException("manifest entry without a name");
            var direct = Clean(e.Dependencies);
            // Without "allDependencies" the direct list stands in for the full one, and both slots
            // then share one array.
            var all = e.AllDependencies is null ? direct : Clean(e.AllDependencies);
            if (!deps.TryAdd(e.Name, (direct, all))) throw new InvalidDataException($"manifest lists '{e.Name}' twice");
            bundles.Add(e.Name);
        }
        return new AssetBundleManifest(name, bundles.ToArray(), deps);
    }

    /// <summary>
    /// Removes null and empty names but, unlike Distinct, keeps repeats and leaves the order as
    /// stored.
    /// </summary>
    private static string[] Clean(string[]? names)
    {
        if (names is null) return Array.Empty<string>();
        var list = new List<string>(names.Length);
        foreach (var n in names)
            if (!string.IsNullOrEmpty(n)) list.Add(n);
        return list.ToArray();
    }
}
