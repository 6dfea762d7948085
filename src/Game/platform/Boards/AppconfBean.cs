/*
 * Turns the publisher's raw JSON into nested records that the launch boards read. Parse answers
 * null or empty text, a JSON null and text that raises JsonException with an empty bean instead of
 * a null, so callers need no check on the bean itself. Its sections and leaves can still be null,
 * which is why readers reach them through null-conditional access.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Duvenor.Runtime.Platform;

/// <summary>The game's own fields of the publisher's app configuration (every leaf a text; missing members stay null).</summary>
public sealed class AppconfBean
{
    /// <summary>
    /// The property names are the JSON keys, matched without regard to case, so renaming one cuts
    /// it off from the configuration.
    /// </summary>
    public LaunchPanel? launchPanel { get; set; }
    public UpdateInfo? updateInfo { get; set; }
    public AppconfUrl? url { get; set; }

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The records of a raw configuration; text the reader rejects counts as no records.</summary>
    public static AppconfBean Parse(string? raw)
    {
        if (string.IsNullOrEmpty(raw)) return new AppconfBean();
        // The text "null" is valid JSON and deserializes to null, hence the fallback. One value of
        // the wrong kind, such as a bare 1 where a text is declared, rejects the whole
        // configuration and not just that member.
        try { return JsonSerializer.Deserialize<AppconfBean>(raw, Options) ?? new AppconfBean(); }
        catch (JsonException e)
        {
            LogUtils.Warning(LogUtils.DefaultTag, "app configuration not readable: " + e.Message);
            return new AppconfBean();
        }
    }
}

public sealed class LaunchPanel
{
    /// <summary>
    /// Compared as text: only "1" lets the login notice show.
    /// </summary>
    public string? showLoginTips { get; set; }
    public string? loginTipsStart { get; set; }
    public string? loginTipsEnd { get; set; }
    public string? updateVersion { get; set; }
    public string? forceUpdateVersion { get; set; }
}

public sealed class UpdateInfo
{
    public MaintainInfo? maintainInfo { get; set; }
}

public sealed class MaintainInfo
{
    public string? state { get; set; }
    /// <summary>
    /// Also applied to the login notice's start and end times.
    /// </summary>
    public string? offset { get; set; }
    public string? startAt { get; set; }
    public string? endAt { get; set; }
    public string? serverIds { get; set; }
    public string? whiteUid { get; set; }
}

public sealed class AppconfUrl
{
    public string? storeGoogle { get; set; }
    public string? storeApple { get; set; }
    public string? socialName { get; set; }
    public string? socialLogo { get; set; }
    public string? socialUrl { get; set; }
    public string? newsUrl { get; set; }
    public string? guideUrl { get; set; }
    public string? cdkeyUrl { get; set; }
}

public sealed class InformedConsent { }

public sealed class Misc { }
