/*
 * Builds the main screen over two in-memory trees, so device list tests need no server. The
 * constructor stores a remembered user, clears the static state, starts the app and runs the stage
 * until the screen is up. A test then seeds nodes, opens the list or runs the stage so that
 * listeners deliver, and reads rows or tree texts back. Tree backs the main database and Units the
 * device one.
 */
using Zunda.Testing;
using Zunda.App.Platform;
using Zunda.Realtime;
using Zunda.Realtime.Memory;
using Zunda.Toolkit;
using Zunda.Toolkit.Widgets;

namespace Zunda.App.Tests.Devices;

/// <summary>
/// The app headless on a remembered user's main screen, with both databases in memory (the test seeds and reads
/// the trees), a virtual clock and the log captured.
/// </summary>
internal sealed class DevicesHarness
{
    public Stage Stage { get; }
    public Preferences Prefs { get; } = Preferences.InMemory();
    public InMemoryTree Tree { get; } = new();
    public InMemoryTree Units { get; } = new();
    public AppServices Services { get; }
    public List<string> Lines { get; } = new();
    public List<Exception> Failures { get; } = new();
    public Master Master { get; }

    public DevicesHarness(string user = "ana", Settings? settings = null)
    {
        Stage = new Stage { DisplayWidth = 540, DisplayHeight = 960 };
        // Stage errors are collected, not thrown, so a test sees them only if it checks Failures.
        Stage.Error += Failures.Add;
        // Both preferences must be in place before the app starts, since no login step follows.
        Prefs.SetInt(PreferenceKeys.User, 1);
        Prefs.SetString(PreferenceKeys.Username, user);
        var log = Log.Silent();
        log.Written += (level, text) => { lock (Lines) Lines.Add(text); };
        MasterStatics.Reset();
        // Each factory call makes a new database object over the same tree, so whatever the test
        // seeds is seen through all of them.
        Services = TestPhone.Services(Stage, settings ?? new Settings { DatabaseUrl = "memory:" }, Prefs, log, database: () => new InMemoryDatabase(Tree, Stage.Post), location: new FixedLocationService(TestPhone.Here), deviceDatabase: () => new InMemoryDatabase(Units, Stage.Post));
        // Statics outlive a harness: without this, an alert or a token from an earlier test would
        // show up in this one.
        ResetStatics();
        ZundaApp.Start(Stage, Services);
        // Waits at most 5 seconds of stage time; if the screen never comes, the next statement
        // throws.
        Stage.RunUntil(() => Stage.FindWithTag(Master.MapTag) != null, 5);
        Master = Stage.FindWithTag(Master.MapTag)?.Get<Master>() ?? throw new InvalidOperationException("no main screen");
        Stage.RunFor(0.2);
    }

    public static void ResetStatics()
    {
        Master.alertacativada = false;
        Master.currentcam = "NINGUNA";
        Master.currentcamurl = "";
        Master.currentcentinela = null;
        Master.currentzundabox = null;
        Master.mytoken = "";
        App.Devices.Centinela.alarmstatus = App.Devices.Centinela.cerradurastatus = App.Devices.Centinela.token = App.Devices.Centinela.camurl = "";
    }

    public void Seed(string path, object? value) => Tree.Set(DbPath.Parse(path), Node.From(value));
    public void SeedUnit(string path, object? value) => Units.Set(DbPath.Parse(path), Node.From(value));
    public string? Text(string path) => Tree.Read(DbPath.Parse(path)).Text;
    public string? UnitText(string path) => Units.Read(DbPath.Parse(path)).Text;

    /// <summary>Links a device in the list directly (as a finished link would have).</summary>
    public void List(int slot, string kind, string name)
    {
        // The path is fixed to "ana", so a harness made for another user must seed its list
        // itself.
        Seed($"Users/ana/Dispositivos/{slot}/TIPO", kind);
        Seed($"Users/ana/Dispositivos/{slot}/NOMBRE", name);
    }

    /// <summary>Opens the device list and lets the rows start.</summary>
    public void Open()
    {
        Master.DeviceList.AbrirDisps();
        // Long enough for the rows to start, but well short of the two seconds the loading panel
        // stays up.
        Stage.RunFor(0.2);
    }

    public List<ScreenObject> Rows => Master.DeviceList.disprows!.Children.Where(c => c.Tag == "dispositivo" && c.IsAlive).ToList();
    /// <summary>
    /// Single also throws when two rows share the name, so a doubled row fails here.
    /// </summary>
    public ScreenObject Row(string name) => Rows.Single(r => r.Name == name);

    public bool Logged(Func<string, bool> match)
    {
        lock (Lines) return Lines.Any(match);
    }

    public int Count(Func<string, bool> match)
    {
        lock (Lines) return Lines.Count(match);
    }

    /// <summary>Steps the main loop without moving the clock until the condition holds (for work off the loop).</summary>
    public void Pump(Func<bool> condition, double seconds = 10)
    {
        // Real time is used for the deadline because Step(0) leaves the virtual clock still.
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("condition not met in time");
            Stage.Step(0);
            Thread.Sleep(1);
        }
    }

    public static string Label(ScreenObject o, string child) => o.FindDeep(child)?.Get<TextLabel>()?.Text ?? "";
}
