/*
 * Checks what the server leaves in its data folder: writes acknowledged before a kill, values and
 * namespaces after a restart, the folder's permission bits, and what a second start on the same
 * folder does. The kill test runs the server as a separate process through StartStandalone,
 * because it must end without a shutdown; the others go through TestServer. Each test works in
 * folders of its own and deletes them in a finally block, after the servers declared inside the
 * try have been disposed.
 */
using System.Diagnostics;
using System.Globalization;
using Xunit;
using Zunda.Server;

namespace Zunda.Realtime.Tests.Server;

public sealed class DurabilityTests
{
    [Fact]
    public async Task Every_acknowledged_write_survives_a_killed_process()
    {
        var folder = TestServer.NewFolder();
        try
        {
            var (process, url) = await StartStandalone(folder);
            using var http = new HttpClient { BaseAddress = url };
            // Eight writers add to this at once while the test thread reads its count, so it has
            // to be a concurrent collection.
            var acknowledged = new System.Collections.Concurrent.ConcurrentBag<int>();
            // Writers keep going while the process is killed; whatever got its 200 must be there afterwards.
            var writers = Enumerable.Range(0, 8).Select(w => Task.Run(async () =>
            {
                for (var i = 0; ; i++)
                {
                    // Gives each writer its own block of numbers: writer 3 at i = 4 writes 300004.
                    // No two writers touch the same key as long as each makes fewer than 100,000
                    // writes.
                    var n = w * 100_000 + i;
                    try
                    {
                        using var answer = await http.PutAsync($"d/{n}.json", new StringContent($$"""{"n":{{n}},"t":"v{{n}}"}"""));
                        // Recorded only once the success status is in. A write cut off by the kill
                        // may or may not be stored, and the check at the end does not look at it.
                        if (answer.IsSuccessStatusCode) acknowledged.Add(n);
                    }
                    catch (HttpRequestException) { return; }
                    catch (TaskCanceledException) { return; }
                }
            })).ToArray();
            // Waits until 400 writes are in so that the kill lands in the middle of traffic. The
            // deadline turns a stalled server into a failure with a count instead of an endless
            // loop.
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (acknowledged.Count < 400)
            {
                if (DateTime.UtcNow > deadline) throw new TimeoutException($"only {acknowledged.Count} writes acknowledged");
                await Task.Delay(10);
            }
            // The writers loop without end and stop only when their requests start to fail, so the
            // kill must come before waiting for them. Waiting for the exit makes sure the old
            // process is gone before another one opens the folder.
            process.Kill();
            await process.WaitForExitAsync();
            await Task.WhenAll(writers);

            var (again, url2) = await StartStandalone(folder);
            try
            {
                using var http2 = new HttpClient { BaseAddress = url2 };
                var stored = System.Text.Json.JsonDocument.Parse(await http2.GetStringAsync("d.json")).RootElement;
                // Both fields are derived from the key, so a record that is missing, half stored
                // or mixed up with another one fails here.
                foreach (var n in acknowledged)
                {
                    var record = stored.GetProperty(n.ToString(CultureInfo.InvariantCulture));
                    Assert.Equal(n, record.GetProperty("n").GetInt32());
                    Assert.Equal("v" + n, record.GetProperty("t").GetString());
                }
            }
            finally
            {
                again.Kill();
                await again.WaitForExitAsync();
            }
        }
        finally { TestServer.DeleteFolder(folder); }
    }

    [Fact]
    public async Task A_restart_keeps_every_kind_of_value_and_namespace()
    {
        var folder = TestServer.NewFolder();
        // 9007199254740993 is 2^53 + 1, which a double cannot hold; it would come back as ...992
        // if the number passed through floating point on its way to disk or back.
        const string tree = """{"a":{"b":1,"c":-2.5,"d":"texto ñ","e":true,"f":{"g":false}},"big":9007199254740993}""";
        try
        {
            // The block ends the first server before the second one starts on the same folder; a
            // start while it still ran would test joining, not reloading.
            await using (var first = await TestServer.StartAsync(folder))
            {
                await first.Send("PUT", "x.json", tree);
                // Writes below the number 1 at a/b, so the leaf has to turn into an object. The
                // next lines do the reverse, an object replaced by a number, and then remove a
                // child.
                await first.Send("PUT", "x/a/b/deeper.json", "\"leaf became object\"");
                await first.Send("PUT", "x/a/f.json", "3");
                await first.Send("DELETE", "x/a/c.json");
                await first.Send("PUT", ".json?ns=tarvo", """{"Tarvo":{"u1":{"Alarma":{"Status":1}}}}""");
            }
            await using var second = await TestServer.StartAsync(folder);
            // Compared as text, so the order of the members has to survive the restart along with
            // their values.
            Assert.Equal("""{"a":{"b":{"deeper":"leaf became object"},"d":"texto ñ","e":true,"f":3},"big":9007199254740993}""",
                await second.Get("x"));
            Assert.Equal("1", await second.Get("Tarvo/u1/Alarma/Status", "?ns=tarvo"));
            // The record written under ns=tarvo must not show up in the default namespace after
            // reloading.
            Assert.Equal("null", await second.Get("Tarvo"));
        }
        finally { TestServer.DeleteFolder(folder); }
    }

    [Fact]
    public async Task A_data_folder_the_backend_makes_is_its_owners_only_and_an_empty_one_given_open_is_made_so()
    {
        if (OperatingSystem.IsWindows()) return; // folder permissions are the owner's account's there
        var made = TestServer.NewFolder();
        var given = TestServer.NewFolder();
        // Mode 755: everyone may list and enter the folder. Both folders are expected to end at
        // 700, with nothing left for group and others.
        var open = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead
            | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
        Directory.CreateDirectory(given, open);
        try
        {
            await using (await TestServer.StartAsync(made))
            await using (await TestServer.StartAsync(given))
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(made));
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(given));
            }
        }
        finally
        {
            TestServer.DeleteFolder(made);
            TestServer.DeleteFolder(given);
        }
    }

    [Fact]
    public async Task A_second_start_on_the_same_folder_joins_and_seeds_only_what_is_missing()
    {
        var folder = TestServer.NewFolder();
        try
        {
            // This server is disposed at the end of the statement, which leaves a stopped folder
            // that already holds Users/Reg.
            await using (var setup = await TestServer.StartAsync(folder))
                await setup.Send("PUT", "Users/Reg.json", "\"kept\"");

            // One seed meets a stored value and must give way to it; the other finds nothing and
            // is written. Seeds are plain text, and reads return them as JSON strings, in quotes.
            var seeds = new Dictionary<string, string> { ["Users/Reg"] = "seeded", ["Users/Mail"] = "alertas@zunda.test" };
            await using var owner = await TestServer.StartAsync(folder, seeds: seeds);
            Assert.True(owner.Backend.OwnsServer);
            Assert.Equal("\"kept\"", await owner.Get("Users/Reg"));
            Assert.Equal("\"alertas@zunda.test\"", await owner.Get("Users/Mail"));

            // The owner is still running here, so this call has to find it and return its address
            // instead of starting a server of its own.
            await using var joined = await EmbeddedBackend.EnsureRunningAsync(new BackendOptions { DataDirectory = folder, AccessRules = false });
            Assert.False(joined.OwnsServer);
            Assert.Equal(owner.BaseUrl, joined.BaseUrl);
        }
        finally { TestServer.DeleteFolder(folder); }
    }

    /// <summary>
    /// Starts the server in a process of its own and returns once it has announced its address.
    /// Port 0 lets the system choose a free port, so the address can be learned only from the
    /// output. The caller owns the process and has to kill it.
    /// </summary>
    private static async Task<(Process, Uri)> StartStandalone(string folder)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Zunda.Server.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { dll, "--port", "0", "--data", folder, "--access-rules", "off" }) start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        // One limit of 30 seconds for the whole start, not for each line read.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        while (true)
        {
            // A null line means the output was closed before an address appeared; the error output
            // then goes into the exception to show why.
            var line = await process.StandardOutput.ReadLineAsync(timeout.Token)
                ?? throw new InvalidOperationException("The server ended: " + await process.StandardError.ReadToEndAsync());
            var at = line.IndexOf("http://", StringComparison.Ordinal);
            if (line.StartsWith("Listening on", StringComparison.Ordinal) && at >= 0) return (process, new Uri(line[at..].Trim()));
        }
    }
}
