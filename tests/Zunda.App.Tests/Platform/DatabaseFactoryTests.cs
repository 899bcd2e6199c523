/*
 * Covers how DatabaseFactory picks a database from the DatabaseUrl setting. A web address gives an
 * HTTP client that acts with the user's session, "memory:" gives trees held in the process, and
 * anything unusable is refused with the setting's name. The web test starts a real backend and
 * uses operator clients to look at both namespaces from outside.
 */
using Xunit;
using Zunda.App.Platform;
using Zunda.App.Tests.Access;
using Zunda.App.Tests.Harness;
using Zunda.Realtime;
using Zunda.Realtime.Http;
using Zunda.Realtime.Memory;
using Zunda.Server;

namespace Zunda.App.Tests.Platform;

public class DatabaseFactoryTests
{
    /// <summary>
    /// Runs callbacks directly on the calling thread, so the tests need no dispatcher.
    /// </summary>
    private static void Inline(Action a) => a();

    [Fact]
    public async Task Web_address_reaches_the_server_and_the_device_database_is_its_own_namespace()
    {
        using var dir = new TempFolder();
        await using var backend = await EmbeddedBackend.EnsureRunningAsync(new BackendOptions { DataDirectory = dir.Sub("server"), Access = Operator.Access() });
        var settings = new Settings { DatabaseUrl = backend.BaseUrl.AbsoluteUri };
        await using var seed = Operator.Client(backend.BaseUrl, Settings.DeviceNamespace);
        // The user's link further down carries this same value, "k7".
        seed.Set(DbPath.Parse("Tarvo/cam1/Clave"), Node.Leaf("k7"));
        await seed.Flush();
        using var keeper = TestSession.Keeper(backend.BaseUrl, dir.Sub("phone"), "probe");
        // The session has to be there before the clients below use the keeper for their requests.
        Assert.True(await keeper.ResumeAsync());

        await using var main = DatabaseFactory.CreateMain(settings, Inline, keeper);
        await using var devices = DatabaseFactory.CreateDevices(settings, Inline, keeper);
        Assert.IsType<HttpRealtimeClient>(main);
        var mine = DbPath.Parse("Users/probe/Tracking");
        var link = DbPath.Parse("Tarvo/cam1/Vinculos/probe");
        main.Set(mine, 1);
        devices.Set(link, "k7");
        // Both writes have to reach the server before other clients read them back.
        await main.Flush();
        await devices.Flush();

        Assert.Equal("1", (await main.ReadOnce(mine)).Text);
        Assert.Equal("k7", (await devices.ReadOnce(link)).Text);
        await using var operatorMain = Operator.Client(backend.BaseUrl);
        // Each path is read in both namespaces: it must have its value in one and be null in the
        // other, which shows that the two do not share data.
        Assert.Equal(("1", true), ((await operatorMain.ReadOnce(mine)).Text, (await operatorMain.ReadOnce(link)).Node.IsNull));
        Assert.Equal(("k7", true), ((await seed.ReadOnce(link)).Text, (await seed.ReadOnce(mine)).Node.IsNull));
        // Without the user's session the same address is refused.
        await using var anonymous = DatabaseFactory.CreateMain(settings, Inline);
        await Assert.ThrowsAsync<HttpRequestException>(() => anonymous.ReadOnce(mine));
    }

    [Fact]
    public void Memory_address_shares_one_tree_per_process()
    {
        var settings = new Settings { DatabaseUrl = "memory:" };
        var a = Assert.IsType<InMemoryDatabase>(DatabaseFactory.CreateMain(settings, Inline));
        var b = Assert.IsType<InMemoryDatabase>(DatabaseFactory.CreateMain(settings, Inline));
        var d = Assert.IsType<InMemoryDatabase>(DatabaseFactory.CreateDevices(settings, Inline));
        // Two main databases see one another's data through the common tree, while the device
        // database has a separate one.
        Assert.Same(a.Tree, b.Tree);
        Assert.NotSame(a.Tree, d.Tree);
    }

    [Theory]
    [InlineData("")]
    [InlineData("ftp://x/")]
    public void Unusable_address_names_the_setting(string address)
    {
        // The error comes from creating the client, before any read or write is tried.
        var e = Assert.Throws<SettingsException>(() => DatabaseFactory.CreateMain(new Settings { DatabaseUrl = address }, Inline));
        Assert.Contains("DatabaseUrl", e.Message);
    }
}
