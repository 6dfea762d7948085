/*
 * Checks how a bullet skill flies: in a line, after a moving target, or along a path, and when it
 * reports. A test places soldiers, creates the bullet with SkillCalls, runs fixed steps and
 * compares CurPos with the counts in calls. Completed grows on every step the bullet is at its
 * goal, while Next gets one entry per skill. Speeds are in cells per second; 4 cells/s come to 16
 * units/s, or half a unit in a step of 1/32 s.
 */
using System.Numerics;
using Duvenor.Runtime.Presentation;
using Engine;
using static Game.Tests.Scene.Skill.SkillTestWorld;

namespace Game.Tests.Scene.Skill;

[Collection("World")]
public sealed class SkillBulletTests : IDisposable
{
    private readonly SkillTestWorld _w = new();

    public void Dispose() => _w.Dispose();

    private static SkillBulletEffect Show(BattleSkillEntity? e) => Assert.IsType<SkillBulletEffect>(e!.SkillShow);

    [Fact]
    public void A_line_bullet_lands_exactly_on_its_target_in_the_step_that_reaches_it_and_starts_the_next_stage_once()
    {
        // From the soldier at the origin to the world point 10 units along x: 4 cells/s are half a unit a step.
        var source = _w.Soldier(1, 0, 0);
        var calls = new SkillCalls();
        var bullet = Show(calls.Create(7, OfSoldier(1), At(10, 0.2f, 0), Bullet(4f)));
        Assert.Equal(1, calls.Loaded);
        Assert.Equal(source.Position, bullet.StartPos);
        // 19 × 0.5 = 9.5, one step short of the target, so nothing may be reported yet.
        _w.FixedSteps(19);
        Assert.Equal(0, calls.Completed);
        Assert.Equal(9.5f, bullet.CurPos.X);
        Assert.Equal(bullet.CurPos, bullet.SkillObj!.Transform.Position);
        _w.FixedSteps(1);
        // An exact comparison: the last step ends on the target and leaves no rest or overshoot.
        Assert.Equal(new Vector3(10, 0.2f, 0), bullet.CurPos);
        Assert.Single(calls.Next);
        Assert.Equal(1, calls.Completed);
        _w.FixedSteps(3);
        Assert.Single(calls.Next);      // the next stage is not started again while it stays arrived
        Assert.Equal(4, calls.Completed); // completion repeats until the script removes the skill
        SkillUtility.RemoveSkill(7);
        _w.FixedSteps(2);
        Assert.Equal(4, calls.Completed);
    }

    [Fact]
    public void A_following_bullet_flies_on_after_its_target_moves_and_arrives_again_without_a_second_next_stage()
    {
        _w.Soldier(1, 0, 0);
        var target = _w.Soldier(2, 2, 0);
        var calls = new SkillCalls();
        var bullet = Show(calls.Create(7, OfSoldier(1), OfSoldier(2), Bullet(4f, pendant: SkillPendantType.Follow)));
        Assert.Same(target, bullet.TargetTrans);
        // Two units at half a unit a step: the bullet arrives on the fourth step.
        _w.FixedSteps(4);
        Assert.Equal(1, calls.Completed);
        // Moves the target 2 units further on, four more steps. The bullet is no longer at its
        // goal, so completion pauses for three steps and resumes on the fourth.
        BattleUtility.SetSoldierPos(2, 4, 0);
        _w.FixedSteps(3);
        Assert.Equal(1, calls.Completed);
        _w.FixedSteps(1);
        Assert.Equal(target.Position, bullet.CurPos);
        Assert.Equal(2, calls.Completed);
        Assert.Single(calls.Next);
    }

    [Fact]
    public void A_point_bullet_keeps_the_point_where_its_target_stood_at_the_start()
    {
        _w.Soldier(1, 0, 0);
        var target = _w.Soldier(2, 2, 0);
        var calls = new SkillCalls();
        var bullet = Show(calls.Create(7, OfSoldier(1), OfSoldier(2), Bullet(4f, pendant: SkillPendantType.Point)));
        // Read before the soldier is moved, because the transform would answer the new place
        // afterwards.
        var start = target.Position;
        BattleUtility.SetSoldierPos(2, 6, 0);
        _w.FixedSteps(4);
        Assert.Equal(start, bullet.CurPos);
        Assert.Equal(1, calls.Completed);
    }

    [Fact]
    public void A_bullet_whose_target_is_gone_flies_to_the_last_known_point_and_reports_its_x_and_z()
    {
        _w.Soldier(1, 0, 0);
        _w.Soldier(2, 3, 1);
        var calls = new SkillCalls();
        // The odd height of 5 tells the two sources apart: the flight goes to the soldier's real
        // height of 0.2, while the report keeps the posY of the request.
        var bullet = Show(calls.Create(7, OfSoldier(1), OfSoldier(2) with { posY = 5 }, Bullet(1f, pendant: SkillPendantType.Follow)));
        _w.FixedSteps(1);
        // Called while the soldier still exists, so that its last position can still be read.
        SkillUtility.TargetRecycle(7);
        BattleUtility.RemoveSoldier(2);
        // At 0.125 units a step the √10 ≈ 3.16 units take 26 steps, so 40 more are plenty.
        _w.FixedSteps(40);
        Assert.Equal(new Vector3(3, 0.2f, 1), bullet.CurPos);
        Assert.True(calls.Completed > 0);
        var (_, reported) = calls.Next.Single();
        Assert.Equal((3f, 5f, 1f), (reported.posX, reported.posY, reported.posZ));
    }

    [Fact]
    public void A_bullet_aimed_at_its_own_start_arrives_on_its_first_step_with_its_flat_launch_direction()
    {
        var source = _w.Soldier(1, 2, 2);
        var calls = new SkillCalls();
        var bullet = Show(calls.Create(7, OfSoldier(1), At(2, 0.2f, 2), Bullet(1f, pos: SkillPosType.WorldPos)));
        // Start and target coincide, and normalising a zero vector would give NaN in all parts;
        // the direction has to stay zero.
        Assert.Equal(Vector3.Zero, bullet.OriginDir);
        _w.FixedSteps(1);
        Assert.Equal(1, calls.Completed);
        Assert.Equal(source.Position, bullet.CurPos);
    }

    [Theory]
    [InlineData(0f, 1f)] // world speed 0
    [InlineData(1f, 0f)] // move speed 0
    public void A_halted_bullet_stays_and_never_arrives_but_its_time_still_runs(float worldSpeed, float moveSpeed)
    {
        _w.Soldier(1, 0, 0);
        var calls = new SkillCalls();
        // The target is a mere 0.25 units off, two steps at 1 cell/s, so a bullet that moved at
        // all would arrive within the 16 steps. Completion depends on time and the next stage on
        // the end of the move.
        var e = calls.Create(7, OfSoldier(1), At(0.25f, 0.2f, 0), Bullet(moveSpeed, next: SkillTriggerType.MoveEnd,
            store: SkillTriggerType.Time, storeArgs: 0.5f));
        var bullet = Show(e);
        e!.SetWorldSpeed(worldSpeed);
        var start = bullet.CurPos;
        // 16 steps are exactly 0.5 s, which is not enough: the time has to be exceeded, as it is
        // one step later.
        _w.FixedSteps(16);
        Assert.Equal(0, calls.Completed);
        _w.FixedSteps(1);
        Assert.Equal(1, calls.Completed); // past 0.5 s of show time
        Assert.Equal(start, bullet.CurPos);
        Assert.Empty(calls.Next);
    }

    [Fact]
    public void A_bullet_with_a_time_completion_flies_straight_along_its_flat_launch_direction_and_never_arrives()
    {
        _w.Soldier(1, 0, 0);
        var calls = new SkillCalls();
        // Aimed up and ahead: the launch direction loses its y (and is not made unit again).
        var bullet = Show(calls.Create(7, OfSoldier(1), At(3, 4.2f, 0), Bullet(2f, store: SkillTriggerType.Time, storeArgs: 10f)));
        // From (0, 0.2, 0) to (3, 4.2, 0) the unit direction is (0.6, 0.8, 0). Without y its
        // length is 0.6, so the bullet covers 4.8 units a second and not 8.
        var dir = bullet.OriginDir;
        Assert.Equal(0f, dir.Y);
        Assert.Equal(0.6f, dir.X, 5);
        // The flight leads past x = 3, where the target is, and no arrival is noticed.
        _w.FixedSteps(64); // 2 s at 8 units/s along (0.6, 0, 0)
        Assert.Equal(0.6f * 16f, bullet.CurPos.X, 3);
        Assert.Equal(0.2f, bullet.CurPos.Y, 5);
        Assert.Empty(calls.Next);
        Assert.Equal(0, calls.Completed);
    }

    [Fact]
    public void A_path_that_leaves_its_start_advances_by_the_distance_covered_whatever_the_speed()
    {
        _w.Soldier(1, 0, 0);
        var slow = new SkillCalls();
        var fast = new SkillCalls();
        // Each step takes the distance already covered as its fraction of the 10 units. Fraction 0
        // gives offset 1, so 0.1 comes next; that gives 3, then 0.3 gives 7, and 0.7 gives 15,
        // which is over 10 and limited to 1. The speeds 0.1 and 50 play no part.
        var a = Show(slow.Create(7, OfSoldier(1), At(10, 0.2f, 0), Bullet(0.1f, path: 1)));
        var b = Show(fast.Create(8, OfSoldier(1), At(10, 0.2f, 0), Bullet(50f, path: 1)));
        // Fractions 0, 0.1, 0.3, 0.7, then 1: offsets 1 + 20 t along x.
        _w.FixedSteps(4);
        Assert.Equal(15f, a.CurPos.X, 4);
        Assert.Equal(0, slow.Completed);
        _w.FixedSteps(1);
        Assert.Equal(1, slow.Completed);
        Assert.Equal(1, fast.Completed);
        Assert.Equal(a.CurPos, b.CurPos);
    }

    [Fact]
    public void A_path_that_is_zero_at_its_start_is_carried_by_the_bullet_speed_and_arrives()
    {
        _w.Soldier(1, 0, 0);
        var calls = new SkillCalls();
        // 10 units away at 4 cells/s: half a unit, a twentieth of the way, per step.
        var bullet = Show(calls.Create(7, OfSoldier(1), At(10, 0.2f, 0), Bullet(4f, path: 2)));
        _w.FixedSteps(10);
        Assert.Equal(0.5f, bullet.MovedPer, 5);
        Assert.Equal(5f, bullet.CurPos.X, 4);
        Assert.Equal(0.2f + 10f / 3f, bullet.CurPos.Y, 4); // the arc's top, scaled by a third of the distance
        Assert.Equal(45f, bullet.SkillObj!.Transform.LocalEulerAngles.Y, 2);
        Assert.Equal(0, calls.Completed);
        _w.FixedSteps(10);
        Assert.Equal(1, calls.Completed);
        Assert.Single(calls.Next);
        Assert.Equal(10f, bullet.CurPos.X, 4);
    }

    [Fact]
    public void A_path_aimed_at_its_own_start_arrives_at_once()
    {
        _w.Soldier(1, 3, 0);
        var calls = new SkillCalls();
        // The distance is zero and cannot serve as a divisor, so the fraction is taken as 1, the
        // end of the path.
        var bullet = Show(calls.Create(7, OfSoldier(1), At(3, 0.2f, 0), Bullet(4f, path: 1)));
        _w.FixedSteps(1);
        Assert.Equal(1f, bullet.MovedPer);
        Assert.Equal(1, calls.Completed);
    }

    [Theory]
    [InlineData(3, 0.25f, 2.5f)]  // by elapsed time
    [InlineData(4, 1.25f, 2.5f)]  // by elapsed time, wrapped after one second
    public void A_path_without_the_distance_fraction_reports_its_error_and_arrives_on_every_step(int uid, float seconds, float x)
    {
        _w.Soldier(1, 0, 0);
        var calls = new SkillCalls();
        var bullet = Show(calls.Create(7, OfSoldier(1), At(10, 0.2f, 0), Bullet(4f, path: uid)));
        // The cast loses nothing, as 0.25 and 1.25 are whole multiples of 1/32: 8 and 40 steps.
        int steps = (int)(seconds / Step);
        _w.FixedSteps(steps);
        Assert.Equal(x, bullet.CurPos.X, 4);
        // Such a path counts as arrived from the first step on, so completions and error lines
        // both equal the number of steps.
        Assert.Equal(steps, calls.Completed);
        Assert.Equal(steps, _w.Log.Count(SkillBulletEffect.NoPercentPathLog));
    }

    [Fact]
    public void An_unknown_path_uid_flies_in_a_line()
    {
        _w.Soldier(1, 0, 0);
        var calls = new SkillCalls();
        // No path has this uid, so Path stays null and the bullet covers the one unit in two steps
        // of half a unit.
        var bullet = Show(calls.Create(7, OfSoldier(1), At(1, 0.2f, 0), Bullet(4f, path: 99)));
        Assert.Null(bullet.Path);
        _w.FixedSteps(2);
        Assert.Equal(1, calls.Completed);
    }
}
