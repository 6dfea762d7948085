/*
 * Carries values only: HudSetting.InitCommonSetting copies them into the shared settings, after
 * which Init destroys the instantiated template.
 */
namespace Duvenor.Runtime.Hud;

/// <summary>The common HUD settings: scale ranges, camera distances and the speech-bubble layout.</summary>
public class HudCommonSetting : HudSettingBase
{
    public float m_fNumberScaleMin = 0.8f;
    public float m_fNumberScaleMax = 0.8f;
    public float m_fTitleScaleMin = 0.1f;
    public float m_fTitleScaleMax = 0.8f;
    public float CameraNearDist = 6.5f;
    public float CameraFarDist = 40f;
    public int m_TalkBkId;
    public int m_nTalkWidth = 300;
    public int TalkBorderWidth = 15;
    public int TalkBorderHeight = 20;
    public int m_nTalkBkOffsetY = -10;
    public float m_fTalkShowTime = 5f;
    public float m_fTalkOffsetY = 9.5f;
    public HudTitleAttribute m_talkTitleAttr;
    public bool HideAllTitle;
    public bool bRefresh;

    /// <summary>
    /// ApplySetting switches on this value and then also tests the class, so the two must agree or
    /// the template is skipped.
    /// </summary>
    public HudCommonSetting() => setType = HUDSettingType.HUDType_Common;
}
