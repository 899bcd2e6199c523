using Zunda.Realtime;

namespace Zunda.Server.Realtime;

/// <summary>
/// Where the trees are made durable. Reads are safe beside the writer; <see cref="Commit"/> is called from the
/// store's one commit thread only.
/// </summary>
internal interface ITreeStore : IDisposable
{
    /// <summary>Reads the first row: a store damaged or unreachable where every read goes fails here, before the load.</summary>
    void Probe();

    /// <summary>
    /// Every namespace's tree as stored, with the number of the last change in it, and how many leaves it read;
    /// stops early (with what it has) once <paramref name="stop"/> says so.
    /// </summary>
    Dictionary<string, StoredTree> LoadAll(Func<bool>? stop, out int leaves);

    /// <summary>The stored node at a path, read from its rows alone.</summary>
    Node ReadSubtree(string ns, DbPath path);

    /// <summary>Makes every change of <paramref name="batch"/> durable, all or none.</summary>
    void Commit(IReadOnlyList<WriteOp> batch);

    /// <summary>
    /// True when the rows a write brings along (<see cref="WriteOp.Alongside"/>, the archive's) are written in the
    /// same transaction, because their table is in this store's database; false when they are not run at all.
    /// </summary>
    bool CommitsAlongside { get; }
}

/// <summary>A namespace's tree and the number of the last logged change in it (0 where changes are not logged).</summary>
internal sealed record StoredTree(Node Root, long Position);
