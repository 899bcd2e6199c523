using Zunda.App.Platform;
using Zunda.Realtime;
using Zunda.App.Tests.Alerts;
using Zunda.Testing;
using Zunda.Toolkit;
using Zunda.Toolkit.Widgets;

namespace Zunda.App.Tests.Journey;

/// <summary>
/// One installation as a user has it: remembered and signed in against the real backend, both database clients
/// reporting their failures to the log as the desktop's do. Driven only through what is on screen.
/// </summary>
internal sealed class JourneyPhone : IAsyncDisposable
{
    public JourneyPhone(AlertsBackend backend, string user)
    {
        User = user;
        DataDirectory = backend.PhoneFolder("zunda-journey-" + user + "-");
        Stage = TestPhone.NewStage(Lines);
        Prefs = TestPhone.RememberedUser(user);
        var log = TestPhone.Collecting(Lines);
        var settings = new Settings { DatabaseUrl = backend.BaseUrl.ToString(), DataDirectory = DataDirectory, SmtpUser = "servicio@zunda.test" };
        var keeper = TestSession.Keeper(backend.BaseUrl, DataDirectory, user);
        IRealtimeDatabase Reporting(IRealtimeDatabase db)
        {
            db.Error += log.Error;
            return db;
        }
        Services = TestPhone.Services(Stage, settings, Prefs, log, keeper: keeper,
            database: () => Reporting(DatabaseFactory.CreateMain(settings, Stage.Post, keeper)),
            deviceDatabase: () => Reporting(DatabaseFactory.CreateDevices(settings, Stage.Post, keeper)));
        MainScreenStart.Open(Stage, Services);
    }

    public string User { get; }
    public string DataDirectory { get; }
    public Stage Stage { get; }
    public Preferences Prefs { get; }
    public AppServices Services { get; }
    public List<string> Lines { get; } = new();
    public Master Master => Stage.FindWithTag(Master.MapTag)!.Get<Master>()!;
    public ScreenObject Root => Stage.CurrentScreen!.Root;

    /// <summary>Lines where the database, the accounts service or the relay turned a request of this phone away.</summary>
    public IReadOnlyList<string> Refusals()
    {
        lock (Lines)
            return Lines.Where(l => l.Contains("Permission denied", StringComparison.Ordinal) || l.Contains(" refused: ", StringComparison.Ordinal)
                || l.Contains("failed: 401", StringComparison.Ordinal) || l.Contains("failed: 403", StringComparison.Ordinal)
                || l.StartsWith("FAILURE", StringComparison.Ordinal)).ToList();
    }

    /// <summary>The topmost object of that name that is on show.</summary>
    public ScreenObject Shown(string name, ScreenObject? within = null) =>
        Showing(name, within) ?? throw new InvalidOperationException($"{User}: nothing named \"{name}\" on show");

    /// <summary>What is on show under that name, or null (for waits on something that is still being made).</summary>
    public ScreenObject? Showing(string name, ScreenObject? within = null) =>
        (within ?? Root).SelfAndDescendants().LastOrDefault(o => o.Name == name && o.ActiveInHierarchy && !o.IsDestroyed);

    /// <summary>Presses what the user sees under that name; fails when something else covers it.</summary>
    public void Press(string name, ScreenObject? within = null) => Press(Shown(name, within));

    public void Press(ScreenObject target)
    {
        var hit = Stage.HitTest(target.Rect.Center);
        if (hit == null || !(hit == target || target.SelfAndDescendants().Contains(hit)))
            throw new InvalidOperationException($"{User}: \"{Chain(target)}\" is covered by \"{Chain(hit)}\"");
        Stage.Input.Click(target);
    }

    private static string Chain(ScreenObject? o)
    {
        var names = new List<string>();
        for (; o != null; o = o.Parent) names.Add(o.Name);
        return string.Join(" < ", names);
    }

    /// <summary>Presses the field on show under that name and types into it.</summary>
    public void Type(string field, string text, ScreenObject? within = null)
    {
        var input = Shown(field, within);
        Press(input);
        input.Get<InputField>()!.Text = text;
    }

    /// <summary>The text of the label on show under that name (or of the label inside it).</summary>
    public string Text(string name, ScreenObject? within = null) => TextOf(Shown(name, within));

    public static string TextOf(ScreenObject o) => (o.Get<TextLabel>() ?? o.GetInChildren<TextLabel>())?.Text ?? "";

    /// <summary>Whether some label on show reads exactly <paramref name="text"/>.</summary>
    public bool Says(string text) =>
        Root.SelfAndDescendants().Any(o => o.ActiveInHierarchy && !o.IsDestroyed && o.Get<TextLabel>() is { } l && l.Text == text);

    public bool SaysSomething(Func<string, bool> match) =>
        Root.SelfAndDescendants().Any(o => o.ActiveInHierarchy && !o.IsDestroyed && o.Get<TextLabel>() is { } l && match(l.Text));

    /// <summary>Runs both phones in real time, a frame of 1/60 s each turn, until the condition holds.</summary>
    public static void Until(Func<bool> condition, string what, params JourneyPhone[] phones)
    {
        var until = DateTime.UtcNow.AddSeconds(25);
        while (!condition())
        {
            if (DateTime.UtcNow > until)
            {
                var log = string.Join("\n", phones.SelectMany(p => { lock (p.Lines) return p.Lines.TakeLast(12).Select(l => p.User + ": " + l).ToList(); }));
                throw new TimeoutException($"no visible outcome: {what}\n{log}");
            }
            foreach (var phone in phones) phone.Stage.Step();
            Thread.Sleep(1);
        }
    }

    public async ValueTask DisposeAsync()
    {
        await Services.DisposeAsync();
        try { Directory.Delete(DataDirectory, recursive: true); } catch (IOException) { }
    }
}
