/*
 * Pins how Settings.Load merges command-line flags, environment variables, the JSON config file
 * and built-in defaults, and how it refuses bad input. Load takes its arguments and environment as
 * parameters, so the tests hand it a dictionary whose home and XDG folders lie in a temporary
 * folder. Config files are written there first, since Load reads them during the call. The later
 * tests cover what GpsdLocationService makes of a given position and how Dump masks secrets.
 */
using Xunit;
using Zunda.App.Platform;

namespace Zunda.App.Tests.Platform;

public class SettingsTests
{
    private static Dictionary<string, string?> Env(TempFolder dir, params (string, string)[] vars)
    {
        var env = new Dictionary<string, string?>
        {
            ["HOME"] = dir.Sub("home"),
            ["XDG_CONFIG_HOME"] = dir.Sub("config"),
            ["XDG_DATA_HOME"] = dir.Sub("data"),
        };
        // The indexer overwrites, so a test may also replace one of the three base folders.
        foreach (var (k, v) in vars) env[k] = v;
        return env;
    }

    private static void WriteConfig(string folder, string json)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, Settings.FileName), json);
    }

    [Fact]
    public void Flags_beat_environment_which_beats_the_file_which_beats_defaults()
    {
        using var dir = new TempFolder();
        // The keys are spelled in camel, Pascal, kebab and snake case on purpose, and the comment
        // and trailing comma must be accepted too.
        WriteConfig(Path.Combine(dir.Sub("config"), "zunda"), """
            {
              // operator notes are allowed
              "databaseUrl": "http://file.example:1/",
              "RelayBaseUrl": "http://file.example:2/",
              "smtp-host": "smtp.file.example",
              "gpsdPort": 3000,
              "fixed_latitude": 19.4326,
            }
            """);
        var env = Env(dir, ("ZUNDA_RELAY_BASE_URL", "http://env.example:2/"), ("ZUNDA_SMTP_HOST", "smtp.env.example"));
        var s = Settings.Load(["--smtp-host", "smtp.flag.example"], env);

        // The address stands only in the file, so the file wins; the relay is in file and
        // environment, so the environment wins; the SMTP host is in all three, so the flag wins.
        // The longitude is set nowhere and falls to its default.
        Assert.Equal("http://file.example:1/", s.DatabaseUrl);
        Assert.Equal("http://env.example:2/", s.RelayBaseUrl);
        Assert.Equal("smtp.flag.example", s.SmtpHost);
        Assert.Equal(3000, s.GpsdPort);
        Assert.Equal(19.4326f, s.FixedLatitude);
        Assert.Equal(-100.4521f, s.FixedLongitude);
        Assert.Equal(Path.Combine(dir.Sub("data"), "zunda"), s.DataDirectory);
        Assert.Equal(Path.Combine(dir.Sub("config"), "zunda"), s.ConfigDirectory);
        Assert.Equal((540, 960), (s.WindowWidth, s.WindowHeight));
    }

    [Fact]
    public void Config_folder_comes_from_the_flag_then_the_variable_then_xdg()
    {
        using var dir = new TempFolder();
        // Each of the three files holds a different contact, so the value read back tells which
        // folder was used.
        WriteConfig(dir.Sub("byflag"), """{"operatorContact": "flag"}""");
        WriteConfig(dir.Sub("byenv"), """{"operatorContact": "env"}""");
        WriteConfig(Path.Combine(dir.Sub("config"), "zunda"), """{"operatorContact": "xdg"}""");

        Assert.Equal("xdg", Settings.Load([], Env(dir)).OperatorContact);
        Assert.Equal("env", Settings.Load([], Env(dir, ("ZUNDA_CONFIG_DIR", dir.Sub("byenv")))).OperatorContact);
        var s = Settings.Load(["--config-dir", dir.Sub("byflag")], Env(dir, ("ZUNDA_CONFIG_DIR", dir.Sub("byenv"))));
        Assert.Equal("flag", s.OperatorContact);
        Assert.Equal(dir.Sub("byflag"), s.ConfigDirectory);

        // Without the XDG variables the folders fall back to .config and .local/share under HOME.
        var home = Env(dir);
        home.Remove("XDG_CONFIG_HOME");
        home.Remove("XDG_DATA_HOME");
        var fromHome = Settings.Load([], home);
        Assert.Equal(Path.Combine(dir.Sub("home"), ".config", "zunda"), fromHome.ConfigDirectory);
        Assert.Equal(Path.Combine(dir.Sub("home"), ".local", "share", "zunda"), fromHome.DataDirectory);
    }

    [Fact]
    public void Window_screenshot_and_folders_from_flags()
    {
        using var dir = new TempFolder();
        // Covers both flag forms, a separate value and one joined with an equals sign. The joined
        // database address also has to beat the one in the environment.
        var s = Settings.Load(["--size", "1536x2048", "--screenshot", "shot.png", "--after", "2.5", "--data-dir", dir.Sub("d"),
            "--database-url=memory:", "--location-enabled", "false"], Env(dir, ("ZUNDA_DATABASE_URL", "http://127.0.0.1:5310/")));
        Assert.Equal((1536, 2048), (s.WindowWidth, s.WindowHeight));
        Assert.Equal("shot.png", s.ScreenshotPath);
        Assert.Equal(2.5, s.ScreenshotAfterSeconds);
        Assert.Equal(dir.Sub("d"), s.DataDirectory);
        Assert.Equal("memory:", s.DatabaseUrl);
        Assert.False(s.LocationEnabled);
        Assert.Equal(Settings.Load([], Env(dir, ("ZUNDA_DATA_DIR", dir.Sub("e")))).DataDirectory, dir.Sub("e"));
    }

    [Fact]
    public void A_position_given_on_purpose_counts_as_a_fix_and_the_default_does_not()
    {
        using var dir = new TempFolder();
        // One --position value fills latitude and longitude, and LastKnown returns exactly that
        // pair.
        var given = Settings.Load(["--position", "19.4326,-99.1332", "--gpsd-port", "1"], Env(dir));
        Assert.True(given.PositionGiven);
        Assert.True(GpsdLocationService.FromSettings(given, null).HasFix);
        Assert.Equal(new LocationReading(19.4326f, -99.1332f), GpsdLocationService.FromSettings(given, null).LastKnown);
        // The default coordinates still exist here, but they must not be reported as a fix.
        var defaults = Settings.Load(["--gpsd-port", "1"], Env(dir));
        Assert.False(defaults.PositionGiven);
        Assert.False(GpsdLocationService.FromSettings(defaults, null).HasFix);
    }

    /// <summary>
    /// A bad value is reported under the setting's full name, so "--after NaN" names
    /// screenshot-after-seconds. An unknown flag, a flag without its value or a stray word is
    /// reported as typed. Numbers use a decimal point, so "20,54668" fails, and -190 lies outside
    /// the range of a longitude.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--size", "540" }, "size")]
    [InlineData(new[] { "--size", "540x-960" }, "size")]
    [InlineData(new[] { "--gpsd-port", "0" }, "gpsd-port")]
    [InlineData(new[] { "--fixed-latitude", "20,54668" }, "fixed-latitude")]
    [InlineData(new[] { "--fixed-longitude", "-190" }, "fixed-longitude")]
    [InlineData(new[] { "--after", "NaN" }, "screenshot-after-seconds")]
    [InlineData(new[] { "--database-url", "ftp://db.example/" }, "database-url")]
    [InlineData(new[] { "--relay-base-url", "relay" }, "relay-base-url")]
    [InlineData(new[] { "--service-running-code", " " }, "service-running-code")]
    [InlineData(new[] { "--nope", "1" }, "--nope")]
    [InlineData(new[] { "--after" }, "--after")]
    [InlineData(new[] { "stray" }, "stray")]
    public void Bad_values_name_the_setting(string[] args, string named)
    {
        using var dir = new TempFolder();
        var e = Assert.Throws<SettingsException>(() => Settings.Load(args, Env(dir)));
        Assert.Contains(named, e.Message);
    }

    /// <summary>
    /// The first text lacks its closing brace, so no setting can be blamed and the message names
    /// the file. The others parse: a value of the wrong type names its setting, and a misspelled
    /// key is refused and quoted as written rather than ignored.
    /// </summary>
    [Theory]
    [InlineData("{\"gpsdPort\": \"many\"", "zunda.json")]
    [InlineData("{\"gpsdPort\": \"many\"}", "gpsd-port")]
    [InlineData("{\"databaseUrl\": {\"a\": 1}}", "databaseUrl")]
    [InlineData("{\"databaseUlr\": \"memory:\"}", "databaseUlr")]
    public void Bad_file_names_the_file_and_the_setting(string json, string named)
    {
        using var dir = new TempFolder();
        WriteConfig(Path.Combine(dir.Sub("config"), "zunda"), json);
        var e = Assert.Throws<SettingsException>(() => Settings.Load([], Env(dir)));
        Assert.Contains(named, e.Message);
    }

    [Fact]
    public void Dump_redacts_secrets()
    {
        using var dir = new TempFolder();
        var s = Settings.Load(["--smtp-password", "pw-Very-Secret", "--static-map-key", "AIza-key-123", "--smtp-user", "servicio@zunda.mx"], Env(dir));
        var dump = s.Dump();
        Assert.DoesNotContain("pw-Very-Secret", dump);
        Assert.DoesNotContain("AIza-key-123", dump);
        // The masked line stays in the dump, so a reader can see that a password is set without
        // learning it. The user name and the default latitude stay readable.
        Assert.Contains("smtp-password = ***", dump);
        Assert.Contains("smtp-user = servicio@zunda.mx", dump);
        Assert.Contains("fixed-latitude = 20.54668", dump);
        // Sorting by length, 14 characters before 12, makes the check independent of the order in
        // which Secrets yields its values.
        Assert.Equal(["pw-Very-Secret", "AIza-key-123"], s.Secrets.OrderByDescending(x => x.Length));
    }
}
