/*
 * Checks which configuration Vantor hands its listener, using a local HTTP service and varied
 * QernoBackendSettings. The loading tests go through Load, which installs the settings, starts a
 * request and blocks until the listener is called and nothing is pending; its tuple holds the
 * remote flag, the raw text and the number of calls. The last two tests read settings files from
 * the same temporary folder instead. Vantor.Settings is static, so these tests must not overlap
 * others that set it; xUnit runs one collection's tests in sequence.
 */
using DevServer;
using Vendors.Qerno;

namespace EndToEnd.StandIns;

/// <summary>The publisher stand-in's app configuration: fetched from a service, or answered from its settings.</summary>
[Collection("World")]
public sealed class QernoStandInTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("e2e-qerno-").FullName;
    private readonly HttpDevService _http;

    /// <summary>
    /// xUnit builds a new instance for each test case, so a stopped service or a planted fault does
    /// not reach the next case.
    /// </summary>
    public QernoStandInTests()
    {
        _http = new HttpDevService(_root);
        _http.Start();
    }

    public void Dispose()
    {
        _http.Dispose();
        Vantor.Settings = new QernoBackendSettings();
        // A folder that is still in use is left behind rather than failing the test; only
        // IOException is swallowed.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private sealed class Answer : IAppConfListener
    {
        private readonly TaskCompletionSource<(bool remote, string? raw)> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public int Calls;

        public void OnInitialized(QernoPrimaryAppConf config, QernoEasternStandardTime serverTime)
        {
            // Counted before the result is set, so a woken waiter reads at least 1.
            Interlocked.Increment(ref Calls);
            // TrySetResult keeps the first answer; a second one is only counted, where SetResult
            // would throw inside the callback.
            _done.TrySetResult((true, config.GetRawString()));
        }

        public void OnFailback(QernoBackupAppConf? backup, QernoEasternStandardTime clientTime)
        {
            Interlocked.Increment(ref Calls);
            _done.TrySetResult((false, backup?.AppConf.GetRawString()));
        }

        public (bool remote, string? raw) Wait()
        {
            Assert.True(_done.Task.Wait(TimeSpan.FromSeconds(10)), "the stand-in never answered");
            return _done.Task.Result;
        }
    }

    private (bool remote, string? raw, int calls) Load(QernoBackendSettings settings)
    {
        // Changes the caller's object: any delay set by a test is overwritten.
        settings.AnswerDelayMs = 0;
        Vantor.Settings = settings;
        var answer = new Answer();
        var sdk = new Vantor(new QernoConfigurationProvider("1", null));
        sdk.LoadAppConf("server_config", answer);
        var (remote, raw) = answer.Wait();
        // Once nothing is left on its way to a listener, no second answer can come.
        Assert.True(SpinWait.SpinUntil(() => sdk.PendingAnswers == 0, TimeSpan.FromSeconds(10)), "the stand-in kept an answer on its way");
        return (remote, raw, answer.Calls);
    }

    private string Url => _http.BaseUrl + "/appconf.json";

    [Fact]
    public void A_served_configuration_is_the_remote_one()
    {
        _http.SetContent("appconf.json", "{\"launchPanel\":{\"showLoginTips\":\"0\"}}");
        // The settings carry a different JSON, so falling back to them would show in the raw text.
        var (remote, raw, calls) = Load(new QernoBackendSettings { AppConfigUrl = Url, AppConfigJson = "{\"other\":1}" });
        Assert.True(remote);
        Assert.Equal("{\"launchPanel\":{\"showLoginTips\":\"0\"}}", raw);
        Assert.Equal(1, calls);
    }

    public enum Outage { Missing, NotJson, JsonArray, TooLarge, Slow, Stopped }

    [Theory]
    [InlineData(Outage.Missing)]
    [InlineData(Outage.NotJson)]
    [InlineData(Outage.JsonArray)]
    [InlineData(Outage.TooLarge)]
    [InlineData(Outage.Slow)]
    [InlineData(Outage.Stopped)]
    public void An_unusable_service_answers_no_configuration(Outage outage)
    {
        // Url is read here, while the service still runs, so the Stopped case asks an address
        // where nothing listens any more.
        var settings = new QernoBackendSettings { AppConfigUrl = Url, AppConfigTimeoutMs = 400 };
        switch (outage)
        {
            case Outage.NotJson: _http.SetContent("appconf.json", "<html>maintenance page</html>"); break;
            case Outage.JsonArray: _http.SetContent("appconf.json", "[1,2]"); break;
            // Valid JSON that only its size can rule out: the filler alone equals the limit and
            // the wrapper adds 8 bytes.
            case Outage.TooLarge: _http.SetContent("appconf.json", "{\"a\":\"" + new string('x', Vendors.Qerno.Modules.QernoAppConfLoader.MaxAppConfBytes) + "\"}"); break;
            case Outage.Slow:
                // The body is a usable object, leaving the delay as the only fault.
                _http.SetContent("appconf.json", "{}");
                _http.SetFault("appconf.json", new HttpFault(HttpFaultKind.SlowBody) { HeadDelayMs = 3000 });
                break;
            case Outage.Stopped: _http.Stop(); break;
        }
        var started = Environment.TickCount64;
        var (remote, raw, calls) = Load(settings);
        Assert.False(remote);
        Assert.Null(raw);
        Assert.Equal(1, calls);
        // The bound lies between the 400 ms time-out and the 3000 ms delay, so waiting for the
        // full answer would fail.
        if (outage == Outage.Slow) Assert.True(Environment.TickCount64 - started < 2500, "the time-out did not cut the slow answer");
    }

    [Fact]
    public void Without_an_address_or_in_the_other_modes_the_settings_answer_and_nothing_is_fetched()
    {
        Assert.Equal((true, "{\"k\":2}", 1), Load(new QernoBackendSettings { AppConfigJson = "{\"k\":2}" }));
        Assert.Equal((false, "{\"k\":3}", 1), Load(new QernoBackendSettings { AppConfig = "local", AppConfigJson = "{\"k\":3}", AppConfigUrl = Url }));
        Assert.Equal((false, null, 1), Load(new QernoBackendSettings { AppConfig = "none", AppConfigUrl = Url }));
        // Two of the three loads had a served address, so an empty request list shows that the
        // mode alone prevented the fetch.
        Assert.Empty(_http.Requests);
    }

    [Fact]
    public void Settings_files_are_read_and_a_bad_one_is_reported()
    {
        var good = Path.Combine(_root, "good.json");
        // The comment and the trailing comma are deliberate input: the reader must accept both.
        File.WriteAllText(good, "{ // the local service\n \"appConfigUrl\": \"http://127.0.0.1:1/appconf.json\", \"appConfigTimeoutMs\": 900, \"userId\": \"77\", }");
        var s = QernoBackendSettings.Load(good, out var problem);
        Assert.Null(problem);
        Assert.Equal(("http://127.0.0.1:1/appconf.json", 900, "77", AppConfSource.Remote), (s.AppConfigUrl, s.AppConfigTimeoutMs, s.UserId, s.Source));

        var broken = Path.Combine(_root, "broken.json");
        File.WriteAllText(broken, "{ \"answerDelayMs\": \"soon\" }");
        // Text in a number field leaves the default of 50 and a problem naming the file, not an
        // exception.
        Assert.Equal(50, QernoBackendSettings.Load(broken, out problem).AnswerDelayMs);
        Assert.Contains("broken.json", problem);

        Assert.Null(QernoBackendSettings.Load(Path.Combine(_root, "none.json"), out problem).AppConfigUrl);
        Assert.Contains("not found", problem);

        // A null path means no file was asked for, so unlike a missing file it reports no problem.
        Assert.Null(QernoBackendSettings.Load(null, out problem).AppConfigUrl);
        Assert.Null(problem);
    }

    [Theory]
    [InlineData("{ \"UserId\": \"5\" }", "UserId")]
    [InlineData("{ \"userId\": \"5\", \"loginFail\": true, \"answerDelay\": 1 }", "loginFail, answerDelay")]
    public void Unknown_or_miscased_fields_are_named_in_a_warning_and_the_known_ones_still_apply(string json, string named)
    {
        var path = Path.Combine(_root, "typo.json");
        File.WriteAllText(path, json);
        var s = QernoBackendSettings.Load(path, out var problem);
        Assert.NotNull(problem);
        Assert.Contains("unknown field(s) " + named, problem);
        // Names match by case: "UserId" is reported and the default "10001" stays, while "userId"
        // gives "5" despite its unknown neighbours.
        Assert.Equal(json.Contains("\"userId\"") ? "5" : "10001", s.UserId);
    }
}
