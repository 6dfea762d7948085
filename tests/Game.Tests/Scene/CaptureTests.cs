/*
 * Drives monsters that walk to a point and balls thrown at them, by calling the static capture API
 * and then stepping a simulated world by hand. Nothing moves between calls to `_w.Step`, so each
 * test sets a scene up, steps it, and reads back positions, logs and callbacks. Arrivals come in
 * through one bound callback that appends ids to `_arrivals`, which makes both the number of
 * reports and their order checkable. Ball tests build their own object with `Ball()` and start it
 * with `Init`; only the contact test needs a monster as well.
 */
using System.Numerics;
using Duvenor.Runtime.Presentation;
using Engine;

namespace Game.Tests.Scene;

/// <summary>
/// xUnit runs classes of one collection one after another. That matters here because the walk area,
/// the manager instance and the arrival callback are static and would be overwritten by a class
/// running in parallel.
/// </summary>
[Collection("World")]
public sealed class CaptureTests : IDisposable
{
    private readonly BattleTestWorld _w = new();
    private readonly List<int> _arrivals = new();

    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, and the field initialisers
    /// run before this body, so the world already exists when the walk area and the callback are
    /// set.
    /// </summary>
    public CaptureTests()
    {
        WalkArea.Active = new WalkArea().AddRect(-30, -30, 30, 30);
        CaptureMonsterUtility.BindRoleMoveComplete(id => _arrivals.Add(id));
    }

    /// <summary>
    /// The walk area is static and outlives the instance, so it is cleared here or the next class
    /// in the collection would inherit it.
    /// </summary>
    public void Dispose()
    {
        WalkArea.Active = null;
        _w.Dispose();
    }

    private static CaptureMonsterEntity Monster(int id, string model = "Knight", bool active = true)
    {
        CaptureMonsterUtility.AddMonster(id, model, 1f, active, null);
        return CaptureMonsterMgr.Instance.GetMonster(id)!;
    }

    /// <summary>
    /// Gives up after 400 steps of 0.05 s, which is 20 simulated seconds, and does not fail by
    /// itself. A walk that never arrives shows up in the caller's assertion on `_arrivals`.
    /// </summary>
    private void WalkUntilArrived(int count)
    {
        for (int i = 0; i < 400 && _arrivals.Count < count; i++) _w.Step(0.05f);
    }

    [Fact]
    public void An_arrival_is_reported_once_with_the_monster_id_and_not_at_all_after_unbinding()
    {
        var m = Monster(4);
        Assert.Equal("4", m.SceneObject.Name);
        Assert.Same(CaptureMonsterMgr.Instance.MonsterRoot!.Transform, m.Transform.Parent);
        CaptureMonsterUtility.SetMonsterPos(4, 0, 0, 0);
        CaptureMonsterUtility.StartMove(4, 5, 0, 0, 4f);
        WalkUntilArrived(1);
        // Another simulated second after the arrival gives a repeated report the chance to appear
        // before the list is compared.
        for (int i = 0; i < 20; i++) _w.Step(0.05f);
        Assert.Equal(new[] { 4 }, _arrivals);
        Assert.Equal(5f, m.Transform.Position.X, 2);
        CaptureMonsterUtility.UnBindRoleMoveComplete();
        CaptureMonsterUtility.StartMove(4, -5, 0, 0, 4f);
        // With the callback unbound there is no arrival to wait for, so the loop watches
        // `IsMoving`. Ten units at speed 4 take 2.5 s, or 50 of the 100 steps allowed.
        for (int i = 0; i < 100 && m.ComNavmesh.IsMoving; i++) _w.Step(0.05f);
        Assert.False(m.ComNavmesh.IsMoving);
        Assert.Equal(new[] { 4 }, _arrivals);
    }

    [Fact]
    public void A_monster_removed_mid_walk_reports_no_arrival_under_its_next_id_and_still_walks_when_sent()
    {
        var m = Monster(1, "Knight");
        _w.StepUntil(() => m.Model is not null);
        CaptureMonsterUtility.SetMonsterPos(1, 0, 0, 0);
        CaptureMonsterUtility.StartMove(1, 20, 0, 0, 2f);
        // Five steps are 0.25 s, so at speed 2 the monster has covered about 0.5 of its 20 units
        // when it is removed.
        for (int i = 0; i < 5; i++) _w.Step(0.05f);
        var oldModel = m.Model!;
        CaptureMonsterUtility.RemoveMonster(1);
        Assert.Null(CaptureMonsterMgr.Instance.GetMonster(1));
        Assert.False(m.SceneObject.ActiveSelf);
        // The removed monster keeps its model while it waits in the pool.
        Assert.Same(oldModel, m.Model);

        var again = Monster(2, "Archer");
        Assert.Same(m, again);
        // The pooled entity still holds the old model, so a plain null check would pass at once.
        // The wait needs the new name and a different model instance.
        _w.StepUntil(() => again.ModelName == "Archer" && again.Model is not null && !ReferenceEquals(again.Model, oldModel));
        Assert.Equal(1, again.Root.ChildCount);
        // The abandoned walk would have needed 10 s in total. These 300 steps cover 15 s, so a
        // walk that survived the removal would have reported id 2 by now.
        for (int i = 0; i < 300; i++) _w.Step(0.05f);
        Assert.Empty(_arrivals);

        CaptureMonsterUtility.SetMonsterPos(2, 0, 0, 0);
        CaptureMonsterUtility.StartMove(2, 3, 0, 3, 4f);
        WalkUntilArrived(1);
        Assert.Equal(new[] { 2 }, _arrivals);
    }

    [Fact]
    public void A_monster_added_hidden_is_hidden_and_does_not_walk_until_shown()
    {
        var m = Monster(3, active: false);
        Assert.False(m.SceneObject.ActiveSelf);
        // The order to walk is dropped while the monster is hidden, not stored: after showing it,
        // the test has to send `StartMove` again.
        CaptureMonsterUtility.StartMove(3, 5, 0, 0, 4f);
        Assert.False(m.ComNavmesh.IsMoving);
        CaptureMonsterUtility.SetMonsterActive(3, true);
        CaptureMonsterUtility.SetMonsterPos(3, 0, 0, 0);
        CaptureMonsterUtility.StartMove(3, 5, 0, 0, 4f);
        WalkUntilArrived(1);
        Assert.Equal(new[] { 3 }, _arrivals);
    }

    /// <summary>
    /// The stored id decides: (2, 77) is taken, then (9, 77) carries the same id 77 and is ignored
    /// whole, so the type stays 2 and does not become 9.
    /// </summary>
    [Fact]
    public void The_pick_record_takes_a_new_id_with_its_type_and_ignores_the_stored_one()
    {
        var m = Monster(5);
        CaptureMonsterUtility.SetMonsterData(5, 2, 77);
        Assert.Equal((2, 77), (m.sceneStaticObject!.GetObjType(), m.sceneStaticObject.GetObjId()));
        CaptureMonsterUtility.SetMonsterData(5, 9, 77);
        Assert.Equal(2, m.sceneStaticObject.GetObjType());
        CaptureMonsterUtility.SetMonsterData(6, 1, 1); // no such monster: nothing
    }

    [Fact]
    public void A_second_add_of_a_held_id_is_refused_and_the_paths_come_from_their_asset()
    {
        var m = Monster(8);
        CaptureMonsterUtility.AddMonster(8, "Archer", 1f, true, null);
        // The log line is the constant followed by the refused id, the text `SoldierName` and the
        // requested model, with no separators.
        Assert.Equal(1, _w.Log.Count(CaptureMonsterMgr.DuplicateMonsterLog + "8SoldierNameArcher"));
        Assert.Same(m, CaptureMonsterMgr.Instance.GetMonster(8));
        Assert.NotNull(CaptureMonsterMgr.Instance.GetCaptureBallPath(1));
        // An unknown path id gives null. The throw tests below use 99 in `Init` for that reason,
        // to get a ball without curves.
        Assert.Null(CaptureMonsterMgr.Instance.GetCaptureBallPath(99));
    }

    // ---- the ball ------------------------------------------------------------------------------

    private static CaptureBall Ball()
    {
        // The value is discarded; the manager is only touched here so that it is reached before a
        // ball is built.
        _ = CaptureMonsterMgr.Instance;
        var go = new SceneObject("Ball");
        go.AddComponent<KinematicBody>();
        var sphere = go.AddComponent<SphereCollider>();
        sphere.Radius = 0.3f;
        sphere.IsTrigger = true;
        var child = new SceneObject("Visible");
        child.Transform.SetParent(go.Transform, false);
        var ball = go.AddComponent<CaptureBall>();
        // `Init` is called only after this assignment. The outer object travels along the straight
        // line, while this child carries the curve's offset in its local position.
        ball.ball = child.Transform;
        return ball;
    }

    /// <summary>
    /// Travel is speed² × 0.02 for each frame, whatever the frame's length. Thirty frames at speed
    /// 1 give 1 × 0.02 × 30 = 0.6, and at speed 2 give 4 × 0.02 × 30 = 2.4. The start at x = 1 is
    /// added in the assertion.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.6f)]
    [InlineData(2f, 2.4f)]
    [InlineData(0f, 0f)]
    public void A_throw_flies_speed_squared_times_the_fixed_steps_of_its_frames(float speed, float expected)
    {
        var ball = Ball();
        ball.Init(99, 1, 0, 0, 101, 0, 0, speed, null);
        for (int i = 0; i < 30; i++) _w.Step(1f / 30f);
        Assert.Equal(1 + expected, ball.Transform.Position.X, 3);
        // Without a path the visible ball stays on the line.
        Assert.Equal(Vector3.Zero, ball.ball!.LocalPosition);
    }

    [Fact]
    public void A_lob_arcs_the_visible_ball_over_the_line_and_holds_the_curves_end_values_past_the_aim()
    {
        var ball = Ball();
        // Path 1 lifts the ball to 2 halfway and back to 0.5 at the end, over a throw of 2.4 units.
        ball.Init(1, 0, 0, 0, 2.4f, 0, 0, 2f, null);
        float highest = 0;
        // At speed 2 a frame covers 0.08 units, so 15 frames reach 1.2 of 2.4, the top of the arc.
        for (int i = 0; i < 15; i++)
        {
            _w.Step(1f / 30f);
            highest = MathF.Max(highest, ball.ball!.LocalPosition.Y);
        }
        Assert.True(highest > 1.8f, $"the ball rose to {highest} only");
        // Now 45 frames have run, about 3.6 units. The ball has passed its aim at 2.4, yet
        // `MovePer` is held at 1 and the curves at their last values.
        for (int i = 0; i < 30; i++) _w.Step(1f / 30f);
        Assert.Equal(1f, ball.MovePer);
        Assert.Equal(0.5f, ball.ball!.LocalPosition.Y, 3);
        Assert.Equal(90f, ball.ball.LocalEulerAngles.Z, 1);
        Assert.True(ball.Transform.Position.X > 2.4f, "the ball stopped at its aim");
    }

    /// <summary>
    /// Start and aim coincide, so the throw has no length to divide by or direction to follow.
    /// Progress must come out as 1, not NaN.
    /// </summary>
    [Fact]
    public void A_throw_at_its_own_start_stays_there_with_the_curves_at_their_end()
    {
        var ball = Ball();
        ball.Init(1, 3, 1, 3, 3, 1, 3, 1f, null);
        for (int i = 0; i < 5; i++) _w.Step(1f / 30f);
        Assert.Equal(new Vector3(3, 1, 3), ball.Transform.Position);
        Assert.Equal(1f, ball.MovePer);
        Assert.False(float.IsNaN(ball.ball!.LocalPosition.Y));
        Assert.Equal(0.5f, ball.ball.LocalPosition.Y, 3);
    }

    [Fact]
    public void A_touched_monster_stops_the_ball_and_every_later_contact_raises_the_callback_again()
    {
        Monster(1);
        CaptureMonsterUtility.SetMonsterPos(1, 4, 0, 0);
        var ball = Ball();
        int hits = 0;
        ball.Init(99, 0, 1, 0, 20, 1, 0, 2f, () => hits++);
        // At 0.08 units a frame, 60 frames would carry the ball to 4.8, past the monster at x = 4,
        // so a missed contact ends the loop with no hit.
        for (int i = 0; i < 60 && hits == 0; i++) _w.Step(1f / 30f);
        Assert.Equal(1, hits);
        Assert.False(ball.IsRun);
        float stoppedAt = ball.Transform.Position.X;
        Assert.InRange(stoppedAt, 3.0f, 4.0f);
        for (int i = 0; i < 5; i++) _w.Step(1f / 30f);
        Assert.Equal(stoppedAt, ball.Transform.Position.X);
        // The monster steps away and back: a second contact, the same callback again.
        CaptureMonsterUtility.SetMonsterPos(1, 15, 0, 0);
        _w.Step(1f / 30f);
        _w.Step(1f / 30f);
        // Moving the monster away must not count as a contact. The stopped ball stays in place and
        // can still be touched, which the return to x = 4 shows.
        Assert.Equal(1, hits);
        CaptureMonsterUtility.SetMonsterPos(1, 4, 0, 0);
        _w.Step(1f / 30f);
        _w.Step(1f / 30f);
        Assert.Equal(2, hits);
        Assert.Equal(2, _w.Log.Count(CaptureBall.HitLog + "1"));
    }
}
