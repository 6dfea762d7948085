/*
 * Checks the effects that change a soldier's model at one of its points: size works on the point's
 * scale step by step, shine and hidden write values into the property blocks of its renderers. A
 * test gets a loaded model from ModelOf, creates a skill from PointOf and Kind, and takes the show
 * out of the skill entity with ShowOf to call its setters. Where reports matter the skill is
 * created through SkillCalls, which counts completions and next stages. A skill goes on reporting
 * until it is removed.
 */
using System.Numerics;
using Duvenor.Runtime.Presentation;
using Engine;
using static Game.Tests.Scene.Skill.SkillTestWorld;

namespace Game.Tests.Scene.Skill;

/// <summary>Size, shine and hidden shows on a soldier's model, on the skill manager's fixed steps of 1/32 s.</summary>
[Collection("World")]
public sealed class ModelEffectTests : IDisposable
{
    private const int RendererPoint = 6;
    private readonly SkillTestWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>A soldier whose model has arrived; answers its renderer point ("Body").</summary>
    private Transform ModelOf(int id)
    {
        _w.Soldier(id, 0, 0);
        // The model arrives some steps after the soldier. The name is compared, and not just null,
        // so that the wait ends on the model's own point.
        _w.StepUntil(() => BattleUtility.GetSoldierModelPoint(id, RendererPoint)?.Name == "Body");
        return BattleUtility.GetSoldierModelPoint(id, RendererPoint)!;
    }

    private static SkillTargetInfo PointOf(int id, int point = RendererPoint) => new() { targetType = 1, id = id, modelPoint = point };

    /// <summary>
    /// The next stage is set to 99 s, far beyond the few steps of these tests, so it cannot
    /// interfere unless a test lowers the time.
    /// </summary>
    private static SkillParam Kind(SkillEffectType kind) => new() { effectType = (int)kind, nextTrigger = (int)SkillTriggerType.Time, nextTriggerArgs = 99 };

    /// <summary>
    /// IsType wants the exact class, so this also checks that the effect type produced the right
    /// show.
    /// </summary>
    private static T ShowOf<T>(BattleSkillEntity? e) where T : SkillShowBase => Assert.IsType<T>(e!.SkillShow);

    [Fact]
    public void A_size_effect_grows_at_its_speed_to_the_end_size_stays_and_completes_on_the_step_after_a_break()
    {
        var body = ModelOf(7);
        var calls = new SkillCalls();
        var size = ShowOf<SizeEffect>(calls.Create(1, At(0, 0, 0), PointOf(7), Kind(SkillEffectType.Size)));
        // Speed, start and end size: 4 steps are 0.125 s, which at 2 per second adds 0.25; after 8
        // steps the end size of 1.5 is reached.
        size.SetParams(2f, 1f, 1.5f);
        Assert.Equal(Vector3.One, body.LocalScale); // nothing before the next step
        _w.FixedSteps(4);
        Assert.Equal(1.25f, body.LocalScale.X, 4);
        _w.FixedSteps(4); // 0.25 s
        Assert.Equal(new Vector3(1.5f), body.LocalScale);
        _w.FixedSteps(10);
        Assert.Equal(new Vector3(1.5f), body.LocalScale);
        Assert.Equal(0, calls.Completed);
        // A break merely marks the effect. The report comes from the next fixed step, as the size
        // has reached its end.
        SkillUtility.BreakSkill(1);
        Assert.Equal(0, calls.Completed);
        _w.FixedSteps(1);
        Assert.Equal(1, calls.Completed);
        _w.FixedSteps(2);
        Assert.Equal(3, calls.Completed); // again on every step until the skill is removed
        SkillUtility.RemoveSkill(1);
        _w.FixedSteps(2);
        Assert.Equal(3, calls.Completed);
    }

    [Theory]
    [InlineData(3f, 3f, 1f)]     // settled from the start: the scale is never touched
    [InlineData(12f, 5f, 10f)]   // a shrink from above 10 is clamped to 10 at once
    [InlineData(1f, 0.5f, 0.5f)] // a shrink stops at the end size
    public void A_size_step_from_a_start_towards_an_end_gives_the_scale(float start, float end, float afterOneStep)
    {
        var body = ModelOf(8);
        var size = ShowOf<SizeEffect>(SkillUtility.CreateSkill(2, At(0, 0, 0), PointOf(8), Kind(SkillEffectType.Size), null, null, null));
        size.SetParams(32f, start, end); // one unit a step
        // One step takes 12 to 11, which is held to 10, and takes 1 to 0, which is held at the end
        // size 0.5. For 3 to 3 the scale stays at 1, not 3.
        _w.FixedSteps(1);
        Assert.Equal(afterOneStep, body.LocalScale.X, 4);
        Assert.Equal(afterOneStep, body.LocalScale.Z, 4);
    }

    [Fact]
    public void A_vanished_target_completes_a_size_effect_at_once_and_a_break_completes_shine_at_once()
    {
        ModelOf(9);
        var sized = new SkillCalls();
        var shone = new SkillCalls();
        var size = ShowOf<SizeEffect>(sized.Create(1, At(0, 0, 0), PointOf(9), Kind(SkillEffectType.Size)));
        size.SetParams(1f, 1f, 5f);
        shone.Create(2, At(0, 0, 0), PointOf(9), Kind(SkillEffectType.Shine));
        // No step runs in this test, so each report comes straight out of the call before it.
        SkillUtility.BreakSkill(1);
        SkillUtility.BreakSkill(2);
        Assert.Equal(0, sized.Completed); // not at its end size yet
        Assert.Equal(1, shone.Completed);
        // Losing the target finishes the size effect even short of its end size, while shine,
        // already completed by the break, is not reported twice.
        SkillUtility.TargetRecycle(1);
        SkillUtility.TargetRecycle(2);
        Assert.Equal(1, sized.Completed);
        Assert.Equal(1, shone.Completed);
    }

    [Fact]
    public void Shine_writes_its_values_into_the_point_s_own_renderers_keeping_what_the_baked_player_put_there()
    {
        var body = ModelOf(10);
        var own = body.SceneObject.AddComponent<MeshRenderer>();
        // A renderer one level below the point, there to show that the effect does not search the
        // children.
        var child = body.Find("Hit")!.SceneObject.AddComponent<MeshRenderer>();
        // Stands in for values of a baked animation. The effect has to read the block, add its own
        // values and set it back; a fresh block would wipe the frame data and disturb the
        // animation.
        var baked = new PropertyBlock();
        baked.SetInt("_startFrame", 30);
        baked.SetFloat("_curTime", 2.5f);
        own.SetPropertyBlock(baked);

        // The renderers have to be added first, since the show already holds its list when
        // CreateSkill returns.
        var shine = ShowOf<ShineEffect>(SkillUtility.CreateSkill(3, At(0, 0, 0), PointOf(10), Kind(SkillEffectType.Shine), null, null, null));
        Assert.Equal(new Renderer[] { own }, shine.Renderers);
        shine.SetShine(new Vector4(1, 0.9f, 0.5f, 1), 0.8f, 3f);

        var read = new PropertyBlock();
        own.GetPropertyBlock(read);
        Assert.Equal(new Vector4(1, 0.9f, 0.5f, 1), read.GetColor("_ShineColor"));
        Assert.Equal(0.8f, read.GetFloat("_ShineRange"));
        Assert.Equal(3f, read.GetFloat("_ShineSpeed"));
        Assert.Equal(30, read.GetInt("_startFrame"));
        Assert.Equal(2.5f, read.GetFloat("_curTime"));
        Assert.False(child.HasPropertyBlock); // only the point's own object
    }

    [Fact]
    public void Hidden_values_stay_on_the_renderers_after_the_skill_is_removed_and_a_second_effect_sees_none_of_the_first()
    {
        var a = ModelOf(11).SceneObject.AddComponent<MeshRenderer>();
        var b = ModelOf(12).SceneObject.AddComponent<MeshRenderer>();
        var hidden = ShowOf<HiddenEffect>(SkillUtility.CreateSkill(4, At(0, 0, 0), PointOf(11), Kind(SkillEffectType.Hidden), null, null, null));
        hidden.SetHidden(new Vector4(0.2f, 0.6f, 1, 1), 2f, 0.35f, 1f);
        var shine = ShowOf<ShineEffect>(SkillUtility.CreateSkill(5, At(0, 0, 0), PointOf(12), Kind(SkillEffectType.Shine), null, null, null));
        shine.SetShine(Vector4.One, 1f, 1f);
        // Removal does not undo the values; the block keeps them after the skill is gone.
        SkillUtility.RemoveSkill(4);
        _w.FixedSteps(2);

        var read = new PropertyBlock();
        a.GetPropertyBlock(read);
        Assert.Equal(0.35f, read.GetFloat("_DitherAlpha"));
        Assert.Equal(1f, read.GetFloat("_DitherScale"));
        Assert.Equal(new Vector4(0.2f, 0.6f, 1, 1), read.GetColor("_FresnelColor"));
        Assert.Equal(2f, read.GetFloat("_FresnelRange"));
        Assert.False(read.HasProperty("_ShineColor"));
        // The same block object is used again, so this also relies on GetPropertyBlock replacing
        // what was read from the first renderer.
        b.GetPropertyBlock(read);
        Assert.False(read.HasProperty("_DitherAlpha"));
        Assert.True(read.HasProperty("_ShineColor"));
    }

    [Fact]
    public void Without_a_model_point_the_error_is_logged_the_show_still_times_and_setters_change_nothing()
    {
        var calls = new SkillCalls();
        var param = Kind(SkillEffectType.Shine);
        // 0.1 s is passed in the fourth step, at 0.125 s, so the five steps below include the one
        // next-stage report.
        param.nextTriggerArgs = 0.1f;
        var shine = ShowOf<ShineEffect>(calls.Create(6, At(0, 0, 0), PointOf(404, 3), param));
        // The message carries the entity type, the entity id and the model point that could not be
        // found.
        Assert.Contains(_w.Log.Lines, l => l.Channel == LogChannel.Error && l.Text == "实体类型1实体ID404未配置模型点3");
        Assert.Null(shine.ModelTrans);
        Assert.Empty(shine.Renderers);
        // The renderer list is empty, so the setter has nothing to write to and must get by
        // without a model.
        shine.SetShine(Vector4.One, 1, 1);
        _w.FixedSteps(5);
        Assert.Single(calls.Next);
    }

    [Fact]
    public void A_renderer_destroyed_meanwhile_is_skipped()
    {
        var body = ModelOf(13);
        var gone = body.SceneObject.AddComponent<MeshRenderer>();
        var hidden = ShowOf<HiddenEffect>(SkillUtility.CreateSkill(7, At(0, 0, 0), PointOf(13), Kind(SkillEffectType.Hidden), null, null, null));
        // The effect took this renderer into its list on creation, so SetHidden still comes across
        // it and has to notice that it is gone.
        EngineObject.DestroyImmediate(gone);
        hidden.SetHidden(Vector4.One, 1, 0.5f, 1);
        Assert.DoesNotContain(_w.Log.Lines, l => l.Channel == LogChannel.Error);
    }
}
