namespace Zunda.Realtime.Http;

/// <summary>Doubling retry delay with a ceiling, reset after a success.</summary>
internal sealed class Backoff(TimeSpan first, TimeSpan max)
{
    private TimeSpan next = TimeSpan.Zero;

    public TimeSpan Next()
    {
        var delay = next < first ? first : next;
        next = TimeSpan.FromTicks(Math.Min(delay.Ticks * 2, Math.Max(max.Ticks, first.Ticks)));
        return delay;
    }

    public void Reset() => next = TimeSpan.Zero;
}
