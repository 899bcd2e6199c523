using System.Security.Cryptography;
using System.Text;

namespace Zunda.Server.Accounts;

/// <summary>A salted PBKDF2-SHA256 hash of a password.</summary>
public sealed record PasswordHash(byte[] Salt, int Iterations, byte[] Hash)
{
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    public static PasswordHash Create(string password, int iterations)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return new PasswordHash(salt, iterations, Derive(password, salt, iterations));
    }

    /// <summary>Constant-time check: the work is the same whether or not the password is right.</summary>
    public bool Matches(string password) =>
        CryptographicOperations.FixedTimeEquals(Derive(password, Salt, Iterations), Hash);

    /// <summary>A hash that matches nothing, checked for unknown names so they cost as much as known ones.</summary>
    public static PasswordHash Decoy(int iterations) =>
        new(RandomNumberGenerator.GetBytes(SaltBytes), iterations, RandomNumberGenerator.GetBytes(HashBytes));

    private static byte[] Derive(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
}
