using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Zunda.App.Platform;

/// <summary>
/// Plain log lines to the console and to <c>zunda.log</c>; errors are marked "ERROR ". Every line is redacted:
/// registered secrets and anything that looks like a password, token or key in a query, header or JSON pair.
/// Safe to call from any thread.
/// </summary>
public sealed partial class Log : IDisposable
{
    public const string FileName = "zunda.log";

    private readonly Lock gate = new();
    private readonly StreamWriter? file;
    private readonly bool console;
    private readonly List<string> secrets = new();
    private readonly HashSet<string> saidOnce = new(StringComparer.Ordinal);

    /// <param name="directory">Folder of <c>zunda.log</c>; null = no file.</param>
    /// <param name="console">Also write every line to standard output (errors to standard error).</param>
    public Log(string? directory, bool console = true)
    {
        this.console = console;
        if (directory == null) return;
        Zunda.Realtime.PrivateFolder.Create(directory);
        var stream = new FileStream(Path.Combine(directory, FileName),
            Zunda.Realtime.PrivateFolder.NewFile(FileMode.Append, share: FileShare.ReadWrite | FileShare.Delete));
        file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
    }

    /// <summary>A log that only raises <see cref="Written"/> (tests).</summary>
    public static Log Silent() => new(null, console: false);

    /// <summary>Raised after each line with its level and redacted text (without time stamp).</summary>
    public event Action<LogLevel, string>? Written;

    /// <summary>Values that must never appear in a line (passwords, keys), replaced by "***".</summary>
    public void AddSecret(string secret)
    {
        if (secret.Length == 0) return;
        lock (gate)
            if (!secrets.Contains(secret)) secrets.Add(secret);
    }

    /// <summary>
    /// A short stand-in for a secret that a line must name (the push token): the same secret gives the same text, which
    /// tells nothing of it.
    /// </summary>
    public static string Fingerprint(string secret) =>
        "sha256:" + Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(secret)))[..12];

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Whether <see cref="Debug"/> lines are written (the <c>LogDebug</c> setting).</summary>
    public bool Debugging { get; set; }

    /// <summary>A line for a closer look, marked "DEBUG ", written only while <see cref="Debugging"/> is on.</summary>
    public void Debug(string message)
    {
        if (Debugging) Write(LogLevel.Debug, message);
    }

    /// <summary>Writes the line the first time this log is given it, and never again.</summary>
    public void InfoOnce(string message)
    {
        lock (gate)
            if (!saidOnce.Add(message)) return;
        Info(message);
    }

    private void Write(LogLevel level, string message)
    {
        Action<LogLevel, string>? written;
        string text;
        lock (gate)
        {
            text = Redact(message, secrets);
            var line = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture) + " "
                + (level == LogLevel.Error ? "ERROR " : level == LogLevel.Debug ? "DEBUG " : "") + text;
            try { file?.WriteLine(line); } catch (Exception e) when (e is IOException or ObjectDisposedException) { }
            if (console)
            {
                if (level == LogLevel.Error) Console.Error.WriteLine(line);
                else Console.WriteLine(line);
            }
            written = Written;
        }
        written?.Invoke(level, text);
    }

    /// <summary>
    /// The text with every given secret and every value of a password, token, key or authorization field replaced
    /// by "***" (query strings "pass=…", headers "Authorization: Bearer …", JSON pairs "token": "…").
    /// </summary>
    public static string Redact(string text, IEnumerable<string>? secretValues = null)
    {
        if (secretValues != null)
            foreach (var s in secretValues.Where(s => s.Length > 0).OrderByDescending(s => s.Length))
                text = text.Replace(s, "***", StringComparison.Ordinal);
        text = HeaderPattern().Replace(text, m => m.Groups[1].Value + "***");
        text = JsonPairPattern().Replace(text, m => m.Groups[1].Value + "***" + m.Groups[3].Value);
        text = AssignmentPattern().Replace(text, m => m.Groups[1].Value + "***");
        return text;
    }

    private const string SecretWords = @"[A-Za-z_\-]*(?:pass(?:word)?|passwd|pwd|secret|token|key|auth|clave|contrase(?:ñ|n)a)[A-Za-z_\-]*";

    [GeneratedRegex(@"(?i)\b(authorization\s*:\s*(?:bearer|basic)?\s*)\S+")]
    private static partial Regex HeaderPattern();

    [GeneratedRegex(@"(?i)(""" + SecretWords + @"""\s*:\s*"")((?:[^""\\]|\\.)*)("")")]
    private static partial Regex JsonPairPattern();

    [GeneratedRegex(@"(?i)(\b" + SecretWords + @"\s*=\s*)(?!\*\*\*)[^\s&;,""']+")]
    private static partial Regex AssignmentPattern();

    public void Dispose()
    {
        lock (gate) file?.Dispose();
    }
}

public enum LogLevel { Info, Error, Debug }
