using Zunda.App.Platform;
using System.Numerics;
using Zunda.Toolkit;
using Zunda.Toolkit.Widgets;

namespace Zunda.App.Contacts;

/// <summary>
/// The emergency contacts window: four slots kept in the stored preferences, paged side by side, each either its
/// add form or its filled panel. Adding a contact mails that person a notice, off the main loop. Also the outward
/// links (click-to-chat, members page, forum) and the share button toggle.
/// </summary>
public sealed class Friends : AppComponent
{
    public const int Slots = 4;
    public const float PageStep = 1500;
    public const float LastPageX = -4500;

    // Set by the screen layout, slot 1 to 4.
    public InputField? f1name, f2name, f3name, f4name;
    public InputField? f1id, f2id, f3id, f4id;
    public TextLabel? f1nameT, f2nameT, f3nameT, f4nameT;
    public TextLabel? f1idT, f2idT, f3idT, f4idT;
    public ScreenObject? f1, f2, f3, f4;
    public ScreenObject? f1add, f2add, f3add, f4add;
    /// <summary>Per slot: the mark shown when the stored id can't be used.</summary>
    public ScreenObject? f1bad, f2bad, f3bad, f4bad;
    /// <summary>The strip holding the four slot pages side by side.</summary>
    public ScreenObject? FriendParent;
    /// <summary>Messages of the window (refused entries, the notice's outcome).</summary>
    public TextLabel? statusT;
    public TextLabel? pageT;

    private int message;

    protected override void Create() => FriendsOpen();

    protected override void Update()
    {
        if (pageT != null && FriendParent != null)
            pageT.Text = ContactTexts.Page(1 + (int)MathF.Round(-FriendParent.Position.X / PageStep));
    }

    /// <summary>Each slot shows its filled panel when it holds an address, else its add form.</summary>
    public void FriendsOpen()
    {
        for (int n = 1; n <= Slots; n++)
        {
            var name = Prefs.GetString(PreferenceKeys.ContactName(n));
            var id = Prefs.GetString(PreferenceKeys.ContactId(n));
            if (name.Length > 0)
            {
                AddPanel(n)?.Hide();
                Panel(n)?.Show();
                if (NameLabel(n) is { } nameT) nameT.Text = name;
                if (IdLabel(n) is { } idT) idT.Text = id;
                if (BadMark(n) is { } bad) bad.Active = !ContactIds.IsValid(id);
            }
            else
            {
                AddPanel(n)?.Show();
                Panel(n)?.Hide();
            }
        }
    }

    public void F1Add() => Add(1);
    public void F2Add() => Add(2);
    public void F3Add() => Add(3);
    public void F4Add() => Add(4);

    public void F1Borrar() => Borrar(1);
    public void F2Borrar() => Borrar(2);
    public void F3Borrar() => Borrar(3);
    public void F4Borrar() => Borrar(4);

    /// <summary>
    /// Stores the slot's typed contact and mails the notice. Empty fields do nothing; an id that can't be a node
    /// name or a text that isn't one mail address is refused with a message, and nothing is stored.
    /// </summary>
    public void Add(int n)
    {
        var typedName = NameField(n)?.Text ?? "";
        var typedId = IdField(n)?.Text ?? "";
        if (typedName.Length == 0 || typedId.Length == 0)
        {
            Say(typedName.Length == 0 ? ContactTexts.MissingAddress : ContactTexts.MissingId);
            return;
        }
        if (ContactIds.Problem(typedId) is { } problem)
        {
            Log.Info($"Contact {n} refused: {problem}.");
            Say(ContactTexts.BadId);
            return;
        }
        if (ContactAddress.Normalize(typedName) is not { } address)
        {
            Log.Info($"Contact {n} refused: not one mail address.");
            Say(ContactTexts.BadAddress);
            return;
        }
        Prefs.SetString(PreferenceKeys.ContactId(n), typedId);
        Prefs.SetString(PreferenceKeys.ContactName(n), address);
        ClearForm(n);
        FriendsOpen();

        Master.mailtarget = Prefs.GetString(PreferenceKeys.ContactName(n));
        if (FindWithTag(Master.MapTag)?.Get<Master>() is null) return;
        var target = Master.mailtarget;
        var from = Master.mailsender ?? "";
        var user = Prefs.GetString(PreferenceKeys.Username);
        var sending = Cloud.Mail.For(App).SendAnEmail2(from, target, user);
        int mine = Say(ContactTexts.Sending(target));
        StartTask(async () =>
        {
            var result = await sending;
            // Without a connection for now: the notice waits on the mail line and goes out when it returns.
            if (!result.Ok && result.Passing)
                _ = App.Outbox.Add(Cloud.OutboxSender.MailToRetry(user, from, target, user, DateTimeOffset.UtcNow, Cloud.OutboxSender.ContactNotice), Stage.Time);
            // A later message (another add, a refusal) is newer news than this outcome.
            if (mine == message)
                Say(result.Ok ? ContactTexts.Sent(target) : result.Passing ? ContactTexts.NotSentYet(target) : ContactTexts.NotSent(target));
        });
    }

    /// <summary>The slot's "Borrar contacto": asks first, since the contact stops getting alert mails.</summary>
    public void AskBorrar(int n)
    {
        var who = Prefs.GetString(PreferenceKeys.ContactName(n));
        Confirmation.Ask(Stage.CurrentScreen!.Root, ContactTexts.DeleteQuestion(who), ContactTexts.DeleteButton, () => Borrar(n));
    }

    /// <summary>Frees the slot; no mail is sent.</summary>
    public void Borrar(int n)
    {
        Prefs.SetString(PreferenceKeys.ContactName(n), "");
        Prefs.SetString(PreferenceKeys.ContactId(n), "");
        ClearForm(n);
        FriendsOpen();
    }

    // The slot's add form starts empty the next time it shows: what was typed belongs to the contact stored.
    private void ClearForm(int n)
    {
        if (NameField(n) is { } name) name.Text = "";
        if (IdField(n) is { } id) id.Text = "";
    }

    public void NextFriend()
    {
        if (FriendParent is { } strip && strip.Position.X > LastPageX)
            strip.Position = new Vector2(strip.Position.X - PageStep, 0);
    }

    public void PrevFriend()
    {
        if (FriendParent is { } strip && strip.Position.X < 0)
            strip.Position = new Vector2(strip.Position.X + PageStep, 0);
    }

    /// <summary>Click-to-chat asking about a premium account.</summary>
    public void Wa() => OpenLink(OutwardLinks.Premium(App.Settings, MasterOrNull()?.celinformes ?? ""));

    /// <summary>Click-to-chat asking for an adviser.</summary>
    public void Wa2() => OpenLink(OutwardLinks.Adviser(App.Settings, MasterOrNull()?.celinformes ?? ""));

    public void ZundaWeb() => OpenLink(OutwardLinks.MembersPage(App.Settings));

    public void VerForo() => OpenLink(OutwardLinks.ForumPage(App.Settings));

    /// <summary>Slides the share button out or back (the main screen's step moves it).</summary>
    public void ZundaShare()
    {
        if (MasterOrNull() is { } master) master.bsharestatus = master.bsharestatus == 0 ? 1 : 0;
    }

    /// <summary>Opens the link off the main loop; when no browser takes it, it is shown and copied.</summary>
    public void OpenLink(string link)
    {
        if (!Platform.LinkOpener.IsWebLink(link))
        {
            Log.Info("Link not opened, not a web address: " + link);
            Say(ContactTexts.NoLink);
            return;
        }
        Log.Info("Opening " + link);
        var opening = App.Links.Open(link);
        StartTask(async () =>
        {
            if (await opening) return;
            Log.Info("No browser took the link; shown and copied: " + link);
            bool copied = App.Links.CopyToClipboard(link);
            LinkPanel.Of(Stage)?.Show(link, copied);
        });
    }

    private Master? MasterOrNull() => FindWithTag(Master.MapTag)?.Get<Master>();

    /// <summary>Writes the window's message line; returns the message's number.</summary>
    public int Say(string text)
    {
        if (statusT != null) statusT.Text = text;
        return ++message;
    }

    private InputField? NameField(int n) => n switch { 1 => f1name, 2 => f2name, 3 => f3name, 4 => f4name, _ => null };
    private InputField? IdField(int n) => n switch { 1 => f1id, 2 => f2id, 3 => f3id, 4 => f4id, _ => null };
    private TextLabel? NameLabel(int n) => n switch { 1 => f1nameT, 2 => f2nameT, 3 => f3nameT, 4 => f4nameT, _ => null };
    private TextLabel? IdLabel(int n) => n switch { 1 => f1idT, 2 => f2idT, 3 => f3idT, 4 => f4idT, _ => null };
    private ScreenObject? Panel(int n) => n switch { 1 => f1, 2 => f2, 3 => f3, 4 => f4, _ => null };
    private ScreenObject? AddPanel(int n) => n switch { 1 => f1add, 2 => f2add, 3 => f3add, 4 => f4add, _ => null };
    private ScreenObject? BadMark(int n) => n switch { 1 => f1bad, 2 => f2bad, 3 => f3bad, 4 => f4bad, _ => null };

    /// <summary>Layout access by slot number.</summary>
    public void SetSlot(int n, InputField name, InputField id, TextLabel nameT, TextLabel idT, ScreenObject panel,
        ScreenObject add, ScreenObject bad)
    {
        switch (n)
        {
            case 1: (f1name, f1id, f1nameT, f1idT, f1, f1add, f1bad) = (name, id, nameT, idT, panel, add, bad); break;
            case 2: (f2name, f2id, f2nameT, f2idT, f2, f2add, f2bad) = (name, id, nameT, idT, panel, add, bad); break;
            case 3: (f3name, f3id, f3nameT, f3idT, f3, f3add, f3bad) = (name, id, nameT, idT, panel, add, bad); break;
            case 4: (f4name, f4id, f4nameT, f4idT, f4, f4add, f4bad) = (name, id, nameT, idT, panel, add, bad); break;
        }
    }
}
