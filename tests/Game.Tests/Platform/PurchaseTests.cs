/*
 * Checks how purchases are started and how their outcomes come back. Store items go through
 * InAppPurchaseHelper, which first looks at the purchase limit and then picks pay or subscribe;
 * HelpPurchaseListener filters the outcomes by who handles them; Alipay and WeChat payments go
 * through GeneralPaymentHelper and its single result action. The constructor runs the start-up
 * road until purchases are ready, and the tests compare the delegates' calls with the lines in the
 * vendor record.
 */
using Duvenor.Runtime.Platform;
using Vendors.Qerno;
using Vendors.Qerno.Modules;

namespace Game.Tests.Platform;

/// <summary>Store purchases, their limits and outcomes, and the general payments.</summary>
[Collection("World")]
public sealed class PurchaseTests : IDisposable
{
    private readonly PlatformRig _rig;

    public PurchaseTests()
    {
        _rig = new PlatformRig(new QernoBackendSettings { PayDialog = false });
        _rig.LoadLaunch();
        _rig.StartRoad();
        // The limitation listener has a separate "notReady" outcome; waiting here keeps it out of
        // the results.
        _rig.StepUntil(() => InitHelper.SharedInstance.isPurchaseReady, "purchase preparation");
        GeneralPaymentHelper.Reset();
    }

    public void Dispose()
    {
        GeneralPaymentHelper.Reset();
        _rig.Dispose();
    }

    private static readonly QernoGameItem Gem = new("gem_60", QernoGameItem.CONSUMABLE, "$0.99");

    /// <summary>
    /// Codes 1 to 4 each have a callback of their own; another value, here 7, goes to the general
    /// one together with its code.
    /// </summary>
    [Theory]
    [InlineData(3, "deviceAndUser")]
    [InlineData(2, "device")]
    [InlineData(1, "user")]
    [InlineData(4, "quota")]
    [InlineData(7, "other 7")]
    public void ALimitIsReportedAndStartsNoPayment(int limit, string reported)
    {
        Vantor.Settings.PurchaseLimit = limit;
        var calls = new List<string>();
        InAppPurchaseHelper.SharedInstance.PayOrSubscribeTo(Gem, "c1", 2, new OnPayOrSubscribeLimitationListener(
            () => calls.Add("deviceAndUser"), () => calls.Add("device"), () => calls.Add("user"), () => calls.Add("quota"),
            code => calls.Add("other " + code), () => calls.Add("notReady")));
        // Comparing the whole list shows that exactly one callback ran, and that it ran before
        // PayOrSubscribeTo returned.
        Assert.Equal(new[] { reported }, calls);
        Assert.Empty(_rig.Record("Qerno", "Pay"));
    }

    /// <summary>
    /// Type 0 is neither consumable nor subscription, so the call returns false and the check of
    /// the record is skipped.
    /// </summary>
    [Theory]
    [InlineData(QernoGameItem.CONSUMABLE, "Pay", true)]
    [InlineData(QernoGameItem.AUTO_RENEWABLE_SUBSCRIPTION, "SubscribeTo", true)]
    [InlineData(0, null, false)]
    public void TheItemTypeChoosesPayOrSubscribe(int type, string? operation, bool handed)
    {
        Assert.Equal(handed, InAppPurchaseHelper.SharedInstance.PayOrSubscribeTo(new QernoGameItem("x", type), null, -5));
        if (operation is null) return;
        var line = Assert.Single(_rig.Record("Qerno", operation));
        // A null character is written as empty text and the server -5 becomes 0.
        Assert.Equal("character , server 0", line.GetProperty("detail").GetString());
    }

    /// <summary>
    /// Outcomes marked Scheduler are kept from the listener, both the failure and the success;
    /// Processor and Unspecified ones are passed on.
    /// </summary>
    [Theory]
    [InlineData(QernoTransactionHandleType.Processor, true)]
    [InlineData(QernoTransactionHandleType.Unspecified, true)]
    [InlineData(QernoTransactionHandleType.Scheduler, false)]
    public void FailuresNobodyElseHandlesReachThePurchaseRecord(QernoTransactionHandleType handle, bool reported)
    {
        var failed = new List<string>();
        var succeeded = 0;
        var listener = new HelpPurchaseListener(new OnPurchaseListener(_ => succeeded++, failed.Add, null, null), null, null);
        listener.OnQernoPurchaseFailed(new QernoError("E1"), handle, 0, Gem, null);
        listener.OnQernoPurchaseSuccess(handle, Gem, new QernoPurchaseResult("gem_60", "o"), null);
        Assert.Equal(reported ? new[] { "E1" } : Array.Empty<string>(), failed);
        Assert.Equal(handle == QernoTransactionHandleType.Scheduler ? 0 : 1, succeeded);
    }

    [Fact]
    public void AGeneralPaymentCarriesTheCallersCharacterAndServerAndAnswersTheLatestAction()
    {
        var results = new List<string>();
        // Character and server are given here and must appear unchanged. The WeChat call below
        // leaves them out and gets 10001 and 1 instead.
        GeneralPaymentHelper.SharedInstance.PayForAlipay(Gem, (code, _, _) => results.Add("first " + code), "hero-7", 3);
        GeneralPaymentHelper.SharedInstance.PayForWechat(Gem, null, (code, _, _) => results.Add("second " + code));
        var ali = Assert.Single(_rig.Record("Qerno", "Alipay.Pay"));
        Assert.Equal("character hero-7, server 3", ali.GetProperty("detail").GetString());
        var wx = Assert.Single(_rig.Record("Qerno", "WeChat.Pay"));
        Assert.Equal("character 10001, server 1, app " + GeneralPaymentHelper.WECHAT_APP_ID, wx.GetProperty("detail").GetString());
        // The helper holds one result action, and the second payment replaced the first one's.
        // Success therefore arrives as "second 1" and the restriction as "second -2", with nothing
        // for "first".
        GeneralPaymentHelper.SharedInstance.OnSuccess();
        GeneralPaymentHelper.SharedInstance.OnRestriction("daily", null);
        Assert.Equal(new[] { "second 1", "second -2" }, results);
    }

    [Fact]
    public void AGemPurchaseThroughThePayDialogReachesTheResultAction()
    {
        string? code = null;
        GeneralPaymentHelper.SharedInstance.PayForAlipay(Gem, (c, _, _) => code = c);
        // The dialog shows up here although PayDialog is off in the constructor's settings, so the
        // test has to press its button to get a result.
        _rig.StepUntil(() => Duvenor.Runtime.Shell.UIRoot.Instance.GetYoskUI().Find("QernoPayDialog") is not null, "the pay dialog");
        var dialog = Duvenor.Runtime.Shell.UIRoot.Instance.GetYoskUI().Find("QernoPayDialog")!.SceneObject;
        StandInPanel.Button(dialog, "Pay")!.OnClick.Invoke();
        Assert.Equal("1", code);
    }
}
