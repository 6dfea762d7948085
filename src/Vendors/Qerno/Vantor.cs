namespace Vendors.Qerno;

/// <summary>
/// The publisher SDK's facade, here a local stand-in: it answers initialise, app configuration and quick
/// login from <see cref="QernoBackendSettings"/>, each answer on a worker thread after the configured delay.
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
            catch (Exception e) { Engine.EngineLog.Error("publisher SDK listener failed: " + e); }
        });
    }
}
