/*
 * Tests the module that opens, shares, keeps and unloads asset bundles, from the load request to
 * the end of the module. A test writes its bundles into the test world, starts the module,
 * requests bundles synchronously or through the asynchronous queues, and steps frame time by
 * chosen amounts. Unused bundles are looked for after every 4 s of frame time, and a normal bundle
 * goes once it has been idle for more than 5 s, so the step lengths decide the outcomes. Where a
 * download is needed, a scripted file service keeps it open until the test calls Finish. Reference
 * counts, open file counts and the table of running loads show the result.
 */
using Duvenor.Runtime.Modules;
using Duvenor.Runtime.Services;
using Engine;

namespace Game.Tests.Modules;

/// <summary>
/// Kept in the same collection as the other world tests because the bundle logging switch, the
/// memory callbacks and the low-memory signal are static.
/// </summary>
[Collection("World")]
public sealed class AssetBundleModuleTests : IDisposable
{
    private readonly AssetTestWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// A chain of three: ui/main needs ui/common, which needs fonts. Bundles are written without
    /// the extension here and requested with ".bundle".
    /// </summary>
    private void Content()
    {
        _w.Text("fonts", "Glyphs.txt", "abc")
          .Text("ui/common", "Style.txt", "style").Depends("ui/common", "fonts")
          .Text("ui/main", "Hello.txt", "hello").Depends("ui/main", "ui/common");
    }

    [Theory]
    [InlineData(ResourceLoadMethod.Sync)]
    [InlineData(ResourceLoadMethod.ASync)]
    public void Dependencies_open_before_the_bundle_completes_and_each_dependent_counts_them_once(ResourceLoadMethod method)
    {
        Content();
        var m = _w.Start();
        var seenAtCompletion = new List<string>();
        AssetBundleInfo? main = null;
        int calls = 0;
        m.LoadAssetBundle("ui/main.bundle", abi =>
        {
            calls++;
            main = abi;
            // Looks from inside the callback, because the rule is about the moment of completion:
            // the dependencies must already be open then, not merely soon after.
            foreach (var dep in new[] { "fonts.bundle", "ui/common.bundle" })
                if (_w.Loaded(dep)?.Bundle is not null) seenAtCompletion.Add(dep);
        }, method);
        if (method == ResourceLoadMethod.ASync)
        {
            // An asynchronous request never answers inside the call here, even though the files
            // are local; callers have to expect the callback in a later step.
            Assert.Null(main);
            _w.StepUntil(() => main is not null);
        }

        Assert.Equal(1, calls);
        Assert.True(main!.IsReady);
        Assert.Equal(new[] { "fonts.bundle", "ui/common.bundle" }, seenAtCompletion);
        // The indirect dependency fonts is listed as well as the direct one, which is why main
        // holds its own reference to it.
        Assert.Equal(new[] { "fonts.bundle", "ui/common.bundle" }, main.Dependencies.Keys.OrderBy(k => k));
        // fonts is needed by main (through common) and by common: one reference from each.
        Assert.Equal(2, _w.Loaded("fonts.bundle")!.RefCount);
        Assert.Equal(1, _w.Loaded("ui/common.bundle")!.RefCount);
        // Loading alone gives main no reference. It counts as unused until somebody retains it or
        // another bundle depends on it.
        Assert.Equal(0, main.RefCount);
        Assert.Equal(1, _w.OpenFiles("fonts.bundle"));

        // A second load of a loaded bundle answers it again and counts nothing new.
        Assert.Same(main, _w.LoadSync("ui/main.bundle"));
        Assert.Equal(2, _w.Loaded("fonts.bundle")!.RefCount);

        m.ForceUnloadSpecificResource("ui/main.bundle");
        Assert.Null(_w.Loaded("ui/main.bundle"));
        // Unloading main returns one reference to each dependency, fonts from 2 to 1 and common
        // from 1 to 0, but does not unload them; that is left to the idle checks.
        Assert.Equal(1, _w.Loaded("fonts.bundle")!.RefCount);
        Assert.Equal(0, _w.Loaded("ui/common.bundle")!.RefCount);
        Assert.Empty(m.LoadingABTaskDict);
    }

    [Fact]
    public void A_request_moves_a_bundle_to_a_longer_kept_class_but_never_down()
    {
        Content();
        _w.Start();
        _w.LoadSync("fonts.bundle");
        Assert.Equal(ResourceLoadType.NormalLoad, _w.ClassOf("fonts.bundle"));
        _w.LoadSync("fonts.bundle", ResourceLoadType.PermanentLoad);
        Assert.Equal(ResourceLoadType.PermanentLoad, _w.ClassOf("fonts.bundle"));
        _w.LoadSync("fonts.bundle", ResourceLoadType.NormalLoad);
        _w.LoadSync("fonts.bundle", ResourceLoadType.PreLoad);
        Assert.Equal(ResourceLoadType.PermanentLoad, _w.ClassOf("fonts.bundle"));
        // The move takes the bundle out of its old class map. Listed in both, it would still be
        // found by the shorter normal check.
        Assert.Null(_w.Module.GetSpecificLoadTypeMap(ResourceLoadType.NormalLoad)!.GetValueOrDefault("fonts.bundle"));
    }

    [Theory]
    [InlineData(6f, true)]
    [InlineData(4f, false)]
    public void An_unused_normal_bundle_goes_at_the_first_check_after_its_minimum_life(float idle, bool unloaded)
    {
        Content();
        _w.Start();
        // The start-up tables are idle bundles too; drop them so the check sees only ours.
        _w.Module.UnloadAllUnsedNormalLoadedAssetBundle();
        _w.LoadSync("fonts.bundle");
        // One long frame: at least 4000 ms of frame time, so the check runs at its end.
        _w.Step(idle);
        Assert.Equal(unloaded, _w.Loaded("fonts.bundle") is null);
        Assert.Equal(unloaded ? 0 : 1, _w.OpenFiles("fonts.bundle"));
    }

    [Fact]
    public void Checks_run_every_four_seconds_of_frame_time_and_take_bundles_idle_over_five_seconds()
    {
        for (int i = 0; i < 12; i++) _w.Text("many/b" + i.ToString("D2"), "A" + i + ".txt", "x");
        var m = _w.Start();
        m.UnloadAllUnsedNormalLoadedAssetBundle();
        // Loaded a second apart: b00 is the oldest.
        for (int i = 0; i < 12; i++)
        {
            // Bundle i is loaded at second i. At 8 s b02 has been idle for 6 s and goes, while b03
            // is at exactly 5 s and stays; at 12 s the same holds for b06 and b07.
            _w.LoadSync("many/b" + i.ToString("D2") + ".bundle");
            _w.Step(1f);
        }
        // Checks ran at 4 s (nothing idle over 5 s), 8 s (b00..b02) and 12 s (b03..b06).
        int left = Enumerable.Range(0, 12).Count(i => _w.Loaded("many/b" + i.ToString("D2") + ".bundle") is not null);
        // b07 to b11 remain.
        Assert.Equal(5, left);
        Assert.Null(_w.Loaded("many/b06.bundle"));
        Assert.NotNull(_w.Loaded("many/b07.bundle"));

        // The next check comes 4 s later; by 5 s every remaining bundle has been idle long enough.
        _w.Step(5f);
        Assert.Equal(0, Enumerable.Range(0, 12).Count(i => _w.Loaded("many/b" + i.ToString("D2") + ".bundle") is not null));
    }

    [Fact]
    public void Twelve_candidates_go_ten_at_one_check_and_two_at_the_next()
    {
        for (int i = 0; i < 12; i++) _w.Text("many/b" + i.ToString("D2"), "A" + i + ".txt", "x");
        var m = _w.Start();
        m.UnloadAllUnsedNormalLoadedAssetBundle();
        for (int i = 0; i < 12; i++) _w.LoadSync("many/b" + i.ToString("D2") + ".bundle");
        // Make the order of age explicit: b11 oldest, b00 newest.
        for (int i = 0; i < 12; i++) _w.Loaded("many/b" + i.ToString("D2") + ".bundle")!.LastUseTime = -i;
        // At 6 s b00 has been idle for 6 s and b11 for 17 s, so all twelve qualify. One check
        // takes at most ten, the oldest first: b11 down to b02.
        _w.Step(6f);
        var left = Enumerable.Range(0, 12).Where(i => _w.Loaded("many/b" + i.ToString("D2") + ".bundle") is not null).ToArray();
        Assert.Equal(new[] { 0, 1 }, left);
        // Only 2 s have passed since the last check, so none runs, although both remaining bundles
        // are long overdue. The following 2 s complete the interval.
        _w.Step(2f);
        Assert.Equal(2, Enumerable.Range(0, 12).Count(i => _w.Loaded("many/b" + i.ToString("D2") + ".bundle") is not null));
        _w.Step(2f);
        Assert.Equal(0, Enumerable.Range(0, 12).Count(i => _w.Loaded("many/b" + i.ToString("D2") + ".bundle") is not null));
    }

    /// <summary>
    /// A long-kept bundle leaves in two stages: over 10 s idle it drops to the normal class, and
    /// there it has to pass the normal 5 s limit from the start. The steps are multiples of 4 s, so
    /// each one ends in a check.
    /// </summary>
    [Theory]
    [InlineData(ResourceLoadType.PreLoad)]
    [InlineData(ResourceLoadType.PermanentLoad)]
    public void An_idle_long_kept_bundle_moves_down_and_is_unloaded_no_earlier_than_its_minimum_life(ResourceLoadType type)
    {
        Content();
        var m = _w.Start();
        m.UnloadAllUnsedNormalLoadedAssetBundle();
        _w.LoadSync("fonts.bundle", type);
        _w.Step(8f);   // a check at 8 s: idle 8 s, not yet over 10
        Assert.Equal(type, _w.ClassOf("fonts.bundle"));
        _w.Step(4f);   // check at 12 s: idle 12 s > 10: moved down, idle clock restarts
        Assert.Equal(ResourceLoadType.NormalLoad, _w.ClassOf("fonts.bundle"));
        _w.Step(4f);   // check 4 s after the move: not over 5 s yet
        Assert.NotNull(_w.Loaded("fonts.bundle"));
        _w.Step(4f);   // 8 s after the move
        Assert.Null(_w.Loaded("fonts.bundle"));
    }

    [Fact]
    public void A_held_bundle_is_never_unloaded_as_unused_and_release_makes_it_a_candidate()
    {
        Content();
        var m = _w.Start();
        m.UnloadAllUnsedNormalLoadedAssetBundle();
        var info = _w.LoadSync("fonts.bundle")!;
        info.Retain();
        // One check after 20 s, four times the idle limit: the single reference alone keeps the
        // bundle loaded and out of the unused count.
        _w.Step(20f);
        Assert.NotNull(_w.Loaded("fonts.bundle"));
        Assert.Equal(0, m.GetUnusedABNumber(ResourceLoadType.NormalLoad));
        info.Release();
        // A surplus release must not push the count to -1, or the next Retain would only bring it
        // back to 0 and protect nothing.
        info.Release(); // never below 0
        Assert.Equal(0, info.RefCount);
        Assert.Equal(1, m.GetUnusedABNumber(ResourceLoadType.NormalLoad));
        _w.Step(6f);
        Assert.Null(_w.Loaded("fonts.bundle"));
    }

    [Fact]
    public void No_check_runs_while_a_bundle_loads_and_a_download_first_bundle_answers_after_download_and_open()
    {
        Content();
        _w.Text("solo", "Solo.txt", "alone");
        var files = new ScriptedFileService();
        files.NeedDownload.Add("ui/main.bundle");
        var m = _w.Start(files);
        m.UnloadAllUnsedNormalLoadedAssetBundle();
        _w.LoadSync("solo.bundle");

        AssetBundleInfo? main = null;
        // Asked for synchronously, but a bundle that has to be downloaded cannot be answered
        // within the call, so the load is turned into an asynchronous one, as the two assertions
        // below show.
        m.LoadAssetBundle("ui/main.bundle", abi => main = abi, ResourceLoadMethod.Sync);
        Assert.Null(main);
        Assert.Equal(ResourceLoadState.DownLoad, m.LoadingABTaskDict["ui/main.bundle"].LoadState);
        Assert.Equal(ResourceLoadMethod.ASync, m.LoadingABTaskDict["ui/main.bundle"].LoadMethod);

        // 30 s would be enough to unload solo many times over, but no check runs as long as any
        // load is open.
        _w.Step(30f);
        Assert.NotNull(_w.Loaded("solo.bundle")); // the loading bundle holds every check back

        files.Finish("ui/main.bundle", ok: true);
        Assert.Null(main); // opened through a queue, not at once
        _w.StepUntil(() => main is not null);
        Assert.True(main!.IsReady);
        // The held-back time still counts: the frame in which the loads ended ran the check.
        Assert.Null(_w.Loaded("solo.bundle"));
        Assert.NotNull(_w.Loaded("ui/main.bundle")); // just opened: not idle long enough
    }

    [Fact]
    public void A_failed_download_answers_both_waits_with_null_and_forgets_the_load()
    {
        Content();
        var files = new ScriptedFileService();
        files.NeedDownload.Add("fonts.bundle");
        var m = _w.Start(files);
        int full = 0, self = 0;
        // The third argument waits for the bundle with its dependencies, the last one for the
        // bundle's own file. A failed download has to answer both, once each and inside Finish.
        m.LoadAssetBundle("fonts.bundle", abi => { Assert.Null(abi); full++; }, ResourceLoadMethod.ASync, ResourceLoadType.NormalLoad,
            abi => { Assert.Null(abi); self++; });
        files.Finish("fonts.bundle", ok: false);
        Assert.Equal((1, 1), (full, self));
        // An entry left behind would hold back the idle checks, which wait until nothing is
        // loading.
        Assert.Empty(m.LoadingABTaskDict);
        Assert.Null(_w.Loaded("fonts.bundle"));
    }

    [Fact]
    public void Two_async_requests_share_one_open_and_one_callback_given_twice_is_called_once()
    {
        Content();
        var m = _w.Start();
        int a = 0, b = 0;
        // Kept in a variable so that both calls pass the same delegate. A repeated delegate is
        // registered once, while the separate lambda below gets its own answer: one call each for
        // a and b.
        LoadABCompleteNotifier first = _ => a++;
        m.LoadAssetBundle("fonts.bundle", first, ResourceLoadMethod.ASync);
        m.LoadAssetBundle("fonts.bundle", first, ResourceLoadMethod.ASync);
        m.LoadAssetBundle("fonts.bundle", _ => b++, ResourceLoadMethod.ASync);
        Assert.Single(m.LoadingABTaskDict);
        _w.StepUntil(() => _w.Loaded("fonts.bundle")?.IsReady == true);
        Assert.Equal((1, 1), (a, b));
        Assert.Equal(1, _w.OpenFiles("fonts.bundle"));
        Assert.Empty(m.LoadingABTaskDict);
    }

    /// <summary>
    /// The two rows catch the asynchronous load at different points: still waiting in its queue,
    /// and with its engine request already running. The synchronous request has to take over in
    /// both.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_sync_request_while_the_bundle_opens_async_answers_both_at_once(bool openStarted)
    {
        Content();
        var m = _w.Start();
        AssetBundleInfo? viaAsync = null, viaSync = null;
        int asyncCalls = 0;
        m.LoadAssetBundle("ui/main.bundle", abi => { viaAsync = abi; asyncCalls++; }, ResourceLoadMethod.ASync);
        if (openStarted)
        {
            _w.Step(0.01f); // the queue starts the asynchronous open
            Assert.NotNull(m.LoadingABTaskDict["ui/main.bundle"].abRequest);
        }
        m.LoadAssetBundle("ui/main.bundle", abi => viaSync = abi, ResourceLoadMethod.Sync);

        // The synchronous call finishes the load for everybody: the earlier waiter gets the same
        // info before the call returns, and the file is open once, not twice.
        Assert.NotNull(viaSync);
        Assert.True(viaSync!.IsReady);
        Assert.Same(viaSync, viaAsync);
        Assert.Equal(1, _w.OpenFiles("ui/main.bundle"));
        Assert.Empty(m.LoadingABTaskDict);

        // The abandoned asynchronous loader is dropped by its queue without a second answer.
        for (int i = 0; i < 5; i++) _w.Step(0.01f);
        Assert.Equal(1, asyncCalls);
        Assert.All(m.AssetBundleAsyncQueueList, q => Assert.Equal(0, q.GetLoaderCount()));
        Assert.Equal(1, _w.OpenFiles("ui/main.bundle"));
    }

    [Fact]
    public void A_self_complete_callback_of_a_loaded_but_not_ready_bundle_is_called_at_once()
    {
        Content();
        var files = new ScriptedFileService();
        files.NeedDownload.Add("fonts.bundle");
        var m = _w.Start(files);
        AssetBundleInfo? full = null;
        m.LoadAssetBundle("ui/common.bundle", abi => full = abi, ResourceLoadMethod.ASync);
        _w.StepUntil(() => _w.Loaded("ui/common.bundle") is not null);
        // Loaded and ready are separate conditions: the bundle's own file is open, but it is not
        // ready before its dependencies are.
        Assert.False(_w.Loaded("ui/common.bundle")!.IsReady); // waits for fonts, which waits for its download

        AssetBundleInfo? self = null;
        AssetBundleInfo? fullSecond = null;
        m.LoadAssetBundle("ui/common.bundle", abi => fullSecond = abi, ResourceLoadMethod.ASync, ResourceLoadType.NormalLoad, abi => self = abi);
        // The own-file callback runs inside the call, since that file is already open; the full
        // callback joins the earlier one and waits for fonts.
        Assert.Same(_w.Loaded("ui/common.bundle"), self);
        Assert.Null(fullSecond);

        files.Finish("fonts.bundle", ok: true);
        _w.StepUntil(() => full is not null);
        Assert.Same(full, fullSecond);
    }

    [Fact]
    public void A_bundle_whose_dependency_fails_never_becomes_ready_and_its_waiters_hear_null_when_it_is_unloaded()
    {
        Content();
        var files = new ScriptedFileService();
        files.NeedDownload.Add("fonts.bundle");
        var m = _w.Start(files);
        int calls = 0;
        // Starts as an object so that the null at the end is proved to come from the callback.
        AssetBundleInfo? got = new();
        m.LoadAssetBundle("ui/common.bundle", abi => { calls++; got = abi; }, ResourceLoadMethod.ASync);
        _w.StepUntil(() => _w.Loaded("ui/common.bundle") is not null);
        files.Finish("fonts.bundle", ok: false);
        // Long enough for checks to run and for the 5 s limit to pass twice over; the bundle stays
        // because one that is not ready is not counted as unused.
        _w.Step(10f);
        _w.Step(10f);
        var common = _w.Loaded("ui/common.bundle");
        Assert.NotNull(common);
        Assert.False(common!.IsReady);
        Assert.Equal(0, calls);
        m.CleanMemory(); // not ready: not unused either
        Assert.NotNull(_w.Loaded("ui/common.bundle"));
        // Only a forced unload ends this state, and it answers the waiters with null. Until then
        // they have heard nothing, not even about the failed dependency.
        m.ForceUnloadSpecificResource("ui/common.bundle");
        Assert.Equal(1, calls);
        Assert.Null(got);
    }

    [Theory]
    [InlineData(ResourceLoadMethod.Sync)]
    [InlineData(ResourceLoadMethod.ASync)]
    public void A_missing_bundle_answers_null_logs_and_never_throws(ResourceLoadMethod method)
    {
        Content();
        var m = _w.Start();
        bool called = false;
        AssetBundleInfo? got = null;
        m.LoadAssetBundle("no/such.bundle", abi => { called = true; got = abi; }, method);
        // The synchronous request has answered by now; the asynchronous one reports the missing
        // file only when its queue gets to it.
        if (method == ResourceLoadMethod.ASync) _w.StepUntil(() => called);
        Assert.True(called);
        Assert.Null(got);
        Assert.Empty(m.LoadingABTaskDict);
        Assert.Contains(_w.Log.Lines, l => l.Channel == LogChannel.Error && l.Text.Contains("such.bundle"));

        // A name that would leave the packaged folder gets no path at all.
        called = false;
        m.LoadAssetBundle("../outside.bundle", abi => { called = true; got = abi; }, method);
        if (method == ResourceLoadMethod.ASync) _w.StepUntil(() => called);
        Assert.Null(got);

        called = false;
        // An empty name is rejected before any queue is involved, so this is answered inside the
        // call for both methods and needs no stepping.
        m.LoadAssetBundle("", abi => { called = true; got = abi; }, method);
        Assert.True(called);
        Assert.Null(got);
    }

    [Fact]
    public void Bundle_logging_names_the_failed_bundle_and_asset_when_switched_on()
    {
        Content();
        var m = _w.Start();
        var loader = ResourceLoader.Create();
        try
        {
            // The same kinds of failure with the switch off must leave no warning. They run first,
            // so the exact list below also shows that nothing was kept and written later.
            loader.LoadAsset("Nowhere", null, ResourceLoadMethod.Sync);
            _w.LoadSync("fonts.bundle")!.LoadAssetSync("Missing");
            Assert.DoesNotContain(_w.Log.Lines, l => l.Channel == LogChannel.Warning);

            AssetBundleConfig.AssetbundleLogger = true;
            m.LoadAssetBundle("gone.bundle", null, ResourceLoadMethod.Sync);
            loader.LoadAsset("Nowhere", null, ResourceLoadMethod.Sync);
            _w.Loaded("fonts.bundle")!.LoadAssetSync("Missing");
            var warnings = _w.Log.Lines.Where(l => l.Channel == LogChannel.Warning).Select(l => l.Text);
            // Compared as a whole and in call order: one warning for the bundle, one for an asset
            // in no bundle, and one for an asset missing from a loaded bundle.
            Assert.Equal(new[]
            {
                "AssetBundle load fail, name:gone.bundle",
                "Asset not in the resource map, name:Nowhere",
                "Asset load fail, name:Missing, assetbundle:fonts.bundle",
            }, warnings);
        }
        finally
        {
            ResourceLoader.Destroy(loader);
        }
    }

    [Fact]
    public void A_cancelled_waiting_load_is_dropped_without_callbacks_unless_it_is_asked_for_again()
    {
        Content();
        var m = _w.Start();
        Assert.True(_w.Helper.CheckAssetRes("Glyphs"));
        int first = 0;
        m.LoadAssetBundle("fonts.bundle", _ => first++, ResourceLoadMethod.ASync);
        // Takes the name of an asset, not of a bundle: Glyphs leads to fonts.bundle. An asset name
        // that leads nowhere gives false.
        Assert.True(m.StopLoadAssetBundle("Glyphs"));
        // Cancelling only marks the load. The entry stays in the table until its queue reaches it
        // in a later step, and that gap is what lets a new request revive it.
        Assert.Equal(ResourceLoadState.Cancel, m.LoadingABTaskDict["fonts.bundle"].LoadState);
        Assert.False(m.StopLoadAssetBundle("NoSuchAsset"));
        for (int i = 0; i < 5; i++) _w.Step(0.01f);
        Assert.Equal(0, first);
        Assert.Empty(m.LoadingABTaskDict);
        Assert.Null(_w.Loaded("fonts.bundle"));

        // Asked for again before its queue reaches it: back to waiting, and both waiters are answered.
        int second = 0;
        m.LoadAssetBundle("fonts.bundle", _ => first++, ResourceLoadMethod.ASync);
        Assert.True(m.StopLoadAssetBundle("Glyphs"));
        m.LoadAssetBundle("fonts.bundle", _ => second++, ResourceLoadMethod.ASync);
        // Reviving keeps the first waiter registered along with the new one, so a caller that
        // cancelled can still be answered if someone else asks in time.
        Assert.Equal(ResourceLoadState.Waiting, m.LoadingABTaskDict["fonts.bundle"].LoadState);
        _w.StepUntil(() => _w.Loaded("fonts.bundle")?.IsReady == true);
        Assert.Equal((1, 1), (first, second));
    }

    [Fact]
    public void Async_loaders_go_to_the_queue_with_the_fewest_loaders()
    {
        for (int i = 0; i < 7; i++) _w.Text("q/b" + i, "A" + i + ".txt", "x");
        var m = _w.Start();
        for (int i = 0; i < 7; i++) m.LoadAssetBundle("q/b" + i + ".bundle", null, ResourceLoadMethod.ASync);
        // No step runs in between, so no queue has begun to empty. The first five loaders go one
        // to each queue; then all are level and the sixth and seventh go to the earliest ones,
        // giving 2, 2, 1, 1, 1.
        Assert.Equal(new[] { 2, 2, 1, 1, 1 }, m.AssetBundleAsyncQueueList.Select(q => q.GetLoaderCount()));
        _w.StepUntil(() => m.LoadingABTaskDict.Count == 0);
        Assert.All(Enumerable.Range(0, 7), i => Assert.True(_w.Loaded("q/b" + i + ".bundle")!.IsReady));
    }

    [Fact]
    public void Low_memory_unloads_unused_bundles_of_every_class_and_runs_every_clean_callback()
    {
        Content();
        var m = _w.Start();
        // Puts one bundle of the chain in each class, with the longest-kept class at the far end:
        // main is normal, common is preloaded and fonts is permanent.
        _w.LoadSync("fonts.bundle", ResourceLoadType.PermanentLoad);
        _w.LoadSync("ui/common.bundle", ResourceLoadType.PreLoad);
        var held = _w.LoadSync("ui/main.bundle")!;
        held.Retain();
        var calls = new List<int>();
        CleanMemoryDelegate before = () => calls.Add(1);
        // A callback that throws must not stop the cleaning, which the bundle assertions after the
        // second signal confirm.
        CleanMemoryDelegate failing = () => throw new InvalidOperationException("boom");
        MemoryMonitor.RegisterClean(before);
        MemoryMonitor.RegisterClean(failing);
        try
        {
            App.RaiseLowMemory();
            Assert.Equal(new[] { 1 }, calls);
            // main is held, so it stays, and so do the bundles it retains.
            Assert.NotNull(_w.Loaded("ui/main.bundle"));
            Assert.NotNull(_w.Loaded("ui/common.bundle"));
            held.Release();
            // main goes first and frees common, and common goes next and gives up the last
            // reference to fonts: its count runs 2, 1, 0, so one signal clears the whole chain.
            App.RaiseLowMemory();
            // Classes go in order, so what main released is unused by the time its class is reached.
            Assert.Null(_w.Loaded("ui/main.bundle"));
            Assert.Null(_w.Loaded("ui/common.bundle"));
            Assert.Null(_w.Loaded("fonts.bundle"));
            for (int t = 0; t < 3; t++) Assert.Empty(m.GetSpecificLoadTypeMap((ResourceLoadType)t)!);
            Assert.Equal(new[] { 1, 1 }, calls);
        }
        finally
        {
            // MemoryMonitor is static, so callbacks left registered would run again, and throw
            // again, in later tests.
            MemoryMonitor.UnRegisterClean(before);
            MemoryMonitor.UnRegisterClean(failing);
        }
    }

    [Fact]
    public void The_memory_report_lists_each_class_and_each_loading_bundle()
    {
        Content();
        var files = new ScriptedFileService();
        files.NeedDownload.Add("ui/main.bundle");
        var m = _w.Start(files);
        m.UnloadAllUnsedNormalLoadedAssetBundle();
        // Moves the clock to 1.5 s so that the report has a last-use time other than zero to show.
        _w.Step(1.5f);
        _w.LoadSync("fonts.bundle", ResourceLoadType.PreLoad)!.Retain();
        // This download is never finished, which keeps the load in the DownLoad state for the
        // report.
        m.LoadAssetBundle("ui/main.bundle", null, ResourceLoadMethod.ASync, ResourceLoadType.PermanentLoad);

        var writer = new StringWriter();
        m.ShowDetailMemory(writer);
        m.ShowDetailMemory(null);
        // The normal class is empty because the start-up tables were dropped above. ui/common is
        // not listed as loading either: dependencies are not requested while the bundle itself is
        // still downloading.
        Assert.Equal(new[]
        {
            ">>>>>> AssetBundleModule Info Begin <<<<<<",
            "....AssetBundleInfo",
            "......AssetbundleInfo NormalLoad",
            "......AssetbundleInfo PreLoad",
            "  AssetBundle: fonts.bundle,  count: 1, LastUseTime:1.5",
            "......AssetbundleInfo PermanentLoad",
            "....AssetBundleLoader",
            "   Loading AssetBundle: ui/main.bundle, LoadMethod:ASync, LoadType:PermanentLoad, LoadState:DownLoad",
            ">>>>>> AssetBundleModule Info End <<<<<<",
        }, writer.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));

        // The report file carries the section between its own begin and end lines.
        var path = MemoryMonitor.PrintMemoryInfo();
        var lines = File.ReadAllLines(path);
        Assert.Equal("===============================Memory Info Begin====================================", lines[0]);
        Assert.Contains(">>>>>> AssetBundleModule Info Begin <<<<<<", lines);
        Assert.Equal("===============================Memory Info End====================================", lines[^1]);
    }

    [Fact]
    public void Ending_the_module_unloads_everything_and_answers_pending_asset_loads_with_null()
    {
        _w.Text("big", "Big.txt", new string('x', 200_000));
        Content();
        var m = _w.Start();
        var info = _w.LoadSync("big.bundle", ResourceLoadType.PermanentLoad)!;
        // Neither the permanent class nor a reference protects a bundle when the module ends.
        info.Retain();
        int calls = 0;
        EngineObject? got = null;
        info.LoadAsset("Big", ResourceLoadMethod.ASync, a => { calls++; got = a; });
        m.LoadAssetBundle("fonts.bundle", null, ResourceLoadMethod.ASync);
        // Nothing was stepped since the two requests, so both are still open: the asset load has
        // to be answered with null, and the queued bundle must not be opened afterwards.
        _w.Core!.End();
        // got is null from the start, so it is this count that proves the callback ran, and ran
        // once.
        Assert.Equal(1, calls);
        Assert.Null(got);
        Assert.Equal(0, m.LoadingAssetRequestCount);
        Assert.Empty(m.LoadingABTaskDict);
        Assert.Empty(m.AssetBundleAsyncQueueList);
        Assert.Equal(0, _w.OpenFiles("big.bundle"));
        Assert.Equal(0, _w.OpenFiles("fonts.bundle"));
        for (int t = 0; t < 3; t++) Assert.Empty(m.GetSpecificLoadTypeMap((ResourceLoadType)t)!);
    }

    [Fact]
    public void Disposing_the_module_withdraws_its_services_and_its_memory_callbacks()
    {
        Content();
        var m = _w.Start();
        Assert.Same(m, Duvenor.Runtime.Modules.IoCRepository.Instance.Get<IAssetBundleService>());
        Assert.IsType<PackagedAssetsFileService>(Duvenor.Runtime.Modules.IoCRepository.Instance.Get<IAssetsFileService>());
        // Dispose goes further than End: the bindings under the interfaces and under the class
        // itself have to go, along with the file service, or a later lookup would return a dead
        // module.
        _w.Core!.Dispose();
        var repo = Duvenor.Runtime.Modules.IoCRepository.Instance;
        Assert.Null(repo.Get<IAssetBundleService>());
        Assert.Null(repo.Get<IAssetLocalHelper>());
        Assert.Null(repo.Get<AssetBundleModule>());
        Assert.Null(repo.Get<IAssetsFileService>());
        // The module no longer writes a report section.
        var path = MemoryMonitor.PrintMemoryInfo();
        Assert.DoesNotContain(">>>>>> AssetBundleModule Info Begin <<<<<<", File.ReadAllLines(path));
    }
}
