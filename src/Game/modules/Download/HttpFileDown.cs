using System.Net;
using System.Net.Http;
using System.Net.Http.Headers;

namespace Duvenor.Runtime.Modules;

/// <summary>
/// Downloads one file to a path, optionally continuing a partial download, reading the body on worker threads.
/// The owner watches <see cref="Progress"/>, <see cref="Error"/> and <see cref="IsDone"/> from the main thread;
/// <see cref="keepWaiting"/> holds a frame-by-frame wait until the download has finished.
/// The bytes go to <see cref="TempPath"/> and are moved to the target path once all of them arrived, so the
/// target never holds a partial file; a partial download stays under <see cref="TempPath"/> for a later resume.
/// </summary>
public sealed class HttpFileDown : IDisposable
{
    public const int DEFAULT_DOWNLOAD_BUFFERLENGTH = 65536;
    /// <summary>How long obtaining the response may take.</summary>
    public const int RESPONSE_TIMEOUT = 5000;
    /// <summary>How long one read of the body may wait for data.</summary>
    public const int READ_TIMEOUT = 30_000;
    public const string TEMP_SUFFIX = ".download";

    public const string ErrorCancelled = "httpfile _cancelled";
    public const string ErrorResponseNull = "httpfile respone null";
    public const string ErrorResponseNotOk = "httpfile response not ok";
    public const string ErrorBytesReadNull = "bytesRead is null";

    private HttpRequestMessage? _request;
    private HttpResponseMessage? _reponse;
    private int _cancelled;
    private int _finished;
    // Set last in Finish: the file is closed (every byte written reached it) before the wait ends.
    private int _settled;
    private long _contentLength;
    private long _fileSize = -1;
    private long _bytesReceived;
    private float _progressPercentage;
    private long _bufferLength;
    private readonly byte[] _innerBuffer = new byte[DEFAULT_DOWNLOAD_BUFFERLENGTH];
    private FileStream? _writeStream;
    private Stream? _readStream;
    private string _error = string.Empty;
    private readonly object _errorLock = new();
    // Guards the file against the owner's Finish while a worker writes or moves it.
    private readonly object _fileLock = new();
    private readonly CancellationTokenSource _cts = new();
    private readonly string _filePath;
    private readonly string _tempPath;
    private bool _askedRange;
    private int _completed;

    public HttpFileDown(string url, string filePath, bool continueFromLast, bool Async)
    {
        _filePath = filePath ?? string.Empty;
        _tempPath = _filePath + TEMP_SUFFIX;
        try
        {
            if (!HttpShared.TryGetHttpUri(url, out var uri))
                throw new NotSupportedException("only http and https addresses are opened: " + url);
            if (_filePath.Length == 0) throw new ArgumentException("no file path for the download");

            var dir = Path.GetDirectoryName(_tempPath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (continueFromLast && File.Exists(_tempPath))
            {
                _writeStream = new FileStream(_tempPath, FileMode.Open, FileAccess.Write, FileShare.Read);
                Interlocked.Exchange(ref _bytesReceived, _writeStream.Length);
                _writeStream.Seek(0, SeekOrigin.End);
            }
            else
            {
                _writeStream = new FileStream(_tempPath, FileMode.Create, FileAccess.Write, FileShare.Read);
            }

            var request = new HttpRequestMessage(HttpMethod.Get, uri);
            request.Headers.ConnectionClose = true;
            long from = Interlocked.Read(ref _bytesReceived);
            if (from > 0)
            {
                request.Headers.Range = new RangeHeaderValue(from, null);
                _askedRange = true;
            }
            _request = request;
            _cts.CancelAfter(RESPONSE_TIMEOUT);
            if (Async)
            {
                HttpShared.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, _cts.Token)
                    .ContinueWith(_getResponseCallback, TaskScheduler.Default);
            }
            else
            {
                var response = HttpShared.Client.Send(request, HttpCompletionOption.ResponseHeadersRead, _cts.Token);
                _getResponseSync(response, this);
            }
        }
        catch (Exception e)
        {
            SetWorkerError(e);
            Finish();
        }
    }

    /// <summary>The target path given at construction.</summary>
    public string FilePath => _filePath;

    /// <summary>Where the bytes are written until the download is complete.</summary>
    public string TempPath => _tempPath;

    /// <summary>Expected final size; 0 until the response arrived.</summary>
    public long Size => Math.Max(0, Interlocked.Read(ref _fileSize));

    public long BytesReceived => Interlocked.Read(ref _bytesReceived);

    public float Progress => Volatile.Read(ref _progressPercentage);

    public string Error
    {
        get { lock (_errorLock) return _error; }
        set { lock (_errorLock) _error = value ?? string.Empty; }
    }

    public bool Cancelled => Volatile.Read(ref _cancelled) == 1;

    /// <summary>Every expected byte arrived and the file is at its target path.</summary>
    public bool IsDone => Volatile.Read(ref _completed) == 1;

    /// <summary>True until <see cref="Finish"/> has run.</summary>
    public bool keepWaiting => Volatile.Read(ref _settled) == 0;

    /// <summary>The body's read loop has returned: no late read can touch the download any more.</summary>
    internal bool ReadLoopEnded => Volatile.Read(ref _readLoopEnded) == 1;
    private int _readLoopEnded;

    /// <summary>Only the first call acts.</summary>
    public void Cancel()
    {
        if (Interlocked.CompareExchange(ref _cancelled, 1, 0) != 0) return;
        Error = ErrorCancelled;
        Finish();
    }

    /// <summary>Only the first call acts: ends the exchange and releases the file and the body.</summary>
    public void Finish()
    {
        if (Interlocked.CompareExchange(ref _finished, 1, 0) != 0) return;
        try { _cts.Cancel(); } catch (ObjectDisposedException) { }
        var response = Interlocked.Exchange(ref _reponse, null);
        var request = Interlocked.Exchange(ref _request, null);
        var body = Interlocked.Exchange(ref _readStream, null);
        try { body?.Dispose(); } catch (Exception) { }
        response?.Dispose();
        request?.Dispose();
        lock (_fileLock)
        {
            try { _writeStream?.Dispose(); } catch (Exception) { }
            _writeStream = null;
        }
        Volatile.Write(ref _settled, 1);
    }

    /// <summary>Destroying the download cancels it.</summary>
    public void Dispose() => Cancel();

    private void _getResponseCallback(Task<HttpResponseMessage> task)
    {
        if (task.IsCompletedSuccessfully)
        {
            _getResponseSync(task.Result, this);
            return;
        }
        // Finished by the owner before the response came: no response for this download.
        if (Volatile.Read(ref _finished) == 1) SetErrorIfEmpty(ErrorResponseNull);
        else SetWorkerError(task.Exception?.GetBaseException() ?? new OperationCanceledException());
        Finish();
    }

    private static void _getResponseSync(HttpResponseMessage? response, HttpFileDown download)
    {
        download.OnResponse(response);
    }

    private void OnResponse(HttpResponseMessage? response)
    {
        try
        {
            if (response is null || Volatile.Read(ref _finished) == 1)
            {
                response?.Dispose();
                SetErrorIfEmpty(ErrorResponseNull);
                Finish();
                return;
            }
            _reponse = response;
            var status = response.StatusCode;
            long had = Interlocked.Read(ref _bytesReceived);
            bool partialAnswer = status == HttpStatusCode.PartialContent;
            if (status != HttpStatusCode.OK && !partialAnswer ||
                partialAnswer && response.Content.Headers.ContentRange?.From is { } from && from != had)
            {
                SetErrorIfEmpty(ErrorResponseNotOk);
                Finish();
                return;
            }
            if (status == HttpStatusCode.OK && (_askedRange || had > 0))
            {
                // The whole file came back: start it again from its first byte.
                lock (_fileLock)
                {
                    if (_writeStream is null) return;
                    _writeStream.SetLength(0);
                    _writeStream.Seek(0, SeekOrigin.Begin);
                }
                had = 0;
                Interlocked.Exchange(ref _bytesReceived, 0);
            }
            long? announced = response.Content.Headers.ContentLength;
            if (announced is null) throw new InvalidDataException("the response announces no content length");
            Interlocked.Exchange(ref _contentLength, announced.Value);
            Interlocked.Exchange(ref _fileSize, announced.Value + had);
            _bufferLength = Math.Min(announced.Value, DEFAULT_DOWNLOAD_BUFFERLENGTH);
            UpdateProgress();
            // The response arrived in time; from here each read has its own deadline.
            _cts.CancelAfter(Timeout.Infinite);
            if (announced.Value == 0)
            {
                // Nothing more to read: an empty body, or a partial file that was already whole.
                Complete();
                Finish();
                return;
            }
            _readStream = response.Content.ReadAsStream(_cts.Token);
            _ = ReadLoopAsync();
        }
        catch (Exception e)
        {
            SetWorkerError(e);
            Finish();
        }
    }

    private async Task ReadLoopAsync()
    {
        try
        {
            while (true)
            {
                var stream = Volatile.Read(ref _readStream);
                int n = 0;
                if (stream is not null)
                {
                    _cts.CancelAfter(READ_TIMEOUT);
                    try
                    {
                        n = await stream.ReadAsync(_innerBuffer.AsMemory(0, (int)_bufferLength), _cts.Token).ConfigureAwait(false);
                    }
                    catch (HttpIOException e) when (e.HttpRequestError == HttpRequestError.ResponseEnded)
                    {
                        // The server closed the connection before the announced length: the body ended early.
                        n = 0;
                    }
                }
                if (n > 0 && !_readCallback(n)) return;
                if (n <= 0 || Cancelled)
                {
                    if (!IsDone) SetErrorIfEmpty(ErrorBytesReadNull);
                    Finish();
                    return;
                }
                if (IsDone)
                {
                    Finish();
                    return;
                }
            }
        }
        catch (Exception e)
        {
            SetWorkerError(e);
            Finish();
        }
        finally
        {
            Volatile.Write(ref _readLoopEnded, 1);
        }
    }

    /// <summary>Writes one read to the file; false when the download was finished meanwhile.</summary>
    private bool _readCallback(int n)
    {
        lock (_fileLock)
        {
            if (_writeStream is null || Volatile.Read(ref _finished) == 1) return false;
            _writeStream.Write(_innerBuffer, 0, n);
            long total = Interlocked.Read(ref _bytesReceived) + n;
            if (total >= Interlocked.Read(ref _fileSize))
            {
                // The file is moved into place before anyone can see the download as done.
                Interlocked.Exchange(ref _bytesReceived, total);
                Complete();
                return true;
            }
            Interlocked.Exchange(ref _bytesReceived, total);
        }
        UpdateProgress();
        return true;
    }

    private void Complete()
    {
        lock (_fileLock)
        {
            if (_writeStream is null) return;
            _writeStream.Flush();
            _writeStream.Dispose();
            _writeStream = null;
            File.Move(_tempPath, _filePath, overwrite: true);
            Interlocked.Exchange(ref _completed, 1);
        }
        UpdateProgress();
    }

    private void UpdateProgress()
    {
        Volatile.Write(ref _progressPercentage,
            DownItemProgress.ProgressOf(Interlocked.Read(ref _bytesReceived), Interlocked.Read(ref _fileSize)));
    }

    private void SetErrorIfEmpty(string message)
    {
        lock (_errorLock)
        {
            if (_error.Length == 0) _error = message;
        }
    }

    /// <summary>A failure seen by a worker; once finished (cancelled, or closed by the owner) it no longer matters.</summary>
    private void SetWorkerError(Exception e)
    {
        if (Volatile.Read(ref _finished) == 1) return;
        var message = e is OperationCanceledException && !Cancelled ? "the request timed out" : e.Message;
        SetErrorIfEmpty(message);
    }
}

/// <summary>A stand-alone progress record with the same progress rule as <see cref="HttpFileDown"/>.</summary>
public sealed class DownItemProgress
{
    private long _fileSize;
    private long _bytesReceived;
    private float _progressPer;

    public DownItemProgress(long fileSize = -1, long bytesReceived = 0)
    {
        _fileSize = fileSize;
        _bytesReceived = bytesReceived;
        _progressPer = ProgressOf(bytesReceived, fileSize);
    }

    public long fileSize => _fileSize;
    public long bytesReceived => _bytesReceived;
    public float progressPer => _progressPer;

    /// <summary>The download is done when the bytes received equal the expected size.</summary>
    public bool IsDone => _fileSize >= 0 && _bytesReceived == _fileSize;

    public void SetFileSize(long size)
    {
        _fileSize = size;
        _progressPer = ProgressOf(_bytesReceived, _fileSize);
    }

    public void _postProgressChanged(long bytesRead)
    {
        _bytesReceived += bytesRead;
        _progressPer = ProgressOf(_bytesReceived, _fileSize);
    }

    /// <summary>Fraction received while the size is positive; 0 while it is unknown (negative); 100 for a size of 0.</summary>
    internal static float ProgressOf(long received, long size)
    {
        if (size < 0) return 0f;
        if (size == 0) return 100f;
        return (float)((double)received / size);
    }
}
