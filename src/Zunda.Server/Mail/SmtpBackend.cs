/*
 * Connects the SMTP server library to this program: the authenticator decides who may log in, and
 * the message store passes each received message on to the IMailStore.
 */
using System.Buffers;
using System.Security.Cryptography;
using System.Text;
using SmtpServer;
using SmtpServer.Authentication;
using SmtpServer.Protocol;
using SmtpServer.Storage;

namespace Zunda.Server.Mail;

/// <summary>
/// Accepts only the configured login names, with the configured password (compared in constant time) or with a
/// signed-in user's ID token where <paramref name="isUserToken"/> is given.
/// </summary>
internal sealed class FixedLoginAuthenticator(IReadOnlyCollection<string> logins, string password, Func<string, bool>? isUserToken = null) : UserAuthenticator
{
    /// <summary>
    /// Hashing gives both sides 32 bytes whatever the password's length, as FixedTimeEquals returns
    /// false at once for unequal lengths.
    /// </summary>
    private readonly byte[] expected = SHA256.HashData(Encoding.UTF8.GetBytes(password));

    public override Task<bool> AuthenticateAsync(ISessionContext context, string user, string password, CancellationToken cancellationToken)
    {
        var given = SHA256.HashData(Encoding.UTF8.GetBytes(password ?? ""));
        var passwordOk = CryptographicOperations.FixedTimeEquals(given, expected);
        var userOk = logins.Contains(user ?? "", StringComparer.Ordinal);
        // The token check runs only for a known login whose non-empty password did not match. From
        // here on passwordOk means that either proof held.
        if (!passwordOk && userOk && isUserToken is not null && !string.IsNullOrEmpty(password)) passwordOk = isUserToken(password);
        return Task.FromResult(passwordOk & userOk);
    }
}

internal sealed class InboxMessageStore(IMailStore store) : MessageStore
{
    public override async Task<SmtpResponse> SaveAsync(ISessionContext context, IMessageTransaction transaction,
        ReadOnlySequence<byte> buffer, CancellationToken cancellationToken)
    {
        // Awaited before answering, so the client hears Ok only once the store has finished; if
        // saving throws, no Ok is returned.
        await store.SaveAsync(buffer, cancellationToken);
        return SmtpResponse.Ok;
    }
}
