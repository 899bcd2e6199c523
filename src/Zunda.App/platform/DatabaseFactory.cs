using Zunda.Realtime;
using Zunda.Realtime.Auth;
using Zunda.Realtime.Http;
using Zunda.Realtime.Memory;

namespace Zunda.App.Platform;

/// <summary>
/// Builds the database clients from the settings' addresses. With a <see cref="TokenKeeper"/>, every request carries
/// the signed-in user's ID token as <c>auth=</c> and one refused as expired is renewed and sent again.
/// </summary>
public static class DatabaseFactory
{
    public const string MemoryAddress = "memory:";

    /// <summary>The tree behind every "memory:" address of this process: several windows share it like phones share a database.</summary>
    public static InMemoryTree SharedMemoryTree { get; } = new();

    /// <summary>The main database client. An empty address must have been resolved to the embedded backend before.</summary>
    public static IRealtimeDatabase CreateMain(Settings settings, Action<Action> dispatch, TokenKeeper? keeper = null) =>
        Create(settings.DatabaseUrl, null, nameof(Settings.DatabaseUrl), dispatch, keeper);

    /// <summary>The device network database: its own address, or the main database's server under its namespace.</summary>
    public static IRealtimeDatabase CreateDevices(Settings settings, Action<Action> dispatch, TokenKeeper? keeper = null) =>
        settings.DeviceDatabaseUrl.Length > 0
            ? Create(settings.DeviceDatabaseUrl, null, nameof(Settings.DeviceDatabaseUrl), dispatch, keeper)
            : Create(settings.DatabaseUrl, Settings.DeviceNamespace, nameof(Settings.DatabaseUrl), dispatch, keeper);

    private static IRealtimeDatabase Create(string address, string? ns, string setting, Action<Action> dispatch, TokenKeeper? keeper)
    {
        if (address == MemoryAddress)
            return new InMemoryDatabase(ns == null ? SharedMemoryTree : DeviceMemoryTree, dispatch);
        if (Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            return CreateHttp(uri, ns, dispatch, keeper);
        throw new SettingsException(address.Length == 0
            ? $"Setting {setting} is empty: the embedded backend's address must be filled in before the app starts."
            : $"Setting {setting}: \"{address}\" is neither \"memory:\" nor an http(s) address.");
    }

    private static InMemoryTree DeviceMemoryTree { get; } = new();

    private static IRealtimeDatabase CreateHttp(Uri baseUrl, string? ns, Action<Action> dispatch, TokenKeeper? keeper)
    {
        if (keeper is null) return new HttpRealtimeClient(baseUrl, ns, dispatch);
        var wire = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            ConnectTimeout = TimeSpan.FromSeconds(30),
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(50),
        };
        return new HttpRealtimeClient(baseUrl, ns, dispatch, keeper.CreateHandler(wire), keeper.Provider);
    }
}
