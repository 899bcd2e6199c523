using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Zunda.Server.Mail;

namespace Zunda.Server.Accounts;

public sealed record MailAndAccountsOptions
{
    public required string DataDirectory { get; init; }
    /// <summary>Outside SMTP host for the server's own mail; empty means the embedded mail server.</summary>
    public string SmtpHost { get; init; } = "";
    public int SmtpPort { get; init; } = 587;
    /// <summary>Loopback port of the embedded mail server; 0 picks a free one.</summary>
    public int EmbeddedSmtpPort { get; init; }
    /// <summary>The contact-mail sender (the value of Users/Mail) and the service account: the two logins.</summary>
    public string ContactSender { get; init; } = "alertas@zunda.local";
    public string ServiceAccount { get; init; } = "servicio@zunda.local";
    /// <summary>One password for both logins; empty lets the embedded server generate and keep one.</summary>
    public string SmtpPassword { get; init; } = "";
    public int SmtpTimeoutMs { get; init; } = 10_000;
    /// <summary>How long a recovery mail stays in the embedded server's inbox before it is deleted.</summary>
    public TimeSpan RecoveryMailRetention { get; init; } = TimeSpan.FromDays(7);
    public AccountOptions Accounts { get; init; } = new();
    /// <summary>Whether a credential is a signed-in user's ID token: such a user may submit mail to the embedded server.</summary>
    public Func<string, bool>? IsUserToken { get; init; }
}

/// <summary>The embedded mail server (unless an outside host is configured) and the accounts service, started together.</summary>
public sealed class MailAndAccounts : IAsyncDisposable
{
    private static readonly TimeSpan PruneEvery = TimeSpan.FromHours(1);
    private readonly ITimer? pruning;

    private readonly Func<string, bool>? isUserToken;

    private MailAndAccounts(EmbeddedMailServer? mailServer, AccountService accounts, TimeSpan retention, TimeProvider clock, Func<string, bool>? isUserToken)
    {
        MailServer = mailServer;
        this.isUserToken = isUserToken;
        Accounts = accounts;
        if (mailServer is null) return;
        // Recovery mails hold a password: none stays on disk for longer than it is of use.
        void Prune() => mailServer.Store.DeleteOlder(RecoveryMail.Subject, clock.GetUtcNow() - retention);
        Prune();
        pruning = clock.CreateTimer(_ => Prune(), null, PruneEvery, PruneEvery);
    }

    public EmbeddedMailServer? MailServer { get; }
    public AccountService Accounts { get; }

    public static async Task<MailAndAccounts> StartAsync(MailAndAccountsOptions options, IUserDirectory users,
        ILoggerFactory logs, TimeProvider? clock = null, CancellationToken cancel = default, Observability.ServerMetrics? metrics = null,
        Postgres.PostgresDatabase? shared = null)
    {
        EmbeddedMailServer? mailServer = null;
        SmtpEndpoint endpoint;
        if (options.SmtpHost.Length == 0)
        {
            mailServer = await EmbeddedMailServer.StartAsync(new EmbeddedMailOptions
            {
                DataDirectory = options.DataDirectory,
                Port = options.EmbeddedSmtpPort,
                Logins = new[] { options.ContactSender, options.ServiceAccount }.Where(l => l.Length > 0).Distinct().ToArray(),
                Password = options.SmtpPassword,
                IsUserToken = options.IsUserToken,
                Shared = shared?.Source,
            }, cancel);
            endpoint = new SmtpEndpoint("127.0.0.1", mailServer.Port, mailServer.Password, mailServer.CertificateSha256);
        }
        else
        {
            endpoint = new SmtpEndpoint(options.SmtpHost, options.SmtpPort, options.SmtpPassword);
        }
        endpoint = endpoint with { TimeoutMs = options.SmtpTimeoutMs };

        IAccountStore store = shared is null ? new AccountStore(Path.Combine(options.DataDirectory, AccountsModule.DatabaseFile)) : new PostgresAccountStore(shared.Source);
        clock ??= TimeProvider.System;
        var accounts = new AccountService(store, users, new RecoveryMail(new SmtpSender(endpoint), options.ServiceAccount),
            options.Accounts, clock, logs.CreateLogger<AccountService>(), metrics, shared?.Source);
        return new MailAndAccounts(mailServer, accounts, options.RecoveryMailRetention, clock, options.IsUserToken);
    }

    /// <summary>/accounts/* and, with the embedded mail server, the inbox page /mail for the operator.</summary>
    public void Map(IEndpointRouteBuilder routes, Func<string, bool> isOperator, Pages.OwnHosts hosts)
    {
        if (MailServer is not null) routes.MapMailInbox(MailServer.Store, isOperator, hosts);
        if (MailServer is not null && isUserToken is not null) routes.MapMailSubmission(MailServer, isUserToken);
        routes.MapAccounts(Accounts);
    }

    public async ValueTask DisposeAsync()
    {
        if (pruning is not null) await pruning.DisposeAsync();
        if (MailServer is not null) await MailServer.DisposeAsync();
    }
}
