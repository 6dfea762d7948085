/*
 * Drives the platform start-up against a test rig and checks what it leaves behind: log lines,
 * recorded vendor calls and the values held in process-wide singletons. A test loads the launch
 * scene, starts the road, then steps frames until a named condition holds, because the results
 * appear over several frames. Settings that differ from the defaults go in through Use before
 * anything is loaded. The class sits in the "World" collection, so xUnit does not run it in
 * parallel with the other classes there, which touch singletons too.
 */
using Duvenor.Runtime.Platform;
using Duvenor.Runtime.Shell;
using Vendors.Qerno;

namespace Game.Tests.Platform;

/// <summary>The start-up road through the publisher stand-in: bands, hand-over, start-up step, later roads.</summary>
[Collection("World")]
public sealed class StartupRoadPlatformTests : IDisposable
{
    private PlatformRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Gives null while no object of that name exists under the UI root, so it can serve as a wait
    /// condition as well as a lookup.
    /// </summary>
    private static Engine.SceneObject? Panel(string name) => UIRoot.Instance.GetYoskUI().Find(name)?.SceneObject;

    /// <summary>
    /// The field initializer has already built a default rig, so that one is disposed before its
    /// replacement is made and two never overlap. Call it first in a test: whatever was loaded on
    /// the old rig is gone afterwards.
    /// </summary>
    private void Use(QernoBackendSettings settings)
    {
        _rig.Dispose();
        _rig = new PlatformRig(settings);
    }

    [Fact]
    public void TheSessionIsHandedOverOnceAndTheStartupStepMakesPurchasesReady()
    {
        _rig.LoadLaunch();
        _rig.StartRoad();
        _rig.StepUntil(() => InitHelper.SharedInstance.isPurchaseReady, "purchase preparation");
        // The counts below are read after this rather than when the flag flips, so a repeat that
        // came later would raise them above one.
        _rig.Settle();

        Assert.Equal(1, _rig.Logged("userId  = 10001"));
        Assert.Equal(1, _rig.Logged("OnTotallyComplete"));
        Assert.Equal(InitStageValue.TOTALLY_COMPLETED, DataCenter.Instance.InitStage);
        Assert.Equal(2, DataCenter.Instance.products!.Count);
        Assert.Single(_rig.Record("Qerno", "Startup"));
        Assert.Single(_rig.Record("Qerno", "PrepareInAppPurchase"));
        Assert.Equal("10001", YoskGameProperty.Instance.UserId);
        Assert.Equal("desktop-device", YoskGameProperty.Instance.UDID);
        var ops = VantorInstance.Get().GetPreparedOperations();
        Assert.False(ops.NotificationsEnabledInGame);
    }

    [Fact]
    public void TheLoginValuesAreNullBeforeTheFirstRoadEnds()
    {
        Assert.Null(YoskGameProperty.Instance.UserId);
        Assert.Null(YoskGameProperty.Instance.Access);
        Assert.Null(YoskGameProperty.Instance.UDID);
    }

    [Fact]
    public void TheRemoteRoadReportsTheFiveBandsInOrder()
    {
        _rig.LoadLaunch();
        _rig.StartRoad();
        _rig.StepUntil(() => YoskGlobalBehaviour.ShareInstance!.HandedOver, "the hand-over");
        var bridge = YoskGlobalBehaviour.ShareInstance!;
        Assert.Equal(AppConfGetType.RemoteAppConfig, bridge.appConfGetType);
        string[] order = { "OnInitSDKSuccess", "OnLoginSuccess", "##Ostrel##AppConfPanel Finish!", "userId  = 10001" };
        // Each entry is the index of the first log line whose whole text matches, or -1 if there
        // is none. The check for -1 must come before the order check: { -1, 4, 7, 9 } is ascending
        // and would pass as ordered.
        var at = order.Select(o => _rig.Log.Lines.ToList().FindIndex(l => l.Text == o)).ToArray();
        Assert.All(at, i => Assert.True(i >= 0));
        Assert.Equal(at.OrderBy(i => i), at);
    }

    [Fact]
    public void AFailedLoginEndsTheRoadWithoutASessionOrAStartupStep()
    {
        Use(new QernoBackendSettings { LoginFails = true });
        _rig.LoadLaunch();
        _rig.StartRoad();
        _rig.StepUntil(() => YoskGlobalBehaviour.ShareInstance!.HandedOver, "the hand-over");
        _rig.Settle();
        Assert.Equal(AppConfGetType.NoGet, YoskGlobalBehaviour.ShareInstance!.appConfGetType);
        Assert.Equal(1, _rig.Logged("session is null！"));
        Assert.Empty(_rig.Record("Qerno", "Startup"));
        Assert.Single(_rig.Record("Qerno", "ShowLoginFailureAlert"));
        // With no session the platform manager answers the text "0", not null.
        Assert.Equal("0", PlatformManager.Instance.UserId);
    }

    [Fact]
    public void EveryRoadStartsWithEmptySharedData()
    {
        _rig.LoadLaunch();
        // Leftovers of an earlier road are planted by hand. No frame is stepped after Init, so the
        // clearing has to happen inside that call.
        DataCenter.Instance.products = new() { new Vendors.Qerno.Modules.QernoGameItem("old_account_item", 1) };
        DataCenter.Instance.restrictions = new Vendors.Qerno.Modules.QernoComplianceRestrictions();
        DataCenter.Instance.InitStage = InitStageValue.TOTALLY_COMPLETED;
        InitHelper.SharedInstance.Init("YoskUI", new GameIDBundle("10010101031", new()), new GameIDBundle("10010101031", new()),
            new OnInitListener(null, null, null), null, null, null);
        Assert.Null(DataCenter.Instance.products);
        Assert.Null(DataCenter.Instance.restrictions);
        Assert.Equal(InitStageValue.UNINIT, DataCenter.Instance.InitStage);
    }

    [Fact]
    public void PendingAgreementsWaitForAcceptAndPassTheConsentTwice()
    {
        Use(new QernoBackendSettings { Agreements = "pending", Region = "eu" });
        _rig.LoadLaunch();
        _rig.StartRoad();
        // The road halts here by itself; only the click on Accept lets the hand-over come.
        _rig.StepUntil(() => Panel("QernoAgreementsPanel") is not null, "the agreements panel");
        // The configuration is asked for only once the agreements passed.
        Assert.Empty(_rig.Record("Qerno", "LoadAppConf"));
        var panel = Panel("QernoAgreementsPanel")!;
        StandInPanel.Button(panel, "Accept")!.OnClick.Invoke();
        _rig.StepUntil(() => YoskGlobalBehaviour.ShareInstance!.HandedOver, "the hand-over");
        Assert.Single(_rig.Record("Qerno", "LoadAppConf"));
        Assert.Equal(2, _rig.Record("Sillan", "SetQernoUserConsent").Count);
    }

    [Fact]
    public void ALaterLoginRunsTheWholeRoadAgainWithTheOtherUser()
    {
        _rig.LoadLaunch();
        _rig.StartRoad();
        _rig.StepUntil(() => YoskGlobalBehaviour.ShareInstance is { HandedOver: true }, "the first hand-over");
        AccountUIHelper.SharedInstance.ShowProfileManagementPanel();
        var panel = Panel("QernoAccountPanel")!;
        StandInPanel.Button(panel, "Switch")!.OnClick.Invoke();
        // Switching accounts restarts the game, so the new core must exist before the SDK is
        // started again.
        _rig.StepUntil(() => GameMain.HasInstance && GameMain.Instance.BaseCore is not null, "the second start");
        PlatformManager.Instance.StartPlatformSdk();
        _rig.StepUntil(() => YoskGlobalBehaviour.ShareInstance is { HandedOver: true }, "the second hand-over");
        // The log spans both roads, so one line per user shows that the second road did not hand
        // over the first user again.
        Assert.Equal(1, _rig.Logged("userId  = 10001"));
        Assert.Equal(1, _rig.Logged("userId  = 10002"));
        Assert.Equal("10002", PlatformManager.Instance.UserId);
        Assert.Equal(2, _rig.Record("Qerno", "QuickLogin").Count);
    }
}
