using Duvenor.Runtime.Shell;
using Engine;

namespace GameApp;

/// <summary>
/// Offers where the local game and battle servers listen to the game and its scripts: a
/// <see cref="LocalServers"/> record among the built-in resources under "LocalServers", read back with
/// <see cref="LocalServers.Get"/>. It exists only while the run uses the local stand-ins.
/// </summary>
public static class LocalServersResource
{
    public static LocalServers Register(LocalServices services)
    {
        var record = new LocalServers
        {
            GameHost = services.Host,
            GamePort = services.GamePort,
            BattleHost = services.Host,
            BattlePort = services.BattlePort,
        };
        BuiltinResources.Register(LocalServers.ResourceName, record);
        return record;
    }

    public static void Unregister() => BuiltinResources.Unregister(LocalServers.ResourceName);
}
