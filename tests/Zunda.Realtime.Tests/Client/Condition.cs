namespace Zunda.Realtime.Tests.Client;

/// <summary>Waits on a condition the client meets on its own threads.</summary>
internal static class Condition
{
    public static async Task Eventually(Func<bool> done, string what, double seconds = 20)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException("Waited for " + what);
            await Task.Delay(10);
        }
    }
}
