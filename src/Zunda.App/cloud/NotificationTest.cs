using Zunda.App.Platform;

namespace Zunda.App.Cloud;

/// <summary>Diagnostic handler of the push client's events: logs them and does nothing else.</summary>
public sealed class NotificationTest : PushListener
{
    protected override void Create()
    {
        Log.Info("INICIO");
        base.Create();
    }

    public override void OnTokenReceived(string token)
    {
        Log.Info("Rec");
        Log.AddSecret(token);
        Log.Info("Received Registration Token: " + Log.Fingerprint(token));
        Log.Info("Rec2");
    }

    public override void OnMessageReceived(PushMessage message) => Log.Info("Received a new message from: " + message.From);
}
