using System.Text.Json;

namespace Engine;

/// <summary>
/// A JSON document shipped as an asset. <see cref="Json"/> is the raw text; <see cref="Read{T}"/> turns it into
/// a typed object. A document that does not fit the type is logged and answers the default value.
/// </summary>
public sealed class DataAsset : Asset
{
    /// <summary>Relaxed reading: property names in any case, comments and trailing commas allowed.</summary>
    public static readonly JsonSerializerOptions ReadOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public DataAsset(string name, string json) : base(name) => Json = json ?? string.Empty;

    public string Json { get; }

    public T? Read<T>(JsonSerializerOptions? options = null)
    {
        try
        {
            return JsonSerializer.Deserialize<T>(Json, options ?? ReadOptions);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            EngineLog.Error($"Data asset '{Name}' does not read as {typeof(T).Name}: {e.Message}");
            return default;
        }
    }

    /// <summary>The parsed document, or null when the text is not JSON (logged).</summary>
    public JsonDocument? Parse()
    {
        try
        {
            return JsonDocument.Parse(Json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            EngineLog.Error($"Data asset '{Name}' is not valid JSON: {e.Message}");
            return null;
        }
    }
}
