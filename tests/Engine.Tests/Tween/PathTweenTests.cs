/*
 * Checks tweens that move a transform along a path, and the TweenPath geometry beneath them. Some
 * tests start a tween and advance it with Driver.Step, comparing the position after each step;
 * others build a TweenPath directly and sample Evaluate from 0 to 1. The start point is separate
 * from the waypoints: the constructor takes it as an argument, while a tween begins from where the
 * object stands.
 */
using System.Numerics;
using Engine.Tests.Support;

namespace Engine.Tests.Tween;

[Collection("World")]
public sealed class PathTweenTests : WorldTest
{
    [Fact]
    public void A_linear_path_moves_at_an_even_speed_along_its_length()
    {
        // Legs of length 1 and 3: halfway in time is 2 units along, one unit into the second leg.
        var go = new SceneObject("P");
        go.Transform.TweenPath(new[] { new Vector3(1, 0, 0), new Vector3(1, 3, 0) }, 1f).SetEase(Ease.Linear);
        // A quarter of the time covers a quarter of the total length 4, which is exactly the first
        // leg; sharing time equally between legs would stop halfway along it.
        Driver.Step(0.25f);
        AssertNear(new Vector3(1, 0, 0), go.Transform.Position);
        Driver.Step(0.25f);
        AssertNear(new Vector3(1, 1, 0), go.Transform.Position);
        Driver.Step(0.25f);
        AssertNear(new Vector3(1, 2, 0), go.Transform.Position);
        Driver.Step(0.25f);
        Assert.Equal(new Vector3(1, 3, 0), go.Transform.Position);
    }

    [Theory]
    [InlineData(PathType.Linear, 1)]
    [InlineData(PathType.CatmullRom, 10)]
    [InlineData(PathType.CatmullRom, 3)]
    public void A_path_passes_through_every_point(PathType type, int resolution)
    {
        var points = new[] { new Vector3(2, 0, 0), new Vector3(2, 2, 0), new Vector3(0, 2, 1) };
        var path = new TweenPath(Vector3.Zero, points, type, resolution);
        // The point nearest each waypoint along a dense walk of the path lies on it.
        foreach (var wp in points)
        {
            float best = float.MaxValue;
            // The linear path is about 6.2 units long, so samples lie roughly 0.003 apart, well
            // inside the 0.02 allowed; a larger miss comes from the path and not from the
            // sampling.
            for (int i = 0; i <= 2000; i++) best = MathF.Min(best, Vector3.Distance(path.Evaluate(i / 2000f), wp));
            Assert.True(best < 0.02f, $"{type} misses {wp} by {best}");
        }
        Assert.Equal(points[^1], path.Evaluate(1f));
        Assert.Equal(Vector3.Zero, path.Evaluate(0f));
    }

    [Fact]
    public void A_bezier_segment_bends_toward_its_controls_and_ends_on_its_point()
    {
        // Points are read in threes: two controls, then the end. At the middle, X is (3*4 + 4) / 8
        // = 2 and Y is (3*4 + 3*4) / 8 = 3.
        var path = new TweenPath(Vector3.Zero, new[] { new Vector3(0, 4, 0), new Vector3(4, 4, 0), new Vector3(4, 0, 0) },
            PathType.CubicBezier, 20);
        Assert.Equal(1, path.SegmentCount);
        var mid = path.Evaluate(0.5f);
        AssertNear(new Vector3(2, 3, 0), mid, 0.05f); // symmetric arch: its top is 3/4 of the controls' height
        Assert.Equal(new Vector3(4, 0, 0), path.Evaluate(1f));
        // A lone point cannot fill a group of three, so the constructor itself must refuse it.
        Assert.Throws<ArgumentException>(() => new TweenPath(Vector3.Zero, new[] { Vector3.One }, PathType.CubicBezier, 4));
    }

    [Fact]
    public void A_local_path_runs_in_the_parent_space_and_a_side_view_turns_about_z()
    {
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var go = new SceneObject("Child");
        go.Transform.SetParent(parent.Transform, false);
        bool done = false;
        go.Transform.TweenLocalPath(new[] { new Vector3(0, 2, 0) }, 0.5f, PathType.Linear, PathMode.SideScroll2D, 1)
            .SetOrientToPath().SetEase(Ease.Linear).OnComplete(() => done = true);
        Driver.Step(0.25f);
        AssertNear(new Vector3(0, 1, 0), go.Transform.LocalPosition);
        AssertNear(new Vector3(10, 1, 0), go.Transform.Position);
        // In side-scroll mode the object's right axis follows the path, not its forward axis.
        AssertNear(Vector3.UnitY, go.Transform.Right); // +X along the path
        Driver.Step(0.25f);
        Assert.True(done);
    }

    [Fact]
    public void A_path_that_goes_nowhere_stays_at_its_start_and_still_completes()
    {
        var go = new SceneObject("Still");
        go.Transform.Position = new Vector3(1, 1, 1);
        bool done = false;
        // The only waypoint equals the start, so the path has zero length. Dividing by that length
        // would give NaN, which the exact comparison below would catch.
        go.Transform.TweenPath(new[] { new Vector3(1, 1, 1) }, 0.5f, PathType.CatmullRom).OnComplete(() => done = true);
        Driver.Step(0.25f);
        Assert.Equal(new Vector3(1, 1, 1), go.Transform.Position);
        Driver.Step(0.25f);
        Assert.True(done);
        Assert.Empty(Errors);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
