using System.Numerics;
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Hud;
using Duvenor.Runtime.Modules;
using Duvenor.Runtime.Services;
using Duvenor.Runtime.Shell;
using EndToEnd.Support;
using Engine;
using Raylib_cs;
using Xunit.Abstractions;

namespace EndToEnd;

/// <summary>
/// The 3D sample scene opened straight away (the run's scene option), after the whole start-up road in a real
/// window: pooled models on a ground plane through the scene camera, six portraits on top.
/// </summary>
[Collection("Window")]
public sealed class SampleSceneTests : IDisposable
{
    /// <summary>The tower's body centre in the scene's layout: the point the screenshot is checked at.</summary>
    private static readonly Vector3 Anchor = new(0, 1.5f, 4);

    private readonly DisplayFixture _display;
    private readonly ITestOutputHelper _output;
    private readonly RoadHarness _road = new();

    public SampleSceneTests(DisplayFixture display, ITestOutputHelper output)
    {
        _display = display;
        _output = output;
    }

    public void Dispose() => _road.Dispose();

    [Fact]
    public void The_3D_scene_draws_its_anchored_model_at_the_projected_pixel_under_its_portraits()
    {
        _display.RequireDisplay();
        var options = _road.Options(maxFrames: 1200);
        options.Scene = "scene3d";
        _road.Prepare(options);
        var watch = new LoadingScreenWatch();
        var opened = LogMark.Containing("[menu] sample scene 'scene3d' is open");
        Vector2 projected = default;
        int drawCalls = 0, portraitsShown = 0;
        string memoryReport = "";
        int soldiersOnLoan = -1;
        _road.Drive(() => _road.Logged(opened), settleFrames: 20, watch.AfterFrame, atEnd: () =>
        {
            // The world still stands here; read what the last frame showed.
            var camera = CameraMgr.Instance.GetCameraByType(E_Camera_Def.SceneCamera)!;
            var p = camera.WorldToScreenPoint(Anchor);
            projected = new Vector2(p.X, RoadHarness.Height - p.Y); // screen points run from the bottom
            drawCalls = SceneRenderer.LastDrawCalls;
            soldiersOnLoan = AssetPoolModule.assetPoolModule?.GetPool("Soldier")?.GetActiveCount ?? -1;
            if (IoCRepository.Instance.Get<ISpriteService>() is SpriteManager sprites)
                for (int i = 1; i <= 6; i++) if (sprites.SpriteRetain("Portrait" + i) == 1) portraitsShown++;
            memoryReport = File.ReadAllText(MemoryMonitor.PrintMemoryInfo());
        });

        Assert.True(_road.Logged(opened), "the scene did not open");
        Assert.Equal(6, portraitsShown);
        Assert.Contains("  sprite: Portrait1, count: 1", memoryReport);
        Assert.Contains(">>>>>>> SpriteManager Begin <<<<<<<<", memoryReport);
        Assert.Equal(5, soldiersOnLoan);
        Assert.True(drawCalls > 0, "no camera drew anything");
        _output.WriteLine($"draw calls in the last frame of the 3D sample scene: {drawCalls}");

        // The log says what the shell set up: the pool, the quality tier, the silent sound output.
        Assert.Contains(_road.Lines, l => l.Contains("[AssetPool] instance pool ready"));
        Assert.Contains(_road.Lines, l => l.Contains("[Quality] tier Low"));
        Assert.Contains(_road.Lines, l => l.Contains("audio: no sound device"));

        var image = _road.LoadScreenshot();
        try
        {
            // Somewhere within 2 px of the projected point shows the tower's grey stone: not the ground's green,
            // not the cleared background.
            bool found = false;
            for (int dy = -2; dy <= 2 && !found; dy++)
                for (int dx = -2; dx <= 2 && !found; dx++)
                {
                    var c = Raylib.GetImageColor(image, (int)projected.X + dx, (int)projected.Y + dy);
                    found = IsStone(c);
                }
            var at = Raylib.GetImageColor(image, (int)projected.X, (int)projected.Y);
            Assert.True(found, $"no tower stone within 2 px of ({projected.X:F0}, {projected.Y:F0}); the pixel there is ({at.R},{at.G},{at.B})");
            // The portraits' panel sits along the bottom, over the world.
            var panel = Raylib.GetImageColor(image, RoadHarness.Width / 2 - 360 + 8, RoadHarness.Height - 30);
            Assert.False(RoadHarness.Near(panel, RoadHarness.ClearColor));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    // The tower's base is a warm grey (0.6, 0.58, 0.52) under the light: red and green close, blue a little lower.
    private static bool IsStone(Color c) =>
        Math.Abs(c.R - c.G) <= 16 && c.R >= c.B && c.R > 40 && !RoadHarness.Near(c, RoadHarness.ClearColor);
}
