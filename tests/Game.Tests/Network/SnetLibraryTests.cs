/*
 * Runs the socket client library against a dev server in the same process, over real loopback
 * connections, and checks events, messages, error codes and log lines. A typical test starts a
 * server, creates a probe, connects, then ticks the probe until an expected state appears.
 * Callbacks are recorded while the test thread ticks, so waits that need delivery go through the
 * probe's Until, while SpinUntil polls without ticking. Some tests change the process-wide
 * SnetSettings before connecting, and Dispose puts those values back after the owned objects are
 * gone. Raw frames built by Header and Frame cover input a well-behaved peer would not send.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using DevServer.Sockets;
using Vendors.Snet;

namespace Game.Tests.Network;

/// <summary>The socket library against the in-process dev server on 127.0.0.1.</summary>
[Collection("World")]
public sealed class SnetLibraryTests : IDisposable
{
    /// <summary>
    /// Disposed from last to first, so a probe created after its server is freed while that server
    /// is still up.
    /// </summary>
    private readonly List<IDisposable> _owned = new();
    private readonly ServerLog _serverLog = new();

    /// <summary>
    /// The configure action runs after the defaults are set, so it can override them; tests about
    /// heartbeats have to set their own interval, because the default here is 0.
    /// </summary>
    private SnetServer Server(Action<SnetServerOptions>? configure = null)
    {
        var o = new SnetServerOptions { Name = "test", HeartbeatIntervalMs = 0, Log = _serverLog.Write };
        configure?.Invoke(o);
        var s = new SnetServer(o).Start();
        _owned.Add(s);
        return s;
    }

    private SnetProbe Probe(string[]? routes = null, string token = "", byte crypto = 0, bool requestTimeouts = false)
    {
        var p = new SnetProbe(routes, token, crypto, requestTimeouts);
        _owned.Add(p);
        return p;
    }

    /// <summary>
    /// xUnit builds a new instance for each test case and disposes it afterwards. SnetSettings is
    /// static, so a value left changed here would leak into the next test, for example a 100 ms
    /// request time-out.
    /// </summary>
    public void Dispose()
    {
        for (int i = _owned.Count - 1; i >= 0; i--) _owned[i].Dispose();
        SnetSettings.CertificateValidationOverride = null;
        SnetSettings.RequestTimeout = TimeSpan.FromSeconds(15);
        SnetSettings.HandshakeTimeout = TimeSpan.FromSeconds(10);
        SnetSettings.Timestamp = Stopwatch.GetTimestamp;
        SnetSettings.CheckPeriodCapMs = SnetSettings.DefaultCheckPeriodCapMs;
    }

    [Fact]
    public void A_disconnect_right_after_a_request_still_delivers_it_and_ends_without_a_reset()
    {
        var server = Server();
        var probe = Probe();
        uint cid = probe.ConnectAndWait(server);
        Assert.True(probe.Request(cid, "echo", [7]) > 0);
        // No tick or wait comes between the request and this call, so the request may still be on
        // its way out when the close begins.
        SnetExports.Net_Disconnect(probe.Handle, cid);

        // Polled without ticking the probe: sending the last request must not depend on the caller
        // ticking again after the disconnect.
        Assert.True(SpinUntil(() => server.RequestsHandled == 1), "the last request was lost in the close");
        Assert.True(probe.Until(() => server.ConnectedCount == 0));
        Assert.DoesNotContain(_serverLog.Lines, l => l.Line.Contains("reset", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void The_handshake_time_out_counts_from_its_start_even_when_the_server_sends_a_byte_now_and_then()
    {
        // Six times the 100 ms gap between the bytes, so a limit that restarted with each read
        // would not expire.
        SnetSettings.HandshakeTimeout = TimeSpan.FromMilliseconds(600);
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        using var stop = new CancellationTokenSource();
        // Answers the hello with a frame length, then one byte of it every 100 ms: no single read ever waits long.
        var drip = Task.Run(async () =>
        {
            using var client = await listener.AcceptSocketAsync(stop.Token);
            var length = new byte[4];
            // At one byte per 100 ms a body of 1000 bytes takes about 100 seconds, far longer than
            // the 20 second wait below, so the frame can't complete first and end the handshake in
            // another way.
            BinaryPrimitives.WriteUInt32BigEndian(length, 1000);
            await client.SendAsync(length, SocketFlags.None, stop.Token);
            while (!stop.IsCancellationRequested)
            {
                try { await client.SendAsync(new byte[] { 0 }, SocketFlags.None, stop.Token); }
                catch (Exception e) when (e is SocketException or OperationCanceledException) { return; }
                // The empty continuation completes normally even when the delay is cancelled, so
                // cancellation leaves through the loop condition instead of an exception.
                await Task.Delay(100, stop.Token).ContinueWith(_ => { });
            }
        });
        var probe = Probe();
        // Calls the export directly because the probe's Connect takes an SnetServer, and the peer
        // here is a bare listener.
        uint cid = SnetExports.Net_ConnectToServer(probe.Handle, "127.0.0.1", ((IPEndPoint)listener.LocalEndpoint).Port);
        try
        {
            var failed = probe.WaitEvent(cid, SnetEvent.HandshakeFail, timeoutMs: 20_000);
            Assert.Contains("timed out", failed.Info);
        }
        finally
        {
            // In a finally block so that the drip loop ends even when the wait above fails its
            // assertion.
            stop.Cancel();
        }
    }

    [Fact]
    public void Connect_RaisesSuccessForTheAnsweredSocketAndKnowsTheServerTime()
    {
        // A clock that stands still, so anything above this value in the estimate is time added on
        // the client's side.
        var server = Server(o => o.Clock = () => 1_700_000_000_000);
        var probe = Probe();
        uint cid = probe.ConnectAndWait(server);

        Assert.Equal([SnetEvent.ConnectSuccess], probe.CodesFor(cid));
        // Client and server note the connection separately, so the server's count may lag behind
        // the client's success event and has to be polled.
        Assert.True(probe.Until(() => server.ConnectedCount == 1));
        // The handshake carries the server's clock; the estimate only moves forward from it.
        long t = SnetExports.Net_GetServerTime(probe.Handle, cid);
        // The minute of slack allows for a slow machine; the lower bound is exact because the
        // estimate starts at the server's stamp.
        Assert.InRange(t, 1_700_000_000_000, 1_700_000_000_000 + 60_000);
        Assert.False(probe.WrongHandle);
    }

    [Fact]
    public void Requests_AreAnsweredWithTheirOwnMessageIds_OnlyInsideTick_OnTheTickingThread()
    {
        var server = Server();
        var probe = Probe();
        uint cid = probe.ConnectAndWait(server);

        var sent = new Dictionary<int, string>();
        for (int i = 0; i < 5; i++)
        {
            // Text lengths run from 9 to 1209 characters in steps of 300, so an answer paired with
            // the wrong message id shows up as a payload mismatch.
            string text = "payload " + i + new string('x', i * 300);
            int mid = probe.Request(cid, "echo", Encoding.UTF8.GetBytes(text));
            Assert.True(mid > 0, "send answered " + mid);
            Assert.False(sent.ContainsKey(mid));
            sent[mid] = text;
        }
        // The sixth request; its answer comes back flagged as an error but keeps the request's id,
        // route and payload.
        int errMid = probe.Request(cid, "dev.error", [1, 2, 3]);
        Assert.True(errMid > 0);

        // Answers wait for a tick: without one nothing is delivered.
        Assert.True(SpinUntil(() => SnetInstance.Find(probe.Handle)!.PendingMessages == 6), "the six answers did not arrive");
        Assert.Empty(probe.Messages);

        Assert.True(probe.Until(() => probe.Messages.Count == 6));
        // Until ticks on the calling thread, so every recorded callback must carry this thread's
        // id.
        int me = Environment.CurrentManagedThreadId;
        foreach (var m in probe.Messages)
        {
            Assert.Equal(cid, m.Cid);
            Assert.Equal(me, m.Thread);
            if (m.Mid == (uint)errMid)
            {
                Assert.True(m.IsErr);
                Assert.Equal("dev.error", m.Route);
                Assert.Equal([1, 2, 3], m.Payload);
                continue;
            }
            Assert.False(m.IsErr);
            Assert.Equal("echo", m.Route);
            Assert.Equal(sent[(int)m.Mid], Encoding.UTF8.GetString(m.Payload));
        }
    }

    [Fact]
    public void Tick_WithACount_DeliversAtMostThatMany()
    {
        var server = Server();
        var probe = Probe();
        uint cid = probe.ConnectAndWait(server);
        for (int i = 0; i < 4; i++) probe.Request(cid, "echo", [(byte)i]);
        // All four answers must be queued before the first limited tick, or a count of 3 could
        // just mean that the fourth had not arrived yet.
        Assert.True(SpinUntil(() => SnetInstance.Find(probe.Handle)!.PendingMessages == 4), "the four answers did not arrive");

        SnetExports.Net_Tick(probe.Handle, 3);
        Assert.Equal(3, probe.Messages.Count);
        // A count of 0 does not mean "deliver nothing": it hands over the one message left after
        // the tick of 3.
        SnetExports.Net_Tick(probe.Handle, 0);
        Assert.Equal(4, probe.Messages.Count);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void ASocketDisconnectedInsideADataCallback_GetsNothingMore_AndTheOthersKeepTheirOrder(int tickLimit)
    {
        // Runs once with a count of 0 and once with 4. With six messages queued, a limit of 4 ends
        // a tick partway through the queue, so the skipping of a's messages must also hold across
        // ticks.
        var server = Server();
        var probe = Probe();
        uint a = probe.ConnectAndWait(server);
        uint b = probe.ConnectAndWait(server);
        // Requests alternate between the sockets, so messages of both are waiting when a is
        // disconnected. Socket a sends 0, 1, 2 and b sends 10, 11, 12.
        for (int i = 0; i < 3; i++)
        {
            probe.Request(a, "echo", [(byte)i]);
            probe.Request(b, "echo", [(byte)(10 + i)]);
        }
        var instance = SnetInstance.Find(probe.Handle)!;
        Assert.True(SpinUntil(() => instance.PendingMessages == 6));

        // The hook runs inside the data callback, so the disconnect happens while the tick is
        // still delivering.
        probe.OnMessage = m => { if (m.Cid == a) SnetExports.Net_Disconnect(probe.Handle, a); };
        // Four ticks of at most 4 make room for 16 messages, more than the 6 queued, so whatever
        // can still be delivered is delivered.
        for (int ticks = 0; ticks < 4; ticks++) SnetExports.Net_Tick(probe.Handle, tickLimit);

        // Messages dropped for the disconnected socket must leave the pending count too, not just
        // go undelivered.
        Assert.Equal(0, instance.PendingMessages);
        var fromA = probe.Messages.FindAll(m => m.Cid == a);
        var fromB = probe.Messages.FindAll(m => m.Cid == b);
        // The probe records a message before it calls the hook, so the one that triggered the
        // disconnect is kept and a's other two must be missing.
        Assert.Single(fromA);
        Assert.Equal([10, 11, 12], fromB.Select(m => (int)m.Payload[0]));
    }

    [Fact]
    public void Pushes_ArriveWithMessageIdZero_BothOnDemandAndOnTheTimer()
    {
        var server = Server(o => { o.PushIntervalMs = 40; o.PushRoute = "dev.push"; });
        var probe = Probe();
        uint cid = probe.ConnectAndWait(server);
        // PushAll goes to the clients the server knows at that moment, so the connection has to be
        // counted there before the result of 1 below can hold.
        Assert.True(probe.Until(() => server.ConnectedCount == 1));

        Assert.Equal(1, server.PushAll("echo", "hello"u8));
        Assert.True(probe.Until(() => probe.Messages.Exists(m => m.Route == "echo")));
        Assert.True(probe.Until(() => probe.Messages.FindAll(m => m.Route == "dev.push").Count >= 2));

        foreach (var m in probe.Messages)
        {
            // An id of 0 tells a push from an answer, since accepted requests get ids above 0.
            Assert.Equal(0u, m.Mid);
            Assert.Equal(cid, m.Cid);
        }
        Assert.Equal("hello", Encoding.UTF8.GetString(probe.Messages.Find(m => m.Route == "echo").Payload));
        Assert.StartsWith("{\"seq\":", Encoding.UTF8.GetString(probe.Messages.Find(m => m.Route == "dev.push").Payload));
    }

    [Fact]
    public void Heartbeats_AreAnsweredWithTheServerTime_AndMeasureTheRoundTrip()
    {
        // Read by the server and changed by the test thread, hence the Interlocked access on both
        // sides.
        long clock = 5_000_000;
        var server = Server(o => { o.HeartbeatIntervalMs = 50; o.Clock = () => Interlocked.Read(ref clock); });
        var probe = Probe();
        uint cid = probe.ConnectAndWait(server);

        // The handshake gave the client a time near 5,000,000. After this jump an estimate of
        // 9,000,000 or more can come only from a heartbeat answer.
        Interlocked.Exchange(ref clock, 9_000_000);
        // Waits for two answers because the first may have been stamped before the clock was
        // moved.
        Assert.True(probe.Until(() => probe.CodesFor(cid).FindAll(c => c == SnetEvent.HeartBeatRespArrived).Count >= 2));
        Assert.True(server.HeartbeatsAnswered >= 2);
        // Estimated from the last answer: its stamp plus the little time since.
        Assert.InRange(SnetExports.Net_GetServerTime(probe.Handle, cid), 9_000_000, 9_000_000 + 10_000);
        Assert.InRange(SnetExports.Net_GetLastRTT(probe.Handle, cid), 0, 5_000);
    }

    [Fact]
    public void UnansweredHeartbeats_EnterWeakNet_ThenExit_AndLongSilenceDisconnects()
    {
        // The socket's clock is the test's: a minute's interval passes when the test says so, and the server
        // (which closes a client silent for three of its intervals of real time) never closes it meanwhile.
        const int interval = 60_000;
        long clock = Stopwatch.GetTimestamp();
        // Turns milliseconds into Stopwatch ticks, multiplying before dividing to keep precision:
        // at a frequency of 10,000,000 per second, 60,000 ms becomes 600,000,000 ticks.
        void Advance(int ms) => Interlocked.Add(ref clock, ms * Stopwatch.Frequency / 1000);
        SnetSettings.Timestamp = () => Interlocked.Read(ref clock);
        // The test moves the clock in jumps, and a short check period lets the socket notice each
        // jump soon in real time.
        SnetSettings.CheckPeriodCapMs = 10;
        var server = Server(o => o.HeartbeatIntervalMs = interval);
        var probe = Probe();
        uint cid = probe.ConnectAndWait(server);

        server.PauseHeartbeats = true;
        Advance(interval);   // a heartbeat goes out, unanswered
        // The first heartbeat must have reached the server before the clock moves again; otherwise
        // both jumps could be seen as one and no heartbeat would be outstanding when the next
        // falls due.
        Assert.True(probe.Until(() => server.HeartbeatsReceived == 1));
        Advance(interval);   // the next one is due while it is still outstanding
        probe.WaitEvent(cid, SnetEvent.EnterWeakNet);
        server.PauseHeartbeats = false;
        Advance(interval);
        probe.WaitEvent(cid, SnetEvent.ExitWeakNet);
        // The answer that ends the weak state is reported after the exit event, so it comes last.
        Assert.Equal(SnetEvent.HeartBeatRespArrived, probe.CodesFor(cid)[^1]);

        server.PauseHeartbeats = true;
        // Six minutes on the socket's clock with no answers, against the single missed interval
        // that led to weak net above.
        Advance(6 * interval);
        probe.WaitEvent(cid, SnetEvent.Disconnected);
        Assert.Equal(SnetEvent.Disconnected, probe.CodesFor(cid)[^1]);
    }

    [Fact]
    public void KickOnRequest_RaisesKickedWithTheReason_AndNothingAfter()
    {
        var server = Server();
        var probe = Probe();
        uint cid = probe.ConnectAndWait(server);

        // The request's payload is handed back as the kick reason, which the test reads from the
        // event's info.
        Assert.True(probe.Request(cid, "dev.kick", Encoding.UTF8.GetBytes("go away")) > 0);
        var kicked = probe.WaitEvent(cid, SnetEvent.Kicked);
        Assert.Equal("go away", kicked.Info);
        Assert.True(probe.Until(() => server.ConnectedCount == 0));
        // A later connection's success on the same instance passes through the same event queue.
        probe.ConnectAndWait(server);
        // No Disconnected follows Kicked, even after further ticks have brought in the newer
        // connection's success.
        Assert.Equal([SnetEvent.ConnectSuccess, SnetEvent.Kicked], probe.CodesFor(cid));
        // A kicked socket's id is still known to the instance, so the code says "disconnected" and
        // not "no such id".
        Assert.Equal(SnetError.ConnectIsDisconnect, probe.Request(cid, "echo", [1]));
    }

    [Fact]
    public void ServerKickAll_ReachesEveryClient()
    {
        var server = Server();
        var a = Probe();
        var b = Probe();
        uint ca = a.ConnectAndWait(server), cb = b.ConnectAndWait(server);
        // Both clients must be counted before KickAll. This ticks a alone; b's kick is delivered
        // once b's own WaitEvent ticks it.
        Assert.True(a.Until(() => server.ConnectedCount == 2));
        server.KickAll("maintenance");
        Assert.Equal("maintenance", a.WaitEvent(ca, SnetEvent.Kicked).Info);
        Assert.Equal("maintenance", b.WaitEvent(cb, SnetEvent.Kicked).Info);
    }

    [Fact]
    public void PeerClose_RaisesDisconnected_AndReconnectOpensANewSocket()
    {
        var server = Server();
        var probe = Probe();
        uint cid = probe.ConnectAndWait(server);
        Assert.True(probe.Until(() => server.ConnectedCount == 1));

        server.DropAll();
        probe.WaitEvent(cid, SnetEvent.Disconnected);

        // Returns a new id at once; the outcome arrives later as an event under that new id.
        uint again = SnetExports.Net_Reconnect(probe.Handle, cid);
        Assert.NotEqual(0u, again);
        Assert.NotEqual(cid, again);
        probe.WaitEvent(again, SnetEvent.ReConnectSuccess);
        // A session number other than zero shows that the server saw the reconnect as a resumption
        // and not as a fresh connection.
        Assert.NotEqual(0ul, server.LastResumedSession);

        // The old id is gone; the new one works.
        Assert.Equal(SnetError.ConnectIdNoExist, probe.Request(cid, "echo", [1]));
        int mid = probe.Request(again, "echo", [7]);
        Assert.True(probe.Until(() => probe.Messages.Exists(m => m.Mid == (uint)mid && m.Cid == again)));
        // The old id was used up by the first reconnect, so a second try returns 0 and starts
        // nothing.
        Assert.Equal(0u, SnetExports.Net_Reconnect(probe.Handle, cid));
    }

    [Fact]
    public void ReconnectToAServerThatIsGone_RaisesReconnectFailed()
    {
        var server = Server();
        var probe = Probe();
        uint cid = probe.ConnectAndWait(server);
        // The server is also in the owned list, so its Dispose runs a second time when the test
        // ends and has to tolerate that.
        server.Dispose();
        probe.WaitEvent(cid, SnetEvent.Disconnected);

        uint again = SnetExports.Net_Reconnect(probe.Handle, cid);
        // Starting the attempt succeeds even though nobody listens; the failure is reported
        // through the event and not through the return value.
        Assert.NotEqual(0u, again);
        probe.WaitEvent(again, SnetEvent.ReConnectFailed);
    }

    [Fact]
    public void ConnectToAClosedPort_RaisesConnectFail()
    {
        // Binding to port 0 makes the system pick a free port; stopping the listener then leaves a
        // port number on which nothing listens.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();

        var probe = Probe();
        uint cid = SnetExports.Net_ConnectToServer(probe.Handle, "127.0.0.1", port);
        Assert.NotEqual(0u, cid);
        probe.WaitEvent(cid, SnetEvent.ConnectFail);
        Assert.Equal([SnetEvent.ConnectFail], probe.CodesFor(cid));
    }

    [Theory]
    [InlineData("refuse", "", "handshakes are refused")]
    [InlineData("token", "wrong", "token refused")]
    public void RefusedHandshake_RaisesHandshakeFailOnly(string how, string token, string reason)
    {
        // The two rows fail for separate reasons: "refuse" needs no token but turns handshakes
        // away, while "token" accepts handshakes but wants "secret" and is sent "wrong".
        var server = Server(o => { if (how == "token") o.RequiredToken = "secret"; });
        server.RefuseHandshakes = how == "refuse";
        var probe = Probe(token: token);
        uint cid = probe.Connect(server);
        var e = probe.WaitEvent(cid, SnetEvent.HandshakeFail);
        Assert.Contains(reason, e.Info);
        Assert.Equal(0, server.ConnectedCount);
        // A later connection's success on the same instance (to a server that takes it) passes through the
        // same event queue.
        probe.ConnectAndWait(Server());
        Assert.Equal([SnetEvent.HandshakeFail], probe.CodesFor(cid));
    }

    [Fact]
    public void TheRightToken_IsAccepted()
    {
        var server = Server(o => o.RequiredToken = "secret");
        var probe = Probe(token: "secret");
        probe.ConnectAndWait(server);
    }

    /// <summary>
    /// Each row holds a name for failure messages, the raw bytes and a part of the expected log
    /// line. Header is used where the length fields must lie, Frame where they are consistent and
    /// something else is wrong. In "route past body" the body is 12 bytes, 8 fixed and 4 more, yet
    /// the route claims 200.
    /// </summary>
    public static TheoryData<string, byte[], string> BadFrames => new()
    {
        // A length far over the client's limit: refused before any of the body is read.
        { "oversize", Header(0x7FFF_0000, 8, 0, 0, 0), "over the limit" },
        { "short body", Header(3, 8, 0, 0, 0), "shorter than a header" },
        { "unknown type", Frame(0x42, 0, 0, [], []), "malformed frame header" },
        { "route past body", Header(8 + 4, 8, 0, 200, 0).Concat(new byte[4]).ToArray(), "malformed frame header" },
        { "push with id", Frame((byte)SnetFrameType.Push, 0, 99, "echo"u8.ToArray(), [1]), "push with message id 99" },
        { "request from server", Frame((byte)SnetFrameType.Request, 0, 1, "echo"u8.ToArray(), []), "unexpected Request frame" },
    };

    [Theory]
    [MemberData(nameof(BadFrames))]
    public void BadFrameFromTheServer_ClosesWithALoggedError(string name, byte[] bytes, string logged)
    {
        // Must be registered before the bad bytes are sent, since the check below reads lines
        // logged in response to them.
        using var log = new SnetLogCapture();
        var server = Server();
        var probe = Probe();
        uint cid = probe.ConnectAndWait(server);
        Assert.True(probe.Until(() => server.ConnectedCount == 1));

        Assert.Equal(1, server.SendRawToAll(bytes));
        probe.WaitEvent(cid, SnetEvent.Disconnected);
        Assert.True(log.Has(SnetLogLevel.Error, logged), name + ": " + string.Join(" | ", log.Lines));
        // After a protocol error the id stays known, which is what lets the reconnect below use
        // it.
        Assert.Equal(SnetError.ConnectIsDisconnect, probe.Request(cid, "echo", [1]));

        // The instance is still usable.
        uint again = SnetExports.Net_Reconnect(probe.Handle, cid);
        probe.WaitEvent(again, SnetEvent.ReConnectSuccess);
    }

    [Fact]
    public void OversizePayloadFromTheServer_IsRefusedAgainstTheClientsOwnLimit()
    {
        using var log = new SnetLogCapture();
        var server = Server();
        // Built directly because the Probe helper has no payload limit parameter, so it has to be
        // added to the owned list by hand.
        var probe = new SnetProbe(maxPayload: 1000);
        _owned.Add(probe);
        uint cid = probe.ConnectAndWait(server);
        Assert.True(probe.Until(() => server.ConnectedCount == 1));
        // One byte above the client's limit of 1000, and far below the default limit of 65535 that
        // other probes use.
        server.PushAll("echo", new byte[1001]);
        probe.WaitEvent(cid, SnetEvent.Disconnected);
        Assert.True(log.Has(SnetLogLevel.Error, "over the limit"));
    }

    [Theory]
    [InlineData("oversize")]
    [InlineData("garbage handshake")]
    [InlineData("request before handshake")]
    public void BadFramesFromAClient_AreLoggedAndTheClientIsClosed(string what)
    {
        var server = Server();
        // A plain TCP client, because the library itself would not send these frames.
        using var client = new TcpClient();
        client.Connect(IPAddress.Loopback, server.Port);
        var stream = client.GetStream();
        stream.ReadTimeout = 5000;
        // "oversize" announces a body of a million bytes but sends just the header, so the server
        // has to decide from the length. The other two are well formed: one carries a handshake
        // payload that makes no sense, the other a request on a connection that has not shaken
        // hands.
        byte[] bytes = what switch
        {
            "oversize" => Header(1_000_000, 5, 0, 4, 1),
            "garbage handshake" => Frame((byte)SnetFrameType.Handshake, 0, 0, [], "HELLO"u8.ToArray()),
            _ => Frame((byte)SnetFrameType.Request, 0, 1, "echo"u8.ToArray(), [1]),
        };
        stream.Write(bytes);
        // The server closes: the read ends (0 bytes or a reset) within the time-out.
        int n;
        // A reset surfaces as an IOException and counts as closed; an answer with data would give
        // a count above 0 and fail the check.
        try { n = stream.Read(new byte[64]); } catch (IOException) { n = 0; }
        Assert.Equal(0, n);
        Assert.True(SpinUntil(() => _serverLog.Lines.Any(l => l.Error && l.Line.Contains("connection closed"))),
            string.Join(" | ", _serverLog.Lines));
    }

    [Fact]
    public void SendErrors_AreAnsweredWithTheLibraryCodes()
    {
        var server = Server();
        var probe = Probe();
        // An empty array is not null, so the probe registers no routes instead of falling back to
        // its default list.
        var bare = Probe(routes: []);
        uint cid = probe.ConnectAndWait(server);
        uint bareCid = bare.ConnectAndWait(server);

        Assert.Equal(SnetError.RouteNotInDict, probe.Request(cid, "nope", [1]));
        Assert.Equal(SnetError.RouteDictIsEmpty, bare.Request(bareCid, "echo", [1]));
        Assert.Equal(SnetError.ConnectIdNoExist, probe.Request(cid + 1000, "echo", [1]));
        Assert.Equal(SnetError.InstanceNull, SnetExports.Net_SendRequest(12345678, cid, "echo", 4, null, 0));
        // 65536 bytes is one more than the limit of 65535 that the probe passes to Net_Init.
        Assert.Equal(SnetError.ActionFail, probe.Request(cid, "echo", new byte[65536]));
        // The stated length of 3 exceeds the 2 bytes in the array, and the call must refuse it
        // instead of reading past the end.
        Assert.Equal(SnetError.ActionFail, SnetExports.Net_SendRequest(probe.Handle, cid, "echo", 4, new byte[2], 3));
        // The probe's constructor has already registered "echo", so adding it again is a conflict.
        Assert.Equal(SnetError.RouteConflict, SnetExports.Net_SetDictionary(probe.Handle, "echo", 4));
        // A request without payload is fine; notify answers 0.
        Assert.True(SnetExports.Net_SendRequest(probe.Handle, cid, "echo", 4, null, 0) > 0);
        Assert.Equal(0, SnetExports.Net_SendNotify(probe.Handle, cid, "echo", 4, [1], 1));
    }

    [Fact]
    public void RequestWithoutAnswer_TimesOutAsAnErrorMessage_WhenAsked()
    {
        SnetSettings.RequestTimeout = TimeSpan.FromMilliseconds(100);
        var server = Server();
        // Time-outs have to be switched on per instance; the short RequestTimeout alone is not
        // enough, as the probe's default leaves them off.
        var probe = Probe(requestTimeouts: true);
        uint cid = probe.ConnectAndWait(server);
        int mid = probe.Request(cid, "dev.silent", [1]);
        Assert.True(probe.Until(() => probe.Messages.Count == 1));
        var m = probe.Messages[0];
        // The time-out takes the form of an ordinary message with the error flag, carrying the id
        // and route of the request it gives up on.
        Assert.True(m.IsErr);
        Assert.Equal((uint)mid, m.Mid);
        Assert.Equal("dev.silent", m.Route);
    }

    [Fact]
    public void Disconnect_IsQuiet_AndDropsUndeliveredMessages()
    {
        var server = Server();
        var probe = Probe();
        uint cid = probe.ConnectAndWait(server);
        probe.Request(cid, "echo", [1]);
        // Waits without ticking, so the answer is queued in the instance but not yet delivered
        // when the disconnect comes.
        Assert.True(SpinUntil(() => SnetInstance.Find(probe.Handle)!.PendingMessages == 1), "the answer did not arrive");

        SnetExports.Net_Disconnect(probe.Handle, cid);
        Assert.Equal(0, SnetInstance.Find(probe.Handle)!.PendingMessages);
        Assert.True(probe.Until(() => server.ConnectedCount == 0));
        SnetExports.Net_Tick(probe.Handle, 0);
        Assert.Empty(probe.Messages);
        // Closing from the caller's own side raises no Disconnected event, unlike a close by the
        // peer.
        Assert.Equal([SnetEvent.ConnectSuccess], probe.CodesFor(cid));
        // A socket closed on purpose can't be resumed: 0 means no attempt was started.
        Assert.Equal(0u, SnetExports.Net_Reconnect(probe.Handle, cid));
    }

    [Fact]
    public void Free_ClosesEverySocket_AndTheHandleIsDead()
    {
        var server = Server();
        // Not put in the owned list, because the test frees the handle itself.
        var probe = new SnetProbe();
        probe.ConnectAndWait(server);
        Assert.True(probe.Until(() => server.ConnectedCount == 1));
        SnetExports.Net_Free(probe.Handle);
        // The probe's Until would tick the freed handle, so the server's count is polled without
        // it.
        Assert.True(SpinUntil(() => server.ConnectedCount == 0));
        Assert.Equal(0u, SnetExports.Net_ConnectToServer(probe.Handle, "127.0.0.1", server.Port));
        Assert.Equal(0L, SnetExports.Net_GetServerTime(probe.Handle, 1));
    }

    [Fact]
    public void Tls_WithATrustedCertificate_Works_AndAnUntrustedOneFailsTheHandshake()
    {
        using var cert = SelfSigned();
        var server = Server(o => o.Certificate = cert);

        // Platform validation: a self-signed certificate is not trusted.
        var strict = Probe(crypto: 1);
        uint refused = strict.Connect(server);
        Assert.Contains("TLS", strict.WaitEvent(refused, SnetEvent.HandshakeFail).Info);

        // Accepts exactly this certificate by its hash and ignores the chain and policy errors a
        // self-signed one brings. The setting is process-wide, and Dispose clears it.
        SnetSettings.CertificateValidationOverride = (_, c, _, _) => c is not null && c.GetCertHashString() == cert.GetCertHashString();
        var trusting = Probe(crypto: 1);
        uint cid = trusting.ConnectAndWait(server);
        int mid = trusting.Request(cid, "echo", "over tls"u8.ToArray());
        Assert.True(trusting.Until(() => trusting.Messages.Exists(m => m.Mid == (uint)mid)));
        Assert.Equal("over tls", Encoding.UTF8.GetString(trusting.Messages[0].Payload));
    }

    // ------------------------------------------------------------------ helpers

    private static X509Certificate2 SelfSigned()
    {
        using var rsa = RSA.Create(2048);
        var req = new CertificateRequest("CN=localhost", rsa, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        san.AddIpAddress(IPAddress.Loopback);
        san.AddDnsName("localhost");
        req.CertificateExtensions.Add(san.Build());
        // Validity starts five minutes in the past, so a small clock difference does not make the
        // certificate "not yet valid".
        using var made = req.CreateSelfSigned(DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddHours(1));
        // Exported and loaded again because TLS on Windows can't use the in-memory key that
        // CreateSelfSigned leaves attached.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
    }

    /// <summary>
    /// Lays out big-endian fields: bytes 0 to 3 body length, 4 type, 5 flags, 6 and 7 route length,
    /// 8 to 11 message id. The body length counts what follows the first four bytes. Nothing is
    /// checked, so callers can state lengths that don't match the data.
    /// </summary>
    private static byte[] Header(uint bodyLength, byte type, byte flags, ushort routeLength, uint mid)
    {
        var h = new byte[SnetWire.HeaderSize];
        BinaryPrimitives.WriteUInt32BigEndian(h, bodyLength);
        h[4] = type;
        h[5] = flags;
        BinaryPrimitives.WriteUInt16BigEndian(h.AsSpan(6), routeLength);
        BinaryPrimitives.WriteUInt32BigEndian(h.AsSpan(8), mid);
        return h;
    }

    /// <summary>
    /// Works out both lengths from the real arrays, so the frame is consistent. A route "echo" with
    /// one payload byte gives FixedBodySize + 4 + 1 as body length and 4 as route length.
    /// </summary>
    private static byte[] Frame(byte type, byte flags, uint mid, byte[] route, byte[] payload)
        => Header((uint)(SnetWire.FixedBodySize + route.Length + payload.Length), type, flags, (ushort)route.Length, mid)
            .Concat(route).Concat(payload).ToArray();

    /// <summary>
    /// For state that changes without a tick, such as server counters or queued answers. Returns
    /// false on time-out instead of throwing, so callers must assert the result; the short sleep
    /// keeps the polling from using up a core.
    /// </summary>
    private static bool SpinUntil(Func<bool> condition, int timeoutMs = 5000)
        => SpinWait.SpinUntil(() => { if (condition()) return true; Thread.Sleep(2); return false; }, timeoutMs);
}
