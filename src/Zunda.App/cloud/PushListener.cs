using Zunda.App.Platform;

namespace Zunda.App.Cloud;

/// <summary>A component that hears the push client's token and messages for as long as it lives.</summary>
public abstract class PushListener : AppComponent
{
    private PushClient? push;

    /// <summary>The stage's push client; null where the platform has none.</summary>
    protected PushClient? Push => push;

    protected override void Create()
    {
        push = App.Push;
        if (push == null) return;
        // The client runs from the first screen that listens to it until the host disposes it.
        push.Start();
        push.TokenReceived += OnTokenReceived;
        push.MessageReceived += OnMessageReceived;
    }

    // Handlers of a closed screen must not run on the next one.
    protected override void OnDestroy()
    {
        if (push == null) return;
        push.TokenReceived -= OnTokenReceived;
        push.MessageReceived -= OnMessageReceived;
    }

    public abstract void OnTokenReceived(string token);

    public abstract void OnMessageReceived(PushMessage message);
}
