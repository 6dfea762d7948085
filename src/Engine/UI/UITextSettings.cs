using System.Numerics;

namespace Engine;

/// <summary>Where a text sits in its rectangle. The numbers are those templates and scripts use.</summary>
public enum TextAnchor
{
    UpperLeft = 0,
    UpperCenter = 1,
    UpperRight = 2,
    MiddleLeft = 3,
    MiddleCenter = 4,
    MiddleRight = 5,
    LowerLeft = 6,
    LowerCenter = 7,
    LowerRight = 8,
}

/// <summary>Wrap: lines break at the rectangle's width. Overflow: lines run on.</summary>
public enum HorizontalWrapMode { Wrap = 0, Overflow = 1 }

/// <summary>Truncate: lines below the rectangle are not shown. Overflow: they are.</summary>
public enum VerticalWrapMode { Truncate = 0, Overflow = 1 }

public enum FontStyle { Normal = 0, Bold = 1, Italic = 2, BoldAndItalic = 3 }

/// <summary>Everything a text layout depends on.</summary>
public struct UITextSettings
{
    public FontAsset? Font;
    public int FontSize;
    public FontStyle FontStyle;
    public float LineSpacing;
    public bool RichText;
    public TextAnchor Alignment;
    public bool ResizeTextForBestFit;
    public int ResizeTextMinSize;
    public int ResizeTextMaxSize;
    public HorizontalWrapMode HorizontalOverflow;
    public VerticalWrapMode VerticalOverflow;

    /// <summary>Width and height of the rectangle the text is laid out in.</summary>
    public Vector2 Extents;

    public readonly bool SameAs(in UITextSettings o) =>
        ReferenceEquals(Font, o.Font) && FontSize == o.FontSize && FontStyle == o.FontStyle && LineSpacing == o.LineSpacing
        && RichText == o.RichText && Alignment == o.Alignment && ResizeTextForBestFit == o.ResizeTextForBestFit
        && ResizeTextMinSize == o.ResizeTextMinSize && ResizeTextMaxSize == o.ResizeTextMaxSize
        && HorizontalOverflow == o.HorizontalOverflow && VerticalOverflow == o.VerticalOverflow && Extents == o.Extents;
}

/// <summary>
/// One glyph placed by a layout: the glyph of the font, its top-left corner relative to the rectangle's
/// top-left (y down) and its scale from the font's base size. A glyph without a colour of its own
/// (<see cref="HasColor"/> false) draws in the text's colour.
/// </summary>
public readonly struct UIGlyphQuad
{
    public UIGlyphQuad(int glyph, float x, float y, float scale, Vector4 color, bool hasColor, bool bold, int source)
    {
        Glyph = glyph;
        X = x;
        Y = y;
        Scale = scale;
        Color = color;
        HasColor = hasColor;
        Bold = bold;
        Source = source;
    }

    public int Glyph { get; }
    public float X { get; }
    public float Y { get; }
    public float Scale { get; }
    public Vector4 Color { get; }
    public bool HasColor { get; }
    public bool Bold { get; }

    /// <summary>Index of the character in the source text.</summary>
    public int Source { get; }
}
