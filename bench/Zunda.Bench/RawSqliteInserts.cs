using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Zunda.Bench;

/// <summary>
/// The floor for durable writes: inserts into a table shaped like the server's, straight through SQLite with the
/// same durability settings, no HTTP and no tree in between.
/// </summary>
internal sealed class RawSqliteInserts : IDisposable
{
    private readonly SqliteConnection db;
    private readonly SqliteCommand insert;
    private readonly SqliteParameter path;

    public RawSqliteInserts(string file)
    {
        db = EchoBaseline.OpenDurable(file);
        using (var create = db.CreateCommand())
        {
            create.CommandText = "CREATE TABLE t (ns TEXT NOT NULL, path TEXT NOT NULL, kind INTEGER, value ANY, PRIMARY KEY (ns, path)) WITHOUT ROWID";
            create.ExecuteNonQuery();
        }
        insert = db.CreateCommand();
        insert.CommandText = "INSERT OR REPLACE INTO t VALUES ('', $p, 1, 1)";
        path = insert.Parameters.Add("$p", SqliteType.Text);
    }

    /// <summary>Inserts per second when every insert is its own committed transaction.</summary>
    public double CommitEach(int count)
    {
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < count; i++)
        {
            using var tx = db.BeginTransaction();
            insert.Transaction = tx;
            path.Value = "each/" + i.ToString(CultureInfo.InvariantCulture);
            insert.ExecuteNonQuery();
            tx.Commit();
        }
        return count / clock.Elapsed.TotalSeconds;
    }

    /// <summary>Inserts per second when all of them share one transaction.</summary>
    public double CommitOnce(int count)
    {
        var clock = Stopwatch.StartNew();
        using (var tx = db.BeginTransaction())
        {
            insert.Transaction = tx;
            for (var i = 0; i < count; i++)
            {
                path.Value = "batch/" + i.ToString(CultureInfo.InvariantCulture);
                insert.ExecuteNonQuery();
            }
            tx.Commit();
        }
        return count / clock.Elapsed.TotalSeconds;
    }

    public void Dispose()
    {
        insert.Dispose();
        db.Dispose();
    }
}
