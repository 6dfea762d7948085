using Vendors.Qerno.Modules;
using Vendors.Record;

namespace Vendors.Qerno;

/// <summary>
/// The publisher SDK's facade, here a local stand-in driven by <see cref="QernoBackendSettings"/>. Its deferred
/// answers are handed, from a worker thread, to the game's task manager (the game delegate) when it has one,
/// so they reach the game on its main thread through the game's own queues; without one they come on the
/// worker thread. Every module call is written to the vendor record.
/// </summary>
public sealed class Vantor
{
    public const string RecordName = "Qerno";
    private static QernoBackendSettings _settings = new();
    private readonly QernoConfigurationProvider _provider;
    private IQernoSessionErrorListener? _sessionErrorListener;
    private bool _initialized;

    /// <summary>The stand-in service every new facade answers from.</summary>
    public static QernoBackendSettings Settings
    {
        get => _settings;
        set
        {
            _settings = value ?? new QernoBackendSettings();
            RememberedUserId = null;
        }
    }

    /// <summary>The account the player switched to; the next quick login signs it in again.</summary>
    internal static string? RememberedUserId { get; set; }

    /// <summary>The facade made last, until it is uninitialised.</summary>
    public static Vantor? Current { get; private set; }

    /// <summary>Whether none of the SDK's own windows is open.</summary>
    public static bool IsUIStackEmpty() => QernoUIModule.OpenPanels == 0;

    public Vantor(QernoConfigurationProvider provider)
    {
        _provider = provider;
        Current = this;
        Account = new QernoAccount();
        AppConfLoader = new QernoAppConfLoader(this);
        UIModule = new QernoUIModule();
        AccountUI = new QernoAccountUI(this);
        AgreementSigningUIV2 = new QernoAgreementSigningUIV2(this);
        AgreementSigningUI = new QernoAgreementSigningUI(this);
        InAppPurchase = new QernoInAppPurchase(this);
        Operations = new QernoOperations(this);
        AppRatingUI = new QernoAppRatingUI(this);
        Translator = new QernoTranslator(this);
        Reporting = new QernoInGameReporting(this);
        Survey = new QernoSurvey(this);
        ComplianceUI = new QernoComplianceUI(this);
        AliPayment = new QernoGeneralPayment(this, "Alipay");
        WXPayment = new QernoGeneralPayment(this, "WeChat");
        Record("New", GameId);
    }

    public QernoConfigurationProvider Configuration => _provider;
    public string? GameId => _provider.GameId;
    public string UDID => _settings.DeviceId;
    public bool Initialized => _initialized;

    internal QernoAccount Account { get; }
    internal QernoAppConfLoader AppConfLoader { get; }
    internal QernoUIModule UIModule { get; }
    internal QernoAccountUI AccountUI { get; }
    internal QernoAgreementSigningUIV2 AgreementSigningUIV2 { get; }
    internal QernoAgreementSigningUI AgreementSigningUI { get; }
    private QernoAccountManagementGuideline? _guideline;
    internal QernoInAppPurchase InAppPurchase { get; }
    internal QernoOperations Operations { get; }
    internal QernoAppRatingUI AppRatingUI { get; }
    internal QernoTranslator Translator { get; }
    internal QernoInGameReporting Reporting { get; }
    internal QernoSurvey Survey { get; }
    internal QernoComplianceUI ComplianceUI { get; }
    internal QernoGeneralPayment AliPayment { get; }
    internal QernoGeneralPayment WXPayment { get; }
    internal IQernoSessionErrorListener? SessionErrorListener => _sessionErrorListener;

    /// <summary>The account module's current session; null until a login succeeds.</summary>
    public QernoSession? CurrentSession => Account.CurrentSession;

    public QernoAccount GetPreparedAccount() => Account;

    /// <summary>Shuts this facade down before the next one is made for <paramref name="newGameId"/>.</summary>
    public void Uninitialize(string? newGameId)
    {
        Record("Uninitialize", newGameId);
        Account.CurrentSession = null;
        _initialized = false;
        if (ReferenceEquals(Current, this)) Current = null;
    }

    public void SetSessionErrorListener(IQernoSessionErrorListener? listener) => _sessionErrorListener = listener;

    public void InitializeSubModuleDelegate(Action? prepare)
    {
        Record("InitializeSubModuleDelegate");
        if (prepare is not null) Deliver(() => prepare());
    }

    public void Initialize(Action<QernoError> onReady)
    {
        Record("Initialize");
        Deliver(() =>
        {
            _initialized = true;
            onReady(QernoError.None);
        });
    }

    public void LoadAppConf(string name, IAppConfListener listener)
    {
        Record("LoadAppConf", name);
        AppConfLoader.Load(name, listener.OnInitialized, listener.OnFailback);
    }

    public QernoAppConfLoader GetPreparedAppConfLoader() => AppConfLoader;

    public void QuickLogin(IQuickLoginListener listener)
    {
        Record("QuickLogin");
        var s = _settings;
        Deliver(() =>
        {
            if (!_initialized || s.LoginFails)
            {
                listener.OnError(new QernoError(_initialized ? "LOGIN_FAILED" : "NOT_INITIALIZED"), AccountUI.ShowLoginFailureAlert);
                return;
            }
            if (s.LoginPanel)
            {
                AccountUI.PendingQuickLogin = listener;
                listener.OnPreparing("login", true);
                return;
            }
            LogIn(listener, RememberedUserId ?? s.UserId);
        });
    }

    /// <summary>Logs <paramref name="userId"/> in as a guest and answers the quick-login listener.</summary>
    internal void LogIn(IQuickLoginListener listener, string userId)
    {
        var s = _settings;
        var session = new QernoSession(userId, s.AccessToken, s.LoginType, false);
        Account.CurrentSession = session;
        Record("LoggedIn", userId);
        listener.OnLoggedIn(session);
        if (s.Banned) _sessionErrorListener?.OnBanned("ban", session, () => AccountUI.ShowNotice("Banned", "This account is banned."), QernoBannedScenario.General, userId);
        if (s.SessionInvalidated) _sessionErrorListener?.OnSessionInvalidated(new QernoError("SESSION_INVALIDATED"), "relogin", session, () => AccountUI.ShowReLoginPanel(QernoAccountUI.ReloginType.Expire));
    }

    /// <summary>The start-up step: loads the products, then answers a purchase preparation asked for with it.</summary>
    public void Startup(QernoSession? session, IQernoLoadResultListener listener)
    {
        Record("Startup");
        Deliver(() =>
        {
            var items = new List<QernoGameItem>();
            foreach (var p in _settings.Products) items.Add(new QernoGameItem(p.Id, p.Type, p.Price));
            listener.OnProductsLoaded(items);
            var prepared = Interlocked.Exchange(ref _pendingPrepare, null);
            prepared?.Invoke();
        });
    }

    private Action? _pendingPrepare;

    /// <summary>Prepares the store purchases; the answer follows the start-up step's products.</summary>
    public void PrepareInAppPurchase(IQernoPurchaseListener listener, Action<QernoError>? onPrepared, object? none)
    {
        Record("PrepareInAppPurchase");
        InAppPurchase.Listener = listener;
        _pendingPrepare = () =>
        {
            var error = _settings.PurchasePrepareFails ? new QernoError("PURCHASE_PREPARE_FAILED") : QernoError.None;
            InAppPurchase.Prepared = error.IsNone;
            onPrepared?.Invoke(error);
        };
    }

    public QernoInAppPurchase? GetPreparedInAppPurchase() => InAppPurchase.Prepared ? InAppPurchase : null;

    /// <summary>The in-app purchase module whether or not it is prepared yet.</summary>
    public QernoInAppPurchase InAppPurchaseModule => InAppPurchase;
    public QernoGeneralPayment GetPreparedAliPayment() => AliPayment;
    public QernoGeneralPayment GetPreparedWXPayment() => WXPayment;

    public void PrepareCorvikUIModuleFromResource(QernoThemeProvider theme, string resourcePath, object? root)
    {
        Record("PrepareCorvikUIModuleFromResource", root?.ToString());
        UIModule.Root = root;
        UIModule.Theme = theme;
    }

    public void PrepareCorvikUIModuleInScene(QernoThemeProvider theme, object? root, string resourcePath) =>
        PrepareCorvikUIModuleFromResource(theme, resourcePath, root);

    public QernoUIModule GetPreparedUIModule() => UIModule;

    public void PrepareCorvikAgreementSigningUIV2(Action<QernoError>? onPrepared, object? agreementUIListener)
    {
        Record("PrepareCorvikAgreementSigningUIV2");
        if (onPrepared is not null) Deliver(() => onPrepared(QernoError.None));
    }

    public QernoAgreementSigningUIV2 GetPreparedAgreementSigningUIV2() => AgreementSigningUIV2;

    /// <summary>The first-generation agreement module with the SDK's own panels.</summary>
    public void PrepareCorvikAgreementSigningUI(IQernoAgreementSigningV1Callback? callback)
    {
        Record("PrepareCorvikAgreementSigningUI");
        AgreementSigningUI.Callback = callback;
    }

    /// <summary>The first-generation agreement module with panel nodes the game names.</summary>
    public void PrepareAgreementSigningUI(QernoAgreementSigningUIDelegate uiDelegate, IQernoAgreementSigningV1Callback? callback)
    {
        Record("PrepareAgreementSigningUI");
        AgreementSigningUI.Callback = callback;
        AgreementSigningUI.UIDelegate = uiDelegate;
    }

    public QernoAgreementSigningUI GetPreparedAgreementSigningUI() => AgreementSigningUI;

    public void PrepareCorvikAccountUI(IReadOnlyDictionary<QernoLoginType, QernoAccountProfileDelegate>? profileDelegates,
        IQernoAccountUIListener? listener, Action<QernoError>? onPrepared) =>
        PrepareAccountUIModule("PrepareCorvikAccountUI", null, profileDelegates, listener, onPrepared);

    /// <summary>The legacy account UI: panels on the game's nodes, set up through the game's delegate.</summary>
    public void PrepareAccountUI(QernoAccountUIDelegate uiDelegate, IReadOnlyDictionary<QernoLoginType, QernoAccountProfileDelegate>? profileDelegates,
        IQernoAccountUIListener? listener, Action<QernoError>? onPrepared) =>
        PrepareAccountUIModule("PrepareAccountUI", uiDelegate, profileDelegates, listener, onPrepared);

    private void PrepareAccountUIModule(string operation, QernoAccountUIDelegate? legacy,
        IReadOnlyDictionary<QernoLoginType, QernoAccountProfileDelegate>? profileDelegates, IQernoAccountUIListener? listener,
        Action<QernoError>? onPrepared)
    {
        Record(operation, LoginTypes(profileDelegates));
        AccountUI.LegacyDelegate = legacy;
        AccountUI.ProfileDelegates = profileDelegates;
        AccountUI.Listener = listener;
        onPrepared?.Invoke(QernoError.None);
    }

    private static string? LoginTypes(IReadOnlyDictionary<QernoLoginType, QernoAccountProfileDelegate>? profileDelegates)
    {
        if (profileDelegates is null) return null;
        var names = new List<string>();
        foreach (var type in profileDelegates.Keys) names.Add(type.ToString());
        names.Sort(StringComparer.Ordinal);
        return string.Join(",", names);
    }

    public QernoModuleMocker GetPreparedModuleMocker() => _moduleMocker ??= new QernoModuleMocker(this);
    private QernoModuleMocker? _moduleMocker;

    public QernoAccountUI GetPreparedAccountUI() => AccountUI;
    public QernoOperations GetPreparedOperations() => Operations;

    public void PrepareCorvikAppRatingUI(Action<QernoError>? onPrepared)
    {
        Record("PrepareCorvikAppRatingUI");
        onPrepared?.Invoke(QernoError.None);
    }

    /// <summary>The rating module with panel nodes the game names.</summary>
    public void PrepareAppRatingUI(QernoAppRatingUIDelegate uiDelegate, Action<QernoError>? onPrepared)
    {
        Record("PrepareAppRatingUI");
        AppRatingUI.LegacyDelegate = uiDelegate;
        onPrepared?.Invoke(QernoError.None);
    }

    public QernoAppRatingUI GetPreparedAppRatingUI() => AppRatingUI;
    public QernoTranslator GetPreparedTranslator() => Translator;
    public QernoInGameReporting GetPreparedInGameReporting() => Reporting;
    public QernoSurvey GetPreparedSurvey() => Survey;

    public void PrepareCorvikComplianceUI(string? mainlandGameId, IQernoComplianceListener? listener, Action<QernoError>? onPrepared)
    {
        Record("PrepareCorvikComplianceUI", mainlandGameId);
        ComplianceUI.Listener = listener;
        onPrepared?.Invoke(QernoError.None);
    }

    public QernoComplianceUI GetPreparedComplianceUI() => ComplianceUI;

    /// <summary>The compliance module with the panel node the game names.</summary>
    public void PrepareComplianceUI(string? mainlandGameId, QernoComplianceUIDelegate uiDelegate, IQernoComplianceListener? listener, Action<QernoError>? onPrepared)
    {
        Record("PrepareComplianceUI", mainlandGameId);
        ComplianceUI.Listener = listener;
        ComplianceUI.LegacyDelegate = uiDelegate;
        onPrepared?.Invoke(QernoError.None);
    }

    public QernoAccountManagementGuideline GetPreparedAccountManagementGuideline() => _guideline ??= new QernoAccountManagementGuideline(this);

    /// <summary>The SDK's own texts; "Buy" is the default price tag.</summary>
    public string GetI18NString(string key) => key == "Buy" ? "Buy" : key;

    public void ShowCommonLoadingDialog() => UIModule.ShowLoading(true);
    public void HideCommonLoadingDialog() => UIModule.ShowLoading(false);

    /// <summary>The launch diagnosis: only recorded.</summary>
    public void LaunchDiagnosis(string step, string? text = null, bool success = true) => Record("LaunchDiagnosis." + step, text, success ? "success" : "failed");

    internal void Record(string operation, string? eventName = null, string? detail = null) =>
        VendorRecord.Write(RecordName, operation, eventName, detail: detail);

    /// <summary>
    /// Runs an answer later: after the settings' delay a worker thread hands it to the game's task manager
    /// (a timer task, or a runnable without delay), or runs it itself when the game has none.
    /// </summary>
    /// <summary>Answers started and not yet given to their listener (work on a worker thread or in the game's queues).</summary>
    internal int PendingAnswers => Volatile.Read(ref _pendingAnswers);
    private int _pendingAnswers;

    /// <summary>
    /// Answers of any facade still on a worker thread (waiting out their delay or a fetch), not yet run or handed
    /// to a game's queue; they end on their own, whatever became of their facade.
    /// </summary>
    internal static int WorkerAnswers => Volatile.Read(ref _workerAnswers);
    private static int _workerAnswers;

    internal static void BeginWorkerAnswer() => Interlocked.Increment(ref _workerAnswers);

    internal static void EndWorkerAnswer() => Interlocked.Decrement(ref _workerAnswers);

    /// <summary>Counts work that will end in an answer; <see cref="EndPending"/> when it has.</summary>
    internal void BeginPending() => Interlocked.Increment(ref _pendingAnswers);

    internal void EndPending() => Interlocked.Decrement(ref _pendingAnswers);

    internal void Deliver(Action answer)
    {
        int delay = Math.Max(0, _settings.AnswerDelayMs);
        var tasks = _provider.GameDelegate as ITaskManager;
        BeginPending();
        BeginWorkerAnswer();
        _ = Task.Run(() =>
        {
            try { DeliverOnWorker(answer, delay, tasks); }
            finally { EndWorkerAnswer(); }
        });
    }

    private void DeliverOnWorker(Action answer, int delay, ITaskManager? tasks)
    {
        Runnable run = () =>
        {
            try { answer(); }
            catch (Exception e) { VendorLog.Error("publisher SDK listener failed: " + e); }
            finally { EndPending(); }
        };
        if (tasks is not null)
        {
            if (delay > 0) tasks.AddTimerTask(run, delay / 1000f);
            else tasks.AddRunnable(run);
            return;
        }
        if (delay > 0) Thread.Sleep(delay);
        run();
    }
}
