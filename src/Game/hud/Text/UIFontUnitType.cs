/*
 * Tells character, icon, gif, link, space and line-break text units apart, plus link underlining.
 */
namespace Duvenor.Runtime.Hud;

public enum UIFontUnitType
{
    UnitType_Char = 0,
    UnitType_Icon = 1,
    UnitType_Gif = 2,
    UnitType_Link = 3,
    UnitType_Space = 4,
    UnitType_Enter = 5,
}

public enum UIHyperlinkType
{
    None = 0,
    Underline = 1,
    Underline_Flash = 2,
}
