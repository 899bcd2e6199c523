/*
 * Pins down the order of child keys: 32-bit integers by value, then other strings by character.
 * The first two tests call the comparer directly, and the last checks that nodes and snapshots
 * list their children the same way.
 */
using Xunit;
using Zunda.Realtime;

namespace Zunda.Realtime.Tests.Core;

public class ChildOrderTests
{
    /// <summary>
    /// Keys of equal value go shorter first: "0", "-0", then "1", "00000000001". A sign or space
    /// can make a key a string, as "+1" and "1 " show, so both follow "2".
    /// </summary>
    [Theory]
    [InlineData(new[] { "b", "10", "a", "2", "-1", "0" }, new[] { "-1", "0", "2", "10", "a", "b" })]
    [InlineData(new[] { "01", "1", "2" }, new[] { "1", "01", "2" })]
    // Beyond 32 bits a key is a plain string: "2147483648" sorts after "2147483647" and before letters, by characters.
    [InlineData(new[] { "a", "2147483648", "2147483647", "3" }, new[] { "3", "2147483647", "2147483648", "a" })]
    [InlineData(new[] { "-2147483649", "-2147483648", "5" }, new[] { "-2147483648", "5", "-2147483649" })]
    [InlineData(new[] { "B", "a", "Z", "_" }, new[] { "B", "Z", "_", "a" })]
    [InlineData(new[] { "12345678901", "9" }, new[] { "9", "12345678901" })]
    [InlineData(new[] { "00000000001", "1", "-0", "0" }, new[] { "0", "-0", "1", "00000000001" })]
    [InlineData(new[] { "1a", "2", "+1", "1 " }, new[] { "2", "+1", "1 ", "1a" })]
    public void Sorts_integer_keys_first_then_strings(string[] input, string[] expected)
    {
        var sorted = input.ToList();
        sorted.Sort(ChildOrder.Instance);
        Assert.Equal(expected, sorted);
    }

    [Fact]
    public void Distinct_keys_never_compare_equal()
    {
        // Several keys share a number, such as "1", "01" and "001"; a comparer that returned 0 for
        // them would make sorted collections treat them as one child.
        string[] keys = ["0", "-0", "00", "1", "01", "001", "-1", "a", "A"];
        foreach (var x in keys)
            foreach (var y in keys)
            {
                var c = ChildOrder.Instance.Compare(x, y);
                Assert.Equal(x == y, c == 0);
                // Swapping the arguments must flip the sign; the size of the result is left free.
                Assert.Equal(-Math.Sign(c), Math.Sign(ChildOrder.Instance.Compare(y, x)));
            }
    }

    [Fact]
    public void Node_children_come_in_database_order()
    {
        var node = Node.FromJson("""{"b":1,"10":1,"a":1,"2":1,"-1":1,"0":1}""");
        Assert.Equal(["-1", "0", "2", "10", "a", "b"], node.Children.Keys);
        Assert.Equal(["-1", "0", "2", "10", "a", "b"], new Snapshot(null, node).ChildNames);
    }
}
