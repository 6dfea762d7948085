/*
 * Plays the sample scene and checks it in two stages: the workers' world positions while frames
 * pass, then one screenshot of where they ended up. The scene's script supplies the map's key and
 * its count of finished walks, and the map supplies cells and workers. World points are projected
 * to pixels to find workers, a roof and a wall in the image, so the screenshot has to be taken
 * before the positions are compared and no frame may run in between.
 */
using System.Numerics;
using Duvenor.Runtime.Presentation;
using EndToEnd.Support;
using Engine;
using Raylib_cs;

namespace EndToEnd;

/// <summary>The "innercity" sample scene in a real window: 30 workers walking the 40 x 40 grid.</summary>
[Collection("Window")]
public sealed class InnerCitySceneTests
{
    private readonly DisplayFixture _display;

    public InnerCitySceneTests(DisplayFixture display) => _display = display;

    /// <summary>
    /// Red must lead green by more than 50, which keeps yellowish tones out: (220, 120, 40) passes,
    /// (200, 160, 40) does not.
    /// </summary>
    private static bool WorkerOrange(Color c) => c.R > 150 && c.G > 60 && c.G < 170 && c.B < 80 && c.R > c.G + 50;

    [Fact]
    public void Thirty_workers_walk_round_the_houses_and_over_the_walls_and_show_where_they_stand()
    {
        _display.RequireDisplay();
        using var s = new SampleWindow("innercity");
        s.AwaitScene("innercity");
        // Lua's require returns the module table already loaded, so this is the key the running
        // scene uses. It is read once the scene has been awaited.
        int key = (int)s.Eval<long>("return require('sample.innercity').key");
        var map = MapViewMgr.Instance.GetMap(key)!;
        Assert.Equal(30, map.WorkerCount);

        // Walk until most workers ended a walk and somebody stood on top of a wall; no worker ever enters a house.
        bool onWall = false;
        // Nine corners, each opening a block of 3 by 3 cells, give 81 house cells. Finding them
        // all unwalkable proves the list agrees with the map before distances are measured against
        // it.
        var houses = new List<(int X, int Z)>();
        foreach (var (hx, hz) in new[] { (4, 4), (10, 12), (4, 28), (13, 33), (26, 5), (31, 19), (24, 30), (33, 33), (14, 4) })
            for (int x = hx; x <= hx + 2; x++)
                for (int z = hz; z <= hz + 2; z++) houses.Add((x, z));
        Assert.All(houses, h => Assert.False(map.GetNode(h.X, h.Z)!.Walkable));
        var houseCentres = houses.Select(h => map.TransformGridToPosition(h.X, h.Z)).ToArray();
        float nearestHouse = float.MaxValue;
        // The condition also does the measuring: each call updates the smallest distance and
        // latches onWall, which is never reset. The script's count is a total, so 30 ended walks
        // need not come from 30 different workers.
        bool walked = s.FramesUntil(() =>
        {
            for (int id = 1; id <= 30; id++)
            {
                var p = map.GetWorker(id)!.Transform.Position;
                if (p.Y > 2.9f) onWall = true;
                // The distance is the larger of the offsets along the two ground diagonals, height
                // ignored, which suits square cells turned by 45 degrees. An offset of (2.83, 0,
                // 2.83) gives 0 and 4, so 4. Half a cell is 2, and the limit of 1.9 leaves a
                // little slack.
                foreach (var c in houseCentres)
                    nearestHouse = MathF.Min(nearestHouse, MathF.Max(MathF.Abs(Vector3.Dot(p - c, new Vector3(0.707f, 0, -0.707f))),
                                                                     MathF.Abs(Vector3.Dot(p - c, new Vector3(0.707f, 0, 0.707f)))));
            }
            return onWall && s.Eval<long>("return require('sample.innercity').moveEnds") >= 30;
        }, 1800);
        Assert.True(walked, $"walks ended: {s.Eval<long>("return require('sample.innercity').moveEnds")}, on a wall: {onWall}\n{s.Tail()}");
        // A worker on a walkable neighbour stands 4 units (one cell) from a house cell's centre, never inside it.
        Assert.True(nearestHouse > 1.9f, $"a worker came within {nearestHouse} of a house cell's centre");

        var image = s.Screenshot("innercity");
        try
        {
            int seen = 0, shown = 0;
            for (int id = 1; id <= 30; id++)
            {
                var w = map.GetWorker(id)!;
                var (x, y) = s.Pixel(w.Transform.Position + new Vector3(0, 3.2f, 0));
                // A worker outside the window is left out of both counts, so it is not reported as
                // hidden.
                if (x < 0 || y < 0 || x >= SampleWindow.W || y >= SampleWindow.H) continue;
                seen++;
                if (SampleWindow.Near(image, x, y, 4, WorkerOrange)) shown++;
            }
            // Without this floor the next check would mean nothing: with 0 workers seen, 0 shown
            // would still satisfy "seen - 4".
            Assert.True(seen >= 25, $"only {seen} workers are on the screen");
            // A worker behind a house's roof may be hidden.
            Assert.True(shown >= seen - 4, $"worker orange seen at {shown} of {seen} workers");
            // Cell (11, 13) is the middle of the house whose corner is (10, 12), sampled 7.5 units
            // above the ground.
            var house = s.Pixel(map.TransformGridToPosition(11, 13) + new Vector3(0, 7.5f, 0));
            Assert.True(SampleWindow.Near(image, house.X, house.Y, 2, c => c.R > 100 && c.R > c.G + 40 && c.R > c.B + 40),
                "no roof red where the second house stands");
            var wall = s.Pixel(map.TransformGridToPosition(20, 8) + new Vector3(0, 3, 0));
            Assert.True(SampleWindow.Near(image, wall.X, wall.Y, 2, c => Math.Abs(c.R - c.B) < 40 && c.R > 60 && c.B > c.R - 10),
                "no wall grey where the long wall stands");
        }
        finally { Raylib.UnloadImage(image); }
        Assert.Empty(s.Log.Lines.Where(l => l.Channel == LogChannel.Error).Select(l => l.Text));
    }
}
