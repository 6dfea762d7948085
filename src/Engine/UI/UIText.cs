using System.Numerics;
using Raylib_cs;

namespace Engine;

/// <summary>
/// A text in its rectangle, in a TrueType font (the default font unless one is set). The layout is made
/// once and kept until the text, a setting or the rectangle's size changes, so an unchanged text costs
/// nothing but its draw. Subclasses change how the layout is made through <see cref="PopulateLayout"/>.
/// </summary>
public class UIText : UIGraphic
{
    private string _text = string.Empty;
    private FontAsset? _font;
    private bool _fontSet;
    private int _fontSize = 14;
    private FontStyle _fontStyle;
    private float _lineSpacing = 1f;
    private bool _richText = true;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private bool _bestFit;
    private int _minSize = 10;
    private int _maxSize = 40;
    private HorizontalWrapMode _horizontal = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _vertical = VerticalWrapMode.Truncate;

    private UITextGenerator _layout = new();
    private UITextGenerator? _measure;
    private bool _layoutDirty = true;
    private UITextSettings _layoutSettings;

    /// <summary>The text. Writing an equal text changes nothing; null counts as empty.</summary>
    public virtual string Text
    {
        get => _text;
        set
        {
            value ??= string.Empty;
            if (string.Equals(_text, value, StringComparison.Ordinal)) return;
            _text = value;
            SetLayoutDirty();
        }
    }

    /// <summary>The font; unset, the default font (which may be absent: then nothing is drawn).</summary>
    public FontAsset? Font
    {
        get => _fontSet ? _font : FontAsset.Default;
        set
        {
            _font = value;
            _fontSet = true;
            SetLayoutDirty();
        }
    }

    public int FontSize { get => _fontSize; set => Set(ref _fontSize, Math.Clamp(value, 1, 1000)); }
    public FontStyle FontStyle { get => _fontStyle; set => Set(ref _fontStyle, value); }
    public float LineSpacing { get => _lineSpacing; set => Set(ref _lineSpacing, float.IsFinite(value) && value > 0 ? value : 1f); }
    public bool SupportRichText { get => _richText; set => Set(ref _richText, value); }
    public TextAnchor Alignment { get => _alignment; set => Set(ref _alignment, value); }
    public bool ResizeTextForBestFit { get => _bestFit; set => Set(ref _bestFit, value); }
    public int ResizeTextMinSize { get => _minSize; set => Set(ref _minSize, Math.Clamp(value, 1, 1000)); }
    public int ResizeTextMaxSize { get => _maxSize; set => Set(ref _maxSize, Math.Clamp(value, 1, 1000)); }
    public HorizontalWrapMode HorizontalOverflow { get => _horizontal; set => Set(ref _horizontal, value); }
    public VerticalWrapMode VerticalOverflow { get => _vertical; set => Set(ref _vertical, value); }

    private void Set<T>(ref T field, T value) where T : struct
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetLayoutDirty();
    }

    /// <summary>Makes the next draw or layout read lay the text out again.</summary>
    public void SetLayoutDirty() => _layoutDirty = true;

    protected override void OnVerticesDirty() => SetLayoutDirty();

    /// <summary>The settings for a layout in a rectangle of <paramref name="extents"/>.</summary>
    public UITextSettings GetGenerationSettings(Vector2 extents) => new()
    {
        Font = Font,
        FontSize = _fontSize,
        FontStyle = _fontStyle,
        LineSpacing = _lineSpacing,
        RichText = _richText,
        Alignment = _alignment,
        ResizeTextForBestFit = _bestFit,
        ResizeTextMinSize = _minSize,
        ResizeTextMaxSize = _maxSize,
        HorizontalOverflow = _horizontal,
        VerticalOverflow = _vertical,
        Extents = extents,
    };

    /// <summary>The rectangle's size in its own units (zero without a rectangle transform).</summary>
    public Vector2 Extents => RectTransform?.RectSize ?? Vector2.Zero;

    /// <summary>The current layout (made now when the text or its rectangle changed).</summary>
    public UITextGenerator Layout
    {
        get
        {
            EnsureLayout();
            return _layout;
        }
    }

    private void EnsureLayout()
    {
        var settings = GetGenerationSettings(Extents);
        if (!_layoutDirty && settings.SameAs(_layoutSettings)) return;
        _layoutDirty = false;
        _layoutSettings = settings;
        // Read through the property: subclasses may produce the text on demand.
        PopulateLayout(_layout, Text, settings);
    }

    /// <summary>Makes the layout of <paramref name="text"/>; the base lays it out once with the settings as they are.</summary>
    protected virtual void PopulateLayout(UITextGenerator generator, string text, UITextSettings settings) =>
        generator.Populate(text, settings);

    /// <summary>Width the text needs without wrapping.</summary>
    public float PreferredWidth => (_measure ??= new UITextGenerator()).GetPreferredWidth(Text, GetGenerationSettings(Extents));

    /// <summary>Height the text needs at the rectangle's width.</summary>
    public float PreferredHeight => (_measure ??= new UITextGenerator()).GetPreferredHeight(Text, GetGenerationSettings(Extents));

    /// <summary>Height <paramref name="text"/> would need at the rectangle's width and this text's settings.</summary>
    public float GetPreferredHeight(string text) =>
        (_measure ??= new UITextGenerator()).GetPreferredHeight(text, GetGenerationSettings(Extents));

    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        _layout = new UITextGenerator();
        _measure = null;
        _layoutDirty = true;
    }

    protected override void OnDraw(in UIDrawItem item) => DrawGlyphs(item, Vector2.Zero, null, 0f);

    private static readonly Vector2[] Ring =
    {
        new(-1, 0), new(1, 0), new(0, -1), new(0, 1), new(-0.7071f, -0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, 0.7071f),
    };

    /// <summary>
    /// Draws the laid-out glyphs moved by <paramref name="offset"/> screen pixels: in their own colours, or all in
    /// <paramref name="solid"/> (effects drawn behind the text); with a <paramref name="ring"/> radius, eight
    /// copies around each glyph (an outline).
    /// </summary>
    protected void DrawGlyphs(in UIDrawItem item, Vector2 offset, Vector4? solid, float ring)
    {
        EnsureLayout();
        var layout = _layout;
        var font = layout.Font;
        if (font is null || layout.QuadCount == 0) return;
        var baseColor = DrawColor;
        if (baseColor.W <= 0f) return;
        var rect = item.ScreenRect;
        var scale = item.Scale;
        // Whole pixels for the origin keep small texts crisp.
        float ox = MathF.Round(rect.X + offset.X), oy = MathF.Round(rect.Y + offset.Y);
        float pad = font.Padding;
        var material = DrawMaterial;
        var quads = layout.Quads;
        int copies = ring > 0 ? Ring.Length : 1;
        lock (font.SyncRoot)
        {
            // The glyphs come from the UI's shared atlas when the font's atlas fits there, else from its own texture.
            Vector2 at = default;
            if (!UIAtlas.TryPlaceFont(font, out var atlas, out at) && !font.TryGetTexture(out atlas)) return;
            var rects = font.AtlasRects;
            for (int i = 0; i < quads.Length; i++)
            {
                ref readonly var q = ref quads[i];
                if ((uint)q.Glyph >= (uint)rects.Length) continue;
                var r = rects[q.Glyph];
                var src = new Rectangle(at.X + r.X - pad, at.Y + r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
                float sx = q.Scale * scale.X, sy = q.Scale * scale.Y;
                var dst = new Rectangle(ox + q.X * scale.X - pad * sx, oy + q.Y * scale.Y - pad * sy, src.Width * sx, src.Height * sy);
                Vector4 c;
                if (solid is { } s) c = new Vector4(s.X, s.Y, s.Z, s.W * baseColor.W);
                else c = q.HasColor ? new Vector4(q.Color.X, q.Color.Y, q.Color.Z, q.Color.W * baseColor.W) * StateTint : baseColor;
                var color = UIDraw.ToColor(Vector4.Clamp(c, Vector4.Zero, Vector4.One));
                for (int k = 0; k < copies; k++)
                {
                    var d = dst;
                    if (ring > 0)
                    {
                        d.X += Ring[k].X * ring;
                        d.Y += Ring[k].Y * ring;
                    }
                    UIDraw.Texture(atlas, src, d, color, material);
                    if (q.Bold)
                    {
                        // No bold face is loaded: the glyph is drawn a second time a little to the right.
                        d.X += UITextGenerator.BoldOffset((int)(q.Scale * font.BaseSize)) * scale.X;
                        UIDraw.Texture(atlas, src, d, color, material);
                    }
                }
            }
        }
    }
}
