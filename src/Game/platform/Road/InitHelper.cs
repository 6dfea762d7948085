/*
 * Drives start-up as a chain of callbacks, each of which opens the next step. The Init overloads
 * end in the game-id form, whose Initialize callback starts the agreement check; its pass loads
 * the configuration, either configuration outcome calls QuickLoginStep, and a successful login is
 * followed by signing. The game then receives StartupStep as a delegate and decides when to call
 * it. Progress is recorded in DataCenter's InitStage before the game is told. The quick-login,
 * restriction and product listeners are read from fields when their step runs, so they must be set
 * by then.
 */
using Duvenor.Runtime.Shell;
using Vendors.Qerno;
using Vendors.Qerno.Modules;

namespace Duvenor.Runtime.Platform;

/// <summary>
/// Carries out the publisher-SDK start-up for the game: resets the helpers, settles the game id, makes and
/// initialises the facade, prepares the SDK UI module, checks the agreements (whose pass loads the app
/// configuration), reports the outcome, runs the quick login with signing after it, and offers the start-up
/// step that prepares purchases.
/// </summary>
public sealed class InitHelper : BaseHelper
{
    public new const string TAG = "InitHelper";
    /// <summary>
    /// LoadPrimaryConfig asks for this name, while the first load uses the constant of
    /// AgreementSigningV2UIHelper; the two must stay equal for a retry to fetch the same
    /// configuration.
    /// </summary>
    public const string _primaryAppConfName = "server_config";
    private static InitHelper? _instance;

    internal string? _gameId;
    /// <summary>
    /// Set to the loaded configuration or the backup's, and to null when there is neither.
    /// LoadPrimaryConfig leaves it untouched, so its caller handles what a retry brings.
    /// </summary>
    public QernoPrimaryAppConf? _primaryConfig;
    public OnAccountStateListener? _accountStateListener;
    /// <summary>
    /// Read when CreateQernoPurchaseListener runs, so it has to be set before StartupStep to take
    /// effect.
    /// </summary>
    public OnRestrictionPurchaseListener? _onRestrictionPurchaseListener;
    public OnQuickLoginListener? onQuickLoginListener;
    /// <summary>
    /// Read when products arrive, so it may be set later than StartupStep, up to that moment.
    /// </summary>
    public OnProductListener? onProductListener;
    /// <summary>
    /// Becomes true when purchase preparation succeeds; a reset or a failed preparation clears it.
    /// Since onTotallyComplete comes in both cases, this flag tells them apart.
    /// </summary>
    public bool isPurchaseReady;
    public string? parentUIName;
    public bool cpdGameLaunchProcessEnabled = true;

    public static InitHelper SharedInstance => _instance ??= new InitHelper();

    /// <summary>
    /// Must run before the agreement helpers are created, because their Init reads the mode once.
    /// </summary>
    public static void SetUIInjectMode(UIInjectionMode mode) => AssistConfig.Instance.uiInjectMode = mode;

    /// <summary>
    /// The reset of every road clears the shared data, so the previous account's products and restrictions
    /// do not outlive it; the helper itself stays and listens again for the next reset.
    /// </summary>
    public override void ResetGameId()
    {
        OnHelperDestroy();
    }

    /// <summary>
    /// Unlike the agreement helpers, keeps the static instance, so its listeners, game id and cpd
    /// flag survive.
    /// </summary>
    public override void OnHelperDestroy()
    {
        DataCenter.Instance.Reset();
        // A new road prepares its own purchases.
        isPurchaseReady = false;
    }

    /// <summary>The road's start: parent UI name, both game-id bundles, the road's records, the game delegate and the agreement listeners.</summary>
    public void Init(string parentUI, GameIDBundle android, GameIDBundle iOS, OnInitListener initListener, QernoGameDelegate? gameDelegate,
        InformCheckAgreementSigningListener? agreementListener, QernoDidSetupAgreementUIListener? agreementUIListener)
    {
        // Posted before the new ids and records are stored, which keeps the reset ahead of this
        // road's own state.
        NotificationManager.Instance.postEvent(NotificationManager.EVENT_QERNOSDK_RESET, null);
        GameIDHelper.SharedInstance.Init(android, iOS);
        string gameId = GameIDHelper.SharedInstance.GetLastGameID();
        LogUtils.Info(TAG, "Init gameId:" + gameId);
        parentUIName = parentUI;
        // Stored now because QuickLoginStep reads the field later in the chain; a null record
        // replaces the earlier one too.
        onQuickLoginListener = initListener.onQuickLoginListener;
        Init(gameId, initListener.onInitSDKListener, initListener.onAccountStateListener, gameDelegate, agreementListener, agreementUIListener);
    }

    /// <summary>The bundle form: leaves the parent UI name and the quick-login record as they were.</summary>
    public void Init(GameIDBundle android, GameIDBundle iOS, OnInitSDKListener? initSDK, OnAccountStateListener? accountState, QernoGameDelegate? gameDelegate,
        InformCheckAgreementSigningListener? agreementListener, QernoDidSetupAgreementUIListener? agreementUIListener)
    {
        NotificationManager.Instance.postEvent(NotificationManager.EVENT_QERNOSDK_RESET, null);
        GameIDHelper.SharedInstance.Init(android, iOS);
        string gameId = GameIDHelper.SharedInstance.GetLastGameID();
        LogUtils.Info(TAG, "Init gameId:" + gameId);
        Init(gameId, initSDK, accountState, gameDelegate, agreementListener, agreementUIListener);
    }

    /// <summary>The game-id form: makes and initialises the facade for <paramref name="gameId"/>.</summary>
    public void Init(string? gameId, OnInitSDKListener? initSDK, OnAccountStateListener? accountState, QernoGameDelegate? gameDelegate,
        InformCheckAgreementSigningListener? agreementListener, QernoDidSetupAgreementUIListener? agreementUIListener)
    {
        LogUtils.Info(TAG, "Init Game ID:" + gameId);
        // These checks log and do not stop the start-up; the nested listeners then skip the
        // callbacks of a null record.
        if (gameDelegate is null) LogUtils.Error(TAG, "QernoGameDelegate is null! Please set a QernoGameDelegate.");
        if (string.IsNullOrEmpty(gameId)) LogUtils.Error(TAG, "gameId is null! Please set a gameId.");
        if (initSDK is null) LogUtils.Error(TAG, "OnInitSDKListener is null! Please set a OnInitSDKListener.");
        if (accountState is null) LogUtils.Error(TAG, "OnAccountStateListener is null! Please set a OnAccountStateListener.");
        _gameId = gameId;
        _accountStateListener = accountState;
        // Reset and the new provider come before Get, because the facade is made with that
        // provider.
        VantorInstance.Reset(gameId);
        var provider = CreateQernoConfigurationProvider(gameId, gameDelegate);
        provider.Mainland = AssistConfig.Instance.inMainlandChina;
        VantorInstance.SetConfigurationProvider(provider);
        var sdk = VantorInstance.Get();
        // In place before Initialize, so session errors raised during initialisation already have
        // a listener.
        sdk.SetSessionErrorListener(CreateQernoSessionErrorListener(accountState));
        sdk.InitializeSubModuleDelegate(() =>
        {
            if (cpdGameLaunchProcessEnabled) sdk.LaunchDiagnosis("PrepareClientPerformanceDiagnosis");
        });
        // The following steps wait for the SDK's answer. parentUIName and the cpd flag are read at
        // that point, so changes made until then count.
        sdk.Initialize(_ =>
        {
            DataCenter.Instance.InitStage = InitStageValue.OPS_INITED;
            SDKUIModuleInitializer.DoInitialization(parentUIName);
            if (GameMain.HasInstance) GameMain.Instance.FixYoskUI();
            if (cpdGameLaunchProcessEnabled) sdk.LaunchDiagnosis("Start");
            // QuickLoginStep is handed over as the continuation, so login waits for the
            // configuration outcome, and the configuration waits for the agreements.
            AgreementSigningV2UIHelper.SharedInstance.CheckAgreementPending(agreementListener, agreementUIListener,
                CreateLoadAppConfListener(initSDK, QuickLoginStep));
        });
    }

    /// <summary>Asks for the app configuration again (the maintenance board's retry).</summary>
    public void LoadPrimaryConfig(Action<QernoPrimaryAppConf, QernoEasternStandardTime> primary, Action<QernoBackupAppConf?, QernoEasternStandardTime> backup) =>
        VantorInstance.Get().GetPreparedAppConfLoader().LoadPrimaryConfig(_primaryAppConfName, primary, backup);

    /// <summary>
    /// Wraps the game's record so that a successful login first signs the agreements and then tells
    /// the game; whatever Sign reports, onLoginSuccess follows. A null record is logged, yet the
    /// login still runs.
    /// </summary>
    public void QuickLoginStep()
    {
        if (onQuickLoginListener is null) LogUtils.Error(TAG, "OnQuickLoginListener is null! Please set a OnQuickLoginListener.");
        // Read for its side effect: the account UI helper is fetched before the event below is
        // posted.
        _ = AccountUIHelper.SharedInstance;
        NotificationManager.Instance.postEvent(NotificationManager.EVENT_INIT_ACCOUNT_UI_HELPER, parentUIName);
        // A local copy ties the callbacks to this login, even if the field is replaced before they
        // fire.
        var game = onQuickLoginListener;
        var inner = new OnQuickLoginListener(
            (step, session) => AgreementSigningV2UIHelper.SharedInstance.Sign(_ => game?.onLoginSuccess?.Invoke(step, session)),
            error => game?.onLoginFailed?.Invoke(error));
        VantorInstance.Get().QuickLogin(CreateQernoQuickLoginListener(inner, StartupStep));
    }

    public void StartupStep(OnStartupListener? startup, OnPurchaseListener? purchase, OnSubscriptionPurchaseListener? subscription)
    {
        if (startup is null) LogUtils.Error(TAG, "OnStartupListener is null! Please set a OnStartupListener.");
        if (purchase is null) LogUtils.Error(TAG, "OnPurchaseListener is null! Please set a OnPurchaseListener.");
        // Building the listener already starts the purchase preparation in its constructor, before
        // Startup itself is called.
        VantorInstance.Get().Startup(null, CreateQernoLoadResultListener(startup, purchase, subscription));
    }

    public QernoConfigurationProvider CreateQernoConfigurationProvider(string? gameId, QernoGameDelegate? gameDelegate) => new HelperConfigurationProvider(gameId, gameDelegate).Provider;
    public IQernoSessionErrorListener CreateQernoSessionErrorListener(OnAccountStateListener? record) => new HelperQernoSessionErrorListener(record);
    public IAppConfListener CreateLoadAppConfListener(OnInitSDKListener? record, QuickLoginStepInvoke next) => new HelpInitializationListener(this, record, next);
    public IQuickLoginListener CreateQernoQuickLoginListener(OnQuickLoginListener record, StartupStepInvoke startup) => new HelpQuickLoginListener(record, startup);
    public IQernoPurchaseListener CreateQernoPurchaseListener(OnPurchaseListener? purchase, OnSubscriptionPurchaseListener? subscription) =>
        new HelpPurchaseListener(purchase, _onRestrictionPurchaseListener, subscription);
    public IQernoLoadResultListener CreateQernoLoadResultListener(OnStartupListener? startup, OnPurchaseListener? purchase, OnSubscriptionPurchaseListener? subscription) =>
        new HelpLoadResultListener(this, startup, CreateQernoPurchaseListener(purchase, subscription));

    /// <summary>The configuration provider the facade is made with.</summary>
    private sealed class HelperConfigurationProvider(string? gameId, QernoGameDelegate? gameDelegate)
    {
        public QernoConfigurationProvider Provider { get; } = new(gameId, gameDelegate);
    }

    private sealed class HelperQernoSessionErrorListener(OnAccountStateListener? record) : IQernoSessionErrorListener
    {
        /// <summary>
        /// Offers the login again before telling the game; previous may be null, which logs an
        /// empty user id.
        /// </summary>
        public void OnSessionInvalidated(QernoError error, string guideline, QernoSession? previous, Action? showReLogin)
        {
            LogUtils.Info(TAG, "session:" + (previous?.GetUserId() ?? string.Empty) + " Invalidated." + getErrorCode(error));
            showReLogin?.Invoke();
            record?.sessionInvalidated?.Invoke(previous);
        }

        public void OnBanned(string guideline, QernoSession? previous, Action? showNotice, QernoBannedScenario scenario, string bannedUserId)
        {
            LogUtils.Info(TAG, "session:" + bannedUserId + " Banned.");
            // Other scenarios show no notice here, but the game hears of the ban in each case.
            if (scenario == QernoBannedScenario.General) showNotice?.Invoke();
            record?.onBanned?.Invoke(previous);
        }
    }

    private sealed class HelpInitializationListener(InitHelper owner, OnInitSDKListener? record, QuickLoginStepInvoke next) : IAppConfListener
    {
        public void OnInitialized(QernoPrimaryAppConf config, QernoEasternStandardTime serverTime)
        {
            LogUtils.Info(TAG, "OnInitialized success.");
            // Stored before the callbacks so that both the game's handler and the login step can
            // read it.
            owner._primaryConfig = config;
            DataCenter.Instance.InitStage = InitStageValue.INITED;
            record?.onInitSDKSuccess?.Invoke(config, serverTime);
            next();
            if (owner.cpdGameLaunchProcessEnabled) VantorInstance.Get().LaunchDiagnosis("appconf", "OnInitialized Success", true);
        }

        /// <summary>
        /// When loading falls back, a backup is used if there is one, otherwise the game is told to
        /// take its own default. Both ways go on to login, and the diagnosis gets true for a backup
        /// and false without.
        /// </summary>
        public void OnFailback(QernoBackupAppConf? backup, QernoEasternStandardTime clientTime)
        {
            LogUtils.Info(TAG, "OnInitialized OnFailback.");
            DataCenter.Instance.InitStage = InitStageValue.INITED;
            if (backup is not null)
            {
                LogUtils.Info(TAG, "OnInitialized OnFailback, null != primaryConfig");
                owner._primaryConfig = backup.AppConf;
                record?.onInitSDKCompleteWithLocalAppConfig?.Invoke(backup, clientTime);
            }
            else
            {
                LogUtils.Info(TAG, "OnInitialized OnFailback, null == primaryConfig");
                owner._primaryConfig = null;
                record?.onInitSDKCompleteToLoadGameDefaultConfig?.Invoke();
            }
            next();
            if (owner.cpdGameLaunchProcessEnabled)
                VantorInstance.Get().LaunchDiagnosis("appconf", backup is not null ? "OnInitialized Success, use local app config" : "OnInitialized OnFailback, use game default app config", backup is not null);
        }
    }

    private sealed class HelpQuickLoginListener(OnQuickLoginListener record, StartupStepInvoke startup) : IQuickLoginListener
    {
        public void OnPreparing(string loginScene, bool guestAllowed) => VantorInstance.Get().GetPreparedAccountUI().ShowLoginPanel(loginScene, guestAllowed);

        public void OnLoggedIn(QernoSession session)
        {
            LogUtils.Info(TAG, "Login success, user id:" + session.GetUserId());
            DataCenter.Instance.InitStage = InitStageValue.QUICK_LOGIN;
            // The record is QuickLoginStep's wrapper, so the game hears after signing. StartupStep
            // travels along as a delegate for the game to call when it is ready for purchases.
            record.onLoginSuccess?.Invoke(startup, session);
        }

        public void OnError(QernoError error, Action<QernoError>? failureAlert)
        {
            LogUtils.Info(TAG, "Login error, " + getErrorCode(error));
            // The game is told before the SDK's own alert is run; InitStage keeps its earlier
            // value, since login did not happen.
            record.onLoginFailed?.Invoke(error);
            failureAlert?.Invoke(error);
        }
    }

    private sealed class HelpLoadResultListener : IQernoLoadResultListener
    {
        private readonly InitHelper _owner;
        private readonly OnStartupListener? _startup;

        public HelpLoadResultListener(InitHelper owner, OnStartupListener? startup, IQernoPurchaseListener purchase)
        {
            _owner = owner;
            _startup = startup;
            var sdk = VantorInstance.Get();
            sdk.PrepareInAppPurchase(purchase, OnPrepared, null);
            // The same object also answers for subscriptions, so one listener carries both kinds
            // of outcome.
            sdk.InAppPurchaseModule.SetSubscriptionListener(purchase);
        }

        /// <summary>
        /// Success and failure both reach TOTALLY_COMPLETED and onTotallyComplete, so a store
        /// problem does not keep the player out. isPurchaseReady is settled before that call,
        /// letting the game check it there.
        /// </summary>
        private void OnPrepared(QernoError error)
        {
            var sdk = VantorInstance.Get();
            DataCenter.Instance.InitStage = InitStageValue.STARTUP_PAYMENT_INITED;
            if (error.IsNone)
            {
                _owner.isPurchaseReady = true;
                sdk.GetPreparedInAppPurchase()?.SetSupportMultipleRoles(false);
                LogUtils.Info(TAG, "PrepareInAppPurchase Success, " + getErrorCode(error));
            }
            else
            {
                _owner.isPurchaseReady = false;
                LogUtils.Error(TAG, "PrepareInAppPurchase Failed, " + getErrorCode(error));
            }
            DataCenter.Instance.InitStage = InitStageValue.TOTALLY_COMPLETED;
            LogUtils.Info(TAG, "Init Flow Complete, enter game flow.");
            _startup?.onTotallyComplete?.Invoke();
            if (_owner.cpdGameLaunchProcessEnabled) sdk.LaunchDiagnosis("End");
        }

        /// <summary>
        /// A null and an empty list both log the warning. The list is stored as it came, null
        /// included, before the listener runs, so its handler sees the new products in DataCenter
        /// too.
        /// </summary>
        public void OnProductsLoaded(List<QernoGameItem>? items)
        {
            DataCenter.Instance.InitStage = InitStageValue.STARTUP_ITEMS_LOADED;
            if (items is { Count: > 0 }) LogUtils.Info(TAG, "load item from network, result size:" + items.Count);
            else LogUtils.Warning(TAG, "load item from network, result is null.");
            DataCenter.Instance.products = items;
            _owner.onProductListener?.onProductsLoaded?.Invoke(items);
        }
    }
}
