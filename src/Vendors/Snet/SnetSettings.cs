using System.Diagnostics;
using System.Net.Security;

namespace Vendors.Snet;

/// <summary>Process-wide timing and limits of the library. Read when a socket starts.</summary>
public static class SnetSettings
{
    /// <summary>Name lookup and TCP connect together.</summary>
    public static TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>TLS authentication and the protocol handshake together.</summary>
    public static TimeSpan HandshakeTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>How long a request waits for its response when the instance was made with request time-outs.</summary>
    public static TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>How long a closing socket waits for the server to close its side after sending ended.</summary>
    public static TimeSpan CloseDrainTimeout { get; set; } = TimeSpan.FromMilliseconds(500);

    /// <summary>Received bytes waiting for <c>Net_Tick</c> per instance; beyond this the socket is closed.</summary>
    public static int ReceiveQueueLimit { get; set; } = 16 * 1024 * 1024;

    /// <summary>Unsent bytes per socket; a send beyond this is refused.</summary>
    public static int SendQueueLimit { get; set; } = 4 * 1024 * 1024;

    /// <summary>Requests waiting for a response per socket; a request beyond this is refused.</summary>
    public static int MaxPendingRequests { get; set; } = 65536;

    /// <summary>Tests only: the clock a socket reads (stopwatch timestamps), taken when the socket is made.</summary>
    internal static Func<long> Timestamp { get; set; } = Stopwatch.GetTimestamp;

    /// <summary>Tests only: the longest period between a socket's heartbeat and time-out checks.</summary>
    internal static int CheckPeriodCapMs { get; set; } = DefaultCheckPeriodCapMs;

    internal const int DefaultCheckPeriodCapMs = 250;

    /// <summary>
    /// Tests only: replaces the standard certificate check (so a loopback test can trust its own certificate).
    /// Null keeps the platform's validation.
    /// </summary>
    internal static RemoteCertificateValidationCallback? CertificateValidationOverride { get; set; }
}
