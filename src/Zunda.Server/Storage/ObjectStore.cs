using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
using Zunda.Realtime;

namespace Zunda.Server.Storage;

/// <summary>
/// The bucket on disk: bytes in files named by generated ids, and an SQLite index from object name to id,
/// download token and metadata. An upload is written to its own pending file while it arrives
/// (<see cref="NewUpload"/>). A put is durable before it returns: the file's bytes and its name in the folder are
/// flushed, then the index row is committed, and that commit is what makes the object. Only then does the file
/// take the id as its name, unflushed: a start finishes what a stop left (a pending file the index names takes its
/// name, any other is removed), so the index never names a file that is not there. The replaced object's file goes
/// after the commit.
/// </summary>
public sealed class ObjectStore : IDisposable
{
    public const string IndexFile = "objects.db";
    public const string ObjectsFolder = "objects";
    /// <summary>Ends the name of an upload's file until its index row is committed.</summary>
    public const string PendingSuffix = ".tmp";
    private static readonly TimeSpan StaleUpload = TimeSpan.FromHours(1);

    private readonly Lock gate = new();
    private readonly SqliteConnection connection;
    private readonly string objects;
    private readonly TimeProvider clock;

    /// <param name="shared">Other nodes use the folder too, so a pending file may be an upload arriving at one of them.</param>
    public ObjectStore(string folder, TimeProvider? clock = null, bool shared = false)
    {
        this.clock = clock ?? TimeProvider.System;
        PrivateFolder.Create(folder);
        objects = Path.Combine(folder, ObjectsFolder);
        PrivateFolder.Create(objects);
        var index = Path.Combine(folder, IndexFile);
        DatabaseFiles.Prepare(index);
        connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = index, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false,
        }.ToString());
        try
        {
            connection.Open();
            Execute("PRAGMA journal_mode=WAL");
            // Nodes sharing the folder take turns at the index.
            Execute("PRAGMA busy_timeout=10000");
            Execute("PRAGMA synchronous=FULL");
            Execute("""
                CREATE TABLE IF NOT EXISTS objects (
                    name TEXT PRIMARY KEY, id TEXT NOT NULL, token TEXT NOT NULL, content_type TEXT NOT NULL,
                    size INTEGER NOT NULL, md5 TEXT NOT NULL, generation INTEGER NOT NULL,
                    created INTEGER NOT NULL, updated INTEGER NOT NULL, owner TEXT)
                """);
            SettlePending(shared);
        }
        catch (SqliteException e)
        {
            connection.Dispose();
            throw DatabaseFiles.Damaged(index, e);
        }
    }

    public StoredObject? Find(string name)
    {
        lock (gate)
        {
            using var select = connection.CreateCommand();
            select.CommandText = "SELECT name, id, token, content_type, size, md5, generation, created, updated, owner FROM objects WHERE name = $name";
            select.Parameters.AddWithValue("$name", name);
            using var r = select.ExecuteReader();
            if (!r.Read()) return null;
            return new StoredObject(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetInt64(4), r.GetString(5),
                r.GetInt64(6), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(7)), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(8)),
                r.IsDBNull(9) ? null : r.GetString(9));
        }
    }

    /// <summary>A new upload's file, taking at most <paramref name="cap"/> bytes; dispose it when done.</summary>
    public ObjectUpload NewUpload(long cap)
    {
        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        return new ObjectUpload(id, objects, cap);
    }

    /// <summary>Stores the uploaded bytes under the name with a new download token, replacing what was there.</summary>
    public async Task<StoredObject> PutAsync(string name, ObjectUpload upload, string contentType, string? owner)
    {
        var id = upload.Id;
        var md5 = await upload.FinishAsync();
        var now = clock.GetUtcNow();
        lock (gate)
        {
            var before = FindUnlocked(name);
            var stored = new StoredObject(name, id, NewToken(), contentType, upload.Length, md5,
                Math.Max(now.ToUnixTimeMilliseconds() * 1000, (before?.Generation ?? 0) + 1),
                before?.Created ?? now, now, before?.Owner ?? owner);
            try
            {
                using var upsert = connection.CreateCommand();
                upsert.CommandText = """
                    INSERT OR REPLACE INTO objects (name, id, token, content_type, size, md5, generation, created, updated, owner)
                    VALUES ($name, $id, $token, $type, $size, $md5, $gen, $created, $updated, $owner)
                    """;
                upsert.Parameters.AddWithValue("$name", name);
                upsert.Parameters.AddWithValue("$id", id);
                upsert.Parameters.AddWithValue("$token", stored.Token);
                upsert.Parameters.AddWithValue("$type", contentType);
                upsert.Parameters.AddWithValue("$size", stored.Size);
                upsert.Parameters.AddWithValue("$md5", md5);
                upsert.Parameters.AddWithValue("$gen", stored.Generation);
                upsert.Parameters.AddWithValue("$created", stored.Created.ToUnixTimeMilliseconds());
                upsert.Parameters.AddWithValue("$updated", now.ToUnixTimeMilliseconds());
                upsert.Parameters.AddWithValue("$owner", (object?)stored.Owner ?? DBNull.Value);
                upsert.ExecuteNonQuery();
            }
            catch
            {
                TryDelete(upload.TempPath);
                throw;
            }
            // Within the lock, so a later put of the same name finds the file under its name to remove.
            Settle(upload.TempPath, Path.Combine(objects, id));
            if (before is not null) Remove(before.Id);
            return stored;
        }
    }

    /// <summary>The stored bytes of an object, or null when its file is gone.</summary>
    public Stream? OpenRead(StoredObject stored)
    {
        var file = Path.Combine(objects, stored.Id);
        // Between its commit and its rename the file still has its upload's name.
        return Open(file) ?? Open(file + PendingSuffix) ?? Open(file);
    }

    private static FileStream? Open(string path)
    {
        try { return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete); }
        catch (FileNotFoundException) { return null; }
    }

    // What a stop left midway: a pending file the index names was committed and takes its name; any other never
    // became an object. On a shared folder another node may be receiving one now, so only one left long ago goes.
    private void SettlePending(bool shared)
    {
        foreach (var pending in Directory.GetFiles(objects, "*" + PendingSuffix))
        {
            var id = Path.GetFileName(pending)[..^PendingSuffix.Length];
            if (Names(id)) Settle(pending, Path.Combine(objects, id));
            else if (!shared || File.GetLastWriteTimeUtc(pending) < DateTime.UtcNow - StaleUpload) TryDelete(pending);
        }
    }

    private bool Names(string id)
    {
        using var select = connection.CreateCommand();
        select.CommandText = "SELECT 1 FROM objects WHERE id = $id LIMIT 1";
        select.Parameters.AddWithValue("$id", id);
        return select.ExecuteScalar() is not null;
    }

    // Another node starting on a shared folder may have given the file its name already.
    private static void Settle(string pending, string file)
    {
        try { File.Move(pending, file); }
        catch (FileNotFoundException) { }
        catch (DirectoryNotFoundException) { }
    }

    // The pending name first: a node renaming it meanwhile leaves it under the other, removed next.
    private void Remove(string id)
    {
        var file = Path.Combine(objects, id);
        TryDelete(file + PendingSuffix);
        TryDelete(file);
    }

    private StoredObject? FindUnlocked(string name)
    {
        using var select = connection.CreateCommand();
        select.CommandText = "SELECT id, generation, created, owner FROM objects WHERE name = $name";
        select.Parameters.AddWithValue("$name", name);
        using var r = select.ExecuteReader();
        if (!r.Read()) return null;
        return new StoredObject(name, r.GetString(0), "", "", 0, "", r.GetInt64(1),
            DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(2)), default, r.IsDBNull(3) ? null : r.GetString(3));
    }

    private static string NewToken() => Guid.NewGuid().ToString("D");

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private void Execute(string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    public void Dispose()
    {
        lock (gate) connection.Dispose();
    }
}
