/*
 * Starts the desktop program and picks one of two paths: a glyph test scene in a bare window, or
 * the app itself. For the app, settings are loaded first, then a backend is embedded if no
 * database address is configured, then the window opens and the app runs on a stage drawn by it.
 * Teardown goes the other way: app, window, backend. Log lines go through delegates held in local
 * variables, which are switched from the console to the app's log while the window runs and back
 * afterwards.
 */
using System.Globalization;
using Zunda.App;
using Zunda.App.Platform;
using Zunda.Desktop.Hosting;
using Zunda.Desktop.Scenes;
using Zunda.Server;
using Zunda.Toolkit;
using Zunda.Protocol;

namespace Zunda.Desktop;

public static class Program
{
    /// <summary>
    /// The exit code is 2 when the settings are refused and 1 when start-up fails with an expected
    /// exception. Otherwise it is what the window's Run returns: 0 on a normal close, or the
    /// screenshot's 0 or 1.
    /// </summary>
    public static int Main(string[] args)
    {
        var flags = DesktopFlags.Extract(args);
        // Branches before the settings load, so the glyph test needs neither valid settings nor a
        // backend.
        if (flags.GlyphTest) return RunGlyphTest(flags.Rest);
        Settings settings;
        try
        {
            settings = Settings.Load(flags.Rest);
        }
        catch (SettingsException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        return RunApp(settings).GetAwaiter().GetResult();
    }

    private static async Task<int> RunApp(Settings settings)
    {
        EmbeddedBackend? backend = null;
        // The backend's warnings reach the console until the window's log takes them over.
        Action<string> backendLog = Console.Error.WriteLine;
        try
        {
            // Comes first because both the operator secret and the embedded backend below are
            // given this folder.
            Zunda.Realtime.PrivateFolder.Ensure(settings.DataDirectory);
            // With a configured address this block is skipped: the secret stays as configured, and
            // backend stays null, so there is nothing to dispose at the end.
            if (settings.DatabaseUrl.Length == 0)
            {
                // Set before the app starts, so its log redacts the generated secret like a configured one.
                settings.OperatorSecret = Server.Auth.OperatorSecretFile.Resolve(settings.OperatorSecret, settings.DataDirectory);
                // The lambda looks up backendLog at each line, so a later switch by RunWindow
                // takes effect; passing the delegate itself would pin the backend to the console.
                backend = await EmbeddedBackend.EnsureRunningAsync(BackendFor(settings, line => backendLog(line)));
                // The app is started with this same settings object, so the address must be
                // written before RunWindow.
                settings.DatabaseUrl = backend.BaseUrl.ToString();
                backend.Moved += url => Console.Error.WriteLine($"ERROR The backend of {settings.DataDirectory} now answers at {url}; restart this window to use it.");
            }
            // Awaited here, not returned as a task: otherwise the finally would dispose the
            // backend while the window still runs, and the catch would miss later failures.
            return await RunWindow(settings, log => backendLog = log);
        }
        catch (Exception e) when (e is SettingsException or IOException or InvalidOperationException)
        {
            // A missing font or a window that cannot open also lands here, as
            // InvalidOperationException from DesktopWindow.Open.
            Console.Error.WriteLine("ERROR " + e.Message);
            return 1;
        }
        finally
        {
            if (backend is not null) await backend.DisposeAsync();
        }
    }

    /// <summary>
    /// The embedded backend as the settings describe it. The operator nodes are seeded straight into the store,
    /// which is the operator's own access: they are written with the rules on as with them off.
    /// </summary>
    public static BackendOptions BackendFor(Settings settings, Action<string>? log = null) => new()
    {
        DataDirectory = settings.DataDirectory,
        LogLine = log,
        // A window that joined another's backend keeps it running when that window closes, on the same address.
        TakeOverWhenOwnerEnds = true,
        SeedNodes = new Dictionary<string, string>
        {
            [TreeLayout.Join(UserNodes.Root, UserNodes.Status)] = settings.ServiceRunningCode,
            [TreeLayout.Join(UserNodes.Root, UserNodes.Mail)] = settings.OperatorMail,
            [TreeLayout.Join(UserNodes.Root, UserNodes.Contact)] = settings.OperatorContact,
        },
        OperatorMail = settings.OperatorMail,
        ServiceAccount = settings.SmtpUser,
        SmtpPassword = settings.SmtpPassword,
        SmtpHost = settings.SmtpHost,
        SmtpPort = settings.SmtpPort,
        RecoveryMailRetention = TimeSpan.FromDays(settings.RecoveryMailDays),
        TemporaryPasswordLifetime = TimeSpan.FromMinutes(settings.TemporaryPasswordMinutes),
        SessionIdleLifetime = TimeSpan.FromDays(settings.SessionIdleDays),
        Retention = new Server.Retention.RetentionOptions
        {
            AlertAge = TimeSpan.FromDays(settings.AlertRetentionDays), AlertsKept = settings.AlertsKept, FeedKept = settings.FeedPostsKept,
            MessagesKept = settings.MessagesKept, RouteCopyAge = TimeSpan.FromDays(settings.RouteCopyRetentionDays),
        },
        AccessRules = settings.AccessRules,
        StaticMaps = new Server.Maps.StaticMapOptions { MapData = settings.MapData.Length > 0 ? settings.MapData : null },
        Connections = new Server.Hosting.ConnectionOptions { MaxConnections = settings.MaxConnections },
        Realtime = new Server.Realtime.RealtimeOptions { StreamBufferBytes = settings.StreamBufferBytes, StreamsPerUser = settings.StreamsPerUser },
        Access = new Server.Auth.AccessOptions
        {
            OperatorSecret = settings.OperatorSecret,
            IdTokenLifetime = TimeSpan.FromSeconds(settings.IdTokenLifetimeSeconds),
            TrustedProxies = settings.TrustedProxies.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries),
            Limits = new Server.Auth.RateLimitOptions
            {
                WritesPerMinute = settings.WritesPerMinute,
                AlertsPerMinute = settings.AlertsPerMinute,
                PostsPerMinute = settings.PostsPerMinute,
                MessagesPerMinute = settings.MessagesPerMinute,
                LikesPerMinute = settings.LikesPerMinute,
                FailedLinksPerTenMinutes = settings.FailedLinksPerTenMinutes,
                FreeDeviceAttempts = settings.FreeDeviceAttempts,
                SignUpsPerMinute = settings.SignUpsPerMinute,
                SignUpsPerAddressPerHour = settings.SignUpsPerAddressPerHour,
                RelayRequestsPerMinute = settings.RelayRequestsPerMinute,
                UploadsPerMinute = settings.UploadsPerMinute,
            },
        },
    };

    /// <summary>
    /// Nothing is awaited between opening the window and the end of its loop, which keeps Raylib's
    /// calls on one thread; keep it so. takeBackendLog sets the caller's backendLog variable.
    /// </summary>
    private static async Task<int> RunWindow(Settings settings, Action<Action<string>> takeBackendLog)
    {
        Action<string> log = Console.Error.WriteLine;
        // An empty screenshot path must become null, since any non-null path makes the loop take a
        // screenshot and end.
        using var window = DesktopWindow.Open(new WindowOptions
        {
            Width = settings.WindowWidth,
            Height = settings.WindowHeight,
            ScreenshotPath = settings.ScreenshotPath.Length > 0 ? settings.ScreenshotPath : null,
            ScreenshotAfterSeconds = settings.ScreenshotAfterSeconds,
            Multisampling = settings.Multisampling,
            FrameStatsSeconds = settings.FrameStatsSeconds,
        }, message => log(message));
        // Needs the open window, whose font measures text and whose size gives the first layout;
        // StageFrameSource refreshes the size on later steps.
        var stage = new Stage
        {
            TextMeasurer = window.Font,
            DisplayWidth = window.Width,
            DisplayHeight = window.Height,
            Clipboard = new Zunda.Desktop.Input.WindowClipboard(),
        };
        await using var app = ZundaApp.Start(stage, settings);
        // Called on the main loop, where the window's clipboard may be touched.
        app.Links.HostClipboard = text => Raylib_cs.Raylib.SetClipboardText(text);
        // The window's lambda reads this variable at each call, so its messages move to the app's
        // log from here on. "ERROR frame failed" is logged as an error reading "frame failed", the
        // six characters of the prefix being cut.
        log = message => { if (message.StartsWith("ERROR ", StringComparison.Ordinal)) app.Log.Error(message[6..]); else app.Log.Info(message); };
        takeBackendLog(log);
        // The finally runs before app is disposed, so backend lines written during shutdown go to
        // the console and not to a log that is closing.
        try { return window.Run(new StageFrameSource(stage)); }
        finally { takeBackendLog(Console.Error.WriteLine); }
    }

    private static int RunGlyphTest(string[] args)
    {
        // "--size 800x600" gives 800 by 600; "--size 90x600" gives null, as 90 is below the
        // minimum of 100, and both default dimensions are used.
        var size = DesktopFlags.ParseSize(DesktopFlags.Value(args, "--size"));
        var after = DesktopFlags.Value(args, "--after");
        var options = new WindowOptions
        {
            Width = size?.Width ?? WindowOptions.DefaultWidth,
            Height = size?.Height ?? WindowOptions.DefaultHeight,
            ScreenshotPath = DesktopFlags.Value(args, "--screenshot"),
            ScreenshotAfterSeconds = after is null ? 5 : double.Parse(after, CultureInfo.InvariantCulture),
        };
        using var window = DesktopWindow.Open(options, Console.Error.WriteLine);
        return window.Run(new GlyphTestScene());
    }
}
