/*
 * Drives one bare troop frame by frame and checks where its move, jump, animation and navigation
 * parts take it. The constructor gives ComMove a callback that collects arrived ids in _arrived,
 * so a report shows up there as the troop's Id, 9. Most tests set a position, start an action and
 * call Frame, which moves the clock and then updates the troop; the navigation test builds its own
 * component and updates that directly. Clock and walk area are static state, so the class sits in
 * the World collection, whose tests do not run side by side.
 */
using System.Numerics;
using Duvenor.Runtime.Presentation;
using Engine;
using Game.Tests.Modules;

namespace Game.Tests.Scene;

/// <summary>The entity parts on a bare troop (no pool: no model is loaded), frames of a fixed length.</summary>
[Collection("World")]
public sealed class ModelEntityTests : IDisposable
{
    private readonly ContentScratch _scratch = new("entity");
    private readonly FrameDriver _driver = new();
    private readonly TroopEntity _troop;
    private readonly List<int> _arrived = new();

    public ModelEntityTests()
    {
        _troop = new SceneObject("Troop").AddComponent<TroopEntity>();
        _troop.Id = 9;
        _troop.ComMove.SetModelEntityComMove(_arrived.Add);
    }

    public void Dispose() => _scratch.Dispose();

    /// <summary>
    /// BattleUpdate takes no frame length, so the driver has to step first for the troop to see dt
    /// as the time of this frame.
    /// </summary>
    private void Frame(float dt)
    {
        _driver.Step(dt);
        _troop.BattleUpdate();
    }

    /// <summary>
    /// Speed 1 covers 2 units in a frame of 0.5 s. The line from height 0.2 to (8, 0, 0) is √64.04
    /// ≈ 8.0025 long, so after four frames 0.0025 is left, which counts as arrived.
    /// </summary>
    [Fact]
    public void A_direct_move_steps_along_the_straight_line_sinking_with_it_and_reports_in_its_fourth_frame()
    {
        _troop.SetEntityPos(0, 0.2f, 0);
        _troop.EntityStartMove(8, 0, 0, 1, (int)TroopMovePathType.Direct);
        var seen = new List<Vector3>();
        for (int i = 0; i < 4; i++)
        {
            Frame(0.5f);
            seen.Add(_troop.curPos);
            Assert.Equal(i == 3 ? 1 : 0, _arrived.Count);
        }
        Assert.Equal(2f, Vector3.Distance(new Vector3(0, 0.2f, 0), seen[0]), 3);
        Assert.True(seen[0].Y < 0.2f && seen[0].Y > 0);
        Assert.True(Vector3.Distance(new Vector3(8, 0, 0), seen[3]) <= ModelEntityComMove.ArriveDistance); // 4 × 2 < 8.0025
        // The position is not snapped to the target on arrival: 8 × 8 / 8.0025 ≈ 7.9975.
        Assert.InRange(seen[3].X, 7.997f, 7.998f);
        Assert.Equal(new[] { 9 }, _arrived);
    }

    /// <summary>
    /// With offsets 8 and 4 the troop runs along x until 4 is left on both axes, at (4, 0, 0), and
    /// then covers the diagonal of 5.657 units.
    /// </summary>
    [Fact]
    public void A_turning_move_runs_straight_until_the_offsets_are_equal_and_then_along_the_diagonal()
    {
        _troop.SetEntityPos(0, 0, 0);
        _troop.EntityStartMove(8, 0, 4, 1, (int)TroopMovePathType.Turning);
        var xs = new List<Vector3>();
        // The bound of six frames ends the loop even if no arrival is ever reported.
        for (int i = 0; i < 6 && _arrived.Count == 0; i++)
        {
            Frame(0.5f);
            xs.Add(_troop.curPos);
        }
        Assert.Equal(new Vector3(2, 0, 0), xs[0]);
        Assert.Equal(new Vector3(4, 0, 0), xs[1]);
        // The third frame is the first on the diagonal: 2 units split into 2 / √2 = 1.4142 on each
        // axis.
        Assert.Equal(4 + 1.4142135f, xs[2].X, 4);
        Assert.Equal(1.4142135f, xs[2].Z, 4);
        // The last frame has less than a full step of 2 left, and must end on the target instead
        // of passing it.
        Assert.Equal(new Vector3(8, 0, 4), xs[^1]);
        Assert.Single(_arrived);
    }

    [Fact]
    public void A_position_set_during_a_move_is_overwritten_and_a_stalled_speed_holds_without_ending()
    {
        _troop.SetEntityPos(0, 0, 0);
        _troop.EntityStartMove(8, 0, 0, 1, 1);
        Frame(0.5f);
        // The move goes on from the position it keeps itself, so the next frame leads from 2 to 4
        // and not on from 100.
        _troop.SetEntityPos(100, 0, 100);
        Frame(0.5f);
        Assert.Equal(new Vector3(4, 0, 0), _troop.curPos);
        // Scaled by 0.001 a frame would still be 0.002 units long; the exact comparison below
        // shows that the troop does not creep at all.
        _troop.EntityWorldSpeed = 0.001f;
        Frame(0.5f);
        Assert.Equal(new Vector3(4, 0, 0), _troop.curPos);
        Assert.True(_troop.ComMove.IsMoving);
    }

    [Fact]
    public void A_jump_rides_over_the_move_clamped_at_its_limit_lands_at_four_fifths_and_ignores_a_second_jump()
    {
        _troop.Clear(); // limit 10
        _troop.SetEntityPos(0, 0, 0);
        _troop.EntityStartMove(10, 0, 0, 0.25f, 1); // 1 unit a frame of 1 s
        // The height follows the distance covered, 16 - (d - 4)², which is zero at 0 and at 8,
        // four fifths of the 10 asked for.
        _troop.EntityJump(0, 0, 10, 0);
        // Asked for while the first jump runs. Had it taken over, the troop would be down after
        // four fifths of 2 units, and heights[3] could not be 10.
        _troop.EntityJump(0, 0, 2, 0);
        var heights = new List<float>();
        for (int i = 0; i < 10; i++)
        {
            Frame(1f);
            heights.Add(_troop.curPos.Y);
        }
        Assert.Equal(10f, heights[3], 3); // (4 - 4)² away from the apex: 16 clamped to 10
        Assert.Equal(0f, heights[7], 3);  // back on the ground at 8 units
        Assert.Equal(7f, heights[0], 3); // 16 - (1 - 4)²
        Assert.False(_troop.ComJump.IsJumping);
    }

    /// <summary>
    /// Claims to have every clip and records the name it is told to play, so the tests can read
    /// CurName and CurSpeed without animation data.
    /// </summary>
    private sealed class SpeedProbe : ModelAniBase
    {
        public override bool ExistAnimation(string name) => true;
        public override void SetSpeed(float speed) { }
        public override void Play(string name, bool? loop = null, bool restart = false) => CurName = name;
        public override void Resume() { }
        public override void Stop() { }
    }

    [Fact]
    public void The_player_speed_is_action_speed_times_world_speed_and_small_changes_without_ignore_are_dropped()
    {
        var model = new SceneObject("Model");
        var item = model.AddComponent<ModelAssetItem>();
        item.modelAniBase = model.AddComponent<SpeedProbe>();
        _troop.ComAni.SetAnimation(item);
        _troop.SetWorldSpeed(2);
        _troop.Play("run", 1.5f, false);
        Assert.Equal(3f, item.modelAniBase.CurSpeed, 4);
        Assert.Equal("run", item.modelAniBase.CurName);
        // The difference of 0.0005 is too small to pass without the ignore flag; had it passed,
        // the speed would be 3.001 and fail at four decimals.
        _troop.SetActionSpeed(1.5005f, false);
        Assert.Equal(3f, item.modelAniBase.CurSpeed, 4);
        // With the flag set the world speed is left out of the product: 1.5 and not 1.5 × 2.
        _troop.SetActionSpeed(1.5f, true);
        Assert.Equal(1.5f, item.modelAniBase.CurSpeed, 4);
        _troop.SetWorldSpeed(2.005f); // ignored: under 0.01
        Assert.Equal(2f, _troop.EntityWorldSpeed);
    }

    [Fact]
    public void An_action_asked_for_before_the_model_arrives_plays_when_it_does()
    {
        // There is no player yet, so the troop has to remember the name until SetAnimation hands
        // it one.
        _troop.Play("idle", 1, false);
        var model = new SceneObject("Model");
        var item = model.AddComponent<ModelAssetItem>();
        item.modelAniBase = model.AddComponent<SpeedProbe>();
        _troop.ComAni.SetAnimation(item);
        Assert.Equal("idle", item.modelAniBase.CurName);
    }

    [Fact]
    public void A_navigation_move_walks_the_agent_and_reports_once_and_does_nothing_for_a_hidden_entity()
    {
        // The active area is static and would leak into later tests, hence the reset in the
        // finally block.
        WalkArea.Active = new WalkArea().AddRect(-10, -10, 10, 10);
        try
        {
            var nav = new ModelEntityComNavmesh(_troop);
            var agent = _troop.SceneObject.AddComponent<NavAgent>();
            nav.SetModelEntityComNavmesh(agent, _arrived.Add);
            nav.NavMove(5, 0, 0, 4);
            Assert.False(nav.IsMoving); // the entity's shown flag is false
            _troop.SetActive(true);
            nav.NavMove(5, 0, 0, 4);
            Assert.True(nav.IsMoving);
            // Both calls are needed in each round: the driver moves the clock, and nav is not
            // updated by the troop, since the test made it itself. The bound of 30 frames stops a
            // walk that never arrives.
            for (int i = 0; i < 30 && _arrived.Count == 0; i++) { _driver.Step(0.1f); nav.BattleUpdate(); }
            Assert.Equal(new[] { 9 }, _arrived);
            // Arrival switches the agent off, so the next NavMove has to switch it on again before
            // it can walk.
            Assert.False(agent.Enabled);
            Assert.True(Vector3.Distance(new Vector3(5, 0, 0), _troop.Transform.Position) < 0.01f);
            nav.NavMove(-5, 0, 0, 4); // enabled again and walking
            Assert.True(agent.Enabled && nav.IsMoving);
        }
        finally { WalkArea.Active = null; }
    }
}
