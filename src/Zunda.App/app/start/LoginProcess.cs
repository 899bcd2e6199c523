using Zunda.Realtime;
using Zunda.Toolkit;
using Zunda.Toolkit.Widgets;

namespace Zunda.App;

/// <summary>
/// Controller of the login screens ("Login", "Loginipad"): picks the layout, connects, reads a first position, and
/// after 3 seconds opens the main screen for a remembered user or brings in the login form.
/// </summary>
public partial class LoginProcess : AppComponent
{
    public const string EntranceState = "entrada3";

    /// <summary>Position read when a login screen was created; the main screen falls back on it.</summary>
    public static float initiallat, initiallon;

    /// <summary>Root of the main database.</summary>
    public IRealtimeDatabase? reference;

    // Set by the screen layout.
    /// <summary>Carries the animation player whose "entrada3" brings in the login form.</summary>
    public ScreenObject? load;
    public InputField? username, password;
    public ScreenObject? error;
    public InputField? userforgot, mailforgot;
    public ScreenObject? ferror, fsuccess;

    protected override void Create()
    {
        float aspect = Aspect;
        string? open = Stage.CurrentScreenName;
        // The switch takes effect after this step: the rest still runs here, and "Loginipad" runs it all again.
        bool switching = open == ScreenNames.Login && LayoutRule.LoginWantsTablet(aspect);
        if (switching) LoadScreen(ScreenNames.LoginTablet);
        reference = App.Database;
        if (!switching && App.NewAccountName is { } made && username is not null)
        {
            username.Text = made;
            App.NewAccountName = null;
        }
        Log.Info("LISTO");
        App.Location.Start();
        var reading = App.Location.LastKnown;
        initiallat = reading.Latitude;
        initiallon = reading.Longitude;
        StartTask(Esperar);
    }

    /// <summary>The login form's line when the server refused the remembered user's session.</summary>
    public const string SessionEndedText = "Tu sesión venció o fue cerrada en otro equipo. Inicia sesión de nuevo.";

    /// <summary>
    /// 3 seconds on the login screen, then the remembered user's main screen or the login form. A remembered user's
    /// session is renewed in the background meanwhile and after: a server that does not answer (or answers late)
    /// holds nothing up. Only a refusal (revoked, expired) brings the login form, with access rules on.
    /// </summary>
    public async Task Esperar()
    {
        var renewal = Prefs.GetInt(PreferenceKeys.User) == 1 ? App.RenewSession() : null;
        await Wait(3);
        if (Prefs.GetInt(PreferenceKeys.User) == 1)
        {
            Log.Info("Iniciando Loggeo");
            _ = Prefs.GetString(PreferenceKeys.Username);
            if (renewal is { State: SessionState.Refused } && App.Settings.AccessRules)
            {
                Log.Info("Session not renewed; the login form asks again.");
                Forget(App);
                ShowForm();
                SetText(statusT, SessionEndedText);
                return;
            }
            if (renewal is { State: SessionState.Renewing }) Log.Info("No answer from the server yet; the main screen opens and the session is renewed in the background.");
            LoadScreen(LayoutRule.MainScreen(Aspect));
        }
        else
        {
            _ = SignOut.Resume(App);
            ShowForm();
        }
    }

    /// <summary>The remembered user is forgotten here: the name stays, the kept tree goes.</summary>
    public static void Forget(AppServices app)
    {
        app.Preferences.SetInt(PreferenceKeys.User, 0);
        app.ForgetCachedTree();
    }

    /// <summary>
    /// Brings in the form with the keyboard in the name, its text selected: typing the name again replaces it, and Tab
    /// goes on to the password.
    /// </summary>
    private void ShowForm()
    {
        (load ?? throw new InvalidOperationException("The login screen has no 'load' object."))
            .Require<AnimationPlayer>().Play(EntranceState);
        if (username is null) return;
        Stage.Focus(username);
        username.SelectAll();
    }

    /// <summary>Opens the sign-up screen; the typed name and password stay behind.</summary>
    public void Registrarse() => LoadScreen(ScreenNames.Signin);
}
