namespace Duvenor.Runtime.Hud;

/// <summary>A link found in a HUD text: its plain text, description and style.</summary>
public class UIFontCustomObject
{
    public UIFontUnitType m_type = UIFontUnitType.UnitType_Link;
    public int m_nIconID;
    public string m_szLink = string.Empty;
    public string m_szCustomDesc = string.Empty;
    public UIHyperlinkType m_HyperlinkType;
}
