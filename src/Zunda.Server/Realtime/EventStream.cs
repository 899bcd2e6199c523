using System.Threading.Channels;
using Zunda.Realtime;

namespace Zunda.Server.Realtime;

/// <summary>
/// One open stream: a bounded queue of ready SSE frames. Writers never wait on it: when a reader falls so far
/// behind that the queue is full, the stream is closed with a cancel and the client reconnects for a fresh put.
/// </summary>
public sealed class EventStream
{
    private readonly Channel<byte[]> channel;

    internal EventStream(string ns, DbPath path, int capacity)
    {
        Namespace = ns;
        Path = path;
        channel = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(capacity)
        {
            SingleReader = true, SingleWriter = false, FullMode = BoundedChannelFullMode.Wait,
        });
    }

    public string Namespace { get; }
    public DbPath Path { get; }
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
