using System.Diagnostics;
using DevServer.Sockets;
using Duvenor.Runtime.Shell;

namespace Game.Tests.Network;

/// <summary>A started network module and the local socket servers of one test; a frame is one module update.</summary>
internal sealed class NetworkRig : IDisposable
{
    private readonly List<SnetServer> _servers = new();

    public NetworkRig()
    {
        Module.Init();
        Module.Start();
    }

    public NetworkModule Module { get; } = new();

    /// <summary>A dev socket server on 127.0.0.1 with its log silenced, disposed with the rig.</summary>
    public SnetServer Server(string name, int heartbeatMs = 0)
    {
        var s = new SnetServer(new SnetServerOptions { Name = name, HeartbeatIntervalMs = heartbeatMs, Log = (_, _) => { } }).Start();
        _servers.Add(s);
        return s;
    }

    public void Frame() => Module.Update(1f / 30);

    /// <summary>Runs frames until the condition holds; bounded in frames and time.</summary>
    public bool Frames(Func<bool> condition, int timeoutMs = 5000)
    {
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < 2000 && sw.ElapsedMilliseconds < timeoutMs; i++)
        {
            Frame();
            if (condition()) return true;
            Thread.Sleep(5);
        }
        return condition();
    }

    /// <summary>The module first (it closes every connection), then the servers.</summary>
    public void Dispose()
    {
        Module.Dispose();
        foreach (var s in _servers) s.Dispose();
    }
}
