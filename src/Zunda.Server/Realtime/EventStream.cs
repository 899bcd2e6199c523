using System.Threading.Channels;
using Zunda.Realtime;
using Zunda.Realtime.Queries;

namespace Zunda.Server.Realtime;

/// <summary>
/// One open stream: a bounded queue of ready SSE frames. Writers never wait on it: when a reader falls so far
/// behind that the queue is full, or the bytes it has yet to send pass the buffer cap, the stream is dropped
/// (closed with a cancel) and the client reconnects for a fresh put.
/// </summary>
public sealed class EventStream
{
    private readonly Channel<byte[]> channel;
    private readonly long bufferBytes;
    private readonly CancellationTokenSource dropped = new();
    // Bytes queued or being written; one more while the first put is still going out.
    private long pending;

    internal EventStream(string ns, DbPath path, int capacity, Query? query = null, long after = 0, long bufferBytes = long.MaxValue)
    {
        Namespace = ns;
        Path = path;
        Query = query;
        After = after;
        this.bufferBytes = bufferBytes;
        channel = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(capacity)
        {
            SingleReader = true, SingleWriter = false, FullMode = BoundedChannelFullMode.Wait,
        });
    }

    public string Namespace { get; }
    public DbPath Path { get; }
    /// <summary>The stream's query, or null when it follows the whole node.</summary>
    public Query? Query { get; }
    /// <summary>What a query stream last sent as its window; guarded by the store's stream lock.</summary>
    internal Node? Window { get; set; }
    /// <summary>The number of the last write its first put holds: later writes only are sent to it.</summary>
    internal long After { get; set; }
    public ChannelReader<byte[]> Frames => channel.Reader;
    /// <summary>True once the stream was dropped for falling behind.</summary>
    public bool Overflowed { get; private set; }
    /// <summary>Cancelled a while after the stream is dropped, so a write stuck on a reader that never reads gives up.</summary>
    public CancellationToken Dropped => dropped.Token;

    /// <summary>
    /// The node as it was when the stream opened, for its first put: written out straight from the tree rather
    /// than copied into a frame per stream. Null once sent, and for query streams (their window is a frame).
    /// </summary>
    public Node? Snapshot { get; private set; }

    internal void Start(Node snapshot)
    {
        Snapshot = snapshot;
        Interlocked.Increment(ref pending);
    }

    public void SnapshotSent()
    {
        Snapshot = null;
        Interlocked.Decrement(ref pending);
    }

    /// <summary>A frame taken from <see cref="Frames"/> is all written.</summary>
    public void Sent(byte[] frame) => Interlocked.Add(ref pending, -frame.Length);

    internal void Offer(byte[] frame)
    {
        var after = Interlocked.Add(ref pending, frame.Length);
        // One frame may be larger than the cap on its own; a backlog may not.
        var backlog = after > frame.Length && after > bufferBytes;
        if (!backlog && channel.Writer.TryWrite(frame)) return;
        if (Overflowed) return;
        Overflowed = true;
        channel.Writer.TryComplete();
        // A reader that wakes up soon gets what was queued and then the cancel; a write still stuck after this
        // gives up, and the connection is cut.
        dropped.CancelAfter(DropGrace);
    }

    public static readonly TimeSpan DropGrace = TimeSpan.FromSeconds(30);

    internal void Close() => channel.Writer.TryComplete();
}
