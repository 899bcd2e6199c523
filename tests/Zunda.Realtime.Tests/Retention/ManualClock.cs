namespace Zunda.Realtime.Tests.Retention;

/// <summary>A clock the test moves by hand, in UTC so date-time texts read back the same on any machine.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    private DateTimeOffset now = start;

    public override DateTimeOffset GetUtcNow() => now;
    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    public void Advance(TimeSpan by) => now += by;

    /// <summary>Date-time text of a moment this long ago.</summary>
    public string Ago(TimeSpan age) => ValueText.DateTime((now - age).UtcDateTime);
}
