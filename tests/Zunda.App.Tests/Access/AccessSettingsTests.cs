/*
 * Checks how access settings are loaded from arguments and environment variables, and how the
 * operator's secret file is made. The settings tests pass Settings.Load an environment built by
 * Env instead of the machine's own, and the secret test works on new folders under the temp path.
 * The tests share no state and can run in any order.
 */
using Xunit;
using Zunda.App.Platform;
using Zunda.Server.Auth;

namespace Zunda.App.Tests.Access;

public class AccessSettingsTests
{
    private static Dictionary<string, string?> Env(string home, params (string, string)[] vars)
    {
        var env = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_CONFIG_HOME"] = Path.Combine(home, "c"), ["XDG_DATA_HOME"] = Path.Combine(home, "d") };
        // The indexer replaces, so a variable given in vars wins over the three folder entries
        // above.
        foreach (var (k, v) in vars) env[k] = v;
        return env;
    }

    [Fact]
    public void Rules_are_on_and_the_limits_are_the_servers_own_by_default()
    {
        var s = Settings.Load([], Env(Path.GetTempPath()));
        var server = new RateLimitOptions();
        Assert.True(s.AccessRules);
        Assert.Equal("", s.OperatorSecret);
        Assert.Equal(
            (server.WritesPerMinute, server.AlertsPerMinute, server.PostsPerMinute, server.MessagesPerMinute, server.LikesPerMinute,
             server.FailedLinksPerTenMinutes, server.FreeDeviceAttempts, server.SignUpsPerMinute, server.SignUpsPerAddressPerHour, server.RelayRequestsPerMinute, server.UploadsPerMinute),
            (s.WritesPerMinute, s.AlertsPerMinute, s.PostsPerMinute, s.MessagesPerMinute, s.LikesPerMinute,
             s.FailedLinksPerTenMinutes, s.FreeDeviceAttempts, s.SignUpsPerMinute, s.SignUpsPerAddressPerHour, s.RelayRequestsPerMinute, s.UploadsPerMinute));
        // The setting is a number of seconds while the server's option is a TimeSpan, hence the
        // conversion.
        Assert.Equal(new AccessOptions().IdTokenLifetime.TotalSeconds, s.IdTokenLifetimeSeconds);
    }

    [Fact]
    public void The_operator_secret_is_read_like_any_setting_and_never_shown()
    {
        const string secret = "s3creto-del-operador";
        // One load covers both sources: the switch and the limit come from arguments, the secret
        // from its environment variable.
        var s = Settings.Load(["--access-rules", "off", "--relay-requests-per-minute", "7"], Env(Path.GetTempPath(), ("ZUNDA_OPERATOR_SECRET", secret)));
        Assert.False(s.AccessRules);
        Assert.Equal(secret, s.OperatorSecret);
        Assert.Equal(7, s.RelayRequestsPerMinute);
        Assert.Contains(secret, s.Secrets);
        Assert.DoesNotContain(secret, s.Dump());
        Assert.Contains("operator-secret = ***", s.Dump());

        // Zero is refused as a limit, and the message must name the setting so the user can find
        // it.
        var bad = Assert.Throws<SettingsException>(() => Settings.Load(["--alerts-per-minute", "0"], Env(Path.GetTempPath())));
        Assert.Contains("alerts-per-minute", bad.Message);
    }

    [Theory]
    [InlineData("", true)]
    [InlineData("10.0.0.2", true)]
    [InlineData("10.0.0.0/8, ::1", true)]
    [InlineData("proxy.example", false)]
    [InlineData("10.0.0.0/33", false)]
    public void Trusted_proxies_are_addresses_or_networks(string value, bool valid)
    {
        // A local function lets the same load run directly or be handed to Assert.Throws. A host
        // name is refused, and so is /33, because an IPv4 prefix has at most 32 bits.
        Settings Load() => Settings.Load(["--trusted-proxies", value], Env(Path.GetTempPath()));
        if (valid) Assert.Equal(value, Load().TrustedProxies);
        else Assert.Contains("trusted-proxies", Assert.Throws<SettingsException>(Load).Message);
    }

    [Fact]
    public void A_missing_operator_secret_is_made_once_for_the_owner_only_and_then_kept()
    {
        var folder = Path.Combine(Path.GetTempPath(), "zunda-operator-" + Guid.NewGuid().ToString("N"));
        try
        {
            var first = OperatorSecretFile.ReadOrCreate(folder);
            Assert.Equal(64, first.Length);
            // The second call finds the folder's file and must return the same text, not a new
            // secret.
            Assert.Equal(first, OperatorSecretFile.ReadOrCreate(folder));
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, OperatorSecretFile.FileName)));
            var other = Path.Combine(Path.GetTempPath(), "zunda-operator-" + Guid.NewGuid().ToString("N"));
            // Another folder must give another secret, which shows that the text is not a
            // constant.
            Assert.NotEqual(first, OperatorSecretFile.ReadOrCreate(other));
            Directory.Delete(other, recursive: true);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
