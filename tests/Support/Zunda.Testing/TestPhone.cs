using Zunda.App;
using Zunda.App.Platform;
using Zunda.Realtime;
using Zunda.Realtime.Auth;
using Zunda.Toolkit;

namespace Zunda.Testing;

/// <summary>
/// The one way tests and benches build a phone: a stage, the stored preferences of a remembered user, a log that
/// copies its lines, and the app's services over a given database or the backend the settings name.
/// </summary>
public static class TestPhone
{
    /// <summary>Where the fixed location service puts every test phone.</summary>
    public static readonly LocationReading Here = new(20.54668f, -100.4521f);

    /// <summary>A stage of the given display size (phone-shaped by default); main-loop failures go to <paramref name="failures"/>.</summary>
    public static Stage NewStage(int width = 540, int height = 960, Action<Exception>? failures = null)
    {
        var stage = new Stage { DisplayWidth = width, DisplayHeight = height };
        if (failures is not null) stage.Error += failures;
        return stage;
    }

    /// <summary>A phone-sized stage whose main-loop failures land in <paramref name="lines"/>.</summary>
    public static Stage NewStage(List<string> lines) =>
        NewStage(failures: e => { lock (lines) lines.Add("FAILURE " + e); });

    /// <summary>A silent log that copies every line into <paramref name="lines"/>, errors and debug lines marked as such.</summary>
    public static Log Collecting(List<string> lines)
    {
        var log = Log.Silent();
        log.Written += (level, text) =>
        {
            lock (lines) lines.Add(level switch { LogLevel.Error => "ERROR " + text, LogLevel.Debug => "DEBUG " + text, _ => text });
        };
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
    /// The phone's services. Without <paramref name="database"/> the main database is the one the settings name,
    /// signed in through <paramref name="keeper"/>; the location is fixed at <see cref="Here"/> unless given.
    /// </summary>
    public static AppServices Services(Stage stage, Settings settings, Preferences prefs, Log log,
        Func<IRealtimeDatabase>? database = null, ILocationService? location = null, TokenKeeper? keeper = null,
        Func<IRealtimeDatabase>? deviceDatabase = null, PictureFetcher? pictures = null, LinkOpener? links = null,
        AccountsClient? accounts = null)
    {
        database ??= () => DatabaseFactory.CreateMain(settings, stage.Post, keeper);
        return new AppServices(settings, prefs, log, location ?? new FixedLocationService(Here), database, deviceDatabase, pictures)
        {
            Keeper = keeper, Accounts = accounts, Links = links ?? new LinkOpener(),
        };
    }
}
