using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vendors.Qerno;

/// <summary>
/// How the local stand-in of the publisher service answers. Read from a JSON file when one is given
/// (tests and the desktop run drive it), else the defaults: a remote app configuration and a guest login.
/// </summary>
public sealed class QernoBackendSettings
{
    /// <summary>"remote", "local" or "none".</summary>
    [JsonPropertyName("appConfig")] public string AppConfig { get; set; } = "remote";
    [JsonPropertyName("appConfigJson")] public string AppConfigJson { get; set; } = "{}";
    [JsonPropertyName("loginFails")] public bool LoginFails { get; set; }
    [JsonPropertyName("userId")] public string UserId { get; set; } = "10001";
    [JsonPropertyName("accessToken")] public string AccessToken { get; set; } = "local-token";
    [JsonPropertyName("loginType")] public int LoginType { get; set; } = 1;
    [JsonPropertyName("deviceId")] public string DeviceId { get; set; } = "desktop-device";
    /// <summary>Delay of every answer in milliseconds; answers come on a worker thread, as the real SDK's do.</summary>
    [JsonPropertyName("answerDelayMs")] public int AnswerDelayMs { get; set; } = 50;

    public AppConfSource Source => AppConfig.ToLowerInvariant() switch
    {
        "local" => AppConfSource.LocalBackup,
        "none" => AppConfSource.None,
        _ => AppConfSource.Remote,
    };

    /// <summary>Settings from a file; a missing or broken file gives the defaults and a reason.</summary>
    public static QernoBackendSettings Load(string? path, out string? problem)
    {
        problem = null;
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return new QernoBackendSettings();
        try
        {
            return JsonSerializer.Deserialize<QernoBackendSettings>(File.ReadAllText(path)) ?? new QernoBackendSettings();
        }
        catch (Exception e)
        {
            problem = $"publisher settings {Path.GetFileName(path)} ignored: {e.Message}";
            return new QernoBackendSettings();
        }
    }
}
