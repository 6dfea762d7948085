using System.Numerics;
using Engine;

namespace Engine.Tests;

[Collection("World")]
public sealed class UISliderTests : UITest
{
    // The track covers screen (100,100)-(300,150).
    private static UISlider Slider(UISliderDirection direction, out RectTransform fill)
    {
        var rt = TopLeft("volume", NewCanvas("canvas").Transform, 100, 100, 200, 50);
        Add<UIImage>(rt);
        var slider = Add<UISlider>(rt);
        slider.Direction = direction;
        fill = TopLeft("fill", rt, 0, 0, 0, 0);
        slider.FillRect = fill;
        slider.MinValue = 0;
        slider.MaxValue = 10;
        return slider;
    }

    [Theory]
    [InlineData(UISliderDirection.LeftToRight, 150, 120, 2.5f)]
    [InlineData(UISliderDirection.RightToLeft, 150, 120, 7.5f)]
    [InlineData(UISliderDirection.BottomToTop, 200, 140, 2f)]
    [InlineData(UISliderDirection.TopToBottom, 200, 140, 8f)]
    public void A_press_moves_the_value_to_the_pointer_along_the_track(UISliderDirection direction, float x, float y, float expected)
    {
        var slider = Slider(direction, out var fill);
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);

        UIEventSystem.PointerDown(new Vector2(x, y));

        Assert.Equal(expected, slider.Value, 3);
        Assert.Equal(new[] { expected }, seen);
        float n = expected / 10f;
        var extent = direction is UISliderDirection.LeftToRight or UISliderDirection.RightToLeft
            ? fill.AnchorMax.X - fill.AnchorMin.X
            : fill.AnchorMax.Y - fill.AnchorMin.Y;
        Assert.Equal(n, extent, 3);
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
