namespace Zunda.App.Chat;

// The chat's requests to the database: each one bounded in time, a failure logged and answered, never thrown.
public partial class ChatSystem
{
    public static readonly TimeSpan RequestLimit = TimeSpan.FromSeconds(10);

    /// <summary>Runs the request within <see cref="RequestLimit"/>; a failure is logged after <paramref name="failureLog"/>.</summary>
    private async Task<(bool Ok, T Value)> WithinLimit<T>(Func<CancellationToken, Task<T>> request, string failureLog)
    {
        try
        {
            using var limit = new CancellationTokenSource(RequestLimit);
            return (true, await request(limit.Token));
        }
        catch (Exception e) when (IsRequestFailure(e))
        {
            Log.Info(failureLog + e.Message);
            return (false, default!);
        }
    }

    private static bool IsRequestFailure(Exception e) =>
        e is OperationCanceledException or HttpRequestException or IOException or TimeoutException or InvalidOperationException;
}
