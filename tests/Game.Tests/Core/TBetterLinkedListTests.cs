/*
 * Checks how TBetterLinkedList links, unlinks and reports misuse. Most tests build a list from an
 * array, change it, and read it back through Items, which follows Next, or Backwards, which
 * follows Previous. Misuse does not throw here: the list writes a line to the engine log and
 * answers false, a default or an empty result. Tests that provoke it therefore open an
 * EngineLogCapture before the call and look at its lines afterwards.
 */
using Duvenor.Runtime.Core;

namespace Game.Tests.Core;

/// <summary>
/// xUnit runs the tests of one collection one after another, so a log capture here does not pick up
/// lines from another test in the same collection.
/// </summary>
[Collection("World")]
public class TBetterLinkedListTests
{
    /// <summary>
    /// The walk ends only at a null Next, so it also relies on the last node answering null instead
    /// of leading back to the first.
    /// </summary>
    private static List<string> Items(TBetterLinkedList<string> list)
    {
        var r = new List<string>();
        for (var n = list.First; n is not null; n = n.Next) r.Add(n.Value);
        return r;
    }

    /// <summary>
    /// Reads the Previous links on their own. A removal that mends Next but not Previous would look
    /// right in Items and wrong here.
    /// </summary>
    private static List<string> Backwards(TBetterLinkedList<string> list)
    {
        var r = new List<string>();
        for (var n = list.Last; n is not null; n = n.Previous) r.Add(n.Value);
        return r;
    }

    [Fact]
    public void Pop_takes_the_last_item_and_answers_the_default_when_empty()
    {
        var list = new TBetterLinkedList<string>(new[] { "a", "b", "c" });
        Assert.Equal("c", list.Peek());
        Assert.Equal("c", list.Pop());
        Assert.Equal(new[] { "a", "b" }, Items(list));
        Assert.Equal(new[] { "b", "a" }, Backwards(list));
        Assert.Null(new TBetterLinkedList<string>().Pop());
        Assert.Null(new TBetterLinkedList<string>().Peek());
    }

    /// <summary>
    /// The rows take out the head, the tail and a middle node of a, b, a, c. Removing "a" gives b,
    /// a, c, which shows that the search runs from the front and stops at the first match.
    /// </summary>
    [Theory]
    [InlineData("a", new[] { "b", "a", "c" })]
    [InlineData("c", new[] { "a", "b", "a" })]
    [InlineData("b", new[] { "a", "a", "c" })]
    public void Remove_of_a_value_unlinks_its_first_occurrence(string value, string[] expected)
    {
        var list = new TBetterLinkedList<string>(new[] { "a", "b", "a", "c" });
        Assert.True(list.Remove(value));
        Assert.Equal(expected, Items(list));
        Assert.Equal(expected.Reverse(), Backwards(list));
        Assert.Equal(3, list.Count);
        Assert.False(list.Remove("z"));
    }

    [Fact]
    public void Find_matches_null_and_clear_invalidates_every_node()
    {
        var list = new TBetterLinkedList<string?>(new[] { "a", null, "b" });
        var nullNode = list.Find(null)!;
        Assert.Same(list.First!.Next, nullNode);
        // The nodes are collected before Clear, because afterwards the list offers no way to reach
        // them.
        var nodes = new[] { list.First!, nullNode, list.Last! };
        list.Clear();
        Assert.Equal(0, list.Count);
        Assert.Null(list.First);
        Assert.All(nodes, n => { Assert.Null(n.Next); Assert.Null(n.Previous); Assert.Null(n.Value); Assert.Null(n.List); });
    }

    [Fact]
    public void A_node_of_another_list_is_refused_and_both_lists_stay_whole()
    {
        using var log = new EngineLogCapture();
        var mine = new TBetterLinkedList<string>(new[] { "a", "b" });
        var other = new TBetterLinkedList<string>(new[] { "x", "y", "z" });
        var foreign = other.Find("y")!;

        // Unlinking without checking the owner would take "y" out of the other list while lowering
        // this list's count, so both contents and both counts are checked.
        Assert.False(mine.Remove(foreign));
        Assert.Equal(new[] { "a", "b" }, Items(mine));
        Assert.Equal(new[] { "x", "y", "z" }, Items(other));
        Assert.Equal(2, mine.Count);
        Assert.Equal(3, other.Count);
        Assert.Equal("~~~~ThrowInvalidOperationException:ExternalLinkedListNode", Assert.Single(log.Lines).Text);
    }

    [Fact]
    public void A_node_removed_once_is_refused_the_second_time()
    {
        using var log = new EngineLogCapture();
        var list = new TBetterLinkedList<string>(new[] { "a", "b", "c" });
        var b = list.Find("b")!;
        Assert.True(list.Remove(b));
        // After the first removal the node no longer belongs to the list, so the count goes from 3
        // to 2 and stays there. The single log line comes from this second call.
        Assert.False(list.Remove(b));
        Assert.Equal(2, list.Count);
        Assert.Equal(new[] { "a", "c" }, Items(list));
        Assert.Single(log.Lines);
    }

    [Fact]
    public void After_dispose_the_old_nodes_keep_their_links_but_belong_to_no_list()
    {
        using var log = new EngineLogCapture();
        var list = new TBetterLinkedList<string>(new[] { "a", "b" });
        var a = list.First!;
        // Unlike Clear, Dispose leaves the links between the nodes in place: a still leads to "b"
        // although the count is 0.
        list.Dispose();
        Assert.Equal(0, list.Count);
        Assert.Equal("b", a.Next!.Value);
        // The list can be filled again after Dispose, and the old node must not pass as a member
        // of the new content.
        list.Add("n");
        Assert.False(list.Remove(a));
        Assert.Equal(new[] { "n" }, Items(list));
    }

    [Fact]
    public void An_iterator_yields_the_recorded_count_and_reports_a_changed_list()
    {
        using var log = new EngineLogCapture();
        var list = new TBetterLinkedList<string>(new[] { "a", "b" });
        var e = list.GetEnumerator();
        // The enumerator already exists here and has recorded a count of 2, so "c" is never
        // yielded.
        list.Add("c");
        var seen = new List<string>();
        while (e.MoveNext()) seen.Add(e.Current);
        Assert.Equal(new[] { "a", "b" }, seen);
        // MoveNext ran three times, twice answering true and once ending the loop, and two reports
        // came out of it.
        Assert.Equal(2, log.Count("~~~~ThrowInvalidOperationException:InvalidOperation_EnumOpCantHappen"));
    }

    [Fact]
    public void Current_before_the_first_step_is_reported_and_answers_the_default()
    {
        using var log = new EngineLogCapture();
        var e = new TBetterLinkedList<string>(new[] { "a" }).GetEnumerator();
        Assert.Null(e.Current);
        Assert.True(e.MoveNext());
        Assert.Equal("a", e.Current);
        // One line in total means that only the early read of Current was reported, not the read
        // after MoveNext.
        Assert.Single(log.Lines);
    }

    /// <summary>
    /// A copy needs index &gt;= 0 and index + 3 &lt;= arrayLength. Length 4 with index 1 just fits;
    /// length 3 with index 1 would need 4 slots.
    /// </summary>
    [Theory]
    [InlineData(3, 0, true)]
    [InlineData(3, 1, false)]
    [InlineData(4, 1, true)]
    [InlineData(4, -1, false)]
    [InlineData(0, 0, false)]
    public void CopyTo_needs_room_for_every_item(int arrayLength, int index, bool copies)
    {
        using var log = new EngineLogCapture();
        var list = new TBetterLinkedList<string>(new[] { "a", "b", "c" });
        var array = new string[arrayLength];
        list.CopyTo(array, index);
        if (copies)
        {
            Assert.Equal(new[] { "a", "b", "c" }, array.Skip(index).Take(3));
            Assert.Empty(log.Lines);
        }
        else
        {
            // A refused copy must leave the array untouched, not partly filled. For length 0 this
            // holds trivially, and the log line carries the case.
            Assert.All(array, Assert.Null);
            Assert.Equal("~~~~ThrowArgumentOutOfRangeException:startIndex,Argument_InvalidOffLen", Assert.Single(log.Lines).Text);
        }
    }

    [Fact]
    public void A_null_collection_is_reported_and_gives_an_empty_list()
    {
        using var log = new EngineLogCapture();
        var list = new TBetterLinkedList<int>(null);
        Assert.Equal(0, list.Count);
        Assert.Equal("~~~~ThrowArgumentNullException:collection", Assert.Single(log.Lines).Text);
    }
}
