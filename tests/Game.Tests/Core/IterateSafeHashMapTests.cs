/*
 * Pins down how a hash map behaves when its own handlers add, remove, replace or clear pairs
 * during a walk. Map builds the map under test, whose Foreach methods visit slots in order, while
 * the Table behind it exposes slot counts, table size and the list of registered iterators. The
 * expected orders rest on two facts tested here: a freed slot goes to the next added pair, and a
 * walk sees what a slot holds when it gets there. Later tests cover growth, collisions, enumerator
 * registration and the read-only views.
 */
using Duvenor.Runtime.Core;
using Game.Tests.Download;

namespace Game.Tests.Core;

/// <summary>
/// xUnit does not run classes of the same collection in parallel with each other, so this class
/// takes turns with the other World classes.
/// </summary>
[Collection("World")]
public class IterateSafeHashMapTests
{
    /// <summary>
    /// Adds the keys in the order given, so in a new map the first key takes slot 0, the second
    /// slot 1 and so on; the walk tests depend on that. Key 3 gets the value "v3".
    /// </summary>
    private static IterateSafeHashMap<int, string> Map(params int[] keys)
    {
        var m = new IterateSafeHashMap<int, string>();
        foreach (var k in keys) m.Add(k, "v" + k);
        return m;
    }

    [Fact]
    public void A_handler_that_removes_its_pair_and_adds_one_sees_only_the_starting_pairs()
    {
        var m = Map(1, 2, 3, 4, 5);
        var seen = new List<int>();
        m.Foreach((k, v) =>
        {
            // Removing key 1 frees slot 0 and the added 101 takes it at once. The walk has already
            // passed that slot, so 101 is not visited and SlotsUsed stays at 5.
            seen.Add(k);
            Assert.True(m.Remove(k));
            m.Add(100 + k, "new");
        });
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, seen);
        Assert.Equal(new[] { 101, 102, 103, 104, 105 }, m.Table.Select(p => p.Key).OrderBy(k => k));
        Assert.Equal(5, m.Table.SlotsUsed);
    }

    [Fact]
    public void Pairs_added_by_the_handler_without_freed_slots_are_all_visited_through_growth()
    {
        // No slot is free here, so a new pair lands behind the cursor's slot and is still ahead of
        // the walk. Twenty pairs take the table through sizes 3, 7 and 17 to 37 while the walk is
        // running.
        var m = Map(1);
        var seen = new List<int>();
        m.Foreach((k, v) =>
        {
            seen.Add(k);
            if (k < 20) m.Add(k + 1, "more");
        });
        Assert.Equal(Enumerable.Range(1, 20), seen);
        Assert.Equal(37, m.Table.TableSize);
    }

    [Fact]
    public void A_pair_removed_ahead_of_the_walk_is_never_seen()
    {
        var m = Map(1, 2, 3);
        var seen = new List<int>();
        m.ForeachKeys(k =>
        {
            seen.Add(k);
            if (k == 1) m.Remove(3);
        });
        Assert.Equal(new[] { 1, 2 }, seen);
    }

    [Fact]
    public void A_replaced_value_is_seen_when_the_walk_reaches_it()
    {
        var m = Map(1, 2);
        var seen = new List<string>();
        m.ForeachValues(v =>
        {
            seen.Add(v);
            m[2] = "changed";
        });
        Assert.Equal(new[] { "v1", "changed" }, seen);
    }

    [Fact]
    public void Clear_ends_a_walk_unless_new_pairs_reach_beyond_its_cursor()
    {
        var m = Map(1, 2, 3);
        var seen = new List<int>();
        m.Foreach((k, _) =>
        {
            seen.Add(k);
            if (k != 1) return;
            m.Clear();
            m.Add(7, "a");
            m.Add(8, "b");
        });
        // The walk stood on slot 0; after Clear the new pairs take slots 0 and 1, so it goes on at slot 1.
        Assert.Equal(new[] { 1, 8 }, seen);

        // Clear leaves no used slots, so the walk finds nothing after its first step even though
        // two pairs were there at the start.
        var ended = Map(1, 2);
        var steps = 0;
        ended.Foreach((_, _) => { steps++; ended.Clear(); });
        Assert.Equal(1, steps);
    }

    [Fact]
    public void Add_replaces_a_present_key_and_missing_keys_read_as_default()
    {
        var m = Map(1);
        // Add answers true for a replacement as well, so its result does not tell a new key from a
        // present one; Count stays at 1.
        Assert.True(m.Add(1, "again"));
        Assert.Equal("again", m[1]);
        Assert.Equal(1, m.Count);
        Assert.Null(m[42]);
        Assert.False(m.TryGetValue(42, out var none));
        Assert.Null(none);
        Assert.False(m.Remove(42));
    }

    [Fact]
    public void Removing_leaves_slots_counted_until_clear()
    {
        var m = Map(1, 2, 3);
        Assert.True(m.Remove(2));
        Assert.Equal(2, m.Count);
        m.Remove(1);
        m.Remove(3);
        Assert.True(m.IsEmpty);
        // Removal only marks slots as free, so an empty map still reports 3 used slots. Clear
        // resets that number but keeps the table at size 3.
        Assert.Equal(3, m.Table.SlotsUsed);
        m.Clear();
        Assert.Equal(0, m.Table.SlotsUsed);
        Assert.Equal(3, m.Table.TableSize);
    }

    [Fact]
    public void Freed_slots_are_reused_most_recent_first()
    {
        var m = Map(1, 2, 3);
        // Slot 0 is freed first and slot 2 second. Key 9 therefore takes slot 2 and key 10 takes
        // slot 0, which makes the slot order 10, 2, 9.
        m.Remove(1);
        m.Remove(3);
        m.Add(9, "x");
        m.Add(10, "y");
        Assert.Equal(new[] { 10, 2, 9 }, m.Table.Select(p => p.Key));
    }

    [Theory]
    [InlineData(1, 3)]
    [InlineData(3, 3)]
    [InlineData(4, 7)]
    [InlineData(7, 7)]
    [InlineData(8, 17)]
    [InlineData(18, 37)]
    public void The_table_grows_through_the_prime_sizes(int keys, int size)
    {
        var m = Map(Enumerable.Range(0, keys).ToArray());
        Assert.Equal(size, m.Table.TableSize);
        for (int k = 0; k < keys; k++) Assert.Equal("v" + k, m[k]);
    }

    [Fact]
    public void A_capacity_sizes_the_table_at_once()
    {
        // A requested capacity can give a size that growth skips: 10 gives 11, while the eighth
        // added key takes a table from 7 to 17. Without a capacity the size is 0 until something
        // is added.
        Assert.Equal(11, new IterateSafeHashMapImpl<int, int>(10).TableSize);
        Assert.Equal(0, new IterateSafeHashMapImpl<int, int>().TableSize);
    }

    [Fact]
    public void Colliding_keys_share_a_chain_and_are_each_found_and_removed()
    {
        // 0, 3, 6 fall into one bucket of a table of size 3 (7 after growth: 0 and 7 collide).
        var m = Map(0, 3, 6);
        Assert.True(m.Remove(3));
        Assert.Equal("v0", m[0]);
        Assert.Equal("v6", m[6]);
        // Key 7 reuses the slot that 3 left, so the table stays at size 3. Key 14 is the fourth
        // pair and forces growth to 7, where 0, 7 and 14 share a bucket.
        m.Add(7, "v7");
        m.Add(14, "v14");
        Assert.Equal(new[] { "v0", "v6", "v7", "v14" }, new[] { m[0], m[6], m[7], m[14] });
        Assert.True(m.ContainsValue("v14"));
        Assert.False(m.ContainsValue("v3"));
    }

    [Fact]
    public void Enumerators_register_until_disposed_and_killing_ends_them()
    {
        var m = Map(1, 2, 3);
        var table = m.Table;
        var e = table.GetEnumerator();
        var keys = table.Keys.GetEnumerator();
        Assert.Equal(2, table.IteratorList!.Count);
        Assert.True(e.MoveNext());
        table.KillIterators();
        Assert.False(e.MoveNext());
        Assert.False(keys.MoveNext());
        Assert.True(e.Iterator.IsEnd());
        e.Reset();
        Assert.True(e.MoveNext());
        e.Dispose();
        keys.Dispose();
        Assert.Empty(table.IteratorList);
    }

    [Fact]
    public void A_failing_handler_still_ends_its_registration()
    {
        var m = Map(1);
        Assert.Throws<InvalidOperationException>(() => m.Foreach((_, _) => throw new InvalidOperationException()));
        // The exception passes through Foreach, yet the iterator must be gone from the list, or it
        // would stay registered with the table for good.
        Assert.Empty(m.Table.IteratorList!);
    }

    [Fact]
    public void A_null_value_is_found_and_the_views_copy_live_slots()
    {
        var m = new IterateSafeHashMap<string, string?>();
        m.Add("a", null);
        m.Add("b", "x");
        m.Add("c", "y");
        m.Remove("b");
        Assert.True(m.ContainsValue(null));
        var keys = new string[2];
        m.Table.Keys.CopyTo(keys, 0);
        Assert.Equal(new[] { "a", "c" }, keys);
        var pairs = new KeyValuePair<string, string?>[3];
        m.Table.CopyTo(pairs, 1);
        Assert.Equal("c", pairs[2].Key);
        Assert.True(m.Table.Keys.IsReadOnly);
        Assert.False(m.Table.Values.Remove("y"));
    }

    [Fact]
    public void A_null_handler_logs_the_fatal_lines()
    {
        using var log = new DownloadLogCapture();
        var m = Map(1);
        m.Foreach(null!);
        m.ForeachKeys(null!);
        m.ForeachValues(null!);
        Assert.Equal(3, log.Lines.Count(l => l.level == "FATAL"));
    }
}
