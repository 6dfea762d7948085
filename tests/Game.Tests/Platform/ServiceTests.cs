using Duvenor.Runtime.Shell;
using Duvenor.Runtime.Platform;
using Vendors.Qerno;
using Vendors.Qerno.Modules;

namespace Game.Tests.Platform;

/// <summary>Compliance, translation, reports, word checks, operations panels and the script bridge.</summary>
[Collection("World")]
public sealed class ServiceTests : IDisposable
{
    private readonly PlatformRig _rig;

    public ServiceTests()
    {
        _rig = new PlatformRig();
        _rig.LoadLaunch();
        _rig.StartRoad();
        // The services depend on the start-up stage, as the operations panel test shows, so no
        // test begins before the road is through.
        _rig.StepUntil(() => InitHelper.SharedInstance.isPurchaseReady, "the start-up step");
    }

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void ASessionCrossingTheEndOfTheAllowedPeriodIsStoppedAtTheNextCheck()
    {
        // One minute before the allowed period ends, so the first evaluation lets the session in.
        var now = new DateTime(2030, 5, 1, 21, 59, 0);
        var helper = ComplianceHelper.SharedInstance;
        int finished = 0;
        float remind = 0;
        helper.Init("10011901031", false, now, () => finished++, s => remind = s);
        // The helper reads the captured variable, so moving now below moves its clock.
        helper.Now = () => now;
        helper.HandleComplianceInformation(new QernoComplianceStatus(), new QernoComplianceRestrictions
        {
            TimeRestriction = new QernoTimeRestriction { Start = "2030-05-01 20:00:00", End = "2030-05-01 22:00:00" },
            DurationRestriction = new QernoDurationRestriction { Duration = 90 },
        });
        Assert.Equal(1, finished);
        // The duration is given in minutes and reaches the reminder in seconds: 90 becomes 5400.
        Assert.Equal(90 * 60f, remind);
        now = now.AddMinutes(1);
        // The end counts as allowed: at exactly 22:00:00 the check still passes, and one second
        // later it fails and shows the panel.
        Assert.True(helper.CheckTimeRestriction());
        now = now.AddSeconds(1);
        Assert.False(helper.CheckTimeRestriction());
        Assert.Single(_rig.Record("Qerno", "Compliance.ShowTimeExecutedPanel"));
        // Information without restrictions keeps the earlier ones.
        helper.HandleComplianceInformation(new QernoComplianceStatus(), null);
        // The finish action must not run a second time when information arrives again, or the
        // launch would go on twice.
        Assert.Equal(1, finished);
    }

    [Fact]
    public void AnEmptyTranslationSetIsAFailedTranslation()
    {
        var results = new List<string>();
        var listener = new OnTranslateResultListener((s, t) => results.Add(s + ">" + t), code => results.Add("failed " + code));
        // The delegate is called directly, so this covers only the listener's own handling. An
        // empty list has no first entry to report and is turned into a failure code.
        listener.successDelegate(new List<QernoTranslation>());
        listener.successDelegate(new List<QernoTranslation> { new("hello", "bonjour") });
        Assert.Equal(new[] { "failed EMPTY_TRANSLATION", "hello>bonjour" }, results);
    }

    [Fact]
    public void ATranslationReachesTheTranslatorInTheGameIdsLanguage()
    {
        string? translated = null;
        TranslateHelper.SharedInstance.TranslateText("hello", new OnTranslateResultListener((_, t) => translated = t, null));
        // The answer arrives through later frames, so the text is polled for instead of read right
        // after the call.
        _rig.StepUntil(() => translated is not null, "the translation");
        Assert.Equal("bonjour", translated);
        // The detail of the record line holds the target language, which the caller did not pass;
        // the helper chose it.
        Assert.Equal("en", Assert.Single(_rig.Record("Qerno", "Translator.TranslateText")).GetProperty("detail").GetString());
        Assert.Equal("en", TranslateHelper.SharedInstance.getTargetLanguage("12"));
    }

    /// <summary>
    /// Missing content gives 1, a missing user 2 and a missing nickname 3. With all three empty the
    /// answer is 1, so the content is judged first.
    /// </summary>
    [Theory]
    [InlineData("c", "u", "", 3)]
    [InlineData("", "", "", 1)]
    [InlineData("c", "", "n", 2)]
    [InlineData("c", "u", "n", 0)]
    public void AReportNeedsContentUserAndNickname(string content, string user, string nickname, int code)
    {
        Assert.Equal(code, InGameReportingHelper.SharedInstance.Report(user, nickname, content, "chat", null, null));
        // A rejected report must not reach the vendor; only code 0 leaves a line.
        Assert.Equal(code == 0 ? 1 : 0, _rig.Record("Qerno", "InGameReporting.Report").Count);
    }

    [Fact]
    public void WordChecksMaskAndRejectTheListedWords()
    {
        // A helper of its own is used, not a shared one, so it needs its own Init before the first
        // check.
        var words = new BlacklistedWordHelper();
        words.Init(null, null);
        List<string>? found = null;
        string? filtered = null;
        bool clean = false;
        // The scene calls back with the list of words found, or, when there are none, through the
        // last action, as "fine" does below.
        words.DetectOnGeneralScene("a badword here", w => found = w, null);
        words.DetectOnChatSceneSimpleMode("hello", t => filtered = t);
        words.DetectOnGeneralScene("fine", null, () => clean = true);
        Assert.Equal(new[] { "badword" }, found);
        Assert.Equal("hello", filtered);
        Assert.True(clean);
        // The simple chat mode logs this line for a text it lets through unchanged, here "hello".
        Assert.Contains(_rig.Log.Lines, l => l.Text == "简易模式：可见");
    }

    [Fact]
    public void OperationsPanelsNeedTheStartupAndRejectUnknownTypes()
    {
        Assert.True(OperationsHelper.SharedInstance.ShowPanel(OperationsModuleType.GameCommunity, "https://community.invalid", false));
        Assert.Equal("https://community.invalid", PlatformRig.Event(Assert.Single(_rig.Record("Qerno", "GameCommunity.ShowPanel"))));
        // A type the helper does not know is a programming error and throws, whereas a start-up
        // not yet done, below, only answers false.
        Assert.Throws<ArgumentOutOfRangeException>(() => OperationsHelper.SharedInstance.ShowPanel((OperationsModuleType)4, null, false));
        // The stage is turned back after the road has completed, so the same call is refused for
        // that reason alone.
        DataCenter.Instance.InitStage = InitStageValue.UNINIT;
        Assert.False(OperationsHelper.SharedInstance.ShowPanel(OperationsModuleType.TicketService, null, false));
    }

    [Fact]
    public void AnErrorTipShowsTitleAndMessageAndItsButtonConfirms()
    {
        int confirmed = 0;
        GameCommonErrorDialog.ShowTip("Network", "Please try again.", "E42", () => confirmed++);
        var panel = UIRoot.Instance.GetYoskUI().Find(QernoErrorDialogUtil.PanelName)?.SceneObject;
        Assert.NotNull(panel);
        Assert.Equal("Network", Assert.Single(_rig.Record("Qerno", "Panel"), e => PlatformRig.Event(e) == QernoErrorDialogUtil.PanelName).GetProperty("detail").GetString());
        // Invoking the click runs the confirm action at once, so no step is needed before the
        // count is checked.
        StandInPanel.Button(panel!, "OK")!.OnClick.Invoke();
        Assert.Equal(1, confirmed);
    }

    /// <summary>
    /// The rows cover a check that fails, a check that finds no bound account, and a bound account.
    /// The first two must end in a failed login with different codes and log lines.
    /// </summary>
    [Theory]
    [InlineData(false, true, "CHECK_CANDIDATE_FAILED", "Login Failed, 通行证登录检测出错，直接当做登录失败。")]
    [InlineData(false, false, "", "Login Failed, 通行证登录未绑定")]
    [InlineData(true, false, null, null)]
    public void APublisherAccountLogsInOnlyWhenBound(bool bound, bool checkFails, string? failure, string? line)
    {
        Vantor.Settings.QernoAccountBound = bound;
        Vantor.Settings.QernoAccountCheckFails = checkFails;
        QernoSession? session = null;
        StartupStepInvoke? stepGiven = null;
        QernoError? failed = null;
        // Kept in a variable so that Assert.Same can show that the very delegate passed in comes
        // back with the session.
        StartupStepInvoke step = (_, _, _) => { };
        var listener = new OnQuickLoginListener((s, sess) => { stepGiven = s; session = sess; }, e => failed = e);
        // The second argument is the auditing flag that the log line checked below reports as
        // True.
        ComplianceHelper.SharedInstance.Init("10011901031", true, DateTime.Now, null, null);
        ComplianceHelper.SharedInstance.CheckCandidateByQernoAccount(listener, step);
        // Either outcome ends the wait, so a wrong one fails at its own assertion and not as a
        // timeout.
        _rig.StepUntil(() => session is not null || failed is not null, "the publisher-account answer");

        var check = Assert.Single(_rig.Record("Qerno", "QernoAccount.CheckCandidate"));
        Assert.Equal("Browser", PlatformRig.Event(check));
        Assert.Equal(1, _rig.Logged("##ComplianceHelper##isGameAuditing: True"));
        if (failure is null)
        {
            Assert.Same(step, stepGiven);
            Assert.Equal("10001", session!.UserId);
            return;
        }
        Assert.Null(session);
        Assert.Equal(failure, failed!.Code);
        Assert.Equal(1, _rig.Logged("##ComplianceHelper##" + line));
    }

    [Fact]
    public void ABoundAccountWhoseLoginFailsIsAFailedLogin()
    {
        // The account check succeeds here and only the login after it fails, so the error comes
        // from the second stage.
        Vantor.Settings.QernoAccountBound = true;
        Vantor.Settings.LoginFails = true;
        QernoError? failed = null;
        ComplianceHelper.SharedInstance.CheckCandidateByQernoAccount(new OnQuickLoginListener((_, _) => { }, e => failed = e), (_, _, _) => { });
        _rig.StepUntil(() => failed is not null, "the failed login");
        Assert.Equal("LOGIN_FAILED", failed!.Code);
        Assert.Equal(1, _rig.Logged("##ComplianceHelper##Login Failed, LoginByQernoAccount 登录失败"));
    }

    [Fact]
    public void TheBridgeReachesEachService()
    {
        PlatformUtility.ShowFAQ();
        YoskGlobalInterface.ShowAppRating();
        PlatformUtility.OpenSurvey("s1");
        PlatformUtility.ShowAgreements();
        PlatformUtility.ShowClosingAccount();
        // The FAQ goes through the ticket service's panel with repayment switched off.
        Assert.Equal("repayment off", Assert.Single(_rig.Record("Qerno", "TicketService.ShowPanel")).GetProperty("detail").GetString());
        Assert.Single(_rig.Record("Qerno", "AppRating.RequestReview"));
        Assert.Equal("bonus false", Assert.Single(_rig.Record("Qerno", "Survey.Show")).GetProperty("detail").GetString());
        Assert.Single(_rig.Record("Qerno", "ShowAssignedAgreements"));
        Assert.Single(_rig.Record("Qerno", "TicketService.ShowClosingAccount"));
        // These getters answer from the logged-in session and the device, without any frame being
        // stepped.
        Assert.Equal("10001", PlatformUtility.GetTalvaneId());
        Assert.Equal("local-token", PlatformUtility.GetAccessToken());
        Assert.Equal("desktop-device", PlatformUtility.GetUserUDID());
    }

    /// <summary>
    /// The theme is varied in both directions while the expected node stays the same; only the
    /// presence of the yellow node decides between a panel and null.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void TheLegacyCompliancePanelIsTheYellowNodeUnderTheParentWhateverTheTheme(bool slateGrey, bool present)
    {
        AssistConfig.Instance.uiInjectMode = UIInjectionMode.Legacy;
        AssistConfig.Instance.isBorC = slateGrey;
        // The parent name belongs to a shared helper, so the earlier value is kept and put back in
        // the finally block.
        var keptParent = InitHelper.SharedInstance.parentUIName;
        try
        {
            InitHelper.SharedInstance.parentUIName = "ComplianceRoot";
            var parent = new Engine.SceneObject("ComplianceRoot");
            // The theme's own node is there too: the lookup takes the fixed "YellowG" one.
            new Engine.SceneObject("ComplianceDialogSlateGrey").Transform.SetParent(parent.Transform);
            // In the absent case a differently named node takes its place, so the parent still has
            // children and only the name can make the lookup fail.
            var yellow = new Engine.SceneObject(present ? "ComplianceDialogYellowG" : "ComplianceDialogOther");
            yellow.Transform.SetParent(parent.Transform);
            ComplianceHelper.SharedInstance.Init("10011901031", false, DateTime.Now, null, null);
            ComplianceHelper.SharedInstance.PrepareComplianceComplete();

            Assert.Single(_rig.Record("Qerno", "PrepareComplianceUI"));
            // The lookup runs when the delegate is asked, so the nodes have to exist by then. It
            // must return the node itself, not a copy.
            var panel = VantorInstance.Get().GetPreparedComplianceUI().LegacyDelegate!.GetCompliancePanel();
            if (present) Assert.Same(yellow, panel);
            else Assert.Null(panel);
        }
        finally
        {
            // The parent name returns to the value read beforehand, but the two config fields
            // return to fixed values; a change in what other tests expect of them has to be
            // repeated here.
            InitHelper.SharedInstance.parentUIName = keptParent;
            AssistConfig.Instance.uiInjectMode = UIInjectionMode.CorvikResource;
            AssistConfig.Instance.isBorC = true;
        }
    }
}
