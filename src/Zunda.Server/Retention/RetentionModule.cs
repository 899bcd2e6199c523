/*
 * Ties the archive to the running server: a background loop fills it through RetentionSweep, and
 * HTTP requests page through it. StartAsync prepares the archive and starts the loop, and Map
 * sends both routes to Answer, which settles the caller, then the owner, then the page. Both sides
 * use the one archive made at construction, so DisposeAsync ends the loop before closing it.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Zunda.Realtime;
using Zunda.Server.Auth;
using Zunda.Server.Realtime;
using Zunda.Server.Rules;

namespace Zunda.Server.Retention;

/// <summary>
/// Runs the retention sweep in the background and serves what it archived, to whoever could read it live:
/// GET /history/alerts (the caller's own alerts), /history/feed (any signed-in user), /history/routes (the
/// caller's route copies) and /history/chat/&lt;a&gt;/&lt;b&gt; (a's copy of the conversation with b, for a or b).
/// Pages are newest first: <c>limit</c> records (at most 100) after the <c>after</c> cursor the page before gave.
/// With the rules off, or for the operator, <c>user</c> names whose records are meant.
/// </summary>
/// <param name="shared">Keeps the archive there, for every node, in place of the data folder's file.</param>
public sealed class RetentionModule(RealtimeStore store, string databaseFile, RetentionOptions options, AccessGate gate, TimeProvider clock,
    Npgsql.NpgsqlDataSource? shared = null) : IServerModule
{
    public const string Path = "/history";
    private const int DefaultPage = 50, LargestPage = 100;
    private readonly CancellationTokenSource stopping = new();
    private readonly IArchive archive = shared is null ? new ArchiveStore(databaseFile) : new PostgresArchive(shared);
    /// <summary>
    /// Stays null when no periodic sweep was started, which DisposeAsync allows for.
    /// </summary>
    private Task? loop;

    /// <summary>Set once the module has started.</summary>
    public RetentionSweep? Sweep { get; private set; }
    public IArchive Archive => archive;

    public async Task StartAsync(WebApplication app, CancellationToken cancel)
    {
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger<RetentionSweep>();
        // Finished before the sweep exists, so the first sweep here already finds the carried rows
        // in the shared table.
        if (archive is PostgresArchive onShared) await onShared.CarryFromAsync(databaseFile, cancel);
        Sweep = new RetentionSweep(store, archive, options, clock, log);
        // With Every at zero no loop starts, but Sweep is set and can still be run by hand. The
        // loop obeys the module's own stopping token, not the start-up one.
        if (options.Every > TimeSpan.Zero) loop = Task.Run(() => Loop(Sweep, log));
    }

    /// <summary>
    /// The wait is counted from the end of the sweep before, so the loop never overlaps itself:
    /// with a period of 10 minutes and a sweep of 2, starts are 12 minutes apart. A failed sweep is
    /// only logged and the next period tries again; cancellation ends the loop, in the wait or in a
    /// sweep.
    /// </summary>
    private async Task Loop(RetentionSweep sweep, ILogger log)
    {
        while (!stopping.IsCancellationRequested)
        {
            try
            {
                // A start is busy enough: the first sweep comes one period later.
                await Task.Delay(options.Every, clock, stopping.Token);
                await sweep.RunAsync(stopping.Token);
            }
            catch (OperationCanceledException) { return; }
            catch (Exception e)
            {
                log.LogWarning("Retention sweep failed: {Message}", e.Message);
            }
        }
    }

    public void Map(WebApplication app)
    {
        app.MapGet(Path + "/{kind}", (HttpContext c, string kind) => Answer(c, kind, null, null));
        app.MapGet(Path + "/chat/{a}/{b}", (HttpContext c, string a, string b) => Answer(c, ArchiveStore.Chat, a, b));
    }

    private IResult Answer(HttpContext context, string kind, string? a, string? b)
    {
        // A plain /history/chat lands on the one-segment route with no a, so it is turned away
        // here; past this check a and b are set whenever kind is chat.
        if (kind is not (ArchiveStore.Alerts or ArchiveStore.Feed or ArchiveStore.Routes or ArchiveStore.Chat) || (kind == ArchiveStore.Chat && a is null))
            return Error(StatusCodes.Status404NotFound, "No such history");
        var caller = gate.Identify(context);
        if (caller.IsRefused) return Error(StatusCodes.Status401Unauthorized, caller.RefusalText);
        string user;
        // An ordinary caller under enforced rules is always taken as their own uid, and a user in
        // the query is ignored. Otherwise the query decides, and a missing value reads as an empty
        // string.
        if (gate.Enforced && caller.Kind != CallerKind.Operator)
        {
            if (caller.Auth is not { Role: AuthInfo.UserRole } auth) return Error(StatusCodes.Status401Unauthorized, "Permission denied");
            user = auth.Uid;
        }
        else user = context.Request.Query["user"].ToString();

        string owner;
        // Owners must be spelled as RetentionSweep writes them: empty for the feed, "user/partner"
        // for chat, the user's key for the rest.
        if (kind == ArchiveStore.Feed) owner = "";
        else if (kind == ArchiveStore.Chat)
        {
            if (KeyRules.Problem(a!) is not null || KeyRules.Problem(b!) is not null) return Error(StatusCodes.Status400BadRequest, "Not a valid key");
            // Either partner may read both copies, but the order picks which one: alice/bob is
            // alice's copy, bob/alice is bob's.
            if (gate.Enforced && caller.Kind != CallerKind.Operator && user != a && user != b) return Error(StatusCodes.Status403Forbidden, "Permission denied");
            owner = a + "/" + b;
        }
        else
        {
            if (user.Length == 0 || KeyRules.Problem(user) is not null) return Error(StatusCodes.Status400BadRequest, "Name the user");
            owner = user;
        }

        var query = context.Request.Query;
        var count = DefaultPage;
        // An absent or empty limit keeps the default. NumberStyles.None admits digits only, so
        // "+5" and " 5" are refused like 0 and 101.
        if (query["limit"].ToString() is { Length: > 0 } given
            && (!int.TryParse(given, NumberStyles.None, CultureInfo.InvariantCulture, out count) || count < 1 || count > LargestPage))
            return Error(StatusCodes.Status400BadRequest, $"limit must be a number from 1 to {LargestPage}");
        (long, long)? after = null;
        if (query["after"].ToString() is { Length: > 0 } cursor)
        {
            // The cursor is time, dot, row id, as built below; only the time may be negative, so
            // "-5.42" means time -5 and id 42.
            var parts = cursor.Split('.');
            if (parts.Length != 2 || !long.TryParse(parts[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var at)
                || !long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var id))
                return Error(StatusCodes.Status400BadRequest, "after must be the cursor of the page before");
            after = (at, id);
        }

        var page = archive.Page(kind, owner, count, after);
        var items = page.Select(r => new { place = r.Place, at = r.At, record = JsonDocument.Parse(r.Record.ToJson()).RootElement }).ToList();
        // A full page may have more behind it, a shorter one is the last. With exactly 100 records
        // and a limit of 50, the second page still gives a cursor and the third comes back empty
        // with null. The limit is at least 1, so a full page has a last record.
        string? next = page.Count == count
            ? page[^1].At.ToString(CultureInfo.InvariantCulture) + "." + page[^1].Id.ToString(CultureInfo.InvariantCulture)
            : null;
        return Results.Json(new { items, next });
    }

    private static IResult Error(int status, string message) => Results.Json(new { error = message }, statusCode: status);

    public async ValueTask DisposeAsync()
    {
        // The order matters: cancel, wait for the loop to leave its sweep, and only then close the
        // archive that sweep writes to and the token source the loop reads.
        await stopping.CancelAsync();
        if (loop is not null) await loop;
        archive.Dispose();
        stopping.Dispose();
    }
}
