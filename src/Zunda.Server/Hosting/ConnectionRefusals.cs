using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Zunda.Server.Hosting;

/// <summary>
/// Turns the web server's line per refused connection into one line a minute: under a flood that line would
/// otherwise be the flood. Catches only the refusal event; everything else goes on to the other log providers.
/// </summary>
public sealed class ConnectionRefusals(int cap, TimeProvider clock) : ILoggerProvider
{
    private const string RefusedEvent = "ConnectionRejected";
    private readonly Lock gate = new();
    private DateTimeOffset lastLine = DateTimeOffset.MinValue;
    private long refused;
    private long refusedSinceLine;

    /// <summary>Where the minute's line goes; set once the host's logging is built.</summary>
    public ILogger Log { get; set; } = NullLogger.Instance;
    public long Refused => Interlocked.Read(ref refused);

    /// <summary>
    /// The host's log filter, at <paramref name="minimum"/>: the refusal lines are hidden from the other providers,
    /// and this one still hears them.
    /// </summary>
    public static void HideFromOthers(ILoggingBuilder logging, LogLevel minimum) =>
        logging.AddFilter((provider, category, level) => level >= minimum && (provider == typeof(ConnectionRefusals).FullName
            || category is null || !category.StartsWith(KestrelConnections, StringComparison.Ordinal) || level >= LogLevel.Error));

    private const string KestrelConnections = "Microsoft.AspNetCore.Server.Kestrel.Connections";

    public ILogger CreateLogger(string categoryName) =>
        categoryName.StartsWith(KestrelConnections, StringComparison.Ordinal) ? new Catcher(this) : NullLogger.Instance;

    private void OnRefused()
    {
        Interlocked.Increment(ref refused);
        var now = clock.GetUtcNow();
        long count;
        lock (gate)
        {
            refusedSinceLine++;
            if (now - lastLine < TimeSpan.FromMinutes(1)) return;
            lastLine = now;
            count = refusedSinceLine;
            refusedSinceLine = 0;
        }
        Log.LogWarning("Connection limit of {Cap} reached: new connections are refused ({Count} since the last notice)", cap, count);
    }

    public void Dispose() { }

    private sealed class Catcher(ConnectionRefusals owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Debug;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (eventId.Name == RefusedEvent) owner.OnRefused();
        }
    }
}
