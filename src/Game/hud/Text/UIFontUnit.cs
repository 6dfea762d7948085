using Engine;

namespace Duvenor.Runtime.Hud;

/// <summary>A laid-out text unit for consumers that keep one; the parser does not fill it.</summary>
public class UIFontUnit
{
    public int m_nX;
    public int m_nY;
    public int m_nWidth;
    public int m_nHeight;
    public int m_nLineHeight;
    public UIFontUnitType m_type;
    public int m_nIconID;
    public int m_nObjIndex;
    public int m_nRow;
    public int m_nCharPos;
    public char m_ch;
    public Color32 m_color1;
    public Color32 m_color2;
    public Color32 m_color3;
    public Color32 m_color4;
    public bool m_bCustomColor;
    public bool m_bZoom;

    public int right => m_nX + m_nWidth;
    public int bottom => m_nY + m_nHeight;
    public int midX => m_nX + m_nWidth / 2;
}
