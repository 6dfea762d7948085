/*
 * Checks how the shared HUD settings compute their screen scale and take over values from template
 * components. Each test starts on the defaults, because the constructor and Dispose both reset the
 * singleton. Tests that apply templates build them on fresh scene objects and then read the
 * settings instance back. Dispose also restores the screen size, which is static and would
 * otherwise leak into later tests.
 */
using Duvenor.Runtime.Hud;
using Engine;

namespace Game.Tests.Hud;

/// <summary>HUD settings: the screen scale by orientation and how the templates apply over the defaults.</summary>
[Collection("World")]
public sealed class HudSettingTests : IDisposable
{
    private readonly (int w, int h) _screen = (Screen.Width, Screen.Height);

    public HudSettingTests() => HudSetting.ResetInstance();

    public void Dispose()
    {
        (Screen.Width, Screen.Height) = _screen;
        HudSetting.ResetInstance();
    }

    /// <summary>
    /// The reference is 1920 x 1080 in landscape and 1080 x 1920 in portrait: 2340 / 1920 = 1.21875
    /// on the long side, 1080 / 1080 = 1 on the short one.
    /// </summary>
    [Theory]
    [InlineData(2340, 1080, true, 1.21875f, 1.0f)]
    [InlineData(1080, 2340, false, 1.0f, 1.21875f)]
    [InlineData(960, 540, true, 0.5f, 0.5f)]
    public void The_screen_scale_divides_by_the_reference_screen_of_the_orientation(int w, int h, bool landscape, float sx, float sy)
    {
        (Screen.Width, Screen.Height) = (w, h);
        HudSetting.Instance.RefreshScreenScale(landscape);
        Assert.Equal((sx, sy), (HudSetting.Instance.m_fScreenScaleX, HudSetting.Instance.m_fScreenScaleY));
        Assert.Equal(Math.Min(sx, sy), HudSetting.Instance.MinScreenScale);
    }

    private static T Template<T>() where T : Component, new()
    {
        var o = new SceneObject("template");
        return o.AddComponent<T>();
    }

    [Fact]
    public void The_defaults_hold_until_a_template_applies()
    {
        var h = HudSetting.Instance;
        Assert.Equal((3, 5f, 8.5f, 60f, 0.8f), (h.m_maxTitleLine, h.m_fTalkShowTime, h.m_fTalkOffsetY, h.CameraFarDist, h.m_fNumberScaleMax));
        var common = Template<HudCommonSetting>();
        Assert.Equal(HUDSettingType.HUDType_Common, common.setType);
        common.m_fTalkShowTime = 2;
        common.CameraFarDist = 33;
        common.m_nTalkWidth = 420;
        common.HideAllTitle = true;
        HudSetting.ApplySetting(common);
        // The talk offset moves from 8.5 to 9.5 although the test does not set it: applying a
        // template copies the template's own defaults too, not just the edited fields.
        Assert.Equal((2f, 33f, 420, true, 9.5f), (h.m_fTalkShowTime, h.CameraFarDist, h.m_nTalkWidth, h.HideAllTitle, h.m_fTalkOffsetY));
        Assert.Equal(3, h.m_maxTitleLine);
    }

    [Fact]
    public void Later_templates_of_one_float_type_and_later_title_records_of_one_type_win()
    {
        var a = Template<HudFloatSetting>();
        a.setType = HUDSettingType.HUDType_Float;
        a.m_FloatType = 4;
        a.m_floatAttibute.m_fDurationTime = 1;
        var b = Template<HudFloatSetting>();
        b.setType = HUDSettingType.HUDType_Float;
        b.m_FloatType = 4;
        b.m_floatAttibute.m_fDurationTime = 2;
        HudSetting.ApplySetting(a);
        HudSetting.ApplySetting(b);
        Assert.Equal(2f, HudSetting.Instance.numberAttibuteDict[4].m_fDurationTime);

        var t = Template<HudTitleSetting>();
        t.setType = HUDSettingType.HUDType_Title;
        t.m_maxTitleLine = 5;
        // Both records carry type id 5 inside one array, so the order within a template decides as
        // well: the second, 20 wide, stays.
        t.hudtitleAttrs = new[] { new HudTitleAttribute { titleTypeId = 5, Width = 10 }, new HudTitleAttribute { titleTypeId = 5, Width = 20 } };
        HudSetting.ApplySetting(t);
        Assert.Equal(20, HudSetting.Instance.titleAttibuteDict[5].Width);
        Assert.Equal(5, HudSetting.Instance.m_maxTitleLine);
    }

    /// <summary>
    /// A template counts if its class and setType agree; a mismatch changes neither the number
    /// dictionary nor the title line limit. A bare base-class template and null pass through
    /// without an exception.
    /// </summary>
    [Fact]
    public void A_template_whose_class_does_not_match_its_type_is_ignored()
    {
        var wrong = Template<HudFloatSetting>();
        wrong.setType = HUDSettingType.HUDType_Title; // claims to be a title template
        wrong.m_FloatType = 1;
        HudSetting.ApplySetting(wrong);
        var none = Template<HudSettingBase>();
        HudSetting.ApplySetting(none);
        HudSetting.ApplySetting(null);
        Assert.Empty(HudSetting.Instance.numberAttibuteDict);
        Assert.Equal(3, HudSetting.Instance.m_maxTitleLine);
    }
}
