using System.Text.Json;
using Zunda.Realtime;
using Zunda.Server.Accounts;
using Zunda.Server.Postgres;
using Zunda.Server.Realtime;

namespace Zunda.Server.Moving;

/// <summary>Where one deployment keeps its data: a data folder, and the shared PostgreSQL server when it has one.</summary>
/// <param name="ObjectsFolder">The folder shared by the nodes for stored objects, when they have one.</param>
public sealed record DeploymentPlace(string DataDirectory, string? Store = null, string? ObjectsFolder = null);

/// <summary>
/// Moves what a deployment keeps into an export folder and from one into another deployment: each database's tree
/// as its export-format JSON, the accounts and sessions with their hashes as stored, push registrations and waiting
/// notices, stored objects with their index, and the archive. Secrets (the token key, the operator secret) stay
/// where they are. The server must be stopped: the data folder's lock is held while it runs.
/// </summary>
public static class Deployment
{
    public const int FormatVersion = 1;
    public const string ManifestFile = "manifest.json";
    public const string AccountsFile = "accounts.json";
    public const string PushFile = "push.json";
    public const string ObjectsFile = "objects.json";
    public const string ObjectsFolder = "objects";
    public const string ArchiveFile = "archive.json";

    private static readonly string[] Namespaces = [RealtimeStore.MainNamespace, Protocol.UnitNodes.Namespace];
    private static readonly string[] PushTables = ["installations", "subscriptions", "notices"];
    private static readonly Dictionary<string, string> SharedPushTables = new(StringComparer.Ordinal)
    {
        ["installations"] = "push_installations", ["subscriptions"] = "push_subscriptions", ["notices"] = "push_notices",
    };
    private static readonly string[] ObjectTables = ["objects"];
    private static readonly string[] ArchiveTables = ["archive"];
    private static readonly Dictionary<string, string> SharedArchiveTables = new(StringComparer.Ordinal) { ["archive"] = "archive" };

    /// <summary>The export-format file of one database: database.json for the main one, database.NAME.json for another.</summary>
    public static string TreeFile(string ns) => ns.Length == 0 ? "database.json" : $"database.{ns}.json";

    public static async Task ExportAsync(DeploymentPlace from, string folder, CancellationToken cancel = default)
    {
        if (Directory.Exists(folder) && Directory.EnumerateFileSystemEntries(folder).Any())
            throw new MoveException($"The export folder {folder} is not empty: give a new one.");
        await using var place = await Opened.OpenAsync(from, cancel);
        PrivateFolder.Create(folder);
        foreach (var ns in Namespaces)
            Write(Path.Combine(folder, TreeFile(ns)), json => place.Trees.Read(ns, DbPath.Root).WriteJson(json));
        Write(Path.Combine(folder, AccountsFile), json => AccountsJson.Write(json, place.Accounts));
        Write(Path.Combine(folder, PushFile), json =>
        {
            if (place.Shared is { } shared) PostgresTables.Write(json, shared.Source, SharedPushTables);
            else SqliteTables.Write(json, place.PushFile, PushTables);
        });
        Write(Path.Combine(folder, ArchiveFile), json =>
        {
            if (place.Shared is { } shared) PostgresTables.Write(json, shared.Source, SharedArchiveTables);
            else SqliteTables.Write(json, place.TreeFile, ArchiveTables);
        });
        Write(Path.Combine(folder, ObjectsFile), json => SqliteTables.Write(json, place.ObjectIndex, ObjectTables));
        PrivateFolder.Create(Path.Combine(folder, ObjectsFolder));
        if (Directory.Exists(place.ObjectFiles))
            foreach (var file in Directory.EnumerateFiles(place.ObjectFiles))
                File.Copy(file, Path.Combine(folder, ObjectsFolder, Path.GetFileName(file)));
        // Last: a folder without it is an export that did not finish.
        Write(Path.Combine(folder, ManifestFile), json =>
        {
            json.WriteStartObject();
            json.WriteNumber("zundaExport", FormatVersion);
            json.WriteString("exported", DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ssZ", System.Globalization.CultureInfo.InvariantCulture));
            json.WriteEndObject();
        });
    }

    /// <summary>Into a deployment that holds nothing yet; one that holds data is left as it is.</summary>
    public static async Task ImportAsync(string folder, DeploymentPlace to, CancellationToken cancel = default)
    {
        var manifest = Path.Combine(folder, ManifestFile);
        if (!File.Exists(manifest)) throw new MoveException($"{folder} holds no finished export (no {ManifestFile}).");
        using (var document = JsonDocument.Parse(File.ReadAllBytes(manifest)))
            if (!document.RootElement.TryGetProperty("zundaExport", out var version) || version.GetInt32() != FormatVersion)
                throw new MoveException($"{folder} is not an export this server reads (format {FormatVersion}).");
        await using var place = await Opened.OpenAsync(to, cancel);
        if (place.HoldsData() is { } held) throw new MoveException($"The target already holds {held}: import only into a new deployment.");

        var objectNames = CheckObjectFiles(folder);
        using (var accounts = Parse(folder, AccountsFile)) place.Accounts.Import(AccountsJson.Accounts(accounts.RootElement), AccountsJson.Sessions(accounts.RootElement));
        using (var push = Parse(folder, PushFile))
            if (place.Shared is { } shared) PostgresTables.Read(push.RootElement, shared.Source, SharedPushTables);
            else SqliteTables.Read(push.RootElement, place.PushFile, PushTables);
        using (var archive = Parse(folder, ArchiveFile))
            if (place.Shared is { } shared) PostgresTables.Read(archive.RootElement, shared.Source, SharedArchiveTables);
            else SqliteTables.Read(archive.RootElement, place.TreeFile, ArchiveTables);
        PrivateFolder.Create(place.ObjectFiles);
        foreach (var name in objectNames) File.Copy(Path.Combine(folder, ObjectsFolder, name), Path.Combine(place.ObjectFiles, name));
        using (var objects = Parse(folder, ObjectsFile)) SqliteTables.Read(objects.RootElement, place.ObjectIndex, ObjectTables);
        // The trees last: a deployment whose tree is still empty is one an import may be tried on again.
        foreach (var ns in Namespaces)
        {
            var tree = Node.FromJson(await File.ReadAllTextAsync(Path.Combine(folder, TreeFile(ns)), cancel));
            if (!tree.IsNull) await place.Trees.SetAsync(ns, DbPath.Root, tree);
        }
    }

    /// <summary>An export and an import through a private folder that goes afterwards.</summary>
    public static async Task MigrateAsync(DeploymentPlace from, DeploymentPlace to, CancellationToken cancel = default)
    {
        var folder = Path.Combine(Path.GetTempPath(), "zunda-move-" + Guid.NewGuid().ToString("N"));
        try
        {
            await ExportAsync(from, folder, cancel);
            await ImportAsync(folder, to, cancel);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    // The object files are named by the index's ids: plain names, nothing that reaches outside the folder.
    private static List<string> CheckObjectFiles(string folder)
    {
        var names = new List<string>();
        var files = Path.Combine(folder, ObjectsFolder);
        if (!Directory.Exists(files)) return names;
        foreach (var entry in Directory.EnumerateFileSystemEntries(files))
        {
            var name = Path.GetFileName(entry);
            if (!File.Exists(entry) || name.StartsWith('.') || new FileInfo(entry).LinkTarget is not null)
                throw new MoveException($"{entry} is not a plain object file.");
            names.Add(name);
        }
        return names;
    }

    private static JsonDocument Parse(string folder, string file)
    {
        var path = Path.Combine(folder, file);
        if (!File.Exists(path)) throw new MoveException($"The export lacks {file}.");
        return JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { MaxDepth = 256 });
    }

    private static void Write(string path, Action<Utf8JsonWriter> write)
    {
        using var file = new FileStream(path, PrivateFolder.NewFile(FileMode.CreateNew));
        using (var json = new Utf8JsonWriter(file)) write(json);
        file.Flush(flushToDisk: true);
    }

    /// <summary>The stores of one place, opened as a stopped server's would be.</summary>
    private sealed class Opened : IAsyncDisposable
    {
        private readonly FileStream held;

        private Opened(FileStream held, PostgresDatabase? shared, string folder, string objects, RealtimeStore trees, IAccountStore accounts)
        {
            this.held = held;
            Shared = shared;
            Trees = trees;
            Accounts = accounts;
            TreeFile = Path.Combine(folder, ServerHost.DatabaseFile);
            PushFile = Path.Combine(folder, Push.PushOptions.DatabaseFile);
            ObjectIndex = Path.Combine(objects, Storage.ObjectStore.IndexFile);
            ObjectFiles = Path.Combine(objects, Storage.ObjectStore.ObjectsFolder);
        }

        public PostgresDatabase? Shared { get; }
        public RealtimeStore Trees { get; }
        public IAccountStore Accounts { get; }
        public string TreeFile { get; }
        public string PushFile { get; }
        public string ObjectIndex { get; }
        public string ObjectFiles { get; }

        public static async Task<Opened> OpenAsync(DeploymentPlace place, CancellationToken cancel)
        {
            var folder = Path.GetFullPath(place.DataDirectory);
            PrivateFolder.Ensure(folder);
            DatabaseFiles.CheckFolder(folder);
            var held = BackendFiles.TryLock(folder)
                ?? throw new MoveException($"A server is running on {folder}: stop it first.");
            PostgresDatabase? shared = null;
            try
            {
                if (place.Store is { Length: > 0 } address) shared = await PostgresDatabase.OpenAsync(new PostgresOptions { Address = address }, "mover-" + Guid.NewGuid().ToString("N"), cancel);
                // Made as the server makes them, so their tables exist to be read and written.
                new Push.PushStore(Path.Combine(folder, Push.PushOptions.DatabaseFile)).Dispose();
                var storage = new Storage.StorageOptions { SharedFolder = place.ObjectsFolder };
                var objects = storage.FolderFor(folder);
                new Storage.ObjectStore(objects, shared: storage.IsShared).Dispose();
                var trees = new RealtimeStore(Path.Combine(folder, ServerHost.DatabaseFile), sharedStore: shared);
                // A node's archive from before it was shared is in the shared one before anything is read.
                if (shared is null) new Retention.ArchiveStore(Path.Combine(folder, ServerHost.DatabaseFile)).Dispose();
                else await new Retention.PostgresArchive(shared.Source).CarryFromAsync(Path.Combine(folder, ServerHost.DatabaseFile), cancel);
                await trees.Loaded.WaitAsync(cancel);
                IAccountStore accounts = shared is null ? new AccountStore(Path.Combine(folder, AccountsModule.DatabaseFile)) : new PostgresAccountStore(shared.Source);
                return new Opened(held, shared, folder, objects, trees, accounts);
            }
            catch
            {
                if (shared is not null) await shared.DisposeAsync();
                await held.DisposeAsync();
                throw;
            }
        }

        /// <summary>What the place holds already, or null when it holds nothing.</summary>
        public string? HoldsData()
        {
            foreach (var ns in Namespaces)
                if (!Trees.Read(ns, DbPath.Root).IsNull) return ns.Length == 0 ? "a database tree" : $"the {ns} database";
            if (Accounts.ExportAccounts().Count > 0) return "accounts";
            if (Shared is null ? SqliteTables.AnyRows(PushFile, PushTables) : PostgresTables.AnyRows(Shared.Source, SharedPushTables)) return "push registrations";
            if (SqliteTables.AnyRows(ObjectIndex, ObjectTables)) return "stored objects";
            if (Shared is null ? SqliteTables.AnyRows(TreeFile, ArchiveTables) : PostgresTables.AnyRows(Shared.Source, SharedArchiveTables)) return "archived records";
            return null;
        }

        public async ValueTask DisposeAsync()
        {
            Trees.Dispose();
            if (Shared is not null) await Shared.DisposeAsync();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            await held.DisposeAsync();
        }
    }
}

/// <summary>A deployment could not be moved; the message says why and what to do.</summary>
public sealed class MoveException(string message) : Exception(message);
