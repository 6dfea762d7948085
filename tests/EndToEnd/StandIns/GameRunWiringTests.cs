/*
 * Calls GameRun.Prepare without opening a window and checks what it leaves in process-wide state:
 * the registered GameGenParamConfig, Vantor.Settings, LocalServers and Prefs. Options builds the
 * settings for one service mode, with data and packaged folders below one temporary folder. That
 * state outlives a run, so Dispose resets the resources and settings, and the "World" collection
 * keeps its tests from running in parallel with each other.
 */
using Duvenor.Runtime.Shell;
using Engine;
using GameApp;
using Vendors.Qerno;

namespace EndToEnd.StandIns;

/// <summary>What a run sets up before its window opens: services, build parameters, addresses, publisher settings.</summary>
[Collection("World")]
public sealed class GameRunWiringTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("e2e-wiring-").FullName;

    public void Dispose()
    {
        // Resources left registered here could give a later test this run's addresses and ports in
        // place of the defaults it expects.
        BuiltinResources.Clear();
        Vantor.Settings = new QernoBackendSettings();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private AppOptions Options(ServiceMode mode, string? remote = null) => new()
    {
        Mode = mode,
        RemoteUrl = remote,
        DataPath = Path.Combine(_dir, "data"),
        PackagedPath = Path.Combine(_dir, "packaged"),
    };

    /// <summary>
    /// Fails on null as well as on a wrong type, so a Prepare that registered nothing is caught
    /// here.
    /// </summary>
    private static GameGenParamConfig Registered() =>
        Assert.IsAssignableFrom<GameGenParamConfig>(BuiltinResources.Load(GameGenParamConfig.ResourceName));

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // as a run does: the stand-ins start on a pool thread while the window opens
    public async Task Local_runs_point_everything_at_the_services_they_start(bool begunFirst)
    {
        using var run = new GameRun(Options(ServiceMode.Local));
        // Prepare follows in both cases and Services is read only after it returns, so an early
        // start must end in the same state as a plain one.
        if (begunFirst) run.BeginPrepare();
        run.Prepare();
        var services = Assert.IsType<LocalServices>(run.Services);
        using (var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) })
            Assert.Contains("<appVer>", await http.GetStringAsync(services.BaseUrl + "/applicationConfig.txt"));
        Assert.Equal(services.BaseUrl, Registered().AppVerUrlAddress);
        Assert.Equal(services.AppConfUrl, Vantor.Settings.AppConfigUrl);
        // The ports are compared with those of the running services, not with fixed numbers.
        Assert.Equal(services.GamePort, LocalServers.Get().GamePort);
        Assert.Equal(services.BattlePort, LocalServers.Get().BattlePort);
        // The packaged folder's "assetpack" is served when no folder is named.
        Assert.Equal(Path.Combine(_dir, "packaged", "assetpack"), services.Root);
    }

    [Fact]
    public void Remote_runs_start_nothing_and_ask_the_named_service()
    {
        // Names under .invalid never resolve, so Prepare has to succeed without reaching the
        // remote service.
        using var run = new GameRun(Options(ServiceMode.Remote, "https://versions.invalid/game"));
        run.Prepare();
        Assert.Null(run.Services);
        Assert.Equal("https://versions.invalid/game", Registered().AppVerUrlAddress);
        Assert.Equal("https://versions.invalid/game/appconf.json", Vantor.Settings.AppConfigUrl);
        Assert.Equal(LocalServers.DefaultGamePort, LocalServers.Get().GamePort);
    }

    [Fact]
    public void Offline_runs_keep_the_builds_address_and_a_settings_file_keeps_its_own()
    {
        var settings = Path.Combine(_dir, "sdk.json");
        // The file names its own configuration address, which has to survive Prepare; a remote run
        // without such a file gets one derived from the remote address.
        File.WriteAllText(settings, "{ \"appConfigUrl\": \"http://127.0.0.1:9/conf.json\", \"userId\": \"42\" }");
        var options = Options(ServiceMode.Offline);
        options.SdkSettingsPath = settings;
        using var run = new GameRun(options);
        run.Prepare();
        Assert.Null(run.Services);
        Assert.Equal(GameGenParamConfig.DefaultAppVerUrlAddress, Registered().AppVerUrlAddress);
        Assert.Equal("http://127.0.0.1:9/conf.json", Vantor.Settings.AppConfigUrl);
        Assert.Equal("42", Vantor.Settings.UserId);
    }

    [Fact]
    public void The_scene_option_holds_for_its_run_only()
    {
        var options = Options(ServiceMode.Offline);
        options.Scene = "scene3d";
        // Both runs share one data folder. The scene is still stored after the first run is
        // disposed, and is gone once a run without the option has followed.
        using (var run = new GameRun(options)) run.Prepare();
        Prefs.Reload();
        Assert.Equal("scene3d", Prefs.GetString(GameRun.SampleScenePref));

        // The next run without the option shows the menu again.
        using (var run = new GameRun(Options(ServiceMode.Offline))) run.Prepare();
        Prefs.Reload();
        Assert.False(Prefs.HasKey(GameRun.SampleScenePref));
    }
}
