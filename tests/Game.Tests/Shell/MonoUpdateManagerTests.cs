/*
 * Checks how MonoUpdateManager runs per-frame, late and real-time callbacks and delayed
 * destruction, and when its dispatcher object appears and removes itself. A FrameDriver steps the
 * engine on a manual clock, so each step advances time by exactly the amount given and calls can
 * be counted. Callbacks are entries taken from a class pool, whose active count shows whether they
 * were given back. The world, the pool and the clock setting are static, so they are reset or
 * restored around each test.
 */
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Shell;
using Engine;

namespace Game.Tests.Shell;

[Collection("World")]
public sealed class MonoUpdateManagerTests : IDisposable
{
    private readonly FrameDriver _driver = new();
    private readonly bool _manualClock;
    /// <summary>
    /// Filled by Capture under a lock, since a log line may be written from another thread.
    /// </summary>
    private readonly List<string> _errors = new();

    public MonoUpdateManagerTests()
    {
        // Read before the clock is switched, so that Dispose can put the previous setting back.
        _manualClock = EngineTime.ManualClock;
        World.Reset();
        ClassPoolMgr.Reset();
        EngineTime.ManualClock = true;
        EngineLog.MessageLogged += Capture;
    }

    public void Dispose()
    {
        EngineLog.MessageLogged -= Capture;
        World.Reset();
        ClassPoolMgr.Reset();
        EngineTime.ManualClock = _manualClock;
    }

    private void Capture(LogChannel channel, string line)
    {
        if (channel == LogChannel.Error) lock (_errors) _errors.Add(line);
    }

    private void Steps(int frames, float dt)
    {
        for (int i = 0; i < frames; i++) _driver.Step(dt);
    }

    /// <summary>
    /// Finds a dispatcher that the manager made itself, by its object name. One placed by hand
    /// under another name is not found, so null does not mean that no dispatcher exists.
    /// </summary>
    private static SceneObject? Dispatcher() => SceneObject.Find("_MonoUpdateManager");

    private sealed class Owner : Component { }

    [Fact]
    public void Callbacks_run_in_ascending_order_every_frame()
    {
        // Added as 3, 1, 2 so that insertion order cannot pass for sorted order; the second step
        // shows that entries stay for later frames.
        var order = new List<int>();
        MonoUpdateManager.AddUpdate(null, 3, _ => order.Add(3));
        MonoUpdateManager.AddUpdate(null, 1, _ => order.Add(1));
        MonoUpdateManager.AddUpdate(null, 2, _ => order.Add(2));
        Steps(2, 0.25f);
        Assert.Equal(new[] { 1, 2, 3, 1, 2, 3 }, order);

        var dispatcher = Dispatcher();
        Assert.NotNull(dispatcher);
        // Being in the persistent scene, the dispatcher is not tied to the scene that happens to
        // be active.
        Assert.Same(Scenes.PersistentScene, dispatcher!.Scene);
    }

    [Fact]
    public void Adding_a_callback_again_retunes_its_entry_without_re_sorting()
    {
        var order = new List<string>();
        // The delegates are kept in variables because an entry is recognised by its delegate;
        // writing the lambda again would make a new entry.
        OnUpdate f = _ => order.Add("f");
        OnUpdate g = _ => order.Add("g");
        OnUpdate h = _ => order.Add("h");
        MonoUpdateManager.AddUpdate(null, 5, f);
        MonoUpdateManager.AddUpdate(null, 1, g);
        _driver.Step(0.25f);
        Assert.Equal(new[] { "g", "f" }, order);

        order.Clear();
        MonoUpdateManager.AddUpdate(null, 0, f); // same entry, new order, list left as it is
        _driver.Step(0.25f);
        Assert.Equal(new[] { "g", "f" }, order);

        order.Clear();
        MonoUpdateManager.AddUpdate(null, 2, h); // a sorting add puts f (now 0) first
        _driver.Step(0.25f);
        Assert.Equal(new[] { "f", "g", "h" }, order);
    }

    [Fact]
    public void A_late_callback_that_deletes_itself_is_not_called_from_the_next_pass_on()
    {
        int calls = 0;
        OnUpdate f = null!;
        // The lambda refers to f in order to delete itself, so f has to be declared before it is
        // assigned.
        f = _ =>
        {
            calls++;
            MonoUpdateManager.DelLateUpdate(f);
        };
        MonoUpdateManager.AddLateUpdate(null, 0, f);
        Steps(3, 0.25f);
        Assert.Equal(1, calls);
        // An active count of zero shows that the entry went back to the pool instead of staying
        // behind in the list.
        Assert.Equal(0, ClassPoolMgr.PoolMgr.FindPool(typeof(UpdateEntry))!.GetActiveCount());
    }

    [Fact]
    public void Deleting_before_any_dispatcher_exists_does_nothing()
    {
        // Deleting does not create a dispatcher just to search an empty list.
        MonoUpdateManager.DelUpdate(_ => { });
        MonoUpdateManager.DelRealtimeUpdate(_ => { });
        Assert.Null(Dispatcher());
    }

    [Fact]
    public void An_entry_whose_owner_was_destroyed_is_recycled_at_the_next_pass()
    {
        var owner = new SceneObject("owner").AddComponent<Owner>();
        int owned = 0, free = 0;
        MonoUpdateManager.AddUpdate(owner, 0, _ => owned++);
        MonoUpdateManager.AddUpdate(null, 0, _ => free++);
        _driver.Step(0.25f);
        var pool = ClassPoolMgr.PoolMgr.FindPool(typeof(UpdateEntry))!;
        Assert.Equal(2, pool.GetActiveCount());

        EngineObject.DestroyImmediate(owner.SceneObject);
        // The owned callback ran in the first step alone, so it stays at 1, while the ownerless
        // one reaches 1 + 2 = 3. Of the two pooled entries one remains active.
        Steps(2, 0.25f);
        Assert.Equal(1, owned);
        Assert.Equal(3, free);
        Assert.Equal(1, pool.GetActiveCount());
    }

    [Fact]
    public void A_failing_callback_is_logged_and_neither_stops_the_pass_nor_loses_its_entry()
    {
        // Two calls of the failing callback show that its entry is kept, two of the other that the
        // pass goes on, and two log lines that each failure is reported.
        int failing = 0, other = 0;
        MonoUpdateManager.AddUpdate(null, 1, _ => { failing++; throw new InvalidOperationException("boom"); });
        MonoUpdateManager.AddUpdate(null, 2, _ => other++);
        Steps(2, 0.25f);
        Assert.Equal(2, failing);
        Assert.Equal(2, other);
        Assert.Equal(2, _errors.Count(l => l.Contains("boom")));
    }

    [Fact]
    public void AddDestroy_without_delay_asks_for_the_normal_end_of_frame_destruction()
    {
        var obj = new SceneObject("victim");
        // With no delay the object goes straight to the engine's own destruction: it lives until
        // the step ends, and no dispatcher is made. A null object with a delay creates none
        // either.
        MonoUpdateManager.AddDestroy(obj, 0f);
        Assert.True(EngineObject.IsAlive(obj));
        _driver.Step(0.25f);
        Assert.False(EngineObject.IsAlive(obj));
        Assert.Null(Dispatcher());
        MonoUpdateManager.AddDestroy(null, 1f);
        Assert.Null(Dispatcher());
    }

    [Fact]
    public void AddDestroy_with_a_delay_counts_real_time_even_while_game_time_stands_still()
    {
        // Game time stands still, so a delay counted in scaled time would never run out. Four
        // steps of 0.5 give 2.0, which is not more than the delay of 2; the fifth gives 2.5 and
        // destroys the child.
        EngineTime.TimeScale = 0f;
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        MonoUpdateManager.AddDestroy(child, 2f);
        Steps(4, 0.5f); // real time reaches exactly 2 s: not yet past it
        Assert.True(EngineObject.IsAlive(child));
        _driver.Step(0.5f);
        Assert.False(EngineObject.IsAlive(child));
        Assert.True(EngineObject.IsAlive(parent));
        // The destroyed child is also taken out of its parent's child list, while the parent
        // itself stays.
        Assert.Equal(0, parent.Transform.ChildCount);

        // Nothing left in any list: the dispatcher has removed itself.
        _driver.Step(0.5f);
        Assert.Null(Dispatcher());
    }

    [Fact]
    public void The_realtime_list_runs_on_real_time_at_most_once_per_millisecond()
    {
        EngineTime.TimeScale = 0f;
        var deltas = new List<float>();
        MonoUpdateManager.AddRealtimeUpdate(null, 0, dt => deltas.Add(dt));
        _driver.Step(0.25f); // start-up frame: the clock starts here
        _driver.Step(0.25f);
        Assert.Equal(new[] { 0.25f }, deltas);

        // After two steps 0.0004 + 0.0004 = 0.0008 s have passed, under a millisecond, so there is
        // no call. The third brings 0.0012 s, and the callback receives the whole sum, so skipped
        // time is not lost.
        _driver.Step(0.0004f);
        _driver.Step(0.0004f);
        Assert.Single(deltas);
        _driver.Step(0.0004f);
        Assert.Equal(2, deltas.Count);
        Assert.Equal(0.0012f, deltas[1], 5);
    }

    [Fact]
    public void With_only_frame_entries_left_the_routine_stops_and_the_dispatcher_waits_for_an_empty_step()
    {
        int frame = 0, real = 0;
        OnUpdate onFrame = _ => frame++;
        OnUpdate onReal = _ => real++;
        MonoUpdateManager.AddUpdate(null, 0, onFrame);
        MonoUpdateManager.AddRealtimeUpdate(null, 0, onReal);
        Steps(3, 0.25f);
        // Three steps give two real-time calls, because the first step just starts the clock; the
        // frame callback has run three times.
        Assert.Equal(2, real);

        MonoUpdateManager.DelRealtimeUpdate(onReal);
        _driver.Step(0.25f); // this realtime step sees only the update list left: the routine stops
        MonoUpdateManager.DelUpdate(onFrame);
        Steps(3, 0.25f);
        // The frame callback ran once more, in the step before its deletion, which makes 3 + 1 =
        // 4. The three steps after it change neither count.
        Assert.Equal(2, real);
        Assert.Equal(4, frame);
        Assert.NotNull(Dispatcher()); // every list is empty now, but no realtime step ran to notice

        var obj = new SceneObject("late");
        // A delayed destruction needs the real-time routine, so adding one starts it again. Once
        // the object is gone, the routine finds all lists empty and the dispatcher removes itself.
        MonoUpdateManager.AddDestroy(obj, 0.25f);
        Steps(3, 0.25f);
        Assert.False(EngineObject.IsAlive(obj));
        Assert.Null(Dispatcher());

        // Adding after the removal builds a new dispatcher, which runs the callback in the same
        // step and takes the count from 4 to 5.
        MonoUpdateManager.AddUpdate(null, 0, onFrame);
        _driver.Step(0.25f);
        Assert.NotNull(Dispatcher());
        Assert.Equal(5, frame);
    }

    [Fact]
    public void A_dispatcher_found_in_a_scene_is_taken_and_a_second_one_removes_itself()
    {
        // The placed component is taken as the dispatcher, so none is created under the default
        // name.
        var placed = new SceneObject("placed").AddComponent<MonoUpdateManager>();
        int calls = 0;
        MonoUpdateManager.AddUpdate(null, 0, _ => calls++);
        Assert.Null(Dispatcher());

        var second = new SceneObject("second").AddComponent<MonoUpdateManager>();
        // The second dispatcher destroys its whole scene object, not just the component. Two calls
        // in two steps show that the callback is not run twice per frame.
        Steps(2, 0.25f);
        Assert.Equal(2, calls);
        Assert.True(EngineObject.IsAlive(placed));
        Assert.False(EngineObject.IsAlive(second.SceneObject));
    }

    [Fact]
    public void Quitting_destroys_the_dispatcher_at_once()
    {
        MonoUpdateManager.AddUpdate(null, 0, _ => { });
        _driver.Step(0.25f);
        var dispatcher = Dispatcher()!;
        // No step follows, so the dispatcher must be destroyed during Quit and not at the end of a
        // frame.
        _driver.Quit();
        Assert.False(EngineObject.IsAlive(dispatcher));
    }

    [Fact]
    public void Order_comparison_is_descending()
    {
        // The lower index compares as greater, so sorting with this puts the highest index first,
        // the reverse of the order in which callbacks run.
        var low = new UpdateEntry { index = 1 };
        var high = new UpdateEntry { index = 5 };
        Assert.Equal(1, MonoUpdateManager.Compare(low, high));
        Assert.Equal(-1, MonoUpdateManager.Compare(high, low));
        Assert.Equal(0, MonoUpdateManager.Compare(low, new UpdateEntry { index = 1 }));
    }

    [Fact]
    public void Steady_state_dispatch_allocates_nothing()
    {
        int calls = 0;
        OnUpdate f = _ => calls++;
        OnUpdate g = _ => calls++;
        OnUpdate h = _ => calls++;
        var owner = new SceneObject("owner").AddComponent<Owner>();
        MonoUpdateManager.AddUpdate(owner, 2, f);
        MonoUpdateManager.AddLateUpdate(null, 1, g);
        MonoUpdateManager.AddRealtimeUpdate(owner, 0, h);
        // The first steps create the dispatcher, start the routine and fill lists and pools, so
        // those one-time allocations fall before the measurement. The delegates are made
        // beforehand for the same reason.
        Steps(5, 0.25f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Steps(50, 0.25f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Three callbacks over 50 measured steps make 150 calls, which guards against a zero
        // allocation that comes from nothing running.
        Assert.True(calls >= 150);
    }
}
