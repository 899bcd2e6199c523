using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Zunda.Server.Hosting;

/// <summary>
/// The web host's warnings and errors as one line each, for a host process that keeps its own log (the desktop):
/// errors start with "ERROR ". The framework's own report of a fault that escaped an endpoint is left out, since
/// <see cref="ErrorAnswers"/> logs that fault in one line already.
/// </summary>
public sealed class LineLog(Action<string> line) : ILoggerProvider
{
    private const string FrameworkFaults = "Microsoft.AspNetCore.Diagnostics.ExceptionHandlerMiddleware";

    public ILogger CreateLogger(string categoryName) =>
        categoryName == FrameworkFaults ? NullLogger.Instance : new Writer(line, categoryName[(categoryName.LastIndexOf('.') + 1)..]);

    public void Dispose() { }

    private sealed class Writer(Action<string> line, string source) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var text = "Backend " + source + ": " + formatter(state, exception).ReplaceLineEndings(" ");
            if (exception is not null) text += " (" + exception.GetType().Name + ": " + exception.Message.ReplaceLineEndings(" ") + ")";
            line(logLevel >= LogLevel.Error ? "ERROR " + text : text);
        }
    }
}
