namespace Zunda.App.Platform;

/// <summary>
/// The outcome of one mail: accepted by the server, or the reason it was not (for the log and the screen), and
/// whether that reason may pass (no connection, no answer, a server busy for now) so the mail is worth another try.
/// </summary>
public sealed record MailResult(string To, bool Ok, string? Error = null, bool Passing = false)
{
    /// <summary>A line for the user when the mail did not go out.</summary>
    public string? Notice => Ok ? null : $"No se pudo enviar el correo a {To}.";
}
