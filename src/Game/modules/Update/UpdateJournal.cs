using System.Text.Json;
using System.Text.Json.Serialization;
using Duvenor.Runtime.Services;
using Engine;

namespace Duvenor.Runtime.Modules;

/// <summary>
/// What one update moves into the update folder: the staged files (name, hash, md5, size), the staging folder
/// they lie in, and the resource version to store once all of them are in place. Written before the first move,
/// so a run that dies while moving is finished on the next start.
/// </summary>
public sealed class UpdateJournal
{
    [JsonPropertyName("staging")] public string Staging { get; set; } = string.Empty;
    [JsonPropertyName("version")] public string? Version { get; set; }
    [JsonPropertyName("files")] public List<UpdateJournalFile> Files { get; set; } = new();

    private static readonly JsonSerializerOptions Options = new() { WriteIndented = false };

    public static void Write(string path, UpdateJournal journal) =>
        AtomicFile.WriteAllBytes(path, JsonSerializer.SerializeToUtf8Bytes(journal, Options));

    /// <summary>The journal in the file; null when there is none or it cannot be read (a torn write never is: it is replaced whole).</summary>
    public static UpdateJournal? Read(string path)
    {
        if (!File.Exists(path)) return null;
        try
        {
            return JsonSerializer.Deserialize<UpdateJournal>(File.ReadAllBytes(path), Options);
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            Log.Error("update journal unreadable, file:{0}, error:{1}", path, e.Message);
            return null;
        }
    }
}

public sealed class UpdateJournalFile
{
    [JsonPropertyName("name")] public string Name { get; set; } = string.Empty;
    [JsonPropertyName("hash")] public string Hash { get; set; } = string.Empty;
    [JsonPropertyName("md5")] public string Md5 { get; set; } = string.Empty;
    [JsonPropertyName("size")] public int Size { get; set; }
}
