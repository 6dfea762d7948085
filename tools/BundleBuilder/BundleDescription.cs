using System.Text.Json;
using System.Text.Json.Serialization;

namespace BundleBuilder;

/// <summary>The optional "bundle.json" of a bundle folder.</summary>
public sealed class BundleDescription
{
    public const string FileName = "bundle.json";

    /// <summary>Bundles this one needs, by name, with or without ".bundle".</summary>
    [JsonPropertyName("dependencies")] public List<string>? Dependencies { get; set; }

    /// <summary>The asset name of the bundle's main asset.</summary>
    [JsonPropertyName("main")] public string? Main { get; set; }

    /// <summary>Resource pack of every asset of the bundle (the resource map's pack column).</summary>
    [JsonPropertyName("pack")] public string? Pack { get; set; }

    /// <summary>Per-file overrides, keyed by file name.</summary>
    [JsonPropertyName("assets")] public Dictionary<string, AssetOverride>? Assets { get; set; }

    public sealed class AssetOverride
    {
        [JsonPropertyName("name")] public string? Name { get; set; }
        [JsonPropertyName("kind")] public string? Kind { get; set; }
        [JsonPropertyName("pack")] public string? Pack { get; set; }
    }

    private static readonly JsonSerializerOptions Options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    public static BundleDescription Read(string path)
    {
        try
        {
            return JsonSerializer.Deserialize<BundleDescription>(File.ReadAllBytes(path), Options)
                ?? throw new BundleBuildException(path, "the description is empty");
        }
        catch (JsonException e)
        {
            throw new BundleBuildException(path, $"not a valid bundle description: {e.Message}");
        }
    }
}
