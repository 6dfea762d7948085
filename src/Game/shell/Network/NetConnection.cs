using System.Text;
using Duvenor.Runtime.Core;

namespace Duvenor.Runtime.Shell;

/// <summary>
/// One remote's session: a library instance with at most one live socket. Library events may arrive on any
/// thread; they change the state flags at once and reach subscribers through the dispatcher queue, drained on
/// the main thread in <see cref="Update"/>. Received messages reach subscribers inside the tick, on the main thread.
/// </summary>
public class NetConnection
{
    private readonly SwitchQueue<Action> _dispatcher;
    private volatile nint _pNet;
    private volatile bool _isConnected;
    private volatile bool _isConnecting;
    private volatile uint _connId;

    // Holds Connect/ReConnect/CloseConnect against the event callback, so an event of a new socket that comes
    // before its id is stored waits for it instead of being taken for a stale one.
    private readonly object _gate = new();

    // Routes this connection was made with and routes it received, looked up by received bytes so that no
    // string is made per message. Main thread only (Init and the data callback).
    private readonly Dictionary<string, string> _routeNames = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> _routeLookup;
    // The last route received, as bytes and name: a stream of messages on one route skips the lookup.
    private byte[] _lastRouteBytes = Array.Empty<byte>();
    private string _lastRoute = string.Empty;

    // The queued calls that read their arguments when they run, made once.
    private readonly Action _raiseConnected;
    private readonly Action _raiseError;
    private readonly Action _raiseHeartbeat;
    private readonly Action[] _raiseEvent = new Action[LibSNet.E_HandshakeFail + 1];

    public NetConnection(string name)
    {
        _dispatcher = new SwitchQueue<Action>();
        Name = name;
        _routeLookup = _routeNames.GetAlternateLookup<ReadOnlySpan<char>>();
        _raiseConnected = () => NetworkConnected?.Invoke(ConnId, Name);
        _raiseError = () => NetworkOnErrorEvent?.Invoke();
        _raiseHeartbeat = () => NetworkOnHeartBeatRespEvent?.Invoke(GetServerTime());
        for (uint code = 0; code < _raiseEvent.Length; code++)
        {
            uint c = code;
            _raiseEvent[code] = () => SNetCallbackEvent?.Invoke(ConnId, c);
        }
    }

    /// <summary>The library instance handle; 0 when there is none.</summary>
    public nint PNet => _pNet;

    /// <summary>The remote's name and the registry key.</summary>
    public string Name { get; }

    public bool IsConnected => _isConnected;
    public bool IsConnecting => _isConnecting;

    /// <summary>Id of the current socket; 0 when there is none.</summary>
    public uint ConnId => _connId;

    public string Ip { get; private set; } = string.Empty;
    public int Port { get; private set; }

    /// <summary>Event 1 or 5 of the current socket: (socket id, name).</summary>
    public event Action<uint, string>? NetworkConnected;

    /// <summary>Event 2, 3, 4, 6 or 10 of the current socket, or a connect that got no socket.</summary>
    public event Action? NetworkOnErrorEvent;

    /// <summary>
    /// A received message: (message id, route, pooled buffer or null, payload length). The buffer is as long as its
    /// pool bucket, zero past the payload, and belongs to the subscribers from then on.
    /// </summary>
    public event Action<uint, string, byte[]?, int>? NetworkOnReceivedEvent;

    /// <summary>
    /// The same message as <see cref="NetworkOnReceivedEvent"/>, raised right after it, with the payload as an
    /// exact-length view of the same buffer (empty when there is no payload).
    /// </summary>
    public event Action<uint, string, ArraySegment<byte>>? NetworkOnReceivedPayload;

    /// <summary>Every library event of the current socket: (socket id, event code).</summary>
    public event Action<uint, uint>? SNetCallbackEvent;

    /// <summary>Event 9 of the current socket: the server time.</summary>
    public event Action<long>? NetworkOnHeartBeatRespEvent;

    // ---------------------------------------------------------------- operations

    public void Init(string[]? routes)
    {
        if (routes is null)
        {
            NetworkLog.Debug("SNet Init Set Routes Dict .");
            return;
        }
        if (_pNet != 0)
        {
            NetworkLog.Warn("NetConnection " + Name + " is initialised already");
            return;
        }
        NetworkLog.Debug("NetConnection " + Name + " Init !!!");
        nint pNet = LibSNet.Init(routes);
        if (pNet == 0)
        {
            NetworkLog.Error("NetConnection " + Name + " got no native instance");
            return;
        }
        foreach (var r in routes)
        {
            if (!string.IsNullOrEmpty(r)) _routeNames.TryAdd(r, r);
        }
        _pNet = pNet;
        LibSNet.Net_RegisterEvent(pNet, NetworkModule.EventCallbackEntry);
        LibSNet.Net_RegisterData(pNet, NetworkModule.ReceivedCallbackEntry);
        NetworkModule.AddConnection(this);
    }

    public void Connect(string ip, int port)
    {
        if (string.IsNullOrEmpty(ip))
        {
            NetworkLog.Error("Address is Empty");
            return;
        }
        if (_pNet == 0)
        {
            NetworkLog.Error("PNet is null！");
            return;
        }
        if (_isConnected || _isConnecting)
        {
            NetworkLog.Error("已连接或者在连接中 return ！");
            return;
        }
        bool noSocket;
        lock (_gate)
        {
            if (_connId != 0) LibSNet.Net_Disconnect(_pNet, _connId);
            _isConnecting = true;
            _connId = LibSNet.Net_ConnectToServer(_pNet, ip, port);
            Ip = ip;
            Port = port;
            noSocket = _connId == 0;
            // Without a socket no event will ever end the attempt: end it here.
            if (noSocket) _isConnecting = false;
        }
        NetworkLog.Info("NetConnection {0} Connect {1} || ip = {2}, port = {3}", Name, _connId, ip, port);
        if (noSocket)
        {
            NetworkLog.Error("NetConnection " + Name + " got no socket for " + ip + ":" + port);
            if (NetworkOnErrorEvent is not null) _dispatcher.Push(_raiseError);
        }
    }

    public bool ReConnect()
    {
        NetworkLog.Debug("ReConnect , ConnId = {0}", _connId);
        if (_connId == 0 || _pNet == 0) return false;
        uint id;
        lock (_gate)
        {
            id = LibSNet.Net_Reconnect(_pNet, _connId);
            if (id != 0) _connId = id;
        }
        NetworkLog.Debug("ReConnecting , NetConnId = {0}", id);
        if (id == 0)
        {
            NetworkLog.Error("ReConnectend Fail ！！！ code = {0}", id);
            return false;
        }
        return true;
    }

    public void CloseConnect()
    {
        NetworkLog.Debug("NetConnection {0} CloseConnect {1} PNet = {2}", Name, _connId, _pNet);
        lock (_gate)
        {
            _dispatcher.Clear();
            if (_connId != 0 && _pNet != 0) LibSNet.Net_Disconnect(_pNet, _connId);
            _isConnected = false;
            _isConnecting = false;
            _connId = 0;
        }
    }

    public int Send(string strRoute, byte[]? data)
    {
        if (_pNet == 0)
        {
            NetworkLog.Error("sendRequest failed, PNet is null!");
            return -1;
        }
        int ret = LibSNet.Net_SendRequest(_pNet, _connId, strRoute, strRoute?.Length ?? 0, data, data?.Length ?? 0);
        if (ret == -1) NetworkLog.Error("sendRequest failed, ret code: " + ret);
        return ret;
    }

    public long GetServerTime() => _pNet == 0 ? 0 : LibSNet.Net_GetServerTime(_pNet, _connId);

    public virtual void Update(float deltaTime)
    {
        if (_pNet != 0) LibSNet.Net_Tick(_pNet, 0);
        if (_dispatcher.Empty()) _dispatcher.Switch();
        while (!_dispatcher.Empty())
        {
            var action = _dispatcher.Pop();
            if (action is null) continue;
            try
            {
                action();
            }
            catch (Exception e)
            {
                NetworkLog.Error("NetConnection " + Name + " event handler failed: " + e);
            }
        }
    }

    public void Dispose()
    {
        NetworkLog.Debug("NetConnection " + Name + " Dispose PNet = " + _pNet);
        NetworkModule.DelConnection(this);
        lock (_gate)
        {
            nint pNet = _pNet;
            if (pNet != 0)
            {
                LibSNet.Net_ClearAllConn(pNet);
                LibSNet.Net_Free(pNet);
                _pNet = 0;
            }
            _connId = 0;
            _isConnected = false;
            _isConnecting = false;
            _dispatcher.Clear();
        }
        NetworkConnected = null;
        NetworkOnErrorEvent = null;
        NetworkOnReceivedEvent = null;
        NetworkOnReceivedPayload = null;
        SNetCallbackEvent = null;
        NetworkOnHeartBeatRespEvent = null;
    }

    // ---------------------------------------------------------------- library callbacks

    /// <summary>A received message; runs inside the tick on the main thread and calls the subscribers at once.</summary>
    public unsafe void ReceivedCallback(uint cid, uint mid, bool isErr, nint route, int routeLen, nint byteArray, int byteArrayLen)
    {
        if (isErr) return;
        if (byteArrayLen < 0 || byteArrayLen > LibSNet.MaxPayload || routeLen < 0 || routeLen > LibSNet.MaxRouteSize
            || (byteArrayLen > 0 && byteArray == 0) || (routeLen > 0 && route == 0))
        {
            NetworkLog.Error("NetConnection " + Name + " dropped a message with route length " + routeLen + " and payload length " + byteArrayLen);
            return;
        }
        byte[]? buffer = null;
        if (byteArrayLen > 0)
        {
            buffer = NetworkModule.ByteCache.Pop(byteArrayLen);
            new ReadOnlySpan<byte>((void*)byteArray, byteArrayLen).CopyTo(buffer);
        }
        string routeName = RouteName(new ReadOnlySpan<byte>((void*)route, routeLen));

        try
        {
            NetworkOnReceivedEvent?.Invoke(mid, routeName, buffer, byteArrayLen);
            NetworkOnReceivedPayload?.Invoke(mid, routeName, ByteStack.View(buffer, byteArrayLen));
        }
        catch (Exception e)
        {
            NetworkLog.Error("NetConnection " + Name + " message handler failed for " + routeName + ": " + e);
        }
    }

    private string RouteName(ReadOnlySpan<byte> bytes)
    {
        if (bytes.IsEmpty) return string.Empty;
        if (bytes.SequenceEqual(_lastRouteBytes)) return _lastRoute;
        Span<char> chars = stackalloc char[bytes.Length];
        for (int i = 0; i < bytes.Length; i++) chars[i] = (char)bytes[i];
        if (!_routeLookup.TryGetValue(chars, out var name))
        {
            name = new string(chars);
            // Pushes come on the server's own routes, which the dictionary need not list: keep those too, so a
            // steady push stream makes no string per message. Bounded, since the names come from the server.
            if (_routeNames.Count < MaxCachedRoutes) _routeNames.TryAdd(name, name);
        }
        // Kept only for a name the dictionary holds: a route past the bound makes its string anew each time, as before.
        if (_routeNames.ContainsKey(name))
        {
            _lastRouteBytes = bytes.ToArray();
            _lastRoute = name;
        }
        return name;
    }

    private const int MaxCachedRoutes = 512;

    /// <summary>A library event; may run on any thread. Events of any socket but the current one are dropped.</summary>
    public void EventCallback(uint cid, uint eventCode, nint info, int infoLen)
    {
        lock (_gate)
        {
            if (NetworkLog.IsDebugEnable)
            {
                NetworkLog.Debug("{0} Current Thread: {1}, cid: {2}, connId: {3}, eid: {4}, info: {5}",
                    Name, Environment.CurrentManagedThreadId, cid, _connId, eventCode, InfoText(info, infoLen));
            }
            // A late event of a socket we already left (closed, replaced by Connect or ReConnect) must not touch
            // the state of the current attempt.
            if (cid == 0 || cid != _connId) return;

            switch (eventCode)
            {
                case LibSNet.E_ConnectSuccess:
                case LibSNet.E_ReConnectSuccess:
                    _isConnected = true;
                    _isConnecting = false;
                    if (NetworkConnected is not null) _dispatcher.Push(_raiseConnected);
                    NetworkLog.Debug("Connect Success!");
                    break;
                case LibSNet.E_HeartBeatRespArrived:
                    if (NetworkOnHeartBeatRespEvent is not null) _dispatcher.Push(_raiseHeartbeat);
                    break;
                case LibSNet.E_ConnectFail:
                case LibSNet.E_Disconnected:
                case LibSNet.E_ReConnectFailed:
                    Broken("Connect Failed!");
                    break;
                case LibSNet.E_Kicked:
                    Broken("Connect Kicked!");
                    break;
                case LibSNet.E_HandshakeFail:
                    // The library has closed the socket: without clearing the flags a new Connect would be refused.
                    Broken("Handshake Failed!");
                    break;
                case LibSNet.E_EnterWeakNet:
                    NetworkLog.Error("Enter WeakNet!");
                    break;
                case LibSNet.E_ExitWeakNet:
                    NetworkLog.Error("Enter ExitWeakNet!");
                    break;
            }

            if (SNetCallbackEvent is not null)
            {
                if (eventCode < _raiseEvent.Length) _dispatcher.Push(_raiseEvent[eventCode]);
                else
                {
                    uint code = eventCode;
                    _dispatcher.Push(() => SNetCallbackEvent?.Invoke(ConnId, code));
                }
            }
        }
    }

    private void Broken(string message)
    {
        _isConnected = false;
        _isConnecting = false;
        if (NetworkOnErrorEvent is not null) _dispatcher.Push(_raiseError);
        NetworkLog.Error(message);
    }

    private static unsafe string InfoText(nint info, int infoLen)
        => info == 0 || infoLen <= 0 ? string.Empty : Encoding.UTF8.GetString((byte*)info, infoLen);
}
