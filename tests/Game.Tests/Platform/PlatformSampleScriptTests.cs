using System.Text.Json;
using Duvenor.Runtime.Platform;
using Duvenor.Runtime.Shell;
using Engine;
using Game.Tests.Shell;
using Vendors.Qerno;
using Vendors.Record;
using Vendors.Sillan;

namespace Game.Tests.Platform;

/// <summary>
/// The repository's platform sample (shop panel and console-style commands) run by the script host against the
/// publisher stand-ins after a start-up road: every press leaves its lines in the vendor record.
/// </summary>
[Collection("World")]
public sealed class PlatformSampleScriptTests : IDisposable
{
    private readonly ScriptLuaRig _rig = new();

    public PlatformSampleScriptTests()
    {
        // These vendor classes keep their state in statics, so what an earlier test left, such as
        // record lines or a started SDK, would otherwise be counted here.
        VendorRecord.Reset();
        PlatformManager.ConnectStandIns();
        SillanSDK.Reset();
        Vendors.Analytics.FirebaseAnalytics.Reset();
        Vendors.Analytics.AppsFlyer.Reset();
        Duvenor.Runtime.Platform.AppsFlyer.QernoADVendorAppsflyer.ResetStarted();
        YoskGameProperty.Reset();
        VantorInstance.Reset(null);
        VantorInstance.SetConfigurationProvider(new QernoConfigurationProvider(null, null));
        GeneralPaymentHelper.Reset();
    }

    public void Dispose()
    {
        GeneralPaymentHelper.Reset();
        // The settings are static and RunRoad replaces them, so defaults go back in before the
        // next test.
        Vantor.Settings = new QernoBackendSettings();
        _rig.Dispose();
    }

    private static string RepoContent()
    {
        // Climbs from the test binaries to the folder holding Game.slnx, so the tests run the real
        // content and not a copy. Above the drive's root Parent is null, the loop ends and the
        // method throws.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) return Path.Combine(dir.FullName, "content");
        throw new InvalidOperationException("no repository above " + AppContext.BaseDirectory);
    }

    private void StepUntil(Func<bool> done, string what)
    {
        for (int i = 0; i < 3000 && !done(); i++)
        {
            _rig.Step();
            // Answers can come from worker threads, so each unsuccessful frame yields a
            // millisecond; otherwise 3000 frames could be over before a worker has run.
            if (!done()) Thread.Sleep(1);
        }
        Assert.True(done(), what + " did not happen in time");
    }

    /// <summary>The road to its hand-over (the entry object is not part of this rig), then the attribution set-up.</summary>
    private void RunRoad(QernoBackendSettings settings)
    {
        // Has to be set before the SDK starts, since the settings object is handed over as a whole
        // just below.
        settings.AnswerDelayMs = 0;
        settings.FirebaseCheckDelayMs = 0;
        Vantor.Settings = settings;
        _ = UIRoot.Instance.GetYoskUI();
        PlatformManager.Instance.StartPlatformSdk();
        var bridge = YoskGlobalBehaviour.ShareInstance!;
        // The hand-over and the purchase preparation are separate flags, and the gem purchase
        // needs both behind it.
        StepUntil(() => bridge.HandedOver && InitHelper.SharedInstance.isPurchaseReady, "the start-up road");
        // Without the entry object nobody passes the session on, so the test does it by hand,
        // ahead of the attribution set-up.
        PlatformManager.Instance.YoskInitSuccess(VantorInstance.Peek!.CurrentSession);
        PlatformManager.Instance.ADProxy!.InitADProxy();
        // Firebase starts in a task of its own. Waiting for it keeps the later checks of its
        // record from racing the start.
        foreach (var vendor in SillanSDK.Attached)
            if (vendor is Duvenor.Runtime.Platform.Firebase.QernoADVendorFirebase firebase) StepUntil(() => firebase.Started.IsCompleted, "Firebase's start");
    }

    private static List<JsonElement> Record(string vendor, string operation) =>
        VendorRecord.Read().Where(e => e.GetProperty("vendor").GetString() == vendor && e.GetProperty("operation").GetString() == operation).ToList();

    /// <summary>
    /// The button's number is part of its node name: 3 finds "PlatformSample/Back/Btn_3". A missing
    /// node or component throws here rather than skipping the press.
    /// </summary>
    private static void Press(int button) =>
        SceneObject.Find("PlatformSample/Back/Btn_" + button)!.GetComponent<UIButton>()!.Press();

    /// <summary>
    /// Gives null while the panel is not there, which lets StepUntil poll for it.
    /// </summary>
    private static SceneObject? SdkPanel(string name) => UIRoot.Instance.GetYoskUI().Find(name)?.SceneObject;

    [Fact]
    public void TheShopPanelsButtonsReachTheirVendorsAndTheGemPurchaseTheScriptsCallback()
    {
        RunRoad(new QernoBackendSettings());
        _rig.Start(RepoContent());
        _rig.Step();
        Assert.True(_rig.Eval<bool>("return require('sample.menu').open('platform')"));
        _rig.Step();

        Press(3); // level up
        var levelUp = Assert.Single(Record("Firebase", "LogEvent"), e => PlatformRig.Event(e) == "level_up");
        // Parameters turns each value into text, so the level is compared as "12" while its type
        // is still checked as long.
        Assert.Contains(("level", "long", "12"), PlatformRig.Parameters(levelUp));
        Assert.DoesNotContain(Record("AppsFlyer", "sendEvent"), e => PlatformRig.Event(e) is "qerno_level_up" or "level_up");

        Press(1); // gems through the pay dialog
        StepUntil(() => SdkPanel("QernoPayDialog") is not null, "the pay dialog");
        StandInPanel.Button(SdkPanel("QernoPayDialog")!, "Pay")!.Press();
        // No frame passes between the press and this check, so the result must reach the script's
        // callback within the press itself.
        Assert.Equal("gem purchase succeeded", _rig.Eval<string>("return require('sample.platform.commands').last"));

        Press(5); // FAQ
        Press(6); // rating
        Press(7); // translation
        // Of these buttons only the translation is waited for; the others must have left their
        // lines by the time the press returns.
        StepUntil(() => _rig.Eval<string>("return require('sample.platform.commands').last").StartsWith("translated", StringComparison.Ordinal), "the translation");
        Press(8); // word check
        Press(9); // report
        Assert.Single(Record("Qerno", "TicketService.ShowPanel"));
        Assert.Single(Record("Qerno", "AppRating.RequestReview"));
        Assert.Single(Record("Qerno", "Translator.TranslateText"));
        Assert.Equal("badword", Assert.Single(Record("Qerno", "BlacklistedWord.Detect")).GetProperty("detail").GetString());
        Assert.Single(Record("Qerno", "InGameReporting.Report"));
        Assert.Equal("report answered 0", _rig.Eval<string>("return require('sample.platform.commands').last"));
        // The script host must have logged nothing under its tag, which would show a script error
        // that the checks above miss.
        Assert.DoesNotContain("[ScriptLua]", _rig.LogText);
    }

    [Fact]
    public void AnEuUserWhoRefusedAppsFlyerLeavesItNotStarted()
    {
        // The two vendors get opposite answers, so the test shows that consent is applied to each
        // separately.
        RunRoad(new QernoBackendSettings { Region = "eu", Agree = new() { "Firebase" }, Disagree = new() { "AppsFlyer" } });
        _rig.Start(RepoContent());
        _rig.Step();
        // An event is sent first, so the checks below also prove that reporting one does not start
        // AppsFlyer after a refusal.
        _rig.Eval<string>("return require('sample.platform.commands').direct_event('Shop_Open', '{\"gems\":60}')");
        Assert.Empty(Record("AppsFlyer", "startSDK"));
        Assert.False(Vendors.Analytics.AppsFlyer.Started);
        // The refusal itself is still passed to AppsFlyer as consent data, although the SDK is not
        // started.
        Assert.Contains(Record("AppsFlyer", "setConsentData"), e => e.GetProperty("consent").GetString()!.StartsWith("gdpr data=no", StringComparison.Ordinal));
        Assert.Contains(Record("Firebase", "SetConsent"), e => e.GetProperty("consent").GetString()!.Contains("Granted", StringComparison.Ordinal));
    }
}
