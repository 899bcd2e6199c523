namespace Zunda.Server.Accounts;

/// <summary>An account as kept, for moving a deployment: its hashes as stored, never a password.</summary>
public sealed record AccountRecord(string Name, string? NameKey, string Email, PasswordHash Password, PasswordHash? Temporary,
    long? TemporaryExpires, long Created);

/// <summary>A session as kept: the hash of its refresh token, never the token.</summary>
public sealed record SessionRecord(byte[] TokenHash, string Name, long Created, long? LastUsed);

/// <summary>Where accounts and their sessions are kept: the data folder's SQLite file, or the shared PostgreSQL server.</summary>
public interface IAccountStore
{
    /// <summary>Creates the account unless the name, or one with the same key, is taken; two callers cannot both win.</summary>
    bool TryCreate(string name, string email, PasswordHash password, DateTimeOffset now);
    void Delete(string name);
    Account? Find(string name);
    void SetTemporary(string name, PasswordHash temporary, DateTimeOffset expires);
    /// <summary>Drops the pending temporary password, but only if it is still <paramref name="temporary"/>.</summary>
    void ClearTemporary(string name, PasswordHash temporary);
    /// <summary>The temporary password becomes <paramref name="replacement"/>; at most once, even under concurrent logins.</summary>
    bool SpendTemporary(string name, PasswordHash temporary, PasswordHash replacement);
    void SetPassword(string name, PasswordHash password);
    void AddSession(byte[] tokenHash, string name, DateTimeOffset now);
    /// <summary>Ends one session (logout); false when it did not exist.</summary>
    bool DeleteSession(byte[] tokenHash);
    /// <summary>Ends every session of an account (its password changed).</summary>
    void DeleteSessions(string name);
    /// <summary>
    /// The account name a session token belongs to, or null. A session last used before <paramref name="unusedSince"/>
    /// has ended (and goes, with every other one as old); one that is good counts as used at <paramref name="now"/>.
    /// </summary>
    string? SessionOwner(byte[] tokenHash, DateTimeOffset now, DateTimeOffset unusedSince);

    IReadOnlyList<AccountRecord> ExportAccounts();
    IReadOnlyList<SessionRecord> ExportSessions();
    /// <summary>Adds the records as they are, all or none; a name or session already kept stops it.</summary>
    void Import(IReadOnlyList<AccountRecord> accounts, IReadOnlyList<SessionRecord> sessions);
}
