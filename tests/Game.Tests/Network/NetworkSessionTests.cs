/*
 * Drives NetConnection and NetworkModule over real sockets against a local dev server, checking
 * registration, event order, payload buffers, reconnects and refusals. Init queues a connection
 * with the module; the next frame registers it and gives it its first update, and subscribers hear
 * of events during updates. There are therefore two ways to wait: Frames runs module updates until
 * a condition holds, while Spin runs none and leaves events queued. The journal turns different
 * events into strings so that their order can be compared.
 */
using System.Text;
using DevServer.Sockets;
using Duvenor.Runtime.Modules;
using Duvenor.Runtime.Shell;

namespace Game.Tests.Network;

/// <summary>The session layer (module, connections, payload pool) over the real library and dev server.</summary>
[Collection("World")]
public sealed class NetworkSessionTests : IDisposable
{
    /// <summary>
    /// The routes given to Init. Sending on a route outside this list is refused with
    /// E_ErrRouteNotInDict, but a server push may arrive on one.
    /// </summary>
    private static readonly string[] Routes = ["echo", "dev.kick", "dev.error"];
    private readonly NetworkRig _net = new();
    private readonly NetworkModule _module;

    public NetworkSessionTests() => _module = _net.Module;

    public void Dispose() => _net.Dispose();

    private SnetServer Server(int heartbeatMs = 0) => _net.Server("session", heartbeatMs);

    private void Frame() => _net.Frame();

    private bool Frames(Func<bool> condition, int timeoutMs = 5000) => _net.Frames(condition, timeoutMs);

    /// <summary>
    /// No module update runs here, so a condition can only become true through the library or the
    /// server, and events stay undelivered until the next frame.
    /// </summary>
    private static bool Spin(Func<bool> condition, int timeoutMs = 5000)
        => SpinWait.SpinUntil(() => { if (condition()) return true; Thread.Sleep(2); return false; }, timeoutMs);

    /// <summary>
    /// Handlers are attached before Connect so that no event of the attempt is missed. IsConnected
    /// can turn true before the connect events are delivered, so a test that needs those still has
    /// to wait for them in the journal.
    /// </summary>
    private NetConnection Connected(string name, SnetServer server, List<string>? journal = null)
    {
        var c = new NetConnection(name);
        c.Init(Routes);
        if (journal is not null) Journal(c, journal);
        c.Connect("127.0.0.1", server.Port);
        Assert.True(Frames(() => c.IsConnected), name + " did not connect");
        return c;
    }

    private static void Journal(NetConnection c, List<string> journal)
    {
        c.NetworkConnected += (id, n) => journal.Add("connected " + n);
        c.NetworkOnErrorEvent += () => journal.Add("error");
        c.SNetCallbackEvent += (id, code) => journal.Add("event " + code);
        c.NetworkOnHeartBeatRespEvent += t => journal.Add("heartbeat");
    }

    /// <summary>
    /// Counts the updates the module gives it, and can run one action at the end of an update,
    /// which lets a test add or dispose connections in the middle of a module frame.
    /// </summary>
    private sealed class CountingConnection(string name) : NetConnection(name)
    {
        public int Ticks;
        public Action? OnTick;

        public override void Update(float deltaTime)
        {
            Ticks++;
            base.Update(deltaTime);
            // The action is taken out before it runs, so it runs once, and an action it sets
            // itself is kept for the next tick.
            var a = OnTick;
            OnTick = null;
            a?.Invoke();
        }
    }

    [Fact]
    public void ModuleIsBoundAsTheNetworkService()
    {
        // The binding is a result of the rig's Init and Start, which have run by now.
        Assert.Same(_module, IoCRepository.Instance.Get<INetworkService>());
    }

    [Fact]
    public void AConnectionAddedDuringAFrame_IsTickedFromTheNextFrame()
    {
        var first = new CountingConnection("first");
        first.Init(Routes);
        // Init has only queued the connection, so its name cannot be looked up before a frame has
        // run.
        Assert.Null(NetworkModule.GetConnection("first"));
        Frame();
        Assert.Equal(1, first.Ticks);

        var late = new CountingConnection("late");
        // This Init happens inside first's update, while the module is already working through the
        // frame, so late has to wait for the following one.
        first.OnTick = () => late.Init(Routes);
        Frame();
        Assert.Equal(0, late.Ticks);
        Assert.Null(NetworkModule.GetConnection("late"));
        Frame();
        Assert.Equal(1, late.Ticks);
        Assert.Same(late, NetworkModule.GetConnection("late"));

        // Removal waits for the next frame too.
        first.OnTick = late.Dispose;
        Frame();
        Assert.Same(late, NetworkModule.GetConnection("late"));
        Frame();
        Assert.Null(NetworkModule.GetConnection("late"));
        // Of the last two frames only one ticks late, so its count goes from 1 to 2 and stops
        // there.
        Assert.Equal(2, late.Ticks);
    }

    [Fact]
    public void TwoConnectionsOfOneNameInAFrame_OnlyTheFirstIsRegistered()
    {
        var a = new CountingConnection("GSRemote");
        var b = new CountingConnection("GSRemote");
        // Both wait for the same frame, and the one whose Init came first takes the name.
        a.Init(Routes);
        b.Init(Routes);
        Frame();
        Assert.Same(a, NetworkModule.GetConnection("GSRemote"));
        Assert.Equal(1, a.Ticks);
        Assert.Equal(0, b.Ticks);
        // b never entered the module's table, so the test releases it itself.
        b.Dispose();
    }

    [Fact]
    public void AConnectionReplacedUnderItsNameInOneFrame_LeavesTheNewOneRegistered()
    {
        var old = new CountingConnection("GSRemote");
        old.Init(Routes);
        Frame();
        Assert.Same(old, NetworkModule.GetConnection("GSRemote"));

        // The removal of the old connection and the addition of the new one meet in the same
        // frame. The removal must hit the old instance and not whatever bears the name, or the
        // replacement would vanish as well.
        old.Dispose();
        var replacement = new CountingConnection("GSRemote");
        replacement.Init(Routes);
        // Made and disposed before its first update: it never gets registered.
        var stillborn = new CountingConnection("BSRemote");
        stillborn.Init(Routes);
        stillborn.Dispose();
        Frame();
        Assert.Same(replacement, NetworkModule.GetConnection("GSRemote"));
        Assert.Null(NetworkModule.GetConnection("BSRemote"));
        Assert.Equal(1, replacement.Ticks);
        Assert.Equal(0, stillborn.Ticks);

        // A removal by name takes whatever holds the name at that moment.
        NetworkModule.DelConnection("GSRemote");
        Frame();
        Assert.Null(NetworkModule.GetConnection("GSRemote"));
        replacement.Dispose();
    }

    [Fact]
    public void ConnectInTheFrameOfCreation_IsNotLostWhileTheConnectionIsPending()
    {
        var server = Server();
        var journal = new List<string>();
        var c = new NetConnection("fast");
        c.Init(Routes);
        c.SNetCallbackEvent += (_, code) => journal.Add("event " + code);
        // No frame has run yet, so the connection is still waiting to be registered while the
        // library is already producing its events.
        c.Connect("127.0.0.1", server.Port);
        // The handshake completes before the connection's first tick.
        Assert.True(Spin(() => server.ConnectedCount == 1));
        Assert.True(Spin(() => c.IsConnected));
        Frame();
        // One frame both registers the connection and delivers the event that was waiting, exactly
        // once.
        Assert.Equal(["event 1"], journal);
    }

    [Fact]
    public void ConnectRequestResponseHeartbeatAndKick_ReachSubscribersInOrder()
    {
        var server = Server(heartbeatMs: 50);
        var journal = new List<string>();
        var c = Connected("GSRemote", server, journal);
        Assert.True(Frames(() => journal.Contains("event 1")));
        // Heartbeats come every 50 ms and may already follow, so only the first two entries are
        // compared.
        Assert.Equal(["connected GSRemote", "event 1"], journal.GetRange(0, 2));

        var got = new List<(uint Mid, string Route, string Text)>();
        c.NetworkOnReceivedPayload += (mid, route, data) => got.Add((mid, route, Encoding.UTF8.GetString(data)));
        // Send returns a positive id, different for each request, and the response carries it
        // back. The order of the two responses is left open, hence the lookups by content.
        int m1 = c.Send("echo", "one"u8.ToArray());
        int m2 = c.Send("echo", "two"u8.ToArray());
        Assert.True(m1 > 0 && m2 > 0 && m1 != m2);
        Assert.True(Frames(() => got.Count == 2));
        Assert.Contains(((uint)m1, "echo", "one"), got);
        Assert.Contains(((uint)m2, "echo", "two"), got);

        long before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        long serverTime = 0;
        c.NetworkOnHeartBeatRespEvent += t => serverTime = t;
        Assert.True(Frames(() => serverTime != 0));
        // The heartbeat carries the server's clock in Unix milliseconds, and five seconds either
        // way leaves room for a slow run.
        Assert.InRange(serverTime, before - 5000, before + 5000);
        int hb = journal.IndexOf("heartbeat");
        // Each heartbeat is reported first with its time and directly afterwards as event 9.
        Assert.Equal("event 9", journal[hb + 1]);

        journal.Clear();
        c.Send("dev.kick", "bye"u8.ToArray());
        Assert.True(Frames(() => journal.Contains("event 4")));
        Assert.False(c.IsConnected);
        Assert.False(c.IsConnecting);
        // Heartbeats may still land in the journal before the kick, so the test looks for "error"
        // immediately followed by "event 4" and does not compare the whole list.
        int err = journal.IndexOf("error");
        Assert.True(err >= 0 && journal[err + 1] == "event 4", string.Join(", ", journal));
    }

    /// <summary>
    /// The sizes sit on the bucket edges: 512 still fits the 512 bucket, 513 moves to 1024, 1025 to
    /// 5120 and 5121 to 10240. Size 0 gets no buffer.
    /// </summary>
    [Theory]
    [InlineData(512, 512)]
    [InlineData(513, 1024)]
    [InlineData(1025, 5120)]
    [InlineData(5121, 10240)]
    [InlineData(0, 0)]
    public void ReceivedPayloads_LandInTheirBucket_AndTheViewIsExact(int size, int bucket)
    {
        var server = Server();
        var c = Connected("GSRemote", server);
        var payload = new byte[size];
        // Seeding with the size gives each case the same bytes in every run.
        new Random(size).NextBytes(payload);

        byte[]? buffer = null;
        // Starts below zero so that an empty answer, which reports length 0, also ends the wait.
        int length = -1;
        ArraySegment<byte> view = default;
        c.NetworkOnReceivedEvent += (_, _, data, len) => { buffer = data; length = len; };
        c.NetworkOnReceivedPayload += (_, _, data) => view = data;
        c.Send("echo", payload);
        Assert.True(Frames(() => length >= 0));

        Assert.Equal(size, length);
        Assert.Equal(size, view.Count);
        Assert.Equal(payload, view.ToArray());
        if (size == 0)
        {
            Assert.Null(buffer);
            return;
        }
        Assert.NotNull(buffer);
        Assert.Equal(bucket, buffer!.Length);
        Assert.Same(buffer, view.Array);
        // The rest of the bucket must be zero, so no bytes of an earlier message show through: for
        // 513 bytes in a 1024 bucket that is 511 bytes. When the payload fills its bucket, nothing
        // is left to check.
        Assert.All(buffer.AsSpan(size).ToArray(), b => Assert.Equal(0, b));
    }

    [Fact]
    public void Messages_on_changing_routes_each_carry_their_own_route()
    {
        var server = Server();
        var c = Connected("GSRemote", server);
        var got = new List<(string Route, string Text)>();
        c.NetworkOnReceivedPayload += (_, route, data) => got.Add((route, Encoding.UTF8.GetString(data)));
        // Runs of one route and switches between routes, some the connection was made with, some only the server's.
        (string Route, string Text)[] sent =
        [
            ("dev.push", "1"), ("dev.push", "2"), ("dev.pull", "2b"), ("dev.pusher", "3"), ("dev.pus", "4"), ("echo", "5"),
            ("dev.push", "6"), ("echo", "7"), ("echo", "8"),
        ];
        // Each message is awaited before the next push, so the received order can be compared
        // directly. The names differ in ways a shortcut would miss: dev.pull is as long as
        // dev.push, dev.pusher begins with it and dev.pus is its beginning.
        foreach (var (route, text) in sent)
        {
            int before = got.Count;
            // The result is the number of clients reached, here the one connection.
            Assert.Equal(1, server.PushAll(route, Encoding.UTF8.GetBytes(text)));
            Assert.True(Frames(() => got.Count > before), "no message for " + route);
        }
        Assert.Equal(sent, got);
    }

    [Fact]
    public void ErrorResponses_AreDropped()
    {
        var server = Server();
        var c = Connected("GSRemote", server);
        var routes = new List<string>();
        c.NetworkOnReceivedEvent += (_, route, _, _) => routes.Add(route);
        // The failing request goes first, so its response has every chance to arrive before the
        // echo that ends the wait.
        c.Send("dev.error", [1]);
        c.Send("echo", [2]);
        Assert.True(Frames(() => routes.Count > 0));
        // A condition that never holds just runs frames for about 100 ms, leaving time for a late
        // error response to show up. The false result is expected and ignored.
        Frames(() => false, 100);
        Assert.Equal(["echo"], routes);
    }

    [Fact]
    public void EventsOfAnotherSocket_AreDropped()
    {
        var server = Server();
        var journal = new List<string>();
        var c = Connected("GSRemote", server, journal);
        uint current = c.ConnId;
        // Delivers events still queued from the connect, so the cleared journal stays empty unless
        // the foreign events below get through.
        Frame();
        journal.Clear();

        // Calls the entry for library events directly, with ids that are not this connection's:
        // one far above the current id, and 0, which ConnId has when there is no socket.
        c.EventCallback(current + 1000, LibSNet.E_Disconnected, 0, 0);
        c.EventCallback(0, LibSNet.E_Kicked, 0, 0);
        Frame();
        Assert.True(c.IsConnected);
        Assert.Empty(journal);

        // A late disconnect of the old socket must not clear the next attempt.
        c.CloseConnect();
        c.Connect("127.0.0.1", server.Port);
        Assert.NotEqual(current, c.ConnId);
        c.EventCallback(current, LibSNet.E_Disconnected, 0, 0);
        // The loopback handshake may finish at any moment, so either state shows that the new
        // attempt survived.
        Assert.True(c.IsConnecting || c.IsConnected);
        Assert.True(Frames(() => c.IsConnected));
        Frame();
        Assert.DoesNotContain("error", journal);
    }

    [Fact]
    public void PeerClose_BreaksTheConnection_AndReConnectOpensANewSocket()
    {
        var server = Server();
        var journal = new List<string>();
        var c = Connected("GSRemote", server, journal);
        uint first = c.ConnId;
        // The client can be connected before the server counts it, and DropAll needs it to be
        // counted.
        Assert.True(Spin(() => server.ConnectedCount == 1));

        server.DropAll();
        Assert.True(Frames(() => journal.Contains("event 3")));
        Assert.False(c.IsConnected);
        // A break leaves the old id in place; the reconnect below is what replaces it.
        Assert.Equal(first, c.ConnId);

        Assert.True(c.ReConnect());
        Assert.NotEqual(first, c.ConnId);
        // A reconnect ends in event 5 where a first connect ends in event 1, but both raise
        // "connected", which makes two in the journal.
        Assert.True(Frames(() => journal.Contains("event 5")));
        Assert.True(c.IsConnected);
        Assert.Equal(2, journal.FindAll(j => j == "connected GSRemote").Count);
    }

    [Fact]
    public void FailedHandshake_ClearsTheAttempt_SoANewConnectIsTaken()
    {
        var server = Server();
        // The socket itself connects here and only the handshake fails, which is reported as event
        // 10, whereas an unreachable port gives event 2.
        server.RefuseHandshakes = true;
        var journal = new List<string>();
        var c = new NetConnection("GSRemote");
        c.Init(Routes);
        Journal(c, journal);
        c.Connect("127.0.0.1", server.Port);
        Assert.True(Frames(() => journal.Contains("event 10")));
        // Both flags must be down, because Connect does nothing while an attempt is running or a
        // connection stands.
        Assert.False(c.IsConnecting);
        Assert.False(c.IsConnected);
        Assert.Equal(["error", "event 10"], journal);

        server.RefuseHandshakes = false;
        c.Connect("127.0.0.1", server.Port);
        Assert.True(Frames(() => c.IsConnected));
    }

    [Fact]
    public void ConnectFailure_ReachesSubscribers_AsErrorThenEventTwo()
    {
        var server = Server();
        int port = server.Port;
        // Starting and stopping a server yields a port that has no listener any more.
        server.Dispose();
        var journal = new List<string>();
        var c = new NetConnection("BSRemote");
        c.Init(Routes);
        Journal(c, journal);
        c.Connect("127.0.0.1", port);
        // A refused loopback connect may fail before the next line runs, so the attempt is judged by its events.
        Assert.NotEqual(0u, c.ConnId);
        Assert.True(Frames(() => journal.Contains("event 2")));
        Assert.Equal(["error", "event 2"], journal);
        Assert.False(c.IsConnecting);
    }

    [Fact]
    public void Refusals_ChangeNothing()
    {
        var server = Server();
        // Without Init, every call gives its refusal value: false, -1 or 0, and Connect starts no
        // attempt.
        var idle = new NetConnection("idle");
        Assert.False(idle.ReConnect());
        Assert.Equal(-1, idle.Send("echo", [1]));
        Assert.Equal(0, idle.GetServerTime());
        idle.Connect("127.0.0.1", server.Port);
        Assert.False(idle.IsConnecting);

        var c = new NetConnection("GSRemote");
        c.Init(Routes);
        // There is no earlier Connect whose address ReConnect could use, so it is refused even
        // after Init.
        Assert.False(c.ReConnect());
        c.Connect("", server.Port);
        Assert.False(c.IsConnecting);
        c.Connect("127.0.0.1", server.Port);
        uint id = c.ConnId;
        // An unchanged id proves that no second socket was opened, first during the attempt and
        // then on the standing connection. The id is compared because the attempt may finish
        // between two lines.
        c.Connect("127.0.0.1", server.Port);
        Assert.Equal(id, c.ConnId);
        Assert.True(Frames(() => c.IsConnected));
        c.Connect("127.0.0.1", server.Port);
        Assert.Equal(id, c.ConnId);
        Assert.Equal(LibSNet.E_ErrRouteNotInDict, c.Send("unknown", [1]));
    }

    [Fact]
    public void CloseConnect_DropsQueuedEvents()
    {
        var server = Server();
        var journal = new List<string>();
        var c = new NetConnection("GSRemote");
        c.Init(Routes);
        Frame();
        Journal(c, journal);
        c.Connect("127.0.0.1", server.Port);
        Assert.True(Spin(() => c.IsConnected));

        // The connect has completed without a frame, so its events are still queued. Closing must
        // discard them, or the next frame would announce a connection that no longer exists.
        c.CloseConnect();
        Frame();
        Assert.Empty(journal);
        Assert.Equal(0u, c.ConnId);
        Assert.False(c.IsConnected);
        Assert.True(Spin(() => server.ConnectedCount == 0));
    }

    [Fact]
    public void Dispose_FreesTheInstance_AndEndingTheModuleDisposesTheRest()
    {
        var server = Server();
        var a = Connected("GSRemote", server);
        var b = Connected("BSRemote", server);
        Assert.True(Spin(() => server.ConnectedCount == 2));

        // The library instance is released at once, so PNet is 0 without a frame, while the name
        // disappears from the module only with the next one.
        a.Dispose();
        Assert.Equal(0, a.PNet);
        Assert.True(Spin(() => server.ConnectedCount == 1));
        Frame();
        Assert.Null(NetworkModule.GetConnection("GSRemote"));

        // b was not disposed by the test; End does it, and the server sees the last client leave.
        _module.End();
        Assert.Equal(0, b.PNet);
        Assert.True(Spin(() => server.ConnectedCount == 0));
    }
}
