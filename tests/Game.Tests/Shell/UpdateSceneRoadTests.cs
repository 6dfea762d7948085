/*
 * Drives the real start-up road from the loading screen to the game core and checks what the
 * screen shows at each stop. A test first decides what the local service answers (a version, a
 * package, a fault), then calls Start, waits for the screen, and steps frames until a box mode or
 * event type is reached. Pressing a button moves the road on, and further stepping shows where it
 * went. Expected texts come from the repository's own tables. The rig replaces process-wide state
 * such as singletons and paths, so the class runs in the "World" collection and disposes its rig
 * after each test.
 */
using System.Text.RegularExpressions;
using DevServer;
using Duvenor.Runtime.Modules;
using Duvenor.Runtime.Services;
using Duvenor.Runtime.Shell;
using Engine;

namespace Game.Tests.Shell;

/// <summary>
/// The loading screen on the real start-up road: made from its template through the loading facade, its
/// texts from the packaged language tables, the version check against a local version service. The game's
/// scripts free the screen once the game core runs, so each test keeps the screen it saw.
/// </summary>
[Collection("World")]
public sealed class UpdateSceneRoadTests : IDisposable
{
    /// <summary>
    /// Made anew for each test, because xUnit creates one instance of the class per test. Its
    /// constructor has already built and published the content at the packaged version, so a test
    /// only states what differs.
    /// </summary>
    private readonly UpdateSceneRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>A text of the repository's English table, so the tests follow the authored texts.</summary>
    internal static string En(string key) => Table("en")[key];

    /// <summary>
    /// Parses the file with the loading screen's own reader, so comments, blank rows and repeated
    /// keys are treated as on the screen. The variant is the folder's suffix: "en" reads
    /// "updatescene@en". A key that is absent throws in the lookup of En, so a misspelt key fails
    /// the test instead of matching a fallback.
    /// </summary>
    internal static Dictionary<string, string> Table(string variant)
    {
        var table = new Dictionary<string, string>();
        var file = Path.Combine(UpdateSceneRig.RepoContent, "bundles", "localize", "updatescene@" + variant, "UpdateSceneCfg.txt");
        UpdateSceneTexts.ReadTable(File.ReadAllText(file), table);
        return table;
    }

    [Theory]
    [InlineData("local")]
    [InlineData("none")]
    public void WithoutARemoteConfigurationTheRoadStopsInABoxWhoseButtonQuits(string appConfig)
    {
        _rig.Start(appConfig);
        var screen = _rig.WaitForScreen();
        _rig.StepUntil(() => screen.BoxMode == UpdateBoxMode.OneButton, "the one-button box");
        // Runs on past the stop, so the checks below see a state that lasts and not a passing one.
        _rig.Driver.Run(30);

        Assert.Equal(En("context_17"), screen.MessageText);
        Assert.Equal(En("context_13"), screen.SureLabel);
        Assert.True(screen.IsStopped);
        Assert.Equal(UpdateEventType.NONE, screen.CurType);
        // The service keeps a list of its requests. No entry for the application configuration
        // shows that the road stopped before the version check.
        Assert.DoesNotContain(_rig.Http.Requests, r => r.Path.Contains(HttpDevService.ApplicationConfigName));
        Assert.False(_rig.InGame);

        // What the player sees: the box with its single button, labelled from the table.
        Assert.True(screen.MsgBox!.ActiveInHierarchy);
        Assert.True(screen.SureBtn!.SceneObject.ActiveInHierarchy);
        // ActiveSelf reads the button's own flag, so this cannot pass merely because a parent is
        // hidden.
        Assert.False(screen.OkBtn!.SceneObject.ActiveSelf);
        Assert.False(screen.CancleBtn!.SceneObject.ActiveSelf);
        Assert.Equal(En("context_17"), screen.msgText!.Text);
        Assert.Equal(En("context_13"), screen.SureText!.Text);

        screen.SureBtn.Press();
        Assert.Equal(1, _rig.Quits);
        Assert.True(App.IsQuitting);
    }

    [Fact]
    public void CurrentVersionsGoStraightThroughToTheGame()
    {
        _rig.Start();
        var screen = _rig.WaitForScreen();
        // Made from the template under the UI root, with the loader that loaded it.
        Assert.Equal(GameHelper.UIRootPath, PathOf(screen.Transform.Parent!));
        Assert.NotNull(screen.loader);
        Assert.NotNull(screen.ProFill);
        Assert.Equal(GameHelper.GetGameVersion(), screen.Version!.Text);

        // The screen was fetched before this wait and is kept in a local, because its last state
        // is read after the game core exists.
        _rig.StepUntil(() => _rig.InGame, "the game core");
        Assert.Equal(UpdateEventType.GAME_PRE_LOADER_BEGIN, screen.CurType);
        Assert.Equal(UpdateBoxMode.Hidden, screen.BoxMode);
        Assert.Equal(En("context_1"), screen.MsgTipText);
        Assert.Equal(0, _rig.Quits);

        // Freeing the screen (the scripts do it through their helper once they show their first screen) releases
        // its loader.
        LuaHelper.FreeUpdateScene();
        // One more frame lets work that freeing leaves for the next frame finish before the
        // checks.
        _rig.Driver.Step(1f / 30f);
        Assert.False(UpdateScene.IsCreated());
        Assert.Null(screen.loader);
    }

    [Fact]
    public void TheBarHoldsAtTheEndOfASlowBandAndJumpsWhenTheNextBandComes()
    {
        // Each answer of the publisher stand-in takes a while: the bar reaches its band's end and waits there.
        _rig.Start(answerDelayMs: 3000);
        // The samples are taken inside the wait condition, which StepUntil evaluates before and
        // after each step. Neighbouring entries may therefore be equal, and the checks below must
        // allow for that.
        var screen = _rig.WaitForScreen();
        var frames = new List<(string tip, float fill, float max)>();
        _rig.StepUntil(() =>
        {
            if (screen.IsRunningPlatformRoad) frames.Add((screen.GameTipsText, screen.Progress, screen.MaxFillAmount));
            // Leaving NONE marks the end of the platform road. The limit counts frames, with a
            // pause of about a millisecond in each, so the default 1500 could run out before a
            // single 3000 ms answer.
            return screen.CurType != UpdateEventType.NONE;
        }, "the end of the platform road", maxFrames: 4000);

        // The small tolerance absorbs float rounding, both here and in the check that the bar
        // never goes back.
        Assert.All(frames, f => Assert.True(f.fill <= f.max + 1e-6f, $"{f.fill} above {f.max}"));
        for (int i = 1; i < frames.Count; i++) Assert.True(frames[i].fill >= frames[i - 1].fill - 1e-6f, "the bar went back during the platform road");

        // The first tip belongs to the band that ends at 0.2, so its highest fill must be that
        // end.
        var first = frames.Where(f => f.tip == En("context_fenlow_1")).ToList();
        Assert.NotEmpty(first);
        Assert.Equal(0.2f, first.Max(f => f.fill), 4);
        Assert.True(first.Count(f => Math.Abs(f.fill - 0.2f) < 1e-4f) > 1, "the bar did not wait at the band's end");

        var signIn = frames.FindIndex(f => f.tip == En("context_fenlow_2"));
        // FindIndex gives -1 when the tip never came, and 0 would mean that no earlier band was
        // sampled, so only a positive index will do. The bar then goes from its wait at 0.2 to at
        // least 0.4.
        Assert.True(signIn > 0, "the sign-in band was not shown");
        Assert.True(frames[signIn].fill >= 0.4f - 1e-4f, "no jump to the sign-in band's start");
    }

    [Fact]
    public void CancelOnTheOptionalUpdateGoesOnToTheResourceCheck()
    {
        // Only the minimum version is raised: 1.3.0 is above the build's 1.2.0 while the forced
        // version stays empty, which makes the update a question that may be declined.
        _rig.Publish(appMinVer: "1.3.0");
        _rig.Start();
        var screen = _rig.WaitForScreen();
        _rig.StepUntil(() => screen.BoxMode == UpdateBoxMode.TwoButtons, "the optional-update question");

        Assert.Equal(UpdateEventType.APP_VER_NEED_MINTIP, screen.CurType);
        Assert.Equal(En("context_7"), screen.MessageText);
        Assert.Equal(En("context_2"), screen.OkText!.Text);
        Assert.Equal(En("context_3"), screen.CancleText!.Text);
        Assert.True(screen.OkBtn!.SceneObject.ActiveInHierarchy);
        Assert.True(screen.CancleBtn!.SceneObject.ActiveInHierarchy);
        Assert.False(screen.SureBtn!.SceneObject.ActiveSelf);

        screen.CancleBtn.Press();
        // The published resource version equals the packaged one, so the resource check has
        // nothing to fetch and the road runs on into the game.
        _rig.StepUntil(() => _rig.InGame, "the game core after the skipped update");
        Assert.Equal(0, _rig.Quits);
        Assert.Equal(UpdateEventType.GAME_PRE_LOADER_BEGIN, screen.CurType);
        Assert.Equal(UpdateBoxMode.Hidden, screen.BoxMode);
    }

    /// <summary>
    /// 262144 bytes are a quarter of a MiB, so the size is exact at two decimals and the expected
    /// text "3.25" does not depend on rounding.
    /// </summary>
    private const int ApkBytes = 3 * 1024 * 1024 + 262144; // 3.25 MiB

    /// <summary>
    /// Serves a package of repeatable bytes (fixed seed) from the same local service and names
    /// 1.3.0 as the forced version, above the build's 1.2.0. Call it before Start, so that the
    /// version check finds it.
    /// </summary>
    private void PublishForcedUpdate()
    {
        var apk = new byte[ApkBytes];
        new Random(7).NextBytes(apk);
        _rig.Http.SetContent("game.apk", apk);
        _rig.Publish(appForceVer: "1.3.0", appUrl: _rig.Http.BaseUrl + "/game.apk");
    }

    [Fact]
    public void CancelOnAForcedUpdateQuits()
    {
        PublishForcedUpdate();
        _rig.Start();
        var screen = _rig.WaitForScreen();
        _rig.StepUntil(() => screen.BoxMode == UpdateBoxMode.TwoButtons, "the forced-update question");

        Assert.Equal(UpdateEventType.APP_VER_NEED_UPDATE, screen.CurType);
        // The package size in MiB, rounded to two decimals.
        Assert.Equal(string.Format(En("context_6"), "3.25"), screen.MessageText);
        Assert.Equal(En("context_2"), screen.OkLabel);
        // Declining a forced update ends the application, whereas declining an optional one
        // continues to the resource check.
        screen.CancleBtn!.Press();
        Assert.Equal(1, _rig.Quits);
    }

    [Fact]
    public void AForcedUpdateOnTheDesktopDownloadsThenOffersOnlyToQuit()
    {
        PublishForcedUpdate();
        _rig.Start();
        var screen = _rig.WaitForScreen();
        _rig.StepUntil(() => screen.BoxMode == UpdateBoxMode.TwoButtons, "the forced-update question");
        // Set only once the question is up, so the steps before it run at full speed. The package
        // makes 3407872 / 262144 = 13 chunks, and the delay keeps the download going long enough
        // for frames to catch its tips.
        _rig.Http.SetFault("game.apk", new HttpFault(HttpFaultKind.SlowBody) { ChunkBytes = 256 * 1024, DelayMs = 15 });
        screen.OkBtn!.Press();

        var tips = new List<string>();
        _rig.StepUntil(() =>
        {
            if (screen.CurType == UpdateEventType.APP_VER_DOWN_APK && screen.TipsText.Length > 0) tips.Add(screen.TipsText);
            return screen.CurType == UpdateEventType.APP_VER_INSTALL_APK;
        }, "the downloaded package", maxFrames: 4000);

        // The download tip: downloaded and total MiB, then the reminder.
        Assert.NotEmpty(tips);
        // The downloaded amount changes from frame to frame, so a control character holds its
        // place while the rest of the text is escaped, and then gives way to a number pattern.
        // "1.12" and "3" match, "1.125" does not.
        var sizes = Regex.Escape(string.Format(En("context_12"), "\u0001", "3.25")).Replace("\u0001", @"\d+(\.\d{1,2})?");
        var pattern = new Regex("^" + sizes + " " + Regex.Escape(En("context_10")) + "$");
        Assert.All(tips, t => Assert.Matches(pattern, t));

        Assert.Equal(UpdateBoxMode.OneButton, screen.BoxMode);
        Assert.Equal(En("context_8"), screen.MessageText);
        Assert.Equal(En("context_9"), screen.SureText!.Text);
        Assert.True(screen.SureBtn!.SceneObject.ActiveInHierarchy);
        // The length on disk shows that the whole package arrived, not just that the state
        // changed.
        Assert.Equal(ApkBytes, new FileInfo(UpdateConfig.APK_DOWNLOAD_PATH).Length);
        Assert.Equal(0, _rig.Quits);
        screen.SureBtn.Press();
        Assert.Equal(1, _rig.Quits);
    }

    [Fact]
    public void AFailedVersionCheckIsRetriedFromTheSingleButton()
    {
        // Times = 1 spends the fault on the first request, so the retry gets the real
        // configuration.
        _rig.Http.SetFault(HttpDevService.ApplicationConfigName, new HttpFault(HttpFaultKind.NotFound) { Times = 1 });
        _rig.Start();
        var screen = _rig.WaitForScreen();
        _rig.StepUntil(() => screen.BoxMode == UpdateBoxMode.OneButton, "the failure box");
        Assert.Equal(UpdateEventType.APP_VER_ERROR_CHECK, screen.CurType);
        Assert.Equal(En("context_17"), screen.MessageText);

        screen.SureBtn!.Press();
        _rig.StepUntil(() => _rig.InGame, "the game core after the retry");
        Assert.Equal(0, _rig.Quits);
        // The failure box does not stay over the steps that follow a retry.
        Assert.Equal(UpdateBoxMode.Hidden, screen.BoxMode);
    }

    [Fact]
    public void AResourceUpdateAsksWithItsSizeAndAFailedDownloadIsRetriedFromTheSingleButton()
    {
        // The system language is static and the rig does not restore it, so the finally block
        // must, even when a check fails.
        var language = App.SystemLanguage;
        App.SystemLanguage = "en-GB";
        try
        {
            // A changed English text: the English pack's update zip is all there is to fetch.
            var report = _rig.PublishUpdate(bundles => File.AppendAllText(
                Path.Combine(bundles, "localize", "prefabtext@en", "prefabTextConfig.txt"), "ui_start|Off we go\n"));
            var zip = report.Packs.Single(p => p.Name == "localize-en").UpdateZip!;
            // The service lays files out by platform and resource version; 1.0.1 is the default
            // version of PublishUpdate. The fault has no count, so it stays until it is cleared
            // before the retry.
            var zipPath = "Android/1.0.1/" + zip.Name;
            _rig.Http.SetFault(zipPath, new HttpFault(HttpFaultKind.NotFound));
            _rig.Start();
            var screen = _rig.WaitForScreen();

            _rig.StepUntil(() => screen.CurType == UpdateEventType.ASSET_NEED_UPDATE, "the resource-update question");
            // The total equals this one zip, so no unchanged pack was counted.
            Assert.Equal(zip.Size, screen.DownTotalSize);
            Assert.Equal(UpdateBoxMode.TwoButtons, screen.BoxMode);
            Assert.Equal(string.Format(En("context_6"), UpdateSceneTexts.MiBText(zip.Size)), screen.msgText!.Text);
            Assert.Equal((En("context_14"), En("context_3")), (screen.OkText!.Text, screen.CancleText!.Text));
            screen.OkBtn!.Press();

            _rig.StepUntil(() => screen.BoxMode == UpdateBoxMode.OneButton, "the failure box");
            Assert.Equal(UpdateEventType.ASSET_ERROR_DOWN, screen.CurType);
            Assert.Equal((En("context_17"), En("context_13")), (screen.msgText.Text, screen.SureText!.Text));
            Assert.False(_rig.InGame);

            // Retry: the resource check runs again from the start and asks again.
            _rig.Http.SetFault(zipPath, null);
            screen.SureBtn!.Press();
            _rig.StepUntil(() => screen.CurType == UpdateEventType.ASSET_NEED_UPDATE, "the question after the retry");
            Assert.Equal(UpdateBoxMode.TwoButtons, screen.BoxMode);
            screen.OkBtn.Press();
            _rig.StepUntil(() => _rig.InGame, "the game core after the update", maxFrames: 3000);
            Assert.Equal(0, _rig.Quits);
            Assert.Equal(UpdateBoxMode.Hidden, screen.BoxMode);
            // The new version is stored, and the text comes from the appended row, which overrides
            // the earlier "ui_start" row because a later row wins.
            Assert.Equal("1.0.1", UserDataManager.GetString(UpdateConfig.RES_VERSION_KEY));
            Assert.Equal("Off we go", LocalizationTable.GetLocalizationText("ui_start"));
        }
        finally
        {
            App.SystemLanguage = language;
        }
    }

    /// <summary>
    /// Joins the names from the topmost parent down: a child "B" under a root "A" gives "A/B".
    /// </summary>
    private static string PathOf(Transform t) => t.Parent is null ? t.SceneObject.Name : PathOf(t.Parent) + "/" + t.SceneObject.Name;
}
