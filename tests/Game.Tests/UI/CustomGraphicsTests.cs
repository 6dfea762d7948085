/*
 * Checks the geometry and hit areas of custom UI graphics: a circle drawn as a triangle fan, a
 * horizontally filled image that keeps its sliced borders, and an image that takes presses inside
 * a polygon. On creates a rectangle with the wanted component, and the mesh tests read the
 * vertices from GetMesh, with Quads reducing them to corner pairs for the sliced bar. The polygon
 * test asks the image directly and then goes through the event system, to show that both agree.
 */
using System.Numerics;
using Duvenor.Runtime.UI;
using Engine;

namespace Game.Tests.UI;

[Collection("World")]
public sealed class CustomGraphicsTests : IDisposable
{
    public CustomGraphicsTests() => World.Reset();

    public void Dispose() => World.Reset();

    /// <summary>
    /// The pixels are all zero, as just the texture's presence and size matter to the meshes.
    /// </summary>
    private static Texture2D Tex(int w, int h) => new("t", w, h, new byte[w * h * 4]);

    private static T On<T>(float w, float h, Vector2 pivot) where T : Component, new()
    {
        var rt = SceneObject.CreateRect(typeof(T).Name).RectTransform!;
        rt.Pivot = pivot;
        rt.SizeDelta = new Vector2(w, h);
        return rt.SceneObject.AddComponent<T>();
    }

    /// <summary>
    /// Vertices come in fours, and the first and third of each four are opposite corners, enough to
    /// describe an upright rectangle and its UVs. A remainder of fewer than four is ignored.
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

    // ---- circle --------------------------------------------------------------------------------------

    [Theory]
    [InlineData(30, 30)]
    [InlineData(3, 3)]
    [InlineData(1, 1)]
    [InlineData(0, 1)] // fewer than one segment draws one
    [InlineData(-4, 1)]
    public void A_circle_is_a_fan_of_its_segments_closed_back_to_the_first_rim_vertex(int segments, int drawn)
    {
        var circle = On<UIDynamicCircleRawImage>(80, 40, new Vector2(0.5f, 0.5f));
        circle.segements = segments;
        Assert.Equal(0, circle.GetMesh().currentVertCount); // no texture: nothing

        circle.Texture = Tex(4, 4);
        circle.UvRect = new UIRect(0, 0, 0.5f, 1);
        var mesh = circle.GetMesh();
        // One centre vertex plus one per segment, and three indices per segment. With 3 segments
        // that is 4 vertices and 9 indices, and the last triangle (3, 0, 1) returns to the first
        // rim vertex instead of repeating it.
        Assert.Equal(drawn + 1, mesh.currentVertCount);
        Assert.Equal(drawn * 3, mesh.currentIndexCount);
        var idx = mesh.Indices;
        Assert.Equal(new[] { drawn, 0, 1 }, idx.Skip(idx.Count - 3));
        Assert.All(idx, i => Assert.InRange(i, 0, drawn));
        Assert.Equal(Vector3.Zero, mesh.Vertices[0].position);
        // The centre samples the middle of the UV rectangle: half of 0.5 across and half of 1 up.
        Assert.Equal(new Vector2(0.25f, 0.5f), new Vector2(mesh.Vertices[0].uv0.X, mesh.Vertices[0].uv0.Y));
        // 0.5 times 80 gives 40; the height of 40 plays no part in the radius.
        Assert.Equal(new Vector3(40, 0, 0), mesh.Vertices[1].position); // radius: pivot x times the width
        Assert.Equal(0.5f, mesh.Vertices[1].uv0.X, 4);
    }

    // ---- sliced fill ---------------------------------------------------------------------------------

    private static ExtendImage Bar(float w, float h, Vector4 border, float fill)
    {
        var bar = On<ExtendImage>(w, h, Vector2.Zero);
        // The border's x is the left side and z the right. On the 80-wide sprite a border of 20
        // covers a quarter of the UV range, so the cells meet at U 0.25 and 0.75.
        bar.Sprite = new UISprite("bar", Tex(80, 20), new UIRect(0, 0, 80, 20), 100f, border);
        bar.Type = UIImageType.Filled;
        bar.FillMethod = UIFillMethod.Horizontal;
        bar.m_SlicedClipMode = true;
        bar.FillAmount = fill;
        return bar;
    }

    /// <summary>
    /// The bar is 100 wide with cells at 0-20, 20-80 and 80-100. A fill of 0.9 ends at 90, halfway
    /// through the end cell, so U is 0.75 plus half of 0.25, or 0.875. A fill of 0.5 shortens the
    /// middle to 20-50 but keeps its U up to 0.75.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 1, 10f, 0.125f)] // in the start border: 10 wide, UV at half the border
    [InlineData(0.5f, 2, 50f, 0.75f)] // start border and a middle of 30, the middle UV whole (stretched)
    [InlineData(0.9f, 3, 90f, 0.875f)] // the end cell 10 wide, its UV cut to half
    [InlineData(1f, 3, 100f, 1f)]
    public void A_horizontal_sliced_fill_cuts_inside_the_cell_where_the_fill_ends(float fill, int columns, float right, float uRight)
    {
        var bar = Bar(100, 20, new Vector4(20, 0, 20, 0), fill);
        var quads = Quads(bar.GetMesh());
        // Each column has three rows, even though the top and bottom borders are zero and their
        // quads have no height.
        Assert.Equal(columns * 3, quads.Count);
        Assert.Equal(right, quads.Max(q => q.max.X), 3);
        Assert.Equal(uRight, quads.Max(q => q.uvMax.X), 3);
        if (columns >= 2) Assert.Contains(quads, q => q.min.X == 0 && q.max.X == 20); // the start border whole
    }

    [Fact]
    public void Without_the_clip_mode_or_borders_the_plain_fill_is_drawn()
    {
        var bar = Bar(100, 20, new Vector4(20, 0, 20, 0), 0.5f);
        // With the mode off the border is ignored: one quad, cut at half the width.
        bar.m_SlicedClipMode = false;
        var quads = Quads(bar.GetMesh());
        Assert.Single(quads);
        Assert.Equal(50, quads[0].max.X, 3);
    }

    /// <summary>
    /// Each case makes some length zero, where a division for the cut could give NaN or infinity.
    /// In the last one, the two borders of 20 use up the whole width of 40 and leave no middle.
    /// </summary>
    [Theory]
    [InlineData(100f, 20f, 20f, 0f, 1f)] // no end border, full: nothing to cut
    [InlineData(100f, 20f, 0f, 20f, 0f)] // no start border, empty
    [InlineData(0f, 0f, 20f, 20f, 0.5f)] // a rectangle without size
    [InlineData(40f, 20f, 20f, 20f, 0.7f)]
    public void Zero_length_parts_never_give_a_vertex_that_is_not_a_number(float w, float h, float left, float right, float fill)
    {
        var bar = Bar(w, h, new Vector4(left, 0, right, 0), fill);
        var mesh = bar.GetMesh();
        Assert.All(mesh.Vertices, v =>
        {
            Assert.True(float.IsFinite(v.position.X) && float.IsFinite(v.position.Y));
            Assert.True(float.IsFinite(v.uv0.X) && float.IsFinite(v.uv0.Y));
        });
        // A full bar must still reach its right edge, so skipping the zero-length end cell may not
        // shorten it.
        if (fill == 1f) Assert.Equal(w, mesh.Vertices.Max(v => v.position.X), 3);
    }

    // ---- polygon hit area ----------------------------------------------------------------------------

    [Fact]
    public void Presses_inside_the_rectangle_but_outside_the_polygon_miss_the_image()
    {
        var root = SceneObject.CreateRect("canvas");
        root.AddComponent<UICanvas>();
        var rt = SceneObject.CreateRect("button", root.Transform).RectTransform!;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 0);
        rt.SizeDelta = new Vector2(100, 100);
        rt.AnchoredPosition = new Vector2(0, -100); // screen (0,0)-(100,100)
        var image = rt.SceneObject.AddComponent<UIPolygonCollider2DImage>();
        // Without a collider there is no area to hit, so even a point inside the rectangle is
        // refused.
        Assert.False(image.IsRaycastLocationValid(new Vector2(10, 90), new UIRect(0, 0, 100, 100))); // no polygon yet
        var poly = rt.SceneObject.AddComponent<PolygonCollider2D>();
        // An L: the lower-left square and the strip above it.
        poly.Points = new[] { new Vector2(0, 0), new Vector2(100, 0), new Vector2(100, 50), new Vector2(50, 50), new Vector2(50, 100), new Vector2(0, 100) };
        // Screen y runs down and polygon y runs up, so in this 100-high rectangle (10, 90) is
        // local (10, 10) in the lower-left square, (10, 10) is local (10, 90) in the strip, and
        // (90, 10) is local (90, 90) in the missing corner.
        Assert.True(image.IsRaycastLocationValid(new Vector2(10, 90), new UIRect(0, 0, 100, 100)));
        Assert.True(image.IsRaycastLocationValid(new Vector2(10, 10), new UIRect(0, 0, 100, 100)));
        Assert.False(image.IsRaycastLocationValid(new Vector2(90, 10), new UIRect(0, 0, 100, 100)));
        Assert.Same(image, UIEventSystem.Raycast(new Vector2(10, 10)));
        // Nothing else lies under this point, so a refused image leaves the raycast with no
        // result.
        Assert.Null(UIEventSystem.Raycast(new Vector2(90, 10)));
    }
}
