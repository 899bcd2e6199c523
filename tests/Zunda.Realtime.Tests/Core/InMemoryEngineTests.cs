/*
 * Tests the in-memory database without threads or waiting. The dispatcher is either a queue the
 * test drains by hand, which shows when deliveries are held back, or a call that runs each action
 * at once, inside the write that caused it.
 */
using Xunit;
using Zunda.Realtime;
using Zunda.Realtime.Memory;

namespace Zunda.Realtime.Tests.Core;

public class InMemoryEngineTests
{
    /// <summary>
    /// Time stands still unless a test sets Now, so a server timestamp has a known value.
    /// </summary>
    private sealed class ManualClock(DateTimeOffset now) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = now;
        public override DateTimeOffset GetUtcNow() => Now;
    }

    [Fact]
    public void Nothing_is_delivered_until_the_dispatcher_runs_it_and_nothing_after_detaching()
    {
        var queue = new Queue<Action>();
        var db = new InMemoryDatabase(new InMemoryTree(), queue.Enqueue);
        var seen = new List<string?>();
        var listener = db.ListenValue("a", s => seen.Add(s.Text));
        db.Set("a", Node.Leaf("1"));
        Assert.Empty(seen);
        while (queue.TryDequeue(out var run)) run();
        Assert.Equal([null, "1"], seen);

        db.Set("a", Node.Leaf("2"));
        // Disposed after the write but before the queue is drained, so a delivery already posted
        // must not reach the handler.
        listener.Dispose();
        while (queue.TryDequeue(out var run)) run();
        Assert.Equal([null, "1"], seen);
    }

    [Fact]
    public void Unchanged_writes_do_not_deliver_and_server_timestamps_use_the_clock()
    {
        var clock = new ManualClock(DateTimeOffset.FromUnixTimeMilliseconds(1_700_000_000_000));
        var tree = new InMemoryTree(clock);
        var queue = new Queue<Action>();
        var db = new InMemoryDatabase(tree, queue.Enqueue);
        var seen = new List<string?>();
        db.ListenValue("r", s => seen.Add(s.Node.ToString()));
        db.Set("r/Hora", ServerValues.Timestamp);
        // Equals what the timestamp resolved to under the fixed clock, so it changes nothing; the
        // next write lies outside "r".
        db.Set("r/Hora", Node.Leaf(1_700_000_000_000L));
        db.Set("other", Node.Leaf(1));
        while (queue.TryDequeue(out var run)) run();
        Assert.Equal(["null", """{"Hora":1700000000000}"""], seen);
    }

    [Fact]
    public void Nested_update_paths_are_refused_before_anything_is_written()
    {
        var tree = new InMemoryTree();
        var db = new InMemoryDatabase(tree, a => a());
        Assert.Throws<ArgumentException>(() => db.Update("r", new Dictionary<DbPath, Node>
        {
            ["a"] = Node.Leaf(1),
            ["a/b"] = Node.Leaf(2),
        }));
        // Even "a", valid by itself, must not have been stored when "a/b" clashes with it.
        Assert.True(tree.Root.IsNull);
    }

    [Fact]
    public void A_handler_that_writes_sees_deliveries_in_order()
    {
        var db = new InMemoryDatabase(new InMemoryTree(), a => a());
        var seen = new List<string?>();
        db.ListenValue("n", s =>
        {
            seen.Add(s.Text);
            // Each Set runs inside the previous delivery: null counts as 0 and writes 1, then 2,
            // then 3, where it stops. Recording before writing keeps the list in order even if
            // deliveries nest.
            if (ValueText.IntOrZero(s.Text) < 3) db.Set("n", Node.Leaf(ValueText.IntOrZero(s.Text) + 1));
        });
        Assert.Equal([null, "1", "2", "3"], seen);
    }
}
