/*
 * Settles the notifier program once, at construction, then starts one process per notification
 * without waiting for its exit; a failed start is swallowed, so callers get no result.
 */
using System.Diagnostics;

namespace Zunda.App.Platform;

/// <summary>
/// Desktop notifications through notify-send when it is installed; otherwise nothing (the in-window banner still shows).
/// The texts go as separate arguments, never through a shell.
/// </summary>
public sealed class DesktopNotifier
{
    private readonly string? program;

    public DesktopNotifier(string? program = null) => this.program = program ?? FindOnPath("notify-send");

    public bool Available => program != null;

    public void Show(string title, string body)
    {
        if (program == null) return;
        try
        {
            var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            start.ArgumentList.Add("--app-name=Zunda");
            // Ends option parsing, so a title or body starting with a dash is taken as text; both
            // must be added after it.
            start.ArgumentList.Add("--");
            start.ArgumentList.Add(title.Length == 0 ? "Zunda" : title);
            start.ArgumentList.Add(body);
            // Disposing releases the handle only; the started process runs on.
            using var process = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException) { }
    }

    /// <summary>
    /// Tries PATH folders in order and returns the first existing file's full path; an unset PATH
    /// gives null.
    /// </summary>
    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
