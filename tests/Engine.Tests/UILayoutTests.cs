/*
 * Checks where UI rectangles land on an 800 x 600 screen, in what order graphics draw and what a
 * layout pass costs. The tests build small trees, read the result from UILayout or the graphic
 * itself, and compare it with rectangles worked out by hand. Two coordinate systems meet here:
 * RectTransform values have y up, so an offset downwards is negative, while screen rectangles
 * start at the top left with y down. UILayout.Build is given no scene and so works on shared
 * state, which is why the class sits in the "World" collection, whose classes xUnit does not run
 * in parallel.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

[Collection("World")]
public sealed class UILayoutTests : UITest
{
    /// <summary>
    /// In the third row the right edge is 800 - 5 = 795, so the 40 wide box starts at 755, and its
    /// top is 600 - 5 - 30 = 565. Where the anchors lie apart, the size is added to the distance
    /// between them: the fourth row gives 800 - 20 = 780 by 600 - 40 = 560.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, UIRect> Placements => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> screen rectangle (top-left origin, y down)
        { new(0, 1), new(0, 1), new(0, 1), new(10, -20), new(100, 50), new UIRect(10, 20, 100, 50) },
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), new UIRect(350, 275, 100, 50) },
        { new(1, 0), new(1, 0), new(1, 0), new(-5, 5), new(40, 30), new UIRect(755, 565, 40, 30) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -40), new UIRect(10, 20, 780, 560) },
        { new(0, 0), new(1, 0), new(0.5f, 0), new(0, 10), new(0, 60), new UIRect(0, 530, 800, 60) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Rectangles_map_to_the_screen_through_anchors_and_pivots(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, UIRect expected)
    {
        var canvas = NewCanvas("canvas");
        var rt = SceneObject.CreateRect("box", canvas.Transform).RectTransform!;
        rt.AnchorMin = aMin;
        rt.AnchorMax = aMax;
        rt.Pivot = pivot;
        rt.SizeDelta = size;
        rt.AnchoredPosition = pos;
        var image = Add<UIImage>(rt);

        Assert.True(image.TryGetScreenRect(out var rect));
        Near(expected, rect);
        // The draw list places it the same way.
        var items = new List<UIDrawItem>();
        UILayout.Build(items);
        Near(expected, Assert.Single(items).ScreenRect);
    }

    [Fact]
    public void The_root_canvas_follows_the_screen_and_its_scale_factor()
    {
        var canvas = NewCanvas("canvas");
        var rt = (RectTransform)canvas.Transform;
        // Whatever the template said, a root canvas covers the screen.
        rt.SizeDelta = new Vector2(10, 10);
        rt.AnchoredPosition = new Vector2(300, 300);
        var box = TopLeft("box", rt, 100, 50, 200, 100);
        Assert.True(UILayout.TryGetScreenRect(box, out var r));
        Near(new UIRect(100, 50, 200, 100), r);
        Assert.Equal(new Vector2(800, 600), rt.RectSize);

        // One canvas unit now covers two pixels, so the canvas shrinks to 800 / 2 by 600 / 2 units
        // while the box doubles on the screen.
        canvas.ScaleFactor = 2;
        Assert.True(UILayout.TryGetScreenRect(box, out r));
        Near(new UIRect(200, 100, 400, 200), r);
        Assert.Equal(new Vector2(400, 300), rt.RectSize);

        // With the drive off the canvas's own rectangle is stretched over the screen.
        canvas.ScaleFactor = 1;
        canvas.DriveRootRect = false;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        // With both anchors at one point this is the canvas's whole size. 1600 x 1200 units on 800
        // x 600 pixels is a factor of 0.5, which halves the box; ScaleFactor went back to 1 first
        // so that it takes no part.
        rt.SizeDelta = new Vector2(1600, 1200);
        Assert.True(UILayout.TryGetScreenRect(box, out r));
        Near(new UIRect(50, 25, 100, 50), r);
    }

    [Fact]
    public void Scales_and_rotations_of_parents_carry_to_the_children()
    {
        var canvas = NewCanvas("canvas");
        var panel = TopLeft("panel", canvas.Transform, 100, 100, 200, 200);
        // The top-left pivot stays at (100, 100) and the child's offset scales too: 100 + 10 * 2 =
        // 120.
        panel.LocalScale = new Vector3(2, 2, 1);
        var child = TopLeft("child", panel, 10, 10, 50, 20);
        var text = Add<UIImage>(child);

        var items = new List<UIDrawItem>();
        UILayout.Build(items);
        var item = Assert.Single(items);
        Near(new UIRect(120, 120, 100, 40), item.ScreenRect);
        Assert.Equal(new Vector2(2, 2), item.Scale);

        // A quarter turn of the panel about its top-left pivot gives the turned rectangle's bounds.
        panel.LocalScale = Vector3.One;
        // With y up the child spans x 10..60 and y -30..-10. The turn sends (x, y) to (-y, x),
        // giving x 10..30 and y 10..60, which on the screen is 110..130 across and 40..90 down.
        panel.LocalEulerAngles = new Vector3(0, 0, 90);
        Assert.True(text.TryGetScreenRect(out var r));
        // The child's corners (10..60 across, 10..30 down) turn counter-clockwise on the screen around (100, 100).
        Near(new UIRect(110, 40, 20, 50), r, 1e-2f);
    }

    [Fact]
    public void Graphics_draw_by_canvas_order_then_parents_before_children()
    {
        var back = NewCanvas("back", order: 5);
        var front = NewCanvas("front", order: 1); // lower order: drawn first although made later
        var a = TopLeft("a", back.Transform, 0, 0, 10, 10); Add<UIImage>(a);
        var a1 = TopLeft("a1", a, 0, 0, 5, 5); Add<UIImage>(a1);
        var a2 = TopLeft("a2", a, 0, 0, 5, 5); Add<UIImage>(a2);
        var b = TopLeft("b", front.Transform, 0, 0, 10, 10); Add<UIImage>(b);

        // A nested canvas that overrides sorting draws in its own place; one that does not draws inline.
        var popup = TopLeft("popup", b, 0, 0, 10, 10);
        var popupCanvas = Add<UICanvas>(popup);
        // As b's first child the popup would draw right after b; its own order 9 puts it behind
        // both root canvases, which have 1 and 5.
        popupCanvas.OverrideSorting = true;
        popupCanvas.SortingOrder = 9;
        Add<UIImage>(popup);
        var inline = TopLeft("inline", b, 0, 0, 10, 10);
        Add<UICanvas>(inline);
        Add<UIImage>(inline);

        // Hidden: an inactive object's subtree, and a disabled graphic (its children still draw).
        var hidden = TopLeft("hidden", a, 0, 0, 5, 5); Add<UIImage>(hidden);
        Add<UIImage>(TopLeft("under-hidden", hidden, 0, 0, 5, 5));
        hidden.SceneObject.SetActive(false);
        var off = TopLeft("off", a2, 0, 0, 5, 5); Add<UIImage>(off).Enabled = false;
        Add<UIImage>(TopLeft("under-off", off, 0, 0, 5, 5));

        Assert.Equal(new[] { "b", "inline", "a", "a1", "a2", "under-off", "popup" }, DrawOrder());

        // Sorting layers come before orders; a nested canvas without override reports its root's order.
        SortingLayers.Define("UIOverlayTest");
        // The new layer sorts after the one the canvases started in, so b and inline move to the
        // end. The popup does not take its root's layer and therefore now draws before b, its own
        // parent.
        front.SortingLayerName = "UIOverlayTest";
        Assert.Equal(new[] { "a", "a1", "a2", "under-off", "popup", "b", "inline" }, DrawOrder());
        Assert.Equal(1, inline.SceneObject.GetComponent<UICanvas>()!.SortingOrder);
        Assert.Equal("UIOverlayTest", inline.SceneObject.GetComponent<UICanvas>()!.SortingLayerName);

        // A canvas made inactive leaves the list; destroyed canvases too.
        front.SceneObject.SetActive(false);
        EngineObject.DestroyImmediate(popup.SceneObject);
        Assert.Equal(new[] { "a", "a1", "a2", "under-off" }, DrawOrder());
    }

    [Fact]
    public void A_screen_point_maps_back_into_a_rectangle()
    {
        var canvas = NewCanvas("canvas");
        var box = TopLeft("box", canvas.Transform, 100, 50, 200, 100);
        box.Pivot = new Vector2(0.5f, 0.5f); // the rectangle stays put: the position follows the pivot
        // The old pivot, the top-left corner, was at (100, -50). The centre lies half the size
        // further, 100 right and 50 down. Local points count from this pivot with y up, so the
        // corner reads (-100, 50) below.
        box.AnchoredPosition = new Vector2(200, -100);
        Assert.True(UILayout.ScreenPointToLocal(box, new Vector2(200, 100), out var centre));
        Assert.True(Vector2.Distance(Vector2.Zero, centre) < 1e-3f, $"centre at {centre}");
        Assert.True(UILayout.ScreenPointToLocal(box, new Vector2(100, 50), out var corner));
        Assert.True(Vector2.Distance(new Vector2(-100, 50), corner) < 1e-3f, $"top-left corner at {corner}");
    }

    /// <summary>
    /// A quarter from the right keeps 200 * 0.25 = 50 units, starting at 250 with u from 0.75. A
    /// vertical fill from the bottom keeps the lower half, which with y down starts at 200 + 20 =
    /// 220 and v 0.5. An amount of 7 counts as 1, and NaN draws nothing, as 0 does.
    /// </summary>
    public static TheoryData<UIFillMethod, UIFillOrigin, float, UIRect?, UIRect> Fills => new()
    {
        // method, origin, amount -> drawn part of the (100, 200, 200 x 40) rectangle (null: nothing), uv share
        { UIFillMethod.Horizontal, UIFillOrigin.LeftOrBottom, 0.5f, new UIRect(100, 200, 100, 40), new UIRect(0, 0, 0.5f, 1) },
        { UIFillMethod.Horizontal, UIFillOrigin.RightOrTop, 0.25f, new UIRect(250, 200, 50, 40), new UIRect(0.75f, 0, 0.25f, 1) },
        { UIFillMethod.Vertical, UIFillOrigin.LeftOrBottom, 0.5f, new UIRect(100, 220, 200, 20), new UIRect(0, 0.5f, 1, 0.5f) },
        { UIFillMethod.Vertical, UIFillOrigin.RightOrTop, 0.5f, new UIRect(100, 200, 200, 20), new UIRect(0, 0, 1, 0.5f) },
        { UIFillMethod.Horizontal, UIFillOrigin.LeftOrBottom, 0f, null, default },
        { UIFillMethod.Horizontal, UIFillOrigin.LeftOrBottom, 7f, new UIRect(100, 200, 200, 40), new UIRect(0, 0, 1, 1) },
        { UIFillMethod.Horizontal, UIFillOrigin.LeftOrBottom, float.NaN, null, default },
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void A_filled_image_shows_its_fill_amount(UIFillMethod method, UIFillOrigin origin, float amount, UIRect? drawn, UIRect uv)
    {
        var image = Add<UIImage>(SceneObject.CreateRect("bar").RectTransform!);
        image.Type = UIImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;
        Assert.InRange(image.FillAmount, 0f, 1f);
        var rect = new UIRect(100, 200, 200, 40);
        bool shows = image.GetDrawnArea(rect, out var d, out var u);
        Assert.Equal(drawn.HasValue, shows);
        if (drawn is { } expected)
        {
            Near(expected, d);
            Near(uv, u);
        }

        // A simple image ignores the fill.
        image.Type = UIImageType.Simple;
        Assert.True(image.GetDrawnArea(rect, out d, out _));
        Near(rect, d);
    }

    [Fact]
    public void Laying_out_an_unchanged_UI_allocates_nothing()
    {
        DefaultFont();
        var canvas = NewCanvas("canvas");
        var nested = TopLeft("nested", canvas.Transform, 0, 0, 400, 300);
        var nestedCanvas = Add<UICanvas>(nested);
        nestedCanvas.OverrideSorting = true;
        var texts = new List<UIText>();
        for (int i = 0; i < 20; i++)
        {
            var parent = i % 2 == 0 ? canvas.Transform : nested;
            var rt = TopLeft("item" + i, parent, i * 10, i * 10, 120, 30);
            Add<UIImage>(rt).Type = UIImageType.Filled;
            var label = Add<UIText>(TopLeft("label" + i, rt, 0, 0, 120, 30));
            label.Text = "Label <b>number</b> " + i;
            label.ResizeTextForBestFit = i % 3 == 0;
            texts.Add(label);
        }
        // Room for 128 keeps the list from growing: a frame adds 40 items, and Clear keeps the
        // capacity.
        var items = new List<UIDrawItem>(128);
        void Frame()
        {
            items.Clear();
            UILayout.Build(items);
            foreach (var t in texts) _ = t.Layout.QuadCount;
            UIEventSystem.Raycast(new Vector2(15, 15));
        }
        // Two frames run unmeasured so that one-time costs, such as the first text layouts, fall
        // before the counter is read.
        Frame();
        Frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) Frame();
        // Taken before the assertions, whose own allocations would otherwise be counted.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(40, items.Count);
        Assert.Equal(0, allocated);
    }
}
