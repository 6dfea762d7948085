namespace Engine;

/// <summary>Base of mesh effects: a component beside a graphic that rebuilds the graphic when it is switched on or off.</summary>
public abstract class UIBaseMeshEffect : Component, IUIMeshModifier
{
    private UIGraphic? _graphic;

    /// <summary>The graphic on the same object (looked up again while missing).</summary>
    public UIGraphic? graphic
    {
        get
        {
            if (_graphic is null || _graphic.IsDestroyed) _graphic = SceneObject.GetComponent<UIGraphic>();
            return _graphic;
        }
    }

    public bool IsActive() => IsActiveAndEnabled;

    public abstract void ModifyMesh(UIVertexHelper vh);

    protected internal override void OnEnable() => graphic?.SetVerticesDirty();

    protected internal override void OnDisable() => graphic?.SetVerticesDirty();

    protected internal override void OnCloned(Component source) => _graphic = null;
}
