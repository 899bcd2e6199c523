namespace Zunda.Server.Mail;

/// <summary>How the embedded mail server runs. Files live under <c>DataDirectory/mail</c>.</summary>
public sealed record EmbeddedMailOptions
{
    public required string DataDirectory { get; init; }
    /// <summary>Loopback port; 0 picks a free one (written to the endpoint file either way).</summary>
    public int Port { get; init; }
    /// <summary>The login names the server accepts (the contact-mail sender and the service account).</summary>
    public IReadOnlyCollection<string> Logins { get; init; } = [];
    /// <summary>The one password of those logins; empty means a random one generated at first start and kept in the data folder.</summary>
    public string? Password { get; init; }
    /// <summary>
    /// Whether a password is a signed-in user's current ID token, which then stands in for the password: a window
    /// on another data folder sends its mail here without ever holding the service's password.
    /// </summary>
    public Func<string, bool>? IsUserToken { get; init; }
    /// <summary>Keeps the inbox in the shared store, for every node's inbox page, in place of the data folder.</summary>
    public Npgsql.NpgsqlDataSource? Shared { get; init; }
}
