/*
 * Brings a storage folder into the states an interrupted put can leave, then opens it again and
 * checks what is served and what lies on disk. Three tests do this in process, by creating or
 * renaming pending files or by making the index refuse an insert; the last kills a real server
 * under load. The recurring check compares IndexedIds, read straight from the SQLite index, with
 * StoredIds, the file names without the pending suffix. The first store or process has to be gone
 * before the next opens, because opening is what settles the leftovers.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
using SkiaSharp;
using Xunit;
using Zunda.Realtime.Tests.Server;
using Zunda.Server.Storage;

namespace Zunda.Realtime.Tests.Storage;

/// <summary>
/// What a put that stops between two of its steps leaves on disk, and what the next start makes of it: the index
/// names only files that are there, an acknowledged object is served, nothing half-made stays.
/// </summary>
public sealed class StoppedPutTests
{
    /// <summary>
    /// The pictures differ in size and colour, so their bytes tell which object was served.
    /// </summary>
    private static readonly byte[] First = StorageHost.Picture(SKEncodedImageFormat.Png, 8, 6, SKColors.Orange);
    private static readonly byte[] Second = StorageHost.Picture(SKEncodedImageFormat.Png, 9, 7, SKColors.Blue);

    /// <summary>
    /// BeforeCommit leaves a pending file under an id the index does not name; AfterCommit leaves
    /// the index naming an id whose file still has its pending name.
    /// </summary>
    public enum Stop { BeforeCommit, AfterCommit }

    [Theory]
    [InlineData(Stop.BeforeCommit, false)]
    [InlineData(Stop.AfterCommit, false)]
    [InlineData(Stop.BeforeCommit, true)]
    [InlineData(Stop.AfterCommit, true)]
    public async Task A_replacing_put_stopped_midway_leaves_either_object_whole_and_no_stray_file(Stop stop, bool shared)
    {
        var folder = TestServer.NewFolder();
        try
        {
            // Disposed at the end of the block, so the store opened below starts from the disk
            // alone.
            using (var store = new ObjectStore(folder, shared: shared))
            {
                // This put completes in each case, so there is an object to fall back on.
                await Put(store, "perfil/ana.png", First);
                if (stop == Stop.AfterCommit)
                {
                    // Committed, and stopped before the file took its name.
                    var stored = await Put(store, "perfil/ana.png", Second);
                    // Takes back the put's last step, the renaming, while its row stays in the
                    // index.
                    File.Move(FileOf(folder, stored.Id), FileOf(folder, stored.Id) + ObjectStore.PendingSuffix);
                    // A reader meanwhile finds it under its upload's name.
                    Assert.Equal(Second, Read(store, "perfil/ana.png"));
                }
                // Stopped with its bytes flushed, before the commit: the file is there, the index does not name it.
                else File.WriteAllBytes(FileOf(folder, Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16))) + ObjectStore.PendingSuffix, Second);
            }

            // Opening the store is the start under test: it finishes the committed put or drops
            // the uncommitted one.
            using var again = new ObjectStore(folder, shared: shared);
            Assert.Equal(stop == Stop.AfterCommit ? Second : First, Read(again, "perfil/ana.png"));
            // A shared folder keeps a recent pending file: it may be another node's upload on its way.
            var strays = shared && stop == Stop.BeforeCommit ? 1 : 0;
            // A committed put leaves no pending file on a shared folder either: the index names
            // its id, so the file gets its final name.
            Assert.Equal(strays, Directory.GetFiles(Path.Combine(folder, ObjectStore.ObjectsFolder), "*" + ObjectStore.PendingSuffix).Length);
            // Equal sets also show that the replaced object's file is gone after a committed put.
            // A pending file is not counted by StoredIds.
            Assert.Equal(IndexedIds(folder), StoredIds(folder));
        }
        finally { TestServer.DeleteFolder(folder); }
    }

    [Fact]
    public async Task On_a_shared_folder_a_pending_file_left_long_ago_goes_at_the_start()
    {
        var folder = TestServer.NewFolder();
        try
        {
            using (var store = new ObjectStore(folder, shared: true)) await Put(store, "feed/1.png", First);
            // An id of 32 hex digits, the same form as 16 random bytes give above, and one the
            // index does not name.
            var old = FileOf(folder, "0123456789abcdef0123456789abcdef") + ObjectStore.PendingSuffix;
            File.WriteAllBytes(old, Second);
            // The age is taken from the last write time, so setting it back two hours makes the
            // file old enough to go, unlike the fresh one in the test above.
            File.SetLastWriteTimeUtc(old, DateTime.UtcNow.AddHours(-2));
            using var again = new ObjectStore(folder, shared: true);
            Assert.False(File.Exists(old));
            Assert.Equal(First, Read(again, "feed/1.png"));
        }
        finally { TestServer.DeleteFolder(folder); }
    }

    [Fact]
    public async Task A_commit_that_fails_keeps_the_object_before_it_and_removes_the_new_file()
    {
        var folder = TestServer.NewFolder();
        try
        {
            using var store = new ObjectStore(folder);
            await Put(store, "feed/1.png", First);
            // The trigger is part of the database itself, so the store's own connection meets it
            // too. Only the insert fails, when the upload's bytes have already been received.
            using (var index = new SqliteConnection("Data Source=" + Path.Combine(folder, ObjectStore.IndexFile)))
            {
                index.Open();
                using var refuse = index.CreateCommand();
                refuse.CommandText = "CREATE TRIGGER refuse BEFORE INSERT ON objects BEGIN SELECT RAISE(ABORT, 'disk full'); END";
                refuse.ExecuteNonQuery();
            }
            await Assert.ThrowsAsync<SqliteException>(() => Put(store, "feed/1.png", Second));
            Assert.Equal(First, Read(store, "feed/1.png"));
            // The failed put's file must be gone under its final name; the next check covers the
            // pending name, which StoredIds leaves out.
            Assert.Equal(IndexedIds(folder), StoredIds(folder));
            Assert.Empty(Directory.GetFiles(Path.Combine(folder, ObjectStore.ObjectsFolder), "*" + ObjectStore.PendingSuffix));
        }
        finally { TestServer.DeleteFolder(folder); }
    }

    /// <summary>
    /// Uploads until each name has been answered at least once, kills the process, then checks the
    /// disk before and after a second start. A name may serve its last acknowledged bytes or those
    /// of the upload that was under way, nothing else.
    /// </summary>
    [Fact]
    public async Task Every_acknowledged_upload_survives_a_killed_server_and_the_index_names_only_files_that_are_there()
    {
        var folder = TestServer.NewFolder();
        var storage = Path.Combine(folder, StorageOptions.FolderName);
        try
        {
            // Per name, the bytes its last answered upload sent, and those of an upload on its way when the server died.
            var acknowledged = new ConcurrentDictionary<string, byte[]>();
            var onTheirWay = new ConcurrentDictionary<string, byte[]>();
            // As the operator, whose uploads no rate limits.
            var secret = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            // Both starts use the same folder and secret. Port 0 lets the system choose, so each
            // client takes its address from ListeningAsync.
            string[] arguments = ["--port", "0", "--data", folder, "--access-rules", "off", "--operator-secret", secret];
            await using (var server = StandaloneProcess.Start(arguments))
            {
                using var client = new StorageClient(await server.ListeningAsync(), secret);
                // Uploaders keep going, new names and replaced ones, while the process is killed.
                var uploaders = Enumerable.Range(0, 6).Select(w => Task.Run(async () =>
                {
                    for (var i = 0; ; i++)
                    {
                        // Five names for each of six uploaders make 30, replaced from i = 5 on. No
                        // two uploaders share a name, so the notes for a name have a single
                        // writer.
                        var name = $"feed/{w}-{i % 5}.png";
                        // The width grows with i and the height depends on the uploader, so each
                        // upload is a different picture.
                        var bytes = StorageHost.Picture(SKEncodedImageFormat.Png, 8 + i, 6 + w);
                        // Noted before sending and removed only after the answer is recorded, so a
                        // kill at any moment leaves the bytes in at least one of the dictionaries.
                        onTheirWay[name] = bytes;
                        try
                        {
                            Assert.Equal(200, await client.Upload(name, bytes));
                            acknowledged[name] = bytes;
                            onTheirWay.TryRemove(name, out _);
                        }
                        catch (HttpRequestException) { return; }
                        catch (TaskCanceledException) { return; }
                    }
                })).ToArray();
                var deadline = DateTime.UtcNow.AddSeconds(60);
                // The count is of names, so 30 is reached only when each name has an acknowledged
                // upload.
                while (acknowledged.Count < 30)
                {
                    if (DateTime.UtcNow > deadline) throw new TimeoutException($"only {acknowledged.Count} uploads acknowledged");
                    await Task.Delay(10);
                }
                server.Process.Kill();
                // The disk is looked at only after the process has ended. The uploaders then stop
                // by themselves, as their next request fails.
                await server.Process.WaitForExitAsync();
                await Task.WhenAll(uploaders);
            }

            // Even before a start settles it, every name in the index has its file, under one name or the other.
            Assert.All(IndexedIds(storage), id => Assert.True(File.Exists(FileOf(storage, id)) || File.Exists(FileOf(storage, id) + ObjectStore.PendingSuffix), id));
            await using (var again = StandaloneProcess.Start(arguments))
            {
                using var client = new StorageClient(await again.ListeningAsync(), secret);
                // Checked once the address is printed, so the leftovers must be settled before the
                // server listens.
                Assert.Empty(Directory.GetFiles(Path.Combine(storage, ObjectStore.ObjectsFolder), "*" + ObjectStore.PendingSuffix));
                // Subset takes the larger set first: each indexed id must have its file, while a
                // file without a row is tolerated here.
                Assert.Subset(StoredIds(storage), IndexedIds(storage));
                foreach (var (name, bytes) in acknowledged)
                {
                    // Where the bytes differ and nothing was on its way for the name, the lookup
                    // gives null and the comparison fails.
                    var got = await client.Download(name);
                    // The one on its way may have been committed without its answer arriving.
                    if (!got.AsSpan().SequenceEqual(bytes)) Assert.Equal(onTheirWay.GetValueOrDefault(name), got);
                }
            }
        }
        finally { TestServer.DeleteFolder(folder); }
    }

    /// <summary>
    /// Does what an upload request does, in the order the store needs: write the bytes, mark them
    /// received, then put. The upload is disposed only after the put has ended, also when it
    /// throws.
    /// </summary>
    private static async Task<StoredObject> Put(ObjectStore store, string name, byte[] bytes)
    {
        await using var upload = store.NewUpload(1 << 20);
        upload.Write(bytes);
        upload.Received();
        return await store.PutAsync(name, upload, PictureCheck.PngType, null);
    }

    /// <summary>
    /// Tells two failures apart: the name missing from the index, and an index row whose file
    /// cannot be opened.
    /// </summary>
    private static byte[] Read(ObjectStore store, string name)
    {
        var stored = store.Find(name) ?? throw new InvalidOperationException(name + " is not in the index");
        using var stream = store.OpenRead(stored) ?? throw new InvalidOperationException(name + " names no file");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    private static string FileOf(string folder, string id) => Path.Combine(folder, ObjectStore.ObjectsFolder, id);

    private static SortedSet<string> StoredIds(string folder) =>
        new(Directory.GetFiles(Path.Combine(folder, ObjectStore.ObjectsFolder)).Select(Path.GetFileName).Where(n => !n!.EndsWith(ObjectStore.PendingSuffix, StringComparison.Ordinal))!);

    /// <summary>
    /// Reads the index over its own connection, so it works beside an open store and after a killed
    /// server. Read-only mode cannot create a missing index, and without pooling the file is not
    /// kept open afterwards.
    /// </summary>
    private static SortedSet<string> IndexedIds(string folder)
    {
        using var index = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(folder, ObjectStore.IndexFile), Mode = SqliteOpenMode.ReadOnly, Pooling = false,
        }.ToString());
        index.Open();
        using var select = index.CreateCommand();
        select.CommandText = "SELECT id FROM objects";
        using var r = select.ExecuteReader();
        var ids = new SortedSet<string>();
        while (r.Read()) ids.Add(r.GetString(0));
        return ids;
    }

    /// <summary>Bare uploads and downloads against a standalone server.</summary>
    private sealed class StorageClient : IDisposable
    {
        private readonly HttpClient http;

        public StorageClient(Uri server, string secret)
        {
            http = new HttpClient { BaseAddress = server, Timeout = TimeSpan.FromSeconds(30) };
            http.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", secret);
        }

        public async Task<int> Upload(string name, byte[] bytes)
        {
            // An error status is returned as a number, but a broken connection throws, and that is
            // how the uploaders notice the kill.
            using var answer = await http.PostAsync($"v0/b/{StorageHost.Bucket}/o?name={Uri.EscapeDataString(name)}", new ByteArrayContent(bytes));
            return (int)answer.StatusCode;
        }

        /// <summary>The bytes now stored under the name, through its metadata's token.</summary>
        public async Task<byte[]> Download(string name)
        {
            // Takes two requests, and either throws on an error status, so an acknowledged object
            // that is missing fails the test here.
            var meta = System.Text.Json.JsonDocument.Parse(await http.GetStringAsync(StorageHost.ObjectPath(name))).RootElement;
            var token = meta.GetProperty("downloadTokens").GetString()!;
            return await http.GetByteArrayAsync(StorageHost.ObjectPath(name) + "?alt=media&token=" + Uri.EscapeDataString(token));
        }

        public void Dispose() => http.Dispose();
    }
}
