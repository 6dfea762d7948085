/*
 * Covers the queue and pool types: a two-sided switch queue, two ring buffers, a bounded queue for
 * one producer and one consumer thread, and object pools. In the switch queue, pushes gather on
 * one side and reach the consumer only after Switch. CircularBuffer has a fixed capacity and drops
 * items when full, while SimpleCircularBuffer grows instead. The small tests fix order and edge
 * cases on one thread, and the threaded ones check that items cross threads without loss,
 * duplication or reordering.
 */
using System.Reflection;
using Duvenor.Runtime.Core;

namespace Game.Tests.Core;

public class QueueSwitchQueueTests
{
    /// <summary>
    /// Pops until the consumer side is empty and does not switch, so it returns only what earlier
    /// switches handed over.
    /// </summary>
    private static List<string> Drain(SwitchQueue<string> q)
    {
        var items = new List<string>();
        while (!q.Empty()) items.Add(q.Pop());
        return items;
    }

    [Fact]
    public void A_pushed_item_reaches_the_consumer_only_after_a_switch()
    {
        var q = new SwitchQueue<string>();
        var worker = new Thread(() => q.Push("done"));
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(5)));
        // A null push is ignored: after the switch "done" is the only item, and the queue is empty
        // once it is popped.
        q.Push(null);
        Assert.True(q.Empty());
        q.Switch();
        Assert.False(q.Empty());
        Assert.Equal("done", q.Pop());
        Assert.True(q.Empty());
    }

    [Fact]
    public void Items_pushed_while_draining_wait_for_the_next_switch()
    {
        var q = new SwitchQueue<string>(2);
        q.Push("a");
        q.Push("b");
        q.Switch();
        Assert.Equal("a", q.Pop());
        // The item goes to the producer side, so the drain that is under way ends after "b".
        q.Push("c");
        Assert.Equal(new[] { "b" }, Drain(q));
        q.Switch();
        Assert.Equal(new[] { "c" }, Drain(q));
    }

    [Fact]
    public void Switching_with_items_left_returns_them_before_later_pushes()
    {
        var q = new SwitchQueue<string>();
        q.Push("a");
        q.Push("b");
        q.Switch();
        Assert.Equal("a", q.Pop());
        q.Switch();          // "b" goes back to the producer side
        q.Push("c");
        // The sides have changed places: the producer side holds "b" and "c", and the consumer
        // side is the one that had nothing in it.
        Assert.True(q.Empty());
        q.Switch();
        Assert.Equal(new[] { "b", "c" }, Drain(q));
    }

    [Fact]
    public void Clear_empties_both_sides_and_later_pushes_are_still_delivered()
    {
        var q = new SwitchQueue<string>();
        q.Push("a");
        q.Switch();
        q.Push("b");
        q.Clear();
        Assert.True(q.Empty());
        // This switch would bring "b" to the consumer if Clear had emptied only the consumer side.
        q.Switch();
        Assert.True(q.Empty());
        q.Push("c");
        q.Switch();
        Assert.Equal(new[] { "c" }, Drain(q));
    }

    [Fact]
    public void Several_producers_lose_and_duplicate_nothing_and_keep_their_own_order()
    {
        const int Producers = 6, PerProducer = 5000;
        var q = new SwitchQueue<string>();
        // Holds the threads back until all are started, so that their pushes overlap.
        using var go = new ManualResetEventSlim();
        var threads = Enumerable.Range(0, Producers).Select(p => new Thread(() =>
        {
            go.Wait();
            for (int i = 0; i < PerProducer; i++) q.Push(p + ":" + i);
        })).ToList();
        threads.ForEach(t => t.Start());
        go.Set();

        // Starts at -1 so that a producer's item 0 already counts as an advance.
        var lastSeen = Enumerable.Repeat(-1, Producers).ToArray();
        var seen = new HashSet<string>();
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (seen.Count < Producers * PerProducer && DateTime.UtcNow < deadline)
        {
            // Switching only when the consumer side is empty matters for the order check:
            // leftovers would go back to the producer side and could come out after newer items.
            if (q.Empty()) q.Switch();
            while (!q.Empty())
            {
                var item = q.Pop();
                // HashSet.Add answers false for a value it already holds, which exposes an item
                // delivered twice.
                Assert.True(seen.Add(item), "duplicate " + item);
                var parts = item.Split(':');
                int p = int.Parse(parts[0]), i = int.Parse(parts[1]);
                Assert.True(i > lastSeen[p], $"producer {p} out of order at {i}");
                lastSeen[p] = i;
            }
        }
        Assert.All(threads, t => Assert.True(t.Join(TimeSpan.FromSeconds(5))));
        // All producers have ended, so anything this last switch brings over would be an extra
        // item.
        q.Switch();
        Assert.True(q.Empty());
        Assert.Equal(Producers * PerProducer, seen.Count);
    }

    [Fact]
    public void Swap_exchanges_two_references()
    {
        var a = new Queue<string>();
        var b = new Queue<string>();
        var (oldA, oldB) = (a, b);
        SwitchQueue<string>.Swap(ref a, ref b);
        Assert.Same(oldB, a);
        Assert.Same(oldA, b);
    }
}

public class QueueCircularBufferTests
{
    /// <summary>
    /// Items beyond the capacity push out the oldest, so Of(3, 1, 2, 3, 4) holds 2, 3, 4.
    /// </summary>
    private static CircularBuffer<int> Of(int capacity, params int[] items)
    {
        var ring = new CircularBuffer<int>(capacity);
        foreach (var i in items) ring.Add(i);
        return ring;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_capacity_below_one_is_refused(int capacity)
    {
        var e = Assert.Throws<ArgumentException>(() => new CircularBuffer<int>(capacity));
        Assert.Equal("capacity", e.ParamName);
        Assert.StartsWith("Must be greater than zero", e.Message);
    }

    [Fact]
    public void Add_overwrites_the_oldest_and_Insert_into_a_full_ring_drops_the_newest()
    {
        var ring = Of(3, 1, 2, 3, 4);
        Assert.Equal(new[] { 2, 3, 4 }, ring);
        Assert.Equal(2, ring[0]);
        // The ring is full with 2, 3, 4, so inserting in front drops 4 from the end. The Add below
        // drops from the other end, which removes the 9 just inserted.
        ring.Insert(0, 9);
        Assert.Equal(new[] { 9, 2, 3 }, ring);
        Assert.Equal(3, ring.Count);
        ring.Add(5);
        Assert.Equal(new[] { 2, 3, 5 }, ring);
    }

    [Fact]
    public void The_item_setter_inserts_rather_than_overwrites()
    {
        var ring = Of(3, 2, 3);
        // The 3 moves up to make room, so Count goes from 2 to 3. The next assignment, at index 3,
        // finds the ring full and therefore pushes out the 2.
        ring[1] = 7;
        Assert.Equal(new[] { 2, 7, 3 }, ring);
        ring[3] = 8; // at Count it is an Add
        Assert.Equal(new[] { 7, 3, 8 }, ring);
    }

    [Fact]
    public void RemoveAt_closes_the_gap_across_the_wrap()
    {
        var ring = Of(4, 1, 2, 3, 4, 5, 6); // holds 3,4,5,6 starting mid-array
        // The array holds 5, 6, 3, 4 with the oldest item at slot 2. Taking out the 4 means
        // pulling 5 and 6 back across the end of the array.
        ring.RemoveAt(1);
        Assert.Equal(new[] { 3, 5, 6 }, ring);
        ring.Add(7);
        Assert.Equal(new[] { 3, 5, 6, 7 }, ring);
        Assert.True(ring.Remove(3));
        Assert.False(ring.Remove(42));
        Assert.Equal(new[] { 5, 6, 7 }, ring);
        var copy = new int[5];
        ring.CopyTo(copy, 1);
        Assert.Equal(new[] { 0, 5, 6, 7, 0 }, copy);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void Indexes_outside_the_items_fail(int index)
    {
        var ring = Of(3, 1, 2);
        Assert.Throws<IndexOutOfRangeException>(() => ring[index]);
        Assert.Throws<IndexOutOfRangeException>(() => ring.RemoveAt(index));
        // Insert also accepts an index equal to Count, as that appends. The upper case is
        // therefore raised from 2 to 3 to be out of range, while -1 is used as it is.
        Assert.Throws<IndexOutOfRangeException>(() => ring.Insert(index < 0 ? index : index + 1, 0));
    }

    [Fact]
    public void IndexOf_matches_null_slots_and_Clear_releases_items()
    {
        var ring = new CircularBuffer<string?>(3);
        ring.Add("a");
        ring.Add(null);
        Assert.Equal(1, ring.IndexOf(null));
        Assert.Equal(0, ring.IndexOf("a"));
        Assert.Equal(-1, ring.IndexOf("b"));
        bool hasNull = ring.Contains(null);
        Assert.True(hasNull);
        ring.Clear();
        Assert.Empty(ring);
        bool hasA = ring.Contains("a");
        Assert.False(hasA);
        Assert.False(ring.IsReadOnly);
        Assert.Equal(3, ring.Capacity);
    }

    [Fact]
    public void A_change_during_iteration_fails_the_next_step_unless_it_ends_the_walk()
    {
        var ring = Of(4, 1, 2, 3);
        var e = Assert.Throws<InvalidOperationException>(() =>
        {
            // Adding alters the collection while a further step is due, so the next MoveNext
            // throws.
            foreach (var v in ring) if (v == 1) ring.Add(9);
        });
        Assert.Equal("Collection changed", e.Message);

        ring = Of(4, 1, 2, 3);
        var seen = new List<int>();
        foreach (var v in ring)
        {
            seen.Add(v);
            // Only one item is left and the walk is already past it. The end of the items is
            // noticed before the change is, so the loop finishes without an exception.
            if (v == 2) { ring.RemoveAt(2); ring.RemoveAt(1); }
        }
        Assert.Equal(new[] { 1, 2 }, seen);

        IEnumerator<int> it = ring.GetEnumerator();
        Assert.Throws<NotSupportedException>(() => it.Reset());
    }
}

public class QueueSimpleCircularBufferTests
{
    /// <summary>
    /// Reads by index, where 0 is the oldest item, so the ring is left as it was.
    /// </summary>
    private static List<string> Content(SimpleCircularBuffer<string> ring) =>
        Enumerable.Range(0, ring.Count).Select(i => ring[i]).ToList();

    [Fact]
    public void Negative_capacities_are_refused_with_the_argument_named()
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => new SimpleCircularBuffer<string>(-1));
        Assert.Equal("capacity", e.ParamName);
        Assert.StartsWith("must be positive", e.Message);
        var ring = new SimpleCircularBuffer<string>(2);
        e = Assert.Throws<ArgumentOutOfRangeException>(() => ring.Capacity = -1);
        // A property setter names its parameter "value", whereas the constructor reports
        // "capacity".
        Assert.Equal("value", e.ParamName);
    }

    [Fact]
    public void A_full_ring_doubles_and_keeps_the_order_even_after_wrapping()
    {
        var ring = new SimpleCircularBuffer<string>(2);
        ring.Enqueue("a");
        ring.Enqueue("b");
        Assert.Equal("a", ring.Dequeue());
        ring.Enqueue("c");          // wraps to slot 0
        ring.Enqueue("d");          // full: grows
        Assert.Equal(4, ring.Capacity);
        Assert.Equal(new[] { "b", "c", "d" }, Content(ring));
        // This fills the fourth slot exactly. Growth comes only when an item finds no room, so the
        // capacity stays at 4.
        ring.Enqueue("e");
        Assert.Equal(new[] { "b", "c", "d", "e" }, Content(ring));
        Assert.Equal(4, ring.Capacity);
    }

    [Fact]
    public void Dequeue_and_peek_on_an_empty_ring()
    {
        var ring = new SimpleCircularBuffer<string>(1);
        var e = Assert.Throws<InvalidOperationException>(() => ring.Dequeue());
        Assert.Equal("queue exhausted", e.Message);
        // The Try methods answer false and give null on an empty ring, where Dequeue throws. A
        // successful peek leaves the item in place, as the Count of 1 shows.
        Assert.False(ring.TryPeek(out var peeked));
        Assert.Null(peeked);
        Assert.False(ring.TryDequeue(out var taken));
        Assert.Null(taken);
        ring.Enqueue("x");
        Assert.True(ring.TryPeek(out peeked));
        Assert.Equal("x", peeked);
        Assert.Equal(1, ring.Count);
    }

    [Fact]
    public void Shrinking_keeps_the_oldest_items_that_fit()
    {
        var ring = new SimpleCircularBuffer<string>(2);
        ring.Enqueue("a");
        ring.Enqueue("b");
        // Setting a capacity below Count discards the newest items, here "b". The following
        // Enqueue finds the ring full and doubles it from 1 to 2.
        ring.Capacity = 1;
        Assert.Equal(new[] { "a" }, Content(ring));
        ring.Enqueue("c");
        Assert.Equal(2, ring.Capacity);
        Assert.Equal(new[] { "a", "c" }, Content(ring));
    }

    [Fact]
    public void RemoveAt_keeps_the_others_in_order_and_the_indexer_ignores_bad_indexes()
    {
        var ring = new SimpleCircularBuffer<string>(3);
        // Passing "z" through first moves the start on by one slot, so "a", "b" and "c" wrap round
        // the end of the three-slot array and RemoveAt has to cope with that.
        ring.Enqueue("z");
        ring.Dequeue();
        foreach (var s in new[] { "a", "b", "c" }) ring.Enqueue(s);
        ring.RemoveAt(1);
        Assert.Equal(new[] { "a", "c" }, Content(ring));
        // Indexes outside the items are ignored by RemoveAt and by the setter, and the getter
        // answers null, so none of these lines changes the ring or throws.
        ring.RemoveAt(5);
        ring.RemoveAt(-1);
        Assert.Equal(2, ring.Count);
        Assert.Null(ring[2]);
        ring[2] = "ignored";
        ring[1] = "C";
        Assert.Equal(new[] { "a", "C" }, Content(ring));
        ring.Clear();
        Assert.Equal(0, ring.Count);
        ring.Enqueue("n");
        Assert.Equal(new[] { "n" }, Content(ring));
    }

    [Fact]
    public void A_zero_capacity_ring_still_takes_items()
    {
        // Doubling 0 gives 0, so growth needs a minimum size for the first item to fit.
        var ring = new SimpleCircularBuffer<string>(0);
        ring.Enqueue("a");
        ring.Enqueue("b");
        Assert.Equal(new[] { "a", "b" }, Content(ring));
    }
}

public class QueueSpscTests
{
    [Fact]
    public void A_full_queue_refuses_and_items_come_out_in_order()
    {
        // The full capacity is usable: two items fit into a queue of 2, and the third is refused
        // until one has been taken out.
        var q = new ThreadSafeQueue_SPSC<string>(2);
        Assert.True(q.TryEnqueue("a"));
        Assert.True(q.TryEnqueue("b"));
        Assert.False(q.TryEnqueue("c"));
        Assert.True(q.TryDequeue(out var first));
        Assert.Equal("a", first);
        Assert.True(q.TryEnqueue("c"));
        Assert.Equal(2, q.Count);
        Assert.True(q.TryDequeue(out var second));
        Assert.True(q.TryDequeue(out var third));
        Assert.Equal(("b", "c"), (second, third));
        Assert.False(q.TryDequeue(out var none));
        Assert.Null(none);
    }

    [Fact]
    public void An_item_dropped_because_a_clear_holds_the_flag_answers_false()
    {
        var q = new ThreadSafeQueue_SPSC<string>(4);
        // Sets the private field by reflection to hold the queue in the middle of a clear, a state
        // that is hard to hit with real threads. Renaming ClearFlag breaks this test at run time,
        // not at compile time.
        var flag = typeof(ThreadSafeQueue_SPSC<string>).GetField("ClearFlag", BindingFlags.NonPublic | BindingFlags.Instance)!;
        flag.SetValue(q, 1); // a clear is running
        // The producer must learn that the item was not stored, so the answer is false although
        // the queue has room.
        Assert.False(q.TryEnqueue("lost"));
        Assert.Equal(0, q.Count);
        flag.SetValue(q, 0);
        Assert.True(q.TryEnqueue("kept"));
        Assert.True(q.TryDequeue(out var item));
        Assert.Equal("kept", item);
    }

    [Fact]
    public void Clear_drops_wrapped_items_and_starts_over()
    {
        var q = new ThreadSafeQueue_SPSC<string>(3);
        q.TryEnqueue("a");
        q.TryEnqueue("b");
        q.TryDequeue(out _);
        q.TryEnqueue("c");
        q.TryEnqueue("d"); // wraps
        q.Clear();
        Assert.Equal(0, q.Count);
        Assert.False(q.TryDequeue(out _));
        // After the clear a new item must be the next one out, with none of "b", "c" or "d" before
        // it.
        Assert.True(q.TryEnqueue("e"));
        Assert.True(q.TryDequeue(out var e));
        Assert.Equal("e", e);
    }

    [Fact]
    public void One_producer_and_one_consumer_thread_pass_every_item_in_order()
    {
        const int N = 200_000;
        // With 64 slots for 200,000 items the queue must wrap thousands of times, and both threads
        // can meet it full or empty.
        var q = new ThreadSafeQueue_SPSC<int>(64);
        var producer = new Thread(() =>
        {
            var deadline = DateTime.UtcNow.AddSeconds(30);
            for (int i = 0; i < N && DateTime.UtcNow < deadline;)
            {
                // The counter moves on only when the item was accepted, so a refused number is
                // offered again and none is skipped.
                if (q.TryEnqueue(i)) i++;
                else Thread.SpinWait(10);
            }
        });
        producer.Start();
        int expected = 0;
        var until = DateTime.UtcNow.AddSeconds(30);
        while (expected < N && DateTime.UtcNow < until)
        {
            if (!q.TryDequeue(out var v)) continue;
            // The values are consecutive from 0, so a lost, repeated or reordered item shows up at
            // the first mismatch.
            Assert.Equal(expected, v);
            expected++;
        }
        Assert.True(producer.Join(TimeSpan.FromSeconds(5)));
        Assert.Equal(N, expected);
    }
}

public class QueueThreadSafePoolTests
{
    private sealed class MsgItem : IClear
    {
        public int Value;
        /// <summary>
        /// Counts the calls of Clear, so the test can tell one reset per recycling from none or
        /// several.
        /// </summary>
        public int Clears;
        public void Clear() { Value = 0; Clears++; }
    }

    private sealed class PlainItem : IClear
    {
        public string? Text;
        public void Clear() => Text = null;
    }

    [Fact]
    public void Message_pool_hands_back_a_recycled_object_already_cleared()
    {
        // Static state of a generic class is separate for each type argument, so the private
        // MsgItem keeps this pool apart from those of other item types.
        var fresh = ThreadSafePoolMsgClass<MsgItem>.AutoCreate();
        Assert.Equal(0, fresh.Clears);
        fresh.Value = 5;
        ThreadSafePoolMsgClass<MsgItem>.Recycle(fresh);
        // Recycling null must not put anything in the pool; the next AutoCreate still returns the
        // real object.
        ThreadSafePoolMsgClass<MsgItem>.Recycle(null);
        var again = ThreadSafePoolMsgClass<MsgItem>.AutoCreate();
        Assert.Same(fresh, again);
        Assert.Equal(0, again.Value);
        Assert.Equal(1, again.Clears);

        ThreadSafePoolMsgClass<MsgItem>.Recycle(again);
        ThreadSafePoolMsgClass<MsgItem>.ClearPool();
        // The recycled object was dropped by ClearPool, so a different one has to be created.
        Assert.NotSame(again, ThreadSafePoolMsgClass<MsgItem>.AutoCreate());
    }

    [Fact]
    public void Class_pool_reuses_oldest_first_across_threads()
    {
        // Both objects are taken before either is given back, so they are two different instances.
        var a = ThreadSafePoolClass<PlainItem>.AutoCreate();
        var b = ThreadSafePoolClass<PlainItem>.AutoCreate();
        a.Text = "a";
        // Recycling happens on another thread, "a" before "b", and Join makes sure it is finished
        // before this thread takes them out in the same order.
        var t = new Thread(() => { ThreadSafePoolClass<PlainItem>.Recycle(a); ThreadSafePoolClass<PlainItem>.Recycle(b); });
        t.Start();
        Assert.True(t.Join(TimeSpan.FromSeconds(5)));
        var first = ThreadSafePoolClass<PlainItem>.AutoCreate();
        Assert.Same(a, first);
        Assert.Null(first.Text);
        Assert.Same(b, ThreadSafePoolClass<PlainItem>.AutoCreate());
    }
}
