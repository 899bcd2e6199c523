using System.Net.Http.Headers;
using System.Text.Json;
using MimeKit;

namespace Zunda.App.Platform;

/// <summary>
/// Mail through the backend's own mail server when this data folder has none and no host is configured (a window
/// that joined another's backend): the server says where it listens, and the window logs in with its ID token.
/// </summary>
public sealed class BackendMailTransport(Uri? submission, HttpClient http, Func<string?> idToken, MailOptions options) : IMailTransport
{
    private readonly Lock gate = new();
    private MailOptions? found;

    public async Task SendAsync(string login, MimeMessage message, CancellationToken cancel)
    {
        var token = idToken();
        if (string.IsNullOrEmpty(token)) throw new InvalidOperationException("Not signed in: no credential for the mail server.");
        var cached = Cached();
        try
        {
            await new SmtpMailTransport((cached ?? await Find(token, cancel)) with { Password = token }).SendAsync(login, message, cancel);
        }
        catch (Exception e) when (cached is not null && e is System.Net.Sockets.SocketException or IOException)
        {
            // The backend may have restarted on another mail port since it was asked.
            Forget();
            await new SmtpMailTransport(await Find(token, cancel) with { Password = token }).SendAsync(login, message, cancel);
        }
    }

    private MailOptions? Cached() { lock (gate) return found; }
    private void Forget() { lock (gate) found = null; }

    private async Task<MailOptions> Find(string token, CancellationToken cancel)
    {
        if (submission is null) throw new InvalidOperationException("No mail server is configured and no backend address is known.");
        using var request = new HttpRequestMessage(HttpMethod.Get, submission);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        deadline.CancelAfter(options.TimeoutMs);
        using var answer = await http.SendAsync(request, deadline.Token);
        if (!answer.IsSuccessStatusCode)
            throw new InvalidOperationException($"The backend offers no mail server ({(int)answer.StatusCode}).");
        using var json = JsonDocument.Parse(await answer.Content.ReadAsStreamAsync(deadline.Token));
        var made = options.AtEndpoint(json.RootElement);
        if (made.Host.Length == 0) throw new InvalidOperationException("The backend's answer names no mail host.");
        lock (gate) found = made;
        return made;
    }
}
