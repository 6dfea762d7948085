/*
 * Checks EngineExtension's helpers for activation, paths, layers, reparenting, scaling, text and
 * grey images, and then UIAnchorHelper's placement arithmetic. The tests build small scene
 * hierarchies in the engine's global World, call a helper and compare the resulting properties.
 * The constructor and Dispose both clear the singletons and the world, because layers, materials
 * and scene objects would otherwise leak from one test into the next. The anchor tests go from the
 * pure offset table through the bounds checks to a full AnchorTo call on a canvas.
 */
using System.Numerics;
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Services;
using Engine;
using static Duvenor.Runtime.Services.UIAnchorHelper;

namespace Game.Tests.Services;

/// <summary>The scene-object helpers' guards and sequences, and the popup placement beside an anchor.</summary>
[Collection("World")]
public sealed class EngineExtensionTests : IDisposable
{
    public EngineExtensionTests()
    {
        SingletonManager.Instance.DestorySingletons();
        World.Reset();
    }

    public void Dispose()
    {
        SingletonManager.Instance.DestorySingletons();
        World.Reset();
    }

    [Fact]
    public void CustomSetActive_changes_only_the_own_flag_and_only_when_it_differs()
    {
        var parent = new SceneObject("Parent");
        var child = new SceneObject("Child");
        child.Transform.SetParent(parent.Transform, false);
        // Hides the child without touching its own flag, so ActiveSelf and ActiveInHierarchy now
        // disagree; the helper has to compare against ActiveSelf.
        parent.SetActive(false);
        child.CustomSetActive(true); // already active itself, though hidden by its parent
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        child.Transform.CustomSetActive(false);
        Assert.False(child.ActiveSelf);
        ((SceneObject?)null).CustomSetActive(true);
        // Null targets need no assertion here: an exception from either call would fail the test.
        EngineExtension.DestroyEx(null);
    }

    [Fact]
    public void Paths_layers_and_reparenting()
    {
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        b.Transform.SetParent(a.Transform, false);
        Assert.Equal("/A/B", EngineExtension.GetPath(b.Transform));
        Assert.Equal("/A", EngineExtension.GetPath(a.Transform));

        // The layer name must be defined before it can be resolved to 12; the root object gets the
        // layer as well as its child.
        Layers.Define(12, "Props");
        EngineExtension.ForeachChildSetGoLayer(a, "Props");
        Assert.Equal((12, 12), (a.Layer, b.Layer));

        var loose = new SceneObject("Loose");
        // Position and scale start away from their defaults so that the reset done by SetParentEX
        // is visible. Rotation starts untouched and is only checked to be identity afterwards.
        loose.Transform.LocalPosition = new Vector3(3, 4, 5);
        loose.Transform.LocalScale = new Vector3(2, 2, 2);
        loose.Transform.SetParentEX(b.Transform);
        Assert.Same(b.Transform, loose.Transform.Parent);
        Assert.Equal((Vector3.Zero, Vector3.One, Quaternion.Identity), (loose.Transform.LocalPosition, loose.Transform.LocalScale, loose.Transform.LocalRotation));
    }

    [Fact]
    public void A_layout_rectangle_keeps_its_rectangle_when_reparented()
    {
        var from = SceneObject.CreateRect("From");
        var to = SceneObject.CreateRect("To");
        var r = SceneObject.CreateRect("Item", from.Transform).RectTransform!;
        // Pivot, size and offset all get distinctive values, so a reset like the one a plain
        // transform receives would show up in the final comparison.
        r.AnchorMin = new Vector2(0, 1);
        r.AnchorMax = new Vector2(0, 1);
        r.Pivot = new Vector2(0, 1);
        r.SizeDelta = new Vector2(120, 40);
        r.AnchoredPosition = new Vector2(10, -20);
        r.SetParentEX(to.Transform);
        Assert.Same(to.Transform, r.Parent);
        Assert.Equal((new Vector2(0, 1), new Vector2(120, 40), new Vector2(10, -20)), (r.Pivot, r.SizeDelta, r.AnchoredPosition));
    }

    [Fact]
    public void Proportional_fit_inside_the_parent()
    {
        var parent = SceneObject.CreateRect("P").RectTransform!;
        parent.SizeDelta = new Vector2(200, 200);
        var r = SceneObject.CreateRect("C", parent).RectTransform!;
        r.SizeDelta = new Vector2(100, 50);
        // The smaller ratio wins: 200/100 = 2 against 200/50 = 4, so both sides double to (200,
        // 100). A factor of 4 would make the child 400 wide and push it out of the parent.
        EngineExtension.RelativeParentSizeScaling(r);
        Assert.Equal(new Vector2(200, 100), r.SizeDelta);
        r.SizeDelta = new Vector2(0, 50);
        EngineExtension.RelativeParentSizeScaling(r); // a zero side: factor 1
        Assert.Equal(new Vector2(0, 50), r.SizeDelta);
    }

    [Fact]
    public void A_text_that_does_not_fit_ends_in_an_ellipsis_after_one_less_than_it_shows()
    {
        var go = SceneObject.CreateRect("Label");
        go.RectTransform!.SizeDelta = new Vector2(400, 40);
        var text = go.AddComponent<UIText>();
        text.FontSize = 20;
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        text.VerticalOverflow = VerticalWrapMode.Truncate;
        EngineExtension.SetTextWithEllipsis(text, "Fits");
        Assert.Equal("Fits", text.Text);

        go.RectTransform.SizeDelta = new Vector2(60, 24); // a few characters on one line
        var longText = "A caption far too long for its box";
        // The expected cut comes from a generator run with the label's own settings and extents,
        // because the number of characters that fit depends on font measurements and cannot be
        // written down as a constant.
        var g = new UITextGenerator();
        g.Populate(longText, text.GetGenerationSettings(text.Extents));
        int shown = g.CharacterCountVisible;
        // The upper bound proves the text really is cut; the lower one leaves at least one
        // character in front of the ellipsis.
        Assert.InRange(shown, 2, longText.Length - 1);
        EngineExtension.SetTextWithEllipsis(text, longText);
        // The ellipsis takes the place of the last visible character: if 5 were shown, the label
        // would read "A ca…".
        Assert.Equal(longText[..(shown - 1)] + "…", text.Text);
    }

    [Fact]
    public void Grey_images_share_one_material()
    {
        var image = SceneObject.CreateRect("Icon").AddComponent<UIImage>();
        EngineExtension.SetGray(image);
        Assert.True(EngineExtension.IsGray(image));
        // Compares references, so the image must hold the manager's own instance and not an equal
        // copy.
        Assert.Same(MaterialMgr.Instance.GetUIGrayMaterial(), image.Material);
        Assert.Equal(UIMaterial.GrayShaderName, image.Material!.ShaderName);
        EngineExtension.SetNormal(image);
        Assert.False(EngineExtension.IsGray(image));
    }

    /// <summary>
    /// Offsets 3 and 2 point from the aligned edge towards the centre with y upwards: TopLeft gives
    /// (3, -2), BottomRight (-3, 2), and a centred axis gives 0. In the corner rows Mirror_X
    /// negates x when isAnchor is false and leaves it when true, while Mirror_Y negates y with
    /// isAnchor true. The edge rows TopCenter and MiddleLeft keep their sign in spite of the
    /// mirror.
    /// </summary>
    [Theory]
    [InlineData(Alignment.TopLeft, AlignmentMirror.None, false, 3, -2)]
    [InlineData(Alignment.TopLeft, AlignmentMirror.Mirror_X, false, -3, -2)]
    [InlineData(Alignment.TopLeft, AlignmentMirror.Mirror_X, true, 3, -2)]
    [InlineData(Alignment.TopLeft, AlignmentMirror.Mirror_Y, true, 3, 2)]
    [InlineData(Alignment.TopCenter, AlignmentMirror.Mirror_Y, true, 0, -2)]
    [InlineData(Alignment.MiddleLeft, AlignmentMirror.Mirror_X, false, 3, 0)]
    [InlineData(Alignment.BottomRight, AlignmentMirror.None, false, -3, 2)]
    [InlineData(Alignment.BottomRight, AlignmentMirror.Mirror_X, false, 3, 2)]
    [InlineData(Alignment.BottomRight, AlignmentMirror.Mirror_Y, true, -3, -2)]
    [InlineData(Alignment.MiddleCenter, (AlignmentMirror)7, false, 0, 0)]
    public void Alignment_offsets_follow_the_table(Alignment a, AlignmentMirror m, bool isAnchor, float x, float y)
    {
        Assert.Equal(new Vector2(x, y), GetAlignmentOffset(3, 2, a, m, isAnchor));
    }

    [Fact]
    public void Bounds_past_the_right_and_top_edges_flip_TopRight_to_BottomRight()
    {
        // The area spans -960 to 960 and -540 to 540. The box reaches 50 beyond its centre, so its
        // right edge is at 1000 and its top at 580, each 40 too far. The corrected alignment flips
        // the vertical half and keeps Right.
        var area = new UIRect(-960, -540, 1920, 1080);
        var b = new Bounds(new Vector3(950, 530, 0), new Vector3(100, 100, 0));
        Assert.Equal(Alignment.BottomRight, CorrectAlignment(b, area, Alignment.TopRight, out bool correct));
        Assert.True(correct);
        // The result is the shift that brings the box back inside, so its sign is opposite to the
        // overflow.
        Assert.Equal(new Vector2(-40, -40), CheckBoundsInArea(b, area));
        var inside = new Bounds(Vector3.Zero, new Vector3(100, 100, 0));
        // Reuses the out variable, which is still true from the first call, so the call has to
        // write false when nothing needs correcting.
        Assert.Equal(Alignment.TopRight, CorrectAlignment(inside, area, Alignment.TopRight, out correct));
        Assert.False(correct);
    }

    [Fact]
    public void TopLeft_puts_the_popups_lower_right_corner_on_the_anchors_upper_left_corner()
    {
        var canvas = SceneObject.CreateRect("Canvas");
        canvas.RectTransform!.SizeDelta = new Vector2(1920, 1080);
        var anchor = SceneObject.CreateRect("Anchor", canvas.Transform).RectTransform!;
        anchor.SizeDelta = new Vector2(100, 60);
        anchor.AnchoredPosition = new Vector2(200, 100);
        var popup = SceneObject.CreateRect("Popup", canvas.Transform).RectTransform!;
        popup.SizeDelta = new Vector2(300, 200);
        // With no mirror and a zero offset, the alignment alone decides the position.
        AnchorTo(popup, anchor, canvas.Transform, Alignment.TopLeft, AlignmentMirror.None, Vector2.Zero, ignoreChild: true);
        var p = GetBoundsInCanvas(popup, canvas.Transform, false);
        var a = GetBoundsInCanvas(anchor, canvas.Transform, false);
        // Both bounds are in canvas space, so edges compare directly: the popup's right edge meets
        // the anchor's left, and its bottom meets the anchor's top. Three decimals absorb float
        // rounding.
        Assert.Equal(a.Min.X, p.Max.X, 3);
        Assert.Equal(a.Max.Y, p.Min.Y, 3);
    }
}
