namespace Vendors.Qerno.Modules;

/// <summary>Where a login inside the account panels happened.</summary>
public enum ScenarioOnLogin { Switching = 0, ReLogin = 1, Login = 2 }

/// <summary>The game's listener for logins inside the SDK's account panels.</summary>
public interface IQernoAccountUIListener
{
    void OnLoginFailed(QernoError error, ScenarioOnLogin scenario);
    void OnLoggedIn(QernoSession session, ScenarioOnLogin scenario);
    void OnBinded();
    void OnBindingFailed();
    void OnRealNameVerificationStateUpdated(int state);
}

/// <summary>Told when the SDK has built its themed profile panel.</summary>
public class QernoDidSetupAccountUIListener
{
    public virtual void DidSetupUI(QernoProfileManagementPanel panel) { }
}

/// <summary>The themed profile panel's switches the game may set.</summary>
public sealed class QernoProfileManagementPanel
{
    public bool HideBindingTypeIcon { get; set; }
    public bool ShowLoggedInDevice { get; private set; }
    public bool ShowClosingAccount { get; private set; }
    public void SetIsShowLoggedInDevice(bool value) => ShowLoggedInDevice = value;
    public void SetIsShowClosingAccount(bool value) => ShowClosingAccount = value;
}

/// <summary>
/// The account UI module: login, profile (account manager), switch and re-login panels. Prepared for the themed
/// UI it builds its own panels; prepared for the legacy UI it asks the game's delegate for the panel nodes and
/// tells it as each panel is set up, and runs the life-cycle listener the game handed the panel.
/// </summary>
public sealed class QernoAccountUI
{
    public enum ReloginType { Expire = 0, Kick = 1 }

    private readonly Vantor _sdk;
    private QernoDidSetupAccountUIListener? _didSetup;

    internal QernoAccountUI(Vantor sdk) => _sdk = sdk;

    internal IQernoAccountUIListener? Listener { get; set; }

    /// <summary>The profile delegates by login type, as prepared.</summary>
    public IReadOnlyDictionary<QernoLoginType, QernoAccountProfileDelegate>? ProfileDelegates { get; internal set; }

    /// <summary>The game's delegate when prepared for the legacy UI; null for the themed UI.</summary>
    public QernoAccountUIDelegate? LegacyDelegate { get; internal set; }

    /// <summary>The legacy profile panel as the game's delegate left it.</summary>
    public QernoLegacyProfileManagementPanel? LastLegacyProfilePanel { get; private set; }

    /// <summary>The legacy re-login panel as the game's delegate left it.</summary>
    public QernoReLoginPanel? LastReLoginPanel { get; private set; }
    internal IQuickLoginListener? PendingQuickLogin { get; set; }

    /// <summary>The panel's switches as the last did-setup listener left them.</summary>
    public QernoProfileManagementPanel? LastProfilePanel { get; private set; }

    public void SetDidSetupUIListener(QernoDidSetupAccountUIListener? listener) => _didSetup = listener;

    /// <summary>The quick login's panel: its Guest button logs the configured user in.</summary>
    public void ShowLoginPanel(string scene, bool guestAllowed)
    {
        _sdk.Record("ShowLoginPanel", scene);
        _sdk.UIModule.Show("QernoLoginPanel", "Sign in", "Choose how to sign in.", ("Guest", () =>
        {
            var pending = PendingQuickLogin;
            PendingQuickLogin = null;
            if (pending is not null) _sdk.LogIn(pending, Vantor.RememberedUserId ?? Vantor.Settings.UserId);
        }));
    }

    /// <summary>The account manager: its Switch button logs another user in through the account listener.</summary>
    public void ShowProfileManagementPanel()
    {
        _sdk.Record("ShowProfileManagementPanel");
        var legacy = LegacyDelegate;
        if (legacy is not null)
        {
            var nodes = legacy.GetAccountUIPanels();
            legacy.WillSetUpProfileManagementPanelObject(nodes.ProfileManagementPanel);
            legacy.WillSetUpProfileManagementPanelListItemObject(nodes.BindOptionView);
            legacy.WillSetUpProfileManagementPanelCloseAccountItemObject(nodes.OtherOptionsView);
            var legacyPanel = new QernoLegacyProfileManagementPanel(nodes.ProfileManagementPanel);
            legacy.DidSetUpProfileManagementPanelObject(legacyPanel);
            LastLegacyProfilePanel = legacyPanel;
            ShowWithLifeCycle(legacyPanel.LifeCycle, "QernoAccountPanel", "Account", "Signed in as " + (_sdk.CurrentSession?.UserId ?? "-"),
                ("Switch", () => SwitchTo(ScenarioOnLogin.Switching)), ("Close", null));
            return;
        }
        var panel = new QernoProfileManagementPanel();
        _didSetup?.DidSetupUI(panel);
        LastProfilePanel = panel;
        var current = _sdk.CurrentSession?.UserId ?? "-";
        _sdk.UIModule.Show("QernoAccountPanel", "Account", "Signed in as " + current, ("Switch", () => SwitchTo(ScenarioOnLogin.Switching)), ("Close", null));
    }

    public void ShowAccountSwitchPanel()
    {
        _sdk.Record("ShowAccountSwitchPanel");
        var legacy = LegacyDelegate;
        legacy?.WillSetupAccountSwitchingPanelObject(legacy.GetAccountUIPanels().AccountSwitchPanel);
        _sdk.UIModule.Show("QernoSwitchPanel", "Switch account", "Sign in with another account.", ("Switch", () => SwitchTo(ScenarioOnLogin.Switching)), ("Close", null));
    }

    public void ShowReLoginPanel(ReloginType type)
    {
        _sdk.Record("ShowReLoginPanel", type.ToString());
        QernoBehaviourLifeCycleInterface? life = null;
        var legacy = LegacyDelegate;
        if (legacy is not null)
        {
            var panel = new QernoReLoginPanel(legacy.GetAccountUIPanels().ReloginPanel);
            legacy.DidSetUpReLoginObject(panel);
            LastReLoginPanel = panel;
            life = panel.LifeCycle;
        }
        ShowWithLifeCycle(life, "QernoReLoginPanel", "Sign in again", "Your session ended.", ("Sign in", () => SwitchTo(ScenarioOnLogin.ReLogin)));
    }

    /// <summary>Shows a panel between its life-cycle listener's prepared and shown calls; closing it is its dismissal.</summary>
    private void ShowWithLifeCycle(QernoBehaviourLifeCycleInterface? life, string name, string title, string message,
        params (string label, Action? action)[] buttons)
    {
        if (life is not null)
        {
            for (int i = 0; i < buttons.Length; i++)
            {
                var action = buttons[i].action;
                buttons[i].action = () =>
                {
                    life.OnDismiss();
                    action?.Invoke();
                };
            }
            life.OnPrepared();
        }
        _sdk.UIModule.Show(name, title, message, buttons);
        life?.OnShow();
    }

    internal void ShowNotice(string title, string message)
    {
        _sdk.Record("ShowNotice", title);
        _sdk.UIModule.Show("QernoNotice", title, message, ("OK", null));
    }

    internal void ShowLoginFailureAlert(QernoError error)
    {
        _sdk.Record("ShowLoginFailureAlert", error.Code);
        _sdk.UIModule.Show("QernoLoginFailed", "Sign-in failed", "Error " + error.Code, ("OK", null));
    }

    private void SwitchTo(ScenarioOnLogin scenario)
    {
        var s = Vantor.Settings;
        var session = new QernoSession(s.SwitchUserId, s.AccessToken, s.LoginType, false);
        _sdk.Account.CurrentSession = session;
        Vantor.RememberedUserId = session.UserId;
        _sdk.Record("LoggedIn", session.UserId, scenario.ToString());
        Listener?.OnLoggedIn(session, scenario);
    }
}
