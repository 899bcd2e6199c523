using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Zunda.Realtime.Tests.Postgres;

/// <summary>
/// A loopback proxy in front of PostgreSQL that passes bytes through until armed; then it ends the first connection
/// that sends COMMIT, either before the statement reaches the server or once the server has answered it (the
/// answer never reaching the client). The wire is plain here, as the test cluster offers no TLS.
/// </summary>
public sealed class CommitCutter : IAsyncDisposable
{
    public enum Cut { BeforeCommit, AfterCommit }

    private static readonly byte[] Commit = Encoding.ASCII.GetBytes("COMMIT\0");
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly int target;
    private readonly CancellationTokenSource stop = new();
    private readonly Task accepting;
    // 0: not armed, else the cut plus one.
    private int armed;
    private TaskCompletionSource done = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public CommitCutter(int target)
    {
        this.target = target;
        listener.Start();
        accepting = Accept();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>Completes once a connection was cut; a COMMIT sent along with <paramref name="sparing"/> passes.</summary>
    public Task Arm(Cut cut, string? sparing = null)
    {
        var cutting = done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        spared = sparing is null ? null : Encoding.ASCII.GetBytes(sparing);
        Volatile.Write(ref armed, (int)cut + 1);
        return cutting.Task;
    }

    private volatile byte[]? spared;

    private async Task Accept()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        using var server = new TcpClient();
        try
        {
            await server.ConnectAsync(IPAddress.Loopback, target, stop.Token);
            using var ends = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
            var cutAfter = false;
            var up = Pump(client.GetStream(), server.GetStream(), chunk =>
            {
                if (!Contains(chunk, Commit) || (spared is { } spare && Contains(chunk, spare))
                    || Interlocked.Exchange(ref armed, 0) is not (> 0 and var plus)) return true;
                var cut = (Cut)(plus - 1);
                if (cut == Cut.AfterCommit) Volatile.Write(ref cutAfter, true);
                return cut == Cut.AfterCommit;
            }, ends);
            var down = Pump(server.GetStream(), client.GetStream(), chunk => !(Volatile.Read(ref cutAfter) && Contains(chunk, Commit)), ends);
            await Task.WhenAny(up, down);
            ends.Cancel();
        }
        catch (Exception e) when (e is SocketException or IOException or OperationCanceledException) { }
    }

    // Copies until either side closes or a chunk is held back, which ends the connection.
    private async Task Pump(NetworkStream from, NetworkStream to, Func<ReadOnlyMemory<byte>, bool> pass, CancellationTokenSource ends)
    {
        var buffer = new byte[64 * 1024];
        try
        {
            while (true)
            {
                var read = await from.ReadAsync(buffer, ends.Token);
                if (read == 0) return;
                if (!pass(buffer.AsMemory(0, read)))
                {
                    Volatile.Read(ref done).TrySetResult();
                    return;
                }
                await to.WriteAsync(buffer.AsMemory(0, read), ends.Token);
            }
        }
        catch (Exception e) when (e is SocketException or IOException or OperationCanceledException or ObjectDisposedException) { }
    }

    private static bool Contains(ReadOnlyMemory<byte> chunk, byte[] text) => chunk.Span.IndexOf(text) >= 0;

    public async ValueTask DisposeAsync()
    {
        stop.Cancel();
        listener.Stop();
        await accepting;
        stop.Dispose();
    }
}
