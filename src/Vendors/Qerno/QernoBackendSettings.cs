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

    /// <summary>The SDK's parsed data of the configuration (maintenance, board messages); null answers none.</summary>
    [JsonPropertyName("parsed")] public ParsedSettings? Parsed { get; set; } = new();

    /// <summary>When above 0: under maintenance from the first load until this many seconds later.</summary>
    [JsonPropertyName("maintenanceSeconds")] public int MaintenanceSeconds { get; set; }

    [JsonPropertyName("announcementUpdateText")] public string AnnouncementUpdateText { get; set; } = string.Empty;

    /// <summary>"signed": signed in the past; "pending": the agreements panel waits for Accept.</summary>
    [JsonPropertyName("agreements")] public string Agreements { get; set; } = "signed";
    /// <summary>The user's region of the agreement status ("eu", "us", ...); null: no status.</summary>
    [JsonPropertyName("region")] public string? Region { get; set; } = "us";
    /// <summary>Vendors the user agreed to / refused ("Firebase", "AppsFlyer", ...).</summary>
    [JsonPropertyName("agree")] public List<string> Agree { get; set; } = new() { "Firebase", "AppsFlyer" };
    [JsonPropertyName("disagree")] public List<string> Disagree { get; set; } = new();
    /// <summary>Kinds of the agreements assigned to the user (1 terms of service, 2 privacy policy, 3 terms of subscription).</summary>
    [JsonPropertyName("assignedAgreementKinds")] public List<int> AssignedAgreementKinds { get; set; } = new() { 1, 2, 3 };
    /// <summary>The device's account is bound to a publisher account (the publisher-account login check).</summary>
    [JsonPropertyName("qernoAccountBound")] public bool QernoAccountBound { get; set; }
    /// <summary>The publisher-account login check answers with an error.</summary>
    [JsonPropertyName("qernoAccountCheckFails")] public bool QernoAccountCheckFails { get; set; }

    /// <summary>When set, quick login asks for the login panel and waits for its Guest button.</summary>
    [JsonPropertyName("loginPanel")] public bool LoginPanel { get; set; }
    /// <summary>The account panel's switch logs this user in.</summary>
    [JsonPropertyName("switchUserId")] public string SwitchUserId { get; set; } = "10002";
    [JsonPropertyName("banned")] public bool Banned { get; set; }
    [JsonPropertyName("sessionInvalidated")] public bool SessionInvalidated { get; set; }

    [JsonPropertyName("products")] public List<ProductSettings> Products { get; set; } = new()
    {
        new ProductSettings { Id = "gem_60", Type = 1, Price = "$0.99" },
        new ProductSettings { Id = "monthly_card", Type = 2, Price = "$4.99" },
    };
    [JsonPropertyName("purchaseLimit")] public int PurchaseLimit { get; set; }
    /// <summary>"success", "failed" or "canceled": what the pay dialog's Pay answers.</summary>
    [JsonPropertyName("purchaseOutcome")] public string PurchaseOutcome { get; set; } = "success";
    [JsonPropertyName("purchasePrepareFails")] public bool PurchasePrepareFails { get; set; }
    /// <summary>When set, payments open the pay dialog; else they answer at once.</summary>
    [JsonPropertyName("payDialog")] public bool PayDialog { get; set; } = true;

    [JsonPropertyName("wordList")] public List<string> WordList { get; set; } = new() { "badword" };
    [JsonPropertyName("translations")] public Dictionary<string, string> Translations { get; set; } = new() { ["hello"] = "bonjour" };

    /// <summary>Firebase's dependency check: its answer and how long it takes (on a worker thread).</summary>
    [JsonPropertyName("firebaseAvailable")] public bool FirebaseAvailable { get; set; } = true;
    [JsonPropertyName("firebaseCheckDelayMs")] public int FirebaseCheckDelayMs { get; set; } = 20;

    /// <summary>Answers on platforms the desktop lacks (store, Play and Game Center tokens).</summary>
    [JsonPropertyName("googlePlayToken")] public string GooglePlayToken { get; set; } = "play-token";
    [JsonPropertyName("googlePlayResultCode")] public int GooglePlayResultCode { get; set; } = -1;

    /// <summary>The module mocker's virtual accounts of other platforms answer an error and no token.</summary>
    [JsonPropertyName("virtualAccountFails")] public bool VirtualAccountFails { get; set; }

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

    public sealed class ParsedSettings
    {
        [JsonPropertyName("underMaintenance")] public bool UnderMaintenance { get; set; }
        [JsonPropertyName("maintainMessage")] public string MaintainMessage { get; set; } = string.Empty;
        [JsonPropertyName("maintainStartAt")] public string MaintainStartAt { get; set; } = string.Empty;
        [JsonPropertyName("maintainEndAt")] public string MaintainEndAt { get; set; } = string.Empty;
        [JsonPropertyName("forceUpdateMessage")] public string ForceUpdateMessage { get; set; } = string.Empty;
        [JsonPropertyName("loginMessage")] public string LoginMessage { get; set; } = string.Empty;
    }

    public sealed class ProductSettings
    {
        [JsonPropertyName("id")] public string Id { get; set; } = string.Empty;
        [JsonPropertyName("type")] public int Type { get; set; } = 1;
        [JsonPropertyName("price")] public string Price { get; set; } = string.Empty;
    }
}
