/*
 * Exercises the version check, the package download and the check while playing against a real
 * HTTP service on the local machine. Each test publishes a configuration built by Config, starts
 * the module's work and then pumps Update through the rig, since answers are taken up only as the
 * module is stepped. Check wraps that sequence for the common case and returns the state it ended
 * in, while the callback collects the states in _steps. A module that has finished or failed a
 * check is reset with ResetAppVerCheck before the next one. Package tests also look at the files
 * on disk and at the requests the service recorded.
 */
using System.Text;
using DevServer;
using Duvenor.Runtime.Modules;
using Duvenor.Runtime.Shell;
using Engine;

namespace Game.Tests.Modules;

/// <summary>The version check and the package update against the local version service.</summary>
[Collection("World")]
public sealed class ApplicationModuleTests : IDisposable
{
    private readonly ApplicationModuleRig _rig = new("appcheck-");
    private readonly HttpDevService _http;
    private readonly ApplicationModule _module;
    /// <summary>
    /// States in the order the callback reported them. The list is not cleared by a reset, so a
    /// test that compares it whole runs a single check.
    /// </summary>
    private readonly List<UpdateEventType> _steps = new();
    /// <summary>
    /// The published package: 50,000 bytes, a length the tests use as the announced size and cut at
    /// 20,000 for a partial download.
    /// </summary>
    private readonly byte[] _package = Encoding.ASCII.GetBytes(new string('p', 50_000));

    public ApplicationModuleTests()
    {
        _http = _rig.Http;
        _http.SetContent("pkg/game.apk", _package);
        _module = _rig.StartModule();
    }

    public void Dispose()
    {
        // The timeout is static and some tests lower it to 1; left that way it would shorten later
        // tests' requests and break the one that expects three seconds.
        ApplicationModule.RequestTimeoutSeconds = ApplicationModule.REQUEST_TIMEOUT;
        _rig.Dispose();
    }

    /// <summary>
    /// Builds a full configuration in which unset versions are written as empty elements, which the
    /// check treats as asking nothing. The resource address comes out as resUrl, the platform
    /// folder and updateDir: res/Android/103.
    /// </summary>
    private string Config(string force = "", string min = "", bool jump = false, string appUrl = "", string res = "1.0.3", bool server = false) =>
        $"<Root><appMinVer>{min}</appMinVer><appForceVer>{force}</appForceVer><resVer>{res}</resVer>" +
        $"<resUrl>{_http.BaseUrl}/res</resUrl><updateDir>103</updateDir><submitStateVer>1.5</submitStateVer>" +
        $"<jumpAppState>{(jump ? "true" : "false")}</jumpAppState><appUrl>{appUrl}</appUrl>" +
        $"<resModuleList name=\"base\" Flag=\"1\" /><serverUpdate>{(server ? "true" : "false")}</serverUpdate></Root>";

    private string ApkUrl => _http.BaseUrl + "/pkg/game.apk";

    private bool StepUntil(Func<bool> done) => _rig.StepUntil(done);

    /// <summary>
    /// Runs one check to its end. The state stays at APP_VER_CHECK_BEGIN both while the
    /// configuration is awaited and while the package size is asked, so both conditions are tested.
    /// A repeat within a test needs ResetAppVerCheck first: the old end state would already satisfy
    /// the wait.
    /// </summary>
    private UpdateEventType Check(string build, bool debug = false)
    {
        _module.RunAppVerCheck(_http.BaseUrl, build, _steps.Add, debug);
        Assert.True(StepUntil(() => _module.State != UpdateEventType.APP_VER_CHECK_BEGIN && !_module.IsAskingAppSize), "the check was left waiting");
        return _module.State;
    }

    [Theory]
    [InlineData("1.2", "1.2.0", "", UpdateEventType.APP_VER_NEED_UPDATE)]      // "1.2" is below "1.2.0"
    [InlineData("1.2.0", "1.2.0", "1.3", UpdateEventType.APP_VER_NEED_MINTIP)]
    [InlineData("1.0", "1.1", "1.3", UpdateEventType.APP_VER_NEED_UPDATE)]     // forced beats optional
    [InlineData("1.4", "1.1", "1.3", UpdateEventType.APP_VER_CHECK_FINISH)]
    [InlineData("1.4", "", "", UpdateEventType.APP_VER_CHECK_FINISH)]          // empty versions ask nothing
    public void The_build_version_decides_the_step(string build, string force, string min, UpdateEventType expected)
    {
        _http.ApplicationConfig = Config(force, min, appUrl: ApkUrl);
        Assert.Equal(expected, Check(build));
        Assert.Equal(UpdateEventType.APP_VER_CHECK_BEGIN, _steps[0]);
        Assert.Equal(expected, _steps[^1]);
        // The size is known only when a forced update made the module ask for it, so the other
        // rows skip this.
        if (expected == UpdateEventType.APP_VER_NEED_UPDATE) Assert.Equal(_package.Length, _module.GetUpdateAppSize());
        Assert.Equal("1.0.3", _module.GetVersion());
        Assert.Equal(_http.BaseUrl + "/res/Android/103", _module.GetResUpdateUrl());
    }

    [Theory]
    [InlineData(false, "applicationConfig.txt")]
    [InlineData(true, "debug/applicationConfig.txt")]
    public void The_configuration_is_asked_once_at_its_address(bool debug, string path)
    {
        _http.ApplicationConfig = Config();
        // Both addresses hold a valid configuration, so a check that picks the wrong one would
        // still finish and is caught by the recorded path, not by a failed request.
        _http.SetContent("debug/applicationConfig.txt", Config());
        long before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        Assert.Equal(UpdateEventType.APP_VER_CHECK_FINISH, Check("1.0", debug));
        Assert.Equal(new[] { path }, _http.Requests.Select(r => r.Path));
        // The time query keeps caches from answering an old configuration: whole UTC seconds of the request.
        var query = _http.Requests[0].Query;
        Assert.StartsWith("t=", query);
        // The range is closed at both ends, so a request sent within the same second as the first
        // reading still passes.
        Assert.InRange(long.Parse(query[2..], System.Globalization.CultureInfo.InvariantCulture), before, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
    }

    [Fact]
    public void A_forced_update_through_the_store_asks_no_size()
    {
        _http.ApplicationConfig = Config(force: "2.0", jump: true, appUrl: ApkUrl);
        Assert.Equal(UpdateEventType.APP_VER_JUMP_STORE, Check("1.0"));
        // The package is published, so the missing request comes from the store setting and not
        // from an absent file.
        Assert.DoesNotContain(_http.Requests, r => r.Path == "pkg/game.apk");
    }

    [Fact]
    public void The_size_is_asked_off_the_frame_and_the_package_downloads_to_the_install_step()
    {
        _http.ApplicationConfig = Config(force: "2.0", appUrl: ApkUrl);
        // The headers are held back for 500 ms, long enough to observe the waiting state; Times =
        // 1 spends the fault on the size question and leaves the later download undelayed.
        _http.SetFault("pkg/game.apk", new HttpFault(HttpFaultKind.SlowBody) { HeadDelayMs = 500, Times = 1 });
        _module.RunAppVerCheck(_http.BaseUrl, "1.0", _steps.Add, false);
        Assert.True(StepUntil(() => _module.IsAskingAppSize));
        // The frame goes on while the headers are awaited.
        _module.Update(1f / 30f);
        Assert.Equal(UpdateEventType.APP_VER_CHECK_BEGIN, _module.State);
        Assert.True(StepUntil(() => _module.State == UpdateEventType.APP_VER_NEED_UPDATE));

        _module.RunAppUpdate();
        // The state changes inside RunAppUpdate, before any step; the wait below depends on that,
        // or it would end at once on the old state.
        Assert.Equal(UpdateEventType.APP_VER_DOWN_APK, _module.State);
        Assert.True(StepUntil(() => _module.State != UpdateEventType.APP_VER_DOWN_APK));
        // The desktop has no installer: the road stops at the install step with the package on disk.
        Assert.Equal(UpdateEventType.APP_VER_INSTALL_APK, _module.State);
        Assert.False(_module.CanInstallApp());
        // A refused installation returns false and leaves the state where it was, so the package
        // stays ready for another try.
        Assert.False(_module.InstallAPK(UpdateConfig.APK_DOWNLOAD_PATH));
        Assert.Equal(UpdateEventType.APP_VER_INSTALL_APK, _module.State);
        Assert.Equal(_package, File.ReadAllBytes(UpdateConfig.APK_DOWNLOAD_PATH));
        Assert.Equal(new[]
        {
            UpdateEventType.APP_VER_CHECK_BEGIN, UpdateEventType.APP_VER_NEED_UPDATE, UpdateEventType.APP_VER_DOWN_APK,
            UpdateEventType.APP_VER_INSTALL_APK,
        }, _steps);
    }

    [Fact]
    public void A_package_already_on_disk_is_not_fetched_again_and_a_partial_one_is_continued()
    {
        _http.ApplicationConfig = Config(force: "2.0", appUrl: ApkUrl);
        File.WriteAllBytes(UpdateConfig.APK_DOWNLOAD_PATH, _package);
        Assert.Equal(UpdateEventType.APP_VER_NEED_UPDATE, Check("1.0"));
        // Drops the configuration and size requests of the check, so the empty list below speaks
        // for RunAppUpdate alone.
        _http.ClearRequests();
        _module.RunAppUpdate();
        // Reached without a single step: the file on disk has the announced 50,000 bytes, so there
        // is nothing to wait for.
        Assert.Equal(UpdateEventType.APP_VER_INSTALL_APK, _module.State);
        Assert.Empty(_http.Requests);

        _module.ResetAppVerCheck();
        File.Delete(UpdateConfig.APK_DOWNLOAD_PATH);
        // A partial download lives beside the target under the .download suffix. With 20,000 bytes
        // present, the next request asks for bytes=20000- and gets status 206, and the two pieces
        // must join to the full package.
        File.WriteAllBytes(UpdateConfig.APK_DOWNLOAD_PATH + ".download", _package.AsSpan(0, 20_000).ToArray());
        Assert.Equal(UpdateEventType.APP_VER_NEED_UPDATE, Check("1.0"));
        _module.RunAppUpdate();
        Assert.True(StepUntil(() => _module.State != UpdateEventType.APP_VER_DOWN_APK));
        Assert.Equal(UpdateEventType.APP_VER_INSTALL_APK, _module.State);
        Assert.Contains(_http.Requests, r => r.Path == "pkg/game.apk" && r.Range == "bytes=20000-" && r.Status == 206);
        Assert.Equal(_package, File.ReadAllBytes(UpdateConfig.APK_DOWNLOAD_PATH));
    }

    [Fact]
    public void A_package_that_does_not_have_the_announced_size_is_thrown_away()
    {
        _http.ApplicationConfig = Config(force: "2.0", appUrl: ApkUrl);
        Assert.Equal(UpdateEventType.APP_VER_NEED_UPDATE, Check("1.0"));
        // A new package is published between the size question and the download.
        var newer = Encoding.ASCII.GetBytes(new string('q', 60_000));
        // The check announced 50,000 bytes and the service now delivers 60,000, so the finished
        // file fails the size comparison.
        _http.SetContent("pkg/game.apk", newer);
        _module.RunAppUpdate();
        Assert.True(StepUntil(() => _module.State != UpdateEventType.APP_VER_DOWN_APK));
        Assert.Equal(UpdateEventType.APP_VER_ERROR_DOWN, _module.State);
        Assert.False(File.Exists(UpdateConfig.APK_DOWNLOAD_PATH));
        // The partial file has to go as well, or the next download would continue from bytes of
        // the rejected package.
        Assert.False(File.Exists(UpdateConfig.APK_DOWNLOAD_PATH + HttpFileDown.TEMP_SUFFIX));

        // The next check asks the size again and takes the new package.
        _module.ResetAppVerCheck();
        Assert.Equal(UpdateEventType.APP_VER_NEED_UPDATE, Check("1.0"));
        Assert.Equal(newer.Length, _module.GetUpdateAppSize());
        _module.RunAppUpdate();
        Assert.True(StepUntil(() => _module.State != UpdateEventType.APP_VER_DOWN_APK));
        Assert.Equal(UpdateEventType.APP_VER_INSTALL_APK, _module.State);
        Assert.Equal(newer, File.ReadAllBytes(UpdateConfig.APK_DOWNLOAD_PATH));
    }

    [Theory]
    [InlineData("headers-late", UpdateEventType.APP_VER_ERROR_DOWN)]
    [InlineData("not-http", UpdateEventType.APP_VER_ERROR_DOWN)]
    [InlineData("missing", UpdateEventType.APP_VER_ERROR_DOWN)]
    public void A_package_size_that_cannot_be_had_ends_in_the_download_error(string kind, UpdateEventType expected)
    {
        // Three ways to have no size: an address that is not HTTP, a package the service does not
        // have, and the real package with headers that come too late.
        var url = kind switch { "not-http" => "file:///etc/passwd", "missing" => _http.BaseUrl + "/pkg/none.apk", _ => ApkUrl };
        _http.ApplicationConfig = Config(force: "2.0", appUrl: url);
        if (kind == "headers-late") _http.SetFault("pkg/game.apk", new HttpFault(HttpFaultKind.SlowBody) { HeadDelayMs = 4500 });
        ApplicationModule.RequestTimeoutSeconds = 1;   // late is later than this; the suite does not wait three seconds
        Assert.Equal(expected, Check("1.0"));
    }

    [Fact]
    public void A_configuration_that_is_late_or_unreadable_ends_in_the_check_error_and_a_reset_allows_a_retry()
    {
        // Times = 1 uses the fault up on the first request, so the retries below fail or succeed
        // by their content alone.
        _http.SetFault("applicationConfig.txt", new HttpFault(HttpFaultKind.SlowBody) { HeadDelayMs = 4500, Times = 1 });
        ApplicationModule.RequestTimeoutSeconds = 1;
        _http.ApplicationConfig = Config();
        Assert.Equal(UpdateEventType.APP_VER_ERROR_CHECK, Check("1.0"));

        _module.ResetAppVerCheck();
        // The document is well formed, but "one" is not a version number, and that alone ends the
        // check in the error state.
        _http.ApplicationConfig = "<Root><appForceVer>one</appForceVer></Root>";
        Assert.Equal(UpdateEventType.APP_VER_ERROR_CHECK, Check("1.0"));

        _module.ResetAppVerCheck();
        _http.ApplicationConfig = Config();
        Assert.Equal(UpdateEventType.APP_VER_CHECK_FINISH, Check("1.0"));
    }

    [Fact]
    public void The_request_is_given_three_seconds()
    {
        _http.ApplicationConfig = Config();
        _module.RunAppVerCheck(_http.BaseUrl, "1.0", null, false);
        // Reads the limit from the live request, which exists as soon as RunAppVerCheck returns;
        // it holds only while no earlier test has left the static timeout lowered.
        Assert.Equal(3, _module.ConfigRequest!.TimeOut);
        Assert.True(StepUntil(() => _module.State == UpdateEventType.APP_VER_CHECK_FINISH));
    }

    [Fact]
    public void A_second_check_while_one_runs_is_ignored_and_bad_arguments_start_nothing()
    {
        _http.ApplicationConfig = Config();
        using var log = new Game.Tests.Core.EngineLogCapture();
        _module.RunAppVerCheck("", "1.0", _steps.Add, false);
        // An empty address leaves the state at NONE and reports no step, as the two-entry list at
        // the end confirms.
        Assert.Equal(UpdateEventType.NONE, _module.State);
        _module.RunAppVerCheck(_http.BaseUrl, "1.0", _steps.Add, false);
        _module.RunAppVerCheck(_http.BaseUrl, "1.0", _steps.Add, false);
        Assert.True(StepUntil(() => _module.State == UpdateEventType.APP_VER_CHECK_FINISH));
        // One request for three calls: the first was rejected for its arguments and the third
        // because the second was still running.
        Assert.Single(_http.Requests);
        Assert.Equal(new[] { UpdateEventType.APP_VER_CHECK_BEGIN, UpdateEventType.APP_VER_CHECK_FINISH }, _steps);
    }

    [Theory]
    [InlineData("1.0", "1.0.2", "", false, true, false)]     // resources behind: update
    [InlineData("1.0", "1.0.3", "", true, false, true)]      // current, server flag passed on
    [InlineData("1.0", "1.0.3", "1.1", false, true, false)]  // application behind
    public void The_check_while_playing_answers_update_and_server(string build, string res, string force, bool server, bool update, bool serverAnswer)
    {
        // The service offers resources 1.0.3 in each row, so 1.0.2 is behind and 1.0.3 is current.
        // In the last row the resources are current and the update answer comes from build 1.0
        // being below the forced 1.1.
        _http.ApplicationConfig = Config(force: force, res: "1.0.3", server: server);
        (bool, bool)? answer = null;
        _module.CheckVersionWhenPlay(_http.BaseUrl, build, res, (u, s) => answer = (u, s), false);
        Assert.True(StepUntil(() => answer is not null));
        Assert.Equal((update, serverAnswer), answer!.Value);
        Assert.Equal(server, _module.IsServerUpdate());
    }

    [Fact]
    public void The_check_while_playing_answers_false_for_missing_arguments_and_failed_requests()
    {
        (bool, bool)? answer = null;
        _module.CheckVersionWhenPlay(_http.BaseUrl, "1.0", "", (u, s) => answer = (u, s), false);
        // With an empty resource version the callback runs inside the call, so no stepping is
        // needed.
        Assert.Equal((false, false), answer);
        answer = null;
        // No configuration is published below this address, so the request itself fails; the
        // answer is still given, as false for both.
        _module.CheckVersionWhenPlay(_http.BaseUrl + "/nothing-here", "1.0", "1.0.0", (u, s) => answer = (u, s), false);
        Assert.True(StepUntil(() => answer is not null));
        Assert.Equal((false, false), answer);
    }

    [Fact]
    public void The_submit_state_is_read_through_the_bound_module()
    {
        // No configuration has been read yet, so the answer is false.
        Assert.False(GameDefine.IsSubmitStateVer);
        _http.ApplicationConfig = Config();
        Check("1.6");
        Assert.True(GameDefine.IsSubmitStateVer);   // "1.5" is below the build
        _module.ResetAppVerCheck();
        Check("1.4");
        // The configured version is 1.5 both times: build 1.6 is above it and build 1.4 is not.
        Assert.False(GameDefine.IsSubmitStateVer);
    }

    [Fact]
    public void The_packaged_configuration_is_read_from_its_bundle()
    {
        // Writes a real bundle where the module looks for the packaged configuration, with version
        // 0.9.1 to tell it from the 1.0.3 that Config writes by default.
        var bundle = new AssetBundleWriter(UpdateConfig.APPLICATIONCONFIG_BUNDLE_PATH);
        bundle.Add("applicationConfig", AssetKinds.Text, Encoding.UTF8.GetBytes(Config(res: "0.9.1")), ".xml");
        bundle.WriteTo(Path.Combine(UpdateConfig.STREAMING_ASSET_PATH, UpdateConfig.APPLICATIONCONFIG_BUNDLE_PATH));

        // With false the bundle is left alone although it exists, so the version is still empty.
        _module.LoadLocalApplicationConfig(false);
        Assert.Equal("", _module.GetVersion());
        _module.LoadLocalApplicationConfig(true);
        Assert.Equal("0.9.1", _module.GetVersion());
        // Config writes one resModuleList element, and it must arrive as one entry.
        Assert.Single(_module.GetApplicationResModuleInfo()!);
        // The bundle was closed again: a second read opens it anew.
        _module.LoadLocalApplicationConfig(true);
        Assert.Equal("0.9.1", _module.GetVersion());
    }
}
