/*
 * Runs the backend on real temporary folders and judges it by what is left on disk. The start
 * tests launch the standalone process, on a folder that UsedFolder filled through an embedded
 * backend or on a fresh path, and read its exit code, output or answers. Snapshot hashes the files
 * before and after a faulty start to show that none changed. The permissions test drives an
 * embedded backend over HTTP and then walks the modes of what it wrote. Folders are deleted in
 * finally blocks, after access has been restored where a test took it away.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using Xunit;
using Zunda.Realtime.Tests.Server;
using Zunda.Realtime.Tests.Storage;
using Zunda.Server;

namespace Zunda.Realtime.Tests.Security;

/// <summary>
/// The standalone process on data folders that are damaged, emptied, read-only or open to others, made with real
/// files: each stops with one line naming the file and what to do, and exit code 1; nothing is replaced by an empty start.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class DataFolderFaultTests
{
    private const UnixFileMode Private = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    public static TheoryData<string, string, string> Faults => new()
    {
        // row, the file or folder the line names (relative to the folder), what the line says to do
        { "realtime.db of random bytes", "realtime.db", "Restore it from a backup" },
        { "realtime.db with damaged pages", "realtime.db", "Restore it from a backup" },
        { "realtime.db truncated to 0 bytes", "realtime.db", "delete it to start with an empty database" },
        { "accounts.db truncated to 0 bytes", "accounts.db", "delete it to start with an empty database" },
        { "storage index of random bytes", "storage/objects.db", "Restore it from a backup" },
        { "read-only folder", "", "write access" },
        { "folder open to everyone", "", "chmod 700 " },
        { "folder open to its group", "", "chmod 700 " },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task A_faulty_data_folder_stops_the_start_with_one_line_and_exit_code_1(string row, string named, string advice)
    {
        // Every row starts from a folder that worked, so the fault added below is the one thing
        // that can stop the start.
        var folder = await UsedFolder();
        // An empty name leaves the folder itself as the target, since Path.Combine returns the
        // first part unchanged.
        var target = Path.Combine(folder, named);
        var immutable = false;
        try
        {
            switch (row)
            {
                case "realtime.db of random bytes" or "storage index of random bytes": File.WriteAllBytes(target, Random(5000)); break;
                case "realtime.db with damaged pages":
                    // Overwrites bytes 100 to 4095 and leaves the 100-byte SQLite header in place,
                    // so the file still passes for a database until its pages are read.
                    // FileMode.Open keeps the bytes beyond.
                    await using (var file = new FileStream(target, FileMode.Open, FileAccess.Write)) { file.Position = 100; file.Write(Random(3996)); }
                    break;
                case "realtime.db truncated to 0 bytes" or "accounts.db truncated to 0 bytes": File.WriteAllBytes(target, []); break;
                case "read-only folder":
                    // Root writes through permission bits; an immutable folder stops even root.
                    if (Environment.IsPrivilegedProcess)
                    {
                        // Run gives -1 when chattr is missing and a non-zero code when it fails;
                        // both skip the row, and the finally block still cleans up after the early
                        // return.
                        immutable = Run("chattr", "+i", folder) == 0;
                        if (!immutable) return; // a file system without attributes: nothing here makes it read-only
                    }
                    else File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
                    break;
                case "folder open to everyone": File.SetUnixFileMode(folder, Private | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute); break;
                case "folder open to its group": File.SetUnixFileMode(folder, Private | UnixFileMode.GroupRead | UnixFileMode.GroupExecute); break;
            }
            // Taken after the damage, so the comparison at the end is about what the process did,
            // not about the fault.
            var before = Snapshot(folder);

            await using var server = StandaloneProcess.Start(["--port", "0", "--data", folder]);
            Assert.Equal(1, await server.ExitAsync());
            var lines = server.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            var error = Assert.Single(lines, l => l.StartsWith("ERROR ", StringComparison.Ordinal));
            Assert.Contains(named.Length == 0 ? folder : target, error);
            Assert.Contains(advice, error);
            Assert.DoesNotContain(lines, l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal)); // no stack dump
            Assert.DoesNotContain(lines, l => l.StartsWith("Listening", StringComparison.Ordinal));
            Assert.Equal(before, Snapshot(folder)); // nothing replaced, nothing started empty
        }
        finally
        {
            // The order matters: an immutable folder accepts no change of mode, and without the
            // owner's write bit its entries can't be deleted.
            if (immutable) Run("chattr", "-i", folder);
            File.SetUnixFileMode(folder, Private);
            TestServer.DeleteFolder(folder);
        }
    }

    public static TheoryData<string> Starts => new() { "missing folder", "empty folder open to everyone", "private folder with data" };

    [Theory]
    [MemberData(nameof(Starts))]
    public async Task A_fresh_or_private_folder_starts_owner_only(string row)
    {
        // The used folder holds Users/Reg from its seed; a new path holds nothing, so the expected
        // answer tells old data from an empty start.
        var folder = row == "private folder with data" ? await UsedFolder() : TestServer.NewFolder();
        // Without data in it an open folder is acceptable: the start narrows it to 700, where the
        // used open folder in Faults is refused.
        if (row == "empty folder open to everyone") Directory.CreateDirectory(folder, Private | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        try
        {
            await using (var server = StandaloneProcess.Start(["--port", "0", "--data", folder]))
            {
                using var http = new HttpClient { BaseAddress = await server.ListeningAsync() };
                // Read after ListeningAsync, because on a fresh folder the starting process is
                // what writes this file; for a used one UsedFolder has already made it.
                var secret = File.ReadAllText(Path.Combine(folder, "operator.secret")).Trim();
                using var request = new HttpRequestMessage(HttpMethod.Get, "Users/Reg.json");
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", secret);
                var kept = await (await http.SendAsync(request)).Content.ReadAsStringAsync();
                Assert.Equal(row == "private folder with data" ? "\"ZOK\"" : "null", kept);
            }
            Assert.Equal(Private, File.GetUnixFileMode(folder));
        }
        finally { TestServer.DeleteFolder(folder); }
    }

    [Fact]
    public async Task Every_file_the_backend_makes_is_its_owners_only()
    {
        var folder = TestServer.NewFolder();
        try
        {
            await using (var backend = await EmbeddedBackend.EnsureRunningAsync(new BackendOptions
            {
                DataDirectory = folder, StaticMaps = null, Access = new Zunda.Server.Auth.AccessOptions { OperatorSecret = "operador-0123456789-abcdef" },
            }))
            {
                using var http = new HttpClient { BaseAddress = backend.BaseUrl };
                (await http.PostAsJsonAsync("accounts/signup", new { name = "Lola", email = "lola@zunda.test", password = "ClaveDeLola1" })).EnsureSuccessStatusCode();
                (await http.PostAsJsonAsync("accounts/recover", new { name = "Lola", email = "lola@zunda.test" })).EnsureSuccessStatusCode();
                using var login = await http.PostAsJsonAsync("accounts/login", new { name = "Lola", password = "ClaveDeLola1" });
                var token = (await login.Content.ReadFromJsonAsync<System.Text.Json.JsonElement>()).GetProperty("idToken").GetString()!;
                using var upload = new HttpRequestMessage(HttpMethod.Post, "v0/b/zunda/o?name=perfil/Lola.jpg")
                {
                    Content = new ByteArrayContent(StorageHost.Picture(SkiaSharp.SKEncodedImageFormat.Jpeg)),
                };
                upload.Headers.TryAddWithoutValidation("Authorization", "Firebase " + token);
                (await http.SendAsync(upload)).EnsureSuccessStatusCode();
                (await http.PostAsync("push/register", new StringContent("{}", Encoding.UTF8, "application/json"))).EnsureSuccessStatusCode();
            }
            // The walk doesn't return the folder itself, so it is appended. Directories must be
            // 700 and files 600; anything else is listed with its octal mode, as a file of mode
            // 644 would be, so a failure names the culprit.
            var open = Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories).Append(folder)
                .Select(path => (path, mode: File.GetUnixFileMode(path), dir: Directory.Exists(path)))
                .Where(e => e.mode != (e.dir ? Private : UnixFileMode.UserRead | UnixFileMode.UserWrite))
                .Select(e => $"{e.path} {Convert.ToString((int)e.mode, 8)}").ToList();
            // An empty list of open files proves little if nothing was written, so mail and
            // picture must be there first.
            Assert.True(Directory.EnumerateFiles(Path.Combine(folder, "mail", "inbox")).Any(), "a mail was kept");
            Assert.True(Directory.EnumerateFiles(Path.Combine(folder, "storage", "objects")).Any(), "a picture was kept");
            Assert.Empty(open);
        }
        finally { TestServer.DeleteFolder(folder); }
    }

    /// <summary>A private data folder a real backend has used: a database with a value, accounts, mail and storage.</summary>
    private static async Task<string> UsedFolder()
    {
        var folder = TestServer.NewFolder();
        var backend = await EmbeddedBackend.EnsureRunningAsync(new BackendOptions
        {
            DataDirectory = folder, StaticMaps = null, SeedNodes = new Dictionary<string, string> { ["Users/Reg"] = "ZOK" },
        });
        // Puts operator.secret in the folder before the standalone process first sees it, so that
        // file belongs to the state to be kept.
        Zunda.Server.Auth.OperatorSecretFile.ReadOrCreate(folder);
        // Stop first, then clear the pools: connections still in use aren't closed at once by
        // clearing them, and the callers go on to damage these files or start another process on
        // them.
        await backend.DisposeAsync();
        // Pooled connections close (and fold their write-ahead logs in) only when told to.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        return folder;
    }

    /// <summary>
    /// Maps each path to the SHA-256 of its contents, so an added, removed or altered file makes
    /// two snapshots differ. The lock file is left out, since a mere attempt to start may touch it.
    /// </summary>
    private static Dictionary<string, string> Snapshot(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Where(f => !f.EndsWith("backend.lock", StringComparison.Ordinal))
            .ToDictionary(f => f, f => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f))));

    private static byte[] Random(int length) => System.Security.Cryptography.RandomNumberGenerator.GetBytes(length);

    /// <summary>
    /// Returns the tool's exit code, or -1 when it can't be started, so callers compare with 0 and
    /// need no exception handling.
    /// </summary>
    private static int Run(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(start)!;
            process.WaitForExit();
            return process.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception) { return -1; }
    }
}
