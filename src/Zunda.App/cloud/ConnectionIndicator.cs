using Zunda.App.Map;
using Zunda.Realtime.Offline;
using Zunda.Toolkit.Widgets;

namespace Zunda.App.Cloud;

public enum ConnectionState { Connected, Offline, SessionEnded }

/// <summary>
/// The main screen's line saying whether the app is connected: the streams of the main database and the session
/// behind them. A loss shows once it lasts <see cref="OfflineAfterSeconds"/> (a stream that is only opening is no
/// loss); a return shows at once. A session the server refused sends the user to the login form, saying why.
/// </summary>
public sealed class ConnectionIndicator : MainScreenFeature
{
    public const string ConnectedText = "Conectado";
    public const string OfflineText = "Sin conexión · reintentando";
    public const string SessionEndedText = "Sesión vencida";
    public const double OfflineAfterSeconds = 1.5;
    public const double LoginAfterSeconds = 2;

    public TextLabel? conexionT;

    private ConnectionState shown = ConnectionState.Connected;
    private bool anyShown;
    private double offlineSince = double.NaN;
    private bool leaving;

    public ConnectionState Shown => shown;

    /// <summary>Whether the main screen on <paramref name="stage"/> says it is without a connection now.</summary>
    public static bool ShowsOffline(Zunda.Toolkit.Stage stage) =>
        stage.FindWithTag(Master.MapTag)?.Get<ConnectionIndicator>()?.Shown == ConnectionState.Offline;

    /// <summary>
    /// How long a write just made may wait for the database before it shows as pending: not at all while the screen
    /// says it is without a connection, where a wait would only leave the user without an answer.
    /// </summary>
    public static double PendingAfter(Zunda.Toolkit.Stage stage) => ShowsOffline(stage) ? 0 : Alerts.AlertRaising.PendingAfterSeconds;

    protected override void Update()
    {
        if (leaving) return;
        var now = Stage.Time;
        var seen = Seen();
        if (seen == ConnectionState.Offline)
        {
            if (double.IsNaN(offlineSince)) offlineSince = now;
            // Before the first answer of this screen there is nothing to wait for: say so at once.
            if (anyShown && shown == ConnectionState.Connected && now - offlineSince < OfflineAfterSeconds) return;
        }
        else offlineSince = double.NaN;
        if (anyShown && seen == shown) return;
        anyShown = true;
        shown = seen;
        Log.Info($"Connection: {seen switch { ConnectionState.Connected => "connected", ConnectionState.Offline => "offline, retrying", _ => "session ended" }}");
        if (conexionT is { } label)
        {
            label.Text = Text(seen);
            label.TextColor = seen == ConnectionState.Connected ? Palette.Success : seen == ConnectionState.Offline ? Palette.AccentSoft : Palette.Alert;
        }
        if (seen == ConnectionState.SessionEnded && !leaving)
        {
            leaving = true;
            StartTask(BackToLogin);
        }
    }

    public static string Text(ConnectionState state) => state switch
    {
        ConnectionState.Connected => ConnectedText,
        ConnectionState.Offline => OfflineText,
        _ => SessionEndedText,
    };

    private ConnectionState Seen()
    {
        var signing = App.Settings.AccessRules ? App.Keeper : null;
        if (signing is not null && !signing.SignedIn && Prefs.GetInt(PreferenceKeys.User) == 1 && App.Renewal is not { State: SessionState.Renewing })
            return ConnectionState.SessionEnded;
        if (signing is not null && !signing.HasIdToken) return ConnectionState.Offline;
        return (Database as IConnectionState)?.StreamsConnected == false ? ConnectionState.Offline : ConnectionState.Connected;
    }

    private async Task BackToLogin()
    {
        await Wait(LoginAfterSeconds);
        Log.Info("Session refused; back to the login form.");
        LoginProcess.Forget(App);
        LoginNotice.Post(Stage, LoginProcess.SessionEndedText);
        LoadScreen(LayoutRule.LoginScreen(Aspect));
    }
}
