namespace Zunda.Realtime.Http;

/// <summary>
/// The client's streams and writes meeting no server: a plain line when the first of them loses it and one when
/// one of them reaches it again; each further try in between is only detail. A server going away is no error of
/// the client, and every stream of one client loses it at once.
/// </summary>
internal sealed class ConnectionOutage(Action<string> notice, Action<string> detail)
{
    private int lost;

    public void Lost(string message)
    {
        if (Interlocked.Exchange(ref lost, 1) == 0) notice($"lost the database server ({message}); trying again in the background");
        else detail(message);
    }

    public void Reached()
    {
        if (Interlocked.Exchange(ref lost, 0) == 1) notice("the database server answers again");
    }

    /// <summary>A line for a closer look only: a wait the client expects to end by itself (a session being renewed).</summary>
    public void Detail(string message) => detail(message);

    /// <summary>No answer came: the connection failed, broke off or timed out (not a cancel of the caller's own).</summary>
    public static bool IsConnectionProblem(Exception e, CancellationToken cancel) =>
        e is HttpRequestException { StatusCode: null } or TimeoutException or IOException
        || (e is OperationCanceledException && !cancel.IsCancellationRequested);
}
