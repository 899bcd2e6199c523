/*
 * Posts notices to the relay and returns success with a text, so that time-outs and connection
 * failures reach the caller as results, not exceptions. The two send methods only choose the
 * script and its fields; PostAsync does the sending for both.
 */
using Zunda.Protocol;
namespace Zunda.Devices;

/// <summary>The notification relay as a device uses it: one form POST, with a time-out.</summary>
public sealed class RelayClient(Uri server, HttpClient http, Func<string?>? credential = null, TimeSpan? timeout = null)
{
    public const string DelayedMessageScript = RelayScripts.DelayedMessage;
    public Uri Base { get; } = new(server, "relay/");
    public TimeSpan Timeout { get; } = timeout ?? TimeSpan.FromSeconds(10);

    public const string PanicButtonScript = RelayScripts.PanicButton;

    public Task<(bool Ok, string Text)> SendAsync(string recipient, string title, string body) =>
        PostAsync(DelayedMessageScript, [new(RelayScripts.Recipient, recipient), new(RelayScripts.Title, title), new(RelayScripts.Description, body)]);

    /// <summary>A panic button's notice, in the button's own name; the relay takes it only from the button itself.</summary>
    public Task<(bool Ok, string Text)> SendPanicAsync(string recipient, string nombre) =>
        PostAsync(PanicButtonScript, [new(RelayScripts.Recipient, recipient), new(RelayScripts.Name, nombre)]);

    private async Task<(bool Ok, string Text)> PostAsync(string script, KeyValuePair<string, string>[] fields)
    {
        // One limit covers both sending the request and reading the reply's text.
        using var limit = new CancellationTokenSource(Timeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(Base, script))
            {
                Content = new FormUrlEncodedContent(fields),
            };
            // The credential is asked for on each request, so a changed token is picked up; a null
            // or empty one sends no header.
            if (credential?.Invoke() is { Length: > 0 } token) request.Headers.Authorization = new("Bearer", token);
            using var reply = await http.SendAsync(request, limit.Token);
            var text = (await reply.Content.ReadAsStringAsync(limit.Token)).Trim();
            // A refusal keeps its status in the text: a 403 gives false and "403 " followed by the
            // trimmed reply.
            return (reply.IsSuccessStatusCode, $"{(int)reply.StatusCode} {text}");
        }
        catch (OperationCanceledException) { return (false, "no answer in time"); }
        catch (HttpRequestException e) { return (false, e.Message); }
    }
}
