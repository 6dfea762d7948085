/*
 * Drives the timer service and the small stopwatch types frame by frame under a manual clock, so
 * that firing times can be compared exactly. A test adds timers through TimerManager, and
 * FrameDriver.Step then advances EngineTime and ticks them, running the callbacks inside the step.
 * The clock, the singletons and the pools are static state, so the fixtures reset them before and
 * after a test. Many cases concern callbacks that add, remove or clear timers while the tick is
 * still under way.
 */
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Driving.Time;
using Engine;
using Timer = Duvenor.Runtime.Driving.Time.Timer;

namespace Game.Tests.Core;

/// <summary>
/// xUnit creates a new instance for each test case, so the constructor and Dispose bracket every
/// one of them.
/// </summary>
[Collection("World")]
public sealed class TimerManagerTests : IDisposable
{
    private readonly FrameDriver _driver = new();
    private readonly bool _manualClock;

    public TimerManagerTests()
    {
        // The previous setting is saved before anything is changed, so that Dispose can put it
        // back.
        _manualClock = EngineTime.ManualClock;
        Reset();
        EngineTime.ManualClock = true;
    }

    public void Dispose()
    {
        Reset();
        EngineTime.ManualClock = _manualClock;
    }

    /// <summary>
    /// Destroying the singletons makes the next use of TimerManager.Instance build a new service,
    /// whose ids start at 1 again. Tests that compare ids with fixed numbers depend on this.
    /// </summary>
    private static void Reset()
    {
        SingletonManager.Instance.DestorySingletons();
        World.Reset();
        ClassPoolMgr.Reset();
    }

    /// <summary>
    /// Looks the instance up at each use. A stored reference would still point to the old service
    /// after a teardown.
    /// </summary>
    private static TimerManager Timers => TimerManager.Instance;

    /// <summary>
    /// The frame lengths used with this helper, such as 0.25 and 0.5, are exact in binary, so
    /// summed times can be compared for equality without a tolerance.
    /// </summary>
    private void Steps(int frames, float dt)
    {
        for (int i = 0; i < frames; i++) _driver.Step(dt);
    }

    [Fact]
    public void The_service_lives_on_its_own_object_named_after_its_full_type_name()
    {
        var timers = Timers;
        Assert.Equal("Duvenor.Runtime.Driving.Time.TimerManager", timers.SceneObject.Name);
        Assert.Same(Scenes.PersistentScene, timers.SceneObject.Scene);
        Assert.Same(timers, TimerManager.Instance);
    }

    [Fact]
    public void A_one_shot_timer_fires_once_with_its_id_when_the_scaled_frames_reach_the_interval()
    {
        var fired = new List<(int id, float at)>();
        int id = Timers.AddTimer(1.0f, i => fired.Add((i, EngineTime.Time)));
        // Three frames make 0.75 s, just short of the interval; the fourth reaches 1.0. Without a
        // repeat argument the timer fires once.
        Steps(3, 0.25f);
        Assert.Empty(fired);
        Assert.NotNull(Timers.GetTimer(id));
        _driver.Step(0.25f);
        Assert.Equal(new[] { (id, 1.0f) }, fired);
        Assert.Null(Timers.GetTimer(id));
        Steps(8, 0.25f);
        Assert.Single(fired);
    }

    [Fact]
    public void A_repeating_timer_fires_at_each_interval_and_is_then_removed()
    {
        var at = new List<float>();
        int id = Timers.AddTimer(0.5f, _ => at.Add(EngineTime.Time), 3);
        // Twelve frames make 3 s, room for six intervals, so it is the repeat count that stops the
        // timer after three.
        Steps(12, 0.25f);
        Assert.Equal(new[] { 0.5f, 1.0f, 1.5f }, at);
        Assert.Null(Timers.GetTimer(id));
    }

    [Fact]
    public void A_long_frame_fires_once_and_the_deficit_is_caught_up_on_later_frames()
    {
        EngineTime.MaximumDeltaTime = 2f; // let one frame span several intervals
        var frames = new List<int>();
        Timers.AddTimer(0.5f, _ => frames.Add(EngineTime.FrameCount), 3);
        // Firings are due at 0.5, 1.0 and 1.5 s, but a timer fires at most once in a frame. They
        // come at 1.25, 1.5 and 1.75 s, so none is lost and the delay shrinks.
        _driver.Step(1.25f);
        int first = EngineTime.FrameCount;
        Assert.Equal(new[] { first }, frames);
        Steps(2, 0.25f);
        Assert.Equal(new[] { first, first + 1, first + 2 }, frames);
        Steps(4, 0.25f);
        Assert.Equal(3, frames.Count);
    }

    [Theory]
    [InlineData(1.0f, 0, 0)]   // stops at its first tick without firing
    [InlineData(0.25f, 0, 1)]  // the first tick already ends the countdown: fires once
    [InlineData(1.0f, -2, 0)]
    public void A_repeat_count_of_zero_or_less_is_not_endless(float interval, int repeats, int expected)
    {
        int calls = 0;
        int id = Timers.AddTimer(interval, _ => calls++, repeats);
        _driver.Step(0.5f);
        Assert.Null(Timers.GetTimer(id));
        // Further frames show that the timer is really gone, and not merely missing from the
        // lookup.
        Steps(10, 0.5f);
        Assert.Equal(expected, calls);
    }

    [Fact]
    public void A_paused_timer_keeps_its_countdown_and_resumes_where_it_stood()
    {
        var at = new List<float>();
        int id = Timers.AddTimer(0.5f, _ => at.Add(EngineTime.Time), 2);
        _driver.Step(0.25f);
        Timers.GetTimer(id)!.Pause = true;
        // The pause covers 2.5 s and starts with 0.25 s left on the countdown. The clock stands at
        // 2.75 on resuming, so the first firing comes at 3.0 and the next a full interval later.
        Steps(10, 0.25f);
        var timer = Timers.GetTimer(id);
        Assert.NotNull(timer);
        // Pause and IsRun are separate: a paused timer still counts as running and stays
        // registered.
        Assert.True(timer!.IsRun);
        Assert.Empty(at);
        timer.Pause = false;
        _driver.Step(0.25f);
        Assert.Equal(new[] { 3.0f }, at);
        Steps(2, 0.25f);
        Assert.Equal(new[] { 3.0f, 3.5f }, at);
        Assert.Null(Timers.GetTimer(id));
    }

    [Fact]
    public void Ids_count_from_one_and_start_again_after_Clear()
    {
        var fired = new List<string>();
        Assert.Equal(1, Timers.AddTimer(0.25f, _ => fired.Add("old1")));
        Assert.Equal(2, Timers.AddTimer(0.25f, _ => fired.Add("old2")));
        Assert.Equal(3, Timers.AddTimer(0.25f, _ => fired.Add("old3")));
        Timers.Clear();
        Assert.Null(Timers.GetTimer(2));
        Assert.Equal(1, Timers.AddTimer(0.5f, _ => fired.Add("new1")));
        Assert.NotNull(Timers.GetTimer(1)); // an id kept from before names the new timer
        // These frames add up to 0.5 s, enough for the old timers to have fired too if Clear had
        // left them in place.
        Steps(2, 0.25f);
        Assert.Equal(new[] { "new1" }, fired);
    }

    [Fact]
    public void Removing_a_timer_returns_it_to_the_pool_cleared()
    {
        int id = Timers.AddTimer(1f, _ => { }, 5);
        // The object itself is kept, because after the removal the id no longer leads to it.
        var timer = Timers.GetTimer(id)!;
        Timers.RemoveTimer(id);
        // Removing the same id again, or one that was never given out, does nothing; the active
        // count of the pool still ends at 0.
        Timers.RemoveTimer(id);
        Timers.RemoveTimer(999);
        Assert.Null(Timers.GetTimer(id));
        Assert.Equal(-1, timer.ID);
        Assert.False(timer.IsRun);
        var pool = ClassPoolMgr.PoolMgr.FindPool(typeof(Timer))!;
        Assert.Equal(0, pool.GetActiveCount());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // every pooled timer in use: the replacement reuses the very object being ticked
    public void A_callback_that_replaces_its_own_timer_leaves_only_the_new_one_with_its_full_interval(bool reuseObject)
    {
        var log = new List<string>();
        int replacement = 0;
        // The callback runs in the middle of the tick. Once it returns, the old timer's countdown
        // and repeat count must not be applied to the replacement, which may occupy the very same
        // object.
        int first = Timers.AddTimer(0.25f, id =>
        {
            log.Add("first@" + EngineTime.Time);
            Timers.RemoveTimer(id);
            replacement = Timers.AddTimer(0.5f, _ => log.Add("second@" + EngineTime.Time), 2);
        }, 3);
        var firstObject = Timers.GetTimer(first);
        if (reuseObject)
            for (int i = 0; i < 3; i++) Timers.AddTimer(100f, _ => { });
        _driver.Step(0.25f);
        Assert.Null(Timers.GetTimer(first));
        var added = Timers.GetTimer(replacement);
        Assert.NotNull(added);
        Assert.True(added!.IsRun);
        Assert.Equal(reuseObject, ReferenceEquals(firstObject, added));
        Steps(8, 0.25f);
        // Added at 0.25 with an interval of 0.5, the replacement fires at 0.75 and 1.25. An
        // earlier first firing would mean that it had been charged for the frame in which it was
        // added.
        Assert.Equal(new[] { "first@0.25", "second@0.75", "second@1.25" }, log);
        Assert.Null(Timers.GetTimer(replacement));
    }

    [Fact]
    public void A_timer_cancelled_by_another_callback_in_the_same_tick_does_not_fire()
    {
        var log = new List<string>();
        int second = 0;
        // The lambda captures the variable, not its value, so when it runs it sees the id assigned
        // on the next line. Both timers are due in the same frame, and this one, added first, runs
        // first.
        Timers.AddTimer(0.25f, _ => { log.Add("a"); Timers.RemoveTimer(second); });
        second = Timers.AddTimer(0.25f, _ => log.Add("b"));
        Steps(3, 0.25f);
        Assert.Equal(new[] { "a" }, log);
    }

    [Fact]
    public void Clear_inside_a_callback_stops_the_tick_and_a_timer_added_after_it_survives()
    {
        var log = new List<string>();
        int added = 0;
        Timers.AddTimer(0.25f, _ =>
        {
            log.Add("a");
            Timers.Clear();
            // Ids restart after Clear, so the new timer gets id 1, the same as the timer whose
            // callback is running. Finishing the old timer by id after the callback would remove
            // the new one.
            added = Timers.AddTimer(0f, _ => log.Add("fresh"), 2);
        });
        Timers.AddTimer(0.25f, _ => log.Add("b"));
        _driver.Step(0.25f);
        Assert.Equal(new[] { "a" }, log);
        Assert.Equal(1, added);
        var timer = Timers.GetTimer(added);
        Assert.NotNull(timer);
        Assert.True(timer!.IsRun);
        // With an interval of 0 the timer fires once per frame, so two of the three frames use up
        // its repeats.
        Steps(3, 0.25f);
        Assert.Equal(new[] { "a", "fresh", "fresh" }, log);
    }

    [Fact]
    public void A_timer_added_in_a_callback_first_counts_down_on_the_next_frame()
    {
        var frames = new List<int>();
        // The inner interval is 0, so it would be due at once. Waiting for the next frame keeps
        // callbacks that add timers from prolonging the tick they run in.
        Timers.AddTimer(0.25f, _ => Timers.AddTimer(0f, _ => frames.Add(EngineTime.FrameCount)));
        _driver.Step(0.25f);
        Assert.Empty(frames);
        int addedIn = EngineTime.FrameCount;
        _driver.Step(0.25f);
        Assert.Equal(new[] { addedIn + 1 }, frames);
    }

    [Fact]
    public void Timers_run_on_scaled_time_and_stand_still_at_scale_zero()
    {
        EngineTime.TimeScale = 0.5f;
        var fired = new List<float>();
        Timers.AddTimer(1f, _ => fired.Add(EngineTime.UnscaledTime));
        // At half speed a 0.25 s frame counts as 0.125 s, so four frames give 0.5 s and eight give
        // the full second, when the unscaled clock reads 2.0.
        Steps(4, 0.25f);
        Assert.Empty(fired);
        Steps(4, 0.25f);
        Assert.Equal(new[] { 2.0f }, fired);

        EngineTime.TimeScale = 0f;
        int still = 0, zero = 0;
        Timers.AddTimer(0.1f, _ => still++);
        // Frames of zero scaled length still tick: an interval of 0 is due each time and uses up
        // its three repeats, while the 0.1 s countdown does not move.
        int everyFrame = Timers.AddTimer(0f, _ => zero++, 3);
        Steps(5, 0.25f);
        Assert.Equal(0, still);
        Assert.Equal(3, zero);
        Assert.Null(Timers.GetTimer(everyFrame));
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_tick_goes_on()
    {
        var log = new List<string>();
        int failing = Timers.AddTimer(0.25f, _ => throw new InvalidOperationException("boom"), 2);
        Timers.AddTimer(0.25f, _ => log.Add("after"), 2);
        Steps(3, 0.25f);
        Assert.Equal(new[] { "after", "after" }, log);
        // A firing that throws still counts as a repeat, so the failing timer ends after two like
        // the healthy one.
        Assert.Null(Timers.GetTimer(failing));
    }

    [Fact]
    public void A_callback_failing_at_every_firing_is_written_out_once_and_then_counted()
    {
        using var log = new Game.Tests.Download.DownloadLogCapture();
        int failing = Timers.AddTimer(0.25f, _ => throw new InvalidOperationException("boom every time"), 30);
        Steps(30, 0.25f);
        // Failures are counted under this text together with the exception type. It contains the
        // timer id, which keeps timers apart.
        var source = "Timer " + failing + " callback";
        Assert.Equal(30, Engine.RepeatedFailures.Count(source, typeof(InvalidOperationException)));
        var lines = log.Lines.Where(l => l.text.Contains(source, StringComparison.Ordinal)).ToList();
        // The "   at " marks a stack trace. Thirty failures leave two lines, one with the full
        // trace and one that sums up repeats.
        Assert.Single(lines, l => l.text.Contains("   at ", StringComparison.Ordinal));
        Assert.Single(lines, l => l.text.Contains("10 repeats", StringComparison.Ordinal));
        Assert.Equal(2, lines.Count);
    }

    [Fact]
    public void After_the_singletons_are_torn_down_a_new_empty_service_counts_from_one()
    {
        var old = Timers;
        Timers.AddTimer(5f, _ => { });
        Timers.AddTimer(5f, _ => { });
        SingletonManager.Instance.DestorySingletons();
        // The variable still holds the old object, so this relies on the type's own == operator
        // answering true for a destroyed one. Assert.Null would look at the reference and fail.
        Assert.True(old == null);
        Assert.NotSame(old, Timers);
        Assert.Null(Timers.GetTimer(1));
        Assert.Equal(1, Timers.AddTimer(5f, _ => { }));
    }

    [Fact]
    public void Ticking_running_timers_allocates_nothing()
    {
        int calls = 0;
        Action<int> onTimer = _ => calls++;
        // The large repeat count keeps the timers alive throughout, so adding and removing stay
        // outside the measurement. The shared delegate is created once, before it.
        for (int i = 0; i < 40; i++) Timers.AddTimer(0.25f, onTimer, 1_000_000);
        // Warm-up frames let one-time allocations happen before the counter is read.
        Steps(5, 0.25f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Steps(50, 0.25f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Proves that the measured frames did real work: 5 + 50 frames with 40 timers make 2200
        // calls.
        Assert.Equal(55 * 40, calls);
    }
}

/// <summary>
/// The stopwatch types are used without TimerManager, so resetting the world and the clock is
/// enough here.
/// </summary>
[Collection("World")]
public sealed class TimerStopwatchTests : IDisposable
{
    private readonly FrameDriver _driver = new();
    private readonly bool _manualClock;

    public TimerStopwatchTests()
    {
        _manualClock = EngineTime.ManualClock;
        World.Reset();
        EngineTime.ManualClock = true;
    }

    public void Dispose()
    {
        World.Reset();
        EngineTime.ManualClock = _manualClock;
    }

    [Fact]
    public void RealTime_and_Clock_measure_unscaled_seconds_since_Start()
    {
        // With scaled time standing still, any elapsed value can only come from the unscaled
        // clock.
        EngineTime.TimeScale = 0f;
        var pass = new RealTime();
        Assert.Equal(0f, pass.Pass);
        // This frame passes before Start and must not appear in the result, which is 0.5 and not
        // 0.75.
        _driver.Step(0.25f);
        pass.Start();
        var clock = new Clock();
        var elapsed = new List<float>();
        clock.Start(elapsed.Add);
        _driver.Step(0.5f);
        // The clock hands its elapsed time to the callback when Tick is called; the test calls it
        // by hand after the frame.
        clock.Tick();
        Assert.Equal(0.5f, pass.Pass);
        Assert.Equal(new[] { 0.5f }, elapsed);

        pass.Clear();
        Assert.Equal(0f, pass.Pass);
        clock.Clear();
        // After Clear a Tick no longer reaches the callback, so the list still holds its one
        // entry.
        clock.Tick();
        Assert.Single(elapsed);
    }
}
