/*
 * Tests sprite figures that choose a group of frames by facing and step through a clip at its
 * frame rate. Data builds the clips and Figure puts them on a scene object with a SpriteRenderer.
 * Frames are named by group and index, such as "g2f0", so a test can tell from the sprite's name
 * which one is shown. Time moves only through Step, which keeps the results independent of a real
 * clock.
 */
using System.Numerics;
using Duvenor.Runtime.Services;
using Engine;
using Game.Tests.Modules;

namespace Game.Tests.Services;

[Collection("World")]
public sealed class SpriteFrameTests : IDisposable
{
    private readonly ContentScratch _scratch = new("sprites");

    public void Dispose() => _scratch.Dispose();

    /// <summary>
    /// Four pixels at 4 bytes each give the 16 bytes of the texture.
    /// </summary>
    private static UISprite Sprite(string name) => UISprite.FromTexture(new Texture2D(name, 2, 2, new byte[16]), name);

    /// <summary>
    /// Both clips are called "idle" on purpose: the second has another rate and always loops, so a
    /// lookup that took it would fail the rate and once-clip checks.
    /// </summary>
    private static SpriteAnimData Data(bool loop, int groups = 5)
    {
        var dirs = new SpriteAnimData.SoldierDirection[groups];
        for (int g = 0; g < groups; g++)
            dirs[g] = new SpriteAnimData.SoldierDirection { spriteList = new UISprite?[] { Sprite($"g{g}f0"), Sprite($"g{g}f1"), Sprite($"g{g}f2") } };
        var data = new SpriteAnimData();
        data.spriteAnimInfo.spriteAnimClips = new[]
        {
            new SpriteAnimData.SpriteAnimClipInfo { name = "idle", loop = loop, fps = 8, soldierDirection = dirs },
            new SpriteAnimData.SpriteAnimClipInfo { name = "idle", loop = true, fps = 4, soldierDirection = dirs },
        };
        return data;
    }

    private static (SpriteRenderFrame frame, SpriteRenderer sr) Figure(SpriteAnimData data)
    {
        var go = new SceneObject("Figure");
        // The object stays inactive until config is set, so the component does not become active
        // without its data.
        go.SetActive(false);
        var sr = go.AddComponent<SpriteRenderer>();
        var f = go.AddComponent<SpriteRenderFrame>();
        f.config = data;
        go.SetActive(true);
        return (f, sr);
    }

    /// <summary>
    /// Facing -z gives group 0, +z gives group 4 and sideways gives group 2; facing -x reuses group
    /// 2 with the picture flipped.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 2, false)]
    [InlineData(0f, 1f, 4, false)]
    [InlineData(-1f, 0f, 2, true)]
    [InlineData(0f, -1f, 0, false)]
    [InlineData(1f, -1f, 1, false)]
    public void The_facing_picks_the_direction_group_and_mirror_with_the_camera_at_yaw_0(float x, float z, int group, bool mirror)
    {
        var (f, sr) = Figure(Data(loop: true));
        f.SetDirection(x, 0, z);
        Assert.Equal(group, f.Group);
        Assert.Equal(mirror, sr.FlipX);
    }

    /// <summary>
    /// Angle 0 lies in the middle of group 2, so the border to group 3 is at 22.5 degrees, between
    /// 22.9 rounded into no other sector and 23. With yaw, 270 + 90 = 360, which is angle 0 again.
    /// </summary>
    [Theory]
    [InlineData(22.9f, 0, 2)]
    [InlineData(23f, 0, 3)]
    [InlineData(270f, 90, 2)]
    public void Sectors_turn_at_half_of_45_degrees_and_the_camera_yaw_adds_to_the_angle(float angle, int yaw, int group)
    {
        if (yaw != 0)
        {
            var cam = new SceneObject("Cam") { Tag = "MainCamera" };
            cam.AddComponent<Camera>();
            cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        }
        MotionSpriteDirect.CalSRDirAndMirror(angle, out int g, out bool mirror);
        Assert.Equal(group, g);
        Assert.False(mirror);
    }

    [Theory]
    [InlineData(false, new[] { "g0f0", "g0f1", "g0f2", "g0f2", "g0f2" })]
    [InlineData(true, new[] { "g0f0", "g0f1", "g0f2", "g0f0", "g0f1" })]
    public void A_clip_shows_a_frame_every_eighth_of_a_second_and_a_once_clip_stops_on_its_last(bool loop, string[] shown)
    {
        var (f, sr) = Figure(Data(loop));
        f.SetDirection(0, 0, -1); // front group
        f.Play("idle", 1);
        var seen = new List<string>();
        for (int i = 0; i < shown.Length; i++)
        {
            // The name is taken before the step, so the first entry is the frame that Play itself
            // shows.
            seen.Add(sr.Sprite!.Name);
            f.Step(0.125f);
        }
        Assert.Equal(shown, seen);
        Assert.Equal(!loop, f.Paused);
    }

    [Fact]
    public void A_long_frame_advances_one_frame_only_and_duplicates_keep_the_first_clip()
    {
        var (f, sr) = Figure(Data(loop: true));
        Assert.Equal(8, f.SpriteAnimClipInfos["idle"].fps);
        f.Play("idle", 1);
        // 0.3 s covers two periods of 0.125 s, yet one call to Step moves one frame at most.
        f.Step(0.3f);
        Assert.Equal(1, f.Frame);
    }

    [Fact]
    public void A_group_past_the_clips_groups_wraps_and_an_unknown_clip_only_clears_the_pause()
    {
        var (f, sr) = Figure(Data(loop: false, groups: 5));
        f.Play("idle", 1);
        var field = typeof(SpriteRenderFrame).GetField("m_grounp", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        // With 5 groups, 7 wraps to 7 - 5 = 2. The field is private and found by its name, so
        // renaming it breaks this test at run time.
        field.SetValue(f, 7);
        Assert.Equal("g2f0", f.spLst[0]!.Name);
        Assert.Equal(2, f.Group);
        // Pauses the figure first, so that the cleared pause can be credited to Play.
        f.Stop();
        f.Play("nothing", 1);
        Assert.False(f.Paused);
    }

    [Fact]
    public void The_sprite_driver_lists_the_clips_with_their_frame_rate_and_plays_at_the_speed_given()
    {
        var (f, _) = Figure(Data(loop: true));
        var m = new MotionSpriteRender();
        m.SetMotion(f);
        m.Reset();
        // For sprite clips the length field holds the frame rate, not seconds.
        Assert.Equal(8f, m.GetClipInfo("idle")!.length);
        m.Play("idle", 2f);
        // 8 frames a second at double speed leave 1 / 16 = 0.0625 s per frame.
        Assert.Equal(0.0625f, f.motionRate, 5);
        m.Stop();
        Assert.True(f.Paused);
    }
}
