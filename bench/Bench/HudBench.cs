using BenchmarkDotNet.Attributes;
using Duvenor.Runtime.Hud;

namespace Bench;

/// <summary>Rebuilding the HUD meshes when every quad changed: 5,000 quads over 3 atlases (no window needed).</summary>
[MemoryDiagnoser]
public class HudBench
{
    private HudBenchScene _scene = null!;

    [GlobalSetup]
    public void Setup() => _scene = HudBenchScene.Build(5000, 3);

    [Benchmark(Description = "rebuild 5,000 HUD quads over 3 atlases")]
    public void Rebuild() => _scene.RebuildAll();

    [GlobalCleanup]
    public void Cleanup()
    {
        _scene.Render.Release();
        CAtlasMng.ResetInstance();
    }
}
