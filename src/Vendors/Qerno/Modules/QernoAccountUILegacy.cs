namespace Vendors.Qerno.Modules;

/// <summary>The scene nodes a game gives the legacy account UI, in the module's order (the last is the module's own).</summary>
public sealed record QernoAccountUIPanels(
    object? ProfileManagementPanel, object? BindOptionView, object? OtherOptionsView, object? AccountSwitchPanel,
    object? ReloginPanel, object? LoginPanel, object? PrivatePanel);

/// <summary>
/// The game's side of the legacy account UI: it names the panel nodes and is told as each panel is set up.
/// The set-up calls do nothing unless the game overrides them.
/// </summary>
public abstract class QernoAccountUIDelegate
{
    public abstract QernoAccountUIPanels GetAccountUIPanels();
    public virtual void DidSetUpProfileManagementPanelObject(QernoLegacyProfileManagementPanel panel) { }
    public virtual void DidSetUpReLoginObject(QernoReLoginPanel panel) { }
    public virtual void WillSetUpProfileManagementPanelObject(object? node) { }
    public virtual void WillSetUpProfileManagementPanelListItemObject(object? node) { }
    public virtual void WillSetUpProfileManagementPanelCloseAccountItemObject(object? node) { }
    public virtual void WillSetupAccountSwitchingPanelObject(object? node) { }
}

/// <summary>The legacy profile panel's behaviour: its switches and its life-cycle listener.</summary>
public sealed class QernoLegacyProfileManagementPanel
{
    public QernoLegacyProfileManagementPanel(object? node) => Node = node;

    /// <summary>The scene node the panel was built on (the game's, or none).</summary>
    public object? Node { get; }
    public bool HideBindingTypeIcon { get; set; }
    public bool ShowLoggedInDevice { get; private set; } = true;
    /// <summary>The closing-account row is hidden unless the game asks for it.</summary>
    public bool ShowClosingAccount { get; private set; }
    public QernoBehaviourLifeCycleInterface? LifeCycle { get; private set; }
    public void SetIsShowLoggedInDevice(bool value) => ShowLoggedInDevice = value;
    public void SetIsShowClosingAccount(bool value) => ShowClosingAccount = value;
    public void SetLifeCycleListener(QernoBehaviourLifeCycleInterface? listener) => LifeCycle = listener;
}

/// <summary>The legacy re-login panel's behaviour.</summary>
public sealed class QernoReLoginPanel
{
    public QernoReLoginPanel(object? node) => Node = node;

    public object? Node { get; }
    public QernoBehaviourLifeCycleInterface? LifeCycle { get; private set; }
    public void SetLifeCycleListener(QernoBehaviourLifeCycleInterface? listener) => LifeCycle = listener;
}
