/*
 * Drives the drag components with simulated pointer input: free dragging, dragging a copy
 * sideways, passing vertical drags to a scroll view, and a slider. Item places a rectangle in the
 * middle of an 800 by 600 screen, and after adding a component a test steps one frame where the
 * component needs it, then sends press, moves and release. The results are read from callbacks
 * collected in order and from positions. The screen size and drag threshold are static state, set
 * before each test and restored after it.
 */
using System.Numerics;
using Duvenor.Runtime.UI;
using Engine;
using Game.Tests.Core;

namespace Game.Tests.UI;

[Collection("World")]
public sealed class DragTests : IDisposable
{
    private readonly UIScreenScope _screen;

    public DragTests()
    {
        World.Reset();
        _screen = new UIScreenScope(800, 600);
        // With a threshold this low, the small moves used below already start a drag, so the
        // components' own minimum distance is what gets tested.
        UIEventSystem.DragThreshold = 1;
    }

    public void Dispose()
    {
        _screen.Dispose(); // the drag threshold goes back to its default with the pointer state
        World.Reset();
    }

    private static (SceneObject canvas, RectTransform item) Item()
    {
        var canvas = SceneObject.CreateRect("canvas");
        canvas.AddComponent<UICanvas>();
        var rt = SceneObject.CreateRect("item", canvas.Transform).RectTransform!;
        rt.SizeDelta = new Vector2(100, 40); // centred: screen (350,280)-(450,320)
        rt.SceneObject.AddComponent<UIImage>();
        return (canvas, rt);
    }

    /// <summary>
    /// The release happens at the last point of the path, or at the press point when the path is
    /// empty, so letting go adds no movement.
    /// </summary>
    private static void Drag(Vector2 from, params Vector2[] path)
    {
        UIEventSystem.PointerDown(from);
        foreach (var p in path) UIEventSystem.PointerMove(p);
        UIEventSystem.PointerUp(path.Length > 0 ? path[^1] : from);
    }

    [Fact]
    public void A_free_drag_keeps_the_grab_offset()
    {
        var (_, rt) = Item();
        var drag = rt.SceneObject.AddComponent<UIDrag>();
        var seen = new List<string>();
        drag.onBeginDrag = () => seen.Add("begin");
        drag.onDrag = () => seen.Add("drag");
        drag.onEndDrag = () => seen.Add("end");
        new FrameDriver().Step(0.02f);
        Drag(new Vector2(360, 300), new Vector2(370, 300), new Vector2(410, 250));
        // The drag begins at the first move, (370, 300), and not at the press. From there to (410,
        // 250) is 40 right and 50 up, so the first 10 pixels do not count.
        Assert.Equal(new Vector2(40, 50), rt.AnchoredPosition); // moved with the pointer from where the drag began (screen y runs down)
        Assert.Equal("begin", seen[0]);
        Assert.Equal("end", seen[^1]);
        Assert.Contains("drag", seen);
    }

    [Fact]
    public void A_short_move_chooses_no_direction_and_a_sideways_one_drags_a_copy()
    {
        var (canvas, rt) = Item();
        var item = rt.SceneObject.AddComponent<UIItemDrag>();
        var template = SceneObject.CreateRect("ghost", canvas.Transform);
        // The template is hidden, yet its copy has to be switched on, which is checked once the
        // copy exists.
        template.SetActive(false);
        item.NewItem = template;
        item.NewItemRoot = canvas.Transform;
        item.Index = 7;
        var seen = new List<string>();
        item.onBeginDrag = i => seen.Add("begin " + i);
        item.onDrag = i => seen.Add("drag " + i);
        item.onEndDrag = i => seen.Add("end " + i);
        new FrameDriver().Step(0.02f);

        UIEventSystem.PointerDown(new Vector2(400, 300));
        UIEventSystem.PointerMove(new Vector2(402, 301));
        UIEventSystem.PointerMove(new Vector2(404, 303)); // 4 sideways, 3 down: below the minimum
        // The begin callback comes with the first move, before a direction is chosen; until then
        // no drag is reported and no copy is made.
        Assert.Equal(new[] { "begin 7" }, seen);
        Assert.Null(item.m_pItemClone);
        UIEventSystem.PointerMove(new Vector2(406, 303)); // 6 sideways: left-right, with a copy
        Assert.True(item.m_bIsLeftRightDrag);
        Assert.NotNull(item.m_pItemClone);
        var copy = item.m_pItemClone!;
        Assert.True(copy.SceneObject.ActiveSelf);
        Assert.Equal(Vector2.Zero, rt.AnchoredPosition); // the item itself stays
        // Releasing reports the end and lets go of the copy.
        UIEventSystem.PointerUp(new Vector2(406, 303));
        Assert.Equal("end 7", seen[^1]);
        Assert.Null(item.m_pItemClone);
    }

    [Fact]
    public void Scrolling_without_a_scroll_view_warns_once_and_drags_the_item()
    {
        using var log = new EngineLogCapture();
        var (_, rt) = Item();
        var item = rt.SceneObject.AddComponent<UIItemDrag>();
        item.IsScroll = true;
        new FrameDriver().Step(0.02f);
        // Two separate drags are made so that a warning given per drag would show up twice in the
        // log.
        Drag(new Vector2(400, 300), new Vector2(400, 310), new Vector2(400, 320));
        Drag(new Vector2(400, 320), new Vector2(400, 330));
        Assert.Single(log.Lines, l => l.Channel == LogChannel.Warning && l.Text.Contains("no scroll view"));
        Assert.True(item.m_bIsDownUpDrag);
        // The pointer's y grew from 300 to 320, and anchored positions count upwards, so moving
        // down makes y negative.
        Assert.True(rt.AnchoredPosition.Y < 0); // moved down with the pointer
    }

    [Fact]
    public void An_up_down_drag_goes_on_to_the_scroll_view()
    {
        var (canvas, rt) = Item();
        var view = canvas.AddComponent<UIScrollRect>();
        var content = SceneObject.CreateRect("content", canvas.Transform).RectTransform!;
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0, 1);
        // Twice the height of the 600-high screen, which leaves the view something to scroll.
        content.SizeDelta = new Vector2(800, 1200);
        view.Content = content;
        var item = rt.SceneObject.AddComponent<UIItemDrag>();
        item.IsScroll = true;
        new FrameDriver().Step(0.02f);
        // During that one frame the item found the scroll view, which sits on the canvas above it.
        Assert.Same(view, item.m_Scorll);
        // The pointer goes up by 50 in all, mainly vertical, so the item hands the drag on and the
        // content follows it upwards.
        Drag(new Vector2(400, 300), new Vector2(400, 290), new Vector2(400, 250));
        Assert.True(content.AnchoredPosition.Y > 0); // the content scrolled up
        // The view must be told of the release as well, or it would go on believing it is dragged.
        Assert.False(view.Dragging);
    }

    [Fact]
    public void A_slide_reports_its_press_before_moving_then_its_drag_begin_and_end()
    {
        var (_, rt) = Item(); // screen (350,280)-(450,320)
        var slide = rt.SceneObject.AddComponent<MySlide>();
        var seen = new List<string>();
        slide.onPointDown = () => seen.Add($"down {slide.Value}");
        slide.onBeginDrag = () => seen.Add("begin");
        slide.onEndDrag = () => seen.Add($"end {slide.Value}");

        Drag(new Vector2(375, 300), new Vector2(425, 300));

        // The rectangle is 100 wide from x = 350, so the press at 375 would mean 0.25. The press
        // callback still sees 0, which shows that it runs before the value moves, while the end
        // callback sees the value for 425, or 75 / 100.
        Assert.Equal(new[] { "down 0", "begin", "end 0.75" }, seen);
    }
}
