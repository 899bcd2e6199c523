using Zunda.App;
using Zunda.Toolkit;

namespace Zunda.Testing;

/// <summary>Starts a headless app of a remembered user and waits for its main screen.</summary>
public static class MainScreenStart
{
    /// <summary>
    /// Starts the app and lets the splash pass (and the session's renewal, which takes real time); throws unless the
    /// main screen is open.
    /// </summary>
    /// <param name="opened">Runs in the frame the main screen opened, before any answer from outside reaches it
    /// (the push token comes while the session is renewed).</param>
    public static void Open(Stage stage, AppServices services, Action? opened = null)
    {
        ZundaApp.Start(stage, services);
        const double frame = 1.0 / 60;
        var seen = false;
        for (var i = 0; i < 186; i++)
        {
            stage.Step(frame);
            if (seen || stage.CurrentScreenName != ScreenNames.Main) continue;
            seen = true;
            opened?.Invoke();
        }
        // The clock stays still while the renewal's answer comes, so the app's own timers start where they would.
        var until = DateTime.UtcNow.AddSeconds(15);
        // The main screen opens at 3 s whether or not the server answered; the tests want the session renewed.
        while ((stage.CurrentScreenName == ScreenNames.Login || services.Keeper is { SignedIn: true, HasIdToken: false }) && DateTime.UtcNow < until)
        {
            Thread.Sleep(1);
            stage.Step(0);
        }
        if (stage.CurrentScreenName != ScreenNames.Main) throw new InvalidOperationException("main screen did not open: " + stage.CurrentScreenName);
    }
}
