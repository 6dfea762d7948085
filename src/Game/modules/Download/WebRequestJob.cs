/*
 * Performs one GET or POST and gathers the outcome in properties that a caller polls. The
 * constructor checks the address, headers and the timeout are set next, and Send starts RunAsync,
 * which nobody awaits. RunAsync turns failures into Error plus one of the two error flags and sets
 * the done flag last, so the other results are read after IsDone answers true. Dispose cancels a
 * request still running.
 */
using System.Net;
using System.Net.Http;
using System.Net.Sockets;

namespace Duvenor.Runtime.Modules;

/// <summary>
/// One web request that runs on the thread pool and is polled from the main thread: the whole body is kept
/// in memory. Error texts follow the usual forms: "HTTP/1.1 404 Not Found" for an HTTP error status,
/// "Request timeout", "Cannot connect to destination host", or the platform's message.
/// </summary>
internal sealed class WebRequestJob : IDisposable
{
    /// <summary>Largest body kept in memory.</summary>
    public const int MaxBodyBytes = 256 * 1024 * 1024;

    private readonly Uri? _uri;
    private readonly HttpForm? _form;
    private readonly List<KeyValuePair<string, string>> _headers = new();
    private readonly CancellationTokenSource _cts = new();
    private readonly string? _refused;
    /// <summary>
    /// Volatile and written after the other results, so a thread that sees true also sees the
    /// finished Data, Error and ResponseCode.
    /// </summary>
    private volatile bool _isDone;
    private volatile bool _sent;
    private long _received;
    /// <summary>
    /// Stays -1 when the server declares no length; DownloadProgress then answers 0 until the job
    /// is done.
    /// </summary>
    private long _expected = -1;

    /// <summary>
    /// A refused address does not throw here; the refusal is kept and reported by Send.
    /// </summary>
    public WebRequestJob(string url, HttpForm? form, bool post)
    {
        Url = url ?? string.Empty;
        IsPost = post;
        _form = form;
        if (HttpShared.TryGetHttpUri(Url, out var uri)) _uri = uri;
        else _refused = "Only http and https addresses are opened";
    }

    public string Url { get; }
    public bool IsPost { get; }

    /// <summary>Seconds for the whole request; 0 or less for none.</summary>
    public int Timeout { get; set; }

    public bool IsDone => _isDone;
    public bool IsHttpError { get; private set; }
    public bool IsNetworkError { get; private set; }
    public string Error { get; private set; } = string.Empty;
    public int ResponseCode { get; private set; }
    public byte[]? Data { get; private set; }

    public float DownloadProgress
    {
        get
        {
            if (_isDone) return 1f;
            long expected = Interlocked.Read(ref _expected);
            // With 4096 of 16384 declared bytes received this gives 0.25.
            return expected > 0 ? (float)Interlocked.Read(ref _received) / expected : 0f;
        }
    }

    /// <summary>Headers are taken before sending; false once the request is under way.</summary>
    public bool SetRequestHeader(string name, string value)
    {
        // RunAsync enumerates the header list, so it must not change once sending has begun.
        if (_sent || string.IsNullOrEmpty(name)) return false;
        _headers.Add(new KeyValuePair<string, string>(name, value ?? string.Empty));
        return true;
    }

    public void Send()
    {
        if (_sent) return;
        _sent = true;
        if (_uri is null)
        {
            // A refused address finishes at once, without touching the network.
            IsNetworkError = true;
            Error = _refused ?? "Malformed URL";
            _isDone = true;
            return;
        }
        // The same token goes to the header wait and each body read, so the time limit covers the
        // whole transfer.
        if (Timeout > 0) _cts.CancelAfter(TimeSpan.FromSeconds(Timeout));
        _ = RunAsync(_uri);
    }

    private async Task RunAsync(Uri uri)
    {
        try
        {
            using var request = new HttpRequestMessage(IsPost ? HttpMethod.Post : HttpMethod.Get, uri);
            if (IsPost) request.Content = (_form ?? new HttpForm()).ToContent();
            foreach (var h in _headers)
            {
                // The request's header collection refuses content headers such as Content-Type;
                // those go to the body's headers, and a GET, having no body, drops them.
                if (!request.Headers.TryAddWithoutValidation(h.Key, h.Value))
                    request.Content?.Headers.TryAddWithoutValidation(h.Key, h.Value);
            }
            // Returns once the headers are in, so the body can be counted while it arrives.
            using var response = await HttpShared.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, _cts.Token).ConfigureAwait(false);
            ResponseCode = (int)response.StatusCode;
            Interlocked.Exchange(ref _expected, response.Content.Headers.ContentLength ?? -1);
            await using var body = await response.Content.ReadAsStreamAsync(_cts.Token).ConfigureAwait(false);
            // The declared length only presizes the buffer; a missing or oversized one starts it
            // empty.
            var data = new MemoryStream(response.Content.Headers.ContentLength is { } n and > 0 and <= MaxBodyBytes ? (int)n : 0);
            var buffer = new byte[16384];
            int read;
            while ((read = await body.ReadAsync(buffer, _cts.Token).ConfigureAwait(false)) > 0)
            {
                // Counts real bytes, so the limit holds whatever length was declared; the
                // exception ends as a network error with Data still null.
                if (data.Length + read > MaxBodyBytes) throw new InvalidDataException("the response body is larger than " + MaxBodyBytes + " bytes");
                data.Write(buffer, 0, read);
                Interlocked.Add(ref _received, read);
            }
            // Stored before the status check, so the body of a 404 can be read too.
            Data = data.ToArray();
            if (ResponseCode >= 400)
            {
                IsHttpError = true;
                Error = "HTTP/" + response.Version.ToString(2) + " " + ResponseCode + " " + (response.ReasonPhrase ?? string.Empty);
            }
        }
        catch (OperationCanceledException)
        {
            IsNetworkError = true;
            // Dispose sets its flag before cancelling, which is how an abort is told from an
            // elapsed time limit.
            Error = _disposed ? "Request aborted" : "Request timeout";
        }
        catch (HttpRequestException e) when (e.InnerException is SocketException { SocketErrorCode: SocketError.ConnectionRefused })
        {
            IsNetworkError = true;
            Error = "Cannot connect to destination host";
        }
        catch (Exception e)
        {
            IsNetworkError = true;
            Error = e.Message;
        }
        finally
        {
            _isDone = true;
        }
    }

    private volatile bool _disposed;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try { _cts.Cancel(); } catch (ObjectDisposedException) { }
    }
}
