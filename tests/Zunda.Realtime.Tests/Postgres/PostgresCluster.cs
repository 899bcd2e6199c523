using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Npgsql;
using Xunit;

namespace Zunda.Realtime.Tests.Postgres;

/// <summary>
/// A throwaway PostgreSQL cluster in a temporary folder, listening on a free loopback port with a password made
/// for it, run by an unprivileged user when the tests run as root. Tests take a fresh database each
/// (<see cref="NewDatabaseAsync"/>) and call <see cref="SkipUnlessRunning"/> first: where PostgreSQL is not
/// installed or cannot start, they are skipped with the reason instead of failing.
/// </summary>
public sealed class PostgresCluster : IAsyncLifetime
{
    private const string User = "zunda";
    private readonly string folder = Path.Combine(Path.GetTempPath(), "zunda-pg-" + Guid.NewGuid().ToString("N")[..12]);
    private readonly string password = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
    private string? bin;
    private string? runAs;
    private int databases;

    public int Port { get; private set; }
    /// <summary>Why there is no cluster, or null once it runs.</summary>
    public string? Unavailable { get; private set; } = "not started";

    public void SkipUnlessRunning() => Skip.If(Unavailable is not null, "PostgreSQL could not be started here: " + Unavailable);

    public async Task InitializeAsync()
    {
        if (OperatingSystem.IsWindows()) { Unavailable = "the cluster is made for Unix systems only"; return; }
        bin = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin"))
                .Where(d => File.Exists(Path.Combine(d, "initdb"))).OrderByDescending(d => d, StringComparer.Ordinal).FirstOrDefault()
            : null;
        if (bin is null) { Unavailable = "no initdb under /usr/lib/postgresql (install the postgresql package)"; return; }
        await StopOrphans(bin);
        try
        {
            Directory.CreateDirectory(folder);
            await File.WriteAllTextAsync(Path.Combine(folder, OwnerFile), Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // PostgreSQL refuses to run as root: the cluster belongs to an unprivileged user then.
            if (Environment.UserName == "root" || Environment.GetEnvironmentVariable("USER") == "root")
            {
                runAs = "nobody";
                await Run("chown", [runAs, folder], asRoot: true);
            }
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            var passwordFile = Path.Combine(folder, "password");
            await File.WriteAllTextAsync(passwordFile, password);
            File.SetUnixFileMode(passwordFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            if (runAs is not null) await Run("chown", [runAs, passwordFile], asRoot: true);
            await Run(Path.Combine(bin, "initdb"), ["-D", Data, "-U", User, "-A", "scram-sha-256", "--pwfile", passwordFile,
                "-E", "UTF8", "--locale=C", "--no-sync", "--no-instructions"]);
            File.Delete(passwordFile);
            // Another process may take the port between the probe and the start: a few tries.
            for (var attempt = 1; ; attempt++)
            {
                Port = FreePort();
                try
                {
                    await Run(Path.Combine(bin, "pg_ctl"), ["-D", Data, "-l", Path.Combine(folder, "log"), "-w", "-t", "120", "-o",
                        $"-c listen_addresses=127.0.0.1 -p {Port} -k {folder} -c fsync=off -c max_connections=300", "start"]);
                    break;
                }
                catch (IOException) when (attempt < 3) { }
            }
            Unavailable = null;
        }
        catch (Exception e) when (e is IOException or System.ComponentModel.Win32Exception or UnauthorizedAccessException or OperationCanceledException)
        {
            Unavailable = e.Message;
        }
    }

    private string Data => Path.Combine(folder, "data");

    private const string OwnerFile = "owner";

    // A test run that was killed leaves its cluster running: the next run stops clusters whose test process is gone.
    private static async Task StopOrphans(string bin)
    {
        foreach (var old in Directory.GetDirectories(Path.GetTempPath(), "zunda-pg-*"))
        {
            var owner = Path.Combine(old, OwnerFile);
            if (!File.Exists(owner) || !int.TryParse(File.ReadAllText(owner), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var pid)
                || Directory.Exists($"/proc/{pid}")) continue;
            var stale = new PostgresCluster();
            stale.bin = bin;
            stale.runAs = Environment.UserName == "root" ? "nobody" : null;
            try { await stale.Run(Path.Combine(bin, "pg_ctl"), ["-D", Path.Combine(old, "data"), "-m", "immediate", "-w", "stop"], folderOverride: old); }
            catch (IOException) { }
            try { Directory.Delete(old, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>A new empty database of this cluster, as a postgres:// address.</summary>
    public async Task<string> NewDatabaseAsync()
    {
        SkipUnlessRunning();
        var name = "z" + Interlocked.Increment(ref databases).ToString(System.Globalization.CultureInfo.InvariantCulture);
        await using (var connection = new NpgsqlConnection(ConnectionString("postgres")))
        {
            await connection.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
            await create.ExecuteNonQueryAsync();
        }
        return $"postgres://{User}:{password}@127.0.0.1:{Port}/{name}";
    }

    public string ConnectionString(string database) =>
        new NpgsqlConnectionStringBuilder { Host = "127.0.0.1", Port = Port, Username = User, Password = password, Database = database, Pooling = false }.ToString();

    public async Task DisposeAsync()
    {
        if (bin is not null && Unavailable is null)
            try { await Run(Path.Combine(bin, "pg_ctl"), ["-D", Data, "-m", "immediate", "-w", "stop"]); }
            catch (IOException) { }
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private async Task Run(string program, IReadOnlyList<string> arguments, bool asRoot = false, string? folderOverride = null)
    {
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = folderOverride ?? folder };
        if (runAs is not null && !asRoot)
        {
            start.FileName = "runuser";
            foreach (var a in new[] { "-u", runAs, "--", program }) start.ArgumentList.Add(a);
        }
        else start.FileName = program;
        foreach (var a in arguments) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new IOException($"{program} did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        await process.WaitForExitAsync(timeout.Token);
        if (process.ExitCode != 0)
        {
            var log = Path.Combine(folder, "log");
            var tail = File.Exists(log) ? string.Join('\n', File.ReadLines(log).TakeLast(5)) : "";
            throw new IOException($"{Path.GetFileName(program)} exited with {process.ExitCode}: {(await errors).Trim()} {(await output).Trim()} {tail}".Trim());
        }
    }
}

[CollectionDefinition(Name)]
public sealed class PostgresCollection : ICollectionFixture<PostgresCluster>
{
    public const string Name = "PostgreSQL";
}
