/*
 * Drives the contacts window of a headless app by clicking its controls by name, then checks what
 * a contact leaves behind: stored preferences, the slot's controls, the contact strip of the main
 * screen and the mail that reached a test SMTP server. OnMainScreen builds a fresh app for a test
 * and opens the window, and ToSlot3 pages to the slot most tests use. The mail server is a class
 * fixture, so its store carries over between tests. A test that counts mail therefore lists the
 * store first and looks only at what arrived after that.
 */
using Zunda.Testing;
using Xunit;
using Zunda.App.Cloud;
using Zunda.App.Contacts;
using Zunda.App.Platform;
using Zunda.App.Tests.Mail;
using Zunda.Toolkit.Widgets;

namespace Zunda.App.Tests.Contacts;

public class ContactSlotTests(MailServerFixture smtp) : IClassFixture<MailServerFixture>
{
    /// <summary>
    /// Handed to the app as its store links and used again to build the expected mail body, so a
    /// notice with other links fails the comparison.
    /// </summary>
    private const string Android = "https://tienda.test/android", Ios = "https://tienda.test/ios";

    /// <summary>
    /// Starts an app wired to the fixture's mail server and clicks the contacts window open.
    /// Contacts that must exist at start have to be in the given preferences already, because the
    /// harness starts the app in its constructor.
    /// </summary>
    private ContactsHarness OnMainScreen(Preferences? prefs = null)
    {
        var settings = new Settings
        {
            DatabaseUrl = "memory:", DataDirectory = smtp.DataDirectory, SmtpUser = MailServerFixture.Service,
            SmtpPassword = MailServerFixture.Password, AndroidStoreUrl = Android, IosStoreUrl = Ios,
        };
        var h = new ContactsHarness(settings, prefs: prefs);
        // This static is set after the harness is built, since the harness constructor runs
        // MasterStatics.Reset. The mail's From is later compared with the same value.
        Master.mailsender = MailServerFixture.Sender;
        h.Stage.Input.Click(h.Find("BotonContactos"));
        return h;
    }

    /// <summary>Pages to slot 3 with the pager's own buttons, so the slot's controls are the ones in view.</summary>
    private static void ToSlot3(ContactsHarness h)
    {
        h.Stage.Input.Click(h.Find("NextFriend"));
        h.Stage.Input.Click(h.Find("NextFriend"));
        // Pages lie 1500 apart, so two steps from slot 1 at 0 put the parent at -3000. Failing
        // here keeps a paging fault from looking like a fault of the slot.
        Assert.Equal(-3000, h.Friends.FriendParent!.Position.X);
    }

    public static TheoryData<string, string, string, bool, string> Entries => new()
    {
        // case, typed address, typed id, stored?, message
        { "add", "tres@zunda.test", "beto", true, ContactTexts.Sent("tres@zunda.test") },
        { "address with blanks around", "  tres@zunda.test ", "beto", true, ContactTexts.Sent("tres@zunda.test") },
        { "id with a slash", "tres@zunda.test", "be/to", false, ContactTexts.BadId },
        { "id with a dot", "tres@zunda.test", "beto.x", false, ContactTexts.BadId },
        { "top-level name", "tres@zunda.test", "NewAlerts", false, ContactTexts.BadId },
        { "top-level name in other case", "tres@zunda.test", "users", false, ContactTexts.BadId },
        { "operator name", "tres@zunda.test", "Reg", false, ContactTexts.BadId },
        { "links name", "tres@zunda.test", "Vinculos", false, ContactTexts.BadId },
        { "two addresses", "uno@zunda.test, dos@zunda.test", "beto", false, ContactTexts.BadAddress },
        { "header smuggled on a new line", "uno@zunda.test\r\nBcc: otro@zunda.test", "beto", false, ContactTexts.BadAddress },
        { "no at sign", "tres-zunda.test", "beto", false, ContactTexts.BadAddress },
        { "empty address", "", "beto", false, ContactTexts.MissingAddress },
        { "empty id", "tres@zunda.test", "", false, ContactTexts.MissingId },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void Adding_to_slot_3_stores_shows_and_mails_only_a_sound_entry(string name, string address, string id, bool stored, string message)
    {
        var h = OnMainScreen();
        // Taken before the click, so mail left in the shared store by other tests is not counted
        // for this row.
        var before = smtp.Server.Store.List();
        ToSlot3(h);
        var f = h.Friends;
        f.f3name!.Text = address;
        f.f3id!.Text = id;
        h.Stage.Input.Click(h.Find("f3add").FindChild("Agregar")!);
        // A stored entry first shows a sending text and gets its final one when the mail is
        // through, so it is waited for. A refused entry has no such change to wait for; it gets
        // half a second in which a wrongly stored contact or mail could appear.
        if (stored) Assert.True(h.Stage.RunUntil(() => f.statusT!.Text == message, 5), name + ": " + f.statusT!.Text);
        else h.Stage.RunFor(0.5);

        Assert.Equal(message, f.statusT!.Text);
        Assert.Equal(stored ? address.Trim() : "", h.Prefs.GetString("F3Name"));
        Assert.Equal(stored ? id : "", h.Prefs.GetString("F3Id"));
        // The contact view and the add form of a slot exclude each other, so both flags are
        // checked against the same value with opposite sign.
        Assert.Equal(stored, f.f3!.Active);
        Assert.Equal(!stored, f.f3add!.Active);
        // The other slots never change.
        foreach (var other in new[] { 1, 2, 4 }) Assert.Equal("", h.Prefs.GetString($"F{other}Name"));
        var mails = smtp.ReceivedAfter(before);
        if (stored)
        {
            var mail = Assert.Single(mails);
            Assert.Equal(address.Trim(), mail.To);
            Assert.Equal(MailServerFixture.Sender, mail.From);
            Assert.Equal(MailTexts.NoticeSubject, mail.Subject);
            // The notice as it always read, then who added the contact.
            Assert.Equal(MailTexts.ContactNotice(Android, Ios) + MailTexts.AddedBy("ana"), mail.Body);
            Assert.Equal(address.Trim(), ContactsHarness.Label(f.f3nameT!.Object));
            Assert.Equal(id, ContactsHarness.Label(f.f3idT!.Object));
            // The contact strip of the main screen shows the id.
            Assert.Equal(id, h.Master.ContactStrip.a3!.Text);
            Assert.False(h.Master.ContactStrip.noamigos!.Active);
        }
        else
        {
            Assert.Empty(mails);
            // No contact was stored before this entry, so after a refusal the strip must still
            // show its notice for an empty list.
            Assert.True(h.Master.ContactStrip.noamigos!.Active);
        }
        // Exceptions reported through Stage.Error are collected by the harness, so a test has to
        // look at the list to notice them.
        Assert.Empty(h.Failures);
    }

    [Fact]
    public void Removing_a_contact_frees_the_slot_without_mail_and_the_strip_notice_returns()
    {
        var h = OnMainScreen();
        var f = h.Friends;
        ToSlot3(h);
        f.f3name!.Text = "tres@zunda.test";
        f.f3id!.Text = "beto";
        h.Stage.Input.Click(h.Find("f3add").FindChild("Agregar")!);
        Assert.True(h.Stage.RunUntil(() => f.statusT!.Text == ContactTexts.Sent("tres@zunda.test"), 5), f.statusT!.Text);
        // Listed after the status says the add notice was sent. Taken earlier, that notice would
        // count as mail caused by the removal.
        var before = smtp.Server.Store.List();
        Assert.True(f.f3!.Active);
        Assert.Equal("beto", h.Master.ContactStrip.a3!.Text);
        h.Stage.Input.Click(h.Find("f3").FindChild("Borrar")!);
        // It asks first: until the question is answered the contact stays.
        Assert.Equal("tres@zunda.test", h.Prefs.GetString("F3Name"));
        h.Stage.Input.Click(h.Find("confirmacion").FindDeep("Confirmar")!);
        h.Stage.RunFor(0.5);

        // Confirming clears the address and the id together; an id left behind would outlive its
        // contact.
        Assert.Equal("", h.Prefs.GetString("F3Name"));
        Assert.Equal("", h.Prefs.GetString("F3Id"));
        Assert.True(f.f3add!.Active);
        // The freed slot's form starts empty, so the next contact is typed from scratch.
        Assert.Equal(("", ""), (f.f3name.Text, f.f3id.Text));
        Assert.False(f.f3.Active);
        Assert.True(h.Master.ContactStrip.noamigos!.Active);
        Assert.Equal("", h.Master.ContactStrip.a3!.Text);
        Assert.Empty(smtp.ReceivedAfter(before));
    }

    [Fact]
    public void A_stored_id_the_alarm_cannot_use_still_shows_marked_so_it_can_be_removed()
    {
        var prefs = Preferences.InMemory();
        // Written straight into the preferences because the add form refuses such an id, as the
        // row with "users" shows. Slot 2 holds a usable id for comparison.
        prefs.SetString("F1Name", "uno@zunda.test");
        prefs.SetString("F1Id", "Users");
        prefs.SetString("F2Name", "dos@zunda.test");
        prefs.SetString("F2Id", "beto");
        var h = OnMainScreen(prefs);
        var f = h.Friends;
        // The slot counts as taken although its id is unusable. If it were hidden, its remove
        // button could not be reached.
        Assert.True(f.f1!.Active);
        Assert.True(f.f1bad!.Active);
        Assert.False(f.f2bad!.Active);
        Assert.Equal(ContactStrip.InvalidIdMark + "Users", h.Master.ContactStrip.a1!.Text);
        Assert.Equal("beto", h.Master.ContactStrip.a2!.Text);
        // The null path is what makes the id unusable for the alarm, while "beto" yields
        // "beto/Status".
        Assert.Null(ContactIds.StatusPath("Users"));
        Assert.Equal("beto/Status", ContactIds.StatusPath("beto")!.Value.ToString());
    }

    [Fact]
    public void Paging_stops_at_both_ends()
    {
        var h = OnMainScreen();
        var f = h.Friends;
        var xs = new List<float>();
        // Calls the pager directly and reads the position with no frame run in between, so the new
        // position must be set within the call. Four steps each way are one more than four pages
        // allow.
        for (int i = 0; i < 4; i++) { f.NextFriend(); xs.Add(f.FriendParent!.Position.X); }
        for (int i = 0; i < 4; i++) { f.PrevFriend(); xs.Add(f.FriendParent!.Position.X); }
        // Forward gives -1500, -3000, -4500 and then -4500 again at the last page; backward gives
        // -3000, -1500, 0 and then 0 again at the first.
        Assert.Equal([-1500f, -3000f, -4500f, -4500f, -3000f, -1500f, 0f, 0f], xs);
        f.NextFriend();
        // The page label is read after a few frames, whereas the position above was read at once.
        // One step from page 1 must show page 2.
        h.Stage.RunFor(0.05);
        Assert.Equal(ContactTexts.Page(2), ContactsHarness.Label(h.Find("Pagina")));
    }

    [Fact]
    public void With_the_mail_server_silent_the_contact_stays_the_window_keeps_drawing_and_the_failure_is_shown_and_logged()
    {
        // Listens but is never read or answered, so a client can connect and then waits for a
        // greeting. That exercises the timeout, which a closed port would not. Port 0 lets the
        // system pick a free one.
        using var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        silent.Start();
        var h = OnMainScreen();
        // Replaces the transport of the running app, so it must happen before the click that
        // sends. The 1500 ms limit ends the wait well inside the 10 allowed below.
        h.Services.MailTransport = new Zunda.App.Platform.SmtpMailTransport(smtp.Options() with
        {
            Host = "127.0.0.1", Port = ((System.Net.IPEndPoint)silent.LocalEndpoint).Port, PinnedSha256 = null, TimeoutMs = 1500,
        });
        var f = h.Friends;
        f.f1name!.Text = "uno@zunda.test";
        f.f1id!.Text = "beto";
        h.Stage.Input.Click(h.Find("f1add").FindChild("Agregar")!);

        Assert.Equal(ContactTexts.Sending("uno@zunda.test"), f.statusT!.Text);
        // Counted from the moment the send has begun, so the difference covers just the frames run
        // while the server was silent.
        var frames = h.Stage.FrameCount;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // A silence may pass: the notice waits on the mail line to be tried again.
        Assert.True(h.Stage.RunUntil(() => f.statusT.Text == ContactTexts.NotSentYet("uno@zunda.test"), 10));
        Assert.Single(h.Services.Outbox.Pending, e => e.Type == OutboxEntry.Mail && e.Arg(OutboxSender.ToArg) == "uno@zunda.test");
        // Frames kept coming while the server did not answer: the send never held the loop.
        Assert.True(h.Stage.FrameCount - frames > 20, $"{h.Stage.FrameCount - frames} frames in {clock.ElapsedMilliseconds} ms");
        // Storing the contact does not depend on the mail: both keys and the slot keep it after
        // the failed send.
        Assert.Equal("uno@zunda.test", h.Prefs.GetString("F1Name"));
        Assert.Equal("beto", h.Prefs.GetString("F1Id"));
        Assert.True(f.f1!.Active);
        Assert.True(h.Logged(l => l.StartsWith("Mail to uno@zunda.test failed", StringComparison.Ordinal)));
        Assert.Empty(h.Failures);
    }
}
