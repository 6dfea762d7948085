/*
 * Carries the look of a title type as plain data; the speech bubble code reads its effect,
 * colours, gaps and offsets while it lays out and pushes glyphs.
 */
using System.Numerics;
using Engine;

namespace Duvenor.Runtime.Hud;

/// <summary>The look of one title type (also used for bubble and floating texts).</summary>
public struct HudTitleAttribute
{
    public int titleTypeId;
    public string titleType;
    public string titleTypeDesc;
    public HUDFontEffect Style;
    public bool bLockSize;
    public int Width;
    public int Height;
    public HUDAlignType alignType;
    public int alignTitleType;
    /// <summary>
    /// Bubbles shift shadow copies of a glyph by these two offsets; Outline draws four copies with
    /// the signs varied.
    /// </summary>
    public float m_fOffsetX;
    public float m_fOffsetY;
    public Color32 clrShadow;
    public Vector4 clrLeftUp;
    public Vector4 clrLeftDown;
    public Vector4 clrRightUp;
    public Vector4 clrRightDown;
    public int CharGap;
    public int LineGap;
    public float SpriteOffsetX;
    public float SpriteOffsetY;
    public float FontOffsetY;
}
