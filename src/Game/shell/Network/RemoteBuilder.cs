namespace Duvenor.Runtime.Shell;

/// <summary>A server's remote: owns its connection and turns the connection's events into script events.</summary>
public interface IRemoteBuilder
{
    void Dispose();
    void Build(string[] routes);
    bool ReConnectServer();
    int SendMessage(string strRoute, byte[] data);
    long GetServerTime();
}

/// <summary>The shared half of the two remotes: forwarding to the connection, which may be missing.</summary>
public abstract class RemoteBuilder : IRemoteBuilder
{
    /// <summary>The remote's connection; null until built and after disposal.</summary>
    public NetConnection? Connection;

    public string RemoteName = string.Empty;

    public virtual bool ReConnectServer() => Connection?.ReConnect() ?? false;

    public virtual int SendMessage(string strRoute, byte[] data) => Connection?.Send(strRoute, data) ?? -1;

    public virtual long GetServerTime() => Connection?.GetServerTime() ?? 0;

    public abstract void Build(string[] routes);

    public virtual void Dispose()
    {
        Connection?.Dispose();
        Connection = null;
        RemoteName = string.Empty;
    }

    public void CloseConnect() => Connection?.CloseConnect();

    public void ConnectServer(string ip, int port) => Connection?.Connect(ip, port);

    /// <summary>
    /// Creates the connection, runs its Init and subscribes the remote's handlers in the order connected, error,
    /// received, heartbeat (when the remote has one), general event.
    /// </summary>
    protected void Build(string[] routes, ScriptEvents events)
    {
        var c = new NetConnection(RemoteName);
        Connection = c;
        c.Init(routes);
        c.NetworkConnected += events.OnConnected;
        c.NetworkOnErrorEvent += events.OnError;
        c.NetworkOnReceivedPayload += events.OnReceived;
        if (events.HeartBeat is not null) c.NetworkOnHeartBeatRespEvent += events.OnHeartBeat;
        c.SNetCallbackEvent += events.OnEvent;
    }

    /// <summary>
    /// The script events one server's remote raises for its connection's events, and its two log lines;
    /// the two remotes differ only in these.
    /// </summary>
    protected sealed class ScriptEvents(
        string connectedLog, string failLog,
        LuaEventDefine connected, LuaEventDefine fail, LuaEventDefine received, LuaEventDefine? heartBeat, LuaEventDefine callback)
    {
        /// <summary>The heartbeat event; null: the remote does not subscribe to heartbeats.</summary>
        public LuaEventDefine? HeartBeat => heartBeat;

        public void OnConnected(uint connId, string name)
        {
            Duvenor.Runtime.Services.Log.Debug(connectedLog);
            LuaEventMgr.Instance.CallFunc((int)connected);
        }

        public void OnError()
        {
            Duvenor.Runtime.Services.Log.Debug(failLog);
            LuaEventMgr.Instance.CallFunc((int)fail);
        }

        public void OnReceived(uint mid, string route, ArraySegment<byte> payload) => RaiseMessage((int)received, mid, route, payload);

        public void OnHeartBeat(long serverTime) => LuaEventMgr.Instance.CallFunc((int)heartBeat!.Value, serverTime);

        public void OnEvent(uint connId, uint eventCode) => LuaEventMgr.Instance.CallFunc((int)callback, eventCode);

        // The last route handed to the scripts and its UTF-8 bytes: messages come in runs on one route, and the
        // connection gives the same string for the same route. Main thread only (messages arrive in the tick).
        private static string? s_lastRoute;
        private static byte[] s_lastRouteUtf8 = Array.Empty<byte>();

        /// <summary>Hands a received message to the scripts at its exact length, then gives the pooled buffer back.</summary>
        private static void RaiseMessage(int eventid, uint mid, string route, ArraySegment<byte> payload)
        {
            try
            {
                if (route is null)
                {
                    LuaEventMgr.Instance.CallFuncBytes(eventid, route, mid, payload.AsSpan());
                    return;
                }
                if (!ReferenceEquals(route, s_lastRoute))
                {
                    s_lastRouteUtf8 = System.Text.Encoding.UTF8.GetBytes(route);
                    s_lastRoute = route;
                }
                LuaEventMgr.Instance.CallFuncBytes(eventid, new ReadOnlySpan<byte>(s_lastRouteUtf8), mid, payload.AsSpan());
            }
            finally
            {
                // Lua copied the bytes into its own string; nothing holds the buffer any more.
                NetworkModule.ReturnBuffer(payload.Array);
            }
        }
    }
}

/// <summary>The game server's remote "GSRemote".</summary>
public sealed class GSRemoteBuilder : RemoteBuilder
{
    public const string Name = "GSRemote";

    private static readonly ScriptEvents Events = new(
        "[Remote] On Game Server Remote Connected", "[Remote] On Game Server Connect Fail",
        LuaEventDefine.LUA_GSConnectedDone, LuaEventDefine.LUA_GSConnectedFail, LuaEventDefine.LUA_GSReceiverProcess,
        LuaEventDefine.LUA_GSConnectedHeartBeat, LuaEventDefine.LUA_GSNetCallbackEvent);

    public GSRemoteBuilder() => RemoteName = Name;

    public override void Build(string[] routes) => Build(routes, Events);
}

/// <summary>The battle server's remote "BSRemote" (no heartbeat event: code 9 reaches the scripts as 53 only).</summary>
public sealed class BSRemoteBuilder : RemoteBuilder
{
    public const string Name = "BSRemote";

    private static readonly ScriptEvents Events = new(
        "[Remote] On Battle Server Remote Connected", "[Remote] On Battle Server Connect Fail",
        LuaEventDefine.LUA_BSConnectedDone, LuaEventDefine.LUA_BSConnectedFail, LuaEventDefine.LUA_BSReceiverProcess,
        heartBeat: null, LuaEventDefine.LUA_BSNetCallbackEvent);

    public BSRemoteBuilder() => RemoteName = Name;

    public override void Build(string[] routes) => Build(routes, Events);
}
