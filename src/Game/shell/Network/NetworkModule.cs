using System.Text;
using Duvenor.Runtime.Modules;
using Vendors.Snet;

namespace Duvenor.Runtime.Shell;

/// <summary>Marker of the network service in the IoC repository.</summary>
public interface INetworkService
{
}

/// <summary>
/// Keeps the live connections, ticks each once a frame on the main thread and routes the library's callbacks
/// to the connection whose instance they name. The state is static because the callbacks are static entry points.
/// Registrations and removals wait in pending lists until the next update, so handlers that run inside a tick
/// may create or dispose connections; the change shows from the next frame on.
/// </summary>
public sealed class NetworkModule : UpdateModule, INetworkService
{
    private static bool _isModuleInit;
    private static Dictionary<string, NetConnection>? _connDict;
    private static List<NetConnection>? _addConnList;
    // Removals are kept as the connections themselves: a remote disposed and made again under the same name in
    // one frame must lose only its old connection, not the new one.
    private static List<NetConnection>? _removeConnList;
    private static ByteStack? _byteCache;

    // What the update walks: the registry as an array, replaced whole when the registry changes.
    private static NetConnection[] _connSnapshot = [];

    // What the callbacks walk: the registry and the pending registrations, replaced whole on every change, so a
    // callback on a socket thread never reads a collection while the main thread changes it. Pending
    // connections are in it because an event of theirs (a fast connect) would otherwise be lost for good;
    // they are still ticked only from the next update on.
    private static volatile NetConnection[] _callbackTargets = [];

    // The library holds these for as long as it lives.
    internal static readonly SnetEventCallback EventCallbackEntry = EventCallback;
    internal static readonly SnetDataCallback ReceivedCallbackEntry = ReceivedCallback;
    internal static readonly SnetLogCallback LogCallbackEntry = LogOutputCallback;

    /// <summary>The payload pool, made on first use.</summary>
    public static ByteStack ByteCache => _byteCache ??= new ByteStack();

    /// <summary>Queues a connection for registration at the next update; nothing while the module is not initialised.</summary>
    public static void AddConnection(NetConnection connection)
    {
        if (!_isModuleInit || connection is null || _addConnList is null) return;
        _addConnList.Add(connection);
        var targets = _callbackTargets;
        var grown = new NetConnection[targets.Length + 1];
        targets.CopyTo(grown, 0);
        grown[^1] = connection;
        _callbackTargets = grown;
    }

    /// <summary>
    /// Queues the connection registered (or waiting to be) under the name for removal at the next update;
    /// nothing while the module is not initialised. A connection of that name added later is not affected.
    /// </summary>
    public static void DelConnection(string name)
    {
        if (!_isModuleInit || name is null || _removeConnList is null) return;
        if (_connDict is not null && _connDict.TryGetValue(name, out var registered)) DelConnection(registered);
        if (_addConnList is null) return;
        foreach (var c in _addConnList)
            if (c.Name == name) DelConnection(c);
    }

    /// <summary>Queues this very connection for removal at the next update (its disposal).</summary>
    internal static void DelConnection(NetConnection connection)
    {
        if (!_isModuleInit || connection is null || _removeConnList is null) return;
        if (!_removeConnList.Contains(connection)) _removeConnList.Add(connection);
    }

    /// <summary>
    /// Gives a received payload's buffer back to the pool once its consumer is done with it. Nothing for null or
    /// empty arrays, or once the module has ended (the pool is gone).
    /// </summary>
    public static void ReturnBuffer(byte[]? buffer)
    {
        if (buffer is null || buffer.Length == 0) return;
        _byteCache?.Push(buffer);
    }

    /// <summary>The registered connection of a name, or null (pending ones are not registered yet).</summary>
    public static NetConnection? GetConnection(string name)
        => _connDict is not null && _connDict.TryGetValue(name, out var c) ? c : null;

    protected override void OnInit()
    {
        base.OnInit();
        _isModuleInit = true;
        IoCRepository.Instance.Bind<INetworkService>(this);
        NetworkLog.Debug("NetworkModule OnInit Set LogOutputDelegate");
        _connDict = new Dictionary<string, NetConnection>();
        _addConnList = new List<NetConnection>();
        _removeConnList = new List<NetConnection>();
        _connSnapshot = [];
        _callbackTargets = [];
        LibSNet.Net_RegisterLog(LogCallbackEntry);
    }

    protected override void OnStart()
    {
        base.OnStart();
        (_connDict ??= new Dictionary<string, NetConnection>()).Clear();
        (_addConnList ??= new List<NetConnection>()).Clear();
        (_removeConnList ??= new List<NetConnection>()).Clear();
        _connSnapshot = [];
        _callbackTargets = [];
    }

    protected override void OnEnd()
    {
        NetworkLog.Debug("NetworkModule OnEnd！！！");
        RemoteBuilderMgr.CloseAllConnect();
        CloseAllConnections();
        _isModuleInit = false;
        base.OnEnd();
        _byteCache?.Dispose();
        _byteCache = null;
        _connSnapshot = [];
        _callbackTargets = [];
        _connDict?.Clear();
        _addConnList?.Clear();
        _removeConnList?.Clear();
        _connDict = null;
        _addConnList = null;
        _removeConnList = null;
    }

    protected override void OnDispose()
    {
        base.OnDispose();
        IoCRepository.Instance.UnBind<INetworkService>();
    }

    // No native instance may outlive the module: whatever is still registered or pending is disposed here.
    private static void CloseAllConnections()
    {
        var all = new List<NetConnection>();
        if (_connDict is not null) all.AddRange(_connDict.Values);
        if (_addConnList is not null) all.AddRange(_addConnList);
        foreach (var c in all)
        {
            try { c.Dispose(); }
            catch (Exception e) { NetworkLog.Error("NetworkModule could not dispose " + c.Name + ": " + e); }
        }
    }

    protected override void OnUpdate(float deltaTime)
    {
        var dict = _connDict;
        if (dict is null) return;
        bool changed = false;
        var adds = _addConnList;
        var removes = _removeConnList;
        bool hadAdds = adds is not null && adds.Count > 0;
        bool hadRemoves = removes is not null && removes.Count > 0;
        if (adds is not null && hadAdds)
        {
            for (int i = 0; i < adds.Count; i++)
            {
                var c = adds[i];
                // Disposed before it was ever registered: it never is.
                if (hadRemoves && removes!.Contains(c)) continue;
                if (dict.TryGetValue(c.Name, out var registered))
                {
                    // The first connection of a name stays, unless it is leaving in this same update.
                    if (hadRemoves && removes!.Contains(registered))
                    {
                        dict[c.Name] = c;
                        changed = true;
                    }
                    continue;
                }
                dict.Add(c.Name, c);
                changed = true;
            }
            adds.Clear();
        }
        if (removes is not null && hadRemoves)
        {
            for (int i = 0; i < removes.Count; i++)
            {
                var c = removes[i];
                if (dict.TryGetValue(c.Name, out var registered) && ReferenceEquals(registered, c))
                {
                    dict.Remove(c.Name);
                    changed = true;
                }
            }
            removes.Clear();
        }
        if (changed)
        {
            var snapshot = new NetConnection[dict.Count];
            dict.Values.CopyTo(snapshot, 0);
            _connSnapshot = snapshot;
        }
        if (changed || hadAdds) _callbackTargets = _connSnapshot;

        var conns = _connSnapshot;
        for (int i = 0; i < conns.Length; i++)
        {
            try
            {
                conns[i].Update(deltaTime);
            }
            catch (Exception e)
            {
                NetworkLog.Error("NetworkModule update of " + conns[i].Name + " failed: " + e);
            }
        }
    }

    // ---------------------------------------------------------------- library entry points

    private static void EventCallback(nint pNet, uint cid, uint eventCode, nint info, int infoLen)
    {
        var conns = _callbackTargets;
        for (int i = 0; i < conns.Length; i++)
        {
            if (conns[i].PNet == pNet) conns[i].EventCallback(cid, eventCode, info, infoLen);
        }
    }

    private static void ReceivedCallback(nint pNet, uint cid, uint mid, bool isErr, nint route, int routeLen, nint byteArray, int byteArrayLen)
    {
        var conns = _callbackTargets;
        for (int i = 0; i < conns.Length; i++)
        {
            if (conns[i].PNet == pNet) conns[i].ReceivedCallback(cid, mid, isErr, route, routeLen, byteArray, byteArrayLen);
        }
    }

    private static unsafe void LogOutputCallback(int loglvl, nint pLog, int logLen)
    {
        if (logLen <= 0 || pLog == 0) return;
        string text = "infoBytes = " + Encoding.UTF8.GetString((byte*)pLog, logLen);
        switch (loglvl)
        {
            case 1: NetworkLog.Error(text); break;
            case 2: NetworkLog.Warn(text); break;
            case 3: NetworkLog.Info(text); break;
            default: NetworkLog.Debug(text); break;
        }
    }
}
