namespace Vendors.Snet;

/// <summary>
/// A socket event. <paramref name="info"/> points at <paramref name="infoLen"/> bytes of UTF-8 text (zero when
/// there is none), valid only during the call. May come on any of the library's threads.
/// </summary>
public delegate void SnetEventCallback(nint pNet, uint cid, uint eventCode, nint info, int infoLen);

/// <summary>
/// A received message. Route (8-bit text) and payload are valid only during the call. Delivered only inside
/// <see cref="SnetExports.Net_Tick"/>, on the thread that called it.
/// </summary>
public delegate void SnetDataCallback(nint pNet, uint cid, uint mid, bool isErr, nint route, int routeLen, nint byteArray, int byteArrayLen);

/// <summary>A library log line: <paramref name="logLen"/> bytes of UTF-8 text, valid only during the call. Any thread.</summary>
public delegate void SnetLogCallback(int loglvl, nint pLog, int logLen);
