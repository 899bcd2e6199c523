/*
 * Starts one standalone server process for the class, posts bodies to it that it must refuse, and
 * checks the status, the reason in the JSON reply and the process output. BodyServer starts the
 * process and registers for push once; the token and secret from that reply fill the {T} and
 * "push" parts of the rows. Each row of Bodies goes through RawPost, which writes the request on a
 * bare socket and reads the answer while the body is still going out. Unchunk then joins the
 * reply's content if it came in chunks.
 */
using System.Globalization;
using System.Net.Sockets;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Xunit;
using Zunda.Realtime.Tests.Server;

namespace Zunda.Realtime.Tests.Security;

/// <summary>The standalone server with one push registration: what it says to bodies it cannot take.</summary>
public sealed class BodyServer : IAsyncLifetime
{
    public const string Secret = "secreto-del-operador-5555555555";
    private readonly string folder = TestServer.NewFolder();

    public StandaloneProcess Process { get; private set; } = null!;
    public HttpClient Http { get; private set; } = null!;
    public string PushToken { get; private set; } = "";
    public string PushSecret { get; private set; } = "";

    public async Task InitializeAsync()
    {
        // Port 0 lets the system choose a free port, so the address is known only once
        // ListeningAsync has returned it; the client cannot be built earlier.
        Process = StandaloneProcess.Start(["--port", "0", "--data", folder, "--operator-secret", Secret]);
        Http = new HttpClient { BaseAddress = await Process.ListeningAsync(), Timeout = TimeSpan.FromSeconds(60) };
        using var reply = await Http.PostAsync("push/register", new StringContent(""));
        var registered = await reply.Content.ReadFromJsonAsync<JsonElement>();
        PushToken = registered.GetProperty("token").GetString()!;
        PushSecret = registered.GetProperty("secret").GetString()!;
    }

    public async Task DisposeAsync()
    {
        // The process ends before its folder is deleted, because files it still held open could
        // stop the deletion.
        Http.Dispose();
        await Process.DisposeAsync();
        TestServer.DeleteFolder(folder);
    }
}

public sealed class RefusedBodyTests(BodyServer server) : IClassFixture<BodyServer>
{
    private const string Json = "application/json";
    private const string Form = "application/x-www-form-urlencoded";
    /// <summary>
    /// Counts only the padding: 41,943,040 letters. HugeBody adds 24 bytes of JSON around them,
    /// 41,943,064 in all.
    /// </summary>
    private const int Huge = 40 * 1024 * 1024;

    /// <summary>"huge" is a 40 MB body with its length, "huge chunked" the same without one; any other body is sent as it is.</summary>
    public static TheoryData<string, string, string, string, int> Bodies => new()
    {
        // who, path, content type, body, status
        { "none", "auth/login", Json, "huge", 413 },
        { "none", "auth/login", Json, "huge chunked", 413 },
        { "none", "auth/refresh", Json, "huge", 413 },
        { "none", "auth/revoke", Json, "huge chunked", 413 },
        { "none", "auth/device", Json, "huge", 413 },
        { "operator", "devices/link", Json, "huge chunked", 413 },
        { "none", "accounts/login", Json, "huge", 413 },
        { "push", "push/subscribe?token={T}", Json, "huge chunked", 413 },
        { "operator", "relay/SendNotificationWithDelay2.php", Form, "huge chunked", 413 },
        { "none", "mail", Form, "huge", 413 },
        { "none", "mail", Form, "secreto=%00", 400 },
        { "none", "mail", Form, "secreto=%zz", 400 },
        { "none", "mail", Form, "secreto=abc%4", 400 },
        { "none", "mail", Form, "secreto=%C3%28", 400 },
        { "none", "mail", Form, "secreto=a&x=%01", 400 },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public async Task A_body_the_server_cannot_take_gets_a_reason_and_leaves_no_fault(string who, string path, string type, string body, int status)
    {
        // Any other name, such as "none", gives null, and RawPost then leaves the Authorization
        // header out.
        var bearer = who switch { "push" => server.PushSecret, "operator" => BodyServer.Secret, _ => null };
        // The prefix matches both "huge" and "huge chunked". Form rows send the same JSON bytes,
        // under the form content type.
        var bytes = body.StartsWith("huge", StringComparison.Ordinal) ? HugeBody : Encoding.UTF8.GetBytes(body);
        var (answered, text) = await RawPost(server.Http.BaseAddress!, "/" + path.Replace("{T}", server.PushToken), type, bearer, bytes, chunked: body == "huge chunked");

        Assert.True(status == answered, $"expected {status}, got {answered} {text}");
        Assert.False(string.IsNullOrWhiteSpace(JsonDocument.Parse(text).RootElement.GetProperty("error").GetString()));
        Assert.DoesNotContain("fail:", server.Process.Output);
        // The first letter is left out so that this ordinal search finds both "Unhandled" and
        // "unhandled".
        Assert.DoesNotContain("nhandled", server.Process.Output);
    }

    /// <summary>
    /// Built once and shared by the rows; RawPost only reads from it.
    /// </summary>
    private static readonly byte[] HugeBody = Encoding.ASCII.GetBytes("{\"user\":\"ana\",\"pass\":\"" + new string('x', Huge) + "\"}");

    /// <summary>
    /// One HTTP/1.1 request on its own connection, read while its body is still going out, as curl does: a server
    /// that refuses a huge body answers before it has all of it and may close the connection on the rest.
    /// </summary>
    private static async Task<(int Status, string Body)> RawPost(Uri server, string path, string type, string? bearer, byte[] body, bool chunked)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(server.Host, server.Port);
        var stream = tcp.GetStream();
        // "Connection: close" has the server end the connection after its answer, which is how the
        // read loop below finds the end of the reply.
        var head = new StringBuilder($"POST {path} HTTP/1.1\r\nHost: {server.Authority}\r\nContent-Type: {type}\r\nConnection: close\r\n");
        if (bearer is not null) head.Append("Authorization: Bearer ").Append(bearer).Append("\r\n");
        // Exactly one of the two framing headers is sent, and the last line break makes the blank
        // line that ends the head.
        head.Append(chunked ? "Transfer-Encoding: chunked\r\n" : FormattableString.Invariant($"Content-Length: {body.Length}\r\n")).Append("\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()));
        // Sending runs beside the reading. Done in sequence, a server that stopped taking the body
        // could block or break the write before its answer was read.
        var sending = Task.Run(async () =>
        {
            try
            {
                // The huge body goes out as 640 full pieces of 65,536 bytes and one of 24; when
                // chunked, their size lines are "10000" and "18" in hexadecimal.
                for (var at = 0; at < body.Length; at += 64 * 1024)
                {
                    var piece = body.AsMemory(at, Math.Min(64 * 1024, body.Length - at));
                    if (chunked) await stream.WriteAsync(Encoding.ASCII.GetBytes(piece.Length.ToString("x", CultureInfo.InvariantCulture) + "\r\n"));
                    await stream.WriteAsync(piece);
                    if (chunked) await stream.WriteAsync("\r\n"u8.ToArray());
                }
                // A chunk of size zero ends a chunked body; without it the server would go on
                // waiting for more.
                if (chunked) await stream.WriteAsync("0\r\n\r\n"u8.ToArray());
            }
            catch (IOException) { } // the server stopped reading: its answer is what counts
        });
        var answer = new MemoryStream();
        // Bounds the reading. Running out raises a cancellation, which the catch for IOException
        // does not take, so a silent server fails the test.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var buffer = new byte[16 * 1024];
        try
        {
            int read;
            while ((read = await stream.ReadAsync(buffer, timeout.Token)) > 0) answer.Write(buffer, 0, read);
        }
        catch (IOException) { } // reset after the answer
        // Waits for the sender before the socket is disposed, and lets any failure other than an
        // IOException surface here.
        await sending;
        var text = Encoding.UTF8.GetString(answer.ToArray());
        var split = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        Assert.True(split > 0, "no answer: " + text);
        // The status is the second word of the first line: "HTTP/1.1 413 ..." gives 413.
        var status = int.Parse(text.Split(' ', 3)[1], CultureInfo.InvariantCulture);
        var content = text[(split + 4)..];
        // Only the head is searched for the header, so the same words inside a body cannot set off
        // the unchunking.
        return (status, text[..split].Contains("Transfer-Encoding: chunked", StringComparison.OrdinalIgnoreCase) ? Unchunk(content) : content);
    }

    /// <summary>
    /// Joins the chunks up to the one of size zero. For "5\r\nhello\r\n0\r\n\r\n", end is 1 and
    /// size 5, so five characters are taken from index 3 and the rest starts at index 10; the next
    /// size is 0 and "hello" is returned. Content cut off before that last chunk throws.
    /// </summary>
    private static string Unchunk(string content)
    {
        var whole = new StringBuilder();
        while (true)
        {
            var end = content.IndexOf("\r\n", StringComparison.Ordinal);
            var size = int.Parse(content[..end], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            if (size == 0) return whole.ToString();
            whole.Append(content, end + 2, size);
            content = content[(end + 2 + size + 2)..];
        }
    }
}
