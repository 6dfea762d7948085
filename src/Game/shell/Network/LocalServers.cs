using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.Shell;

/// <summary>
/// Where the local game and battle servers listen, for the sample scripts: the built-in resource "LocalServers"
/// when the executable registered one (or ships "LocalServers.json"), else loopback on the default ports.
/// <code>
/// local s = LocalServers.Get()
/// LuaHelper.Connect(s.GameHost, s.GamePort, "GSRemote")
/// </code>
/// </summary>
[LuaExport]
public sealed class LocalServers
{
    public const string ResourceName = "LocalServers";
    public const string DefaultHost = "127.0.0.1";
    public const int DefaultGamePort = 7101;
    public const int DefaultBattlePort = 7102;

    public string GameHost { get; set; } = DefaultHost;
    public int GamePort { get; set; } = DefaultGamePort;
    public string BattleHost { get; set; } = DefaultHost;
    public int BattlePort { get; set; } = DefaultBattlePort;

    /// <summary>The registered addresses, each missing or unusable value replaced by its default.</summary>
    public static LocalServers Get()
    {
        LocalServers? found = null;
        try { found = BuiltinResources.Load<LocalServers>(ResourceName); }
        catch (Exception e) { EngineLog.Warning("LocalServers: the resource could not be read (" + e.Message + "); using the defaults"); }
        var result = new LocalServers();
        if (found is null) return result;
        if (!string.IsNullOrWhiteSpace(found.GameHost)) result.GameHost = found.GameHost;
        if (!string.IsNullOrWhiteSpace(found.BattleHost)) result.BattleHost = found.BattleHost;
        if (found.GamePort is > 0 and <= 65535) result.GamePort = found.GamePort;
        if (found.BattlePort is > 0 and <= 65535) result.BattlePort = found.BattlePort;
        return result;
    }

    public override string ToString() => "game " + GameHost + ":" + GamePort + ", battle " + BattleHost + ":" + BattlePort;
}
