using Xunit;
using Zunda.App.Platform;
using Zunda.Realtime;
using Zunda.Realtime.Http;
using Zunda.Realtime.Memory;
using Zunda.Server;

namespace Zunda.App.Tests.Platform;

public class DatabaseFactoryTests
{
    private static void Inline(Action a) => a();

    [Fact]
    public async Task Web_address_reaches_the_server_and_the_device_database_is_its_own_namespace()
    {
        using var dir = new TempFolder();
        await using var backend = await EmbeddedBackend.EnsureRunningAsync(new BackendOptions { DataDirectory = dir.Sub("server") });
        var settings = new Settings { DatabaseUrl = backend.BaseUrl.AbsoluteUri };

        await using var main = DatabaseFactory.CreateMain(settings, Inline);
        await using var devices = DatabaseFactory.CreateDevices(settings, Inline);
        Assert.IsType<HttpRealtimeClient>(main);
        var path = DbPath.Parse("Users/probe/Cuenta");
        main.Set(path, 0);
        devices.Set(path, 7);
        await main.Flush();
        await devices.Flush();

        await using var other = new HttpRealtimeClient(backend.BaseUrl, null, Inline);
        Assert.Equal("0", (await other.ReadOnce(path)).Text);
        await using var otherDevices = new HttpRealtimeClient(backend.BaseUrl, Settings.DeviceNamespace, Inline);
        Assert.Equal("7", (await otherDevices.ReadOnce(path)).Text);
    }

    [Fact]
    public void Memory_address_shares_one_tree_per_process()
    {
        var settings = new Settings { DatabaseUrl = "memory:" };
        var a = Assert.IsType<InMemoryDatabase>(DatabaseFactory.CreateMain(settings, Inline));
        var b = Assert.IsType<InMemoryDatabase>(DatabaseFactory.CreateMain(settings, Inline));
        var d = Assert.IsType<InMemoryDatabase>(DatabaseFactory.CreateDevices(settings, Inline));
        Assert.Same(a.Tree, b.Tree);
        Assert.NotSame(a.Tree, d.Tree);
    }

    [Theory]
    [InlineData("")]
    [InlineData("ftp://x/")]
    public void Unusable_address_names_the_setting(string address)
    {
        var e = Assert.Throws<SettingsException>(() => DatabaseFactory.CreateMain(new Settings { DatabaseUrl = address }, Inline));
        Assert.Contains("DatabaseUrl", e.Message);
    }
}
