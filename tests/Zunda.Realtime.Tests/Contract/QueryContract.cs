/*
 * Adds the query tests to the shared contract, so each engine's subclass runs them. Client A
 * writes and flushes, then B reads or listens with a query parsed from REST text or built in code.
 * Recorders collect the windows delivered, and the tests wait for a window with given keys rather
 * than for a number of deliveries, since intermediate windows may come.
 */
using Xunit;
using Zunda.Realtime.Queries;

namespace Zunda.Realtime.Tests.Contract;

/// <summary>Queries, the same on every engine: the protocol's examples read once and listened to, and windows that move.</summary>
public abstract partial class DatabaseContract
{
    /// <summary>The query of a REST text such as <c>orderBy="$key"&amp;limitToLast=2</c>.</summary>
    public static Query QueryOf(string text)
    {
        // Cuts at the first '=' only, so a value may hold more of them. A repeated parameter
        // throws in ToDictionary, and a name the text lacks reaches the parser as null.
        var parts = text.Split('&').Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
        return QueryParameters.Parse(name => parts.GetValueOrDefault(name))!;
    }

    private static string[] KeysOf(Snapshot s) => [.. s.ChildNames];

    [SkippableTheory]
    [MemberData(nameof(QueryCases.Names), MemberType = typeof(QueryCases))]
    public async Task A_query_keeps_the_children_the_protocol_keeps(string name)
    {
        var (_, node, text, expected) = QueryCases.Find(name);
        var query = QueryOf(text);
        var whole = Node.FromJson(QueryCases.Data);
        A.Set(Here, whole);
        await A.Flush();
        // Snapshots list children in database order, not query order, so the expected keys are
        // re-sorted: triceratops, stegosaurus, bruhathkayosaurus becomes bruhathkayosaurus,
        // stegosaurus, triceratops.
        var inOrder = expected.Order(ChildOrder.Instance).ToArray();

        var read = await B.ReadOnce(Here.Child(node), query);
        Assert.Equal(inOrder, KeysOf(read));
        foreach (var key in expected) Assert.Equal(whole.At(node).Child(key), read.Node.Child(key));

        var heard = new Recorder();
        using var listener = B.ListenValue(Here.Child(node), query, heard.Add);
        await heard.WaitFor(items => items.Count > 0, "the first window");
        // The very first delivery must already be the filtered window; a partial or unfiltered one
        // before it would fail here.
        Assert.Equal(inOrder, KeysOf(heard.Items[0]));
    }

    [SkippableFact]
    public async Task A_limit_to_last_window_is_told_what_enters_changes_and_leaves()
    {
        var feed = Here.Child("feed");
        for (var n = 1; n <= 3; n++) A.Set(feed.Child(n).Child("t"), Node.Leaf("p" + n));
        await A.Flush();
        var query = Query.ByKey().LimitToLast(2);
        var theirs = new Recorder();
        var mine = new Recorder();
        using var b = B.ListenValue(feed, query, theirs.Add);
        using var a = A.ListenValue(feed, query, mine.Add);
        await theirs.WaitForLast(s => KeysOf(s).SequenceEqual(["2", "3"]), "the last two");

        A.Set(feed.Child(4).Child("t"), Node.Leaf("p4"));
        await mine.WaitForLast(s => KeysOf(s).SequenceEqual(["3", "4"]), "the writer's own new post in its window");
        await theirs.WaitForLast(s => KeysOf(s).SequenceEqual(["3", "4"]), "the new post pushing the oldest out");

        // A change outside the window tells nobody; one inside does.
        var parent = Watch(B, Here);
        // The window now holds 3 and 4, so the edit to post 1 must leave this count as it is.
        var before = theirs.Count;
        A.Set(feed.Child(1).Child("t"), Node.Leaf("edited"));
        await Settle(Here, parent);
        Assert.Equal(before, theirs.Count);
        A.Set(feed.Child(3).Child("t"), Node.Leaf("p3 edited"));
        await theirs.WaitForLast(s => s.Child("3").Child("t").Text == "p3 edited", "the change in the window");

        // Posts 1 to 3 remain, so 2 re-enters the window and must arrive with its content, not
        // just its key.
        A.Remove(feed.Child(4));
        await theirs.WaitForLast(s => KeysOf(s).SequenceEqual(["2", "3"]), "the one before coming back");
        Assert.Equal("p2", theirs.Last!.Child("2").Child("t").Text);
        A.Remove(feed);
        await theirs.WaitForLast(s => !s.Exists, "an empty window");
    }

    [SkippableFact]
    public async Task A_child_ordered_range_follows_values_that_move_across_it()
    {
        var scores = Here.Child("scores");
        A.Update(scores, new Dictionary<DbPath, Node> { ["a"] = Node.Leaf(1L), ["b"] = Node.Leaf(5L), ["c"] = Node.Leaf(9L) });
        await A.Flush();
        var heard = new Recorder();
        using var listener = B.ListenValue(scores, Query.ByValue().StartAt(Node.Leaf(5L)).LimitToFirst(2), heard.Add);
        await heard.WaitForLast(s => KeysOf(s).SequenceEqual(["b", "c"]), "b and c");
        // One update moves a from 1 to 7, into the range from 5, and b from 5 to 2, out of it.
        A.Update(scores, new Dictionary<DbPath, Node> { ["a"] = Node.Leaf(7L), ["b"] = Node.Leaf(2L) });
        await heard.WaitForLast(s => KeysOf(s).SequenceEqual(["a", "c"]) && s.Child("a").Text == "7", "a in, b out");
        // By value the order is d 6, a 7, c 9, so the limit of two drops c; KeysOf still lists a
        // before d.
        A.Set(scores.Child("d"), Node.Leaf(6L));
        await heard.WaitForLast(s => KeysOf(s).SequenceEqual(["a", "d"]), "d before a and c");
    }
}
