using System.Numerics;

namespace Engine;

/// <summary>
/// The rich-text component: a text with tags on, plus face, outline and underlay effect values. The effect
/// setters store their values in the component's own units (see each) and change nothing when the stored
/// value is already equal; a change marks the properties changed and asks for a rebuild.
/// </summary>
public partial class UIRichTextBase : UIText
{
    private float _faceDilate;
    private float _outlineWidth;
    private float _underlayDilate;
    private float _underlayOffsetX;
    private float _underlayOffsetY;
    private Vector4 _outlineColor = new(0, 0, 0, 255);
    private Vector4 _effectColor = new(0, 0, 0, 255);

    public UIRichTextBase() => SupportRichText = true;

    /// <summary>Counts the changes of the effect values (what a rebuild picks up).</summary>
    public int PropertiesChangedCount { get; private set; }

    public float FaceDilate => _faceDilate;
    public float OutlineWidth => _outlineWidth;
    public float UnderlayDilate => _underlayDilate;
    public float UnderlayOffsetX => _underlayOffsetX;
    public float UnderlayOffsetY => _underlayOffsetY;

    /// <summary>The outline colour, channels 0..255.</summary>
    public Vector4 OutlineColor32 => _outlineColor;

    /// <summary>The underlay (effect) colour, channels 0..255.</summary>
    public Vector4 EffectColor32 => _effectColor;

    /// <summary>Stores the value divided by 10.</summary>
    public void SetFaceDilate(float value) => Store(ref _faceDilate, value / 10f);

    /// <summary>Stores the value divided by 10.</summary>
    public void SetOutlineWidth(float value) => Store(ref _outlineWidth, value / 10f);

    public void SetUnderlayDilate(float value) => Store(ref _underlayDilate, value);

    /// <summary>Stores the value divided by 3, clamped to -1..1.</summary>
    public void SetUnderlayOffsetX(float value) => Store(ref _underlayOffsetX, Math.Clamp(value / 3f, -1f, 1f));

    /// <summary>Stores the value divided by 3, clamped to -1..1.</summary>
    public void SetUnderlayOffsetY(float value) => Store(ref _underlayOffsetY, Math.Clamp(value / 3f, -1f, 1f));

    public void SetOutlineColor(float r, float g, float b, float a) => Store(ref _outlineColor, Channels(r, g, b, a));

    public void SetEffectColor(float r, float g, float b, float a) => Store(ref _effectColor, Channels(r, g, b, a));

    private static Vector4 Channels(float r, float g, float b, float a) =>
        Vector4.Clamp(new Vector4(r, g, b, a), Vector4.Zero, new Vector4(255f));

    private void Store<T>(ref T field, T value) where T : struct
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        PropertiesChangedCount++;
        SetVerticesDirty();
    }

    /// <summary>
    /// The link whose characters lie under <paramref name="screenPoint"/> (top-left origin) as the text is drawn
    /// now, or null.
    /// </summary>
    public UITextLink? FindIntersectingLink(Vector2 screenPoint)
    {
        if (!TryGetScreenRect(out var rect)) return null;
        var layout = Layout;
        var font = layout.Font;
        var links = layout.Links;
        if (font is null || links.Count == 0) return null;
        var extents = Extents;
        var scale = new Vector2(extents.X > 0 ? rect.Width / extents.X : 1f, extents.Y > 0 ? rect.Height / extents.Y : 1f);
        var rects = font.AtlasRects;
        var quads = layout.Quads;
        for (int i = 0; i < quads.Length; i++)
        {
            ref readonly var q = ref quads[i];
            if ((uint)q.Glyph >= (uint)rects.Length) continue;
            var r = rects[q.Glyph];
            var box = new UIRect(rect.X + q.X * scale.X, rect.Y + q.Y * scale.Y, r.Width * q.Scale * scale.X, r.Height * q.Scale * scale.Y);
            if (!box.Contains(screenPoint)) continue;
            for (int k = 0; k < links.Count; k++)
                if (links[k].Contains(q.Source)) return links[k];
        }
        return null;
    }

    /// <summary>Pixels of the outline drawn around each glyph at font size <paramref name="size"/>.</summary>
    internal float OutlinePixels(float size) => _outlineWidth > 0 ? MathF.Max(1f, _outlineWidth * size * ScaleRatioA) : 0f;

    /// <summary>Pixels per point of font size that one unit of outline or dilate becomes at most.</summary>
    public const float BaseScaleRatio = 0.25f;

    /// <summary>
    /// Pixels per point of font size that one unit of outline or dilate becomes now: the base ratio while face
    /// dilate and outline together stay within one unit, shrunk beyond that so the pair never spreads a glyph
    /// further than a quarter of its size (the ring of copies that draws an outline breaks apart past that).
    /// </summary>
    public float ScaleRatioA => BaseScaleRatio / MathF.Max(1f, MathF.Abs(_faceDilate) + _outlineWidth);

    protected override void OnDraw(in UIDrawItem item)
    {
        float size = FontSize * item.Scale.Y;
        // The underlay: a copy behind the glyphs, moved by the offset (one unit is a quarter of the size).
        bool underlay = _underlayOffsetX != 0 || _underlayOffsetY != 0 || _underlayDilate != 0;
        if (underlay && _effectColor.W > 0)
            DrawGlyphs(item, new Vector2(_underlayOffsetX, -_underlayOffsetY) * size * 0.25f, _effectColor / 255f, 0f);
        float outline = OutlinePixels(size);
        if (outline > 0 && _outlineColor.W > 0)
            DrawGlyphs(item, Vector2.Zero, _outlineColor / 255f, outline);
        base.OnDraw(item);
    }
}

/// <summary>The rich-text component of canvases (what UI templates carry).</summary>
public class UIRichText : UIRichTextBase { }
