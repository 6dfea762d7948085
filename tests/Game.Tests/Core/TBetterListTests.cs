/*
 * Pins down the behaviour of TBetterList: growth, searching, ranges, iteration and the state of
 * its backing array. Bad arguments are mostly answered with a default, -1, false, null or no
 * change, so the tests compare results instead of expecting exceptions; the enumerator's Reset is
 * the one call expected to throw. Many tests also look at Buffer directly, because slots at or
 * beyond Count are hidden by the indexer yet may still hold references. The Of helper builds the
 * string lists with no spare room, which makes the next insertion grow the array.
 */
#pragma warning disable xUnit2013, xUnit2017 // the list's own Count and Contains are what is tested
using Duvenor.Runtime.Core;

namespace Game.Tests.Core;

[Collection("World")] // Sort(comparison) shares one comparer per element type
public class TBetterListTests
{
    /// <summary>
    /// Capacity is set to the number of items, so the result is exactly full.
    /// ToArrayCopiesAFullList depends on that, and an Add on such a list must replace the buffer.
    /// </summary>
    private static TBetterList<string> Of(params string[] items)
    {
        var list = new TBetterList<string>(items.Length);
        foreach (var s in items) list.Add(s);
        return list;
    }

    [Fact]
    public void DefaultListsShareOneEmptyBuffer()
    {
        var a = new TBetterList<string>();
        var b = new TBetterList<string>();
        Assert.Same(a.Buffer, b.Buffer);
        Assert.Empty(a.Buffer);
        Assert.Equal(0, a.Count);
        Assert.Same(a.Buffer, new TBetterList<string>(0).Buffer);
    }

    /// <summary>
    /// The rows fit a new capacity of max(4, twice the old one). From 0, nine adds go 4, 8, 16;
    /// from 3, the fourth add gives 6; from 1, doubling would give only 2, so 4 is used.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 4)]
    [InlineData(0, 4, 4)]
    [InlineData(0, 5, 8)]
    [InlineData(0, 9, 16)]
    [InlineData(4, 4, 4)]
    [InlineData(1, 2, 4)]
    [InlineData(2, 3, 4)]
    [InlineData(3, 4, 6)]
    [InlineData(-1, 1, 4)]
    public void GrowthDoublesFromFour(int initial, int adds, int expectedCapacity)
    {
        var list = new TBetterList<int>(initial);
        for (int i = 0; i < adds; i++) list.Add(i);
        Assert.Equal(expectedCapacity, list.Capacity);
        Assert.Equal(adds, list.Count);
        // Reading the items back shows that growing carried the earlier ones over in order.
        for (int i = 0; i < adds; i++) Assert.Equal(i, list[i]);
    }

    [Fact]
    public void ListWithoutBufferAnswersDefaults()
    {
        // A negative size is accepted and gives a list with no storage, which reads, searches and
        // iteration must all survive.
        var list = new TBetterList<string>(-1);
        Assert.Equal(0, list.Capacity);
        Assert.Equal(-1, list.IndexOf("x"));
        Assert.Equal(-1, list.IndexOf(null!));
        Assert.Null(list.Pop());
        Assert.Null(list.Peek());
        Assert.Empty(list);
        Assert.Null(list.ToArray());
        // The first Add has to create the buffer, starting at 4 as for an empty list.
        list.Add("a");
        Assert.Equal(4, list.Capacity);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(int.MaxValue)]
    public void ReadOutsideCountAnswersDefault(int index)
    {
        var list = Of("a", "b");
        // Adding "c" grows the buffer from 2 to 4 and Pop brings Count back to 2. Indexes 2 and 3
        // are then real slots outside the list, while -1 and int.MaxValue lie outside the buffer
        // too.
        list.Add("c");
        list.Pop();
        Assert.Null(list[index]);
        var ints = new TBetterList<int>();
        ints.Add(7);
        Assert.Equal(0, ints[index]);
    }

    [Fact]
    public void ClearKeepsBufferAndStaleReferences()
    {
        var list = Of("a", "b", "c");
        var buffer = list.Buffer;
        // Clear only sets Count back to 0. The old references stay in the buffer, and so stay
        // reachable, until later items overwrite them.
        list.Clear();
        Assert.Equal(0, list.Count);
        Assert.Same(buffer, list.Buffer);
        Assert.Equal("a", list.Buffer[0]);
        Assert.Equal("b", list.Buffer[1]);
        list.Add("z");
        Assert.Equal("z", list.Buffer[0]);
        Assert.Equal("b", list.Buffer[1]);
        Assert.Equal(1, list.Count);
        // Slot 1 still holds "b", but the indexer checks Count and hides it.
        Assert.Null(list[1]);
    }

    [Fact]
    public void PopTakesTheLastItemOutOfItsSlot()
    {
        var empty = new TBetterList<string>();
        Assert.Null(empty.Pop());
        var one = Of("only");
        Assert.Equal("only", one.Peek());
        Assert.Equal("only", one.Pop());
        // Pop empties the slot it takes from, in contrast to Clear.
        Assert.Null(one.Buffer[0]);
        Assert.Equal(0, one.Count);
        var stack = new TBetterList<int>();
        stack.Push(1);
        stack.Push(2);
        Assert.Equal(2, stack.Pop());
        Assert.Equal(1, stack.Peek());
    }

    [Fact]
    public void RemoveAllKeepsOrderAndClearsFreedSlots()
    {
        var list = Of("a", "xb", "c", "xd", "e");
        // A null predicate answers -1, which sets it apart from 0 for a predicate that matched
        // nothing.
        Assert.Equal(-1, list.RemoveAll(null!));
        Assert.Equal(0, list.RemoveAll(s => s == "nothing"));
        Assert.Equal(5, list.Count);
        var removed = list.RemoveAll(s => s.StartsWith('x'));
        Assert.Equal(2, removed);
        Assert.Equal(new[] { "a", "c", "e" }, list.ToArray());
        // The three kept items moved down to slots 0 to 2. Slots 3 and 4 must be emptied, or they
        // would go on holding "xd" and "e".
        Assert.Null(list.Buffer[3]);
        Assert.Null(list.Buffer[4]);
    }

    /// <summary>
    /// The range must satisfy startIndex &gt;= 0, count &gt;= 0 and startIndex + count &lt;= 4. Row
    /// (2, 2) scans indexes 2 and 3 and finds 3; (3, 2) would reach index 4. The answer -1 stands
    /// both for a bad range and for no match, as in (2, 1).
    /// </summary>
    [Theory]
    // startIndex, count, expected index of the first "b" in a, b, c, b
    [InlineData(0, 4, 1)]
    [InlineData(2, 2, 3)]
    [InlineData(2, 1, -1)]
    [InlineData(-1, 1, -1)]
    [InlineData(0, -1, -1)]
    [InlineData(3, 2, -1)]
    [InlineData(4, 0, -1)]
    public void FindIndexChecksItsRange(int startIndex, int count, int expected)
    {
        var list = Of("a", "b", "c", "b");
        Assert.Equal(expected, list.FindIndex(startIndex, count, s => s == "b"));
    }

    /// <summary>
    /// The range runs backwards from startIndex, covering startIndex - count + 1 up to startIndex.
    /// Row (2, 3) looks at 2, 1, 0 and finds 1; (3, 5) would need index -1 and is refused.
    /// </summary>
    [Theory]
    // startIndex, count, expected index of the last "b" in a, b, c, b
    [InlineData(3, 4, 3)]
    [InlineData(2, 3, 1)]
    [InlineData(2, 1, -1)]
    [InlineData(0, 1, -1)]
    [InlineData(4, 1, -1)]
    [InlineData(3, 5, -1)]
    [InlineData(3, 0, -1)]
    [InlineData(-1, 1, -1)]
    public void FindLastIndexChecksItsRange(int startIndex, int count, int expected)
    {
        var list = Of("a", "b", "c", "b");
        Assert.Equal(expected, list.FindLastIndex(startIndex, count, s => s == "b"));
    }

    [Fact]
    public void SearchesOnEmptyListsAndNullPredicates()
    {
        var empty = new TBetterList<string>();
        Assert.Equal(-1, empty.FindLastIndex(0, 0, _ => true));
        Assert.Equal(-1, empty.FindLastIndex(_ => true));
        Assert.Equal(-1, empty.FindIndex(_ => true));
        var list = Of("a", "b");
        Assert.Equal(-1, list.FindIndex(null!));
        Assert.Equal(-1, list.FindLastIndex(null!));
        Assert.False(list.Exists(null!));
        Assert.Null(list.Find(null!));
        // A null predicate gives null and not an empty list, so callers of FindAll have to allow
        // for null.
        Assert.Null(list.FindAll(null!));
        Assert.Equal("b", list.FindLast(_ => true));
        Assert.Equal("a", list.Find(_ => true));
        Assert.Equal(1, list.FindLastIndex(_ => true));
        Assert.Equal(new[] { "b" }, list.FindAll(s => s == "b")!.ToArray());
    }

    [Fact]
    public void ToArrayCopiesAFullList()
    {
        // A list without items gives null, even when it has room for four.
        Assert.Null(new TBetterList<int>(4).ToArray());
        var list = Of("a", "b", "c");
        Assert.Equal(list.Count, list.Capacity);
        var array = list.ToArray()!;
        // In a full list the buffer already has the right length, so handing it out would pass the
        // check on content. The array must still be separate, or writing to it would change the
        // list.
        Assert.NotSame(list.Buffer, array);
        Assert.Equal(new[] { "a", "b", "c" }, array);
    }

    [Fact]
    public void DisposeDropsTheBufferOfANonEmptyListOnly()
    {
        var empty = new TBetterList<string>(8);
        var buffer = empty.Buffer;
        empty.Dispose();
        // With nothing in the list, Dispose keeps the buffer of 8.
        Assert.Same(buffer, empty.Buffer);

        var list = Of("a", "b");
        var old = list.Buffer;
        list.Dispose();
        Assert.Equal(0, list.Count);
        Assert.Equal(0, list.Capacity);
        // The detached array is emptied as well, so anyone still holding it no longer keeps the
        // items alive.
        Assert.Null(old[0]);
        list.Add("c");
        Assert.Equal(4, list.Capacity);
        Assert.Equal("c", list[0]);
    }

    [Fact]
    public void IterationSeesItemsAddedDuringTheWalkAndStopsOnClear()
    {
        var list = Of("a", "b");
        var seen = new List<string>();
        foreach (var s in list)
        {
            seen.Add(s);
            // The list is full here, so this Add swaps the buffer in the middle of the walk. The
            // iterator must look at the current buffer and Count on each step to reach "c".
            if (s == "a") list.Add("c");
        }
        Assert.Equal(new[] { "a", "b", "c" }, seen);

        seen.Clear();
        foreach (var s in list)
        {
            seen.Add(s);
            // Count drops to 0, so the next step ends the loop although two more items were
            // waiting.
            list.Clear();
        }
        Assert.Equal(new[] { "a" }, seen);

        using var e = list.GetEnumerator();
        Assert.Throws<NotSupportedException>(() => e.Reset());
    }

    [Fact]
    public void InsertRangeOfItselfFillsTheGapFromItsOwnItems()
    {
        var list = Of("a", "b", "c");
        // Opening a gap of three at index 1 leaves "a" in slot 0 and moves "b" and "c" to slots 4
        // and 5. The source is then split around the gap, and the copy has to take its items from
        // both sides.
        list.InsertRange(1, list);
        Assert.Equal(new[] { "a", "a", "b", "c", "b", "c" }, list.ToArray());
    }

    [Fact]
    public void InsertRangeTakesCountedAndUncountedSequences()
    {
        var list = Of("a", "d");
        list.InsertRange(1, new[] { "b", "c" });
        Assert.Equal(new[] { "a", "b", "c", "d" }, list.ToArray());
        // Index 4 equals Count, so this appends.
        list.InsertRange(4, Enumerable.Range(0, 2).Select(i => "e" + i));
        Assert.Equal(new[] { "a", "b", "c", "d", "e0", "e1" }, list.ToArray());
        // An index past Count (7 against 6), a negative index and a null sequence are each
        // ignored, which leaves Count at 6.
        list.InsertRange(7, new[] { "never" });
        list.InsertRange(-1, new[] { "never" });
        list.InsertRange(0, null);
        Assert.Equal(6, list.Count);

        var copy = new TBetterList<string>(Enumerable.Repeat("x", 3));
        // The capacity is exactly the sequence's length; three single adds to an empty list would
        // have given 4.
        Assert.Equal(3, copy.Capacity);
        Assert.Equal(3, copy.Count);
        Assert.Equal(0, new TBetterList<string>((IEnumerable<string>?)null).Count);
    }

    [Fact]
    public void InsertAndRemoveAtIgnoreBadIndexes()
    {
        var list = Of("a", "c");
        // Insert accepts 0 to Count, where Count appends. RemoveAt below stops at Count - 1, so
        // index 4 of four items is ignored.
        list.Insert(list.Count + 1, "x");
        list.Insert(-1, "x");
        Assert.Equal(new[] { "a", "c" }, list.ToArray());
        list.Insert(1, "b");
        list.Insert(list.Count, "d");
        Assert.Equal(new[] { "a", "b", "c", "d" }, list.ToArray());
        list.RemoveAt(4);
        list.RemoveAt(-1);
        Assert.Equal(4, list.Count);
        list.RemoveAt(0);
        Assert.Equal(new[] { "b", "c", "d" }, list.ToArray());
        // The items shifted down by one, and the vacated last slot is emptied so that it does not
        // keep a second reference to "d".
        Assert.Null(list.Buffer[3]);
        Assert.True(list.Remove("c"));
        Assert.False(list.Remove("zz"));
        Assert.Equal(new[] { "b", "d" }, list.ToArray());
    }

    [Fact]
    public void ItemSetWritesPastCountWithoutGrowingTheList()
    {
        var list = new TBetterList<int>(4);
        list.Add(1);
        // The setter is bounded by the buffer and the getter by Count. The 9 lands in slot 2, yet
        // reading index 2 answers 0 and Count stays 1.
        list[2] = 9;
        Assert.Equal(1, list.Count);
        Assert.Equal(0, list[2]);
        Assert.Equal(9, list.Buffer[2]);
        list[10] = 5; // beyond the buffer: ignored
        Assert.Equal(4, list.Capacity);
    }

    [Fact]
    public void SortReverseAndRanges()
    {
        var list = new TBetterList<int>();
        foreach (var i in new[] { 5, 3, 9, 1, 7 }) list.Add(i);
        // The arguments are a start and a length: items 1 to 3, which are 3, 9, 1, become 1, 3, 9
        // while 5 and 7 stay. A null comparer means the default order.
        list.Sort(1, 3, null);
        Assert.Equal(new[] { 5, 1, 3, 9, 7 }, list.ToArray());
        list.Sort(0, 6, null); // out of range: unchanged
        Assert.Equal(new[] { 5, 1, 3, 9, 7 }, list.ToArray());
        list.Sort();
        Assert.Equal(new[] { 1, 3, 5, 7, 9 }, list.ToArray());
        list.Sort((a, b) => b.CompareTo(a));
        Assert.Equal(new[] { 9, 7, 5, 3, 1 }, list.ToArray());
        list.Reverse(0, 2);
        Assert.Equal(new[] { 7, 9, 5, 3, 1 }, list.ToArray());
        list.Reverse();
        Assert.Equal(new[] { 1, 3, 5, 9, 7 }, list.ToArray());

        // Three items from index 3 would need six, so the answer is null and not a shortened
        // range.
        Assert.Null(list.GetRange(3, 3));
        var range = list.GetRange(1, 3)!;
        Assert.Equal(new[] { 3, 5, 9 }, range.ToArray());
        Assert.Equal(3, range.Capacity);

        // A length of zero and a range running past the end (4 + 2 against 5) both change nothing.
        list.RemoveRange(1, 0);
        list.RemoveRange(4, 2);
        Assert.Equal(5, list.Count);
        list.RemoveRange(1, 2);
        Assert.Equal(new[] { 1, 9, 7 }, list.ToArray());
        // The removal of 3 and 5 moved 9 and 7 down, and the slots freed at the end are reset to
        // the default.
        Assert.Equal(0, list.Buffer[3]);
    }

    [Fact]
    public void TrimFitsTheBuffer()
    {
        var list = new TBetterList<string>(8);
        list.Add("a");
        list.Add("b");
        list.Trim();
        Assert.Equal(2, list.Capacity);
        var full = list.Buffer;
        // A buffer that already fits is kept, so a repeated Trim does not allocate a new one.
        list.Trim();
        Assert.Same(full, list.Buffer);
        list.Clear();
        list.Trim();
        // Trimming a list without items goes back to the empty buffer that new lists share,
        // releasing the old array and the references Clear left in it.
        Assert.Same(new TBetterList<string>().Buffer, list.Buffer);
    }

    [Fact]
    public void ContainsAndIndexOfUseDefaultEquality()
    {
        var list = Of("a", null!, "b");
        Assert.Equal(1, list.IndexOf(null!));
        // This string is built at run time, so it is a different object from the literal and is
        // found by value, not by reference.
        Assert.True(list.Contains(new string('b', 1)));
        list.Clear();
        Assert.False(list.Contains("a")); // stale slot is outside the list
        var target = new string[3];
        Of("x", "y").CopyTo(target, 1);
        Assert.Equal(new[] { null, "x", "y" }, target);
    }
}
