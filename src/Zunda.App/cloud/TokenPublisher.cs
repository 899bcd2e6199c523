using Zunda.Realtime;
using Zunda.App.Map;

namespace Zunda.App.Cloud;

/// <summary>Publishing this installation's push token and position, again whenever the map is sent somewhere new.</summary>
public sealed class TokenPublisher : MainScreenFeature
{
    protected override void Create() => Main.Moved += UploadToken;

    // The slot draw in flight per installation, so that calls arriving meanwhile write to the same slot.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Platform.Preferences, Task<int>> DrawingSlot = new();

    /// <summary>
    /// Writes the push token to Users/&lt;usuario&gt;/Token and then the token, position, radius and user name to this
    /// installation's slot of UsuariosActivos, as one whole record (the slot's owner is told by its User field, so
    /// the record must arrive with it). The slot ("Clave") is chosen once per installation,
    /// among the slots no other installation holds when one is free. Where the server checks who writes, a kept slot
    /// that names another account (a second user on this installation) is given up for a new one, as that account's
    /// slot is not ours to write.
    /// </summary>
    public void UploadToken()
    {
        var user = Main.User.Length > 0 ? Main.User : Prefs.GetString(PreferenceKeys.Username);
        var values = new TokenValues(user, Master.mytoken, Master.longps, Master.latgps, Master.radius);
        var clave = Prefs.GetInt(PreferenceKeys.Clave);
        if (clave is >= ActiveUserPaths.FirstSlot and <= ActiveUserPaths.LastSlot)
        {
            var check = slotCheck is { } known && known.Slot == clave && known.User == user ? known.HeldByOther : null;
            if (!SlotOwnersChecked || check is { IsCompletedSuccessfully: true, Result: false }) WriteToken(clave, values);
            else StartTask(async () =>
            {
                // Calls arriving during the check wait for the same one, so their writes keep their order.
                if (check is null) slotCheck = (clave, user, check = HeldByOther(clave, user));
                if (await check) await TakeNewSlot(values, replacing: clave);
                else WriteToken(clave, values);
            });
            return;
        }
        StartTask(() => TakeNewSlot(values, replacing: 0));
    }

    // Whether this screen's slot names another account: once known to be ours (or free), writes go out at once.
    private (int Slot, string User, Task<bool> HeldByOther)? slotCheck;

    // Only a server that signs users in refuses a slot written by someone not named in it.
    private bool SlotOwnersChecked => App.Settings.AccessRules && App.Keeper is not null;

    private async Task TakeNewSlot(TokenValues values, int replacing)
    {
        var prefs = Prefs;
        if (replacing != 0 && prefs.GetInt(PreferenceKeys.Clave) != replacing)
        {
            // An earlier call gave the slot up and took another meanwhile.
            WriteToken(prefs.GetInt(PreferenceKeys.Clave), values);
            return;
        }
        var draw = DrawingSlot.GetValue(prefs, _ => DrawSlot(values));
        int slot;
        try { slot = await draw; }
        finally { if (DrawingSlot.TryGetValue(prefs, out var current) && current == draw) DrawingSlot.Remove(prefs); }
        if (Prefs.GetInt(PreferenceKeys.Clave) is var kept && (kept == replacing || kept is < ActiveUserPaths.FirstSlot or > ActiveUserPaths.LastSlot))
        {
            Prefs.SetInt(PreferenceKeys.Clave, slot);
            Log.Info("Clave Obtenida");
        }
        if (SlotOwnersChecked) slotCheck = (Prefs.GetInt(PreferenceKeys.Clave), values.User, Task.FromResult(false));
        WriteToken(Prefs.GetInt(PreferenceKeys.Clave), values);
    }

    /// <summary>Whether slot <paramref name="clave"/> names an account other than <paramref name="user"/>; false when unknown.</summary>
    private async Task<bool> HeldByOther(int clave, string user) =>
        (await Main.ReadOrNull(ActiveUserPaths.Field(clave, ActiveUserPaths.User)))?.Text is { Length: > 0 } holder && holder != user;

    private void WriteToken(int clave, TokenValues values)
    {
        var db = Database;
        db.Set(UserPaths.Field(values.User, UserPaths.Token), values.Token);
        db.Set(ActiveUserPaths.Slot(clave), SlotRecord(values));
    }

    private static Node SlotRecord(TokenValues values) => Node.Object(new Dictionary<string, Node>
    {
        [ActiveUserPaths.Token] = Node.Leaf(values.Token),
        [ActiveUserPaths.Lon] = Node.Leaf(ValueText.Single(values.Lon)),
        [ActiveUserPaths.Lat] = Node.Leaf(ValueText.Single(values.Lat)),
        [ActiveUserPaths.Radius] = Node.Leaf(ValueText.Single(values.Radius)),
        [ActiveUserPaths.User] = Node.Leaf(values.User),
    });

    /// <summary>
    /// A slot from 1 to 99 that holds no other installation's token, claimed by writing the record only where none
    /// is (another phone drawing at the same moment makes this one draw again). When every slot is held, any slot.
    /// </summary>
    private async Task<int> DrawSlot(TokenValues values)
    {
        var token = values.Token;
        // Before the kept session is renewed the table can't be read yet: wait for it rather than draw blind over
        // a slot that another installation holds.
        if (App.Renewal is { State: SessionState.Renewing } renewal) await renewal.Settled;
        var db = Database;
        // The table can't be read: draw as if every slot were free, as before.
        if (await Main.ReadOrNull(ActiveUserPaths.All) is not { } table) return Random.Shared.Next(ActiveUserPaths.FirstSlot, ActiveUserPaths.LastSlot + 1);
        var free = new List<int>();
        var owners = SlotOwnersChecked;
        for (var c = ActiveUserPaths.FirstSlot; c <= ActiveUserPaths.LastSlot; c++)
        {
            var entry = table.Child(c.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var held = entry.Child(ActiveUserPaths.Token).Text;
            var named = entry.Child(ActiveUserPaths.User).Text;
            // Our own stale entry is ours to take, unless it names another account the server keeps it for.
            var ours = !owners || string.IsNullOrEmpty(named) || named == values.User;
            if (ours && (string.IsNullOrEmpty(held) || held == token)) free.Add(c);
        }
        while (free.Count > 0)
        {
            var pick = free[Random.Shared.Next(free.Count)];
            var current = table.Child(pick.ToString(System.Globalization.CultureInfo.InvariantCulture)).Child(ActiveUserPaths.Token).Text;
            // An empty one must still be free when we write.
            if (!string.IsNullOrEmpty(current)) return pick;
            var claimed = await Claim(db, pick, values);
            // A refusal would meet every other slot alike: stop asking.
            if (claimed is null) break;
            if (claimed.Value) return pick;
            free.Remove(pick);
        }
        return Random.Shared.Next(ActiveUserPaths.FirstSlot, ActiveUserPaths.LastSlot + 1);
    }

    /// <summary>True: the slot is ours; false: another phone took it first; null: the database refused the write.</summary>
    private async Task<bool?> Claim(IRealtimeDatabase db, int slot, TokenValues values)
    {
        try { return await db.SetIfAbsent(ActiveUserPaths.Slot(slot), SlotRecord(values)); }
        catch (HttpRequestException e)
        {
            Log.Info($"Slot {slot.ToString(System.Globalization.CultureInfo.InvariantCulture)} not claimed: {e.Message}");
            return null;
        }
    }

    private readonly record struct TokenValues(string User, string Token, float Lon, float Lat, float Radius);
}
