/*
 * Measures how received messages reach a Lua handler, once through a real socket and once from the
 * data callback on. Setup starts a server, connects a client to it, and prepares a block of
 * ready-made frames and native copies of one route and payload. The Lua script counts messages in
 * n and payload bytes in bytes; _expected holds the value n should reach, so both benchmarks have
 * to advance it. The client only makes progress while Update is called on the benchmark's own
 * thread.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using BenchmarkDotNet.Attributes;
using DevServer.Sockets;
using Duvenor.Runtime.Shell;
using Vendors.Snet;

namespace Bench;

/// <summary>
/// Received messages into a Lua handler. <see cref="ServerToLua"/> is the whole road: the in-process game server
/// writes pushes to a real loopback socket, the library's reader queues them, the frame's <c>Net_Tick</c>
/// delivers them to the remote, which raises script event 8 into a Lua function. <see cref="DataCallbackToLua"/>
/// starts at the library's data callback (what <c>Net_Tick</c> calls per message), so its Allocated column is the
/// host's own cost per message: pool copy, remote, event bridge and the Lua call.
/// </summary>
[ShortRunJob, MemoryDiagnoser]
public class NetworkBenchmarks
{
    /// <summary>
    /// The number of frames in _pushes, the step of _expected and the divisor of the result all
    /// rest on this one value.
    /// </summary>
    private const int Batch = 256;
    private const int CallbackLoop = 1000;

    [Params(64, 4096)]
    public int PayloadSize;

    private SnetServer _server = null!;
    private NetworkModule _module = null!;
    private LuaRuntime _lua = null!;
    private NetConnection _connection = null!;
    private byte[] _pushes = null!;
    private long _expected;

    /// <summary>
    /// The callback takes raw addresses, so route and payload are kept in native memory that the
    /// garbage collector cannot move. This class owns both blocks and frees them in Cleanup.
    /// </summary>
    private unsafe byte* _route;
    private unsafe byte* _payload;
    private int _routeLength;

    // Host allocation on the main thread (the thread that ticks), over every invocation of ServerToLua.
    private long _hostBytes, _hostMessages;

    [GlobalSetup]
    public unsafe void Setup()
    {
        // Registered before the runtime runs its script, which already calls into the event and
        // remote managers.
        if (!LuaBinder.IsRegistered(typeof(LuaEventUtility))) LuaBinder.Register(typeof(LuaEventUtility));
        if (!LuaBinder.IsRegistered(typeof(RemoteBuilderMgr))) LuaBinder.Register(typeof(RemoteBuilderMgr));

        _server = new SnetServer(new SnetServerOptions { Name = "bench", HeartbeatIntervalMs = 0, Log = (_, _) => { } }).Start();
        _module = new NetworkModule();
        _module.Init();
        _module.Start();
        _lua = new LuaRuntime();
        _lua.DoString("""
            n, bytes = 0, 0
            LuaEventMgr.RegisterFunc(8, function(route, mid, payload) n = n + 1; bytes = bytes + #payload end)
            RemoteBuilderMgr.SetRoutes({ "echo" }, { "echo" })
            """);
        RemoteBuilderMgr.ConnectServer("GSRemote", "127.0.0.1", _server.Port);
        _connection = RemoteBuilderMgr.SwitchRemoteBuilder("GSRemote")!.Connection!;
        var sw = Stopwatch.StartNew();
        // Both ends must agree before measuring: the client reports itself connected and the
        // server counts it. Update has to be called in the loop for the connection to advance, and
        // after ten seconds the setup gives up.
        while (!_connection.IsConnected || _server.ConnectedCount == 0)
        {
            _module.Update(0.016f);
            if (sw.ElapsedMilliseconds > 10_000) throw new InvalidOperationException("the bench client did not connect");
            Thread.Sleep(1);
        }

        var payload = new byte[PayloadSize];
        new Random(PayloadSize).NextBytes(payload);
        byte[] route = Encoding.Latin1.GetBytes("dev.push");
        int frame = SnetWire.FrameSize(route.Length, payload.Length);
        // All 256 frames lie back to back in one array, frame i starting at i * frame, so a single
        // send carries the whole batch and no framing work falls into the measurement.
        _pushes = new byte[frame * Batch];
        for (int i = 0; i < Batch; i++)
            SnetWire.WriteFrame(_pushes.AsSpan(i * frame, frame), SnetFrameType.Push, 0, 0, route, payload);

        _routeLength = route.Length;
        _route = (byte*)NativeMemory.Alloc((nuint)route.Length);
        route.CopyTo(new Span<byte>(_route, route.Length));
        _payload = (byte*)NativeMemory.Alloc((nuint)payload.Length);
        payload.CopyTo(new Span<byte>(_payload, payload.Length));
        // Starts from what Lua has counted so far, so the target is right even if n is no longer
        // zero.
        _expected = _lua.GetGlobal<long>("n");
    }

    [GlobalCleanup]
    public unsafe void Cleanup()
    {
        if (_hostMessages > 0)
            Console.WriteLine($"// host (ticking thread) allocation per message through the socket, {PayloadSize} B payload: " +
                              $"{(double)_hostBytes / _hostMessages:0.00} B over {_hostMessages} messages");
        long n = _lua.GetGlobal<long>("n"), bytes = _lua.GetGlobal<long>("bytes");
        // Each message adds PayloadSize to bytes, so 256 messages of 64 bytes must give 16384; any
        // other total means a payload was cut or mixed up.
        if (n > 0 && bytes != n * PayloadSize) throw new InvalidOperationException("Lua saw payloads of the wrong length");
        _module.Dispose();
        RemoteBuilderMgr.CloseAllConnect();
        LuaEventMgr.Instance.RemoveAllListeners();
        _lua.Dispose();
        _server.Dispose();
        NativeMemory.Free(_route);
        NativeMemory.Free(_payload);
    }

    [Benchmark(OperationsPerInvoke = Batch, Description = "server push -> socket -> Net_Tick -> remote -> Lua (per message)")]
    public void ServerToLua()
    {
        // The target is raised before sending, and a result of 1 confirms that the one bench
        // client was reached.
        _expected += Batch;
        if (_server.SendRawToAll(_pushes) != 1) throw new InvalidOperationException("the bench client is gone");
        // Counts only what this thread allocates, which leaves out the server's and the reader's
        // threads. The polling loop, its GetGlobal calls and the stopwatch are included.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        while (_lua.GetGlobal<long>("n") < _expected)
        {
            _module.Update(0.016f);
            if (sw.ElapsedMilliseconds > 10_000) throw new InvalidOperationException("pushes did not arrive");
        }
        _hostBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        _hostMessages += Batch;
    }

    [Benchmark(OperationsPerInvoke = CallbackLoop, Description = "data callback -> pool -> remote -> Lua (per message)")]
    public unsafe void DataCallbackToLua()
    {
        for (int i = 0; i < CallbackLoop; i++)
            _connection.ReceivedCallback(_connection.ConnId, 0, false, (nint)_route, _routeLength, (nint)_payload, PayloadSize);
        // Keeps the target level with Lua's n; otherwise a later ServerToLua would find n already
        // past it and stop without waiting.
        _expected += CallbackLoop;
    }
}
