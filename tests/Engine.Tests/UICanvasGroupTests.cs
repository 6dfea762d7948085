/*
 * Checks how a canvas group passes its alpha, raycast blocking and interactability on to the
 * elements below it. The tests build a canvas with nested rectangles through the inherited
 * helpers, change a group's properties and read the effect on a descendant: a drawn colour, a
 * raycast hit or a button's state. Changes to blocking and interactability are asserted directly
 * after the property is set, without stepping a frame.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

[Collection("World")]
public sealed class UICanvasGroupTests : UITest
{
    /// <summary>
    /// The rows cover plain multiplication (0.5 * 0.5 = 0.25), an inner group that cuts off its
    /// parents, a disabled inner group that counts as 1, and out-of-range alphas clamped to 0..1
    /// before they are multiplied (1 * 0 = 0).
    /// </summary>
    [Theory]
    // outer alpha, inner alpha, inner ignores its parents, inner enabled, expected alpha of the leaf graphic
    [InlineData(0.5f, 0.5f, false, true, 0.25f)]
    [InlineData(0.5f, 0.4f, true, true, 0.4f)]
    [InlineData(0.5f, 0.4f, false, false, 0.5f)]
    [InlineData(2f, -1f, false, true, 0f)]
    public void Group_alphas_multiply_into_the_graphics_below(float outer, float inner, bool ignoreParents, bool innerEnabled, float expected)
    {
        var canvas = NewCanvas("canvas");
        var panel = TopLeft("panel", canvas.Transform, 0, 0, 200, 200);
        var panelImage = Add<UIImage>(panel);
        panelImage.Color = new Vector4(1, 1, 1, 0.8f);
        Add<UICanvasGroup>(panel).Alpha = outer;
        var row = TopLeft("row", panel, 0, 0, 100, 100);
        var group = Add<UICanvasGroup>(row);
        group.Alpha = inner;
        group.IgnoreParentGroups = ignoreParents;
        group.Enabled = innerEnabled;
        var leaf = Add<UIImage>(TopLeft("leaf", row, 0, 0, 50, 50));

        DrawOrder();

        Assert.Equal(expected, leaf.DrawColor.W, 4);
        // A group also affects the graphic on its own object, and its alpha multiplies the
        // colour's own 0.8 without replacing it.
        Assert.Equal(0.8f * Math.Clamp(outer, 0, 1), panelImage.DrawColor.W, 4);
        // The mesh must carry the same alpha as DrawColor. Vertex colours are bytes, so 0.25 is
        // stored only to the nearest 1/255 and the comparison allows two decimals.
        Assert.Equal(expected, leaf.GetMesh().Vertices[0].color.A / 255f, 2);
    }

    [Fact]
    public void A_group_that_does_not_block_raycasts_lets_presses_reach_what_is_beneath()
    {
        var canvas = NewCanvas("canvas");
        var back = Add<UIButton>(TopLeft("back", canvas.Transform, 0, 0, 100, 100));
        Add<UIImage>(back.Transform as RectTransform ?? throw new InvalidOperationException());
        // Created after the button under the same canvas, so the overlay lies on top of it and
        // covers the same area.
        var overlay = TopLeft("overlay", canvas.Transform, 0, 0, 100, 100);
        var group = Add<UICanvasGroup>(overlay);
        var front = Add<UIImage>(TopLeft("front", overlay, 0, 0, 100, 100));
        int clicks = 0;
        back.OnClick.AddListener(() => clicks++);

        Assert.Same(front, UIEventSystem.Raycast(new Vector2(50, 50)));
        // The front image takes this click. The button is its neighbour and not its parent, so the
        // click cannot climb to it and is lost.
        UIEventSystem.Click(new Vector2(50, 50));
        group.BlocksRaycasts = false;
        Assert.NotSame(front, UIEventSystem.Raycast(new Vector2(50, 50)));
        // With blocking off, the click passes through to the button; it is the single one counted
        // at the end.
        UIEventSystem.Click(new Vector2(50, 50));
        group.BlocksRaycasts = true;
        group.Enabled = false; // a disabled group no longer stops anything
        Assert.Same(front, UIEventSystem.Raycast(new Vector2(50, 50)));

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_group_that_is_not_interactable_disables_the_buttons_below_until_it_is_again()
    {
        var canvas = NewCanvas("canvas");
        var panel = TopLeft("panel", canvas.Transform, 0, 0, 200, 200);
        var group = Add<UICanvasGroup>(panel);
        var rt = TopLeft("ok", panel, 10, 10, 50, 50);
        var image = Add<UIImage>(rt);
        var button = Add<UIButton>(rt);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        group.Interactable = false;
        // The state changes as soon as the group does, with no pointer event or frame in between.
        Assert.Equal(UISelectionState.Disabled, button.CurrentState);
        Assert.Equal(button.Colors.DisabledColor, image.StateTint);
        UIEventSystem.Click(new Vector2(20, 20));
        // Calling Press from code obeys the group as well, not only pointer clicks.
        button.Press();
        Assert.Equal(0, clicks);

        group.Interactable = true; // the pointer still rests on it
        Assert.Equal(UISelectionState.Highlighted, button.CurrentState);
        Assert.Equal(button.Colors.HighlightedColor, image.StateTint);
        UIEventSystem.Click(new Vector2(20, 20));
        Assert.Equal(1, clicks);

        group.Interactable = false;
        group.Enabled = false;
        // Interactable is still false here, but a disabled group has no say over the button.
        Assert.True(button.IsInteractable());
    }
}
