/*
 * Starts a tool directly, without a shell, and returns its exit code with both output streams; a
 * non-zero code is handed back, not thrown, so callers judge it.
 */
using System.Diagnostics;

namespace Zunda.EndToEnd.Tests.Harness;

/// <summary>Runs a command-line tool to completion (xdotool, ImageMagick) with a time limit.</summary>
public static class Tools
{
    public sealed record Result(int ExitCode, string Output, string Error);

    public static Result Run(string tool, params string[] args) => Run(tool, TimeSpan.FromSeconds(20), args);

    public static Result Run(string tool, TimeSpan timeout, params string[] args)
    {
        var info = new ProcessStartInfo(tool)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info) ?? throw new InvalidOperationException($"{tool} did not start");
        // Both reads start before the wait: a tool that filled an unread pipe would block and run
        // into the timeout.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            // Disposing a Process does not end it, so the tool and its children are killed before
            // the throw.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{tool} {string.Join(' ', args)} did not finish within {timeout.TotalSeconds:0} s");
        }
        return new Result(process.ExitCode, output.Result, error.Result);
    }

    public static bool Exists(string tool)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        // An unset PATH gives no folders to search, so the answer is false.
        return path.Split(':', StringSplitOptions.RemoveEmptyEntries).Any(dir => File.Exists(Path.Combine(dir, tool)));
    }
}
