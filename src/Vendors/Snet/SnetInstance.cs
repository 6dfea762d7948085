using System.Buffers;
using System.Collections.Concurrent;

namespace Vendors.Snet;

/// <summary>
/// One library instance: its settings, route dictionary, sockets and the queue of received messages that
/// waits for <c>Net_Tick</c>.
/// </summary>
internal sealed class SnetInstance
{
    private static readonly ConcurrentDictionary<nint, SnetInstance> Live = new();
    private static long _lastHandle;
    private static int _lastSocketId;

    public readonly nint Handle;
    public readonly byte[] Token;
    public readonly int MaxPayload;
    public readonly bool ForceTls;
    public readonly bool CacheWhileConnecting;
    public readonly bool RequestTimeouts;

    private readonly Dictionary<string, int> _routes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int>.AlternateLookup<ReadOnlySpan<char>> _routeLookup;
    private readonly List<string> _routeList = new();

    private readonly object _gate = new();
    private readonly Dictionary<uint, SnetSocket> _sockets = new();

    // Received messages: route and payload share one pooled array per message, returned after delivery. The I/O
    // threads add to _inbound; a tick takes the whole queue at once (swapping it with its own _batch) so the two
    // sides meet on the lock once per tick, not once per message.
    private readonly object _inGate = new();
    private Queue<Inbound> _inbound = new(64);
    private Queue<Inbound> _batch = new(64);
    private readonly ArrayPool<byte> _pool;
    private long _inboundBytes;
    private bool _ticking;
    private volatile bool _freed;

    // Sockets dropped while a tick delivers its batch (0: all of them); the tick skips their messages.
    private readonly List<uint> _droppedWhileTicking = new();
    private volatile int _dropVersion;

    public volatile SnetEventCallback? EventCallback;
    public volatile SnetDataCallback? DataCallback;

    internal struct Inbound
    {
        public uint Cid;
        public uint Mid;
        public bool IsErr;
        public InboundChunk Chunk;
        public int Offset;
        public int RouteLength;
        public int PayloadLength;
    }

    /// <summary>One pooled array holding the routes and payloads of the messages of one read; returned to the
    /// pool when the last of them is delivered or dropped.</summary>
    internal sealed class InboundChunk
    {
        public byte[] Buffer = Array.Empty<byte>();
        public int Used;
        public int Pending;
    }

    /// <summary>
    /// Messages one reader staged from one read and not yet queued: the reader copies them into one chunk and
    /// queues them all under one lock (<see cref="Commit"/>). Belongs to one thread at a time.
    /// </summary>
    public sealed class ReceiveBatch
    {
        internal readonly List<Inbound> Items = new(64);
        internal InboundChunk? Chunk;
    }

    private SnetInstance(nint handle, byte[] token, int maxPayload, bool forceTls, bool cache, bool requestTimeouts)
    {
        Handle = handle;
        Token = token;
        MaxPayload = maxPayload;
        ForceTls = forceTls;
        CacheWhileConnecting = cache;
        RequestTimeouts = requestTimeouts;
        _routeLookup = _routes.GetAlternateLookup<ReadOnlySpan<char>>();
        _pool = ArrayPool<byte>.Create(ReadBufferSize(maxPayload), 256);
    }

    public static SnetInstance Create(byte[] token, int maxPayload, bool forceTls, bool cache, bool requestTimeouts)
    {
        var handle = (nint)Interlocked.Increment(ref _lastHandle);
        var inst = new SnetInstance(handle, token, maxPayload, forceTls, cache, requestTimeouts);
        Live[handle] = inst;
        return inst;
    }

    public static SnetInstance? Find(nint handle) => handle != 0 && Live.TryGetValue(handle, out var i) ? i : null;

    public static uint NextSocketId()
    {
        uint id;
        do { id = (uint)Interlocked.Increment(ref _lastSocketId); } while (id == 0);
        return id;
    }

    // ---- routes (set up before connecting, on the caller's thread)

    /// <summary>0 when added; <see cref="SnetError.RouteConflict"/> when known already; -1 for a bad route.</summary>
    public int AddRoute(string route)
    {
        if (route.Length == 0 || route.Length > SnetWire.MaxRouteSize || !IsLatin1(route)) return SnetError.ActionFail;
        lock (_gate)
        {
            if (_routes.ContainsKey(route)) return SnetError.RouteConflict;
            _routes[route] = _routeList.Count;
            _routeList.Add(route);
            return SnetError.Success;
        }
    }

    /// <summary>Index of a known route, or an error code (&lt; 0).</summary>
    public int RouteIndex(ReadOnlySpan<char> route)
    {
        lock (_gate)
        {
            if (_routes.Count == 0) return SnetError.RouteDictIsEmpty;
            return _routeLookup.TryGetValue(route, out int index) ? index : SnetError.RouteNotInDict;
        }
    }

    public string RouteAt(int index)
    {
        lock (_gate) return (uint)index < (uint)_routeList.Count ? _routeList[index] : string.Empty;
    }

    public string[] Routes()
    {
        lock (_gate) return _routeList.ToArray();
    }

    private static bool IsLatin1(string s)
    {
        foreach (char c in s) if (c > 0xFF) return false;
        return true;
    }

    // ---- sockets

    public SnetSocket Open(string host, int port, bool reconnect, ulong previousSession)
    {
        var s = new SnetSocket(this, NextSocketId(), host, port, reconnect, previousSession);
        lock (_gate) _sockets[s.Id] = s;
        s.Start();
        return s;
    }

    public SnetSocket? Socket(uint id)
    {
        lock (_gate) return _sockets.TryGetValue(id, out var s) ? s : null;
    }

    /// <summary>Closes a socket without an event and forgets it and its undelivered messages.</summary>
    public SnetSocket? Drop(uint id)
    {
        SnetSocket? s;
        lock (_gate)
        {
            if (!_sockets.Remove(id, out s)) return null;
        }
        s.CloseQuietly();
        DropInbound(id);
        return s;
    }

    public void DropAll()
    {
        SnetSocket[] all;
        lock (_gate)
        {
            all = new SnetSocket[_sockets.Count];
            _sockets.Values.CopyTo(all, 0);
            _sockets.Clear();
        }
        foreach (var s in all) s.CloseQuietly();
        DropInbound(0);
    }

    public void Free()
    {
        _freed = true;
        Live.TryRemove(Handle, out _);
        DropAll();
        EventCallback = null;
        DataCallback = null;
    }

    public bool Freed => _freed;

    // ---- received messages

    /// <summary>The size of a socket's read buffer: a whole frame of the largest payload and room for more.</summary>
    public static int ReadBufferSize(int maxPayload) => SnetWire.HeaderSize + SnetWire.MaxRouteSize + maxPayload + 16 * 1024;

    /// <summary>Copies one message for the next tick. False when the queue is over its limit.</summary>
    public bool Enqueue(uint cid, uint mid, bool isErr, ReadOnlySpan<byte> route, ReadOnlySpan<byte> payload)
    {
        var batch = new ReceiveBatch();
        Stage(batch, route.Length + payload.Length, cid, mid, isErr, route, payload);
        return Commit(batch, null);
    }

    /// <summary>
    /// Reader thread: copies one message into the batch's chunk (a new chunk of at least
    /// <paramref name="sizeHint"/> bytes when it has no room). Nothing is queued before <see cref="Commit"/>.
    /// </summary>
    public void Stage(ReceiveBatch batch, int sizeHint, uint cid, uint mid, bool isErr, ReadOnlySpan<byte> route, ReadOnlySpan<byte> payload)
    {
        int size = route.Length + payload.Length;
        var chunk = batch.Chunk;
        if (chunk is null || chunk.Buffer.Length - chunk.Used < size)
        {
            chunk = new InboundChunk { Buffer = _pool.Rent(Math.Max(Math.Max(sizeHint, size), 1)) };
            batch.Chunk = chunk;
        }
        int at = chunk.Used;
        route.CopyTo(chunk.Buffer.AsSpan(at));
        payload.CopyTo(chunk.Buffer.AsSpan(at + route.Length));
        chunk.Used += size;
        chunk.Pending++;
        batch.Items.Add(new Inbound
        {
            Cid = cid, Mid = mid, IsErr = isErr, Chunk = chunk, Offset = at,
            RouteLength = route.Length, PayloadLength = payload.Length,
        });
    }

    /// <summary>
    /// Queues the staged messages for the next tick under one lock, in order. False when the queue went over its
    /// limit: the messages that fit are queued, the rest dropped. Messages of a socket dropped meanwhile (one
    /// closed quietly) are dropped too. The batch is empty afterwards and starts a new chunk.
    /// </summary>
    public bool Commit(ReceiveBatch batch, SnetSocket? socket)
    {
        var items = batch.Items;
        batch.Chunk = null; // the tick may hand the chunk back as soon as its messages are queued
        if (items.Count == 0) return true;
        bool fits = true;
        lock (_inGate)
        {
            bool drop = _freed || (socket is not null && socket.IsDropped);
            for (int i = 0; i < items.Count; i++)
            {
                var m = items[i];
                int size = m.RouteLength + m.PayloadLength;
                if (!drop && fits && _inboundBytes + size > SnetSettings.ReceiveQueueLimit) fits = false;
                if (drop || !fits)
                {
                    Release(m);
                    continue;
                }
                _inbound.Enqueue(m);
                _inboundBytes += size;
            }
        }
        items.Clear();
        return fits;
    }

    /// <summary>Forgets undelivered messages of one socket (0: of all).</summary>
    private void DropInbound(uint cid)
    {
        lock (_inGate)
        {
            Filter(_inbound, cid);
            if (_ticking)
            {
                // The batch belongs to the tick now: it skips these messages and returns their buffers.
                _droppedWhileTicking.Add(cid);
                _dropVersion++;
            }
            else Filter(_batch, cid);
        }
    }

    /// <summary>Under <see cref="_inGate"/>: removes the messages of <paramref name="cid"/> (0: all) from a queue.</summary>
    private void Filter(Queue<Inbound> queue, uint cid)
    {
        for (int n = queue.Count; n > 0; n--)
        {
            var m = queue.Dequeue();
            if (cid == 0 || m.Cid == cid)
            {
                _inboundBytes -= m.RouteLength + m.PayloadLength;
                Release(m);
            }
            else queue.Enqueue(m);
        }
    }

    private static bool IsDropped(List<uint> dropped, uint cid)
    {
        foreach (uint d in dropped)
            if (d == 0 || d == cid) return true;
        return false;
    }

    private void Release(in Inbound m)
    {
        if (Interlocked.Decrement(ref m.Chunk.Pending) == 0) _pool.Return(m.Chunk.Buffer);
    }

    /// <summary>
    /// Delivers queued messages on the calling thread: all that were queued when the tick began, or at most
    /// <paramref name="num"/> when it is positive. A tick from inside a data callback does nothing.
    /// </summary>
    public unsafe void Tick(int num)
    {
        int budget;
        int seenDrops;
        lock (_inGate)
        {
            if (_ticking) return;
            _ticking = true;
            if (_batch.Count == 0) (_batch, _inbound) = (_inbound, _batch);
            else while (_inbound.TryDequeue(out var m)) _batch.Enqueue(m); // after a limited tick: keep the order
            budget = num > 0 ? Math.Min(num, _batch.Count) : _batch.Count;
            seenDrops = _dropVersion;
        }
        var batch = _batch;
        List<uint>? dropped = null;
        long delivered = 0;
        try
        {
            for (int i = 0; i < budget && !_freed; i++)
            {
                if (!batch.TryDequeue(out var m)) break;
                delivered += m.RouteLength + m.PayloadLength;
                if (_dropVersion != seenDrops)
                {
                    lock (_inGate)
                    {
                        dropped ??= new List<uint>();
                        dropped.Clear();
                        dropped.AddRange(_droppedWhileTicking);
                        seenDrops = _dropVersion;
                    }
                }
                try
                {
                    var cb = DataCallback;
                    if (cb is null || (dropped is not null && IsDropped(dropped, m.Cid))) continue;
                    fixed (byte* start = m.Chunk.Buffer)
                    {
                        byte* p = start + m.Offset;
                        cb(Handle, m.Cid, m.Mid, m.IsErr,
                            m.RouteLength > 0 ? (nint)p : 0, m.RouteLength,
                            m.PayloadLength > 0 ? (nint)(p + m.RouteLength) : 0, m.PayloadLength);
                    }
                }
                catch (Exception e)
                {
                    SnetLog.Error("snet: data callback failed for socket " + m.Cid + ", message " + m.Mid + ": " + e);
                }
                finally
                {
                    Release(m);
                }
            }
        }
        finally
        {
            lock (_inGate)
            {
                _inboundBytes -= delivered;
                foreach (uint cid in _droppedWhileTicking) Filter(batch, cid);
                _droppedWhileTicking.Clear();
                if (_freed) Filter(batch, 0);
                _ticking = false;
            }
        }
    }

    internal int PendingMessages
    {
        get { lock (_inGate) return _inbound.Count + _batch.Count; }
    }
}
