/*
 * Drives floating numbers and texts with a clock that moves when a test steps the rig, then reads
 * back the pose, size and mesh of their quads. The constructor registers two animation types; a
 * test that needs other values edits one and registers it again before it adds a number. The test
 * then adds to the shared renderer, takes the new entry from FirstLive and advances the rig.
 * Renderer, settings and screen size are static state, so the class joins the World collection and
 * leaves cleanup to the rig.
 */
using System.Numerics;
using Duvenor.Runtime.Hud;
using Engine;

namespace Game.Tests.Hud;

/// <summary>Floating numbers and texts: curves on a hand-stepped clock, rows, screen alignment, suppression and the idle leave.</summary>
[Collection("World")]
public sealed class HudNumberTests : IDisposable
{
    private const int Rising = 1, ScreenRight = 2;
    private readonly HudFloatRig _rig = new();
    private HudNumberRender R => HudNumberRender.Instance;

    public HudNumberTests()
    {
        // Over one second: alpha 1 -> 0, scale 1 -> 2, up 100 px, right 20 px, plus a fixed (5, 10).
        HudFloatRig.Type(Rising, new HudAnimAttibute
        {
            m_fDurationTime = 1f, AlphaCurve = Curve.Linear(0, 1, 1, 0), ScaleCurve = Curve.Linear(0, 1, 1, 2),
            MoveCurveY = Curve.Linear(0, 0, 1, 100), MoveCurveX = Curve.Linear(0, 0, 1, 20),
            OffsetX = 5, OffsetY = 10, SpriteGap = 2, AlignType = HUDAlignType.align_center,
            textAttr = new HudTitleAttribute { CharGap = 1, Height = 14, clrLeftUp = Vector4.One, clrLeftDown = Vector4.One, clrRightUp = Vector4.One, clrRightDown = Vector4.One },
        });
        // The x curve and both offsets are far from zero, so they would show if they leaked into a
        // quad's move: at 1 s the x curve gives 250, yet the expected move is (0, 20).
        HudFloatRig.Type(ScreenRight, new HudAnimAttibute
        {
            m_fDurationTime = 2f, AlphaCurve = Curve.Constant(0, 2, 1), ScaleCurve = Curve.Constant(0, 2, 1),
            MoveCurveY = Curve.Linear(0, 0, 2, 40), MoveCurveX = Curve.Linear(0, 0, 2, 500),
            OffsetX = 100, OffsetY = 200, ScreenAlign = true, ScreenAlignType = HUDAlignType.align_right,
        });
    }

    public void Dispose() => _rig.Dispose();

    private HudNumberEntity Number(int type, bool left = false, Transform? tf = null)
    {
        R.AddFloatNumber(tf, new Vector3(0, 1, 0), type, new[] { _rig.Digit1, _rig.Digit2 }, 0, left);
        return R.FirstLive!;
    }

    /// <summary>
    /// Alpha is the curve value times 255, rounded: 0.5 gives 127.5 and so 128, 0.25 gives 63.75
    /// and so 64. At 0.75 s the scale is 1.75 x 4 = 7 and the move (15 + 5, 75 + 10). Mirroring
    /// negates the x offset along with the curve: -(10 + 5) = -15.
    /// </summary>
    [Theory]
    [InlineData(Rising, false, 0.5f, 128, 6f, 15f, 60f)]   // (10 + 5, 50 + 10); scale 1.5 x base 4
    [InlineData(Rising, true, 0.5f, 128, 6f, -15f, 60f)]   // mirrored: only the x move flips
    [InlineData(Rising, false, 0.75f, 64, 7f, 20f, 85f)]
    [InlineData(ScreenRight, false, 1f, 255, 4f, 0f, 20f)] // screen-aligned: the vertical curve only, no offsets
    public void Each_type_poses_its_quads_from_its_curves_at_the_numbers_age(int type, bool left, float age, int alpha, float scale, float moveX, float moveY)
    {
        var n = Number(type, left);
        // Ages have to be multiples of 0.25, or the cast would drop the remainder; 0.75 makes
        // three steps.
        _rig.Steps((int)(age / 0.25f), 0.25f);
        Assert.Equal(2, n.MaSprite.size);
        foreach (var v in n.MaSprite)
        {
            Assert.Equal(new Vector2(moveX, moveY), v.Move);
            Assert.Equal(scale, v.Scale, 4);
            Assert.Equal(alpha, v.clrLU.A);
            Assert.Equal(alpha, v.clrRD.A);
        }
    }

    /// <summary>
    /// The second digit starts 10 + 2 = 12 after the first. Centring shifts the row left by half of
    /// its 24, right alignment by the whole, which gives (-12, 0) and (-24, -12).
    /// </summary>
    [Theory]
    [InlineData(HUDAlignType.align_left, 0f, 12f)]
    [InlineData(HUDAlignType.align_center, -12f, 0f)]
    [InlineData(HUDAlignType.align_right, -24f, -12f)]
    public void A_row_loses_its_trailing_gap_is_anchored_by_its_alignment_and_sits_on_half_its_height(HUDAlignType align, float firstX, float secondX)
    {
        var attr = HudSetting.Instance.numberAttibuteDict[Rising];
        attr.AlignType = align;
        HudFloatRig.Type(Rising, attr);
        var n = Number(Rising);
        Assert.Equal(24, n._mnWidth); // 10 + 2 + 12 + 2, less one gap
        Assert.Equal(new Vector2(firstX, 10), n.MaSprite[0].Offset);  // 16 high: 8 + (20 - 16) / 2
        Assert.Equal(new Vector2(secondX, 10), n.MaSprite[1].Offset); // 20 high: 10 + 0
    }

    /// <summary>
    /// The sprite gap is 2 and the character gap 1, so the width tells which one is trimmed: 44 - 2
    /// = 42, where trimming the character gap would give 43.
    /// </summary>
    [Fact]
    public void A_text_ending_in_a_glyph_still_loses_one_sprite_gap_and_shadows_keep_their_own_move()
    {
        var attr = HudSetting.Instance.numberAttibuteDict[Rising];
        attr.textAttr.Style = HUDFontEffect.Shadow;
        attr.textAttr.m_fOffsetX = 2;
        attr.textAttr.m_fOffsetY = -2;
        attr.AlignType = HUDAlignType.align_left;
        HudFloatRig.Type(Rising, attr);
        R.AddFloatText(HudFloatRig.Troop(Vector3.Zero), Vector3.Zero, Rising, "[4#3]AB", false, false, 0, 0, 0, false);
        var n = R.FirstLive!;
        // icon 20 + gap 2, then A and B each 10 + char gap 1; one sprite gap off the end.
        Assert.Equal(20 + 2 + 11 + 11 - 2, n._mnWidth);
        Assert.Equal(5, n.MaSprite.size); // icon, shadow A, A, shadow B, B
        var shadowA = n.MaSprite[1];
        var glyphA = n.MaSprite[2];
        Assert.Equal(glyphA.Offset, shadowA.Offset);
        Assert.Equal(glyphA.Move + new Vector2(2, -2), shadowA.Move);
        // The step rewrites Move from the curves, so the shadow's (2, -2) has to be added again on
        // the update, or shadow and glyph would fall together.
        _rig.Step(0.25f);
        Assert.Equal(glyphA.Move + new Vector2(2, -2), shadowA.Move);
        // (5, 10) is the pose at age 0, the bare offsets; without this check the shadow assertion
        // would also pass if nothing had moved.
        Assert.NotEqual(new Vector2(5, 10), glyphA.Move); // the animation moved it on
        Assert.Same(R.MeshRender.FontMesh(), glyphA.hudMesh);
        Assert.Equal(2, n.MaSprite[0].AtlasID);
    }

    /// <summary>
    /// Offsets scale with the screen: 2436 / 1624 and 1125 / 750 are both 1.5, so (100, 200)
    /// becomes (150, 300). Right alignment measures x back from the right edge, and centring adds
    /// it to the middle, 812 + 100 = 912.
    /// </summary>
    [Theory]
    [InlineData(HUDAlignType.align_right, 2436, 1125, 2286f, 300f)] // 2436 - 1.5 x 100
    [InlineData(HUDAlignType.align_left, 2436, 1125, 150f, 300f)]
    [InlineData(HUDAlignType.align_center, 1624, 750, 912f, 200f)]
    public void Screen_aligned_types_sit_at_their_point_of_the_1624_by_750_reference(HUDAlignType side, int width, int height, float x, float y)
    {
        Screen.Width = width;
        Screen.Height = height;
        var attr = HudSetting.Instance.numberAttibuteDict[ScreenRight];
        attr.ScreenAlignType = side;
        HudFloatRig.Type(ScreenRight, attr);
        var start = new Vector3(1, 1, 5);
        R.AddFloatNumber(null, start, ScreenRight, new[] { _rig.Digit1 }, 0, false);
        var n = R.FirstLive!;
        var p = _rig.Camera.WorldToScreenPoint(n.MvPos);
        Assert.Equal(x, p.X, 1);
        Assert.Equal(y, p.Y, 1);
        Assert.Equal(_rig.Camera.WorldToScreenPoint(start).Z, p.Z, 3);
    }

    [Fact]
    public void Texts_follow_their_object_and_numbers_of_sprite_ids_stay_where_they_started()
    {
        var troop = HudFloatRig.Troop(new Vector3(2, 0, 0));
        R.AddFloatNumber(troop, Vector3.Zero, Rising, new[] { _rig.Digit1 }, 0, false);
        // Read before the text is added, because FirstLive then returns the text.
        var number = R.FirstLive!;
        R.AddFloatText(troop, Vector3.Zero, Rising, "A", false, false, 0, 0, 0, false);
        var text = R.FirstLive!;
        Assert.Equal(new Vector3(2, 0, 0), number.MvPos);
        troop.Position = new Vector3(4, 1, 0);
        _rig.Step(0.1f);
        Assert.Equal(new Vector3(4, 1, 0), text.MvPos);
        Assert.Equal(new Vector3(4, 1, 0), text.MaSprite[0].WorldPos);
        Assert.Equal(new Vector3(2, 0, 0), number.MaSprite[0].WorldPos);
    }

    /// <summary>
    /// Suppress and Lift both switch on these keys without a default branch, so a key added here
    /// needs a case in both, or it would do nothing.
    /// </summary>
    public static TheoryData<string> Suppressions => new() { "ui", "dark", "movie" };

    private void Suppress(string how)
    {
        switch (how)
        {
            case "ui": R.OnOpenUI(); break;
            case "dark": R.OnStartScreenDark(30f); break;
            case "movie": R.OnBeginMovie(); break;
        }
    }

    private void Lift(string how)
    {
        switch (how)
        {
            case "ui": R.OnCloseUI(); break;
            case "dark": R.OnEndScreenDark(); break;
            case "movie": R.OnEndMovie(); break;
        }
    }

    [Theory]
    [MemberData(nameof(Suppressions))]
    public void While_suppressed_nothing_starts_or_draws_and_drawing_resumes_once_lifted(string how)
    {
        var attr = HudSetting.Instance.numberAttibuteDict[Rising];
        attr.m_fDurationTime = 10f;
        HudFloatRig.Type(Rising, attr);
        Number(Rising);
        _rig.Step(0.1f);
        Assert.True(R.CmdBuffer.Count > 0);

        Suppress(how);
        Assert.Equal(0, R.CmdBuffer.Count); // cleared at once
        Assert.Equal(how == "movie" ? 0 : 1, R.LiveCount); // a movie removes what was live
        Number(Rising);
        Assert.Equal(how == "movie" ? 0 : 1, R.LiveCount); // started while hidden: dropped
        _rig.Steps(3, 0.1f);
        Assert.Equal(0, R.CmdBuffer.Count);

        Lift(how);
        // A movie has removed the first number, so there is nothing to draw until a new one
        // starts.
        if (how == "movie") Number(Rising);
        _rig.Step(0.1f);
        Assert.True(R.CmdBuffer.Count > 0);
    }

    /// <summary>
    /// The dark state ends when the time passes its length, not when it reaches it: 4 x 0.25 = 1.0
    /// keeps it, 1.25 ends it. Quarters add up exactly in binary, so rounding does not blur the
    /// boundary.
    /// </summary>
    [Fact]
    public void A_dark_screen_ends_by_itself_after_its_length()
    {
        var attr = HudSetting.Instance.numberAttibuteDict[Rising];
        attr.m_fDurationTime = 10f;
        HudFloatRig.Type(Rising, attr);
        Number(Rising);
        R.OnStartScreenDark(1f);
        _rig.Steps(4, 0.25f); // exactly its length: still dark
        Assert.True(R.IsHidden);
        _rig.Step(0.25f);
        Assert.False(R.IsHidden);
        _rig.Step(0.1f);
        Assert.True(R.CmdBuffer.Count > 0);
    }

    [Fact]
    public void The_renderer_stays_in_the_late_update_five_seconds_after_the_last_number_and_a_new_number_brings_it_back()
    {
        Assert.False(R.IsInLateUpdate);
        Number(Rising);
        Assert.True(R.IsInLateUpdate);
        _rig.Steps(5, 0.25f); // age 1.25 > 1: ended at the fifth update
        Assert.Equal(0, R.LiveCount);
        Assert.Equal(0, R.CmdBuffer.Count);
        // The last update with a live number was at age 1.0.
        _rig.Steps(19, 0.25f); // 4.75 s later
        // The clock reads 6.0 s: 4.75 s since the number ended and 5.0 s since the last update in
        // which it lived. Two more steps put both spans above five.
        Assert.True(R.IsInLateUpdate);
        _rig.Steps(2, 0.25f); // 5.25 s later
        Assert.False(R.IsInLateUpdate);
        Number(Rising);
        Assert.True(R.IsInLateUpdate);
        _rig.Step(0.1f);
        Assert.True(R.CmdBuffer.Count > 0);
    }

    /// <summary>
    /// While the flag is set, the pose comes from m_currentDuration instead of the number's age:
    /// 0.5 s gives (10 + 5, 50 + 10).
    /// </summary>
    [Fact]
    public void With_the_pause_flag_every_number_shows_one_pose_and_none_ends()
    {
        var n = Number(Rising);
        R.m_bPuase = true;
        R.m_currentDuration = 0.5f;
        _rig.Steps(12, 0.25f); // 3 s: well past the duration
        Assert.Equal(1, R.LiveCount);
        Assert.False(n.MbStop);
        Assert.Equal(new Vector2(15, 60), n.MaSprite[0].Move);
        R.m_bPuase = false;
        _rig.Step(0.25f);
        // The age ran on during the pause. It is now 3.25 s against a duration of 1 s, so the
        // first normal update ends the number.
        Assert.Equal(0, R.LiveCount);
    }

    [Fact]
    public void Unknown_types_empty_texts_and_unknown_sprites_start_or_add_nothing()
    {
        R.AddFloatNumber(null, Vector3.Zero, 99, new[] { _rig.Digit1 }, 0, false);
        R.AddFloatText(null, Vector3.Zero, Rising, "", false, false, 0, 0, 0, false);
        Assert.Equal(0, R.LiveCount);
        // An unknown sprite id is skipped and the rest of the row is kept, so two ids leave one
        // quad.
        R.AddFloatNumber(null, Vector3.Zero, Rising, new[] { 77, _rig.Digit1 }, 0, false);
        Assert.Equal(1, R.FirstLive!.MaSprite.size);
        HUDMesh.OnLeaveGame(); // no HUD camera
        R.AddFloatNumber(null, Vector3.Zero, Rising, new[] { _rig.Digit1 }, 0, false);
        Assert.Equal(1, R.LiveCount);
    }

    [Fact]
    public void Sprites_of_a_number_go_to_the_mesh_of_their_atlas_in_the_numbers_layer()
    {
        R.AddFloatNumber(null, Vector3.Zero, Rising, new[] { _rig.Digit1, _rig.Icon }, 3, false);
        var n = R.FirstLive!;
        Assert.Equal((1, 3), (n.MaSprite[0].hudMesh!.AtlasID, n.MaSprite[0].hudMesh!.Layer));
        Assert.Equal((2, 3), (n.MaSprite[1].hudMesh!.AtlasID, n.MaSprite[1].hudMesh!.Layer));
        // Taken while both quads are in use, so the growth by two shows that cleaning returns them
        // to the pool.
        int free = HUDVertex.FreeCount;
        R.CleanCurrentNumber();
        Assert.Equal(free + 2, HUDVertex.FreeCount);
        Assert.Equal(0, n.MaSprite.size);
    }
}
