/*
 * Sends eight threads at once into DatabaseFiles.Prepare for the same missing file, twenty rounds
 * over, and checks that none fails, that the database is in WAL mode and that no other file stays
 * in the folder.
 */
using Microsoft.Data.Sqlite;
using Xunit;
using Zunda.Realtime.Tests.Server;
using Zunda.Server;

namespace Zunda.Realtime.Tests.Storage;

public sealed class DatabaseFileStartTests
{
    [Fact]
    public async Task Starts_making_one_missing_database_at_the_same_moment_all_get_the_one_whole_file()
    {
        // As nodes sharing a folder do when they start together.
        var folder = TestServer.NewFolder();
        Zunda.Realtime.PrivateFolder.Create(folder);
        try
        {
            for (var round = 0; round < 20; round++)
            {
                var file = Path.Combine(folder, $"index{round}.db");
                // Holds the threads until all eight have arrived; LongRunning spares them waiting
                // for pool threads.
                using var together = new Barrier(8);
                var starts = Enumerable.Range(0, 8).Select(_ => Task.Factory.StartNew(() =>
                {
                    together.SignalAndWait();
                    DatabaseFiles.Prepare(file);
                }, TaskCreationOptions.LongRunning)).ToArray();
                await Task.WhenAll(starts);
                // ReadWrite does not create a missing file. Without pooling the connection really
                // closes, and SQLite then removes the -wal and -shm files that would upset the
                // listing below.
                using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString());
                connection.Open();
                using var mode = connection.CreateCommand();
                mode.CommandText = "PRAGMA journal_mode";
                Assert.Equal("wal", mode.ExecuteScalar());
            }
            Assert.Equal(Enumerable.Range(0, 20).Select(r => $"index{r}.db").Order(),
                Directory.EnumerateFiles(folder).Select(Path.GetFileName).Order());
        }
        finally { TestServer.DeleteFolder(folder); }
    }
}
