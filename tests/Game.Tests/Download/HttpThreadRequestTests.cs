/*
 * Exercises HttpThreadRequest against a DownloadServer that serves files, injects faults by name
 * and logs the requests it receives. A test adds files and faults to the server, queues
 * DownResInfo entries, starts the downloader and then waits on _done, the queue its completion
 * callback fills from another thread. The results are checked from three sides: the reported
 * completions, the server's request log and the files on disk. Faults, partial files and the
 * replaced clock or time-out have to be in place before StartDown or CheckRunDown, because
 * fetching begins in the background from there.
 */
using System.Collections.Concurrent;
using DevServer;
using Duvenor.Runtime.Modules;

namespace Game.Tests.Download;

public sealed class HttpThreadRequestTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test, so the exact request counts and paths
    /// asserted below start from this test's own server.
    /// </summary>
    private readonly DownloadServer _server = new();
    /// <summary>
    /// Enqueued on the downloader's writer thread and read on the test thread, hence a concurrent
    /// queue. Its order is the order of reporting, which several tests compare directly.
    /// </summary>
    private readonly ConcurrentQueue<(string name, bool ok)> _done = new();
    private readonly List<HttpThreadRequest> _downloaders = new();

    /// <summary>
    /// Downloaders go first, since their threads read from the server and write into its local
    /// folder. A test may already have disposed one itself, so HttpThreadRequest.Dispose has to
    /// tolerate a second call.
    /// </summary>
    public void Dispose()
    {
        foreach (var d in _downloaders) d.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Registers the downloader for Dispose and leaves it unstarted, so that a test can still
    /// change its clock, time-out or queue before any fetch.
    /// </summary>
    private HttpThreadRequest NewDownloader(int threads, string? baseUrl = null)
    {
        var d = new HttpThreadRequest((name, ok) => _done.Enqueue((name, ok)), _server.LocalFolder, baseUrl ?? _server.BaseUrl, threads);
        _downloaders.Add(d);
        return d;
    }

    /// <summary>
    /// Length and digest come from the very bytes the server was given, so an undamaged download
    /// verifies. Tests that need a mismatch construct DownResInfo themselves or set a fault on the
    /// server.
    /// </summary>
    private DownResInfo Entry(string name, byte[] bytes) => new(name, bytes.Length, DownloadServer.Md5(bytes), 2);

    /// <summary>
    /// Waits for at least the given number of completions but returns all that are queued, so a
    /// surplus one that has arrived by then breaks the caller's Assert.Single or sequence
    /// comparison.
    /// </summary>
    private (string name, bool ok)[] WaitFor(int count, int timeoutMs = 15_000)
    {
        Assert.True(DownloadServer.WaitUntil(() => _done.Count >= count, timeoutMs), $"expected {count} completions, got {_done.Count}");
        return _done.ToArray();
    }

    /// <summary>
    /// Starts fetching at once and returns after the completion, so the caller sets up faults,
    /// installed copies and partial files first.
    /// </summary>
    private (string name, bool ok) DownloadOne(DownResInfo entry)
    {
        var d = NewDownloader(1);
        d.AddDownFile(entry);
        d.StartDown();
        return Assert.Single(WaitFor(1));
    }

    [Fact]
    public void Batch_downloads_verify_and_land_under_their_names()
    {
        // Covers nested folder names, a one-byte file and a 300,000-byte file in one batch; the
        // total checked at the end is 10,000 + 4,096 + 300,000 + 1 = 314,097 bytes.
        var files = new Dictionary<string, byte[]>
        {
            ["a.bundle"] = _server.AddFile("a.bundle", 10_000, 1),
            ["ui/b.bundle"] = _server.AddFile("ui/b.bundle", 4096, 2),
            ["ui/deep/c.bundle"] = _server.AddFile("ui/deep/c.bundle", 300_000, 3),
            ["d.txt"] = _server.AddFile("d.txt", 1, 4),
        };
        var callbackThreads = new ConcurrentBag<string?>();
        // Built by hand because the callback also records its thread. The thread name is stored
        // before the completion is queued, so once WaitFor has seen all four completions the bag
        // holds all four names.
        var d = new HttpThreadRequest((name, ok) =>
        {
            callbackThreads.Add(Thread.CurrentThread.Name);
            _done.Enqueue((name, ok));
        }, _server.LocalFolder, _server.BaseUrl, 4);
        _downloaders.Add(d);
        d.AddDownFiles(files.Select(f => Entry(f.Key, f.Value)).ToList(), 0);
        d.StartDown();

        var results = WaitFor(files.Count);
        Assert.All(results, r => Assert.True(r.ok, r.name));
        // Every completion is reported from the one writer thread.
        Assert.All(callbackThreads, t => Assert.Equal("HttpThreadRequest writer", t));
        foreach (var (name, bytes) in files)
        {
            Assert.Equal(bytes, File.ReadAllBytes(_server.LocalPath(name)));
            Assert.False(File.Exists(_server.LocalPath(name) + HttpThreadRequest.TEMP_SUFFIX));
        }
        Assert.Equal(files.Values.Sum(b => (long)b.Length), d.GetDownSize());
    }

    [Fact]
    public void One_thread_takes_a_batch_from_its_last_entry_to_its_first()
    {
        // The index serves as the seed for the file's content. A single thread keeps the order
        // deterministic; with more, completions could overtake one another.
        var entries = new[] { "a", "b", "c" }.Select((n, i) => Entry(n, _server.AddFile(n, 5000, i))).ToList();
        var d = NewDownloader(1);
        d.AddDownFiles(entries, 0);
        d.StartDown();

        Assert.Equal(["c", "b", "a"], WaitFor(3).Select(r => r.name));
        // The server's log shows that the files were also requested in this order, not merely
        // reported in it.
        Assert.Equal(["c", "b", "a"], _server.Service.Requests.Select(r => r.Path));
    }

    [Fact]
    public void Thread_count_is_capped_at_eight_and_zero_threads_fetch_nothing()
    {
        Assert.Equal(8, NewDownloader(20).DownThreadCount);

        // With no download thread, neither StartDown nor CheckRunDown can move the entry, so it
        // still counts as waiting afterwards.
        var idle = NewDownloader(0);
        Assert.Equal(0, idle.DownThreadCount);
        idle.AddDownFile(Entry("a", _server.AddFile("a", 100)));
        idle.StartDown();
        idle.CheckRunDown();
        Assert.Equal(1, idle.WaitingEntryCount);
        // Once every thread it started has ended, nothing of it can still fetch or report.
        idle.Dispose();
        Assert.True(DownloadServer.WaitUntil(() => idle.ThreadsEnded));
        Assert.Empty(_done);
        Assert.Empty(_server.Service.Requests);
    }

    [Fact]
    public void A_waiting_name_is_ignored_by_AddDownFile_and_replaced_by_AddDownFiles()
    {
        var good = _server.AddFile("a", 2000);
        var d = NewDownloader(1);
        d.AddDownFile(Entry("a", good));
        // Same name and length but a digest the content does not have: the single successful
        // completion shows that the first entry was the one kept.
        d.AddDownFile(new DownResInfo("a", good.Length, "00000000000000000000000000000000", 1));
        d.StartDown();
        Assert.True(Assert.Single(WaitFor(1)).ok);

        // Replaced: the second entry is the one fetched, and the name queued twice is taken once. The one
        // thread takes names in order, so "b", queued last, is fetched after both of them were dealt with.
        _done.Clear();
        var d2 = NewDownloader(1);
        d2.AddDownFiles([Entry("a", good)], 0);
        d2.AddDownFiles([new DownResInfo("a", good.Length, "00000000000000000000000000000000", 1)], 0);
        d2.AddDownFile(Entry("b", _server.AddFile("b", 500)));
        d2.StartDown();
        Assert.Equal([("a", false), ("b", true)], WaitFor(2));
        // The server's log is not cleared between the two halves: the first "a" belongs to d, the
        // second "a" and "b" to d2. A third "a" would mean the replaced name had been fetched
        // twice.
        Assert.Equal(["a", "a", "b"], _server.Service.Requests.Select(r => r.Path));
    }

    [Fact]
    public void A_name_added_again_while_it_downloads_is_settled_by_that_download()
    {
        // In chunks of 4,096 bytes with a 20 ms delay, the 32 KiB make 8 chunks, about 160 ms in
        // which the name can be added again mid-download.
        var bytes = _server.AddFile("a.bin", 32 * 1024);
        // The first answer is slow and broken: the re-added entry (two attempts) is queued again and succeeds.
        _server.Service.SetFault("a.bin", new HttpFault(HttpFaultKind.WrongBytes) { Times = 1, Slow = true, ChunkBytes = 4096, DelayMs = 20 });
        var d = NewDownloader(4);
        d.AddDownFile(Entry("a.bin", bytes));
        d.StartDown();
        // The request must have reached the server before the name is added again; until a thread
        // has taken the entry it is still waiting, and AddDownFile would ignore the repeat.
        Assert.True(DownloadServer.WaitUntil(() => _server.Service.Requests.Count == 1));
        d.AddDownFile(Entry("a.bin", bytes));
        d.CheckRunDown();

        // Three of the four threads are free during the slow answer, yet the two results come in
        // order and only two requests are made: the repeat is not fetched alongside the first.
        Assert.Equal([("a.bin", false), ("a.bin", true)], WaitFor(2));
        Assert.Equal(2, _server.Service.Requests.Count);
        Assert.Equal(bytes, File.ReadAllBytes(_server.LocalPath("a.bin")));
    }

    [Fact]
    public void Digest_mismatch_fails_and_keeps_the_installed_copy()
    {
        var bytes = _server.AddFile("a.bundle", 50_000);
        var installed = DownloadServer.MakeBytes(1234, 99);
        File.WriteAllBytes(_server.LocalPath("a.bundle"), installed);
        // The wrong byte lies inside the 50,000-byte body and the length stays right, so only the
        // digest check can catch it. The 1,234-byte installed copy is distinct enough to show any
        // overwrite.
        _server.Service.SetFault("a.bundle", new HttpFault(HttpFaultKind.WrongBytes) { AtByte = 40_000 });

        Assert.False(DownloadOne(Entry("a.bundle", bytes)).ok);
        Assert.Equal(installed, File.ReadAllBytes(_server.LocalPath("a.bundle")));
    }

    [Fact]
    public void Digest_mismatch_of_a_new_file_leaves_nothing_at_its_name()
    {
        var bytes = _server.AddFile("n.bundle", 9000);
        // The length is correct and the digest belongs to three other bytes, so the failure has to
        // come from the digest.
        Assert.False(DownloadOne(new DownResInfo("n.bundle", bytes.Length, DownloadServer.Md5([1, 2, 3]), 1)).ok);
        Assert.False(File.Exists(_server.LocalPath("n.bundle")));
    }

    [Fact]
    public void A_good_download_replaces_the_installed_copy()
    {
        var bytes = _server.AddFile("a.bundle", 70_000);
        File.WriteAllBytes(_server.LocalPath("a.bundle"), DownloadServer.MakeBytes(100, 5));
        Assert.True(DownloadOne(Entry("a.bundle", bytes)).ok);
        Assert.Equal(bytes, File.ReadAllBytes(_server.LocalPath("a.bundle")));
    }

    /// <summary>
    /// Kinds of answer that end in the same outcome: a failed completion and an untouched installed
    /// copy. A new kind with that outcome only needs a line here.
    /// </summary>
    public static TheoryData<HttpFaultKind> BrokenAnswers => new()
    {
        HttpFaultKind.WrongLength,
        HttpFaultKind.NoLength,
        HttpFaultKind.NotFound,
        HttpFaultKind.DropMidBody,
    };

    [Theory]
    [MemberData(nameof(BrokenAnswers))]
    public void A_broken_answer_fails_the_file_and_keeps_the_installed_copy(HttpFaultKind kind)
    {
        var bytes = _server.AddFile("a.bundle", 100_000);
        var installed = DownloadServer.MakeBytes(777, 7);
        File.WriteAllBytes(_server.LocalPath("a.bundle"), installed);
        _server.Service.SetFault("a.bundle", new HttpFault(kind));

        Assert.False(DownloadOne(Entry("a.bundle", bytes)).ok);
        Assert.Equal(installed, File.ReadAllBytes(_server.LocalPath("a.bundle")));
    }

    [Fact]
    public void Resume_appends_a_206_from_the_partial_file()
    {
        var bytes = _server.AddFile("big.bin", 20_000);
        // Resuming takes two matching things: the first 8,192 bytes under the temporary name, and
        // nDownSize set to that same count. The request then asks for the remaining 11,808 bytes
        // with an open-ended range.
        File.WriteAllBytes(_server.LocalPath("big.bin") + HttpThreadRequest.TEMP_SUFFIX, bytes[..8192]);
        var entry = Entry("big.bin", bytes);
        entry.nDownSize = 8192;

        Assert.True(DownloadOne(entry).ok);
        Assert.Equal(bytes, File.ReadAllBytes(_server.LocalPath("big.bin")));
        var request = Assert.Single(_server.Service.Requests);
        Assert.Equal("bytes=8192-", request.Range);
        Assert.Equal(206, request.Status);
    }

    [Fact]
    public void Resume_answered_with_the_whole_file_fails_on_its_size()
    {
        var bytes = _server.AddFile("big.bin", 20_000);
        File.WriteAllBytes(_server.LocalPath("big.bin") + HttpThreadRequest.TEMP_SUFFIX, bytes[..8192]);
        // The server answers 200 with all 20,000 bytes. Added to the 8,192 already held that would
        // be 28,192 bytes, so the file must not pass or reach its final name.
        _server.Service.SetFault("big.bin", new HttpFault(HttpFaultKind.IgnoreRange));
        var entry = Entry("big.bin", bytes);
        entry.nDownSize = 8192;

        Assert.False(DownloadOne(entry).ok);
        Assert.Equal(200, Assert.Single(_server.Service.Requests).Status);
        Assert.False(File.Exists(_server.LocalPath("big.bin")));
    }

    [Fact]
    public void An_empty_file_downloads_and_verifies()
    {
        var empty = _server.AddFile("empty.txt", 0);
        Assert.True(DownloadOne(Entry("empty.txt", empty)).ok);
        // With no body there is no data block to create the file, so its existence is checked
        // apart from its length.
        Assert.True(File.Exists(_server.LocalPath("empty.txt")));
        Assert.Equal(0, new FileInfo(_server.LocalPath("empty.txt")).Length);
    }

    [Theory]
    [InlineData("../escape.bin")]
    [InlineData("sub/../../escape.bin")]
    [InlineData("/tmp/escape.bin")]
    [InlineData("C:/escape.bin")]
    [InlineData("")]
    public void A_name_that_leaves_the_download_folder_is_refused(string name)
    {
        // The file is really on offer, and the entry's digest "x" would fail any download anyway.
        // The empty request log is therefore what proves that the name was refused before anything
        // was fetched.
        _server.AddFile("escape.bin", 100);
        Assert.False(DownloadOne(new DownResInfo(name, 100, "x", 1)).ok);
        Assert.False(File.Exists(Path.Combine(_server.Root, "escape.bin")));
        Assert.Empty(_server.Service.Requests);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/files")]
    [InlineData("file:///tmp")]
    [InlineData("not a url")]
    public void Only_http_and_https_are_opened(string baseUrl)
    {
        // The scheme comes from the base address, not the entry. A refused address must still
        // produce a failed completion, or a caller waiting for the batch would never see it end.
        var d = NewDownloader(1, baseUrl);
        d.AddDownFile(new DownResInfo("a", 10, "x", 1));
        d.StartDown();
        Assert.False(Assert.Single(WaitFor(1)).ok);
    }

    [Fact]
    public void A_5_MiB_file_never_holds_more_than_1_MiB_of_blocks()
    {
        // Five times the block memory cap, so the download can finish within it only if blocks are
        // written out and released while later ones are still arriving.
        var bytes = _server.AddFile("five.bin", 5 * 1024 * 1024);
        var d = NewDownloader(1);
        d.AddDownFile(Entry("five.bin", bytes));
        d.StartDown();
        Assert.True(Assert.Single(WaitFor(1, 30_000)).ok);
        Assert.Equal(bytes, File.ReadAllBytes(_server.LocalPath("five.bin")));
        // The cap is checked after each block: one block plus a completion record may pass it.
        Assert.InRange(d.PeakBlockMemory, HttpThreadRequest.BLOCK_SIZE, HttpThreadRequest.MAX_BLOCK_MEM_SIZE + 2 * HttpThreadRequest.BLOCK_SIZE);
        // By the time the completion is reported, the memory of the file's blocks has been given
        // back in full.
        Assert.Equal(0, d.UsedBlockMemory);
    }

    [Fact]
    public void Stop_mid_file_ends_the_read_and_holds_everything_until_started_again()
    {
        var slow = _server.AddFile("slow.bin", 64 * 1024, 1);
        var next = _server.AddFile("next.bin", 1000, 2);
        // 64 chunks of 1,024 bytes, 20 ms apart, take about 1.3 seconds, which leaves plenty of
        // the file outstanding when the stop comes after 8 KiB.
        _server.Service.SetFault("slow.bin", new HttpFault(HttpFaultKind.SlowBody) { ChunkBytes = 1024, DelayMs = 20 });
        var d = NewDownloader(1);
        // A batch is taken from its end, so "slow.bin" is listed last to be the one in progress
        // while "next.bin" waits.
        d.AddDownFiles([Entry("next.bin", next), Entry("slow.bin", slow)], 0);
        d.StartDown();
        var temp = _server.LocalPath("slow.bin") + HttpThreadRequest.TEMP_SUFFIX;
        Assert.True(DownloadServer.WaitUntil(() => d.GetDownSize() >= 8192));

        d.StopDown();
        // The read ends at its next block, the thread takes no new entry and the writer goes idle holding
        // what was queued (the interrupted file's completion too): nothing can move until a start.
        Assert.True(DownloadServer.WaitUntil(() => d.BusyThreadCount == 0 && d.WriterIdle));
        Assert.Empty(_done);
        Assert.Equal(1, d.WaitingEntryCount);
        Assert.DoesNotContain(_server.Service.Requests, r => r.Path == "next.bin");
        // The temporary file may not exist yet if the stop came before a block was written; that
        // counts as length 0. Either way it must be shorter than the whole file.
        Assert.True((File.Exists(temp) ? new FileInfo(temp).Length : 0) < slow.Length);

        d.StartDown();
        var results = WaitFor(2);
        // The interrupted file is incomplete: its digest fails it; the next entry goes through.
        Assert.Equal(("slow.bin", false), results[0]);
        Assert.Equal(("next.bin", true), results[1]);
        Assert.False(File.Exists(_server.LocalPath("slow.bin")));
    }

    [Fact]
    public void A_speed_limit_lets_one_limit_through_per_second_of_the_clock()
    {
        const int limit = 64 * 1024;
        // Two and a half limits, 163,840 bytes: two full windows that each end in a hold, then 32
        // KiB that stay below the limit. That is where the final count of 2 comes from.
        var bytes = _server.AddFile("limited.bin", 2 * limit + limit / 2);
        var d = NewDownloader(1);
        long now = 1_000_000;
        // The replacement clock is read on the downloader's threads while the test advances it,
        // hence Volatile.Read here and Interlocked.Add below. It is set before StartDown so that
        // no window begins on real time.
        d.ClockMs = () => Volatile.Read(ref now);
        d.AddDownFiles([Entry("limited.bin", bytes)], limit);
        d.StartDown();

        // While the clock stands still the download is held once a limit's worth (and the read that
        // passed it) arrived; each second past the window lets about one more limit through, and the last half
        // limit goes without a hold.
        for (int window = 1; window <= 2; window++)
        {
            Assert.True(DownloadServer.WaitUntil(() => d.ThrottleCount >= window), $"window {window} was never held");
            Assert.Empty(_done);
            Assert.InRange(d.GetDownSize(), window * limit, window * limit + 3 * HttpThreadRequest.BLOCK_SIZE);
            // 1,100 ms carries the clock past the one-second window with a margin. Only this step
            // releases the hold, so the checks above run while the download stands still.
            Interlocked.Add(ref now, 1100);
        }
        Assert.True(Assert.Single(WaitFor(1)).ok);
        Assert.Equal(2, d.ThrottleCount);
    }

    [Fact]
    public void CheckRunDown_starts_entries_added_without_StartDown()
    {
        var d = NewDownloader(2);
        d.AddDownFile(Entry("a", _server.AddFile("a", 3000)));
        // Adding wakes no thread, and a new thread sleeps until its first wake: the entry waits.
        Assert.Equal(0, d.WakeCount);
        Assert.Equal(1, d.WaitingEntryCount);
        // Does the waking that AddDownFile leaves out, so the waiting entry is fetched without a
        // call to StartDown.
        d.CheckRunDown();
        Assert.True(Assert.Single(WaitFor(1)).ok);
    }

    [Fact]
    public void A_response_slower_than_the_time_out_fails()
    {
        var bytes = _server.AddFile("late.bin", 100);
        // The response head is held back for 8 seconds. The upper bound of 7,000 ms below stays
        // under that, so passing means the 300 ms time-out ended the wait and not the late answer.
        _server.Service.SetFault("late.bin", new HttpFault(HttpFaultKind.SlowBody) { HeadDelayMs = 8000 });
        var d = NewDownloader(1);
        Assert.Equal(HttpThreadRequest.HTTP_DEFAULT_TIMEOUT, d.ResponseTimeoutMs);
        d.ResponseTimeoutMs = 300;   // the suite does not wait the three seconds out
        var started = Environment.TickCount64;
        d.AddDownFile(Entry("late.bin", bytes));
        d.StartDown();
        Assert.False(Assert.Single(WaitFor(1)).ok);
        Assert.InRange(Environment.TickCount64 - started, 200, 7000);
    }

    [Fact]
    public void Dispose_abandons_a_download_without_reporting_it()
    {
        var bytes = _server.AddFile("slow.bin", 64 * 1024);
        // 128 chunks of 512 bytes, 20 ms apart, last about 2.6 seconds, so the download is still
        // running when Dispose is called after the first bytes.
        _server.Service.SetFault("slow.bin", new HttpFault(HttpFaultKind.SlowBody) { ChunkBytes = 512, DelayMs = 20 });
        var d = NewDownloader(1);
        d.AddDownFile(Entry("slow.bin", bytes));
        d.StartDown();
        Assert.True(DownloadServer.WaitUntil(() => d.GetDownSize() > 0));
        d.Dispose();
        // The thread count drops to 0 at once, while the threads themselves may still be winding
        // down. Only after ThreadsEnded does an empty _done prove that no completion will follow.
        Assert.Equal(0, d.DownThreadCount);
        Assert.True(DownloadServer.WaitUntil(() => d.ThreadsEnded));
        Assert.Empty(_done);
        Assert.False(File.Exists(_server.LocalPath("slow.bin")));
    }
}
