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

    /// <summary>Starts the app and waits for the main screen of its remembered user.</summary>
    public static void OpenMainScreen(Stage stage, AppServices services) => MainScreenStart.Open(stage, services);
}
