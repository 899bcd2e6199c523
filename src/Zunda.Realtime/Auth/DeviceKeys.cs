using System.Security.Cryptography;
using System.Text;

namespace Zunda.Realtime.Auth;

/// <summary>
/// A device's key: 28 characters from an alphabet without look-alikes (140 bits), shown in groups of four for
/// typing ("K7QM-…"). Blanks, dashes and case are only typing: a long key matches however it is grouped. Keys
/// from before, shorter ones, still match exactly as they are stored.
/// </summary>
public static class DeviceKeys
{
    public const string Alphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";
    public const int Length = 28;
    public const int GroupLength = 4;
    /// <summary>Fewer characters than this (of <see cref="Alphabet"/>, five bits each) is below 128 bits.</summary>
    public const int StrongLength = 26;

    /// <summary>A fresh key, grouped.</summary>
    public static string New() => Grouped(new string(RandomNumberGenerator.GetItems<char>(Alphabet, Length)));

    public static string Grouped(string key)
    {
        var plain = Canonical(key);
        var text = new StringBuilder(plain.Length + plain.Length / GroupLength);
        for (var i = 0; i < plain.Length; i++)
        {
            if (i > 0 && i % GroupLength == 0) text.Append('-');
            text.Append(plain[i]);
        }
        return text.ToString();
    }

    /// <summary>The key without its grouping: no blanks or dashes, upper case.</summary>
    public static string Canonical(string key)
    {
        var text = new StringBuilder(key.Length);
        foreach (var c in key)
            if (c is not ('-' or ' ' or '\t')) text.Append(char.ToUpperInvariant(c));
        return text.ToString();
    }

    /// <summary>True for a key of at least 128 bits: long enough, and all of it from the alphabet.</summary>
    public static bool IsStrong(string key)
    {
        var plain = Canonical(key);
        return plain.Length >= StrongLength && plain.All(c => Alphabet.Contains(c, StringComparison.Ordinal));
    }

    /// <summary>Whether a typed key is the stored one, compared in constant time over hashes.</summary>
    public static bool Same(string stored, string given)
    {
        if (given.Length == 0) return false;
        if (Equal(stored, given)) return true;
        return IsStrong(stored) && Equal(Canonical(stored), Canonical(given));
    }

    private static bool Equal(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(a)), SHA256.HashData(Encoding.UTF8.GetBytes(b)));
}
