using Vendors.Qerno;
using Vendors.Qerno.Modules;

namespace Duvenor.Runtime.Platform;

/// <summary>
/// Prepares the SDK's account UI module and opens its panels (account manager, switch, re-login); a login
/// inside those panels goes on to the start-up layer's account-state record.
/// </summary>
[Duvenor.Runtime.Core.LuaExport]
public sealed class AccountUIHelper : BaseUIHelper
{
    public new const string TAG = "AccountUIHelper";
    private static AccountUIHelper? sInstance;
    private readonly OnEvent INIT_ACCOUNT_UI_HELPER_EVENT;
    private bool isInited;

    public Action? reLoginPanelShowAction;
    public bool NeedHidBindingTypeIcon = true;
    public bool NeedShowLoggedInDevice;
    public bool ForceToShowClosingAccount;

    public static AccountUIHelper SharedInstance => sInstance ??= new AccountUIHelper();

    private AccountUIHelper()
    {
        INIT_ACCOUNT_UI_HELPER_EVENT = (_, data) =>
        {
            if (data is string name) Init(name);
            else LogUtils.Error(TAG, "EVENT_INIT_ACCOUNT_UI_HELPER ERROR data !");
        };
        NotificationManager.Instance.register(NotificationManager.EVENT_INIT_ACCOUNT_UI_HELPER, INIT_ACCOUNT_UI_HELPER_EVENT);
    }

    public bool IsInited => isInited;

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
        if (isInited) return;
        // The desktop's SDK offers the themed account UI only.
        VantorInstance.Get().PrepareCorvikAccountUI(GetThirdAccountLoginDelegates(), new HelpMemberManagerUISwitchAccountResultListenerImpl(), _ => { });
        isInited = true;
    }

    /// <summary>The publisher account and the guest account; other platforms' profiles are made on request.</summary>
    public Dictionary<string, string> GetThirdAccountLoginDelegates() => new()
    {
        ["QernoAccount"] = "QernoAccountProfileDelegateImpl",
        ["Guest"] = "QernoDeviceAccountProfileDelegateImpl",
    };

    public void ShowProfileManagementPanel()
    {
        if (!isInited)
        {
            LogUtils.Error(TAG, "Please set parentUIName.");
            return;
        }
        LogUtils.Info(TAG, "ShowManager parentUIName:" + _parentUIName);
        var ui = VantorInstance.Get().GetPreparedAccountUI();
        ui.SetDidSetupUIListener(new QernoDidSetupAccountUIListenerImpl(this));
        ui.ShowProfileManagementPanel();
        reLoginPanelShowAction?.Invoke();
    }

    public void ShowSwitchAccountPanel()
    {
        LogUtils.Info(TAG, "ShowSwitchAccountPanel");
        VantorInstance.Get().GetPreparedAccountUI().ShowAccountSwitchPanel();
    }

    public void ShowReLoginPanelForSessionExpired()
    {
        LogUtils.Info(TAG, "ShowReLoginPanelForSessionExpired");
        ShowReLoginPanel(QernoAccountUI.ReloginType.Expire);
    }

    public void ShowReLoginPanelForAccountBeingKicked()
    {
        LogUtils.Info(TAG, "ShowReLoginPanelForAccountBeingKicked");
        ShowReLoginPanel(QernoAccountUI.ReloginType.Kick);
    }

    public void ShowReLoginPanel(QernoAccountUI.ReloginType type)
    {
        if (!isInited)
        {
            LogUtils.Error(TAG, "Please set parentUIName.");
            return;
        }
        LogUtils.Info(TAG, "ShowRelogin parentUIName:" + _parentUIName);
        VantorInstance.Get().GetPreparedAccountUI().ShowReLoginPanel(type);
        reLoginPanelShowAction?.Invoke();
    }

    private sealed class QernoDidSetupAccountUIListenerImpl(AccountUIHelper owner) : QernoDidSetupAccountUIListener
    {
        public override void DidSetupUI(QernoProfileManagementPanel panel)
        {
            panel.HideBindingTypeIcon = owner.NeedHidBindingTypeIcon;
            panel.SetIsShowLoggedInDevice(owner.NeedShowLoggedInDevice);
            panel.SetIsShowClosingAccount(false);
        }
    }

    private sealed class HelpMemberManagerUISwitchAccountResultListenerImpl : IQernoAccountUIListener
    {
        public void OnLoggedIn(QernoSession session, ScenarioOnLogin scenario)
        {
            LogUtils.Info(TAG, "OnLoggedIn :" + session.GetUserId());
            InitHelper.SharedInstance._accountStateListener?.onLoggedIn?.Invoke(session);
        }

        public void OnLoginFailed(QernoError error, ScenarioOnLogin scenario) => LogUtils.Info(TAG, scenario + " OnLoginFailed");
        public void OnBinded() { }
        public void OnBindingFailed() { }
        public void OnRealNameVerificationStateUpdated(int state) { }
    }
}
