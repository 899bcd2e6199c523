using Zunda.Toolkit;
using Zunda.Toolkit.Widgets;

namespace Zunda.App;

/// <summary>
/// A message for the next login screen of a stage (the main screen sends the user back with one). The login screens
/// carry this component on a hidden band; at creation it shows the pending message once, until the band is pressed.
/// </summary>
public sealed class LoginNotice : AppComponent
{
    public TextLabel? text;

    public static void Post(Stage stage, string message) => AppServices.Of(stage).PendingLoginNotice = message;

    /// <summary>The pending message of the stage, taken away (null when none).</summary>
    public static string? Take(Stage stage)
    {
        var app = AppServices.Of(stage);
        var message = app.PendingLoginNotice;
        app.PendingLoginNotice = null;
        return message;
    }

    protected override void Create()
    {
        if (Take(Stage) is not { } message) return;
        if (text != null) text.Text = message;
        foreach (var child in Object.Children) child.Show();
    }

    public void Close()
    {
        foreach (var child in Object.Children) child.Hide();
    }
}
