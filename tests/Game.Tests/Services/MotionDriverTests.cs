/*
 * Exercises the drivers that play motions on an Animator or a ClipPlayer, the machine that sets
 * animator parameters, and the clip events that EngineExtension registers and AnimatorManager
 * hands to listeners. Apart from the ClipPlayer test, the tests start from MakeAnimator, which
 * builds one controller with two clips, an idle state without a clip, two triggers and a bool. A
 * driver is bound with SetMotion and loaded with Reset before anything is played. The event tests
 * add listeners and events first, then advance the animator or call HandleEvent directly with the
 * key from KeyOf.
 */
using System.Numerics;
using Duvenor.Runtime.Services;
using Engine;
using Game.Tests.Modules;

namespace Game.Tests.Services;

/// <summary>
/// Classes in the same xunit collection do not run in parallel with each other, which matters
/// because AnimatorManager is reached through a static Instance.
/// </summary>
[Collection("World")]
public sealed class MotionDriverTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance of the class for every test case, so each one gets its own
    /// scratch content and disposes of it.
    /// </summary>
    private readonly ContentScratch _scratch = new("motion");

    public void Dispose() => _scratch.Dispose();

    /// <summary>
    /// Hands out the clips as well, so that event tests can look at the Events of the very objects
    /// the controller plays.
    /// </summary>
    private static Animator MakeAnimator(out AnimationClip run, out AnimationClip hit)
    {
        run = new AnimationClip("run", 1.2f, true);
        hit = new AnimationClip("hit", 0.5f, false);
        var ctl = new AnimatorController("m_ctl")
            .AddState("run", run, true)
            .AddState("hit", hit, false)
            .AddState("idle", null, true)
            .AddParameter("run", AnimatorParameterType.Trigger)
            .AddParameter("hit", AnimatorParameterType.Trigger)
            .AddParameter("fast", AnimatorParameterType.Bool);
        var go = new SceneObject("Unit");
        var a = go.AddComponent<Animator>();
        a.Controller = ctl;
        return a;
    }

    [Fact]
    public void The_animator_driver_plays_a_clip_by_its_trigger_resetting_the_last_one_and_only_sets_the_speed_without_one()
    {
        var a = MakeAnimator(out _, out _);
        var m = new MotionAnimator();
        m.SetMotion(a);
        m.Reset();
        Assert.True(m.HasClip("run") && m.HasClip("hit"));
        Assert.Equal(1.2f, m.GetClipInfo("run")!.length);
        m.Play("run", 2f);
        Assert.True(a.IsTriggerSet("run"));
        Assert.Equal(2f, a.Speed);
        // Playing the second clip must take back the first trigger, or both would be pending at
        // once.
        m.Play("hit", 1f);
        Assert.False(a.IsTriggerSet("run"));
        Assert.True(a.IsTriggerSet("hit"));
        m.Stop();
        Assert.Equal(0f, a.Speed);
        // Stop left the speed at 0, so reading 1 here shows that Clear restores it as well as
        // forgetting the clips.
        m.Clear();
        Assert.Equal(1f, a.Speed);
        Assert.False(m.HasClip("run"));
        Assert.Null(m.GetClipInfo("run"));
    }

    [Fact]
    public void The_clip_player_driver_starts_a_clip_at_the_offset_given_in_seconds()
    {
        var go = new SceneObject("Legacy");
        var player = go.AddComponent<ClipPlayer>();
        player.PlayAutomatically = false;
        player.AddClip(new AnimationClip("walk", 2f, true));
        var m = new MotionAnimation();
        m.SetMotion(player);
        m.Reset();
        m.Play("walk", 0.5f);
        // The offset is in seconds: 0.5 s into a 2 s clip is 0.25 of its length.
        Assert.Equal(0.25f, player["walk"]!.NormalizedTime, 4);
        m.Play("missing", 0.5f);
        Assert.True(player.IsPlayingClip("walk"));
        m.Stop();
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void The_parameter_machine_touches_only_the_animators_own_parameters()
    {
        var a = MakeAnimator(out _, out _);
        a.SceneObject.SetActive(false);
        var machine = new AnimatorMotionMachine();
        machine.Init(a);
        Assert.False(a.SceneObject.ActiveSelf); // restored after the reading
        Assert.Equal(3, machine.ParameterCount);
        machine.SetBool("fast", true);
        // The controller has no "slow" parameter, so this call must pass without an exception.
        machine.SetBool("slow", true);
        Assert.True(a.GetBool("fast"));
        machine.OnTrigger("run");
        machine.OnTrigger("hit");
        Assert.False(a.IsTriggerSet("run"));
        Assert.True(a.IsTriggerSet("hit"));
    }

    [Fact]
    public void Events_added_once_per_clip_reach_each_listener_once_while_the_animator_runs()
    {
        var a = MakeAnimator(out var run, out var hit);
        var got = new List<(string, object?)>();
        Action<string, object?> listener = (t, p) => got.Add((t, p));
        EngineExtension.AddCall(a, listener, "P");
        EngineExtension.AddCall(a, listener, "other param"); // the element keeps its first param; the listener is held once
        EngineExtension.AddEvent(a, "hit", 0.5f, null);
        EngineExtension.AddEvent(a, "hit", 0.5f, null);
        Assert.Single(run.Events);
        // The event time is given as a fraction of the clip: 0.5 of 1.2 s is 0.6 s.
        Assert.Equal(0.6f, run.Events[0].Time, 4);
        Assert.Single(hit.Events);
        Assert.NotNull(a.SceneObject.GetComponent<AnimatorCall>());

        a.Play("run", 0, 0f);
        // 0.7 s passes the event at 0.6 s but not the clip's end at 1.2 s, so exactly one call is
        // expected.
        a.Advance(0.7f);
        Assert.Equal(new[] { ("hit", (object?)"P") }, got);
        a.Speed = 0;
        AnimatorManager.Instance.HandleEvent(AnimatorManager.KeyOf(a), "hit");
        Assert.Single(got);

        EngineExtension.RemoveCall(a, listener, null);
        // The speed goes back to 1 so that the silence below comes from RemoveCall and not from
        // the halted animator.
        a.Speed = 1;
        AnimatorManager.Instance.HandleEvent(AnimatorManager.KeyOf(a), "hit");
        Assert.Single(got);
    }

    [Fact]
    public void Events_for_a_named_state_go_to_that_clip_only_and_adding_to_all_twice_adds_twice()
    {
        var a = MakeAnimator(out var run, out var hit);
        EngineExtension.AddEvent(a, "step", 0.25f, "run");
        Assert.Single(run.Events);
        Assert.Empty(hit.Events);
        EngineExtension.AddEventAll(a, 1f);
        EngineExtension.AddEventAll(a, 1f);
        // One named event plus two from AddEventAll make 3; the other clip has only those two.
        Assert.Equal(3, run.Events.Length);
        Assert.Equal(2, hit.Events.Length);
        Assert.Equal("hit", hit.Events[0].StringParameter);
    }

    [Fact]
    public void Destroying_the_animators_object_drops_its_listeners()
    {
        var a = MakeAnimator(out _, out _);
        EngineExtension.AddCall(a, (_, _) => { }, null);
        EngineExtension.AddEvent(a, "x", 0.5f, null);
        // The key is taken while the animator still exists, since the lookup after destruction
        // needs it.
        var key = AnimatorManager.KeyOf(a);
        Assert.NotNull(AnimatorManager.Instance.GetElement(key));
        EngineObject.DestroyImmediate(a.SceneObject);
        Assert.Null(AnimatorManager.Instance.GetElement(key));
    }

    [Fact]
    public void Holding_a_state_plays_it_at_the_time_with_the_speed_at_0()
    {
        var a = MakeAnimator(out _, out _);
        EngineExtension.Stop(a, "hit", 0.5f, 0);
        Assert.True(a.GetCurrentStateInfo(0).IsName("hit"));
        Assert.Equal(0.5f, a.GetCurrentStateInfo(0).NormalizedTime, 4);
        Assert.Equal(0f, a.Speed);
        // Set to 1 so that an unknown state wrongly halting the animator would show.
        a.Speed = 1;
        EngineExtension.Stop(a, "nothing", 0.1f, 0);
        Assert.Equal(1f, a.Speed);
    }
}
