using System.Threading.Channels;
using Zunda.Realtime;
using Zunda.Realtime.Queries;

namespace Zunda.Server.Realtime;

/// <summary>
/// One open stream: a bounded queue of ready SSE frames. Writers never wait on it: when a reader falls so far
/// behind that the queue is full, the stream is closed with a cancel and the client reconnects for a fresh put.
/// </summary>
public sealed class EventStream
{
    private readonly Channel<byte[]> channel;

    internal EventStream(string ns, DbPath path, int capacity, Query? query = null, long after = 0)
    {
        Namespace = ns;
        Path = path;
        Query = query;
        After = after;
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
    internal long After { get; }
    public ChannelReader<byte[]> Frames => channel.Reader;
    /// <summary>True once the stream was dropped for falling behind.</summary>
    public bool Overflowed { get; private set; }

    internal void Offer(byte[] frame)
    {
        if (channel.Writer.TryWrite(frame)) return;
        Overflowed = true;
        channel.Writer.TryComplete();
    }

    internal void Close() => channel.Writer.TryComplete();
}
