using Xunit;

namespace Zunda.Realtime.Tests.Server;

/// <summary>One server shared by a test class; each test works under its own fresh top-level key.</summary>
public sealed class ServerFixture : IAsyncLifetime
{
    public TestServer Server { get; private set; } = null!;

    public async Task InitializeAsync() => Server = await TestServer.StartAsync();
    public async Task DisposeAsync() => await Server.DisposeAsync();

    public static string FreshKey() => "t" + Guid.NewGuid().ToString("N")[..10];
}
