/*
 * Measures single frames of particle and tween work on a world filled once in Setup. Two particle
 * systems differ in their trail setting and share one camera, and Frame simulates a system before
 * building its mesh. State carries over between calls, so the benchmarks continue from a warmed-up
 * world, not from an empty one.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// One frame of the engine's effects without a window: a particle system of 1,000 live particles (with and
/// without the trail module) simulated and built into its camera-facing mesh, and 1,000 running tweens stepped.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class EffectsBench
{
    private ParticleSystem _plain = null!, _trails = null!;
    private Camera _camera = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToConsole = false;
        World.Reset();
        _plain = System("plain", trails: false);
        _trails = System("trails", trails: true);
        var cam = new SceneObject("cam");
        cam.Transform.Position = new Vector3(0, 5, -20);
        _camera = cam.AddComponent<Camera>();
        for (int i = 0; i < 1000; i++)
        {
            var go = new SceneObject("t" + i);
            // Endless loops and a duration of 1,000,000 seconds keep the tweens running however
            // many steps the benchmark takes.
            go.Transform.TweenMove(new Vector3(i, 0, 0), 1e6f).SetLoops(-1, LoopType.Yoyo);
        }
        // 200 frames of 1/60 s at 1,000 particles per second would emit about 3,333, so the cap of
        // 1,000 is reached; the lifetime of 100 s outlasts this 3.3 s warm-up.
        for (int i = 0; i < 200; i++) { Frame(_plain); Frame(_trails); } // up to 1,000 live particles each
    }

    private static ParticleSystem System(string name, bool trails)
    {
        var go = new SceneObject(name);
        // Inactive while it is configured, so the seed, cap and modules are set before the system
        // becomes active.
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.Seed = 1;
        ps.MaxParticles = 1000;
        ps.StartLifetime = 100f;
        ps.StartSpeed = 1f;
        ps.Emission.RateOverTime = 1000f;
        ps.OverLifetime.Enabled = true;
        ps.Trails.Enabled = trails;
        go.SetActive(true);
        return ps;
    }

    private void Frame(ParticleSystem ps)
    {
        ps.Simulate(1f / 60f);
        ps.CameraMesh(_camera);
    }

    [Benchmark(Description = "1,000 particles: simulate + mesh")]
    public int Particles()
    {
        Frame(_plain);
        return _plain.ParticleCount;
    }

    [Benchmark(Description = "1,000 particles with trails: simulate + mesh")]
    public int ParticlesWithTrails()
    {
        Frame(_trails);
        return _trails.ParticleCount;
    }

    [Benchmark(Description = "1,000 tweens: one step")]
    public int Tweens()
    {
        World.Current.Tweens.Step(1f / 60f, 1f / 60f);
        return World.Current.Tweens.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => World.Reset();
}
