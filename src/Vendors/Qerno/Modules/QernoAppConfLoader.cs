/*
 * Answers the game's request for its configuration through exactly one of two callbacks, primary
 * or backup. Load either fetches the text over HTTP on a worker task or takes it from the
 * settings, and both routes end in Answer, run through the SDK's Deliver. Answer has Parsed build
 * the structured data first, because the first timed maintenance also sets the clock offset that
 * the server time needs. That offset and the maintenance end are kept in fields, so later loads
 * continue the same countdown.
 */
using System.Globalization;
using Vendors.Record;

namespace Vendors.Qerno.Modules;

/// <summary>
/// Loads the app configuration: from the settings' service address (an HTTP GET answering JSON) or the
/// settings' text, as a remote configuration, a local backup or none. The SDK's parsed data comes from the
/// settings; a maintenance of N seconds runs on the stand-in's server clock from the first load.
/// </summary>
public sealed class QernoAppConfLoader
{
    /// <summary>Largest app configuration accepted from the service.</summary>
    public const int MaxAppConfBytes = 1 << 20;

    /// <summary>
    /// The client's own timeout is off because FetchAsync limits each request with a cancellation
    /// token, which also covers reading the body; the default limit would cut off longer configured
    /// timeouts.
    /// </summary>
    private static readonly HttpClient Http = new() { Timeout = Timeout.InfiniteTimeSpan };
    private readonly Vantor _sdk;
    /// <summary>
    /// Seconds added to the device clock to get server time; stays 0 until a timed maintenance has
    /// been set up.
    /// </summary>
    private long _serverSkew;
    /// <summary>
    /// End of the timed maintenance in Unix seconds on the server clock; 0 means it has not been
    /// fixed yet.
    /// </summary>
    private long _maintenanceEnd;

    internal QernoAppConfLoader(Vantor sdk) => _sdk = sdk;

    public void LoadPrimaryConfig(string name, Action<QernoPrimaryAppConf, QernoEasternStandardTime> primary,
        Action<QernoBackupAppConf?, QernoEasternStandardTime> backup)
    {
        _sdk.Record("LoadPrimaryConfig", name);
        Load(name, primary, backup);
    }

    internal void Load(string name, Action<QernoPrimaryAppConf, QernoEasternStandardTime> primary,
        Action<QernoBackupAppConf?, QernoEasternStandardTime> backup)
    {
        // The settings are read once and passed along, so the fetch and its answer use the same
        // object even if the current settings are replaced meanwhile.
        var s = Vantor.Settings;
        if (s.Source == AppConfSource.Remote && !string.IsNullOrEmpty(s.AppConfigUrl))
        {
            // Both counters are raised before the task starts, so the work is already pending when
            // this method returns; the finally block lowers them again even when the fetch throws.
            _sdk.BeginPending();
            Vantor.BeginWorkerAnswer();
            _ = Task.Run(async () =>
            {
                try
                {
                    var (json, problem) = await FetchAsync(s).ConfigureAwait(false);
                    if (json is null) VendorLog.Warning($"publisher app configuration from {s.AppConfigUrl} unavailable: {problem}");
                    // A failed fetch arrives as null text with remote false, which Answer turns
                    // into a backup call with no configuration.
                    _sdk.Deliver(() => Answer(s, json, json is not null, primary, backup));
                }
                finally
                {
                    _sdk.EndPending();
                    Vantor.EndWorkerAnswer();
                }
            });
            return;
        }
        // Also taken for a remote source without an address: the settings' text then counts as the
        // remote answer, unless it is null.
        _sdk.Deliver(() => Answer(s, s.AppConfigJson, s.Source == AppConfSource.Remote, primary, backup));
    }

    private void Answer(QernoBackendSettings s, string? json, bool remote,
        Action<QernoPrimaryAppConf, QernoEasternStandardTime> primary, Action<QernoBackupAppConf?, QernoEasternStandardTime> backup)
    {
        long deviceNow = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        // Must run before the server time is computed, since the first timed call changes
        // _serverSkew.
        var parsed = Parsed(s, deviceNow);
        var serverTime = new QernoEasternStandardTime(deviceNow + _serverSkew);
        if (remote && json is not null)
        {
            primary(new QernoPrimaryAppConf(json, parsed, new QernoAnnouncements { UpdateText = s.AnnouncementUpdateText }), serverTime);
            return;
        }
        // Backup answers carry the plain device clock; only the primary answer carries the skewed
        // server time.
        var clientTime = new QernoEasternStandardTime(deviceNow);
        if (s.Source == AppConfSource.LocalBackup) backup(new QernoBackupAppConf(new QernoPrimaryAppConf(s.AppConfigJson, parsed)), clientTime);
        else backup(null, clientTime);
    }

    /// <summary>
    /// The parsed data. A timed maintenance ends on a whole minute (the board's times have minutes only):
    /// the stand-in's server clock is set so that the end lies the configured seconds ahead of it.
    /// </summary>
    private QernoPrimaryAppConfParsedDataV2? Parsed(QernoBackendSettings s, long deviceNow)
    {
        if (s.Parsed is null) return null;
        var p = s.Parsed;
        // Without a duration the settings' flag and times pass through unchanged and the clock
        // fields are not touched.
        if (s.MaintenanceSeconds <= 0)
        {
            return new QernoPrimaryAppConfParsedDataV2
            {
                UnderMaintenance = p.UnderMaintenance, MessagesContentMaintain = p.MaintainMessage,
                UpdateIsMaintainStartAt = p.MaintainStartAt, UpdateIsMaintainEndAt = p.MaintainEndAt,
                MessagesContentForceUpdate = p.ForceUpdateMessage, MessagesContentLogin = p.LoginMessage,
            };
        }
        // Only the first timed load fixes the end; recomputing it on each load would restart the
        // countdown and the maintenance would never finish.
        if (_maintenanceEnd == 0)
        {
            // Rounds the end up to a whole minute, then shifts the server clock by the 0 to 59
            // seconds gained. With device time 1000 and 90 seconds, the end is 1149 / 60 * 60 =
            // 1140 and the skew 1140 - 90 - 1000 = 50, so server time 1050 lies exactly 90 seconds
            // before the end.
            _maintenanceEnd = (deviceNow + s.MaintenanceSeconds + 59) / 60 * 60;
            _serverSkew = _maintenanceEnd - s.MaintenanceSeconds - deviceNow;
        }
        long end = _maintenanceEnd;
        long serverNow = deviceNow + _serverSkew;
        // The flag drops as soon as server time reaches the end. The start is rounded down to its
        // minute: with end 1140 and 90 seconds, 1050 becomes 1020.
        return new QernoPrimaryAppConfParsedDataV2
        {
            UnderMaintenance = serverNow < end,
            MessagesContentMaintain = p.MaintainMessage,
            UpdateIsMaintainStartAt = Format((end - s.MaintenanceSeconds) / 60 * 60),
            UpdateIsMaintainEndAt = Format(end),
            MessagesContentForceUpdate = p.ForceUpdateMessage,
            MessagesContentLogin = p.LoginMessage,
        };
    }

    private static string Format(long seconds) =>
        DateTimeOffset.FromUnixTimeSeconds(seconds).LocalDateTime.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);

    /// <summary>
    /// The remote configuration from the service; any failure (refused, slow, not 2xx, too big, not a JSON
    /// object) answers "no configuration", which is what the game sees when the publisher is unreachable.
    /// </summary>
    private static async Task<(string? json, string? problem)> FetchAsync(QernoBackendSettings s)
    {
        string? json = null;
        string? problem = null;
        // Zero or a negative setting selects the default timeout.
        int timeout = s.AppConfigTimeoutMs > 0 ? s.AppConfigTimeoutMs : QernoBackendSettings.DefaultAppConfigTimeoutMs;
        using (var cts = new CancellationTokenSource(timeout))
        {
            try
            {
                // Returns once the headers are in, so an oversized body can be refused before it
                // is downloaded.
                using var response = await Http.GetAsync(s.AppConfigUrl, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
                // A missing Content-Length compares as false here, so such a response is still
                // read and its size is checked while reading.
                if (!response.IsSuccessStatusCode) problem = "HTTP " + (int)response.StatusCode;
                else if (response.Content.Headers.ContentLength > MaxAppConfBytes) problem = "too large";
                else json = await ReadLimitedAsync(response.Content, cts.Token).ConfigureAwait(false);
                // ReadLimitedAsync returns null only when the limit is passed, so null text
                // without a problem means too large.
                if (json is null && problem is null) problem = "too large";
            }
            catch (OperationCanceledException) { problem = "no answer within " + timeout + " ms"; }
            catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or UriFormatException)
            {
                problem = e.Message;
            }
        }
        if (json is not null && !IsJsonObject(json)) return (null, "not a JSON object");
        return (json, problem);
    }

    private static async Task<string?> ReadLimitedAsync(HttpContent content, CancellationToken ct)
    {
        await using var stream = await content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await stream.ReadAsync(chunk, ct).ConfigureAwait(false)) > 0)
        {
            // Checked before writing, so the buffer never exceeds the limit; a body of exactly
            // MaxAppConfBytes is still accepted.
            if (buffer.Length + n > MaxAppConfBytes) return null;
            buffer.Write(chunk, 0, n);
        }
        // GetBuffer exposes the whole backing array, which can be longer than the content, hence
        // the explicit length. A leading byte order mark survives decoding and would make the JSON
        // parser reject the text.
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length).TrimStart('\uFEFF');
    }

    /// <summary>
    /// Valid JSON of another kind, such as an array, gives false, as does empty text, which the
    /// parser rejects with a JsonException.
    /// </summary>
    private static bool IsJsonObject(string text)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(text);
            return doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object;
        }
        catch (System.Text.Json.JsonException) { return false; }
    }
}
