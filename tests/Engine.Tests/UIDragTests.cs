/*
 * Checks how the event system turns a press, moves and a release into click and drag events, and
 * which object receives them. Small recording components stand in for real controls and log the
 * callbacks as strings, so whole sequences can be compared in order. Pointer positions are fed in
 * directly, with y growing downwards. The tests cover one object that both clicks and drags, a
 * dragging parent around a pressable child, and the two ways of sending an event to an object by
 * hand.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

[Collection("World")]
public sealed class UIDragTests : UITest
{
    /// <summary>
    /// Handles both presses and drags on one object, so the order between the two kinds of event
    /// can be seen. Begin and end log the distance from the press point, drag the distance since
    /// the last event.
    /// </summary>
    private sealed class Recorder : Component, IUIPointerDownHandler, IUIPointerUpHandler, IUIPointerClickHandler,
        IUIBeginDragHandler, IUIDragHandler, IUIEndDragHandler
    {
        public readonly List<string> Events = new();
        public void OnPointerDown(UIPointerEventData e) => Events.Add("down");
        public void OnPointerUp(UIPointerEventData e) => Events.Add("up");
        public void OnPointerClick(UIPointerEventData e) => Events.Add("click");
        public void OnBeginDrag(UIPointerEventData e) => Events.Add($"begin {e.TotalDelta.X},{e.TotalDelta.Y}");
        public void OnDrag(UIPointerEventData e) => Events.Add($"drag {e.Delta.X},{e.Delta.Y}");
        public void OnEndDrag(UIPointerEventData e) => Events.Add($"end {e.TotalDelta.X},{e.TotalDelta.Y}");
    }

    /// <summary>
    /// Handles presses but not drags, so a drag that begins on it has to look further up for its
    /// handler.
    /// </summary>
    private sealed class Presser : Component, IUIPointerDownHandler, IUIPointerUpHandler, IUIPointerClickHandler
    {
        public readonly List<string> Events = new();
        public void OnPointerDown(UIPointerEventData e) => Events.Add("down");
        public void OnPointerUp(UIPointerEventData e) => Events.Add("up");
        public void OnPointerClick(UIPointerEventData e) => Events.Add("click");
    }

    /// <summary>
    /// Handles drags only; it takes the role of a scrolling list around a button.
    /// </summary>
    private sealed class Dragger : Component, IUIBeginDragHandler, IUIDragHandler, IUIEndDragHandler
    {
        public readonly List<string> Events = new();
        public void OnBeginDrag(UIPointerEventData e) => Events.Add("begin");
        public void OnDrag(UIPointerEventData e) => Events.Add($"drag {e.Delta.X},{e.Delta.Y}");
        public void OnEndDrag(UIPointerEventData e) => Events.Add("end");
    }

    /// <summary>
    /// Moves of a press on a 200x200 element at the top-left corner, pressed at (50, 50); "u x,y" releases at
    /// the point, "m x,y" moves there. The threshold is the default 10 px.
    /// </summary>
    [Theory]
    [InlineData("m 55,50|m 59,50|u 59,50", "down|up|click")]                                  // under the threshold: a click
    [InlineData("m 60,50|m 65,52|m 65,52|u 65,52", "down|begin 10,0|drag 10,0|drag 5,2|up|click|end 15,2")]
    [InlineData("u 80,50", "down|begin 30,0|drag 30,0|up|click|end 30,0")]                     // a drag within the release
    [InlineData("m 50,62|m 50,40|u 300,300", "down|begin 0,12|drag 0,12|drag 0,-22|drag 250,260|up|end 250,250")]
    public void A_press_that_moves_past_the_threshold_drags_its_handler(string moves, string expected)
    {
        var canvas = NewCanvas("canvas");
        var box = TopLeft("box", canvas.Transform, 0, 0, 200, 200);
        Add<UIImage>(box);
        var recorder = Add<Recorder>(box);

        UIEventSystem.PointerDown(new Vector2(50, 50));
        foreach (var step in moves.Split('|'))
        {
            // A step is a letter, a space and the point, so the coordinates begin at index 2.
            var xy = step[2..].Split(',');
            var at = new Vector2(float.Parse(xy[0]), float.Parse(xy[1]));
            if (step[0] == 'm') UIEventSystem.PointerMove(at);
            else UIEventSystem.PointerUp(at);
        }
        Assert.Equal(expected, string.Join("|", recorder.Events));
        // The pointer must not stay in its dragging state after the release, whether or not a drag
        // had begun.
        Assert.False(UIEventSystem.GetPointer(0)!.IsDragging);
    }

    [Fact]
    public void A_list_that_drags_under_its_button_ends_the_buttons_press_without_a_click()
    {
        var canvas = NewCanvas("canvas");
        var list = TopLeft("list", canvas.Transform, 0, 0, 300, 300);
        var dragger = Add<Dragger>(list);
        var button = TopLeft("button", list, 20, 20, 100, 40);
        Add<UIImage>(button);
        var presser = Add<Presser>(button);

        UIEventSystem.PointerDown(new Vector2(30, 30));
        // 15 px down passes the threshold. The button has no drag handler, so the list above it
        // takes the drag, and the button gets its up now, before the real release.
        UIEventSystem.PointerMove(new Vector2(30, 45));
        Assert.Equal(new[] { "down", "up" }, presser.Events);
        Assert.Equal(new[] { "begin", "drag 0,15" }, dragger.Events);
        // The release point differs from the last move by -10, so a final drag is sent before the
        // end. It is still over the button, yet no second up and no click follow.
        UIEventSystem.PointerUp(new Vector2(30, 35));
        Assert.Equal(new[] { "down", "up" }, presser.Events);
        Assert.Equal(new[] { "begin", "drag 0,15", "drag 0,-10", "end" }, dragger.Events);

        // The threshold is a setting: a larger one keeps the same move a click.
        presser.Events.Clear();
        dragger.Events.Clear();
        UIEventSystem.DragThreshold = 40;
        UIEventSystem.PointerDown(new Vector2(30, 30));
        // The same 15 px now stay below the threshold of 40, so the press remains with the button
        // and becomes a click.
        UIEventSystem.PointerMove(new Vector2(30, 45));
        UIEventSystem.PointerUp(new Vector2(30, 45));
        Assert.Equal(new[] { "down", "up", "click" }, presser.Events);
        Assert.Empty(dragger.Events);
    }

    [Fact]
    public void Running_an_event_on_one_object_stays_there_while_bubbling_climbs_to_a_handler()
    {
        var canvas = NewCanvas("canvas");
        var row = TopLeft("row", canvas.Transform, 0, 0, 300, 100);
        var rowPresser = Add<Presser>(row);
        var icon = TopLeft("icon", row, 10, 10, 30, 30);
        Add<UIImage>(icon);
        // A pointer record has to exist before it can be fetched; this move creates pointer 0.
        UIEventSystem.PointerMove(new Vector2(20, 20));
        var data = UIEventSystem.GetPointer(0)!;

        // The icon has no click handler and ExecuteOn does not look at parents, so it reports
        // false and the row hears nothing.
        Assert.False(UIEventSystem.ExecuteOn<IUIPointerClickHandler>(icon.SceneObject, data, static (h, d) => h.OnPointerClick(d)));
        Assert.Empty(rowPresser.Events);
        // Execute climbs from the icon and returns the object that handled the event, here the
        // row, or null when none did.
        var handled = UIEventSystem.Execute<IUIPointerClickHandler>(icon.SceneObject, data, static (h, d) => h.OnPointerClick(d));
        Assert.Same(row.SceneObject, handled);
        Assert.Equal(new[] { "click" }, rowPresser.Events);
        Assert.True(UIEventSystem.ExecuteOn<IUIPointerClickHandler>(row.SceneObject, data, static (h, d) => h.OnPointerClick(d)));
        Assert.Equal(new[] { "click", "click" }, rowPresser.Events);

        // A disabled handler does not count as handling.
        rowPresser.Enabled = false;
        Assert.False(UIEventSystem.ExecuteOn<IUIPointerClickHandler>(row.SceneObject, data, static (h, d) => h.OnPointerClick(d)));
        Assert.Null(UIEventSystem.Execute<IUIPointerClickHandler>(icon.SceneObject, data, static (h, d) => h.OnPointerClick(d)));
    }
}
