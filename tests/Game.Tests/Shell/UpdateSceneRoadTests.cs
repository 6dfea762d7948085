using System.Text.RegularExpressions;
using DevServer;
using Duvenor.Runtime.Modules;
using Duvenor.Runtime.Services;
using Duvenor.Runtime.Shell;
using Engine;

namespace Game.Tests.Shell;

/// <summary>
/// The loading screen on the real start-up road: made from its template through the loading facade, its
/// texts from the packaged language tables, the version check against a local version service.
/// </summary>
[Collection("World")]
public sealed class UpdateSceneRoadTests : IDisposable
{
    private readonly UpdateSceneRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>A text of the repository's English table, so the tests follow the authored texts.</summary>
    private static string En(string key) => Table("en")[key];

    private static Dictionary<string, string> Table(string variant)
    {
        var table = new Dictionary<string, string>();
        UpdateSceneTexts.ReadTable(File.ReadAllText(Path.Combine(UpdateSceneRig.RepoContent, "bundles", "localize", "updatescene@" + variant, "UpdateSceneCfg.txt")), table);
        return table;
    }

    private UpdateScene Screen => _rig.Screen;

    private bool InGame => GameMain.HasInstance && GameMain.Instance.GameCore is not null;

    [Theory]
    [InlineData("local")]
    [InlineData("none")]
    public void WithoutARemoteConfigurationTheRoadStopsInABoxWhoseButtonQuits(string appConfig)
    {
        _rig.Start(appConfig);
        _rig.StepUntil(() => UpdateScene.Current is { BoxMode: UpdateBoxMode.OneButton }, "the one-button box");
        _rig.Driver.Run(30);

        Assert.Equal(En("context_17"), Screen.MessageText);
        Assert.Equal(En("context_13"), Screen.SureLabel);
        Assert.True(Screen.IsStopped);
        Assert.Equal(UpdateEventType.NONE, Screen.CurType);
        Assert.DoesNotContain(_rig.Http.Requests, r => r.Path.Contains(HttpDevService.ApplicationConfigName));
        Assert.False(InGame);

        // What the player sees: the box with its single button, labelled from the table.
        Assert.True(Screen.MsgBox!.ActiveInHierarchy);
        Assert.True(Screen.SureBtn!.SceneObject.ActiveInHierarchy);
        Assert.False(Screen.OkBtn!.SceneObject.ActiveSelf);
        Assert.False(Screen.CancleBtn!.SceneObject.ActiveSelf);
        Assert.Equal(En("context_17"), Screen.msgText!.Text);
        Assert.Equal(En("context_13"), Screen.SureText!.Text);

        Screen.SureBtn.Press();
        Assert.Equal(1, _rig.Quits);
        Assert.True(App.IsQuitting);
    }

    [Fact]
    public void CurrentVersionsGoStraightThroughToTheGame()
    {
        _rig.Start();
        Assert.NotNull(UpdateScene.Current);
        // Made from the template under the UI root, with the loader that loaded it.
        Assert.Equal("GameApp/UICameraRoot/UIRoot", PathOf(Screen.Transform.Parent!));
        Assert.NotNull(Screen.loader);
        Assert.NotNull(Screen.ProFill);

        _rig.StepUntil(() => InGame, "the game core");
        Assert.Equal(UpdateEventType.GAME_PRE_LOADER_BEGIN, Screen.CurType);
        Assert.Equal(UpdateBoxMode.Hidden, Screen.BoxMode);
        Assert.False(Screen.MsgBox!.ActiveSelf);
        Assert.Equal(En("context_1"), Screen.MsgTipText);
        Assert.Equal(GameHelper.GetGameVersion(), Screen.Version!.Text);
        Assert.Equal(0, _rig.Quits);

        // Until the scripts free it, the screen keeps showing the hand-over and its bar advances.
        _rig.Driver.Run(10);
        Assert.Equal(En("context_18"), Screen.Tips!.Text);
        Assert.True(Screen.Progress > 0.1f);
        Assert.Equal(Screen.Progress, Screen.ProFill!.FillAmount);

        GameMain.Instance.FreeUpdateScene();
        _rig.Driver.Step(1f / 30f);
        Assert.False(UpdateScene.IsCreated());
    }

    [Fact]
    public void ThePlatformBandsShowTheirTipsFromTheTable()
    {
        var seen = new List<string>();
        _rig.Start();
        _rig.StepUntil(() =>
        {
            var tip = UpdateScene.Current?.GameTipsText;
            if (!string.IsNullOrEmpty(tip) && (seen.Count == 0 || seen[^1] != tip)) seen.Add(tip);
            return InGame;
        }, "the game core");
        // The band of the remote configuration comes between the SDK start-up and the login.
        Assert.Equal(new[] { En("context_fenlow_1"), En("context_fenlow_5"), En("context_fenlow_2"), En("context_fenlow_3"), En("context_fenlow_4") },
            seen.Take(5));
    }

    [Fact]
    public void CancelOnTheOptionalUpdateGoesOnToTheResourceCheck()
    {
        _rig.Publish(appMinVer: "1.3.0");
        _rig.Start();
        _rig.StepUntil(() => UpdateScene.Current is { BoxMode: UpdateBoxMode.TwoButtons }, "the optional-update question");

        Assert.Equal(UpdateEventType.APP_VER_NEED_MINTIP, Screen.CurType);
        Assert.Equal(En("context_7"), Screen.MessageText);
        Assert.Equal(En("context_2"), Screen.OkText!.Text);
        Assert.Equal(En("context_3"), Screen.CancleText!.Text);
        Assert.True(Screen.OkBtn!.SceneObject.ActiveInHierarchy);
        Assert.True(Screen.CancleBtn!.SceneObject.ActiveInHierarchy);
        Assert.False(Screen.SureBtn!.SceneObject.ActiveSelf);

        Screen.CancleBtn.Press();
        _rig.StepUntil(() => InGame, "the game core after the skipped update");
        Assert.Equal(0, _rig.Quits);
        Assert.Equal(UpdateEventType.GAME_PRE_LOADER_BEGIN, Screen.CurType);
        Assert.False(Screen.MsgBox!.ActiveSelf);
    }

    private const int ApkBytes = 3 * 1024 * 1024 + 262144; // 3.25 MiB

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
        _rig.StepUntil(() => UpdateScene.Current is { BoxMode: UpdateBoxMode.TwoButtons }, "the forced-update question");

        Assert.Equal(UpdateEventType.APP_VER_NEED_UPDATE, Screen.CurType);
        // The package size in MiB, rounded to two decimals.
        Assert.Equal(string.Format(En("context_6"), "3.25"), Screen.MessageText);
        Screen.CancleBtn!.Press();
        Assert.Equal(1, _rig.Quits);
    }

    [Fact]
    public void AForcedUpdateOnTheDesktopDownloadsThenOffersOnlyToQuit()
    {
        PublishForcedUpdate();
        _rig.Start();
        _rig.StepUntil(() => UpdateScene.Current is { BoxMode: UpdateBoxMode.TwoButtons }, "the forced-update question");
        _rig.Http.SetFault("game.apk", new HttpFault(HttpFaultKind.SlowBody) { ChunkBytes = 256 * 1024, DelayMs = 15 });
        Screen.OkBtn!.Press();

        var tips = new List<string>();
        _rig.StepUntil(() =>
        {
            if (Screen.CurType == UpdateEventType.APP_VER_DOWN_APK && Screen.TipsText.Length > 0) tips.Add(Screen.TipsText);
            return Screen.CurType == UpdateEventType.APP_VER_INSTALL_APK;
        }, "the downloaded package");

        // The download tip: downloaded and total MiB, then the reminder.
        Assert.NotEmpty(tips);
        var pattern = new Regex("^" + Regex.Escape(string.Format(En("context_12"), "§", "3.25")).Replace("§", @"(\d+(\.\d{1,2})?)") +
                                " " + Regex.Escape(En("context_10")) + "$");
        Assert.All(tips, t => Assert.Matches(pattern, t));

        Assert.Equal(UpdateBoxMode.OneButton, Screen.BoxMode);
        Assert.Equal(En("context_8"), Screen.MessageText);
        Assert.Equal(En("context_9"), Screen.SureText!.Text);
        Assert.Equal(ApkBytes, new FileInfo(UpdateConfig.APK_DOWNLOAD_PATH).Length);
        Assert.Equal(0, _rig.Quits);
        Screen.SureBtn!.Press();
        Assert.Equal(1, _rig.Quits);
    }

    [Fact]
    public void AFailedVersionCheckIsRetriedFromTheSingleButton()
    {
        _rig.Http.SetFault(HttpDevService.ApplicationConfigName, new HttpFault(HttpFaultKind.NotFound) { Times = 1 });
        _rig.Start();
        _rig.StepUntil(() => UpdateScene.Current is { BoxMode: UpdateBoxMode.OneButton }, "the failure box");
        Assert.Equal(UpdateEventType.APP_VER_ERROR_CHECK, Screen.CurType);
        Assert.Equal(En("context_17"), Screen.MessageText);

        Screen.SureBtn!.Press();
        _rig.StepUntil(() => InGame, "the game core after the retry");
        Assert.Equal(0, _rig.Quits);
        Assert.False(Screen.MsgBox!.ActiveSelf);
    }

    private static string PathOf(Transform t) => t.Parent is null ? t.SceneObject.Name : PathOf(t.Parent) + "/" + t.SceneObject.Name;
}
