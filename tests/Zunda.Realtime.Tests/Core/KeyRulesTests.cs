/*
 * Checks which texts may be a key and how DbPath cuts, joins and compares paths made of such keys.
 * The key tests go through KeyRules directly, while the path tests go through Parse, Child and the
 * conversion from string, which refuse a bad segment with the same InvalidKeyException. Paths are
 * compared segment by segment, and the root is the path with no segments.
 */
using Xunit;
using Zunda.Realtime;

namespace Zunda.Realtime.Tests.Core;

public class KeyRulesTests
{
    [Theory]
    [InlineData("a.b")]
    [InlineData("a$b")]
    [InlineData("a#b")]
    [InlineData("a[b")]
    [InlineData("a]b")]
    [InlineData("a/b")]
    [InlineData("a\u0001b")]
    [InlineData("line\nbreak")]
    [InlineData("a\u007fb")]
    [InlineData("")]
    public void Refused_keys_name_the_key(string key)
    {
        Assert.False(KeyRules.IsValid(key));
        var ex = Assert.Throws<InvalidKeyException>(() => KeyRules.Check(key));
        Assert.Equal(key, ex.Key);
        Assert.NotNull(ex.Reason);
        // "line\nbreak" is one of the keys, so the message has to stay on one line even when the
        // key itself does not; ex.Key still carries the raw text.
        Assert.DoesNotContain('\n', ex.Message);
    }

    [Theory]
    [InlineData("a-b_c")]
    [InlineData("Alerta Rápida")]
    [InlineData("José María")]
    [InlineData("-1")]
    [InlineData("ünïcödé 😀")]
    public void Accepted_keys(string key) => Assert.Null(KeyRules.Problem(key));

    [Fact]
    public void Lone_surrogates_are_refused() => Assert.False(KeyRules.IsValid("a" + (char)0xD800));

    [Fact]
    public void Length_is_counted_in_utf8_bytes()
    {
        Assert.True(KeyRules.IsValid(new string('a', 768)));
        // The limit is 768 bytes, inclusive.
        Assert.False(KeyRules.IsValid(new string('a', 769)));
        // "ñ" is two bytes: 384 of them fit, 385 do not.
        Assert.True(KeyRules.IsValid(new string('ñ', 384)));
        Assert.False(KeyRules.IsValid(new string('ñ', 385)));
    }

    [Fact]
    public void Paths_check_every_segment_and_typed_children()
    {
        Assert.Equal(["Users", "ana", "Lugares"], DbPath.Parse("/Users/ana/Lugares/").Segments);
        Assert.True(DbPath.Parse("/").IsRoot);
        Assert.True(DbPath.Parse("").IsRoot);
        var ex = Assert.Throws<InvalidKeyException>(() => DbPath.Parse("Users/a.b/x"));
        Assert.Equal("a.b", ex.Key);
        // Slashes at either end are dropped, but a doubled one inside leaves an empty segment,
        // which is refused like the empty key.
        Assert.Throws<InvalidKeyException>(() => DbPath.Parse("Users//x"));
        // A typed name is one segment: its slash cannot reach another part of the tree.
        Assert.Equal("../x", Assert.Throws<InvalidKeyException>(() => DbPath.Root.Child("Users").Child("../x")).Key);
    }

    [Fact]
    public void Path_relations()
    {
        DbPath a = "NewAlerts/5";
        DbPath b = "NewAlerts/5/1/Text";
        Assert.True(a.IsAncestorOrSelfOf(b));
        Assert.True(a.IsAncestorOrSelfOf(a));
        Assert.False(b.IsAncestorOrSelfOf(a));
        // Segments must match whole: 50 is not 5, although both paths begin with the text
        // NewAlerts/5.
        Assert.False(((DbPath)"NewAlerts/50").IsAncestorOrSelfOf(b));
        Assert.True(DbPath.Root.IsAncestorOrSelfOf(b));
        Assert.Equal("1/Text", b.RelativeTo(a).ToString());
        Assert.Equal(b, a.Child(b.RelativeTo(a)));
        Assert.Equal(a, b.Parent.Parent);
        Assert.Equal("Text", b.LastKey);
        Assert.Null(DbPath.Root.LastKey);
        Assert.Equal(DbPath.Root, DbPath.Parse("/"));
        // Equal paths must hash alike however they were built, or a path used as a dictionary key
        // would not be found again.
        Assert.Equal(((DbPath)"a/b").GetHashCode(), DbPath.Root.Child("a").Child("b").GetHashCode());
        // Only an ancestor or the path itself can be the base; here a lies above b, so there is no
        // relative path to give.
        Assert.Throws<ArgumentException>(() => a.RelativeTo(b));
        Assert.Equal("NewAlerts/7", DbPath.Root.Child("NewAlerts").Child(7).ToString());
    }
}
