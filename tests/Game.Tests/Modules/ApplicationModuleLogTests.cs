/*
 * Runs the version check against the local version service and compares the level and text of the
 * lines that reach the live logging set-up. The constructor builds the rig, then the log capture,
 * then the module, and a test typically sets a configuration, starts a check and steps the module
 * to the expected state before it looks for lines. The log texts are written out literally,
 * spacing and spelling included, so a changed wording in the module has to be changed here too.
 */
using DevServer;
using Duvenor.Runtime.Modules;
using Game.Tests.Download;

namespace Game.Tests.Modules;

/// <summary>The lines the version check logs, read back from a live logging set-up.</summary>
[Collection("World")]
public sealed class ApplicationModuleLogTests : IDisposable
{
    private readonly ApplicationModuleRig _rig = new("appcheck-log-");
    private readonly HttpDevService _http;
    private readonly DownloadLogCapture _log;
    private readonly ApplicationModule _module;

    public ApplicationModuleLogTests()
    {
        _http = _rig.Http;
        // The module takes its logger when it is made: logging must be on first.
        _log = new DownloadLogCapture();
        _module = _rig.StartModule();
    }

    public void Dispose()
    {
        // The rig goes first, so the module is disposed while the capture is still in place.
        _rig.Dispose();
        _log.Dispose();
    }

    private bool StepUntil(Func<bool> done) => _rig.StepUntil(done);

    private void AssertLogged(string level, string text) =>
        Assert.True(_log.Has(level, text), $"no {level} line \"{text}\" in:\n" + string.Join("\n", _log.Lines));

    [Fact]
    public void A_check_logs_its_address_the_answer_the_comparison_and_each_step()
    {
        const string config = "<Root><appMinVer>1.1</appMinVer></Root>";
        _http.ApplicationConfig = config;
        _module.RunAppVerCheck(_http.BaseUrl, "1.0", null, false);
        Assert.True(StepUntil(() => _module.State == UpdateEventType.APP_VER_NEED_MINTIP));

        // Found by its prefix because the address ends in a time value that differs between runs;
        // Single also proves it was logged once.
        var address = Assert.Single(_log.Lines, l => l.text.StartsWith("request app config url:", StringComparison.Ordinal));
        Assert.Equal("DEBUG", address.level);
        Assert.StartsWith("request app config url:" + _http.BaseUrl + "/applicationConfig.txt?t=", address.text);
        AssertLogged("INFO", " get app config callback, ret:True,text:" + config);
        AssertLogged("DEBUG", "check App Version, now ver:1.0");
        // 1.0 is below appMinVer 1.1 and no appForceVer is given, so the step is the optional one;
        // the number after forceVer is the minimum version here.
        AssertLogged("DEBUG", "need app min tip, app ver:1.0, forceVer:1.1");
        AssertLogged("DEBUG", "AppVerState,new state:APP_VER_CHECK_BEGIN");
        AssertLogged("DEBUG", "AppVerState,new state:APP_VER_NEED_MINTIP");

        _module.ResetAppVerCheck();
        AssertLogged("INFO", "Reset AppVerCheck");
    }

    [Fact]
    public void Refused_checks_log_their_error_lines()
    {
        _module.RunAppVerCheck("", "1.0", null, false);
        AssertLogged("ERROR", " AppVerCheck is Runing,url or  csVersion is Null!");

        _http.ApplicationConfig = "<Root/>";
        _module.RunAppVerCheck(_http.BaseUrl, "1.0", null, false);
        // No update runs between the two calls, so the first check is still open and this one is
        // refused; the first still finishes below.
        _module.RunAppVerCheck(_http.BaseUrl, "1.0", null, false);
        AssertLogged("ERROR", " AppVerCheck is Runing,do not Run Again!");
        Assert.True(StepUntil(() => _module.State == UpdateEventType.APP_VER_CHECK_FINISH));
    }

    [Fact]
    public void A_forced_update_logs_its_reason_and_a_size_that_cannot_be_had_logs_the_size_error()
    {
        // 2.0 is above build 1.0, which forces the update, but nothing is published at
        // pkg/none.apk, so the size question fails.
        _http.ApplicationConfig = $"<Root><appForceVer>2.0</appForceVer><appUrl>{_http.BaseUrl}/pkg/none.apk</appUrl></Root>";
        _module.RunAppVerCheck(_http.BaseUrl, "1.0", null, false);
        Assert.True(StepUntil(() => _module.State == UpdateEventType.APP_VER_ERROR_DOWN));

        AssertLogged("DEBUG", "need app Update, app ver:1.0, forceVer:2.0");
        var error = Assert.Single(_log.Lines, l => l.text.StartsWith("get Update Apk Size Error: ", StringComparison.Ordinal));
        Assert.Equal("ERROR", error.level);
    }

    [Fact]
    public void A_missing_packaged_configuration_logs_the_warning()
    {
        // The rig never writes a bundle into its packaged folder, so the load finds nothing and
        // the version stays an empty string.
        _module.LoadLocalApplicationConfig(true);
        AssertLogged("WARN", "Load Local ApplicationConfig AssetBundle fail");
        Assert.Equal("", _module.GetVersion());
    }
}
