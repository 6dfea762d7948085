/*
 * Drives timed, non-bullet skill shows through a real skill battle and checks when their callbacks
 * fire, where the effect object is placed and what becomes of loads that answer late. A test
 * creates a skill through SkillCalls, steps the world by hand at 1/32 s a step, then reads the
 * callback counts, the SkillEffect or the asset pool. "Smoke" is loaded by the test world
 * beforehand and so is there at once, while "Knight" takes some frames, which the pool tests rely
 * on.
 */
using System.Numerics;
using Duvenor.Runtime.Presentation;
using Engine;
using static Game.Tests.Scene.Skill.SkillTestWorld;

namespace Game.Tests.Scene.Skill;

[Collection("World")]
public sealed class SkillEffectTests : IDisposable
{
    private readonly SkillTestWorld _w = new();

    public void Dispose() => _w.Dispose();

    private static SkillEffect Show(BattleSkillEntity? e) => Assert.IsType<SkillEffect>(e!.SkillShow);

    [Theory]
    [InlineData(1f, 32)] // 1 s of show time: the first step after 32
    [InlineData(2f, 16)] // twice as fast: after 0.5 s of fixed time
    public void A_time_next_stage_fires_once_on_the_first_step_past_its_time_whatever_the_world_speed(float skillSpeed, int before)
    {
        var calls = new SkillCalls();
        var e = calls.Create(3, At(0, 0, 0), At(0, 0, 0), Effect(SkillPosType.WorldPos, SkillPendantType.Point, nextArgs: 1f));
        e!.SetSkillSpeed(skillSpeed);
        e.SetWorldSpeed(0.25f);
        // After 32 steps of 1/32 s the clock stands at exactly 1, and so it does after 16 steps at
        // double speed. Nothing fires yet, so the time must be passed and not just reached. Were
        // the world speed of 0.25 counted, the stage would come four times later.
        _w.FixedSteps(before);
        Assert.Empty(calls.Next);
        _w.FixedSteps(1);
        Assert.Single(calls.Next);
        _w.FixedSteps(20);
        Assert.Single(calls.Next);
    }

    [Fact]
    public void A_time_completion_repeats_on_every_step_past_the_life_time_and_a_life_time_of_0_never_completes()
    {
        var timed = new SkillCalls();
        var endless = new SkillCalls();
        // A life of 0.25 s is 8 steps exactly, so steps 9 to 13 give the five completions. The
        // next stage at 9 s lies out of reach and cannot interfere.
        timed.Create(3, At(0, 0, 0), At(0, 0, 0), Effect(SkillPosType.WorldPos, SkillPendantType.Point, life: 0.25f, nextArgs: 9f));
        endless.Create(4, At(0, 0, 0), At(0, 0, 0), Effect(SkillPosType.WorldPos, SkillPendantType.Point, life: 0f, nextArgs: 9f));
        _w.FixedSteps(8);
        Assert.Equal(0, timed.Completed);
        _w.FixedSteps(5);
        Assert.Equal(5, timed.Completed);
        Assert.Equal(0, endless.Completed);
    }

    [Fact]
    public void The_next_stage_passes_the_stored_source_and_target_records()
    {
        var calls = new SkillCalls();
        var source = new SkillTargetInfo { targetType = 3, id = 4, modelPoint = 2, posX = 1, posY = 2, posZ = 3 };
        var target = new SkillTargetInfo { targetType = 1, id = 9, modelPoint = 3, posX = 4, posY = 5, posZ = 6 };
        // A trigger time of 0 is passed by the first step, since 1/32 is greater than 0.
        calls.Create(3, source, target, Effect(SkillPosType.WorldPos, SkillPendantType.Point, nextArgs: 0f));
        _w.FixedSteps(1);
        Assert.Equal((source, target), calls.Next.Single());
    }

    [Fact]
    public void An_effect_hung_on_an_entity_moves_with_its_model_point_and_one_at_the_point_stays_where_it_was()
    {
        var point = _w.Soldier(2, 3, 4);
        var follow = Show(new SkillCalls().Create(3, At(0, 0, 0), OfSoldier(2), Effect(SkillPosType.Entity, SkillPendantType.Follow)));
        var stay = Show(new SkillCalls().Create(4, At(0, 0, 0), OfSoldier(2), Effect(SkillPosType.Entity, SkillPendantType.Point)));
        Assert.Same(point, follow.SkillObj!.Transform.Parent);
        Assert.Same(SkillMgr.SkillRootTrans, stay.SkillObj!.Transform.Parent);
        // Read before the soldier moves: the follower must match the new position, the point
        // effect this old one.
        var was = point.Position;
        BattleUtility.SetSoldierPos(2, -5, 1);
        Assert.Equal(point.Position, follow.SkillObj.Transform.Position);
        // The point effect's local position under the skill root is where the point stood.
        Assert.Equal(was, stay.SkillObj.Transform.LocalPosition);
        Assert.True(follow.SkillObj.ActiveInHierarchy);
        Assert.NotNull(follow.SkillObj.GetComponent<Duvenor.Runtime.Modules.AssetItem>());
    }

    [Theory]
    [InlineData(SkillPosType.WorldPos, SkillPendantType.Follow, true, 7f)]   // the target's point
    [InlineData(SkillPosType.WorldPos, SkillPendantType.Point, false, 1f)]   // the source's point
    [InlineData(SkillPosType.Entity, SkillPendantType.Follow, true, 7f)]     // an entity that does not resolve: its point
    public void An_effect_is_placed_at_the_world_point_of_the_chosen_record(SkillPosType pos, SkillPendantType pendant, bool byTarget, float x)
    {
        // Soldier 42 is never added, so the target record resolves to no model point and its own
        // coordinates count. Source x is 1 and target x is 7, which tells the two records apart.
        var show = Show(new SkillCalls().Create(3, At(1, 0, 0), OfSoldier(42) with { posX = 7 }, Effect(pos, pendant, byTarget)));
        Assert.Equal(x, show.ResPos.X);
        Assert.Same(SkillMgr.SkillRootTrans, show.SkillObj!.Transform.Parent);
        // The position is local to the skill root, which is itself raised by 0.1, so a comparison
        // in world space would differ in y.
        Assert.Equal(new Vector3(x, 0, 0), show.SkillObj.Transform.LocalPosition);
    }

    [Fact]
    public void An_effect_faces_where_its_source_model_point_faces()
    {
        var source = _w.Soldier(1, 0, 0);
        BattleUtility.SetSoldierDirForwardPos(1, 5, 0);
        var show = Show(new SkillCalls().Create(3, OfSoldier(1), At(2, 0, 2), Effect(SkillPosType.WorldPos, SkillPendantType.Point)));
        Assert.Equal(source.Forward, show.ResDir);
        // The facing goes through a rotation, so it is compared with a tolerance: a dot product
        // above 0.999 allows about 2.5 degrees.
        Assert.True(Vector3.Dot(show.SkillObj!.Transform.Forward, source.Forward) > 0.999f);
    }

    [Fact]
    public void A_show_without_a_template_name_loads_nothing_and_still_times_and_reports()
    {
        var calls = new SkillCalls();
        // The clock passes 0.1 s on the fourth step (0.125 s), so five steps are enough for a
        // completion although no object was ever requested.
        var show = Show(calls.Create(3, At(0, 0, 0), At(0, 0, 0), Effect(SkillPosType.WorldPos, SkillPendantType.Point, life: 0.1f, res: "")));
        _w.FixedSteps(5);
        Assert.Null(show.SkillObj);
        Assert.Equal(0, calls.Loaded);
        Assert.True(calls.Completed > 0);
    }

    [Fact]
    public void An_answer_that_comes_after_the_show_was_cleared_or_restarted_goes_back_to_the_pool()
    {
        // "Knight" was not loaded yet: the pool answers after a few frames.
        var calls = new SkillCalls();
        var param = Effect(SkillPosType.WorldPos, SkillPendantType.Point, res: "Knight");
        var show = Show(calls.Create(3, At(0, 0, 0), At(0, 0, 0), param));
        SkillUtility.RemoveSkill(3);
        // The pooled show starts again with the same name before the first answer has come.
        var again = Show(calls.Create(3, At(0, 0, 0), At(0, 0, 0), param));
        // Both requests now belong to one show object with one template name, so neither the
        // object nor the name can tell the outdated answer from the current one.
        Assert.Same(show, again);
        _w.StepUntil(() => calls.Loaded > 0);
        _w.FixedSteps(2);
        Assert.Equal(1, calls.Loaded);
        var pool = _w.Pool.GetPool("Knight")!;
        // Two instances were made: the running show holds one, and the one from the outdated
        // request lies free. Loaded stays at 1 because that request never reports.
        Assert.Equal(1, pool.GetActiveCount);
        Assert.Equal(1, pool.GetFreeCount);
        SkillUtility.EndBattle();
        Assert.Equal(0, pool.GetActiveCount);
    }

    [Fact]
    public void Ending_the_battle_while_an_effect_loads_sends_the_late_answer_back_to_the_pool()
    {
        var calls = new SkillCalls();
        calls.Create(3, At(0, 0, 0), At(0, 0, 0), Effect(SkillPosType.WorldPos, SkillPendantType.Point, res: "Knight"));
        SkillUtility.EndBattle();
        var pool = _w.Pool.GetPool("Knight")!;
        // The wait is on the free count because the loaded callback must not come here.
        _w.StepUntil(() => pool.GetFreeCount > 0);
        Assert.Equal(0, calls.Loaded);
        Assert.Equal(0, pool.GetActiveCount);
    }
}
