using System.Net.Http.Json;
using System.Text.Json;
using Zunda.App;
using Zunda.App.Cloud;
using Zunda.Realtime.Auth;
using Zunda.Realtime.Http;
using Zunda.Server.Auth;
using Zunda.Toolkit;

namespace Zunda.Bench;

/// <summary>
/// Credentials for benches against a backend with access rules on: users signed up and logged in through the
/// accounts service the way the app does it, a device signed in with its key, and an operator that seeds the tree.
/// </summary>
internal static class BenchSession
{
    public const string Password = "ClaveDelBanco1";
    public const string OperatorSecret = "operador-del-banco-0123456789";

    /// <summary>Access with the bench operator and limits no bench reaches, so only the rules themselves are measured.</summary>
    public static AccessOptions Access => new()
    {
        OperatorSecret = OperatorSecret,
        Limits = new RateLimitOptions
        {
            WritesPerMinute = int.MaxValue, AlertsPerMinute = int.MaxValue, PostsPerMinute = int.MaxValue,
            MessagesPerMinute = int.MaxValue, LikesPerMinute = int.MaxValue, RelayRequestsPerMinute = int.MaxValue,
            UploadsPerMinute = int.MaxValue,
        },
    };

    /// <summary>A database client acting as the operator; handlers run inline.</summary>
    public static HttpRealtimeClient Operator(Uri server, string? ns = null) => new(server, ns, a => a(), null, () => OperatorSecret);

    /// <summary>
    /// Signs <paramref name="user"/> up (unless the account exists) and logs in; the session is kept in
    /// <paramref name="dataDirectory"/> where an installation there resumes it.
    /// </summary>
    public static async Task<TokenKeeper> SignIn(Uri server, string dataDirectory, string user)
    {
        await SignUp(server, user);
        Directory.CreateDirectory(dataDirectory);
        var keeper = new TokenKeeper(server, new SessionFile(Path.Combine(dataDirectory, AppServices.SessionFileName)));
        if (!await keeper.LoginAsync(user, Password)) throw new InvalidOperationException($"login of {user} refused");
        return keeper;
    }

    /// <summary>Makes the account unless it exists; before anything is seeded under the user's name, which would take it.</summary>
    public static async Task SignUp(Uri server, string user)
    {
        using var accounts = new AccountsClient(server);
        var reply = await accounts.SignUp(user, user + "@zunda.test", Password);
        if (!reply.Ok && reply.Code != "taken") throw new InvalidOperationException($"sign-up of {user} refused: {reply.Code} {reply.Reason}");
    }

    /// <summary>
    /// Starts the app and lets the splash pass and the session's renewal come back (real time, clock held still);
    /// throws unless the main screen is open.
    /// </summary>
    public static void OpenMainScreen(Stage stage, AppServices services)
    {
        ZundaApp.Start(stage, services);
        stage.RunFor(3.1);
        var until = DateTime.UtcNow.AddSeconds(15);
        while (stage.CurrentScreenName == ScreenNames.Login && DateTime.UtcNow < until)
        {
            Thread.Sleep(1);
            stage.Step(0);
        }
        if (stage.CurrentScreenName != ScreenNames.Main) throw new InvalidOperationException("main screen did not open: " + stage.CurrentScreenName);
    }

    /// <summary>A device's ID token from its name and key, as a device signs in.</summary>
    public static async Task<string> DeviceToken(Uri server, string device, string key, string ns = "")
    {
        using var http = new HttpClient();
        using var reply = await http.PostAsJsonAsync(new Uri(server, "auth/device"), new { nombre = device, clave = key, ns });
        reply.EnsureSuccessStatusCode();
        using var doc = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        return doc.RootElement.GetProperty("idToken").GetString() ?? throw new InvalidOperationException("no device token");
    }
}
