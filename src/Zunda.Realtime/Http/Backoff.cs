namespace Zunda.Realtime.Http;

/// <summary>Doubling retry delay with a ceiling, reset after a success.</summary>
internal sealed class Backoff(TimeSpan first, TimeSpan max)
{
    private TimeSpan _next = TimeSpan.Zero;

    public TimeSpan Next()
    {
        var delay = _next < first ? first : _next;
        _next = TimeSpan.FromTicks(Math.Min(delay.Ticks * 2, Math.Max(max.Ticks, first.Ticks)));
        return delay;
    }

    public void Reset() => _next = TimeSpan.Zero;
}
