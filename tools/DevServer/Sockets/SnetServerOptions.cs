using System.Security.Cryptography.X509Certificates;

namespace DevServer.Sockets;

/// <summary>A server log line; <paramref name="error"/> marks faults (a bad frame, a failed handshake).</summary>
public delegate void SnetServerLog(bool error, string line);

/// <summary>Settings of one <see cref="SnetServer"/>.</summary>
public sealed class SnetServerOptions
{
    /// <summary>Shown in log lines ("game", "battle").</summary>
    public string Name { get; set; } = "game";

    /// <summary>Port on 127.0.0.1; 0 takes any free port (read <see cref="SnetServer.Port"/> after start).</summary>
    public int Port { get; set; }

    /// <summary>Heartbeat interval told to clients in the handshake; 0 turns heartbeats and idle checks off.</summary>
    public int HeartbeatIntervalMs { get; set; } = 5000;

    /// <summary>Period of the timed push to every client; 0 turns it off.</summary>
    public int PushIntervalMs { get; set; }

    /// <summary>Route of the timed push.</summary>
    public string PushRoute { get; set; } = "dev.push";

    /// <summary>A request on this route is answered by a kick (reason: the payload as text) and a close.</summary>
    public string KickRoute { get; set; } = "dev.kick";

    /// <summary>A request on this route is echoed with the error flag set.</summary>
    public string ErrorRoute { get; set; } = "dev.error";

    /// <summary>A request on this route is swallowed without an answer.</summary>
    public string SilentRoute { get; set; } = "dev.silent";

    /// <summary>Largest payload accepted from a client, told to it in the handshake.</summary>
    public int MaxPayload { get; set; } = 65535;

    /// <summary>When set, a handshake with another token is refused.</summary>
    public string? RequiredToken { get; set; }

    /// <summary>When set, clients must speak TLS with this certificate.</summary>
    public X509Certificate2? Certificate { get; set; }

    /// <summary>A client that has not finished its handshake in this time is dropped.</summary>
    public TimeSpan HandshakeTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Clients beyond this many are closed at once.</summary>
    public int MaxSessions { get; set; } = 64;

    /// <summary>Server time in milliseconds since 1970 (UTC); the wall clock when null.</summary>
    public Func<long>? Clock { get; set; }

    /// <summary>Log sink; the console when null.</summary>
    public SnetServerLog? Log { get; set; }
}
