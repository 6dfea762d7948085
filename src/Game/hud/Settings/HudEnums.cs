/*
 * HUDSettingType routes a template inside HudSetting.ApplySetting; HUDFontEffect decides whether
 * HUDTalk pushes zero, one or four shadow quads before a glyph.
 */
namespace Duvenor.Runtime.Hud;

public enum HUDSettingType
{
    HUDType_None = 0,
    HUDType_Common = 1,
    HUDType_Float = 2,
    HUDType_Title = 3,
}

public enum HUDCameraType
{
    CameraType_Main = 0,
    CameraType_Float = 1,
}

public enum HUDAlignType
{
    align_left = 0,
    align_center = 1,
    align_right = 2,
}

public enum HUDFontEffect
{
    None = 0,
    Shadow = 1,
    Outline = 2,
}
