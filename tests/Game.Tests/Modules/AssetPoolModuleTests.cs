/*
 * Exercises a pool that makes instances from bundle templates, lends them through a callback,
 * takes them back and trims the spare ones as time passes. The constructor starts a world with
 * small bundles and builds a core around AssetPoolModule; tests then borrow with Take, return with
 * RecyleAsset and pass time with Tick. Results are read from the per-name counters, from whether
 * objects are still alive, and from the reference count of models.bundle. The last test leaves the
 * pool aside and reads bundles directly through AssetUtility.
 */
using System.Numerics;
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Modules;
using Duvenor.Runtime.Services;
using Engine;
using ModuleCore = Duvenor.Runtime.Modules.Core;

namespace Game.Tests.Modules;

/// <summary>The instance pool over real bundles: templates in "models.bundle", a game core holding the pool.</summary>
[Collection("World")]
public sealed class AssetPoolModuleTests : IDisposable
{
    private readonly AssetTestWorld _w = new();
    private readonly ModuleCore _core;
    private readonly AssetPoolModule _pool;

    public AssetPoolModuleTests()
    {
        // The notes bundle holds only a text, for requests that must fail. In mixed, the main
        // asset is declared to be Zed while Alpha.txt is listed first, so the two ways of choosing
        // an asset give different results.
        _w.Template("models", "Tree", """{ "children": [ { "name": "Trunk" } ] }""")
          .Template("models", "Rock")
          // "Aa" and "BB" share a 32-bit string hash (31 * c0 + c1): each must still get its own pool.
          .Template("models", "Aa", """{ "children": [ { "name": "FromAa" } ] }""")
          .Template("models", "BB", """{ "children": [ { "name": "FromBB" } ] }""")
          .Text("notes", "Readme.txt", "not a template")
          .Text("mixed", "Alpha.txt", "the first listed")
          .Template("mixed", "Zed")
          .Text("mixed", "bundle.json", """{ "main": "Zed" }""");
        _w.Start();
        ModuleCore? core = null;
        // The core arrives through a callback. The lines below need it at once, so Run must have
        // called back by the time it returns.
        new OneModuleCoreBuilder(typeof(AssetPoolModule)).Run(c => core = c);
        _core = core!;
        _pool = _core.GetModule<AssetPoolModule>()!;
    }

    public void Dispose()
    {
        // The reverse of the set-up order: the pool is torn down while the world that holds its
        // bundles still exists.
        _core.Dispose();
        _w.Dispose();
    }

    private SceneObject Take(string name, bool async = false)
    {
        EngineObject? got = null;
        // Kept apart from the result, because null is a valid answer and wouldn't show whether the
        // callback ran. A synchronous request must answer before it returns; an asynchronous one
        // needs the world stepped.
        bool called = false;
        _pool.RequestAsset(name, async, o => { got = o; called = true; });
        if (async) _w.StepUntil(() => called);
        Assert.True(called, "a synchronous request had not answered when it returned");
        return Assert.IsType<SceneObject>(got);
    }

    /// <summary>
    /// Hands the seconds straight to the module, so sampling can be tested without waiting.
    /// </summary>
    private void Tick(float seconds) => _pool.Update(seconds);

    private AssetBundleInfo? Models => _w.Loaded("models.bundle");

    [Fact]
    public void A_returned_instance_is_handed_out_again_as_it_was_under_the_pool_root()
    {
        var tree = Take("Tree");
        Assert.NotNull(tree.Transform.Find("Trunk"));
        // Moved and scaled on purpose, so the values checked after the return can only come from a
        // reset. With a local position of zero under the pool root, the world position equals
        // RootPosition.
        tree.Transform.LocalPosition = new Vector3(5, 0, 5);
        tree.Transform.LocalScale = new Vector3(2, 2, 2);
        _pool.RecyleAsset(tree);
        Assert.Same(_pool.PoolRoot!.Transform, tree.Transform.Parent);
        Assert.Equal(Vector3.Zero, tree.Transform.LocalPosition);
        Assert.Equal(Vector3.One, tree.Transform.LocalScale);
        Assert.Equal(AssetPoolModule.RootPosition, tree.Transform.Position);

        var again = Take("Tree");
        Assert.Same(tree, again);
        Assert.Same(_pool.PoolRoot!.Transform, again.Transform.Parent); // not moved or reset on the way out
        var p = _pool.GetPool("Tree")!;
        // The total stays at 1: the second request reused the instance and made no new one.
        Assert.Equal((1, 1, 0), (p.totalCount, p.GetActiveCount, p.GetFreeCount));
    }

    [Fact]
    public void Two_requests_before_the_template_arrives_get_two_instances()
    {
        var got = new List<EngineObject?>();
        _pool.RequestAsset("Rock", true, got.Add);
        _pool.RequestAsset("Rock", true, got.Add);
        // Each waiting request counts, even for the same name. Once both are answered, the count
        // drops to 0 and the total is 2.
        Assert.Equal(2, _pool.GetPool("Rock")!.loadingCount);
        _w.StepUntil(() => got.Count == 2);
        Assert.All(got, o => Assert.IsType<SceneObject>(o));
        Assert.NotSame(got[0], got[1]);
        var p = _pool.GetPool("Rock")!;
        Assert.Equal((2, 0), (p.totalCount, p.loadingCount));
    }

    [Fact]
    public void Names_are_never_mixed_up_even_when_their_hashes_collide()
    {
        // Both sides come to 2112: 31 * 65 + 97 and 31 * 66 + 66.
        Assert.Equal(31 * 'A' + 'a', 31 * 'B' + 'B'); // the fixture's premise
        var a = Take("Aa");
        var b = Take("BB");
        Assert.NotNull(a.Transform.Find("FromAa"));
        Assert.NotNull(b.Transform.Find("FromBB"));
        _pool.RecyleAsset(a);
        // The only free instance now belongs to "Aa" and the first "BB" is still on loan, so this
        // request must make a new one.
        Assert.NotNull(Take("BB").Transform.Find("FromBB")); // a free "Aa" is not handed out for "BB"
        Assert.Equal(2, _pool.PoolCount);
    }

    [Theory]
    [InlineData(10, 4, 2)] // average 4 on loan: keep 2 free
    [InlineData(1, 4, 1)]  // fewer free than the reserve: nothing destroyed
    [InlineData(3, 0, 0)]  // nothing used lately: every free one goes
    public void The_sampling_tick_trims_the_free_instances_to_half_the_recent_use(int free, int onLoan, int keep)
    {
        // All are taken before any is returned; otherwise a returned instance would be lent again
        // and fewer would exist. The first row makes 14, returns 10 and leaves 4 on loan. Half of
        // 4 is 2, so 8 are destroyed and 6 remain.
        var made = Enumerable.Range(0, free + onLoan).Select(_ => Take("Tree")).ToList();
        foreach (var o in made.Take(free)) _pool.RecyleAsset(o);
        Tick(2.1f); // first tick: not yet 4 s for the pool
        Assert.Equal(free, _pool.GetPool("Tree")!.GetFreeCount);
        Tick(2.1f); // 4.2 s: sampled and trimmed
        var p = _pool.GetPool("Tree");
        // True only for the third row, 3 + 0 - (3 - 0) = 0: a pool left without instances is
        // itself removed.
        if (free + onLoan - (free - keep) == 0) { Assert.Null(p); return; }
        Assert.Equal(keep, p!.GetFreeCount);
        Assert.Equal(onLoan + keep, p.totalCount);
        // Counts the dead among the returned instances only; the total above covers those on loan.
        Assert.Equal(free - keep, made.Take(free).Count(o => !EngineObject.IsAlive(o)));
    }

    [Fact]
    public void A_pool_whose_instances_were_all_destroyed_outside_is_dropped_and_lets_its_bundle_go()
    {
        var a = Take("Tree");
        var b = Take("Tree");
        a.AddComponent<AssetItem>();
        b.AddComponent<AssetItem>();
        // Two instances, yet one reference: the bundle is held once for the pool, not once per
        // instance.
        Assert.Equal(1, Models!.RefCount);
        EngineObject.DestroyImmediate(a);
        EngineObject.DestroyImmediate(b);
        // The total drops as soon as the objects are destroyed, but the emptied pool stays until
        // it is sampled. Only then is its bundle reference released.
        Assert.Equal(0, _pool.GetPool("Tree")!.totalCount);
        Tick(2.1f);
        Tick(2.1f);
        Assert.Null(_pool.GetPool("Tree"));
        Assert.Equal(0, Models!.RefCount);
        Assert.False(_pool.DeleteByOutSide(a)); // forgotten already
    }

    [Fact]
    public void Low_memory_destroys_the_free_instances_and_spares_those_on_loan()
    {
        var kept = Take("Tree");
        var spare = Take("Tree");
        _pool.RecyleAsset(spare);
        // Works at once, with no tick in between, and keeps no reserve of free instances.
        MemoryMonitor.CleanMemory();
        Assert.False(EngineObject.IsAlive(spare));
        Assert.True(EngineObject.IsAlive(kept));
        Assert.Equal((1, 0), (_pool.GetPool("Tree")!.totalCount, _pool.GetPool("Tree")!.GetFreeCount));
    }

    [Fact]
    public void Ending_the_module_destroys_every_instance_it_made()
    {
        var onLoan = Take("Tree");
        var free = Take("Rock");
        _pool.RecyleAsset(free);
        _pool.End();
        // Unlike low memory, ending the module also destroys what is still on loan, so callers
        // must not use their instances afterwards.
        Assert.False(EngineObject.IsAlive(onLoan));
        Assert.False(EngineObject.IsAlive(free));
        Assert.Equal(0, _pool.PoolCount);
        Assert.Equal(0, Models!.RefCount);
    }

    [Fact]
    public void Unknown_names_and_foreign_objects_change_nothing()
    {
        var got = new List<EngineObject?>();
        _pool.RequestAsset("Nowhere", false, got.Add);
        _pool.RequestAsset("Readme", false, got.Add); // a text, not something to instantiate
        // A failed request still answers, with null, before it returns. Each one also leaves an
        // empty pool behind.
        Assert.Equal(new EngineObject?[] { null, null }, got);

        var stranger = new SceneObject("Stranger");
        _pool.RecyleAsset(stranger);
        _pool.RecyleAsset(null);
        // Still without a parent, so the pool didn't take in an object it hadn't made.
        Assert.Null(stranger.Transform.Parent);
        Assert.False(_pool.DeleteByOutSide(stranger));

        var tree = Take("Tree");
        _pool.RecyleAsset(tree);
        _pool.RecyleAsset(tree); // twice: still one free instance
        Assert.Equal(1, _pool.GetPool("Tree")!.GetFreeCount);

        // The empty pools of the failed names go at their first sampling tick.
        Tick(2.1f);
        Tick(2.1f);
        Assert.Null(_pool.GetPool("Nowhere"));
        Assert.Null(_pool.GetPool("Readme"));
    }

    [Fact]
    public void The_memory_report_lists_each_pool()
    {
        Take("Tree");
        // The first tree is still on loan, so this makes a second and returns it: two in total,
        // one active, one free.
        _pool.RecyleAsset(Take("Tree"));
        var w = new StringWriter();
        _pool.ShowDetailMemory(w);
        Assert.Equal(new[]
        {
            ">>>>> AssetPoolModule Info begin <<<<<",
            "  object Name:Tree , total:2 , Active:1, free:1",
            ">>>>> AssetPoolModule Info end   <<<<<",
        }, w.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void The_service_is_bound_while_the_module_lives()
    {
        // The same instance is reachable through the service container and through the static
        // field.
        Assert.Same(_pool, IoCRepository.Instance.Get<IAssetPoolService>());
        Assert.Same(_pool, AssetPoolModule.assetPoolModule);
        Assert.True(_pool.IsAssetExist("Tree"));
        Assert.False(_pool.IsAssetExist("Nowhere"));
    }

    [Fact]
    public void The_scripts_text_read_falls_back_to_the_first_listed_asset_and_unloads_the_bundle()
    {
        // Opened directly from the file, not through the module, so the test holds this bundle
        // itself.
        var bundle = AssetBundle.LoadFromFile(Path.Combine(_w.PackDir, "mixed.bundle"))!;
        Assert.Equal("Zed", bundle.MainAssetName);
        Assert.True(AssetUtility.LoadText(out var text, bundle));
        // The declared main asset is a template, not a text, so the text comes from Alpha.txt.
        Assert.Equal("the first listed", text);
        Assert.True(bundle.IsUnloaded);
        Assert.False(AssetUtility.LoadText(out _, null));

        // The read above unloaded the bundle, so it has to be opened again for the bytes.
        var again = AssetBundle.LoadFromFile(Path.Combine(_w.PackDir, "mixed.bundle"))!;
        Assert.True(AssetUtility.LoadBinText(out var bytes, again));
        Assert.Equal("the first listed"u8.ToArray(), bytes);
        // A bundle without a texture gives null instead of an exception.
        Assert.Null(AssetUtility.LoadTexture(AssetBundle.LoadFromFile(Path.Combine(_w.PackDir, "notes.bundle"))));
    }
}
