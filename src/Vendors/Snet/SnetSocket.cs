/*
 * Drives the client end of a framed TCP or TLS connection. Start launches Run, which passes
 * through Connect and Handshake, opens the state and hands over to WriteLoop, OnTimer and
 * ReadLoopAsync. SendRequest and SendNotify only append bytes under _outGate for WriteLoop to
 * send, while received bytes go through TakeFrames to HandleFrame, which stages messages for the
 * owner or acts on control frames. Faults, kicks, time-outs and closes by the caller meet in
 * Finish, whose first caller decides the last event. _timeGate may be taken inside _outGate, so
 * never the reverse, and call Fire or Finish with neither held.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Text;

namespace Vendors.Snet;

/// <summary>
/// One socket of an instance. Its own thread connects, authenticates (TLS off loopback) and shakes hands; then
/// an asynchronous read loop takes frames, a writer thread drains the send buffer, and a timer sends heartbeats
/// and watches liveness.
/// Events are raised from these threads, one at a time per socket, and none after the socket's last event.
/// </summary>
internal sealed class SnetSocket
{
    private const int StateConnecting = 0;
    private const int StateOpen = 1;
    private const int StateClosed = 2;
    private const int InitialSendBuffer = 4096;
    // Silence of this many heartbeat intervals ends the socket; one unanswered heartbeat only marks it weak.
    private const int DeadAfterIntervals = 5;

    public readonly uint Id;
    public readonly string Host;
    public readonly int Port;
    private readonly SnetInstance _owner;
    private readonly bool _reconnect;
    private readonly ulong _previousSession;

    /// <summary>
    /// Returns ticks that are read at Stopwatch.Frequency per second; deadlines and stamps are in
    /// these ticks, and ElapsedMs turns differences into milliseconds.
    /// </summary>
    private readonly Func<long> _now = SnetSettings.Timestamp;
    /// <summary>
    /// Moves only forward: connecting to open by the compare-exchange in Run, and either of them to
    /// closed by the exchange in Finish. A closed socket is not reused.
    /// </summary>
    private int _state;
    private volatile bool _quiet;
    /// <summary>
    /// Held while the owner's callback runs, which is what keeps events one at a time. The lock is
    /// re-entrant, so the callback may call back into this socket on the same thread.
    /// </summary>
    private readonly object _eventGate = new();
    /// <summary>
    /// Guards handing over _socket, _stream and _timer between the threads that create them and
    /// Finish, which may run at any moment.
    /// </summary>
    private readonly object _ioGate = new();
    /// <summary>
    /// Cancelled by Finish; the time-out sources of Connect and Handshake are linked to it, so
    /// closing ends a wait in either.
    /// </summary>
    private readonly CancellationTokenSource _cts = new();
    private Socket? _socket;
    private Stream? _stream;
    private Timer? _timer;
    /// <summary>
    /// 1 while a timer tick is being handled, so that a tick which comes too early is skipped.
    /// </summary>
    private int _timerBusy;

    // Send side: producers append frames to _out under _outGate; the writer swaps it with _outSpare and sends.
    private readonly object _outGate = new();
    private byte[] _out = new byte[InitialSendBuffer];
    private byte[] _outSpare = new byte[InitialSendBuffer];
    /// <summary>
    /// Number of bytes of _out in use; guarded by _outGate, as are both buffers' references,
    /// _lastMid and _pending.
    /// </summary>
    private int _outLen;
    private uint _lastMid;
    /// <summary>
    /// Requests without an answer yet, by message id. Whoever removes an entry under _outGate, the
    /// reader or the time-out check, is the one that reports the result.
    /// </summary>
    private readonly Dictionary<uint, PendingRequest> _pending = new();
    /// <summary>
    /// Scratch list reused by each ExpireRequests call; it has no lock because _timerBusy lets only
    /// one tick in at a time.
    /// </summary>
    private readonly List<(uint Mid, int Route)> _expired = new();

    // Session facts from the handshake, and heartbeat bookkeeping (reader and timer threads).
    private readonly object _timeGate = new();
    private int _heartbeatMs;
    /// <summary>
    /// The smaller of the server's limit and our own once the handshake is done; 0 until then, and
    /// AppendLocked falls back to the owner's limit.
    /// </summary>
    private int _peerMaxPayload;
    private long _serverTime;
    private long _serverTimeStamp;
    private bool _hasServerTime;
    private long _lastRttMs;
    /// <summary>
    /// Set by the reader for any bytes that arrive, not just heartbeat answers. It is outside
    /// _timeGate and so goes through Volatile.
    /// </summary>
    private long _lastReceive;
    private uint _heartbeatSeq;
    private long _heartbeatSentAt;
    /// <summary>
    /// True from sending a heartbeat until the answer with the newest sequence number arrives;
    /// still true at the next due time means the link is weak.
    /// </summary>
    private bool _heartbeatOutstanding;
    private bool _weak;

    /// <summary>
    /// Keeps the route as an index, which RouteAt turns into a name only if the request times out.
    /// The deadline is in the ticks of _now.
    /// </summary>
    private readonly struct PendingRequest(int route, long deadline)
    {
        public readonly int Route = route;
        public readonly long Deadline = deadline;
    }

    public SnetSocket(SnetInstance owner, uint id, string host, int port, bool reconnect, ulong previousSession)
    {
        _owner = owner;
        Id = id;
        Host = host;
        Port = port;
        _reconnect = reconnect;
        _previousSession = previousSession;
    }

    /// <summary>
    /// Set by Handshake before the socket opens; 0 until the server has accepted.
    /// </summary>
    public ulong Session { get; private set; }

    /// <summary>
    /// Call once per socket: each call starts another connecting thread, and Run has no check
    /// against a second one.
    /// </summary>
    public void Start()
    {
        new Thread(Run) { IsBackground = true, Name = "snet-connect-" + Id }.Start();
    }

    // ---------------------------------------------------------------- connect and handshake

    private void Run()
    {
        // One buffer serves the handshake and then the read loop. Handshake reads exactly one
        // frame into it, so no byte of a later frame is lost when the loop starts again at
        // position 0.
        var rx = new byte[SnetInstance.ReadBufferSize(_owner.MaxPayload)];
        // Tells who disposes the stream: Run until the read loop is started, ReadLoopAsync after
        // that.
        bool reading = false;
        try
        {
            if (!Connect()) return;
            if (!Handshake(rx)) return;
            // Fails when Finish closed the socket since the handshake ended; a plain write here
            // would bring a closed socket back to open.
            if (Interlocked.CompareExchange(ref _state, StateOpen, StateConnecting) != StateConnecting) return;
            // Raised before the writer, timer and reader start, so the success event comes ahead
            // of any message or event that they cause.
            Fire(_reconnect ? SnetEvent.ReConnectSuccess : SnetEvent.ConnectSuccess, null, terminal: false);
            _writerStarted = true;
            new Thread(WriteLoop) { IsBackground = true, Name = "snet-write-" + Id }.Start();
            StartTimer();
            // From here reads are asynchronous: a blocking read allocates a wait object each time it has to wait.
            reading = true;
            _ = ReadLoopAsync(rx);
        }
        catch (Exception e)
        {
            Unexpected(e);
        }
        finally
        {
            if (!reading) DisposeStream();
        }
    }

    // Last guard: a fault in here must end this socket, never the process.
    private void Unexpected(Exception e)
    {
        SnetLog.Error("snet socket " + Id + ": unexpected failure: " + e);
        Finish(SnetEvent.Disconnected, e.Message);
    }

    /// <summary>
    /// Tells Finish who ends the connection: while false, Finish disposes the socket itself; once
    /// true, it leaves that to the writer so that queued bytes can still go out.
    /// </summary>
    private volatile bool _writerStarted;

    /// <summary>
    /// Shuts down sending, so the server reads the end after the last byte; the reader takes the server's own end
    /// and closes. A server that does not close within <see cref="SnetSettings.CloseDrainTimeout"/> is closed on.
    /// </summary>
    private void EndGracefully()
    {
        Socket? socket;
        lock (_ioGate) socket = _socket;
        // Shutdown throws if the connection is already gone. There is then no server end to wait
        // for, so the socket is disposed at once.
        try { socket?.Shutdown(SocketShutdown.Send); }
        catch (Exception) { DisposeSocket(); return; }
        // If the server closes in time the reader has already disposed the stream, and this later
        // dispose does nothing. Otherwise it breaks the pending read, and the reader leaves
        // without an event because the state is closed.
        _ = Task.Delay(SnetSettings.CloseDrainTimeout).ContinueWith(static (_, me) => ((SnetSocket)me!).DisposeSocket(), this, TaskScheduler.Default);
    }

    /// <summary>
    /// Leaves _socket in place, so it may run several times and from several threads; disposing a
    /// socket again has no effect.
    /// </summary>
    private void DisposeSocket()
    {
        Socket? socket;
        lock (_ioGate) socket = _socket;
        try { socket?.Dispose(); } catch (Exception) { /* already closed */ }
    }

    /// <summary>
    /// Takes the stream out under the lock so only one caller disposes it. Both stream kinds are
    /// set up to own what lies below them, so this closes the socket too.
    /// </summary>
    private void DisposeStream()
    {
        Stream? s;
        lock (_ioGate) { s = _stream; _stream = null; }
        try { s?.Dispose(); } catch (Exception) { /* already broken */ }
    }

    /// <summary>
    /// Tries the host's addresses in order and keeps the first that connects. On failure it has
    /// already called Finish, so Run only has to return.
    /// </summary>
    private bool Connect()
    {
        uint failCode = _reconnect ? SnetEvent.ReConnectFailed : SnetEvent.ConnectFail;
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_cts.Token);
        // One time limit covers the name lookup and all addresses together, not each attempt.
        timeout.CancelAfter(SnetSettings.ConnectTimeout);
        Socket? connected = null;
        string? failure = null;
        try
        {
            IPAddress[] addresses = IPAddress.TryParse(Host, out var literal)
                ? [literal]
                : Dns.GetHostAddressesAsync(Host, timeout.Token).GetAwaiter().GetResult();
            foreach (var address in addresses)
            {
                var s = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    s.ConnectAsync(new IPEndPoint(address, Port), timeout.Token).AsTask().GetAwaiter().GetResult();
                    connected = s;
                    break;
                }
                catch (Exception e) when (e is SocketException or OperationCanceledException)
                {
                    s.Dispose();
                    failure = e is OperationCanceledException ? "connect timed out" : e.Message;
                    // The shared limit has run out or the socket was closed, so further addresses
                    // would fail at once.
                    if (timeout.IsCancellationRequested) break;
                }
            }
            // Keeps the error of the last address tried; only an empty address list, or success at
            // the first address, leaves it unset here, and after a success it is not used.
            failure ??= "no address for " + Host;
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ArgumentException)
        {
            failure = e is OperationCanceledException ? "connect timed out" : e.Message;
        }

        if (connected is null)
        {
            if (!_quiet) SnetLog.Info("snet socket " + Id + ": connect to " + Host + ":" + Port + " failed: " + failure);
            Finish(failCode, failure);
            return false;
        }
        lock (_ioGate)
        {
            // Finish sets the state before it takes _ioGate. So either it finds _socket here and
            // disposes it, or this check sees the closed state and disposes the new socket; no
            // order leaves it open.
            if (Volatile.Read(ref _state) == StateClosed) { connected.Dispose(); return false; }
            _socket = connected;
        }
        return true;
    }

    /// <summary>
    /// Needs the _socket that Connect stored. Sends the hello, reads one answer frame and stores
    /// the session facts; on false, either Finish has been called with the reason or the socket was
    /// already closed.
    /// </summary>
    private bool Handshake(byte[] rx)
    {
        var socket = _socket!;
        var network = new NetworkStream(socket, ownsSocket: true);
        Stream stream = network;
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_cts.Token);
        timeout.CancelAfter(SnetSettings.HandshakeTimeout);
        // These limits apply to each single blocking call. Zero is not a valid stream time-out,
        // hence the minimum of 1.
        network.ReadTimeout = network.WriteTimeout = (int)Math.Max(1, SnetSettings.HandshakeTimeout.TotalMilliseconds);
        // The time-out counts from the start of the whole handshake, not per read: a server that sends a byte now and
        // then must not hold the connect open. At the deadline the socket is closed, which ends any read or write.
        var expiry = timeout.Token.Register(static s => { try { ((Socket)s!).Dispose(); } catch (Exception) { } }, socket);
        // Closing the socket cancels the linked source as well, so the second test separates a
        // real deadline from a close.
        bool Expired() => timeout.IsCancellationRequested && !_cts.IsCancellationRequested;
        try
        {
            var peer = (IPEndPoint)socket.RemoteEndPoint!;
            // Judged by the address really connected to, not by the host text, so a name that
            // resolves to a loopback address also goes without TLS unless ForceTls is set.
            if (_owner.ForceTls || !IPAddress.IsLoopback(peer.Address))
            {
                var ssl = new SslStream(network, leaveInnerStreamOpen: false);
                stream = ssl;
                // Stored before authentication starts, so that Run can dispose the stream if it
                // fails.
                lock (_ioGate) _stream = ssl;
                ssl.AuthenticateAsClientAsync(new SslClientAuthenticationOptions
                {
                    TargetHost = Host,
                    RemoteCertificateValidationCallback = SnetSettings.CertificateValidationOverride,
                }, timeout.Token).GetAwaiter().GetResult();
            }
            else
            {
                lock (_ioGate) _stream = network;
            }

            ushort flags = _reconnect ? SnetWire.HandshakeFlagReconnect : (ushort)0;
            var hello = SnetWire.BuildHandshakePayload(SnetWire.Version, flags, _previousSession, _owner.Token);
            stream.Write(SnetWire.BuildFrame(SnetFrameType.Handshake, 0, 0, default, hello));
            stream.Flush();

            stream.ReadExactly(rx, 0, SnetWire.LengthFieldSize);
            // The length is checked before the body is read, because it decides how many bytes the
            // next read puts into rx.
            if (SnetWire.CheckLength(rx, _owner.MaxPayload, out int body) != SnetHeaderCheck.Ok)
                return HandshakeFailed("handshake answer of " + body + " bytes is not a valid frame", error: true);
            stream.ReadExactly(rx, SnetWire.LengthFieldSize, body);
            if (SnetWire.TryReadHeader(rx, _owner.MaxPayload, out var h) != SnetHeaderCheck.Ok || h.Type != SnetFrameType.HandshakeAck)
                return HandshakeFailed("the first frame from the server is not a handshake answer", error: true);
            var payload = rx.AsSpan(SnetWire.HeaderSize + h.RouteLength, h.PayloadLength);
            if (!SnetWire.TryReadHandshakeAckPayload(payload, out var status, out int heartbeatMs, out long serverTime,
                    out ulong session, out int peerMax, out var reason))
                return HandshakeFailed("malformed handshake answer", error: true);
            if (status != SnetHandshakeStatus.Accepted)
                return HandshakeFailed("refused by server (" + status + ")" + (reason.IsEmpty ? "" : ": " + Encoding.UTF8.GetString(reason)), error: false);

            Session = session;
            lock (_timeGate)
            {
                _heartbeatMs = heartbeatMs;
                // With an own limit of 4000, a server limit of 1000 gives 1000, one of 9000 gives
                // 4000, and 0 or less counts as not stated and gives 4000.
                _peerMaxPayload = peerMax > 0 ? Math.Min(peerMax, _owner.MaxPayload) : _owner.MaxPayload;
                SetServerTimeLocked(serverTime, _now());
                // No heartbeat was sent yet; this makes the first one due a full interval after
                // the handshake.
                _heartbeatSentAt = _now();
            }
            Volatile.Write(ref _lastReceive, _now());
            expiry.Dispose();   // waits for a deadline that is firing right now
            // After the dispose above, the deadline can no longer close the socket. If it had
            // already done so, the answer came too late and the handshake must count as failed.
            if (Expired()) return HandshakeFailed("handshake timed out", error: false);
            // A quiet connection is normal from here on; OnTimer judges liveness instead when
            // heartbeats are in use.
            network.ReadTimeout = Timeout.Infinite;
            network.WriteTimeout = Timeout.Infinite;
            return true;
        }
        catch (Exception e) when (e is IOException or SocketException or AuthenticationException
                                       or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
        {
            // Finish has already run, and the error is only the result of its closing the socket,
            // so there is nothing to report.
            if (Volatile.Read(ref _state) == StateClosed) return false;
            // Expired is asked first, because a deadline closes the socket and then shows up as
            // some other exception, such as a disposed object.
            string why = Expired() ? "handshake timed out" : e switch
            {
                AuthenticationException => "TLS authentication failed: " + e.Message,
                EndOfStreamException => "server closed the connection during the handshake",
                OperationCanceledException => "handshake timed out",
                IOException { InnerException: SocketException { SocketErrorCode: SocketError.TimedOut } } => "handshake timed out",
                _ => "handshake failed: " + e.Message,
            };
            return HandshakeFailed(why, error: false);
        }
        finally
        {
            expiry.Dispose();
        }
    }

    private bool HandshakeFailed(string why, bool error)
    {
        SnetLog.Write(error ? SnetLogLevel.Error : SnetLogLevel.Info, "snet socket " + Id + " (" + Host + ":" + Port + "): " + why);
        Finish(SnetEvent.HandshakeFail, why);
        return false;
    }

    // ---------------------------------------------------------------- receive

    private async Task ReadLoopAsync(byte[] rx)
    {
        try
        {
            var stream = _stream;
            if (stream is null) return;
            int fill = 0;
            while (fill >= 0)
            {
                int n;
                try
                {
                    // Not tied to _cts on purpose: after a close the reader must go on to the
                    // server's end, and only disposing the socket breaks it off. The free part of
                    // rx must not be empty, since a read into no space returns 0 and would look
                    // like the server closing.
                    n = await stream.ReadAsync(rx.AsMemory(fill), CancellationToken.None).ConfigureAwait(false);
                }
                catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or InvalidOperationException)
                {
                    if (Volatile.Read(ref _state) != StateClosed) Finish(SnetEvent.Disconnected, "connection lost: " + e.Message);
                    return;
                }
                if (n <= 0)
                {
                    if (Volatile.Read(ref _state) != StateClosed)
                    {
                        SnetLog.Info("snet socket " + Id + ": closed by the server");
                        Finish(SnetEvent.Disconnected, "closed by the server");
                    }
                    return;
                }
                if (Volatile.Read(ref _state) == StateClosed)
                {
                    fill = 0;   // closing: read to the server's end, take nothing more
                    continue;
                }
                Volatile.Write(ref _lastReceive, _now());
                // A result of -1 means handling the frames closed the socket; it ends the loop,
                // and the finally block disposes the stream.
                fill = TakeFrames(rx, fill + n);
            }
        }
        catch (Exception e)
        {
            Unexpected(e);
        }
        finally
        {
            DisposeStream();
        }
    }

    // The reader's received messages of the current read: queued together once the read's frames are handled.
    private readonly SnetInstance.ReceiveBatch _received = new();
    private int _readFill;

    /// <summary>Handles the whole frames among the first <paramref name="fill"/> bytes; answers the bytes left, or -1 when the socket closed.</summary>
    private int TakeFrames(byte[] rx, int fill)
    {
        _readFill = fill;
        int left = HandleFrames(rx, fill);
        if (!CommitReceived()) return -1;
        return left;
    }

    /// <summary>Reader thread: queues what this read staged; false (and the socket closed) when the queue is full.</summary>
    private bool CommitReceived()
    {
        if (_owner.Commit(_received, this)) return true;
        Fail("more than " + SnetSettings.ReceiveQueueLimit + " received bytes wait for Net_Tick");
        return false;
    }

    private int HandleFrames(byte[] rx, int fill)
    {
        int maxPayload = _owner.MaxPayload;
        int pos = 0;
        while (fill - pos >= SnetWire.LengthFieldSize)
        {
            var check = SnetWire.CheckLength(rx.AsSpan(pos), maxPayload, out int body);
            // Here and at the other faults, messages staged from earlier frames are committed
            // before Fail, so good frames ahead of a bad one still reach the owner.
            if (check == SnetHeaderCheck.Oversize) { CommitReceived(); Fail("frame of " + body + " bytes is over the limit of " + SnetWire.MaxBodySize(maxPayload)); return -1; }
            if (check != SnetHeaderCheck.Ok) { CommitReceived(); Fail("frame of " + body + " bytes is shorter than a header"); return -1; }
            // The rest of this frame has not arrived; its start stays in the buffer for the next
            // read.
            if (fill - pos < SnetWire.LengthFieldSize + body) break;
            var frame = rx.AsSpan(pos, SnetWire.LengthFieldSize + body);
            check = SnetWire.TryReadHeader(frame, maxPayload, out var h);
            if (check != SnetHeaderCheck.Ok) { CommitReceived(); Fail(check == SnetHeaderCheck.Oversize ? "payload over the limit" : "malformed frame header"); return -1; }
            if (!HandleFrame(h, frame.Slice(SnetWire.HeaderSize))) return -1;
            pos += SnetWire.LengthFieldSize + body;
        }
        if (pos == 0) return fill;
        fill -= pos;
        // Moves the unfinished frame to the front. With 100 bytes and two whole frames of 40, pos
        // is 80, the last 20 bytes move to 0 and the next read goes in at 20.
        if (fill > 0) Buffer.BlockCopy(rx, pos, rx, 0, fill);
        return fill;
    }

    /// <summary>Handles one frame; false when it closed the socket.</summary>
    private bool HandleFrame(in SnetFrameHeader h, ReadOnlySpan<byte> body)
    {
        var route = body.Slice(0, h.RouteLength);
        var payload = body.Slice(h.RouteLength);
        // What came before a control frame is queued before it takes effect (a kick or a fault closes the socket).
        if (h.Type is not (SnetFrameType.Response or SnetFrameType.Push) && !CommitReceived()) return false;
        switch (h.Type)
        {
            case SnetFrameType.Response:
                if (h.MessageId == 0) { CommitReceived(); Fail("response without a message id"); return false; }
                bool known;
                // Removing claims the request: if ExpireRequests took it first, its time-out was
                // the answer and this late response is dropped, so a request is not answered
                // twice.
                lock (_outGate) known = _pending.Remove(h.MessageId);
                if (!known)
                {
                    SnetLog.Warning("snet socket " + Id + ": response " + h.MessageId + " matches no waiting request; dropped");
                    return true;
                }
                _owner.Stage(_received, _readFill, Id, h.MessageId, h.IsError, route, payload);
                return true;

            case SnetFrameType.Push:
                if (h.MessageId != 0) { CommitReceived(); Fail("push with message id " + h.MessageId); return false; }
                _owner.Stage(_received, _readFill, Id, 0, h.IsError, route, payload);
                return true;

            case SnetFrameType.HeartbeatAck:
                if (payload.Length != 8) { Fail("heartbeat answer of " + payload.Length + " bytes"); return false; }
                OnHeartbeatAck(h.MessageId, BinaryPrimitives.ReadInt64BigEndian(payload));
                return true;

            case SnetFrameType.Kick:
                string reason = Encoding.UTF8.GetString(payload);
                SnetLog.Info("snet socket " + Id + ": kicked by the server" + (reason.Length > 0 ? ": " + reason : ""));
                Finish(SnetEvent.Kicked, reason);
                return false;

            default:
                Fail("unexpected " + h.Type + " frame from the server");
                return false;
        }
    }

    /// <summary>
    /// Queues one message directly, for the timer thread; the staged batch in _received belongs to
    /// the reader. On false the queue was full and the socket has been closed.
    /// </summary>
    private bool Deliver(uint mid, bool isErr, ReadOnlySpan<byte> route, ReadOnlySpan<byte> payload)
    {
        if (_owner.Enqueue(Id, mid, isErr, route, payload)) return true;
        Fail("more than " + SnetSettings.ReceiveQueueLimit + " received bytes wait for Net_Tick");
        return false;
    }

    /// <summary>
    /// Each answer refreshes the server time, but only one to the newest heartbeat sets the round
    /// trip. If 7 went unanswered and 8 was sent, a late answer to 7 leaves the link weak and the
    /// answer to 8 ends that.
    /// </summary>
    private void OnHeartbeatAck(uint seq, long serverTime)
    {
        bool exitWeak;
        long now = _now();
        lock (_timeGate)
        {
            SetServerTimeLocked(serverTime, now);
            if (_heartbeatOutstanding && seq == _heartbeatSeq)
            {
                _lastRttMs = ElapsedMs(_heartbeatSentAt, now);
                _heartbeatOutstanding = false;
            }
            exitWeak = _weak && !_heartbeatOutstanding;
            if (exitWeak) _weak = false;
        }
        if (exitWeak) Fire(SnetEvent.ExitWeakNet, null, terminal: false);
        Fire(SnetEvent.HeartBeatRespArrived, null, terminal: false);
    }

    /// <summary>A protocol fault of the peer: logged as an error, the socket closes with a disconnect event.</summary>
    private void Fail(string what)
    {
        SnetLog.Error("snet socket " + Id + " (" + Host + ":" + Port + "): " + what + "; connection closed");
        Finish(SnetEvent.Disconnected, what);
    }

    // ---------------------------------------------------------------- send

    private void WriteLoop()
    {
        // Read once: the writer keeps using this stream, and if another thread disposes it, the
        // next write throws and ends the loop.
        var stream = _stream;
        if (stream is null) return;
        while (true)
        {
            byte[] buffer;
            int length;
            bool closing;
            lock (_outGate)
            {
                while (_outLen == 0 && Volatile.Read(ref _state) != StateClosed) Monitor.Wait(_outGate);
                // Read under the same lock as the length. AppendLocked refuses once the state is
                // closed, so when this is true, the bytes taken here are the last ones.
                closing = Volatile.Read(ref _state) == StateClosed;
                buffer = _out;
                length = _outLen;
                // The lock is held only for this swap, not for the network write. The writer then
                // has the full buffer to itself while producers fill the other, and the two change
                // places next time round.
                _out = _outSpare;
                _outSpare = buffer;
                _outLen = 0;
            }
            try
            {
                // What was queued before the close still goes out (a last notify), then the end of sending.
                if (length > 0) stream.Write(buffer, 0, length);
                stream.Flush();
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or InvalidOperationException or NotSupportedException)
            {
                if (Volatile.Read(ref _state) != StateClosed) Finish(SnetEvent.Disconnected, "send failed: " + e.Message);
                DisposeSocket();
                return;
            }
            if (closing)
            {
                EndGracefully();
                return;
            }
        }
    }

    /// <summary>Queues a request; answers its message id (&gt; 0) or an error code.</summary>
    public int SendRequest(ReadOnlySpan<char> route, int routeIndex, ReadOnlySpan<byte> data)
    {
        lock (_outGate)
        {
            if (_pending.Count >= SnetSettings.MaxPendingRequests) return SnetError.ActionFail;
            uint mid = NextMid();
            int r = AppendLocked(SnetFrameType.Request, mid, route, data);
            if (r != SnetError.Success) return r;
            long deadline = _now() + (long)(SnetSettings.RequestTimeout.TotalSeconds * Stopwatch.Frequency);
            // Stored before _outGate is released, and the writer needs that lock to take the
            // frame, so a response cannot arrive ahead of its entry.
            _pending[mid] = new PendingRequest(routeIndex, deadline);
            // NextMid stays within 1 and int.MaxValue, so the cast cannot turn an id negative.
            return (int)mid;
        }
    }

    /// <summary>Queues a notify (no response); answers 0 or an error code.</summary>
    public int SendNotify(ReadOnlySpan<char> route, ReadOnlySpan<byte> data)
    {
        lock (_outGate) return AppendLocked(SnetFrameType.Notify, 0, route, data);
    }

    private uint NextMid()
    {
        // After 2147483647 comes 1, since 0 marks frames without a request; if 1 is still waiting,
        // 2 is tried. SendRequest checks the pending limit first, so a free id is found.
        do { _lastMid = _lastMid >= int.MaxValue ? 1 : _lastMid + 1; } while (_pending.ContainsKey(_lastMid));
        return _lastMid;
    }

    /// <summary>
    /// The caller must hold _outGate. Writes one whole frame at the end of _out, or changes nothing
    /// and returns an error code.
    /// </summary>
    private int AppendLocked(SnetFrameType type, uint mid, ReadOnlySpan<char> route, ReadOnlySpan<byte> payload)
    {
        int state = Volatile.Read(ref _state);
        if (state == StateClosed) return SnetError.ConnectIsDisconnect;
        // While connecting, frames are only accepted if the owner caches them; they stay in _out
        // until the writer starts after the handshake.
        if (state == StateConnecting && type != SnetFrameType.Heartbeat && !_owner.CacheWhileConnecting) return SnetError.ConnectIsDisconnect;
        int limit;
        lock (_timeGate) limit = _peerMaxPayload > 0 ? _peerMaxPayload : _owner.MaxPayload;
        if (payload.Length > limit || route.Length > SnetWire.MaxRouteSize) return SnetError.ActionFail;

        int need = SnetWire.FrameSize(route.Length, payload.Length);
        if (_outLen + need > SnetSettings.SendQueueLimit) return SnetError.ActionFail;
        if (_outLen + need > _out.Length)
        {
            // Doubles, or grows to the exact need if that is more: with 4096 bytes and 4000 in
            // use, a frame of 200 gives 8192 and one of 10000 gives 14000.
            var grown = new byte[Math.Max(_out.Length * 2, _outLen + need)];
            Buffer.BlockCopy(_out, 0, grown, 0, _outLen);
            _out = grown;
        }
        var dst = _out.AsSpan(_outLen, need);
        SnetWire.WriteHeader(dst, type, 0, route.Length, mid, payload.Length);
        // Writes one byte per char, which keeps to the size computed from route.Length; route
        // names must therefore consist of single-byte characters.
        for (int i = 0; i < route.Length; i++) dst[SnetWire.HeaderSize + i] = (byte)route[i];
        payload.CopyTo(dst.Slice(SnetWire.HeaderSize + route.Length));
        _outLen += need;
        Monitor.Pulse(_outGate);
        return SnetError.Success;
    }

    // ---------------------------------------------------------------- heartbeat, liveness and request time-outs

    private void StartTimer()
    {
        int heartbeat;
        lock (_timeGate) heartbeat = _heartbeatMs;
        // Several checks per interval keep heartbeats close to their schedule despite timer jitter.
        int cap = Math.Max(1, SnetSettings.CheckPeriodCapMs);
        // With a cap of 250, a heartbeat of 400 ms is checked every 100 ms, one of 20 ms every 10
        // and one of 3000 ms every 250. Without heartbeats the cap itself is the period.
        int period = heartbeat > 0 ? Math.Clamp(heartbeat / 4, Math.Min(10, cap), cap) : cap;
        if (heartbeat <= 0 && !_owner.RequestTimeouts) return;
        // Created stopped and started only after it is stored, so that Finish can find and dispose
        // it; if the socket closed first, the check under _ioGate disposes it here.
        var timer = new Timer(OnTimer, null, Timeout.Infinite, Timeout.Infinite);
        lock (_ioGate)
        {
            if (Volatile.Read(ref _state) == StateClosed) { timer.Dispose(); return; }
            _timer = timer;
        }
        timer.Change(period, period);
    }

    private void OnTimer(object? _)
    {
        if (Interlocked.Exchange(ref _timerBusy, 1) == 1) return;
        try
        {
            if (Volatile.Read(ref _state) != StateOpen) return;
            long now = _now();
            int heartbeat;
            lock (_timeGate) heartbeat = _heartbeatMs;
            if (heartbeat > 0)
            {
                long silent = ElapsedMs(Volatile.Read(ref _lastReceive), now);
                // Must be exceeded, not just reached: at 3000 ms per heartbeat, the socket ends
                // once more than 15000 ms have passed without a byte.
                if (silent > DeadAfterIntervals * (long)heartbeat)
                {
                    SnetLog.Warning("snet socket " + Id + ": nothing received for " + silent + " ms; connection closed");
                    Finish(SnetEvent.Disconnected, "heartbeat timed out");
                    return;
                }
                bool enterWeak = false, due = false;
                uint seq = 0;
                lock (_timeGate)
                {
                    if (ElapsedMs(_heartbeatSentAt, now) >= heartbeat)
                    {
                        // The previous heartbeat is still unanswered a full interval later. _weak
                        // makes the event fire once, on entering, however many more go unanswered.
                        if (_heartbeatOutstanding && !_weak) { _weak = true; enterWeak = true; }
                        seq = ++_heartbeatSeq;
                        _heartbeatSentAt = now;
                        _heartbeatOutstanding = true;
                        due = true;
                    }
                }
                if (enterWeak) Fire(SnetEvent.EnterWeakNet, null, terminal: false);
                if (due)
                {
                    // Appended after _timeGate is released, because AppendLocked takes that lock
                    // inside _outGate. The sequence number travels as the message id and comes
                    // back in the answer.
                    lock (_outGate) AppendLocked(SnetFrameType.Heartbeat, seq, default, default);
                }
            }
            if (_owner.RequestTimeouts) ExpireRequests(now);
        }
        catch (Exception e)
        {
            SnetLog.Error("snet socket " + Id + ": timer failed: " + e);
        }
        finally
        {
            Volatile.Write(ref _timerBusy, 0);
        }
    }

    /// <summary>
    /// Takes overdue requests out under _outGate but reports them after releasing it, since a full
    /// receive queue makes Deliver close the socket and run the event callback.
    /// </summary>
    private void ExpireRequests(long now)
    {
        _expired.Clear();
        lock (_outGate)
        {
            foreach (var kv in _pending)
            {
                if (kv.Value.Deadline <= now) _expired.Add((kv.Key, kv.Value.Route));
            }
            foreach (var e in _expired) _pending.Remove(e.Mid);
        }
        Span<byte> route = stackalloc byte[SnetWire.MaxRouteSize];
        foreach (var e in _expired)
        {
            string name = _owner.RouteAt(e.Route);
            // Relies on the index leading to the same name that was sent; AppendLocked held that
            // one to MaxRouteSize, the size of this buffer.
            for (int i = 0; i < name.Length; i++) route[i] = (byte)name[i];
            SnetLog.Warning("snet socket " + Id + ": request " + e.Mid + " (" + name + ") timed out");
            // Each time-out reaches the owner as an error response with an empty payload. A full
            // queue has closed the socket, so the rest is given up.
            if (!Deliver(e.Mid, true, route.Slice(0, name.Length), default)) return;
        }
    }

    // ---------------------------------------------------------------- state, events, close

    public bool IsOpen => Volatile.Read(ref _state) == StateOpen;

    /// <summary>
    /// Carries the last reported time forward with the local clock: a report of 1000000 received
    /// 2500 ms ago gives 1002500. Returns 0 before the handshake.
    /// </summary>
    public long ServerTime()
    {
        lock (_timeGate)
        {
            if (!_hasServerTime) return 0;
            return _serverTime + ElapsedMs(_serverTimeStamp, _now());
        }
    }

    /// <summary>
    /// Round trip of the last heartbeat answered in turn, in milliseconds; 0 until there is one.
    /// </summary>
    public long LastRtt()
    {
        lock (_timeGate) return _lastRttMs;
    }

    /// <summary>
    /// The caller must hold _timeGate, so that a reader does not pair a new time with an old stamp.
    /// </summary>
    private void SetServerTimeLocked(long serverTime, long stamp)
    {
        _serverTime = serverTime;
        _serverTimeStamp = stamp;
        _hasServerTime = true;
    }

    /// <summary>Closes without raising any further event for this socket (the caller asked for it).</summary>
    /// <summary>Closed without an event (dropped by the caller): its late messages are not queued.</summary>
    public bool IsDropped => _quiet;

    public void CloseQuietly()
    {
        // Set before Finish so that events about to fire see it and stay silent. It also takes
        // effect on a socket that is already closed, where Finish does nothing; a callback already
        // running on another thread is not waited for.
        _quiet = true;
        Finish(0, null);
    }

    /// <summary>Ends the socket once; raises <paramref name="code"/> (0: none) as its last event.</summary>
    private void Finish(uint code, string? info)
    {
        // Only the first caller gets past this line, so later causes, such as the read error that
        // follows a close, change nothing and raise no second event.
        if (Interlocked.Exchange(ref _state, StateClosed) == StateClosed) return;
        try { _cts.Cancel(); } catch (ObjectDisposedException) { }
        Timer? timer;
        Socket? socket;
        lock (_ioGate)
        {
            timer = _timer;
            _timer = null;
            socket = _socket;
        }
        timer?.Dispose();
        // Before the writer runs, closing the socket ends the connect or handshake at once. Once it runs, the writer
        // sends what is queued, shuts down sending and lets the server close first (no reset, nothing lost).
        if (!_writerStarted)
        {
            try { socket?.Dispose(); } catch (Exception) { /* already closed */ }
        }
        lock (_outGate)
        {
            // Requests still waiting here get no response of their own; the socket's last event
            // stands for them.
            _pending.Clear();
            // The writer tests the state and starts waiting under this lock, so it cannot miss the
            // wake-up; it then sends what is left and ends.
            Monitor.PulseAll(_outGate);
        }
        if (code != 0) Fire(code, info, terminal: true);
    }

    private unsafe void Fire(uint code, string? info, bool terminal)
    {
        lock (_eventGate)
        {
            if (_quiet) return;
            // Tested inside the gate: once Finish has closed the state, other events are dropped,
            // so the last event stays the last even if another thread was waiting here.
            if (!terminal && Volatile.Read(ref _state) == StateClosed) return;
            var cb = _owner.EventCallback;
            if (cb is null || _owner.Freed) return;
            try
            {
                if (string.IsNullOrEmpty(info))
                {
                    cb(_owner.Handle, Id, code, 0, 0);
                }
                else
                {
                    byte[] text = Encoding.UTF8.GetBytes(info);
                    // The text is pinned only during the call and has no terminator; a callback
                    // that wants to keep it must copy the given number of bytes. Without info,
                    // both pointer and length are 0.
                    fixed (byte* p = text) cb(_owner.Handle, Id, code, (nint)p, text.Length);
                }
            }
            catch (Exception e)
            {
                // An exception from the callback stops here, so it cannot end the reader, writer
                // or timer work that raised the event.
                SnetLog.Error("snet socket " + Id + ": event callback failed for event " + code + ": " + e);
            }
        }
    }

    /// <summary>
    /// Multiplies before dividing to keep fractions of a second: 15000000 ticks at 10000000 per
    /// second give 1500 ms, where dividing first would give 1000. The rest below a millisecond is
    /// cut off.
    /// </summary>
    private static long ElapsedMs(long from, long to) => (to - from) * 1000 / Stopwatch.Frequency;
}
