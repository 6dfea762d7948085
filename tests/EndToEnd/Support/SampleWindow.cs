using System.Numerics;
using BundleBuilder;
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Modules;
using Duvenor.Runtime.Shell;
using Engine;
using Game.Tests.Core;
using GameApp;
using Raylib_cs;
using ModuleCore = Duvenor.Runtime.Modules.Core;

namespace EndToEnd.Support;

/// <summary>
/// One sample scene of the repository's content in a real window, without the start-up road: the packaged
/// content, the bundle manager, the instance pool and the script host (which opens the scene through the sample
/// menu's preference), and a scene camera where the start scene puts it. Frames run at the window's pace.
/// </summary>
internal sealed class SampleWindow : IDisposable
{
    public const int W = 640, H = 360;

    private readonly string _dir = Directory.CreateTempSubdirectory("sample-").FullName;
    private readonly GameWindow _window;
    private readonly FrameDriver _driver = new();
    private ModuleCore? _baseCore, _gameCore;

    public EngineLogCapture Log { get; } = new();
    public Camera Camera { get; }
    public ScriptLuaModule Lua { get; }
    public string Dir => _dir;

    public SampleWindow(string scene)
    {
        // Whatever a test before left behind (singletons, the HUD's process-wide state) goes with its world.
        SingletonManager.Instance.DestorySingletons();
        HudState.Reset();
        World.Reset();
        EngineTime.ManualClock = true;
        App.PackagedPath = Path.Combine(_dir, "packaged");
        App.PersistentDataPath = Path.Combine(_dir, "data");
        App.TemporaryCachePath = Path.Combine(_dir, "cache");
        AssetBundleConfig.BUseSBP = false;
        PackBuilder.Build(RepoPaths.Content, App.PackagedPath);
        Prefs.SetString(GameRun.SampleScenePref, scene);
        _window = new GameWindow(W, H, scene + " scene") { ShowFrameCounter = false };
        _window.Open();
        SceneRenderer.Attach(_window);
        UIRenderer.Attach(_window);
        var camObject = new SceneObject("SceneCamera") { Tag = Camera.MainCameraTag };
        Camera = camObject.AddComponent<Camera>();
        camObject.Transform.Position = LaunchScene.SceneCameraPosition;
        camObject.Transform.LocalEulerAngles = LaunchScene.SceneCameraAngles;
        new SampleCoreBuilder(typeof(AssetBundleModule)).Run(c => _baseCore = c);
        new SampleCoreBuilder(typeof(AssetPoolModule), typeof(ScriptLuaModule)).Run(c => _gameCore = c);
        var ticker = new SceneObject("Ticker").AddComponent<SampleCoreTicker>();
        ticker.Base = _baseCore;
        ticker.Game = _gameCore;
        Lua = _gameCore!.GetModule<ScriptLuaModule>()!;
    }

    public void Frame() => _window.RunFrame(_driver);

    /// <summary>Runs frames until <paramref name="done"/> holds or <paramref name="maxFrames"/> ran; answers whether it holds.</summary>
    public bool FramesUntil(Func<bool> done, int maxFrames)
    {
        for (int f = 0; f < maxFrames; f++)
        {
            if (done()) return true;
            Frame();
        }
        return done();
    }

    /// <summary>Runs frames until the sample menu has scene <paramref name="name"/> open; fails with the log's tail if it never does.</summary>
    public void AwaitScene(string name, int maxFrames = 60) =>
        Assert.True(FramesUntil(() => Eval<string?>("return require('sample.menu').currentName()") == name, maxFrames),
            $"the {name} scene is not open:\n" + Tail());

    public T Eval<T>(string lua) => Lua.Env!.Eval<T>(lua);

    /// <summary>The last lines of the log, for a failure message.</summary>
    public string Tail(int lines = 30) => string.Join("\n", Log.Lines.Select(l => l.Text).TakeLast(lines));

    /// <summary>A screenshot of the next frame, loaded; the caller unloads it.</summary>
    public Image Screenshot(string name)
    {
        var shot = Path.Combine(_dir, name + ".png");
        _window.RequestScreenshot(shot);
        Frame();
        Assert.True(File.Exists(shot), "no screenshot was written");
        return Raylib.LoadImage(shot);
    }

    /// <summary>Where a world point lands in the screenshot (pixels from the top-left).</summary>
    public (int X, int Y) Pixel(Vector3 world)
    {
        var p = Camera.WorldToScreenPoint(world);
        return ((int)p.X, H - 1 - (int)p.Y);
    }

    /// <summary>Whether a pixel within <paramref name="radius"/> of the point passes <paramref name="test"/>.</summary>
    public static bool Near(Image image, int cx, int cy, int radius, Func<Color, bool> test)
    {
        for (int y = cy - radius; y <= cy + radius; y++)
            for (int x = cx - radius; x <= cx + radius; x++)
            {
                if (x < 0 || y < 0 || x >= image.Width || y >= image.Height) continue;
                if (test(Raylib.GetImageColor(image, x, y))) return true;
            }
        return false;
    }

    public Color ClearColor => _window.ClearColor;

    public void Dispose()
    {
        try
        {
            _gameCore?.Dispose();
            _baseCore?.Dispose();
            ScriptLuaModule.ReleaseLastLuaEnv(false);
            UIRenderer.Detach(_window);
            SceneRenderer.Detach(_window);
            AssetBundle.UnloadAllAssetBundles(true);
            _window.Dispose();
        }
        finally
        {
            Log.Dispose();
            SingletonManager.Instance.DestorySingletons();
            World.Reset();
            EngineTime.ManualClock = false;
            try { Directory.Delete(_dir, true); } catch (IOException) { }
        }
    }
}
