/*
 * Builds the Settings object by laying sources over the property defaults: the JSON file, then
 * environment variables, then command-line flags, each later one overwriting the earlier. The
 * Descriptors table drives all three: a row holds a setting's names, the code that checks and
 * stores a text value, and the code that prints it. The config folder is settled before the rest,
 * because the file is found through it. The first unknown name or bad value throws
 * SettingsException, so a caller never receives half-read settings.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Zunda.App.Platform;

public sealed partial class Settings
{
    public const string FileName = "zunda.json";
    private const string EnvPrefix = "ZUNDA_";

    /// <summary>Reads the settings of this process: its environment and <paramref name="args"/>.</summary>
    public static Settings Load(string[] args)
    {
        var env = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (DictionaryEntry e in Environment.GetEnvironmentVariables())
            env[(string)e.Key] = e.Value as string;
        return Load(args, env);
    }

    /// <summary>Reads the settings with an explicit environment (tests use their own).</summary>
    public static Settings Load(string[] args, IReadOnlyDictionary<string, string?> environment)
    {
        // Parsed before anything else, since the config folder may come from a flag; a mistyped
        // option thus stops the load before the file is opened.
        var flags = ParseFlags(args);
        // An empty variable counts as unset, so the environment cannot blank a value that the file
        // gave. A flag can, as in "--alarm-boxes=".
        string? Env(string name) => environment.TryGetValue(name, out var v) && !string.IsNullOrEmpty(v) ? v : null;

        var settings = new Settings();
        var home = Env("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // Just a starting value: the file, the environment and the flags may each replace it
        // below.
        settings.DataDirectory = Path.Combine(Env("XDG_DATA_HOME") ?? Path.Combine(home, ".local", "share"), "zunda");

        // When the flag is repeated the last one wins. Without it LastOrDefault yields a default
        // tuple whose Value is null, and the chain goes on to the variables and then the XDG
        // folder.
        var configDir = flags.LastOrDefault(f => f.Descriptor.Property == nameof(ConfigDirectory)).Value
            ?? Env(EnvPrefix + "CONFIG_DIR") ?? Env(EnvPrefix + "CONFIG_DIRECTORY")
            ?? Path.Combine(Env("XDG_CONFIG_HOME") ?? Path.Combine(home, ".config"), "zunda");
        settings.ConfigDirectory = Path.GetFullPath(configDir);

        var file = Path.Combine(settings.ConfigDirectory, FileName);
        // A missing file is no error; the defaults simply stay.
        if (File.Exists(file)) ApplyFile(settings, file);

        // Rows run in table order and names in row order, and the last one applied wins. With
        // ZUNDA_SIZE=540x960 and ZUNDA_WINDOW_WIDTH=800 the window is 800x960, because "size"
        // stands before the width row; likewise ZUNDA_DATA_DIR beats ZUNDA_DATA_DIRECTORY.
        foreach (var d in Descriptors)
        {
            // Already settled above, and the file has been read from it; applying it again here
            // could make the property disagree with the folder in use.
            if (d.Property == nameof(ConfigDirectory)) continue;
            foreach (var name in d.Names)
            {
                // For example, "data-dir" becomes ZUNDA_DATA_DIR.
                var envName = EnvPrefix + name.ToUpperInvariant().Replace('-', '_');
                if (Env(envName) is { } value) d.Apply(settings, value, $"environment variable {envName}");
            }
        }

        // Flags apply in the order they were typed, not in table order: "--size 540x960
        // --window-width 800" gives 800x960, while the reverse order gives 540x960.
        foreach (var (d, flag, value) in flags)
            if (d.Property != nameof(ConfigDirectory)) d.Apply(settings, value, $"option --{flag}");

        // Done last so that it covers whichever source won. A relative path is taken from the
        // current directory, even when it was written in the settings file.
        settings.DataDirectory = Path.GetFullPath(settings.DataDirectory);
        return settings;
    }

    /// <summary>
    /// Turns the arguments into (row, name as typed, raw value) without checking the values; that
    /// happens when each is applied. Order and repeats are kept, as the callers' last-wins rule
    /// depends on them.
    /// </summary>
    private static List<(Descriptor Descriptor, string Flag, string Value)> ParseFlags(string[] args)
    {
        var list = new List<(Descriptor, string, string)>();
        for (int i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
                throw new SettingsException($"Unexpected argument '{arg}': options are written --name value.");
            var name = arg[2..];
            string? value = null;
            int eq = name.IndexOf('=');
            if (eq >= 0) { value = name[(eq + 1)..]; name = name[..eq]; }
            var d = Find(name) ?? throw new SettingsException($"Unknown option --{name}.");
            if (value == null)
            {
                if (i + 1 >= args.Length) throw new SettingsException($"Option --{name} needs a value.");
                // The next argument is taken as it stands, even when it starts with "-" or "--",
                // which lets "--fixed-longitude -100.4" work. Advancing i keeps the value from
                // being read as an option; it also means that a switch such as --log-debug must be
                // given its "true".
                value = args[++i];
            }
            list.Add((d, name, value));
        }
        return list;
    }

    /// <summary>
    /// Applies the file's entries in document order, so of two keys for the same setting the later
    /// wins. Syntax, access and value errors all surface as SettingsException naming the file.
    /// </summary>
    private static void ApplyFile(Settings settings, string file)
    {
        JsonDocument json;
        try
        {
            json = JsonDocument.Parse(File.ReadAllBytes(file), new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true,
            });
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            throw new SettingsException($"Settings file {file} cannot be read: {e.Message}", e);
        }
        using (json)
        {
            if (json.RootElement.ValueKind != JsonValueKind.Object)
                throw new SettingsException($"Settings file {file} must hold one JSON object.");
            foreach (var p in json.RootElement.EnumerateObject())
            {
                // Keys starting with "_" are free for the operator's own notes.
                if (p.Name.StartsWith('_')) continue;
                var d = FindLoose(p.Name) ?? throw new SettingsException($"Settings file {file}: unknown setting \"{p.Name}\".");
                // The file was located through this folder, so a value in it would come too late
                // to have any effect; it is refused rather than ignored.
                if (d.Property == nameof(ConfigDirectory))
                    throw new SettingsException($"Settings file {file}: \"{p.Name}\" can only be given as --config-dir or ZUNDA_CONFIG_DIR.");
                // Everything is reduced to text so that the file passes the same checks as
                // variables and flags. A number keeps its written form: 1e2 is accepted by a Real
                // row but refused by an Int row, whose parser takes no exponent. Null, arrays and
                // objects are refused.
                var text = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString()!,
                    JsonValueKind.Number => p.Value.GetRawText(),
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    _ => throw new SettingsException($"Settings file {file}: \"{p.Name}\" must be a text, a number or true/false."),
                };
                d.Apply(settings, text, $"settings file {file}");
            }
        }
    }

    // ---- the table of settings ----

    private sealed record Descriptor(string Property, string[] Names, Action<Settings, string, string> Apply, Func<Settings, string> Format, bool Dumped = true)
    {
        /// <summary>
        /// The first name is the one printed and the rest are aliases, so a row needs at least one
        /// name.
        /// </summary>
        public string Flag => Names[0];
    }

    /// <summary>
    /// Flags must match a name exactly, including case and hyphens; the file's keys go through the
    /// more lenient FindLoose.
    /// </summary>
    private static Descriptor? Find(string flag) => Descriptors.FirstOrDefault(d => d.Names.Contains(flag, StringComparer.Ordinal));

    /// <summary>
    /// Accepts the property name or any listed name, whatever the case, hyphens or underscores:
    /// "DataDirectory", "data_directory" and "data-dir" all reach the same row. If two rows ever
    /// shared a loose name, the first in the table would be taken.
    /// </summary>
    private static Descriptor? FindLoose(string key)
    {
        var k = Loose(key);
        return Descriptors.FirstOrDefault(d => Loose(d.Property) == k || d.Names.Any(n => Loose(n) == k));
    }

    private static string Loose(string s) => s.Replace("-", "").Replace("_", "").ToLowerInvariant();

    /// <summary>
    /// Puts a hyphen before each capital but the first: "SmtpHost" becomes "smtp-host". Since rows
    /// take their names from nameof, renaming a property also renames its flag, variable and file
    /// key unless the old name is kept as an alias.
    /// </summary>
    private static string Kebab(string pascal)
    {
        var b = new StringBuilder();
        foreach (var c in pascal)
        {
            if (char.IsUpper(c) && b.Length > 0) b.Append('-');
            b.Append(char.ToLowerInvariant(c));
        }
        return b.ToString();
    }

    /// <summary>
    /// The check returns null for a good value or a description of the problem, and runs before the
    /// store. The text is stored untrimmed, so surrounding spaces stay part of it; without a check
    /// any text passes, the empty one included.
    /// </summary>
    private static Descriptor Text(string property, Func<Settings, string> get, Action<Settings, string> set,
        Func<string, string?>? check = null, params string[] aliases) =>
        new(property, new[] { Kebab(property) }.Concat(aliases).ToArray(), (s, v, source) =>
        {
            if (check?.Invoke(v) is { } problem) throw Bad(property, v, source, problem);
            set(s, v);
        }, get);

    /// <summary>
    /// Both bounds are included. Text too large for an int fails TryParse and so gets the same
    /// range message as any other bad value.
    /// </summary>
    private static Descriptor Int(string property, Func<Settings, int> get, Action<Settings, int> set, int min, int max, params string[] aliases) =>
        new(property, new[] { Kebab(property) }.Concat(aliases).ToArray(), (s, v, source) =>
        {
            if (!int.TryParse(v.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
                throw Bad(property, v, source, $"expected a whole number from {min} to {max}");
            set(s, n);
        }, s => get(s).ToString(CultureInfo.InvariantCulture));

    private static Descriptor Real(string property, Func<Settings, double> get, Action<Settings, double> set, double min, double max, params string[] aliases) =>
        new(property, new[] { Kebab(property) }.Concat(aliases).ToArray(), (s, v, source) =>
        {
            // IsFinite is needed because NaN compares false with both bounds and would slip
            // through the range test. The invariant culture keeps the decimal point independent of
            // the machine's language.
            if (!double.TryParse(v.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var n) || !double.IsFinite(n) || n < min || n > max)
                throw Bad(property, v, source, $"expected a number from {Invariant(min)} to {Invariant(max)} written with a decimal point");
            set(s, n);
        }, s => Invariant(get(s)));

    private static Descriptor Flag(string property, Func<Settings, bool> get, Action<Settings, bool> set) =>
        new(property, new[] { Kebab(property) }, (s, v, source) =>
        {
            set(s, v.Trim().ToLowerInvariant() switch
            {
                "true" or "1" or "yes" or "on" => true,
                "false" or "0" or "no" or "off" => false,
                _ => throw Bad(property, v, source, "expected true or false"),
            });
        }, s => get(s) ? "true" : "false");

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can write "throw Bad(...)"
    /// inside an expression. The value of a setting listed in SecretNames is masked, because the
    /// message may be shown or logged; a new secret must be added to that list.
    /// </summary>
    private static SettingsException Bad(string property, string value, string source, string problem) =>
        new($"Setting {Kebab(property)} from {source}: \"{(SecretNames.Contains(property) ? "***" : value)}\" is not valid ({problem}).");

    /// <summary>
    /// Like the other checks below, null means the value is accepted.
    /// </summary>
    private static string? DatabaseAddress(string v) =>
        v.Length == 0 || v == "memory:" || IsWebAddress(v) ? null : "expected empty, \"memory:\" or an http(s) address";

    private static string? WebAddress(string v) => v.Length == 0 || IsWebAddress(v) ? null : "expected empty or an http(s) address";

    private static bool IsWebAddress(string v) =>
        Uri.TryCreate(v, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) && u.Host.Length > 0;

    /// <summary>
    /// An empty list passes, since All is true when there is nothing to test. Blank entries are
    /// dropped first, so a trailing comma does no harm.
    /// </summary>
    private static string? Networks(string v) =>
        v.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .All(n => System.Net.IPNetwork.TryParse(n, out _) || System.Net.IPAddress.TryParse(n, out _))
            ? null : "expected addresses or networks separated by commas (e.g. 10.0.0.2,10.0.0.0/8)";

    private static string? NotEmpty(string v) => v.Trim().Length > 0 ? null : "expected a non-empty text";

    /// <summary>
    /// A setting can be given from outside only through a row here, so a new property needs one.
    /// Order matters for the environment: the combined "size" and "position" rows stand before the
    /// single ones, which can then override one half. Those two are marked Dumped: false because
    /// the single rows already print the same values.
    /// </summary>
    private static readonly Descriptor[] Descriptors =
    {
        Text(nameof(DatabaseUrl), s => s.DatabaseUrl, (s, v) => s.DatabaseUrl = v, DatabaseAddress),
        Text(nameof(DeviceDatabaseUrl), s => s.DeviceDatabaseUrl, (s, v) => s.DeviceDatabaseUrl = v, DatabaseAddress),
        Text(nameof(DataDirectory), s => s.DataDirectory, (s, v) => s.DataDirectory = v, NotEmpty, "data-dir"),
        Text(nameof(ConfigDirectory), s => s.ConfigDirectory, (s, v) => s.ConfigDirectory = v, NotEmpty, "config-dir"),
        new(nameof(WindowWidth) + "x" + nameof(WindowHeight), new[] { "size" }, (s, v, source) =>
        {
            var parts = v.Trim().ToLowerInvariant().Split('x');
            // NumberStyles.None takes digits alone, so "540 x 960" and "+540x960" are refused,
            // while "540X960" passes thanks to the lowering above. Both halves are checked before
            // either is stored.
            if (parts.Length != 2
                || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
                || w < 100 || h < 100 || w > 16384 || h > 16384)
                throw new SettingsException($"Setting size from {source}: \"{v}\" is not valid (expected WIDTHxHEIGHT in pixels, e.g. 540x960, each from 100 to 16384).");
            s.WindowWidth = w;
            s.WindowHeight = h;
        }, s => $"{s.WindowWidth.ToString(CultureInfo.InvariantCulture)}x{s.WindowHeight.ToString(CultureInfo.InvariantCulture)}", Dumped: false),
        Int(nameof(WindowWidth), s => s.WindowWidth, (s, v) => s.WindowWidth = v, 100, 16384),
        Int(nameof(WindowHeight), s => s.WindowHeight, (s, v) => s.WindowHeight = v, 100, 16384),
        Text(nameof(ScreenshotPath), s => s.ScreenshotPath, (s, v) => s.ScreenshotPath = v, null, "screenshot"),
        Real(nameof(ScreenshotAfterSeconds), s => s.ScreenshotAfterSeconds, (s, v) => s.ScreenshotAfterSeconds = v, 0, 86400, "after"),
        Flag(nameof(Multisampling), s => s.Multisampling, (s, v) => s.Multisampling = v),
        Real(nameof(FrameStatsSeconds), s => s.FrameStatsSeconds, (s, v) => s.FrameStatsSeconds = v, 0, 3600),
        Flag(nameof(LogDebug), s => s.LogDebug, (s, v) => s.LogDebug = v),
        Text(nameof(ServiceRunningCode), s => s.ServiceRunningCode, (s, v) => s.ServiceRunningCode = v, NotEmpty),
        Text(nameof(OperatorMail), s => s.OperatorMail, (s, v) => s.OperatorMail = v),
        Text(nameof(OperatorContact), s => s.OperatorContact, (s, v) => s.OperatorContact = v),
        Flag(nameof(LocationEnabled), s => s.LocationEnabled, (s, v) => s.LocationEnabled = v),
        new("FixedPosition", new[] { "position", "fixed-position" }, (s, v, source) =>
        {
            var parts = v.Split(',');
            // Exactly two parts are required, so a decimal comma is caught: "20,5,-100,4" splits
            // into four and is refused.
            if (parts.Length != 2
                || !double.TryParse(parts[0].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var lat)
                || !double.TryParse(parts[1].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var lon)
                || !double.IsFinite(lat) || !double.IsFinite(lon) || lat is < -90 or > 90 || lon is < -180 or > 180)
                throw new SettingsException($"Setting position from {source}: \"{v}\" is not valid (expected LAT,LON in degrees with decimal points, e.g. 20.54668,-100.4521).");
            // Checked as double and then narrowed to the float the properties hold, so digits
            // beyond float precision are lost.
            s.FixedLatitude = (float)lat;
            s.FixedLongitude = (float)lon;
            // Tells a deliberate position from the built-in default, even if the numbers are
            // equal. The single latitude and longitude rows set it too, so giving just one of them
            // marks the pair as given, with the other half left at its earlier value.
            s.PositionGiven = true;
        }, s => $"{Invariant(s.FixedLatitude)},{Invariant(s.FixedLongitude)}", Dumped: false),
        Real(nameof(FixedLatitude), s => s.FixedLatitude, (s, v) => { s.FixedLatitude = (float)v; s.PositionGiven = true; }, -90, 90),
        Real(nameof(FixedLongitude), s => s.FixedLongitude, (s, v) => { s.FixedLongitude = (float)v; s.PositionGiven = true; }, -180, 180),
        Text(nameof(GpsdHost), s => s.GpsdHost, (s, v) => s.GpsdHost = v, NotEmpty),
        Int(nameof(GpsdPort), s => s.GpsdPort, (s, v) => s.GpsdPort = v, 1, 65535),
        Text(nameof(StorageBucketUrl), s => s.StorageBucketUrl, (s, v) => s.StorageBucketUrl = v, WebAddress),
        Text(nameof(RelayBaseUrl), s => s.RelayBaseUrl, (s, v) => s.RelayBaseUrl = v, WebAddress),
        Text(nameof(PushBaseUrl), s => s.PushBaseUrl, (s, v) => s.PushBaseUrl = v, WebAddress),
        Real(nameof(RelayTimeoutSeconds), s => s.RelayTimeoutSeconds, (s, v) => s.RelayTimeoutSeconds = v, 0.1, 3600),
        Text(nameof(StaticMapUrl), s => s.StaticMapUrl, (s, v) => s.StaticMapUrl = v, WebAddress),
        Text(nameof(StaticMapKey), s => s.StaticMapKey, (s, v) => s.StaticMapKey = v),
        Text(nameof(MapData), s => s.MapData, (s, v) => s.MapData = v),
        Text(nameof(SmtpHost), s => s.SmtpHost, (s, v) => s.SmtpHost = v),
        Int(nameof(SmtpPort), s => s.SmtpPort, (s, v) => s.SmtpPort = v, 1, 65535),
        Text(nameof(SmtpUser), s => s.SmtpUser, (s, v) => s.SmtpUser = v),
        Text(nameof(SmtpPassword), s => s.SmtpPassword, (s, v) => s.SmtpPassword = v),
        Text(nameof(AccountsUrl), s => s.AccountsUrl, (s, v) => s.AccountsUrl = v, WebAddress),
        Int(nameof(RecoveryMailDays), s => s.RecoveryMailDays, (s, v) => s.RecoveryMailDays = v, 1, 3650),
        Int(nameof(MailRetryHours), s => s.MailRetryHours, (s, v) => s.MailRetryHours = v, 0, 24 * 30),
        Int(nameof(TemporaryPasswordMinutes), s => s.TemporaryPasswordMinutes, (s, v) => s.TemporaryPasswordMinutes = v, 1, 10080),
        Int(nameof(SessionIdleDays), s => s.SessionIdleDays, (s, v) => s.SessionIdleDays = v, 1, 3650),
        Flag(nameof(AccessRules), s => s.AccessRules, (s, v) => s.AccessRules = v),
        Text(nameof(OperatorSecret), s => s.OperatorSecret, (s, v) => s.OperatorSecret = v),
        Int(nameof(IdTokenLifetimeSeconds), s => s.IdTokenLifetimeSeconds, (s, v) => s.IdTokenLifetimeSeconds = v, 60, 86400),
        Int(nameof(WritesPerMinute), s => s.WritesPerMinute, (s, v) => s.WritesPerMinute = v, 1, 1_000_000),
        Int(nameof(AlertsPerMinute), s => s.AlertsPerMinute, (s, v) => s.AlertsPerMinute = v, 1, 1_000_000),
        Int(nameof(PostsPerMinute), s => s.PostsPerMinute, (s, v) => s.PostsPerMinute = v, 1, 1_000_000),
        Int(nameof(MessagesPerMinute), s => s.MessagesPerMinute, (s, v) => s.MessagesPerMinute = v, 1, 1_000_000),
        Int(nameof(LikesPerMinute), s => s.LikesPerMinute, (s, v) => s.LikesPerMinute = v, 1, 1_000_000),
        Int(nameof(FailedLinksPerTenMinutes), s => s.FailedLinksPerTenMinutes, (s, v) => s.FailedLinksPerTenMinutes = v, 1, 1_000_000),
        Int(nameof(FreeDeviceAttempts), s => s.FreeDeviceAttempts, (s, v) => s.FreeDeviceAttempts = v, 1, 1000),
        Int(nameof(SignUpsPerMinute), s => s.SignUpsPerMinute, (s, v) => s.SignUpsPerMinute = v, 1, 1_000_000),
        Int(nameof(SignUpsPerAddressPerHour), s => s.SignUpsPerAddressPerHour, (s, v) => s.SignUpsPerAddressPerHour = v, 1, 1_000_000),
        Text(nameof(TrustedProxies), s => s.TrustedProxies, (s, v) => s.TrustedProxies = v, Networks),
        Int(nameof(MaxConnections), s => s.MaxConnections, (s, v) => s.MaxConnections = v, 0, 10_000_000),
        Int(nameof(StreamBufferBytes), s => s.StreamBufferBytes, (s, v) => s.StreamBufferBytes = v, 4096, 1 << 30),
        Int(nameof(StreamsPerUser), s => s.StreamsPerUser, (s, v) => s.StreamsPerUser = v, 1, 1_000_000),
        Int(nameof(RelayRequestsPerMinute), s => s.RelayRequestsPerMinute, (s, v) => s.RelayRequestsPerMinute = v, 1, 1_000_000),
        Int(nameof(UploadsPerMinute), s => s.UploadsPerMinute, (s, v) => s.UploadsPerMinute = v, 1, 1_000_000),
        Text(nameof(AndroidStoreUrl), s => s.AndroidStoreUrl, (s, v) => s.AndroidStoreUrl = v, WebAddress),
        Text(nameof(IosStoreUrl), s => s.IosStoreUrl, (s, v) => s.IosStoreUrl = v, WebAddress),
        Text(nameof(MembersPageUrl), s => s.MembersPageUrl, (s, v) => s.MembersPageUrl = v, WebAddress),
        Text(nameof(ForumPageUrl), s => s.ForumPageUrl, (s, v) => s.ForumPageUrl = v, WebAddress),
        Text(nameof(ClickToChatUrl), s => s.ClickToChatUrl, (s, v) => s.ClickToChatUrl = v, WebAddress),
        Text(nameof(DefaultAvatarUrl), s => s.DefaultAvatarUrl, (s, v) => s.DefaultAvatarUrl = v, WebAddress),
        Text(nameof(AlarmBoxes), s => s.AlarmBoxes, (s, v) => s.AlarmBoxes = v),
    };
}
