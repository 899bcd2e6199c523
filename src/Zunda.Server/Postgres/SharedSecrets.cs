using System.Security.Cryptography;
using Npgsql;

namespace Zunda.Server.Postgres;

/// <summary>Secrets every node must hold alike (the token key): the first node to start makes them, the others read them.</summary>
public static class SharedSecrets
{
    public const string TokenKey = "token-key";

    public static byte[] GetOrCreate(NpgsqlDataSource source, string name, int bytes)
    {
        using var insert = source.CreateCommand("INSERT INTO server_secrets (name, value) VALUES ($1, $2) ON CONFLICT (name) DO NOTHING");
        insert.Parameters.AddWithValue(name);
        insert.Parameters.AddWithValue(RandomNumberGenerator.GetBytes(bytes));
        insert.ExecuteNonQuery();
        using var select = source.CreateCommand("SELECT value FROM server_secrets WHERE name = $1");
        select.Parameters.AddWithValue(name);
        return (byte[])select.ExecuteScalar()!;
    }
}
