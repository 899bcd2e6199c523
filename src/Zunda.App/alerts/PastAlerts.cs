using Zunda.App.Cloud;
using Zunda.App.Platform;
using Zunda.Realtime;

namespace Zunda.App.Alerts;

/// <summary>The raiser's alerts that left the map, as the alert list's own history page shows them.</summary>
public static class PastAlerts
{
    public const string Open = "Mis alertas anteriores";
    public const string Empty = "No tienes alertas anteriores.";

    public static PastRow Row(HistoryEntry entry)
    {
        var alert = entry.Record;
        var entries = NumberedLists.Consecutive(alert, AlertPaths.ForumBound).Count;
        var meta = alert.Child(AlertPaths.Time).Text ?? "";
        if (entries > 0) meta += entries == 1 ? " · 1 entrada en su foro" : " · " + NumberedLists.Key(entries) + " entradas en su foro";
        return new PastRow(alert.Child(AlertPaths.Title).Text ?? "", alert.Child(AlertPaths.Description).Text ?? "", meta);
    }
}
