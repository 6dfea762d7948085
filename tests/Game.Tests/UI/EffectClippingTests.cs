/*
 * Checks how an effect controller passes clip rectangles, stencil values and a canvas group's
 * alpha to its particle renderers, and how it plays and switches the systems below it. Most tests
 * build a canvas, hang a two-system effect in it, step the frame driver so that the start flags
 * take hold, and then read the renderers' property blocks. The world, the singletons and the
 * manual clock are static state, so the constructor prepares them and Dispose clears up. Positions
 * count from the lower-left corner of an 800x600 screen, so the expected rectangles can be added
 * up by hand.
 */
using System.Numerics;
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Shell;
using Duvenor.Runtime.UI;
using Engine;

namespace Game.Tests.UI;

/// <summary>Particle effects in the UI: clip rectangles from scroll views, the stencil path and the canvas-group alpha.</summary>
[Collection("World")]
public sealed class EffectClippingTests : IDisposable
{
    private readonly FrameDriver _driver = new();
    private readonly UIScreenScope _screen;

    /// <summary>
    /// Empties the world first, in case an earlier test left objects behind, and only then opens
    /// the 800x600 screen that the expected rectangles rely on.
    /// </summary>
    public EffectClippingTests()
    {
        World.Reset();
        EngineTime.ManualClock = true;
        _screen = new UIScreenScope(800, 600);
    }

    /// <summary>
    /// The singletons go while the world still exists. The clock flag is static, so leaving it on
    /// would carry over into later tests.
    /// </summary>
    public void Dispose()
    {
        SingletonManager.Instance.DestorySingletons();
        World.Reset();
        EngineTime.ManualClock = false;
        _screen.Dispose();
    }

    /// <summary>
    /// Sets the fade property so that the material has it, because the controller writes no alpha
    /// for a material that lacks it. Each call makes a new material, so two effects share one only
    /// when a test passes both the same instance.
    /// </summary>
    private static Material SharedEffectMaterial()
    {
        var m = new Material(BuiltinShaders.Get(BuiltinShaders.UIParticleAdditive)!, "spark");
        m.SetFloat(EffectController.AlphaFadeProperty, 1f);
        return m;
    }

    private static Transform Canvas()
    {
        var so = SceneObject.CreateRect("canvas");
        so.AddComponent<UICanvas>();
        return so.Transform;
    }

    /// <summary>A rectangle whose lower-left corner sits at (x, y) of its parent's lower-left corner.</summary>
    private static RectTransform Rect(string name, Transform parent, float x, float y, float w, float h)
    {
        var rt = SceneObject.CreateRect(name, parent).RectTransform!;
        // With anchors and pivot all at the lower-left corner, AnchoredPosition and SizeDelta read
        // directly as x, y, width and height, whatever the parent's size.
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return rt;
    }

    private static RectTransform ScrollView(Transform parent, float x, float y, float w, float h)
    {
        var view = Rect("view", parent, x, y, w, h);
        view.SceneObject.AddComponent<UIScrollRect>();
        return view;
    }

    /// <summary>An effect root with a particle system, and a child with a second one; both of <paramref name="material"/>.</summary>
    private static EffectController Effect(Transform parent, Material material, Action<EffectController>? setup = null)
    {
        var root = new SceneObject("effect");
        // The object is built inactive so that setup can write the flags before it first becomes
        // active. Activated earlier, the controller could run with its default flags.
        root.SetActive(false);
        root.Transform.SetParent(parent, false);
        root.AddComponent<ParticleSystem>().SharedMaterial = material;
        var child = new SceneObject("glow");
        child.Transform.SetParent(root.Transform, false);
        child.AddComponent<ParticleSystem>().SharedMaterial = material;
        var fx = root.AddComponent<EffectController>();
        setup?.Invoke(fx);
        root.SetActive(true);
        return fx;
    }

    /// <summary>
    /// Reads the values set on this one renderer into a fresh block. The shared material is not
    /// consulted, so a test can tell a per-renderer write from a material write.
    /// </summary>
    private static PropertyBlock BlockOf(Renderer r)
    {
        var b = new PropertyBlock();
        r.GetPropertyBlock(b);
        return b;
    }

    /// <summary>
    /// Packs two opposite world corners, the lower-left and the upper-right, as (min x, min y, max
    /// x, max y), the layout the clip rectangle property is compared in.
    /// </summary>
    private static Vector4 Corners(RectTransform rt)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        return new Vector4(c[0].X, c[0].Y, c[2].X, c[2].Y);
    }

    /// <summary>
    /// Sharing one material is the point here: the two rectangles, (50, 100, 250, 400) and (450,
    /// 80, 700, 280), can only both hold if they are kept per renderer.
    /// </summary>
    [Fact]
    public void Two_effects_of_one_material_in_two_scroll_views_each_clip_to_their_own_view()
    {
        var canvas = Canvas();
        var material = SharedEffectMaterial();
        var left = ScrollView(canvas, 50, 100, 200, 300);
        var right = ScrollView(canvas, 450, 80, 250, 200);
        // The content spans y from 60 to 660, well past the view's 100 to 400, so a rectangle
        // taken from the effect's direct parent would fail the comparison.
        var content = Rect("content", left, 0, -40, 200, 600);
        var a = Effect(content, material, fx => { fx.IsStartClip = true; fx.IsClip = true; });
        var b = Effect(right, material, fx => { fx.IsStartClip = true; fx.IsClip = true; });
        _driver.Step(0.02f);

        Assert.Equal(new Vector4(50, 100, 250, 400), Corners(left)); // the corners are the view's, in world units
        foreach (var (fx, view) in new[] { (a, left), (b, right) })
        {
            // The root's own system and the one on its child are both collected, so both must
            // carry the clip values.
            Assert.Equal(2, fx.renderers!.Count);
            foreach (var r in fx.renderers)
            {
                var block = BlockOf(r);
                Assert.Equal(Corners(view), block.GetVector(EffectController.ClipRectProperty));
                Assert.Equal(1f, block.GetFloat(EffectController.UIClipProperty));
                Assert.Equal(1f, block.GetFloat(EffectController.ClipRectOnProperty));
            }
        }
        Assert.Same(left.SceneObject, a.scrollGo);
        // Nothing went into the shared material: it would clip both to whichever wrote last.
        Assert.False(material.HasProperty(EffectController.ClipRectProperty));
        Assert.False(material.IsKeywordEnabled(EffectController.ClipKeyword));
    }

    [Fact]
    public void An_effect_moved_out_of_its_scroll_view_clips_to_the_view_it_found_last_and_a_full_clip_takes_the_ui_root()
    {
        var canvas = Canvas();
        var view = ScrollView(canvas, 100, 100, 300, 200);
        var fx = Effect(view, SharedEffectMaterial());
        _driver.Step(0.02f);
        // This effect has no start flags, so the explicit call is what finds the scroll view and
        // remembers it.
        fx.DoClip(false);
        var elsewhere = Rect("elsewhere", canvas, 500, 300, 100, 100);
        // The new parent has no scroll view above it, which leaves the remembered view as the only
        // source of a rectangle.
        fx.Transform.SetParent(elsewhere, false);
        view.AnchoredPosition = new Vector2(120, 90); // the remembered view moved: its corners are read again
        fx.DoClip(false);
        // The size is still 300x200, so the corners follow the new position: 120 + 300 = 420 and
        // 90 + 200 = 290.
        Assert.Equal(new Vector4(120, 90, 420, 290), BlockOf(fx.renderers![0]).GetVector(EffectController.ClipRectProperty));

        // Without any UI root, a full clip changes nothing; with one, it clips to the root's rectangle.
        fx.DoClip(true);
        Assert.Equal(new Vector4(120, 90, 420, 290), BlockOf(fx.renderers[0]).GetVector(EffectController.ClipRectProperty));
        var rootObject = SceneObject.CreateRect("UIRoot");
        rootObject.AddComponent<UICanvas>();
        var uiRoot = rootObject.AddComponent<UIRoot>();
        fx.DoClip(true);
        Assert.Equal(Corners(uiRoot.SceneObject.RectTransform!), BlockOf(fx.renderers[1]).GetVector(EffectController.ClipRectProperty));
        // The fixed numbers back up the comparison above, which would also hold if both sides were
        // read wrongly in the same way.
        Assert.Equal(new Vector4(0, 0, 800, 600), BlockOf(fx.renderers[1]).GetVector(EffectController.ClipRectProperty));
    }

    [Fact]
    public void Without_a_scroll_view_found_now_or_before_nothing_is_clipped_and_a_reset_only_turns_the_switch_off()
    {
        var canvas = Canvas();
        // Both clip flags are on, so the missing rectangle comes from there being no scroll view
        // above and not from clipping being left out.
        var fx = Effect(canvas, SharedEffectMaterial(), f => { f.IsStartClip = true; f.IsClip = true; });
        _driver.Step(0.02f);
        Assert.False(BlockOf(fx.renderers![0]).HasProperty(EffectController.ClipRectProperty));
        // Start without the clip flag resets: the switch goes off.
        Assert.Equal(0f, BlockOf(fx.renderers[0]).GetFloat(EffectController.ClipRectOnProperty));

        var view = ScrollView(canvas, 10, 10, 50, 50);
        fx.Transform.SetParent(view, false);
        fx.DoClip(false);
        fx.ResetClip();
        var block = BlockOf(fx.renderers[0]);
        Assert.Equal(0f, block.GetFloat(EffectController.ClipRectOnProperty));
        // The reset leaves the rectangle and the UI flag in the block. Only the switch decides
        // whether they count, so code that reads the block must look at the switch first.
        Assert.Equal(new Vector4(10, 10, 60, 60), block.GetVector(EffectController.ClipRectProperty));
        Assert.Equal(1f, block.GetFloat(EffectController.UIClipProperty));
    }

    [Theory]
    [InlineData(true, true, 1f, 3f)]    // a mask with an image: test stencil 1 for equality
    [InlineData(true, false, 0f, 0f)]   // a mask without an image changes nothing
    [InlineData(false, false, 0f, 0f)]  // no mask above: nothing
    public void Stencil_clipping_needs_a_custom_mask_with_an_image_above_the_effect(bool withMask, bool withImage, float stencil, float comp)
    {
        var canvas = Canvas();
        var holder = Rect("holder", canvas, 0, 0, 300, 300);
        if (withImage) holder.SceneObject.AddComponent<UIImage>();
        if (withMask) holder.SceneObject.AddComponent<CustomUIMask>();
        // The effect hangs below this extra level, so the mask has to be found by climbing past
        // its direct parent.
        var inner = Rect("inner", holder, 10, 10, 100, 100);
        var fx = Effect(inner, SharedEffectMaterial(), f => { f.IsStartClip = true; f.IsClipByStencil = true; });
        // Turns the rectangle switch on beforehand, so that the zero checked below proves that
        // something turned it off.
        CCRender.SetObjectFloatParam(fx.SceneObject, EffectController.ClipRectOnProperty, 1f);
        _driver.Step(0.02f);
        var block = BlockOf(fx.renderers![0]);
        Assert.Equal(stencil, block.GetFloat(EffectController.StencilProperty));
        Assert.Equal(comp, block.GetFloat(EffectController.StencilCompProperty));
        // The stencil path turns the rectangle clip off; without a mask the start's reset did.
        Assert.Equal(0f, block.GetFloat(EffectController.ClipRectOnProperty));
        Assert.Equal(stencil, BlockOf(fx.renderers[1]).GetFloat(EffectController.StencilProperty));

        // The reset writes its values in all three cases. Where no stencil was applied, the
        // comparison read 0 before and reads 8 afterwards.
        fx.ResetClipStencil();
        Assert.Equal(0f, BlockOf(fx.renderers[0]).GetFloat(EffectController.StencilProperty));
        Assert.Equal(8f, BlockOf(fx.renderers[0]).GetFloat(EffectController.StencilCompProperty));
    }

    /// <summary>
    /// Follows the group's alpha through a fade, then through the frames after it stops. The extra
    /// writes are counted from the last change, and a later change starts the following again.
    /// </summary>
    [Fact]
    public void A_fading_group_has_every_alpha_written_and_five_more_writes_after_it_stops()
    {
        var canvas = Canvas();
        var panel = Rect("panel", canvas, 0, 0, 400, 400);
        var group = panel.SceneObject.AddComponent<UICanvasGroup>();
        var fx = Effect(panel, SharedEffectMaterial(), f => f.IsAutoFade = true);
        _driver.Step(0.02f);
        var r = fx.renderers![0];
        // Fetches the block anew on every call, since a block fetched once would not show later
        // writes.
        float Alpha() => BlockOf(r).GetFloat(EffectController.AlphaFadeProperty);

        for (int i = 1; i <= 10; i++)
        {
            // Runs from 0.9 down to exactly 0, which is why the alpha can be compared without a
            // tolerance after the loop.
            group.Alpha = 1f - i / 10f;
            _driver.Step(0.02f);
            Assert.Equal(group.Alpha, Alpha(), 5);
            Assert.Equal(group.Alpha, BlockOf(fx.renderers[1]).GetFloat(EffectController.AlphaFadeProperty), 5);
        }
        Assert.Equal(0f, fx.changeAlpha);
        // Once the alpha holds, a value put in between is written over on the next five frames, then no more.
        for (int i = 1; i <= 6; i++)
        {
            // The planted 0.5 tells a new write from an old value that merely stayed: frames 1 to
            // 5 bring it back to 0, and on frame 6 it survives.
            CCRender.SetObjectFloatParam(r, EffectController.AlphaFadeProperty, 0.5f);
            _driver.Step(0.02f);
            Assert.Equal(i <= 5 ? 0f : 0.5f, Alpha());
        }
        // A new change is followed again.
        group.Alpha = 0.25f;
        _driver.Step(0.02f);
        Assert.Equal(0.25f, Alpha());
    }

    [Fact]
    public void The_alpha_comes_from_a_group_above_the_effect_never_its_own_and_skips_materials_without_the_fade()
    {
        var canvas = Canvas();
        var panel = Rect("panel", canvas, 0, 0, 400, 400);
        panel.SceneObject.AddComponent<UICanvasGroup>().Alpha = 0.4f;
        var plain = new Material(BuiltinShaders.Get(BuiltinShaders.ParticleAdditive)!, "plain");
        var fx = Effect(panel, SharedEffectMaterial(), f => f.IsAutoFade = true);
        fx.SceneObject.AddComponent<UICanvasGroup>().Alpha = 0.9f; // on the effect itself: not used
        var child = fx.Transform.GetChild(0).SceneObject.GetComponent<ParticleSystem>()!;
        // Swapped before the first step, so one effect holds a renderer with the fade property and
        // one without, and only the first may receive the alpha.
        child.SharedMaterial = plain;
        _driver.Step(0.02f);
        _driver.Step(0.02f);
        Assert.Equal(0.4f, BlockOf(fx.renderers![0]).GetFloat(EffectController.AlphaFadeProperty), 5);
        Assert.False(BlockOf(child).HasProperty(EffectController.AlphaFadeProperty));
        Assert.Equal(0.4f, fx.changeAlpha, 5);

        // Recycling forgets the group: a new parent's group is found.
        var other = Rect("other", canvas, 0, 0, 10, 10);
        other.SceneObject.AddComponent<UICanvasGroup>().Alpha = 0.7f;
        // Moving the effect is not enough to change its group. It stays with the 0.4 it found
        // first, although the new parent offers 0.7, until Recycle is called.
        fx.Transform.SetParent(other, false);
        _driver.Step(0.02f);
        Assert.Equal(0.4f, BlockOf(fx.renderers[0]).GetFloat(EffectController.AlphaFadeProperty), 5);
        fx.Recycle();
        _driver.Step(0.02f);
        Assert.Equal(0.7f, BlockOf(fx.renderers[0]).GetFloat(EffectController.AlphaFadeProperty), 5);
    }

    [Fact]
    public void Playing_restarts_the_systems_below_or_only_its_own_and_children_switch_from_last_to_first()
    {
        var canvas = Canvas();
        var fx = Effect(canvas, SharedEffectMaterial());
        var own = fx.SceneObject.GetComponent<ParticleSystem>()!;
        var child = fx.Transform.GetChild(0).SceneObject;
        var childSystem = child.GetComponent<ParticleSystem>()!;
        var hidden = new SceneObject("hidden");
        hidden.Transform.SetParent(fx.Transform, false);
        var hiddenSystem = hidden.AddComponent<ParticleSystem>();
        // Without play on awake, and inactive before the first step, this system can only be
        // playing later because PlayEffect(true) reached it.
        hiddenSystem.PlayOnAwake = false;
        hidden.SetActive(false);
        _driver.Step(0.02f);
        // Both systems are stopped so that IsPlaying can be put down to the calls under test. The
        // five particles then show whether the child was cleared or left alone.
        foreach (var ps in new[] { own, childSystem }) ps.Stop(false);
        childSystem.Emit(5);

        fx.PlayEffect(false);
        Assert.True(own.IsPlaying);
        Assert.Equal(0f, own.Time);
        Assert.False(childSystem.IsPlaying);
        Assert.Equal(5, childSystem.ParticleCount);

        fx.PlayEffect(true);
        Assert.True(childSystem.IsPlaying);
        Assert.Equal(0, childSystem.ParticleCount); // cleared first
        Assert.True(hiddenSystem.IsPlaying);         // inactive ones too

        // Stops the system on the effect's own object only; the child's keeps playing.
        fx.EnableSelfAll(false);
        Assert.False(own.IsPlaying);
        Assert.True(childSystem.IsPlaying);

        // Works on the active flag of the child objects, not on their systems. Switching on again
        // also activates the child that was inactive from the start, so earlier states are not
        // restored.
        fx.EnableChildrenAll(false);
        Assert.False(child.ActiveSelf);
        Assert.False(hidden.ActiveSelf);
        fx.EnableChildrenAll(true);
        Assert.True(child.ActiveSelf && hidden.ActiveSelf);
    }

    /// <summary>
    /// The views are nested so that the nearest one has to win: the leaf gets the inner view, while
    /// the outer view gets itself. With no match, or a null object, the answer is null.
    /// </summary>
    [Fact]
    public void Find_in_parents_answers_the_object_itself_first_then_the_nearest_ancestor()
    {
        var canvas = Canvas();
        var outer = ScrollView(canvas, 0, 0, 100, 100);
        var inner = ScrollView(outer, 0, 0, 50, 50);
        var leaf = Rect("leaf", inner, 0, 0, 10, 10);
        Assert.Same(inner.SceneObject.GetComponent<UIScrollRect>(), EffectController.FindInParents<UIScrollRect>(leaf.SceneObject));
        Assert.Same(outer.SceneObject.GetComponent<UIScrollRect>(), EffectController.FindInParents<UIScrollRect>(outer.SceneObject));
        Assert.Null(EffectController.FindInParents<UIScrollRect>(canvas.SceneObject));
        Assert.Null(EffectController.FindInParents<UIScrollRect>(null));
    }
}
