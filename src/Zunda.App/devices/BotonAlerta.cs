using Zunda.App.Cloud;
using Zunda.Realtime;
using Zunda.Toolkit;
using Zunda.Toolkit.Widgets;

namespace Zunda.App.Devices;

/// <summary>
/// Panic button row: its connection, its alert switch (which drives the main screen's active-alert indicator) and
/// the notices to the phones on the button's own token list.
/// </summary>
public sealed class BotonAlerta : DeviceRow
{
    public TextLabel? statusT;
    public ScreenObject? off;
    public ScreenObject? activo;
    public ScreenObject? silencio;
    public IRealtimeDatabase? reference;
    /// <summary>Slot k − 1 holds the token of child "k"; refilled from each delivery, so removed entries get nothing.</summary>
    public string[] tokens = EmptyTokens();

    protected override void Start()
    {
        reference = App.Database;
        reference.Set(DevicePaths.Field(DeviceName, DevicePaths.Status), 0);
        Listen(reference, DevicePaths.Field(DeviceName, DevicePaths.Status), CheckStatus);
        Listen(reference, DevicePaths.Field(DeviceName, DevicePaths.Active), CheckSilencio);
        Listen(reference, DevicePaths.Field(DeviceName, DevicePaths.Tokens), CheckTokens);
    }

    protected override void OnCopied(CopyMap map)
    {
        tokens = EmptyTokens();
        base.OnCopied(map);
    }

    private static string[] EmptyTokens() => Enumerable.Repeat("", DevicePaths.TokenBound).ToArray();

    public void CheckStatus(Snapshot status) => ShowStatus(status, statusT, off);

    public void CheckSilencio(Snapshot value)
    {
        if (ShowSwitch(value, activo, silencio)) Master.alertacativada = value.Text == "1";
    }

    public void CheckTokens(Snapshot list)
    {
        Array.Fill(tokens, "");
        for (var k = 1; k <= DevicePaths.TokenBound; k++)
        {
            var child = list.Child(k.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (!child.Exists) break;
            tokens[k - 1] = child.Text ?? "";
        }
    }

    public void ActivarAlerta()
    {
        if (DeviceName.Length == 0) return;
        reference?.Set(DevicePaths.Field(DeviceName, DevicePaths.Active), 1);
        StartTask(SendNotification);
    }

    public void DesactivarAlerta()
    {
        if (DeviceName.Length > 0) reference?.Set(DevicePaths.Field(DeviceName, DevicePaths.Active), 0);
    }

    /// <summary>One request per token, in slot order, each after the last completed (or timed out).</summary>
    public Task SendNotification() => App.Relay.SendPanicButtonList(Stage, (string[])tokens.Clone(), DeviceName);
}
