using System.Net;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Xunit;
using Zunda.App.Cloud;
using Zunda.App.Platform;
using Zunda.App.Tests.Shell;
using Zunda.Server;
using Zunda.Server.Mail;

namespace Zunda.App.Tests.Accounts;

/// <summary>The embedded backend (accounts service and mail server) on a free loopback port in a fresh data folder.</summary>
public class AccountsBackend : IAsyncLifetime
{
    public const string Service = "servicio@zunda.test";
    public const string Password = "ClaveBuena1";

    public string DataDirectory { get; } = Path.Combine(Path.GetTempPath(), "zunda-app-accounts-" + Guid.NewGuid().ToString("N"));
    public EmbeddedBackend Backend { get; private set; } = null!;

    /// <summary>An outside SMTP host for the backend's own mail; null means the embedded one.</summary>
    protected virtual (string Host, int Port)? Smtp => null;

    public async Task InitializeAsync()
    {
        Backend = await EmbeddedBackend.EnsureRunningAsync(new BackendOptions
        {
            DataDirectory = DataDirectory,
            ServiceAccount = Service,
            OperatorMail = "alertas@zunda.test",
            SmtpHost = Smtp?.Host ?? "",
            SmtpPort = Smtp?.Port ?? 587,
            StaticMaps = null,
            Access = Zunda.Testing.Operator.Access(),
        });
    }

    public async Task DisposeAsync()
    {
        await Backend.DisposeAsync();
        SqliteConnection.ClearAllPools();
        Directory.Delete(DataDirectory, recursive: true);
    }

    public Settings Settings() => new()
    {
        DatabaseUrl = "memory:",
        AccountsUrl = Backend.BaseUrl.AbsoluteUri,
        DataDirectory = DataDirectory,
        SmtpUser = Service,
    };

    public AccountsClient Client(HttpMessageHandler? handler = null) => new(Backend.BaseUrl, handler);

    /// <summary>A user signed up straight through the service.</summary>
    public async Task<string> NewUser(string stem, string email)
    {
        var name = stem + Guid.NewGuid().ToString("N")[..6];
        using var client = Client();
        var reply = await client.SignUp(name, email, Password);
        Assert.True(reply.Ok, reply.Reason);
        return name;
    }

    /// <summary>The inbox page as the operator reads it.</summary>
    public async Task<string> InboxPage()
    {
        using var http = new HttpClient { BaseAddress = Backend.BaseUrl };
        return WebUtility.HtmlDecode(await http.GetStringAsync("mail?auth=" + Uri.EscapeDataString(Zunda.Testing.Operator.Secret)));
    }

    public IReadOnlyList<StoredMail> Mails => MailStore().List();

    private MailStore MailStore() => new(Path.Combine(DataDirectory, "mail", "inbox"));

    /// <summary>The app on a phone-shaped headless stage against this backend, form already in.</summary>
    internal AppHarness App(Preferences? prefs = null, AccountsClient? accounts = null, int width = 1080, int height = 1920,
        Realtime.Auth.TokenKeeper? keeper = null)
    {
        var h = new AppHarness(width, height, prefs, settings: Settings(), accounts: accounts, keeper: keeper);
        h.Stage.RunFor(4);
        return h;
    }

    public static string TemporaryPassword(string body) =>
        Regex.Match(body, "^Tu contraseña recuperada de Zunda es:   (\\S+)$").Groups[1].Value;
}

/// <summary>Counts the requests that reach the accounts service.</summary>
public sealed class CountingHandler() : DelegatingHandler(new HttpClientHandler())
{
    private int count;
    public int Count => count;

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        Interlocked.Increment(ref count);
        return base.SendAsync(request, cancellationToken);
    }
}
