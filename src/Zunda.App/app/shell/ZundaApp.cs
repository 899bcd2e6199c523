using Zunda.App.Platform;
using Zunda.App.Screens;
using Zunda.Realtime;
using Zunda.Toolkit;

namespace Zunda.App;

/// <summary>The app on a stage: its services, its six screens, and the first screen.</summary>
public static class ZundaApp
{
    /// <summary>
    /// Starts the app with the platform built from <paramref name="settings"/> (data folder, log, preferences, gpsd
    /// position, database from <see cref="Settings.DatabaseUrl"/>) and opens "Login". Dispose the result at exit.
    /// </summary>
    public static AppServices Start(Stage stage, Settings settings)
    {
        var log = new Log(settings.DataDirectory) { Debugging = settings.LogDebug };
        foreach (var secret in settings.Secrets) log.AddSecret(secret);
        return Start(stage, AppServices.Connected(settings, new Preferences(settings.DataDirectory, log), log,
            GpsdLocationService.FromSettings(settings, log), stage.Post));
    }

    /// <summary>Starts the app with given services (tests, or a host with its own platform) and opens "Login".</summary>
    public static AppServices Start(Stage stage, AppServices app)
    {
        bool first = stage.Services is null;
        app.Attach(stage);
        if (first)
        {
            stage.Error += e => Of(stage).Log.Error($"{e.GetType().Name}: {e.Message}");
            LayoutSwitch.Follow(stage);
        }
        RegisterScreens(stage);
        stage.Screens.Load(ScreenNames.Login);
        return app;
    }

    /// <summary>The services of the app running on <paramref name="stage"/>.</summary>
    public static AppServices Of(Stage stage) => AppServices.Of(stage);

    public static void RegisterScreens(Stage stage)
    {
        stage.Screens.Register(ScreenNames.Login, s => { LoginScreen.Build(s); LoginNoticeBand.Attach(s); });
        stage.Screens.Register(ScreenNames.LoginTablet, s => { LoginipadScreen.Build(s); LoginNoticeBand.Attach(s); });
        stage.Screens.Register(ScreenNames.Signin, SigninScreen.Build);
        stage.Screens.Register(ScreenNames.LoginSuccess, LoginSuccessScreen.Build);
        stage.Screens.Register(ScreenNames.Main, MainScreen.Build);
        stage.Screens.Register(ScreenNames.MainTablet, MainipadScreen.Build);
    }
}
