using System.Text;

namespace Vendors.Snet;

/// <summary>
/// The library's exported function table. Handles are pointer-width values answered by <see cref="Net_Init"/>;
/// socket ids are process-wide, never reused while the process runs, and 0 means "no socket".
/// Strings whose length stands beside them are read for that many characters; routes are 8-bit text.
/// None of these functions raises an exception or calls a callback before it returns, except that
/// <see cref="Net_Tick"/> delivers the data callback.
/// </summary>
public static class SnetExports
{
    /// <summary>Largest accepted payload limit.</summary>
    public const int MaxPayloadLimit = 16 * 1024 * 1024;

    /// <summary>
    /// Makes an instance. <paramref name="crypto"/> 0 uses TLS for every peer that is not a loopback address,
    /// any other value uses TLS always. Compression is not offered: a non-zero <paramref name="compress"/> is
    /// logged and payloads go uncompressed, so <paramref name="least"/> (the smallest payload worth compressing)
    /// has no effect. <paramref name="isCache"/> lets requests queue while the socket is still connecting.
    /// TCP and TLS carry their own checksums, so <paramref name="isCrc"/> adds none. With
    /// <paramref name="isRPCTimeout"/> a request without response gets an error message after
    /// <see cref="SnetSettings.RequestTimeout"/>. Answers 0 for an unusable payload limit or token.
    /// </summary>
    public static nint Net_Init(string accToken, int tokenLen, int maxPayload, byte compress, int least, byte crypto,
        bool isCache, bool isCrc, bool isRPCTimeout)
    {
        if (maxPayload <= 0 || maxPayload > MaxPayloadLimit)
        {
            SnetLog.Error("snet: Net_Init refused payload limit " + maxPayload);
            return 0;
        }
        var text = Slice(accToken, tokenLen);
        byte[] token = Encoding.UTF8.GetBytes(text.ToString());
        if (token.Length > SnetWire.MaxTokenSize)
        {
            SnetLog.Error("snet: Net_Init refused a token of " + token.Length + " bytes");
            return 0;
        }
        if (compress != 0) SnetLog.Warning("snet: compression is not offered; payloads go uncompressed");
        var inst = SnetInstance.Create(token, maxPayload, crypto != 0, isCache, isRPCTimeout);
        SnetLog.Debug("snet: instance " + inst.Handle + " ready (payload limit " + maxPayload + ")");
        return inst.Handle;
    }

    /// <summary>Adds a route: 0 when added, <see cref="SnetError.RouteConflict"/> when known, -1 for a bad route.</summary>
    public static int Net_SetDictionary(nint pNet, string route, int routeLen)
    {
        var inst = SnetInstance.Find(pNet);
        if (inst is null) return SnetError.InstanceNull;
        if (route is null || routeLen <= 0 || routeLen > route.Length) return SnetError.ActionFail;
        return inst.AddRoute(routeLen == route.Length ? route : route.Substring(0, routeLen));
    }

    public static void Net_RegisterEvent(nint pNet, SnetEventCallback? callback)
    {
        var inst = SnetInstance.Find(pNet);
        if (inst is not null) inst.EventCallback = callback;
    }

    public static void Net_RegisterData(nint pNet, SnetDataCallback? callback)
    {
        var inst = SnetInstance.Find(pNet);
        if (inst is not null) inst.DataCallback = callback;
    }

    /// <summary>The process-wide log sink (levels <see cref="SnetLogLevel"/>); null silences the library.</summary>
    public static void Net_RegisterLog(SnetLogCallback? callback) => SnetLog.Register(callback);

    /// <summary>
    /// Opens a socket and answers its id at once; the outcome comes as event 1, 2 or 10 from the socket's
    /// thread, possibly before this call has returned to its caller. 0 for a bad address or instance.
    /// </summary>
    public static uint Net_ConnectToServer(nint pNet, string ip, int port)
    {
        var inst = SnetInstance.Find(pNet);
        if (inst is null) return 0;
        if (string.IsNullOrWhiteSpace(ip) || port <= 0 || port > 65535)
        {
            SnetLog.Error("snet: cannot connect to \"" + ip + "\" port " + port);
            return 0;
        }
        return inst.Open(ip.Trim(), port, reconnect: false, previousSession: 0).Id;
    }

    /// <summary>
    /// Replaces a socket by a new one to the same address; the old one closes without further events.
    /// Answers the new id (outcome: event 5, 6 or 10) or 0 when the old id is unknown.
    /// </summary>
    public static uint Net_Reconnect(nint pNet, uint socketId)
    {
        var inst = SnetInstance.Find(pNet);
        if (inst is null || socketId == 0) return 0;
        var old = inst.Drop(socketId);
        if (old is null) return 0;
        return inst.Open(old.Host, old.Port, reconnect: true, previousSession: old.Session).Id;
    }

    /// <summary>Queues a request. Answers its message id (&gt; 0), which its response carries, or an error code.</summary>
    public static int Net_SendRequest(nint pNet, uint socketId, string route, int routeLen, byte[]? data, int dataLen)
        => Send(pNet, socketId, route, routeLen, data, dataLen, request: true);

    /// <summary>Queues a one-way message. Answers 0 or an error code.</summary>
    public static int Net_SendNotify(nint pNet, uint socketId, string route, int routeLen, byte[]? data, int dataLen)
        => Send(pNet, socketId, route, routeLen, data, dataLen, request: false);

    private static int Send(nint pNet, uint socketId, string route, int routeLen, byte[]? data, int dataLen, bool request)
    {
        var inst = SnetInstance.Find(pNet);
        if (inst is null) return SnetError.InstanceNull;
        var socket = inst.Socket(socketId);
        if (socket is null) return SnetError.ConnectIdNoExist;
        if (route is null || routeLen <= 0 || routeLen > route.Length || routeLen > SnetWire.MaxRouteSize) return SnetError.ActionFail;
        if (dataLen < 0 || dataLen > (data?.Length ?? 0)) return SnetError.ActionFail;
        var name = route.AsSpan(0, routeLen);
        int index = inst.RouteIndex(name);
        if (index < 0) return index;
        var payload = data is null ? default : data.AsSpan(0, dataLen);
        return request ? socket.SendRequest(name, index, payload) : socket.SendNotify(name, payload);
    }

    /// <summary>Estimated current server time in milliseconds since 1970 (UTC); 0 before the handshake.</summary>
    public static long Net_GetServerTime(nint pNet, uint socketId)
        => SnetInstance.Find(pNet)?.Socket(socketId)?.ServerTime() ?? 0;

    /// <summary>Round-trip time of the last answered heartbeat in milliseconds; 0 before the first.</summary>
    public static long Net_GetLastRTT(nint pNet, uint socketId)
        => SnetInstance.Find(pNet)?.Socket(socketId)?.LastRtt() ?? 0;

    /// <summary>
    /// Delivers received messages through the data callback on the calling thread: all that were waiting when
    /// the call began (<paramref name="num"/> 0) or at most <paramref name="num"/>.
    /// </summary>
    public static void Net_Tick(nint pNet, int num) => SnetInstance.Find(pNet)?.Tick(num);

    /// <summary>
    /// Closes a socket and forgets it with its undelivered messages. It raises no event of its own; only an
    /// event that a socket thread was delivering at that instant may still complete.
    /// </summary>
    public static void Net_Disconnect(nint pNet, uint socketId) => SnetInstance.Find(pNet)?.Drop(socketId);

    public static void Net_ClearAllConn(nint pNet) => SnetInstance.Find(pNet)?.DropAll();

    /// <summary>Closes everything of the instance; its handle is dead afterwards.</summary>
    public static void Net_Free(nint pNet) => SnetInstance.Find(pNet)?.Free();

    public static void DebugOutputRegisteredRoutes(nint pNet)
    {
        var inst = SnetInstance.Find(pNet);
        if (inst is null) return;
        var routes = inst.Routes();
        SnetLog.Debug("snet: " + routes.Length + " routes registered");
        foreach (var r in routes) SnetLog.Debug("snet route: " + r);
    }

    private static ReadOnlySpan<char> Slice(string? s, int len)
    {
        if (s is null) return default;
        return s.AsSpan(0, Math.Clamp(len, 0, s.Length));
    }
}
