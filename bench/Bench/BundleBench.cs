using System.Text;
using BenchmarkDotNet.Attributes;
using BundleBuilder;
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Modules;
using Engine;

namespace Bench;

/// <summary>
/// A packaged folder of <see cref="BundleCount"/> bundles with <see cref="AssetsPerBundle"/> small text assets each,
/// built by the bundle builder into a temp folder, and a started core holding the bundle manager.
/// </summary>
public sealed class BundleBenchWorld : IDisposable
{
    public const int BundleCount = 100;
    public const int AssetsPerBundle = 10;

    private readonly string _root;
    private readonly Duvenor.Runtime.Modules.Core _core;

    private sealed class Builder : AbsCoreBuilder
    {
        protected override void Create()
        {
            AddModule(typeof(AssetBundleModule));
            Finish();
        }
    }

    public BundleBenchWorld(int bundles, int assetsPerBundle)
    {
        EngineLog.WriteToConsole = false;
        _root = Path.Combine(Path.GetTempPath(), "bundlebench-" + Guid.NewGuid().ToString("N"));
        var content = Path.Combine(_root, "content", "bundles");
        AssetNames = new string[bundles * assetsPerBundle];
        BundleNames = new string[bundles];
        for (int b = 0; b < bundles; b++)
        {
            var dir = Path.Combine(content, "set", "b" + b.ToString("D3"));
            Directory.CreateDirectory(dir);
            BundleNames[b] = "set/b" + b.ToString("D3") + ".bundle";
            for (int a = 0; a < assetsPerBundle; a++)
            {
                var name = "T" + b.ToString("D3") + "_" + a.ToString("D2");
                AssetNames[b * assetsPerBundle + a] = name;
                File.WriteAllText(Path.Combine(dir, name + ".txt"), "text of " + name + " " + new string('x', 200), new UTF8Encoding(false));
            }
        }
        App.PackagedPath = Path.Combine(_root, "packaged");
        App.PersistentDataPath = Path.Combine(_root, "data");
        App.TemporaryCachePath = Path.Combine(_root, "cache");
        PackBuilder.Build(Path.Combine(_root, "content"), App.PackagedPath);
        SingletonManager.Instance.DestorySingletons();
        var builder = new Builder();
        Duvenor.Runtime.Modules.Core? core = null;
        builder.Run(c => core = c);
        _core = core!;
        Module = _core.GetModule<AssetBundleModule>()!;
        // The idle unloading would otherwise run inside the measured loops.
        AssetBundleConfig.EnableABRecyclingUnloadUnsed = false;
    }

    public AssetBundleModule Module { get; }
    public string[] AssetNames { get; }
    public string[] BundleNames { get; }

    /// <summary>Ticks the manager until no bundle and no asset is loading.</summary>
    public void DrainLoads()
    {
        while (Module.LoadingABTaskDict.Count > 0 || Module.LoadingAssetRequestCount > 0)
        {
            Module.Update(0.016f);
            if (Module.LoadingABTaskDict.Count > 0 || Module.LoadingAssetRequestCount > 0) Thread.Yield();
        }
    }

    public void Dispose()
    {
        _core.Dispose();
        SingletonManager.Instance.DestorySingletons();
        AssetBundleConfig.LoadConfig();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}

/// <summary>
/// 1000 small text assets from 100 bundles through the loading facade. A cold operation returns the previous
/// loader and unloads every bundle (the low-memory clean), then opens the 100 bundles and reads the 1000 assets
/// through a new loader. "Cached" loads the same 1000 names through a loader that already holds the open bundles
/// with their assets cached.
/// Run: dotnet run -c Release --project bench/Bench -- --filter *BundleLoadBench*
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class BundleLoadBench
{
    private BundleBenchWorld _world = null!;
    private ResourceLoader _warm = null!;
    private Action<EngineObject?> _count = null!;
    private int _loaded;

    [GlobalSetup]
    public void Setup()
    {
        _world = new BundleBenchWorld(BundleBenchWorld.BundleCount, BundleBenchWorld.AssetsPerBundle);
        _count = a => { if (a is not null) _loaded++; };
        _warm = ResourceLoader.Create();
        foreach (var n in _world.AssetNames) _warm.LoadAsset(n, _count, ResourceLoadMethod.Sync);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        ResourceLoader.Destroy(_warm);
        _world.Dispose();
    }

    private void Check()
    {
        if (_loaded != _world.AssetNames.Length) throw new InvalidOperationException($"loaded {_loaded} of {_world.AssetNames.Length}");
    }

    [Benchmark(Baseline = true)]
    public void Sync1000FromColdBundles()
    {
        ResourceLoader.Destroy(_warm);
        _world.Module.CleanMemory();
        _loaded = 0;
        var loader = ResourceLoader.Create();
        foreach (var n in _world.AssetNames) loader.LoadAsset(n, _count, ResourceLoadMethod.Sync);
        Check();
        _warm = loader;
    }

    [Benchmark]
    public void Async1000FromColdBundles()
    {
        ResourceLoader.Destroy(_warm);
        _world.Module.CleanMemory();
        _loaded = 0;
        var loader = ResourceLoader.Create();
        foreach (var n in _world.AssetNames) loader.LoadAsset(n, _count);
        _world.DrainLoads();
        Check();
        _warm = loader;
    }

    /// <summary>The engine alone: the same opens and reads without the manager or the facade, for comparison.</summary>
    [Benchmark]
    public void EngineOnly1000FromColdBundles()
    {
        ResourceLoader.Destroy(_warm);
        _world.Module.CleanMemory();
        _loaded = 0;
        var dir = UpdateConfig.STREAMING_ASSET_PATH;
        var per = BundleBenchWorld.AssetsPerBundle;
        var bundles = new AssetBundle[_world.BundleNames.Length];
        for (int b = 0; b < bundles.Length; b++)
        {
            bundles[b] = AssetBundle.LoadFromFile(dir + "/" + _world.BundleNames[b])!;
            for (int a = 0; a < per; a++)
                if (bundles[b].LoadAsset(_world.AssetNames[b * per + a]) is not null) _loaded++;
        }
        Check();
        foreach (var b in bundles) b.Unload(true);
        _warm = ResourceLoader.Create();
    }

    [Benchmark]
    public void Cached1000()
    {
        _loaded = 0;
        foreach (var n in _world.AssetNames) _warm.LoadAsset(n, _count, ResourceLoadMethod.Sync);
        Check();
    }
}

/// <summary>
/// The manager's per-frame tick with 500 loaded bundles (400 normal, 50 preloaded, 50 permanent, all in use):
/// an ordinary frame, and a frame on which the unload check walks every bundle. Neither may allocate.
/// Run: dotnet run -c Release --project bench/Bench -- --filter *BundleTickBench*
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class BundleTickBench
{
    private BundleBenchWorld _world = null!;
    private readonly List<AssetBundleInfo> _held = new();

    [GlobalSetup]
    public void Setup()
    {
        _world = new BundleBenchWorld(500, 1);
        AssetBundleConfig.EnableABRecyclingUnloadUnsed = true;
        for (int i = 0; i < _world.BundleNames.Length; i++)
        {
            var type = i < 400 ? ResourceLoadType.NormalLoad : i < 450 ? ResourceLoadType.PreLoad : ResourceLoadType.PermanentLoad;
            AssetBundleInfo? info = null;
            _world.Module.LoadAssetBundle(_world.BundleNames[i], abi => info = abi, ResourceLoadMethod.Sync, type);
            info!.Retain();
            _held.Add(info);
        }
        if (_world.Module.GetSpecificLoadTypeMap(ResourceLoadType.NormalLoad)!.Count < 400) throw new InvalidOperationException("bundles did not load");
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark(Baseline = true)]
    public void Tick() => _world.Module.Update(1f / 30f);

    [Benchmark]
    public void TickWithUnloadCheck() => _world.Module.Update(4f);
}
