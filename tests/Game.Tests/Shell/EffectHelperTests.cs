/*
 * Plays effects through the static EffectHelper over real bundles and a real instance pool, and
 * checks ids, the world-effect budget, lifetimes and the way back to the pool. AssetTestWorld
 * supplies the templates and the frames, and the pool module runs in a core of its own beside it.
 * Nothing moves by itself: loads, timers and tweens advance only when a test calls Frames or
 * StepUntil, so times can be counted in steps. EffectHelper and the quality setting keep static
 * state, which the constructor sets to a known start and Dispose clears.
 */
using System.Numerics;
using Duvenor.Runtime.Modules;
using Duvenor.Runtime.Shell;
using Engine;
using Game.Tests.Modules;
using ModuleCore = Duvenor.Runtime.Modules.Core;

namespace Game.Tests.Shell;

/// <summary>
/// Real bundles with effect templates (some with their level variants), the instance pool, the timer service
/// and tweens on frames stepped by hand.
/// </summary>
[Collection("World")]
public sealed class EffectHelperTests : IDisposable
{
    private readonly AssetTestWorld _w = new();
    /// <summary>
    /// Owns the pool module that _pool points at, so it must live as long as effects are out and be
    /// disposed before _w.
    /// </summary>
    private readonly ModuleCore _poolCore;
    private readonly AssetPoolModule _pool;

    public EffectHelperTests()
    {
        // Templates have to be declared before Start. Slow sits alone in its bundle, so playing an
        // effect from fx does not bring it in early and it can stand for one still loading.
        _w.Template("fx", "Burst").Template("fx", "Burst_Level_1").Template("fx", "Burst_Level_2")
          .Template("fx", "Glow").Template("fx", "Glow_Level_1")
          .Template("fx", "Plain").Template("late", "Slow");
        _w.Start();
        ModuleCore? core = null;
        new OneModuleCoreBuilder(typeof(AssetPoolModule)).Run(c => core = c);
        _poolCore = core!;
        _pool = _poolCore.GetModule<AssetPoolModule>()!;
        // Resets the id counter as well, which is why tests can expect the first world effect to
        // have id 1.
        EffectHelper.Clear();
        Tier(E_ParticleLevel.High, 100);
    }

    public void Dispose()
    {
        // Effects go back while the pool still exists; then the pool's core ends, and the world
        // under it goes last.
        EffectHelper.Clear();
        GraphicQualitySetting.UseConfig(null);
        _poolCore.Dispose();
        _w.Dispose();
    }

    private static void Tier(E_ParticleLevel level, int max) =>
        GraphicQualitySetting.UseConfig(new GraphicQualityConfig { ParticleEffectLevel = level, ParticleEffectMaxCount = max });

    private void Frames(int n, float dt = 0.1f)
    {
        for (int i = 0; i < n; i++) _w.Step(dt);
    }

    /// <summary>
    /// Plays a world effect at (1, 2, 3). A synchronous load runs the callback before the play call
    /// returns, so got is already filled; null means that nothing was placed.
    /// </summary>
    private SceneObject? Static(string name = "Plain", float time = 0, Action? done = null, bool async = false)
    {
        SceneObject? got = null;
        EffectHelper.PlayStaticPosEffect(name, async, time, 1, 2, 3, o => got = o, done);
        return got;
    }

    /// <summary>
    /// Middle tries _Level_2, then _Level_1, then the bare name: Burst stops at the first, while
    /// Glow has no _Level_2 and lands on Glow_Level_1. Low starts at _Level_1, so Plain falls
    /// through to itself. High and None use the name as given. A name the pool does not know comes
    /// back unchanged, and playing it places nothing.
    /// </summary>
    [Theory]
    [InlineData(E_ParticleLevel.High, "Burst", "Burst")]
    [InlineData(E_ParticleLevel.Middle, "Burst", "Burst_Level_2")]
    [InlineData(E_ParticleLevel.Middle, "Glow", "Glow_Level_1")]
    [InlineData(E_ParticleLevel.Low, "Burst", "Burst_Level_1")]
    [InlineData(E_ParticleLevel.Low, "Plain", "Plain")]
    [InlineData(E_ParticleLevel.None, "Burst", "Burst")]
    [InlineData(E_ParticleLevel.High, "Missing_Level_3", "Missing_Level_3")]
    public void The_variant_is_the_first_the_pool_knows_from_the_tier_level_down(E_ParticleLevel level, string name, string expected)
    {
        Tier(level, 100);
        Assert.Equal(expected, EffectHelper.GetEffectLodName(name));
        var placed = Static(name);
        if (expected.StartsWith("Missing")) Assert.Null(placed);
        else Assert.Equal(expected, placed!.Name);
    }

    /// <summary>
    /// With a budget of 3, three live effects block the next one and two let it in. A budget of -1
    /// sets no limit, so a 51st effect still plays.
    /// </summary>
    [Theory]
    [InlineData(3, 3, false)]
    [InlineData(3, 2, true)]
    [InlineData(-1, 50, true)]
    public void World_effects_beyond_the_budget_answer_0_and_nothing_while_ui_effects_still_play(int max, int live, bool allowed)
    {
        Tier(E_ParticleLevel.High, max);
        for (int i = 0; i < live; i++) Assert.NotNull(Static());
        Assert.Equal(live, EffectHelper.EffectCount);
        Assert.Equal(allowed, EffectHelper.CheckParticleLimit());
        bool called = false;
        SceneObject? got = null;
        // A refused effect still runs its callback, with null, so a caller waiting for it gets an
        // answer. Its id is 0, which no placed effect has, as ids start at 1.
        int id = EffectHelper.PlayFollowEffect("Plain", false, 0, new SceneObject("Holder"), o => { called = true; got = o; }, null);
        Assert.True(called);
        Assert.Equal(allowed, got is not null);
        Assert.Equal(allowed ? live + 1 : 0, id);
        SceneObject? ui = null;
        // UI effects are not held back by the budget, even in the row where it is used up. The
        // last argument ends up as the itemId on the instance.
        EffectHelper.PlayUIEffect("Plain", false, o => ui = o, 77);
        Assert.Equal(77, ui!.GetComponent<AssetItem>()!.itemId);
    }

    [Fact]
    public void Recycling_a_ui_effect_leaves_the_world_budget_as_it_is()
    {
        Static();
        Static();
        SceneObject? ui = null;
        EffectHelper.PlayUIEffect("Plain", false, o => ui = o, 1);
        EffectHelper.RecyleEffect(ui);
        EffectHelper.PlayUIEffect("Plain", false, null, 2); // no callback: recycled at once
        Assert.Equal(2, EffectHelper.EffectCount);
        // Four instances were taken and two are still active, so both UI effects went back to the
        // pool without lowering the world count.
        Assert.Equal(2, _pool.GetPool("Plain")!.GetActiveCount);
    }

    [Fact]
    public void A_follow_effect_hangs_on_its_object_and_its_lifetime_recycles_it_and_then_completes()
    {
        var holder = new SceneObject("Holder");
        // The holder stands away from the origin, so a zero local position proves that the effect
        // sits on the holder and not at the world's centre.
        holder.Transform.Position = new Vector3(5, 0, 5);
        SceneObject? got = null;
        int completed = 0;
        int id = EffectHelper.PlayFollowEffect("Plain", false, 0.45f, holder, o => got = o, () => completed++);
        Assert.Equal(1, id);
        Assert.Same(holder.Transform, got!.Transform.Parent);
        Assert.Equal(Vector3.Zero, got.Transform.LocalPosition);
        Assert.True(got.ActiveSelf);
        // Four steps of 0.1 s make 0.4 s, short of the 0.45 s lifetime; the fifth reaches 0.5 s
        // and ends it.
        Frames(4);
        Assert.Equal(0, completed);
        Frames(1);
        Assert.Equal(1, completed);
        Assert.False(got.ActiveSelf);
        Assert.Equal(0, EffectHelper.EffectCount);
        Assert.Equal(0, _pool.GetPool("Plain")!.GetActiveCount);
        // Another second passes to show that the timer completes once and does not repeat.
        Frames(10);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void A_follow_effect_whose_object_is_gone_when_it_arrives_goes_back_to_the_pool()
    {
        var holder = new SceneObject("Holder");
        bool called = false;
        SceneObject? got = null;
        EffectHelper.PlayFollowEffect("Slow", true, 0, holder, o => { called = true; got = o; }, null);
        // The holder goes while Slow is still loading. The callback then runs with null, unlike
        // after a stop by id, where it does not run at all.
        EngineObject.DestroyImmediate(holder);
        _w.StepUntil(() => called);
        Assert.Null(got);
        Assert.Equal(0, _pool.GetPool("Slow")!.GetActiveCount);
        Assert.Equal(0, EffectHelper.EffectCount);
    }

    [Theory]
    [InlineData(false)] // at a world point
    [InlineData(true)]  // hung on an object
    public void Stopping_an_effect_by_id_before_it_arrives_cancels_it(bool follow)
    {
        bool called = false;
        int id = follow
            ? EffectHelper.PlayFollowEffect("Slow", true, 0, new SceneObject("Holder"), _ => called = true, null)
            : EffectHelper.PlayStaticPosEffect("Slow", true, 0, 0, 0, 0, _ => called = true, null);
        EffectHelper.ClearById(id);
        var pool = () => _pool.GetPool("Slow")!;
        // A cancelled effect never calls back, so the free count is what shows that the load has
        // finished and its instance was put away.
        _w.StepUntil(() => pool().GetFreeCount > 0);
        Assert.False(called);
        Assert.Equal(0, pool().GetActiveCount);
        Assert.Equal(0, EffectHelper.EffectCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_effect_still_loading_at_a_clear_does_not_land_under_the_next_effects_id(bool follow)
    {
        bool staleCalled = false;
        if (follow) EffectHelper.PlayFollowEffect("Slow", true, 0, new SceneObject("Holder"), _ => staleCalled = true, null);
        else EffectHelper.PlayStaticPosEffect("Slow", true, 0, 0, 0, 0, _ => staleCalled = true, null);
        // Clear restarts the ids while Slow is still on its way, so Plain below receives the same
        // id 1 that Slow had. When Slow arrives, its id alone cannot tell whether it is still
        // wanted.
        EffectHelper.Clear();
        SceneObject? fresh = null;
        Assert.Equal(1, EffectHelper.PlayStaticPosEffect("Plain", false, 0, 0, 0, 0, o => fresh = o, null));
        _w.StepUntil(() => _pool.GetPool("Slow")!.GetFreeCount > 0);
        Assert.False(staleCalled);
        Assert.Equal(1, EffectHelper.EffectCount);
        // If the late arrival had taken over id 1, this call would recycle it and leave the fresh
        // effect active.
        EffectHelper.ClearById(1);
        Assert.False(fresh!.ActiveSelf);
        Assert.Equal(0, EffectHelper.EffectCount);
    }

    [Fact]
    public void Clear_returns_every_placed_effect_stops_their_timers_and_counts_ids_from_1_again()
    {
        int completed = 0;
        var a = Static(time: 0.2f, done: () => completed++);
        var b = Static();
        EffectHelper.Clear();
        Assert.False(a!.ActiveSelf);
        Assert.False(b!.ActiveSelf);
        Assert.Equal(0, EffectHelper.EffectCount);
        // Half a second is well past the 0.2 s lifetime, so a timer that survived Clear would have
        // completed by now.
        Frames(5);
        Assert.Equal(0, completed);
        Assert.Equal(1, EffectHelper.PlayStaticPosEffect("Plain", false, 0, 0, 0, 0, null, null));
    }

    [Fact]
    public void Clearing_the_world_for_a_new_connection_clears_the_effects_and_then_every_timer()
    {
        int completed = 0, ticks = 0;
        var effect = Static(time: 0.2f, done: () => completed++);
        // A plain timer that no effect owns: only clearing the timer service itself can stop it,
        // so ticks staying at 0 shows that the call goes beyond the effects.
        Duvenor.Runtime.Driving.Time.TimerManager.Instance.AddTimer(0.1f, _ => ticks++, 100);
        LuaHelper.OnConnectClearWorld();
        Frames(5);
        Assert.False(effect!.ActiveSelf);
        Assert.Equal(0, EffectHelper.EffectCount);
        Assert.Equal((0, 0), (completed, ticks));
        // The timer service also numbers from 1 again after the clear.
        Assert.Equal(1, Duvenor.Runtime.Driving.Time.TimerManager.Instance.AddTimer(1f, null));
    }

    [Fact]
    public void A_moving_effect_flies_to_its_end_facing_it_and_goes_back_to_the_pool_when_it_is_there()
    {
        int completed = 0;
        // Goes from the origin to x = 10 in 1 s at constant speed, so five steps of 0.1 s must
        // reach x = 5. Six more make 1.1 s, past the end, and the effect is recycled.
        EffectHelper.PlayMoveEffect("Plain", false, 0, 0, 0, 10, 0, 0, 1f, Ease.Linear, () => completed++);
        var go = _pool.GetPool("Plain")!;
        Assert.Equal(1, go.GetActiveCount);
        // PlayMoveEffect is given no callback that hands over the instance, so the test finds it
        // in the world.
        var effect = Assert.Single(ActiveEffects());
        Assert.True(Vector3.Dot(effect.Transform.Forward, Vector3.UnitX) > 0.999f);
        Frames(5);
        Assert.Equal(5f, effect.Transform.Position.X, 3);
        Frames(6);
        Assert.Equal(1, completed);
        Assert.False(effect.ActiveSelf);
        Assert.Equal(0, EffectHelper.EffectCount);
    }

    [Fact]
    public void A_moving_effect_stopped_early_does_not_move_or_recycle_the_instance_once_it_is_reused()
    {
        int completed = 0;
        EffectHelper.PlayMoveEffect("Plain", false, 0, 0, 0, 10, 0, 0, 1f, Ease.Linear, () => completed++);
        var effect = Assert.Single(ActiveEffects());
        Frames(2);
        // The flight is stopped after 0.2 s. The pool then hands the same instance to the next
        // effect, which a tween still running would drag along.
        EffectHelper.ClearById(1);
        var reused = Static(time: 0);
        Assert.Same(effect, reused);
        // These 1.2 s outlast the whole 1 s flight, so a leftover tween would have moved the
        // instance from (1, 2, 3) or recycled it at its end.
        Frames(12);
        Assert.Equal(new Vector3(1, 2, 3), reused!.Transform.Position);
        Assert.True(reused.ActiveSelf);
        Assert.Equal(0, completed);
        Assert.Equal(1, EffectHelper.EffectCount);
    }

    [Fact]
    public void Recycling_nothing_logs_its_error()
    {
        using var log = new Game.Tests.Download.DownloadLogCapture();
        EffectHelper.RecyleEffect(null);
        // A destroyed object is still a non-null C# reference, so it is a case of its own beside
        // null. Both must log the same error and throw nothing.
        var gone = new SceneObject("Gone");
        EngineObject.DestroyImmediate(gone);
        EffectHelper.RecyleEffect(gone);
        Assert.Equal(2, log.Lines.Count(l => l == ("ERROR", EffectHelper.RecycleNullLog)));
    }

    [Theory]
    [InlineData("clip", false, 0.5f)]          // a clip played once: its length
    [InlineData("clip", true, 0f)]             // a looping clip: endless
    [InlineData("emitting", false, 5.5f)]      // duration 2 + delay 0.5 + longest lifetime 3
    [InlineData("silent", false, 3.5f)]        // no emission rate: delay + lifetime only
    [InlineData("emitting", true, 0f)]         // a looping system: endless
    [InlineData("hidden", false, 5.5f)]        // a system on an inactive object counts too
    [InlineData("both", false, 5.5f)]          // the longest of clip and system
    public void The_end_time_is_the_longest_part_and_0_when_any_part_loops(string parts, bool loop, float expected)
    {
        var go = new SceneObject("Fx");
        if (parts is "clip" or "both")
        {
            var animator = Child(go, "Anim").AddComponent<Animator>();
            // Clip and state loop only in the clip-only rows; in the other rows the loop flag
            // belongs to the particle system.
            animator.Controller = new AnimatorController("fx_ctl").AddState("play", new AnimationClip("fx_play", 0.5f, loop && parts == "clip"), loop && parts == "clip");
        }
        if (parts != "clip")
        {
            var holder = Child(go, "Particles");
            var ps = holder.AddComponent<ParticleSystem>();
            ps.Loop = loop;
            ps.Duration = 2f;
            ps.StartDelay = 0.5f;
            // The upper end of the range counts, as the last particle may live that long.
            ps.StartLifetime = new ParticleRange(1f, 3f);
            ps.Emission.RateOverTime = parts == "silent" ? 0f : 10f;
            // Emission over distance is off too, so the rate over time alone decides whether the
            // duration counts: 2 + 0.5 + 3 with it, 0.5 + 3 without.
            ps.Emission.RateOverDistance = 0f;
            if (parts == "hidden") holder.SetActive(false);
        }
        Assert.Equal(expected, EffectHelper.CalcEffectEndTime(go));
        // An object without parts also gives 0, so the number alone does not tell an endless
        // effect from an empty one.
        Assert.Equal(0f, EffectHelper.CalcEffectEndTime(new SceneObject("Empty")));
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var c = new SceneObject(name);
        c.Transform.SetParent(parent.Transform, false);
        return c;
    }

    /// <summary>
    /// Finds instances by their AssetItem tag anywhere in the current world and keeps those active
    /// in the hierarchy, which leaves out the ones resting in the pool.
    /// </summary>
    private static List<SceneObject> ActiveEffects()
    {
        var pool = AssetPoolModule.assetPoolModule!;
        var all = new List<AssetItem>();
        World.Current.FindComponents(all);
        return all.Where(a => a.SceneObject.ActiveInHierarchy).Select(a => a.SceneObject).ToList();
    }
}
