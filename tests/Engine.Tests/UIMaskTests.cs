/*
 * Checks how nested masks turn into stencil states and how the cache of stencil materials counts
 * its users. A mask's graphic writes a bit for its depth, and graphics below it draw where the
 * bits of the masks above them are set. The materials come from UIStencilMaterial, a static cache
 * that outlives a test, so it is emptied before and after each one; without that, the exact counts
 * asserted here would depend on the tests run earlier.
 */
using System.Numerics;
using Raylib_cs;

namespace Engine.Tests;

[Collection("World")]
public sealed class UIMaskTests : UITest
{
    public UIMaskTests() => UIStencilMaterial.ClearAll();

    public override void Dispose()
    {
        UIStencilMaterial.ClearAll();
        base.Dispose();
    }

    private static (UIMask mask, UIImage graphic) MaskOn(Transform parent, string name)
    {
        var rt = TopLeft(name, parent, 0, 0, 100, 100);
        var g = Add<UIImage>(rt);
        return (Add<UIMask>(rt), g);
    }

    [Fact]
    public void A_mask_writes_its_bit_and_the_graphics_below_test_it_by_depth()
    {
        var canvas = NewCanvas("canvas");
        var (outer, outerGraphic) = MaskOn(canvas.Transform, "outer");
        var (inner, innerGraphic) = MaskOn(outer.Transform, "inner");
        var leaf = Add<UIImage>(TopLeft("leaf", inner.Transform, 0, 0, 10, 10));
        var plain = Add<UIImage>(TopLeft("plain", canvas.Transform, 0, 0, 10, 10));

        var m0 = outerGraphic.GetMaterialForDraw();
        Assert.Equal(new UIStencilState(1, UIStencilOp.Replace, UICompareFunction.Always, 255, 255, UIColorWriteMask.All), m0.Stencil);
        // At depth 1 the mask tests the outer bit (read mask 1) and writes 1 + 2 = 3, so its area
        // is the overlap of both masks. The leaf then compares with 3 and has write mask 0,
        // leaving the stencil as it is.
        var m1 = innerGraphic.GetMaterialForDraw();
        Assert.Equal(new UIStencilState(3, UIStencilOp.Replace, UICompareFunction.Equal, 1, 3, UIColorWriteMask.All), m1.Stencil);
        var leafMaterial = leaf.GetMaterialForDraw();
        Assert.Equal(new UIStencilState(3, UIStencilOp.Keep, UICompareFunction.Equal, 3, 0, UIColorWriteMask.All), leafMaterial.Stencil);
        Assert.Same(UIMaterial.Default, leafMaterial.BaseMaterial);
        Assert.True(plain.GetMaterialForDraw().Stencil.IsOff);
        // Undoes the inner mask without touching colour: where the outer bit is set, it writes 1
        // through mask 3, which clears bit 2 and keeps bit 1.
        Assert.Equal(new UIStencilState(1, UIStencilOp.Replace, UICompareFunction.Equal, 1, 3, UIColorWriteMask.None), inner.UnmaskMaterial!.Stencil);

        // The same state again is the same cached material; hiding the mask graphic only masks colour.
        Assert.Same(leafMaterial, leaf.GetMaterialForDraw());
        outer.ShowMaskGraphic = false;
        Assert.Equal(UIColorWriteMask.None, outerGraphic.GetMaterialForDraw().Stencil.ColorMask);

        // A disabled mask clips nothing and gives its materials back.
        int before = UIStencilMaterial.Count;
        inner.Enabled = false;
        // Must be read before the leaf asks for its new material, which could add a variant to the
        // cache again.
        Assert.True(UIStencilMaterial.Count < before);
        Assert.Equal(new UIStencilState(1, UIStencilOp.Keep, UICompareFunction.Equal, 1, 0, UIColorWriteMask.All), leaf.GetMaterialForDraw().Stencil);
    }

    [Fact]
    public void Mask_depth_counts_up_to_the_canvas_that_sorts_on_its_own()
    {
        var canvas = NewCanvas("canvas");
        var (outer, _) = MaskOn(canvas.Transform, "outer");
        var popup = TopLeft("popup", outer.Transform, 0, 0, 50, 50);
        var sub = Add<UICanvas>(popup);
        sub.OverrideSorting = true;
        var leaf = Add<UIImage>(TopLeft("leaf", popup, 0, 0, 10, 10));
        // The search stops at the popup's canvas, and no mask lies between it and the leaf.
        // Without the override it runs up to the root canvas and counts outer.
        Assert.Equal(0, UIMaskUtilities.GetStencilDepth(leaf.Transform, UIMaskUtilities.FindRootSortOverrideCanvas(leaf.Transform)));
        sub.OverrideSorting = false;
        Assert.Equal(1, UIMaskUtilities.GetStencilDepth(leaf.Transform, UIMaskUtilities.FindRootSortOverrideCanvas(leaf.Transform)));
    }

    [Fact]
    public void The_cache_counts_users_per_variant()
    {
        var a = UIStencilMaterial.Add(UIMaterial.Default, 1, UIStencilOp.Replace, UICompareFunction.Always, UIColorWriteMask.All);
        var b = UIStencilMaterial.Add(UIMaterial.Default, 1, UIStencilOp.Replace, UICompareFunction.Always, UIColorWriteMask.All);
        var other = UIStencilMaterial.Add(UIMaterial.Gray, 1, UIStencilOp.Replace, UICompareFunction.Always, UIColorWriteMask.All);
        Assert.Same(a, b);
        Assert.NotSame(a, other);
        Assert.True(other.IsGray);
        Assert.Equal(2, UIStencilMaterial.UsesOf(a));
        UIStencilMaterial.Remove(a);
        Assert.Equal(1, UIStencilMaterial.UsesOf(a));
        UIStencilMaterial.Remove(b);
        Assert.Equal(0, UIStencilMaterial.UsesOf(a));
        UIStencilMaterial.Remove(UIMaterial.Default); // not from the cache: nothing
        // The entry shared by a and b went with its second Remove; the gray one still has its
        // user.
        Assert.Equal(1, UIStencilMaterial.Count);
    }
}
