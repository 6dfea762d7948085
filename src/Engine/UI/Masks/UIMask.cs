namespace Engine;

/// <summary>
/// Clips the graphics below its object to its own graphic's shape through the stencil buffer: its graphic writes
/// the mask's stencil bit (and is shown or not), the graphics below test it, and after them the bit is taken out
/// again. Masks nest up to eight deep, counted to the nearest canvas that sorts on its own.
/// </summary>
public class UIMask : Component, IUIMaterialModifier
{
    public const int MaxDepth = 8;

    private UIGraphic? _graphic;
    private bool _showMaskGraphic = true;
    private UIMaterial? _maskMaterial;
    private UIMaterial? _unmaskMaterial;

    public bool ShowMaskGraphic
    {
        get => _showMaskGraphic;
        set
        {
            if (_showMaskGraphic == value) return;
            _showMaskGraphic = value;
            graphic?.SetVerticesDirty();
        }
    }

    /// <summary>The graphic on the same object (looked up again while missing).</summary>
    public UIGraphic? graphic
    {
        get
        {
            if (_graphic is null || _graphic.IsDestroyed) _graphic = SceneObject.GetComponent<UIGraphic>();
            return _graphic;
        }
    }

    /// <summary>Active, enabled and with a graphic.</summary>
    public virtual bool MaskEnabled() => IsActiveAndEnabled && graphic is not null;

    /// <summary>The material that takes the mask's bit out after its children; null for none.</summary>
    public UIMaterial? UnmaskMaterial => _unmaskMaterial;

    public virtual UIMaterial? GetModifiedMaterial(UIMaterial? baseMaterial)
    {
        if (baseMaterial is null || !MaskEnabled()) return baseMaterial;
        int depth = UIMaskUtilities.GetStencilDepth(Transform, UIMaskUtilities.FindRootSortOverrideCanvas(Transform));
        if (depth >= MaxDepth)
        {
            EngineLog.Error($"Attempting to use a stencil mask with depth > {MaxDepth} ({SceneObject.Name})");
            return baseMaterial;
        }
        var colorMask = _showMaskGraphic ? UIColorWriteMask.All : UIColorWriteMask.None;
        UIMaterial mask, unmask;
        if (depth == 0)
        {
            mask = UIStencilMaterial.Add(baseMaterial, 1, UIStencilOp.Replace, UICompareFunction.Always, colorMask);
            unmask = UIStencilMaterial.Add(baseMaterial, 1, UIStencilOp.Zero, UICompareFunction.Always, UIColorWriteMask.None);
        }
        else
        {
            int bit = 1 << depth;
            mask = UIStencilMaterial.Add(baseMaterial, bit | (bit - 1), UIStencilOp.Replace, UICompareFunction.Equal, colorMask, bit - 1, bit | (bit - 1));
            unmask = UIStencilMaterial.Add(baseMaterial, bit - 1, UIStencilOp.Replace, UICompareFunction.Equal, UIColorWriteMask.None, bit - 1, bit | (bit - 1));
        }
        UIStencilMaterial.Remove(_maskMaterial);
        UIStencilMaterial.Remove(_unmaskMaterial);
        _maskMaterial = mask;
        _unmaskMaterial = unmask;
        return mask;
    }

    protected internal override void OnEnable() => graphic?.SetVerticesDirty();

    protected internal override void OnDisable()
    {
        UIStencilMaterial.Remove(_maskMaterial);
        UIStencilMaterial.Remove(_unmaskMaterial);
        _maskMaterial = null;
        _unmaskMaterial = null;
        graphic?.SetVerticesDirty();
    }

    /// <summary>Lets a subclass drop the unmask step (its bits then stay in the stencil buffer).</summary>
    protected void ForgetUnmask()
    {
        UIStencilMaterial.Remove(_unmaskMaterial);
        _unmaskMaterial = null;
    }

    protected internal override void OnCloned(Component source)
    {
        _graphic = null;
        _maskMaterial = null;
        _unmaskMaterial = null;
    }
}

/// <summary>Mask depth and the sorting root of a UI object.</summary>
public static class UIMaskUtilities
{
    /// <summary>The nearest canvas on the object or above that sorts on its own (or the outermost canvas).</summary>
    public static Transform? FindRootSortOverrideCanvas(Transform? start)
    {
        UICanvas? found = null;
        for (var t = start; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<UICanvas>();
            if (c is null || !c.IsActiveAndEnabled) continue;
            found = c;
            if (c.OverrideSorting) break;
        }
        return found?.Transform;
    }

    /// <summary>Enabled masks on the object's ancestors, up to and including <paramref name="stopAfter"/>.</summary>
    public static int GetStencilDepth(Transform transform, Transform? stopAfter)
    {
        int depth = 0;
        if (ReferenceEquals(transform, stopAfter)) return 0;
        for (var t = transform.Parent; t is not null; t = t.Parent)
        {
            var mask = t.SceneObject.GetComponent<UIMask>();
            if (mask is not null && mask.MaskEnabled()) depth++;
            if (ReferenceEquals(t, stopAfter)) break;
        }
        return depth;
    }
}
