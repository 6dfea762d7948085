using System.Numerics;

namespace Engine;

/// <summary>
/// A whole texture (or the part <see cref="UvRect"/> of it) stretched over the rectangle; white without one. A
/// <see cref="RenderTexture"/>, when given, is shown instead of <see cref="Texture"/>.
/// </summary>
public class UIRawImage : UIGraphic
{
    private Texture2D? _texture;
    private RenderTexture? _renderTexture;
    private UIRect _uvRect = new(0, 0, 1, 1);

    public Texture2D? Texture
    {
        get => _texture;
        set
        {
            if (ReferenceEquals(_texture, value)) return;
            _texture = value;
            SetVerticesDirty();
        }
    }

    /// <summary>A render target to show (over <see cref="Texture"/>); null shows <see cref="Texture"/> again.</summary>
    public RenderTexture? RenderTexture
    {
        get => _renderTexture;
        set
        {
            if (ReferenceEquals(_renderTexture, value)) return;
            _renderTexture = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The part of the texture shown, as fractions with the origin at the bottom-left corner.</summary>
    public UIRect UvRect
    {
        get => _uvRect;
        set
        {
            if (_uvRect == value) return;
            _uvRect = value;
            SetVerticesDirty();
        }
    }

    public override Texture2D? mainTexture => _texture;

    protected override void OnPopulateMesh(UIVertexHelper vh)
    {
        var r = GetPixelAdjustedRect();
        var uv = _uvRect;
        vh.Clear();
        vh.AddQuad(new Vector2(r.X, r.Y), new Vector2(r.XMax, r.YMax), Color32.FromVector(DrawColor),
            new Vector2(uv.X, uv.Y), new Vector2(uv.XMax, uv.YMax));
    }

    public void SetNativeSize()
    {
        if (Texture is null || RectTransform is not { } rt) return;
        rt.SetSizeWithCurrentAnchors(true, Texture.Width * UvRect.Width);
        rt.SetSizeWithCurrentAnchors(false, Texture.Height * UvRect.Height);
    }

    protected override void OnDraw(in UIDrawItem item)
    {
        var rect = item.ScreenRect;
        var color = DrawColor;
        if (rect.Width <= 0 || rect.Height <= 0 || color.W <= 0f) return;
        if (_renderTexture is { IsDestroyed: false } target && target.TryGetColorTexture(out var targetTexture))
        {
            var uv = UvRect;
            // Render targets keep their bottom row first, as the uv rectangle counts: a negative height shows it upright.
            var src = new UIRect(uv.X * target.Width, uv.Y * target.Height, uv.Width * target.Width, -uv.Height * target.Height);
            UIDraw.Texture(targetTexture, src, rect, color, DrawMaterial);
            return;
        }
        var texture = Texture;
        if (texture is not null && UIDraw.TryTextureOf(texture, out var tex, out var at))
        {
            var uv = UvRect;
            // Texture pixels run from the top; the uv rectangle from the bottom.
            var src = new UIRect(at.X + uv.X * texture.Width, at.Y + (1 - uv.Y - uv.Height) * texture.Height, uv.Width * texture.Width, uv.Height * texture.Height);
            UIDraw.Texture(tex, src, rect, color, DrawMaterial);
        }
        else UIDraw.Rect(rect, color, DrawMaterial);
    }
}
