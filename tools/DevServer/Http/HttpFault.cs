namespace DevServer;

/// <summary>What goes wrong when a faulted path is requested.</summary>
public enum HttpFaultKind
{
    /// <summary>The body is sent in small pieces with a pause between them.</summary>
    SlowBody,
    /// <summary>The connection is reset after <see cref="HttpFault.AtByte"/> bytes of the body.</summary>
    DropMidBody,
    /// <summary>The announced length is off by <see cref="HttpFault.LengthDelta"/>; exactly that many bytes are sent.</summary>
    WrongLength,
    /// <summary>The byte at <see cref="HttpFault.AtByte"/> of the body is inverted.</summary>
    WrongBytes,
    /// <summary>404 for a file that exists.</summary>
    NotFound,
    /// <summary>A ranged request is answered with 200 and the whole file.</summary>
    IgnoreRange,
    /// <summary>No Content-Length: the body ends when the connection closes.</summary>
    NoLength,
}

/// <summary>
/// A fault injected into the answers for one path. <see cref="Times"/> limits how many requests it hits
/// (negative: all), so a test can fail the first attempt and let a retry through.
/// </summary>
public sealed class HttpFault
{
    public HttpFault(HttpFaultKind kind) => Kind = kind;

    public HttpFaultKind Kind { get; }

    /// <summary>Body offset where a drop or a flipped byte happens; negative means the middle of the body.</summary>
    public long AtByte { get; init; } = -1;

    /// <summary>Sends the body slowly (<see cref="ChunkBytes"/>, <see cref="DelayMs"/>) with any kind; always so for <see cref="HttpFaultKind.SlowBody"/>.</summary>
    public bool Slow { get; init; }

    /// <summary>Slow body: pause between pieces, in milliseconds.</summary>
    public int DelayMs { get; init; } = 50;

    /// <summary>Slow body: bytes per piece.</summary>
    public int ChunkBytes { get; init; } = 1024;

    /// <summary>Dropped connection: true resets it (RST), false closes it cleanly (FIN) after the partial body.</summary>
    public bool Reset { get; init; } = true;

    /// <summary>Pause before the response head is sent, in milliseconds (with any kind; for response time-outs).</summary>
    public int HeadDelayMs { get; init; }

    /// <summary>Wrong length: added to the true body length in the header.</summary>
    public long LengthDelta { get; init; } = -1;

    /// <summary>How many requests the fault still applies to; negative for every request.</summary>
    public int Times { get; init; } = -1;

    private int _used;

    /// <summary>Claims one use; false once the fault is spent.</summary>
    internal bool TryUse()
    {
        if (Times < 0) return true;
        return Interlocked.Increment(ref _used) <= Times;
    }

    internal long OffsetIn(long bodyLength) => AtByte >= 0 ? Math.Min(AtByte, bodyLength) : bodyLength / 2;
}

/// <summary>
/// One request as the service saw it (for tests that check what the client asked for). <paramref name="Query"/>
/// is the raw query text after "?", empty when there was none.
/// </summary>
public sealed record HttpRequestRecord(string Method, string Path, string? Range, int Status, string Query = "");
