/*
 * Checks how ".sv" placeholders become plain values: Resolve takes the written value, the value
 * stored at the same place and the time in use, and returns a tree without placeholders. An
 * increment needs the stored value, a timestamp only the time.
 */
using Xunit;
using Zunda.Realtime;

namespace Zunda.Realtime.Tests.Core;

public class ServerValuesTests
{
    /// <summary>
    /// Anything that is not a number counts as 0, so "texto" plus 1 gives 1. A sum beyond
    /// long.MaxValue continues as a double instead of wrapping to a negative number.
    /// </summary>
    [Theory]
    [InlineData("null", "1", "1")]
    [InlineData("41", "1", "42")]
    [InlineData("41", "-1", "40")]
    [InlineData("1.5", "1", "2.5")]
    [InlineData("2", "0.25", "2.25")]
    [InlineData("\"texto\"", "1", "1")]
    [InlineData("9223372036854775807", "1", "9.223372036854776E+18")]
    public void Increment_adds_to_what_is_there(string current, string delta, string expected)
    {
        var value = Node.FromJson($$$"""{".sv":{"increment":{{{delta}}}}}""");
        Assert.True(ServerValues.IsServerValue(value));
        Assert.Equal(expected, ServerValues.Resolve(value, Node.FromJson(current), 0).Text);
    }

    [Fact]
    public void Placeholders_resolve_at_any_depth_and_plain_values_pass_through()
    {
        var value = Node.FromJson("""{"Hora":{".sv":"timestamp"},"Likes":{".sv":{"increment":1}},"User":"ana"}""");
        Assert.True(ServerValues.Contains(value));
        var current = Node.FromJson("""{"Likes":4,"User":"old"}""");
        var resolved = ServerValues.Resolve(value, current, 1_700_000_000_123);
        // Likes is 4 in the stored tree and becomes 5; User is a plain value and simply replaces
        // "old".
        Assert.Equal("""{"Hora":1700000000123,"Likes":5,"User":"ana"}""", resolved.ToJson());
        Assert.False(ServerValues.Contains(resolved));
        var plain = Node.FromJson("""{"a":1}""");
        // Without placeholders the same instance comes back, so nothing is copied.
        Assert.Same(plain, ServerValues.Resolve(plain, Node.Null, 0));
        Assert.Equal(ServerValues.Increment(1), Node.FromJson("""{".sv":{"increment":1}}"""));
        Assert.Equal(ServerValues.Timestamp, Node.FromJson("""{".sv":"timestamp"}"""));
    }
}
