using System.Globalization;
using System.IO.Pipelines;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Zunda.Server.Auth;

namespace Zunda.Server.Hosting;

/// <summary>
/// One line for each request answered 401, 403 or 429 (too many attempts): method, path (never the query, where credentials travel), status,
/// the answer's own reason and the caller's address. The reason is read from the first bytes of the answer as it goes
/// out. At most <see cref="Burst"/> lines in a row, then one each <see cref="Refill"/>; what is left out is counted
/// and said with the next line, so a flood of refusals cannot become a flood of lines.
/// </summary>
public sealed class RefusalLog(ClientAddresses addresses, TimeProvider clock) : IServerModule
{
    public const int Burst = 20;
    public static readonly TimeSpan Refill = TimeSpan.FromSeconds(3);
    private const int ReasonBytes = 512, LongestText = 160;

    private readonly Lock gate = new();
    private double tokens = Burst;
    private DateTimeOffset filled = clock.GetUtcNow();
    private long left;

    public void Map(WebApplication app)
    {
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger<RefusalLog>();
        app.Use(async (context, next) =>
        {
            var body = context.Features.Get<IHttpResponseBodyFeature>();
            var reason = body is null ? null : new ReasonCapture(body, context.Response);
            if (reason is not null) context.Features.Set<IHttpResponseBodyFeature>(reason);
            try { await next(context); }
            finally
            {
                if (reason is not null) context.Features.Set(body);
                var status = context.Response.StatusCode;
                if (Logged(status)) Note(log, context, status, reason?.Text());
            }
        });
    }

    private static bool Logged(int status) =>
        status is StatusCodes.Status401Unauthorized or StatusCodes.Status403Forbidden or StatusCodes.Status429TooManyRequests;

    private void Note(ILogger log, HttpContext context, int status, string? reason)
    {
        long skipped;
        lock (gate)
        {
            var now = clock.GetUtcNow();
            tokens = Math.Min(Burst, tokens + (now - filled) / Refill);
            filled = now;
            if (tokens < 1)
            {
                left++;
                return;
            }
            tokens--;
            skipped = left;
            left = 0;
        }
        if (skipped > 0) log.LogWarning("{Count} more refused requests were not logged", skipped);
        var path = Plain((context.Request.PathBase + context.Request.Path).ToString());
        var why = reason is { Length: > 0 } ? Plain(reason) : ReasonPhrases.GetReasonPhrase(status);
        log.LogWarning("{Method} {Path} refused: {Status} {Reason} (from {Address})", Plain(context.Request.Method), path,
            status.ToString(CultureInfo.InvariantCulture), why, addresses.Of(context)?.ToString() ?? "unknown");
    }

    /// <summary>One short line of the text: control characters become blanks (a path cannot add a line of its own).</summary>
    private static string Plain(string text)
    {
        var cut = text.Length > LongestText ? text[..LongestText] + "…" : text;
        return string.Create(cut.Length, cut, (span, source) =>
        {
            for (var i = 0; i < source.Length; i++) span[i] = char.IsControl(source[i]) ? ' ' : source[i];
        });
    }

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;

    /// <summary>The answer's body passed on untouched; the first bytes of a logged refusal are kept to read its reason.</summary>
    private sealed class ReasonCapture : IHttpResponseBodyFeature
    {
        private readonly IHttpResponseBodyFeature inner;
        private readonly HttpResponse response;
        private readonly byte[] kept = new byte[ReasonBytes];
        private int count;
        private Stream? stream;
        private PipeWriter? writer;

        public ReasonCapture(IHttpResponseBodyFeature inner, HttpResponse response)
        {
            this.inner = inner;
            this.response = response;
        }

        public bool Wants => count < ReasonBytes && Logged(response.StatusCode);

        public void Take(ReadOnlySpan<byte> bytes)
        {
            var n = Math.Min(bytes.Length, ReasonBytes - count);
            bytes[..n].CopyTo(kept.AsSpan(count));
            count += n;
        }

        /// <summary>The "error" of a JSON answer (or its "reason", or an error's "message"); null for any other body.</summary>
        public string? Text()
        {
            if (count == 0) return null;
            try
            {
                var reader = new Utf8JsonReader(kept.AsSpan(0, count), isFinalBlock: count < ReasonBytes, state: default);
                if (!JsonDocument.TryParseValue(ref reader, out var document)) return null;
                using (document)
                {
                    var root = document.RootElement;
                    if (root.ValueKind != JsonValueKind.Object) return null;
                    foreach (var name in (string[])["error", "reason"])
                        if (root.TryGetProperty(name, out var value))
                            return value.ValueKind == JsonValueKind.String ? value.GetString()
                                : value.ValueKind == JsonValueKind.Object && value.TryGetProperty("message", out var message) ? message.ToString() : null;
                    return null;
                }
            }
            catch (JsonException) { return null; }
        }

        public Stream Stream => stream ??= new CapturingStream(inner.Stream, this);
        public PipeWriter Writer => writer ??= new CapturingWriter(inner.Writer, this);
        public void DisableBuffering() => inner.DisableBuffering();
        public Task StartAsync(CancellationToken cancellationToken = default) => inner.StartAsync(cancellationToken);
        public Task SendFileAsync(string path, long offset, long? count, CancellationToken cancellationToken = default) =>
            inner.SendFileAsync(path, offset, count, cancellationToken);
        public Task CompleteAsync() => inner.CompleteAsync();
    }

    private sealed class CapturingWriter(PipeWriter inner, ReasonCapture owner) : PipeWriter
    {
        private Memory<byte> lent;

        public override void Advance(int bytes)
        {
            if (owner.Wants) owner.Take(lent.Span[..bytes]);
            inner.Advance(bytes);
        }

        public override Memory<byte> GetMemory(int sizeHint = 0) => lent = inner.GetMemory(sizeHint);
        public override Span<byte> GetSpan(int sizeHint = 0) => (lent = inner.GetMemory(sizeHint)).Span;
        public override ValueTask<FlushResult> WriteAsync(ReadOnlyMemory<byte> source, CancellationToken cancellationToken = default)
        {
            if (owner.Wants) owner.Take(source.Span);
            return inner.WriteAsync(source, cancellationToken);
        }

        public override ValueTask<FlushResult> FlushAsync(CancellationToken cancellationToken = default) => inner.FlushAsync(cancellationToken);
        public override void CancelPendingFlush() => inner.CancelPendingFlush();
        public override void Complete(Exception? exception = null) => inner.Complete(exception);
        public override ValueTask CompleteAsync(Exception? exception = null) => inner.CompleteAsync(exception);
        public override bool CanGetUnflushedBytes => inner.CanGetUnflushedBytes;
        public override long UnflushedBytes => inner.UnflushedBytes;
    }

    private sealed class CapturingStream(Stream inner, ReasonCapture owner) : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Flush() => inner.Flush();
        public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            if (owner.Wants) owner.Take(buffer);
            inner.Write(buffer);
        }

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            if (owner.Wants) owner.Take(buffer.Span);
            return inner.WriteAsync(buffer, cancellationToken);
        }
    }
}
