/*
 * Covers the readings of a node whose children are numbered: a run from 1 up to the first gap, a
 * count that skips gaps, a ring that wraps round to 1, and slots within a given range. All of them
 * work on the keys alone, and keys that are not plain numbers, such as "Quien" or "007", are
 * passed over. The ring tests chain InOrder, Cut, Newest and After on one list, so the expected
 * values of a row have to agree with each other.
 */
using Xunit;
using Zunda.Realtime;

namespace Zunda.Realtime.Tests.Core;

public class NumberedListsTests
{
    /// <summary>
    /// The value is irrelevant but must not be null, since Node.Object drops null children.
    /// </summary>
    private static Node List(params string[] keys) =>
        Node.Object(keys.Select(k => KeyValuePair.Create(k, Node.Leaf("x"))));

    /// <summary>
    /// The bound limits only what is read: with 1, 2, 3 and a bound of 2 the list reads 1, 2, yet
    /// the next free number is still 4.
    /// </summary>
    [Theory]
    [InlineData(new[] { "1", "2", "4" }, 50, new[] { 1, 2 }, 3)]
    [InlineData(new string[0], 50, new int[0], 1)]
    [InlineData(new[] { "2", "3" }, 50, new int[0], 1)]
    [InlineData(new[] { "1", "2", "3" }, 2, new[] { 1, 2 }, 4)]
    [InlineData(new[] { "0", "1", "01", "Current" }, 50, new[] { 1 }, 2)]
    public void Consecutive_lists_stop_at_the_first_gap(string[] keys, int bound, int[] read, int next)
    {
        Assert.Equal(read, NumberedLists.Consecutive(List(keys), bound));
        Assert.Equal(next, NumberedLists.NextConsecutive(List(keys)));
    }

    /// <summary>
    /// Counting goes from 1 to 500 inclusive, so 500 is read and 501 is not.
    /// </summary>
    [Theory]
    [InlineData(new[] { "1", "2", "4" }, new[] { 1, 2, 4 })]
    [InlineData(new[] { "3", "500", "501", "Quien" }, new[] { 3, 500 })]
    [InlineData(new[] { "Quien" }, new int[0])]
    [InlineData(new[] { "-4", "0", "007", "2" }, new[] { 2 })]
    public void Counted_lists_skip_gaps(string[] keys, int[] read) => Assert.Equal(read, NumberedLists.Counted(List(keys)));

    [Theory]
    // Never wrapped: number order, the cut before the oldest (0 from 1), which the top number would take.
    [InlineData(new[] { "1", "2", "4", "Quien" }, new[] { 1, 2, 4 }, 0, 5)]
    [InlineData(new[] { "4", "5", "6" }, new[] { 4, 5, 6 }, 3, 7)]
    [InlineData(new[] { "8", "9" }, new[] { 8, 9 }, 7, 1)]
    // Come round: the numbers past the widest free stretch are the oldest.
    [InlineData(new[] { "1", "2", "8", "9" }, new[] { 8, 9, 1, 2 }, 7, 3)]
    [InlineData(new[] { "2", "3", "9" }, new[] { 9, 2, 3 }, 8, 4)]
    [InlineData(new[] { "0", "10", "007" }, new int[0], 0, 1)]
    public void A_ring_reads_oldest_first_past_its_widest_free_stretch(string[] keys, int[] order, int cut, int next)
    {
        // The ring holds 1 to 9. For 2, 3, 9 the free stretches are 1 alone and 4 to 8; the second
        // is wider, so reading starts after it at 9, the cut is 8, and the number after the
        // newest, 3, is 4.
        var ring = new NumberRing(9);
        var list = List(keys);
        Assert.Equal(order, ring.InOrder(list));
        Assert.Equal(cut, ring.Cut(list));
        Assert.True(ring.Splits(list, cut));
        Assert.Equal(next, ring.After(ring.Newest(list)));
        // Once the numbering reaches the cut it no longer splits the list.
        Assert.False(ring.Splits(List([.. keys, NumberedLists.Key(cut == 0 ? 9 : cut)]), cut));
    }

    [Fact]
    public void Random_slots_walk_the_whole_range()
    {
        var slots = List("0", "7", "2999", "3000", "x");
        Assert.Equal([0, 7, 2999], NumberedLists.Slots(slots, 0, 2999));
        // Both ends of the range are inclusive: 3000 now counts and 0 drops out.
        Assert.Equal([7, 2999, 3000], NumberedLists.Slots(slots, 1, 3000));
        Assert.Equal([1, 2, 3], NumberedLists.FreeSlots(List("0", "4"), 0, 4).ToArray()[..3]);
        Assert.Empty(NumberedLists.FreeSlots(List("0", "1"), 0, 1));
    }
}
