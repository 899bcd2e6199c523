/*
 * Answers the database's HTTP requests. Handle works out namespace, path, method and caller,
 * passes the request to the method for its verb, and turns the exceptions it knows into JSON
 * errors. A write has its body parsed and its depth checked, is counted by the gate, and goes to
 * the store together with a guard, so the rules are judged there against the state the write
 * builds on. A read asks the rules here before anything is sent. Stream keeps its request open and
 * tests the caller's right again while it delivers. The open stream counts are the state requests
 * share here.
 */
using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Zunda.Realtime;
using Zunda.Realtime.Queries;
using Zunda.Server.Auth;
using Zunda.Server.Rules;

namespace Zunda.Server.Realtime;

/// <summary>The database's REST face: GET/PUT/PATCH/POST/DELETE on "&lt;path&gt;.json", and event streams.</summary>
internal sealed class RealtimeEndpoints(RealtimeStore store, RealtimeOptions options, CancellationToken stopping, AccessGate? gate = null)
{
    /// <summary>
    /// Open streams counted per limit key. A slot taken in Stream is given back either where the
    /// request is refused or in the finally of the delivery loop.
    /// </summary>
    private readonly OpenStreams openStreams = new();
    private const string BadJson = "Invalid data; couldn't parse JSON object, array, or value.";
    private const string PermissionDenied = "Permission denied";
    private const string PreconditionFailed = "The value at this location has changed";
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// Once the response has started, or the client has gone, a storage failure is not answered:
    /// the filters let it through to the server, because a status can no longer be sent.
    /// </summary>
    public async Task Handle(HttpContext context)
    {
        try
        {
            var (ns, path) = RequestTarget.Parse(context);
            var method = Method(context.Request);
            // Without an enforced gate the caller counts as the operator. With one, a refused
            // credential ends here, before the body is read or the store is asked.
            var caller = gate is { Enforced: true } ? gate.Identify(context) : Caller.Operator;
            if (caller.IsRefused) throw new RequestException(caller.RefusalText, StatusCodes.Status401Unauthorized);
            // With other nodes, a read waits to see every write they acknowledged before it came.
            if (method == "GET") await store.CaughtUpAsync(ns, context.RequestAborted);
            switch (method)
            {
                // Must stand before the plain GET case: the first match wins, and a stream request
                // is a GET too.
                case "GET" when IsStreamRequest(context.Request):
                    await Stream(context, ns, path, caller);
                    return;
                case "GET": await Get(context, ns, path, caller); return;
                // The body is parsed before Put begins, so malformed JSON is refused before
                // if-match or the rules are looked at.
                case "PUT": await Put(context, ns, path, await ReadValue(context), caller); return;
                // Deleting is writing Null, so if-match, limits and rules apply as for a PUT; a
                // body is not read.
                case "DELETE": await Put(context, ns, path, Node.Null, caller); return;
                case "POST": await Post(context, ns, path, await ReadValue(context), caller); return;
                case "PATCH": await Patch(context, ns, path, caller); return;
                default: throw new RequestException($"Method {method} is not supported", StatusCodes.Status405MethodNotAllowed);
            }
        }
        catch (RequestException e) { await Error(context, e.Status, e.Message); }
        catch (WriteNotStoredException e) when (!context.Response.HasStarted && !context.RequestAborted.IsCancellationRequested)
        {
            context.Response.Headers.RetryAfter = "1";
            await Error(context, StatusCodes.Status503ServiceUnavailable, e.Message);
        }
        catch (IOException e) when (!context.Response.HasStarted && !context.RequestAborted.IsCancellationRequested)
        {
            await Error(context, StatusCodes.Status500InternalServerError, e.Message);
        }
    }

    /// <summary>
    /// Upper case, as the switch in Handle compares exactly. Only a POST may name another method,
    /// and the header wins over the query parameter: a POST with the override "patch" is handled as
    /// PATCH.
    /// </summary>
    private static string Method(HttpRequest request)
    {
        if (!HttpMethods.IsPost(request.Method)) return request.Method.ToUpperInvariant();
        var overridden = request.Headers["X-HTTP-Method-Override"].ToString();
        if (overridden.Length == 0) overridden = request.Query["x-http-method-override"].ToString();
        return overridden.Length == 0 ? "POST" : overridden.ToUpperInvariant();
    }

    private static bool IsStreamRequest(HttpRequest request) =>
        request.Headers.Accept.ToString().Contains("text/event-stream", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Once the trees are loaded, the root is taken once, so without a query the rule and the
    /// answer see the same tree even if a write lands in between.
    /// </summary>
    private Task Get(HttpContext context, string ns, DbPath path, Caller caller)
    {
        if (context.Request.Headers.ContainsKey("if-match"))
            throw new RequestException("if-match is not supported on GET requests");
        var query = ParseQuery(context);
        // Before the trees are loaded, the place and what the rules read come from SQLite.
        var root = store.IsLoaded ? store.Read(ns, DbPath.Root) : null;
        // Asked before CheckIndexed, so a caller without the read right learns nothing about the
        // declared indexes.
        if (!(root is null ? CanRead(caller, ns, path) : CanRead(caller, ns, root, path))) throw Denied();
        Node value;
        if (query is null) value = root is null ? store.Read(ns, path) : root.At(path);
        else
        {
            CheckIndexed(ns, path, query);
            value = store.Read(ns, path, query);
        }
        // The tag is that of the whole value, also when a shallow reply shows only its keys.
        if (WantsETag(context)) context.Response.Headers.ETag = ETags.Of(value);
        // Shallow replaces each child with true: {"a":{"b":1},"c":2} is answered as
        // {"a":true,"c":true}. A leaf has no keys to list and goes out as usual.
        if (string.Equals(context.Request.Query["shallow"], "true", StringComparison.Ordinal) && value.IsObject)
        {
            return Json(context, StatusCodes.Status200OK, w =>
            {
                w.WriteStartObject();
                foreach (var key in value.Children.Keys) w.WriteBoolean(key, true);
                w.WriteEndObject();
            });
        }
        return Reply(context, StatusCodes.Status200OK, value);
    }

    /// <summary>
    /// Serves PUT and DELETE. The tag comparison and the rules run inside the store on the newest
    /// head, so no other write can slip in between test and change.
    /// </summary>
    private async Task Put(HttpContext context, string ns, DbPath path, Node value, Caller caller)
    {
        CheckDepth(path, value);
        var header = context.Request.Headers["if-match"].ToString();
        // The tag may come with or without quotes. An empty or missing header means no
        // precondition.
        var ifMatch = header.Length == 0 ? null : header.Trim().Trim('"');
        // A tag is a guess at the value: only a reader may test one (an absent node aside, which any creator may test).
        if (ifMatch is not null && ifMatch != ETags.Null && !CanRead(caller, ns, path)) throw Denied();
        // Counted before the store is asked, so a throttled write never reaches it. The list is
        // kept because CheckDenied reports the same writes.
        var writes = Throttle(caller, ns, [KeyValuePair.Create(path, value)]);
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var result = await store.SetAsync(ns, path, value, ifMatch, gate?.GuardFor(caller, ns));
        // Counts every outcome the store returns, refusals included; a write that throws is not
        // counted.
        gate?.Metrics.Written(started);
        CheckDenied(result, caller, ns, writes);
        if (result.Status == WriteStatus.PreconditionFailed)
        {
            // The writer learns that the place is taken; what is there only if it may read it.
            if (!CanRead(caller, ns, path)) throw new RequestException(PreconditionFailed, StatusCodes.Status412PreconditionFailed);
            // A caller who may read gets the present value and its tag, and so can try again
            // without another GET.
            context.Response.Headers.ETag = ETags.Of(result.Value);
            await Json(context, StatusCodes.Status412PreconditionFailed, result.Value.WriteJson);
            return;
        }
        // The value is the one stored, with server values already resolved, so it can differ from
        // what was sent.
        if (WantsETag(context)) context.Response.Headers.ETag = ETags.Of(result.Value);
        await Reply(context, StatusCodes.Status200OK, result.Value);
    }

    /// <summary>
    /// The store picks the key while it applies the write; only the reply tells the client which
    /// one.
    /// </summary>
    private async Task Post(HttpContext context, string ns, DbPath path, Node value, Caller caller)
    {
        if (context.Request.Headers.ContainsKey("if-match")) throw new RequestException("if-match is not supported on POST requests");
        // The new key is one more level between path and value: a plain number posted to a list at
        // depth 3 is checked as depth 4.
        CheckDepth(path, value, extra: 1);
        // Counted as a write at the list: the new key is not known yet.
        var writes = Throttle(caller, ns, [KeyValuePair.Create(path, value)]);
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var result = await store.PushAsync(ns, path, value, gate?.GuardFor(caller, ns));
        gate?.Metrics.Written(started);
        CheckDenied(result, caller, ns, writes);
        // The tag belongs to the new child, not to the list it was added to.
        if (WantsETag(context)) context.Response.Headers.ETag = ETags.Of(result.Value);
        await Json(context, StatusCodes.Status200OK, w =>
        {
            w.WriteStartObject();
            w.WriteString("name", result.PushKey);
            w.WriteEndObject();
        });
    }

    /// <summary>
    /// Each property name is a path relative to the request's, so "a/b" changes only b below a. The
    /// changes go in as one write, all or none.
    /// </summary>
    private async Task Patch(HttpContext context, string ns, DbPath path, Caller caller)
    {
        if (context.Request.Headers.ContainsKey("if-match")) throw new RequestException("if-match is not supported on PATCH requests");
        using var document = await ReadDocument(context);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
            throw new RequestException("Invalid data; couldn't parse JSON object. Are you sending a JSON object with valid key names?");
        var values = new List<KeyValuePair<DbPath, Node>>();
        foreach (var property in document.RootElement.EnumerateObject())
        {
            DbPath relative;
            try { relative = DbPath.Parse(property.Name); }
            catch (InvalidKeyException e) { throw new RequestException("Invalid data: " + e.Message); }
            // An escaped lone surrogate is valid JSON but no text: the name cannot even be read.
            catch (InvalidOperationException) { throw new RequestException("Invalid data: a key is not valid Unicode text"); }
            var value = ParseValue(property.Value);
            // Checked at the place this value will have, as names may themselves be several levels
            // deep.
            CheckDepth(path.Child(relative), value);
            values.Add(KeyValuePair.Create(relative, value));
        }
        // UpdateAsync makes the same check, but its ArgumentException is not one Handle answers.
        // Here {"a":1,"a/b":2} or a name given twice becomes a refusal the client can read.
        try { RealtimeStore.CheckDisjoint(values); }
        catch (ArgumentException e) { throw new RequestException("Invalid data: " + e.Message); }
        // The gate is given full paths, while the store takes the relative ones.
        var writes = Throttle(caller, ns, [.. values.Select(v => KeyValuePair.Create(path.Child(v.Key), v.Value))]);
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var result = await store.UpdateAsync(ns, path, values, gate?.GuardFor(caller, ns));
        gate?.Metrics.Written(started);
        CheckDenied(result, caller, ns, writes);
        await Json(context, StatusCodes.Status200OK, w =>
        {
            w.WriteStartObject();
            foreach (var (relative, value) in result.Updates)
            {
                w.WritePropertyName(relative.ToString());
                value.WriteJson(w);
            }
            w.WriteEndObject();
        });
    }

    /// <summary>
    /// The right is settled while a status can still be sent. After the response starts, a refusal
    /// can only be told as a frame.
    /// </summary>
    private async Task Stream(HttpContext context, string ns, DbPath path, Caller caller)
    {
        var query = ParseQuery(context);
        // A stream starts from the loaded trees: its read right is watched on them.
        await store.Loaded.WaitAsync(context.RequestAborted);
        // With no owner, no slot is taken and none is given back at the end.
        var owner = gate is { Enforced: true } ? caller.LimitKey : null;
        if (owner is not null && !openStreams.TryOpen(owner, options.StreamsPerUser))
            throw new RequestException($"Too many open streams: at most {options.StreamsPerUser} per user.", StatusCodes.Status429TooManyRequests);
        // A signed caller's read right is watched: its rule runs again only after a write to a place it read.
        var watch = caller.Kind == CallerKind.Signed && gate is not null ? store.Watch(ns) : null;
        try
        {
            // A new watch is stale, so this first call runs the rule and notes the places it read.
            if (!(watch is null ? CanRead(caller, ns, path) : StillReadable(watch, ns, path, caller)))
                throw Denied();
            if (query is not null) CheckIndexed(ns, path, query);
        }
        catch (RequestException)
        {
            // The finally below does not cover this part yet, so the watch and the slot are
            // released here.
            if (watch is not null) store.Unwatch(watch);
            if (owner is not null) openStreams.Close(owner);
            throw;
        }
        // Only a signed caller is tested again during delivery, for expiry and for the read right.
        var watched = caller.Kind == CallerKind.Signed;
        var clock = gate?.Signer.Clock ?? TimeProvider.System;
        var response = context.Response;
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = "text/event-stream";
        response.Headers.CacheControl = "no-cache";
        // Buffering would hold frames back until enough had gathered; a listener needs them at
        // each flush.
        context.Features.Get<IHttpResponseBodyFeature>()?.DisableBuffering();

        var stream = store.Subscribe(ns, path, query);
        // Ends the stream when the client leaves, the server stops or the store drops it.
        using var ended = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping, stream.Dropped);
        var frames = stream.Frames;
        // Limits a single wait. It is linked to the end of the stream, so either one wakes the
        // loop.
        var timer = CancellationTokenSource.CreateLinkedTokenSource(ended.Token);
        try
        {
            await response.StartAsync(ended.Token);
            // A plain stream has its first value as a snapshot. A query stream gets its first
            // window as a queued frame, which the loop below sends.
            if (stream.Snapshot is { } first)
            {
                await NodeOutput.WritePutAsync(response, first, WriterOptions, ended.Token);
                stream.SnapshotSent();
            }
            // Each pass tests the right, sends what is queued, flushes once for all of it and
            // waits for more.
            while (true)
            {
                if (watched && await Withdrawn(response, watch, ns, path, caller, clock, ended.Token)) return;
                while (frames.TryRead(out var frame))
                {
                    // Asked again for each frame: the store marks the watch stale before it offers
                    // the frame of the same write, so a write that takes the right away is noticed
                    // before its own frame goes out.
                    if (watched && await Withdrawn(response, watch, ns, path, caller, clock, ended.Token)) return;
                    await NodeOutput.WriteFrameAsync(response, frame, ended.Token);
                    stream.Sent(frame);
                }
                await response.Body.FlushAsync(ended.Token);
                bool more;
                var wait = options.KeepAliveInterval;
                // Wakes no later than the credential expires: with 30 seconds between keep-alives
                // and 12 left, the wait is 12. One already expired gives zero, since CancelAfter
                // does not take an arbitrary negative time.
                if (watched && caller.Expires - clock.GetUtcNow() is var left && left < wait) wait = left < TimeSpan.Zero ? TimeSpan.Zero : left;
                timer.CancelAfter(wait);
                try { more = await frames.WaitToReadAsync(timer.Token); }
                catch (OperationCanceledException) when (!ended.IsCancellationRequested)
                {
                    if (watched && await Withdrawn(response, watch, ns, path, caller, clock, ended.Token)) return;
                    // Flushed by the next pass, which reaches the flush even when no frame is
                    // queued.
                    await response.Body.WriteAsync(SseFrames.KeepAlive, ended.Token);
                    timer.Dispose();
                    timer = CancellationTokenSource.CreateLinkedTokenSource(ended.Token);
                    continue;
                }
                // Fails when the time ran out just as a frame arrived. A cancelled source cannot
                // be used again, so a new one takes its place.
                if (!timer.TryReset())
                {
                    timer.Dispose();
                    timer = CancellationTokenSource.CreateLinkedTokenSource(ended.Token);
                }
                // The queue is closed and read to its end. A stream that fell too far behind is
                // told with a cancel; otherwise the response just ends.
                if (!more)
                {
                    if (stream.Overflowed) { await response.Body.WriteAsync(SseFrames.Cancel, ended.Token); await response.Body.FlushAsync(ended.Token); }
                    return;
                }
            }
        }
        // Dropped and still not reading: what the connection holds is let go.
        catch (OperationCanceledException) when (stream.Dropped.IsCancellationRequested && !context.RequestAborted.IsCancellationRequested)
        {
            context.Abort();
        }
        catch (OperationCanceledException) when (ended.IsCancellationRequested) { }
        catch (IOException) when (ended.IsCancellationRequested) { }
        finally
        {
            timer.Dispose();
            store.Unsubscribe(stream);
            if (watch is not null) store.Unwatch(watch);
            if (owner is not null) openStreams.Close(owner);
        }
    }

    // Before each delivery: an expired credential ends the stream with auth_revoked, a read right that no
    // longer holds with a cancel.
    private async Task<bool> Withdrawn(HttpResponse response, ReadWatch? watch, string ns, DbPath path, Caller caller, TimeProvider clock,
        CancellationToken cancel)
    {
        // Expiry is tested first, so a caller who has lost both credential and right is told to
        // sign in again.
        byte[] frame;
        if (clock.GetUtcNow() >= caller.Expires) frame = SseFrames.AuthRevoked;
        else if (watch is null ? !CanRead(caller, ns, path) : !StillReadable(watch, ns, path, caller))
            frame = SseFrames.PermissionDenied;
        else return false;
        // Sent and flushed here, because the loop returns at once when the answer is true.
        await response.Body.WriteAsync(frame, cancel);
        await response.Body.FlushAsync(cancel);
        return true;
    }

    /// <summary>
    /// Null stands for a plain read of the whole node; a malformed query becomes a refusal with the
    /// parser's message.
    /// </summary>
    private static Query? ParseQuery(HttpContext context)
    {
        var parameters = context.Request.Query;
        try { return QueryParameters.Parse(name => parameters.TryGetValue(name, out var v) ? v.ToString() : null); }
        catch (QueryException e) { throw new RequestException(e.Message); }
    }

    // As the hosted database does: ordering by a child or by value needs an index declared in the rules. A
    // closed rig without rules indexes whatever it is asked to.
    private void CheckIndexed(string ns, DbPath path, Query query)
    {
        // Other orders need no declared index and pass.
        if (query.Order is not (QueryOrder.Child or QueryOrder.Value) || gate is not { Enforced: true }) return;
        var index = query.Order == QueryOrder.Value ? ".value" : query.ChildPath.ToString();
        if (!gate.Indexed(ns, path, index))
            throw new RequestException($"Index not defined, add \".indexOn\": \"{index}\", for path \"/{path}\", to the rules");
    }

    /// <summary>
    /// Asks through the store, which before the load fetches only the places the rule reads.
    /// </summary>
    private bool CanRead(Caller caller, string ns, DbPath path) =>
        gate is null || store.Check(ns, (root, log) => gate.CanRead(caller, ns, root, path, log));
    // A fresh watch answers as before; a stale one asks the rules again on the newest durable state.
    private bool StillReadable(ReadWatch watch, string ns, DbPath path, Caller caller)
    {
        // Nothing the rule read has changed since it last held, so it need not run. A rule that
        // read the clock stays stale and runs each time.
        if (!watch.Stale) return true;
        // Tree and number are taken together before the rule runs. If a later write is published
        // meanwhile, Rewatch sees the older number and leaves the watch stale, so the next call
        // asks again.
        var committed = store.ReadCommitted(ns);
        var log = new ReadLog();
        var readable = CanRead(caller, ns, committed.Root, path, log);
        store.Rewatch(watch, log, committed.Sequence);
        return readable;
    }

    private bool CanRead(Caller caller, string ns, Node root, DbPath path, ReadLog? log = null) =>
        gate is null || gate.CanRead(caller, ns, root, path, log);

    /// <summary>
    /// A text from the gate is the reason for a refusal; null lets the writes pass, and they are
    /// returned for a later CheckDenied.
    /// </summary>
    private IReadOnlyList<KeyValuePair<DbPath, Node>> Throttle(Caller caller, string ns, IReadOnlyList<KeyValuePair<DbPath, Node>> writes)
    {
        if (gate?.Throttle(caller, ns, writes) is { } refusal) throw new RequestException(refusal, StatusCodes.Status429TooManyRequests);
        return writes;
    }

    /// <summary>
    /// Only a denial throws; a failed precondition is left to the caller.
    /// </summary>
    private void CheckDenied(WriteResult result, Caller caller, string ns, IReadOnlyList<KeyValuePair<DbPath, Node>> writes)
    {
        if (result.Status != WriteStatus.Denied) return;
        gate?.Refused(caller, ns, writes);
        throw Denied();
    }

    /// <summary>
    /// Counts the refusal as it builds the exception, so call it only where the result is thrown.
    /// </summary>
    private RequestException Denied()
    {
        gate?.Metrics.RuleRefused("database");
        return new(PermissionDenied, StatusCodes.Status401Unauthorized);
    }

    private async Task<Node> ReadValue(HttpContext context)
    {
        using var document = await ReadDocument(context);
        return ParseValue(document.RootElement);
    }

    /// <summary>
    /// Handle does not catch format, argument or invalid-operation errors, so a value that cannot
    /// become a node is turned into a refusal here.
    /// </summary>
    private static Node ParseValue(JsonElement element)
    {
        try { return Node.FromJson(element); }
        catch (InvalidKeyException e) { throw new RequestException("Invalid data: " + e.Message); }
        catch (Exception e) when (e is FormatException or ArgumentException or InvalidOperationException)
        {
            throw new RequestException("Invalid data: " + e.Message);
        }
    }

    private async Task<JsonDocument> ReadDocument(HttpContext context)
    {
        var limit = options.MaxBodyBytes;
        // Refuses by the declared length before reading. A chunked body declares none, the
        // comparison with null is then false, and the count in the loop decides.
        if (context.Request.ContentLength > limit) throw TooBig();
        var sizeFeature = context.Features.Get<IHttpMaxRequestBodySizeFeature>();
        // Lifts the web server's own limit so that MaxBodyBytes decides; once reading has begun
        // the feature is read-only and stays as it is.
        if (sizeFeature is { IsReadOnly: false }) sizeFeature.MaxRequestBodySize = null;

        var buffer = new ArrayBufferWriter<byte>(4096);
        var body = context.Request.Body;
        while (true)
        {
            var memory = buffer.GetMemory(16 * 1024);
            var read = await body.ReadAsync(memory, context.RequestAborted);
            if (read == 0) break;
            buffer.Advance(read);
            // Tested after each read, so no more than one read beyond the limit is held in memory.
            if (buffer.WrittenCount > limit) throw TooBig();
        }
        // An empty body is an error and not a delete; to delete by PUT the client sends null.
        if (buffer.WrittenCount == 0) throw new RequestException(BadJson);
        try
        {
            // The document reads from this buffer while it lives, so the buffer must not be
            // reused. Nesting beyond 64 levels fails as bad JSON.
            return JsonDocument.Parse(buffer.WrittenMemory, new JsonDocumentOptions { MaxDepth = 64 });
        }
        catch (JsonException) { throw new RequestException(BadJson); }
    }

    private RequestException TooBig() => new(
        $"Data to write exceeds the maximum size that can be modified with a single request ({options.MaxBodyBytes} bytes).",
        StatusCodes.Status413PayloadTooLarge);

    /// <param name="extra">Levels added below <paramref name="path"/> before the value (a new push key).</param>
    private static void CheckDepth(DbPath path, Node value, int extra = 0)
    {
        // A POST at depth 2 of {"a":{"b":1}} counts 2 + 1 + 2 = 5 levels.
        if (path.Depth + extra + Depth(value) > RequestTarget.MaxDepth)
            throw new RequestException($"Invalid data: it would be stored deeper than {RequestTarget.MaxDepth} levels");
        // Each new level is a slash and its key; the path's own slash before the first is missing at the root.
        var longest = RequestTarget.Bytes(path) + extra * (PushIds.Length + 1) + Longest(value);
        // Longest gives 3 for {"ab":1}, as if it were "/ab"; at the root the path is "ab", 2
        // bytes.
        if (path.IsRoot && longest > 0) longest--;
        if (longest > RequestTarget.MaxPathBytes)
            throw new RequestException($"Invalid data: it would be stored at a path longer than {RequestTarget.MaxPathBytes} bytes");
    }

    // Bytes the value's deepest leaf adds to the path it is written at ("/key" for each level).
    private static int Longest(Node value)
    {
        // Counted in UTF-8 bytes, not characters: {"ab":{"c":1}} gives 5 for "/ab/c", and a key
        // "é" counts 2 besides its slash.
        if (!value.IsObject || ServerValues.IsServerValue(value)) return 0;
        var longest = 0;
        foreach (var (key, child) in value.Children)
            longest = Math.Max(longest, 1 + System.Text.Encoding.UTF8.GetByteCount(key) + Longest(child));
        return longest;
    }

    // Levels below the node; a server value counts as the leaf it becomes.
    private static int Depth(Node value)
    {
        // A leaf gives 0, {"a":1} gives 1 and {"a":{"b":1}} gives 2.
        if (!value.IsObject || ServerValues.IsServerValue(value)) return 0;
        var deepest = 0;
        foreach (var child in value.Children.Values) deepest = Math.Max(deepest, Depth(child));
        return deepest + 1;
    }

    private static bool WantsETag(HttpContext context) =>
        string.Equals(context.Request.Headers["X-Firebase-ETag"], "true", StringComparison.OrdinalIgnoreCase);

    // Written as it is made: a large node is never copied whole per request.
    private static async Task Reply(HttpContext context, int status, Node value)
    {
        // Must come first: a silent reply has no body, so neither content type nor value may be
        // written.
        if (Silent(context, status)) return;
        Head(context.Response, status);
        await NodeOutput.WriteAsync(context.Response, value, WriterOptions, context.RequestAborted);
    }

    /// <summary>
    /// Only a 200 can be silenced, so errors and failed preconditions keep their body. True means
    /// the status is set and the caller must write nothing more.
    /// </summary>
    private static bool Silent(HttpContext context, int status)
    {
        if (status != StatusCodes.Status200OK || !string.Equals(context.Request.Query["print"], "silent", StringComparison.Ordinal)) return false;
        context.Response.StatusCode = StatusCodes.Status204NoContent;
        return true;
    }

    private static void Head(HttpResponse response, int status)
    {
        response.StatusCode = status;
        response.ContentType = "application/json; charset=utf-8";
        response.Headers.CacheControl = "no-cache";
    }

    /// <summary>
    /// Built in memory first, which gives the exact length and leaves the response untouched should
    /// the callback throw.
    /// </summary>
    private static async Task Json(HttpContext context, int status, Action<Utf8JsonWriter> write)
    {
        var response = context.Response;
        if (Silent(context, status)) return;
        var buffer = new ArrayBufferWriter<byte>(256);
        // Disposing the writer flushes it; without that the buffer's count would be short.
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions)) write(writer);
        Head(response, status);
        response.ContentLength = buffer.WrittenCount;
        await response.Body.WriteAsync(buffer.WrittenMemory, context.RequestAborted);
    }

    /// <summary>
    /// After the response has started nothing can be corrected, so the error is dropped.
    /// </summary>
    private static Task Error(HttpContext context, int status, string message)
    {
        if (context.Response.HasStarted) return Task.CompletedTask;
        // A tag set for the value that was to be sent must not label the error.
        context.Response.Headers.Remove("ETag");
        return Json(context, status, w =>
        {
            w.WriteStartObject();
            w.WriteString("error", message);
            w.WriteEndObject();
        });
    }
}
