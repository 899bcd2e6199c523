using System.Globalization;
using System.Text;
using System.Text.Json;
using Zunda.EndToEnd.Tests.Harness;

namespace Zunda.EndToEnd.Tests;

/// <summary>
/// Two installations on one backend, side by side on the display: ana writes to beto, and beto, with their
/// conversation open, sees the message arrive with no banner over it; back on his list, the next message brings the
/// banner with the start of the message.
/// </summary>
public sealed class ChatTests : IDisposable
{
    private const int Width = 540, Height = 960;
    private const string Message = "hola beto, qué tal el camión";
    private const string Banner = "ana te ha enviado mensaje.";
    private const string Later = "y mañana";
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(45);

    private readonly string dataA = Directory.CreateTempSubdirectory("zunda-e2e-chat-a-").FullName;
    private readonly string dataB = Directory.CreateTempSubdirectory("zunda-e2e-chat-b-").FullName;

    [Fact]
    public void A_message_shows_in_the_partners_open_conversation_and_a_later_one_brings_the_banner_with_its_start()
    {
        SharedBackend.RememberOn(dataA, (dataA, "ana"), (dataB, "beto"));
        // The first window owns the backend in its data folder; the second has its own folder (preferences,
        // push registration) and uses the first one's database.
        using var a = DesktopProcess.Start("--size", $"{Width}x{Height}", "--data-directory", dataA);
        var database = SharedBackend.WaitFor(a, dataA, Long);
        using var b = DesktopProcess.Start("--size", $"{Width}x{Height}", "--data-directory", dataB, "--database-url", database.Url.ToString());

        var windowA = a.Window(Long);
        var windowB = b.Window(Long);
        XDisplay.Move(windowA, 0, 0);
        XDisplay.Move(windowB, Width + 20, 0);

        OpenConversation(b, windowB, "ana");
        // The notice goes to the token beto's installation has published.
        Wait.Until(() => database.Get("Users/beto/Token") is { ValueKind: JsonValueKind.String } ? "" : null, Long,
            () => "beto's push token in the database\n" + b.Diagnostics());
        Shot(windowB, "b-waiting");

        OpenConversation(a, windowA, "beto");
        // The opened conversation has the message input focused; the click gives the window the keyboard.
        var send = a.WaitForSettledText("Enviar", Width, Height, Long);
        XDisplay.Click(windowA, send.X - 200, send.CentreY);
        a.TypeUntilShown(Message);
        XDisplay.Key("Return");

        var received = Wait.Until(() => b.Trace.Frame().FirstOrDefault(t => t.Text == Message), Long,
            () => "the message row in beto's window\n" + b.Diagnostics());
        // The notice of the conversation on screen shows no banner: its message is there already.
        Thread.Sleep(3000);
        Shot(windowB, "b-received");
        var frameB = b.Trace.Frame();
        Assert.DoesNotContain(frameB, t => t.Text == Banner);
        Assert.Contains(frameB, t => t.Text == "ana" && Math.Abs(t.X - received.X) < 1 && t.Y < received.Y);

        // The sender's own copy: the row on the other side, the input emptied.
        var sent = Wait.Until(() => a.Trace.Frame().FirstOrDefault(t => t.Text == Message), Long,
            () => "the sent message in ana's window\n" + a.Diagnostics());
        Assert.True(sent.X > received.X, $"ana's own row at x {sent.X} should sit right of the partner's row at x {received.X}");
        Wait.Until(() => a.Trace.Frame().Any(t => t.Text == Message && Math.Abs(t.CentreY - send.CentreY) < 10) ? null : "",
            Long, () => "the emptied input\n" + a.Diagnostics());
        Shot(windowA, "a-sent");

        // Back on his list, beto gets the next one as a banner: who wrote, and the start of the message.
        b.ClickUntil(windowB, "Atrás", Width, Height, frame => frame.All(t => t.Text != "Atrás"), Long);
        XDisplay.Click(windowA, send.X - 200, send.CentreY);
        a.TypeUntilShown(Later);
        XDisplay.Key("Return");
        Wait.Until(() =>
        {
            var frame = b.Trace.Frame();
            return frame.Any(t => t.Text == Banner) && frame.Any(t => t.Text == "El usuario ana te ha enviado mensaje.")
                && frame.Any(t => t.Text == "«" + Later + "»") ? "" : null;
        }, Long, () => "the banner with the message's start in beto's window\n" + b.Diagnostics());
        Shot(windowB, "b-banner");

        foreach (var copy in new[] { "Users/ana/Chat/beto", "Users/beto/Chat/ana" })
        {
            var stored = database.Get(copy);
            Assert.Equal("ana", stored.GetProperty("Quien").GetString());
            Assert.Equal(Message, stored.GetProperty("1").GetProperty("Texto").GetString());
            Assert.Equal(Later, stored.GetProperty("2").GetProperty("Texto").GetString());
            Assert.Equal("ana", stored.GetProperty("1").GetProperty("Sender").GetString());
        }
        Assert.Empty(a.Trace.MissingGlyphs());
        Assert.Empty(b.Trace.MissingGlyphs());
        Assert.Empty(a.Refusals().Concat(b.Refusals()));
        Assert.False(a.HasExited || b.HasExited, "a desktop exited\n" + a.Diagnostics() + "\n" + b.Diagnostics());
    }

    /// <summary>Chat, the partner's name in the search, Enter: the conversation window with the partner's name.</summary>
    private static void OpenConversation(DesktopProcess desktop, string window, string partner)
    {
        const string search = "Buscar usuario por nombre";
        desktop.ClickUntil(window, "Chat", Width, Height, frame => frame.Any(t => t.Text == search), Long);
        // The placeholder goes once the field has the focus.
        desktop.ClickUntil(window, search, Width, Height, frame => frame.All(t => t.Text != search), Long);
        desktop.TypeUntilShown(partner);
        XDisplay.Key("Return");
        desktop.WaitForSettledText("Atrás", Width, Height, Long);
        desktop.WaitForSettledText(partner, Width, Height, Long);
    }

    private static void Shot(string window, string name)
    {
        var path = Path.Combine(RepoPaths.Screenshots, $"chat-e2e-{name}.png");
        var (w, h, colours) = XDisplay.CaptureDrawn(window, path, 20);
        Assert.Equal((Width, Height), (w, h));
        Assert.True(colours >= 20, $"only {colours} colours in {path}");
    }

    public void Dispose()
    {
        foreach (var dir in new[] { dataA, dataB })
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
