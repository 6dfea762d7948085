/*
 * Drives a slider with simulated pointer events and from code, and checks its value, the reported
 * changes and the place of its fill and handle. The Slider helper builds a track of 200 x 50
 * pixels with values from 0 to 10, so one unit is 20 pixels along a horizontal slider and 5 along
 * a vertical one. Pointer calls go to the static UIEventSystem and reach the slider through
 * whatever they hit. Listeners are added after the set-up, so the recorded values come from the
 * test's own steps.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

[Collection("World")]
public sealed class UISliderTests : UITest
{
    // The track covers screen (100,100)-(300,150).
    private static UISlider Slider(UISliderDirection direction, out RectTransform fill) => Slider(direction, out fill, out _);

    private static UISlider Slider(UISliderDirection direction, out RectTransform fill, out RectTransform handle)
    {
        var rt = TopLeft("volume", NewCanvas("canvas").Transform, 100, 100, 200, 50);
        Add<UIImage>(rt);
        var slider = Add<UISlider>(rt);
        slider.Direction = direction;
        // The fill has no size of its own: the slider stretches it through its anchors.
        fill = TopLeft("fill", rt, 0, 0, 0, 0);
        slider.FillRect = fill;
        handle = TopLeft("handle", rt, 0, 0, 10, 10);
        // With a centred pivot and no offset, the handle's centre sits on its anchors, which the
        // slider moves.
        handle.Pivot = new Vector2(0.5f, 0.5f);
        handle.AnchoredPosition = Vector2.Zero;
        handle.SizeDelta = new Vector2(10, 10); // across the track: its size plus the track's
        Add<UIImage>(handle);
        slider.HandleRect = handle;
        slider.MinValue = 0;
        slider.MaxValue = 10;
        return slider;
    }

    /// <summary>
    /// x = 150 is 50 of 200 pixels along, a quarter or 2.5; from the right it is 7.5. Screen y
    /// grows downwards, so y = 140 is 10 of 50 pixels from the bottom, which gives 2, and 40 from
    /// the top, which gives 8.
    /// </summary>
    [Theory]
    [InlineData(UISliderDirection.LeftToRight, 150, 120, 2.5f)]
    [InlineData(UISliderDirection.RightToLeft, 150, 120, 7.5f)]
    [InlineData(UISliderDirection.BottomToTop, 200, 140, 2f)]
    [InlineData(UISliderDirection.TopToBottom, 200, 140, 8f)]
    public void A_press_moves_the_value_to_the_pointer_along_the_track(UISliderDirection direction, float x, float y, float expected)
    {
        var slider = Slider(direction, out var fill, out var handle);
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);

        UIEventSystem.PointerDown(new Vector2(x, y));

        Assert.Equal(expected, slider.Value, 3);
        Assert.Equal(new[] { expected }, seen);
        float n = expected / 10f;
        // The fill may start at either end, so the distance between its anchors is measured, not
        // one anchor.
        var extent = direction is UISliderDirection.LeftToRight or UISliderDirection.RightToLeft
            ? fill.AnchorMax.X - fill.AnchorMin.X
            : fill.AnchorMax.Y - fill.AnchorMin.Y;
        Assert.Equal(n, extent, 3);
        // The handle's centre is under the pointer along the track and on the track's middle across it.
        Assert.True(UILayout.TryGetScreenRect(handle, out var h));
        bool across = direction is UISliderDirection.LeftToRight or UISliderDirection.RightToLeft;
        Assert.Equal(across ? x : 200f, h.X + h.Width / 2, 2);
        Assert.Equal(across ? 125f : y, h.Y + h.Height / 2, 2);
    }

    [Fact]
    public void A_drag_that_starts_on_the_handle_moves_the_slider()
    {
        var slider = Slider(UISliderDirection.LeftToRight, out _, out var handle);
        slider.Value = 5; // the handle's centre at screen (200, 125)
        UIEventSystem.DragThreshold = 1;
        // Makes sure the press lands on the handle, a child of the slider, and not on the track.
        Assert.Same(handle.SceneObject, UIEventSystem.Raycast(new Vector2(200, 125))!.SceneObject);

        UIEventSystem.PointerDown(new Vector2(200, 125));
        UIEventSystem.PointerMove(new Vector2(260, 125));
        UIEventSystem.PointerUp(new Vector2(260, 125));

        // (260 - 100) / 200 of the range 0 to 10.
        Assert.Equal(8f, slider.Value, 3);
        Assert.True(UILayout.TryGetScreenRect(handle, out var h));
        Assert.Equal(260f, h.X + h.Width / 2, 2);
    }

    [Fact]
    public void A_drag_follows_the_pointer_and_stops_at_the_ends()
    {
        var slider = Slider(UISliderDirection.LeftToRight, out _);
        slider.WholeNumbers = true;
        UIEventSystem.DragThreshold = 1;
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);

        UIEventSystem.PointerDown(new Vector2(110, 120)); // 0.5 rounds to 0: no change
        UIEventSystem.PointerMove(new Vector2(167, 120)); // 3.35 -> 3
        UIEventSystem.PointerMove(new Vector2(900, 120)); // past the end -> 10
        UIEventSystem.PointerUp(new Vector2(900, 120));

        Assert.Equal(new[] { 3f, 10f }, seen);
        slider.Interactable = false;
        UIEventSystem.PointerDown(new Vector2(110, 120));
        UIEventSystem.PointerUp(new Vector2(110, 120));
        Assert.Equal(10f, slider.Value);
    }

    [Fact]
    public void Values_set_from_code_stay_in_range_and_only_changes_are_reported()
    {
        var slider = Slider(UISliderDirection.LeftToRight, out var fill);
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);

        // 4 is reported once, 42 is held at 10 and reported as 10, 5 is set silently, and the new
        // maximum brings 5 down to 2, which is reported.
        slider.Value = 4;
        slider.Value = 4;
        slider.Value = 42;
        slider.SetValueWithoutNotify(5);
        slider.MaxValue = 2; // the value shrinks into the new range

        Assert.Equal(new[] { 4f, 10f, 2f }, seen);
        Assert.Equal(1f, slider.NormalizedValue);
        Assert.Equal(1f, fill.AnchorMax.X);
    }
}
