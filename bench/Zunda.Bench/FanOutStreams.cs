using System.Collections.Concurrent;
using System.Diagnostics;

namespace Zunda.Bench;

/// <summary>
/// Many open streams of one backend that each write is timed to reach: kept open across writes, so that two backends
/// can be written to in turns, write by write, and a quiet or busy moment of a shared machine falls on both.
/// </summary>
internal sealed class FanOutStreams : IAsyncDisposable
{
    private readonly ConcurrentDictionary<int, ConcurrentBag<long>> arrivals = new();
    private readonly ConcurrentDictionary<int, CountdownEvent> counts = new();
    private readonly CancellationTokenSource stop = new();
    private readonly HttpClient readers = BenchHttp.NewClient();
    private readonly List<Stream> streams = new();
    private Task[] pumps = [];
    private readonly HttpClient writer;
    private readonly Uri writeUrl;
    private readonly int count;

    private FanOutStreams(HttpClient writer, Uri writeUrl, int count) => (this.writer, this.writeUrl, this.count) = (writer, writeUrl, count);

    public static async Task<FanOutStreams> Open(HttpClient writer, Func<int, Uri> streamUrl, Uri writeUrl, int count)
    {
        var rig = new FanOutStreams(writer, writeUrl, count);
        for (var i = 0; i < count; i++) rig.streams.Add(await SseReader.Open(rig.readers, streamUrl(i).ToString()));
        rig.pumps = rig.streams.Select(s => SseReader.Pump(s, line =>
        {
            if (DatabaseBench.SeqOf(line) is not { } seq) return;
            rig.arrivals.GetOrAdd(seq, _ => []).Add(Stopwatch.GetTimestamp());
            rig.counts.GetOrAdd(seq, _ => new CountdownEvent(count)).Signal();
        }, rig.stop.Token)).ToArray();
        return rig;
    }

    /// <summary>One write; the time from its sending to its arrival on each stream, in ms.</summary>
    public async Task<double[]> Write(int seq, string pad)
    {
        var done = counts.GetOrAdd(seq, _ => new CountdownEvent(count));
        var sent = Stopwatch.GetTimestamp();
        using (var answer = await writer.PutAsync(writeUrl, new StringContent(DatabaseBench.Body(seq, pad))))
            answer.EnsureSuccessStatusCode();
        if (!await Task.Run(() => done.Wait(TimeSpan.FromSeconds(30)))) throw new TimeoutException($"write {seq} reached {count - done.CurrentCount} streams");
        return arrivals[seq].Select(t => Stopwatch.GetElapsedTime(sent, t).TotalMilliseconds).ToArray();
    }

    public async ValueTask DisposeAsync()
    {
        stop.Cancel();
        foreach (var s in streams) s.Dispose();
        await Task.WhenAll(pumps);
        readers.Dispose();
        stop.Dispose();
    }
}
