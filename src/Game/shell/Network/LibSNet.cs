/*
 * Passes the network layer's calls on to the socket library and keeps no state of its own. Init
 * yields the instance handle, which NetConnection stores and hands back on later calls, together
 * with the socket id once it has one. The order is Init, the event and data callbacks, connect, a
 * tick per frame, then Net_ClearAllConn and Net_Free. Results come back as plain numbers, so
 * callers must check for 0 or a negative code themselves.
 */
using Vendors.Snet;

namespace Duvenor.Runtime.Shell;

/// <summary>
/// Binding of the socket library "snet": its constants and exported functions. The library is managed code in
/// this build, so each function is a direct call into its export table.
/// </summary>
public static class LibSNet
{
    public const string SnetName = "snet";
    /// <summary>
    /// Also the receive limit: NetConnection.ReceivedCallback drops a message whose payload is
    /// longer, so 65535 bytes pass and 65536 do not.
    /// </summary>
    public const int MaxPayload = 65535;
    public const int MaxRouteSize = 256;

    // Event codes (unsigned 32-bit).
    public const uint E_EmptyEvent = 0;
    public const uint E_ConnectSuccess = 1;
    public const uint E_ConnectFail = 2;
    public const uint E_Disconnected = 3;
    public const uint E_Kicked = 4;
    public const uint E_ReConnectSuccess = 5;
    public const uint E_ReConnectFailed = 6;
    public const uint E_EnterWeakNet = 7;
    public const uint E_ExitWeakNet = 8;
    public const uint E_HeartBeatRespArrived = 9;
    /// <summary>
    /// NetConnection sizes its table of prepared event calls as this code + 1, giving slots 0 to
    /// 10. A higher code still works but allocates a closure per event.
    /// </summary>
    public const uint E_HandshakeFail = 10;

    // Error codes (signed 32-bit); -10 has no name.
    public const int E_ErrSuccess = 0;
    /// <summary>
    /// NetConnection.Send returns the same value when it has no instance, so -1 alone does not show
    /// that the library was reached.
    /// </summary>
    public const int E_ErrActionFail = -1;
    public const int E_ErrConnectIdNoExist = -2;
    public const int E_ErrConnectIsDisconnect = -3;
    public const int E_ErrNotNewMessage = -4;
    public const int E_ErrConnectIsAlive = -5;
    public const int E_ErrRouteDictIsEmpty = -6;
    public const int E_ErrRouteNotInDict = -7;
    public const int E_ErrObtainedNotYet = -8;
    public const int E_ErrNotNewEvent = -9;
    public const int E_ErrCompressFailed = -11;
    public const int E_ErrDeCompressFailed = -12;
    public const int E_ErrRouteConflict = -13;
    public const int E_ErrRequestTimeout = -14;
    public const int E_ErrInstanceNull = -15;

    /// <summary>
    /// Makes a library instance with the client's fixed settings and registers every route in list order.
    /// A route the library knows already is logged and skipped.
    /// </summary>
    public static nint Init(string[] AllRoutes)
    {
        nint pNet = Net_Init(string.Empty, 0, MaxPayload, 0, MaxRouteSize, 0, true, false, false);
        foreach (var route in AllRoutes)
        {
            // A null route goes in with length 0; for "a.b" the length is 3.
            int ret = Net_SetDictionary(pNet, route, route?.Length ?? 0);
            if (ret != 0) NetworkLog.Debug("route is exist already: " + route + ".");
        }
        NetworkLog.Debug("SNet init complete.");
        return pNet;
    }

    public static nint Net_Init(string accToken, int tokenLen, int maxPayload, byte compress, int least, byte crypto,
        bool isCache, bool isCrc, bool isRPCTimeout)
        => SnetExports.Net_Init(accToken, tokenLen, maxPayload, compress, least, crypto, isCache, isCrc, isRPCTimeout);

    public static int Net_SetDictionary(nint pNet, string? route, int routeLen)
        => SnetExports.Net_SetDictionary(pNet, route!, routeLen);

    /// <summary>
    /// NetworkModule keeps the delegate in a static field, so it is not collected while the library
    /// can still call it.
    /// </summary>
    public static void Net_RegisterEvent(nint pNet, SnetEventCallback callback) => SnetExports.Net_RegisterEvent(pNet, callback);

    public static void Net_RegisterData(nint pNet, SnetDataCallback callback) => SnetExports.Net_RegisterData(pNet, callback);

    public static void Net_RegisterLog(SnetLogCallback callback) => SnetExports.Net_RegisterLog(callback);

    /// <summary>
    /// Returns the new socket's id, or 0 when there is none; NetConnection then ends the attempt
    /// itself, as no event will.
    /// </summary>
    public static uint Net_ConnectToServer(nint pNet, string ip, int port) => SnetExports.Net_ConnectToServer(pNet, ip, port);

    /// <summary>
    /// The id returned may replace the old one; on 0 NetConnection keeps the id it had.
    /// </summary>
    public static uint Net_Reconnect(nint pNet, uint socketId) => SnetExports.Net_Reconnect(pNet, socketId);

    public static int Net_SendRequest(nint pNet, uint socketId, string route, int routeLen, byte[]? data, int dataLen)
        => SnetExports.Net_SendRequest(pNet, socketId, route, routeLen, data, dataLen);

    public static int Net_SendNotify(nint pNet, uint socketId, string route, int routeLen, byte[]? data, int dataLen)
        => SnetExports.Net_SendNotify(pNet, socketId, route, routeLen, data, dataLen);

    public static long Net_GetServerTime(nint pNet, uint socketId) => SnetExports.Net_GetServerTime(pNet, socketId);

    public static long Net_GetLastRTT(nint pNet, uint socketId) => SnetExports.Net_GetLastRTT(pNet, socketId);

    /// <summary>
    /// Received messages are delivered inside this call, so its thread is the one their handlers
    /// run on.
    /// </summary>
    public static void Net_Tick(nint pNet, int num) => SnetExports.Net_Tick(pNet, num);

    public static void Net_Disconnect(nint pNet, uint socketId) => SnetExports.Net_Disconnect(pNet, socketId);

    public static void Net_ClearAllConn(nint pNet) => SnetExports.Net_ClearAllConn(pNet);

    public static void Net_Free(nint pNet) => SnetExports.Net_Free(pNet);

    public static void DebugOutputRegisteredRoutes(nint pNet) => SnetExports.DebugOutputRegisteredRoutes(pNet);
}
