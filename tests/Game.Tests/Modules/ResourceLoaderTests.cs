/*
 * Tests the loader facade against a small world of real bundles, checking who keeps a bundle
 * loaded and when callbacks arrive. The ui/main bundle depends on ui/common, and "big" stands
 * apart for slow or failing loads. Three kinds of hold appear: a loader's hold, counted in
 * RefCount; a live scene object or owner, which leaves RefCount at 0; and a dependent bundle,
 * which counts on its dependency. Tests advance time with Step, because an idle bundle goes away
 * only in a later step, not at the moment it is released.
 */
using Duvenor.Runtime.Modules;
using Engine;

namespace Game.Tests.Modules;

[Collection("World")]
public sealed class ResourceLoaderTests : IDisposable
{
    private readonly AssetTestWorld _w = new();
    private readonly List<ResourceLoader> _loaders = new();

    public ResourceLoaderTests()
    {
        _w.Text("ui/common", "Style.txt", "style")
          .Text("ui/main", "Hello.txt", "hello").Text("ui/main", "World.txt", "world")
          .Template("ui/main", "Panel", """{ "active": false, "children": [ { "name": "Child" } ] }""")
          .Depends("ui/main", "ui/common")
          .Text("big", "Big.txt", new string('b', 300_000));
        _w.Start();
        _w.Module.UnloadAllUnsedNormalLoadedAssetBundle();
    }

    /// <summary>
    /// Loaders go back before the world is disposed, since destroying one releases bundles that
    /// belong to that world.
    /// </summary>
    public void Dispose()
    {
        foreach (var l in _loaders) ResourceLoader.Destroy(l);
        _w.Dispose();
    }

    /// <summary>
    /// Registers the loader for Dispose, so a failed assertion does not leave its bundles held.
    /// </summary>
    private ResourceLoader NewLoader()
    {
        var l = ResourceLoader.Create();
        _loaders.Add(l);
        return l;
    }

    /// <summary>
    /// Looks the bundle up again on each read, so it turns null once the bundle is unloaded; a
    /// saved reference would not show that.
    /// </summary>
    private AssetBundleInfo? Main => _w.Loaded("ui/main.bundle");

    [Fact]
    public void Loads_of_one_bundle_hold_it_once_and_destroy_releases_it_once()
    {
        var loader = NewLoader();
        EngineObject? hello = null, world = null;
        loader.LoadAsset("Hello", a => hello = a, ResourceLoadMethod.Sync);
        loader.LoadAsset("World", a => world = a, ResourceLoadMethod.Sync);
        Assert.Equal("hello", ((TextAsset)hello!).Text);
        Assert.Equal("world", ((TextAsset)world!).Text);
        // Two assets came from the bundle, but the loader counts it once, so a single Destroy
        // brings the count to 0.
        Assert.Equal(1, Main!.RefCount);
        Assert.Equal(1, loader.HeldBundleCount);

        _w.Step(10f);
        Assert.NotNull(Main); // held: not unloaded however idle
        ResourceLoader.Destroy(loader);
        Assert.Equal(0, Main!.RefCount);
        _w.Step(6f);
        Assert.Null(Main);
    }

    [Fact]
    public void A_sync_load_of_a_held_cached_asset_answers_before_the_call_returns_even_when_asked_async()
    {
        var loader = NewLoader();
        EngineObject? first = null;
        loader.LoadAsset("Hello", a => first = a, ResourceLoadMethod.Sync);
        EngineObject? second = null;
        loader.LoadAsset("Hello", a => second = a, ResourceLoadMethod.Sync);
        Assert.Same(first, second);
        EngineObject? third = null;
        loader.LoadAsset("Hello", a => third = a); // ASync by default, but held and cached
        Assert.Same(first, third);
    }

    [Fact]
    public void An_async_load_through_the_facade_arrives_in_a_later_frame()
    {
        var loader = NewLoader();
        EngineObject? got = null;
        loader.LoadAsset("Hello", a => got = a);
        // Still null straight after the call: with nothing held or cached, the default method
        // answers only in a later step.
        Assert.Null(got);
        _w.StepUntil(() => got is not null);
        Assert.Equal("hello", ((TextAsset)got!).Text);
        Assert.True(Main!.IsReady);
        // Nobody asked for ui/common directly; its count of 1 comes from ui/main depending on it.
        Assert.Equal(1, _w.Loaded("ui/common.bundle")!.RefCount);
    }

    [Theory]
    [InlineData(false)] // returned while its bundle opens
    [InlineData(true)]  // returned while the asset loads from an open bundle
    public void A_loader_returned_during_an_async_load_delivers_nothing_of_it(bool bundleOpen)
    {
        var loader = ResourceLoader.Create();
        // Opens the bundle without retaining it, so the count of 0 expected at the end holds for
        // both rows.
        if (bundleOpen) _w.LoadSync("big.bundle");
        var results = new List<EngineObject?>();
        loader.LoadAsset("Big", a => results.Add(a));
        ResourceLoader.Destroy(loader);

        // The pool hands the same object out again; its new loads work, the old one gives null.
        var again = ResourceLoader.Create();
        _loaders.Add(again);
        EngineObject? fresh = null;
        again.LoadAsset("Hello", a => fresh = a, ResourceLoadMethod.Sync);
        // Waiting for the callback alone is not enough: the bundle may still be opening, and the
        // count below must be read after all loading has ended.
        _w.StepUntil(() => results.Count > 0 && _w.Module.LoadingABTaskDict.Count == 0 && _w.Module.LoadingAssetRequestCount == 0);
        // Comparing the whole list proves one callback with null, neither a missing answer nor a
        // second one carrying the asset.
        Assert.Equal(new EngineObject?[] { null }, results);
        Assert.NotNull(fresh);
        // The returned loader did not keep the bundle: nobody holds it.
        Assert.Equal(0, _w.Loaded("big.bundle")!.RefCount);
    }

    [Fact]
    public void Scene_objects_are_instances_that_keep_the_bundle_loaded_until_destroyed()
    {
        var loader = NewLoader();
        SceneObject? a = null, b = null;
        loader.LoadSceneObject("Panel", o => a = o, ResourceLoadMethod.Sync);
        loader.LoadSceneObject("Panel", o => b = o);
        Assert.NotNull(a);
        Assert.NotNull(b); // the bundle is open and the template cached: answered at once
        Assert.NotSame(a, b);
        Assert.Equal(0, Main!.RefCount); // not held by the loader
        Assert.Equal(0, loader.HeldBundleCount);

        _w.Step(6f);
        Assert.NotNull(Main);
        // One instance is enough to keep the bundle: it survives a step of 4 with b alive, then
        // goes in the next step of 4 once b is destroyed too.
        EngineObject.DestroyImmediate(a);
        _w.Step(4f);
        Assert.NotNull(Main);
        EngineObject.DestroyImmediate(b);
        _w.Step(4f);
        Assert.Null(Main);
    }

    [Fact]
    public void Loads_by_owner_need_a_live_owner_and_keep_the_bundle_while_it_lives()
    {
        var loader = NewLoader();
        bool called = false;
        // Starts as a non-null object, so the null seen afterwards must have come from the
        // callback. A missing owner is answered with null, not with silence.
        EngineObject? got = new TextAsset("sentinel", "x");
        loader.LoadAssetByOwner("Hello", null, a => { called = true; got = a; }, ResourceLoadMethod.Sync);
        Assert.True(called);
        Assert.Null(got);

        var owner = new SceneObject("Owner");
        loader.LoadAssetByOwner("Hello", owner, a => got = a, ResourceLoadMethod.Sync);
        Assert.Equal("hello", ((TextAsset)got!).Text);
        // The owner keeps the bundle loaded without raising its count, so the step of 8 below is
        // what proves the hold.
        Assert.Equal(0, Main!.RefCount);
        _w.Step(8f);
        Assert.NotNull(Main);
        EngineObject.DestroyImmediate(owner);
        _w.Step(4f);
        Assert.Null(Main);
    }

    [Fact]
    public void LoadAssetbundle_holds_the_bundle_and_UnLoadAssetbundle_lets_it_go()
    {
        var loader = NewLoader();
        AbstractResourceInfo? info = null;
        loader.LoadAssetbundle("ui/main.bundle", i => info = i, ResourceLoadMethod.Sync);
        Assert.Same(Main, info);
        Assert.Equal(1, Main!.RefCount);
        // The count of 1 on ui/common belongs to ui/main. A loader that released bundles it does
        // not hold would drop it to 0 and endanger ui/main's dependency.
        loader.UnLoadAssetbundle("ui/common.bundle"); // not held: nothing
        Assert.Equal(1, _w.Loaded("ui/common.bundle")!.RefCount);
        loader.UnLoadAssetbundle("ui/main.bundle");
        Assert.Equal(0, Main!.RefCount);
        // A repeated unload does nothing; the count stays at 0 rather than going to -1.
        loader.UnLoadAssetbundle("ui/main.bundle");
        Assert.Equal(0, Main!.RefCount);
        // The info still serves assets at a count of 0, because no step has passed in which the
        // bundle could be unloaded.
        Assert.Equal("hello", ((TextAsset)info!.LoadAssetSync("Hello")!).Text);
    }

    [Fact]
    public void A_held_bundle_that_was_force_unloaded_is_loaded_anew_not_served_stale()
    {
        var loader = NewLoader();
        EngineObject? hello = null;
        loader.LoadAsset("Hello", a => hello = a, ResourceLoadMethod.Sync);
        var first = Main!;
        _w.Module.ForceUnloadSpecificResource("ui/main.bundle");
        Assert.False(EngineObject.IsAlive(hello));
        // Another bundle may now reuse the pooled info; the loader must not release it nor read from it.
        var other = _w.LoadSync("big.bundle")!;
        // Sets the count to 1 as a tripwire: if the loader released its old, possibly reused info,
        // this would fall to 0 and the check after Destroy would fail.
        other.Retain();
        EngineObject? again = null;
        loader.LoadAsset("Hello", a => again = a, ResourceLoadMethod.Sync);
        Assert.Equal("hello", ((TextAsset)again!).Text);
        // The fresh load is held again in its own right, so Destroy below has exactly this one
        // hold to give back.
        Assert.Equal(1, Main!.RefCount);
        ResourceLoader.Destroy(loader);
        // Already returned to the pool, so it must leave the list or Dispose would destroy it a
        // second time.
        _loaders.Remove(loader);
        Assert.Equal(1, other.RefCount);
        Assert.Equal(0, Main!.RefCount);
        GC.KeepAlive(first);
    }

    [Fact]
    public void Missing_names_bundles_and_assets_answer_null_without_throwing()
    {
        var loader = NewLoader();
        var results = new List<EngineObject?>();
        loader.LoadAsset("NoSuchAsset", a => results.Add(a), ResourceLoadMethod.Sync);
        loader.LoadAsset("", a => results.Add(a), ResourceLoadMethod.Sync);
        // The name exists but the asset is a text, so asking for a SceneObject gives null instead
        // of an object of the wrong type.
        loader.LoadAsset("Hello", a => results.Add(a), ResourceLoadMethod.Sync, resType: typeof(SceneObject));
        loader.LoadSceneObject("Hello", o => results.Add(o), ResourceLoadMethod.Sync); // a text, not a template
        AbstractResourceInfo? info = Main;
        loader.LoadAssetbundle("gone.bundle", i => info = i, ResourceLoadMethod.Sync);
        // Has no callback and so adds nothing to the results: the four nulls come from the four
        // calls above that pass one. This call only has to return without throwing.
        loader.LoadAsset("NoSuchAsset", null, ResourceLoadMethod.Sync);
        Assert.Equal(new EngineObject?[] { null, null, null, null }, results);
        Assert.Null(info);
        Assert.Contains(_w.Log.Lines, l => l.Channel == LogChannel.Error && l.Text.Contains("gone.bundle"));

        // A row whose bundle file is missing.
        File.Delete(Path.Combine(_w.PackDir, "big.bundle"));
        EngineObject? big = new TextAsset("sentinel", "x");
        loader.LoadAsset("Big", a => big = a);
        _w.StepUntil(() => big is null);
    }

    [Fact]
    public void UnLoadAsset_unloads_an_asset_of_a_held_bundle()
    {
        var loader = NewLoader();
        EngineObject? hello = null;
        loader.LoadAsset("Hello", a => hello = a, ResourceLoadMethod.Sync);
        loader.UnLoadAsset(hello);
        Assert.False(EngineObject.IsAlive(hello));
        EngineObject? again = null;
        loader.LoadAsset("Hello", a => again = a, ResourceLoadMethod.Sync);
        // The loader still holds the bundle but must not hand out the dead cached asset, so the
        // second load makes a new object.
        Assert.NotSame(hello, again);
        loader.UnLoadAsset(null);
    }

    /// <summary>
    /// The integer picks the method: 1 answers before the call returns, 2 in a later step.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void LoadUI_makes_an_active_instance_under_the_parent_named_like_the_template(int async, bool answeredAtOnce)
    {
        var loader = NewLoader();
        var parent = new SceneObject("Root");
        SceneObject? ui = null;
        loader.LoadUI("Panel", parent.Transform, o => ui = o, async);
        Assert.Equal(answeredAtOnce, ui is not null);
        _w.StepUntil(() => ui is not null);
        Assert.Equal("Panel", ui!.Name);
        // The template is stored with active set to false, so LoadUI itself must switch the
        // instance on.
        Assert.True(ui.ActiveSelf);
        Assert.Same(parent.Transform, ui.Transform.Parent);

        TextAsset? text = null;
        loader.LoadTextAsset("Hello", t => text = t, 1);
        Assert.Equal("hello", text!.Text);
        // A text cannot be instantiated, so the callback replaces this placeholder with null; the
        // null parent is accepted as well.
        SceneObject? wrongKind = new SceneObject("x");
        loader.LoadUI("Hello", null, o => wrongKind = o, 1);
        Assert.Null(wrongKind);
        EngineObject? viaBool = null;
        loader.LoadAsset("World", a => viaBool = a, aSync: false);
        Assert.NotNull(viaBool);
    }

    [Fact]
    public void The_loader_ticket_runs_to_60000_and_wraps_to_0()
    {
        var loader = new AssetLoader();
        // Each Clear adds one from 0, so 60000 calls reach 60000, which is still a valid ticket;
        // the next call gives 0. A ticket value therefore comes back after 60001 clears.
        for (int i = 0; i < 60000; i++) loader.Clear();
        Assert.Equal(60000, loader.Ticket);
        loader.Clear();
        Assert.Equal(0, loader.Ticket);
    }
}
