using System.Net;
using System.Net.Sockets;
using Engine;
using log4net.Appender;
using L4 = log4net.Core;

namespace Duvenor.Runtime.Services;

/// <summary>
/// Sends one <see cref="LoggingData"/> record per event as a UDP datagram to <see cref="RemoteAddress"/>:
/// <see cref="RemotePort"/>. It stays off unless the configuration names both. A record longer than
/// <see cref="LoggingDataWriter.MaxRecordBytes"/> is shortened before it is written, so every datagram is a
/// whole record. A failed send writes one engine-console error and drops the event.
/// </summary>
public class UdpRemotingAppender : AppenderSkeleton
{
    private UdpClient? _client;
    private IPEndPoint? _target;

    /// <summary>An IP address or a host name.</summary>
    public string? RemoteAddress { get; set; }

    public int RemotePort { get; set; }

    /// <summary>Local port to send from; 0 lets the system choose.</summary>
    public int LocalPort { get; set; }

    /// <summary>Whether the sink has a target and will send.</summary>
    public bool IsActive => _client is not null;

    protected override bool RequiresLayout => false;

    public override void ActivateOptions()
    {
        base.ActivateOptions();
        CloseClient();
        if (string.IsNullOrWhiteSpace(RemoteAddress)) return;
        if (RemotePort is <= 0 or > IPEndPoint.MaxPort)
        {
            EngineLog.Warning($"UdpRemotingAppender '{Name}': port {RemotePort} is not usable; the sink stays off");
            return;
        }
        try
        {
            var address = IPAddress.TryParse(RemoteAddress.Trim(), out var ip) ? ip : Dns.GetHostAddresses(RemoteAddress.Trim())[0];
            _target = new IPEndPoint(address, RemotePort);
            _client = LocalPort is > 0 and <= IPEndPoint.MaxPort
                ? new UdpClient(LocalPort, address.AddressFamily)
                : new UdpClient(address.AddressFamily);
        }
        catch (Exception e) when (e is SocketException or ArgumentException or IndexOutOfRangeException)
        {
            EngineLog.Warning($"UdpRemotingAppender '{Name}': {RemoteAddress}:{RemotePort} cannot be used ({e.Message}); the sink stays off");
            CloseClient();
        }
    }

    protected override void Append(L4.LoggingEvent loggingEvent)
    {
        var client = _client;
        if (client is null || _target is null) return;
        try
        {
            var record = LoggingDataWriter.ToDatagram(LoggingData.From(loggingEvent));
            client.Send(record, record.Length, _target);
        }
        catch (Exception e)
        {
            EngineLog.Error(string.Format("Unable to send logging event to remote host {0} on port {1}.Error:{2}", RemoteAddress, RemotePort, e));
        }
    }

    protected override void OnClose()
    {
        base.OnClose();
        CloseClient();
    }

    private void CloseClient()
    {
        _client?.Dispose();
        _client = null;
        _target = null;
    }
}
