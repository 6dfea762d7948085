/*
 * Checks two animation players for models: ModelAni3D, which runs clips of a ClipPlayer and shares
 * materials through ModelAniMgr, and ModelAni3DBake, which writes frame numbers into its
 * renderer's property block. Model builds the object for both, and Legacy and Baked add the clips.
 * Legacy tests advance the ClipPlayer by hand, while baked tests move the scene clock with
 * AdvanceTo and look at the block through Read. Shaders, material records and the clock are
 * static, so the tests must not run side by side, which the World collection sees to.
 */
using System.Numerics;
using Duvenor.Runtime.Presentation;
using Engine;
using Game.Tests.Modules;

namespace Game.Tests.Scene;

[Collection("World")]
public sealed class ModelPlayerTests : IDisposable
{
    private readonly ContentScratch _scratch = new("players");
    private readonly FrameDriver _driver = new();
    private readonly Material _shared;

    public ModelPlayerTests()
    {
        const string src = "--- vertex\n#version 330\nvoid main() { gl_Position = vec4(0.0); }\n--- fragment\n#version 330\nout vec4 c;\nvoid main() { c = vec4(1.0); }\n";
        // The shadow and outline materials use the template's shader name with a suffix, so all
        // three names have to be registered before a model is built.
        Shader.Register(new Shader("Test/Model", src));
        Shader.Register(new Shader("Test/Model_Shadow", src));
        Shader.Register(new Shader("Test/Model_Outline", src));
        _shared = new Material(Shader.Find("Test/Model")!, "Template");
    }

    public void Dispose() => _scratch.Dispose();

    /// <summary>
    /// The root stays inactive until the renderer has its material and setUp has filled the player,
    /// so that whatever the player does on being enabled finds a finished model. A material given
    /// here replaces the common template.
    /// </summary>
    private (T player, MeshRenderer renderer) Model<T>(Material? material = null, Action<T>? setUp = null) where T : ModelAniBase, new()
    {
        var go = new SceneObject("Model");
        go.SetActive(false);
        var mesh = new SceneObject("Mesh");
        mesh.Transform.SetParent(go.Transform, false);
        var r = mesh.AddComponent<MeshRenderer>();
        r.SharedMaterial = material ?? _shared;
        var p = go.AddComponent<T>();
        setUp?.Invoke(p);
        go.SetActive(true);
        return (p, r);
    }

    /// <summary>
    /// Takes an absolute scene time and gets there in one single frame, however long. The clock
    /// cannot go back: an earlier time makes no step and fails the assertion.
    /// </summary>
    private void AdvanceTo(float sceneTime)
    {
        float dt = sceneTime - SceneClock.Now;
        if (dt > 0) _driver.Step(dt);
        Assert.Equal(sceneTime, SceneClock.Now, 3);
    }

    // ---- shared materials -------------------------------------------------------------------

    [Fact]
    public void Two_players_of_one_template_material_share_one_record_that_lives_until_the_last_goes()
    {
        var (a, _) = Model<ModelAni3D>();
        var (b, _) = Model<ModelAni3D>();
        // The template is the key of the record, although the renderers carry the record's
        // NormalMat in its place.
        var info = ModelAniMgr.Instance.GetModelMatRefInfo(_shared)!;
        Assert.Equal(2, info.Count);
        Assert.Equal("mat_Normal", info.NormalMat.Name);
        // Destroying a player gives back its share. The first leaves the same record in place for
        // the other player; the second takes the count to zero and the record goes.
        EngineObject.DestroyImmediate(a.SceneObject);
        Assert.Same(info, ModelAniMgr.Instance.GetModelMatRefInfo(_shared));
        EngineObject.DestroyImmediate(b.SceneObject);
        Assert.Null(ModelAniMgr.Instance.GetModelMatRefInfo(_shared));
    }

    [Fact]
    public void Ice_on_one_legacy_player_reaches_every_player_of_the_material_but_a_baked_player_keeps_it_to_itself()
    {
        var (a, _) = Model<ModelAni3D>();
        Model<ModelAni3D>();
        // The state is written into the materials of the shared record, and so shows on each
        // renderer that uses them, not just on this player's.
        a.EnableState((int)EModelAniState.Ice, true);
        var info = ModelAniMgr.Instance.GetModelMatRefInfo(_shared)!;
        Assert.Equal((int)EModelAniState.Ice, info.NormalMat.GetInt("_attribData"));
        Assert.Equal((int)EModelAniState.Ice, info.ShadowMat.GetInt("_attribData"));

        var bakedMat = new Material(Shader.Find("Test/Model")!, "Baked");
        var (k1, r1) = Model<ModelAni3DBake>(bakedMat);
        var (_, r2) = Model<ModelAni3DBake>(bakedMat);
        k1.EnableState((int)EModelAniState.Ice, true);
        // The baked player writes the state into its renderer's own property block, so the second
        // renderer and the material itself still read 0.
        var block = new PropertyBlock();
        r1.GetPropertyBlock(block);
        Assert.Equal((int)EModelAniState.Ice, block.GetInt("_attribData"));
        // Emptied so that the ice read from the first renderer cannot be taken for a value of the
        // second.
        block.Clear();
        r2.GetPropertyBlock(block);
        Assert.Equal(0, block.GetInt("_attribData"));
        Assert.Equal(0, bakedMat.GetInt("_attribData"));
    }

    [Fact]
    public void Shadow_and_outline_add_their_shared_twins_to_the_renderer_and_an_inactive_model_waits_until_enabled()
    {
        var (a, r) = Model<ModelAni3D>();
        a.EnableState((int)EModelAniState.Outline, true);
        var info = ModelAniMgr.Instance.GetModelMatRefInfo(_shared)!;
        Assert.Equal(new[] { info.NormalMat, info.OutlineMat }, r.SharedMaterials);
        Assert.Equal("Test/Model_Outline", info.OutlineMat.Shader.Name);
        // The parameters go to the shared outline material, and so apply to other models of this
        // template as well.
        a.SetOutlineParam(new Vector4(1, 0, 0, 1), 0.3f);
        Assert.Equal(0.3f, info.OutlineMat.GetFloat("_OutlineFactor"), 4);

        a.SceneObject.SetActive(false);
        // On an inactive model the state is just remembered: the renderer keeps its two materials
        // until the model is enabled again.
        a.EnableState((int)EModelAniState.Shadow, true);
        Assert.Equal(2, r.SharedMaterials.Length);
        a.SceneObject.SetActive(true);
        // The order is fixed as normal, shadow, outline, whatever order the states were set in:
        // the outline came first here and still stands last.
        Assert.Equal(new[] { info.NormalMat, info.ShadowMat, info.OutlineMat }, r.SharedMaterials);
    }

    [Fact]
    public void An_angle_turns_the_model_to_360_minus_it_and_the_scale_follows_the_original_scale()
    {
        var (a, _) = Model<ModelAni3D>();
        // 360 - 90 = 270; the angle is mirrored and not applied as given.
        a.SetAngle(90);
        Assert.Equal(270f, a.Transform.LocalEulerAngles.Y, 2);
        a.SetOriginalScale(2, false);
        Assert.Equal(new Vector3(2), a.Transform.LocalScale);
    }

    // ---- legacy clips ------------------------------------------------------------------------

    private (ModelAni3D player, ClipPlayer clips) Legacy()
    {
        var (p, _) = Model<ModelAni3D>(setUp: null);
        var clips = p.SceneObject.AddComponent<ClipPlayer>();
        // Automatic play is off so that no clip runs before the player starts one. Both clips are
        // one second long and do not loop.
        clips.PlayAutomatically = false;
        clips.AddClip(new AnimationClip("leg_a", 1f, false));
        clips.AddClip(new AnimationClip("leg_b", 1f, false));
        p.AnimObj = clips;
        return (p, clips);
    }

    [Fact]
    public void Play_two_runs_the_every_callback_at_the_end_of_the_first_then_the_second_from_its_start_and_no_end_callback_for_the_first()
    {
        var (p, clips) = Legacy();
        var seen = new List<string>();
        p.SetEveryCallBack(x => seen.Add("every:" + x.CurName));
        p.SetEndCallBack(x => seen.Add("end:" + x.CurName));
        p.PlayTwo("leg_a", "leg_b");
        // Goes 0.05 s past the end of leg_a. The surplus is not carried over to leg_b, whose time
        // is still 0 below.
        clips.Advance(1.05f);
        // The callback runs while CurName is still the finished clip, and with a second clip
        // waiting the end callback stays silent.
        Assert.Equal(new[] { "every:leg_a" }, seen);
        Assert.True(clips.IsPlayingClip("leg_b"));
        Assert.Equal(0f, clips["leg_b"]!.Time); // started in this step: moves from the next one
        Assert.Equal("leg_b", p.CurName);
    }

    [Fact]
    public void At_the_end_of_a_once_clip_the_player_stops_and_the_end_callback_runs_once()
    {
        var (p, clips) = Legacy();
        var seen = new List<string>();
        p.SetEveryCallBack(x => seen.Add("every"));
        p.SetEndCallBack(x => seen.Add("end"));
        p.Play("leg_a");
        clips.Advance(0.5f);
        // 0.5 + 0.6 = 1.1 s passes the end of the clip; the further second after it would reveal a
        // repeated report.
        clips.Advance(0.6f);
        clips.Advance(1f);
        Assert.Equal(new[] { "every", "end" }, seen);
        Assert.False(p.IsPlaying);
        Assert.False(clips.IsPlaying);
    }

    [Fact]
    public void An_empty_name_changes_nothing()
    {
        var (p, _) = Legacy();
        p.PlayTwo("leg_a", "leg_b");
        // Returns before anything is touched, so the second clip of the pair stays pending too.
        p.Play("");
        Assert.Equal("leg_a", p.CurName);
        Assert.True(p.IsPlaying && p.PlayNextPending);
    }

    // ---- baked clips -------------------------------------------------------------------------

    private (ModelAni3DBake player, MeshRenderer renderer) Baked(bool loop, int start = 100, int frames = 30)
    {
        var (p, r) = Model<ModelAni3DBake>(new Material(Shader.Find("Test/Model")!, "Baked"), b =>
        {
            b.AniInfoList.Add(new ModelAniClipInfo("run", start, frames, loop));
            b.AniInfoList.Add(new ModelAniClipInfo("other", 0, 10, true));
        });
        return (p, r);
    }

    /// <summary>
    /// Looks into the renderer's block and not the material, because that is where the baked player
    /// writes.
    /// </summary>
    private static int Read(Renderer r, string name)
    {
        var b = new PropertyBlock();
        r.GetPropertyBlock(b);
        return b.GetInt(name);
    }

    [Fact]
    public void A_looping_clip_re_arms_its_timer_aligned_to_its_start_not_to_when_it_fired()
    {
        var (p, r) = Baked(loop: true);
        AdvanceTo(10f);
        int passes = 0;
        p.SetEveryCallBack(_ => passes++);
        p.Play("run");
        // LastFrameTime is when the running pass ends: start 10 plus 30 frames, one second.
        Assert.Equal(11f, p.LastFrameTime, 3);
        Assert.Equal(100, Read(r, "_startFrame"));
        // A stop frame of -1 means that the clip is running and no frame is held.
        Assert.Equal(-1, Read(r, "_stopFrame"));
        // The timer fires 0.02 s late. The next end is 12 and not 12.02, otherwise the delay would
        // add up with every pass.
        AdvanceTo(11.02f);
        Assert.Equal(1, passes);
        Assert.Equal(12f, p.LastFrameTime, 3);
    }

    [Fact]
    public void Stop_holds_the_frame_reached_and_resume_counts_back_from_it()
    {
        var (p, r) = Baked(loop: true);
        AdvanceTo(10f);
        p.Play("run");
        AdvanceTo(10.5f);
        p.Stop();
        // Half a second is 15 frames, so frame 100 + 15 is held.
        Assert.Equal(115, Read(r, "_stopFrame"));
        // -1 marks that no timer is set while the clip is stopped.
        Assert.Equal(-1f, p.LastFrameTime);
        AdvanceTo(20f);
        p.Resume();
        // The start is moved to half a second before now, so that 20 - 19.5 gives frame 115 again
        // and the clip goes on without a jump.
        Assert.Equal(19.5f, p.CurTime, 3);
        Assert.Equal(-1, Read(r, "_stopFrame"));
    }

    [Fact]
    public void A_once_clip_holds_its_last_frame_at_its_end_reports_once_and_resumes_from_its_start()
    {
        var (p, r) = Baked(loop: false);
        AdvanceTo(1f);
        int ends = 0;
        p.SetEndCallBack(_ => ends++);
        p.Play("run");
        AdvanceTo(2f);
        // A second frame after the end shows that the report is not repeated.
        AdvanceTo(3f);
        Assert.Equal(1, ends);
        // The last frame is 100 + 30 - 1 = 129.
        Assert.Equal(129, Read(r, "_stopFrame"));
        Assert.True(p.CheckEnd());
        p.Resume();
        // Unlike a clip stopped halfway, a finished one starts over: its start time is now, and
        // the held frame goes back to 100.
        Assert.Equal(3f, p.CurTime, 3);
        Assert.Equal(100, p.StopFrame);
    }

    [Fact]
    public void Replaying_the_running_clip_changes_nothing_restarting_or_another_loop_setting_starts_over()
    {
        var (p, r) = Baked(loop: true);
        AdvanceTo(10f);
        p.Play("run");
        AdvanceTo(10.4f);
        p.CurSpeed = 2; // writes "_speed" through the block
        // Same clip and same loop setting, so the start time stays 10.
        p.Play("run");
        Assert.Equal(10f, p.CurTime, 3);
        // The row says looping and the call says once; that difference alone makes the clip start
        // again at 10.4.
        p.Play("run", false);
        Assert.Equal(10.4f, p.CurTime, 3);
        Assert.False(p.CurLoop);
        p.Play("run", false, restart: true);
        Assert.Equal(10.4f, p.CurTime, 3);
        // One second after the new start: the speed of 2 does not shorten the time to the end.
        Assert.Equal(11.4f, p.LastFrameTime, 3);
    }

    [Fact]
    public void A_name_without_a_row_leaves_the_running_clip_and_its_timer_as_they_were()
    {
        var (p, r) = Baked(loop: false);
        AdvanceTo(5f);
        int ends = 0;
        p.SetEndCallBack(_ => ends++);
        p.Play("run");
        // No row has this name. The call must leave before it changes the name or the timer, or
        // "run" would never report its end at 6.
        p.Play("jump");
        Assert.Equal("run", p.CurName);
        Assert.Equal("run", p.GetClipInfo()!.Value.aniName);
        Assert.Equal(6f, p.LastFrameTime, 3);
        AdvanceTo(6.05f);
        Assert.Equal(1, ends);
        Assert.Equal(129, Read(r, "_stopFrame"));
    }

    [Fact]
    public void A_looping_clip_stopped_before_its_start_time_holds_a_frame_of_its_own_run()
    {
        var (p, r) = Baked(loop: true);
        AdvanceTo(4f);
        p.Play("run");
        p.CurTime = 4.5f; // the clock restarted under it (a scene load)
        p.Stop();
        int held = Read(r, "_stopFrame");
        Assert.InRange(held, 100, 129);
        // The elapsed time is -0.5 s, or -15 frames. A plain C# remainder keeps the sign and would
        // give frame 85, outside the clip; wrapped into 0 to 29 it is 15.
        Assert.Equal(115, held); // -15 frames wrap to 15
    }

    [Fact]
    public void An_every_callback_that_starts_another_clip_keeps_the_player_running()
    {
        var (p, _) = Baked(loop: false);
        AdvanceTo(1f);
        int ends = 0;
        p.SetEndCallBack(_ => ends++);
        // Starts a new clip in the middle of the player's own end handling, which must then not
        // stop the player or report an end for the clip just begun.
        p.SetEveryCallBack(x => { if (x.CurName == "run") x.Play("other"); });
        p.Play("run");
        AdvanceTo(2.01f);
        Assert.Equal(0, ends);
        Assert.True(p.IsPlaying);
        Assert.Equal("other", p.CurName);
        // The timer belongs to "other" now, started at about 2.01, and is no longer the one that
        // expired at 2.
        Assert.True(p.LastFrameTime > 2f);
    }
}
