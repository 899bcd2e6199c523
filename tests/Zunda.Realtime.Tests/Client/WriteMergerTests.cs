/*
 * Checks that folding queued sets into a single PUT or PATCH keeps their combined effect. A table
 * pins the exact request for known cases, and random sequences are then applied both one by one
 * and merged, and the two trees compared.
 */
using Xunit;
using Zunda.Realtime.Http;

namespace Zunda.Realtime.Tests.Client;

public class WriteMergerTests
{
    /// <summary>
    /// A null json stands for a removal and becomes Node.Null.
    /// </summary>
    private static KeyValuePair<DbPath, Node> S(string path, string? json) =>
        new(DbPath.Parse(path), json is null ? Node.Null : Node.FromJson(json));

    /// <summary>
    /// A null Patch marks a PUT, which carries Value. Otherwise the patch keys are relative to
    /// Path, and an empty path prints as a bare slash, as in "PATCH / a/x=1".
    /// </summary>
    private static string Describe(WriteMerger.Request r) => r.Patch is null
        ? $"PUT /{r.Path} {r.Value!.ToJson()}"
        : $"PATCH /{r.Path} " + string.Join(", ", r.Patch.Select(p => $"{p.Key}={p.Value.ToJson()}"));

    [Theory]
    [InlineData("Feed/3/User=\"ana\";Feed/3/Hora=\"10:00\";Feed/3/Likes=0", "PATCH /Feed/3 User=\"ana\", Hora=\"10:00\", Likes=0")]
    [InlineData("c=1;c=2;c=3", "PUT /c 3")]
    [InlineData("a/x=1;b/y=2", "PATCH / a/x=1, b/y=2")]
    [InlineData("a/x=1;a=null", "PUT /a null")]
    [InlineData("a={\"x\":1};a/y=2", "PUT /a {\"x\":1,\"y\":2}")]
    [InlineData("a/b/c=1;a/b/d=2;a=null;a/e=3", "PUT /a {\"e\":3}")]
    [InlineData("x/1/T=\"t\";x/1=null;x/2/T=\"u\"", "PATCH /x 1=null, 2/T=\"u\"")]
    public void Queued_sets_fold_into_one_request(string sets, string expected)
    {
        var parsed = sets.Split(';').Select(s =>
        {
            // Cuts at the first equals sign, so the JSON may hold more of them, but no semicolon,
            // since that separates the sets.
            var eq = s.IndexOf('=');
            var json = s[(eq + 1)..];
            return S(s[..eq], json == "null" ? null : json);
        });
        Assert.Equal(expected, Describe(WriteMerger.Merge(parsed)));
    }

    // Whatever the sequence, the merged request leaves the tree exactly as the sets one by one would,
    // and its keys never nest (a server refuses an update whose keys are ancestor and descendant).
    [Fact]
    public void Merged_request_has_the_effect_of_the_sets_in_order()
    {
        // The fixed seed repeats the same sequences, so a failing round can be run again.
        var random = new Random(7);
        string[] paths = ["a", "a/b", "a/b/c", "a/d", "e", "e/1", "e/2/x"];
        string?[] values = [null, "1", "\"t\"", "{\"z\":true}", "{\"b\":{\"c\":5}}"];
        for (var round = 0; round < 400; round++)
        {
            // The leaves k and 9 are named by no path above, so a merge that overwrites too much
            // shows up as their loss.
            var start = Node.FromJson("{\"a\":{\"b\":{\"c\":0,\"k\":1},\"d\":2},\"e\":{\"1\":1,\"9\":9}}");
            var sets = Enumerable.Range(0, random.Next(1, 7))
                .Select(_ => S(paths[random.Next(paths.Length)], values[random.Next(values.Length)])).ToList();

            var oneByOne = sets.Aggregate(start, (tree, s) => tree.SetAt(s.Key, s.Value));
            var merged = WriteMerger.Merge(sets);
            var result = merged.Patch is null
                ? start.SetAt(merged.Path, merged.Value!)
                : start.UpdateAt(merged.Path, merged.Patch);

            Assert.True(oneByOne.Equals(result), $"{string.Join("; ", sets)} → {Describe(merged)}");
            // A key counts as ancestor or self of itself, so equal pairs are let through first. A
            // pair such as a and a/b fails.
            if (merged.Patch is { } patch)
                foreach (var a in patch)
                foreach (var b in patch)
                    Assert.True(a.Key.Equals(b.Key) || !a.Key.IsAncestorOrSelfOf(b.Key), Describe(merged));
        }
    }
}
