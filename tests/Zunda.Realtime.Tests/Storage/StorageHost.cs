/*
 * Starts a backend for a test and speaks its storage REST interface. StartAsync picks or reuses a
 * data folder, starts the server and wraps it with an HttpClient and a token signer tied to that
 * same folder. Upload writes the multipart body by hand and can send it through TrickledContent in
 * small pieces; Download and ObjectPath address stored objects. Failure statuses are returned
 * rather than thrown, so tests can assert on them.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using SkiaSharp;
using Zunda.Realtime.Tests.Server;
using Zunda.Server;
using Zunda.Server.Auth;
using Zunda.Server.Storage;

namespace Zunda.Realtime.Tests.Storage;

/// <summary>The real backend with its object storage over a temporary data folder, and raw REST helpers.</summary>
public sealed class StorageHost : IAsyncDisposable
{
    public const string Bucket = StorageOptions.DefaultBucket;

    private StorageHost(EmbeddedBackend backend, string folder)
    {
        Backend = backend;
        DataDirectory = folder;
        // Request paths in the helpers are relative and resolve against this address. The timeout
        // makes a hanging server fail the test.
        Http = new HttpClient { BaseAddress = backend.BaseUrl, Timeout = TimeSpan.FromSeconds(30) };
        // Signs from the backend's own folder, which is how the server comes to accept the tokens
        // UserToken issues.
        Signer = TokenSigner.ForFolder(folder);
    }

    public EmbeddedBackend Backend { get; }
    public string DataDirectory { get; }
    public HttpClient Http { get; }
    public TokenSigner Signer { get; }

    public static async Task<StorageHost> StartAsync(long maxBytes = 256 * 1024, bool rules = false, int uploadsPerMinute = 1000, string? folder = null)
    {
        // Passing the folder of an earlier host reopens its data, as the restart test does.
        folder ??= TestServer.NewFolder();
        // Port 0 asks the system for a free port, so the address is known only from the started
        // backend.
        var backend = await EmbeddedBackend.EnsureRunningAsync(new BackendOptions
        {
            DataDirectory = folder, Port = 0, Accounts = false, StaticMaps = null, AccessRules = rules,
            Storage = new StorageOptions { MaxUploadBytes = maxBytes },
            Access = new AccessOptions { Limits = new RateLimitOptions { UploadsPerMinute = uploadsPerMinute } },
        });
        return new StorageHost(backend, folder);
    }

    public string UserToken(string name) =>
        Signer.Issue(name, new Dictionary<string, object> { ["rol"] = "usuario" }, TimeSpan.FromHours(1));

    /// <summary>Multipart upload as the storage clients send it: a JSON metadata part, then the bytes.</summary>
    public async Task<(int Status, JsonElement Body)> Upload(string name, byte[] bytes, string? token = null, int piece = 0)
    {
        // Random, so it will not turn up inside the picture's bytes.
        var boundary = "b" + Guid.NewGuid().ToString("N");
        var body = new MemoryStream();
        void Text(string s) => body.Write(Encoding.UTF8.GetBytes(s));
        Text($"--{boundary}\r\nContent-Type: application/json; charset=utf-8\r\n\r\n{JsonSerializer.Serialize(new { name })}\r\n");
        Text($"--{boundary}\r\nContent-Type: application/octet-stream\r\n\r\n");
        body.Write(bytes);
        // The CRLF before the closing delimiter belongs to the delimiter; a server that kept it
        // would store two bytes too many.
        Text($"\r\n--{boundary}--\r\n");
        using var request = new HttpRequestMessage(HttpMethod.Post, $"v0/b/{Bucket}/o?name={Uri.EscapeDataString(name)}");
        // A piece of 0 sends the body in the ordinary way.
        request.Content = piece > 0 ? new TrickledContent(body.ToArray(), piece) : new ByteArrayContent(body.ToArray());
        request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse($"multipart/related; boundary={boundary}");
        request.Headers.Add("X-Goog-Upload-Protocol", "multipart");
        // Added without validation so that malformed tokens also reach the server; null sends no
        // header at all.
        if (token is not null) request.Headers.TryAddWithoutValidation("Authorization", "Firebase " + token);
        using var answer = await Http.SendAsync(request);
        var text = await answer.Content.ReadAsStringAsync();
        // An empty answer becomes an empty object, so the status can still be checked. The clone
        // outlives its document.
        return ((int)answer.StatusCode, JsonDocument.Parse(text.Length == 0 ? "{}" : text).RootElement.Clone());
    }

    /// <summary>
    /// Escaping turns foro/12/ab.jpg into foro%2F12%2Fab.jpg, which keeps the whole name in one
    /// path segment.
    /// </summary>
    public static string ObjectPath(string name) => $"v0/b/{Bucket}/o/{Uri.EscapeDataString(name)}";

    /// <summary>
    /// An empty token is still sent, as an empty parameter.
    /// </summary>
    public async Task<(int Status, byte[] Bytes, string? Type)> Download(string name, string token)
    {
        using var answer = await Http.GetAsync(ObjectPath(name) + "?alt=media&token=" + Uri.EscapeDataString(token));
        return ((int)answer.StatusCode, await answer.Content.ReadAsByteArrayAsync(), answer.Content.Headers.ContentType?.MediaType);
    }

    public static byte[] Picture(SKEncodedImageFormat format, int width = 8, int height = 6, SKColor? color = null)
    {
        using var bitmap = new SKBitmap(width, height);
        bitmap.Erase(color ?? SKColors.Orange);
        using var data = bitmap.Encode(format, 90);
        return data.ToArray();
    }

    /// <summary>
    /// Leaves the data folder in place, which a restart over it depends on.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Backend.DisposeAsync();
    }
}

/// <summary>A body sent a few bytes at a time, so the server meets delimiters cut between its reads.</summary>
internal sealed class TrickledContent(byte[] bytes, int piece) : HttpContent
{
    protected override async Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context)
    {
        // The last piece may be shorter: 12 bytes in pieces of 5 go out as 5, 5 and 2. The piece
        // size must be above zero or the loop never advances; Upload sees to that.
        for (var at = 0; at < bytes.Length; at += piece)
        {
            await stream.WriteAsync(bytes.AsMemory(at, Math.Min(piece, bytes.Length - at)));
            await stream.FlushAsync();
            await Task.Delay(1);
        }
    }

    /// <summary>
    /// Knowing the length lets the client send Content-Length instead of chunked encoding.
    /// </summary>
    protected override bool TryComputeLength(out long length)
    {
        length = bytes.Length;
        return true;
    }
}
