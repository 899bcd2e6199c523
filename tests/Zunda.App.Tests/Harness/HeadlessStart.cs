using Zunda.App.Platform;
using Zunda.Toolkit;

namespace Zunda.App.Tests.Harness;

/// <summary>The pieces every headless installation of the app is built from in the loopback tests.</summary>
internal static class HeadlessStart
{
    /// <summary>Where the fixed location service puts every test phone.</summary>
    public static readonly LocationReading Here = new(20.54668f, -100.4521f);

    /// <summary>A phone-sized stage whose main-loop failures land in <paramref name="lines"/>.</summary>
    public static Stage NewStage(List<string> lines)
    {
        var stage = new Stage { DisplayWidth = 540, DisplayHeight = 960 };
        stage.Error += e => { lock (lines) lines.Add("FAILURE " + e); };
        return stage;
    }

    /// <summary>A silent log that copies every line into <paramref name="lines"/>, errors marked as such.</summary>
    public static Log Collecting(List<string> lines)
    {
        var log = Log.Silent();
        log.Written += (level, text) => { lock (lines) lines.Add(level == LogLevel.Error ? "ERROR " + text : text); };
        return log;
    }

    /// <summary>Preferences of a user who logged in before, so the app opens straight on the main screen.</summary>
    public static Preferences RememberedUser(string user)
    {
        var prefs = Preferences.InMemory();
        prefs.SetInt(PreferenceKeys.User, 1);
        prefs.SetString(PreferenceKeys.Username, user);
        return prefs;
    }

    /// <summary>
    /// Starts the app and lets the splash pass (and the session's renewal, which takes real time); throws unless the
    /// main screen is open.
    /// </summary>
    public static void OpenMainScreen(Stage stage, AppServices services)
    {
        ZundaApp.Start(stage, services);
        stage.RunFor(3.1);
        // The clock stays still while the renewal's answer comes, so the app's own timers start where they would.
        var until = DateTime.UtcNow.AddSeconds(15);
        while (stage.CurrentScreenName == ScreenNames.Login && DateTime.UtcNow < until)
        {
            Thread.Sleep(1);
            stage.Step(0);
        }
        if (stage.CurrentScreenName != ScreenNames.Main) throw new InvalidOperationException("main screen did not open: " + stage.CurrentScreenName);
    }
}
