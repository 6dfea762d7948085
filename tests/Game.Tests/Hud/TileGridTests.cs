/*
 * Checks the meshes that the two tile renderers build, plus the scaling of the grid plane. A layer
 * is created on a scene object and identified by an integer key; tile data is added under that
 * key, and RebuildMesh turns it into vertices that the tests read from the object's MeshFilter.
 * Sprites come from a small atlas registered in the constructor, where id 1 is grass and id 2 is
 * water. The renderers are singletons that hand out keys in sequence, so they are cleared before
 * and after a test to make numbering start at 1.
 */
using System.Numerics;
using Duvenor.Runtime.Hud;
using Duvenor.Runtime.Services;
using Engine;

namespace Game.Tests.Hud;

/// <summary>Ground tile layers, free rectangles and the grid plane: geometry in the attached object's space, keys and visibility.</summary>
[Collection("World")]
public sealed class TileGridTests : IDisposable
{
    public TileGridTests()
    {
        CAtlasMng.ResetInstance();
        // Both sprites are 32 by 32 in a 64 by 64 texture; a tile added with size 0, 0 takes its
        // width of 32 from here.
        var bytes = new AtlasFile().A("tiles", 1, texW: 64, texH: 64).S("grass", "tiles", 1, 0, 0, 32, 32).S("water", "tiles", 2, 32, 0, 32, 32).Bytes();
        CAtlasMng.instance.Serialize(new CSerialize(SerializeType.read, bytes, bytes.Length));
        CAtlasMng.instance.MakeSpriteAtlasID();
        TileGridRender.Instance.Clear();
        TileGridOtherRender.Instance.Clear();
    }

    public void Dispose()
    {
        TileGridRender.Instance.Clear();
        TileGridOtherRender.Instance.Clear();
        CAtlasMng.ResetInstance();
    }

    /// <summary>
    /// Returns the object as well as the key, because the mesh and the active state are checked on
    /// the object itself.
    /// </summary>
    private static (int key, SceneObject obj) Layer()
    {
        var obj = new SceneObject("tiles");
        return (TileGridRender.Instance.InitByAddComponent(obj, 1, true, "unused"), obj);
    }

    private static Vector3[] Positions(SceneObject obj) => obj.GetComponent<MeshFilter>()!.SharedMesh!.Vertices;

    /// <summary>
    /// Cells are 4 units wide and the tile leaves a margin of 1 on each side. Row drives x and
    /// column drives z: row 3 starts at 12, giving 13 to 15, and column 5 starts at 20, giving 21
    /// to 23. Negative indices use the same sum: column -2 starts at -8, giving -7 to -5.
    /// </summary>
    [Theory]
    // row, column -> the tile's x and z extent
    [InlineData(3, 5, 13f, 15f, 21f, 23f)]
    [InlineData(-1, 0, -3f, -1f, 1f, 3f)]
    [InlineData(0, -2, 1f, 3f, -7f, -5f)]
    public void A_tile_covers_the_middle_of_its_cell(short row, short col, float x0, float x1, float z0, float z1)
    {
        var (key, obj) = Layer();
        TileGridRender.Instance.AddTileData(key, row, col, 1, 0, 0);
        TileGridRender.Instance.RebuildMesh(key);
        var p = Positions(obj);
        Assert.Equal(4, p.Length);
        // The corner order is fixed: high x and high z first, then low z, then low x, then back to
        // high z. The 0.1 lifts the tile above the ground plane.
        Assert.Equal(new Vector3(x1, 0.1f, z1), p[0]);
        Assert.Equal(new Vector3(x1, 0.1f, z0), p[1]);
        Assert.Equal(new Vector3(x0, 0.1f, z0), p[2]);
        Assert.Equal(new Vector3(x0, 0.1f, z1), p[3]);
        // The second UV set stays zero because the position is already complete in the vertices.
        Assert.All(obj.GetComponent<MeshFilter>()!.SharedMesh!.Uv2, o => Assert.Equal(Vector2.Zero, o));
    }

    [Fact]
    public void The_same_sprite_again_changes_nothing_another_replaces_and_sprite_0_removes()
    {
        var (key, obj) = Layer();
        var r = TileGridRender.Instance;
        r.AddTileData(key, 1, 1, 1, 0, 0);
        var item = r._renderMap![key];
        var first = item._vertexList![TileGridRenderItem.ToBitByRowCol(1, 1)];
        // Position and sprite match the stored tile, so the call returns the same vertex object
        // and ignores 50, 50; the width stays 32.
        r.AddTileData(key, 1, 1, 1, 50, 50);
        Assert.Same(first, item._vertexList[TileGridRenderItem.ToBitByRowCol(1, 1)]);
        Assert.Equal(32, first.width);
        r.AddTileData(key, 1, 1, 2, 0, 0);
        var second = item._vertexList[TileGridRenderItem.ToBitByRowCol(1, 1)];
        Assert.Equal(2, second.SpriteID);
        r.AddTileData(key, 2, 2, 1, 0, 0);
        r.RebuildMesh(key);
        Assert.Equal(2, item._hudMesh!.SpriteNumb);
        // The tile data changes at once, but the mesh count drops from 2 to 1 only with the
        // rebuild.
        r.AddTileData(key, 1, 1, 0, 0, 0);
        r.RebuildMesh(key);
        Assert.Equal(1, item._hudMesh.SpriteNumb);
        Assert.Single(item._vertexList);
        // Unlike removing a single tile, this empties the mesh as well, with no RebuildMesh call.
        r.ClearData(key);
        Assert.Empty(item._vertexList);
        Assert.Equal(0, item._hudMesh.SpriteNumb);
    }

    [Fact]
    public void Changes_show_only_after_a_rebuild()
    {
        var (key, obj) = Layer();
        TileGridRender.Instance.AddTileData(key, 0, 0, 1, 0, 0);
        TileGridRender.Instance.RebuildMesh(key);
        TileGridRender.Instance.AddTileData(key, 0, 1, 1, 0, 0);
        // A tile takes 4 vertices, so 4 means that the second tile is still pending.
        Assert.Equal(4, Positions(obj).Length);
        TileGridRender.Instance.RebuildMesh(key);
        Assert.Equal(8, Positions(obj).Length);
    }

    [Fact]
    public void Keys_grow_past_removed_layers_and_start_again_after_clear()
    {
        var r = TileGridRender.Instance;
        Layer();
        var (two, obj2) = Layer();
        Layer();
        // The literal 2 relies on the keys being 1, 2 and 3 here, which holds because the
        // constructor cleared the renderer.
        r.ClearByKey(2);
        Assert.True(obj2.IsDestroyed);
        Assert.False(r.IsInit(2));
        // Key 2 is free again but is not reused, so an old key cannot come to mean a different
        // layer before Clear.
        Assert.Equal(4, Layer().key);
        r.Clear();
        Assert.Equal(1, Layer().key);
        r.AddTileData(99, 0, 0, 1, 0, 0); // unknown key: nothing
        Assert.False(r.IsInit(99));
    }

    [Fact]
    public void Visibility_follows_the_attached_object()
    {
        var (key, obj) = Layer();
        TileGridRender.Instance.SetVisible(key, false);
        Assert.False(obj.ActiveSelf);
        // A repeated call must leave the state as it is, not toggle it.
        TileGridRender.Instance.SetVisible(key, false);
        Assert.False(obj.ActiveSelf);
        TileGridRender.Instance.SetVisible(key, true);
        Assert.True(obj.ActiveSelf);
    }

    [Fact]
    public void A_free_rectangle_spans_its_offsets_around_its_position_and_replaces_its_index()
    {
        var obj = new SceneObject("rects");
        var r = TileGridOtherRender.Instance;
        int key = r.InitByAddComponent(obj, "NoSuchShader");
        // Index 7 identifies the rectangle; 10, 10 is its position in x and z. The result spans 8
        // to 12 in x and 9 to 11 in z: extents 4 and 2, with 2 and 1 as the distances from the
        // position to the edges.
        r.AddTileData(key, 7, 10, 10, 2, 1, 4, 2);
        r.AddTileData(key, 7, 10, 10, 2, 1, 4, 2); // the same index again: replaced, not added
        r.RebuildMesh(key);
        var p = Positions(obj);
        // Four vertices, not eight, show that the second call replaced the first.
        Assert.Equal(4, p.Length);
        Assert.Equal(new Vector3(12, 0.1f, 11), p[0]);
        Assert.Equal(new Vector3(8, 0.1f, 9), p[2]);
        Assert.Equal(new Color32(255, 255, 255, 255), obj.GetComponent<MeshFilter>()!.SharedMesh!.Colors32[0]);
        r.RemoveTileData(key, 7);
        r.RebuildMesh(key);
        Assert.Equal(0, r._renderMap![key]._hudMesh!.SpriteNumb);
    }

    [Fact]
    public void The_grid_plane_scales_to_the_grid_and_tiles_its_texture_once_per_cell()
    {
        var root = new SceneObject("grid");
        var plane = new SceneObject("plane");
        plane.AddComponent<MeshFilter>();
        var renderer = plane.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(Shader.Find(BuiltinShaders.Unlit)!);
        var select = new SceneObject("select");
        var grid = root.AddComponent<GridDrawRect>();
        grid.planeGo = plane;
        grid.selectRectGo = select;
        // Ten by six cells of size 4 give a plane of 40 by 24, while the selection covers one cell
        // of 4 by 4. The texture scale follows the cell counts, not the size, so one repeat fits
        // one cell.
        grid.CreateGrid(10, 6, 4, Vector3.Zero);
        Assert.Equal(new Vector3(40, 24, 1), plane.Transform.LocalScale);
        Assert.Equal(new Vector3(4, 4, 1), select.Transform.LocalScale);
        // The selection stays hidden until SetSelectRectPos gives it a place.
        Assert.False(select.ActiveSelf);
        Assert.Equal(new Vector2(10, 6), grid.planeMaterial!.GetTextureScale("_MainTex"));
        grid.SetSelectRectPos(1, 2, 3);
        Assert.True(select.ActiveSelf);
        Assert.Equal(new Vector3(1, 2, 3), select.Transform.Position);
        grid.CleanGrid();
        Assert.False(plane.ActiveSelf);
    }
}
