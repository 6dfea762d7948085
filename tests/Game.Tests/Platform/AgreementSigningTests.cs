/*
 * Checks how the first-generation agreement helper reports assigned agreements and signing
 * results, and how it and the rating helper prepare their legacy panels. The constructor finishes
 * the start-up road first, because the helpers talk to the vendor module set up by it. Mode and
 * theme are read from the shared AssistConfig when a helper is built, so the legacy tests set them
 * before touching SharedInstance, and Dispose sets them back.
 */
using Duvenor.Runtime.Platform;
using Vendors.Qerno;
using Vendors.Qerno.Modules;

namespace Game.Tests.Platform;

/// <summary>The first-generation agreement helper and the legacy-UI rating panels, after a finished start-up road.</summary>
[Collection("World")]
public sealed class AgreementSigningTests : IDisposable
{
    private readonly PlatformRig _rig;

    public AgreementSigningTests()
    {
        _rig = new PlatformRig();
        _rig.LoadLaunch();
        _rig.StartRoad();
        _rig.StepUntil(() => InitHelper.SharedInstance.isPurchaseReady, "the start-up step");
    }

    public void Dispose()
    {
        // The legacy tests leave the shared configuration in legacy mode with the YellowG theme; a
        // following test would otherwise run its road with it.
        AssistConfig.Instance.uiInjectMode = UIInjectionMode.CorvikResource;
        AssistConfig.Instance.isBorC = true;
        _rig.Dispose();
    }

    /// <summary>
    /// With nothing assigned the list is empty. With kind 2 alone, kinds 1 and 3 are still listed,
    /// with empty name and address. Assigning 3 before 1 shows that the list is ordered by kind and
    /// not by assignment.
    /// </summary>
    [Theory]
    [InlineData(new int[0], "")]
    [InlineData(new[] { 2 }, "1::|2:Privacy Policy:https://agreements.invalid/privacy|3::")]
    [InlineData(new[] { 3, 1 }, "1:Terms of Service:https://agreements.invalid/terms|2::|3:Terms of Subscription:https://agreements.invalid/subscription")]
    public void TheSubscriptionPageGetsAllThreeKindsOnlyWhenAnyIsAssigned(int[] assigned, string expected)
    {
        Vantor.Settings.AssignedAgreementKinds = assigned.ToList();
        int calls = 0;
        List<QernoAgreement>? got = null;
        AgreementSigningUIHelper.SharedInstance.GetAgreementsOnSubscriptionPage(list => { calls++; got = list; });
        _rig.StepUntil(() => got is not null, "the assigned agreements");
        // The wait ends at the first answer; settling afterwards gives a second one the chance to
        // show up in the call count.
        _rig.Settle();
        Assert.Equal(1, calls);
        Assert.Equal(expected, string.Join("|", got!.Select(a => a.Kind + ":" + a.Name + ":" + a.Url)));
    }

    /// <summary>
    /// An empty code stands for QernoError.None. Both rows must let the player in once and differ
    /// in the line they log.
    /// </summary>
    [Theory]
    [InlineData("", "OnSigningFinished：进游戏")]
    [InlineData("AGREEMENT_REQUEST_FAILED", "OnSigningFinished：协议同意请求失败，但是允许游戏进入")]
    public void ASigningErrorStillLetsTheGameIn(string code, string line)
    {
        int passed = 0;
        var callback = AgreementSigningUIHelper.SharedInstance.CreateQernoAgreementSigningCallback(new InformResultListener(() => passed++));
        callback.OnSigningFinished(code.Length == 0 ? QernoError.None : new QernoError(code));
        Assert.Equal(1, passed);
        Assert.Equal(1, _rig.Logged(line));
        callback.OnSignedInThePast();
        callback.OnShowAgreementsToSign();
        // The earlier signing adds the second pass, and showing agreements adds none: 1 + 1 + 0.
        Assert.Equal(2, passed);
        Assert.Equal(1, _rig.Logged("OnSignedInThePast：进游戏"));
    }

    [Fact]
    public void TheLegacyModePreparesTheModuleWithTheGamesPanelNodes()
    {
        AssistConfig.Instance.uiInjectMode = UIInjectionMode.Legacy;
        AssistConfig.Instance.isBorC = false;
        // Reading SharedInstance is the action under test: building the helper prepares the
        // module, so the value is discarded. The settings above have to be in place by then.
        _ = AgreementSigningUIHelper.SharedInstance;
        Assert.Single(_rig.Record("Qerno", "PrepareAgreementSigningUI"));
        Assert.Empty(_rig.Record("Qerno", "PrepareCorvikAgreementSigningUI"));
        var nodes = VantorInstance.Get().GetPreparedAgreementSigningUI().UIDelegate!.GetUINodes();
        // No panel nodes are in the scene: each lookup misses with the theme suffix it tried.
        Assert.Null(nodes.Informing);
        Assert.Contains(_rig.Log.Lines, l => l.Text.EndsWith("can not find AgreementSigningDialogYellowG, parentUI:" + AgreementSigningUIHelper.SharedInstance.ParentUIName));
        Assert.Contains(_rig.Log.Lines, l => l.Text.EndsWith("can not find AgreementSigningKoreaYellowG, parentUI:" + AgreementSigningUIHelper.SharedInstance.ParentUIName));
    }

    /// <summary>
    /// Counts the two notifications separately, so a test can tell a request that started from one
    /// that completed.
    /// </summary>
    private sealed class CountingResult : RequestReviewResultDelegate
    {
        public int Started, Completed;
        public override void OnStart() => Started++;
        public override void OnComplete() => Completed++;
    }

    [Fact]
    public void TheLegacyRatingUITellsTheCallerOncePerPanelShown()
    {
        // Drops the helpers built so far, so that the next SharedInstance read prepares the rating
        // UI under the legacy settings below.
        NotificationManager.Instance.postEvent(NotificationManager.EVENT_QERNOSDK_RESET, null);
        AssistConfig.Instance.uiInjectMode = UIInjectionMode.Legacy;
        AssistConfig.Instance.isBorC = false;
        var result = new CountingResult();
        AppRatingUIHelper.SharedInstance.RequestReview(new HelpQernoAppRatingUIActionDelegate(), result);
        Assert.Single(_rig.Record("Qerno", "PrepareAppRatingUI"));
        // Both notifications have arrived when RequestReview returns; no frame is stepped in
        // between.
        Assert.Equal((1, 1), (result.Started, result.Completed));

        // A later request without a result delegate still reports to the kept one.
        AppRatingUIHelper.SharedInstance.RequestReview(null);
        // The second request adds a completion but no start, so the counts go from (1, 1) to (1,
        // 2).
        Assert.Equal((1, 2), (result.Started, result.Completed));

        var panels = VantorInstance.Get().GetPreparedAppRatingUI().LegacyDelegate!.GetRatingPanels();
        // The scene has no rating nodes, so the panel is null and the miss is logged with the
        // theme suffix.
        Assert.Null(panels.StandardRatingPanel);
        Assert.Contains(_rig.Log.Lines, l => l.Text.Contains("can not find AppRatingStandardNegativeSubmitSuccessDialogYellowG"));
    }
}
