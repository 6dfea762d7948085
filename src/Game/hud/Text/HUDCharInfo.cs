using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.Hud;

/// <summary>One parsed unit of a HUD text; the layout fields are the consumers'.</summary>
[LuaExport]
public struct HUDCharInfo
{
    public UIFontUnitType CharType;
    public bool bChar;
    public bool bCustomColor;
    public char ch;
    public int SpriteID;
    public short SpriteWidth;
    public short SpriteHeight;
    public int deltaSpace;
    public Color32 CustomColor;
    public int nX;
    public int nY;
    public int nLine;
    public int LineH;
}
