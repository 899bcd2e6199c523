using Zunda.Realtime;
using Zunda.Realtime.Http;

namespace Zunda.Devices;

/// <summary>
/// Makes the devices exist, as the operator does before anyone links them: each device's key at its root node
/// (and a sentinel's in the device network database too), the camera's relay and the relay's camera, the alarm
/// box quiet. Uses the operator's credential when one is given (the backend's rules then let it write anywhere).
/// </summary>
public static class Provisioner
{
    public static async Task ProvisionAsync(Uri server, DeviceSet set, string? operatorSecret, CancellationToken cancel = default)
    {
        using var dispatcher = new SerialDispatcher(_ => { });
        Func<string?>? credential = string.IsNullOrEmpty(operatorSecret) ? null : () => operatorSecret;
        await using var main = new HttpRealtimeClient(server, null, dispatcher.Post, authToken: credential);
        await using var units = new HttpRealtimeClient(server, DeviceTree.DeviceNamespace, dispatcher.Post, authToken: credential);
        var errors = new List<string>();
        main.Error += errors.Add;
        units.Error += errors.Add;

        foreach (var d in set.Devices)
        {
            main.Set(DeviceTree.Key(d.Name), d.Key);
            if (d.Kind == DeviceKinds.Sentinel) units.Set(DeviceTree.UnitKey(d.Name), d.Key);
        }
        if (set.Find(DeviceKinds.Camera) is { } camera && set.Find(DeviceKinds.Relay) is { } relay)
        {
            main.Set(DeviceTree.RelayOf(camera.Name), relay.Name);
            main.Set(DeviceTree.CameraOf(relay.Name), camera.Name);
        }
        if (set.Find(DeviceKinds.Box) is { } box) main.Set(DeviceTree.BoxStatus(box.Name), 0);
        await main.Flush(cancel);
        await units.Flush(cancel);
        lock (errors)
            if (errors.Count > 0) throw new InvalidOperationException("Provisioning was refused: " + string.Join("; ", errors));
    }
}
