/*
 * Turns SDK callbacks into one start-up road and pumps the SDK's work through the frame loop.
 * OnCreate starts InitHelper with this object's methods as listeners; configuration callbacks fill
 * primaryConfig, a successful login keeps the start-up step and opens the launch boards, and the
 * end of the boards or a failed login leads to SDKFinish, which gives the session to GameMain.
 * Queued work waits under locks: OnUpdate takes one action and one runnable per frame and advances
 * the routines, while OnFixedUpdate examines one timer task per step.
 */
using System.Collections;
using Duvenor.Runtime.Shell;
using Engine;
using Vendors.Qerno;
using Vendors.Qerno.Modules;
using Vendors.Sillan;

namespace Duvenor.Runtime.Platform;

/// <summary>
/// The bridge to the publisher SDK: drives its start-up road (initialise, agreements, app configuration,
/// quick login, launch boards) through <see cref="InitHelper"/>, reports the road's progress in five bands,
/// serves the SDK as game delegate and main-thread task manager, and hands the session to the game shell
/// once per road. The SDK fills the three queues from its own threads; each has its own lock.
/// </summary>
public sealed class YoskGlobalBehaviour : Component, QernoGameDelegate, ITaskManager
{
    private static YoskGlobalBehaviour? instance;
    private readonly LinkedList<Runnable?> runnables = new();
    private readonly LinkedList<TimerTask?> timerTasks = new();
    private readonly Queue<Action?> queue = new();
    /// <summary>
    /// Has no lock, unlike the three queues, so it belongs to the thread that runs OnUpdate.
    /// </summary>
    private readonly List<IEnumerator> _routines = new();
    /// <summary>
    /// Set by SDKFinish and never reset in this class, so a second hand-over takes a new component.
    /// </summary>
    private bool _handedOver;
    private bool _startupInvoked;

    public QernoEasternStandardTime ServerTime;
    public AppConfGetType appConfGetType = AppConfGetType.NoGet;
    public QernoPrimaryAppConf? primaryConfig;
    public StartupStepInvoke? startupStepInvoke;

    /// <summary>The live bridge, or null (a destroyed one counts as none).</summary>
    public static YoskGlobalBehaviour? ShareInstance => instance is not null && instance ? instance : null;

    /// <summary>How many entries wait in each queue (actions, runnables, timer tasks).</summary>
    public (int actions, int runnables, int timerTasks) QueueCounts
    {
        get
        {
            // Each count is read under its own lock, so the three numbers can stem from slightly
            // different moments.
            int a, r, t;
            lock (queue) a = queue.Count;
            lock (runnables) r = runnables.Count;
            lock (timerTasks) t = timerTasks.Count;
            return (a, r, t);
        }
    }

    protected override void OnCreate()
    {
        instance = this;
        // Reported before SDKInit, so that a callback arriving during initialisation cannot have
        // its later band overwritten by 0-20.
        Percent0();
        SDKInit();
    }

    protected override void OnDestroy()
    {
        // Clears the reference only if it still points here; a newer bridge that has already taken
        // the place stays registered.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void RunInMainThread(Action? action)
    {
        // A null action is accepted; it uses up one frame's turn in OnUpdate and is then skipped.
        lock (queue) queue.Enqueue(action);
    }

    public QernoGameCharacter GetGameCharacter() => new(YoskGameProperty.Instance.UserId);

    public QernoGameServer GetGameServer() => new(1);

    public void AddRunnable(Runnable runnable)
    {
        EngineLog.Info("AddRunnable");
        lock (runnables) runnables.AddLast(runnable);
    }

    public void AddTimerTask(Runnable runnable, float delay)
    {
        EngineLog.Info("addTimerTask");
        // The delay becomes an absolute time in seconds: a delay of 2 added at clock reading 10 is
        // due after 12.
        var task = new TimerTask { runnable = runnable, nextExecutionTime = EngineTime.RealtimeSinceStartup + delay };
        lock (timerTasks) timerTasks.AddLast(task);
    }

    public void RemoveRunnable(Runnable runnable)
    {
        EngineLog.Info("RemoveRunnable");
        lock (runnables) RunnableQueue.RemoveFirst(runnables, runnable);
    }

    public void RemoveTimerTask(Runnable runnable)
    {
        lock (timerTasks)
        {
            for (var node = timerTasks.First; node is not null; node = node.Next)
            {
                // Delegates are compared by target and method, so a newly made delegate to the
                // same method matches too. Only the first match is removed; a runnable queued
                // twice keeps its second entry.
                if (node.Value is not null && Equals(node.Value.runnable, runnable))
                {
                    timerTasks.Remove(node);
                    return;
                }
            }
        }
    }

    public object StartRoutine(IEnumerator routine)
    {
        // Nothing runs here: the routine takes its first step in OnUpdate, and the returned object
        // is the routine itself.
        _routines.Add(routine);
        return routine;
    }

    protected override void OnUpdate()
    {
        Action? action = null;
        bool has;
        // The lock covers only the dequeue; the action runs after it is released, so slow work
        // does not hold up threads that want to enqueue. One action leaves per frame, so five
        // queued actions need five frames.
        lock (queue)
        {
            has = queue.Count > 0;
            if (has) action = queue.Dequeue();
        }
        if (has && action is not null) Guard(action);
        Runnable? run = null;
        lock (runnables)
        {
            if (runnables.Count > 0)
            {
                run = runnables.First!.Value;
                runnables.RemoveFirst();
            }
        }
        if (run is not null)
        {
            EngineLog.Info("null != action");
            Guard(() => run());
        }
        // Goes backwards so that RemoveAt does not shift entries still to be visited. A routine
        // started by another routine's step lands at the end of the list and is first advanced in
        // the next frame.
        for (int i = _routines.Count - 1; i >= 0; i--)
        {
            // Stays false when MoveNext throws, since Guard swallows the exception, so a failed
            // routine is removed like a finished one. Yielded values are not looked at: each
            // routine simply advances once per frame.
            bool more = false;
            var routine = _routines[i];
            Guard(() => more = routine.MoveNext());
            if (!more) _routines.RemoveAt(i);
        }
    }

    /// <summary>
    /// Rotates through the timer tasks, one per fixed step: a due task runs and is gone, another
    /// goes to the back. At reading 6 with A due at 12 and B due at 5, the first step moves A
    /// behind B and the second runs B. A due task can therefore wait as many steps as there are
    /// entries, and execution times are not exact.
    /// </summary>
    protected override void OnFixedUpdate()
    {
        TimerTask? task;
        lock (timerTasks)
        {
            if (timerTasks.Count == 0) return;
            task = timerTasks.First!.Value;
            timerTasks.RemoveFirst();
        }
        if (task is null) return;
        // The comparison is strict, so a task whose time equals the clock reading waits for
        // another turn.
        if (!task.isScheduled && task.nextExecutionTime < EngineTime.RealtimeSinceStartup)
        {
            EngineLog.Info("timerTask.Runnable?.Invoke()");
            task.isScheduled = true;
            if (task.runnable is { } r) Guard(() => r());
            return;
        }
        lock (timerTasks) timerTasks.AddLast(task);
    }

    // The frame loop never throws: an SDK answer that fails is logged and the next one runs.
    private static void Guard(Action work)
    {
        try { work(); }
        catch (Exception e) { PlatformLogger.Exception(PlatformManager.TAG, "SDK task failed", e); }
    }

    // ---- the road ----

    private void SDKInit()
    {
        var property = YoskGameProperty.Instance;
        var language = Global.GetSystemLanguageToLangType();
        var android = new GameIDBundle(property.GetGameId(language, true), property.GameIdListByAndroid);
        var iOS = new GameIDBundle(property.GetGameId(language, false), property.GameIdListByIOS);
        var init = InitHelper.SharedInstance;
        init.cpdGameLaunchProcessEnabled = true;
        // Connects each SDK outcome to a method below; these callbacks, not the code after Init,
        // carry the road forward.
        var records = new OnInitListener(
            new OnInitSDKListener(OnInitSDKSuccess, OnInitSDKCompleteWithLocalAppConfig, OnInitSDKCompleteToLoadGameDefaultConfig),
            new OnAccountStateListener(OnLoggedIn, OnBanned, SessionInvalidated),
            new OnQuickLoginListener(OnLoginSuccess, OnLoginFailed));
        InitHelper.SetUIInjectMode(UIInjectionMode.CorvikResource);
        // Passes the user's region and both consent answers on to SillanSDK; the region is null
        // when no status comes.
        var agreements = new InformCheckAgreementSigningListener((_, status, agree, disagree) =>
            SillanSDK.SetQernoUserConsent(status?.UserRegion, agree, disagree));
        init.Init(UIRoot.YoskUIName, android, iOS, records, this, agreements, new OstrelAgreementUIListener());
    }

    public void OnInitSDKSuccess(QernoPrimaryAppConf config, QernoEasternStandardTime serverTime)
    {
        primaryConfig = config;
        ServerTime = serverTime;
        appConfGetType = AppConfGetType.RemoteAppConfig;
        // Closes the first band and, with Percent40 below, opens the login band within the same
        // callback; only the key tells which kind of configuration was obtained.
        Percent20("context_fenlow_5");
        EngineLog.Info("OnInitSDKSuccess");
        AccountUIHelper.SharedInstance.reLoginPanelShowAction = () => EngineLog.Info("OnReLoginPanelShow");
        Percent40();
    }

    public void OnInitSDKCompleteWithLocalAppConfig(QernoBackupAppConf backup, QernoEasternStandardTime clientTime)
    {
        // Here the time is the client's own, since no remote configuration came; appConfGetType
        // records that difference for readers of ServerTime.
        ServerTime = clientTime;
        primaryConfig = backup.AppConf;
        appConfGetType = AppConfGetType.LocalAppConfig;
        Percent20("context_fenlow_6");
        EngineLog.Info("OnInitSDKCompleteWithLocalAppConfig");
        Percent40();
    }

    /// <summary>
    /// Without any configuration, primaryConfig keeps its value, null if none was stored before,
    /// and the progress stays in the 20-40 band until a login moves it on.
    /// </summary>
    public void OnInitSDKCompleteToLoadGameDefaultConfig()
    {
        Percent20("context_fenlow_7");
        appConfGetType = AppConfGetType.NoGet;
        EngineLog.Info("OnInitSDKCompleteToLoadGameDefaultConfig");
    }

    public void OnLoginSuccess(StartupStepInvoke startupStep, QernoSession session)
    {
        Percent60();
        EngineLog.Info("OnLoginSuccess");
        SillanSDK.SendGeneralEvents(Player(session));
        // Must be stored before the boards open: without a panel, ShowAppConfPanel runs straight
        // through to SDKFinish, which needs the step at once.
        startupStepInvoke = startupStep;
        ShowAppConfPanel();
    }

    /// <summary>
    /// Skips the launch boards and the 80-100 band and finishes directly, so the game shell gets
    /// its answer even without a login.
    /// </summary>
    public void OnLoginFailed(QernoError error)
    {
        EngineLog.Info("OnLoginFailed");
        appConfGetType = AppConfGetType.NoGet;
        SDKFinish();
    }

    /// <summary>Another account logged in inside the account panels: the whole road runs again.</summary>
    public void OnLoggedIn(QernoSession session)
    {
        GameHelper.ReturnLoginScene();
        SillanSDK.SendGeneralEvents(Player(session));
    }

    public void OnBanned(QernoSession? session) => EngineLog.Info("OnBanned");

    public void SessionInvalidated(QernoSession? session) => EngineLog.Info("SessionInvalidated");

    private static QernoPlayer Player(QernoSession session) =>
        new(session.GetUserId(), session.LoginType.ToString(System.Globalization.CultureInfo.InvariantCulture), session.Flag);

    public void ShowAppConfPanel()
    {
        var panel = AppConfPanel.SharedInstance;
        if (panel is null)
        {
            // Without the board template there is nothing to judge: the road goes on.
            LogUtils.Warning(LogUtils.DefaultTag, "AppConfPanel is not loaded; no launch board");
            FinishBoards();
            return;
        }
        // The panel receives its decision callbacks before ShowDialog, which judges primaryConfig
        // and calls FinishBoards when the boards are done.
        panel.Init(EnterGameByMaintainServerIds, IsForceAppUpdate, IsAppUpdate, RefreshGame);
        panel.ShowDialog(primaryConfig, FinishBoards);
    }

    private void FinishBoards()
    {
        LogUtils.Info("AppConfPanel Finish!");
        Percent80();
        SDKFinish();
    }

    public bool EnterGameByMaintainServerIds(string? serverIds)
    {
        PlatformLogger.Info(PlatformManager.TAG, "EnterGameByMaintainServerIds serverIds:" + serverIds);
        return false;
    }

    public bool IsForceAppUpdate(string? version)
    {
        PlatformLogger.Info(PlatformManager.TAG, "IsForceAppUpdate Version:" + version);
        string running = GameHelper.GameGenParam?.CSVersion ?? string.Empty;
        return Duvenor.Runtime.Modules.VersionUtil.VersionCompare(running, version);
    }

    public bool IsAppUpdate(string? version)
    {
        PlatformLogger.Info(PlatformManager.TAG, "IsAppUpdate Version:" + version);
        return false;
    }

    /// <summary>The maintenance board's retry: the configuration again, and on success the boards judged anew.</summary>
    public void RefreshGame()
    {
        var sdk = VantorInstance.Get();
        sdk.ShowCommonLoadingDialog();
        InitHelper.SharedInstance.LoadPrimaryConfig((config, time) =>
        {
            primaryConfig = config;
            ServerTime = time;
            // The new configuration is stored at once, but the panel work is queued as a runnable
            // so that it runs inside OnUpdate. On failure only the loading dialog is hidden, and
            // the earlier configuration stays.
            AddRunnable(() =>
            {
                sdk.HideCommonLoadingDialog();
                ShowAppConfPanel();
            });
        }, (_, _) => sdk.HideCommonLoadingDialog());
    }

    /// <summary>
    /// Hands the session to the game shell once per road; then the start-up step (purchase preparation) runs
    /// once. Its completion calls back here and must not hand the session over a second time.
    /// </summary>
    public void SDKFinish()
    {
        if (_handedOver) return;
        // Set before any outside call, so a completion that comes back synchronously through
        // OnTotallyComplete already stops at the check above.
        _handedOver = true;
        var session = VantorInstance.Peek?.CurrentSession;
        EngineLog.Info(session is null ? "session is null！" : "userId  = " + session.GetUserId());
        // A null session is handed over as well, so the shell also hears of a road that ended
        // without login. The start-up step below needs both a session and a stored step.
        if (GameMain.HasInstance) GameMain.Instance.SetUpdateSceneStart(session);
        if (session is not null && startupStepInvoke is { } step && !_startupInvoked)
        {
            _startupInvoked = true;
            step(new OnStartupListener(OnTotallyComplete),
                new OnPurchaseListener(_ => OnPaymentSuccess(), _ => OnPaymentFailed(), OnPaymentCancel, _ => OnQernoPurchaseFailedDueToThePendingPurchaseOfTheSameItem()),
                new OnSubscriptionPurchaseListener((_, _, _) => OnItemAlreadySubscribed(), (_, _) => OnSubscriptionShouldMakeRecurringPaymentsInstead()));
        }
    }

    public bool HandedOver => _handedOver;

    public void OnTotallyComplete()
    {
        EngineLog.Info("OnTotallyComplete");
        // Normally returns at once, because the start-up step that leads here is only invoked
        // after the hand-over.
        SDKFinish();
        VantorInstance.Peek?.LaunchDiagnosis("End");
        OperationsHelper.SharedInstance.SetInGameNotificationEnabled(false);
    }

    public void OnPaymentSuccess() => EngineLog.Info("OnPaymentSuccess");
    public void OnPaymentFailed() => EngineLog.Info("OnPaymentFailed");
    public void OnPaymentCancel() => EngineLog.Info("OnPaymentCancel");
    public void OnQernoPurchaseFailedDueToThePendingPurchaseOfTheSameItem() => EngineLog.Info("OnQernoPurchaseFailedDueToThePendingPurchaseOfTheSameItem");
    public void OnItemAlreadySubscribed() => EngineLog.Info("OnItemAlreadySubscribed");
    public void OnSubscriptionShouldMakeRecurringPaymentsInstead() => EngineLog.Info("OnSubscriptionShouldMakeRecurringPaymentsInstead");

    // ---- progress bands ----

    private static void Report(int from, int to, string key)
    {
        // The band is logged even when there is no GameMain to show it.
        EngineLog.Info("progress " + from + "-" + to + " " + key);
        if (GameMain.HasInstance) GameMain.Instance.SetUpdateSceneProgressRate(from, to, key);
    }

    private static void Percent0() => Report(0, 20, "context_fenlow_1");
    private static void Percent20(string key) => Report(20, 40, key);
    private static void Percent40() => Report(40, 60, "context_fenlow_2");
    private static void Percent60() => Report(60, 80, "context_fenlow_3");
    private static void Percent80() => Report(80, 100, "context_fenlow_4");
    public static void Percent100() { }
}
