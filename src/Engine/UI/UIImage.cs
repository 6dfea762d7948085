using System.Numerics;

namespace Engine;

public enum UIImageType { Simple = 0, Filled = 3 }

public enum UIFillMethod { Horizontal = 0, Vertical = 1 }

/// <summary>Where a fill starts: the left (or bottom) edge, or the right (or top) edge.</summary>
public enum UIFillOrigin { LeftOrBottom = 0, RightOrTop = 1 }

/// <summary>
/// A sprite (or a plain colour without one) stretched over the rectangle. A filled image shows only the
/// share <see cref="FillAmount"/> of itself, cut along the fill method from the fill origin (progress bars).
/// </summary>
public class UIImage : UIGraphic
{
    private float _fillAmount = 1f;

    public UISprite? Sprite { get; set; }
    public UIImageType Type { get; set; } = UIImageType.Simple;
    public UIFillMethod FillMethod { get; set; } = UIFillMethod.Horizontal;
    public UIFillOrigin FillOrigin { get; set; } = UIFillOrigin.LeftOrBottom;

    /// <summary>0 to 1 (clamped; not a number counts as 0).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Sizes the rectangle to the sprite's pixels (nothing without a sprite or a rectangle).</summary>
    public void SetNativeSize()
    {
        if (Sprite is null || RectTransform is not { } rt) return;
        rt.SetSizeWithCurrentAnchors(true, Sprite.Rect.Width);
        rt.SetSizeWithCurrentAnchors(false, Sprite.Rect.Height);
    }

    /// <summary>
    /// The part of <paramref name="rect"/> (screen, y down) that is drawn and the matching part of the sprite
    /// as fractions of it (top-left origin). False when nothing shows (a fill of 0).
    /// </summary>
    public bool GetDrawnArea(in UIRect rect, out UIRect drawn, out UIRect uv)
    {
        drawn = rect;
        uv = new UIRect(0, 0, 1, 1);
        if (Type != UIImageType.Filled) return rect.Width > 0 && rect.Height > 0;
        float f = _fillAmount;
        if (f <= 0f) return false;
        if (FillMethod == UIFillMethod.Horizontal)
        {
            float w = rect.Width * f;
            float x = FillOrigin == UIFillOrigin.LeftOrBottom ? rect.X : rect.XMax - w;
            drawn = new UIRect(x, rect.Y, w, rect.Height);
            uv = new UIRect(FillOrigin == UIFillOrigin.LeftOrBottom ? 0 : 1 - f, 0, f, 1);
        }
        else
        {
            float h = rect.Height * f;
            // Screen y runs down: the bottom edge is the rectangle's larger y.
            float y = FillOrigin == UIFillOrigin.LeftOrBottom ? rect.YMax - h : rect.Y;
            drawn = new UIRect(rect.X, y, rect.Width, h);
            uv = new UIRect(0, FillOrigin == UIFillOrigin.LeftOrBottom ? 1 - f : 0, 1, f);
        }
        return drawn.Width > 0 && drawn.Height > 0;
    }

    protected override void OnDraw(in UIDrawItem item)
    {
        if (!GetDrawnArea(item.ScreenRect, out var drawn, out var uv)) return;
        var color = DrawColor;
        if (color.W <= 0f) return;
        var sprite = Sprite;
        if (sprite is not null && UIDraw.TryTextureOf(sprite.Texture, out var tex, out var at))
        {
            var r = sprite.Rect;
            var src = new UIRect(at.X + r.X + uv.X * r.Width, at.Y + r.Y + uv.Y * r.Height, uv.Width * r.Width, uv.Height * r.Height);
            UIDraw.Texture(tex, src, drawn, color, MaterialForRendering);
        }
        else UIDraw.Rect(drawn, color, MaterialForRendering);
    }
}
