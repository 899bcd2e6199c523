/*
 * Turns the account store's records into one JSON object with the arrays "accounts" and
 * "sessions", and such an object back into records. Write streams straight from the store to the
 * writer; Accounts and Sessions each read one array from the same root and leave storing the
 * records to the caller. Hash and ReadHash are a pair, as are Write and the two readers: a
 * property renamed on one side must be renamed on the other.
 */
using System.Text.Json;
using Zunda.Server.Accounts;

namespace Zunda.Server.Moving;

/// <summary>Accounts and sessions in an export: hashes and salts as base64, times as stored (milliseconds).</summary>
internal static class AccountsJson
{
    public static void Write(Utf8JsonWriter json, IAccountStore store)
    {
        json.WriteStartObject();
        json.WriteStartArray("accounts");
        foreach (var a in store.ExportAccounts())
        {
            json.WriteStartObject();
            json.WriteString("name", a.Name);
            // Written even when null, because Accounts fetches nameKey with GetProperty, which
            // throws when the property is missing.
            if (a.NameKey is null) json.WriteNull("nameKey");
            else json.WriteString("nameKey", a.NameKey);
            json.WriteString("email", a.Email);
            Hash(json, "password", a.Password);
            // Both temporary properties are left out when there is no temporary password; Accounts
            // then reads null for each.
            if (a.Temporary is { } temporary)
            {
                Hash(json, "temporary", temporary);
                json.WriteNumber("temporaryExpires", a.TemporaryExpires ?? 0);
            }
            json.WriteNumber("created", a.Created);
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteStartArray("sessions");
        foreach (var s in store.ExportSessions())
        {
            json.WriteStartObject();
            json.WriteBase64String("tokenHash", s.TokenHash);
            json.WriteString("name", s.Name);
            json.WriteNumber("created", s.Created);
            if (s.LastUsed is { } used) json.WriteNumber("lastUsed", used);
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteEndObject();
    }

    /// <summary>
    /// The list is filled before returning, so the caller may dispose the JsonDocument afterwards.
    /// A missing required property throws KeyNotFoundException, which MoveCommand reports as a
    /// failed move.
    /// </summary>
    public static List<AccountRecord> Accounts(JsonElement root) => [.. root.GetProperty("accounts").EnumerateArray().Select(a => new AccountRecord(
        a.GetProperty("name").GetString()!,
        a.GetProperty("nameKey").GetString(),
        a.GetProperty("email").GetString()!,
        ReadHash(a.GetProperty("password")),
        a.TryGetProperty("temporary", out var t) ? ReadHash(t) : null,
        a.TryGetProperty("temporaryExpires", out var e) ? e.GetInt64() : null,
        a.GetProperty("created").GetInt64()))];

    public static List<SessionRecord> Sessions(JsonElement root) => [.. root.GetProperty("sessions").EnumerateArray().Select(s => new SessionRecord(
        s.GetProperty("tokenHash").GetBytesFromBase64(),
        s.GetProperty("name").GetString()!,
        s.GetProperty("created").GetInt64(),
        s.TryGetProperty("lastUsed", out var u) ? u.GetInt64() : null))];

    /// <summary>
    /// The iteration count goes along with each hash, so accounts with different counts keep their
    /// own.
    /// </summary>
    private static void Hash(Utf8JsonWriter json, string name, PasswordHash hash)
    {
        json.WriteStartObject(name);
        json.WriteBase64String("salt", hash.Salt);
        json.WriteNumber("iterations", hash.Iterations);
        json.WriteBase64String("hash", hash.Hash);
        json.WriteEndObject();
    }

    private static PasswordHash ReadHash(JsonElement e) =>
        new(e.GetProperty("salt").GetBytesFromBase64(), e.GetProperty("iterations").GetInt32(), e.GetProperty("hash").GetBytesFromBase64());
}
