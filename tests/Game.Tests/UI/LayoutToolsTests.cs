/*
 * Covers small layout components on an 800x600 screen: background sizing, a fixed-size rectangle,
 * a grid spawner, a pointer stopper and a follower. Components that act at their start or in an
 * update need a frame step before their results can be read, while the sizing rule and the pointer
 * clicks answer at once. World and screen are shared, so they are reset around every test.
 */
using System.Numerics;
using Duvenor.Runtime.UI;
using Engine;

namespace Game.Tests.UI;

[Collection("World")]
public sealed class LayoutToolsTests : IDisposable
{
    private readonly UIScreenScope _screen;

    public LayoutToolsTests()
    {
        World.Reset();
        _screen = new UIScreenScope(800, 600);
    }

    public void Dispose()
    {
        _screen.Dispose();
        World.Reset();
    }

    /// <summary>
    /// The larger of the two axis ratios scales both sides. For 1920x1080 on 2400x1080 the ratios
    /// are 1.25 and 1, giving 2400x1350. The 333.3 case is rounded up to 334, since 333 would leave
    /// a gap.
    /// </summary>
    [Theory]
    [InlineData(1920f, 1080f, 2400f, 1080f, 2400f, 1350f)]
    [InlineData(1920f, 1080f, 1920f, 1440f, 2560f, 1440f)]
    [InlineData(1000f, 1000f, 333.3f, 100f, 334f, 334f)]
    [InlineData(1920f, 1080f, 1920f, 1080f, 1920f, 1080f)]
    public void A_background_covers_the_canvas_on_both_axes(float w, float h, float cw, float ch, float ew, float eh)
    {
        var size = BackgroundScaler.Cover(new Vector2(w, h), new Vector2(cw, ch));
        Assert.Equal(new Vector2(ew, eh), size);
        Assert.True(size.X >= cw && size.Y >= ch);
    }

    [Fact]
    public void The_fixed_size_tool_and_the_grid_spawner_lay_themselves_out_when_they_start()
    {
        var code = SceneObject.CreateRect("code").AddComponent<CustomCode>();
        var root = new SceneObject("grid");
        // The template stays outside the grid root, so the root's child count covers spawned cells
        // only: 3 x 3 = 9.
        var cell = new SceneObject("cell");
        var insert = root.AddComponent<temp_ui_insert>();
        insert.Grid = cell;
        insert.GridSize = 3;
        insert.insertOffset = 1;
        new FrameDriver().Step(0.02f);
        Assert.Equal(new Vector2(0.25f, 1.5f), code.SceneObject.RectTransform!.RectSize);
        Assert.Equal(9, root.Transform.ChildCount);
        Assert.Equal(45f, root.Transform.EulerAngles.Y, 3);
        // Before the turn the last cell sat at (2 x 1 + 2, 0, 2 x 1 + 2): turned 45 degrees about y with the grid.
        var last = root.Transform.GetChild(8);
        Assert.Equal(new Vector3(4, 0, 4), last.LocalPosition, new Vector3EqualityComparer(1e-3f));
        // The switch works once per setting: the next step adds another nine cells to the existing
        // ones and clears the flag itself.
        insert.isOn = true;
        new FrameDriver().Step(0.02f);
        Assert.Equal(18, root.Transform.ChildCount);
        Assert.False(insert.isOn);
    }

    private sealed class Vector3EqualityComparer(float tol) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tol;
        /// <summary>
        /// Equality within a tolerance has no matching hash, so a constant keeps equal values from
        /// ever hashing differently.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    private sealed class ClickCounter : Component, IUIPointerClickHandler, IUIPointerDownHandler
    {
        public int Clicks, Downs;
        public void OnPointerClick(UIPointerEventData eventData) => Clicks++;
        public void OnPointerDown(UIPointerEventData eventData) => Downs++;
    }

    [Fact]
    public void A_pointer_stopper_keeps_presses_and_clicks_from_its_ancestors()
    {
        var canvas = SceneObject.CreateRect("canvas");
        canvas.AddComponent<UICanvas>();
        var panel = SceneObject.CreateRect("panel", canvas.Transform);
        panel.RectTransform!.SizeDelta = new Vector2(400, 400);
        panel.AddComponent<UIImage>();
        var counter = panel.AddComponent<ClickCounter>();
        var stopper = SceneObject.CreateRect("stopper", panel.Transform);
        stopper.RectTransform!.SizeDelta = new Vector2(100, 100);
        stopper.AddComponent<UIImage>();
        // The stopper covers 350 to 450 by 250 to 350 in the middle of the panel. It has no
        // handler yet, so the press and the click climb to the panel.
        UIEventSystem.Click(new Vector2(400, 300)); // on the stopper's place: the panel gets it
        Assert.Equal((1, 1), (counter.Clicks, counter.Downs));
        stopper.AddComponent<UIAnchor>();
        UIEventSystem.Click(new Vector2(400, 300));
        Assert.Equal((1, 1), (counter.Clicks, counter.Downs));
        UIEventSystem.Click(new Vector2(250, 150)); // the panel outside the stopper
        Assert.Equal((2, 2), (counter.Clicks, counter.Downs));
    }

    /// <summary>
    /// Without the cameras a step must leave the label alone, but the target and offset are still
    /// stored. Setting a target without an offset puts the offset back to zero, and destroying the
    /// follower drops its target.
    /// </summary>
    [Fact]
    public void A_follower_without_the_two_cameras_stays_where_it_is()
    {
        var target = new SceneObject("target");
        target.Transform.Position = new Vector3(5, 0, 0);
        var ui = SceneObject.CreateRect("label");
        UIFollow.SetUIFollowWithOffset(ui, target.Transform, 0, 1, 0);
        var follow = ui.GetComponent<UIFollow>()!;
        Assert.Equal(new Vector3(0, 1, 0), follow._offset);
        var before = ui.Transform.Position;
        new FrameDriver().Step(0.02f);
        Assert.Equal(before, ui.Transform.Position);
        UIFollow.SetUIFollow(null, target.Transform); // nothing
        follow.SetFollowTarget(target.Transform);
        Assert.Equal(Vector3.Zero, follow._offset);
        EngineObject.DestroyImmediate(follow);
        Assert.Null(follow._target);
    }
}
