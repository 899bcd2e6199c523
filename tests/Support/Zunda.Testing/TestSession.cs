using Zunda.App.Platform;
using System.Net.Http.Json;
using System.Text.Json;
using Zunda.App;
using Zunda.App.Cloud;
using Zunda.Realtime.Auth;

namespace Zunda.Testing;

/// <summary>
/// Real users and devices for a backend with access rules on: accounts made through the accounts service and logged
/// in the way the app does it, the refresh token left where an installation on the data folder resumes it.
/// Needs the backend's accounts service.
/// </summary>
public static class TestSession
{
    public const string Password = "ClaveDePrueba1";

    /// <summary>Makes the account (with <see cref="Password"/>) unless it exists; before anything is seeded under the user's name.</summary>
    public static async Task SignUpAsync(Uri server, string user)
    {
        using var accounts = new AccountsClient(server);
        var reply = await accounts.SignUp(user, user.Replace(' ', '.') + "@zunda.test", Password);
        if (!reply.Ok && reply.Code != "taken") throw new InvalidOperationException($"sign-up of {user} refused: {reply.Code} {reply.Reason}");
    }

    public static void SignUp(Uri server, string user) => SignUpAsync(server, user).GetAwaiter().GetResult();

    /// <summary>Signs up (unless the account exists) and logs in; the keeper that logged in, its session in <paramref name="dataDirectory"/>.</summary>
    public static async Task<TokenKeeper> SignInAsync(Uri server, string dataDirectory, string user)
    {
        await SignUpAsync(server, user);
        Zunda.Realtime.PrivateFolder.Create(dataDirectory);
        var keeper = new TokenKeeper(server, SessionOf(dataDirectory));
        if (!await keeper.LoginAsync(user, Password))
        {
            keeper.Dispose();
            throw new InvalidOperationException($"login of {user} refused");
        }
        return keeper;
    }

    /// <summary>Leaves a signed-in session of <paramref name="user"/> in <paramref name="dataDirectory"/> (a remembered user).</summary>
    public static void Prepare(Uri server, string dataDirectory, string user) =>
        SignInAsync(server, dataDirectory, user).GetAwaiter().GetResult().Dispose();

    /// <summary>
    /// <see cref="Prepare"/>, then the keeper an installation on <paramref name="dataDirectory"/> resumes that session
    /// with (give it to the app's services and to its database clients).
    /// </summary>
    public static TokenKeeper Keeper(Uri server, string dataDirectory, string user)
    {
        Prepare(server, dataDirectory, user);
        return new TokenKeeper(server, SessionOf(dataDirectory));
    }

    /// <summary>A device's ID token from its name and key, as a device signs in.</summary>
    public static async Task<string> DeviceTokenAsync(Uri server, string device, string key, string ns = "")
    {
        using var http = new HttpClient();
        using var reply = await http.PostAsJsonAsync(new Uri(server, "auth/device"), new { nombre = device, clave = key, ns });
        reply.EnsureSuccessStatusCode();
        using var doc = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        return doc.RootElement.GetProperty("idToken").GetString() ?? throw new InvalidOperationException("no device token");
    }

    private static SessionFile SessionOf(string dataDirectory) => new(Path.Combine(dataDirectory, AppServices.SessionFileName));
}
