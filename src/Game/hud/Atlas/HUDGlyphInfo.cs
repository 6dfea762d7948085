using Duvenor.Runtime.Core;
using System.Numerics;

namespace Duvenor.Runtime.Hud;

/// <summary>
/// One glyph of a HUD font: its advance, its bounds from the pen position on the baseline (x right, y up) and
/// the texture corners of its picture in the font's texture.
/// </summary>
[LuaExport]
public struct HUDGlyphInfo
{
    public int advance;
    public int minX, minY, maxX, maxY;
    public Vector2 uvBottomLeft, uvBottomRight, uvTopLeft, uvTopRight;

    public readonly int glyphWidth => maxX - minX;
    public readonly int glyphHeight => maxY - minY;
}
