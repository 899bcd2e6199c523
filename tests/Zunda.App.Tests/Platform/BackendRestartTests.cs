/*
 * Follows one PushClient while the backend it is connected to goes away and comes back. The
 * backend is started, disposed and started again with the same options, while the client keeps
 * running with its own folder. State changes and push log lines are collected on the side and
 * checked once the client has reconnected.
 */
using Xunit;
using Zunda.App.Platform;
using Zunda.Server;

namespace Zunda.App.Tests.Platform;

/// <summary>A second window given the first one's backend address, while the first window restarts.</summary>
public sealed class BackendRestartTests
{
    [Fact]
    public async Task The_second_windows_push_client_reconnects_with_its_token_when_the_owner_restarts_on_its_folder()
    {
        using var owned = new TempFolder();
        using var joined = new TempFolder();
        // The same options serve both starts, so the second backend works on the first one's
        // folder.
        var options = new BackendOptions { DataDirectory = owned.Path, Accounts = false, StaticMaps = null };
        var owner = await EmbeddedBackend.EnsureRunningAsync(options);
        var states = new List<bool>();
        var log = Log.Silent();
        log.Debugging = true;
        var lines = new List<(LogLevel Level, string Text)>();
        log.Written += (level, text) => { lock (lines) if (text.StartsWith("Push: ", StringComparison.Ordinal)) lines.Add((level, text)); };
        // State callbacks run under the lock on states, which the final check takes too. Retry
        // waits of 20 to 100 ms make several failed tries fit into a short test.
        await using var push = new PushClient(owner.BaseUrl, joined.Path, a => { lock (states) a(); }, log,
            options: new PushClientOptions { FirstRetry = TimeSpan.FromMilliseconds(20), LastRetry = TimeSpan.FromMilliseconds(100) });
        push.ConnectionChanged += states.Add;
        push.Start();
        await WaitFor(() => push.Connected);
        var token = push.Token;

        await owner.DisposeAsync();
        await WaitFor(() => !push.Connected);
        // Several tries meet no server before it is back.
        await WaitFor(() => { lock (lines) return lines.Count(l => l.Level == LogLevel.Debug) >= 3; });
        await using var restarted = await EmbeddedBackend.EnsureRunningAsync(options);
        await WaitFor(() => push.Connected);
        Assert.Equal(token, push.Token);
        // The client was never told of a new address, so it has found the server where it was. The
        // failed tries in between raise no state change of their own.
        lock (states) Assert.Equal([true, false, true], states);

        // Once that the server is lost, once that it is back; the tries between only as detail.
        lock (lines)
        {
            var plain = lines.Where(l => l.Level != LogLevel.Debug).ToList();
            Assert.Equal(2, plain.Count);
            Assert.StartsWith("Push: lost the push server (", plain[0].Text);
            Assert.Equal((LogLevel.Info, "Push: the push server answers again"), plain[1]);
        }
    }

    /// <summary>
    /// Polls every 10 ms and throws after 15 s, so a condition that is never met fails the test
    /// instead of hanging it.
    /// </summary>
    private static async Task WaitFor(Func<bool> condition)
    {
        var until = DateTime.UtcNow.AddSeconds(15);
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("condition not met in time");
            await Task.Delay(10);
        }
    }
}
