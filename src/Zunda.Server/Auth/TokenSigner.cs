/*
 * Issues and checks signed ID tokens, and keeps their signing key in a file. ForFolder reads or
 * makes the key and passes it to the constructor; Issue writes the claims as JSON and signs them
 * together with a fixed header. Verify goes the other way: header, signature, claims and then
 * expiry, so no claim is read before the signature has matched. Processes that share the key file
 * accept each other's tokens.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Zunda.Server.Rules;

namespace Zunda.Server.Auth;

/// <summary>
/// Expired is answered only for a token whose signature matched; a wrong signature counts as
/// Malformed.
/// </summary>
public enum TokenState { Valid, Expired, Malformed }

/// <summary>
/// Auth is set for a valid token only; Expires is set for valid and expired ones and stays at its
/// default for malformed ones.
/// </summary>
public sealed record TokenCheck(TokenState State, AuthInfo? Auth = null, DateTimeOffset Expires = default);

/// <summary>
/// Short-lived ID tokens: compact JWS with HS256 over the claims <c>uid</c>, <c>rol</c>, <c>dispositivo</c>,
/// <c>ns</c>, <c>iat</c> and <c>exp</c>. The 256-bit key is made at first start and kept in the data folder,
/// readable by its owner only; it never leaves this class.
/// </summary>
public sealed class TokenSigner
{
    public const string KeyFile = "auth.key";
    private static readonly string Header = Base64Url("{\"alg\":\"HS256\",\"typ\":\"JWT\"}"u8.ToArray());

    private readonly byte[] key;
    private readonly TimeProvider clock;

    public TokenSigner(byte[] key, TimeProvider? clock = null)
    {
        if (key.Length < 32) throw new ArgumentException("The signing key must have at least 256 bits", nameof(key));
        // The array is kept, not copied, so the caller must not change it afterwards.
        this.key = key;
        this.clock = clock ?? TimeProvider.System;
    }

    /// <summary>The signer whose key lives in <paramref name="folder"/>, making the key on first use.</summary>
    public static TokenSigner ForFolder(string folder, TimeProvider? clock = null) => new(LoadOrCreateKey(folder), clock);

    /// <summary>
    /// SharedRevocations reads the time here too, so endings and token expiry go by one clock.
    /// </summary>
    public TimeProvider Clock => clock;

    public string Issue(string uid, IReadOnlyDictionary<string, object> claims, TimeSpan lifetime)
    {
        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("uid", uid);
            foreach (var (name, value) in claims)
            {
                // These three are set by this method, so a caller's claims cannot duplicate them
                // or choose another expiry.
                if (name is "uid" or "iat" or "exp") continue;
                switch (value)
                {
                    case string s: w.WriteString(name, s); break;
                    case bool b: w.WriteBoolean(name, b); break;
                    case long l: w.WriteNumber(name, l); break;
                    case int i: w.WriteNumber(name, i); break;
                    case double d: w.WriteNumber(name, d); break;
                    default: throw new ArgumentException($"Claim {name} must be a text, number or boolean");
                }
            }
            w.WriteNumber("iat", now);
            // Fractions of a second are cut off: 90.9 seconds gives 90, and a lifetime under one
            // second gives a token that has already expired.
            w.WriteNumber("exp", now + (long)lifetime.TotalSeconds);
            w.WriteEndObject();
        }
        // The signature covers the encoded text, not the JSON, so Verify can check it without
        // writing the claims again.
        var signed = Header + "." + Base64Url(buffer.ToArray());
        return signed + "." + Base64Url(Sign(signed));
    }

    public TokenCheck Verify(string token)
    {
        var parts = token.Split('.');
        // The header must match ours character for character, so the algorithm is never chosen by
        // the token; the same fields in another order are refused.
        if (parts.Length != 3 || parts[0] != Header) return new(TokenState.Malformed);
        byte[] signature, payload;
        try
        {
            signature = FromBase64Url(parts[2]);
            payload = FromBase64Url(parts[1]);
        }
        catch (FormatException) { return new(TokenState.Malformed); }
        // The comparison takes the same time wherever the bytes differ, and answers false when the
        // lengths do.
        if (!CryptographicOperations.FixedTimeEquals(signature, Sign(parts[0] + "." + parts[1]))) return new(TokenState.Malformed);

        string? uid = null;
        long? exp = null;
        var claims = new Dictionary<string, object>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(payload);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Name == "uid") { uid = p.Value.GetString(); continue; }
                // Whole numbers that fit come back as long, even when issued from an int, and
                // other numbers as double. Nulls, arrays and objects become null and are left out
                // below.
                object? value = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString(),
                    JsonValueKind.Number when p.Value.TryGetInt64(out var l) => l,
                    JsonValueKind.Number => p.Value.GetDouble(),
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => null,
                };
                if (value is null) continue;
                claims[p.Name] = value;
                // Only a whole number counts as an expiry, so a token with a fractional or text
                // exp ends as Malformed. Unlike uid, exp also stays among the claims.
                if (p.Name == "exp" && value is long e) exp = e;
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { return new(TokenState.Malformed); }
        if (uid is null || exp is null) return new(TokenState.Malformed);
        var expires = DateTimeOffset.FromUnixTimeSeconds(exp.Value);
        // There is no leeway: a token with exp 1000 is already expired at second 1000.
        if (expires <= clock.GetUtcNow()) return new(TokenState.Expired, Expires: expires);
        return new(TokenState.Valid, new AuthInfo(uid, claims), expires);
    }

    /// <summary>
    /// The text holds only base64url characters and dots, which ASCII carries without loss.
    /// </summary>
    private byte[] Sign(string text) => HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(text));

    private static byte[] LoadOrCreateKey(string folder)
    {
        Zunda.Realtime.PrivateFolder.Create(folder);
        var path = Path.Combine(folder, KeyFile);
        if (!File.Exists(path))
        {
            var fresh = RandomNumberGenerator.GetBytes(32);
            FileStream? file = null;
            // CreateNew fails when the file exists, so just one process makes the key; for the
            // others file stays null and they go on to ReadKey.
            try { file = new FileStream(path, Zunda.Realtime.PrivateFolder.NewFile(FileMode.CreateNew)); }
            catch (IOException) when (File.Exists(path)) { } // another process made it first: theirs is read below
            if (file is not null)
                try
                {
                    // The file is closed before the catch below runs, because Windows does not
                    // delete a file that is still open this way.
                    using (file)
                    {
                        file.Write(Encoding.ASCII.GetBytes(Convert.ToBase64String(fresh)));
                        // The key must be on disk before it signs anything, or a power cut could
                        // lose it and leave issued tokens that no longer verify.
                        file.Flush(flushToDisk: true);
                    }
                    return fresh;
                }
                catch
                {
                    File.Delete(path); // a full disk leaves no half key for the next start
                    throw;
                }
        }
        return ReadKey(path);
    }

    // A process starting beside this one may not have written the key it has just made yet.
    private static readonly TimeSpan KeyBeingWritten = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Reads again every 20 ms until the file holds at least 32 bytes of key, and gives up after
    /// KeyBeingWritten. A half-written file is not taken for a key: 40 of the 44 characters decode
    /// to 30 bytes, and a broken group fails to decode and counts as empty.
    /// </summary>
    private static byte[] ReadKey(string path)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            byte[] key;
            try { key = Convert.FromBase64String(File.ReadAllText(path).Trim()); }
            catch (FormatException) { key = []; }
            if (key.Length >= 32) return key;
            if (waited.Elapsed > KeyBeingWritten)
                throw new Zunda.Realtime.DataFolderException($"{path} does not hold a signing key: restore it from a backup, or move it "
                    + "away to make a new one (every session then signs in again).");
            Thread.Sleep(20);
        }
    }

    /// <summary>
    /// The URL-safe alphabet without padding, as JWS wants it.
    /// </summary>
    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[] FromBase64Url(string text)
    {
        var s = text.Replace('-', '+').Replace('_', '/');
        // Puts the padding back: 43 characters get one "=", 22 get two, and the outer remainder
        // turns 4 into 0 for a full length. A length of 4n + 1 gets three, which the decoder
        // refuses with the FormatException that Verify catches.
        return Convert.FromBase64String(s + new string('=', (4 - s.Length % 4) % 4));
    }
}
