using Zunda.App.Cloud;
using Zunda.Realtime;

namespace Zunda.App.Alerts;

/// <summary>
/// Alert numbers are random slots from one range that writers and readers share. A number is claimed by writing the
/// whole record only where nothing is (if-match: null_etag); when another phone was quicker, another free number is
/// drawn. So an alert never overwrites another, and a reused number never inherits an old alert's forum.
/// </summary>
public static class AlertNumbers
{
    /// <summary>
    /// Writes <paramref name="record"/> under a free number, drawn among the numbers free in <paramref name="known"/>
    /// (the last "NewAlerts" seen); null when every number is taken. Network failures are thrown.
    /// </summary>
    public static async Task<int?> Claim(IRealtimeDatabase db, Node known, Node record, Random? random = null,
        CancellationToken cancel = default)
    {
        random ??= Random.Shared;
        var free = new List<int>(NumberedLists.FreeSlots(known, AlertPaths.FirstSlot, AlertPaths.LastSlot));
        while (free.Count > 0)
        {
            var i = random.Next(free.Count);
            var n = free[i];
            if (await db.SetIfAbsent(AlertPaths.Alert(n), record, cancel)) return n;
            // Taken meanwhile: drop it and draw again among the rest.
            free[i] = free[^1];
            free.RemoveAt(free.Count - 1);
        }
        return null;
    }
}
