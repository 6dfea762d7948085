/*
 * Checks how a title turns its items into quads and places them. A title needs its lines first,
 * then each item type assigned to a line; filling an item writes its chain of quads, adds its size
 * to the line and marks the layout dirty. RefreshTitleInfo then stacks the lines upward from the
 * anchor and shifts each item's quads to their place. Expected positions are worked out from the
 * fixture's glyph and sprite sizes, with attributes read from the shared settings, which some
 * tests replace before filling.
 */
using System.Numerics;
using Duvenor.Runtime.Hud;
using Engine;
using Game.Tests.Core;

namespace Game.Tests.Hud;

/// <summary>Head titles: filling texts, sprites and blood bars into the quad store, the line order and the line layout.</summary>
[Collection("World")]
public sealed class HudTitleLayoutTests : IDisposable
{
    /// <summary>
    /// One rig per test, as the test runner builds a new instance of the class for each case;
    /// Dispose ends it even when the test fails.
    /// </summary>
    private readonly TitleRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Throws for a type the title holds no item for, so a wrong type fails here and not in a later
    /// assertion.
    /// </summary>
    private static HUDTitleItem Item(HUDTitleInfo t, int type) => t._itemDict[type];

    /// <summary>
    /// A glyph takes one quad, plus one for a shadow or four for an outline: "AB" with an outline
    /// gives 2 x 5 = 10. The copies come before the glyph itself so that it is drawn over them.
    /// </summary>
    [Theory]
    [InlineData(HUDFontEffect.None, 1)]
    [InlineData(HUDFontEffect.Shadow, 2)]
    [InlineData(HUDFontEffect.Outline, 5)]
    public void A_text_starts_its_inset_in_and_each_glyph_brings_its_shadows_first(HUDFontEffect style, int quadsPerGlyph)
    {
        // The attributes have to be in place before the push, which measures the text and builds
        // its quads from them.
        HudSetting.Instance.titleAttibuteDict[TitleRig.Name] = TitleRig.Attr(TitleRig.Name, width: 3, charGap: 1, style: style, offsetX: 2, offsetY: 1);
        var t = TitleRig.LooseTitle();
        t.AddTitleLineItem(1, TitleRig.Name, false);
        t.PushTitleItem(TitleRig.Name, "AB", 0, 0, 0);
        var item = Item(t, TitleRig.Name);
        var quads = TitleRig.Chain(t, item.m_nStart).ToList();
        Assert.Equal(2 * quadsPerGlyph, quads.Count);
        Assert.Equal(2 * quadsPerGlyph, item.m_nCount);
        // Pen 3 (the inset), + 1 + 10 for A, + 1 + 8 for B; the width drops the last gap: 22.
        Assert.Equal((22, 16), (item.m_nWidth, item.m_nHeight));
        // The last quad is B itself, after its own copies. Its x is the inset 3 plus A's gap 1 and
        // advance 10, so 14; only the copies carry a Move.
        var glyphB = quads[^1];
        Assert.Equal(('B', 14f), (glyphB.ch, glyphB.Offset.X));
        Assert.Equal(Vector2.Zero, glyphB.Move);
        var shadowMoves = quads.Take(quadsPerGlyph - 1).Select(q => q.Move).ToArray();
        var expected = style switch
        {
            HUDFontEffect.Shadow => new[] { new Vector2(2, 1) },
            HUDFontEffect.Outline => new[] { new Vector2(2, 1), new Vector2(2, -1), new Vector2(-2, 1), new Vector2(-2, -1) },
            _ => Array.Empty<Vector2>(),
        };
        // The order of the four outline corners is part of the check. Without an effect both sides
        // are empty.
        Assert.Equal(expected, shadowMoves);
        Assert.All(quads.Take(quadsPerGlyph - 1), q => Assert.Equal(200, q.clrLU.A));
    }

    /// <summary>
    /// The text is 22 wide, so its background is 22 + 2 x 3 = 28. The text is what decides whether
    /// a fill does anything: equal text returns early, even when the background sprite differs.
    /// </summary>
    [Fact]
    public void A_text_background_is_its_width_plus_twice_the_inset_and_the_same_text_again_changes_nothing()
    {
        var t = TitleRig.LooseTitle();
        t.AddTitleLineItem(1, TitleRig.Name, false);
        t.PushTitleItem(TitleRig.Name, "AB", 0, TitleRig.Panel, 0);
        var item = Item(t, TitleRig.Name);
        var bg = t._getHudVertex(item.m_nStart, 0, false)!;
        Assert.Equal((TitleRig.Panel, (short)28, (short)16), (bg.SpriteID, bg.width, bg.height));
        // The background is the first quad of the chain, followed by A and B.
        Assert.Equal(3, item.m_nCount);
        t.PushTitleItem(TitleRig.Name, "AB", 0, TitleRig.Gem, 0); // another background, same text: ignored
        Assert.Equal((TitleRig.Panel, 3), (t._getHudVertex(item.m_nStart, 0, false)!.SpriteID, item.m_nCount));
        // A shorter text gives back the quads it no longer needs.
        int free = HUDVertex.FreeCount;
        // Now only the background and one glyph are needed, so the third quad goes back to the
        // free list.
        t.PushTitleItem(TitleRig.Name, "A", 0, TitleRig.Panel, 0);
        Assert.Equal((2, free + 1), (item.m_nCount, HUDVertex.FreeCount));
        Assert.Equal(13 + 6, t._getHudVertex(item.m_nStart, 0, false)!.width); // 3 + 10 wide, + 2 x 3
    }

    /// <summary>
    /// The bracketed part becomes one quad between the two glyphs. With no inset or gap here the
    /// pen goes 10 after A, 32 after the icon and 40 after B; the height is the larger of the
    /// text's 16 and the icon's 24.
    /// </summary>
    [Fact]
    public void An_icon_in_a_text_sits_at_the_pen_and_raises_the_item_height_to_its_own()
    {
        HudSetting.Instance.titleAttibuteDict[TitleRig.Name] = TitleRig.Attr(TitleRig.Name, spriteOffsetY: 3);
        var t = TitleRig.LooseTitle();
        t.AddTitleLineItem(1, TitleRig.Name, false);
        t.PushTitleItem(TitleRig.Name, "A[4#3;24;24;2]B", 0, 0, 0);
        var item = Item(t, TitleRig.Name);
        var quads = TitleRig.Chain(t, item.m_nStart).ToList();
        Assert.Equal(3, quads.Count);
        Assert.Equal((TitleRig.Panel, new Vector2(10, 3), (short)24), (quads[1].SpriteID, quads[1].Offset, quads[1].height));
        Assert.Equal(32f, quads[2].Offset.X); // 10 + 24 - 2
        Assert.Equal((40, 24), (item.m_nWidth, item.m_nHeight));
    }

    /// <summary>
    /// The width is 64 times the fraction, cut to whole pixels, but at least 1 while anything is
    /// left, so that a nearly empty bar stays visible. At exactly 0 the quad is hidden and its
    /// width left alone.
    /// </summary>
    [Theory]
    [InlineData(0f, false, 64)]      // an empty bar is hidden (the quad keeps the sprite's own width)
    [InlineData(0.01f, true, 1)]     // 0.64 pixels truncate to 0: shown one pixel wide
    [InlineData(0.5f, true, 32)]
    [InlineData(1f, true, 64)]
    public void A_blood_bar_is_as_wide_as_its_fraction_and_keeps_its_height_when_updated(float fraction, bool shown, int width)
    {
        var t = TitleRig.LooseTitle();
        t.AddTitleLineItem(1, TitleRig.Blood, false);
        t.PushBlood(TitleRig.Blood, TitleRig.Bar, TitleRig.Panel, 1f, 1f);
        var item = Item(t, TitleRig.Blood);
        // Position 0 is the background, position 1 the bar; without a background sprite the bar
        // would be at 0.
        var bar = t._getHudVertex(item.m_nStart, 1, false)!;
        Assert.Equal(((short)64, (short)6), (bar.width, bar.height)); // height 8 less the inset 2
        // Sprite 0 means keep the current one, which the SpriteID check below confirms.
        t.UpdateBloodPos(TitleRig.Blood, 0, fraction, 1f);
        Assert.Equal((shown, (short)width, (short)6), (bar.bShow, bar.width, bar.height));
        Assert.Equal(TitleRig.Bar, bar.SpriteID);
        // The update touches the bar only: the background keeps its full 64 x 8.
        Assert.Equal(((short)64, (short)8), (t._getHudVertex(item.m_nStart, 0, false)!.width, t._getHudVertex(item.m_nStart, 0, false)!.height));
    }

    /// <summary>
    /// Layout shifts quads that were already placed. A new sprite resets the bar's quad, so the
    /// background must start afresh with it; otherwise the next layout would add the centring to
    /// the background a second time.
    /// </summary>
    [Fact]
    public void A_new_bar_sprite_is_placed_again_with_its_background_instead_of_the_background_moving_twice()
    {
        var t = TitleRig.LooseTitle();
        t.AddTitleLineItem(1, TitleRig.Blood, false);
        t.PushBlood(TitleRig.Blood, TitleRig.Bar, TitleRig.Panel, 1f, 1f);
        t.RefreshTitleInfo();
        var item = Item(t, TitleRig.Blood);
        var bg = t._getHudVertex(item.m_nStart, 0, false)!;
        var bar = t._getHudVertex(item.m_nStart, 1, false)!;
        // Offsets are value types, so this keeps the positions of the first layout while the quads
        // themselves change below.
        var (bgAt, barAt) = (bg.Offset, bar.Offset);
        Assert.Equal(new Vector2(-32, 0), bgAt); // centred on the line: x from -32, the 8-high quad from y 0
        t.UpdateBloodPos(TitleRig.Blood, TitleRig.Bar2, 0.5f, 1f);
        t.RefreshTitleInfo();
        Assert.Equal(bgAt, bg.Offset);
        Assert.Equal(barAt.X, bar.Offset.X);
        Assert.Equal((TitleRig.Bar2, (short)32), (bar.SpriteID, bar.width));
    }

    [Fact]
    public void Lines_stack_upward_from_line_one_and_items_are_centred_on_their_line()
    {
        var t = TitleRig.LooseTitle(lines: 2);
        t.AddTitleLineItem(1, TitleRig.Blood, false);
        t.AddTitleLineItem(2, TitleRig.Name, false);
        t.PushBlood(TitleRig.Blood, TitleRig.Bar, 0, 1f, 1f);
        t.PushTitleItem(TitleRig.Name, "AB", 0, 0, 0);
        t.RefreshTitleInfo();
        // The layout clears the flag; a later fill or removal sets it again, and only then are the
        // lines placed anew.
        Assert.False(t.m_bLineDirty);
        // Line 1: the 64 x 8 box (bar 6 high) centred at y 4, from x -32.
        var bar = t._getHudVertex(Item(t, TitleRig.Blood).m_nStart, 0, false)!;
        Assert.Equal(new Vector2(-32, 1), bar.Offset); // raised to the centre line 4, lowered by half its 6 pixels
        // Line 2 starts at y 8: 16 high, centre 16; the 22-wide text from x -11, its glyphs 3 in.
        var name = Item(t, TitleRig.Name);
        Assert.Equal((-11f, 16f), (name.m_fOffsetX, name.m_fOffsetY));
        var a = t._getHudVertex(name.m_nStart, 0, false)!;
        Assert.Equal(new Vector2(-8, 16), a.Offset); // glyph y 6, + 16 - 12 / 2
        // The base offset holds each line's upper edge: 0 + 8, then 8 + 16.
        Assert.Equal((8f, 24f), (t._linesDict[1].m_fbaseOffsetY, t._linesDict[2].m_fbaseOffsetY));

        // A line without items takes no room: line 2 drops onto the anchor.
        t.RemoveTitleItem(TitleRig.Blood);
        Assert.Equal((0, 0), (t._linesDict[1].width, t._linesDict[1].height));
        t.RefreshTitleInfo();
        Assert.Equal((-11f, 8f), (name.m_fOffsetX, name.m_fOffsetY));
        Assert.Equal(new Vector2(-8, 8), a.Offset); // only shifted: moved by the difference, not re-centred
    }

    /// <summary>
    /// Items find their quads by entry index, so removing an earlier entry must lower m_nStart of
    /// the later ones. The line's width must follow too, or the rest would be centred on room
    /// nobody uses.
    /// </summary>
    [Fact]
    public void Removing_an_item_moves_the_later_chains_down_and_takes_its_share_off_the_line()
    {
        var t = TitleRig.LooseTitle();
        t.AddTitleLineItem(1, TitleRig.Icon, false);
        t.AddTitleLineItem(1, TitleRig.Name, false);
        t.PushTitleItem(TitleRig.Icon, "", TitleRig.Gem, 0, 0);
        t.PushTitleItem(TitleRig.Name, "AB", 0, 0, 0);
        var name = Item(t, TitleRig.Name);
        var firstGlyph = t._getHudVertex(name.m_nStart, 0, false);
        // The icon has entry 0 and the text entry 1; the line is as wide as both together.
        Assert.Equal((1, 12 + 22), (name.m_nStart, t._linesDict[1].width));
        // A refill first takes the item's old share off the line: 34 - 12 + 12 stays 34, and the
        // 20-wide sprite below gives 34 - 12 + 20 = 42.
        t.PushTitleItemAndColor(TitleRig.Icon, TitleRig.Gem, 0, "ff0000", 0.5f); // filled again, same size: its share is replaced
        Assert.Equal(34, t._linesDict[1].width);
        t.PushTitleItem(TitleRig.Icon, "", TitleRig.Panel, 0, 0); // 20 wide now
        Assert.Equal(42, t._linesDict[1].width);
        t.RemoveTitleItem(TitleRig.Icon);
        // The chain is moved, not rebuilt: the very same glyph quad is now found at entry 0, and
        // the width is 42 - 20 = 22.
        Assert.Equal(0, name.m_nStart);
        Assert.Same(firstGlyph, t._getHudVertex(0, 0, false));
        Assert.Equal(22, t._linesDict[1].width);
        // The removed item stays in the dictionary, with -1 marking that it has no entry.
        Assert.Equal(-1, Item(t, TitleRig.Icon).m_nStart);
        Assert.Throws<KeyNotFoundException>(() => t.RemoveTitleItem(TitleRig.Lock)); // never had one
    }

    /// <summary>
    /// Order within a line matters, because an item placed against another needs that one's
    /// position first. Both waiting items are filled before their anchor; when it comes it is
    /// inserted ahead of the last of them only, giving waiter, anchor, other.
    /// </summary>
    [Fact]
    public void An_item_placed_against_a_later_one_waits_and_the_anchor_lands_before_the_last_waiter()
    {
        var t = TitleRig.LooseTitle();
        foreach (var type in new[] { TitleRig.Waiter, TitleRig.Other, TitleRig.Anchor }) t.AddTitleLineItem(1, type, false);
        t.PushTitleItem(TitleRig.Waiter, "", TitleRig.Gem, 0, 0);
        t.PushTitleItem(TitleRig.Other, "", TitleRig.Gem, 0, 0);
        t.PushTitleItem(TitleRig.Anchor, "", TitleRig.Gem, 0, 0);
        Assert.Equal(new[] { TitleRig.Waiter, TitleRig.Anchor, TitleRig.Other }, t._linesDict[1]._items.ToArray()!);
        t.RefreshTitleInfo();
        // Placed against the anchor on its line: right after it, on its height.
        var anchor = Item(t, TitleRig.Anchor);
        var other = Item(t, TitleRig.Other);
        // The anchor's sprite is 12 wide, so the item placed against it starts 12 further right.
        Assert.Equal((anchor.m_fOffsetX + 12, anchor.m_fOffsetY), (other.m_fOffsetX, other.m_fOffsetY));
    }

    /// <summary>
    /// The line's background is an item of its own with its own chain, and its 30 x 10 becomes the
    /// size of the line. The 12 x 12 icon added later would otherwise have changed the height to
    /// 12.
    /// </summary>
    [Fact]
    public void A_locked_line_takes_its_background_size_and_its_items_do_not_widen_it()
    {
        var t = TitleRig.LooseTitle(lines: 0);
        t.AddTitleLine(1, 0, 0, TitleRig.Lock, TitleRig.Panel);
        var line = t._linesDict[1];
        Assert.Equal((true, 30, 10, TitleRig.Lock), (line.bLockSize, line.width, line.height, line.bgId));
        t.AddTitleLineItem(1, TitleRig.Icon, false);
        t.PushTitleItem(TitleRig.Icon, "", TitleRig.Gem, 0, 0);
        Assert.Equal((30, 10), (line.width, line.height));
        t.RefreshTitleInfo();
        var bg = t._getHudVertex(Item(t, TitleRig.Lock).m_nStart, 0, false)!;
        // Centred like any other item: x is -30 / 2, and the lower edge rests on the anchor.
        Assert.Equal((new Vector2(-15, 0), (short)30, (short)10), (bg.Offset, bg.width, bg.height));
        // The line loses its last item: the background is hidden and the line takes no room.
        t.RemoveTitleItem(TitleRig.Icon);
        t.RefreshTitleInfo();
        Assert.False(bg.bShow);
    }

    /// <summary>
    /// An unknown alignment must still produce a layout, or the line would stay dirty and be tried
    /// again on each update. Two titles are used to show that the warning is limited per title and
    /// not once for the whole run.
    /// </summary>
    [Fact]
    public void An_alignment_outside_left_center_and_right_is_laid_out_as_left_and_logged_once_per_title()
    {
        using var log = new EngineLogCapture();
        var titles = new[] { TitleRig.LooseTitle(), TitleRig.LooseTitle() };
        titles[0].m_nTitleID = 41;
        titles[1].m_nTitleID = 42;
        foreach (var t in titles)
        {
            t.AddTitleLineItem(1, TitleRig.Bad, false);
            t.AddTitleLineItem(1, TitleRig.Icon, false);
            t.PushTitleItem(TitleRig.Bad, "", TitleRig.Gem, 0, 0);
            t.PushTitleItem(TitleRig.Icon, "", TitleRig.Gem, 0, 0);
        }
        var batch = new HUDTitleBatcher();
        foreach (var t in titles) batch.PushTitle(t);
        // The batch's update does the layout here; no RefreshTitleInfo is called by hand.
        batch.UpdateLogic(false, Vector3.Zero);
        foreach (var t in titles)
        {
            Assert.False(t.m_bLineDirty);
            // Both 12-wide sprites on a 24-wide line from x -12: the bad one as left, the next after it.
            Assert.Equal((-12f, 0f), (Item(t, TitleRig.Bad).m_fOffsetX, Item(t, TitleRig.Icon).m_fOffsetX));
            Assert.True(t.m_bInitHUDMesh);
        }
        // Laid out again (a new fill): still no second line for the same title.
        titles[0].PushTitleItem(TitleRig.Bad, "", TitleRig.Panel, 0, 0);
        // The refill changed the sprite, so the layout meets the bad alignment a second time; the
        // count of warnings must stay at two.
        batch.UpdateLogic(false, Vector3.Zero);
        var warnings = log.Lines.Where(l => l.Channel == LogChannel.Warning && l.Text.Contains("alignment 7")).ToList();
        Assert.Equal(2, warnings.Count);
        Assert.Contains(warnings, w => w.Text.Contains("title 41"));
        Assert.Contains(warnings, w => w.Text.Contains("title 42"));
    }

    /// <summary>
    /// A type may be assigned to a line that does not exist; the fill is what fails. It has to find
    /// the line before it takes quads or marks the layout dirty, so that the exception leaves the
    /// title as it was.
    /// </summary>
    [Fact]
    public void Filling_an_item_of_a_line_never_added_fails_and_changes_nothing()
    {
        var t = TitleRig.LooseTitle(lines: 0);
        t.AddTitleLineItem(3, TitleRig.Icon, false);
        Assert.Throws<KeyNotFoundException>(() => t.PushTitleItem(TitleRig.Icon, "", TitleRig.Gem, 0, 0));
        Assert.Equal(0, t.m_vexterList.size);
        Assert.False(t.m_bLineDirty);
        // An unknown type is passed over silently, unlike the missing line above, which throws.
        t.PushTitleItem(99, "AB", 0, 0, 0); // a type the settings do not hold: ignored
        Assert.Equal(0, t.m_vexterList.size);
    }

    /// <summary>
    /// Six digits mean opaque, eight carry the alpha (80 hex is 128), and three are doubled, so 0f0
    /// reads as 00ff00. Text that is no colour gives all zeros, an invisible sprite. The 0.5 passed
    /// along does not alter the alpha.
    /// </summary>
    [Theory]
    [InlineData("ff0000", 255, 0, 0, 255)]
    [InlineData("00ff0080", 0, 255, 0, 128)]
    [InlineData("0f0", 0, 255, 0, 255)]
    [InlineData("nothex", 0, 0, 0, 0)]
    public void A_tinted_sprite_takes_the_html_colour_alpha_included(string html, int r, int g, int b, int a)
    {
        var t = TitleRig.LooseTitle();
        t.AddTitleLineItem(1, TitleRig.Icon, false);
        t.PushTitleItemAndColor(TitleRig.Icon, TitleRig.Gem, 0, html, 0.5f);
        var q = t._getHudVertex(Item(t, TitleRig.Icon).m_nStart, 0, false)!;
        Assert.Equal(new Color32((byte)r, (byte)g, (byte)b, (byte)a), q.clrRU);
    }

    /// <summary>
    /// Quads hold copies of their glyph's texture corners, so after the font texture is rebuilt
    /// they would show the wrong pixels until RebuildFontUI reads them again.
    /// </summary>
    [Fact]
    public void A_font_rebuild_re_reads_the_texture_corners_of_every_glyph()
    {
        var t = TitleRig.LooseTitle();
        t.AddTitleLineItem(1, TitleRig.Name, false);
        t.PushTitleItem(TitleRig.Name, "AB", 0, 0, 0);
        // Both glyphs keep their advances, 10 and 8, and only move within the texture, so the text
        // needs no new layout.
        _rig.Font.mDynamicFont = HudGlyphFont.Parse("65 10 0 0 9 12 0.5 0.5 0.6 0.6\n66 8 0 0 7 12 0.6 0.5 0.7 0.6\n", 16, null,
            new Material(Shader.Find(BuiltinShaders.Transparent)!));
        t.RebuildFontUI();
        var a = t._getHudVertex(Item(t, TitleRig.Name).m_nStart, 0, false)!;
        Assert.Equal(new Vector2(0.5f, 0.5f), a.uvLU);
        Assert.Equal(new Vector2(0.6f, 0.6f), a.uvRD);
    }
}
