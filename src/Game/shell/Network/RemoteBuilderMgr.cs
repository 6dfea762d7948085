using Duvenor.Runtime.Core;
namespace Duvenor.Runtime.Shell;

/// <summary>
/// The scripts' network facade: the game-server remote "GSRemote" and the battle-server remote "BSRemote",
/// reached by name. Nothing exists until the scripts set the routes; ending the network module disposes both.
/// Calls with a name that is neither remote, or made before the routes are set, are logged and answer their
/// "unknown" result; nothing here throws into a script.
/// </summary>
[LuaExport]
public static class RemoteBuilderMgr
{
    private static RemoteBuilder? _gsBuilder;
    private static RemoteBuilder? _bsBuilder;

    /// <summary>The remote of the name (exact, case-sensitive), or null.</summary>
    public static RemoteBuilder? SwitchRemoteBuilder(string? name) => name switch
    {
        GSRemoteBuilder.Name => _gsBuilder,
        BSRemoteBuilder.Name => _bsBuilder,
        _ => null,
    };

    /// <summary>
    /// Builds both remotes with their route lists. Setting the routes again disposes the remotes there are
    /// first, so no old connection stays registered under a remote's name.
    /// </summary>
    public static void SetRoutes(string[]? gsRoutes, string[]? bsRoutes)
    {
        if (gsRoutes is null || bsRoutes is null)
        {
            NetworkLog.Error("RemoteBuilderMgr SetRoutes: gsRoutes is null = {0}, bsRoutes is null = {1}", gsRoutes is null, bsRoutes is null);
            return;
        }
        if (_gsBuilder is not null || _bsBuilder is not null)
        {
            NetworkLog.Warn("RemoteBuilderMgr SetRoutes: routes are set again; the previous remotes are disposed");
            CloseAllConnect();
        }
        var gs = new GSRemoteBuilder();
        _gsBuilder = gs;
        gs.Build(gsRoutes);
        var bs = new BSRemoteBuilder();
        _bsBuilder = bs;
        bs.Build(bsRoutes);
    }

    public static void ConnectServer(string? name, string? ip, int port)
    {
        NetworkLog.Info("ConnectServer : {0} || ip = {1}, port = {2}", name, ip, port);
        var remote = Known(name, nameof(ConnectServer));
        remote?.ConnectServer(ip ?? string.Empty, port);
    }

    /// <summary>The library's answer (the request's message id, or an error code); 0 for an unknown name, -1 for a
    /// remote without connection or a missing route.</summary>
    public static int SendMessage(string? name, string? strRoute, byte[]? data)
    {
        var remote = Known(name, nameof(SendMessage));
        if (remote is null) return 0;
        if (remote.Connection is null) return -1;
        if (string.IsNullOrEmpty(strRoute))
        {
            NetworkLog.Error("SendMessage : " + name + " needs a route");
            return -1;
        }
        return remote.SendMessage(strRoute, data ?? Array.Empty<byte>());
    }

    /// <summary>The server time of the remote's connection; 0 for an unknown name or a remote without connection.</summary>
    public static long GetServerTime(string? name) => SwitchRemoteBuilder(name)?.GetServerTime() ?? 0;

    public static bool ReConnectServer(string? name)
    {
        NetworkLog.Debug("ReConnectServer : " + name);
        var remote = Known(name, nameof(ReConnectServer));
        return remote is not null && remote.ReConnectServer();
    }

    public static void CloseConnect(string? name)
    {
        NetworkLog.Debug("CloseConnect : " + name);
        // Closing what is already gone (e.g. after the network module ended) is not a fault.
        SwitchRemoteBuilder(name)?.CloseConnect();
    }

    /// <summary>Disposes both remotes and forgets them (the network module's end).</summary>
    public static void CloseAllConnect()
    {
        NetworkLog.Debug("CloseAllConnect");
        var gs = _gsBuilder;
        _gsBuilder = null;
        Dispose(gs);
        var bs = _bsBuilder;
        _bsBuilder = null;
        Dispose(bs);
    }

    private static void Dispose(RemoteBuilder? remote)
    {
        if (remote is null) return;
        try { remote.Dispose(); }
        catch (Exception e) { NetworkLog.Error("RemoteBuilderMgr could not dispose " + remote.RemoteName + ": " + e); }
    }

    private static RemoteBuilder? Known(string? name, string operation)
    {
        var remote = SwitchRemoteBuilder(name);
        if (remote is null)
        {
            if (name is GSRemoteBuilder.Name or BSRemoteBuilder.Name)
                NetworkLog.Error(operation + " : " + name + " before the routes are set");
            else
                NetworkLog.Error(operation + " : no remote named \"" + name + "\"");
        }
        return remote;
    }
}
