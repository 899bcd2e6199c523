using System.Globalization;
using System.Numerics;
using Zunda.App.Cloud;
using Zunda.Realtime;
using Zunda.Toolkit;
using Zunda.Toolkit.Widgets;
using Zunda.App.Map;

namespace Zunda.App.Community;

/// <summary>
/// The forum of the alert named by <see cref="Master.currentforo"/>: its listing, text entries and picture entries.
/// Entries are written whole under a number taken atomically; a picture goes to the forum that was open when
/// its upload started.
/// </summary>
public sealed class Forum : MainScreenFeature
{
    public const float ForoFirstRowY = 466, ForoRowStep = 260;

    // The forum window's objects, set by its layout.
    public InputField? forotext;
    public ScreenObject? nohay;
    /// <summary>The forum row template; its copies carry <see cref="ForoIm"/> and the tag "foro".</summary>
    public ScreenObject? foro;
    public ScreenObject? foropanel;
    public ScrollList? foroscroll;
    public ScreenObject? forowindow;
    public ScreenObject? imready;
    public ScreenObject? getimwindow;
    public BusyPanel? subiendo;
    public CommunityNotice? foronotice;
    public PictureView? previewim;
    public string imurl = "";
    public PictureSelection? foroSelection;

    /// <summary>The listed entries' texts and authors, by entry number − 1.</summary>
    public string[] currentforotext = Master.NewSlots(AlertPaths.ForumBound);
    public string[] currentforouser = Master.NewSlots(AlertPaths.ForumBound);
    /// <summary>The first free entry number of the listing.</summary>
    public int current = 1;
    /// <summary>Path of the picture picked for upload; empty until one is picked.</summary>
    public string impath = "";

    private IDisposable? foroListener;
    // The alert of the open forum as last delivered: its entries are written for this alert only.
    private Node? lastAlert;
    private bool forofull;
    private bool forogone = true;

    public bool ForoIsFull => forofull;
    public bool ForoAlertGone => forogone;

    private PictureSelection ForoPictures()
    {
        if (foroSelection != null) return foroSelection;
        foroSelection = new PictureSelection(Object, Log) { previewim = previewim };
        foroSelection.AfterPick = () =>
        {
            imready?.Show();
            impath = foroSelection.impath;
        };
        foroSelection.Refused = text => foronotice?.Show(text);
        return foroSelection;
    }

    /// <summary>Makes the forum's picture selection (a drop onto the forum window needs it before any pick).</summary>
    public void PickImageSelection() => ForoPictures();

    /// <summary>Opens the forum of <see cref="Master.currentforo"/>; only this alert's deliveries fill the list from now on.</summary>
    public void GetForo()
    {
        foroListener?.Dispose();
        foroListener = null;
        forogone = true;
        if (!TryForoNumber(Master.currentforo, out var alert)) return;
        var database = Database;
        foroListener = database.ListenValue(AlertPaths.Alert(alert), FillForo);
        Log.Info(CommunityTexts.GetForoLine);
    }

    public void ShowForo()
    {
        forowindow?.Show();
        forowindow?.BringToFront();
    }

    public void HideForo() => forowindow?.Hide();

    /// <summary>The listing: the entries 1, 2, ... up to the first missing one, at most 50, oldest at the top.</summary>
    public void FillForo(Snapshot alert)
    {
        Log.Info(CommunityTexts.FillForoLine + Master.currentforo);
        subiendo?.Hide();
        imready?.Hide();
        getimwindow?.Hide();
        Array.Fill(currentforotext, "");
        Array.Fill(currentforouser, "");
        foreach (var row in Stage.FindAllWithTag(ForoIm.RowTag, includeInactive: true)) row.Destroy();
        // An alert that is gone (or not yet complete) takes no entries: posting would plant a bare alert node.
        forogone = !alert.Exists || !alert.HasChild(AlertPaths.Who);
        lastAlert = alert.Node;
        int k = 1;
        for (; k <= AlertPaths.ForumBound; k++)
        {
            Log.Info(Master.currentforo + " " + k.ToString(CultureInfo.InvariantCulture));
            var entry = alert.Child(NumberedLists.Key(k));
            if (!entry.Exists) break;
            Log.Info(CommunityTexts.ExistsLine + k.ToString(CultureInfo.InvariantCulture));
            var text = entry.Child(AlertPaths.ForumText).Text ?? "";
            var author = entry.Child(AlertPaths.ForumUser).Text ?? "";
            currentforotext[k - 1] = text;
            currentforouser[k - 1] = author;
            if (foro == null || foropanel == null) continue;
            var row = foro.Copy(foropanel);
            row.Name = NumberedLists.Key(k);
            row.Tag = ForoIm.RowTag;
            row.Position = new Vector2(0, ForoRowY(k));
            SetRowText(row, "text", text);
            SetRowText(row, "user", author);
            if (entry.Child(AlertPaths.ForumPicture).Text is { Length: > 0 } picture)
            {
                row.Get<ForoIm>()!.url = picture;
                Log.Info(CommunityTexts.ButtonLine);
            }
            row.Show();
        }
        if (foroscroll?.Content is { } content)
            content.Size = new Vector2(content.Size.X, ForoRowStep * (k - 1) + 20);
        if (k > AlertPaths.ForumBound)
        {
            forofull = true;
            ShowPendingEntries();
            return;
        }
        forofull = false;
        current = k;
        if (ShowPendingEntries() > 0)
        {
            nohay?.Hide();
            return;
        }
        if (k == 1)
        {
            Log.Info(CommunityTexts.NoEntriesLine + k.ToString(CultureInfo.InvariantCulture));
            // A withdrawn alert says so at once rather than passing for a forum nobody wrote in yet.
            if (alert.Exists) nohay?.Show();
            else
            {
                nohay?.Hide();
                foronotice?.Show(CommunityTexts.AlertGone);
            }
        }
        else nohay?.Hide();
    }

    public const string PendingRowTag = "foropendiente";

    protected override void Create() => App.Outbox.Changed += OnOutboxChanged;

    protected override void OnDestroy()
    {
        App.Outbox.Changed -= OnOutboxChanged;
        base.OnDestroy();
    }

    private void OnOutboxChanged() => ShowPendingEntries();

    /// <summary>
    /// The own entries of the open forum still waiting for the connection, after the stored ones, each marked as
    /// pending; returns how many.
    /// </summary>
    private int ShowPendingEntries()
    {
        foreach (var row in Stage.FindAllWithTag(PendingRowTag, includeInactive: true)) row.Destroy();
        if (foro == null || foropanel == null || lastAlert == null || !TryForoNumber(Master.currentforo, out var alert)) return 0;
        var outbox = App.Outbox;
        var now = Stage.Time;
        // Stored and delivered before the outbox heard of it: its own row stands for it.
        var listed = Enumerable.Range(1, Math.Max(0, (forofull ? AlertPaths.ForumBound + 1 : current) - 1))
            .Select(k => lastAlert.Child(NumberedLists.Key(k))).ToList();
        var waiting = outbox.Of(OutboxEntry.ForumEntry, Main.User)
            .Where(e => e.IntArg(AlertArg) == alert && outbox.Overdue(e, now, ConnectionIndicator.PendingAfter(Stage)))
            .Where(e => !listed.Remove(e.RecordNode)).ToList();
        var k = forofull ? AlertPaths.ForumBound + 1 : current;
        foreach (var entry in waiting)
        {
            var record = entry.RecordNode;
            var row = foro.Copy(foropanel);
            row.Name = PendingRowTag + entry.Id;
            row.Tag = PendingRowTag;
            row.Position = new Vector2(0, ForoRowY(k++));
            SetRowText(row, "text", record.Child(AlertPaths.ForumText).Text ?? "");
            SetRowText(row, "user", CommunityTexts.PendingBy(record.Child(AlertPaths.ForumUser).Text ?? ""));
            row.Show();
        }
        if (waiting.Count == 0) return 0;
        // The list is not empty any more: an own entry waits in it.
        nohay?.Hide();
        if (foroscroll?.Content is { } content)
            content.Size = new Vector2(content.Size.X, ForoRowStep * (k - 1) + 20);
        return waiting.Count;
    }

    /// <summary>Local y of entry k's row: 466, 206, −54, ...</summary>
    public static float ForoRowY(int k) => 726 - ForoRowStep * k;

    /// <summary>
    /// The send button of a text entry. The field empties as the entry goes into the outbox, so a second press sends
    /// nothing twice; an entry the forum cannot take gives its text back.
    /// </summary>
    public void PostForo()
    {
        var text = forotext?.Text ?? "";
        if ((text.Trim().Length == 0 ? CommunityTexts.EmptyEntry : TextLimits.Problem(text, TextLimits.ForumEntry)) is { } problem)
        {
            foronotice?.Show(problem);
            return;
        }
        if (!CanPostForo(out var alert)) return;
        var entry = new Dictionary<string, Node>
        {
            [AlertPaths.ForumText] = Node.Leaf(text),
            [AlertPaths.ForumUser] = Node.Leaf(Main.User),
        };
        StartTask(async () =>
        {
            var writing = WriteEntry(alert, entry);
            if (forotext != null && forotext.Text == text) forotext.Text = "";
            if (!await writing && forotext != null && forotext.Text.Length == 0) forotext.Text = text;
        });
    }

    public void GetImagen() => PickImage(1);

    public void PickImage(int maxSize) => ForoPictures().PickImage(maxSize);

    /// <summary>The picture entry: upload, address, then the whole entry in the forum open when it started.</summary>
    public void PostForoImagen()
    {
        var pictures = ForoPictures();
        if (pictures.impath.Length == 0) { foronotice?.Show(CommunityTexts.NoPicturePicked); return; }
        if (!CanPostForo(out var alert)) return;
        subiendo?.Show(CommunityTexts.Uploading);
        Log.Info(CommunityTexts.ClickLine);
        var name = "foro/" + alert.ToString(CultureInfo.InvariantCulture) + "/" + PictureSelection.UniquePart() + ".jpg";
        var storage = App.Storage;
        StartTask(async () =>
        {
            if (await pictures.UploadOrSayWhy(storage, name, subiendo, foronotice) is not { } address) return;
            imurl = address;
            Log.Info(AlertPaths.Description);
            Log.Info(AlertPaths.Who);
            var entry = new Dictionary<string, Node>
            {
                [AlertPaths.ForumText] = Node.Leaf(CommunityTexts.PictureEntryText),
                [AlertPaths.ForumUser] = Node.Leaf(Main.User),
                [AlertPaths.ForumPicture] = Node.Leaf(address),
            };
            var write = WriteEntry(alert, entry);
            Log.Info("URL");
            imurl = "";
            await write;
            subiendo?.Hide();
            imready?.Hide();
            getimwindow?.Hide();
        });
    }

    private bool CanPostForo(out int alert)
    {
        alert = 0;
        if (!TryForoNumber(Master.currentforo, out alert) || forogone) { foronotice?.Show(CommunityTexts.AlertGone); return false; }
        if (forofull) { foronotice?.Show(CommunityTexts.ForumFull); return false; }
        return true;
    }

    public const string AlertArg = "alerta", FromArg = "desde", AlertWhoArg = "quien", AlertTimeArg = "hora";

    /// <summary>
    /// Queues the entry for the first free number from the listing's on; true once the database has it, false (with
    /// a notice) when it cannot take it. It is in the outbox when this returns.
    /// </summary>
    private async Task<bool> WriteEntry(int alert, Dictionary<string, Node> entry)
    {
        int start = TryForoNumber(Master.currentforo, out var open) && open == alert ? current : 1;
        var args = new Dictionary<string, string>
        {
            [AlertArg] = NumberedLists.Key(alert),
            [FromArg] = NumberedLists.Key(start),
            [AlertWhoArg] = lastAlert?.Child(AlertPaths.Who).Text ?? "",
            [AlertTimeArg] = lastAlert?.Child(AlertPaths.Time).Text ?? "",
        };
        var outcome = App.Outbox.Add(OutboxEntry.New(OutboxEntry.ForumEntry, Main.User, Node.Object(entry), args), Stage.Time);
        if (await Task.WhenAny(outcome, Wait(ConnectionIndicator.PendingAfter(Stage))) != outcome) ShowPendingEntries();
        var result = await outcome;
        switch (result.Result)
        {
            case OutboxResult.Stored: return true;
            case OutboxResult.Full: foronotice?.Show(CommunityTexts.ForumFull); return false;
            case OutboxResult.Gone: foronotice?.Show(CommunityTexts.AlertGone); return false;
        }
        // A server that bounds the forum refuses the number past the last one: say it is full, not failed.
        var now = await Main.ReadOrNull(AlertPaths.Alert(alert));
        var full = now is not null && NumberedLists.Consecutive(now.Node, AlertPaths.ForumBound).Count >= AlertPaths.ForumBound;
        foronotice?.Show(full ? CommunityTexts.ForumFull : CommunityTexts.PostFailed);
        return false;
    }

    /// <summary>
    /// Stores one forum entry of the outbox. The alert must still be the one it was written for (a withdrawn alert's
    /// number may be drawn again); an entry that may have gone out already is looked for first.
    /// </summary>
    public static async Task<OutboxOutcome> Send(IRealtimeDatabase database, OutboxEntry pending, OutboxSighting? earlier)
    {
        var alert = pending.IntArg(AlertArg);
        var record = pending.RecordNode;
        var now = (await database.ReadOnce(AlertPaths.Alert(alert))).Node;
        if (now.Child(AlertPaths.Who).IsNull || (pending.Arg(AlertWhoArg).Length > 0 && now.Child(AlertPaths.Who).Text != pending.Arg(AlertWhoArg))
            || (pending.Arg(AlertTimeArg).Length > 0 && now.Child(AlertPaths.Time).Text != pending.Arg(AlertTimeArg)))
            return new OutboxOutcome(OutboxResult.Gone);
        if (earlier?.Find(AlertPaths.Alert(alert), now, record) is { } sent) return OutboxOutcome.FoundAs(sent);
        var taken = await database.TakeNext(AlertPaths.Alert(alert), Math.Max(1, pending.IntArg(FromArg)), record);
        if (taken > AlertPaths.ForumBound)
        {
            // Someone filled the forum meanwhile: the entry would never be listed.
            database.Remove(AlertPaths.ForumEntry(alert, taken));
            return OutboxOutcome.IsFull;
        }
        return OutboxOutcome.StoredAs(taken);
    }

    private static bool TryForoNumber(string? id, out int alert) =>
        int.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out alert) && alert > 0;

    private static void SetRowText(ScreenObject row, string name, string text)
    {
        if (row.FindDeep(name)?.Get<TextLabel>() is { } label) label.Text = text;
    }
}
