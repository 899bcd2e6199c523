/*
 * Runs a minimal HTTP server that stores each posted payload in SQLite and passes it on to open
 * event streams. Start opens the database, maps the two routes and returns the instance once the
 * server has an address. A POST commits its row and queues a frame on each stream's channel, and
 * each GET copies its own channel to its response. One lock guards the shared connection and the
 * stream list.
 */
using System.Threading.Channels;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;

namespace Zunda.Bench;

/// <summary>
/// The floor for one delivery: bare Kestrel that takes a POSTed payload, commits it to SQLite with the same
/// durability settings (WAL, synchronous=FULL, one transaction), writes it to every open event stream, and answers.
/// </summary>
internal sealed class EchoBaseline : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly SqliteConnection db;
    private readonly object gate = new();
    private readonly List<Channel<byte[]>> streams = [];

    private EchoBaseline(WebApplication app, SqliteConnection db, Uri url)
    {
        this.app = app;
        this.db = db;
        Url = url;
    }

    public Uri Url { get; }

    public static async Task<EchoBaseline> Start(string dbFile)
    {
        var db = OpenDurable(dbFile);
        using (var create = db.CreateCommand())
        {
            create.CommandText = "CREATE TABLE IF NOT EXISTS echo (id INTEGER PRIMARY KEY, value TEXT)";
            create.ExecuteNonQuery();
        }
        var app = BareKestrel.NewApp();
        // The instance needs the address, which exists only after the server starts, so the
        // handlers capture this variable and read it per request. Callers learn the address from
        // the returned instance, when it is already set.
        EchoBaseline? self = null;
        app.MapPost("/echo", async (HttpContext context) =>
        {
            using var body = new MemoryStream();
            await context.Request.Body.CopyToAsync(body);
            var payload = body.ToArray();
            // Posts take turns, because they share one connection, and frames reach every channel
            // in commit order.
            lock (self!.gate)
            {
                using var tx = db.BeginTransaction();
                using var insert = db.CreateCommand();
                insert.Transaction = tx;
                insert.CommandText = "INSERT INTO echo (value) VALUES ($v)";
                insert.Parameters.AddWithValue("$v", System.Text.Encoding.UTF8.GetString(payload));
                insert.ExecuteNonQuery();
                tx.Commit();
                // A payload of 42 becomes "event: put", "data: 42" and the blank line that ends an
                // event. There is one data line, so the payload must hold no line breaks.
                var frame = System.Text.Encoding.UTF8.GetBytes("event: put\ndata: " + System.Text.Encoding.UTF8.GetString(payload) + "\n\n");
                // Writing to an unbounded channel does not wait, so a slow reader cannot hold up
                // the lock. It comes after the commit, so no stream shows an unstored payload.
                foreach (var s in self.streams) s.Writer.TryWrite(frame);
            }
            context.Response.StatusCode = 200;
        });
        app.MapGet("/stream", async (HttpContext context) =>
        {
            var channel = Channel.CreateUnbounded<byte[]>();
            // Registered before anything is sent, so a client that has seen the opening line gets
            // every later payload.
            lock (self!.gate) self.streams.Add(channel);
            context.Response.ContentType = "text/event-stream";
            await context.Response.StartAsync();
            // A line starting with a colon is a comment in an event stream; flushing it tells the
            // client that the stream is open.
            await context.Response.Body.WriteAsync(": open\n\n"u8.ToArray());
            await context.Response.Body.FlushAsync();
            try
            {
                await foreach (var frame in channel.Reader.ReadAllAsync(context.RequestAborted))
                {
                    await context.Response.Body.WriteAsync(frame, context.RequestAborted);
                    await context.Response.Body.FlushAsync(context.RequestAborted);
                }
            }
            catch (OperationCanceledException) { }
        });
        var address = await BareKestrel.StartAsync(app);
        self = new EchoBaseline(app, db, new Uri(address + "/"));
        return self;
    }

    public static SqliteConnection OpenDurable(string file)
    {
        // Without pooling, disposing the connection really closes the file.
        var db = new SqliteConnection($"Data Source={file};Pooling=False");
        db.Open();
        foreach (var pragma in new[] { "PRAGMA journal_mode=WAL", "PRAGMA synchronous=FULL" })
        {
            using var c = db.CreateCommand();
            c.CommandText = pragma;
            c.ExecuteNonQuery();
        }
        return db;
    }

    public async ValueTask DisposeAsync()
    {
        // Completing the channels ends the stream loops, so StopAsync does not have to wait for
        // open requests. The database goes last, as handlers may use it until the server has
        // stopped.
        lock (gate) foreach (var s in streams) s.Writer.TryComplete();
        await app.StopAsync();
        await app.DisposeAsync();
        db.Dispose();
    }
}
