/*
 * Checks the pointer path of the UI from raycast to handler to listener. A simulated click finds
 * the topmost graphic under the point, looks for a handler on that object or its parents, and the
 * button's handler then invokes its OnClick listeners. The tests vary one stage at a time: the
 * rectangle's edges, canvas and sibling order, parent lookup, interactable and enabled flags, and
 * listeners that throw or edit their own list. Buttons are built by one helper and clicks are
 * counted by captured locals, while logged exceptions are read from Errors.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

[Collection("World")]
public sealed class UIEventTests : UITest
{
    private sealed class Recorder : Component, IUIPointerDownHandler, IUIPointerUpHandler, IUIPointerClickHandler
    {
        public readonly List<string> Events = new();
        public void OnPointerDown(UIPointerEventData e) => Events.Add("down");
        public void OnPointerUp(UIPointerEventData e) => Events.Add("up");
        /// <summary>
        /// The click count is logged too, so a repeated click can be told from a first one.
        /// </summary>
        public void OnPointerClick(UIPointerEventData e) => Events.Add("click " + e.ClickCount);
    }

    /// <summary>
    /// Fails inside the handler itself, one stage earlier than a failing OnClick listener.
    /// </summary>
    private sealed class Thrower : Component, IUIPointerClickHandler
    {
        public void OnPointerClick(UIPointerEventData e) => throw new InvalidOperationException("handler broke");
    }

    /// <summary>
    /// Makes a button with an image on the same object. The image is both what the pointer hits and
    /// what shows the state tint, so tests get the two together.
    /// </summary>
    private (UIButton button, UIImage image) Button(Transform parent, string name, float x, float y, float w = 100, float h = 40)
    {
        var rt = TopLeft(name, parent, x, y, w, h);
        var image = Add<UIImage>(rt);
        return (Add<UIButton>(rt), image);
    }

    [Fact]
    public void A_click_inside_a_button_runs_its_listeners_and_one_outside_does_not()
    {
        var canvas = NewCanvas("canvas");
        var (button, _) = Button(canvas.Transform, "ok", 100, 100);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        // Click returns whether the UI took it, so the miss at (50, 50) below gives false.
        Assert.True(UIEventSystem.Click(new Vector2(150, 120)));
        Assert.Equal(1, clicks);
        Assert.False(UIEventSystem.Click(new Vector2(50, 50)));
        Assert.Equal(1, clicks);

        // Edges: the left and top edges belong to the rectangle, the right and bottom ones do not.
        UIEventSystem.Click(new Vector2(100, 100));
        UIEventSystem.Click(new Vector2(200, 140));
        Assert.Equal(2, clicks);

        // Pressed inside, released outside: no click. Pressed outside, released inside: none either.
        UIEventSystem.PointerDown(new Vector2(150, 120));
        UIEventSystem.PointerUp(new Vector2(400, 400));
        UIEventSystem.PointerDown(new Vector2(400, 400));
        UIEventSystem.PointerUp(new Vector2(150, 120));
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void The_topmost_raycast_target_takes_the_pointer()
    {
        var back = NewCanvas("back", order: 0);
        // The higher order puts this canvas above the other, whichever was created first.
        var front = NewCanvas("front", order: 10);
        var (under, _) = Button(back.Transform, "under", 100, 100);
        var (over, overImage) = Button(front.Transform, "over", 100, 100);
        var (sibling, _) = Button(back.Transform, "sibling", 100, 100); // later sibling: on top of "under"
        int u = 0, o = 0, s = 0;
        under.OnClick.AddListener(() => u++);
        over.OnClick.AddListener(() => o++);
        sibling.OnClick.AddListener(() => s++);

        var p = new Vector2(120, 110);
        UIEventSystem.Click(p);
        Assert.Equal((0, 1, 0), (u, o, s));
        var hits = new List<UIGraphic>();
        UIEventSystem.RaycastAll(p, hits);
        // The list runs from top to bottom: canvas order decides first, then the later sibling
        // comes before the earlier one.
        Assert.Equal(new[] { "over", "sibling", "under" }, hits.ConvertAll(h => h.Name));

        // A graphic that is no raycast target lets the pointer through; so does a canvas that does not block.
        overImage.RaycastTarget = false;
        UIEventSystem.Click(p);
        Assert.Equal((0, 1, 1), (u, o, s));
        // An inactive object leaves the raycast as well, which finally exposes the lowest button.
        sibling.SceneObject.SetActive(false);
        UIEventSystem.Click(p);
        Assert.Equal((1, 1, 1), (u, o, s));
        back.BlocksRaycasts = false;
        // The back canvas no longer blocks and the front image is still no target, so nothing is
        // left under the point.
        Assert.False(UIEventSystem.IsPointerOverUI(p));
    }

    [Fact]
    public void Handlers_are_found_on_the_hit_object_or_its_parents()
    {
        var canvas = NewCanvas("canvas");
        var row = TopLeft("row", canvas.Transform, 0, 0, 400, 100);
        var recorder = Add<Recorder>(row);
        var icon = TopLeft("icon", row, 10, 10, 30, 30);
        Add<UIImage>(icon); // the row itself draws nothing: the icon is what the pointer hits

        UIEventSystem.Click(new Vector2(20, 20));
        // A second click at the same place straight after the first is counted as number 2.
        UIEventSystem.Click(new Vector2(20, 20));
        Assert.Equal(new[] { "down", "up", "click 1", "down", "up", "click 2" }, recorder.Events);

        // Outside the icon nothing is hit, although the row's rectangle is there.
        recorder.Events.Clear();
        UIEventSystem.Click(new Vector2(300, 50));
        Assert.Empty(recorder.Events);

        // A disabled handler is skipped.
        recorder.Enabled = false;
        UIEventSystem.Click(new Vector2(20, 20));
        Assert.Empty(recorder.Events);
    }

    [Fact]
    public void A_button_that_is_not_interactable_or_not_active_ignores_clicks_and_shows_it()
    {
        var canvas = NewCanvas("canvas");
        var (button, image) = Button(canvas.Transform, "ok", 0, 0);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        UIEventSystem.PointerDown(new Vector2(10, 10));
        Assert.Equal(UISelectionState.Pressed, button.CurrentState);
        Assert.Equal(button.Colors.PressedColor, image.StateTint);
        UIEventSystem.PointerUp(new Vector2(10, 10));
        // After the release the pointer is still over the button, so it falls back to Highlighted
        // and not to Normal.
        Assert.Equal(UISelectionState.Highlighted, button.CurrentState);
        Assert.Equal(1, clicks);

        button.Interactable = false;
        Assert.Equal(button.Colors.DisabledColor, image.StateTint);
        UIEventSystem.Click(new Vector2(10, 10));
        // Press is refused as well, so neither route reaches the listener.
        button.Press();
        Assert.Equal(1, clicks);

        button.Interactable = true;
        button.Enabled = false;
        // A disabled component withdraws its tint: the image returns to white, not to the disabled
        // colour.
        Assert.Equal(Vector4.One, image.StateTint);
        UIEventSystem.Click(new Vector2(10, 10));
        Assert.Equal(1, clicks);

        button.Enabled = true;
        // The global switch stops the click before any button is consulted, so Click returns false
        // although the button is usable again.
        UIEventSystem.Enabled = false;
        Assert.False(UIEventSystem.Click(new Vector2(10, 10)));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_others_still_run()
    {
        var canvas = NewCanvas("canvas");
        var (button, _) = Button(canvas.Transform, "ok", 0, 0);
        // Sits on the same object as the button, so one click reaches both handlers, and the
        // failure of this one must not keep the button from running.
        Add<Thrower>((RectTransform)button.Transform);
        var ran = new List<int>();
        button.OnClick.AddListener(() => ran.Add(1));
        button.OnClick.AddListener(() => throw new InvalidOperationException("listener broke"));
        button.OnClick.AddListener(() => ran.Add(3));

        UIEventSystem.Click(new Vector2(10, 10));
        // The second of three listeners throws; the third must still run, and both exceptions end
        // up in the log.
        Assert.Equal(new[] { 1, 3 }, ran);
        Assert.Contains(Errors, e => e.Contains("listener broke"));
        Assert.Contains(Errors, e => e.Contains("handler broke"));
    }

    [Fact]
    public void Listeners_can_change_the_list_while_it_runs()
    {
        var e = new UIEvent();
        var order = new List<string>();
        // Declared before it is assigned because the first listener captures it. Removal needs
        // this same delegate instance, so the lambda has to be kept in a variable.
        Action? second = null;
        Action first = () =>
        {
            order.Add("first");
            // Removing the second listener during the run does not skip it this time, and the one
            // added next waits for the following Invoke.
            e.RemoveListener(second!);
            e.AddListener(() => order.Add("late"));
        };
        second = () => order.Add("second");
        e.AddListener(first);
        e.AddListener(second);

        e.Invoke(); // runs the listeners present when it began
        Assert.Equal(new[] { "first", "second" }, order);
        order.Clear();
        // Only the late listener remains: the second was removed during the first run and the
        // first is removed here.
        e.RemoveListener(first);
        e.Invoke();
        Assert.Equal(new[] { "late" }, order);
        e.RemoveAllListeners();
        Assert.Equal(0, e.ListenerCount);
    }

    [Fact]
    public void A_copied_button_starts_without_the_template_listeners()
    {
        var canvas = NewCanvas("canvas");
        var (button, _) = Button(canvas.Transform, "template", 0, 0);
        int templateClicks = 0, copyClicks = 0;
        button.OnClick.AddListener(() => templateClicks++);
        // Passing the component copies its whole object and returns the matching button on the
        // copy. The template already has a listener, which must not come along.
        var copy = EngineObject.Instantiate(button, canvas.Transform);
        copy.OnClick.AddListener(() => copyClicks++);
        ((RectTransform)copy.Transform).AnchoredPosition = new Vector2(300, -300);

        UIEventSystem.Click(new Vector2(310, 310));
        // Only the copy's listener counts a click on the copy; the click on the template then
        // shows that its own listener is intact.
        Assert.Equal((0, 1), (templateClicks, copyClicks));
        UIEventSystem.Click(new Vector2(10, 10));
        Assert.Equal((1, 1), (templateClicks, copyClicks));
    }

    [Fact]
    public void Pointer_moves_tint_the_hovered_button()
    {
        var canvas = NewCanvas("canvas");
        var (button, image) = Button(canvas.Transform, "ok", 0, 0);
        UIEventSystem.PointerMove(new Vector2(10, 10));
        Assert.Equal(UISelectionState.Highlighted, button.CurrentState);
        Assert.Equal(button.Colors.HighlightedColor, image.StateTint);
        // Leaving needs no separate call: a move that no longer hits the button clears the hover
        // and its tint.
        UIEventSystem.PointerMove(new Vector2(500, 500));
        Assert.Equal(UISelectionState.Normal, button.CurrentState);
        Assert.Equal(Vector4.One, image.StateTint);
    }
}
