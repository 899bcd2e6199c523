namespace Zunda.Server.Postgres;

/// <summary>What became of a transaction whose answer to COMMIT was lost.</summary>
internal enum CommitOutcome
{
    Committed,
    NotCommitted,
    /// <summary>The server did not answer in time.</summary>
    Unknown,
}

/// <summary>How a flush after a failure ended.</summary>
internal enum FlushResult
{
    Flushed,
    /// <summary>The server started again meanwhile: only commits it holds now are kept.</summary>
    Restarted,
    Unreachable,
}
