using Duvenor.Runtime.Core;
using Duvenor.Runtime.Modules;
using Duvenor.Runtime.Platform;
using Duvenor.Runtime.Services;
using Engine;
using Vendors.Qerno;
using CoreModule = Duvenor.Runtime.Modules.Core;

namespace Duvenor.Runtime.Shell;

/// <summary>
/// The entry component on "GameApp": fixes the frame rate, loads the build parameters, clears stale caches
/// after an application update, starts logging, builds the base core, brings up the platform layer and the
/// loading screen, builds the game core when the loading screen hands over, ticks both cores every frame and
/// runs one action handed over from another thread per frame.
/// </summary>
public class GameMain : MonoSingleton<GameMain>
{
    protected bool bRunUpdate;
    protected AbsCoreBuilder? gameBuilder;
    protected CoreModule? baseCore;
    protected CoreModule? gameCore;
    protected UpdateScene? updateScene;
    protected Component? appConfPanel;
    private readonly Queue<Action?> queue = new();
    private bool bPauseStatus;

    public CoreModule? BaseCore => baseCore;
    public CoreModule? GameCore => gameCore;
    public bool IsPaused => bPauseStatus;

    protected override void OnInit()
    {
        base.OnInit();
        Banner.Write("GameMain OnInit Begin");
        GameHelper.ShowCustomSplatView();
        bRunUpdate = true;
        Banner.Write("GameMain Run Update Begin");
        EngineTime.VSyncCount = 1;
        EngineTime.VSyncCount = 0;
        EngineTime.TargetFrameRate = 30;
        GameHelper.LoadGameGenParamConfig();
        CheckBuildVersion();
        Screen.SleepTimeout = Screen.NeverSleep;
    }

    /// <summary>A different stored build version means an application update: the old caches go.</summary>
    private static void CheckBuildVersion()
    {
        var param = GameHelper.GameGenParam;
        if (param is null) return;
        var stored = UserDataManager.GetString(UpdateConfig.RES_VERSION_CHECK_KEY, string.Empty);
        if (stored == param.CSVersion) return;
        UserDataManager.SetString(UpdateConfig.RES_VERSION_CHECK_KEY, param.CSVersion);
        if (stored.Length > 0) GameHelper.ClearCache();
    }

    protected override void OnStart()
    {
        Banner.Write("GameMain Start Begin");
        LogManager.Init();
        if (GameHelper.GameGenParam is null)
        {
            // Every later step reads the build parameters: stop the road here, visibly.
            EngineLog.Error("The start-up road stops: no build parameters.");
            return;
        }
        new DuvenorModuleBuilder().Run(OnCreated);
    }

    private void OnCreated(CoreModule core)
    {
        Banner.Write("GameMain OnCreated Begin");
        baseCore = core;
        _ = PlatformManager.Instance;
        HotUpdate();
    }

    private void HotUpdate()
    {
        Banner.Write("GameMain HotUpdate Begin");
        if (!UpdateScene.IsCreated()) CreateUpdateScene();
        if (AppConfPanel.instance is null || !AppConfPanel.instance) CreateAppConfPanel();
        Banner.Write("GameMain HotUpdate StartGame");
        if (updateScene is not null && updateScene) updateScene.StartGame(bRunUpdate);
    }

    private void CreateUpdateScene()
    {
        Banner.Write("GameMain CreateUpdateScene Begin");
        var loader = ResourceLoader.Create();
        bool handedOver = false;
        loader.LoadAsset(UpdateSceneAssetName, asset =>
        {
            Banner.Write("UpdateScene Call Begin");
            if (asset is not SceneObject template) return;
            var parent = SceneObject.Find(GameHelper.UIRootPath)?.Transform;
            var go = EngineObject.Instantiate(template, parent);
            var screen = go.GetComponent<UpdateScene>();
            updateScene = screen;
            Banner.Write("UpdateScene Call updateScene is null ? " + (screen is null ? "True" : "False"));
            GameHelper.ResetLocal(go.Transform);
            if (screen is null) return;
            // The screen releases the loader when it is destroyed.
            screen.loader = loader;
            handedOver = true;
        }, ResourceLoadMethod.Sync, ResourceLoadType.NormalLoad);
        if (!handedOver) ResourceLoader.Destroy(loader);
    }

    private void CreateAppConfPanel()
    {
        Banner.Write("GameMain CreateAppConfPanel Begin");
        var loader = ResourceLoader.Create();
        loader.LoadAsset(AppConfPanelAssetName, asset =>
        {
            Banner.Write("AppConfPanel Call Begin");
            if (asset is not SceneObject template) return;
            var go = EngineObject.Instantiate(template, UIRoot.Instance.GetYoskUI());
            var panel = go.GetComponent<AppConfPanel>();
            appConfPanel = panel;
            Banner.Write("AppConfPanel Call appConfPanel is null ? " + (panel is null ? "True" : "False"));
            GameHelper.ResetLocal(go.Transform);
        }, ResourceLoadMethod.Sync, ResourceLoadType.NormalLoad);
        // The board keeps no loader.
        ResourceLoader.Destroy(loader);
    }

    /// <summary>The launch board's template.</summary>
    public const string AppConfPanelAssetName = "AppConfPanel";

    /// <summary>The loading screen's template.</summary>
    public const string UpdateSceneAssetName = "UpdateScene";

    /// <summary>Queues an action for the main thread; callable from any thread. One runs per frame.</summary>
    public void RunInMainThread(Action? action)
    {
        lock (this) queue.Enqueue(action);
    }

    /// <summary>Lets queued actions run again while the pause has not been lifted yet.</summary>
    public void RunInMainThreadSendSdkCallBack()
    {
        lock (this) bPauseStatus = false;
    }

    public void SetUpdateSceneProgressRate(int rate, int maxRate, string context)
    {
        if (updateScene is not null && updateScene) updateScene.SetUpdateSceneProgressRate(rate, maxRate, context);
    }

    public void SetUpdateSceneStart(QernoSession? session)
    {
        PlatformManager.Instance.YoskInitSuccess(session);
        if (updateScene is not null && updateScene) updateScene.SetUpdateSceneStart();
    }

    public void RunGame()
    {
        EngineLog.Info("RunGame - Current Thread: " + Environment.CurrentManagedThreadId);
        if (gameCore is not null) gameCore.Start();
        else gameBuilder?.Run(core => gameCore = core);
    }

    public void FreeUpdateScene()
    {
        if (updateScene is not null)
        {
            if (updateScene) EngineObject.Destroy(updateScene.SceneObject);
            updateScene = null;
        }
        if (appConfPanel is not null)
        {
            if (appConfPanel) EngineObject.Destroy(appConfPanel.SceneObject);
            appConfPanel = null;
        }
        FixYoskUI();
    }

    public void FixYoskUI()
    {
        if (UIRoot.HasInstance) UIRoot.Instance.FixYoskUI();
    }

    public void ClearCache() => GameHelper.ClearCache();

    /// <summary>In-game version check; its answer reaches the scripts as event 20 (app update, server update).</summary>
    public void RunCheckVersionWhenPlay()
    {
        if (!bRunUpdate) return;
        var param = GameHelper.GameGenParam;
        var app = IoCRepository.Instance.Get<IApplicationService>();
        if (param is null || app is null) return;
        bool debug = UserDataManager.HasKey("ResUpdateModel") && UserDataManager.GetInt("ResUpdateModel") == 1;
        app.CheckVersionWhenPlay(param.AppVerUrlAddress, param.CSVersion, GameHelper.GetGameAssetVersion(),
            (appUpdate, serverUpdate) => LuaEventMgr.Instance.CallFunc((int)LuaEventDefine.LUA_CheckVersionRet, appUpdate, serverUpdate),
            debug);
    }

    /// <summary>Ends the game core, then the base core; the entry object itself stays.</summary>
    public new void Destroy()
    {
        gameCore?.End();
        baseCore?.End();
    }

    protected override void OnUpdate()
    {
        Action? action = null;
        bool has = false;
        lock (this)
        {
            if (!bPauseStatus && queue.Count > 0)
            {
                action = queue.Dequeue();
                has = true;
            }
        }
        // A failing action must not cost the cores their tick.
        if (has && action is not null)
        {
            try { action(); } catch (Exception e) { Report(e); }
        }
        // Each core guards its own modules, so one module's failure does not skip the others' frame.
        float dt = EngineTime.DeltaTime;
        baseCore?.Update(dt);
        gameCore?.Update(dt);
    }

    protected override void OnLateUpdate()
    {
        baseCore?.LateUpdate();
        gameCore?.LateUpdate();
    }

    protected override void OnPause(bool paused)
    {
        lock (this) bPauseStatus = paused;
        var db = IoCRepository.Instance.Get<DatabaseModule>();
        if (db is null) return;
        if (paused) db.End();
        else db.Start();
    }

    protected override void OnQuit()
    {
        gameCore?.End();
        baseCore?.End();
    }

    protected override void OnDispose()
    {
        lock (this) queue.Clear();
        if (updateScene is not null && updateScene) EngineObject.DestroyImmediate(updateScene.SceneObject);
        updateScene = null;
        if (appConfPanel is not null && appConfPanel) EngineObject.DestroyImmediate(appConfPanel.SceneObject);
        appConfPanel = null;
        gameCore?.Dispose();
        gameCore = null;
        baseCore?.Dispose();
        baseCore = null;
        LogManager.Destroy();
    }

    private static void Report(Exception e) => EngineLog.Error("frame step failed: " + e);
}

/// <summary>The entry component placed in the "Launch" scene; it adds the game-core builder.</summary>
public class OpenGameMain : GameMain
{
    protected override void OnInit()
    {
        base.OnInit();
        gameBuilder = new GameModuleBuilder();
    }
}
