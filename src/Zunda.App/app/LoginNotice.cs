using System.Runtime.CompilerServices;
using Zunda.Toolkit;
using Zunda.Toolkit.Widgets;

namespace Zunda.App;

/// <summary>
/// A message for the next login screen of a stage (the main screen sends the user back with one). The login screens
/// carry this component on a hidden band; at creation it shows the pending message once, until the band is pressed.
/// </summary>
public sealed class LoginNotice : AppComponent
{
    private static readonly ConditionalWeakTable<Stage, string> pending = new();

    public TextLabel? text;

    public static void Post(Stage stage, string message) => pending.AddOrUpdate(stage, message);

    /// <summary>The pending message of the stage, taken away (null when none).</summary>
    public static string? Take(Stage stage)
    {
        if (!pending.TryGetValue(stage, out var message)) return null;
        pending.Remove(stage);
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
