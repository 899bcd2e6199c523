using Zunda.App.Platform;
using Zunda.Toolkit.Widgets;
using Zunda.Protocol;

namespace Zunda.App.Cloud;

/// <summary>
/// On the main screen object beside <see cref="Master"/>: takes the push client's token (shows it, subscribes to
/// "/topics/all", publishes it through <see cref="TokenPublisher.UploadToken"/>) and shows incoming messages.
/// </summary>
public sealed class PushNotificationController : PushListener
{
    public const string AllTopic = PushTopics.All;
    public const string NoDataText = "No Data Text!";
    public const string DataKey = PushTexts.DataKey;
    public const string MotionTitle = PushTexts.MotionTitle;
    public const string MotionBody = PushTexts.MotionBody;

    /// <summary>Shows the token, later the body of the last message.</summary>
    public TextLabel? deviceTokenText;
    /// <summary>Shows the data entry of the last message.</summary>
    public TextLabel? dataText;
    public string myDeviceToken = "";

    public override void OnTokenReceived(string token)
    {
        if (!Object.IsAlive) return;
        myDeviceToken = token;
        Log.AddSecret(token);
        Log.Info("Received Registration Token: " + Log.Fingerprint(token));
        if (deviceTokenText != null) deviceTokenText.Text = token;
        Push?.Subscribe(AllTopic);
        Master.mytoken = token;
        Object.Get<TokenPublisher>()?.UploadToken();
    }

    public override void OnMessageReceived(PushMessage message)
    {
        if (!Object.IsAlive) return;
        Log.Info("Received a new message from: " + message.From);
        if (deviceTokenText != null) deviceTokenText.Text = message.Body;
        if (dataText != null) dataText.Text = message.Data.TryGetValue(DataKey, out var data) ? data : NoDataText;
    }

    /// <summary>Button: the motion notice to this installation's own token.</summary>
    public void NotifBt() => SendMotionNotice();

    /// <summary>Button: as <see cref="NotifBt"/>, announced in the log first.</summary>
    public void OnButtonSendDelayedMessage()
    {
        Log.Info("Sending Message");
        SendMotionNotice();
    }

    private void SendMotionNotice() =>
        App.Relay.SendNotificationWithDelay(Stage, Master.mytoken, MotionTitle, MotionBody);
}
