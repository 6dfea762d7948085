/*
 * Checks how mirror nodes lay out UI elements for normal and mirrored screens, and how
 * UIGraphicMirror builds a reflected mesh from part of an image. The layout tests put a node on a
 * child of a 400 by 200 parent, call Mirror and read back the pivot, scale or LocalRect. The mesh
 * tests get an image and its effect from Mirrored and inspect the vertices that GetMesh returns.
 * No frames are stepped, so each result has to be there as soon as the call returns. World is
 * reset around every test.
 */
using System.Numerics;
using Duvenor.Runtime.UI;
using Engine;

namespace Game.Tests.UI;

[Collection("World")]
public sealed class MirrorTests : IDisposable
{
    public MirrorTests() => World.Reset();

    public void Dispose() => World.Reset();

    /// <summary>
    /// The expected positions below take the parent's middle as origin, so its edges lie at x -200
    /// and 200 and at y -100 and 100.
    /// </summary>
    private static RectTransform Child(float w, float h, Vector2 pivot)
    {
        var parent = SceneObject.CreateRect("parent").RectTransform!;
        parent.SizeDelta = new Vector2(400, 200);
        var rt = SceneObject.CreateRect("child", parent).RectTransform!;
        rt.Pivot = pivot;
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    /// <summary>
    /// Records each state that reaches OnMirror, which makes calls filtered out by the base class
    /// visible as missing entries.
    /// </summary>
    private sealed class Counting : UIMirror
    {
        public readonly List<bool> Applied = new();
        protected override void OnMirror(bool mirror) => Applied.Add(mirror);
    }

    [Fact]
    public void A_node_applies_its_first_state_always_and_later_only_changes()
    {
        var node = Child(10, 10, new Vector2(0.5f, 0.5f)).SceneObject.AddComponent<Counting>();
        // The first call is applied even though false is the normal layout, because no state has
        // been applied yet. Of the five calls the second and fourth repeat the current state and
        // are dropped.
        node.Mirror(false);
        node.Mirror(false);
        node.Mirror(true);
        node.Mirror(true);
        node.Mirror(false);
        Assert.Equal(new[] { false, true, false }, node.Applied);

        var group = new SceneObject("group").AddComponent<UIMirrorGroup>();
        var other = Child(10, 10, Vector2.Zero).SceneObject.AddComponent<Counting>();
        group.groups.Add(node);
        group.groups.Add(other);
        // The group passes its state to both nodes: for the first it is a change from false, for
        // the other it is the first state, so each records one more entry.
        group.Mirror(true);
        Assert.Equal(new[] { false, true, false, true }, node.Applied);
        Assert.Equal(new[] { true }, other.Applied);
    }

    [Theory]
    [InlineData(RectAxis.Horizontal, true, TextAnchor.MiddleRight, 1f, 0.3f)]
    [InlineData(RectAxis.Horizontal, false, TextAnchor.MiddleLeft, 0f, 0.3f)]
    [InlineData(RectAxis.Vertical, true, TextAnchor.LowerCenter, 0.2f, 1f)]
    [InlineData(RectAxis.Vertical, false, TextAnchor.UpperCenter, 0.2f, 0f)]
    public void A_text_node_flips_its_alignment_and_pivot(RectAxis axis, bool mirror, TextAnchor anchor, float px, float py)
    {
        // Neither pivot value is 0, 0.5 or 1, so a change is easy to see. On the chosen axis the
        // pivot moves to the edge the text is aligned to (1 for right, not 1 - 0.2), while the
        // other axis keeps its value.
        var rt = Child(100, 20, new Vector2(0.2f, 0.3f));
        var text = rt.SceneObject.AddComponent<UIText>();
        var node = rt.SceneObject.AddComponent<UIMirrorText>();
        node._axis = axis;
        node.Mirror(mirror);
        Assert.Equal(anchor, text.Alignment);
        Assert.Equal(new Vector2(px, py), rt.Pivot);
    }

    [Fact]
    public void A_scale_node_flips_the_scale_and_restores_it()
    {
        var rt = Child(10, 10, Vector2.Zero);
        // A scale of 2 shows that only the sign of x changes and the size is kept; a node that
        // wrote plain -1 or 1 would fail.
        rt.LocalScale = new Vector3(2, 1, 1);
        var node = rt.SceneObject.AddComponent<UIScaleMirror>();
        node.Mirror(true);
        Assert.Equal(new Vector3(-2, 1, 1), rt.LocalScale);
        node.Mirror(false);
        Assert.Equal(new Vector3(2, 1, 1), rt.LocalScale);
    }

    [Fact]
    public void A_relative_node_measures_its_inset_from_the_opposite_edge_when_mirrored()
    {
        var rt = Child(100, 20, new Vector2(0.5f, 0.5f));
        var node = rt.SceneObject.AddComponent<UIRelativeMirror>();
        node.defaultEdge = RectEdge.Left;
        node.Inset = 20;
        node.mirrorPivot = true;
        node.Mirror(false);
        var (min, size) = rt.LocalRect;
        // The inset of 20 reaches the node's middle here, not its edge: the middle lies at -180,
        // and half the width of 100 puts the left edge at -230.
        Assert.Equal(-200 - 30, min.X, 3); // its left edge -30 from the parent's left edge
        node.Mirror(true);
        (min, size) = rt.LocalRect;
        Assert.Equal(200 + 30, min.X + size.X, 3); // its right edge -30 from the parent's right edge
        // With mirrorPivot a pivot of 0.5 maps to 1 - 0.5, so nothing moves; the vertical test
        // below uses an uneven pivot to show the flip.
        Assert.Equal(0.5f, rt.Pivot.X);
    }

    [Fact]
    public void A_vertical_relative_node_gets_its_pivot_back_in_the_normal_layout()
    {
        var rt = Child(20, 40, new Vector2(0.5f, 0.25f));
        var node = rt.SceneObject.AddComponent<UIRelativeMirror>();
        node._axis = RectAxis.Vertical;
        node.defaultEdge = RectEdge.Top;
        node.Inset = 10;
        node.mirrorPivot = true;
        // The mirrored state comes first, so the node has to keep the normal pivot of 0.25 before
        // overwriting it with 0.75; otherwise the later return to normal could not restore it.
        node.Mirror(true);
        Assert.Equal(new Vector2(0.5f, 0.75f), rt.Pivot);
        var (min, _) = rt.LocalRect;
        // On this axis the inset of 10 runs to the node's near edge, with no part of its height
        // taken off: -100 + 10 = -90. In the normal layout the top edge lies at 90 in the same
        // way.
        Assert.Equal(-100 + 10, min.Y, 3); // from the bottom edge when mirrored
        node.Mirror(false);
        Assert.Equal(new Vector2(0.5f, 0.25f), rt.Pivot);
        var (min2, size2) = rt.LocalRect;
        Assert.Equal(100 - 10, min2.Y + size2.Y, 3);
    }

    /// <summary>
    /// The two signs name the corner the node ends up in. An upper-left node mirrored horizontally
    /// goes to the upper right (1, 1), and mirrored vertically to the lower left (-1, -1).
    /// </summary>
    [Theory]
    [InlineData(UIQuarterMirror.MirrorType.UpperLeft, RectAxis.Horizontal, false, -1, 1)]
    [InlineData(UIQuarterMirror.MirrorType.UpperLeft, RectAxis.Horizontal, true, 1, 1)]
    [InlineData(UIQuarterMirror.MirrorType.UpperLeft, RectAxis.Vertical, true, -1, -1)]
    [InlineData(UIQuarterMirror.MirrorType.LowerLeft, RectAxis.Horizontal, false, -1, -1)]
    [InlineData(UIQuarterMirror.MirrorType.LowerLeft, RectAxis.Horizontal, true, 1, -1)]
    [InlineData(UIQuarterMirror.MirrorType.LowerLeft, RectAxis.Vertical, true, -1, 1)]
    public void A_quarter_node_places_its_middle_by_insets_from_the_chosen_edges(UIQuarterMirror.MirrorType type, RectAxis axis, bool mirror, int sideX, int sideY)
    {
        var rt = Child(40, 20, new Vector2(0.5f, 0.5f));
        var node = rt.SceneObject.AddComponent<UIQuarterMirror>();
        node.mirrorType = type;
        node._axis = axis;
        node.insetW = 50;
        node.insetH = 30;
        node.Mirror(mirror);
        var (min, size) = rt.LocalRect;
        var middle = min + size / 2;
        // The insets are measured to the node's middle: 200 - 50 = 150 across and 100 - 30 = 70 up
        // or down, whatever the node's own size of 40 by 20.
        Assert.Equal(sideX * (200 - 50), middle.X, 3);
        Assert.Equal(sideY * (100 - 30), middle.Y, 3);
    }

    // ---- the mirrored mesh -------------------------------------------------------------------------

    private static Texture2D Tex(int w, int h) => new("t", w, h, new byte[w * h * 4]);

    private static (UIImage image, UIGraphicMirror mirror) Mirrored(float w, float h, UIGraphicMirror.MirrorType type)
    {
        var rt = Child(w, h, new Vector2(0.5f, 0.5f));
        var image = rt.SceneObject.AddComponent<UIImage>();
        var mirror = rt.SceneObject.AddComponent<UIGraphicMirror>();
        mirror.mirrorType = type;
        return (image, mirror);
    }

    /// <summary>
    /// Each copy of the art is two triangles, six vertices. One mirrored axis gives two copies
    /// (12), both axes give four (24).
    /// </summary>
    [Theory]
    [InlineData(UIGraphicMirror.MirrorType.Horizontal, 12, -100f, 0f, -50f, 50f)]
    [InlineData(UIGraphicMirror.MirrorType.Vertical, 12, -100f, 100f, -50f, 0f)]
    [InlineData(UIGraphicMirror.MirrorType.Quarter, 24, -100f, 0f, -50f, 0f)]
    public void A_simple_image_is_squeezed_into_its_first_part_and_mirrored_over_the_rest(UIGraphicMirror.MirrorType type, int vertices, float x0, float x1, float y0, float y1)
    {
        var (image, _) = Mirrored(200, 100, type);
        Assert.True(image.DrawsThroughMesh);
        var v = image.GetMesh().Vertices;
        Assert.Equal(vertices, v.Count);
        // The first six (the art itself) cover only the first half or quarter.
        for (int i = 0; i < 6; i++)
        {
            Assert.InRange(v[i].position.X, x0, x1);
            Assert.InRange(v[i].position.Y, y0, y1);
        }
        // All together they cover the whole rectangle.
        Assert.Equal(-100, v.Min(p => p.position.X));
        Assert.Equal(100, v.Max(p => p.position.X));
        Assert.Equal(-50, v.Min(p => p.position.Y));
        Assert.Equal(50, v.Max(p => p.position.Y));
    }

    [Fact]
    public void A_tiled_image_shows_every_other_tile_reflected()
    {
        // A width of 60 over a 20 pixel texture gives three tiles of six vertices each, and only
        // the middle one is reflected.
        var (image, _) = Mirrored(60, 20, UIGraphicMirror.MirrorType.Horizontal);
        image.Sprite = UISprite.FromTexture(Tex(20, 20));
        image.Type = UIImageType.Tiled;
        var v = image.GetMesh().Vertices;
        Assert.Equal(18, v.Count); // three tiles, positions unchanged
        for (int t = 0; t < 3; t++)
        {
            var tri = v.Skip(t * 6).Take(6).ToList();
            bool reflected = t == 1;
            var leftmost = tri.OrderBy(p => p.position.X).First();
            // The left edge of a plain tile samples u = 0; in a reflected tile u runs backwards,
            // so the same edge samples u = 1.
            Assert.Equal(reflected ? 1f : 0f, leftmost.uv0.X, 4);
        }
    }

    [Theory]
    [InlineData(UIGraphicMirror.MirrorType.Horizontal, 128f, 32f)]
    [InlineData(UIGraphicMirror.MirrorType.Vertical, 64f, 64f)]
    [InlineData(UIGraphicMirror.MirrorType.Quarter, 128f, 64f)]
    public void The_native_size_doubles_along_the_mirrored_axes(UIGraphicMirror.MirrorType type, float w, float h)
    {
        var (image, mirror) = Mirrored(10, 10, type);
        // The sprite measures 64 by 32, so a horizontal mirror gives 128 by 32. The starting
        // rectangle of 10 by 10 must not influence the result.
        image.Sprite = new UISprite("s", Tex(64, 32), new UIRect(0, 0, 64, 32), 100f);
        mirror.SetNativeSize();
        Assert.Equal(new Vector2(w, h), image.RectTransform!.RectSize);
    }

    [Fact]
    public void A_disabled_effect_leaves_the_mesh_alone_and_switching_it_rebuilds()
    {
        var (image, mirror) = Mirrored(200, 100, UIGraphicMirror.MirrorType.Horizontal);
        image.Type = UIImageType.Sliced; // draws its mesh either way
        Assert.Equal(12, image.GetMesh().currentVertCount);
        mirror.Enabled = false;
        // Without the effect the mesh is a plain quad of four shared corners instead of two copies
        // of six. Its right edge at 100 shows that the art fills the full width again and is no
        // longer squeezed into the left half.
        Assert.Equal(4, image.GetMesh().currentVertCount);
        Assert.Equal(100, image.GetMesh().Vertices.Max(p => p.position.X));
    }
}
