using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vendors.Qerno;

/// <summary>
/// How the local stand-in of the publisher service answers. Read from a JSON file when one is given
/// (tests and the desktop run drive it), else the defaults: a remote app configuration and a guest login.
/// </summary>
public sealed class QernoBackendSettings
{
    /// <summary>How long a fetch of the app configuration may take before it counts as failed.</summary>
    public const int DefaultAppConfigTimeoutMs = 3000;

    /// <summary>"remote", "local" or "none".</summary>
    [JsonPropertyName("appConfig")] public string AppConfig { get; set; } = "remote";

    /// <summary>The configuration answered without a fetch (and the backup of "local").</summary>
    [JsonPropertyName("appConfigJson")] public string AppConfigJson { get; set; } = "{}";

    /// <summary>
    /// Where a "remote" configuration is fetched from (an HTTP GET answering JSON). When set, a failed,
    /// slow or unreadable fetch answers "no configuration", as the real service's outage does; when null or
    /// empty, <see cref="AppConfigJson"/> is answered as the remote configuration. (The game's desktop run fills
    /// a null address with its version service's "appconf.json"; an empty one keeps the settings' text.)
    /// </summary>
    [JsonPropertyName("appConfigUrl")] public string? AppConfigUrl { get; set; }

    [JsonPropertyName("appConfigTimeoutMs")] public int AppConfigTimeoutMs { get; set; } = DefaultAppConfigTimeoutMs;

    [JsonPropertyName("loginFails")] public bool LoginFails { get; set; }
    [JsonPropertyName("userId")] public string UserId { get; set; } = "10001";
    [JsonPropertyName("accessToken")] public string AccessToken { get; set; } = "local-token";
    [JsonPropertyName("loginType")] public int LoginType { get; set; } = 1;
    [JsonPropertyName("deviceId")] public string DeviceId { get; set; } = "desktop-device";
    /// <summary>Delay of every answer in milliseconds; answers come on a worker thread, as the real SDK's do.</summary>
    [JsonPropertyName("answerDelayMs")] public int AnswerDelayMs { get; set; } = 50;

    /// <summary>Fields of the file that are none of the above (names are case-sensitive); warned about on load.</summary>
    [JsonExtensionData] public Dictionary<string, JsonElement>? UnknownFields { get; set; }

    public AppConfSource Source => (AppConfig ?? string.Empty).ToLowerInvariant() switch
    {
        "local" => AppConfSource.LocalBackup,
        "none" => AppConfSource.None,
        _ => AppConfSource.Remote,
    };

    private static readonly JsonSerializerOptions ReadOptions = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// Settings from a file; no path gives the defaults silently, a missing or broken file gives the
    /// defaults and a reason.
    /// </summary>
    public static QernoBackendSettings Load(string? path, out string? problem)
    {
        problem = null;
        if (string.IsNullOrEmpty(path)) return new QernoBackendSettings();
        if (!File.Exists(path))
        {
            problem = $"publisher settings {path} not found; the defaults answer";
            return new QernoBackendSettings();
        }
        try
        {
            var settings = JsonSerializer.Deserialize<QernoBackendSettings>(File.ReadAllText(path), ReadOptions) ?? new QernoBackendSettings();
            if (settings.UnknownFields is { Count: > 0 } unknown)
                problem = $"publisher settings {Path.GetFileName(path)}: unknown field(s) {string.Join(", ", unknown.Keys)} ignored (names are case-sensitive)";
            return settings;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            problem = $"publisher settings {Path.GetFileName(path)} ignored: {e.Message}";
            return new QernoBackendSettings();
        }
    }
}
