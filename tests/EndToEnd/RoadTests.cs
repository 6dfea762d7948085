using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using DevServer;
using Duvenor.Runtime.Modules;
using Duvenor.Runtime.Shell;
using EndToEnd.Support;
using Engine;
using GameApp;
using Raylib_cs;

namespace EndToEnd;

/// <summary>
/// The whole start-up road in a real window, in-process, against the local stand-ins the game starts
/// itself: sample content built into a temporary packaged folder and published as the next resource version,
/// the version/resource HTTP service, the game and battle servers, and the publisher stand-in fetching its
/// configuration over HTTP.
/// </summary>
[Collection("Window")]
public sealed class RoadTests : IDisposable
{
    private readonly DisplayFixture _display;
    private readonly RoadHarness _road = new();

    public RoadTests(DisplayFixture display) => _display = display;

    public void Dispose() => _road.Dispose();

    [Fact]
    public void A_fresh_install_downloads_the_changed_scripts_when_the_player_agrees_and_the_next_start_finds_nothing_to_update()
    {
        _display.RequireDisplay();
        var installed = FreshInstallUpdates();
        _road.NextRun();
        SecondStartGoesStraightToTheGame(installed);
    }

    /// <summary>The first start on an empty persistent folder; answers where the downloaded bundle was installed.</summary>
    private string FreshInstallUpdates()
    {
        var game = _road.Prepare(_road.Options(maxFrames: 900));
        var services = game.Services!;
        Assert.Equal(services.BaseUrl, game.BuildParameters!.AppVerUrlAddress);
        // The update is sent in small pieces, so the screen shows the download over a number of frames.
        var zip = Path.Combine(_road.PublishedVersionDir, "zip", "base-update.zip");
        var zipPath = Path.GetRelativePath(_road.PublishDir, zip).Replace('\\', '/');
        services.Http.SetFault(zipPath, new HttpFault(HttpFaultKind.SlowBody) { ChunkBytes = 512, DelayMs = 100 });

        var watch = new LoadingScreenWatch();
        var answered = LogMark.Containing("[netsample] answer to message");
        var snapshot = _road.Drive(() => GameMain.HasInstance && GameMain.Instance.GameCore is not null && _road.Logged(answered), settleFrames: 10, watch.AfterFrame);

        var lines = _road.Lines;
        Road.AssertInOrder(lines, Road.Entry, stage: "entry object");
        int at = Road.AssertInOrder(lines, Road.PlatformWithRemoteConfig, stage: "platform road");
        at = Road.AssertInOrder(lines, Road.UpdateRoadWithDownload, at, stage: "update road");
        at = Road.AssertInOrder(lines, Road.HandOver, at, stage: "hand-over");
        Road.AssertInOrder(lines, Road.Scripts, at, stage: "scripts");
        Road.AssertInOrder(lines, Road.Network(services.Host, services.GamePort, services.BattlePort), at, stage: "network");
        Road.AssertInOrder(lines, new[] { Road.BattleConnected }, at, stage: "network");
        Assert.True(snapshot.GameHandshakes >= 1 && snapshot.BattleHandshakes >= 1, $"handshakes: game {snapshot.GameHandshakes}, battle {snapshot.BattleHandshakes}");
        Assert.True(snapshot.GameRequests >= 1, "the game server answered no request");
        Assert.DoesNotContain(lines, l => l.Contains("publisher app configuration from", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => Road.BackKey.Matches(l));
        Assert.Contains(services.Http.Requests, r => r.Path == LocalServices.AppConfName && r.Status == 200);
        Assert.Contains(services.Http.Requests, r => r.Path == HttpDevService.ApplicationConfigName && r.Status == 200);

        // The screen asked once, for the published update's size, and waited for the answer.
        var question = Assert.Single(watch.Questions);
        long zipSize = new FileInfo(zip).Length;
        Assert.Equal(UpdateEventType.ASSET_NEED_UPDATE, question.Step);
        Assert.Equal(zipSize, question.DownTotalSize);
        Assert.Equal(UpdateSceneTexts.Format(watch.Text("context_6"), UpdateSceneTexts.MiBText(zipSize)), question.Message);
        Assert.Equal(watch.Text("context_14"), question.Ok);
        Assert.Equal(watch.Text("context_3"), question.Cancel);
        Assert.Empty(watch.StepsWhileAsked);
        var click = Assert.Single(watch.Clicks);
        Assert.True(click.Hit, $"the click at {click.At} hit no UI graphic");

        // Then the download, shown on the screen: the tip with the sizes in MiB, the bar filling.
        Assert.True(watch.DownloadFrames >= 3, $"the download was on screen for {watch.DownloadFrames} frames");
        Assert.True(watch.DownloadFill > 0f, "the progress bar did not move while downloading");
        Assert.Contains(watch.Tips, tip => IsDownloadTip(watch, tip, zipSize));
        Assert.Contains(services.Http.Requests, r => r.Path == zipPath && r.Status is 200 or 206);

        // The published version is installed: its number stored, the changed bundle in the update folder.
        Assert.True(snapshot.BaseCoreStarted && snapshot.GameCoreStarted);
        Assert.Equal(RoadHarness.PublishedResVersion, snapshot.StoredResVersion);
        Assert.Equal(RoadHarness.PublishedResVersion, snapshot.ResVersion);
        var installed = Path.Combine(_road.DataDir, "update", RoadHarness.ChangedBundle);
        Assert.True(File.Exists(installed), "the downloaded bundle is not in the update folder");
        Assert.Equal(PublishedMd5(), RoadHarness.Md5Of(installed));
        Assert.NotEqual(RoadHarness.Md5Of(Path.Combine(_road.PackagedDir, "assetpack", UpdateConfig.UPDATE_PLATFORM_BASE, RoadHarness.ChangedBundle)), RoadHarness.Md5Of(installed));

        Road.AssertModuleOrder(snapshot.BaseCoreModules, Road.BaseCoreModules, Road.BaseCoreModules);
        Road.AssertModuleOrder(snapshot.GameCoreModules, Road.GameCoreModules, "NetworkModule", "AssetPoolModule", "SpriteManager", "ScriptLuaModule");
        // The scripts took over: "main" ran (an error in it is in the log), ticks every frame and freed the
        // loading screen for its own first screen.
        Assert.True(snapshot.ScriptsLoaded, "the scripts' main module is not loaded");
        Assert.True(snapshot.ScriptFrames >= 5, $"UpdateFunc ran {snapshot.ScriptFrames} times in the last frames");
        Assert.False(snapshot.LoadingScreenExists, "the loading screen is still up after main");

        // The last frame shows the scripts' first screen: a panel in the middle of an otherwise empty window.
        AssertScreenshot(minShare: 0.05);
        // The menu's buttons stand in a column through the middle (the centre may fall between two of them).
        var middle = _road.PixelsAt((0.5f, 0.42f), (0.5f, 0.46f), (0.5f, 0.5f), (0.5f, 0.54f), (0.5f, 0.58f));
        Assert.True(middle.Count(c => !RoadHarness.Near(c, RoadHarness.ClearColor)) >= 3, "nothing is drawn in the middle of the window");
        AssertNoErrors("the road");
        return installed;
    }

    /// <summary>A start on the folder the first one updated: no question, straight to the game; Escape reaches the scripts as the back key.</summary>
    private void SecondStartGoesStraightToTheGame(string installed)
    {
        var game = _road.Prepare(_road.Options(maxFrames: 600));
        var services = game.Services!;
        var watch = new LoadingScreenWatch();
        bool pressed = false;
        var snapshot = _road.Drive(() => GameMain.HasInstance && GameMain.Instance.GameCore is not null && _road.Logged(Road.BackKey), settleFrames: 5, () =>
        {
            watch.AfterFrame();
            if (pressed || !_road.Logged(Road.MainRuns)) return;
            EngineInput.PressKey(KeyboardKey.Escape);
            pressed = true;
        });

        var lines = _road.Lines;
        int at = Road.AssertInOrder(lines, Road.UpdateRoad, stage: "second start");
        at = Road.AssertInOrder(lines, Road.HandOver, at, stage: "second start");
        Road.AssertInOrder(lines, Road.Scripts, at, stage: "second start");
        Road.AssertInOrder(lines, new[] { Road.MainRuns, Road.BackKey }, at, stage: "back key");
        Assert.Empty(watch.Questions);
        Assert.DoesNotContain(lines, l => Road.NeedUpdate.Matches(l) || Road.Download.Matches(l));
        Assert.DoesNotContain(services.Http.Requests, r => r.Path.Contains("/zip/", StringComparison.Ordinal));
        Assert.Equal(RoadHarness.PublishedResVersion, snapshot.ResVersion);
        Assert.True(snapshot.ScriptsLoaded && snapshot.GameCoreStarted);
        Assert.Equal(PublishedMd5(), RoadHarness.Md5Of(installed));
        AssertNoErrors("the second start");
    }

    private string PublishedMd5() => RoadHarness.Md5Of(Path.Combine(_road.PublishedVersionDir, RoadHarness.ChangedBundle));

    private void AssertNoErrors(string what)
    {
        var errors = _road.Errors;
        Assert.True(errors.Count == 0, $"errors on {what}:\n" + string.Join("\n", errors));
    }

    /// <summary>The screen's download tip ("context_12" with both sizes in MiB, then "context_10") for a download of <paramref name="total"/> bytes.</summary>
    private static bool IsDownloadTip(LoadingScreenWatch screen, string tip, long total)
    {
        var pattern = Regex.Escape(screen.Text("context_12") + " " + screen.Text("context_10"))
            .Replace(@"\{0}", @"(?<down>[0-9.]+)", StringComparison.Ordinal)
            .Replace(@"\{1}", Regex.Escape(UpdateSceneTexts.MiBText(total)), StringComparison.Ordinal);
        return Regex.IsMatch(tip, "^" + pattern + "$", RegexOptions.CultureInvariant);
    }

    public enum NoConfig { ServiceStopped, OfflineWithSettingsFile }

    [Theory]
    [InlineData(NoConfig.ServiceStopped)]
    [InlineData(NoConfig.OfflineWithSettingsFile)]
    public void Without_the_publisher_configuration_the_road_stops_before_the_game(NoConfig how)
    {
        _display.RequireDisplay();
        var options = _road.Options();
        if (how == NoConfig.OfflineWithSettingsFile)
        {
            // A port that was free a moment ago: nothing answers there.
            var settings = Path.Combine(_road.Dir, "sdk.json");
            File.WriteAllText(settings, "{ \"appConfigUrl\": \"http://127.0.0.1:" + ClosedPort() + "/appconf.json\" }");
            options.Mode = ServiceMode.Offline;
            options.SdkSettingsPath = settings;
        }
        var game = _road.Prepare(options);
        if (how == NoConfig.ServiceStopped) game.Services!.Http.Stop();
        else Assert.Null(game.Services);

        var handedOver = LogMark.Containing("userId  = ");
        var snapshot = _road.Drive(() => _road.Logged(handedOver), settleFrames: 15);

        var lines = _road.Lines;
        Road.AssertInOrder(lines, Road.Entry, stage: "entry object");
        Road.AssertInOrder(lines, Road.PlatformWithoutConfig, stage: "platform road");
        Assert.DoesNotContain(lines, l => l == "OnInitSDKSuccess");
        Assert.False(snapshot.HasGameCore, "the game core was built without a remote configuration");
        Assert.Equal(GameRun.PackagedResVersion, snapshot.ResVersion);
        Assert.True(snapshot.LoadingScreenExists, "the loading screen must stay up to show why the road stopped");
        Assert.True(snapshot.BaseCoreStarted);

        // The loading screen stops in its one-button box, saying so.
        Assert.True(snapshot.ScreenStopped, "the loading screen does not know the road stopped");
        Assert.Equal(UpdateBoxMode.OneButton, snapshot.Box);
        Assert.True(snapshot.BoxVisible, "the message box is not on screen");

        AssertScreenshot(minShare: 0.5);
        // The box sits in the middle of the screen: the corners show the screen behind it, not the box
        // (sampled left of the middle, clear of its text).
        var px = _road.PixelsAt((0.25f, 0.5f), (0.01f, 0.01f), (0.99f, 0.01f), (0.01f, 0.99f), (0.99f, 0.99f));
        for (int i = 1; i < px.Length; i++)
            Assert.False(RoadHarness.Near(px[0], px[i]), $"corner {i} has the colour of the box ({px[0].R},{px[0].G},{px[0].B}): the screen is not laid out to the window");

        // Its texts come from the screen's table: the message for a missing configuration and its one button.
        Assert.Equal(snapshot.Text("context_17"), snapshot.BoxMessage);
        Assert.Equal(snapshot.Text("context_13"), snapshot.BoxButton);
    }

    /// <summary>More than <paramref name="minShare"/> of the last frame differs from the clear colour.</summary>
    private void AssertScreenshot(double minShare)
    {
        double share = _road.DrawnShare();
        Assert.True(share > minShare, $"the screenshot is nearly empty: {share:P0} of it is drawn");
    }

    private static int ClosedPort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }
}
