namespace Vendors.Qerno;

/// <summary>
/// The publisher SDK's facade, here a local stand-in: it answers initialise, app configuration and quick
/// login from <see cref="QernoBackendSettings"/>, each answer on a worker thread after the configured delay.
/// The app configuration is fetched from the settings' service address when one is given.
/// </summary>
public sealed class Vantor
{
    private static QernoBackendSettings _settings = new();
    private readonly QernoConfigurationProvider _provider;
    private bool _initialized;

    /// <summary>The stand-in service every new facade answers from.</summary>
    public static QernoBackendSettings Settings
    {
        get => _settings;
        set => _settings = value ?? new QernoBackendSettings();
    }

    public static Vantor? Current { get; private set; }

    /// <summary>Whether none of the SDK's own windows is open: the stand-in opens none, so always.</summary>
    public static bool IsUIStackEmpty() => true;

    public Vantor(QernoConfigurationProvider provider)
    {
        _provider = provider;
        Current = this;
    }

    public string GameId => _provider.GameId;
    public string UDID => _settings.DeviceId;

    /// <summary>The account module's current session; null until a login succeeds.</summary>
    public QernoSession? CurrentSession { get; private set; }

    public static void Uninitialize(string newGameId)
    {
        if (Current is not null) Current.CurrentSession = null;
        Current = null;
    }

    public void Initialize(Action<QernoError> onReady)
    {
        Answer(() =>
        {
            _initialized = true;
            onReady(QernoError.None);
        });
    }

    public void LoadAppConf(string name, IAppConfListener listener)
    {
        var s = _settings;
        if (s.Source == AppConfSource.Remote && !string.IsNullOrEmpty(s.AppConfigUrl))
        {
            _ = Task.Run(() => FetchAppConfAsync(s, listener));
            return;
        }
        Answer(() =>
        {
            switch (s.Source)
            {
                case AppConfSource.Remote:
                    listener.OnInitialized(new QernoPrimaryAppConf(s.AppConfigJson), QernoEasternStandardTime.Now);
                    break;
                case AppConfSource.LocalBackup:
                    listener.OnFailback(new QernoPrimaryAppConf(s.AppConfigJson), QernoEasternStandardTime.Now);
                    break;
                default:
                    listener.OnFailback(null, QernoEasternStandardTime.Now);
                    break;
            }
        });
    }

    /// <summary>Largest app configuration accepted from the service.</summary>
    public const int MaxAppConfBytes = 1 << 20;

    private static readonly HttpClient Http = new() { Timeout = Timeout.InfiniteTimeSpan };

    /// <summary>
    /// The remote configuration from the service; any failure (refused, slow, not 2xx, too big, not a JSON
    /// object) answers "no configuration", which is what the game sees when the publisher is unreachable.
    /// </summary>
    private static async Task FetchAppConfAsync(QernoBackendSettings s, IAppConfListener listener)
    {
        string? json = null;
        string? problem = null;
        int timeout = s.AppConfigTimeoutMs > 0 ? s.AppConfigTimeoutMs : QernoBackendSettings.DefaultAppConfigTimeoutMs;
        using (var cts = new CancellationTokenSource(timeout))
        {
            try
            {
                using var response = await Http.GetAsync(s.AppConfigUrl, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode) problem = "HTTP " + (int)response.StatusCode;
                else if (response.Content.Headers.ContentLength > MaxAppConfBytes) problem = "too large";
                else json = await ReadLimitedAsync(response.Content, cts.Token).ConfigureAwait(false);
                if (json is null && problem is null) problem = "too large";
            }
            catch (OperationCanceledException) { problem = "no answer within " + timeout + " ms"; }
            catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or UriFormatException)
            {
                problem = e.Message;
            }
        }
        if (json is not null && !IsJsonObject(json))
        {
            problem = "not a JSON object";
            json = null;
        }
        try
        {
            if (json is not null) listener.OnInitialized(new QernoPrimaryAppConf(json), QernoEasternStandardTime.Now);
            else
            {
                VendorLog.Warning($"publisher app configuration from {s.AppConfigUrl} unavailable: {problem}");
                listener.OnFailback(null, QernoEasternStandardTime.Now);
            }
        }
        catch (Exception e) { VendorLog.Error("publisher SDK listener failed: " + e); }
    }

    private static async Task<string?> ReadLimitedAsync(HttpContent content, CancellationToken ct)
    {
        await using var stream = await content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await stream.ReadAsync(chunk, ct).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > MaxAppConfBytes) return null;
            buffer.Write(chunk, 0, n);
        }
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length).TrimStart('\uFEFF');
    }

    private static bool IsJsonObject(string text)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(text);
            return doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object;
        }
        catch (System.Text.Json.JsonException) { return false; }
    }

    public void QuickLogin(IQuickLoginListener listener)
    {
        var s = _settings;
        Answer(() =>
        {
            if (!_initialized || s.LoginFails)
            {
                listener.OnError(new QernoError(_initialized ? "LOGIN_FAILED" : "NOT_INITIALIZED"), null);
                return;
            }
            listener.OnPreparing("guest", true);
            var session = new QernoSession(s.UserId, s.AccessToken, s.LoginType, false);
            CurrentSession = session;
            listener.OnLoggedIn(session);
        });
    }

    private static void Answer(Action answer)
    {
        int delay = Math.Max(0, _settings.AnswerDelayMs);
        _ = Task.Run(async () =>
        {
            if (delay > 0) await Task.Delay(delay).ConfigureAwait(false);
            try { answer(); }
            catch (Exception e) { VendorLog.Error("publisher SDK listener failed: " + e); }
        });
    }
}
