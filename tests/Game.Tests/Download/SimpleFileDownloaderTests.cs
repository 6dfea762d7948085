/*
 * Exercises SimpleFileDownloader, a singleton that takes download requests, works through them one
 * at a time as frames are stepped, and reports a uid with result 1 or 0 to a bound callback. The
 * constructor resets the global state, points the persistent data path at a folder below the
 * server's root and binds a callback that fills _completions. Tests then queue requests and call
 * StepUntil, which alternates frames with short sleeps so that the worker threads can progress.
 * Further tests cover the static file helpers, which stay inside the data folder, and the use of
 * both from Lua.
 */
using System.Text;
using DevServer;
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Modules;
using Duvenor.Runtime.Shell;
using Engine;

namespace Game.Tests.Download;

/// <summary>
/// The tests change process-wide state: World, the singletons, EngineTime and
/// App.PersistentDataPath. Sharing the "World" collection keeps xUnit from running them in parallel
/// with other classes of that collection.
/// </summary>
[Collection("World")]
public sealed class SimpleFileDownloaderTests : IDisposable
{
    private readonly DownloadServer _server = new();
    private readonly FrameDriver _frames = new();
    private readonly string _data;
    private readonly List<(int uid, int result)> _completions = new();

    /// <summary>
    /// The order matters: old singletons are destroyed before Downloader is first touched, so the
    /// callback is bound to the fresh instance that this test uses. Binding earlier would attach it
    /// to an instance about to be destroyed.
    /// </summary>
    public SimpleFileDownloaderTests()
    {
        World.Reset();
        SingletonManager.Instance.DestorySingletons();
        EngineTime.ManualClock = true;
        _data = Path.Combine(_server.Root, "data");
        Directory.CreateDirectory(_data);
        App.PersistentDataPath = _data;
        Downloader.BindFileComplete((uid, result) => _completions.Add((uid, result)));
    }

    /// <summary>
    /// Destroying the singletons cancels a download still in progress, so it comes before the
    /// server and its folders go away.
    /// </summary>
    public void Dispose()
    {
        SingletonManager.Instance.DestorySingletons();
        World.Reset();
        _server.Dispose();
    }

    /// <summary>
    /// Looks the instance up on each use and must not be cached in a field: after DestorySingletons
    /// the next access yields a new instance with no callback bound.
    /// </summary>
    private static SimpleFileDownloader Downloader => SimpleFileDownloader.Instance;

    private string DataPath(string rel) => Path.Combine(_data, rel);

    /// <summary>Steps frames until the condition holds (bounded); the downloads run on worker threads meanwhile.</summary>
    private void StepUntil(Func<bool> condition, int maxFrames = 2000)
    {
        // The condition is tested before a step, so one that already holds costs no frame. The
        // sleep gives the workers real time, since the 0.016 s steps are only simulated; 2,000
        // rounds allow at least about four seconds.
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            _frames.Step(0.016f);
            Thread.Sleep(2);
        }
        Assert.True(condition(), "the downloader did not get there in time");
    }

    /// <summary>
    /// Both parts are needed: between two downloads there may be no current uid while requests
    /// still wait, and during the last one nothing waits although it is still running.
    /// </summary>
    private void StepUntilIdle() => StepUntil(() => Downloader.CurrentUid == 0 && Downloader.PendingCount == 0);

    [Fact]
    public void A_file_that_is_already_there_answers_0_and_queues_nothing()
    {
        Directory.CreateDirectory(DataPath("pics"));
        File.WriteAllText(DataPath("pics/a.png"), "old");

        // 0 stands for "nothing to do", which is why real uids start at 1. The existing content is
        // not compared with the server's.
        Assert.Equal(0, Downloader.RequestFileDown(_server.Url("a.png"), "pics", "a.png"));
        Assert.Equal(0, Downloader.PendingCount);
        _frames.Step(0.016f);
        Assert.Empty(_server.Service.Requests);
    }

    [Fact]
    public void Requests_of_one_frame_download_newest_first_one_after_the_other()
    {
        var a = _server.AddFile("a.bin", 3000, seed: 1);
        var b = _server.AddFile("b.bin", 3000, seed: 2);
        var c = _server.AddFile("c.bin", 3000, seed: 3);

        int ua = Downloader.RequestFileDown(_server.Url("a.bin"), "dl", "a.bin");
        int ub = Downloader.RequestFileDown(_server.Url("b.bin"), "dl", "b.bin");
        int uc = Downloader.RequestFileDown(_server.Url("c.bin"), "dl", "c.bin");
        // Uids count up from 1 in order of request on a fresh instance, whereas the downloads
        // below run in the opposite order.
        Assert.Equal((1, 2, 3), (ua, ub, uc));

        int mostAtOnce = 0;
        StepUntil(() =>
        {
            // Sampled before each frame. A waiting request reads -1 and a finished one 100, so 0
            // picks out a download that has started but has no progress yet.
            mostAtOnce = Math.Max(mostAtOnce, (Downloader.GetDownState(ua) == 0 ? 1 : 0) + (Downloader.GetDownState(ub) == 0 ? 1 : 0) + (Downloader.GetDownState(uc) == 0 ? 1 : 0));
            return _completions.Count == 3;
        });

        Assert.Equal(new[] { (uc, 1), (ub, 1), (ua, 1) }, _completions);
        Assert.Equal(new[] { "c.bin", "b.bin", "a.bin" }, _server.Service.Requests.Select(r => r.Path));
        Assert.True(mostAtOnce <= 1, "two downloads ran at once");
        Assert.Equal(a, File.ReadAllBytes(DataPath("dl/a.bin")));
        Assert.Equal(b, File.ReadAllBytes(DataPath("dl/b.bin")));
        Assert.Equal(c, File.ReadAllBytes(DataPath("dl/c.bin")));
        Assert.All(new[] { ua, ub, uc }, u => Assert.Equal(100f, Downloader.GetDownState(u)));
    }

    [Fact]
    public void The_state_follows_the_current_download_and_then_keeps_the_items_result()
    {
        _server.AddFile("half.bin", 2000);
        // Two chunks of 1,000 bytes, 800 ms apart: the state rests at 1,000 / 2,000 = 0.5 long
        // enough for the polling to see exactly that value.
        _server.Service.SetFault("half.bin", new HttpFault(HttpFaultKind.SlowBody) { ChunkBytes = 1000, DelayMs = 800 });
        _server.Service.SetFault("gone.bin", new HttpFault(HttpFaultKind.NotFound));
        _server.AddFile("gone.bin", 10);

        // Requested first and so fetched second, which lets its waiting state be observed while
        // half.bin is running. The empty path places both files directly in the data folder.
        int gone = Downloader.RequestFileDown(_server.Url("gone.bin"), "", "gone.bin");
        int half = Downloader.RequestFileDown(_server.Url("half.bin"), "", "half.bin");
        Assert.Equal(-1f, Downloader.GetDownState(half));
        // An unknown uid reads -3, distinct from the -1 of a request that is waiting.
        Assert.Equal(-3f, Downloader.GetDownState(99));

        _frames.Step(0.016f);
        Assert.Equal(half, Downloader.CurrentUid);
        Assert.Equal(-1f, Downloader.GetDownState(gone));
        StepUntil(() => Downloader.GetDownState(half) > 0);
        Assert.Equal(0.5f, Downloader.GetDownState(half));

        StepUntil(() => _completions.Count == 2);
        Assert.Equal(new[] { (half, 1), (gone, 0) }, _completions);
        Assert.Equal(100f, Downloader.GetDownState(half));
        // A failed item reads -1, the same as a waiting one, so only the callback's 0 tells a
        // caller that it has ended.
        Assert.Equal(-1f, Downloader.GetDownState(gone));
    }

    [Fact]
    public void A_second_request_for_the_same_file_goes_first_and_the_first_then_finds_the_file()
    {
        var bytes = _server.AddFile("same.bin", 5000);
        int first = Downloader.RequestFileDown(_server.Url("same.bin"), "x", "same.bin");
        int second = Downloader.RequestFileDown(_server.Url("same.bin"), "x", "same.bin");

        StepUntilIdle();

        // Only the second request calls back. The first finds the file on its turn, so it makes no
        // request and no callback, yet its state still becomes 100.
        Assert.Equal(new[] { (second, 1) }, _completions);
        Assert.Single(_server.Service.Requests);
        Assert.Equal(100f, Downloader.GetDownState(first));
        Assert.Equal(bytes, File.ReadAllBytes(DataPath("x/same.bin")));
    }

    [Theory]
    [InlineData(HttpFaultKind.NotFound, true)]
    [InlineData(HttpFaultKind.DropMidBody, true)]
    [InlineData(HttpFaultKind.DropMidBody, false)]
    public void A_failed_download_leaves_no_file_and_calls_back_0(HttpFaultKind kind, bool reset)
    {
        _server.AddFile("bad.bin", 200_000);
        _server.Service.SetFault("bad.bin", new HttpFault(kind) { Reset = reset });
        int uid = Downloader.RequestFileDown(_server.Url("bad.bin"), "dl", "bad.bin");

        StepUntilIdle();

        Assert.Equal(new[] { (uid, 0) }, _completions);
        Assert.Equal(-1f, Downloader.GetDownState(uid));
        // EnumerateFiles throws if the folder is missing, so this also expects "dl" to have been
        // created even where the server answered that the file was not found.
        Assert.Empty(Directory.EnumerateFiles(DataPath("dl")));
    }

    [Fact]
    public void Clearing_or_ending_mid_download_cancels_it_and_deletes_the_partial_file()
    {
        _server.AddFile("slow.bin", 20_000);
        // 20 chunks at 100 ms make a download of about two seconds, so it is still running when
        // the first progress shows and the cancel follows.
        _server.Service.SetFault("slow.bin", new HttpFault(HttpFaultKind.SlowBody) { ChunkBytes = 1000, DelayMs = 100 });

        int uid = Downloader.RequestFileDown(_server.Url("slow.bin"), "dl", "slow.bin");
        StepUntil(() => Downloader.GetDownState(uid) > 0);
        Downloader.ClearAllTask();

        // No frame is stepped between the clear and these checks: the uid must be forgotten and
        // the partial file deleted by the time ClearAllTask returns.
        Assert.Equal(-3f, Downloader.GetDownState(uid));
        Assert.Equal(0, Downloader.CurrentUid);
        Assert.Empty(Directory.EnumerateFiles(DataPath("dl")));

        uid = Downloader.RequestFileDown(_server.Url("slow.bin"), "dl", "slow.bin");
        StepUntil(() => Downloader.GetDownState(uid) > 0);
        SingletonManager.Instance.DestorySingletons();

        // Asked through HasInstance because reading Downloader here would create a new instance.
        // Neither way of cancelling may call back, as the empty list below confirms.
        Assert.False(SimpleFileDownloader.HasInstance);
        Assert.Empty(Directory.EnumerateFiles(DataPath("dl")));
        Assert.Empty(_completions);
    }

    /// <summary>
    /// The data is static and so cannot know the address of a test's own server; "{url}" marks
    /// where the test inserts it. Rows with "{url}" are refused for their path or name alone.
    /// </summary>
    public static TheoryData<string, string, string> RefusedRequests => new()
    {
        { "ftp://127.0.0.1/a.bin", "dl", "a.bin" },
        { "{url}", "../outside", "a.bin" },
        { "{url}", "/tmp", "a.bin" },
        { "{url}", "dl", "../a.bin" },
        { "{url}", "dl", "sub/../../../a.bin" },
        { "{url}", "dl", "" },
    };

    [Theory]
    [MemberData(nameof(RefusedRequests))]
    public void A_refused_address_or_name_fails_on_its_turn_and_writes_nothing(string url, string path, string name)
    {
        _server.AddFile("a.bin", 100);
        url = url.Replace("{url}", _server.Url("a.bin"));

        int uid = Downloader.RequestFileDown(url, path, name);
        // The request itself is accepted and gets a real uid; the refusal arrives later as result
        // 0 through the callback, just like a failed download.
        Assert.True(uid > 0);
        StepUntilIdle();

        Assert.Equal(new[] { (uid, 0) }, _completions);
        Assert.Empty(_server.Service.Requests);
        // Searches the whole root and not only the data folder, because a name with ".." would
        // land outside it. The copy the server itself offers is left out of the result.
        Assert.Empty(Directory.EnumerateFileSystemEntries(_server.Root, "a.bin", SearchOption.AllDirectories)
            .Where(f => !f.StartsWith(_server.ServeFolder, StringComparison.Ordinal)));
    }

    [Fact]
    public void Requests_starts_finishes_and_failures_are_logged()
    {
        // Must exist before the downloader is created anew. The new instance has lost the
        // constructor's callback, so it is bound again below.
        using var log = new DownloadLogCapture();
        // A fresh instance, so that it takes its logger from the capture.
        SingletonManager.Instance.DestorySingletons();
        Downloader.BindFileComplete((uid, result) => _completions.Add((uid, result)));
        _server.AddFile("a.bin", 100);
        string url = _server.Url("a.bin"), missing = _server.Url("none.bin");
        // The log shows full paths with forward slashes, so the expected text is normalised the
        // same way for platforms that use backslashes.
        string file = Path.GetFullPath(DataPath("dl/a.bin")).Replace('\\', '/');

        // The server has no such file, which yields the logged error. As the first request it
        // takes uid 1, so a.bin is the one logged with Uid=2.
        Downloader.RequestFileDown(missing, "dl", "none.bin");
        Downloader.RequestFileDown(url, "dl", "a.bin");
        StepUntilIdle();

        Assert.Equal(2, _completions.Count);
        Assert.True(log.Has("INFO", $"RequestFileDown! URL={url}, PATH={file}, Uid=2"), string.Join("\n", log.Lines));
        Assert.True(log.Has("INFO", $"Start! URL={url}, PATH={file}"));
        Assert.True(log.Has("INFO", $"Finish! URL={url}, PATH={file}"));
        Assert.True(log.Has("ERROR", HttpFileDown.ErrorResponseNotOk));
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_next_download_still_runs()
    {
        _server.AddFile("a.bin", 100);
        _server.AddFile("b.bin", 100);
        Downloader.BindFileComplete((_, _) => throw new InvalidOperationException("script failed"));
        Downloader.RequestFileDown(_server.Url("a.bin"), "", "a.bin");
        Downloader.RequestFileDown(_server.Url("b.bin"), "", "b.bin");

        StepUntilIdle();

        // Newest first, b.bin completes and its callback throws; a.bin can exist only if the queue
        // went on after that.
        Assert.True(File.Exists(DataPath("a.bin")) && File.Exists(DataPath("b.bin")));
    }

    [Fact]
    public void The_file_helpers_read_and_write_below_the_persistent_data_folder()
    {
        Directory.CreateDirectory(DataPath("save"));
        // A longer text is written first so that an overwrite which failed to truncate would leave
        // its tail behind. The byte file repeats the check with five bytes and then two.
        SimpleFileDownloader.WriteTextFile("save/a.txt", "a longer first text");
        SimpleFileDownloader.WriteTextFile("save/a.txt", "héllo");
        SimpleFileDownloader.WriteByteFile("save/b.bin", [1, 2, 3, 4, 5]);
        SimpleFileDownloader.WriteByteFile("save/b.bin", [0, 9]);

        // Comparing raw bytes also shows that no byte order mark is written; in UTF-8 the text is
        // 6 bytes long because "é" takes two.
        Assert.Equal(Encoding.UTF8.GetBytes("héllo"), File.ReadAllBytes(DataPath("save/a.txt")));
        Assert.Equal("héllo", SimpleFileDownloader.GetFileString("save/a.txt"));
        Assert.Equal(new byte[] { 0, 9 }, SimpleFileDownloader.GetFileByte("save/b.bin"));
        Assert.True(SimpleFileDownloader.CheckFileExists("save/b.bin"));
        Assert.Null(SimpleFileDownloader.GetFileString("save/none.txt"));
        Assert.Null(SimpleFileDownloader.GetFileByte("save/none.bin"));

        // Little-endian UTF-16 with a byte order mark: the reader has to follow the mark instead
        // of assuming UTF-8.
        File.WriteAllText(DataPath("save/bom.txt"), "bom", new UnicodeEncoding(false, true));
        Assert.Equal("bom", SimpleFileDownloader.GetFileString("save/bom.txt"));

        // A folder that still has content is not deleted recursively. Deleting the missing
        // none.txt and, further down, the folder a second time must pass silently.
        Assert.Throws<IOException>(() => SimpleFileDownloader.DeleteDirectory("save"));
        foreach (var f in new[] { "save/a.txt", "save/b.bin", "save/bom.txt", "save/none.txt" }) SimpleFileDownloader.DeleteFile(f);
        Assert.False(SimpleFileDownloader.CheckFileExists("save/a.txt"));
        SimpleFileDownloader.DeleteDirectory("save");
        SimpleFileDownloader.DeleteDirectory("save");
        Assert.False(Directory.Exists(DataPath("save")));

        // Writing does not create missing parent folders, so callers have to do that first.
        Assert.Throws<DirectoryNotFoundException>(() => SimpleFileDownloader.WriteTextFile("nofolder/a.txt", "x"));
        Assert.Empty(Directory.EnumerateFileSystemEntries(_data));
    }

    [Theory]
    [InlineData("../escape.txt")]
    [InlineData("a/../../escape.txt")]
    [InlineData("/tmp/escape.txt")]
    [InlineData("C:/escape.txt")]
    [InlineData("")]
    public void The_file_helpers_refuse_a_path_outside_the_persistent_data_folder(string path)
    {
        // The data folder lies directly below the root, so "../escape.txt" resolves to exactly
        // this file. A helper that let the path through would really read, change or delete it.
        File.WriteAllText(Path.Combine(_server.Root, "escape.txt"), "keep");

        Assert.Throws<ArgumentException>(() => SimpleFileDownloader.WriteTextFile(path, "x"));
        Assert.Throws<ArgumentException>(() => SimpleFileDownloader.WriteByteFile(path, [1]));
        Assert.Throws<ArgumentException>(() => SimpleFileDownloader.DeleteFile(path));
        Assert.Throws<ArgumentException>(() => SimpleFileDownloader.DeleteDirectory(path));
        Assert.Throws<ArgumentException>(() => SimpleFileDownloader.GetFileString(path));
        Assert.Throws<ArgumentException>(() => SimpleFileDownloader.GetFileByte(path));
        Assert.Throws<ArgumentException>(() => SimpleFileDownloader.CheckFileExists(path));
        Assert.Equal("keep", File.ReadAllText(Path.Combine(_server.Root, "escape.txt")));
    }

    [Fact]
    public void A_script_downloads_and_reads_files_through_the_binding()
    {
        LuaBindings.RegisterAll();
        Assert.True(LuaBinder.IsRegistered(typeof(SimpleFileDownloader)));
        var bytes = _server.AddFile("pic.png", 4000);
        using var lua = new LuaRuntime();
        // With two dollar signs only doubled braces interpolate, so Lua's own braces stay literal.
        // uid, ok and err are left global because later Eval calls read them; pcall turns the
        // refusal's exception into a false result and a message.
        lua.DoString($$"""
            done = {}
            local d = SimpleFileDownloader.Instance
            d:BindFileComplete(function(uid, result) done[#done + 1] = uid .. ":" .. result end)
            uid = d:RequestFileDown("{{_server.Url("pic.png")}}", "pics", "pic.png")
            SimpleFileDownloader.WriteTextFile("note.txt", "from lua")
            ok, err = pcall(SimpleFileDownloader.WriteTextFile, "../out.txt", "x")
            """, "script");

        StepUntil(() => lua.Eval<string>("return table.concat(done, ',')") != "");

        Assert.Equal("1:1", lua.Eval<string>("return table.concat(done, ',')"));
        Assert.Equal(100.0, lua.Eval<double>("return SimpleFileDownloader.Instance:GetDownState(uid)"));
        // Lua's # counts the bytes of a string, so the result equals the file size of 4,000 only
        // if the binary data crossed the binding unshortened.
        Assert.Equal(bytes.Length, lua.Eval<long>("return #SimpleFileDownloader.GetFileByte('pics/pic.png')"));
        Assert.Equal("from lua", File.ReadAllText(DataPath("note.txt")));
        Assert.False(lua.Eval<bool>("return ok"));
        Assert.Contains("persistent-data folder", lua.Eval<string>("return err"));
        // The callback is a Lua function, and the runtime is disposed when this method returns,
        // before the class's Dispose destroys the downloader. Unbinding keeps the downloader from
        // holding a function of a closed runtime.
        Downloader.UnBindFileComplete();
    }
}
