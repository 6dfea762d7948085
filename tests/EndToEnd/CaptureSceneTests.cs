/*
 * Runs the capture sample in a window until its script counts two hits, then checks what that run
 * left behind. The script module supplies the hits, throws and start points, while the monster
 * manager and the ball component supply live positions. The ball's arc has to be watched while
 * frames run, because it can't be seen afterwards; the log, the monsters' travel and the
 * screenshot colours are checked once the hits are in.
 */
using System.Numerics;
using Duvenor.Runtime.Presentation;
using EndToEnd.Support;
using Engine;
using Raylib_cs;

namespace EndToEnd;

/// <summary>The "capture" sample scene in a real window: monsters wander and a ball thrown every few seconds hits them.</summary>
[Collection("Window")]
public sealed class CaptureSceneTests
{
    private readonly DisplayFixture _display;

    public CaptureSceneTests(DisplayFixture display) => _display = display;

    /// <summary>
    /// Green must pass 110 and lead both other channels by more than 40: (60, 150, 70) counts,
    /// (120, 150, 90) does not.
    /// </summary>
    private static bool SlimeGreen(Color c) => c.G > 110 && c.G > c.R + 40 && c.G > c.B + 40;

    [Fact]
    public void Monsters_wander_and_every_hit_of_the_thrown_ball_is_logged_once()
    {
        _display.RequireDisplay();
        using var s = new SampleWindow("capture");
        s.AwaitScene("capture");
        var mgr = CaptureMonsterMgr.Instance;
        Assert.Equal(6, mgr.MonsterCount);
        Assert.True(mgr.PathCount >= 1, "the ball paths did not load");

        bool arced = false;
        CaptureBall? ball = null;
        bool hit = s.FramesUntil(() =>
        {
            // The condition doubles as a per-frame probe: the ball is looked up until it exists,
            // then kept. The height is local, so a value over 1 means lifted above the parent, not
            // merely high in the world.
            ball ??= World.Current.FindComponent<CaptureBall>();
            if (ball is not null && ball.IsRun && ball.ball!.LocalPosition.Y > 1f) arced = true;
            return s.Eval<long>("return require('sample.capture').hits") >= 2;
        }, 900);
        Assert.True(hit, $"hits: {s.Eval<long>("return require('sample.capture').hits")}, throws: {s.Eval<long>("return require('sample.capture').throws")}\n{s.Tail()}");
        Assert.True(arced, "the visible ball never rose over the straight line");
        // No frame runs between this read and the log count, so the two can be compared exactly.
        long hits = s.Eval<long>("return require('sample.capture').hits");
        Assert.Equal(hits, s.Log.Lines.Count(l => l.Text.StartsWith(CaptureBall.HitLog, StringComparison.Ordinal)));

        // Every monster has left where it was put.
        for (int id = 1; id <= 6; id++)
        {
            // The start holds x and z; height is zeroed on both sides so that only ground travel
            // counts.
            var start = new Vector3((float)s.Eval<double>($"return require('sample.capture').starts[{id}][1]"), 0,
                                    (float)s.Eval<double>($"return require('sample.capture').starts[{id}][2]"));
            var now = mgr.GetMonster(id)!.Transform.Position;
            Assert.True(Vector3.Distance(new Vector3(now.X, 0, now.Z), start) > 0.5f, $"monster {id} is still where it started");
        }

        var image = s.Screenshot("capture");
        try
        {
            int shown = 0;
            for (int id = 1; id <= 6; id++)
            {
                var (x, y) = s.Pixel(mgr.GetMonster(id)!.Transform.Position + new Vector3(0, 0.9f, 0));
                if (SampleWindow.Near(image, x, y, 4, SlimeGreen)) shown++;
            }
            Assert.True(shown >= 5, $"monster green seen at {shown} of 6 monsters");
            var (bx, by) = s.Pixel(ball!.ball!.Position);
            Assert.True(SampleWindow.Near(image, bx, by, 3, c => c.R > 150 && c.R > c.G + 60 && c.R > c.B + 60) ||
                        SampleWindow.Near(image, bx, by, 3, c => c.R > 200 && c.G > 200 && c.B > 200),
                "no ball red or white where the ball is");
        }
        finally { Raylib.UnloadImage(image); }
        Assert.Empty(s.Log.Lines.Where(l => l.Channel == LogChannel.Error).Select(l => l.Text));
    }
}
