using Zunda.Protocol;
using Zunda.Realtime;

namespace Zunda.App.Cloud;

/// <summary>Alerts: NewAlerts/&lt;n&gt; with seven fields, and the alert's forum entries NewAlerts/&lt;n&gt;/&lt;k&gt;.</summary>
public static class AlertPaths
{
    public const string Title = AlertNodes.Title;
    public const string Description = AlertNodes.Description;
    public const string Lon = AlertNodes.Lon;
    public const string Lat = AlertNodes.Lat;
    public const string Who = AlertNodes.Who;
    public const string Time = AlertNodes.Time;
    public const string Kind = AlertNodes.Kind;

    /// <summary>The seven fields, in the order a raiser writes them.</summary>
    public static IReadOnlyList<string> Fields => AlertNodes.Fields;

    public const string KindAmber = AlertNodes.KindAmber;
    public const string KindOrdinary = AlertNodes.KindOrdinary;

    /// <summary>Alerts are random slots; writers draw and readers walk this one range, so every alert can be shown.</summary>
    public const int FirstSlot = AlertNodes.FirstSlot;
    public const int LastSlot = AlertNodes.LastSlot;

    public const string ForumText = AlertNodes.ForumText;
    public const string ForumUser = AlertNodes.ForumUser;
    public const string ForumPicture = AlertNodes.ForumPicture;
    /// <summary>Forum entries are a consecutive list from 1; at most this many are listed.</summary>
    public const int ForumBound = AlertNodes.ForumBound;

    public static DbPath All { get; } = DbPath.Root.Child(AlertNodes.Root);
    public static DbPath Alert(int n) => All.Child(n);
    public static DbPath Field(int n, string field) => Alert(n).Child(field);
    public static DbPath ForumEntry(int n, int k) => Alert(n).Child(k);
}
