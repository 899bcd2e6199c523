using System.Data.Common;
using Zunda.Realtime;

namespace Zunda.Server.Retention;

/// <summary>
/// Records the sweep took out of the live tree, found by kind and owner newest first: in the data folder's
/// database file beside the tree's leaves, or in the shared store so that every node answers the same history.
/// </summary>
public interface IArchive : IDisposable
{
    /// <summary>
    /// Writes one record's row inside a transaction of the database the archive table is in: the tree's writer
    /// archives a record in the same commit that removes it from the live tree, so it is always in one of the two.
    /// </summary>
    void Insert(DbTransaction transaction, string kind, string owner, DbPath place, long at, Node record);

    /// <summary>
    /// Archives a record in a transaction of its own, once (a record archived already is not archived again), for a
    /// tree kept in another database: its deletion follows, and <see cref="Withdraw"/> takes it back if refused.
    /// </summary>
    /// <returns>True when the row was added now, false when the record was archived already.</returns>
    bool AddAlone(string kind, string owner, DbPath place, long at, Node record);

    /// <summary>Takes back a record of <see cref="AddAlone"/> whose deletion from the live tree was refused.</summary>
    void Withdraw(string kind, DbPath place, long at, Node record);

    /// <summary>
    /// A page of one owner's records of a kind, newest first, starting after <paramref name="after"/> (the last
    /// record of the page before, or null for the first page).
    /// </summary>
    IReadOnlyList<ArchivedRecord> Page(string kind, string owner, int count, (long At, long Id)? after);

    long Count(string kind);

    /// <summary>
    /// Held while a sweep runs. Where several nodes share the archive, one sweeps at a time: two sweeps deleting the
    /// same record would each archive it first, and the one refused would take back the other's row.
    /// </summary>
    ValueTask<IAsyncDisposable> SweepTurnAsync(CancellationToken cancel);
}
