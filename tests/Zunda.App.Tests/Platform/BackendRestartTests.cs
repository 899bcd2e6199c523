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
        var options = new BackendOptions { DataDirectory = owned.Path, Accounts = false, StaticMaps = null };
        var owner = await EmbeddedBackend.EnsureRunningAsync(options);
        var states = new List<bool>();
        await using var push = new PushClient(owner.BaseUrl, joined.Path, a => { lock (states) a(); }, Log.Silent(),
            options: new PushClientOptions { FirstRetry = TimeSpan.FromMilliseconds(20), LastRetry = TimeSpan.FromMilliseconds(100) });
        push.ConnectionChanged += states.Add;
        push.Start();
        await WaitFor(() => push.Connected);
        var token = push.Token;

        await owner.DisposeAsync();
        await WaitFor(() => !push.Connected);
        await using var restarted = await EmbeddedBackend.EnsureRunningAsync(options);
        await WaitFor(() => push.Connected);
        Assert.Equal(token, push.Token);
        lock (states) Assert.Equal([true, false, true], states);
    }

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
