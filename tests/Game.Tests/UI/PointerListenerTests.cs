using System.Numerics;
using Duvenor.Runtime.UI;
using Engine;

namespace Game.Tests.UI;

/// <summary>
/// The click and drag listeners on real UI elements, driven through the engine's UI event system; times come
/// from the manual real-time clock, which the frame driver advances by each step.
/// </summary>
[Collection("World")]
public sealed class PointerListenerTests : IDisposable
{
    // A sixteenth of a second is exact in binary, so the clock's readings and the reported seconds are exact.
    private const float Frame = 1f / 16f;

    private readonly FrameDriver _driver = new();
    private readonly List<string> _events = new();
    private readonly UIScreenScope _screen;

    public PointerListenerTests()
    {
        World.Reset();
        EngineTime.ManualClock = true;
        _screen = new UIScreenScope(800, 600);
        // The clock starts far from zero, as it does in a running game.
        _driver.Step(10f);
    }

    public void Dispose()
    {
        _screen.Dispose();
        World.Reset();
    }

    private static SceneObject Canvas()
    {
        var so = SceneObject.CreateRect("canvas");
        so.AddComponent<UICanvas>();
        return so;
    }

    /// <summary>An image at the parent's top-left corner, offsets in screen style (y down).</summary>
    private static SceneObject Box(string name, Transform parent, float x, float y, float w, float h)
    {
        var so = SceneObject.CreateRect(name, parent);
        var rt = so.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, -y);
        so.AddComponent<UIImage>();
        return so;
    }

    private BaseEventDelegate Record(string name) => (t, _) => _events.Add($"{name} {t.SceneObject.Name}");

    private LongPressDelegate RecordSeconds(string name) =>
        (_, s) => _events.Add($"{name} {s.ToString(System.Globalization.CultureInfo.InvariantCulture)}");

    private void Wait(float seconds)
    {
        for (float t = 0; t < seconds - 1e-6f; t += Frame) _driver.Step(Frame);
    }

    /// <summary>Clicks at the given gaps (seconds) after a first one; "click" or "double" per click.</summary>
    [Theory]
    [InlineData(true, "0.1875,0.1875", "click|double|double")]          // the third counts from the single click
    [InlineData(true, "0.3125,0.3125,0.3125", "click|double|click|double")]
    [InlineData(false, "0.3125", "click|click")]                        // without a double handler every click is single
    [InlineData(true, "0.5", "click|click")]                            // the window is shorter than 0.5 s
    [InlineData(true, "0.4375", "click|double")]
    public void A_second_click_within_half_a_second_of_a_single_one_is_a_double_click(bool withDouble, string gaps, string expected)
    {
        var button = Box("button", Canvas().Transform, 100, 100, 100, 40);
        ClickListenerHelper.AddClick(button, (_, _) => _events.Add("click"));
        if (withDouble)
            ClickListenerHelper.AddDoubleClick(button.GetComponent<UIImage>()!, (_, _) => _events.Add("double"));
        var at = new Vector2(120, 110);

        UIEventSystem.Click(at);
        foreach (var gap in gaps.Split(','))
        {
            Wait(float.Parse(gap, System.Globalization.CultureInfo.InvariantCulture));
            UIEventSystem.Click(at);
        }
        Assert.Equal(expected, string.Join("|", _events));
    }

    [Theory]
    // Held 1 s: the long press at the first frame past 0.6 s with the seconds since the press, the first hold in the
    // same frame, then one each time 0.2 s have passed since the last (frames of 1/16 s), the release with 1 s.
    [InlineData(1.0f, "down|long 0.625|hold 0.625|hold 0.25|up|long-up 1")]
    // Released at 0.4 s: no long press and no long-press release.
    [InlineData(0.4375f, "down|up")]
    public void A_held_press_becomes_a_long_press_and_then_reports_holds(float held, string expected)
    {
        var button = Box("button", Canvas().Transform, 0, 0, 100, 40);
        ClickListenerHelper.AddPointerDown(button, (_, _) => _events.Add("down"));
        ClickListenerHelper.AddPointerUp(button, (_, _) => _events.Add("up"));
        ClickListenerHelper.AddLongPressDown(button, RecordSeconds("long"));
        ClickListenerHelper.AddLongPressHold(button, RecordSeconds("hold"));
        ClickListenerHelper.AddLongPressUp(button, RecordSeconds("long-up"));

        UIEventSystem.PointerDown(new Vector2(10, 10));
        Wait(held);
        UIEventSystem.PointerUp(new Vector2(10, 10));
        Wait(1f);
        Assert.Equal(expected, string.Join("|", _events));
    }

    [Fact]
    public void Custom_long_press_settings_survive_a_reset_and_set_the_timings()
    {
        var button = Box("button", Canvas().Transform, 0, 0, 100, 40);
        var listener = CustomEventBase.Get<ClickListener>(button);
        listener.LongPressTime = 0.25f;
        listener.LongPressHoldInterval = 0.5f;
        ClickListenerHelper.RemoveAll(button);
        ClickListenerHelper.AddLongPressDown(button, RecordSeconds("long"));
        ClickListenerHelper.AddLongPressHold(button, RecordSeconds("hold"));

        UIEventSystem.PointerDown(new Vector2(10, 10));
        Wait(1f);
        UIEventSystem.PointerUp(new Vector2(10, 10));
        Assert.Equal("long 0.25|hold 0.5|hold 0.5", string.Join("|", _events));
        Assert.Same(listener, CustomEventBase.Get<ClickListener>(button.GetComponent<UIImage>()!));
        var listeners = new List<ClickListener>();
        button.GetComponents(listeners);
        Assert.Single(listeners);
    }

    [Fact]
    public void Disabling_during_a_press_ends_it_quietly_and_enabling_again_waits_for_a_new_press()
    {
        var button = Box("button", Canvas().Transform, 0, 0, 100, 40);
        ClickListenerHelper.AddLongPressDown(button, RecordSeconds("long"));
        ClickListenerHelper.AddLongPressUp(button, RecordSeconds("long-up"));
        var listener = button.GetComponent<ClickListener>()!;

        UIEventSystem.PointerDown(new Vector2(10, 10));
        Wait(0.25f);
        listener.Enabled = false;
        Wait(1f);
        listener.Enabled = true;
        Wait(1f);
        Assert.Empty(_events);
        Assert.False(listener.IsPointerDown);

        // The release of that old press (now elsewhere) reports nothing; a new press times from itself.
        UIEventSystem.PointerUp(new Vector2(10, 10));
        UIEventSystem.PointerDown(new Vector2(10, 10));
        Wait(0.625f);
        Assert.Equal("long 0.625", string.Join("|", _events));
    }

    [Fact]
    public void A_passing_listener_hands_its_click_to_the_element_beneath_and_the_lowest_passes_nothing()
    {
        var canvas = Canvas();
        var button = Box("button", canvas.Transform, 100, 100, 100, 40);
        var uiButton = button.AddComponent<UIButton>();
        int buttonClicks = 0;
        uiButton.OnClick.AddListener(() => buttonClicks++);
        var cover = Box("cover", canvas.Transform, 0, 0, 400, 400); // later sibling: drawn over the button
        ClickListenerHelper.AddClick(cover, Record("click"), passClickEvent: true);

        UIEventSystem.Click(new Vector2(120, 110));
        Assert.Equal(new[] { "click cover" }, _events);
        Assert.Equal(1, buttonClicks);

        // Away from the button the cover is the lowest element: nothing further runs.
        UIEventSystem.Click(new Vector2(350, 350));
        Assert.Equal(new[] { "click cover", "click cover" }, _events);
        Assert.Equal(1, buttonClicks);

        // Removing a click handler clears the pass-through even while another one stays.
        var other = Record("other");
        ClickListenerHelper.AddClick(cover, other, passClickEvent: true);
        ClickListenerHelper.RemoveClick(cover, other);
        Assert.False(cover.GetComponent<ClickListener>()!.PassClickEvent);
        UIEventSystem.Click(new Vector2(120, 110));
        Assert.Equal(1, buttonClicks);
    }

    [Fact]
    public void A_passing_listener_hit_through_its_child_hands_the_click_beneath_without_running_itself_again()
    {
        var canvas = Canvas();
        var button = Box("button", canvas.Transform, 0, 0, 200, 200);
        var uiButton = button.AddComponent<UIButton>();
        int buttonClicks = 0;
        uiButton.OnClick.AddListener(() => buttonClicks++);
        // A listener on a bare parent: the pointer hits its child's image, never the parent itself.
        var panel = SceneObject.CreateRect("panel", canvas.Transform);
        panel.RectTransform!.AnchorMin = Vector2.Zero;
        panel.RectTransform.AnchorMax = Vector2.One;
        panel.RectTransform.SizeDelta = Vector2.Zero;
        var icon = Box("icon", panel.Transform, 10, 10, 50, 50);
        ClickListenerHelper.AddClick(panel, Record("click"), passClickEvent: true);

        UIEventSystem.Click(new Vector2(20, 20));
        // The icon belongs to the panel: the element beneath is the button, and the panel does not run twice.
        Assert.Equal(new[] { "click panel" }, _events);
        Assert.Equal(1, buttonClicks);
        Assert.NotNull(icon);
    }

    [Fact]
    public void Drag_reports_reach_their_handlers_and_removal_takes_out_only_the_named_list()
    {
        var box = Box("box", Canvas().Transform, 0, 0, 300, 300);
        var image = box.GetComponent<UIImage>()!;
        DragListenerHelper.AddBeginDrag(box, Record("begin"));
        var drag = Record("drag");
        var end = Record("end");
        DragListenerHelper.AddDrag(image, drag);
        DragListenerHelper.AddEndDrag(box, end);

        UIEventSystem.PointerDown(new Vector2(10, 10));
        UIEventSystem.PointerMove(new Vector2(40, 10));
        UIEventSystem.PointerUp(new Vector2(50, 10));
        Assert.Equal(new[] { "begin box", "drag box", "drag box", "end box" }, _events);

        _events.Clear();
        DragListenerHelper.RemoveDrag(box, drag);
        DragListenerHelper.RemoveEndDrag(image, end);
        var listener = box.GetComponent<DragListener>()!;
        Assert.Null(listener.onDrag);
        Assert.Null(listener.onEndDrag);
        Assert.NotNull(listener.onBeginDrag);
        UIEventSystem.PointerDown(new Vector2(10, 10));
        UIEventSystem.PointerUp(new Vector2(50, 10));
        Assert.Equal(new[] { "begin box" }, _events);

        // Removing a handler that is not there changes nothing; the reset empties all three.
        DragListenerHelper.RemoveDrag(image, drag);
        DragListenerHelper.RemoveAll(image);
        Assert.Null(listener.onBeginDrag);
    }

    [Fact]
    public void Removing_takes_out_the_last_equal_handler_and_the_reset_forgets_the_click_time()
    {
        var button = Box("button", Canvas().Transform, 0, 0, 100, 40);
        var click = Record("click");
        ClickListenerHelper.AddClick(button, click);
        ClickListenerHelper.AddClick(button, Record("second"));
        ClickListenerHelper.AddClick(button, click);
        ClickListenerHelper.RemoveClick(button, click, passClickEvent: true);

        UIEventSystem.Click(new Vector2(10, 10));
        Assert.Equal(new[] { "click button", "second button" }, _events);

        // After the reset a quick second click is single again, and no old handler runs.
        ClickListenerHelper.RemoveAll(button);
        ClickListenerHelper.AddDoubleClick(button.GetComponent<UIImage>()!, Record("double"));
        ClickListenerHelper.AddClick(button, Record("fresh"));
        UIEventSystem.Click(new Vector2(10, 10));
        Assert.Equal(new[] { "click button", "second button", "fresh button" }, _events);
    }
}
