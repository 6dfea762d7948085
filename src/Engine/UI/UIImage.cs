using System.Numerics;

namespace Engine;

public enum UIImageType { Simple = 0, Sliced = 1, Tiled = 2, Filled = 3 }

public enum UIFillMethod { Horizontal = 0, Vertical = 1 }

/// <summary>Where a fill starts: the left (or bottom) edge, or the right (or top) edge.</summary>
public enum UIFillOrigin { LeftOrBottom = 0, RightOrTop = 1 }

/// <summary>
/// A sprite (or a plain colour without one) over the rectangle. Simple stretches it; sliced keeps the
/// sprite's borders at their size and stretches the middle (nine-slice); tiled repeats it from the lower-left
/// corner; filled shows only the share <see cref="FillAmount"/> of itself, cut along the fill method from the
/// fill origin (progress bars). Sliced and tiled images, and any image with a mesh modifier, draw their mesh.
/// </summary>
public class UIImage : UIGraphic
{
    /// <summary>Canvas units per sprite pixel are the sprite's pixels per unit over this.</summary>
    public const float ReferencePixelsPerUnit = 100f;

    /// <summary>Tiles beyond this many are not drawn (a tiny sprite on a huge rectangle).</summary>
    public const int MaxTiles = 4096;

    private float _fillAmount = 1f;
    private UISprite? _sprite;
    private UISprite? _overrideSprite;
    private UIImageType _type = UIImageType.Simple;
    private UIFillMethod _fillMethod = UIFillMethod.Horizontal;
    private UIFillOrigin _fillOrigin = UIFillOrigin.LeftOrBottom;
    private bool _fillCenter = true;

    public UISprite? Sprite { get => _sprite; set => Set(ref _sprite, value); }

    /// <summary>A sprite shown instead of <see cref="Sprite"/> while set.</summary>
    public UISprite? OverrideSprite { get => _overrideSprite ?? _sprite; set => Set(ref _overrideSprite, value); }

    public UIImageType Type { get => _type; set => Set(ref _type, value); }
    public UIFillMethod FillMethod { get => _fillMethod; set => Set(ref _fillMethod, value); }
    public UIFillOrigin FillOrigin { get => _fillOrigin; set => Set(ref _fillOrigin, value); }

    /// <summary>Whether a sliced image draws its middle cell.</summary>
    public bool FillCenter { get => _fillCenter; set => Set(ref _fillCenter, value); }

    /// <summary>0 to 1 (clamped; not a number counts as 0).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => Set(ref _fillAmount, float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f));
    }

    public bool HasBorder => OverrideSprite?.HasBorder ?? false;

    /// <summary>Sprite pixels per canvas unit (1 for a sprite of the reference density).</summary>
    public float PixelsPerUnit => (OverrideSprite?.PixelsPerUnit ?? ReferencePixelsPerUnit) / ReferencePixelsPerUnit;

    public override Texture2D? mainTexture => OverrideSprite?.Texture;

    protected override bool DrawsOwnMesh => _type is UIImageType.Sliced or UIImageType.Tiled;

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetVerticesDirty();
    }

    /// <summary>Sizes the rectangle to the sprite's pixels (nothing without a sprite or a rectangle).</summary>
    public void SetNativeSize()
    {
        var sprite = OverrideSprite;
        if (sprite is null || RectTransform is not { } rt) return;
        rt.SetSizeWithCurrentAnchors(true, sprite.Rect.Width / PixelsPerUnit);
        rt.SetSizeWithCurrentAnchors(false, sprite.Rect.Height / PixelsPerUnit);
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
        var sprite = OverrideSprite;
        if (sprite is not null && UIDraw.TryTextureOf(sprite.Texture, out var tex, out var at))
        {
            var r = sprite.Rect;
            var src = new UIRect(at.X + r.X + uv.X * r.Width, at.Y + r.Y + uv.Y * r.Height, uv.Width * r.Width, uv.Height * r.Height);
            UIDraw.Texture(tex, src, drawn, color, DrawMaterial);
        }
        else UIDraw.Rect(drawn, color, DrawMaterial);
    }

    // ---- the mesh ------------------------------------------------------------------------------------

    private static Vector4 OuterUVOf(UISprite? s) => s?.OuterUV ?? new Vector4(0, 0, 1, 1);

    protected override void OnPopulateMesh(UIVertexHelper vh)
    {
        vh.Clear();
        var color = Color32.FromVector(DrawColor);
        var r = GetPixelAdjustedRect();
        var sprite = OverrideSprite;
        switch (_type)
        {
            case UIImageType.Sliced when sprite is not null && sprite.HasBorder:
                GenerateSliced(vh, r, sprite, color);
                break;
            case UIImageType.Tiled:
                GenerateTiled(vh, r, sprite, color);
                break;
            case UIImageType.Filled:
                GenerateFilled(vh, r, OuterUVOf(sprite), color);
                break;
            default:
                var uv = OuterUVOf(sprite);
                vh.AddQuad(new Vector2(r.X, r.Y), new Vector2(r.XMax, r.YMax), color, new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.W));
                break;
        }
    }

    private void GenerateFilled(UIVertexHelper vh, UIRect r, Vector4 uv, Color32 color)
    {
        float f = _fillAmount;
        if (f <= 0f) return;
        Vector2 min = new(r.X, r.Y), max = new(r.XMax, r.YMax);
        Vector2 uvMin = new(uv.X, uv.Y), uvMax = new(uv.Z, uv.W);
        bool fromStart = _fillOrigin == UIFillOrigin.LeftOrBottom;
        if (_fillMethod == UIFillMethod.Horizontal)
        {
            float cut = r.Width * f, ucut = (uv.Z - uv.X) * f;
            if (fromStart) { max.X = min.X + cut; uvMax.X = uvMin.X + ucut; }
            else { min.X = max.X - cut; uvMin.X = uvMax.X - ucut; }
        }
        else
        {
            float cut = r.Height * f, vcut = (uv.W - uv.Y) * f;
            if (fromStart) { max.Y = min.Y + cut; uvMax.Y = uvMin.Y + vcut; }
            else { min.Y = max.Y - cut; uvMin.Y = uvMax.Y - vcut; }
        }
        vh.AddQuad(min, max, color, uvMin, uvMax);
    }

    /// <summary>
    /// The sprite's border in canvas units, shrunk per axis so the two borders of an axis never exceed the
    /// rectangle's size on it.
    /// </summary>
    public static Vector4 GetAdjustedBorders(Vector4 border, UIRect rect)
    {
        for (int axis = 0; axis <= 1; axis++)
        {
            float size = axis == 0 ? rect.Width : rect.Height;
            float a = axis == 0 ? border.X : border.Y, b = axis == 0 ? border.Z : border.W;
            float sum = a + b;
            if (sum != 0 && sum > size)
            {
                float k = size / sum;
                a *= k;
                b *= k;
            }
            if (axis == 0) { border.X = a; border.Z = b; }
            else { border.Y = a; border.W = b; }
        }
        return border;
    }

    private void GenerateSliced(UIVertexHelper vh, UIRect r, UISprite sprite, Color32 color)
    {
        float ppu = PixelsPerUnit;
        var outer = sprite.OuterUV;
        var inner = sprite.InnerUV;
        var padding = sprite.Padding / ppu;
        var border = GetAdjustedBorders(sprite.Border / ppu, r);
        Span<Vector2> pos = stackalloc Vector2[4];
        Span<Vector2> uv = stackalloc Vector2[4];
        pos[0] = new Vector2(padding.X, padding.Y);
        pos[3] = new Vector2(r.Width - padding.Z, r.Height - padding.W);
        pos[1] = new Vector2(border.X, border.Y);
        pos[2] = new Vector2(r.Width - border.Z, r.Height - border.W);
        for (int i = 0; i < 4; i++) pos[i] += new Vector2(r.X, r.Y);
        uv[0] = new Vector2(outer.X, outer.Y);
        uv[1] = new Vector2(inner.X, inner.Y);
        uv[2] = new Vector2(inner.Z, inner.W);
        uv[3] = new Vector2(outer.Z, outer.W);
        for (int x = 0; x < 3; x++)
            for (int y = 0; y < 3; y++)
            {
                if (!_fillCenter && x == 1 && y == 1) continue;
                vh.AddQuad(new Vector2(pos[x].X, pos[y].Y), new Vector2(pos[x + 1].X, pos[y + 1].Y), color,
                    new Vector2(uv[x].X, uv[y].Y), new Vector2(uv[x + 1].X, uv[y + 1].Y));
            }
    }

    private void GenerateTiled(UIVertexHelper vh, UIRect r, UISprite? sprite, Color32 color)
    {
        var uv = OuterUVOf(sprite);
        if (sprite is null || r.Width <= 0 || r.Height <= 0)
        {
            vh.AddQuad(new Vector2(r.X, r.Y), new Vector2(r.XMax, r.YMax), color, new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.W));
            return;
        }
        float ppu = PixelsPerUnit;
        float tw = sprite.Rect.Width / ppu, th = sprite.Rect.Height / ppu;
        int cols = (int)MathF.Ceiling(r.Width / tw), rows = (int)MathF.Ceiling(r.Height / th);
        if ((long)cols * rows > MaxTiles) return;
        for (int j = 0; j < rows; j++)
        {
            float y0 = r.Y + j * th, y1 = MathF.Min(y0 + th, r.YMax);
            float vMax = uv.Y + (uv.W - uv.Y) * ((y1 - y0) / th);
            for (int i = 0; i < cols; i++)
            {
                float x0 = r.X + i * tw, x1 = MathF.Min(x0 + tw, r.XMax);
                float uMax = uv.X + (uv.Z - uv.X) * ((x1 - x0) / tw);
                vh.AddQuad(new Vector2(x0, y0), new Vector2(x1, y1), color, new Vector2(uv.X, uv.Y), new Vector2(uMax, vMax));
            }
        }
    }
}
