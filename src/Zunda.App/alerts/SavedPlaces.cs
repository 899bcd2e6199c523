using System.Numerics;
using Zunda.App.Cloud;
using Zunda.App.Map;
using Zunda.Realtime;
using Zunda.Toolkit;
using Zunda.Toolkit.Widgets;

namespace Zunda.App.Alerts;

/// <summary>Saved places: the view centre saved under a name, listed in the places window, pressed to go there.</summary>
public sealed class SavedPlaces : MainScreenFeature
{
    public const string PlaceRowTag = "lugar";
    public const string PlaceRowPrefix = "Loc";
    public const float FirstPlaceY = 480;
    public const float PlaceRowStep = 105;
    public const string PlacesLogLine = "ddd";
    private const int ClaimAttempts = 5;

    // Set by the screen layout.
    public InputField? locationname;
    /// <summary>Template of a place row: child text "Nombre", an <see cref="AlertDisplay"/> holding the place.</summary>
    public ScreenObject? locrow;
    /// <summary>The rows' parent inside the places window's scrolled list.</summary>
    public ScreenObject? locparent;
    public TextLabel? locstatusT;
    public ScreenObject? locempty;

    private bool placesListening;
    private Snapshot? lastUserRecord;
    private bool savingPlace;
    private readonly Dictionary<int, ScreenObject> placeRows = new();

    /// <summary>The rows on show, by place number.</summary>
    public IReadOnlyDictionary<int, ScreenObject> PlaceRows => placeRows;

    /// <summary>
    /// Saves the point at the view centre under the typed name, in a free place number of 1 to 100 (claimed, so
    /// two saves never share one). A full list says so instead of overwriting a place.
    /// </summary>
    public void AddLocation()
    {
        if (Main.User.Length == 0 || Master.RefusedUserName(Main.User) != null)
        {
            SayPlaces(PlacesTexts.NoUser);
            return;
        }
        if (savingPlace) return;
        var (lon, lat) = Main.ViewCentre();
        var name = locationname?.Text ?? "";
        if ((name.Trim().Length == 0 ? PlacesTexts.MissingName : TextLimits.Problem(name, TextLimits.PlaceName)) is { } problem)
        {
            SayPlaces(problem);
            return;
        }
        var record = Node.From(new Dictionary<string, object?>
        {
            [PlacePaths.Lon] = ValueText.WidenedDouble(lon), [PlacePaths.Lat] = ValueText.WidenedDouble(lat), [PlacePaths.Name] = name,
        });
        var user = Main.User;
        savingPlace = true;
        SayPlaces(PlacesTexts.Saving);
        var outcome = App.Outbox.Add(OutboxEntry.New(OutboxEntry.Place, user, record), Stage.Time);
        // The outbox keeps it from here on, so the field is free for the next place; one that cannot be saved gives
        // its name back.
        if (locationname != null && locationname.Text == name) locationname.Text = "";
        StartTask(async () =>
        {
            if (await Task.WhenAny(outcome, Wait(ConnectionIndicator.PendingAfter(Stage))) != outcome)
            {
                // Kept for the connection: the next place may be saved meanwhile.
                savingPlace = false;
                SayPlaces(PlacesTexts.Pending(name));
                ShowPlaces();
            }
            var sent = await outcome;
            savingPlace = false;
            if (sent.Result != OutboxResult.Stored && locationname != null && locationname.Text.Length == 0) locationname.Text = name;
            SayPlaces(sent.Result switch
            {
                OutboxResult.Stored => PlacesTexts.Saved(name),
                OutboxResult.Full => PlacesTexts.Full,
                _ => PlacesTexts.NotSaved,
            });
        });
    }

    /// <summary>Stores one place of the outbox; one that may have gone out already is looked for among the user's places first.</summary>
    public static async Task<OutboxOutcome> Send(IRealtimeDatabase db, OutboxEntry pending, OutboxSighting? earlier)
    {
        var record = pending.RecordNode;
        if (earlier is not null && earlier.Find(PlacePaths.All(pending.User), (await db.ReadOnce(PlacePaths.All(pending.User))).Node, record) is { } sent)
            return OutboxOutcome.FoundAs(sent);
        return await ClaimPlace(db, pending.User, record) is { } p ? OutboxOutcome.StoredAs(p) : OutboxOutcome.IsFull;
    }

    /// <summary>Writes the record at a free number drawn among the free ones; null when all 100 are taken.</summary>
    private static async Task<int?> ClaimPlace(IRealtimeDatabase db, string user, Node record)
    {
        var taken = await db.ReadOnce(PlacePaths.All(user));
        var free = Enumerable.Range(PlacePaths.FirstSlot, PlacePaths.LastSlot - PlacePaths.FirstSlot + 1)
            .Where(p => !taken.HasChild(NumberedLists.Key(p))).ToList();
        for (int attempt = 0; attempt < ClaimAttempts && free.Count > 0; attempt++)
        {
            int p = free[Random.Shared.Next(free.Count)];
            if (await db.SetIfAbsent(PlacePaths.Place(user, p), record)) return p;
            // Taken meanwhile (another phone of the same user): draw again among the rest.
            free.Remove(p);
        }
        if (free.Count == 0) return null;
        throw new InvalidOperationException("no free place number could be claimed");
    }

    /// <summary>Opens the list: the user record's listener the first time, the latest delivery again afterwards.</summary>
    public void MyLocations()
    {
        if (placesListening)
        {
            if (lastUserRecord != null) AddLoc(lastUserRecord);
            else ShowPlaces();
            return;
        }
        if (Main.User.Length == 0 || Master.RefusedUserName(Main.User) != null) return;
        placesListening = true;
        Listen(UserPaths.User(Main.User), AddLoc);
        if (lastUserRecord == null) ShowPlaces();
    }

    protected override void Create() => App.Outbox.Changed += ShowPlaces;

    protected override void OnDestroy()
    {
        App.Outbox.Changed -= ShowPlaces;
        base.OnDestroy();
    }

    /// <summary>Each delivery of the user record: the list as <see cref="ShowPlaces"/> lays it out.</summary>
    public void AddLoc(Snapshot user)
    {
        Log.Info(PlacesLogLine);
        lastUserRecord = user;
        ShowPlaces();
    }

    /// <summary>
    /// One row per complete place 1 to 100 of the latest delivery, in number order at y 480, 375, 270..., then
    /// the places still waiting for the connection, marked so, until the stored place is there. Rows are kept per
    /// place and updated, those of places gone are destroyed; a place whose position is no number is skipped alone.
    /// </summary>
    private void ShowPlaces()
    {
        if (locrow == null || locparent == null || !placesListening) return;
        // Nothing delivered yet (no connection since the list opened): the waiting ones show alone.
        var places = lastUserRecord?.Child(PlacePaths.All(Main.User).LastKey!) ?? new Snapshot(PlacePaths.All(Main.User).LastKey!, Node.Null);
        int i = 0;
        var shown = new HashSet<int>();
        for (int p = PlacePaths.FirstSlot; p <= PlacePaths.LastSlot; p++)
        {
            var place = places.Child(NumberedLists.Key(p));
            if (!place.Exists) continue;
            var latText = place.Child(PlacePaths.Lat).Text;
            var lonText = place.Child(PlacePaths.Lon).Text;
            var name = place.Child(PlacePaths.Name).Text;
            if (latText == null || lonText == null || name == null) continue;
            if (!ValueText.TryParseFloat(latText, out var lat) || !ValueText.TryParseFloat(lonText, out var lon)) continue;

            if (!placeRows.TryGetValue(p, out var row) || row.IsDestroyed)
            {
                row = locrow.Copy(locparent);
                row.Name = PlaceRowPrefix + NumberedLists.Key(p);
                row.Tag = PlaceRowTag;
                row.Scale = Vector2.One;
                row.Show();
                placeRows[p] = row;
            }
            var display = row.Require<AlertDisplay>();
            display.lat = lat;
            display.lon = lon;
            if (row.FindChild("Nombre")?.Get<TextLabel>() is { } label) label.Text = name;
            row.Position = new Vector2(0, FirstPlaceY - PlaceRowStep * i);
            shown.Add(p);
            i++;
        }
        if (placeRows.Count > shown.Count)
            foreach (var p in placeRows.Keys.Where(p => !shown.Contains(p)).ToList())
            {
                placeRows[p].Destroy();
                placeRows.Remove(p);
            }
        i = ShowPendingPlaces(places, i);
        FitPlaceList(i);
    }

    private readonly Dictionary<string, ScreenObject> pendingRows = new();

    /// <summary>The own places waiting for the connection, from row <paramref name="i"/> on; returns the rows then listed.</summary>
    private int ShowPendingPlaces(Snapshot stored, int i)
    {
        var outbox = App.Outbox;
        var now = Stage.Time;
        var after = ConnectionIndicator.PendingAfter(Stage);
        var storedPlaces = stored.Node.Children.Select(c => c.Value).ToList();
        var waiting = outbox.Of(OutboxEntry.Place, Main.User).Where(e => outbox.Overdue(e, now, after))
            // Stored and delivered before the outbox heard of it: its own row stands for it.
            .Where(e => !storedPlaces.Remove(e.RecordNode)).ToDictionary(e => e.Id);
        foreach (var id in pendingRows.Keys.Where(id => !waiting.ContainsKey(id)).ToList())
        {
            pendingRows[id].Destroy();
            pendingRows.Remove(id);
        }
        foreach (var (id, entry) in waiting)
        {
            var record = entry.RecordNode;
            if (!pendingRows.TryGetValue(id, out var row) || row.IsDestroyed)
            {
                row = locrow!.Copy(locparent!);
                row.Name = PendingRowPrefix + id;
                row.Scale = Vector2.One;
                row.Show();
                pendingRows[id] = row;
            }
            var display = row.Require<AlertDisplay>();
            if (ValueText.TryParseFloat(record.Child(PlacePaths.Lat).Text ?? "", out var lat)) display.lat = lat;
            if (ValueText.TryParseFloat(record.Child(PlacePaths.Lon).Text ?? "", out var lon)) display.lon = lon;
            if (row.FindChild("Nombre")?.Get<TextLabel>() is { } label) label.Text = PlacesTexts.Pending(record.Child(PlacePaths.Name).Text ?? "");
            row.Position = new Vector2(0, FirstPlaceY - PlaceRowStep * i);
            i++;
        }
        return i;
    }

    public const string PendingRowPrefix = "LocPendiente";

    private void FitPlaceList(int rows)
    {
        locempty?.Active = rows == 0;
        if (locparent?.Parent is not { } content || content.Parent is not { } viewport) return;
        float needed = PlaceRowStep * rows + 2 * (locparent.Position.Y * -1 - FirstPlaceY);
        content.Size = new Vector2(content.Size.X, Math.Max(viewport.Size.Y, needed));
    }

    private void SayPlaces(string text)
    {
        if (locstatusT != null) locstatusT.Text = text;
    }
}
