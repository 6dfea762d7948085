/*
 * Checks the exact log lines of the threaded downloader while it fetches from the local HTTP
 * service. Run queues the entries, starts the download and waits for one callback per entry, which
 * the callback stores in a concurrent queue. The tests then search the captured lines by level and
 * text, so changing a message in the downloader means changing it here too.
 */
using System.Collections.Concurrent;
using DevServer;
using Duvenor.Runtime.Modules;

namespace Game.Tests.Download;

/// <summary>The lines the threaded downloader logs, read back from a live logging set-up.</summary>
[Collection("World")]
public sealed class HttpThreadRequestLogTests : IDisposable
{
    private readonly DownloadServer _server = new();
    /// <summary>
    /// Field initializers run before the constructor body, so logging is already on when the
    /// downloader is created there.
    /// </summary>
    private readonly DownloadLogCapture _log = new();
    private readonly ConcurrentQueue<(string name, bool ok)> _done = new();
    private readonly HttpThreadRequest _downloader;

    public HttpThreadRequestLogTests()
    {
        _downloader = new HttpThreadRequest((n, ok) => _done.Enqueue((n, ok)), _server.LocalFolder, _server.BaseUrl, 1);
    }

    public void Dispose()
    {
        // The downloader goes first, while the log and the server it uses still exist.
        _downloader.Dispose();
        _log.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Answers true only if every file succeeded; a missing callback fails the test itself.
    /// </summary>
    private bool Run(params DownResInfo[] entries)
    {
        _downloader.AddDownFiles(entries, 0);
        _downloader.StartDown();
        Assert.True(DownloadServer.WaitUntil(() => _done.Count >= entries.Length));
        return _done.All(d => d.ok);
    }

    [Fact]
    public void Queuing_and_every_read_are_logged_at_info()
    {
        var a = _server.AddFile("a.bundle", 5000);
        var b = _server.AddFile("b.bundle", 100);
        _downloader.AddDownFile(new DownResInfo("solo.bundle", 1, "x", 1));
        // Drops the queued entry, so only its log line remains and Run's callback count is not
        // disturbed.
        _downloader.ClearDown();
        Assert.True(Run(new DownResInfo("a.bundle", a.Length, DownloadServer.Md5(a), 1), new DownResInfo("b.bundle", b.Length, DownloadServer.Md5(b), 1)));

        Assert.True(_log.Has("INFO", "Add Down File, name:solo.bundle"));
        Assert.True(_log.Has("INFO", "Add Down Files,index:1, name:b.bundle"));
        Assert.True(_log.Has("INFO", "Add Down Files,index:0, name:a.bundle"));
        var reads = _log.Lines.Where(l => l.text.StartsWith("on Receive, size:", StringComparison.Ordinal)).ToList();
        Assert.All(reads, r => Assert.Equal("INFO", r.level));
        // How many reads a body takes is not fixed, so only their sum is checked: 5000 + 100.
        Assert.Equal(5100, reads.Sum(r => int.Parse(r.text["on Receive, size:".Length..])));
    }

    /// <summary>
    /// The wrong length is one byte short of the real 3000, and a missing length is logged as -1.
    /// </summary>
    [Theory]
    [InlineData(HttpFaultKind.WrongLength, 2999)]
    [InlineData(HttpFaultKind.NoLength, -1)]
    public void A_length_that_does_not_add_up_logs_the_size_warning(HttpFaultKind kind, long announced)
    {
        var bytes = _server.AddFile("a.bundle", 3000);
        _server.Service.SetFault("a.bundle", new HttpFault(kind));
        Assert.False(Run(new DownResInfo("a.bundle", bytes.Length, DownloadServer.Md5(bytes), 1)));
        Assert.True(_log.Has("WARN", $"request file size error, the file:a.bundle, response size:{announced}, info size:3000"),
            string.Join("\n", _log.Lines));
    }

    [Fact]
    public void A_digest_mismatch_logs_the_md5_error()
    {
        var bytes = _server.AddFile("a.bundle", 3000);
        // The length is right and only the digest, taken from a single other byte, differs, so the
        // size check cannot be what fails.
        Assert.False(Run(new DownResInfo("a.bundle", bytes.Length, DownloadServer.Md5([9]), 1)));
        Assert.True(_log.Has("ERROR", "HttpWrite Down File  MD5 Error,file:a.bundle"));
    }
}
