using Duvenor.Runtime.Shell;
using Engine;
using Vendors.Qerno;

namespace Duvenor.Runtime.Platform;

/// <summary>
/// The bridge to the publisher SDK: drives its start-up road (initialise, app configuration, quick login),
/// reports the road's progress in five bands and hands the session to the entry object at the end. The SDK
/// answers on its own threads; the answers reach the main thread through a locked queue, one per frame.
/// </summary>
public sealed class YoskGlobalBehaviour : Component, IAppConfListener, IQuickLoginListener, QernoGameDelegate
{
    private static YoskGlobalBehaviour? _instance;
    private readonly Queue<Action?> queue = new();
    private Vantor? _sdk;

    public AppConfGetType appConfGetType = AppConfGetType.NoGet;
    public QernoPrimaryAppConf? primaryConfig;
    public QernoEasternStandardTime ServerTime;

    public static YoskGlobalBehaviour? ShareInstance => _instance is not null && _instance ? _instance : null;

    /// <summary>The live bridge, or null.</summary>
    public static YoskGlobalBehaviour? instance => ShareInstance;

    // Set once the start-up road has handed its session over; a login after that is an account switch.
    private bool _roadFinished;

    protected override void OnCreate()
    {
        _instance = this;
        Percent0();
        SDKInit();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <summary>Queues work for the main thread; the SDK may call it from any thread.</summary>
    public void RunInMainThread(Action? action)
    {
        lock (queue) queue.Enqueue(action);
    }

    protected override void OnUpdate()
    {
        Action? action = null;
        bool has;
        lock (queue)
        {
            has = queue.Count > 0;
            if (has) action = queue.Dequeue();
        }
        if (has) action?.Invoke();
    }

    private void SDKInit()
    {
        _sdk = new Vantor(new QernoConfigurationProvider(YoskGameProperty.GameId, this, Mainland: false));
        _sdk.Initialize(error => RunInMainThread(() =>
        {
            if (error.IsOccurred)
            {
                EngineLog.Error("SDK initialisation failed: " + error.GetReadableUniqueCode());
                OnInitSDKCompleteToLoadGameDefaultConfig();
                _sdk.QuickLogin(this);
                return;
            }
            InitHelper.OnSdkInitialized();
            _sdk.LoadAppConf("primary", this);
        }));
    }

    // ---- app configuration (SDK threads) ------------------------------------------------------

    void IAppConfListener.OnInitialized(QernoPrimaryAppConf config, QernoEasternStandardTime serverTime) =>
        RunInMainThread(() =>
        {
            OnInitSDKSuccess(config, serverTime);
            _sdk?.QuickLogin(this);
        });

    void IAppConfListener.OnFailback(QernoPrimaryAppConf? backup, QernoEasternStandardTime clientTime) =>
        RunInMainThread(() =>
        {
            if (backup is not null) OnInitSDKCompleteWithLocalAppConfig(backup, clientTime);
            else OnInitSDKCompleteToLoadGameDefaultConfig();
            _sdk?.QuickLogin(this);
        });

    public void OnInitSDKSuccess(QernoPrimaryAppConf config, QernoEasternStandardTime serverTime)
    {
        primaryConfig = config;
        ServerTime = serverTime;
        appConfGetType = AppConfGetType.RemoteAppConfig;
        Percent20("context_fenlow_5");
        EngineLog.Info("OnInitSDKSuccess");
        Percent40();
    }

    public void OnInitSDKCompleteWithLocalAppConfig(QernoPrimaryAppConf backup, QernoEasternStandardTime clientTime)
    {
        ServerTime = clientTime;
        primaryConfig = backup;
        appConfGetType = AppConfGetType.LocalAppConfig;
        Percent20("context_fenlow_6");
        EngineLog.Info("OnInitSDKCompleteWithLocalAppConfig");
        Percent40();
    }

    public void OnInitSDKCompleteToLoadGameDefaultConfig()
    {
        Percent20("context_fenlow_7");
        appConfGetType = AppConfGetType.NoGet;
        EngineLog.Info("OnInitSDKCompleteToLoadGameDefaultConfig");
    }

    // ---- quick login (SDK threads) ------------------------------------------------------------

    void IQuickLoginListener.OnPreparing(string loginScene, bool guestAllowed) { }

    void IQuickLoginListener.OnLoggedIn(QernoSession session) => RunInMainThread(() => OnLoginSuccess(session));

    void IQuickLoginListener.OnError(QernoError error, Action? failureAlert) => RunInMainThread(() => OnLoginFailed(error));

    public void OnLoginSuccess(QernoSession session)
    {
        if (_roadFinished)
        {
            // A later login (account switch, re-login) starts the whole road again from the login scene.
            EngineLog.Info("OnLoginSuccess after start-up: back to the login scene");
            GameHelper.ReturnLoginScene();
            return;
        }
        Percent60();
        EngineLog.Info("OnLoginSuccess");
        // The launch boards come with the publisher integration; with none to show the road finishes here.
        Percent80();
        SDKFinish();
    }

    public void OnLoginFailed(QernoError error)
    {
        EngineLog.Info("OnLoginFailed");
        appConfGetType = AppConfGetType.NoGet;
        SDKFinish();
    }

    private void SDKFinish()
    {
        _roadFinished = true;
        var session = _sdk?.CurrentSession;
        EngineLog.Info(session is null ? "session is null！" : "userId  = " + session.GetUserId());
        if (GameMain.HasInstance) GameMain.Instance.SetUpdateSceneStart(session);
    }

    // ---- progress bands -----------------------------------------------------------------------

    private static void Report(int from, int to, string key)
    {
        if (GameMain.HasInstance) GameMain.Instance.SetUpdateSceneProgressRate(from, to, key);
    }

    private static void Percent0() => Report(0, 20, "context_fenlow_1");
    private static void Percent20(string key) => Report(20, 40, key);
    private static void Percent40() => Report(40, 60, "context_fenlow_2");
    private static void Percent60() => Report(60, 80, "context_fenlow_3");
    private static void Percent80() => Report(80, 100, "context_fenlow_4");

    public string GetGameCharacter() => YoskGameProperty.UserId;
    public int GetGameServer() => 1;
}
