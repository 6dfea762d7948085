/*
 * Checks the tween engine's timing, callbacks and lookups by comparing values after a known number
 * of frames. Most tests create a tween on a transform, a graphic or a getter and setter pair,
 * chain its settings, advance the driver with Frames and then read the value back. Linear easing
 * is set wherever a halfway value is asserted, because the default ease would bend it. The last
 * test bypasses the driver and steps the world's runner directly to measure allocations.
 */
using System.Numerics;
using Engine.Tests.Support;

namespace Engine.Tests.Tween;

/// <summary>Tweens stepped by the frame driver on a manual clock (steps of a quarter second add up exactly).</summary>
[Collection("World")]
public sealed class TweenTests : WorldTest
{
    /// <summary>
    /// Four frames make one second, so Frames(2) is the middle of a one-second tween and Frames(4)
    /// its end.
    /// </summary>
    private const float Step = 0.25f;

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) Driver.Step(Step);
    }

    /// <summary>
    /// The midpoints follow from the curve formulas: InQuad gives 0.5 squared = 0.25, OutQuad
    /// mirrors it as 1 - 0.25 = 0.75, and InSine gives 1 - cos(45 degrees) = 0.2929. InBack is
    /// negative because that curve first pulls back below its start.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InSine, 0.29289323f)]
    [InlineData(Ease.OutBounce, 0.765625f)]
    [InlineData(Ease.InBack, -0.0876975f)]
    [InlineData(Ease.Unset, 0.75f)] // the default ease
    public void An_ease_starts_at_0_ends_at_1_and_passes_its_midpoint(Ease ease, float atHalf)
    {
        Assert.Equal(0f, Eases.Evaluate(ease, 0f));
        Assert.Equal(1f, Eases.Evaluate(ease, 1f));
        Assert.Equal(atHalf, Eases.Evaluate(ease, 0.5f), 4);
    }

    [Fact]
    public void Every_ease_number_starts_at_0_and_ends_at_1()
    {
        foreach (Ease e in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Eases.Evaluate(e, 0f));
            Assert.Equal(1f, Eases.Evaluate(e, 1f));
            // Just before the end the curve must already be near 1, compared to one decimal. This
            // catches a curve that reaches 1 only through a special case at t = 1 and would
            // visibly jump on the last frame.
            Assert.Equal(1f, Eases.Evaluate(e, 0.9999f), 1);
        }
    }

    [Fact]
    public void A_move_reaches_its_end_at_its_duration_and_completes_once()
    {
        var go = new SceneObject("Mover");
        int completed = 0;
        var t = go.Transform.TweenMove(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => completed++);
        Frames(2);
        Assert.Equal(5f, go.Transform.Position.X, 4);
        Assert.Equal(0, completed);
        Frames(2);
        // The end is compared without a tolerance: the last frame has to land on the target
        // itself.
        Assert.Equal(new Vector3(10, 0, 0), go.Transform.Position);
        Assert.Equal(1, completed);
        Assert.True(t.IsKilled); // auto-kill
        // Frames after the end must not fire the callback again or leave the tween registered.
        Frames(3);
        Assert.Equal(1, completed);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_delay_holds_the_start_and_the_time_past_it_counts()
    {
        var go = new SceneObject("Mover");
        go.Transform.Position = new Vector3(2, 0, 0);
        bool started = false;
        go.Transform.TweenMove(new Vector3(6, 0, 0), 1f).SetEase(Ease.Linear).SetDelay(0.5f).OnStart(() => started = true);
        // The start value is taken when the delay ends: a move made during the delay is where it starts from.
        Driver.Step(Step);
        go.Transform.Position = new Vector3(4, 0, 0);
        Assert.False(started);
        // The second quarter second uses up the 0.5 s delay exactly, so OnStart runs but no tween
        // time has passed and X is still 4.
        Driver.Step(Step);
        Assert.True(started);
        Assert.Equal(4f, go.Transform.Position.X, 4);
        Driver.Step(Step);
        // A quarter of the way from 4 to 6 is 4.5. Had the start been captured at creation, from X
        // = 2, this would read 3.
        Assert.Equal(4.5f, go.Transform.Position.X, 4);
    }

    /// <summary>
    /// Yoyo ends at the start after an even number of loops and at the target after an odd number.
    /// Incremental adds the full distance per loop, so three loops of 10 end at 30.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 3, 10f)]
    [InlineData(LoopType.Yoyo, 2, 0f)]
    [InlineData(LoopType.Yoyo, 3, 10f)]
    [InlineData(LoopType.Incremental, 3, 30f)]
    public void Loops_end_where_their_type_says_with_one_step_callback_per_loop(LoopType type, int loops, float end)
    {
        float value = 0;
        int steps = 0, completes = 0;
        Tweens.To(() => value, v => value = v, 10f, 1f).SetEase(Ease.Linear).SetLoops(loops, type)
            .OnStepComplete(() => steps++).OnComplete(() => completes++);
        // One frame short of the end: with three loops this is frame 11 of 12, where two loops
        // have finished and the third is still running.
        Frames(4 * loops - 1);
        Assert.Equal(loops - 1, steps);
        Assert.Equal(0, completes);
        // The final frame raises both callbacks, since the last loop counts as a step as well as
        // the completion.
        Frames(1);
        Assert.Equal(end, value, 4);
        Assert.Equal(loops, steps);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void A_yoyo_runs_back_on_its_second_loop()
    {
        float value = 0;
        Tweens.To(() => value, v => value = v, 8f, 1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        // Five frames are 1.25 s, a quarter into the way back: 8 - 8 * 0.25 = 6.
        Frames(5);
        Assert.Equal(6f, value, 4);
    }

    [Fact]
    public void An_endless_loop_never_completes_and_only_a_kill_stops_it()
    {
        float value = 0;
        int completes = 0, kills = 0;
        var t = Tweens.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo)
            .OnComplete(() => completes++).OnKill(() => kills++);
        // 41 frames are 10.25 s. Ten whole loops leave the yoyo heading forward again, a quarter
        // of the way up.
        Frames(41);
        Assert.Equal(0.25f, value, 4);
        // An endless loop has no end to jump to, so Complete leaves the tween running and its
        // callback silent.
        t.Complete();
        Assert.False(t.IsComplete);
        t.Kill();
        // The second Kill must be harmless: OnKill is counted once.
        t.Kill();
        Frames(2);
        Assert.Equal(0.25f, value, 4);
        Assert.Equal(0, completes);
        Assert.Equal(1, kills);
    }

    [Fact]
    public void Pause_holds_play_resumes_rewind_goes_back_and_restart_replays_from_the_first_start()
    {
        var go = new SceneObject("S");
        // Auto-kill is turned off because a killed tween could not be rewound or restarted after
        // it completes below.
        var t = go.Transform.TweenScale(new Vector3(3, 3, 3), 1f).SetEase(Ease.Linear).SetAutoKill(false);
        Frames(2);
        Assert.Equal(2f, go.Transform.LocalScale.X, 4);
        t.Pause();
        Frames(4);
        Assert.Equal(2f, go.Transform.LocalScale.X, 4);
        t.Play();
        // The four paused frames do not count, so two more frames supply the missing half second.
        Frames(2);
        Assert.True(t.IsComplete);
        Assert.False(t.IsKilled);
        Assert.Equal(3f, go.Transform.LocalScale.X, 4);

        // Rewind writes the start value at once and leaves the tween paused, which is why the
        // frames after it change nothing.
        t.Rewind();
        Assert.Equal(1f, go.Transform.LocalScale.X, 4);
        Assert.False(t.IsPlaying);
        Frames(2);
        Assert.Equal(1f, go.Transform.LocalScale.X, 4);

        // A foreign write that Restart has to ignore: it returns to the remembered 1 and does not
        // pick up 9 as a new start.
        go.Transform.LocalScale = new Vector3(9, 9, 9);
        t.Restart();
        Assert.Equal(1f, go.Transform.LocalScale.X, 4); // the start taken the first time
        Frames(1);
        Assert.Equal(1.5f, go.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void Relative_and_from_values_set_the_ends()
    {
        var a = new SceneObject("A");
        a.Transform.LocalPosition = new Vector3(1, 1, 1);
        // A relative end is added to the start value: (1, 1, 1) + (0, 2, 0) = (1, 3, 1), checked
        // after four frames.
        a.Transform.TweenLocalMove(new Vector3(0, 2, 0), 1f).SetRelative();
        var b = new SceneObject("B");
        b.Transform.TweenLocalMove(new Vector3(4, 0, 0), 1f).SetEase(Ease.Linear).From(new Vector3(-4, 0, 0));
        Assert.Equal(-4f, b.Transform.LocalPosition.X); // written at once
        Frames(2);
        // Halfway between -4 and 4.
        Assert.Equal(0f, b.Transform.LocalPosition.X, 4);
        Frames(2);
        Assert.Equal(new Vector3(1, 3, 1), a.Transform.LocalPosition);
        Assert.Equal(4f, b.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void A_destroyed_target_kills_its_tween_without_completing_it()
    {
        var go = new SceneObject("Gone");
        bool completed = false;
        var t = go.Transform.TweenMove(Vector3.One, 1f).OnComplete(() => completed = true);
        Driver.Step(Step);
        EngineObject.Destroy(go);
        // Eight frames are twice the duration, so a tween that had survived its target would have
        // completed by now.
        Frames(8);
        Assert.True(t.IsKilled);
        Assert.False(completed);
        // The tween has to notice the dead target by itself; an exception from writing to it would
        // have been logged here.
        Assert.Empty(Errors);
    }

    [Fact]
    public void Unscaled_tweens_run_while_the_game_clock_stands()
    {
        float scaled = 0, unscaled = 0;
        Tweens.To(() => scaled, v => scaled = v, 1f, 1f).SetEase(Ease.Linear);
        Tweens.To(() => unscaled, v => unscaled = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(ignoreTimeScale: true);
        // With the scale at zero the game clock gains nothing per frame, while the tween that
        // ignores the scale still receives the real step.
        EngineTime.TimeScale = 0f;
        Frames(2);
        Assert.Equal(0f, scaled);
        Assert.Equal(0.5f, unscaled, 4);
    }

    [Fact]
    public void A_failing_setter_is_logged_and_dropped_while_the_others_go_on()
    {
        float good = 0;
        int calls = 0;
        // The throwing tween is created first, so the healthy one also proves that the runner
        // carries on after a failure within the same frame.
        Tweens.To(() => 0f, _ => { calls++; throw new InvalidOperationException("boom"); }, 1f, 1f);
        Tweens.To(() => good, v => good = v, 1f, 1f).SetEase(Ease.Linear);
        Frames(2);
        // One call over two frames shows that the tween is removed at its first exception and not
        // retried.
        Assert.Equal(1, calls);
        Assert.Equal(0.5f, good, 4);
        Assert.Single(Errors);
        Assert.Contains("boom", Errors[0]);
        Assert.Equal(1, Tweens.ActiveCount);
    }

    [Fact]
    public void A_tween_made_in_a_completion_starts_at_the_next_frame()
    {
        float second = 0;
        Tweens.To(() => 0f, _ => { }, 1f, 0.25f)
            .OnComplete(() => Tweens.To(() => second, v => second = v, 1f, 1f).SetEase(Ease.Linear));
        // The short tween ends in this frame and its callback adds a new one. The new tween must
        // not also be advanced by the frame that created it, or it would already read 0.25.
        Driver.Step(Step);
        Assert.Equal(0f, second);
        Driver.Step(Step);
        Assert.Equal(0.25f, second, 4);
    }

    [Fact]
    public void Tweens_are_found_by_id_and_target()
    {
        var go = new SceneObject("T");
        go.Transform.TweenMove(Vector3.One, 1f).SetId("walk");
        go.Transform.TweenScale(Vector3.One * 2, 1f).SetId("grow");
        float v = 0;
        Tweens.To(() => v, x => v = x, 1f, 1f).SetId("walk");
        // An id may be shared by tweens of different kinds: this matches the move and the plain
        // value tween.
        Assert.Equal(2, Tweens.Pause("walk"));
        // Killing with complete set first writes the end value, so the scale is 2 without a frame
        // having run.
        Assert.Equal(1, Tweens.Kill("grow", complete: true));
        Assert.Equal(new Vector3(2, 2, 2), go.Transform.LocalScale);
        // Only the move is left on this transform, because the scale tween was just killed. Being
        // paused does not hide it from the lookup.
        Assert.Equal(1, Tweens.KillTarget(go.Transform));
        Frames(1);
        Assert.Equal(0f, v);
        // The paused value tween still counts as active although it does not advance.
        Assert.Equal(1, Tweens.ActiveCount);
        Assert.Equal(0, Tweens.Kill("nobody"));
    }

    [Fact]
    public void Fade_changes_only_the_alpha_and_blendable_colours_add_up()
    {
        var go = SceneObject.CreateRect("Img");
        var img = go.AddComponent<UIImage>();
        img.Color = new Vector4(0.2f, 0.4f, 0.6f, 1f);
        img.TweenFade(0f, 1f).SetEase(Ease.Linear);
        Frames(2);
        // Halfway from alpha 1 to 0; the three colour channels must come through bit for bit.
        Assert.Equal(new Vector4(0.2f, 0.4f, 0.6f, 0.5f), img.Color);

        var go2 = SceneObject.CreateRect("Img2");
        var g2 = go2.AddComponent<UIImage>();
        g2.Color = new Vector4(0, 0, 0, 1);
        // Both tweens run on one colour at the same time. Each contributes only its own change, so
        // red and green both arrive; if they wrote absolute colours, the later one would erase the
        // other's channel. Alpha starts and ends at 1 in both and therefore stays put.
        g2.TweenBlendableColor(new Vector4(0.5f, 0, 0, 1), 1f).SetEase(Ease.Linear);
        g2.TweenBlendableColor(new Vector4(0, 0.25f, 0, 1), 1f).SetEase(Ease.Linear);
        Frames(4);
        Assert.Equal(0.5f, g2.Color.X, 4);
        Assert.Equal(0.25f, g2.Color.Y, 4);
        Assert.Equal(1f, g2.Color.W, 4);
    }

    [Fact]
    public void Stepping_running_tweens_allocates_nothing()
    {
        var objects = new List<SceneObject>();
        for (int i = 0; i < 50; i++)
        {
            var go = new SceneObject("M" + i);
            objects.Add(go);
            // The durations are far longer than the 2.2 s stepped in total, so no tween ends or
            // loops while allocations are measured.
            go.Transform.TweenMove(new Vector3(i, 0, 0), 100f).SetLoops(-1, LoopType.Yoyo);
            go.Transform.TweenLocalPath(new[] { new Vector3(1, 2, 0), new Vector3(3, 0, 1) }, 50f, PathType.CatmullRom).SetLoops(-1);
        }
        float f = 0;
        Tweens.To(() => f, v => f = v, 1f, 100f);
        var runner = World.Current.Tweens;
        // Work done only on the first steps, such as JIT compilation and capturing start values,
        // is kept out of the measurement.
        for (int i = 0; i < 20; i++) runner.Step(0.01f, 0.01f); // warm up
        // The counter belongs to the current thread, so allocations made by other threads do not
        // disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) runner.Step(0.01f, 0.01f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
