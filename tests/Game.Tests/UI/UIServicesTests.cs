/*
 * Covers the UI helpers that sit between game code and engine components: the wrappers for
 * visibility, grey, images and text, the transform tools, and CanvasOrder. Each test builds a
 * small tree with Rect, calls the helper and reads the result back from the engine components
 * themselves. Work that waits for a component's start or for a delay is moved on by stepping the
 * frame driver, with the clock in manual mode so that elapsed time is the sum of the steps.
 */
using System.Numerics;
using Duvenor.Runtime.Hud;
using Duvenor.Runtime.Services;
using Duvenor.Runtime.Shell;
using Duvenor.Runtime.UI;
using Engine;

namespace Game.Tests.UI;

/// <summary>
/// World and EngineTime are static; classes in the same xunit collection do not run in parallel, so
/// they cannot reset each other's state halfway.
/// </summary>
[Collection("World")]
public sealed class UIServicesTests : IDisposable
{
    private readonly FrameDriver _driver = new();

    public UIServicesTests()
    {
        World.Reset();
        EngineTime.ManualClock = true;
    }

    /// <summary>
    /// The manual clock is a static switch and would outlive this instance, so it is turned off
    /// again for the tests that follow.
    /// </summary>
    public void Dispose()
    {
        World.Reset();
        EngineTime.ManualClock = false;
    }

    private static SceneObject Rect(string name, Transform? parent = null) => SceneObject.CreateRect(name, parent);

    [Fact]
    public void The_object_shows_only_while_all_three_flags_are_true()
    {
        var so = Rect("panel");
        // Hidden before the wrapper is attached: the flags start true, so an attach that applied
        // them would switch the object on.
        so.SetActive(false);
        var w = so.AddComponent<OpenUIWrapper>();
        Assert.True(w.SystemUnlockFlag && w.GuideUnlockFlag && w.ComUnlockFlag);
        Assert.False(so.ActiveSelf); // attaching changes nothing

        w.SetActiveByGuideUnlock(false);
        // The flags are combined with a logical and: system true does not outweigh guide false.
        w.SetActiveBySystemUnlock(true);
        Assert.False(so.ActiveSelf); // hidden by the guide until it lets go
        w.SetActiveByGuideUnlock(true);
        Assert.True(so.ActiveSelf);
        w.SetActive(false);
        Assert.False(w.activeSelf);
        w.CustomSetActive(true);
        Assert.True(w.activeInHierarchy);

        // The flag properties alone do not touch the object; the next set does.
        w.SystemUnlockFlag = false;
        Assert.True(so.ActiveSelf);
        // Applies the stored flags: false and true and true gives false, so the object is hidden
        // only here.
        w.SetSceneObjectActive();
        Assert.False(so.ActiveSelf);
    }

    [Fact]
    public void Grey_goes_on_the_self_loading_image_else_on_the_raw_image()
    {
        var gray = MaterialMgr.Instance.GetUIGrayMaterial();
        // Carries both image kinds, to show which one is preferred when grey is set.
        var both = Rect("both");
        var image = both.AddComponent<UIDynamicImage>();
        both.AddComponent<UIDynamicRawImage>();
        var raw = Rect("raw").AddComponent<UIDynamicRawImage>();
        var plain = Rect("plain").AddComponent<UIImage>();
        var wBoth = both.AddComponent<UIWrapper>();
        var wRaw = raw.SceneObject.AddComponent<UIWrapper>();
        var wPlain = plain.SceneObject.AddComponent<UIWrapper>();

        wBoth.SetGrayEx(true);
        Assert.Same(gray, image.Material);
        Assert.True(wBoth.IsGray());
        // Turning grey off leaves the material null, and IsGray follows it.
        wBoth.SetGrayEx(false);
        Assert.Null(image.Material);
        Assert.False(wBoth.IsGray());

        wRaw.SetGray();
        Assert.Same(gray, raw.Material);
        Assert.True(wRaw.IsGray());
        wRaw.SetNormal();
        Assert.False(wRaw.IsGray());

        wPlain.SetGray(); // a plain engine image is not the wrapper's kind of image
        Assert.Null(plain.Material);
        Assert.False(wPlain.IsGray());
    }

    [Fact]
    public void Image_operations_reach_the_self_loading_images_and_answer_defaults_without_them()
    {
        var so = Rect("icon");
        var image = so.AddComponent<UIDynamicImage>();
        var w = so.AddComponent<OpenUIWrapper>();
        image.FillAmount = 0.25f;
        Assert.Equal(0.25f, w.fillAmount);
        w.AutoSetNativeSize = true;
        Assert.True(image.AutoSetNativeSize);
        Assert.True(w.AutoSetNativeSize);
        // Getters whose component is missing answer a neutral value instead of throwing, so
        // callers need not check what the object carries.
        Assert.Equal("", w.CurrentTexture);
        Assert.Null(w.texture);
        Assert.Equal(default, w.uvRect);
        Assert.Equal(TextAnchor.LowerLeft, w.alignment);
        Assert.Equal(0f, w.GetPreferredHeight("x"));

        var rawSo = Rect("photo");
        var raw = rawSo.AddComponent<UIDynamicRawImage>();
        // Both kinds are present here, which makes the wrapper choose for uvRect and
        // AutoSetNativeSize.
        rawSo.AddComponent<UIDynamicImage>();
        var wr = rawSo.AddComponent<OpenUIWrapper>();
        raw.UvRect = new UIRect(0, 0, 0.5f, 1);
        Assert.Equal(raw.UvRect, wr.uvRect);
        wr.AutoSetNativeSize = true; // the raw image wins
        Assert.True(raw.AutoSetNativeSize);
        Assert.False(rawSo.GetComponent<UIDynamicImage>()!.AutoSetNativeSize);
        Texture2D? got = null;
        // The texture passed is null, which looks the same as no call at all, so the calls are
        // counted too.
        int calls = 0;
        wr.OnLoadTextureFinish(t => { got = t; calls++; }); // not loading: called at once
        Assert.Equal(1, calls);
        Assert.Null(got);
    }

    [Fact]
    public void Colour_and_raycast_follow_the_element_kind_and_text_prefers_the_rich_text()
    {
        var so = Rect("label");
        var plain = so.AddComponent<LocalizationText>();
        var rich = so.AddComponent<LocalizationRichText>();
        var w = so.AddComponent<OpenUIWrapper>();

        // Kind 0: no element, whatever the object carries.
        Assert.Equal(new Vector4(0, 0, 0, 1), w.color);
        Assert.False(w.raycastTarget);
        // With kind 0 the write is dropped: the text stays white although the object has text
        // components.
        w.color = new Vector4(1, 0, 0, 1);
        Assert.Equal(Vector4.One, plain.Color);

        w.TypeEnum = UIWrapperDefine.ObjTypeDefine.Text;
        // Colour goes to the plain text while the rich text stays white. The text set below goes
        // the other way, to the rich text, so the two properties do not share one target.
        w.color = new Vector4(0, 1, 0, 1);
        Assert.Equal(new Vector4(0, 1, 0, 1), plain.Color);
        Assert.Equal(Vector4.One, rich.Color);
        Assert.True(w.raycastTarget);

        w.text = "hello";
        Assert.Equal("hello", rich.Text);
        Assert.Equal("", plain.Text);
        Assert.Equal("hello", w.text);

        // A slot whose component is gone looks again.
        EngineObject.DestroyImmediate(rich);
        w.text = "plain now";
        Assert.Equal("plain now", plain.Text);
        Assert.Equal("plain now", w.text);
    }

    [Fact]
    public void Destroying_children_at_once_leaves_none_and_later_leaves_them_until_then()
    {
        var parent = Rect("parent");
        var a = Rect("a", parent.Transform);
        var b = Rect("b", parent.Transform);
        var grandchild = Rect("c", a.Transform);
        // Immediate mode takes the whole subtree with it, hence the check on the grandchild.
        UITools.DestroyChildren(parent.Transform, true);
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.True(a.IsDestroyed && b.IsDestroyed && grandchild.IsDestroyed);

        var d = Rect("d", parent.Transform);
        var e = Rect("e", parent.Transform);
        // Delayed mode: after 0.05 s the children still count and stay active, and after 0.05 +
        // 0.06 = 0.11 s they are gone. The delay therefore ends between those two moments.
        UITools.DestroyChildren(parent.Transform, false);
        Assert.Equal(2, parent.Transform.ChildCount);
        _driver.Step(0.05f);
        Assert.False(d.IsDestroyed);
        Assert.True(d.ActiveSelf);
        _driver.Step(0.06f);
        Assert.True(d.IsDestroyed && e.IsDestroyed);
        Assert.Equal(0, parent.Transform.ChildCount);

        UITools.DestroyChildren(null, true); // nothing
    }

    [Fact]
    public void Find_searches_depth_first_from_the_parent_itself()
    {
        // Two objects are named "x": root/a/a1/x is deeper but lies in the first branch, root/b/x
        // is shallower but lies in the second. A breadth-first search would return the other one.
        var root = Rect("root");
        var a = Rect("a", root.Transform);
        var deep = Rect("x", Rect("a1", a.Transform).Transform);
        var shallow = Rect("x", Rect("b", root.Transform).Transform);

        Assert.Same(root.Transform, UITools.FindTransform(root.Transform, "root"));
        Assert.Same(deep.Transform, UITools.FindTransform(root.Transform, "x")); // the first subtree wins over depth
        Assert.Same(shallow.Transform, UITools.FindTransform(root.Transform.Find("b"), "x"));
        // Names are compared with case, so "X" does not find "x".
        Assert.Null(UITools.FindTransform(root.Transform, "X"));
        Assert.Null(UITools.FindTransform(null, "x"));
        // This overload takes a path relative to the given object, not a bare name to search for;
        // a missing step gives null.
        Assert.Same(deep.Transform, UITools.FindTransform("a/a1/x", root));
        Assert.Null(UITools.FindTransform("a/missing", root));

        var made = UITools.NewCanvasObject(root.Transform, "made");
        Assert.NotNull(made!.RectTransform);
        Assert.Same(root.Transform, made.Transform.Parent);
        Assert.Null(UITools.NewCanvasObject(null, "none"));
    }

    /// <summary>
    /// The smallest sortable renderer: it draws nothing and just holds the layer and order that
    /// CanvasOrder writes, for the test to read back.
    /// </summary>
    private sealed class Particles : Component, ISortedRenderer
    {
        public string SortingLayerName { get; set; } = "Default";
        public int SortingOrder { get; set; }
    }

    [Fact]
    public void A_nested_canvas_sorts_above_its_parent_canvas_with_its_renderers()
    {
        SortingLayers.Define("Popup");
        var root = Rect("root");
        var rootCanvas = root.AddComponent<UICanvas>();
        rootCanvas.SortingOrder = 10;
        rootCanvas.SortingLayerName = "Popup";
        var panel = Rect("panel", root.Transform);
        var panelCanvas = panel.AddComponent<UICanvas>();
        panelCanvas.OverrideSorting = true;
        panelCanvas.SortingOrder = 3; // the offset above the parent
        var fx = Rect("fx", panel.Transform).AddComponent<Particles>();
        var order = panel.AddComponent<CanvasOrder>();
        // The canvas's own 3 is taken as its offset, so it shows 10 + 3 = 13, and the renderer
        // below it gets the same order and layer.
        _driver.Step(0.02f); // starts: first recalculation

        Assert.Equal(13, panelCanvas.SortingOrder);
        Assert.Equal("Popup", panelCanvas.SortingLayerName);
        Assert.True(panelCanvas.OverrideSorting);
        Assert.Equal((13, "Popup"), (fx.SortingOrder, fx.SortingLayerName));
        Assert.Single(order.m_pRenderer);

        // The parent moves: a recalculation follows; the offset stays.
        rootCanvas.SortingOrder = 20;
        // 20 + 3 = 23. Had the shown 13 been taken as the offset, the result would be 33.
        order.ReCalc();
        Assert.Equal(23, panelCanvas.SortingOrder);
        Assert.Equal(23, fx.SortingOrder);

        // Replaces the offset and applies it without a separate ReCalc: 20 + 5 = 25.
        order.UpdateSortingOrder(5);
        Assert.Equal(25, panelCanvas.SortingOrder);

        // Disabled and enabled again it recalculates.
        order.Enabled = false;
        rootCanvas.SortingOrder = 0;
        // The parent changed while the component was disabled; enabling it picks that up: 0 + 5 =
        // 5.
        order.Enabled = true;
        Assert.Equal(5, panelCanvas.SortingOrder);

        // Taking the shown order as the offset counts the parent's order once.
        rootCanvas.SortingOrder = 1;
        order.ReCalc();
        // The shown order is 1 + 5 = 6. DynamicReCalc takes the parent's 1 off again, so the
        // offset stays 5 and repeated calls do not make the canvas climb.
        order.DynamicReCalc();
        Assert.Equal(6, panelCanvas.SortingOrder);
        Assert.Equal(5, order.m_nBindCanvasOrder);
    }

    [Fact]
    public void A_dynamic_recalculation_after_the_parent_moved_keeps_the_shown_order()
    {
        var root = Rect("root");
        var rootCanvas = root.AddComponent<UICanvas>();
        rootCanvas.SortingOrder = 100;
        var panel = Rect("panel", root.Transform);
        var panelCanvas = panel.AddComponent<UICanvas>();
        panelCanvas.SortingOrder = 5;
        var fx = Rect("fx", panel.Transform).AddComponent<Particles>();
        var order = panel.AddComponent<CanvasOrder>();
        _driver.Step(0.02f);
        Assert.Equal((105, 105), (panelCanvas.SortingOrder, fx.SortingOrder));

        rootCanvas.SortingOrder = 200;
        order.ReCalc();
        Assert.Equal(205, panelCanvas.SortingOrder);
        // The offset must come from the parent's present order: 205 - 200 = 5. Subtracting the
        // former 100 would give 105 and show 305.
        order.DynamicReCalc();
        Assert.Equal((205, 205), (panelCanvas.SortingOrder, fx.SortingOrder));

        // An order set on the canvas by hand becomes the offset above the parent.
        panelCanvas.SortingOrder = 210;
        // 210 - 200 = 10 becomes the new offset, so a parent at 300 later gives 310.
        order.DynamicReCalc();
        Assert.Equal(10, order.m_nBindCanvasOrder);
        rootCanvas.SortingOrder = 300;
        order.ReCalc();
        Assert.Equal(310, panelCanvas.SortingOrder);
    }

    [Fact]
    public void Without_a_parent_canvas_nothing_is_recalculated()
    {
        var lone = Rect("lone");
        var canvas = lone.AddComponent<UICanvas>();
        canvas.SortingOrder = 4;
        var order = lone.AddComponent<CanvasOrder>();
        // With no canvas above there is nothing to add to: the order stays 4 and no renderers are
        // collected.
        order.ReCalc();
        Assert.Equal(4, canvas.SortingOrder);
        Assert.Empty(order.m_pRenderer);
    }
}
