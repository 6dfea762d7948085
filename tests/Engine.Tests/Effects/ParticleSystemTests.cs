/*
 * Checks how a ParticleSystem emits, ages, stops, restarts, follows its object, keeps trails and
 * is copied from a template. NewSystem builds a silent, motionless system whose settings are
 * complete before activation starts it; each test then switches on just the part it is about.
 * Frames advances the shared Driver in quarter-second steps, and the expected counts are rate
 * times elapsed time or burst sizes. Lifetimes of 100 s are used wherever deaths would disturb a
 * count. The last test calls Simulate and CameraMesh directly, to measure allocation without the
 * driver.
 */
using System.Numerics;
using Engine.Tests.Support;

namespace Engine.Tests.Effects;

/// <summary>Particle systems stepped by the frame driver on a manual clock (quarter-second steps add up exactly).</summary>
[Collection("World")]
public sealed class ParticleSystemTests : WorldTest
{
    /// <summary>
    /// A quarter is exact in binary floating point, so four steps make exactly one second and no
    /// emission slips over a boundary through rounding.
    /// </summary>
    private const float Step = 0.25f;

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) Driver.Step(Step);
    }

    /// <summary>
    /// The defaults (fixed seed, no speed, no rate) are set before setup runs, so a test may
    /// override any of them. Activation comes last, which means that play on awake works with the
    /// finished settings.
    /// </summary>
    private static ParticleSystem NewSystem(string name = "Fx", Action<ParticleSystem>? setup = null)
    {
        var go = new SceneObject(name);
        go.SetActive(false); // settings first: enabling plays
        var ps = go.AddComponent<ParticleSystem>();
        ps.Seed = 7;
        ps.StartSpeed = 0f;
        ps.Emission.RateOverTime = 0f;
        setup?.Invoke(ps);
        go.SetActive(true);
        return ps;
    }

    [Theory]
    [InlineData(10f, 4, 10)]
    [InlineData(3f, 4, 3)]
    [InlineData(8f, 2, 4)]
    [InlineData(0.5f, 8, 1)]
    public void Rate_over_time_emits_that_many_per_second(float rate, int frames, int expected)
    {
        // Expected is rate * frames * 0.25 s: 8 per second over 2 frames is 8 * 0.5 = 4, and 0.5
        // per second needs all 8 frames (2 s) to make a single particle. Fractions must therefore
        // carry over from step to step.
        var ps = NewSystem(setup: p => { p.Emission.RateOverTime = rate; p.StartLifetime = 100f; p.Duration = 100f; });
        Frames(frames);
        Assert.Equal(expected, ps.ParticleCount);
    }

    [Fact]
    public void A_one_shot_burst_lives_its_lifetime_and_the_system_then_stops()
    {
        var ps = NewSystem(setup: p =>
        {
            p.Loop = false;
            p.Duration = 0.5f;
            p.StartLifetime = 1f;
            p.Emission.Bursts = new[] { new ParticleBurst(0f, 12) };
        });
        Assert.True(ps.IsPlaying);
        Frames(1);
        Assert.Equal(12, ps.ParticleCount);
        Frames(2); // the cycle is over: no more emission, the particles live on
        Assert.Equal(12, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        Assert.True(ps.IsLive);
        // These two steps bring the clock to 1.25 s, past the 1 s lifetime. IsPlaying went false
        // when the 0.5 s cycle ended, but IsStopped is expected only once the last particle is
        // gone.
        Frames(2);
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsStopped);
        Assert.False(ps.IsLive);
    }

    [Fact]
    public void A_looping_system_fires_its_bursts_once_per_cycle()
    {
        var ps = NewSystem(setup: p =>
        {
            p.Duration = 1f;
            p.StartLifetime = 100f;
            p.Emission.Bursts = new[] { new ParticleBurst(0.1f, 2), new ParticleBurst(0.6f, 3) };
        });
        // Four steps are one full cycle: 2 + 3 = 5. The second cycle makes 10, and the ninth step
        // reaches 0.25 s into the third, past the burst at 0.1 but short of the one at 0.6, so 12.
        Frames(4);
        Assert.Equal(5, ps.ParticleCount);
        Frames(4);
        Assert.Equal(10, ps.ParticleCount);
        Frames(1);
        Assert.Equal(12, ps.ParticleCount);
    }

    [Fact]
    public void A_start_delay_holds_emission_and_the_rest_of_the_step_counts()
    {
        // The delay uses up exactly two steps. The third is the first to emit, and 4 per second *
        // 0.25 s gives one particle.
        var ps = NewSystem(setup: p => { p.StartDelay = 0.5f; p.Emission.RateOverTime = 4f; p.StartLifetime = 100f; });
        Frames(2);
        Assert.Equal(0, ps.ParticleCount);
        Frames(1);
        Assert.Equal(1, ps.ParticleCount);
    }

    [Theory]
    [InlineData(ParticleSpace.World, 0f)]
    [InlineData(ParticleSpace.Local, 5f)]
    public void Rate_over_distance_emits_per_unit_moved_and_the_space_decides_who_follows(ParticleSpace space, float lastX)
    {
        var ps = NewSystem(setup: p => { p.Emission.RateOverDistance = 2f; p.StartLifetime = 100f; p.SimulationSpace = space; p.Shape.Kind = ParticleShapeKind.Point; });
        Frames(1);
        Assert.Equal(0, ps.ParticleCount); // standing still
        for (int i = 1; i <= 5; i++)
        {
            ps.Transform.Position = new Vector3(i, 0, 0);
            Frames(1);
        }
        // Five moves of one unit at 2 particles per unit. RateOverTime is still 0 from NewSystem,
        // so distance is the sole source.
        Assert.Equal(10, ps.ParticleCount);
        // The first particles were born near x = 1; in world space they stay there, in local space they moved on.
        float x = space == ParticleSpace.World ? ps.Particles[0].Position.X : Vector3.Transform(ps.Particles[0].Position, ps.Transform.LocalToWorldMatrix).X;
        // The oldest particle was born when the system reached x = 1. In world space its stored
        // position is already the answer; in local space it is an offset from the system, and the
        // matrix carries it along to the final x = 5.
        Assert.Equal(space == ParticleSpace.World ? 1f : lastX, x, 3);
    }

    [Fact]
    public void Stop_lets_particles_live_out_and_stop_and_clear_removes_them()
    {
        // At 8 per second one step makes 2 particles. The 0.6 s lifetime lets them outlast the
        // second step (0.5 s on the clock) but not the third (0.75 s).
        var a = NewSystem("A", p => { p.Emission.RateOverTime = 8f; p.StartLifetime = 0.6f; });
        var b = NewSystem("B", p => { p.Emission.RateOverTime = 8f; p.StartLifetime = 0.6f; });
        Frames(1);
        Assert.Equal(2, a.ParticleCount);
        a.Stop();
        b.Stop(behavior: ParticleStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, b.ParticleCount);
        Assert.True(b.IsStopped);
        Frames(1);
        // Still 2: had Stop not ended emission, this step would have added another 2.
        Assert.Equal(2, a.ParticleCount);
        Frames(1);
        Assert.Equal(0, a.ParticleCount);
        Assert.True(a.IsStopped);
        // Play after a full stop starts emission again, so one step gives the same 2 particles as
        // at the beginning.
        a.Play();
        Frames(1);
        Assert.Equal(2, a.ParticleCount);
    }

    [Fact]
    public void Deactivating_clears_and_reactivating_restarts_from_the_start()
    {
        // The cycle is a single step long and does not loop, so the burst cannot fire twice by
        // itself. A second set of 5 can come only from the restart on activation.
        var ps = NewSystem(setup: p => { p.Loop = false; p.Duration = 0.25f; p.StartLifetime = 100f; p.Emission.Bursts = new[] { new ParticleBurst(0, 5) }; });
        Frames(3);
        Assert.Equal(5, ps.ParticleCount);
        ps.SceneObject.SetActive(false);
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsStopped);
        ps.SceneObject.SetActive(true);
        Assert.True(ps.IsPlaying);
        Frames(1);
        Assert.Equal(5, ps.ParticleCount); // the burst at the start fired again
    }

    [Fact]
    public void Play_clear_and_stop_reach_child_systems_inactive_ones_too()
    {
        // With PlayOnAwake off, neither system starts by itself, so a playing child shows that the
        // parent's call was passed down.
        var parent = NewSystem("Parent", p => { p.PlayOnAwake = false; p.Emission.RateOverTime = 4f; p.StartLifetime = 100f; });
        var child = NewSystem("Child", p => { p.PlayOnAwake = false; p.Emission.RateOverTime = 4f; p.StartLifetime = 100f; });
        child.Transform.SetParent(parent.Transform, false);
        parent.Play();
        Assert.True(child.IsPlaying);
        Frames(2);
        Assert.Equal(2, child.ParticleCount);
        parent.Clear();
        Assert.Equal(0, child.ParticleCount);
        // Leaves the child playing under a stopped parent. The Pause that follows must still reach
        // the child although the parent itself is no longer playing.
        parent.Stop(withChildren: false);
        Assert.True(child.IsPlaying);
        parent.Pause();
        Assert.True(child.IsPaused);
        // A paused system emits nothing: half a second at 4 per second would otherwise have added
        // 2. After Play, a single step adds 4 * 0.25 = 1, so the paused time is not made up for.
        Frames(2);
        Assert.Equal(0, child.ParticleCount);
        parent.Play();
        Frames(1);
        Assert.Equal(1, child.ParticleCount);
    }

    [Fact]
    public void Max_particles_caps_the_count_and_gravity_pulls_them_down()
    {
        // The first step alone asks for 100 * 0.25 = 25 particles, so the cap of 7 is already full
        // then and all of them have a further whole step to gain downward speed before the
        // velocity check.
        var ps = NewSystem(setup: p => { p.MaxParticles = 7; p.Emission.RateOverTime = 100f; p.StartLifetime = 100f; p.GravityModifier = 1f; });
        Frames(2);
        Assert.Equal(7, ps.ParticleCount);
        foreach (var p in ps.Particles) Assert.True(p.Velocity.Y < -1f);
    }

    [Fact]
    public void Time_can_be_set_back_to_zero_so_the_first_burst_fires_again()
    {
        var ps = NewSystem(setup: p => { p.Duration = 10f; p.StartLifetime = 100f; p.Emission.Bursts = new[] { new ParticleBurst(0, 1) }; });
        Frames(2);
        Assert.Equal(1, ps.ParticleCount);
        Assert.Equal(0.5f, ps.Time, 4);
        // The count stays at 1 rather than becoming 2: Restart removes the old particle as well as
        // resetting the time, and the burst at 0 then makes a new one.
        ps.Restart();
        Frames(1);
        Assert.Equal(1, ps.ParticleCount);
    }

    [Fact]
    public void Particle_trails_keep_recent_points_and_drop_old_ones()
    {
        // A cone with no angle and no radius fires straight along z, so a trail point's z is
        // simply its age times the speed. At 4 units per second a step covers 1 unit, more than
        // MinVertexDistance, which gives one new point per step.
        var ps = NewSystem(setup: p =>
        {
            p.StartSpeed = 4f;
            p.Shape.Kind = ParticleShapeKind.Cone;
            p.Shape.Angle = 0f;
            p.Shape.Radius = 0f;
            p.StartLifetime = 100f;
            p.Emission.Bursts = new[] { new ParticleBurst(0, 1) };
            p.Duration = 100f;
            p.Trails.Enabled = true;
            p.Trails.Lifetime = 0.6f;
            p.Trails.MinVertexDistance = 0.5f;
        });
        Span<Vector3> trail = stackalloc Vector3[ParticleSystem.TrailSlots + 1];
        Frames(1);
        Assert.Equal(1, ps.ParticleCount);
        Frames(1);
        int n = ps.CopyTrail(0, trail);
        Assert.Equal(3, n); // birth, then one point per unit flown
        Assert.Equal(0f, trail[0].Z, 3);
        Assert.Equal(2f, trail[2].Z, 3);
        Frames(4);
        n = ps.CopyTrail(0, trail);
        // Points older than 0.6 s are gone: those taken at ages 1.0, 1.25 and 1.5 remain (one per step).
        Assert.Equal(3, n);
        // Speed times age gives the places: 4 * 1.0 = 4 for the oldest point left and 4 * 1.5 = 6
        // for the newest. Index 0 is the oldest.
        Assert.Equal(4f, trail[0].Z, 3);
        Assert.Equal(6f, trail[2].Z, 3);
    }

    /// <summary>
    /// StartLifetime is given as a pair, which is read as a range from 0.5 to 1.5, while StartSpeed
    /// and StartSize are single numbers. Enum values such as Sphere are written by name.
    /// </summary>
    private const string TemplateJson = """
    {
      "name": "Spark",
      "components": [ { "type": "Engine.ParticleSystem", "fields": {
        "Duration": 2, "Loop": false, "StartLifetime": [0.5, 1.5], "StartSpeed": 3, "StartSize": 0.4,
        "StartColor": [1, 0.5, 0, 1], "MaxParticles": 50, "SimulationSpace": "World",
        "Emission": { "RateOverTime": 0, "Bursts": [ { "Time": 0, "Count": 20 } ] },
        "Shape": { "Kind": "Sphere", "Radius": 0.2 },
        "OverLifetime": { "Enabled": true, "EndColor": [1, 1, 1, 0], "EndSize": 0.2 },
        "Trails": { "Enabled": true, "Lifetime": 0.2 } } } ]
    }
    """;

    [Fact]
    public void A_template_carries_a_system_and_each_copy_gets_its_own_settings()
    {
        var template = SceneTemplate.Parse(TemplateJson).Build("Spark");
        Assert.Empty(Errors);
        var source = template.GetComponent<ParticleSystem>()!;
        Assert.Equal(new ParticleRange(0.5f, 1.5f), source.StartLifetime);
        Assert.Equal(ParticleShapeKind.Sphere, source.Shape.Kind);
        var a = EngineObject.Instantiate(template).GetComponent<ParticleSystem>()!;
        var b = EngineObject.Instantiate(template).GetComponent<ParticleSystem>()!;
        // Changes an element inside the array rather than replacing the array, so a copy that
        // shared it with its template would also alter b and source. It is done before the first
        // step because the burst at time 0 fires in that step.
        a.Emission.Bursts[0].Count = 3;
        Frames(1);
        Assert.Equal(3, a.ParticleCount);
        Assert.Equal(20, b.ParticleCount);
        Assert.Equal(20, source.Emission.Bursts[0].Count);
        foreach (var p in b.Particles) Assert.InRange(p.Lifetime, 0.5f, 1.5f);
    }

    [Fact]
    public void Simulating_and_building_the_mesh_allocate_nothing_per_frame()
    {
        // 400 per second living 1 s settles near 400 particles, well below the cap of 1000, so
        // particles are born and die in every stretch of the measured loop. Trails and
        // OverLifetime are on so that their code is measured too.
        var ps = NewSystem(setup: p =>
        {
            p.StartSpeed = 2f;
            p.Emission.RateOverTime = 400f;
            p.StartLifetime = 1f;
            p.MaxParticles = 1000;
            p.Trails.Enabled = true;
            p.OverLifetime.Enabled = true;
        });
        var camGo = new SceneObject("Cam");
        camGo.Transform.Position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        // Sixty steps of 0.02 s are 1.2 s, longer than one lifetime. Deaths then balance births
        // and the buffers need not grow during the measurement.
        for (int i = 0; i < 60; i++) { ps.Simulate(0.02f); ps.CameraMesh(cam); } // grown to its working size
        // Counts bytes allocated by this thread alone, so work on other threads does not disturb
        // the result, nor would it be noticed.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            ps.Transform.Position = new Vector3(i * 0.01f, 0, 0);
            ps.Simulate(0.02f);
            Assert.NotNull(ps.CameraMesh(cam));
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards the zero above: an empty system would allocate nothing either, and the test would
        // prove little.
        Assert.True(ps.ParticleCount > 300);
    }
}
