using System.Text;
using System.Text.RegularExpressions;
using Duvenor.Runtime.Modules;

namespace EndToEnd.Support;

/// <summary>One thing the start-up road writes to the engine log.</summary>
public sealed record LogMark(string Name, Func<string, bool> Matches)
{
    public static LogMark Banner(string text)
    {
        var line = Duvenor.Runtime.Shell.Banner.Format(text);
        return new LogMark("banner \"" + text + "\"", l => l == line);
    }

    public static LogMark Line(string text) => new("\"" + text + "\"", l => l == text);

    /// <summary>For lines that go through the logging layer, which puts time, level and logger in front.</summary>
    public static LogMark Containing(string part) => new("a line with \"" + part + "\"", l => l.Contains(part, StringComparison.Ordinal));

    /// <summary>An update step reported to the loading screen ("{prefix}{step}", the step by name or number).</summary>
    public static LogMark Step(string prefix, UpdateEventType step)
    {
        var pattern = new Regex(Regex.Escape(prefix) + "(" + step + "|" + (int)step + @")\b", RegexOptions.CultureInvariant);
        return new LogMark("step \"" + prefix + step + "\"", l => pattern.IsMatch(l));
    }

    public override string ToString() => Name;
}

/// <summary>
/// The marks of the start-up road, stage by stage, in the order the road writes them. A stage that lands
/// adds its marks to its list (or a new list); the road tests check every list in order.
/// </summary>
public static class Road
{
    /// <summary>The entry object, from its creation to handing over to the loading screen.</summary>
    public static readonly LogMark[] Entry =
    {
        LogMark.Banner("GameMain OnInit Begin"),
        LogMark.Banner("GameMain Run Update Begin"),
        LogMark.Banner("GameMain Start Begin"),
        LogMark.Banner("GameMain OnCreated Begin"),
        LogMark.Banner("GameMain HotUpdate Begin"),
        LogMark.Banner("GameMain HotUpdate IsCreated"),
        LogMark.Banner("GameMain CreateUpdateScene Begin"),
        LogMark.Banner("UpdateScene Call Begin"),
        LogMark.Banner("UpdateScene Call updateScene is null ? False"),
        LogMark.Banner("GameMain HotUpdate StartGame"),
        LogMark.Banner("UpdateScene StartGame"),
        LogMark.Line("UpdateScene:Init True"),
    };

    /// <summary>The platform road when the publisher's service answers with its configuration.</summary>
    public static readonly LogMark[] PlatformWithRemoteConfig =
    {
        LogMark.Line("OnInitSDKSuccess"),
        LogMark.Line("OnLoginSuccess"),
        LogMark.Line("userId  = 10001"),
    };

    /// <summary>The platform road when the publisher's service cannot be reached: the game's defaults, then the login.</summary>
    public static readonly LogMark[] PlatformWithoutConfig =
    {
        LogMark.Containing("publisher app configuration from"),
        LogMark.Line("OnInitSDKCompleteToLoadGameDefaultConfig"),
        LogMark.Line("OnLoginSuccess"),
        LogMark.Line("userId  = 10001"),
    };

    /// <summary>The start of every update road: the application is current, then the resource check begins.</summary>
    private static readonly LogMark[] AppCurrent =
    {
        LogMark.Containing("begin run app ver check bDebug = False"),
        LogMark.Step("update app step, type:", UpdateEventType.APP_VER_CHECK_BEGIN),
        LogMark.Containing(" get app config callback, ret:True"),
        LogMark.Step("update app step, type:", UpdateEventType.APP_VER_CHECK_FINISH),
        LogMark.Containing("begin run asset update check"),
    };

    /// <summary>
    /// The loading screen's update road with a remote configuration on a device that already holds the
    /// published versions: the application is current, the resource check finds nothing to fetch.
    /// </summary>
    public static readonly LogMark[] UpdateRoad =
    [
        .. AppCurrent,
        LogMark.Step("update res step , type:", UpdateEventType.ASSET_CHECK_FINISH),
    ];

    public static readonly LogMark NeedUpdate = LogMark.Step("update res step , type:", UpdateEventType.ASSET_NEED_UPDATE);
    public static readonly LogMark Download = LogMark.Step("update res step , type:", UpdateEventType.ASSET_DOWNLOAD);

    /// <summary>
    /// The update road of a device that holds an older resource version: the check finds the changed files,
    /// the screen asks, the player agrees, the files come down and are installed.
    /// </summary>
    public static readonly LogMark[] UpdateRoadWithDownload =
    [
        .. AppCurrent,
        LogMark.Step("update res step , type:", UpdateEventType.ASSET_CHECK_BEGIN),
        NeedUpdate,
        LogMark.Containing("On ClickOk  type:ASSET_NEED_UPDATE"),
        Download,
        LogMark.Step("update res step , type:", UpdateEventType.ASSET_INSTALL),
        LogMark.Step("update res step , type:", UpdateEventType.ASSET_CHECK_FINISH),
    ];

    /// <summary>After the update road: the game core is built.</summary>
    public static readonly LogMark[] HandOver =
    {
        LogMark.Containing("RunGame - Current Thread: "),
    };

    public static readonly LogMark MainRuns = LogMark.Containing("[main] main() runs");

    /// <summary>The sample scripts take over: main runs, then the per-frame function.</summary>
    public static readonly LogMark[] Scripts =
    {
        MainRuns,
        LogMark.Containing("[main] UpdateFunc: "),
    };

    /// <summary>The sample scripts heard the back key.</summary>
    public static readonly LogMark BackKey = LogMark.Containing("[main] back key: the sample does not quit on it");

    /// <summary>
    /// The sample's network road: the scripts read the local servers' addresses, connect to both and get the
    /// game server's answer to their ping.
    /// </summary>
    public static LogMark[] Network(string host, int gamePort, int battlePort) => new[]
    {
        LogMark.Containing($"[netsample] connecting: game {host}:{gamePort}, battle {host}:{battlePort}"),
        LogMark.Containing("[netsample] connected to the game server"),
        LogMark.Containing("[netsample] answer to message 1 on echo"),
    };

    public static readonly LogMark BattleConnected = LogMark.Containing("[netsample] connected to the battle server");

    /// <summary>Module order of the base core; a run's modules must appear in this order.</summary>
    public static readonly string[] BaseCoreModules = { "DatabaseModule", "ApplicationModule", "ResPackModule", "AssetsFileModule", "AssetBundleModule" };

    /// <summary>Module order of the game core.</summary>
    public static readonly string[] GameCoreModules = { "NetworkModule", "AssetPoolModule", "SpriteManager", "ScriptLuaModule", "ConsoleModule" };

    /// <summary>
    /// Index in <paramref name="lines"/> after the last mark, each mark found after the one before it;
    /// fails with what was found, what was not and the end of the log.
    /// </summary>
    public static int AssertInOrder(IReadOnlyList<string> lines, IReadOnlyList<LogMark> marks, int from = 0, string? stage = null)
    {
        int at = from;
        for (int m = 0; m < marks.Count; m++)
        {
            int hit = -1;
            for (int i = at; i < lines.Count; i++)
                if (marks[m].Matches(lines[i])) { hit = i; break; }
            if (hit < 0)
            {
                var sb = new StringBuilder();
                sb.Append(stage ?? "road").Append(": ").Append(marks[m]).Append(" not found");
                sb.Append(m == 0 ? " at all" : " after " + marks[m - 1]).Append('\n');
                bool anywhere = false;
                for (int i = 0; i < lines.Count; i++) anywhere |= marks[m].Matches(lines[i]);
                if (anywhere) sb.Append("(it is in the log, but too early)\n");
                sb.Append("last lines of the log:\n");
                for (int i = Math.Max(0, lines.Count - 30); i < lines.Count; i++) sb.Append("  ").Append(lines[i]).Append('\n');
                Assert.Fail(sb.ToString());
            }
            at = hit + 1;
        }
        return at;
    }

    /// <summary>The modules must be known ones, in the documented order, and include <paramref name="required"/>.</summary>
    public static void AssertModuleOrder(IReadOnlyList<string> actual, IReadOnlyList<string> order, params IReadOnlyList<string> required)
    {
        int last = -1;
        foreach (var name in actual)
        {
            int at = -1;
            for (int i = 0; i < order.Count; i++) if (order[i] == name) { at = i; break; }
            Assert.True(at >= 0, $"module {name} is not one of {string.Join(", ", order)}");
            Assert.True(at > last, $"module {name} comes out of order: {string.Join(", ", actual)}");
            last = at;
        }
        foreach (var r in required) Assert.Contains(r, actual);
    }
}
