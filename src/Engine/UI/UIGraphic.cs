using System.Numerics;

namespace Engine;

/// <summary>
/// Base of everything a canvas draws: a colour (RGBA, 0 to 1), a material, and whether pointer presses can
/// hit it. It draws in its object's rectangle; a graphic on an object without a rectangle transform draws
/// nothing. Layout and hit tests work without a window; only <see cref="OnDraw"/> needs one.
/// </summary>
public abstract class UIGraphic : Component
{
    private Vector4 _color = Vector4.One;

    public Vector4 Color
    {
        get => _color;
        // A mesh sees the new colour at its next build (the build compares it); a text's layout does not change.
        set => _color = Vector4.Clamp(value, Vector4.Zero, Vector4.One);
    }

    public bool RaycastTarget { get; set; } = true;

    /// <summary>The graphic's own material; null draws with <see cref="UIMaterial.Default"/>.</summary>
    public UIMaterial? Material { get; set; }

    public UIMaterial MaterialForRendering => Material ?? UIMaterial.Default;

    /// <summary>Whether masks above it clip the graphic.</summary>
    public bool Maskable { get; set; } = true;

    private UIMaterial? _maskTest;
    private List<IUIMaterialModifier>? _materialModifiers;

    /// <summary>The material of the draw under way (its own, changed by masks and material modifiers).</summary>
    protected UIMaterial DrawMaterial { get; private set; } = UIMaterial.Default;

    /// <summary>
    /// The material it draws with now: its own, with the stencil test of the masks above it (a mask's own graphic
    /// excepted), then changed by the material modifiers on its object in component order.
    /// </summary>
    public UIMaterial GetMaterialForDraw()
    {
        UIMaterial material = MaterialForRendering;
        var test = _maskTest;
        _maskTest = null;
        if (Maskable && !(SceneObject.GetComponent<UIMask>() is { } own && own.MaskEnabled()))
        {
            int depth = UIMaskUtilities.GetStencilDepth(Transform, UIMaskUtilities.FindRootSortOverrideCanvas(Transform));
            if (depth > 0)
            {
                int bits = (1 << Math.Min(depth, UIMask.MaxDepth)) - 1;
                _maskTest = UIStencilMaterial.Add(material, bits, UIStencilOp.Keep, UICompareFunction.Equal, UIColorWriteMask.All, bits, 0);
                material = _maskTest;
            }
        }
        UIStencilMaterial.Remove(test);
        var modifiers = _materialModifiers ??= new List<IUIMaterialModifier>();
        modifiers.Clear();
        SceneObject.GetComponents(modifiers);
        for (int i = 0; i < modifiers.Count; i++)
        {
            if (modifiers[i] is Component c && !c.IsActiveAndEnabled) continue;
            material = modifiers[i].GetModifiedMaterial(material) ?? material;
        }
        modifiers.Clear();
        return material;
    }

    /// <summary>Colour multiplier set by a selectable for its states (pressed, disabled, ...).</summary>
    public Vector4 StateTint { get; private set; } = Vector4.One;

    public void SetStateTint(Vector4 tint) => StateTint = Vector4.Clamp(tint, Vector4.Zero, Vector4.One);

    /// <summary>The product of the canvas groups' alphas above it, as of its last layout.</summary>
    public float GroupAlpha { get; internal set; } = 1f;

    /// <summary>The colour it draws with: its colour times its state tint, its alpha times its groups' alpha.</summary>
    public Vector4 DrawColor => _color * StateTint * new Vector4(1f, 1f, 1f, GroupAlpha);

    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>The nearest enabled canvas on its object or above.</summary>
    public UICanvas? Canvas
    {
        get
        {
            for (Transform? t = Transform; t is not null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<UICanvas>();
                if (c is not null && c.Enabled) return c;
            }
            return null;
        }
    }

    /// <summary>The graphic's rectangle on the screen (top-left origin); false without a rectangle transform.</summary>
    public bool TryGetScreenRect(out UIRect rect)
    {
        var rt = RectTransform;
        if (rt is null) { rect = default; return false; }
        return UILayout.TryGetScreenRect(rt, out rect);
    }

    /// <summary>Whether a press at <paramref name="screenPoint"/> (already inside the rectangle) hits the graphic.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, in UIRect screenRect) => true;

    /// <summary>Asks for the graphic's geometry to be rebuilt before its next draw.</summary>
    public void SetVerticesDirty()
    {
        _meshDirty = true;
        OnVerticesDirty();
    }

    protected virtual void OnVerticesDirty() { }

    // ---- the mesh path -------------------------------------------------------------------------------

    private UIVertexHelper? _mesh;
    private bool _meshDirty = true;
    private Vector2 _meshSize, _meshPivot;
    private Vector4 _meshColor;
    private int _meshBuilds;
    private List<IUIMeshModifier>? _modifiers;
    private static readonly List<IUIMeshModifier> ModifierScratch = new();

    /// <summary>Whether the graphic's own drawing is its mesh (<see cref="OnPopulateMesh"/>), whatever modifiers it has.</summary>
    protected virtual bool DrawsOwnMesh => false;

    /// <summary>Whether the graphic draws through its mesh: its own kind does, or a mesh modifier sits beside it.</summary>
    public bool DrawsThroughMesh => DrawsOwnMesh || HasActiveMeshModifier();

    /// <summary>How often the mesh was built (a rebuild follows a change only).</summary>
    public int MeshBuildCount => _meshBuilds;

    private bool HasActiveMeshModifier()
    {
        ModifierScratch.Clear();
        SceneObject.GetComponents(ModifierScratch);
        bool any = false;
        for (int i = 0; i < ModifierScratch.Count; i++)
            if (ModifierScratch[i] is not Component c || c.IsActiveAndEnabled) { any = true; break; }
        ModifierScratch.Clear();
        return any;
    }

    /// <summary>The rectangle in the graphic's own space (y up, pivot at 0); empty without a rectangle transform.</summary>
    public UIRect GetPixelAdjustedRect()
    {
        if (RectTransform is not { } rt) return default;
        var size = rt.RectSize;
        var pivot = rt.Pivot;
        return new UIRect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
    }

    /// <summary>A screen point (top-left origin) in the graphic's own space, given the graphic's screen rectangle.</summary>
    public Vector2 ScreenToLocalPoint(Vector2 screenPoint, in UIRect screenRect)
    {
        var r = GetPixelAdjustedRect();
        float sx = screenRect.Width != 0 ? r.Width / screenRect.Width : 0;
        float sy = screenRect.Height != 0 ? r.Height / screenRect.Height : 0;
        return new Vector2(r.X + (screenPoint.X - screenRect.X) * sx, r.YMax - (screenPoint.Y - screenRect.Y) * sy);
    }

    /// <summary>Builds the mesh: the whole rectangle as one quad in the draw colour, UV 0..1. Graphics override it.</summary>
    protected virtual void OnPopulateMesh(UIVertexHelper vh)
    {
        var r = GetPixelAdjustedRect();
        vh.Clear();
        vh.AddQuad(new Vector2(r.X, r.Y), new Vector2(r.XMax, r.YMax), Color32.FromVector(DrawColor), Vector2.Zero, Vector2.One);
    }

    /// <summary>The texture the mesh's UVs address (null: plain colour).</summary>
    public virtual Texture2D? mainTexture => null;

    /// <summary>
    /// The current mesh, built again when it was marked dirty or the rectangle or colour changed: the graphic's
    /// own mesh, then each enabled mesh modifier on its object in component order.
    /// </summary>
    public UIVertexHelper GetMesh()
    {
        var mesh = _mesh ??= new UIVertexHelper();
        var size = RectTransform?.RectSize ?? Vector2.Zero;
        var pivot = RectTransform?.Pivot ?? Vector2.Zero;
        var color = DrawColor;
        if (!_meshDirty && size == _meshSize && pivot == _meshPivot && color == _meshColor) return mesh;
        _meshDirty = false;
        _meshSize = size;
        _meshPivot = pivot;
        _meshColor = color;
        _meshBuilds++;
        mesh.Clear();
        OnPopulateMesh(mesh);
        var modifiers = _modifiers ??= new List<IUIMeshModifier>();
        modifiers.Clear();
        SceneObject.GetComponents(modifiers);
        for (int i = 0; i < modifiers.Count; i++)
        {
            var m = modifiers[i];
            if (m is Component c && !c.IsActiveAndEnabled) continue;
            m.ModifyMesh(mesh);
        }
        modifiers.Clear();
        return mesh;
    }

    /// <summary>Draws the graphic for this frame. Called by the UI renderer inside the window's frame.</summary>
    protected virtual void OnDraw(in UIDrawItem item) { }

    internal void Draw(in UIDrawItem item, UIMaterial material)
    {
        DrawMaterial = material;
        if (DrawsThroughMesh) DrawMesh(item);
        else OnDraw(item);
    }

    /// <summary>Draws the mesh into the item's screen rectangle with the main texture.</summary>
    protected void DrawMesh(in UIDrawItem item)
    {
        var mesh = GetMesh();
        if (mesh.currentIndexCount == 0) return;
        UIDraw.Mesh(mesh, GetPixelAdjustedRect(), item, mainTexture, DrawMaterial);
    }

    protected internal override void OnCloned(Component source)
    {
        StateTint = Vector4.One;
        GroupAlpha = 1f;
        _mesh = null;
        _modifiers = null;
        _materialModifiers = null;
        _maskTest = null;
        _meshDirty = true;
        _meshBuilds = 0;
    }
}
