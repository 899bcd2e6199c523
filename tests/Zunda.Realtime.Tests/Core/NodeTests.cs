/*
 * Exercises Node, the immutable JSON tree: building it from JSON, CLR values or child lists,
 * reading it by path, and writing it with SetAt and UpdateAt, which return a new tree and leave
 * the old one as it was. Empty objects and nulls are not stored, so a node without content is the
 * single Node.Null instance, and writing Node.Null removes. Equality, hash code and JSON text
 * depend on the content alone, not on the way a node was built. Several tests check for the same
 * instance, because a write that changes nothing must hand back the tree it was given.
 */
using Xunit;
using System.Text.Json;
using Zunda.Realtime;

namespace Zunda.Realtime.Tests.Core;

public class NodeTests
{
    // Records keep their children in an array and long lists in a tree: a node that grows past the limit and
    // shrinks back must read, order and compare as one that was built whole.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Children_stay_ordered_and_equal_while_a_node_grows_past_the_array_limit_and_back(int seed)
    {
        // A fixed seed repeats the same steps on each run, so a failure can be replayed.
        var random = new Random(seed);
        var node = Node.Null;
        // The model sorts with the library's own comparer, so its keys can be matched in sequence
        // with the node's children.
        var expected = new SortedDictionary<string, long>(ChildOrder.Instance);
        for (var step = 0; step < 2000; step++)
        {
            // Growing for the first half, shrinking after, so the count crosses the limit both ways more than once.
            var grow = step < 1000 ? random.Next(10) < 7 : random.Next(10) < 3;
            // The three forms give at most 145 different keys: -5 to 59, k0 to k59, and 00 to 019.
            // The last form has a leading zero, so "05" must remain a separate child from "5".
            var key = random.Next(3) switch
            {
                0 => random.Next(-5, 60).ToString(System.Globalization.CultureInfo.InvariantCulture),
                1 => "k" + random.Next(60).ToString(System.Globalization.CultureInfo.InvariantCulture),
                _ => "0" + random.Next(20).ToString(System.Globalization.CultureInfo.InvariantCulture),
            };
            if (grow)
            {
                expected[key] = step;
                node = node.SetAt(DbPath.Root.Child(key), Node.Leaf(step));
            }
            else
            {
                expected.Remove(key);
                // The key may be absent; then the removal changes nothing on either side.
                node = node.SetAt(DbPath.Root.Child(key), Node.Null);
            }
            Assert.Equal(expected.Count, node.Children.Count);
            // The count is checked at each step, the costlier full comparison only at every
            // fiftieth, 40 times per seed.
            if (step % 50 != 0) continue;
            Assert.Equal(expected.Keys, node.Children.Keys);
            Assert.All(expected, kv => Assert.Equal(kv.Value, node.Child(kv.Key).LeafValue));
            var whole = Node.Object(expected.Select(kv => KeyValuePair.Create(kv.Key, Node.Leaf(kv.Value))));
            // Equality is asked in both directions because the two nodes may hold the same
            // children in different structures, and each structure has to cope with the other.
            Assert.True(whole.Equals(node) && node.Equals(whole) && whole.GetHashCode() == node.GetHashCode());
            Assert.Equal(whole.ToJson(), node.ToJson());
        }
        foreach (var key in expected.Keys.ToList()) node = node.SetAt(DbPath.Root.Child(key), Node.Null);
        // The last removal must lead to the shared Null itself, not to an object with no children.
        Assert.Same(Node.Null, node);
    }

    [Fact]
    public void An_object_built_whole_keeps_the_last_child_given_for_a_key_and_drops_null_ones()
    {
        KeyValuePair<string, Node> Kv(string key, Node value) => KeyValuePair.Create(key, value);
        // Later entries win: "b" is 1 and then null, so it goes; "2" is 3 and then 4, so it stays
        // as 4. Integer keys come first and in number order, which puts 2 before 10, and then the
        // text keys.
        var built = Node.Object([Kv("b", Node.Leaf(1)), Kv("10", Node.Leaf(2)), Kv("b", Node.Null), Kv("2", Node.Leaf(3)), Kv("2", Node.Leaf(4)), Kv("a", Node.Leaf(5))]);
        Assert.Equal("{\"2\":4,\"10\":2,\"a\":5}", built.ToJson());
        Assert.Same(Node.Null, Node.Object([Kv("x", Node.Leaf(1)), Kv("x", Node.Null)]));
    }

    /// <summary>
    /// 9007199254740993 is 2^53 + 1, which a double cannot hold, so it comes back intact only if it
    /// is read as a long. 1e19 is beyond the range of long and therefore has the text of a double.
    /// </summary>
    [Theory]
    [InlineData("1", "1")]
    [InlineData("\"1\"", "1")]
    [InlineData("1.0", "1")]
    [InlineData("1e3", "1000")]
    [InlineData("-0.5", "-0.5")]
    [InlineData("0.1", "0.1")]
    [InlineData("-100.45210266113281", "-100.45210266113281")]
    [InlineData("1e-5", "1E-05")]
    [InlineData("9007199254740993", "9007199254740993")]
    [InlineData("1e19", "1E+19")]
    [InlineData("true", "True")]
    [InlineData("false", "False")]
    [InlineData("\"Alerta Rápida\"", "Alerta Rápida")]
    public void Leaf_text_is_what_readers_compare(string json, string text) =>
        Assert.Equal(text, Node.FromJson(json).Text);

    [Fact]
    public void Integral_json_numbers_become_long_and_others_double()
    {
        Assert.Equal(1L, Node.FromJson("1.0").LeafValue);
        Assert.Equal(long.MaxValue, Node.FromJson("9223372036854775807").LeafValue);
        // One more than long.MaxValue no longer fits, so the number falls back to double.
        Assert.IsType<double>(Node.FromJson("9223372036854775808").LeafValue);
        Assert.IsType<double>(Node.FromJson("2.5").LeafValue);
        // The number 1 and the double 1.0 are one value; the text "1" is not the same leaf but reads the same.
        Assert.Equal(Node.Leaf(1L), Node.Leaf(1.0));
        // Since the long and the double are equal leaves, their hash codes must agree too.
        Assert.Equal(Node.Leaf(1L).GetHashCode(), Node.Leaf(1.0).GetHashCode());
        Assert.NotEqual(Node.Leaf(1L), Node.Leaf("1"));
        Assert.Equal(Node.Leaf(1L).Text, Node.Leaf("1").Text);
    }

    [Theory]
    [InlineData("""{"a":1,"b":{"c":"x","d":true}}""")]
    [InlineData("""{"10":2.5,"2":-3,"x":"comillas \" y \\ barra"}""")]
    [InlineData("\"ñandú 😀\"")]
    [InlineData("-100.45210266113281")]
    [InlineData("1E-05")]
    public void Json_round_trips(string json)
    {
        var node = Node.FromJson(json);
        var again = Node.FromJson(node.ToJson());
        Assert.Equal(node, again);
        Assert.Equal(node.ToJson(), again.ToJson());
    }

    [Fact]
    public void Doubles_are_written_in_shortest_round_trip_form()
    {
        Assert.Equal("1", Node.Leaf(1.0).ToJson());
        Assert.Equal("0.1", Node.Leaf(0.1).ToJson());
        // A float is widened to double before it is stored, so the text shows the digits of the
        // widened value and not -100.4521; the next check reads the very same double back.
        Assert.Equal("-100.45210266113281", Node.From(-100.4521f).ToJson());
        Assert.Equal((double)-100.4521f, Node.FromJson(Node.From(-100.4521f).ToJson()).AsDouble());
        // JSON has no notation for NaN or infinity, so they are stopped when the leaf is made
        // rather than when it is written.
        Assert.Throws<ArgumentException>(() => Node.Leaf(double.NaN));
        Assert.Throws<ArgumentException>(() => Node.From(double.PositiveInfinity));
    }

    /// <summary>
    /// Each element takes its index as its key, and a null element only leaves a gap: "c" keeps the
    /// key 2 although 1 is missing. An array of nulls has nothing left to store and is null.
    /// </summary>
    [Theory]
    [InlineData("""["a","b"]""", """{"0":"a","1":"b"}""")]
    [InlineData("""["a",null,"c"]""", """{"0":"a","2":"c"}""")]
    [InlineData("""{"x":[1,{"y":2}]}""", """{"x":{"0":1,"1":{"y":2}}}""")]
    [InlineData("""[null,null]""", "null")]
    public void Arrays_are_stored_as_integer_keyed_objects(string json, string stored) =>
        Assert.Equal(stored, Node.FromJson(json).ToString());

    /// <summary>
    /// Pruning works upwards: once "b" is null, "a" is empty and goes too, while its sibling "c"
    /// stays.
    /// </summary>
    [Theory]
    [InlineData("{}", "null")]
    [InlineData("""{"a":{}}""", "null")]
    [InlineData("""{"a":{"b":null},"c":1}""", """{"c":1}""")]
    [InlineData("[]", "null")]
    public void Empty_objects_and_nulls_vanish(string json, string stored) =>
        Assert.Equal(stored, Node.FromJson(json).ToString());

    /// <summary>
    /// Keys are checked at any depth. ".sv" passes only as a complete server value: "timestamp", or
    /// an increment holding a number, with nothing beside it. For a malformed one the error names
    /// ".sv", even when the wrong part lies inside it.
    /// </summary>
    [Theory]
    [InlineData("""{"a.b":1}""", "a.b")]
    [InlineData("""{"ok":{"x/y":1}}""", "x/y")]
    [InlineData("""{"":1}""", "")]
    [InlineData("""{".priority":1}""", ".priority")]
    [InlineData("""{".sv":"later"}""", ".sv")]
    [InlineData("""{".sv":"timestamp","x":1}""", ".sv")]
    [InlineData("""{".sv":{"increment":"1"}}""", ".sv")]
    [InlineData("""{".sv":{"increment":1,"x":2}}""", ".sv")]
    public void Json_with_bad_keys_is_refused(string json, string key) =>
        Assert.Equal(key, Assert.Throws<InvalidKeyException>(() => Node.FromJson(json)).Key);

    [Fact]
    public void SetAt_prunes_emptied_parents_and_keeps_siblings()
    {
        var tree = Node.FromJson("""{"NewAlerts":{"5":{"TITULO":"t","1":{"Text":"hola"}}},"Feed":{"1":{"User":"ana"}}}""");
        var removed = tree.SetAt("NewAlerts/5", Node.Null);
        Assert.True(removed.At("NewAlerts").IsNull);
        Assert.True(removed.At("NewAlerts/5/1/Text").IsNull);
        Assert.Equal("ana", removed.At("Feed/1/User").Text);

        // User is the only leaf under Feed, so its removal empties first "1" and then Feed, and
        // both disappear.
        var lastLeafGone = tree.SetAt("Feed/1/User", Node.Null);
        Assert.True(lastLeafGone.Child("Feed").IsNull);
        Assert.Equal("hola", lastLeafGone.At("NewAlerts/5/1/Text").Text);

        // An empty object written is a removal.
        Assert.True(tree.SetAt("Feed/1", Node.FromJson("{}")).Child("Feed").IsNull);
        // The original is untouched.
        Assert.Equal("t", tree.At("NewAlerts/5/TITULO").Text);
    }

    [Fact]
    public void SetAt_below_a_leaf_replaces_the_leaf_and_unchanged_writes_keep_the_instance()
    {
        var tree = Node.FromJson("""{"a":5}""");
        var deeper = tree.SetAt("a/b", Node.Leaf("x"));
        Assert.Equal("""{"a":{"b":"x"}}""", deeper.ToJson());
        Assert.Same(tree, tree.SetAt("a", Node.Leaf(5L)));
        // 5.0 and 5 are equal leaves, so this write counts as no change, just like the one before
        // it.
        Assert.Same(tree, tree.SetAt("a", Node.Leaf(5.0)));
        // Removing below a missing key must not create the parents on the way.
        Assert.Same(tree, tree.SetAt("missing/x", Node.Null));
        // The text "5" reads like the number but is another leaf, so this is a real change.
        Assert.NotSame(tree, tree.SetAt("a", Node.Leaf("5")));
        Assert.Equal("7", Node.Null.SetAt(DbPath.Root, Node.Leaf(7)).Text);
    }

    // Short leaves are shared between records: whatever lands in a shared slot, from however many threads, a leaf
    // made from a value reads back that value and no other, and writing an equal value changes nothing.
    [Fact]
    public void Shared_leaves_always_read_back_the_value_they_were_made_from()
    {
        // 5000 different short texts, "0" to "1387" in hexadecimal, each used ten times, so the
        // threads both reuse leaves and compete for slots.
        var texts = Enumerable.Range(0, 50_000).Select(i => (i % 5000).ToString("x", System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Parallel.For(0, texts.Length, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i =>
        {
            Assert.Equal(texts[i], Node.Leaf(texts[i]).Text);
            // Covers the whole numbers from -10 to 289, on both sides of zero.
            Assert.Equal((long)(i % 300) - 10, Node.Leaf((long)(i % 300) - 10).LeafValue);
        });
        var tree = Node.FromJson("""{"a":{"flag":true,"n":3,"s":"0"},"b":{"flag":true,"n":3,"s":"0"}}""");
        Assert.Same(tree.At("a/s"), tree.At("b/s"));
        Assert.Same(tree.At("a/flag"), tree.At("b/flag"));
        Assert.Same(tree, tree.SetAt("b/s", Node.Leaf("0")));
        // Both records may hold the same leaf for n; changing it in "b" has to leave the 3 in "a"
        // alone.
        Assert.Equal("""{"a":{"flag":true,"n":3,"s":"0"},"b":{"flag":true,"n":4,"s":"0"}}""", tree.SetAt("b/n", Node.Leaf(4)).ToJson());
        var longText = new string('x', 200);
        Assert.Equal(longText, Node.Leaf(longText).Text);
    }

    [Fact]
    public void UpdateAt_sets_each_path_and_null_removes()
    {
        // The paths in the update are relative to "r". "c/d" creates its missing parent, and
        // "keep", which is not mentioned, stays.
        var tree = Node.FromJson("""{"r":{"a":1,"b":2,"keep":3}}""");
        var updated = tree.UpdateAt("r", new Dictionary<DbPath, Node>
        {
            ["a"] = Node.Leaf("uno"),
            ["b"] = Node.Null,
            ["c/d"] = Node.Leaf(4),
        });
        Assert.Equal("""{"r":{"a":"uno","c":{"d":4},"keep":3}}""", updated.ToJson());
    }

    [Fact]
    public void From_clr_values()
    {
        var node = Node.From(new Dictionary<string, object?>
        {
            ["i"] = 3, ["f"] = 0.5f, ["s"] = "x", ["b"] = false, ["n"] = null,
            ["list"] = new[] { "p", "q" },
            ["map"] = new Dictionary<string, string> { ["k"] = "v" },
        });
        // The keys come out sorted rather than in the order given, and "n" is absent because its
        // value is null. 0.5 is exact in binary, so widening the float adds no digits.
        Assert.Equal("""{"b":false,"f":0.5,"i":3,"list":{"0":"p","1":"q"},"map":{"k":"v"},"s":"x"}""", node.ToJson());
        Assert.Throws<InvalidKeyException>(() => Node.From(new Dictionary<string, object?> { ["a#b"] = 1 }));
        Assert.Throws<ArgumentException>(() => Node.From(new object()));
    }

    [Fact]
    public void Object_text_is_its_json_and_writer_output_matches()
    {
        var node = Node.FromJson("""{"b":1,"a":"x"}""");
        Assert.Equal("""{"a":"x","b":1}""", node.Text);
        using var stream = new MemoryStream();
        // The writer buffers its output; disposing it here flushes everything into the stream
        // before ToArray reads it.
        using (var writer = new Utf8JsonWriter(stream)) node.WriteJson(writer);
        Assert.Equal(node, Node.FromJson(System.Text.Encoding.UTF8.GetString(stream.ToArray())));
        Assert.Null(Node.Null.Text);
        Assert.Equal("null", Node.Null.ToJson());
    }
}
