/*
 * Starts the whole app for one test and hands out the parts a test drives or inspects. The
 * constructor stores the signed-in user, resets the static state and starts the app, then runs
 * frames until the main screen exists. Tests then click through Stage, change the database with
 * Seed, and run the stage so the app can react. Log lines and stage errors gather in Lines and
 * Failures, which a test checks itself.
 */
using Zunda.Testing;
using Zunda.App.Contacts;
using Zunda.App.Platform;
using Zunda.Realtime;
using Zunda.Realtime.Memory;
using Zunda.Toolkit;
using Zunda.Toolkit.Widgets;

namespace Zunda.App.Tests.Contacts;

/// <summary>
/// The app headless on the main screen of a remembered user (virtual clock, in-memory tree, captured log), with
/// the settings and link opener a test hands in.
/// </summary>
internal sealed class ContactsHarness
{
    public Stage Stage { get; }
    public Preferences Prefs { get; }
    public InMemoryTree Tree { get; } = new();
    public AppServices Services { get; }
    public List<string> Lines { get; } = new();
    public List<Exception> Failures { get; } = new();
    public Master Master { get; }

    public ContactsHarness(Settings? settings = null, LinkOpener? links = null, Preferences? prefs = null, string user = "ana",
        int width = 1080, int height = 1920)
    {
        Stage = new Stage { DisplayWidth = width, DisplayHeight = height };
        Stage.Error += Failures.Add;
        Prefs = prefs ?? Preferences.InMemory();
        // The user must be in the preferences before ZundaApp.Start, as the app is expected to
        // come up directly on the main screen.
        Prefs.SetInt(PreferenceKeys.User, 1);
        Prefs.SetString(PreferenceKeys.Username, user);
        var log = Log.Silent();
        // Log text can arrive from other threads, hence the lock here and in Logged. Errors get
        // the prefix "ERROR ", so a match on the start of a line must allow for it.
        log.Written += (level, text) => { lock (Lines) Lines.Add(level == LogLevel.Error ? "ERROR " + text : text); };
        MasterStatics.Reset();
        // The database posts through the stage, so seeded values reach the app as frames run. The
        // default link opener searches an empty path and so starts no program.
        Services = TestPhone.Services(Stage, settings ?? new Settings { DatabaseUrl = "memory:" }, Prefs, log, database: () => new InMemoryDatabase(Tree, Stage.Post), location: new FixedLocationService(TestPhone.Here), links: links ?? new LinkOpener(searchPath: ""));
        ZundaApp.Start(Stage, Services);
        Stage.RunUntil(() => Stage.FindWithTag(Master.MapTag) != null, 5);
        // The result of the wait above is not checked; a screen that did not appear in time ends
        // here in an exception.
        Master = Stage.FindWithTag(Master.MapTag)?.Get<Master>() ?? throw new InvalidOperationException("no main screen");
        Stage.RunFor(0.2);
    }

    public Friends Friends => Find("contactswindow").Get<Friends>()!;

    public ScreenObject Find(string name) =>
        Stage.CurrentScreen!.Root.FindDeep(name) ?? throw new InvalidOperationException($"No '{name}' on the screen.");

    public void Seed(string path, object? value) => Tree.Set(DbPath.Parse(path), Node.From(value));

    public static string Label(ScreenObject o) => o.Get<TextLabel>()?.Text ?? "";

    public bool Logged(Func<string, bool> match)
    {
        lock (Lines) return Lines.Any(match);
    }
}
