/*
 * Builds the sample content into a temporary directory, plays the battle scene in a real window
 * and judges the outcome by the script's own counters and by pixel colours in screenshots. The
 * single test points the engine's static settings at that directory, builds a base core and then a
 * game core, and runs frames until the script has counted 82 arrivals. It then compares soldiers,
 * highlighted heroes and a sprite banner with where the camera projects them. World, clock, paths
 * and preferences are process-wide state, so the setup order matters, and teardown is split
 * between the test's finally block and Dispose.
 */
using System.Numerics;
using BundleBuilder;
using Duvenor.Runtime.Modules;
using Duvenor.Runtime.Presentation;
using Duvenor.Runtime.Services;
using Duvenor.Runtime.Shell;
using EndToEnd.Support;
using Game.Tests.Core;
using Engine;
using GameApp;
using Raylib_cs;
using ModuleCore = Duvenor.Runtime.Modules.Core;

namespace EndToEnd;

/// <summary>
/// The "battle" sample scene of the repository's content in a real window: the packaged content, the bundle
/// manager, the instance pool and the script host (opening the scene through the sample menu's preference),
/// a scene camera where the start scene puts it, and frames until every troop has arrived.
/// </summary>
[Collection("Window")]
public sealed class BattleSceneTests : IDisposable
{
    private const int W = 640, H = 360;
    private readonly DisplayFixture _display;
    /// <summary>
    /// The packaged content, data, cache and screenshots all go below this directory, so deleting
    /// it in Dispose removes them together.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("battle-").FullName;
    private readonly EngineLogCapture _log = new();

    public BattleSceneTests(DisplayFixture display) => _display = display;

    /// <summary>
    /// Runs after the test method has returned, so the cores are disposed and the window is closed
    /// before the world is reset. An IOException during the delete leaves the directory behind
    /// without failing the test.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        World.Reset();
        EngineTime.ManualClock = false;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Both_wedges_march_to_where_the_script_sends_them_and_every_arrival_is_reported_once()
    {
        _display.RequireDisplay();
        World.Reset();
        EngineTime.ManualClock = true;
        App.PackagedPath = Path.Combine(_dir, "packaged");
        App.PersistentDataPath = Path.Combine(_dir, "data");
        App.TemporaryCachePath = Path.Combine(_dir, "cache");
        AssetBundleConfig.BUseSBP = false;
        PackBuilder.Build(RepoPaths.Content, App.PackagedPath);
        // Set before the cores are built, because the script host reads this preference to decide
        // which scene to open.
        Prefs.SetString(GameRun.SampleScenePref, "battle");
        // The troops are what is looked at here: the sample's HUD parts (plates, numbers, bubbles) stay off.
        Prefs.SetInt("SampleHudOff", 1);

        using var window = new GameWindow(W, H, "battle scene") { ShowFrameCounter = false };
        window.Open();
        SceneRenderer.Attach(window);
        UIRenderer.Attach(window);
        // Declared outside the try so that the finally block can dispose whichever core was built
        // when a later step throws.
        ModuleCore? baseCore = null, gameCore = null;
        try
        {
            var camObject = new SceneObject("SceneCamera") { Tag = Camera.MainCameraTag };
            var camera = camObject.AddComponent<Camera>();
            camObject.Transform.Position = LaunchScene.SceneCameraPosition;
            camObject.Transform.LocalEulerAngles = LaunchScene.SceneCameraAngles;
            new SampleCoreBuilder(typeof(AssetBundleModule)).Run(c => baseCore = c);
            new SampleCoreBuilder(typeof(AssetPoolModule), typeof(ScriptLuaModule)).Run(c => gameCore = c);
            // The test never ticks the cores itself; it hands them to a component in the scene and
            // from then on only runs frames.
            var ticker = new SceneObject("Ticker").AddComponent<SampleCoreTicker>();
            ticker.Base = baseCore;
            ticker.Game = gameCore;
            var lua = gameCore!.GetModule<ScriptLuaModule>()!;
            var driver = new FrameDriver();

            int arrivals = 0;
            // Stops at the 82nd arrival or after 900 frames, whichever comes first. The script is
            // first asked in the fourth frame (f = 3); until then the count stays 0.
            for (int f = 0; f < 900 && arrivals < 82; f++)
            {
                window.RunFrame(driver);
                if (f > 2) arrivals = (int)lua.Env!.Eval<long>("return require('sample.battle').arrivals");
            }
            // Checked before the count, so that a scene that never opened is reported as such,
            // with the last 30 log lines, and not as missing arrivals.
            Assert.True("battle" == lua.Env!.Eval<string>("return require('sample.menu').currentName()"),
                "the battle scene is not open:\n" + string.Join("\n", _log.Lines.Select(l => l.Text).TakeLast(30)));
            Assert.Equal(82, arrivals); // 80 soldiers and 2 heroes
            // The loop above ends as soon as the count reaches 82, so a troop reporting twice
            // might only show up in later frames, as 83 or more.
            for (int f = 0; f < 10; f++) window.RunFrame(driver);
            Assert.Equal(82L, lua.Env.Eval<long>("return require('sample.battle').arrivals")); // each once

            var shot = Path.Combine(_dir, "battle.png");
            window.RequestScreenshot(shot);
            // The request alone writes nothing; the file appears once a further frame has run.
            window.RunFrame(driver);
            Assert.True(File.Exists(shot));

            // Where the script sent the soldiers, the screenshot shows soldier red.
            var mgr = BattleMgr.Instance;
            // Copied before the pixel checks, so the picture survives a failing check and the
            // deletion in Dispose.
            if (Environment.GetEnvironmentVariable("KEEP_SHOTS") is { } keep) File.Copy(shot, Path.Combine(keep, "battle.png"), true);
            var image = Raylib.LoadImage(shot);
            try
            {
                int checkedSoldiers = 0, found = 0;
                foreach (int id in new[] { 1, 5, 20, 38, 101, 110, 125, 140 })
                {
                    var s = mgr.GetSoldier(id)!;
                    var wanted = lua.Env.Eval<double>($"return require('sample.battle').soldiers[{id}][1]");
                    // A straight move stops within its arrival distance of the end (frame times vary on a loaded machine).
                    Assert.InRange(MathF.Abs((float)wanted - s.Transform.Position.X), 0f, ModelEntityComMove.ArriveDistance);
                    var p = camera.WorldToScreenPoint(s.Transform.Position + new Vector3(0, 0.8f, 0));
                    // Projected points count y upwards from the bottom, image rows downwards from
                    // the top: with H = 360, a projected y of 100 is row 259.
                    int sx = (int)p.X, sy = H - 1 - (int)p.Y;
                    checkedSoldiers++;
                    if (RedNear(image, sx, sy)) found++;
                }
                // One miss is tolerated: 7 of the 8 sampled soldiers are enough.
                Assert.True(found >= checkedSoldiers - 1, $"soldier red seen at {found} of {checkedSoldiers} soldier places");
                int drawn = 0, seen = 0;
                var clear = window.ClearColor;
                // Every sixth pixel both ways gives 60 rows of 107 samples, 6420 in all, so more
                // than 2140 must differ from the clear colour.
                for (int y = 0; y < H; y += 6)
                    for (int x = 0; x < W; x += 6, seen++)
                    {
                        var c = Raylib.GetImageColor(image, x, y);
                        if (Math.Abs(c.R - clear.R) + Math.Abs(c.G - clear.G) + Math.Abs(c.B - clear.B) > 30) drawn++;
                    }
                Assert.True(drawn > seen / 3, $"the battle frame is almost empty ({drawn} of {seen})");

                AssertHighlights(image, camera, lua);

                // The sprite banner shows its clip frame by frame: a later screenshot has the next frame's colour.
                var banner = World.Current.FindComponent<SpriteRenderFrame>()!;
                Assert.NotNull(banner);
                var centre = camera.WorldToScreenPoint(banner.Transform.Position);
                int bx = (int)centre.X, by = H - 1 - (int)centre.Y;
                var firstColour = Raylib.GetImageColor(image, bx, by);
                // No frame has run since the screenshot, so this frame number belongs to the
                // colour just read.
                int firstFrame = banner.Frame;
                int waited = 0;
                while (banner.Frame == firstFrame && waited++ < 30) window.RunFrame(driver);
                Assert.NotEqual(firstFrame, banner.Frame);
                var shot2 = Path.Combine(_dir, "battle-2.png");
                window.RequestScreenshot(shot2);
                // Taking the screenshot costs one more frame, in which the banner may move on
                // again; the check below therefore asks for a different colour, not for a
                // particular one.
                window.RunFrame(driver);
                var image2 = Raylib.LoadImage(shot2);
                try
                {
                    var secondColour = Raylib.GetImageColor(image2, bx, by);
                    // A pixel matching none of the three colours gives null, which fails the
                    // pattern and so the test.
                    Assert.True(BannerColour(firstColour) is int a && BannerColour(secondColour) is int b && a != b,
                        $"banner colours {firstColour.R},{firstColour.G},{firstColour.B} then {secondColour.R},{secondColour.G},{secondColour.B}");
                }
                finally { Raylib.UnloadImage(image2); }
            }
            finally { Raylib.UnloadImage(image); }

            // The toggles reach every soldier's player.
            lua.Env.Eval<bool>("require('sample.battle').toggleIce() return true");
            // Soldier 7 is asked straight after the script call with no frame between, so the
            // toggle has to act immediately.
            var player = mgr.GetSoldier(7)!.AssetItem!.modelAniBase!;
            Assert.True(player.GetAniState((int)EModelAniState.Ice));
            Assert.Empty(_log.Lines.Where(l => l.Channel == LogChannel.Error).Select(l => l.Text));
        }
        finally
        {
            // Takes things down in reverse: game core before base core, then the renderers while
            // the window is still open, and the bundles last.
            gameCore?.Dispose();
            baseCore?.Dispose();
            ScriptLuaModule.ReleaseLastLuaEnv(false);
            UIRenderer.Detach(window);
            SceneRenderer.Detach(window);
            AssetBundle.UnloadAllAssetBundles(true);
        }
    }

    /// <summary>
    /// The hit hero shines (its body far brighter than the blue of an unlit knight) and the stealthy one dithers:
    /// across its body, neighbouring pixels keep switching between the model and the ground behind it.
    /// </summary>
    private static void AssertHighlights(Image image, Camera camera, ScriptLuaModule lua)
    {
        // The script's flags come first, to tell an effect that was never started from one that is
        // not visible.
        Assert.True(lua.Env!.Eval<bool>("return require('sample.battle').fx.hit"), "the hit hero has no shine");
        Assert.True(lua.Env.Eval<bool>("return require('sample.battle').fx.stealth"), "the stealthy hero has no dither");
        var body = BattleUtility.GetSoldierModelPoint(301, 6)!;
        var b = camera.WorldToScreenPoint(body.Position);
        int bright = 0;
        for (int y = -2; y <= 2; y++)
            for (int x = -2; x <= 2; x++)
            {
                var c = Raylib.GetImageColor(image, (int)b.X + x, H - 1 - (int)b.Y + y);
                if (c.R > 170 && c.G > 150) bright++;
            }
        Assert.True(bright >= 12, $"only {bright} of 25 pixels of the hit hero's body shine");

        var stealth = BattleUtility.GetSoldierModelPoint(302, 0)!.Position + new Vector3(0, 1f, 0);
        var s = camera.WorldToScreenPoint(stealth);
        int sx = (int)s.X, sy = H - 1 - (int)s.Y, switches = 0;
        // The reference is taken 40 pixels to the right on the same row, so that spot must show
        // bare ground for the count to mean anything.
        var ground = Raylib.GetImageColor(image, sx + 40, sy);
        bool IsGround(Color c) => Math.Abs(c.R - ground.R) + Math.Abs(c.G - ground.G) + Math.Abs(c.B - ground.B) < 40;
        // Compares 12 neighbouring pairs in each of 13 rows. One unbroken shape has at most two
        // edges per row, 26 in all, so the 30 demanded below needs a broken-up pattern.
        for (int y = sy - 6; y <= sy + 6; y++)
            for (int x = sx - 6; x < sx + 6; x++)
                if (IsGround(Raylib.GetImageColor(image, x, y)) != IsGround(Raylib.GetImageColor(image, x + 1, y))) switches++;
        Assert.True(switches >= 30, $"the stealthy hero shows {switches} model-ground switches in its body, not a dither");
    }

    /// <summary>Which of the banner's three frame colours (yellow 0, cyan 1, magenta 2) a pixel is, if any.</summary>
    private static int? BannerColour(Color c) =>
        c.R > 180 && c.G > 160 && c.B < 90 ? 0
        : c.R < 90 && c.G > 170 && c.B > 170 ? 1
        : c.R > 170 && c.G < 100 && c.B > 170 ? 2
        : null;

    /// <summary>
    /// Searches the 13 by 13 pixels around the point, skipping those outside the image, so a place
    /// wholly off screen gives false. Red is judged by ratio, which lets shaded red count: (100,
    /// 50, 50) passes since 50 × 1.8 = 90, while (100, 60, 50) fails at 108. The floor of 70 keeps
    /// out near-black pixels, whose ratios mean little.
    /// </summary>
    private static bool RedNear(Image image, int cx, int cy)
    {
        for (int y = cy - 6; y <= cy + 6; y++)
            for (int x = cx - 6; x <= cx + 6; x++)
            {
                if (x < 0 || y < 0 || x >= image.Width || y >= image.Height) continue;
                var c = Raylib.GetImageColor(image, x, y);
                if (c.R > 70 && c.R > c.G * 1.8f && c.R > c.B * 1.8f) return true;
            }
        return false;
    }
}
