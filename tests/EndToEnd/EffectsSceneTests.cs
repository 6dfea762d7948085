/*
 * Drives the game into the effects scene and on until the third hit is logged, then judges
 * particles, trail, pooling and pixels. Live objects are read in the callback at the end of the
 * drive, which leaves counts and screen points in locals. The assertions after it work from those
 * locals, the road's log and the saved screenshot. World points are first turned into image
 * coordinates, and the pixels around them are then counted by colour.
 */
using System.Numerics;
using Duvenor.Runtime.Shell;
using EndToEnd.Support;
using Engine;
using Raylib_cs;

namespace EndToEnd;

/// <summary>
/// The "effects" sample scene after the whole start-up road in a real window: a looping fountain, a comet
/// sliding with its trail, and a pooled hit burst replayed by switching it off and on.
/// </summary>
[Collection("Window")]
public sealed class EffectsSceneTests : IDisposable
{
    private static readonly Vector3 Fountain = new(-5, 0, 3);
    private static readonly Vector3 Hit = new(5, 1.5f, 3);

    private readonly DisplayFixture _display;
    private readonly RoadHarness _road = new();

    public EffectsSceneTests(DisplayFixture display) => _display = display;

    public void Dispose() => _road.Dispose();

    [Fact]
    public void The_fountain_glows_above_its_source_the_comet_leaves_a_trail_and_the_hit_replays_from_the_pool()
    {
        _display.RequireDisplay();
        var options = _road.Options(maxFrames: 1500);
        options.Scene = "effects";
        _road.Prepare(options);
        var opened = LogMark.Containing("[menu] sample scene 'effects' is open");
        // The third hit means one first play and two replays, so the pool has had two chances to
        // make an extra instance.
        var secondHit = LogMark.Containing("[effects] hit 3");
        Vector2 fountainPixel = default, hitPixel = default;
        int fountainParticles = 0, trailPoints = 0, hitSystems = 0, drawCalls = 0;
        var watch = new LoadingScreenWatch();
        _road.Drive(() => _road.Logged(secondHit), settleFrames: 5, watch.AfterFrame, atEnd: () =>
        {
            var camera = CameraMgr.Instance.GetCameraByType(E_Camera_Def.SceneCamera)!;
            fountainPixel = Pixel(camera, Fountain + new Vector3(0, 2.5f, 0));
            hitPixel = Pixel(camera, Hit);
            var systems = new List<ParticleSystem>();
            World.Current.FindComponents(systems);
            foreach (var ps in systems)
            {
                if (ps.SceneObject.Name.StartsWith("FxFountain")) fountainParticles = ps.ParticleCount;
                // Counts instances, not plays: three hits served by one object leave 1 here, while
                // a second object would make it 2.
                if (ps.SceneObject.Name.StartsWith("FxHit")) hitSystems++;
            }
            // A missing trail gives 0, which fails the check for 3 points below instead of
            // throwing here.
            trailPoints = World.Current.FindComponent<TrailRenderer>()?.PositionCount ?? 0;
            drawCalls = SceneRenderer.LastDrawCalls;
        });

        Assert.True(_road.Logged(opened), "the effects scene did not open:\n" + string.Join("\n", _road.Lines.TakeLast(30)));
        Assert.True(_road.Logged(secondHit), "the hit did not replay twice");
        Assert.True(fountainParticles > 40, $"the fountain shows {fountainParticles} particles");
        Assert.True(trailPoints >= 3, $"the comet's trail keeps {trailPoints} points");
        Assert.Equal(1, hitSystems); // one pooled instance, replayed
        Assert.True(drawCalls > 3, $"{drawCalls} draw calls");
        Assert.DoesNotContain(_road.Errors, e => e.Contains("particle", StringComparison.OrdinalIgnoreCase));

        // Copied before the pixel check, so the picture is kept even when that check fails; the
        // folder must already exist.
        if (Environment.GetEnvironmentVariable("KEEP_SHOTS") is { } keep) File.Copy(_road.ScreenshotPath, Path.Combine(keep, "effects.png"), true);
        var image = _road.LoadScreenshot();
        try
        {
            // Warm, bright additive sparks above the fountain's source: many pixels of strong red over green.
            int warm = CountAround(image, fountainPixel, 30, c => c.R > 170 && c.R > c.B + 60);
            Assert.True(warm > 40, $"{warm} warm pixels above the fountain at {fountainPixel}");
        }
        finally { Raylib.UnloadImage(image); }
    }

    private static Vector2 Pixel(Camera camera, Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world);
        // Camera y grows up from the bottom, image rows down from the top: at height 540, y 400
        // becomes row 140.
        return new Vector2(p.X, RoadHarness.Height - p.Y);
    }

    /// <summary>
    /// The square includes both ends, so radius 30 covers 61 x 61 = 3721 pixels. Points outside the
    /// image are skipped, so a square wholly off screen counts 0.
    /// </summary>
    private static int CountAround(Image image, Vector2 at, int radius, Func<Color, bool> test)
    {
        int n = 0;
        for (int y = (int)at.Y - radius; y <= (int)at.Y + radius; y++)
            for (int x = (int)at.X - radius; x <= (int)at.X + radius; x++)
            {
                if (x < 0 || y < 0 || x >= image.Width || y >= image.Height) continue;
                if (test(Raylib.GetImageColor(image, x, y))) n++;
            }
        return n;
    }
}
