/*
 * Forwards script calls to the HUD's shared renderers, atlas manager and settings, keeping no
 * state of its own here. HudInit comes first and HudDestroy last; between them HideHud and OpenHud
 * work as a pair. RegisterTitle and RegisterTitlePos return the id that the per-title calls take.
 * Those calls look the title up by id each time, so scripts hold plain numbers rather than title
 * objects.
 */
using System.Numerics;
using Engine;

namespace Duvenor.Runtime.Hud;

// The facade's half for starting and ending the HUD, hiding it under full-screen panels, and head titles by id (an
// id that is not registered does nothing).
public static partial class HUDUtility
{
    private static HUDTitleRender Titles => HUDTitleRender.Instance;

    /// <summary>
    /// Atlas configuration and settings come before the titles enter the game, because the HUD
    /// meshes take sprites, fonts and the screen scale from them.
    /// </summary>
    public static void HudInit()
    {
        CAtlasMng.instance.InitCfg();
        HudSetting.Instance.Init();
        Titles.OnEnterGame();
    }

    /// <summary>
    /// Runs against the order of HudInit: the titles leave first, while the atlases they draw from
    /// still exist.
    /// </summary>
    public static void HudDestroy()
    {
        Titles.OnLeaveGame();
        CAtlasMng.instance.DestroyAll();
    }

    /// <summary>Titles and numbers as under a full-screen panel; every bubble hidden.</summary>
    public static void HideHud()
    {
        Titles.OnOpenUI();
        HudNumberRender.Instance.OnOpenUI();
        HUDTalk.HUDTalkRender.Instance.ShowAllTalk(false);
    }

    /// <summary>
    /// Reverses HideHud call for call. Bubbles are switched on even after TitleShowDynamic(false),
    /// since both methods set the same bubble switch and the last call counts.
    /// </summary>
    public static void OpenHud()
    {
        Titles.OnCloseUI();
        HudNumberRender.Instance.OnCloseUI();
        HUDTalk.HUDTalkRender.Instance.ShowAllTalk(true);
    }

    /// <summary>
    /// HUDMesh.FillVertex multiplies the screen scale into the vertex offsets, so meshes already
    /// built keep the old scale until they are filled again. The scale must therefore change before
    /// the dirty marks are set.
    /// </summary>
    public static void RefreshIsLandscape(bool isLandScape)
    {
        HudSetting.Instance.RefreshScreenScale(isLandScape);
        Titles.SetDirty();
        HudNumberRender.Instance.SetDirty();
    }

    public static void LoadHudAtlas(string? atlasName)
    {
        if (string.IsNullOrEmpty(atlasName)) return;
        CAtlasMng.instance.LoadAtlasByName(atlasName);
    }

    public static void TitleShowSelf(bool bShow) => Titles.TitleShowSelf(bShow);

    /// <summary>
    /// Bubbles follow the dynamic titles here, while floating numbers are left alone.
    /// </summary>
    public static void TitleShowDynamic(bool bShow)
    {
        Titles.DynamicTitleShow(bShow);
        HUDTalk.HUDTalkRender.Instance.ShowAllTalk(bShow);
    }

    /// <summary>
    /// Returns 0 without registering anything when the transform is null or destroyed.
    /// </summary>
    public static int RegisterTitle(Transform? tf, float fOffsetX, float fOffsetY, bool bBuild, bool bIsMain, float fScale) =>
        tf is null || tf.IsDestroyed ? 0 : Titles.RegisterTitle(tf, fOffsetX, fOffsetY, bBuild, bIsMain, fScale, 0);

    /// <summary>
    /// The place comes from pos, so a null transform is passed on here instead of ending in 0.
    /// </summary>
    public static int RegisterTitlePos(Transform? tf, Vector3 pos, float fOffsetX, float fOffsetY, bool bBuild, bool bIsMain, float fScale) =>
        Titles.RegisterTitlePos(tf, pos, fOffsetX, fOffsetY, bBuild, bIsMain, fScale, 0);

    public static void ReleaseTitle(int nTitleId) => Titles.ReleaseTitle(nTitleId);

    public static void ShowTitle(int titleId, bool bShow) => Titles.GetTitle(titleId)?.ShowTitle(bShow);

    public static void SetTitleItemInfo(int titleId, int lineType, string? text, int spriteId, int bgID, int fontIndex) =>
        Titles.GetTitle(titleId)?.PushTitleItem(lineType, text, spriteId, bgID, fontIndex);

    public static void SetTitleItemInfoAndColor(int titleId, int lineType, int spriteId, int bgID, string? color, float fAlpha) =>
        Titles.GetTitle(titleId)?.PushTitleItemAndColor(lineType, spriteId, bgID, color, fAlpha);

    public static void AddTitleLine(int titleId, int nLineId, int OffsetY, int OffsetX, int titleBgType, int spriteID) =>
        Titles.GetTitle(titleId)?.AddTitleLine(nLineId, OffsetY, OffsetX, titleBgType, spriteID);

    public static void AddTitleLineItem(int titleId, int nLineId, int titleType) =>
        Titles.GetTitle(titleId)?.AddTitleLineItem(nLineId, titleType, false);

    public static void RemoveTitleLineItem(int titleId, int titleType) => Titles.GetTitle(titleId)?.RemoveTitleItem(titleType);

    public static void AddTitleBlood(int titleID, int titleType, int spriteID, int bgID, float fBloodPos, float fAlpha) =>
        Titles.GetTitle(titleID)?.PushBlood(titleType, spriteID, bgID, fBloodPos, fAlpha);

    public static void UpdateTitleBlood(int titleId, int titleType, int spriteID, float fBloodPos, float fAlpha) =>
        Titles.GetTitle(titleId)?.UpdateBloodPos(titleType, spriteID, fBloodPos, fAlpha);

    public static void RegisterTitleClick(int titleID, int titleType, Action? callback) =>
        Titles.GetTitle(titleID)?.AddTitleClick(titleType, callback);

    /// <summary>
    /// Clicks are addressed by item type, so removing one needs no reference to the callback.
    /// </summary>
    public static void UnRegisterTitleClick(int titleID, int titleType) => Titles.GetTitle(titleID)?.RemoveTitleClick(titleType);
}
