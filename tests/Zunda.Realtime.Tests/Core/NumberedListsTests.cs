using Xunit;
using Zunda.Realtime;

namespace Zunda.Realtime.Tests.Core;

public class NumberedListsTests
{
    private static Node List(params string[] keys) =>
        Node.Object(keys.Select(k => KeyValuePair.Create(k, Node.Leaf("x"))));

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

    [Theory]
    [InlineData(new[] { "1", "2", "4" }, new[] { 1, 2, 4 }, 5)]
    [InlineData(new[] { "3", "500", "501", "Quien" }, new[] { 3, 500 }, 502)]
    [InlineData(new[] { "Quien" }, new int[0], 1)]
    [InlineData(new[] { "-4", "0", "007", "2" }, new[] { 2 }, 3)]
    public void Counted_lists_skip_gaps_and_continue_after_the_highest(string[] keys, int[] read, int next)
    {
        Assert.Equal(read, NumberedLists.Counted(List(keys)));
        Assert.Equal(next, NumberedLists.NextCounted(List(keys)));
    }

    [Fact]
    public void Random_slots_walk_the_whole_range()
    {
        var slots = List("0", "7", "2999", "3000", "x");
        Assert.Equal([0, 7, 2999], NumberedLists.Slots(slots, 0, 2999));
        Assert.Equal([7, 2999, 3000], NumberedLists.Slots(slots, 1, 3000));
        Assert.Equal([1, 2, 3], NumberedLists.FreeSlots(List("0", "4"), 0, 4).ToArray()[..3]);
        Assert.Empty(NumberedLists.FreeSlots(List("0", "1"), 0, 1));
    }
}
