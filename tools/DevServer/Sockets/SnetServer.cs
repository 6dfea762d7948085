/*
 * Accepts loopback TCP connections, wrapped in TLS when a certificate is configured, and runs one
 * read loop per connection. A connection must complete a handshake before it counts as ready; only
 * then are its requests and heartbeats handled and broadcasts sent to it. Read loops, the push
 * timer, the watchdog timer and callers' commands all run concurrently, meeting in the session
 * table, the interlocked counters and a write lock per session. Closing a session's socket makes
 * its pending read fail, and the ending read loop then removes the session from the table.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Text;
using Vendors.Snet;

namespace DevServer.Sockets;

/// <summary>
/// A development game or battle server on 127.0.0.1 speaking the snet frame protocol: it echoes each request
/// as its response, answers heartbeats with its time, pushes on a timer, and kicks a client that asks for it.
/// Tests start it in-process; the DevServer executable and the game's local run start it too.
/// </summary>
public sealed class SnetServer : IDisposable
{
    // A kicked or refused client gets this long to read our last frame and close its side.
    private const int LingerMs = 2000;

    private readonly SnetServerOptions _options;
    private readonly CancellationTokenSource _cts = new();
    /// <summary>
    /// Keyed by session id. The accept loop adds entries and only the session's own RunAsync
    /// removes them, so a closed session can still be listed for a moment; code that sends to
    /// clients therefore checks Ready first.
    /// </summary>
    private readonly ConcurrentDictionary<int, Session> _sessions = new();
    private TcpListener? _listener;
    private Task? _acceptLoop;
    private Timer? _pushTimer;
    private Timer? _watchdog;
    private int _lastSessionId;
    private long _pushSeq;
    /// <summary>
    /// These counters are raised by many session loops at once, so they are changed with
    /// Interlocked and read with Interlocked.Read, which also keeps a 64-bit read whole in a 32-bit
    /// process.
    /// </summary>
    private long _requests;
    private long _heartbeats;
    private long _heartbeatsReceived;
    private long _handshakes;
    private volatile bool _disposed;

    public SnetServer(SnetServerOptions options)
    {
        _options = options ?? throw new ArgumentNullException(nameof(options));
        // Port 0 is allowed: the system then picks a free port, and Start stores the real one in
        // Port.
        if (options.Port < 0 || options.Port > 65535) throw new ArgumentOutOfRangeException(nameof(options), "port must be 0..65535");
        if (options.MaxPayload <= 0) throw new ArgumentOutOfRangeException(nameof(options), "payload limit must be positive");
    }

    public string Name => _options.Name;

    /// <summary>The bound port (after <see cref="Start"/>).</summary>
    public int Port { get; private set; }

    public IPEndPoint EndPoint => new(IPAddress.Loopback, Port);

    /// <summary>While set, every handshake is answered with a refusal.</summary>
    public bool RefuseHandshakes { get; set; }

    /// <summary>While set, heartbeats go unanswered (a network gone weak).</summary>
    public bool PauseHeartbeats { get; set; }

    /// <summary>Clients that finished their handshake and are still connected.</summary>
    public int ConnectedCount
    {
        get
        {
            int n = 0;
            foreach (var s in _sessions.Values) if (s.Ready) n++;
            return n;
        }
    }

    public long RequestsHandled => Interlocked.Read(ref _requests);
    public long HeartbeatsAnswered => Interlocked.Read(ref _heartbeats);

    /// <summary>Heartbeats that arrived, answered or not.</summary>
    public long HeartbeatsReceived => Interlocked.Read(ref _heartbeatsReceived);
    public long HandshakesAccepted => Interlocked.Read(ref _handshakes);

    /// <summary>Session number of the last accepted reconnect handshake's previous session; 0 when none.</summary>
    public ulong LastResumedSession { get; private set; }

    /// <summary>
    /// Time in Unix milliseconds unless the options supply a clock. It only goes into frames sent
    /// to clients; time-outs use Environment.TickCount64, so a test clock cannot trigger or hold
    /// back a disconnect.
    /// </summary>
    public long Now() => _options.Clock?.Invoke() ?? DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>
    /// A second call returns the running server unchanged. The listener field is set only after the
    /// bind succeeds, so a call that fails on a busy port leaves the server unstarted and can be
    /// repeated.
    /// </summary>
    public SnetServer Start()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_listener is not null) return this;
        var listener = new TcpListener(IPAddress.Loopback, _options.Port);
        listener.Start();
        _listener = listener;
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _acceptLoop = AcceptLoopAsync(listener, _cts.Token);
        if (_options.PushIntervalMs > 0)
            _pushTimer = new Timer(_ => TimedPush(), null, _options.PushIntervalMs, _options.PushIntervalMs);
        // The watchdog ticks at half the heartbeat interval, kept within 20 to 1000 ms: an
        // interval of 100 gives 50, 10 gives 20 and 5000 gives 1000. Without heartbeats it still
        // runs each second, because handshake and linger limits depend on it.
        int watch = _options.HeartbeatIntervalMs > 0 ? Math.Clamp(_options.HeartbeatIntervalMs / 2, 20, 1000) : 1000;
        _watchdog = new Timer(_ => Watch(), null, watch, watch);
        Write(false, "listening on " + EndPoint + (_options.Certificate is null ? "" : " (TLS)"));
        return this;
    }

    // ---------------------------------------------------------------- commands for tests and tools

    /// <summary>Pushes a message (message id 0) to every ready client.</summary>
    public int PushAll(string route, ReadOnlySpan<byte> payload)
    {
        var frame = SnetWire.BuildFrame(SnetFrameType.Push, 0, 0, Encoding.Latin1.GetBytes(route), payload);
        return Broadcast(frame);
    }

    /// <summary>Kicks every ready client with a reason and closes it.</summary>
    public void KickAll(string reason)
    {
        // The kicks are not awaited, so this returns before the frames are necessarily written.
        foreach (var s in _sessions.Values) if (s.Ready) _ = s.KickAsync(reason);
    }

    /// <summary>Closes every client without a word, as a crashed server would.</summary>
    public void DropAll()
    {
        foreach (var s in _sessions.Values) s.Close();
    }

    /// <summary>Sends bytes as they are to every ready client (to test how clients meet broken frames).</summary>
    public int SendRawToAll(byte[] bytes) => Broadcast(bytes);

    /// <summary>
    /// Starts a send to each ready client without awaiting it, so one slow client does not hold up
    /// the others. The result counts sends started, not frames delivered. All sends share the same
    /// array, so it must not be changed after the call.
    /// </summary>
    private int Broadcast(byte[] frame)
    {
        int n = 0;
        foreach (var s in _sessions.Values)
        {
            if (!s.Ready) continue;
            _ = s.SendAsync(frame);
            n++;
        }
        return n;
    }

    private void TimedPush()
    {
        // Disposing a timer does not wait for a callback already under way, hence the check here
        // and in Watch.
        if (_disposed) return;
        // The number advances on each tick even when nobody is connected, so a client that becomes
        // ready after two ticks sees 3 as its first seq.
        long seq = Interlocked.Increment(ref _pushSeq);
        PushAll(_options.PushRoute, Encoding.UTF8.GetBytes("{\"seq\":" + seq + ",\"time\":" + Now() + "}"));
    }

    /// <summary>
    /// Applies one of three limits to each session, depending on its state: linger time once
    /// closing, handshake time before it is ready, and silence afterwards. With a heartbeat
    /// interval of 1000 ms, a ready client is closed at the first tick that finds more than 3000 ms
    /// since its last complete frame.
    /// </summary>
    private void Watch()
    {
        if (_disposed) return;
        long now = Environment.TickCount64;
        int hb = _options.HeartbeatIntervalMs;
        foreach (var s in _sessions.Values)
        {
            // This case must come first: a closing session is no longer Ready, and would otherwise
            // be judged by the handshake limit and logged as such.
            if (s.ClosingSince != 0)
            {
                if (now - s.ClosingSince > LingerMs) s.Close();
            }
            else if (!s.Ready)
            {
                if (now - s.OpenedAt > _options.HandshakeTimeout.TotalMilliseconds)
                {
                    Write(true, s + ": no handshake in time; closed");
                    s.Close();
                }
            }
            else if (hb > 0 && now - Volatile.Read(ref s.LastReceive) > 3L * hb)
            {
                Write(false, s + ": silent for " + (now - s.LastReceive) + " ms; closed");
                s.Close();
            }
        }
    }

    // ---------------------------------------------------------------- sessions

    private async Task AcceptLoopAsync(TcpListener listener, CancellationToken ct)
    {
        // Runs until the token is cancelled. A failed accept is logged and the loop goes on, so
        // one bad connection does not stop the server from taking others.
        while (!ct.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptSocketAsync(ct).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                if (ct.IsCancellationRequested) return;
                Write(true, "accept failed: " + e.Message);
                continue;
            }
            socket.NoDelay = true;
            // The count includes sessions still in their handshake or lingering after a kick. A
            // socket over the limit is closed without any frame, so its client sees only a lost
            // connection.
            if (_sessions.Count >= _options.MaxSessions)
            {
                Write(true, "too many clients; refused " + socket.RemoteEndPoint);
                socket.Dispose();
                continue;
            }
            var session = new Session(this, Interlocked.Increment(ref _lastSessionId), socket);
            // The session is registered before its loop starts, because RunAsync removes the entry
            // when it ends; in the other order a loop that ended at once would leave a dead entry
            // behind.
            _sessions[session.Id] = session;
            _ = session.RunAsync(ct);
        }
    }

    /// <summary>
    /// Called from session loops, timers and callers' threads alike, so a log sink must cope with
    /// concurrent calls. Without a sink, errors go to standard error and the rest to standard
    /// output.
    /// </summary>
    private void Write(bool error, string line)
    {
        string text = "[" + _options.Name + " server] " + line;
        var log = _options.Log;
        if (log is not null)
        {
            try { log(error, text); } catch (Exception) { /* a test's sink must not stop the server */ }
        }
        else if (error) Console.Error.WriteLine(text);
        else Console.WriteLine(text);
    }

    /// <summary>
    /// The flag is set first so that late timer callbacks do nothing, then cancellation ends the
    /// accept loop and the session reads. Only the accept loop is waited for, for up to two
    /// seconds; session tasks may still be unwinding on return. The token source is disposed last
    /// because the loop uses its token.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _cts.Cancel();
        _pushTimer?.Dispose();
        _watchdog?.Dispose();
        try { _listener?.Stop(); } catch (SocketException) { }
        foreach (var s in _sessions.Values) s.Close();
        try { _acceptLoop?.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
        _cts.Dispose();
    }

    /// <summary>
    /// One client connection. RunAsync owns its lifetime, while SendAsync, KickAsync and Close may
    /// be called from other threads at any time.
    /// </summary>
    private sealed class Session
    {
        private readonly SnetServer _server;
        private readonly Socket _socket;
        private readonly SemaphoreSlim _writeLock = new(1, 1);
        private Stream? _stream;
        private int _closed;
        private volatile bool _ready;
        /// <summary>
        /// Zero while the session is open, otherwise the tick count at which the graceful close
        /// began; it is set once and never cleared.
        /// </summary>
        public long ClosingSince;
        private readonly string _peer;

        public readonly int Id;
        public readonly long OpenedAt = Environment.TickCount64;
        /// <summary>
        /// Renewed by each complete frame of any type, not just heartbeats, so a client busy with
        /// requests does not count as silent.
        /// </summary>
        public long LastReceive = Environment.TickCount64;

        public Session(SnetServer server, int id, Socket socket)
        {
            _server = server;
            Id = id;
            _socket = socket;
            // Captured now because the endpoint cannot be read from a disposed socket, while log
            // lines may still name the client after it closes.
            _peer = socket.RemoteEndPoint?.ToString() ?? "?";
        }

        /// <summary>
        /// Turns false as soon as a close of either kind begins, which keeps broadcasts from
        /// following a kick frame.
        /// </summary>
        public bool Ready => _ready && Volatile.Read(ref _closed) == 0 && Volatile.Read(ref ClosingSince) == 0;

        public override string ToString() => "client #" + Id + " (" + _peer + ")";

        public async Task RunAsync(CancellationToken ct)
        {
            var opt = _server._options;
            try
            {
                Stream stream = new NetworkStream(_socket, ownsSocket: true);
                if (opt.Certificate is not null)
                {
                    var ssl = new SslStream(stream, leaveInnerStreamOpen: false);
                    // Linked to the server's token, so either shutdown or the time-out aborts a
                    // stalled TLS negotiation.
                    using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
                    timeout.CancelAfter(opt.HandshakeTimeout);
                    await ssl.AuthenticateAsServerAsync(new SslServerAuthenticationOptions { ServerCertificate = opt.Certificate }, timeout.Token).ConfigureAwait(false);
                    stream = ssl;
                }
                // Published only once TLS is established; until then SendAsync finds null and
                // sends nothing.
                _stream = stream;
                await ReadLoopAsync(stream, ct).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException
                                           or OperationCanceledException or System.Security.Authentication.AuthenticationException)
            {
                // Stays quiet when this side closed the session or the server is stopping, since
                // the failed read is then the expected result. Otherwise only a TLS authentication
                // failure is logged as an error; a lost connection is an ordinary line.
                if (Volatile.Read(ref _closed) == 0 && !ct.IsCancellationRequested)
                    _server.Write(e is System.Security.Authentication.AuthenticationException, this + ": " + e.Message);
            }
            catch (Exception e)
            {
                _server.Write(true, this + ": unexpected failure: " + e);
            }
            finally
            {
                // Runs however the loop ended; Close does nothing if the session was closed
                // before.
                Close();
                try { _stream?.Dispose(); } catch (Exception) { }
                _server._sessions.TryRemove(Id, out _);
            }
        }

        private async Task ReadLoopAsync(Stream stream, CancellationToken ct)
        {
            var opt = _server._options;
            // One buffer serves all frames of the session. Route and payload are slices of it, so
            // HandleAsync must finish with them before the next read overwrites them; awaiting it
            // below ensures that.
            var buffer = new byte[SnetWire.HeaderSize + SnetWire.MaxRouteSize + opt.MaxPayload];
            while (!ct.IsCancellationRequested)
            {
                int got = await ReadAtLeastAsync(stream, buffer.AsMemory(0, SnetWire.LengthFieldSize), ct).ConfigureAwait(false);
                if (got == 0)
                {
                    _server.Write(false, this + ": closed by the client");
                    return;
                }
                // The length is checked before the body is read, so an announced size over the
                // limit is refused without reading that body into the buffer.
                var check = SnetWire.CheckLength(buffer, opt.MaxPayload, out int body);
                if (check == SnetHeaderCheck.Oversize) { Refuse("frame of " + body + " bytes is over the limit"); return; }
                if (check != SnetHeaderCheck.Ok) { Refuse("frame of " + body + " bytes is shorter than a header"); return; }
                // A client that disconnects inside a frame makes this throw EndOfStreamException,
                // an IOException that RunAsync catches.
                await stream.ReadExactlyAsync(buffer.AsMemory(SnetWire.LengthFieldSize, body), ct).ConfigureAwait(false);
                Volatile.Write(ref LastReceive, Environment.TickCount64);
                if (Volatile.Read(ref ClosingSince) != 0) continue; // said goodbye already: discard until the client closes
                check = SnetWire.TryReadHeader(buffer, opt.MaxPayload, out var h);
                if (check != SnetHeaderCheck.Ok) { Refuse("malformed frame header"); return; }
                if (!await HandleAsync(h, buffer.AsMemory(SnetWire.HeaderSize, body - SnetWire.FixedBodySize)).ConfigureAwait(false)) return;
            }
        }

        /// <summary>
        /// Returns either the full length or 0. A stream ending after, say, one byte of the length
        /// field therefore counts as closed by the client, just like one ending between frames.
        /// </summary>
        private static async Task<int> ReadAtLeastAsync(Stream stream, Memory<byte> dst, CancellationToken ct)
            => await stream.ReadAtLeastAsync(dst, dst.Length, throwOnEndOfStream: false, ct).ConfigureAwait(false) < dst.Length ? 0 : dst.Length;

        /// <summary>
        /// Returns true to keep reading and false after Refuse has closed the connection. Kicks and
        /// refused handshakes also return true, so that the read loop goes on draining until the
        /// client closes.
        /// </summary>
        private async Task<bool> HandleAsync(SnetFrameHeader h, ReadOnlyMemory<byte> body)
        {
            var opt = _server._options;
            var route = body.Slice(0, h.RouteLength);
            var payload = body.Slice(h.RouteLength);
            if (!_ready)
            {
                if (h.Type != SnetFrameType.Handshake) { Refuse("first frame is " + h.Type + ", not a handshake"); return false; }
                return await HandshakeAsync(payload).ConfigureAwait(false);
            }
            switch (h.Type)
            {
                case SnetFrameType.Heartbeat:
                {
                    Interlocked.Increment(ref _server._heartbeatsReceived);
                    // Paused heartbeats still count as received, and the read loop has already
                    // renewed LastReceive, so the watchdog does not drop the client for the
                    // missing answers.
                    if (_server.PauseHeartbeats) return true;
                    var time = new byte[8];
                    BinaryPrimitives.WriteInt64BigEndian(time, _server.Now());
                    Interlocked.Increment(ref _server._heartbeats);
                    await SendAsync(SnetWire.BuildFrame(SnetFrameType.HeartbeatAck, 0, h.MessageId, default, time)).ConfigureAwait(false);
                    return true;
                }
                case SnetFrameType.Request:
                {
                    // Id 0 is what pushes and other unsolicited frames carry, so a response to it
                    // could not be matched to a request.
                    if (h.MessageId == 0) { Refuse("request without a message id"); return false; }
                    Interlocked.Increment(ref _server._requests);
                    string name = Encoding.Latin1.GetString(route.Span);
                    if (name == opt.KickRoute)
                    {
                        await KickAsync(payload.IsEmpty ? "kicked on request" : Encoding.UTF8.GetString(payload.Span)).ConfigureAwait(false);
                        return true;
                    }
                    // The request is counted but gets no response, which lets a client's request
                    // time-out be tested.
                    if (name == opt.SilentRoute) return true;
                    // The error route echoes the payload like any other route; only the flag
                    // differs.
                    byte flags = name == opt.ErrorRoute ? SnetWire.FlagError : (byte)0;
                    await SendAsync(SnetWire.BuildFrame(SnetFrameType.Response, flags, h.MessageId, route.Span, payload.Span)).ConfigureAwait(false);
                    return true;
                }
                case SnetFrameType.Notify:
                    return true;
                // A second handshake on a ready connection also ends up here and closes it.
                default:
                    Refuse("unexpected " + h.Type + " frame from the client");
                    return false;
            }
        }

        /// <summary>
        /// The checks run in order and the first failure decides the answer: a wrong token is
        /// reported as TokenRefused even while RefuseHandshakes is set. Only a payload that cannot
        /// be parsed closes the connection without an acknowledgement.
        /// </summary>
        private async Task<bool> HandshakeAsync(ReadOnlyMemory<byte> payload)
        {
            var opt = _server._options;
            SnetHandshakeStatus status;
            string reason = "";
            bool parsed = SnetWire.TryReadHandshakePayload(payload.Span, out ushort version, out ushort flags, out ulong previous, out var token);
            if (!parsed) { Refuse("malformed handshake"); return false; }
            if (version != SnetWire.Version) { status = SnetHandshakeStatus.VersionNotSupported; reason = "protocol version " + version + " is not spoken here"; }
            else if (opt.RequiredToken is not null && Encoding.UTF8.GetString(token) != opt.RequiredToken) { status = SnetHandshakeStatus.TokenRefused; reason = "token refused"; }
            else if (_server.RefuseHandshakes) { status = SnetHandshakeStatus.Refused; reason = "handshakes are refused"; }
            else status = SnetHandshakeStatus.Accepted;

            ulong session = (ulong)Id;
            var ack = SnetWire.BuildHandshakeAckPayload(status, opt.HeartbeatIntervalMs, _server.Now(), session, opt.MaxPayload, Encoding.UTF8.GetBytes(reason));
            await SendAsync(SnetWire.BuildFrame(SnetFrameType.HandshakeAck, 0, 0, default, ack)).ConfigureAwait(false);
            if (status != SnetHandshakeStatus.Accepted)
            {
                _server.Write(false, this + ": handshake refused (" + status + ")");
                CloseGracefully();
                return true;
            }
            // The previous number is only recorded for callers; nothing is restored, and the
            // reconnecting client gets a new session number.
            if ((flags & SnetWire.HandshakeFlagReconnect) != 0) _server.LastResumedSession = previous;
            Interlocked.Increment(ref _server._handshakes);
            // Set after the acknowledgement has been sent, so no push can reach the client ahead
            // of it.
            _ready = true;
            _server.Write(false, this + ": connected" + ((flags & SnetWire.HandshakeFlagReconnect) != 0 ? " (reconnect of session " + previous + ")" : ""));
            return true;
        }

        /// <summary>A protocol fault of the client: logged as an error and the client closed.</summary>
        private void Refuse(string what)
        {
            _server.Write(true, this + ": " + what + "; connection closed");
            Close();
        }

        public async Task KickAsync(string reason)
        {
            await SendAsync(SnetWire.BuildFrame(SnetFrameType.Kick, 0, 0, default, Encoding.UTF8.GetBytes(reason))).ConfigureAwait(false);
            _server.Write(false, this + ": kicked (" + reason + ")");
            CloseGracefully();
        }

        /// <summary>
        /// Ends our side after the last frame and lets the client close its own, so that the frame is not lost
        /// to a reset; the watchdog closes a client that lingers.
        /// </summary>
        private void CloseGracefully()
        {
            // Only the first caller goes on, so a second kick cannot restart the linger time.
            if (Interlocked.CompareExchange(ref ClosingSince, Environment.TickCount64, 0) != 0) return;
            // Only the sending side is shut down; the read loop keeps receiving and discarding
            // what the client still sends.
            try { _socket.Shutdown(SocketShutdown.Send); } catch (Exception) { Close(); }
        }

        /// <summary>
        /// Transport failures close the session instead of reaching the caller, which is why
        /// broadcasts can leave the task unobserved. A normal return thus does not prove that the
        /// frame was sent.
        /// </summary>
        public async Task SendAsync(byte[] frame)
        {
            var stream = _stream;
            if (stream is null || Volatile.Read(ref _closed) != 0) return;
            try
            {
                // Responses, pushes and kicks may be sent at the same time; the lock keeps each
                // frame whole on the wire and prevents overlapping writes, which SslStream does
                // not allow.
                await _writeLock.WaitAsync().ConfigureAwait(false);
                try
                {
                    await stream.WriteAsync(frame).ConfigureAwait(false);
                    await stream.FlushAsync().ConfigureAwait(false);
                }
                finally
                {
                    _writeLock.Release();
                }
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or InvalidOperationException or NotSupportedException)
            {
                Close();
            }
        }

        /// <summary>
        /// May be called repeatedly and from any thread; the exchange lets only the first call
        /// through. It does not touch the session table: disposing the socket ends the pending
        /// read, and RunAsync then removes the entry.
        /// </summary>
        public void Close()
        {
            if (Interlocked.Exchange(ref _closed, 1) != 0) return;
            try { _socket.Shutdown(SocketShutdown.Both); } catch (Exception) { /* not connected any more */ }
            try { _socket.Dispose(); } catch (Exception) { }
        }
    }
}
