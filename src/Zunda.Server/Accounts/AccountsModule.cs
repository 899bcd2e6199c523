using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Zunda.Server.Auth;
using Zunda.Server.Realtime;

namespace Zunda.Server.Accounts;

/// <summary>The mail server and the accounts service as a module of the backend, users kept in the backend's own tree.</summary>
/// <param name="shared">Keeps the accounts there, shared by every node, in place of the data folder's file.</param>
public sealed class AccountsModule(MailAndAccountsOptions options, RealtimeStore store, TimeProvider clock, AccessGate gate,
    Pages.OwnHosts hosts, Postgres.PostgresDatabase? shared = null) : IServerModule
{
    public const string DatabaseFile = "accounts.db";

    private MailAndAccounts? services;

    /// <summary>Null until the module has started.</summary>
    public MailAndAccounts? Services => services;

    public async Task StartAsync(WebApplication app, CancellationToken cancel) =>
        services = await MailAndAccounts.StartAsync(options, new StoreUserDirectory(store),
            app.Services.GetRequiredService<ILoggerFactory>(), clock, cancel, gate.Metrics, shared);

    public void Map(WebApplication app) =>
        (services ?? throw new InvalidOperationException("The accounts module was not started.")).Map(app,
            credential => gate.Identify(credential).Kind == CallerKind.Operator, hosts);

    public async ValueTask DisposeAsync()
    {
        if (services is not null) await services.DisposeAsync();
    }
}
