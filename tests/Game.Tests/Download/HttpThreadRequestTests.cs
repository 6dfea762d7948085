using System.Collections.Concurrent;
using DevServer;
using Duvenor.Runtime.Modules;

namespace Game.Tests.Download;

public sealed class HttpThreadRequestTests : IDisposable
{
    private readonly DownloadServer _server = new();
    private readonly ConcurrentQueue<(string name, bool ok)> _done = new();
    private readonly List<HttpThreadRequest> _downloaders = new();

    public void Dispose()
    {
        foreach (var d in _downloaders) d.Dispose();
        _server.Dispose();
    }

    private HttpThreadRequest NewDownloader(int threads, string? baseUrl = null)
    {
        var d = new HttpThreadRequest((name, ok) => _done.Enqueue((name, ok)), _server.LocalFolder, baseUrl ?? _server.BaseUrl, threads);
        _downloaders.Add(d);
        return d;
    }

    private DownResInfo Entry(string name, byte[] bytes) => new(name, bytes.Length, DownloadServer.Md5(bytes), 2);

    private (string name, bool ok)[] WaitFor(int count, int timeoutMs = 15_000)
    {
        Assert.True(DownloadServer.WaitUntil(() => _done.Count >= count, timeoutMs), $"expected {count} completions, got {_done.Count}");
        return _done.ToArray();
    }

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
        var files = new Dictionary<string, byte[]>
        {
            ["a.bundle"] = _server.AddFile("a.bundle", 10_000, 1),
            ["ui/b.bundle"] = _server.AddFile("ui/b.bundle", 4096, 2),
            ["ui/deep/c.bundle"] = _server.AddFile("ui/deep/c.bundle", 300_000, 3),
            ["d.txt"] = _server.AddFile("d.txt", 1, 4),
        };
        var callbackThreads = new ConcurrentBag<string?>();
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
        var entries = new[] { "a", "b", "c" }.Select((n, i) => Entry(n, _server.AddFile(n, 5000, i))).ToList();
        var d = NewDownloader(1);
        d.AddDownFiles(entries, 0);
        d.StartDown();

        Assert.Equal(["c", "b", "a"], WaitFor(3).Select(r => r.name));
        Assert.Equal(["c", "b", "a"], _server.Service.Requests.Select(r => r.Path));
    }

    [Fact]
    public void Thread_count_is_capped_at_eight_and_zero_threads_fetch_nothing()
    {
        Assert.Equal(8, NewDownloader(20).DownThreadCount);

        var idle = NewDownloader(0);
        Assert.Equal(0, idle.DownThreadCount);
        idle.AddDownFile(Entry("a", _server.AddFile("a", 100)));
        idle.StartDown();
        idle.CheckRunDown();
        Thread.Sleep(200);
        Assert.Empty(_done);
        Assert.Empty(_server.Service.Requests);
    }

    [Fact]
    public void A_waiting_name_is_ignored_by_AddDownFile_and_replaced_by_AddDownFiles()
    {
        var good = _server.AddFile("a", 2000);
        var d = NewDownloader(1);
        d.AddDownFile(Entry("a", good));
        d.AddDownFile(new DownResInfo("a", good.Length, "00000000000000000000000000000000", 1));
        d.StartDown();
        Assert.True(Assert.Single(WaitFor(1)).ok);

        // Replaced: the second entry is the one fetched, and the name queued twice is taken once.
        _done.Clear();
        var d2 = NewDownloader(1);
        d2.AddDownFiles([Entry("a", good)], 0);
        d2.AddDownFiles([new DownResInfo("a", good.Length, "00000000000000000000000000000000", 1)], 0);
        d2.StartDown();
        Assert.False(Assert.Single(WaitFor(1)).ok);
        Thread.Sleep(200);
        Assert.Single(_done);
    }

    [Fact]
    public void A_name_added_again_while_it_downloads_is_settled_by_that_download()
    {
        var bytes = _server.AddFile("a.bin", 32 * 1024);
        // The first answer is slow and broken: the re-added entry (two attempts) is queued again and succeeds.
        _server.Service.SetFault("a.bin", new HttpFault(HttpFaultKind.WrongBytes) { Times = 1, Slow = true, ChunkBytes = 4096, DelayMs = 20 });
        var d = NewDownloader(4);
        d.AddDownFile(Entry("a.bin", bytes));
        d.StartDown();
        Assert.True(DownloadServer.WaitUntil(() => _server.Service.Requests.Count == 1));
        d.AddDownFile(Entry("a.bin", bytes));
        d.CheckRunDown();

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
        _server.Service.SetFault("a.bundle", new HttpFault(HttpFaultKind.WrongBytes) { AtByte = 40_000 });

        Assert.False(DownloadOne(Entry("a.bundle", bytes)).ok);
        Assert.Equal(installed, File.ReadAllBytes(_server.LocalPath("a.bundle")));
    }

    [Fact]
    public void Digest_mismatch_of_a_new_file_leaves_nothing_at_its_name()
    {
        var bytes = _server.AddFile("n.bundle", 9000);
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
        var d = NewDownloader(1, baseUrl);
        d.AddDownFile(new DownResInfo("a", 10, "x", 1));
        d.StartDown();
        Assert.False(Assert.Single(WaitFor(1)).ok);
    }

    [Fact]
    public void A_5_MiB_file_never_holds_more_than_1_MiB_of_blocks()
    {
        var bytes = _server.AddFile("five.bin", 5 * 1024 * 1024);
        var d = NewDownloader(1);
        d.AddDownFile(Entry("five.bin", bytes));
        d.StartDown();
        Assert.True(Assert.Single(WaitFor(1, 30_000)).ok);
        Assert.Equal(bytes, File.ReadAllBytes(_server.LocalPath("five.bin")));
        // The cap is checked after each block: one block plus a completion record may pass it.
        Assert.InRange(d.PeakBlockMemory, HttpThreadRequest.BLOCK_SIZE, HttpThreadRequest.MAX_BLOCK_MEM_SIZE + 2 * HttpThreadRequest.BLOCK_SIZE);
        Assert.Equal(0, d.UsedBlockMemory);
    }

    [Fact]
    public void Stop_mid_file_ends_the_read_and_holds_everything_until_started_again()
    {
        var slow = _server.AddFile("slow.bin", 64 * 1024, 1);
        var next = _server.AddFile("next.bin", 1000, 2);
        _server.Service.SetFault("slow.bin", new HttpFault(HttpFaultKind.SlowBody) { ChunkBytes = 1024, DelayMs = 20 });
        var d = NewDownloader(1);
        d.AddDownFiles([Entry("next.bin", next), Entry("slow.bin", slow)], 0);
        d.StartDown();
        var temp = _server.LocalPath("slow.bin") + HttpThreadRequest.TEMP_SUFFIX;
        Assert.True(DownloadServer.WaitUntil(() => d.GetDownSize() >= 8192));

        d.StopDown();
        Thread.Sleep(300);
        long written = File.Exists(temp) ? new FileInfo(temp).Length : 0;
        Thread.Sleep(300);
        Assert.Empty(_done);
        Assert.Equal(written, File.Exists(temp) ? new FileInfo(temp).Length : 0);
        Assert.DoesNotContain(_server.Service.Requests, r => r.Path == "next.bin");

        d.StartDown();
        var results = WaitFor(2);
        // The interrupted file is incomplete: its digest fails it; the next entry goes through.
        Assert.Equal(("slow.bin", false), results[0]);
        Assert.Equal(("next.bin", true), results[1]);
        Assert.False(File.Exists(_server.LocalPath("slow.bin")));
    }

    [Fact]
    public void A_speed_limit_spreads_the_bytes_over_time()
    {
        var bytes = _server.AddFile("limited.bin", 192 * 1024);
        var d = NewDownloader(1);
        var started = Environment.TickCount64;
        d.AddDownFiles([Entry("limited.bin", bytes)], 64 * 1024);
        d.StartDown();
        Assert.True(Assert.Single(WaitFor(1)).ok);
        // Three times the limit: the first second's share goes at once, the rest waits for the window.
        Assert.True(Environment.TickCount64 - started >= 1000, "the limit did not slow the download");
    }

    [Fact]
    public void CheckRunDown_starts_entries_added_without_StartDown()
    {
        var d = NewDownloader(2);
        d.AddDownFile(Entry("a", _server.AddFile("a", 3000)));
        Thread.Sleep(100);
        Assert.Empty(_done);
        d.CheckRunDown();
        Assert.True(Assert.Single(WaitFor(1)).ok);
    }

    [Fact]
    public void A_response_slower_than_the_time_out_fails()
    {
        var bytes = _server.AddFile("late.bin", 100);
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
        _server.Service.SetFault("slow.bin", new HttpFault(HttpFaultKind.SlowBody) { ChunkBytes = 512, DelayMs = 20 });
        var d = NewDownloader(1);
        d.AddDownFile(Entry("slow.bin", bytes));
        d.StartDown();
        Assert.True(DownloadServer.WaitUntil(() => d.GetDownSize() > 0));
        d.Dispose();
        Assert.Equal(0, d.DownThreadCount);
        Thread.Sleep(200);
        Assert.Empty(_done);
        Assert.False(File.Exists(_server.LocalPath("slow.bin")));
    }
}
