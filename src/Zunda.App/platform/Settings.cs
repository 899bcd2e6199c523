using System.Globalization;
using System.Text;
using Zunda.Protocol;

namespace Zunda.App.Platform;

/// <summary>
/// Every configurable value of the app, read once at start by <see cref="Load(string[])"/>:
/// defaults ← <c>zunda.json</c> in the config folder ← <c>ZUNDA_*</c> environment variables ← <c>--kebab-name value</c> flags.
/// Empty service addresses mean "the embedded backend's own".
/// </summary>
public sealed partial class Settings
{
    /// <summary>Namespace of the device network database on a server that holds both.</summary>
    public const string DeviceNamespace = UnitNodes.Namespace;

    // ---- databases ----
    /// <summary>Main database root: empty = start or join the embedded backend; "memory:" = in-process; else http(s).</summary>
    public string DatabaseUrl { get; set; } = "";
    /// <summary>Device network database root: empty = the embedded backend under <see cref="DeviceNamespace"/>.</summary>
    public string DeviceDatabaseUrl { get; set; } = "";

    // ---- folders ----
    public string DataDirectory { get; set; } = "";
    public string ConfigDirectory { get; set; } = "";

    // ---- window ----
    public int WindowWidth { get; set; } = 540;
    public int WindowHeight { get; set; } = 960;
    /// <summary>When set, the desktop saves one screenshot to this file after <see cref="ScreenshotAfterSeconds"/>.</summary>
    public string ScreenshotPath { get; set; } = "";
    public double ScreenshotAfterSeconds { get; set; } = 5;
    /// <summary>4× multisampling in the window. Off by default: shapes and text bring their own smooth edges, and where GL runs in software it costs more than the rest of a frame.</summary>
    public bool Multisampling { get; set; }
    /// <summary>Every this many seconds the window logs the frames it drew and the steps the app ran; 0 is off.</summary>
    public double FrameStatsSeconds { get; set; }
    /// <summary>Also write the log's debug lines (e.g. each renewal attempt while the server is out of reach).</summary>
    public bool LogDebug { get; set; }

    // ---- operator values (seeded into Users/Reg, Users/Mail, Users/Contacto by the embedded backend) ----
    /// <summary>The value of Users/Reg that means the service is running.</summary>
    public string ServiceRunningCode { get; set; } = "ZOK";
    /// <summary>Sender account of the contact mails (Users/Mail).</summary>
    public string OperatorMail { get; set; } = "alertas@zunda.local";
    /// <summary>Phone number of the service's contact line (Users/Contacto), digits with country code.</summary>
    public string OperatorContact { get; set; } = "524420000000";

    // ---- location ----
    /// <summary>Whether the user allows the location service; off makes the main screen fall back on the login position.</summary>
    public bool LocationEnabled { get; set; } = true;
    /// <summary>Position reported when no receiver gives one (Querétaro centre).</summary>
    public float FixedLatitude { get; set; } = 20.54668f;
    public float FixedLongitude { get; set; } = -100.4521f;
    /// <summary>The position was given on purpose (file, environment or flag), so it counts as a fix.</summary>
    public bool PositionGiven { get; set; }
    public string GpsdHost { get; set; } = "127.0.0.1";
    public int GpsdPort { get; set; } = 2947;

    // ---- outside services (empty = the embedded backend's) ----
    public string StorageBucketUrl { get; set; } = "";
    public string RelayBaseUrl { get; set; } = "";
    /// <summary>Root of the push server (registration and the notice stream).</summary>
    public string PushBaseUrl { get; set; } = "";
    /// <summary>Seconds a relay request (and a push registration) may take before it counts as failed.</summary>
    public double RelayTimeoutSeconds { get; set; } = 10;
    public string StaticMapUrl { get; set; } = "";
    /// <summary>An OpenStreetMap extract (.osm.pbf) of the region; the embedded backend draws its streets.</summary>
    public string MapData { get; set; } = "";
    /// <summary>Key of the static map service. Secret: never logged.</summary>
    public string StaticMapKey { get; set; } = "";
    /// <summary>SMTP submission host; empty = the embedded mail server.</summary>
    public string SmtpHost { get; set; } = "";
    public int SmtpPort { get; set; } = 587;
    /// <summary>The service's own mail account (sender and login of the recovery mail).</summary>
    public string SmtpUser { get; set; } = "servicio@zunda.local";
    /// <summary>Password of the mail accounts. Secret: never logged.</summary>
    public string SmtpPassword { get; set; } = "";
    /// <summary>Base address of the accounts service; empty = the embedded backend's.</summary>
    public string AccountsUrl { get; set; } = "";
    /// <summary>Hours a contact's alert mail that could not go out is tried again before it is given up.</summary>
    public int MailRetryHours { get; set; } = 24;
    /// <summary>Days a recovery mail stays in the embedded mail server's inbox.</summary>
    public int RecoveryMailDays { get; set; } = 7;
    /// <summary>Minutes a mailed temporary password may be used (for one login).</summary>
    public int TemporaryPasswordMinutes { get; set; } = 60;
    /// <summary>Days a login's session stays good unused; then the app asks to log in again.</summary>
    public int SessionIdleDays { get; set; } = 30;

    // ---- retention ----
    /// <summary>Days after its time an alert (with its forum) stays live before the backend archives it.</summary>
    public int AlertRetentionDays { get; set; } = 7;
    /// <summary>At most this many alerts stay live; past it the oldest are archived early, so a new one finds a number.</summary>
    public int AlertsKept { get; set; } = 2700;
    /// <summary>The newest this many feed posts stay live; older ones are archived.</summary>
    public int FeedPostsKept { get; set; } = 1000;
    /// <summary>The newest this many messages of a conversation stay live; older ones are archived.</summary>
    public int MessagesKept { get; set; } = 500;
    /// <summary>Days after it ended a route copied from another user stays live.</summary>
    public int RouteCopyRetentionDays { get; set; } = 90;

    // ---- access ----
    /// <summary>
    /// Whether the database checks who may read and write each path. On: every request needs a signed-in user's
    /// token and a remembered user whose session cannot be renewed is asked to log in again.
    /// </summary>
    public bool AccessRules { get; set; } = true;
    /// <summary>
    /// The operator's credential for the embedded backend (it skips the rules). Secret: never logged. Empty = the
    /// desktop makes one at first start and keeps it in the data folder, readable by its owner only.
    /// </summary>
    public string OperatorSecret { get; set; } = "";
    /// <summary>Seconds an ID token stays good before it must be renewed.</summary>
    public int IdTokenLifetimeSeconds { get; set; } = 3600;
    // Per-user and per-device limits of the embedded backend; past one, a request gets 429 and changes nothing.
    public int WritesPerMinute { get; set; } = 600;
    public int AlertsPerMinute { get; set; } = 5;
    /// <summary>Feed posts and forum entries together.</summary>
    public int PostsPerMinute { get; set; } = 10;
    public int MessagesPerMinute { get; set; } = 60;
    public int LikesPerMinute { get; set; } = 60;
    /// <summary>Refused device links per user, against key guessing.</summary>
    public int FailedLinksPerTenMinutes { get; set; } = 5;
    /// <summary>Refused sign-ins or links for one device before each further attempt waits (one second, doubling).</summary>
    public int FreeDeviceAttempts { get; set; } = 3;
    /// <summary>New accounts per minute from everyone together, and per hour from one outside address.</summary>
    public int SignUpsPerMinute { get; set; } = 30;
    public int SignUpsPerAddressPerHour { get; set; } = 10;
    /// <summary>Reverse proxies in front of the backend, separated by commas (addresses or networks such as 10.0.0.0/8).</summary>
    public string TrustedProxies { get; set; } = "";
    /// <summary>Open connections the embedded backend holds at once; 0 = what the process's descriptor limit allows.</summary>
    public int MaxConnections { get; set; }
    /// <summary>Bytes one stream may have waiting for a slow reader before it is ended with a cancel.</summary>
    public int StreamBufferBytes { get; set; } = 1024 * 1024;
    /// <summary>Streams one user or device may hold open at once.</summary>
    public int StreamsPerUser { get; set; } = 100;
    public int RelayRequestsPerMinute { get; set; } = 120;
    public int UploadsPerMinute { get; set; } = 20;

    // ---- pages and links ----
    public string AndroidStoreUrl { get; set; } = "";
    public string IosStoreUrl { get; set; } = "";
    public string MembersPageUrl { get; set; } = "";
    public string ForumPageUrl { get; set; } = "";
    /// <summary>Click-to-chat send address; the phone number follows as "?phone=".</summary>
    public string ClickToChatUrl { get; set; } = "";
    public string DefaultAvatarUrl { get; set; } = "";

    // ---- devices ----
    /// <summary>Names of the alarm boxes shown as entries of the device window, separated by commas.</summary>
    public string AlarmBoxes { get; set; } = "CajaZunda";

    /// <summary>Names of the settings whose values are secrets.</summary>
    public static IReadOnlyCollection<string> SecretNames { get; } = new[] { nameof(StaticMapKey), nameof(SmtpPassword), nameof(OperatorSecret) };

    /// <summary>The secret values that are set, for the log's redaction.</summary>
    public IEnumerable<string> Secrets => new[] { StaticMapKey, SmtpPassword, OperatorSecret }.Where(s => s.Length > 0);

    /// <summary>Every setting as "name = value" lines, secrets shown as "***" (or "(empty)").</summary>
    public string Dump()
    {
        var text = new StringBuilder();
        foreach (var d in Descriptors.Where(d => d.Dumped))
        {
            var value = d.Format(this);
            if (SecretNames.Contains(d.Property)) value = value.Length == 0 ? "" : "***";
            text.Append(d.Flag).Append(" = ").Append(value).Append('\n');
        }
        return text.ToString();
    }

    public override string ToString() => Dump();

    /// <summary>A copy with the same values (tests and the desktop adjust one without touching the other).</summary>
    public Settings Clone() => (Settings)MemberwiseClone();

    internal static string Invariant(double value) => value.ToString("R", CultureInfo.InvariantCulture);
    internal static string Invariant(float value) => value.ToString("R", CultureInfo.InvariantCulture);
}
