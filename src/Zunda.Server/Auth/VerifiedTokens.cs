using System.Collections.Concurrent;

namespace Zunda.Server.Auth;

/// <summary>
/// Callers of tokens whose signature was already checked, by the exact token text, so a client's every request
/// does not verify and parse the same token again. A hit still goes by the clock: past its expiry it answers
/// expired, as a fresh check would. Bounded: when full it starts over.
/// </summary>
internal sealed class VerifiedTokens(TimeProvider clock, int capacity = 4096)
{
    private readonly ConcurrentDictionary<string, Caller> known = new(StringComparer.Ordinal);

    public bool TryGet(string token, out Caller caller)
    {
        if (!known.TryGetValue(token, out var found))
        {
            caller = Caller.Anonymous;
            return false;
        }
        if (found.Expires <= clock.GetUtcNow())
        {
            known.TryRemove(token, out _);
            caller = new Caller(CallerKind.Expired, Expires: found.Expires);
            return true;
        }
        caller = found;
        return true;
    }

    /// <summary>Keeps a valid token's caller; nothing else is kept.</summary>
    public void Add(string token, Caller caller)
    {
        if (caller.Kind != CallerKind.Signed) return;
        if (known.Count >= capacity) known.Clear();
        known[token] = caller;
    }
}
