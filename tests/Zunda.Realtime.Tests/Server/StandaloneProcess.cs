using System.Collections.Concurrent;
using System.Diagnostics;

namespace Zunda.Realtime.Tests.Server;

/// <summary>
/// The standalone server as its own process (<c>dotnet Zunda.Server.dll …</c>): what it printed, its address once it
/// listens, and its exit code when it ends by itself.
/// </summary>
public sealed class StandaloneProcess : IAsyncDisposable
{
    private readonly Process process;
    private readonly ConcurrentQueue<string> lines = new();
    private readonly TaskCompletionSource<Uri?> listening = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private StandaloneProcess(Process process)
    {
        this.process = process;
        process.OutputDataReceived += (_, e) => Line(e.Data);
        process.ErrorDataReceived += (_, e) => Line(e.Data);
        process.Exited += (_, _) => listening.TrySetResult(null);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>Everything printed so far, standard output and error together.</summary>
    public string Output => string.Join('\n', lines);
    public Process Process => process;

    /// <param name="descriptorLimit">Started under that many open files at most (ulimit -n), as on a small host.</param>
    public static StandaloneProcess Start(IReadOnlyList<string> arguments, IReadOnlyDictionary<string, string>? environment = null,
        int? descriptorLimit = null)
    {
        var start = new ProcessStartInfo(descriptorLimit is null ? "dotnet" : "bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (descriptorLimit is { } limit)
        {
            // The shell gives its place to the server, so the process is the server's.
            start.ArgumentList.Add("-c");
            start.ArgumentList.Add(FormattableString.Invariant($"ulimit -n {limit} && exec dotnet \"$@\""));
            start.ArgumentList.Add("server");
        }
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Zunda.Server.dll"));
        foreach (var a in arguments) start.ArgumentList.Add(a);
        start.Environment.Remove("ZUNDA_OPERATOR_SECRET");
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        var process = new Process { StartInfo = start, EnableRaisingEvents = true };
        process.Start();
        return new StandaloneProcess(process);
    }

    /// <summary>The address it printed once it listens; throws with its output when it ended first.</summary>
    public async Task<Uri> ListeningAsync()
    {
        var url = await listening.Task.WaitAsync(TimeSpan.FromSeconds(60));
        return url ?? throw new InvalidOperationException("The server ended: " + Output);
    }

    /// <summary>
    /// Waits until a line holding <paramref name="text"/> is printed; throws with the output when none comes in time.
    /// Lines after the address, and the log's, may come a while after the address itself.
    /// </summary>
    public async Task PrintedAsync(string text, double seconds = 30)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!lines.Any(l => l.Contains(text, StringComparison.Ordinal)))
        {
            if (DateTime.UtcNow > until) throw new TimeoutException($"\"{text}\" not printed; output:\n{Output}");
            await Task.Delay(20);
        }
    }

    /// <summary>Waits for the process to end by itself; its exit code.</summary>
    public async Task<int> ExitAsync()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await process.WaitForExitAsync(timeout.Token);
        process.WaitForExit(); // the last lines of output
        return process.ExitCode;
    }

    private void Line(string? line)
    {
        if (line is null) return;
        lines.Enqueue(line);
        var at = line.IndexOf("http://", StringComparison.Ordinal);
        if (line.StartsWith("Listening on", StringComparison.Ordinal) && at >= 0) listening.TrySetResult(new Uri(line[at..].Trim()));
    }

    public async ValueTask DisposeAsync()
    {
        if (!process.HasExited)
        {
            process.Kill();
            await process.WaitForExitAsync();
        }
        process.Dispose();
    }
}
