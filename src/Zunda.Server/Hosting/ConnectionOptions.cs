namespace Zunda.Server.Hosting;

/// <summary>How many connections the server holds at once and how long it waits on idle ones.</summary>
public sealed record ConnectionOptions
{
    /// <summary>Open connections at most, streams and upgraded ones included; 0 derives it from the process's descriptor limit.</summary>
    public int MaxConnections { get; init; }
    /// <summary>
    /// Descriptors kept back from connections (at least this, or a quarter of the limit) for the database files,
    /// mail, logs, outgoing requests, the libraries the runtime loads later, and connections being refused.
    /// </summary>
    public int DescriptorReserve { get; init; } = 256;
    /// <summary>A connection that has sent nothing (or nothing more after an answer) is closed after this long.</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(30);
    /// <summary>A request whose headers are still incomplete after this long is dropped.</summary>
    public TimeSpan RequestHeadersTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Connections accepted past the cap only to be closed at once; beyond them new ones wait unaccepted.</summary>
    public const int RefusingRoom = 64;

    /// <summary>How often the server looks whether a burst left memory it can give back.</summary>
    public TimeSpan TrimEvery { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>
    /// The cap in force: the setting, or what the descriptor limit leaves after those already open (the runtime
    /// holds a few hundred) and the reserve.
    /// </summary>
    public int EffectiveMaxConnections(long? descriptorLimit, int? openNow)
    {
        if (MaxConnections > 0) return MaxConnections;
        if (descriptorLimit is not { } limit || limit <= 0 || limit > int.MaxValue) return 10_000;
        return (int)Math.Max(16, limit - (openNow ?? 256) - Math.Max(DescriptorReserve, limit / 4));
    }
}
