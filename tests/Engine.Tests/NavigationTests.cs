/*
 * Checks walking and ray hits on small hand-made geometry. WalkArea plans paths on a flat floor,
 * and NavAgent uses whichever area is in the static WalkArea.Active, so the agent tests set it
 * before adding the agent and clear it in a finally block. Time passes only through Driver.Step,
 * which makes travelled distances exact enough to compare. The last test casts rays at a single
 * BoxCollider.
 */
using System.Numerics;
using Engine.Tests.Support;

namespace Engine.Tests;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters here
/// because WalkArea.Active is static.
/// </summary>
[Collection("World")]
public sealed class NavigationTests : WorldTest
{
    // A U-shaped floor: two legs joined at the top; a straight walk between the legs' feet leaves the floor.
    private static WalkArea UFloor() => new WalkArea(0, 0.5f)
        .AddRect(0, 0, 2, 10)
        .AddRect(8, 0, 10, 10)
        .AddPolygon(new Vector2(0, 8), new Vector2(10, 8), new Vector2(10, 10), new Vector2(0, 10));

    [Fact]
    public void A_path_between_the_legs_goes_round_over_the_floor_and_ends_on_the_target()
    {
        var area = UFloor();
        var corners = new List<Vector3>();
        Assert.True(area.PlanPath(new Vector3(1, 0, 1), new Vector3(9, 0, 1), corners));
        Assert.True(corners.Count >= 2);
        Assert.Equal(new Vector3(9, 0, 1), corners[^1]);
        // The first leg starts at the agent's own position, so each leg is tested from the
        // previous corner, beginning with the start point.
        var from = new Vector3(1, 0, 1);
        foreach (var c in corners)
        {
            Assert.True(area.StraightWalk(from.X, from.Z, c.X, c.Z), $"leg {from} -> {c} leaves the floor");
            from = c;
        }
        // The point x = 5, z = 1 lies between the legs, which end at x = 2 and start at x = 8. The
        // list still holds the first path, so this also shows that a failed plan empties it.
        Assert.False(area.PlanPath(new Vector3(1, 0, 1), new Vector3(5, 0, 1), corners)); // the gap
        Assert.Empty(corners);
    }

    [Fact]
    public void An_agent_walks_to_its_destination_at_its_speed_and_then_stands_with_no_path()
    {
        WalkArea.Active = UFloor();
        try
        {
            var go = new SceneObject("Walker");
            go.Transform.Position = new Vector3(1, 0, 1);
            var agent = go.AddComponent<NavAgent>();
            agent.Speed = 4;
            Assert.True(agent.IsOnNavMesh);
            Assert.True(agent.SetDestination(new Vector3(9, 0, 1)));
            Assert.True(agent.HasPath);
            Assert.False(agent.PathPending);
            float start = agent.RemainingDistance;
            // Round the inner corners (2, 8) and (8, 8) the shortest way is about 7.07 + 6 + 7.07
            // = 20.14.
            Assert.True(start > 20); // up a leg, across and down the other
            Driver.Step(0.25f);
            // Speed 4 for 0.25 s covers 1 unit.
            Assert.Equal(start - 1f, agent.RemainingDistance, 1);
            Assert.Equal(4f, agent.Velocity.Length(), 2);
            // Sixty steps allow 60 units, about three times the path, so an agent that gets stuck
            // fails the next assertion instead of looping for ever.
            for (int i = 0; i < 60 && agent.HasPath; i++) Driver.Step(0.25f);
            Assert.False(agent.HasPath);
            Assert.True(Vector3.Distance(go.Transform.Position, new Vector3(9, 0, 1)) < 0.01f);
            // The step that arrives still covers ground, so zero velocity is checked one step
            // later.
            Driver.Step(0.25f);
            Assert.Equal(Vector3.Zero, agent.Velocity);
        }
        finally { WalkArea.Active = null; }
    }

    [Fact]
    public void Off_the_floor_an_agent_plans_nothing_until_it_is_warped_onto_it_and_a_disabled_agent_is_not_on_it()
    {
        WalkArea.Active = UFloor();
        try
        {
            var go = new SceneObject("Walker");
            go.Transform.Position = new Vector3(5, 0, 1);
            var agent = go.AddComponent<NavAgent>();
            Assert.False(agent.IsOnNavMesh);
            // The destination is on the left leg; it is the agent's own place in the gap that
            // makes this fail.
            Assert.False(agent.SetDestination(new Vector3(1, 0, 1)));
            Assert.False(agent.Warp(new Vector3(5, 0, 2)));
            // X and Z pick the spot and the floor gives the height: a warp to y = 3 lands at y =
            // 0.
            Assert.True(agent.Warp(new Vector3(1, 3, 2)));
            Assert.Equal(new Vector3(1, 0, 2), go.Transform.Position);
            Assert.True(agent.IsOnNavMesh);
            agent.Enabled = false;
            Assert.False(agent.IsOnNavMesh);
        }
        finally { WalkArea.Active = null; }
    }

    [Fact]
    public void A_walk_area_reads_from_its_data_asset_and_a_malformed_one_is_refused()
    {
        // A 4 by 4 square with a triangle against its right side, whose slanted edge is x + z = 8.
        // So (5, 1) with sum 6 is inside and (7, 3) with sum 10 is outside.
        var area = WalkArea.FromAsset(new DataAsset("floor", """{ "height": 0.5, "rects": [[0, 0, 4, 4]], "polygons": [[[4, 0], [8, 0], [4, 4]]] }"""));
        Assert.NotNull(area);
        Assert.True(area!.Contains(5, 1));
        Assert.False(area.Contains(7, 3));
        Assert.True(area.IsOn(new Vector3(1, 0.5f, 1)));
        // A rectangle needs four numbers; with three the whole asset is answered with null rather
        // than an exception.
        Assert.Null(WalkArea.FromAsset(new DataAsset("bad", """{ "rects": [[0, 0, 4]] }""")));
    }

    [Fact]
    public void A_box_collider_is_hit_where_the_ray_enters_it_scaled_and_moved_with_its_object_and_not_when_disabled()
    {
        var go = new SceneObject("Box");
        go.Transform.Position = new Vector3(0, 0, 10);
        go.Transform.LocalScale = new Vector3(2, 2, 2);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(1, 1, 1);
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        Assert.True(box.Raycast(ray, 100, out var hit));
        // Size 1 times scale 2 reaches 1 unit from the centre, so the near face is at 10 - 1 = 9.
        // That is beyond the length 5 below, and the ray at x = 3 passes beside the box.
        Assert.Equal(9f, hit.Distance, 3);
        Assert.False(box.Raycast(ray, 5, out _));
        Assert.False(box.Raycast(new Ray(new Vector3(3, 0, 0), Vector3.UnitZ), 100, out _));
        box.Enabled = false;
        Assert.False(box.Raycast(ray, 100, out _));
    }
}
