/*
 * Runs one embedded backend with access rules on for a whole test class and gives its tests direct
 * HTTP calls to check what the app did. InitializeAsync must finish before Backend or Http is
 * used, as both are null until then. The account, refresh and revoke calls go to that server,
 * while Read uses the operator's secret to look at stored data. Tests sharing the fixture share
 * its data and its clock.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Microsoft.Data.Sqlite;
using Xunit;
using Zunda.App.Cloud;
using Zunda.Realtime;
using Zunda.Server;
using Zunda.Server.Auth;

namespace Zunda.App.Tests.Access;

/// <summary>System time moved on by <see cref="Offset"/>: tokens expire without waiting, timers keep running.</summary>
public sealed class ShiftedClock : TimeProvider
{
    public TimeSpan Offset { get; set; }
    public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + Offset;
}

/// <summary>The embedded backend with access rules on (accounts, push, relay), over a fresh data folder.</summary>
public sealed class RulesBackend : IAsyncLifetime
{
    public const string OperatorSecret = Operator.Secret;
    public const string Password = TestSession.Password;
    /// <summary>
    /// Small enough for a test to use up: with 4 requests a minute, the fifth is the one refused.
    /// </summary>
    public const int RelayLimit = 4;

    public string DataDirectory { get; } = Path.Combine(Path.GetTempPath(), "zunda-app-rules-" + Guid.NewGuid().ToString("N"));
    public ShiftedClock Clock { get; } = new();
    public EmbeddedBackend Backend { get; private set; } = null!;
    public HttpClient Http { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Backend = await EmbeddedBackend.EnsureRunningAsync(new BackendOptions
        {
            DataDirectory = DataDirectory,
            StaticMaps = null,
            AccessRules = true,
            Clock = Clock,
            Access = new AccessOptions { OperatorSecret = OperatorSecret, Limits = new RateLimitOptions { RelayRequestsPerMinute = RelayLimit } },
            SeedNodes = new Dictionary<string, string> { ["Users/Reg"] = "ZOK", ["Users/Mail"] = "alertas@zunda.test", ["Users/Contacto"] = "524420000000" },
        });
        Http = new HttpClient { BaseAddress = Backend.BaseUrl, Timeout = TimeSpan.FromSeconds(30) };
    }

    public async Task DisposeAsync()
    {
        Http.Dispose();
        await Backend.DisposeAsync();
        // Pooled SQLite connections keep their database files open after they are closed, which
        // would make deleting the folder fail on Windows.
        SqliteConnection.ClearAllPools();
        Directory.Delete(DataDirectory, recursive: true);
    }

    /// <summary>A new account, signed up through the service.</summary>
    public async Task<string> NewUser(string stem)
    {
        // Six random hex digits keep accounts apart on the shared backend, so two tests may use
        // the same stem.
        var name = stem + Guid.NewGuid().ToString("N")[..6];
        await TestSession.SignUpAsync(Backend.BaseUrl, name);
        return name;
    }

    /// <summary>The node at <paramref name="path"/> as the operator reads it.</summary>
    public async Task<Node> Read(string path)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path + ".json");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", OperatorSecret);
        using var answer = await Http.SendAsync(request);
        answer.EnsureSuccessStatusCode();
        return Node.FromJson(await answer.Content.ReadAsStringAsync());
    }

    /// <summary>The status of /auth/refresh for this refresh token.</summary>
    public async Task<int> RefreshStatus(string refreshToken)
    {
        // The status is returned, not thrown on, so a test can expect 200 for a live token and 401
        // for a revoked one.
        using var answer = await Http.PostAsJsonAsync("auth/refresh", new { refreshToken });
        return (int)answer.StatusCode;
    }

    public async Task Revoke(string refreshToken)
    {
        using var answer = await Http.PostAsJsonAsync("auth/revoke", new { refreshToken });
        answer.EnsureSuccessStatusCode();
    }
}
