/*
 * Drives clip playback through ClipPlayer and state machines through Animator, then checks the
 * arm's position and the events that were raised. Model builds a parent with a child named "Arm"
 * and an EventLog; the player or animator is added to that same parent, because the clips bind the
 * path "Arm" below it and their events find EventLog methods by name. Most tests move time only
 * with their own Advance calls, so each step's start and end time is known exactly. The template
 * test goes through the driver instead, since it checks what happens when an object starts.
 */
using System.Numerics;
using Engine.Tests.Support;

namespace Engine.Tests;

/// <summary>Receives clip events by method name and writes them down.</summary>
public sealed class EventLog : Component
{
    public readonly List<string> Seen = new();
    /// <summary>
    /// Called after the text is recorded, so a handler already finds its own entry in Seen.
    /// </summary>
    public Action<string>? OnHit;

    /// <summary>
    /// Name and parameter have to fit the event: FunctionName "Hit" with StringParameter "mid" is
    /// written down as "Hit:mid".
    /// </summary>
    public void Hit(string text)
    {
        Seen.Add("Hit:" + text);
        OnHit?.Invoke(text);
    }

    public void End() => Seen.Add("End");
}

[Collection("World")]
public sealed class AnimationTests : WorldTest
{
    /// <summary>
    /// The curve rises from 0 at time 0 to 10 at the clip's end, so the arm's Y is 10 * time /
    /// length: 0.25 s into a 1 s clip gives 2.5.
    /// </summary>
    private static AnimationClip Clip(string name, float length, bool loop)
    {
        var clip = new AnimationClip(name, length, loop);
        clip.AddBinding("Arm", ClipProperty.PositionY, Curve.Linear(0, 0, length, 10));
        return clip;
    }

    /// <summary>
    /// The child's name must stay "Arm", the path used by the clips' bindings. The log sits on the
    /// parent because events are delivered to the object that holds the player.
    /// </summary>
    private static (SceneObject go, Transform arm, EventLog log) Model()
    {
        var go = new SceneObject("Model");
        var arm = new SceneObject("Arm");
        arm.Transform.SetParent(go.Transform, false);
        return (go, arm.Transform, go.AddComponent<EventLog>());
    }

    [Fact]
    public void A_clip_moves_its_child_along_the_curve_and_a_once_clip_stops_at_its_end_after_its_end_event()
    {
        var (go, arm, log) = Model();
        var clip = Clip("wave", 1f, loop: false);
        clip.AddEvent(new AnimationEvent { Time = 0.5f, FunctionName = "Hit", StringParameter = "mid" });
        clip.AddEvent(new AnimationEvent { Time = 1f, FunctionName = "End" });
        var player = go.AddComponent<ClipPlayer>();
        // Switched off so that the clip starts with the Play call below and time moves only by
        // Advance.
        player.PlayAutomatically = false;
        player.AddClip(clip);
        Assert.True(player.Play("wave"));
        player.Advance(0.25f);
        Assert.Equal(2.5f, arm.LocalPosition.Y, 3);
        // Runs from 0.25 to 0.75 s, which crosses the event at 0.5 s but not the one at 1 s.
        player.Advance(0.5f);
        Assert.Equal(new[] { "Hit:mid" }, log.Seen);
        // Runs from 0.75 to 1.25 s, past the end. The event placed exactly on the end is still
        // raised, then the clip stops and leaves the arm at the curve's last value, 10.
        player.Advance(0.5f);
        Assert.Equal(new[] { "Hit:mid", "End" }, log.Seen);
        Assert.False(player.IsPlaying);
        Assert.Equal(10f, arm.LocalPosition.Y, 3);
        player.Advance(1f);
        Assert.Equal(2, log.Seen.Count); // a stopped clip raises nothing
    }

    [Fact]
    public void A_looping_clip_raises_its_events_on_every_pass_even_when_one_frame_crosses_the_end()
    {
        var (go, _, log) = Model();
        var clip = Clip("run", 0.4f, loop: true);
        // The event lies exactly on the loop point, where a wrong interval check would drop it or
        // raise it twice.
        clip.AddEvent(new AnimationEvent { Time = 0.4f, FunctionName = "End" });
        var player = go.AddComponent<ClipPlayer>();
        player.PlayAutomatically = false;
        player.AddClip(clip);
        player.Play("run");
        player.Advance(0.9f); // two passes end inside this step
        Assert.Equal(new[] { "End", "End" }, log.Seen);
        Assert.True(player.IsPlayingClip("run"));
        // 0.9 s less two passes of 0.4 s leaves 0.1 s: the reported time is wrapped into the clip,
        // not summed up.
        Assert.Equal(0.1f, player["run"]!.Time, 3);
    }

    [Fact]
    public void Play_stops_the_other_clips_of_its_layer_and_cross_fade_hands_over_within_the_fade()
    {
        var (go, arm, _) = Model();
        var a = Clip("a", 1f, true);
        var b = new AnimationClip("b", 1f, true);
        // A constant -4 lies outside the 0 to 10 range of clip a, so a final Y of exactly -4 shows
        // that a no longer has any share in the pose.
        b.AddBinding("Arm", ClipProperty.PositionY, Curve.Constant(0, 1, -4));
        var player = go.AddComponent<ClipPlayer>();
        player.PlayAutomatically = false;
        player.AddClip(a);
        player.AddClip(b);
        player.Play("a");
        // Play without a fade drops a at once, with no Advance in between.
        player.Play("b");
        Assert.False(player.IsPlayingClip("a"));
        player.Play("a");
        player.CrossFade("b", 0.5f);
        // Halfway through the 0.5 s fade both clips are still playing.
        player.Advance(0.25f);
        Assert.True(player.IsPlayingClip("a") && player.IsPlayingClip("b"));
        // 0.55 s in all is past the fade, so a has stopped and b alone sets the pose.
        player.Advance(0.3f);
        Assert.False(player.IsPlayingClip("a"));
        Assert.Equal(-4f, arm.LocalPosition.Y, 3);
    }

    [Fact]
    public void Events_added_to_a_clip_at_run_time_reach_every_player_of_it()
    {
        var clip = Clip("shared", 1f, false);
        var (g1, _, l1) = Model();
        var (g2, _, l2) = Model();
        foreach (var g in new[] { g1, g2 })
        {
            var p = g.AddComponent<ClipPlayer>();
            p.PlayAutomatically = false;
            p.AddClip(clip);
            p.Play("shared");
        }
        // Added after both players have taken the clip and started it. The test holds only if
        // players look at the shared clip's events while advancing, not at a list copied in
        // AddClip or Play.
        clip.AddEvent(new AnimationEvent { Time = 0.2f, FunctionName = "Hit", StringParameter = "late" });
        g1.GetComponent<ClipPlayer>()!.Advance(0.3f);
        g2.GetComponent<ClipPlayer>()!.Advance(0.3f);
        Assert.Equal(new[] { "Hit:late" }, l1.Seen);
        Assert.Equal(new[] { "Hit:late" }, l2.Seen);
    }

    [Fact]
    public void A_clip_player_from_a_template_finds_its_clips_by_name_and_plays_its_default_at_start()
    {
        // The template stores clip names only, so the clip must be registered before the copy
        // looks its names up.
        AnimationClip.Register(Clip("tpl_idle", 1f, true));
        var template = SceneObject.CreateTemplate("Hero");
        new SceneObject("Arm").Transform.SetParent(template.Transform, false);
        var p = template.AddComponent<ClipPlayer>();
        // "missing" is not registered: it costs a warning and a null lookup, but must not keep the
        // other clip from playing.
        p.ClipNames = new[] { "tpl_idle", "missing" };
        p.DefaultClip = "tpl_idle";
        var copy = EngineObject.Instantiate(template);
        // Nothing here calls Play; the copy starts its default clip by itself during this step.
        Driver.Step(0.5f);
        var player = copy.GetComponent<ClipPlayer>()!;
        Assert.True(player.IsPlayingClip("tpl_idle"));
        Assert.Null(player["missing"]);
        Assert.Contains(Warnings, w => w.Contains("missing"));
    }

    /// <summary>
    /// Idle holds X at 1 and attack holds it at 5, so the arm's X tells which state sets the pose.
    /// The transition to attack names no source state and waits for the trigger; the one back to
    /// idle names no parameter, is taken once attack has played through, and fades over 0.2 s.
    /// </summary>
    private static AnimatorController Controller()
    {
        var idle = new AnimationClip("c_idle", 1f, true);
        idle.AddBinding("Arm", ClipProperty.PositionX, Curve.Constant(0, 1, 1));
        var attack = new AnimationClip("c_attack", 0.5f, false);
        attack.AddBinding("Arm", ClipProperty.PositionX, Curve.Constant(0, 0.5f, 5));
        attack.AddEvent(new AnimationEvent { Time = 0.25f, FunctionName = "Hit", StringParameter = "strike" });
        return new AnimatorController("ctl")
            .AddState("idle", idle, true)
            .AddState("attack", attack, false)
            .AddParameter("attack", AnimatorParameterType.Trigger)
            .AddParameter("speed", AnimatorParameterType.Float, 1.5f)
            .AddTransition("", "attack", "attack")
            .AddTransition("attack", "idle", null, 0.2f);
    }

    [Fact]
    public void A_trigger_takes_its_transition_the_state_raises_its_events_and_goes_back_when_it_has_played_through()
    {
        var (go, arm, log) = Model();
        var animator = go.AddComponent<Animator>();
        animator.Controller = Controller();
        // The starting state is current as soon as the controller is assigned, before any Advance.
        Assert.True(animator.GetCurrentStateInfo(0).IsName("idle"));
        Assert.Equal(1.5f, animator.GetFloat("speed"));
        animator.SetTrigger("attack");
        // The transition into attack has no fade time, so one step is enough to make attack
        // current and X exactly 5, with no blend of idle's 1.
        animator.Advance(0.1f);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("attack"));
        Assert.Equal(5f, arm.LocalPosition.X, 3);
        // Takes attack from 0.1 to 0.3 s, across its event at 0.25 s.
        animator.Advance(0.2f);
        Assert.Equal(new[] { "Hit:strike" }, log.Seen);
        animator.Advance(0.25f); // played through: the exit transition fades to idle
        animator.Advance(0.01f);
        // Attack's 0.5 s were over at 0.55 s, and the extra 0.01 s is far less than the 0.2 s
        // fade. Idle is therefore the next state and not yet the current one.
        Assert.True(animator.IsInTransition(0));
        Assert.True(animator.GetNextStateInfo(0).IsName("idle"));
        // 30 steps of 0.02 s make 0.6 s, well past the 0.2 s fade.
        for (int i = 0; i < 30; i++) animator.Advance(0.02f);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("idle"));
        Assert.False(animator.IsInTransition(0));
    }

    [Fact]
    public void At_speed_0_an_animator_stands_still_and_raises_nothing_and_unknown_parameters_are_ignored()
    {
        var (go, _, log) = Model();
        var animator = go.AddComponent<Animator>();
        animator.Controller = Controller();
        animator.Play("attack", 0, 0f);
        animator.Speed = 0;
        // At normal speed a whole second would cross attack's event at 0.25 s, so the empty log is
        // due to the speed of 0.
        animator.Advance(1f);
        Assert.Empty(log.Seen);
        Assert.Equal(0f, animator.GetCurrentStateInfo(0).NormalizedTime);
        // Setting a parameter the controller lacks does not throw, and reading it gives 0 or
        // false.
        animator.SetFloat("nothing", 3);
        animator.SetTrigger("nothing");
        Assert.Equal(0f, animator.GetFloat("nothing"));
        Assert.False(animator.IsTriggerSet("nothing"));
    }

    [Fact]
    public void Controllers_and_clips_read_from_json_name_their_clips_and_refuse_unknown_properties()
    {
        var clip = AnimationClip.FromJson("j_run", """{ "length": 0.5, "loop": true, "curves": [ { "path": "Arm", "property": "rotation.x", "curve": { "keys": [[0, 0], [0.5, 90]] } } ], "events": [ { "time": 0.1, "function": "Hit", "text": "step" } ] }""");
        // Has to come before the controller is read: its state refers to "j_run" by name and must
        // get this very instance.
        AnimationClip.Register(clip);
        Assert.Equal(0.5f, clip.Length);
        Assert.Equal("step", clip.Events[0].StringParameter);
        var ctl = AnimatorController.FromJson("j_ctl", """{ "states": [ { "name": "run", "clip": "j_run", "loop": true } ], "parameters": [ { "name": "go", "type": "trigger" } ] }""");
        Assert.Same(clip, ctl.States[0].Clip);
        Assert.Equal(new[] { clip }, ctl.AnimationClips);
        // The first text uses a property name the reader does not know, the second a transition to
        // "b" while only "a" is declared. Both must fail on reading, not later during playback.
        Assert.Throws<InvalidDataException>(() => AnimationClip.FromJson("bad", """{ "length": 1, "curves": [ { "path": "", "property": "colour", "curve": { "keys": [[0, 1]] } } ] }"""));
        Assert.Throws<InvalidDataException>(() => AnimatorController.FromJson("bad", """{ "states": [ { "name": "a" } ], "transitions": [ { "to": "b" } ] }"""));
    }
}
