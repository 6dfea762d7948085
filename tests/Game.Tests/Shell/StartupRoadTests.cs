/*
 * Drives the start-up path from loading the launch scene to a running game core, and on through
 * pause, quit and return to login, checking logs, preferences and module state on the way. The
 * world, singletons, preferences and app paths are shared by the whole process, so the constructor
 * resets them before a test and Dispose tears down after it. Frames advance by hand through the
 * FrameDriver: StepUntil steps until a condition holds, and StartGame uses it to reach the base
 * core before asking for the game core. The nested probe types put a recording module into the
 * game core to observe the order of tear-down.
 */
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Hud;
using Duvenor.Runtime.Modules;
using Duvenor.Runtime.Platform;
using Duvenor.Runtime.Services;
using Duvenor.Runtime.Shell;
using Engine;
using Game.Tests.Core;
using Vendors.Qerno;
using ModuleCore = Duvenor.Runtime.Modules.Core;

namespace Game.Tests.Shell;

/// <summary>The entry object's road from "Launch" to a running game core, and its tear-down.</summary>
[Collection("World")]
public sealed class StartupRoadTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so the GUID gives every case its own
    /// folder and no stored file reaches another case.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "startup-" + Guid.NewGuid().ToString("N"));
    private readonly EngineLogCapture _log;
    private readonly FrameDriver _driver = new();

    public StartupRoadTests()
    {
        // Leftover singletons and world objects go first, so the settings below are in place
        // before this test's own objects are created.
        SingletonManager.Instance.DestorySingletons();
        World.Reset();
        GameHelper.Destroy();
        EngineTime.ManualClock = true;
        App.PersistentDataPath = Path.Combine(_root, "data");
        App.PackagedPath = Path.Combine(_root, "packaged");
        App.TemporaryCachePath = Path.Combine(_root, "cache");
        // Reloaded only after the data path points at this test's new folder; the first-run test
        // depends on finding no stored CSVersion.
        Prefs.Reload();
        Vantor.Settings = new QernoBackendSettings { AnswerDelayMs = 0 };
        // These two versions feed the expected values further down: 1.2.0 is what the road stores
        // under CSVersion, and 1.0.5 is the resource version reported when none is stored.
        BuiltinResources.Register(GameGenParamConfig.ResourceName, new OpenGameGenParamConfig { CSVersion = "1.2.0", InitResVersion = "1.0.5" });
        LaunchScene.Register();
        _log = new EngineLogCapture();
    }

    public void Dispose()
    {
        _log.Dispose();
        SingletonManager.Instance.DestorySingletons();
        World.Reset();
        BuiltinResources.Clear();
        EngineTime.ManualClock = false;
        // A test that wrote no files has no folder here; the DirectoryNotFoundException this
        // raises is an IOException, so it is swallowed like a file still in use.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Steps frames until the condition holds. The default of 400 frames is about 13.3 seconds of
    /// game time, and at least 0.8 seconds of real waiting when the condition never comes true. A
    /// condition that already holds costs no frame.
    /// </summary>
    private void StepUntil(Func<bool> done, int maxFrames = 400)
    {
        for (int i = 0; i < maxFrames && !done(); i++)
        {
            _driver.Step(1f / 30f);
            // The stand-in SDK answers on worker threads; give them a moment between frames.
            if (!done()) Thread.Sleep(2);
        }
        // Asked once more after the loop, so a condition met on the very last frame still passes.
        Assert.True(done(), "the road did not get there in time");
    }

    /// <summary>
    /// Gives the position of the first log line that equals the formatted banner exactly, or -1
    /// when there is none. Later repeats, as after a return to login, do not change the result.
    /// </summary>
    private int IndexOfBanner(string text)
    {
        var lines = _log.Lines;
        for (int i = 0; i < lines.Count; i++)
            if (lines[i].Text == Banner.Format(text)) return i;
        return -1;
    }

    /// <summary>Builds the base core (first frame), then hands over to the game core as the loading screen does.</summary>
    private GameMain StartGame()
    {
        Scenes.Load(LaunchScene.SceneName);
        StepUntil(() => GameMain.HasInstance && GameMain.Instance.BaseCore is not null);
        // Called only once the base core exists. The game core is checked with no frame in
        // between, so it has to be built within this call.
        ResPreLoader.RunGame();
        Assert.NotNull(GameMain.Instance.GameCore);
        return GameMain.Instance;
    }

    /// <summary>
    /// Keeps the order of the core's module list, so a comparison with the result checks the build
    /// order as well as the set of modules.
    /// </summary>
    private static string[] ModuleNames(ModuleCore core)
    {
        var names = new List<string>();
        for (int i = 0; i < core.Modules.Count; i++) names.Add(core.Modules[i].GetType().Name);
        return names.ToArray();
    }

    [Fact]
    public void RoadBuildsTheBaseCoreThenTheGameCoreInOrder()
    {
        var main = StartGame();

        string[] order =
        {
            "GameMain OnInit Begin", "GameMain Run Update Begin", "GameMain Start Begin", "GameMain OnCreated Begin",
            "GameMain HotUpdate Begin", "GameMain CreateUpdateScene Begin", "GameMain HotUpdate StartGame",
        };
        // A milestone line: 40 '>' in front, 29 '<' behind.
        Assert.Contains(_log.Lines, l => l.Text == new string('>', 40) + "GameMain Start Begin" + new string('<', 29));
        var positions = order.Select(IndexOfBanner).ToArray();
        // Checked before the order, because a missing first banner would slip through the sort:
        // -1, 3, 5 is already ascending.
        Assert.All(positions, p => Assert.True(p >= 0));
        Assert.Equal(positions.OrderBy(p => p), positions);

        Assert.Equal(new[] { "DatabaseModule", "ApplicationModule", "ResPackModule", "AssetsFileModule", "AssetBundleModule" },
            ModuleNames(main.BaseCore!));
        Assert.Equal(new[] { "NetworkModule", "AssetPoolModule", "SpriteManager", "ScriptLuaModule", "ConsoleModule" }, ModuleNames(main.GameCore!));
        Assert.True(main.BaseCore!.Started);
        Assert.True(main.GameCore!.Started);
        Assert.True(PlatformManager.HasInstance);
        Assert.Equal(30, EngineTime.TargetFrameRate);
        Assert.Equal(0, EngineTime.VSyncCount);
        Assert.Equal(Screen.NeverSleep, Screen.SleepTimeout);
    }

    [Fact]
    public void RunGameAgainOnlyRestartsTheExistingGameCore()
    {
        var main = StartGame();
        var core = main.GameCore!;
        // Stops both cores, but the entry object must keep its game core: the RunGame below has to
        // start this same object rather than build a second one.
        main.Destroy();
        Assert.False(core.Started);
        Assert.False(main.BaseCore!.Started);

        main.RunGame();

        Assert.Same(core, main.GameCore);
        Assert.True(core.Started);
    }

    [Fact]
    public void PlatformSessionHandOverKeepsTheUserIds()
    {
        Scenes.Load(LaunchScene.SceneName);
        _driver.Step(1f / 30f);
        GameMain.Instance.SetUpdateSceneStart(new QernoSession("4242", "tok", 1, false));
        Assert.Equal("4242", PlatformManager.Instance.UserId);
        Assert.Equal("4242", YoskGameProperty.Instance.UserId);
        Assert.Equal("tok", YoskGameProperty.Instance.Access);

        // A null session must leave the earlier id in place instead of clearing it.
        GameMain.Instance.SetUpdateSceneStart(null);
        Assert.Equal("4242", PlatformManager.Instance.UserId);
    }

    [Fact]
    public void TheSdkBridgeSettlesItsPanelsAndHandsTheSessionOver()
    {
        Scenes.Load(LaunchScene.SceneName);
        _driver.Step(1f / 30f);
        // Placed off centre under the SDK layer before the bridge starts, so the zero position
        // asserted at the end can only come from the bridge's start or login.
        var panel = new SceneObject("SdkPanel");
        panel.Transform.SetParent(UIRoot.Instance.GetYoskUI(), false);
        panel.Transform.LocalPosition = new System.Numerics.Vector3(40, -12, 0);

        PlatformManager.Instance.StartPlatformSdk();
        var bridge = YoskGlobalBehaviour.ShareInstance;
        Assert.NotNull(bridge);
        PlatformManager.Instance.StartPlatformSdk(); // a live bridge is not doubled
        var bridges = new List<YoskGlobalBehaviour>();
        PlatformManager.Instance.SceneObject.GetComponents(bridges);
        Assert.Single(bridges);
        // The login answer arrives during later frames, so the id is polled; the token and device
        // checks below need the hand-over to have happened.
        StepUntil(() => PlatformManager.Instance.UserId == "10001");

        Assert.Equal(System.Numerics.Vector3.Zero, panel.Transform.LocalPosition);
        Assert.Equal(AppConfGetType.RemoteAppConfig, bridge!.appConfGetType);
        Assert.Equal("local-token", YoskGameProperty.Instance.Access);
        Assert.Equal("desktop-device", YoskGameProperty.Instance.UDID);
    }

    [Fact]
    public void ALoginAfterStartUpReturnsToTheLoginScene()
    {
        var first = StartGame();
        PlatformManager.Instance.StartPlatformSdk();
        StepUntil(() => PlatformManager.Instance.UserId == "10001");
        var bridge = YoskGlobalBehaviour.ShareInstance!;

        // A second login with another user id, arriving while the game already runs, must throw
        // away the current entry object and start the road afresh.
        bridge.OnLoggedIn(new QernoSession("20002", "other", 1, false));
        _driver.Step(1f / 30f);

        // The local still holds its reference; the engine's own == reports a destroyed object as
        // null. Assert.Null would test the reference itself and fail here.
        Assert.True(first == null);
        StepUntil(() => GameMain.HasInstance && GameMain.Instance.BaseCore is not null);
        // One banner from the first road and one from the second; a third would mean the login
        // restarted the road twice.
        Assert.Equal(2, _log.Count(Banner.Format("GameMain OnInit Begin")));
    }

    [Fact]
    public void UILayersStretchUnderTheUIRootWithTheirOwnSortingOrder()
    {
        Scenes.Load(LaunchScene.SceneName);
        var uiRoot = SceneObject.Find(GameHelper.UIRootPath)!;

        var layer = GameHelper.CreateUILayerRoot("Popups", 120);

        Assert.Same(uiRoot.Transform, layer.Transform.Parent);
        Assert.Equal(Layers.UI, layer.Layer);
        var canvas = layer.GetComponent<UICanvas>()!;
        Assert.True(canvas.OverrideSorting);
        Assert.Equal(("UI", 120), (canvas.SortingLayerName, canvas.SortingOrder));
        var rt = layer.RectTransform!;
        // Anchors from (0,0) to (1,1) with zero offsets make the layer fill its parent whatever
        // size the parent has.
        Assert.Equal((System.Numerics.Vector2.Zero, System.Numerics.Vector2.One), (rt.AnchorMin, rt.AnchorMax));
        Assert.Equal((System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero), (rt.OffsetMin, rt.OffsetMax));

        // The SDK-bridge layer is made once per UI root.
        var yosk = UIRoot.Instance.GetYoskUI();
        Assert.Same(yosk, UIRoot.Instance.GetYoskUI());
        Assert.Equal(UIRoot.YoskUIName, yosk.SceneObject.Name);
        Assert.Equal(UIRoot.YoskUISortOrder, yosk.SceneObject.GetComponent<UICanvas>()!.SortingOrder);
    }

    [Fact]
    public void ResetResHotStateForgetsEveryPreferenceButTheBuildVersionAndStartsAgain()
    {
        var first = StartGame();
        UserDataManager.SetString(UpdateConfig.RES_VERSION_KEY, "1.0.9");
        UserDataManager.SetString("Unrelated", "gone too");
        // A file in the update folder shows whether the reset also removes files on disk, not just
        // preferences.
        var marker = Path.Combine(App.PersistentDataPath, "update", "x.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(marker)!);
        File.WriteAllText(marker, "x");

        GameHelper.ResetResHotState();

        Assert.False(UserDataManager.HasKey("Unrelated"));
        Assert.False(UserDataManager.HasKey(UpdateConfig.RES_VERSION_KEY));
        Assert.Equal("1.2.0", UserDataManager.GetString("CSVersion"));
        Assert.False(File.Exists(marker));
        Assert.True(first == null);
        // No frame was stepped since the reset, so the second road must already have begun inside
        // the call.
        Assert.Equal(2, _log.Count(Banner.Format("GameMain OnInit Begin")));
    }

    [Fact]
    public void QueuedActionsRunOnePerFrameAndNotWhilePaused()
    {
        Scenes.Load(LaunchScene.SceneName);
        _driver.Step(1f / 30f);
        var main = GameMain.Instance;
        var ran = new List<int>();
        for (int i = 1; i <= 3; i++)
        {
            // The lambda captures the variable, not its value. Capturing i would make all three
            // actions add 4, the value i holds when the loop ends.
            int n = i;
            main.RunInMainThread(() => ran.Add(n));
        }
        // Queuing null must neither throw nor disturb the three actions already waiting.
        main.RunInMainThread(null);
        _driver.Step(1f / 30f);
        Assert.Equal(new[] { 1 }, ran);

        // Two actions are still queued, and three frames pass without running either of them.
        _driver.Pause(true);
        _driver.Run(3);
        Assert.Equal(new[] { 1 }, ran);

        // From this call on the queue moves although the game is still paused: three frames are
        // enough for the two remaining actions.
        main.RunInMainThreadSendSdkCallBack();
        _driver.Run(3);
        Assert.Equal(new[] { 1, 2, 3 }, ran);
        _driver.Pause(false);
    }

    [Fact]
    public void ActionsQueuedFromOtherThreadsAllArrive()
    {
        Scenes.Load(LaunchScene.SceneName);
        _driver.Step(1f / 30f);
        var main = GameMain.Instance;
        int count = 0;
        // Four threads queue 25 actions each, 100 in all. The plain count++ needs no lock because
        // the actions run one at a time as frames are stepped, not on the threads that queue them.
        var threads = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
        {
            for (int i = 0; i < 25; i++) main.RunInMainThread(() => count++);
        })).ToArray();
        foreach (var t in threads) t.Start();
        // Joining first means the whole batch is queued before the waiting starts; 400 frames then
        // leave ample room for 100 actions plus any others.
        foreach (var t in threads) t.Join();
        // One action runs per frame; the platform layer may queue its own among them.
        StepUntil(() => count == 100);
        // Ten further frames would expose an action that runs twice.
        _driver.Run(10);
        Assert.Equal(100, count);
    }

    [Fact]
    public void FirstRunStoresTheVersionWithoutClearing()
    {
        var marker = Path.Combine(App.PersistentDataPath, "update", "keep.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(marker)!);
        File.WriteAllText(marker, "x");
        // With no CSVersion stored, the road must treat this as a first run: it writes 1.2.0 but
        // keeps both this value and the marker file.
        UserDataManager.SetString(UpdateConfig.RES_VERSION_KEY, "1.0.9");

        Scenes.Load(LaunchScene.SceneName);

        Assert.Equal("1.2.0", UserDataManager.GetString("CSVersion"));
        Assert.True(File.Exists(marker));
        // The stored resource version wins over the 1.0.5 from the build parameters.
        Assert.Equal("1.0.9", GameHelper.GetGameAssetVersion());
    }

    [Fact]
    public void AnotherStoredVersionClearsTheUpdateFolderDatabaseAndVersionKeys()
    {
        // Differs from the 1.2.0 of the build parameters, which is what makes the road clear the
        // data tied to a version.
        UserDataManager.SetString("CSVersion", "1.1.0");
        var marker = Path.Combine(App.PersistentDataPath, "update", "old.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(marker)!);
        File.WriteAllText(marker, "x");
        foreach (var key in GameHelper.VersionScopedKeys) UserDataManager.SetString(key, "old");
        UserDataManager.SetString("Unrelated", "stays");
        var db = new DatabaseModule();
        db.Init();
        db.Start();
        db.InsertData("k", new Record { Name = "a" });
        // Disposed before the scene loads, so this module no longer has the database open when the
        // road clears it.
        db.Dispose();

        Scenes.Load(LaunchScene.SceneName);

        Assert.Equal("1.2.0", UserDataManager.GetString("CSVersion"));
        Assert.False(Directory.Exists(Path.GetDirectoryName(marker)));
        Assert.All(GameHelper.VersionScopedKeys, k => Assert.False(UserDataManager.HasKey(k)));
        Assert.Equal("stays", UserDataManager.GetString("Unrelated"));
        // No stored resource version is left, so the one from the build parameters is reported.
        Assert.Equal("1.0.5", GameHelper.GetGameAssetVersion());
        // A new module opens the database after the clearing; finding no Record proves the row
        // inserted above is gone.
        var check = new DatabaseModule();
        check.Init();
        check.Start();
        Assert.Empty(check.FindAllData<Record>());
        check.Dispose();
    }

    public sealed class Record
    {
        public string Name { get; set; } = string.Empty;
    }

    [Theory]
    [InlineData(false, "App v1.2.0 Res v1.0.5 ")]
    [InlineData(true, "App v1.2.0 Res v1.0.5__Debug")]
    public void GameVersionText(bool debugModel, string expected)
    {
        // No scene is loaded in this test, so the build parameters have to be loaded by hand
        // before the version texts can be made.
        GameHelper.LoadGameGenParamConfig();
        if (debugModel) UserDataManager.SetInt("ResUpdateModel", 1);
        Assert.Equal(expected, GameHelper.GetGameVersion());
        // The server text stays the same in both cases; the debug setting changes only the
        // displayed text, where "__Debug" takes the place of the trailing space.
        Assert.Equal("1.2.0_1.0.5", GameHelper.GetGameVersionForServer());
    }

    [Fact]
    public void MissingBuildParametersAreReportedAndTheRoadStops()
    {
        // Takes back the constructor's registration, so the entry object starts without build
        // parameters.
        BuiltinResources.Unregister(GameGenParamConfig.ResourceName);
        Scenes.Load(LaunchScene.SceneName);
        // A normal road has its base core after the first frame, so ten frames without one show
        // that it stopped and is not merely late.
        _driver.Run(10);
        Assert.Contains(_log.Lines, l => l.Channel == LogChannel.Error && l.Text == "GameParam Load Error!!!");
        Assert.Null(GameMain.Instance.BaseCore);
    }

    [Fact]
    public void QuitEndsBothCoresAndDestructionDisposesThem()
    {
        var main = StartGame();
        // Both cores and the database are fetched before quitting, because the entry object no
        // longer offers its base core afterwards.
        var baseCore = main.BaseCore!;
        var gameCore = main.GameCore!;
        var db = baseCore.GetModule<DatabaseModule>()!;

        _driver.Quit();

        Assert.False(gameCore.Started);
        Assert.False(baseCore.Started);
        Assert.False(db.IsOpen);
        Assert.Null(main.BaseCore);
        Assert.Null(LogManager.Factory);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheGameCoreGoesBeforeTheBaseCoreAndLoggingGoesLast(bool returnToLogin)
    {
        // The entry object is put together by hand, not by loading the launch scene, so that the
        // subclass with the probe builder can take its place.
        var go = new SceneObject(LaunchScene.RootName);
        var main = go.AddComponent<ProbeGameMain>();
        StepUntil(() => main.BaseCore is not null);
        main.RunGame();
        var baseCore = main.BaseCore!;
        // Kept in a local because the probe's notes are read after the core that owns it has been
        // disposed.
        var probe = main.GameCore!.GetModule<ProbeModule>()!;
        Assert.True(baseCore.Started);

        if (returnToLogin) GameHelper.ReturnLoginScene();
        else _driver.Quit();

        // When the game core ended the base core was still running; when it was disposed the base core and
        // logging were still there.
        Assert.Equal(new[] { "end: base started", "dispose: base alive, logging on" }, probe.Seen);
        Assert.False(baseCore.Started);
        Assert.False(baseCore.IsInit);
        Assert.Null(LogManager.Factory);
    }

    /// <summary>An entry object whose game core holds one module that notes what it finds when it goes.</summary>
    private sealed class ProbeGameMain : GameMain
    {
        protected override void OnInit()
        {
            base.OnInit();
            // Set after the base call, so that nothing done there can replace it, and well before
            // RunGame builds the game core.
            gameBuilder = new ProbeBuilder(this);
        }
    }

    private sealed class ProbeBuilder(GameMain main) : AbsCoreBuilder
    {
        protected override void Create()
        {
            AddModule(typeof(ProbeModule));
            // AddModule takes a type and creates the module itself, so the entry object cannot go
            // through a constructor; it is handed over here, before Finish.
            mCore.GetModule<ProbeModule>()!.Main = main;
            Finish();
        }
    }

    public sealed class ProbeModule : UpdateModule
    {
        internal GameMain? Main;
        public readonly List<string> Seen = new();

        /// <summary>
        /// The pattern fails both for a missing base core and for a stopped one, so either case is
        /// noted as "base gone".
        /// </summary>
        protected override void OnEnd() =>
            Seen.Add(Main?.BaseCore is { Started: true } ? "end: base started" : "end: base gone");

        /// <summary>
        /// Looks at IsInit rather than Started: at this point the base core may have been stopped,
        /// but it must not have been disposed yet.
        /// </summary>
        protected override void OnDispose() =>
            Seen.Add((Main?.BaseCore is { IsInit: true } ? "dispose: base alive" : "dispose: base gone")
                + (LogManager.Factory is not null ? ", logging on" : ", logging off"));
    }

    [Fact]
    public void PauseClosesTheDatabaseAndResumeReopensIt()
    {
        Scenes.Load(LaunchScene.SceneName);
        StepUntil(() => GameMain.HasInstance && GameMain.Instance.BaseCore is not null);
        var db = GameMain.Instance.BaseCore!.GetModule<DatabaseModule>()!;
        Assert.True(db.IsOpen);
        // The database state is checked with no frame in between, so closing and reopening must
        // happen inside the pause notification.
        _driver.Pause(true);
        Assert.False(db.IsOpen);
        _driver.Pause(false);
        Assert.True(db.IsOpen);
    }

    [Fact]
    public void ReturnToLoginRunsTheWholeRoadAgainWithFreshSingletons()
    {
        var first = StartGame();
        var firstPlatform = PlatformManager.Instance;
        var world = GameHelper.WorldObjs;
        var sharedLoader = ResPreLoader.goLoader;
        // Leaves a user key suffix behind, so the check for an empty one below shows that the
        // return to login clears static state too.
        UserDataManager.SetUserKeyFix(null, "7", "8");

        GameHelper.ReturnLoginScene();
        _driver.Step(1f / 30f);

        Assert.True(first == null);
        Assert.True(firstPlatform == null);
        Assert.True(world == null);
        Assert.Equal(string.Empty, UserDataManager.userKeyFix);
        Assert.NotSame(sharedLoader, ResPreLoader.goLoader);
        StepUntil(() => GameMain.HasInstance && GameMain.Instance.BaseCore is not null);
        // Compares references, unlike the == null check above, so it proves that a new entry
        // object was made.
        Assert.NotSame(first, GameMain.Instance);
        Assert.Equal(2, _log.Count(Banner.Format("GameMain OnInit Begin")));
    }
}
