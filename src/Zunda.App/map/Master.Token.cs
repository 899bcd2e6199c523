using Zunda.App.Cloud;
using Zunda.Realtime;

namespace Zunda.App;

// Publishing this installation's push token and position.
public partial class Master
{
    // The slot draw in flight per installation, so that calls arriving meanwhile write to the same slot.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Platform.Preferences, Task<int>> drawingSlot = new();

    /// <summary>
    /// Writes the push token to Users/&lt;usuario&gt;/Token and then the token, position, radius and user name to this
    /// installation's slot of UsuariosActivos, as one whole record (the slot's owner is told by its User field, so
    /// the record must arrive with it). The slot ("Clave") is chosen once per installation,
    /// among the slots no other installation holds when one is free.
    /// </summary>
    public void UploadToken()
    {
        var user = usuario.Length > 0 ? usuario : Prefs.GetString(PreferenceKeys.Username);
        var values = new TokenValues(user, mytoken, longps, latgps, radius);
        var clave = Prefs.GetInt(PreferenceKeys.Clave);
        if (clave is >= ActiveUserPaths.FirstSlot and <= ActiveUserPaths.LastSlot)
        {
            WriteToken(clave, values);
            return;
        }
        StartTask(async () =>
        {
            var prefs = Prefs;
            var draw = drawingSlot.GetValue(prefs, _ => DrawSlot(values));
            int slot;
            try { slot = await draw; }
            finally { if (drawingSlot.TryGetValue(prefs, out var current) && current == draw) drawingSlot.Remove(prefs); }
            if (Prefs.GetInt(PreferenceKeys.Clave) is < ActiveUserPaths.FirstSlot or > ActiveUserPaths.LastSlot)
            {
                Prefs.SetInt(PreferenceKeys.Clave, slot);
                Log.Info("Clave Obtenida");
            }
            WriteToken(Prefs.GetInt(PreferenceKeys.Clave), values);
        });
    }

    private void WriteToken(int clave, TokenValues values)
    {
        var db = reference ?? App.Database;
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
        var db = reference ?? App.Database;
        Snapshot table;
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        try { table = await db.ReadOnce(ActiveUserPaths.All, limit.Token); }
        catch (Exception e) when (e is OperationCanceledException or HttpRequestException or IOException)
        {
            // The table can't be read: draw as if every slot were free, as before.
            return Random.Shared.Next(ActiveUserPaths.FirstSlot, ActiveUserPaths.LastSlot + 1);
        }
        var free = new List<int>();
        for (var c = ActiveUserPaths.FirstSlot; c <= ActiveUserPaths.LastSlot; c++)
        {
            var held = table.Child(c.ToString(System.Globalization.CultureInfo.InvariantCulture)).Child(ActiveUserPaths.Token).Text;
            if (string.IsNullOrEmpty(held) || held == token) free.Add(c);
        }
        while (free.Count > 0)
        {
            var pick = free[Random.Shared.Next(free.Count)];
            var current = table.Child(pick.ToString(System.Globalization.CultureInfo.InvariantCulture)).Child(ActiveUserPaths.Token).Text;
            // Our own stale entry is ours to take; an empty one must still be free when we write.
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
