using System.Net;
using System.Net.Http;
using System.Net.Http.Headers;
using Duvenor.Runtime.Services;

namespace Duvenor.Runtime.Modules;

/// <summary>
/// Downloads a batch of files from one base URL into one folder. Download threads cut the bodies into
/// 4096-byte blocks; one writer thread writes them, checks each finished file's MD5 and reports it to the
/// completion callback (on the writer thread). A file is written under a temporary name and moved over the
/// installed copy only once its digest matched, so a failed download never damages what is installed.
/// </summary>
public sealed class HttpThreadRequest : IDisposable
{
    public const int HTTP_DEFAULT_TIMEOUT = 3000;

    /// <summary>How long a file's response may take (ms): <see cref="HTTP_DEFAULT_TIMEOUT"/>; tests shorten it for their downloader.</summary>
    internal int ResponseTimeoutMs { get; set; } = HTTP_DEFAULT_TIMEOUT;
    public const int MAX_DEFAULT_DOWN_THREAD_NUM = 8;
    public const int BLOCK_SIZE = 4096;
    public const int MAX_BLOCK_MEM_SIZE = 1024 * 1024;

    /// <summary>Suffix of the file a download is written to before it is verified.</summary>
    public const string TEMP_SUFFIX = ".download";

    /// <summary>How long one read of a body may wait for data before the file fails.</summary>
    public const int DEFAULT_READ_TIMEOUT = 30_000;

    private const int DIGEST_BUFFER = 64 * 1024;

    // _lock guards the entries, the name queue, the busy count, the write list and the writer's idle mark.
    // The block pool and the speed window have their own locks, so the writer freeing blocks and the
    // download threads counting bytes never queue behind each other.
    private readonly object _lock = new();
    private readonly object _blockLock = new();
    private readonly object _speedLock = new();
    private readonly Dictionary<string, DownResInfo> _downDict = new(StringComparer.Ordinal);
    private readonly Queue<string> _downNames = new();
    private readonly HashSet<string> _downingNames = new(StringComparer.Ordinal);
    private readonly List<Thread> _runDownThreadList = new(MAX_DEFAULT_DOWN_THREAD_NUM);
    private readonly WakeSignal _downThreadEvent = new();
    private readonly AutoResetEvent _writeThreadEvent = new(false);
    private readonly Thread _runWriteThread;
    private readonly Thread[] _allThreads;
    private readonly CancellationTokenSource _disposeCts = new();
    private readonly ILog? _log;
    private readonly string _szBaseUrl;
    private readonly string _localSavePath;

    private int _needStop;
    private int _downRunThreadNum;
    private bool _writeThreadStop;
    private long _downSize;
    private long _totalDownSize;
    private long _limitDownSize;
    private long _lastTime;
    private volatile Action<string, bool>? _downFileCallback;
    private MemBlock? _invalidBlock;
    private int _useBlockMemSize;
    private MemBlock? _writeList;
    private volatile bool _disposed;
    private readonly Func<bool> _isDisposed;

    public HttpThreadRequest(Action<string, bool>? callback, string szLocalSavePath, string szBaseUrl, int nDownThreadNumb)
    {
        _log = LogManager.GetLogger(typeof(HttpThreadRequest));
        _isDisposed = () => _disposed;
        _downFileCallback = callback;
        _localSavePath = szLocalSavePath ?? string.Empty;
        _szBaseUrl = szBaseUrl ?? string.Empty;

        _runWriteThread = new Thread(_writeThreadRun) { IsBackground = true, Name = "HttpThreadRequest writer" };
        _runWriteThread.Start();
        int count = Math.Min(nDownThreadNumb, MAX_DEFAULT_DOWN_THREAD_NUM);
        for (int i = 0; i < count; i++)
        {
            var t = new Thread(_downThreadRun) { IsBackground = true, Name = "HttpThreadRequest download " + i };
            _runDownThreadList.Add(t);
            t.Start();
        }
        _allThreads = [_runWriteThread, .. _runDownThreadList];
    }

    /// <summary>Download threads created (0 to 8); 0 after <see cref="Dispose"/>.</summary>
    public int DownThreadCount { get { lock (_lock) return _runDownThreadList.Count; } }

    /// <summary>Read timeout of a body, in milliseconds.</summary>
    public int ReadTimeout { get; set; } = DEFAULT_READ_TIMEOUT;

    /// <summary>Block memory taken right now (4096 per block in flight).</summary>
    public int UsedBlockMemory => Volatile.Read(ref _useBlockMemSize);

    /// <summary>The largest block memory taken at once since construction.</summary>
    public int PeakBlockMemory => Volatile.Read(ref _peakBlockMemSize);
    private int _peakBlockMemSize;

    private bool IsStopped => Volatile.Read(ref _needStop) != 0;

    // What tests wait on instead of wall time.

    /// <summary>Wall clock in milliseconds for the speed window; tests set a manual one.</summary>
    internal Func<long> ClockMs { get; set; } = NowMs;

    /// <summary>Entries waiting to be taken by a download thread.</summary>
    internal int WaitingEntryCount { get { lock (_lock) return _downDict.Count; } }

    /// <summary>Download threads working through the queue.</summary>
    internal int BusyThreadCount { get { lock (_lock) return _downRunThreadNum; } }

    /// <summary>The writer is waiting for a wake; while stopped it stays so.</summary>
    internal bool WriterIdle { get { lock (_lock) return _writeThreadStop; } }

    /// <summary>How often the download threads were woken.</summary>
    internal long WakeCount => _downThreadEvent.Generation;

    /// <summary>How often a read was held back by the speed limit.</summary>
    internal int ThrottleCount => Volatile.Read(ref _throttleCount);
    private int _throttleCount;

    /// <summary>Every thread the downloader started has ended.</summary>
    internal bool ThreadsEnded => Array.TrueForAll(_allThreads, t => !t.IsAlive);

    public void AddDownFile(DownResInfo info)
    {
        if (info is null || _disposed) return;
        lock (_lock)
        {
            if (_downDict.ContainsKey(info.name)) return;
            _log?.InfoFormat("Add Down File, name:{0}", info.name);
            _downDict[info.name] = info;
            _downNames.Enqueue(info.name);
        }
    }

    /// <summary>Queues the list from its last entry to its first; resets the byte counters and sets the speed limit.</summary>
    public void AddDownFiles(IList<DownResInfo> list, long nLimitDownSize)
    {
        if (list is null || _disposed) return;
        lock (_lock)
        {
            lock (_speedLock)
            {
                _downSize = 0;
                Interlocked.Exchange(ref _totalDownSize, 0);
                _lastTime = 0;
                Interlocked.Exchange(ref _limitDownSize, nLimitDownSize);
            }
            for (int i = list.Count - 1; i >= 0; i--)
            {
                var info = list[i];
                if (info is null) continue;
                _log?.InfoFormat("Add Down Files,index:{0}, name:{1}", i, info.name);
                _downDict[info.name] = info;
                _downNames.Enqueue(info.name);
            }
        }
    }

    public void StartDown()
    {
        Interlocked.Exchange(ref _needStop, 0);
        _downThreadEvent.Set();
        // Blocks held back by a stop are written now, even when no new entry follows.
        _notifyRunWrite();
    }

    public void StopDown() => Interlocked.Exchange(ref _needStop, 1);

    public void ClearDown()
    {
        lock (_lock)
        {
            _downDict.Clear();
            _downNames.Clear();
        }
    }

    /// <summary>Once per frame: restarts the threads when entries wait and no thread is working on them.</summary>
    public void CheckRunDown()
    {
        bool wake;
        lock (_lock) wake = _downDict.Count > 0 && _downRunThreadNum == 0;
        if (!wake) return;
        StartDown();
    }

    public long GetDownSize() => Interlocked.Read(ref _totalDownSize);

    /// <summary>Ends every thread without letting it finish: a download in progress reports nothing.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _downFileCallback = null;
        _disposeCts.Cancel();
        _downThreadEvent.Set();
        _writeThreadEvent.Set();
        Thread[] threads;
        lock (_lock)
        {
            threads = _runDownThreadList.ToArray();
            _runDownThreadList.Clear();
            _downDict.Clear();
            _downNames.Clear();
            _downingNames.Clear();
        }
        var current = Thread.CurrentThread;
        foreach (var t in threads)
        {
            if (t != current) t.Join(2000);
        }
        if (_runWriteThread != current) _runWriteThread.Join(2000);
    }

    // ---- download threads ----

    private void _downThreadRun()
    {
        // A new thread sleeps until the first StartDown or CheckRunDown: entries added before that wait.
        long seen = 0;
        while (!_disposed)
        {
            _downThreadEvent.Wait(seen, _isDisposed);
            if (_disposed) break;
            seen = _downThreadEvent.Generation;
            bool busy = false;
            while (!_disposed)
            {
                var info = _popDownFileInfo();
                if (info is null) break;
                if (!busy)
                {
                    lock (_lock) _downRunThreadNum++;
                    busy = true;
                }
                _downFile(info);
                _notifyRunWrite();
            }
            if (busy)
            {
                lock (_lock) _downRunThreadNum--;
            }
            // A wake that came after 'seen' was taken is not lost: the next wait returns at once.
        }
    }

    private DownResInfo? _popDownFileInfo()
    {
        if (IsStopped) return null;
        lock (_lock)
        {
            while (_downNames.Count > 0)
            {
                var name = _downNames.Dequeue();
                // A name added again while it downloads waits in the table; settling the running one decides it.
                if (_downingNames.Contains(name)) continue;
                if (_downDict.Remove(name, out var info))
                {
                    _downingNames.Add(name);
                    return info;
                }
            }
        }
        return null;
    }

    private void _downFile(DownResInfo info)
    {
        bool ok = false;
        try
        {
            ok = _fetch(info);
        }
        catch (OperationCanceledException) when (_disposed)
        {
            return;
        }
        catch (Exception e)
        {
            _log?.WarnFormat("down file error, the file:{0}, error:{1}", info.name, e.Message);
            ok = false;
        }
        if (_disposed) return;
        _notifyDownEvent(info, ok);
    }

    private bool _fetch(DownResInfo info)
    {
        if (!PathHelper.TrySafeCombine(_localSavePath, info.name, out var localPath))
        {
            _log?.ErrorFormat("down file name refused, it leaves the download folder, the file:{0}", info.name);
            return false;
        }
        info.localPath = localPath;
        info.tempPath = localPath + TEMP_SUFFIX;

        var url = PathHelper.Combine(_szBaseUrl, info.name);
        _log?.DebugFormat("down file url:{0}", url);
        if (!HttpShared.TryGetHttpUri(url, out var uri))
        {
            _log?.WarnFormat("down file url refused, only http and https are opened, the file:{0}, url:{1}", info.name, url);
            return false;
        }
        if (info.nFileSize < 0 || info.nDownSize < 0 || info.nDownSize > info.nFileSize) return false;

        using var cts = CancellationTokenSource.CreateLinkedTokenSource(_disposeCts.Token);
        using var request = new HttpRequestMessage(HttpMethod.Get, uri);
        if (info.nDownSize > 0) request.Headers.Range = new RangeHeaderValue(info.nDownSize, null);
        cts.CancelAfter(ResponseTimeoutMs);
        using var response = HttpShared.Client.Send(request, HttpCompletionOption.ResponseHeadersRead, cts.Token);
        var status = response.StatusCode;
        if (status != HttpStatusCode.OK && status != HttpStatusCode.PartialContent)
        {
            _log?.WarnFormat("request file status error, the file:{0}, status:{1}", info.name, (int)status);
            return false;
        }
        long? length = response.Content.Headers.ContentLength;
        // A body that does not start at the asked offset cannot be appended: a full 200 answer to a ranged
        // request, or a 206 for some other range.
        bool wrongStart = info.nDownSize > 0
            ? status != HttpStatusCode.PartialContent || response.Content.Headers.ContentRange?.From != info.nDownSize
            : status == HttpStatusCode.PartialContent && response.Content.Headers.ContentRange?.From is not null and not 0;
        if (length is null || length.Value + info.nDownSize != info.nFileSize || wrongStart)
        {
            _log?.WarnFormat("request file size error, the file:{0}, response size:{1}, info size:{2}",
                info.name, length ?? -1, info.nFileSize);
            return false;
        }
        // The file is opened here, beside the network, so the writer only writes.
        if (!_openForWrite(info, info.name, info.nDownSize)) return false;
        using var stream = response.Content.ReadAsStream(cts.Token);
        // Blocking reads keep the thread off the pool; a time-out or Dispose aborts them by closing the response.
        using var abort = cts.Token.UnsafeRegister(static r => ((HttpResponseMessage)r!).Dispose(), response);
        return _downPart(info, stream, cts);
    }

    /// <summary>Reads the body into blocks for the writer; true when the body was read to its end or a stop ended it.</summary>
    private bool _downPart(DownResInfo? info, Stream? stream, CancellationTokenSource cts)
    {
        if (info is null || stream is null) return false;
        long remaining = info.nFileSize - (long)info.nDownSize;
        if (remaining <= 0) return true;
        int chunk = (int)Math.Min(remaining, BLOCK_SIZE);
        while (true)
        {
            var block = _allockBlock(info.name, info.nDownSize, chunk);
            int filled = 0;
            while (filled < chunk)
            {
                if (IsStopped)
                {
                    _freeBlock(block);
                    return true;
                }
                _limitSpeed();
                int n;
                try
                {
                    cts.CancelAfter(ReadTimeout);
                    n = stream.Read(block.data, filled, chunk - filled);
                }
                catch (Exception e)
                {
                    _freeBlock(block);
                    if (_disposed) throw new OperationCanceledException();
                    _log?.WarnFormat("down file read error, the file:{0}, error:{1}", info.name, e.Message);
                    return false;
                }
                if (n <= 0)
                {
                    _freeBlock(block);
                    return false;
                }
                filled += n;
                _onReceive(n);
            }
            block.resFile = info;
            _pushWrite(block);
            info.nDownSize += chunk;
            remaining -= chunk;
            chunk = (int)Math.Min(remaining, BLOCK_SIZE);
            if (chunk <= 0) return true;
            // The disk fell behind: hold the network until the writer freed some blocks.
            if (Volatile.Read(ref _useBlockMemSize) >= MAX_BLOCK_MEM_SIZE) _waitForBlockMemory();
        }
    }

    /// <summary>
    /// Waits in steps of at most 5 ms while the blocks in flight are at the cap; the writer cuts a step short
    /// when it frees blocks, so the network resumes as soon as there is room.
    /// </summary>
    private void _waitForBlockMemory()
    {
        Interlocked.Increment(ref _memWaiters);
        try
        {
            while (Volatile.Read(ref _useBlockMemSize) >= MAX_BLOCK_MEM_SIZE && !IsStopped && !_disposed)
            {
                lock (_memGate)
                {
                    if (Volatile.Read(ref _useBlockMemSize) < MAX_BLOCK_MEM_SIZE) break;
                    Monitor.Wait(_memGate, 5);
                }
            }
        }
        finally
        {
            Interlocked.Decrement(ref _memWaiters);
        }
    }

    private readonly object _memGate = new();
    private int _memWaiters;

    private void _notifyDownEvent(DownResInfo info, bool ok)
    {
        var block = _allockBlock(info.name, 0, 0);
        block.bFinish = true;
        block.bRet = ok;
        block.resFile = info;
        _pushWrite(block);
    }

    // ---- speed ----

    private static long NowMs() => DateTime.UtcNow.Ticks / 10000;

    private void _onReceive(int n)
    {
        long now = ClockMs();
        lock (_speedLock)
        {
            if (_lastTime == 0) _lastTime = now;
            long d = now - _lastTime;
            if (d <= 1000)
            {
                _downSize += n;
            }
            else
            {
                long r = d % 1000;
                _lastTime = now - r;
                _downSize = (_downSize + n) * r / d;
            }
            Interlocked.Add(ref _totalDownSize, n);
        }
        if (_log is { IsInfoEnabled: true } log) log.InfoFormat("on Receive, size:{0}", n);
    }

    private bool isNeedLimitDown()
    {
        lock (_speedLock)
        {
            if (_downSize <= _limitDownSize) return false;
            long now = ClockMs();
            if (_lastTime == 0)
            {
                _lastTime = now;
                return false;
            }
            long e = now - _lastTime;
            if (e <= 1) e = 1;
            return _downSize * 1000 / e > _limitDownSize;
        }
    }

    private void _limitSpeed()
    {
        bool held = false;
        while (Interlocked.Read(ref _limitDownSize) >= 1 && !_disposed && !IsStopped && isNeedLimitDown())
        {
            if (!held) Interlocked.Increment(ref _throttleCount);
            held = true;
            Thread.Sleep(3);
        }
    }

    // ---- blocks ----

    private MemBlock _allockBlock(string fileName, int offset, int size)
    {
        MemBlock block;
        lock (_blockLock)
        {
            block = _invalidBlock ?? new MemBlock();
            _invalidBlock = block.pNext;
            _useBlockMemSize += BLOCK_SIZE;
            if (_useBlockMemSize > _peakBlockMemSize) _peakBlockMemSize = _useBlockMemSize;
        }
        block.pNext = null;
        block.fileName = fileName;
        block.nFileOffset = offset;
        block.nDownSize = size;
        block.bFinish = false;
        block.bRet = false;
        block.resFile = null;
        return block;
    }

    private void _freeBlock(MemBlock block)
    {
        block.resFile = null;
        lock (_blockLock)
        {
            _useBlockMemSize -= BLOCK_SIZE;
            block.pNext = _invalidBlock;
            _invalidBlock = block;
        }
        if (Volatile.Read(ref _memWaiters) > 0 && Volatile.Read(ref _useBlockMemSize) < MAX_BLOCK_MEM_SIZE)
        {
            lock (_memGate) Monitor.PulseAll(_memGate);
        }
    }

    /// <summary>Returns a linked chain of blocks to the free list under one lock.</summary>
    internal void _freeChain(MemBlock head, MemBlock tail, int count)
    {
        tail.resFile = null;
        lock (_blockLock)
        {
            _useBlockMemSize -= BLOCK_SIZE * count;
            tail.pNext = _invalidBlock;
            _invalidBlock = head;
        }
        if (Volatile.Read(ref _memWaiters) > 0 && Volatile.Read(ref _useBlockMemSize) < MAX_BLOCK_MEM_SIZE)
        {
            lock (_memGate) Monitor.PulseAll(_memGate);
        }
    }

    private void _pushWrite(MemBlock block)
    {
        bool wake;
        lock (_lock)
        {
            block.pNext = _writeList;
            _writeList = block;
            wake = _writeThreadStop;
        }
        if (wake) _writeThreadEvent.Set();
    }

    private void _notifyRunWrite()
    {
        bool wake;
        lock (_lock) wake = _writeThreadStop;
        if (wake) _writeThreadEvent.Set();
    }

    // ---- writer thread ----

    private void _writeThreadRun()
    {
        while (!_disposed)
        {
            MemBlock? list = null;
            int busy;
            bool stopped;
            lock (_lock)
            {
                // Read under the lock: a block queued after the stop was seen is never taken while stopped.
                stopped = IsStopped;
                if (!stopped)
                {
                    list = _writeList;
                    _writeList = null;
                }
                busy = _downRunThreadNum;
            }
            if (!stopped)
            {
                if (list is not null)
                {
                    // The list is newest first.
                    MemBlock? oldestFirst = null;
                    while (list is not null)
                    {
                        var next = list.pNext;
                        list.pNext = oldestFirst;
                        oldestFirst = list;
                        list = next;
                    }
                    _writeBatch(oldestFirst);
                    _settleFinished();
                    continue;
                }
                _settleFinished();
                if (busy > 0 || _settleQueue.Count > 0)
                {
                    Thread.Sleep(1);
                    continue;
                }
            }
            lock (_lock)
            {
                if (!IsStopped && (_writeList is not null || _settleQueue.Count > 0)) continue;
                _writeThreadEvent.Reset();
                _writeThreadStop = true;
            }
            if (_disposed) break;
            _writeThreadEvent.WaitOne();
            lock (_lock) _writeThreadStop = false;
        }
    }

    /// <summary>
    /// Writes one taken batch, oldest block first. Consecutive blocks of one file are gathered into one write;
    /// each file's blocks are written in order and before its completion record.
    /// </summary>
    private void _writeBatch(MemBlock? block)
    {
        while (block is not null && !_disposed)
        {
            var next = block.pNext;
            block.pNext = null;
            if (block.bFinish)
            {
                var run = _findRun(block.resFile);
                if (run is not null) _flushRun(run);
                _writeBlock(block);
                _freeBlock(block);
            }
            else
            {
                var run = _findRun(block.resFile);
                if (run is not null && run.End != block.nFileOffset) _flushRun(run);
                run ??= _takeRun(block.resFile);
                run.Add(block);
            }
            block = next;
        }
        for (int i = 0; i < _runs.Count; i++)
        {
            if (_runs[i].Count == 0) continue;
            // Queued blocks are dropped, not written, once the downloader is disposed.
            if (_disposed) _runs[i].FreeAll(this);
            else _flushRun(_runs[i]);
        }
    }

    private readonly List<WriteRun> _runs = new(MAX_DEFAULT_DOWN_THREAD_NUM);

    private WriteRun? _findRun(DownResInfo? entry)
    {
        for (int i = 0; i < _runs.Count; i++)
        {
            if (_runs[i].Count > 0 && ReferenceEquals(_runs[i].Entry, entry)) return _runs[i];
        }
        return null;
    }

    private WriteRun _takeRun(DownResInfo? entry)
    {
        WriteRun? run = null;
        for (int i = 0; i < _runs.Count && run is null; i++)
        {
            if (_runs[i].Count == 0) run = _runs[i];
        }
        if (run is null)
        {
            run = new WriteRun();
            _runs.Add(run);
        }
        run.Entry = entry;
        return run;
    }

    private void _flushRun(WriteRun run)
    {
        try
        {
            var first = run.First!;
            if (run.Count == 1) _writeBlock(first);
            else _writeData(run.Entry, first.fileName, first.nFileOffset, run.Buffers);
        }
        finally
        {
            run.FreeAll(this);
        }
    }

    /// <summary>Writes one block: data at its offset, or a completion record (digest check, then the move into place).</summary>
    private void _writeBlock(MemBlock block)
    {
        var info = block.resFile;
        if (!block.bFinish)
        {
            _writeData(info, block.fileName, block.nFileOffset, block.data.AsMemory(0, block.nDownSize));
            return;
        }

        var settle = new PendingSettle(block.fileName, info);
        if (block.bRet && info is not null && info.tempPath.Length > 0)
        {
            // The check takes the written file over; it runs beside the writer, and the results are
            // reported here in the order the files finished.
            var written = info.file;
            info.file = null;
            settle.Verify = Task.Run(() => _verifyFile(info, block.fileName, written));
        }
        else
        {
            info?.CloseFile();
        }
        _settleQueue.Enqueue(settle);
    }

    /// <summary>
    /// Any thread: checks the file on disk (so a failed write fails it too) against the entry's MD5 and, when
    /// it matches, moves it over the installed copy.
    /// </summary>
    private bool _verifyFile(DownResInfo info, string fileName, FileStream? written)
    {
        try
        {
            written?.Dispose();
            if (written is null && !File.Exists(info.tempPath))
            {
                if (info.nFileSize != 0) return false;
                // An empty file has no data block to create it.
                _ensureParentDir(info.tempPath);
                File.WriteAllBytes(info.tempPath, []);
            }
            string digest;
            using (var read = new FileStream(info.tempPath, FileMode.Open, FileAccess.Read, FileShare.Read, DIGEST_BUFFER, FileOptions.SequentialScan))
            {
                digest = CryptoUtils.MD5Encrypt(read);
            }
            if (!string.Equals(digest, info.md5, StringComparison.OrdinalIgnoreCase))
            {
                _log?.ErrorFormat("HttpWrite Down File  MD5 Error,file:{0}", fileName);
                return false;
            }
            File.Move(info.tempPath, info.localPath, overwrite: true);
            return true;
        }
        catch (Exception e)
        {
            _log?.ErrorFormat("HttpWrite Down File finish error,file:{0}, error:{1}", fileName, e.Message);
            return false;
        }
        finally
        {
            _notifyRunWrite();
        }
    }

    /// <summary>Writer thread: reports checked files, oldest completion first.</summary>
    private void _settleFinished()
    {
        while (_settleQueue.Count > 0 && !_disposed)
        {
            var head = _settleQueue.Peek();
            if (head.Verify is { IsCompleted: false }) return;
            _settleQueue.Dequeue();
            bool ok = head.Verify is { IsCompletedSuccessfully: true } && head.Verify.Result;
            _runDownCallback(head.Name, ok);
        }
    }

    private readonly Queue<PendingSettle> _settleQueue = new();

    private sealed class PendingSettle
    {
        public PendingSettle(string name, DownResInfo? entry)
        {
            Name = name;
            Entry = entry;
        }

        public readonly string Name;
        public readonly DownResInfo? Entry;
        /// <summary>Null: failed without a digest.</summary>
        public Task<bool>? Verify;
    }

    private static void _ensureParentDir(string path)
    {
        var dir = PathHelper.GetParentDir(path);
        if (dir.Length > 0) Directory.CreateDirectory(dir);
    }

    private void _writeData(DownResInfo? info, string fileName, int offset, ReadOnlyMemory<byte> data)
    {
        if (!_openForWrite(info, fileName, offset)) return;
        try
        {
            RandomAccess.Write(info!.file!.SafeFileHandle, data.Span, offset);
        }
        catch (Exception e)
        {
            // The digest check of the completion reports the file as failed.
            _log?.WarnFormat("HttpWrite write block error, file:{0}, error:{1}", fileName, e.Message);
        }
    }

    private void _writeData(DownResInfo? info, string fileName, int offset, IReadOnlyList<ReadOnlyMemory<byte>> data)
    {
        if (!_openForWrite(info, fileName, offset)) return;
        try
        {
            RandomAccess.Write(info!.file!.SafeFileHandle, data, offset);
        }
        catch (Exception e)
        {
            _log?.WarnFormat("HttpWrite write block error, file:{0}, error:{1}", fileName, e.Message);
        }
    }

    /// <summary>
    /// Opens the entry's temporary file on its first block: a download from offset 0 starts it afresh, a
    /// resumed one keeps the bytes already there.
    /// </summary>
    private bool _openForWrite(DownResInfo? info, string fileName, int offset)
    {
        if (info is null || info.tempPath.Length == 0) return false;
        if (info.file is not null) return true;
        try
        {
            var path = info.tempPath;
            _ensureParentDir(path);
            // A download from offset 0 starts the file afresh; a resumed one keeps the bytes already there.
            info.file = new FileStream(path, offset == 0 ? FileMode.Create : FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, 1);
            return true;
        }
        catch (Exception e)
        {
            _log?.WarnFormat("HttpWrite open file error, file:{0}, error:{1}", fileName, e.Message);
            return false;
        }
    }

    private void _runDownCallback(string name, bool ok)
    {
        bool requeued = false;
        lock (_lock)
        {
            _downingNames.Remove(name);
            // Only when the same name was added again while it was downloading.
            if (_downDict.TryGetValue(name, out var again))
            {
                if (ok)
                {
                    _downDict.Remove(name);
                }
                else
                {
                    again.downCount--;
                    if (again.downCount <= 0)
                    {
                        _downDict.Remove(name);
                    }
                    else
                    {
                        _downNames.Enqueue(name);
                        requeued = true;
                    }
                }
            }
        }
        // The next attempt starts now rather than at the next CheckRunDown.
        if (requeued) _downThreadEvent.Set();
        var callback = _downFileCallback;
        if (callback is null) return;
        try
        {
            callback(name, ok);
        }
        catch (Exception e)
        {
            _log?.ErrorFormat("down file callback error, file:{0}, error:{1}", name, e);
        }
    }
}

/// <summary>
/// A wake signal for several waiting threads. A waiter passes the generation it saw before it last looked
/// for work, so a wake that comes in between is never missed.
/// </summary>
internal sealed class WakeSignal
{
    private readonly object _gate = new();
    private long _generation;

    public long Generation { get { lock (_gate) return _generation; } }

    public void Set()
    {
        lock (_gate)
        {
            _generation++;
            Monitor.PulseAll(_gate);
        }
    }

    public void Wait(long seen, Func<bool> abort)
    {
        lock (_gate)
        {
            while (_generation == seen && !abort()) Monitor.Wait(_gate);
        }
    }
}

/// <summary>Consecutive data blocks of one file, written with one call.</summary>
internal sealed class WriteRun
{
    private readonly List<MemBlock> _blocks = new(64);
    private readonly List<ReadOnlyMemory<byte>> _buffers = new(64);

    public DownResInfo? Entry;
    public int End;
    public int Count => _blocks.Count;
    public MemBlock? First => _blocks.Count > 0 ? _blocks[0] : null;
    public IReadOnlyList<ReadOnlyMemory<byte>> Buffers => _buffers;

    public void Add(MemBlock block)
    {
        _blocks.Add(block);
        _buffers.Add(block.data.AsMemory(0, block.nDownSize));
        End = block.nFileOffset + block.nDownSize;
    }

    public void FreeAll(HttpThreadRequest owner)
    {
        if (_blocks.Count > 0)
        {
            for (int i = 0; i < _blocks.Count - 1; i++)
            {
                _blocks[i].resFile = null;
                _blocks[i].pNext = _blocks[i + 1];
            }
            owner._freeChain(_blocks[0], _blocks[^1], _blocks.Count);
        }
        _blocks.Clear();
        _buffers.Clear();
        Entry = null;
    }
}
