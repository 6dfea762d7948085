/*
 * Shows speech bubbles for speakers made by the rig and checks the layout, placement and life of
 * their quads. ShowTalk parses and lays out the text at once, leaving the units in the shared
 * HUDTextParse instance and the quads in the bubble, background first. Frame then plays one title
 * frame: clock, UpdateLogic, recording. Some tests call these steps apart, because ending a bubble
 * takes two of them: the update returns its quads, and the next recording takes it off the list.
 */
using System.Numerics;
using Duvenor.Runtime.Hud;
using Duvenor.Runtime.Shell;
using Engine;

namespace Game.Tests.Hud;

/// <summary>Speech bubbles: wrapping per language, placement, expiry and replacement, hiding, and gif quads changing meshes.</summary>
[Collection("World")]
public sealed class HudTalkTests : IDisposable
{
    private readonly HudFloatRig _rig = new();
    private readonly CommandBuffer _buffer = new("titles");
    private HUDTalk.HUDTalkRender R => HUDTalk.HUDTalkRender.Instance;

    public HudTalkTests()
    {
        HudSetting.Instance.m_TalkBkId = _rig.Frame;
        HudSetting.Instance.m_talkTitleAttr = new HudTitleAttribute { clrLeftUp = Vector4.One, clrLeftDown = Vector4.One, clrRightUp = Vector4.One, clrRightDown = Vector4.One };
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>One frame as the title renderer runs it: the update, then a recording.</summary>
    private bool Frame(float dt = 0.1f)
    {
        // The clock moves first, since UpdateLogic judges expiry and gif frames by it; clearing
        // the buffer leaves just this frame's commands to count.
        _rig.Step(dt);
        R.UpdateLogic(false, _rig.Camera.Transform.Position);
        _buffer.Clear();
        return R.TryRenderTalk(_buffer);
    }

    private HUDTalk Show(string text, int width, LangType lang, float time = 3f)
    {
        // Language and width are used while ShowTalk lays out the text, so they have to be set
        // before the call.
        Global.m_DeviceLangType = lang;
        HudSetting.Instance.m_nTalkWidth = width;
        return R.ShowTalk(HudFloatRig.Troop(Vector3.Zero), text, time, 0, 0)!;
    }

    /// <summary>
    /// Reads the parser shared with the renderer, so it shows the last text laid out. Take is
    /// needed because the buffer can be longer than the unit count.
    /// </summary>
    private static string Lines() =>
        string.Join(",", HUDTextParse.Instance.m_Sprites.Take(HUDTextParse.Instance.m_SpriteCount).Select(u => u.nLine));

    [Theory]
    // "ab cd", letters 10 wide, the space 6, within 25: per character every unit is tested ...
    [InlineData(LangType.CN, "0,0,1,1,2")]
    [InlineData(LangType.ZN, "0,0,1,1,2")]
    [InlineData(LangType.TH, "0,0,1,1,2")]
    [InlineData(LangType.JP, "0,0,1,1,2")]
    // ... by words only the first letter after a space is, and the space that ran past the width widened it.
    [InlineData(LangType.EN, "0,0,0,1,1")]
    [InlineData(LangType.DE, "0,0,0,1,1")]
    public void Languages_without_spaces_wrap_per_character_and_the_others_by_words(LangType lang, string lines)
    {
        Show("ab cd", 25, lang);
        Assert.Equal(lines, Lines());
    }

    [Fact]
    public void Per_character_wrapping_of_CJK_text_and_an_over_wide_first_unit_leaves_an_empty_line()
    {
        Show("\u4f60\u597d\u4f60\u597d\u4f60", 50, LangType.CN);
        Assert.Equal("0,0,1,1,2", Lines());
        Show("\u4f60\u597d", 15, LangType.CN);
        Assert.Equal("1,2", Lines()); // 20 > 15 already at the start of the first line
    }

    [Fact]
    public void In_word_mode_a_long_word_stays_on_its_line_and_widens_the_bubble()
    {
        // The letters reach 80 and the space 86 without a break; the first b follows a space, is
        // tested at 96 and wraps.
        var talk = Show("aaaaaaaa bb", 50, LangType.EN);
        Assert.Equal("0,0,0,0,0,0,0,0,0,1,1", Lines());
        // Widest pen: eight letters and the space (86), plus the 15 px borders on both sides.
        var parts = Enumerable.Range(0, 3).Select(k => talk.m_vexterList[k].width).Sum(w => w);
        Assert.Equal(86 + 30, parts);
    }

    [Fact]
    public void A_line_break_starts_a_line_at_x_0_and_every_unit_advances_the_pen_by_its_gap_and_width()
    {
        var style = HudSetting.Instance.m_talkTitleAttr;
        style.CharGap = 2;
        style.LineGap = 3;
        HudSetting.Instance.m_talkTitleAttr = style;
        // The text holds a backslash and an n, which the parser turns into a break unit. That unit
        // belongs to the line it opens and has no width, but still adds its gap of 2, which puts c
        // at 2 and d at 14.
        Show("ab\\ncd", 300, LangType.EN);
        var u = HUDTextParse.Instance.m_Sprites;
        Assert.Equal(new[] { 0, 12, 0, 2, 14 }, Enumerable.Range(0, 5).Select(i => u[i].nX));
        Assert.Equal("0,0,1,1,1", Lines());
        // Two lines of the font height 16 and a line gap: the first line's units sit 19 px above the bottom.
        Assert.Equal(new[] { 19, 19, 0, 0, 0 }, Enumerable.Range(0, 5).Select(i => u[i].nY));
    }

    [Fact]
    public void A_bubble_of_hundreds_of_lines_lays_out_every_line()
    {
        // 150 breaks make 151 lines, indexed 0 to 150. Heights count up from the bottom line, so
        // the first line stands at 150 x 16 = 2400. Breaks are units without a quad, which leaves
        // the quads of 150 a's and the z.
        var text = string.Concat(Enumerable.Repeat("a\\n", 150)) + "z";
        var talk = Show(text, 300, LangType.EN);
        var parse = HUDTextParse.Instance;
        var last = parse.m_Sprites[parse.m_SpriteCount - 1];
        Assert.Equal(150, last.nLine);
        Assert.Equal(0, last.nY);
        Assert.Equal(150 * 16, parse.m_Sprites[0].nY);
        Assert.Equal(HUDTalk.BackgroundQuads + 151, talk.m_vexterList.size); // 151 glyph quads after the background
    }

    [Fact]
    public void Zero_offsets_take_the_default_height_on_both_axes_and_the_bubble_sits_left_of_the_anchor_by_its_width()
    {
        var troop = HudFloatRig.Troop(new Vector3(1, 2, 3));
        var talk = R.ShowTalk(troop, "ab", 3f, 0, 0)!;
        Frame();
        Assert.Equal(new Vector3(9.5f, 10.5f, 3), talk.m_vPos);
        Assert.Equal(-155f, talk.m_vexterList[0].Offset.X); // 10 - 15 - 300 / 2
        Assert.Equal(-30f, talk.m_vexterList[0].Offset.Y);  // -10 - 20
        // Glyphs start 15 px inside the background's left edge: 10 - 300 / 2 = -140, then 10 more
        // for the b.
        Assert.Equal(-140f, talk.m_vexterList[HUDTalk.BackgroundQuads].Offset.X);
        Assert.Equal(-130f, talk.m_vexterList[HUDTalk.BackgroundQuads + 1].Offset.X);
        Assert.All(Enumerable.Range(0, talk.m_vexterList.size), i => Assert.Equal(1f, talk.m_vexterList[i].Scale));
        Assert.All(Enumerable.Range(0, talk.m_vexterList.size), i => Assert.Equal(talk.m_vPos, talk.m_vexterList[i].WorldPos));
    }

    /// <summary>
    /// The limit is exclusive: exactly 1 s is kept, while shorter, zero and negative times become 5
    /// s.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 5f)]
    [InlineData(0f, 5f)]
    [InlineData(-2f, 5f)]
    [InlineData(1f, 1f)]
    [InlineData(2.5f, 2.5f)]
    public void Show_times_below_a_second_take_the_default(float asked, float shown)
    {
        var talk = Show("hi", 300, LangType.EN, asked);
        Assert.Equal(shown, talk.m_fEndTime - talk.m_fStartTime, 4);
    }

    [Fact]
    public void A_bubble_gives_its_quads_back_after_its_time_and_leaves_the_list_at_the_next_recording()
    {
        var talk = Show("hi", 300, LangType.EN, 1f);
        Assert.True(Frame(0.25f));
        _rig.Steps(2, 0.25f); // 0.75 s in
        // Called without a recording, so that the update's effect can be checked apart from the
        // removal from the list.
        R.UpdateLogic(false, Vector3.Zero);
        Assert.NotEqual(0, talk.m_vexterList.size);
        _rig.Steps(2, 0.25f); // 1.25 s in: past its end
        int free = HUDVertex.FreeCount;
        R.UpdateLogic(false, Vector3.Zero);
        Assert.Equal(0, talk.m_vexterList.size);
        Assert.True(HUDVertex.FreeCount > free);
        Assert.True(R.IsMeshDirty());
        Assert.Contains(talk, R.m_TalkList);
        _buffer.Clear();
        Assert.False(R.TryRenderTalk(_buffer));
        Assert.DoesNotContain(talk, R.m_TalkList);
    }

    [Fact]
    public void A_second_bubble_replaces_the_first_and_a_destroyed_speaker_ends_its_bubble()
    {
        var troop = HudFloatRig.Troop(Vector3.Zero);
        var first = R.ShowTalk(troop, "one", 3f, 0, 0)!;
        var second = R.ShowTalk(troop, "two", 3f, 0, 0)!;
        Assert.Equal(0, first.m_vexterList.size);
        // An end time of 0 marks the replaced bubble as expired, and the next frame drops it from
        // the list.
        Assert.Equal(0f, first.m_fEndTime);
        Frame();
        Assert.Equal(new[] { second }, R.m_TalkList);
        EngineObject.DestroyImmediate(troop.SceneObject);
        Frame();
        Frame();
        Assert.Empty(R.m_TalkList);
    }

    [Fact]
    public void Hidden_bubbles_record_nothing_and_show_again_at_the_next_recording()
    {
        Show("hi", 300, LangType.EN);
        R.ShowAllTalk(false);
        Assert.True(R.IsHideAllTalk());
        Assert.False(Frame());
        Assert.Equal(0, _buffer.Count);
        R.ShowAllTalk(true);
        Assert.True(Frame());
        Assert.Equal(2, _buffer.Count); // the background's atlas mesh, then the text
    }

    [Fact]
    public void A_gif_quad_moves_to_the_mesh_of_its_next_frames_atlas()
    {
        var table = new UISpriteGifConfig();
        var gif = new UIGifXMLList { ID = 7, Width = 24, Height = 24 };
        gif.frame.Add(new UIGifXMLFrame { SpriteName = "d1", fNextGapTime = 0.15f });
        gif.frame.Add(new UIGifXMLFrame { SpriteName = "coin_b", fNextGapTime = 0.15f });
        table.gifList.Add(gif);
        // The table must be in place before the bubble is shown, since the quad takes its size and
        // first frame from it.
        UISpriteGifManager.SetSpriteCfgConfig(table);

        var talk = Show("[6#7]go", 300, LangType.EN);
        var quad = Assert.Single(talk.m_HyperlinkNode.Take(talk.m_HyperlinkNode.size));
        Assert.Equal((24, 24), ((int)quad.width, (int)quad.height));
        var digits = quad.hudMesh!;
        Assert.Equal(1, digits.AtlasID);
        Frame(); // 0.1 s: not past the gap
        Assert.False(R.IsMeshDirty());
        Assert.Same(digits, quad.hudMesh);
        _rig.Step(0.1f);
        // Past the gap of 0.15 s. No recording follows yet, so the dirty flag raised by the mesh
        // change can still be read.
        R.UpdateLogic(false, Vector3.Zero); // 0.2 s: the coin of the other atlas
        Assert.True(R.IsMeshDirty());
        Assert.Equal(_rig.OtherAtlasSprite, quad.SpriteID);
        Assert.Equal(2, quad.hudMesh!.AtlasID);
        // The quad must leave the old mesh as it joins the new one, or it would also be drawn with
        // the first atlas.
        Assert.Contains(quad, quad.hudMesh.m_SpriteVertex.Take(quad.hudMesh.m_SpriteVertex.size));
        Assert.DoesNotContain(quad, digits.m_SpriteVertex.Take(digits.m_SpriteVertex.size));
        Assert.Equal((24, 24), ((int)quad.width, (int)quad.height));
        Assert.Same(quad.hudMesh, talk.m_MeshRender.QueryMesh(2, 0));
    }

    [Fact]
    public void The_bubble_follows_its_speaker_and_a_font_rebuild_rereads_its_glyphs()
    {
        var troop = HudFloatRig.Troop(Vector3.Zero);
        var talk = R.ShowTalk(troop, "ab", 3f, 1, 2)!;
        Frame();
        troop.Position = new Vector3(5, 0, 0);
        Frame();
        // The fourth argument, 1, is added to y and the fifth, 2, to x: (5 + 2, 0 + 1, 0).
        Assert.Equal(new Vector3(7, 1, 0), talk.m_vPos);
        Assert.Equal(new Vector3(7, 1, 0), talk.m_vexterList[HUDTalk.BackgroundQuads].WorldPos);
        var glyph = talk.m_vexterList[HUDTalk.BackgroundQuads];
        // Wiped so that the expected value has to come from reading the glyph again.
        glyph.uvLD = Vector2.Zero;
        R.OnAllFontChanged(_rig.Font);
        Assert.True(R.IsMeshDirty());
        Assert.Equal(new Vector2(0, 0.1f), glyph.uvLD);
        Assert.True(glyph.hudMesh!.IsDirty());
    }
}
