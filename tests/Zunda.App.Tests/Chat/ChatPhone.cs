using Zunda.Testing;
using Zunda.App.Chat;
using Zunda.App.Platform;
using Zunda.Realtime;
using Zunda.Realtime.Memory;
using Zunda.Toolkit;
using Zunda.Toolkit.Widgets;
using Zunda.App.Tests.Harness;
using Zunda.App.Tests.Access;
using Zunda.Realtime.Auth;

namespace Zunda.App.Tests.Chat;

/// <summary>
/// One installation of the app on a headless stage, logged in as a remembered user and on the main screen, with
/// the chat windows on it. Its database is a real client (in-memory tree or the web client on a loopback server)
/// seen through a <see cref="RecordingDatabase"/>.
/// </summary>
internal sealed class ChatPhone : IAsyncDisposable
{
    private ChatPhone(string user, Settings settings, Func<Stage, IRealtimeDatabase> database, TokenKeeper? keeper = null)
    {
        Stage = TestPhone.NewStage(Lines);
        Prefs = TestPhone.RememberedUser(user);
        var log = TestPhone.Collecting(Lines);
        Database = new RecordingDatabase(database(Stage));
        Services = TestPhone.Services(Stage, settings, Prefs, log, database: () => Database, location: new FixedLocationService(TestPhone.Here), keeper: keeper);
        MainScreenStart.Open(Stage, Services);
        Chat = Of(Stage);
        Stage.Step(0);
    }

    public string User => Prefs.GetString(PreferenceKeys.Username);
    public Stage Stage { get; }
    public Preferences Prefs { get; }
    public AppServices Services { get; }
    public RecordingDatabase Database { get; }
    public ChatSystem Chat { get; }
    public List<string> Lines { get; } = new();

    /// <summary>A phone on an in-memory tree shared with the other phones made on it.</summary>
    public static ChatPhone InMemory(InMemoryTree tree, string user) =>
        new(user, new Settings { DatabaseUrl = "memory:" }, stage => new InMemoryDatabase(tree, stage.Post));

    /// <summary>A phone talking to the server over loopback with the web client, its user signed in.</summary>
    public static ChatPhone Loopback(Uri server, string user, string dataDirectory)
    {
        var settings = new Settings { DatabaseUrl = server.ToString(), DataDirectory = dataDirectory, RelayTimeoutSeconds = 10 };
        var keeper = TestSession.Keeper(server, dataDirectory, user);
        return new(user, settings, stage => DatabaseFactory.CreateMain(settings, stage.Post, keeper), keeper);
    }

    /// <summary>The chat of the open screen, built on it when the screen layout has none.</summary>
    public static ChatSystem Of(Stage stage)
    {
        var existing = stage.FindWithTag(ChatSystem.Tag)?.Get<ChatSystem>();
        if (existing != null) return existing;
        var screen = stage.CurrentScreen!;
        return ChatLayout.Build(screen.Root, screen.CanvasSize);
    }

    /// <summary>The message rows as the column shows them, top to bottom (rows are made in the order messages arrive).</summary>
    public IReadOnlyList<ScreenObject> Rows =>
        Chat.msjpanel!.Children.Where(c => !c.IsDestroyed && c.Tag == ChatSystem.MessageRowTag).OrderByDescending(c => c.Position.Y).ToList();

    public static string TextOf(ScreenObject row, string child) => row.FindChild(child)!.Get<TextLabel>()!.Text;

    public int Count(Func<string, bool> match)
    {
        lock (Lines) return Lines.Count(match);
    }

    /// <summary>Types into the conversation's input and presses Enter.</summary>
    public void Send(string text)
    {
        Chat.chatinput!.Focus();
        Chat.chatinput.Text = text;
        Chat.chatinput.Caret = text.Length;
        Stage.Input.Press(Zunda.Toolkit.Input.Key.Enter);
    }

    public void Open(string partner)
    {
        ChatSystem.currentchatuser = partner;
        Chat.OpenChat();
    }

    /// <summary>Runs the phones' main loops (clock held still) until the condition holds.</summary>
    public static void Pump(Func<bool> condition, params ChatPhone[] phones)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("condition not met in time");
            foreach (var phone in phones) phone.Stage.Step(0);
            Thread.Sleep(1);
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (Services.Push is { } push) await push.DisposeAsync();
        await Services.DisposeAsync();
    }
}
