/*
 * Runs the script helper against the loaded start scene, partly through direct calls and partly
 * through Lua, so that the bindings are exercised too. The constructor builds everything from an
 * empty world at 1280x720, and tests that need canvas units of the 1920x1080 reference call Scaler
 * and then Apply. The expected positions are worked out from the camera's view and the rectangles'
 * sizes. Screen size, singletons and scene are static state, which Dispose puts back.
 */
using System.Numerics;
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Services;
using Duvenor.Runtime.Shell;
using Engine;
using Game.Tests.Core;

namespace Game.Tests.UI;

/// <summary>The script helper's UI-root entries over the real start scene: scale, world-to-UI points, anchoring, layers and the world UI groups.</summary>
[Collection("World")]
public sealed class LuaHelperUIRootTests : IDisposable
{
    private readonly LuaRuntime _lua;

    /// <summary>
    /// The order matters: old singletons and objects go first, the screen size is set before the
    /// scene loads, the scene is registered before it is loaded by name, and the bindings are
    /// registered before the Lua runtime is created.
    /// </summary>
    public LuaHelperUIRootTests()
    {
        SingletonManager.Instance.DestorySingletons();
        World.Reset();
        GameHelper.Destroy();
        Screen.Width = 1280;
        Screen.Height = 720;
        LaunchScene.Register();
        Scenes.Load(LaunchScene.SceneName);
        LuaBindings.RegisterAll();
        _lua = new LuaRuntime();
    }

    /// <summary>
    /// The Lua runtime goes first, while the objects its scripts may refer to still exist. The
    /// screen size is written back because the scale test changes it.
    /// </summary>
    public void Dispose()
    {
        _lua.Dispose();
        SingletonManager.Instance.DestorySingletons();
        GameHelper.Destroy();
        World.Reset();
        Screen.Width = 1280;
        Screen.Height = 720;
    }

    /// <summary>The UI root's scaler, set up as the root sets up a canvas of its own: 1920x1080, the height matched.</summary>
    private static UICanvasScaler Scaler()
    {
        var go = UIRoot.Instance.SceneObject;
        // Reuses a scaler that is already there, so repeated calls do not stack components.
        // Nothing is scaled until the caller runs Apply.
        var scaler = go.GetComponent<UICanvasScaler>() ?? go.AddComponent<UICanvasScaler>();
        scaler.ScaleMode = UIScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = UIRoot.ReferenceResolution;
        scaler.MatchWidthOrHeight = 1f;
        return scaler;
    }

    /// <summary>
    /// Looked up by path on every use, so it needs the start scene to be loaded and follows a
    /// reload.
    /// </summary>
    private static RectTransform UIRootRect => SceneObject.Find(GameHelper.UIRootPath)!.RectTransform!;

    private static RectTransform Rect(string name, Transform parent, Vector2 size, Vector2 position)
    {
        var rt = SceneObject.CreateRect(name, parent).RectTransform!;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    /// <summary>
    /// Only the height counts: at 800x1600 the factor is 1600 / 1080, about 1.48, although the
    /// width is far below the reference.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 720f / 1080f)]
    [InlineData(1920, 1080, 1f)]
    [InlineData(800, 1600, 1600f / 1080f)]
    public void The_scale_factor_is_the_ui_roots_canvas_following_the_screen_height(int w, int h, float expected)
    {
        Screen.Width = w;
        Screen.Height = h;
        Scaler().Apply();
        Assert.Equal(expected, _lua.Eval<double>("return LuaHelper.GetUIScaleFactor()"), 4);
    }

    [Fact]
    public void A_world_point_the_ui_camera_sees_lands_where_the_screen_shows_it_in_the_rectangles_space()
    {
        Scaler().Apply();
        var camera = LuaHelper.GetUICamera()!;
        var t = camera.Transform;
        // In front of the camera, at its centre and a quarter of the view to the right.
        var centre = t.Position + t.Forward * 10;
        float halfWidth = camera.OrthographicSize * camera.Aspect;
        // OrthographicSize is half the view's height, so times the aspect it gives half the width,
        // and half of that again is a quarter of the view.
        var right = centre + t.Right * (halfWidth / 2);

        Assert.Equal(Vector2.Zero, Round(LuaHelper.WorldPointToUILocalPoint(centre, null)));
        // A quarter of the view is a quarter of the UI root's width.
        float quarter = UIRootRect.RectSize.X / 4;
        // With a width of zero the expected offsets would collapse to zero as well, and the
        // comparisons would prove little.
        Assert.True(quarter > 100, "the UI root has no width");
        Assert.Equal(new Vector2(MathF.Round(quarter, 1), 0), Round(LuaHelper.WorldPointToUILocalPoint(right, null)));
        var panel = Rect("Panel", UIRootRect, new Vector2(200, 200), new Vector2(100, 50));
        // The panel's centre sits at (100, 50) in the root, so the same point reads 100 less in x
        // and 50 less in y there. At 1280x720 the root is 1920 wide, which makes that (380, -50).
        Assert.Equal(new Vector2(MathF.Round(quarter - 100, 1), -50), Round(LuaHelper.WorldPointToUILocalPoint(right, panel)));

        _lua.SetGlobal("point", right);
        Assert.Equal(quarter, _lua.Eval<double>("return LuaHelper.WorldPointToUILocalPoint(point, nil).x"), 1);
    }

    /// <summary>
    /// One decimal absorbs the float error of the camera and canvas conversions.
    /// </summary>
    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 1), MathF.Round(v.Y, 1));

    [Theory]
    [InlineData(true, 960)]    // canvas units of the 1920x1080 reference
    [InlineData(false, 640)]   // the start scene's own root: no scaler, one unit a pixel
    public void Anchoring_puts_the_target_beside_the_anchor_counting_its_children_and_flips_at_the_screen_edge(bool scaled, int halfWidth)
    {
        if (scaled) Scaler().Apply();
        var anchor = Rect("Anchor", UIRootRect, new Vector2(100, 100), Vector2.Zero);
        var target = Rect("Tip", UIRootRect, new Vector2(50, 50), Vector2.Zero);
        LuaHelper.UIAnchorTo(target, anchor, UIAnchorHelper.Alignment.MiddleRight, new Vector2(10, 0));
        // Half the anchor, the offset and half the target: 50 + 10 + 25 = 85.
        Assert.Equal(new Vector2(85, 0), target.AnchoredPosition);

        // A wide child widens what is placed.
        Rect("Label", target, new Vector2(150, 20), Vector2.Zero);
        LuaHelper.UIAnchorTo(target, anchor, UIAnchorHelper.Alignment.MiddleRight, new Vector2(10, 0));
        // The 150 wide child replaces the target's own 50 as the width that counts: 50 + 10 + 75 =
        // 135.
        Assert.Equal(new Vector2(135, 0), target.AnchoredPosition);

        // Beside an anchor at the right edge it goes to the left, with the offset turned round.
        anchor.AnchoredPosition = new Vector2(halfWidth - 110, 0);
        LuaHelper.UIAnchorTo(target, anchor, UIAnchorHelper.Alignment.MiddleRight, new Vector2(10, 0));
        // In the scaled case the anchor is at 850 with its right edge at 900. Adding 10 and 150
        // reaches 1060, past the screen's 960, so the target goes to 850 - 50 - 75 - 10 = 715.
        Assert.Equal(new Vector2(halfWidth - 110 - 50 - 75 - 10, 0), target.AnchoredPosition);

        using var log = new EngineLogCapture();
        // Missing arguments must end in one logged message and not in a script error, which would
        // make DoString fail the test.
        _lua.DoString("LuaHelper.UIAnchorTo(nil, nil, 0, Vector2.New(0, 0))");
        Assert.Equal(1, log.Count("UIAnchorTo: the target or the anchor is nil"));
    }

    [Fact]
    public void A_ui_layer_is_a_full_screen_canvas_under_the_ui_root_with_its_order()
    {
        var layer = _lua.Eval<SceneObject>("return LuaHelper.CreateUILayerRoot('Popups', 120)");
        Assert.Same(UIRootRect, layer.Transform.Parent);
        var canvas = layer.GetComponent<UICanvas>()!;
        Assert.True(canvas.OverrideSorting);
        Assert.Equal(120, canvas.SortingOrder);
        // Anchors from zero to one stretch the layer over its parent, so it keeps filling the UI
        // root when that changes size.
        Assert.Equal((Vector2.Zero, Vector2.One), (layer.RectTransform!.AnchorMin, layer.RectTransform.AnchorMax));
    }

    [Fact]
    public void The_world_groups_are_found_under_the_world_ui_root_on_every_call()
    {
        // ipairs stops at the first nil, so a group that is not found shortens the joined string
        // and fails the comparison.
        var groups = _lua.Eval<string>("""
            local names = {}
            for _, g in ipairs({ LuaHelper.GetWorldGroupButtons(), LuaHelper.GetWorldGroupProgress(),
                                 LuaHelper.GetWorldGroupImages(), LuaHelper.GetWorldGroupTexts() }) do
              names[#names + 1] = g.Name
            end
            return table.concat(names, ",")
            """);
        Assert.Equal("GroupButtons,GroupProgress,GroupImages,GroupTexts", groups);
        Assert.Same(LuaHelper.GetWorldUIRoot()!.Transform, LuaHelper.GetWorldGroupTexts()!.Transform.Parent);

        // The start scene loaded again has new groups, and the helper finds those.
        var before = LuaHelper.GetWorldGroupButtons();
        SingletonManager.Instance.DestorySingletons();
        Scenes.Load(LaunchScene.SceneName);
        // The old reference is still not null after the reload; only IsDestroyed shows that it is
        // dead. A helper that kept its first result would hand out this object.
        Assert.True(before!.IsDestroyed);
        Assert.False(LuaHelper.GetWorldGroupButtons()!.IsDestroyed);
        EngineObject.DestroyImmediate(LuaHelper.GetWorldGroupImages()!);
        // Once destroyed, the group must reach the script as nil, so that a plain nil check there
        // is enough.
        Assert.True(_lua.Eval<bool>("return LuaHelper.GetWorldGroupImages() == nil"));
    }
}
