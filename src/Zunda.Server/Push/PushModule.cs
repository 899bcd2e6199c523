/*
 * Puts the push channel together and connects it to the web application. The constructor picks the
 * storage: a database file in the data folder, or the shared store together with a listener that
 * wakes the hub when other nodes queue notices. Map then binds the four routes to one set of
 * endpoints over that hub, and DisposeAsync takes the parts down in reverse.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace Zunda.Server.Push;

/// <summary>The push channel under /push/, its state in push.db of the data folder or in the shared store.</summary>
public sealed class PushModule : IServerModule
{
    private readonly PushOptions options;

    private readonly Observability.ServerMetrics? metrics;

    /// <summary>
    /// Null when the state is in the local file, where no other node can queue notices.
    /// </summary>
    private readonly PushAnnouncements? announcements;
    private readonly Npgsql.NpgsqlDataSource? shared;

    /// <param name="shared">Keeps the installations, queues and registration limits there, for every node, in place of the data folder's file.</param>
    public PushModule(string dataDirectory, PushOptions? options = null, Observability.ServerMetrics? metrics = null,
        Postgres.PostgresDatabase? shared = null)
    {
        this.metrics = metrics;
        this.shared = shared?.Source;
        this.options = options ?? new PushOptions();
        Zunda.Realtime.PrivateFolder.Create(dataDirectory);
        if (shared is null) Hub = new PushHub(Path.Combine(dataDirectory, PushOptions.DatabaseFile), this.options);
        else
        {
            Hub = new PushHub(new PostgresPushStore(shared.Source), this.options, shared: true);
            // Built after the hub, because the listener calls the hub's Wake methods.
            announcements = new PushAnnouncements(shared.Source, Hub);
        }
    }

    public PushHub Hub { get; }

    public void Map(WebApplication app)
    {
        var stopping = app.Services.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping;
        // One instance for all requests, so that they share the registration limiter it holds.
        var endpoints = new PushEndpoints(Hub, options, stopping, metrics, shared);
        app.MapPost(PushEndpoints.Base + "/register", (HttpContext c) => endpoints.Register(c).ExecuteAsync(c));
        app.MapPost(PushEndpoints.Base + "/subscribe", async (HttpContext c) => await (await endpoints.Subscribe(c)).ExecuteAsync(c));
        app.MapGet(PushEndpoints.Base + "/stream", (HttpContext c) => endpoints.Stream(c));
        app.MapPost(PushEndpoints.Base + "/unregister", (HttpContext c) => endpoints.Unregister(c).ExecuteAsync(c));
    }

    public async ValueTask DisposeAsync()
    {
        // The listener goes first, since its callbacks reach into the hub, which closes its store
        // when disposed.
        if (announcements is not null) await announcements.DisposeAsync();
        Hub.Dispose();
    }
}
