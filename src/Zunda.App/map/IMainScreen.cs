using Zunda.Realtime;
using Zunda.Toolkit;
using Zunda.Toolkit.Widgets;

namespace Zunda.App.Map;

/// <summary>
/// What the main screen offers the features on its map object. Features reach the screen through this and the
/// class-wide state of <see cref="Master"/>; the screen never reaches back into a feature.
/// </summary>
public interface IMainScreen
{
    /// <summary>The map panel: the object the screen and its features sit on.</summary>
    ScreenObject MapPanel { get; }

    /// <summary>The map point at the view centre.</summary>
    (float Lon, float Lat) ViewCentre();

    /// <summary>The main database as this screen uses it.</summary>
    IRealtimeDatabase Database { get; }

    /// <summary>The signed-in user's name (empty before the screen started).</summary>
    string User { get; }

    /// <summary>The account's type as its record says ("" until known).</summary>
    string AccountType { get; }

    /// <summary>The header's radius choice.</summary>
    DropDown? RadiusDrop { get; }

    /// <summary>The push tokens of the active users whose radius covers us, by slot (empty where none).</summary>
    string[] Nearby { get; }

    /// <summary>The latest "NewAlerts" this screen has seen (empty before the first delivery).</summary>
    Node KnownAlerts { get; }

    /// <summary>Every delivery of the alerts, and each <see cref="RedeliverAlerts"/>.</summary>
    event Action<Snapshot>? AlertsDelivered;

    /// <summary>The current alerts once more, as a new listener's first delivery would bring them.</summary>
    void RedeliverAlerts();

    /// <summary>The map was sent to a new reference position (recentred, or sent to an alert or place).</summary>
    event Action? Moved;

    /// <summary>The per-frame steps, run in their order by the screen.</summary>
    MainScreenSteps Steps { get; }

    /// <summary>The node at <paramref name="path"/>, or null when it cannot be read within <see cref="Master.ReadLimit"/>.</summary>
    Task<Snapshot?> ReadOrNull(DbPath path);
}
