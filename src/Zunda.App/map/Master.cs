using Zunda.App.Cloud;
using Zunda.App.Map;
using Zunda.Realtime;
using Zunda.Toolkit;
using Zunda.Toolkit.Widgets;

namespace Zunda.App;

/// <summary>
/// Controller of the main screen ("1", "1ipad"), on the map panel tagged "MasterMap". This file holds the start-up
/// and the account listeners; the viewport, tiles and the bounded reads live in their own files. The features
/// (alerts, places, forum, devices, contacts, token publishing) are components beside it, reaching it through
/// <see cref="IMainScreen"/> and adding their per-frame steps to <see cref="Steps"/>.
/// </summary>
public partial class Master : AppComponent, IMainScreen
{
    public const string MapTag = "MasterMap";
    public const string NoDeviceText = "Sin dispositivo Zunda";
    public const string NoLimitText = "Sin Limite";
    public const float DefaultRadius = 0.01818182f;
    public const float NoLimitRadius = 500f;
    /// <summary>One radius choice N means N ÷ 550 degrees.</summary>
    public const float RadiusChoiceScale = 550f;
    public const string InvalidUserNotice = "El nombre de usuario guardado no es válido. Inicia sesión de nuevo.";

    // Set by the screen layout.
    public TextLabel? userT;
    public TextLabel? coordsT;
    public TextLabel? deviceleyend;
    public DropDown? radiusdrop;
    public ScreenObject? feedwindow;
    public ScreenObject? DownServer;
    // Used by the per-frame step, zoom and tiles.
    public ScreenObject? me;
    public ScreenObject? limder, limizq, limarriba, limabajo;
    public ScreenObject? alertaactiva;
    public ScreenObject? bshare;
    public ScreenObject? sliderpremium;
    public ScreenObject? minimapa;
    public ScreenObject? locwindow;

    private readonly List<IDisposable> listeners = new();

    public Master() => AddOwnSteps();

    public MainScreenSteps Steps { get; } = new();
    public IRealtimeDatabase Database => reference ?? App.Database;
    public string User => usuario;
    public string AccountType => tipocuenta;
    public DropDown? RadiusDrop => radiusdrop;

    /// <summary>The push tokens of the active users whose radius covers us, by slot (empty where none).</summary>
    public string[] Nearby => cercanos;

    public event Action<Snapshot>? AlertsDelivered;
    public event Action? Moved;

    /// <summary>The latest delivery of "NewAlerts".</summary>
    private Snapshot? lastAlerts;

    /// <summary>The latest "NewAlerts" this screen has seen (empty before the first delivery).</summary>
    public Node KnownAlerts => lastAlerts?.Node ?? Node.Null;

    /// <summary>
    /// The current alerts once more, as a new listener's first delivery would bring them: the markers are rebuilt
    /// around a new place or radius without adding a listener.
    /// </summary>
    public void RedeliverAlerts()
    {
        if (lastAlerts != null) AlertsDelivered?.Invoke(lastAlerts);
    }

    private void OnAlerts(Snapshot alerts)
    {
        lastAlerts = alerts;
        AlertsDelivered?.Invoke(alerts);
    }

    /// <summary>Every delivery of "UsuariosActivos": the push tokens of the active users whose radius covers us.</summary>
    public void Cercanos(Snapshot activeUsers) => NearbyUsers.Fill(cercanos, activeUsers, longps, latgps);

    protected override void Create()
    {
        // A stored name that is not a valid key would address another part of the tree: never use it.
        var stored = Prefs.GetString(PreferenceKeys.Username);
        if (RefusedUserName(stored) is { } problem)
        {
            RefuseStoredUser(problem);
            return;
        }

        reference = App.Database;
        Listen(AlertPaths.All, OnAlerts);
        ShowDevice(Prefs.GetString(PreferenceKeys.Dispositivo));

        usuario = stored;
        SetText(userT, usuario);

        var location = App.Location;
        bool located = location.Enabled;
        if (located)
        {
            location.Start();
            var reading = location.LastKnown;
            latgps = reading.Latitude;
            longps = reading.Longitude;
        }
        else
        {
            latgps = LoginProcess.initiallat;
            longps = LoginProcess.initiallon;
        }
        ShowCoords();
        Log.Info(located ? "GetLocation Listo" : "GetLocation Fallido");
        lonpos = longps;
        latpos = latgps;

        if (Prefs.GetFloat(PreferenceKeys.Radius) == 0f) Prefs.SetFloat(PreferenceKeys.Radius, DefaultRadius);
        radius = Prefs.GetFloat(PreferenceKeys.Radius);
        ShowRadiusCaption();

        Listen(ActiveUserPaths.All, s => Cercanos(s));
        Listen(UserPaths.User(usuario), TipoCuenta);
        Listen(UserPaths.Contact, CelContacto);
        Listen(UserPaths.Mail, MailSender);
        Listen(UserPaths.ServiceStatus, ServerDown);

        feedwindow?.Show();
        storage_ref = App.Settings.StorageBucketUrl;
        StartTask(WaitForLocation);
    }

    /// <summary>Why a stored user name must not be used, or null when it is fine.</summary>
    public static string? RefusedUserName(string name) =>
        KeyRules.Problem(name) ?? (UserPaths.IsOperatorNode(name) ? "names an operator node" : null);

    private void RefuseStoredUser(string problem)
    {
        // Logged out, so the login screen's wait does not bring the main screen back.
        Prefs.SetInt(PreferenceKeys.User, 0);
        Log.Info($"Stored user name refused ({problem}); back to the login screen.");
        LoginNotice.Post(Stage, InvalidUserNotice);
        LoadScreen(LayoutRule.LoginScreen(Aspect));
    }

    private void ShowDevice(string device)
    {
        if (device.Length == 0)
        {
            SetText(deviceleyend, NoDeviceText);
            return;
        }
        SetText(deviceleyend, device);
        DbPath path;
        try { path = DeviceRootPaths.Device(device); }
        catch (InvalidKeyException e)
        {
            Log.Info($"Linked device name refused, not listened to: {e.Reason}.");
            return;
        }
        Listen(path, Disp);
    }

    /// <summary>Shows the reference position as "longitude , latitude".</summary>
    public void ShowCoords() => SetText(coordsT, ValueText.Single(longps) + " , " + ValueText.Single(latgps));

    /// <summary>The selected radius option reads the current radius; the selection itself stays.</summary>
    public void ShowRadiusCaption()
    {
        if (radiusdrop is not { Options.Count: > 0 } drop) return;
        drop.Options[drop.Value] = RadiusCaption(radius);
    }

    public static string RadiusCaption(float radius) =>
        radius < NoLimitRadius ? ValueText.Single(radius * RadiusChoiceScale) : NoLimitText;

    /// <summary>What the user reads for the unbounded radius.</summary>
    public const string NoLimitShown = "Sin límite";

    /// <summary>How a radius in degrees reads on the ground ("2 km", "200 m"), or "Sin límite".</summary>
    public static string RadiusReads(float radius) =>
        radius >= NoLimitRadius ? NoLimitShown : GroundDistance.Text(radius * GroundDistance.MetresPerDegree);

    /// <summary>One second for the first position, then the first tiles.</summary>
    public async Task WaitForLocation()
    {
        await Wait(1);
        SpwnMaps();
    }

    /// <summary>Flips the premium promotion panel; the per-frame step slides it.</summary>
    public void Slider() => sliderstatus = !sliderstatus;

    /// <summary>Account record: its type, or an ordinary type written when it has none.</summary>
    public void TipoCuenta(Snapshot user)
    {
        if (user.HasChild(UserPaths.AccountType))
            tipocuenta = user.Child(UserPaths.AccountType).Text ?? "";
        else
            reference?.Set(UserPaths.Field(usuario, UserPaths.AccountType), 0);
    }

    public void CelContacto(Snapshot contact)
    {
        if (contact.Text is { } text) celinformes = text;
    }

    public void MailSender(Snapshot mail)
    {
        if (mail.Text is { } text) mailsender = text;
    }

    public void ServerDown(Snapshot status)
    {
        if (status.Text is not { } text || DownServer == null) return;
        DownServer.Active = text != App.Settings.ServiceRunningCode;
    }

    public void Disp(Snapshot device)
    {
        if (device.Child(DeviceRootPaths.Token).Text is { } token) mytoken = token;
    }

    /// <summary>Adds a value listener that is detached when the main screen closes.</summary>
    protected IDisposable Listen(DbPath path, Action<Snapshot> handler)
    {
        var listener = (reference ?? App.Database).ListenValue(path, handler);
        listeners.Add(listener);
        return listener;
    }

    protected override void OnDestroy()
    {
        foreach (var listener in listeners) listener.Dispose();
        listeners.Clear();
    }

    private static void SetText(TextLabel? label, string text)
    {
        if (label != null) label.Text = text;
    }

    public const string LogOutQuestion = "¿Cerrar sesión? Dejarás de recibir alertas en este equipo hasta que vuelvas a entrar.";
    public const string LogOutButton = "Cerrar sesión";

    /// <summary>Asks first: once signed out, alerts stop reaching this installation.</summary>
    public void LogOut() => Confirmation.Ask(Stage.CurrentScreen!.Root, LogOutQuestion, LogOutButton, EndSession);

    /// <summary>Forgets the logged-in user (the name stays stored) and returns to the login screen.</summary>
    public void EndSession()
    {
        Prefs.SetInt(PreferenceKeys.User, 0);
        // No more notices here, and the session ends on the server too.
        _ = SignOut.Begin(App);
        App.ForgetCachedTree();
        LoadScreen(LayoutRule.LoginScreen(Aspect));
    }
}
