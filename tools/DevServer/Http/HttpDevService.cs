/*
 * Serves files and in-memory overrides over HTTP on the loopback address, with faults chosen per
 * path. Start binds the socket and runs an accept loop; each accepted connection gets its own
 * task, which reads a request, answers it through RespondAsync and repeats until either side ends
 * the connection. Overrides, faults, open sockets and request records sit in concurrent
 * collections, so they can be changed while requests are being answered. Stop cancels the shared
 * token and closes the listener and the open sockets, which ends the pending reads and sends.
 */
using System.Buffers;
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace DevServer;

/// <summary>
/// The local version and resource HTTP service: answers "applicationConfig.txt" and every file under a folder
/// on 127.0.0.1, with byte ranges (206 and Content-Range), keep-alive connections, and faults that tests turn on
/// per path. It is a plain HTTP/1.1 server over a socket of its own so that the faults are real on the wire: a
/// dropped connection is a reset mid-body, a wrong length is a wrong header, a slow body is a slow socket.
/// POST requests are echoed back (body and content type) so that form posts can be checked.
/// </summary>
public sealed class HttpDevService : IDisposable
{
    public const string ApplicationConfigName = "applicationConfig.txt";

    private const int MaxHeadBytes = 16 * 1024;
    private const int MaxPostBytes = 16 * 1024 * 1024;
    private const int IoBufferBytes = 64 * 1024;

    private readonly string _root;
    private readonly int _requestedPort;
    /// <summary>
    /// Keys use forward slashes and no leading slash, the form NormalizeRequestPath returns, and
    /// are case-sensitive. An entry here wins over a file of the same path.
    /// </summary>
    private readonly ConcurrentDictionary<string, byte[]> _content = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, HttpFault> _faults = new(StringComparer.Ordinal);
    /// <summary>
    /// Used as a set; the byte value carries nothing. Stop walks the keys to close the sockets, and
    /// each connection task removes its own.
    /// </summary>
    private readonly ConcurrentDictionary<Socket, byte> _connections = new();
    private readonly ConcurrentQueue<HttpRequestRecord> _requests = new();
    /// <summary>
    /// Held while Start and Stop switch _listener and _acceptLoop; a non-null _listener is what
    /// counts as running.
    /// </summary>
    private readonly object _gate = new();
    private Socket? _listener;
    private CancellationTokenSource? _stop;
    private Task? _acceptLoop;

    /// <param name="rootFolder">Folder whose files are served under their relative paths.</param>
    /// <param name="port">Port on 127.0.0.1; 0 lets the system pick one (read <see cref="Port"/> after <see cref="Start"/>).</param>
    public HttpDevService(string rootFolder, int port = 0)
    {
        if (port < 0 || port > 65535) throw new ArgumentOutOfRangeException(nameof(port));
        // Made absolute here because ResolveFile compares full paths against it.
        _root = Path.GetFullPath(rootFolder);
        _requestedPort = port;
    }

    public string RootFolder => _root;

    /// <summary>The bound port; 0 before <see cref="Start"/>.</summary>
    public int Port { get; private set; }

    /// <summary>"http://127.0.0.1:PORT" without a trailing "/".</summary>
    public string BaseUrl => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    public bool IsRunning => _listener is not null;

    /// <summary>How many request records are kept (oldest dropped first).</summary>
    public int MaxRecordedRequests { get; set; } = 4096;

    /// <summary>Text served as "applicationConfig.txt"; null serves the folder's file of that name, if any.</summary>
    public string? ApplicationConfig
    {
        // Reads only the override, so the result is null while the folder's own file is being
        // served.
        get => _content.TryGetValue(ApplicationConfigName, out var b) ? Encoding.UTF8.GetString(b) : null;
        set => SetContent(ApplicationConfigName, value);
    }

    /// <summary>Serves the bytes under the relative path instead of a file (null removes the override).</summary>
    public void SetContent(string relativePath, byte[]? bytes)
    {
        // Brings "\res\a.txt" and "/res/a.txt" to the same key, "res/a.txt". Without this the
        // lookup by request path would miss the entry.
        var key = relativePath.Replace('\\', '/').TrimStart('/');
        if (bytes is null) _content.TryRemove(key, out _);
        else _content[key] = bytes;
    }

    public void SetContent(string relativePath, string? text) =>
        SetContent(relativePath, text is null ? null : Encoding.UTF8.GetBytes(text));

    /// <summary>Injects a fault into the answers for the relative path ("*" for every path); null removes it.</summary>
    public void SetFault(string relativePath, HttpFault? fault)
    {
        var key = relativePath.Replace('\\', '/').TrimStart('/');
        if (fault is null) _faults.TryRemove(key, out _);
        else _faults[key] = fault;
    }

    public void ClearFaults() => _faults.Clear();

    /// <summary>The requests answered so far, oldest first.</summary>
    public IReadOnlyList<HttpRequestRecord> Requests => _requests.ToArray();

    public void ClearRequests() => _requests.Clear();

    /// <summary>
    /// Does nothing when already running. The listener is published only after bind and listen
    /// succeed, so a failed start leaves the service stopped and can be tried again.
    /// </summary>
    public void Start()
    {
        lock (_gate)
        {
            if (_listener is not null) return;
            var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                listener.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
                listener.Bind(new IPEndPoint(IPAddress.Loopback, _requestedPort));
                listener.Listen(512);
            }
            catch
            {
                listener.Dispose();
                throw;
            }
            // Read back from the socket, because a requested port of 0 is replaced by the one the
            // system picked.
            Port = ((IPEndPoint)listener.LocalEndPoint!).Port;
            _stop = new CancellationTokenSource();
            _listener = listener;
            // Taken out before the task starts, so the loop does not depend on _stop, which Stop
            // sets to null.
            var token = _stop.Token;
            _acceptLoop = Task.Run(() => AcceptLoopAsync(listener, token));
        }
    }

    /// <summary>Stops listening and closes every open connection; waits briefly for the accept loop.</summary>
    public void Stop()
    {
        Socket? listener;
        Task? loop;
        // Clearing the fields under the lock lets a second Stop return at once. The closing and
        // waiting happen outside it, so the lock is not held for up to two seconds.
        lock (_gate)
        {
            listener = _listener;
            loop = _acceptLoop;
            if (listener is null) return;
            _listener = null;
            _acceptLoop = null;
            _stop?.Cancel();
        }
        listener.Dispose();
        // Closing the sockets ends reads and sends in progress. The connection tasks themselves
        // are not waited for.
        foreach (var s in _connections.Keys) CloseQuietly(s, reset: false);
        try { loop?.Wait(2000); } catch (AggregateException) { }
        _stop?.Dispose();
        _stop = null;
    }

    public void Dispose() => Stop();

    private async Task AcceptLoopAsync(Socket listener, CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            Socket client;
            // Cancellation or a disposed listener ends the loop; a socket error on one accept only
            // moves on to the next, unless a stop was requested.
            try { client = await listener.AcceptAsync(ct).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
            catch (ObjectDisposedException) { return; }
            catch (SocketException) { if (ct.IsCancellationRequested) return; continue; }
            // Sends small pieces without waiting to merge them, which matters for slow bodies cut
            // into small chunks.
            client.NoDelay = true;
            // Registered before its task starts, so that Stop can find the socket even if the task
            // has not run yet.
            _connections[client] = 0;
            _ = Task.Run(() => ServeConnectionAsync(client, ct));
        }
    }

    private async Task ServeConnectionAsync(Socket socket, CancellationToken ct)
    {
        // Lives as long as the connection: a client may send its next request early, and those
        // bytes wait in this reader's buffer.
        var reader = new ConnectionReader(socket);
        // One rented buffer serves all responses of the connection, which works because requests
        // are answered one after another. The pool may hand out more than the size asked for.
        var io = ArrayPool<byte>.Shared.Rent(IoBufferBytes);
        try
        {
            while (!ct.IsCancellationRequested)
            {
                var head = await reader.ReadHeadAsync(MaxHeadBytes, ct).ConfigureAwait(false);
                // Covers a peer that closed as well as a head over the limit; both end the
                // connection without an answer.
                if (head is null) return;
                var request = RequestHead.Parse(head);
                if (request is null)
                {
                    // After an unreadable head it is unknown where the next request begins, so the
                    // connection is closed.
                    await SendSimpleAsync(socket, 400, "bad request", false, false, ct).ConfigureAwait(false);
                    return;
                }
                byte[] body = [];
                // Chunked framing takes precedence over a Content-Length when both are present.
                if (request.Chunked)
                {
                    body = await reader.ReadChunkedAsync(MaxPostBytes, ct).ConfigureAwait(false) ?? [];
                }
                else if (request.ContentLength > 0)
                {
                    // Checked before the cast to int and before anything is allocated. The body
                    // stays unread, so the connection cannot be used again and is closed.
                    if (request.ContentLength > MaxPostBytes)
                    {
                        await SendSimpleAsync(socket, 413, "too large", false, false, ct).ConfigureAwait(false);
                        return;
                    }
                    body = await reader.ReadExactAsync((int)request.ContentLength, ct).ConfigureAwait(false) ?? [];
                }
                bool keepOpen = await RespondAsync(socket, request, body, io, ct).ConfigureAwait(false);
                if (!keepOpen) return;
            }
        }
        catch (OperationCanceledException) { }
        catch (SocketException) { }
        catch (IOException) { }
        catch (ObjectDisposedException) { }
        finally
        {
            // Runs on each way out, including a deliberate drop that has already closed the
            // socket; CloseQuietly tolerates the second close.
            ArrayPool<byte>.Shared.Return(io);
            _connections.TryRemove(socket, out _);
            CloseQuietly(socket, reset: false);
        }
    }

    /// <summary>Answers one request; false when the connection is to be closed (or was dropped on purpose).</summary>
    private async Task<bool> RespondAsync(Socket socket, RequestHead request, byte[] body, byte[] io, CancellationToken ct)
    {
        bool keepAlive = request.KeepAlive;
        var path = NormalizeRequestPath(request.Target);
        if (path is null)
        {
            // No usable path exists here, so the record keeps the raw target.
            Record(request, path ?? request.Target, 400);
            await SendSimpleAsync(socket, 400, "bad path", keepAlive, request.IsHead, ct).ConfigureAwait(false);
            return keepAlive;
        }

        // Echoes to any valid path, whether or not a file exists there. This branch returns before
        // the fault lookup, so injected faults do not touch POST requests.
        if (request.Method == "POST")
        {
            Record(request, path, 200);
            var type = request.ContentType ?? "application/octet-stream";
            var sb = new StringBuilder(160);
            sb.Append("HTTP/1.1 200 OK\r\nContent-Type: ").Append(type)
              .Append("\r\nContent-Length: ").Append(body.Length.ToString(CultureInfo.InvariantCulture))
              .Append("\r\nX-Request-Content-Type: ").Append(type).Append("\r\n");
            if (!keepAlive) sb.Append("Connection: close\r\n");
            sb.Append("\r\n");
            await SendAllAsync(socket, Encoding.ASCII.GetBytes(sb.ToString()), ct).ConfigureAwait(false);
            await SendAllAsync(socket, body, ct).ConfigureAwait(false);
            return keepAlive;
        }
        if (request.Method != "GET" && !request.IsHead)
        {
            Record(request, path, 405);
            await SendSimpleAsync(socket, 405, "method not allowed", keepAlive, false, ct).ConfigureAwait(false);
            return keepAlive;
        }

        HttpFault? fault = null;
        // A fault set for the exact path hides the "*" fault, even when its TryUse returns false;
        // the request is then answered normally. TryUse runs before the file lookup, so it is also
        // called for requests that end in 404.
        if ((_faults.TryGetValue(path, out var f) || _faults.TryGetValue("*", out f)) && f.TryUse()) fault = f;

        byte[]? memory = null;
        string? filePath = null;
        long total;
        if (_content.TryGetValue(path, out memory))
        {
            total = memory.Length;
        }
        else
        {
            filePath = ResolveFile(path);
            // -1 marks a missing file, which keeps it apart from an empty file with length 0 that
            // is answered with 200.
            total = filePath is null ? -1 : new FileInfo(filePath).Length;
        }
        if (total < 0 || fault?.Kind == HttpFaultKind.NotFound)
        {
            Record(request, path, 404);
            await SendSimpleAsync(socket, 404, "not found", keepAlive, request.IsHead, ct).ConfigureAwait(false);
            return keepAlive;
        }

        int status = 200;
        long start = 0, count = total;
        // A range that ParseRange reports as None matches no case below, so the whole body goes
        // out with status 200.
        if (request.Range is not null && fault?.Kind != HttpFaultKind.IgnoreRange)
        {
            switch (ParseRange(request.Range, total, out var rs, out var rc))
            {
                case RangeResult.Satisfiable: status = 206; start = rs; count = rc; break;
                case RangeResult.Unsatisfiable:
                    Record(request, path, 416);
                    var h416 = "HTTP/1.1 416 Range Not Satisfiable\r\nContent-Range: bytes */" +
                               total.ToString(CultureInfo.InvariantCulture) + "\r\nContent-Length: 0\r\n" +
                               (keepAlive ? "" : "Connection: close\r\n") + "\r\n";
                    await SendAllAsync(socket, Encoding.ASCII.GetBytes(h416), ct).ConfigureAwait(false);
                    return keepAlive;
            }
        }
        Record(request, path, status);

        bool noLength = fault?.Kind == HttpFaultKind.NoLength;
        // With count 100, a LengthDelta of -30 announces and sends 70 bytes; +20 announces 120 and
        // sends 20 zero bytes after the real 100. The result is kept at 0 or above.
        long announced = fault?.Kind == HttpFaultKind.WrongLength ? Math.Max(0, count + fault.LengthDelta) : count;
        // Without a length the client can find the end of the body only by the connection closing.
        if (noLength) keepAlive = false;

        var head = new StringBuilder(256);
        head.Append("HTTP/1.1 ").Append(status.ToString(CultureInfo.InvariantCulture))
            .Append(status == 206 ? " Partial Content" : " OK").Append("\r\n")
            .Append("Content-Type: ").Append(ContentTypeOf(path)).Append("\r\n")
            .Append("Accept-Ranges: bytes\r\n");
        if (!noLength) head.Append("Content-Length: ").Append(announced.ToString(CultureInfo.InvariantCulture)).Append("\r\n");
        // Describes the real range, not the announced length: start 100 and count 50 of 1000 give
        // "bytes 100-149/1000".
        if (status == 206)
        {
            head.Append("Content-Range: bytes ").Append(start.ToString(CultureInfo.InvariantCulture)).Append('-')
                .Append((start + count - 1).ToString(CultureInfo.InvariantCulture)).Append('/')
                .Append(total.ToString(CultureInfo.InvariantCulture)).Append("\r\n");
        }
        if (!keepAlive) head.Append("Connection: close\r\n");
        head.Append("\r\n");
        if (fault is { HeadDelayMs: > 0 }) await Task.Delay(fault.HeadDelayMs, ct).ConfigureAwait(false);
        await SendAllAsync(socket, Encoding.ASCII.GetBytes(head.ToString()), ct).ConfigureAwait(false);
        // HEAD gets the same header lines as GET, including a faulty length and the head delay,
        // but body faults are not reached.
        if (request.IsHead) return keepAlive;

        long toSend = noLength ? count : announced;
        // Both offsets count from the start of the requested range, not of the file. The largest
        // long means no drop; a drop offset at or past count lets the whole body through.
        long dropAt = fault?.Kind == HttpFaultKind.DropMidBody ? fault.OffsetIn(count) : long.MaxValue;
        // Held to the last byte so that the corruption always lands inside a body that has bytes;
        // -1 means no byte is changed.
        long flipAt = fault?.Kind == HttpFaultKind.WrongBytes && count > 0 ? Math.Min(fault.OffsetIn(count), count - 1) : -1;
        bool slow = fault is not null && (fault.Slow || fault.Kind == HttpFaultKind.SlowBody);
        // Held between 1 and the buffer size: zero would stop the loop from advancing, and more
        // than the buffer would not fit.
        int piece = slow ? Math.Clamp(fault!.ChunkBytes, 1, io.Length) : io.Length;
        int delay = slow ? Math.Max(0, fault!.DelayMs) : 0;

        // The wide sharing lets other programs rewrite or delete the file while it is being
        // served.
        using var file = filePath is null ? null : File.OpenHandle(filePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, FileOptions.SequentialScan);
        long sent = 0;
        while (sent < toSend)
        {
            if (sent >= dropAt)
            {
                await EndEarlyAsync(socket, fault!.Reset, ct).ConfigureAwait(false);
                return false;
            }
            // Ends the piece exactly at the drop point. With 200000 bytes to send, pieces of 65536
            // and a drop at 100000, it sends 65536, then 34464, and the next pass drops.
            int want = (int)Math.Min(Math.Min(piece, toSend - sent), dropAt - sent);
            int got = 0;
            if (sent < count)
            {
                int fromSource = (int)Math.Min(want, count - sent);
                if (memory is not null)
                {
                    Buffer.BlockCopy(memory, (int)(start + sent), io, 0, fromSource);
                    got = fromSource;
                }
                else
                {
                    while (got < fromSource)
                    {
                        // A read may return fewer bytes than asked, hence the loop. Zero means the
                        // file is now shorter than when its length was taken; the missing part is
                        // sent as zeros, so the announced length still holds.
                        int n = await RandomAccess.ReadAsync(file!, io.AsMemory(got, fromSource - got), start + sent + got, ct).ConfigureAwait(false);
                        if (n <= 0) break;
                        got += n;
                    }
                }
            }
            // A longer announced length than the file is padded with zeros.
            if (got < want) Array.Clear(io, got, want - got);
            // Inverting all bits guarantees a different value. With flipAt 70000 and 65536 bytes
            // sent, index 4464 changes. Override bytes were copied into io first, so the stored
            // content stays intact.
            if (flipAt >= sent && flipAt < sent + want) io[flipAt - sent] ^= 0xFF;
            await SendAllAsync(socket, io.AsMemory(0, want), ct).ConfigureAwait(false);
            sent += want;
            // No wait follows the last piece, so the delay falls only between pieces.
            if (delay > 0 && sent < toSend) await Task.Delay(delay, ct).ConfigureAwait(false);
        }
        if (dropAt <= sent && dropAt < count)
        {
            await EndEarlyAsync(socket, fault!.Reset, ct).ConfigureAwait(false);
            return false;
        }
        return keepAlive;
    }

    /// <summary>
    /// Called before the answer is sent, so a client that has its response will find the record
    /// already queued. Requests refused before RespondAsync, such as an unreadable head, leave
    /// none.
    /// </summary>
    private void Record(RequestHead request, string path, int status)
    {
        _requests.Enqueue(new HttpRequestRecord(request.Method, path, request.Range, status, QueryOf(request.Target)));
        // The failed TryDequeue ends the loop when the queue runs empty, even if the limit is
        // negative.
        while (_requests.Count > MaxRecordedRequests && _requests.TryDequeue(out _)) { }
    }

    /// <summary>
    /// Returns the query still encoded and without its "?": "/a?x=1#f" gives "x=1".
    /// </summary>
    private static string QueryOf(string target)
    {
        int q = target.IndexOf('?');
        if (q < 0) return string.Empty;
        int hash = target.IndexOf('#', q);
        return hash < 0 ? target[(q + 1)..] : target[(q + 1)..hash];
    }

    private string? ResolveFile(string relative)
    {
        if (relative.Length == 0) return null;
        var full = Path.GetFullPath(Path.Combine(_root, relative));
        // The separator at the end matters: without it, a root of "/srv/data" would also match
        // "/srv/data2/x".
        var rootWithSep = _root.EndsWith(Path.DirectorySeparatorChar) ? _root : _root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal)) return null;
        // Folders give null as well, so a request for one is answered with 404.
        return File.Exists(full) ? full : null;
    }

    /// <summary>The request target as a relative path (decoded, no query), or null when it would leave the root.</summary>
    internal static string? NormalizeRequestPath(string target)
    {
        var path = target;
        // Cut before decoding, so that an encoded "%3F" remains part of the file name. For example
        // "/res/a%20b.txt?v=2" becomes "res/a b.txt".
        int cut = path.IndexOfAny(['?', '#']);
        if (cut >= 0) path = path[..cut];
        if (!path.StartsWith('/'))
        {
            if (!Uri.TryCreate(path, UriKind.Absolute, out var abs)) return null;
            path = abs.AbsolutePath;
        }
        // Decoding comes before the checks below, so "%2e%2e" is seen as "..".
        try { path = Uri.UnescapeDataString(path); }
        catch (UriFormatException) { return null; }
        path = path.TrimStart('/');
        if (path.Contains('\\') || path.Contains('\0') || path.Contains(':')) return null;
        foreach (var segment in path.Split('/'))
        {
            // Only a whole segment of two dots is refused; a name such as "a..b" passes.
            if (segment == "..") return null;
        }
        return path;
    }

    /// <summary>
    /// None means answer with the whole body, Satisfiable with 206 and Unsatisfiable with 416.
    /// </summary>
    internal enum RangeResult { None, Satisfiable, Unsatisfiable }

    /// <summary>One "bytes=" range against a body of <paramref name="total"/> bytes; several ranges or a bad header count as none.</summary>
    internal static RangeResult ParseRange(string header, long total, out long start, out long count)
    {
        start = 0;
        count = total;
        var h = header.Trim();
        if (!h.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase)) return RangeResult.None;
        var ranges = h[6..].Trim();
        if (ranges.Contains(',')) return RangeResult.None;
        int dash = ranges.IndexOf('-');
        if (dash < 0) return RangeResult.None;
        var first = ranges[..dash].Trim();
        var last = ranges[(dash + 1)..].Trim();
        var inv = CultureInfo.InvariantCulture;
        // No first number means the last N bytes: "bytes=-500" of 2000 gives start 1500 and count
        // 500. A suffix longer than the body gives all of it, and a lone "-" fails to parse and
        // counts as none.
        if (first.Length == 0)
        {
            if (!long.TryParse(last, NumberStyles.None, inv, out var suffix)) return RangeResult.None;
            if (suffix == 0 || total == 0) return RangeResult.Unsatisfiable;
            count = Math.Min(suffix, total);
            start = total - count;
            return RangeResult.Satisfiable;
        }
        if (!long.TryParse(first, NumberStyles.None, inv, out var from)) return RangeResult.None;
        // Default for an open end: "bytes=100-" of 1000 runs to 999 and gives count 900.
        long to = total - 1;
        if (last.Length > 0)
        {
            // The end is compared with the start before it is limited to the body. "2000-3000" of
            // 1000 therefore reaches the test below and is unsatisfiable, while "900-5000" becomes
            // 900-999 with count 100.
            if (!long.TryParse(last, NumberStyles.None, inv, out to) || to < from) return RangeResult.None;
            to = Math.Min(to, total - 1);
        }
        // Also catches an empty body, where no start position exists.
        if (from >= total) return RangeResult.Unsatisfiable;
        start = from;
        count = to - from + 1;
        return RangeResult.Satisfiable;
    }

    /// <summary>
    /// Goes by the extension of the request path in any letter case, so overrides get a type the
    /// same way as files.
    /// </summary>
    private static string ContentTypeOf(string path)
    {
        var ext = Path.GetExtension(path).ToLowerInvariant();
        return ext switch
        {
            ".txt" or ".xml" or ".lua" => "text/plain; charset=utf-8",
            ".json" => "application/json",
            ".png" => "image/png",
            ".jpg" or ".jpeg" => "image/jpeg",
            ".wav" => "audio/wav",
            _ => "application/octet-stream",
        };
    }

    /// <summary>
    /// For HEAD the length of the text is still announced, but the text is held back; sending it
    /// would be read as the start of the next response.
    /// </summary>
    private static async Task SendSimpleAsync(Socket socket, int status, string text, bool keepAlive, bool head, CancellationToken ct)
    {
        var reason = status switch
        {
            400 => "Bad Request",
            404 => "Not Found",
            405 => "Method Not Allowed",
            413 => "Content Too Large",
            431 => "Request Header Fields Too Large",
            _ => "Error",
        };
        var body = Encoding.UTF8.GetBytes(text);
        var s = "HTTP/1.1 " + status.ToString(CultureInfo.InvariantCulture) + " " + reason +
                "\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: " +
                body.Length.ToString(CultureInfo.InvariantCulture) + "\r\n" +
                (keepAlive ? "" : "Connection: close\r\n") + "\r\n";
        await SendAllAsync(socket, Encoding.ASCII.GetBytes(s), ct).ConfigureAwait(false);
        if (!head) await SendAllAsync(socket, body, ct).ConfigureAwait(false);
    }

    private static async Task SendAllAsync(Socket socket, ReadOnlyMemory<byte> data, CancellationToken ct)
    {
        // A send may take only part of the data, so the rest is offered again. Empty data returns
        // at once, and the IOException below ends the connection in ServeConnectionAsync.
        while (data.Length > 0)
        {
            int n = await socket.SendAsync(data, SocketFlags.None, ct).ConfigureAwait(false);
            if (n <= 0) throw new IOException("connection closed while sending");
            data = data[n..];
        }
    }

    /// <summary>How long an early end waits for the client to close after the last byte was sent.</summary>
    public static TimeSpan EarlyEndDrainLimit { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// A body cut short on purpose. Without a reset, every byte sent must reach the client before the end: sending is
    /// shut down (the client reads the end after the last byte) and the socket is drained until the client closes,
    /// since closing with unread input would reset the connection and could drop bytes still in flight.
    /// </summary>
    private static async Task EndEarlyAsync(Socket socket, bool reset, CancellationToken ct)
    {
        if (reset)
        {
            CloseQuietly(socket, reset: true);
            return;
        }
        try
        {
            socket.Shutdown(SocketShutdown.Send);
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(ct);
            // Keeps a client that does not close from holding the connection open beyond the
            // limit; the linked token also lets Stop end the wait.
            limit.CancelAfter(EarlyEndDrainLimit);
            var sink = new byte[512];
            // Received bytes are thrown away; a result of 0 means the client has closed its side.
            while (await socket.ReceiveAsync(sink, SocketFlags.None, limit.Token).ConfigureAwait(false) > 0) { }
        }
        catch (OperationCanceledException) { }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
        CloseQuietly(socket, reset: false);
    }

    private static void CloseQuietly(Socket socket, bool reset)
    {
        try
        {
            // A linger time of zero makes the dispose send a reset. The shutdown is left out on
            // that path, since it would announce a normal end first.
            if (reset) socket.LingerState = new LingerOption(true, 0);
            else socket.Shutdown(SocketShutdown.Both);
        }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
        socket.Dispose();
    }
}
