/*
 * Opens the SDK's account panels once an account UI module has been prepared. A parent UI name
 * reaches Init directly or through a notification; the first Init prepares the module by one of
 * two SDK calls, chosen by the configured injection mode, and the show methods then fetch that
 * prepared module. In legacy mode the SDK asks a delegate for the panel nodes and reports panel
 * showing through a life cycle; in the other mode a setup listener applies the switches. A login
 * made in a panel returns through the account listener to the callback held by InitHelper.
 */
using Engine;
using Vendors.Qerno;
using Vendors.Qerno.Modules;

namespace Duvenor.Runtime.Platform;

/// <summary>
/// Prepares the SDK's account UI module and opens its panels (account manager, switch, re-login); a login
/// inside those panels goes on to the start-up layer's account-state record. On the legacy UI the game's
/// delegate names the panel nodes and sets the panels' switches.
/// </summary>
[Duvenor.Runtime.Core.LuaExport]
public sealed class AccountUIHelper : BaseUIHelper
{
    public new const string TAG = "AccountUIHelper";
    private static AccountUIHelper? sInstance;
    /// <summary>
    /// Kept in a field so that OnHelperDestroy hands unregister the same delegate the constructor
    /// registered.
    /// </summary>
    private readonly OnEvent INIT_ACCOUNT_UI_HELPER_EVENT;
    /// <summary>
    /// Guards Init against preparing twice. It is not cleared on destroy; a fresh instance simply
    /// starts with false.
    /// </summary>
    private bool isInited;
    // The mode the module was prepared in: the legacy panels run the show action through their life cycle.
    private bool preparedLegacy;

    /// <summary>Bind-option view of the legacy profile panel; nothing in the system sets it.</summary>
    public SceneObject? accountManagerBindItem;

    /// <summary>Other-options view of the legacy profile panel; nothing in the system sets it.</summary>
    public SceneObject? closeAccountItem;

    /// <summary>
    /// Runs for the profile panel as well as for re-login, in spite of its name. Legacy panels
    /// reach it through ReLoginBehaviourLifeCycle.OnShow; otherwise the show methods invoke it
    /// after asking for the panel.
    /// </summary>
    public Action? reLoginPanelShowAction;
    /// <summary>
    /// This switch and the next are read when a profile panel is set up, so a change reaches only
    /// panels set up afterwards.
    /// </summary>
    public bool NeedHidBindingTypeIcon = true;
    public bool NeedShowLoggedInDevice;
    /// <summary>
    /// Read for legacy panels only: true turns the entry on, false leaves the panel's own setting
    /// untouched.
    /// </summary>
    public bool ForceToShowClosingAccount;

    /// <summary>
    /// The first access also registers for the init notification, so it has to happen before that
    /// notification is sent. After OnHelperDestroy the next access builds a new helper that needs
    /// its own Init.
    /// </summary>
    public static AccountUIHelper SharedInstance => sInstance ??= new AccountUIHelper();

    private AccountUIHelper()
    {
        INIT_ACCOUNT_UI_HELPER_EVENT = (_, data) =>
        {
            // A null payload fails this type test too and ends in the error log; an empty string
            // passes on to Init.
            if (data is string name) Init(name);
            else LogUtils.Error(TAG, "EVENT_INIT_ACCOUNT_UI_HELPER ERROR data !");
        };
        NotificationManager.Instance.register(NotificationManager.EVENT_INIT_ACCOUNT_UI_HELPER, INIT_ACCOUNT_UI_HELPER_EVENT);
    }

    public bool IsInited => isInited;

    /// <summary>
    /// Unregistering comes with dropping the instance; otherwise the old helper would go on
    /// answering init notifications beside its successor.
    /// </summary>
    public override void OnHelperDestroy()
    {
        NotificationManager.Instance.unregister(NotificationManager.EVENT_INIT_ACCOUNT_UI_HELPER, INIT_ACCOUNT_UI_HELPER_EVENT);
        sInstance = null;
    }

    public void Init(string? parentUIName)
    {
        if (string.IsNullOrEmpty(parentUIName)) LogUtils.Info(TAG, "_parentUIName is null, Do not enable UI function.");
        LogUtils.Info(TAG, "Init parentUIName:" + parentUIName);
        _parentUIName = parentUIName;
        // The name is stored before this check, so a second call, say Init("B") after Init("A"),
        // changes the parent name to "B" without preparing the module again.
        if (isInited) return;
        var sdk = VantorInstance.Get();
        if (AssistConfig.Instance.uiInjectMode != UIInjectionMode.Legacy)
        {
            sdk.PrepareCorvikAccountUI(GetThirdAccountLoginDelegates(), CreateQernoAccountUIListener(), _ => { });
        }
        else
        {
            sdk.PrepareAccountUI(CreateQernoAccountLegacyUIDelegate(), GetThirdAccountLoginDelegates(), CreateQernoAccountUIListener(), _ => { });
            preparedLegacy = true;
        }
        // Reached only when the prepare call returns; if it throws, the flag stays false and the
        // next Init tries again. The completion callbacks are ignored, so true means that
        // preparation was requested.
        isInited = true;
    }

    public void ShowProfileManagementPanel()
    {
        if (!isInited)
        {
            LogUtils.Error(TAG, "Please set parentUIName.");
            return;
        }
        LogUtils.Info(TAG, "ShowManager parentUIName:" + _parentUIName);
        var ui = VantorInstance.Get().GetPreparedAccountUI();
        // Attached before the panel is opened, so that DidSetupUI can set the switches while this
        // panel is being set up.
        ui.SetDidSetupUIListener(new QernoDidSetupAccountUIListenerImpl(this));
        ui.ShowProfileManagementPanel();
        // Legacy panels already run the action from their life cycle; invoking it here as well
        // would run it twice for one showing.
        if (!preparedLegacy) reLoginPanelShowAction?.Invoke();
    }

    public void ShowReLoginPanelForSessionExpired()
    {
        LogUtils.Info(TAG, "ShowReLoginPanelForSessionExpired");
        ShowReLoginPanel(QernoAccountUI.ReloginType.Expire);
    }

    /// <summary>
    /// Requires an earlier Init, since it takes the prepared module directly. It does not invoke
    /// reLoginPanelShowAction itself.
    /// </summary>
    public void ShowSwitchAccountPanel()
    {
        LogUtils.Info(TAG, "ShowSwitchAccountPanel");
        VantorInstance.Get().GetPreparedAccountUI().ShowAccountSwitchPanel();
    }

    public void ShowReLoginPanelForAccountBeingKicked()
    {
        LogUtils.Info(TAG, "ShowReLoginPanelForAccountBeingKicked");
        ShowReLoginPanel(QernoAccountUI.ReloginType.Kick);
    }

    /// <summary>
    /// Common path of the expired and kicked variants, which differ only in the type passed to the
    /// SDK. Before Init it logs an error and opens nothing.
    /// </summary>
    public void ShowReLoginPanel(QernoAccountUI.ReloginType type)
    {
        if (!isInited)
        {
            LogUtils.Error(TAG, "Please set parentUIName.");
            return;
        }
        LogUtils.Info(TAG, "ShowRelogin parentUIName:" + _parentUIName);
        VantorInstance.Get().GetPreparedAccountUI().ShowReLoginPanel(type);
        if (!preparedLegacy) reLoginPanelShowAction?.Invoke();
    }

    public QernoAccountUIDelegate CreateQernoAccountLegacyUIDelegate() => new HelperAccountUIDelegate(this, CreateReLoginBehaviourLifeCycle());

    public IQernoAccountUIListener CreateQernoAccountUIListener() => new HelpMemberManagerUISwitchAccountResultListenerImpl();

    /// <summary>The publisher account and the guest account; other platforms' profiles are made on request.</summary>
    public Dictionary<QernoLoginType, QernoAccountProfileDelegate> GetThirdAccountLoginDelegates() => new()
    {
        [QernoLoginType.QernoAccount] = new QernoAccountProfileDelegateImpl(),
        [QernoLoginType.Guest] = new QernoDeviceAccountProfileDelegateImpl(),
    };

    public BaseThirdAccountProfileDelegate CreateFacebookProfile() => new FacebookProfile(CreateThirdPlatformAccountProfileHelper());

    public ThirdPlatformAccountProfileHelper CreateThirdPlatformAccountProfileHelper() => new();

    public BaseThirdAccountProfileDelegate CreateGoogleProfile() => new GoogleProfile(CreateThirdPlatformAccountProfileHelper());

    public BaseThirdAccountProfileDelegate CreateGameCenterProfile() => new GameCenterProfile(CreateThirdPlatformAccountProfileHelper());

    public QernoBehaviourLifeCycleInterface CreateReLoginBehaviourLifeCycle() => new ReLoginBehaviourLifeCycle(this);

    /// <summary>The legacy UI's answers: the panel nodes (by name and theme) and the panels' switches.</summary>
    private sealed class HelperAccountUIDelegate(AccountUIHelper owner, QernoBehaviourLifeCycleInterface lifeCycleInterface) : QernoAccountUIDelegate
    {
        /// <summary>
        /// The arguments are matched by position, so their order matters. Nodes are looked up and
        /// the two item fields read at the time of the call, which means an item assigned later is
        /// not seen by panels already returned.
        /// </summary>
        public override QernoAccountUIPanels GetAccountUIPanels() => new(
            owner.FindSceneObject("AccountUIProfileManagementPanel"),
            owner.accountManagerBindItem,
            owner.closeAccountItem,
            owner.FindSceneObject("AccountUIAccountSwitchingPanel"),
            owner.FindSceneObject("AccountUIAccountLoginPanel"),
            owner.FindSceneObject("AccountUIAccountLoginPanel"),
            null);

        public override void DidSetUpProfileManagementPanelObject(QernoLegacyProfileManagementPanel panel)
        {
            panel.SetLifeCycleListener(lifeCycleInterface);
            // The life cycle above is attached in either mode, but the switches are set here only
            // for legacy; DidSetupUI makes the opposite test, so one mode's settings do not
            // overwrite the other's.
            if (AssistConfig.Instance.uiInjectMode != UIInjectionMode.Legacy) return;
            panel.HideBindingTypeIcon = owner.NeedHidBindingTypeIcon;
            panel.SetIsShowLoggedInDevice(owner.NeedShowLoggedInDevice);
            if (owner.ForceToShowClosingAccount) panel.SetIsShowClosingAccount(true);
        }

        /// <summary>
        /// Shares one life cycle object with the profile panel, so showing either runs the same
        /// action.
        /// </summary>
        public override void DidSetUpReLoginObject(QernoReLoginPanel panel) => panel.SetLifeCycleListener(lifeCycleInterface);

        public override void WillSetUpProfileManagementPanelObject(object? node) { }
        public override void WillSetUpProfileManagementPanelListItemObject(object? node) { }
        public override void WillSetUpProfileManagementPanelCloseAccountItemObject(object? node) { }
        public override void WillSetupAccountSwitchingPanelObject(object? node) { }

        public void WillSetupLoginPanelObject(object? node) { }
    }

    private sealed class QernoDidSetupAccountUIListenerImpl(AccountUIHelper owner) : QernoDidSetupAccountUIListener
    {
        public override void DidSetupUI(QernoProfileManagementPanel panel)
        {
            if (AssistConfig.Instance.uiInjectMode == UIInjectionMode.Legacy) return;
            panel.HideBindingTypeIcon = owner.NeedHidBindingTypeIcon;
            panel.SetIsShowLoggedInDevice(owner.NeedShowLoggedInDevice);
            // The closing-account entry is always turned off on this path, whatever
            // ForceToShowClosingAccount holds.
            panel.SetIsShowClosingAccount(false);
        }
    }

    private sealed class HelpMemberManagerUISwitchAccountResultListenerImpl : IQernoAccountUIListener
    {
        /// <summary>
        /// The scenario is not looked at: every login is forwarded alike. When no account-state
        /// listener or callback is set, the login is only logged.
        /// </summary>
        public void OnLoggedIn(QernoSession session, ScenarioOnLogin scenario)
        {
            LogUtils.Info(TAG, "OnLoggedIn :" + session.GetUserId());
            InitHelper.SharedInstance._accountStateListener?.onLoggedIn?.Invoke(session);
        }

        /// <summary>
        /// Failures stop here: the scenario is logged, and the error is not forwarded to the
        /// account-state listener.
        /// </summary>
        public void OnLoginFailed(QernoError error, ScenarioOnLogin scenario) => LogUtils.Info(TAG, scenario + " OnLoginFailed");
        public void OnBinded() { }
        public void OnBindingFailed() { }
        public void OnRealNameVerificationStateUpdated(int state) { }
    }
}
