/*
 * Pins down how BetterList, CMyArray, CFastList and CThreadFastList store, grow, clear and sort
 * their items. The tests of the array-backed types look straight at the public storage, because
 * capacity, leftover items and reset slots do not show in the count. Of fills a BetterList through
 * Add and Items reads back its used range, while Walk collects a linked list through its
 * iterators. The log tests share the "World" collection because they listen to a static event; the
 * other classes keep their state inside each test.
 */
using System.Numerics;
using Duvenor.Runtime.Core;
using Engine;

namespace Game.Tests.Core;

public class GameListBetterListTests
{
    private static BetterList<T> Of<T>(params T[] items)
    {
        var list = new BetterList<T>();
        foreach (var item in items) list.Add(item);
        return list;
    }

    /// <summary>
    /// A list without a buffer counts as empty here; otherwise the slice stops at size, which hides
    /// unused and stale slots.
    /// </summary>
    private static T[] Items<T>(BetterList<T> list) => list.buffer is null ? Array.Empty<T>() : list.buffer[..list.size];

    [Fact]
    public void Growth_runs_32_then_doubles_and_a_small_preallocation_grows_to_32()
    {
        var list = new BetterList<int>();
        Assert.Null(list.buffer);
        list.Add(1);
        Assert.Equal(32, list.buffer!.Length);
        // Fills the buffer to exactly 32 items, so the next Add is the first that has to grow it.
        for (int i = 2; i <= 32; i++) list.Add(i);
        Assert.Equal(32, list.buffer.Length);
        list.Add(33);
        Assert.Equal(64, list.buffer.Length);
        Assert.Equal(Enumerable.Range(1, 33), Items(list));

        var pre = new BetterList<int>();
        // The eleventh Add overflows the 10 slots, and growth then goes to the minimum of 32
        // rather than to 20.
        pre.PreAllocate(10);
        Assert.Equal(10, pre.buffer!.Length);
        for (int i = 0; i < 11; i++) pre.Add(i);
        Assert.Equal(32, pre.buffer.Length);
        Assert.Equal(Enumerable.Range(0, 11), Items(pre));
    }

    [Fact]
    public void PreAllocate_and_CleanPreWrite_keep_a_big_buffer_and_replace_a_small_one()
    {
        var list = Of(1, 2, 3);
        var before = list.buffer;
        // A negative request is below the present capacity, so the same array stays in place.
        list.PreAllocate(-5);
        Assert.Same(before, list.buffer);

        // Resets the size but asks for fewer slots than the 32 present, so no new array is made.
        list.CleanPreWrite(8);
        Assert.Equal(0, list.size);
        Assert.Same(before, list.buffer);
        Assert.Equal(1, list.buffer![0]); // old content stays in a big enough buffer

        list.Add(7);
        // 40 exceeds 32, so a fresh array of exactly 40 replaces the old one and neither the 7 nor
        // the older values are carried over.
        list.CleanPreWrite(40);
        Assert.Equal(40, list.buffer!.Length);
        Assert.All(list.buffer, v => Assert.Equal(0, v));

        var grown = Of("a", "b");
        // Unlike CleanPreWrite, growing through PreAllocate copies the existing items and keeps
        // the size.
        grown.PreAllocate(50);
        Assert.Equal(50, grown.buffer!.Length);
        Assert.Equal(new[] { "a", "b" }, Items(grown));
    }

    [Fact]
    public void Insert_appends_at_or_beyond_size_and_shifts_otherwise()
    {
        var list = Of("a", "c");
        list.Insert(1, "b");
        // The size is 3 here, so index 10 is treated as an append and leaves no gap.
        list.Insert(10, "d");
        list.Insert(0, "_");
        Assert.Equal(new[] { "_", "a", "b", "c", "d" }, Items(list));

        var empty = new BetterList<string>();
        // Inserting into a list without a buffer allocates the usual 32 slots first, and the item
        // lands at index 0.
        empty.Insert(3, "x");
        Assert.Equal(32, empty.buffer!.Length);
        Assert.Equal(new[] { "x" }, Items(empty));
    }

    [Fact]
    public void ToArray_trims_and_hands_out_the_lists_own_buffer()
    {
        var list = Of(1, 2, 3);
        var array = list.ToArray();
        // No copy is made: writing to the returned array changes the list as well. The buffer is
        // cut from 32 to 3 slots, so the next Add has to grow it again.
        Assert.Same(list.buffer, array);
        Assert.Equal(new[] { 1, 2, 3 }, array);

        var empty = new BetterList<int>();
        empty.PreAllocate(4);
        // An empty list gives null, not an empty array, and its preallocated buffer is dropped
        // too.
        Assert.Null(empty.ToArray());
        Assert.Null(empty.buffer);

        var full = new BetterList<int>();
        full.PreAllocate(2);
        full.Add(1);
        full.Add(2);
        var fullBuffer = full.buffer;
        // Size and capacity are both 2, so there is nothing to cut and the array is not replaced.
        full.Trim();
        Assert.Same(fullBuffer, full.buffer);
    }

    [Fact]
    public void ClearNullItem_packs_non_null_items_and_resets_freed_slots()
    {
        var list = Of<string?>("a", null, "b", null);
        // The items move forward in their old order: "b" goes from slot 2 to slot 1, and the slots
        // behind it become null.
        list.ClearNullItem();
        Assert.Equal(2, list.size);
        Assert.Equal(new[] { "a", "b" }, Items(list));
        Assert.Null(list.buffer![2]);
        Assert.Null(list.buffer[3]);

        var values = Of(0, 1, 0);
        // Zero is a value, not null, so a list of a value type comes through unchanged.
        values.ClearNullItem();
        Assert.Equal(new[] { 0, 1, 0 }, Items(values));
    }

    [Fact]
    public void Removal_moves_later_items_down_and_resets_the_freed_slots()
    {
        var list = Of("a", "b", "c");
        // Asks for 10 items from index 1 when only two are left, so the count is limited to those
        // two.
        list.RemoveAt(1, 10);
        Assert.Equal(new[] { "a" }, Items(list));
        Assert.Null(list.buffer![1]);
        Assert.Null(list.buffer[2]);

        list = Of("a", "b", "c", "b");
        // Removes the first match only; the later "b" moves down from slot 3 to slot 2.
        Assert.True(list.Remove("b"));
        Assert.Equal(new[] { "a", "c", "b" }, Items(list));
        Assert.Null(list.buffer![3]);
        Assert.False(list.Remove("z"));

        // An index equal to the size, a negative index and a count of zero are each ignored
        // without an exception.
        list.RemoveAt(3);
        list.RemoveAt(-1);
        list.RemoveAt(1, 0);
        Assert.Equal(3, list.size);
        list.RemoveAt(0);
        Assert.Equal(new[] { "c", "b" }, Items(list));

        Assert.Equal("b", list.Pop());
        // Pop also resets the slot, so the buffer keeps no reference to the item it returned.
        Assert.Null(list.buffer![1]);
        Assert.Equal(1, list.size);
        Assert.False(new BetterList<string>().Remove("a"));
        // Popping an empty list returns the default value instead of throwing.
        Assert.Null(new BetterList<string>().Pop());
    }

    [Fact]
    public void Clear_keeps_content_ClearAnSetNull_resets_it_Release_drops_the_buffer()
    {
        var list = Of("a", "b");
        list.Clear();
        Assert.Equal(0, list.size);
        // Clear sets only the size, so the buffer still holds references to the old items until
        // they are overwritten.
        Assert.Equal("a", list.buffer![0]);
        Assert.Equal("a", list[0]); // a stale slot inside the buffer stays readable

        list = Of("a", "b");
        list.ClearAnSetNull();
        Assert.Equal(0, list.size);
        // The slots are reset but the buffer stays allocated, ready to be filled again; Release
        // below gives up the array itself.
        Assert.Null(list.buffer![0]);

        Assert.True(list.buffer.Length > 0);
        list.Release();
        Assert.Null(list.buffer);
        Assert.Equal(0, list.size);
    }

    [Fact]
    public void SetItemNull_keeps_the_count_and_Contains_compares_vectors_exactly()
    {
        var list = Of("a", "b", "a");
        // Blanks the first match in place: the later "a" stays, nothing shifts and the size
        // remains 3.
        Assert.True(list.SetItemNull("a"));
        Assert.Equal(new[] { null, "b", "a" }, Items(list));
        Assert.False(list.SetItemNull("z"));

        var vectors = Of(new Vector3(1, 2, 3), new Vector3(0.5f, 0, 0));
        Assert.True(vectors.Contains(new Vector3(1, 2, 3)));
        // The third component differs by 0.0001, and no tolerance is applied.
        Assert.False(vectors.Contains(new Vector3(1, 2, 3.0001f)));
        Assert.False(new BetterList<int>().Contains(0));
    }

    [Fact]
    public void Reverse_flips_only_the_used_range()
    {
        var list = Of(1, 2, 3, 4);
        // Leaves three used items in a longer buffer, so a reversal over the whole array would
        // bring unused slots to the front.
        list.RemoveAt(3);
        list.Reverse();
        Assert.Equal(new[] { 3, 2, 1 }, Items(list));
        Assert.Equal(0, list.buffer![3]);
    }

    [Fact]
    public void Enumeration_reads_count_afresh_and_cannot_be_reset()
    {
        var list = Of(1, 2);
        var seen = new List<int>();
        foreach (var v in list)
        {
            seen.Add(v);
            // Adding during the walk is allowed: the size is read again at each step, so the 3
            // added while visiting 1 is still reached.
            if (v == 1) list.Add(3);
        }
        Assert.Equal(new[] { 1, 2, 3 }, seen);

        Assert.Empty(new BetterList<int>());
        IEnumerator<int> e = list.GetEnumerator();
        // The variable is typed as IEnumerator<int> so that Reset can be called through the
        // interface.
        Assert.Throws<NotSupportedException>(() => e.Reset());
    }

    [Fact]
    public void Sort_by_comparison_is_a_stable_bubble_sort_that_reports_change()
    {
        var sorted = Of(1, 2, 3, 4);
        int calls = 0;
        Assert.False(sorted.Sort((a, b) => { calls++; return a.CompareTo(b); }));
        // Four items make three neighbouring pairs, and a pass without a swap ends the sort.
        Assert.Equal(3, calls); // one pass over the list

        var pairs = Of((3, "a"), (1, "b"), (3, "c"), (2, "d"), (1, "e"));
        Assert.True(pairs.Sort((x, y) => x.Item1.CompareTo(y.Item1)));
        // Equal keys keep their order: "b" stays before "e" for key 1, and "a" before "c" for key
        // 3.
        Assert.Equal(new[] { "b", "e", "d", "a", "c" }, Items(pairs).Select(p => p.Item2));

        Assert.False(new BetterList<int>().Sort((a, b) => a - b));
    }

    [Fact]
    public void Sort_with_parameter_swaps_on_positive_answers_and_is_stable()
    {
        var list = Of((5, "a"), (2, "b"), (5, "c"), (1, "d"));
        // The last argument is passed to the comparison on each call; -1 flips its sign, which
        // gives descending order.
        bool changed = list.Sort<int>((x, y, dir) => dir * x.Item1.CompareTo(y.Item1), -1);
        Assert.True(changed);
        Assert.Equal(new[] { "a", "c", "b", "d" }, Items(list).Select(p => p.Item2));
        Assert.False(list.Sort<int>((x, y, dir) => dir * x.Item1.CompareTo(y.Item1), -1));
        // This comparison would ask for a swap each time, but a single item has no neighbour to be
        // compared with.
        Assert.False(Of(1).Sort<int>((x, y, _) => 1, 0));
    }
}

[Collection("World")]
public class GameListBetterListLogTests : IDisposable
{
    private readonly List<string> _lines = new();

    /// <summary>
    /// The event is static, so Dispose must detach this instance; xunit creates one per test and
    /// disposes it afterwards.
    /// </summary>
    public GameListBetterListLogTests() => EngineLog.MessageLogged += Capture;
    public void Dispose() => EngineLog.MessageLogged -= Capture;

    private void Capture(LogChannel channel, string line)
    {
        lock (_lines) _lines.Add(line);
    }

    [Fact]
    public void Reading_at_the_buffer_length_logs_and_fails_while_a_stale_slot_reads_quietly()
    {
        var list = new BetterList<int>();
        list.Add(7);
        list.Add(8);
        list.Clear();
        Assert.Equal(8, list[1]);
        // Reads are checked against the 32-slot buffer, not against the size of 0, so slot 31
        // gives its default value.
        Assert.Equal(0, list[31]);
        Assert.DoesNotContain(_lines, l => l.Contains("[BetterList Get:]"));

        Assert.Throws<IndexOutOfRangeException>(() => list[32]);
        // The list's size is 0 here, so the number after "size:" is the requested index and the
        // one after "length:" is the capacity.
        Assert.Contains("[BetterList Get:] out size:32     length:32", _lines);

        // Without a buffer the length counts as 0, so even index 0 is logged and then fails.
        Assert.Throws<IndexOutOfRangeException>(() => new BetterList<string>()[0]);
        Assert.Contains("[BetterList Get:] out size:0     length:0", _lines);
    }
}

public class GameListCMyArrayTests
{
    [Fact]
    public void Push_back_reserves_16_then_doubles_and_push_front_shifts()
    {
        var array = new CMyArray<int>();
        Assert.Empty(array.m_pData);
        array.push_back(1);
        Assert.Equal(16, array.m_pData.Length);
        for (int i = 2; i <= 16; i++) array.push_back(i);
        Assert.Equal(16, array.m_pData.Length);
        array.push_back(17);
        Assert.Equal(32, array.m_pData.Length);
        // The 17 items each move up one slot to make room at index 0, which fits the 32 slots
        // without growing.
        array.push_front(0);
        Assert.Equal(18, array.size());
        Assert.Equal(0, array.front);
        Assert.Equal(17, array.back);
        Assert.Equal(Enumerable.Range(0, 18), array.ToArray());
    }

    [Fact]
    public void GrowSet_extends_exactly_and_FindNextNull_finds_the_gaps()
    {
        var array = new CMyArray<string>();
        // Writing index 40 of an empty array makes the storage exactly 41 long, not rounded up to
        // a doubled size, and the size becomes 41.
        array.GrowSet(40, "x");
        Assert.Equal(41, array.m_pData.Length);
        Assert.Equal(41, array.size());
        Assert.All(array.m_pData[..40], s => Assert.Null(s));
        // The skipped slots 0 to 39 are null and count as used, so the search finds the first of
        // them.
        Assert.Equal(0, array.FindNextNull(0));

        // A negative index is ignored, with no exception and no change of size.
        array.GrowSet(-1, "ignored");
        Assert.Equal(41, array.size());

        var filled = new CMyArray<string>();
        filled.push_back("a");
        filled.push_back("b");
        // Sets index 3 when the size is 2, which leaves a null gap at index 2 and makes the size
        // 4.
        filled.GrowSet(3, "d");
        Assert.Equal(2, filled.FindNextNull(0));
        // Slot 3 holds "d", so the search runs to the end and answers with the size; a start
        // beyond the end gives the same 4.
        Assert.Equal(4, filled.FindNextNull(3));
        Assert.Equal(4, filled.FindNextNull(9));
        Assert.Equal(16, filled.m_pData.Length); // no growth when the storage already reaches
    }

    [Fact]
    public void Remove_shifts_resets_the_freed_slot_and_ignores_invalid_indexes()
    {
        var array = new CMyArray<string>();
        foreach (var s in new[] { "a", "b", "c" }) array.push_back(s);
        // The size itself is one past the last valid index, so this is ignored just like -1.
        array.Remove(array.size());
        array.Remove(-1);
        Assert.Equal(3, array.size());

        array.Remove(1);
        Assert.Equal(new[] { "a", "c" }, array.ToArray());
        Assert.Null(array.m_pData[2]);
        array.pop_front();
        array.pop_back();
        Assert.Equal(0, array.size());
        // As with BetterList, an empty array yields null rather than an array of length zero.
        Assert.Null(array.ToArray());
    }

    [Fact]
    public void Clears_differ_in_what_they_keep()
    {
        var array = new CMyArray<string>();
        array.push_back("a");
        var storage = array.m_pData;
        // Only the size goes back to 0; the storage and the item in slot 0 stay, and the indexer
        // can still read it.
        array.FastClear();
        Assert.Same(storage, array.m_pData);
        Assert.Equal("a", array[0]);

        array.push_back("b");
        array.ClearAnSetNull();
        Assert.Null(array[0]);
        Assert.Same(storage, array.m_pData);

        array.Clear();
        Assert.Empty(array.m_pData);
        // After a full Clear the storage is exactly as long as asked for, below the 16 that
        // push_back would start with.
        Assert.True(array.reserve(4));
        Assert.Equal(4, array.m_pData.Length);
        // Already satisfied by 4 slots, so it reports success and does not shrink.
        Assert.True(array.reserve(2));
        Assert.Equal(4, array.m_pData.Length);
    }

    [Fact]
    public void ToArray_is_a_copy_and_sorts_need_two_items()
    {
        var array = new CMyArray<int>();
        array.push_back(3);
        // With one item there is nothing to order, so both sorts report no change.
        Assert.False(array.Sort((a, b) => a - b));
        Assert.False(array.Sort<int>((a, b, _) => a - b, 0));
        array.push_back(1);
        array.push_back(2);
        var copy = array.ToArray()!;
        // The copy is independent, in contrast to BetterList.ToArray, so the array still starts
        // with 3.
        copy[0] = 99;
        Assert.Equal(3, array[0]);
        Assert.True(array.Sort((a, b) => a - b));
        Assert.Equal(new[] { 1, 2, 3 }, array.ToArray());
        Assert.True(array.Sort<int>((a, b, dir) => dir * (a - b), -1));
        Assert.Equal(new[] { 3, 2, 1 }, array.ToArray());
    }
}

public class GameListFastListTests
{
    private static List<T> Walk<T>(CFastList<T> list)
    {
        var items = new List<T>();
        // end() stands one past the last node, so its value is not read; an empty list has begin()
        // equal to end() and skips the loop.
        for (var it = list.begin(); it != list.end(); it++) items.Add(it.value);
        return items;
    }

    [Fact]
    public void Erasing_the_only_node_leaves_an_empty_list()
    {
        var list = new CFastList<string>();
        list.push_back("a");
        list.erase(list.begin());
        Assert.Equal(0, list.size());
        Assert.Null(list.back());
        Assert.Null(list.front());
        Assert.True(list.begin() == list.end());
        // Adding after the list ran empty shows that both the head and the tail link were reset by
        // the erase.
        list.push_back("b");
        Assert.Equal("b", list.front());
        Assert.Equal("b", list.back());
    }

    [Fact]
    public void Push_pop_and_erase_keep_the_links_consistent()
    {
        var list = new CFastList<int>();
        for (int i = 1; i <= 5; i++) list.push_back(i);
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, Walk(list));

        var it = list.begin();
        it++;
        it++;
        list.erase(it); // 3 from the middle
        list.pop_front();
        list.pop_back();
        Assert.Equal(new[] { 2, 4 }, Walk(list));
        Assert.Equal(2, list.size());
        Assert.Equal(4, list.back());
        // After pop_front the new first node must not point back to the removed one.
        Assert.Null(list.front_ptr().m_pLast);

        // Erasing the end position removes nothing.
        list.erase(list.end());
        Assert.Equal(2, list.size());
        list.pop_back();
        list.pop_back();
        // Two items were left, so this third pop meets an empty list and has no effect.
        list.pop_back();
        Assert.Equal(0, list.size());
        // In an empty list the front pointer and the end iterator refer to the same place, and
        // end() returns one shared iterator object.
        Assert.Same(list.end().ptr, list.front_ptr());
        Assert.Same(list.end(), list.end());
    }

    [Fact]
    public void Swap_and_clear_exchange_or_drop_the_whole_content()
    {
        var a = new CFastList<int>();
        var b = new CFastList<int>();
        a.push_back(1);
        a.push_back(2);
        b.push_back(9);
        a.swap(b);
        Assert.Equal(new[] { 9 }, Walk(a));
        Assert.Equal(new[] { 1, 2 }, Walk(b));
        b.clear();
        Assert.Equal(0, b.size());
        Assert.Empty(Walk(b));
        // An empty list of a value type answers with the default, 0, so only size() tells that
        // apart from a stored zero.
        Assert.Equal(0, b.back());
    }

    [Fact]
    public void Thread_list_drops_beyond_its_maximum_and_hands_over_everything_in_one_swap()
    {
        var queue = new CThreadFastList<string>();
        queue.push_back("a", 2);
        queue.push_back("b", 2);
        // The second argument is the maximum length; with two items waiting, "c" is dropped
        // silently.
        queue.push_back("c", 2);
        var into = new CFastList<string>();
        into.push_back("stale");
        // The target's old content is replaced, not extended, so "stale" is gone.
        queue.pop_list(into);
        Assert.Equal(new[] { "a", "b" }, Walk(into));
        queue.pop_list(into);
        // The queue is empty by now, so this second call also empties the target instead of
        // leaving "a" and "b" in it.
        Assert.Empty(Walk(into));
    }

    [Fact]
    public void Thread_list_takes_producers_on_several_threads_without_loss()
    {
        const int Producers = 4, PerProducer = 2000;
        var queue = new CThreadFastList<int>();
        var threads = Enumerable.Range(0, Producers).Select(p => new Thread(() =>
        {
            // Gives each producer its own block of numbers: producer 3 writes 6000 to 7999, so a
            // lost or repeated item shows up in the final comparison.
            for (int i = 0; i < PerProducer; i++) queue.push_back(p * PerProducer + i);
        })).ToList();
        threads.ForEach(t => t.Start());
        var got = new List<int>();
        var batch = new CFastList<int>();
        // Bounds the polling, so a lost item makes the test fail after 20 seconds instead of
        // hanging.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (got.Count < Producers * PerProducer && DateTime.UtcNow < deadline)
        {
            queue.pop_list(batch);
            // Copies the batch out before the next pop_list replaces its content.
            got.AddRange(Walk(batch));
        }
        Assert.All(threads, t => Assert.True(t.Join(TimeSpan.FromSeconds(5))));
        // The threads interleave in no fixed order, so the values are sorted before they are
        // compared with the full range.
        Assert.Equal(Enumerable.Range(0, Producers * PerProducer), got.OrderBy(v => v));
    }
}
