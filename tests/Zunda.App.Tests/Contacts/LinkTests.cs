/*
 * Checks how outward links are built, which ones count as web links, and how they leave the app.
 * One test puts a small script in place of the system's opener, clicks through the real windows
 * and reads back the arguments the script received. Another leaves the app without an opener and
 * follows the fallback, where the panel shows the link and copies it. The remaining tests call
 * LinkOpener and OutwardLinks directly.
 */
using Xunit;
using Zunda.App.Contacts;
using Zunda.App.Platform;

namespace Zunda.App.Tests.Contacts;

public class LinkTests
{
    /// <summary>
    /// The in-memory database has no pages of its own, so the link buttons under test get their
    /// addresses from here.
    /// </summary>
    private static Settings Configured() => new()
    {
        DatabaseUrl = "memory:", ClickToChatUrl = "https://chat.test/send", MembersPageUrl = "https://zunda.test/members",
        ForumPageUrl = "https://zunda.test/forum",
    };

    [Theory]
    [InlineData("Wa", "https://chat.test/send?phone=524421234567&text=Hola!%20estoy%20interesado%20en%20una%20cuenta%20de%20PREMIUM%20Zunda")]
    [InlineData("Wa2", "https://chat.test/send?phone=524421234567&text=Hola!%20quiero%20contactar%20un%20asesor%20para%20Zunda")]
    [InlineData("ZundaWeb", "https://zunda.test/members")]
    [InlineData("VerForo", "https://zunda.test/forum")]
    // The premium window asks for premium the same way as the contacts window's button.
    [InlineData("Obtener", "https://chat.test/send?phone=524421234567&text=Hola!%20estoy%20interesado%20en%20una%20cuenta%20de%20PREMIUM%20Zunda", "BotonPremium")]
    public void Each_link_button_hands_its_exact_link_to_the_opener_as_one_argument(string button, string link, string window = "BotonContactos")
    {
        var folder = Directory.CreateTempSubdirectory("zunda-opener-").FullName;
        try
        {
            var record = Path.Combine(folder, "argv.txt");
            // The script bears the name LinkOpener looks for, and its folder goes first in the
            // search path below, so it is found ahead of an installed opener.
            var opener = Path.Combine(folder, LinkOpener.OpenerName);
            // Prints its argument count, then each argument on its own line: a shell would split or expand them.
            File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s\\n' \"$#\" > '{record}'\nfor a in \"$@\"; do printf '%s\\n' \"$a\" >> '{record}'; done\n");
            // Without the execute bit the script could not be started on Unix.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            var h = new ContactsHarness(Configured(), new LinkOpener(folder + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH")));
            // The chat buttons take their phone number from this node. The frames run next let the
            // app receive it before the click.
            h.Seed("Users/Contacto", "524421234567");
            h.Stage.RunFor(0.2);
            h.Stage.Input.Click(h.Find(window));
            h.Stage.RunFor(1); // a sliding window comes to rest
            h.Stage.Input.Click(h.Find(button));

            // The script writes the count first and appends the arguments afterwards, so the file
            // can exist half written. Two lines mean one count and one argument.
            Assert.True(h.Stage.RunUntil(() => File.Exists(record) && File.ReadAllLines(record).Length == 2, 10), "the opener never ran");
            // A link split at "&" or at a blank would give another count or a shorter second line.
            Assert.Equal(["1", link], File.ReadAllLines(record));
            h.Stage.RunFor(0.3);
            // The panel is the fallback for a link that could not be opened, so it must stay empty
            // after a successful start.
            Assert.Equal("", LinkPanel.Of(h.Stage)!.ShownLink);
            Assert.Empty(h.Failures);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void Without_an_opener_the_link_is_shown_and_copied()
    {
        var copies = new List<string>();
        // The empty search path makes sure no opener is found, and the clipboard callback records
        // copies without touching the real one.
        var links = new LinkOpener(searchPath: "") { HostClipboard = copies.Add };
        var h = new ContactsHarness(Configured(), links);
        h.Stage.Input.Click(h.Find("BotonContactos"));
        h.Stage.Input.Click(h.Find("VerForo"));
        // The link appears some time after the click, so the panel is polled before its note and
        // the copies are checked.
        Assert.True(h.Stage.RunUntil(() => LinkPanel.Of(h.Stage)!.ShownLink.Length > 0, 5));

        var panel = LinkPanel.Of(h.Stage)!;
        Assert.Equal("https://zunda.test/forum", panel.ShownLink);
        Assert.Equal(LinkPanel.Copied, panel.noteT!.Text);
        Assert.Equal(["https://zunda.test/forum"], copies);
        // What the pointer meets over the panel is the panel: it is on top of the window.
        Assert.Same(h.Find("Enlace").FindDeep("Cerrar"), h.Stage.HitTest(h.Find("Enlace").FindDeep("Cerrar")!.Rect.Center));
        h.Stage.Input.Click(h.Find("Enlace").FindDeep("Cerrar")!);
        Assert.Equal("", panel.ShownLink);
    }

    /// <summary>
    /// Other schemes, a blank, a line break, a leading dash and empty text are each refused. The
    /// dash matters because a program given such an argument may read it as an option.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("https://zunda.test/a b")]
    [InlineData("https://zunda.test/\nx")]
    [InlineData("-https://zunda.test")]
    [InlineData("")]
    public async Task Only_plain_web_links_are_opened(string link)
    {
        Assert.False(LinkOpener.IsWebLink(link));
        Assert.False(await new LinkOpener().Open(link));
    }

    [Fact]
    public void Default_pages_are_the_embedded_servers_and_the_phone_number_can_add_nothing_to_the_query()
    {
        var s = new Settings { DatabaseUrl = "http://127.0.0.1:5310/" };
        Assert.Equal("http://127.0.0.1:5310/pages/members", OutwardLinks.MembersPage(s));
        Assert.Equal("http://127.0.0.1:5310/pages/forum", OutwardLinks.ForumPage(s));
        Assert.Equal("http://127.0.0.1:5310/pages/store/android", OutwardLinks.AndroidStorePage(s));
        Assert.Equal("http://127.0.0.1:5310/pages/store/ios", OutwardLinks.IosStorePage(s));
        // The number is escaped as a single value: in "52&text=x#y" the "&" becomes %26, "="
        // becomes %3D and "#" becomes %23. It can therefore neither start a second parameter nor
        // cut the query off before the adviser's text.
        Assert.Equal("http://127.0.0.1:5310/pages/send?phone=52%26text%3Dx%23y" + OutwardLinks.AdviserText, OutwardLinks.Adviser(s, "52&text=x#y"));
        // An in-process database has no web server: no link, and the window says so instead of opening anything.
        Assert.Equal("", OutwardLinks.MembersPage(new Settings { DatabaseUrl = "memory:" }));
    }
}
