/*
 * Holds one server's Prometheus metrics and writes them out as text. Counters and histograms are
 * pushed: callers report through Answered, Written, Committed, RuleRefused and Limited as things
 * happen. The gauges are pulled: WriteAsync collects the registry, which first runs the callback
 * set in the constructor, and that reads the functions given to CountStreams and the current
 * Progress. A stream kind therefore shows no figure until its function is registered.
 */
using System.Diagnostics;
using Prometheus;

namespace Zunda.Server.Observability;

/// <summary>
/// The figures one node shows an operator. Each server has its own registry: several servers in one process
/// (the desktop's, a test's) keep their counts apart.
/// </summary>
public sealed class ServerMetrics
{
    private readonly Counter requests;
    private readonly Gauge openStreams;
    private readonly Histogram writeSeconds;
    private readonly Histogram commitBatch;
    private readonly Gauge changeLogLag;
    private readonly Counter ruleRefusals;
    private readonly Counter rateLimitHits;

    public ServerMetrics()
    {
        Registry = Metrics.NewCustomRegistry();
        var factory = Metrics.WithCustomRegistry(Registry);
        requests = factory.CreateCounter("zunda_requests_total", "HTTP requests answered, by route group and status code.",
            new CounterConfiguration { LabelNames = ["group", "status"] });
        openStreams = factory.CreateGauge("zunda_open_streams", "Event streams open now: database listeners and push connections.",
            new GaugeConfiguration { LabelNames = ["kind"] });
        // Bounds double from 0.5 ms, fourteen in all, so the last is 0.0005 × 2^13 = 4.096 s;
        // slower writes land only in the +Inf bucket.
        writeSeconds = factory.CreateHistogram("zunda_write_seconds", "Time from a database write's arrival to its durable acknowledgement.",
            new HistogramConfiguration { Buckets = Histogram.ExponentialBuckets(0.0005, 2, 14) });
        // Twelve bounds run 1, 2, 4 and so on up to 2^11 = 2048 writes.
        commitBatch = factory.CreateHistogram("zunda_commit_batch_writes", "Writes made durable together in one commit.",
            new HistogramConfiguration { Buckets = Histogram.ExponentialBuckets(1, 2, 12) });
        changeLogLag = factory.CreateGauge("zunda_change_log_lag", "Committed changes this node has not applied yet (0 with a local database).");
        ruleRefusals = factory.CreateCounter("zunda_rule_refusals_total", "Requests the access rules refused, by area.",
            new CounterConfiguration { LabelNames = ["area"] });
        rateLimitHits = factory.CreateCounter("zunda_rate_limit_hits_total", "Requests held back by a limit or a back-off, by limit.",
            new CounterConfiguration { LabelNames = ["limit"] });
        Registry.AddBeforeCollectCallback(() =>
        {
            // Set replaces the value, so two functions registered under one kind do not add up:
            // the later one wins.
            foreach (var (kind, count) in streamCounts) openStreams.WithLabels(kind).Set(count());
            // Progress is read at each collection, so it may be assigned after construction; null
            // reports 0.
            changeLogLag.Set(Progress?.ChangesBehind ?? 0);
        });
    }

    public CollectorRegistry Registry { get; }

    /// <summary>How far this node is behind the shared change log; none means a local database, always current.</summary>
    public INodeProgress? Progress { get; set; }

    private readonly List<(string Kind, Func<int> Count)> streamCounts = [];

    /// <summary>Reads <paramref name="count"/> at every scrape.</summary>
    public void CountStreams(string kind, Func<int> count)
    {
        lock (streamCounts) streamCounts.Add((kind, count));
    }

    public void Answered(string group, int status) => requests.WithLabels(group, StatusText(status)).Inc();

    /// <summary>
    /// The argument must come from Stopwatch.GetTimestamp, as GetElapsedTime measures against that
    /// clock.
    /// </summary>
    public void Written(long startedTimestamp) => writeSeconds.Observe(Stopwatch.GetElapsedTime(startedTimestamp).TotalSeconds);

    public void Committed(int writes) => commitBatch.Observe(writes);

    public void RuleRefused(string area) => ruleRefusals.WithLabels(area).Inc();

    /// <summary><paramref name="limit"/> names the limit from code, never from a request.</summary>
    public void Limited(string limit) => rateLimitHits.WithLabels(limit).Inc();

    public Task WriteAsync(Stream output, CancellationToken cancel) => Registry.CollectAndExportAsTextAsync(output, cancel);

    /// <summary>
    /// Texts for 0 to 599 are made once, so counting a request formats no number.
    /// </summary>
    private static readonly string[] Statuses = [.. Enumerable.Range(0, 600).Select(s => s.ToString(System.Globalization.CultureInfo.InvariantCulture))];

    /// <summary>
    /// 499 gives "499", while -1 or 600 gives "other", which bounds the values the status label can
    /// take.
    /// </summary>
    private static string StatusText(int status) => status is >= 0 and < 600 ? Statuses[status] : "other";
}
