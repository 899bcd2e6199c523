/*
 * Pins the two rules that keep both copies of a conversation numbered alike: which number comes
 * next, and under whose name it is claimed.
 */
using Xunit;
using Zunda.App.Chat;
using Zunda.Realtime;

namespace Zunda.App.Tests.Chat;

public class NumberingTests
{
    /// <summary>
    /// Keys are compared as numbers, so "10" beats "9", and those like "007" or "x" don't count.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 1)]
    [InlineData(new[] { "1", "2", "4" }, 5)]
    [InlineData(new[] { "1", "2", "3", "Quien" }, 4)]
    [InlineData(new[] { "7" }, 8)]
    [InlineData(new[] { "2", "10", "9" }, 11)]
    [InlineData(new[] { "500" }, 501)]
    [InlineData(new[] { "1", "007", "x" }, 2)]
    public void The_next_message_goes_past_the_highest_number(string[] keys, int next)
    {
        var conversation = Node.From(keys.ToDictionary(k => k, k => (object?)ConversationCopies.Record("t", "h", "ana")));
        Assert.Equal(next, ConversationCopies.NextNumber(conversation));
    }

    /// <summary>
    /// The order is ordinal, so capital Z sorts before small a.
    /// </summary>
    [Theory]
    [InlineData("ana", "beto", "ana")]
    [InlineData("beto", "ana", "ana")]
    [InlineData("Zoe", "ana", "Zoe")]
    [InlineData("ana", "ana", "ana")]
    public void Numbers_are_claimed_under_the_name_that_sorts_first(string a, string b, string owner) =>
        Assert.Equal(owner, ConversationCopies.CanonicalOwner(a, b));
}
