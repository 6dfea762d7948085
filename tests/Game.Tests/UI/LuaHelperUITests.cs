/*
 * Checks the static LuaHelper calls on real scene objects: wrappers, grey state, canvas orders, UI
 * root layout, path lookup, and the time, colour and string conversions. xUnit builds a new
 * instance for each test, so the constructor and Dispose reset World before and after every one.
 * That matters because tests share static engine state, such as the camera root set on GameConfig.
 * Several tests end by passing null, which pins down the result a script gets for a missing
 * object.
 */
using System.Numerics;
using Duvenor.Runtime.Shell;
using Duvenor.Runtime.UI;
using Engine;
using Game.Tests.Core;

namespace Game.Tests.UI;

[Collection("World")]
public sealed class LuaHelperUITests : IDisposable
{
    public LuaHelperUITests() => World.Reset();

    public void Dispose() => World.Reset();

    [Fact]
    public void A_wrapper_attached_by_the_helper_keeps_the_object_as_it_was()
    {
        var hidden = SceneObject.CreateRect("hidden");
        hidden.SetActive(false);
        var text = hidden.AddComponent<UIText>();
        var w = LuaHelper.GetAddUIWrapperComponent(text)!;
        Assert.IsType<OpenUIWrapper>(w);
        // Of the three flags only ComUnlockFlag starts false, taking over the object's inactive
        // state. Setting the system flag to true below therefore cannot show the object.
        Assert.True(w.SystemUnlockFlag && w.GuideUnlockFlag);
        Assert.False(w.ComUnlockFlag);
        Assert.False(hidden.ActiveSelf);
        w.SetActiveBySystemUnlock(true);
        Assert.False(hidden.ActiveSelf);
        // Asking through the object instead of its text finds the wrapper already attached and
        // adds no second one.
        Assert.Same(w, LuaHelper.GetAddUIWrapperComponent(hidden));
        Assert.Equal(UIWrapperDefine.ObjTypeDefine.SceneObject, w.TypeEnum);
        Assert.Null(LuaHelper.GetAddUIWrapperComponent(null));
    }

    [Fact]
    public void Grey_reaches_every_wrapper_of_the_tree()
    {
        var root = SceneObject.CreateRect("root");
        var child = SceneObject.CreateRect("child", root.Transform);
        var leaf = SceneObject.CreateRect("leaf", child.Transform);
        var images = new[] { root, child, leaf }.Select(o => o.AddComponent<Duvenor.Runtime.Hud.UIDynamicImage>()).ToArray();
        var wrappers = new[] { root, child, leaf }.Select(o => o.AddComponent<UIWrapper>()).ToArray();
        LuaHelper.SetGray(root.Transform, true);
        Assert.All(wrappers, w => Assert.True(w.IsGray()));
        LuaHelper.SetGray(root.Transform, false);
        Assert.All(wrappers, w => Assert.False(w.IsGray()));
        LuaHelper.SetGray(null, true); // nothing
    }

    [Fact]
    public void Canvas_orders_below_an_object_are_recalculated_inactive_ones_too()
    {
        var root = SceneObject.CreateRect("root");
        root.AddComponent<UICanvas>().SortingOrder = 40;
        var panel = SceneObject.CreateRect("panel", root.Transform);
        var canvas = panel.AddComponent<UICanvas>();
        canvas.SortingOrder = 2;
        // Inactive before CanvasOrder is added, so the order must come from the explicit
        // recalculation: the root's 40 plus the panel's own 2 gives 42.
        panel.SetActive(false);
        panel.AddComponent<CanvasOrder>();
        LuaHelper.ReCalcCanvasOrder(root);
        Assert.Equal(42, canvas.SortingOrder);
        LuaHelper.ReCalcCanvasOrder(null);
    }

    [Fact]
    public void A_ui_root_rectangle_is_stretched_over_its_parent()
    {
        var rt = SceneObject.CreateRect("layer").RectTransform!;
        // Position and scale start away from their defaults, so the asserts can only pass if the
        // call resets them.
        rt.AnchoredPosition = new Vector2(5, 5);
        rt.LocalScale = new Vector3(2, 2, 2);
        LuaHelper.InitUITypeRootPos(rt);
        Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), (rt.AnchorMin, rt.AnchorMax, rt.AnchoredPosition, rt.SizeDelta));
        Assert.Equal(Vector3.One, rt.LocalScale);
        using var log = new EngineLogCapture();
        LuaHelper.InitUITypeRootPos(null);
        Assert.Equal(1, log.Count("InitUITypeRootPos, target is null!"));
    }

    [Fact]
    public void A_ui_path_starts_at_the_ui_camera_root()
    {
        var uiRoot = new SceneObject("UICameraRoot");
        var layer = new SceneObject("UIRoot");
        layer.Transform.SetParent(uiRoot.Transform, false);
        GameConfig.Instance.uiCameraRoot = uiRoot;
        Assert.Same(uiRoot.Transform, LuaHelper.GetUITransByPath("UICameraRoot"));
        Assert.Same(layer.Transform, LuaHelper.GetUITransByPath("UICameraRoot/UIRoot"));
        Assert.Null(LuaHelper.GetUITransByPath("UICameraRoot/Missing"));
        Assert.Null(LuaHelper.GetUITransByPath("UICameraRoot/UIRoot/Missing"));
    }

    [Fact]
    public void Time_stamps_read_as_local_times_and_an_out_of_range_one_is_logged()
    {
        Assert.Equal(new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc).ToLocalTime(), LuaHelper.GetDateTime(0));
        // Stamps count seconds from 1970 in UTC; one billion of them ends at 01:46:40 on 9
        // September 2001, then converted to local time.
        Assert.Equal(new DateTime(2001, 9, 9, 1, 46, 40, DateTimeKind.Utc).ToLocalTime(), LuaHelper.GetDateTime(1_000_000_000));
        using var log = new EngineLogCapture();
        var before = DateTime.Now.AddDays(-30);
        // About 9.2e15 seconds lies far beyond year 9999, where DateTime ends. The answer falls
        // back to thirty days before now, so it is bracketed by two clock readings.
        var answer = LuaHelper.GetDateTime(long.MaxValue / 1000);
        var after = DateTime.Now.AddDays(-30);
        Assert.InRange(answer, before, after);
        Assert.Contains(log.Lines, l => l.Channel == LogChannel.Error && l.Text.Contains((long.MaxValue / 1000).ToString()));
    }

    [Theory]
    [InlineData(1f, 255f)]
    [InlineData(0.5f, 55f)]
    public void Colours_go_through_the_gamma_curve(float c, float expected)
    {
        // A linear scale would turn 0.5 into about 127; the curve gives 55. The fourth component
        // is converted like the other three.
        Assert.Equal(expected, LuaHelper.SwitchColorVal(c));
        Assert.Equal(new Vector4(expected), LuaHelper.GenerateGammaColor(c, c, c, c));
    }

    [Theory]
    [InlineData(null, 0)]
    [InlineData("", 0)]
    [InlineData("ab\U0001F600", 4)]
    public void Lengths_count_utf16_units(string? s, int n)
    {
        // The emoji lies outside the basic plane and takes a surrogate pair, so two letters plus
        // two units make 4.
        Assert.Equal(n, LuaHelper.GetStringLength(s));
        Assert.Equal(s ?? "", LuaHelper.GetStringDisableSymbol(s));
    }
}
