using System.Numerics;
using Duvenor.Runtime.Shell;
using Duvenor.Runtime.UI;
using Engine;

namespace Game.Tests.UI;

/// <summary>The hole mask's mesh, its click rule and its place in the UI raycast, on a real canvas.</summary>
[Collection("World")]
public sealed class HoleMeshTests : IDisposable
{
    private const int Width = 800, Height = 600;
    private readonly UIScreenScope _screen;
    private readonly UICanvas _canvas;

    public HoleMeshTests()
    {
        World.Reset();
        _screen = new UIScreenScope(Width, Height);
        _canvas = SceneObject.CreateRect("canvas").AddComponent<UICanvas>();
    }

    public void Dispose()
    {
        _screen.Dispose();
        World.Reset();
    }

    /// <summary>A full-screen mask whose origin is the screen's lower-left corner.</summary>
    private HoleMesh Overlay(Vector2 fullMin, Vector2 fullMax, Vector2 holeMin, Vector2 holeMax)
    {
        var so = SceneObject.CreateRect("overlay", _canvas.Transform);
        var rt = so.RectTransform!;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = Vector2.Zero;
        var mesh = so.AddComponent<HoleMesh>();
        LuaHelper.SetHoleMesh(so.Transform, fullMin, fullMax, holeMin, holeMax);
        return mesh;
    }

    private static int Cover(HoleMesh mesh, Vector2 p)
    {
        int n = 0;
        var v = mesh.GetMesh().Vertices;
        for (int q = 0; q < v.Count; q += 4)
        {
            var a = v[q].position;
            var c = v[q + 2].position;
            if (p.X > MathF.Min(a.X, c.X) && p.X < MathF.Max(a.X, c.X) && p.Y > MathF.Min(a.Y, c.Y) && p.Y < MathF.Max(a.Y, c.Y)) n++;
        }
        return n;
    }

    [Theory]
    [InlineData(20f, 10f, 60f, 50f)]
    [InlineData(0f, 0f, 100f, 30f)]   // a hole along the bottom-left corner and the left edge
    [InlineData(40f, 40f, 40f, 40f)]  // a hole of zero size: four quads meeting at one point
    public void The_four_quads_cover_the_area_once_except_the_hole_and_map_the_hole_edges_to_the_inner_quarters(
        float hx0, float hy0, float hx1, float hy1)
    {
        var full = (min: new Vector2(0, 0), max: new Vector2(100, 80));
        var hole = (min: new Vector2(hx0, hy0), max: new Vector2(hx1, hy1));
        var mesh = Overlay(full.min, full.max, hole.min, hole.max);

        Assert.Equal(16, mesh.GetMesh().Vertices.Count);
        Assert.Equal(24, mesh.GetMesh().Indices.Count);
        for (int q = 0; q < 4; q++)
            Assert.Equal(new[] { 4 * q, 4 * q + 1, 4 * q + 2, 4 * q + 2, 4 * q + 3, 4 * q }, mesh.GetMesh().Indices.Skip(6 * q).Take(6));
        for (float y = 0.5f; y < 80; y += 1f)
            for (float x = 0.5f; x < 100; x += 1f)
            {
                var p = new Vector2(x, y);
                bool inHole = x > hx0 && x < hx1 && y > hy0 && y < hy1;
                Assert.Equal(inHole ? 0 : 1, Cover(mesh, p));
            }
        // The texture coordinates are fixed: the outer edges at 0 and 1, the hole's at 0.25 and 0.75.
        foreach (var v in mesh.GetMesh().Vertices)
        {
            Assert.Equal(0f, v.position.Z);
            Assert.Equal((0f, 0f), (v.uv0.Z, v.uv0.W));
            Assert.Equal(U(v.position.X, full.min.X, hole.min.X, hole.max.X, full.max.X, v.uv0.X), v.uv0.X);
            Assert.Equal(U(v.position.Y, full.min.Y, hole.min.Y, hole.max.Y, full.max.Y, v.uv0.Y), v.uv0.Y);
        }
    }

    // The coordinate a vertex must have along one axis; where a hole edge coincides with an outer edge either is right.
    private static float U(float at, float fullMin, float holeMin, float holeMax, float fullMax, float actual)
    {
        var candidates = new List<float>();
        if (at == fullMin) candidates.Add(0);
        if (at == holeMin) candidates.Add(0.25f);
        if (at == holeMax) candidates.Add(0.75f);
        if (at == fullMax) candidates.Add(1);
        return candidates.Contains(actual) ? actual : candidates.FirstOrDefault(float.NaN);
    }

    [Theory]
    // Screen points (lower-left origin) against the area (0,0)-(800,600) with the hole (100,100)-(300,200).
    [InlineData(200f, 150f, 1f, false)]  // inside the hole: passes through
    [InlineData(300f, 150f, 1f, false)]  // on the hole's right edge: passes
    [InlineData(200f, 200f, 1f, false)]  // on its top edge: passes
    [InlineData(100f, 150f, 1f, true)]   // on its left edge: blocked
    [InlineData(200f, 100f, 1f, true)]   // on its bottom edge: blocked
    [InlineData(400f, 300f, 1f, true)]   // outside the hole: blocked
    [InlineData(200f, 100.5f, 1f, false)]
    // With a canvas scale of 2 the point is halved: (200, 100) is tested as (100, 50), outside the hole.
    [InlineData(200f, 100f, 2f, true)]
    [InlineData(400f, 300f, 2f, false)]  // (200, 150): inside
    public void The_click_rule_passes_only_the_inside_of_the_hole_with_its_right_and_top_edges(float x, float y, float scale, bool blocks)
    {
        _canvas.ScaleFactor = scale;
        var mesh = Overlay(Vector2.Zero, new Vector2(800, 600), new Vector2(100, 100), new Vector2(300, 200));
        var uiPoint = ScreenOrigin.ToUI(new Vector2(x, y), Height);
        Assert.Equal(blocks, mesh.IsRaycastLocationValid(uiPoint, default));
    }

    [Fact]
    public void A_hole_on_the_areas_own_edge_blocks_and_a_zero_hole_passes_nothing()
    {
        var edge = Overlay(new Vector2(100, 100), new Vector2(500, 400), new Vector2(50, 150), new Vector2(200, 250));
        // Inside the hole but on the whole area's left edge (x = 100): blocked.
        Assert.True(edge.IsRaycastLocationValid(ScreenOrigin.ToUI(new Vector2(100, 200), Height), default));
        Assert.False(edge.IsRaycastLocationValid(ScreenOrigin.ToUI(new Vector2(150, 200), Height), default));
        var zero = Overlay(Vector2.Zero, new Vector2(800, 600), new Vector2(300, 300), new Vector2(300, 300));
        foreach (var p in new[] { new Vector2(300, 300), new Vector2(300.5f, 300.5f), new Vector2(299.5f, 299.5f) })
            Assert.True(zero.IsRaycastLocationValid(ScreenOrigin.ToUI(p, Height), default));
    }

    [Fact]
    public void A_colour_change_rebuilds_all_sixteen_vertices_with_halves_rounded_to_even()
    {
        var mesh = Overlay(Vector2.Zero, new Vector2(800, 600), new Vector2(100, 100), new Vector2(300, 200));
        Assert.All(mesh.GetMesh().Vertices, v => Assert.Equal(Color32.White, v.color));
        // 0.5 x 255 = 127.5 goes to 128, 1.5 / 255 x 255 = 1.5 to 2, 2.5 / 255 to 2.
        mesh.Color = new Vector4(0.5f, 1.5f / 255f, 2.5f / 255f, 2f);
        Assert.All(mesh.GetMesh().Vertices, v => Assert.Equal(new Color32(128, 2, 2, 255), v.color));
        Assert.Equal(16, mesh.GetMesh().Vertices.Count);
    }

    [Fact]
    public void Over_a_button_the_mask_blocks_presses_outside_the_hole_and_lets_them_through_inside()
    {
        // The button at (100..300, 100..200) from the lower-left, in UI terms anchored at the lower-left corner.
        var buttonObject = SceneObject.CreateRect("button", _canvas.Transform);
        var rt = buttonObject.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(200, 100);
        rt.AnchoredPosition = new Vector2(100, 100);
        buttonObject.AddComponent<UIImage>();
        int clicks = 0;
        buttonObject.AddComponent<UIButton>().OnClick.AddListener(() => clicks++);
        Overlay(Vector2.Zero, new Vector2(800, 600), new Vector2(100, 100), new Vector2(300, 200));

        UIEventSystem.Click(ScreenOrigin.ToUI(new Vector2(200, 150), Height));
        Assert.Equal(1, clicks);
        // Over the button but outside a smaller hole: the mask takes the press.
        LuaHelper.SetHoleMesh(SceneObject.Find("canvas/overlay")!.Transform, Vector2.Zero, new Vector2(800, 600),
            new Vector2(150, 120), new Vector2(250, 180));
        UIEventSystem.Click(ScreenOrigin.ToUI(new Vector2(120, 110), Height));
        Assert.Equal(1, clicks);
        UIEventSystem.Click(ScreenOrigin.ToUI(new Vector2(200, 150), Height));
        Assert.Equal(2, clicks);
        Assert.True(UIEventSystem.IsPointerOverUI(ScreenOrigin.ToUI(new Vector2(700, 500), Height)));

        Assert.Throws<InvalidOperationException>(() =>
            LuaHelper.SetHoleMesh(buttonObject.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.One));
    }
}
