/*
 * Measures taking an instance from the asset pool and returning it. Setup writes a small template
 * to a temporary folder, packs it into a bundle, then starts a core with the bundle module and a
 * second one with the pool. One request and return before measuring leaves a free instance behind
 * for the benchmark to reuse.
 */
using BenchmarkDotNet.Attributes;
using BundleBuilder;
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Modules;
using Engine;

namespace Bench;

/// <summary>
/// The instance pool's hot path: asking for an instance that waits on the free stack and giving it back. One
/// model template in a real bundle; the first request loads and instantiates it, the measured ones reuse it.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class PoolBench
{
    private sealed class Builder(params Type[] modules) : AbsCoreBuilder
    {
        protected override void Create()
        {
            foreach (var m in modules) AddModule(m);
            Finish();
        }
    }

    private string _root = "";
    private Duvenor.Runtime.Modules.Core? _base, _game;
    private AssetPoolModule _pool = null!;
    private EngineObject? _got;
    /// <summary>
    /// Kept in a field so that the measured request does not allocate a new delegate each time.
    /// </summary>
    private Action<EngineObject?> _onGot = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToConsole = false;
        _root = Path.Combine(Path.GetTempPath(), "poolbench-" + Guid.NewGuid().ToString("N"));
        var dir = Path.Combine(_root, "content", "bundles", "models");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "Crate.template.json"), """{ "children": [ { "name": "Lid" }, { "name": "Body" } ] }""");
        App.PackagedPath = Path.Combine(_root, "packaged");
        App.PersistentDataPath = Path.Combine(_root, "data");
        App.TemporaryCachePath = Path.Combine(_root, "cache");
        // The bundle has to exist before the cores start, and the paths must be set before
        // packing, which writes to PackagedPath.
        PackBuilder.Build(Path.Combine(_root, "content"), App.PackagedPath);
        SingletonManager.Instance.DestorySingletons();
        new Builder(typeof(AssetBundleModule)).Run(c => _base = c);
        new Builder(typeof(AssetPoolModule)).Run(c => _game = c);
        _pool = _game!.GetModule<AssetPoolModule>()!;
        _onGot = o => _got = o;
        _pool.RequestAsset("Crate", false, _onGot);
        // Uses _got straight away, so it relies on the callback having run inside RequestAsset.
        _pool.RecyleAsset(_got);
    }

    [Benchmark(Description = "pool request + recycle (free instance)")]
    public void RequestAndRecycle()
    {
        _pool.RequestAsset("Crate", false, _onGot);
        _pool.RecyleAsset(_got);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Taken down in reverse order of creation, the pool's core before the one with the
        // bundles.
        _game?.Dispose();
        _base?.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}
