/*
 * Builds, starts and takes down the backend around one ASP.NET Core application. StartAsync
 * prepares the data folder, configures Kestrel and logging, opens the optional PostgreSQL database
 * and the store, builds the signer and the access gate, then starts and maps every module before
 * the server listens. StandardModules supplies the modules between the fixed first ones and those
 * the options add. If the module phase fails, StartAsync disposes the application, the modules and
 * the shared database; after a successful start the returned host owns them until DisposeAsync.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Zunda.Server.Accounts;
using Zunda.Server.Auth;
using Zunda.Server.Rules;
using Zunda.Server.Maps;
using Zunda.Server.Push;
using Zunda.Server.Realtime;
using Zunda.Server.Relay;

namespace Zunda.Server;

/// <summary>Kestrel with the backend's modules mapped: health, the realtime database, and whatever else is configured.</summary>
public sealed class ServerHost : IAsyncDisposable
{
    public const string DatabaseFile = "realtime.db";

    private readonly WebApplication app;
    private readonly List<IServerModule> modules;
    private Hosting.MemoryTrim? trim;

    private ServerHost(WebApplication app, List<IServerModule> modules, RealtimeStore store, Uri baseUrl, string instanceId, Postgres.PostgresDatabase? shared)
    {
        Shared = shared;
        this.app = app;
        this.modules = modules;
        Store = store;
        BaseUrl = baseUrl;
        InstanceId = instanceId;
    }

    /// <summary>The database root, e.g. http://127.0.0.1:5310/.</summary>
    public Uri BaseUrl { get; }
    public RealtimeStore Store { get; }
    public string InstanceId { get; }
    /// <summary>The PostgreSQL server this node shares with others; null on SQLite.</summary>
    public Postgres.PostgresDatabase? Shared { get; }
    public IReadOnlyList<IServerModule> Modules => modules;

    /// <param name="port">Listens there in place of <see cref="BackendOptions.Port"/> when given.</param>
    public static async Task<ServerHost> StartAsync(BackendOptions options, string? instanceId = null, CancellationToken cancel = default, int? port = null)
    {
        // Comes first: the store's file and, without PostgreSQL, the token signer use this folder.
        Zunda.Realtime.PrivateFolder.Create(options.DataDirectory);
        DatabaseFiles.CheckFolder(options.DataDirectory);
        // A fresh id per start unless the caller names one; it goes to PostgresDatabase and
        // HealthModule.
        instanceId ??= Guid.NewGuid().ToString("N");
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls($"http://{options.Host}:{(port ?? options.Port).ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        // Past the cap a new connection is closed at once: refused, where running out of descriptors would end the process.
        var cap = options.Connections.EffectiveMaxConnections(Hosting.DescriptorLimit.Current(), Hosting.DescriptorLimit.Open());
        var refusals = new Hosting.ConnectionRefusals(cap, options.Clock);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxConcurrentConnections = cap;
            // Kestrel counts upgraded connections, such as WebSockets, apart from ordinary ones,
            // so the cap is set on both counts.
            k.Limits.MaxConcurrentUpgradedConnections = cap;
            k.Limits.KeepAliveTimeout = options.Connections.IdleTimeout;
            k.Limits.RequestHeadersTimeout = options.Connections.RequestHeadersTimeout;
        });
        // Removes the socket transport the builder registered, so Kestrel binds only through the
        // gated factory added next.
        builder.Services.RemoveAll<Microsoft.AspNetCore.Connections.IConnectionListenerFactory>();
        builder.Services.AddSingleton<Microsoft.AspNetCore.Connections.IConnectionListenerFactory>(services => new Hosting.GatedListenerFactory(
            ActivatorUtilities.CreateInstance<Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets.SocketTransportFactory>(services),
            cap + Hosting.ConnectionOptions.RefusingRoom));
        // The host never owns the process: Ctrl+C and SIGTERM belong to whoever embeds it.
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        builder.Logging.ClearProviders();
        // The sweep's counts are news, not warnings: they are shown too.
        if (options.ConsoleLog)
            builder.Logging.AddSimpleConsole().SetMinimumLevel(LogLevel.Warning).AddFilter(typeof(Retention.RetentionSweep).FullName, LogLevel.Information);
        if (options.LogLine is { } logLine) builder.Logging.AddProvider(new Hosting.LineLog(logLine));
        builder.Logging.AddProvider(refusals);
        Hosting.ConnectionRefusals.HideFromOthers(builder.Logging, LogLevel.Warning);
        var app = builder.Build();
        // The logger factory can be resolved only after Build, while the provider had to be
        // registered before it, so the log is handed over here.
        refusals.Log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger<Hosting.ConnectionRefusals>();

        // Null means no shared server: the signer below then takes its key from the data folder
        // instead of the shared database.
        var shared = options.Store is { } postgres ? await Postgres.PostgresDatabase.OpenAsync(postgres, instanceId, cancel) : null;
        RealtimeStore store;
        try
        {
            store = new RealtimeStore(Path.Combine(options.DataDirectory, DatabaseFile), options.Clock, options.Realtime.StreamCapacity,
                streamBufferBytes: options.Realtime.StreamBufferBytes, sharedStore: shared);
        }
        catch
        {
            // Nothing owns the shared database yet, so a failing store constructor must close it
            // here.
            if (shared is not null) await shared.DisposeAsync();
            throw;
        }
        var metrics = new Observability.ServerMetrics { Progress = new Observability.LocalProgress(store) };
        // The metrics are built on the store, so they cannot be passed to its constructor and are
        // attached afterwards.
        store.Metrics = metrics;
        metrics.CountStreams("database", () => store.OpenStreams);
        // Every node signs with the one key: a token from one is good on the others.
        var signer = shared is null ? TokenSigner.ForFolder(options.DataDirectory, options.Clock)
            : new TokenSigner(Postgres.SharedSecrets.GetOrCreate(shared.Source, Postgres.SharedSecrets.TokenKey, 32), options.Clock);
        // A rule file that does not load stops the start: better no server than one with holes.
        var gate = new AccessGate(options.AccessRules, options.Access, signer,
            RuleFiles.Load(options.Access.RulesDirectory), app.Services.GetRequiredService<ILoggerFactory>().CreateLogger<AccessGate>(), metrics, shared?.Source);
        // List order is start and map order, and DisposeAsync runs it backwards; the modules
        // placed here come before the standard and configured ones.
        var modules = new List<IServerModule>
        {
            new Observability.ObservabilityModule(metrics, gate), new Hosting.RefusalLog(gate.Addresses, options.Clock), new ErrorAnswers(), new AuthRequestGuard(gate, app.Services.GetRequiredService<ILoggerFactory>().CreateLogger<AuthRequestGuard>()),
            new HealthModule(instanceId), new RealtimeModule(store, options.Realtime, gate),
        };
        try
        {
            // StandardModules is an iterator, so its body runs inside this try, and AddRange adds
            // each module as it is yielded: if a later constructor throws, the earlier modules are
            // already in the list and the catch disposes them.
            modules.AddRange(StandardModules(options, store, gate, shared));
            foreach (var make in options.Modules) modules.Add(make(store));
            foreach (var module in modules)
            {
                await module.StartAsync(app, cancel);
                module.Map(app);
            }
            await app.StartAsync(cancel);
            // Read back from the server, since with port 0 on an IP address the system picks the
            // real port when it binds.
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            return new ServerHost(app, modules, store, new Uri(address.TrimEnd('/') + "/"), instanceId, shared)
            {
                // Created as the last step of a start, so the catch has no MemoryTrim to dispose.
                trim = new Hosting.MemoryTrim(options.Clock, options.Connections.TrimEvery),
            };
        }
        catch
        {
            // The application goes first, so that requests end before the modules that serve them.
            // The loop also covers modules whose StartAsync never ran, so a module's DisposeAsync
            // must cope with that.
            await app.DisposeAsync();
            foreach (var module in modules) await module.DisposeAsync();
            if (shared is not null) await shared.DisposeAsync();
            throw;
        }
    }

    private static IEnumerable<IServerModule> StandardModules(BackendOptions options, RealtimeStore store, AccessGate gate, Postgres.PostgresDatabase? shared)
    {
        // Assigned only when accounts are on; the function given to AuthModule reads it at each
        // call and yields null when it is unset or its Services is null.
        AccountsModule? accounts = null;
        var hosts = new Pages.OwnHosts(options.Host, options.PublicHost);
        if (options.Accounts)
            yield return accounts = new AccountsModule(new MailAndAccountsOptions
            {
                DataDirectory = options.DataDirectory,
                ContactSender = options.OperatorMail,
                ServiceAccount = options.ServiceAccount,
                SmtpPassword = options.SmtpPassword,
                SmtpHost = options.SmtpHost,
                SmtpPort = options.SmtpPort,
                RecoveryMailRetention = options.RecoveryMailRetention,
                Accounts = new AccountOptions { TemporaryPasswordLifetime = options.TemporaryPasswordLifetime, SessionIdleLifetime = options.SessionIdleLifetime },
                IsUserToken = credential => gate.Identify(credential) is { Kind: CallerKind.Signed, Auth.Role: Rules.AuthInfo.UserRole },
            }, store, options.Clock, gate, hosts, shared);
        yield return new AuthModule(gate, store, () => accounts?.Services?.Accounts);
        if (shared is not null) yield return gate.ShareRevocations(shared.Source);
        yield return new Pages.PagesModule(hosts);
        yield return new Devices.DeviceLinkModule(gate, store);
        yield return new Retention.RetentionModule(store, Path.Combine(options.DataDirectory, DatabaseFile), options.Retention, gate, options.Clock, shared?.Source);
        if (options.StaticMaps is { } maps) yield return new StaticMapModule(maps, options.DataDirectory);
        if (options.Storage is { } storage) yield return new Storage.StorageModule(options.DataDirectory, storage, gate, options.Clock);
        // Built before RelayModule, which takes its hub; yielding it first also means that it
        // starts before the relay and, in DisposeAsync, goes after it.
        var push = new PushModule(options.DataDirectory, options.Push, gate.Metrics, shared);
        gate.Metrics.CountStreams("push", () => push.Hub.OpenConnections);
        yield return push;
        yield return new RelayModule(push.Hub, options.Relay, gate, store);
    }

    /// <summary>
    /// Requests stop first, then the modules go from last to first, since a later one may use an
    /// earlier one, and the shared database closes last because modules were given access to it.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        trim?.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
        for (var i = modules.Count - 1; i >= 0; i--) await modules[i].DisposeAsync();
        if (Shared is not null) await Shared.DisposeAsync();
    }
}

/// <summary>
/// Takes the place of the default lifetime, which listens for console signals. Both methods
/// complete at once, so starting waits for nothing and the application stops when code asks for it,
/// as DisposeAsync does.
/// </summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
