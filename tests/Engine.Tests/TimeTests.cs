/*
 * Checks how the engine clock turns driver steps into frame time, scaled time and fixed steps.
 * Each test drives frames through Driver and reads the static EngineTime values, while a
 * StepCounter component samples the clock from within the callbacks. That clock is shared, so the
 * class sits in the "World" collection, whose tests xUnit does not run in parallel, and the
 * expected counts assume a clock starting at zero.
 */
using Engine;
using Engine.Tests.Support;

namespace Engine.Tests;

internal sealed class StepCounter : Component
{
    public int Fixed, Updates;
    /// <summary>
    /// Overwritten on each fixed step, so a test sees the values of the last one.
    /// </summary>
    public float FixedDelta, FixedClock, FixedClockSeen;

    protected internal override void OnFixedUpdate()
    {
        Fixed++;
        FixedDelta = EngineTime.DeltaTime;
        FixedClock = EngineTime.FixedTime;
        FixedClockSeen = EngineTime.Time;
    }

    protected internal override void OnUpdate() => Updates++;
}

[Collection("World")]
public sealed class TimeTests : WorldTest
{
    [Theory]
    [InlineData(1f, 50, 0.02f, 50)]
    [InlineData(0.5f, 50, 0.02f, 25)]
    [InlineData(2f, 10, 0.02f, 20)]
    [InlineData(1f, 30, 1f / 30f, 50)]
    [InlineData(1f, 60, 1f / 60f, 50)]
    [InlineData(0f, 10, 0.02f, 0)]
    public void Fixed_steps_follow_scaled_time(float timeScale, int frames, float dt, int expectedFixedSteps)
    {
        var counter = new SceneObject("c").AddComponent<StepCounter>();
        EngineTime.TimeScale = timeScale;

        Driver.Run(frames, dt);

        Assert.Equal(frames, counter.Updates);
        Assert.Equal(expectedFixedSteps, counter.Fixed);
        Assert.Equal(frames, EngineTime.FrameCount);
        Assert.Equal(frames * dt * timeScale, EngineTime.Time, 3);
        Assert.Equal(frames * dt, EngineTime.UnscaledTime, 3);
        Assert.Equal(frames * dt, EngineTime.RealtimeSinceStartup, 3); // manual clock follows the steps
        // The fixed clock moves in whole steps of 0.02: at scale 0.5, 50 frames of 0.02 give 0.5 s
        // and 25 steps.
        Assert.Equal(expectedFixedSteps * 0.02f, EngineTime.FixedTime, 3);
        Assert.Equal(dt * timeScale, EngineTime.DeltaTime, 5);
        Assert.Equal(dt, EngineTime.UnscaledDeltaTime, 5);
    }

    [Fact]
    public void Inside_a_fixed_step_the_clock_reads_the_fixed_step()
    {
        var counter = new SceneObject("c").AddComponent<StepCounter>();
        Driver.Run(3, 0.05f); // 0.15 s: 7 steps
        Assert.Equal(7, counter.Fixed);
        Assert.Equal(0.02f, counter.FixedDelta, 6);
        Assert.Equal(0.14f, counter.FixedClock, 4);
        // Exact equality, because within a fixed step Time must read the fixed clock, not the
        // frame's 0.15.
        Assert.Equal(counter.FixedClock, counter.FixedClockSeen);
        Assert.Equal(0.05f, EngineTime.DeltaTime, 6); // outside, the frame's own
    }

    [Fact]
    public void A_long_stall_is_cut_to_the_maximum_frame_time()
    {
        var counter = new SceneObject("c").AddComponent<StepCounter>();
        Driver.Step(5f);
        Assert.Equal(EngineTime.MaximumDeltaTime, EngineTime.Time, 4);
        Assert.Equal(5f, EngineTime.UnscaledTime, 4);
        // The cast drops the unfinished step, since only whole steps run.
        Assert.Equal((int)(EngineTime.MaximumDeltaTime / 0.02f), counter.Fixed);
    }

    [Fact]
    public void Reset_restores_the_clock_defaults()
    {
        EngineTime.TimeScale = 3;
        EngineTime.TargetFrameRate = 60;
        EngineTime.FixedDeltaTime = 0.01f;
        // Moves the frame count and time off zero, so the reset has something to undo.
        Driver.Run(5, 0.1f);
        World.Reset();
        Assert.Equal((0, 0f, 1f, 30, 0.02f), (EngineTime.FrameCount, EngineTime.Time, EngineTime.TimeScale, EngineTime.TargetFrameRate, EngineTime.FixedDeltaTime));
        Assert.Equal(0f, EngineTime.RealtimeSinceStartup);
    }

    [Fact]
    public void Negative_or_broken_frame_times_do_not_move_the_clock_back()
    {
        Driver.Step(0.1f);
        Driver.Step(-1f);
        Driver.Step(float.NaN);
        Assert.Equal(0.1f, EngineTime.Time, 5);
        // Rejected frame times add no time but still count as frames.
        Assert.Equal(3, EngineTime.FrameCount);
    }
}
