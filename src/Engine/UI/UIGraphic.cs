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
        set => _color = Vector4.Clamp(value, Vector4.Zero, Vector4.One);
    }

    public bool RaycastTarget { get; set; } = true;

    /// <summary>The graphic's own material; null draws with <see cref="UIMaterial.Default"/>.</summary>
    public UIMaterial? Material { get; set; }

    public UIMaterial MaterialForRendering => Material ?? UIMaterial.Default;

    /// <summary>Colour multiplier set by a selectable for its states (pressed, disabled, ...).</summary>
    public Vector4 StateTint { get; private set; } = Vector4.One;

    public void SetStateTint(Vector4 tint) => StateTint = Vector4.Clamp(tint, Vector4.Zero, Vector4.One);

    /// <summary>The colour it draws with: its colour times its state tint.</summary>
    public Vector4 DrawColor => _color * StateTint;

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
    public void SetVerticesDirty() => OnVerticesDirty();

    protected virtual void OnVerticesDirty() { }

    /// <summary>Draws the graphic for this frame. Called by the UI renderer inside the window's frame.</summary>
    protected virtual void OnDraw(in UIDrawItem item) { }

    internal void Draw(in UIDrawItem item) => OnDraw(item);

    protected internal override void OnCloned(Component source) => StateTint = Vector4.One;
}
