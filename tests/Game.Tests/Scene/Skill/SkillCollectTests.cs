/*
 * Builds a small comet of particle systems and a trail renderer and checks what
 * SkillCollect.ClearTrail empties, restarts, leaves alone and logs. World and the engine clock are
 * static, so the constructor resets the one and puts the other under manual control, and Dispose
 * undoes both. The shared "World" collection keeps xUnit from running these tests beside others
 * that use the same state.
 */
using System.Numerics;
using Duvenor.Runtime.Presentation;
using Engine;
using Game.Tests.Core;

namespace Game.Tests.Scene.Skill;

[Collection("World")]
public sealed class SkillCollectTests : IDisposable
{
    private readonly EngineLogCapture _log = new();
    private readonly FrameDriver _driver = new();

    public SkillCollectTests()
    {
        World.Reset();
        EngineTime.ManualClock = true;
    }

    public void Dispose()
    {
        _log.Dispose();
        World.Reset();
        EngineTime.ManualClock = false;
    }

    private static T Part<T>(SceneObject root, string name) where T : Component, new()
    {
        var go = new SceneObject(name);
        go.Transform.SetParent(root.Transform, false);
        return go.AddComponent<T>();
    }

    [Fact]
    public void Clearing_the_trails_restarts_the_trailing_particle_systems_clears_the_trail_renderers_and_names_missing_entries()
    {
        var root = new SceneObject("Comet");
        var trailing = Part<ParticleSystem>(root, "Sparks");
        trailing.Trails.Enabled = true;
        trailing.Emission.RateOverTime = 50;
        var plain = Part<ParticleSystem>(root, "Dust");
        plain.Emission.RateOverTime = 50;
        var trail = Part<TrailRenderer>(root, "Tail");
        trail.MinVertexDistance = 0.01f;
        var collect = root.AddComponent<SkillCollect>();
        collect.particleSystemList = new List<ParticleSystem?> { trailing, null, plain };
        collect.trailList = new List<TrailRenderer?> { null, trail };
        // The root moves one unit a frame, far past the 0.01 vertex distance, so the trail gains
        // points. Ten frames make 0.5 s, enough for a rate of 50 to emit.
        for (int i = 0; i < 10; i++)
        {
            root.Transform.Position = new Vector3(i, 0, 0);
            _driver.Step(0.05f);
        }
        // Without this check the zero counts below would also hold for systems that never emitted.
        Assert.True(trailing.ParticleCount > 0 && plain.ParticleCount > 0 && trail.PositionCount > 1);
        int dust = plain.ParticleCount;

        collect.ClearTrail();

        Assert.Equal(0, trailing.ParticleCount);
        Assert.True(trailing.IsPlaying);
        Assert.Equal(dust, plain.ParticleCount);  // no trail module: left alone
        Assert.Equal(0, trail.PositionCount);
        // The logged text is the root's name, then the index of the null entry: 1 among the
        // particle systems, 0 among the trails.
        Assert.Equal(1, _log.Count("Comet1" + SkillCollect.MissingParticleLog));
        Assert.Equal(1, _log.Count("Comet0" + SkillCollect.MissingTrailLog));
    }

    [Fact]
    public void Unset_lists_are_skipped()
    {
        var collect = new SceneObject("Bare").AddComponent<SkillCollect>();
        collect.ClearTrail();
        Assert.Empty(_log.Lines);
    }
}
