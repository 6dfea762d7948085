/*
 * Compares the frame time of the battle sample with its HUD on and off. Frames is the parent: for
 * each round it starts one child process per mode through RunChild, collects the figure each
 * prints, and turns the medians into a ratio row. Child is what those processes run: it packs the
 * content, sets the scene up in a window, lets it settle and times single frames. The two sides
 * communicate only through the command line, the DISPLAY variable and one marked line on standard
 * output.
 */
using System.Diagnostics;
using System.Globalization;
using BundleBuilder;
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Modules;
using Duvenor.Runtime.Shell;
using Engine;
using ModuleCore = Duvenor.Runtime.Modules.Core;

namespace Bench.Ratios;

/// <summary>
/// "battle-hud": a frame of the battle sample (80 soldiers, heroes, towers, effects) with all its HUD on against
/// the same scene with the HUD off (the preference the sample's HUD parts read). Each side runs in a fresh child
/// process, unthrottled, after the troops have arrived; a child reports the median of its frames.
/// </summary>
public static class BattleHudRatios
{
    /// <summary>
    /// Child writes 1 here for "off" and 0 for any other mode, before the modules that run the
    /// sample are started.
    /// </summary>
    public const string HudOffPref = "SampleHudOff";
    private const int W = 960, H = 540, MeasuredFrames = 300;
    /// <summary>
    /// Counted in engine time, not in frames, so a slow and a fast machine start measuring at the
    /// same point of the battle.
    /// </summary>
    private const float SettleSeconds = 6f;
    /// <summary>
    /// Starts the one output line that carries the result. Child prints it and RunChild searches
    /// for it, so other output may surround it.
    /// </summary>
    private const string Marker = "median-frame-ms ";

    public static RatioRow[] Frames(int rounds)
    {
        // The display stays open until all rounds are done, and every child is pointed at it.
        using var display = VirtualDisplay.Ensure(W, H);
        var on = new List<double>();
        var off = new List<double>();
        for (int r = 0; r < rounds; r++)
        {
            // Swap who goes first each round.
            if ((r & 1) == 0) { on.Add(RunChild(display.Display, "on")); off.Add(RunChild(display.Display, "off")); }
            else { off.Add(RunChild(display.Display, "off")); on.Add(RunChild(display.Display, "on")); }
        }
        // Each entry is already the median of one child's frames; taking the median over the
        // rounds keeps a single disturbed process from shifting the result.
        double pathMs = RatioRunner.Median(on.ToArray()), anchorMs = RatioRunner.Median(off.ToArray());
        Console.WriteLine($"battle frame, HUD on: {string.Join(", ", on.Select(x => x.ToString("F2", CultureInfo.InvariantCulture)))} ms; off: {string.Join(", ", off.Select(x => x.ToString("F2", CultureInfo.InvariantCulture)))} ms");
        return new[]
        {
            new RatioRow($"battle sample frame, {W} x {H}, all HUD on (numbers, gains, bubbles and what else the sample shows)",
                "the same scene with the HUD off", pathMs, anchorMs, "ms"),
        };
    }

    private static double RunChild(string display, string mode)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // When the program was started as "dotnet some.dll", that path is among the arguments and
        // is reused; otherwise the location of this assembly serves. The arguments added next must
        // begin with "ratios", the word the program's entry point checks for.
        psi.ArgumentList.Add(Environment.GetCommandLineArgs().FirstOrDefault(a => a.EndsWith(".dll", StringComparison.Ordinal)) ?? typeof(BattleHudRatios).Assembly.Location);
        foreach (var a in new[] { "ratios", "battle-hud-child", mode }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        // Both streams are read while the child runs. If reading began only after WaitForExit, a
        // child that filled a pipe would block on writing and neither process would finish.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        foreach (var line in output.Result.Split('\n'))
            if (line.StartsWith(Marker, StringComparison.Ordinal))
                return double.Parse(line.AsSpan(Marker.Length).Trim(), CultureInfo.InvariantCulture);
        // Reached when no marked line came, for instance because the child crashed; the message
        // includes both of its streams, as they hold the only trace of the cause.
        throw new InvalidOperationException($"the {mode} child reported no frame time:\n{output.Result}\n{errors.Result}");
    }

    /// <summary>The child: the battle sample in a window, the HUD on or off; prints the median frame time.</summary>
    public static void Child(string mode)
    {
        // Each child works in its own folder, so packed bundles and saved data are not carried
        // over from one run to the next.
        var dir = Directory.CreateTempSubdirectory("battle-hud-").FullName;
        try
        {
            World.Reset();
            App.PackagedPath = Path.Combine(dir, "packaged");
            App.PersistentDataPath = Path.Combine(dir, "data");
            App.TemporaryCachePath = Path.Combine(dir, "cache");
            AssetBundleConfig.BUseSBP = false;
            PackBuilder.Build(Path.Combine(RepoRoot(), "content"), App.PackagedPath);
            Prefs.SetString("SampleScene", "battle");
            Prefs.SetInt(HudOffPref, mode == "off" ? 1 : 0);
            using var window = new GameWindow(W, H, "battle hud bench") { ShowFrameCounter = false };
            window.Open();
            SceneRenderer.Attach(window);
            UIRenderer.Attach(window);
            var app = new SceneObject(LaunchScene.RootName);
            var camObject = new SceneObject("SceneCamera") { Tag = Camera.MainCameraTag };
            var camera = camObject.AddComponent<Camera>();
            camObject.Transform.Position = LaunchScene.SceneCameraPosition;
            camObject.Transform.LocalEulerAngles = LaunchScene.SceneCameraAngles;
            app.AddComponent<GameConfig>().sceneCamera = camera;
            ModuleCore? baseCore = null, gameCore = null;
            // The core with the bundle module is started first, since the pool and script modules
            // of the second core come after it in the start order and are also disposed before it.
            new BenchCoreBuilder(typeof(AssetBundleModule)).Run(c => baseCore = c);
            new BenchCoreBuilder(typeof(AssetPoolModule), typeof(ScriptLuaModule)).Run(c => gameCore = c);
            var ticker = new SceneObject("Ticker").AddComponent<BenchCoreTicker>();
            ticker.Base = baseCore;
            ticker.Game = gameCore;
            EngineTime.TargetFrameRate = 0;
            var driver = new FrameDriver();
            while (EngineTime.Time < SettleSeconds) window.RunFrame(driver);
            var ms = new double[MeasuredFrames];
            // Each frame is timed alone, and the factor 1e3 turns seconds into milliseconds:
            // 0.0042 becomes 4.2.
            for (int i = 0; i < MeasuredFrames; i++) ms[i] = RatioRunner.Time(() => window.RunFrame(driver)) * 1e3;
            // Written in round-trip form with the invariant culture, because the parent parses it
            // that way; a decimal comma from the system's locale would break the reading.
            Console.WriteLine(Marker + RatioRunner.Median(ms).ToString("R", CultureInfo.InvariantCulture));
            gameCore?.Dispose();
            baseCore?.Dispose();
            ScriptLuaModule.ReleaseLastLuaEnv(false);
            UIRenderer.Detach(window);
            SceneRenderer.Detach(window);
        }
        finally
        {
            // Runs after the window is disposed, as its using scope ends with the try block. A
            // folder that cannot be deleted because of an I/O error is left behind and does not
            // spoil a finished measurement.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Climbs from the program's folder until a directory contains Game.slnx, so it works from any
    /// build output inside the repository and throws outside it.
    /// </summary>
    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Game.slnx"))) return d.FullName;
        throw new InvalidOperationException("repository root not found");
    }

    private sealed class BenchCoreBuilder(params Type[] modules) : AbsCoreBuilder
    {
        protected override void Create()
        {
            // Modules are added in the order given to the constructor, and Finish comes only after
            // the last one.
            foreach (var m in modules) AddModule(m);
            Finish();
        }
    }

    /// <summary>
    /// Hooks the two cores into the engine's frame: the base core is updated before the game core
    /// in both phases. The fields are filled after the component is created, so a core that is
    /// still null is skipped.
    /// </summary>
    private sealed class BenchCoreTicker : Component
    {
        public ModuleCore? Base, Game;

        protected internal override void OnUpdate()
        {
            Base?.Update(EngineTime.DeltaTime);
            Game?.Update(EngineTime.DeltaTime);
        }

        protected internal override void OnLateUpdate()
        {
            Base?.LateUpdate();
            Game?.LateUpdate();
        }
    }
}
