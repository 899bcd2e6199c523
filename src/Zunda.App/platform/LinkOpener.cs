using System.Diagnostics;

namespace Zunda.App.Platform;

/// <summary>
/// Opens web links in the system browser through xdg-open, started with an argument vector (never a shell) and
/// waited for off the main loop. Only http and https links are opened. Where no opener works, the caller shows the
/// link and <see cref="CopyToClipboard"/> puts it on the clipboard.
/// </summary>
public sealed class LinkOpener
{
    public const string OpenerName = "xdg-open";
    private static readonly (string Program, string[] Arguments)[] ClipboardTools =
    [
        ("wl-copy", []), ("xclip", ["-selection", "clipboard"]), ("xsel", ["--clipboard", "--input"]),
    ];

    private readonly string? searchPath;
    private readonly TimeSpan openerWait;

    /// <param name="searchPath">Folders to look for the opener and clipboard tools in; null = this process's PATH.</param>
    /// <param name="openerWait">How long to wait for the opener's verdict; one that runs longer counts as opened.</param>
    public LinkOpener(string? searchPath = null, TimeSpan? openerWait = null)
    {
        this.searchPath = searchPath;
        this.openerWait = openerWait ?? TimeSpan.FromSeconds(10);
    }

    /// <summary>The host's own clipboard (the window's), tried first; called on the main loop.</summary>
    public Action<string>? HostClipboard { get; set; }

    /// <summary>True when <paramref name="link"/> is one absolute http or https address without blanks or control characters.</summary>
    public static bool IsWebLink(string? link)
    {
        if (string.IsNullOrEmpty(link) || link.Any(c => char.IsWhiteSpace(c) || char.IsControl(c))) return false;
        return Uri.TryCreate(link, UriKind.Absolute, out var uri)
            && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            && uri.Host.Length > 0;
    }

    /// <summary>Hands the link to the opener; true when it took it. Never throws; returns false for any non-web link.</summary>
    public Task<bool> Open(string link)
    {
        if (!IsWebLink(link)) return Task.FromResult(false);
        if (Find(OpenerName) is not { } opener) return Task.FromResult(false);
        return Task.Run(async () =>
        {
            try
            {
                var start = new ProcessStartInfo(opener)
                {
                    UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true,
                };
                start.ArgumentList.Add(link);
                using var process = Process.Start(start);
                if (process is null) return false;
                process.StandardInput.Close();
                // Drained so that a talkative opener never blocks on a full pipe.
                _ = process.StandardOutput.ReadToEndAsync();
                _ = process.StandardError.ReadToEndAsync();
                using var wait = new CancellationTokenSource(openerWait);
                try { await process.WaitForExitAsync(wait.Token); }
                catch (OperationCanceledException) { return true; }
                return process.ExitCode == 0;
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
            {
                return false;
            }
        });
    }

    /// <summary>Puts <paramref name="text"/> on the clipboard: the host's, else the first clipboard tool found. True when one took it.</summary>
    public bool CopyToClipboard(string text)
    {
        if (HostClipboard is { } host)
        {
            try
            {
                host(text);
                return true;
            }
            catch (Exception e) when (e is not OutOfMemoryException) { }
        }
        foreach (var (program, arguments) in ClipboardTools)
        {
            if (Find(program) is not { } path) continue;
            try
            {
                var start = new ProcessStartInfo(path) { UseShellExecute = false, RedirectStandardInput = true };
                foreach (var a in arguments) start.ArgumentList.Add(a);
                var process = Process.Start(start);
                if (process is null) continue;
                // The tool may stay to serve the selection: write and let it be, off the main loop.
                _ = Task.Run(async () =>
                {
                    try
                    {
                        await process.StandardInput.WriteAsync(text);
                        process.StandardInput.Close();
                        await process.WaitForExitAsync();
                    }
                    catch (Exception e) when (e is IOException or InvalidOperationException) { }
                    finally { process.Dispose(); }
                });
                return true;
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException) { }
        }
        return false;
    }

    private string? Find(string name)
    {
        var folders = searchPath ?? Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in folders.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
