namespace Duvenor.Runtime.Hud;

/// <summary>One frame of a registered gif. Held inside its gif's array so the resolved sprite id is cached in place.</summary>
public struct UISpriteGifFrame
{
    public float m_fNextGapTime;
    public int m_nOffsetX;
    public int m_nOffsetY;
    public int m_nScaleWidth;
    public int m_nScaleHeight;
    public int m_nChangeSpriteID;
    public string m_SpriteName;

    /// <summary>
    /// The frame's sprite: a registered sprite name, else the name read as a decimal id. A non-zero result is
    /// cached (and the name let go); 0 is not, so a frame asked before the atlas registry loaded finds its
    /// sprite once the registry is there.
    /// </summary>
    public int m_nSpriteID
    {
        get
        {
            if (m_nChangeSpriteID != 0) return m_nChangeSpriteID;
            int id = CAtlasMng.instance.SpriteNameToID(m_SpriteName);
            if (id == 0) id = IntParse(m_SpriteName);
            if (id != 0)
            {
                m_nChangeSpriteID = id;
                m_SpriteName = string.Empty;
            }
            return id;
        }
    }

    public static int IntParse(string? text) =>
        !string.IsNullOrEmpty(text) && int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : 0;

    public void Set(UIGifXMLFrame frame)
    {
        m_fNextGapTime = frame.fNextGapTime;
        m_nOffsetX = frame.OffsetX;
        m_nOffsetY = frame.OffsetY;
        m_nScaleWidth = frame.ScaleWidth;
        m_nScaleHeight = frame.ScaleHeight;
        m_nChangeSpriteID = 0;
        m_SpriteName = frame.SpriteName ?? string.Empty;
    }
}
