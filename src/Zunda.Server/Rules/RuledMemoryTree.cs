using Zunda.Realtime;
using Zunda.Realtime.Memory;
using Zunda.Server.Auth;
using Zunda.Server.Realtime;

namespace Zunda.Server.Rules;

public enum AccessOutcome { Done, Denied, PreconditionFailed }

/// <summary>
/// The in-memory engine behind the same rules as the server: reads, writes and multi-path updates as one
/// credential, checked and applied in one step under the tree's lock. The rules come before ETag preconditions, as
/// on the server: a failed precondition is told only to a caller who may write there.
/// </summary>
public sealed class RuledMemoryTree(InMemoryTree tree, AccessRules rules, string ns = RealtimeStore.MainNamespace, TimeProvider? clock = null)
{
    private readonly TimeProvider clock = clock ?? TimeProvider.System;

    public InMemoryTree Tree => tree;

    public AccessOutcome Read(Caller caller, DbPath path, out Node value)
    {
        var root = tree.Root;
        value = Node.Null;
        if (!Allowed(caller) || caller.Kind != CallerKind.Operator && !rules.CanRead(caller.Auth, root, path, Now())) return AccessOutcome.Denied;
        value = root.At(path);
        return AccessOutcome.Done;
    }

    /// <summary>PUT (Null = DELETE), optionally only when the stored value's tag is <paramref name="ifMatch"/>.</summary>
    public AccessOutcome Put(Caller caller, DbPath path, Node value, string? ifMatch = null)
    {
        if (ifMatch is not null && ifMatch != ETags.Null && Read(caller, path, out _) == AccessOutcome.Denied) return AccessOutcome.Denied;
        return Write(caller, root =>
        {
            var current = root.At(path);
            if (ifMatch is null || ifMatch == ETags.Of(current)) return (root.SetAt(path, ServerValues.Resolve(value, current, Now())), AccessOutcome.Done);
            var assumed = ifMatch == ETags.Null ? root.SetAt(path, Node.Null) : root;
            var next = assumed.SetAt(path, ServerValues.Resolve(value, assumed.At(path), Now()));
            var writer = caller.Kind == CallerKind.Operator || rules.CanWrite(caller.Auth, assumed, next, [path], Now());
            return (null, writer ? AccessOutcome.PreconditionFailed : AccessOutcome.Denied);
        }, [path]);
    }

    /// <summary>Multi-path PATCH: every relative path below <paramref name="path"/>, all or none.</summary>
    public AccessOutcome Patch(Caller caller, DbPath path, IReadOnlyList<KeyValuePair<DbPath, Node>> values)
    {
        RealtimeStore.CheckDisjoint(values);
        var locations = values.Select(v => path.Child(v.Key)).ToList();
        return Write(caller, root =>
        {
            var next = root;
            foreach (var (relative, value) in values)
            {
                var at = path.Child(relative);
                next = next.SetAt(at, ServerValues.Resolve(value, root.At(at), Now()));
            }
            return (next, AccessOutcome.Done);
        }, locations);
    }

    private AccessOutcome Write(Caller caller, Func<Node, (Node? Next, AccessOutcome Outcome)> apply, IReadOnlyList<DbPath> locations)
    {
        if (!Allowed(caller)) return AccessOutcome.Denied;
        var outcome = AccessOutcome.Done;
        tree.Change(root =>
        {
            var (next, result) = apply(root);
            outcome = result;
            if (next is null) return root;
            if (caller.Kind != CallerKind.Operator && !rules.CanWrite(caller.Auth, root, next, locations, Now()))
            {
                outcome = AccessOutcome.Denied;
                return root;
            }
            return next;
        });
        return outcome;
    }

    private bool Allowed(Caller caller) => !caller.IsRefused && AccessGate.FitsNamespace(caller, ns);

    private long Now() => clock.GetUtcNow().ToUnixTimeMilliseconds();
}
