namespace Duvenor.Runtime.Hud;

/// <summary>The animation of one float type of floating numbers.</summary>
public class HudFloatSetting : HudSettingBase
{
    public int m_FloatType;
    public HudAnimAttibute m_floatAttibute;
    public bool bRefresh;
}
