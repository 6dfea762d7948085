namespace Duvenor.Runtime.Hud;

/// <summary>Title settings: the anchor's extra height, the line limit and the look of each title type.</summary>
public class HudTitleSetting : HudSettingBase
{
    public float m_fTitleOffsetY;
    public int m_maxTitleLine;
    public HudTitleAttribute[] hudtitleAttrs = Array.Empty<HudTitleAttribute>();
    public bool bRefresh;
}
