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

/// <summary>The account UI module: login, profile (account manager), switch and re-login panels.</summary>
public sealed class QernoAccountUI
{
    public enum ReloginType { Expire = 0, Kick = 1 }

    private readonly Vantor _sdk;
    private QernoDidSetupAccountUIListener? _didSetup;

    internal QernoAccountUI(Vantor sdk) => _sdk = sdk;

    internal IQernoAccountUIListener? Listener { get; set; }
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
        var panel = new QernoProfileManagementPanel();
        _didSetup?.DidSetupUI(panel);
        LastProfilePanel = panel;
        var current = _sdk.CurrentSession?.UserId ?? "-";
        _sdk.UIModule.Show("QernoAccountPanel", "Account", "Signed in as " + current, ("Switch", () => SwitchTo(ScenarioOnLogin.Switching)), ("Close", null));
    }

    public void ShowAccountSwitchPanel()
    {
        _sdk.Record("ShowAccountSwitchPanel");
        _sdk.UIModule.Show("QernoSwitchPanel", "Switch account", "Sign in with another account.", ("Switch", () => SwitchTo(ScenarioOnLogin.Switching)), ("Close", null));
    }

    public void ShowReLoginPanel(ReloginType type)
    {
        _sdk.Record("ShowReLoginPanel", type.ToString());
        _sdk.UIModule.Show("QernoReLoginPanel", "Sign in again", "Your session ended.", ("Sign in", () => SwitchTo(ScenarioOnLogin.ReLogin)));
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
