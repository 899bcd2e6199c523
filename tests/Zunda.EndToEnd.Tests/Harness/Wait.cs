namespace Zunda.EndToEnd.Tests.Harness;

public static class Wait
{
    /// <summary>Polls until the probe gives a value; fails with what was awaited and the diagnostics.</summary>
    public static T Until<T>(Func<T?> probe, TimeSpan timeout, Func<string> what) where T : class
    {
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            if (probe() is { } value) return value;
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException($"Waited {timeout.TotalSeconds:0} s in vain for {what()}");
            Thread.Sleep(200);
        }
    }
}
