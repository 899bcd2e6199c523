using Xunit;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Zunda.Server;
using Zunda.Server.Realtime;

namespace Zunda.Realtime.Tests.Server;

/// <summary>
/// The real backend on a free loopback port over a temporary (or given) data folder:
/// <c>await using var server = await TestServer.StartAsync();</c> then <see cref="BaseUrl"/> or <see cref="Http"/>.
/// </summary>
public sealed class TestServer : IAsyncDisposable
{
    private readonly bool ownsFolder;

    private TestServer(EmbeddedBackend backend, string folder, bool ownsFolder)
    {
        Backend = backend;
        DataDirectory = folder;
        this.ownsFolder = ownsFolder;
        Http = new HttpClient { BaseAddress = backend.BaseUrl, Timeout = TimeSpan.FromSeconds(30) };
    }

    public EmbeddedBackend Backend { get; }
    public Uri BaseUrl => Backend.BaseUrl;
    public string DataDirectory { get; }
    public HttpClient Http { get; }

    public static async Task<TestServer> StartAsync(string? dataDirectory = null, RealtimeOptions? realtime = null,
        IReadOnlyDictionary<string, string>? seeds = null)
    {
        var folder = dataDirectory ?? NewFolder();
        var backend = await EmbeddedBackend.EnsureRunningAsync(new BackendOptions
        {
            // The bare protocol; who may do what has its own tables against a server with the rules on.
            DataDirectory = folder, Port = 0, Realtime = realtime ?? new RealtimeOptions(), AccessRules = false,
            SeedNodes = seeds ?? new Dictionary<string, string>(),
        });
        return new TestServer(backend, folder, dataDirectory is null);
    }

    public static string NewFolder() => Path.Combine(Path.GetTempPath(), "zunda-server-" + Guid.NewGuid().ToString("N"));

    /// <summary>Sends a request with an optional JSON body and "Name: value" headers; returns status, body text and ETag.</summary>
    public async Task<Reply> Send(string method, string url, string? body = null, params string[] headers)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), url);
        if (body is not null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        foreach (var header in headers)
        {
            var colon = header.IndexOf(':');
            request.Headers.TryAddWithoutValidation(header[..colon].Trim(), header[(colon + 1)..].Trim());
        }
        using var response = await Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        var etag = response.Headers.TryGetValues("ETag", out var values) ? values.First() : null;
        return new Reply((int)response.StatusCode, text, etag, response.Content.Headers.ContentType);
    }

    /// <summary>The value at a path as compact JSON ("null" when absent).</summary>
    public async Task<string> Get(string path, string query = "")
    {
        var reply = await Send("GET", path + ".json" + query);
        Assert.Equal(200, reply.Status);
        return reply.Body;
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Backend.DisposeAsync();
        if (ownsFolder) DeleteFolder(DataDirectory);
    }

    public static void DeleteFolder(string folder)
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    public static string Compact(string json) => JsonSerializer.Serialize(JsonDocument.Parse(json).RootElement);
}

public sealed record Reply(int Status, string Body, string? ETag, MediaTypeHeaderValue? ContentType)
{
    public JsonElement Json => JsonDocument.Parse(Body).RootElement;
}
