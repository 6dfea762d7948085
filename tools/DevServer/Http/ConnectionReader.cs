/*
 * Reads HTTP/1.x requests off a socket. ConnectionReader turns received bytes into the text of a
 * head, RequestHead.Parse turns that text into fields, and the caller picks ReadExactAsync or
 * ReadChunkedAsync for the body from those fields. One reader must serve a connection for its
 * whole life, because bytes received beyond the current head or body stay in its buffer for the
 * next read. Calls must not overlap, since they share the buffer and its two offsets.
 */
using System.Globalization;
using System.Net.Sockets;
using System.Text;

namespace DevServer;

/// <summary>The request line and the headers the service reads.</summary>
internal sealed class RequestHead
{
    public string Method { get; private init; } = "";
    public string Target { get; private init; } = "";
    public string? Range { get; private init; }
    public string? ContentType { get; private init; }
    public long ContentLength { get; private init; }
    public bool Chunked { get; private init; }
    public bool KeepAlive { get; private init; }
    public bool IsHead => Method == "HEAD";

    /// <summary>
    /// Returns null for a malformed head, which the caller answers with 400. A header given twice
    /// keeps its last value, and headers other than the five compared below are dropped.
    /// </summary>
    public static RequestHead? Parse(string head)
    {
        var lines = head.Split("\r\n");
        var first = lines[0].Split(' ');
        // The request line must split into exactly three parts, as in "GET /a.txt HTTP/1.1"; a raw
        // space inside the target makes four parts and gives null.
        if (first.Length != 3 || !first[2].StartsWith("HTTP/1.", StringComparison.Ordinal)) return null;
        bool http10 = first[2] == "HTTP/1.0";
        string? range = null, contentType = null, connection = null, transfer = null;
        long length = 0;
        for (int i = 1; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Length == 0) continue;
            int colon = line.IndexOf(':');
            if (colon <= 0) return null;
            var name = line[..colon].Trim();
            var value = line[(colon + 1)..].Trim();
            if (name.Equals("Range", StringComparison.OrdinalIgnoreCase)) range = value;
            else if (name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase)) contentType = value;
            else if (name.Equals("Connection", StringComparison.OrdinalIgnoreCase)) connection = value;
            else if (name.Equals("Transfer-Encoding", StringComparison.OrdinalIgnoreCase)) transfer = value;
            else if (name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase) &&
                     (!long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out length) || length < 0))
                return null;
        }
        // HTTP/1.0 closes unless the client asks for keep-alive; later 1.x versions stay open
        // unless the client says close.
        bool keepAlive = http10
            ? connection is not null && connection.Contains("keep-alive", StringComparison.OrdinalIgnoreCase)
            : connection is null || !connection.Contains("close", StringComparison.OrdinalIgnoreCase);
        return new RequestHead
        {
            Method = first[0].ToUpperInvariant(),
            Target = first[1],
            Range = range,
            ContentType = contentType,
            ContentLength = length,
            Chunked = transfer is not null && transfer.Contains("chunked", StringComparison.OrdinalIgnoreCase),
            KeepAlive = keepAlive,
        };
    }
}

/// <summary>Buffered reads from one connection: request heads, fixed-length and chunked bodies.</summary>
internal sealed class ConnectionReader
{
    private readonly Socket _socket;
    private byte[] _buffer = new byte[8192];
    /// <summary>
    /// Unread bytes run from _start up to, but not including, _end; equal offsets mean nothing is
    /// buffered.
    /// </summary>
    private int _start, _end;

    public ConnectionReader(Socket socket) => _socket = socket;

    /// <summary>The head up to (without) the blank line; null when the peer closed between requests or sent too much.</summary>
    public async Task<string?> ReadHeadAsync(int maxBytes, CancellationToken ct)
    {
        int scanned = 0; // relative to _start, which moves when the buffer is compacted
        while (true)
        {
            int end = IndexOfHeadEnd(_start + scanned);
            if (end >= 0)
            {
                var text = Encoding.ASCII.GetString(_buffer, _start, end - _start);
                // Steps over the four bytes of the blank line, leaving _start at the body or at
                // the next request.
                _start = end + 4;
                return text;
            }
            // The four end bytes may be split between two receives, so the last three are searched
            // again: with 100 bytes buffered, the next search starts at 97.
            scanned = Math.Max(0, _end - _start - 3);
            if (_end - _start >= maxBytes) return null;
            if (!await FillAsync(ct).ConfigureAwait(false)) return null;
        }
    }

    /// <summary>
    /// Uses up buffered bytes before it receives more. A count of 0 gives an empty array without
    /// touching the socket; a peer that closes early gives null and the partial data is lost.
    /// </summary>
    public async Task<byte[]?> ReadExactAsync(int count, CancellationToken ct)
    {
        var result = new byte[count];
        int got = 0;
        while (got < count)
        {
            if (_start == _end && !await FillAsync(ct).ConfigureAwait(false)) return null;
            int n = Math.Min(count - got, _end - _start);
            Buffer.BlockCopy(_buffer, _start, result, got, n);
            _start += n;
            got += n;
        }
        return result;
    }

    public async Task<byte[]?> ReadChunkedAsync(int maxBytes, CancellationToken ct)
    {
        using var body = new MemoryStream();
        while (true)
        {
            var line = await ReadLineAsync(ct).ConfigureAwait(false);
            if (line is null) return null;
            int semi = line.IndexOf(';');
            if (semi >= 0) line = line[..semi];
            // Sizes are hexadecimal, so "1A;x=1" means 26 bytes. "FFFFFFFF" parses as -1, which is
            // why the sign is tested too.
            if (!int.TryParse(line.Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var size) || size < 0) return null;
            if (size == 0)
            {
                // Trailers end with an empty line.
                while (true)
                {
                    var trailer = await ReadLineAsync(ct).ConfigureAwait(false);
                    if (trailer is null || trailer.Length == 0) return body.ToArray();
                }
            }
            if (body.Length + size > maxBytes) return null;
            var chunk = await ReadExactAsync(size, ct).ConfigureAwait(false);
            if (chunk is null) return null;
            body.Write(chunk);
            // The line end after the chunk data is not counted in its size and must be consumed
            // before the next size line.
            if (await ReadLineAsync(ct).ConfigureAwait(false) is null) return null;
        }
    }

    private async Task<string?> ReadLineAsync(CancellationToken ct)
    {
        while (true)
        {
            for (int i = _start; i + 1 < _end; i++)
            {
                if (_buffer[i] == '\r' && _buffer[i + 1] == '\n')
                {
                    var s = Encoding.ASCII.GetString(_buffer, _start, i - _start);
                    _start = i + 2;
                    return s;
                }
            }
            // Bounds the buffer growth when a peer sends no line end.
            if (_end - _start > 4096) return null;
            if (!await FillAsync(ct).ConfigureAwait(false)) return null;
        }
    }

    private int IndexOfHeadEnd(int from)
    {
        for (int i = Math.Max(from, _start); i + 3 < _end; i++)
        {
            if (_buffer[i] == '\r' && _buffer[i + 1] == '\n' && _buffer[i + 2] == '\r' && _buffer[i + 3] == '\n') return i;
        }
        return -1;
    }

    /// <summary>
    /// Moves unread bytes to the front, so absolute buffer positions held by a caller are invalid
    /// afterwards. False means the peer has closed.
    /// </summary>
    private async Task<bool> FillAsync(CancellationToken ct)
    {
        if (_start > 0)
        {
            Buffer.BlockCopy(_buffer, _start, _buffer, 0, _end - _start);
            _end -= _start;
            _start = 0;
        }
        // Keeps room after _end: a receive into an empty span could return 0 and be taken for a
        // close.
        if (_end == _buffer.Length) Array.Resize(ref _buffer, _buffer.Length * 2);
        int n = await _socket.ReceiveAsync(_buffer.AsMemory(_end), SocketFlags.None, ct).ConfigureAwait(false);
        if (n <= 0) return false;
        _end += n;
        return true;
    }
}
