/*
 * Checks the skill manager's bookkeeping: starting and ending a battle, ids, pooling of entities
 * and shows, and what callbacks may do to the skill list in the middle of a step. SkillTestWorld
 * has already started a battle when a test begins, and FixedSteps then advances the registered
 * skills by 1/32 s a step. A second class covers the bullet path table and the lookup of target
 * records. Both share static battle state, hence the common "World" collection.
 */
using Duvenor.Runtime.Presentation;
using Engine;
using static Game.Tests.Scene.Skill.SkillTestWorld;

namespace Game.Tests.Scene.Skill;

[Collection("World")]
public sealed class SkillMgrTests : IDisposable
{
    private readonly SkillTestWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The default life of 0.01 s is shorter than one step, so such a skill completes on its first
    /// step and again on each later one until it is removed. The next stage at 100 s would need
    /// 3200 steps and stays out of the way.
    /// </summary>
    private static SkillParam Timed(float life = 0.01f) =>
        Effect(SkillPosType.WorldPos, SkillPendantType.Point, life: life, nextArgs: 100f);

    /// <summary>
    /// Counts living roots by name among the manager's children. A destroyed child may still be
    /// listed, so it is left out explicitly.
    /// </summary>
    private int SkillRoots()
    {
        var t = _w.Mgr.Transform;
        int n = 0;
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).SceneObject.Name == SkillMgr.SkillRootName && !t.GetChild(i).IsDestroyed) n++;
        return n;
    }

    [Fact]
    public void Two_starts_and_one_end_leave_one_skill_root_and_a_second_end_does_nothing()
    {
        var mgr = _w.Mgr;
        var root = SkillMgr.SkillRootTrans!;
        // The test world started the battle already, so this is the second start. It must keep the
        // existing root and not add another.
        SkillUtility.StartBattle();
        Assert.Same(root, SkillMgr.SkillRootTrans);
        Assert.Equal(1, SkillRoots());
        Assert.Same(mgr.Transform, root.Parent);
        Assert.Equal(0.1f, root.LocalPosition.Y);
        Assert.Equal(4, mgr.PathCount);
        // A skill is running when the battle ends, so the count of 0 below shows that ending also
        // drops registered skills.
        new SkillCalls().Create(1, At(0, 0, 0), At(0, 0, 0), Timed());
        SkillUtility.EndBattle();
        Assert.True(root.IsDestroyed);
        Assert.Null(SkillMgr.SkillRootTrans);
        Assert.Null(mgr.GetBulletPath(1));
        Assert.Equal(0, mgr.Count);
        SkillUtility.EndBattle();
        Assert.False(mgr.IsRunning);
        Assert.Equal(0, SkillRoots());
    }

    [Fact]
    public void Entities_and_shows_are_reused_from_their_pools_within_a_battle()
    {
        var first = new SkillCalls().Create(1, At(0, 0, 0), At(0, 0, 0), Timed())!;
        var show = first.SkillShow;
        // Removal clears the entity and lets go of its show, which makes both available again. A
        // reference kept past this point may therefore come to describe another skill, as `first`
        // does below.
        SkillUtility.RemoveSkill(1);
        Assert.True(first.IsCleared);
        Assert.Null(first.SkillShow);
        var second = new SkillCalls().Create(2, At(0, 0, 0), At(0, 0, 0), Timed())!;
        Assert.Same(first, second);
        Assert.Same(show, second.SkillShow);
        Assert.Equal(2, second.EntityId);
        // Another kind comes from its own pool.
        var bullet = new SkillCalls().Create(3, At(0, 0, 0), At(1, 0, 0), Bullet(1f))!;
        Assert.IsType<SkillBulletEffect>(bullet.SkillShow);
        Assert.Equal(SkillEffectType.Bullet, bullet.SkillShow!.CurSkillEffectType);
    }

    [Fact]
    public void Creating_a_skill_under_a_registered_id_is_refused_and_the_registered_one_runs_on()
    {
        var calls = new SkillCalls();
        var first = calls.Create(1, At(0, 0, 0), At(0, 0, 0), Timed());
        var other = new SkillCalls();
        // The refused call returns null and registers none of its callbacks, so `other` stays at 0
        // while the first skill keeps completing.
        Assert.Null(other.Create(1, At(0, 0, 0), At(0, 0, 0), Timed()));
        Assert.Equal(1, _w.Log.Count(SkillMgr.DuplicateSkillLog + 1));
        Assert.Same(first, SkillUtility.GetSkillEntity(1));
        _w.FixedSteps(2);
        Assert.True(calls.Completed > 0);
        Assert.Equal(0, other.Completed);
        // Nothing of the refused start is left out of the pools.
        SkillUtility.RemoveSkill(1);
        // With skill 1 gone no "Smoke" instance may be in use. A refused start that had taken one
        // would show up here as an active count of 1.
        Assert.Equal(0, _w.Pool.GetPool("Smoke")!.GetActiveCount);
    }

    [Fact]
    public void A_completion_that_removes_its_own_and_a_later_skill_stops_both_and_the_step_goes_on()
    {
        var a = new SkillCalls();
        var b = new SkillCalls();
        var c = new SkillCalls();
        // Runs while the manager is walking through its skills: it removes the one being advanced
        // and one whose turn is still to come.
        a.OnCompleted = () =>
        {
            SkillUtility.RemoveSkill(1);
            SkillUtility.RemoveSkill(2);
        };
        a.Create(1, At(0, 0, 0), At(0, 0, 0), Timed());
        b.Create(2, At(0, 0, 0), At(0, 0, 0), Timed());
        c.Create(3, At(0, 0, 0), At(0, 0, 0), Timed());
        _w.FixedSteps(3);
        // Skill 1 completes once and is gone, skill 2 is removed before its turn in the first
        // step, and skill 3 completes in each of the three steps.
        Assert.Equal(1, a.Completed);
        Assert.Equal(0, b.Completed);
        Assert.Equal(3, c.Completed);
        Assert.Null(SkillUtility.GetSkillEntity(2));
    }

    [Fact]
    public void A_skill_created_in_a_callback_is_first_advanced_on_the_next_step()
    {
        var a = new SkillCalls();
        var late = new SkillCalls();
        a.OnCompleted = () =>
        {
            // Skill 1 completes on both steps. Without this guard the second completion would try
            // to create id 9 again and be refused.
            if (SkillUtility.GetSkillEntity(9) is null) late.Create(9, At(0, 0, 0), At(0, 0, 0), Timed());
        };
        a.Create(1, At(0, 0, 0), At(0, 0, 0), Timed());
        _w.FixedSteps(1);
        // A clock of 0 shows that the step which created the skill did not advance it too. The
        // next step brings it to 1/32 s and its first completion.
        Assert.Equal(0f, SkillUtility.GetSkillEntity(9)!.SkillShow!.CrossTime);
        _w.FixedSteps(1);
        Assert.Equal(Step, SkillUtility.GetSkillEntity(9)!.SkillShow!.CrossTime);
        Assert.Equal(1, late.Completed);
    }

    [Fact]
    public void A_callback_that_removes_its_skill_and_starts_one_under_the_same_id_does_not_run_the_old_step_on_the_new_show()
    {
        // The bullet arrives on its first step; its next stage replaces it under the same id with a bullet that
        // takes the same pooled objects. The old step must not go on to complete the new bullet.
        _w.Soldier(1, 0, 0);
        var first = new SkillCalls();
        var second = new SkillCalls();
        first.OnNext = () =>
        {
            SkillUtility.RemoveSkill(5);
            // The new target is 8 units away and speed 4 covers 0.125 a step, so about 64 steps
            // are needed. A completion seen in this test would come from the old step.
            second.Create(5, OfSoldier(1), At(8, 0.2f, 0), Bullet(4f));
        };
        var e1 = first.Create(5, OfSoldier(1), At(0.25f, 0.2f, 0), Bullet(4f));
        var show = e1!.SkillShow;
        _w.FixedSteps(1);
        var e2 = SkillUtility.GetSkillEntity(5)!;
        Assert.Same(e1, e2);
        Assert.Same(show, e2.SkillShow);
        Assert.Equal(0, first.Completed);
        Assert.Equal(0, second.Completed);
        // Entity and show are the same objects as before, so only the clock tells whether the rest
        // of the old step ran on the new bullet. It must still be 0.
        Assert.Equal(0f, e2.SkillShow!.CrossTime);
        _w.FixedSteps(1);
        Assert.Equal(Step, e2.SkillShow.CrossTime);
        Assert.Equal(0, second.Completed);
    }

    [Fact]
    public void A_script_that_clears_an_entity_itself_has_its_id_dropped_on_the_next_step()
    {
        var calls = new SkillCalls();
        var e = calls.Create(1, At(0, 0, 0), At(0, 0, 0), Timed())!;
        // This goes past the manager, which still has the id registered until its next step finds
        // the entity cleared.
        e.Clear();
        _w.FixedSteps(1);
        Assert.Null(SkillUtility.GetSkillEntity(1));
        Assert.Equal(0, calls.Completed);
    }

    [Fact]
    public void World_speed_changes_under_a_hundredth_are_ignored_and_0_halts_every_bullet_while_its_time_runs()
    {
        _w.Soldier(1, 0, 0);
        var calls = new SkillCalls();
        // The next stage goes by time with an argument of 0 and completion by arrival. The stage
        // can therefore fire while the bullet stands still.
        var e = calls.Create(1, OfSoldier(1), At(10, 0.2f, 0), Bullet(4f, store: SkillTriggerType.MoveEnd, next: SkillTriggerType.Time))!;
        var bullet = (SkillBulletEffect)e.SkillShow!;
        // The change from 1 to 0.995 is 0.005, under the threshold of 0.01, so neither the manager
        // nor the bullet takes it over.
        SkillUtility.SetWorldSpeed(0.995f);
        Assert.Equal(1f, _w.Mgr.WorldSpeed);
        Assert.Equal(1f, bullet.WorldSpeed);
        SkillUtility.SetWorldSpeed(0f);
        Assert.Equal(0f, bullet.WorldSpeed);
        var at = bullet.CurPos;
        _w.FixedSteps(4);
        Assert.Equal(at, bullet.CurPos);
        // Four steps make 0.125 s: the world speed scales movement and not the show's clock.
        Assert.Equal(4 * Step, bullet.CrossTime);
        Assert.Single(calls.Next);
        // A show made later keeps its own world speed.
        var later = new SkillCalls().Create(2, OfSoldier(1), At(10, 0.2f, 0), Bullet(4f))!;
        Assert.Equal(1f, later.SkillShow!.WorldSpeed);
    }

    [Fact]
    public void Break_completes_the_show_and_lookups_of_unknown_ids_do_nothing()
    {
        var calls = new SkillCalls();
        // A life of 0 never completes by time and no step is run, so the one completion can come
        // only from the break.
        calls.Create(1, At(0, 0, 0), At(0, 0, 0), Timed(life: 0));
        SkillUtility.BreakSkill(1);
        Assert.Equal(1, calls.Completed);
        SkillUtility.BreakSkill(2);
        SkillUtility.RemoveSkill(2);
        SkillUtility.TargetRecycle(2);
        _w.Mgr.SetSkillSpeed(2, 3f);
        Assert.Null(SkillUtility.GetSkillEntity(2));
        // The break did not unregister skill 1, so a speed set through the manager still reaches
        // its show.
        _w.Mgr.SetSkillSpeed(1, 3f);
        Assert.Equal(3f, SkillUtility.GetSkillEntity(1)!.SkillShow!.SkillSpeed);
    }

    [Fact]
    public void An_effect_type_without_a_show_class_gives_an_entity_without_a_show()
    {
        var param = Timed();
        param.effectType = 9;
        var e = new SkillCalls().Create(1, At(0, 0, 0), At(0, 0, 0), param)!;
        Assert.Null(e.SkillShow);
        Assert.False(e.IsCleared);
        // A step must cope with an entity whose show is null and keep it registered.
        _w.FixedSteps(1);
        Assert.Same(e, SkillUtility.GetSkillEntity(1));
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_other_skills_still_advance()
    {
        var bad = new SkillCalls { OnCompleted = () => throw new InvalidOperationException("script fault") };
        var good = new SkillCalls();
        bad.Create(1, At(0, 0, 0), At(0, 0, 0), Timed());
        good.Create(2, At(0, 0, 0), At(0, 0, 0), Timed());
        _w.FixedSteps(2);
        Assert.Equal(2, good.Completed);
        // Two errors for two steps: the faulty skill stays registered after throwing and is
        // advanced again.
        Assert.Equal(2, _w.Log.Lines.Count(l => l.Channel == LogChannel.Error && l.Text.Contains("script fault")));
    }

    [Fact]
    public void Creating_a_skill_outside_a_battle_is_refused()
    {
        // The test world starts a battle in its constructor, so it has to be ended first.
        SkillUtility.EndBattle();
        Assert.Null(new SkillCalls().Create(1, At(0, 0, 0), At(0, 0, 0), Timed()));
        Assert.Equal(1, _w.Log.Count(SkillMgr.NoBattleLog + 1));
    }
}

/// <summary>
/// Each test builds its own world, because the path asset has to be in place before the constructor
/// starts the battle that reads it.
/// </summary>
[Collection("World")]
public sealed class SkillPathTableTests
{
    [Theory]
    [InlineData(null, 0)]                                   // no asset: every bullet flies without a path
    [InlineData("{ \"pathList\": [ { \"uid\": 5, \"moveX\": 3 } ] }", 0)] // a curve that is no curve
    [InlineData("{ \"pathList\": [ { \"uid\": 5 }, { \"uid\": 6 }, { \"uid\": 5, \"totalTime\": 2 } ] }", 2)]
    public void The_path_table_holds_what_the_asset_reads_as(string? asset, int count)
    {
        using var w = new SkillTestWorld(asset);
        // In the last case three records give two entries, as uid 5 comes twice. In the middle
        // case a plain number stands where a curve object belongs, and the table stays empty.
        Assert.Equal(count, w.Mgr.PathCount);
        if (count > 0) Assert.Equal(2f, w.Mgr.GetBulletPath(5)!.totalTime); // the later record of a uid wins
    }

    [Fact]
    public void Target_records_resolve_to_soldier_and_building_model_points_and_to_nothing_else()
    {
        using var w = new SkillTestWorld();
        var soldier = w.Soldier(1, 2, 2);
        BattleBuildingUtility.AddBuilding(4, "Tower", "", 1f, true, 1f, null, null);
        // Types 1 and 2 both look up a soldier and type 3 a building. An unknown type, id or model
        // point gives null and does not throw.
        Assert.Same(soldier, SkillUtility.GetTransform(new SkillTargetInfo { targetType = 1, id = 1 }));
        Assert.Same(soldier, SkillUtility.GetTransform(new SkillTargetInfo { targetType = 2, id = 1 }));
        Assert.Same(BattleBuildingUtility.GetBuildingModelPoint(4, 2), SkillUtility.GetTransform(new SkillTargetInfo { targetType = 3, id = 4, modelPoint = 2 }));
        Assert.Null(SkillUtility.GetTransform(new SkillTargetInfo { targetType = 4, id = 1 }));
        Assert.Null(SkillUtility.GetTransform(new SkillTargetInfo { targetType = 1, id = 2 }));
        Assert.Null(SkillUtility.GetTransform(new SkillTargetInfo { targetType = 3, id = 4, modelPoint = 7 }));
    }
}
