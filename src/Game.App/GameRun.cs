using Duvenor.Runtime.Shell;
using Engine;
using Vendors.Qerno;

namespace GameApp;

/// <summary>
/// One run of the game: <see cref="Prepare"/> sets the folders, starts the local stand-ins (unless the
/// options point elsewhere), puts the build parameters and the server addresses among the built-in resources
/// and configures the publisher stand-in; <see cref="Run"/> opens the window, loads the first scene and
/// drives the frame loop. The executable and the end-to-end tests both go through here.
/// </summary>
public sealed class GameRun : IDisposable
{
    /// <summary>Resource version of the packaged content (what a fresh install holds).</summary>
    public const string PackagedResVersion = "1.0.0";

    /// <summary>The preference the sample menu reads: the sample scene to open at once ("" or none: the menu).</summary>
    public const string SampleScenePref = "SampleScene";

    private bool _begun;
    private bool _prepared;
    private Task<LocalServices>? _servicesStarting;
    private volatile bool _stopAsked;

    /// <summary>
    /// Asks the frame loop to end after its current frame, from any thread (the signal handlers): the quit road then
    /// runs on the main thread, in its usual order, as when the window is closed.
    /// </summary>
    public void RequestStop() => _stopAsked = true;

    /// <summary>Whether <see cref="RequestStop"/> ended the run.</summary>
    public bool StoppedOnRequest { get; private set; }

    public GameRun(AppOptions options) => Options = options ?? throw new ArgumentNullException(nameof(options));

    public AppOptions Options { get; }

    /// <summary>The local stand-ins; null with <see cref="ServiceMode.Remote"/> or <see cref="ServiceMode.Offline"/>.</summary>
    public LocalServices? Services { get; private set; }

    /// <summary>The build parameters registered for the entry object.</summary>
    public OpenGameGenParamConfig? BuildParameters { get; private set; }

    /// <summary>The publisher stand-in's settings in force.</summary>
    public QernoBackendSettings? SdkSettings { get; private set; }

    /// <summary>Frames run by <see cref="Run"/>.</summary>
    public int FramesRun { get; private set; }

    /// <summary>The screenshot written by <see cref="Run"/>, or null.</summary>
    public string? ScreenshotWritten { get; private set; }

    /// <summary>
    /// Starts what needs no main thread, on pool threads, and returns at once: the warm-up of what the base core
    /// builds once per process and, in <see cref="ServiceMode.Local"/>, the local stand-ins. <see cref="Run"/>
    /// calls it before the window opens, so both go on while it does; <see cref="Prepare"/> then waits for them.
    /// </summary>
    public void BeginPrepare()
    {
        if (_begun) return;
        _begun = true;
        StartupWarmup.Begin();
        if (Options.DataPath is not null) App.PersistentDataPath = Options.DataPath;
        if (Options.PackagedPath is not null) App.PackagedPath = Options.PackagedPath;
        if (Options.Mode != ServiceMode.Local) return;
        var root = Options.ServeDir ?? Path.Combine(App.PackagedPath, "assetpack");
        _servicesStarting = Task.Run(() => LocalServices.Start(root, App.Version, PackagedResVersion));
    }

    /// <summary>
    /// Sets the folders, starts the local stand-ins (or waits for those <see cref="BeginPrepare"/> started),
    /// registers the build parameters and the server addresses and configures the publisher stand-in.
    /// </summary>
    public void Prepare()
    {
        if (_prepared) return;
        _prepared = true;
        BeginPrepare();
        // The scene choice holds for this run only: without the option the scripts show their menu.
        if (Options.Scene is not null) Prefs.SetString(SampleScenePref, Options.Scene);
        else Prefs.DeleteKey(SampleScenePref);
        Prefs.Save();

        var param = new OpenGameGenParamConfig
        {
            CSVersion = App.Version,
            InitResVersion = PackagedResVersion,
            initLocalizeVariant = "en",
        };
        switch (Options.Mode)
        {
            case ServiceMode.Local:
                var starting = _servicesStarting!;
                _servicesStarting = null;
                Services = starting.GetAwaiter().GetResult();
                param.AppVerUrlAddress = Services.BaseUrl;
                LocalServersResource.Register(Services);
                foreach (var line in Services.Describe()) EngineLog.Info("local " + line);
                break;
            case ServiceMode.Remote:
                param.AppVerUrlAddress = Options.RemoteUrl ?? throw new InvalidOperationException("remote mode without an address");
                LocalServersResource.Unregister();
                EngineLog.Info("version service " + param.AppVerUrlAddress);
                break;
            default:
                LocalServersResource.Unregister();
                EngineLog.Info("offline: no local services; the version service stays at the build's " + param.AppVerUrlAddress);
                break;
        }
        BuildParameters = param;
        BuiltinResources.Register(GameGenParamConfig.ResourceName, param);

        var sdk = QernoBackendSettings.Load(Options.SdkSettingsPath, out var problem);
        if (problem is not null) EngineLog.Warning(problem);
        // The publisher's service sits beside the version service; a settings file may name its own.
        sdk.AppConfigUrl ??= (Services?.BaseUrl ?? param.AppVerUrlAddress).TrimEnd('/') + "/" + LocalServices.AppConfName;
        SdkSettings = sdk;
        Vantor.Settings = sdk;
    }

    /// <summary>
    /// Opens the window (its Escape key is the scripts' back key) and runs frames: <see cref="AppOptions.Frames"/>
    /// of them (0: until the window closes or the game quits), or fewer when <paramref name="until"/> holds
    /// after a frame; then one more frame, which is the one the screenshot shows. <paramref name="atEnd"/> runs
    /// after the last frame, while the world still stands (the quit that follows ends the cores and destroys
    /// the scenes). Answers the number of frames run.
    /// </summary>
    public int Run(Func<bool>? until = null, Action? atEnd = null)
    {
        // The screen (and its DISPLAY) comes before the pool threads start: the environment is not set under them.
        using var display = VirtualDisplay.Ensure(Options.Width, Options.Height);
        BeginPrepare();
        using var window = new GameWindow(Options.Width, Options.Height, App.ProductName) { ShowFrameCounter = false };
        window.Open();
        Prepare();
        // A private virtual screen has no sound device: sources keep their timing silently.
        if (display.Started) AudioOutput.UseSilentOutput("virtual screen");
        SceneRenderer.Attach(window);
        UIRenderer.Attach(window);
        DevConsole.Attach(window);
#if USE_DEBUG
        EngineLog.Info(DebugBuildLine);
#endif
        var driver = new FrameDriver();
        bool quit = false;
        void OnQuit() => quit = true;
        App.QuitRequested += OnQuit;
        // The back key of the desktop is Escape; the scripts hear it only while no SDK window is open.
        var backKey = ScriptLuaModule.BackKeyDown;
        var sdkUi = ScriptLuaModule.SdkUIStackEmpty;
        ScriptLuaModule.BackKeyDown = EscapePressed;
        ScriptLuaModule.SdkUIStackEmpty = Vantor.IsUIStackEmpty;
        try
        {
            LaunchScene.Register();
            Scenes.Load(LaunchScene.SceneName);
            int frame = 0;
            bool last = false;
            while (!quit && !window.ShouldClose)
            {
                if (_stopAsked)
                {
                    StoppedOnRequest = true;
                    EngineLog.Info("stop asked (signal): quitting");
                    break;
                }
                frame++;
                last = last || (Options.Frames > 0 && frame >= Options.Frames);
                if (last && Options.ScreenshotPath is not null) window.RequestScreenshot(Options.ScreenshotPath);
                window.RunFrame(driver);
                if (last) break;
                if (until is not null && until()) last = true;
            }
            FramesRun = frame;
            ScreenshotWritten = window.LastScreenshotPath;
            if (ScreenshotWritten is not null) EngineLog.Info("screenshot written to " + ScreenshotWritten);
            atEnd?.Invoke();
        }
        finally
        {
            App.QuitRequested -= OnQuit;
            ScriptLuaModule.BackKeyDown = backKey;
            ScriptLuaModule.SdkUIStackEmpty = sdkUi;
            EngineInput.Reset();
            driver.Quit();
            DevConsole.Detach(window);
            UIRenderer.Detach(window);
            SceneRenderer.Detach(window);
        }
        return FramesRun;
    }

    /// <summary>What a debug build says at start: it has the console, which comes with the game core.</summary>
    public const string DebugBuildLine = "debug build: the in-game console starts with the game core; the back-quote key opens it";

    private static bool EscapePressed() => EngineInput.IsKeyPressed(Raylib_cs.KeyboardKey.Escape);

    public void Dispose()
    {
        // Started but never taken (the window failed to open): the stand-ins still close.
        var starting = _servicesStarting;
        _servicesStarting = null;
        if (starting is not null)
        {
            try { starting.GetAwaiter().GetResult().Dispose(); }
            catch (Exception) { /* it failed to start: nothing to close */ }
        }
        Services?.Dispose();
        Services = null;
    }
}
