using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.UI;

/// <summary>
/// A stencil mask that writes its own value (<see cref="CustomStencilId"/>) whatever its depth, and hands that
/// value as "_Stencil" to the materials of its direct children's material modifiers.
/// </summary>
[LuaExport]
public class CustomUIMaskAssignStencil : UIMask
{
    public const string StencilProperty = "_Stencil";

    public UIMaterial? myMaskMaterial;
    public int CustomStencilId = 1;

    private readonly List<IUIMaterialModifier> _modifiers = new();

    public override UIMaterial? GetModifiedMaterial(UIMaterial? baseMaterial)
    {
        if (baseMaterial is null || !MaskEnabled()) return baseMaterial;
        int depth = UIMaskUtilities.GetStencilDepth(Transform, UIMaskUtilities.FindRootSortOverrideCanvas(Transform));
        if (depth >= MaxDepth)
        {
            EngineLog.Error("Attempting to use a stencil mask with depth > 8 (" + SceneObject.Name + ")");
            return baseMaterial;
        }
        SetChildStencil();
        var material = UIStencilMaterial.Add(baseMaterial, CustomStencilId, UIStencilOp.Replace, UICompareFunction.Always,
            ShowMaskGraphic ? UIColorWriteMask.All : UIColorWriteMask.None, 255, 255);
        ForgetUnmask();
        UIStencilMaterial.Remove(myMaskMaterial);
        myMaskMaterial = material;
        return material;
    }

    /// <summary>Runs each direct child's material modifiers as a chain from no material; each material it yields gets the stencil value.</summary>
    public void SetChildStencil()
    {
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            _modifiers.Clear();
            Transform.GetChild(i).SceneObject.GetComponents(_modifiers);
            UIMaterial? material = null;
            for (int k = 0; k < _modifiers.Count; k++)
            {
                material = _modifiers[k].GetModifiedMaterial(material);
                material?.SetInt(StencilProperty, CustomStencilId);
            }
        }
        _modifiers.Clear();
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
