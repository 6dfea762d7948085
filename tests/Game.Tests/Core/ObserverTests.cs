/*
 * Exercises the two halves of the observer code: notifiers, which hold a current and a last value
 * and report changes, and dispatchers, which pass events to listeners registered under an integer
 * id. Adding a listener to a notifier calls it at once with the present state, so the expected
 * call lists start with that replay. Dispatchers have no replay and call listeners only on a
 * raise. Calls run synchronously on the raising thread, and a listener added during a run is
 * reached by that same run.
 */
using Duvenor.Runtime.Core;

namespace Game.Tests.Core;

public class ObserverNotifierTests
{
    [Fact]
    public void A_struct_notifier_replays_to_new_listeners_and_ignores_same_values()
    {
        var n = new StructNotifier<int>(5);
        Assert.Equal(5, n.Value);
        Assert.Equal(0, n.LastValue);
        var first = new List<(int, int)>();
        var second = new List<(int, int)>();
        n.AddListener((c, l) => first.Add((c, l)));
        // The starting value does not count as a change, so LastValue is still the default and the
        // replay reports (5, 0).
        Assert.Equal(new[] { (5, 0) }, first);
        n.AddListener((c, l) => second.Add((c, l)));

        n.Value = 5;
        Assert.Single(first);
        n.Value = 7;
        Assert.Equal(new[] { (5, 0), (7, 5) }, first);
        Assert.Equal(new[] { (5, 0), (7, 5) }, second);
        Assert.Equal(5, n.LastValue);
    }

    [Fact]
    public void Without_IgnoreSameV_the_same_value_notifies_with_both_equal()
    {
        // With the check off, assigning 3 over 3 still moves the current value into LastValue, so
        // the pair turns from (3, 0) into (3, 3).
        var n = new StructNotifier<int>(3) { IgnoreSameV = false };
        var calls = new List<(int, int)>();
        n.AddListener((c, l) => calls.Add((c, l)));
        n.Value = 3;
        n.Value = 3;
        Assert.Equal(new[] { (3, 0), (3, 3), (3, 3) }, calls);
    }

    [Fact]
    public void A_listener_added_during_a_notification_is_called_by_it_too()
    {
        var n = new StructNotifier<int>();
        var late = new List<(int, int)>();
        bool added = false;
        n.AddListener((c, _) =>
        {
            // The replay on addition passes 0 and is skipped here. The added flag keeps later
            // changes from registering the late listener again.
            if (c != 1 || added) return;
            added = true;
            n.AddListener((c2, l2) => late.Add((c2, l2)));
        });
        n.Value = 1;
        Assert.Equal(new[] { (1, 0), (1, 0) }, late); // once on addition, once by the running walk
        n.Value = 2;
        Assert.Equal((2, 1), late[^1]);
        Assert.Equal(3, late.Count);
    }

    [Fact]
    public void RemoveListener_takes_only_the_first_occurrence_and_Clear_resets_the_value()
    {
        var n = new StructNotifier<int>(1);
        int calls = 0;
        Action<int, int> f = (_, _) => calls++;
        n.AddListener(f);
        n.AddListener(f);
        // Both additions replayed and counted, so the counter is set back to 0 to measure only the
        // change that follows. One of the two registrations is left after the removal, hence one
        // call.
        calls = 0;
        n.RemoveListener(f);
        n.Value = 2;
        Assert.Equal(1, calls);

        n.RemoveAllListener();
        n.Value = 3;
        Assert.Equal(1, calls);

        n.AddListener(f);
        n.Clear();
        Assert.Equal(0, n.Value);
        Assert.Equal(0, n.LastValue);
        n.Value = 4;
        Assert.Equal(2, calls); // only the replay on addition, none after Clear
    }

    [Fact]
    public void A_class_notifier_compares_and_treats_null_specially()
    {
        var n = new ClassNotifier<string>();
        var calls = new List<(string?, string?)>();
        n.AddListener((c, l) => calls.Add((c, l)));
        n.Value = null;
        // Null over null counts as the same value, so only the replay has been recorded.
        Assert.Single(calls);
        n.Value = "a";
        n.Value = new string('a', 1); // a different object comparing equal
        Assert.Equal(new[] { ((string?)null, (string?)null), ("a", null) }, calls);
        n.Value = null;
        Assert.Equal(("", "a"), (calls[^1].Item1 ?? "", calls[^1].Item2));
    }

    private enum Mode { Idle, Run }

    [Fact]
    public void An_enum_notifier_starts_from_its_value()
    {
        // Two calls are expected: the replay for Run and the change to Idle. Assigning Run again
        // is ignored because the constructor already set it.
        var n = new EnumNotifier<Mode>(Mode.Run);
        int calls = 0;
        n.AddListener((_, _) => calls++);
        n.Value = Mode.Run;
        n.Value = Mode.Idle;
        Assert.Equal(2, calls);
        Assert.Equal(Mode.Run, n.LastValue);
    }

    private sealed class Recorder : IDataEvent
    {
        public readonly List<(int, int, int)> Calls = new();
        public void OnDataChange(int dataIndex, int cur, int last) => Calls.Add((dataIndex, cur, last));
    }

    [Fact]
    public void A_data_notifier_tells_the_slot_and_replays_on_addition()
    {
        // The first argument is the value and the second the index handed to listeners. Here the
        // replay passes the value as both current and last, (9, 4, 4), unlike StructNotifier,
        // which reports its default last value.
        var n = new DataNotifier(4, 9);
        var r = new Recorder();
        n.AddListener(r);
        Assert.Equal(new[] { (9, 4, 4) }, r.Calls);
        n.Value = 4;
        n.Value = 6;
        Assert.Equal((9, 6, 4), r.Calls[^1]);
        Assert.Equal(2, r.Calls.Count);

        n.RemoveListener(r);
        n.Value = 7;
        Assert.Equal(2, r.Calls.Count);
        n.Clear();
        Assert.Equal(0, n.Value);
    }
}

public class ObserverDispatcherTests
{
    private sealed class Handler : IEventHandler
    {
        public readonly List<(int, object?)> Calls = new();
        /// <summary>
        /// Lets a test act from inside a raise, after the call has been recorded.
        /// </summary>
        public Action? OnCall;
        public void OnEvent(int eventID, object? param)
        {
            Calls.Add((eventID, param));
            OnCall?.Invoke();
        }
    }

    [Fact]
    public void Handler_listener_calls_in_order_including_handlers_added_while_raising()
    {
        var d = new EventHandlerListener();
        var order = new List<string>();
        var a = new Handler();
        var late = new Handler();
        // The count check registers late only while it has not been called. The running raise then
        // goes on to late with the same parameter.
        a.OnCall = () => { order.Add("a"); if (late.Calls.Count == 0) d.AddListener(1, late); };
        late.OnCall = () => order.Add("late");
        d.AddListener(1, a);
        d.Raise(1, "p");
        Assert.Equal(new[] { "a", "late" }, order);
        Assert.Equal((1, (object?)"p"), late.Calls[0]);

        d.RemoveListener(1, a);
        // Removing from an id that has no listeners, and raising it below, has no effect and does
        // not throw.
        d.RemoveListener(2, a);
        d.Raise(1, null);
        d.Raise(2, null);
        Assert.Single(a.Calls);
        Assert.Equal(2, late.Calls.Count);

        d.Dispose();
        d.Raise(1, null);
        Assert.Equal(2, late.Calls.Count);
    }

    [Fact]
    public void Action_listener_goes_on_through_a_nested_raise_of_the_same_type()
    {
        var d = new EventListenerAction();
        var calls = new List<string>();
        int depth = 0;
        d.AddListener(3, p =>
        {
            calls.Add("outer:" + p);
            // The post-increment makes only the first call raise again. The nested raise runs
            // through both listeners before the outer one goes on, so second sees inner before
            // first.
            if (depth++ == 0) d.Raise(3, "inner");
        });
        d.AddListener(3, p => calls.Add("second:" + p));
        d.Raise(3, "first");
        Assert.Equal(new[] { "outer:first", "outer:inner", "second:inner", "second:first" }, calls);

        d.Raise(4, "nobody");
        d.Clear();
        d.Raise(3, "cleared");
        Assert.Equal(4, calls.Count);
    }

    [Fact]
    public void Dispatcher_Clear_keeps_ids_so_precaching_does_not_replace_their_lists()
    {
        var d = new TEventDispatcher<string, int>();
        var calls = new List<(string, EventArgs?)>();
        Action<string, EventArgs?> h = (s, e) => calls.Add((s, e));
        d.AddListener(1, h);
        d.RaiseEvent(1, "r", EventArgs.Empty);
        Assert.Single(calls);

        // After Clear the handler is gone, so the next raise adds nothing to calls.
        d.Clear();
        d.RaiseEvent(1, "r", null);
        Assert.Single(calls);

        d.AddListener(1, h);
        // Precaching an id that already has a list must leave the list alone; a new list here
        // would drop h and the raise below would reach nobody.
        d.PreCacheListener(1);
        d.RaiseEvent(1, "again", null);
        Assert.Equal(("again", (EventArgs?)null), calls[^1]);

        d.RemoveListener(1, h);
        d.RaiseEvent(1, "gone", null);
        Assert.Equal(2, calls.Count);

        // Once disposed, the dispatcher accepts further additions and raises without an exception,
        // but nothing is delivered.
        d.Dispose();
        d.AddListener(1, h);
        d.RaiseEvent(1, "disposed", null);
        Assert.Equal(2, calls.Count);
    }
}
