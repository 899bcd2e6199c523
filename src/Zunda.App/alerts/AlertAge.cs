using System.Globalization;

namespace Zunda.App.Alerts;

/// <summary>How long ago an alert was raised, as the list reads it ("hace 5 min").</summary>
public static class AlertAge
{
    public const string JustNow = "hace un momento";

    public static string Text(DateTime raised, DateTime now)
    {
        var age = now - raised;
        var i = CultureInfo.InvariantCulture;
        if (age < TimeSpan.FromMinutes(1)) return JustNow;
        if (age < TimeSpan.FromHours(1)) return "hace " + ((int)age.TotalMinutes).ToString(i) + " min";
        if (age < TimeSpan.FromDays(1)) return "hace " + ((int)age.TotalHours).ToString(i) + " h";
        var days = (int)age.TotalDays;
        return "hace " + days.ToString(i) + (days == 1 ? " día" : " días");
    }
}
