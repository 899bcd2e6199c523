using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zunda.App.Platform;

/// <summary>An answer of the accounts service. <see cref="Code"/> names a refusal; <see cref="Reason"/> is for the screen.</summary>
public sealed record AccountReply(bool Ok, int Status, string? Code = null, string? Reason = null, string? Token = null,
    int RetryAfterSeconds = 0);

/// <summary>
/// Sign-up, login and recovery against the accounts service (base address = a setting, the embedded server by
/// default). Never throws: a network failure is a reply with code "unreachable".
/// </summary>
public sealed class AccountsClient : IDisposable
{
    // A recovery waits for its mail, which may take the whole mail time-out.
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(20);

    private readonly HttpClient http;

    public AccountsClient(Uri baseUrl, HttpMessageHandler? handler = null, TimeSpan? timeout = null)
    {
        http = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        http.BaseAddress = baseUrl.AbsoluteUri.EndsWith('/') ? baseUrl : new Uri(baseUrl.AbsoluteUri + "/");
        http.Timeout = timeout ?? DefaultTimeout;
    }

    public Task<AccountReply> SignUp(string name, string email, string password) =>
        Post("accounts/signup", new { name, email, password });

    public Task<AccountReply> Login(string name, string password) =>
        Post("accounts/login", new { name, password });

    public Task<AccountReply> Recover(string name, string email) =>
        Post("accounts/recover", new { name, email });

    public Task<AccountReply> ChangePassword(string name, string password, string newPassword) =>
        Post("accounts/password", new { name, password, newPassword });

    private async Task<AccountReply> Post(string path, object body)
    {
        try
        {
            using var response = await http.PostAsJsonAsync(path, body);
            var answer = await ReadAnswer(response);
            return new AccountReply(response.IsSuccessStatusCode && answer?.Ok == true, (int)response.StatusCode,
                answer?.Code, answer?.Reason, answer?.Token, answer?.RetryAfterSeconds ?? 0);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException)
        {
            return new AccountReply(false, 0, "unreachable", "No se pudo conectar con el servidor.");
        }
    }

    private static async Task<Answer?> ReadAnswer(HttpResponseMessage response)
    {
        if (response.Content.Headers.ContentType?.MediaType != "application/json") return null;
        return await response.Content.ReadFromJsonAsync<Answer>(Json);
    }

    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    private sealed record Answer(
        [property: JsonPropertyName("ok")] bool Ok,
        [property: JsonPropertyName("code")] string? Code,
        [property: JsonPropertyName("reason")] string? Reason,
        [property: JsonPropertyName("token")] string? Token,
        [property: JsonPropertyName("retryAfterSeconds")] int RetryAfterSeconds);

    public void Dispose() => http.Dispose();
}
