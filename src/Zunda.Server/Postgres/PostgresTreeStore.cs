using System.Data;
using System.Globalization;
using System.Text;
using Npgsql;
using NpgsqlTypes;
using Zunda.Realtime;
using Zunda.Server.Realtime;

namespace Zunda.Server.Postgres;

/// <summary>
/// The trees in a PostgreSQL server that several nodes write: one row per leaf as in the SQLite store, and every
/// committed write also as a row of a change log numbered per namespace. A writer holds the namespace's lock for
/// its transaction, so the numbers commit in order and a reader that sees number n has seen every one before it.
/// Each commit is announced (the payload names only namespace and number); nodes read the rows themselves, and
/// one that finds a hole in the log (trimmed while it was away) reloads that namespace's tree instead.
/// A transaction commits without waiting for the disk, so the lock passes to the next writer at once; what it wrote
/// (and what any node read) is made durable by <see cref="Flush"/> on a connection of its own before anyone is told,
/// one flush serving every commit made meanwhile. The transaction methods are called from the store's one commit
/// thread only, <see cref="Flush"/> from its one flush thread.
/// </summary>
internal sealed class PostgresTreeStore : ITreeStore
{
    public const string Channel = "tree_changes";
    private const int KindString = 0, KindLong = 1, KindDouble = 2, KindBool = 3;
    // The first key of the namespaces' write locks; the second is the namespace's hash.
    private const int LockClass = 0x5A55;
    // Further behind than this, a reload reads less than the log would.
    private const long ReplayLimit = 100_000;

    private readonly NpgsqlDataSource source;
    private readonly PostgresOptions options;
    private readonly CancellationTokenSource stopping = new();
    private NpgsqlConnection? writer;
    // A transaction is begun and committed by statements sent with others, each batch costing no extra round trip.
    private bool inTransaction;
    // The last number this node is committing per namespace: its own announcement of it is no news.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, long> committing = new(StringComparer.Ordinal);
    private Task? listening;

    public PostgresTreeStore(NpgsqlDataSource source, PostgresOptions options)
    {
        this.source = source;
        this.options = options;
    }

    public void Probe()
    {
        using (var connection = source.OpenConnection()) serverStart = ServerStart(connection);
        using var select = source.CreateCommand("SELECT path, kind, value FROM tree_leaves LIMIT 1");
        using var rows = select.ExecuteReader();
        while (rows.Read()) _ = Leaf(rows, 1);
    }

    public Dictionary<string, StoredTree> LoadAll(Func<bool>? stop, out int leaves)
    {
        leaves = 0;
        using var connection = source.OpenConnection();
        // One snapshot: each tree is exactly the state after its namespace's last numbered change.
        using var snapshot = connection.BeginTransaction(IsolationLevel.RepeatableRead);
        var heads = Heads(connection);
        var builders = new Dictionary<string, TreeBuilder>(StringComparer.Ordinal);
        using (var select = new NpgsqlCommand("SELECT ns, path, kind, value FROM tree_leaves", connection))
        using (var rows = select.ExecuteReader())
            leaves = LeafRows.Gather(rows, r => Leaf(r, 2), builders, stop);
        snapshot.Commit();
        var trees = new Dictionary<string, StoredTree>(StringComparer.Ordinal);
        foreach (var (ns, position) in heads)
            trees[ns] = new StoredTree(builders.TryGetValue(ns, out var b) ? b.Build() : Node.Null, position);
        return trees;
    }

    public Node ReadSubtree(string ns, DbPath path)
    {
        using var connection = source.OpenConnection();
        return ReadSubtree(connection, ns, path);
    }

    private static Node ReadSubtree(NpgsqlConnection connection, string ns, DbPath path)
    {
        var text = path.ToString();
        var builder = new TreeBuilder();
        using var select = new NpgsqlCommand(path.IsRoot
            ? "SELECT path, kind, value FROM tree_leaves WHERE ns = $1"
            : "SELECT path, kind, value FROM tree_leaves WHERE ns = $1 AND (path = $2 OR (path >= $3 AND path < $4))", connection);
        select.Parameters.AddWithValue(ns);
        if (!path.IsRoot)
        {
            select.Parameters.AddWithValue(text);
            select.Parameters.AddWithValue(text + "/");
            select.Parameters.AddWithValue(text + "0");
        }
        using var rows = select.ExecuteReader();
        while (rows.Read())
        {
            var below = rows.GetString(0);
            var relative = below.Length == text.Length ? "" : path.IsRoot ? below : below[(text.Length + 1)..];
            builder.Add(relative.Length == 0 ? [] : relative.Split('/'), Leaf(rows, 1));
        }
        return builder.Build();
    }

    /// <summary>The number of the last change committed in a namespace, by any node.</summary>
    public async Task<long> HeadAsync(string ns, CancellationToken cancel)
    {
        await using var select = source.CreateCommand("SELECT seq FROM tree_heads WHERE ns = $1");
        select.Parameters.AddWithValue(ns);
        return await select.ExecuteScalarAsync(cancel) is long seq ? seq : 0;
    }

    /// <summary>
    /// Calls <paramref name="announced"/> with the namespace and number of each change announced, and with null
    /// when announcements may have been missed (at the start, after a lost connection, and every poll interval).
    /// Also trims the log now and then.
    /// </summary>
    public void Listen(Action<string?, long> announced) => listening = Task.Run(() => ListenLoop(announced, stopping.Token));

    private async Task ListenLoop(Action<string?, long> announced, CancellationToken cancel)
    {
        var trimmed = long.MinValue / 2;
        long analyzedAt = 0;
        while (!cancel.IsCancellationRequested)
        {
            try
            {
                await using var connection = await source.OpenConnectionAsync(cancel);
                connection.Notification += (_, e) =>
                {
                    var colon = e.Payload.IndexOf(':');
                    if (colon > 0 && long.TryParse(e.Payload.AsSpan(0, colon), NumberStyles.None, CultureInfo.InvariantCulture, out var seq))
                        announced(e.Payload[(colon + 1)..], seq);
                };
                await using (var listen = new NpgsqlCommand("LISTEN " + Channel, connection)) await listen.ExecuteNonQueryAsync(cancel);
                IsListening = true;
                announced(null, 0);
                while (!cancel.IsCancellationRequested)
                {
                    if (!await connection.WaitAsync(options.PollInterval, cancel)) announced(null, 0);
                    // A young table grows faster than the server's own statistics follow, and plans made for a few rows
                    // scan all of them: the statistics are renewed once the rows written since have grown by a fifth.
                    var grown = Interlocked.Read(ref rowsWritten);
                    if (grown - analyzedAt > Math.Max(AnalyzeAfter, analyzedAt / 5))
                    {
                        await using var analyze = new NpgsqlCommand("ANALYZE tree_leaves, tree_changes", connection);
                        await analyze.ExecuteNonQueryAsync(cancel);
                        analyzedAt = grown;
                    }
                    if (Environment.TickCount64 - trimmed > (options.ChangeLogAge < TrimEvery ? options.ChangeLogAge : TrimEvery).TotalMilliseconds)
                    {
                        await using var trim = new NpgsqlCommand("DELETE FROM tree_changes WHERE at < now() - make_interval(secs => $1)", connection);
                        trim.Parameters.AddWithValue(options.ChangeLogAge.TotalSeconds);
                        await trim.ExecuteNonQueryAsync(cancel);
                        trimmed = Environment.TickCount64;
                    }
                }
            }
            catch (OperationCanceledException) when (cancel.IsCancellationRequested) { return; }
            catch (Exception e) when (e is NpgsqlException or IOException or TimeoutException or InvalidOperationException)
            {
                IsListening = false;
                try { await Task.Delay(RetryAfter, cancel); }
                catch (OperationCanceledException) { return; }
            }
        }
    }

    /// <summary>Whether announcements are being heard now.</summary>
    public bool IsListening { get => Volatile.Read(ref listeningNow); private set => Volatile.Write(ref listeningNow, value); }
    private bool listeningNow;

    private static readonly TimeSpan TrimEvery = TimeSpan.FromMinutes(1);
    private const long AnalyzeAfter = 1000;
    // Leaves written by this node since it started, for the statistics' renewal.
    private long rowsWritten;
    private static readonly TimeSpan RetryAfter = TimeSpan.FromMilliseconds(500);

    /// <summary>
    /// Opens a transaction holding the write locks of <paramref name="namespaces"/> and returns what was committed
    /// after the positions known here, in order per namespace.
    /// </summary>
    public LogRead Begin(IEnumerable<string> namespaces, IReadOnlyList<string> known, Func<string, long> position)
    {
        var connection = Writer();
        using var begin = new NpgsqlBatch(connection);
        begin.BatchCommands.Add(new NpgsqlBatchCommand("BEGIN ISOLATION LEVEL READ COMMITTED"));
        // The lock is let go as soon as the commit is written, not once it is on disk: the flush comes after.
        begin.BatchCommands.Add(new NpgsqlBatchCommand("SET LOCAL synchronous_commit = off"));
        inTransaction = true;
        // Always in the same order, so two nodes locking the same pair never wait on each other.
        foreach (var ns in namespaces.Order(StringComparer.Ordinal))
            begin.BatchCommands.Add(Command($"SELECT pg_advisory_xact_lock({LockClass}, hashtext($1))", ns));
        return ReadNew(connection, begin, known, position);
    }

    /// <summary>Whether an announced change is one this node is committing itself.</summary>
    public bool IsOwn(string ns, long seq) => committing.TryGetValue(ns, out var own) && own >= seq;

    /// <summary>
    /// The name the last transaction with changes gave its first log row, by which <see cref="Outcome"/> finds it
    /// should the answer to COMMIT be lost.
    /// </summary>
    public string? WriteId { get; private set; }

    /// <summary>What was committed after the positions known here, in order per namespace.</summary>
    public LogRead ReadNew(IReadOnlyList<string> known, Func<string, long> position)
    {
        var connection = Writer();
        using var read = new NpgsqlBatch(connection);
        return ReadNew(connection, read, known, position);
    }

    // The heads and the rows after each known namespace's position go with the statements already in the batch, in
    // one round trip; rows are numbered without holes, so a first row that is not the next number means some were
    // trimmed, and the namespace is reloaded. A namespace new here is read on its own.
    // The log's end at the time of reading is past every commit read, so a flush up to it makes them durable.
    private LogRead ReadNew(NpgsqlConnection connection, NpgsqlBatch batch, IReadOnlyList<string> known, Func<string, long> position)
    {
        var read = new LogReading(known, position);
        read.Add(batch);
        using (var rows = batch.ExecuteReader())
            do read.Take(rows);
            while (rows.NextResult());
        return Finish(connection, read, position);
    }

    // The statements of a read of the log, and what their answers held.
    private sealed class LogReading(IReadOnlyList<string> known, Func<string, long> position)
    {
        public readonly Dictionary<string, long> After = known.ToDictionary(ns => ns, position, StringComparer.Ordinal);
        public readonly List<(string Ns, long Seq)> Heads = [];
        public readonly Dictionary<string, List<StoredChange>> Logged = new(StringComparer.Ordinal);
        public readonly Dictionary<string, long> Written = new(StringComparer.Ordinal);
        public ulong Wal;
        private int next;

        public void Add(NpgsqlBatch batch)
        {
            batch.BatchCommands.Add(new NpgsqlBatchCommand(HeadsQuery));
            batch.BatchCommands.Add(new NpgsqlBatchCommand(WalEndQuery));
            foreach (var ns in known)
                batch.BatchCommands.Add(Command("SELECT seq, body FROM tree_changes WHERE ns = $1 AND seq > $2 ORDER BY seq LIMIT $3", ns, After[ns], ReplayLimit));
        }

        public void Take(NpgsqlDataReader rows)
        {
            if (rows.FieldCount == 1 && rows.GetName(0) == "wal" && rows.Read()) Wal = Math.Max(Wal, WalPosition(rows.GetString(0)));
            if (rows.FieldCount != 2) return;
            switch (rows.GetName(1))
            {
                case "seq":
                    while (rows.Read()) Heads.Add((rows.GetString(0), rows.GetInt64(1)));
                    break;
                case "head":
                    while (rows.Read()) Written[rows.GetString(0)] = rows.GetInt64(1);
                    break;
                case "body":
                    var ns = known[next++];
                    var list = Logged[ns] = [];
                    while (rows.Read()) list.Add(ChangeRecord.Decode(ns, rows.GetInt64(0), rows.GetString(1)));
                    break;
            }
        }
    }

    private LogRead Finish(NpgsqlConnection connection, LogReading read, Func<string, long> position)
    {
        var wal = read.Wal;
        var found = new List<StoredChange>();
        foreach (var (ns, head) in read.Heads)
        {
            var from = read.After.TryGetValue(ns, out var at) ? at : position(ns);
            if (head <= from) continue;
            if (!read.Logged.TryGetValue(ns, out var list) && head - from <= ReplayLimit)
            {
                list = [];
                using var select = new NpgsqlCommand("SELECT seq, body FROM tree_changes WHERE ns = $1 AND seq > $2 ORDER BY seq", connection);
                select.Parameters.AddWithValue(ns);
                select.Parameters.AddWithValue(from);
                using var rows = select.ExecuteReader();
                while (rows.Read()) list.Add(ChangeRecord.Decode(ns, rows.GetInt64(0), rows.GetString(1)));
            }
            if (list is { Count: > 0 and < (int)ReplayLimit } && list[0].Position == from + 1) found.AddRange(list);
            else
            {
                found.Add(Reload(ns, out var reloadedAt));
                wal = Math.Max(wal, reloadedAt);
            }
        }
        return new LogRead(found, wal);
    }

    /// <summary>
    /// Commits <paramref name="batch"/>, evaluated on what this node knows, in one round trip: the transaction takes
    /// the locks, reads what other nodes committed after the positions known here, and goes on only if none of it
    /// touches a place the writes rest on (their <see cref="WriteOp.Reads"/>, and no change is missing); the writes
    /// are numbered after it. Null, with nothing written, when something did touch them; else what was read.
    /// </summary>
    public LogRead? CommitOnKnown(IReadOnlyList<WriteOp> batch, IReadOnlyList<string> known, Func<string, long> position)
    {
        var connection = Writer();
        using var commands = new NpgsqlBatch(connection);
        commands.BatchCommands.Add(new NpgsqlBatchCommand("BEGIN ISOLATION LEVEL READ COMMITTED"));
        commands.BatchCommands.Add(new NpgsqlBatchCommand("SET LOCAL synchronous_commit = off"));
        inTransaction = true;
        var spaces = batch.Select(op => op.Space.Name).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToList();
        foreach (var ns in spaces)
            commands.BatchCommands.Add(Command($"SELECT pg_advisory_xact_lock({LockClass}, hashtext($1))", ns));
        var read = new LogReading(known, position);
        read.Add(commands);
        foreach (var ns in spaces)
        {
            // The places as the log writes them (only each change's path is read, a value may hold what text cannot);
            // a division by zero ends the transaction when one was touched.
            var reads = batch.Where(op => op.Space.Name == ns).SelectMany(op => op.Reads).Select(p => p.ToString()).Distinct(StringComparer.Ordinal).ToArray();
            var check = Command("""
                SELECT 1 / (CASE WHEN EXISTS (
                        SELECT 1 FROM tree_changes c, json_array_elements(c.body::json -> 'c') e, unnest($3::text[]) r(place)
                        WHERE c.ns = $1 AND c.seq > $2
                          AND (r.place = '' OR e->>0 = '' OR e->>0 = r.place OR starts_with(e->>0, r.place || '/') OR starts_with(r.place, (e->>0) || '/')))
                    OR (SELECT count(*) FROM tree_changes WHERE ns = $1 AND seq > $2) <> COALESCE((SELECT seq FROM tree_heads WHERE ns = $1), 0) - $2
                THEN 0 ELSE 1 END) AS unchanged
                """, ns, position(ns), reads);
            commands.BatchCommands.Add(check);
        }
        var counts = new Dictionary<string, long>(StringComparer.Ordinal);
        var written = new Dictionary<string, (Node Before, Node Final, HashSet<DbPath> Paths)>(StringComparer.Ordinal);
        var logNs = new List<string>();
        var logOrdinal = new List<long>();
        var logBody = new List<string>();
        WriteId = null;
        foreach (var op in batch)
        {
            if (op.Changes.Count == 0) continue;
            var ns = op.Space.Name;
            WriteId ??= NewWriteId();
            counts[ns] = counts.GetValueOrDefault(ns) + 1;
            if (!written.TryGetValue(ns, out var place)) place = (op.OldRoot, op.NewRoot, new HashSet<DbPath>());
            foreach (var (path, _) in op.Changes) place.Paths.Add(path);
            written[ns] = (place.Before, op.NewRoot, place.Paths);
            logNs.Add(ns);
            logOrdinal.Add(counts[ns]);
            logBody.Add(ChangeRecord.Encode(op.BasePath, op.IsMerge, op.Changes, logBody.Count == 0 ? WriteId : null));
        }
        if (logNs.Count > 0)
        {
            foreach (var (ns, (before, final, paths)) in written) Replace(commands, ns, before, final, paths);
            commands.BatchCommands.Add(Command("""
                INSERT INTO tree_changes (ns, seq, body)
                SELECT b.ns, COALESCE(h.seq, 0) + b.n, b.body
                FROM unnest($1::text[], $2::bigint[], $3::text[]) AS b(ns, n, body) LEFT JOIN tree_heads h ON h.ns = b.ns
                """, logNs.ToArray(), logOrdinal.ToArray(), logBody.ToArray()));
            commands.BatchCommands.Add(Command("""
                INSERT INTO tree_heads (ns, seq) SELECT * FROM unnest($1::text[], $2::bigint[])
                ON CONFLICT (ns) DO UPDATE SET seq = tree_heads.seq + excluded.seq
                RETURNING ns, seq AS head
                """, counts.Keys.ToArray(), counts.Values.ToArray()));
            commands.BatchCommands.Add(Command("SELECT pg_notify($1, seq::text || ':' || ns) FROM tree_heads WHERE ns = ANY($2)", Channel, counts.Keys.ToArray()));
        }
        commands.BatchCommands.Add(new NpgsqlBatchCommand("COMMIT"));
        commands.BatchCommands.Add(new NpgsqlBatchCommand(WalEndQuery));
        try
        {
            using var rows = commands.ExecuteReader();
            do read.Take(rows);
            while (rows.NextResult());
        }
        // No other statement of the batch divides.
        catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.DivisionByZero)
        {
            Rollback();
            return null;
        }
        inTransaction = false;
        // Each namespace's writes take the numbers just below its new head, in order.
        var numbered = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var op in batch)
        {
            if (op.Changes.Count == 0) continue;
            var ns = op.Space.Name;
            var at = numbered[ns] = numbered.TryGetValue(ns, out var last) ? last + 1 : read.Written[ns] - counts[ns] + 1;
            op.LogPosition = at;
        }
        foreach (var (ns, head) in read.Written) committing[ns] = head;
        return Finish(connection, read, position);
    }

    // Ends a transaction the server already failed, keeping the connection.
    private void Rollback()
    {
        using var rollback = new NpgsqlCommand("ROLLBACK", writer);
        rollback.ExecuteNonQuery();
        inTransaction = false;
    }

    // The whole tree as a change at its root, read in one snapshot with its number.
    private StoredChange Reload(string ns, out ulong wal)
    {
        using var connection = source.OpenConnection();
        using var snapshot = connection.BeginTransaction(IsolationLevel.RepeatableRead);
        using var head = new NpgsqlCommand("SELECT seq FROM tree_heads WHERE ns = $1", connection, snapshot);
        head.Parameters.AddWithValue(ns);
        var position = head.ExecuteScalar() is long seq ? seq : 0;
        var tree = ReadSubtree(connection, ns, DbPath.Root);
        using (var end = new NpgsqlCommand(WalEndQuery, connection, snapshot)) wal = WalPosition((string)end.ExecuteScalar()!);
        snapshot.Commit();
        return new StoredChange(ns, position, DbPath.Root, false, [(DbPath.Root, tree)]);
    }

    private const string WalEndQuery = "SELECT pg_current_wal_insert_lsn()::text AS wal";

    private static ulong WalPosition(string text)
    {
        var slash = text.IndexOf('/');
        return (ulong.Parse(text.AsSpan(0, slash), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture) << 32)
            | ulong.Parse(text.AsSpan(slash + 1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
    }

    private static string WalText(ulong position) =>
        (position >> 32).ToString("X", CultureInfo.InvariantCulture) + "/" + (position & 0xFFFF_FFFF).ToString("X", CultureInfo.InvariantCulture);

    /// <summary>
    /// Returns once the server's log is on disk up to <paramref name="wal"/>: at once when some other commit flushed it
    /// already, else by committing a transaction of its own, which waits for the disk (and covers what came before it).
    /// </summary>
    public void Flush(ulong wal)
    {
        try
        {
            if (flusher is null)
            {
                var opened = source.OpenConnection();
                flusher = opened;
                if (ServerStart(opened) != serverStart) throw new ServerRestartedException();
            }
            using var flush = new NpgsqlCommand(
                "SELECT CASE WHEN pg_current_wal_flush_lsn() >= $1::pg_lsn THEN NULL ELSE pg_current_xact_id() END", flusher);
            flush.Parameters.AddWithValue(WalText(wal));
            flush.ExecuteNonQuery();
        }
        catch
        {
            flusher?.Dispose();
            flusher = null;
            throw;
        }
    }

    private NpgsqlConnection? flusher;
    private DateTime serverStart;

    private static DateTime ServerStart(NpgsqlConnection connection)
    {
        using var start = new NpgsqlCommand("SELECT pg_postmaster_start_time()", connection);
        return (DateTime)start.ExecuteScalar()!;
    }

    private sealed class ServerRestartedException : Exception;

    /// <summary>
    /// <see cref="Flush"/>, tried again on new connections for at most <paramref name="within"/>. Tells whether the
    /// server started again since this store first met it: it then kept only the commits that were on disk.
    /// </summary>
    public FlushResult FlushOrRecover(ulong wal, TimeSpan within)
    {
        var deadline = Environment.TickCount64 + (long)within.TotalMilliseconds;
        while (true)
        {
            try
            {
                Flush(wal);
                return FlushResult.Flushed;
            }
            catch (ServerRestartedException)
            {
                serverStart = ServerStart(flusher!);
                return FlushResult.Restarted;
            }
            catch (Exception e) when (e is NpgsqlException or IOException or TimeoutException or InvalidOperationException) { }
            if (Environment.TickCount64 >= deadline) return FlushResult.Unreachable;
            Thread.Sleep(OutcomeRetry);
        }
    }

    /// <summary>Whether the writing connection is gone (a statement's error leaves it usable).</summary>
    public bool IsBroken => writer is null || writer.FullState.HasFlag(ConnectionState.Broken) || writer.State != ConnectionState.Open;

    /// <summary>
    /// Whether the last transaction of the writing connection, whose answer was lost, committed: asked on a new
    /// connection until the server answers or <paramref name="within"/> has passed. Its session is ended first (and
    /// waited for), so nothing of it can still commit after the answer; then its first log row, named by
    /// <paramref name="writeId"/> in <paramref name="ns"/> after <paramref name="after"/>, is looked for. After the
    /// server restarted, no session of before is left to end (<paramref name="endWriter"/> false).
    /// </summary>
    public CommitOutcome Outcome(string? writeId, string? ns, long after, TimeSpan within, bool endWriter = true)
    {
        var deadline = Environment.TickCount64 + (long)within.TotalMilliseconds;
        while (true)
        {
            try
            {
                using var connection = source.OpenConnection();
                if (endWriter && writerSession is { } session)
                {
                    using var end = new NpgsqlCommand(
                        "SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE pid = $1 AND backend_start = $2", connection);
                    end.Parameters.AddWithValue(session.Pid);
                    end.Parameters.AddWithValue(session.Start);
                    if (end.ExecuteScalar() is null) writerSession = null;
                }
                if (!endWriter || writerSession is null)
                {
                    if (writeId is null || ns is null) return CommitOutcome.NotCommitted;
                    using var ask = new NpgsqlCommand(
                        "SELECT EXISTS (SELECT 1 FROM tree_changes WHERE ns = $1 AND seq > $2 AND starts_with(body, '{\"w\":\"' || $3 || '\"'))", connection);
                    ask.Parameters.AddWithValue(ns);
                    ask.Parameters.AddWithValue(after);
                    ask.Parameters.AddWithValue(writeId);
                    return (bool)ask.ExecuteScalar()! ? CommitOutcome.Committed : CommitOutcome.NotCommitted;
                }
            }
            catch (Exception e) when (e is NpgsqlException or IOException or TimeoutException) { }
            if (Environment.TickCount64 >= deadline) return CommitOutcome.Unknown;
            Thread.Sleep(OutcomeRetry);
        }
    }

    // The server's session behind the writing connection, kept past its loss until it is known to have ended.
    private (int Pid, DateTime Start)? writerSession;

    private static string NewWriteId() => Guid.NewGuid().ToString("N");

    private static readonly TimeSpan OutcomeRetry = TimeSpan.FromMilliseconds(100);

    /// <summary>
    /// Writes the batch's leaves and one log row per write in the transaction <see cref="Begin"/> opened, numbering
    /// each write after its namespace's position, announces them and commits.
    /// </summary>
    // The shared archive writes its rows in a transaction of its own, before the deletion.
    public bool CommitsAlongside => false;

    void ITreeStore.Commit(IReadOnlyList<WriteOp> batch) => Commit(batch);

    /// <summary>Returns where the server's log ended after the commit, for <see cref="Flush"/>.</summary>
    public ulong Commit(IReadOnlyList<WriteOp> batch)
    {
        var connection = writer is not null && inTransaction ? writer : throw new InvalidOperationException("No transaction is open");
        using var commands = new NpgsqlBatch(connection);
        var next = new Dictionary<string, long>(StringComparer.Ordinal);
        var written = new Dictionary<string, (Node Before, Node Final, HashSet<DbPath> Paths)>(StringComparer.Ordinal);
        var logNs = new List<string>();
        var logSeq = new List<long>();
        var logBody = new List<string>();
        WriteId = null;
        foreach (var op in batch)
        {
            if (op.Changes.Count == 0) continue;
            var ns = op.Space.Name;
            WriteId ??= NewWriteId();
            var seq = (next.TryGetValue(ns, out var last) ? last : op.Space.TakenPosition) + 1;
            next[ns] = op.LogPosition = seq;
            if (!written.TryGetValue(ns, out var place)) place = (op.OldRoot, op.NewRoot, new HashSet<DbPath>());
            foreach (var (path, _) in op.Changes) place.Paths.Add(path);
            written[ns] = (place.Before, op.NewRoot, place.Paths);
            logNs.Add(ns);
            logSeq.Add(seq);
            logBody.Add(ChangeRecord.Encode(op.BasePath, op.IsMerge, op.Changes, logBody.Count == 0 ? WriteId : null));
        }
        if (logNs.Count > 0)
        {
            foreach (var (ns, (before, final, paths)) in written) Replace(commands, ns, before, final, paths);
            commands.BatchCommands.Add(Command("INSERT INTO tree_changes (ns, seq, body) SELECT * FROM unnest($1::text[], $2::bigint[], $3::text[])",
                logNs.ToArray(), logSeq.ToArray(), logBody.ToArray()));
            commands.BatchCommands.Add(Command("""
                INSERT INTO tree_heads (ns, seq) SELECT * FROM unnest($1::text[], $2::bigint[])
                ON CONFLICT (ns) DO UPDATE SET seq = excluded.seq
                """, next.Keys.ToArray(), next.Values.ToArray()));
            foreach (var (ns, seq) in next)
            {
                commands.BatchCommands.Add(Command("SELECT pg_notify($1, $2)", Channel, seq.ToString(CultureInfo.InvariantCulture) + ":" + ns));
                committing[ns] = seq;
            }
        }
        commands.BatchCommands.Add(new NpgsqlBatchCommand("COMMIT"));
        commands.BatchCommands.Add(new NpgsqlBatchCommand(WalEndQuery));
        try
        {
            var wal = 0UL;
            using (var rows = commands.ExecuteReader())
                do
                    if (rows.FieldCount == 1 && rows.GetName(0) == "wal" && rows.Read()) wal = WalPosition(rows.GetString(0));
                while (rows.NextResult());
            inTransaction = false;
            return wal;
        }
        catch
        {
            // Not known to be in: an announcement of these numbers is news again.
            committing.Clear();
            throw;
        }
    }

    /// <summary>Ends an open transaction without its writes and drops a connection that may be broken.</summary>
    public void Abandon()
    {
        committing.Clear();
        if (inTransaction && writer is not null)
            try
            {
                using var rollback = new NpgsqlCommand("ROLLBACK", writer);
                rollback.ExecuteNonQuery();
            }
            catch (Exception e) when (e is NpgsqlException or IOException or InvalidOperationException or TimeoutException) { }
        inTransaction = false;
        // A connection that failed may be broken: a fresh one next time.
        writer?.Dispose();
        writer = null;
    }

    // A batch's net effect on a namespace in at most three statements, whatever its size: the final tree's leaves at
    // each written place are written over the rows there (a leaf that changes value keeps its row, sparing the index a
    // dead entry), then the other rows below a place that held an object go, and a leaf at or above a place that stops
    // being one. What the rows held is known from the tree before the batch (<paramref name="before"/>), so a place
    // with nothing below costs no search. A place below another written place is covered by it.
    private void Replace(NpgsqlBatch commands, string ns, Node before, Node final, HashSet<DbPath> written)
    {
        var tops = written.Where(p => !AnyAbove(p, written)).ToList();
        var paths = new List<string>();
        var kinds = new List<short>();
        var values = new List<byte[]>();
        var exact = new HashSet<string>(StringComparer.Ordinal);
        var lows = new List<string>();
        var highs = new List<string>();
        foreach (var top in tops)
        {
            var text = top.ToString();
            var value = final.At(top);
            var old = before.At(top);
            Flatten(text, value, paths, kinds, values);
            if (old.IsLeaf && !value.IsLeaf) exact.Add(text);
            if (!old.IsLeaf && !old.IsNull)
            {
                lows.Add(text + "/");
                highs.Add(text + "0");
            }
            // Above a place, only the first node that is not absent can be a leaf.
            for (var above = top; !above.IsRoot;)
            {
                above = above.Parent;
                var there = before.At(above);
                if (there.IsNull) continue;
                if (there.IsLeaf) exact.Add(above.ToString());
                break;
            }
        }
        if (paths.Count > 0)
        {
            Interlocked.Add(ref rowsWritten, paths.Count);
            var upsert = new NpgsqlBatchCommand("""
                INSERT INTO tree_leaves (ns, path, kind, value) SELECT $1, * FROM unnest($2::text[], $3::smallint[], $4::bytea[])
                ON CONFLICT (ns, path) DO UPDATE SET kind = excluded.kind, value = excluded.value
                """);
            upsert.Parameters.Add(new NpgsqlParameter<string> { TypedValue = ns });
            upsert.Parameters.Add(new NpgsqlParameter<string[]> { TypedValue = [.. paths] });
            upsert.Parameters.Add(new NpgsqlParameter<short[]> { TypedValue = [.. kinds] });
            upsert.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Bytea, Value = values.ToArray() });
            commands.BatchCommands.Add(upsert);
        }
        // Keys never hold '/', so the rows below "a/b" are exactly the range ["a/b/", "a/b0").
        if (tops.Exists(p => p.IsRoot))
            commands.BatchCommands.Add(Command("DELETE FROM tree_leaves WHERE ns = $1 AND path NOT IN (SELECT unnest($2::text[]))", ns, paths.ToArray()));
        else if (lows.Count > 0)
            commands.BatchCommands.Add(Command("""
                DELETE FROM tree_leaves t USING unnest($2::text[], $3::text[]) AS r(lo, hi)
                WHERE t.ns = $1 AND t.path >= r.lo AND t.path < r.hi AND t.path NOT IN (SELECT unnest($4::text[]))
                """, ns, lows.ToArray(), highs.ToArray(), paths.ToArray()));
        if (exact.Count > 0) commands.BatchCommands.Add(Command("DELETE FROM tree_leaves WHERE ns = $1 AND path = ANY($2)", ns, exact.ToArray()));
    }

    private static bool AnyAbove(DbPath path, HashSet<DbPath> written)
    {
        for (var above = path; !above.IsRoot;)
        {
            above = above.Parent;
            if (written.Contains(above)) return true;
        }
        return false;
    }

    private static void Flatten(string path, Node value, List<string> paths, List<short> kinds, List<byte[]> values)
    {
        if (value.IsNull) return;
        if (value.IsLeaf)
        {
            var (kind, text) = value.LeafValue switch
            {
                long l => (KindLong, l.ToString(CultureInfo.InvariantCulture)),
                double d => (KindDouble, d.ToString("R", CultureInfo.InvariantCulture)),
                bool b => (KindBool, b ? "1" : "0"),
                string s => (KindString, s),
                var other => throw new InvalidOperationException($"Unexpected leaf {other}"),
            };
            paths.Add(path);
            kinds.Add((short)kind);
            values.Add(Encoding.UTF8.GetBytes(text));
            return;
        }
        foreach (var (key, child) in value.Children)
            Flatten(path.Length == 0 ? key : path + "/" + key, child, paths, kinds, values);
    }

    private static Node Leaf(NpgsqlDataReader rows, int at)
    {
        var text = Encoding.UTF8.GetString((byte[])rows.GetValue(at + 1));
        return rows.GetInt16(at) switch
        {
            KindLong => Node.Leaf(long.Parse(text, CultureInfo.InvariantCulture)),
            KindDouble => Node.Leaf(double.Parse(text, CultureInfo.InvariantCulture)),
            KindBool => Node.Leaf(text == "1"),
            _ => Node.Leaf(text),
        };
    }

    private const string HeadsQuery = "SELECT ns, seq FROM tree_heads";

    private static List<(string Ns, long Seq)> Heads(NpgsqlConnection connection)
    {
        var heads = new List<(string, long)>();
        using var select = new NpgsqlCommand(HeadsQuery, connection);
        using var rows = select.ExecuteReader();
        while (rows.Read()) heads.Add((rows.GetString(0), rows.GetInt64(1)));
        return heads;
    }

    private static NpgsqlBatchCommand Command(string sql, params object[] values)
    {
        var command = new NpgsqlBatchCommand(sql);
        foreach (var value in values) command.Parameters.Add(new NpgsqlParameter { Value = value });
        return command;
    }

    private NpgsqlConnection Writer()
    {
        if (writer is not null) return writer;
        var opened = source.OpenConnection();
        try
        {
            using var session = new NpgsqlCommand("SELECT pid, backend_start FROM pg_stat_activity WHERE pid = pg_backend_pid()", opened);
            using var rows = session.ExecuteReader();
            rows.Read();
            writerSession = (rows.GetInt32(0), rows.GetDateTime(1));
        }
        catch
        {
            opened.Dispose();
            throw;
        }
        return writer = opened;
    }

    public void Dispose()
    {
        stopping.Cancel();
        try { listening?.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        Abandon();
        flusher?.Dispose();
        stopping.Dispose();
    }
}
