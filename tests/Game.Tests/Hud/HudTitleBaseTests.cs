/*
 * Exercises the store in which titles and bubbles keep their quads: a list of entries, each the
 * head of a chain linked through m_pNext. A test pushes sprites, glyphs or a nine-slice fill into
 * the store, then trims, moves or hides them by entry index and position in the chain, and reads
 * the quads back. Sprite sizes and texture corners come from the shared atlas manager, so the
 * constructor must register the two atlases before any push. Released quads go to a free list
 * shared by all stores, which is why the tests compare counts relative to an earlier reading.
 */
using System.Numerics;
using Duvenor.Runtime.Hud;
using Duvenor.Runtime.Services;

namespace Game.Tests.Hud;

/// <summary>The quad store of titles and bubbles: chains, trims, moves and the nine-slice fill.</summary>
[Collection("World")]
public sealed class HudTitleBaseTests : IDisposable
{
    /// <summary>
    /// The three coordinates differ so that a quad that mixes up its anchor's axes is noticed.
    /// </summary>
    private readonly HUDTitleBase _t = new() { m_vPos = new Vector3(1, 2, 3) };

    public HudTitleBaseTests()
    {
        CAtlasMng.ResetInstance();
        var f = new AtlasFile().A("frames", 1, texW: 128, texH: 128).A("icons", 2);
        // A 64 x 64 frame at (0, 0) whose inner rectangle leaves 24 pixels on every side (the writer insets by 2: set it below).
        f.S("frame", "frames", 1, 0, 0, 64, 64).S("gem", "icons", 2, 0, 0, 12, 12);
        var bytes = f.Bytes();
        CAtlasMng.instance.Serialize(new CSerialize(SerializeType.read, bytes, bytes.Length));
        CAtlasMng.instance.MakeSpriteAtlasID();
        // Set after loading, which would otherwise supply the inner rectangle: 64 - 24 - 16 leaves
        // 24 on the far sides too.
        CAtlasMng.instance.GetSprite("frame")!.inner = new Engine.UIRect(24, 24, 16, 16);
    }

    public void Dispose()
    {
        _t.ClearSprite();
        CAtlasMng.ResetInstance();
    }

    /// <summary>
    /// Passes false so that a missing quad answers null instead of being created; counting
    /// therefore never lengthens the chain, and an absent entry counts 0.
    /// </summary>
    private int ChainLength(int index)
    {
        int n = 0;
        for (var v = _t._getHudVertex(index, 0, false); v is not null; v = v.m_pNext) n++;
        return n;
    }

    [Fact]
    public void Getting_past_the_end_appends_one_chain_and_a_short_chain_grows_by_one()
    {
        _t._getHudVertex(0, 0, true);
        // The list holds one entry, so index 4 lies past its end: a single entry is appended at
        // index 1, and its head is answered although position 2 was asked for.
        var head = _t._getHudVertex(_t.m_vexterList.size + 3, 2, true);
        Assert.Equal(2, _t.m_vexterList.size);
        Assert.Same(head, _t.m_vexterList[1]);
        Assert.Null(_t._getHudVertex(5, 0, false));
        var third = _t._getHudVertex(0, 4, true); // the chain has one quad: one new quad is linked and answered
        Assert.Equal(2, ChainLength(0));
        Assert.Same(third, _t._getHudVertex(0, 1, false));
        Assert.Null(_t._getHudVertex(0, 2, false));
    }

    [Fact]
    public void Removing_an_entry_moves_the_later_entries_down_and_trims_keep_the_first_quads()
    {
        for (int i = 0; i < 3; i++)
            for (int k = 0; k < 3; k++) _t.PushSprite(i, k, 2, 0, 0, 10 * i, k, 1);
        var third = _t.m_vexterList[2];
        // Read after the pushes, which may themselves draw on the free list.
        int free = HUDVertex.FreeCount;
        // Keeping 0 quads removes the whole entry and frees its three; keeping 2 of 3 below frees
        // one more, hence + 3 and then + 4.
        _t.ClearLeftSprite(1, 0);
        Assert.Equal(2, _t.m_vexterList.size);
        Assert.Same(third, _t.m_vexterList[1]);
        Assert.Equal(free + 3, HUDVertex.FreeCount);
        _t.ClearLeftSprite(0, 2);
        Assert.Equal(2, ChainLength(0));
        Assert.Equal(free + 4, HUDVertex.FreeCount);
    }

    /// <summary>
    /// Both kept quads start at (1, 5) and shift by 3 in x. With dy 4 the y becomes 5 + 4 = 9, or 5
    /// + 4 - 12 / 2 = 3 without the flag.
    /// </summary>
    [Theory]
    [InlineData(0f, true, 5f)]
    [InlineData(0f, false, 5f)]   // dy 0 leaves every y as it is
    [InlineData(4f, true, 9f)]
    [InlineData(4f, false, 3f)]   // up by dy less half the 12-pixel height
    public void Moving_a_chain_shifts_x_always_and_y_only_for_a_non_zero_dy_and_drops_the_rest(float dy, bool adjust, float y)
    {
        for (int k = 0; k < 3; k++) _t.PushSprite(0, k, 2, 0, 0, 1, 5, 1);
        _t.SetOffsetXYAndClearLeftSprite(0, 0, 2, 3, dy, adjust);
        Assert.Equal(2, ChainLength(0));
        Assert.Equal(new Vector2(4, y), _t._getHudVertex(0, 1, false)!.Offset);
    }

    [Fact]
    public void Pushes_set_anchor_scale_and_colours_and_leave_a_mesh_of_another_atlas()
    {
        var mesh = new HUDMesh { mAtlasID = 2 };
        var v = _t.PushSprite(0, 0, 2, 0, 0, 1, 2, 0.5f);
        // Size 0 x 0 takes the sprite's own 12 pixels. The alpha 0.5 x 255 = 127.5 is cut to 127
        // here, whereas glyph colours below round to 128.
        Assert.Equal((new Vector3(1, 2, 3), 11f, (short)12, 127), (v.WorldPos, v.Scale, v.width, (int)v.clrRU.A));
        // The link is set on both sides, quad to mesh and mesh to quad, so that leaving the mesh
        // can be checked on both.
        v.hudMesh = mesh;
        mesh.PushHUDVertex(v);
        _t.PushSprite(0, 0, 2, 20, 20, 0, 0, 1); // same atlas: stays
        Assert.Same(mesh, v.hudMesh);
        var glyph = new HUDGlyphInfo { advance = 9, minX = 1, maxX = 8, minY = -2, maxY = 10 };
        _t.PushChar(glyph, 0, 0, 'A', 4, 0, Vector4.One, Vector4.One, new Vector4(1, 0, 0, 1), new Vector4(0, 0.5f, 0, 1));
        Assert.Null(v.hudMesh); // a glyph belongs to the font mesh: it left the atlas mesh
        // Counts the filled slots only, as a slot may be null; with size 0 the buffer is not
        // touched.
        Assert.Equal(0, mesh.m_SpriteVertex.size == 0 ? 0 : mesh.m_SpriteVertex.buffer!.Count(q => q is not null));
        // The width is the advance 9, not 8 - 1; the height is 10 - (-2) = 12.
        Assert.Equal((new Vector2(8, -2), (short)9, (short)12), (v.vecRU, v.width, v.height));
        Assert.Equal(new Engine.Color32(255, 0, 0, 255), v.clrRU);
        Assert.Equal(new Engine.Color32(0, 128, 0, 255), v.clrRD); // 127.5 to the even 128
        var shadow = _t.PushShadow(glyph, 0, 1, 'A', 4, 0, new Engine.Color32(0, 0, 0, 200), 1, -1);
        Assert.Equal((new Vector2(1, -1), (byte)200), (shadow.Move, shadow.clrLD.A));
    }

    [Fact]
    public void A_small_nine_slice_shrinks_its_borders_in_proportion_and_empties_the_middle()
    {
        _t.SlicedFill(0, false, 1, 20, 20);
        Assert.Equal(9, ChainLength(0));
        // Quads run left to right, rows from the bottom up: 0 is bottom-left, 4 the middle, 8
        // top-right.
        var q = Enumerable.Range(0, 9).Select(k => _t._getHudVertex(0, k, false)!).ToArray();
        // Widths of the columns and heights of the rows: left 24 x 20 / 64 = 7, right 13; bottom 13, top 7.
        Assert.Equal(new[] { 7, 0, 13 }, q.Take(3).Select(v => (int)(v.vecRU.X - v.vecLU.X)));
        Assert.Equal(new[] { 13, 0, 7 }, new[] { q[0], q[3], q[6] }.Select(v => (int)(v.vecRD.Y - v.vecRU.Y)));
        Assert.Equal(new Vector2(7, 13), q[4].vecLU);
        Assert.Equal(new Vector2(20, 20), q[8].vecRD);
        // Texture: pixel rectangles of a 128-pixel atlas turned upward; the bottom-left corner spans outer to inner.
        Assert.Equal(new Vector2(0, 0.5f), q[0].uvLU);
        // The sprite fills the atlas's first 64 rows, so turned upward its bottom edge is at 1 -
        // 64 / 128 = 0.5, and the border adds 24 / 128.
        Assert.Equal(new Vector2(24 / 128f, 0.5f + 24 / 128f), q[0].uvRD);
        Assert.All(q, v => Assert.Equal((1, 11f), (v.AtlasID, v.Scale)));

        // With true, each of the nine quads becomes an entry of its own. At 100 x 80 the borders
        // keep their 24 pixels, so the middle ends at 100 - 24 = 76 and 80 - 24 = 56.
        var big = new HUDTitleBase();
        big.SlicedFill(0, true, 1, 100, 80);
        Assert.Equal(9, big.m_vexterList.size);
        Assert.Equal(new Vector2(24, 24), big.m_vexterList[4].vecLU);
        Assert.Equal(new Vector2(76, 56), big.m_vexterList[4].vecRD);
        // Dispose clears only _t, so this second store is cleared here.
        big.ClearSprite();
        _t.SlicedFill(0, false, 99, 20, 20); // not registered: nothing
        Assert.Equal(9, ChainLength(0));
    }

    [Fact]
    public void Show_offset_and_align_walk_existing_quads_only()
    {
        for (int k = 0; k < 2; k++) _t.PushSprite(0, k, 2, 0, 10, 0, 0, 1);
        var mesh = new HUDMesh();
        var head = _t.m_vexterList[0];
        head.hudMesh = mesh;
        // The range runs to 5 although the chain has two quads: the walk ends with the chain and
        // adds none.
        _t.SpritesShow(0, 0, 5, false);
        Assert.False(head.bShow);
        Assert.True(mesh.IsDirty());
        _t.OffsetXY(0, 0, 5, 3, 20);
        // Quads are 10 high: y is 0 + 20 - 10 / 2 = 15.
        Assert.Equal(new Vector2(3, 15), head.Offset);
        // The range 1 to 1 touches the second quad alone; the head stays at (3, 15), which the
        // next move turns into (4, 16).
        _t.AlignDown(0, 1, 1, 1, 30);
        Assert.Equal(new Vector2(4, 35), head.m_pNext!.Offset);
        _t.Offset(0, 1, 1, 1);
        Assert.Equal(new Vector2(4, 16), head.Offset);
        _t.m_vPos = new Vector3(9, 9, 9);
        _t.m_fScale = 2;
        // Quads carry their own anchor and scale, so changing the store's fields shows only after
        // this call has walked the chains.
        _t.OnChangeScreenPos();
        Assert.Equal((new Vector3(9, 9, 9), 2f), (head.m_pNext.WorldPos, head.m_pNext.Scale));
        _t.AddVexterHead(0);
        Assert.Same(head, _t.m_vexterList[0].m_pNext);
        _t.SetSize(7, 0, 1, 5, 5); // no such entry: nothing
    }
}
