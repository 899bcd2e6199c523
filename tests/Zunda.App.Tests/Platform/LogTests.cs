/*
 * Checks what Log writes to its file and passes to Written subscribers. Secrets must be masked in
 * both, ordinary text must come through unchanged, and lines from parallel threads must not mix.
 * Each test disposes the log before it reads the file, so that writing has ended by then.
 */
using Xunit;
using Zunda.App.Platform;

namespace Zunda.App.Tests.Platform;

public class LogTests
{
    /// <summary>
    /// The first five lines hold the secret behind a telling name or the word Bearer, in various
    /// notations. In the last one nothing gives it away, so only the AddSecret call can have it
    /// masked.
    /// </summary>
    [Theory]
    [InlineData("login with password=hunter22 ok", "hunter22")]
    [InlineData("GET /maps/staticmap?center=1,2&key=AIzaSecret123&zoom=18", "AIzaSecret123")]
    [InlineData("Authorization: Bearer eyJhbGciOi.abc", "eyJhbGciOi.abc")]
    [InlineData("{\"Token\": \"fcm:tok-9\", \"User\": \"ana\"}", "fcm:tok-9")]
    [InlineData("smtp auth_token = s3cr3t;", "s3cr3t")]
    [InlineData("the registered one: Pa55-w0rd! appears here", "Pa55-w0rd!")]
    public void Lines_never_carry_secrets(string message, string secret)
    {
        using var dir = new TempFolder();
        var seen = new List<string>();
        using (var log = new Log(dir.Path, console: false))
        {
            log.AddSecret("Pa55-w0rd!");
            log.Written += (_, text) => seen.Add(text);
            log.Info(message);
            log.Error(message);
        }
        var file = File.ReadAllText(Path.Combine(dir.Path, Log.FileName));
        Assert.DoesNotContain(secret, file);
        Assert.All(seen, line => Assert.DoesNotContain(secret, line));
        // The mask must be present, so a line that was merely dropped or emptied would fail here.
        Assert.Contains("***", seen[0]);
    }

    [Fact]
    public void Plain_lines_stay_as_written_and_errors_are_marked()
    {
        using var dir = new TempFolder();
        using (var log = new Log(dir.Path, console: false))
        {
            log.Info("LISTO");
            log.Error("Relay request failed: 503");
        }
        var lines = File.ReadAllLines(Path.Combine(dir.Path, Log.FileName));
        // Only the end is compared, because each line starts with a prefix that varies.
        Assert.EndsWith(" LISTO", lines[0]);
        Assert.DoesNotContain("ERROR", lines[0]);
        Assert.EndsWith(" ERROR Relay request failed: 503", lines[1]);
    }

    [Fact]
    public void Lines_from_many_threads_arrive_whole()
    {
        using var dir = new TempFolder();
        using (var log = new Log(dir.Path, console: false))
            Parallel.For(0, 8, t => { for (int i = 0; i < 250; i++) log.Info($"hilo {t} linea {i} fin"); });
        var lines = File.ReadAllLines(Path.Combine(dir.Path, Log.FileName));
        // Eight threads write 250 lines each. The count finds lost or split lines, and the
        // anchored pattern finds lines run together.
        Assert.Equal(2000, lines.Length);
        Assert.All(lines, l => Assert.Matches(@"^\S+ \S+ hilo \d linea \d+ fin$", l));
    }
}
