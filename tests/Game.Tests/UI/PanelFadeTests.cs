/*
 * Runs panel open and close animations, their child parts and the tween helpers on a simulated
 * clock. The manual clock moves only when the FrameDriver steps, so a test decides how much time
 * passes. A typical test builds a Controller and a Panel, steps once so the components start,
 * calls a play method with a counting callback, then steps until the callback has run. Such loops
 * have an upper limit, so a callback that never comes fails an assert instead of hanging. Dispose
 * gives the clock back to real time for tests that run afterwards.
 */
using System.Numerics;
using Duvenor.Runtime.Hud;
using Duvenor.Runtime.UI;
using Engine;

namespace Game.Tests.UI;

[Collection("World")]
public sealed class PanelFadeTests : IDisposable
{
    private readonly FrameDriver _driver = new();

    public PanelFadeTests()
    {
        World.Reset();
        EngineTime.ManualClock = true;
    }

    public void Dispose()
    {
        World.Reset();
        EngineTime.ManualClock = false;
    }

    /// <summary>
    /// Builds the states that panels and parts look up by name. The common state loops for a
    /// second, while the fade clips last length seconds, so at 0.05 s a step the default takes ten
    /// steps.
    /// </summary>
    private static AnimatorController Controller(string name, float length = 0.5f) =>
        new AnimatorController(name)
            .AddState(UIFadeInOut.CommonStateName, new AnimationClip(name + "_common", 1f, loop: true), true)
            .AddState(UIFadeInOut.StartFadeName, new AnimationClip(name + "_in", length), false)
            .AddState(UIFadeInOut.SpecialStartFadeName, new AnimationClip(name + "_special", length), false)
            .AddState(UIFadeInOut.EndFadeName, new AnimationClip(name + "_out", length), false);

    private static UIFadeInOut Panel(AnimatorController? controller)
    {
        var so = SceneObject.CreateRect("panel");
        var panel = so.AddComponent<UIFadeInOut>();
        panel.runtimeAnimatorController = controller;
        return panel;
    }

    /// <summary>
    /// Delay and replay type are set before ReloadChild, so the panel takes up the part with its
    /// final settings.
    /// </summary>
    private static UIFadeInOutChild Part(UIFadeInOut panel, string name, float delay, int replayType, AnimatorController? controller = null)
    {
        var so = SceneObject.CreateRect(name, panel.Transform);
        if (controller is not null) so.AddComponent<Animator>().Controller = controller;
        var part = so.AddComponent<UIFadeInOutChild>();
        part.delayTime = delay;
        part.replayType = replayType;
        panel.ReloadChild(so);
        return part;
    }

    [Fact]
    public void Opening_runs_its_callback_once_the_open_state_has_played_and_not_before_the_second_step()
    {
        var panel = Panel(Controller("open"));
        // This step lets the panel start before it is asked to play; most tests here do the same.
        _driver.Step(0.02f); // started
        int opened = 0, openedAt = -1;
        panel.PlayFadeIn(() => { opened++; openedAt = EngineTime.FrameCount; });
        int calledAt = EngineTime.FrameCount;
        Assert.Equal(FadeInOutState.None, panel.currentState); // the state waits for its deferred action
        for (int i = 0; i < 60 && opened == 0; i++) _driver.Step(0.05f);
        Assert.Equal(1, opened);
        Assert.True(openedAt - calledAt >= 2, $"called {openedAt - calledAt} steps after the call");
        Assert.True(openedAt - calledAt <= 14, $"called {openedAt - calledAt} steps after the call"); // 0.5 s at 0.05 s a step, and the deferral
        Assert.Equal(FadeInOutState.None, panel.currentState);
        // Another half second passes to show that the callback is not run a second time.
        _driver.Run(10, 0.05f);
        Assert.Equal(1, opened);
    }

    [Fact]
    public void A_copy_of_a_panel_template_opens_itself_not_its_template()
    {
        var template = Panel(Controller("copied"));
        // The template is inactive while it is copied, so the copy also starts inactive and first
        // wakes when it is switched on below.
        template.SceneObject.SetActive(false);
        var copy = EngineObject.Instantiate(template.SceneObject).GetComponent<UIFadeInOut>()!;
        copy.SceneObject.SetActive(true);
        _driver.Step(0.02f);
        int opened = 0;
        copy.PlayFadeIn(() => opened++);
        for (int i = 0; i < 60 && opened == 0; i++) _driver.Step(0.05f);
        Assert.Equal(1, opened);
        Assert.Equal(FadeInOutState.None, template.currentState);
    }

    [Fact]
    public void Without_the_flag_or_a_controller_a_play_calls_back_at_once()
    {
        var flagless = Panel(Controller("flagless"));
        // The flag only skips the panel's own animation. Its parts are still scheduled: the
        // callback runs inside the call, while the part waits out its 0.1 s and has started after
        // five steps (0.25 s).
        flagless.fadeInFlag = false;
        var part = Part(flagless, "part", 0.1f, 1, Controller("part"));
        _driver.Step(0.02f);
        int calls = 0;
        flagless.PlayFadeIn(() => calls++);
        Assert.Equal(1, calls);
        Assert.True(part.FirstIn);
        _driver.Run(5, 0.05f); // the delay passes on the panel's clock: the part starts
        Assert.False(part.FirstIn);

        // An animator that has no controller: neither side would ever finish.
        var bare = Panel(null);
        _driver.Step(0.02f);
        bare.PlayFadeOut(() => calls++);
        Assert.Equal(2, calls);
        bare.PlayFadeIn(() => calls++);
        Assert.Equal(3, calls);
        Assert.NotNull(bare.animator);
    }

    [Fact]
    public void A_close_with_the_re_add_flag_drops_the_animator_and_the_next_open_makes_a_fresh_one()
    {
        var controller = Controller("readd");
        var panel = Panel(controller);
        panel.reAddFlag = true;
        _driver.Step(0.02f);
        int closed = 0;
        panel.PlayFadeOut(() => closed++);
        // Taken before stepping, because the panel's reference is null once the close has finished
        // and the destroyed animator could not be checked.
        var first = panel.animator!;
        for (int i = 0; i < 60 && closed == 0; i++) _driver.Step(0.05f);
        Assert.Equal(1, closed);
        Assert.True(first.IsDestroyed);
        Assert.Null(panel.animator);

        panel.PlayFadeIn();
        // The new animator exists as soon as PlayFadeIn returns, with no step between, and gets
        // its controller from the panel's runtimeAnimatorController.
        Assert.NotNull(panel.animator);
        Assert.NotSame(first, panel.animator);
        Assert.Same(controller, panel.animator!.Controller);
    }

    [Fact]
    public void Resetting_runs_a_pending_close_and_clearing_drops_it()
    {
        var panel = Panel(Controller("reset"));
        _driver.Step(0.02f);
        int closed = 0;
        panel.PlayFadeOut(() => closed++);
        // The pending callback runs inside ResetAll itself; no frame is stepped between the close
        // and the assert.
        panel.ResetAll();
        Assert.Equal(1, closed);
        Assert.Equal(0f, panel._crossTime);

        panel.PlayFadeOut(() => closed++);
        panel.FadeCleanNoRun();
        // One and a half seconds is three times the length of the close clip, so a callback that
        // was only delayed would show up here.
        _driver.Run(30, 0.05f);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void A_part_that_plays_once_waits_for_a_reset_and_one_asked_early_plays_when_it_starts()
    {
        var panel = Panel(Controller("parts"));
        // A delay of 99 s is never reached in this test, so the part plays only when DoPlay asks
        // for it. Replay type 0 lets it play once until ResetPlay.
        var once = Part(panel, "once", 99f, 0, Controller("once"));
        once.DoPlay(); // before it started: owed
        Assert.True(once.MustPlayed);
        _driver.Step(0.02f);
        Assert.False(once.MustPlayed);
        Assert.False(once.FirstIn);
        Assert.True(once.animator!.GetCurrentStateInfo(0).IsName(UIFadeInOutChild.StartFadeName));

        once.ResetPlay();
        Assert.True(once.animator.GetCurrentStateInfo(0).IsName(UIFadeInOutChild.CommonStateName));
        once.DoPlay();
        Assert.True(once.animator.GetCurrentStateInfo(0).IsName(UIFadeInOutChild.StartFadeName));
        // Moved back to the common state by hand, so that a wrongly repeated play would be visible
        // as a switch to the start fade.
        once.animator.Play(UIFadeInOutChild.CommonStateName, 0, 0f);
        once.DoPlay(); // played already, not reset
        Assert.True(once.animator.GetCurrentStateInfo(0).IsName(UIFadeInOutChild.CommonStateName));

        int finished = 0;
        panel.DoPlayByLabel(0, () => finished++);
        // The part has already played, so it needs a reset before it can run again and bring the
        // callback. Forty steps are 2 s, four times its clip.
        once.ResetPlay();
        once.DoPlay();
        for (int i = 0; i < 40 && finished == 0; i++) _driver.Step(0.05f);
        Assert.Equal(1, finished);
    }

    // ---- tweens --------------------------------------------------------------------------------------

    [Fact]
    public void A_counting_text_ends_on_the_whole_part_of_its_end_value()
    {
        var text = SceneObject.CreateRect("score").AddComponent<UIText>();
        // 99.7 must end as 99: the fraction is cut off, since rounding would show 100.
        TweenHelper.TweenRichTextCounter(text, 99.7f, 0.5f);
        _driver.Run(20, 0.05f);
        Assert.Equal("99", text.Text);
    }

    [Fact]
    public void A_looping_colour_tween_never_reports_completion_and_a_plain_one_does()
    {
        var so = new SceneObject("sprite");
        so.AddComponent<SpriteRenderer>();
        int looped = 0, plain = 0;
        var loop = TweenHelper.Tween_SpriteRenderColor(so.Transform, new Vector4(1, 0, 0, 1), 0.2f, true, _ => looped++);
        var once = TweenHelper.Tween_SpriteRenderColor(so.Transform, new Vector4(0, 1, 0, 1), 0.2f, false, _ => plain++);
        // Two seconds cover ten rounds of the 0.2 s loop, so a callback at the end of each round
        // would have been counted.
        _driver.Run(40, 0.05f);
        Assert.Equal(0, looped);
        Assert.Equal(1, plain);
        Assert.True(loop!.IsActive);
        // An object without a SpriteRenderer has nothing to colour, so no tween is created and the
        // result is null.
        Assert.Null(TweenHelper.Tween_SpriteRenderColor(new SceneObject("none").Transform, Vector4.One, 1f, false, null));
    }

    [Fact]
    public void Moves_report_their_end_and_the_wrapper_tweens_need_their_slot()
    {
        var so = SceneObject.CreateRect("icon");
        // Starts as null, so a callback that never ran cannot be mistaken for one that reported a
        // position.
        Vector3? reached = null;
        TweenHelper.Tween_LocalMove(so.Transform, new Vector3(10, 20, 0), 0.2f, v => reached = v);
        _driver.Run(10, 0.05f);
        Assert.Equal(new Vector3(10, 20, 0), reached);
        Assert.Equal(new Vector3(10, 20, 0), so.Transform.LocalPosition);

        var w = so.AddComponent<OpenUIWrapper>();
        // There is no image yet, so the fade returns null. The same wrapper finds the image added
        // next, without being created again.
        Assert.Null(w.DOFade_Image(0f, 0.2f));
        var image = so.AddComponent<UIDynamicImage>();
        Assert.NotNull(w.DOFade_Image(0.25f, 0.2f));
        // Fade and fill run side by side on one image: one changes the alpha, the other the fill
        // amount, and both reach their end value.
        Assert.NotNull(w.DOFillAmount_Image(0.5f, 0.2f));
        _driver.Run(10, 0.05f);
        Assert.Equal(0.25f, image.Color.W, 3);
        Assert.Equal(0.5f, image.FillAmount, 3);

        var gradient = new ColorGradient().AddKey(0, new Vector4(1, 0, 0, 1)).AddKey(1, new Vector4(0, 0, 1, 1));
        w.DOGradientColor_Image(gradient, 0.2f);
        _driver.Run(10, 0.05f);
        // The tween ends on the last key, blue. Its alpha of 1 also replaces the 0.25 left by the
        // fade above.
        Assert.Equal(new Vector4(0, 0, 1, 1), image.Color);
        // Halfway between the red and the blue key the colours mix evenly: 0.5 red and 0.5 blue,
        // with alpha staying at 1.
        Assert.Equal(new Vector4(0.5f, 0, 0.5f, 1), gradient.Evaluate(0.5f));
    }
}
