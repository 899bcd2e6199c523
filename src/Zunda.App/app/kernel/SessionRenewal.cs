using Zunda.App.Platform;
using Zunda.Realtime.Auth;

namespace Zunda.App;

public enum SessionState { Renewing, Renewed, Refused }

/// <summary>
/// A remembered user's session, renewed in the background from the first login screen on, for as long as the
/// server does not answer; the screens read <see cref="State"/> without waiting for it.
/// </summary>
public sealed class SessionRenewal : IDisposable
{
    private readonly CancellationTokenSource stop = new();
    private volatile SessionState state = SessionState.Renewing;
    private readonly TaskCompletionSource settled = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public SessionRenewal(TokenKeeper keeper, Log log)
    {
        // The kept refresh token is read here, so the session counts as signed in from this moment.
        _ = RunAsync(keeper, log);
    }

    private async Task RunAsync(TokenKeeper keeper, Log log)
    {
        try
        {
            var renewed = await keeper.ResumeUntilAnsweredAsync(stop.Token).ConfigureAwait(false);
            state = renewed ? SessionState.Renewed : SessionState.Refused;
            log.Info(renewed ? "Session renewed" : "Session refused by the server");
        }
        catch (OperationCanceledException) { }
        finally { settled.TrySetResult(); }
    }

    public SessionState State => state;

    /// <summary>Completes once the renewal has an answer (or is stopped), whatever the answer.</summary>
    public Task Settled => settled.Task;

    public void Dispose() => stop.Cancel();
}
