/*
 * Holds the one set of HUD values that HUD code such as the speech bubbles reads through Instance.
 * Init measures the screen, then loads the settings bundle synchronously, instantiates each
 * template and passes its component to ApplySetting, which copies the values into Instance
 * according to the setting type. Before Init, readers get the field defaults and a screen scale of
 * 1. Templates are applied in asset order, so a later one overwrites an earlier one with the same
 * type or key.
 */
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Modules;
using Engine;

namespace Duvenor.Runtime.Hud;

/// <summary>
/// The process-wide HUD settings: defaults, the templates of "hud/hudsetting.bundle" applied over them, and the
/// screen scale that turns HUD pixels of the 1920 x 1080 reference screen into screen pixels.
/// </summary>
[LuaExport]
public class HudSetting
{
    public const string SettingBundle = "hud/hudsetting.bundle";
    public const float ReferenceLong = 1920f;
    public const float ReferenceShort = 1080f;

    private static HudSetting? s_instance;

    public static HudSetting Instance => s_instance ??= new HudSetting();

    /// <summary>
    /// Keyed by m_FloatType. A type that no template supplied has no entry, so look it up with
    /// TryGetValue.
    /// </summary>
    public readonly Dictionary<int, HudAnimAttibute> numberAttibuteDict = new();
    public readonly Dictionary<int, HudTitleAttribute> titleAttibuteDict = new();
    public float m_fNumberScaleMin = 0.8f;
    public float m_fNumberScaleMax = 0.8f;
    public float m_fTitleScaleMin = 0.1f;
    public float m_fTitleScaleMax = 0.8f;
    public float CameraNearDist = 6.5f;
    public float CameraFarDist = 60f;
    public float m_fTitleOffsetY;
    public int m_maxTitleLine = 3;
    public int m_TalkBkId;
    public int m_nTalkWidth = 300;
    public int TalkBorderWidth = 15;
    public int TalkBorderHeight = 20;
    public int m_nTalkBkOffsetY = -10;
    public float m_fTalkShowTime = 5f;
    public float m_fTalkOffsetY = 8.5f;
    public HudTitleAttribute m_talkTitleAttr;
    public bool HideAllTitle;
    public float m_fScreenScaleX = 1f;
    public float m_fScreenScaleY = 1f;
    public float m_fCameraBaseScale = 1f;

    /// <summary>The screen scale for the current orientation, then the settings bundle.</summary>
    public void Init()
    {
        // The comparison is strict, so a square screen takes the portrait branch.
        RefreshScreenScale(Screen.Height < Screen.Width);
        var temp = ResourceLoader.Create();
        try
        {
            temp.LoadAssetbundle(SettingBundle, info =>
            {
                if (info is null) return;
                info.Retain(); // kept for the rest of the process
                info.LoadAllAsset(ResourceLoadMethod.Sync, assets =>
                {
                    if (assets is null) return;
                    foreach (var asset in assets)
                    {
                        if (asset is not SceneObject template) continue;
                        // The component is read from a temporary instance, so the loaded template
                        // itself stays untouched.
                        var copy = EngineObject.Instantiate(template);
                        // ApplySetting accepts null, and the finally destroys the copy even when
                        // applying throws.
                        try { ApplySetting(copy.GetComponent<HudSettingBase>()); }
                        finally { EngineObject.DestroyImmediate(copy); }
                    }
                });
            }, ResourceLoadMethod.Sync, ResourceLoadType.NormalLoad);
        }
        finally
        {
            ResourceLoader.Destroy(temp);
        }
    }

    /// <summary>
    /// The reference sides swap with the orientation. Landscape 1280 x 720 gives 1280/1920 and
    /// 720/1080, both about 0.67; portrait 1080 x 2400 gives 1080/1080 = 1 and 2400/1920 = 1.25, so
    /// MinScreenScale is 1.
    /// </summary>
    public void RefreshScreenScale(bool isLandScape)
    {
        if (isLandScape)
        {
            m_fScreenScaleX = Screen.Width / ReferenceLong;
            m_fScreenScaleY = Screen.Height / ReferenceShort;
        }
        else
        {
            m_fScreenScaleX = Screen.Width / ReferenceShort;
            m_fScreenScaleY = Screen.Height / ReferenceLong;
        }
    }

    /// <summary>
    /// Static: the values land in Instance, whichever object's Init is running. HUDType_None, or a
    /// type that doesn't match the class, changes nothing.
    /// </summary>
    public static void ApplySetting(HudSettingBase? hudBase)
    {
        if (hudBase is null) return;
        switch (hudBase.setType)
        {
            case HUDSettingType.HUDType_Common when hudBase is HudCommonSetting common: InitCommonSetting(common); break;
            case HUDSettingType.HUDType_Float when hudBase is HudFloatSetting f: InitFloatSetting(f); break;
            case HUDSettingType.HUDType_Title when hudBase is HudTitleSetting t: InitTitleSetting(t); break;
        }
    }

    /// <summary>
    /// Copies values even where the template kept its own defaults, which differ from those here:
    /// an untouched template moves CameraFarDist from 60 to 40 and m_fTalkOffsetY from 8.5 to 9.5.
    /// </summary>
    public static void InitCommonSetting(HudCommonSetting s)
    {
        var h = Instance;
        h.m_fNumberScaleMin = s.m_fNumberScaleMin;
        h.m_fNumberScaleMax = s.m_fNumberScaleMax;
        h.m_fTitleScaleMin = s.m_fTitleScaleMin;
        h.m_fTitleScaleMax = s.m_fTitleScaleMax;
        h.CameraNearDist = s.CameraNearDist;
        h.CameraFarDist = s.CameraFarDist;
        h.m_TalkBkId = s.m_TalkBkId;
        h.m_nTalkWidth = s.m_nTalkWidth;
        h.TalkBorderWidth = s.TalkBorderWidth;
        h.TalkBorderHeight = s.TalkBorderHeight;
        h.m_nTalkBkOffsetY = s.m_nTalkBkOffsetY;
        h.m_fTalkShowTime = s.m_fTalkShowTime;
        h.m_talkTitleAttr = s.m_talkTitleAttr;
        h.m_fTalkOffsetY = s.m_fTalkOffsetY;
        h.HideAllTitle = s.HideAllTitle;
    }

    /// <summary>
    /// The indexer replaces an existing entry instead of throwing on a repeated type. The struct is
    /// copied, but its curves remain shared references.
    /// </summary>
    public static void InitFloatSetting(HudFloatSetting s) => Instance.numberAttibuteDict[s.m_FloatType] = s.m_floatAttibute;

    public static void InitTitleSetting(HudTitleSetting s)
    {
        var h = Instance;
        h.m_fTitleOffsetY = s.m_fTitleOffsetY;
        h.m_maxTitleLine = s.m_maxTitleLine;
        // The height offset and line limit are already set here, so a template without title looks
        // still changes those two.
        if (s.hudtitleAttrs is null) return;
        // Merges by titleTypeId: types absent from this template keep their earlier look, and the
        // last duplicate in the array wins.
        foreach (var attr in s.hudtitleAttrs) h.titleAttibuteDict[attr.titleTypeId] = attr;
    }

    /// <summary>The smaller of the two screen ratios: what HUD meshes scale by.</summary>
    public float MinScreenScale => MathF.Min(m_fScreenScaleX, m_fScreenScaleY);

    /// <summary>Back to the defaults (tests start from a fresh instance).</summary>
    public static void ResetInstance() => s_instance = null;
}
