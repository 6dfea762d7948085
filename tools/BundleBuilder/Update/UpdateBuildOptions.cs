using System.Text.Json;
using System.Text.Json.Serialization;

namespace BundleBuilder.Update;

/// <summary>What <see cref="UpdateBuilder"/> builds: the old content as the application ships it, the new one as published.</summary>
public sealed class UpdateBuildOptions
{
    /// <summary>The client's built-in update-zip password (its crypto settings' default); the zips must be readable with it.</summary>
    public const string DefaultZipPassword = "dvn-res-7Q4m2Zp";

    /// <summary>Content folder of the version the application ships with; null publishes without a packaged build.</summary>
    public string? OldContent { get; set; }

    /// <summary>Content folder of the published version.</summary>
    public string NewContent { get; set; } = string.Empty;

    /// <summary>Folder that receives "packaged" and "publish".</summary>
    public string OutDir { get; set; } = string.Empty;

    /// <summary>Resource version of the published content (the "resVer" and the folder below "Android").</summary>
    public string ResVersion { get; set; } = "1.0.1";

    /// <summary>Resource version of the shipped content (the packaged configuration's "resVer").</summary>
    public string BaseResVersion { get; set; } = "1.0.0";

    /// <summary>Published application version ("appVer").</summary>
    public string AppVersion { get; set; } = "1.0.0";

    /// <summary>"appMinVer" and "appForceVer"; empty asks no build to update.</summary>
    public string AppMinVersion { get; set; } = string.Empty;
    public string AppForceVersion { get; set; } = string.Empty;

    /// <summary>"appUrl": the store page or package file.</summary>
    public string AppUrl { get; set; } = string.Empty;

    /// <summary>Base URL of the resource service ("resUrl"); files are fetched from it + "/Android/" + version + "/" + name.</summary>
    public string ResUrl { get; set; } = "http://127.0.0.1:8780";

    /// <summary>Password of the zips; empty writes them without one.</summary>
    public string ZipPassword { get; set; } = DefaultZipPassword;
}

/// <summary>One pack's settings from the optional "packs.json" beside the content's "bundles" folder.</summary>
public sealed class PackSetting
{
    [JsonPropertyName("name")] public string Name { get; set; } = string.Empty;
    [JsonPropertyName("type")] public string? Type { get; set; }
    /// <summary>1: needed before the game starts; any other value: may come while playing.</summary>
    [JsonPropertyName("flag")] public int? Flag { get; set; }
    [JsonPropertyName("bUse")] public bool? Use { get; set; }
    [JsonPropertyName("bBlock")] public bool? Block { get; set; }

    public const string FileName = "packs.json";
    public const string BasePack = "base";
    /// <summary>The type of the language packs, whose bundles are variants ("localize-en" holds the "en" ones).</summary>
    public const string LocalizeType = "localize";

    private static readonly JsonSerializerOptions Options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>The settings of a content folder, by pack name; empty when it has no "packs.json".</summary>
    public static Dictionary<string, PackSetting> ReadAll(string contentDir)
    {
        var map = new Dictionary<string, PackSetting>(StringComparer.Ordinal);
        var path = Path.Combine(contentDir, FileName);
        if (!File.Exists(path)) return map;
        List<PackSetting>? list;
        try
        {
            list = JsonSerializer.Deserialize<List<PackSetting>>(File.ReadAllBytes(path), Options);
        }
        catch (JsonException e)
        {
            throw new BundleBuildException(path, $"not a valid pack list: {e.Message}");
        }
        foreach (var p in list ?? new List<PackSetting>())
        {
            if (string.IsNullOrWhiteSpace(p.Name) || p.Name.IndexOfAny(['/', '\\', '|', '"', '<', '>']) >= 0)
                throw new BundleBuildException(path, $"'{p.Name}' is not a usable pack name");
            if (!map.TryAdd(p.Name, p)) throw new BundleBuildException(path, $"pack '{p.Name}' is listed twice");
        }
        return map;
    }

    /// <summary>The type of a pack without settings: the part before "-" ("localize" of "localize-en"), else none.</summary>
    public static string DefaultType(string pack)
    {
        int dash = pack.IndexOf('-');
        return dash > 0 ? pack[..dash] : string.Empty;
    }
}
