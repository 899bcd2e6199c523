namespace Zunda.Server.Auth;

/// <summary>Per-target back-off: kept in this process, or in the shared store so that every node counts the same attempts.</summary>
public interface IAttemptThrottle
{
    /// <summary>Takes the attempt's slot and answers zero, or answers how long the caller must still wait (taking nothing).</summary>
    TimeSpan TryBegin(string key);

    /// <summary>The attempt was right: the target starts afresh.</summary>
    void Succeeded(string key);
}
