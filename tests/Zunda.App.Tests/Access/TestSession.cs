using Zunda.App.Cloud;
using Zunda.Realtime.Auth;

namespace Zunda.App.Tests.Access;

/// <summary>
/// Makes a remembered user real for a backend with access rules: signs the account up (once) and logs it in, leaving
/// the refresh token where the app on <c>dataDirectory</c> resumes from. Harnesses that start on the main screen with
/// "User" = 1 call it before starting the app. Needs the backend's accounts service.
/// </summary>
internal static class TestSession
{
    public const string Password = "ClaveDePrueba1";

    public static void Prepare(Uri server, string dataDirectory, string user)
    {
        SignUp(server, user);
        using var keeper = new TokenKeeper(server, new SessionFile(Path.Combine(dataDirectory, AppServices.SessionFileName)));
        if (!keeper.LoginAsync(user, Password).GetAwaiter().GetResult())
            throw new InvalidOperationException($"login of {user} refused");
    }

    /// <summary>Makes the account (with <see cref="Password"/>) unless it exists.</summary>
    public static void SignUp(Uri server, string user)
    {
        using var accounts = new AccountsClient(server);
        var reply = accounts.SignUp(user, user + "@zunda.test", Password).GetAwaiter().GetResult();
        if (!reply.Ok && reply.Code != "taken") throw new InvalidOperationException($"sign-up of {user} refused: {reply.Code} {reply.Reason}");
    }

    /// <summary>
    /// <see cref="Prepare"/>, then the keeper an installation on <paramref name="dataDirectory"/> resumes that session
    /// with (give it to the app's services and to its database clients).
    /// </summary>
    public static TokenKeeper Keeper(Uri server, string dataDirectory, string user)
    {
        Prepare(server, dataDirectory, user);
        return new TokenKeeper(server, new SessionFile(Path.Combine(dataDirectory, AppServices.SessionFileName)));
    }
}
