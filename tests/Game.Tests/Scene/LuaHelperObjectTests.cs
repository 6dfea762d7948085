/*
 * Checks helper functions that scripts call on engine objects, partly from C# and partly through a
 * real Lua runtime, where argument conversion and nil handling count too. The constructor resets
 * the world, registers a small scene for the load test, binds `LuaHelper` and starts the runtime;
 * `Dispose` undoes this. Bad input is mostly answered with a logged error and not an exception, so
 * many tests read the captured log through `Logged`.
 */
using System.Numerics;
using Duvenor.Runtime.Shell;
using Duvenor.Runtime.UI;
using Engine;
using Game.Tests.Core;

namespace Game.Tests.Scene;

/// <summary>The script helper's object entries: template copies, scene membership, clip players, sprites and material colours.</summary>
[Collection("World")]
public sealed class LuaHelperObjectTests : IDisposable
{
    /// <summary>
    /// A field initialiser, so capturing starts before the constructor body and also records
    /// whatever the setup logs.
    /// </summary>
    private readonly EngineLogCapture _log = new();
    private readonly LuaRuntime _lua;

    public LuaHelperObjectTests()
    {
        World.Reset();
        // `Scenes.Load` finds a scene by its registered name. The builder makes one object, enough
        // to replace the active scene. The registration is static, which is why `Dispose` removes
        // it.
        Scenes.Register("HelperNext", _ => new SceneObject("BuiltByNext"));
        // Binding makes the class reachable as `LuaHelper` in the script snippets below.
        LuaBinder.Register(typeof(LuaHelper));
        _lua = new LuaRuntime();
    }

    public void Dispose()
    {
        _lua.Dispose();
        _log.Dispose();
        Scenes.Unregister("HelperNext");
        World.Reset();
    }

    /// <summary>
    /// Compares the whole text as well as the channel, so a message that merely contains the
    /// expected words does not count.
    /// </summary>
    private bool Logged(LogChannel channel, string text) => _log.Lines.Any(l => l.Channel == channel && l.Text == text);

    [Fact]
    public void A_copy_is_named_as_the_template_active_under_the_parent_in_its_local_placement()
    {
        var template = new SceneObject("Crate");
        template.Transform.LocalPosition = new Vector3(1, 2, 3);
        template.Transform.LocalScale = new Vector3(2, 2, 2);
        new SceneObject("Lid").Transform.SetParent(template.Transform, false);
        // The template is switched off on purpose: the copy must come out active while the
        // template itself stays hidden.
        template.SetActive(false);
        var parent = new SceneObject("Shelf");
        parent.Transform.Position = new Vector3(10, 0, 0);

        var copy = LuaHelper.Instantiate(template, parent.Transform)!;
        Assert.NotSame(template, copy);
        Assert.Equal("Crate", copy.Name);
        Assert.True(copy.ActiveInHierarchy);
        Assert.False(template.ActiveSelf);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.LocalPosition);
        // The local placement is kept, not the world one: the parent at x = 10 plus the local x =
        // 1 puts the copy at 11.
        Assert.Equal(new Vector3(11, 2, 3), copy.Transform.Position);
        Assert.Equal("Lid", copy.Transform.GetChild(0).SceneObject.Name);

        // A wrapper stands for its object; no parent puts the copy at the scene's root.
        var panel = SceneObject.CreateRect("Panel");
        var wrapper = panel.AddComponent<UIWrapper>();
        // The result is the scene object even when a component was passed in, and the copy carries
        // its own wrapper.
        var fromWrapper = LuaHelper.Instantiate(wrapper, null)!;
        Assert.Equal("Panel", fromWrapper.Name);
        Assert.Null(fromWrapper.Transform.Parent);
        Assert.Same(Scenes.Active, fromWrapper.Scene);
        Assert.NotNull(fromWrapper.GetComponent<UIWrapper>());
    }

    [Fact]
    public void Instantiating_nothing_or_a_non_object_from_a_script_logs_and_answers_nil()
    {
        // The script sees a plain nil and goes on running; the problem is visible only in the log.
        Assert.True(_lua.Eval<bool>("return LuaHelper.Instantiate(nil, nil) == nil"));
        Assert.True(Logged(LogChannel.Error, "Instantiate: the template is nil"));
        var clip = new AnimationClip("Clip", 1f);
        Assert.Null(LuaHelper.Instantiate(clip, null));
        // The message ends with the type name of the rejected argument, which tells a script
        // author what was passed by mistake.
        Assert.True(Logged(LogChannel.Error, "Instantiate: the template is not a scene object or UI wrapper: AnimationClip"));
    }

    [Fact]
    public void An_object_no_longer_kept_across_loads_goes_with_the_next_scene_load()
    {
        var kept = new SceneObject("Kept");
        var child = new SceneObject("Child");
        child.Transform.SetParent(kept.Transform, false);
        // The control object: it stays marked throughout and has to survive both loads, so the
        // loss of `kept` can only come from the cancelled mark.
        var stays = new SceneObject("Stays");
        EngineObject.KeepAcrossLoads(kept);
        EngineObject.KeepAcrossLoads(stays);
        // The first load proves that the mark works at all. Without it, the destruction after the
        // second load would show nothing about the cancelling.
        Scenes.Load("HelperNext");
        Assert.False(kept.IsDestroyed);

        LuaHelper.CancelDontDestroyOnLoad(child);   // a child brings its root along
        Assert.Same(Scenes.Active, kept.Scene);
        Assert.True(kept.ActiveInHierarchy);
        Scenes.Load("HelperNext");
        Assert.True(kept.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.False(stays.IsDestroyed);
        // Null is accepted silently; the test passes as long as nothing is thrown.
        LuaHelper.CancelDontDestroyOnLoad(null);
    }

    /// <summary>
    /// The clip is added under the name `Open`, the only one the player knows, which makes `Close`
    /// the missing clip in the theory below.
    /// </summary>
    private static ClipPlayer PlayerWithClip(float length)
    {
        var go = new SceneObject("Animated");
        var player = LuaHelper.AddAnimationComponent(go)!;
        player.AddClip(new AnimationClip("Open", length));
        return player;
    }

    [Fact]
    public void A_negative_speed_on_a_fresh_state_starts_it_from_its_end_and_a_later_change_keeps_its_time()
    {
        var player = PlayerWithClip(2f);
        Assert.Same(player, player.SceneObject.GetComponent<ClipPlayer>());
        Assert.Null(LuaHelper.AddAnimationComponent(null));
        var state = player["Open"]!;

        LuaHelper.SetAnimationSpeed(player, "Open", -1f);
        Assert.Equal(-1f, state.Speed);
        // A fresh state stands at time 0, where playing backwards has nowhere to go, so it is
        // moved to the clip's length of 2.
        Assert.Equal(2f, state.Time);

        // Puts the state in the middle of the clip. From here neither a negative nor a positive
        // speed may move the time.
        state.Time = 0.5f;
        LuaHelper.SetAnimationSpeed(player, "Open", -2f);
        Assert.Equal(0.5f, state.Time);
        LuaHelper.SetAnimationSpeed(player, "Open", 3f);
        Assert.Equal(3f, state.Speed);
        Assert.Equal(0.5f, state.Time);
    }

    /// <summary>
    /// Nil and the empty string count as the same mistake, a missing name. An unknown clip name
    /// gets its own message, since the lookup only fails later.
    /// </summary>
    [Theory]
    [InlineData("return LuaHelper.SetAnimationSpeed(nil, 'Open', 2)", "animation is null")]
    [InlineData("return LuaHelper.SetAnimationSpeed(player, nil, 2)", "animationClipName is null")]
    [InlineData("return LuaHelper.SetAnimationSpeed(player, '', 2)", "animationClipName is null")]
    [InlineData("return LuaHelper.SetAnimationSpeed(player, 'Close', 2)", "animationState is null")]
    public void A_speed_for_a_missing_player_name_or_clip_is_logged_and_changes_nothing(string call, string error)
    {
        var player = PlayerWithClip(1f);
        _lua.SetGlobal("player", player);
        _lua.DoString(call);
        Assert.True(Logged(LogChannel.Error, error), string.Join("\n", _log.Lines));
        // The clip that does exist must keep its default speed of 1 in all four cases.
        Assert.Equal(1f, player["Open"]!.Speed);
    }

    [Fact]
    public void A_speed_of_the_wrong_kind_is_a_clear_script_error()
    {
        _lua.SetGlobal("player", PlayerWithClip(1f));
        // Unlike a nil player or name, a wrong type raises a script error. The message counts
        // arguments from 1, so the speed is number 3.
        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString("LuaHelper.SetAnimationSpeed(player, 'Open', 'fast')", "speed"));
        Assert.Contains("bad argument #3 to 'LuaHelper.SetAnimationSpeed' (number expected, got string)", e.LuaMessage);
    }

    [Fact]
    public void Sprite_renderers_of_inactive_objects_are_left_out()
    {
        var model = new SceneObject("Model");
        var own = model.AddComponent<SpriteRenderer>();
        var arm = new SceneObject("Arm");
        arm.Transform.SetParent(model.Transform, false);
        var armSprite = arm.AddComponent<SpriteRenderer>();
        var hidden = new SceneObject("Hidden");
        hidden.Transform.SetParent(model.Transform, false);
        hidden.AddComponent<SpriteRenderer>();
        // `Hand` is itself active but hangs under `Hidden`. Leaving it out shows that the state of
        // its parents counts and not just its own flag.
        var hand = new SceneObject("Hand");
        hand.Transform.SetParent(hidden.Transform, false);
        hand.AddComponent<SpriteRenderer>();
        hidden.SetActive(false);

        // The order is compared too: the model's own renderer comes before that of its child.
        Assert.Equal(new[] { own, armSprite }, LuaHelper.GetModelSpriteRenderersInChildren(model));
        Assert.Empty(LuaHelper.GetModelSpriteRenderersInChildren(null));
    }

    [Fact]
    public void A_material_colour_is_set_after_the_marker_line_and_a_missing_material_is_logged()
    {
        var material = Material.Create(BuiltinShaders.Unlit)!;
        LuaHelper.SetMaterialColor(material, "_TintColor", 0.25f, 0.5f, 0.75f, 1f);
        Assert.Equal(new Vector4(0.25f, 0.5f, 0.75f, 1f), material.GetColor("_TintColor"));
        // Index 0 is the very first captured line, so any logging added to the setup or to
        // `Material.Create` would break this assertion.
        Assert.Equal("material", _log.Lines[0].Text);

        LuaHelper.SetMaterialColor(null, "_TintColor", 1, 1, 1, 1);
        Assert.True(Logged(LogChannel.Error, "SetMaterialColor: the material is nil"));
        LuaHelper.DebugLog();
        Assert.Equal(3, _log.Count("material"));
    }
}
