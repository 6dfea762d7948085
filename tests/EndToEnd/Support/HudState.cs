using Duvenor.Runtime.Hud;

namespace EndToEnd.Support;

/// <summary>
/// The world HUD's process-wide state (atlas registry, settings, title, number and bubble renderers, and the shell's
/// shared loader its materials and fonts load through) back to fresh, between window tests.
/// </summary>
internal static class HudState
{
    public static void Reset()
    {
        HUDTitleRender.ResetInstance();
        HudNumberRender.ResetInstance();
        HUDTalk.HUDTalkRender.ResetInstance();
        HUDMesh.OnLeaveGame();
        CAtlasMng.ResetInstance();
        HudSetting.ResetInstance();
        Duvenor.Runtime.Shell.ResPreLoader.Destroy();
    }
}
