/*
 * Checks what the account UI helper hands to the Qerno account module and which panels it shows,
 * in the themed and the legacy mode. The constructor runs the whole start-up road, which already
 * prepares the themed UI; tests of the legacy mode then call LegacyHelper, which resets the
 * helpers, switches the shared AssistConfig and prepares again. Results are read from the prepared
 * module, from the rig's vendor record and from its log. Dispose puts the shared configuration
 * back, so the next test starts its road in themed mode.
 */
using Duvenor.Runtime.Platform;
using Engine;
using Vendors.Qerno;
using Vendors.Qerno.Modules;

namespace Game.Tests.Platform;

/// <summary>The account UI helper after a finished start-up road: the legacy UI's delegate, the profile delegates, the virtual profiles.</summary>
[Collection("World")]
public sealed class AccountUITests : IDisposable
{
    private const string ParentName = "LegacyAccountUIRoot";
    private readonly PlatformRig _rig;

    public AccountUITests()
    {
        _rig = new PlatformRig();
        _rig.LoadLaunch();
        _rig.StartRoad();
        // The whole road, the start-up step included, has ended: nothing of it arrives during a test or after it.
        _rig.StepUntil(() => InitHelper.SharedInstance.isPurchaseReady, "the start-up step");
        // Settling after the purchase step matters because tests count vendor records and show
        // actions; a late answer of the road would add to them.
        _rig.Settle();
    }

    public void Dispose()
    {
        // LegacyHelper changes both settings on a shared instance that outlives the test, so they
        // are restored here whether or not the test used it.
        AssistConfig.Instance.uiInjectMode = UIInjectionMode.CorvikResource;
        AssistConfig.Instance.isBorC = true;
        _rig.Dispose();
    }

    /// <summary>
    /// Looked up on each use instead of being kept in a field, because LegacyHelper prepares the UI
    /// again after the constructor has run.
    /// </summary>
    private static QernoAccountUI Module => VantorInstance.Get().GetPreparedAccountUI();

    /// <summary>A fresh helper prepared for the legacy UI under a parent holding the named panel nodes.</summary>
    private static AccountUIHelper LegacyHelper(bool slateGrey, params string[] nodes)
    {
        // The order matters: the reset drops the helper left from start-up, then mode and theme
        // are set, and the SharedInstance read below builds a helper that sees them. Reading it
        // earlier would give one prepared for the themed UI.
        NotificationManager.Instance.postEvent(NotificationManager.EVENT_QERNOSDK_RESET, null);
        AssistConfig.Instance.uiInjectMode = UIInjectionMode.Legacy;
        AssistConfig.Instance.isBorC = slateGrey;
        // The parent and its nodes are in the scene before Init, which gets just the parent's name
        // and leaves the helper to find the object.
        var parent = new SceneObject(ParentName);
        foreach (var name in nodes) new SceneObject(name).Transform.SetParent(parent.Transform);
        var helper = AccountUIHelper.SharedInstance;
        helper.Init(ParentName);
        return helper;
    }

    /// <summary>
    /// Gives null when the child is missing but throws when the parent itself is, so it can be used
    /// after LegacyHelper has run.
    /// </summary>
    private static SceneObject? Child(string name) => SceneObject.Find(ParentName)!.Transform.Find(name)?.SceneObject;

    /// <summary>
    /// The isBorC setting picks the suffix of the node names: false looks for YellowG, true for
    /// SlateGrey.
    /// </summary>
    [Theory]
    [InlineData(false, "YellowG")]
    [InlineData(true, "SlateGrey")]
    public void TheLegacyUIIsPreparedWithTheGamesNodesFoundByNameAndTheme(bool slateGrey, string suffix)
    {
        string[] names = ["AccountUIProfileManagementPanel", "AccountUIAccountSwitchingPanel", "AccountUIAccountLoginPanel"];
        var other = slateGrey ? "YellowG" : "SlateGrey";
        // Nodes of both themes are put under the parent, six in all, so a lookup that ignored the
        // theme could pick the wrong one and fail the Assert.Same checks.
        var helper = LegacyHelper(slateGrey, [.. names.Select(n => n + suffix), .. names.Select(n => n + other)]);
        var bind = new SceneObject("bind item");
        // Assigned after the helper was prepared, yet expected among the panels, which the
        // delegate is asked for later.
        helper.accountManagerBindItem = bind;

        Assert.Single(_rig.Record("Qerno", "PrepareAccountUI"));
        var panels = Module.LegacyDelegate!.GetAccountUIPanels();
        Assert.Same(Child("AccountUIProfileManagementPanel" + suffix), panels.ProfileManagementPanel);
        Assert.Same(Child("AccountUIAccountSwitchingPanel" + suffix), panels.AccountSwitchPanel);
        // The re-login and the login panel are one node.
        Assert.Same(Child("AccountUIAccountLoginPanel" + suffix), panels.ReloginPanel);
        Assert.Same(panels.ReloginPanel, panels.LoginPanel);
        // Assert.Same also passes for two nulls, so this check proves that the login node was
        // really found.
        Assert.NotNull(panels.LoginPanel);
        Assert.Same(bind, panels.BindOptionView);
        Assert.Null(panels.OtherOptionsView);
        Assert.Null(panels.PrivatePanel);
    }

    [Fact]
    public void ALegacyPanelNodeThatIsMissingIsGivenAsAbsentAndLogged()
    {
        // Just the switching panel exists, so one call shows both outcomes: a found node is given
        // and a missing one is null without stopping the rest.
        LegacyHelper(false, "AccountUIAccountSwitchingPanelYellowG");
        var panels = Module.LegacyDelegate!.GetAccountUIPanels();
        Assert.Null(panels.ProfileManagementPanel);
        Assert.NotNull(panels.AccountSwitchPanel);
        // EndsWith leaves room for a log prefix; the message itself names the node with its theme
        // suffix and the parent that was searched.
        Assert.Contains(_rig.Log.Lines, l => l.Text.EndsWith("can not find AccountUIProfileManagementPanelYellowG, parentUI:" + ParentName));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void ALegacyProfilePanelShowsTheClosingAccountRowOnlyWhenForced(bool force, bool shown)
    {
        var helper = LegacyHelper(false, "AccountUIProfileManagementPanelYellowG");
        int showActions = 0;
        helper.reLoginPanelShowAction = () => showActions++;
        // Both flags are set to false so that the panel's values can be seen to come from the
        // helper; the themed test below gets true for the icon flag without setting it.
        helper.NeedHidBindingTypeIcon = false;
        helper.NeedShowLoggedInDevice = false;
        helper.ForceToShowClosingAccount = force;

        helper.ShowProfileManagementPanel();

        var panel = Module.LastLegacyProfilePanel!;
        Assert.Same(Child("AccountUIProfileManagementPanelYellowG"), panel.Node);
        Assert.Equal((false, false, shown), (panel.HideBindingTypeIcon, panel.ShowLoggedInDevice, panel.ShowClosingAccount));
        // The panel's life cycle runs the show action, once per showing.
        Assert.IsType<ReLoginBehaviourLifeCycle>(panel.LifeCycle);
        Assert.Equal(1, showActions);
        // The start-up road may have left one themed preparation in the record, which Skip(1)
        // passes over; a second would mean the legacy mode had prepared the themed UI too.
        Assert.Empty(_rig.Record("Qerno", "PrepareCorvikAccountUI").Skip(1));
    }

    [Fact]
    public void AThemedProfilePanelNeverShowsTheClosingAccountRow()
    {
        // No LegacyHelper call here: this is the helper as the start-up road left it, in themed
        // mode.
        var helper = AccountUIHelper.SharedInstance;
        int showActions = 0;
        helper.reLoginPanelShowAction = () => showActions++;
        helper.ForceToShowClosingAccount = true;
        helper.NeedShowLoggedInDevice = true;

        helper.ShowProfileManagementPanel();

        var panel = Module.LastProfilePanel!;
        // The closing-account flag stays false although it was forced above, while the
        // logged-in-device flag is passed on as set.
        Assert.Equal((true, true, false), (panel.HideBindingTypeIcon, panel.ShowLoggedInDevice, panel.ShowClosingAccount));
        Assert.Null(Module.LegacyDelegate);
        Assert.Equal(1, showActions);
    }

    [Theory]
    [InlineData(QernoAccountUI.ReloginType.Expire)]
    [InlineData(QernoAccountUI.ReloginType.Kick)]
    public void ALegacyReLoginPanelOnTheLoginNodeRunsTheShowActionThroughItsLifeCycle(QernoAccountUI.ReloginType type)
    {
        var helper = LegacyHelper(false, "AccountUIAccountLoginPanelYellowG");
        int showActions = 0;
        helper.reLoginPanelShowAction = () => showActions++;

        if (type == QernoAccountUI.ReloginType.Expire) helper.ShowReLoginPanelForSessionExpired();
        else helper.ShowReLoginPanelForAccountBeingKicked();

        var panel = Module.LastReLoginPanel!;
        Assert.Same(Child("AccountUIAccountLoginPanelYellowG"), panel.Node);
        Assert.IsType<ReLoginBehaviourLifeCycle>(panel.LifeCycle);
        Assert.Equal(1, showActions);
        // Both kinds use the same node and life cycle, so the recorded event name, Expire or Kick,
        // is what tells the two calls apart.
        Assert.Equal(type.ToString(), PlatformRig.Event(Assert.Single(_rig.Record("Qerno", "ShowReLoginPanel"))));
    }

    [Fact]
    public void TheModuleGetsThePublisherAndGuestProfileDelegatesAndEachAnswersWithItsProfile()
    {
        // Nothing in this test prepares the UI; the single record was written during the
        // constructor's start-up road.
        var prepared = Assert.Single(_rig.Record("Qerno", "PrepareCorvikAccountUI"));
        Assert.Equal("Guest,QernoAccount", PlatformRig.Event(prepared));
        var delegates = Module.ProfileDelegates!;
        // Sorting the keys makes the comparison independent of the dictionary's order.
        Assert.Equal([QernoLoginType.Guest, QernoLoginType.QernoAccount], delegates.Keys.Order());

        var answers = new Dictionary<QernoLoginType, (QernoThirdPartyAccountProfileResult result, QernoAccountAuthenticationProfile? profile)>();
        // Answers are stored by login type because they may come in any order, and the wait below
        // ends once both types are there.
        foreach (var (type, profileDelegate) in delegates)
            profileDelegate.Get((result, profile) => answers[type] = (result, profile));
        _rig.StepUntil(() => answers.Count == 2, "both profiles");

        // The account profile carries the access token of the current session, the guest profile
        // the device's UDID.
        var session = VantorInstance.Get().CurrentSession!;
        Assert.Equal((QernoThirdPartyAccountProfileResult.Success, QernoLoginType.QernoAccount, session.AccessToken),
            (answers[QernoLoginType.QernoAccount].result, answers[QernoLoginType.QernoAccount].profile!.LoginType, answers[QernoLoginType.QernoAccount].profile!.Token));
        Assert.Equal((QernoThirdPartyAccountProfileResult.Success, QernoLoginType.Guest, VantorInstance.Get().UDID),
            (answers[QernoLoginType.Guest].result, answers[QernoLoginType.Guest].profile!.LoginType, answers[QernoLoginType.Guest].profile!.Token));
    }

    /// <summary>
    /// Public because a public test method takes it as a parameter, which the compiler would refuse
    /// for a less visible type.
    /// </summary>
    public enum Virtual { GooglePlay, GameCenter, Facebook }

    [Theory]
    [InlineData(Virtual.GooglePlay, false)]
    [InlineData(Virtual.GameCenter, false)]
    [InlineData(Virtual.Facebook, false)]
    [InlineData(Virtual.GooglePlay, true)]
    [InlineData(Virtual.Facebook, true)]
    public void AVirtualProfileCarriesTheMockersTokenAndAnEmptyTokenIsAnError(Virtual variant, bool fails)
    {
        // Set before the request, since the mocker decides by it whether the token it answers with
        // is empty.
        Vantor.Settings.VirtualAccountFails = fails;
        var helper = new ThirdPlatformAccountProfileHelper();
        (QernoThirdPartyAccountProfileResult result, QernoAccountAuthenticationProfile? profile)? answer = null;
        QernoThirdAccountProfileResultDelegate onResult = (r, p) => answer = (r, p);
        var (expectedType, typeName) = variant switch
        {
            Virtual.GooglePlay => (QernoLoginType.GooglePlus, "GooglePlus"),
            Virtual.GameCenter => (QernoLoginType.GameCenter, "GameCenter"),
            _ => (QernoLoginType.Facebook, "Facebook"),
        };
        switch (variant)
        {
            case Virtual.GooglePlay: helper.GetGooglePlayProfileVirtual(onResult); break;
            case Virtual.GameCenter: helper.GetGameCenterProfileVirtual(onResult); break;
            default: helper.GetFacebookProfileForVirtual(onResult); break;
        }
        _rig.StepUntil(() => answer is not null, "the virtual profile");

        // One account page was shown, and its recorded event carries the platform's type name.
        Assert.Equal(typeName, PlatformRig.Event(Assert.Single(_rig.Record("Qerno", "ShowVirtualPlatformAccount"))));
        var (result, profile) = answer!.Value;
        Assert.Equal(fails ? QernoThirdPartyAccountProfileResult.Error : QernoThirdPartyAccountProfileResult.Success, result);
        // The profile is made of the token either way.
        Assert.Equal(expectedType, profile!.LoginType);
        // For Google Play the expected token is "virtual-googleplus-" followed by the user id; a
        // failing mocker gives an empty token, which turns the result into Error but still comes
        // inside a profile.
        Assert.Equal(fails ? "" : "virtual-" + typeName.ToLowerInvariant() + "-" + Vantor.Settings.UserId, profile.Token);
        if (variant == Virtual.GooglePlay) Assert.Equal(0, Assert.IsType<QernoGoogleAccountAuthenticationProfile>(profile).Setting);
        // The click line is expected once for Facebook and not at all for the other two.
        Assert.Equal(variant == Virtual.Facebook ? 1 : 0, _rig.Log.Lines.Count(l => l.Text.EndsWith("Click Facebook(Virtual) bind")));
    }
}
