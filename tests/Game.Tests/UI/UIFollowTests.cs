using System.Numerics;
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Shell;
using Duvenor.Runtime.UI;
using Engine;

namespace Game.Tests.UI;

/// <summary>
/// A follower on a canvas with the scene and UI cameras registered: an orthographic scene camera at the origin
/// looking along +z, half height 5, on an 800 x 600 screen, so a world point (x, y) lands on the screen point
/// (400 + 60x, 300 - 60y) from the top left.
/// </summary>
[Collection("World")]
public sealed class UIFollowTests : IDisposable
{
    private readonly UIScreenScope _screen;
    private readonly Camera _uiCamera;
    private readonly SceneObject _target;
    private readonly RectTransform _follower;
    private readonly UIFollow _follow;
    private readonly FrameDriver _driver = new();

    public UIFollowTests()
    {
        SingletonManager.Instance.DestorySingletons();
        World.Reset();
        _screen = new UIScreenScope(800, 600);
        var config = new SceneObject(LaunchScene.RootName).AddComponent<GameConfig>();
        var sceneCamera = new SceneObject("SceneCamera").AddComponent<Camera>();
        sceneCamera.Projection = CameraProjection.Orthographic;
        sceneCamera.OrthographicSize = 5;
        sceneCamera.Transform.Position = new Vector3(0, 0, -10);
        _uiCamera = new SceneObject("UICamera").AddComponent<Camera>();
        config.sceneCamera = sceneCamera;
        config.uiCamera = _uiCamera;

        // The follower sits in a moved and scaled panel: its place on screen must not depend on that.
        var canvas = SceneObject.CreateRect("Canvas");
        canvas.AddComponent<UICanvas>();
        var panel = SceneObject.CreateRect("Panel", canvas.Transform).RectTransform!;
        panel.SizeDelta = new Vector2(300, 200);
        panel.AnchoredPosition = new Vector2(-120, 70);
        panel.LocalScale = new Vector3(2, 2, 1);
        var label = SceneObject.CreateRect("Label", panel);
        _follower = label.RectTransform!;
        _follower.SizeDelta = new Vector2(20, 20);
        _target = new SceneObject("Target");
        UIFollow.SetUIFollow(label, _target.Transform);
        _follow = label.GetComponent<UIFollow>()!;
    }

    public void Dispose()
    {
        SingletonManager.Instance.DestorySingletons();
        _screen.Dispose();
        World.Reset();
    }

    private Vector2 FollowerCentre()
    {
        Assert.True(UILayout.TryGetScreenRect(_follower, out var r));
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 400f, 300f)]
    [InlineData(2.5f, -1f, 3f, 0f, 550f, 360f)] // depth does not matter to an orthographic view
    [InlineData(1f, 0f, 0f, 1f, 460f, 240f)]   // the offset is added in the world
    [InlineData(10f, 0f, 0f, 0f, 1000f, 300f)] // off the right edge: followed off the screen
    [InlineData(-2f, 6f, 0f, 0f, 280f, -60f)]  // above the top edge
    public void The_follower_sits_on_the_screen_point_of_its_target(float x, float y, float z, float offsetY, float sx, float sy)
    {
        _target.Transform.Position = new Vector3(x, y, z);
        _follow.SetFollowTargetWithOffset(_target.Transform, 0, offsetY, 0);
        _driver.Step(0.02f);
        Near(new Vector2(sx, sy), FollowerCentre());
    }

    [Fact]
    public void The_follower_moves_with_its_target_and_keeps_its_own_depth()
    {
        _follower.LocalPosition = new Vector3(0, 0, 7);
        _target.Transform.Position = new Vector3(1, 1, 0);
        _driver.Step(0.02f);
        Near(new Vector2(460, 240), FollowerCentre());
        _target.Transform.Position = new Vector3(-1, -1, 0);
        _driver.Step(0.02f);
        Near(new Vector2(340, 360), FollowerCentre());
        Assert.Equal(7f, _follower.LocalPosition.Z);
    }

    [Fact]
    public void Behind_the_camera_without_the_UI_camera_or_after_Clear_the_follower_stays()
    {
        _target.Transform.Position = new Vector3(1, 1, 0);
        _driver.Step(0.02f);
        var placed = FollowerCentre();
        Near(new Vector2(460, 240), placed);

        _target.Transform.Position = new Vector3(3, 3, -20); // behind the scene camera
        _driver.Step(0.02f);
        Near(placed, FollowerCentre());

        _target.Transform.Position = new Vector3(2, 0, 0);
        EngineObject.DestroyImmediate(_uiCamera.SceneObject);
        _driver.Step(0.02f);
        Near(placed, FollowerCentre());

        var ui = new SceneObject("UICamera2").AddComponent<Camera>();
        GameConfig.Instance.uiCamera = ui;
        _driver.Step(0.02f);
        Near(new Vector2(520, 300), FollowerCentre()); // both cameras again: it follows

        _follow.Clear();
        _target.Transform.Position = new Vector3(0, 0, 0);
        _driver.Step(0.02f);
        Near(new Vector2(520, 300), FollowerCentre());
    }

    [Fact]
    public void An_object_off_the_canvas_takes_the_world_position_itself()
    {
        var marker = new SceneObject("Marker");
        UIFollow.SetUIFollowWithOffset(marker, _target.Transform, 0, 2, 0);
        _target.Transform.Position = new Vector3(4, 0, 1);
        _driver.Step(0.02f);
        Assert.Equal(new Vector3(4, 2, 1), marker.Transform.Position);
    }
}
