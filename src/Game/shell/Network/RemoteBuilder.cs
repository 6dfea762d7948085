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

    /// <summary>Hands a received message to the scripts at its exact length, then gives the pooled buffer back.</summary>
    protected static void RaiseMessage(int eventid, uint mid, string route, ArraySegment<byte> payload)
    {
        try
        {
            LuaEventMgr.Instance.CallFuncBytes(eventid, route, mid, payload.AsSpan());
        }
        finally
        {
            // Lua copied the bytes into its own string; nothing holds the buffer any more.
            NetworkModule.ReturnBuffer(payload.Array);
        }
    }
}

/// <summary>The game server's remote "GSRemote".</summary>
public sealed class GSRemoteBuilder : RemoteBuilder
{
    public const string Name = "GSRemote";

    public GSRemoteBuilder() => RemoteName = Name;

    public override void Build(string[] routes)
    {
        var c = new NetConnection(RemoteName);
        Connection = c;
        c.Init(routes);
        c.NetworkConnected += OnConnected;
        c.NetworkOnErrorEvent += OnError;
        c.NetworkOnReceivedPayload += OnReceived;
        c.NetworkOnHeartBeatRespEvent += OnHeartBeat;
        c.SNetCallbackEvent += OnEvent;
    }

    private static void OnConnected(uint connId, string name)
    {
        Duvenor.Runtime.Services.Log.Debug("[Remote] On Game Server Remote Connected");
        LuaEventMgr.Instance.CallFunc((int)LuaEventDefine.LUA_GSConnectedDone);
    }

    private static void OnError()
    {
        Duvenor.Runtime.Services.Log.Debug("[Remote] On Game Server Connect Fail");
        LuaEventMgr.Instance.CallFunc((int)LuaEventDefine.LUA_GSConnectedFail);
    }

    private static void OnReceived(uint mid, string route, ArraySegment<byte> payload)
        => RaiseMessage((int)LuaEventDefine.LUA_GSReceiverProcess, mid, route, payload);

    private static void OnHeartBeat(long serverTime)
        => LuaEventMgr.Instance.CallFunc((int)LuaEventDefine.LUA_GSConnectedHeartBeat, serverTime);

    private static void OnEvent(uint connId, uint eventCode)
        => LuaEventMgr.Instance.CallFunc((int)LuaEventDefine.LUA_GSNetCallbackEvent, eventCode);
}

/// <summary>The battle server's remote "BSRemote" (no heartbeat event: code 9 reaches the scripts as 53 only).</summary>
public sealed class BSRemoteBuilder : RemoteBuilder
{
    public const string Name = "BSRemote";

    public BSRemoteBuilder() => RemoteName = Name;

    public override void Build(string[] routes)
    {
        var c = new NetConnection(RemoteName);
        Connection = c;
        c.Init(routes);
        c.NetworkConnected += OnConnected;
        c.NetworkOnErrorEvent += OnError;
        c.NetworkOnReceivedPayload += OnReceived;
        c.SNetCallbackEvent += OnEvent;
    }

    private static void OnConnected(uint connId, string name)
    {
        Duvenor.Runtime.Services.Log.Debug("[Remote] On Battle Server Remote Connected");
        LuaEventMgr.Instance.CallFunc((int)LuaEventDefine.LUA_BSConnectedDone);
    }

    private static void OnError()
    {
        Duvenor.Runtime.Services.Log.Debug("[Remote] On Battle Server Connect Fail");
        LuaEventMgr.Instance.CallFunc((int)LuaEventDefine.LUA_BSConnectedFail);
    }

    private static void OnReceived(uint mid, string route, ArraySegment<byte> payload)
        => RaiseMessage((int)LuaEventDefine.LUA_BSReceiverProcess, mid, route, payload);

    private static void OnEvent(uint connId, uint eventCode)
        => LuaEventMgr.Instance.CallFunc((int)LuaEventDefine.LUA_BSNetCallbackEvent, eventCode);
}
