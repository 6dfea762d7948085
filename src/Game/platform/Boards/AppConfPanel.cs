/*
 * Decides which launch board, if any, stands between login and the game. Init supplies the
 * server-id and version tests and the refresh action; ShowDialog then parses the raw configuration
 * and walks the checks in order: maintenance, forced update, login notice. A check returns true
 * only once it has shown its board through that board's static instance, which ends the walk. When
 * nothing shows, ShowDialog runs onFinish itself; of the boards, only the login notice receives
 * that callback, while maintenance receives the refresh action.
 */
using Engine;
using Vendors.Qerno;

namespace Duvenor.Runtime.Platform;

/// <summary>
/// The panel that holds the launch boards under the SDK UI layer. After login it reads the app configuration
/// and tries, in order, the maintenance, forced-update and login-notice boards; the first that applies shows.
/// </summary>
public sealed class AppConfPanel : GameBaseBehaviour
{
    public static AppConfPanel? instance;
    private UIImage? socialLogoImage;
    private UIButton? socialBtn;
    private string? socialUrl;
    /// <summary>
    /// Until Init sets them, these tests count as not passed: no server id gets round maintenance
    /// and no version forces an update.
    /// </summary>
    private Func<string?, bool>? enterGameByServerIds, needForceAppUpdate, needAppUpdate;
    private Action? refreshAction;

    /// <summary>The loaded panel, or null.</summary>
    public static AppConfPanel? SharedInstance => instance is not null && instance ? instance : null;

    protected override void OnCreate()
    {
        instance = this;
        socialLogoImage = Transform.Find("SocialLogo")?.SceneObject.GetComponent<UIImage>();
        socialBtn = ChildButton("SocialBtn");
    }

    protected override void OnStart() => socialBtn?.OnClick.AddListener(SocialOnClick);

    protected override void OnDestroy()
    {
        // Clears the reference only if it still points here, so destroying an older panel late
        // does not unregister a newer one.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>
    /// Must run before ShowDialog, since the checks read these delegates while they walk the
    /// boards.
    /// </summary>
    public void Init(Func<string?, bool> serverIds, Func<string?, bool> forceUpdate, Func<string?, bool> appUpdate, Action refresh)
    {
        enterGameByServerIds = serverIds;
        needForceAppUpdate = forceUpdate;
        needAppUpdate = appUpdate;
        refreshAction = refresh;
    }

    /// <summary>
    /// Runs onFinish at once when there is no configuration or no board applies. When a board
    /// shows, the call returns without it, and the flow goes on from that board's buttons.
    /// </summary>
    public void ShowDialog(QernoPrimaryAppConf? config, Action onFinish)
    {
        LogUtils.Info("AppConfPanel.ShowDialog");
        var raw = config?.GetRawString();
        if (config is null || raw is null)
        {
            LogUtils.Info("AppConfPanel.ShowDialog , primaryConfig or GetRawString == null");
            onFinish();
            return;
        }
        LogUtils.Info("primaryConfig.GetRawString():" + raw);
        var bean = AppconfBean.Parse(raw);
        if (CheckBoards(config, bean, onFinish)) SceneObject.SetActive(true);
        else onFinish();
    }

    private bool CheckBoards(QernoPrimaryAppConf config, AppconfBean bean, Action onFinish)
    {
        if (CheckMaintain(config, bean))
        {
            PrepareSocial(bean);
            return true;
        }
        // The social button belongs to the maintenance board alone, so it is switched off before
        // the other checks; an earlier call may have left it on.
        SetSocialActive(false);
        if (CheckForceUpdate(config, bean)) return true;
        return CheckLoginMessage(config, bean, onFinish);
    }

    /// <summary>
    /// Maintenance holds unless the parsed data says otherwise, so missing parsed data also counts
    /// as maintenance. Either the server-id test or the user whitelist then lets the player
    /// through, and both of these exits hide a board left from an earlier check.
    /// </summary>
    private bool CheckMaintain(QernoPrimaryAppConf config, AppconfBean bean)
    {
        LogUtils.Info("UnderMaintenance");
        var board = MaintainDialog.instance;
        var parsed = config.GetPrimaryAppConfParsedDataV2();
        if (parsed is not null && !parsed.UnderMaintenance)
        {
            board?.Hide();
            return false;
        }
        if (parsed is null) LogUtils.Warning(LogUtils.DefaultTag, "no parsed app configuration: counted as under maintenance");
        var info = bean.updateInfo?.maintainInfo;
        if ((enterGameByServerIds?.Invoke(info?.serverIds) ?? false) || WhiteListPasses(info?.whiteUid))
        {
            board?.Hide();
            return false;
        }
        // With no board loaded nothing can be shown, so the walk goes on to the next check.
        if (board is null) return false;
        var bridge = YoskGlobalBehaviour.ShareInstance;
        // The countdown starts from the server's time; the SDK's Eastern time stands in only when
        // there is no bridge.
        board.ShowMaintain(config, bridge?.ServerTime ?? QernoEasternStandardTime.Now, refreshAction);
        return true;
    }

    /// <summary>Entries split on ";", else "；", else CR LF; an entry equal to the logged-in user id passes.</summary>
    public static bool WhiteListPasses(string? whiteUid)
    {
        if (string.IsNullOrEmpty(whiteUid)) return false;
        // Only the first separator kind found is used, and entries are not trimmed: "11;22" gives
        // "11" and "22", while "11; 22" gives " 22", which does not equal user id "22".
        string[] entries = whiteUid.Contains(';') ? whiteUid.Split(';')
            : whiteUid.Contains('；') ? whiteUid.Split('；')
            : whiteUid.Contains("\r\n") ? whiteUid.Split("\r\n")
            : new[] { whiteUid };
        var user = VantorInstance.Peek?.CurrentSession?.GetUserId();
        // Without a logged-in user there is no id to compare, so nobody passes.
        if (user is null) return false;
        return Array.IndexOf(entries, user) >= 0;
    }

    private bool CheckForceUpdate(QernoPrimaryAppConf config, AppconfBean bean)
    {
        var version = bean.launchPanel?.forceUpdateVersion;
        // The version text goes to the test given to Init, which alone decides whether the running
        // build is too old.
        if (string.IsNullOrEmpty(version) || needForceAppUpdate is null || !needForceAppUpdate(version)) return false;
        LogUtils.Info("CheckForceUpdate");
        var board = ForceUpdateDialog.instance;
        if (board is null) return false;
        board.ShowForceUpdate(config.GetPrimaryAppConfParsedDataV2()?.MessagesContentForceUpdate, bean.url?.storeGoogle);
        return true;
    }

    private static bool CheckLoginMessage(QernoPrimaryAppConf config, AppconfBean bean, Action onFinish)
    {
        LogUtils.Info("CheckLoginMessage");
        var message = config.GetPrimaryAppConfParsedDataV2()?.MessagesContentLogin;
        if (string.IsNullOrEmpty(message)) return false;
        var panel = bean.launchPanel;
        if (panel is null || string.IsNullOrEmpty(panel.loginTipsStart) || string.IsNullOrEmpty(panel.loginTipsEnd)) return false;
        // The login notice borrows the maintenance section's offset for both of its times, and
        // "-5" serves when that is missing.
        string offset = bean.updateInfo?.maintainInfo?.offset ?? "-5";
        var start = TimeUtil.GetEasternStandardTime(panel.loginTipsStart, offset);
        var end = TimeUtil.GetEasternStandardTime(panel.loginTipsEnd, offset);
        if (start is null || end is null || panel.showLoginTips != "1") return false;
        var bridge = YoskGlobalBehaviour.ShareInstance;
        // No bridge means no server time, and the device clock is not used in its place, so the
        // notice stays away.
        if (bridge is null) return false;
        long now = bridge.ServerTime.Seconds;
        // The start is included and the end is not: with start 100 and end 200, second 100 shows
        // the notice, 199 still does and 200 does not.
        if (now < start.Value.Seconds || now >= end.Value.Seconds) return false;
        var board = LoginNoticeDialog.instance;
        if (board is null) return false;
        board.ShowNotice(message, onFinish);
        return true;
    }

    private void PrepareSocial(AppconfBean bean)
    {
        socialUrl = bean.url?.socialUrl;
        var logo = bean.url?.socialLogo;
        // The logo is not fetched on the desktop; the button shows when both links are given.
        SetSocialActive(!string.IsNullOrEmpty(socialUrl) && !string.IsNullOrEmpty(logo));
    }

    private void SetSocialActive(bool active)
    {
        socialLogoImage?.SceneObject.SetActive(active);
        socialBtn?.SceneObject.SetActive(active);
    }

    private void SocialOnClick()
    {
        LogUtils.Info("SocialOnClick socialUrl : " + socialUrl);
        if (string.IsNullOrEmpty(socialUrl)) return;
        QernoNativeUtils.ShareInstance.OpenBrowser(socialUrl);
    }
}
