/*
 * Watches the database file through a second connection while a sweep is moving alerts from the
 * live table to the archive table. The sweep runs as a background task, and the test loop keeps
 * counting live, archived and doubly held alerts until it ends. Each round of counts shares one
 * read transaction, since counts from different commits could not be added up.
 */
using Microsoft.Data.Sqlite;
using Xunit;
using Zunda.Protocol;
using Zunda.Realtime.Tests.Server;
using Zunda.Server.Realtime;
using Zunda.Server.Retention;

namespace Zunda.Realtime.Tests.Retention;

/// <summary>
/// What the database file holds at any moment of a sweep is what a crash would leave: each record is live or
/// archived, never both and never neither.
/// </summary>
public sealed class SweepCommitTests
{
    [Fact]
    public async Task Every_commit_of_a_sweep_leaves_each_record_in_exactly_one_place()
    {
        using var rig = await SweepRig.StartAsync();
        var (file, clock, store, archive) = (rig.File, rig.Clock, rig.Store, rig.Archive);
        var alerts = DbPath.Root.Child(AlertNodes.Root);
        await store.UpdateAsync("", alerts, [.. Enumerable.Range(1, AlertNodes.LastSlot).Select(n => KeyValuePair.Create(DbPath.Root.Child(NumberedLists.Key(n)),
            Node.Object([KeyValuePair.Create(AlertNodes.Who, Node.Leaf("ana")), KeyValuePair.Create(AlertNodes.Time, Node.Leaf(clock.Ago(TimeSpan.FromDays(8))))])))]);

        // Small batches split the 3000 alerts into many commits, which gives the reader states in
        // between to see.
        var sweep = new RetentionSweep(store, archive, new RetentionOptions { BatchSize = 20, BatchPause = TimeSpan.Zero }, clock);
        var sweeping = Task.Run(() => sweep.RunAsync());
        // Unpooled, so that disposing it really closes the file. It is disposed before the rig,
        // which then deletes the folder.
        using var reader = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        reader.Open();
        long Scalar(SqliteTransaction transaction, string sql)
        {
            using var command = reader.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = sql;
            return (long)command.ExecuteScalar()!;
        }
        var looks = new HashSet<long>();
        while (true)
        {
            // Read before the counts, not after, so that one full round always follows the end of
            // the sweep and the final state is checked too.
            var done = sweeping.IsCompleted;
            // One read transaction: one commit's state of the whole file.
            using (var moment = reader.BeginTransaction(deferred: true))
            {
                var live = Scalar(moment, $"SELECT COUNT(*) FROM leaves WHERE ns = '' AND path LIKE '{AlertNodes.Root}/%/{AlertNodes.Who}'");
                var archived = Scalar(moment, "SELECT COUNT(*) FROM archive WHERE kind = 'alerts'");
                var both = Scalar(moment, $"SELECT COUNT(*) FROM archive a JOIN leaves l ON l.ns = '' AND l.path = a.place || '/{AlertNodes.Who}' WHERE a.kind = 'alerts'");
                // The sum alone could hide an alert kept twice while another was lost, so the
                // overlap is checked as well.
                Assert.Equal((AlertNodes.LastSlot, 0L), (live + archived, both));
                looks.Add(archived);
            }
            if (done) break;
        }
        Assert.Equal(AlertNodes.LastSlot, (await sweeping).Alerts);
        // Seen part way, not only before and after.
        Assert.Contains(looks, archived => archived is > 0 and < AlertNodes.LastSlot);
    }
}
