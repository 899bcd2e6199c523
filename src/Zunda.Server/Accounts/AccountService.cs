using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Logging;
using Zunda.Realtime;
using Zunda.Server.Auth;

namespace Zunda.Server.Accounts;

public enum SignUpOutcome { Created, Taken, InvalidName, OperatorName, ShortPassword, ShortEmail }
/// <summary><see cref="Name"/>: the account's name as kept (in NFC) once it is created.</summary>
public sealed record SignUpResult(SignUpOutcome Outcome, string? Reason = null, string? Name = null);
/// <summary><see cref="Name"/>: the account's name as kept, which ID tokens carry.</summary>
public sealed record LoginResult(bool Ok, string? Token = null, TimeSpan RetryAfter = default, string? Name = null);
public enum RecoveryOutcome { Sent, NoMatch, MailFailed, TryLater }
public sealed record RecoveryResult(RecoveryOutcome Outcome, TimeSpan RetryAfter = default);

/// <summary>
/// Sign-up, login and recovery, checked here and never on the phone. Passwords are only ever held as salted
/// hashes; recovery mails a temporary password, good for one login within its lifetime, and leaves the old one
/// valid until the temporary one is used.
/// </summary>
public sealed class AccountService
{
    public const int MinimumPasswordLength = 8;
    public const int MinimumEmailLength = 4;
    private const string TemporaryAlphabet = "ABCDEFGHJKLMNPQRSTUVWXYZabcdefghijkmnpqrstuvwxyz23456789";
    private const int TemporaryLength = 12;

    private readonly IAccountStore store;
    private readonly IUserDirectory users;
    private readonly IRecoveryMailer mailer;
    private readonly AccountOptions options;
    private readonly TimeProvider clock;
    private readonly ILogger log;
    private readonly IAttemptThrottle logins;
    private readonly IAttemptThrottle recoveries;
    private readonly PasswordHash decoy;

    public AccountService(IAccountStore store, IUserDirectory users, IRecoveryMailer mailer, AccountOptions options,
        TimeProvider clock, ILogger<AccountService> log, Observability.ServerMetrics? metrics = null, Npgsql.NpgsqlDataSource? shared = null)
    {
        if (options.Iterations < AccountOptions.MinimumIterations)
            throw new ArgumentOutOfRangeException(nameof(options), $"At least {AccountOptions.MinimumIterations} iterations.");
        this.store = store;
        this.users = users;
        this.mailer = mailer;
        this.options = options;
        this.clock = clock;
        this.log = log;
        // On a shared store every node counts the same attempts.
        IAttemptThrottle Throttle(string limit) => shared is null
            ? new AttemptThrottle(options.FreeAttempts, options.FirstDelay, options.LongestDelay, clock, metrics, limit)
            : new PostgresAttemptThrottle(shared, options.FreeAttempts, options.FirstDelay, options.LongestDelay, clock, metrics, limit);
        logins = Throttle("login-backoff");
        recoveries = Throttle("recovery-backoff");
        decoy = PasswordHash.Decoy(options.Iterations);
    }

    public async Task<SignUpResult> SignUpAsync(string name, string email, string password, CancellationToken cancel)
    {
        name = UserNames.Normalize(name);
        if (KeyRules.Problem(name) is not null)
            return new(SignUpOutcome.InvalidName,
                "El nombre de usuario no puede estar vacío ni contener . $ # [ ] / o caracteres de control.");
        if (UserNames.LookAlikeProblem(name) is { } lookAlike) return new(SignUpOutcome.InvalidName, lookAlike);
        var key = UserNames.Key(name);
        if (options.OperatorNames.Concat(UserNames.TreeNodes).Any(reserved => UserNames.Key(reserved) == key))
            return new(SignUpOutcome.OperatorName, "Ese nombre está reservado.");
        if (password.Length < MinimumPasswordLength)
            return new(SignUpOutcome.ShortPassword, "La contraseña debe tener al menos 8 caracteres.");
        if (email.Length < MinimumEmailLength)
            return new(SignUpOutcome.ShortEmail, "El correo debe tener al menos 4 caracteres.");

        var hash = PasswordHash.Create(password, options.Iterations);
        if (!store.TryCreate(name, email, hash, clock.GetUtcNow()))
            return new(SignUpOutcome.Taken, "Ese nombre de usuario ya existe.");
        bool added;
        try
        {
            added = await users.AddUserAsync(name, cancel);
        }
        catch
        {
            store.Delete(name); // leave no account the tree does not know, so the name can be tried again
            throw;
        }
        if (!added)
        {
            store.Delete(name);
            return new(SignUpOutcome.Taken, "Ese nombre de usuario ya existe.");
        }
        log.LogInformation("Account created: {Name}", name);
        return new(SignUpOutcome.Created, Name: name);
    }

    public LoginResult Login(string name, string password)
    {
        var wait = logins.TryBegin(name);
        if (wait > TimeSpan.Zero) return new(false, RetryAfter: wait);

        // Names are kept in NFC; one typed in another form is the same name (a name kept before keeps its form).
        var account = store.Find(name) ?? (UserNames.Normalize(name) is var nfc && nfc != name ? store.Find(nfc) : null);
        if (account is not null) name = account.Name;
        var ok = (account?.Password ?? decoy).Matches(password) & (account is not null);
        if (!ok && account?.Temporary is { } temporary && account.TemporaryExpires > clock.GetUtcNow()
            && temporary.Matches(password))
        {
            // The mailed text is good for this one login: whoever reads the mail later gets nothing. The old
            // password ends with it, as do the sessions opened with it; a new one is set with /accounts/password
            // (proved by the temporary password in the same request) or through another recovery.
            ok = store.SpendTemporary(name, temporary, PasswordHash.Decoy(options.Iterations));
            if (ok)
            {
                EndSessions(name);
                log.LogInformation("Temporary password used for {Name}; it is spent", name);
            }
        }
        if (!ok) return new(false);
        logins.Succeeded(name);
        return new(true, NewSession(name), Name: name);
    }

    public async Task<RecoveryResult> RecoverAsync(string name, string email, CancellationToken cancel)
    {
        // Every request counts, so neither address guessing nor mail flooding gets far.
        var wait = recoveries.TryBegin(name);
        if (wait > TimeSpan.Zero) return new(RecoveryOutcome.TryLater, wait);

        var account = store.Find(name);
        if (account is null || !SameText(account.Email, email)) return new(RecoveryOutcome.NoMatch);

        var temporaryText = new string(RandomNumberGenerator.GetItems<char>(TemporaryAlphabet, TemporaryLength));
        var temporary = PasswordHash.Create(temporaryText, options.Iterations);
        store.SetTemporary(name, temporary, clock.GetUtcNow() + options.TemporaryPasswordLifetime);
        try
        {
            await mailer.SendAsync(account.Email, temporaryText, cancel);
        }
        catch (Exception e) when (e is not OperationCanceledException || !cancel.IsCancellationRequested)
        {
            store.ClearTemporary(name, temporary);
            log.LogError("Recovery mail for {Name} failed: {Error}", name, e.Message);
            return new(RecoveryOutcome.MailFailed);
        }
        log.LogInformation("Recovery mail sent for {Name}", name);
        return new(RecoveryOutcome.Sent);
    }

    /// <summary>Replaces the password; the current (or a pending temporary) password proves the caller.</summary>
    public LoginResult ChangePassword(string name, string password, string newPassword)
    {
        if (newPassword.Length < MinimumPasswordLength) return new(false);
        var check = Login(name, password);
        if (!check.Ok) return check;
        name = check.Name ?? name;
        store.SetPassword(name, PasswordHash.Create(newPassword, options.Iterations));
        // Whoever held another session of this account loses it with the old password.
        EndSessions(name);
        return new(true, NewSession(name), Name: name);
    }

    /// <summary>
    /// Makes the short-lived ID token (for a name and its session token) that a login answers with beside the session (refresh) token; set by the
    /// access module. Null: logins answer with the session token only.
    /// </summary>
    public Func<string, string?, string>? IdTokenFor { get; set; }
    public int IdTokenSeconds { get; set; } = 3600;

    /// <summary>Told when every session of an account has ended, so that ID tokens given before are refused too; set by the access module.</summary>
    public Action<string>? SessionsEnded { get; set; }

    private void EndSessions(string name)
    {
        store.DeleteSessions(name);
        SessionsEnded?.Invoke(name);
    }

    /// <summary>Ends a session (logout): its refresh token no longer gives ID tokens.</summary>
    public bool RevokeSession(string token) => store.DeleteSession(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>The name a session token was issued to, or null (also once it went unused for the session lifetime).</summary>
    public string? SessionOwner(string token)
    {
        var now = clock.GetUtcNow();
        return store.SessionOwner(SHA256.HashData(Encoding.UTF8.GetBytes(token)), now, now - options.SessionIdleLifetime);
    }

    private string NewSession(string name)
    {
        var token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        store.AddSession(SHA256.HashData(Encoding.UTF8.GetBytes(token)), name, clock.GetUtcNow());
        return token;
    }

    private static bool SameText(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(a)), SHA256.HashData(Encoding.UTF8.GetBytes(b)));
}
