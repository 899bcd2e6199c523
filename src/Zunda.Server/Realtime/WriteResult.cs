using Zunda.Realtime;

namespace Zunda.Server.Realtime;

public enum WriteStatus { Written, PreconditionFailed, Denied }

/// <summary>
/// Decides, under the store's write lock, whether a write that turns the head <c>before</c> into <c>after</c>
/// by setting <c>locations</c> may happen, noting in <c>log</c> the places its answer rests on.
/// </summary>
public delegate bool WriteGuard(Node before, Node after, IReadOnlyList<DbPath> locations, Rules.ReadLog log);

/// <summary>
/// The outcome of one write, handed back only once it is durable. <see cref="Value"/> is the data written
/// (server values filled in), or on a failed precondition the value that is stored now.
/// </summary>
public sealed record WriteResult(WriteStatus Status, DbPath Path, Node Value, string? PushKey = null)
{
    /// <summary>For multi-path updates: each relative path with the value written there.</summary>
    public IReadOnlyList<KeyValuePair<DbPath, Node>> Updates { get; init; } = [];
}
