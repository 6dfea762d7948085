using BundleBuilder.Update;
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Modules;
using Duvenor.Runtime.Shell;
using Engine;
using Game.Tests.Core;
using GameApp;
using Raylib_cs;
using Vendors.Qerno;

namespace EndToEnd.Support;

/// <summary>What the road left standing after its last frame, read before the world quits.</summary>
public sealed class RoadSnapshot
{
    public bool EntryExists { get; init; }
    public bool LoadingScreenExists { get; init; }
    public IReadOnlyList<string> BaseCoreModules { get; init; } = Array.Empty<string>();
    public IReadOnlyList<string> GameCoreModules { get; init; } = Array.Empty<string>();
    public bool BaseCoreStarted { get; init; }
    public bool GameCoreStarted { get; init; }
    public bool HasGameCore { get; init; }

    /// <summary>The scripts' "main" module was required and its global <c>main</c> is defined.</summary>
    public bool ScriptsLoaded { get; init; }

    /// <summary>What the local game and battle servers saw (0 without local services).</summary>
    public long GameHandshakes { get; init; }
    public long BattleHandshakes { get; init; }
    public long GameRequests { get; init; }

    /// <summary>The resource version the device holds (stored by the hot update, else the packaged one).</summary>
    public string ResVersion { get; init; } = string.Empty;

    /// <summary>The stored resource version preference ("Update_Res_Ver"), null when none is stored.</summary>
    public string? StoredResVersion { get; init; }

    /// <summary>UpdateFunc calls the sample scripts counted (their global "Sample"), -1 without them.</summary>
    public long ScriptFrames { get; init; } = -1;

    // The loading screen, as it stood.
    public UpdateBoxMode Box { get; init; }
    public bool BoxVisible { get; init; }
    public string BoxMessage { get; init; } = string.Empty;
    public string BoxButton { get; init; } = string.Empty;
    public bool ScreenStopped { get; init; }
    public IReadOnlyDictionary<string, string> ScreenTexts { get; init; } = new Dictionary<string, string>();

    /// <summary>The loading screen's text for a key; fails when its table has none (the box would be empty).</summary>
    public string Text(string key)
    {
        Assert.True(ScreenTexts.TryGetValue(key, out var text) && text.Length > 0, $"the loading screen has no text \"{key}\"");
        return text!;
    }
}

/// <summary>
/// End-to-end runs in a temporary folder: the sample content built as the application ships it (the
/// packaged folder, whose main script differs by a comment line) and published as a resource update of the
/// next version (the folder the local HTTP service serves), as scripts/run.sh does; the app's folders there,
/// the engine log captured, and the process-wide state reset before and after. <see cref="NextRun"/> starts
/// the game again on the same persistent folder.
/// </summary>
public sealed class RoadHarness : IDisposable
{
    public const int Width = 960, Height = 540;

    /// <summary>The line the shipped main script has more than the published one (as scripts/run.sh adds it).</summary>
    public const string ShippedScriptLine = "\n-- As shipped with the application (resources 1.0.0); the hot update brings 1.0.1.\n";

    /// <summary>The one bundle that differs between the shipped and the published content.</summary>
    public const string ChangedBundle = "lua.bundle";

    private EngineLogCapture _log;

    public RoadHarness()
    {
        ResetProcessState();
        Dir = Directory.CreateTempSubdirectory("e2e-").FullName;
        var shipped = Path.Combine(Dir, "base-content");
        CopyTree(RepoPaths.Content, shipped);
        File.AppendAllText(Path.Combine(shipped, "bundles", "lua", "main.lua"), ShippedScriptLine);
        UpdateBuilder.Build(new UpdateBuildOptions
        {
            OldContent = shipped,
            NewContent = RepoPaths.Content,
            OutDir = Path.Combine(Dir, "update"),
            BaseResVersion = GameRun.PackagedResVersion,
            ResVersion = PublishedResVersion,
            AppVersion = App.Version,
        });
        _log = new EngineLogCapture();
    }

    /// <summary>The resource version the local service publishes (the packaged one is <see cref="GameRun.PackagedResVersion"/>).</summary>
    public const string PublishedResVersion = "1.0.1";

    public string Dir { get; }
    public string PackagedDir => Path.Combine(Dir, "update", UpdateBuilder.PackagedFolder);
    public string PublishDir => Path.Combine(Dir, "update", UpdateBuilder.PublishFolder);
    public string DataDir => Path.Combine(Dir, "data");

    /// <summary>The published folder of the new version's files.</summary>
    public string PublishedVersionDir => Path.Combine(PublishDir, UpdateConfig.UPDATE_PLATFORM_BASE, PublishedResVersion);
    public string ScreenshotPath => Path.Combine(Dir, "shots", "road.png");

    public GameRun? Game { get; private set; }
    public RoadSnapshot? Snapshot { get; private set; }

    public IReadOnlyList<string> Lines
    {
        get
        {
            var all = _log.Lines;
            var texts = new string[all.Count];
            for (int i = 0; i < all.Count; i++) texts[i] = all[i].Text;
            return texts;
        }
    }

    public IReadOnlyList<string> Errors => _log.Lines.Where(l => l.Channel == LogChannel.Error).Select(l => l.Text).ToList();

    /// <summary>The options of a bounded windowed run over this harness's folders.</summary>
    public AppOptions Options(int maxFrames = 300) => new()
    {
        Frames = maxFrames,
        ScreenshotPath = ScreenshotPath,
        DataPath = DataDir,
        PackagedPath = PackagedDir,
        ServeDir = PublishDir,
        Width = Width,
        Height = Height,
    };

    /// <summary>Sets the run up (services, resources, settings) without opening the window.</summary>
    public GameRun Prepare(AppOptions options)
    {
        App.TemporaryCachePath = Path.Combine(Dir, "cache");
        Game = new GameRun(options);
        Game.Prepare();
        // The publisher stand-in answers quickly; the road's own pace is what is tested.
        Vantor.Settings.AnswerDelayMs = 5;
        return Game;
    }

    /// <summary>
    /// Runs the prepared game until <paramref name="until"/> holds (then <paramref name="settleFrames"/> more,
    /// to show that nothing further happens) or its frame bound is reached, and takes the snapshot; then
    /// <paramref name="atEnd"/> runs while the world still stands.
    /// </summary>
    public RoadSnapshot Drive(Func<bool> until, int settleFrames = 0, Action? afterFrame = null, Action? atEnd = null)
    {
        var game = Game ?? throw new InvalidOperationException("Prepare first");
        int extra = -1;
        game.Run(() =>
        {
            afterFrame?.Invoke();
            if (extra < 0 && until()) extra = settleFrames;
            if (extra < 0) return false;
            return extra-- == 0;
        }, () =>
        {
            Snapshot = TakeSnapshot(game.Services);
            atEnd?.Invoke();
        });
        return Snapshot!;
    }

    public bool Logged(LogMark mark)
    {
        foreach (var l in Lines) if (mark.Matches(l)) return true;
        return false;
    }

    /// <summary>
    /// Ends the run (its services stop) and makes the process as a new start of the game finds it, keeping
    /// the folders: the next <see cref="Prepare"/> runs on the same persistent folder. The log starts empty.
    /// </summary>
    public void NextRun()
    {
        Game?.Dispose();
        Game = null;
        Snapshot = null;
        _log.Dispose();
        ResetProcessState();
        _log = new EngineLogCapture();
    }

    /// <summary>MD5 of a file, lower-case hex.</summary>
    public static string Md5Of(string path) => Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(File.ReadAllBytes(path)));

    private static RoadSnapshot TakeSnapshot(LocalServices? services)
    {
        var gameServer = services?.Services.GameServer;
        var battleServer = services?.Services.BattleServer;
        var main = GameMain.HasInstance ? GameMain.Instance : null;
        var screen = UpdateScene.Current;
        return new RoadSnapshot
        {
            Box = screen?.BoxMode ?? UpdateBoxMode.Hidden,
            BoxVisible = screen?.MsgBox is { } box && box && box.ActiveInHierarchy,
            BoxMessage = screen?.MessageText ?? string.Empty,
            BoxButton = screen?.SureLabel ?? string.Empty,
            ScreenStopped = screen?.IsStopped ?? false,
            ScreenTexts = screen is null ? new Dictionary<string, string>() : new Dictionary<string, string>(screen.TipTable),
            EntryExists = main is not null,
            LoadingScreenExists = UpdateScene.IsCreated(),
            BaseCoreModules = ModuleNames(main?.BaseCore),
            GameCoreModules = ModuleNames(main?.GameCore),
            BaseCoreStarted = main?.BaseCore?.Started ?? false,
            GameCoreStarted = main?.GameCore?.Started ?? false,
            HasGameCore = main?.GameCore is not null,
            ResVersion = GameHelper.GetGameAssetVersion(),
            StoredResVersion = Prefs.HasKey(UpdateConfig.RES_VERSION_KEY) ? Prefs.GetString(UpdateConfig.RES_VERSION_KEY) : null,
            GameHandshakes = gameServer?.HandshakesAccepted ?? 0,
            BattleHandshakes = battleServer?.HandshakesAccepted ?? 0,
            GameRequests = gameServer?.RequestsHandled ?? 0,
            ScriptsLoaded = Lua("return package.loaded['main'] ~= nil and type(main) == 'function'", false),
            ScriptFrames = Lua("return Sample and Sample.frames or -1", -1L),
        };
    }

    /// <summary>A value from the running scripts, or <paramref name="otherwise"/> without them.</summary>
    private static T Lua<T>(string code, T otherwise)
    {
        var env = Duvenor.Runtime.Shell.ScriptLuaModule.LuaModule?.Env;
        if (env is null) return otherwise;
        try { return env.Eval<T>(code); }
        catch (Exception) { return otherwise; }
    }

    private static List<string> ModuleNames(Duvenor.Runtime.Modules.Core? core)
    {
        var names = new List<string>();
        if (core is null) return names;
        for (int i = 0; i < core.Modules.Count; i++) names.Add(core.Modules[i].GetType().Name);
        return names;
    }

    /// <summary>
    /// Share of the screenshot's pixels that differ from the window's clear colour: 0 when nothing was drawn
    /// (the window draws no overlay of its own in the game).
    /// </summary>
    public double DrawnShare()
    {
        var image = LoadScreenshot();
        try
        {
            Assert.Equal((Width, Height), (image.Width, image.Height));
            var clear = ClearColor;
            long drawn = 0;
            for (int y = 0; y < image.Height; y += 2)
                for (int x = 0; x < image.Width; x += 2)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    if (!Near(c, clear)) drawn++;
                }
            return drawn / (double)((image.Width + 1) / 2 * ((image.Height + 1) / 2));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Colours of the screenshot at fractions of its width and height.</summary>
    public Color[] PixelsAt(params (float x, float y)[] at)
    {
        var image = LoadScreenshot();
        try
        {
            var colors = new Color[at.Length];
            for (int i = 0; i < at.Length; i++)
                colors[i] = Raylib.GetImageColor(image, (int)Math.Clamp(at[i].x * image.Width, 0, image.Width - 1), (int)Math.Clamp(at[i].y * image.Height, 0, image.Height - 1));
            return colors;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>What the window shows where nothing is drawn.</summary>
    public static readonly Color ClearColor = new GameWindow(1, 1, "probe").ClearColor;

    public static bool Near(Color a, Color b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) <= 12;

    /// <summary>The screenshot as an image (decoding needs no window); the caller unloads it.</summary>
    public Image LoadScreenshot()
    {
        Assert.True(File.Exists(ScreenshotPath), "no screenshot at " + ScreenshotPath);
        var image = Raylib.LoadImage(ScreenshotPath);
        Assert.True(image.Width > 0, "the screenshot does not decode as PNG");
        return image;
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    private static void ResetProcessState()
    {
        HudState.Reset();
        SingletonManager.Instance.DestorySingletons();
        World.Reset();
        GameHelper.Destroy();
        BuiltinResources.Clear();
        EngineTime.ManualClock = false;
        UIEventSystem.Reset();
        EngineInput.Reset();
        Vantor.Settings = new QernoBackendSettings();
    }

    public void Dispose()
    {
        Game?.Dispose();
        _log.Dispose();
        ResetProcessState();
        try { Directory.Delete(Dir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
