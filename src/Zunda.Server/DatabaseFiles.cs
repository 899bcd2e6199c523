using Microsoft.Data.Sqlite;
using Zunda.Realtime;

namespace Zunda.Server;

/// <summary>
/// The database files of the data folder. A missing one is the one case that starts empty: it is made whole under a
/// temporary name, readable by its owner only (its -wal and -shm files take the same mode), and renamed into place. An
/// existing one that is empty, unreadable or not a database stops the start with a message naming it; it is never
/// replaced by an empty one.
/// </summary>
public static class DatabaseFiles
{
    private static ReadOnlySpan<byte> Header => "SQLite format 3\0"u8;

    /// <summary>Checks every database of the data folder before any is opened, so a faulty one leaves the others untouched.</summary>
    public static void CheckFolder(string dataDirectory)
    {
        foreach (var file in Directory.EnumerateFiles(dataDirectory, "*.db", SearchOption.AllDirectories)) Check(file);
    }

    /// <summary>Makes the database file when it is missing; checks it (<see cref="CheckFolder"/>) when it is there.</summary>
    public static void Prepare(string file)
    {
        if (File.Exists(file)) Check(file);
        else Create(file);
    }

    private static void Check(string file)
    {
        var info = new FileInfo(file);
        if (info.Length == 0)
            throw new DataFolderException($"The database {file} is empty (0 bytes): its data is gone. Restore it from a backup, "
                + "or delete it to start with an empty database.");
        Span<byte> start = stackalloc byte[16];
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (stream.ReadAtLeast(start, start.Length, throwOnEndOfStream: false) < start.Length || !start.SequenceEqual(Header))
                throw Damaged(file, "it is not a database file");
        }
        catch (Exception e) when (e is (IOException or UnauthorizedAccessException) and not DataFolderException)
        {
            throw new DataFolderException($"The database {file} cannot be read ({e.Message}): give its owner read and write "
                + $"access (chmod 600 {file}) or restore it from a backup.", e);
        }
        if (OperatingSystem.IsWindows()) return;
        // Files an older version left open to others are closed; the folder around them already is.
        foreach (var part in new[] { file, file + "-wal", file + "-shm" })
            try
            {
                if (File.Exists(part) && (File.GetUnixFileMode(part) & ~PrivateFolder.OwnerFile) != 0)
                    File.SetUnixFileMode(part, PrivateFolder.OwnerFile);
            }
            catch (UnauthorizedAccessException) { } // another owner's: the private folder still keeps others out
    }

    /// <summary>The start-up error for a database whose content SQLite refuses.</summary>
    public static DataFolderException Damaged(string file, string problem, Exception? inner = null) =>
        new($"The database {file} is damaged ({problem}). Restore it from a backup, or move it away to start with an empty database.", inner);

    public static DataFolderException Damaged(string file, SqliteException e) => Damaged(file, e.Message, e);

    // Each start makes its own temporary file: nodes sharing a folder may start at the same moment, and the first
    // one's file is the one they all use.
    private static void Create(string file)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(file))!;
        PrivateFolder.Create(folder);
        RemoveStale(folder, Path.GetFileName(file));
        var temp = $"{file}.{Guid.NewGuid():N}{TempSuffix}";
        try
        {
            using (new FileStream(temp, PrivateFolder.NewFile(FileMode.CreateNew))) { }
            using (var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = temp, Pooling = false }.ToString()))
            {
                connection.Open();
                using var command = connection.CreateCommand();
                // Writes the header page, so the file is a database from here on.
                command.CommandText = "PRAGMA journal_mode=WAL";
                command.ExecuteNonQuery();
            }
            File.Move(temp, file);
        }
        catch (IOException) when (File.Exists(file))
        {
            Check(file);
        }
        finally
        {
            foreach (var part in new[] { temp, temp + "-wal", temp + "-shm" }) File.Delete(part);
        }
    }

    private const string TempSuffix = ".new";
    private static readonly TimeSpan StaleTemp = TimeSpan.FromMinutes(10);

    // A start that died half-way left its temporary files; one still being made is younger than this.
    private static void RemoveStale(string folder, string name)
    {
        foreach (var left in Directory.EnumerateFiles(folder, name + ".*" + TempSuffix + "*"))
            try
            {
                if (DateTime.UtcNow - File.GetLastWriteTimeUtc(left) > StaleTemp) File.Delete(left);
            }
            catch (IOException) { }
    }
}
