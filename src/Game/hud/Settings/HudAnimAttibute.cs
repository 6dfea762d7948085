/*
 * Plain data that HudSetting keeps per float type, copied by value from a HudFloatSetting. The
 * four curves may be null, so a reader has to check each one before evaluating it.
 */
using Engine;

namespace Duvenor.Runtime.Hud;

/// <summary>The animation of one kind of floating number.</summary>
public struct HudAnimAttibute
{
    public HUDCameraType m_cameraType;
    public float m_fDurationTime;
    public Curve? AlphaCurve;
    public Curve? ScaleCurve;
    public Curve? MoveCurveY;
    public Curve? MoveCurveX;
    public float OffsetX;
    public float OffsetY;
    public int SpriteGap;
    public HUDAlignType AlignType;
    public bool ScreenAlign;
    public HUDAlignType ScreenAlignType;
    public int hudFontIndex;
    public HudTitleAttribute textAttr;
}
