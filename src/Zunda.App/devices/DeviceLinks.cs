using Zunda.App.Platform;

namespace Zunda.App.Devices;

/// <summary>The link check the app's settings call for: the server's, or the databases' own where there is no server.</summary>
public static class DeviceLinks
{
    public static IDeviceLinker For(AppServices app) =>
        HttpDeviceLinker.EndpointFor(app.Settings.DatabaseUrl) is { } endpoint
            ? new HttpDeviceLinker(endpoint, app.Web.Http, () => app.IdToken(), TimeSpan.FromSeconds(app.Settings.RelayTimeoutSeconds))
            : new LocalDeviceLinker(app.Database, () => TryDevices(app));

    private static Zunda.Realtime.IRealtimeDatabase? TryDevices(AppServices app)
    {
        try { return app.DeviceDatabase; }
        catch (InvalidOperationException) { return null; }
    }
}
