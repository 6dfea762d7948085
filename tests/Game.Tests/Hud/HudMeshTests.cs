/*
 * Checks the path from a single HUDVertex to a recorded draw. Quads come from a static pool, are
 * pushed into a HUDMesh, and reach the engine mesh only when UpdateLogic rebuilds its buffers;
 * HUDRender groups such meshes by atlas and layer, fills them and records them into a command
 * buffer. Erasing leaves a gap that the next UpdateLogic closes. The fixture registers one atlas
 * in pixels and one in texture coordinates, since quads treat them differently.
 */
using System.Numerics;
using Duvenor.Runtime.Hud;
using Duvenor.Runtime.Services;
using Engine;

namespace Game.Tests.Hud;

/// <summary>HUD quads, their batched meshes and render lists: the buffers handed to the engine mesh and what a list records.</summary>
[Collection("World")]
public sealed class HudMeshTests : IDisposable
{
    public HudMeshTests()
    {
        CAtlasMng.ResetInstance();
        HudSetting.ResetInstance();
        var bytes = new AtlasFile()
            .A("icons", 1, texW: 64, texH: 32).A("bars", 2, coordinates: 1)
            .S("sword", "icons", 1, x: 16, y: 8, w: 16, h: 8).S("bar", "bars", 2, x: 0.25f, y: 0.5f, w: 0.5f, h: 0.25f).Bytes();
        CAtlasMng.instance.Serialize(new CSerialize(SerializeType.read, bytes, bytes.Length));
        CAtlasMng.instance.MakeSpriteAtlasID();
    }

    public void Dispose()
    {
        CAtlasMng.ResetInstance();
        HudSetting.ResetInstance();
    }

    /// <summary>
    /// Mirrors the order of real use: geometry first, then the owning mesh, then the push. The x
    /// position serves as a marker that tells the quads apart in the vertex buffer.
    /// </summary>
    private static HUDVertex Quad(HUDMesh mesh, float x, int w = 10, int h = 6)
    {
        var v = HUDVertex.QueryVertex();
        v.WorldPos = new Vector3(x, 0, 0);
        v.InitMeshData(w, h);
        v.hudMesh = mesh;
        mesh.PushHUDVertex(v);
        return v;
    }

    [Fact]
    public void Erasing_the_middle_quad_keeps_the_buffer_length_and_repeats_the_last_real_vertex()
    {
        var mesh = new HUDMesh();
        var a = Quad(mesh, 1);
        var b = Quad(mesh, 2);
        var c = Quad(mesh, 3);
        mesh.UpdateLogic();
        // Three quads give 3 x 4 = 12 vertices and 3 x 6 = 18 indices.
        Assert.Equal(12, mesh.m_Mesh!.VertexCount);
        Assert.Equal(18, mesh.m_Mesh.GetIndexCount(0));

        mesh.EraseHUDVertex(b);
        Assert.True(mesh.IsDirty());
        mesh.UpdateLogic();
        var pos = mesh.m_Mesh.Vertices;
        Assert.Equal(12, pos.Length);
        // Quad c moves down into vertices 4 to 7, and 8 to 11 repeat vertex 7. Triangles whose
        // corners coincide cover no area, so the surplus draws nothing while the index buffer
        // stays untouched.
        Assert.Equal(new[] { 1f, 1, 1, 1, 3, 3, 3, 3, 3, 3, 3, 3 }, pos.Select(p => p.X));
        var off = mesh.m_Mesh.Uv2;
        for (int i = 8; i < 12; i++) Assert.Equal(off[7], off[i]);
        // The indices were written when the buffers grew and stay; the third triangle pair now collapses onto copies of vertex 7.
        Assert.Equal(new[] { 0, 1, 2, 2, 3, 0, 4, 5, 6, 6, 7, 4, 8, 9, 10, 10, 11, 8 }, mesh.m_Mesh.GetTriangles(0));
        Assert.Equal(2, mesh.SpriteNumb);
        Assert.Equal(1, c.m_hudVertexIndex);
        Assert.Equal(0, a.m_hudVertexIndex);
    }

    [Fact]
    public void Buffers_grow_to_exactly_what_is_needed_and_never_shrink()
    {
        var mesh = new HUDMesh();
        Quad(mesh, 1);
        var b = Quad(mesh, 2);
        mesh.UpdateLogic();
        // Lengths are exact, without spare room: two quads need 8 vertices and 12 indices, and a
        // third raises them to 12 and 18.
        Assert.Equal((8, 12), (mesh.mVerts.buffer!.Length, mesh.mIndices.buffer!.Length));
        var c = Quad(mesh, 3);
        mesh.UpdateLogic();
        Assert.Equal((12, 18), (mesh.mVerts.buffer!.Length, mesh.mIndices.buffer!.Length));
        Assert.Equal(new[] { 0, 1, 2, 2, 3, 0, 4, 5, 6, 6, 7, 4, 8, 9, 10, 10, 11, 8 }, mesh.m_Mesh!.GetTriangles(0));
        mesh.EraseHUDVertex(c);
        mesh.UpdateLogic();
        Assert.Equal((12, 18), (mesh.mVerts.buffer!.Length, mesh.mIndices.buffer!.Length));
        // The engine mesh keeps 12 vertices although two quads remain, because the unused tail is
        // padded and not cut.
        Assert.Equal(12, mesh.m_Mesh.VertexCount);
        Assert.Equal(2, mesh.OldSpriteNumb);
    }

    [Fact]
    public void A_hidden_quad_keeps_its_slot_but_gives_no_vertices()
    {
        var mesh = new HUDMesh();
        Quad(mesh, 1);
        var hidden = Quad(mesh, 2);
        Quad(mesh, 3);
        hidden.bShow = false;
        mesh.VertexDirty();
        mesh.UpdateLogic();
        Assert.Equal(3, mesh.SpriteNumb);
        // The first rebuild comes after the hide, so the buffers never held three quads: the two
        // visible ones give 8 vertices and no padding. SpriteNumb still counts the hidden one.
        Assert.Equal(new[] { 1f, 1, 1, 1, 3, 3, 3, 3 }, mesh.m_Mesh!.Vertices.Select(p => p.X));
    }

    [Fact]
    public void Erasing_with_a_stale_slot_hint_still_finds_the_quad_by_id_and_an_unknown_quad_changes_nothing()
    {
        var mesh = new HUDMesh();
        var a = Quad(mesh, 1);
        var b = Quad(mesh, 2);
        mesh.EraseHUDVertex(a);
        mesh.UpdateLogic(); // compaction moves b to slot 0
        // The slot index is only a hint. Here 5 is past the end while b really sits in slot 0, so
        // the search has to fall back to the id.
        b.m_hudVertexIndex = 5;
        mesh.EraseHUDVertex(b);
        // Erasing just empties the slot and sets this flag; the count drops when UpdateLogic
        // compacts.
        Assert.True(mesh.mHaveNullVertex);
        mesh.UpdateLogic();
        Assert.Equal(0, mesh.SpriteNumb);

        var other = new HUDMesh();
        var c = Quad(other, 1);
        other.UpdateLogic();
        var stranger = HUDVertex.QueryVertex();
        other.EraseHUDVertex(stranger);
        Assert.False(other.IsDirty());
        Assert.Equal(1, other.SpriteNumb);
        // Returned by hand, as the pool is static and shared with other tests.
        HUDVertex.ReleaseVertex(stranger);
        HUDVertex.ReleaseVertex(c);
    }

    [Theory]
    // screen size -> offset of the right-top corner of a 10 x 6 quad at Offset (2, 1), scale 1.5, move (3, -4)
    [InlineData(1920, 1080, 3 + 12 * 1.5f, -4 + 7 * 1.5f)]
    [InlineData(960, 540, 3 + 12 * 0.75f, -4 + 7 * 0.75f)]
    [InlineData(2340, 1080, 3 + 12 * 1.5f, -4 + 7 * 1.5f)] // the smaller of the two ratios
    public void Offsets_scale_by_the_smaller_screen_ratio_and_the_quad_but_not_the_move(int w, int h, float x, float y)
    {
        var (sw, sh) = (Screen.Width, Screen.Height);
        try
        {
            (Screen.Width, Screen.Height) = (w, h);
            HudSetting.Instance.RefreshScreenScale(true);
            var mesh = new HUDMesh();
            var v = Quad(mesh, 0);
            v.Offset = new Vector2(2, 1);
            v.Scale = 1.5f;
            v.Move = new Vector2(3, -4);
            mesh.UpdateLogic();
            // At 1920 x 1080 the corner is (2 + 10, 1 + 6) = (12, 7), scaled to (18, 10.5) and
            // then moved to (21, 6.5). At 960 x 540 the ratio 0.5 makes the scale 0.75, giving
            // (12, 1.25).
            Assert.Equal(new Vector2(x, y), mesh.m_Mesh!.Uv2[1]); // RD: the right-top corner
            // Derives the opposite corner from the expected one: without the move, the offset (2,
            // 1) is 2/12 and 1/7 of the corner (12, 7). At full scale that is (6, -2.5).
            Assert.Equal(new Vector2(3 + 2 * (x - 3) / 12, -4 + 1 * (y + 4) / 7), mesh.m_Mesh.Uv2[3]); // LU: the left-bottom
        }
        finally
        {
            (Screen.Width, Screen.Height) = (sw, sh);
        }
    }

    [Fact]
    public void Sprite_quads_take_their_geometry_and_texture_corners_from_the_registry()
    {
        var v = HUDVertex.QueryVertex();
        v.alpha = 0.5f;
        v.SpriteID = 1;
        // Zero sizes mean that the sprite's own size of 16 x 8 is used; the non-zero sizes passed
        // further down replace it.
        v.InitSprite(0, 0);
        Assert.Equal((1, (short)16, (short)8), (v.AtlasID, v.width, v.height));
        Assert.Equal(new Vector2(16, 8), v.vecRD);
        // Pixel rectangle (16, 8)..(32, 16) in a 64 x 32 texture, y turned upward.
        Assert.Equal(new Vector2(0.5f, 0.5f), v.uvRU);
        // The upper edge is 1 - 8 / 32 = 0.75, and the left edge below is 16 / 64 = 0.25.
        Assert.Equal(new Vector2(0.5f, 0.75f), v.uvRD);
        Assert.Equal(new Vector2(0.25f, 0.75f), v.uvLD);
        Assert.Equal(new Vector2(0.25f, 0.5f), v.uvLU);
        Assert.Equal(128, v.clrRD.A); // 0.5 x 255 = 127.5, to the even 128
        v.UpdateColorAlpha(0.5f);
        Assert.Equal(127, v.clrLU.A);   // alpha-only updates truncate

        v.SpriteID = 2;
        v.InitSprite(40, 20);
        Assert.Equal((2, (short)40, (short)20), (v.AtlasID, v.width, v.height));
        // The y value is not turned over for this atlas: doing so would give 1 - 0.75 = 0.25
        // instead of 0.5.
        Assert.Equal(new Vector2(0.25f, 0.5f), v.uvLU); // texture coordinates are taken as they are

        v.SpriteID = 77; // unknown: geometry stays, atlas 0
        v.InitSprite(5, 5);
        // The passed 5 x 5 is ignored and the width stays 40, so atlas 0 is the sign that the
        // sprite was not found.
        Assert.Equal((0, (short)40), (v.AtlasID, v.width));
        HUDVertex.ReleaseVertex(v);
        Assert.False(v.bShow);
        Assert.Equal((0, Vector3.Zero), (v.SpriteID, v.WorldPos));
    }

    [Fact]
    public void Released_quads_are_reused_by_the_next_query()
    {
        var a = HUDVertex.QueryVertex();
        // Compared relative to the current count, because other tests may have left quads in the
        // static pool.
        int free = HUDVertex.FreeCount;
        HUDVertex.ReleaseVertex(a);
        Assert.Equal(free + 1, HUDVertex.FreeCount);
        var b = HUDVertex.QueryVertex();
        // The quad released last is handed out first, and it must come back visible and unlinked
        // although release hid it.
        Assert.Same(a, b);
        Assert.True(b.bShow);
        Assert.Null(b.m_pNext);
        Assert.Equal(b.ID, b.GetHashCode());
        HUDVertex.ReleaseVertex(b);
    }

    [Fact]
    public void A_render_list_records_sprite_meshes_by_layer_then_the_font_mesh_and_drops_emptied_meshes()
    {
        var list = new HUDRender();
        var low = list.QueryMesh(1, 0);
        var font = list.FontMesh();
        var high = list.QueryMesh(2, 3);
        Assert.Same(low, list.QueryMesh(1, 0));
        // Atlas 0 on layer 0 stands for the font mesh, so both calls must reach one object.
        Assert.Same(font, list.QueryMesh(0, 0));
        var shader = Shader.Find(BuiltinShaders.Transparent)!;
        foreach (var m in new[] { low, font, high })
        {
            // A material is supplied only where the mesh has none.
            m.m_mat ??= new Material(shader);
            Quad(m, m.AtlasID);
        }
        // FillMesh rebuilds the meshes and leaves the list marked dirty; RenderTo records the
        // draws and clears the mark.
        list.FillMesh();
        Assert.True(list.m_bMeshDirty);
        var cb = new CommandBuffer();
        list.RenderTo(cb);
        Assert.False(list.m_bMeshDirty);
        Assert.Equal(3, cb.Count);
        // The font mesh was requested second but is recorded last, so text lies over the sprites
        // of both layers.
        Assert.Equal(new[] { low.m_Mesh, high.m_Mesh, font.m_Mesh }, Recorded(cb));

        // The low mesh loses its quad: it leaves the valid list, and a new query brings the same object back at the end.
        low.EraseHUDVertex(low.m_SpriteVertex[0]!);
        // The emptied mesh leaves the valid list here, during the fill, and not at the moment its
        // quad is erased.
        list.FillMesh();
        Assert.DoesNotContain(low, list.m_ValidList);
        Assert.Same(low, list.QueryMesh(1, 0));
        Assert.Same(low, list.m_ValidList[list.m_ValidList.size - 1]);
        list.FastClearVertex();
        cb.Clear();
        list.RenderTo(cb);
        // After FastClearVertex the list has nothing to draw, so the cleared command buffer stays
        // empty.
        Assert.Equal(0, cb.Count);
        list.Release();
        Assert.True(high.m_Mesh is null && high.m_mat is null);
    }

    /// <summary>
    /// Reads the meshes back in recording order, which is the draw order under test.
    /// </summary>
    private static Mesh?[] Recorded(CommandBuffer cb) => Enumerable.Range(0, cb.Count).Select(cb.GetDrawMesh).ToArray();
}
