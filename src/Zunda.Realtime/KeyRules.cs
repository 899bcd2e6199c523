namespace Zunda.Realtime;

/// <summary>Which node names the tree accepts: non-empty, at most 768 UTF-8 bytes, none of . $ # [ ] / nor control characters.</summary>
public static class KeyRules
{
    public const int MaxKeyBytes = 768;
    /// <summary>Null when the key is fine, else the reason (in Spanish-free plain English for logs).</summary>
    public static string? Problem(string key) => throw new NotImplementedException();
    public static bool IsValid(string key) => Problem(key) is null;
    /// <summary>Throws <see cref="InvalidKeyException"/> naming the key.</summary>
    public static void Check(string key) => throw new NotImplementedException();
}

public sealed class InvalidKeyException(string key, string reason)
    : ArgumentException($"Invalid key \"{key}\": {reason}")
{
    public string Key { get; } = key;
    public string Reason { get; } = reason;
}
