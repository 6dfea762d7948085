/*
 * Runs logging from a configuration bundle through to its sinks. A test writes a log4net document
 * with LogScratch.Config, calls LogManager.Init, logs through the Log facade or a named logger,
 * and then looks at the captured console lines, the files under Logs or a loopback UDP socket.
 * Config has to come before Init, which reads the bundle, and files are read only after Destroy.
 * The second class does the same with the configuration from the content folder.
 */
using System.Net;
using System.Net.Sockets;
using Duvenor.Runtime.Services;
using Engine;

namespace Game.Tests.Services;

/// <summary>
/// LogManager and the App paths are static, so these tests must not overlap; xUnit runs the tests
/// of one collection one after another.
/// </summary>
[Collection("World")]
public sealed class LogSinkTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one starts with its own
    /// folders and an empty capture.
    /// </summary>
    private readonly LogScratch _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Counts ToString calls, which shows whether a message was formatted at all.
    /// </summary>
    private sealed class CountingArg
    {
        public int Calls;
        public override string ToString() { Calls++; return "arg"; }
    }

    [Fact]
    public void Console_sink_puts_each_level_on_its_channel_and_formats_the_facade_line()
    {
        _s.Config(LogScratch.Xml("DEBUG", LogScratch.Console));
        LogManager.Init();
        Log.Debug("d {0}", 1);
        Log.Info("i {0}-{1}", "a", 2);
        Log.Warn("w");
        Log.Error("e {0}", 3.5);
        Log.Fatal("f");
        LogManager.GetLogger(typeof(LogSinkTests))!.Info("named");
        // Without arguments the text must not go through string.Format, which would throw on these
        // braces.
        Log.Info("braces {not a placeholder}");
        // Five levels share three channels: DEBUG and INFO go to Info, ERROR and FATAL to Error.
        // The layout ends in %newline but the expected lines do not, so the sink has to drop the
        // line end.
        Assert.Equal(new[]
        {
            (LogChannel.Info, "DEBUG Lua [d 1]"),
            (LogChannel.Info, "INFO Lua [i a-2]"),
            (LogChannel.Warning, "WARN Lua [w]"),
            (LogChannel.Error, "ERROR Lua [e 3.5]"),
            (LogChannel.Error, "FATAL Lua [f]"),
            (LogChannel.Info, "INFO Game.Tests.Services.LogSinkTests [named]"),
            (LogChannel.Info, "INFO Lua [braces {not a placeholder}]"),
        }, _s.Lines);
    }

    [Fact]
    public void Info_of_null_logs_an_empty_line_and_a_disabled_level_formats_nothing()
    {
        _s.Config(LogScratch.Xml("INFO", LogScratch.Console));
        LogManager.Init();
        Log.Info(null);
        Assert.Equal((LogChannel.Info, "INFO Lua []"), Assert.Single(_s.Lines));

        var arg = new CountingArg();
        // The level check has to come before formatting: with the root at INFO the argument's
        // ToString must not run.
        Log.Debug("hidden {0}", arg);
        Assert.Equal(0, arg.Calls);
        Assert.False(LogManager.GetLogger("Lua")!.IsDebugEnabled);
        Assert.Single(_s.Lines);
    }

    [Fact]
    public void Calls_before_Init_and_after_Destroy_do_nothing_and_the_facade_works_once_set_up()
    {
        _s.Config(LogScratch.Xml("DEBUG", LogScratch.Console));
        Assert.Null(LogManager.GetLogger("Lua"));
        Assert.Null(LogManager.Factory);
        Log.Error("before {0}", 1);
        Log.Fatal(null);
        Assert.Empty(_s.Lines);

        LogManager.Init();
        // This reference is kept across Destroy and the second Init below, to show that code may
        // hold on to a logger.
        var kept = LogManager.GetLogger("NetworkManager")!;
        Assert.Same(kept, LogManager.GetLogger("NetworkManager"));
        Log.Error("after");
        Assert.Equal((LogChannel.Error, "ERROR Lua [after]"), Assert.Single(_s.Lines));

        LogManager.Destroy();
        Assert.Null(LogManager.GetLogger("Lua"));
        Log.Error("gone");
        kept.Error("gone too");
        Assert.Single(_s.Lines);

        // A logger fetched before the shut-down writes to the sinks of the next configuration.
        _s.Config(LogScratch.Xml("DEBUG", LogScratch.Console.Replace("%level %logger", "again %logger")));
        LogManager.Init();
        // The word "again" occurs only in the second layout, so it tells which configuration
        // handled the event.
        kept.Warn("back");
        Assert.Equal((LogChannel.Warning, "again NetworkManager [back]"), _s.Lines[^1]);
    }

    [Theory]
    [InlineData("none")]
    [InlineData("no-asset")]
    public void A_missing_bundle_or_asset_leaves_logging_silent_without_an_error(string kind)
    {
        // For "none" no bundle is built at all; for "no-asset" the bundle exists but holds only an
        // asset named Other.
        if (kind == "no-asset") _s.Config("<other/>", "Other.xml");
        LogManager.Init();
        Assert.NotNull(LogManager.GetLogger("Lua"));
        Log.Fatal("nobody hears this");
        LogManager.GetLogger("X")!.Error("nor this");
        Assert.Empty(_s.Lines);
        // The bundle was not left open.
        if (kind == "no-asset") Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void A_broken_config_warns_once_and_leaves_logging_silent()
    {
        // The root element is left unclosed, so parsing fails. A missing asset gives no line at
        // all, so the warning also shows that a .txt file is found under the name LogConfig.
        _s.Config("<log4net><root>", "LogConfig.txt");
        LogManager.Init();
        Log.Error("x");
        var line = Assert.Single(_s.Lines);
        Assert.Equal(LogChannel.Warning, line.channel);
        Assert.Contains("LogConfig", line.text);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    /// <summary>
    /// A plain subfolder is kept, while a path that climbs out or is rooted is reduced to its last
    /// part. For ".." no usable name is left, and game.log takes its place.
    /// </summary>
    [Theory]
    [InlineData("game.log", "game.log")]
    [InlineData("sub/run.log", "sub/run.log")]
    [InlineData("../../escape.log", "escape.log")]
    [InlineData("/etc/rooted.log", "rooted.log")]
    [InlineData("..", "game.log")]
    public void Configured_file_names_stay_inside_Logs_of_the_temporary_cache(string configured, string expected)
    {
        var logs = Path.Combine(App.TemporaryCachePath, "Logs");
        Assert.Equal(Path.GetFullPath(Path.Combine(logs, expected)), Path.GetFullPath(LogFolder.Resolve(configured)));
    }

    [Fact]
    public void File_sinks_write_under_Logs_of_the_temporary_cache()
    {
        // Both appenders hang under the root, so one event lands in both files. The rolling limit
        // of 1MB is far from reached, so game.log holds the whole output.
        _s.Config(LogScratch.Xml("INFO", """
              <appender name="File" type="Duvenor.Runtime.Services.EngineFileAppender, Game">
                <file value="plain.log" />
                <layout type="log4net.Layout.PatternLayout"><conversionPattern value="%level %message%newline" /></layout>
              </appender>
            """, """
              <appender name="Rolling" type="Duvenor.Runtime.Services.EngineRollingFileAppender, Game">
                <file value="../roll/game.log" />
                <rollingStyle value="Size" />
                <maximumFileSize value="1MB" />
                <maxSizeRollBackups value="2" />
                <layout type="log4net.Layout.PatternLayout"><conversionPattern value="%logger %message%newline" /></layout>
              </appender>
            """));
        LogManager.Init();
        Log.Info("to files");
        LogManager.Destroy();
        var logs = Path.Combine(App.TemporaryCachePath, "Logs");
        Assert.Equal("INFO to files" + Environment.NewLine, File.ReadAllText(Path.Combine(logs, "plain.log")));
        Assert.Equal("Lua to files" + Environment.NewLine, File.ReadAllText(Path.Combine(logs, "game.log")));
        // This is where "../roll" would lead when taken relative to Logs.
        Assert.False(Directory.Exists(Path.Combine(App.TemporaryCachePath, "roll")));
    }

    /// <summary>
    /// The name attribute must stay the first one in the element, because LogScratch.Xml picks the
    /// appender's name from there.
    /// </summary>
    private static string Udp(int port, string address = "127.0.0.1") => $"""
          <appender name="Udp" type="Duvenor.Runtime.Services.UdpRemotingAppender, Game">
            <remoteAddress value="{address}" />
            <remotePort value="{port}" />
          </appender>
        """;

    [Fact]
    public void The_udp_sink_sends_one_whole_record_per_event_cut_to_fit()
    {
        // Port 0 lets the system choose a free port, which is then read back for the
        // configuration. The socket is bound before the first event is logged, so a datagram has
        // somewhere to arrive.
        using var receiver = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        int port = ((IPEndPoint)receiver.Client.LocalEndPoint!).Port;
        _s.Config(LogScratch.Xml("DEBUG", Udp(port)));
        LogManager.Init();

        Log.Warn("hello {0}", "udp");
        var small = NrbfWalk.Read(Receive(receiver));
        Assert.Equal(("Lua", "hello udp"), (small.Members["loggerName"], small.Members["message"]));
        Assert.Equal((int)Level.WARN, ((NrbfWalk.ClassRecord)small.Members["level"]!).Members["value__"]);
        // The user name depends on the machine, so only its presence is checked.
        Assert.False(string.IsNullOrEmpty((string?)small.Members["userName"]));
        var loc = (NrbfWalk.ClassRecord)small.Members["locationInfo"]!;
        Assert.Equal(typeof(LogSinkTests).FullName, loc.Members["className"]); // the caller, not the facade
        // This holds only while the test method itself calls Log.Warn; moving that call into a
        // helper would change the reported method.
        Assert.Equal(nameof(The_udp_sink_sends_one_whole_record_per_event_cut_to_fit), loc.Members["methodName"]);

        // These are 100000 one-byte characters, well over the 60000 bytes allowed, so the message
        // must be cut while the short exception text survives.
        var huge = new string('x', 100_000);
        LogManager.GetLogger("Big")!.Error(huge, new InvalidOperationException("boom"));
        var bytes = Receive(receiver);
        Assert.InRange(bytes.Length, 1, 60000);
        Assert.Equal(0, bytes[0]);
        Assert.Equal(11, bytes[^1]);
        var big = NrbfWalk.Read(bytes);
        Assert.Equal("Big", big.Members["loggerName"]);
        Assert.EndsWith(LoggingDataWriter.CutMarker, (string)big.Members["message"]!);
        Assert.Contains("boom", (string)big.Members["exceptionString"]!);
        Assert.Equal((int)Level.ERROR, ((NrbfWalk.ClassRecord)big.Members["level"]!).Members["value__"]);
        // No console appender is configured here, so an Error line could not come from the logged
        // events themselves.
        Assert.DoesNotContain(_s.Lines, l => l.channel == LogChannel.Error);
    }

    [Fact]
    public void The_udp_sink_stays_off_without_a_target()
    {
        // The appender has neither address nor port. It must still be created and listed by the
        // repository, but stay inactive and not disturb the sink beside it.
        _s.Config(LogScratch.Xml("DEBUG", """
              <appender name="Udp" type="Duvenor.Runtime.Services.UdpRemotingAppender, Game" />
            """, LogScratch.Console));
        LogManager.Init();
        var udp = (UdpRemotingAppender)LogManager.Repository.GetAppenders().Single(a => a.Name == "Udp");
        Assert.False(udp.IsActive);
        Log.Info("only the console");
        Assert.Equal((LogChannel.Info, "INFO Lua [only the console]"), Assert.Single(_s.Lines));
    }

    private static byte[] Receive(UdpClient receiver)
    {
        // UDP gives no delivery guarantee, so the wait ends after ten seconds with a cancellation
        // exception instead of hanging the run.
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        return receiver.ReceiveAsync(cts.Token).AsTask().GetAwaiter().GetResult().Buffer;
    }
}

/// <summary>
/// Tests the LogConfig.xml that lies in the content folder, so an edit to its levels or layouts can
/// fail here.
/// </summary>
[Collection("World")]
public sealed class LogShippedConfigTests : IDisposable
{
    private readonly LogScratch _s = new();

    public void Dispose() => _s.Dispose();

    private void UseShippedConfig()
    {
        // Climbs from the test output folder until an ancestor contains the configuration; past
        // the root dir becomes null and the assertion fails. The text is then packed into the
        // scratch folder, so the source file is only read.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "content", "bundles", "config", "logconfig", "LogConfig.xml"))) dir = dir.Parent;
        Assert.NotNull(dir);
        _s.Config(File.ReadAllText(Path.Combine(dir!.FullName, "content", "bundles", "config", "logconfig", "LogConfig.xml")));
        LogManager.Init();
    }

    [Fact]
    public void The_shipped_configuration_drops_the_downloaders_per_block_lines_but_keeps_its_warnings()
    {
        UseShippedConfig();
        var downloader = LogManager.GetLogger(typeof(Duvenor.Runtime.Modules.HttpThreadRequest))!;
        var other = LogManager.GetLogger(typeof(LogShippedConfigTests))!;
        // A logger fetched by type carries the type's full name, so the configuration can raise
        // the level for this one class while others keep INFO.
        Assert.Equal((false, true), (downloader.IsInfoEnabled, downloader.IsWarnEnabled));
        Assert.True(other.IsInfoEnabled);
        LogManager.Destroy();
    }

    [Fact]
    public void The_shipped_configuration_logs_to_the_console_and_a_rolling_file()
    {
        UseShippedConfig();
        Log.Debug("file only");
        Log.Warn("both {0}", 2);
        LogManager.Destroy();

        // The DEBUG line must be missing here but present in the file, so the console sink is the
        // stricter of the two.
        var line = Assert.Single(_s.Lines);
        Assert.Equal(LogChannel.Warning, line.channel);
        // The level is padded to five characters, hence two spaces after WARN and one after DEBUG.
        // Only the end is compared, as the layout may put more in front.
        Assert.EndsWith("WARN  Lua - both 2", line.text);
        var file = File.ReadAllText(Path.Combine(App.TemporaryCachePath, "Logs", "game.log"));
        Assert.Contains("DEBUG Lua - file only", file);
        Assert.Contains("WARN  Lua - both 2", file);
    }
}
