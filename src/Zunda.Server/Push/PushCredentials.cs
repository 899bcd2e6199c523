using System.Security.Cryptography;

namespace Zunda.Server.Push;

/// <summary>
/// An installation has two random values: the token, which other users learn (it is published in the shared
/// database so that they can address notices to it), and the secret, which only the installation holds and
/// which opens its stream. Only a hash of the secret is stored.
/// </summary>
internal static class PushCredentials
{
    public static string NewToken() => Random(32);

    public static string NewSecret() => Random(32);

    public static byte[] Hash(string secret) => SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(secret));

    public static bool Matches(string secret, byte[] hash) =>
        CryptographicOperations.FixedTimeEquals(Hash(secret), hash);

    /// <summary>Tokens are base64url text; anything else is refused before a lookup.</summary>
    public static bool LooksLikeToken(string text) =>
        text.Length is >= 16 and <= 256 && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    private static string Random(int bytes) =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(bytes)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
