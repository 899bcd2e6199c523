using System.Threading.Channels;

namespace Zunda.Server.Push;

/// <summary>
/// One open stream of an installation: a queue of notices for the writer loop of its response. A sender hands a
/// notice over and waits (briefly) to learn whether it reached the wire; a notice that the writer has not begun
/// to write when the sender gives up is taken back and queued durably instead, so it is never both.
/// </summary>
public sealed class PushConnection
{
    private readonly Channel<Outgoing> channel;

    internal PushConnection(string token, int capacity)
    {
        Token = token;
        channel = Channel.CreateBounded<Outgoing>(new BoundedChannelOptions(capacity)
        {
            SingleReader = true, SingleWriter = false, FullMode = BoundedChannelFullMode.Wait,
        });
    }

    public string Token { get; }
    internal ChannelReader<Outgoing> Reader => channel.Reader;
    /// <summary>Set when the connection could not keep up or its writes failed; it takes nothing more.</summary>
    public bool Broken { get; private set; }
    /// <summary>The newest waiting notice handed to this stream; guarded by its installation's lock.</summary>
    internal long LastWaiting { get; set; }

    internal bool Offer(Outgoing item)
    {
        if (!Broken && channel.Writer.TryWrite(item)) return true;
        Fail();
        return false;
    }

    internal void Fail()
    {
        Broken = true;
        channel.Writer.TryComplete();
        // Whatever still waits here goes back to its sender, who queues it.
        while (channel.Reader.TryRead(out var left)) left.Abandon();
    }
}

/// <summary>A frame on its way to one connection.</summary>
internal sealed class Outgoing(byte[] frame, long waitingId)
{
    private const int Pending = 0, Claimed = 1, Abandoned = 2;
    private int state;
    private readonly TaskCompletionSource<bool> written = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public byte[] Frame { get; } = frame;
    /// <summary>Id of the durable copy when the notice came from the waiting queue, else 0.</summary>
    public long WaitingId { get; } = waitingId;
    /// <summary>True when the frame was written and flushed; false when it was not (the sender keeps it).</summary>
    public Task<bool> Written => written.Task;

    /// <summary>The writer takes the frame; false if the sender already took it back.</summary>
    public bool Claim() => Interlocked.CompareExchange(ref state, Claimed, Pending) == Pending;

    /// <summary>The sender takes the frame back; false if the writer has it already (wait for <see cref="Written"/>).</summary>
    public bool TakeBack() => Interlocked.CompareExchange(ref state, Abandoned, Pending) == Pending;

    public void Done(bool ok) => written.TrySetResult(ok);

    public void Abandon()
    {
        if (TakeBack() || Volatile.Read(ref state) == Abandoned) written.TrySetResult(false);
    }
}
