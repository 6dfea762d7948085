/*
 * Checks which points a TrailRenderer keeps as its object moves, and the ribbon mesh it builds
 * from them for a camera. Each test moves the object first and then steps the driver, since a
 * point is taken during the step from wherever the object is at that moment. Index 0 is the oldest
 * point, and points leave by age, by the MaxPoints limit or through Clear.
 */
using System.Numerics;
using Engine.Tests.Support;

namespace Engine.Tests.Effects;

[Collection("World")]
public sealed class TrailRendererTests : WorldTest
{
    [Fact]
    public void A_trail_keeps_points_spaced_by_distance_for_its_time_and_restarts_empty_when_enabled_again()
    {
        var go = new SceneObject("Comet");
        var trail = go.AddComponent<TrailRenderer>();
        trail.Time = 0.8f;
        trail.MinVertexDistance = 0.5f;
        for (int i = 0; i < 4; i++)
        {
            go.Transform.Position = new Vector3(i * 0.25f, 0, 0); // 0, 0.25, 0.5, 0.75: points at 0 and 0.5
            Driver.Step(0.25f);
        }
        Assert.Equal(2, trail.PositionCount);
        Assert.Equal(new Vector3(0.5f, 0, 0), trail.GetPosition(1));
        // The object still stands at x = 0.75, just 0.25 from the last point, so this step adds
        // nothing to replace the one that expires.
        Driver.Step(0.25f); // the point taken at 0.25 s is now 1 s old and drops, the one taken at 0.75 s stays
        Assert.Equal(1, trail.PositionCount);
        Assert.Equal(new Vector3(0.5f, 0, 0), trail.GetPosition(0));

        // The object jumps while it is inactive. Were the old point kept, the ribbon would stretch
        // from x = 0.5 to x = 50.
        go.SetActive(false);
        go.Transform.Position = new Vector3(50, 0, 0);
        go.SetActive(true);
        Assert.Equal(0, trail.PositionCount);
        Driver.Step(0.25f);
        Assert.Equal(1, trail.PositionCount);
        Assert.Equal(new Vector3(50, 0, 0), trail.GetPosition(0));
    }

    [Fact]
    public void A_full_trail_drops_its_oldest_point_and_stopped_emitting_only_fades()
    {
        var go = new SceneObject("Long");
        var trail = go.AddComponent<TrailRenderer>();
        trail.MaxPoints = 4;
        trail.Time = 100f;
        trail.MinVertexDistance = 0.1f;
        // Six points are taken, at x = 0 to 5, but there is room for 4, so 0 and 1 are pushed out
        // and x = 2 becomes the oldest.
        for (int i = 0; i < 6; i++)
        {
            go.Transform.Position = new Vector3(i, 0, 0);
            Driver.Step(0.25f);
        }
        Assert.Equal(4, trail.PositionCount);
        Assert.Equal(new Vector3(2, 0, 0), trail.GetPosition(0));
        Assert.Equal(new Vector3(5, 0, 0), trail.GetPosition(3));
        trail.Emitting = false;
        // A move of 4 units, far over MinVertexDistance, would add a point if the trail were
        // emitting. The count stays at 4 because nothing is added and a 100 s life lets nothing
        // expire.
        go.Transform.Position = new Vector3(9, 0, 0);
        Driver.Step(0.25f);
        Assert.Equal(4, trail.PositionCount);
        trail.Clear();
        Assert.Equal(0, trail.PositionCount);
    }

    [Fact]
    public void The_ribbon_faces_the_camera_and_narrows_to_its_tail()
    {
        var go = new SceneObject("Ribbon");
        var trail = go.AddComponent<TrailRenderer>();
        trail.Time = 100f;
        trail.StartWidth = 2f;
        trail.EndWidth = 0f;
        trail.MinVertexDistance = 0.1f;
        for (int i = 0; i <= 4; i++)
        {
            go.Transform.Position = new Vector3(i, 0, 0);
            Driver.Step(0.25f);
        }
        var camGo = new SceneObject("Cam");
        camGo.Transform.Position = new Vector3(2, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        var mesh = trail.CameraMesh(cam)!;
        // Vertices come in pairs, one pair per point from tail to head: with 5 points, 0 and 1 are
        // the tail's edges and 8 and 9 the head's.
        var v = mesh.Vertices;
        // Along x, seen from -z: the ribbon spreads in y; tail (x = 0) has no width, the head (x = 4) is 2 wide.
        Assert.Equal(0f, Vector3.Distance(v[0], v[1]), 3);
        Assert.Equal(2f, Vector3.Distance(v[8], v[9]), 3);
        // Equal z on both edges means the ribbon is not turned away from the camera, and the
        // midpoint of the pair lies on the path itself.
        Assert.Equal(0f, v[8].Z - v[9].Z, 3);
        Assert.Equal(4f, (v[8] + v[9]).X / 2, 3);
    }
}
