/*
 * Checks the stencil states that the custom UI masks give their graphics, by nesting masks under a
 * canvas and asking the innermost image for its draw material. That request makes the mask work
 * out its depth and build the material, so the checks on the mask's own fields come after it.
 * Stencil materials are kept in static state, which is cleared with the world around each test.
 */
using System.Numerics;
using Duvenor.Runtime.UI;
using Engine;
using Game.Tests.Core;

namespace Game.Tests.UI;

[Collection("World")]
public sealed class StencilMaskTests : IDisposable
{
    public StencilMaskTests()
    {
        World.Reset();
        UIStencilMaterial.ClearAll();
    }

    public void Dispose()
    {
        World.Reset();
        UIStencilMaterial.ClearAll();
    }

    private static SceneObject Rect(string name, Transform? parent = null) => SceneObject.CreateRect(name, parent);

    /// <summary>
    /// Returns both components because the tests ask the image for its material and then compare it
    /// with what the mask holds.
    /// </summary>
    private static (T mask, UIImage graphic) Mask<T>(Transform parent, string name) where T : UIMask, new()
    {
        var so = Rect(name, parent);
        var g = so.AddComponent<UIImage>();
        return (so.AddComponent<T>(), g);
    }

    private static Transform Canvas()
    {
        var so = Rect("canvas");
        so.AddComponent<UICanvas>();
        return so.Transform;
    }

    /// <summary>
    /// Each depth owns one stencil bit. At depth 2 the mask reads with 3, requiring both outer
    /// bits, and writes 7, adding its own; depth 7 uses the last of the eight bits. At depth 0
    /// there is nothing to test, so the comparison is Always with full masks.
    /// </summary>
    [Theory]
    [InlineData(0, 1, UICompareFunction.Always, 255, 255)]
    [InlineData(1, 3, UICompareFunction.Equal, 1, 3)]
    [InlineData(2, 7, UICompareFunction.Equal, 3, 7)]
    [InlineData(7, 255, UICompareFunction.Equal, 127, 255)]
    public void A_custom_mask_writes_by_its_depth_and_keeps_no_unmask_step(int depth, int reference, UICompareFunction comp, int read, int write)
    {
        var parent = Canvas();
        for (int i = 0; i < depth; i++) parent = Mask<CustomUIMask>(parent, "outer" + i).mask.Transform;
        var (mask, graphic) = Mask<CustomUIMask>(parent, "mask");
        var material = graphic.GetMaterialForDraw();
        Assert.Equal(new UIStencilState(reference, UIStencilOp.Replace, comp, read, write, UIColorWriteMask.All), material.Stencil);
        Assert.Same(material, mask.myMaskMaterial);
        Assert.Null(mask.UnmaskMaterial);
        mask.ShowMaskGraphic = false;
        Assert.Equal(UIColorWriteMask.None, graphic.GetMaterialForDraw().Stencil.ColorMask);

        mask.Enabled = false;
        Assert.Null(mask.myMaskMaterial);
    }

    /// <summary>
    /// Eight outer masks use up the bits 1 to 128, so a ninth would need 256, which an eight-bit
    /// stencil cannot hold.
    /// </summary>
    [Fact]
    public void A_mask_eight_deep_logs_and_leaves_the_material_alone()
    {
        using var log = new EngineLogCapture();
        var parent = Canvas();
        for (int i = 0; i < 8; i++) parent = Mask<CustomUIMask>(parent, "outer" + i).mask.Transform;
        var (_, graphic) = Mask<CustomUIMask>(parent, "deep");
        var material = graphic.GetMaterialForDraw();
        Assert.Same(UIMaterial.Default, material); // no clipping by that mask
        Assert.Null(graphic.SceneObject.GetComponent<CustomUIMask>()!.myMaskMaterial);
        Assert.Contains(log.Lines, l => l.Channel == LogChannel.Error && l.Text.StartsWith("Attempting to use a stencil mask with depth > 8"));
    }

    /// <summary>
    /// Every instance owns its material, so a value written to the child's can be told apart from
    /// one written to the grandchild's.
    /// </summary>
    private sealed class SharedMaterialModifier : Component, IUIMaterialModifier
    {
        public readonly UIMaterial Shared = new("fx", UIMaterial.DefaultShaderName);
        public UIMaterial? GetModifiedMaterial(UIMaterial? baseMaterial) => Shared;
    }

    /// <summary>
    /// The outer mask puts this one at depth 1, where a plain custom mask would compare Equal with
    /// 1 and write 3; the assigned id 5 with Always shows that depth is ignored.
    /// </summary>
    [Fact]
    public void An_assigned_stencil_is_written_at_any_depth_and_handed_to_direct_children_only()
    {
        var parent = Mask<CustomUIMask>(Canvas(), "outer").mask.Transform;
        var (mask, graphic) = Mask<CustomUIMaskAssignStencil>(parent, "assigned");
        mask.CustomStencilId = 5;
        var child = Rect("child", mask.Transform).AddComponent<SharedMaterialModifier>();
        var grandchild = Rect("grandchild", child.Transform).AddComponent<SharedMaterialModifier>();

        var material = graphic.GetMaterialForDraw();
        Assert.Equal(new UIStencilState(5, UIStencilOp.Replace, UICompareFunction.Always, 255, 255, UIColorWriteMask.All), material.Stencil);
        Assert.Equal(5, child.Shared.GetInt(CustomUIMaskAssignStencil.StencilProperty));
        Assert.False(grandchild.Shared.HasProperty(CustomUIMaskAssignStencil.StencilProperty));
    }
}
