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
        if (open == ScreenNames.Login && LayoutRule.LoginWantsTablet(aspect)) LoadScreen(ScreenNames.LoginTablet);
        reference = App.Database;
        Log.Info("LISTO");
        App.Location.Start();
        var reading = App.Location.LastKnown;
        initiallat = reading.Latitude;
        initiallon = reading.Longitude;
        StartTask(Esperar);
    }

    /// <summary>
    /// 3 seconds on the login screen, then the remembered user's main screen or the login form. A remembered user's
    /// session is renewed meanwhile; with access rules on, one that cannot be renewed gets the login form.
    /// </summary>
    public async Task Esperar()
    {
        var keeper = App.Keeper;
        var resuming = Prefs.GetInt(PreferenceKeys.User) == 1 && keeper is not null ? keeper.ResumeAsync() : null;
        await Wait(3);
        if (Prefs.GetInt(PreferenceKeys.User) == 1)
        {
            Log.Info("Iniciando Loggeo");
            _ = Prefs.GetString(PreferenceKeys.Username);
            var resumed = resuming is null || await resuming;
            if (!resumed && App.Settings.AccessRules)
            {
                Log.Info("Session not renewed; the login form asks again.");
                // Refused for good (revoked, expired): forget the user. Unreachable: a later start tries again.
                if (!keeper!.SignedIn) Prefs.SetInt(PreferenceKeys.User, 0);
                ShowForm();
                return;
            }
            LoadScreen(LayoutRule.MainScreen(Aspect));
        }
        else
        {
            ShowForm();
        }
    }

    private void ShowForm() =>
        (load ?? throw new InvalidOperationException("The login screen has no 'load' object."))
            .Require<AnimationPlayer>().Play(EntranceState);

    /// <summary>Opens the sign-up screen; the typed name and password stay behind.</summary>
    public void Registrarse() => LoadScreen(ScreenNames.Signin);
}
