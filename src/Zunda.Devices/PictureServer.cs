/*
 * Answers HTTP requests on a loopback port with bytes labelled as a JPEG. The constructor starts
 * the listener and puts the accept loop on the thread pool; the loop gives each connection its own
 * task, which reads one request head, asks the delegate for a picture, replies and closes. A
 * shared cancellation source ends both the loop and pending reads on disposal.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Zunda.Devices;

/// <summary>A tiny HTTP server on loopback that answers every GET with the picture it is given, as a unit's camera does.</summary>
public sealed class PictureServer : IAsyncDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so the real number is known only once Start has
    /// bound the listener.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly Func<byte[]> picture;
    private readonly Task loop;

    public PictureServer(Func<byte[]> picture)
    {
        this.picture = picture;
        listener.Start();
        loop = Task.Run(Serve);
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;
    public int Served { get; private set; }

    public Uri Address(string path) => new($"http://127.0.0.1:{Port}/{path}");

    private async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            // Not awaited, so a slow client does not hold up the next; the picture delegate may
            // therefore run on several threads at once.
            _ = Task.Run(() => Answer(client));
        }
    }

    private async Task Answer(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
                timeout.CancelAfter(TimeSpan.FromSeconds(5));
                // Read the request head; the path does not matter.
                var buffer = new byte[4096];
                var head = new StringBuilder();
                // The head can arrive in pieces, so the text gathered so far is searched before
                // each read for the blank line that ends it.
                while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal) && head.Length < 16384)
                {
                    var n = await stream.ReadAsync(buffer, timeout.Token);
                    if (n == 0) return;
                    head.Append(Encoding.ASCII.GetString(buffer, 0, n));
                }
                var body = picture();
                var header = $"HTTP/1.1 200 OK\r\nContent-Type: image/jpeg\r\nContent-Length: {body.Length}\r\nCache-Control: no-store\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(header), timeout.Token);
                await stream.WriteAsync(body, timeout.Token);
                Served++;
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or SocketException) { }
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelling makes the pending accept throw, which Serve takes as its way out; the source
        // is disposed only after the loop has ended.
        stop.Cancel();
        listener.Stop();
        try { await loop; } catch (OperationCanceledException) { }
        stop.Dispose();
    }
}
