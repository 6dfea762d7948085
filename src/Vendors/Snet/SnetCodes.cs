/*
 * Names the plain numbers that callers compare against across the library's boundary. Errors are
 * negative because a request's success answer is a positive message id, so the sign alone tells
 * them apart.
 */
namespace Vendors.Snet;

/// <summary>Event codes handed to the event callback (unsigned 32-bit).</summary>
public static class SnetEvent
{
    public const uint Empty = 0;
    public const uint ConnectSuccess = 1;
    public const uint ConnectFail = 2;
    public const uint Disconnected = 3;
    public const uint Kicked = 4;
    public const uint ReConnectSuccess = 5;
    public const uint ReConnectFailed = 6;
    public const uint EnterWeakNet = 7;
    public const uint ExitWeakNet = 8;
    public const uint HeartBeatRespArrived = 9;
    public const uint HandshakeFail = 10;
}

/// <summary>Error answers of the int-returning functions (signed 32-bit). -10 is not used.</summary>
public static class SnetError
{
    public const int Success = 0;
    /// <summary>
    /// Also answers refused arguments, such as a dataLen of 5 with a 4-byte array.
    /// </summary>
    public const int ActionFail = -1;
    public const int ConnectIdNoExist = -2;
    public const int ConnectIsDisconnect = -3;
    public const int NotNewMessage = -4;
    public const int ConnectIsAlive = -5;
    /// <summary>
    /// RouteIndex tests for this before its lookup, so RouteNotInDict implies that some route was
    /// added.
    /// </summary>
    public const int RouteDictIsEmpty = -6;
    public const int RouteNotInDict = -7;
    public const int ObtainedNotYet = -8;
    public const int NotNewEvent = -9;
    public const int CompressFailed = -11;
    public const int DeCompressFailed = -12;
    public const int RouteConflict = -13;
    public const int RequestTimeout = -14;
    /// <summary>
    /// The handle is not live, for instance after Net_Free.
    /// </summary>
    public const int InstanceNull = -15;
}

/// <summary>Levels of the process-wide log callback.</summary>
public static class SnetLogLevel
{
    /// <summary>
    /// SnetLog passes levels on unfiltered, so a sink wanting fewer lines must compare them itself.
    /// </summary>
    public const int Error = 1;
    public const int Warning = 2;
    public const int Info = 3;
    public const int Debug = 4;
}
