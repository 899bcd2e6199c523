using System.Text;

namespace Zunda.Realtime;

/// <summary>Which node names the tree accepts: non-empty, at most 768 UTF-8 bytes, none of . $ # [ ] / nor control characters.</summary>
public static class KeyRules
{
    public const int MaxKeyBytes = 768;

    /// <summary>Null when the key is fine, else the reason (plain English, for logs).</summary>
    public static string? Problem(string key)
    {
        if (key is null) return "key is missing";
        if (key.Length == 0) return "key is empty";
        foreach (var c in key)
        {
            switch (c)
            {
                case '.': case '$': case '#': case '[': case ']': case '/':
                    return $"key contains '{c}'";
            }
            if (c <= '\u001F' || c == '\u007F') return $"key contains control character U+{(int)c:X4}";
        }
        int bytes;
        try { bytes = StrictUtf8.GetByteCount(key); }
        catch (EncoderFallbackException) { return "key is not valid Unicode text"; }
        if (bytes > MaxKeyBytes) return $"key is {bytes} bytes long (at most {MaxKeyBytes})";
        return null;
    }

    public static bool IsValid(string key) => Problem(key) is null;

    /// <summary>Throws <see cref="InvalidKeyException"/> naming the key.</summary>
    public static void Check(string key)
    {
        var problem = Problem(key);
        if (problem is not null) throw new InvalidKeyException(key ?? "", problem);
    }

    // Lone surrogates cannot be stored as UTF-8, so they are refused rather than silently replaced.
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);
}

public sealed class InvalidKeyException(string key, string reason)
    : ArgumentException($"Invalid key \"{Printable(key)}\": {reason}")
{
    public string Key { get; } = key;
    public string Reason { get; } = reason;

    // Keeps control characters out of log lines while still naming the key.
    private static string Printable(string key)
    {
        var shown = key.Length > 80 ? key[..80] + "…" : key;
        var sb = new StringBuilder(shown.Length);
        for (var i = 0; i < shown.Length; i++)
        {
            var c = shown[i];
            var paired = char.IsHighSurrogate(c) ? i + 1 < shown.Length && char.IsLowSurrogate(shown[i + 1])
                : char.IsLowSurrogate(c) && i > 0 && char.IsHighSurrogate(shown[i - 1]);
            // A lone surrogate would make the message itself unwritable as UTF-8 or JSON.
            sb.Append(c <= '\u001F' || c == '\u007F' || char.IsSurrogate(c) && !paired ? $"\\u{(int)c:x4}" : c.ToString());
        }
        return sb.ToString();
    }
}
