/*
 * Checks how one loaded bundle hands out its assets: shared asynchronous requests, synchronous
 * loads, the cache, unloading, and the counts that keep the bundle in use. The constructor writes
 * two small bundles and starts the test world, and Pack loads the first one. Asynchronous results
 * arrive only while the world is stepped, so tests assert what holds straight after a call, step,
 * and assert again. Call counters and sentinel objects tell a callback that answered null from one
 * that never ran.
 */
using Duvenor.Runtime.Modules;
using Engine;

namespace Game.Tests.Modules;

/// <summary>
/// Test classes of one xUnit collection do not run in parallel, which matters because the modules
/// under test are reached through shared static state.
/// </summary>
[Collection("World")]
public sealed class AssetBundleInfoTests : IDisposable
{
    private readonly AssetTestWorld _w = new();

    public AssetBundleInfoTests()
    {
        _w.Text("pack", "A.txt", "alpha").Text("pack", "B.txt", "beta").Template("pack", "Panel", """{ "children": [ { "name": "Child" } ] }""")
          .Text("other", "C.txt", "gamma");
        _w.Start();
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Asks the module on each read, so tests keep the result in a local; reading it again after an
    /// unload would load the bundle anew.
    /// </summary>
    private AssetBundleInfo Pack => _w.LoadSync("pack.bundle")!;

    [Fact]
    public void Two_async_loads_of_one_name_share_one_engine_request_and_both_get_the_asset()
    {
        var info = Pack;
        EngineObject? first = null, second = null;
        info.LoadAsset("A", ResourceLoadMethod.ASync, a => first = a);
        info.LoadAsset("A", ResourceLoadMethod.ASync, a => second = a);
        Assert.Equal(1, _w.Module.LoadingAssetRequestCount);
        _w.StepUntil(() => first is not null);
        // The wait watched only the first callback, so this also shows that both were answered in
        // the same step.
        Assert.Same(first, second);
        Assert.Equal("alpha", ((TextAsset)first!).Text);
        Assert.Equal(0, _w.Module.LoadingAssetRequestCount);

        // Cached now: answered at once, without a request.
        EngineObject? third = null;
        // The lower-case name finds the asset cached as "A": the lookup ignores case.
        info.LoadAsset("a", ResourceLoadMethod.ASync, a => third = a);
        Assert.Same(first, third);
    }

    [Fact]
    public void A_sync_load_joins_a_running_async_load_but_LoadAssetSync_answers_at_once_and_answers_the_waiters()
    {
        var info = Pack;
        int asyncCalls = 0, syncCalls = 0;
        info.LoadAsset("A", ResourceLoadMethod.ASync, _ => asyncCalls++);
        info.LoadAsset("A", ResourceLoadMethod.Sync, _ => syncCalls++);
        // Sync through LoadAsset does not force an answer when the same asset is already loading;
        // it waits with the others.
        Assert.Equal((0, 0), (asyncCalls, syncCalls));
        _w.StepUntil(() => syncCalls > 0);
        Assert.Equal((1, 1), (asyncCalls, syncCalls));

        EngineObject? waited = null;
        int calls = 0;
        info.LoadAsset("B", ResourceLoadMethod.ASync, a => { waited = a; calls++; });
        // Unlike LoadAsset, this call finishes the load itself and answers the waiting callback
        // before it returns.
        var direct = info.LoadAssetSync("B");
        Assert.NotNull(direct);
        Assert.Same(direct, waited);
        for (int i = 0; i < 10; i++) _w.Step(0.01f);
        Assert.Equal(1, calls); // the engine request finishing later answers nobody again
    }

    [Fact]
    public void An_async_load_whose_bundle_is_unloaded_first_hears_null_once_and_nothing_later()
    {
        var info = Pack;
        var calls = new List<EngineObject?>();
        info.LoadAsset("A", ResourceLoadMethod.ASync, a => calls.Add(a));
        _w.Module.ForceUnloadSpecificResource("pack.bundle");
        // The null arrives inside the unload call, so a waiter is never left hanging by a bundle
        // that goes away.
        Assert.Equal(new EngineObject?[] { null }, calls);
        // The info went back to the pool; the next bundle may reuse it: the late result must not reach either.
        var reused = _w.LoadSync("other.bundle");
        for (int i = 0; i < 10; i++) _w.Step(0.01f);
        Assert.Single(calls);
        // "A" exists only in pack.bundle; finding it here would mean the old result had landed in
        // the reused info.
        Assert.Null(reused!.LoadAssetSync("A"));
    }

    [Fact]
    public void UnLoadeAsset_keeps_templates_and_drops_other_assets()
    {
        var info = Pack;
        var template = info.LoadAssetSync("Panel", typeof(SceneObject));
        Assert.IsType<SceneObject>(template);
        // For a template the call changes nothing: the object stays alive and cached. A text asset
        // below is destroyed, and the next load makes a new object with the same content.
        info.UnLoadeAsset(template);
        Assert.True(EngineObject.IsAlive(template));
        Assert.Same(template, info.LoadAssetSync("Panel"));

        var text = info.LoadAssetSync("A");
        info.UnLoadeAsset(text);
        Assert.False(EngineObject.IsAlive(text));
        var again = info.LoadAssetSync("A");
        Assert.NotSame(text, again);
        Assert.Equal("alpha", ((TextAsset)again!).Text);
        info.UnLoadeAsset(null);
    }

    [Fact]
    public void A_cached_asset_of_another_type_is_not_answered()
    {
        var info = Pack;
        Assert.NotNull(info.LoadAssetSync("A", typeof(TextAsset)));
        Assert.Null(info.LoadAssetSync("A", typeof(SceneObject)));
        // Starts as a real object, so the null below can only have come from the callback.
        EngineObject? got = new TextAsset("sentinel", "x");
        info.LoadAsset("A", ResourceLoadMethod.Sync, a => got = a, typeof(SceneObject));
        Assert.Null(got);
    }

    [Theory]
    [InlineData(ResourceLoadMethod.Sync)]
    [InlineData(ResourceLoadMethod.ASync)]
    public void LoadAllAsset_runs_one_load_for_every_waiter_and_then_answers_from_the_cache(ResourceLoadMethod method)
    {
        var info = Pack;
        EngineObject[]? first = null, second = null;
        info.LoadAllAsset(method, all => first = all);
        // Only the asynchronous load leaves time for a second waiter; the synchronous one has
        // filled first by the time it returns.
        if (method == ResourceLoadMethod.ASync)
        {
            info.LoadAllAsset(method, all => second = all);
            Assert.Equal(1, _w.Module.LoadingAssetRequestCount);
            _w.StepUntil(() => first is not null);
            Assert.Same(first, second);
        }
        Assert.Equal(new[] { "A", "B", "Panel" }, first!.Select(a => a.Name).OrderBy(n => n));
        EngineObject[]? cached = null;
        info.LoadAllAsset(ResourceLoadMethod.ASync, all => cached = all);
        Assert.Equal(3, cached!.Length);
        // Loading everything also fills the cache by name, so a single load returns the same
        // object.
        Assert.Same(first!.First(a => a.Name == "A"), info.LoadAssetSync("A"));
    }

    [Fact]
    public void Loads_from_a_bundle_that_is_not_ready_answer_null()
    {
        // This info was never given a bundle. Loads answer null at once, and it does not count as
        // unused either, because unused requires ready.
        var info = new AssetBundleInfo();
        EngineObject? got = new TextAsset("sentinel", "x");
        EngineObject[]? all = Array.Empty<EngineObject>();
        info.LoadAsset("A", ResourceLoadMethod.Sync, a => got = a);
        info.LoadAllAsset(ResourceLoadMethod.Sync, a => all = a);
        Assert.Null(got);
        Assert.Null(all);
        Assert.Null(info.LoadAssetSync("A"));
        Assert.False(info.IsUnused);
    }

    [Fact]
    public void A_dependency_is_retained_once_and_release_stops_at_zero()
    {
        var pack = Pack;
        var other = _w.LoadSync("other.bundle")!;
        Assert.True(pack.AddDependency(other));
        // A refused dependency adds no reference. Unloading the pack gives back one, so a double
        // count would leave other.bundle held for good.
        Assert.False(pack.AddDependency(other));
        Assert.False(pack.AddDependency(null));
        Assert.Equal(1, other.RefCount);
        _w.Module.ForceUnloadSpecificResource("pack.bundle");
        Assert.Equal(0, other.RefCount);
        other.Release();
        Assert.Equal(0, other.RefCount);
    }

    [Fact]
    public void Instances_keep_the_bundle_in_use_until_they_are_destroyed()
    {
        var info = Pack;
        SceneObject? a = null, b = null;
        info.LoadSceneObject("Panel", ResourceLoadMethod.Sync, o => a = o);
        info.LoadSceneObject("Panel", ResourceLoadMethod.Sync, o => b = o);
        Assert.NotNull(a);
        Assert.NotSame(a, b);
        Assert.NotNull(a!.Transform.Find("Child"));
        // Two live instances hold the bundle; destroying one is not enough, and only after the
        // second is it unused.
        Assert.False(info.IsUnused);
        EngineObject.DestroyImmediate(a);
        Assert.False(info.IsUnused);
        EngineObject.DestroyImmediate(b);
        Assert.True(info.IsUnused);

        var owner = new SceneObject("Owner");
        EngineObject? asset = null;
        info.LoadAssetByOwner("A", owner, ResourceLoadMethod.Sync, x => asset = x);
        Assert.NotNull(asset);
        Assert.False(info.IsUnused);
        bool called = false;
        // Without an owner there is nothing to tie the asset's life to, and the callback is not
        // called at all, not even with null.
        info.LoadAssetByOwner("A", null, ResourceLoadMethod.Sync, _ => called = true);
        Assert.False(called);
        EngineObject.DestroyImmediate(owner);
        Assert.True(info.IsUnused);
    }

    [Fact]
    public void The_ticket_runs_to_60000_and_wraps_to_0()
    {
        var info = new AssetBundleInfo();
        int start = info.Ticket;
        // Each Clear moves the ticket on by one. The count is taken from the starting value, so a
        // start of 1 needs 59,999 calls to reach 60000.
        for (int i = 0; i < 60000 - start; i++) info.Clear();
        Assert.Equal(60000, info.Ticket);
        info.Clear();
        Assert.Equal(0, info.Ticket);
        info.Clear();
        Assert.Equal(1, info.Ticket);
    }
}
