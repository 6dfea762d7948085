/*
 * Exercises the single-file downloader against the local HTTP service, including resuming,
 * cancelling, broken connections and refused addresses. A download starts when HttpFileDown is
 * constructed, so served files, partial files and server faults must be in place before that.
 * Finished then polls keepWaiting, after which a test reads the error, the counters and the files
 * on disk. Bytes gather in a temporary file beside the target, and the target itself appears only
 * when the download succeeds.
 */
using DevServer;
using Duvenor.Runtime.Modules;

namespace Game.Tests.Download;

public sealed class HttpFileDownTests : IDisposable
{
    private readonly DownloadServer _server = new();

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// Waits for the end, not for success: a failed download also stops waiting, so callers must
    /// still check Error or IsDone. Answers the same object so that the construction can be wrapped
    /// in the call.
    /// </summary>
    private static HttpFileDown Finished(HttpFileDown down)
    {
        Assert.True(DownloadServer.WaitUntil(() => !down.keepWaiting), "the download did not finish");
        return down;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Downloads_a_file_to_its_path(bool async)
    {
        var bytes = _server.AddFile("pkg.apk", 300_000);
        var target = _server.LocalPath("pkg.apk");
        var down = Finished(new HttpFileDown(_server.Url("pkg.apk"), target, false, async));

        Assert.Equal("", down.Error);
        Assert.True(down.IsDone);
        Assert.Equal(1f, down.Progress);
        Assert.Equal(bytes.Length, down.Size);
        Assert.Equal(bytes.Length, down.BytesReceived);
        Assert.Equal(bytes, File.ReadAllBytes(target));
        Assert.False(File.Exists(down.TempPath));
    }

    [Fact]
    public void Continuing_a_partial_file_asks_for_the_rest_and_appends_the_206()
    {
        var bytes = _server.AddFile("pkg.apk", 5000);
        var target = _server.LocalPath("pkg.apk");
        // These are the true first 1000 bytes of the served file, so appending the rest must
        // rebuild it exactly.
        File.WriteAllBytes(target + HttpFileDown.TEMP_SUFFIX, bytes[..1000]);

        var down = Finished(new HttpFileDown(_server.Url("pkg.apk"), target, true, true));

        Assert.Equal("", down.Error);
        Assert.True(down.IsDone);
        // Size covers the whole file: the 1000 bytes already on disk plus the 4000 in the body of
        // the 206.
        Assert.Equal(1000 + 4000, down.Size);
        var request = Assert.Single(_server.Service.Requests);
        Assert.Equal("bytes=1000-", request.Range);
        Assert.Equal(206, request.Status);
        Assert.Equal(bytes, File.ReadAllBytes(target));
    }

    [Fact]
    public void A_200_answer_to_a_ranged_request_rewrites_the_file_from_its_start()
    {
        var bytes = _server.AddFile("pkg.apk", 5000);
        var target = _server.LocalPath("pkg.apk");
        // Seed 42 gives bytes unlike the served ones, which use seed 1. Keeping or appending to
        // them would make the final comparison fail.
        File.WriteAllBytes(target + HttpFileDown.TEMP_SUFFIX, DownloadServer.MakeBytes(1000, 42));
        _server.Service.SetFault("pkg.apk", new HttpFault(HttpFaultKind.IgnoreRange));

        var down = Finished(new HttpFileDown(_server.Url("pkg.apk"), target, true, true));

        Assert.True(down.IsDone, down.Error);
        Assert.Equal(200, Assert.Single(_server.Service.Requests).Status);
        Assert.Equal(bytes.Length, down.Size);
        Assert.Equal(bytes, File.ReadAllBytes(target));
    }

    [Fact]
    public void Without_continuing_an_old_partial_file_is_started_afresh()
    {
        var bytes = _server.AddFile("pkg.apk", 3000);
        var target = _server.LocalPath("pkg.apk");
        File.WriteAllBytes(target + HttpFileDown.TEMP_SUFFIX, DownloadServer.MakeBytes(1000, 42));

        var down = Finished(new HttpFileDown(_server.Url("pkg.apk"), target, false, true));

        Assert.True(down.IsDone);
        // No Range header was sent although a partial file was there, because the continue
        // argument is false.
        Assert.Null(Assert.Single(_server.Service.Requests).Range);
        Assert.Equal(bytes, File.ReadAllBytes(target));
    }

    [Fact]
    public void Cancelling_twice_records_the_cancel_once_and_a_late_read_does_not_overwrite_it()
    {
        _server.AddFile("slow.bin", 200_000);
        // 200,000 bytes in chunks of 1000 make 200 chunks; at 10 ms each the body takes about two
        // seconds, which leaves time to cancel midway.
        _server.Service.SetFault("slow.bin", new HttpFault(HttpFaultKind.SlowBody) { ChunkBytes = 1000, DelayMs = 10 });
        var down = new HttpFileDown(_server.Url("slow.bin"), _server.LocalPath("slow.bin"), false, true);
        // Cancelling only after the first bytes ensures that a read loop is running and that there
        // is a partial file to keep.
        Assert.True(DownloadServer.WaitUntil(() => down.BytesReceived > 0));

        down.Cancel();
        down.Cancel();
        Assert.True(down.Cancelled);
        // Waiting ends at the cancel itself, possibly before the read loop has returned, so the
        // final state is checked only after ReadLoopEnded.
        Assert.False(down.keepWaiting);
        // The read in flight when the cancel came has had its say once the read loop returned.
        Assert.True(DownloadServer.WaitUntil(() => down.ReadLoopEnded), "the read loop never ended");
        Assert.Equal(HttpFileDown.ErrorCancelled, down.Error);
        Assert.False(down.IsDone);
        Assert.False(File.Exists(_server.LocalPath("slow.bin")));
        Assert.True(File.Exists(down.TempPath));
    }

    [Fact]
    public void A_body_that_ends_early_finishes_with_bytesRead_is_null_and_keeps_the_partial_file()
    {
        var bytes = _server.AddFile("cut.bin", 200_000);
        // With Reset false the connection is closed in the ordinary way, so the client sees the
        // body end early and not a socket error.
        _server.Service.SetFault("cut.bin", new HttpFault(HttpFaultKind.DropMidBody) { AtByte = 70_000, Reset = false });
        var down = Finished(new HttpFileDown(_server.Url("cut.bin"), _server.LocalPath("cut.bin"), false, true));

        Assert.Equal(HttpFileDown.ErrorBytesReadNull, down.Error);
        Assert.False(down.IsDone);
        // How much of what the server sent before closing reaches the client is up to the two kernels; what the
        // client must guarantee is that its count and the partial file agree and hold the file's first bytes,
        // so that a resume asks for exactly the rest.
        Assert.InRange(down.BytesReceived, 1, 70_000);
        var kept = File.ReadAllBytes(down.TempPath);
        Assert.Equal(down.BytesReceived, kept.Length);
        Assert.True(bytes.AsSpan(0, kept.Length).SequenceEqual(kept), "the partial file is not the start of the served file");
        Assert.False(File.Exists(_server.LocalPath("cut.bin")));
    }

    [Fact]
    public void A_reset_connection_records_the_platform_error_and_leaves_the_old_file()
    {
        _server.AddFile("cut.bin", 200_000);
        var target = _server.LocalPath("cut.bin");
        File.WriteAllText(target, "old");
        // Reset keeps its default here, and the break surfaces as a connection error. Its wording
        // depends on the platform, so the test asks only that there is one.
        _server.Service.SetFault("cut.bin", new HttpFault(HttpFaultKind.DropMidBody) { AtByte = 70_000 });
        var down = Finished(new HttpFileDown(_server.Url("cut.bin"), target, false, true));

        Assert.NotEqual("", down.Error);
        Assert.False(down.IsDone);
        // A failed download must not touch an earlier file at the target path.
        Assert.Equal("old", File.ReadAllText(target));
    }

    [Fact]
    public void Size_is_0_until_the_response_arrives()
    {
        _server.AddFile("late.bin", 100);
        // The delayed response head leaves a window in which Size and Progress can be read before
        // anything has arrived.
        _server.Service.SetFault("late.bin", new HttpFault(HttpFaultKind.SlowBody) { HeadDelayMs = 500 });
        var down = new HttpFileDown(_server.Url("late.bin"), _server.LocalPath("late.bin"), false, true);
        Assert.Equal(0, down.Size);
        Assert.Equal(0f, down.Progress);
        Finished(down);
        Assert.Equal(100, down.Size);
        Assert.True(down.IsDone);
    }

    [Fact]
    public void Finished_by_its_owner_before_the_response_it_records_no_response()
    {
        _server.AddFile("late.bin", 100);
        _server.Service.SetFault("late.bin", new HttpFault(HttpFaultKind.SlowBody) { HeadDelayMs = 2000 });
        var down = new HttpFileDown(_server.Url("late.bin"), _server.LocalPath("late.bin"), false, true);

        // Finish ends the waiting at once but does not count as a cancel. The error may be
        // recorded later by the download's own work, so it is polled for, with a limit of 3
        // seconds that outlasts the 2-second head delay.
        down.Finish();

        Assert.False(down.keepWaiting);
        Assert.True(DownloadServer.WaitUntil(() => down.Error.Length > 0, 3000));
        Assert.Equal(HttpFileDown.ErrorResponseNull, down.Error);
        Assert.False(down.Cancelled);
        Assert.False(File.Exists(_server.LocalPath("late.bin")));
    }

    [Fact]
    public void A_status_other_than_200_or_206_is_not_ok()
    {
        var down = Finished(new HttpFileDown(_server.Url("missing.bin"), _server.LocalPath("missing.bin"), false, true));
        Assert.Equal(HttpFileDown.ErrorResponseNotOk, down.Error);
        Assert.False(File.Exists(_server.LocalPath("missing.bin")));
    }

    [Fact]
    public void An_empty_file_is_done_without_an_error()
    {
        // A body of zero bytes is a complete file here, not an early end, and an empty target is
        // still created.
        _server.AddFile("empty.bin", 0);
        var down = Finished(new HttpFileDown(_server.Url("empty.bin"), _server.LocalPath("empty.bin"), false, true));
        Assert.Equal("", down.Error);
        Assert.True(down.IsDone);
        Assert.Equal(0, new FileInfo(_server.LocalPath("empty.bin")).Length);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/pkg.apk")]
    [InlineData("file:///etc/hostname")]
    [InlineData("")]
    public void Only_http_and_https_are_opened(string url)
    {
        var down = new HttpFileDown(url, _server.LocalPath("x.bin"), false, true);
        // Checked without polling: a refused address has already ended the download when the
        // constructor returns.
        Assert.False(down.keepWaiting);
        Assert.NotEqual("", down.Error);
        Assert.False(File.Exists(_server.LocalPath("x.bin")));
    }

    /// <summary>
    /// Progress is received divided by size, so 50 of 200 gives 0.25. Two sizes are special: -1
    /// gives 0, and 0 gives 100.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, 0f)]
    [InlineData(0, 0, 100f)]
    [InlineData(200, 50, 0.25f)]
    [InlineData(200, 200, 1f)]
    public void Progress_follows_the_size_rule(long size, long received, float expected)
    {
        var p = new DownItemProgress(size);
        p._postProgressChanged(received);
        Assert.Equal(expected, p.progressPer);
        Assert.Equal(received, p.bytesReceived);
    }
}
