using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using DevServer.Sockets;
using Duvenor.Runtime.Shell;
using Vendors.Snet;
using static Duvenor.Runtime.Shell.LuaApi;

namespace Bench.Ratios;

/// <summary>
/// Server pushes into a Lua handler, the whole road (game server, loopback socket, the library's reader and queue,
/// <c>Net_Tick</c> from the frame's network update, the remote, event 8, Lua) against its floor in the same
/// process: a raw loopback socket read on the ticking thread, the frames parsed and the same Lua handler called
/// straight through the C API.
/// </summary>
public static class NetworkRatios
{
    private const int Batch = 256;
    private const int BatchesPerRound = 16;

    public static IReadOnlyList<RatioRow> ServerPush(int rounds, int payloadSize = 64)
    {
        if (!LuaBinder.IsRegistered(typeof(LuaEventUtility))) LuaBinder.Register(typeof(LuaEventUtility));
        if (!LuaBinder.IsRegistered(typeof(RemoteBuilderMgr))) LuaBinder.Register(typeof(RemoteBuilderMgr));
        using var server = new SnetServer(new SnetServerOptions { Name = "bench", HeartbeatIntervalMs = 0, Log = (_, _) => { } }).Start();
        var module = new NetworkModule();
        module.Init();
        module.Start();
        using var lua = new LuaRuntime();
        lua.DoString("""
            n, bytes, m, mbytes = 0, 0, 0, 0
            LuaEventMgr.RegisterFunc(8, function(route, mid, payload) n = n + 1; bytes = bytes + #payload end)
            function rawHandler(route, mid, payload) m = m + 1; mbytes = mbytes + #payload end
            RemoteBuilderMgr.SetRoutes({ "echo" }, { "echo" })
            """);
        RemoteBuilderMgr.ConnectServer("GSRemote", "127.0.0.1", server.Port);
        var connection = RemoteBuilderMgr.SwitchRemoteBuilder("GSRemote")!.Connection!;
        var sw = Stopwatch.StartNew();
        while (!connection.IsConnected || server.ConnectedCount == 0)
        {
            module.Update(0.016f);
            if (sw.ElapsedMilliseconds > 10_000) throw new InvalidOperationException("the bench client did not connect");
            Thread.Sleep(1);
        }

        var payload = new byte[payloadSize];
        new Random(payloadSize).NextBytes(payload);
        byte[] route = Encoding.Latin1.GetBytes("dev.push");
        int frame = SnetWire.FrameSize(route.Length, payload.Length);
        var pushes = new byte[frame * Batch * BatchesPerRound];
        for (int i = 0; i < Batch * BatchesPerRound; i++)
            SnetWire.WriteFrame(pushes.AsSpan(i * frame, frame), SnetFrameType.Push, 0, 0, route, payload);
        int perRound = Batch * BatchesPerRound;

        long expected = lua.GetGlobal<long>("n");
        void Road()
        {
            expected += perRound;
            if (server.SendRawToAll(pushes) != 1) throw new InvalidOperationException("the bench client is gone");
            var t = Stopwatch.StartNew();
            while (lua.GetGlobal<long>("n") < expected)
            {
                module.Update(0.016f);
                if (t.ElapsedMilliseconds > 20_000) throw new InvalidOperationException("pushes did not arrive");
            }
        }

        // The floor: a plain loopback pair; a writer thread sends, the ticking thread reads, parses and calls Lua.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        using var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        client.Connect((IPEndPoint)listener.LocalEndpoint);
        using var peer = listener.AcceptSocket();
        peer.NoDelay = true;
        var readBuffer = new byte[256 * 1024];
        int handlerRef;
        IntPtr L = lua.Lua.Handle;
        lua.Lua.GetGlobal("rawHandler");
        handlerRef = lua.Lua.Ref(KeraLua.LuaRegistry.Index);
        // The floor's Lua call of one frame whose route starts at r: route, message id, payload.
        unsafe void CallHandler(byte* r, in SnetFrameHeader h)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, handlerRef);
            lua_pushlstring(L, r, (nuint)h.RouteLength);
            lua_pushinteger(L, h.MessageId);
            lua_pushlstring(L, r + h.RouteLength, (nuint)h.PayloadLength);
            if (lua_pcall(L, 3, 0, 0) != LUA_OK) throw new InvalidOperationException("the floor's handler failed");
        }
        unsafe void Floor()
        {
            var writer = Task.Run(() => peer.Send(pushes));
            int delivered = 0, filled = 0;
            while (delivered < perRound)
            {
                int got = client.Receive(readBuffer, filled, readBuffer.Length - filled, SocketFlags.None);
                if (got <= 0) throw new InvalidOperationException("the floor's socket closed");
                filled += got;
                int at = 0;
                while (filled - at >= SnetWire.HeaderSize)
                {
                    var span = readBuffer.AsSpan(at, filled - at);
                    if (SnetWire.TryReadHeader(span, 65535, out var h) != SnetHeaderCheck.Ok) throw new InvalidDataException("bad frame");
                    int size = SnetWire.FrameSize(h.RouteLength, h.PayloadLength);
                    if (filled - at < size) break;
                    fixed (byte* p = readBuffer) CallHandler(p + at + SnetWire.HeaderSize, h);
                    at += size;
                    delivered++;
                }
                Buffer.BlockCopy(readBuffer, at, readBuffer, 0, filled - at);
                filled -= at;
            }
            writer.Wait();
        }

        var (road, floor) = RatioRunner.MedianSeconds(Road, Floor, rounds, untilCompiled: true);

        // Where a message's time goes, each part alone in the same process: the host's part from the library's data
        // callback on (pool copy, route name, remote, event, Lua call) and the floor's parse and Lua call over the
        // same frames already in memory. What the road spends beyond the host's part is the library's (reader
        // thread, queue, tick) and the socket's; what the floor spends beyond its parse is its socket reads.
        byte[] routeCopy = route, payloadCopy = payload;
        unsafe void HostPart()
        {
            fixed (byte* r = routeCopy)
            fixed (byte* p = payloadCopy)
            {
                for (int i = 0; i < perRound; i++)
                    connection.ReceivedCallback(connection.ConnId, 0, false, (nint)r, routeCopy.Length, (nint)p, payloadCopy.Length);
            }
            expected += perRound;
        }
        unsafe void FloorParse()
        {
            int at = 0;
            fixed (byte* p = pushes)
            {
                while (at < pushes.Length)
                {
                    if (SnetWire.TryReadHeader(pushes.AsSpan(at), 65535, out var h) != SnetHeaderCheck.Ok) throw new InvalidDataException("bad frame");
                    CallHandler(p + at + SnetWire.HeaderSize, h);
                    at += SnetWire.FrameSize(h.RouteLength, h.PayloadLength);
                }
            }
        }
        var (host, parse) = RatioRunner.MedianSeconds(HostPart, FloorParse, rounds, untilCompiled: true);
        if (lua.GetGlobal<long>("n") != expected) throw new InvalidOperationException("the host part lost messages");

        long n = lua.GetGlobal<long>("n"), bytes = lua.GetGlobal<long>("bytes");
        if (bytes != n * payloadSize) throw new InvalidOperationException("Lua saw payloads of the wrong length");
        module.Dispose();
        RemoteBuilderMgr.CloseAllConnect();
        LuaEventMgr.Instance.RemoveAllListeners();
        double roadPer = road * 1e9 / perRound, floorPer = floor * 1e9 / perRound;
        double hostPer = host * 1e9 / perRound, parsePer = parse * 1e9 / perRound;
        Console.WriteLine($"server push, {payloadSize} B: road {1e9 / roadPer / 1e6:F2} M msg/s, floor {1e9 / floorPer / 1e6:F2} M msg/s");
        Console.WriteLine(FormattableString.Invariant(
            $"per message: road {roadPer:F0} ns = host part {hostPer:F0} ns + library and socket {roadPer - hostPer:F0} ns; floor {floorPer:F0} ns = parse and Lua call {parsePer:F0} ns + socket reads {floorPer - parsePer:F0} ns"));
        return new[]
        {
            new RatioRow($"server push -> socket -> Net_Tick -> remote -> Lua handler, {payloadSize} B payloads",
                "raw loopback socket read on the ticking thread, frames parsed, same Lua handler", roadPer, floorPer, "ns/msg"),
            new RatioRow("the host's part alone: data callback -> pool copy -> remote -> event -> Lua handler",
                "the floor's part alone: frames parsed in memory, same Lua handler", hostPer, parsePer, "ns/msg"),
        };
    }
}
