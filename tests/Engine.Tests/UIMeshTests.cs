/*
 * Checks the geometry behind UI graphics: the vertex helper, the sliced and tiled meshes of an
 * image, when a mesh is rebuilt, and the conversions between rectangles, edges and points. The
 * mesh tests set up a rectangle with Box, ask the image for its mesh and read it back through
 * Quads, so they need no canvas and no window. Coordinates are local with y up and count from the
 * pivot, so the pivot passed to Box decides which numbers to expect.
 */
using System.Numerics;

namespace Engine.Tests;

[Collection("World")]
public sealed class UIMeshTests : UITest
{
    private static Texture2D Tex(int w, int h) => new("t", w, h, new byte[w * h * 4]);

    private static RectTransform Box(float w, float h, Vector2 pivot)
    {
        var rt = SceneObject.CreateRect("box").RectTransform!;
        rt.Pivot = pivot;
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    /// <summary>
    /// Reads four vertices at a time and takes the first as the lower-left and the third as the
    /// upper-right corner. This relies on the order in which AddQuad goes round a quad, so it does
    /// not suit a mesh set from a triangle stream, which has six vertices per quad.
    /// </summary>
    private static List<(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax)> Quads(UIVertexHelper vh)
    {
        var quads = new List<(Vector2, Vector2, Vector2, Vector2)>();
        var v = vh.Vertices;
        for (int i = 0; i + 3 < v.Count; i += 4)
            quads.Add((new Vector2(v[i].position.X, v[i].position.Y), new Vector2(v[i + 2].position.X, v[i + 2].position.Y),
                new Vector2(v[i].uv0.X, v[i].uv0.Y), new Vector2(v[i + 2].uv0.X, v[i + 2].uv0.Y)));
        return quads;
    }

    [Fact]
    public void A_quad_goes_round_its_corners_and_comes_back_from_the_triangle_stream()
    {
        var vh = new UIVertexHelper();
        vh.AddQuad(new Vector2(0, 0), new Vector2(2, 1), Color32.White, Vector2.Zero, Vector2.One);
        Assert.Equal(new[] { 0, 1, 2, 2, 3, 0 }, vh.Indices);
        Assert.Equal(new[] { new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(2, 1, 0), new Vector3(2, 0, 0) },
            vh.Vertices.Select(v => v.position));
        // The stream spells out each index as a vertex, in the order 0, 1, 2, 2, 3, 0, so its
        // entry 3 is corner 2 at (2, 1). Setting it back shares no vertices: six vertices with the
        // indices 0 to 5.
        var stream = new List<UIVertex>();
        vh.GetUIVertexStream(stream);
        Assert.Equal(6, stream.Count);
        Assert.Equal(new Vector3(2, 1, 0), stream[3].position);
        vh.SetUIVertexTriangleStream(stream);
        Assert.Equal(6, vh.currentVertCount);
        Assert.Equal(Enumerable.Range(0, 6), vh.Indices);
    }

    [Fact]
    public void A_sliced_image_keeps_its_borders_and_can_leave_out_its_middle()
    {
        var rt = Box(100, 40, new Vector2(0, 0));
        var image = rt.SceneObject.AddComponent<UIImage>();
        var tex = Tex(40, 40);
        // The borders keep their 10 units while the middle stretches, so the 100 x 40 box is cut
        // at x 10 and 90 and at y 10 and 30, giving 3 x 3 quads. In uv the first cut lies at 10 /
        // 40 = 0.25.
        image.Sprite = new UISprite("frame", tex, new UIRect(0, 0, 40, 40), 100f, border: new Vector4(10, 10, 10, 10));
        image.Type = UIImageType.Sliced;
        Assert.True(image.DrawsThroughMesh);
        var quads = Quads(image.GetMesh());
        Assert.Equal(9, quads.Count);
        Assert.Contains(quads, q => q.min == new Vector2(10, 10) && q.max == new Vector2(90, 30) && q.uvMin == new Vector2(0.25f, 0.25f));
        Assert.Contains(quads, q => q.min == new Vector2(90, 30) && q.max == new Vector2(100, 40) && q.uvMax == new Vector2(1, 1));

        image.FillCenter = false;
        quads = Quads(image.GetMesh());
        Assert.Equal(8, quads.Count);
        Assert.DoesNotContain(quads, q => q.min == new Vector2(10, 10));

        // A rectangle narrower than both borders shares its width between them.
        rt.SizeDelta = new Vector2(10, 40);
        quads = Quads(image.GetMesh());
        Assert.Contains(quads, q => q.min.X == 0 && q.max.X == 5);
    }

    [Fact]
    public void A_tiled_image_repeats_its_sprite_from_the_lower_left_and_cuts_the_last_tile()
    {
        var rt = Box(50, 20, new Vector2(0.5f, 0.5f));
        var image = rt.SceneObject.AddComponent<UIImage>();
        image.Sprite = UISprite.FromTexture(Tex(20, 20));
        image.Type = UIImageType.Tiled;
        // Tiles of 20 start at x -25, -5 and 15. The third has just 10 units left before the edge
        // at 25, so it shows half of the sprite and its u ends at 0.5.
        var quads = Quads(image.GetMesh());
        Assert.Equal(3, quads.Count);
        Assert.Equal((new Vector2(-25, -10), new Vector2(-5, 10)), (quads[0].min, quads[0].max));
        Assert.Equal(new Vector2(15, -10), quads[2].min);
        Assert.Equal(25, quads[2].max.X);
        Assert.Equal(0.5f, quads[2].uvMax.X, 4);
    }

    [Fact]
    public void The_mesh_is_built_again_only_after_a_change()
    {
        var rt = Box(40, 40, new Vector2(0.5f, 0.5f));
        var image = rt.SceneObject.AddComponent<UIImage>();
        image.Type = UIImageType.Sliced;
        image.GetMesh();
        int builds = image.MeshBuildCount;
        image.GetMesh();
        Assert.Equal(builds, image.MeshBuildCount);
        image.Color = new Vector4(1, 0, 0, 1);
        image.GetMesh();
        Assert.Equal(builds + 1, image.MeshBuildCount);
        // This further GetMesh must not build either, or the count of builds + 2 after the resize
        // would be off.
        Assert.Equal(new Color32(255, 0, 0, 255), image.GetMesh().Vertices[0].color);
        rt.SizeDelta = new Vector2(50, 40);
        image.GetMesh();
        Assert.Equal(builds + 2, image.MeshBuildCount);
        image.SetVerticesDirty();
        image.GetMesh();
        Assert.Equal(builds + 3, image.MeshBuildCount);
    }

    /// <summary>
    /// The position runs from the anchored edge to the pivot, so it is inset + size * pivot for
    /// left and bottom, here 20 + 100 * 0.5 = 70. For right and top it is -(inset + size * (1 -
    /// pivot)): with inset 10, size 50 and pivot 1 that leaves -10.
    /// </summary>
    [Theory]
    [InlineData(RectEdge.Left, 20f, 100f, 0.5f, 0f, 70f)]
    [InlineData(RectEdge.Right, 20f, 100f, 0.5f, 1f, -70f)]
    [InlineData(RectEdge.Left, 0f, 50f, 0f, 0f, 0f)]
    [InlineData(RectEdge.Right, 10f, 50f, 1f, 1f, -10f)]
    [InlineData(RectEdge.Top, 5f, 30f, 0.5f, 1f, -20f)]
    [InlineData(RectEdge.Bottom, 5f, 30f, 0.5f, 0f, 20f)]
    public void A_rectangle_is_placed_by_inset_and_size_from_a_parent_edge(RectEdge edge, float inset, float size, float pivot, float anchor, float position)
    {
        var parent = Box(400, 300, new Vector2(0.5f, 0.5f));
        var rt = SceneObject.CreateRect("child", parent).RectTransform!;
        // Set before the call, because the position is worked out from the pivot. Using one value
        // for both axes lets a row serve either direction.
        rt.Pivot = new Vector2(pivot, pivot);
        rt.SetInsetAndSizeFromParentEdge(edge, inset, size);
        bool horizontal = edge is RectEdge.Left or RectEdge.Right;
        Assert.Equal(anchor, horizontal ? rt.AnchorMin.X : rt.AnchorMin.Y);
        Assert.Equal(anchor, horizontal ? rt.AnchorMax.X : rt.AnchorMax.Y);
        Assert.Equal(size, horizontal ? rt.RectSize.X : rt.RectSize.Y);
        Assert.Equal(position, horizontal ? rt.AnchoredPosition.X : rt.AnchoredPosition.Y, 3);
        // The edge lies the inset inside the parent's edge.
        var (min, sizeNow) = rt.LocalRect;
        float parentHalf = horizontal ? 200 : 150;
        float lo = horizontal ? min.X : min.Y, hi = lo + (horizontal ? sizeNow.X : sizeNow.Y);
        // LocalRect is in the parent's space, whose edges lie at ±200 and ±150 around its central
        // pivot. A left inset of 20 puts the low side at -180, a right inset of 20 the high side
        // at 180.
        if (edge is RectEdge.Left or RectEdge.Bottom) Assert.Equal(-parentHalf + inset, lo, 3);
        else Assert.Equal(parentHalf - inset, hi, 3);
    }

    [Theory]
    [InlineData(5f, 5f, true)]
    [InlineData(5f, 15f, true)]
    [InlineData(15f, 5f, true)]
    [InlineData(15f, 15f, false)] // the missing corner of the L
    [InlineData(10f, 20f, true)] // on an edge
    [InlineData(-1f, 5f, false)]
    [InlineData(25f, 5f, false)]
    public void A_polygon_contains_the_points_inside_its_outline(float x, float y, bool inside)
    {
        var poly = new SceneObject("l").AddComponent<PolygonCollider2D>();
        poly.Points = new[] { new Vector2(0, 0), new Vector2(20, 0), new Vector2(20, 10), new Vector2(10, 10), new Vector2(10, 20), new Vector2(0, 20) };
        Assert.Equal(inside, poly.OverlapPoint(new Vector2(x, y)));
        // The offset moves the outline and not the points, so a query shifted by the same 100 must
        // give the same answer.
        poly.Offset = new Vector2(100, 0);
        Assert.Equal(inside, poly.OverlapPoint(new Vector2(x + 100, y)));
    }

    [Fact]
    public void A_screen_point_maps_into_the_graphic_space_with_y_up()
    {
        var rt = Box(100, 50, new Vector2(0.5f, 0.5f));
        var g = rt.SceneObject.AddComponent<UIImage>();
        // The scale comes from this rectangle, not from the layout: 200 pixels over 100 units is 2
        // pixels per unit. Its centre (110, 70) is the pivot, and its top-left corner maps to
        // (-50, 25).
        var screen = new UIRect(10, 20, 200, 100); // drawn twice as large
        Assert.Equal(new Vector2(-50, 25), g.ScreenToLocalPoint(new Vector2(10, 20), screen));
        Assert.Equal(new Vector2(50, -25), g.ScreenToLocalPoint(new Vector2(210, 120), screen));
        Assert.Equal(Vector2.Zero, g.ScreenToLocalPoint(new Vector2(110, 70), screen));
    }
}
