using Zunda.Toolkit;
using Zunda.Protocol;

namespace Zunda.App.Platform;

/// <summary>
/// Requests to the notification relay: one form POST per push token, each its own timed task on the main loop
/// that only logs the outcome. The form is built when the task starts, so a caller that changes a shared
/// recipient between calls sends one request to each. A relay that never answers ends with the error line
/// after <see cref="Timeout"/>. Each request carries the signed-in user's ID token, when there is one, as
/// "Authorization: Bearer" (never in the address, which may end up in a log).
/// </summary>
public sealed class Relay(Uri? baseUrl, HttpClient http, Log log, TimeSpan timeout, Func<string?>? idToken = null)
{
    public const string DelayedMessageScript = RelayScripts.DelayedMessage;
    public const string PanicButtonScript = RelayScripts.PanicButton;
    public const string SuccessLine = "Successfully Sent Message With Delay!\nFrom web server: ";
    public const string ErrorLine = "Error: Failed to Send Message.\nFrom web server: ";
    /// <summary>Entries of a token list that one panic-button task walks at most.</summary>
    public const int MaxListTokens = 100;

    /// <summary>Null when no relay is configured: every request then ends with the error line.</summary>
    public Uri? BaseUrl { get; } = baseUrl == null || baseUrl.AbsoluteUri.EndsWith('/') ? baseUrl : new Uri(baseUrl.AbsoluteUri + "/");
    public TimeSpan Timeout { get; } = timeout;

    /// <summary>
    /// "SendNotificationWithDelay2.php" with recipient, titulo, descripcion, and the alert's number when the notice is
    /// about one; completes with whether the relay took it. Callers need not wait.
    /// </summary>
    public Task<bool> SendNotificationWithDelay(Stage stage, string recipient, string titulo, string descripcion, int? alert = null)
    {
        var form = Form((RelayScripts.Recipient, recipient), (RelayScripts.Title, titulo), (RelayScripts.Description, descripcion));
        if (alert is { } n) form.Add(new(RelayScripts.Alert, n.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        var taken = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        stage.StartTask(async () => taken.TrySetResult(await Send(DelayedMessageScript, form)));
        return taken.Task;
    }

    /// <summary>
    /// One task for a panic button's token list: slots 0 to 99 in order (as they are now), one request at a time,
    /// stopping at the first empty slot.
    /// </summary>
    public Task SendPanicButtonList(Stage stage, IReadOnlyList<string?> tokens, string nombre)
    {
        var recipients = new List<string>();
        for (var i = 0; i < Math.Min(tokens.Count, MaxListTokens); i++)
        {
            if (string.IsNullOrEmpty(tokens[i])) break;
            recipients.Add(tokens[i]!);
        }
        return stage.StartTask(async () =>
        {
            foreach (var recipient in recipients)
                await Send(PanicButtonScript, Form((RelayScripts.Recipient, recipient), (RelayScripts.Name, nombre)));
        });
    }

    // A refusal's reason: the "error" of a JSON answer, else the text as it came.
    private static string ErrorText(string body)
    {
        try
        {
            using var json = System.Text.Json.JsonDocument.Parse(body);
            if (json.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object
                && json.RootElement.TryGetProperty("error", out var error) && error.ValueKind == System.Text.Json.JsonValueKind.String)
                return error.GetString()!;
        }
        catch (System.Text.Json.JsonException) { }
        return body.TrimEnd();
    }

    private static List<KeyValuePair<string, string>> Form(params (string Name, string Value)[] fields) =>
        fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value ?? "")).ToList();

    private async Task<bool> Send(string script, List<KeyValuePair<string, string>> fields)
    {
        var (ok, text) = await Post(script, fields);
        if (ok) log.Info(SuccessLine + text);
        else log.Error(ErrorLine + text);
        return ok;
    }

    /// <summary>The POST itself, off the main loop; (true, body) on a success status, else (false, error text).</summary>
    private async Task<(bool Ok, string Text)> Post(string script, List<KeyValuePair<string, string>> fields)
    {
        if (BaseUrl == null) return (false, "no relay address is configured");
        using var cancel = new CancellationTokenSource(Timeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(BaseUrl, script)) { Content = new FormUrlEncodedContent(fields) };
            if (idToken?.Invoke() is { Length: > 0 } token)
                request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
            using var reply = await http.SendAsync(request, cancel.Token).ConfigureAwait(false);
            var body = await reply.Content.ReadAsStringAsync(cancel.Token).ConfigureAwait(false);
            if (reply.IsSuccessStatusCode) return (true, body);
            var status = $"HTTP/1.1 {(int)reply.StatusCode} {reply.ReasonPhrase}";
            var reason = ErrorText(body);
            return (false, reason.Length == 0 ? status : status + ": " + reason);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            return (false, $"Request timeout: no answer within {Timeout.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)} s");
        }
        catch (HttpRequestException e)
        {
            return (false, e.Message);
        }
    }
}
