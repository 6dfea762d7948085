using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.UI;

/// <summary>
/// A stencil mask whose values stay in the stencil buffer after its children (no unmask step), so effects drawn
/// later (particles, meshes) can test against them: depth 0 writes 1 wherever its graphic covers.
/// </summary>
[LuaExport]
public class CustomUIMask : UIMask
{
    public UIMaterial? myMaskMaterial;

    public override UIMaterial? GetModifiedMaterial(UIMaterial? baseMaterial)
    {
        if (baseMaterial is null || !MaskEnabled()) return baseMaterial;
        int depth = UIMaskUtilities.GetStencilDepth(Transform, UIMaskUtilities.FindRootSortOverrideCanvas(Transform));
        if (depth >= MaxDepth)
        {
            EngineLog.Error("Attempting to use a stencil mask with depth > 8 (" + SceneObject.Name + ")");
            return baseMaterial;
        }
        var colorMask = ShowMaskGraphic ? UIColorWriteMask.All : UIColorWriteMask.None;
        UIMaterial material;
        if (depth == 0)
            material = UIStencilMaterial.Add(baseMaterial, 1, UIStencilOp.Replace, UICompareFunction.Always, colorMask, 255, 255);
        else
        {
            int bit = 1 << depth;
            int reference = bit | (bit - 1);
            material = UIStencilMaterial.Add(baseMaterial, reference, UIStencilOp.Replace, UICompareFunction.Equal, colorMask, bit - 1, reference);
        }
        ForgetUnmask();
        UIStencilMaterial.Remove(myMaskMaterial);
        myMaskMaterial = material;
        return material;
    }

    protected override void OnDisable()
    {
        UIStencilMaterial.Remove(myMaskMaterial);
        myMaskMaterial = null;
        base.OnDisable();
    }

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        myMaskMaterial = null;
    }
}
