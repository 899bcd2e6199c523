using Zunda.App.Platform;

namespace Zunda.App.Cloud;

/// <summary>Diagnostic handler of the push client's events: logs them and does nothing else.</summary>
public sealed class NotificationTest : AppComponent
{
    private PushClient? push;

    protected override void Create()
    {
        Log.Info("INICIO");
        push = PushServices.Of(Stage).Push;
        if (push == null) return;
        push.TokenReceived += OnTokenReceived;
        push.MessageReceived += OnMessageReceived;
    }

    protected override void OnDestroy()
    {
        if (push == null) return;
        push.TokenReceived -= OnTokenReceived;
        push.MessageReceived -= OnMessageReceived;
    }

    public void OnTokenReceived(string token)
    {
        Log.Info("Rec");
        Log.Info("Received Registration Token: " + token);
        Log.Info("Rec2");
    }

    public void OnMessageReceived(PushMessage message) => Log.Info("Received a new message from: " + message.From);
}
